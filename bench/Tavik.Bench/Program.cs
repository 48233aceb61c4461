/*
 * Reads the command line, picks one benchmark by name and returns its exit code to the shell. Main
 * checks all the options before anything starts, then either calls a benchmark class or runs one
 * of the two benchmarks kept here. HeadlessSprites times whole batches of frames without a window,
 * while WindowDiscs times single frames against a plain Raylib loop; both reduce their figures
 * with Median and print them with Ms. Bad arguments give 2, a window that fails to open or closes
 * gives 1 in WindowDiscs, and a missed target in either of these two still gives 0.
 */
using System.Diagnostics;
using System.Globalization;
using Tavik.Engine;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Bench;

/// <summary>A plain harness: warm-up, several timed runs, the median. Run by hand, never in CI's
/// pass/fail; the targets are printed beside the results.</summary>
public static class Program
{
    /// <summary>
    /// Goes to standard output when there are no arguments and to the error stream after a mistake.
    /// The defaults it quotes are plain text, so changing one in Main means changing it here.
    /// </summary>
    private const string Usage =
        "Usage: dotnet run --project bench/Tavik.Bench -c Release -- <benchmark> [--runs N] [--frames N] [--log]\n" +
        "  (--log: the game's log on the console)\n" +
        "  headless-sprites  engine frame cost on the headless host with 1000 sprite renderers (target < 1 ms)\n" +
        "  window-discs      1000 discs through the engine in a Raylib window against a bare Raylib loop\n" +
        "                    drawing the same discs (target ratio <= 1.2); needs a display: run under xvfb-run\n" +
        "  board-load        a level of 500 rows of 101 cells loaded into a board: model, colour randomisation, full load\n" +
        "  game-alloc        game-play with the managed bytes per frame of each call site (behaviour, phase, routine, renderer)\n" +
        "  board-frame       a full 11-wide board of every view in a Raylib window against a bare Raylib loop drawing\n" +
        "                    as many textured discs (target ratio <= 1.2), then steady play (no new pooled objects)\n" +
        "  solve             the solver on 11 wide and 101 x 500, and a shot's whole road per frame\n" +
        "  game-idle         the idle map and a level waiting for a shot in the window: bytes per frame, frame against\n" +
        "                    a bare Raylib loop drawing the same primitives (its text as raylib draws text), the engine's\n" +
        "                    own ms a frame beside each ratio (target <= 0.4 ms), share of a core when paced (xvfb-run;\n" +
        "                    --headless: only the headless figures, no window)\n" +
        "  map-return        levels played from the map in the window (--runs, default 3): the map's pictures still\n" +
        "                    being painted as it comes back after each (target 0), with screenshots (xvfb-run)\n" +
        "  game-play         headless: bytes per frame waiting, aiming and in autoplay bursts, gen-2 collections\n" +
        "  memory [--minutes M]  resident memory over an autoplay in the window against its targets (<= 170 MB at the\n" +
        "                    end, <= 180 MB at every reading, no growth from minute 2: the trend of the size settled after\n" +
        "                    each memory release), with where it goes (xvfb-run; 10 minutes for the growth figure)\n" +
        "  frames [--minutes M]  a returning player's autoplay in the window (3 minutes): the frame-time spread after the first\n" +
        "                    map (median, p99, over 33 and 50 ms), the worst frames with what the game was doing, and each\n" +
        "                    transition's worst frame (xvfb-run, run alone)\n" +
        "  startup           first frame and level 1 playable after the process start: the program started afresh\n" +
        "                    --runs times (default 5), then this process with its call sites (xvfb-run, run alone;\n" +
        "                    --headless: the same road in a headless host, each frame's main-thread CPU time)";

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.WriteLine(Usage); return 0; }
        int runs = 7, frames = 300;
        // Tells a typed --runs from the general default of 7, since map-return and startup have
        // defaults of their own.
        bool runsGiven = false;
        double minutes = 10;
        // Serves the same purpose for --minutes: memory takes the general 10, frames uses 3 unless
        // a value was typed.
        bool minutesGiven = false;
        bool log = false;
        bool headless = false;
        // Starts at 1 because args[0] is the benchmark's name, which is not checked until the
        // switch.
        for (int i = 1; i < args.Length; i++)
        {
            // The test itself moves i on to the value. NumberStyles.None accepts digits alone,
            // with no sign or spaces. For --runs 0 the number parses but fails the r > 0 test, and
            // the later branches then look at the value, so the message names '0'. When --runs
            // comes last there is no value to take, and the message names the option.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0) { runs = r; runsGiven = true; }
            else if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) { minutes = m; minutesGiven = true; }
            else if (args[i] == "--log") log = true;
            else if (args[i] == "--headless") headless = true;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0) frames = f;
            else { Console.Error.WriteLine($"unknown or bad option '{args[i]}'"); Console.Error.WriteLine(Usage); return 2; }
        }
        // Set before any benchmark starts, so the log is on or off for the whole run.
        Log.ConsoleEnabled = log;
        // Each benchmark is handed just the settings it takes. Others are parsed and then have no
        // effect, as with --frames for solve.
        switch (args[0])
        {
            case "headless-sprites": return HeadlessSprites(runs, frames);
            case "window-discs": return WindowDiscs(runs, frames);
            case "board-load": return BoardLoadBench.Run(runs);
            case "board-frame": return BoardFrameBench.Run(runs, frames);
            case "solve": return SolveBench.Run(runs);
            case "game-idle": return GameBench.Idle(runs, frames, headless);
            case "map-return": return GameBench.MapReturn(runsGiven ? runs : 3);
            case "game-play": return GameBench.Play(frames);
            case "game-alloc": return GameBench.Profile(frames);
            case "memory": return MemoryBench.Run(minutes);
            case "frames": return FramesBench.Run(minutesGiven ? minutes : 3);
            // The headless form takes no run count, so --runs changes nothing there.
            case "startup": return headless ? GameBench.StartupHeadless() : GameBench.Startup(runsGiven ? runs : 5);
            default:
                Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Sorts a copy and takes the middle, or the mean of the middle two: 4, 1, 3, 2 gives 2.5. An
    /// empty input gives NaN, unlike LeakCheck.Median, which gives 0; a comparison with NaN is
    /// false, so a target would read as not met.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string Ms(double v) => v.ToString("F3", CultureInfo.InvariantCulture);

    // ---- (a) headless frame cost ----

    private static int HeadlessSprites(int runs, int frames)
    {
        // The shape of the screen fits the scene. With an orthographic size of 8 the view is 16
        // units high and 16 × 546 / 972, about 9, wide, which is the area the sprites are
        // scattered over.
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>().OrthographicSize = 8f;
        var tex = new Texture2D(32, 32, "Dot");
        tex.Apply();
        var sprite = Sprite.Create(tex, 32f);
        // A fixed seed puts the sprites in the same places in every run, so results can be
        // compared between builds.
        var rng = new System.Random(1);
        var root = new GameObject("Sprites");
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Sprite " + i);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3((float)(rng.NextDouble() * 9 - 4.5), (float)(rng.NextDouble() * 16 - 8), 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            // Gives orders 0 to 3, so sprites created one after another are spread over four
            // sorting levels.
            sr.SortingOrder = rng.Next(4);
        }
        // Untimed warm-up, so first-use costs such as JIT compilation stay out of the first run.
        host.Step(120);
        var perRun = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            // The clock covers a whole batch and is divided by its frames, so a run's figure is a
            // mean and a single slow frame is spread over the batch. The median is then taken
            // across runs.
            sw.Restart();
            host.Step(frames);
            perRun.Add(sw.Elapsed.TotalMilliseconds / frames);
        }
        // The command count of the last frame stepped, printed as the figure per frame because the
        // scene does not change during the runs.
        int draws = host.Renderer.LastCommands.Count;
        double med = Median(perRun);
        Console.WriteLine($"headless-sprites: 1000 sprite renderers, {draws} draw commands per frame, {runs} runs x {frames} frames");
        Console.WriteLine($"  median {Ms(med)} ms/frame (min {Ms(perRun.Min())}, max {Ms(perRun.Max())})   target < 1 ms: {(med < 1 ? "met" : "not met")}");
        return 0;
    }

    // ---- (b) window: engine against a bare Raylib loop ----

    private static int WindowDiscs(int runs, int frames)
    {
        RaylibHost host;
        try
        {
            // Created inside the try but declared outside it, so the catch covers opening the
            // window and nothing that happens later. A TargetFps of 0 asks for no pacing; waiting
            // for a frame slot would enter both sides' times and pull the ratio towards 1.
            host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, Audio = false, Title = "Tavik bench" });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("window-discs: " + e.Message);
            return 1;
        }
        using (host)
        {
            const float ortho = 8f;
            var camGo = new GameObject("Camera");
            var cam = camGo.AddComponent<Camera>();
            cam.OrthographicSize = ortho;
            cam.BackgroundColor = new Color32(30, 30, 40, 255);
            var rng = new System.Random(2);
            var discs = new List<ReferenceDiscLoop.Disc>();
            int sw = host.Runtime.Screen.Width, sh = host.Runtime.Screen.Height;
            // Pixels per world unit: the orthographic size is half the view's height, so a screen
            // 960 high gives 960 / 16 = 60.
            float ppu = sh / (2f * ortho);
            for (int i = 0; i < 1000; i++)
            {
                // Position, radius and colour are drawn once and used for both the engine's object
                // and the bare loop's disc, so the two sides draw the same load.
                var pos = new Vector2((float)(rng.NextDouble() * 9 - 4.5), (float)(rng.NextDouble() * 16 - 8));
                float radius = (float)(0.08 + rng.NextDouble() * 0.22);
                var color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
                var go = new GameObject("Disc " + i);
                go.Transform.Position = new Vector3(pos.x, pos.y, 0);
                var s = go.AddComponent<ShapeRenderer>();
                s.Shape = ShapeKind.Disc;
                s.Radius = radius;
                s.Color = color;
                var scale = host.Renderer.Scale;
                // Converts from world units around the centre to pixels from the corner, then by
                // the renderer's scale to the picture's own pixels. On a 540x960 screen at scale
                // 1, a disc at (1, 2) lands at (270 + 60, 480 + 120) = (330, 600), and a radius of
                // 0.2 becomes 12.
                discs.Add(new ReferenceDiscLoop.Disc(
                    new Vector2((sw / 2f + pos.x * ppu) * scale, (sh / 2f + pos.y * ppu) * scale), radius * ppu * scale, color));
            }

            var engine = new List<double>();
            var bare = new List<double>();
            var watch = new Stopwatch();
            // Warm up both, then alternate runs so drift in the machine hits both alike.
            for (int i = 0; i < 60; i++) host.Step();
            ReferenceDiscLoop.Run(host, discs, 60);
            for (int r = 0; r < runs; r++)
            {
                var times = new double[frames];
                for (int f = 0; f < frames; f++)
                {
                    // Covers the step alone; storing the time falls outside it.
                    watch.Restart();
                    if (!host.Step()) { Console.Error.WriteLine("window-discs: the window closed"); return 1; }
                    times[f] = watch.Elapsed.TotalMilliseconds;
                }
                // The median within a run keeps a few hitches from moving its figure, and the bare
                // loop's times are reduced in the same way on the next line.
                engine.Add(Median(times));
                bare.Add(Median(ReferenceDiscLoop.Run(host, discs, frames)));
            }
            // Medians over the runs, then engine divided by bare: 1.8 ms against 1.6 ms gives
            // 1.125, within the target. Main lets through only positive counts, so neither list is
            // empty.
            double me = Median(engine), mb = Median(bare), ratio = me / mb;
            Console.WriteLine($"window-discs: 1000 discs, picture {host.Renderer.Picture.Width}x{host.Renderer.Picture.Height}, {runs} runs x {frames} frames (median frame time per run, then the median of runs)");
            Console.WriteLine($"  engine {Ms(me)} ms/frame, bare Raylib {Ms(mb)} ms/frame");
            // The verdict uses the unrounded ratio, so 1.204 prints as 1.20 and still reads as not
            // met.
            Console.WriteLine($"  ratio {ratio.ToString("F2", CultureInfo.InvariantCulture)}   target <= 1.2: {(ratio <= 1.2 ? "met" : "not met")}");
        }
        return 0;
    }
}
