using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A scene that plays the solve engine on its own: a shipped level on the board, and a shot fired
/// on a timer into a free cell chosen by code (until the shooter brings aiming), now and then a special bubble,
/// so bursts, drops and the special bubbles' timings can be watched. Register <see cref="Build"/> as a scene
/// and load it; it loads the board's physics scene beside itself.</summary>
public static class SolveDemoScene
{
    public const string kSceneName = "SolveDemo";
    /// <summary>A tall, dense board with special bubbles, kept with the demos (the shipped levels have air in
    /// them and change with the curve).</summary>
    public static readonly string kDefaultLevelPath = Path.Combine(AppContext.BaseDirectory, "demo_level.json");

    /// <summary>The objects of a built scene.</summary>
    public sealed class Objects
    {
        public BoardDemoScene.Objects board = null!;
        public BubbleFinder finder = null!;
        public BubbleMovement movement = null!;
        public BubbleDropManager dropManager = null!;
        public BubbleTurret turret = null!;
        public Transform rootTransform = null!;
        public SolveDemo? demo;

        public BoardHostGame game => board.game;
        public BubbleSystem bubbleSystem => board.bubbleSystem;
    }

    [WatchableScene(kSceneName, "the solve engine on its own: timed shots and special bubbles into a board")]
    public static void Build(Scene scene) => Create(kDefaultLevelPath);

    /// <summary>Builds the scene with its demo driver.</summary>
    public static Objects Create(string levelPath)
    {
        var o = CreateSolveScene();
        o.demo = o.game.gameObject.AddComponent<SolveDemo>();
        o.demo.m_levelPath = levelPath;
        o.demo.m_objects = o;
        return o;
    }

    /// <summary>The board scene with everything the solve engine expects beside it (finder, flight, drop
    /// manager with its floor, a turret), wired as an authored scene would be, without a driver.</summary>
    public static Objects CreateSolveScene()
    {
        var o = new Objects { board = BoardDemoScene.CreateBoardScene() };
        var root = o.game.gameObject;
        var system = o.bubbleSystem;

        var looseRoot = Child(root, "LooseBubbles");
        o.rootTransform = looseRoot.Transform;
        system.m_rootTransform = looseRoot.Transform;

        var finderObject = Child(root, "BubbleFinder");
        o.finder = finderObject.AddComponent<BubbleFinder>();
        system.m_bubbleFinder = o.finder;

        var movementObject = Child(root, "BubbleMovement");
        o.movement = movementObject.AddComponent<BubbleMovement>();
        o.movement.m_listener = o.game;
        system.m_bubbleMovement = o.movement;

        var turretObject = Child(root, "Turret");
        o.turret = turretObject.AddComponent<BubbleTurret>();
        o.game.m_turret = o.turret;

        var dropRoot = Child(root, "DroppedBubbles");
        var floorObject = Child(root, "Floor");
        floorObject.Layer = GameObjectLayer.s_floorLayer;
        var floor = floorObject.AddComponent<BoxCollider2D>();
        floor.Size = new Vector2(100f, 1f);
        o.dropManager = floorObject.AddComponent<BubbleDropManager>();
        o.dropManager.m_rootTransform = dropRoot.Transform;
        o.dropManager.m_floorCollider = floor;
        system.m_bubbleDropManager = o.dropManager;
        return o;
    }

    /// <summary>Lays the stage out, as the level set-up does, and puts the floor one cell above where the
    /// turret's first slot would be.</summary>
    public static void SetupLayout(Objects o)
    {
        var game = o.game;
        var board = o.board.board;
        game.m_stage.CalculateLayout(board, game.m_hud);
        game.SetCellRadius(board.m_cellRadius);
        game.IsGameSetup = true;
        o.board.boardManager.SetupLayout();
        var slot = TurretSlotPosition(game.m_stage);
        o.turret.transform.Position = slot;
        o.dropManager.SetupFloor(slot);
    }

    /// <summary>The level's shot queue, as the level start sets it up: its colours, seed, predefined shots and
    /// shot count, drawing board colours from the board manager's colour sets.</summary>
    public static void SetupShots(Objects o, BubbleLevelDef level, int seed)
    {
        var queue = o.turret.m_shootBubbleQueue;
        queue.m_boardManager = o.board.boardManager;
        queue.Setup((uint)seed, level.bubbleColors, level.shootQueue, level.ballCount);
    }

    /// <summary>Where the turret's front slot sits: in the band below the zero-row line.</summary>
    public static Vector3 TurretSlotPosition(Stage stage) =>
        new(0f, stage.m_worldBounds.center.y - stage.m_worldBounds.extents.y + 1.5f, 0f);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}

/// <summary>Fires shots by code: a bubble of a given definition goes into a given cell along the solve
/// engine's road (the attach, the processors, the modifiers, the drops), without aiming; or, through the
/// real flight, from the turret in a given direction.</summary>
public static class SolveHarness
{
    /// <summary>Places a bubble of <paramref name="def"/> into <paramref name="cell"/>; false when there is no
    /// game to play it in or no view for the kind.</summary>
    public static bool Shoot(BoardHostGame game, BubbleDef def, Vector2Int cell, Vector2? direction = null)
    {
        var board = game.m_board;
        var view = MakeView(game, def);
        if (view == null || board == null) return false;
        var from = ShotOrigin(game);
        var to = board.OffsetPointToWorldPosition(cell);
        view.transform.Position = to;
        game.m_bubbleSystem.PlacePlayerBubble(view, direction ?? new Vector2(to.x - from.x, to.y - from.y));
        return true;
    }

    /// <summary>Fires a bubble from the turret's front slot in a direction; the flight decides where it lands.</summary>
    public static bool Fire(BoardHostGame game, BubbleDef def, Vector2 direction)
    {
        var view = MakeView(game, def);
        if (view == null) return false;
        view.transform.Position = ShotOrigin(game);
        game.OnShootBubble(view, view.m_def.HasAnyTag(BubbleTagDef.Tag.Booster), false, direction);
        return true;
    }

    private static BubbleView? MakeView(BoardHostGame game, BubbleDef def)
    {
        var system = game.m_bubbleSystem;
        var factory = BubbleFactory.Instance;
        if (system == null || game.m_board == null || factory == null) return null;
        var parent = system.m_rootTransform != null ? system.m_rootTransform : game.m_board.m_bubbleContainerTransform;
        return factory.CreateBubbleViewFromPool(def.Clone(), parent, true);
    }

    private static Vector3 ShotOrigin(BoardHostGame game) =>
        game.m_turret != null ? game.m_turret.transform.Position
        : game.m_stage != null ? SolveDemoScene.TurretSlotPosition(game.m_stage) : Vector3.zero;

    /// <summary>A free cell beside the lowest bubbles, and the neighbouring colour that makes the largest group
    /// there; false on an empty board.</summary>
    public static bool TryPickMatchShot(Board board, BubbleFinder finder, out Vector2Int cell, out byte color)
    {
        cell = default;
        color = 0;
        if (board.m_bottomRowY == Board.kInvalidRowY) return false;
        int bestSize = -1;
        var group = new List<OnBoardBubble>();
        // Cells a shot from below can reach: free cells next to a bubble of the two lowest rows.
        for (int y = board.m_bottomRowY; y <= Math.Min(board.m_bottomRowY + 1, board.m_topRowY); y++)
        {
            foreach (var slot in board.m_ringBuffer.GetRow(y))
            {
                var bubble = slot.bubble;
                if (bubble.def.color == BubbleDef.kNoColorIndex || bubble.isMarkedTobeRemoved) continue;
                foreach (var offset in HexGrid.s_oneCell_offsetNeighbors[bubble.pos.y & 1])
                {
                    var free = bubble.pos + offset;
                    if (free.y > bubble.pos.y || !BoardRowWidth.IsInsideRow(free) || !board.IsCellEmpty(free)) continue;
                    group.Clear();
                    bubble.distanceFromSource = 0;
                    finder.FindMatchColor(bubble, group, OnBoardBubble.NextVersion());
                    if (group.Count > bestSize)
                    {
                        bestSize = group.Count;
                        cell = free;
                        color = bubble.def.color;
                    }
                }
            }
        }
        return bestSize >= 0;
    }
}

/// <summary>Drives the solve demo: loads the level, then fires a shot every <see cref="m_shotInterval"/>
/// seconds once the engine is idle; every fifth shot is a special bubble. The board is reloaded when it is
/// cleared or has no free cell left.</summary>
public class SolveDemo : Behaviour
{
    private static readonly BubblePrefab.Type[] s_specials =
    {
        BubblePrefab.Type.Bomb, BubblePrefab.Type.Lightning, BubblePrefab.Type.DirectionalLaser,
        BubblePrefab.Type.Rainbow, BubblePrefab.Type.TintBomb, BubblePrefab.Type.BigBomb,
    };

    public string m_levelPath = SolveDemoScene.kDefaultLevelPath;
    [NonSerialized] public SolveDemoScene.Objects? m_objects;
    public float m_shotInterval = 0.8f;
    public int m_specialEvery = 5;
    public bool m_isLoaded { get; private set; }
    public int m_shotCount { get; private set; }

    protected override void Start() => StartRoutine(RunCo());

    private IEnumerator RunCo()
    {
        var game = GetComponent<BoardHostGame>()!;
        var o = m_objects;
        if (o == null)
        {
            Log.Error("SolveDemo: built without its scene objects");
            yield break;
        }
        while (BoardPhysicsScene.Instance == null) yield return null;
        SolveDemoScene.SetupLayout(o);
        while (true)
        {
            yield return LoadCo(game);
            int special = 0;
            while (true)
            {
                yield return new WaitSeconds(m_shotInterval);
                while (game.IsBusy()) yield return null;
                var board = game.m_board!;
                var finder = game.m_bubbleSystem.m_bubbleFinder;
                if (!SolveHarness.TryPickMatchShot(board, finder, out var cell, out var color)) break;
                var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = color };
                m_shotCount++;
                if (m_specialEvery > 0 && m_shotCount % m_specialEvery == 0)
                {
                    def = new BubbleDef { prefabType = s_specials[special % s_specials.Length], rotation = 5 };
                    special++;
                }
                if (!SolveHarness.Shoot(game, def, cell)) break;
            }
            yield return new WaitSeconds(1f);
            while (game.IsBusy()) yield return null;
        }
    }

    private IEnumerator LoadCo(BoardHostGame game)
    {
        var manager = game.m_boardManager;
        var system = game.m_bubbleSystem;
        game.IsGameStarted = false;
        manager.ResetBoard();
        game.m_board!.ResetState();
        system.ResetState();
        var level = BoardDemoScene.LoadLevelFile(m_levelPath);
        game.LevelDef = level;
        game.LevelSeed = 1985 + m_shotCount;
        if (m_objects != null) SolveDemoScene.SetupShots(m_objects, level, game.LevelSeed);
        var colors = new List<byte>();
        BoardManager.GetLevelShotColors(level, colors);
        yield return manager.LoadLevelAsync(level, colors);
        manager.UpdateBubbleColorStats();
        system.OnLevelLoadComplete();
        var board = game.m_board!;
        var scroller = manager.m_boardScroller;
        if (board.m_topRowY != Board.kInvalidRowY)
        {
            int worldRow = (int)MathF.Round((scroller.m_topRowTargetPositionY - scroller.m_zeroRowWorldPositionY) / board.m_rowHeight);
            scroller.SetBoardRowToWorldRow(board.m_topRowY, worldRow);
        }
        game.IsGameStarted = true;
        scroller.RequestFocusTargetView();
        while (scroller.m_focusingTarget) yield return null;
        m_isLoaded = true;
    }
}
