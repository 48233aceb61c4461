/*
 * Typed access to slots that a board bubble, a cuttlefish state, a shot and a bug context declare
 * with looser types. Nothing is stored here: a getter casts what the slot holds, and a setter
 * writes straight to it, so code using the slot directly sees the same object. An empty slot reads
 * as null, while an object of another type throws InvalidCastException at the read, not at the
 * write that put it there.
 */
namespace Tavik;

/// <summary>A board bubble's view and the parts it carries, as the views know them. The board holds them by its
/// own interfaces; this side reads and sets them as the view types they are.</summary>
public static class OnBoardBubbleViews
{
    extension(OnBoardBubble bubble)
    {
        public BubbleView? bubbleView
        {
            get => (BubbleView?)bubble.view;
            set => bubble.view = value;
        }

        public BubbleColliderHolder? bubbleColliderHolder
        {
            get => (BubbleColliderHolder?)bubble.colliderPart;
            set => bubble.colliderPart = value;
        }

        public TimboViewHolder? timbo
        {
            get => (TimboViewHolder?)bubble.timboPart;
            set => bubble.timboPart = value;
        }

        public BubbleSpriteRendererHolder? blockerViewHolder
        {
            get => (BubbleSpriteRendererHolder?)bubble.blockerPart;
            set => bubble.blockerPart = value;
        }

        public AttachedBubbleView? attachedBubbleView
        {
            get => (AttachedBubbleView?)bubble.attachedPart;
            set => bubble.attachedPart = value;
        }
    }

    extension(CuttleFishViewState state)
    {
        public CuttleFishView? cuttleFishView
        {
            get => (CuttleFishView?)state.fishPart;
            set => state.fishPart = value;
        }

        public BubbleSpriteRendererHolder? inkViewHolder
        {
            get => (BubbleSpriteRendererHolder?)state.inkPart;
            set => state.inkPart = value;
        }
    }

    extension(PlayerBubbleInfo shot)
    {
        // Same name as the board bubble's property but a separate slot: the receiver's type
        // decides whether shot.view or bubble.view is used.
        public BubbleView? bubbleView
        {
            get => (BubbleView?)shot.view;
            set => shot.view = value;
        }
    }

    extension(BubbleBugContext bug)
    {
        public BubbleBugView? bugView
        {
            get => (BubbleBugView?)bug.bugPart;
            set => bug.bugPart = value;
        }
    }
}
