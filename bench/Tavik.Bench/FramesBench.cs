using System.Diagnostics;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.Bench;

/// <summary>frames: a returning player's autoplay in the window, paced at 60 fps as the game paces itself,
/// for a few minutes. Every frame's time from the start of one to the start of the next is what a player
/// sees; the bench prints their spread (median, p99, counts over 33 and 50 ms) after the first map, the
/// worst frames with what the game was doing, and each kind of transition (a panel opening or closing, the
/// map coming back, a level starting, a screen change, a memory release) with the worst frame of the
/// frames that follow it.</summary>
public static class FramesBench
{
    public const double kBudgetMs = 33.0;
    public const double kHitchMs = 50.0;
    // The frames after a transition that belong to it: a panel's show or hide, a screen's first frames.
    private const int kTransitionFrames = 20;

    // A frame's own work above this gets the sites it spent the most time in written down.
    private const double kSlowWorkMs = 25.0;
    // And so does a frame whose main thread's CPU time is above this: on a busy machine the clock says little.
    private const double kSlowCpuMs = 10.0;

    /// <summary>A frame as seen (from one start to the next) and its own work: the host's frame and present
    /// by the clock, the main thread's CPU time, the collector's pauses inside it.</summary>
    private sealed record Frame(double Ms, double WorkMs, double PresentMs, double CpuMs, double ProcessCpuMs, double GcPauseMs, (int count, long pixels, double ms) Uploads, string Doing, string Sites)
    {
        public string UploadNames { get; init; } = "";
    }

    private static Func<string> s_uploadNames = () => "";

    /// <summary>With TAVIK_FRAMES_HEADLESS=1 the same autoplay runs in the headless host for as many frames as the
    /// window would show in that time: the game's own work per frame with no drawing, which a busy machine's
    /// software GL does not blur.</summary>
    public static int Run(double minutes)
    {
        string folder = GameBench.PrepareReturningPlayer();
        if (Environment.GetEnvironmentVariable("TAVIK_FRAMES_HEADLESS") == "1")
        {
            using var headless = new HeadlessHost(new HostOptions { DataPath = folder, ScreenWidth = 546, ScreenHeight = 972 });
            // As the window does: the release's own cost belongs to the frames, and pictures painted in code are
            // painted on workers for this run alone rather than once for the process on the game thread.
            MemoryRelease.For(headless.Runtime).Enabled = true;
            headless.Runtime.Application.SharePaintedPixels = false;
            var clock = new Stopwatch();
            int limit = (int)(minutes * 60 * 60);
            return Run(minutes, "in the headless host", headless.Runtime, () =>
            {
                clock.Restart();
                headless.Step();
                clock.Stop();
                return headless.FrameCount < limit;
            }, () => clock.Elapsed.TotalMilliseconds, () => 0, () => default, () => false);
        }
        var host = GameBench.OpenWindow(folder, 60);
        if (host == null) return 1;
        using (host)
        {
            var wall = Stopwatch.StartNew();
            // The per-frame dump names each frame's uploads.
            host.Renderer.NameUploads = Environment.GetEnvironmentVariable("TAVIK_FRAMES_DUMP") is { Length: > 0 };
            s_uploadNames = () => string.Join(", ", host.Renderer.LastFrameUploadNames);
            return Run(minutes, "in the window", host.Runtime, host.Step, () => host.LastWorkMilliseconds, () => host.LastPresentMilliseconds,
                () => host.Renderer.LastFrameUploads, () => wall.Elapsed.TotalMinutes >= minutes);
        }
    }

    private static int Run(double minutes, string where, Runtime runtime, Func<bool> step, Func<double> workMs, Func<double> presentMs,
        Func<(int count, long pixels, double ms)> uploads, Func<bool> timeUp)
    {
        {
            App.s_autoplay = true;
            AppScenes.Boot();
            var release = MemoryRelease.For(runtime);
            var frames = new List<Frame>();
            // Each transition: its kind, where it happened, and the frames it owns.
            var transitions = new List<(string kind, int frame)>();
            // With TAVIK_FRAMES_SITES=1 the engine's probe times every call site, so a slow frame can say what
            // it did (the probe adds its own small cost to every frame).
            bool sites = Environment.GetEnvironmentVariable("TAVIK_FRAMES_SITES") == "1";
            var probe = sites ? new AllocationProbe() : null;
            runtime.AllocationProbe = probe;
            var watch = Stopwatch.StartNew();
            string lastScreen = "", lastPanel = "";
            int releases = 0, compactions = 0;
            bool mapSeen = false;
            int firstMapFrame = -1;
            (int gen0, int gen1, int gen2, long fullBlocking, long background) gcAtMap = default;
            Console.WriteLine($"frames: a returning player's autoplay {where} for {minutes.ToString("F1", CultureInfo.InvariantCulture)} minutes at 60 fps");
            while (!timeUp())
            {
                double cpu0 = ThreadCpuMs(), process0 = ProcessCpuMs();
                var pause0 = GC.GetTotalPauseDuration();
                probe?.Clear();
                if (!step()) break;
                double cpuMs = ThreadCpuMs() - cpu0, processMs = ProcessCpuMs() - process0;
                double pauseMs = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                string slowSites = probe != null && (workMs() > kSlowWorkMs || cpuMs > kSlowCpuMs) ? TopSites(probe) : "";
                double ms = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                string screen = Screen();
                string panel = UIPanel.GetActivePanel<UIPanel>() is { } p ? p.GetType().Name : "";
                int index = frames.Count;
                if (screen != lastScreen)
                {
                    transitions.Add((screen.StartsWith("level", StringComparison.Ordinal) ? "a level starts" : screen == "map" ? "the map comes back" : "screen: " + screen, index));
                    if (screen == "map" && !mapSeen) { mapSeen = true; firstMapFrame = index; }
                }
                if (screen == "map" && firstMapFrame == index) gcAtMap = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetGCMemoryInfo(GCKind.FullBlocking).Index, GC.GetGCMemoryInfo(GCKind.Background).Index);
                if (panel != lastPanel)
                {
                    if (lastPanel.Length > 0) transitions.Add(("closes: " + lastPanel, index));
                    if (panel.Length > 0) transitions.Add(("opens: " + panel, index));
                }
                if (release.Releases != releases) transitions.Add(("memory release", index));
                if (release.Compactions != compactions) transitions.Add(("memory compaction", index));
                releases = release.Releases;
                compactions = release.Compactions;
                lastScreen = screen;
                lastPanel = panel;
                var up = uploads();
                frames.Add(new Frame(ms, workMs(), presentMs(), cpuMs, processMs, pauseMs, up, panel.Length > 0 ? screen + ", " + panel : screen, slowSites) { UploadNames = up.count > 0 ? s_uploadNames() : "" });
            }

            if (firstMapFrame < 0) { Console.Error.WriteLine("frames: the map never showed"); return 1; }
            // TAVIK_FRAMES_DUMP=file writes every frame, one a line, for a closer look at a transition.
            if (Environment.GetEnvironmentVariable("TAVIK_FRAMES_DUMP") is { Length: > 0 } dump)
                File.WriteAllLines(dump, frames.Select((f, i) => string.Join('\t', i, Ms(f.Ms), Ms(f.WorkMs), Ms(f.PresentMs), Ms(f.CpuMs), Ms(f.ProcessCpuMs), Ms(f.GcPauseMs),
                    f.Uploads.count, f.Uploads.pixels, Ms(f.Uploads.ms), f.Doing + Near(transitions, i), f.Sites, f.UploadNames)));
            var gcAtEnd = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetGCMemoryInfo(GCKind.FullBlocking).Index, GC.GetGCMemoryInfo(GCKind.Background).Index);
            // The frame that shows the map first still carries the start-up's loads: the figures start after it.
            var after = frames.Skip(firstMapFrame + 1).ToList();
            var times = after.Select(f => f.Ms).OrderBy(v => v).ToArray();
            Console.WriteLine($"  {frames.Count} frames, {after.Count} after the first map; levels won by the end: {LevelManager.Instance.GetLastUnlockedLevelIndex(0)}");
            Console.WriteLine($"  median {Ms(Percentile(times, 0.5))} ms, p99 {Ms(Percentile(times, 0.99))} ms (target <= {Ms(kBudgetMs)}: {Met(Percentile(times, 0.99) <= kBudgetMs)}), " +
                              $"over {F0(kBudgetMs)} ms: {times.Count(t => t > kBudgetMs)}, over {F0(kHitchMs)} ms: {times.Count(t => t > kHitchMs)} (target 0: {Met(times.All(t => t <= kHitchMs))})");
            // On a busy machine the clock also counts the time others had the cores: the frame's own work,
            // and the main thread's CPU time within it, are the figures to compare between runs.
            var work = after.Select(f => f.WorkMs).OrderBy(v => v).ToArray();
            var cpu = after.Select(f => f.CpuMs).OrderBy(v => v).ToArray();
            Console.WriteLine($"  the frame's own work (no wait for the next frame): median {Ms(Percentile(work, 0.5))} ms, p99 {Ms(Percentile(work, 0.99))} ms, over {F0(kBudgetMs)} ms: {work.Count(t => t > kBudgetMs)}, over {F0(kHitchMs)} ms: {work.Count(t => t > kHitchMs)}");
            Console.WriteLine($"  the main thread's CPU time: median {Ms(Percentile(cpu, 0.5))} ms, p99 {Ms(Percentile(cpu, 0.99))} ms, over {F0(kBudgetMs)} ms: {cpu.Count(t => t > kBudgetMs)}, at most {Ms(cpu[^1])} ms");
            Console.WriteLine($"  the collector's pauses after the first map: {Ms(after.Sum(f => f.GcPauseMs))} ms in all, at most {Ms(after.Max(f => f.GcPauseMs))} ms in one frame; " +
                              $"collections: {gcAtEnd.Item1 - gcAtMap.gen0 - (gcAtEnd.Item2 - gcAtMap.gen1)} of the first generation alone, {gcAtEnd.Item2 - gcAtMap.gen1 - (gcAtEnd.Item3 - gcAtMap.gen2)} of the second, {gcAtEnd.Item3 - gcAtMap.gen2} full " +
                              $"({gcAtEnd.Item5 - gcAtMap.background} beside the game, {gcAtEnd.Item4 - gcAtMap.fullBlocking} stopping it)");
            var processCpu = after.Select(f => f.ProcessCpuMs).OrderBy(v => v).ToArray();
            Console.WriteLine($"  the whole process's CPU time (the main thread, software GL's threads, workers, the collector): median {Ms(Percentile(processCpu, 0.5))} ms, p99 {Ms(Percentile(processCpu, 0.99))} ms, at most {Ms(processCpu[^1])} ms");
            Console.WriteLine($"  pictures uploaded after the first map: {after.Sum(f => f.Uploads.count)} in {after.Count(f => f.Uploads.count > 0)} frames, {F0(after.Sum(f => f.Uploads.pixels) / 1e6)} Mpx, " +
                              $"{Ms(after.Sum(f => f.Uploads.ms))} ms in all, at most {Ms(after.Max(f => f.Uploads.ms))} ms in one frame");
            Console.WriteLine("  the worst frames after the first map (seen; own work, of it present; main thread CPU, the process's; collector's pauses; uploads):");
            foreach (var (f, i) in after.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Ms).Take(10))
                Console.WriteLine($"    {Ms(f.Ms),8} ms ({Ms(f.WorkMs)}, {Ms(f.PresentMs)}; {Ms(f.CpuMs)}, {Ms(f.ProcessCpuMs)}; {Ms(f.GcPauseMs)}; {UploadText(f.Uploads)})  frame {i + firstMapFrame + 1,6}  {f.Doing}{Near(transitions, i + firstMapFrame + 1)}");
            Console.WriteLine("  the frames with the most own work after the first map:");
            foreach (var (f, i) in after.Select((f, i) => (f, i)).OrderByDescending(x => x.f.WorkMs).Take(10))
            {
                Console.WriteLine($"    {Ms(f.WorkMs),8} ms (seen {Ms(f.Ms)}, present {Ms(f.PresentMs)}; CPU {Ms(f.CpuMs)}, process {Ms(f.ProcessCpuMs)}; collector {Ms(f.GcPauseMs)}; {UploadText(f.Uploads)})  frame {i + firstMapFrame + 1,6}  {f.Doing}{Near(transitions, i + firstMapFrame + 1)}");
                if (f.Sites.Length > 0) Console.WriteLine("             " + f.Sites);
            }

            Console.WriteLine($"  transitions (the worst of the {kTransitionFrames} frames each owns, seen / own work / CPU; target <= {Ms(kBudgetMs)} ms):");
            foreach (var group in transitions.Where(t => t.frame > firstMapFrame).GroupBy(t => t.kind).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var owned = group.Select(t => frames.Skip(t.frame).Take(kTransitionFrames).ToList()).ToList();
                var worst = owned.Select(o => o.Max(f => f.Ms)).OrderBy(v => v).ToArray();
                var worstWork = owned.Select(o => o.Max(f => f.WorkMs)).OrderBy(v => v).ToArray();
                var worstCpu = owned.Select(o => o.Max(f => f.CpuMs)).OrderBy(v => v).ToArray();
                Console.WriteLine($"    {group.Key,-40} {worst.Length,4} times, worst frame median {Ms(Percentile(worst, 0.5))} / {Ms(Percentile(worstWork, 0.5))} / {Ms(Percentile(worstCpu, 0.5))} ms, " +
                                  $"at most {Ms(worst[^1])} / {Ms(worstWork[^1])} / {Ms(worstCpu[^1])} ms: {Met(worst[^1] <= kBudgetMs)}");
            }
            Console.WriteLine($"  memory releases: {release.Releases}, {Ms(release.AverageMilliseconds)} ms on average, {Ms(release.LongestMilliseconds)} ms at most (the game thread held); compactions after a picture shown: {release.Compactions} " +
                              $"(at most {Ms(release.LongestCompactionMilliseconds)} ms), left out for want of room: {release.CompactionsLeftOut}");
            using (var self = Process.GetCurrentProcess())
                Console.WriteLine($"  resident at the end {F0(self.WorkingSet64 / 1048576.0)} MB, peak {F0(self.PeakWorkingSet64 / 1048576.0)} MB; managed heap {F0(GC.GetTotalMemory(false) / 1048576.0)} MB live, {F0(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0)} MB committed");
        }
        return 0;
    }

    private static string Screen()
    {
        if (BubbleSceneManager.s_sceneIsStarted && BubbleSceneManager.s_bubbleGame is { } g)
            return "level " + (g.m_gameContext.levelName.index + 1).ToString(CultureInfo.InvariantCulture);
        if (LevelSceneManager.s_sceneIsStarted && LevelSceneManager.s_levelMap != null) return "map";
        return "loading";
    }

    /// <summary>The transitions that own this frame.</summary>
    private static string Near(List<(string kind, int frame)> transitions, int frame)
    {
        var owners = transitions.Where(t => frame >= t.frame && frame < t.frame + kTransitionFrames).Select(t => $"{t.kind} ({frame - t.frame} frames after)").ToList();
        return owners.Count == 0 ? "" : "; " + string.Join(", ", owners);
    }

    /// <summary>The sites the frame spent the most time in, outermost ones first.</summary>
    private static string TopSites(AllocationProbe probe) =>
        string.Join("; ", probe.TimeReport().Where(s => s.ms >= 1.0).Take(6).Select(s => $"{s.site} {Ms(s.ms)}{(s.nested ? " (inside)" : "")}"));

    /// <summary>The calling thread's CPU time in milliseconds (Linux), NaN elsewhere.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(3, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : double.NaN; // CLOCK_THREAD_CPUTIME_ID
    }

    /// <summary>The whole process's CPU time in milliseconds (Linux), NaN elsewhere.</summary>
    private static double ProcessCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(2, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : double.NaN; // CLOCK_PROCESS_CPUTIME_ID
    }

    private static string UploadText((int count, long pixels, double ms) u) =>
        u.count == 0 ? "no uploads" : $"{u.count} uploads, {F0(u.pixels / 1000.0)} kpx, {Ms(u.ms)} ms";

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        int i = (int)System.Math.Ceiling(q * sorted.Length) - 1;
        return sorted[System.Math.Clamp(i, 0, sorted.Length - 1)];
    }

    private static string Ms(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
    private static string F0(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
    private static string Met(bool ok) => ok ? "met" : "not met";
}
