using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Shows a rewarded video for a page and tells whether it was watched to its reward. The platform
/// only answers polls, so an attempt is a routine: it covers the screen with the loading canvas, asks for the
/// video, waits for it to start and to end, and reads the outcome. Callers wait while
/// <see cref="m_isWatchingVideo"/> is true and grant only when <see cref="m_shouldReward"/> is true.</summary>
public sealed class RewardVideoController : Singleton<RewardVideoController>
{
    /// <summary>How long a video may take to report anything before the attempt stops waiting for it.</summary>
    public const float kStartupWaitSeconds = 3f;
    /// <summary>From this many seconds on, a rewarded video that still plays ends the attempt.</summary>
    public const float kBreakEarlySeconds = 7f;
    /// <summary>How long the reward is polled for once the video stopped playing.</summary>
    public const float kRewardPollSeconds = 0.2f;
    public const int kLoadingSortingOrder = 20000;

    /// <summary>Seconds of video watched (logged only).</summary>
    public float m_videoWatchTime;
    public bool m_isWatchingVideo;
    /// <summary>Unscaled time of the last rewarded video; the lowest float until the first one, so the first
    /// interstitial is not held back.</summary>
    public static float s_lastTimeWatchVideoTime { get => s_lastTimeWatchVideoTimeSlot.Value; set => s_lastTimeWatchVideoTimeSlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastTimeWatchVideoTimeSlot = new(() => float.MinValue);
    public bool m_shouldReward;
    /// <summary>Covers the screen while an attempt runs.</summary>
    public Canvas? m_loadingCanvas;

    /// <summary>The controller of the bootstrap scene; a scene without one (a test scene, a tool) gets one
    /// made on first use, so a video button never meets a missing controller.</summary>
    public static new RewardVideoController Instance
    {
        get
        {
            if (instanceExists) return Singleton<RewardVideoController>.Instance;
            Log.Warning("RewardVideoController: none in the scene, making one");
            var go = new GameObject("RewardVideoController");
            EngineObject.KeepAlive(go);
            return go.AddComponent<RewardVideoController>();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Singleton<RewardVideoController>.Instance, this)) return;
        if (m_loadingCanvas == null) m_loadingCanvas = BuildLoadingCanvas(Transform);
    }

    protected override void Start()
    {
        // A controller made on first use starts its first attempt before its first frame.
        if (!m_isWatchingVideo) SetLoadingShown(false);
        s_lastTimeWatchVideoTime = float.MinValue;
    }

    protected override void OnEnable()
    {
        m_videoWatchTime = 0f;
        m_isWatchingVideo = false;
    }

    /// <summary>Starts a video attempt for the page ("main" when empty); ignored while one runs.</summary>
    public void PlayVideo(string? page, WatchVideoSource source)
    {
        if (m_isWatchingVideo) return;
        // Set here, not in the routine, so a caller polling right after this call already sees the attempt.
        m_videoWatchTime = 0f;
        m_isWatchingVideo = true;
        m_shouldReward = false;
        SetLoadingShown(true);
        StartRoutine(PlayVideoCoroutine(string.IsNullOrEmpty(page) ? PlatformSupport.s_defaultPageName : page, source));
    }

    private IEnumerator PlayVideoCoroutine(string page, WatchVideoSource source)
    {
        try
        {
            yield return null;
            if (RewardVideoHelper.HasRewardVideo(page) && !RewardVideoHelper.IsPlayingVideo())
                yield return CheckPlayStateCoroutine(page, source);
        }
        finally
        {
            m_isWatchingVideo = false;
            SetLoadingShown(false);
        }
    }

    private IEnumerator CheckPlayStateCoroutine(string page, WatchVideoSource source)
    {
        var platform = PlatformSupport.Instance;
        yield return null;
        float start = Time.RealtimeSinceStartup;
        float Elapsed() => Time.RealtimeSinceStartup - start;
        Log.Info("CheckPlayStateCoroutine PlayRewardVideo");
        RewardVideoHelper.PlayRewardVideo(page, source.ToString());
        yield return null;
        yield return null;

        if (!Application.IsEditor)
        {
            while (Elapsed() <= kStartupWaitSeconds && !platform.IsVideoReward()) yield return null;
        }
        Log.Info("is playing video: {0}, waitTime:{1}", platform.IsPlayingVideo(), Elapsed());

        while (platform.IsPlayingVideo())
        {
            if (Elapsed() >= kBreakEarlySeconds && platform.IsVideoReward())
            {
                Log.Info("Break early, video is rewarded");
                break;
            }
            Log.Info("CheckPlayStateCoroutine Wait 2");
            yield return null;
        }

        float pollStart = Time.UnscaledTime;
        while (Time.UnscaledTime - pollStart <= kRewardPollSeconds && !platform.IsVideoReward()) yield return null;

        m_videoWatchTime += (int)Elapsed() % 60;
        m_shouldReward = platform.IsVideoReward();
        Log.Info("isReward:{0}, watch time={1}", m_shouldReward, m_videoWatchTime);
        if (!m_shouldReward) yield break;
        s_lastTimeWatchVideoTime = Time.UnscaledTime;
        TavikAnalytics.Instance.PlayVideo(source.ToString());
        var scene = GameSceneManager.instanceExists ? GameSceneManager.Instance.m_currentScene : null;
        if (scene != null) scene.OnRewardVideoComplete();
    }

    private void SetLoadingShown(bool shown)
    {
        if (m_loadingCanvas != null && m_loadingCanvas.GameObject.ActiveSelf != shown) m_loadingCanvas.GameObject.SetActive(shown);
    }

    /// <summary>A dark cover over every screen with a "Loading video" line; it takes every tap, so nothing
    /// below reacts while an attempt runs.</summary>
    private static Canvas BuildLoadingCanvas(Transform parent)
    {
        var canvas = UIObjects.CreateCanvas("RewardVideoLoadingCanvas", null, kLoadingSortingOrder);
        canvas.Transform.SetParent(parent, false);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var ui = new UiKit(canvas.Transform);
        var cover = ui.Layer("Cover");
        var image = cover.GameObject.AddComponent<Image>();
        image.Color = new Color(0.04f, 0.05f, 0.1f, 0.7f);
        ui.OutlinedAt("Label", UiKit.Tr("LoadingVideo", "Loading video..."), 64, new Vector2(900, 120), Vector2.zero);
        canvas.GameObject.SetActive(false);
        return canvas;
    }
}
