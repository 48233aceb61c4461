/*
 * Drives the path from starting a level to the first allowed shot, and the ways in which that
 * start is turned down. WatchGoalCard times the goal card on a run that has not been started by
 * hand, while the other tests, apart from the automated player's, begin with the first level
 * running and call StartGame or GetDebugLevel on top of it. Bad levels are built in code or as
 * JSON, and the outcome is read from the log, the level context and the board. The log is checked
 * for exceptions as well, because one that is caught and logged would not fail a test by itself.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay;

/// <summary>The start of a level on the headless host: the goal card's timing, the refusal of levels that
/// cannot be played, the debug level file, and the automated player.</summary>
public sealed class LevelStartTests
{
    /// <summary>Steps until the goal card has appeared and gone; the times it was open and closed.</summary>
    private static (float opened, float closed) WatchGoalCard(LevelRun run, bool skip)
    {
        // Both callers pass a fresh run without StartFirstLevel, so the card is caught as it first
        // appears.
        run.Run.RunUntilInitCompleted();
        TargetInfoPanel? card = null;
        // The scene and its panel manager may not exist yet in the early frames, so the card is
        // looked up again at each check and a missing link just means "not yet".
        run.Host.RunUntil(() =>
        {
            var game = BubbleSceneManager.s_bubbleGame;
            card = game != null && game.m_scenePanelManager != null ? game.m_scenePanelManager.GetActivePanel<TargetInfoPanel>() : null;
            return card != null && card.IsOpenOrOpening();
        }, 1800, "goal card shown");
        // This is game time, which advances with the stepped frames, so a slow machine does not
        // change the result.
        float opened = Time.time;
        if (skip)
        {
            // The tap waits until the card is fully shown and its entry animation is over; the
            // skip is tested on a settled card.
            run.Host.RunUntil(() => card!.IsShowCompleted() && card.m_inAnimationIsCompleted, 120, "card settled");
            run.Host.Tap(card!.GameObject);
        }
        // A card that is already gone counts as closed, as does one whose closing has only begun.
        // The time returned is therefore the start of the closing, not its end.
        run.Host.RunUntil(() => card == null || card.IsClosedOrClosing(), 600, "goal card closing");
        return (opened, Time.time);
    }

    [Fact]
    public void TheGameScene_WiresEveryPartTheLevelControllerTakesForGranted()
    {
        using var run = new LevelRun().StartFirstLevel();
        var g = run.Game;
        var system = g.m_bubbleSystem;
        // Each part is paired with a name, so a failure lists what is missing in words.
        var parts = new (string name, object? part)[]
        {
            ("background", g.m_background), ("path preview", g.m_physicsIndicatorController), ("aim input", g.m_aimInput),
            ("stage", g.m_stage), ("board manager", g.m_boardManager), ("board", g.m_boardManager.m_board), ("roof", g.m_boardManager.m_board.m_boardTopTransform),
            ("solve engine", system), ("HUD", g.m_hud), ("turret", g.m_turret), ("panels", g.m_scenePanelManager),
            ("emission", g.m_emitAllBubbleController), ("black fade", g.m_blackLoading), ("boosters", g.m_boosterManager),
            ("drop manager", system.m_bubbleDropManager), ("finder", system.m_bubbleFinder), ("flight", system.m_bubbleMovement),
            ("shot count label", g.m_turret.m_playerBubbleCountLabel),
        };
        // "is null" ignores overloaded operators, so engine objects are asked a second time
        // through their own == operator.
        Assert.Empty(parts.Where(p => p.part is null || (p.part is EngineObject o && o == null)).Select(p => p.name));
        // The game's own level controller, no variant of it.
        Assert.IsType<BubbleGame>(g);
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    /// <summary>
    /// The range allows 0.02 s below the card's time and 0.7 s above it. For a card of 2 s that
    /// means 1.98 to 2.7 s.
    /// </summary>
    [Fact]
    public void TheGoalCard_StaysTwoSecondsFromItsAppearance()
    {
        using var run = new LevelRun();
        var (opened, closed) = WatchGoalCard(run, skip: false);
        // The board stops within a unit of its place after the card appears, so 2 s from the card decide.
        Assert.InRange(closed - opened, BubbleGame.LoadLevelToBoard.kCardSeconds - 0.02f, BubbleGame.LoadLevelToBoard.kCardSeconds + 0.7f);
        run.Host.RunUntil(() => run.Run.IsGameShown, 300, "first shot allowed");
        Assert.True(run.Run.Log.Contains("Load Level Completed"));
    }

    [Fact]
    public void ATapOnTheGoalCard_SkipsIt()
    {
        using var run = new LevelRun();
        var (opened, closed) = WatchGoalCard(run, skip: true);
        // The card has to go at least half a second early, so a tap that had no effect cannot pass
        // as a skip.
        Assert.True(closed - opened < BubbleGame.LoadLevelToBoard.kCardSeconds - 0.5f, $"closed after {closed - opened} s");
        run.Host.RunUntil(() => run.Run.IsGameShown, 300, "first shot allowed");
    }

    /// <summary>
    /// The columns are a label, the score thresholds, the shot count and the bubble colours. Each
    /// row spoils one value and keeps the others playable, so a refusal points to that value. The
    /// row { 1, 0 } puts a good colour first, which means a check of the first entry alone would
    /// miss the bad one.
    /// </summary>
    public static TheoryData<string, int[]?, int, byte[]?> UnplayableLevels => new()
    {
        { "no thresholds", null, 30, new byte[] { 1 } },
        { "empty thresholds", new int[0], 30, new byte[] { 1 } },
        { "a zero threshold", new[] { 0, 900, 1250 }, 30, new byte[] { 1 } },
        { "no shots", new[] { 500, 900, 1250 }, 0, new byte[] { 1 } },
        { "no bubble colours", new[] { 500, 900, 1250 }, 30, null },
        { "empty bubble colours", new[] { 500, 900, 1250 }, 30, new byte[0] },
        { "a bubble colour that is none", new[] { 500, 900, 1250 }, 30, new byte[] { 1, 0 } },
        { "the random colour as a bubble colour", new[] { 500, 900, 1250 }, 30, new byte[] { 2, 9 } },
        { "a bubble colour past the last", new[] { 500, 900, 1250 }, 30, new byte[] { 200 } },
    };

    [Theory]
    [MemberData(nameof(UnplayableLevels))]
    public void ALevelThatCannotBePlayed_IsRefusedWithALogLine_AndTheMapShows(string what, int[]? scores, int shots, byte[]? colors)
    {
        using var run = new LevelRun().StartFirstLevel();
        // The board itself holds one ordinary bubble, so it gives no reason for a refusal. Nulls
        // are passed on purpose, past the compiler's null checks.
        var def = new BubbleLevelDef
        {
            bubbles = new[] { new BubbleDef { pos = new Vector2Int(0, 0), prefabType = BubblePrefab.Type.Color, color = 1 } },
            bubbleColors = colors!,
            ballCount = shots,
            scores = scores!,
        };
        run.Game.StartGame(new BubbleGameStartParam { levelDef = def });
        // Waits for the map and for the scene's end together, since a level was already running
        // when the bad one was requested.
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 600, "map shown for " + what);
        Assert.True(run.Run.Log.Contains("Test level refused"), what);
        Assert.Equal(LevelResultStatus.Abort, run.Context.levelResultStatus);
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void UnknownBubbleKindsAndEmptyEntries_AreSkippedWithOneWarning_AndTheLevelPlays()
    {
        using var run = new LevelRun().StartFirstLevel();
        // Seven entries, two of them good: the colour bubbles at x 0 and -1. Two nulls, two of
        // kind 999 and one of kind 0 make the five that the warning must count.
        string json = "{\"bubbles\":["
            + "{\"pos\":{\"x\":0,\"y\":0},\"prefabType\":1,\"color\":1},"
            + "null,"
            + "{\"pos\":{\"x\":1,\"y\":0},\"prefabType\":999,\"color\":1},"
            + "{\"pos\":{\"x\":2,\"y\":0},\"prefabType\":999,\"color\":2},"
            + "{\"pos\":{\"x\":3,\"y\":0},\"prefabType\":0,\"color\":2},"
            + "null,"
            + "{\"pos\":{\"x\":-1,\"y\":0},\"prefabType\":1,\"color\":1}"
            + "],\"ballCount\":20,\"scores\":[100,200,300],\"bubbleColors\":[1]}";
        var def = Json.FromJson<BubbleLevelDef>(json);
        // Counted beforehand so that the check below sees only what this start adds: one line for
        // all five entries, not one for each.
        int warningsBefore = run.Run.CountLog("Level bubbles skipped");

        run.Game.StartGame(new BubbleGameStartParam { levelDef = def });
        run.Host.RunUntil(() => run.Run.IsGameShown && run.Context.levelDef == def, 900, "the level with strange bubbles started");

        Assert.Equal(warningsBefore + 1, run.Run.CountLog("Level bubbles skipped: 5 empty or of no known kind ("));
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
        Assert.Equal(2, run.Game.m_bubbleSystem.m_board!.m_bubbles.Count);
    }

    /// <summary>
    /// The first text cannot be parsed at all. The second parses but has an empty list of
    /// thresholds, so it has to be caught by the level check instead.
    /// </summary>
    public static TheoryData<string, string> DebugLevelFiles => new()
    {
        { "broken JSON", "{ \"bubbles\": [" },
        { "no thresholds", "{\"bubbles\":[{\"pos\":{\"x\":0,\"y\":0},\"prefabType\":1,\"color\":1}],\"ballCount\":20,\"scores\":[],\"bubbleColors\":[1]}" },
    };

    [Theory]
    [MemberData(nameof(DebugLevelFiles))]
    public void TheDebugLevelFile_IsCheckedLikeAnyLevel_AndTheFirstLevelStandsIn(string what, string text)
    {
        using var run = new LevelRun().StartFirstLevel();
        File.WriteAllText(Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), BubbleGame.kDebugLevelFileName), text);
        var def = BubbleGame.GetDebugLevel();
        // The fallback must be the first level's own def object, not an equal copy.
        Assert.Same(LevelManager.Instance.GetLevel(new LevelName(0, 0))!.levelDef, def);
        Assert.True(run.Run.Log.Contains(BubbleGame.kDebugLevelFileName), what);
        Assert.True(run.Run.Log.Contains("playing the first level instead"), what);
    }

    [Fact]
    public void AGoodDebugLevelFile_IsPlayedAsTheTestLevel()
    {
        using var run = new LevelRun().StartFirstLevel();
        File.WriteAllText(Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), BubbleGame.kDebugLevelFileName),
            "{\"bubbles\":[{\"pos\":{\"x\":0,\"y\":0},\"prefabType\":1,\"color\":2},{\"pos\":{\"x\":1,\"y\":0},\"prefabType\":1,\"color\":2}],\"ballCount\":7,\"scores\":[100,200,300],\"bubbleColors\":[2]}");
        // The parameter names neither a level nor a def, which is what sends the game to the debug
        // file.
        run.Game.StartGame(new BubbleGameStartParam());
        // A test level has no valid name, and that tells it apart from the first level that was on
        // screen before.
        run.Host.RunUntil(() => run.Run.IsGameShown && !run.Context.levelName.IsValid, 1800, "test level started");
        Assert.Equal(7, run.Context.levelDef!.ballCount);
        Assert.Equal(2, run.Game.m_board!.m_bubbles.Count);
        Assert.InRange(run.Context.levelSeed, 1, 9999);
    }

    [Fact]
    public void TheAutomatedPlayer_PlaysLevel1ToItsEnd_AndTheProgressSurvivesARestart()
    {
        // Declared outside both runs, so that the second one starts from what the first one saved.
        using var folder = new TempFolder();
        int score;
        // The block ends the first run before its save file is read. The callback switches on the
        // automated player for this run.
        using (var run = new LevelRun(folder.Path, () => Tavik.App.s_autoplay = true))
        {
            run.Run.RunUntilInitCompleted();
            run.Host.RunUntil(() => BubbleSceneManager.s_bubbleGame != null && BubbleSceneManager.s_bubbleGame.GetComponent<AutoPlayer>() != null, 600, "auto player in the scene");
            // Nobody touches the screen: the player wins level 1 and presses Next on the win panel.
            run.WaitLevelStarted(new LevelName(0, 1));
            var player = run.Game.GetComponent<AutoPlayer>()!;
            Assert.True(player.m_shotCount > 0);
            Assert.True(player.m_panelPressCount >= 1);
            // The status is read while the first run is still alive; only the score is carried out
            // of the block for the comparison after the restart.
            var one = LevelManager.Instance.GetLevel(new LevelName(0, 0))!.status;
            Assert.Equal(1, one.winCount);
            Assert.InRange(one.rate, 1, 3);
            score = one.score;
            Assert.True(score > 0);
        }
        // The flag is static and would otherwise carry over into the second run, whose player
        // could then change the saved progress.
        Tavik.App.s_autoplay = false;
        var saved = File.ReadAllText(Path.Combine(folder.Path, "LD_Main"));
        Assert.Contains("\"score\":" + score, saved);

        // Using declarations are disposed in reverse order, so this run ends before the folder it
        // works in is disposed.
        using var again = new LevelRun(folder.Path);
        again.Run.RunUntilEntryLeft(() => again.Run.IsMapShown, "map shown after the restart");
        var status = LevelManager.Instance.GetLevel(new LevelName(0, 0))!.status;
        Assert.Equal((1, score), (status.winCount, status.score));
        Assert.True(LevelManager.Instance.GetLevel(new LevelName(0, 1))!.status.isUnlock);
    }
}
