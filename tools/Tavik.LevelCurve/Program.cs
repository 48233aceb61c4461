using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.LevelCurve;

/// <summary>Measures the difficulty curve of the shipped main levels: the automated player plays every level
/// headless over several seeds (the seeds of a level's first plays).
///   measure   [--plays N] [--from A] [--to B] [--levels L] [--threads T]: writes docs/level-curve.md and docs/level-curve.png.
///   calibrate [--plays N] [--from A] [--to B] [--levels L] [--threads T] [--fresh]: plays with shots to spare to learn how
///             many each seed needs (kept by board in artifacts/; --fresh plays them again, as after a change
///             to the game), sets each level's shots from the curve's target first-try win rate, never fewer
///             than the first play needs with a margin, checks that the first play wins with the margin taken
///             away, plays again with the shots, sets the star thresholds from those plays and writes the level
///             files, the table and the plot.
///   repeat A B [GAMES]: plays each level's first play in several fresh games at once and says where they part.
///   trace A B FILE [THREADS]: writes each level's first play with its board trace to a file, to compare two builds.
///   table [PLAYS]: writes the table and the plot again from the last runs' plays (artifacts/), playing nothing.
/// --levels takes a list of levels and ranges ("84-88,93,300") instead of --from and --to. Every play runs in a fresh game. Threads default to six, so the machine stays usable while it runs.</summary>
public static class Program
{
    /// <summary>Levels per case of the winnability test.</summary>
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
        if (args.Length >= 3 && args[0] == "repeat")
        {
            // Each level's first play in several fresh games side by side, compared line by line: repeat A B [GAMES].
            int a = int.Parse(args[1], CultureInfo.InvariantCulture), b = int.Parse(args[2], CultureInfo.InvariantCulture);
            int games = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;
            return Repeat(a, b, games, Math.Clamp(Environment.ProcessorCount - 2, 1, 6));
        }
        if (args.Length >= 4 && args[0] == "trace")
        {
            // Each level's first play, each in a fresh game, written with its board trace to a file, so that two
            // builds of the game can be compared line by line: trace A B FILE [THREADS].
            int a = int.Parse(args[1], CultureInfo.InvariantCulture), b = int.Parse(args[2], CultureInfo.InvariantCulture);
            int workers = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : Math.Clamp(Environment.ProcessorCount - 2, 1, 6);
            return Trace(a, b, args[3], workers);
        }
        if (args.Length == 3 && args[0] == "prepare")
        {
            // A data folder for a look at a level in the window: prepare DIR L (main levels before L passed, so
            // the map's play button starts L) or prepare DIR king (every main level passed: the king levels open).
            return Prepare(args[1], args[2]);
        }
        if (args.Length >= 1 && args[0] == "table")
        {
            // The table and the plot written again from the last runs' plays, without playing: table [PLAYS].
            string at = FindRoot();
            var stored = PlaysStore.Merge(at, new SortedDictionary<int, List<PlayResult>>());
            Console.WriteLine(Curve.Write(at, ReadCatalogue(at), stored, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6));
            return 0;
        }
        if (args.Length == 0 || (args[0] != "measure" && args[0] != "calibrate"))
        {
            Console.Error.WriteLine("usage: Tavik.LevelCurve measure|calibrate [--plays N] [--from A] [--to B] [--levels L] [--threads T] [--root DIR] [--fresh]");
            Console.Error.WriteLine("       Tavik.LevelCurve play LEVEL PLAY | repeat A B [GAMES] | trace A B FILE [THREADS] | prepare DIR LEVEL|king | table [PLAYS]");
            return 2;
        }
        int plays = 6, from = 1, to = int.MaxValue, threads = Math.Clamp(Environment.ProcessorCount - 2, 1, 6);
        bool fresh = false;
        string root = FindRoot();
        string? only = null;
        for (int i = 1; i < args.Length; i += 2)
        {
            if (args[i] == "--fresh")
            {
                fresh = true;
                i--;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine("missing value for " + args[i]);
                return 2;
            }
            switch (args[i])
            {
                case "--plays": plays = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--from": from = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--to": to = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--levels": only = args[i + 1]; break;
                case "--root": root = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var levels = ReadCatalogue(root);
        to = Math.Min(to, levels.Count);
        List<int> chosen;
        try
        {
            chosen = only != null ? ParseLevels(only, levels.Count) : Enumerable.Range(from, Math.Max(0, to - from + 1)).ToList();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var sw = Stopwatch.StartNew();
        // The bundle was packed at build time: after a calibration its plays are measured with the new
        // shots in hand, and the stars counted from the new thresholds, as a rebuilt game would.
        var results = args[0] == "calibrate"
            ? Calibrate(root, levels, chosen, plays, threads, fresh)
            : PlayLevels(chosen, plays, threads, shots: null);
        // A run over part of the map keeps the other levels' plays of the last runs in the table.
        var all = PlaysStore.Merge(root, results);
        var table = Curve.Write(root, levels, all, plays);
        Console.WriteLine(table);
        Console.WriteLine($"{results.Values.Sum(r => r.Count)} plays of {results.Count} levels in {sw.Elapsed.TotalSeconds:F0} s");
        return results.Values.SelectMany(r => r).Any(r => r.Broken) ? 1 : 0;
    }

    /// <summary>Levels and ranges of levels, "84-88,93,300", in order and each once; a level beyond the
    /// catalogue or a part that is not a number or a range is refused.</summary>
    public static List<int> ParseLevels(string text, int count)
    {
        var set = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length > 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) || a < 1 || b < a || b > count)
                throw new FormatException($"levels: \"{part}\" is not a level or a range of levels 1-{count}");
            for (int level = a; level <= b; level++) set.Add(level);
        }
        if (set.Count == 0) throw new FormatException("levels: no level given");
        return set.ToList();
    }

    private static int Prepare(string dir, string what)
    {
        Directory.CreateDirectory(dir);
        var host = new Tavik.Engine.HeadlessHost(new Tavik.Engine.HostOptions { DataPath = Path.GetFullPath(dir) });
        try
        {
            AppScenes.Boot();
            host.RunUntil(() => App.instanceExists && App.Instance.m_isInitCompleted, 1200, "app init completed");
            host.RunUntil(() => BubbleSceneManager.s_sceneIsStarted, 60 * 60, "first level started");
            if (what == "king")
            {
                var action = DeveloperActions.Get("King levels", "Finish the main levels");
                if (action == null || !action.Run()) throw new InvalidOperationException("no developer action to finish the main levels");
            }
            else
            {
                int level = int.Parse(what, CultureInfo.InvariantCulture);
                LevelManager.Instance.SetMainLevelForDebug(level - 1);
                LevelManager.Instance.Save();
            }
            host.Step(5);
            GrantSave.SaveNow();
            host.Step(5);
        }
        finally
        {
            host.Dispose();
        }
        Console.WriteLine("prepared " + Path.GetFullPath(dir));
        return 0;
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
    /// each play in a fresh game, spread over threads.</summary>
    public static SortedDictionary<int, List<PlayResult>> PlayAll(int from, int to, int plays, int threads, Func<int, int?>? shots, Func<int, int[]?>? scores = null) =>
        PlayLevels(Enumerable.Range(from, to - from + 1), plays, threads, shots, scores);

    /// <summary>Plays the given levels, plays 1..N each, every play in a fresh game (so what one level does
    /// cannot change another's play: a game that has run longer ends some waits a frame apart, which moves
    /// a later shot), spread over threads.</summary>
    public static SortedDictionary<int, List<PlayResult>> PlayLevels(IEnumerable<int> levels, int plays, int threads, Func<int, int?>? shots, Func<int, int[]?>? scores = null)
    {
        var work = new ConcurrentQueue<(int level, int play)>(levels.SelectMany(l => Enumerable.Range(1, plays).Select(p => (l, p))));
        var results = new ConcurrentDictionary<int, ConcurrentBag<PlayResult>>();
        var workers = new List<Thread>();
        int done = 0, total = work.Count;
        for (int t = 0; t < Math.Min(threads, total); t++)
        {
            var thread = new Thread(() =>
            {
                while (work.TryDequeue(out var item))
                {
                    var r = PlayOne(item.level, item.play, shots?.Invoke(item.level), scores?.Invoke(item.level));
                    results.GetOrAdd(r.level, _ => new ConcurrentBag<PlayResult>()).Add(r);
                    int n = Interlocked.Increment(ref done);
                    if (n % 50 == 0 || n == total) Console.Error.WriteLine($"{n}/{total} plays");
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

    /// <summary>Main level <paramref name="level"/> (from 1) as its <paramref name="play"/>-th play, in a fresh game.</summary>
    public static PlayResult PlayOne(int level, int play, int? shots = null, int[]? scores = null)
    {
        using var runner = new LevelPlayRunner();
        return runner.Play(level - 1, play, shots, scores);
    }

    /// <summary>The first plays of levels <paramref name="a"/>..<paramref name="b"/>, each in a fresh game, one
    /// after the other (the winnability test's ten).</summary>
    public static List<PlayResult> PlayChunk(int a, int b, int plays, Func<int, int?>? shots, Func<int, int[]?>? scores = null)
    {
        var list = new List<PlayResult>();
        for (int play = 1; play <= plays; play++)
            for (int level = a; level <= b; level++)
                list.Add(PlayOne(level, play, shots?.Invoke(level), scores?.Invoke(level)));
        return list;
    }

    /// <summary>Plays each level's first play in <paramref name="games"/> fresh games at once and compares their
    /// traces (the board after every shot, with the lasers' directions); prints the first line where they part.
    /// 0 when every level played alike.</summary>
    /// <summary>Writes each level's first play (its result, then its trace with the boards) to
    /// <paramref name="file"/>, in level order, every play in a fresh game spread over threads. 0 when no play
    /// broke.</summary>
    private static int Trace(int from, int to, string file, int threads)
    {
        var work = new ConcurrentQueue<int>(Enumerable.Range(from, to - from + 1));
        var plays = new ConcurrentDictionary<int, (PlayResult result, List<string> trace)>();
        var workers = Enumerable.Range(0, Math.Min(threads, to - from + 1)).Select(_ => new Thread(() =>
        {
            while (work.TryDequeue(out int level))
            {
                using var runner = new LevelPlayRunner { TraceBoards = true };
                var result = runner.Play(level - 1, 1);
                plays[level] = (result, runner.Trace.ToList());
                if (plays.Count % 25 == 0) Console.Error.WriteLine($"{plays.Count}/{to - from + 1} plays");
            }
        }, 64 * 1024 * 1024)).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        using (var w = new StreamWriter(file))
        {
            for (int level = from; level <= to; level++)
            {
                var (result, trace) = plays[level];
                w.WriteLine($"level {level}: {result}");
                foreach (var line in trace) w.WriteLine(line);
            }
        }
        int broken = plays.Values.Count(p => p.result.Broken);
        Console.WriteLine($"{plays.Count} first plays written to {file}; {plays.Values.Count(p => p.result.won)} won, {broken} broken");
        return broken == 0 ? 0 : 1;
    }

    private static int Repeat(int from, int to, int games, int threads)
    {
        int parted = 0;
        for (int level = from; level <= to; level++)
        {
            var traces = new List<string>[games];
            var results = new PlayResult[games];
            var workers = Enumerable.Range(0, games).Select(g => new Thread(() =>
            {
                using var runner = new LevelPlayRunner { TraceBoards = true };
                results[g] = runner.Play(level - 1, 1);
                traces[g] = runner.Trace.ToList();
            }, 64 * 1024 * 1024)).ToList();
            for (int i = 0; i < workers.Count; i += threads)
            {
                var batch = workers.Skip(i).Take(threads).ToList();
                batch.ForEach(w => w.Start());
                batch.ForEach(w => w.Join());
            }
            string verdict = "alike";
            for (int g = 1; g < games; g++)
            {
                int line = Enumerable.Range(0, Math.Max(traces[0].Count, traces[g].Count))
                    .FirstOrDefault(i => i >= traces[0].Count || i >= traces[g].Count || traces[0][i] != traces[g][i], -1);
                if (line < 0 && results[0] == results[g]) continue;
                parted++;
                verdict = $"game {g} parts at line {line}:\n  {(line >= 0 && line < traces[0].Count ? traces[0][line] : "-")}\n  {(line >= 0 && line < traces[g].Count ? traces[g][line] : "-")}";
                break;
            }
            Console.WriteLine($"level {level}: {results[0]}; {verdict}");
        }
        return parted == 0 ? 0 : 1;
    }

    /// <summary>The share of seeds the automated player should win on a level: every seed over the first half of
    /// the map and on the easy start of a ten, then all but one; the last level closes the map rather than
    /// easing into a ten. The hard level of a ten (a level file's "isHard") is set apart by its shots
    /// instead (<see cref="ShotsToGive"/>).</summary>
    public static double TargetWinRate(int level, int last = int.MaxValue) =>
        level <= 150 || (level % 10 is 0 or 1 or 2 && level != last) ? 1.0 : 0.83;

    /// <summary>The showcase levels of the wheel, the black hole and the designed smoke and switch pairings are
    /// also played by their element tests, through the solve engine with a careful player of their own on its
    /// first three seeds: besides what the automated player needs, they give what that player needs at most
    /// (by level), with the margin.</summary>
    public static readonly IReadOnlyDictionary<int, int> kCarefulPlayerNeeds = new Dictionary<int, int> { [108] = 32, [126] = 30, [133] = 25, [139] = 17 };

    /// <summary>Shots kept over what the first play needs, so a small change to the game (a bounce, a tie
    /// between two aims) does not turn the new player's first play into a loss.</summary>
    public static int Margin(int need) => Math.Max(2, (int)Math.Ceiling(need * 0.1));

    /// <summary>Spare shots over what the plays need: room to learn on the first levels (four shots for every
    /// five a play needs), none by the last, falling evenly so that every stretch of the map asks for a
    /// little more care than the one before.</summary>
    public static double Slack(int level) => 1.0 + 0.8 * (1.0 - Math.Clamp((level - 1) / 299.0, 0.0, 1.0));

    /// <summary>How many shots a level gives for the shots the automated player needs on its plays. An ordinary
    /// level: the need at the curve's win rate (<see cref="TargetWinRate"/>) with the level's <see cref="Slack"/>;
    /// an introduction gives its new kind a little more room. The hard level: only what the first play needs
    /// with its margin (or the second-best play's need), no slack, so the other seeds often run short. Never
    /// fewer than the first play needs with its <see cref="Margin"/>.</summary>
    public static int ShotsToGive(int level, List<int> needed, int firstNeed, bool introduces, bool hard = false, int last = int.MaxValue)
    {
        var sorted = needed.OrderBy(n => n).ToList();
        int most = sorted.Where(n => n != int.MaxValue).DefaultIfEmpty(60).Max();
        int shots;
        if (hard && firstNeed != int.MaxValue)
            shots = Math.Max(firstNeed + Margin(firstNeed), sorted.Count > 1 ? Math.Min(sorted[1], most) : firstNeed);
        else
        {
            int k = (int)Math.Ceiling(TargetWinRate(level, last) * sorted.Count) - 1;
            int need = sorted[Math.Clamp(k, 0, sorted.Count - 1)];
            if (need == int.MaxValue) need = most;
            double slack = Slack(level) * (introduces ? 1.15 : 1.0);
            shots = (int)Math.Ceiling(need * slack);
        }
        if (firstNeed != int.MaxValue) shots = Math.Max(shots, firstNeed + Margin(firstNeed));
        return Math.Max(shots, 3);
    }

    private static SortedDictionary<int, List<PlayResult>> Calibrate(string root, List<string> levels, List<int> chosen, int plays, int threads, bool fresh)
    {
        // Shots to spare: what each seed needs to clear the board. Kept in artifacts/ by board, so a second
        // calibration replays only the boards that changed.
        var cache = NeedsCache.Load(root);
        var stale = chosen.Where(l => fresh || !cache.Has(levels[l - 1], NeedsCache.BoardKey(root, levels[l - 1]), plays)).ToList();
        if (stale.Count > 0)
        {
            var free = PlayLevels(stale, plays, threads, level => Math.Max(60, BubbleCount(root, levels[level - 1])));
            foreach (var (level, runs) in free)
                cache.Set(levels[level - 1], NeedsCache.BoardKey(root, levels[level - 1]), runs.OrderBy(r => r.seed == LevelPlayRunner.SeedOfPlay(1) ? 0 : 1).ThenBy(r => r.seed)
                    .Select(r => r.won ? r.shotsUsed : int.MaxValue).ToList());
            cache.Save(root);
        }
        var intros = Introductions(root);
        var given = new Dictionary<int, int>();
        var margin = new Dictionary<int, int>();
        foreach (int level in chosen)
        {
            var needed = cache.Get(levels[level - 1])!.Take(plays).ToList();
            given[level] = ShotsToGive(level, needed, needed[0], intros.Contains(level), IsHard(root, levels[level - 1]), levels.Count);
            if (kCarefulPlayerNeeds.TryGetValue(level, out int careful)) given[level] = Math.Max(given[level], careful + Margin(careful));
            margin[level] = needed[0] == int.MaxValue ? 2 : Margin(needed[0]);
        }

        // The margin holds: the first play wins with the margin taken away; a level whose first play does not
        // gets the margin once more and is played again.
        var check = chosen.ToList();
        for (int round = 0; round < 4 && check.Count > 0; round++)
        {
            var lost = new List<int>();
            foreach (var (level, runs) in PlayLevels(check, 1, threads, level => given[level] - margin[level]))
            {
                if (runs[0].won) continue;
                Console.Error.WriteLine($"level {level}: first play lost with {given[level] - margin[level]} shots ({runs[0].failure ?? runs[0].bubblesLeft + " colour bubbles left"}); {margin[level]} more");
                given[level] += margin[level];
                lost.Add(level);
            }
            check = lost;
        }

        // With those shots: every seed's play, from which the thresholds are set. A first play lost after all
        // gets its margin again and is played again.
        var scored = PlayLevels(chosen, plays, threads, level => given[level]);
        for (int round = 0; round < 3; round++)
        {
            var lost = scored.Where(p => !p.Value.First(r => r.seed == LevelPlayRunner.SeedOfPlay(1)).won).Select(p => p.Key).ToList();
            if (lost.Count == 0) break;
            foreach (int level in lost) given[level] += margin[level];
            Console.Error.WriteLine("first plays lost with the shots given: " + string.Join(", ", lost) + "; played again with more");
            foreach (var (level, runs) in PlayLevels(lost, plays, threads, level => given[level]))
                scored[level] = runs;
        }
        // The new thresholds change the play a little (the score bar's stars fly as it reaches them): the first
        // plays are played again with the shots and thresholds as they will ship, and a first play lost then
        // gets its margin again.
        var scores = scored.ToDictionary(p => p.Key, p => Thresholds(p.Value));
        var again = chosen.ToList();
        for (int round = 0; round < 3 && again.Count > 0; round++)
        {
            var lost = new List<int>();
            foreach (var (level, runs) in PlayLevels(again, 1, threads, level => given[level], level => scores[level]))
            {
                if (runs[0].won) continue;
                given[level] += margin[level];
                lost.Add(level);
            }
            if (lost.Count > 0) Console.Error.WriteLine("first plays lost with the new thresholds: " + string.Join(", ", lost) + "; played again with more shots");
            again = lost;
        }
        foreach (var (level, runs) in scored) WriteLevel(root, levels[level - 1], given[level], scores[level]);
        return scored;
    }

    private static bool IsHard(string root, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "levels", file)));
        return doc.RootElement.TryGetProperty("isHard", out var hard) && hard.ValueKind == JsonValueKind.True;
    }

    private static int BubbleCount(string root, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "levels", file)));
        return doc.RootElement.GetProperty("bubbles").GetArrayLength();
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

    /// <summary>One star for any win: below every win's score even without the shots fired off after it
    /// (a win on the last shot), with room to spare; two for a play at the automated player's median; three
    /// for its best plays, a little under the best score so that a replay a frame apart still reaches it.</summary>
    public static int[] Thresholds(List<PlayResult> runs)
    {
        var won = runs.Where(r => r.won).ToList();
        var wins = won.Select(r => r.score).OrderBy(s => s).ToList();
        int lowest = won.Count > 0 ? won.Min(r => r.BoardScore) : 0;
        if (wins.Count == 0) wins = runs.Select(r => Math.Max(r.score, 100)).OrderBy(s => s).ToList();
        if (won.Count == 0) lowest = wins[0];
        int best = wins[^1];
        int median = wins[(wins.Count - 1) / 2];
        int one = Math.Max(10, Floor10(lowest * 0.7));
        int three = Math.Max(one + 20, Floor10(best * 0.98));
        int two = Math.Max(one + 10, Math.Min(Floor10(median * 0.98), three - 10));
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
