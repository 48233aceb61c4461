using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapDataNS;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>The level map's controller: a tall meadow scrolled vertically, one button per level of the
/// campaign along a winding path, the pin on the current level and the HUD above. Only what is near the
/// view exists as views (the culling asks the map's own physics scene what lies in view).</summary>
/// <remarks>Units: the scroll content and everything in it use map units (the scroll content is scaled by
/// <see cref="kUnitScale"/> canvas units per map unit inside the viewport).</remarks>
public sealed partial class LevelMap : Behaviour
{
    /// <summary>Starts painting again, on workers, the pictures the map will show when it comes back that a
    /// window let go while a level was played (its tiles, buttons and landmarks, and the pictures its bands and
    /// icons share with panels), so that it comes back whole rather than piece by piece: its own take a tenth of
    /// a second and more each. Called as a level ends; costs nothing for pictures still held or never shown.</summary>
    public static void PaintPicturesAhead()
    {
        if (LevelSceneManager.s_levelMap is { } map && map.m_uiRoot != null) map.PaintAheadUnder(map.m_uiRoot.Transform);
    }

    // What is shown under a part of the map as it stands: the parts its stop hid count as shown; a tile view or a
    // panel switched off does not.
    private void PaintAheadUnder(Transform t)
    {
        var go = t.GameObject;
        bool hiddenByStop = go == m_uiRoot || go == m_worldGameObject || (m_hud != null && go == m_hud.GameObject);
        if (!go.ActiveSelf && !hiddenByStop) return;
        foreach (var image in go.GetComponents<Image>())
            if (image.Enabled) image.Sprite?.Texture.PaintAgainSoon();
        for (int i = 0; i < t.ChildCount; i++) PaintAheadUnder(t.GetChild(i));
    }

    public const string kSceneName = LevelSceneManager.kSceneName;
    /// <summary>Depth of the map's camera while it is shown (the game's camera takes it while a level runs).</summary>
    public const float kShownDepth = 10f;
    /// <summary>Height of one backdrop tile, map units.</summary>
    public const float kTileHeight = 5.12f;
    /// <summary>Canvas units per map unit.</summary>
    public const float kUnitScale = 100f;
    public const float kComingSoonHeight = 5.12f;
    public const float kKingLevelViewHeight = 1.0f;
    public const float kUnlockWalkSeconds = 0.7f;
    public const float kFocusSeconds = 0.5f;

    public LevelMapData? m_mapData;
    public Camera? m_camera;
    /// <summary>The rectangle of the visible world area (the scroll view's viewport).</summary>
    public RectTransform? m_rootTransform;
    /// <summary>Parent of the map's world (the scroll view and everything in it).</summary>
    public GameObject? m_worldGameObject;
    /// <summary>The map's canvas, hidden with the camera while another screen is shown.</summary>
    public GameObject? m_uiRoot;
    public RectTransform? m_scrollContentTransform;
    public RectTransform? m_mapContentTransform;
    /// <summary>Backdrop tiles go under this, level buttons under <see cref="m_entryRootTransform"/>.</summary>
    public RectTransform? m_tileRootTransform;
    public RectTransform? m_entryRootTransform;
    /// <summary>The chapters' landmarks go under this, between the backdrop and the level buttons.</summary>
    public RectTransform? m_landmarkRootTransform;
    public readonly List<Image> m_landmarks = new();
    [NonSerialized] public int m_chapterCount = 1;
    [NonSerialized] public Vector2 m_mapSize;
    [NonSerialized] public Bounds m_mapBounds;
    public LevelItemViewDefScriptObject? m_levelItemViewDef;
    [NonSerialized] public bool m_shouldUpdateLevelItem;
    [NonSerialized] public ItemUpdate? m_itemUpdate;
    public LevelMapHud? m_hud;
    public ScenePanelManager? m_scenePanelManager;
    public LevelEntryIndicator? m_levelIndicator;
    [NonSerialized] public Bounds m_worldBounds;
    [NonSerialized] public bool m_isInTutorialStage;
    public ComingSoonView? m_comingSoonView;
    [NonSerialized] public int m_levelGroupIndex = 1;
    [NonSerialized] public float m_lastIdleTickTime;
    [NonSerialized] public float m_idleTime;
    public BlackLoading? m_blackLoading;
    public readonly LevelMapContext m_levelMapContext = new();
    /// <summary>The context of the current visit.</summary>
    [NonSerialized] public LevelMapStartContext? m_startContext;
    private Routine? m_arrival;

    public bool m_isSetup { get; private set; }
    public bool m_isFocusingLevel { get; private set; }

    public static LevelMap? Instance => LevelSceneManager.s_levelMap;
    public LevelMapPhysics? m_levelMapPhysics => LevelSceneManager.levelMapPhysics;
    public bool m_isBusy => m_levelMapContext.IsBusy;
    public bool IsBusy => m_levelMapContext.IsBusy;

    protected override void Awake() => LevelSceneManager.s_levelMap = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LevelSceneManager.s_levelMap, this)) LevelSceneManager.s_levelMap = null;
    }

    protected override void Start() => StartRoutine(SetupCo());

    // ---- set-up ----

    private IEnumerator SetupCo()
    {
        m_levelMapContext.levelMap = this;
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        // Without an app (a bare scene) there is nothing to wait for.
        while (App.instanceExists && !App.Instance.m_isInitCompleted) yield return null;
        m_levelGroupIndex = LevelSceneManager.levelGroupIndex;
        m_mapData = LevelMapData.Checked(m_mapData);
        if (LevelSceneManager.levelMapPhysics == null) StartRoutine(LoadPhysicsSceneCo());
        SetupViewport();
        SetupMapContent();
        if (m_hud != null) m_hud.SetupTopBar();
        yield return null;
        while (LevelSceneManager.levelMapPhysics == null) yield return null;
        LevelSceneManager.levelMapPhysics.GeneratePhysicsData(this);
        m_itemUpdate = new ItemUpdate();
        m_itemUpdate.Init(this);
        if (m_hud != null && m_hud.m_contentUIController != null) m_hud.m_contentUIController.EnableAutoHideUI(false);
        m_isSetup = true;
    }

    private static IEnumerator LoadPhysicsSceneCo()
    {
        var scenes = Runtime.Current.Scenes;
        if (!scenes.IsRegistered(LevelMapPhysics.kSceneName)) scenes.Register(LevelMapPhysics.kSceneName, LevelMapPhysics.Build);
        if (scenes.GetSceneByName(LevelMapPhysics.kSceneName) != null) yield break;
        var load = SceneManager.LoadSceneAsync(LevelMapPhysics.kSceneName, LoadSceneMode.Additive, ScenePhysics.OwnWorld2D);
        while (!load.IsDone) yield return null;
    }

    /// <summary>The visible world area is the viewport's rectangle (the canvas already fits the camera).</summary>
    public void SetupViewport()
    {
        if (m_rootTransform == null) return;
        m_worldBounds = WorldBoxOf(m_rootTransform);
    }

    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static Vector3[]? s_threadCorners;
    private static Vector3[] s_corners => s_threadCorners ??= new Vector3[4];

    private static Bounds WorldBoxOf(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        var b = new Bounds(s_corners[0], Vector3.zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(s_corners[i]);
        b.center = new Vector3(b.center.x, b.center.y, 0);
        b.extents = new Vector3(b.extents.x, b.extents.y, 0);
        return b;
    }

    public int GetLevelCount() => LevelManager.instanceExists ? LevelManager.Instance.GetLevelCount(m_levelGroupIndex) : 0;

    /// <summary>The map ends on a whole tile above the last level's button.</summary>
    public Vector2 CalculateLevelMapSize()
    {
        var data = m_mapData;
        if (data == null || data.levelEntryPoints.Length == 0) return Vector2.zero;
        int last = Math.Max(0, GetLevelCount() - 1);
        float y = data.GetPointPosition(last).y;
        float height = MathF.Ceiling(y / kTileHeight) * kTileHeight;
        return new Vector2(data.mapSize.x, height);
    }

    public void SetupMapContent()
    {
        m_mapSize = CalculateLevelMapSize();
        // The map ends with the king-level area when the king levels have one, else with the coming-soon sign.
        var king = m_kingLevelArea;
        if (king != null && !king.IsAvailable())
        {
            king.GameObject.SetActive(false);
            m_kingLevelArea = king = null;
        }
        if (king != null)
        {
            king.Layout(m_worldBounds);
            if (m_comingSoonView != null) m_comingSoonView.GameObject.SetActive(false);
            if (king.Transform is RectTransform krt) krt.AnchoredPosition = new Vector2(0f, m_mapSize.y + king.Height / 2f);
            m_mapSize.y += king.Height;
        }
        else if (m_comingSoonView != null)
        {
            m_comingSoonView.GameObject.SetActive(true);
            m_mapSize.y += kComingSoonHeight;
        }
        if (m_mapContentTransform == null || m_scrollContentTransform == null) return;
        m_mapContentTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_mapSize.y);
        m_mapContentTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_mapSize.x);
        float p = m_mapContentTransform.AnchoredPosition.y;
        var bounds = new Bounds();
        bounds.SetMinMax(new Vector3(-m_mapSize.x / 2f, 0, 0), new Vector3(m_mapSize.x / 2f, p + m_mapSize.y, 0));
        m_mapBounds = bounds;
        m_scrollContentTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, p + m_mapSize.y);
        m_scrollContentTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_mapSize.x);
        m_levelMapContext.hasKingLevelView = king != null;
        MapChapters.Layout(this);
    }

    public Vector2 GetMapSize() => m_mapSize;

    public static Vector2 GetBackgroundPosition(int index) => new(0f, index * kTileHeight + kTileHeight / 2f);

    public Vector2 GetLevelEntryMapPosition(int levelIndex) => m_mapData != null ? m_mapData.GetPointPosition(levelIndex) : Vector2.zero;

    // ---- scene start and stop ----

    /// <summary>Called when the entry screen preloads the map: it stays hidden and idle until shown.</summary>
    public void OnSceneLoadedForCache() => OnSceneStop();

    public void ShowScene(LevelMapStartContext? context)
    {
        context ??= LevelMapStartContext.GetDefault();
        m_startContext = context;
        OnSceneStart();
        if (m_arrival != null && m_arrival.IsRunning) StopRoutine(m_arrival);
        m_arrival = StartRoutine(ShowSceneCo(context));
    }

    public void OnSceneStart()
    {
        if (LevelSceneManager.s_sceneIsStarted) return;
        Enabled = true;
        if (m_levelMapPhysics != null) m_levelMapPhysics.GameObject.SetActive(true);
        if (m_uiRoot != null) m_uiRoot.SetActive(true);
        if (m_hud != null) m_hud.GameObject.SetActive(true);
        LevelSceneManager.s_sceneIsStarted = true;
        LevelSceneManager.OnSceneStart();
    }

    public void OnSceneStop()
    {
        if (m_levelMapPhysics != null) m_levelMapPhysics.GameObject.SetActive(false);
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        if (m_hud != null) m_hud.GameObject.SetActive(false);
        if (m_worldGameObject != null) m_worldGameObject.SetActive(false);
        if (m_uiRoot != null) m_uiRoot.SetActive(false);
        if (m_blackLoading != null) m_blackLoading.GameObject.SetActive(false);
        if (m_levelIndicator != null) m_levelIndicator.StopBurst();
        Enabled = false;
        LevelSceneManager.OnSceneStop();
        LevelSceneManager.s_sceneIsStarted = false;
    }

    // ---- positions and scrolling ----

    private ScrollRect? Scroller => m_hud != null ? m_hud.m_worldScroller : null;

    /// <summary>The scroll view's viewport and content heights in scroll-content units.</summary>
    private (float content, float view) Heights()
    {
        float content = m_scrollContentTransform != null ? m_scrollContentTransform.Rect.height : 0f;
        float scale = m_scrollContentTransform != null ? m_scrollContentTransform.LocalScale.y : 1f;
        float view = m_rootTransform != null && scale > 0f ? m_rootTransform.Rect.height / scale : 0f;
        return (content, view);
    }

    /// <summary>The scroll position that puts the level a third of the view's height above its bottom edge.</summary>
    public float GetVerticalNormalizedPosition(LevelName levelName)
    {
        var (contentHeight, viewHeight) = Heights();
        float p = m_mapContentTransform != null ? m_mapContentTransform.AnchoredPosition.y : 0f;
        float bottom = m_scrollContentTransform != null ? m_scrollContentTransform.Rect.yMin : 0f;
        float y = GetLevelEntryMapPosition(levelName.index).y + p - bottom - viewHeight / 3f;
        float hidden = contentHeight - viewHeight;
        if (hidden <= 0f) return 0f;
        return Math.Clamp(y, 0f, hidden) / hidden;
    }

    public Vector3 GetLevelEntryContentPosition(int levelIndex)
    {
        var p = GetLevelEntryMapPosition(levelIndex) + (m_mapContentTransform != null ? m_mapContentTransform.AnchoredPosition : Vector2.zero);
        return new Vector3(p.x, p.y, 0);
    }

    public Vector3 GetLastUnlockedContentPosition() =>
        GetLevelEntryContentPosition(LevelManager.instanceExists ? LevelManager.Instance.GetLastUnlockedLevelIndex(m_levelGroupIndex) : 0);

    public void MoveToLevelInstant(LevelName levelName)
    {
        var scroller = Scroller;
        if (scroller == null) return;
        scroller.StopMovement();
        scroller.VerticalNormalizedPosition = GetVerticalNormalizedPosition(levelName);
    }

    public void MoveToLastUnlockedLevelInstant()
    {
        if (LevelManager.instanceExists) MoveToLevelInstant(LevelManager.Instance.GetLastUnlockedLevel(m_levelGroupIndex));
    }

    public void MoveToMapEndInstant()
    {
        var scroller = Scroller;
        if (scroller != null) scroller.VerticalNormalizedPosition = 1f;
    }

    /// <summary>The indicator onto a world position (the king-level area's stand).</summary>
    public void MoveLevelIndicatorInstant(Vector3 world)
    {
        if (m_levelIndicator == null || m_levelIndicator.m_transform == null || m_scrollContentTransform == null) return;
        var local = m_scrollContentTransform.InverseTransformPoint(world);
        m_levelIndicator.m_transform.AnchoredPosition = new Vector2(local.x, local.y);
    }

    public IEnumerator MoveLevelIndicatorToCo(Vector3 world, float duration)
    {
        if (m_scrollContentTransform == null) return MoveLevelIndicatorToCo(world.x, world.y, duration);
        var local = m_scrollContentTransform.InverseTransformPoint(world);
        return MoveLevelIndicatorToCo(local.x, local.y, duration);
    }

    public void MoveLevelIndicatorInstant(LevelName levelName)
    {
        if (m_levelIndicator == null || m_levelIndicator.m_transform == null) return;
        var p = GetLevelEntryContentPosition(levelName.index);
        m_levelIndicator.m_transform.AnchoredPosition = new Vector2(p.x, p.y);
    }

    public IEnumerator MoveLevelIndicatorToCo(float x, float y, float duration)
    {
        if (m_levelIndicator == null || m_levelIndicator.m_transform == null) yield break;
        var tween = m_levelIndicator.m_transform.DOAnchorPos(new Vector2(x, y), duration).SetEase(Ease.OutQuad);
        m_levelIndicator.m_isMoving = true;
        while (tween.IsActive && !tween.IsComplete) yield return null;
        m_levelIndicator.m_isMoving = false;
        // The unlock chime as the pin arrives.
        if (AudioManager.instanceExists) AudioManager.Instance.PlaySound(GameSounds.kLevelUnlock);
    }

    public IEnumerator MoveLevelIndicatorToCo(LevelName levelName, float duration)
    {
        var p = GetLevelEntryContentPosition(levelName.index);
        return MoveLevelIndicatorToCo(p.x, p.y, duration);
    }

    /// <summary>An eased scroll to a normalized position; the player's own dragging is not blocked.</summary>
    public IEnumerator FocusLevelCo(float target, float duration)
    {
        m_isFocusingLevel = true;
        var scroller = Scroller;
        float start = scroller != null ? scroller.VerticalNormalizedPosition : 0f;
        float elapsed = 0f;
        yield return null;
        while (true)
        {
            float t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            if (scroller != null) scroller.VerticalNormalizedPosition = start + (target - start) * EaseOutQuad(t);
            elapsed += Time.DeltaTime;
            if (t >= 1f) break;
            yield return null;
        }
        m_isFocusingLevel = false;
    }

    private static float EaseOutQuad(float t) => t * (2f - t);

    public IEnumerator FocusLevelCo(LevelName levelName, float duration) => FocusLevelCo(GetVerticalNormalizedPosition(levelName), duration);

    public void FocusLastUnlockedLevelWithAnimation()
    {
        if (IsBusy || !LevelManager.instanceExists) return;
        StartRoutine(FocusLevelCo(LevelManager.Instance.GetLastUnlockedLevel(m_levelGroupIndex), kFocusSeconds));
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!m_isSetup) return;
        if (m_hud != null) m_hud.Tick();
        var ctx = m_levelMapContext;
        if (ctx.showCompleted)
        {
            if (IsBusy || Input.AnyKey || Input.TouchCount > 0) m_idleTime = 0f;
            else
            {
                m_idleTime += Time.UnscaledDeltaTime;
                if (m_idleTime > 0.5f && Time.time - m_lastIdleTickTime > 0.8f)
                {
                    m_lastIdleTickTime = Time.time;
                    // The icons' marks show only while there is a video to offer.
                    RedDotView.SetVisible(RefreshRewardVideoState());
                }
            }
        }
        if (ctx.showCompleted && m_entryIconManager != null) m_entryIconManager.TickOnRun_Long(ctx);
        if (m_hud != null) m_hud.SetInputEnabled(!IsBusy && !m_isFocusingLevel && ctx.showCompleted);
    }

    protected override void LateUpdate()
    {
        if (!m_isSetup || m_scrollContentTransform == null || m_mapContentTransform == null) return;
        SetupViewport();
        // The visible world area in scroll-content units, held to the map.
        var content = m_scrollContentTransform;
        var centre = content.InverseTransformPoint(m_worldBounds.center);
        var size = content.InverseTransformVector(m_worldBounds.size);
        var lo = Vector3.Max(centre - Abs(size) * 0.5f, m_mapBounds.min);
        var hi = Vector3.Min(centre + Abs(size) * 0.5f, m_mapBounds.max);
        if (m_shouldUpdateLevelItem && m_itemUpdate != null && hi.x > lo.x && hi.y > lo.y)
        {
            var offset = m_mapContentTransform.AnchoredPosition;
            var box = new Bounds();
            box.SetMinMax(lo - new Vector3(offset.x, offset.y, 0), hi - new Vector3(offset.x, offset.y, 0));
            m_itemUpdate.UpdateItem(box);
        }
    }

    /// <summary>Whether a rewarded video is ready for the map's page, kept in the context for the icons that
    /// offer a free try by video. Asked on every arrival and on every idle step.</summary>
    public bool RefreshRewardVideoState()
    {
        bool ready = RewardVideoHelper.HasRewardVideo("main");
        m_levelMapContext.hasRewardVideo = ready;
        return ready;
    }

    /// <summary>The visible world area in scroll-content units (not held to the map's ends).</summary>
    public bool TryGetVisibleContentBounds(out Bounds visible)
    {
        visible = default;
        if (m_scrollContentTransform == null) return false;
        var content = m_scrollContentTransform;
        var centre = content.InverseTransformPoint(m_worldBounds.center);
        var size = Abs(content.InverseTransformVector(m_worldBounds.size));
        if (size.x <= 0f || size.y <= 0f) return false;
        visible = new Bounds(new Vector3(centre.x, centre.y, 0f), new Vector3(size.x, size.y, 0f));
        return true;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>The back key on the idle map asks whether to leave the game.</summary>
    public void OnBackKey()
    {
        if (IsBusy) return;
        StartRoutine(AppQuitConfirmCo());
    }

    public const float kQuitDelaySeconds = 0.25f;

    private IEnumerator AppQuitConfirmCo()
    {
        var ctx = m_levelMapContext;
        ctx.AddLock();
        var panel = m_scenePanelManager != null
            ? m_scenePanelManager.CreatePanel<AppQuitConfirmPanel>(Templates.Load(AppQuitConfirmPanel.TemplatePath), autoDestroy: true)
            : null;
        if (panel == null)
        {
            ctx.ReleaseLock();
            yield break;
        }
        panel.OpenPanel(false);
        while (panel.m_completionCode == AppQuitConfirmPanel.CompletionCode.None) yield return null;
        var code = panel.m_completionCode;
        ctx.ReleaseLock();
        panel.ClosePanel(false);
        if (code != AppQuitConfirmPanel.CompletionCode.Yes) yield break;
        ctx.AddLock();
        yield return null;
        if (App.instanceExists) App.Instance.CollectAndSaveData(true);
        yield return null;
        yield return null;
        yield return new WaitRealSeconds(kQuitDelaySeconds);
        Application.Quit();
        ctx.ReleaseLock();
    }
}
