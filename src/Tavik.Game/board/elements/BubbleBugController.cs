using System.Collections;
using Tavik.Engine;

namespace Tavik;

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

    private Func<OnBoardBubble, bool>? m_chooseTarget;

    public BubbleBugContext CreateBug(BubbleBugType bugType, Transform? parent)
    {
        var bug = new BubbleBugContext { bugType = bugType == BubbleBugType.Spider ? bugType : BubbleBugType.Beetle };
        var resource = BubbleResource.Instance;
        BubbleBugView? template = bugType == BubbleBugType.Spider ? resource.m_spiderViewPrefab : resource.m_beetleViewPrefab;
        if (template != null)
        {
            var view = EngineObject.Instantiate(template, parent, false);
            view.gameObject.SetActive(true);
            if (view.m_renderer != null) view.m_renderer.SortingOrder = kBugSortingOrder;
            bug.bugView = view;
        }
        else
        {
            Log.Error("CreateBug: no view for bug type {0}", bugType);
        }
        m_bugs.AddLast(bug.node);
        return bug;
    }

    public void RemoveBug(BubbleBugContext bug)
    {
        if (bug.movingNode.List != null) bug.movingNode.List.Remove(bug.movingNode);
        if (bug.node.List != null) bug.node.List.Remove(bug.node);
        bug.isMoving = false;
        var view = bug.bugView;
        if (view != null)
        {
            // Destroy waits for the end of the frame; the bubble view it sits on may be reused before that.
            view.gameObject.SetActive(false);
            EngineObject.Destroy(view.gameObject);
        }
        bug.bugView = null;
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
            var view = bug.bugView;
            var board = m_bubbleSystem.m_board;
            if (view != null && board != null) view.transform.SetParent(board.m_bubbleContainerTransform, true);
            bubble.bubbleBug = null;
            bug.attachedBubble = target;
            target.bubbleBug = bug;
            bug.isMoving = true;
            m_movingBugs.AddLast(bug.movingNode);
            if (view != null) view.OnStartMove();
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
        var view = bug.bugView;
        if (view != null)
        {
            float dt = Time.DeltaTime;
            view.OnMove(dt);
            var t = view.transform;
            var local = t.LocalPosition;
            var goal = new Vector2(target.boardPosition.x, target.boardPosition.y);
            var now = Vector2.MoveTowards(new Vector2(local.x, local.y), goal, kWalkSpeed * dt);
            t.LocalPosition = new Vector3(now.x, now.y, 0f);
            if ((goal - now).sqrMagnitude >= kArriveDistanceSqr) return;
            view.OnEndMove();
            var bubbleView = target.bubbleView;
            if (bubbleView != null)
            {
                t.SetParent(bubbleView.transform, false);
                t.LocalPosition = Vector3.zero;
                t.LocalScale = Vector3.one;
            }
        }
        m_movingBugs.Remove(bug.movingNode);
        bug.isMoving = false;
        var type = view != null ? view.m_bugType : bug.bugType;
        if (type == BubbleBugType.Beetle) m_bubbleSystem.OnBugBeetleReachNewBubble(bug);
        else m_bubbleSystem.OnBugSpiderReachNewBubble(bug);
    }
}
