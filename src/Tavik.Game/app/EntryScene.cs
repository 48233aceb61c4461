using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.MenuSceneNS;

/// <summary>The first screen: the logo over a progress bar. While it shows, the app finishes its start-up,
/// the map and game scenes are loaded in the background and cloud data is applied for a signed-in player.
/// When all is ready and the logo has played, the bar fills and the screen hands over: a player who has won
/// no level yet goes straight into the first level, everybody else to the map. The scene is then unloaded.</summary>
public sealed class EntryScene : Behaviour
{
    public const float kFirstPhaseFill = 0.8f;
    public const float kFirstPhaseSeconds = 5f;
    public const float kSecondPhaseFill = 0.95f;
    public const float kSecondPhaseSeconds = 10f;
    /// <summary>Filling up when loading ended within the first phase.</summary>
    public const float kQuickFinishSeconds = 0.25f;
    /// <summary>Filling up when loading ended later.</summary>
    public const float kLateFinishSeconds = 0.1f;
    public const float kCloudWaitSeconds = 5f;
    /// <summary>Depth of the entry camera while it shows: above the map's and the game's cameras.</summary>
    public const float kShowDepth = 20f;
    /// <summary>Depth of the entry camera once it hands over: behind every other screen.</summary>
    public const float kLeaveDepth = -1f;

    public Camera? m_camera;
    public ScenePanelManager? m_scenePanelManager;
    /// <summary>Loading or handing over; the back key is ignored then.</summary>
    public bool m_isBusy;
    public bool m_isSetup { get; private set; }
    public LogoAnimation? m_logoAnimatiion;
    public Image? m_progressFillImage;
    public bool m_skipProgressBarFill;

    /// <summary>The app's start-up is complete and the screen may leave; never cleared in a run.</summary>
    public static bool s_readyToGo { get => s_readyToGoSlot.Value; private set => s_readyToGoSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_readyToGoSlot = new();

    /// <summary>The engine's background loading priority, raised while the screen preloads the scenes.</summary>
    public static ThreadPriority s_backgroundLoadingPriority { get => s_backgroundLoadingPrioritySlot.Value; set => s_backgroundLoadingPrioritySlot.Value = value; }
    private static readonly RuntimeStatic<ThreadPriority> s_backgroundLoadingPrioritySlot = new(() => ThreadPriority.Normal);

    private Tweener? m_progressTween;
    private Action? m_onBackKey;

    public static void SetReady() => s_readyToGo = true;

    protected override void Awake() => EntrySceneManager.s_entryScene = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(EntrySceneManager.s_entryScene, this)) EntrySceneManager.s_entryScene = null;
        m_progressTween?.Kill();
    }

    protected override void OnEnable()
    {
        m_onBackKey ??= OnBackKeyClick;
        BackKeyBehaviour.s_onBackKeyClickEvent2 += m_onBackKey;
    }

    protected override void OnDisable()
    {
        if (m_onBackKey != null) BackKeyBehaviour.s_onBackKeyClickEvent2 -= m_onBackKey;
    }

    protected override void Start() => StartRoutine(SetupCo());

    private IEnumerator SetupCo()
    {
        yield return null;
        if (m_progressFillImage != null) m_progressFillImage.FillAmount = 0f;
        m_isSetup = true;
    }

    private void OnBackKeyClick()
    {
        if (m_isBusy) return;
        PlatformSupport.Instance.RequestExitGame();
    }

    public void ShowScene()
    {
        Log.Info("Show entry scene, frameCount:{0}", Time.FrameCount);
        GameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    public void HideScene() => GameObject.SetActive(false);

    public bool IsSceneActive() => GameObject.ActiveSelf;

    public void OnSceneStop()
    {
        if (TimeSystem.instanceExists) TimeSystem.Instance.OnEntrySceneCompleted();
        if (EntrySceneManager.Instance != null) EntrySceneManager.Instance.DestroyScene();
    }

    /// <summary>Switches to the bubble game with a level and its pre-game boosters; every other start field
    /// keeps its default.</summary>
    public void ShowBubbleGameScene(LevelName levelName, List<BubbleGameBoosters.Type> preBoosters, int coinToPlay)
    {
        var param = new BubbleGameStartParam
        {
            levelName = levelName,
            preBoosters = preBoosters,
            coinToPlay = coinToPlay,
        };
        SceneSwitcher().StartScene(BubbleSceneManager.Instance, param);
    }

    private static GameSceneManager SceneSwitcher() =>
        App.instanceExists && App.Instance.m_sceneManager != null ? App.Instance.m_sceneManager : GameSceneManager.Instance;

    private static bool IsAppInitCompleted() => App.instanceExists && App.Instance.m_isInitCompleted;

    private IEnumerator ShowCo()
    {
        m_isBusy = true;
        StartRoutine(ProgressCo());
        if (m_logoAnimatiion != null) m_logoAnimatiion.PlayAnimation();

        while (!IsAppInitCompleted()) yield return null;
        if (UILoading.instanceExists) UILoading.Instance.Hide(false);
        TavikAnalytics.Instance.FirstTimeEnterMenuScene();
        yield return null;

        if (Player.instanceExists) Player.Instance.AutoLogin();
        AudioManager.Instance.PlayMusicLevel();
        yield return CachedSceneCo();

        // The pictures painted at start-up leave the large-object heap full of holes: compacted this once.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        yield return WaitResourceCo();

        while (!s_readyToGo) yield return null;
        m_skipProgressBarFill = true;
        while (m_logoAnimatiion != null && !m_logoAnimatiion.IsEntryAnimationCompleted) yield return null;
        while (m_progressFillImage != null && m_progressFillImage.FillAmount < 1f) yield return null;

        m_isBusy = false;
        int playerLevel = Player.instanceExists ? Player.Instance.GetPlayerLevel() : 1;
        if (playerLevel == 1) StartFirstLevel();
        else StartRoutine(ShowLevelSceneCo());
    }

    // ---- the progress bar ----

    private IEnumerator ProgressCo()
    {
        m_skipProgressBarFill = false;
        SetFill(0f);
        yield return null;

        m_progressTween = FillTo(kFirstPhaseFill, kFirstPhaseSeconds);
        while (m_progressTween != null && m_progressTween.IsActive && !m_skipProgressBarFill) yield return null;
        StopFill();

        if (m_skipProgressBarFill)
        {
            m_progressTween = FillTo(1f, kQuickFinishSeconds);
            yield break;
        }
        m_progressTween = FillTo(kSecondPhaseFill, kSecondPhaseSeconds);
        while (!m_skipProgressBarFill) yield return null;
        StopFill();
        m_progressTween = FillTo(1f, kLateFinishSeconds);
    }

    private Tweener? FillTo(float fill, float seconds) =>
        m_progressFillImage != null ? m_progressFillImage.DOFillAmount(fill, seconds) : null;

    private void SetFill(float fill)
    {
        if (m_progressFillImage != null) m_progressFillImage.FillAmount = fill;
    }

    private void StopFill()
    {
        m_progressTween?.Kill();
        m_progressTween = null;
    }

    // ---- preloading and cloud data ----

    private IEnumerator CachedSceneCo()
    {
        float start = Time.RealtimeSinceStartup;
        var oldPriority = s_backgroundLoadingPriority;
        s_backgroundLoadingPriority = ThreadPriority.Highest;
        Log.Info("tvProfile: Start cache scene, oldPriority:{0}", oldPriority);

        if (LevelSceneManager.s_levelMap == null && LevelSceneManager.Instance != null)
        {
            yield return LevelSceneManager.Instance.LoadSceneCo(null);
            if (LevelSceneManager.s_levelMap != null) LevelSceneManager.s_levelMap.OnSceneLoadedForCache();
        }
        Log.Info("tvProfile: End cache level scene, {0}", Time.RealtimeSinceStartup - start);
        start = Time.RealtimeSinceStartup;

        if (BubbleSceneManager.s_bubbleGame == null && BubbleSceneManager.Instance != null)
        {
            yield return BubbleSceneManager.Instance.LoadSceneCo(null);
            if (BubbleSceneManager.s_bubbleGame != null) BubbleSceneManager.s_bubbleGame.OnSceneLoadedForCache();
        }
        Log.Info("tvProfile: End cache bubble scene, {0}", Time.RealtimeSinceStartup - start);
        s_backgroundLoadingPriority = oldPriority;
    }

    private IEnumerator WaitResourceCo()
    {
        var cloud = CloudSaveManager.Instance;
        if (cloud.IsLoginByPlayer())
        {
            cloud.LoadCloudData();
            yield return null;
        }
        float elapsed = 0f;
        yield return null;
        while (elapsed < kCloudWaitSeconds && cloud.IsLoginByPlayer() && cloud.IsBusy())
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }

        if (!cloud.IsLoginByPlayer() || cloud.IsBusy()) yield break;
        Log.Info("Checking apply server data");
        if (!cloud.IsLogin() || !cloud.Platform.IsCloudSynced()) yield break;
        var data = cloud.DecodeCloudData();
        if (data != null && !cloud.IsIdSynced(data.jsonData.id)) cloud.ApplyServerSaveData(data);
    }

    // ---- hand-over ----

    private IEnumerator ShowLevelSceneCo()
    {
        m_isBusy = true;
        yield return null;
        TavikAnalytics.Instance.FirstTimeClickPlayInMenuScene();
        if (m_camera != null) m_camera.Depth = kLeaveDepth;
        var switcher = SceneSwitcher();
        switcher.StartScene(SceneName.Level, null);
        yield return null;
        yield return WaitForTargetCo(switcher);
        m_isBusy = false;
        if (InfinityPropsSystem.IsUnlocked()) TavikAnalytics.Instance.PlayWithInfinitePropsUnlockState();
        Leave();
    }

    /// <summary>A player who has won no level yet goes straight into the first one.</summary>
    public void StartFirstLevel() => StartRoutine(StartFirstLevelCo());

    private IEnumerator StartFirstLevelCo()
    {
        m_isBusy = true;
        yield return null;
        if (m_camera != null) m_camera.Depth = kLeaveDepth;
        var switcher = SceneSwitcher();
        ShowBubbleGameScene(new LevelName(0, 0), new List<BubbleGameBoosters.Type>(), 0);
        yield return null;
        yield return WaitForTargetCo(switcher);
        m_isBusy = false;
        Leave();
    }

    /// <summary>Until the switch is over and the target screen's camera is on beside this one.</summary>
    private static IEnumerator WaitForTargetCo(GameSceneManager switcher)
    {
        while (switcher.m_isInTransition) yield return null;
        while (Camera.EnabledCount < 2) yield return null;
    }

    private void Leave()
    {
        // The scene is unloaded at the end of this frame; hiding its root last ends this routine too.
        OnSceneStop();
        GameObject.SetActive(false);
    }

    // ---- the scene, drawn in code ----

    public const string kSceneName = EntrySceneManager.kSceneName;

    public static readonly Color kSkyTop = Color.Hex("#3E9BE0");
    public static readonly Color kSkyBottom = Color.Hex("#BFE6FA");

    /// <summary>The nine bubble colours of the decoration.</summary>
    public static readonly Color[] kBubbleColors =
    {
        Color.Hex("#E8413C"), Color.Hex("#2F7FE0"), Color.Hex("#3DBA4E"), Color.Hex("#F6C623"), Color.Hex("#9B4FD6"),
        Color.Hex("#F08A24"), Color.Hex("#F25AA7"), Color.Hex("#2EC6D8"), Color.Hex("#8B5A3C"),
    };

    /// <summary>Builds the entry screen in the scene being built: its camera, the sky, a few bubbles, the logo,
    /// the progress bar and the panel root.</summary>
    public static void Build(Scene scene)
    {
        var root = new GameObject("EntryScene");
        root.SetActive(false);

        var camera = AddCamera(root, kShowDepth);
        var canvas = AddCanvas(root, camera);
        AddBackdrop(canvas.Transform);

        var logoGo = UIObjects.Create("Logo", canvas.Transform);
        ((RectTransform)logoGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 420), new Vector2(0, 180));
        logoGo.AddComponent<CanvasGroup>();
        var title = new UiKit(logoGo.Transform).TextAt("Title", "Tavik", 230, Color.white, new Vector2(100, 100), Vector2.zero);
        UiKit.Display(title);
        title.OutlineColor = Color.Hex("#1B5C93");
        title.OutlineWidth = 14f;
        title.ShadowColor = new Color(0.04f, 0.16f, 0.32f, 0.45f);
        title.ShadowOffset = new Vector2(0f, -14f);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 280), new Vector2(0, 60));
        var subtitle = new UiKit(logoGo.Transform).TextAt("Subtitle", "a bubble shooter", 64, Color.Hex("#1D4E7A"), new Vector2(100, 100), Vector2.zero);
        UiKit.Display(subtitle);
        ((RectTransform)subtitle.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 100), new Vector2(0, -130));
        // The build's version under the name, so a player reporting a fault can tell which one they have.
        var version = new UiKit(logoGo.Transform).TextAt("Version", "", 34, Color.Hex("#3F6F98"), new Vector2(100, 100), Vector2.zero);
        ((RectTransform)version.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 60), new Vector2(0, -210));
        version.GameObject.AddComponent<Tavik.UINS.UIVersion>();
        var logo = LogoAnimation.Create(logoGo);

        var fill = AddProgressBar(canvas.Transform);

        var panels = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        var panelManager = panels.AddComponent<ScenePanelManager>();
        panelManager.m_panelRootTransform = panels.Transform;
        panelManager.m_cameraForUI = camera;

        var entry = root.AddComponent<EntryScene>();
        entry.m_camera = camera;
        entry.m_scenePanelManager = panelManager;
        entry.m_logoAnimatiion = logo;
        entry.m_progressFillImage = fill;
        root.SetActive(true);
    }

    /// <summary>The start-up cover: the entry screen's picture as it stands before its logo pops in (the sky, the
    /// bubbles, the empty bar), over every other camera. It is what the first frame shows, and it stays until the
    /// entry screen itself is set up underneath.</summary>
    public static GameObject BuildStartupCover(string name, float depth)
    {
        var root = new GameObject(name);
        var camera = AddCamera(root, depth);
        // Its own canvas only: nothing of the scenes loading behind it.
        camera.CullingMask = 0;
        var canvas = AddCanvas(root, camera);
        AddBackdrop(canvas.Transform);
        AddProgressBar(canvas.Transform);
        return root;
    }

    private static Camera AddCamera(GameObject root, float depth)
    {
        var cameraGo = new GameObject("Camera");
        cameraGo.Transform.SetParent(root.Transform, false);
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        camera.Depth = depth;
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = kSkyBottom;
        return camera;
    }

    private static Canvas AddCanvas(GameObject root, Camera camera)
    {
        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(root.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>();
        return canvas;
    }

    private static void AddBackdrop(Transform canvas)
    {
        var sky = UIObjects.Create("Sky", canvas);
        ((RectTransform)sky.Transform).Stretch();
        sky.AddComponent<Image>().RaycastTarget = false;
        var gradient = sky.AddComponent<UIGradientImage>();
        gradient.topColor = kSkyTop;
        gradient.bottomColor = kSkyBottom;
        AddBubbles(canvas);
    }

    /// <summary>The bar's frame, its empty fill and the caption under it; returns the fill.</summary>
    private static Image AddProgressBar(Transform canvas)
    {
        var frame = UIObjects.Create("ProgressBar", canvas);
        ((RectTransform)frame.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(760, 64), new Vector2(0, -640));
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = new Color(0.1f, 0.25f, 0.45f, 0.55f);
        frameImage.CornerRadius = 32f;
        var fillGo = UIObjects.Create("Fill", frame.Transform);
        ((RectTransform)fillGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(720, 32), Vector2.zero);
        var fill = fillGo.AddComponent<Image>();
        fill.Color = Color.Hex("#FFC83D");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        var loading = new UiKit(canvas).TextAt("LoadingLabel", "Loading", 48, Color.Hex("#1D4E7A"), new Vector2(100, 100), Vector2.zero);
        ((RectTransform)loading.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(760, 80), new Vector2(0, -730));
        return fill;
    }

    private static void AddBubbles(Transform parent)
    {
        // (x, y, diameter, colour) in canvas units around the logo and the bar.
        var bubbles = new (float x, float y, float d, int c)[]
        {
            (-400, 820, 150, 0), (-250, 870, 110, 3), (-90, 820, 130, 1), (80, 860, 120, 2), (250, 815, 140, 4), (410, 865, 110, 5),
            (-330, 700, 120, 6), (-160, 705, 100, 7), (170, 700, 105, 8), (340, 690, 125, 1),
            (-420, -380, 130, 2), (-300, -440, 90, 5), (330, -400, 120, 0), (430, -470, 95, 3),
            (-380, -850, 140, 4), (-200, -880, 110, 7), (0, -860, 120, 6), (200, -875, 115, 1), (390, -845, 135, 8),
        };
        var holder = UIObjects.Create("Bubbles", parent);
        ((RectTransform)holder.Transform).Stretch();
        foreach (var (x, y, d, c) in bubbles)
        {
            var b = UIObjects.Create("Bubble", holder.Transform);
            ((RectTransform)b.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(d, d), new Vector2(x, y));
            var img = b.AddComponent<Image>();
            img.Color = kBubbleColors[c % kBubbleColors.Length];
            img.CornerRadius = d / 2f;
            img.RaycastTarget = false;
            var shine = UIObjects.Create("Shine", b.Transform);
            ((RectTransform)shine.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(d * 0.32f, d * 0.32f), new Vector2(-d * 0.2f, d * 0.2f));
            var si = shine.AddComponent<Image>();
            si.Color = new Color(1f, 1f, 1f, 0.55f);
            si.CornerRadius = d * 0.16f;
            si.RaycastTarget = false;
        }
    }
}

/// <summary>Plays the logo's entry animation once, then switches its idle animation on.</summary>
public sealed class LogoAnimation : Behaviour
{
    public const string kEntryClip = "LogoEntry";
    public const string kIdleState = "LogoIdle";
    public const float kEntrySeconds = 1.1f;

    /// <summary>The player of the entry animation.</summary>
    public ClipPlayer? m_skeleton;
    public string m_entryAnimationStr = kEntryClip;
    /// <summary>The idle animation, switched on when the entry animation has ended.</summary>
    public StateAnimator? m_animator;
    public bool m_isEntryAnimationCompleted;

    public bool IsEntryAnimationCompleted => m_isEntryAnimationCompleted;

    public void PlayAnimation() => StartRoutine(PlayCo());

    private IEnumerator PlayCo()
    {
        m_isEntryAnimationCompleted = false;
        if (m_skeleton != null && m_skeleton.Play(m_entryAnimationStr))
        {
            while (m_skeleton.IsPlaying(m_entryAnimationStr)) yield return null;
        }
        yield return null;
        m_isEntryAnimationCompleted = true;
        if (m_animator != null)
        {
            m_animator.Enabled = true;
            m_animator.Play(kIdleState);
        }
    }

    /// <summary>Adds the logo's animations to its object: a pop-in entry (fade in, grow past full size and
    /// settle) and a slow breathing idle.</summary>
    public static LogoAnimation Create(GameObject logo)
    {
        var entry = new AnimationClip { Length = kEntrySeconds, Wrap = WrapMode.Once };
        entry.Track("", AnimProperty.Alpha).Key(0f, 0f).Key(0.45f, 1f).Key(kEntrySeconds, 1f);
        entry.Track("", AnimProperty.LocalScale).Key(0f, 0.55f).Key(0.6f, 1.08f).Key(0.85f, 0.97f).Key(kEntrySeconds, 1f);
        var player = logo.AddComponent<ClipPlayer>();
        player.AddClip(entry, kEntryClip);

        var idle = new AnimationClip { Length = 2.4f, Wrap = WrapMode.Loop };
        idle.Track("", AnimProperty.LocalScale).Key(0f, 1f).Key(1.2f, 1.03f).Key(2.4f, 1f);
        var animator = logo.AddComponent<StateAnimator>();
        animator.AddState(kIdleState, idle);
        animator.Enabled = false;

        var logoAnimation = logo.AddComponent<LogoAnimation>();
        logoAnimation.m_skeleton = player;
        logoAnimation.m_animator = animator;
        // Hidden until the entry animation starts.
        entry.SampleAnimation(logo, 0f);
        return logoAnimation;
    }
}
