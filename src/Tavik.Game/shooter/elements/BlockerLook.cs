/*
 * Shows a blocker's change of state in two independent steps. Switched puts the collider on the
 * layer BoardManager gives for the bubble, so the bubble's state must be changed before the call.
 * PlayLids is a coroutine that steps a group of lids through the shared sprites in unison.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The blockers on screen: the collider's layer follows the state at once, the lid plays its frames.</summary>
public sealed class BlockerLook : ControllerView<BubbleBlockerController>, IBlockerLook
{
    protected override void Attach(BubbleBlockerController controller) => controller.m_look = this;

    public bool HasLid(OnBoardBubble bubble) => BoardViews.BlockerOf(bubble) != null;

    public void Switched(OnBoardBubble bubble)
    {
        var holder = BoardViews.ColliderOf(bubble);
        if (holder != null && holder.bubbleCollider != null)
            holder.bubbleCollider.gameObject.Layer = BoardManager.GetTargetBubbleLayer(bubble);
    }

    /// <summary>
    /// Takes over the bubbles list and releases it to the pool at the end, so the caller must not
    /// use or release it afterwards.
    /// </summary>
    public IEnumerator PlayLids(List<OnBoardBubble> bubbles, bool toOpen)
    {
        var sprites = ListPool<Sprite>.Get();
        try
        {
            // Copied because closing reverses the list in place, which would otherwise flip the
            // shared sprites.
            sprites.AddRange(BubbleResource.Instance.m_blockerSprites);
            if (!toOpen) sprites.Reverse();
            if (sprites.Count == 0) yield break;
            // The total stays kLidDuration for any sprite count: with 5 sprites, each shows for a
            // fifth of it.
            float frame = BubbleBlockerController.kLidDuration / sprites.Count;
            foreach (var sprite in sprites)
            {
                foreach (var bubble in bubbles)
                {
                    // Checked again for each sprite, as a bubble can be removed during the waits.
                    if (bubble == null || bubble.isMarkedTobeRemoved) continue;
                    var holder = BoardViews.BlockerOf(bubble);
                    if (holder != null && holder.spriteRenderer != null) holder.spriteRenderer.Sprite = sprite;
                }
                yield return new WaitSeconds(frame);
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(bubbles);
            ListPool<Sprite>.Release(sprites);
        }
    }
}
