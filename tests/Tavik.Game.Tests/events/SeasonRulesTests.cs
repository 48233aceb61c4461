/*
 * Drives RegularSeasonSystem and EndlessTreasureSystem directly, with no map or screen, and checks
 * the state they report after each step. Season and Packs build short ladders with known costs,
 * rewards and paid packs, so the expected numbers can be worked out by hand. Where a system is
 * needed, a CoreHost is opened first, and where dates matter the clock is set before the activity
 * starts. The pure date rules take a date as argument and need neither.
 */
using Tavik.EndlessTreasureNS;
using Tavik.Engine;
using Tavik.RegularSeason;
using Tavik.Tests.Core;
using Tavik.Tests.Services;
using TreasurePacks = Tavik.EndlessTreasureNS.EndlessTreasureData;

namespace Tavik.Tests.Events;

/// <summary>The calendar and ladder rules of the regular season and the endless treasure, on a small run with
/// the systems alone and the game's clock set to chosen local dates.</summary>
public sealed class SeasonRulesTests
{
    /// <summary>
    /// Without arguments the system keeps its own ladder. Otherwise needs[i] is the cost of
    /// entering level i from the one below, and level i pays 10 * (i + 1) coins free and one bomb
    /// for VIP: Season(0, 50) has a free level 0 with 10 coins and a level 1 that costs 50 and pays
    /// 20.
    /// </summary>
    private static RegularSeasonSystem Season(params int[] needs)
    {
        var season = CoreHost.AddSystem<RegularSeasonSystem>("Season");
        if (needs.Length > 0)
        {
            var def = DataAsset.Create<RegularSeasonDef>();
            for (int i = 0; i < needs.Length; i++)
                def.items.Add(new RegularSeasonDef.ItemDef
                {
                    level = i,
                    collection = needs[i],
                    freeRewardItems = { new GameItemValue { itemPath = "Items/Coin", value = 10 * (i + 1) } },
                    vipRewardItems = { new GameItemValue { itemPath = "Items/Bomb", value = 1 } },
                });
            season.m_def = def;
            // The claim flags are indexed by level, so they must be made again at the length of
            // the new ladder.
            season.GetData().freeCollection = new bool[needs.Length];
            season.GetData().vipCollection = new bool[needs.Length];
        }
        return season;
    }

    /// <summary>
    /// The end is midnight at the start of the second-last day: 30 March, or 28 February in a leap
    /// year. December differs, as its season runs on through January, so 5 December 2022 ends on 30
    /// January 2023.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 15, 2026, 3, 30)]
    [InlineData(2024, 2, 10, 2024, 2, 28)]
    [InlineData(2026, 4, 1, 2026, 4, 29)]
    [InlineData(2022, 12, 5, 2023, 1, 30)]
    [InlineData(2023, 1, 2, 2023, 1, 30)]
    public void ASeasonRunsFromTheFirstToTheSecondLastDay(int y, int m, int d, int ey, int em, int ed)
    {
        var (start, end) = RegularSeasonSystem.CalculateTime(new DateTime(y, m, d, 13, 0, 0, DateTimeKind.Local));
        Assert.Equal(new DateTime(y, m, 1), start);
        Assert.Equal(new DateTime(ey, em, ed), end);
    }

    [Fact]
    public void OnTheLastTwoDaysNoSeasonCanStart_AndAStartedOneEndsAtTheSecondLastDay_OrWhenTheClockGoesBack()
    {
        using var run = new CoreHost();
        ServiceHost.SetLocal(new DateTime(2026, 3, 30, 12, 0, 0));
        Assert.Equal(RegularSeasonActivityState.StateType.None, RegularSeasonSystem.SolveState());
        ServiceHost.SetLocal(new DateTime(2026, 3, 1, 0, 5, 0));
        Assert.Equal(RegularSeasonActivityState.StateType.WillStart, RegularSeasonSystem.SolveFullState().stateType);
        Assert.Equal(35, RegularSeasonSystem.SolveFullState().levelRequired);

        var season = Season();
        season.StartActivity();
        Assert.True(season.IsActivityStarted());
        // In spite of its name, timeToEnd holds the date of the end and not a remaining span.
        Assert.Equal(new DateTime(2026, 3, 30), season.GetState().timeToEnd);
        // The end is exclusive: at 23:59 on the 29th the season still runs, and at 00:00 on the
        // 30th it is over.
        ServiceHost.SetLocal(new DateTime(2026, 3, 29, 23, 59, 0));
        Assert.False(season.ShouldCurrentActivityCompleted());
        ServiceHost.SetLocal(new DateTime(2026, 3, 30, 0, 0, 0));
        Assert.True(season.ShouldCurrentActivityCompleted());
        // A clock set before the season's first day also counts as over, so turning it back does
        // not prolong a season.
        ServiceHost.SetLocal(new DateTime(2026, 2, 27, 23, 0, 0));
        Assert.True(season.ShouldCurrentActivityCompleted());
        // ShouldCurrentActivityCompleted just answers the question; this call is what closes the
        // season and stops collecting.
        season.CompleteCurrentActivity();
        Assert.True(season.IsCompleted());
        Assert.False(RegularSeasonSystem.CanCollectItem());
    }

    [Fact]
    public void PouringCollections_ClimbsSeveralLevels_KeepsTheRest_AndDropsWhatPassesTheLastLevel()
    {
        using var run = new CoreHost();
        ServiceHost.SetLocal(new DateTime(2026, 3, 3, 10, 0, 0));
        var season = Season(0, 50, 50, 100);
        season.StartActivity();
        // A started season stands at level -1. Adding 0 is enough to enter level 0, because that
        // level costs nothing.
        season.AddCollection(0);
        Assert.Equal(0, season.GetData().level);
        season.AddCollection(30);
        // 30 + 120 = 150 pays 50 for level 1 and 50 for level 2; the remaining 50 is kept towards
        // level 3, which costs 100.
        season.AddCollection(120);
        Assert.Equal(2, season.GetData().level);
        Assert.Equal(50, season.GetData().collectionInLevel);
        // The argument is what would be added to the 50 already held, so 49 makes 99 and falls one
        // short.
        Assert.False(season.CanUpgradeToNextLevel(49));
        Assert.True(season.CanUpgradeToNextLevel(50));
        // A negative amount is ignored and takes nothing away.
        season.AddCollection(-5);
        Assert.Equal(50, season.GetData().collectionInLevel);
        // 50 + 1000 pays the 100 for level 3, the last one, and the other 950 are dropped because
        // no level is left to use them.
        season.AddCollection(1000);
        Assert.Equal(3, season.GetData().level);
        Assert.Equal(0, season.GetData().collectionInLevel);
        Assert.False(season.CanUpgradeToNextLevel(1000));
    }

    [Fact]
    public void RewardStates_FollowTheLevelAndTheVip_AndTheSettlementMergesWhatWasNotClaimed()
    {
        using var run = new CoreHost();
        ServiceHost.SetLocal(new DateTime(2026, 3, 3, 10, 0, 0));
        var season = Season(0, 50, 50);
        season.StartActivity();
        // Level -1 still looks at level 0.
        Assert.True(season.HasAnyToCollect());
        // From level -1 this pays 0 for level 0 and 50 for level 1, with 10 left, which count
        // again at the settlement below.
        season.AddCollection(60);
        Assert.Equal(1, season.GetData().level);
        Assert.Equal(RegularSeasonItemState.StateType.Collectable, season.GetItemState(1, RegularSeasonRewardType.Free).stateType);
        var vip = season.GetItemState(1, RegularSeasonRewardType.Vip);
        // The two locks are reported apart: at a reached level just the VIP is missing, while
        // level 2 lacks both.
        Assert.Equal((RegularSeasonItemState.StateType.Lock, false, true), (vip.stateType, vip.levelLocked, vip.vipLocked));
        var far = season.GetItemState(2, RegularSeasonRewardType.Vip);
        Assert.Equal((true, true), (far.levelLocked, far.vipLocked));
        // Index 3 is past the three levels and gives None instead of throwing.
        Assert.Equal(RegularSeasonItemState.StateType.None, season.GetItemState(3, RegularSeasonRewardType.Free).stateType);

        season.SetItemCollected(RegularSeasonRewardType.Free, 0);
        Assert.Equal(RegularSeasonItemState.StateType.Collected, season.GetItemState(0, RegularSeasonRewardType.Free).stateType);
        season.ActivateVip();
        Assert.Equal(RegularSeasonItemState.StateType.Collectable, season.GetItemState(0, RegularSeasonRewardType.Vip).stateType);

        var items = season.ClaimCollectable();
        // Level 1's free coins (20) and both levels' VIP bombs; level 0's coins were claimed already.
        Assert.Equal(new[] { (GameItemName.Name.Coin, 20), (GameItemName.Name.Bomb, 2) },
            items.Select(i => (i.item!.itemName, i.value)).ToArray());
        Assert.False(season.HasAnyToCollect());
        // Claiming marks what it returns as collected, so a second settlement is empty.
        Assert.Empty(season.ClaimCollectable());

        // Collections won after the last opening of the screen still reach their levels when the season ends.
        RegularSeasonSystem.AddCollectionInCache(50);
        // Completing pours the cache in first: the 10 left over and these 50 cover the 50 for
        // level 2, whose 30 coins and bomb are then owed.
        season.CompleteCurrentActivity();
        Assert.Equal(2, season.GetData().level);
        Assert.Equal(0, season.GetData().collectionInCache);
        Assert.Equal(new[] { (GameItemName.Name.Coin, 30), (GameItemName.Name.Bomb, 1) },
            season.ClaimCollectable().Select(i => (i.item!.itemName, i.value)).ToArray());
    }

    [Fact]
    public void AStoredRecordOfAnotherVersionIsReset_AndALevelOutsideTheLadderIsClamped()
    {
        using var run = new CoreHost();
        // Stored before the system is added, because the system checks the record as it comes up.
        // Version 21 is refused as a whole, so the season is not started and stands at -1.
        GameStorage.GetData().regularSeasonData = new RegularSeasonData { version = 21, isStarted = true, level = 4 };
        var season = Season();
        Assert.False(season.IsActivityStarted());
        Assert.Equal(-1, season.GetData().level);
        Assert.Equal(season.m_def.items.Count, season.GetData().freeCollection.Length);
        // The first system must be gone before a second one can come up and read the next record.
        EngineObject.DestroyImmediate(season.GameObject);
        run.Host.Step();

        // With the accepted version 22 the record is repaired instead: level 999 becomes the last
        // level, and the single claim flag is kept while the array grows to the ladder's length.
        GameStorage.GetData().regularSeasonData = new RegularSeasonData { version = 22, isStarted = true, level = 999, freeCollection = new[] { true } };
        var again = Season();
        Assert.Equal(again.GetLastLevel(), again.GetData().level);
        Assert.True(again.GetData().freeCollection[0]);
        Assert.Equal(again.m_def.items.Count, again.GetData().freeCollection.Length);
    }

    /// <summary>
    /// Windows start on days 1, 7, 13, 19 and 25, and a window's end is the next one's start, so
    /// day 7 belongs to the second. The last ends on the month's last day, which makes it six days
    /// in March but three in a February of 28 days.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 1, 1, 7)]
    [InlineData(2026, 3, 6, 1, 7)]
    [InlineData(2026, 3, 7, 7, 13)]
    [InlineData(2026, 3, 30, 25, 31)]
    [InlineData(2026, 2, 27, 25, 28)]
    [InlineData(2026, 4, 29, 25, 30)]
    public void EndlessTreasureWindows_AreSixDays_TheLastEndingOnTheMonthsLastDay(int y, int m, int d, int s, int e)
    {
        var range = EndlessTreasureSystem.GetDateRange(new DateTime(y, m, d, 18, 0, 0, DateTimeKind.Local));
        Assert.NotNull(range);
        Assert.Equal(new DateTime(y, m, s), range!.Value.start);
        Assert.Equal(new DateTime(y, m, 1).AddDays(e - 1), range.Value.end);
    }

    /// <summary>
    /// The end of the last window is exclusive and the next window starts on the 1st, so this one
    /// day has no range.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 31)]
    [InlineData(2026, 2, 28)]
    [InlineData(2026, 4, 30)]
    public void TheLastDayOfAMonthLiesInNoWindow(int y, int m, int d) =>
        Assert.Null(EndlessTreasureSystem.GetDateRange(new DateTime(y, m, d, 9, 0, 0, DateTimeKind.Local)));

    /// <summary>
    /// A pack without a product is free; true stands for a paid one.
    /// </summary>
    private static TreasurePacks Packs(params bool[] paid)
    {
        var data = DataAsset.Create<TreasurePacks>();
        foreach (bool p in paid)
            data.packs.Add(new TreasurePacks.PackData
            {
                iapProduct = p ? new TavikIAPProduct { productId = "test.pack" } : null,
                items = { new GameItemValue { itemPath = "Items/Coin", value = 5 } },
            });
        return data;
    }

    [Fact]
    public void ARunUnlocksUpToTheFirstPaidPack_ABuyOpensTheFreePacksAfterIt_AndTheRunEndsWithItsWindow()
    {
        using var run = new CoreHost();
        ServiceHost.SetLocal(new DateTime(2026, 3, 26, 9, 0, 0));
        var go = new GameObject("Treasure");
        // The object stays inactive until m_data is set, so the system comes up with the test's
        // packs.
        go.SetActive(false);
        var treasure = go.AddComponent<EndlessTreasureSystem>();
        treasure.m_data = Packs(false, false, true, false, false, true);
        go.SetActive(true);
        Assert.Equal(EndlessTreasureActivityState.Requirement, treasure.SolveActivityState());
        treasure.SetRequirementIsMeet();
        treasure.UpdateActivityState();
        Assert.Equal(EndlessTreasureActivityState.Playing, treasure.SolveActivityState());
        // Packs 0 and 1 are free and pack 2 is paid, so the run begins at 0 with everything up to
        // 1 unlocked. Unlocking 2 also opens the free packs 3 and 4 and stops before the paid pack
        // 5.
        Assert.Equal((0, 1), treasure.GetLevelInfo());
        treasure.UnlockLevel(2);
        Assert.Equal(4, treasure.GetLevelInfo().unlockedLevel);
        Assert.Equal(new DateTime(2026, 3, 31), treasure.GetCurActivityExpiredDate());

        ServiceHost.SetLocal(new DateTime(2026, 3, 31, 0, 0, 1));
        treasure.UpdateActivityState();
        Assert.Equal(EndlessTreasureActivityState.None, treasure.SolveActivityState());
        Assert.Equal((0, 0), treasure.GetLevelInfo());

        // A new window starts a new run without the requirement being met a second time.
        ServiceHost.SetLocal(new DateTime(2026, 4, 1, 0, 0, 1));
        treasure.UpdateActivityState();
        Assert.Equal(EndlessTreasureActivityState.Playing, treasure.SolveActivityState());
        // Ten steps over six packs stop at 6, one past the last index, which is what makes the run
        // Completed.
        for (int i = 0; i < 10; i++) treasure.LevelUp();
        Assert.Equal(6, treasure.GetLevelInfo().level);
        Assert.Equal(EndlessTreasureActivityState.Completed, treasure.SolveActivityState());
    }

    /// <summary>
    /// -1 means that no pack is open from the start, either because the first is paid or because
    /// there are none; with free packs alone the result is the last index.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false }, -1)]
    [InlineData(new[] { false, false, false }, 2)]
    [InlineData(new bool[0], -1)]
    public void TheDefaultFreeLevelIsTheLastPackBeforeTheFirstPaidOne(bool[] paid, int expected) =>
        Assert.Equal(expected, Packs(paid).GetDefaultFreeLevel());

    [Fact]
    public void TheDeveloperOptions_StartASeasonAndATreasureRunNow()
    {
        using var run = new CoreHost();
        ServiceHost.SetLocal(new DateTime(2026, 3, 14, 10, 0, 0));
        var season = Season();
        var go = new GameObject("Treasure");
        go.SetActive(false);
        var treasure = go.AddComponent<EndlessTreasureSystem>();
        treasure.m_data = Packs(false, true);
        go.SetActive(true);
        // A level other than the starting one shows that the option resets the season to -1.
        season.GetData().level = 3;

        Assert.True(DeveloperActions.Get("Season", "Start a season now")!.Run());
        Assert.True(season.IsActivityStarted());
        Assert.Equal(-1, season.GetData().level);
        // The option starts a run though the test has not met the requirement; 14 March lies in
        // the window from the 13th to the 19th.
        Assert.True(DeveloperActions.Get("Endless treasure", "Start a run now")!.Run());
        Assert.Equal(EndlessTreasureActivityState.Playing, treasure.SolveActivityState());
        Assert.Equal(new DateTime(2026, 3, 19), treasure.GetCurActivityExpiredDate());
        Assert.True(DeveloperActions.Get("Endless treasure", "Stop the run")!.Run());
        // The date is still inside the window, so stopping leads to ReadyToStart and not to None.
        Assert.Equal(EndlessTreasureActivityState.ReadyToStart, treasure.SolveActivityState());
    }
}
