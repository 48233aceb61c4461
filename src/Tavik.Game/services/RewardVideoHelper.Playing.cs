namespace Tavik;

// Stand-in until the ads issue (services and store: rewarded videos) completes the helper: whether a
// rewarded video is showing, as the platform says.
public static partial class RewardVideoHelper
{
    public static bool IsPlayingVideo() => PlatformSupport.Instance.IsPlayingVideo();
}
