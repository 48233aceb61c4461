using Tavik.EndlessTreasureNS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.RegularSeason.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.UINS.EndlessTreasureNS;
using static Tavik.Tests.Events.SeasonWorld;

namespace Tavik.Tests.Events;

/// <summary>The endless treasure as a player goes through it: the map's icon opens the panel, the packs come
/// strictly in order, a paid pack is bought in the stand-in store (once cancelled, once confirmed).</summary>
public sealed class EndlessTreasureFlowTests
{
    private static readonly DateTime kDay = new(2026, 3, 8, 10, 0, 0);

    private static AppRun OnTheMapIdle(TempFolder folder, DateTime local)
    {
        var run = new AppRun(folder.Path, () => Tavik.Tests.Services.ServiceHost.SetLocal(local));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // The season's first opening comes by itself on the first visit of a month.
        var screen = EngineObject.FindObjectOfType<RegularSeasonActivityUI>();
        for (int i = 0; i < 300 && screen == null && !(run.Map!.m_levelMapContext.showCompleted && !run.Map.IsBusy); i++)
        {
            run.Host.Step();
            screen = EngineObject.FindObjectOfType<RegularSeasonActivityUI>();
        }
        if (screen != null)
        {
            screen = WaitSeasonScreenIdle(run);
            run.Host.Tap(screen.m_closeButton!.GameObject);
        }
        MapProbe.WaitArrived(run);
        WaitMapIdle(run);
        run.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized, 120, "store up");
        return run;
    }

    private static EndlessTreasurePanel Open(AppRun run)
    {
        var icon = run.Map!.m_entryIconManager!.GetEntryIcon<EndlessTreasureEntryIcon>()!;
        Assert.True(icon.GameObject.ActiveSelf);
        run.Host.Tap(icon.GameObject);
        return WaitTreasureIdle(run);
    }

    private static EndlessTreasureUI_Card Top(EndlessTreasurePanel panel) => panel.m_manager!.m_cards[0];

    private static void Claim(AppRun run, EndlessTreasurePanel panel)
    {
        run.Host.Tap(Top(panel).m_collectButton!.GameObject);
        run.Host.Step(2);
        run.Host.RunUntil(() => !panel.IsBusy(), 600, "claim over");
        run.Host.Step(2);
    }

    [Fact]
    public void ThePacksComeInOrder_ALockedCardOnlyShakes_ACancelledBuyChangesNothing_AndABoughtPackOpensTheFreeOnesAfterIt()
    {
        using var folder = new TempFolder();
        PrepareFolder(folder);
        var packs = new List<(int coins, int bombs)>();
        using (var run = OnTheMapIdle(folder, kDay))
        {
            Assert.Equal(EndlessTreasureActivityState.Playing, Treasure.SolveActivityState());
            var panel = Open(run);
            Assert.Equal(new[] { 0, 1, 2, 3 }, panel.m_manager!.m_cards.Take(4).Select(c => c.m_level).ToArray());
            Assert.False(panel.m_manager.m_cards[4].GameObject.ActiveSelf);
            Assert.True(panel.m_manager.m_cards[1].IsLock());

            // A tap on a locked card shakes its lock and shows the hint; nothing is claimed.
            int coins = Amount(GameItemName.Name.Coin);
            run.Host.Tap(panel.m_manager.m_cards[1].m_collectButton!.GameObject);
            run.Host.Step(3);
            Assert.Equal(1, panel.m_manager.m_cards[1].m_lockShakeCount);
            Assert.Equal(0, Treasure.GetLevelInfo().level);
            Assert.Equal(coins, Amount(GameItemName.Name.Coin));

            // Pack 0 (50 coins) and pack 1 (a bomb) are free; the column moves up each time.
            int bombs = Amount(GameItemName.Name.Bomb);
            Claim(run, panel);
            Assert.Equal(coins + 50, Amount(GameItemName.Name.Coin));
            Assert.Equal(1, Top(panel).m_level);
            Assert.Equal(4, panel.m_manager.m_cards[3].m_level);
            Assert.True(panel.m_manager.m_cards[3].GameObject.ActiveSelf);
            Claim(run, panel);
            Assert.Equal(bombs + 1, Amount(GameItemName.Name.Bomb));

            // Pack 2 is paid: a cancelled purchase leaves everything as it was.
            Assert.Equal(2, Top(panel).m_level);
            Assert.True(Top(panel).m_priceLabel!.GameObject.ActiveSelf);
            run.Host.Tap(Top(panel).m_collectButton!.GameObject);
            run.Host.Tap(WaitStoreDialog(run).m_cancelButton!.GameObject);
            run.Host.RunUntil(() => !TavikIAP.Instance.m_isPurchasing && !AppResource.Instance.IsShowingIapLoadingView(), 600, "purchase over");
            run.Host.Step(5);
            Assert.Equal((2, 1), Treasure.GetLevelInfo());
            Assert.Equal(coins + 50, Amount(GameItemName.Name.Coin));
            Assert.True(run.Log.Contains("EndlessTreasure, BuyProductCo False"));

            // Confirmed: the pack's items arrive and the free packs after it open, up to the next paid one.
            run.Host.Tap(Top(panel).m_collectButton!.GameObject);
            run.Host.Tap(WaitStoreDialog(run).m_confirmButton!.GameObject);
            run.Host.RunUntil(() => Treasure.GetLevelInfo().level == 3, 600, "bought pack claimed");
            run.Host.RunUntil(() => !panel.IsBusy(), 600, "claim over");
            Assert.Equal(coins + 50 + 600, Amount(GameItemName.Name.Coin));
            Assert.Equal(bombs + 1 + 2, Amount(GameItemName.Name.Bomb));
            Assert.Equal(4, Treasure.GetLevelInfo().unlockedLevel);
            Assert.True(Top(panel).m_freeLabelGameObject!.ActiveSelf);
            packs.Add((Amount(GameItemName.Name.Coin), Amount(GameItemName.Name.Bomb)));
            Assert.Single(TavikIAP.Instance.m_productRecord.ProductIds);
        }

        // A restart keeps the run where it was and the items once.
        using (var run = OnTheMapIdle(folder, kDay.AddHours(2)))
        {
            Assert.Equal((3, 4), Treasure.GetLevelInfo());
            Assert.Equal(packs[0], (Amount(GameItemName.Name.Coin), Amount(GameItemName.Name.Bomb)));
            var panel = Open(run);
            Assert.Equal(3, Top(panel).m_level);
        }

        // The next window starts a new run from the first pack.
        using (var run = OnTheMapIdle(folder, kDay.AddDays(6)))
        {
            Assert.Equal((0, 1), Treasure.GetLevelInfo());
        }
    }

    [Fact]
    public void APackPurchaseDeliveredAgainByTheStore_MovesTheRunOnAsABoughtOneDoes_AndGrantsItsItemsOnce()
    {
        using var folder = new TempFolder();
        PrepareFolder(folder);
        int coins, bombs;
        string productId;
        using (var run = OnTheMapIdle(folder, kDay))
        {
            var panel = Open(run);
            Claim(run, panel);
            Claim(run, panel);
            Assert.Equal((2, 1), Treasure.GetLevelInfo());
            productId = Treasure.m_data.packs[2].iapProduct!.productId;
            coins = Amount(GameItemName.Name.Coin);
            bombs = Amount(GameItemName.Name.Bomb);
        }
        // The store took the payment for pack 2 and the game was killed before granting it: the purchase is
        // still open at the store and is delivered again at the next start.
        var pending = new DesktopStore.PendingFile();
        pending.purchases.Add(new DesktopStore.PendingPurchase { productId = productId, transactionId = "fake-redelivered-1" });
        File.WriteAllText(Path.Combine(folder.Path, DesktopStore.kPendingFileName), Json.ToJson(pending));

        using (var run = OnTheMapIdle(folder, kDay.AddHours(1)))
        {
            run.Host.RunUntil(() => TavikIAP.Instance.m_productRecord.HasTransaction("fake-redelivered-1") && DesktopStore.ReadPending().purchases.Count == 0, 300, "redelivery granted and closed");
            Assert.Equal((3, 4), Treasure.GetLevelInfo());
            Assert.Equal(coins + 600, Amount(GameItemName.Name.Coin));
            Assert.Equal(bombs + 2, Amount(GameItemName.Name.Bomb));
            var panel = Open(run);
            Assert.Equal(3, Top(panel).m_level);
            Assert.True(Top(panel).m_freeLabelGameObject!.ActiveSelf);
        }

        using (var again = OnTheMapIdle(folder, kDay.AddHours(2)))
        {
            Assert.Equal((3, 4), Treasure.GetLevelInfo());
            Assert.Equal(coins + 600, Amount(GameItemName.Name.Coin));
        }
    }

    [Fact]
    public void APackWithMoreRewardsThanCells_ShowsItsBox_AndATapListsThemInThePreview_ASecondTapClosesIt()
    {
        using var folder = new TempFolder();
        PrepareFolder(folder);
        using var run = OnTheMapIdle(folder, kDay);
        // Pack 11 (the last paid one) holds seven rewards; bring it to the top.
        var s = Treasure;
        s.UnlockLevel(11);
        for (int i = 0; i < 11; i++) s.LevelUp();
        var panel = Open(run);
        var top = Top(panel);
        Assert.Equal(11, top.m_level);
        Assert.True(top.m_treasureBox!.GameObject.ActiveSelf);
        Assert.False(top.m_itemContainerGameObject!.ActiveSelf);

        run.Host.Tap(top.m_treasureBox.m_button!.GameObject);
        run.Host.Step(2);
        var preview = panel.m_manager!.m_preview!.m_curPreview;
        Assert.NotNull(preview);
        // Seven rewards: four above, three and a placeholder below.
        Assert.Equal(new[] { 0, 1, 2, 3 }, preview!.m_row2);
        Assert.Equal(new[] { 4, 5, 6, -1 }, preview.m_row1);

        run.Host.Tap(top.m_treasureBox.m_button!.GameObject);
        run.Host.Step(2);
        Assert.Null(panel.m_manager.m_preview.m_curPreview);
        run.Host.Step(20);
        Assert.Null(panel.m_manager.m_preview.m_curPreview);
    }
}
