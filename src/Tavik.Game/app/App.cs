using System.Collections;
using Tavik.Engine;
using Tavik.MenuSceneNS;
using Tavik.UINS;

namespace Tavik;

/// <summary>The root of the bootstrap scene "App" and the first of the game that runs. At creation it prepares
/// the process (remote parameters, input, frame rate, render quality); its start routine brings up analytics,
/// shows the entry screen, loads the level catalogue, tells every game system, restores the settings and lets
/// the entry screen leave. From then on it ticks the game systems every frame, hands over the time spent away,
/// replays restored purchases and saves all game data on every scene switch, rewarded-video request, focus
/// loss, pause and quit.</summary>
public sealed class App : Singleton<App>
{
    public const string kSceneName = "App";
    public const int kTargetFrameRate = 60;
    public const float kFirebaseWaitSeconds = 3f;
    public const float kCoinSystemWaitSeconds = 4f;
    /// <summary>A timed unlimited-lives value this large means "for ever".</summary>
    public const int kUnlimitedLivesForeverValue = 999999999;
    /// <summary>Share of the display's height the desktop window takes, and its width-to-height ratio (9:16).</summary>
    public const float kWindowHeightRatio = 0.9f;
    public const float kWindowAspect = 0.5625f;

    /// <summary>The automatic level test mode (developer mode).</summary>
    public static bool s_autoLoadLevelTestMode { get => s_autoLoadLevelTestModeSlot.Value; set => s_autoLoadLevelTestModeSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_autoLoadLevelTestModeSlot = new();

    /// <summary>The program was started with --autoplay: the automated player takes the levels.</summary>
    public static bool s_autoplay { get => s_autoplaySlot.Value; set => s_autoplaySlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_autoplaySlot = new();

    /// <summary>Set once, near the end of the start routine; until then nothing is ticked or saved.</summary>
    public bool m_isInitCompleted { get; private set; }

    /// <summary>The app is paused (the window minimised): the game systems stand still, as a paused phone's
    /// would, and the time away reaches them on resume as offline seconds, counted once.</summary>
    public bool m_isPaused { get; private set; }
    public GameSceneManager? m_sceneManager;
    public TavikIAP? m_iap;
    public RenderPipelineAsset? m_renderPipelineAsset;
    public GameSystemManager m_gameSystemManager = GameSystemManager.Instance;
    public LastOnlineTimeStampSystem? m_lastOnlineTimeStampSystem;
    /// <summary>The event for leaving without enough coins was sent in this run.</summary>
    public bool m_playerCoinlessIsTracked;
    /// <summary>Covers the screen until the entry screen is set up.</summary>
    public GameObject? m_startupGameObject;

    public LivesSystem? m_livesSystem => LivesSystem.instanceExists ? LivesSystem.Instance : null;
    public FreeRewardSystem? m_freeRewardSystem => FreeRewardSystem.instanceExists ? FreeRewardSystem.Instance : null;
    public SpinWheelSystem? m_spinWheelSystem => SpinWheelSystem.instanceExists ? SpinWheelSystem.Instance : null;
    public StarChestSystem? m_starChestSystem => StarChestSystem.instanceExists ? StarChestSystem.Instance : null;

    private Action? m_onFirebaseInitSuccess;
    private Action? m_onSceneTransition;
    private Action<string>? m_onClickRewardVideo;

    // ---- creation ----

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;

        var scene = GameObject.Scene;
        Log.Info("App scene is loaded: {0}", scene != null && scene.IsLoaded);

        var onlineParams = OnlineParamManager.Instance;
        onlineParams.Init();
        Log.Info("Can revive with IAP: " + onlineParams.m_canReviveWithIap);

        Input.MultiTouchEnabled = false;

        // The bootstrap scene is unloaded once the entry screen is up; its objects live on. A scene that only
        // embeds the app (a test scene) keeps its objects where they are.
        if (scene != null && scene.Name == kSceneName)
        {
            foreach (var root in scene.GetRootGameObjects()) EngineObject.KeepAlive(root);
        }

        Application.TargetFrameRate = kTargetFrameRate;
        AdRemoveHelper.UpdateAdIsRemoved();
        SetupRenderQuality();
        StartRoutine(DestroyStartupObjectsCo());
    }

    private void SetupRenderQuality()
    {
        float renderScale = 1f;
        int samples = 1;
        if (GameUtility.IsPC() || Application.IsEditor)
        {
            samples = 2;
            var fileConfig = GameDataConfig.DefaultInstance.GetFileConfig();
            if (fileConfig.useRenderScale) renderScale = fileConfig.renderScale;
        }
        if (m_renderPipelineAsset == null) return;
        m_renderPipelineAsset.renderScale = renderScale;
        m_renderPipelineAsset.msaaSampleCount = samples;
    }

    private static bool IsEntrySceneSetup()
    {
        var entry = EntrySceneManager.s_entryScene;
        return entry != null && entry.m_isSetup;
    }

    private IEnumerator DestroyStartupObjectsCo()
    {
        while (!IsEntrySceneSetup()) yield return null;
        Log.Info("Destroy startup objects frameCount:{0}", Time.FrameCount);
        if (m_startupGameObject != null) Destroy(m_startupGameObject);
        m_startupGameObject = null;
    }

    protected override void OnEnable()
    {
        m_onFirebaseInitSuccess ??= OnFirebaseInitSuccess;
        m_onSceneTransition ??= OnSceneTransition;
        m_onClickRewardVideo ??= OnClickRewardVideo;
        TavikFirebase.m_onInitSuccessEvent += m_onFirebaseInitSuccess;
        GameSceneManager.s_onSceneTransitionEvent += m_onSceneTransition;
        RewardVideoHelper.s_onClickRewardVideoEvent += m_onClickRewardVideo;
    }

    protected override void OnDisable()
    {
        if (m_onFirebaseInitSuccess != null) TavikFirebase.m_onInitSuccessEvent -= m_onFirebaseInitSuccess;
        if (m_onSceneTransition != null) GameSceneManager.s_onSceneTransitionEvent -= m_onSceneTransition;
        if (m_onClickRewardVideo != null) RewardVideoHelper.s_onClickRewardVideoEvent -= m_onClickRewardVideo;
    }

    private void OnSceneTransition() => CollectAndSaveData(false);

    private void OnClickRewardVideo(string pageName) => CollectAndSaveData(false);

    // ---- start-up ----

    protected override void Start() => StartRoutine(StartCo());

    private IEnumerator StartCo()
    {
        if (GameUtility.IsPC() || Application.IsEditor) StartRoutine(SetupWindowCo());

        TavikFirebase.Initialize();
        TavikAnalytics.Instance.FirstTimeLaunchGame();
        m_iap = TavikIAP.instanceExists ? TavikIAP.Instance : null;
        if (UILoading.instanceExists) UILoading.Instance.Hide(true);
        ShowMenuScene();
        yield return null;

        LocalizationPackage.Start();
        int selection = UpdateAndGetLevelSelection();
        TavikAnalytics.Instance.SetLevelSelection(selection, false);
        float loadStart = Time.RealtimeSinceStartup;
        var levels = LevelManager.instanceExists ? LevelManager.Instance : null;
        if (levels == null) Log.Error("App: no level catalogue in the bootstrap scene; the game has no levels");
        else
        {
            levels.LoadLevel(selection);
            while (!levels.m_isLevelLoaded) yield return null;
        }
        Log.Info("tvProfile: Level catalogue loaded, time used:{0}", Time.RealtimeSinceStartup - loadStart);

        int passed = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
        ZuzeVuvuzLevelManager.SyncLevel(passed - 1);
        m_gameSystemManager.OnLevelLoaded();
        DailyRewardHelper.UpdateDailyStatistic();

        int lastUnlocked = levels != null ? levels.GetLastUnlockedLevelIndex(0) : 0;
        PlatformSupport.Instance.SetLevel(lastUnlocked + 1);
        if (lastUnlocked == 0) TavikAnalytics.Instance.LevelUP(new LevelName(0, 0));
        GameSettings.Instance.RestoreState();
        m_isInitCompleted = true;
        Log.Info("tvProfile: App init completed, frameCount:{0}", Time.FrameCount);

        while (!IsEntrySceneSetup()) yield return null;
        UnloadAppScene();
        if (SceneManager.GetActiveScene().Name.ToLowerInvariant().Contains("test") && UILoading.instanceExists)
            UILoading.Instance.Hide(false);

        yield return WaitFirebaseCo();
        yield return SetupCoinSystemCo();

        if (GameUtility.IsPC())
        {
            var screenLock = new WindowsOpenScreenLock();
            WindowsCustomBackground.Load();
            WindowsLoadCustomBubbleTexture.Load(screenLock);
            while (screenLock.lockCount > 0) yield return null;
        }
        EntryScene.SetReady();
        Log.Info("tvProfile: Entry scene ready, frameCount:{0}", Time.FrameCount);
    }

    /// <summary>Waits for the analytics client, at most <see cref="kFirebaseWaitSeconds"/> of unscaled time; a
    /// time-out is reported and start-up goes on.</summary>
    private IEnumerator WaitFirebaseCo()
    {
        float start = Time.RealtimeSinceStartup;
        float budget = kFirebaseWaitSeconds;
        while (!TavikFirebase.IsInitilized() && budget >= 0f)
        {
            yield return null;
            budget -= Time.UnscaledDeltaTime;
        }
        Log.Info("Wait firebase completed, time used:{0}", Time.RealtimeSinceStartup - start);
        if (budget < 0f) TavikAnalytics.Instance.ReportException(new TimeoutException("Init firebase timeout!"));
    }

    /// <summary>Fixes the "coin to play later" test value once per installation: from the remote configuration
    /// when a new player with a connection may join the test and it arrives within
    /// <see cref="kCoinSystemWaitSeconds"/>, otherwise 0.</summary>
    private IEnumerator SetupCoinSystemCo()
    {
        if (!CoinSystem.instanceExists || !CoinSystem.Instance.IsCoinSystemEnabled()) yield break;
        var coins = CoinSystem.Instance;

        var android = PlatformSupport.CastToPlatform<AndroidPlatformSupport>();
        bool servicesAvailable = android == null || android.IsGooglePlayServicesAvailable();
        bool isNewPlayer = AppStatisticManager.instanceExists && AppStatisticManager.Instance.IsNewPlayer();
        bool canJoin = servicesAvailable && NetworkHelper.HasInternet() && isNewPlayer;
        Log.Info("Setup coinsys, enableJoinCoinToPlayTest:" + canJoin);

        float start = Time.RealtimeSinceStartup;
        float budget = kCoinSystemWaitSeconds;
        while (canJoin && budget >= 0f && !coins.IsEnableCoinToPlayLaterInited())
        {
            var remote = TavikRemoteConfig.instanceExists ? TavikRemoteConfig.Instance : null;
            if (remote != null && remote.m_firebaseRemoteCfgIsFetched)
            {
                coins.SetupEnableCoinToPlayLater(remote.m_unlockCoinToPlayLater);
                break;
            }
            yield return null;
            budget -= Time.UnscaledDeltaTime;
        }
        Log.Info("tvProfile: Setup coin system completed, time used:{0}", Time.RealtimeSinceStartup - start);

        if (!coins.IsEnableCoinToPlayLaterInited())
        {
            coins.SetupEnableCoinToPlayLater(0);
            if (budget < 0f) TavikAnalytics.Instance.ReportException(new TimeoutException("Setup coin system timeout!"));
        }
    }

    /// <summary>Refreshes the analytics user properties once the client is up (each time it reports so).</summary>
    private void OnFirebaseInitSuccess()
    {
        if (EngineObject.IsAlive(this) && GameObject.ActiveInHierarchy) StartRoutine(RefreshUserPropertyCo());
    }

    private IEnumerator RefreshUserPropertyCo()
    {
        yield return null;
        while (!LevelManager.instanceExists || !LevelManager.Instance.m_isLevelLoaded) yield return null;
        int selection = UpdateAndGetLevelSelection();
        var analytics = TavikAnalytics.Instance;
        analytics.SetLevelSelection(selection, true);
        var statistic = AppStatisticManager.instanceExists ? AppStatisticManager.Instance : null;
        int launchCount = statistic != null ? statistic.GetLaunchCount() : 0;
        int playDays = statistic != null ? statistic.m_playDays : 0;
        int passed = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
        analytics.SetUserProperty(launchCount, playDays, passed);
        analytics.TrackPlayDays(playDays);
        PlatformSupport.Instance.ZubSetUserProp("DorEda_type", DorEdaTreasureSystem.GetABTestValue());
    }

    /// <summary>Sizes the desktop window to the configuration, or to 90 % of the display's height at 9:16.</summary>
    private IEnumerator SetupWindowCo()
    {
        yield return null;
        if (Application.IsEditor) yield break;
        var fileConfig = GameDataConfig.DefaultInstance.GetFileConfig();
        var (width, height) = WindowSize(fileConfig, Screen.DisplayHeight);
        Screen.SetResolution(width, height, true);
    }

    /// <summary>The desktop window's size. A configured size that is not positive cannot be a window: the
    /// automatic size is used instead.</summary>
    public static (int width, int height) WindowSize(GameFileConfig fileConfig, int displayHeight)
    {
        if (!fileConfig.autoResolution)
        {
            if (fileConfig.windowWidth > 0 && fileConfig.windowHeight > 0) return (fileConfig.windowWidth, fileConfig.windowHeight);
            Log.Warning("App: the configured window size {0}x{1} is not usable; the window is sized automatically",
                fileConfig.windowWidth, fileConfig.windowHeight);
        }
        int height = (int)(displayHeight * kWindowHeightRatio);
        int width = (int)(height * kWindowAspect);
        return (Math.Max(1, width), Math.Max(1, height));
    }

    // ---- operations ----

    public void CollectAndSaveData(bool force) => m_gameSystemManager.CollectAndSaveData(force);

    /// <summary>Falling bubbles play their landing burst only on devices with more than 1 GB of memory.</summary>
    public static bool IsHighEndDevice() => IsHighEndDevice(Application.Platform, Application.SystemMemoryMb);

    public static bool IsHighEndDevice(RuntimePlatform platform, int systemMemoryMb) =>
        platform != RuntimePlatform.Android || systemMemoryMb / 1024f > 1.0f;

    /// <summary>Debug builds carry a four-part version ("1.2.3.4").</summary>
    public static bool IsDebugVersion() => IsDebugVersion(Application.Version);

    public static bool IsDebugVersion(string? version) => (version ?? "").Split('.').Length == 4;

    public void ShowMenuScene()
    {
        var switcher = m_sceneManager != null ? m_sceneManager : GameSceneManager.Instance;
        if (switcher == null || EntrySceneManager.Instance == null)
        {
            Log.Error("App: no scene switcher or entry scene manager in the bootstrap scene");
            return;
        }
        switcher.StartScene(EntrySceneManager.Instance, null);
    }

    public int UpdateAndGetLevelSelection()
    {
        GameStorage.GetData().levelBundleSelection = 1;
        return 1;
    }

    /// <summary>Unloads the bootstrap scene; its objects were moved out of it at creation and live on.</summary>
    public void UnloadAppScene()
    {
        if (SceneManager.GetSceneByName(kSceneName) != null) SceneManager.UnloadSceneAsync(kSceneName);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!m_isInitCompleted) return;
        ReplayPurchaseRestores();
        if (!m_isPaused) m_gameSystemManager.OnTick(Time.UnscaledDeltaTime);
        var offline = m_lastOnlineTimeStampSystem;
        if (offline != null)
        {
            float seconds = offline.GetOfflineTime();
            if (seconds > 0f)
            {
                Log.Info("RestoreOfflineTime {0}", seconds);
                m_gameSystemManager.OnRestoreOfflineTime(seconds);
                offline.ClearOfflineTime();
            }
        }
    }

    /// <summary>Grants and closes the purchases the store delivered unasked (interrupted or restored ones),
    /// newest first, in one forced save; waits while a purchase runs or a delivery is being handled.</summary>
    private void ReplayPurchaseRestores()
    {
        if (m_iap != null && EngineObject.IsAlive(m_iap)) m_iap.RestoreQueuedProducts();
    }

    // ---- focus, pause and quit ----

    protected override void OnApplicationFocus(bool focus)
    {
        Log.Info("OnApplicationFocus: {0}", focus);
        if (focus || !m_isInitCompleted) return;
        CollectAndSaveData(false);
        if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.TrackOnLoseFocus();
    }

    protected override void OnApplicationPause(bool pause)
    {
        Log.Info("OnApplicationPause: {0}", pause);
        m_isPaused = pause;
        if (!pause || !m_isInitCompleted) return;
        CollectAndSaveData(false);
        CheckCoinless();
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("OnApplicationQuit");
        if (m_isInitCompleted) CollectAndSaveData(false);
    }

    protected override void OnDestroy()
    {
        Log.Info("App OnDestroy");
        base.OnDestroy();
    }

    /// <summary>Once per run: a player leaving with fewer coins than their current level costs is reported.</summary>
    private void CheckCoinless()
    {
        if (m_playerCoinlessIsTracked || !CoinSystem.instanceExists || !Player.instanceExists) return;
        int level = Player.Instance.GetPlayerLevel();
        int price = CoinSystem.Instance.GetCoinForLevel(new LevelName(0, level - 1), false);
        var coin = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
        int coins = coin != null ? coin.value : 0;
        if (coins >= price) return;
        Log.Info("player coinless is tracked");
        m_playerCoinlessIsTracked = true;
        TavikAnalytics.Instance.ExitGameWithCoinsless();
    }
}
