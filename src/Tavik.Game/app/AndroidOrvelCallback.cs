using Tavik.Engine;

namespace Tavik;

/// <summary>Registers, on Android only, the listener through which the Android layer hands its ad revenue,
/// ad impressions and analytics events to the game. Everywhere else (the desktop, the editor) the component
/// switches itself off on its first frame and nothing reaches the Android layer.</summary>
public sealed class AndroidOrvelCallback : Behaviour
{
    public const string kRegisterMethod = "setFirebaseCallback";

    public FirebaseCallback? m_callback;

    protected override void Start()
    {
        if (!GameBuild.kIsAndroidPlayer || Application.IsEditor || Application.Platform != RuntimePlatform.Android)
        {
            GameObject.SetActive(false);
            return;
        }
        RegisterCallback();
    }

    public void RegisterCallback()
    {
        m_callback = new FirebaseCallback();
        AndroidOrvelSupport.Instance.Call(kRegisterMethod, m_callback);
    }

    /// <summary>The Android layer's listener <c>OrvelFirebase$OnFirebaseListener</c>; the Android host binds
    /// this object to that interface by its name.</summary>
    public sealed class FirebaseCallback
    {
        public const string kInterfaceName = "com.tavik.orvel.game.androidsupport.OrvelFirebase$OnFirebaseListener";

        public readonly PlatformFirebaseCallback m_platformFirebaseCallback = new();

        // The name is the Android interface's method name.
#pragma warning disable IDE1006
        public void onLogEvent(string key, string value)
#pragma warning restore IDE1006
        {
            Log.Info("FirebaseCallback: onLogEvent-> " + key + ":" + value);
            m_platformFirebaseCallback.Process(key, value);
        }
    }
}

/// <summary>Forwards the Android layer's messages to the mobile analytics service: revenue and ad
/// impression events, plain events and user properties. Messages before the service is up are dropped; a
/// message that cannot be read or sent is logged and dropped.</summary>
public sealed class PlatformFirebaseCallback
{
    public const string kTotalAdsRevenue = "totalAdsRevenue";
    public const string kLogEvent = "logEvent";
    public const string kSetUserProperty = "setUserProperty";
    public const string kLogImpressionData = "logImpressionData";
    public const string kRevenueEventPrefix = "Total_Ads_Revenue_";
    public const string kAdImpressionEvent = "ad_impression";

    [Serializable]
    public sealed class TotalAdsRevenueData
    {
        public string? ls_order;
        public double value;
        public string? currency;
    }

    [Serializable]
    public sealed class UserPropertyData
    {
        public string? name;
        public string? value;
    }

    [Serializable]
    public sealed class AdImpressionData
    {
        public string? platform;
        public double revenue;
        public string? currency;
        public string? source;
        public string? format;
        public string? unitName;
    }

    public void Process(string key, string value)
    {
        if (!TavikFirebase.IsInitilized()) return;
        switch (key)
        {
            case kTotalAdsRevenue: ProcessTotalAdsRevenue(value); break;
            case kLogEvent: ProcessLogEvent(value); break;
            case kSetUserProperty: ProcessSetUserProperty(value); break;
            case kLogImpressionData: ProcessLogImpressionData(value); break;
        }
    }

    public void ProcessTotalAdsRevenue(string value)
    {
        try
        {
            var data = Json.FromJson<TotalAdsRevenueData?>(value);
            if (data == null) return;
            Log.Info("ProcessTotalAdsRevenue {0}, {1}, {2}", data.ls_order, data.value, data.currency);
            TavikFirebase.LogEvent(kRevenueEventPrefix + data.ls_order, ("value", data.value), ("currency", data.currency));
        }
        catch (Exception e)
        {
            Log.Error("ProcessTotalAdsRevenue: " + e.Message);
        }
    }

    public void ProcessLogEvent(string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Log.Error("invalid eventName");
            return;
        }
        TavikFirebase.LogEvent(value);
    }

    public void ProcessSetUserProperty(string value)
    {
        try
        {
            var data = Json.FromJson<UserPropertyData?>(value);
            if (data == null) return;
            Log.Info("ProcessSetUserProperty " + data.name + ", " + data.value);
            TavikFirebase.SetUserProperty(data.name ?? "", data.value ?? "");
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void ProcessLogImpressionData(string value)
    {
        try
        {
            var data = Json.FromJson<AdImpressionData?>(value);
            if (data == null) return;
            Log.Info("ProcessLogImpressionData {0}, {1}, {2}", data.source, data.revenue, data.currency);
            TavikFirebase.LogEvent(kAdImpressionEvent,
                ("ad_platform", data.platform), ("ad_unit_name", data.unitName), ("ad_format", data.format),
                ("value", data.revenue), ("currency", data.currency), ("ad_source", data.source));
        }
        catch (Exception e)
        {
            Log.Error("ProcessLogImpressionData: " + e.Message);
        }
    }
}
