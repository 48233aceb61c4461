using Tavik.Engine;

namespace Tavik;

/// <summary>What the timbo covers' view half shows. A cover has a part per neighbour cell of its bubble, in the
/// order of <see cref="TimboController.NeighbourOffsets"/>.</summary>
public interface ITimboLook
{
    /// <summary>Every cover of a bubble still on the board, at once, without animation.</summary>
    void RefreshAll();

    /// <summary>The bubble's cover, at once.</summary>
    void Refresh(OnBoardBubble bubble);

    /// <summary>Covers of bubbles below <paramref name="topRow"/> animate their changes, the others change at
    /// once; true when any cover animates.</summary>
    bool RefreshAnimated(int topRow);

    /// <summary>True while any cover exists.</summary>
    bool HasCovers { get; }

    bool IsAnimating { get; }

    /// <summary>Steps the covers' animations; true while any still runs.</summary>
    bool Tick(float dt);
}

/// <summary>Keeps the timbo covers in step with the board: a cover part shows only while the neighbour cell
/// in its direction holds a bubble. After a shot the parts of covers in view open and close animated.</summary>
[BoardElement(140)]
public class TimboController : BubbleController, BubbleSystem.ITickable
{
    /// <summary>Set by the view half.</summary>
    public ITimboLook? m_look;

    private Board? Board => m_bubbleSystem != null ? m_bubbleSystem.m_board : null;

    /// <summary>The offsets of the cells around a timbo bubble, one per cover part; null without a board.</summary>
    public IReadOnlyList<Vector2Int>? NeighbourOffsets(OnBoardBubble? bubble) =>
        Board == null || bubble == null ? null : HexGrid.GetNeighbourOffsetPoints(bubble.pos, BubblePattern.Type.One, 0);

    /// <summary>True when the cell at <paramref name="offset"/> from the bubble holds a bubble.</summary>
    public bool HoldsNeighbour(OnBoardBubble bubble, Vector2Int offset) => Board?.GetBubble(bubble.pos + offset) != null;

    /// <summary>Every cover at once, without animation.</summary>
    public void RefreshTimboView() => m_look?.RefreshAll();

    public void RefreshTimboView(OnBoardBubble bubble) => m_look?.Refresh(bubble);

    /// <summary>After a shot: covers in view animate their changes, those above the view change at once.</summary>
    public void RefreshTimboViewWithAnimation()
    {
        if (m_look == null || !m_look.HasCovers) return;
        var manager = m_bubbleSystem.m_boardManager;
        int top = manager != null ? manager.GetVisibleTopRow(true, 0) : int.MaxValue;
        // The engine stays busy until the covers have settled; the tick lets go.
        if (m_look.RefreshAnimated(top)) m_bubbleSystem.AddBusyLock(this);
    }

    public override bool GetIsRunning() => m_look != null && m_look.IsAnimating;

    public void Tick()
    {
        if (m_look == null || !m_look.Tick(Time.DeltaTime)) m_bubbleSystem.RemoveBusyLock(this);
    }
}
