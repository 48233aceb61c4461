/*
 * Gives the game one static entry point to platform services and hides which implementation
 * answers. The first use of Instance, direct or through a forwarding method, builds the platform
 * object and then the facade, and later uses share that pair. The facade has no instance fields:
 * its methods reach the platform through the private accessor P, which makes sure the pair exists
 * before handing it out. No separate initialisation call is needed, but the first operation also
 * pays for constructing the platform.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The facade of the platform bridge: ads, attribution and analytics forwarding, remote parameters,
/// the device's country, the data folder, sharing, rating, feedback and exit. Every operation forwards to the
/// <see cref="IPlatformSupport"/> in use: on this (desktop) build the <see cref="DesktopPlatformSupport"/>
/// stand-ins; the Android bridge is never selected here.</summary>
public sealed class PlatformSupport
{
    /// <summary>The page name callers pass when they have no page of their own.</summary>
    public const string s_defaultPageName = "main";

    /// <summary>
    /// The contract both platform classes must meet, since CreatePlatform returns either one as
    /// this type. A new operation needs a member here, a body in each class and a forwarding method
    /// below, because P is private and callers can't reach the interface through the facade.
    /// </summary>
    public interface IPlatformSupport
    {
        string GetPersistentDataPath();
        bool HasInterstitial(string pageName);
        void ShowInterstitial(string pageName);
        bool IsInterstitalShow();
        bool HasBanner();
        void ShowBanner(bool top);
        void HideBanner();
        void RemoveAd(bool remove);
        bool IsAdRemoved();
        void GiveGoldenAim();
        bool HasGoldenAim();
        bool IsPlayingVideo();
        bool IsVideoReward();
        bool HasRewardVideo(string pageName);
        void PlayRewardVideo(string pageName, string source);
        void Share();
        void Rate();
        void SetLevel(int level);
        bool HasNativeAd();
        void ShowNativeAd(int x, int y, int width, int height);
        void HideNativeAd();
        void SendAdjustEvent(string eventName);
        bool IsPlayerHasBeginnerPack(string packName);
        void GiveBeginnerPack(string packName);
        void GA_StartLevel(string levelName);
        void GA_FinishLevel(string levelName);
        void GA_FailLevel(string levelName);
        void GA_SetPlayerLevel(int level);
        void SendFeedback(string subject);
        bool IsCharging();
        void RequestExitGame();
        string GetOnlineParam(string key);
        string GetDeviceCountryCode();
        float GetBannerHeight();
        void ZubTrack(string eventName, Dictionary<string, object> param);
        void ZubSetUserProp(string propName, int value);
        float GetAdValue();
        void ShowAdDebugView();
    }

    /// <summary>
    /// Both statics keep their value in a RuntimeStatic slot, and these properties let the rest of
    /// the class use them like plain fields. They belong together: whenever _instance is set,
    /// _platform must be set too, because P checks only the former.
    /// </summary>
    private static PlatformSupport? _instance { get => _instanceSlot.Value; set => _instanceSlot.Value = value; }
    private static readonly RuntimeStatic<PlatformSupport?> _instanceSlot = new();
    private static IPlatformSupport? _platform { get => _platformSlot.Value; set => _platformSlot.Value = value; }
    private static readonly RuntimeStatic<IPlatformSupport?> _platformSlot = new();

    /// <summary>
    /// Private so that the Instance getter is the only place that builds a facade, which keeps it
    /// paired with a platform.
    /// </summary>
    private PlatformSupport() { }

    public static PlatformSupport Instance
    {
        get
        {
            if (_instance == null)
            {
                // The platform comes first. If its constructor throws, _instance is still null and
                // the next access tries again; in the reverse order a facade would remain with no
                // platform behind it.
                _platform = CreatePlatform();
                _instance = new PlatformSupport();
            }
            return _instance;
        }
    }

    /// <summary>
    /// Decides by the build flag alone, and runs only while _instance is null, so the choice holds
    /// for as long as that instance is kept.
    /// </summary>
    private static IPlatformSupport CreatePlatform() =>
        GameBuild.kIsAndroidPlayer ? new AndroidPlatformSupport() : new DesktopPlatformSupport();

    private static IPlatformSupport P
    {
        get
        {
            // Read only for its side effect: the getter fills _platform, which is why the
            // null-forgiving return below holds.
            _ = Instance;
            return _platform!;
        }
    }

    /// <summary>The implementation in use when it is a <typeparamref name="T"/>, otherwise null.</summary>
    public static T? CastToPlatform<T>() where T : class => P as T;

    /// <summary>
    /// From here down each call passes its arguments and result through unchanged. Nothing is
    /// caught or checked on the way, so an exception or a null from the platform reaches the caller
    /// as it is.
    /// </summary>
    public string GetPersistentDataPath() => P.GetPersistentDataPath();
    public bool HasInterstitial(string pageName) => P.HasInterstitial(pageName);
    public void ShowInterstitial(string pageName) => P.ShowInterstitial(pageName);
    public bool IsInterstitalShow() => P.IsInterstitalShow();
    public bool HasBanner() => P.HasBanner();
    public void ShowBanner(bool top) => P.ShowBanner(top);
    public void HideBanner() => P.HideBanner();
    public void RemoveAd(bool remove) => P.RemoveAd(remove);
    public bool IsAdRemoved() => P.IsAdRemoved();
    public void GiveGoldenAim() => P.GiveGoldenAim();
    public bool HasGoldenAim() => P.HasGoldenAim();
    public bool IsPlayingVideo() => P.IsPlayingVideo();
    public bool IsVideoReward() => P.IsVideoReward();
    public bool HasRewardVideo(string pageName) => P.HasRewardVideo(pageName);
    public void PlayRewardVideo(string pageName, string source) => P.PlayRewardVideo(pageName, source);
    public void Share() => P.Share();
    public void Rate() => P.Rate();
    public void SetLevel(int level) => P.SetLevel(level);
    public bool HasNativeAd() => P.HasNativeAd();
    public void ShowNativeAd(int x, int y, int width, int height) => P.ShowNativeAd(x, y, width, height);
    public void HideNativeAd() => P.HideNativeAd();
    public void SendAdjustEvent(string eventName) => P.SendAdjustEvent(eventName);
    public bool IsPlayerHasBeginnerPack(string packName) => P.IsPlayerHasBeginnerPack(packName);
    public void GiveBeginnerPack(string packName) => P.GiveBeginnerPack(packName);
    public void GA_StartLevel(string levelName) => P.GA_StartLevel(levelName);
    public void GA_FinishLevel(string levelName) => P.GA_FinishLevel(levelName);
    public void GA_FailLevel(string levelName) => P.GA_FailLevel(levelName);
    public void GA_SetPlayerLevel(int level) => P.GA_SetPlayerLevel(level);
    public void SendFeedback(string subject) => P.SendFeedback(subject);
    public bool IsCharging() => P.IsCharging();
    public void RequestExitGame() => P.RequestExitGame();
    public string GetOnlineParam(string key) => P.GetOnlineParam(key);
    public string GetDeviceCountryCode() => P.GetDeviceCountryCode();
    public float GetBannerHeight() => P.GetBannerHeight();
    public void ZubTrack(string eventName, Dictionary<string, object> param) => P.ZubTrack(eventName, param);
    public void ZubSetUserProp(string propName, int value) => P.ZubSetUserProp(propName, value);
    public float GetAdValue() => P.GetAdValue();
    public void ShowAdDebugView() => P.ShowAdDebugView();
}
