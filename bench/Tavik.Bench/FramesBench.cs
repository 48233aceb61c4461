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

    private sealed record Frame(double Ms, string Doing);

    public static int Run(double minutes)
    {
        string folder = GameBench.PrepareReturningPlayer();
        var host = GameBench.OpenWindow(folder, 60);
        if (host == null) return 1;
        using (host)
        {
            App.s_autoplay = true;
            AppScenes.Boot();
            var release = MemoryRelease.For(host.Runtime);
            var frames = new List<Frame>();
            // Each transition: its kind, where it happened, and the frames it owns.
            var transitions = new List<(string kind, int frame)>();
            var wall = Stopwatch.StartNew();
            var watch = Stopwatch.StartNew();
            string lastScreen = "", lastPanel = "";
            int releases = 0;
            bool mapSeen = false;
            int firstMapFrame = -1;
            Console.WriteLine($"frames: a returning player's autoplay in the window for {minutes.ToString("F1", CultureInfo.InvariantCulture)} minutes at 60 fps");
            while (wall.Elapsed.TotalMinutes < minutes)
            {
                if (!host.Step()) { Console.Error.WriteLine("frames: the window closed"); return 1; }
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
                if (panel != lastPanel)
                {
                    if (lastPanel.Length > 0) transitions.Add(("closes: " + lastPanel, index));
                    if (panel.Length > 0) transitions.Add(("opens: " + panel, index));
                }
                if (release.Releases != releases) transitions.Add(("memory release", index));
                releases = release.Releases;
                lastScreen = screen;
                lastPanel = panel;
                frames.Add(new Frame(ms, panel.Length > 0 ? screen + ", " + panel : screen));
            }

            if (firstMapFrame < 0) { Console.Error.WriteLine("frames: the map never showed"); return 1; }
            // The frame that shows the map first still carries the start-up's loads: the figures start after it.
            var after = frames.Skip(firstMapFrame + 1).ToList();
            var times = after.Select(f => f.Ms).OrderBy(v => v).ToArray();
            Console.WriteLine($"  {frames.Count} frames, {after.Count} after the first map; levels won by the end: {LevelManager.Instance.GetLastUnlockedLevelIndex(0)}");
            Console.WriteLine($"  median {Ms(Percentile(times, 0.5))} ms, p99 {Ms(Percentile(times, 0.99))} ms (target <= {Ms(kBudgetMs)}: {Met(Percentile(times, 0.99) <= kBudgetMs)}), " +
                              $"over {F0(kBudgetMs)} ms: {times.Count(t => t > kBudgetMs)}, over {F0(kHitchMs)} ms: {times.Count(t => t > kHitchMs)} (target 0: {Met(times.All(t => t <= kHitchMs))})");
            Console.WriteLine("  the worst frames after the first map:");
            foreach (var (f, i) in after.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Ms).Take(10))
                Console.WriteLine($"    {Ms(f.Ms),8} ms  frame {i + firstMapFrame + 1,6}  {f.Doing}{Near(transitions, i + firstMapFrame + 1)}");

            Console.WriteLine($"  transitions (the worst of the {kTransitionFrames} frames each owns; target <= {Ms(kBudgetMs)} ms):");
            foreach (var group in transitions.Where(t => t.frame > firstMapFrame).GroupBy(t => t.kind).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var worst = group.Select(t => frames.Skip(t.frame).Take(kTransitionFrames).Max(f => f.Ms)).OrderBy(v => v).ToArray();
                Console.WriteLine($"    {group.Key,-40} {worst.Length,4} times, worst frame median {Ms(Percentile(worst, 0.5))} ms, at most {Ms(worst[^1])} ms: {Met(worst[^1] <= kBudgetMs)}");
            }
            Console.WriteLine($"  memory releases: {release.Releases}, {Ms(release.AverageMilliseconds)} ms on average, {Ms(release.LongestMilliseconds)} ms at most");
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
