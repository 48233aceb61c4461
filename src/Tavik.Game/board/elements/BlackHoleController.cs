using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The black holes that open and close by themselves after every shot. The state flips at once
/// while the picture shrinks; after 0.11 s it is rebuilt open or closed and grows back. A closed black hole
/// does not swallow the shot. Like the blocker lids, this holds a busy lock but not the shot's processing.</summary>
[BoardElement(90)]
public class BlackHoleController : BubbleController
{
    public const float kShrinkScale = 0.5f;
    public const float kShrinkDuration = 0.1f;
    public const float kPause = 0.11f;
    public const float kGrowDuration = 0.15f;

    /// <summary>Times the stage handed the controller its black holes.</summary>
    public int m_changeCount;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        m_bubbleSystem.RunRoutine(BusyLockRoutine.Hold(m_bubbleSystem, SwitchStateCoroutine(bubbles)));
    }

    public static IEnumerator SwitchStateCoroutine(List<OnBoardBubble> bubbles)
    {
        // The views as they were when the switch began: a bubble burst in the pause gives its view back to
        // the pool, and that view must not go on at half size.
        var views = ListPool<BlackHoleBubbleView>.Get();
        var owners = ListPool<OnBoardBubble>.Get();
        bool finished = false;
        try
        {
            foreach (var bubble in bubbles)
            {
                if (bubble == null || bubble.isMarkedTobeRemoved) continue;
                var view = bubble.bubbleView as BlackHoleBubbleView;
                if (view == null || view.m_renderer == null) continue;
                view.m_renderer.transform.DOScale(kShrinkScale, kShrinkDuration);
                bubble.def.blackHoleCloseState = !bubble.def.blackHoleCloseState;
                views.Add(view);
                owners.Add(bubble);
            }
            if (views.Count == 0) yield break;
            yield return new WaitSeconds(kPause);

            for (int i = 0; i < views.Count; i++)
            {
                var view = views[i];
                var bubble = owners[i];
                if (view == null || view.m_renderer == null) continue;
                var node = view.m_renderer.transform;
                Tween.Kill(node);
                if (bubble.isMarkedTobeRemoved || !ReferenceEquals(bubble.bubbleView, view))
                {
                    node.LocalScale = Vector3.one;
                    continue;
                }
                view.Construct(bubble.def);
                node.DOScale(1f, kGrowDuration);
            }
            yield return new WaitSeconds(kGrowDuration);
            finished = true;
        }
        finally
        {
            if (!finished)
                foreach (var view in views)
                    if (view != null && view.m_renderer != null)
                    {
                        Tween.Kill(view.m_renderer.transform);
                        view.m_renderer.transform.LocalScale = Vector3.one;
                    }
            ListPool<BlackHoleBubbleView>.Release(views);
            ListPool<OnBoardBubble>.Release(owners);
            ListPool<OnBoardBubble>.Release(bubbles);
        }
    }
}
