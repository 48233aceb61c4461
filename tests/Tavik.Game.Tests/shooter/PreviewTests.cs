/*
 * Checks how a traced shot path is drawn: the fading line with its cell marker, the marching dots,
 * and the segment drawer with its separate end renderer. PreviewRig wires a
 * PhysicsIndicatorController to the fading drawer and the highlights, and the tests that use it
 * set a start position, call OnInput and read m_context and the renderers. The dot and segment
 * tests skip the controller: they fill an IndicatorContext themselves, then call SetContext,
 * StartDraw and OnDraw in that order, and StopDraw at the end. Positions in a context are world
 * points, while ShotTestWorld takes board ones.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

/// <summary>A preview controller with the fading line drawer, its settling-cell marker and the highlights.</summary>
internal sealed class PreviewRig
{
    public readonly PhysicsIndicatorController Controller;
    public readonly LineShooterIndicatorDrawerNew Drawer;
    public readonly BubbleEffectRangeIndicatorController Highlights;
    public readonly Transform Marker;

    public PreviewRig(ShotTestWorld s)
    {
        var root = new GameObject("Preview");
        // The root stays inactive while the parts are joined, so that the components wake with
        // their references in place; the step after activation lets them start before a test sends
        // input.
        root.SetActive(false);
        var drawerGo = new GameObject("Drawer");
        drawerGo.Transform.SetParent(root.Transform, false);
        var lineGo = new GameObject("Line");
        lineGo.Transform.SetParent(drawerGo.Transform, false);
        var template = lineGo.AddComponent<LineRenderer>();
        template.StartWidth = 0.2f;
        Drawer = drawerGo.AddComponent<LineShooterIndicatorDrawerNew>();
        Drawer.m_lineRenderer = template;
        Marker = new GameObject("Marker").Transform;
        Marker.SetParent(root.Transform, false);
        Drawer.m_gridHintBubbleTransform = Marker;
        Drawer.m_level = s.Game;
        var highlightGo = new GameObject("Highlights");
        highlightGo.Transform.SetParent(root.Transform, false);
        Highlights = highlightGo.AddComponent<BubbleEffectRangeIndicatorController>();
        Highlights.m_level = s.Game;
        Controller = root.AddComponent<PhysicsIndicatorController>();
        Controller.m_drawer = Drawer;
        Controller.m_collisionIndicator = Highlights;
        Controller.m_level = s.Game;
        root.SetActive(true);
        s.W.Step();
    }

    /// <summary>
    /// Counts by active state, so a line that is hidden but still in the drawer's list is left out.
    /// </summary>
    public int ActiveLines => Drawer.m_lineRenderers.Count(r => r.gameObject.ActiveSelf);
}

public class PreviewTests
{
    /// <summary>
    /// Builds a shot of the plain colour prefab; the tags alone turn it into a fireball or
    /// lightning shot, which lets one theory compare them.
    /// </summary>
    private static BubbleDef Shot(byte color, BubbleTagDef.Tag tags = 0) =>
        new() { prefabType = BubblePrefab.Type.Color, color = color, tags = tags };

    [Fact]
    public void AColourShotUpAnEmptyColumnDrawsOneLineAndMarksItsCell()
    {
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(-4, 0, 1));
        var rig = new PreviewRig(s);
        // The board's bubble is far to the left at column -4, so the way up from x = 2 is free and
        // the path ends at the top wall.
        rig.Controller.SetStartPosition(s.ToWorld(new Vector2(2f, -8f)));
        rig.Controller.OnInput(Vector2.up, true, Shot(2));

        var ctx = rig.Controller.m_context;
        Assert.True(rig.Drawer.IsDrawing());
        // Two points are the start and the end, which make one segment and so one active line.
        Assert.Equal(2, ctx.collisionPoints.Count);
        Assert.True(ctx.hasTargetCell);
        Assert.False(ctx.hasHitCell);
        Assert.Equal(1, rig.ActiveLines);
        Assert.True(rig.Marker.gameObject.ActiveSelf);
        Assert.Equal(s.Board.OffsetPointToWorldPosition(ctx.targetCellPoint), rig.Marker.Position);
        // The marker is scaled to the ball's diameter, twice the cell radius.
        Assert.Equal(2f * s.R, rig.Marker.LocalScale.x, 4);
        var line = rig.Drawer.m_lineRenderers[0];
        // With a single segment the whole fade falls on one line: opaque at the shooter, almost
        // clear at the far end.
        Assert.Equal(1f, line.StartColor.a, 4);
        Assert.Equal(0.01f, line.EndColor.a, 4);

        // The show flag wins over the shot: a definition is still passed, yet the line and the
        // marker must both go.
        rig.Controller.OnInput(Vector2.up, false, Shot(2));
        Assert.False(rig.Drawer.IsDrawing());
        Assert.False(rig.Marker.gameObject.ActiveSelf);
        Assert.Equal(0, rig.ActiveLines);
    }

    /// <summary>
    /// The point count is the start, the reflections and the end. A fireball gets no reflection,
    /// giving 2 points; the other two get two reflections, giving 4.
    /// </summary>
    [Theory]
    // tag, points on the path, marker shown
    [InlineData(BubbleTagDef.Tag.FireBall, 2, false)]
    [InlineData(BubbleTagDef.Tag.Lightning, 4, false)]
    [InlineData((BubbleTagDef.Tag)0, 4, true)]
    public void TheShotDecidesTheReflectionsAndTheMarker(BubbleTagDef.Tag tag, int points, bool marker)
    {
        // The top is low enough to be reached after two reflections. With c = 6 - R the ball
        // touches the sides at y = -10 + c and -10 + 3c, and meets the top at 12 - R before a
        // third contact at -10 + 5c.
        using var s = new ShotTestWorld(sideX: 6f, topY: 12f).Load(BoardTestWorld.Color(-4, 0, 1));
        var rig = new PreviewRig(s);
        rig.Controller.SetStartPosition(s.ToWorld(new Vector2(0f, -10f)));
        // Tagged shots carry colour 0 and the plain one colour 3.
        rig.Controller.OnInput(new Vector2(1f, 1f).normalized, true, Shot(tag == 0 ? (byte)3 : (byte)0, tag));
        var ctx = rig.Controller.m_context;
        Assert.Equal(points, ctx.collisionPoints.Count);
        // A line joins two neighbouring points, so there is one line fewer than points.
        Assert.Equal(points - 1, rig.ActiveLines);
        Assert.Equal(marker, rig.Marker.gameObject.ActiveSelf);
        if (tag == BubbleTagDef.Tag.FireBall) Assert.False(ctx.hasTargetCell);
    }

    [Fact]
    public void APathCutByTheReflectionLimitHasNoTargetCell()
    {
        // Same shot as in the theory above but with the top at 40, out of reach: the third side
        // wall contact comes first and ends the path.
        using var s = new ShotTestWorld(sideX: 6f, topY: 40f).Load(BoardTestWorld.Color(-4, 0, 1));
        var rig = new PreviewRig(s);
        rig.Controller.SetStartPosition(s.ToWorld(new Vector2(0f, -10f)));
        rig.Controller.OnInput(new Vector2(1f, 1f).normalized, true, Shot(3));
        // The count is again 4, as for a path that reaches the top, so the number of points cannot
        // tell the two apart; hasTargetCell does.
        Assert.Equal(4, rig.Controller.m_context.collisionPoints.Count);
        Assert.False(rig.Controller.m_context.hasTargetCell);
        Assert.False(rig.Marker.gameObject.ActiveSelf);
    }

    [Fact]
    public void DotsMarchAlongThePathAtTheirGapAndLeaveAtItsEnd()
    {
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(-4, 0, 1));
        var root = new GameObject("Dots");
        var drawer = root.AddComponent<DotShooterIndicatorDrawer>();
        drawer.m_level = s.Game;
        drawer.firstDotOffset = 0.5f;
        // The path is a straight 4 units, from y = -6 to y = -2, with no cell to settle in, so a
        // dot's distance can be checked against plain numbers.
        var ctx = new IndicatorContext { hasTargetCell = false };
        ctx.collisionPoints.Add(new Vector2(0f, -6f));
        ctx.collisionPoints.Add(new Vector2(0f, -2f));
        drawer.SetContext(ctx);
        s.W.Step();
        drawer.StartDraw();
        drawer.OnDraw();
        Assert.Equal(4f, drawer.m_line.m_totalDistance, 4);
        for (int frame = 0; frame < 90; frame++)
        {
            s.W.Step();
            var d = drawer.m_dotList.Select(x => x.distance).ToList();
            // On failure the message lists the errors logged so far, since an exception inside a
            // component would otherwise show up only as an empty dot list.
            Assert.True(d.Count > 0, string.Join(" | ", s.W.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text)));
            // The list runs from the dot nearest the start to the farthest, so its ends bound the
            // rest: none before the first offset, none past the path's 4 units.
            Assert.True(d.First() >= drawer.firstDotOffset - 1e-4f);
            Assert.True(d.Last() <= 4f + 1e-4f);
            for (int i = 1; i < d.Count; i++) Assert.Equal(drawer.dotGap, d[i] - d[i - 1], 3);
        }
        // Dots that leave at the end come back from the pool: 1.2 units of travel made no new objects.
        int most = (int)(4f / drawer.dotGap) + 2;
        // Dots are children of the root, so the child count shows how many objects were made. The
        // upper bound is the dots that fit on 4 units plus two spare; a gap of 0.5 would allow 8 +
        // 2 = 10.
        Assert.InRange(root.Transform.ChildCount, drawer.m_dotList.Count, most);
        drawer.StopDraw();
        Assert.False(drawer.IsDrawing());
    }

    /// <summary>
    /// The reflections column only picks the direction, straight up or diagonal; the trace limit is
    /// 2 in both rows. Four points make three segments: two intermediate ones and the last, which
    /// belongs to the end renderer.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 2, 0)]
    [InlineData(2, 12f, 4, 2)]
    public void TheSegmentDrawerUsesTheEndRendererForTheLastSegment(int reflections, float topY, int points, int intermediates)
    {
        using var s = new ShotTestWorld(sideX: 6f, topY: topY).Load(BoardTestWorld.Color(-4, 0, 1));
        var go = new GameObject("LineDrawer");
        var drawer = go.AddComponent<LineShooterIndicatorDrawer>();
        var end = new GameObject("End").AddComponent<LineRenderer>();
        end.transform.SetParent(go.Transform, false);
        var first = new GameObject("Mid").AddComponent<LineRenderer>();
        first.transform.SetParent(go.Transform, false);
        // The list starts with one hidden intermediate renderer, so the diagonal row also proves
        // that the drawer adds another when the path needs two.
        first.gameObject.SetActive(false);
        drawer.m_endLineRenderer = end;
        drawer.m_intermediaLineRenderers.Add(first);
        drawer.m_level = s.Game;
        var ctx = new IndicatorContext();
        var start = new Vector2(0f, -10f);
        var dir = reflections == 0 ? Vector2.up : new Vector2(1f, 1f).normalized;
        var traced = s.Trace(start, dir, 2);
        ctx.collisionPoints.AddRange(traced.path);
        Assert.Equal(points, ctx.collisionPoints.Count);
        drawer.SetContext(ctx);
        drawer.StartDraw();
        drawer.OnDraw();
        // Segments are stored back to front: position 0 is the point farther along the path and
        // position 1 the nearer one. The intermediate lines below follow the same order.
        Assert.Equal(ctx.collisionPoints[^1], (Vector2)end.GetPosition(0));
        Assert.Equal(ctx.collisionPoints[^2], (Vector2)end.GetPosition(1));
        Assert.Equal(intermediates, drawer.m_intermediaLineRenderers.Count(r => r.gameObject.ActiveSelf));
        for (int k = 0; k < intermediates; k++)
        {
            Assert.Equal(ctx.collisionPoints[k], (Vector2)drawer.m_intermediaLineRenderers[k].GetPosition(1));
            Assert.Equal(ctx.collisionPoints[k + 1], (Vector2)drawer.m_intermediaLineRenderers[k].GetPosition(0));
        }
        drawer.StopDraw();
        // Stopping must hide the end renderer as well as the intermediate ones, including those
        // the drawer added.
        Assert.False(end.gameObject.ActiveSelf);
        Assert.All(drawer.m_intermediaLineRenderers, r => Assert.False(r.gameObject.ActiveSelf));
    }
}
