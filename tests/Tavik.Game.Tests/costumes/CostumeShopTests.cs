/*
 * Checks the date and price rules of the costume shop and the exchange on small hand-made objects,
 * without starting the app. Promotion turns a definition row into a PromotionInfo through
 * CreatePromotion, and the tests then hand UpdatePromotionActiveState the moment to judge, so no
 * clock has to be set. Prices, the first Saturday and the stored slot status are each checked by
 * one direct call.
 */
using Tavik.RedudSkin;

namespace Tavik.Tests.Costumes;

/// <summary>Promotion windows by day of the week, prices by kind, and the monthly exchange window.</summary>
public sealed class CostumeShopTests
{
    private static RedudSkinShop.PromotionInfo Promotion(string days, string start = "2026-01-01 00:00:00", string end = "2030-01-01 00:00:00")
    {
        // The default dates span 2026 to 2030, so a test that passes only days varies the weekday
        // alone.
        var row = new RedudSkinShop.PromotionAssetDef { productName = "p", daysOfWeek = days, startDate = start, endDate = end };
        var info = new RedudSkinShop.PromotionInfo();
        RedudSkinShop.CreatePromotion(info, row, "p");
        return info;
    }

    /// <summary>
    /// The digits 6 and 7 cover the weekend. On Saturday the 26th and on Sunday the 27th the end is
    /// the same Monday midnight, because adjoining days form one run. With all seven digits the run
    /// has no gap, so the promotion's own end date is the end.
    /// </summary>
    [Theory]
    // 2026-12-26 is a Saturday, 12-27 a Sunday, 12-28 a Monday.
    [InlineData("67", "2026-12-26 10:00", true, "2026-12-28 00:00")]
    [InlineData("67", "2026-12-27 23:00", true, "2026-12-28 00:00")]
    [InlineData("67", "2026-12-28 10:00", false, null)]
    [InlineData("1234567", "2026-12-28 10:00", true, "2030-01-01 00:00")]
    [InlineData("", "2026-12-28 10:00", true, "2030-01-01 00:00")]
    [InlineData("", "2025-06-01 10:00", false, null)]
    public void PromotionIsActiveOnItsDays_AndEndsWithTheRunOfDays(string days, string now, bool active, string? end)
    {
        var p = Promotion(days);
        var t = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        RedudSkinShop.UpdatePromotionActiveState(p, t);
        Assert.Equal(active, p.isActive);
        // An inactive promotion must have no next end at all, hence the null expected in those
        // rows.
        Assert.Equal(end == null ? null : DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture), p.nextEndDate);
    }

    [Fact]
    public void APromotionWhoseEndIsNotAfterItsStart_IsNeverActive()
    {
        var p = Promotion("", "2026-05-01 00:00:00", "2026-05-01 00:00:00");
        // The moment equals both start and end, the one instant an inclusive comparison could let
        // through.
        RedudSkinShop.UpdatePromotionActiveState(p, new DateTime(2026, 5, 1, 0, 0, 0));
        Assert.False(p.isActive);
    }

    /// <summary>
    /// A gem price above zero wins even when a store product is set, as with 3 and true. At zero
    /// gems the store product decides, and without one the suit is free.
    /// </summary>
    [Theory]
    [InlineData(0, false, RedudSkinShop.PriceType.Free)]
    [InlineData(0, true, RedudSkinShop.PriceType.Iap)]
    [InlineData(3, true, RedudSkinShop.PriceType.Gem)]
    public void APriceIsGemsThenStoreThenFree(int gem, bool store, RedudSkinShop.PriceType expected)
    {
        var suit = new SkinSuitData("s", SkinSuit.SuitType.Predefine) { iapProduct = store ? Engine.DataAsset.Create<TavikIAPProduct>() : null };
        var p = new RedudSkinShop.ProductInfo { assetDef = new RedudSkinShop.ProductAssetDef { productName = "s", gem = gem }, skinData = suit };
        RedudSkinShop.UpdateProductInfo(p);
        Assert.Equal(expected, p.priceType);
    }

    /// <summary>
    /// The result lies between the 1st and the 7th. A month starting on Saturday gives the 1st, one
    /// starting on Sunday gives the 7th, and January 2027, which starts on a Friday, gives the 2nd.
    /// </summary>
    [Theory]
    [InlineData(2026, 8, 1)]   // the 1st is a Saturday
    [InlineData(2026, 11, 7)]  // the 1st is a Sunday
    [InlineData(2027, 1, 2)]
    public void TheExchangeOpensOnTheFirstSaturday(int year, int month, int day) =>
        Assert.Equal(new DateTime(year, month, day), RedudSkinExchange.FirstSaturday(year, month));

    [Fact]
    public void AStoredStatusOfAnotherLength_LoadsAsThreeFreshSlots()
    {
        var s = new RedudSkinExchange.SlotStatus();
        // Two stored flags do not fit three slots, so the whole record is dropped: the start date
        // 123 goes back to 0 along with the flags.
        s.FromJson("""{"used":[true,true],"startDate":123}""");
        Assert.Equal(new[] { false, false, false }, s.used);
        Assert.Equal(0, s.startDate);
    }
}
