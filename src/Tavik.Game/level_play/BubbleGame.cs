using System.Collections;
using Tavik.BubbleGameNS.EffectNS;
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

/// <summary>The controller of the game scene: it owns or references everything a running level needs and
/// drives a run from its start parameter through the board intro, the shots and the round ends to the win
/// or the loss.</summary>
public partial class BubbleGame : Behaviour
{
    public const string kDebugLevelFileName = "CurrentEditLevel.json";

    // The parts of the scene, all set by the scene's builder.
    public Background m_background;
    public PhysicsIndicatorController m_physicsIndicatorController;
    public PlayerAimInput m_aimInput;
    public Stage m_stage;
    public BoardManager m_boardManager;
    public BubbleSystem m_bubbleSystem;
    public BubbleHud m_hud;
    public BubbleTurret m_turret;
    public BubbleGameContext m_gameContext = new();
    public ScenePanelManager m_scenePanelManager;
    public EmitAllBubbleController m_emitAllBubbleController;
    /// <summary>The booster bar; made on the controller's object when the scene sets none.</summary>
    public BoosterManager m_boosterManager = null!;
    public TutorialManager m_tutorialManager = new();
    public BlackLoading m_blackLoading;
    public FiveBubblesLeftHint? m_fiveBubblesLeftHint;
    /// <summary>The "+ n" told over the turret's count when shots are added.</summary>
    public NumberAddedInfoEffect? m_shotsGainInfo;
    public MainCharacter? m_mainCharacter;
    public BubbleTrailController? m_trailController;
    public AlarmEffectController? m_alarmEffectController;
    public PandasManager m_pandasManager = null!;
    public GameModeContext m_gameModeContext = new();
    public InGameCollectionStatistic m_inGameCollectionStatistic = new();
    [NonSerialized] public readonly LevelStatistic m_levelStatistic = new();

    public event Action? m_onGameResetEvent;
    public event Action<float>? m_onPlayingTickEvent;
    [NonSerialized] public float m_aimDuration;
    [NonSerialized] public bool m_isEnergyBoosterFullOnce;
    [NonSerialized] public bool m_isEnergyBoosterFullTutorialShow;
    [NonSerialized] public bool m_isFiveBubblesLeftHint;

    private Action<InputData>? m_onAim;
    private bool m_physicsRequested;

    public static BubbleGame? Instance => BubbleSceneManager.s_bubbleGame;

    public Board? m_board => m_boardManager != null ? m_boardManager.m_board : null;

    /// <summary>The scene is set up for play; the bubble scene manager waits for it while loading.</summary>
    public bool m_isSetup => m_gameContext.gameIsSetup;

    // ---- life in the scene ----

    protected override void Awake()
    {
        BubbleSceneManager.s_bubbleGame = this;
        BoardLevel.Current = this;
        m_gameTarget.Init(this);
        if (m_boosterManager == null) m_boosterManager = GameObject.AddComponent<BoosterManager>();
    }

    protected override void Start()
    {
        m_onAim ??= OnPlayerAim;
        InputData.s_onAimEvent += m_onAim;
        m_turret.m_host = this;
        if (m_turret.m_aimInput == null) m_turret.m_aimInput = m_aimInput;
        InitBoosters();
        m_stage.m_camera.TransparencySortAxis = new Vector3(-1f, 1f, 1f);
        StartRoutine(SetupCoroutine(BubbleGameModeType.Classic));
    }

    protected override void OnDisable() => RequestBanner(false);

    /// <summary>Asks for the banner at the bottom while a level is played, and withdraws the request.</summary>
    private void RequestBanner(bool show)
    {
        if (!AdBannerController.instanceExists) return;
        if (show) AdBannerController.Instance.RequestShow(GameObject, false);
        else AdBannerController.Instance.RequestHide(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(BubbleSceneManager.s_bubbleGame, this)) BubbleSceneManager.s_bubbleGame = null;
        if (ReferenceEquals(BoardLevel.Current, this)) BoardLevel.Current = null;
        if (m_onAim != null) InputData.s_onAimEvent -= m_onAim;
    }

    protected override void Update()
    {
        var context = m_gameContext;
        m_bubbleSystem.Tick(context.gameIsStarted, context.gameIsSetup);
        m_hud.Tick(context.gameIsStarted, context.gameIsSetup);
        if (context.gameIsStarted && !context.gameIsPaused) PlayingTick(Time.DeltaTime);
        CheckTimeout();
    }

    /// <summary>A rescue level whose time is up ends once no shot flies and the board has settled.</summary>
    private void CheckTimeout()
    {
        var context = m_gameContext;
        var manager = m_zuzeVuvuzManager;
        if (m_gameModeContext.currentGameModeType != BubbleGameModeType.ZuzeVuvuz || manager == null) return;
        if (!context.gameIsStarted || context.gameIsPaused || context.gameIsCompleted) return;
        if (m_bubbleSystem.m_context.isPlayerBubbleMoving || IsBusy() || !manager.IsTimeout()) return;
        StartRoutine(LoseCo(GameCompleteType.Timeout));
    }

    /// <summary>Raises the playing tick with the frame time.</summary>
    public void PlayingTick(float delta)
    {
        var handlers = m_onPlayingTickEvent;
        if (handlers == null) return;
        // Every frame: the enumerator walks the handlers without copying them into an array.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(delta); }
            catch (Exception e) { Log.Exception(e, "BubbleGame.m_onPlayingTickEvent"); }
        }
    }

    private Camera? LevelCamera => m_stage != null ? m_stage.m_camera : null;

    // ---- scene set-up for a play mode ----

    /// <summary>The rescue mode's part of the screen exists only while the scene is laid out for that mode.</summary>
    public ZuzeVuvuzManager? m_zuzeVuvuzManager { get; set; }

    /// <summary>The alarm overlay; made from its template the first time it is asked for.</summary>
    public AlarmEffectController? AlarmEffect
    {
        get
        {
            if (m_alarmEffectController == null && Templates.IsRegistered(BubbleTemplates.kAlarm))
            {
                var template = Templates.Load(BubbleTemplates.kAlarm);
                var alarm = template != null ? template.GetComponent<AlarmEffectController>() : null;
                if (alarm != null)
                {
                    m_alarmEffectController = Instantiate(alarm, Transform, false);
                    m_alarmEffectController.GameObject.SetActive(true);
                    if (m_stage != null) m_alarmEffectController.Layout(m_stage);
                }
            }
            return m_alarmEffectController;
        }
    }

    public void InitialLayout(BubbleGameModeType targetGameModeType)
    {
        var top = m_hud.m_topUI;
        if (targetGameModeType == BubbleGameModeType.ZuzeVuvuz)
        {
            if (m_zuzeVuvuzManager == null && top != null && top.m_maxHeightTransform != null)
            {
                m_zuzeVuvuzManager = ZuzeVuvuzManager.Create(top.m_maxHeightTransform);
                if (m_zuzeVuvuzManager != null)
                {
                    top.m_zuzeVuvuzTopBar = m_zuzeVuvuzManager.m_infoBar;
                    if (m_zuzeVuvuzManager.m_pauseButton != null) m_zuzeVuvuzManager.m_pauseButton.OnClick.AddListener(m_hud.OnPauseClick);
                }
            }
        }
        else if (m_zuzeVuvuzManager != null)
        {
            Destroy(m_zuzeVuvuzManager.GameObject);
            m_zuzeVuvuzManager = null;
            if (top != null) top.m_zuzeVuvuzTopBar = null;
        }
        m_hud.InitialLayout(m_gameModeContext, targetGameModeType);
    }

    public IEnumerator SetupCoroutine(BubbleGameModeType targetGameModeType)
    {
        InitialLayout(targetGameModeType);
        m_gameContext.gameIsSetup = false;
        yield return null;
        RequestBoardPhysicsScene();
        var camera = LevelCamera;
        if (camera != null) camera.GameObject.SetActive(false);
        m_gameTarget.Init(this);
        while (!App.instanceExists || !App.Instance.m_isInitCompleted) yield return null;
        m_stage.BuildStage(this, m_gameModeContext);
        while (!m_stage.m_isBuildCompleted) yield return null;
        m_gameContext.SetCellRadius(m_boardManager.m_board.m_cellRadius);
        yield return null;
        yield return null;
        m_turret.Transform.Position = m_stage.GetTurretPosition(m_turret);
        var b = m_turret.m_worldBounds;
        m_turret.m_worldBounds = new Bounds(m_turret.Transform.Position, new Vector3(Math.Max(b.size.x, 3f), m_turret.m_designHeight + 0.6f, 0f));
        m_boardManager.SetupLayout();
        m_turret.SetupLayout();
        m_bubbleSystem.m_bubbleDropManager.SetupFloor(m_turret.GetSlotPosition(0));
        m_hud.SetupUI();
        m_hud.SetupSideWallUI();
        BubbleGameCharacters.Layout(this);
        while (BubbleSceneManager.boardPhysicsScene == null) yield return null;
        m_gameContext.gameIsSetup = true;
    }

    private void RequestBoardPhysicsScene()
    {
        if (m_physicsRequested || BubbleSceneManager.boardPhysicsScene != null) return;
        m_physicsRequested = true;
        var scenes = Runtime.Current.Scenes;
        if (!scenes.IsRegistered(BoardPhysicsScene.kSceneName))
            scenes.Register(BoardPhysicsScene.kSceneName, s => BoardPhysicsScene.Build(s));
        if (scenes.GetSceneByName(BoardPhysicsScene.kSceneName) == null)
            SceneManager.LoadSceneAsync(BoardPhysicsScene.kSceneName, LoadSceneMode.Additive, ScenePhysics.OwnWorld2D);
    }

    /// <summary>Makes the scene live once: the controller, the backdrop, the aim input and the board's
    /// physics scene.</summary>
    public void OnSceneStart()
    {
        if (BubbleSceneManager.s_sceneIsStarted) return;
        BubbleSceneManager.s_sceneIsStarted = true;
        Enabled = true;
        m_background.GameObject.SetActive(true);
        m_aimInput.GameObject.SetActive(true);
        var physics = BubbleSceneManager.boardPhysicsScene;
        if (physics != null) physics.GameObject.SetActive(true);
        BubbleSceneManager.OnSceneStart();
    }

    /// <summary>Hides the scene and stops it until the next start.</summary>
    public void OnSceneStop()
    {
        var camera = LevelCamera;
        if (camera != null) camera.GameObject.SetActive(false);
        m_background.GameObject.SetActive(false);
        m_blackLoading.GameObject.SetActive(false);
        m_aimInput.GameObject.SetActive(false);
        var physics = BubbleSceneManager.boardPhysicsScene;
        if (physics != null) physics.GameObject.SetActive(false);
        Enabled = false;
        BubbleSceneManager.OnSceneStop();
        BubbleSceneManager.s_sceneIsStarted = false;
        if (m_mainCharacter != null) m_mainCharacter.GameObject.SetActive(false);
        m_pandasManager.RemoveAllPandas();
    }

    /// <summary>Called when the entry screen preloads the game scene: it stays hidden until a level starts.</summary>
    public void OnSceneLoadedForCache() => OnSceneStop();

    /// <summary>Shows the level camera and clears the black fade (the board intro calls it).</summary>
    public void OpenScreen()
    {
        var camera = LevelCamera;
        if (camera != null)
        {
            camera.Depth = 10f;
            camera.GameObject.SetActive(true);
        }
        m_blackLoading.GameObject.SetActive(true);
        m_blackLoading.StartFadeOut();
    }

    public void UpdateTopBarLevelView()
    {
        if (m_hud.m_topUI != null) m_hud.m_topUI.SetLevelInfo(m_gameContext.levelName);
    }

    public void SetBottomBarVisiblity(bool visible)
    {
        m_boosterManager.SetBarVisibility(visible);
        if (m_hud.m_pauseButton != null) m_hud.m_pauseButton.GameObject.SetActive(visible);
    }

    // ---- level start ----

    /// <summary>Starts a level run: from the scene manager, and from the next-level, retry and editor paths.</summary>
    public void StartGame(BubbleGameStartParam? startParam)
    {
        startParam ??= new BubbleGameStartParam();
        var context = m_gameContext;
        context.ResetState();
        if (!startParam.levelName.IsValid) startParam.gameModeType = BubbleGameModeType.Classic;
        if (startParam.preBoosters != null) context.preBoosters.AddRange(startParam.preBoosters);
        if (startParam.preBoostersByVideo != null) context.preBoostersByVideo.AddRange(startParam.preBoostersByVideo);
        context.coinToPlay = startParam.coinToPlay;
        context.levelName = startParam.levelName;
        context.startParam = startParam;
        context.canNotRetry = startParam.canNotRetry;
        OnSceneStart();
        StopRoutine(nameof(StartAfterSetup));
        StartRoutine(nameof(StartAfterSetup));
    }

    private IEnumerator StartAfterSetup()
    {
        var context = m_gameContext;
        while (!context.gameIsSetup) yield return null;
        var param = context.startParam!;
        UpdateZuzeVuvuzLevel(param);
        var target = param.gameModeType == BubbleGameModeType.None ? BubbleGameModeType.Classic : param.gameModeType;
        var mode = m_gameModeContext;
        if (target == BubbleGameModeType.ZuzeVuvuz)
        {
            mode.infinityAmmo = param.infinityAmmo;
            mode.countDownStartTimeInSeconds = param.countDownStartTimeInSeconds;
            mode.canRevive = false;
            AudioManager.Instance.PlayMusicMiniGame();
        }
        else
        {
            mode.infinityAmmo = false;
            mode.countDownStartTimeInSeconds = 0;
            mode.canRevive = true;
            AudioManager.Instance.PlayMusicBubbleGame();
        }
        if (mode.currentGameModeType != target)
        {
            m_blackLoading.GameObject.SetActive(true);
            m_blackLoading.StartFadeIn();
            while (m_blackLoading.IsFading()) yield return null;
            yield return SetupCoroutine(target);
        }
        ResetGame();
        if (!PrepareLevel())
        {
            context.levelResultStatus = LevelResultStatus.Abort;
            yield return GotoLevelMapCo(false, false);
            yield break;
        }
        yield return GameStartCo();
    }

    private void UpdateZuzeVuvuzLevel(BubbleGameStartParam param)
    {
        var name = m_gameContext.levelName;
        if (!name.IsValid || name.IsMainGroup || !ZuzeVuvuzLevelManager.IsZuzeVuvuzLevel(name)) return;
        var def = ZuzeVuvuzLevelManager.GetLevelDef(name.index);
        if (def == null) return;
        param.gameModeType = BubbleGameModeType.ZuzeVuvuz;
        param.infinityAmmo = def.infinityAmmo;
        param.countDownStartTimeInSeconds = def.timeInSeconds;
    }

    /// <summary>Puts every part of the scene back to a fresh run.</summary>
    public void ResetGame()
    {
        m_hud.ResetState();
        m_boosterManager.ResetState();
        ResetBoosters();
        m_bubbleSystem.m_bubbleDropManager.ResetState();
        m_boardManager.ResetBoard();
        m_turret.ResetState();
        m_gameTarget.ResetState();
        m_bubbleSystem.ResetState();
        m_boardManager.m_board.ResetState();
        var handlers = m_onGameResetEvent;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e, "BubbleGame.m_onGameResetEvent"); }
            }
        }
        m_aimDuration = 0f;
        m_gameContext.levelItem = null;
        m_tutorialManager.ResetState();
        if (m_zuzeVuvuzManager != null) m_zuzeVuvuzManager.ResetState();
        if (m_alarmEffectController != null) m_alarmEffectController.ResetState();
        m_isFiveBubblesLeftHint = false;
        m_isEnergyBoosterFullOnce = false;
        m_isEnergyBoosterFullTutorialShow = false;
        m_roundCompletedCount = 0;
        m_colorMatchShotCount = 0;
    }

    /// <summary>Finds the level's definition: the catalogue's, the start parameter's, or the debug level
    /// file's; false (with a log line) when the definition cannot be played.</summary>
    public bool PrepareLevel()
    {
        var context = m_gameContext;
        var name = context.levelName;
        if (name.IsValid)
        {
            var item = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(name) : null;
            if (item != null) context.levelItem = item;
            if (Player.instanceExists) PlatformSupport.Instance.SetLevel(Player.Instance.GetPlayerLevel());
        }
        if (context.levelItem == null)
        {
            var def = context.startParam != null ? context.startParam.levelDef : null;
            def ??= GetDebugLevel();
            if (def != null) context.levelItem = new LevelItemData(name, def, new LevelStatus());
        }
        var levelDef = context.levelDef;
        string label = name.IsValid ? "Level " + (name.index + 1) : "Test level";
        if (!LevelCheck.IsPlayable(levelDef, out var reason))
        {
            Log.Error("{0} refused: {1}", label, reason);
            return false;
        }
        return true;
    }

    /// <summary>The level the editor left in "CurrentEditLevel.json", checked like any level file; the
    /// first catalogue level when the file is missing, unreadable or not playable.</summary>
    public static BubbleLevelDef? GetDebugLevel()
    {
        string path = Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), kDebugLevelFileName);
        Log.Info("Get From Android " + path);
        BubbleLevelDef? def = null;
        try
        {
            if (File.Exists(path))
            {
                def = Json.FromJson<BubbleLevelDef>(File.ReadAllText(path));
                if (!LevelCheck.IsPlayable(def, out var reason))
                {
                    Log.Error("{0} is not a playable level ({1}); playing the first level instead", kDebugLevelFileName, reason);
                    def = null;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("{0} cannot be read ({1}); playing the first level instead", kDebugLevelFileName, e.Message);
            def = null;
        }
        if (def != null) return def;
        var first = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(new LevelName(0, 0)) : null;
        return first != null ? first.levelDef as BubbleLevelDef : null;
    }

    private IEnumerator GameStartCo()
    {
        // The run's records, its seed and shot queue, and the scene dressed for the level, all before the
        // board is built.
        yield return PrepareRunCo();
        // The board is built and slides in; the goal card shows.
        yield return new LoadLevelToBoard(this).LoadLevelCo();
        // The turret is aimed and loaded only once the board is in place.
        yield return LoadTurretCo();
        // What the player brought to the level (videos, pre-boosters) and its start-up tutorial, one after
        // the other.
        yield return GrantStartRewardsCo();
        // Play begins once every start reward has settled on the board.
        yield return BeginPlayCo();
    }

    private IEnumerator PrepareRunCo()
    {
        var context = m_gameContext;
        var levelItem = context.levelItem!;
        var def = context.levelDef!;
        if (context.startParam is BubbleGameStartParam { showInterstitialOnStartupCauseByWin: true }) InterstitialHelper.ShowInterstitial("success");
        TavikAnalytics.Instance.VisitScreen(TavikAnalytics.ScreenType.Game);
        SetupTheme();
        RequestBanner(false);
        levelItem.status.playCount += 1;
        context.initialBubbleCount = def.ballCount;
        m_inGameCollectionStatistic.RestartStatistic();
        AddCollectionTarget();
        BubbleSceneManager.OnGamePreStart();
        Log.Info("Start Level " + (context.levelName.index + 1));
        SetupSeed();
        m_turret.SetupShootQueue(context.levelSeed, def.bubbleColors, def.shootQueue, m_gameModeContext.infinityAmmo ? 0 : def.ballCount);
        BubbleSystem.DirectionalLaserController.StartLevel(context.levelSeed);
        m_background.SetupTheme(levelItem.isHardLevel);
        if (m_mainCharacter != null && m_mainCharacter.m_isCharacterEnabled)
        {
            m_mainCharacter.GameObject.SetActive(true);
            m_mainCharacter.SetupForEntryAnimation(this);
            m_mainCharacter.PlayAnimation(MainCharacter.State.Idle, true);
        }
        UpdateTopBarLevelView();
        while (BubbleSceneManager.boardPhysicsScene == null) yield return null;

        m_boosterManager.UpdateBoosterView();
        m_stage.SetupWall(this);
        var bar = m_hud.GetStarProgressBar();
        if (bar != null) bar.SetScoreMilestone(def.scores);
        m_hud.HideUI(false);
        m_pandasManager.RemoveAllPandas();
        m_boardManager.m_board.m_boardTopTransform.GameObject.SetActive(false);
        context.gameIsCompleted = false;
        context.gameIsStarted = false;
        context.gameIsPaused = false;
    }

    private IEnumerator LoadTurretCo()
    {
        var context = m_gameContext;
        m_levelStatistic.LevelStart(context, m_gameTarget.m_targetType);
        var front = m_turret.GetSlotPosition(0);
        m_aimInput.SetStartPosition(front);
        m_physicsIndicatorController.SetStartPosition(front);
        m_boardManager.UpdateBubbleColorStats();
        if (UILoading.instanceExists) UILoading.Instance.Hide(false);
        yield return null;
        m_turret.ShowPlayerBubbleCount();
        yield return null;
        m_turret.FillSlots();
    }

    private IEnumerator GrantStartRewardsCo()
    {
        var context = m_gameContext;
        var levelItem = context.levelItem!;
        float d = 0.1f;

        if (context.levelName.IsValid && levelItem.isHardLevel && !SpecialLevelOffer.IsLevelMarked(context.levelName.index))
            yield return ShowSpecialOfferCo();
        if (ShouldShowRandomBoosterChoice())
        {
            yield return RandomBoosterChoiceCo();
            d = 0.05f;
        }

        int extra = 0;
        if (context.watchedRewardVideos.Contains(WatchVideoSource.InGame_GameStart)) extra += 5;
        if (context.preBoosters.Contains(BubbleGameBoosters.Type.FiveColorBubble)) extra += 5;
        if (extra > 0)
        {
            yield return new WaitSeconds(d);
            m_levelStatistic.m_extraBubbleCount += extra;
            yield return RewardColorBubbleCo(extra);
            d = 0.05f;
        }
        if (context.preBoosters.Contains(BubbleGameBoosters.Type.FireElf))
        {
            yield return new WaitSeconds(d);
            yield return RewardFireElfCo(kPreBoosterFireElfCount);
            d = 0.05f;
        }
        if (context.preBoosters.Contains(BubbleGameBoosters.Type.SuperShoot))
        {
            yield return new WaitSeconds(d);
            if (context.levelName.IsValid) yield return UnlockSuperShooterCo();
            else m_turret.SetSuperShooterUnlockState(true);
            d = 0.05f;
        }
        if (context.boosterList.Count > 0)
        {
            yield return new WaitSeconds(d);
            yield return RewardBoosterCo(context.boosterList);
            context.boosterList.Clear();
            d = 0.05f;
        }
        if (context.levelName.IsValid && context.levelName.IsMainGroup && !App.s_autoLoadLevelTestMode)
        {
            yield return new WaitSeconds(d);
            yield return m_tutorialManager.ShowStartupTutorialCo(context.levelName);
        }
    }

    /// <summary>Logged when a level takes its first shot (start-up is measured by it).</summary>
    public const string kPlayableLogLine = "tvProfile: Level playable";

    private IEnumerator BeginPlayCo()
    {
        var context = m_gameContext;
        var levelItem = context.levelItem!;
        context.extraStartBubbleCount = m_turret.GetBubbleCount() - context.initialBubbleCount;
        // The board is built and every start reward placed: what the loading made and dropped goes now,
        // before the first shot, not in the middle of play.
        MemoryRelease.Request();
        context.gameIsStarted = true;
        BubbleSceneManager.OnGameStarted();
        UseRandomFullEnergyBooster();
        m_gameTarget.TriggerTargetChanged();
        while (IsBusy()) yield return null;
        m_aimInput.EnableInput();
        Log.Info("{0}, level {1}, frameCount:{2}", kPlayableLogLine, context.levelName.index + 1, Time.FrameCount);
        yield return null;
        if (m_hud != null && m_hud.IsSupportBannerLayout()) RequestBanner(true);
        if (App.s_autoLoadLevelTestMode)
        {
            levelItem.status.winCount += 1;
            yield return GotoLevelMapCo(true, false);
        }
    }

    /// <summary>The bottom bar shows unless the theme is black or there is no booster bar; the black theme
    /// hides the top bar's layer.</summary>
    private void SetupTheme()
    {
        bool black = m_gameContext.isBlackTheme;
        SetBottomBarVisiblity(!black && m_gameModeContext.hasBoosterBar);
        var camera = LevelCamera;
        if (camera == null) return;
        int topBar = LayerMask.NameToLayer("TopBar");
        camera.CullingMask = black && topBar >= 0 ? ~(1 << topBar) : ~0;
    }

    private void AddCollectionTarget()
    {
        if (RegularSeasonSystem.CanCollectItem()) m_inGameCollectionStatistic.AddAnyOnboardColorBubbleCollectTarget();
        var name = m_gameContext.levelName;
        if (InfinityPropsSystem.CanDoCollection() && name.IsValid && name.IsMainGroup && name.index + 2 >= 19)
            m_inGameCollectionStatistic.AddAnyBoosterCollectTarget();
    }

    /// <summary>A level's plays cycle its seed through 1986..1994, 1985; a test level gets a random one.</summary>
    public static int SeedForPlayCount(int playCount) => (playCount % 10) + 1985;

    private void SetupSeed()
    {
        var context = m_gameContext;
        context.levelSeed = context.levelName.IsValid && context.levelItem != null
            ? SeedForPlayCount(context.levelItem.status.playCount)
            : Rand.Range(1, 10000);
    }

    /// <summary>The goal from what the board holds: its gems, else its power gems, else every colour bubble.</summary>
    public void SetupGameTarget()
    {
        var board = m_board;
        int gems = board != null ? board.GetKind(BubblePrefab.Type.GemCollect).Count : 0;
        int power = board != null ? board.GetKind(BubblePrefab.Type.Power).Count : 0;
        if (gems > 0) m_gameTarget.SetCollectTarget(gems, MakeDef(BubblePrefab.Type.GemCollect));
        else if (power > 0) m_gameTarget.SetCollectTarget(power, MakeDef(BubblePrefab.Type.Power));
        else m_gameTarget.SetClearAllColorBubbleTarget();
        m_gameTarget.OnSetupTarget();
        if (m_gameModeContext.currentGameModeType == BubbleGameModeType.ZuzeVuvuz && m_zuzeVuvuzManager != null)
            m_zuzeVuvuzManager.SetTime(m_gameModeContext.countDownStartTimeInSeconds);
    }

    private static BubbleDef MakeDef(BubblePrefab.Type kind)
    {
        var def = new BubbleDef { prefabType = kind };
        BubbleDefBuilder.Build(def);
        return def;
    }

    // ---- start rewards ----

    /// <summary>The extra shots' effect, made from the shared flight template; none when it cannot be made.</summary>
    private RewardColorBubbleEffect? CreateRewardBubbleEffect()
    {
        var flight = Templates.IsRegistered(BubbleTemplates.kBubbleMoveEffect) ? Templates.Load(BubbleTemplates.kBubbleMoveEffect) : null;
        var move = flight != null ? flight.GetComponent<BubbleMoveEffect>() : null;
        if (move == null) return null;
        var go = new GameObject("RewardColorBubbleEffect");
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var effect = go.AddComponent<RewardColorBubbleEffect>();
        effect.m_bubbleMoveEffectPrefab = move;
        effect.m_effectTransform = go.Transform;
        return effect;
    }

    /// <summary>Adds shots one every 0.25 s after a 1 s lead, while the effect flies them to the turret.</summary>
    public IEnumerator RewardColorBubbleCo(int bubbleCount)
    {
        var effect = CreateRewardBubbleEffect();
        if (effect != null) effect.RewardBubble(bubbleCount, m_turret);
        yield return new WaitSeconds(1f);
        ShowShotsGain(bubbleCount);
        for (int i = 0; i < bubbleCount; i++)
        {
            m_turret.m_shootBubbleQueue.AddPlayerColorBubble(1);
            yield return new WaitSeconds(0.25f);
        }
        yield return WaitRewardingCo(effect);
    }

    /// <summary>Tells "+ n" over the turret's count of shots, as the first of them arrives.</summary>
    public void ShowShotsGain(int count)
    {
        var gain = m_shotsGainInfo;
        if (gain == null || count <= 0 || m_turret == null) return;
        var at = m_turret.GetBubbleDropTarget().Position;
        var t = gain.Transform;
        t.Position = new Vector3(at.x, at.y + kShotsGainRise, t.Position.z);
        gain.ShowInfo(count, 0);
    }

    /// <summary>How far above the count the gain is told (world units), clear of the count's own digits.</summary>
    public const float kShotsGainRise = 0.55f;

    /// <summary>Waits while the effect flies its bubbles, but never longer than 10 s.</summary>
    private static IEnumerator WaitRewardingCo(RewardColorBubbleEffect? effect)
    {
        float waited = 0f;
        while (effect != null && effect.m_isRewarding && waited < 10f)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
    }
}
