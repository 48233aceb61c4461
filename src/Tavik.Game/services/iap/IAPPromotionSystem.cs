/*
 * Keeps the offer as a small state machine: either a product is on offer with an expiry, or a
 * close date is set and the product id is empty. Load runs once the promotion is unlocked and
 * repairs or resumes the saved state; from then on OnLongTick moves between the two states, and
 * OnProductIsBought skips ahead. LoadNextPromotion chooses each new product. Dates are saved as
 * binary longs, with DateTime copies for comparing, so a change must update both.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The limited-time promotion pack: one product of the authored list is on offer for two days, then
/// the offer closes until the next local midnight and the next product follows; buying the offered product
/// moves on at once. The state lives in "promotionData" of the main saved record.</summary>
[AppSystem(220)]
public sealed class IAPPromotionSystem : GameSystem<IAPPromotionSystem>
{
    public const string kResourcePath = "IAP/PromotionList";
    public const int kOfferDays = 2;

    [Serializable]
    public sealed class PromotionData
    {
        /// <summary>Resource path of the product asset.</summary>
        public string productPath = "";
        /// <summary>Offered only until it has been bought once.</summary>
        public bool onlyOnce;

        [NonSerialized] private TavikIAPProduct? m_product;

        /// <summary>
        /// Loaded from productPath on first access. A failed load is not remembered, so the next
        /// access tries again.
        /// </summary>
        public TavikIAPProduct? product
        {
            get
            {
                if (m_product == null && !string.IsNullOrEmpty(productPath)) m_product = Resources.Load<TavikIAPProduct>(productPath);
                return m_product;
            }
            set => m_product = value;
        }
    }

    public List<PromotionData> m_promotionInfoList = new();
    /// <summary>
    /// The same object as the saved record's promotionData after Awake, so writing a field here
    /// changes the record. The full name is needed because the nested PromotionData, an authored
    /// list entry, hides the saved type.
    /// </summary>
    public global::Tavik.PromotionData m_data = new();
    public bool m_isLoaded;
    public int m_productShowOrder = -1;
    public DateTime m_shopExpiredDate;
    public DateTime m_curProductExpiredDate;

    protected override void Awake()
    {
        base.Awake();
        var data = GameStorage.GetData();
        data.promotionData ??= new global::Tavik.PromotionData();
        m_data = data.promotionData;
        if (m_promotionInfoList.Count == 0)
        {
            var list = Resources.Load<PromotionList>(kResourcePath);
            if (list != null) m_promotionInfoList = list.m_promotions ?? new List<PromotionData>();
            else Log.Error("IAPPromotionSystem: resource \"{0}\" is missing; no promotion is offered", kResourcePath);
        }
    }

    protected override void Start()
    {
        if (IsPromotionUnlock()) Load();
    }

    public bool IsPromotionUnlock() => GameStorage.GetData().promotionPackIsUnlock;

    public void SetPromotionUnlock()
    {
        GameStorage.GetData().promotionPackIsUnlock = true;
        Load();
    }

    /// <summary>
    /// False until Load has run and during the closed period, unlike HasProduct, which reads the
    /// saved id even before Load has checked it.
    /// </summary>
    public bool HasPromotion() => m_isLoaded && !string.IsNullOrEmpty(m_data.currentProductId) && m_data.curProductExpiredDate != 0;

    public bool HasProduct() => !string.IsNullOrEmpty(m_data.currentProductId);

    public string GetCurrentProductId() => m_data.currentProductId ?? "";

    /// <summary>
    /// The index keeps its old value while the offer is closed; the HasPromotion check keeps that
    /// entry from being returned.
    /// </summary>
    public TavikIAPProduct? GetCurrentProduct() =>
        HasPromotion() && m_productShowOrder >= 0 && m_productShowOrder < m_promotionInfoList.Count ? m_promotionInfoList[m_productShowOrder].product : null;

    public DateTime GetCurProductExpiredDate() => m_curProductExpiredDate;

    public bool IsValidProductId(string? productId) => IndexOf(productId) >= 0;

    private int IndexOf(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return -1;
        for (int i = 0; i < m_promotionInfoList.Count; i++)
        {
            var p = m_promotionInfoList[i]?.product;
            if (p != null && p.productId == productId) return i;
        }
        return -1;
    }

    private static DateTime FromStored(long binary) => binary == 0 ? DateTime.MinValue : DateTime.FromBinary(binary);

    /// <summary>
    /// Rounds down, so the two directions differ: 2.5 days ahead gives 2, but 2.5 days past gives
    /// -3. Against kOfferDays, the first date is kept and the second counts as out of range.
    /// </summary>
    private static int DayDifference(long stored, DateTime now) => (int)Math.Floor((FromStored(stored) - now).TotalDays);

    public void Load()
    {
        if (m_isLoaded) return;
        if (m_promotionInfoList.Count == 0)
        {
            Log.Error("IAPPromotionSystem: the promotion list is empty");
            return;
        }
        var now = Clock.Now;
        // A close date too far from now is dropped, so the next product is chosen below. One that
        // passed more recently stays, and the first OnLongTick reopens the offer.
        if (m_data.shopCloseExpiredDate != 0 && Math.Abs(DayDifference(m_data.shopCloseExpiredDate, now)) > kOfferDays)
            m_data.shopCloseExpiredDate = 0;
        if (string.IsNullOrEmpty(m_data.currentProductId) || !IsValidProductId(m_data.currentProductId) || m_data.curProductExpiredDate == 0
            || m_data.shopCloseExpiredDate != 0)
        {
            m_data.currentProductId = "";
            m_data.curProductExpiredDate = 0;
        }
        else if (Math.Abs(DayDifference(m_data.curProductExpiredDate, now)) > kOfferDays)
        {
            // The same product gets a fresh two days when its expiry is out of range. An expiry
            // that passed within two days is kept, and OnLongTick then closes the offer.
            m_data.curProductExpiredDate = now.AddDays(kOfferDays).ToBinary();
        }
        if (m_data.shopCloseExpiredDate == 0 && string.IsNullOrEmpty(m_data.currentProductId)) LoadNextPromotion();
        if (!string.IsNullOrEmpty(m_data.currentProductId)) m_productShowOrder = IndexOf(m_data.currentProductId);
        m_shopExpiredDate = FromStored(m_data.shopCloseExpiredDate);
        m_curProductExpiredDate = FromStored(m_data.curProductExpiredDate);
        m_isLoaded = true;
    }

    /// <summary>
    /// A consumable without onlyOnce stays eligible after purchase. While TavikIAP has no instance,
    /// nothing counts as bought.
    /// </summary>
    private bool IsEligible(PromotionData entry)
    {
        var product = entry?.product;
        if (product == null) return false;
        bool bought = TavikIAP.instanceExists && TavikIAP.Instance.m_productRecord.HasRecord(product.productId);
        return !(bought && (product.isNoneConsumable || entry!.onlyOnce));
    }

    public void LoadNextPromotion()
    {
        int count = m_promotionInfoList.Count;
        if (count == 0) return;
        int last = IndexOf(m_data.lastProductId);
        // The search starts after the last offered product and wraps, trying that product last:
        // with four entries and last at 1, the order is 2, 3, 0, 1. If none is eligible, the
        // list's final entry is offered anyway.
        int start = last < 0 || last == count - 1 ? 0 : last + 1;
        int chosen = -1;
        for (int i = start; i < count && chosen < 0; i++) if (IsEligible(m_promotionInfoList[i])) chosen = i;
        for (int i = 0; i < start && chosen < 0; i++) if (IsEligible(m_promotionInfoList[i])) chosen = i;
        if (chosen < 0) chosen = count - 1;
        var product = m_promotionInfoList[chosen].product;
        string id = product != null ? product.productId : "";
        var expiry = Clock.Now.AddDays(kOfferDays);
        m_data.currentProductId = id;
        m_data.curProductExpiredDate = expiry.ToBinary();
        m_curProductExpiredDate = expiry;
        m_data.lastProductId = id;
        m_productShowOrder = chosen;
    }

    public override void OnLongTick(float deltaTime)
    {
        if (!m_isLoaded) return;
        var now = Clock.Now;
        if (m_data.shopCloseExpiredDate != 0)
        {
            if (now >= m_shopExpiredDate)
            {
                m_data.shopCloseExpiredDate = 0;
                m_shopExpiredDate = DateTime.MinValue;
                LoadNextPromotion();
            }
        }
        else if (!string.IsNullOrEmpty(m_data.currentProductId) && now >= m_curProductExpiredDate)
        {
            // Midnight is counted from this tick, not from the expiry: an offer found expired at
            // 15:00 stays closed for nine hours.
            var tomorrow = now.Date.AddDays(1);
            m_data.shopCloseExpiredDate = tomorrow.ToBinary();
            m_shopExpiredDate = tomorrow;
            m_data.currentProductId = "";
            m_data.curProductExpiredDate = 0;
            m_curProductExpiredDate = DateTime.MinValue;
        }
    }

    public void OnProductIsBought(string productId)
    {
        // No closed period follows a purchase; the next product starts its own two days
        // immediately.
        if (m_isLoaded && productId == m_data.currentProductId) LoadNextPromotion();
    }
}

/// <summary>The authored list of promotion products, in rotation order.</summary>
public sealed class PromotionList : DataAsset
{
    public List<IAPPromotionSystem.PromotionData> m_promotions = new();
}
