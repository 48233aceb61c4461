using Tavik.Engine;

namespace Tavik;

/// <summary>Interstitial ads at the placements "success", "fail" and "pause". None shows within a minute of a
/// rewarded video, while offline, or once ads are removed.</summary>
public static class InterstitialHelper
{
    /// <summary>Seconds after a rewarded video during which no interstitial is offered.</summary>
    public const float kSpacingAfterVideoSeconds = 60f;
    public const string kWatchCountKey = "watchInterstitialCount";

    /// <summary>Unscaled time of the last interstitial shown.</summary>
    public static float s_lastTimeShow { get => s_lastTimeShowSlot.Value; set => s_lastTimeShowSlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastTimeShowSlot = new();

    public static bool HasInterstitial(string pageName)
    {
        // Subtracting in double: the "no video yet" mark is the lowest float, which a float difference overflows.
        if ((double)Time.UnscaledTime - RewardVideoController.s_lastTimeWatchVideoTime < kSpacingAfterVideoSeconds) return false;
        if (!NetworkHelper.HasInternet()) return false;
        return PlatformSupport.Instance.HasInterstitial(pageName);
    }

    public static void ShowInterstitial(string pageName)
    {
        if (AdRemoveHelper.IsAdRemoved() || !HasInterstitial(pageName)) return;
        s_lastTimeShow = Time.UnscaledTime;
        var record = GameResourceHelper.GetPlayerDataSave();
        int count = record.GetValue(kWatchCountKey, 0) + 1;
        record.SetValue(kWatchCountKey, count);
        var tracker = AdjustTracker.Instance;
        tracker.TrackWatchInterstitial(count);
        tracker.TrackWatchInterstitialToday();
        tracker.TrackWatchInterstitialEveryTime();
        PlatformSupport.Instance.ShowInterstitial(pageName);
    }
}

/// <summary>Native ads: only asked, never shown by the game.</summary>
public static class NativeAdHelper
{
    public static bool HasNativeAd() => NetworkHelper.HasInternet() && PlatformSupport.Instance.HasNativeAd();
}
