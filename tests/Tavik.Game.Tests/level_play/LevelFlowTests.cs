/*
 * Plays levels from boot to their end on the headless host and checks what each ending leaves
 * behind: score, stars, coins, save files, seed and the next screen. A LevelRun boots the app,
 * fires shots and waits for panels, and its Game, Context and Status are looked up afresh on each
 * read, so after a level change they describe the level now on screen. Managers such as
 * LevelManager and Player are process-wide instances, which is why a restart test disposes one run
 * before it boots the next. The last tests call the star and seed rules directly, with no game
 * running.
 */
using Tavik.BubbleGameNS;
using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay;

/// <summary>Whole levels played on the headless host through the real game scene: the win with its
/// record and the next level, and the loss with its revive and retry.</summary>
public sealed class LevelFlowTests
{
    /// <summary>
    /// Follows one win through score, stars, coins and save file, then into the next level by the
    /// panel's own button.
    /// </summary>
    [Fact]
    public void Level1_IsPlayedToAWin_Recorded_ThenNextStartsLevel2()
    {
        using var run = new LevelRun().StartFirstLevel();
        var level1 = new LevelName(0, 0);
        Assert.Equal(level1, run.Context.levelName);
        Assert.Equal(BubbleGameTargetType.ClearAllColorBubble, run.Game.m_gameTarget.m_targetType);
        // The play is counted when the level starts, before any shot is fired.
        Assert.Equal(1, run.Status.playCount);
        // Taken before the win, so that the payout can be checked as a difference.
        int coinsBefore = run.Coins;
        var def = run.Context.levelDef!;

        // Returns only once the win panel is fully open, so the result fields below are settled
        // and its button can be tapped.
        var win = run.PlayToWin();
        var c = run.Context;
        Assert.Equal(LevelResultStatus.Win, c.levelResultStatus);
        Assert.True(c.isFirstWin);
        // Every remaining shot became exactly the points the win predicted.
        Assert.Equal(run.Game.m_predictedScore, run.Game.Score);
        Assert.Equal(c.newScore, run.Game.m_predictedScore);
        Assert.False(run.Run.Log.Contains("Score is difference"));
        Assert.Equal(BubbleGame.ScoreToStar(c.newScore, def.scores), c.stars);
        // The line above compares the stars with the same function's answer. This range also rules
        // out a win with no stars.
        Assert.InRange(c.stars, 1, 3);
        var status = LevelManager.Instance.GetLevel(level1)!.status;
        Assert.Equal((1, c.stars, c.newScore), (status.winCount, status.rate, status.score));
        Assert.Equal(CoinSystem.Instance.GetWinCoinForLevel(level1, c.stars), c.coinWin);
        Assert.Equal(coinsBefore + c.coinWin, run.Coins);
        // The win wrote the group's progress.
        var saved = File.ReadAllText(Path.Combine(run.Run.DataPath, "LD_Main"));
        // This is a search in the raw file text, so it depends on the key's spelling and on there
        // being no space after the colon.
        Assert.Contains("\"score\":" + c.newScore, saved);

        run.Host.Tap(win.m_nextButton!.GameObject);
        run.WaitLevelStarted(new LevelName(0, 1));
        Assert.True(LevelManager.Instance.GetLevel(new LevelName(0, 1))!.status.isUnlock);
        // Status now belongs to level 2, so 1 here is that level's own first play and not a
        // leftover count.
        Assert.Equal(1, run.Status.playCount);
        Assert.False(run.Context.gameIsCompleted);
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    /// <summary>A copy of the data folder as a kill at this moment leaves it.</summary>
    private static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so the target must exist first. An existing folder is
        // left as it is.
        Directory.CreateDirectory(to);
        // Copies top-level files only, and throws if a file of that name is already in the target.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>
    /// Copies the data folder while the win panel is still open, then boots a second app on the
    /// copy to see what had reached the disk by then.
    /// </summary>
    [Fact]
    public void AKillOnTheWinPanel_LosesNeitherTheCoinsNorTheNextLevel_AndTheRestartGoesToTheMap()
    {
        // Declared first so that it is disposed last, after the restarted app that uses the
        // folder.
        using var killed = new TempFolder();
        int coins, coinWin, stars, score;
        // The block ends the first app before the second boots, since both work through the same
        // static instances. The numbers needed later are carried out in locals.
        using (var run = new LevelRun().StartFirstLevel())
        {
            run.PlayToWin();
            Assert.True(run.Context.isFirstWin);
            (coins, coinWin, stars, score) = (run.Coins, run.Context.coinWin, run.Context.stars, run.Context.newScore);
            // Without a payout the coin check after the restart would prove nothing.
            Assert.True(coinWin > 0);
            // Copied before the run is disposed, so nothing written during shutdown can get into
            // the copy.
            CopyFolder(run.Run.DataPath, killed.Path);
        }

        // Uses AppRun directly because StartFirstLevel waits for a level on screen, while this
        // player should land on the map.
        using var restart = new AppRun(killed.Path);
        restart.RunUntilInitCompleted();
        restart.RunUntilEntryLeft(() => restart.IsMapShown, "the map after the restart");
        Assert.False(BubbleSceneManager.s_sceneIsStarted);
        Assert.Equal(coins, Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
        var first = LevelManager.Instance.GetMainLevel(0)!.status;
        Assert.Equal((1, stars, score), (first.winCount, first.rate, first.score));
        Assert.True(LevelManager.Instance.GetMainLevel(1)!.status.isUnlock);
        Assert.Equal(2, Player.Instance.GetPlayerLevel());
        // The map's target is read only after its arrival has finished, here within 600 frames.
        restart.Host.RunUntil(() => restart.Map!.m_levelMapContext.showCompleted, 600, "map arrival over");
        Assert.Equal(new LevelName(0, 1), restart.Map!.m_levelMapContext.targetLevelName);
        Assert.Equal(0, restart.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void TheShotCountUnderTheTurret_ShowsTheTurretsCount_AfterEveryShot()
    {
        using var run = new LevelRun().StartFirstLevel();
        // The label is looked up once and its text read again after each shot, so it must stay the
        // same component throughout the level.
        var label = run.Turret.m_playerBubbleCountLabel!.GameObject.GetComponent<TextRenderer>()!;
        var shown = new List<string>();
        for (int i = 0; i < 3 && !run.Context.gameIsCompleted; i++)
        {
            run.FireBestShot();
            run.Host.RunUntil(() => run.IsReadyToShoot || run.Context.gameIsCompleted, 900, "ready again");
            // The shot may have cleared the board. A completed level leaves the loop before its
            // label is compared.
            if (run.Context.gameIsCompleted) break;
            Assert.Equal(IntToStringStatic.GetString(run.Turret.GetBubbleCount()), label.Text);
            shown.Add(label.Text);
        }
        // Each shot must show a new number, so a label stuck on one value fails here.
        Assert.Equal(shown.Count, shown.Distinct().Count());
        // An empty list would pass the distinct check, so at least one shot must have been
        // compared.
        Assert.NotEmpty(shown);
    }

    [Fact]
    public void ClosingTheWinPanel_GoesToTheMap_WithTheNextLevelOpen()
    {
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        run.Host.Tap(win.m_closeButton!.GameObject);
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 600, "map shown");
        // The map gets its knowledge of the win from this start context: the level just played,
        // its result, and that the player did not ask to play on.
        var context = Assert.IsType<LevelMapStartContext>(LevelSceneManager.Instance.m_gameStartContext);
        Assert.Equal((new LevelName(0, 0), LevelResultStatus.Win, false), (context.focusLevel, context.levelResultStatus, context.playNext));
        Assert.True(LevelManager.Instance.GetLevel(new LevelName(0, 1))!.status.isUnlock);
        run.Host.RunUntil(() => run.Run.Map!.m_levelMapContext.showCompleted, 600, "map arrival over");
        // The map is opened with level 1 in focus but ends with level 2 as its target.
        Assert.Equal(new LevelName(0, 1), run.Run.Map!.m_levelMapContext.targetLevelName);
    }

    /// <summary>
    /// Runs out of shots twice in one play: the first time the revive is bought, the second time it
    /// is declined and the level is lost. The retry must then start with clean counters.
    /// </summary>
    [Fact]
    public void OutOfShots_OffersARevive_ThenTheLossShowsTheLosePanel_AndRetryPlaysAgain()
    {
        using var run = new LevelRun().StartFirstLevel();
        // The seed follows the play count: the first play gets 1986, and the retry at the end of
        // this test gets 1987.
        Assert.Equal(1986, run.Context.levelSeed);

        // The last shot goes and the level is not cleared: the revive panel.
        run.LeaveShots(1);
        run.FireBestShot();
        var revive = run.WaitPanel<RevivePanel>();
        // While the revive is on offer the level is paused but not over, so no result is recorded
        // yet.
        Assert.True(run.Context.gameIsPaused);
        Assert.False(run.Context.gameIsCompleted);
        int coins = run.Coins;
        // A precondition for the tap below, which pays with the starting coins.
        Assert.True(coins >= revive.m_coinCount, "a new player can pay the first revive");
        run.Host.Tap(revive.m_playOnWithCoinButton!.GameObject);
        run.Host.RunUntil(() => !run.Context.gameIsPaused && run.IsReadyToShoot, 1200, "play goes on after the revive");
        // The last shot left the turret empty, so the count is exactly the revive's gift.
        Assert.Equal(RevivePanel.kCoinReviveBubbles, run.Turret.GetBubbleCount());
        Assert.Equal(coins - revive.m_coinCount, run.Coins);
        Assert.Equal(run.Coins, SavedInventory.Amount(run.Run.DataPath, GameItemName.Name.Coin)); // paid for on disk at once
        Assert.Equal(1, run.Game.m_levelStatistic.m_reviveCount);

        // Out of shots again: this time the player declines, and the lose panel follows.
        run.LeaveShots(1);
        run.FireBestShot();
        // The second offer is fetched anew, since the tap must go to the panel now open.
        revive = run.WaitPanel<RevivePanel>();
        run.Host.Tap(revive.m_closeButton!.GameObject);
        var lose = run.WaitPanel<LosePanel>();
        Assert.Equal(LevelResultStatus.Lose, run.Context.levelResultStatus);
        Assert.True(run.Context.gameIsCompleted);
        // The turret ran dry twice but only the declined revive counts as a loss.
        Assert.Equal(1, run.Status.loseCount);

        run.Host.Tap(lose.m_playButton!.GameObject);
        run.WaitLevelStarted(new LevelName(0, 0));
        Assert.Equal(2, run.Status.playCount);
        Assert.Equal(1987, run.Context.levelSeed);
        Assert.Equal(LevelResultStatus.None, run.Context.levelResultStatus);
        // Revives are counted per play, so the retry starts again from none.
        Assert.Equal(0, run.Game.m_levelStatistic.m_reviveCount);
        Assert.Equal(run.Context.levelDef!.ballCount, run.Turret.GetBubbleCount());
    }

    /// <summary>
    /// Checks the order of a retry: lives are asked for first, and neither the coin price nor the
    /// picked booster is taken when the player has none.
    /// </summary>
    [Fact]
    public void RetryWithoutLives_GoesToTheMap_BeforeAnyCoinOrBoosterIsTaken()
    {
        using var run = new LevelRun().StartFirstLevel();
        // A retry that costs coins, and a pre-game booster picked on the lose panel.
        run.Game.StartGame(new BubbleGameStartParam { levelName = new LevelName(0, 0), coinToPlay = 100 });
        run.WaitLevelStarted(new LevelName(0, 0));
        var addBubble = Player.Instance.m_inventory.GetItem(GameItemName.Name.AddBubble)!;
        addBubble.SetValue(2);
        run.LeaveShots(1);
        run.FireBestShot();
        run.Host.Tap(run.WaitPanel<RevivePanel>().m_closeButton!.GameObject);
        var lose = run.WaitPanel<LosePanel>();
        // Emptied only after the loss, so that the retry tap is the first thing to meet zero
        // lives.
        LivesSystem.Instance.ResetLivesForDebug();
        Assert.Equal(0, LivesSystem.Instance.GetLivesCount());
        int coins = run.Coins;

        run.Host.Tap(lose.m_playButton!.GameObject);
        // The lives shop comes first; closed without a life, the retry goes to the map.
        var shop = run.WaitPanel<LivesShopPanel>();
        // Checked with the shop open and again on the map, so a charge at either step is caught.
        Assert.Equal(coins, run.Coins);
        run.Host.Tap(shop.m_closeButton!.GameObject);
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 600, "back on the map");
        Assert.Equal(coins, run.Coins);
        Assert.Equal(2, addBubble.value);
        // Shows that the map was reached by the no-lives path and not by some other exit.
        Assert.True(run.Run.Log.Contains("no lives left for a retry"));
    }

    /// <summary>
    /// A score equal to a threshold reaches it: 1000 gives one star and 999 none. 2500 passes 1000
    /// and 2000 but not 3000, so it gives two.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(2500, 2)]
    [InlineData(3000, 3)]
    [InlineData(99999, 3)]
    public void Stars_CountTheThresholdsTheScoreReaches(int score, int stars) =>
        Assert.Equal(stars, BubbleGame.ScoreToStar(score, new[] { 1000, 2000, 3000 }));

    /// <summary>
    /// With 500, 900, 400 a score of 700 passes 500 and stops at 900, so the 400 behind it adds
    /// nothing. Four thresholds reached still give three stars, and an empty list gives none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500, 900, 400 }, 700, 1)]
    [InlineData(new[] { 100, 200, 300, 400 }, 1000, 3)]
    [InlineData(new int[0], 1000, 0)]
    public void Stars_StopAtTheFirstThresholdNotReached_AndNeverExceedThree(int[] scores, int score, int stars) =>
        Assert.Equal(stars, BubbleGame.ScoreToStar(score, scores));

    /// <summary>
    /// Play 1 gives 1986 and play 10 gives 1985, then play 11 starts the same ten again.
    /// </summary>
    [Fact]
    public void TheSeed_CyclesWithAPeriodOfTenPlays()
    {
        var seeds = Enumerable.Range(1, 20).Select(BubbleGame.SeedForPlayCount).ToList();
        Assert.Equal(1986, seeds[0]);
        Assert.Equal(1985, seeds[9]);
        Assert.Equal(10, seeds.Take(10).Distinct().Count());
        Assert.Equal(seeds.Take(10), seeds.Skip(10));
        // Ten distinct seeds within a range of ten values means that each value is used once per
        // cycle.
        Assert.All(seeds, s => Assert.InRange(s, 1985, 1994));
    }
}
