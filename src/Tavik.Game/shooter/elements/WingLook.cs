/*
 * Draws wings for BubbleWingController and carries a bubble's view through its flight.
 * AttachPicture borrows a sprite holder from the BubbleFactory and stores it on the wing as a
 * WingPicture, and DetachPicture gives the holder back. TakeOff and Land frame the flight: the
 * first raises the view's sorting and moves it under another root, the second returns it to the
 * board's bubble container.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The wings on screen: a flapping picture behind the bubble's view, and the view lifted above the board
/// while it flies.</summary>
public sealed class WingLook : ControllerView<BubbleWingController>, IWingLook
{
    public BubbleFactory? m_bubbleFactory;

    protected override void Attach(BubbleWingController controller) => controller.m_look = this;

    /// <summary>The flap frames (frame 0 rests).</summary>
    public static Sprite[] Frames => BubbleResource.Instance.m_wingSprites;

    private BubbleFactory? Factory
    {
        get
        {
            // Looks the factory up again whenever the cached one is missing, so the pictures do
            // not depend on Init having run.
            if (m_bubbleFactory == null) m_bubbleFactory = BubbleFactory.Instance;
            return m_bubbleFactory;
        }
    }

    public void Init()
    {
        m_bubbleFactory = BubbleFactory.Instance;
        _ = Frames;
    }

    public int FrameCount => Frames.Length;

    public void AttachPicture(BubbleWing wing)
    {
        var factory = Factory;
        if (factory == null) return;
        var bubble = wing.bubble;
        var view = bubble != null ? BoardViews.Of(bubble) : null;
        // A wing that already has a picture is left alone; otherwise a second call would borrow
        // another holder and lose track of the first.
        if (view == null || wing.m_picture != null) return;
        var holder = factory.GetBubbleSpriteRenderer(view.transform);
        // The holder comes from a pool and may carry the placement of its last use, so its local
        // transform is reset.
        holder.transform.LocalPosition = Vector3.zero;
        holder.transform.LocalRotation = Quaternion.identity;
        holder.transform.LocalScale = Vector3.one;
        holder.spriteRenderer.SortingOrder = BubbleView.kOrderWing;
        wing.m_picture = new WingPicture(holder);
        wing.SetIdleFrame();
    }

    public void DetachPicture(BubbleWing wing)
    {
        var factory = Factory;
        if (factory == null || wing.m_picture is not WingPicture picture) return;
        factory.RecycleBubbleSpriteRenderer(picture.m_holder);
        // Clearing the field lets AttachPicture give this wing a picture again, and keeps a second
        // detach from recycling the same holder twice.
        wing.m_picture = null;
    }

    public Transform? BodyOf(OnBoardBubble bubble)
    {
        var view = BoardViews.Of(bubble);
        return view != null ? view.transform : null;
    }

    public void TakeOff(BubbleWing wing, Transform? root)
    {
        var view = wing.bubble != null ? BoardViews.Of(wing.bubble) : null;
        if (view == null) return;
        // The group is remembered on the wing, so a later take-off skips this setup; a group
        // already on the view is reused.
        if (wing.m_sortingGroup == null)
        {
            var group = view.GetComponent<SortingGroup>();
            if (group == null) group = view.AddComponent<SortingGroup>();
            group.SortingLayerName = BubbleWingController.kFlyingSortingLayer;
            group.SortingOrder = BubbleWingController.kFlyingSortingOrder;
            wing.m_sortingGroup = group;
        }
        // Passing true keeps the world position, so the view does not jump when its parent
        // changes.
        if (root != null) view.transform.SetParent(root, true);
    }

    public void Land(OnBoardBubble bubble, Board? board)
    {
        var view = BoardViews.Of(bubble);
        if (view == null || board == null) return;
        // The parent has to change first, because the boardPosition set below is a local position
        // within this container.
        view.transform.SetParent(board.m_bubbleContainerTransform, true);
        // A bubble that never got back onto the board is about to fall or go: it stays where it flew.
        if (bubble.isOnBoard) view.transform.LocalPosition = bubble.boardPosition;
    }
}

/// <summary>One wing's picture: a pooled sprite behind its bubble's view.</summary>
public sealed class WingPicture : IWingPicture
{
    public readonly BubbleSpriteRendererHolder m_holder;

    public WingPicture(BubbleSpriteRendererHolder holder) => m_holder = holder;

    public void ShowFrame(int index)
    {
        var frames = WingLook.Frames;
        // Without frames the remainder below would divide by zero.
        if (frames.Length == 0) return;
        // The index wraps around, so a caller can keep counting up: with 4 frames, index 5 shows
        // frame 1. It must not be negative.
        m_holder.spriteRenderer.Sprite = frames[index % frames.Length];
    }
}
