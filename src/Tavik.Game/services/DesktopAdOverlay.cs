using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the desktop shows in place of an ad: a labelled full-screen overlay over everything for the
/// stand-in video (its page, source, a real-time countdown and a close-early button) and for the stand-in
/// interstitial. Both take every tap, so nothing below reacts while they show. The player reads them, so
/// their texts come from the string tables. It follows the desktop platform's state each frame; one is
/// made per run, on the first ad.</summary>
public sealed class DesktopAdOverlay : Behaviour
{
    /// <summary>
    /// Higher than the 19000 of IapLoadingView, so an ad also covers the purchase veil.
    /// </summary>
    public const int kSortingOrder = 30000;
    public const string kVideoTitle = "Stand-in video: no ad network on the desktop";
    public const string kInterstitialTitle = "Stand-in interstitial: no ad network on the desktop";

    public DesktopPlatformSupport? m_platform;
    public GameObject? m_videoRoot;
    public GameObject? m_interstitialRoot;
    public Label? m_videoInfo;
    public Label? m_videoCountdown;
    public Image? m_videoProgress;
    public Button? m_closeEarlyButton;
    public Label? m_interstitialCountdown;

    /// <summary>
    /// Width in common to the progress box, its track and the full bar; Refresh scales the bar
    /// against it, so all of them must use this value.
    /// </summary>
    private const float kProgressWidth = 760f;

    /// <summary>The overlay of the running host, made when missing.</summary>
    public static DesktopAdOverlay Ensure(DesktopPlatformSupport platform)
    {
        var existing = EngineObject.FindObjectOfType<DesktopAdOverlay>();
        if (existing != null)
        {
            // The platform is replaced even on a reused overlay, so it follows the caller's
            // instance and not an earlier one.
            existing.m_platform = platform;
            return existing;
        }
        var overlay = Build();
        overlay.m_platform = platform;
        // Build leaves both roots hidden; refreshing here shows the right one at once instead of
        // at the next Update.
        overlay.Refresh();
        return overlay;
    }

    protected override void Start()
    {
        if (m_closeEarlyButton != null) m_closeEarlyButton.OnClick.AddListener(OnCloseEarlyClick);
    }

    protected override void Update() => Refresh();

    public void OnCloseEarlyClick()
    {
        // The platform owns the video's state. The overlay only asks it to close, then refreshes
        // so the screen reflects the answer without waiting a frame.
        if (m_platform != null) m_platform.CloseVideoEarly();
        Refresh();
    }

    private void Refresh()
    {
        var p = m_platform;
        bool video = p != null && p.IsVideoOverlayUp;
        // The video takes precedence: if the platform reports both, the interstitial stays hidden
        // until the video flag drops. With no platform both are false and both roots are hidden.
        bool interstitial = p != null && !video && p.IsInterstitialOverlayUp;
        // Compared with ActiveSelf first, so SetActive runs on a change and not on every frame.
        if (m_videoRoot != null && m_videoRoot.ActiveSelf != video) m_videoRoot.SetActive(video);
        if (m_interstitialRoot != null && m_interstitialRoot.ActiveSelf != interstitial) m_interstitialRoot.SetActive(interstitial);
        if (video)
        {
            float left = p!.VideoSecondsLeft;
            // The floor keeps the division below from being by zero: with a length of 0 and 0
            // seconds left, 1 - 0 / 0.001 gives a full bar.
            float total = MathF.Max(DesktopPlatformOptions.Current.VideoSeconds, 1e-3f);
            if (m_videoInfo != null) m_videoInfo.Text = string.Format(UiKit.Tr("AdVideoInfo", "Page: {0}\nSource: {1}"), p.VideoPage, p.VideoSource);
            if (m_videoCountdown != null)
                m_videoCountdown.Text = string.Format(UiKit.Tr("AdVideoCountdown", "Reward in {0} s"), Seconds(left));
            if (m_videoProgress != null)
            {
                var rt = m_videoProgress.RectTransform;
                // The bar grows as time runs out: with 30 s in total and 7.5 s left, 760 * (1 -
                // 0.25) = 570. The clamp holds it between 0 and 760 if the time left goes below
                // zero or above the total. The height is kept.
                rt.SizeDelta = new Vector2(kProgressWidth * Mathf.Clamp01(1f - left / total), rt.SizeDelta.y);
            }
        }
        if (interstitial && m_interstitialCountdown != null)
            m_interstitialCountdown.Text = string.Format(UiKit.Tr("AdInterstitialCountdown", "Closes in {0} s"), Seconds(p!.InterstitialSecondsLeft));
    }

    /// <summary>
    /// One decimal with a point whatever the system's culture, so 12.34 becomes "12.3".
    /// </summary>
    private static string Seconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes the whole widget tree once and stores the parts Refresh needs. Titles, the note and
    /// the button text are looked up here only, while the info and countdown texts are looked up
    /// again on each Refresh.
    /// </summary>
    private static DesktopAdOverlay Build()
    {
        var canvas = UIObjects.CreateCanvas("DesktopAdOverlay", null, kSortingOrder);
        canvas.GameObject.AddComponent<CanvasScaler>();
        EngineObject.KeepAlive(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<DesktopAdOverlay>();
        var ui = new UiKit(canvas.Transform);

        overlay.m_videoRoot = ui.Layer("Video", () =>
        {
            Cover(ui, new Color(0.02f, 0.02f, 0.05f, 1f));
            ui.Column("Content", 40, () =>
            {
                ui.Block("Screen", new Color(0.16f, 0.18f, 0.28f, 1f), 900, 520, 24);
                ui.Outlined("Title", UiKit.Tr("AdVideoTitle", kVideoTitle), 52, 960, 150);
                overlay.m_videoInfo = ui.Text("Info", "", 40, UiKit.LightText, 900, 120);
                overlay.m_videoCountdown = ui.Outlined("Countdown", "", 64, 900, 90);
                ui.Box("Progress", kProgressWidth, 26, () =>
                {
                    Fill(ui.Block("Track", new Color(1f, 1f, 1f, 0.18f), kProgressWidth, 26, 13));
                    var bar = ui.Block("Bar", UiKit.Green, 0, 26, 13);
                    // Anchors and pivot sit at the left middle, so changing the width alone makes
                    // the bar grow to the right from a fixed left edge.
                    bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
                    bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
                    bar.RectTransform.AnchoredPosition = Vector2.zero;
                    overlay.m_videoProgress = bar;
                });
                ui.Text("Note", UiKit.Tr("AdVideoNote", "Closing early gives no reward."), 36, UiKit.LightText, 900, 60);
                overlay.m_closeEarlyButton = ui.Button("CloseEarlyButton", UiKit.Tr("AdCloseEarly", "Close early"), 480, 140, UiKit.Red);
            });
        }).GameObject;

        overlay.m_interstitialRoot = ui.Layer("Interstitial", () =>
        {
            Cover(ui, new Color(0.05f, 0.03f, 0.1f, 1f));
            ui.Column("Content", 40, () =>
            {
                ui.Block("Screen", new Color(0.24f, 0.16f, 0.34f, 1f), 900, 700, 24);
                ui.Outlined("Title", UiKit.Tr("AdInterstitialTitle", kInterstitialTitle), 52, 960, 150);
                overlay.m_interstitialCountdown = ui.Outlined("Countdown", "", 56, 900, 90);
            });
        }).GameObject;

        overlay.m_videoRoot.SetActive(false);
        overlay.m_interstitialRoot.SetActive(false);
        return overlay;
    }

    /// <summary>The dark cover that also takes every tap.</summary>
    private static void Cover(UiKit ui, Color color)
    {
        var cover = ui.Layer("Cover");
        var image = cover.GameObject.AddComponent<Image>();
        image.Color = color;
    }

    private static void Fill(Image image) => UiKit.Fill(image);
}
