namespace Tavik;

// Stand-in until the ads issue (services and store: rewarded videos) completes the helper: a video is ready
// for a page when the device is online and the platform has one.
public static partial class RewardVideoHelper
{
    public static bool HasRewardVideo(string pageName) => NetworkHelper.HasInternet() && PlatformSupport.Instance.HasRewardVideo(pageName);
}
