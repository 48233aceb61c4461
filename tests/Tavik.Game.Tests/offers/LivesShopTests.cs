/*
 * Opens the lives shop from the map's counter in four lives states and checks whether the refill
 * sells, what it costs and what it leaves. Each row sets lives, unlimited time and 5000 coins
 * before the shop is opened, then sends the same taps whatever the outcome should be.
 */
using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

/// <summary>The lives shop opened from the map's lives counter, as a player with coins meets it.</summary>
public class LivesShopTests
{
    /// <summary>
    /// Only the last row sells: lives are missing and no unlimited time is running. Two lives with
    /// 3600 seconds of unlimited time do not.
    /// </summary>
    public static TheoryData<string, int, int, bool> LivesStates => new()
    {
        // lives, unlimited seconds, whether the refill sells
        { "full", LivesSystem.kLivesFullCount, 0, false },
        { "full and unlimited", LivesSystem.kLivesFullCount, 3600, false },
        { "two and unlimited", 2, 3600, false },
        { "two", 2, 0, true },
    };

    [Theory]
    [MemberData(nameof(LivesStates))]
    public void TheRefill_SellsOnlyWhenItWouldAddLives(string state, int lives, int unlimitedSeconds, bool sells)
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 5);
        var map = run.Map!;
        var system = LivesSystem.Instance;
        system.ResetLivesForDebug();
        system.AddLives(lives);
        system.AddUnlimitedTime(unlimitedSeconds);
        var coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!;
        coins.SetValue(5000);
        run.Host.Step(2);

        run.Host.Tap(map.m_hud!.m_livesCountView!.GameObject);
        var shop = OfferProbe.WaitPanel<LivesShopPanel>(run, _ => true);
        Assert.Equal(sells, shop.m_refillItem.button!.IsInteractable());
        // The paid offer's price reads as the shop's buttons read it.
        var unlimited = TavikIAP.Instance.GetTavikProduct(shop.m_buyUnlimitedTimeItem.product!.productId)!;
        Assert.StartsWith("USD ", shop.m_buyUnlimitedTimeItem.priceLabel!.Text);
        Assert.Equal(TavikIapUtility.GetFormatPrice(unlimited), shop.m_buyUnlimitedTimeItem.priceLabel.Text);
        // Tapped in the rows that do not sell too, so the coin check below also proves that a
        // disabled button charges nothing.
        run.Host.Tap(shop.m_refillItem.button.GameObject);
        run.Host.RunUntil(() => !shop.m_isBusy && EngineObject.FindObjectOfType<GameItemCollectEffect>() == null, 900, "refill over (" + state + ")");
        run.Host.Step(5);
        Assert.Equal(sells ? 5000 - shop.m_coinToRefill : 5000, coins.value);
        // A refill fills the lives to full, never past it.
        if (unlimitedSeconds == 0) Assert.Equal(sells ? LivesSystem.kLivesFullCount : lives, system.GetLivesCount());
        run.Host.Tap(shop.m_closeButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy && UIPanel.GetActivePanel<LivesShopPanel>() == null, 240, "map idle again");
    }
}
