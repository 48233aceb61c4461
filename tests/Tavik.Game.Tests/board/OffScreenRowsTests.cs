using Tavik.Engine;

namespace Tavik.Tests.Board;

/// <summary>The rows above the board area are left out of drawing, so a tall board costs a frame what its
/// band on screen costs; rows that come into view as the board scrolls are drawn again.</summary>
public class OffScreenRowsTests : IDisposable
{
    private readonly BoardTestWorld m_world = new();
    private BoardScroller S => m_world.Scroller;
    private Tavik.Board B => m_world.Board;

    public OffScreenRowsTests() => m_world.Game.IsGameStarted = true;

    public void Dispose() => m_world.Dispose();

    /// <summary>The rows of the bubbles whose views drew in the last frame.</summary>
    private HashSet<int> DrawnRows()
    {
        var container = B.m_bubbleContainerTransform;
        var drawn = new HashSet<GameObject>();
        foreach (var c in m_world.Host.Renderer.LastCommands)
        {
            if (c.Source is not Component comp) continue;
            for (var t = comp.Transform; t != null; t = t.Parent)
            {
                if (t.Parent == container) { drawn.Add(t.GameObject); break; }
            }
        }
        return m_world.Bubbles.Where(b => b.bubbleView != null && drawn.Contains(b.bubbleView!.gameObject)).Select(b => b.pos.y).ToHashSet();
    }

    private void Settle()
    {
        S.RequestFocusTargetView();
        m_world.Host.RunUntil(() => !S.m_focusingTarget, 600, "board placed");
        m_world.Step();
    }

    [Fact]
    public void OnATallBoard_OnlyTheRowsOnScreenAndAFewAboveAreDrawn_AndRowsScrolledIntoViewDrawAgain()
    {
        m_world.Load(BoardTestWorld.Rows(60));
        Settle();
        int top = m_world.Manager.GetVisibleTopRow(true, 0);
        Assert.True(top < -30, "the board's upper half is above the board area");
        var drawn = DrawnRows();
        for (int row = B.m_bottomRowY; row <= top; row++) Assert.Contains(row, drawn);
        Assert.DoesNotContain(drawn, row => row > top + 3);

        // Clearing the lower rows brings the upper ones down into view.
        foreach (var bubble in m_world.Bubbles.Where(b => b.pos.y < -35).ToList())
            m_world.Manager.RemoveBubbleFromBoard(bubble, false);
        Settle();
        int newTop = m_world.Manager.GetVisibleTopRow(true, 0);
        Assert.True(newTop > top + 10, "the board scrolled down");
        drawn = DrawnRows();
        for (int row = B.m_bottomRowY; row <= newTop; row++) Assert.Contains(row, drawn);
    }

    [Fact]
    public void ABoardThatFits_IsDrawnWhole()
    {
        m_world.Load(BoardTestWorld.Rows(8));
        Settle();
        var drawn = DrawnRows();
        Assert.Equal(Enumerable.Range(-7, 8).ToHashSet(), drawn);
    }
}
