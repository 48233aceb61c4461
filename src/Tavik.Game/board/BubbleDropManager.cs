using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Lets the bubbles that no longer hang fall: takes them off the board, releases them row by row,
/// lowest row first, as dynamic bodies with a small random push and spin, and settles each one when it lands
/// on the floor above the turret: it scores double, may go to the collect booster, and otherwise bursts.
/// A fall always ends: a bubble that passes below the floor or falls for more than 5 s counts as landed.</summary>
public class BubbleDropManager : Behaviour, ICollisionEnter2DHandler
{
    public const string kDropSound = "Drop";
    public const float kRowInterval = 0.02f;
    public const float kGravityFactor = 1.7f;
    /// <summary>A fall that lasts longer counts as a landing.</summary>
    public const float kMaxFallSeconds = 5f;

    public IBoardLevel? m_level;
    /// <summary>Set in the scene: where the views of dropped bubbles wait and fall.</summary>
    public Transform m_rootTransform;
    /// <summary>Set in the scene, on this object, on the "Floor" layer.</summary>
    public BoxCollider2D m_floorCollider;
    /// <summary>Drop routines started that have not released their last bubble yet.</summary>
    public int m_inDrapStartCount;
    public readonly HashSet<OnBoardBubble> m_droppingBubbles = new();
    public IBoardBoosters? m_boosterManager;
    // Drop routines are counted with the solve engine's work when there is an engine.
    private readonly RoutineWorkClock m_ownWorkClock = new();
    private readonly Dictionary<OnBoardBubble, float> m_fallStartTimes = new();
    private readonly List<OnBoardBubble> m_landed = new();

    protected override void Start() => TakeGame();

    private void TakeGame()
    {
        if (Level == null) m_level = BoardLevel.Current;
        var level = Level;
        if (level != null && Boosters == null) m_boosterManager = level.Boosters;
    }

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    private IBoardBoosters? Boosters => BoardLevel.Live(m_boosterManager);

    private BubbleSystem? Engine
    {
        get
        {
            TakeGame();
            return Level?.BubbleSystem;
        }
    }

    private BoardManager? Manager
    {
        get
        {
            TakeGame();
            return Level?.BoardManager;
        }
    }

    public bool IsInDropStart() => m_inDrapStartCount > 0;

    public bool HasBubbleDroping() => m_droppingBubbles.Count > 0;

    /// <summary>Takes the bubbles off the board (the list is filtered in place and kept) and starts releasing
    /// them. Bubbles already leaving, or that the solve engine claims, are left out.</summary>
    public void StartDropBubble(List<OnBoardBubble> bubbles, int combo, bool canbeCollectedByBooster, Action? onDropStartCompleteEvent)
    {
        if (bubbles.Count == 0) return;
        var engine = Engine;
        var manager = Manager;
        for (int i = bubbles.Count - 1; i >= 0; i--)
        {
            var bubble = bubbles[i];
            if (bubble.isMarkedTobeRemoved || (engine != null && engine.OnBubbleWillBeDrop(bubble)))
            {
                bubbles.RemoveBySwap(i);
                continue;
            }
            bubble.combo = combo;
            bubble.canBeCollectedByBooster = canbeCollectedByBooster;
            TakeOffBoard(bubble, manager);
        }
        if (bubbles.Count == 0) return;
        BoardServices.Current.PlaySound(kDropSound);
        var clock = engine != null ? engine.m_workClock : m_ownWorkClock;
        StartRoutine(clock.Wrap(DropBubbleCo(bubbles, onDropStartCompleteEvent)));
    }

    private void TakeOffBoard(OnBoardBubble bubble, BoardManager? manager)
    {
        var engine = Engine;
        if (engine != null) engine.RemoveFromBoard(bubble, true);
        else if (manager != null) manager.RemoveBubbleFromBoard(bubble, true);
        else bubble.isMarkedTobeRemoved = true;
        var view = bubble.view;
        if (BoardViewParts.IsLive(view) && m_rootTransform != null) view!.transform.SetParent(m_rootTransform, true);
    }

    public IEnumerator DropBubbleCo(List<OnBoardBubble> bubbles, Action? onDropStartCompleteEvent)
    {
        m_inDrapStartCount++;
        try
        {
            bubbles.Sort((a, b) => a.pos.y - b.pos.y);
            yield return null;
            if (bubbles.Count == 0) yield break;
            int lastY = bubbles[0].pos.y;
            foreach (var bubble in bubbles)
            {
                DropBubble(bubble);
                if (bubble.pos.y != lastY)
                {
                    lastY = bubble.pos.y;
                    yield return new WaitSeconds(kRowInterval);
                }
            }
        }
        finally
        {
            m_inDrapStartCount--;
        }
        if (m_inDrapStartCount == 0) onDropStartCompleteEvent?.Invoke();
    }

    /// <summary>Drops one bubble at once, outside any routine, keeping its combo and collect flag.</summary>
    public void DropSingleBubble(OnBoardBubble bubble)
    {
        var engine = Engine;
        if (engine != null && engine.OnBubbleWillBeDrop(bubble)) return;
        TakeOffBoard(bubble, Manager);
        DropBubble(bubble);
    }

    /// <summary>Releases one bubble as a falling body.</summary>
    public void DropBubble(OnBoardBubble bubble)
    {
        var manager = Manager;
        var level = Level;
        if (level != null && level.DontCollectDropBubble)
        {
            if (manager != null) manager.DestroyBubbleView(bubble);
            return;
        }
        var view = bubble.view;
        if (!BoardViewParts.IsLive(view))
        {
            // Nothing to fall: it lands where it is.
            m_droppingBubbles.Add(bubble);
            Land(bubble);
            return;
        }
        BoardBubbleViews.Current.FitFallingCollider(bubble, view!);
        var viewTransform = view!.transform;
        var body = viewTransform.GetComponent<Rigidbody2D>();
        if (body == null) body = viewTransform.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        body.GravityScale = Board.sBoardScale * kGravityFactor;
        ApplyRandomDropForce(body);
        m_droppingBubbles.Add(bubble);
        m_fallStartTimes[bubble] = Time.time;
        var group = viewTransform.GetComponent<SortingGroup>();
        if (group == null) group = viewTransform.AddComponent<SortingGroup>();
        group.SortingOrder = -1;
    }

    /// <summary>A push up and slightly sideways, leaning left, and a little spin.</summary>
    public void ApplyRandomDropForce(Rigidbody2D body)
    {
        int x = Rand.Range(-2, 2);
        var dir = new Vector2(x, 3f);
        float length = dir.magnitude;
        dir = length > 0.00001f ? dir / length : Vector2.zero;
        body.AddForce(dir * 4f + new Vector2(0f, 0.6f), ForceMode2D.Impulse);
        body.AddTorque(Rand.Range(-12, 12), ForceMode2D.Force);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var own = collision.OwnCollider;
        if (own == null || own.gameObject.Layer != GameObjectLayer.s_floorLayer) return;
        var other = collision.GameObject;
        if (other == null) return;
        var view = other.GetComponent<IBubbleView>();
        if (view == null) return;
        var bubble = view.ShownBubble;
        if (bubble == null || !m_droppingBubbles.Contains(bubble)) return;
        Land(bubble);
    }

    protected override void Update()
    {
        if (m_droppingBubbles.Count == 0) return;
        float now = Time.time;
        float floorBottom = FloorBottom();
        m_landed.Clear();
        foreach (var bubble in m_droppingBubbles)
        {
            var view = bubble.view;
            bool timedOut = !m_fallStartTimes.TryGetValue(bubble, out var since) || now - since > kMaxFallSeconds;
            if (!BoardViewParts.IsLive(view) || timedOut || view!.transform.Position.y < floorBottom) m_landed.Add(bubble);
        }
        foreach (var bubble in m_landed) Land(bubble);
        m_landed.Clear();
    }

    private float FloorBottom()
    {
        if (m_floorCollider == null) return float.MinValue;
        return m_floorCollider.transform.Position.y + m_floorCollider.Offset.y - m_floorCollider.Size.y * 0.5f;
    }

    /// <summary>The bubble has reached the floor: it scores, then the collect booster may take it, or it bursts.</summary>
    private void Land(OnBoardBubble bubble)
    {
        if (!m_droppingBubbles.Remove(bubble)) return;
        m_fallStartTimes.Remove(bubble);
        var engine = Engine;
        var view = bubble.view;
        bool hasView = BoardViewParts.IsLive(view);
        var at = hasView ? view!.transform.Position : engine != null ? engine.GetBubbleWorldPosition(bubble) : bubble.boardPosition;
        if (engine != null) engine.m_scoreController.AddScore(at, bubble.combo, true);
        if (hasView)
        {
            var body = view!.transform.GetComponent<Rigidbody2D>();
            if (body != null) Destroy(body);
            var group = view.transform.GetComponent<SortingGroup>();
            if (group != null) Destroy(group);
        }
        var target = Level?.Goal;
        bool targetCompleted = target != null && target.IsCompleted;
        var boosters = Boosters;
        if (!targetCompleted && bubble.canBeCollectedByBooster && boosters != null && boosters.CollectBubble(bubble)) return;
        if (BoardViewParts.IsLive(view) && BoardServices.Current.IsHighEndDevice && engine != null && engine.m_effectManager != null)
            engine.m_effectManager.PlayBubbleDropBurstWorld(at, false);
        var manager = Manager;
        if (manager != null) manager.DestroyBubbleView(bubble);
    }

    /// <summary>The floor one cell above the turret's first slot, five stage widths wide and one unit high.</summary>
    public void SetupFloor(Vector3 slotWorldPosition)
    {
        var level = Level;
        var board = level?.Board;
        float cell = board != null ? board.m_cellSize : 0f;
        transform.Position = slotWorldPosition + new Vector3(0f, cell, 0f);
        if (m_floorCollider == null) return;
        var stage = level?.Stage;
        float width = stage != null ? 10f * stage.WorldBounds.extents.x : 100f;
        m_floorCollider.Size = new Vector2(width, 1f);
    }

    /// <summary>Every falling bubble goes at once.</summary>
    public void ResetState()
    {
        var manager = Manager;
        foreach (var bubble in m_droppingBubbles)
        {
            var view = bubble.view;
            if (BoardViewParts.IsLive(view))
            {
                var body = view!.transform.GetComponent<Rigidbody2D>();
                if (body != null) Destroy(body);
            }
            if (manager != null) manager.DestroyBubbleView(bubble);
        }
        m_droppingBubbles.Clear();
        m_fallStartTimes.Clear();
    }
}
