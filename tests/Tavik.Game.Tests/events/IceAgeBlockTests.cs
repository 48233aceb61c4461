/*
 * Checks the treasure block of the win panel against the real event system. A test first puts the
 * system into a state with IceAge.Put, then ShowWin opens the panel and waits for the block to
 * settle, and the test reads or taps its parts. The order matters, because the block takes its
 * look from the event's state. The last test builds the progress bar alone and feeds it a streak
 * directly.
 */
using Tavik.BubbleGameNS;
using Tavik.BubbleGameNS.WinUI;
using Tavik.Engine;
using Tavik.Tests.LevelPlay;
using St = Tavik.DorEdaTreasureActivityStateType;

namespace Tavik.Tests.Events;

/// <summary>The ice-age treasure's blocks on the win and lose panels, with the real event behind them.</summary>
public class IceAgeBlockTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The levelUp flag only tells the panel that this win raised the streak; it does not raise it.
    /// A caller passing true must call OnWinNewLevel first. The context is filled before Show,
    /// which works from it.
    /// </summary>
    private Win_DorEdaTreasure ShowWin(bool levelUp)
    {
        m_world.SetLevel(new LevelName(0, 11));
        var c = m_world.Context;
        c.stars = 2;
        c.newScore = 2500;
        c.isDorEdaTreasureLevelUp = levelUp;
        var panel = m_world.Create<WinPanel>();
        panel.Show(m_world.Game);
        var block = panel.m_dorEdaTreasureBar!;
        m_world.RunUntilDecliningDouble(() => block.GameObject.ActiveSelf && !block.IsBusy, 900, "ice-age block in");
        return block;
    }

    [Fact]
    public void AWinThatRaisedTheStreak_AnimatesTheStepWon_AndOpensThePot()
    {
        // Starts from a streak of 1, so the win on the next line makes it 2, the step the bar must
        // end on.
        IceAge.Put(St.Progress, joins: 1, streak: 1);
        Assert.True(DorEdaTreasureSystem.OnWinNewLevel());
        var block = ShowWin(levelUp: true);
        var bar = block.m_progressBar!;
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.False(block.m_collectStateGameObject!.ActiveSelf);
        // After the animation step 2 is won and is the focused one; step 1 is ticked but no longer focused.
        var two = bar.GetItemOfLevel(2)!;
        Assert.True(two.IsFocusedState());
        Assert.True(two.m_checkedImage!.GameObject.ActiveSelf);
        Assert.False(bar.GetItemOfLevel(1)!.IsFocusedState());
        Assert.Same(two, bar.GetFocusItem());
        // The pot's list opens by itself once, with what the two steps hold.
        m_world.Host.RunUntil(() => block.m_preview!.m_isOpen && !block.m_preview.m_isOpeningOrClosing, 120, "pot open");
        var pot = DorEdaTreasureSystem.GetCollectedItems()!;
        foreach (var item in block.m_preview!.m_items)
            Assert.Equal(pot[(int)item.m_itemName]!.value > 0, item.GameObject.ActiveSelf);
        // Accepts the label with or without the "T:" prefix before the word.
        Assert.StartsWith("Value $", block.m_preview.m_valueLabel!.Text.Replace("T:Value", "Value"), StringComparison.Ordinal);
        // The chest toggles it.
        m_world.Tap(block.m_treasureIconButton!);
        m_world.Host.Step(3);
        Assert.False(block.m_preview.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows stop at 2 joins because a third closes the event for the day, and no start is
    /// offered then.
    /// </summary>
    [Theory]
    // joins today -> free shown, video shown, coin shown
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, true)]
    [InlineData(2, false, false, true)]
    public void ToOpen_OffersTheStartsByTodaysJoins(int joins, bool free, bool video, bool coin)
    {
        IceAge.Put(St.ToOpen, joins: joins);
        var block = ShowWin(levelUp: false);
        var open = block.m_openState!;
        Assert.True(open.GameObject.ActiveSelf);
        Assert.False(block.m_progressBar!.GameObject.ActiveSelf);
        Assert.Equal((free, video, coin), (open.m_freeButton!.GameObject.ActiveSelf, open.m_videoButton!.GameObject.ActiveSelf, open.m_coinButton!.GameObject.ActiveSelf));
    }

    [Fact]
    public void StartingForFreeOnTheWinScreen_StartsARunAtThePassedLevels_AndShowsItsBar()
    {
        IceAge.Put(St.ToOpen);
        var block = ShowWin(levelUp: false);
        m_world.Tap(block.m_openState!.m_freeButton!);
        m_world.Host.RunUntil(() => DorEdaTreasureSystem.IsActivityStarted(), 60, "run started");
        // The run starts in the system first; two more frames let the block change its look.
        m_world.Host.Step(2);
        Assert.Equal(St.Progress, block.m_curAcitivityState);
        Assert.True(block.m_progressBar!.GameObject.ActiveSelf);
        Assert.False(block.m_openState.GameObject.ActiveSelf);
        Assert.Equal(m_world.Player.GetPlayerLevel_Pass(), IceAge.Data.startLevelIndex);
        Assert.Equal(1, DorEdaTreasureSystem.GetJoinCount());
    }

    [Fact]
    public void GroupB_BelowItsLevel_SeesTheRequirement_WithTheLevelInIt()
    {
        // Put reaches this state by moving the clock to 1 November 2021, before the opening date,
        // so the date decides here and not the number of passed levels.
        IceAge.Put(St.Requirement);
        Assert.True(DorEdaTreasureSystem.IsBPlayer());
        var block = ShowWin(levelUp: false);
        Assert.True(block.m_levelRequiredStateGameObject!.ActiveSelf);
        var label = block.m_levelRequiredStateGameObject.GetComponent<Label>()!;
        Assert.Contains("10", label.Text);
    }

    [Fact]
    public void ACollectTapOutsideTheCollectLook_DoesNothing()
    {
        IceAge.Put(St.Progress, joins: 1, streak: 2);
        var block = ShowWin(levelUp: false);
        bool raised = false;
        block.m_onCollectEvent += () => raised = true;
        // Called directly, not by a tap, so that the handler's own check of the state is tested
        // and not just the button's visibility.
        block.OnCollectClick();
        Assert.False(raised);
    }

    /// <summary>
    /// With 8 steps and 3 cells, the first cell shows the streak held between 1 and 6. The fill is
    /// the focused cell's place among the three: a streak of 7 shows 6, 7, 8 and focuses the middle
    /// one, giving (7 - 6) / 2 = 0.5, and 8 gives 1.
    /// </summary>
    [Theory]
    // streak -> first step shown, ticked steps, focused step, fill
    [InlineData(0, 1, 0, 0, 0f)]
    [InlineData(1, 1, 1, 1, 0f)]
    [InlineData(2, 2, 1, 2, 0f)]
    [InlineData(7, 6, 2, 7, 0.5f)]
    [InlineData(8, 6, 3, 8, 1f)]
    public void TheBarShowsTheLastWonStepFirst_AndTheLastThreeNearTheEnd(int streak, int firstShown, int ticked, int focused, float fill)
    {
        // A streak of 8 would finish the run, so the record stops at 7 to keep a run whose rewards
        // can be read. The bar itself still gets the full 8 through SetState.
        IceAge.Put(St.Progress, joins: 1, streak: Math.Min(streak, 7));
        var steps = DorEdaTreasureSystem.GetTargetReward()!;
        Assert.Equal(8, steps.Count);
        var ui = new UiKit(m_world.Canvas.Transform);
        var bar = Tavik.DorEdaTreasureNS.UINS.DorEdaTreasureWidgets.BuildProgressBar(ui);
        bar.SetState(streak, steps);
        Assert.Equal(new[] { firstShown, firstShown + 1, firstShown + 2 }, bar.m_rewardItems.Select(i => i.m_level));
        Assert.Equal(ticked, bar.m_rewardItems.Count(i => i.m_checkedImage!.GameObject.ActiveSelf));
        // At streak 0 no step is focused, and the null item counts as 0.
        Assert.Equal(focused, bar.GetFocusItem()?.m_level ?? 0);
        Assert.Equal(fill, bar.m_fillImage!.FillAmount, 3);
    }
}
