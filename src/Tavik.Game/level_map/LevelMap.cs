using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

// STAND-IN for the level map, which the map issue replaces with the scrolling map of levels (its own scene
// "LevelMap" and physics scene "LevelMapPhysics"). Until then the scene "LevelMap" is a paged list of the
// main campaign's levels with their stars: unlocked levels can be clicked and start through the same start
// parameter the map's start panel hands over; locked ones are greyed out.
/// <summary>The level map's controller (stand-in: a paged list of levels).</summary>
public sealed class LevelMap : Behaviour
{
    public const string kSceneName = LevelSceneManager.kSceneName;
    public const int kColumns = 3;
    public const int kRows = 5;
    public const int kLevelsPerPage = kColumns * kRows;
    /// <summary>Depth of the map's camera while it is shown (the game's camera takes it while a level runs).</summary>
    public const float kShownDepth = 10f;

    /// <summary>One level button of the page.</summary>
    public sealed class LevelEntry
    {
        public Button button = null!;
        public Image image = null!;
        public Label number = null!;
        public Label[] stars = Array.Empty<Label>();
        /// <summary>The level shown, -1 when the slot is empty on this page.</summary>
        public int levelIndex = -1;
    }

    public Camera? m_camera;
    /// <summary>The map's canvas; hidden with the camera while another screen is shown.</summary>
    public GameObject? m_uiRoot;
    public Label? m_pageLabel;
    public Label? m_starsLabel;
    public Button? m_previousButton;
    public Button? m_nextButton;
    public readonly List<LevelEntry> m_entries = new();
    public int m_page;
    /// <summary>A level is being started: further clicks are ignored until the map is shown again.</summary>
    public bool m_isStartingLevel;
    public LevelMapStartContext? m_startContext;

    public bool m_isSetup { get; private set; }

    private Action? m_onBackKey;

    public static readonly Color kUnlockedColor = Color.Hex("#2F7FE0");
    public static readonly Color kCurrentColor = Color.Hex("#3DBA4E");
    public static readonly Color kLockedColor = Color.Hex("#9AA3AF");
    public static readonly Color kStarOn = Color.Hex("#FFC83D");
    public static readonly Color kStarOff = new(0f, 0f, 0f, 0.22f);

    protected override void Awake() => LevelSceneManager.s_levelMap = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LevelSceneManager.s_levelMap, this)) LevelSceneManager.s_levelMap = null;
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

    protected override void Start()
    {
        if (m_previousButton != null) m_previousButton.OnClick.AddListener(() => ShowPage(m_page - 1));
        if (m_nextButton != null) m_nextButton.OnClick.AddListener(() => ShowPage(m_page + 1));
        for (int i = 0; i < m_entries.Count; i++)
        {
            var entry = m_entries[i];
            entry.button.OnClick.AddListener(() => OnLevelClick(entry.levelIndex));
        }
        StartRoutine(SetupCo());
    }

    private IEnumerator SetupCo()
    {
        yield return null;
        m_isSetup = true;
    }

    /// <summary>Called when the entry screen preloads the map: it stays hidden and idle until shown.</summary>
    public void OnSceneLoadedForCache() => OnSceneStop();

    public void ShowScene(LevelMapStartContext? context)
    {
        m_startContext = context;
        m_isStartingLevel = false;
        UnlockAfterWin(context);
        OnSceneStart();
        var focus = context != null && context.focusLevel.IsValid ? context.focusLevel.index : LastUnlockedIndex();
        ShowPage(Math.Max(0, focus) / kLevelsPerPage);
    }

    /// <summary>The part of the arrival that a win needs: the main level after the one won opens (and is
    /// saved), so the player can go on from the list.</summary>
    private static void UnlockAfterWin(LevelMapStartContext? context)
    {
        if (context == null || context.levelResultStatus != LevelResultStatus.Win) return;
        var won = context.focusLevel;
        if (!won.IsValid || !won.IsMainGroup || !MainLevelSystem.instanceExists || !LevelManager.instanceExists) return;
        var next = won.WithIndex(won.index + 1);
        var item = LevelManager.Instance.GetLevel(next);
        if (item != null && !item.status.isUnlock) MainLevelSystem.Instance.UnlockLevel(next);
    }

    public void OnSceneStart()
    {
        if (LevelSceneManager.s_sceneIsStarted) return;
        LevelSceneManager.s_sceneIsStarted = true;
        Enabled = true;
        if (m_camera != null)
        {
            m_camera.Depth = kShownDepth;
            m_camera.GameObject.SetActive(true);
        }
        if (m_uiRoot != null) m_uiRoot.SetActive(true);
        LevelSceneManager.OnSceneStart();
    }

    public void OnSceneStop()
    {
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        if (m_uiRoot != null) m_uiRoot.SetActive(false);
        Enabled = false;
        LevelSceneManager.OnSceneStop();
        LevelSceneManager.s_sceneIsStarted = false;
    }

    private void OnBackKeyClick()
    {
        if (!LevelSceneManager.s_sceneIsStarted || m_isStartingLevel) return;
        PlatformSupport.Instance.RequestExitGame();
    }

    private static LevelManager.LevelInfo? Group() =>
        LevelManager.instanceExists ? LevelManager.Instance.GetLevelInfo(LevelSceneManager.levelGroupIndex) : null;

    private static int LastUnlockedIndex() =>
        LevelManager.instanceExists ? LevelManager.Instance.GetLastUnlockedLevelIndex(LevelSceneManager.levelGroupIndex) : 0;

    public int PageCount
    {
        get
        {
            var group = Group();
            int count = group != null ? group.levels.Count : 0;
            return Math.Max(1, (count + kLevelsPerPage - 1) / kLevelsPerPage);
        }
    }

    /// <summary>Shows a page of levels (held to the pages there are) with each level's state and stars.</summary>
    public void ShowPage(int page)
    {
        m_page = Math.Clamp(page, 0, PageCount - 1);
        var group = Group();
        int current = LastUnlockedIndex();
        for (int slot = 0; slot < m_entries.Count; slot++)
        {
            var entry = m_entries[slot];
            int index = m_page * kLevelsPerPage + slot;
            var level = group != null && index < group.levels.Count ? group.levels[index] : null;
            entry.levelIndex = level != null ? index : -1;
            entry.button.GameObject.SetActive(level != null);
            if (level == null) continue;
            bool unlocked = level.status.isUnlock;
            entry.button.Interactable = unlocked;
            entry.image.Color = !unlocked ? kLockedColor : index == current ? kCurrentColor : kUnlockedColor;
            entry.number.Text = IntToStringStatic.GetString(index + 1);
            int rate = Math.Clamp(level.status.rate, 0, entry.stars.Length);
            for (int s = 0; s < entry.stars.Length; s++) entry.stars[s].Color = s < rate ? kStarOn : kStarOff;
        }
        if (m_pageLabel != null) m_pageLabel.Text = $"Page {m_page + 1} / {PageCount}";
        if (m_starsLabel != null) m_starsLabel.Text = "Stars: " + IntToStringStatic.GetString(group != null ? group.calculatedRateCount : 0);
        if (m_previousButton != null) m_previousButton.Interactable = m_page > 0;
        if (m_nextButton != null) m_nextButton.Interactable = m_page < PageCount - 1;
    }

    /// <summary>Starts an unlocked level with the start parameter of the map's start panel (no pre-game
    /// boosters chosen, nothing to pay).</summary>
    public void OnLevelClick(int levelIndex)
    {
        if (m_isStartingLevel || !LevelSceneManager.s_sceneIsStarted || levelIndex < 0) return;
        var levelName = new LevelName(LevelSceneManager.levelGroupIndex, levelIndex);
        var level = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
        if (level == null || !level.status.isUnlock) return;
        m_isStartingLevel = true;
        var param = new BubbleGameStartParam
        {
            levelName = levelName,
            preBoosters = new List<BubbleGameBoosters.Type>(),
            preBoostersByVideo = new List<BubbleGameBoosters.Type>(),
            coinToPlay = 0,
        };
        OnSceneStop();
        GameSceneManager.Instance.StartScene(SceneName.BubbleGame, param);
    }

    // ---- the scene, drawn in code ----

    public static void Build(Scene scene)
    {
        var root = new GameObject("LevelMap");
        root.SetActive(false);

        var cameraGo = new GameObject("Camera");
        cameraGo.Transform.SetParent(root.Transform, false);
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = Color.Hex("#CFEFD8");

        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(root.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var background = UIObjects.Create("Background", canvas.Transform);
        ((RectTransform)background.Transform).Stretch();
        background.AddComponent<Image>().RaycastTarget = false;
        var gradient = background.AddComponent<UIGradientImage>();
        gradient.topColor = Color.Hex("#7CCB8F");
        gradient.bottomColor = Color.Hex("#E6F6E9");

        var title = PanelBuilder.AddLabel(canvas.Transform, "Title", "Levels", 110, Color.white);
        title.OutlineColor = Color.Hex("#2E6B3C");
        title.OutlineWidth = 5f;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1f), new Vector2(900, 160), new Vector2(0, -140));
        var stars = PanelBuilder.AddLabel(canvas.Transform, "Stars", "", 52, Color.Hex("#2E4A36"));
        ((RectTransform)stars.Transform).Place(new Vector2(0.5f, 1f), new Vector2(900, 80), new Vector2(0, -250));

        var map = root.AddComponent<LevelMap>();
        map.m_camera = camera;
        map.m_uiRoot = canvas.GameObject;
        map.m_starsLabel = stars;

        var grid = UIObjects.Create("Levels", canvas.Transform);
        ((RectTransform)grid.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1250), new Vector2(0, 20));
        const float cell = 300f, size = 230f;
        for (int i = 0; i < kLevelsPerPage; i++)
        {
            int col = i % kColumns, row = i / kColumns;
            var pos = new Vector2((col - (kColumns - 1) / 2f) * cell, ((kRows - 1) / 2f - row) * 250f);
            map.m_entries.Add(AddLevelEntry(grid.Transform, i, pos, size));
        }

        map.m_previousButton = PanelBuilder.AddButton(canvas.Transform, "Previous", "< Previous", new Vector2(380, 120), new Vector2(-230, -800), PanelBuilder.Blue);
        map.m_nextButton = PanelBuilder.AddButton(canvas.Transform, "Next", "Next >", new Vector2(380, 120), new Vector2(230, -800), PanelBuilder.Blue);
        var page = PanelBuilder.AddLabel(canvas.Transform, "Page", "", 46, Color.Hex("#2E4A36"));
        ((RectTransform)page.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(600, 70), new Vector2(0, -700));
        map.m_pageLabel = page;

        // Stacked dialogs for a look at the panel stack until the map's own panels exist: each opens 50
        // sorting orders above the one below; Escape closes the top one.
        ShowcasePanel.RegisterTemplate();
        var panels = UIObjects.Create("Panels", canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        var panelManager = panels.AddComponent<ScenePanelManager>();
        panelManager.m_panelRootTransform = panels.Transform;
        panelManager.m_cameraForUI = camera;
        var dialogs = PanelBuilder.AddButton(canvas.Transform, "Dialogs", "Dialogs", new Vector2(240, 90), new Vector2(400, 870), PanelBuilder.Blue);
        dialogs.Transform.SetSiblingIndex(panels.Transform.GetSiblingIndex());
        dialogs.OnClick.AddListener(() =>
        {
            var panel = panelManager.CreatePanel<ShowcasePanel>(Templates.Load(ShowcasePanel.TemplatePath), autoDestroy: true);
            if (panel != null) panel.OpenPanel(false);
        });

        root.SetActive(true);
    }

    private static LevelEntry AddLevelEntry(Transform parent, int slot, Vector2 position, float size)
    {
        var entry = new LevelEntry();
        entry.button = PanelBuilder.AddButton(parent, "Level" + slot, "", new Vector2(size, size * 0.86f), position, kUnlockedColor);
        entry.image = entry.button.GetComponent<Image>()!;
        entry.number = entry.button.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        ((RectTransform)entry.number.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size * 0.5f), new Vector2(0, size * 0.12f));
        entry.number.FontSize = size * 0.36f;
        entry.stars = new Label[3];
        for (int s = 0; s < 3; s++)
        {
            var star = PanelBuilder.AddLabel(entry.button.Transform, "Star" + s, "\u2605", size * 0.2f, kStarOff);
            ((RectTransform)star.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.25f, size * 0.25f), new Vector2((s - 1) * size * 0.24f, -size * 0.22f));
            entry.stars[s] = star;
        }
        return entry;
    }
}

// STAND-IN, with the map above: the controller of the map's physics scene "LevelMapPhysics", which the map
// issue builds. Nothing loads that scene yet.
/// <summary>The controller of the map's physics scene.</summary>
public sealed class LevelMapPhysics : Behaviour
{
    protected override void Awake() => LevelSceneManager.levelMapPhysics = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LevelSceneManager.levelMapPhysics, this)) LevelSceneManager.levelMapPhysics = null;
    }
}
