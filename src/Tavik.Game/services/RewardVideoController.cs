using Tavik.Engine;

namespace Tavik;

// Stand-in until the ads issue (services and store: rewarded videos) lands: it plays the platform's video and
// reads its outcome from the platform, so the desktop's timed stand-in video drives it.
/// <summary>Shows a rewarded video for a page and tells whether it was watched to its reward.</summary>
public sealed class RewardVideoController
{
    private static RewardVideoController? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<RewardVideoController?> s_instanceSlot = new();
    private bool m_started;
    private bool m_shouldRewardField;

    public static RewardVideoController Instance => s_instance ??= new RewardVideoController();

    /// <summary>True while the video runs.</summary>
    public bool m_isWatchingVideo
    {
        get
        {
            if (!m_started) return false;
            var platform = PlatformSupport.Instance;
            if (platform.IsPlayingVideo()) return true;
            m_started = false;
            m_shouldRewardField = platform.IsVideoReward();
            return false;
        }
    }

    /// <summary>The last video ran to its end and its reward is due.</summary>
    public bool m_shouldReward
    {
        get
        {
            _ = m_isWatchingVideo;
            return m_shouldRewardField;
        }
    }

    /// <summary>Starts a video for the page ("main" when empty) unless one is being watched.</summary>
    public void PlayVideo(string? pageName, WatchVideoSource source)
    {
        if (m_isWatchingVideo) return;
        string page = string.IsNullOrEmpty(pageName) ? "main" : pageName;
        m_shouldRewardField = false;
        m_started = true;
        RewardVideoHelper.RaiseClickRewardVideo(page);
        var platform = PlatformSupport.Instance;
        platform.PlayRewardVideo(page, source.ToString());
        // A video that did not start rewards nothing, whatever the platform says of an earlier one.
        if (!platform.IsPlayingVideo()) m_started = false;
    }
}
