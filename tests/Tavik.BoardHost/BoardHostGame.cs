using Tavik.Engine;

namespace Tavik;

/// <summary>The level the board demos, the tests and the benchmarks play the board in: it answers the board
/// (<see cref="IBoardLevel"/>), the shot's flight (<see cref="IShotFlightListener"/>) and the turret
/// (<see cref="ITurretHost"/>) from plain values its caller sets, holds the scene's references and ticks the
/// solve engine. It is no level controller: nothing is set up at its start, it has no booster bar beyond a
/// counting stand-in, and the end of a round leads nowhere (the round is still counted and announced).</summary>
public class BoardHostGame : Behaviour, IBoardLevel, IShotFlightListener, ITurretHost
{
    // The parts of the scene, set by the scene's builder.
    public Stage m_stage = null!;
    public BubbleHud m_hud = null!;
    public BoardManager m_boardManager = null!;
    public BubbleSystem m_bubbleSystem = null!;
    public BubbleTurret? m_turret;
    public BubbleTrailController? m_trailController;

    /// <summary>The level's goal: none until a caller sets one.</summary>
    [NonSerialized] public readonly BoardHostGoal m_goal = new();
    /// <summary>Takes the board's reports to the booster bar.</summary>
    [NonSerialized] public readonly BoardHostBoosters m_boosters;

    /// <summary>Shots whose processing has completed.</summary>
    [NonSerialized] public int m_roundCompletedCount;
    /// <summary>Shots that made a colour match themselves.</summary>
    [NonSerialized] public int m_colorMatchShotCount;
    /// <summary>Colour shots fired through <see cref="OnShootBubble"/>.</summary>
    [NonSerialized] public int m_colorShotCount;
    /// <summary>Shots the board gave (positive) or took (negative).</summary>
    [NonSerialized] public int m_boardShotCount;
    /// <summary>Gems that reached the goal counter.</summary>
    [NonSerialized] public int m_collectedGemCount;

    /// <summary>Raised at the end of every shot's processing.</summary>
    public event Action? m_onRoundCompletedEvent;
    /// <summary>A gem left the board at this world position.</summary>
    public event Action<Vector3>? m_onGemCollectStartEvent;
    /// <summary>A star reached the score bar, with its index.</summary>
    public event Action<int>? m_onStarCollectedEvent;

    public BoardHostGame() => m_boosters = new BoardHostBoosters(this);

    // ---- the level's state, as its caller sets it ----

    /// <summary>The layout is done (the solve engine ticks from then on).</summary>
    public bool IsGameSetup { get; set; }
    public bool IsGameStarted { get; set; }
    public bool IsGamePaused { get; set; }
    public bool IsGameCompleted { get; set; }
    public int LevelSeed { get; set; }
    /// <summary>The level on the board; its scores are the stars' thresholds.</summary>
    public BubbleLevelDef? LevelDef { get; set; }
    public bool DontCollectDropBubble { get; set; }
    public float CellRadius { get; private set; }
    public float CellInnerRadius { get; private set; }
    public float FireBallRadius { get; private set; }

    /// <summary>Takes the shot's radii from the board's cell radius, in the level's proportions.</summary>
    public void SetCellRadius(float radius)
    {
        CellRadius = radius;
        CellInnerRadius = 0.16f * radius;
        FireBallRadius = 0.9f * radius;
    }

    public Board? m_board => m_boardManager != null ? m_boardManager.m_board : null;

    // ---- life in the scene ----

    protected override void Awake() => BoardLevel.Current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(BoardLevel.Current, this)) BoardLevel.Current = null;
    }

    protected override void Update()
    {
        if (m_bubbleSystem != null) m_bubbleSystem.Tick(IsGameStarted, IsGameSetup);
    }

    /// <summary>The solve engine, its flight or the turret is still working.</summary>
    public bool IsBusy()
    {
        if (m_bubbleSystem == null) return false;
        var flight = m_bubbleSystem.m_bubbleMovement;
        return m_bubbleSystem.IsBusy() || (flight != null && flight.IsRunning()) || (m_turret != null && m_turret.IsBusy);
    }

    // ---- the board's questions ----

    Board? IBoardLevel.Board => m_board;
    BoardManager? IBoardLevel.BoardManager => m_boardManager != null ? m_boardManager : null;
    BubbleSystem? IBoardLevel.BubbleSystem => m_bubbleSystem != null ? m_bubbleSystem : null;
    IBoardStage? IBoardLevel.Stage => m_stage != null ? m_stage : null;
    Bounds? IBoardLevel.TopBarBounds => m_hud != null ? m_hud.GetTopbarBounds() : null;
    IBoardGoal? IBoardLevel.Goal => m_goal;
    IBoardTurret? IBoardLevel.Turret => m_turret != null ? m_turret : null;
    IBoardBoosters? IBoardLevel.Boosters => m_boosters;

    void IBoardLevel.OnBoardBubbleCollected(BubblePrefab.Type kind) => m_goal.OnCollected(kind);

    void IBoardLevel.CountBoardShots(int change) => m_boardShotCount += change;

    int[]? IBoardLevel.StarScores => LevelDef != null ? LevelDef.scores : null;
    bool IBoardLevel.IsBlackTheme => false;

    IBoardStarBar? IBoardLevel.StarBar
    {
        get
        {
            var bar = m_hud != null ? m_hud.GetStarProgressBar() : null;
            return bar != null ? bar : null;
        }
    }

    void IBoardLevel.OnStarCollected(int starIndex) => m_onStarCollectedEvent?.Invoke(starIndex);

    /// <summary>No goal card: collected gems fly as the effect's own picture.</summary>
    Sprite? IBoardLevel.GoalIcon => null;
    Vector3? IBoardLevel.GemDropPoint => m_hud != null ? m_hud.GetGemDropPoint() : null;
    void IBoardLevel.OnGemCollectStart(Vector3 worldPosition) => m_onGemCollectStartEvent?.Invoke(worldPosition);

    void IBoardLevel.OnGemLanded()
    {
        if (m_hud != null) m_hud.UpdateTargetWithAnimation();
    }

    void IBoardLevel.OnGemCollected() => m_collectedGemCount++;
    void IBoardLevel.ResetCollectedGems() => m_collectedGemCount = 0;

    /// <summary>Once at the end of every shot's processing: the goal is checked, the round counted and
    /// announced; nothing else follows.</summary>
    public void OnRoundCompleted()
    {
        if (m_bubbleSystem != null && m_bubbleSystem.IsPlayerBubbleCauseColorMatch()) m_colorMatchShotCount++;
        ((IBoardGoal)m_goal).CheckCompleted();
        m_roundCompletedCount++;
        m_onRoundCompletedEvent?.Invoke();
    }

    // ---- the turret's and the flight's questions ----

    public bool CanTurretShootBubble() => IsGameStarted && !IsGamePaused && !IsGameCompleted;

    /// <summary>The turret (or a harness) fired: handed to the solve engine, which flies it.</summary>
    public void OnShootBubble(BubbleView view, bool isBooster, bool isEnergyBooster, Vector2 dir)
    {
        if (m_bubbleSystem == null) return;
        if (!isBooster) m_colorShotCount++;
        if (m_bubbleSystem.m_bubbleMovement is BubbleMovement flight && flight.m_listener == null) flight.m_listener = this;
        m_bubbleSystem.ShootPlayerBubble(view, dir);
        if (m_turret != null) ShotLaunchLook.OnLaunch(view, dir, this, m_bubbleSystem, m_turret, ref m_trailController, Transform);
    }

    /// <summary>No booster bar: no booster is ever loaded.</summary>
    public void EndBooster(bool used) { }

    public bool IsUsingBooster() => false;

    public bool IsSolveEngineBusy() => m_bubbleSystem != null && m_bubbleSystem.IsBusy();

    public int ColorShotCount() => m_colorShotCount;

    public void OnPlayerBubbleMoveCompleted(PlayerBubbleInfo info)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.EndPlayerBubbleMove(info);
        ShotLaunchLook.OnLanded(info, m_trailController);
    }

    public void DestroyBubbleByPlayerBubble(OnBoardBubble bubble, EffectCauseReason cause)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.DestroyBubbleByPlayerBubble(bubble, cause);
    }

    public void OnBubbleOverlapByPlayerBubbleWhileMove(BubbleView view, OnBoardBubble bubble)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.OnBubbleOverlapByPlayerBubbleWhileMove(view, bubble);
    }
}

/// <summary>The board host's goal: none, or collecting a number of bubbles of one kind. Every kind collected
/// is counted from the start, as the level's statistics count them; once met, the goal stays met.</summary>
public sealed class BoardHostGoal : IBoardGoal
{
    private readonly Dictionary<BubblePrefab.Type, int> m_collected = new();

    /// <summary>The kind to collect; null: no goal.</summary>
    public BubblePrefab.Type? m_collectKind;
    public int m_collectCount;
    /// <summary>Set by the check, or by a caller that wants the goal met.</summary>
    public bool m_isCompleted;
    /// <summary>Times the board told the goal's view that the goal changed.</summary>
    public int m_changedCount;

    public void SetCollectGoal(BubblePrefab.Type kind, int count)
    {
        m_collectKind = kind;
        m_collectCount = count;
    }

    /// <summary>Bubbles of the kind that left the board collected.</summary>
    public int Collected(BubblePrefab.Type kind) => m_collected.TryGetValue(kind, out int n) ? n : 0;

    internal void OnCollected(BubblePrefab.Type kind) => m_collected[kind] = Collected(kind) + 1;

    bool IBoardGoal.IsCollectGoal => m_collectKind != null;
    bool IBoardGoal.IsCompleted => m_isCompleted;

    void IBoardGoal.CheckCompleted()
    {
        if (m_isCompleted || m_collectKind is not { } kind) return;
        m_isCompleted = Collected(kind) >= m_collectCount;
    }

    void IBoardGoal.TriggerChanged() => m_changedCount++;
}

/// <summary>The board host's booster bar: it has no buttons; it counts the combo reports, and takes landed
/// bubbles without a flight while <see cref="m_acceptCollect"/> is set.</summary>
public sealed class BoardHostBoosters : IBoardBoosters
{
    private readonly BoardHostGame m_host;

    /// <summary>Combo reports (rises, and breaks).</summary>
    public int m_comboIncreaseCount, m_comboResetCount;
    /// <summary>Landed bubbles taken.</summary>
    public int m_collectedCount;
    public bool m_acceptCollect;

    public BoardHostBoosters(BoardHostGame host) => m_host = host;

    public bool CollectBubble(OnBoardBubble bubble)
    {
        if (!m_acceptCollect) return false;
        m_collectedCount++;
        var manager = m_host.m_boardManager;
        if (manager != null) manager.DestroyBubbleView(bubble);
        return true;
    }

    public void UpdateComboRewardBooster(bool increase)
    {
        if (increase) m_comboIncreaseCount++;
        else m_comboResetCount++;
    }
}
