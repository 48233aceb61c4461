/*
 * Drives the analytics service through start-up, failure and relaunch, and checks which records
 * reach which sink. Each test gets its own ServiceHost over a temporary folder; the host's
 * Recorder collects what is sent, and tests compare it in order, mostly as sink/name pairs. Tests
 * that need the service up call StartService first, while the others step frames by hand or leave
 * it down on purpose. Restart swaps the host but keeps the folder, so only saved data passes from
 * one run to the next.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>A scene controller that plays a fixed level, for the video analytics.</summary>
public sealed class PlayingScene : BaseGameScene, IGetPlayingLevel
{
    /// <summary>
    /// Stays invalid until a test sets it, which is the case of a scene that is current while no
    /// level is being played.
    /// </summary>
    public LevelName m_playing = LevelName.InvalidLevelName;
    public override SceneName m_sceneName => SceneName.BubbleGame;
    public override IEnumerator LoadSceneCo(GameStartParam? context) { yield break; }
    public LevelName GetPlayingLevel() => m_playing;
}

/// <summary>The analytics service's life and the rules that depend on it, on the catalogue or on earlier runs.</summary>
public class AnalyticsServiceTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Not readonly, because Restart puts a new host here; tests must read the field again after a
    /// restart.
    /// </summary>
    private ServiceHost m_host;

    public AnalyticsServiceTests() => m_host = new ServiceHost(m_folder.Path);

    public void Dispose()
    {
        // The host goes first because it was built on the folder's path.
        m_host.Dispose();
        m_folder.Dispose();
    }

    private static TavikAnalytics A => TavikAnalytics.Instance;

    private void Restart()
    {
        // Saving has to come before the dispose: the next host shares nothing with this one but
        // the folder.
        m_host.Save();
        m_host.Dispose();
        m_host = new ServiceHost(m_folder.Path);
    }

    [Fact]
    public void TheService_IsUpOnTheNextFrame_AndSaysSoOnce()
    {
        int raised = 0;
        TavikFirebase.m_onInitSuccessEvent += () => raised++;
        m_host.Host.Step();
        TavikFirebase.Initialize();
        // Initialize only begins the set-up. The result arrives with the next frame's step, so
        // both flags are checked on either side of it.
        Assert.False(TavikFirebase.IsInitilized());
        Assert.True(TavikFirebase.isInitializing);
        m_host.Host.Step();
        Assert.True(TavikFirebase.IsInitilized());
        Assert.False(TavikFirebase.IsInitializedWithError());
        Assert.True(A.HasFirebase());
        Assert.Equal(1, raised);
        Assert.True(m_host.Log.Contains("Init Firebase success", LogLevel.Info));

        TavikFirebase.Initialize(); // already up: nothing happens
        // Three more frames are enough for a second set-up to finish and raise the event again, so
        // a count still at 1 proves that none was started.
        m_host.Host.Step(3);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void AFailedSetUp_IsFinal_AndEventsAreDropped()
    {
        TavikFirebase.s_failSetupForTests = true;
        TavikFirebase.Initialize();
        m_host.Host.Step(2);
        // IsInitilized means that the set-up has finished, not that it worked: it is true after a
        // failure too. HasFirebase is the one that tells whether events can be sent.
        Assert.True(TavikFirebase.IsInitilized());
        Assert.True(TavikFirebase.IsInitializedWithError());
        Assert.False(A.HasFirebase());
        // With the forced failure lifted, a retry would now succeed, so HasFirebase staying false
        // shows that the second Initialize does not try again.
        TavikFirebase.s_failSetupForTests = false;
        TavikFirebase.Initialize();
        m_host.Host.Step(2);
        Assert.False(A.HasFirebase());
        A.OpenStarChest(1);
        Assert.Empty(m_host.Sink("service"));
    }

    [Fact]
    public void BeforeTheServiceIsUp_SetUserProperty_SendsNothingAtAll()
    {
        A.SetUserProperty(1, 0, 1);
        A.SetCoinToPlayLaterUserProperty(0);
        A.VisitScreen(TavikAnalytics.ScreenType.LevelMap);
        // Three calls leave one record: both user properties are dropped, and the screen visit
        // reaches a sink that does not depend on the service.
        Assert.Equal(new[] { "analytics/screen_visit" }, m_host.Recorder.Records.Select(r => $"{r.sink}/{r.name}"));
    }

    [Fact]
    public void BeforeTheServiceIsUp_ALevelStart_StillReachesTheOtherSinks()
    {
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        levels.AddLevel(new List<LevelDef> { new BubbleLevelDef() }, "Main", 0, false);
        A.LevelStart(new LevelName(0, 0), new LevelStatus(), BubbleGameTargetType.ClearAllColorBubble, new List<BubbleGameBoosters.Type>(), false, false);
        // StartService is not called here, so "service" is missing while the other four sinks
        // still get the start, in this order.
        Assert.Equal(new[] { "zub", "funnel", "analytics", "attribution" }, m_host.Recorder.Records.Select(r => r.sink));
    }

    [Fact]
    public void BuyProduct_SendsNothing_UntilTheCatalogueHasLoaded()
    {
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        m_host.StartService();
        A.BuyProduct("gems_1");
        // The service is up, yet even the attribution sink gets nothing, so the missing catalogue
        // holds back the whole purchase and not just the service's part.
        Assert.Empty(m_host.Recorder.Records);

        levels.LoadLevel(0);
        m_host.Host.RunUntil(() => levels.m_isLevelLoaded, 20, "levels loaded");
        // Drops whatever the loading recorded, so that the indexes used below count from the
        // purchase's own first record.
        m_host.Recorder.Clear();
        A.BuyProduct("gems_1");
        Assert.Equal(new[] { "attribution/iapSuccess", "service/purchase", "service/setUserProperty" },
            m_host.Recorder.Records.Select(r => $"{r.sink}/{r.name}"));
        var purchase = m_host.Recorder.Records[1];
        Assert.Equal("gems_1", purchase["item_name"]);
        // The index counts from 0 and the reported level from 1: a last unlocked index of 0 is
        // sent as level 1.
        Assert.Equal(levels.GetLastUnlockedLevelIndex(0) + 1, purchase["level_name"]);
        Assert.Equal("PayUser", m_host.Recorder.Records[2]["name"]);
    }

    [Fact]
    public void FirstTimeEnterLevel_ReachesTheServiceOncePerInstallation()
    {
        m_host.StartService();
        A.FirstTimeEnterLevelScene();
        A.FirstTimeEnterLevelScene();
        // Two calls give one pair, so the second call is silent for the attribution sink as well.
        Assert.Equal(new[] { "attribution/firstTimeEnterLevelScene", "service/FirstTimeEnterLevel" },
            m_host.Recorder.Records.Select(r => $"{r.sink}/{r.name}"));

        // The new host has only the saved folder to go by, so the silence below shows that the
        // first entry was remembered on disk.
        Restart();
        m_host.StartService();
        A.FirstTimeEnterLevelScene();
        Assert.Empty(m_host.Recorder.Records);
    }

    [Fact]
    public void PlayVideo_WithoutACurrentScene_LogsAndSendsNothing()
    {
        m_host.StartService();
        A.PlayVideo("Revive");
        Assert.True(m_host.Log.Contains("Current scene is null", LogLevel.Error));
        Assert.Empty(m_host.Recorder.Records);
    }

    /// <summary>
    /// Index 4 is reported as level 5, counted from 1. Index -1 makes the scene return the invalid
    /// level name, which turns level and character into -1 and the group into "Invalid" while the
    /// event is still sent.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "Main")]
    [InlineData(-1, -1, "Invalid")]
    public void PlayVideo_NamesTheSceneAndItsLevel(int index, int expectedLevel, string expectedGroup)
    {
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        levels.AddLevel(Enumerable.Range(0, 10).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), "Main", 0, false);
        var scenes = CoreHost.AddSystem<GameSceneManager>("GameSceneManager");
        var scene = CoreHost.AddSystem<PlayingScene>("BubbleGameScene");
        scene.m_playing = index < 0 ? LevelName.InvalidLevelName : new LevelName(0, index);
        // PlayVideo takes the scene name and the level from the current scene, so the scene must
        // be started before the call.
        scenes.StartScene(scene, null);
        m_host.StartService();
        m_host.Recorder.Clear();

        A.PlayVideo("Revive");
        var record = m_host.Sink("service").Single();
        Assert.Equal("RewardVideo", record.name);
        // The pairs are compared as a sequence, so the order of the parameters is checked along
        // with their values.
        Assert.Equal(new (string, object?)[]
        {
            ("level_name", expectedLevel), ("character", index < 0 ? -1 : 0), ("LevelGroup", expectedGroup),
            ("SceneName", "BubbleGame"), ("Source", "Revive"),
        }, record.parameters.Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void AServiceLeftUpByAnEarlierRun_DoesNotCarryOver()
    {
        m_host.StartService();
        Assert.True(A.HasFirebase());
        m_host.Host.Dispose(); // the run ends; no static is put back by hand
        // Only the core statics are put back here: the client itself notices the new run.
        using (new CoreHost(m_folder.Path))
        {
            Assert.False(TavikFirebase.IsReady);
            Assert.False(TavikFirebase.IsInitilized());
        }
    }
}
