using System.Globalization;
using Tavik.Engine;
using Tavik.MenuSceneNS;

namespace Tavik.Bench;

/// <summary>The start-up bench's two readings of the road to level 1: the program's own log lines (when each
/// step of the start-up ended, in fresh processes), and, in this process, the spans in which the game waits
/// for something it asks for (the logo's entry, the bar filling, the black fade, the board sliding in, the goal
/// card, the pause after it) against everything else on the way, which is work.</summary>
internal static class StartupTimeline
{
    private static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The log lines that mark the start-up's steps, in the order they come, and what each one says.</summary>
    public static readonly (string line, string what)[] kMilestones =
    {
        ("tvProfile: First frame shown", "first frame (the entry picture)"),
        ("App scene is loaded", "the app built (its systems woken)"),
        ("Show entry scene", "entry screen up, the logo starts its entry"),
        ("tvProfile: Level catalogue loaded", "level catalogue loaded"),
        ("tvProfile: App init completed", "app start-up done"),
        ("tvProfile: Start cache scene", "preloading of the map and game scenes starts"),
        ("tvProfile: End cache level scene", "map scene preloaded"),
        ("tvProfile: End cache bubble scene", "game scene preloaded"),
        ("Start Level 1", "level 1 set up, its board is built"),
        ("StartFirstLevel:", "entry screen left"),
        ("Load Level Completed", "board in place, goal card closed"),
        (TutorialPanel.kWaitsForTouchLogLine, "level 1's aim lesson waits for the player's touch"),
        ("tvProfile: Level playable", "level 1 playable"),
    };

    /// <summary>Seconds after the process start at which each milestone's line came first.</summary>
    public sealed class Run
    {
        public readonly Dictionary<string, double> At = new(StringComparer.Ordinal);

        public void See(string line, double at)
        {
            foreach (var (m, _) in kMilestones)
                if (!At.ContainsKey(m) && line.Contains(m, StringComparison.Ordinal)) At[m] = at;
        }
    }

    public static void PrintProgram(List<Run> runs)
    {
        if (runs.Count == 0) return;
        Console.WriteLine("  the program's start-up, median seconds after the process start (of the runs that logged the step):");
        double previous = 0;
        foreach (var (m, what) in kMilestones)
        {
            var times = runs.Where(r => r.At.ContainsKey(m)).Select(r => r.At[m]).OrderBy(v => v).ToArray();
            if (times.Length == 0) continue;
            double median = times.Length % 2 == 1 ? times[times.Length / 2] : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
            Console.WriteLine($"    {F2(median),6} s  (+{F2(Math.Max(0, median - previous))})  {what}");
            previous = median;
        }
    }

    /// <summary>Watches a start-up in this process frame by frame: which of the waits the game asks for is
    /// running, so that the time from start to level 1 playable can be split into those waits and the rest.</summary>
    public sealed class Waits
    {
        private readonly Dictionary<string, (double start, double end)> m_spans = new(StringComparer.Ordinal);
        private readonly HashSet<string> m_open = new(StringComparer.Ordinal);
        // The waits run on the frame clock, where a frame counts at most TimeState.MaxUnscaledDelta: the rest of a
        // longer frame is work that stretched the wait, not the wait.
        private readonly Dictionary<string, double> m_credited = new(StringComparer.Ordinal);
        private double m_inWaits;
        private double m_last = -1;
        private double m_afterCardEnd = -1;
        private bool m_cardSeen;
        private bool m_cardClosed;
        private bool m_handedOver;
        private bool m_lessonSeen;
        private bool m_lessonTouched;

        /// <summary>The bench's touch on a lesson that waits for one, as a player's first touch; true once given.</summary>
        public bool TouchLesson()
        {
            var game = BubbleSceneManager.s_bubbleGame;
            var panels = game != null ? game.m_scenePanelManager : null;
            var panel = panels != null ? panels.GetActivePanel<TutorialPanel>() : null;
            if (panel == null || !panel.m_isWaitingForTouch || panel.m_isCompleted) return false;
            panel.InjectTouch();
            m_lessonTouched = true;
            return true;
        }

        public const string kLogo = "the logo's entry animation";
        public const string kBar = "the progress bar filling up";
        public const string kFade = "the black fade before a set-up for another game mode";
        public const string kSlide = "the board sliding in, up to the goal card";
        public const string kCard = "the goal card";
        public const string kAfterCard = "the pause after the card";
        public const string kTurret = "the turret filling its slots, and the pause before the level's start-up tutorial";
        public const string kLesson = "the aim lesson, from its opening to the player's touch";
        public const string kAfterLesson = "the lesson closing after the touch";

        /// <summary>Called once after each frame, with that frame's end in seconds after the process start.</summary>
        public void Sample(double now)
        {
            if (m_last >= 0)
            {
                double frame = Math.Min(now - m_last, TimeState.MaxUnscaledDelta);
                bool any = false;
                foreach (var name in m_open)
                {
                    m_credited[name] = m_credited.GetValueOrDefault(name) + frame;
                    any = true;
                }
                if (m_afterCardEnd > m_last)
                {
                    double part = Math.Min(frame, m_afterCardEnd - m_last);
                    m_credited[kAfterCard] = m_credited.GetValueOrDefault(kAfterCard) + part;
                    if (!any) m_inWaits += part;
                }
                if (any) m_inWaits += frame;
            }
            m_last = now;
            var entry = EntrySceneManager.s_entryScene;
            if (entry != null && entry.IsSceneActive() && entry.m_logoAnimatiion != null)
                Track(kLogo, !entry.m_logoAnimatiion.IsEntryAnimationCompleted, now);
            if (entry != null && entry.m_progressFillImage != null)
                Track(kBar, entry.m_skipProgressBarFill && entry.m_progressFillImage.FillAmount < 1f, now);
            var game = BubbleSceneManager.s_bubbleGame;
            if (game == null) return;
            m_handedOver |= game.m_gameContext.startParam != null;
            if (!m_handedOver) return;
            // The level's camera is put in front once the board is built and starts to slide in.
            bool boardShown = game.m_stage?.m_camera is { } c && c.GameObject.ActiveInHierarchy && c.Depth >= 10f;
            Track(kFade, !boardShown && game.m_blackLoading != null && game.m_blackLoading.IsFading(), now);
            bool cardUp = UIPanel.GetActivePanel<TargetInfoPanel>() != null;
            Track(kSlide, boardShown && !m_cardSeen && !cardUp, now);
            if (cardUp) m_cardSeen = true;
            Track(kCard, cardUp, now);
            // The lesson's own show, then its wait for the player, whom the bench plays by touching at once.
            bool lesson = UIPanel.GetActivePanel<TutorialPanel>() != null;
            Track(kTurret, m_cardClosed && !lesson && !m_lessonSeen && game.m_turret is { } t && (t.IsBusy || !game.m_gameContext.gameIsStarted), now);
            Track(kLesson, lesson && !m_lessonTouched, now);
            Track(kAfterLesson, m_lessonTouched && !game.m_gameContext.gameIsStarted, now);
            m_lessonSeen |= lesson;
            if (m_cardSeen && !cardUp && !m_cardClosed)
            {
                m_cardClosed = true;
                // The level waits this long after the card has closed.
                m_spans[kAfterCard] = (now, now + 0.15);
                m_afterCardEnd = now + 0.15;
            }
        }

        private void Track(string name, bool running, double now)
        {
            if (running && !m_open.Contains(name) && !m_spans.ContainsKey(name))
            {
                m_open.Add(name);
                m_spans[name] = (now, now);
            }
            else if (m_open.Contains(name))
            {
                m_spans[name] = (m_spans[name].start, now);
                if (!running) m_open.Remove(name);
            }
        }

        public void Print(double playable)
        {
            // The last frame's share.
            Sample(playable);
            Console.WriteLine("  the waits the game asks for on the way to level 1 (in this process; seconds after the process start):");
            var asked = new (string name, string length)[]
            {
                (kLogo, "1.10 s of game time (a frame counts at most 1/3 s)"),
                (kBar, $"{F2(EntryScene.kQuickFinishSeconds)} s once start-up and preloading are done"),
                (kFade, "0.15 s, when a start needs the other game mode"),
                (kSlide, "as long as the board takes at its speed"),
                (kCard, "2 s from when it shows, at least 0.6 s after the board stops"),
                (kAfterCard, "0.15 s"),
                (kTurret, "the fill's animation, then 0.1 s"),
                (kLesson, "its opening and one sweep of the finger, then the player's touch (given at once here)"),
                (kAfterLesson, $"{TutorialManager.kDestroyDelay.ToString("F2", CultureInfo.InvariantCulture)} s and the overlay's closing"),
            };
            foreach (var (name, length) in asked)
            {
                if (m_spans.TryGetValue(name, out var s))
                    Console.WriteLine($"    {F2(m_credited.GetValueOrDefault(name)),5} s  {name} ({F2(s.start)} .. {F2(s.end)}; asks for {length})");
                else Console.WriteLine($"          {name}: not on this road");
            }
            Console.WriteLine("     0.00 s  the analytics, coin system and cloud data waits (at most 3 s, 4 s and 5 s; they end at once on the desktop)");
            double inWaits = m_inWaits;
            Console.WriteLine($"  level 1 playable {F2(playable)} s after the process start: {F2(inWaits)} s in the waits above (overlaps counted once, a frame at most 1/3 s), {F2(playable - inWaits)} s in work outside them");
        }
    }

    /// <summary>Where the start-up's frames went: the engine's probe emptied each frame, its sites summed here,
    /// and the slowest frames kept with their own longest sites.</summary>
    public sealed class FrameSites
    {
        public readonly AllocationProbe Probe = new();
        private readonly Dictionary<string, (double ms, long calls, bool nested)> m_totals = new(StringComparer.Ordinal);
        private readonly List<(int frame, double ms, double cpu, string sites)> m_frames = new();

        /// <summary>After each frame: its length seen and its main thread's CPU time, in ms; the pictures it
        /// uploaded and their ms, in the window.</summary>
        public void After(int frame, double ms, double cpu, int uploads = 0, double uploadMs = 0, string longestUpload = "")
        {
            var sites = Probe.TimeReport().ToList();
            foreach (var (site, siteMs, calls, nested) in sites)
            {
                m_totals.TryGetValue(site, out var v);
                m_totals[site] = (v.ms + siteMs, v.calls + calls, v.nested || nested);
            }
            string up = uploads > 0 ? $"{uploads} upload(s) {F0(uploadMs)} ms (longest {longestUpload}); " : "";
            m_frames.Add((frame, ms, cpu, up + string.Join("; ", sites.Where(t => t.ms >= 2).Take(6).Select(t =>
                $"{t.site} {F0(t.ms)}{(t.nested ? " (inside)" : "")}"))));
            Probe.Clear();
        }

        private static string F0(double v) => v.ToString("F0", CultureInfo.InvariantCulture);

        public void PrintSites(string heading, int count)
        {
            Console.WriteLine(heading);
            foreach (var (site, v) in m_totals.OrderByDescending(kv => kv.Value.ms).Take(count))
                Console.WriteLine($"    {F0(v.ms),6} ms  {(v.nested ? "  " : "")}{site} ({v.calls} calls)");
            m_totals.Clear();
        }

        /// <summary>The slowest frames of the whole road, with their own longest sites.</summary>
        public void PrintSlowest(int count)
        {
            Console.WriteLine($"  the {count} slowest frames on the way (ms seen, main thread's CPU ms, the longest sites in them):");
            foreach (var (frame, ms, cpu, sites) in m_frames.OrderByDescending(f => f.ms).Take(count))
                Console.WriteLine($"    f{frame,-4} {F0(ms),5} ms, CPU {F0(cpu),4} ms: {sites}");
            double over = m_frames.Where(f => f.ms > 1000.0 / 60).Sum(f => f.ms - 1000.0 / 60);
            Console.WriteLine($"    frames over 1/60 s: {m_frames.Count(f => f.ms > 1000.0 / 60)} of {m_frames.Count}, {F0(over)} ms beyond 1/60 s in all; "
                + $"main thread's CPU {F0(m_frames.Sum(f => f.cpu))} ms in all");
        }
    }
}

/// <summary>The runtime's allocation samples (one each ~100 KB allocated, with its type) by type, on every thread:
/// where a load's garbage comes from when workers make most of it (the samples come on the runtime's own
/// thread, so which thread allocated is not known).</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> m_bytes = new(StringComparer.Ordinal);
    private readonly object m_lock = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        string type = typeAt >= 0 ? e.Payload[typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
        lock (m_lock) m_bytes[type] = m_bytes.GetValueOrDefault(type) + amount;
    }

    public void Print(int count)
    {
        lock (m_lock)
        {
            Console.WriteLine("  allocations sampled by type, all threads (MB):");
            foreach (var (type, bytes) in m_bytes.OrderByDescending(kv => kv.Value).Take(count))
                Console.WriteLine($"    {(bytes / 1e6).ToString("F1", CultureInfo.InvariantCulture),7} MB  {type}");
        }
    }
}
