using Tavik.Engine;

namespace Tavik;

/// <summary>Asks the platform about rewarded videos: whether a page has one (with a one-second cache of the
/// last answer), requesting one, and whether one is playing. Every request raises
/// <see cref="s_onClickRewardVideoEvent"/>, on which the app saves.</summary>
public static class RewardVideoHelper
{
    public const float kCacheSeconds = 1f;

    public static float s_lastPlayVideoTime { get => s_lastPlayVideoTimeSlot.Value; set => s_lastPlayVideoTimeSlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastPlayVideoTimeSlot = new();
    public static float s_lastCheckHasVideoTime { get => s_lastCheckHasVideoTimeSlot.Value; set => s_lastCheckHasVideoTimeSlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastCheckHasVideoTimeSlot = new();
    public static bool s_lastCheckHasVideoResult { get => s_lastCheckHasVideoResultSlot.Value; set => s_lastCheckHasVideoResultSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_lastCheckHasVideoResultSlot = new();
    public static string? s_lastCheckHasVideoPageName { get => s_lastCheckHasVideoPageNameSlot.Value; set => s_lastCheckHasVideoPageNameSlot.Value = value; }
    private static readonly RuntimeStatic<string?> s_lastCheckHasVideoPageNameSlot = new();

    public static event Action<string>? s_onClickRewardVideoEvent { add => s_onClickRewardVideoEventSlot.Value += value; remove => s_onClickRewardVideoEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<string>?> s_onClickRewardVideoEventSlot = new();

    /// <summary>A video is ready for the page: only when the device is online (always in the engine's editor).</summary>
    public static bool HasRewardVideo(string? pageName)
    {
        s_lastCheckHasVideoPageName = pageName;
        s_lastCheckHasVideoTime = Time.UnscaledTime;
        bool result = NetworkHelper.HasInternet() && PlatformSupport.Instance.HasRewardVideo(pageName ?? "");
        if (Application.IsEditor) result = true;
        s_lastCheckHasVideoResult = result;
        return result;
    }

    /// <summary>The last answer when it was for this page and at most a second old, else a fresh one.</summary>
    public static bool HasRewardVideoInCached(string? pageName)
    {
        if (pageName == s_lastCheckHasVideoPageName && Time.UnscaledTime - s_lastCheckHasVideoTime <= kCacheSeconds)
            return s_lastCheckHasVideoResult;
        return HasRewardVideo(pageName);
    }

    /// <summary>Asks the platform for a video ("main" when the page is empty) and sends the watch events.</summary>
    public static void PlayRewardVideo(string? pageName, string source)
    {
        s_lastPlayVideoTime = Time.UnscaledTime;
        AdjustTracker.Instance.TrackWatchVideoEveryTime();
        AdjustTracker.Instance.TrackWatchVideoToday();
        s_lastCheckHasVideoResult = false;
        s_lastCheckHasVideoTime = 0f;
        string page = string.IsNullOrEmpty(pageName) ? PlatformSupport.s_defaultPageName : pageName;
        RaiseClickRewardVideo(page);
        PlatformSupport.Instance.PlayRewardVideo(page, source);
    }

    public static bool IsPlayingVideo() => PlatformSupport.Instance.IsPlayingVideo();

    /// <summary>Raised by the video request; every subscriber is called even when one of them fails.</summary>
    internal static void RaiseClickRewardVideo(string pageName)
    {
        var handlers = s_onClickRewardVideoEventSlot.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(pageName); }
            catch (Exception e) { Log.Exception(e, "RewardVideoHelper.s_onClickRewardVideoEvent"); }
        }
    }
}
