/*
 * Feeds messages to the Android callback as a key and a text value, and compares what reaches the
 * analytics sink and the log. A started service host turns known keys into records, logs malformed
 * values as errors, and drops everything if the service is not up. The last test runs the whole
 * app on the desktop, where the listener must turn itself off.
 */
using Tavik.Engine;
using Tavik.Tests.Services;

namespace Tavik.Tests.App;

public class AndroidCallbackTests
{
    /// <summary>
    /// Copies the sink's records into a list, so a count taken earlier does not grow as later
    /// messages arrive.
    /// </summary>
    private static List<AnalyticsRecord> Service(ServiceHost host) => host.Sink(TavikFirebase.kSink).ToList();

    [Fact]
    public void Messages_AreForwardedToTheAnalyticsService_ByTheirKey()
    {
        using var host = new ServiceHost();
        host.StartService();
        var callback = new AndroidOrvelCallback.FirebaseCallback();
        int before = Service(host).Count;

        // The order number goes into the event name, giving "Total_Ads_Revenue_3", while value and
        // currency become parameters.
        callback.onLogEvent("totalAdsRevenue", "{\"ls_order\":\"3\",\"value\":0.25,\"currency\":\"USD\"}");
        // For this key the value is the event name itself, not JSON.
        callback.onLogEvent("logEvent", "ad_click");
        callback.onLogEvent("setUserProperty", "{\"name\":\"ad_group\",\"value\":\"b\"}");
        callback.onLogEvent("logImpressionData",
            "{\"platform\":\"max\",\"revenue\":0.01,\"currency\":\"USD\",\"source\":\"net\",\"format\":\"BANNER\",\"unitName\":\"u1\"}");
        callback.onLogEvent("somethingElse", "x");

        // Skips what starting the service had already sent. Five messages leave four records, as
        // the unknown key is merely logged.
        var sent = Service(host).Skip(before).ToList();
        Assert.Equal(new[] { "Total_Ads_Revenue_3", "ad_click", TavikFirebase.kUserPropertyName, "ad_impression" }, sent.Select(r => r.name));
        Assert.Equal(0.25, sent[0]["value"]);
        Assert.Equal("USD", sent[0]["currency"]);
        Assert.Equal("ad_group", sent[2]["name"]);
        Assert.Equal("b", sent[2]["value"]);
        // Compares names and order: "platform" becomes "ad_platform" and "unitName" becomes
        // "ad_unit_name", for example.
        Assert.Equal(new[] { "ad_platform", "ad_unit_name", "ad_format", "value", "currency", "ad_source" }, sent[3].parameters.Keys);
        Assert.Equal("u1", sent[3]["ad_unit_name"]);
        Assert.Equal(0.01, sent[3]["value"]);
        Assert.True(host.Log.Contains("FirebaseCallback: onLogEvent-> somethingElse:x"));
        Assert.True(host.Log.Contains("ProcessTotalAdsRevenue 3, 0.25, USD"));
    }

    /// <summary>
    /// Two values are cut-off JSON and the third is an empty event name. The last column is the
    /// text its error line must contain.
    /// </summary>
    [Theory]
    [InlineData("totalAdsRevenue", "{ broken", "ProcessTotalAdsRevenue: ")]
    [InlineData("logImpressionData", "[1,", "ProcessLogImpressionData: ")]
    [InlineData("logEvent", "", "invalid eventName")]
    public void ABadMessage_IsLogged_AndSendsNothing(string key, string value, string error)
    {
        using var host = new ServiceHost();
        host.StartService();
        int before = Service(host).Count;
        new AndroidOrvelCallback.FirebaseCallback().onLogEvent(key, value);
        Assert.Equal(before, Service(host).Count);
        Assert.True(host.Log.Contains(error, LogLevel.Error));
    }

    [Fact]
    public void BeforeTheServiceIsUp_MessagesAreDropped_WithOnlyTheDispatchLine()
    {
        using var host = new ServiceHost();
        // The empty name would log "invalid eventName" if the service were up, so the missing
        // error shows that the message was dropped before its value was checked.
        new AndroidOrvelCallback.FirebaseCallback().onLogEvent("logEvent", "");
        Assert.True(host.Log.Contains("FirebaseCallback: onLogEvent-> logEvent:"));
        Assert.False(host.Log.Contains("invalid eventName"));
        Assert.Empty(Service(host));
    }

    [Fact]
    public void OnTheDesktop_TheListenerSwitchesItselfOff_AndNeverReachesTheAndroidLayer()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        // Inactive objects must be included, or the search would miss a listener that has
        // deactivated its own GameObject.
        var callback = EngineObject.FindObjectOfType<AndroidOrvelCallback>(includeInactive: true);
        Assert.NotNull(callback);
        Assert.False(callback!.GameObject.ActiveSelf);
        Assert.Null(callback.m_callback);
        Assert.Null(AndroidOrvelSupport.s_getJavaInstance);
    }
}
