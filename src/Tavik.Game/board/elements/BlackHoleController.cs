using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the black holes' view half shows of a switch.</summary>
public interface IBlackHoleLook
{
    /// <summary>Starts shrinking the picture of a black hole about to switch; what it shrank, or null when the
    /// bubble shows no picture (it then keeps its state).</summary>
    object? Shrink(OnBoardBubble bubble);

    /// <summary>After the pause: the new state grows back, or, when the bubble has gone or shows another picture
    /// by now, the shrunk picture is put back to full size.</summary>
    void Regrow(OnBoardBubble bubble, object shrunk);

    /// <summary>A switch cut short: the shrunk picture at full size at once.</summary>
    void Restore(object shrunk);
}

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
    /// <summary>Set by the view half; without one no black hole switches.</summary>
    public IBlackHoleLook? m_look;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        m_bubbleSystem.RunRoutine(BusyLockRoutine.Hold(m_bubbleSystem, SwitchStateCoroutine(bubbles)));
    }

    private IEnumerator SwitchStateCoroutine(List<OnBoardBubble> bubbles)
    {
        // The pictures as they were when the switch began: a bubble burst in the pause gives its view back to
        // the pool, and that view must not go on at half size.
        var shrunk = ListPool<object>.Get();
        var owners = ListPool<OnBoardBubble>.Get();
        var look = m_look;
        bool finished = false;
        try
        {
            if (look != null)
                foreach (var bubble in bubbles)
                {
                    if (bubble == null || bubble.isMarkedTobeRemoved) continue;
                    var picture = look.Shrink(bubble);
                    if (picture == null) continue;
                    bubble.def.blackHoleCloseState = !bubble.def.blackHoleCloseState;
                    shrunk.Add(picture);
                    owners.Add(bubble);
                }
            if (shrunk.Count == 0) yield break;
            yield return new WaitSeconds(kPause);

            for (int i = 0; i < shrunk.Count; i++) look!.Regrow(owners[i], shrunk[i]);
            yield return new WaitSeconds(kGrowDuration);
            finished = true;
        }
        finally
        {
            if (!finished && look != null)
                foreach (var picture in shrunk) look.Restore(picture);
            ListPool<object>.Release(shrunk);
            ListPool<OnBoardBubble>.Release(owners);
            ListPool<OnBoardBubble>.Release(bubbles);
        }
    }
}
