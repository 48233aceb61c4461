/*
 * Checks how AppStatisticManager keeps its dates, totals and counters over launches, day changes
 * and clock changes. Every test begins with a host whose clock stands at kInstall; Create adds the
 * manager to that run, and Data reads the stored record behind it. Relaunch saves, ends the run
 * and starts another at a chosen local time over the same folder. Clock.Advance moves the calendar
 * time without running frames, while stepping the host moves the frame time that online time is
 * measured with. Milestones are read back as tokens from the host, in the order they were sent.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>Launches, install date, online time and the first-24-hours and daily counters.</summary>
public class AppStatisticManagerTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private ServiceHost m_host;

    /// <summary>
    /// Nine in the morning leaves 15 hours to midnight; the same-day and next-day launches below
    /// are worked out from that.
    /// </summary>
    private static readonly DateTime kInstall = new(2025, 3, 10, 9, 0, 0);

    /// <summary>
    /// Each frame lasts a tenth of a second, so five seconds of online time take about 50 steps.
    /// </summary>
    public AppStatisticManagerTests() => m_host = new ServiceHost(m_folder.Path, kInstall, frameDelta: 0.1);

    public void Dispose()
    {
        m_host.Dispose();
        m_folder.Dispose();
    }

    private static AppStatisticManager Create() => CoreHost.AddSystem<AppStatisticManager>("AppStatisticManager");

    /// <summary>
    /// Looked up again at each use, so after a Relaunch it gives the record of the new run and not
    /// the old one.
    /// </summary>
    private static AppStatisticData Data => GameStorage.GetData().appStatisticData;

    /// <summary>Saves, ends the run and launches again at that local moment.</summary>
    private AppStatisticManager Relaunch(DateTime local)
    {
        // Without this save the next run would not see the counters, since the folder is all that
        // the two runs share.
        m_host.Save();
        m_host.Dispose();
        m_host = new ServiceHost(m_folder.Path, local, frameDelta: 0.1);
        // A manager from before belongs to the ended run; callers have to go on with the one
        // returned here.
        return Create();
    }

    [Fact]
    public void TheFirstLaunch_SetsTheInstallDate_AndCountsOne()
    {
        var m = Create();
        Assert.Equal(ServiceHostLocal(kInstall), m.GetInstallationDate());
        Assert.Equal(1, m.GetLaunchCount());
        Assert.True(m.IsNewPlayer());
        Assert.Equal(0, m.GetPlayDays());
        Assert.True(m.IsWithin24());
        Assert.Equal(Clock.Now.ToBinary(), GameStorage.GetData().playDate);

        // 68 hours after nine in the morning is 05:00 three dates later. That is only two full
        // days but three midnights, so the 3 expected below is not the elapsed time rounded down.
        var again = Relaunch(kInstall.AddDays(2).AddHours(20));
        Assert.Equal(2, again.GetLaunchCount());
        Assert.False(again.IsNewPlayer());
        Assert.Equal(3, again.GetPlayDays()); // 68 hours over three calendar days
        Assert.Equal(ServiceHostLocal(kInstall), again.GetInstallationDate());
        Assert.False(again.IsWithin24());
    }

    /// <summary>
    /// Only labels the value as local; the ticks stay the same and no time zone conversion takes
    /// place.
    /// </summary>
    private static DateTime ServiceHostLocal(DateTime local) => DateTime.SpecifyKind(local, DateTimeKind.Local);

    [Fact]
    public void ALaunchAfterTheClockWentBack_BeforeTheInstallDate_MakesItNow()
    {
        Create();
        var earlier = kInstall.AddDays(-30);
        var m = Relaunch(earlier);
        Assert.Equal(ServiceHostLocal(earlier), m.GetInstallationDate());
        // The new date is written to the record too, not just returned, so later launches count
        // from it. The launch count is left alone and goes on from 1 to 2.
        Assert.Equal(earlier, DateTime.FromBinary(Data.appInstallDate));
        Assert.Equal(0, m.GetPlayDays());
        Assert.Equal(2, m.GetLaunchCount());
    }

    [Fact]
    public void ADamagedRecord_GetsNowForItsDates_AndZeroForItsCounters()
    {
        const long stored = long.MaxValue; // no date at all
        GameStorage.GetData().appStatisticData = new AppStatisticData { appInstallDate = stored, appLaunchCount = -4, onlineTime = float.NaN };
        GameStorage.GetData().playDate = stored;
        var m = Create();
        Assert.Equal(ServiceHostLocal(kInstall), m.GetInstallationDate());
        // The stored -4 is put back to 0 before this launch is counted, which gives 1 and not -3.
        Assert.Equal(1, m.GetLaunchCount());
        // NaN has to be replaced, because NaN plus any number is NaN and the total could never
        // recover by adding.
        Assert.Equal(0f, Data.onlineTime);
        Assert.True(m_host.Log.Contains("saved appInstallDate", LogLevel.Error));
    }

    [Fact]
    public void TodaysCounters_LastTheDay_AndRestartAtTheFirstLaunchOfANewDay()
    {
        var m = Create();
        m.OnPassLevel(new LevelName(0, 0), true);
        m.OnUseBooster();
        // The video is counted through the helper's event, which the manager listens to, and not
        // through a call on the manager.
        RewardVideoHelper.RaiseClickRewardVideo("main");
        m.UpdateOnlineTime(30f);
        Assert.Equal((1, 1, 1, 30f), (Data.passLevelToday, Data.useInGameBoosterToday, Data.watchVideoToday, Data.onlineTimeToday));

        Relaunch(kInstall.AddHours(10)); // 19:00 the same day
        Assert.Equal((1, 1, 1, 30f), (Data.passLevelToday, Data.useInGameBoosterToday, Data.watchVideoToday, Data.onlineTimeToday));

        // 9 + 15 = 24, so this launch falls exactly on midnight, the first moment that belongs to
        // the new day.
        Relaunch(kInstall.AddHours(15)); // 00:00 the next day
        Assert.Equal((0, 0, 0, 0f), (Data.passLevelToday, Data.useInGameBoosterToday, Data.watchVideoToday, Data.onlineTimeToday));
        Assert.Equal(1, Data.passLevelWithin24h);  // the first-24-hours counters stay
        Assert.Equal(30f, Data.onlineTime);
    }

    [Fact]
    public void ALaunchOnAnEarlierDay_AfterTheClockWentBack_RestartsToday_AndKeepsTheTotals()
    {
        var m = Create();
        m.OnPassLevel(new LevelName(0, 0), false);
        m.UpdateOnlineTime(40f);
        // The day before is a different date, and that is enough to restart today's counters; the
        // date need not be later.
        var again = Relaunch(kInstall.AddDays(-1));
        Assert.Equal(0, Data.passLevelToday);
        Assert.Equal(0f, Data.onlineTimeToday);
        Assert.Equal(40f, Data.onlineTime);
        Assert.Equal(1, Data.passLevelWithin24h);
        // This launch lies before the install date, which is therefore moved to now, and no play
        // days are left to count.
        Assert.Equal(0, again.GetPlayDays());
    }

    [Fact]
    public void OnlineTime_IsAddedInStepsOfAtLeastFiveSeconds_OfTheWholeTimeSinceTheLast()
    {
        m_host.Host.Step();
        var m = Create();
        float start = Time.UnscaledTime;
        // With frames of 0.1 s this stops at about 4.9 s. The limit of 4.85 lies half a frame
        // lower, so rounding in the float sum cannot push the stop one frame on.
        m_host.Host.RunUntil(() => Time.UnscaledTime - start >= 4.85f, 100, "4.9 s");
        Assert.Equal(0f, Data.onlineTime);
        m_host.Host.RunUntil(() => Data.onlineTime > 0f, 3, "the step past 5 s");
        float elapsed = Time.UnscaledTime - start;
        Assert.InRange(elapsed, 5f, 5.2f);
        // What is added is the full time since the last step and not a flat 5: if the frame that
        // passes the limit comes at 5.1 s, each total grows by 5.1. The values are compared as
        // doubles to three decimals.
        Assert.Equal(elapsed, (double)Data.onlineTime, 3);
        Assert.Equal(elapsed, (double)Data.onlineTimeToday, 3);
        Assert.Equal(elapsed, (double)Data.onlineTimeWithin24h, 3);
        Assert.Equal(elapsed, (double)Data.onlineTimeWithin48h, 3);
    }

    /// <summary>
    /// 23.5 hours lies inside both windows, 30 only inside the second and 49 in neither; the
    /// overall total grows in all three cases.
    /// </summary>
    [Theory]
    [InlineData(23.5, true, true)]
    [InlineData(30, false, true)]
    [InlineData(49, false, false)]
    public void OnlineTime_CountsForTheFirst24And48Hours_OnlyWithinThem(double hours, bool in24, bool in48)
    {
        var m = Create();
        Clock.Advance(TimeSpan.FromHours(hours));
        // Called directly, the amount is added as given, with no frames run and no wait for the
        // five-second step.
        m.UpdateOnlineTime(10f);
        Assert.Equal(in24 ? 10f : 0f, Data.onlineTimeWithin24h);
        Assert.Equal(in48 ? 10f : 0f, Data.onlineTimeWithin48h);
        Assert.Equal(10f, Data.onlineTime);
    }

    [Fact]
    public void AClockSetBackBeforeTheInstall_DuringTheRun_IsNotTheFirst24Hours()
    {
        var m = Create();
        Clock.Advance(TimeSpan.FromHours(-5));
        // The time since the install is now -5 hours. That is less than 24, yet it does not count,
        // so the window has a lower end at the install moment as well.
        Assert.False(m.IsWithin24());
        m.OnCheckIn();
        Assert.Equal(new[] { "checkIn" }, m_host.Tokens());
        // A launch before the install date moves that date, as tested above; a clock change during
        // the run leaves it as it was.
        Assert.Equal(ServiceHostLocal(kInstall), m.GetInstallationDate());
    }

    // Hours after install → the tokens of a coin spin.
    [Theory]
    [InlineData(1, "watchVideoOrUseCoinSpinWithin24,spinWithCoinOrVideo")]
    [InlineData(25, "spinWithCoinOrVideo")]
    public void ACoinSpin_CountsForTheFirst24Hours_OnlyWithinThem(int hours, string tokens)
    {
        var m = Create();
        Clock.Advance(TimeSpan.FromHours(hours));
        m.OnSpin(ConsumeSourceType.Coin);
        Assert.Equal(tokens.Split(','), m_host.Tokens());
        // The flag is stored only in the one-hour case; at 25 hours the spin still sends its daily
        // token but leaves the record untouched.
        Assert.Equal(hours <= 24, Data.watchVideoOrUseCoinSpinWithin24);
    }

    [Theory]
    [InlineData(ConsumeSourceType.Video, "spinWithCoinOrVideo")]
    [InlineData(ConsumeSourceType.Free, "")]
    [InlineData(ConsumeSourceType.Iap, "")]
    [InlineData(ConsumeSourceType.None, "")]
    public void OtherSpins_SendOnlyTheirDailyToken(ConsumeSourceType source, string tokens)
    {
        var m = Create();
        m.OnSpin(source);
        // Splitting a text of length zero gives one empty entry and not none, so that case needs
        // an array of its own.
        Assert.Equal(tokens.Length == 0 ? Array.Empty<string>() : tokens.Split(','), m_host.Tokens());
    }

    [Fact]
    public void Moments_WithinTheFirstDay_SendTheirMilestones()
    {
        var m = Create();
        m.OnPassLevel(new LevelName(0, 0), true);
        RewardVideoHelper.RaiseClickRewardVideo("revive");
        m.OnUseBooster();
        m.OnBuyBooster();
        // The second purchase sends nothing new: the list below holds the pair for buying a
        // booster only once.
        m.OnBuyBooster();
        m.OnReviveWithCoin();
        m.OnCheckIn();
        // The order is part of the check and differs by moment: a passed level sends its general
        // token before the 24-hour one, the others the 24-hour one first. The video also sends the
        // token it shares with the coin spin.
        Assert.Equal(new[]
        {
            "passLevels_1", "passLevelsWithin24_1",
            "watchVideoOrUseCoinSpinWithin24", "watchVideoWithin24_1", "watchVideo_1",
            "useInGameBoosterWithin24_1", "useInGameBooster_1",
            "buyInGameBoosterWithCoinWithin24", "buyInGameBoosterWithCoin",
            "reviveWithCoinWithin24", "reviveWithCoin",
            "checkInWithin24", "checkIn",
        }, m_host.Tokens());
        Assert.True(Data.buyInGameBoosterWithCoinWithin24 && Data.reviveWithCoinWithin24 && Data.checkInWithin24);
    }

    [Fact]
    public void TheVideoRequestEvent_IsHeardOnlyWhileTheManagerIsEnabled()
    {
        var m = Create();
        RewardVideoHelper.RaiseClickRewardVideo("main");
        // Requests raised while the manager is disabled are lost and not held back: the count goes
        // from 1 to 2 after enabling, not to 3.
        m.Enabled = false;
        RewardVideoHelper.RaiseClickRewardVideo("main");
        Assert.Equal(1, Data.watchVideoToday);
        m.Enabled = true;
        RewardVideoHelper.RaiseClickRewardVideo("main");
        Assert.Equal(2, Data.watchVideoToday);
    }

    [Fact]
    public void LosingFocus_ReportsTheOnlineTimeMilestones()
    {
        var m = Create();
        // 11 minutes is 660 seconds, past the marks of 5 and 10 minutes. On a fresh install the
        // day, 24-hour and 48-hour totals are all equal, so each reports both marks.
        m.UpdateOnlineTime(11 * 60f);
        m.TrackOnLoseFocus();
        Assert.Equal(new[]
        {
            "singleDayOnlineTimes_5", "singleDayOnlineTimes_10",
            "onlineTimesWithin24Hours_5", "onlineTimesWithin24Hours_10",
            "onlineTimesWithin48Hours_5", "onlineTimesWithin48Hours_10",
        }, m_host.Tokens());
    }

    [Fact]
    public void TheSmallFlags()
    {
        var m = Create();
        m.AddShopCloseCountInLevelMap();
        m.AddShopCloseCountInLevelMap();
        Assert.Equal(2, m.GetShopCloseCountInLevelMap());
        Assert.False(m.IsDontRemindAgainForPromotionChecked());
        m.SetDontRemindAgainForPromotion(true);
        // Read from the stored record and not through the manager, to show that the choice lands
        // in the data that gets saved.
        Assert.True(GameStorage.GetData().promotionData.dontRemindAgainForPromotionIsCheck);
        Assert.True(m.IsDontRemindAgainForPromotionChecked());
    }

    [Fact]
    public void EveryLaunch_GivesThePromotionAFreshTodayRecord()
    {
        // Set before the manager exists and without moving the clock, so it is the launch itself
        // that clears the count of 3, not a change of day.
        GameStorage.GetData().promotionData.todayData = new TodayData { promotionPopupCount = 3 };
        Create();
        Assert.Equal(0, GameStorage.GetData().promotionData.todayData.promotionPopupCount);
    }
}
