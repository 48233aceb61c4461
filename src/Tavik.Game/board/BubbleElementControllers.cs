using Tavik.Engine;

namespace Tavik;

// The board element controllers and the state they keep on board bubbles, as far as the board manager
// calls them when it lays bubbles out and takes them away. Stand-ins: the issues of the board elements
// (bugs, wings, smoke, collectables, cuttlefish) complete each of them.

/// <summary>The smoke over cells of smoke bubbles.</summary>
public class BubbleSmokeController : BubbleController
{
    public readonly List<BubbleSmokeHolder> m_smokes = new();

    /// <summary>The smoke of a smoke bubble at the cell.</summary>
    public BubbleSmokeHolder CreateSmoke(Vector2Int targetPoint)
    {
        var holder = new BubbleSmokeHolder { gridPoint = targetPoint };
        m_smokes.Add(holder);
        return holder;
    }

    public void RemoveSmoke(BubbleSmokeHolder smoke) => m_smokes.Remove(smoke);

    public void ShowSmoke(BubbleSmokeHolder smoke, bool instant) => smoke.updated = true;

    public void HideSmoke(BubbleSmokeHolder smoke, bool instant) => smoke.updated = false;
}

/// <summary>The wings of winged bubbles.</summary>
public partial class BubbleWingController : BubbleController
{
    public void CreateWing(OnBoardBubble bubble)
    {
        bubble.wing = new BubbleWing { m_bubble = bubble, m_controller = this };
    }

    public void RemoveWing(OnBoardBubble bubble)
    {
        var wing = bubble.wing;
        if (wing == null) return;
        wing.m_bubble = null;
        wing.m_controller = null;
        bubble.wing = null;
    }
}

/// <summary>Collectable items attached to bubbles.</summary>
public partial class CollectAttachedBubbleController : Behaviour
{
    /// <summary>The bubble's attached view is unlinked and destroyed.</summary>
    public void RemoveAttachedBubble(OnBoardBubble bubble)
    {
        var view = bubble.attachedBubbleView;
        bubble.attachedBubbleView = null;
        if (view != null) Destroy(view.gameObject);
    }
}

/// <summary>One bug on the board.</summary>
public class BubbleBugContext
{
    public OnBoardBubble? attachedBubble;
    public bool isMoving;
}

/// <summary>The cuttlefish resting on a bubble and the ink it left.</summary>
public class CuttleFishViewState
{
    public CuttleFishView? cuttleFishView;
    public BubbleSpriteRendererHolder? inkViewHolder;
    public bool isInController;
}
