using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The blocker lids: after every shot each blocker in view opens if closed and closes if open. The
/// model and the collider's layer change at once; the lid follows in 0.15 s. The lid does not hold up the
/// shot's processing, but the engine reports busy until it has finished.</summary>
[BoardElement(80)]
public class BubbleBlockerController : BubbleController
{
    public const float kLidDuration = 0.15f;

    /// <summary>Times the stage handed the controller its blockers.</summary>
    public int m_changeCount;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        var toOpen = ListPool<OnBoardBubble>.Get();
        var toClose = ListPool<OnBoardBubble>.Get();
        foreach (var bubble in bubbles)
        {
            if (bubble == null || bubble.isMarkedTobeRemoved || bubble.blockerViewHolder == null) continue;
            var def = bubble.def;
            (def.blockerCloseState ? toOpen : toClose).Add(bubble);
            def.blockerCloseState = !def.blockerCloseState;
            var holder = bubble.bubbleColliderHolder;
            if (holder != null && holder.bubbleCollider != null)
                holder.bubbleCollider.gameObject.Layer = BoardManager.GetTargetBubbleLayer(bubble);
        }
        ListPool<OnBoardBubble>.Release(bubbles);
        Animate(toOpen, true);
        Animate(toClose, false);
    }

    private void Animate(List<OnBoardBubble> bubbles, bool toOpen)
    {
        if (bubbles.Count == 0)
        {
            ListPool<OnBoardBubble>.Release(bubbles);
            return;
        }
        m_bubbleSystem.RunRoutine(BusyLockRoutine.Hold(m_bubbleSystem, ChangeBlockerStateCoroutine(bubbles, toOpen)));
    }

    /// <summary>Plays the lid frames on the blockers (closed first, open last; reversed when closing) over
    /// 0.15 s, then gives the list back to the pool.</summary>
    public static IEnumerator ChangeBlockerStateCoroutine(List<OnBoardBubble> bubbles, bool toOpen)
    {
        var sprites = ListPool<Sprite>.Get();
        try
        {
            sprites.AddRange(BubbleResource.Instance.m_blockerSprites);
            if (!toOpen) sprites.Reverse();
            if (sprites.Count == 0) yield break;
            float frame = kLidDuration / sprites.Count;
            foreach (var sprite in sprites)
            {
                foreach (var bubble in bubbles)
                {
                    if (bubble == null || bubble.isMarkedTobeRemoved) continue;
                    var holder = bubble.blockerViewHolder;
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

/// <summary>Runs a routine under a busy lock of the engine, released however the routine ends (also when a
/// reset stops it), so the turret waits for an animation that does not hold up the shot's processing.</summary>
internal static class BusyLockRoutine
{
    public static IEnumerator Hold(BubbleSystem system, IEnumerator routine)
    {
        var key = new object();
        system.AddBusyLock(key);
        try
        {
            yield return routine;
        }
        finally
        {
            system.RemoveBusyLock(key);
        }
    }
}
