/*
 * Keeps the player's daily counters, the last check-in and ad-reward dates and the check-in
 * position as keyed values in the player's data save. UpdateDailyStatistic refills the counters
 * when the day marker in the main record differs from today, so marker and counters live in two
 * different stores. Dates pass through WriteNow and ReadDate as text, and an unreadable one
 * becomes DateTime.MinValue.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Resets the daily counters of the player's data file once per day of the year, at start-up after
/// the level catalogue has loaded; the collective save writes them.</summary>
public static class DailyRewardHelper
{
    public const string kFreeReward = "freeReward";
    public const string kFreeRewardCD = "freeRewardCD";
    public const string kShopRewardAdCount = "shopRewardAdCount";
    public const string kBrickWinRewardAdCount = "brickWinRewardAdCount";
    public const string kWatchInterstitialCount = "watchInterstitialCount";
    public const string kLastCheckIn = "lastCheckIn";
    public const string kLastAdReward = "lastAdReward";
    public const string kCheckInIndex = "checkInIndex";

    private static DataSave2 Save => GameResourceHelper.GetPlayerDataSave();

    public static void UpdateDailyStatistic()
    {
        var data = GameStorage.GetData();
        int today = Clock.Now.DayOfYear;
        // DayOfYear runs from 1 to 366, so the 0 written by ClearToday cannot match and forces a
        // refill.
        if (data.lastDailyRewardDay != -1 && data.lastDailyRewardDay == today) return;
        data.lastDailyRewardDay = today;
        var save = Save;
        save.SetValue(kShopRewardAdCount, 10);
        save.SetValue(kBrickWinRewardAdCount, 10);
        save.SetValue("freeSpinCount", 1);
        save.SetValue("playSpinWithCoinCount", 0);
        save.SetValue("adSpinCount", 3);
        save.SetValue(kFreeReward, 0);
        save.SetValue(kFreeRewardCD, 0f);
        save.SetValue(kWatchInterstitialCount, 0);
        DontGiveUpOffer.ClearShowCount();
    }

    public static void ClearToday()
    {
        var save = Save;
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // it from. ReadDate then returns DateTime.MinValue for both dates.
        save.SetValue<string?>(kLastCheckIn, null);
        save.SetValue<string?>(kLastAdReward, null);
        // Must come before the call below, which would otherwise return early on a day already
        // counted.
        GameStorage.GetData().lastDailyRewardDay = 0;
        UpdateDailyStatistic();
    }

    public static DateTime GetLastCheckIn() => ReadDate(kLastCheckIn);
    public static DateTime GetLastAdReward() => ReadDate(kLastAdReward);
    public static void SaveLastCheckIn() => WriteNow(kLastCheckIn);
    public static void SaveLastAdReward() => WriteNow(kLastAdReward);
    /// <summary>
    /// The wait ends at the next midnight, not after 24 hours: a reward taken at 23:50 opens again
    /// ten minutes later.
    /// </summary>
    public static DateTime GetNextCheckIn(DateTime date) => date.Date.AddDays(1);
    public static bool IsCheckInAvailable() => true;
    /// <summary>
    /// With no reward stored the last date is DateTime.MinValue, so the next one falls on 2 January
    /// of year 1 and the check passes.
    /// </summary>
    public static bool IsAdRewardAvailable() => Clock.Now >= GetNextCheckIn(GetLastAdReward());

    public static void SaveCheckInIndex(int page, int index) => Save.SetValue(kCheckInIndex, page * 256 + index);

    public static (bool found, int page, int index) GetCheckInIndex()
    {
        int value = Save.GetValue(kCheckInIndex, -1);
        if (value == -1) return (false, -1, -1);
        return (true, value >> 8, value & 0xF);
    }

    public static int GetFreeReward() => Save.GetValue(kFreeReward, 0);
    public static void SetFreeReward(int value) => Save.SetValue(kFreeReward, value);
    public static float GetFreeRewardCD() => Save.GetValue(kFreeRewardCD, 0f);
    public static void SetFreeRewardCD(float value) => Save.SetValue(kFreeRewardCD, value);
    /// <summary>
    /// Reads 0 while the key is unset, so the day's 10 appears only after UpdateDailyStatistic has
    /// run.
    /// </summary>
    public static int GetShopRewardCount() => Save.GetValue(kShopRewardAdCount, 0);
    public static void SetShopRewardCount(int value) => Save.SetValue(kShopRewardAdCount, value);
    public static int GetBrickWinRewardCount() => Save.GetValue(kBrickWinRewardAdCount, 0);
    public static void SetBrickWinRewardCount(int value) => Save.SetValue(kBrickWinRewardAdCount, value);

    private static DateTime ReadDate(string key)
    {
        var text = Save.GetValue<string?>(key, null);
        if (string.IsNullOrEmpty(text) || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary)) return DateTime.MinValue;
        return OfferDates.FromStored(binary) ?? DateTime.MinValue;
    }

    /// <summary>
    /// Written as invariant decimal text because ReadDate parses it with the same culture; change
    /// both together.
    /// </summary>
    private static void WriteNow(string key) => Save.SetValue(key, OfferDates.ToStored(Clock.Now).ToString(CultureInfo.InvariantCulture));

    [DeveloperAction("Daily rewards", "Clear today (daily counters and free reward)")]
    private static void DebugClearToday()
    {
        ClearToday();
        if (FreeRewardSystem.instanceExists) FreeRewardSystem.Instance.Clear();
    }
}
