/*
 * Plays rewarded videos and interstitials through the desktop overlay and checks what the player
 * sees and gets. A video attempt starts from the revive panel's button or from PlayVideo; it marks
 * the controller as watching, shows the loading cover and the overlay, and ends with
 * m_shouldReward set or not, which the panel turns into its completion code.
 * DesktopPlatformOptions.Current steers length, outcome, availability and connection, so a test
 * changes it before the call it should affect. Results are read from the controller, the panel and
 * the order of the analytics records.
 */
using Tavik.Engine;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.Services;

/// <summary>Rewarded videos and interstitials as a player meets them on the desktop: the labelled stand-in
/// overlay over the panel, its countdown and its close-early button, the loading cover around the attempt,
/// and the reward given only for a video run to its end.</summary>
public class RewardVideoTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the two-second
    /// length is set. The theory below sets its own length.
    /// </summary>
    public RewardVideoTests() => DesktopPlatformOptions.Current.VideoSeconds = 2f;

    public void Dispose() => m_world.Dispose();

    private static DesktopPlatformSupport Desktop => PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!;
    /// <summary>
    /// Searches anew on each read and gives null while no overlay exists, so tests wait for it
    /// before using it.
    /// </summary>
    private static DesktopAdOverlay? Overlay => EngineObject.FindObjectOfType<DesktopAdOverlay>();
    private static RewardVideoController Videos => RewardVideoController.Instance;

    /// <summary>
    /// Keeps the order of recording, so comparing the whole list proves both the sequence and that
    /// nothing was recorded twice.
    /// </summary>
    private static List<string> AdRecords() =>
        AnalyticsRecorder.Current.Records.Where(r => r.name.StartsWith("ads/", StringComparison.Ordinal)).Select(r => r.name).ToList();

    /// <summary>
    /// The video offer is not there as soon as the panel opens, so this waits for it and then lets
    /// half a second pass before the caller taps.
    /// </summary>
    private RevivePanel ShowRevive()
    {
        var panel = m_world.Create<RevivePanel>();
        panel.Show(m_world.Game, 1);
        m_world.Open(panel);
        m_world.Host.RunUntil(() => panel.m_videoAdTransform!.GameObject.ActiveSelf, 60, "video offer");
        m_world.StepSeconds(0.5);
        return panel;
    }

    [Fact]
    public void AVideoWatchedToTheEnd_ShowsTheLabelledOverlayWithItsCountdown_AndRewardsOnce()
    {
        var panel = ShowRevive();
        m_world.Tap(panel.m_playOnWithVideoAdButton!);
        m_world.Host.Step();
        Assert.True(Videos.m_isWatchingVideo);
        Assert.True(Videos.m_loadingCanvas!.GameObject.ActiveInHierarchy);

        m_world.Host.RunUntil(() => Overlay != null && Overlay.m_videoRoot!.ActiveSelf, 10, "video overlay");
        var overlay = Overlay!;
        Assert.Contains(overlay.m_videoRoot!.GetComponentsInChildren<Label>(), l => l.Text == DesktopAdOverlay.kVideoTitle);
        Assert.Contains("Page: revive", overlay.m_videoInfo!.Text);
        Assert.Contains("Source: Revive", overlay.m_videoInfo.Text);
        // One second later the two-second video is still running, so the text must have moved on
        // while the panel has no result yet.
        string first = overlay.m_videoCountdown!.Text;
        m_world.StepSeconds(1.0);
        Assert.NotEqual(first, overlay.m_videoCountdown.Text);
        Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);

        // The panel stays busy for the whole attempt. Once it is free, the overlay and the cover
        // must both be gone and the revive settled.
        m_world.Host.RunUntil(() => !panel.m_isBusy, 400, "video over");
        Assert.False(overlay.m_videoRoot.ActiveSelf);
        Assert.False(Videos.m_loadingCanvas.GameObject.ActiveInHierarchy);
        Assert.True(Videos.m_shouldReward);
        Assert.Equal(RevivePanel.CompletionCode.Continue, panel.m_completionCode);
        Assert.Equal(ReviveSourceType.Video, panel.m_reviveSourceType);
        Assert.Single(m_world.Context.watchedRewardVideos);
        Assert.Equal(new[] { "ads/VideoStart", "ads/VideoRewarded" }, AdRecords());
        Assert.True(m_world.Log.Contains("isReward:True"));
    }

    [Fact]
    public void AVideoClosedEarlyFromTheOverlay_GivesNoReward_AndTheCoverStaysUntilTheAttemptEnds()
    {
        var panel = ShowRevive();
        m_world.Tap(panel.m_playOnWithVideoAdButton!);
        m_world.Host.RunUntil(() => Overlay != null && Overlay.m_videoRoot!.ActiveSelf, 10, "video overlay");
        // Half a second into a two-second video, so the close button ends it well before its
        // reward.
        m_world.StepSeconds(0.5);

        m_world.Host.Tap(Overlay!.m_closeEarlyButton!.GameObject);
        Assert.False(Overlay.m_videoRoot!.ActiveSelf);
        Assert.False(RewardVideoHelper.IsPlayingVideo());
        // The attempt still waits out its start-up time under the cover, taking every tap.
        Assert.True(Videos.m_isWatchingVideo);
        Assert.True(Videos.m_loadingCanvas!.GameObject.ActiveInHierarchy);
        // The coin button would otherwise revive the player while the attempt is still open; the
        // unchanged completion code shows that the cover took the tap.
        m_world.Tap(panel.m_playOnWithCoinButton!);
        Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);

        m_world.Host.RunUntil(() => !panel.m_isBusy, 400, "video over");
        Assert.False(Videos.m_shouldReward);
        Assert.False(Videos.m_loadingCanvas.GameObject.ActiveInHierarchy);
        Assert.Equal(RevivePanel.CompletionCode.None, panel.m_completionCode);
        Assert.Empty(m_world.Context.watchedRewardVideos);
        Assert.Equal(new[] { "ads/VideoStart", "ads/VideoClosedEarly" }, AdRecords());
    }

    /// <summary>
    /// The limits show how an attempt ends. A rewarded video gets 0.6 seconds beyond its own
    /// length, so 8 seconds may take 8.6. A failed or closed one may last 3.6 seconds although its
    /// video has only 2, because the start-up wait is still served. Offline ends almost at once.
    /// </summary>
    [Theory]
    // script, video seconds, offline -> rewarded, longest attempt in seconds
    [InlineData(DesktopVideoScript.WatchToEnd, 2.0, false, true, 2.6)]
    [InlineData(DesktopVideoScript.Player, 8.0, false, true, 8.6)]
    [InlineData(DesktopVideoScript.FailToStart, 2.0, false, false, 3.6)]
    [InlineData(DesktopVideoScript.CloseEarly, 2.0, false, false, 3.6)]
    [InlineData(DesktopVideoScript.WatchToEnd, 2.0, true, false, 0.1)]
    public void AnAttemptEndsByItsRules(DesktopVideoScript script, double seconds, bool offline, bool rewarded, double longest)
    {
        var o = DesktopPlatformOptions.Current;
        o.VideoScript = script;
        o.VideoSeconds = (float)seconds;
        o.Offline = offline;
        float start = Time.UnscaledTime;
        Videos.PlayVideo("", WatchVideoSource.Win);
        // Holds for the offline row too: the attempt is marked as running as soon as PlayVideo
        // returns, and is given up afterwards.
        Assert.True(Videos.m_isWatchingVideo);
        m_world.Host.RunUntil(() => !Videos.m_isWatchingVideo, 1000, "attempt over");
        Assert.Equal(rewarded, Videos.m_shouldReward);
        Assert.InRange(Time.UnscaledTime - start, 0, longest);
        // A video longer than this threshold is rewarded by breaking off the wait, which leaves
        // this log line.
        if (seconds > RewardVideoController.kBreakEarlySeconds) Assert.True(m_world.Log.Contains("Break early, video is rewarded"));
        // float.MinValue stands for no rewarded video so far, so an attempt without a reward must
        // leave the time untouched.
        Assert.Equal(rewarded, RewardVideoController.s_lastTimeWatchVideoTime > float.MinValue);
    }

    [Fact]
    public void AnEmptyPageIsMain_AndASecondRequestDuringAnAttemptIsIgnored()
    {
        int clicks = 0;
        // The page is checked inside the handler and the calls are counted, since a handler that
        // never ran would otherwise pass unnoticed.
        RewardVideoHelper.s_onClickRewardVideoEvent += page => { clicks++; Assert.Equal("main", page); };
        Videos.PlayVideo(null, WatchVideoSource.Lose);
        // Five steps in, the first attempt is still open, so the second request must raise no
        // click and start no video.
        m_world.Host.Step(5);
        Videos.PlayVideo("revive", WatchVideoSource.Revive);
        m_world.Host.RunUntil(() => !Videos.m_isWatchingVideo, 400, "attempt over");
        Assert.Equal(1, clicks);
        Assert.Single(AnalyticsRecorder.Current.Records, r => r.name == "ads/VideoStart");
        Assert.Equal("main", AnalyticsRecorder.Current.Records.First(r => r.name == "ads/VideoStart").parameters["page"]);
    }

    [Fact]
    public void TheAvailabilityCacheAnswersTheSamePageForASecond()
    {
        Assert.True(RewardVideoHelper.HasRewardVideoInCached("revive"));
        // Availability goes off after "revive" was answered. The same page keeps its true answer,
        // while "main", not asked before, sees the change.
        DesktopPlatformOptions.Current.VideoAvailable = false;
        Assert.True(RewardVideoHelper.HasRewardVideoInCached("revive"));
        Assert.False(RewardVideoHelper.HasRewardVideoInCached("main"));
        // Switched on again before "revive" is asked, so the next check holds whether or not the
        // question about "main" replaced the stored answer.
        DesktopPlatformOptions.Current.VideoAvailable = true;
        Assert.True(RewardVideoHelper.HasRewardVideoInCached("revive"));
        // Outlasts the one-second life of the answer, so the page is looked up afresh and finds no
        // video.
        m_world.StepSeconds(1.2);
        DesktopPlatformOptions.Current.VideoAvailable = false;
        Assert.False(RewardVideoHelper.HasRewardVideoInCached("revive"));
    }

    /// <summary>
    /// Two Latin letters in a row count as English, so digits, a full stop and Chinese text pass.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex s_englishWord = new("[A-Za-z]{2,}");

    /// <summary>
    /// Returns the offending texts rather than a flag, so a failed check prints them.
    /// </summary>
    private static List<string> EnglishLabels(GameObject root, params Label[] except) =>
        root.GetComponentsInChildren<Label>().Where(l => !except.Contains(l) && s_englishWord.IsMatch(l.Text)).Select(l => l.Text).ToList();

    [Fact]
    public void InChinese_BothOverlaysReadChinese_OnlyThePlacementNamesStayAsTheyAre()
    {
        // The code is set through one manager and read through another, which shows that both
        // agree before any overlay text is made.
        new GameObject("LanguageManager").AddComponent<LanguageManager>().SetCurrentLanguageCode("zh-CN");
        Assert.Equal("zh-CN", LanguageManager2.Instance.GetCurrentLanguageCode());

        InterstitialHelper.ShowInterstitial("success");
        m_world.Host.Step();
        var overlay = Overlay!;
        Assert.True(overlay.m_interstitialRoot!.ActiveSelf);
        Assert.Empty(EnglishLabels(overlay.m_interstitialRoot));
        Assert.Matches(@"^\d\.\d 秒后关闭$", overlay.m_interstitialCountdown!.Text);
        // The interstitial lasts a second. It has to be gone before the video starts, as the same
        // overlay object holds both roots.
        m_world.StepSeconds(1.1);
        Assert.False(overlay.m_interstitialRoot.ActiveSelf);

        var panel = ShowRevive();
        m_world.Tap(panel.m_playOnWithVideoAdButton!);
        m_world.Host.RunUntil(() => overlay.m_videoRoot!.ActiveSelf, 10, "video overlay");
        m_world.Host.Step();
        // The info label is left out because the page and source names in it stay in Latin
        // letters; its full text is checked next.
        Assert.Empty(EnglishLabels(overlay.m_videoRoot!, overlay.m_videoInfo!));
        Assert.Equal("页面：revive\n来源：Revive", overlay.m_videoInfo!.Text);
        Assert.Matches(@"^\d\.\d 秒后获得奖励$", overlay.m_videoCountdown!.Text);
        Assert.Equal("提前关闭", overlay.m_closeEarlyButton!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void AnInterstitialShowsItsLabelledOverlayForASecond_CountsIt_AndTakesTaps()
    {
        int taps = 0;
        // Lies under the overlay and counts its taps. The same tap fails during the interstitial
        // and works after it, so it is the overlay that blocks it.
        var button = new UiKit(m_world.Canvas.Transform).Button("Below", "Below", 400, 200, UiKit.Green);
        button.OnClick.AddListener(() => taps++);
        m_world.Host.Step();

        InterstitialHelper.ShowInterstitial("success");
        m_world.Host.Step();
        var overlay = Overlay!;
        Assert.True(overlay.m_interstitialRoot!.ActiveSelf);
        Assert.Contains(overlay.m_interstitialRoot.GetComponentsInChildren<Label>(), l => l.Text == DesktopAdOverlay.kInterstitialTitle);
        Assert.StartsWith("Closes in", overlay.m_interstitialCountdown!.Text);
        m_world.Host.Tap(button.GameObject);
        Assert.Equal(0, taps);
        // Counted while the interstitial is still showing, not when it closes. A missing key reads
        // as 0.
        Assert.Equal(1, GameResourceHelper.GetPlayerDataSave().GetValue(InterstitialHelper.kWatchCountKey, 0));

        m_world.StepSeconds(1.1);
        Assert.False(overlay.m_interstitialRoot.ActiveSelf);
        m_world.Host.Tap(button.GameObject);
        Assert.Equal(1, taps);
        Assert.Single(AnalyticsRecorder.Current.Records, r => r.name == "ads/Interstitial");
    }

    [Fact]
    public void NoInterstitialForAMinuteAfterARewardedVideo_NorWhenOfflineOrRemoved()
    {
        // Shows that an interstitial is available beforehand, so the later refusals come from the
        // rewarded video.
        Assert.True(InterstitialHelper.HasInterstitial("success"));
        Videos.PlayVideo("main", WatchVideoSource.Win);
        m_world.Host.RunUntil(() => !Videos.m_isWatchingVideo, 400, "attempt over");
        Assert.True(Videos.m_shouldReward);
        foreach (var page in new[] { "success", "fail", "pause" }) Assert.False(InterstitialHelper.HasInterstitial(page));
        // Called without asking first: ShowInterstitial must refuse by itself, and a refusal
        // leaves no record.
        InterstitialHelper.ShowInterstitial("success");
        Assert.DoesNotContain(AnalyticsRecorder.Current.Records, r => r.name == "ads/Interstitial");

        m_world.StepSeconds(60.5);
        Assert.True(InterstitialHelper.HasInterstitial("fail"));
        DesktopPlatformOptions.Current.Offline = true;
        Assert.False(InterstitialHelper.HasInterstitial("fail"));
        // Back online and past the minute, so removed ads are the one reason left for the last
        // refusal.
        DesktopPlatformOptions.Current.Offline = false;
        AdRemoveHelper.RemoveAd(true);
        InterstitialHelper.ShowInterstitial("fail");
        Assert.DoesNotContain(AnalyticsRecorder.Current.Records, r => r.name == "ads/Interstitial");
    }
}
