using Tavik.BubbleGameNS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.RegularSeason.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.Events;
using Tavik.Tests.LevelPlay;
using Tavik.Tests.Services;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The automated player on a returning player's data folder: it starts on the map, taps Play there
/// and on the start panel, and goes on from level to level, through the map whenever a level sends it there.</summary>
public class MapAutoPlayerTests
{
    /// <summary>A first run on the folder that records the first <paramref name="won"/> levels won (and the
    /// next one open) and quits, so the next run is a returning player's.</summary>
    internal static void WinFirstLevels(TempFolder folder, int won)
    {
        using var first = new AppRun(folder.Path);
        first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
        var levels = LevelManager.Instance;
        for (int i = 0; i < won; i++)
        {
            var name = new LevelName(0, i);
            var status = levels.GetLevel(name)!.status;
            status.unlock = 1;
            status.winCount = 1;
            status.playCount = 1;
            status.score = 1000 + i;
            levels.SetRate(name, 1);
            levels.SetSaveDirty(name);
        }
        levels.UnlockLevel(new LevelName(0, won), false);
        levels.SetSaveDirty(new LevelName(0, won));
    }

    private static LevelStatus StatusOf(int index) => LevelManager.Instance.GetLevel(new LevelName(0, index))!.status;

    internal static LevelRun AutoplayRun(TempFolder folder)
    {
        var run = new LevelRun(folder.Path, () => Tavik.App.s_autoplay = true);
        run.Run.RunUntilEntryLeft(() => run.Run.IsMapShown, "map shown");
        return run;
    }

    [Fact]
    public void OnAReturningPlayersFolder_ItTapsPlayOnTheMapAndOnTheStartPanel_AndWinsTheNextLevels()
    {
        using var folder = new TempFolder();
        WinFirstLevels(folder, 3);
        using var run = AutoplayRun(folder);
        var hands = run.Run.Map!.GetComponent<MapAutoPlayer>()!;
        Assert.NotNull(hands);
        Assert.Equal(new LevelName(0, 3), run.Run.Map!.m_levelMapContext.targetLevelName);

        // Nobody touches the screen: the map's Play opens level 4's start panel, whose Play starts it.
        run.WaitLevelStarted(new LevelName(0, 3));
        Assert.Equal(1, hands.m_playTapCount);
        Assert.Equal(1, hands.m_startTapCount);
        Assert.Contains("AutoPlayer: Play on the map (Level 4)", run.Run.Log.Entries.Select(e => e.Text));
        var param = Assert.IsType<BubbleGameStartParam>(BubbleSceneManager.Instance.m_gameStartContext);
        Assert.Equal(new LevelName(0, 3), param.levelName);

        // It wins level 4 and goes on to level 5; the earlier levels keep what they had.
        run.WaitLevelStarted(new LevelName(0, 4));
        var four = StatusOf(3);
        Assert.Equal(1, four.winCount);
        Assert.InRange(four.rate, 1, 3);
        Assert.True(four.score > 0);
        for (int i = 0; i < 3; i++) Assert.Equal(1000 + i, StatusOf(i).score);
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void TheMapButtonsAreTapped_NotCalled_SoACoveredButtonIsNotPressed()
    {
        using var folder = new TempFolder();
        WinFirstLevels(folder, 3);
        using var run = AutoplayRun(folder);
        var map = run.Run.Map!;
        var hands = map.GetComponent<MapAutoPlayer>()!;
        MapProbe.WaitArrived(run.Run);

        // A full-screen sheet over the HUD takes every tap: the player taps, and nothing starts.
        var cover = UIObjects.Create("Cover", map.m_uiRoot!.Transform);
        ((RectTransform)cover.Transform).Stretch();
        cover.AddComponent<Canvas>().OverrideSorting = true;
        cover.GetComponent<Canvas>()!.SortingOrder = 500;
        cover.AddComponent<Image>().Color = Color.clear;
        run.Host.RunUntil(() => hands.m_playTapCount >= 2, 600, "two taps on the covered button");
        Assert.False(run.Run.IsGameShown);
        Assert.False(map.IsBusy);

        // Taken away, the next tap starts the level.
        EngineObject.Destroy(cover);
        run.WaitLevelStarted(new LevelName(0, 3));
    }

    [Fact]
    public void WithNoLivesLeft_ItWaitsOnTheMap_AndPlaysOnceALifeIsBack()
    {
        using var folder = new TempFolder();
        WinFirstLevels(folder, 3);
        using var run = AutoplayRun(folder);
        var hands = run.Run.Map!.GetComponent<MapAutoPlayer>()!;
        var lives = LivesSystem.Instance;
        lives.ResetLivesForDebug(); // none left, none unlimited, the next one five minutes away

        run.Host.StepSeconds(10);
        Assert.Equal(0, hands.m_playTapCount);
        Assert.False(run.Run.IsGameShown);
        Assert.Equal(1, run.Run.CountLog("AutoPlayer: no lives left, waiting for one"));

        lives.AddLives(1);
        run.WaitLevelStarted(new LevelName(0, 3));
        Assert.Equal(1, hands.m_playTapCount);
    }

    [Fact]
    public void ASoak_PlaysTenLevelsInARow_ThroughTheMapWhereverALevelSendsThePlayerThere()
    {
        using var folder = new TempFolder();
        // The first win of the treasure hunt's level sends the player to the map: the soak passes it.
        int detour;
        using (var probe = new AppRun(folder.Path))
        {
            probe.RunUntilEntryLeft(() => probe.IsGameShown, "first level shown");
            detour = DorEdaTreasureSystem.GetLevelRequired();
        }
        int from = detour - 4, to = from + 10;
        WinFirstLevels(folder, from);
        using var run = AutoplayRun(folder);
        var hands = run.Run.Map!.GetComponent<MapAutoPlayer>()!;
        hands.m_tapDelay = 0.1f;
        // The first start panel past level 7 holds the one-time booster tutorial until it is continued.
        Assert.False(GameStorage.GetData().preWarBoosterBarIsUnlock);

        int mapVisits = 1;
        bool onMap = true;
        for (int frame = 0; frame < 120_000 && StatusOf(to - 1).winCount == 0; frame++)
        {
            var player = BubbleSceneManager.s_bubbleGame != null ? BubbleSceneManager.s_bubbleGame.GetComponent<AutoPlayer>() : null;
            if (player != null)
            {
                player.m_shotDelay = 0.05f;
                player.m_panelDelay = 0.2f;
            }
            bool shown = run.Run.IsMapShown;
            if (shown && !onMap) mapVisits++;
            onMap = shown;
            run.Host.Step();
        }
        for (int i = from; i < to; i++) Assert.True(StatusOf(i).winCount >= 1, $"level {i + 1} won");
        Assert.True(GameStorage.GetData().preWarBoosterBarIsUnlock);
        Assert.True(mapVisits >= 2, $"the map was visited {mapVisits} times");
        Assert.True(hands.m_playTapCount >= 2);
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void TheRateRequestAfterAWin_IsDeclined_AndThePlayerGoesOnToTheNextLevel()
    {
        using var folder = new TempFolder();
        int rated = RateController.s_autoRateLevelIndices[0];
        WinFirstLevels(folder, rated);
        using var run = AutoplayRun(folder);
        run.Run.Map!.GetComponent<MapAutoPlayer>()!.m_tapDelay = 0.1f;
        int platformRates = run.Run.Recorder.Records.Count(r => r.sink == "platform" && r.name == "Rate");

        bool requestSeen = false;
        var next = new LevelName(0, rated + 1);
        for (int frame = 0; frame < 60_000 && !(run.Run.IsGameShown && run.Context.levelName.Equals(next)); frame++)
        {
            var player = BubbleSceneManager.s_bubbleGame != null ? BubbleSceneManager.s_bubbleGame.GetComponent<AutoPlayer>() : null;
            if (player != null)
            {
                player.m_shotDelay = 0.05f;
                player.m_panelDelay = 0.2f;
            }
            requestSeen |= UIPanel.GetActivePanel<RateRequestPanel>() != null;
            run.Host.Step();
        }
        Assert.True(StatusOf(rated).winCount >= 1, $"level {rated + 1} won");
        Assert.True(requestSeen, "the rate request opened after the win");
        Assert.True(run.Run.IsGameShown && run.Context.levelName.Equals(next), $"level {rated + 2} started");
        Assert.Equal(rated, RateController.Instance.m_rateData.lastShowRateUILevelIndex);
        Assert.False(RateController.IsRated());
        Assert.Equal(platformRates, run.Run.Recorder.Records.Count(r => r.sink == "platform" && r.name == "Rate"));
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void TheSeasonScreenOverTheMap_IsClosedWithItsCloseButton_AndTheNextLevelIsPlayed()
    {
        using var folder = new TempFolder();
        SeasonWorld.PrepareFolder(folder, 40);
        using var run = new LevelRun(folder.Path, () =>
        {
            Tavik.App.s_autoplay = true;
            ServiceHost.SetLocal(SeasonWorld.kMarch3);
        });
        run.Run.RunUntilEntryLeft(() => run.Run.IsMapShown, "map shown");
        var map = run.Run.Map!;
        var hands = map.GetComponent<MapAutoPlayer>()!;
        Assert.True(RegularSeasonSystem.instanceExists);

        // The season's screen over the map, as the arrival opens it (or, when this arrival has nothing to
        // show, as it opens on the way back from a level); nobody touches it yet.
        hands.Enabled = false;
        RegularSeasonActivityUI? opened = null;
        // The ice-age treasure's first intro comes before the queued season screen; it is closed by the test.
        for (int frame = 0; frame < 1800; frame++)
        {
            if ((opened = EngineObject.FindObjectOfType<RegularSeasonActivityUI>()) != null || map.m_levelMapContext.showCompleted) break;
            if (AutoPlayer.TopPanel(map.m_scenePanelManager) is { } panel && EventPanelAutoPlay.ButtonFor(panel) is { } next) run.Host.Tap(next.GameObject);
            else run.Host.Step();
        }
        Assert.True(opened != null || map.m_levelMapContext.showCompleted, "season screen or arrival over");
        if (opened == null) map.StartRoutine(EventMapEntries.ShowRegularSeasonActivityCo(map));
        var screen = SeasonWorld.WaitSeasonScreenIdle(run.Run);
        run.Host.StepSeconds(2);
        Assert.True(EngineObject.IsAlive(screen));
        Assert.False(run.Run.IsGameShown);

        // The hands close it with its button, as a finger would, and go on to the next level.
        hands.Enabled = true;
        run.WaitLevelStarted(new LevelName(0, 40));
        Assert.Equal(1, hands.m_popupTapCount);
        Assert.Null(EngineObject.FindObjectOfType<RegularSeasonActivityUI>());
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }
}
