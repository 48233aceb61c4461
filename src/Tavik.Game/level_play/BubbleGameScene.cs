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
        // The board, its manager, scroller, springs and the level controller, wired as the real scene will be.
        var o = BoardDemoScene.CreateBoardScene();
        var root = o.game.GameObject;
        var camera = o.camera;
        camera.BackgroundColor = Color.Hex("#6FB6E8");

        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(camera.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var level = PanelBuilder.AddLabel(canvas.Transform, "Level", "", 80, Color.white);
        level.OutlineColor = Color.Hex("#1B5C93");
        level.OutlineWidth = 4f;
        ((RectTransform)level.Transform).Place(new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -90));
        var note = PanelBuilder.AddLabel(canvas.Transform, "Note", "Aiming and shots are not built yet.", 42, Color.Hex("#17324D"));
        ((RectTransform)note.Transform).Place(new Vector2(0.5f, 0f), new Vector2(900, 80), new Vector2(0, 330));
        var back = PanelBuilder.AddButton(canvas.Transform, "Back", "Back to the levels", new Vector2(640, 130), new Vector2(0, -760), PanelBuilder.Green);

        var standIn = root.AddComponent<BubbleGameStandIn>();
        standIn.m_game = o.game;
        standIn.m_camera = camera;
        standIn.m_levelLabel = level;
        standIn.m_backButton = back;
    }
}

// STAND-IN, part of the game scene above; the level play issue replaces it with the level controller's own
// set-up, level start and return to the map. It already puts the level on the board.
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
        // The board's physics scene was requested with the scene's objects.
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        while (!App.instanceExists || !App.Instance.m_isInitCompleted) yield return null;
        while (BubbleSceneManager.boardPhysicsScene == null) yield return null;
        var board = m_game.m_board;
        if (board != null)
        {
            m_game.m_stage.CalculateLayout(board, m_game.m_hud);
            m_game.m_gameContext.SetCellRadius(board.m_cellRadius);
            m_game.m_boardManager.SetupLayout();
        }
        m_game.m_gameContext.gameIsSetup = true;
    }

    /// <summary>Puts the started level on the board and scrolls down to its lowest row.</summary>
    private IEnumerator ShowLevelCo()
    {
        if (m_game == null) yield break;
        var manager = m_game.m_boardManager;
        var board = m_game.m_board;
        if (manager == null || board == null) yield break;
        manager.ClearBoardContent();
        var def = m_game.m_gameContext.levelDef;
        if (def == null && m_game.m_gameContext.levelName.IsValid && LevelManager.instanceExists)
            def = LevelManager.Instance.GetLevel(m_game.m_gameContext.levelName)?.levelDef as BubbleLevelDef;
        if (def == null) yield break;
        m_game.m_gameContext.levelDef = def;
        var colors = new List<byte>();
        BoardManager.GetLevelShotColors(def, colors);
        yield return manager.LoadLevelAsync(def, colors);
        manager.UpdateBubbleColorStats();
        // The roof row first, under the top bar; then down to the lowest row if the level is taller.
        var scroller = manager.m_boardScroller;
        if (board.m_topRowY != Board.kInvalidRowY)
        {
            int worldRow = (int)MathF.Round((scroller.m_topRowTargetPositionY - scroller.m_zeroRowWorldPositionY) / board.m_rowHeight);
            scroller.SetBoardRowToWorldRow(board.m_topRowY, worldRow);
        }
        yield return new WaitSeconds(0.6f);
        scroller.RequestFocusTargetView();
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
        StopRoutine("ShowLevelCo");
        StartRoutine("ShowLevelCo");
    }

    /// <summary>Leaves the level for the list of levels, focused on it.</summary>
    public void OnBack()
    {
        if (!m_isShown || m_game == null) return;
        m_isShown = false;
        if (m_camera != null) m_camera.GameObject.SetActive(false);
        if (m_game.m_boardManager != null) m_game.m_boardManager.ClearBoardContent();
        BubbleSceneManager.s_sceneIsStarted = false;
        BubbleSceneManager.OnSceneStop();
        var context = LevelMapStartContext.GetDefault();
        context.focusLevel = m_game.m_gameContext.levelName;
        context.levelResultStatus = LevelResultStatus.Abort;
        GameSceneManager.Instance.StartScene(SceneName.Level, context);
    }
}
