/*
 * Holds promotion state as plain fields that nest inside the main saved record: Data refers to a
 * PromotionData, which refers to a TodayData.
 */
namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the promotion packs in the main saved record.</summary>
    public partial class Data
    {
        [MadeOnLoad]
        public PromotionData promotionData;
        public bool promotionPackIsUnlock;
        public bool autoPopupPromotionPack;
    }
}

[Serializable]
public class TodayData
{
    public int promotionPopupCount;
}

[Serializable]
public class PromotionData
{
    public int today;
    /// <summary>
    /// Stored separately from the same-named counter in todayData, so changing one leaves the other
    /// as it was.
    /// </summary>
    public int promotionPopupCount;
    public bool dontRemindAgainForPromotionIsCheck;
    public TodayData todayData;
    public long shopCloseExpiredDate;
    public string currentProductId;
    public string lastProductId;
    public long curProductExpiredDate;
}
