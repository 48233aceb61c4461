/*
 * Drives a headless app on a clock the test moves by hand through pauses, in-place restarts and
 * repeated launches, and checks from the run's log how many seconds were handed over as
 * RestoreOfflineTime. Running frames does not move that clock, so a test pairs Clock.Advance with
 * steps of the host. Launches that belong together share a TempFolder, and the later one sets its
 * clock in beforeBoot, so that start-up already sees the later time. The last class checks the
 * daily online counter through its save file.
 */
using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.App;

public class OfflineTimeTests
{
    /// <summary>
    /// The log grows over the whole run and keeps its order, so comparing this list checks the
    /// amounts, their order and that nothing was handed over twice. The space that ends the prefix
    /// keeps longer words with the same beginning out.
    /// </summary>
    private static List<string> Handed(AppRun run) =>
        run.Log.Entries.Where(e => e.Text.StartsWith("RestoreOfflineTime ", StringComparison.Ordinal)).Select(e => e.Text).ToList();

    [Fact]
    public void TimeAway_IsHandedOverOnResume_AcrossARestart_AndAtTheNextLaunch()
    {
        using var folder = new TempFolder();
        DateTime leftAt;
        using (var level = new LevelRun(folder.Path))
        {
            var run = level.Run;
            level.StartFirstLevel();
            // First launch ever: nothing away, a stamp of now is stored.
            Assert.Empty(Handed(run));
            Assert.Equal(Clock.Now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture),
                Settings.GetString(LastOnlineTimeStampSystem.kOnlineTimeStamp));

            // Away for five minutes, paused twice in a row: the second pause stores no new stamp.
            level.Host.Minimise(true);
            // A frame runs before the clock moves, so the pause is taken at the earlier time.
            level.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(60));
            level.Host.Minimise(true);
            level.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(240));
            level.Host.Minimise(false);
            level.Host.Step(2);
            // 60 + 240 seconds. Had the second pause stored a stamp of its own, this would read
            // 240.
            Assert.Equal(new[] { "RestoreOfflineTime 300" }, Handed(run));
            // Kept so that the wait below can tell the new system from the old one by reference.
            var lives = LivesSystem.Instance;

            // The clock moves on while the app restarts in place: the new copy hands over that time once.
            AppRestartManager.Instance.RestartApp();
            level.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(90));
            // Both conditions are needed: while no system exists, a null Instance also differs
            // from the old one.
            level.Host.RunUntil(() => !ReferenceEquals(LivesSystem.Instance, lives) && LivesSystem.instanceExists, 300, "systems made again");
            run.RunUntilInitCompleted();
            level.Host.Step(3);
            Assert.Equal(new[] { "RestoreOfflineTime 300", "RestoreOfflineTime 90" }, Handed(run));
            leftAt = Clock.UtcNow;
        }

        // The next launch, an hour later by the game's clock.
        using var next = new AppRun(folder.Path, beforeBoot: () => Clock.Set(leftAt.AddHours(1)));
        next.RunUntilInitCompleted();
        next.Host.Step(3);
        Assert.Equal(new[] { "RestoreOfflineTime 3600" }, Handed(next));
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("future")]
    public void AStampThatCannotBeUsed_CountsAsNow(string stored)
    {
        // Attribute arguments must be constants, so the word "future" stands for a stamp two days
        // ahead that is built here. It is written before boot because start-up is what reads it.
        using var run = new AppRun(beforeBoot: () => Settings.SetString(LastOnlineTimeStampSystem.kOnlineTimeStamp,
            stored == "future" ? Clock.Now.AddDays(2).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture) : stored));
        run.RunUntilInitCompleted();
        run.Host.Step(3);
        Assert.Empty(Handed(run));
        // Exact equality holds because no test step moves the clock after boot.
        Assert.Equal(LastOnlineTimeStampSystem.GetLastOnlineTimeStamp(), Clock.Now);
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }
    [Fact]
    public void AFirstStartEver_HandsOverNothing_EvenOnAClockThatRuns()
    {
        // On the system clock some real time passes between storing the stamp and reading it; that
        // sliver must not be reported either.
        using var run = new AppRun(beforeBoot: Clock.UseSystemClock);
        run.RunUntilInitCompleted();
        run.Host.Step(3);
        Assert.Empty(Handed(run));
        Assert.NotEqual("", Settings.GetString(LastOnlineTimeStampSystem.kOnlineTimeStamp));
    }

    [Fact]
    public void TheNextLaunch_CountsFromTheQuit_NotFromTheStartOfTheSession()
    {
        using var folder = new TempFolder();
        DateTime quitAt;
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilInitCompleted();
            // Twenty seconds of play, then the window is closed.
            for (int i = 0; i < 20; i++)
            {
                Clock.Advance(TimeSpan.FromSeconds(1));
                run.Host.Step();
            }
            run.Host.RequestClose();
            run.Host.Step();
            // Shows that the close request was carried out by the step above, before the run is
            // disposed.
            Assert.True(run.Host.Runtime.HasQuit);
            quitAt = Clock.UtcNow;
            Assert.Empty(Handed(run));
        }
        using var next = new AppRun(folder.Path, beforeBoot: () => Clock.Set(quitAt.AddSeconds(3)));
        next.RunUntilInitCompleted();
        next.Host.Step(3);
        // 3 seconds from the quit. Counting from the stamp of the session's start would give 23.
        Assert.Equal(new[] { "RestoreOfflineTime 3" }, Handed(next));
    }

    [Fact]
    public void ClosedWhileMinimised_TheTimeSinceThePauseStillCountsAtTheNextLaunch()
    {
        using var folder = new TempFolder();
        DateTime quitAt;
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilInitCompleted();
            Clock.Advance(TimeSpan.FromSeconds(30));
            run.Host.Minimise(true);
            run.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(40));
            run.Host.RequestClose();
            run.Host.Step();
            quitAt = Clock.UtcNow;
        }
        using var next = new AppRun(folder.Path, beforeBoot: () => Clock.Set(quitAt.AddSeconds(5)));
        next.RunUntilInitCompleted();
        next.Host.Step(3);
        // 40 seconds minimised plus 5 seconds closed. The 30 played before the pause are left out;
        // counting from the quit alone would give 5.
        Assert.Equal(new[] { "RestoreOfflineTime 45" }, Handed(next));
    }

    [Fact]
    public void ARestartInPlace_CountsOnlyTheRestart_NotTheHalfHourPlayedBeforeIt()
    {
        using var level = new LevelRun();
        var run = level.Run;
        level.StartFirstLevel();
        Clock.Advance(TimeSpan.FromMinutes(30));
        level.Host.Step();
        var lives = LivesSystem.Instance;
        AppRestartManager.Instance.RestartApp();
        level.Host.Step();
        Clock.Advance(TimeSpan.FromSeconds(90));
        level.Host.RunUntil(() => !ReferenceEquals(LivesSystem.Instance, lives) && LivesSystem.instanceExists, 300, "systems made again");
        run.RunUntilInitCompleted();
        level.Host.Step(3);
        // Counting from the start of the session would give 1800 + 90 = 1890.
        Assert.Equal(new[] { "RestoreOfflineTime 90" }, Handed(run));
    }

    [Fact]
    public void TheFirstPauseOfARun_CountsOnlyThePause_NotTheHourPlayedBeforeIt()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        Clock.Advance(TimeSpan.FromHours(1));
        run.Host.Step();
        run.Host.Minimise(true);
        run.Host.Step();
        Clock.Advance(TimeSpan.FromMinutes(5));
        run.Host.Minimise(false);
        run.Host.Step(2);
        // With the hour of play counted in, this would be 3900.
        Assert.Equal(new[] { "RestoreOfflineTime 300" }, Handed(run));
    }

    [Fact]
    public void WhileMinimised_LivesStandStill_AndTheTimeAwayReachesThemOnce()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        run.Host.Step();
        var lives = LivesSystem.Instance;
        lives.ResetLivesForDebug();
        run.Host.Step();
        // With no lives left the recovery timer is running, so a change in it shows whether time
        // has reached the lives.
        float before = lives.m_nextLivesRecoveryTime;

        // A minute minimised: the window's frames go on, the game's clock moves a minute.
        run.Host.Minimise(true);
        run.Host.Step();
        // Sixty seconds of frames with the game's clock standing still: a timer that ticked while
        // minimised would drop by 60 here and fail the check below.
        run.Host.StepSeconds(60);
        Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(before, lives.m_nextLivesRecoveryTime, 0.5f);
        run.Host.Minimise(false);
        run.Host.Step(2);
        Assert.Equal(new[] { "RestoreOfflineTime 60" }, Handed(run));
        // One minute taken off once. If the frames and the hand-over both counted, the drop would
        // be 120.
        Assert.Equal(before - 60f, lives.m_nextLivesRecoveryTime, 1f);
        Assert.Equal(0, lives.GetLivesCount());
    }
}

public class GameOnlineSystemTests
{
    [Fact]
    public void TheDailyCounter_KeepsOnlyTodaysFile_AndWritesTheSecondsAtEveryChangeOfScreen()
    {
        using var folder = new TempFolder();
        string online = Path.Combine(folder.Path, GameOnlineSystem.kFolderName);
        Directory.CreateDirectory(online);
        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        string today = Path.GetFileName(GameOnlineSystem.TodayFileName());
        // Steps back one day within 1 to 366: day 100 gives 464 % 366 + 1 = 99, and day 1 wraps to
        // 366. The result differs from today's number on any date.
        string yesterday = ((Clock.Now.DayOfYear + 364) % 366 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // These files must exist before Instance is read below, since the deletions are checked
        // right after that read with no frame between.
        foreach (var name in new[] { yesterday, yesterday + ".old" })
            File.WriteAllText(Path.Combine(online, name), "{}");
        // Earlier today the player was here for 100 s.
        var earlier = DataSave2.Create(GameOnlineSystem.TodayFileName());
        earlier.SetValue(GameOnlineSystem.kOnlineTimeKey, 100f);
        Assert.True(earlier.Save());

        var counter = GameOnlineSystem.Instance;
        Assert.Same(counter, GameOnlineSystem.Instance);
        Assert.False(File.Exists(Path.Combine(online, yesterday)));
        Assert.False(File.Exists(Path.Combine(online, yesterday + ".old")));
        Assert.True(File.Exists(Path.Combine(online, today)));
        Assert.Equal(100f, counter.m_onlineTimeSingleDay);
        Assert.True(run.Log.Contains("delete old file " + Path.Combine(online, yesterday)));

        run.RunUntilEntryLeft(() => run.IsGameShown || run.IsMapShown, "a screen after the entry");
        // The counter goes on from the 100 seconds found in today's file instead of starting at
        // zero.
        Assert.True(counter.m_onlineTimeSingleDay > 100f);
        var file = DataSave2.Load(GameOnlineSystem.TodayFileName(), false);
        Assert.NotNull(file);
        // The default of -1 tells a missing key from a stored zero.
        Assert.Equal(counter.m_onlineTimeSingleDay, file!.GetValue(GameOnlineSystem.kOnlineTimeKey, -1f));
        Assert.Equal(0f, file.GetValue(GameOnlineSystem.kGravityModeKey, -1f));
    }
}
