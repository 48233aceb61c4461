using System.Collections;
using Tavik.Engine;

namespace Tavik;

// Stand-ins for board element controllers, as far as the solve engine calls them; each keeps the real name
// and the calls the engine makes, and does the least that keeps a shot whole.

/// <summary>The bugs walking over the board's bubbles.</summary>
public class BubbleBugController : BubbleController
{
    public readonly List<BubbleBugContext> m_bugs = new();
    /// <summary>The bugs are walking; the second between-shot stage waits for them.</summary>
    public bool m_isBugMoving;
    /// <summary>Times the engine asked the bugs to move.</summary>
    public int m_moveRequestCount;

    public BubbleBugContext CreateBug(BubbleBugView.BugType bugType, Transform? parent)
    {
        var bug = new BubbleBugContext();
        m_bugs.Add(bug);
        return bug;
    }

    public void RemoveBug(BubbleBugContext bug) => m_bugs.Remove(bug);

    public void MoveBug() => m_moveRequestCount++;
}

/// <summary>The chameleons, which change colour between shots.</summary>
public class ColorBubbleController : BubbleController
{
    public int m_changeCount;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeColorState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        ListPool<OnBoardBubble>.Release(bubbles);
    }
}

/// <summary>The blocker lids, which open and close between shots.</summary>
public class BubbleBlockerController : BubbleController
{
    public int m_changeCount;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        ListPool<OnBoardBubble>.Release(bubbles);
    }
}

/// <summary>The black holes that open and close by themselves.</summary>
public class BlackHoleController : BubbleController
{
    public int m_changeCount;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        ListPool<OnBoardBubble>.Release(bubbles);
    }
}

/// <summary>The wheels that turn the bubbles around them.</summary>
public class WheelController : BubbleController
{
    public int m_changeCount;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> bubbles)
    {
        m_changeCount++;
        ListPool<OnBoardBubble>.Release(bubbles);
    }
}
