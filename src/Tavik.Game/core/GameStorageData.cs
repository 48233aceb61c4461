/*
 * Holds the states that features carry from one run to the next, as plain objects with public
 * fields and almost no logic. GameStorage.Save writes the main record as Base64 of its JSON and
 * GameStorage.Load rebuilds it, so a changed field outlives the run only once a save has followed.
 * Fields without an initialiser start as zero, false or null, and features have to read those as
 * "nothing happened yet". The one behaviour here is the Reset chain of MiniWorldData and
 * EasterData, which clears a state in place.
 */
namespace Tavik;

public enum LoginType
{
    None = 0,
    Anonymous = 1,
    Facebook = 2,
    Apple = 3,
}

/// <summary>
/// Saved inside ChristmasPromotionData.LoginReward, so the meaning of an existing number must not
/// change. Basic is 0 and therefore also what an entry holds when its name was never set.
/// </summary>
public enum ChristmasPromotionName
{
    Basic = 0,
    Enhance = 1,
    Newbie = 2,
}

// The saved states of the features, held by the main saved record. Field names and order are the stored
// format: append, never reorder or rename.

[Serializable]
public class FreeRewardData
{
    public bool freeRewardIsUnlock;
    public int day;
    /// <summary>
    /// Null in a new object, as is nextFillDates: allocate both before indexing them.
    /// </summary>
    public int[] freeCount;
    public long[] nextFillDates;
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
    public int promotionPopupCount;
    public bool dontRemindAgainForPromotionIsCheck;
    /// <summary>
    /// Null until a feature assigns it. GameStorage.Load fills in only marked fields of the
    /// top-level record and does not descend into nested objects like this one.
    /// </summary>
    public TodayData todayData;
    public long shopCloseExpiredDate;
    public string currentProductId;
    public string lastProductId;
    public long curProductExpiredDate;
}

[Serializable]
public class RegularSeasonData
{
    public int version;
    public bool isStarted;
    public bool hasVip;
    /// <summary>
    /// This array and vipCollection have no initial size; both are null in a new object, so test
    /// for null before reading a length or an entry.
    /// </summary>
    public bool[] freeCollection;
    public bool[] vipCollection;
    public int season;
    public bool claim;
    public int accumulatedCount;
    public int collectionInLevel;
    public int collectionInCache;
    public int level;
    public int lastCollectedCount;
    public int panelOpenCount;
    public long startDate;
    public long endDate;
    public bool isCompleted;
    public int collectionTimes;
}

[Serializable]
public class ChristmasPromotionData
{
    [Serializable]
    public class LoginReward
    {
        public ChristmasPromotionName name;
        public long lastRewardDate;
        public long startDate;
    }

    public bool isActivated;
    public long startDate;
    public long endDate;
    public bool newbiePackIsBought;
    /// <summary>
    /// Starts as an empty list, unlike the arrays of the other states, so a new object can be
    /// looped over or added to at once.
    /// </summary>
    public List<LoginReward> loginRewards = new();
}

[Serializable]
public class CheckInData
{
    public long nextCheckInDate;
    public int rewardIndex;
    public int checkInCount;
}

[Serializable]
public class LevelChestDataV2
{
    public int level;
    public int openLevelTreasureCount;
}

[Serializable]
public class CoinSystemData
{
    public long nextHarvestDate;
    public int harvestCount;
    public bool isEnableCoinToPlayLaterInited_v1;
    public int enableCoinToPlayLaterValue;
    public bool canHarvest;
}

[Serializable]
public class InfinityPropData
{
    public long startDate;
    public int collectedCount;
    public int collectionLevel;
    public bool isUnlocked;
}

/// <summary>
/// Abstract, so a record field marked MadeOnLoad must have a concrete type such as EasterData;
/// Activator.CreateInstance throws on this one.
/// </summary>
[Serializable]
public abstract class MiniWorldData
{
    public int level;
    public int completeYear;
    public int activatedYear;
    public int state;
    public int panelOpenCount;

    /// <summary>
    /// Clears the existing object instead of replacing it, so code already holding a reference sees
    /// the cleared values. A field added to this class must be cleared here too, or its old value
    /// survives the reset.
    /// </summary>
    public virtual void Reset()
    {
        level = 0;
        completeYear = 0;
        activatedYear = 0;
        state = 0;
        panelOpenCount = 0;
    }
}

[Serializable]
public class EasterData : MiniWorldData
{
    public bool promotionIsPurchased;
    public bool dailyPromotionPopup;

    /// <summary>
    /// Runs even when called through a MiniWorldData reference. The base call clears the five
    /// shared fields; without it level and state would keep their old values while the two
    /// promotion flags went back to false.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        promotionIsPurchased = false;
        dailyPromotionPopup = false;
    }
}

[Serializable]
public class RateData
{
    public int positiveShowRateUICount;
    public int lastShowRateUILevelIndex;
    public int rateCount;
}

[Serializable]
public class AppStatisticData
{
    public long appInstallDate;
    public int appLaunchCount;
    public float onlineTime;
    public float onlineTimeToday;
    public float onlineTimeWithin24h;
    public float onlineTimeWithin48h;
    public int passLevelWithin24h;
    public int watchVideoWithin24;
    public bool watchVideoOrUseCoinSpinWithin24;
    public int useInGameBoosterWithin24;
    public bool buyInGameBoosterWithCoinWithin24;
    public bool reviveWithCoinWithin24;
    public bool checkInWithin24;
    public int watchVideoToday;
    public int passLevelToday;
    public int useInGameBoosterToday;
}

[Serializable]
public class DorEdaTreasureData
{
    public bool introIsPop;
    public bool dateIsSatisfied;
    public long joinDate;
    public int joinCount;
    public int joinCountAcc;
    public bool activityStarted;
    public int rewardStartLevel;
    public int rewardWinStreakCount;
    public int startLevelIndex;
    public int winStreakCount;
    public int abTestValue;
}

[Serializable]
public class EndlessTreasureData
{
    public long startDate;
    public bool isActivityStarted;
    public int level;
    public bool isRequirementMeet;
    public int unlockedLevel;
}

[Serializable]
public class CloudSyncData
{
    public bool loginByPlayer;
    public int platformType;
    /// <summary>
    /// Empty rather than null in a new object, so ids can be added without a check.
    /// </summary>
    public List<string> syncIds = new();
}

[Serializable]
public class KingLevelData
{
    public int levelInRound;
    public int level;
    public int playCount;
    public bool tutorialIsShow;
    public bool isOpen;
}

/// <summary>
/// GameStorage.Load creates this through Activator.CreateInstance when the stored record has none,
/// so it needs a public parameterless constructor; avatarIconId is then 0.
/// </summary>
[Serializable]
public class PlayerProfileData
{
    public int avatarIconId;
}
