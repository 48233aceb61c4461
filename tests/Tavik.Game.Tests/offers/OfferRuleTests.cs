/*
 * Checks the rules behind the offer screens: which wheel slice a draw picks and at what angle the
 * wheel then rests, and how countdowns, chest cards and the double-reward row present their
 * values. The wheel and timer tests pass plain numbers to static functions and need no host. The
 * card and row tests open a HeadlessHost that lives until the test ends, build the widget, feed it
 * items and read its fields back.
 */
using Tavik.Engine;

namespace Tavik.Tests.Offers;

public class SpinWheelDrawTests
{
    /// <summary>
    /// Weights 1, 1, 2 cover 0 to 1, 1 to 2 and 2 to 4. A draw on an inner border belongs to the
    /// slice that starts there, so 1 gives index 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.999f, 0)]
    [InlineData(1f, 1)]
    [InlineData(1.999f, 1)]
    [InlineData(2f, 2)]
    [InlineData(3.999f, 2)]
    // A draw can equal the total: it lands on the last slice that has a weight.
    [InlineData(4f, 2)]
    public void WeightsOneOneTwo_PickBySlice_AndTheTotalLandsOnTheLastWeightedSlice(float draw, int expected) =>
        Assert.Equal(expected, SpinWheel.PickIndex(new[] { 1f, 1f, 2f }, draw));

    [Fact]
    public void ZeroWeightSlicesAreNeverPicked_AndNoWeightAtAllPicksNothing()
    {
        // The draw equals the total of 5, and the last slice weighs nothing, so the answer falls
        // back to index 1.
        Assert.Equal(1, SpinWheel.PickIndex(new[] { 2f, 3f, 0f }, 5f));
        // A draw of 0 must pass over the weightless first slice.
        Assert.Equal(1, SpinWheel.PickIndex(new[] { 0f, 3f, 0f }, 0f));
        Assert.Equal(-1, SpinWheel.PickIndex(new[] { 0f, 0f }, 0f));
        Assert.Equal(-1, SpinWheel.PickIndex(Array.Empty<float>(), 0f));
    }

    /// <summary>
    /// Eight slices are 45 degrees wide, so index 0 rests at its middle, 22.5, and each further
    /// index turns 45 back: index 3 gives 22.5 - 135 = -112.5, which is 247.5 within a full turn.
    /// </summary>
    [Theory]
    [InlineData(0, 22.5f)]
    [InlineData(3, 247.5f)]
    [InlineData(7, 67.5f)]
    public void TheWheelRestsWithThePickedSliceUnderThePointer(int index, float angle) =>
        Assert.Equal(angle, SpinWheel.RestingAngle(index, 8), 3);
}

public class OfferTextTests
{
    /// <summary>
    /// The hours appear only when there are some, and a moment already past reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3900, "01:05:00")]
    [InlineData(59, "00:59")]
    [InlineData(-5, "00:00")]
    public void FreeRewardCountdowns(int seconds, string text) =>
        Assert.Equal(text, FreeRewardPanel.TimerText(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// TimeSpan splits 30 hours into 1 day and 6 hours, so the text has to come from the total
    /// hours.
    /// </summary>
    [Fact]
    public void ThePromotionTimerCountsWholeHoursPastADay() =>
        Assert.Equal("30:05:02", OfferFlow.HoursText(new TimeSpan(30, 5, 2)));

    [Fact]
    public void AChestCardShowsMinutesForATimedRewardAndPlusForACountedOne()
    {
        using var host = new HeadlessHost();
        var parent = UIObjects.Create("Parent");
        var timed = TreasureChestCard.Create(parent.Transform, new RewardContext.RewardItem { itemName = GameItemName.Name.SuperShooter, amount = 1, time = 15 });
        // A time above zero wins over the amount: the label shows minutes and the infinity sign is
        // on.
        timed.SetAmount(1, 15);
        Assert.Equal("15 Min", timed.m_amountLabel!.Text);
        Assert.True(timed.m_infinitySignGameObject!.ActiveSelf);
        var coins = TreasureChestCard.Create(parent.Transform, new RewardContext.RewardItem { itemName = GameItemName.Name.Coin, amount = 10 });
        coins.SetAmount(10, 0);
        Assert.Equal("+10", coins.m_amountLabel!.Text);
        Assert.False(coins.m_infinitySignGameObject!.ActiveSelf);
    }

    [Theory]
    // every booster a level chest can draw, beside its coins
    [InlineData(GameItemName.Name.Bomb)]
    [InlineData(GameItemName.Name.Rainbow)]
    [InlineData(GameItemName.Name.Fireball)]
    [InlineData(GameItemName.Name.Lightning)]
    [InlineData(GameItemName.Name.AddBubble)]
    [InlineData(GameItemName.Name.SuperShooter)]
    [InlineData(GameItemName.Name.FireElf)]
    public void TheDoubleRewardRow_ShowsEveryBoosterALevelChestCanHold(GameItemName.Name booster)
    {
        using var host = new HeadlessHost();
        var widget = EngineObject.Instantiate(UI_DoubleReward.LoadTemplate()!);
        widget.SetupItems(new List<GameItemValue> { OfferFlow.Value(GameItemName.Name.Coin, 15), OfferFlow.Value(booster, 1) });
        // Views of kinds that were not handed over stay in the list but inactive, hence the
        // filter.
        var shown = widget.m_itemViews.Where(v => v.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { GameItemName.Name.Coin, booster }, shown.Select(v => v.m_itemName));
        Assert.All(shown, v => Assert.NotNull(v.m_icon!.Sprite));
    }

    [Fact]
    public void TheDoubleRewardRow_ShowsTheKindsItHas_SixHundredWideForTwo_AndTheFirstChoiceWins()
    {
        using var host = new HeadlessHost();
        var widget = EngineObject.Instantiate(UI_DoubleReward.LoadTemplate()!);
        var values = new List<GameItemValue> { OfferFlow.Value(GameItemName.Name.Coin, 10), OfferFlow.Value(GameItemName.Name.Bomb, 1) };
        widget.SetupItems(values);
        Assert.Equal(600f, widget.m_rowLayoutTransform!.SizeDelta.x);
        var shown = widget.m_itemViews.Where(v => v.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb }, shown.Select(v => v.m_itemName));
        Assert.Equal(new[] { "x10", "x1" }, shown.Select(v => v.m_countLabel!.Text));
        // The first press settles the selection, so the later double press must leave it alone.
        widget.OnNoThanksClick();
        widget.OnDoubleClick();
        Assert.Equal(UI_DoubleReward.Selection.NoThanks, widget.m_selection);
    }
}
