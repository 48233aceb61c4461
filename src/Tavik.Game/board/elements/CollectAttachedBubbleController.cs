/*
 * Hangs item views on random colour bubbles and takes them off again when a bubble gives its item
 * up or loses it. SetAttachableViewPrefab has to supply a template before
 * SpawnAttachedBubbleOnLevel can do anything; that method gathers candidates and SpawnCo attaches
 * the views over several frames. An attached view is referenced by its bubble and by
 * m_attachedBubbleViewList, and both references are dropped together. SpawnCo and CollectCo each
 * hold a busy lock of their own on the engine until their finally block runs.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Collectable items attached to colour bubbles: a bubble that bursts gives its item up, which plays
/// its collect animation over the board and is counted. The engine stays busy while an item plays.</summary>
public partial class CollectAttachedBubbleController : Behaviour
{
    public const string kCollectState = "Collect";
    public const int kCollectSortingOrder = 50;
    public const float kSpawnInterval = 0.15f;
    /// <summary>Longest wait for an item's collect animation.</summary>
    public const float kMaxCollectSeconds = 5f;

    [NonSerialized] public readonly List<AttachedBubbleView> m_attachedBubbleViewList = new();
    [NonSerialized] public IBoardLevel? m_level;
    [NonSerialized] public AttachedBubbleView? m_attachableBubbleViewPrefab;
    public int m_maxNumberInScene { get; set; }
    /// <summary>
    /// A count and not a flag, since several items can play at once; CollectCo raises it and lowers
    /// it in its finally block.
    /// </summary>
    [NonSerialized] private int m_collectingCount;

    protected override void Start()
    {
        if (Level == null) m_level = BoardLevel.Current;
    }

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    /// <summary>
    /// Reading this can change m_level: when the held level no longer counts as live, the current
    /// one is taken. The result can still be null.
    /// </summary>
    private BubbleSystem? Engine
    {
        get
        {
            if (Level == null) m_level = BoardLevel.Current;
            return Level?.BubbleSystem;
        }
    }

    /// <summary>Items still playing their collect animation.</summary>
    public bool IsCollecting() => m_collectingCount > 0;

    public void SetAttachableViewPrefab(GameObject? attachedBubbleViewPrefab, int maxNumberInScene)
    {
        m_attachableBubbleViewPrefab = attachedBubbleViewPrefab != null ? attachedBubbleViewPrefab.GetComponent<AttachedBubbleView>() : null;
        m_maxNumberInScene = maxNumberInScene;
        m_attachedItemIcon = m_attachableBubbleViewPrefab != null && m_attachableBubbleViewPrefab.m_renderer != null
            ? m_attachableBubbleViewPrefab.m_renderer.Sprite
            : null;
    }

    private static bool CanCarryItem(OnBoardBubble bubble) =>
        bubble.def.prefabType == BubblePrefab.Type.Color && !bubble.def.HasAnyTag(BubbleTagDef.kAttachmentTag) && !bubble.isMarkedTobeRemoved;

    /// <summary>Attaches items to up to the most allowed random colour bubbles of the board.</summary>
    public void SpawnAttachedBubbleOnLevel()
    {
        var engine = Engine;
        var board = engine != null ? engine.m_board : null;
        if (board == null || m_attachableBubbleViewPrefab == null) return;
        var bubbles = ListPool<OnBoardBubble>.Get();
        for (var node = board.m_bubbles.First; node != null; node = node.Next)
            if (CanCarryItem(node.Value)) bubbles.Add(node.Value);
        if (bubbles.Count == 0)
        {
            // On this path no routine takes the list over, so it goes back to the pool here;
            // otherwise SpawnCo owns and releases it.
            ListPool<OnBoardBubble>.Release(bubbles);
            return;
        }
        StartRoutine(SpawnCo(engine!, bubbles));
    }

    private IEnumerator SpawnCo(BubbleSystem engine, List<OnBoardBubble> bubbles)
    {
        var busyLock = new object();
        engine.AddBusyLock(busyLock);
        try
        {
            yield return null;
            bubbles.Shuffle();
            var manager = engine.m_boardManager;
            // Without a manager no row lies above the limit, so every attached item gets its
            // effect and pause.
            int top = manager != null ? manager.GetVisibleTopRow(false, 0) : int.MaxValue;
            // With 30 candidates and a limit of 5, the first 5 of the shuffled list are tried. One
            // that fails the check below is not replaced, so fewer may be attached.
            int count = Math.Min(bubbles.Count, m_maxNumberInScene);
            for (int i = 0; i < count; i++)
            {
                var bubble = bubbles[i];
                // Checked again because frames have passed since the list was gathered, and a
                // bubble may have been marked for removal or tagged meanwhile.
                if (!CanCarryItem(bubble)) continue;
                AttachToBubble(bubble);
                // A bubble above the visible rows has its item already, but gets no effect and
                // costs no waiting time.
                if (bubble.pos.y > top) continue;
                if (engine.m_effectManager != null) engine.m_effectManager.PlayClone(bubble.boardPosition);
                yield return new WaitSeconds(kSpawnInterval);
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(bubbles);
            engine.RemoveBusyLock(busyLock);
        }
    }

    public void AttachToBubble(OnBoardBubble onBoardBubble)
    {
        var view = CreateBubbleView();
        // Without a template the bubble gets neither tag nor view.
        if (view == null) return;
        onBoardBubble.def.AddTag(BubbleTagDef.Tag.AttachedCollectable);
        onBoardBubble.attachedBubbleView = view;
        if (onBoardBubble.bubbleView != null) view.transform.SetParent(onBoardBubble.bubbleView!.transform, false);
        view.transform.LocalPosition = Vector3.zero;
    }

    public AttachedBubbleView? CreateBubbleView()
    {
        if (m_attachableBubbleViewPrefab == null) return null;
        var view = Instantiate(m_attachableBubbleViewPrefab);
        // Makes the copy active even if the template is kept inactive.
        view.gameObject.SetActive(true);
        m_attachedBubbleViewList.Add(view);
        return view;
    }

    /// <summary>The bubble burst with its item: the item plays its collect animation over the board.</summary>
    public void CollectAttachedBubble(OnBoardBubble onBoardBubble)
    {
        var view = onBoardBubble.attachedBubbleView;
        onBoardBubble.attachedBubbleView = null;
        // Counted before the view is looked at, so an item without a view, or one whose animation
        // cannot play, still counts.
        m_collectItemCount++;
        if (view == null) return;
        m_attachedBubbleViewList.Remove(view);
        if (view.m_coverSprite != null) view.m_coverSprite.gameObject.SetActive(false);
        if (view.m_renderer != null) view.m_renderer.SortingOrder = kCollectSortingOrder;
        var engine = Engine;
        // Moved out from under the bubble's view, keeping its place on screen, so that the item
        // does not vanish with that view.
        if (engine != null && engine.m_rootTransform != null) view.transform.SetParent(engine.m_rootTransform, true);
        // The routine needs an active object to run on; without one the item goes at once.
        if (!gameObject.ActiveInHierarchy)
        {
            Destroy(view.gameObject);
            return;
        }
        StartRoutine(CollectCo(view));
    }

    private IEnumerator CollectCo(AttachedBubbleView bubbleView)
    {
        m_collectingCount++;
        // Kept in a local so the lock is released on the engine that took it, even if the property
        // later finds another level.
        var engine = Engine;
        var busyLock = new object();
        if (engine != null) engine.AddBusyLock(busyLock);
        try
        {
            var animator = bubbleView.m_animator;
            if (animator != null) animator.Play(kCollectState, 0, 0f);
            // Gives the state time to begin before its progress is read.
            yield return new WaitFrames(2);
            float start = Time.time;
            // Ends when the view is gone, there is no animator or no such state, the progress
            // passes 1, or the time limit is reached. An animation stuck at 0.5 is thus cut off
            // after 5 seconds.
            while (bubbleView != null && animator != null && animator.HasState(0, StateAnimator.StringToHash(kCollectState))
                   && animator.GetCurrentStateInfo(0).NormalizedTime <= 1f && Time.time - start < kMaxCollectSeconds)
                yield return null;
        }
        finally
        {
            m_collectingCount--;
            if (bubbleView != null) Destroy(bubbleView.gameObject);
            if (engine != null) engine.RemoveBusyLock(busyLock);
        }
    }

    /// <summary>
    /// Takes the item away without counting it or playing its animation, unlike
    /// CollectAttachedBubble.
    /// </summary>
    public void RemoveAttachedBubble(OnBoardBubble onBoardBubble)
    {
        var view = onBoardBubble.attachedBubbleView;
        onBoardBubble.attachedBubbleView = null;
        if (view == null) return;
        m_attachedBubbleViewList.Remove(view);
        Destroy(view.gameObject);
    }

    /// <summary>A new play: no item template and nothing collected yet.</summary>
    public void ResetState()
    {
        // Spawning does nothing from here until SetAttachableViewPrefab supplies a template again.
        m_attachableBubbleViewPrefab = null;
        m_attachedItemIcon = null;
        m_collectItemCount = 0;
    }
}
