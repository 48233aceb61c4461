/*
 * Checks rewards and prompts that depend on the day or on level progress: check-ins, level and
 * star chests, the rating request, daily counters and the don't-give-up offer. Tests that need
 * game state open an OfferHost at a fixed local time and then work on the game's singletons and
 * the record from GameStorage, moving the clock with SetLocal. A restart is played by disposing
 * one host and opening another on the same folder, so whatever the second host sees has come
 * through the save. The chest point test needs no host, as it works on the returned list alone.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

public class CheckInRewardTests
{
    /// <summary>
    /// Half past nine leaves 14 h 30 min to midnight, so a time 14 hours later is still the same
    /// day.
    /// </summary>
    private static readonly DateTime kDay = new(2026, 5, 12, 9, 30, 0);

    /// <summary>
    /// The flag is set after the host exists, on the record that host uses. Tests that restart open
    /// the later hosts directly, so there the flag must come from the save.
    /// </summary>
    private static OfferHost Unlocked(DateTime now, string? folder = null)
    {
        var run = new OfferHost(now, folder);
        GameStorage.GetData().checkInIsUnlock = true;
        return run;
    }

    [Fact]
    public void TheFirstCheckIn_CollectsDayOne_AndTheNextIsDueAtMidnight_AlsoAfterARestart()
    {
        using var folder = new TempFolder();
        using (var run = Unlocked(kDay, folder.Path))
        {
            var c = CheckInReward.Instance;
            Assert.True(c.HasCheckIn);
            Assert.Equal(0, c.GetRewardIndex());
            c.SetCheckIn();
            Assert.Equal(1, c.GetRewardIndex());
            Assert.Equal(1, c.GetCheckInCount());
            Assert.False(c.HasCheckIn);
            // Time left runs to the next midnight, not 24 hours from the check-in: 14 h 30 min
            // here.
            Assert.Equal(kDay.Date.AddDays(1) - kDay, c.TimeToNextCheckIn());
        }
        // SetCheckIn saved the record itself.
        using (var later = new OfferHost(kDay.AddHours(14), folder.Path))
        {
            // It is 23:30 on the same day, so the reward taken in the morning must still block
            // another.
            Assert.False(CheckInReward.Instance.HasCheckIn);
        }
        // Opens exactly at 00:00, the first moment at which the next check-in is due.
        using var tomorrow = new OfferHost(kDay.Date.AddDays(1), folder.Path);
        Assert.True(CheckInReward.Instance.HasCheckIn);
        Assert.Equal(1, CheckInReward.Instance.GetRewardIndex());
    }

    [Fact]
    public void SevenCheckInsCloseTheCycle_SkippedDaysDoNotResetIt_And2359WaitsAMinute()
    {
        using var run = Unlocked(kDay);
        var c = CheckInReward.Instance;
        // Six check-ins, on kDay and then 4, 5, 6, 7 and 8 days later. The first jump skips three
        // days, yet the index still climbs to 6.
        for (int i = 0; i < 6; i++)
        {
            c.SetCheckIn();
            OfferHost.SetLocal(kDay.AddDays(i + 4));
        }
        Assert.Equal(6, c.GetRewardIndex());
        OfferHost.SetLocal(kDay.Date.AddDays(20).AddHours(23).AddMinutes(59));
        Assert.True(c.HasCheckIn);
        c.SetCheckIn();
        // The seventh check-in wraps the reward index from 6 to 0, while the total count goes on
        // to 7.
        Assert.Equal(0, c.GetRewardIndex());
        Assert.Equal(7, c.GetCheckInCount());
        Assert.Equal(TimeSpan.FromMinutes(1), c.TimeToNextCheckIn());
    }

    [Fact]
    public void ALockedCheckIn_IsNeverDue_AndABadStoredIndexStartsTheCycleAgain()
    {
        using var folder = new TempFolder();
        using (var run = new OfferHost(kDay, folder.Path))
        {
            Assert.False(CheckInReward.Instance.HasCheckIn);
            // A cycle of seven has indexes 0 to 6, so 9 is out of range. It is saved as it is, and
            // the next host must read it back as 0.
            GameStorage.GetData().checkInData!.rewardIndex = 9;
            GameStorage.GetData().checkInIsUnlock = true;
            run.Save();
        }
        using var again = new OfferHost(kDay, folder.Path);
        Assert.Equal(0, CheckInReward.Instance.GetRewardIndex());
    }
}

public class ChestSystemTests
{
    [Fact]
    public void ChestPointsOfA30LevelCampaign()
    {
        var points = LevelChestSystem.CreateChestPoints(30);
        // The first chest sits at index 3 and the others follow eight apart; the next would be 35,
        // beyond the last index 29.
        Assert.Equal(new[] { 3, 11, 19, 27 }, Enumerable.Range(0, 30).Where(i => points[i].hasChest));
        // -1 stands for no chest in that direction: nothing follows 27, and nothing comes before
        // 3.
        Assert.Equal(-1, points[28].nextChestIndex);
        Assert.Equal(-1, points[29].nextChestIndex);
        Assert.Equal(27, points[29].previousChestIndex);
        Assert.Equal(-1, points[2].previousChestIndex);
        // Three levels end at index 2, one short of the first chest.
        Assert.DoesNotContain(LevelChestSystem.CreateChestPoints(3), p => p.hasChest);
        Assert.All(LevelChestSystem.CreateChestPoints(3), p => Assert.Equal(-1, p.nextChestIndex));
    }

    /// <summary>
    /// Follows stars through two stores: a win puts them in StarToCollect, and CollectStar moves
    /// them into the chest.
    /// </summary>
    [Fact]
    public void StarsWait_FillTheChestPastTwenty_AndOpeningTakesTwenty()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 9, 0, 0), null, typeof(StarChestSystem));
        Assert.False(StarChestSystem.IsUnlock());
        // While the chest is locked, a win at level index 1 leaves nothing waiting, but one at
        // index 2 does.
        StarChestSystem.OnStarCollectOnWin(new LevelName(0, 1), 3);
        Assert.Equal(0, StarChestSystem.StarToCollect);
        StarChestSystem.OnStarCollectOnWin(new LevelName(0, 2), 5);
        Assert.Equal(5, StarChestSystem.StarToCollect);
        StarChestSystem.SetUnlock();
        Assert.Equal(12, StarChestSystem.GetStars());
        Assert.Equal(0, StarChestSystem.StarToCollect);
        // With 19 stars the chest is one short of full and still takes the whole batch of three,
        // ending at 22. The following batch of two is refused and stays waiting.
        GameStorage.GetData().starsInChest = 19;
        StarChestSystem.OnStarCollectOnWin(new LevelName(0, 2), 3);
        Assert.Equal(3, StarChestSystem.CollectStar());
        Assert.Equal(22, StarChestSystem.GetStars());
        StarChestSystem.OnStarCollectOnWin(new LevelName(0, 5), 2);
        Assert.Equal(0, StarChestSystem.CollectStar());
        Assert.Equal(2, StarChestSystem.StarToCollect);
        // Opening takes 20, so 22 becomes 2. The second call starts from 2 and stops at 0 instead
        // of going negative, and it still counts as an opening.
        StarChestSystem.ConsumeStars();
        Assert.Equal(2, StarChestSystem.GetStars());
        StarChestSystem.ConsumeStars();
        Assert.Equal(0, StarChestSystem.GetStars());
        Assert.Equal(2, GameStorage.GetData().openStarChestCount);
    }

    [Fact]
    public void TheChestRewardIsFiveTenOrFifteenCoins_AndOneBooster()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 9, 0, 0), null, typeof(StarChestSystem));
        var coins = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            var reward = StarChestSystem.GetReward();
            Assert.Equal(2, reward.items.Count);
            Assert.Equal(GameItemName.Name.Coin, reward.items[0].itemName);
            coins.Add(reward.items[0].amount);
            Assert.Contains(reward.items[1].itemName, GameResources.Instance!.m_boosterGameItems.Select(b => b.itemName));
            Assert.Equal(1, reward.items[1].amount);
        }
        // Set equality works both ways: no other amount may appear, and 5, 10 and 15 must each
        // turn up within the 200 draws.
        Assert.Equal(new HashSet<int> { 5, 10, 15 }, coins);
    }
}

public class RateControllerTests
{
    /// <summary>
    /// Requests fall on level indexes 11, 27 and 59. A level equal to the last one asked is
    /// refused, as are three earlier requests, while a new record may skip straight to 59.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 11, true)]
    [InlineData(0, 0, 0, 12, false)]
    [InlineData(0, 0, 11, 11, false)]
    [InlineData(1, 11, 11, 27, true)]
    [InlineData(3, 27, 27, 59, false)]
    [InlineData(0, 0, 0, 59, true)]
    public void AutomaticRequestsAtThreeLevels_OnlyForward_AtMostThree(int shown, int unusedIndex, int last, int level, bool expected)
    {
        _ = unusedIndex;
        using var run = new OfferHost(new DateTime(2026, 5, 12, 9, 0, 0));
        var d = RateController.Instance.m_rateData;
        d.positiveShowRateUICount = shown;
        d.lastShowRateUILevelIndex = last;
        Assert.Equal(expected, RateController.ShouldShowRateForLevel(level));
        // Recording a request must close the same level at once, or the player could be asked
        // again there.
        RateController.AddPlayerRateCount();
        Assert.False(RateController.ShouldShowRateForLevel(level));
    }
}

public class DailyRewardHelperTests
{
    /// <summary>
    /// The counter is given a nonzero value before each step, so a 0 afterwards shows a reset and a
    /// kept value shows that none took place.
    /// </summary>
    [Fact]
    public void TheDailyCountersResetOncePerDay_AndClearTodayResetsAgain()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 9, 0, 0));
        var save = GameResourceHelper.GetPlayerDataSave();
        save.SetValue(DailyRewardHelper.kWatchInterstitialCount, 4);
        DailyRewardHelper.UpdateDailyStatistic();
        // The fallback of -1 tells a stored 0 apart from a missing value.
        Assert.Equal(0, save.GetValue(DailyRewardHelper.kWatchInterstitialCount, -1));
        Assert.Equal(10, save.GetValue(DailyRewardHelper.kShopRewardAdCount, -1));
        // Matches the day of the year for 12 May 2026: 120 days up to the end of April plus 12.
        Assert.Equal(132, GameStorage.GetData().lastDailyRewardDay);

        save.SetValue(DailyRewardHelper.kWatchInterstitialCount, 4);
        DailyRewardHelper.UpdateDailyStatistic();
        Assert.Equal(4, save.GetValue(DailyRewardHelper.kWatchInterstitialCount, -1));

        DailyRewardHelper.ClearToday();
        // ClearToday resets the counters by itself; no UpdateDailyStatistic call is needed in
        // between.
        Assert.Equal(0, save.GetValue(DailyRewardHelper.kWatchInterstitialCount, -1));
        Assert.Equal(132, GameStorage.GetData().lastDailyRewardDay);

        OfferHost.SetLocal(new DateTime(2026, 5, 13, 0, 0, 1));
        save.SetValue(DailyRewardHelper.kWatchInterstitialCount, 2);
        DailyRewardHelper.UpdateDailyStatistic();
        Assert.Equal(0, save.GetValue(DailyRewardHelper.kWatchInterstitialCount, -1));
    }

    [Fact]
    public void TheDontGiveUpOffersShowsOfADay_AreForgottenOnTheNextDay_NotLaterTheSameDay()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 9, 0, 0));
        DailyRewardHelper.UpdateDailyStatistic();
        var data = GameStorage.GetData();
        // Uses up the whole daily allowance, so the later change from refused to allowed can be
        // traced to the count being reset.
        for (int i = 0; i < DontGiveUpOffer.kMaxShowsPerDay; i++) DontGiveUpOffer.AddShowCount();
        data.dontGiveUpCloseReviveCount = 3;
        DontGiveUpOffer.sLastShowTime = 0f;
        Assert.False(DontGiveUpOffer.ShouldShow());

        // One minute before midnight the update must still treat it as the same day and keep the
        // count.
        OfferHost.SetLocal(new DateTime(2026, 5, 12, 23, 59, 0));
        DailyRewardHelper.UpdateDailyStatistic();
        Assert.Equal(DontGiveUpOffer.kMaxShowsPerDay, data.dontGiveUpShowCount);
        Assert.False(DontGiveUpOffer.ShouldShow());

        OfferHost.SetLocal(new DateTime(2026, 5, 13, 0, 0, 1));
        DailyRewardHelper.UpdateDailyStatistic();
        Assert.Equal(0, data.dontGiveUpShowCount);
        // The refusals since the last show are kept: the offer may come again today.
        Assert.Equal(3, data.dontGiveUpCloseReviveCount);
        Assert.True(DontGiveUpOffer.ShouldShow());
    }
}
