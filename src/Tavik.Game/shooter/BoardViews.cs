namespace Tavik;

/// <summary>The one way the element controllers' view halves reach what a board bubble shows: its view and the
/// holders of its extra parts. Kept in one place so the way a board bubble holds its view can change here alone.</summary>
public static class BoardViews
{
    public static BubbleView? Of(OnBoardBubble bubble) => bubble.bubbleView;

    /// <summary>The bubble's view when it is of <typeparamref name="TView"/>.</summary>
    public static TView? Of<TView>(OnBoardBubble bubble) where TView : BubbleView => bubble.bubbleView as TView;

    public static BubbleSpriteRendererHolder? BlockerOf(OnBoardBubble bubble) => bubble.blockerViewHolder;

    public static BubbleColliderHolder? ColliderOf(OnBoardBubble bubble) => bubble.bubbleColliderHolder;

    /// <summary>The collectable item hung on the bubble.</summary>
    public static AttachedBubbleView? ItemOf(OnBoardBubble bubble) => bubble.attachedBubbleView;

    public static void SetItemOf(OnBoardBubble bubble, AttachedBubbleView? item) => bubble.attachedBubbleView = item;

    /// <summary>The cuttlefish drawn on the bubble.</summary>
    public static CuttleFishView? CuttleFishOf(OnBoardBubble bubble) => bubble.cuttleFishState?.cuttleFishView;

    /// <summary>The bug's walking picture.</summary>
    public static BubbleBugView? BugOf(BubbleBugContext bug) => bug.bugView;

    public static void SetBugOf(BubbleBugContext bug, BubbleBugView? view) => bug.bugView = view;

    public static TimboViewHolder? TimboOf(OnBoardBubble bubble) => bubble.timbo;
}
