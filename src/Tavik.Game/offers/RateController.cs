/*
 * Keeps the rules and counters for asking the player to rate the game. Callers ask
 * ShouldShowRateForLevel first and then record the showing through SetLastShowRateUILevelIndex and
 * AddPositiveRateUI, since the check itself changes no counter. The static methods work through
 * Instance, which wraps the rateData object of the saved record.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Decides after which won levels the rate request opens on its own (indices 11, 27 and 59, at most
/// three times, never again once the player went to the rating page) and records the outcome in "rateData"
/// of the main saved record.</summary>
public sealed class RateController
{
    public static readonly int[] s_autoRateLevelIndices = { 11, 27, 59 };
    private static readonly RuntimeStatic<RateController?> s_instanceSlot = new();

    public RateData m_rateData = new();

    public static RateController Instance
    {
        get
        {
            var storage = GameStorage.GetData();
            var instance = s_instanceSlot.Value;
            // Rebinds when the saved record holds a different RateData object, so counters are not
            // written to a stale one.
            if (instance == null || (storage.rateData != null && !ReferenceEquals(instance.m_rateData, storage.rateData)))
            {
                storage.rateData ??= new RateData();
                instance = new RateController { m_rateData = storage.rateData };
                s_instanceSlot.Value = instance;
            }
            return instance;
        }
    }

    public static bool ShouldShowRateForLevel(int levelIndex)
    {
        var d = Instance.m_rateData;
        // The last shown index blocks the same or an earlier level: after 11, a replay of 11 is
        // refused, while 27 passes.
        if (d.rateCount > 0 || d.positiveShowRateUICount > 2 || d.lastShowRateUILevelIndex >= levelIndex) return false;
        return Array.IndexOf(s_autoRateLevelIndices, levelIndex) >= 0;
    }

    public static void SetLastShowRateUILevelIndex(int levelIndex) => Instance.m_rateData.lastShowRateUILevelIndex = levelIndex;

    public static void AddPositiveRateUI() => Instance.m_rateData.positiveShowRateUICount++;

    public static void GotoPlatformRate(TavikAnalytics.EventSource source)
    {
        TavikAnalytics.Instance.Rate(source);
        Instance.m_rateData.rateCount++;
        // Saved before the platform call, so the count is stored even if the player does not
        // return from the rating page. The other setters here do not save.
        GameStorage.Save();
        PlatformSupport.Instance.Rate();
    }

    public static void ClearAll()
    {
        var d = Instance.m_rateData;
        d.positiveShowRateUICount = 0;
        d.lastShowRateUILevelIndex = 0;
        d.rateCount = 0;
    }

    public static bool IsRated() => Instance.m_rateData.rateCount > 0;
    public static int GetPositiveRateCount() => Instance.m_rateData.positiveShowRateUICount;
    public static void AddPlayerRateCount() => Instance.m_rateData.rateCount++;

    [DeveloperAction("Rate request", "Clear the rate record")]
    private static void DebugClear() => ClearAll();
}
