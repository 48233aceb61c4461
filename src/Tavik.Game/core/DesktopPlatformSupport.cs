using System.Text.Json;
using Tavik.Engine;

namespace Tavik;

/// <summary>The desktop answers of the platform bridge. No network and no ad network: rewarded videos and
/// interstitials are timed stand-ins on the unscaled clock, the ad-removal flag is kept in the settings store,
/// remote parameters and the country come from defaults or an optional "remote-params.json" in the data
/// folder, and every action writes one log line ("DesktopPlatform: Share") and goes to the events recorder.</summary>
public sealed class DesktopPlatformSupport : EditorPlatformSupport
{
    public const string kAdRemovedKey = "DesktopAdRemoved";
    public const string kRemoteParamsFileName = "remote-params.json";
    public const string kLogPrefix = "DesktopPlatform: ";

    /// <summary>Where records go; none until the analytics recorder is installed.</summary>
    public static IPlatformEventRecorder? Recorder { get => RecorderSlot.Value; set => RecorderSlot.Value = value; }
    private static readonly RuntimeStatic<IPlatformEventRecorder?> RecorderSlot = new();

    private static DesktopPlatformOptions Options => DesktopPlatformOptions.Current;

    private bool m_adRemovedRead;

    // The rewarded-video stand-in.
    private bool m_videoPlaying;
    private bool m_videoRewarded;
    private bool m_videoEnded;
    private int m_videoStartFrame;
    private int m_videoEndFrame;
    private float m_videoStartTime;
    private string m_videoPage = "";
    private string m_videoSource = "";
    private Runtime? m_frameHookRuntime;

    // The interstitial stand-in: its overlay is up until this unscaled time.
    private float m_interstitialUntil = float.MinValue;

    private RemoteParams? m_remote;

    // ---- ads ----

    public override bool HasInterstitial(string pageName) => Options.InterstitialAvailable;

    /// <summary>Shows the 1 s labelled overlay; <see cref="IsInterstitalShow"/> stays false, so no routine
    /// waits on it. A request while an overlay is up is logged and ignored.</summary>
    public override void ShowInterstitial(string pageName)
    {
        if (IsOverlayUp)
        {
            Act("ShowInterstitial ignored, an overlay is up", ("page", pageName));
            return;
        }
        m_interstitialUntil = Time.UnscaledTime + Math.Max(0f, Options.InterstitialSeconds);
        DesktopAdOverlay.Ensure(this);
        Act("ShowInterstitial", "platform", "ads/Interstitial", ("page", pageName));
    }

    public bool IsInterstitialOverlayUp => Time.UnscaledTime < m_interstitialUntil;

    /// <summary>An interstitial or a video overlay is showing.</summary>
    public bool IsOverlayUp => IsInterstitialOverlayUp || IsPlayingVideo();

    public override bool HasRewardVideo(string pageName)
    {
        var o = Options;
        if (o.Offline || !o.VideoAvailable) return false;
        return o.VideoUnavailablePages == null || pageName == null || !o.VideoUnavailablePages.Contains(pageName);
    }

    /// <summary>Starts the stand-in video: unrewarded and playing in the same frame; rewarded once
    /// <see cref="DesktopPlatformOptions.VideoSeconds"/> of real time have run, then no longer playing from
    /// the next frame. Closed early, it only stops playing.</summary>
    public override void PlayRewardVideo(string pageName, string source)
    {
        if (Options.VideoScript == DesktopVideoScript.FailToStart || IsOverlayUp)
        {
            // The outcome of an earlier video must not pass for this one's.
            if (!IsPlayingVideo()) m_videoRewarded = false;
            Act("PlayRewardVideo did not start", ("page", pageName), ("source", source));
            return;
        }
        m_videoPlaying = true;
        m_videoRewarded = false;
        m_videoEnded = false;
        m_videoStartFrame = Time.FrameCount;
        m_videoStartTime = Time.UnscaledTime;
        m_videoPage = pageName ?? "";
        m_videoSource = source ?? "";
        HookFrames();
        DesktopAdOverlay.Ensure(this);
        Act("PlayRewardVideo", "platform", "ads/VideoStart", ("page", m_videoPage), ("source", m_videoSource));
    }

    /// <summary>The overlay's [Close early]: the video stops unrewarded.</summary>
    public void CloseVideoEarly()
    {
        if (!m_videoPlaying || m_videoEnded) return;
        m_videoPlaying = false;
        Act("Video closed early", "platform", "ads/VideoClosedEarly", ("page", m_videoPage), ("source", m_videoSource));
    }

    /// <summary>The page and the source of the video running now (or last).</summary>
    public string VideoPage => m_videoPage;
    public string VideoSource => m_videoSource;

    /// <summary>The video overlay is up: the video runs and has not reached its end.</summary>
    public bool IsVideoOverlayUp => IsPlayingVideo() && !m_videoEnded;

    /// <summary>Seconds of the interstitial overlay left; 0 when none shows.</summary>
    public float InterstitialSecondsLeft => Math.Max(0f, m_interstitialUntil - Time.UnscaledTime);

    /// <summary>Seconds of the running video left; 0 when none runs.</summary>
    public float VideoSecondsLeft => m_videoPlaying && !m_videoEnded
        ? Math.Max(0f, Options.VideoSeconds - (Time.UnscaledTime - m_videoStartTime))
        : 0f;

    public override bool IsPlayingVideo()
    {
        AdvanceVideo();
        return m_videoPlaying;
    }

    public override bool IsVideoReward()
    {
        AdvanceVideo();
        return m_videoRewarded;
    }

    /// <summary>The video's clock is checked at the start of every frame, so it ends in the frame its time
    /// runs out whether or not anybody asks.</summary>
    private void HookFrames()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(m_frameHookRuntime, rt)) return;
        m_frameHookRuntime = rt;
        rt.AddPhaseHandler(FramePhase.PlatformEvents, AdvanceVideo);
    }

    private void AdvanceVideo()
    {
        if (!m_videoPlaying) return;
        int frame = Time.FrameCount;
        if (m_videoEnded)
        {
            if (frame > m_videoEndFrame) m_videoPlaying = false;
            return;
        }
        if (Options.VideoScript == DesktopVideoScript.CloseEarly)
        {
            if (frame > m_videoStartFrame) CloseVideoEarly();
            return;
        }
        if (Time.UnscaledTime - m_videoStartTime >= Options.VideoSeconds)
        {
            m_videoRewarded = true;
            m_videoEnded = true;
            m_videoEndFrame = frame;
            Act("Video rewarded", "platform", "ads/VideoRewarded", ("page", m_videoPage), ("source", m_videoSource));
        }
    }

    /// <summary>Saved, so a bought "no ads" survives restarts.</summary>
    public override void RemoveAd(bool remove)
    {
        m_adIsRemoved = remove;
        m_adRemovedRead = true;
        Settings.SetInt(kAdRemovedKey, remove ? 1 : 0);
        Act("RemoveAd", ("remove", remove));
    }

    public override bool IsAdRemoved()
    {
        if (!m_adRemovedRead)
        {
            m_adRemovedRead = true;
            m_adIsRemoved = Settings.GetInt(kAdRemovedKey, 0) != 0;
        }
        return m_adIsRemoved;
    }

    public override void GiveGoldenAim()
    {
        base.GiveGoldenAim();
        Act("GiveGoldenAim");
    }

    public override void GiveBeginnerPack(string packName)
    {
        base.GiveBeginnerPack(packName);
        Act("GiveBeginnerPack", ("pack", packName));
    }

    // ---- share, rate, feedback, exit ----

    public override void Share() => Act("Share", "platform", "Share");
    public override void Rate() => Act("Rate", "platform", "Rate");
    public override void SetLevel(int level) => Act("SetLevel", "platform", "SetLevel", ("level", level));
    public override void SendFeedback(string subject) => Act("SendFeedback", "platform", "SendFeedback", ("subject", subject));
    public override void ShowAdDebugView() => Act("ShowAdDebugView", "platform", "ShowAdDebugView");

    /// <summary>The host quits: quit callbacks and saves run, the window closes.</summary>
    public override void RequestExitGame()
    {
        Act("RequestExitGame", "platform", "RequestExitGame");
        Application.Quit();
    }

    // ---- attribution, funnel, ZUB ----

    public override void SendAdjustEvent(string eventName) => Act("SendAdjustEvent", "attribution", eventName ?? "");
    public override void GA_StartLevel(string levelName) => Act("GA_StartLevel", "funnel", "GA_StartLevel", ("level", levelName));
    public override void GA_FinishLevel(string levelName) => Act("GA_FinishLevel", "funnel", "GA_FinishLevel", ("level", levelName));
    public override void GA_FailLevel(string levelName) => Act("GA_FailLevel", "funnel", "GA_FailLevel", ("level", levelName));
    public override void GA_SetPlayerLevel(int level) => Act("GA_SetPlayerLevel", "funnel", "GA_SetPlayerLevel", ("level", level));

    public override void ZubTrack(string eventName, Dictionary<string, object> param)
    {
        string raw = GameUtility.RawDictionaryToJson(param);
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (param != null)
            foreach (var kv in param) record[kv.Key] = kv.Value;
        record["raw"] = raw;
        Log.Info(kLogPrefix + "ZubTrack " + eventName + " " + raw);
        Record("zub", eventName ?? "", record);
    }

    public override void ZubSetUserProp(string propName, int value) =>
        Act("ZubSetUserProp", "zub", "setUserProp", ("name", propName), ("value", value));

    // ---- remote parameters and country ----

    public override string GetOnlineParam(string key)
    {
        var remote = Remote;
        if (key != null && remote.Params.TryGetValue(key, out var value)) return value;
        return key switch
        {
            "no_ads" => "",
            _ => base.GetOnlineParam(key!),
        };
    }

    public override string GetDeviceCountryCode() => Remote.Country ?? base.GetDeviceCountryCode();

    /// <summary>The "coin to play later" test value for start-up (0 unless the file sets one).</summary>
    public int UnlockCoinToPlayLater => Remote.UnlockCoinToPlayLater;

    private RemoteParams Remote => m_remote ??= RemoteParams.Read(Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), kRemoteParamsFileName));

    private sealed class RemoteParams
    {
        public readonly Dictionary<string, string> Params = new(StringComparer.Ordinal);
        public string? Country;
        public int UnlockCoinToPlayLater;

        /// <summary>Missing file: defaults. Unreadable: one error line, defaults.</summary>
        public static RemoteParams Read(string path)
        {
            var result = new RemoteParams();
            if (!File.Exists(path)) return result;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
                if (root.TryGetProperty("country", out var country) && country.ValueKind == JsonValueKind.String)
                {
                    var code = (country.GetString() ?? "").Trim().ToLowerInvariant();
                    if (code.Length == 2 && char.IsAsciiLetterLower(code[0]) && char.IsAsciiLetterLower(code[1])) result.Country = code;
                    else Log.Warning("{0}: country \"{1}\" is not a two-letter code, using \"us\"", path, code);
                }
                if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in ps.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String) result.Params[p.Name] = p.Value.GetString() ?? "";
                        else Log.Warning("{0}: parameter \"{1}\" is not a string, ignored", path, p.Name);
                    }
                }
                if (root.TryGetProperty("unlockCoinToPlayLater", out var unlock) && unlock.ValueKind == JsonValueKind.Number
                    && unlock.TryGetInt32(out int u))
                    result.UnlockCoinToPlayLater = u;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error("{0} is unreadable ({1}); using the default remote parameters", path, e.Message);
                return new RemoteParams();
            }
            return result;
        }
    }

    // ---- records ----

    private static void Act(string what, params (string key, object? value)[] data)
    {
        Log.Info(kLogPrefix + what + Describe(data));
    }

    private static void Act(string what, string sink, string name, params (string key, object? value)[] data)
    {
        Log.Info(kLogPrefix + what + Describe(data));
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in data) record[key] = value;
        Record(sink, name, record);
    }

    private static void Record(string sink, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        var recorder = Recorder;
        if (recorder == null) return;
        try { recorder.Record(sink, name, parameters); }
        catch (Exception e) { Log.Exception(e, "DesktopPlatform recorder"); }
    }

    private static string Describe((string key, object? value)[] data)
    {
        if (data.Length == 0) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var (key, value) in data)
            sb.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
