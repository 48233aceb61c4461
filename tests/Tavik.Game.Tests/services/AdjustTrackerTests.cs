/*
 * Drives the attribution tracker through a ServiceHost and compares the tokens that reached the
 * platform. The runs of a test share one temporary folder, so a restart carries over what was
 * saved there, while the new host's token list begins empty. Lists and tokens can be replaced
 * through UseData, whose source Start installs again for each new run.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>The send rules of the attribution tracker and its flag files across midnight and restarts.</summary>
public class AdjustTrackerTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private ServiceHost m_host;
    /// <summary>
    /// Null until UseData is called. Start assigns it even then, which clears a source that another
    /// test left in the static field.
    /// </summary>
    private Func<AdjustData>? m_data;

    // 10 March is day 69 of 2025; 11 March day 70.
    private static readonly DateTime kEve = new(2025, 3, 10, 23, 59, 0);

    /// <summary>
    /// Starting one minute before midnight lets a test reach the next day by advancing two minutes.
    /// </summary>
    public AdjustTrackerTests() => m_host = Start(kEve);

    public void Dispose()
    {
        // The host works inside the folder, so it has to end before the folder is removed.
        m_host.Dispose();
        m_folder.Dispose();
    }

    private ServiceHost Start(DateTime local)
    {
        var host = new ServiceHost(m_folder.Path, local);
        AdjustTracker.s_dataSourceForTests = m_data;
        return host;
    }

    /// <summary>Saves as the central save does, ends the run and starts a new one at that local moment.</summary>
    private void Restart(DateTime local)
    {
        m_host.Save();
        m_host.Dispose();
        m_host = Start(local);
    }

    /// <summary>
    /// Sets the source for the running host and keeps it for later ones. Each read builds a fresh
    /// default and applies the edit to it, so no change piles up between reads.
    /// </summary>
    private void UseData(Action<AdjustData> edit)
    {
        m_data = () =>
        {
            var d = AdjustData.CreateDesktopDefault();
            edit(d);
            return d;
        };
        AdjustTracker.s_dataSourceForTests = m_data;
    }

    /// <summary>
    /// A property, so that the instance is looked up again at each use and not held across a
    /// restart.
    /// </summary>
    private static AdjustTracker T => AdjustTracker.Instance;

    private string FlagFile(string name) => Path.Combine(m_folder.Path, AdjustTracker.s_folderName, name);

    /// <summary>
    /// The flag of a once token carries no day: three days and a restart later it still holds the
    /// token back.
    /// </summary>
    [Fact]
    public void AOnceToken_ReachesThePlatformOnce_InARunAndAcrossRestarts()
    {
        T.TrackFirstTimeLaunchGame();
        T.TrackFirstTimeLaunchGame();
        Assert.Equal(new[] { "firstTimeLaunchGame" }, m_host.Tokens());
        Assert.False(File.Exists(FlagFile("Event_default"))); // flags reach the disk at the central save

        Restart(kEve.AddDays(3));
        T.TrackFirstTimeLaunchGame();
        Assert.Empty(m_host.Tokens());
        Assert.True(DataSave2.Load(Path.Combine(AdjustTracker.s_folderName, "Event_default"), false)!.GetValue("firstTimeLaunchGame", false));
    }

    [Fact]
    public void ADayToken_IsSentAgainAfterLocalMidnight_AndTheDayFlagsSurviveARestart()
    {
        T.TrackCheckIn();
        T.TrackCheckIn();
        Clock.Advance(TimeSpan.FromMinutes(2)); // 00:01 on the 11th
        T.TrackCheckIn();
        T.TrackCheckIn();
        Assert.Equal(new[] { "checkIn", "checkIn" }, m_host.Tokens());
        Assert.Equal(70, T.dayOfYear);

        m_host.Save();
        Assert.False(File.Exists(FlagFile("event_69"))); // the day left behind is dropped unsaved
        Assert.True(File.Exists(FlagFile("event_70")));

        // Still day 70, so the flag saved in event_70 is read back and nothing is sent.
        Restart(kEve.AddHours(10)); // 09:59 on the 11th
        T.TrackCheckIn();
        Assert.Empty(m_host.Tokens());

        Restart(kEve.AddDays(1).AddHours(10)); // the 12th
        T.TrackCheckIn();
        Assert.Equal(new[] { "checkIn" }, m_host.Tokens());
    }

    /// <summary>
    /// Only today's flags matter, so a start removes the files of earlier days together with their
    /// .old copies, while the file of the once flags stays.
    /// </summary>
    [Fact]
    public void AtStart_TheDayFilesOfEarlierDays_AreDeleted()
    {
        T.TrackCheckIn();
        Restart(kEve.AddDays(1)); // day 70
        T.TrackCheckIn();
        Restart(kEve.AddDays(2)); // day 71: the file of day 70 goes
        // Nothing is tracked in this run; reading the instance is all the clean-up needs.
        _ = T;
        Assert.False(File.Exists(FlagFile("event_69")));
        Assert.False(File.Exists(FlagFile("event_70")));
        Assert.False(File.Exists(FlagFile("event_70.old")));
        Assert.True(File.Exists(FlagFile("Event_default")));
        Assert.True(m_host.Log.Contains("delete old file " + FlagFile("event_70"), LogLevel.Info));
    }

    /// <summary>
    /// File names hold only the day of the year, so event_50 can be a year old when its day comes
    /// round. The date stored inside, 20240219, differs from 19 February 2025, so its flags are
    /// ignored and the token goes out again.
    /// </summary>
    [Fact]
    public void OnDay5_TheFileOfDay50_StaysAtStart_ButNeverCountsForALaterDay50()
    {
        // Day 50 of 2024 is 19 February.
        Restart(new DateTime(2024, 2, 19, 10, 0, 0));
        T.TrackCheckIn();
        Restart(new DateTime(2025, 1, 5, 10, 0, 0));
        _ = T;
        Assert.True(File.Exists(FlagFile("event_50"))); // its name begins with event_5

        Restart(new DateTime(2025, 2, 19, 10, 0, 0)); // day 50 again, a year on
        T.TrackCheckIn();
        Assert.Equal(new[] { "checkIn" }, m_host.Tokens());
        Assert.True(m_host.Log.Contains("counts 20240219, not today", LogLevel.Info));
    }

    [Fact]
    public void WatchVideoToday_TakesThePositionBeforeTheCount_AndPastNineTheMoreThan10Token()
    {
        // Twelve entries, so a count of 12 takes index 11 and a count of 13 finds none.
        UseData(d => d.watchVideo = Enumerable.Range(1, 12).Select(n => "video" + n).ToArray());
        T.TrackWatchVideoToday(12);
        Assert.Equal(new[] { "video12", "watchVideoMoreThan10" }, m_host.Tokens());
        // Clears the recorded tokens only; the day flags stay set.
        m_host.Recorder.Clear();
        T.TrackWatchVideoToday(1);
        T.TrackWatchVideoToday(13); // no such entry; the more-than-10 token was sent today
        Assert.Equal(new[] { "video1" }, m_host.Tokens());
    }

    /// <summary>
    /// The position is the level minus one, held within the three entries: 0 is raised to the
    /// first, 7 is lowered to the third.
    /// </summary>
    [Theory]
    [InlineData(0, "unlockInfinitePropsLevel_1")]
    [InlineData(1, "unlockInfinitePropsLevel_1")]
    [InlineData(2, "unlockInfinitePropsLevel_2")]
    [InlineData(3, "unlockInfinitePropsLevel_3")]
    [InlineData(7, "unlockInfinitePropsLevel_3")]
    public void UnlockInfinitePropsLevel_ClampsThePosition(int level, string token)
    {
        T.UnlockInfinitePropsLevel(level);
        T.UnlockInfinitePropsLevel(level); // every time
        Assert.Equal(new[] { token, token }, m_host.Tokens());
    }

    /// <summary>
    /// Two rules differ at 1800 seconds, which is 30 minutes. A list that stops sends m10 and m5
    /// and ends at 60, never reaching 30; the new player's list skips 60 and goes on to m30. A
    /// threshold met exactly counts, as 600 seconds does for 10 minutes.
    /// </summary>
    [Theory]
    [InlineData("today", 660f, "m10,m5")]
    [InlineData("today", 299f, "")]
    [InlineData("today", 1800f, "m10,m5")]     // stops at the first threshold not reached
    [InlineData("newPlayer", 660f, "m10,m5")]
    [InlineData("newPlayer", 1800f, "m10,m5,m30")]
    [InlineData("within24", 1800f, "m10,m5")]
    [InlineData("within48", 7200f, "m10,m5,m60,m30")]
    [InlineData("levelMode", 600f, "m10,m5")]
    public void OnlineTimeMilestones_FollowTheirListRule(string which, float seconds, string tokens)
    {
        // Out of order on purpose: with 60 ahead of 30, stopping and skipping give different
        // results.
        var list = new[] { 10, 5, 60, 30 }
            .Select(n => new AdjustData.OnlineTime { timeInMinutes = n, eventName = "m" + n }).ToList();
        UseData(d =>
        {
            // All five lists are the same, so a difference in the tokens can only come from the
            // method called.
            d.singleDayOnlineTimes = list;
            d.singleDayOnlineTimesForNewPlayer = list;
            d.onlineTimesWithin24Hours = list;
            d.onlineTimesWithin48Hours = list;
            d.levelModeOnlineTimes = list;
        });
        Action<float> send = which switch
        {
            "today" => T.TrackOnlineTimeToday,
            "newPlayer" => T.TrackSingleDayOnlineTimeForNewPlayer,
            "within24" => T.TrackOnlineTimeWith24Hours,
            "within48" => T.TrackOnlineTimeWith48Hours,
            _ => T.TrackLevelModeSingleDayOnlineTime,
        };
        send(seconds);
        send(seconds); // once a day or once ever: never twice
        // Splitting an empty string would give one empty entry, not none, so that case needs its
        // own array.
        Assert.Equal(tokens.Length == 0 ? Array.Empty<string>() : tokens.Split(','), m_host.Tokens());
    }

    /// <summary>
    /// 12.5 has reached the sums 1, 5 and 10, and each goes out in list order; the repeated call
    /// adds nothing.
    /// </summary>
    [Fact]
    public void MoneyAndFirstLevelTime_SendEveryReachedEntryOnce()
    {
        T.TrackIapMoney(12.5f);
        T.TrackIapMoney(12.5f);
        T.EnterFirstLevelTime(60f); // strictly below: 30 only
        Assert.Equal(new[] { "iapMoneySums_1", "iapMoneySums_5", "iapMoneySums_10", "enterFirstLevelTimes_30" }, m_host.Tokens());
    }

    /// <summary>
    /// Counts 3 and 5 send their own entry alone; from 6 on the shared token takes over.
    /// </summary>
    [Theory]
    [InlineData(3, "useInGameBooster_3")]
    [InlineData(5, "useInGameBooster_5")]
    [InlineData(6, "useInGameBoosterMoreThan6")]   // no list entry for 6
    [InlineData(7, "useInGameBoosterMoreThan6")]
    public void BoosterUseToday_PastFive_SendsTheMoreThan6Token(int count, string token)
    {
        T.TrackUseInGameBoosterToday(count);
        Assert.Equal(new[] { token }, m_host.Tokens());
    }

    /// <summary>
    /// SendEvent returns whether the token went out. An empty token and a switched-off tracker both
    /// give false, and switching back on is enough to send again.
    /// </summary>
    [Fact]
    public void EmptyTokens_AndDisabledTracking_SendNothing()
    {
        UseData(d => d.checkIn = "");
        Assert.False(T.SendEvent("", false, false));
        T.TrackCheckIn();
        T.enableTrackEvent = false;
        Assert.False(T.SendEvent("anything", false, false));
        T.TrackPlayerFail();
        Assert.Empty(m_host.Tokens());
        T.enableTrackEvent = true;
        Assert.True(T.SendEvent("anything", false, false));
        Assert.True(m_host.Log.Contains("Event is tracked, anything, False, False", LogLevel.Info));
    }

    [Fact]
    public void GetSaveFile_PicksTheDayFileFirst()
    {
        // The files must exist first, or the comparisons below would only match null with null.
        T.InitFiles();
        Assert.Same(T.currentDaySaveFile, T.GetSaveFile(true, true));
        Assert.Same(T.currentDaySaveFile, T.GetSaveFile(false, true));
        Assert.Same(T.defaultSaveFile, T.GetSaveFile(true, false));
        // Neither once nor daily means no flag is kept, so such a token goes out every time.
        Assert.Null(T.GetSaveFile(false, false));
    }

    /// <summary>
    /// The save is called on the system manager itself, which shows that the tracker's flags are
    /// part of it.
    /// </summary>
    [Fact]
    public void TheCentralSave_WritesTheFlagFiles()
    {
        T.DisplayPromotionPackPositiveOnce();
        GameSystemManager.Instance.CollectAndSaveData(true);
        var once = DataSave2.Load(Path.Combine(AdjustTracker.s_folderName, "Event_default"), false);
        Assert.NotNull(once);
        Assert.True(once!.GetValue("displayPromotionPackPositiveOnce", false));
    }

    public static TheoryData<string> UnreadableFlagFiles => new() { "a file for the folder", "a folder for the file", "damaged, no copy", "damaged, damaged copy" };

    /// <summary>
    /// If the flags cannot be read, nobody knows what was sent, and the tracker prefers a missing
    /// token to a repeated one.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFlagFiles))]
    public void AOnceToken_IsNotSentAgain_WhenItsFlagFileCannotBeRead(string damage)
    {
        T.TrackFirstTimeLaunchGame();
        Restart(kEve.AddHours(-1));
        string folder = Path.Combine(m_folder.Path, AdjustTracker.s_folderName);
        string flags = FlagFile("Event_default");
        Assert.True(File.Exists(flags));
        // The run ends before the files are changed, so it neither holds them nor writes over the
        // damage.
        m_host.Dispose();
        switch (damage)
        {
            case "a file for the folder":
                Directory.Delete(folder, true);
                File.WriteAllText(folder, "not a folder");
                break;
            case "a folder for the file":
                File.Delete(flags);
                // The .old copy goes too, otherwise the flags could be read from it.
                File.Delete(flags + ".old");
                Directory.CreateDirectory(flags);
                break;
            case "damaged, no copy":
                File.WriteAllText(flags, "{\"m_data\":[{\"key\":");
                File.Delete(flags + ".old");
                break;
            default:
                // JSON cut off in the middle, and a copy that is no JSON at all, so neither can be
                // parsed.
                File.WriteAllText(flags, "{\"m_data\":[{\"key\":");
                File.WriteAllText(flags + ".old", "\u0000garbage");
                break;
        }
        m_host = Start(kEve.AddHours(-1));

        T.TrackFirstTimeLaunchGame();
        // This token was never sent, yet it is held back as well, because the unreadable file
        // covers it too.
        T.TrackFirstTimeEnterMenuScene();

        Assert.Empty(m_host.Tokens());
        Assert.True(m_host.Log.Contains("AdjustTracker: " + flags + " cannot be read; every event it flags counts as sent", LogLevel.Error));
        // Every-time tokens still go out.
        T.TrackPlayerFail();
        Assert.Single(m_host.Tokens());
        // Only these cases leave a path that can be written; in the other two a file or a folder
        // stands in its place.
        if (damage.StartsWith("damaged", StringComparison.Ordinal))
        {
            // The caution is written down, so a restart does not forget it.
            Restart(kEve.AddHours(-1));
            T.TrackFirstTimeLaunchGame();
            Assert.Empty(m_host.Tokens());
        }
    }
}
