using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.Offers;
using St = Tavik.DorEdaTreasureActivityStateType;

namespace Tavik.Tests.Events;

/// <summary>The ice-age treasure on the real map: the first run and its intro, the bar, and the waiting pot
/// claimed after a restart.</summary>
public class IceAgeMapTests
{
    private static void SetLocal(DateTime local) => Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    /// <summary>Steps until the panel is open, answering the offers' one-time pop-ups of the arrival (the wheel's
    /// first pointer, the promotion's first pop-up) as a player does.</summary>
    private static T WaitPanel<T>(AppRun run, int frames = 900) where T : UIPanel
    {
        for (int frame = 0; frame < frames; frame++)
        {
            var found = UIPanel.GetActivePanel<T>();
            if (found != null && found.IsShowCompleted()) return found;
            if (!OfferArrival.Answer(run, frame)) run.Host.Step();
        }
        Assert.Fail(typeof(T).Name + " open: not reached in " + frames + " frames");
        return null!;
    }

    /// <summary>Steps until the arrival is over and the map idle, answering the offers' pop-ups on the way.</summary>
    private static void WaitArrivalOver(AppRun run, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            if (run.Map!.m_levelMapContext.showCompleted && !run.Map.IsBusy && !OfferArrival.IsShowing(run)) return;
            if (!OfferArrival.Answer(run, frame)) run.Host.Step();
        }
        Assert.Fail("arrival over: not reached in " + frames + " frames");
    }

    private static void PassLevels(TempFolder folder, int passed)
    {
        using var first = new AppRun(folder.Path, () => SetLocal(new DateTime(2026, 12, 22, 9, 0, 0)));
        first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
        LevelManager.Instance.SetMainLevelForDebug(passed);
        GameStorage.GetData().dorEdaTreasureDataV1.abTestValue = 1;
        GameSystemManager.Instance.CollectAndSaveData(true);
    }

    [Fact]
    public void TheFirstArrivalPastTheLevel_StartsAFreeRun_ShowsTheIntroThenThePanel_AndTheBarFollowsTheRun()
    {
        using var folder = new TempFolder();
        PassLevels(folder, 20);
        using var run = new AppRun(folder.Path, () => SetLocal(new DateTime(2026, 12, 22, 10, 0, 0)));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");

        var intro = WaitPanel<DorEdaTreasureInfoPanel>(run);
        Assert.True(DorEdaTreasureSystem.IsActivityStarted());
        Assert.Equal(20, IceAge.Data.startLevelIndex);
        Assert.True(DorEdaTreasureSystem.IsIntroPopup());
        Assert.True(intro.m_descLabel!.ActiveSelf);
        // The player is past the event's level: the intro does not ask for it.
        Assert.False(intro.m_levelRequiredGameObject!.ActiveSelf);
        run.Host.Tap(intro.m_playButton!.GameObject);

        // The first intro's Start leads to the main panel: an empty pot, no collect, the track of the run.
        var main = WaitPanel<DorEdaTreasurePanel>(run);
        run.Host.RunUntil(() => !main.IsBusy, 120, "main panel idle");
        Assert.False(main.m_collectButton!.GameObject.ActiveSelf);
        Assert.All(main.m_collectedItemsUI, u => Assert.True(u.GameObject.ActiveSelf));
        Assert.True(main.m_countTimeGameObject!.ActiveSelf);
        run.Host.Tap(main.m_closeButton!.GameObject);
        WaitArrivalOver(run, 900);

        var bar = run.Map!.m_dorEdaTreasureBar!;
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(St.Progress, bar.m_state);
        Assert.True(bar.m_progressStateGameObject!.ActiveSelf);
        Assert.Equal(1, bar.m_progressBar!.m_rewardItems[0].m_level);
        // A tap on the bar in a run opens the main panel again.
        run.Host.Tap(bar.m_button!.GameObject);
        var again = WaitPanel<DorEdaTreasurePanel>(run);
        Assert.NotNull(again);
    }

    [Fact]
    public void BeforeTheEventsLevel_TheBarsInfoButton_OpensTheIntroAskingForTheLevel()
    {
        using var folder = new TempFolder();
        PassLevels(folder, 5);
        using var run = new AppRun(folder.Path, () => SetLocal(new DateTime(2026, 12, 22, 10, 0, 0)));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        WaitArrivalOver(run, 900);
        var bar = run.Map!.m_dorEdaTreasureBar!;
        Assert.Equal(St.Requirement, bar.m_state);
        run.Host.Tap(bar.m_infoButton!.GameObject);
        var intro = WaitPanel<DorEdaTreasureInfoPanel>(run);
        Assert.True(intro.m_levelRequiredGameObject!.ActiveInHierarchy);
        Assert.False(intro.m_timeOutGameObject!.ActiveSelf);
    }

    [Fact]
    public void AWaitingPotIsOfferedOnArrival_AndClaimingItGrantsAndSavesIt_AcrossARestart()
    {
        using var folder = new TempFolder();
        PassLevels(folder, 30);
        int coinsBefore;
        int potCoins;
        using (var run = new AppRun(folder.Path, () => SetLocal(new DateTime(2026, 12, 22, 10, 0, 0))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            var intro = WaitPanel<DorEdaTreasureInfoPanel>(run);
            run.Host.Tap(intro.m_closeButton!.GameObject);
            WaitArrivalOver(run, 900);
            for (int i = 0; i < 3; i++) DorEdaTreasureSystem.OnWinNewLevel();
            potCoins = DorEdaTreasureSystem.GetCollectedItems()![(int)GameItemName.Name.Coin]!.value;
            Assert.True(potCoins > 0);
            coinsBefore = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
            GameSystemManager.Instance.CollectAndSaveData(true);
        }
        // The next day: the run timed out with three steps, so its pot waits.
        using (var run = new AppRun(folder.Path, () => SetLocal(new DateTime(2026, 12, 23, 9, 0, 0))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            var offer = WaitPanel<DorEdaTreasureUnclaimedRewardsPanel>(run);
            Assert.True(DorEdaTreasureSystem.HasReward());
            var coinUi = offer.m_collectedItemsUI.Single(u => u.m_itemName == GameItemName.Name.Coin);
            run.Host.RunUntil(() => !offer.m_isBusy, 120, "offer idle");
            Assert.Equal("x" + potCoins, coinUi.m_count!.Text);
            run.Host.Tap(offer.m_claimButton!.GameObject);
            run.Host.RunUntil(() => !DorEdaTreasureSystem.HasReward(), 300, "claimed");
            Assert.Equal(coinsBefore + potCoins, Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
            WaitArrivalOver(run, 1800);
            Assert.Equal(St.ToOpen, DorEdaTreasureSystem.SolveState());
            Assert.Equal(St.ToOpen, run.Map!.m_dorEdaTreasureBar!.m_state);
        }
        // Granted means saved: the next launch has the coins and no pot.
        using (var run = new AppRun(folder.Path, () => SetLocal(new DateTime(2026, 12, 23, 9, 30, 0))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
            Assert.Equal(coinsBefore + potCoins, Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
            Assert.False(DorEdaTreasureSystem.HasReward());
        }
    }
}
