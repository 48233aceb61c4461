/*
 * Checks two timed rewards, the free reward slots and the spin wheel, at fixed local times and
 * over restarts. Each host is opened with the type of the system under test, and Advance moves
 * time forward so that refills can fall due. Several tests write times or counts into the record,
 * save, and open a second host on the same folder to see what loading makes of them.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

public class FreeRewardSystemTests
{
    private static readonly DateTime kTen = new(2026, 5, 12, 10, 0, 0, DateTimeKind.Local);

    [Fact]
    public void AFreshRecord_HasTheCoins_FiveVideos_AndTwoIdleSlots()
    {
        using var run = new OfferHost(kTen, null, typeof(FreeRewardSystem));
        var s = FreeRewardSystem.Instance;
        // The counts go by slot index: slot 0 holds the coins, slot 1 the videos, and slots 2 and
        // 3 start empty with no timer running.
        Assert.Equal(new[] { 1, 5, 0, 0 }, s.m_data.freeCount);
        Assert.Null(s.GetNextFillDate(2));
        Assert.Null(s.GetMinNextFillDate());
        Assert.True(s.HasFreeReward());
    }

    /// <summary>
    /// Taking from slot 1 starts a ten-minute timer for slot 2, and taking from slot 2 would do the
    /// same for slot 3 if it were empty. Slot 0 refills on its own eight-hour timer.
    /// </summary>
    [Fact]
    public void TakenCoinsRefillAfterEightHours_AndTheVideoChainStartsEachTimerOnce()
    {
        using var run = new OfferHost(kTen, null, typeof(FreeRewardSystem));
        var s = FreeRewardSystem.Instance;
        s.CollectReward(0);
        Assert.Equal(kTen.AddHours(8), s.GetNextFillDate(0));
        s.CollectReward(1);
        var slot2 = s.GetNextFillDate(2);
        Assert.Equal(kTen.AddMinutes(10), slot2);
        run.Advance(TimeSpan.FromMinutes(3));
        s.CollectReward(1);
        // The second video is taken three minutes later, and the timer still ends at 10:10 instead
        // of moving to 10:13.
        Assert.Equal(slot2, s.GetNextFillDate(2));
        Assert.Equal(3, s.GetCount(1));
        // The nearest of the running timers wins: 10:10 for slot 2 against 18:00 for slot 0.
        Assert.Equal(kTen.AddMinutes(10), s.GetMinNextFillDate());

        run.Advance(TimeSpan.FromMinutes(7));
        Assert.Equal(1, s.GetCount(2));
        Assert.Null(s.GetNextFillDate(2));
        // Slot 3 already available: taking slot 2 then starts nothing for it.
        s.m_data.freeCount[3] = 1;
        s.CollectReward(2);
        Assert.Null(s.GetNextFillDate(3));

        // Ten minutes have already passed, so this brings the total to 7 h 59 min, one minute
        // short of the coins' refill.
        run.Advance(TimeSpan.FromHours(8) - TimeSpan.FromMinutes(11));
        Assert.Equal(0, s.GetCount(0));
        run.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(1, s.GetCount(0));
    }

    /// <summary>
    /// A stored time is cut to the slot's own limit and to whole minutes: 460 seconds becomes 7 ×
    /// 60 = 420, and 100000 seconds on slot 0 becomes eight hours, 28800.
    /// </summary>
    [Theory]
    [InlineData(3, 7200, 1800)]   // two hours ahead on a 30-minute slot: pulled to 30 minutes
    [InlineData(2, 460, 420)]     // 7 min 40 s ahead: whole minutes only
    [InlineData(0, 100000, 28800)]
    public void StoredRefillsAreRepairedAtLoad(int slot, int aheadSeconds, int expectedSeconds)
    {
        using var folder = new TempFolder();
        using (var first = new OfferHost(kTen, folder.Path, typeof(FreeRewardSystem)))
        {
            var d = FreeRewardSystem.Instance.m_data;
            d.freeCount[slot] = 0;
            // Written straight into the record in binary form, so the repair is left to the next
            // load.
            d.nextFillDates[slot] = kTen.AddSeconds(aheadSeconds).ToBinary();
            first.Save();
        }
        using var again = new OfferHost(kTen, folder.Path, typeof(FreeRewardSystem));
        Assert.Equal(kTen.AddSeconds(expectedSeconds), FreeRewardSystem.Instance.GetNextFillDate(slot));
    }

    [Fact]
    public void ANewDay_GivesFiveVideosAgain_AndCancelsNothingElse_AcrossARestart()
    {
        using var folder = new TempFolder();
        using (var first = new OfferHost(kTen, folder.Path, typeof(FreeRewardSystem)))
        {
            var s = FreeRewardSystem.Instance;
            s.CollectReward(0);
            for (int i = 0; i < 5; i++) s.CollectReward(1);
            Assert.Equal(0, s.GetCount(1));
            first.Save();
        }
        using (var sameDay = new OfferHost(kTen.AddHours(1), folder.Path, typeof(FreeRewardSystem)))
        {
            Assert.Equal(0, FreeRewardSystem.Instance.GetCount(1));
            Assert.Equal(0, FreeRewardSystem.Instance.GetCount(0));
        }
        // Fourteen hours after ten is midnight, the start of the next day.
        using var nextDay = new OfferHost(kTen.AddHours(14), folder.Path, typeof(FreeRewardSystem));
        var again = FreeRewardSystem.Instance;
        Assert.Equal(5, again.GetCount(1));
        // The 18:00 refill is already past, but no Advance has run on this host, so the coins are
        // still at 0 and their date still stands. The new day renews the videos and leaves slot 0
        // alone.
        Assert.Equal(0, again.GetCount(0));
        Assert.Equal(kTen.AddHours(8), again.GetNextFillDate(0));
    }
}

public class SpinWheelSystemTests
{
    private static readonly DateTime kNoon = new(2026, 5, 12, 12, 0, 0, DateTimeKind.Local);

    [Fact]
    public void AFreshRecord_HasOneVideoSpin_AndUnlockingGrantsTheFreeSpinOnce()
    {
        using var run = new OfferHost(kNoon, null, typeof(SpinWheelSystem));
        var s = SpinWheelSystem.Instance;
        Assert.True(s.HasFreeVideo());
        Assert.False(s.HasFreeSpin());
        // The spin from the first unlock is used up before the second call, so a repeated grant
        // would show as a free spin.
        s.SetUnlock();
        s.UseFreeSpin();
        s.SetUnlock();
        Assert.False(s.HasFreeSpin());
    }

    [Fact]
    public void AUsedVideoSpin_ComesBackAfter300s_AlsoOverARestart()
    {
        using var folder = new TempFolder();
        using (var first = new OfferHost(kNoon, folder.Path, typeof(SpinWheelSystem)))
        {
            var s = SpinWheelSystem.Instance;
            s.UseSpinWithVideo();
            Assert.False(s.HasFreeVideo());
            Assert.Equal(TimeSpan.FromSeconds(300), s.NextFreeVideoTimeSpan());
            // Checks both sides of the limit: still closed at 299 seconds, open at 300.
            first.Advance(TimeSpan.FromSeconds(299));
            Assert.False(s.HasFreeVideo());
            first.Advance(TimeSpan.FromSeconds(1));
            Assert.True(s.HasFreeVideo());
            // Used again at 12:05, so the spin is due at 12:10. The early host at 12:08 has 120
            // seconds left, and the late one at 12:11 finds it ready.
            s.UseSpinWithVideo();
            first.Advance(TimeSpan.FromSeconds(60));
            GameSystemManager.Instance.CollectAndSaveData(true);
        }
        using (var early = new OfferHost(kNoon.AddMinutes(8), folder.Path, typeof(SpinWheelSystem)))
        {
            Assert.False(SpinWheelSystem.Instance.HasFreeVideo());
            Assert.Equal(TimeSpan.FromSeconds(120), SpinWheelSystem.Instance.NextFreeVideoTimeSpan());
        }
        using var late = new OfferHost(kNoon.AddMinutes(11), folder.Path, typeof(SpinWheelSystem));
        Assert.True(SpinWheelSystem.Instance.HasFreeVideo());
    }

    /// <summary>
    /// A stored return 3600 seconds ahead is cut to the normal wait when loaded, so a wrong date
    /// cannot hold the spin back for longer than 300 seconds.
    /// </summary>
    [Fact]
    public void AReturnStoredAnHourAhead_WaitsOnly300s()
    {
        using var folder = new TempFolder();
        using (var first = new OfferHost(kNoon, folder.Path, typeof(SpinWheelSystem)))
        {
            var d = GameStorage.GetData();
            d.spinWheelFreeVideoCount = 0;
            d.spinWheelVideoNextFreeDate = kNoon.AddHours(1).ToBinary();
            first.Save();
        }
        using var again = new OfferHost(kNoon, folder.Path, typeof(SpinWheelSystem));
        Assert.Equal(TimeSpan.FromSeconds(300), SpinWheelSystem.Instance.NextFreeVideoTimeSpan());
    }
}
