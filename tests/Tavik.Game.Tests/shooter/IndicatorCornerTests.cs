/*
 * Aims shots that bounce off the side walls and checks the glow drawn at each bounce. The
 * controller traces the path into collisionPoints, whose first and last entries are the start and
 * the end, so the points between them are the reflections. The drawer gives each reflection a glow
 * from m_conerEffectTrList and hides the ones it doesn't need instead of removing them.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

/// <summary>The fading line drawer's glow at each reflection of the traced path.</summary>
public class IndicatorCornerTests
{
    private static BubbleDef Shot(byte color) => new() { prefabType = BubblePrefab.Type.Color, color = color };

    /// <summary>
    /// At 45 degrees from the middle, the path meets both side walls before it ends, which gives
    /// exactly two reflections.
    /// </summary>
    private static readonly Vector2 kDiagonal = new Vector2(1f, 1f).normalized;

    /// <summary>
    /// The caller owns the returned world and must dispose of it, which the tests do with "using
    /// var _ = s".
    /// </summary>
    private static (ShotTestWorld s, PreviewRig rig) Rig()
    {
        var s = new ShotTestWorld(sideX: 6f, topY: 12f).Load(BoardTestWorld.Color(-4, 0, 1));
        var rig = new PreviewRig(s);
        rig.Controller.SetStartPosition(s.ToWorld(new Vector2(0f, -10f)));
        return (s, rig);
    }

    /// <summary>
    /// The list also keeps hidden glows for reuse, so only the active ones count as shown.
    /// </summary>
    private static List<LineShooterIndicatorDrawerNew.ParticleState> Shown(PreviewRig rig) =>
        rig.Drawer.m_conerEffectTrList.Where(c => c.transform.gameObject.ActiveSelf).ToList();

    [Fact]
    public void EachReflectionGetsAGlowInTheLineColourThatReturnsToThePool()
    {
        var (s, rig) = Rig();
        using var _ = s;
        rig.Controller.OnInput(kDiagonal, true, Shot(3));
        var points = rig.Controller.m_context.collisionPoints;
        // Start, two reflections and the end.
        Assert.Equal(4, points.Count);

        var shown = Shown(rig);
        Assert.Equal(2, shown.Count);
        for (int k = 1; k <= 2; k++)
        {
            // Glow k - 1 belongs to point k, because point 0 is the start and has no glow.
            var corner = rig.Drawer.m_conerEffectTrList[k - 1];
            Assert.Equal(points[k], (Vector2)corner.transform.Position);
            Assert.Equal(new Vector3(points[k].x, points[k].y, 0f), corner.targetPos);
            // The glow has the line's colour, fully opaque, whatever the fade along the line.
            var line = rig.Drawer.m_lineRenderers[0].StartColor;
            Assert.Equal(new Color(line.r, line.g, line.b, 1f), corner.particleSystem.Main.StartColor.Color);
        }
        // Particles appear only as time passes, so the frames must run before the counts are read.
        s.W.Step(20);
        Assert.All(shown, c => Assert.True(c.particleSystem.ParticleCount > 0));

        // Straight up: no reflection, every glow hidden but kept.
        rig.Controller.OnInput(Vector2.up, true, Shot(3));
        Assert.Equal(2, rig.Controller.m_context.collisionPoints.Count);
        Assert.Empty(Shown(rig));
        Assert.Equal(2, rig.Drawer.m_conerEffectTrList.Count);

        // The same glows come back for the next bent path; none is made again.
        int children = rig.Drawer.transform.ChildCount;
        rig.Controller.OnInput(kDiagonal, true, Shot(2));
        // Compares the transforms in order: each glow must return to the same corner, and the
        // unchanged child count below shows that none was created.
        Assert.Equal(shown.Select(c => c.transform), Shown(rig).Select(c => c.transform));
        Assert.Equal(children, rig.Drawer.transform.ChildCount);

        // Letting go hides them all.
        rig.Controller.OnInput(kDiagonal, false, null);
        Assert.Empty(Shown(rig));
    }

    [Fact]
    public void AGlowFollowsItsCornerAsTheAimMoves()
    {
        var (s, rig) = Rig();
        using var _ = s;
        rig.Controller.OnInput(kDiagonal, true, Shot(3));
        var first = rig.Drawer.m_conerEffectTrList[0];
        var before = first.transform.Position;
        var steeper = new Vector2(1f, 1.6f).normalized;
        rig.Controller.OnInput(steeper, true, Shot(3));
        var points = rig.Controller.m_context.collisionPoints;
        Assert.Same(first, rig.Drawer.m_conerEffectTrList[0]);
        Assert.Equal(points[1], (Vector2)first.transform.Position);
        Assert.NotEqual(before, first.transform.Position);
        // Taken from the path and not written as 2, since the steeper aim may bounce a different
        // number of times.
        Assert.Equal(points.Count - 2, Shown(rig).Count);
    }

    [Fact]
    public void WithoutACornerTemplateNoGlowIsMade()
    {
        var (s, rig) = Rig();
        using var _ = s;
        // Cleared before the first input, while the list is still empty. The path and its three
        // line pieces between four points must be drawn all the same.
        rig.Drawer.m_cornerEffectPrefab = null;
        rig.Controller.OnInput(kDiagonal, true, Shot(3));
        Assert.Equal(4, rig.Controller.m_context.collisionPoints.Count);
        Assert.Equal(3, rig.ActiveLines);
        Assert.Empty(rig.Drawer.m_conerEffectTrList);
    }
}
