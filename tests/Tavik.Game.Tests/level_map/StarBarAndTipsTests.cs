/*
 * Checks how the star bar eases towards an IntVariable, how its thresholds place and light the
 * stars, and how tips are picked and worded. The bar tests share the setup of the constructor: a
 * bare headless host and a bar with thresholds 100, 300 and 1000. They set the variable, step the
 * host and read the value that the bar has reached. The last test leaves that bar alone and looks
 * at the lose panel and at the start panel of a full run.
 */
using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The star bar that follows an integer variable, and the tips.</summary>
public class StarBarAndTipsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the host, the variable and the bar start
    /// afresh and no value leaks between tests.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly IntVariable m_variable = new();
    private readonly UIStarBar m_bar;

    public StarBarAndTipsTests()
    {
        var canvas = UIObjects.CreateCanvas("Canvas");
        m_bar = UIStarBar.Build(new UiKit(canvas.Transform), 600, 40, m_variable);
        m_host.Step();
        m_bar.SetStarValue(new[] { 100, 300, 1000 });
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TheShownValue_ClosesATenthOfTheRestWhileFar_ThenFivePerFrame_AndAFallIsTakenAtOnce()
    {
        m_variable.SetValue(200);
        var shown = new List<int>();
        // The loop ends once 200 is shown, or after 40 frames so that a bar that stalls fails
        // below and does not hang. The count check guards shown[^1] on the first pass.
        for (int i = 0; i < 40 && (shown.Count == 0 || shown[^1] < 200); i++)
        {
            m_host.Step();
            shown.Add(m_bar.m_value);
        }
        // 200 away: 20 first, then a tenth of the rest while it is 60 or more, then 5 a frame.
        Assert.Equal(20, shown[0]);
        // The second frame closes a tenth of the 180 left: 20 + 18 = 38.
        Assert.Equal(38, shown[1]);
        // This finds the first value less than 60 short of the target. The one after it is the
        // first that must be 5 higher, and Min allows for a shorter last step onto 200.
        int closeFrom = shown.FindIndex(v => 200 - v < 60);
        for (int i = closeFrom + 1; i < shown.Count; i++) Assert.Equal(Math.Min(200, shown[i - 1] + 5), shown[i]);
        Assert.Equal(200, shown[^1]);

        m_variable.SetValue(50);
        m_host.Step();
        Assert.Equal(50, m_bar.m_value);
    }

    [Fact]
    public void StarsLightAsTheValuePassesTheirThresholds_AndStandAtTheirShareOfTheBar()
    {
        m_variable.SetValue(300);
        // The value eases up from 0, so it gets 60 frames to reach 300 before the stars are
        // counted.
        for (int i = 0; i < 60; i++) m_host.Step();
        // Reaching a threshold is enough: at exactly 300 both the 100 and the 300 star are lit.
        Assert.Equal(2, m_bar.GetStarCount());
        // The last threshold is the full bar, so the stars stand at 100/1000, 300/1000 and
        // 1000/1000 of its width.
        Assert.Equal(0.1f, m_bar.m_starInfo[0].rect!.AnchorMin.x, 3);
        Assert.Equal(0.3f, m_bar.m_starInfo[1].rect!.AnchorMin.x, 3);
        Assert.Equal(1f, m_bar.m_starInfo[2].rect!.AnchorMin.x, 3);
        Assert.Equal(0.3f, m_bar.m_fillImage!.RectTransform.AnchorMax.x, 3);

        // 5 % of the full bar leaves the fill empty.
        m_variable.SetValue(50);
        m_host.Step();
        Assert.Equal(0f, m_bar.m_fillImage.RectTransform.AnchorMax.x);
        Assert.Equal(0, m_bar.GetStarCount());
    }

    [Fact]
    public void FewerThresholdsThanStars_RepeatTheLastOne()
    {
        m_bar.SetStarValue(new[] { 400 });
        Assert.All(m_bar.m_starInfo, s => Assert.Equal(400, s.value));
        m_bar.SetStarValue(new[] { 10, 20 });
        // A new call replaces the earlier thresholds, and the third star, which has none of its
        // own, takes the 20 of the second.
        Assert.Equal(new[] { 10, 20, 20 }, m_bar.m_starInfo.Select(s => s.value));
    }

    [Fact]
    public void ATipIsOneOfTheShippedTips_InTheCurrentLanguage_AfterTheWordTips()
    {
        var data = new GameTipsData();
        var seen = new HashSet<string>();
        // The sets are equal only if every tip is drawn at least once, so 200 draws must stay
        // plentiful for the number of tips. A much longer list would need more draws.
        for (int i = 0; i < 200; i++) seen.Add(data.PickRandom());
        Assert.Equal(GameTipsData.kShippedTips.Select(t => t.english).ToHashSet(), seen);
        Assert.StartsWith("Tips: ", GameTipsView.Format("x"));
    }

    [Fact]
    public void TheStartPanel_ShowsTheBestScoreAgainstTheLevelsStars_AndTheLosePanelATip()
    {
        using (var world = new Tavik.Tests.LevelPlay.PanelWorld())
        {
            var lose = world.Create<LosePanel>();
            lose.Show(world.Context.levelName, world.Context.levelItem, 0, false);
            world.Open(lose);
            var tip = lose.GetComponentInChildren<GameTipsView>()!;
            Assert.StartsWith("Tips: ", tip.m_label!.Text);
            // The tip is picked at random, so any shipped one will do; only the end is compared
            // because the prefix comes first.
            Assert.Contains(GameTipsData.kShippedTips, t => tip.m_label.Text.EndsWith(t.english, StringComparison.Ordinal));
        }

        using var folder = new TempFolder();
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(5);
        }
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        // The score is set before the panel opens, so that the panel has it to show. Level 2 lies
        // below the current level 5 and so counts as passed.
        LevelManager.Instance.GetLevel(new LevelName(0, 2))!.status.score = 1234;
        // MapProbe.Entry gives null for a button that is culled, so the map is moved to the level
        // before its button is tapped.
        run.Map!.MoveToLevelInstant(new LevelName(0, 2));
        run.Host.Step(3);
        run.Host.Tap(MapProbe.Entry(run.Map, 2)!.m_button!.GameObject);
        var panel = MapProbe.WaitStartPanel(run);
        var def = (BubbleLevelDef)LevelManager.Instance.GetLevel(new LevelName(0, 2))!.levelDef!;
        var bar = panel.m_bestScoreBar!;
        Assert.True(bar.GameObject.ActiveInHierarchy);
        Assert.Equal(def.scores.Take(3), bar.m_starInfo.Select(s => s.value));
        // The bar climbs to the score over many frames, and a second is enough for it to arrive.
        run.Host.StepSeconds(1);
        Assert.Equal(1234, bar.m_value);
        // The expected count is worked out from the level's own scores, so it stays right when the
        // level's thresholds are changed.
        Assert.Equal(def.scores.Count(s => s <= bar.m_value), bar.GetStarCount());
    }
}
