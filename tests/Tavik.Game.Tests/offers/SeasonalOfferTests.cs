/*
 * Runs the piggy bank, the Christmas packs, the Easter world and the infinity props against a
 * clock that the tests set. An OfferHost is opened at a chosen local time with the system types
 * under test, which are then driven through their static methods or their Instance and checked
 * through their getters or GameStorage. Time moves by SetLocal, by Advance, or by opening another
 * host on the same folder, where the saved state carries over.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

public class PiggyBankSystemTests
{
    /// <summary>
    /// Opens a host with the bank and gives the storage a fresh star array, so no level has been
    /// paid for yet. The level numbers used in a test must stay below the array's length.
    /// </summary>
    private static OfferHost Bank(int levels = 10)
    {
        var run = new OfferHost(new DateTime(2026, 5, 12, 9, 0, 0), null, typeof(PiggyBankSystem));
        GameStorage.GetData().piggyBankStar = new int[levels];
        return run;
    }

    /// <summary>
    /// A level pays only for stars it has not paid before: one star gives 10, three stars on the
    /// same level then give 15 + 20 = 35, and a repeat gives 0.
    /// </summary>
    [Fact]
    public void StarsPayTenFifteenTwenty_OnlyOnceEach_AndOnlyOnMainLevels()
    {
        using var run = Bank();
        Assert.Equal(10, PiggyBankSystem.AddStar(new LevelName(0, 2), 1));
        Assert.Equal(35, PiggyBankSystem.AddStar(new LevelName(0, 2), 3));
        Assert.Equal(0, PiggyBankSystem.AddStar(new LevelName(0, 2), 3));
        // The first part of the level name is 1 here, which is not a main level, so the same three
        // stars pay nothing.
        Assert.Equal(0, PiggyBankSystem.AddStar(new LevelName(1, 2), 3));
        Assert.Equal(45, PiggyBankSystem.GetCoin());
        // The balance rises from 45 to 90, so the argument is not simply added as coins.
        PiggyBankSystem.AddCoinForDebug(5);
        Assert.Equal(90, PiggyBankSystem.GetCoin());
    }

    /// <summary>
    /// The loaded product is shared, so writing the bank's balance into it would change it for
    /// every later reader. ProductForCoins puts the 1300 coins into a copy that keeps the product
    /// id.
    /// </summary>
    [Fact]
    public void APurchaseUsesItsOwnCopy_TheSharedProductKeepsItsAmount()
    {
        using var run = Bank();
        GameStorage.GetData().piggyBankCoin = 1300;
        GameStorage.GetData().piggyBankLevel = 2;
        Assert.True(PiggyBankSystem.IsPiggyBankFull());
        var shared = PiggyBankSystem.LoadProduct()!;
        int before = shared.gameItems[0].value;
        var copy = PiggyBankSystem.ProductForCoins(shared)!;
        Assert.Equal(1300, copy.gameItems[0].value);
        Assert.Equal(before, shared.gameItems[0].value);
        Assert.Equal(shared.productId, copy.productId);
        PiggyBankSystem.Buy();
        // Buying empties the bank and leaves the next pair of targets at 500 and 1400.
        Assert.Equal((500, 1400), PiggyBankSystem.GetCoinTarget());
        Assert.Equal(0, PiggyBankSystem.GetCoin());
    }

    /// <summary>
    /// PrepareRestore reads the balance before it empties the bank: 640 goes into the returned
    /// product, the coins drop to 0 and the level stands at 1. Another product comes back as the
    /// same object and leaves the level untouched.
    /// </summary>
    [Fact]
    public void ARestoredPiggyPurchase_PaysTheBankAndEmptiesIt_OtherProductsStayAsTheyAre()
    {
        using var run = Bank();
        GameStorage.GetData().piggyBankCoin = 640;
        var restored = PiggyBankSystem.PrepareRestore(PiggyBankSystem.LoadProduct())!;
        Assert.Equal(640, restored.gameItems[0].value);
        Assert.Equal(0, PiggyBankSystem.GetCoin());
        Assert.Equal(1, PiggyBankSystem.GetLevel());
        var coins = Resources.Load<TavikIAPProduct>("IAP/Products/Coins600");
        Assert.Same(coins, PiggyBankSystem.PrepareRestore(coins));
        Assert.Equal(1, PiggyBankSystem.GetLevel());
    }
}

public class ChristmasPromotionTests
{
    private static OfferHost At(DateTime now, string? folder = null) => new(now, folder, typeof(ChristmasPromotionSystem));

    /// <summary>
    /// A pack pays on seven calendar dates, the day of purchase included: 20 to 26.
    /// </summary>
    [Fact]
    public void APackBoughtOn20December_PaysOn20To26_AndNotOn27()
    {
        using var run = At(new DateTime(2026, 12, 20, 15, 0, 0));
        var s = ChristmasPromotionSystem.Instance;
        Assert.True(s.IsActivate());
        s.AddProduct(ChristmasPromotionName.Basic);
        for (int day = 20; day <= 26; day++)
        {
            // Days count by date and not by 24 hours: the first round is at 08:00 on the 20th,
            // earlier than the purchase at 15:00, and is still due.
            OfferHost.SetLocal(new DateTime(2026, 12, day, 8, 0, 0));
            Assert.True(s.HasDailyReward(), $"due on {day}");
            Assert.NotEmpty(s.GetReward());
            // GetReward marks the day as taken, so a second call on the same date comes back
            // empty.
            Assert.False(s.HasDailyReward());
            Assert.Empty(s.GetReward());
        }
        OfferHost.SetLocal(new DateTime(2026, 12, 27, 8, 0, 0));
        Assert.False(s.HasDailyReward());
        Assert.Empty(s.GetReward());
    }

    [Fact]
    public void TwoPacksDue_AreSummedPerItemKind_AndPeekingTakesNothing()
    {
        using var run = At(new DateTime(2026, 12, 21, 9, 0, 0));
        var s = ChristmasPromotionSystem.Instance;
        s.AddProduct(ChristmasPromotionName.Basic);
        s.AddProduct(ChristmasPromotionName.Basic);
        s.AddProduct(ChristmasPromotionName.Enhance);
        var peek = s.PeekReward();
        // Still due after the peek, so only GetReward uses up the day.
        Assert.True(s.HasDailyReward());
        var taken = s.GetReward();
        Assert.Equal(peek.Select(v => (v.item!.itemName, v.value)), taken.Select(v => (v.item!.itemName, v.value)));
        // Single throws if a kind occurs twice, so these lines also prove that equal kinds were
        // merged into one entry.
        Assert.Equal(400, taken.Single(v => v.item!.itemName == GameItemName.Name.Coin).value);
        Assert.Equal(3, taken.Single(v => v.item!.itemName == GameItemName.Name.Bomb).value);
        Assert.Equal(1, taken.Single(v => v.item!.itemName == GameItemName.Name.Rainbow).value);
    }

    /// <summary>
    /// The first and the last day both count: 15 December to 5 January, across the turn of the
    /// year.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 14, false)]
    [InlineData(2026, 12, 15, true)]
    [InlineData(2027, 1, 5, true)]
    [InlineData(2027, 1, 6, false)]
    [InlineData(2026, 7, 1, false)]
    public void ThePromotionRunsByTheDatesOfItsConfiguration(int year, int month, int day, bool active)
    {
        using var run = At(new DateTime(year, month, day, 12, 0, 0));
        var s = ChristmasPromotionSystem.Instance;
        Assert.Equal(active, s.IsActivate());
        // A pack added outside the dates is remembered as bought, yet pays nothing: the newbie
        // check holds in every case, while the reward follows the dates.
        s.AddProduct(ChristmasPromotionName.Newbie);
        Assert.Equal(active, s.HasDailyReward());
        Assert.True(s.IsNewbiePackBought());
    }
}

public class EasterSystemTests
{
    /// <summary>
    /// Plays one run of the game at the given moment and returns the state it reached. The Easter
    /// levels and the bundle name must be in place before Reload, which works from them, and the
    /// save must come before the host is disposed, because the next call on the same folder starts
    /// from it.
    /// </summary>
    private static MiniWorldState LoadAt(DateTime now, string folder, Action? before = null)
    {
        using var run = new OfferHost(now, folder, typeof(LevelManager), typeof(EasterSystem));
        before?.Invoke();
        var s = EasterSystem.Instance;
        LevelManager.Instance.AddLevel(new List<LevelDef> { new(), new() }, "Easter", -1, false);
        GameDataConfig.DefaultInstance.GetConfig()!.easterLevelBundleName = "Easter";
        s.Reload();
        run.Save();
        return s.GetState();
    }

    /// <summary>
    /// The loads build on each other through the folder. On 6 April the world saved as started is
    /// reported as ended, and the load a day later finds none.
    /// </summary>
    [Fact]
    public void TheWorldFollowsTheCalendar_AndAnEndedWorldStartsAfreshNextLoad()
    {
        using var folder = new TempFolder();
        Assert.Equal(MiniWorldState.None, LoadAt(new DateTime(2027, 3, 10, 12, 0, 0), folder.Path));
        Assert.Equal(MiniWorldState.Foreshow, LoadAt(new DateTime(2027, 3, 20, 12, 0, 0), folder.Path));
        // Read after that run's host is disposed, so it relies on GameStorage still holding the
        // run's data.
        Assert.Equal(2027, GameStorage.GetData().easterData!.activatedYear);
        Assert.Equal(MiniWorldState.Started, LoadAt(new DateTime(2027, 4, 1, 12, 0, 0), folder.Path));
        Assert.Equal(MiniWorldState.Ended, LoadAt(new DateTime(2027, 4, 6, 12, 0, 0), folder.Path));
        Assert.Equal(MiniWorldState.None, LoadAt(new DateTime(2027, 4, 7, 12, 0, 0), folder.Path));
    }
}

public class InfinityPropsTests
{
    /// <summary>
    /// At 01:30 on the 12th the next opening is 02:00 on the 13th, 24.5 hours away, and not the
    /// 02:00 half an hour ahead.
    /// </summary>
    [Fact]
    public void TheEventDayStartsAt0200_ChestsOpenInOrder_AndANewDayStartsAgain()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 1, 30, 0), null, typeof(InfinityPropsSystem));
        var s = InfinityPropsSystem.Instance;
        Assert.Equal(new DateTime(2026, 5, 13, 2, 0, 0), InfinityPropsSystem.GetNextOpenTime());
        InfinityPropsSystem.Unlock();
        // Twelve collected items are enough for two chests but not for the third.
        InfinityPropsSystem.AddCollection(12);
        InfinityPropsSystem.GetLevel();
        Assert.True(InfinityPropsSystem.CollectNextReward());
        Assert.True(InfinityPropsSystem.CanLevelUp());
        Assert.True(InfinityPropsSystem.CollectNextReward());
        Assert.False(InfinityPropsSystem.CollectNextReward());
        // 12 + 40 would be 52, but the count stops at 25, where collecting is closed and the last
        // chest can be opened.
        InfinityPropsSystem.AddCollection(40);
        Assert.Equal(25, InfinityPropsSystem.GetCollectionCount());
        Assert.False(InfinityPropsSystem.CanDoCollection());
        Assert.True(InfinityPropsSystem.CollectNextReward());
        Assert.True(InfinityPropsSystem.IsCompleted());
        Assert.Equal(15, InfinityPropsSystem.GetReward(3).items[0].time);
        Assert.Equal(5, InfinityPropsSystem.GetReward(1).items[0].time);

        int restarts = 0;
        s.m_onRestartEvent += () => restarts++;
        // Goes to 01:59 on the 13th, just short of the restart; the next step of two minutes
        // crosses 02:00.
        run.Advance(TimeSpan.FromHours(24.5) - TimeSpan.FromMinutes(1));
        Assert.Equal(0, restarts);
        run.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1, restarts);
        Assert.Equal(0, InfinityPropsSystem.GetLevel());
        Assert.Equal(0, InfinityPropsSystem.GetCollectionCount());
        // The restart clears the level and the count but keeps the unlock.
        Assert.True(InfinityPropsSystem.IsUnlocked());
    }

    [Fact]
    public void TimedBoostersCountDownByFramesAndOfflineTime_NotBelowZero()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 10, 0, 0), null, typeof(InfinityPropsSystem));
        var item = Player.Instance.m_inventory.GetItem(GameItemName.Name.SuperShooter)!;
        item.ChangeGameItemTime(30);
        run.Host.Step(10);
        // Ten frames take about a second off the 30; the range leaves room for the exact frame
        // length.
        Assert.InRange(item.time, 28.5f, 29.5f);
        // 100 seconds offline exceed the 29 or so left, so the time must stop at zero.
        InfinityPropsSystem.Instance.OnRestoreOfflineTime(100);
        run.Host.Step(2);
        Assert.Equal(0f, item.time);
    }

    /// <summary>
    /// Shots are recorded as they happen but count as boosters only once the targets exist. Targets
    /// added afterwards still find the earlier shots: two fireballs and a rainbow make 3, and the
    /// 40 coloured bubbles on the board stay out.
    /// </summary>
    [Fact]
    public void AWonGame_HandsTheBoostersShotToTheInfinityProps_InOrder()
    {
        using var run = new OfferHost(new DateTime(2026, 5, 12, 10, 0, 0), null, typeof(InfinityPropsSystem));
        InfinityPropsSystem.Unlock();
        var statistic = new InGameCollectionStatistic();
        statistic.RestartStatistic();
        statistic.CollectShootBubble(new BubbleDef { prefabType = BubblePrefab.Type.FireBall });
        statistic.CollectShootBubble(new BubbleDef { prefabType = BubblePrefab.Type.FireBall });
        statistic.CollectShootBubble(new BubbleDef { prefabType = BubblePrefab.Type.Rainbow });
        statistic.CollectOnboardBubble(BubblePrefab.Type.Color, 40);
        Assert.Equal(0, statistic.GetCollectedBoosterCount());
        Assert.False(statistic.HasAnyCollected());
        statistic.AddAnyBoosterCollectTarget();
        // Adding the targets a second time must not count the shots twice.
        statistic.AddAnyBoosterCollectTarget();
        Assert.Equal(4, statistic.ShootTargets.Count);
        Assert.Equal(3, statistic.GetCollectedBoosterCount());
        CollectionActivityManager.OnCollectFromGameResult(0, statistic);
        Assert.Equal(3, InfinityPropsSystem.GetTempCollectionCount());
        statistic.RestartStatistic();
        Assert.Equal(0, statistic.GetCollectedBoosterCount());
        Assert.Equal(0, statistic.GetCollectedOnboardBubbleCount(BubblePrefab.Type.Color));
    }
}
