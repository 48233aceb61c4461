/*
 * Checks how the country, the remote parameters and the remote configuration get their values.
 * Init takes them as arguments, or, called without any, from remote-params.json with defaults when
 * there is no such file, so a test writes the file before the call that reads it. Results land in
 * the OnlineParamManager singleton and its static flag. The remote configuration also needs
 * TavikFirebase.Initialize and then a step of the host before it is ready.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>The country, the remote parameters and the remote configuration's readiness.</summary>
public class RemoteParamsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each theory row gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly ServiceHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static OnlineParamManager P => OnlineParamManager.Instance;

    [Theory]
    [InlineData("", "us")]
    [InlineData(null, "us")]
    [InlineData("   ", "us")]
    [InlineData("DE", "de")]
    [InlineData("fr", "fr")]
    public void TheCountry_IsLowerCase_AndUsWhenEmpty(string? reported, string expected)
    {
        P.Init(reported, "", "", false);
        Assert.Equal(expected, P.m_countryCode);
        Assert.True(m_host.Log.Contains("CountryCode is " + expected, LogLevel.Info));
    }

    /// <summary>
    /// "1" lets purchases remove ads and any other text here refuses it, "yes" included. Empty or
    /// null leaves it to the device: refused on an iPhone, allowed elsewhere.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("1", true, true)]
    [InlineData("0", false, false)]
    [InlineData("yes", false, false)]
    [InlineData("", false, true)]
    [InlineData(null, false, true)]
    [InlineData("", true, false)]
    [InlineData(null, true, false)]
    public void NoAds_DecidesWhetherPurchasesRemoveAds(string? noAds, bool isIPhone, bool removes)
    {
        P.Init("us", "", noAds, isIPhone);
        Assert.Equal(removes, OnlineParamManager.s_isAnyIapRemoveAd);
    }

    [Fact]
    public void OnTheDesktop_TheDefaultsGiveUs_TheDesktopCountryRevive_AndAdRemovingPurchases()
    {
        // The flag is static, so it is first set to the opposite of the expected value; otherwise
        // a leftover true would pass.
        OnlineParamManager.s_isAnyIapRemoveAd = false;
        P.Init();
        Assert.Equal("us", P.m_countryCode);
        Assert.Equal("cn,us", P.m_countryReviveCode);
        Assert.True(OnlineParamManager.s_isAnyIapRemoveAd);
        Assert.False(P.m_canReviveWithIap); // no path applies the list
        Assert.True(m_host.Log.Contains("countryRevive is cn,us", LogLevel.Info));
    }

    [Fact]
    public void TheRemoteParamsFile_IsReadBeforeTheValuesAreTaken()
    {
        // Upper case in the file comes out lower case, for the country and for the list, and "0"
        // turns ad removal off against the default.
        File.WriteAllText(m_host.PathOf("remote-params.json"),
            "{\"country\":\"DE\",\"params\":{\"countryrevive\":\"DE,AT\",\"no_ads\":\"0\"}}");
        P.Init();
        Assert.Equal("de", P.m_countryCode);
        Assert.Equal("de,at", P.m_countryReviveCode);
        Assert.False(OnlineParamManager.s_isAnyIapRemoveAd);
    }

    /// <summary>
    /// Whole entries are compared, with spaces around them dropped: "us" matches in "cn, us" but
    /// not in "cn,usa", though the letters occur there.
    /// </summary>
    [Theory]
    [InlineData("cn,us", true)]
    [InlineData("cn, us", true)]
    [InlineData("cn,usa", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ParseCountryReveve_MatchesTheCountryInTheList(string? list, bool canRevive)
    {
        P.Init("US", "", "", false);
        P.ParseCountryReveve(list);
        Assert.Equal(canRevive, P.m_canReviveWithIap);
    }

    [Fact]
    public void GeoSystem_KeepsTheCountryAsThePlatformGivesIt()
    {
        // Written before the system is added, because the country is expected straight afterwards
        // without a step.
        File.WriteAllText(m_host.PathOf("remote-params.json"), "{\"country\":\"br\"}");
        var geo = CoreHost.AddSystem<GeoSystem>("GeoSystem");
        Assert.Same(geo, GeoSystem.Instance);
        Assert.Contains(geo, GameSystem.Registered);
        Assert.Equal("br", geo.m_countryCode);
        geo.m_countryCode = "";
        Assert.Equal("br", geo.GetCountryCode()); // asked again when missing
    }

    [Fact]
    public void TheRemoteConfig_IsReadyWithinAFrameOfTheAnalyticsService_WithTheDesktopTestValue()
    {
        File.WriteAllText(m_host.PathOf("remote-params.json"), "{\"unlockCoinToPlayLater\":2}");
        var config = CoreHost.AddSystem<TavikRemoteConfig>("TavikRemoteConfig");
        Assert.False(config.IsReady());
        // -1 is the answer while no value has been fetched, so callers must not take it for a real
        // setting.
        Assert.Equal(-1, config.GetUnlockCoinToPlayLaterValue());
        m_host.Host.Step(3);
        Assert.False(config.IsReady()); // nothing without the service

        TavikFirebase.Initialize();
        // The loop is capped at ten so that a configuration that never gets ready fails the range
        // check instead of hanging. A count of zero fails too: readiness has to come from a step,
        // not from within Initialize.
        int frames = 0;
        while (!config.IsReady() && frames < 10)
        {
            m_host.Host.Step();
            frames++;
        }
        Assert.InRange(frames, 1, 2);
        Assert.Equal(2, config.GetUnlockCoinToPlayLaterValue());
    }

    [Fact]
    public void WithoutTheAnalyticsService_TheRemoteConfigIsNeverReady()
    {
        // Set before Initialize, which is the call that has to fail. Thirty steps are far more
        // than the two a working service is allowed.
        TavikFirebase.s_failSetupForTests = true;
        var config = CoreHost.AddSystem<TavikRemoteConfig>("TavikRemoteConfig");
        TavikFirebase.Initialize();
        m_host.Host.Step(30);
        Assert.True(TavikFirebase.IsInitializedWithError());
        Assert.False(config.IsReady());
        Assert.Equal(-1, config.GetUnlockCoinToPlayLaterValue());
    }

    [Fact]
    public void FacebookManager_IsInert()
    {
        var fb = CoreHost.AddSystem<FacebookManager>("FacebookManager");
        fb.Init();
        fb.Login();
        Assert.Null(fb.GetToken());
        Assert.Null(fb.GetUserId());
        Assert.False(fb.IsInitialized());
        // Set by hand so that Logout has something to clear; without it the last check would pass
        // even if Logout did nothing.
        fb.m_isLoggedIn = true;
        fb.Logout();
        Assert.False(fb.IsLoggedIn());
    }
}
