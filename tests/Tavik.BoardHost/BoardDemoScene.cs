using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A scene that shows the board on its own: one shipped level loaded into a board under a camera,
/// scrolled until its lowest row rests on the bottom line, and shaken by a shock wave every few seconds.
/// Register <see cref="Build"/> as a scene and load it; it loads the board's physics scene beside itself.</summary>
public static class BoardDemoScene
{
    public const string kSceneName = "BoardDemo";
    /// <summary>A tall, dense board with special bubbles, kept with the demos (the shipped levels have air in
    /// them and change with the curve).</summary>
    public static readonly string kDefaultLevelPath = Path.Combine(AppContext.BaseDirectory, "demo_level.json");
    /// <summary>Half the view's width in world units: an 11-cell board with a little margin.</summary>
    public const float kHalfViewWidth = 6f;

    /// <summary>The objects of a built demo, for whoever wants to look at them.</summary>
    public sealed class Objects
    {
        public Camera camera;
        public BoardHostGame game;
        public Board board;
        public BoardManager boardManager;
        public BoardScroller scroller;
        public BubbleSystem bubbleSystem;
        public BubbleSpringPointForce springForce;
        public BubbleFactory factory;
        public BoardDemo? demo;
    }

    [WatchableScene(kSceneName, "a tall dense board scrolled down to its lowest row, shaken by shock waves")]
    public static void Build(Scene scene) => Create(kDefaultLevelPath);

    /// <summary>Builds the demo in the scene being built (or the active scene) and asks for the physics scene.</summary>
    public static Objects Create(string levelPath)
    {
        var o = CreateBoardScene();
        o.demo = o.game.gameObject.AddComponent<BoardDemo>();
        o.demo.m_levelPath = levelPath;
        return o;
    }

    /// <summary>The bubble game objects the board needs (camera, the board host, stage, HUD,
    /// factory, board, manager, scroller, solve engine, shock waves), wired as the game scene wires them,
    /// without anything that drives them; and a request for the board's physics scene.</summary>
    public static Objects CreateBoardScene()
    {
        var scenes = Runtime.Current.Scenes;
        if (!scenes.IsRegistered(BoardPhysicsScene.kSceneName))
            scenes.Register(BoardPhysicsScene.kSceneName, s => BoardPhysicsScene.Build(s));
        if (scenes.GetSceneByName(BoardPhysicsScene.kSceneName) == null && BoardPhysicsScene.Instance == null)
            SceneManager.LoadSceneAsync(BoardPhysicsScene.kSceneName, LoadSceneMode.Additive, ScenePhysics.OwnWorld2D);

        var o = new Objects();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        o.camera = camGo.AddComponent<Camera>();
        var screen = Runtime.Current.Screen;
        float aspect = screen.Width > 0 && screen.Height > 0 ? screen.Height / (float)screen.Width : 16f / 9f;
        o.camera.OrthographicSize = kHalfViewWidth * aspect;
        o.camera.BackgroundColor = new Color(0.52f, 0.74f, 0.93f, 1f);

        var root = new GameObject("BubbleGame");
        root.SetActive(false);
        o.game = root.AddComponent<BoardHostGame>();
        var stage = root.AddComponent<Stage>();
        stage.m_camera = o.camera;
        var hud = root.AddComponent<BubbleHud>();
        o.game.m_stage = stage;
        o.game.m_hud = hud;

        var factoryGo = Child(root, "BubbleFactory");
        o.factory = factoryGo.AddComponent<BubbleFactory>();
        o.factory.m_poolDef = BubbleGameScene.DefaultPools();

        var boardGo = Child(root, "Board");
        o.board = boardGo.AddComponent<Board>();
        var boardTransform = Child(boardGo, "BoardTransform");
        o.board.m_boardTransform = boardTransform.Transform;
        o.board.m_bubbleContainerTransform = Child(boardTransform, "Bubbles").Transform;
        o.board.m_effectContainerTransform = Child(boardTransform, "Effects").Transform;
        o.board.m_boardTopTransform = Child(boardTransform, "Top").Transform;
        o.scroller = boardGo.AddComponent<BoardScroller>();
        o.scroller.m_board = o.board;
        o.scroller.m_boardTransform = boardTransform.Transform;
        o.boardManager = boardGo.AddComponent<BoardManager>();
        o.boardManager.m_board = o.board;
        o.boardManager.m_boardScroller = o.scroller;
        o.game.m_boardManager = o.boardManager;

        var systemGo = Child(root, "BubbleSystem");
        o.bubbleSystem = systemGo.AddComponent<BubbleSystem>();
        o.springForce = systemGo.AddComponent<BubbleSpringPointForce>();
        o.bubbleSystem.m_bubbleSpringPointForce = o.springForce;
        o.bubbleSystem.m_effectManager = systemGo.AddComponent<EffectManager>();
        o.bubbleSystem.m_collectAttachedBubbleController = systemGo.AddComponent<CollectAttachedBubbleController>();
        o.game.m_bubbleSystem = o.bubbleSystem;

        root.SetActive(true);
        return o;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>The level at a path under the content folder; a small built-in board when it cannot be read.</summary>
    public static BubbleLevelDef LoadLevelFile(string relativePath)
    {
        string path = Path.Combine(Application.ContentRoot, relativePath);
        var text = File.Exists(path) ? FileIoUtility.ReadFileAsString(path, false) : null;
        if (text != null)
        {
            try
            {
                return Json.FromJson<BubbleLevelDef>(text);
            }
            catch (Exception e)
            {
                Log.Error("BoardDemoScene: level {0} cannot be read: {1}", path, e.Message);
            }
        }
        else
        {
            Log.Error("BoardDemoScene: level {0} is missing; showing a built-in board", path);
        }
        return BuiltInLevel();
    }

    private static BubbleLevelDef BuiltInLevel()
    {
        var bubbles = new List<BubbleDef>();
        for (int y = 0; y > -8; y--)
        {
            int maxX = BoardRowWidth.GetRowMaxX(y);
            for (int x = -BoardRowWidth.sMaxBubbleInRowHalf; x <= maxX; x++)
                bubbles.Add(new BubbleDef { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = (byte)(1 + ((x + 11 - y) / 2) % 4) });
        }
        return new BubbleLevelDef { bubbles = bubbles.ToArray(), bubbleColors = new byte[] { 1, 2, 3, 4 }, ballCount = 30 };
    }
}

/// <summary>Drives the board demo: lays the stage out once the physics scene is there, loads the level,
/// shows its top and then scrolls down to its lowest row, and sends a shock wave through the board every
/// <see cref="m_shockInterval"/> seconds.</summary>
public class BoardDemo : Behaviour
{
    public string m_levelPath = BoardDemoScene.kDefaultLevelPath;
    public float m_shockInterval = 2f;
    /// <summary>Seconds the top of the board shows before the scroll starts.</summary>
    public float m_scrollDelay = 0.6f;
    /// <summary>The demo has loaded its level.</summary>
    public bool m_isLoaded { get; private set; }
    /// <summary>Shock waves sent so far.</summary>
    public int m_shockCount { get; private set; }

    protected override void Start() => StartRoutine(RunCo());

    private IEnumerator RunCo()
    {
        var game = GetComponent<BoardHostGame>()!;
        while (BoardPhysicsScene.Instance == null) yield return null;
        var board = game.m_board!;
        var manager = game.m_boardManager;
        game.m_stage.CalculateLayout(board, game.m_hud);
        game.SetCellRadius(board.m_cellRadius);
        game.IsGameSetup = true;
        manager.SetupLayout();

        var level = BoardDemoScene.LoadLevelFile(m_levelPath);
        game.LevelDef = level;
        game.LevelSeed = 1985;
        var colors = new List<byte>();
        BoardManager.GetLevelShotColors(level, colors);
        yield return manager.LoadLevelAsync(level, colors);
        manager.UpdateBubbleColorStats();
        m_isLoaded = true;

        // The roof row first, under the top bar; then down to the lowest row.
        var scroller = manager.m_boardScroller;
        if (board.m_topRowY != Board.kInvalidRowY)
        {
            int worldRow = (int)MathF.Round((scroller.m_topRowTargetPositionY - scroller.m_zeroRowWorldPositionY) / board.m_rowHeight);
            scroller.SetBoardRowToWorldRow(board.m_topRowY, worldRow);
        }
        game.IsGameStarted = true;
        yield return new WaitSeconds(m_scrollDelay);
        scroller.RequestFocusTargetView();
        while (scroller.m_focusingTarget) yield return null;

        var visible = new List<OnBoardBubble>();
        var force = game.m_bubbleSystem.m_bubbleSpringPointForce;
        while (true)
        {
            yield return new WaitSeconds(m_shockInterval);
            visible.Clear();
            manager.GetVisibleBubbles(visible, false, 0, null, int.MinValue);
            if (visible.Count == 0) continue;
            // Walk the visible bubbles in a fixed stride, so the waves land all over the board.
            var target = visible[(m_shockCount * 7) % visible.Count];
            if (target.bubbleView == null) continue;
            var at = target.bubbleView!.transform.Position;
            if (m_shockCount % 2 == 0) force.AddCircleForce(at, 250f);
            else force.AddDirectionalForce(at, new Vector2(0f, 1f));
            m_shockCount++;
        }
    }
}
