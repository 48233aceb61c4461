using System.Diagnostics;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.Bench;

/// <summary>solve: the full solve of one shot (attach, match, the colour-match modifier, the hang drop, the
/// between-shot stages and the final drop, up to the end of the round) on a full 11-wide board and on a
/// 101-wide board of 500 rows, headless. Every shot is fired into the free cell below the largest group the
/// board offers at its bottom, so it bursts a group and sometimes drops what hung from it. A shot's cost is
/// the game's work in the frames it took: the per-frame callbacks, the routines and their continuations,
/// the after-frame callbacks and the end-of-frame routines, less the same work of as many idle frames. Not
/// counted: the physics steps (the springs and the falling bodies), which run whether a shot is solved or
/// not. The median over many shots is printed beside the support flush alone.</summary>
public static class SolveBench
{
    public const double kSmallTargetMs = 0.5;
    public const double kLargeTargetMs = 5.0;

    public const int kShotsPerRun = 6;

    /// <summary>Fires <paramref name="runs"/> batches of six shots on each board.</summary>
    public static int Run(int runs)
    {
        int shots = Math.Max(1, runs) * kShotsPerRun;
        var small = Measure(11, 30, shots);
        var large = Measure(101, 500, shots);
        Report("11-wide board of 30 rows", small, kSmallTargetMs);
        Report("101-wide board of 500 rows", large, kLargeTargetMs);
        ReportRoad(MeasureRoad(11, 30, shots));
        return 0;
    }

    /// <summary>The solve scene with a full board of <paramref name="cellsInRow"/> × <paramref name="rows"/> loaded,
    /// started and scrolled into place. Nothing is drawn: the frames hold only the game's own work.</summary>
    private static SolveDemoScene.Objects StartBoard(HeadlessHost host, int cellsInRow, int rows)
    {
        // The width lives in the host's own runtime: set before the host is made, it would reach another one.
        BoardRowWidth.SetCellNumberInRow(cellsInRow);
        var o = SolveDemoScene.CreateSolveScene();
        o.board.camera.Enabled = false;
        host.RunUntil(() => BoardPhysicsScene.Instance != null, 10, "board physics scene");
        SolveDemoScene.SetupLayout(o);
        var game = o.game;
        var level = MakeLevel(cellsInRow, rows);
        var colors = new List<byte>();
        BoardManager.GetLevelShotColors(level, colors);
        game.LevelSeed = 1985;
        var load = o.board.boardManager.StartRoutine(o.board.boardManager.LoadLevelAsync(level, colors));
        host.RunUntil(() => load.IsDone, 30, "level loaded");
        o.board.boardManager.UpdateBubbleColorStats();
        o.bubbleSystem.OnLevelLoadComplete();
        game.IsGameStarted = true;
        var scroller = o.board.scroller;
        scroller.RequestFocusTargetView();
        host.RunUntil(() => !scroller.m_focusingTarget, 2000, "board placed");
        return o;
    }

    private sealed record Road(int Shots, List<double> Aim, List<double> Flight, List<double> Solve, List<double> Drops);

    /// <summary>The shot's whole road as the player drives it, frame by frame: aiming (the path trace of the preview
    /// every frame, as a held pointer asks for it), the flight from the turret along the traced direction, the
    /// frames of the solve up to the end of the round, and the drops falling until the last has landed.</summary>
    private static Road MeasureRoad(int cellsInRow, int rows, int shots)
    {
        Log.ConsoleEnabled = false;
        GameBuild.IsPC = true;
        var road = new Road(0, new List<double>(), new List<double>(), new List<double>(), new List<double>());
        int fired = 0;
        try
        {
            using var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
            var o = StartBoard(host, cellsInRow, rows);
            var game = o.game;

            var trace = new BubblePathResult();
            var origin = SolveDemoScene.TurretSlotPosition(game.m_stage);
            var frame = new Stopwatch();
            double Timed(Action work)
            {
                frame.Restart();
                work();
                return frame.Elapsed.TotalMilliseconds;
            }
            for (int i = 0; i < shots + 2; i++)
            {
                var board = o.board.board;
                if (!SolveHarness.TryPickMatchShot(board, o.finder, out var cell, out var color)) break;
                var target = board.OffsetPointToWorldPosition(cell);
                var dir = new Vector2(target.x - origin.x, target.y - origin.y).normalized;
                bool counted = i >= 2;
                // Half a second of aiming, swinging in on the target.
                for (int f = 0; f < 30; f++)
                {
                    float swing = (30 - f) * 0.004f;
                    var aim = new Vector3(dir.x + swing, dir.y, 0f);
                    double ms = Timed(() =>
                    {
                        BubblePathUtil.GetMovePath(game, origin, aim, 2, trace);
                        host.Step();
                    });
                    if (counted) road.Aim.Add(ms);
                }
                int rounds = game.m_roundCompletedCount;
                if (!SolveHarness.Fire(game, new BubbleDef { prefabType = BubblePrefab.Type.Color, color = color }, dir)) break;
                var flight = o.movement;
                for (int f = 0; f < 2000 && game.m_roundCompletedCount == rounds; f++)
                {
                    bool flying = flight.m_isMoving;
                    double ms = Timed(() => host.Step());
                    if (counted) (flying ? road.Flight : road.Solve).Add(ms);
                }
                for (int f = 0; f < 2000 && o.dropManager.HasBubbleDroping(); f++)
                {
                    double ms = Timed(() => host.Step());
                    if (counted) road.Drops.Add(ms);
                }
                if (counted) fired++;
            }
        }
        finally
        {
            BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);
        }
        return road with { Shots = fired };
    }

    private static void ReportRoad(Road r)
    {
        string Ms(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        string Part(string what, List<double> frames) => frames.Count == 0 ? $"{what}: none"
            : $"{what} {frames.Count} frames, median {Ms(Median(frames))} ms, worst {Ms(frames.Max())} ms";
        Console.WriteLine($"the shot's whole road on the 11-wide board, frame by frame (the game's frame, headless, nothing drawn), {r.Shots} shots:");
        Console.WriteLine($"  {Part("aiming (the path trace every frame)", r.Aim)}");
        Console.WriteLine($"  {Part("flight", r.Flight)}");
        Console.WriteLine($"  {Part("solve to the end of the round", r.Solve)}");
        Console.WriteLine($"  {Part("drops until the last has landed", r.Drops)}");
    }

    private sealed record Result(int Bubbles, double MedianMs, double MinMs, double MaxMs, double MedianOwnMs, double MedianFrames,
        double MedianTouched, double FlushMs, double ColorStatsMs, int FullFlushes, double RoadFrameMedianMs, double RoadFrameMaxMs);

    private static Result Measure(int cellsInRow, int rows, int shots)
    {
        Log.ConsoleEnabled = false;
        GameBuild.IsPC = true;
        try
        {
            using var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
            var o = StartBoard(host, cellsInRow, rows);
            var game = o.game;
            int bubbles = o.board.board.m_bubbles.Count;
            int named = cellsInRow * rows - rows / 2;
            if (bubbles != named) throw new InvalidOperationException($"the {cellsInRow} x {rows} board holds {bubbles} bubbles, not {named}");

            var work = o.bubbleSystem.m_workClock;
            var upkeep = o.bubbleSystem.m_boardManagerClock;
            int fullFlushesBefore = o.finder.m_fullFlushCount;

            var times = new List<double>();
            var own = new List<double>();
            var frames = new List<double>();
            var touched = new List<double>();
            // Every frame of a shot's road, from the shot to its last drop landing: flight, solve, drops, physics.
            var road = new List<double>();
            var sw = new Stopwatch();
            var frame = new Stopwatch();
            void TimedStep(bool counted)
            {
                frame.Restart();
                host.Step();
                if (counted) road.Add(frame.Elapsed.TotalMilliseconds);
            }
            // Two shots warm the code paths up; they are not counted.
            for (int i = 0; i < shots + 2; i++)
            {
                var board = o.board.board;
                if (!SolveHarness.TryPickMatchShot(board, o.finder, out var cell, out var color)) break;
                int before = board.m_bubbles.Count;
                int rounds = game.m_roundCompletedCount;
                int startFrame = host.FrameCount;
                work.Reset();
                upkeep.Reset();
                SolveHarness.Shoot(game, new BubbleDef { prefabType = BubblePrefab.Type.Color, color = color }, cell);
                while (game.m_roundCompletedCount == rounds) TimedStep(i >= 2);
                int used = host.FrameCount - startFrame;
                if (i < 2) continue;
                times.Add(work.Elapsed.TotalMilliseconds);
                own.Add(work.Elapsed.TotalMilliseconds - upkeep.Elapsed.TotalMilliseconds);
                frames.Add(used);
                // The attached shot joins the board, so the bubbles that left are one more than the difference.
                touched.Add(before + 1 - board.m_bubbles.Count);
                // Let the drops land between shots, outside the timing.
                for (int f = 0; f < 2000 && o.dropManager.HasBubbleDroping(); f++) TimedStep(true);
            }
            int fullFlushes = o.finder.m_fullFlushCount - fullFlushesBefore;
            double flush = FlushMs(o, 15);
            var colorStats = new List<double>();
            for (int i = 0; i < 15; i++)
            {
                sw.Restart();
                o.board.boardManager.UpdateBubbleColorStats();
                colorStats.Add(sw.Elapsed.TotalMilliseconds);
            }
            return new Result(bubbles, Median(times), times.Min(), times.Max(), Median(own), Median(frames), Median(touched), flush,
                Median(colorStats), fullFlushes, Median(road), road.Count == 0 ? double.NaN : road.Max());
        }
        finally
        {
            BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);
        }
    }

    /// <summary>Rows 0 down to 1 − <paramref name="rows"/>, full, in six colours from a fixed seed.</summary>
    public static BubbleLevelDef MakeLevel(int cellsInRow, int rows)
    {
        var random = new System.Random(1985);
        var bubbles = new List<BubbleDef>();
        int half = cellsInRow >> 1;
        for (int y = 0; y > -rows; y--)
        {
            int maxX = (y & 1) == 0 ? half : half - 1;
            for (int x = -half; x <= maxX; x++)
                bubbles.Add(new BubbleDef { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = (byte)(1 + random.Next(6)) });
        }
        return new BubbleLevelDef { bubbles = bubbles.ToArray(), bubbleColors = new byte[] { 1, 2, 3, 4, 5, 6 }, ballCount = 100, scores = new[] { 1, 2, 3 } };
    }

    /// <summary>One support flush with the collection of what it did not reach.</summary>
    private static double FlushMs(SolveDemoScene.Objects o, int runs)
    {
        var list = new List<OnBoardBubble>();
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            list.Clear();
            sw.Restart();
            o.finder.FlushBubbles();
            o.finder.GetNotFlushBubbles(list);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(samples);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var a = values.OrderBy(v => v).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static void Report(string what, Result r, double target)
    {
        string Ms(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        string N(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
        string Met(double v) => v <= target ? "met" : "not met";
        Console.WriteLine($"solve, {what} ({r.Bubbles} bubbles), median of the shots:");
        Console.WriteLine($"  whole shot {Ms(r.MedianMs)} ms (min {Ms(r.MinMs)}, max {Ms(r.MaxMs)}) over {N(r.MedianFrames)} frames, " +
                          $"{N(r.MedianTouched)} bubbles leaving the board   target <= {Ms(target)} ms: {Met(r.MedianMs)}");
        Console.WriteLine($"  of it the solve engine's own work {Ms(r.MedianOwnMs)} ms   target: {Met(r.MedianOwnMs)}");
        Console.WriteLine($"  the rest is the board manager's: taking bubbles off (views and colliders back to their pools) and the colour");
        Console.WriteLine($"  recount at the end of the round, which alone takes {Ms(r.ColorStatsMs)} ms on this board");
        Console.WriteLine($"  the frames of the placed shot (solve, drops and their physics; it does not fly): median {Ms(r.RoadFrameMedianMs)} ms, " +
                          $"worst {Ms(r.RoadFrameMaxMs)} ms (a frame at 60 fps has 16.7 ms)");
        Console.WriteLine($"  whole-board support flushes during the shots: {r.FullFlushes} (one would take {Ms(r.FlushMs)} ms); " +
                          "the rest searched only from the cells each shot changed");
    }
}
