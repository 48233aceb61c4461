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
        // The board with the solve engine, its flight, drop manager and turret, wired as the real scene will be.
        var solve = SolveDemoScene.CreateSolveScene();
        var o = solve.board;
        var root = o.game.GameObject;
        var camera = o.camera;
        camera.BackgroundColor = Color.Hex("#6FB6E8");

        var canvas = UIObjects.CreateCanvas("Canvas", camera, sortingOrder: 0);
        canvas.Transform.SetParent(camera.Transform, false);
        canvas.GameObject.AddComponent<CanvasScaler>();

        // The whole screen is the aiming pad; the buttons lie above it.
        var aimGo = UIObjects.Create("AimInput", canvas.Transform);
        ((RectTransform)aimGo.Transform).Stretch();
        var pad = UIObjects.Create("Trigger", aimGo.Transform);
        ((RectTransform)pad.Transform).Stretch();
        pad.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        pad.AddComponent<EventTrigger>();
        var aim = aimGo.AddComponent<PlayerAimInput>();
        aim.m_camera = camera;

        var level = PanelBuilder.AddLabel(canvas.Transform, "Level", "", 80, Color.white);
        level.OutlineColor = Color.Hex("#1B5C93");
        level.OutlineWidth = 4f;
        ((RectTransform)level.Transform).Place(new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -90));
        var note = PanelBuilder.AddLabel(canvas.Transform, "Note", "Drag to aim, release to shoot. No goal, win or loss yet.", 36, Color.Hex("#17324D"));
        ((RectTransform)note.Transform).Place(new Vector2(0.5f, 0f), new Vector2(1000, 70), new Vector2(0, 40));
        var back = PanelBuilder.AddButton(canvas.Transform, "Back", "Levels", new Vector2(260, 100), new Vector2(-380, 860), PanelBuilder.Green);

        // The path preview and the shot controller.
        var shooter = new GameObject("Shooter");
        shooter.SetActive(false);
        shooter.Transform.SetParent(root.Transform, false);
        var drawerGo = new GameObject("Drawer");
        drawerGo.Transform.SetParent(shooter.Transform, false);
        var lineGo = new GameObject("Line");
        lineGo.Transform.SetParent(drawerGo.Transform, false);
        var line = lineGo.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.12f;
        line.StartColor = new Color(1, 1, 1, 0.85f);
        line.EndColor = new Color(1, 1, 1, 0.35f);
        line.SortingOrder = 20;
        var drawer = drawerGo.AddComponent<LineShooterIndicatorDrawerNew>();
        drawer.m_lineRenderer = line;
        var marker = new GameObject("Marker");
        marker.Transform.SetParent(shooter.Transform, false);
        drawer.m_gridHintBubbleTransform = marker.Transform;
        drawer.m_bubbleGame = o.game;
        var highlightGo = new GameObject("Highlights");
        highlightGo.Transform.SetParent(shooter.Transform, false);
        var highlights = highlightGo.AddComponent<BubbleEffectRangeIndicatorController>();
        highlights.m_bubbleGame = o.game;
        var indicator = shooter.AddComponent<PhysicsIndicatorController>();
        indicator.m_drawer = drawer;
        indicator.m_collisionIndicator = highlights;
        indicator.m_bubbleGame = o.game;
        var shots = shooter.AddComponent<PlayerShotController>();
        shots.m_turret = solve.turret;
        shots.m_aimInput = aim;
        shots.m_indicator = indicator;
        shots.m_bubbleGame = o.game;

        var standIn = root.AddComponent<BubbleGameStandIn>();
        standIn.m_game = o.game;
        standIn.m_solve = solve;
        standIn.m_shooter = shooter;
        standIn.m_aim = aim;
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
    public SolveDemoScene.Objects? m_solve;
    public GameObject? m_shooter;
    public PlayerAimInput? m_aim;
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
        if (m_solve != null)
        {
            SolveDemoScene.SetupLayout(m_solve);
            // The layout has just placed the turret: its slots, the aim and the preview follow.
            m_solve.turret.SetupLayout();
            AimFromTurret();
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
        // A scroll takes at most a second; don't let one that never reports its end hold the level.
        for (float waited = 0f; scroller.m_focusingTarget && waited < 1.5f; waited += Time.DeltaTime) yield return null;

        // Walls beside the board and above its roof, in the board's physics scene (board-local units).
        BuildWalls(board, manager);
        if (m_solve != null)
        {
            int plays = m_game.m_gameContext.levelName.IsValid ? 1 : 0;
            SolveDemoScene.SetupShots(m_solve, def, (plays % 10) + 1985);
            if (m_shooter != null) m_shooter.SetActive(true);
            m_game.m_gameContext.gameIsStarted = true;
            m_solve.turret.FillSlots();
            while (m_solve.turret.IsBusy) yield return null;
            AimFromTurret();
            if (m_aim != null) m_aim.EnableInput();
        }
    }

    private GameObject? m_walls;

    /// <summary>The turret is placed by the layout after the shooter woke: aim and preview from where it stands.</summary>
    private void AimFromTurret()
    {
        if (m_solve == null) return;
        var front = m_solve.turret.GetSlotPosition(0);
        if (m_aim != null) m_aim.SetStartPosition(front);
        var indicator = m_shooter != null ? m_shooter.GetComponent<PhysicsIndicatorController>() : null;
        if (indicator != null) indicator.SetStartPosition(front);
    }

    private void BuildWalls(Board board, BoardManager manager)
    {
        var physics = BoardPhysicsScene.Instance;
        if (physics == null) return;
        if (m_walls != null) Destroy(m_walls);
        m_walls = new GameObject("Walls");
        m_walls.Transform.SetParent(physics.wallTransform, false);
        float side = BoardRowWidth.sNumberCellInRow / 2f;
        float top = board.OffsetPointToBoardPosition(new Vector2Int(0, manager.m_levelStartTopRow)).y + board.m_cellRadius;
        Box("LeftWall", GameObjectLayer.s_wallLayer, new Vector2(-side - 5f, 0f), new Vector2(10f, 4000f));
        Box("RightWall", GameObjectLayer.s_wallLayer, new Vector2(side + 5f, 0f), new Vector2(10f, 4000f));
        Box("TopWall", GameObjectLayer.s_topWallLayer, new Vector2(0f, top + 5f), new Vector2(400f, 10f));
    }

    private void Box(string name, int layer, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(m_walls!.Transform, false);
        go.Layer = layer;
        go.Transform.LocalPosition = new Vector3(centre.x, centre.y, 0f);
        go.AddComponent<BoxCollider2D>().Size = size;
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
        if (m_aim != null) m_aim.DisableInput();
        if (m_shooter != null) m_shooter.SetActive(false);
        m_game.m_gameContext.gameIsStarted = false;
        if (m_solve != null) m_solve.turret.ResetState();
        if (m_game.m_boardManager != null) m_game.m_boardManager.ClearBoardContent();
        BubbleSceneManager.s_sceneIsStarted = false;
        BubbleSceneManager.OnSceneStop();
        var context = LevelMapStartContext.GetDefault();
        context.focusLevel = m_game.m_gameContext.levelName;
        context.levelResultStatus = LevelResultStatus.Abort;
        GameSceneManager.Instance.StartScene(SceneName.Level, context);
    }
}
