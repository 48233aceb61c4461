/*
 * Drives the timed rescue mode from its level tables to its panels and back to the map. Tests
 * start the ordinary first level, and those that play a rescue level directly go on through
 * StartRescue, which unlocks it, starts it and hands back the mode's manager. That manager holds
 * the clock, the alarm and the drill that the play tests watch. Other tests query or replace the
 * static tables of ZuzeVuvuzLevelManager, which decide whether the mode is on and which level
 * opens next.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay.Rescue;

/// <summary>The timed rescue mode played through real frames: its tables, a level won with the stop button
/// and one lost on time.</summary>
public sealed class RescueModeTests
{
    /// <summary>
    /// Rescue levels live in their own level group, whose number is looked up by name; the index
    /// counts from zero within it.
    /// </summary>
    private static LevelName RescueLevel(int index) => new(LevelManager.Instance.LevelNameToLevelGroup("Rescue"), index);

    private static ZuzeVuvuzManager StartRescue(LevelRun run, int index)
    {
        var level = RescueLevel(index);
        LevelManager.Instance.UnlockLevel(level, false);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        // The ordinary first level can already be ready to shoot, so readiness alone could end the
        // wait too early; the level name must have changed as well.
        run.Host.RunUntil(() => run.Context.levelName.Equals(level) && run.IsReadyToShoot, 2400, "rescue level started");
        return run.Game.m_zuzeVuvuzManager!;
    }

    [Fact]
    public void ARescueLevel_IsPlayedTimed_WithoutRevive_AndWonWithTheStopButton()
    {
        using var run = new LevelRun().StartFirstLevel();
        var manager = StartRescue(run, 0);
        var def = ZuzeVuvuzLevelManager.GetLevelDef(0)!;
        Assert.Equal(BubbleGameModeType.ZuzeVuvuz, run.Game.m_gameModeContext.currentGameModeType);
        Assert.False(run.Game.m_gameModeContext.canRevive);
        Assert.Equal(def.infinityAmmo, run.Game.m_gameModeContext.infinityAmmo);
        Assert.Equal(def.timeInSeconds, manager.m_time);
        Assert.Same(manager.m_infoBar, run.Game.m_hud.m_topUI!.m_curStyledTopBar);
        // Read before play, so the reward at the end can be checked as a difference.
        int coins = run.Coins;

        // The clock runs while playing and stops while paused.
        run.Host.StepSeconds(2);
        // Two seconds are stepped, with half a second allowed either way for frames around the
        // start of the clock.
        Assert.InRange(manager.m_playTime, 1.5f, 2.5f);
        run.TapThroughAds(manager.m_pauseButton!);
        var pause = run.WaitPanel<BubblePausePanel>();
        // Sampled only once the pause panel is up; from then on the value must stay exactly the
        // same, with no tolerance.
        float paused = manager.m_playTime;
        run.Host.StepSeconds(3);
        Assert.Equal(paused, manager.m_playTime);
        run.TapThroughAds(pause.m_closeButton!);
        // The closing menu has to be gone before shooting goes on.
        run.Host.RunUntil(() => run.Game.m_scenePanelManager!.GetActivePanel<BubblePausePanel>() == null, 300, "pause menu gone");

        // Eighty shots are the upper limit, which keeps a level that cannot be won from looping
        // for ever.
        for (int i = 0; i < 80 && !run.Context.gameIsCompleted; i++)
        {
            run.Host.RunUntil(() => run.IsReadyToShoot || run.Context.gameIsCompleted, 900, "ready or won");
            // The wait also ends when the level is won, so this is checked again before firing; a
            // shot at that point would go into a finished level.
            if (!run.Context.gameIsCompleted) run.FireBestShot();
        }
        var stop = run.WaitPanel<ZuzeVuvuz_StopPanel>();
        // The win is settled before the stop button is tapped; stopping the drill only leads on to
        // the reward.
        Assert.Equal(LevelResultStatus.Win, run.Context.levelResultStatus);
        // The button cannot be used at first, and a tap before it becomes interactable would be
        // lost.
        run.Host.RunUntil(() => stop.m_stopButton!.Interactable, 600, "stop button settled");
        run.TapThroughAds(stop.m_stopButton!);
        run.Host.RunUntil(() => manager.m_drillController!.IsDrillAtStartPos() && run.OpenPanel<ZuzeVuvuz_WinPanel>() != null, 900, "drill back, reward panel");
        Assert.Equal(RoruvCharacter.AnimationState.Win, manager.m_character!.m_curState);
        var win = run.OpenPanel<ZuzeVuvuz_WinPanel>()!;
        run.TapThroughAds(win.m_nextButton!);
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 1800, "back on the map");
        // The full gain is the coins won in the level plus the fixed bonus of the mode, so paying
        // either part twice or not at all fails here.
        Assert.Equal(coins + run.Context.coinWin + ZuzeVuvuzManager.kWinCoins, run.Coins);
        // The balance in the save file must match the one in memory by the time the map is back.
        Assert.Equal(run.Coins, SavedInventory.Amount(run.Run.DataPath, GameItemName.Name.Coin));
        Assert.Equal(1, LevelManager.Instance.GetLevel(RescueLevel(0))!.status.winCount);
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void WithUnlimitedShots_TheTurretShowsOnlyTheInfinitySign_AndAnOrdinaryLevelOnlyItsCount()
    {
        using var run = new LevelRun().StartFirstLevel();
        var turret = run.Turret;
        Assert.True(turret.m_playerBubbleCountLabel!.GameObject.ActiveInHierarchy);
        Assert.False(turret.m_infinityAmmoSignGameObject!.ActiveSelf);

        // Picks the first of the indices 0 to 49 whose definition has unlimited shots. Indices
        // without a definition are skipped, and First throws if none fits, so the test cannot pass
        // without such a level.
        int index = Enumerable.Range(0, 50).First(i => ZuzeVuvuzLevelManager.GetLevelDef(i)?.infinityAmmo == true);
        StartRescue(run, index);
        // Fetched again after the start, so the checks look at the turret of the running rescue
        // level.
        turret = run.Turret;
        Assert.True(run.Game.m_gameModeContext.infinityAmmo);
        // The second round shows that a shot does not bring the count back; the loop ends early if
        // the first shot wins the level.
        for (int shot = 0; shot < 2; shot++)
        {
            Assert.True(turret.m_infinityAmmoSignGameObject!.ActiveInHierarchy, "infinity sign shown");
            Assert.False(turret.m_playerBubbleCountLabel!.GameObject.ActiveSelf, "no count beside the infinity sign");
            run.FireBestShot();
            run.Host.RunUntil(() => run.IsReadyToShoot || run.Context.gameIsCompleted, 900, "ready again");
            if (run.Context.gameIsCompleted) break;
        }
    }

    [Fact]
    public void ARescueLevel_LostOnTime_ShowsTheFailPanel_NotTheRevive_AndRetryPlaysItAgain()
    {
        using var run = new LevelRun().StartFirstLevel();
        var manager = StartRescue(run, 1);
        // The clock is moved by hand instead of waiting. With a limit of 60 seconds it stands at
        // 29.4, where the alarm must be off, and then at 59.5, where it must be on.
        manager.m_playTime = manager.m_time * 0.49f;
        run.Host.Step();
        Assert.False(manager.m_isTriggerAlarm);
        manager.m_playTime = manager.m_time - 0.5f;
        run.Host.Step();
        Assert.True(manager.m_isTriggerAlarm);
        Assert.True(run.Game.AlarmEffect!.IsBlink());
        Assert.False(run.Run.Log.Contains("couldn't be started"));

        // The half second left on the clock runs out during this wait, which is what loses the
        // level.
        var fail = run.WaitPanel<ZuzeVuvuz_FailPanel>(600);
        Assert.Equal(LevelResultStatus.Lose, run.Context.levelResultStatus);
        // The mode does not allow a revive, so the loss must lead straight to the fail panel.
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<RevivePanel>());
        Assert.Equal(1, run.Status.loseCount);
        // The buttons take no tap while they pop in.
        fail.OnRetryClick();
        Assert.Equal(ZuzeVuvuz_FailPanel.CompletionCode.None, fail.m_completionCode);
        run.Host.RunUntil(() => !fail.m_isBusy, 300, "buttons in");
        run.TapThroughAds(fail.m_retryButton!);
        // The second play is counted on the same level, which tells the retry apart from the lost
        // round.
        run.Host.RunUntil(() => run.Status.playCount == 2 && run.IsReadyToShoot, 2400, "rescue level again");
        Assert.Equal(BubbleGameModeType.ZuzeVuvuz, run.Game.m_gameModeContext.currentGameModeType);
        // The same manager serves the retry, so its clock and alarm must have been reset.
        Assert.InRange(manager.m_playTime, 0f, 1f);
        Assert.False(manager.m_isTriggerAlarm);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 60 - 30.5 leaves 29.5 and shows 00:29, and the last 0.1
    /// second shows 00:00.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, "01:00")]
    [InlineData(60f, 30.5f, "00:29")]
    [InlineData(90f, 89.9f, "00:00")]
    public void TheTimeLabel_ShowsMinutesAndWholeSeconds(float time, float used, string text) =>
        Assert.Equal(text, ZuzeVuvuzManager.FormatTime(time - used));

    [Fact]
    public void WinningATriggerLevel_UnlocksOnlyTheFirstLockedRescueLevel_AndNextPlaysIt()
    {
        using var run = new LevelRun().StartFirstLevel();
        Assert.True(ZuzeVuvuzLevelManager.IsEnabled);
        Assert.False(LevelManager.Instance.GetLevel(RescueLevel(0))!.status.isUnlock);
        // Level 4 is still too early to open a rescue level and 5 is enough. A much later level
        // such as 40 still names the first locked one, so none is skipped.
        Assert.Equal(LevelName.InvalidLevelName, ZuzeVuvuzLevelManager.GetTriggerLevelName(4));
        Assert.Equal(RescueLevel(0), ZuzeVuvuzLevelManager.GetTriggerLevelName(5));
        Assert.Equal(RescueLevel(0), ZuzeVuvuzLevelManager.GetTriggerLevelName(40));
        // Catches up for a player who is already at 12: two rescue levels open and the third stays
        // locked. After that, 40 names the third, as it is now the first locked one.
        ZuzeVuvuzLevelManager.SyncLevel(12);
        Assert.True(LevelManager.Instance.GetLevel(RescueLevel(0))!.status.isUnlock);
        Assert.True(LevelManager.Instance.GetLevel(RescueLevel(1))!.status.isUnlock);
        Assert.False(LevelManager.Instance.GetLevel(RescueLevel(2))!.status.isUnlock);
        Assert.Equal(RescueLevel(0), ZuzeVuvuzLevelManager.GetFirstPlayableLevelName());
        Assert.Equal(RescueLevel(2), ZuzeVuvuzLevelManager.GetTriggerLevelName(40));
    }

    /// <summary>
    /// Tables that must be refused, each paired with a piece of the log message that names the
    /// reason.
    /// </summary>
    public static IEnumerable<object[]> BadTables()
    {
        // Builds a table with one trigger. With four levels the valid indices are 0 to 3, so a
        // trigger of 4 lies just past the end.
        ZuzeVuvuzLevelDef Table(int levels, int trigger, int time) => new()
        {
            m_levelName = "Rescue",
            levelDefs = Enumerable.Range(0, levels).Select(_ => new ZuzeVuvuzLevelDef.LevelDef { timeInSeconds = time }).ToList(),
            triggerDefs = new() { new ZuzeVuvuzLevelDef.TriggerDef { afterLevel = 0, levelIndex = trigger } },
        };
        yield return new object[] { Table(3, 0, 60), "times 3 levels" };
        yield return new object[] { Table(4, 4, 60), "outside the group" };
        yield return new object[] { Table(4, 0, 0), "no time limit" };
        yield return new object[] { new ZuzeVuvuzLevelDef { m_levelName = "Nowhere" }, "not in the catalogue" };
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ABrokenRescueTable_SwitchesTheModeOff(ZuzeVuvuzLevelDef table, string reason)
    {
        using var run = new LevelRun().StartFirstLevel();
        // Replaces the tables loaded at start, so the mode goes from enabled to off within the
        // run.
        ZuzeVuvuzLevelManager.LoadTables(table);
        Assert.False(ZuzeVuvuzLevelManager.IsEnabled);
        Assert.True(run.Run.Log.Contains(reason));
        // The queries must give empty answers instead of throwing, even for a level as late as
        // 100.
        Assert.Equal(LevelName.InvalidLevelName, ZuzeVuvuzLevelManager.GetTriggerLevelName(100));
        Assert.False(ZuzeVuvuzLevelManager.IsZuzeVuvuzLevel(RescueLevel(0)));
        Assert.False(ZuzeVuvuzLevelManager.HasAnyLevelCanPlay());
        Assert.Null(ZuzeVuvuzLevelManager.GetLevelDef(0));
        // A level of the group is then played as an ordinary level, with no clock to run out.
        LevelManager.Instance.UnlockLevel(RescueLevel(0), false);
        run.Game.StartGame(new BubbleGameStartParam { levelName = RescueLevel(0) });
        run.Host.RunUntil(() => run.Context.levelName.Equals(RescueLevel(0)) && run.IsReadyToShoot, 2400, "level started");
        Assert.Equal(BubbleGameModeType.Classic, run.Game.m_gameModeContext.currentGameModeType);
        run.Host.StepSeconds(1);
        Assert.False(run.Context.gameIsCompleted);
    }

    [Fact]
    public void TheMapsMiniGameIcon_ShowsWhileARescueLevelIsOpenAndUnwon_AndItsPanelsPlayStartsIt()
    {
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        run.TapThroughAds(win.m_closeButton!);
        // The win has to be fully shown on the map first, since a busy map is not ready for the
        // icon checks.
        run.Host.RunUntil(() => run.Run.IsMapShown && run.Run.Map!.m_levelMapContext.showCompleted && !run.Run.Map.IsBusy, 1800, "map idle");
        var map = run.Run.Map!;
        var icon = map.m_entryIconManager!.GetEntryIcon<MiniGameEntryIcon>()!;
        // No rescue level open yet: no icon.
        Assert.False(icon.GameObject.ActiveSelf);
        LevelManager.Instance.UnlockLevel(RescueLevel(0), false);
        // The level was unlocked directly and not through play, so the icons are refreshed by
        // hand.
        map.m_entryIconManager.UpdateEntryIcon(map.m_levelMapContext);
        Assert.True(icon.GameObject.ActiveInHierarchy);
        // The column lays the new icon out on the next frame.
        run.Host.Step(2);
        run.TapThroughAds(icon.m_button!);
        // The tap offers the level first; closing the offer plays nothing.
        MiniGamePanel? panel = null;
        // The panel can be found before it has finished opening, so its state is checked too and
        // the tap lands on an open panel.
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<MiniGamePanel>()) != null && panel.m_state == UIPanel.State.Opened, 300, "mini-game panel open");
        run.Host.Tap(panel!.m_closeButton!.GameObject);
        run.Host.RunUntil(() => UIPanel.GetActivePanel<MiniGamePanel>() == null && !map.IsBusy, 300, "mini-game panel closed");
        Assert.True(run.Run.IsMapShown);
        run.Host.StepSeconds(0.5);
        run.TapThroughAds(icon.m_button!);
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<MiniGamePanel>()) != null && panel.m_state == UIPanel.State.Opened, 300, "mini-game panel open again");
        run.Host.Tap(panel!.m_playButton!.GameObject);
        // The level name is needed as well as the game scene, to show that play started the rescue
        // level and no other.
        run.Host.RunUntil(() => run.Run.IsGameShown && run.Context.levelName.Equals(RescueLevel(0)), 2400, "rescue level from the map");
        Assert.Equal(BubbleGameModeType.ZuzeVuvuz, run.Game.m_gameModeContext.currentGameModeType);
    }
}

