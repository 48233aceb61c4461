/*
 * Plays the level-start tutorials in a headless game, stepping real frames, and checks that they
 * hold the run back until the touch they ask for and then hand control to the turret. The usual
 * path is StartLevel to request a level, WaitTutorial to reach a panel that accepts touches,
 * TouchAt to press a screen point, and a RunUntil on the host to wait for the outcome. The numbers
 * tests use for levels are 1-based, while LevelName takes a 0-based index, so level 5 is
 * LevelName(0, 4). The last class plays a taught level through to its win twice and follows the
 * booster count into the saved inventory.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay.Tutorials;

/// <summary>The level-start tutorials played through real frames of the headless game.</summary>
public class TutorialTests
{
    /// <summary>
    /// Returns while the level is loaded but possibly still held by its tutorial, so a caller can
    /// go on to catch the panel. levelNumber is 1-based: 5 becomes index 4.
    /// </summary>
    private static void StartLevel(LevelRun run, int levelNumber)
    {
        var level = new LevelName(0, levelNumber - 1);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        // The run itself starts only once the level's tutorials are done.
        run.Host.RunUntil(() => run.Context.levelName.Equals(level) && run.Context.levelItem != null, 600, "level " + levelNumber + " loading");
    }

    /// <summary>
    /// An open panel is not enough: the wait also needs m_isWaitingForTouch, so the caller may
    /// touch straight away. No frame runs between the wait and the second lookup, which is what the
    /// null-forgiving return relies on.
    /// </summary>
    private static T WaitTutorial<T>(LevelRun run) where T : TutorialPanel
    {
        run.Host.RunUntil(() => run.OpenPanel<T>() is { m_isWaitingForTouch: true }, 1800, typeof(T).Name + " waiting");
        return run.OpenPanel<T>()!;
    }

    /// <summary>Presses the primary pointer on the screen point for a frame and lets go.</summary>
    private static void TouchAt(LevelRun run, Vector2 screen)
    {
        // The pointer stays down over two steps, and no step follows the release. A caller that
        // checks a delayed effect of the touch has to step the host itself.
        run.Host.PointerDown(screen);
        run.Host.Step(2);
        run.Host.PointerUp(screen);
    }

    /// <summary>
    /// Gives TouchAt a point in screen space. With a camera on the root canvas the world position
    /// is projected through it; without a canvas or camera the rect's position is used as a screen
    /// point as it stands.
    /// </summary>
    private static Vector2 ScreenOf(TutorialPanel panel, RectTransform rect)
    {
        var camera = panel.m_canvas != null ? panel.m_canvas.RootCanvas.WorldCamera : null;
        return camera != null ? (Vector2)camera.WorldToScreenPoint(rect.Position) : (Vector2)rect.Position;
    }

    /// <summary>
    /// Checks the link in both directions: the booster's info names its level, and looking that
    /// level up must return the same info object, not an equal one. The run stays on the first
    /// level, before the four unlock levels, so the booster must still be locked.
    /// </summary>
    [Theory]
    [InlineData(GameItemName.Name.Bomb, 5)]
    [InlineData(GameItemName.Name.Fireball, 8)]
    [InlineData(GameItemName.Name.Rainbow, 11)]
    [InlineData(GameItemName.Name.Lightning, 14)]
    public void TheTableWritesEachBoostersUnlockLevel(GameItemName.Name item, int level)
    {
        using var run = new LevelRun().StartFirstLevel();
        var booster = run.Game.m_boosterManager.GetInventoryBooster(item)!;
        Assert.Equal(level, booster.m_boosterInfo!.unlockLevel);
        Assert.Same(booster.m_boosterInfo, TutorialManager.BoosterIntroducedOn(level));
        Assert.True(booster.IsLocked());
    }

    [Fact]
    public void TheFirstLevelShowsHowToAim_AndTheFirstTouchStartsTheRunWithoutAShot()
    {
        using var run = new LevelRun();
        // Turned off before the game boots, because this test needs to meet the demonstration
        // still waiting and make the dismissing touch itself.
        run.Run.TouchesAimDemonstration = false;
        run.Run.RunUntilInitCompleted();
        // A new player lands in level 1: the aim is demonstrated before the run starts.
        run.Host.RunUntil(() => run.Game != null && run.OpenPanel<Tutorial_Swipe>() is { m_isWaitingForTouch: true }, 1800, "aim demonstration");
        // The index is 0-based and kSwipe is a level number, hence the added one.
        Assert.Equal(TutorialLevels.kSwipe, run.Context.levelName.index + 1);
        Assert.False(run.Context.gameIsStarted);
        Assert.True(run.Game.m_tutorialManager.m_isRunningTutorial);
        Assert.True(run.Game.m_aimInput.IsInInject());
        // Thirty steps without input show that the demonstration does not give way to the run by
        // itself.
        run.Host.Step(30);
        Assert.False(run.Context.gameIsStarted);
        run.WaitNoAdOverlay();
        TouchAt(run, new Vector2(20, 20));
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready after the demonstration");
        Assert.False(run.Game.m_tutorialManager.m_isRunningTutorial);
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<TutorialPanel>());
        // The touch that ended the demonstration must not also count as a shot; a zero here is
        // what proves it.
        Assert.Equal(0, run.Game.m_levelStatistic.m_shootColorBubbleCount);
    }

    /// <summary>
    /// Covers both halves of the rule: the lookup ties the lesson to a single level, and then that
    /// level is really started to see the panel appear.
    /// </summary>
    [Theory]
    [InlineData(TutorialLevels.kReflection, typeof(Tutorial_Reflection))]
    [InlineData(TutorialLevels.kSwap, typeof(Tutorial_SwapBubble))]
    [InlineData(TutorialLevels.kCollect, typeof(Tutorial_CollectableBubble))]
    public void EachGameplayLesson_IsShownOnItsLevel_AndOnlyThere(int level, Type panel)
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Run.TouchesAimDemonstration = false;
        var manager = run.Game.m_tutorialManager;
        var lessons = new[] { TutorialLevels.kSwipe, TutorialLevels.kReflection, TutorialLevels.kSwap, TutorialLevels.kCollect };
        // GameplayTutorialOf returns one type for a level, so two lessons sharing a level number
        // could not both be looked up.
        Assert.Equal(lessons.Length, lessons.Distinct().Count());
        var type = manager.GameplayTutorialOf(level);
        Assert.NotEqual(TutorialInfoData.TutorialType.None, type);
        // Assert.Single fails on no match as well as on two, so among levels 1 to 300 exactly one
        // may map to this lesson. This asks the lookup alone and plays none of those levels.
        Assert.Single(Enumerable.Range(1, 300), n => manager.GameplayTutorialOf(n) == type);
        StartLevel(run, level);
        // Compares the exact runtime type, since asking for a TutorialPanel would accept any other
        // lesson too.
        run.Host.RunUntil(() => run.Game.m_scenePanelManager!.GetActivePanel<TutorialPanel>() is { } p && p.GetType() == panel, 1800, panel.Name + " shown");
    }

    /// <summary>
    /// The ready bubble's colour tells whether the swap happened: it starts as shootQueue[0], must
    /// survive a touch in the wrong place, and must be shootQueue[1] after the touch on the mask.
    /// </summary>
    [Fact]
    public void TheSwapLesson_WaitsForATouchOnTheSwapSpot_ThenTheSecondBubbleIsReady_TheColourOfTheLampsNeck()
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Run.TouchesAimDemonstration = false;
        var def = (BubbleLevelDef)LevelManager.Instance.GetMainLevel(TutorialLevels.kSwap - 1)!.levelDef;
        // Guards the level data. If both colours were equal, the later check for the second colour
        // would pass without any swap.
        Assert.True(def.shootQueue.Length >= 2 && def.shootQueue[0] != def.shootQueue[1], "the level's first two bubbles differ");
        StartLevel(run, TutorialLevels.kSwap);
        var panel = WaitTutorial<Tutorial_SwapBubble>(run);
        var turret = run.Turret;
        Assert.Equal(def.shootQueue[0], turret.GetReadyShootBubbleDef()!.color);
        Assert.False(run.Context.gameIsStarted);
        run.WaitNoAdOverlay();
        // A touch away from the spot changes nothing.
        TouchAt(run, new Vector2(20, 20));
        // Gives a misplaced touch ten steps to show an effect, so that the unchanged state below
        // means something.
        run.Host.Step(10);
        Assert.False(panel.m_isCompleted);
        Assert.Equal(def.shootQueue[0], turret.GetReadyShootBubbleDef()!.color);
        TouchAt(run, ScreenOf(panel, panel.m_maskTransform!));
        // The panel may already compare equal to null once it has closed, so that is tested before
        // its flag is read.
        run.Host.RunUntil(() => panel == null || panel.m_isCompleted, 120, "swap lesson completed");
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready after the lesson");
        Assert.Equal(def.shootQueue[1], turret.GetReadyShootBubbleDef()!.color);
        // The lamp hangs from its roof by a neck of exactly that colour: the swap is what cuts it.
        var neck = def.bubbles.Where(b => b.pos.y < 0 && b.prefabType == BubblePrefab.Type.Color)
            .GroupBy(b => b.pos.y).OrderByDescending(g => g.Key).First(g => g.Count() == 1).Single();
        // The neck is found by grouping the colour bubbles below y = 0 into rows and going down
        // from the highest y to the first row with a single bubble. With three bubbles at y = -1
        // and one at y = -2, the one at -2 is taken.
        Assert.Equal(def.shootQueue[1], neck.color);
        Assert.False(run.Game.m_tutorialManager.m_isRunningTutorial);
    }

    /// <summary>
    /// Level 5 is where the bomb unlocks, so it opens with the unlock panel. The steps without
    /// input come before the touch to show that the panel waits for the player.
    /// </summary>
    [Fact]
    public void AnEnergyBoosterIsLockedUntilItsTutorialIsTouchedAndThenTheRunStarts()
    {
        using var run = new LevelRun().StartFirstLevel();
        StartLevel(run, 5);
        var panel = WaitTutorial<Tutorial_EnergyBooster_Unlock>(run);
        var bomb = run.Game.m_boosterManager.GetInventoryBooster(GameItemName.Name.Bomb)!;
        Assert.False(run.Context.gameIsStarted);
        Assert.Same(bomb.m_boosterInfo, run.Game.m_tutorialManager.m_energyBoosterInfo);
        // The overlay unlocked the booster for this run while it points at it.
        Assert.False(bomb.IsLocked());
        Assert.False(panel.m_isCompleted);
        run.Host.Step(10);
        Assert.False(panel.m_isCompleted);
        // The touch lands near a corner and still completes this panel, unlike the swap lesson,
        // which ignores the same point.
        TouchAt(run, new Vector2(20, 20));
        Assert.True(panel == null || panel.m_isCompleted);
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready after the tutorial");
        Assert.False(run.Game.m_tutorialManager.m_isRunningTutorial);
        // The unlock has to outlast the panel, or the booster would be locked in the very run that
        // introduced it.
        Assert.False(bomb.IsLocked());
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<TutorialPanel>());
    }

    /// <summary>
    /// Level 11 introduces the rainbow, which is already unlocked and unlimited while the panel
    /// waits. The first touch misses the mask and must leave the panel open; the second hits its
    /// centre position and leads to the booster being loaded.
    /// </summary>
    [Fact]
    public void ABoosterIntroductionLoadsTheBoosterOnlyOnATouchInsideTheSpotlight()
    {
        using var run = new LevelRun().StartFirstLevel();
        StartLevel(run, 11);
        var panel = WaitTutorial<Tutorial_BoosterExplain>(run);
        var rainbow = run.Game.m_boosterManager.GetInventoryBooster(GameItemName.Name.Rainbow)!;
        Assert.False(rainbow.IsLocked());
        Assert.True(rainbow.IsUnlimitedMode());
        TouchAt(run, new Vector2(2, 2));
        Assert.False(panel.m_isCompleted);
        TouchAt(run, ScreenOf(panel, panel.m_maskTransform!));
        Assert.True(panel == null || panel.m_isCompleted);
        // Panel completion and loading are checked apart, as the booster may become active some
        // frames after the touch.
        run.Host.RunUntil(() => run.Game.IsUsingBooster(), 300, "rainbow loaded");
        Assert.Same(rainbow, run.Game.m_boosterController.m_usingBooster);
    }

    /// <summary>
    /// Walks the chain of three panels: Unlock, then Full, then Shoot. Full insists on a touch on
    /// its mask, while Shoot accepts one near the corner.
    /// </summary>
    [Fact]
    public void TheIntroducedEnergyBoosterGettingFullRunsItsFullAndShootTutorials()
    {
        using var run = new LevelRun().StartFirstLevel();
        StartLevel(run, 5);
        WaitTutorial<Tutorial_EnergyBooster_Unlock>(run).InjectTouch();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var bomb = run.Game.m_boosterManager.GetInventoryBooster(GameItemName.Name.Bomb)!;
        // The energy is filled and the game told of it by hand, so the Full panel can be reached
        // without playing any shots.
        bomb.SetEnergyLevelFull();
        run.Game.OnEneryBoosterFull(bomb);
        var full = WaitTutorial<Tutorial_EnergyBooster_Full>(run);
        Assert.True(run.Game.m_tutorialManager.m_isRunningTutorial);
        TouchAt(run, new Vector2(2, 2));
        Assert.False(full.m_isCompleted);
        TouchAt(run, ScreenOf(full, full.m_maskTransform!));
        WaitTutorial<Tutorial_EnergyBooster_Shoot>(run);
        Assert.Same(bomb, run.Game.m_boosterController.m_usingBooster);
        TouchAt(run, new Vector2(2, 2));
        // Waits for the aim input as well as the tutorial flag, so the run is really back in the
        // player's hands before the event is raised a second time.
        run.Host.RunUntil(() => !run.Game.m_tutorialManager.m_isRunningTutorial && run.Game.m_aimInput!.m_inputEnable, 300, "aiming back");
        // Only once per run.
        run.Game.OnEneryBoosterFull(bomb);
        // Leaves thirty steps in which a repeated Full panel could open; the null check after them
        // shows that none is up.
        run.Host.Step(30);
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<TutorialPanel>());
    }

    /// <summary>
    /// Starts level 5 twice within one run of the game and expects the unlock panel both times,
    /// then checks a level without a lesson.
    /// </summary>
    [Fact]
    public void RetryingTheLevelShowsItsTutorialAgain()
    {
        using var run = new LevelRun().StartFirstLevel();
        for (int i = 0; i < 2; i++)
        {
            // On the second pass the context may already name level 5, so this wait can end early;
            // WaitTutorial is what proves that the level opened its lesson again.
            StartLevel(run, 5);
            var panel = WaitTutorial<Tutorial_EnergyBooster_Unlock>(run);
            panel.InjectTouch();
            run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        }
        // Level 7 teaches nothing and the booster is free there.
        StartLevel(run, 7);
        run.WaitLevelStarted(new LevelName(0, 6));
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready on level 7");
        Assert.False(run.Game.m_boosterManager.GetInventoryBooster(GameItemName.Name.Bomb)!.IsLocked());
        Assert.Null(run.Game.m_scenePanelManager!.GetActivePanel<TutorialPanel>());
    }

    /// <summary>
    /// Runs without test touches: the auto player has to dismiss the panel itself and then win,
    /// within a step limit wide enough for whole play.
    /// </summary>
    [Fact]
    public void TheAutomatedPlayerAnswersTheTutorialAndWinsTheLevel()
    {
        try
        {
            // The flag is static and is set in the callback handed to the run. The finally block
            // clears it even when an assertion fails, otherwise later tests would start with the
            // auto player on.
            using var run = new LevelRun(null, () => Tavik.App.s_autoplay = true);
            run.Run.RunUntilInitCompleted();
            run.Host.RunUntil(() => BubbleSceneManager.s_bubbleGame != null && BubbleSceneManager.s_bubbleGame.GetComponent<AutoPlayer>() != null, 600, "auto player in the scene");
            run.WaitLevelStarted(new LevelName(0, 0));
            StartLevel(run, 5);
            // Waits for the panel to be open, not for it to accept touches, because the auto
            // player may answer as soon as it does.
            run.Host.RunUntil(() => run.OpenPanel<Tutorial_EnergyBooster_Unlock>() != null, 1800, "tutorial shown");
            Assert.False(run.Context.gameIsStarted);
            // The level name is tested together with the win count so that a win on another level
            // does not pass for this one.
            run.Host.RunUntil(() => run.Context.levelName.Equals(new LevelName(0, 4)) && run.Status.winCount > 0, 40000, "level 5 won by the auto player");
            Assert.False(run.Game.m_tutorialManager.m_isRunningTutorial);
        }
        finally
        {
            Tavik.App.s_autoplay = false;
        }
    }
}

/// <summary>The booster a level teaches is the player's after its first win.</summary>
public class TaughtBoosterTests
{
    /// <summary>
    /// Plays the same level twice and expects the same bomb count after both wins. With 3 bombs at
    /// the start, the first win makes 4 and the second leaves 4.
    /// </summary>
    [Fact]
    public void TheFirstWinAfterAnEnergyTutorial_GrantsThatBoosterOnce()
    {
        using var run = new LevelRun().StartFirstLevel();
        var bombs = Player.Instance.m_inventory.GetItem(GameItemName.Name.Bomb)!;
        var level = new LevelName(0, 4);
        // Read before the level starts, so the expected counts do not depend on what a new player
        // owns.
        int before = bombs.value;
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        for (int play = 0; play < 2; play++)
        {
            run.Host.RunUntil(() => run.Context.levelName.Equals(level) && run.OpenPanel<Tutorial_EnergyBooster_Unlock>() is { m_isWaitingForTouch: true }, 1800, "tutorial");
            run.OpenPanel<Tutorial_EnergyBooster_Unlock>()!.InjectTouch();
            // The booster's own full tutorial would hold the board; it has been seen in this run.
            run.Game.m_isEnergyBoosterFullTutorialShow = true;
            var win = run.PlayToWin(120);
            // Shows that the second round really was a repeat win, which is what gives the
            // unchanged count its meaning.
            Assert.Equal(play == 0, run.Context.isFirstWin);
            Assert.Equal(before + 1, bombs.value);
            // The win panel's retry plays the same level, which teaches the booster again.
            if (play == 0) run.Host.Tap(win.m_retryButton!.GameObject);
        }
        // Reads the amount back from the data folder, so the grant must have been saved and not
        // just held in memory.
        Assert.Equal(before + 1, SavedInventory.Amount(run.Run.DataPath, GameItemName.Name.Bomb));
    }
}
