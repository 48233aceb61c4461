using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the attached items' view half shows.</summary>
public interface IAttachedItemLook
{
    /// <summary>Takes the item template (none when null); the item's picture.</summary>
    Sprite? SetTemplate(GameObject? template);

    bool HasTemplate { get; }

    /// <summary>Items hung on bubbles and not yet collected or removed.</summary>
    int Count { get; }

    /// <summary>A new item hung on the bubble; false without a template.</summary>
    bool Attach(OnBoardBubble bubble);

    /// <summary>The bubble's item taken off it, uncovered and drawn above the board; null when it had none.</summary>
    object? TakeForCollect(OnBoardBubble bubble);

    /// <summary>The taken item moved under <paramref name="root"/>, staying where it is drawn.</summary>
    void Lift(object item, Transform root);

    /// <summary>Plays the item's collect animation to its end (at most <see cref="CollectAttachedBubbleController.kMaxCollectSeconds"/>).</summary>
    IEnumerator PlayCollect(object item);

    void Destroy(object item);

    /// <summary>The bubble's item, if any, is taken off it and destroyed.</summary>
    void Remove(OnBoardBubble bubble);
}

/// <summary>Collectable items attached to colour bubbles: a bubble that bursts gives its item up, which plays
/// its collect animation over the board and is counted. The engine stays busy while an item plays.</summary>
public partial class CollectAttachedBubbleController : Behaviour
{
    public const string kCollectState = "Collect";
    public const int kCollectSortingOrder = 50;
    public const float kSpawnInterval = 0.15f;
    /// <summary>Longest wait for an item's collect animation.</summary>
    public const float kMaxCollectSeconds = 5f;

    [NonSerialized] public IBoardLevel? m_level;
    /// <summary>Set by the view half; without one no item is attached.</summary>
    [NonSerialized] public IAttachedItemLook? m_look;
    public int m_maxNumberInScene { get; set; }
    [NonSerialized] private int m_collectingCount;

    protected override void Awake() => ControllerViews.AttachTo(this);

    protected override void Start()
    {
        if (Level == null) m_level = BoardLevel.Current;
    }

    private IBoardLevel? Level => BoardLevel.Live(m_level);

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

    /// <summary>Items hung on bubbles and not yet collected or removed.</summary>
    public int AttachedItemCount => m_look?.Count ?? 0;

    public void SetAttachableViewPrefab(GameObject? attachedBubbleViewPrefab, int maxNumberInScene)
    {
        m_maxNumberInScene = maxNumberInScene;
        m_attachedItemIcon = m_look?.SetTemplate(attachedBubbleViewPrefab);
    }

    private static bool CanCarryItem(OnBoardBubble bubble) =>
        bubble.def.prefabType == BubblePrefab.Type.Color && !bubble.def.HasAnyTag(BubbleTagDef.kAttachmentTag) && !bubble.isMarkedTobeRemoved;

    /// <summary>Attaches items to up to the most allowed random colour bubbles of the board.</summary>
    public void SpawnAttachedBubbleOnLevel()
    {
        var engine = Engine;
        var board = engine != null ? engine.m_board : null;
        if (board == null || m_look == null || !m_look.HasTemplate) return;
        var bubbles = ListPool<OnBoardBubble>.Get();
        for (var node = board.m_bubbles.First; node != null; node = node.Next)
            if (CanCarryItem(node.Value)) bubbles.Add(node.Value);
        if (bubbles.Count == 0)
        {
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
            int top = manager != null ? manager.GetVisibleTopRow(false, 0) : int.MaxValue;
            int count = Math.Min(bubbles.Count, m_maxNumberInScene);
            for (int i = 0; i < count; i++)
            {
                var bubble = bubbles[i];
                if (!CanCarryItem(bubble)) continue;
                AttachToBubble(bubble);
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
        if (m_look == null || !m_look.Attach(onBoardBubble)) return;
        onBoardBubble.def.AddTag(BubbleTagDef.Tag.AttachedCollectable);
    }

    /// <summary>The bubble burst with its item: the item plays its collect animation over the board.</summary>
    public void CollectAttachedBubble(OnBoardBubble onBoardBubble)
    {
        var item = m_look?.TakeForCollect(onBoardBubble);
        m_collectItemCount++;
        if (item == null) return;
        var engine = Engine;
        if (engine != null && engine.m_rootTransform != null) m_look!.Lift(item, engine.m_rootTransform);
        if (!gameObject.ActiveInHierarchy)
        {
            m_look!.Destroy(item);
            return;
        }
        StartRoutine(CollectCo(item));
    }

    private IEnumerator CollectCo(object item)
    {
        m_collectingCount++;
        var engine = Engine;
        var busyLock = new object();
        if (engine != null) engine.AddBusyLock(busyLock);
        try
        {
            yield return m_look!.PlayCollect(item);
        }
        finally
        {
            m_collectingCount--;
            m_look?.Destroy(item);
            if (engine != null) engine.RemoveBusyLock(busyLock);
        }
    }

    public void RemoveAttachedBubble(OnBoardBubble onBoardBubble) => m_look?.Remove(onBoardBubble);

    /// <summary>A new play: no item template and nothing collected yet.</summary>
    public void ResetState()
    {
        m_look?.SetTemplate(null);
        m_attachedItemIcon = null;
        m_collectItemCount = 0;
    }
}
