using Tavik.Engine;

namespace Tavik;

/// <summary>Values that can change without an update of the app, read once at start-up: the device's country
/// and the remote parameters "countryrevive" and "no_ads".</summary>
public sealed class OnlineParamManager
{
    public const string kDefaultCountryCode = "us";
    public const string kCountryReviveKey = "countryrevive";
    public const string kNoAdsKey = "no_ads";

    private static OnlineParamManager? sInstance { get => sInstanceSlot.Value; set => sInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<OnlineParamManager?> sInstanceSlot = new();

    /// <summary>A revive may be bought with a purchase in this country; no path turns it on.</summary>
    public bool m_canReviveWithIap;
    /// <summary>Lower case.</summary>
    public string m_countryCode = kDefaultCountryCode;
    /// <summary>The raw "countryrevive" parameter, lower case.</summary>
    public string m_countryReviveCode = "";
    /// <summary>Purchases of products marked to remove ads do remove them.</summary>
    public static bool s_isAnyIapRemoveAd { get => s_isAnyIapRemoveAdSlot.Value; set => s_isAnyIapRemoveAdSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isAnyIapRemoveAdSlot = new(() => true);

    /// <summary>This build never runs on an iPhone.</summary>
    public const bool kIsIPhonePlayer = false;

    private OnlineParamManager() { }

    public static OnlineParamManager Instance => sInstance ??= new OnlineParamManager();

    /// <summary>Reads the values from the platform; called once when the application is created.</summary>
    public void Init()
    {
        AnalyticsRecorder.Install();
        var platform = PlatformSupport.Instance;
        Init(platform.GetDeviceCountryCode(), platform.GetOnlineParam(kCountryReviveKey), platform.GetOnlineParam(kNoAdsKey), kIsIPhonePlayer);
    }

    /// <summary>The same from given answers: an empty country is "us".</summary>
    public void Init(string? countryCode, string? countryRevive, string? noAds, bool isIPhone)
    {
        string code = (countryCode ?? "").Trim();
        if (code.Length == 0) code = kDefaultCountryCode;
        m_countryCode = code.ToLowerInvariant();
        Log.Info("CountryCode is " + m_countryCode);

        m_countryReviveCode = (countryRevive ?? "").ToLowerInvariant();
        Log.Info("countryRevive is " + m_countryReviveCode);

        s_isAnyIapRemoveAd = IsAnyIapRemoveAd(noAds, isIPhone);
    }

    /// <summary>"1": purchases remove ads; any other text: they never do; missing or empty: they do on every
    /// platform but the iPhone.</summary>
    public static bool IsAnyIapRemoveAd(string? noAds, bool isIPhone)
    {
        if (string.IsNullOrEmpty(noAds)) return !isIPhone;
        return noAds == "1";
    }

    /// <summary>Turns revive-by-purchase on when the comma-separated list names this country.</summary>
    public void ParseCountryReveve(string? list)
    {
        if (string.IsNullOrEmpty(list)) return;
        foreach (var entry in list.Split(','))
        {
            if (string.Equals(entry.Trim(), m_countryCode, StringComparison.OrdinalIgnoreCase))
            {
                m_canReviveWithIap = true;
                return;
            }
        }
    }
}
