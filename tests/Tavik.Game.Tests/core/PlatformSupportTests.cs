/*
 * Checks the answers, stored state, simulated ads and event records that the game gets through
 * PlatformSupport.Instance when it runs on the desktop. Every test has its own CoreHost, with a
 * data folder, a log and a frame loop, and a RecordingSink that collects the events. Tests change
 * the desktop options or write a parameter file before they ask the platform, and step the host
 * where an ad needs time to run. The last test builds the Android bridge directly and puts a fake
 * Java object behind it.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class PlatformSupportTests : IDisposable
{
    private readonly CoreHost m_core = new();
    private readonly RecordingSink m_records = new();

    private sealed class RecordingSink : IPlatformEventRecorder
    {
        public readonly List<(string sink, string name, Dictionary<string, object?> parameters)> Records = new();
        /// <summary>
        /// Copies the parameters, so a caller that reuses or changes its dictionary later cannot
        /// alter what was recorded.
        /// </summary>
        public void Record(string sink, string name, IReadOnlyDictionary<string, object?> parameters) =>
            Records.Add((sink, name, new Dictionary<string, object?>(parameters)));
    }

    /// <summary>
    /// The recorder is static, so each test replaces it with its own empty sink. The host field is
    /// already built at this point.
    /// </summary>
    public PlatformSupportTests() => DesktopPlatformSupport.Recorder = m_records;

    public void Dispose() => m_core.Dispose();

    /// <summary>
    /// Read again on each use, so it follows whichever instance is current.
    /// </summary>
    private static PlatformSupport P => PlatformSupport.Instance;

    [Fact]
    public void TheDesktopBridge_IsSelected_AndAnswersTheDataFolder()
    {
        Assert.NotNull(PlatformSupport.CastToPlatform<DesktopPlatformSupport>());
        Assert.Null(PlatformSupport.CastToPlatform<AndroidPlatformSupport>());
        Assert.Equal(m_core.DataPath, P.GetPersistentDataPath());
        Assert.Equal(m_core.DataPath, DeviceStorageUtil.GetPersistentDataPath());
        Assert.Equal(FileIoUtility.GetPersistentDataPath(), DeviceStorageUtil.GetPersistentDataPath());
        Assert.Equal("main", PlatformSupport.s_defaultPageName);
    }

    [Fact]
    public void FixedAnswers()
    {
        Assert.False(P.IsInterstitalShow());
        Assert.False(P.HasBanner());
        Assert.False(P.HasNativeAd());
        Assert.True(P.IsCharging());
        Assert.Equal(0f, P.GetAdValue());
        Assert.Equal(30f, P.GetBannerHeight()); // 96 dpi / 160 x 50
        Assert.True(P.HasInterstitial("success"));
        Assert.True(P.HasRewardVideo("main"));
        Assert.True(PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!.IsRemoveAdProductAvailable());
        Assert.False(P.HasGoldenAim());
        P.GiveGoldenAim();
        Assert.True(P.HasGoldenAim());
        Assert.False(P.IsPlayerHasBeginnerPack("a"));
        P.GiveBeginnerPack("a");
        Assert.True(P.IsPlayerHasBeginnerPack("b")); // one flag for every pack
    }

    [Theory]
    [InlineData("countryrevive", "cn,us")]
    [InlineData("mainpageui", "1")]
    [InlineData("no_ads", "")]
    [InlineData("anything", "")]
    public void RemoteParameters_HaveDesktopDefaults(string key, string expected)
    {
        // A key without a default answers with an empty string, not null.
        Assert.Equal(expected, P.GetOnlineParam(key));
        Assert.Equal("us", P.GetDeviceCountryCode());
    }

    [Fact]
    public void ARemoteParamsFile_OverridesTheDefaults()
    {
        // The host is already running when the file is written, so the parameters must be read
        // later than start-up for this to work.
        File.WriteAllText(m_core.PathOf("remote-params.json"),
            "{\"country\":\" DE \",\"params\":{\"countryrevive\":\"de\",\"extra\":\"x\",\"bad\":3},\"unlockCoinToPlayLater\":2}");
        // The file is merged key by key: countryrevive is replaced and extra is added, while
        // mainpageui is not in the file and keeps its default "1". The value 3 is not a string, so
        // "bad" is dropped with a warning and reads as unknown.
        Assert.Equal("de", P.GetOnlineParam("countryrevive"));
        Assert.Equal("x", P.GetOnlineParam("extra"));
        Assert.Equal("", P.GetOnlineParam("bad"));
        Assert.Equal("1", P.GetOnlineParam("mainpageui"));
        // The country is trimmed and put in lower case: " DE " becomes "de".
        Assert.Equal("de", P.GetDeviceCountryCode());
        Assert.Equal(2, PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!.UnlockCoinToPlayLater);
        Assert.True(m_core.Log.Contains("parameter \"bad\" is not a string", LogLevel.Warning));
    }

    /// <summary>
    /// Two kinds of bad content. A country that is too long or not a string falls back alone and
    /// logs no error, while broken JSON or a root that is not an object falls back as a whole and
    /// logs one.
    /// </summary>
    [Theory]
    [InlineData("{\"country\":\"usa\"}", "us", false)]
    [InlineData("{\"country\":7}", "us", false)]
    [InlineData("{\"params\":", "us", true)]
    [InlineData("[]", "us", true)]
    public void ABadRemoteParamsFile_FallsBackToTheDefaults(string content, string country, bool errorLine)
    {
        File.WriteAllText(m_core.PathOf("remote-params.json"), content);
        Assert.Equal(country, P.GetDeviceCountryCode());
        Assert.Equal("cn,us", P.GetOnlineParam("countryrevive"));
        Assert.Equal(errorLine, m_core.Log.Contains("using the default remote parameters", LogLevel.Error));
    }

    [Fact]
    public void AdRemoval_IsKeptInTheSettings_AcrossARestart()
    {
        // A folder that outlives both hosts, so the second one starts on what the first one left
        // behind.
        using var folder = new TempFolder();
        // The first host is disposed before the second starts, which stands for closing and
        // reopening the game.
        using (var core = new CoreHost(folder.Path))
        {
            Assert.False(PlatformSupport.Instance.IsAdRemoved());
            PlatformSupport.Instance.RemoveAd(true);
            Assert.True(PlatformSupport.Instance.IsAdRemoved());
            Assert.True(core.Log.Contains("DesktopPlatform: RemoveAd remove=True"));
        }
        using (new CoreHost(folder.Path))
        {
            Assert.True(PlatformSupport.Instance.IsAdRemoved());
        }
    }

    [Fact]
    public void ARewardedVideo_PlaysForItsSeconds_IsRewarded_ThenStopsTheNextFrame()
    {
        m_core.Host.Step();
        P.PlayRewardVideo("shop", "coins");
        Assert.True(P.IsPlayingVideo());
        Assert.False(P.IsVideoReward());
        Time.TimeScale = 0f; // the stand-in counts real time, also while the game is paused

        int rewardedFrame = -1;
        // The limit of 200 frames is well over the 120 a two-second video needs, so a video that
        // never stops fails the check below instead of hanging the test.
        for (int i = 0; i < 200 && P.IsPlayingVideo(); i++)
        {
            m_core.Host.Step();
            // The negative start value lets only the first rewarded frame be stored.
            if (rewardedFrame < 0 && P.IsVideoReward())
            {
                rewardedFrame = Time.FrameCount;
                Assert.True(P.IsPlayingVideo()); // still playing in the frame it was rewarded
            }
        }
        Assert.False(P.IsPlayingVideo());
        Assert.True(P.IsVideoReward());
        // The frame number is absolute and so includes the step taken before the video began; the
        // range allows for it.
        Assert.InRange(rewardedFrame, 119, 122); // 2 s at 60 frames per second
        // Exactly two events: the stop in the following frame leaves no record of its own.
        Assert.Equal(new[] { "ads/VideoStart", "ads/VideoRewarded" }, m_records.Records.Select(r => r.name));
        Assert.Equal("coins", m_records.Records[0].parameters["source"]);
    }

    [Fact]
    public void AVideoClosedEarly_IsNotRewarded()
    {
        P.PlayRewardVideo("shop", "coins");
        // Ten frames are about 0.17 s of a two-second video, so it is closed long before the
        // reward.
        m_core.Host.Step(10);
        PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!.CloseVideoEarly();
        Assert.False(P.IsPlayingVideo());
        Assert.False(P.IsVideoReward());
        Assert.Equal("ads/VideoClosedEarly", m_records.Records.Last().name);
    }

    /// <summary>
    /// FailToStart never reports a playing video. CloseEarly and WatchToEnd both start one, and
    /// only the second ends with a reward.
    /// </summary>
    [Theory]
    [InlineData(DesktopVideoScript.CloseEarly, false, false)]
    [InlineData(DesktopVideoScript.FailToStart, false, true)]
    [InlineData(DesktopVideoScript.WatchToEnd, true, false)]
    public void VideoScripts(DesktopVideoScript script, bool rewarded, bool neverPlayed)
    {
        DesktopPlatformOptions.Current.VideoScript = script;
        DesktopPlatformOptions.Current.VideoSeconds = 0.5f;
        P.PlayRewardVideo("main", "test");
        Assert.Equal(!neverPlayed, P.IsPlayingVideo());
        // One second is twice the half second set above, so each script has run its course.
        m_core.Host.StepSeconds(1);
        Assert.False(P.IsPlayingVideo());
        Assert.Equal(rewarded, P.IsVideoReward() && !neverPlayed);
    }

    [Fact]
    public void OfflineOrNoVideo_MeansNoRewardedVideo()
    {
        DesktopPlatformOptions.Current.Offline = true;
        Assert.False(P.HasRewardVideo("main"));
        // Put back online first, otherwise the offline answer would hide what the page list does.
        DesktopPlatformOptions.Current.Offline = false;
        DesktopPlatformOptions.Current.VideoUnavailablePages = new HashSet<string> { "revive" };
        Assert.False(P.HasRewardVideo("revive"));
        Assert.True(P.HasRewardVideo("main"));
        // The general switch wins over the page list: "main" is not listed as unavailable and
        // still has no video.
        DesktopPlatformOptions.Current.VideoAvailable = false;
        Assert.False(P.HasRewardVideo("main"));
    }

    [Fact]
    public void AnInterstitial_IsAnOverlayForASecond_ThatNobodyWaitsOn()
    {
        m_core.Host.Step();
        var desktop = PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!;
        P.ShowInterstitial("pause");
        Assert.True(desktop.IsInterstitialOverlayUp);
        // The overlay is up, yet the game is told that no interstitial is showing, so code that
        // polls this does not pause for it.
        Assert.False(P.IsInterstitalShow());
        P.ShowInterstitial("pause"); // ignored while up
        // A rewarded video asked for while the overlay is up does not start.
        P.PlayRewardVideo("main", "x");
        Assert.False(P.IsPlayingVideo());
        m_core.Host.StepSeconds(1.1);
        Assert.False(desktop.IsInterstitialOverlayUp);
        // Fails on two matches as well as on none, so it also proves that the second request left
        // no record.
        Assert.Single(m_records.Records, r => r.name == "ads/Interstitial");
    }

    [Fact]
    public void Actions_AreLogged_AndRecordedInTheirSinks()
    {
        P.Share();
        P.SetLevel(12);
        P.SendAdjustEvent("tok123");
        P.GA_StartLevel("Main_5");
        P.ZubSetUserProp("levels", 5);
        // The list under "odd" cannot be turned into JSON. It is left out of the raw text with an
        // error in the log, and the other two entries are still sent.
        P.ZubTrack("resource_change", new Dictionary<string, object> { ["resource_id"] = "coin", ["change_num"] = 5, ["odd"] = new List<int>() });
        Assert.True(m_core.Log.Contains("DesktopPlatform: Share"));
        Assert.True(m_core.Log.Contains("DesktopPlatform: SetLevel level=12"));
        // One record for each of the six calls, in call order: Share and SetLevel go to the
        // platform sink, the next two to attribution and funnel, and both Zub calls to zub.
        Assert.Equal(new[] { "platform", "platform", "attribution", "funnel", "zub", "zub" }, m_records.Records.Select(r => r.sink));
        var zub = m_records.Records.Last();
        Assert.Equal("resource_change", zub.name);
        // The number is kept as a typed value next to the raw JSON text.
        Assert.Equal(5, zub.parameters["change_num"]);
        Assert.Equal("{\"resource_id\":\"coin\",\"change_num\":5}", zub.parameters["raw"]);
        Assert.True(m_core.Log.Contains("DictionaryToJson: unsupported type", LogLevel.Error));
    }

    [Fact]
    public void RequestExitGame_QuitsTheHost()
    {
        P.RequestExitGame();
        // The quit is checked after two frames, not straight after the request.
        m_core.Host.Step(2);
        Assert.True(m_core.Host.Runtime.HasQuit);
    }

    [Fact]
    public void TheAndroidBridge_NeedsAnAndroidLayer()
    {
        var android = new AndroidPlatformSupport();
        Assert.False(android.IsInterstitalShow()); // answered without a call
        // HasBanner needs the Java object, and no factory for it has been set yet, so this check
        // has to come before the assignment below.
        Assert.Throws<InvalidOperationException>(() => android.HasBanner());

        var calls = new List<string>();
        // The bridge was created before this line and still picks the factory up, so it looks for
        // the Java object when a call needs it.
        AndroidOrvelSupport.s_getJavaInstance = cls => new FakeJava(cls, calls);
        android.ShowBanner(true);
        android.ShowBanner(false);
        android.RemoveAd(true);
        Assert.Equal("java", android.GetOnlineParam("k"));
        // getInstance appears once for four calls, so the Java object is kept and reused.
        // ShowBanner passes its flag as 1 or 0, while RemoveAd passes a real bool, which prints as
        // True.
        Assert.Equal(new[] { "getInstance com.tavik.orvel.game.androidsupport.AndroidWithOrvel", "showBanner 1", "showBanner 0", "removeAD True", "getOnlineParam k" }, calls);
    }

    private sealed class FakeJava : IJavaObject
    {
        private readonly List<string> m_calls;
        public FakeJava(string cls, List<string> calls)
        {
            m_calls = calls;
            calls.Add("getInstance " + cls);
        }
        public void Call(string methodName, params object?[] args) => m_calls.Add(methodName + " " + string.Join(",", args));
        public T Call<T>(string methodName, params object?[] args)
        {
            // Logs through the void overload. args is already an object array, so it is passed on
            // as the argument list and not nested in a new one.
            Call(methodName, args);
            // The cast goes through object because T is open. It works where T can hold a string,
            // as for GetOnlineParam; a bool or number would throw InvalidCastException.
            return (T)(object)"java";
        }
    }
}
