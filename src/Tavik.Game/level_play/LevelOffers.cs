using Tavik.Engine;

namespace Tavik;

/// <summary>When the level offers its "don't give up" pack: after refused revives, at most five times a day
/// and never twice within ten minutes while the app runs. The counts live in the saved record.</summary>
public static class DontGiveUpOffer
{
    public const int kMaxShowsPerDay = 5;
    public const float kMinSecondsBetweenShows = 600f;

    /// <summary>The unscaled time of the last show; 0 when not shown since the app started or the day reset.</summary>
    public static float sLastShowTime { get => s_lastShowTimeSlot.Value; set => s_lastShowTimeSlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastShowTimeSlot = new();

    public static void AddCloseReviveCount() => GameStorage.GetData().dontGiveUpCloseReviveCount += 1;

    public static void ClearCloseReviveCount() => GameStorage.GetData().dontGiveUpCloseReviveCount = 0;

    public static void AddShowCount()
    {
        GameStorage.GetData().dontGiveUpShowCount += 1;
        sLastShowTime = Time.UnscaledTime;
    }

    /// <summary>The daily reset calls it on a new calendar day.</summary>
    public static void ClearShowCount()
    {
        GameStorage.GetData().dontGiveUpShowCount = 0;
        sLastShowTime = 0f;
    }

    /// <summary>The first offer of a day follows the second refused revive, every later one the third since
    /// the previous offer.</summary>
    public static bool ShouldShow()
    {
        var data = GameStorage.GetData();
        if (data.dontGiveUpShowCount > kMaxShowsPerDay - 1) return false;
        if (sLastShowTime != 0f && Time.UnscaledTime - sLastShowTime < kMinSecondsBetweenShows) return false;
        int refused = data.dontGiveUpCloseReviveCount;
        return refused > 2 || (refused == 2 && data.dontGiveUpShowCount == 0);
    }
}

/// <summary>The hard levels whose special pack has been offered, kept in the saved record so that each is
/// offered once.</summary>
public static class SpecialLevelOffer
{
    private static List<int> Marked
    {
        get
        {
            var data = GameStorage.GetData();
            return data.specialLevelOfferMarked ??= new List<int>();
        }
    }

    public static bool IsLevelMarked(int levelIndex) => Marked.Contains(levelIndex);

    public static void MarkLevel(int levelIndex) => Marked.Add(levelIndex);

    public static void Clear() => Marked.Clear();
}
