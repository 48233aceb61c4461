using System.Diagnostics;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.Bench;

/// <summary>board-load: a level of 500 rows of the widest board (101 cells) loaded into a board, three ways:
/// the board model alone, the colour randomisation of the level, and the whole load with views, colliders
/// and springs through real frames (views come back from the pools after the first load). Prints the
/// median time and the managed bytes allocated per load.</summary>
public static class BoardLoadBench
{
    public const int kRows = 500;
    public const int kCellsInRow = 101;

    public static int Run(int runs)
    {
        BoardRowWidth.SetCellNumberInRow(kCellsInRow);
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        var o = BoardDemoScene.CreateBoardScene();
        host.RunUntil(() => BoardPhysicsScene.Instance != null, 10, "board physics scene");
        o.game.m_stage.CalculateLayout(o.board, o.game.m_hud);
        o.game.SetCellRadius(o.board.m_cellRadius);
        o.boardManager.SetupLayout();
        o.game.LevelSeed = 1985;

        var level = MakeLevel();
        int random = level.bubbles.Count(b => b.color == BubbleDef.kRandomColorIndex);
        var colors = new List<byte>();
        BoardManager.GetLevelShotColors(level, colors);
        Console.WriteLine($"board-load: {level.bubbles.Length} bubbles ({kRows} rows of {kCellsInRow}), {random} with a random colour, {runs} runs after a warm-up");

        // (a) the board model: definitions built and entered into the ring buffer, then taken out again.
        var model = Measure(runs, () =>
        {
            foreach (var def in level.bubbles) o.boardManager.CreateOnBoardBubble(def.Clone());
        }, () => ClearModel(o.board));
        Report("model load (build + CreateBubble)", model);

        // (b) the colour randomisation of that level on the board.
        foreach (var def in level.bubbles) o.boardManager.CreateOnBoardBubble(def.Clone());
        var defs = o.board.m_bubbles.Select(b => b.def).ToList();
        var marked = defs.Where(d => d.color == BubbleDef.kRandomColorIndex).ToList();
        var randomize = Measure(runs, () => Drain(new RandomizeLevel().RandomizeCo(defs, colors, 1985)),
            () => { foreach (var d in marked) d.color = BubbleDef.kRandomColorIndex; });
        Report("colour randomisation", randomize);
        ClearModel(o.board);

        // (c) the whole load through frames: bubbles, randomisation, views, colliders, springs, roof.
        Log.ConsoleEnabled = false;
        var full = Measure(Math.Max(1, runs), () =>
        {
            var routine = o.boardManager.StartRoutine(o.boardManager.LoadLevelAsync(level, colors));
            host.RunUntil(() => routine.IsDone, 20, "level loaded");
        }, () => o.boardManager.ClearBoardContent());
        Report("full load with views (3 frames)", full);
        Console.WriteLine($"  bubbles on the board after a load: {CountAfterLoad(o, host, level, colors)}");
        BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);
        return 0;
    }

    private static int CountAfterLoad(BoardDemoScene.Objects o, HeadlessHost host, BubbleLevelDef level, List<byte> colors)
    {
        var routine = o.boardManager.StartRoutine(o.boardManager.LoadLevelAsync(level, colors));
        host.RunUntil(() => routine.IsDone, 20, "level loaded");
        int n = o.board.m_bubbles.Count;
        o.boardManager.ClearBoardContent();
        return n;
    }

    /// <summary>Rows 0 … −499 full; colours in small patches, every fourth bubble random.</summary>
    public static BubbleLevelDef MakeLevel()
    {
        var bubbles = new List<BubbleDef>();
        int half = kCellsInRow >> 1;
        for (int y = 0; y > -kRows; y--)
        {
            int maxX = (y & 1) == 0 ? half : half - 1;
            for (int x = -half; x <= maxX; x++)
            {
                int patch = ((x + 200) / 3 + (-y) / 2) % 6;
                byte color = (x * 7 + y * 13) % 4 == 0 ? BubbleDef.kRandomColorIndex : (byte)(1 + patch);
                bubbles.Add(new BubbleDef { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = color });
            }
        }
        return new BubbleLevelDef { bubbles = bubbles.ToArray(), bubbleColors = new byte[] { 1, 2, 3, 4, 5, 6 }, ballCount = 100, scores = new[] { 1, 2, 3 } };
    }

    private static void ClearModel(Board board)
    {
        while (board.m_bubbles.First != null) board.RemoveBubble(board.m_bubbles.First.Value);
    }

    private static void Drain(System.Collections.IEnumerator routine)
    {
        var stack = new Stack<System.Collections.IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is System.Collections.IEnumerator nested) stack.Push(nested);
        }
    }

    private readonly record struct Result(double MedianMs, double MinMs, double MaxMs, long BytesPerRun);

    /// <summary>One warm-up run, then <paramref name="runs"/> timed ones; <paramref name="reset"/> runs between
    /// them, outside the timing.</summary>
    private static Result Measure(int runs, Action run, Action reset)
    {
        run();
        reset();
        var times = new List<double>();
        long bytes = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            run();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
            reset();
        }
        times.Sort();
        return new Result(times[times.Count / 2], times[0], times[^1], bytes / Math.Max(1, runs));
    }

    private static void Report(string what, Result r)
    {
        string Ms(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
        string Mb(long b) => (b / (1024.0 * 1024.0)).ToString("F2", CultureInfo.InvariantCulture);
        Console.WriteLine($"  {what}: median {Ms(r.MedianMs)} ms (min {Ms(r.MinMs)}, max {Ms(r.MaxMs)}), {Mb(r.BytesPerRun)} MiB allocated per load");
    }
}
