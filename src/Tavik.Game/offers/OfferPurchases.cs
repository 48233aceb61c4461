using Tavik.Engine;

namespace Tavik;

/// <summary>What an offer's purchase changes besides its items, applied by the store when it grants the
/// items, so both go into one save: a bought piggy bank empties, a Christmas pack starts its daily rewards, an
/// Easter pack is marked bought, a treasure-run pack moves the run on.</summary>
public static class OfferPurchases
{
    public static void OnProductGranted(TavikIAPProduct product, bool restored = false)
    {
        if (product == null) return;
        // A restored piggy purchase was emptied when its coins were counted (PiggyBankSystem.PrepareRestore).
        if (!restored && PiggyBankSystem.IsPiggyProduct(product)) PiggyBankSystem.Buy();
        if (ChristmasPromotionSystem.instanceExists)
        {
            var christmas = ChristmasPromotionSystem.Instance;
            var pack = christmas.m_promotionData?.m_data.FirstOrDefault(d => d?.product?.productId == product.productId);
            if (pack != null)
            {
                christmas.AddProduct(pack.promotionName);
                Log.Info("Christmas: pack {0} bought; its daily rewards start today", pack.promotionName);
            }
        }
        if (EasterSystem.instanceExists && Tavik.UINS.EasterSalePanel.IsEasterProduct(product)) EasterSystem.Instance.SetPromotionIsPurchased();
        if (Tavik.EndlessTreasureNS.EndlessTreasureSystem.instanceExists) Tavik.EndlessTreasureNS.EndlessTreasureSystem.Instance.OnPackBought(product);
    }
}
