/*
 * Exercises the bar above the level: its choice between a loose and a tight layout, the star
 * progress bar, the goal counter, the score label, the level label and the fading. The constructor
 * creates one bar on the world's canvas, and most tests call SetupTopBar first, because the score,
 * goal and star views are reached through the layout it picks. Scores enter through RaiseScore,
 * goals through the game's statistic and target objects. Animated values are checked by stepping
 * frames and reading them partway and at the end.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

public class TopBarTests : IDisposable
{
    private readonly PanelWorld m_world = new();
    private readonly TopBarUI m_bar;

    public TopBarTests()
    {
        m_bar = TopBarUI.Create(m_world.Canvas.Transform)!;
        // One frame passes before any test touches the new bar.
        m_world.Host.Step();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Created on the first score and then reused, so that successive scores of a test come from
    /// the same source.
    /// </summary>
    private BubbleSystem? m_solver;

    /// <summary>The solve engine publishes a new score, as after a frame in which it changed.</summary>
    private void RaiseScore(int score)
    {
        m_solver ??= new GameObject("BubbleSystem").AddComponent<BubbleSystem>();
        m_solver.OnScoreChange(score);
    }

    /// <summary>
    /// Builds a context in which only the mode is set; the rest keeps its defaults.
    /// </summary>
    private static GameModeContext Mode(BubbleGameModeType type) => new() { currentGameModeType = type };

    /// <summary>A stage 20 world units high: the canvas is 1920 units high, so one world unit is 96 units.</summary>
    private static readonly Bounds s_world = new(Vector3.zero, new Vector3(11, 20, 0));

    /// <summary>
    /// Bar height and padding add up before the choice: 3.6 × 96 = 345.6, and 3.2 + 0.4 gives the
    /// same. 3.3 × 96 = 316.8 is too low for the loose layout, and the bar then gets the tight
    /// height, not 316.8. A height of 1.0 would be 96, which is raised to that same minimum.
    /// </summary>
    [Theory]
    // top bar world height, top padding -> tight layout, height given to the bar
    [InlineData(3.3f, 0f, true, TopBarUI.kTightHeight)]
    [InlineData(3.6f, 0f, false, 345.6f)]
    [InlineData(3.2f, 0.4f, false, 345.6f)]
    [InlineData(1.0f, 0f, true, TopBarUI.kTightHeight)]
    public void TheRoomyLayoutIsUsedWhenItFits_OtherwiseTheTightOneAtItsMinimum(float topBar, float padding, bool tight, float height)
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, topBar, padding);

        Assert.Equal(tight, m_bar.IsTight());
        Assert.Equal(height, m_bar.m_maxHeightTransform!.Size.y, 2);
        Assert.Equal(!tight, m_bar.m_looseTopBar!.GameObject.ActiveSelf);
        Assert.Equal(tight, m_bar.m_tightTopBar!.GameObject.ActiveSelf);
        Assert.Same(tight ? m_bar.m_tightTopBar.m_scoreProgressbar : m_bar.m_looseTopBar.m_scoreProgressbar, m_bar.GetStarProgressBar());
    }

    [Fact]
    public void TheRescueModeHidesBothLayouts_AndBeforeAnyLayoutResetOnlyLogs()
    {
        // No layout has been chosen yet, so the reset must log an error and return without
        // throwing.
        m_bar.ResetState();
        Assert.True(m_world.Log.Contains("m_curStyledTopBar is null", LogLevel.Error));
        Assert.Null(m_bar.GetStarProgressBar());

        m_bar.SetupTopBar(Mode(BubbleGameModeType.ZuzeVuvuz), s_world, 2.5f, 0f);
        Assert.False(m_bar.m_looseTopBar!.GameObject.ActiveSelf);
        Assert.False(m_bar.m_tightTopBar!.GameObject.ActiveSelf);
        // The rescue mode keeps the plain height, 2.5 × 96 = 240, and is not raised to the tight
        // minimum.
        Assert.Equal(240f, m_bar.m_maxHeightTransform!.Size.y, 2);
        Assert.Null(m_bar.GetStarProgressBar());
    }

    [Fact]
    public void TheStarsSitAtTheirScoresAlongABarThatEnds30PercentPastTheLast_AndTheFillFollowsTheScore()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var bar = m_bar.GetStarProgressBar()!;
        // The bar appends a fourth milestone, its end, at 1.3 times the last score: 3000 × 1.3 =
        // 3900. A star's place is its score divided by that end, so the first sits at 1000 / 3900,
        // about 0.256.
        bar.SetScoreMilestone(new[] { 1000, 2000, 3000 });

        Assert.Equal(new[] { 1000, 2000, 3000, 3900 }, bar.m_scoreMilestones);
        var expected = new[] { 1000 / 3900f, 2000 / 3900f, 3000 / 3900f };
        for (int i = 0; i < 3; i++)
        {
            var rt = (RectTransform)bar.m_stars[i]!.Transform;
            // Both anchors carry the same share, which pins the star to a point on the track
            // instead of stretching it.
            Assert.Equal(expected[i], rt.AnchorMin.x, 4);
            Assert.Equal(expected[i], rt.AnchorMax.x, 4);
        }

        RaiseScore(0);
        m_world.Host.Step(5);
        Assert.Equal(0f, bar.m_fillImage!.FillAmount);

        RaiseScore(1950);
        m_world.Host.Step();
        float early = bar.m_fillImage.FillAmount;
        // One frame after the score changes the fill has started to move but is far from its goal,
        // which proves that it is animated. It settles at 1950 / 3900 = 0.5.
        Assert.InRange(early, 0.001f, 0.1f);
        m_world.StepSeconds(4);
        Assert.Equal(0.5f, bar.m_fillImage.FillAmount, 3);

        // A score past the end, 10000 of 3900, fills the bar completely and no further.
        RaiseScore(10000);
        m_world.StepSeconds(6);
        Assert.Equal(1f, bar.m_fillImage.FillAmount, 3);

        bar.ResetState();
        Assert.Equal(0f, bar.m_fillImage.FillAmount);
        Assert.Empty(bar.m_scoreMilestones);
    }

    /// <summary>
    /// Placed purely by score these stars would overlap. In the first row the bar ends at 10970 ×
    /// 1.3 = 14261, so the last two would stand at 0.7685 and 0.7692, under a thousandth of the
    /// track apart. The bar has to push them apart while keeping their order and staying on the
    /// track.
    /// </summary>
    [Theory]
    [InlineData(1020, 10960, 10970)]
    [InlineData(2260, 24240, 25000)]
    [InlineData(100, 105, 110)]
    public void StarMarkersWithCloseScores_StayInOrderAndDoNotCoverEachOther(int one, int two, int three)
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var bar = m_bar.GetStarProgressBar()!;
        bar.SetScoreMilestone(new[] { one, two, three });
        m_world.Host.Step();

        var rects = bar.m_stars.Select(s => ((RectTransform)s!.Transform)).ToArray();
        float track = ((RectTransform)rects[0].Parent).Rect.width;
        for (int i = 1; i < 3; i++)
        {
            // The anchors are shares of the parent's width, so their difference times that width
            // is the distance between two stars. A gap of 95 percent of a star's width is enough,
            // which allows a slight touch.
            float apart = (rects[i].AnchorMin.x - rects[i - 1].AnchorMin.x) * track;
            Assert.True(apart >= 0.95f * rects[i].Rect.width, $"stars {i} and {i + 1} overlap: {apart} apart, {rects[i].Rect.width} wide");
            Assert.InRange(rects[i].AnchorMin.x, 0f, 1f);
        }
    }

    [Fact]
    public void ALitStarStartsAsWideAsTheStarThatFlewIn_AndSettlesToItsOwnSizeWithTheLitPicture()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var bar = m_bar.GetStarProgressBar()!;
        var image = bar.m_stars[1]!.m_starImage!;
        var corners = new Vector3[4];
        image.RectTransform.GetWorldCorners(corners);
        // The width in world units, from a left and a right corner, since LightenStar takes the
        // width of the arriving star in the same units.
        float width = corners[3].x - corners[0].x;
        Assert.Same(bar.m_starOffSprite, image.Sprite);

        // A star arriving twice as wide makes the lit one start at scale 2, so the change of
        // picture shows no jump in size; it then shrinks to 1.
        bar.LightenStar(1, width * 2f);
        Assert.Same(bar.m_starOnSprite, image.Sprite);
        Assert.Equal(2f, image.Transform.LocalScale.x, 3);
        m_world.StepSeconds(0.3);
        Assert.Equal(1f, image.Transform.LocalScale.x, 3);
        // Lighting the second star leaves the first one unlit.
        Assert.Same(bar.m_starOffSprite, bar.m_stars[0]!.m_starImage!.Sprite);
    }

    [Fact]
    public void AGoalCountThatJumpsCountsThroughEveryWholeNumberInAboutASixthOfASecond()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var statistic = m_world.Game.m_inGameCollectionStatistic;
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Wood };
        // The bubble kind is registered as a goal before any are collected.
        statistic.AddOnboardBubbleCollectTarget(BubblePrefab.Type.Wood);
        statistic.CollectOnboardBubble(BubblePrefab.Type.Wood, 5);
        var target = m_world.Game.m_gameTarget;
        target.SetClearBubble(def, 20);
        m_bar.SetupTarget();
        var label = m_bar.m_looseTopBar!.m_gameTargetView!.m_label!;
        // Before play starts the label takes the count at once, without counting up.
        Assert.Equal("5/20", label.Text);

        m_world.Context.gameIsStarted = true;
        // Adds to the 5 already collected, so the goal becomes 12 and the label has seven numbers
        // to pass through.
        statistic.CollectOnboardBubble(BubblePrefab.Type.Wood, 7);
        target.TriggerTargetChanged();
        var seen = new List<string>();
        int frames = 0;
        // The frame limit ends the loop if the label never arrives; the comparison below then
        // fails with the numbers that were seen.
        while (label.Text != "12/20" && frames < 60)
        {
            m_world.Host.Step();
            frames++;
            // Records a text only when it differs from the last one, so a number shown for several
            // frames counts once and a skipped number is missing from the list.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }

        Assert.Equal(new[] { "6/20", "7/20", "8/20", "9/20", "10/20", "11/20", "12/20" }, seen);
        // At 60 frames a second, a sixth of a second is 10 frames; the range leaves room for
        // rounding at both ends.
        Assert.InRange(frames, 9, 12);
    }

    [Fact]
    public void ACollectGoalMovesDuringPlayOnlyWhenTheGemArrives()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var statistic = m_world.Game.m_inGameCollectionStatistic;
        var gem = new BubbleDef { prefabType = BubblePrefab.Type.GemCollect };
        BubbleDefBuilder.Build(gem);
        statistic.AddOnboardBubbleCollectTarget(BubblePrefab.Type.GemCollect);
        var target = m_world.Game.m_gameTarget;
        target.SetCollectTarget(10, gem);
        m_bar.SetupTarget();
        var view = m_bar.m_looseTopBar!.m_gameTargetView!;
        Assert.Equal("0/10", view.m_label!.Text);
        Assert.Same(target.m_targetDef!.icon, view.m_targetImage!.Sprite);

        m_world.Context.gameIsStarted = true;
        statistic.CollectOnboardBubble(BubblePrefab.Type.GemCollect, 3);
        // For a collect goal this notice alone must not move the label, although three gems are
        // already counted; half a second later it still reads 0/10.
        target.TriggerTargetChanged();
        m_world.StepSeconds(0.5);
        Assert.Equal("0/10", view.m_label.Text);

        // Stands for the moment the gem reaches the bar; only now does the label catch up with the
        // statistic, and the ring goes to 3 / 10 = 0.3.
        m_bar.UpdateTargetWithAnimation();
        m_world.StepSeconds(0.5);
        Assert.Equal("3/10", view.m_label.Text);
        // The ring fills towards the share collected.
        m_world.StepSeconds(1);
        Assert.Equal(0.3f, view.m_fillImage!.FillAmount, 3);
    }

    [Fact]
    public void TheScoreLabelCountsUpWithSeparators_AndAZeroScoreShowsAtOnce()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var score = m_bar.m_looseTopBar!.GetComponentInChildren<UIScore>()!;
        var label = score.m_animation!.m_label!;

        RaiseScore(12345);
        m_world.StepSeconds(score.m_animation.m_changeDuration / 2);
        // The separators are removed before parsing. The allowed range leaves out both the start,
        // 0, and the target, 12345, so the label must be in the middle of its count.
        int mid = int.Parse(label.Text.Replace(",", ""));
        Assert.InRange(mid, 1, 12344);
        m_world.StepSeconds(score.m_animation.m_changeDuration);
        Assert.Equal("12,345", label.Text);
        Assert.True(score.m_animation.IsTargetValueReach());

        // No frame is stepped before the check, so zero must be written directly and not counted
        // down to.
        RaiseScore(0);
        Assert.Equal("0", label.Text);
    }

    [Fact]
    public void AReEnabledScoreLabelShowsZero_AndCountsTheNextScoreUpFromThere()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var score = m_bar.m_looseTopBar!.GetComponentInChildren<UIScore>()!;
        var anim = score.m_animation!;
        RaiseScore(1000);
        m_world.StepSeconds(anim.m_changeDuration * 2);
        Assert.Equal("1,000", anim.m_label!.Text);

        score.GameObject.SetActive(false);
        // Switching the label off and on drops the old total from the screen at once, without a
        // frame in between.
        score.GameObject.SetActive(true);
        Assert.Equal("0", anim.m_label.Text);
        RaiseScore(500);
        m_world.StepSeconds(anim.m_changeDuration / 2);
        // Up from the zero on screen, not down from the old total.
        Assert.InRange(int.Parse(anim.m_label.Text.Replace(",", "")), 1, 499);
    }

    [Fact]
    public void AScoreArrivingWhileTheLabelCountsCarriesOnFromTheShownNumber()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var anim = m_bar.m_looseTopBar!.GetComponentInChildren<UIScore>()!.m_animation!;
        // Reads the number on screen, not the target the animation is heading for.
        int Shown() => int.Parse(anim.m_label!.Text.Replace(",", ""));

        RaiseScore(1000);
        m_world.StepSeconds(anim.m_changeDuration / 2);
        int before = Shown();
        Assert.InRange(before, 300, 700);
        // Arrives halfway through the first count. The label must go on from the number it shows,
        // about 500, and neither jump to 1000 nor start again from 0.
        RaiseScore(2000);
        int lowest = int.MaxValue, last = before;
        for (int i = 0; i < 60; i++)
        {
            m_world.Host.Step();
            lowest = Math.Min(lowest, Shown());
            // Compared frame by frame, because a short drop would be invisible in the final value.
            Assert.True(Shown() >= last, "the score label went backwards");
            last = Shown();
        }
        Assert.True(lowest >= before);
        // Sixty frames must be enough for the second count to finish.
        Assert.Equal(2000, Shown());
    }

    /// <summary>
    /// The index counts from zero, so 11 reads "Level 12" and 2 reads "Stage 3". The wording
    /// depends on the group.
    /// </summary>
    [Theory]
    [InlineData(0, 11, false, "Level 12")]
    [InlineData(1, 2, true, "Stage 3")]
    public void TheLevelLabelNamesTheLevelNumber(int group, int index, bool kingLevels, string expected)
    {
        // The king levels have to exist before their label is requested, and the group index Build
        // returns must be the one this row names.
        if (kingLevels) Assert.Equal(group, Tavik.Tests.Events.KingLevels.Build(m_world.Levels));
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        m_bar.SetLevelInfo(new LevelName(group, index));
        Assert.Equal(expected, m_bar.m_looseTopBar!.m_levelView!.m_levelLabel!.Text);
    }

    [Fact]
    public void WhileAimingTheBarFadesTowardsItsTargetAlpha()
    {
        m_bar.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.6f, 0f);
        var group = m_bar.m_looseTopBar!.m_canvasGroup!;
        m_bar.SetAlphaWithAnimation(0.2f);
        m_world.Host.Step();
        // After a single frame the bar has begun to fade from 1 but is still close to it, so the
        // change is gradual.
        Assert.InRange(group.Alpha, 0.9f, 0.99f);
        m_world.StepSeconds(0.4);
        Assert.Equal(0.2f, group.Alpha, 3);
        m_bar.ResetState();
        // The reset restores full opacity at once, with no frame stepped after the call.
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void TheHudForwardsToTheTopBar_AndKeepsTheStagesBandUntilALayoutIsChosen()
    {
        var hud = m_world.Game.GameObject.AddComponent<BubbleHud>();
        // The hud is added bare to the game object, so the bar and the stage's band are assigned
        // by hand.
        hud.m_topUI = m_bar;
        hud.m_topBarBounds = new Bounds(new Vector3(0, 9, 0), new Vector3(11, 2, 0));
        // GetTopbarBounds hands back the stored band here, while GetTopBarBounds, used below with
        // a capital B, measures the chosen layout. The names differ by one letter.
        Assert.Equal(hud.m_topBarBounds, hud.GetTopbarBounds());
        Assert.Null(hud.GetStarProgressBar());

        hud.SetupTopBar(Mode(BubbleGameModeType.Classic), s_world, 3.3f, 0f);
        Assert.True(hud.IsTopBarInTightMode());
        var bounds = hud.GetTopBarBounds();
        // The tight layout fills the top 214 of the canvas's 1920 units: 20 × 214 / 1920 world units.
        Assert.Equal(m_world.Camera.OrthographicSize, bounds.max.y, 2);
        Assert.Equal(2f * m_world.Camera.OrthographicSize * TopBarUI.kTightHeight / 1920f, bounds.size.y, 2);
        Assert.Same(m_bar.GetStarProgressBar(), hud.GetStarProgressBar());
    }
}
