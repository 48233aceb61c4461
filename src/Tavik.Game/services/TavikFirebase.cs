using Tavik.Engine;

namespace Tavik;

/// <summary>The client of the mobile analytics and messaging service. On the desktop the service is the local
/// events recorder (sink "service"): <see cref="Initialize"/> succeeds on the next frame, raises
/// <see cref="m_onInitSuccessEvent"/>, and from then on events and user properties are recorded. Before that
/// they are dropped, not queued. Both end states (initialised, failed) last for the run.</summary>
public static class TavikFirebase
{
    public const string kSink = "service";
    public const string kUserPropertyName = "setUserProperty";

    /// <summary>The service's app object; set means initialised.</summary>
    public static object? firebaseApp { get => firebaseAppSlot.Value; set => firebaseAppSlot.Value = value; }
    private static readonly RuntimeStatic<object?> firebaseAppSlot = new();
    public static bool isInitedWithError { get => isInitedWithErrorSlot.Value; set => isInitedWithErrorSlot.Value = value; }
    private static readonly RuntimeStatic<bool> isInitedWithErrorSlot = new();
    public static bool isInitializing { get => isInitializingSlot.Value; set => isInitializingSlot.Value = value; }
    private static readonly RuntimeStatic<bool> isInitializingSlot = new();

    public static event Action? m_onInitSuccessEvent { add => m_onInitSuccessEventSlot.Value += value; remove => m_onInitSuccessEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> m_onInitSuccessEventSlot = new();

    // The client belongs to one engine run; a new run starts uninitialised.
    private static Runtime? s_runtime { get => s_runtimeSlot.Value; set => s_runtimeSlot.Value = value; }
    private static readonly RuntimeStatic<Runtime?> s_runtimeSlot = new();

    /// <summary>Tests make the set-up fail, as it does on a phone without the store services.</summary>
    internal static bool s_failSetupForTests { get => s_failSetupForTestsSlot.Value; set => s_failSetupForTestsSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_failSetupForTestsSlot = new();

    /// <summary>The desktop's stand-in for the service's app object.</summary>
    public sealed class LocalApp
    {
        public string Name => "local events recorder";
        public override string ToString() => Name;
    }

    private static void FollowRuntime()
    {
        var rt = Runtime.TryCurrent;
        if (ReferenceEquals(rt, s_runtime)) return;
        s_runtime = rt;
        firebaseApp = null;
        isInitedWithError = false;
        isInitializing = false;
    }

    /// <summary>Starts the set-up unless the client is initialised, initialising or failed; not awaited.</summary>
    public static void Initialize()
    {
        FollowRuntime();
        if (firebaseApp != null || isInitializing || isInitedWithError) return;
        AnalyticsRecorder.Install();
        InitializeAsync().Forget("TavikFirebase.Initialize");
    }

    private static async Task InitializeAsync()
    {
        isInitializing = true;
        var rt = Runtime.TryCurrent;
        var android = PlatformSupport.CastToPlatform<AndroidPlatformSupport>();
        if (android != null && !android.IsGooglePlayServicesAvailable())
        {
            Fail();
            TavikAnalytics.Instance.ReportException(new Exception("Init firebase fail, device has no Google Play Service"));
            return;
        }
        try
        {
            // The local service has no dependencies to check; it is up on the next frame.
            await Frame.Next();
        }
        catch (Exception e)
        {
            TavikAnalytics.Instance.ReportException(e);
            if (ReferenceEquals(rt, Runtime.TryCurrent)) Fail();
            return;
        }
        // A run that ended meanwhile is not initialised by its leftover.
        if (!ReferenceEquals(rt, Runtime.TryCurrent) || !ReferenceEquals(rt, s_runtime)) return;
        if (s_failSetupForTests)
        {
            Fail();
            return;
        }
        firebaseApp = new LocalApp();
        isInitedWithError = false;
        isInitializing = false;
        RaiseInitSuccess();
        Log.Info("Init Firebase success");
    }

    private static void Fail()
    {
        firebaseApp = null;
        isInitedWithError = true;
        isInitializing = false;
    }

    private static void RaiseInitSuccess()
    {
        var handlers = m_onInitSuccessEventSlot.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "TavikFirebase.m_onInitSuccessEvent"); }
        }
    }

    /// <summary>The set-up has ended, with success or with an error.</summary>
    public static bool IsInitilized()
    {
        FollowRuntime();
        return firebaseApp != null || isInitedWithError;
    }

    public static bool IsInitializedWithError()
    {
        FollowRuntime();
        return isInitedWithError;
    }

    /// <summary>The service is up: events and user properties are taken.</summary>
    public static bool IsReady
    {
        get
        {
            FollowRuntime();
            return firebaseApp != null;
        }
    }

    /// <summary>The messaging token is never written to the log.</summary>
    public static void OnTokenReceived(string token) => Log.Info("Received Registration Token");

    public static void OnMessageReceived(string sender) => Log.Info("Received a new message from: " + sender);

    /// <summary>An event with its typed parameters; dropped while the service is not up.</summary>
    internal static void LogEvent(string name, params (string key, object? value)[] parameters)
    {
        if (!IsReady) return;
        AnalyticsRecorder.Add(kSink, name, ToDictionary(parameters));
    }

    /// <summary>A user property (always text); dropped while the service is not up.</summary>
    internal static void SetUserProperty(string name, string value)
    {
        if (!IsReady) return;
        AnalyticsRecorder.Add(kSink, kUserPropertyName, ToDictionary(new[] { ("name", (object?)name), ("value", (object?)value) }));
    }

    internal static Dictionary<string, object?> ToDictionary((string key, object? value)[] parameters)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters) d[key] = value;
        return d;
    }
}
