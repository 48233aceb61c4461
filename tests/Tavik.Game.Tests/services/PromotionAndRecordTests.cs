/*
 * Drives the promotion rotation, the purchase record and the gift box through a CoreHost whose
 * local clock is set by hand. The rotation tests set the clock, add the systems and step the host
 * so that a first offer is picked; an expiry shows up after further steps, while a purchase passed
 * to OnProductIsBought changes the offer without one. Tests of stored data open two hosts in turn
 * on one temporary folder, so the second reads what the first saved. The clock and the systems are
 * reached through static members, so one host is disposed before the next is built.
 */
using Tavik.EffectsNS;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>The promotion rotation on the local clock, the purchase record in the settings store, and the
/// gift box's drawing order.</summary>
public sealed class PromotionAndRecordTests
{
    private const string kP1 = "com.tavik.orvel.promotion1";
    private const string kP2 = "com.tavik.orvel.promotion2";
    private const string kP3 = "com.tavik.orvel.promotion3";

    /// <summary>
    /// Mid-afternoon on purpose: the two days end on 12 March at 15:00 and the closure on 13 March
    /// at 00:00, so the two moments cannot be mistaken for each other.
    /// </summary>
    private static readonly DateTime kStart = new(2026, 3, 10, 15, 0, 0);

    /// <summary>
    /// With unlock false nothing here unlocks the promotion, so an unlocked state can come only
    /// from saved data. Callers set the clock before the first step, as the expiry counts from it.
    /// </summary>
    private static (TavikIAP iap, IAPPromotionSystem promo) Boot(bool unlock = true)
    {
        var iap = CoreHost.AddSystem<TavikIAP>("IAP");
        var promo = CoreHost.AddSystem<IAPPromotionSystem>("Promotion");
        CoreHost.AddSystem<GameSystemDriver>("Driver");
        if (unlock) promo.SetPromotionUnlock();
        return (iap, promo);
    }

    /// <summary>Moves the local clock on and steps past a long tick.</summary>
    private static void At(CoreHost core, DateTime local)
    {
        ServiceHost.SetLocal(local);
        core.Host.Step(10);
    }

    [Fact]
    public void TheOffer_RunsTwoDays_ClosesUntilMidnight_ThenTheNextProduct_RoundTheList()
    {
        using var core = new CoreHost();
        ServiceHost.SetLocal(kStart);
        var (_, promo) = Boot();
        core.Host.Step();
        var seen = new List<string>();
        // Holds the moment the current offer began. First round: 10 March 15:00, over at 12 March
        // 15:00, closed until 13 March 00:00.
        var day = kStart;
        for (int i = 0; i < 4; i++)
        {
            Assert.True(promo.HasPromotion());
            seen.Add(promo.GetCurrentProductId());
            Assert.Equal(day.AddDays(2), promo.GetCurProductExpiredDate());
            Assert.Same(promo.GetCurrentProduct(), promo.m_promotionInfoList[promo.m_productShowOrder].product);

            At(core, day.AddDays(2).AddSeconds(1));
            Assert.False(promo.HasProduct());
            Assert.Null(promo.GetCurrentProduct());
            Assert.Equal(day.AddDays(3).Date, promo.m_shopExpiredDate);
            day = day.AddDays(3).Date;
            At(core, day.AddSeconds(1));
            // The next two days count from the tick that opened the offer, one second past
            // midnight, and the expiry is compared exactly.
            day = day.AddSeconds(1);
        }
        Assert.Equal(new[] { kP1, kP2, kP3, kP1 }, seen);
    }

    [Fact]
    public void BuyingTheOffer_MovesOnAtOnce_AndABoughtOnlyOnceProductIsSkipped_UnlessNothingElseIsLeft()
    {
        using var core = new CoreHost();
        ServiceHost.SetLocal(kStart);
        var (iap, promo) = Boot();
        core.Host.Step();
        Assert.Equal(kP1, promo.GetCurrentProductId());

        // Five hours in, the first offer is still running. The second gets its own two days from
        // the purchase, to 12 March 20:00, and the zero close date shows that no closure came
        // between.
        ServiceHost.SetLocal(kStart.AddHours(5));
        promo.OnProductIsBought(kP1);
        Assert.Equal(kP2, promo.GetCurrentProductId());
        Assert.Equal(kStart.AddHours(5).AddDays(2), promo.GetCurProductExpiredDate());
        Assert.Equal(0, promo.m_data.shopCloseExpiredDate);

        // Promotion 3 is offered once only: bought, the rotation goes from 2 back to 1.
        iap.m_productRecord.AddRecord(kP3, "t-3");
        promo.OnProductIsBought(kP2);
        Assert.Equal(kP1, promo.GetCurrentProductId());

        // Everything bought and one-only: the last entry is offered anyway.
        promo.m_promotionInfoList.RemoveRange(0, 2);
        // The list now holds promotion 3 alone, which is already in the record, and the product
        // reported as bought is no longer in it.
        promo.OnProductIsBought(kP1);
        Assert.Equal(kP3, promo.GetCurrentProductId());
    }

    [Fact]
    public void AStoredExpiryFarAhead_IsPulledBackToTwoDays_AtTheNextLaunch()
    {
        using var folder = new TempFolder();
        using (var core = new CoreHost(folder.Path))
        {
            ServiceHost.SetLocal(kStart);
            var (_, promo) = Boot();
            core.Host.Step();
            // Written straight into the saved data, as the rotation itself gives two days. The
            // save must come before the host is disposed.
            promo.m_data.curProductExpiredDate = kStart.AddDays(5).ToBinary();
            GameSystemManager.Instance.CollectAndSaveData(true);
        }
        using var again = new CoreHost(folder.Path);
        // An hour later, so the corrected expiry is 12 March 16:00, counted from this launch and
        // not from the first start.
        ServiceHost.SetLocal(kStart.AddHours(1));
        var (_, reloaded) = Boot(unlock: false);
        again.Host.Step(2);
        Assert.True(reloaded.IsPromotionUnlock());
        Assert.Equal(kP1, reloaded.GetCurrentProductId());
        Assert.Equal(kStart.AddHours(1).AddDays(2), reloaded.GetCurProductExpiredDate());
    }

    [Fact]
    public void ThePurchaseRecord_IsReadBackUnchanged_AStarterBundleIsRemembered_AndADamagedOneStartsEmptyKeepingItsText()
    {
        using var folder = new TempFolder();
        using (var core = new CoreHost(folder.Path))
        {
            var record = new TavikProductRecord { m_starterBundleProductID = "starter" };
            record.LoadRecord();
            Assert.Empty(record.ProductIds);
            record.IncreaseTryBuyCount();
            record.AddRecord("starter", "t-1");
            // A purchase with no transaction still lists its product, but the empty id must not
            // count as a known transaction.
            record.AddRecord("coins", "");
            Assert.True(record.m_isStarterBundleBought);
            Assert.False(record.HasTransaction(""), "an empty transaction is never granted");
            Settings.Save();
        }
        using (var core = new CoreHost(folder.Path))
        {
            // The bundle's id is given again before loading, and no purchase is added here, so the
            // bought flag has to come from the stored record.
            var record = new TavikProductRecord { m_starterBundleProductID = "starter" };
            record.LoadRecord();
            Assert.Equal(new[] { "starter", "coins" }, record.ProductIds);
            Assert.True(record.HasTransaction("t-1"));
            Assert.Equal(1, record.GetTryBuyCount());
            Assert.True(record.m_isStarterBundleBought);

            // Replaces the good record with unreadable text. Loading must not throw; it leaves the
            // list empty and copies the text unchanged to a second key.
            Settings.SetString(TavikProductRecord.kStoreKey, "not base64 at all %%");
            var damaged = new TavikProductRecord();
            damaged.LoadRecord();
            Assert.Empty(damaged.ProductIds);
            Assert.Equal("not base64 at all %%", Settings.GetString(TavikProductRecord.kCorruptStoreKey));
            Assert.True(core.Log.Contains("the purchase record cannot be read"));
        }
    }

    [Fact]
    public void AGiftBox_DrawsJustAboveThePanelThatShowsIt()
    {
        using var core = new CoreHost();
        var canvas = UIObjects.CreateCanvas("Panel", null, 250, "UI");
        var box = new GameObject("GiftBox");
        var group = box.AddComponent<SortingGroup>();
        var gift = box.AddComponent<GiftBoxAnimation>();
        // The group is handed over first because UpdateLayerFromCanvas writes to it: canvas order
        // 250 gives 251, and the layer name is taken as it is.
        gift.m_sortingGroup = group;
        gift.UpdateLayerFromCanvas(canvas);
        Assert.Equal(251, group.SortingOrder);
        Assert.Equal("UI", group.SortingLayerName);
    }
}
