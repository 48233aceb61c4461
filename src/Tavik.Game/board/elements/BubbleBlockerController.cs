using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the blockers' view half shows.</summary>
public interface IBlockerLook
{
    /// <summary>True when the bubble shows a lid; a blocker without one does not switch.</summary>
    bool HasLid(OnBoardBubble bubble);

    /// <summary>The bubble's state has switched: its collider follows at once.</summary>
    void Switched(OnBoardBubble bubble);

    /// <summary>Plays the lid frames on the blockers (closed first, open last; reversed when closing) over
    /// <see cref="BubbleBlockerController.kLidDuration"/>, then gives the pooled list back.</summary>
    IEnumerator PlayLids(List<OnBoardBubble> bubbles, bool toOpen);
}

/// <summary>The blocker lids: after every shot each blocker in view opens if closed and closes if open. The
/// model and the collider's layer change at once; the lid follows in 0.15 s. The lid does not hold up the
/// shot's processing, but the engine reports busy until it has finished.</summary>
[BoardElement(80)]
public class BubbleBlockerController : BubbleController
{
    public const float kLidDuration = 0.15f;

    /// <summary>Times the stage handed the controller its blockers.</summary>
    public int m_changeCount;
    /// <summary>Set by the view half; without one no blocker switches.</summary>
    public IBlockerLook? m_look;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        var toOpen = ListPool<OnBoardBubble>.Get();
        var toClose = ListPool<OnBoardBubble>.Get();
        foreach (var bubble in bubbles)
        {
            if (bubble == null || bubble.isMarkedTobeRemoved || m_look == null || !m_look.HasLid(bubble)) continue;
            var def = bubble.def;
            (def.blockerCloseState ? toOpen : toClose).Add(bubble);
            def.blockerCloseState = !def.blockerCloseState;
            m_look.Switched(bubble);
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
        // Only switched blockers are listed, so there is a look.
        m_bubbleSystem.RunRoutine(BusyLockRoutine.Hold(m_bubbleSystem, m_look!.PlayLids(bubbles, toOpen)));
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
