using System.Collections;
using Tavik.Engine;

namespace Tavik;

// STAND-IN for the game scene "BubbleGame", which the level play issue replaces with the real scene (board,
// turret, HUD, panels). It holds only what the scene managers need of it: the level controller with its
// stage, HUD and camera, set up for play once the app's start-up is complete and the board's physics scene
// is loaded, and a plain screen that names the level started and leads back to the list of levels.
/// <summary>Builds the game scene.</summary>
public static class BubbleGameScene
{
    public const string kSceneName = BubbleSceneManager.kSceneName;

    public static void Build(Scene scene)
    {
        var root = new GameObject("BubbleGame");
        root.SetActive(false);

        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraGo.Transform.SetParent(root.Transform, false);
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = Color.Hex("#6FB6E8");

        var game = root.AddComponent<BubbleGame>();
        var stage = root.AddComponent<Stage>();
        stage.m_camera = camera;
        game.m_stage = stage;
        game.m_hud = root.AddComponent<BubbleHud>();

        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(cameraGo.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var level = PanelBuilder.AddLabel(canvas.Transform, "Level", "", 120, Color.white);
        level.OutlineColor = Color.Hex("#1B5C93");
        level.OutlineWidth = 5f;
        ((RectTransform)level.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 180), new Vector2(0, 300));
        var note = PanelBuilder.AddLabel(canvas.Transform, "Note", "The level itself is not built yet.", 50, Color.Hex("#17324D"));
        ((RectTransform)note.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(0, 120));
        var back = PanelBuilder.AddButton(canvas.Transform, "Back", "Back to the levels", new Vector2(640, 140), new Vector2(0, -200), PanelBuilder.Green);

        var standIn = root.AddComponent<BubbleGameStandIn>();
        standIn.m_game = game;
        standIn.m_camera = camera;
        standIn.m_levelLabel = level;
        standIn.m_backButton = back;
        root.SetActive(true);
    }
}

// STAND-IN, part of the game scene above; the level play issue replaces it with the level controller's own
// set-up, level start and return to the map.
/// <summary>Sets the scene up for play and shows which level was started; the button or the back key goes
/// back to the list of levels.</summary>
public sealed class BubbleGameStandIn : Behaviour
{
    public BubbleGame? m_game;
    public Camera? m_camera;
    public Label? m_levelLabel;
    public Button? m_backButton;
    public bool m_isShown;

    private Action? m_onGameStarted;
    private Action? m_onBackKey;

    protected override void OnEnable()
    {
        m_onGameStarted ??= OnGameStarted;
        m_onBackKey ??= OnBack;
        BubbleSceneManager.s_onGameStarted += m_onGameStarted;
        BackKeyBehaviour.s_onBackKeyClickEvent2 += m_onBackKey;
    }

    protected override void OnDisable()
    {
        if (m_onGameStarted != null) BubbleSceneManager.s_onGameStarted -= m_onGameStarted;
        if (m_onBackKey != null) BackKeyBehaviour.s_onBackKeyClickEvent2 -= m_onBackKey;
    }

    protected override void Start()
    {
        if (m_backButton != null) m_backButton.OnClick.AddListener(OnBack);
        StartRoutine(SetupCo());
    }

    private IEnumerator SetupCo()
    {
        if (m_game == null) yield break;
        m_game.m_gameContext.gameIsSetup = false;
        yield return null;
        if (BubbleSceneManager.boardPhysicsScene == null && SceneManager.GetSceneByName(BoardPhysicsScene.kSceneName) == null)
            SceneManager.LoadSceneAsync(BoardPhysicsScene.kSceneName, LoadSceneMode.Additive, ScenePhysics.OwnWorld2D);
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        while (!App.instanceExists || !App.Instance.m_isInitCompleted) yield return null;
        while (BubbleSceneManager.boardPhysicsScene == null) yield return null;
        m_game.m_gameContext.gameIsSetup = true;
    }

    private void OnGameStarted()
    {
        if (m_game == null) return;
        var levelName = m_game.m_gameContext.levelName;
        if (m_levelLabel != null)
            m_levelLabel.Text = levelName.IsValid ? "Level " + IntToStringStatic.GetString(levelName.index + 1) : "Test level";
        if (m_camera != null)
        {
            m_camera.Depth = 10f;
            m_camera.GameObject.SetActive(true);
        }
        m_isShown = true;
    }

    /// <summary>Leaves the level for the list of levels, focused on it.</summary>
    public void OnBack()
    {
        if (!m_isShown || m_game == null) return;
        m_isShown = false;
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        BubbleSceneManager.s_sceneIsStarted = false;
        BubbleSceneManager.OnSceneStop();
        var context = LevelMapStartContext.GetDefault();
        context.focusLevel = m_game.m_gameContext.levelName;
        context.levelResultStatus = LevelResultStatus.Abort;
        GameSceneManager.Instance.StartScene(SceneName.Level, context);
    }
}
