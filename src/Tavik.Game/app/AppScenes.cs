using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.MenuSceneNS;
using Tavik.UINS;

namespace Tavik;

/// <summary>The game's scenes as code builders: the bootstrap scene "App", the entry screen, the level map,
/// the bubble game and the board's physics scene. The program registers them and loads "App" alone.</summary>
public static class AppScenes
{
    public const string kStartupCoverName = "StartupCover";

    public static void Register()
    {
        SceneManager.Register(App.kSceneName, BuildApp);
        ShopPanel.RegisterTemplate();
        SceneManager.Register(EntrySceneManager.kSceneName, EntryScene.Build);
        SceneManager.Register(LevelSceneManager.kSceneName, LevelMapScene.Build);
        SceneManager.Register(LevelMapPhysics.kSceneName, LevelMapPhysics.Build);
        SceneManager.Register(BubbleSceneManager.kSceneName, BubbleGameScene.Build);
        SceneManager.Register(BoardPhysicsScene.kSceneName, s => BoardPhysicsScene.Build(s));
        SceneManager.Register(AppRestartManager.kRestartSceneName, AppRestartManager.BuildRestartScene);
        Tavik.BubbleEditorNS.BubbleEditorSceneBuilder.Register();
    }

    public const float kStartupCoverDepth = 30f;

    /// <summary>Registers the scenes, puts the start-up cover (the entry screen's picture) up and asks for "App" as
    /// the only scene: the game starts on the next frame. With <paramref name="pictureFirst"/> (the window) the cover
    /// asks for "App" only once its first frame is drawn, so the game's start-up runs behind a picture rather than
    /// a blank window; headless runs keep the bootstrap scene on the first frame, as their recorded plays expect.</summary>
    public static void Boot(bool pictureFirst = false)
    {
        // What the game will need and that touches nothing of the scene starts now on workers: the sounds and
        // music, and the search of the game's code for the map's parts. Each is waited for where first used.
        GameSoundBank.ComposeAhead();
        MarkedMethods.ScanAhead();
        Register();
        var cover = EntryScene.BuildStartupCover(kStartupCoverName, kStartupCoverDepth);
        EngineObject.KeepAlive(cover);
        if (pictureFirst) cover.AddComponent<StartupCover>();
        else SceneManager.LoadSceneAsync(App.kSceneName, LoadSceneMode.Single);
    }

    /// <summary>The bootstrap scene: the scene switcher and the three scene managers, the back key, the
    /// service singletons, every game system, the loading screen, the start-up cover and, last, the app
    /// itself (which keeps every root of this scene alive when it is created).</summary>
    public static void BuildApp(Scene scene)
    {
        GameObjectLayer.EnsureRegistered();
        // Before any system reads the date.
        DeveloperDate.Apply();

        var sceneManager = new GameObject("GameSceneManager").AddComponent<GameSceneManager>();
        var managers = new GameObject("SceneManagers");
        managers.AddComponent<EntrySceneManager>();
        managers.AddComponent<LevelSceneManager>();
        managers.AddComponent<BubbleSceneManager>();
        managers.AddComponent<Tavik.BubbleEditorNS.BubbleEditorSceneManager>();
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        new GameObject("AppRestartManager").AddComponent<AppRestartManager>();

        // The service singletons.
        var services = new GameObject("Services");
        var appResource = services.AddComponent<AppResource>();
        appResource.m_iapLoadingView = IapLoadingView.Create(services.Transform).GameObject;
        GameItemIconManager.Create(services);
        // The screens other code loads by path (the no-connection and confirm dialogs, the events' screens).
        AppPanels.RegisterTemplates();
        services.AddComponent<TavikIAP>();
        services.AddComponent<GameEnv>();
        services.AddComponent<AppStatisticManager>();
        services.AddComponent<FacebookManager>();
        services.AddComponent<RewardVideoController>();
        services.AddComponent<AdBannerController>();
        services.AddComponent<CloudSaveManager>();
        services.AddComponent<FBUserPictureManager>();
        services.AddComponent<LanguageManager>();
        new GameObject("AndroidOrvelCallback").AddComponent<AndroidOrvelCallback>();

        // The game systems, each declared in its feature's folder with its place in the order: the player and the
        // catalogue first, as the others read them; the offline clock last.
        var systems = new GameObject("GameSystems");
        AppSystems.AddAll(systems);
        var offline = systems.GetComponent<LastOnlineTimeStampSystem>();

        UILoading.Create();
        SaveFailureNotice.Create();

        // Until the entry screen is up, the screen shows its picture: the cover put up at boot, or a new one
        // (a restart of the app).
        var cover = GameObject.Find(kStartupCoverName) ?? EntryScene.BuildStartupCover(kStartupCoverName, kStartupCoverDepth);

        var appGo = new GameObject("App");
        appGo.SetActive(false);
        var app = appGo.AddComponent<App>();
        app.m_sceneManager = sceneManager;
        app.m_lastOnlineTimeStampSystem = offline;
        app.m_startupGameObject = cover;
        app.m_renderPipelineAsset = DataAsset.Create<RenderPipelineAsset>();
        appGo.SetActive(true);
    }
}

/// <summary>On the start-up cover put up at boot: once the cover's first frame has run, asks for the bootstrap
/// scene "App" alone; it is built on the next frame, after that picture is on screen.</summary>
public sealed class StartupCover : Behaviour
{
    private bool m_requested;

    protected override void LateUpdate()
    {
        if (m_requested) return;
        m_requested = true;
        SceneManager.LoadSceneAsync(App.kSceneName, LoadSceneMode.Single);
    }
}
