using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.LevelCurve;

/// <summary>Measures the difficulty curve of the shipped main levels: the automated player plays every level
/// headless over several seeds (the seeds of a level's first plays).
///   measure   [--plays N] [--from A] [--to B] [--threads T]: writes docs/level-curve.md and docs/level-curve.png.
///   calibrate [--plays N] [--from A] [--to B] [--threads T]: plays with shots to spare to learn how many each
///             seed needs, sets each level's shots from the curve's target first-try win rate (the first play
///             always winnable), plays again with them, sets the star thresholds from those scores and writes
///             the level files, the table and the plot.</summary>
public static class Program
{
    public const int kChunk = 10;

    public static int Main(string[] args)
    {
        Tavik.Engine.Log.ConsoleEnabled = false;
        if (args.Length == 3 && args[0] == "play")
        {
            // One play, for a look at a level: play L P.
            using var one = new LevelPlayRunner();
            Console.WriteLine(one.Play(int.Parse(args[1], CultureInfo.InvariantCulture) - 1, int.Parse(args[2], CultureInfo.InvariantCulture)));
            foreach (var line in one.Trace) Console.WriteLine(line);
            return 0;
        }
        if (args.Length == 0 || (args[0] != "measure" && args[0] != "calibrate"))
        {
            Console.Error.WriteLine("usage: Tavik.LevelCurve measure|calibrate [--plays N] [--from A] [--to B] [--threads T] [--root DIR]");
            return 2;
        }
        int plays = 6, from = 1, to = int.MaxValue, threads = Math.Max(1, Environment.ProcessorCount - 2);
        string root = FindRoot();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--plays": plays = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--from": from = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--to": to = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--root": root = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var levels = ReadCatalogue(root);
        to = Math.Min(to, levels.Count);
        var sw = Stopwatch.StartNew();
        // The bundle was packed at build time: after a calibration its plays are measured with the new
        // shots in hand, and the stars counted from the new thresholds, as a rebuilt game would.
        var results = args[0] == "calibrate"
            ? Calibrate(root, levels, from, to, plays, threads)
            : PlayAll(from, to, plays, threads, shots: null);
        var table = Curve.Write(root, levels, results, plays);
        Console.WriteLine(table);
        Console.WriteLine($"{results.Count} plays in {sw.Elapsed.TotalSeconds:F0} s");
        return results.Values.SelectMany(r => r).Any(r => r.Broken) ? 1 : 0;
    }

    public static string FindRoot()
    {
        var content = Tavik.Engine.HostOptions.FindContentRoot();
        return Path.GetFullPath(Path.Combine(content, ".."));
    }

    public static List<string> ReadCatalogue(string root)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "levels", "catalogue.json")));
        var main = doc.RootElement.GetProperty("groups").EnumerateArray().First(g => g.GetProperty("name").GetString() == "Main");
        return main.GetProperty("levels").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>Plays levels <paramref name="from"/>..<paramref name="to"/> (numbers from 1), plays 1..N each,
    /// in chunks of ten levels per fresh game, the chunks spread over threads. Within a chunk the first plays
    /// of all its levels come first, as the winnability test plays them.</summary>
    public static SortedDictionary<int, List<PlayResult>> PlayAll(int from, int to, int plays, int threads, Func<int, int?>? shots)
    {
        var chunks = new ConcurrentQueue<(int a, int b)>();
        for (int a = from; a <= to; a += kChunk) chunks.Enqueue((a, Math.Min(to, a + kChunk - 1)));
        var results = new ConcurrentDictionary<int, List<PlayResult>>();
        var workers = new List<Thread>();
        int done = 0, total = chunks.Count;
        for (int t = 0; t < Math.Min(threads, total); t++)
        {
            var thread = new Thread(() =>
            {
                while (chunks.TryDequeue(out var chunk))
                {
                    foreach (var r in PlayChunk(chunk.a, chunk.b, plays, shots))
                        results.GetOrAdd(r.level, _ => new List<PlayResult>()).Add(r);
                    Console.Error.WriteLine($"levels {chunk.a}-{chunk.b} played ({Interlocked.Increment(ref done)}/{total})");
                }
            }, 64 * 1024 * 1024);
            thread.Start();
            workers.Add(thread);
        }
        foreach (var w in workers) w.Join();
        var sorted = new SortedDictionary<int, List<PlayResult>>();
        foreach (var (k, v) in results) sorted[k] = v.OrderBy(r => r.seed == LevelPlayRunner.SeedOfPlay(1) ? 0 : 1).ThenBy(r => r.seed).ToList();
        return sorted;
    }

    public static List<PlayResult> PlayChunk(int a, int b, int plays, Func<int, int?>? shots)
    {
        var list = new List<PlayResult>();
        using var runner = new LevelPlayRunner();
        for (int play = 1; play <= plays; play++)
            for (int level = a; level <= b; level++)
                list.Add(runner.Play(level - 1, play, shots?.Invoke(level)));
        return list;
    }

    /// <summary>The first-try win rate the automated player should reach on a level: nearly every level at
    /// first, falling slowly over the map; the first levels of every ten are easier, the ninth (the hard
    /// level) harder.</summary>
    public static double TargetWinRate(int level)
    {
        if (level <= 10) return 1.0;
        double rate = 0.95 - 0.35 * Math.Min(1.0, level / 300.0);
        rate += (level % 10) switch { 0 or 1 or 2 => 0.15, 9 => -0.2, 8 => -0.1, _ => 0.0 };
        return Math.Clamp(rate, 0.5, 1.0);
    }

    /// <summary>How many shots a level gives for the shots the automated player needs on its plays: the
    /// share of plays the curve wants won at the first try (<see cref="TargetWinRate"/>), never fewer than
    /// the first play needs; then a learner's allowance, large on the first levels and gone by level 80 (the
    /// automated player aims far better than a new player), and an introduction level gives its new kind
    /// room to be tried: twice the most any play needed.</summary>
    public static int ShotsToGive(int level, List<int> needed, int firstNeed, bool introduces)
    {
        var sorted = needed.OrderBy(n => n).ToList();
        int k = (int)Math.Ceiling(TargetWinRate(level) * sorted.Count) - 1;
        int shots = sorted[Math.Clamp(k, 0, sorted.Count - 1)];
        if (firstNeed != int.MaxValue) shots = Math.Max(shots, firstNeed);
        if (shots == int.MaxValue) shots = sorted.Where(n => n != int.MaxValue).DefaultIfEmpty(60).Max();
        double learner = 1.0 + 4.0 * Math.Pow(Math.Max(0.0, 1.0 - (level - 1) / 80.0), 1.5);
        shots = (int)Math.Ceiling(shots * learner);
        if (introduces)
        {
            int most = sorted.Where(n => n != int.MaxValue).DefaultIfEmpty(shots).Max();
            shots = Math.Max(shots, most * 2);
        }
        return Math.Max(shots, 3);
    }

    private static SortedDictionary<int, List<PlayResult>> Calibrate(string root, List<string> levels, int from, int to, int plays, int threads)
    {
        // Shots to spare: what each seed needs to clear the board. Kept in artifacts/ by board, so a second
        // calibration replays only the boards that changed.
        var cache = NeedsCache.Load(root);
        var stale = Enumerable.Range(from, to - from + 1).Where(l => !cache.Has(levels[l - 1], NeedsCache.BoardKey(root, levels[l - 1]), plays)).ToList();
        foreach (var (a, b) in Ranges(stale))
        {
            var free = PlayAll(a, b, plays, threads, level => Math.Max(60, BubbleCount(root, levels[level - 1])));
            foreach (var (level, runs) in free)
                cache.Set(levels[level - 1], NeedsCache.BoardKey(root, levels[level - 1]), runs.OrderBy(r => r.seed == LevelPlayRunner.SeedOfPlay(1) ? 0 : 1).ThenBy(r => r.seed)
                    .Select(r => r.won ? r.shotsUsed : int.MaxValue).ToList());
            cache.Save(root);
        }
        var intros = Introductions(root);
        var given = new Dictionary<int, int>();
        for (int level = from; level <= to; level++)
        {
            var needed = cache.Get(levels[level - 1])!.Take(plays).ToList();
            given[level] = ShotsToGive(level, needed, needed[0], intros.Contains(level));
        }
        // With those shots: the scores, from which the thresholds are set; a first play that is lost after
        // all (a play is not always the same with fewer shots in hand) gets two shots more.
        SortedDictionary<int, List<PlayResult>> scored = new();
        for (int round = 0; round < 3; round++)
        {
            scored = PlayAll(from, to, plays, threads, level => given.TryGetValue(level, out var n) ? n : null);
            bool again = false;
            foreach (var (level, runs) in scored)
            {
                var first = runs.First(r => r.seed == LevelPlayRunner.SeedOfPlay(1));
                if (!first.won && round < 2)
                {
                    given[level] += 2;
                    again = true;
                    continue;
                }
                WriteLevel(root, levels[level - 1], given[level], Thresholds(runs));
            }
            if (!again) break;
            Console.Error.WriteLine("first plays lost: trying again with more shots");
        }
        return scored;
    }

    private static int BubbleCount(string root, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "levels", file)));
        return doc.RootElement.GetProperty("bubbles").GetArrayLength();
    }

    private static IEnumerable<(int a, int b)> Ranges(List<int> levels)
    {
        // Whole tens, so every ten is played in a fresh game from its first level, as the winnability test does.
        var tens = levels.Select(l => (l - 1) / kChunk).Distinct().OrderBy(t => t).ToList();
        int i = 0;
        while (i < tens.Count)
        {
            int j = i;
            while (j + 1 < tens.Count && tens[j + 1] == tens[j] + 1) j++;
            yield return (tens[i] * kChunk + 1, tens[j] * kChunk + kChunk);
            i = j + 1;
        }
    }

    /// <summary>The levels that introduce a kind or element: the first levels of the new-bubble table.</summary>
    private static HashSet<int> Introductions(string root)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "Resources", "GameConfig.json")));
        var set = new HashSet<int>();
        if (doc.RootElement.TryGetProperty("bubbleGame", out var game) && game.TryGetProperty("bubbleExplainList", out var list))
            foreach (var e in list.EnumerateArray()) set.Add(e.GetProperty("levelIndex").GetInt32());
        return set;
    }

    /// <summary>One star for every win the automated player makes (with room below its worst), two for a
    /// play at its median, three only for its best play.</summary>
    public static int[] Thresholds(List<PlayResult> runs)
    {
        var wins = runs.Where(r => r.won).Select(r => r.score).OrderBy(s => s).ToList();
        if (wins.Count == 0) wins = runs.Select(r => Math.Max(r.score, 100)).OrderBy(s => s).ToList();
        int worst = wins[0], best = wins[^1];
        int median = wins[(wins.Count - 1) / 2];
        int one = Math.Max(10, Floor10(worst * 0.75));
        int two = Math.Max(one + 10, Floor10(median));
        int three = Math.Max(two + 10, Floor10(best));
        return new[] { one, two, three };
    }

    private static int Floor10(double v) => (int)(v / 10) * 10;

    private static void WriteLevel(string root, string file, int shots, int[] scores)
    {
        string path = Path.Combine(root, "content", "levels", file);
        var lines = File.ReadAllLines(path).ToList();
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].StartsWith("  \"ballCount\":", StringComparison.Ordinal)) lines[i] = $"  \"ballCount\": {shots},";
            else if (lines[i].StartsWith("  \"scores\":", StringComparison.Ordinal)) lines[i] = $"  \"scores\": [{string.Join(", ", scores)}],";
        }
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
    }
}
