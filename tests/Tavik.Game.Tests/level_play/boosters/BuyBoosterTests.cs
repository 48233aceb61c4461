/*
 * Plays the purchase of a booster inside a running first level, from the tap on an empty booster
 * button to the coins, stock and save file afterwards. Tests begin with OpenOffer, which leaves
 * the level paused under the buy panel, and then choose to buy, visit the shop or close. When the
 * choice leads to the shop, WaitOfferAgain closes it and returns the offer that opens next.
 * BoosterRun supplies the level and is disposed at the end of each test.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelPlay.Boosters;

public class BuyBoosterTests
{
    /// <summary>
    /// Takes element 1 of the bundle prices for the first level. Expected amounts are computed from
    /// this value, so they follow the game's price table instead of repeating a number.
    /// </summary>
    private static int BundlePrice(GameItemName.Name item) =>
        CoinSystem.Instance.GetBoosterBundlePrize(item, new LevelName(0, 0))[1];

    /// <summary>Empties the stock of the booster and taps it: the buy panel opens over the paused level.</summary>
    private static (InventoryBooster booster, BuyBoosterPanel panel) OpenOffer(BoosterRun r, GameItemName.Name item)
    {
        var booster = r.Unlocked(item);
        // The stock must be zero before the tap: an empty booster opens the offer, while one in
        // stock would have no reason to sell.
        r.Item(item).SetValue(0);
        Assert.True(booster.m_boosterView.m_emptyStockGameObject!.ActiveSelf);
        r.Tap(booster);
        var panel = r.Level.WaitPanel<BuyBoosterPanel>(300);
        Assert.True(r.Level.Context.gameIsPaused);
        return (booster, panel);
    }

    /// <summary>After the shop the offer opens again (the closing panel is reused): steps until it is open
    /// and waiting for a choice once more.</summary>
    private static BuyBoosterPanel WaitOfferAgain(BoosterRun r, BuyBoosterPanel first)
    {
        // The choice has to register first. An offer still waiting has the code None, which is
        // also what the last wait looks for, so without this step the old panel could pass for the
        // new one.
        r.Host.RunUntil(() => first.m_completionCode != BuyBoosterPanel.CompletionCode.None, 10, "choice made");
        Tavik.Tests.Services.ShopProbe.Close(r.Host);
        r.Host.RunUntil(() =>
        {
            // An open panel alone is not enough, since the closing one may still be found with its
            // earlier choice; only the code None shows that it waits again.
            var open = r.OpenBuyPanel;
            return open != null && open.m_completionCode == BuyBoosterPanel.CompletionCode.None;
        }, 300, "offer again");
        return r.OpenBuyPanel!;
    }

    [Theory]
    [InlineData(GameItemName.Name.Rainbow)]
    [InlineData(GameItemName.Name.Lightning)]
    public void NoStockOpensTheOfferWithTheBundlePrice(GameItemName.Name item)
    {
        using var r = new BoosterRun();
        var (_, panel) = OpenOffer(r, item);
        int price = BundlePrice(item);
        Assert.True(price > 0);
        Assert.Equal(price.ToString(), panel.m_prizeLabel!.Text);
        Assert.Equal(item, panel.m_boosterInfo!.boosterName);
        Assert.Equal("x3", panel.m_amountLabel!.Text);
        Assert.NotNull(panel.m_iconImage!.Sprite);
        Assert.True(panel.m_canvas!.Enabled);
        // Nothing is loaded while the offer is open, so there is no booster to cancel.
        Assert.False(r.Game.m_hud.m_cancelBoosterButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void BuyingTakesTheBundlePriceOnce_AddsThree_AndLoadsTheBooster()
    {
        using var r = new BoosterRun();
        r.Coins = 5000;
        var (booster, panel) = OpenOffer(r, GameItemName.Name.Rainbow);
        int price = BundlePrice(GameItemName.Name.Rainbow);

        r.Host.Tap(panel.m_buyButton!.GameObject);
        // A second tap on the same button must not buy again: the coins end at 5000 - price, not
        // 5000 - 2 * price.
        r.Host.Tap(panel.m_buyButton!.GameObject);
        r.Host.RunUntil(() => panel == null, 120, "panel closed");
        r.WaitLoaded();

        Assert.Equal(5000 - price, r.Coins);
        // Loading the booster does not use it up: the stock is 3 here and drops to 2 only once the
        // shot is fired.
        Assert.Equal(3, r.Stock(GameItemName.Name.Rainbow));
        // Both sides of the purchase are on disk at once: a kill now keeps the boosters and the price.
        Assert.Equal((5000 - price, 3), (SavedInventory.Amount(r.Level.Run.DataPath, GameItemName.Name.Coin),
            SavedInventory.Amount(r.Level.Run.DataPath, GameItemName.Name.Rainbow)));
        Assert.False(r.Level.Context.gameIsPaused);
        Assert.Equal(GameItemName.Name.Rainbow, r.Game.m_boosterController.m_usingBooster!.m_itemName);
        r.FireBooster();
        Assert.Equal(2, r.Stock(GameItemName.Name.Rainbow));
        // Firing takes from the stock alone; the coins stay where the purchase left them.
        Assert.Equal(5000 - price, r.Coins);
        Assert.Equal("2", booster.m_boosterView.m_invetoryCountLabel!.Text);
    }

    [Fact]
    public void TooFewCoinsGrantNothing_GoToTheShopAndOfferAgain()
    {
        using var r = new BoosterRun();
        int price = BundlePrice(GameItemName.Name.Rainbow);
        // One coin short is the closest case that must still be refused.
        r.Coins = price - 1;
        var (_, panel) = OpenOffer(r, GameItemName.Name.Rainbow);

        // The log may already hold such a line, so the count is compared with its value before the
        // tap.
        int shopVisits = r.Level.Run.CountLog("ShopPanel: opened from InGameBoosters");
        r.Host.Tap(panel.m_buyButton!.GameObject);
        var again = WaitOfferAgain(r, panel);
        Assert.Equal(shopVisits + 1, r.Level.Run.CountLog("ShopPanel: opened from InGameBoosters"));
        Assert.Equal(price - 1, r.Coins);
        Assert.Equal(0, r.Stock(GameItemName.Name.Rainbow));
        Assert.True(r.Level.Context.gameIsPaused);

        r.Host.Tap(again.m_closeButton!.GameObject);
        r.Host.RunUntil(() => again == null, 120, "offer closed");
        // A few extra frames let a late load or resume show itself before the checks that no
        // booster is in use.
        r.Host.Step(5);
        Assert.False(r.Game.IsUsingBooster());
        Assert.False(r.Level.Context.gameIsPaused);
        Assert.False(r.Turret.GetReadyShootBubbleDef()!.HasAnyTag(BubbleTagDef.Tag.Booster));
        Assert.Equal(price - 1, r.Coins);
        Assert.Equal(0, r.Stock(GameItemName.Name.Rainbow));

        // The next shot is an ordinary one and charges nothing.
        int rounds = r.Game.m_roundCompletedCount;
        r.Level.FireBestShot();
        r.WaitRoundsAfter(rounds);
        Assert.Equal(0, r.Game.m_levelStatistic.m_inGamePlayerBoostersUsedCount);
    }

    [Fact]
    public void TheShopButtonGoesToTheShopAndBackWithoutCharging()
    {
        using var r = new BoosterRun();
        // There are coins to spare here, so an unchanged balance shows that the shop button itself
        // charges nothing.
        r.Coins = 5000;
        var (_, panel) = OpenOffer(r, GameItemName.Name.Lightning);
        int shopVisits = r.Level.Run.CountLog("ShopPanel: opened from InGameBoosters");
        r.Host.Tap(panel.m_shopButton!.GameObject);
        var again = WaitOfferAgain(r, panel);
        Assert.Equal(shopVisits + 1, r.Level.Run.CountLog("ShopPanel: opened from InGameBoosters"));
        Assert.Equal(5000, r.Coins);
        Assert.Equal(0, r.Stock(GameItemName.Name.Lightning));
        // The reopened offer starts without a choice and can be answered afresh.
        Assert.Equal(BuyBoosterPanel.CompletionCode.None, again.m_completionCode);
    }
}
