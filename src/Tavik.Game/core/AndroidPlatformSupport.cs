/*
 * Carries the game's platform requests to the Android layer as calls by Java method name. A
 * request enters through AndroidPlatformSupport, which adapts a few arguments and passes it to the
 * matching static method of AndroidOrvelSupport; that method fetches Instance and makes the call
 * with a method name, arguments and, where there is an answer, a result type. The host must set
 * s_getJavaInstance before the first such request, because the Java object is obtained on first
 * use and then shared by all later calls.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A handle on an object of the Android layer, through which calls are made by Java method name.
/// The Android host provides it; the desktop build has none and never makes a call.</summary>
public interface IJavaObject
{
    /// <summary>
    /// For Java methods whose answer is not needed. Name and arguments are matched only at run
    /// time, so the compiler catches neither a misspelt name nor a wrong argument count.
    /// </summary>
    void Call(string methodName, params object?[] args);
    /// <summary>
    /// The caller picks T, and the compiler cannot check it against the Java side; the bridge below
    /// asks for string, bool and float.
    /// </summary>
    T Call<T>(string methodName, params object?[] args);
}

/// <summary>The static bridge to the Android layer's Java class: one operation per Java method, all on the
/// object that the class's static "getInstance" answers. Failures of the Android layer reach the caller.</summary>
public static class AndroidOrvelSupport
{
    /// <summary>
    /// Handed unchanged to the installed delegate, so it must stay equal to the full name of the
    /// Java class, package included.
    /// </summary>
    public const string kJavaClassName = "com.tavik.orvel.game.androidsupport.AndroidWithOrvel";

    /// <summary>Installed by an Android host: calls "getInstance" of the named Java class.</summary>
    public static Func<string, IJavaObject>? s_getJavaInstance { get => s_getJavaInstanceSlot.Value; set => s_getJavaInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<Func<string, IJavaObject>?> s_getJavaInstanceSlot = new();

    /// <summary>
    /// Null until the first successful lookup. Once it is filled, assigning another
    /// s_getJavaInstance has no effect on the object in use, since the delegate is consulted only
    /// while this is null.
    /// </summary>
    private static IJavaObject? m_instance { get => m_instanceSlot.Value; set => m_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<IJavaObject?> m_instanceSlot = new();

    public static IJavaObject Instance
    {
        get
        {
            // The lookup waits for the first call, so merely loading this class needs no Android
            // layer. If the delegate throws, nothing is stored and the next access tries again.
            if (m_instance == null)
            {
                // Without a delegate the exception surfaces from whichever bridge method was
                // called, queries such as hasBanner included; they do not fall back to false.
                var getInstance = s_getJavaInstance ?? throw new InvalidOperationException("AndroidOrvelSupport: no Android layer in this build");
                m_instance = getInstance(kJavaClassName);
            }
            return m_instance;
        }
    }

    /// <summary>
    /// In this and the methods below, the quoted name is what reaches Java. Renaming the C# method
    /// leaves the call intact, while changing the string alone breaks it at run time.
    /// </summary>
    public static string getPersistentDataPath() => Instance.Call<string>("getPersistentDataPath");
    public static bool hasInterstitial(string pageName) => Instance.Call<bool>("hasInterstitial", pageName);
    public static void showInterstitial(string pageName) => Instance.Call("showInterstitial", pageName);
    public static bool hasBanner() => Instance.Call<bool>("hasBanner");
    /// <summary>
    /// Takes the position as a number; ShowBanner sends 1 for top and 0 otherwise.
    /// </summary>
    public static void showBanner(int top) => Instance.Call("showBanner", top);
    public static void hideBanner() => Instance.Call("hideBanner");
    public static void removeAD(bool remove) => Instance.Call("removeAD", remove);
    public static bool isADRemoved() => Instance.Call<bool>("isADRemoved");
    public static void giveGoldenAim() => Instance.Call("giveGoldenAim");
    public static bool hasGoldenAim() => Instance.Call<bool>("hasGoldenAim");
    public static bool isPlayingVideo() => Instance.Call<bool>("isPlayingVideo");
    public static bool isVideoRewarded() => Instance.Call<bool>("isVideoRewarded");
    public static bool hasVideo(string pageName) => Instance.Call<bool>("hasVideo", pageName);
    /// <summary>
    /// Brings back no result, so a caller learns about playback and reward only by asking
    /// isPlayingVideo and isVideoRewarded.
    /// </summary>
    public static void showRewardVideo(string pageName, string source) => Instance.Call("showRewardVideo", pageName, source);
    public static void share() => Instance.Call("share");
    public static void showRate() => Instance.Call("showRate");
    public static void setLevel(int level) => Instance.Call("setLevel", level);
    public static bool hasNativeAd() => Instance.Call<bool>("hasNativeAd");
    /// <summary>
    /// The four integers travel by position as x, y, width, height. Swapping two would still
    /// compile, so keep this order here and in ShowNativeAd.
    /// </summary>
    public static void showNativeAd(int x, int y, int width, int height) => Instance.Call("showNativeAd", x, y, width, height);
    public static void hideNativeAd() => Instance.Call("hideNativeAd");
    public static void sendAdjustEvent(string eventName) => Instance.Call("sendAdjustEvent", eventName);
    public static bool isPlayerHasBeginnerPack(string packName) => Instance.Call<bool>("isPlayerHasBeginnerPack", packName);
    public static void giveBeginnerPack(string packName) => Instance.Call("giveBeginnerPack", packName);
    public static void ga_startLevel(string levelName) => Instance.Call("ga_startLevel", levelName);
    public static void ga_finishLevel(string levelName) => Instance.Call("ga_finishLevel", levelName);
    public static void ga_failLevel(string levelName) => Instance.Call("ga_failLevel", levelName);
    public static void ga_setPlayerLevel(int level) => Instance.Call("ga_setPlayerLevel", level);
    public static void sendFeedback(string subject) => Instance.Call("sendFeedback", subject);
    public static bool isCharging() => Instance.Call<bool>("isCharging");
    public static void requestExitGame() => Instance.Call("requestExitGame");
    public static string getOnlineParam(string key) => Instance.Call<string>("getOnlineParam", key);
    public static string getDeviceCountryCode() => Instance.Call<string>("getDeviceCountryCode");
    public static float getBannerHeight() => Instance.Call<float>("getBannerHeight");
    /// <summary>
    /// Expects the parameters already serialized to one JSON string; ZubTrack does that conversion.
    /// </summary>
    public static void zubTrack(string eventName, string paramJson) => Instance.Call("zubTrack", eventName, paramJson);
    public static void zub_setUserProp(string propName, int value) => Instance.Call("zub_setUserProp", propName, value);
    public static float getAdValue() => Instance.Call<float>("getAdValue");
    public static void showAdDebugView() => Instance.Call("showAdDebugView");
    public static bool isGooglePlayServicesAvailable() => Instance.Call<bool>("isGooglePlayServicesAvailable");
}

/// <summary>The Android implementation of the bridge: every operation is a call on the Android layer,
/// except <see cref="IsInterstitalShow"/>, which answers false without one.</summary>
public sealed class AndroidPlatformSupport : PlatformSupport.IPlatformSupport
{
    /// <summary>
    /// This class holds no state of its own: every instance works on the one Java object kept by
    /// AndroidOrvelSupport.
    /// </summary>
    public string GetPersistentDataPath() => AndroidOrvelSupport.getPersistentDataPath();
    public bool HasInterstitial(string pageName) => AndroidOrvelSupport.hasInterstitial(pageName);
    public void ShowInterstitial(string pageName) => AndroidOrvelSupport.showInterstitial(pageName);
    /// <summary>
    /// A constant that never touches Instance, so it works before a host is installed, but it says
    /// nothing about whether an interstitial is on screen, even just after ShowInterstitial.
    /// </summary>
    public bool IsInterstitalShow() => false;
    public bool HasBanner() => AndroidOrvelSupport.hasBanner();
    /// <summary>
    /// The bridge method takes an int, so the flag is converted here: ShowBanner(true) ends as the
    /// Java call showBanner with 1, ShowBanner(false) with 0.
    /// </summary>
    public void ShowBanner(bool top) => AndroidOrvelSupport.showBanner(top ? 1 : 0);
    public void HideBanner() => AndroidOrvelSupport.hideBanner();
    public void RemoveAd(bool remove) => AndroidOrvelSupport.removeAD(remove);
    public bool IsAdRemoved() => AndroidOrvelSupport.isADRemoved();
    public void GiveGoldenAim() => AndroidOrvelSupport.giveGoldenAim();
    public bool HasGoldenAim() => AndroidOrvelSupport.hasGoldenAim();
    public bool IsPlayingVideo() => AndroidOrvelSupport.isPlayingVideo();
    /// <summary>
    /// Names differ across the layers here: IsVideoReward asks isVideoRewarded, HasRewardVideo asks
    /// hasVideo, PlayRewardVideo calls showRewardVideo and Rate calls showRate. Search for the Java
    /// name when tracing one of them.
    /// </summary>
    public bool IsVideoReward() => AndroidOrvelSupport.isVideoRewarded();
    public bool HasRewardVideo(string pageName) => AndroidOrvelSupport.hasVideo(pageName);
    public void PlayRewardVideo(string pageName, string source) => AndroidOrvelSupport.showRewardVideo(pageName, source);
    public void Share() => AndroidOrvelSupport.share();
    public void Rate() => AndroidOrvelSupport.showRate();
    public void SetLevel(int level) => AndroidOrvelSupport.setLevel(level);
    public bool HasNativeAd() => AndroidOrvelSupport.hasNativeAd();
    public void ShowNativeAd(int x, int y, int width, int height) => AndroidOrvelSupport.showNativeAd(x, y, width, height);
    public void HideNativeAd() => AndroidOrvelSupport.hideNativeAd();
    public void SendAdjustEvent(string eventName) => AndroidOrvelSupport.sendAdjustEvent(eventName);
    public bool IsPlayerHasBeginnerPack(string packName) => AndroidOrvelSupport.isPlayerHasBeginnerPack(packName);
    public void GiveBeginnerPack(string packName) => AndroidOrvelSupport.giveBeginnerPack(packName);
    public void GA_StartLevel(string levelName) => AndroidOrvelSupport.ga_startLevel(levelName);
    public void GA_FinishLevel(string levelName) => AndroidOrvelSupport.ga_finishLevel(levelName);
    public void GA_FailLevel(string levelName) => AndroidOrvelSupport.ga_failLevel(levelName);
    public void GA_SetPlayerLevel(int level) => AndroidOrvelSupport.ga_setPlayerLevel(level);
    public void SendFeedback(string subject) => AndroidOrvelSupport.sendFeedback(subject);
    public bool IsCharging() => AndroidOrvelSupport.isCharging();
    public void RequestExitGame() => AndroidOrvelSupport.requestExitGame();
    public string GetOnlineParam(string key) => AndroidOrvelSupport.getOnlineParam(key);
    public string GetDeviceCountryCode() => AndroidOrvelSupport.getDeviceCountryCode();
    public float GetBannerHeight() => AndroidOrvelSupport.getBannerHeight();
    /// <summary>
    /// The dictionary becomes JSON before zubTrack runs, so a failure in the conversion reaches the
    /// caller without any Java call, and the conversion is done even when no Android layer is
    /// installed.
    /// </summary>
    public void ZubTrack(string eventName, Dictionary<string, object> param) => AndroidOrvelSupport.zubTrack(eventName, GameUtility.RawDictionaryToJson(param));
    public void ZubSetUserProp(string propName, int value) => AndroidOrvelSupport.zub_setUserProp(propName, value);
    public float GetAdValue() => AndroidOrvelSupport.getAdValue();
    public void ShowAdDebugView() => AndroidOrvelSupport.showAdDebugView();

    public bool IsGooglePlayServicesAvailable() => AndroidOrvelSupport.isGooglePlayServicesAvailable();
}
