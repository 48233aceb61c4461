/*
 * Starts the probe program as a child process, kills it, and then opens the same folder in the
 * test process to see what survived. Child wraps one running probe and keeps what its output lines
 * report. The long test runs several of them side by side and passes each stopped folder to
 * CheckFolder, whose result is the counter the next child on that folder must start from. The
 * other two tests use RunProbeUntil to stop at one exact line, then start the game's own code on
 * the folder. In each case the process must be gone before the folder is opened or deleted.
 */
using System.Diagnostics;
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>Kills a child process that saves the player's files over and over, at random moments, then loads
/// what it left: every file holds the last completed round or the one under way, and no round reported as
/// saved is ever lost. It starts and kills dozens of processes against a time limit, so it runs alone: beside
/// the parallel tests the process starts alone would eat the limit.</summary>
[Collection(AloneCollection.Name)]
public class SaveCrashTests
{
    /// <summary>
    /// Lanes run side by side, each on its own folder, so 4 lanes of 12 rounds make the 48 kills
    /// the test counts at its end.
    /// </summary>
    private const int kLanes = 4;
    private const int kRoundsPerLane = 12;

    /// <summary>
    /// Output lines arrive on other threads, so OnLine and Saved share m_lock. Start and LastSaved
    /// are read without it, which holds because the test reads them after Kill has waited for the
    /// readers to finish.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly Process m_process;
        private readonly object m_lock = new();
        /// <summary>
        /// Minus one means that no such line has been read. A first child that never reports its
        /// start thus fails against the expected 0.
        /// </summary>
        public int Start = -1;
        public int LastSaved = -1;
        public int SavedLines;

        public Child(string probe, string folder)
        {
            var info = new ProcessStartInfo(DotnetHost(), new[] { probe, folder })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The handlers are attached before reading begins, so the first lines, "start" among
            // them, are not missed. The two Begin calls need a started process.
            m_process = new Process { StartInfo = info };
            m_process.OutputDataReceived += (_, e) => OnLine(e.Data);
            m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_lock) Errors.Add(e.Data); };
            m_process.Start();
            m_process.BeginOutputReadLine();
            m_process.BeginErrorReadLine();
        }

        /// <summary>
        /// Field initializers run before the constructor body, so the list exists when the error
        /// handler first needs it, although it is declared further down.
        /// </summary>
        public readonly List<string> Errors = new();

        private void OnLine(string? line)
        {
            // A null line marks the end of the stream and carries no report.
            if (line == null) return;
            lock (m_lock)
            {
                // Both prefixes are six characters long, so the same slice serves them: "saved 17"
                // gives 17.
                if (line.StartsWith("start ", StringComparison.Ordinal)) Start = int.Parse(line[6..]);
                else if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    // LastSaved is the probe's counter, which goes on from one child to the next.
                    // SavedLines counts the rounds of this child alone, and killAfter is measured
                    // against it.
                    LastSaved = int.Parse(line[6..]);
                    SavedLines++;
                }
            }
        }

        public int Saved { get { lock (m_lock) return SavedLines; } }

        public bool HasExited => m_process.HasExited;

        public void Kill()
        {
            try { m_process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* already gone */ }
            m_process.WaitForExit(); // also drains the output already written
        }

        /// <summary>
        /// A child that was already killed is just released. One still running, after a failed
        /// assertion for example, is stopped first so that it does not go on writing into a folder
        /// about to be deleted.
        /// </summary>
        public void Dispose()
        {
            if (!m_process.HasExited) Kill();
            m_process.Dispose();
        }
    }

    /// <summary>
    /// The variable counts if it is not empty and names an existing file; otherwise the plain name
    /// is left for the system to find on its search path.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    [Fact]
    public void KilledInTheMiddleOfSaving_EveryFileIsTheOldOrTheNewRound_AndNoSavedRoundIsLost()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Tavik.SaveCrashProbe.dll");
        Assert.True(File.Exists(probe), probe);
        // The fixed seed repeats the chosen round counts and spin lengths from run to run. The
        // exact moment of a kill still depends on how the processes are scheduled.
        var random = new Random(20250101);
        // A folder outlives its children: all rounds of a lane use the same one, so each new child
        // must cope with what the last kill left.
        var folders = Enumerable.Range(0, kLanes).Select(_ => new TempFolder()).ToArray();
        var expectedStart = new int[kLanes];
        int kills = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int round = 0; round < kRoundsPerLane; round++)
            {
                var children = folders.Select(f => new Child(probe, f.Path)).ToArray();
                try
                {
                    // Each child is killed after a random number of completed rounds, mostly in the middle of the next.
                    var killAfter = children.Select(_ => random.Next(1, 40)).ToArray();
                    // One limit covers all children of this round, from their start to the last
                    // kill.
                    var deadline = Stopwatch.StartNew();
                    var alive = new HashSet<int>(Enumerable.Range(0, kLanes));
                    while (alive.Count > 0)
                    {
                        // The loop walks a copy because its body removes lanes from the set. A
                        // removed lane is not looked at again, so its killed child does not trip
                        // the check for a probe that ended by itself.
                        foreach (int lane in alive.ToArray())
                        {
                            var child = children[lane];
                            Assert.False(child.HasExited, "the probe ended by itself: " + string.Join(" | ", child.Errors));
                            // The target lies between 1 and 39, as Next leaves out its upper
                            // bound. The child may already be past it, since this loop looks about
                            // once a millisecond.
                            if (child.Saved < killAfter[lane]) continue;
                            // A random spin moves the kill to different points of the round under
                            // way.
                            Thread.SpinWait(random.Next(0, 20000));
                            // Once Kill returns, LastSaved is final. With lines still unread it
                            // would lag behind the disk, and the limit of saved + 1 in CheckFolder
                            // could fail although nothing was lost.
                            child.Kill();
                            kills++;
                            alive.Remove(lane);
                        }
                        Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the probes did not start saving");
                        Thread.Sleep(1);
                    }

                    for (int lane = 0; lane < kLanes; lane++)
                    {
                        var child = children[lane];
                        Assert.Equal(expectedStart[lane], child.Start); // the last check's counter, not less
                        int saved = child.LastSaved;
                        Assert.True(saved > child.Start, $"lane {lane} saved nothing");
                        // The next start is taken from the disk, not from the report: if 18
                        // reached the file before its line was printed, saved is 17 here and the
                        // next child must start from 18.
                        expectedStart[lane] = CheckFolder(folders[lane], saved);
                    }
                }
                finally
                {
                    foreach (var c in children) c.Dispose();
                }
            }
        }
        finally
        {
            foreach (var f in folders) f.Dispose();
        }
        Assert.Equal(kLanes * kRoundsPerLane, kills);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "took " + clock.Elapsed);
    }

    /// <summary>Starts the probe in <paramref name="mode"/> on <paramref name="folder"/>, waits for its first
    /// line starting with <paramref name="prefix"/> and kills it right there, as a player's crash would.</summary>
    private static string RunProbeUntil(string folder, string mode, string prefix, string what)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Tavik.SaveCrashProbe.dll");
        using var signal = new ManualResetEventSlim();
        string? reported = null;
        void Report(string line)
        {
            // The first report wins. A later line or the exit caused by our own kill leaves it
            // unchanged.
            if (Interlocked.CompareExchange(ref reported, line, null) == null) signal.Set();
        }
        var errors = new List<string>();
        var info = new ProcessStartInfo(DotnetHost(), new[] { probe, folder, mode })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using (var process = new Process { StartInfo = info })
        {
            process.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.StartsWith(prefix, StringComparison.Ordinal)) Report(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
            // An early exit also wakes the waiting test, so a broken probe fails at once with its
            // error lines instead of after 120 seconds. The event needs EnableRaisingEvents, set
            // before the start.
            process.Exited += (_, _) => Report("exited");
            process.EnableRaisingEvents = true;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                Assert.True(signal.Wait(TimeSpan.FromSeconds(120)), $"the probe did not {what} in time");
            }
            finally
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* already gone */ }
                process.WaitForExit();
            }
        }
        // Not null here: the signal is set after the line is stored, and a timeout has already
        // thrown above.
        string line = reported!;
        Assert.True(line.StartsWith(prefix, StringComparison.Ordinal), line + " | " + string.Join(" | ", errors));
        return line;
    }

    [Fact]
    public void KilledRightAfterTheFirstWin_TheRestartKeepsTheWinItsCoinsAndTheNextLevel()
    {
        using var folder = new TempFolder();
        // The line carries coins, then gems: "won 150 5" would give 150 and 5.
        string line = RunProbeUntil(folder.Path, "win", "won ", "win");
        var amounts = line[4..].Split(' ').Select(int.Parse).ToArray();

        using var core = new CoreHost(folder.Path);
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        var player = CoreHost.AddSystem<Player>("Player");
        levels.LoadLevel(0);
        core.Host.RunUntil(() => levels.m_isLevelLoaded, 20, "levels loaded");

        var first = levels.GetMainLevel(0)!.status;
        Assert.Equal(1, first.winCount);
        Assert.InRange(first.rate, 1, 3);
        Assert.Equal(amounts[0], player.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
        Assert.Equal(amounts[1], player.m_inventory.GetItem(GameItemName.Name.Gem)!.value);
        // The first win's coins were granted on top of the starting amount, and kept.
        int start = GameResources.Instance!.m_defaultGameItemValues.Single(d => d.name == GameItemName.Name.Coin).value;
        Assert.True(amounts[0] > start, $"{amounts[0]} coins after the win, {start} at the start");
        Assert.True(levels.GetMainLevel(1)!.status.isUnlock, "the next level is open");
        Assert.Equal(2, player.GetPlayerLevel());
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt"));
    }

    [Fact]
    public void KilledAfterThePurchaseIsConfirmed_BeforeItIsGranted_TheNextStartGrantsItOnce_AndTheOneAfterNever()
    {
        using var folder = new TempFolder();
        string line = RunProbeUntil(folder.Path, "buy", "confirmed ", "confirm");
        int coinsBefore = int.Parse(line["confirmed ".Length..], System.Globalization.CultureInfo.InvariantCulture);

        // Both passes use the same folder, and each run is disposed before the next starts, so the
        // second one sees what the first left on disk.
        for (int start = 0; start < 2; start++)
        {
            using var run = new Tavik.Tests.App.AppRun(folder.Path);
            run.Host.RunUntil(() => TavikIAP.instanceExists && TavikIAP.Instance.m_isIapInitialized && run.IsInitCompleted, 600, "store up");
            // The extra steps give a second, unwanted grant time to show.
            run.Host.Step(20);
            var coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
            // The sum is the same on both starts: 600 more than before the purchase, not 1200 on
            // the second.
            Assert.Equal(coinsBefore + 600, coins);
            Assert.Equal(start == 0 ? 1 : 0, run.CountLog("IAP, Recover game item"));
            Assert.Single(TavikIAP.Instance.m_productRecord.ProductIds);
            Assert.Empty(DesktopStore.ReadPending().purchases);
        }
    }

    /// <summary>Loads the folder the way the game does and checks every record against the last round the
    /// child reported as saved. Returns the counter the next child starts from.</summary>
    private static int CheckFolder(TempFolder folder, int saved)
    {
        using var core = new CoreHost(folder.Path);
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        var player = CoreHost.AddSystem<Player>("Player");
        levels.LoadLevel(0);
        core.Host.RunUntil(() => levels.m_isLevelLoaded, 20, "levels loaded");

        // The default of -1 makes a lost key fail below, because saved is at least 1 here.
        int counter = GameResourceHelper.GetPlayerDataSave().GetValue("counter", -1);
        int coins = player.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
        int gems = GameStorage.GetData().rewardGemCount;
        int score = levels.GetMainLevel(0)!.status.score;
        // Each store is judged on its own, since a kill can fall between two files. After round 17
        // was reported, a counter of 18 beside 17 coins passes, while 16 or 19 in any of them
        // fails.
        foreach (var (what, value) in new[] { ("DataSave.dat", counter), ("inventory.bin", coins), ("GameStorage", gems), ("LD_Main", score) })
            Assert.True(value == saved || value == saved + 1, $"{what} holds {value} after round {saved} was saved");

        // No file was ever half written: nothing had to be set aside as unreadable.
        Assert.DoesNotContain(core.Log.Entries, e => e.Text.Contains("does not parse", StringComparison.Ordinal) || e.Text.Contains("is empty", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt"));
        return counter;
    }
}
