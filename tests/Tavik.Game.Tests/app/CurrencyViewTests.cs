/*
 * Checks how the currency counters show the player's stock and how a swarm of flying coins feeds
 * one of them. The counter tests build a view in a reward world, change items or lives there, step
 * the host where a frame is needed and read the labels. Between BeginDropMode and EndDropMode a
 * counter stops following its item and counts up the amounts passed to OnDropGem. The flyer tests
 * reach that mode through a controller tied to a coin view, where the item itself changes only
 * once the last sprite has landed.
 */
using Tavik.Engine;

namespace Tavik.Tests.App;

public class CurrencyViewTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>Calls the lives timer every frame, as its holders do.</summary>
    private sealed class TimerDriver : Behaviour
    {
        /// <summary>
        /// Set after the component is added, so Update skips its call while this is still null.
        /// </summary>
        public UILivesTimeView? m_view;
        protected override void Update() => m_view?.UpdateTime();
    }

    /// <summary>
    /// Below a day the fraction of a second is cut off, not rounded: 59.4 gives 00:59 and 3599.9
    /// stays under the hour. The hour field appears from 3600 on. From 86400 on only whole days are
    /// shown, rounded, so 129600 / 86400 = 1.5 gives 2. Zero, negative and NaN input share one
    /// text.
    /// </summary>
    [Theory]
    [InlineData(59.4, "00:59")]
    [InlineData(3599.9, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1Day")]
    [InlineData(129600, "2Day")] // 1.5 days, halves to even
    [InlineData(216000, "2Day")] // 2.5 days
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    [InlineData(double.NaN, "00:00")]
    public void TheLivesTimerFormat(double seconds, string text) => Assert.Equal(text, UILivesTimeView.FormatTime(seconds));

    /// <summary>
    /// Unlimited time comes first: with 3600 seconds left the label shows that time even at 5
    /// lives. Without it, 5 lives read as full, while 3 show the wait for the next life.
    /// </summary>
    [Theory]
    // unlimited seconds, lives -> label
    [InlineData(3600, 5, "01:00:00")]
    [InlineData(216000, 5, "2Day")]
    [InlineData(59, 2, "00:59")]
    [InlineData(0, 5, "Full")]
    [InlineData(0, 3, "05:00")]
    public void TheLivesTimerOnScreen(int unlimitedSeconds, int lives, string text)
    {
        var (count, time) = CurrencyBar.LivesViews(m_world.Root, new Vector2(0.5f, 0.5f), Vector2.zero);
        m_world.Root.GameObject.AddComponent<TimerDriver>().m_view = time;
        m_world.Lives.ResetLivesForDebug();
        m_world.Set(GameItemName.Name.Lives, lives);
        if (unlimitedSeconds > 0) m_world.Lives.AddUnlimitedTime(unlimitedSeconds);
        m_world.Host.Step(2);
        Assert.Equal(text, time.m_nextRecoverTimeLabel!.Text);
        Assert.True(time.m_nextRecoverTimeLabel.Enabled);
        // Timed unlimited lives still need the countdown, so the time view keeps its own unlimited
        // sign off and only the heart changes. Unlimited lives without an end, set below, swap the
        // countdown for that sign.
        Assert.False(time.m_unlimtedLivesGameObject!.ActiveSelf);
        Assert.Equal(unlimitedSeconds > 0, count.m_unlimitedLivesGameObject!.ActiveSelf);
        Assert.Equal(unlimitedSeconds <= 0, count.m_livesCountLabel!.GameObject.ActiveSelf);

        m_world.Lives.SetUnlimitedLivesForever();
        m_world.Host.Step(2);
        Assert.False(time.m_nextRecoverTimeLabel.Enabled);
        Assert.True(time.m_unlimtedLivesGameObject.ActiveSelf);
        Assert.True(count.m_unlimitedLivesGameObject.ActiveSelf);
        // The pill shows the infinity sign once: on the heart, with the word beside it.
        var pill = count.GameObject;
        int signs = pill.GetComponentsInChildren<Image>().Count(i => i.Enabled && i.Sprite != null && i.Sprite.Name == PanelArt.Infinity().Name);
        Assert.Equal(1, signs);
        Assert.Equal("Unlimited", time.m_unlimtedLivesGameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TheCoinCounterFollowsTheItemsChangeEvent()
    {
        var view = CurrencyBar.CoinView(m_world.Root, new Vector2(0.5f, 0.5f), Vector2.zero);
        m_world.Set(GameItemName.Name.Coin, 120);
        m_world.Host.Step();
        Assert.Equal("120", view.m_label!.Text);
        // The change event rewrites the label at once, before any frame.
        m_world.Item(GameItemName.Name.Coin).ChangeGameItemValue(35, InventoryTrace.ChangedReason.Cheat);
        Assert.Equal("155", view.m_label.Text);
        // A disabled counter lets go of its item.
        view.GameObject.SetActive(false);
        m_world.Set(GameItemName.Name.Coin, 7);
        Assert.Equal("155", view.m_label.Text);
        // Enabling reads the item again at once, with no frame between, so the change to 7 made
        // while the counter was off is picked up.
        view.GameObject.SetActive(true);
        Assert.Equal("7", view.m_label.Text);
    }

    [Fact]
    public void DuringAFlightTheCounterCountsUpWhatLands_ThenShowsTheHintAndFollowsTheItem()
    {
        var view = CurrencyBar.CoinView(m_world.Root, new Vector2(0.5f, 0.5f), Vector2.zero);
        m_world.Set(GameItemName.Name.Coin, 120);
        m_world.Host.Step();
        view.BeginDropMode();
        foreach (int landed in new[] { 20, 20, 10 })
        {
            view.OnDropGem(landed);
            m_world.Host.StepSeconds(0.1);
            // The count starts from 120 and the landings add up to 20 + 20 + 10 = 50, so the shown
            // value must have left 120 and may not pass 170.
            Assert.InRange(view.m_lastValue, 121, 170);
        }
        // The item reaches 170 while the counter is still in drop mode. Its change event must not
        // make the label jump there; EndDropMode then brings the two together.
        m_world.Item(GameItemName.Name.Coin).ChangeGameItemValue(50, InventoryTrace.ChangedReason.Cheat);
        Assert.True(view.m_lastValue < 170, "the label is frozen while coins land");
        view.EndDropMode(50);
        m_world.Host.Step();
        Assert.Equal("170", view.m_label!.Text);
        var hint = view.m_hintContainerTr!.GameObject.GetComponentsInChildren<GameItemCollectAmountHint>(false);
        Assert.Single(hint);
        Assert.Equal("+50", hint[0].m_label!.Text);
        m_world.Host.StepSeconds(3);
        Assert.Equal("170", view.m_label.Text);
        Assert.Empty(view.m_hintContainerTr.GameObject.GetComponentsInChildren<GameItemCollectAmountHint>(false));
    }

    /// <summary>
    /// The coin counter hints at a loss as well as a gain, the gem counter only at a gain, and zero
    /// gives no hint on either.
    /// </summary>
    [Theory]
    // hint amount -> shown on the coin counter, on the gem counter
    [InlineData(0, false, false)]
    [InlineData(5, true, true)]
    [InlineData(-5, true, false)]
    public void EndDropModeShowsAHint(int amount, bool coin, bool gem)
    {
        var coinView = CurrencyBar.CoinView(m_world.Root, new Vector2(0.5f, 0.5f), Vector2.zero);
        var gemView = CurrencyBar.GemView(m_world.Root, new Vector2(0.5f, 0.5f), new Vector2(0, 200));
        m_world.Host.Step();
        coinView.BeginDropMode();
        gemView.BeginDropMode();
        coinView.EndDropMode(amount);
        gemView.EndDropMode(amount);
        m_world.Host.Step();
        Assert.Equal(coin, coinView.m_hintContainerTr!.GameObject.GetComponentsInChildren<GameItemCollectAmountHint>(false).Length == 1);
        Assert.Equal(gem, gemView.m_hintContainerTr!.GameObject.GetComponentsInChildren<GameItemCollectAmountHint>(false).Length == 1);
    }

    [Fact]
    public void TheBoosterStockWritesItsTotalOnlyWhenACountChanged()
    {
        var view = CurrencyBar.BoosterStockView(m_world.Root, new Vector2(0.5f, 0.5f), Vector2.zero);
        m_world.Set(GameItemName.Name.Bomb, 2);
        m_world.Set(GameItemName.Name.Rainbow, 3);
        m_world.Host.Step(2);
        // Summed over the booster kinds instead of written as 2 + 3, so stock of other kinds in
        // the world does not upset the check.
        int sum = CurrencyBar.kBoosterKinds.Sum(k => m_world.Amount(k));
        Assert.Equal(sum.ToString(), view.m_sumLabel!.Text);
        // The marker survives two frames because no count changed. Raising bombs from 2 to 4 then
        // forces a rewrite with the total up by 2.
        view.m_sumLabel.Text = "x";
        m_world.Host.Step(2);
        Assert.Equal("x", view.m_sumLabel.Text);
        m_world.Set(GameItemName.Name.Bomb, 4);
        m_world.Host.Step();
        Assert.Equal((sum + 2).ToString(), view.m_sumLabel.Text);
    }
}

public class CoinFlyerTests : IDisposable
{
    private readonly RewardWorld m_world = new();
    private readonly CoinFlyerController m_flyers;
    private readonly UICoinView m_coinView;

    public CoinFlyerTests()
    {
        var bar = CurrencyBar.TopBar(m_world.Root);
        m_coinView = CurrencyBar.CoinView(bar, new Vector2(0, 0.5f), new Vector2(200, 0));
        m_flyers = CollectEffectSpace.CoinFlyers(bar, m_coinView);
        // The flights below start from 100 coins, so a stock still at 100 means that nothing has
        // been paid out.
        m_world.Set(GameItemName.Name.Coin, 100);
        m_world.Host.Step();
    }

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ACountBelowOneFliesNothing(int coins)
    {
        m_flyers.AddCoinFlyers(new Vector3(0, -3, 0), coins, InventoryTrace.ChangedReason.Cheat, null);
        Assert.False(m_flyers.IsFlying);
        // Two seconds are run so that a late landing would also be caught.
        m_world.Host.StepSeconds(2);
        Assert.Equal(100, m_world.Amount(GameItemName.Name.Coin));
        Assert.Equal(0, m_coinView.m_inDropStateCount);
        Assert.Empty(m_flyers.GameObject.GetComponentsInChildren<CoinFlyer>(false));
    }

    /// <summary>
    /// Each sprite carries coins / flyers rounded down and the last takes the rest: 23 over 5 gives
    /// four of 4 and one of 7. There are never more sprites than coins, so 3 coins make 3. A count
    /// of 0 leaves the number to the preset: ten for Safebox, one for None.
    /// </summary>
    [Theory]
    // coins, preset, flyer count -> coins each sprite carries
    [InlineData(23, CoinFlyerPreset.None, 5, new[] { 4, 4, 4, 4, 7 })]
    [InlineData(3, CoinFlyerPreset.None, 5, new[] { 1, 1, 1 })]
    [InlineData(25, CoinFlyerPreset.Safebox, 0, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 7 })]
    [InlineData(9, CoinFlyerPreset.None, 0, new[] { 9 })]
    public void TheSwarmSplitsTheCoins_AndTheInventoryChangesOnceAfterTheLastLanding(int coins, CoinFlyerPreset preset, int count, int[] values)
    {
        int changes = 0;
        // Subscribed after the constructor has set the 100 coins, so only the payout is counted.
        m_world.Item(GameItemName.Name.Coin).m_onItemChangedEvent += _ => changes++;
        m_flyers.AddCoinFlyers(new Vector3(0, -3, 0), coins, InventoryTrace.ChangedReason.Cheat, new CoinFlyerSetupParam(preset, count));
        var sprites = m_flyers.GameObject.GetComponentsInChildren<CoinFlyer>(false);
        Assert.Equal(values, sprites.Select(s => s.m_coinValue).ToArray());
        Assert.True(m_flyers.IsFlying);
        m_world.Host.RunUntil(() =>
        {
            // Checked at each poll of the condition, so a payout made sprite by sprite would fail
            // before the swarm is down.
            if (m_flyers.IsFlying) Assert.Equal(100, m_world.Amount(GameItemName.Name.Coin));
            return !m_flyers.IsFlying;
        }, 900, "swarm landed");
        Assert.Equal(1, changes);
        Assert.Equal(100 + coins, m_world.Amount(GameItemName.Name.Coin));
        m_world.Host.Step();
        Assert.Equal((100 + coins).ToString(), m_coinView.m_label!.Text);
    }

    [Fact]
    public void StoppedFlightsEndAtOnce_WithoutTouchingTheInventory()
    {
        m_flyers.AddCoinFlyers(new Vector3(0, -3, 0), 40, InventoryTrace.ChangedReason.Cheat, null);
        m_world.Host.Step(5);
        m_flyers.StopFlyers();
        Assert.False(m_flyers.IsFlying);
        // Stopping must also take the counter out of drop mode, or it would no longer follow its
        // item. The 40 coins are not paid out: the stock stays at 100 even after three more
        // seconds.
        Assert.Equal(0, m_coinView.m_inDropStateCount);
        m_world.Host.StepSeconds(3);
        Assert.Equal(100, m_world.Amount(GameItemName.Name.Coin));
    }
}
