/*
 * Checks the tutorial panels that come up during play: gem spotlights, the bubble explanation and
 * the aim demonstrations. Most tests open a panel through Show, which runs the tutorial routine in
 * the game and returns once the panel is open; the level-entry test lets the game open it. The
 * panels then report through m_isWaitingForTouch and m_isCompleted, and the tests step frames
 * until these change before they tap or check. Gem boards come from StartGemLevel, which must run
 * before the panel is shown.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay.Tutorials;

/// <summary>The gem spotlights and the new-bubble explanation, through real frames of the headless game.</summary>
public sealed class GameplayTutorialTests
{
    /// <summary>Level 1's board with every fifth bubble a gem, played as a test level.</summary>
    private static void StartGemLevel(LevelRun run, bool gems)
    {
        // The trip through JSON makes a separate copy, so turning bubbles into gems leaves the
        // game's own level 1 unchanged.
        var def = Json.FromJson<BubbleLevelDef>(Json.ToJson(LevelManager.Instance.GetMainLevel(0)!.levelDef));
        if (gems)
            for (int i = 0; i < def.bubbles.Length; i += 5) def.bubbles[i].prefabType = BubblePrefab.Type.GemCollect;
        run.Game.StartGame(new BubbleGameStartParam { levelName = LevelName.InvalidLevelName, levelDef = def });
        // A test level has no valid name, which tells it apart from the first level that was
        // running before.
        run.Host.RunUntil(() => !run.Context.levelName.IsValid && run.IsReadyToShoot, 1800, "test level ready");
    }

    private static T Show<T>(LevelRun run, object? data) where T : TutorialPanel
    {
        // The routine is only started here, not waited for, so the test can act on the panel while
        // it still runs.
        run.Game.StartRoutine(run.Game.m_tutorialManager.ShowTutorialPanelCo<T>(data));
        run.Host.RunUntil(() => run.OpenPanel<T>() != null, 300, typeof(T).Name + " open");
        return run.OpenPanel<T>()!;
    }

    [Fact]
    public void TheGemTutorial_PutsOneSpotlightOnEachGemOnScreen_AndIgnoresContinueWhileTheyGrow()
    {
        using var run = new LevelRun().StartFirstLevel();
        StartGemLevel(run, gems: true);
        // Taken before the panel opens, as the expected places for the spotlights.
        var gems = Tutorial_CollectableBubble.VisibleGemPositions(run.Game);
        // With a single gem, one spotlight for each gem could not be told from one spotlight in
        // all.
        Assert.True(gems.Count >= 2, "the test board shows several gems");
        var panel = Show<Tutorial_CollectableBubble>(run, null);
        run.Host.RunUntil(() => panel.m_spotlights.Count > 0, 120, "spotlights placed");
        // A tap while the spotlights grow counts for nothing.
        panel.m_continueIsClick = true;
        run.Host.RunUntil(() => panel.m_isWaitingForTouch, 300, "waiting for continue");
        Assert.False(panel.m_isCompleted);
        Assert.Equal(gems.Count, panel.m_spotlights.Count);
        for (int i = 0; i < gems.Count; i++)
        {
            // Compared by index, so the spotlights must also come in the order of the gem
            // positions.
            var at = panel.m_spotlights[i].Position;
            Assert.True(Math.Abs(at.x - gems[i].x) < 0.01f && Math.Abs(at.y - gems[i].y) < 0.01f, "spotlight " + i + " on its gem");
            Assert.True(panel.m_spotlights[i].GameObject.ActiveInHierarchy);
        }
        Assert.True(panel.m_dialogTransform!.GameObject.ActiveInHierarchy);
        run.WaitNoAdOverlay();
        run.Host.Tap(panel.m_continueButton!.GameObject);
        // A destroyed panel compares equal to null; testing that first avoids reading it after it
        // has gone.
        run.Host.RunUntil(() => panel == null || panel.m_isCompleted, 60, "completed");
        run.Host.RunUntil(() => run.Game.m_scenePanelManager!.GetActivePanel<Tutorial_CollectableBubble>() == null, 120, "closed");
    }

    [Fact]
    public void TheGemTutorial_WithNoGemOnScreen_EndsWithoutItsDialog()
    {
        using var run = new LevelRun().StartFirstLevel();
        StartGemLevel(run, gems: false);
        var panel = Show<Tutorial_CollectableBubble>(run, null);
        // Fetched now, because the panel may end and be destroyed before the check.
        var dialog = panel.m_dialogTransform!.GameObject;
        run.Host.RunUntil(() => panel == null || panel.m_isCompleted, 120, "completed by itself");
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void ALevelWithAnExplainEntry_ShowsTheKindsPicture_AndPlayGoesOn()
    {
        using var run = new LevelRun().StartFirstLevel();
        var manager = run.Game.m_tutorialManager;
        // Level 2 teaches nothing else.
        manager.m_bubbleExplainDict[2] = new GameConfig.BubbleTutorials { levelIndex = 2, iconName = "BlackHole" };
        run.Game.StartGame(new BubbleGameStartParam { levelName = new LevelName(0, 1) });
        run.Host.RunUntil(() => run.OpenPanel<Tutorial_BubbleExplain>() is { m_isWaitingForTouch: true }, 900, "explanation shown");
        var panel = run.OpenPanel<Tutorial_BubbleExplain>()!;
        // The explanation holds the level back: play has not started while it waits for the tap.
        Assert.False(run.Context.gameIsStarted);
        Assert.True(panel.m_iconImage!.GameObject.ActiveSelf);
        Assert.Same(BubbleArt.Get(ArtNames.BlackHole), panel.m_iconImage.Sprite);
        run.WaitNoAdOverlay();
        run.Host.Tap(panel.m_playButton!.GameObject);
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "play starts");
    }

    /// <summary>
    /// Only a bare, known name gives a picture. Unknown or empty names and names with path or
    /// scheme parts give none, even where they end in a known name.
    /// </summary>
    [Theory]
    [InlineData("BlackHole", true)]
    [InlineData("Wheel", true)]
    [InlineData("NoSuchKind", false)]
    [InlineData("../BlackHole", false)]
    [InlineData("Sub/BlackHole", false)]
    [InlineData("file://BlackHole", false)]
    [InlineData("", false)]
    public void AnExplainPicture_IsDrawnOnlyForAPlainKnownName(string iconName, bool shown)
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var panel = Show<Tutorial_BubbleExplain>(run, iconName);
        run.Host.RunUntil(() => panel.m_isWaitingForTouch, 120, "explanation ready");
        // The panel still opens without a picture; it hides the icon and leaves a log entry.
        Assert.Equal(shown, panel.m_iconImage!.GameObject.ActiveSelf);
        Assert.Equal(shown, ExplainPictures.Load(iconName) != null);
        if (!shown) Assert.True(run.Run.Log.Contains("Tutorial_BubbleExplain"));
        panel.OnCloseClick();
        run.Host.RunUntil(() => panel == null || panel.m_isCompleted, 60, "closed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAimDemonstration_SweepsTheAim_AboveTheOverlay_AndATouchEndsItWithoutAShot(bool reflection)
    {
        using var run = new LevelRun().StartFirstLevel();
        run.Run.TouchesAimDemonstration = false;
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "turret ready");
        var aim = run.Game.m_aimInput;
        TutorialPanel panel = reflection ? Show<Tutorial_Reflection>(run, null) : Show<Tutorial_Swipe>(run, null);
        run.Host.RunUntil(() => panel.m_isWaitingForTouch, 300, "demonstrating");
        // While the demonstration runs, the aim is fed by the tutorial and not by the player.
        Assert.True(aim.IsInInject());
        // The turret carries a sorting group on the UI layer only for the demonstration, which
        // lifts it above the overlay; it must be gone afterwards.
        var raised = run.Turret.GetComponent<SortingGroup>();
        Assert.NotNull(raised);
        Assert.Equal("UI", raised!.SortingLayerName);
        var first = aim.m_pointerData.worldPos;
        run.Host.StepSeconds(0.5);
        var later = aim.m_pointerData.worldPos;
        Assert.True((later - first).magnitude > 0.2f, "the demonstrated pointer moves");
        // Reflection moves up the left side, the sweep across the middle.
        if (reflection) Assert.True(Math.Abs(later.x - first.x) < 0.01f && later.y > first.y);
        else Assert.True(Math.Abs(later.y - first.y) < 0.01f);
        // Counted before the touch, so a shot set off by the touch would show as a difference.
        int shots = run.Game.m_levelStatistic.m_shootColorBubbleCount;
        run.WaitNoAdOverlay();
        run.Host.PointerDown(new Vector2(20, 20));
        run.Host.Step(2);
        run.Host.PointerUp(new Vector2(20, 20));
        run.Host.RunUntil(() => panel == null || panel.m_isCompleted, 60, "completed");
        // Twenty more frames give a delayed shot time to appear before the count is compared.
        run.Host.Step(20);
        Assert.False(aim.IsInInject());
        Assert.Null(run.Turret.GetComponent<SortingGroup>());
        Assert.Equal(shots, run.Game.m_levelStatistic.m_shootColorBubbleCount);
    }
}

