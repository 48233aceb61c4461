/*
 * Checks the time-left text twice: directly through OfferFlow.TimeLeftText, and on a bundle's
 * label in the opened gem shop.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>Promotion countdowns in the shop read as a player expects, and say nothing for an end decades away.</summary>
public sealed class ShopCountdownTests
{
    /// <summary>
    /// Below one day the text is hours, minutes and seconds; from one day it is days rounded up, so
    /// 3.2 reads 4Days. The rows put the cut-off between 365 and 366 days, beyond which the text is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00:00")]
    [InlineData(2.5 / 24, "02:30:00")]
    [InlineData(1.0, "1Days")]
    [InlineData(3.2, "4Days")]
    [InlineData(365.0, "365Days")]
    [InlineData(366.0, "")]
    [InlineData(26302.0, "")]
    public void APromotionsTimeLeft_ReadsInDaysOrTime_AndNothingForAFarOffEnd(double days, string text) =>
        Assert.Equal(text, OfferFlow.TimeLeftText(TimeSpan.FromDays(days)));

    [Fact]
    public void ACostumeBundleEndingIn2099_ShowsNoCountdownInTheGemShop()
    {
        using var folder = new TempFolder();
        using var run = Tavik.Tests.Offers.OfferMapTests.OnTheMap(folder, 25);
        Clock.Set(new DateTime(2026, 8, 3, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
        run.Host.Tap(run.Map!.m_hud!.m_gemShopButton!.GameObject);
        ShopPanel? shop = null;
        run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && shop.m_curShopView != null && !shop.IsBusy(), 240, "gem shop open");
        run.Host.Step(10);
        var bundle = Assert.Single(shop!.m_gemShopView!.m_items.OfType<ShopListItemSkinBundle>());
        // Checked before the label, so that the empty text is known to belong to a far-off end
        // date.
        Assert.True(bundle.m_promotionInfo!.nextEndDate!.Value.Year >= 2099);
        Assert.Equal("", bundle.m_timeLabel!.Text);
    }
}
