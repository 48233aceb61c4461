/*
 * Drives the player, coin and time systems directly and checks what analytics records their calls
 * leave in the host's recorder. The constructor starts the service and then clears the recorder,
 * so start-up records stay out of the expectations. Tests compare whole "sink/name" lists, so a
 * missing, extra or reordered record fails.
 */
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>The calls the core framework makes into analytics now reach their sinks.</summary>
public class CoreCallersTests : IDisposable
{
    private readonly ServiceHost m_host = new();

    public CoreCallersTests()
    {
        m_host.StartService();
        m_host.Recorder.Clear();
    }

    public void Dispose() => m_host.Dispose();

    private string[] Names => m_host.Recorder.Records.Select(r => $"{r.sink}/{r.name}").ToArray();

    [Fact]
    public void APlayerLevelUp_ReachesTheServiceTheEngineAndZub()
    {
        var player = CoreHost.AddSystem<Player>("Player");
        // Drops whatever adding the player recorded, leaving just the level-up.
        m_host.Recorder.Clear();
        player.OnPlayerLevelUp(new LevelName(0, 2));
        Assert.Equal(new[] { "service/setUserProperty", "service/level_up", "analytics/level_up", "zub/setUserProp" }, Names);
        // LevelName counts from zero, so index 2 is reported as level 3.
        Assert.Equal(3, m_host.Recorder.Records[3]["value"]);
    }

    [Fact]
    public void TheCoinToPlayLaterTest_ReachesTheService()
    {
        var coins = CoreHost.AddSystem<CoinSystem>("CoinSystem");
        coins.SetupEnableCoinToPlayLater(2);
        Assert.Equal(new[] { "service/coinToPlayTest", "service/setUserProperty" }, Names);
        Assert.Equal(2, m_host.Recorder.Records[0]["unlockLater"]);
        // The test event carries the int 2, while the user property carries it as text.
        Assert.Equal("2", m_host.Recorder.Records[1]["value"]);
    }

    [Fact]
    public void TheFirstLevelTime_ReachesAttribution()
    {
        var time = CoreHost.AddSystem<TimeSystem>("TimeSystem");
        m_host.Host.StepSeconds(45);
        time.OnEntrySceneCompleted();
        // The 45 seconds stepped before the call are reported under one token, the one ending in
        // 30.
        Assert.Equal(new[] { "enterFirstLevelTimes_30" }, m_host.Tokens());
    }

    [Fact]
    public void AnInventoryChange_ReachesZub()
    {
        var player = CoreHost.AddSystem<Player>("Player");
        m_host.Recorder.Clear();
        player.m_inventory.ChangeGameItemValue(GameItemName.Name.Gem, 5, InventoryTrace.ChangedReason.CheckIn);
        Assert.Equal(new[] { "zub/resource_change", "zub/setUserProp" }, Names);
        Assert.Equal("checkIn", m_host.Recorder.Records[0]["change_reason"]);
    }
}
