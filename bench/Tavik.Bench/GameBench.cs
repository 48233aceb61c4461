using System.Diagnostics;
using System.Globalization;
using Tavik.Engine;
using Tavik.Engine.RaylibBackend;
using Tavik.LevelMapNS;

namespace Tavik.Bench;

/// <summary>The whole game's figures: managed bytes per frame on the idle map,
/// in a level waiting for a shot, while aiming and in bursts of play, the idle frame against a bare Raylib
/// loop drawing the same picture, the main thread's share of a core while idle, and the start-up times.</summary>
public static class GameBench
{
    private static string F0(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
    private static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
    private static string F3(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture) + " MB";
    private static string Met(bool ok) => ok ? "met" : "not met";

    private static bool MapIdle() =>
        LevelSceneManager.s_levelMap is { } map && LevelSceneManager.s_sceneIsStarted && !map.IsBusy && UIPanel.GetActivePanel<UIPanel>() == null;

    private static bool LevelWaiting() =>
        BubbleSceneManager.s_bubbleGame is { } g && BubbleSceneManager.s_sceneIsStarted && g.m_gameContext.gameIsStarted && !g.IsBusy()
        && g.m_turret is { } t && !t.IsBusy && t.GetFrontBubbleView() != null;

    /// <summary>Touches a lesson that waits for the player's touch, as a player would; true when one was touched.</summary>
    internal static bool TouchLesson()
    {
        var game = BubbleSceneManager.s_bubbleGame;
        var panel = game != null && game.m_scenePanelManager is { } panels ? panels.GetActivePanel<TutorialPanel>() : null;
        if (panel == null || !panel.m_isWaitingForTouch || panel.m_isCompleted) return false;
        panel.InjectTouch();
        return true;
    }

    /// <summary>A data folder in which levels 1 to <paramref name="won"/> are won, so the game opens on the map.</summary>
    internal static string PrepareReturningPlayer(int won = 3)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (var host = new HeadlessHost(new HostOptions { DataPath = folder }))
        {
            AppScenes.Boot();
            host.RunUntil(() => BubbleSceneManager.s_bubbleGame != null && BubbleSceneManager.s_sceneIsStarted, 3000, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(won);
        }
        return folder;
    }

    internal static RaylibHost? OpenWindow(string folder, int fps)
    {
        try
        {
            return new RaylibHost(new RaylibHostOptions { DataPath = folder, TargetFps = fps, Audio = false, Title = "Tavik bench", Seed = 7 });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("game bench: " + e.Message);
            return null;
        }
    }

    private static bool StepUntil(RaylibHost host, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (!host.Step()) return false;
        }
        return done();
    }

    /// <summary>Managed bytes per frame and collections by generation over a run of frames.</summary>
    private static (double bytesPerFrame, int gen0, int gen1, int gen2) Allocations(Func<bool> step, int frames)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) if (!step()) break;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes / (double)frames, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
    }

    private static void PrintAllocations(string what, (double bytesPerFrame, int gen0, int gen1, int gen2) a, double target)
    {
        // Below a byte a frame the figure is shown with a decimal: a rounded "0" beside "not met" says nothing.
        string perFrame = a.bytesPerFrame is > 0 and < 10 ? a.bytesPerFrame.ToString("F1", CultureInfo.InvariantCulture) : F0(a.bytesPerFrame);
        Console.WriteLine($"  {what}: {perFrame} managed bytes per frame (target {(target == 0 ? "0" : "< " + F0(target))}: {Met(a.bytesPerFrame <= target)}), collections gen0 {a.gen0}, gen1 {a.gen1}, gen2 {a.gen2}");
    }

    // ---- game-idle: the idle map and a level waiting for its shot, in the window ----

    /// <summary>A window on a returning player's folder, its frames passed on through a tee that keeps the last
    /// one and counts the pictures drawn while still being painted.</summary>
    private static (RaylibHost host, TeeBackend tee, string folder)? OpenReturningPlayer(int fps, int won = 3)
    {
        string folder = PrepareReturningPlayer(won);
        var host = OpenWindow(folder, fps);
        if (host == null) return null;
        var tee = new TeeBackend(host.Renderer) { CountNotReady = true };
        host.Runtime.RenderBackend = tee;
        return (host, tee, folder);
    }

    /// <summary>What the engine may add to a frame on the idle map and in a level waiting for a shot, in ms.</summary>
    private const double kEngineTargetMs = 0.4;

    /// <summary>The idle figures' player has won the first six levels: the seventh, which the map's Play opens,
    /// teaches nothing (no lesson, booster or new bubble), so it comes to wait for a shot with nothing over it.</summary>
    private const int kIdleLevelsWon = 6;

    public static int Idle(int runs, int frames, bool headlessOnly = false)
    {
        // The engine's own work first, headless (no drawing at all), while the process is fresh.
        var headless = HeadlessIdle(runs, frames);
        if (headlessOnly)
        {
            Console.WriteLine($"game-idle, headless only: {runs} runs x {frames} frames");
            Console.WriteLine($"  the idle map: {F2(headless.map.ms)} ms of the main thread's CPU a frame (target <= {F2(kEngineTargetMs)}: {Met(headless.map.ms <= kEngineTargetMs)})");
            Console.WriteLine(headless.map.sites);
            Console.WriteLine($"  a level waiting for a shot: {F2(headless.level.ms)} ms of the main thread's CPU a frame (target <= {F2(kEngineTargetMs)}: {Met(headless.level.ms <= kEngineTargetMs)})");
            Console.WriteLine(headless.level.sites);
            return 0;
        }
        if (OpenReturningPlayer(0, kIdleLevelsWon) is not { } opened) return 1;
        var (host, tee, _) = opened;
        using (host)
        {
            AppScenes.Boot();
            var start = Stopwatch.StartNew();
            if (!StepUntil(host, MapIdle, 20000)) { Console.Error.WriteLine("game-idle: the map never came to rest"); return 1; }
            Settle(host, tee);
            Console.WriteLine($"game-idle: picture {host.Renderer.Picture.Width}x{host.Renderer.Picture.Height}, {runs} runs x {frames} frames");
            Console.WriteLine("  the idle map:");
            Measure(host, tee, runs, frames, headless.map);

            var map = LevelSceneManager.s_levelMap!;
            var auto = map.GameObject.AddComponent<MapAutoPlayer>();
            auto.m_levelMap = map;
            auto.m_tapDelay = 0.1f;
            if (!StepUntil(host, LevelWaiting, 20000)) { Console.Error.WriteLine("game-idle: the level never waited for a shot"); return 1; }
            Settle(host, tee);
            Console.WriteLine($"  level {BubbleSceneManager.s_bubbleGame!.m_gameContext.levelName} waiting for a shot:");
            Measure(host, tee, runs, frames, headless.level);
            Console.WriteLine($"  (reached in {F2(start.Elapsed.TotalSeconds)} s of unpaced frames)");
        }
        return 0;
    }

    /// <summary>The same two screens in a headless host (the same frame, its draw list recorded, nothing drawn):
    /// the median time of a frame, the median of <paramref name="runs"/> runs, for each.</summary>
    private static ((double ms, string sites) map, (double ms, string sites) level) HeadlessIdle(int runs, int frames)
    {
        string folder = PrepareReturningPlayer(kIdleLevelsWon);
        using var host = new HeadlessHost(new HostOptions { DataPath = folder, ScreenWidth = 546, ScreenHeight = 972 });
        AppScenes.Boot();
        host.RunUntil(MapIdle, 20000, "the map at rest");
        host.Step(300);
        var map = HeadlessFrame(host, runs, frames);
        var levelMap = LevelSceneManager.s_levelMap!;
        var auto = levelMap.GameObject.AddComponent<MapAutoPlayer>();
        auto.m_levelMap = levelMap;
        auto.m_tapDelay = 0.1f;
        host.RunUntil(LevelWaiting, 20000, "a level waiting for a shot");
        host.Step(300);
        var level = HeadlessFrame(host, runs, frames);
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        return (map, level);
    }

    /// <summary>The frame's CPU time on the main thread (the median of the runs' averages: on a busy machine a
    /// frame's wall-clock time mostly measures the other processes), the median wall-clock frame beside it, then
    /// where the frames go (the probe's own cost is in these, not in the medians).</summary>
    private static (double ms, string sites) HeadlessFrame(HeadlessHost host, int runs, int frames)
    {
        var perRun = new List<double>();
        var cpuPerRun = new List<double>();
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            double cpu0 = ThreadCpuMs();
            for (int f = 0; f < frames; f++)
            {
                watch.Restart();
                host.Step();
                times[f] = watch.Elapsed.TotalMilliseconds;
            }
            cpuPerRun.Add((ThreadCpuMs() - cpu0) / frames);
            perRun.Add(Median(times));
        }
        var probe = new AllocationProbe();
        host.Runtime.AllocationProbe = probe;
        host.Step(frames);
        host.Runtime.AllocationProbe = null;
        var sites = $"        (wall clock: median frame {F2(Median(perRun))} ms, runs {F2(perRun.Min())} .. {F2(perRun.Max())}; main thread CPU runs {F2(cpuPerRun.Min())} .. {F2(cpuPerRun.Max())} ms)\n"
            + string.Join("\n", probe.TimeReport().Take(8).Select(t =>
                $"        {F3(t.ms / frames),7} ms/frame  {(t.nested ? "  " : "")}{t.site} ({t.calls} calls)"));
        return (double.IsNaN(Median(cpuPerRun)) ? Median(perRun) : Median(cpuPerRun), sites);
    }

    /// <summary>At rest: 120 frames in which every picture drawn was ready (the frames are unpaced, so pictures
    /// still being painted on workers when the screen came up are uploaded, a first upload's scratch with them,
    /// before the figures are taken).</summary>
    private static void Settle(RaylibHost host, TeeBackend tee)
    {
        for (int quiet = 0, i = 0; quiet < 120 && i < 3000; i++)
        {
            host.Step();
            quiet = tee.NotReady.Count == 0 ? quiet + 1 : 0;
        }
    }

    private static void Measure(RaylibHost host, TeeBackend tee, int runs, int frames, (double ms, string sites) headless)
    {
        double headlessMs = headless.ms;
        // The game paces itself (60 frames a second): the frames are timed unpaced, like the bare loop's.
        int gameRate = host.Runtime.Application.TargetFrameRate;
        host.Runtime.Application.TargetFrameRate = 0;
        var a = Allocations(host.Step, frames);
        PrintAllocations("allocations", a, 0);
        // Where they come from, when there are any: the same frames again with the probe (whose first look at
        // each site costs it a little of its own).
        if (a.bytesPerFrame > 0)
        {
            // Steady garbage or a few large pieces (a picture uploaded or read back)?
            var frameBytes = new long[frames];
            for (int f = 0; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                frameBytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            int allocating = frameBytes.Count(b => b > 0);
            long largest = frameBytes.Max();
            Console.WriteLine($"      again: {F0(frameBytes.Average())} B/frame; {allocating} of {frames} frames allocate, the largest {largest} B (frame {Array.IndexOf(frameBytes, largest)})");
            var probe = new AllocationProbe();
            host.Runtime.AllocationProbe = probe;
            Allocations(host.Step, frames);
            host.Runtime.AllocationProbe = null;
            foreach (var (site, perFrame, calls, nested) in probe.Report().Take(8))
                Console.WriteLine($"      {F0(perFrame),7} B/frame  {(nested ? "  " : "")}{site} ({calls} calls)");
        }

        var engine = new List<double>();
        var bare = new List<double>();
        var watch = new Stopwatch();
        var picture = tee.Snapshot();
        using var replay = new BareReplay(host, picture);
        replay.Run(30);
        for (int r = 0; r < runs; r++)
        {
            var times = new double[frames];
            for (int f = 0; f < frames; f++)
            {
                watch.Restart();
                host.Step();
                times[f] = watch.Elapsed.TotalMilliseconds;
            }
            engine.Add(Median(times));
            bare.Add(Median(replay.Run(frames)));
        }
        double me = Median(engine), mb = Median(bare), ratio = me / mb;
        // The same difference run by run (each engine run beside the bare run after it), so its spread shows.
        var diffs = engine.Zip(bare, (e, b) => e - b).ToArray();
        double own = Median(diffs);
        Console.WriteLine($"  frame: engine {F2(me)} ms, bare Raylib drawing the same {replay.Count} primitives {F2(mb)} ms; ratio {F2(ratio)} (target <= 1.2: {Met(ratio <= 1.2)})");
        Console.WriteLine($"      the engine's own cost: {F2(own)} ms a frame (engine minus bare loop, runs {F2(diffs.Min())} .. {F2(diffs.Max())}; target <= {F2(kEngineTargetMs)}: {Met(own <= kEngineTargetMs)}); "
            + $"headless, nothing drawn: {F2(headlessMs)} ms of the main thread's CPU a frame (target <= {F2(kEngineTargetMs)}: {Met(headlessMs <= kEngineTargetMs)}), where it goes:");
        Console.WriteLine(headless.sites);
        Console.WriteLine($"      the primitives: {replay.Kinds}");
        Console.WriteLine($"      their textures: {replay.TextureNames}");
        // Where the engine's frame goes, the longest sites first (nested ones are inside another's time).
        var timing = new AllocationProbe();
        host.Runtime.AllocationProbe = timing;
        for (int f = 0; f < frames; f++) host.Step();
        host.Runtime.AllocationProbe = null;
        foreach (var (site, ms, calls, nested) in timing.TimeReport().Take(10))
            Console.WriteLine($"      {F3(ms / frames),7} ms/frame  {(nested ? "  " : "")}{site} ({calls} calls)");

        // Paced as the game paces itself: the main thread's share of a core against the picture's own cost, and
        // the whole process's (software GL draws on threads of its own).
        int fps = gameRate > 0 ? gameRate : 60;
        host.Runtime.Application.TargetFrameRate = fps;
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        double main0 = MainThreadCpuSeconds();
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < 300; f++) host.Step();
        double seconds = wall.Elapsed.TotalSeconds;
        proc.Refresh();
        double share = (proc.TotalProcessorTime - cpu0).TotalSeconds / seconds;
        double mainShare = (MainThreadCpuSeconds() - main0) / seconds;
        double busy = me * fps / 1000.0;
        host.Runtime.Application.TargetFrameRate = 0;
        // The bare loop paced alike: what the picture alone costs the process (software GL draws on threads of
        // its own, so the process's share is the idle cost).
        proc.Refresh();
        var bare0 = proc.TotalProcessorTime;
        double bareMain0 = MainThreadCpuSeconds();
        wall.Restart();
        replay.RunPaced(300, fps);
        double bareSeconds = wall.Elapsed.TotalSeconds;
        proc.Refresh();
        double bareShare = (proc.TotalProcessorTime - bare0).TotalSeconds / bareSeconds;
        double bareMain = (MainThreadCpuSeconds() - bareMain0) / bareSeconds;
        Console.WriteLine($"  paced at {fps} fps ({F0(300 / seconds)} frames a second seen): the main thread {Pct(mainShare)} of a core, sleeping out the rest of each frame "
            + $"({Met(double.IsNaN(mainShare) || mainShare <= busy + 0.1)}: its unpaced frames would take {F0(busy * 100)} %); the bare loop paced alike: main thread {Pct(bareMain)}");
        double idleRatio = share / bareShare;
        Console.WriteLine($"  the whole process paced (GL included): {Pct(share)} of a core, the bare loop {Pct(bareShare)}; ratio {F2(idleRatio)} (target <= 1.2: {Met(idleRatio <= 1.2)}); "
            + $"the main thread's extra CPU: {F2((mainShare - bareMain) * 1000 / fps)} ms a frame (target <= {F2(kEngineTargetMs)}: {Met(mainShare - bareMain <= kEngineTargetMs * fps / 1000)})");
    }

    // ---- map-return: the map's pictures as the map comes back after a level, in the window ----

    /// <summary>Levels played from the map by the automated player in the window, paced as the game paces itself:
    /// as the map comes back after each, how many of its pictures are still being painted on its first frames
    /// (the window lets them go during a level and they are painted again as it ends), with screenshots.</summary>
    public static int MapReturn(int runs)
    {
        if (OpenReturningPlayer(60) is not { } opened) return 1;
        var (host, tee, folder) = opened;
        using (host)
        {
            App.s_autoplay = true;
            AppScenes.Boot();
            Console.WriteLine($"map-return: {runs} levels played from the map");
            for (int r = 0; r < runs; r++)
            {
                if (!StepUntil(host, () => BubbleSceneManager.s_bubbleGame is { } g && BubbleSceneManager.s_sceneIsStarted && g.m_gameContext.gameIsStarted, 20000))
                { Console.Error.WriteLine("map-return: no level started"); return 1; }
                var level = BubbleSceneManager.s_bubbleGame!.m_gameContext.levelName;
                if (!StepUntil(host, () => LevelSceneManager.s_sceneIsStarted, 20000))
                { Console.Error.WriteLine("map-return: the map never came back"); return 1; }
                var still = new List<int>();
                var missed = new HashSet<string>();
                for (int f = 0; f < 30; f++)
                {
                    host.Step();
                    still.Add(tee.NotReady.Count);
                    missed.UnionWith(tee.NotReady);
                    if (f is 0 or 1 or 2 or 10) host.SaveScreenshot(Path.Combine(folder, $"map-return-{r}-{f}.png"));
                }
                Console.WriteLine($"  {level}: "
                    + $"pictures drawn but still being painted on the map's first 30 frames: {string.Join(" ", still)} (target: 0 on each)"
                    + (missed.Count > 0 ? ": " + string.Join(", ", missed.Order(StringComparer.Ordinal)) : ""));
            }
            Console.WriteLine($"  screenshots of each return (frames 0, 1, 2, 10): {Path.Combine(folder, "map-return-R-F.png")}");
        }
        return 0;
    }

    private static string Pct(double share) => double.IsNaN(share) ? "?" : F0(share * 100) + " %";

    /// <summary>The CPU time of the calling thread (Linux), NaN elsewhere.</summary>
    private static double MainThreadCpuSeconds()
    {
        try
        {
            // Fields 14 and 15 after the name in parentheses: user and system time in clock ticks.
            string stat = File.ReadAllText("/proc/thread-self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / (double)ClockTicks();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time in ms, to the nanosecond (Linux); NaN elsewhere.</summary>
    private static double ThreadCpuMs()
    {
        const int threadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID
        try { return ClockGetTime(threadCpuTimeClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    private static long ClockTicks()
    {
        long t = Sysconf(2); // _SC_CLK_TCK
        return t > 0 ? t : 100;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sysconf")]
    private static extern long Sysconf(int name);

    // ---- game-play: aiming and bursts, headless (the game's own allocations) ----

    /// <summary>Where the bytes of <see cref="Play"/> come from: the top call sites of each stage.</summary>
    public static int Profile(int frames)
    {
        s_profile = true;
        MapPieces(frames);
        return Play(frames);
    }

    /// <summary>The idle map, headless, for a player who has won three levels: bytes per frame by call site and
    /// by each part of the map's own tick.</summary>
    private static void MapPieces(int frames)
    {
        string folder = PrepareReturningPlayer();
        using var host = new HeadlessHost(new HostOptions { DataPath = folder, ScreenWidth = 546, ScreenHeight = 972 });
        AppScenes.Boot();
        host.RunUntil(MapIdle, 20000, "the map at rest");
        host.Step(300);
        Console.WriteLine("the idle map (headless):");
        // The figure without the probe (whose first look at each site costs it a little of its own), then the
        // same frames again with it.
        PrintAllocations("idle", Allocations(() => { host.Step(); return true; }, frames), 0);
        // The map's own work in a frame, without any drawing: what the engine adds to the picture's cost.
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            watch.Restart();
            host.Step();
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"  a frame's own work (headless, nothing drawn): median {F2(Median(times))} ms");
        StartProbe(host);
        Allocations(() => { host.Step(); return true; }, frames);
        PrintProbe(host);
        host.Runtime.AllocationProbe = null;
        var map = LevelSceneManager.s_levelMap!;
        void Piece(string what, Action call)
        {
            call();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) call();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b > 0) Console.WriteLine($"      {F0(b / 100.0),7} B/call   {what}");
        }
        Console.WriteLine("    the map's tick, by part (those that allocate):");
        if (map.m_hud != null) Piece("the map HUD's tick", () => map.m_hud.Tick());
        if (map.m_entryIconManager != null)
            foreach (var icon in map.m_entryIconManager.m_levelEntryIcons)
                if (icon.GameObject.ActiveSelf) Piece("entry icon " + icon.GetType().Name, () => icon.OnTickLong(map.m_levelMapContext));
        if (map.m_hud != null) Piece("the HUD's input switch", () => map.m_hud.SetInputEnabled(true));
        Piece("a translated text", () => UiKit.Translate("DaysLeft", "{0}Days"));
        Piece("the clock", () => _ = Clock.Now);
        if (ChristmasPromotionSystem.instanceExists) Piece("the Christmas daily-gift check", () => ChristmasPromotionSystem.Instance.HasDailyReward());
    }

    private static bool s_profile;

    private static void StartProbe(HeadlessHost host)
    {
        if (s_profile) host.Runtime.AllocationProbe = new AllocationProbe();
    }

    private static void PrintProbe(HeadlessHost host)
    {
        if (host.Runtime.AllocationProbe is not { } probe) return;
        double attributed = 0;
        int shown = 0;
        foreach (var (site, perFrame, calls, nested) in probe.Report())
        {
            if (!nested) attributed += perFrame;
            if (shown++ < 30) Console.WriteLine($"      {F0(perFrame),7} B/frame  {(nested ? "  " : "")}{site} ({calls} calls)");
        }
        double total = probe.FrameBytes / (double)System.Math.Max(1, probe.Frames);
        Console.WriteLine($"      {F0(total - attributed),7} B/frame  elsewhere in the frame; {F0(total)} B/frame in all");
        probe.Clear();
    }

    /// <summary>The parts of one aim update, each run a hundred times: bytes per call.</summary>
    private static void AimPieces(BubbleGame game, Vector3 origin)
    {
        var ready = game.m_turret!.GetReadyShootBubbleDef();
        var indicator = game.m_physicsIndicatorController;
        var dir = new Vector2(0.3f, 0.95f).normalized;
        void Piece(string what, Action call)
        {
            call();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) call();
            Console.WriteLine($"      {F0((GC.GetAllocatedBytesForCurrentThread() - before) / 100.0),7} B/call   {what}");
        }
        Console.WriteLine("    one aim update, by part:");
        Piece("the path trace", () => BubblePathUtil.GetMovePath(game, origin, new Vector3(dir.x, dir.y, 0), 2, indicator.m_pathResult));
        Piece("the indicator (trace, line, target marks)", () => indicator.OnInput(dir, true, ready));
        Piece("the top bar's fade", () => game.m_hud.SetTopBarAlphaWithAnimation(0.2f));
        if (indicator.m_drawer != null) Piece("the line drawer", () => indicator.m_drawer.OnDraw());
        if (indicator.m_collisionIndicator != null) Piece("the hit-range marks", () => indicator.m_collisionIndicator.RefreshData());
    }

    public static int Play(int frames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var host = new HeadlessHost(new HostOptions { DataPath = folder, ScreenWidth = 546, ScreenHeight = 972 });
        AppScenes.Boot();
        // Level 1 opens with the aim lesson, which waits for a touch: given, as a player would.
        host.RunUntil(() => { TouchLesson(); return LevelWaiting(); }, 6000, "level 1 waiting for a shot");
        host.Step(120);
        Console.WriteLine("game-play (headless, level 1):");
        PrintAllocations("waiting for a shot", Allocations(() => { host.Step(); return true; }, frames), 0);
        if (s_profile)
        {
            StartProbe(host);
            Allocations(() => { host.Step(); return true; }, frames);
            PrintProbe(host);
            host.Runtime.AllocationProbe = null;
        }

        // Aiming: the pointer held on the aim pad and swept to and fro.
        var game = BubbleSceneManager.s_bubbleGame!;
        var cam = game.m_stage.m_camera!;
        var origin = game.m_turret!.GetSlotPosition(0);
        var from = cam.WorldToScreenPoint(origin + new Vector3(0, 1.5f, 0));
        host.PointerDown(from);
        int i = 0;
        bool Sweep()
        {
            float t = (i++ % 120) / 120f;
            var to = cam.WorldToScreenPoint(origin + new Vector3(-2.5f + 5f * t, 5f, 0));
            host.PointerMove(to);
            host.Step();
            return true;
        }
        // One sweep first: the aim line and its marks are made the first time they show.
        for (int w = 0; w < 120; w++) Sweep();
        var aim = Allocations(Sweep, frames);
        PrintAllocations("aiming", aim, 0);
        if (s_profile)
        {
            StartProbe(host);
            Allocations(Sweep, frames);
            PrintProbe(host);
            host.Runtime.AllocationProbe = null;
        }
        if (s_profile) AimPieces(game, origin);
        // Released below the turret: an aim that fires nothing.
        host.PointerUp(cam.WorldToScreenPoint(origin + new Vector3(0, -3f, 0)));
        host.Step(30);

        return PlayBursts(frames);
    }

    /// <summary>Bursts: the automated player plays from the start; every shot's flight, matches, drops and effects.</summary>
    private static int PlayBursts(int frames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var host = new HeadlessHost(new HostOptions { DataPath = folder, ScreenWidth = 546, ScreenHeight = 972 });
        App.s_autoplay = true;
        AppScenes.Boot();
        host.RunUntil(LevelWaiting, 6000, "level 1 shown");
        host.Step(300);
        int n = Math.Max(frames, 3600);
        int before = LevelManager.Instance.GetLastUnlockedLevelIndex(0);
        // The probe's sites of the shots' frames and of the frames between them, apart.
        var shotProbe = s_profile ? new AllocationProbe() : null;
        var betweenProbe = s_profile ? new AllocationProbe() : null;
        // The frames of the shots themselves (a level in play, not yet won or lost) apart from the level ends
        // and starts in between (win sequence, panels, the next level's loading).
        long shotBytes = 0;
        int shotFrames = 0;
        var play = Allocations(() =>
        {
            bool inPlay = BubbleSceneManager.s_bubbleGame is { } g && BubbleSceneManager.s_sceneIsStarted
                && g.m_gameContext.gameIsStarted && !g.m_gameContext.gameIsCompleted;
            if (s_profile) host.Runtime.AllocationProbe = inPlay ? shotProbe : betweenProbe;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (inPlay) { shotBytes += GC.GetAllocatedBytesForCurrentThread() - b0; shotFrames++; }
            return true;
        }, n);
        PrintAllocations($"autoplay ({n} frames, {LevelManager.Instance.GetLastUnlockedLevelIndex(0) - before} levels won)", play, 1024);
        double perShotFrame = shotBytes / (double)Math.Max(1, shotFrames);
        Console.WriteLine($"  of which the {shotFrames} frames of shots in play: {F0(perShotFrame)} managed bytes per frame (target < 1024: {Met(perShotFrame < 1024)}); the level ends and starts between: {F0((play.bytesPerFrame * n - shotBytes) / Math.Max(1, n - shotFrames))}");
        if (shotProbe != null && betweenProbe != null)
        {
            Console.WriteLine("    the shots' frames:");
            host.Runtime.AllocationProbe = shotProbe;
            PrintProbe(host);
            Console.WriteLine("    the frames between levels:");
            host.Runtime.AllocationProbe = betweenProbe;
            PrintProbe(host);
            host.Runtime.AllocationProbe = null;
        }
        Console.WriteLine($"  gen2 collections during play: {play.gen2} (target 0: {Met(play.gen2 == 0)})");
        return 0;
    }

    // ---- startup: in a fresh process, the first frame and level 1 playable ----

    /// <summary>The entry screen's picture is on screen: the start-up cover that shows it, or the entry screen
    /// itself once the cover is gone.</summary>
    private static bool EntryArtShown() =>
        GameObject.Find(AppScenes.kStartupCoverName) is { } cover ? cover.GetComponentInChildren<Canvas>() != null
        : EntrySceneManager.s_entryScene is { m_isSetup: true };

    /// <summary>The program itself, started afresh <paramref name="runs"/> times, then this process once with the
    /// call sites of the frames up to the entry art.</summary>
    public static int Startup(int runs)
    {
        // This process first, while it is fresh.
        int here = StartupHere();
        // TAVIK_BENCH_PROGRAM names another build of the program to compare (a published one, say).
        var program = Environment.GetEnvironmentVariable("TAVIK_BENCH_PROGRAM") is { Length: > 0 } other ? Path.GetFullPath(other)
            : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..",
                "src", "Tavik.Desktop", "bin", "Release", "net10.0", "Tavik.dll"));
        if (File.Exists(program))
        {
            var first = new List<double>();
            var playable = new List<double>();
            var timelines = new List<StartupTimeline.Run>();
            for (int r = 0; r < runs; r++)
            {
                var (f, p, timeline) = StartProgram(program);
                if (f > 0) first.Add(f);
                if (p > 0) playable.Add(p);
                timelines.Add(timeline);
            }
            Console.WriteLine($"startup of the program ({program}), {runs} fresh runs of a new player, median (min .. max):");
            if (first.Count > 0)
                Console.WriteLine($"  first frame with the entry art {F2(Median(first))} s after the process started ({F2(first.Min())} .. {F2(first.Max())}) (target <= 0.5 s: {Met(Median(first) <= 0.5)})");
            if (playable.Count > 0)
                Console.WriteLine($"  level 1 playable (or its aim lesson waiting for the player's touch) {F2(Median(playable))} s after the process started ({F2(playable.Min())} .. {F2(playable.Max())})");
            StartupTimeline.PrintProgram(timelines);
        }
        else Console.WriteLine($"startup: {program} is not built (dotnet build Tavik.slnx -c Release); only this process is measured");
        return here;
    }

    /// <summary>One fresh start of the program on a new data folder: when its log reports the first frame drawn
    /// (the entry art) and the first level playable, in seconds after its process started.</summary>
    private static (double first, double playable, StartupTimeline.Run timeline) StartProgram(string program)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add("3000");
        double first = -1, playable = -1;
        var timeline = new StartupTimeline.Run();
        using var child = Process.Start(info);
        if (child == null) return (-1, -1, timeline);
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        DateTime started;
        try { started = child.StartTime.ToUniversalTime(); }
        catch (InvalidOperationException) { return (-1, -1, timeline); }
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
#pragma warning disable RS0030 // the child's start is on the machine's clock
            double at = (DateTime.UtcNow - started).TotalSeconds;
#pragma warning restore RS0030
            timeline.See(line, at);
            if (first < 0 && line.Contains(RaylibHost.kFirstFrameLogLine, StringComparison.Ordinal)) first = at;
            // A first level that opens with a lesson waits for the player's touch from then on: nobody touches
            // the program's window, so the road is measured up to there.
            if (line.Contains(BubbleGame.kPlayableLogLine, StringComparison.Ordinal) || line.Contains(TutorialPanel.kWaitsForTouchLogLine, StringComparison.Ordinal)) { playable = at; break; }
        }
        if (!child.HasExited)
        {
            child.Kill();
            child.WaitForExit();
        }
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        return (first, playable, timeline);
    }

    private static int StartupHere()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
#pragma warning disable RS0030 // the process start is on the machine's clock
        double main = (DateTime.UtcNow - started).TotalSeconds;
        var host = OpenWindow(folder, 60);
        if (host == null) return 1;
        var lines = new TimedLog(started);
        Log.AddSink(lines);
        using (host)
        {
            double window = (DateTime.UtcNow - started).TotalSeconds;
            var sites = new StartupTimeline.FrameSites();
            host.Runtime.AllocationProbe = sites.Probe;
            AppScenes.Boot(pictureFirst: true);
            double boot = (DateTime.UtcNow - started).TotalSeconds;
            var watch = new Stopwatch();
            bool Frame()
            {
                double cpu0 = ThreadCpuMs();
                var (up0, upMs0) = host.Renderer.Uploads;
                watch.Restart();
                bool open = host.Step();
                var (up1, upMs1) = host.Renderer.Uploads;
                var longest = host.Renderer.TakeLongestUpload();
                sites.After(host.FramesRun, watch.Elapsed.TotalMilliseconds, ThreadCpuMs() - cpu0, up1 - up0, upMs1 - upMs0,
                    $"{longest.name} {longest.width}x{longest.height} {F0(longest.ms)} ms");
                return open;
            }
            // The frame drawn while the entry art was up.
            bool shown;
            do
            {
                shown = EntryArtShown();
                Frame();
            }
            while (!shown && host.FramesRun < 600);
            double first = (DateTime.UtcNow - started).TotalSeconds;
            int firstFrames = host.FramesRun;
            Console.WriteLine("startup in this process (a new player, paced at 60 fps; without the program's own build settings):");
            sites.PrintSites("  the frames up to the entry art, the longest call sites (ms in all; indented: inside another):", 12);
            var waits = new StartupTimeline.Waits();
            bool Until(Func<bool> done, int maxFrames)
            {
                for (int i = 0; i < maxFrames; i++)
                {
                    waits.Sample((DateTime.UtcNow - started).TotalSeconds);
                    waits.TouchLesson();
                    if (done()) return true;
                    if (!Frame()) return false;
                }
                return done();
            }
            Until(() => App.instanceExists && App.Instance.m_isInitCompleted, 600);
            sites.PrintSites("  the frames after it up to the app's start-up done, the longest call sites (ms in all; indented: inside another):", 24);
            Console.WriteLine($"  main entered {F2(main)} s, window open {F2(window)} s, game booted {F2(boot)} s, {firstFrames} frame(s) to the entry art");
            if (!Until(LevelWaiting, 20000))
            {
                Console.Error.WriteLine("startup: level 1 never became playable");
                Console.Error.WriteLine(StuckAt());
                return 1;
            }
            double playable = (DateTime.UtcNow - started).TotalSeconds;
            host.Runtime.AllocationProbe = null;
            sites.PrintSites("  the frames after it up to level 1 playable, the longest call sites:", 30);
            sites.PrintSlowest(12);
#pragma warning restore RS0030
            Console.WriteLine($"  first frame with the entry art drawn {F2(first)} s after the process started (target <= 0.5 s: {Met(first <= 0.5)})");
            Console.WriteLine($"  level 1 playable {F2(playable)} s after the process started");
            waits.Print(playable);
            Console.WriteLine("  the start-up's log lines (seconds after the process start, frame):");
            foreach (var l in lines.Lines) Console.WriteLine("    " + l);
        }
        Log.RemoveSink(lines);
        return 0;
    }

    /// <summary>The same road to level 1 in a headless host, where nothing is drawn: each frame's main-thread CPU
    /// time, a frame counted as at least 1/60 s as the window paces it, so the waits and the work outside them
    /// are the game's own, not what software GL and the other programs on a busy machine make of them.</summary>
    public static int StartupHeadless()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var host = new HeadlessHost(new HostOptions { DataPath = folder, ScreenWidth = 546, ScreenHeight = 972 });
        var probe = new AllocationProbe();
        host.Runtime.AllocationProbe = probe;
        var waits = new StartupTimeline.Waits();
        double clock = 0, longest = 0;
        int frames = 0, longestAt = 0;
        var slow = new List<(int frame, double ms, double wall, double pause, int gcs, double ownMb, double allMb)>();
        // TAVIK_STARTUP_ALLOC_TYPES=1: the types allocated on the way, by the main thread and the others.
        using var sampler = Environment.GetEnvironmentVariable("TAVIK_STARTUP_ALLOC_TYPES") == "1" ? new AllocationSampler { On = true } : null;
        AppScenes.Boot(pictureFirst: true);
        void Frame()
        {
            double cpu0 = ThreadCpuMs();
            long w0 = Stopwatch.GetTimestamp();
            var pause0 = GC.GetTotalPauseDuration();
            int gcs0 = GC.CollectionCount(0);
            long all0 = GC.GetTotalAllocatedBytes(false), own0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            double allMb = (GC.GetTotalAllocatedBytes(false) - all0) / 1e6, ownMb = (GC.GetAllocatedBytesForCurrentThread() - own0) / 1e6;
            double ms = ThreadCpuMs() - cpu0;
            double wall = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            double pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            int gcs = GC.CollectionCount(0) - gcs0;
            frames++;
            if (ms > longest) { longest = ms; longestAt = frames; }
            if (ms > 1000.0 / 60 || wall > 50) slow.Add((frames, ms, wall, pause, gcs, ownMb, allMb));
            clock += Math.Max(1.0 / 60, ms / 1000);
            waits.Sample(clock);
            waits.TouchLesson();
        }
        bool Until(Func<bool> done, int max)
        {
            for (int i = 0; i < max; i++)
            {
                if (done()) return true;
                Frame();
            }
            return done();
        }
        Until(EntryArtShown, 600);
        double first = clock;
        Until(() => App.instanceExists && App.Instance.m_isInitCompleted, 600);
        double init = clock;
        if (!Until(LevelWaiting, 20000))
        {
            Console.Error.WriteLine($"startup --headless: level 1 never became playable ({frames} frames)");
            Console.Error.WriteLine(StuckAt());
            return 1;
        }
        host.Runtime.AllocationProbe = null;
        Console.WriteLine("startup headless (a new player; each frame its main thread's CPU time, at least 1/60 s):");
        Console.WriteLine($"  the entry art after {F2(first)} s, the app's start-up done after {F2(init)} s, level 1 playable after {F2(clock)} s, {frames} frames");
        Console.WriteLine($"  the longest frame {F0(longest)} ms (frame {longestAt}); frames over 1/60 s: {slow.Count(s => s.ms > 1000.0 / 60)}, {F0(slow.Where(s => s.ms > 1000.0 / 60).Sum(s => s.ms))} ms in all");
        Console.WriteLine("  (the main thread's CPU against the wall clock: the rest is the frame waiting, for a worker or the machine)");
        foreach (var (frame, ms, wall, pause, gcs, ownMb, allMb) in slow.OrderByDescending(s => s.ms).Take(10))
            Console.WriteLine($"    frame {frame,5}: CPU {F0(ms),5} ms, wall clock {F0(wall),5} ms, {gcs} collection(s) pausing it {F0(pause)} ms; allocated {F2(ownMb)} MB on the main thread, {F2(allMb)} MB by all threads");
        Console.WriteLine("  the longest call sites on the way (ms in all; indented: inside another):");
        foreach (var (site, ms, calls, nested) in probe.TimeReport().Take(30))
            Console.WriteLine($"    {F0(ms),6} ms  {(nested ? "  " : "")}{site} ({calls} calls)");
        Console.WriteLine($"  the most allocating call sites on the way (managed MB on the main thread; indented: inside another; {F0(GC.CollectionCount(0))} collections in all):");
        foreach (var (site, bytesPerFrame, calls, nested) in probe.Report().Take(16))
            Console.WriteLine($"    {F2(bytesPerFrame * frames / 1e6),7} MB  {(nested ? "  " : "")}{site} ({calls} calls)");
        if (sampler != null)
        {
            sampler.On = false;
            sampler.Print(20);
        }
        waits.Print(clock);
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        return 0;
    }

    /// <summary>What a level that never became playable was doing.</summary>
    private static string StuckAt()
    {
        var g = BubbleSceneManager.s_bubbleGame;
        if (g == null) return "  no game scene";
        var t = g.m_turret;
        var panel = g.m_scenePanelManager?.GetActivePanel<TutorialPanel>();
        return $"  scene started {BubbleSceneManager.s_sceneIsStarted}, level {g.m_gameContext.levelName}, game started {g.m_gameContext.gameIsStarted}, busy {g.IsBusy()}, "
            + $"turret {(t == null ? "none" : $"busy {t.IsBusy}, front bubble {t.GetFrontBubbleView() != null}")}, "
            + $"lesson {(panel == null ? "none" : $"{panel.GetType().Name} waiting {panel.m_isWaitingForTouch} completed {panel.m_isCompleted}")}, "
            + $"top panel {UIPanel.GetActivePanel<UIPanel>()?.GetType().Name ?? "none"}";
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private sealed class TimedLog(DateTime started) : ILogSink
    {
        public readonly List<string> Lines = new();
#pragma warning disable RS0030
        public void Write(in LogEntry entry)
        {
            if (entry.Text.StartsWith("DesktopPlatform: Zub", StringComparison.Ordinal)) return;
            Lines.Add($"{F2((DateTime.UtcNow - started).TotalSeconds)} s f{entry.Frame} {entry.Text}");
        }
#pragma warning restore RS0030
    }
}
