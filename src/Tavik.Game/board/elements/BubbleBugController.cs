using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The kinds of bug: a spider webs the bubble it reaches, a beetle clouds it.</summary>
public enum BubbleBugType { None = 0, Spider = 1, Beetle = 2 }

/// <summary>What the bugs' view half shows. A bug's picture walks, and its walk is the bug's way to its bubble.</summary>
public interface IBugLook
{
    /// <summary>The bug's picture made under <paramref name="parent"/>; an error is logged when there is none.</summary>
    void Make(BubbleBugContext bug, BubbleBugType requested, Transform? parent);

    /// <summary>The bug's picture hidden at once and destroyed.</summary>
    void Remove(BubbleBugContext bug);

    /// <summary>The bug leaves its bubble: its picture moves into the board's bubble container and starts walking.</summary>
    void StartWalk(BubbleBugContext bug, Board? board);

    /// <summary>One frame of the walk to <paramref name="target"/>; true once the bug has arrived (at once when it
    /// has no picture), its picture then sitting on the target's view.</summary>
    bool Walk(BubbleBugContext bug, OnBoardBubble target);

    /// <summary>The kind the bug's picture shows; null without a picture.</summary>
    BubbleBugType? ShownType(BubbleBugContext bug);
}

/// <summary>One bug on the board: its view and the bubble it sits on (or walks to). The bubble's
/// <see cref="OnBoardBubble.bubbleBug"/> points back to it.</summary>
public class BubbleBugContext
{
    public readonly LinkedListNode<BubbleBugContext> node;
    public readonly LinkedListNode<BubbleBugContext> movingNode;
    /// <summary>Read as its view type on the views' side (shooter/OnBoardBubbleViews.cs).</summary>
    public IBubbleViewPart? bugPart;
    public OnBoardBubble? attachedBubble;
    public bool isMoving;
    /// <summary>Kept beside the view, so a bug whose view could not be made still webs or clouds.</summary>
    public BubbleBugType bugType = BubbleBugType.Spider;

    public BubbleBugContext()
    {
        node = new LinkedListNode<BubbleBugContext>(this);
        movingNode = new LinkedListNode<BubbleBugContext>(this);
    }
}

/// <summary>The spiders and beetles. After every shot each bug in view walks onto a free neighbouring bubble;
/// on arrival the engine webs it (spider) or clouds it (beetle). The shot does not end until every bug that
/// walks has arrived.</summary>
[BoardElement(10)]
public class BubbleBugController : BubbleController, BubbleSystem.IResetState
{
    /// <summary>Board units per second.</summary>
    public const float kWalkSpeed = 2f;
    public const float kArriveDistanceSqr = 0.001f;
    /// <summary>Bugs that pick their bubble in one frame; the rest wait for the next.</summary>
    public const int kBugsPerFrame = 10;
    public const int kBugSortingOrder = 50;

    public readonly LinkedList<BubbleBugContext> m_bugs = new();
    public readonly LinkedList<BubbleBugContext> m_movingBugs = new();
    /// <summary>From the start of a move until every walking bug has arrived; the second between-shot stage
    /// waits for it.</summary>
    public bool m_isBugMoving { get; private set; }
    /// <summary>Times the engine asked the bugs to move.</summary>
    public int m_moveRequestCount;

    /// <summary>Set by the view half.</summary>
    public IBugLook? m_look;

    private Func<OnBoardBubble, bool>? m_chooseTarget;

    public BubbleBugContext CreateBug(BubbleBugType bugType, Transform? parent)
    {
        var bug = new BubbleBugContext { bugType = bugType == BubbleBugType.Spider ? bugType : BubbleBugType.Beetle };
        m_look?.Make(bug, bugType, parent);
        m_bugs.AddLast(bug.node);
        return bug;
    }

    public void RemoveBug(BubbleBugContext bug)
    {
        if (bug.movingNode.List != null) bug.movingNode.List.Remove(bug.movingNode);
        if (bug.node.List != null) bug.node.List.Remove(bug.node);
        bug.isMoving = false;
        m_look?.Remove(bug);
        bug.attachedBubble = null;
    }

    /// <summary>Once per shot, at the engine's first idle pass.</summary>
    public void MoveBug()
    {
        m_moveRequestCount++;
        if (m_bugs.Count == 0 || m_isBugMoving) return;
        m_bubbleSystem.RunRoutine(MoveCoroutine());
    }

    public void ResetState()
    {
        m_movingBugs.Clear();
        foreach (var bug in m_bugs) bug.isMoving = false;
        m_isBugMoving = false;
    }

    private IEnumerator MoveCoroutine()
    {
        m_isBugMoving = true;
        var candidates = ListPool<BubbleBugContext>.Get();
        try
        {
            yield return null;
            var manager = m_bubbleSystem.m_boardManager;
            int top = manager != null ? manager.GetVisibleTopRow(true, 0) : int.MaxValue;
            candidates.AddRange(m_bugs);
            int count = 0;
            foreach (var bug in candidates)
            {
                // A bug may have died while the others waited for their frame.
                if (bug.node.List == null) continue;
                var bubble = bug.attachedBubble;
                if (bubble == null || bubble.isMarkedTobeRemoved || bubble.pos.y > top) continue;
                SelectNextPointForBug(bug);
                count++;
                if (count % kBugsPerFrame == 0) yield return null;
            }
            while (m_movingBugs.Count > 0)
            {
                UpdateMovingBug();
                if (m_movingBugs.Count == 0) break;
                yield return null;
            }
        }
        finally
        {
            ListPool<BubbleBugContext>.Release(candidates);
            m_isBugMoving = false;
        }
    }

    private bool ChooseTargetBubble(OnBoardBubble bubble) => bubble.bubbleBug == null && !bubble.isMarkedTobeRemoved;

    /// <summary>The bug takes a random free neighbour of its bubble at once, so no other bug can pick it in the
    /// same move, and starts walking there; with no free neighbour it stays.</summary>
    public void SelectNextPointForBug(BubbleBugContext bug)
    {
        var bubble = bug.attachedBubble;
        var finder = m_bubbleSystem.m_bubbleFinder;
        if (bubble == null || finder == null) return;
        var list = ListPool<OnBoardBubble>.Get();
        try
        {
            m_chooseTarget ??= ChooseTargetBubble;
            finder.GetNeighbourBubbles(bubble.pos, bubble.def.patternType, bubble.def.rotation, list, OnBoardBubble.NextVersion(), m_chooseTarget);
            if (list.Count == 0) return;
            if (list.Count > 1) list.Shuffle();
            var target = list[0];
            bubble.bubbleBug = null;
            bug.attachedBubble = target;
            target.bubbleBug = bug;
            bug.isMoving = true;
            m_movingBugs.AddLast(bug.movingNode);
            m_look?.StartWalk(bug, m_bubbleSystem.m_board);
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(list);
        }
    }

    public void UpdateMovingBug()
    {
        for (var node = m_movingBugs.First; node != null;)
        {
            var next = node.Next;
            UpdateBugMovement(node.Value);
            node = next;
        }
    }

    private void UpdateBugMovement(BubbleBugContext bug)
    {
        var target = bug.attachedBubble;
        if (target == null)
        {
            RemoveBug(bug);
            return;
        }
        if (target.isMarkedTobeRemoved)
        {
            // The bubble it walked to is gone: so is the bug.
            if (ReferenceEquals(target.bubbleBug, bug)) m_bubbleSystem.RemoveBug(target);
            else RemoveBug(bug);
            return;
        }
        if (m_look != null && !m_look.Walk(bug, target)) return;
        m_movingBugs.Remove(bug.movingNode);
        bug.isMoving = false;
        var type = m_look?.ShownType(bug) ?? bug.bugType;
        if (type == BubbleBugType.Beetle) m_bubbleSystem.OnBugBeetleReachNewBubble(bug);
        else m_bubbleSystem.OnBugSpiderReachNewBubble(bug);
    }
}
