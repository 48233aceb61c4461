/*
 * Keeps the purchases and season state that ChristmasPromotionSystem fetches at start-up and edits
 * in place, so its changes land in the saved record itself.
 */
namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the Christmas promotion in the main saved record.</summary>
    public partial class Data
    {
        public ChristmasPromotionData christmasPromotion;
    }
}

public enum ChristmasPromotionName
{
    Basic = 0,
    Enhance = 1,
    Newbie = 2,
}

[Serializable]
public class ChristmasPromotionData
{
    [Serializable]
    public class LoginReward
    {
        public ChristmasPromotionName name;
        /// <summary>
        /// Zero until the first daily reward is taken; afterwards the stored local midnight of the
        /// latest day taken.
        /// </summary>
        public long lastRewardDate;
        public long startDate;
    }

    public bool isActivated;
    public long startDate;
    public long endDate;
    public bool newbiePackIsBought;
    public List<LoginReward> loginRewards = new();
}
