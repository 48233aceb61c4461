using System.Collections;
using Tavik.Engine;

namespace Tavik.Tests.Board;

/// <summary>A headless bubble game scene with its board, manager, scroller, springs and the separate board
/// physics scene, laid out as the game does (cells one unit wide on a 546 × 972 window).</summary>
public sealed class BoardTestWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CaptureLogSink Log = new();
    public readonly BoardDemoScene.Objects O;

    public Tavik.Board Board => O.board;
    public BoardManager Manager => O.boardManager;
    public BoardScroller Scroller => O.scroller;
    public BoardHostGame Game => O.game;

    public BoardTestWorld(bool desktop = true, int cellsInRow = 11)
    {
        // The flags below are for this world's host, also when a test makes it beside another world.
        Runtime.Detach();
        GameBuild.IsPC = desktop;
        BoardRowWidth.SetCellNumberInRow(cellsInRow);
        Host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        O = BoardDemoScene.CreateBoardScene();
        Host.RunUntil(() => BoardPhysicsScene.Instance != null, 10, "board physics scene");
        O.game.m_stage.CalculateLayout(O.board, O.game.m_hud);
        O.game.SetCellRadius(O.board.m_cellRadius);
        O.game.IsGameSetup = true;
        O.boardManager.SetupLayout();
    }

    public void Dispose()
    {
        // This world's own runtime, also when a test made another world after it.
        Host.Runtime.MakeCurrent();
        Host.Dispose();
        Log.Dispose();
        // Debug builds recount the colours on every update: a drift means some colour change went unnoted.
        int drifts = BoardManager.s_colorStatDrifts;
        BoardManager.s_colorStatDrifts = 0;
        Assert.True(drifts == 0, $"the kept colour counts drifted {drifts} time(s) from the board");
    }

    public static BubbleDef Color(int x, int y, byte color, byte extra = 0) =>
        new() { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = color, extraPigment = extra };

    public static BubbleLevelDef Level(params BubbleDef[] bubbles) =>
        new() { bubbles = bubbles, bubbleColors = new byte[] { 1, 2, 3, 4 }, ballCount = 20, scores = new[] { 1, 2, 3 } };

    /// <summary>A full board of <paramref name="rows"/> rows from row 0 down, colours in bands of two.</summary>
    public static BubbleLevelDef Rows(int rows, int top = 0)
    {
        var list = new List<BubbleDef>();
        for (int y = top; y > top - rows; y--)
            for (int x = -BoardRowWidth.sMaxBubbleInRowHalf; x <= BoardRowWidth.GetRowMaxX(y); x++)
                list.Add(Color(x, y, (byte)(1 + ((top - y) / 2) % 4)));
        return Level(list.ToArray());
    }

    /// <summary>Runs the manager's level load through real frames; returns the frames it took.</summary>
    public int Load(BubbleLevelDef level, int seed = 1985, IReadOnlyList<byte>? shotColors = null)
    {
        Game.LevelSeed = seed;
        var colors = new List<byte>();
        if (shotColors != null) colors.AddRange(shotColors);
        else BoardManager.GetLevelShotColors(level, colors);
        var routine = Manager.StartRoutine(Manager.LoadLevelAsync(level, colors));
        int start = Host.FrameCount;
        Host.RunUntil(() => routine.IsDone, 20, "level loaded");
        return Host.FrameCount - start;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public IEnumerable<OnBoardBubble> Bubbles => Board.m_bubbles;

    public OnBoardBubble At(int x, int y) => Board.GetBubble(new Vector2Int(x, y)) ?? throw new InvalidOperationException($"no bubble at ({x}, {y})");

    public int Errors => Log.Count(LogLevel.Error) + Log.Count(LogLevel.Exception);

    /// <summary>The colliders that the board physics world reports around a board-local point.</summary>
    public List<Collider2D> CollidersAround(Vector2 boardPoint, float radius)
    {
        var list = new List<Collider2D>();
        BoardPhysicsScene.Instance!.physicsScene!.OverlapCircle(boardPoint, radius, ContactFilter2D.NoFilter, list);
        return list;
    }
}
