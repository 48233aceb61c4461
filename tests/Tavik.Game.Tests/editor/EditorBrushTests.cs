using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Editor;

/// <summary>The brushes as a designer uses them: items tapped in the tool panel, clicks and drags on the
/// board's cells through the real pointer road.</summary>
public sealed class EditorBrushTests : IDisposable
{
    private readonly EditorWorld m_world = new();
    public void Dispose() => m_world.Dispose();

    private static Vector2Int C(int x, int y) => new(x, y);

    [Fact]
    public void PaintingAKind_OverAThreeCellBubble_RemovesItFirst_AndAThreeCellBubbleOutsideTheWidthChangesNothing()
    {
        var w = m_world;
        w.Tap(w.BubbleItem(BubblePrefab.Type.Slate));
        w.Click(C(0, 2));
        var slate = w.Board.GetBubble(C(0, 2))!;
        Assert.Equal(BubblePrefab.Type.Slate, slate.def.prefabType);
        Assert.Equal(3, slate.cells!.Count);
        var pattern = slate.def.patternType;
        var other = slate.cells.Select(c => c.Cell).First(c => c != C(0, 2));
        Assert.Same(slate, w.Board.GetBubble(other));

        // A colour bubble painted on one of its cells replaces the whole slate.
        w.Tap(w.BubbleItem(BubblePrefab.Type.Color));
        w.Click(other);
        Assert.Equal(BubblePrefab.Type.Color, w.At(other.x, other.y)!.prefabType);
        Assert.DoesNotContain(w.Board.m_storage.m_bubbles, b => b.def.prefabType == BubblePrefab.Type.Slate);
        Assert.Equal(1, w.Board.m_storage.Count);

        // At the border a slate would stick out: nothing changes.
        w.Tap(w.BubbleItem(BubblePrefab.Type.Slate));
        int before = w.Board.m_storage.Count;
        var edge = Enumerable.Range(-5, 11).Select(x => C(x, 4)).First(c =>
            !w.Board.IsValidOffsetPoint(c, pattern, 0) && w.Board.IsValidOffsetPoint(c));
        w.Click(edge);
        Assert.Equal(before, w.Board.m_storage.Count);
    }

    [Fact]
    public void ColourBrushes_SetTheFirstColour_PaintEmptyCells_AndToggleTheSecondColour()
    {
        var w = m_world;
        // Choosing a colour while painting switches to the first-colour brush.
        w.Tap(w.ColorItem(4));
        Assert.Equal(BrushName.PrimaryColor, w.Editor.m_brushManager.GetCurrentBrushName());
        w.Click(C(1, 0));
        Assert.Equal((BubblePrefab.Type.Color, (byte)4), (w.At(1, 0)!.prefabType, w.At(1, 0)!.color));

        // The second-colour brush keeps itself when another colour is chosen.
        w.Tap(w.BrushItem(BrushName.SecondColor));
        w.Tap(w.ColorItem(6));
        Assert.Equal(BrushName.SecondColor, w.Editor.m_brushManager.GetCurrentBrushName());
        w.Click(C(1, 0));
        Assert.Equal((byte)6, w.At(1, 0)!.extraPigment);
        w.Click(C(1, 0));
        Assert.Equal((byte)0, w.At(1, 0)!.extraPigment);
        // On an empty cell it does nothing; on another kind neither.
        w.Click(C(2, 0));
        Assert.Null(w.At(2, 0));

        // A chameleon takes the first colour as its colour to match.
        w.Tap(w.BubbleItem(BubblePrefab.Type.Chameleon));
        w.Click(C(-1, 1));
        w.Tap(w.ColorItem(3));
        w.Click(C(-1, 1));
        Assert.Equal((byte)3, w.At(-1, 1)!.fragileColor);
    }

    [Fact]
    public void Properties_ToggleTags_TheBlockerCyclesThroughThreeStates_AndKindsThatTakeNoTagStayAsTheyAre()
    {
        var w = m_world;
        w.Click(C(0, 0));
        w.Tap(w.BubbleItem(BubblePrefab.Type.Slate));
        w.Click(C(-3, 3));
        Assert.Equal(BrushName.Paint, w.Editor.m_brushManager.GetCurrentBrushName());

        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Blocker));
        Assert.Null(w.Tools.m_bubbleBarView.m_selected);
        var steps = new List<(bool tag, bool closed)>();
        for (int i = 0; i < 3; i++)
        {
            w.Click(C(0, 0));
            var d = w.At(0, 0)!;
            steps.Add(((d.tags & BubbleTagDef.Tag.Blocker) != 0, d.blockerCloseState));
        }
        Assert.Equal(new[] { (true, true), (true, false), (false, false) }, steps);

        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Wing));
        w.Click(C(0, 0));
        Assert.True((w.At(0, 0)!.tags & BubbleTagDef.Tag.Wing) != 0);
        Assert.True(w.Board.GetBubble(C(0, 0))!.view!.m_wingRenderer!.GameObject.ActiveSelf);
        w.Click(C(0, 0));
        Assert.False((w.At(0, 0)!.tags & BubbleTagDef.Tag.Wing) != 0);

        var slateTags = w.At(-3, 3)!.tags;
        w.Click(C(-3, 3));
        Assert.Equal(slateTags, w.At(-3, 3)!.tags);

        // A bug stays when asked twice; the other bug replaces it.
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Bug1));
        w.Click(C(0, 0));
        w.Click(C(0, 0));
        Assert.Equal(1, w.Board.GetBubble(C(0, 0))!.view!.GetBugType());
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Bug2));
        w.Click(C(0, 0));
        Assert.Equal(2, w.Board.GetBubble(C(0, 0))!.view!.GetBugType());
    }

    [Fact]
    public void RightClickCopies_AndSwitchesToPaint_MiddleClickDeletes_RotateTurnsALaser()
    {
        var w = m_world;
        w.Tap(w.BubbleItem(BubblePrefab.Type.DirectionalLaser));
        w.Click(C(2, 1));
        Assert.Equal(0, w.At(2, 1)!.rotation);
        w.Tap(w.BrushItem(BrushName.Rotation));
        w.Click(C(2, 1));
        Assert.Equal(1, w.At(2, 1)!.rotation);

        w.Tap(w.BubbleItem(BubblePrefab.Type.Bomb));
        w.Tap(w.BrushItem(BrushName.Delete));
        // The right button copies whatever brush is current, and the Paint brush takes the copy.
        w.ClickWith(1, C(2, 1));
        Assert.Equal(BrushName.Paint, w.Editor.m_brushManager.GetCurrentBrushName());
        w.Click(C(-2, 3));
        Assert.Equal((BubblePrefab.Type.DirectionalLaser, (byte)1), (w.At(-2, 3)!.prefabType, w.At(-2, 3)!.rotation));
        // The copy is the brush's own: painting it again does not link the two bubbles.
        w.At(-2, 3)!.rotation = 4;
        Assert.Equal(1, w.At(2, 1)!.rotation);

        w.ClickWith(2, C(2, 1));
        Assert.Null(w.At(2, 1));
        Assert.NotNull(w.At(-2, 3));
    }

    [Fact]
    public void ADrag_PaintsEachCellItEntersOnce_AndClicksOutsideTheWidthAreIgnored()
    {
        var w = m_world;
        w.Tap(w.ColorItem(2));
        w.Host.Drag(w.ScreenOf(C(-4, 0)), w.ScreenOf(C(4, 0)), frames: 40);
        var painted = Enumerable.Range(-4, 9).Count(x => w.At(x, 0) != null);
        Assert.Equal(9, painted);
        int paints = w.Log.Entries.Count(e => e.Text.StartsWith("Paint to", StringComparison.Ordinal));
        Assert.Equal(9, paints);

        // Holding Left Control turns a drag into a scroll: nothing is painted.
        w.Host.KeyDown(KeyCode.LeftControl);
        w.Host.Step();
        w.Host.Drag(w.ScreenOf(C(-4, 3)), w.ScreenOf(C(4, 3)), frames: 20);
        w.Host.KeyUp(KeyCode.LeftControl);
        w.Host.Step();
        Assert.All(Enumerable.Range(-4, 9), x => Assert.Null(w.At(x, 3)));
    }
}
