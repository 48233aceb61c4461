using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The solve engine of the board. Turns one fired bubble into everything that follows from it:
/// attaching it, the solve requests drained first in, first out through the processor chain, the timed board
/// modifiers of the special bubbles, the drops of what no longer hangs, the between-shot stages of the board
/// elements, the combo and the score, and finally <see cref="IBoardLevel.OnRoundCompleted"/>. It reports busy
/// from the shot until then and while any busy lock is held.</summary>
public partial class BubbleSystem : Behaviour
{
    public const float kHangQuietTime = 0.1f;
    public const float kBoardScrollInterval = 0.5f;
    public const float kWingTargetInterval = 0.25f;
    public const float kShotSpringForce = 160f;

    public Board? m_board;
    /// <summary>The level this board is played in, taken at the start.</summary>
    [NonSerialized] public IBoardLevel? m_level;
    /// <summary>Set in the scene: parent of loose bubble views.</summary>
    public Transform m_rootTransform;
    /// <summary>Set in the scene: the shot flight.</summary>
    public IShotFlight? m_bubbleMovement;
    /// <summary>Set in the scene.</summary>
    public BubbleFinder m_bubbleFinder;
    public BoardManager? m_boardManager;
    public BoardScroller? m_boardScroller;
    public readonly List<BubbleController> m_bubbleControllerList = new();
    /// <summary>Set in the scene.</summary>
    public BubbleSpringPointForce m_bubbleSpringPointForce;
    /// <summary>Set in the scene; null once its object is gone.</summary>
    public IBoardEffects? m_effectManager { get => BoardLevel.Live(m_effects); set => m_effects = value; }
    private IBoardEffects? m_effects;
    /// <summary>Set in the scene.</summary>
    public BubbleDropManager m_bubbleDropManager;
    public DirectionalLaserController? m_directionalLaserController;
    public ModifiedBubbleController? m_modifiedBubbleController;
    public ColorBubbleController? m_colorBubbleController;
    public BubbleSpiritController? m_spiritController;
    public BubbleBugController? m_bubbleBugController;
    public VolcanoController? m_volcanoController;
    public readonly BubbleScoreController m_scoreController = new();
    public readonly BubbleSoundController m_soundController = new();
    public readonly RedudCollectController m_redudCollectController = new();
    public readonly StarCollectController m_starCollectController = new();
    public readonly BubbleWingController m_wingController = new();
    public readonly WheelController m_wheelController = new();
    public readonly TimboController m_timboController = new();
    public readonly BubbleCuttleFishController m_cuttleFishController = new();
    /// <summary>Set in the scene.</summary>
    public CollectAttachedBubbleController m_collectAttachedBubbleController;
    public readonly BubbleControllerManager m_bubbleControllerManager = new();
    private readonly HashSet<object> m_busyLockObjects = new();

    /// <summary>The score after a change; published at most once per frame.</summary>
    public static event Action<int>? s_onScoreChangeEvent { add => s_onScoreChangeEventSlot.Value += value; remove => s_onScoreChangeEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<int>?> s_onScoreChangeEventSlot = new();

    public int m_starCount;
    public int m_combo;
    /// <summary>Wheel turns in progress; no hang drop runs meanwhile.</summary>
    public int m_blockTickHang;
    public ProcessingContext m_context = new();
    private readonly List<SolveBubbleProcessor> m_bubbleProcessor = new();
    /// <summary>Time spent in the engine's routines: the shots' processing, the modifiers and the drops.</summary>
    public readonly RoutineWorkClock m_workClock = new();
    /// <summary>The part of it spent in the board manager: taking bubbles off the board (their views and
    /// colliders back to the pools) and recounting the board's colours.</summary>
    public readonly RoutineWorkClock m_boardManagerClock = new();

    // The shot the processing routine works on; null once it failed to attach.
    private PlayerBubbleInfo? m_routineShot;
    // Raised by every reset, so a routine of an earlier play knows it has been cut off.
    private int m_playGeneration;
    private CancellationTokenSource m_resetCancellation = new();
    // Bubbles whose hit mark must be cleared at the end of the shot.
    private readonly List<OnBoardBubble> m_hitBubbles = new();

    protected override void Awake()
    {
        m_context = new ProcessingContext();
        RegisterProcessor();
        CreateBubbleControllers();
        ControllerViews.AttachAll(this);
        m_bubbleControllerManager.Init(this);
        m_soundController.Init(this);
        m_scoreController.Init(this);
        m_redudCollectController.Init(this);
        m_starCollectController.Init(this);
    }

    private void CreateBubbleControllers()
    {
        m_bubbleControllerList.Clear();
        // Every marked controller, in its solve order; those other parts reach by a field are those very ones.
        BubbleController[] held = { m_cuttleFishController, m_wingController, m_wheelController, m_timboController };
        foreach (var type in BoardElements.InOrder)
            m_bubbleControllerList.Add(Array.Find(held, c => c.GetType() == type) ?? (BubbleController)Activator.CreateInstance(type)!);
        m_spiritController = GetBubbleController<BubbleSpiritController>();
        m_bubbleBugController = GetBubbleController<BubbleBugController>();
        m_volcanoController = GetBubbleController<VolcanoController>();
        m_modifiedBubbleController = GetBubbleController<ModifiedBubbleController>();
        m_colorBubbleController = GetBubbleController<ColorBubbleController>();
        m_directionalLaserController = GetBubbleController<DirectionalLaserController>();
    }

    protected override void Start()
    {
        TakeGame();
        foreach (var controller in m_bubbleControllerList) controller.Init(this);
    }

    private void TakeGame()
    {
        var level = BoardLevel.Current;
        if (level == null) return;
        m_level = level;
        var board = level.Board;
        if (board != null) m_board = board;
        var manager = level.BoardManager;
        if (manager != null)
        {
            m_boardManager = manager;
            m_boardScroller = manager.m_boardScroller;
        }
    }

    // ---- per frame ----

    /// <summary>Every frame, from the level controller.</summary>
    public void Tick(bool gameIsStarted, bool gameIsSteup)
    {
        if (gameIsSteup)
        {
            var turret = Level?.Turret;
            if (turret != null) turret.Tick();
        }
        if (!gameIsStarted) return;
        if (m_boardScroller != null) m_boardScroller.TickFocusTargetView();
        foreach (var controller in m_bubbleControllerList)
            if (controller is ITickable tickable) tickable.Tick();
    }

    protected override void FixedUpdate()
    {
        if (!IsGameStarted) return;
        if (m_boardManager != null) m_boardManager.UpdateVisibleBubbleSpring(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (IsGameStarted) m_scoreController.Flush();
    }

    private bool IsGameStarted => Level is { IsGameStarted: true };

    /// <summary>The level while it lives.</summary>
    private IBoardLevel? Level => BoardLevel.Live(m_level);

    // ---- level flow ----

    public void OnLevelLoadComplete()
    {
        ForgetSupport();
        foreach (var controller in m_bubbleControllerList) controller.LevelLoadComplete();
    }

    /// <summary>True while a shot is processed, while a busy lock is held or while wings fly.</summary>
    public bool IsBusy() => m_context.isRunning || m_busyLockObjects.Count > 0 || m_wingController.IsRunning();

    public void AddBusyLock(object lockObject) => m_busyLockObjects.Add(lockObject);

    public void RemoveBusyLock(object lockObject) => m_busyLockObjects.Remove(lockObject);

    public bool IsPlayerBubbleCauseColorMatch() => m_context.isPlayerBubbleCauseColorMatch;

    public int GetCombo() => m_combo;

    public bool IsPlayerBubble(OnBoardBubble bubble)
    {
        var shot = m_context.playerBubble;
        return shot != null && shot.onBoardBubble != null && ReferenceEquals(shot.onBoardBubble, bubble);
    }

    /// <summary>A new play of the level begins. A shot still being processed is cut off with everything it
    /// started, so nothing of the old play reaches the new one.</summary>
    public void ResetState()
    {
        m_playGeneration++;
        StopAllRoutines();
        m_resetCancellation.Cancel();
        m_resetCancellation.Dispose();
        m_resetCancellation = new CancellationTokenSource();
        m_context = new ProcessingContext();
        m_routineShot = null;
        m_busyLockObjects.Clear();
        ClearStateHit();
        m_blockTickHang = 0;
        ForgetSupport();
        foreach (var controller in m_bubbleControllerList)
            if (controller is IResetState reset) reset.ResetState();
        m_starCount = 0;
        m_combo = 0;
        m_scoreController.ResetState();
        if (m_effectManager != null) m_effectManager.ResetState();
        m_redudCollectController.ResetState();
        if (m_collectAttachedBubbleController != null) m_collectAttachedBubbleController.ResetState();
    }

    public void OnScoreChange(int score)
    {
        s_onScoreChangeEventSlot.Value?.Invoke(score);
        m_starCollectController.OnScoreChange(score);
    }

    /// <summary>Starts one of the engine's routines, its steps counted on <see cref="m_workClock"/>.</summary>
    public Routine RunRoutine(IEnumerator routine) => StartRoutine(m_workClock.Wrap(routine));

    // ---- board work that nobody awaits ----

    /// <summary>Cancelled by every reset.</summary>
    public CancellationToken ResetToken => m_resetCancellation.Token;

    /// <summary>Starts board work that nobody awaits: it continues on the frame scheduler (await
    /// <see cref="Frame"/> with the token it is given), a failure goes to the log, and a reset cancels it.</summary>
    public void RunForget(Func<CancellationToken, Task> work, string context)
    {
        Task task;
        try
        {
            task = work(m_resetCancellation.Token);
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
            return;
        }
        task.Forget(context);
    }

    // ---- controllers ----

    /// <summary>The first controller of the list that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetBubbleController<T>() where T : BubbleController
    {
        foreach (var controller in m_bubbleControllerList)
            if (controller is T found) return found;
        return null;
    }

    public bool HasAnyControllerBusy()
    {
        foreach (var controller in m_bubbleControllerList)
            if (controller.IsRunning()) return true;
        return false;
    }

    // ---- requests ----

    public SolveBubbleInfo AddBubbleToSolve(OnBoardBubble bubble, SolveBubbleInfo.Reason reason)
    {
        var info = new SolveBubbleInfo { reason = reason, sourceBubble = bubble };
        m_context.solveBubbleList.Add(info);
        return info;
    }

    public SolveBubbleInfo AddBubbleToSolve(OnBoardBubble bubble, BoardModifier modifier)
    {
        var info = new SolveBubbleInfo { reason = SolveBubbleInfo.Reason.BoardModifier, sourceBubble = bubble, boardModifier = modifier };
        m_context.solveBubbleList.Add(info);
        return info;
    }

    /// <summary>Offers the request to the chain until a processor takes it; the last one takes everything.</summary>
    public bool SolveBubble(SolveBubbleInfo info)
    {
        var bubble = info.sourceBubble;
        for (int i = 0; i < m_bubbleProcessor.Count; i++)
            if (m_bubbleProcessor[i](bubble, info)) return true;
        return false;
    }

    // ---- calls from the flight and the spirits ----

    /// <summary>The shot passes through a penetrable bubble: it bursts without a request or a score.</summary>
    public void DestroyBubbleByPlayerBubble(OnBoardBubble bubble, EffectCauseReason cause)
    {
        if (bubble is IBubbleBurstAnimation burst) burst.PlayBurstAnimation(cause);
        RemoveFromBoard(bubble, false);
        DestroyView(bubble);
    }

    /// <summary>A fireball overlaps a board bubble: each bubble is solved once per shot.</summary>
    public void OnBubbleOverlapByPlayerBubbleWhileMove(IBubbleView view, OnBoardBubble bubble)
    {
        var cell = bubble.pos;
        if (m_context.ignoreBubbleList.Contains(cell)) return;
        m_context.ignoreBubbleList.Add(cell);
        if (!bubble.isMarkedTobeRemoved) AddBubbleToSolve(bubble, SolveBubbleInfo.Reason.MovingBooster);
    }

    /// <summary>A spirit reached a cell: its bubble is hit, unless there is none, it is leaving or closed.</summary>
    public bool OnSpiritReachTarget(Vector2Int targetCell, BubbleSpiritType spiritType)
    {
        var board = m_board;
        var bubble = board != null ? BubbleFinder.GetBubbleInside(board, targetCell) : null;
        if (bubble == null || bubble.isMarkedTobeRemoved || bubble.def.blockerCloseState) return false;
        AddBubbleToSolve(bubble, SolveBubbleInfo.Reason.Spirit).spiritType = spiritType;
        return true;
    }

    // ---- the road of a shot ----

    /// <summary>Starts processing a fired bubble; the flight flies it.</summary>
    public void ShootPlayerBubble(IBubbleView? bubbleView, Vector2 dir) => StartShot(bubbleView, dir, true);

    /// <summary>Starts processing a bubble placed by code into the cell under its view, without a flight
    /// (until the shooter aims, and for shots the game places itself).</summary>
    public void PlacePlayerBubble(IBubbleView? bubbleView, Vector2 dir) => StartShot(bubbleView, dir, false);

    private void StartShot(IBubbleView? bubbleView, Vector2 dir, bool fly)
    {
        if (!BoardViewParts.IsLive(bubbleView))
        {
            Log.Error("ShootPlayerBubble: no bubble view");
            return;
        }
        if (m_context.isRunning)
        {
            // One shot at a time: a second one would share the context with the first.
            Log.Error("ShootPlayerBubble: a shot is still being processed; the bubble is dropped");
            BoardBubbleViews.Current.RecycleView(bubbleView!);
            return;
        }
        var level = m_level;
        m_context.playerBubble = new PlayerBubbleInfo
        {
            view = bubbleView,
            bubbleDef = bubbleView!.ShownDef,
            cellRadius = level != null ? level.CellRadius : 0.5f,
            cellInnerRadius = level != null ? level.CellInnerRadius : 0.08f,
        };
        RunRoutine(ProcessPlayerBubbleMove(dir, fly));
    }

    private IEnumerator ProcessPlayerBubbleMove(Vector2 dir, bool fly)
    {
        m_context.isRunning = true;
        m_context.isPlayerBubbleMoving = true;
        var shot = m_context.playerBubble!;
        if (fly && BoardViewParts.IsLive(m_bubbleMovement)) m_bubbleMovement!.StartMove(shot, dir);
        else
        {
            if (fly) Log.Error("ShootPlayerBubble: no shot flight in the scene; the shot lands where it is");
            float length = dir.magnitude;
            shot.dir = length > 0.00001f ? dir / length : Vector2.zero;
            var def = shot.bubbleDef;
            if (def.HasAnyTag(BubbleTagDef.Tag.Lightning) || def.HasAnyTag(BubbleTagDef.Tag.FireBall)) shot.cannotAttachToBoard = true;
            EndPlayerBubbleMove(shot);
        }
        yield return ProcessBubbleCo();
        m_context.playerBubble = null;
    }

    /// <summary>The flight has ended; the processing attaches the shot on its next pass.</summary>
    public void EndPlayerBubbleMove(PlayerBubbleInfo playerBubbleInfo)
    {
        var def = playerBubbleInfo.bubbleDef;
        if (def != null && def.HasAnyTag(BubbleTagDef.Tag.Booster)) m_context.positiveBoardModifierCount++;
        m_context.isPlayerBubbleMoving = false;
    }

    private void DrainSolveList()
    {
        var list = m_context.solveBubbleList;
        // Requests added while draining are taken in the same pass, in the order added.
        for (int i = 0; i < list.Count; i++)
        {
            var info = list[i];
            var bubble = info.sourceBubble;
            if (bubble == null || bubble.isMarkedTobeRemoved) continue;
            if (!bubble.isOnBoard && !IsPlayerBubble(bubble)) continue;
            try
            {
                SolveBubble(info);
            }
            catch (Exception e)
            {
                Log.Exception(e, "SolveBubble " + bubble.def);
            }
        }
        list.Clear();
    }

    private bool TryAttach(PlayerBubbleInfo shot)
    {
        try
        {
            bool attached = AttachPlayerBubbleOnBoard(shot);
            var bubble = shot.onBoardBubble;
            if (attached && bubble != null && bubble.isOnBoard) NoteSupportSeed(bubble);
            return attached;
        }
        catch (Exception e)
        {
            Log.Exception(e, "AttachPlayerBubbleOnBoard");
            return shot.onBoardBubble != null;
        }
    }

    /// <summary>The idle test of the processing: no running modifier, no pending request, no busy controller.</summary>
    private bool IsIdle() =>
        m_context.runningBoardModifiers.Count == 0 && m_context.solveBubbleList.Count == 0 && !HasAnyControllerBusy();

    private int StageTopRow() => m_boardManager != null ? m_boardManager.GetVisibleTopRow(true, 1) : int.MaxValue;

    private IBoardGoal? GameTarget => Level?.Goal;

    private void UpdateComboRewardBooster(bool increase)
    {
        var boosters = Level?.Boosters;
        if (boosters != null) boosters.UpdateComboRewardBooster(increase);
    }

    /// <summary>Attaches the shot to the cell under its view and solves it at once with its neighbours.</summary>
    public bool AttachPlayerBubbleOnBoard(PlayerBubbleInfo playerBubbleInfo)
    {
        var board = m_board!;
        var view = playerBubbleInfo.view;
        var def = playerBubbleInfo.bubbleDef;
        if (!BoardViewParts.IsLive(view) || def == null)
        {
            BoardServices.Current.ReportException(new InvalidOperationException("invalid position for shot without a view"));
            return false;
        }
        if (!CalculateTargetCellPosition(playerBubbleInfo))
        {
            BoardServices.Current.ReportException(new InvalidOperationException(
                string.Format("invalid position for {0}, bubbleType:{1}", playerBubbleInfo.gridPoint, def.prefabType)));
            return false;
        }
        def.pos = playerBubbleInfo.gridPoint;
        OnBoardBubble? bubble;
        if (playerBubbleInfo.cannotAttachToBoard)
        {
            bubble = OnBoardBubble.CreateBubble(def.prefabType);
            bubble.def = def;
            bubble.Init(this);
            bubble.boardPosition = board.OffsetPointToBoardPosition(def.pos);
            bubble.view = view;
            view!.transform.SetParent(board.m_bubbleContainerTransform, true);
            view.AttachToOnBoardBubble(bubble);
        }
        else
        {
            if (m_boardManager == null || !m_boardManager.AttachPlayerBubbleOnBoard(view)) return false;
            bubble = view!.ShownBubble;
            if (bubble == null) return false;
        }
        if (!def.HasAnyTag(BubbleTagDef.Tag.Booster) && m_boardManager != null && def.pos.y == m_boardManager.m_levelStartTopRow)
            m_boardManager.AddToRoof(bubble);
        playerBubbleInfo.onBoardBubble = bubble;

        if (m_bubbleSpringPointForce != null) m_bubbleSpringPointForce.AddDirectionalForce(view.transform.Position, playerBubbleInfo.dir);
        if (bubble.bubbleSpring != null) bubble.bubbleSpring.AddForce(playerBubbleInfo.dir * kShotSpringForce);

        SolveBubble(new SolveBubbleInfo { reason = SolveBubbleInfo.Reason.PlayerBubble, sourceBubble = bubble });

        if (def.color != BubbleDef.kNoColorIndex || def.HasAnyTag(BubbleTagDef.Tag.MatchAllColor))
        {
            var neighbours = ListPool<OnBoardBubble>.Get();
            try
            {
                m_bubbleFinder.GetNeighbourBubbles(def.pos, def.patternType, def.rotation, neighbours, OnBoardBubble.NextVersion(), null);
                foreach (var neighbour in neighbours)
                {
                    if (neighbour.isMarkedTobeRemoved || neighbour.def.blockerCloseState) continue;
                    SolveBubble(new SolveBubbleInfo { reason = SolveBubbleInfo.Reason.PlayerBubbleCollided, sourceBubble = neighbour, arg = bubble });
                }
            }
            finally
            {
                ListPool<OnBoardBubble>.Release(neighbours);
            }
        }
        return true;
    }

    /// <summary>The cell under the shot's view. It is usable when it lies within its row and is empty, or when
    /// the shot does not stay on the board; a cell outside the row is refused before any lookup.</summary>
    private bool CalculateTargetCellPosition(PlayerBubbleInfo playerBubbleInfo)
    {
        var board = m_board!;
        var world = playerBubbleInfo.view!.transform.Position;
        var cell = board.WorldPositionToOffsetPoint(new Vector2(world.x, world.y));
        playerBubbleInfo.gridPoint = cell;
        bool insideRow = BoardRowWidth.IsInsideRow(cell);
        playerBubbleInfo.hasValidCellPosition = insideRow && board.IsCellEmpty(cell);
        bool usable = insideRow && (playerBubbleInfo.hasValidCellPosition || playerBubbleInfo.cannotAttachToBoard);
        if (!usable) Log.Error("CalculateTargetCellPosition, error pos {0}", cell);
        return usable;
    }

    // ---- helpers ----

    /// <summary>Where a bubble is seen: its view, or its cell when it has no view.</summary>
    public Vector3 GetBubbleWorldPosition(OnBoardBubble bubble)
    {
        var view = bubble.view;
        if (BoardViewParts.IsLive(view)) return view!.transform.Position;
        var board = m_board;
        return board != null && board.m_boardTransform != null ? board.m_boardTransform.TransformPoint(bubble.boardPosition) : bubble.boardPosition;
    }

    private static void PlayBurst(OnBoardBubble bubble, EffectCauseReason cause)
    {
        if (bubble is IBubbleBurstAnimation burst) burst.PlayBurstAnimation(cause);
    }

    private static void RebuildView(OnBoardBubble bubble)
    {
        bubble.NoteColorChanged();
        var view = bubble.view;
        if (BoardViewParts.IsLive(view)) view!.Construct(bubble.def);
    }
}
