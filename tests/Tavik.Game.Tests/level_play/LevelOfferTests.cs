/*
 * Plays the flows around a level: the lives shop, pause and quit, and the offers shown before a
 * level or after a refused revive. Most tests boot level 1, set up a case by writing to the live
 * inventory, the lives or the stored data, then tap real buttons and wait for the panel that
 * should follow. Taps usually go through TapThroughAds, because an ad overlay may be covering the
 * game. Waits are bounded in frames, and a check that something did not happen comes after steps
 * or a wait that would have let it happen.
 */
using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay;

/// <summary>The level's offers, pause, quit and lives flows, played through real frames of the headless game.</summary>
public sealed class LevelOfferTests
{
    /// <summary>Out of shots with the revive declined: the lose panel.</summary>
    private static LosePanel LoseLevel(LevelRun run)
    {
        // Firing the one shot left empties the turret, which opens the revive panel. This relies
        // on that shot not clearing the board.
        run.LeaveShots(1);
        run.FireBestShot();
        run.TapThroughAds(run.WaitPanel<RevivePanel>().m_closeButton!);
        return run.WaitPanel<LosePanel>();
    }

    [Fact]
    public void ALossWithNoLives_OpensTheLivesShop_ARefillThere_PlaysTheLevelAgain()
    {
        using var run = new LevelRun().StartFirstLevel();
        var lose = LoseLevel(run);
        // Lives are emptied and coins raised after the loss, so the retry is refused for lives
        // while the refill can be paid.
        LivesSystem.Instance.ResetLivesForDebug();
        Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.SetValue(5000);
        run.TapThroughAds(lose.m_playButton!);
        var shop = run.WaitPanel<LivesShopPanel>();
        Assert.True(run.Context.gameIsPaused);
        int coins = run.Coins;

        run.TapThroughAds(shop.m_refillItem.button!);
        // The shop is busy while it shows the refill, so the results are read once it is done.
        run.Host.RunUntil(() => !shop.m_isBusy, 900, "refill shown");
        Assert.Equal(coins - shop.m_coinToRefill, run.Coins);
        Assert.Equal(LivesSystem.kLivesFullCount, LivesSystem.Instance.GetLivesCount());
        // The payment must already be on disk here, while the shop is still open.
        Assert.Equal(run.Coins, SavedInventory.Amount(run.Run.DataPath, GameItemName.Name.Coin));

        // Closing the shop with lives in hand goes on with the retry, so the level starts again
        // without a second tap on play.
        run.TapThroughAds(shop.m_closeButton!);
        run.WaitLevelStarted(new LevelName(0, 0));
        Assert.Equal(2, run.Status.playCount);
    }

    [Fact]
    public void TheRefill_IgnoresATapWithOneCoinTooFew()
    {
        using var run = new LevelRun().StartFirstLevel();
        var lose = LoseLevel(run);
        LivesSystem.Instance.ResetLivesForDebug();
        run.TapThroughAds(lose.m_playButton!);
        var shop = run.WaitPanel<LivesShopPanel>();
        var coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!;
        // One below the price is the nearest balance that must be refused.
        coins.SetValue(shop.m_coinToRefill - 1);
        run.TapThroughAds(shop.m_refillItem.button!);
        // Gives a wrong purchase some frames to show up before its absence is checked.
        run.Host.Step(10);
        Assert.Equal(shop.m_coinToRefill - 1, coins.value);
        Assert.Equal(0, LivesSystem.Instance.GetLivesCount());
        // Looks through the parameters of each recorded event, so a refused tap must also leave no
        // trace of a shop purchase there.
        Assert.DoesNotContain(run.Run.Recorder.Records, r => r.parameters.Values.Any(v => v is string s && s == "livesShop"));
    }

    /// <summary>
    /// Leaves a running level twice through the pause menu, by restart and by home. Cancelling the
    /// warning must change no count, while confirming it must record a loss.
    /// </summary>
    [Fact]
    public void TheQuitWarningsCancel_KeepsTheLevelRunning_AndItsOk_EndsItAsALoss()
    {
        using var run = new LevelRun().StartFirstLevel();
        // A shot has to be fired first, since a restart before any shot asks nothing and no
        // warning would open.
        run.FireBestShot();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        int shots = run.Turret.GetBubbleCount();

        run.TapThroughAds(run.Game.m_hud.m_pauseButton!);
        var pause = run.WaitPanel<BubblePausePanel>();
        Assert.Equal("Level 1", pause.m_levelNameLabel!.Text);
        run.TapThroughAds(pause.m_restartButton!);
        var quit = run.WaitPanel<QuitGamePanel>();
        Assert.True(run.Context.gameIsPaused);
        // The back key does not answer the warning.
        quit.OnBackKeyClick();
        // The handler is called directly, and the code still at None shows that the panel is
        // waiting for an answer.
        Assert.Equal(QuitGamePanel.CompletionCode.None, quit.m_completionCode);
        run.TapThroughAds(quit.m_closeButton!);
        run.Host.RunUntil(() => run.IsReadyToShoot, 600, "play goes on");
        Assert.False(run.Context.gameIsCompleted);
        // The cancelled restart neither used a shot nor began a new play.
        Assert.Equal(shots, run.Turret.GetBubbleCount());
        Assert.Equal(1, run.Status.playCount);
        Assert.Equal(0, run.Status.loseCount);

        // Home, confirmed: the run ends through the lose panel.
        run.Host.RunUntil(() => run.Game.m_scenePanelManager!.GetActivePanel<BubblePausePanel>() == null && run.Game.m_scenePanelManager.GetActivePanel<QuitGamePanel>() == null, 300, "pause menu and warning gone");
        run.TapThroughAds(run.Game.m_hud.m_pauseButton!);
        run.TapThroughAds(run.WaitPanel<BubblePausePanel>().m_homeButton!);
        run.TapThroughAds(run.WaitPanel<QuitGamePanel>().m_okButton!);
        run.WaitPanel<LosePanel>();
        Assert.Equal(LevelResultStatus.Lose, run.Context.levelResultStatus);
        // Quitting goes straight to the lose panel, with no revive offered on the way.
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<RevivePanel>());
    }

    [Fact]
    public void RestartBeforeAnyShot_AsksNothing_AndPlaysAgain()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        run.TapThroughAds(run.Game.m_hud.m_pauseButton!);
        run.TapThroughAds(run.WaitPanel<BubblePausePanel>().m_restartButton!);
        // The level's name is the same after a restart, so the play count of 2 is what shows that
        // the new play has begun.
        run.Host.RunUntil(() => run.Status.playCount == 2 && run.IsReadyToShoot, 1200, "level restarted");
        Assert.Equal(0, run.Status.loseCount);
        // The panel may have come and gone by now, so the log is searched as well as the loss
        // count.
        Assert.Equal(0, run.Run.CountLog("QuitGamePanel"));
    }

    /// <summary>
    /// One refusal is too few and two are enough for the day's first offer. After one show, two no
    /// longer suffice, and three do only if enough time has passed: 700 seconds is enough, 300 is
    /// not. Nine refusals are still due after four shows but not after five.
    /// </summary>
    [Theory]
    // refusals, shows today, seconds since the last show (-1: none since start), due
    [InlineData(1, 0, -1, false)]
    [InlineData(2, 0, -1, true)]
    [InlineData(2, 1, -1, false)]
    [InlineData(3, 1, 700, true)]
    [InlineData(3, 1, 300, false)]
    [InlineData(9, 5, -1, false)]
    [InlineData(9, 4, -1, true)]
    public void TheDontGiveUpRule(int refusals, int shows, int secondsSinceShow, bool due)
    {
        using var run = new LevelRun().StartFirstLevel();
        var data = GameStorage.GetData();
        data.dontGiveUpCloseReviveCount = refusals;
        data.dontGiveUpShowCount = shows;
        // Static, so a value left by an earlier test in the process has to be cleared.
        DontGiveUpOffer.sLastShowTime = 0f;
        if (secondsSinceShow >= 0)
        {
            DontGiveUpOffer.sLastShowTime = Time.UnscaledTime;
            // The last show is set to now and the game is stepped forward, so the gap comes from
            // the game's own clock.
            run.Host.StepSeconds(secondsSinceShow);
        }
        Assert.Equal(due, DontGiveUpOffer.ShouldShow());
    }

    [Fact]
    public void TheDontGiveUpOffer_ComesAfterTheSecondRefusedRevive_AndItsCountsAreSaved()
    {
        using var run = new LevelRun().StartFirstLevel();
        // The offer needs a product and its price, so the store must be up before the revive is
        // refused.
        run.Host.RunUntil(() => TavikIAP.Instance.m_isIapInitialized, 120, "store up");
        var data = GameStorage.GetData();
        // One refusal is already on the books, so the single one below is the second.
        data.dontGiveUpCloseReviveCount = 1;
        run.LeaveShots(1);
        run.FireBestShot();
        run.TapThroughAds(run.WaitPanel<RevivePanel>().m_closeButton!);
        var offer = run.WaitPanel<DontGiveUpOfferPanel>();
        // Showing the offer uses up the refusals, 2 back to 0, and adds one to the day's shows.
        Assert.Equal((0, 1), (data.dontGiveUpCloseReviveCount, data.dontGiveUpShowCount));
        Assert.NotNull(offer.m_product);
        run.Host.RunUntil(() => !offer.m_isBusy, 120, "price shown");
        Assert.Contains("1.99", offer.m_priceLabel!.Text);
        offer.OnBackKeyClick();
        Assert.Equal(OfferPackPanel.CompletionCode.None, offer.m_completionCode);
        run.TapThroughAds(offer.m_closeButton!);
        run.WaitPanel<LosePanel>();

        // The next refusal counts again but is not enough for a second offer.
        DontGiveUpOffer.AddCloseReviveCount();
        // One refusal after one show is below what the rule asks for.
        Assert.False(DontGiveUpOffer.ShouldShow());
        GrantSave.SaveNow();
        // Restarted later the same day: the day's counts are kept.
        using var again = new AppRun(run.Run.DataPath, () => Clock.Set(new HostOptions().ClockStartUtc.AddHours(1)));
        // The second app boots on the same data folder with its clock set an hour past the host's
        // usual start, so the counts it reads come from the save.
        again.RunUntilInitCompleted();
        Assert.Equal((1, 1), (GameStorage.GetData().dontGiveUpCloseReviveCount, GameStorage.GetData().dontGiveUpShowCount));
    }

    [Fact]
    public void AHardLevel_OffersItsPackOnce_AndTheMarkIsSaved()
    {
        using var run = new LevelRun().StartFirstLevel();
        // Takes the first hard level from the level data, so the test does not depend on its
        // number. It throws if there is none.
        var hard = LevelManager.Instance.GetLevelInfo(0)!.levels.First(l => l.isHardLevel);
        run.Game.StartGame(new BubbleGameStartParam { levelName = hard.levelName });
        var offer = run.WaitPanel<SpecialLevelOfferPanel>();
        // The mark is set as soon as the offer opens, before the player answers it.
        Assert.True(SpecialLevelOffer.IsLevelMarked(hard.levelName.index));
        // The level waits behind the offer and starts only once that is closed.
        Assert.False(run.Context.gameIsStarted);
        run.Host.RunUntil(() => !offer.m_isBusy, 120, "offer ready");
        run.TapThroughAds(offer.m_closeButton!);
        run.Host.RunUntil(() => run.IsReadyToShoot, 1800, "hard level started");
        Assert.Contains(hard.levelName.index, GameStorage.GetData().specialLevelOfferMarked);

        run.Game.StartGame(new BubbleGameStartParam { levelName = hard.levelName });
        run.Host.RunUntil(() => run.Status.playCount == 2 && run.IsReadyToShoot, 1800, "hard level again");
        // Checked once the second play accepts a shot, by which time an offer would have held up
        // the start.
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<SpecialLevelOfferPanel>());
    }

    [Fact]
    public void ALostNeverWonLevel_OffersARandomBoosterForAVideo_AndTheBoosterFillsItsButton()
    {
        using var run = new LevelRun().StartFirstLevel();
        var level = new LevelName(0, 19);
        var item = LevelManager.Instance.GetLevel(level)!;
        // One loss and no win is the state that brings up the gift panel.
        item.loseCount = 1;
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        var panel = run.WaitPanel<RandomBoosterPanel>();
        Assert.True(run.Context.gameIsPaused);
        run.Host.RunUntil(() => !panel.m_isBusy, 120, "buttons shown");
        // The skip cannot be used in its first second.
        panel.OnSkipClick();
        // The skip handler was called as soon as the buttons appeared, and the panel must still be
        // without an answer.
        Assert.Equal(RandomBoosterPanel.CompletionCode.None, panel.m_completionCode);
        run.TapThroughAds(panel.m_watchButton!);
        // The long limit leaves room for the video as well as the level's start.
        run.Host.RunUntil(() => run.IsReadyToShoot, 3000, "level started after the gift");
        Assert.Contains(WatchVideoSource.RandomBooster, run.Context.watchedRewardVideos);
        // The gift is random, so it is enough that some booster's energy is full.
        Assert.Contains(run.Game.m_boosterManager.m_boosters, b => b.IsEnergyFull());
    }

    [Fact]
    public void TheMapsLivesCounter_OpensTheLivesShop()
    {
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        run.TapThroughAds(win.m_closeButton!);
        // The counter is tapped only once the map has finished its arrival and is not busy.
        run.Host.RunUntil(() => run.Run.IsMapShown && run.Run.Map!.m_levelMapContext.showCompleted && !run.Run.Map.IsBusy, 1800, "map idle");
        run.TapThroughAds(run.Run.Map!.m_hud!.m_livesCountView!);
        LivesShopPanel? shop = null;
        // The panel is looked up again on each frame and kept in the local, so the code below
        // works with the one that finished opening.
        run.Host.RunUntil(() => (shop = UIPanel.GetActivePanel<LivesShopPanel>()) != null && shop.IsShowCompleted(), 240, "lives shop open");
        // An open shop keeps the map busy, and closing it must release the map again.
        Assert.True(run.Run.Map.IsBusy);
        run.Host.Tap(shop!.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !run.Run.Map.IsBusy && UIPanel.GetActivePanel<LivesShopPanel>() == null, 240, "map idle again");
    }
}

