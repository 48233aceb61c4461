/*
 * Answers the platform bridge with constants and empty actions, so callers run without a platform
 * layer behind them. The only state is three flags in the instance: the remove and give methods
 * write them and the matching queries read them back. Nothing here saves them, so a subclass that
 * wants a grant to outlive the process must store it itself, as DesktopPlatformSupport does for ad
 * removal.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The bridge's fixed answers for a build without the Android layer. The desktop build runs
/// <see cref="DesktopPlatformSupport"/>, which keeps these answers except where its stand-ins act.</summary>
public class EditorPlatformSupport : PlatformSupport.IPlatformSupport
{
    /// <summary>
    /// Protected because DesktopPlatformSupport fills it from the settings on its first IsAdRemoved
    /// call.
    /// </summary>
    protected bool m_adIsRemoved;
    protected bool m_hasGoldenAim;
    /// <summary>
    /// One flag for all pack names: after GiveBeginnerPack("a"), IsPlayerHasBeginnerPack("b") is
    /// true too.
    /// </summary>
    protected bool m_hasBeginnerPack;

    public virtual string GetPersistentDataPath() => DeviceStorageUtil.GetPersistentDataPath();
    public virtual bool HasInterstitial(string pageName) => true;
    public virtual void ShowInterstitial(string pageName) { }
    public virtual bool IsInterstitalShow() => false;
    public virtual bool HasBanner() => false;
    public virtual void ShowBanner(bool top) { }
    public virtual void HideBanner() { }
    public virtual void RemoveAd(bool remove) => m_adIsRemoved = remove;
    public virtual bool IsAdRemoved() => m_adIsRemoved;
    public virtual void GiveGoldenAim() => m_hasGoldenAim = true;
    public virtual bool HasGoldenAim() => m_hasGoldenAim;
    public virtual bool IsPlayingVideo() => false;
    /// <summary>
    /// Together with IsPlayingVideo returning false, a caller that polls after PlayRewardVideo sees
    /// a finished, rewarded video at once.
    /// </summary>
    public virtual bool IsVideoReward() => true;
    public virtual bool HasRewardVideo(string pageName) => true;
    public virtual void PlayRewardVideo(string pageName, string source) { }
    public virtual void Share() { }
    public virtual void Rate() { }
    public virtual void SetLevel(int level) { }
    public virtual bool HasNativeAd() => false;
    public virtual void ShowNativeAd(int x, int y, int width, int height) { }
    public virtual void HideNativeAd() { }
    public virtual void SendAdjustEvent(string eventName) { }
    public virtual bool IsPlayerHasBeginnerPack(string packName) => m_hasBeginnerPack;
    public virtual void GiveBeginnerPack(string packName) => m_hasBeginnerPack = true;
    public virtual void GA_StartLevel(string levelName) { }
    public virtual void GA_FinishLevel(string levelName) { }
    public virtual void GA_FailLevel(string levelName) { }
    public virtual void GA_SetPlayerLevel(int level) { }
    public virtual void SendFeedback(string subject) { }
    public virtual bool IsCharging() => true;
    public virtual void RequestExitGame() { }

    /// <summary>
    /// Unknown keys, and null, fall to the last arm and give an empty string;
    /// DesktopPlatformSupport passes a null key on and relies on this.
    /// </summary>
    public virtual string GetOnlineParam(string key) => key switch
    {
        "countryrevive" => "cn,us",
        "mainpageui" => "1",
        _ => "",
    };

    public virtual string GetDeviceCountryCode() => "us";

    /// <summary>
    /// Scales with screen density: 160 dpi gives 50, 320 dpi gives 100. It is non-zero even though
    /// HasBanner is false.
    /// </summary>
    public virtual float GetBannerHeight() => Screen.Dpi * 50f / 160f;

    /// <summary>Builds the text the Android layer would get, so its error lines appear; sends nothing.</summary>
    public virtual void ZubTrack(string eventName, Dictionary<string, object> param) => GameUtility.RawDictionaryToJson(param);

    public virtual void ZubSetUserProp(string propName, int value) { }
    public virtual float GetAdValue() => 0f;
    public virtual void ShowAdDebugView() { }

    /// <summary>
    /// Not virtual, so subclasses cannot override this answer.
    /// </summary>
    public bool IsRemoveAdProductAvailable() => true;
}
