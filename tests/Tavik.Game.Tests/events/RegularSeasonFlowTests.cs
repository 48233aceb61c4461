using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.RegularSeason.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.Tests.LevelPlay;
using Tavik.Tests.Offers;
using static Tavik.Tests.Events.SeasonWorld;

namespace Tavik.Tests.Events;

/// <summary>A season from its start to its end on the game's clock, as a player goes through it on the map:
/// the screen that opens by itself, claims, the VIP bought in the stand-in store, the settlement at the end,
/// and restarts in between.</summary>
public sealed class RegularSeasonFlowTests
{
    private static RegularSeasonActivityEntryIcon Icon(AppRun run) => run.Map!.m_entryIconManager!.GetEntryIcon<RegularSeasonActivityEntryIcon>()!;

    private static void Close(AppRun run, RegularSeasonActivityUI screen)
    {
        run.Host.Tap(screen.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !EngineObject.IsAlive(screen), 60, "season screen closed");
        WaitMapIdle(run);
    }

    private static RegularSeasonUI_ListItem Row(RegularSeasonActivityUI screen, int level) => screen.m_listView!.m_items[level];

    [Fact]
    public void ASeason_FromItsStartToItsEnd_CountsWins_ClaimsFreeAndVip_AndNeverGrantsTwiceAcrossRestarts()
    {
        using var folder = new TempFolder();
        PrepareFolder(folder);
        int coinsAfterClaims, bombsAfterClaims;
        using (var run = OnTheMapWithSeasonScreen(folder, kMarch3, out var screen))
        {
            // The first arrival of the month starts the season and its first level, which needs nothing, opens the screen.
            Assert.True(Season.IsActivityStarted());
            Assert.Equal(0, Season.GetData().level);
            Assert.Equal(RegularSeasonItemState.StateType.Collectable, Season.GetItemState(0, RegularSeasonRewardType.Free).stateType);
            int coins = Amount(GameItemName.Name.Coin);
            run.Host.Tap(Row(screen, 0).m_freeContainer!.m_claimButton!.GameObject);
            run.Host.RunUntil(() => !screen.IsBusy(), 120, "claim over");
            Assert.Equal(coins + 50, Amount(GameItemName.Name.Coin));
            // The VIP reward of a reached level stays locked without VIP.
            Assert.Equal(RegularSeasonItemState.StateType.Lock, Season.GetItemState(0, RegularSeasonRewardType.Vip).stateType);
            Close(run, screen);
            Assert.True(Icon(run).GameObject.ActiveSelf);

            // Won levels add to the cache (as the win hands them over); the next arrival pours them in.
            RegularSeasonSystem.AddCollectionInCache(90);
            GrantSave.SaveNow();
        }

        using (var run = OnTheMapWithSeasonScreen(folder, kMarch3.AddDays(5), out var screen))
        {
            Assert.Equal(1, Season.GetData().level);
            Assert.Equal(30, Season.GetData().collectionInLevel);
            Assert.Equal(0, Season.GetData().collectionInCache);
            Assert.Equal("30/80", screen.m_levelProgressView!.m_progressLabel!.Text);

            // VIP through the stand-in store: the reached VIP rewards turn claimable, the earlier ones too.
            run.Host.Tap(screen.m_activateVipButton!.GameObject);
            BuyRegularSeasonVipPanel? vip = null;
            run.Host.RunUntil(() => (vip = screen.m_vipPanel) != null && vip.IsShowCompleted(), 120, "VIP panel open");
            run.Host.Step(3);
            run.Host.Tap(vip!.m_buyButton!.GameObject);
            run.Host.Tap(WaitStoreDialog(run).m_confirmButton!.GameObject);
            run.Host.RunUntil(() => !screen.IsBusy() && !screen.m_activateVipButton.GameObject.ActiveSelf, 600, "VIP bought and shown");
            Assert.Equal(RegularSeasonItemState.StateType.Collectable, Season.GetItemState(0, RegularSeasonRewardType.Vip).stateType);
            Assert.True(Row(screen, 0).m_vipContainer!.m_claimButton!.GameObject.ActiveSelf);

            int gems = Amount(GameItemName.Name.Gem);
            run.Host.Tap(Row(screen, 0).m_vipContainer!.m_claimButton!.GameObject);
            run.Host.RunUntil(() => !screen.IsBusy(), 120, "VIP claim over");
            Assert.Equal(gems + 5, Amount(GameItemName.Name.Gem));
            // A second tap on the claimed reward opens its hint and grants nothing.
            run.Host.Tap(Row(screen, 0).m_vipContainer!.m_frameRect!.GameObject);
            run.Host.Step(3);
            Assert.Equal(gems + 5, Amount(GameItemName.Name.Gem));
            Assert.Equal(RegularSeasonUI_RewardHint.Message.RewardIsCollected, screen.m_rewardHint!.m_currentMessage);
            coinsAfterClaims = Amount(GameItemName.Name.Coin);
            bombsAfterClaims = Amount(GameItemName.Name.Bomb);
            Close(run, screen);
        }

        // A restart (a kill right after the claims: they were saved as they were granted) keeps them once.
        using (var run = OnTheMap(folder, kMarch3.AddDays(6)))
        {
            Assert.True(Season.HasVip());
            Assert.True(Season.GetData().freeCollection[0] && Season.GetData().vipCollection[0]);
            Assert.Equal(coinsAfterClaims, Amount(GameItemName.Name.Coin));
            Assert.True(Icon(run).IsRedDotShown, "level 1's rewards wait");
        }

        // The season's end: what was reached and not claimed comes in the claim panel, once.
        using (var run = new AppRun(folder.Path, () => Tavik.Tests.Services.ServiceHost.SetLocal(new DateTime(2026, 3, 30, 9, 0, 0))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown at the season's end");
            ClaimRegularSeasonRewardPanel? claim = null;
            run.Host.RunUntil(() => (claim = UIPanel.GetActivePanel<ClaimRegularSeasonRewardPanel>()) != null && claim.IsShowCompleted(), 900, "claim panel open");
            Assert.True(Season.IsCompleted());
            // Level 1: its free bomb and its VIP 200 coins.
            Assert.Equal(new[] { (GameItemName.Name.Coin, 200), (GameItemName.Name.Bomb, 1) }, claim!.m_itemValues.Select(v => (v.item!.itemName, v.value)).ToArray());
            run.Host.Step(3);
            run.Host.Tap(claim.m_claimButton!.GameObject);
            run.Host.Tap(claim.m_claimButton!.GameObject);
            MapProbe.WaitArrived(run);
            WaitMapIdle(run);
            Assert.Equal(coinsAfterClaims + 200, Amount(GameItemName.Name.Coin));
            Assert.Equal(bombsAfterClaims + 1, Amount(GameItemName.Name.Bomb));
            Assert.True(Season.GetData().claim);
            Assert.False(Icon(run).GameObject.ActiveSelf);
        }

        using (var run = OnTheMap(folder, new DateTime(2026, 3, 30, 12, 0, 0)))
        {
            Assert.Null(UIPanel.GetActivePanel<ClaimRegularSeasonRewardPanel>());
            Assert.Equal(coinsAfterClaims + 200, Amount(GameItemName.Name.Coin));
            Assert.Equal(bombsAfterClaims + 1, Amount(GameItemName.Name.Bomb));
        }
    }

    [Fact]
    public void AKillBeforeTheSettlementIsTaken_ShowsTheClaimPanelAgain_AndTheRewardsArriveOnce()
    {
        using var folder = new TempFolder();
        PrepareFolder(folder);
        using (var run = OnTheMapWithSeasonScreen(folder, kMarch3, out var screen)) Close(run, screen);
        int coins;
        using (var run = new AppRun(folder.Path, () => Tavik.Tests.Services.ServiceHost.SetLocal(new DateTime(2026, 4, 1, 9, 0, 0))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown after the season");
            run.Host.RunUntil(() => UIPanel.GetActivePanel<ClaimRegularSeasonRewardPanel>() is { } p && p.IsShowCompleted(), 900, "claim panel open");
            coins = Amount(GameItemName.Name.Coin);
            // Something saves while the panel waits; then the game is killed.
            GrantSave.SaveNow();
        }
        using (var run = new AppRun(folder.Path, () => Tavik.Tests.Services.ServiceHost.SetLocal(new DateTime(2026, 4, 1, 10, 0, 0))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown again");
            ClaimRegularSeasonRewardPanel? claim = null;
            run.Host.RunUntil(() => (claim = UIPanel.GetActivePanel<ClaimRegularSeasonRewardPanel>()) != null && claim.IsShowCompleted(), 900, "claim panel again");
            run.Host.Step(3);
            // Only level 0's free coins were owed: VIP was never bought.
            Assert.Equal(new[] { (GameItemName.Name.Coin, 50) }, claim!.m_itemValues.Select(v => (v.item!.itemName, v.value)).ToArray());
            run.Host.Tap(claim.m_claimButton!.GameObject);
            MapProbe.WaitArrived(run);
            Assert.Equal(coins + 50, Amount(GameItemName.Name.Coin));
        }
    }

    [Fact]
    public void AKillRightAfterTheVipIsPaid_KeepsTheVip()
    {
        using var folder = new TempFolder();
        PrepareFolder(folder);
        using (var run = OnTheMapWithSeasonScreen(folder, kMarch3, out var screen))
        {
            run.Host.Tap(screen.m_activateVipButton!.GameObject);
            BuyRegularSeasonVipPanel? vip = null;
            run.Host.RunUntil(() => (vip = screen.m_vipPanel) != null && vip.IsShowCompleted(), 120, "VIP panel open");
            run.Host.Step(3);
            run.Host.Tap(vip!.m_buyButton!.GameObject);
            run.Host.Tap(WaitStoreDialog(run).m_confirmButton!.GameObject);
            // Killed in the frame the purchase was recorded, before the panel or the screen go on.
            run.Host.RunUntil(() => TavikIAP.Instance.m_productRecord.ProductIds.Any(), 600, "purchase recorded");
        }
        using var again = OnTheMap(folder, kMarch3.AddHours(1));
        Assert.True(Season.HasVip());
        Assert.Equal(RegularSeasonItemState.StateType.Collectable, Season.GetItemState(0, RegularSeasonRewardType.Vip).stateType);
    }

    private static AppRun OnTheMapWithSeasonScreen(TempFolder folder, DateTime local, out RegularSeasonActivityUI screen)
    {
        var run = new AppRun(folder.Path, () => Tavik.Tests.Services.ServiceHost.SetLocal(local));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // The arrival's first-time pointers and one-time pop-ups come before the queued season screen.
        for (int frame = 0; frame < 2400 && EngineObject.FindObjectOfType<RegularSeasonActivityUI>() == null; frame++)
        {
            if (OfferArrival.Answer(run, frame)) continue;
            if (run.Map != null && AutoPlayer.TopPanel(run.Map.m_scenePanelManager) is { } panel && EventPanelAutoPlay.ButtonFor(panel) is { } next)
                run.Host.Tap(next.GameObject);
            else run.Host.Step();
        }
        screen = WaitSeasonScreenIdle(run);
        return run;
    }

    [Theory]
    [InlineData(26, 0, "2Days")]
    [InlineData(5, 7, "05H 07M")]
    public void TheTimeLeft_ReadsDaysRoundedUp_OrHoursAndMinutes(int hours, int minutes, string expected) =>
        Assert.Equal(expected, RegularSeasonUI_TimeView.FormatLeft(new TimeSpan(hours, minutes, 0)));

    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(30, 50, 0.5f)]
    [InlineData(0, 100, 1f)]
    public void TheBarCounts_ForThePartItCrosses_AtLeastHalfASecond_AndACountToNothingDoesNotDivideByZero(int from, int to, float seconds) =>
        Assert.Equal(seconds, RegularSeasonUI_LevelProgressView.CountSeconds(from, to));
}
