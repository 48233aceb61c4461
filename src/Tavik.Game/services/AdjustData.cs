/*
 * Holds the tokens that AdjustTracker sends, filled either from the authored asset or by
 * CreateDesktopDefault. A plain string serves a moment without a number, while a list or array
 * ties tokens to milestones. The tracker's method for a list decides whether its number is matched
 * exactly, taken as a lower bound or replaced by the position in the array. An empty token
 * switches its moment off, because the tracker does not send it.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The authored attribution tokens: one token per game moment and the milestone lists (levels,
/// counts, minutes online, play days). Loaded from the engine resources as "AdjustData". The desktop build
/// ships no authored asset and uses <see cref="CreateDesktopDefault"/>, whose tokens name their moment.</summary>
public sealed class AdjustData : DataAsset
{
    /// <summary>
    /// levelName counts from 1, while the tracker is given an index from 0: index 4 finds the entry
    /// with levelName 5.
    /// </summary>
    [Serializable] public class LevelTrack { public int levelName; public string eventName = ""; }
    /// <summary>
    /// time is in seconds and has to be exceeded, so at exactly 60 seconds the entry for 60 is not
    /// yet sent.
    /// </summary>
    [Serializable] public class EnterFirstLevelTime { public float time; public string eventName = ""; }
    /// <summary>
    /// One product carries two tokens, and either may stay empty to leave out the click or the
    /// purchase.
    /// </summary>
    [Serializable] public class ShopProduct { public string productId = ""; public string eventNameForClick = ""; public string eventNameForPurchase = ""; }
    /// <summary>
    /// count is matched exactly: the third purchase finds only an entry with count 3.
    /// </summary>
    [Serializable] public class IapPurchaseCount { public int count; public string eventName = ""; }
    /// <summary>
    /// count is a lower bound on the money spent and is itself included, so a sum of 5 reaches the
    /// entry for 5.
    /// </summary>
    [Serializable] public class IapMoneySum { public int count; public string eventName = ""; }
    /// <summary>
    /// The threshold is in minutes, while the tracker is given seconds and divides them by 60
    /// before comparing.
    /// </summary>
    [Serializable] public class OnlineTime { public int timeInMinutes; public string eventName = ""; }
    [Serializable] public class PlayDays { public int days; public string eventName = ""; }
    [Serializable] public class DorEdaTreasureLevel { public int level; public string eventName = ""; }
    /// <summary>
    /// Shared by the lists of videos, finished levels and boosters; the tracker matches count
    /// exactly in each of these.
    /// </summary>
    [Serializable] public class ValueData { public int count; public string eventName = ""; }

    /// <summary>
    /// The tracker takes the first entry that matches a level, so a second entry for the same level
    /// has no effect.
    /// </summary>
    [AdjustDescription("enter level {0}", "levelName")] public List<LevelTrack> enterLevel = new();
    [AdjustDescription("finish level {0}", "levelName")] public List<LevelTrack> finishLevel = new();
    public string playerFail = "";
    /// <summary>
    /// Read by position with the count as it is handed in, so a count of 0 picks the first token.
    /// </summary>
    public string[] watchInterstitialAD = Array.Empty<string>();
    /// <summary>
    /// Read by position with the count less one, so a count of 1 picks the first token. Inserting a
    /// token shifts the milestones of those after it.
    /// </summary>
    public string[] watchVideo = Array.Empty<string>();
    /// <summary>
    /// Sent from a count of 10 on, at most once a day, besides the token for the exact count.
    /// </summary>
    public string watchVideoMoreThan10 = "";
    public string watchVideoEveryTime = "";
    public string watchVideoToday = "";
    public string watchInterstitialEveryTime = "";
    public string watchInterstitialToday = "";
    [AdjustDescription("{0} videos in the first 24 hours", "count")] public List<ValueData> watchVideoWithin24 = new();
    /// <summary>
    /// Sent from a count of 10 on, and only once ever.
    /// </summary>
    public string watchVideoMoreThan10Within24 = "";
    public string firstTimeLaunchGame = "";
    public string firstTimeEnterMenuScene = "";
    public string firstTimeClickPlayInMenuScene = "";
    public string firstTimeEnterLevelScene = "";
    public string firstTimeEnterLevel_1 = "";
    public string displayCheckIn = "";
    public string displayCheckInWithDoubleVideo = "";
    public string clickCheckInDoubleVideo = "";
    public string checkInWithin24 = "";
    public string checkIn = "";
    public string displayShopPanel = "";
    public string displayShopPanelWithVideo = "";
    public string clickShopPanelVideo = "";
    public string displayLivesShopWithAddLifeVideo = "";
    public string clickLivesShopAddLiveVideo = "";
    public string displayFreeRewardWithFreeCoin = "";
    public string displayFreeReward = "";
    public string displayFreeRewardWithVideo = "";
    public string displayFreeRewardRank1WithVideo = "";
    public string displayFreeRewardRank2WithVideo = "";
    public string displayFreeRewardRank3WithVideo = "";
    public string clickFreeRewardFreeCoin = "";
    public string clickFreeRewardRank1Video = "";
    public string clickFreeRewardRank2Video = "";
    public string clickFreeRewardRank3Video = "";
    public string spinWithCoinOrVideo = "";
    public string displaySpinFromLevelScene = "";
    public string displaySpinWheelWithVideoInLevelScene = "";
    public string clickSpinWheelVideoInLevelScene = "";
    public string displaySpinFromGameScene = "";
    public string displaySpinWheelWithVideoInGameScene = "";
    public string clickSpinWheelVideoInGameScene = "";
    public string displaySpinPositive = "";
    public string displaySpinWithVideoPositive = "";
    public string clickSpinVideoPositive = "";
    public string displayRevive = "";
    public string displayReviveWithVideo = "";
    public string clickReviveVideo = "";
    public string reviveWithCoinWithin24 = "";
    public string reviveWithCoin = "";
    public string clickRetryInLose = "";
    public string displayLoseWithVideo = "";
    public string clickLoseVideo = "";
    public string displayLevelStart = "";
    public string displayLevelStartWithVideo = "";
    public string clickLevelStartVideo = "";
    public string displayAdd3BubbleInGame = "";
    public string clickAdd3BubbleInGame = "";
    public string displayAdd5BubbleVideoOnStart = "";
    public string clickAdd5BubbleVideoOnStart = "";
    public string displayOpenChestWithDoubleVideo = "";
    public string clickOpenChestWithDoubleVideo = "";
    public string displayWinWithVideo = "";
    public string clickWinVideo = "";
    public string piggyBankIsFull = "";
    public string buyFullPiggyBank = "";
    public string canBuyPiggyBankOnce = "";
    public string buyFiveBubbleOnReviveOnce = "";
    public string clickLevelMapNavigationStart = "";
    public string clickLevelMapNavigationEvent = "";
    public string clickLevelMapNavigationShop = "";
    public string clickLevelMapNavigationEpisode = "";
    public string clickLevelMapNavigationRank = "";
    public string exitGameWithCoinsless = "";
    public string displayPromotionPackPositive = "";
    public string displayPromotionPackPositiveOnce = "";
    public string displayRandomBoosterWithVideo = "";
    public string clickRandomBoosterWithVideo = "";
    /// <summary>
    /// Read by position, from 0 to 2; levels above 3 use the third token.
    /// </summary>
    public string[] unlockInfinitePropsLevel = Array.Empty<string>();
    public string playWithInfinitePropsIsUnlockedState = "";
    /// <summary>
    /// Entries are tested one by one, so their order is free and one call can send several.
    /// </summary>
    [AdjustDescription("first level entered after {0} s", "time")] public EnterFirstLevelTime[] enterFirstLevelTimes = Array.Empty<EnterFirstLevelTime>();
    /// <summary>
    /// Searched by productId. CreateDesktopDefault leaves this list empty, so clicks and purchases
    /// send no token for the product there.
    /// </summary>
    public List<ShopProduct> shopProducts = new();
    public string iapSuccess = "";
    public string iapSuccessInOneDay = "";
    [AdjustDescription("{0} purchases", "count")] public List<IapPurchaseCount> iapPurchaseCounts = new();
    [AdjustDescription("{0} dollars spent", "count")] public List<IapMoneySum> iapMoneySums = new();
    /// <summary>
    /// Entries are tested independently, so unlike the three daily and hourly lists below, this one
    /// needs no order.
    /// </summary>
    [AdjustDescription("{0} minutes online on the first day", "timeInMinutes")] public List<OnlineTime> singleDayOnlineTimesForNewPlayer = new();
    /// <summary>
    /// Must be in ascending order: the tracker stops at the first threshold that is not reached,
    /// and a smaller one after it would be missed.
    /// </summary>
    [AdjustDescription("{0} minutes online today", "timeInMinutes")] public List<OnlineTime> singleDayOnlineTimes = new();
    /// <summary>
    /// Ascending as well, for the same early stop; each token goes out at most once a day.
    /// </summary>
    [AdjustDescription("{0} minutes in levels today", "timeInMinutes")] public List<OnlineTime> levelModeOnlineTimes = new();
    /// <summary>
    /// Ascending again, but each token goes out once ever instead of once a day. The same holds for
    /// the 48-hour list.
    /// </summary>
    [AdjustDescription("{0} minutes online in the first 24 hours", "timeInMinutes")] public List<OnlineTime> onlineTimesWithin24Hours = new();
    [AdjustDescription("{0} minutes online in the first 48 hours", "timeInMinutes")] public List<OnlineTime> onlineTimesWithin48Hours = new();
    [AdjustDescription("played on {0} days", "days")] public List<PlayDays> playDays = new();
    public string dorEdaTreasureClickIcon = "";
    public string dorEdaTreasureClickIconOnce = "";
    public string dorEdaTreasureStartFirstActivityDaily = "";
    public string dorEdaTreasureStartFirstActivityDailyOnce = "";
    /// <summary>
    /// Sent whenever the level matches, without a flag, so reaching the same level again sends its
    /// token again.
    /// </summary>
    [AdjustDescription("ice-age treasure level {0}", "level")] public List<DorEdaTreasureLevel> dorEdaTreasureLevels = new();
    public string dorEdaTreasureStartActivityWithVideo = "";
    public string dorEdaTreasureStartActivityWithCoin = "";
    public string dorEdaTreasureCollectReward = "";
    public string dorEdaTreasureCollectRewardOnce = "";
    public string dorEdaTreasureLose = "";
    [AdjustDescription("{0} levels finished today", "count")] public List<ValueData> passLevels = new();
    [AdjustDescription("{0} levels finished in the first 24 hours", "count")] public List<ValueData> passLevelsWithin24 = new();
    public string watchVideoOrUseCoinSpinWithin24 = "";
    [AdjustDescription("{0} boosters used in the first 24 hours", "count")] public List<ValueData> useInGameBoosterWithin24 = new();
    /// <summary>
    /// Sent once ever, from a count of 6 on.
    /// </summary>
    public string useInGameBoosterMoreThan6Within24 = "";
    public string buyInGameBoosterWithCoinWithin24 = "";
    [AdjustDescription("{0} boosters used today", "count")] public List<ValueData> useInGameBooster = new();
    /// <summary>
    /// Sent at most once a day, from a count of 6 on.
    /// </summary>
    public string useInGameBoosterMoreThan6 = "";
    public string buyInGameBoosterWithCoin = "";

    /// <summary>Tokens for a build without the authored asset: each single token is its field's name, each
    /// milestone token the field's name and the milestone ("enterLevel_5", "singleDayOnlineTimes_30"), so the
    /// events log reads by itself.</summary>
    public static AdjustData CreateDesktopDefault()
    {
        var d = Create<AdjustData>();
        // Takes the public fields by reflection, so a new string field gets its token without a
        // change here. A public const string in this class would be caught too, and SetValue would
        // throw on it. Lists and arrays are passed over and need their own line below.
        foreach (var field in typeof(AdjustData).GetFields())
        {
            if (field.FieldType == typeof(string)) field.SetValue(d, field.Name);
        }
        // Without gaps up to 10, then wider apart. Level 12, for example, has no entry and sends
        // nothing.
        int[] levels = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 25, 30, 40, 50, 60, 80, 100, 150, 200, 300, 500 };
        int[] counts = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
        int[] minutes = { 5, 10, 15, 20, 30, 45, 60, 90, 120 };
        d.enterLevel = levels.Select(n => new LevelTrack { levelName = n, eventName = Token("enterLevel", n) }).ToList();
        d.finishLevel = levels.Select(n => new LevelTrack { levelName = n, eventName = Token("finishLevel", n) }).ToList();
        // The suffix is the position in the array, from 0 to 9, because the tracker uses its count
        // directly as the position: a count of 3 sends watchInterstitialAD_3.
        d.watchInterstitialAD = counts.Select(n => Token("watchInterstitialAD", n - 1)).ToArray();
        // Here the suffix is the position plus one, matching the tracker's count less one: a count
        // of 3 reads position 2 and sends watchVideo_3.
        d.watchVideo = counts.Select(n => Token("watchVideo", n)).ToArray();
        d.watchVideoWithin24 = Values("watchVideoWithin24", counts);
        d.unlockInfinitePropsLevel = new[] { 1, 2, 3 }.Select(n => Token("unlockInfinitePropsLevel", n)).ToArray();
        // Seconds: a first level entered after 90 s sends the tokens for 30 and 60.
        d.enterFirstLevelTimes = new[] { 30, 60, 120, 300 }
            .Select(s => new EnterFirstLevelTime { time = s, eventName = Token("enterFirstLevelTimes", s) }).ToArray();
        d.iapPurchaseCounts = new[] { 1, 2, 3, 5, 10 }.Select(n => new IapPurchaseCount { count = n, eventName = Token("iapPurchaseCounts", n) }).ToList();
        // Amounts spent so far: 12.5 reaches 1, 5 and 10, each of which is sent once.
        d.iapMoneySums = new[] { 1, 5, 10, 20, 50, 100 }.Select(n => new IapMoneySum { count = n, eventName = Token("iapMoneySums", n) }).ToList();
        d.singleDayOnlineTimesForNewPlayer = Minutes("singleDayOnlineTimesForNewPlayer", minutes);
        d.singleDayOnlineTimes = Minutes("singleDayOnlineTimes", minutes);
        d.levelModeOnlineTimes = Minutes("levelModeOnlineTimes", minutes);
        d.onlineTimesWithin24Hours = Minutes("onlineTimesWithin24Hours", minutes);
        d.onlineTimesWithin48Hours = Minutes("onlineTimesWithin48Hours", minutes);
        d.playDays = new[] { 1, 2, 3, 4, 5, 6, 7, 14, 30 }.Select(n => new PlayDays { days = n, eventName = Token("playDays", n) }).ToList();
        d.dorEdaTreasureLevels = counts.Select(n => new DorEdaTreasureLevel { level = n, eventName = Token("dorEdaTreasureLevels", n) }).ToList();
        // Matched exactly, so finishing the fourth level of a day sends nothing and the fifth
        // sends passLevels_5.
        d.passLevels = Values("passLevels", new[] { 1, 3, 5, 10, 20, 30 });
        d.passLevelsWithin24 = Values("passLevelsWithin24", new[] { 1, 3, 5, 10, 20, 30 });
        d.useInGameBoosterWithin24 = Values("useInGameBoosterWithin24", new[] { 1, 2, 3, 4, 5 });
        d.useInGameBooster = Values("useInGameBooster", new[] { 1, 2, 3, 4, 5 });
        return d;
    }

    /// <summary>
    /// The token text is also the key under which the tracker flags it as sent, so the number must
    /// be written alike in each culture. Renaming a field renames its tokens, and once-only ones
    /// then go out again.
    /// </summary>
    private static string Token(string field, int n) => field + "_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pairs each count with its token and keeps the order of the input.
    /// </summary>
    private static List<ValueData> Values(string field, int[] counts) =>
        counts.Select(n => new ValueData { count = n, eventName = Token(field, n) }).ToList();

    /// <summary>
    /// Keeps the order of the input, which must ascend for the lists that the tracker reads up to
    /// the first unreached threshold.
    /// </summary>
    private static List<OnlineTime> Minutes(string field, int[] minutes) =>
        minutes.Select(n => new OnlineTime { timeInMinutes = n, eventName = Token(field, n) }).ToList();
}

/// <summary>Describes an attribution field for the people who author the tokens; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AdjustDescriptionAttribute : Attribute
{
    /// <summary>
    /// The placeholder {0} belongs to the number of an entry, so "{0} minutes online today" with 30
    /// reads "30 minutes online today".
    /// </summary>
    public readonly string template;
    /// <summary>
    /// Names a member of the list's entry class as text, so the compiler does not notice when that
    /// member is renamed.
    /// </summary>
    public readonly string propertyName;

    public AdjustDescriptionAttribute(string template, string propertyName)
    {
        this.template = template;
        this.propertyName = propertyName;
    }
}
