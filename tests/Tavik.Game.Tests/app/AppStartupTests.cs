/*
 * Runs the whole app through start-up and checks what a new or returning player sees, when
 * progress is saved, how game systems tick, how purchases are restored, and how start-up copes
 * with missing network, late configuration or a broken level bundle. Each test creates an AppRun,
 * steps its host until a named condition holds, and then reads singletons, recorded platform calls
 * and the log. Much of the app's state is static, so a run is disposed before the next one begins.
 * Hooks passed as beforeBoot change the environment before the app starts.
 */
using Tavik.Engine;
using Tavik.MenuSceneNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.UINS;

namespace Tavik.Tests.App;

public class AppStartupTests
{
    /// <summary>Log lines of the start-up that must come in this order (each is caused by the one before or
    /// waits for it).</summary>
    public static readonly string[] kStartupTrace =
    {
        "App scene is loaded: True",
        "Can revive with IAP: False",
        "Show entry scene, frameCount:",
        "tvProfile: App init completed",
        "tvProfile: Start cache scene, oldPriority:Normal",
        "tvProfile: End cache level scene",
        "tvProfile: End cache bubble scene",
        "StartFirstLevel:",
    };

    /// <summary>
    /// A second chain that runs alongside the first. They share their "App init completed" and
    /// "StartFirstLevel:" lines, but the order between the other lines of the two chains is not
    /// checked.
    /// </summary>
    public static readonly string[] kAppTrace =
    {
        "tvProfile: App init completed",
        "Wait firebase completed, time used:",
        "Setup coinsys, enableJoinCoinToPlayTest:True",
        "tvProfile: Setup coin system completed",
        "tvProfile: Entry scene ready",
        "StartFirstLevel:",
    };

    /// <summary>
    /// Looks up each line's index in the log and requires it to be greater than the one before.
    /// Indexes 4, 9, 7 would fail at the third line as out of order, and a negative index is
    /// reported as missing. Other log lines may come in between.
    /// </summary>
    private static void AssertInOrder(AppRun run, string[] trace)
    {
        int last = -1;
        foreach (var line in trace)
        {
            int at = run.IndexOfLog(line);
            Assert.True(at >= 0, "missing log line: " + line);
            Assert.True(at > last, "out of order: " + line);
            last = at;
        }
    }

    /// <summary>The main group's levels in the shipped catalogue file.</summary>
    private static int ShippedMainLevelCount()
    {
        var path = System.IO.Path.Combine(HostOptions.FindContentRoot(), "levels", "catalogue.json");
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(path));
        foreach (var group in doc.RootElement.GetProperty("groups").EnumerateArray())
            if (group.GetProperty("name").GetString() == LevelManager.kMainGroupName) return group.GetProperty("levels").GetArrayLength();
        return 0;
    }

    [Fact]
    public void NewPlayer_StartsUpInOrder_AndGoesStraightIntoTheFirstLevel()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();

        // Catalogue loaded, every system told, the platform told the level, the settings restored.
        Assert.True(LevelManager.Instance.m_isLevelLoaded);
        Assert.Equal(ShippedMainLevelCount(), LevelManager.Instance.GetLevelCount(0));
        Assert.NotEmpty(GameSystem.Registered);
        // Covers every registered system, so a new system is checked here without being listed.
        Assert.All(GameSystem.Registered, s => Assert.True(s.IsLevelLoaded, s.GetType().Name + " got no levels-loaded call"));
        Assert.Equal(-1, ZuzeVuvuzLevelManager.s_syncedLevel);
        Assert.Equal(1, GameStorage.GetData().levelBundleSelection);
        // The platform counts levels from 1 while LevelName counts from 0, so LevelName(0, 0) is
        // reported as level 1.
        Assert.Contains(run.Recorder.Records, r => r.sink == "platform" && r.name == "SetLevel" && Equals(r["level"], 1));
        Assert.True(GameSettings.s_isVibrationOn);
        Assert.True(LocalizationPackage.IsStarted);
        Assert.Equal(60, Application.TargetFrameRate);

        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");

        // The first level starts with an empty booster list, not a null one, and costs no coins.
        var param = Assert.IsType<BubbleGameStartParam>(BubbleSceneManager.Instance.m_gameStartContext);
        Assert.Equal(new LevelName(0, 0), param.levelName);
        Assert.NotNull(param.preBoosters);
        Assert.Empty(param.preBoosters!);
        Assert.Equal(0, param.coinToPlay);
        Assert.Same(BubbleSceneManager.Instance, GameSceneManager.Instance.m_currentScene);
        Assert.Equal(new LevelName(0, 0), BubbleSceneManager.Instance.GetPlayingLevel());

        // The map was preloaded but stays hidden; the bootstrap scene is gone while its objects live on.
        Assert.NotNull(run.Map);
        Assert.False(LevelSceneManager.s_sceneIsStarted);
        Assert.Null(SceneManager.GetSceneByName(Tavik.App.kSceneName));
        Assert.True(Tavik.App.instanceExists);
        Assert.Null(GameObject.Find(AppScenes.kStartupCoverName));
        Assert.True(EntryScene.s_readyToGo);
        Assert.True(CoinSystem.Instance.IsEnableCoinToPlayLaterInited());

        AssertInOrder(run, kStartupTrace);
        AssertInOrder(run, kAppTrace);
        // The steps must finish by themselves; reaching the right order because a wait ran out
        // would not count.
        Assert.False(run.Log.Contains("timeout!"));
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void ReturningPlayer_GoesToTheMap_WhoseUnlockedLevelsStartTheGame()
    {
        // Both runs use this folder, which is how the second one finds the progress of the first.
        using var folder = new TempFolder();
        // The inner block disposes the first run before the second is created. That closing is
        // also what writes the progress set below.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            // Level 1 won with three stars, level 2 unlocked; the quit writes the progress.
            var levels = LevelManager.Instance;
            var one = levels.GetLevel(new LevelName(0, 0))!;
            one.status.winCount = 1;
            levels.SetRate(new LevelName(0, 0), 3);
            levels.UnlockLevel(new LevelName(0, 1), false);
            levels.SetSaveDirty(new LevelName(0, 0));
        }

        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        Assert.Same(LevelSceneManager.Instance, GameSceneManager.Instance.m_currentScene);
        Assert.False(run.IsGameShown);
        // With level 1 won and level 2 unlocked, the platform is told 2, the one-based number of
        // LevelName(0, 1).
        Assert.Contains(run.Recorder.Records, r => r.sink == "platform" && r.name == "SetLevel" && Equals(r["level"], 2));

        var map = run.Map!;
        MapProbe.WaitArrived(run);
        Assert.Equal(new LevelName(0, 1), map.m_levelMapContext.targetLevelName);
        Assert.Equal(3, MapProbe.StarsOf(MapProbe.Entry(map, 0)!));
        Assert.Equal(0, MapProbe.StarsOf(MapProbe.Entry(map, 1)!));
        // Index 2 is the third level. Only the second was unlocked above, so this entry is still
        // locked and must hide its stars.
        var locked = MapProbe.Entry(map, 2)!;
        Assert.False(locked.m_levelItem!.status.isUnlock);
        Assert.False(locked.m_starRenderer!.GameObject.ActiveSelf);

        // A locked level does nothing; an unlocked one opens its start panel, whose Play starts the game.
        run.Host.Tap(locked.m_button!.GameObject);
        // A few frames pass so that a panel or a game started by the tap would have had time to
        // appear.
        run.Host.Step(3);
        Assert.False(run.IsGameShown);
        Assert.Null(UIPanel.GetActivePanel<NormalLevelStartPanel>());
        run.Host.Tap(MapProbe.Entry(map, 1)!.m_button!.GameObject);
        var start = MapProbe.WaitStartPanel(run);
        run.Host.Tap(start.m_playButton!.GameObject);
        run.Host.RunUntil(() => run.IsGameShown, 900, "second level shown");
        var param = Assert.IsType<BubbleGameStartParam>(BubbleSceneManager.Instance.m_gameStartContext);
        Assert.Equal(new LevelName(0, 1), param.levelName);
        Assert.False(LevelSceneManager.s_sceneIsStarted);

        // The back key pauses the level; its home button leaves for the list again.
        run.Host.RunUntil(() => !run.Game!.IsBusy(), 120, "board settled");
        run.Host.PressKey(KeyCode.Escape);
        // The panel can be active while it is still opening, so the wait asks for both that it
        // exists and that showing it has completed.
        run.Host.RunUntil(() =>
        {
            var pause = run.Game!.m_scenePanelManager!.GetActivePanel<BubblePausePanel>();
            return pause != null && pause.IsShowCompleted();
        }, 120, "pause menu open");
        // Pausing shows the "pause" interstitial over the menu first; the player taps once it is gone.
        Assert.Contains(run.Recorder.Records, r => r.name == "ads/Interstitial" && Equals(r.parameters["page"], "pause"));
        // The interstitial lies over the menu, so the home button is tapped only after the overlay
        // has gone.
        run.Host.RunUntil(() => !PlatformSupport.CastToPlatform<DesktopPlatformSupport>()!.IsOverlayUp, 120, "interstitial over");
        run.Host.Tap(run.Game!.m_scenePanelManager!.GetActivePanel<BubblePausePanel>()!.m_homeButton!.GameObject);
        // Waits for both halves of the switch: the map being shown and the bubble scene having
        // stopped.
        run.Host.RunUntil(() => run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 240, "map shown again, game stopped");
        Assert.False(run.IsGameShown);
        // The map is started with the level just left as its focus, not with the first one.
        var context = Assert.IsType<LevelMapStartContext>(LevelSceneManager.Instance.m_gameStartContext);
        Assert.Equal(new LevelName(0, 1), context.focusLevel);
        Assert.False(run.Host.Runtime.HasQuit);
    }

    public static IEnumerable<object[]> SaveCases => new[]
    {
        new object[] { "focus" },
        new object[] { "pause" },
        new object[] { "quit" },
    };

    [Theory]
    [MemberData(nameof(SaveCases))]
    public void FocusLossPauseAndQuit_SaveAllData_OnlyAfterInitCompleted(string what)
    {
        using var run = new AppRun();
        // One frame is enough for the host to run but not for initialisation to complete, so what
        // is sent next arrives during start-up.
        run.Host.Step();
        // During start-up nothing is saved.
        Send(run, what);
        run.Host.Step();
        Assert.Equal(0, run.Saves);
        // A quit ends the run, so the second half, which saves after start-up, cannot follow in
        // this case.
        if (what == "quit")
        {
            Assert.True(run.Host.Runtime.HasQuit);
            return;
        }
        Assert.Equal("", Settings.GetString(GameStorage.kSettingsKey));
        // Brings focus and window back, so start-up continues and the next loss of focus or
        // minimise is a fresh change.
        Send(run, "restore");

        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        int before = run.Saves;
        Send(run, what);
        run.Host.Step();
        // Exactly one more save: none would lose progress, and two would mean that one event is
        // handled twice.
        Assert.Equal(before + 1, run.Saves);
        if (what == "quit") Assert.True(run.Host.Runtime.HasQuit);
        else Assert.NotEqual("", Settings.GetString(GameStorage.kSettingsKey));
    }

    /// <summary>
    /// Turns a case name into a host event. "restore" undoes both focus loss and minimising, so the
    /// caller need not know which was sent; an unknown name does nothing.
    /// </summary>
    private static void Send(AppRun run, string what)
    {
        switch (what)
        {
            case "focus": run.Host.SetFocus(false); break;
            case "pause": run.Host.Minimise(true); break;
            case "quit": run.Host.RequestClose(); break;
            case "restore":
                run.Host.SetFocus(true);
                run.Host.Minimise(false);
                break;
        }
    }

    [Fact]
    public void APauseWithTooFewCoinsForTheLevel_IsReportedOncePerRun()
    {
        using var run = new AppRun();
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        run.Host.Minimise(true);
        run.Host.Step();
        // A new player still has enough coins here, so the first pause must not report anything.
        Assert.False(run.Log.Contains("player coinless is tracked"));

        run.Host.Minimise(false);
        run.Host.Step();
        // With no coins left, both pauses in the loop qualify. The single log line therefore comes
        // from the flag kept on the app, not from the coin count.
        Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.SetValue(0);
        for (int i = 0; i < 2; i++)
        {
            run.Host.Minimise(true);
            run.Host.Step();
            run.Host.Minimise(false);
            run.Host.Step();
        }
        Assert.Equal(1, run.CountLog("player coinless is tracked"));
        Assert.True(run.App.m_playerCoinlessIsTracked);
    }

    [Fact]
    public void ASceneSwitchAndARewardedVideoRequest_EachSaveOnce()
    {
        using var run = new AppRun();
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        int before = run.Saves;
        // The save happens inside this call, since the count has already risen with no frame in
        // between.
        RewardVideoHelper.RaiseClickRewardVideo("main");
        Assert.Equal(before + 1, run.Saves);
        // A second request in the same frame is skipped: at most one save a frame.
        RewardVideoHelper.RaiseClickRewardVideo("main");
        Assert.Equal(before + 1, run.Saves);
        Assert.True(run.Log.Contains(GameSystemManager.kSkipSaveLog));

        // Moves on to a new frame, because the limit of one save a frame would otherwise swallow
        // the save of the scene switch. The count is then taken again.
        run.Host.Step();
        before = run.Saves;
        run.Game!.GotoLevelMap(false, false);
        run.Host.RunUntil(() => run.IsMapShown, 240, "map shown");
        // Two more frames after the map appears would reveal a second save by the same switch.
        run.Host.Step(2);
        Assert.Equal(before + 1, run.Saves);
    }

    [Fact]
    public void NoNetworkAtFirstLaunch_TheCoinTestDoesNotJoin_AndIsFixedAtOnce()
    {
        // The hook runs before the app boots, so the very first network check already finds the
        // platform offline.
        using var run = new AppRun(beforeBoot: () => DesktopPlatformOptions.Current.Offline = true);
        run.Host.RunUntil(() => EntryScene.s_readyToGo, 600, "entry ready");
        Assert.True(run.Log.Contains("Setup coinsys, enableJoinCoinToPlayTest:False"));
        Assert.True(CoinSystem.Instance.IsEnableCoinToPlayLaterInited());
        // Offline, the decision must come without waiting, so the time limit for remote
        // configuration must not be reached.
        Assert.False(run.Log.Contains("Setup coin system timeout!"));
    }

    [Fact]
    public void RemoteConfigThatNeverArrives_TimesOutAfterFourSeconds_AndStartUpGoesOn()
    {
        // Makes the Firebase setup fail, so the configuration the coin system waits for does not
        // come.
        using var run = new AppRun(beforeBoot: () => TavikFirebase.s_failSetupForTests = true);
        run.RunUntilInitCompleted();
        float initAt = Time.RealtimeSinceStartup;
        run.Host.RunUntil(() => EntryScene.s_readyToGo, 600, "entry ready");
        float waited = Time.RealtimeSinceStartup - initAt;
        // The clock starts when initialisation completes. The lower bound shows that the full time
        // was waited, and the extra half second leaves room for the frames in which the end of the
        // wait is noticed.
        Assert.InRange(waited, Tavik.App.kCoinSystemWaitSeconds, Tavik.App.kCoinSystemWaitSeconds + 0.5f);
        Assert.Equal(1, run.CountLog("Setup coin system timeout!"));
        // The coin system's own limit ends the wait, so this is the one timeout line expected.
        Assert.False(run.Log.Contains("Init firebase timeout!"));
        Assert.True(CoinSystem.Instance.IsEnableCoinToPlayLaterInited());
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
    }

    /// <summary>Records what the registry hands a game system.</summary>
    public sealed class ProbeSystem : GameSystem
    {
        public readonly List<float> ticks = new();
        public readonly List<float> longTicks = new();
        public readonly List<float> offline = new();

        public override void OnTick(float deltaTime) => ticks.Add(deltaTime);
        public override void OnLongTick(float deltaTime) => longTicks.Add(deltaTime);
        public override void OnRestoreOfflineTime(float offlineTime) => offline.Add(offlineTime);
    }

    [Fact]
    public void EveryFrame_SystemsTickOnUnscaledTime_LongTicksGather_AndOfflineTimeIsHandedOverOnce()
    {
        using var run = new AppRun();
        run.Host.Step();
        var probe = new GameObject("Probe").AddComponent<ProbeSystem>();
        // Start-up changes scenes, and without this the probe would go with the scene it was
        // created in.
        EngineObject.KeepAlive(probe.GameObject);
        run.Host.Step();
        Assert.False(run.IsInitCompleted);
        // Systems get no ticks before initialisation has completed, even though frames are
        // running.
        Assert.Empty(probe.ticks);

        run.RunUntilInitCompleted();
        run.Host.Step();
        // Drops the ticks gathered during start-up, so the counts below belong to the 30 measured
        // frames.
        probe.ticks.Clear();
        probe.longTicks.Clear();
        // Stops scaled time. Ticks must still arrive with 1/60 s each, which shows that they use
        // unscaled time.
        Time.TimeScale = 0f;
        run.Host.Step(30);
        Assert.Equal(30, probe.ticks.Count);
        Assert.All(probe.ticks, t => Assert.Equal(1f / 60f, t, 4));
        // 30 frames are 0.5 s, and 4 or 5 long ticks in that time fit an interval of about 0.1 s.
        // The range allows for time already gathered before the lists were cleared.
        Assert.InRange(probe.longTicks.Count, 4, 5);
        // A long tick hands over the time gathered since the last one, so it is at least the
        // interval; the small margin absorbs rounding.
        Assert.All(probe.longTicks, t => Assert.True(t >= GameSystemManager.kLongTickInterval - 1e-4f, "long tick of " + t));
        Time.TimeScale = 1f;

        // Sets 300 s of offline time by hand. The first frame that sees it passes it on and resets
        // it to 0, so three frames still give one entry.
        run.App.m_lastOnlineTimeStampSystem!.m_offlineTime = 300f;
        run.Host.Step(3);
        Assert.Equal(new[] { 300f }, probe.offline);
        Assert.Equal(0f, run.App.m_lastOnlineTimeStampSystem.GetOfflineTime());
        Assert.True(run.Log.Contains("RestoreOfflineTime 300"));
    }

    [Fact]
    public void RestoredPurchases_AreReplayedNewestFirst_GrantedOnce_SavedOnceForced_AndUnknownOnesParked()
    {
        using var run = new AppRun();
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        var iap = TavikIAP.Instance;
        run.Host.RunUntil(() => iap.m_isIapInitialized, 60, "store up");
        var coin = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!;
        int coins = coin.value;
        // Records transaction t-2 as granted earlier, so its restore must be closed without giving
        // the 1800 coins again.
        iap.m_productRecord.AddRecord("com.tavik.orvel.coins1800", "t-2");
        // This list and the next are paired by index: coins600 with t-1, the unknown product with
        // t-9 and coins1800 with t-2. They are worked from the end, so coins1800 comes first.
        iap.m_productsWillBeRestored.AddRange(new[] { "com.tavik.orvel.coins600", "unknown", "com.tavik.orvel.coins1800" });
        iap.m_restoreTransactionIds.AddRange(new[] { "t-1", "t-9", "t-2" });

        int saves = run.Saves;
        // A single frame handles all three purchases.
        run.Host.Step();
        // Already granted 1800 is only closed; 600 is granted; the unknown one is parked, so the queue is empty.
        Assert.Equal(coins + 600, coin.value);
        Assert.Empty(iap.m_productsWillBeRestored);
        // A product that cannot be identified is moved to a list of its own, so it neither stays
        // in the queue nor is forgotten.
        Assert.Equal(new[] { "unknown" }, iap.m_parkedRestores);
        Assert.True(iap.m_productRecord.HasTransaction("t-1"));
        Assert.Equal(1, iap.m_productRecord.ProductIds.Count(id => id == "com.tavik.orvel.coins1800"));
        // One save covers the whole batch, not one for each purchase.
        Assert.Equal(saves + 1, run.Saves);
        Assert.True(run.IndexOfLog("IAP, Start Restore Product: com.tavik.orvel.coins1800") < run.IndexOfLog("IAP, Start Restore Product: unknown"));
        Assert.True(run.IndexOfLog("IAP, Start Restore Product: unknown") < run.IndexOfLog("IAP, Start Restore Product: com.tavik.orvel.coins600"));
        Assert.Equal(1, run.CountLog("IAP, Recover game item"));

        // Nothing is tried again: logged once, nothing more granted or saved, and purchases are not blocked.
        saves = run.Saves;
        // Three more frames would show a retry of the parked purchase as a second log line, extra
        // coins or another save.
        run.Host.Step(3);
        Assert.Equal(coins + 600, coin.value);
        Assert.Equal(1, run.CountLog("RestoreIAPProduct Found invalid product, unknown"));
        Assert.Equal(saves, run.Saves);
        // A purchase can be started again, so a parked restore does not count as one still
        // running.
        Assert.True(iap.PurchaseProduct("com.tavik.orvel.coins600"));
    }

    [Fact]
    public void TheBackKeyOnTheEntryScreen_DoesNothingWhileItLoads()
    {
        using var run = new AppRun();
        // The entry scene object can exist before it is busy, so both are awaited and the key is
        // pressed during loading itself.
        run.Host.RunUntil(() => EntrySceneManager.s_entryScene != null && EntrySceneManager.s_entryScene.m_isBusy, 120, "entry busy");
        run.Host.PressKey(KeyCode.Escape);
        Assert.False(run.Host.Runtime.HasQuit);
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
    }

    /// <summary>
    /// Judges the picture by what was drawn in the last frame: a text command reading exactly
    /// "Loading" and at least 19 rounded rectangles. A change to the entry picture's shapes may
    /// need a new number here.
    /// </summary>
    private static bool DrewEntryPicture(HeadlessHost host) =>
        host.Renderer.LastCommands.Any(c => c.Kind == DrawKind.Text && c.Text == "Loading")
        && host.Renderer.LastCommands.Count(c => c.Kind == DrawKind.RoundedRect) >= 19;

    [Fact]
    public void TheFirstFrame_ShowsTheEntryPicture_BeforeTheAppIsBuilt_AndItStaysUntilTheEntryScreenIsUp()
    {
        // As the program starts the game in its window.
        using var run = new AppRun(pictureFirst: true);
        run.Host.Step();
        Assert.True(DrewEntryPicture(run.Host), "the first frame shows no entry picture");
        Assert.False(Tavik.App.instanceExists);
        Assert.Null(SceneManager.GetSceneByName(Tavik.App.kSceneName));

        // Not one frame without the picture while the app starts behind it and the entry screen takes over.
        int frames = 0;
        // Ends when the entry screen is set up, the start-up cover is gone and initialisation is
        // complete. The pattern is false for a null entry scene, so the loop also runs before that
        // scene exists.
        while (!(EntrySceneManager.s_entryScene is { m_isSetup: true } && GameObject.Find(AppScenes.kStartupCoverName) == null
            && run.IsInitCompleted))
        {
            // Compares first and then counts, so the messages number frames from 1 and a start-up
            // that hangs fails after 600 steps instead of looping forever.
            Assert.True(frames++ < 600, "start-up never got past the cover");
            run.Host.Step();
            Assert.True(DrewEntryPicture(run.Host), "frame " + frames + " shows no entry picture");
        }
        // Building the app behind the cover must leave one kept-alive "App" root, not two.
        Assert.Single(SceneManager.GetKeptAliveRoots(), r => r.Name == "App");
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
    }

    [Fact]
    public void Headless_TheAppIsBuiltOnTheFirstFrame_UnderTheEntryPicture()
    {
        // Without pictureFirst there is no separate picture frame: the same first step both builds
        // the app and draws the picture.
        using var run = new AppRun();
        run.Host.Step();
        Assert.True(Tavik.App.instanceExists);
        Assert.True(DrewEntryPicture(run.Host), "the first frame shows no entry picture");
    }

    [Fact]
    public void DesktopRenderQuality_AsksForTwoSamples_AndKeepsTheScaleWithoutConfiguration()
    {
        using var run = new AppRun();
        run.Host.RunUntil(() => Tavik.App.instanceExists, 10, "app created");
        var quality = run.App.m_renderPipelineAsset!;
        Assert.Equal(2, quality.msaaSampleCount);
        Assert.Equal(1f, quality.renderScale);
        Assert.False(Input.MultiTouchEnabled);
    }

    /// <summary>The shipped level bundle with one entry's text changed, in a streaming-assets folder of its own.</summary>
    private static string DamagedBundleFolder(TempFolder folder, string entry, Func<byte[], byte[]> damage)
    {
        string shipped = System.IO.Path.Combine(HostOptions.FindContentRoot(), LevelManager.kBundleFolder, LevelManager.kBundleFileName);
        string streaming = folder.Of("streaming");
        string bundle = System.IO.Path.Combine(streaming, LevelManager.kBundleFolder, LevelManager.kBundleFileName);
        // Opening a zip for creation does not create its folder, so this comes first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(bundle)!);
        using var source = System.IO.Compression.ZipFile.OpenRead(shipped);
        using var target = System.IO.Compression.ZipFile.Open(bundle, System.IO.Compression.ZipArchiveMode.Create);
        bool found = false;
        foreach (var e in source.Entries)
        {
            using var input = e.Open();
            using var buffer = new MemoryStream();
            input.CopyTo(buffer);
            var bytes = buffer.ToArray();
            if (e.FullName == entry)
            {
                var damaged = damage(bytes);
                // Guards the test itself: damage that changed nothing would leave a good bundle.
                Assert.NotEqual(bytes, damaged);
                bytes = damaged;
                found = true;
            }
            // Closed at the end of each pass, since an archive being created allows one open entry
            // at a time.
            using var output = target.CreateEntry(e.FullName).Open();
            output.Write(bytes);
        }
        // Fails if the entry's name does not occur in the shipped bundle, for instance after a
        // rename, so a case cannot pass on an undamaged copy.
        Assert.True(found, entry);
        return streaming;
    }

    /// <summary>
    /// Swaps the first match of a text for raw bytes. It works on bytes because the replacement
    /// need not be valid UTF-8, which a string could not hold. First throws if the text is not
    /// found.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string what, byte[] with)
    {
        var text = bytes.ToList();
        var pattern = System.Text.Encoding.UTF8.GetBytes(what);
        int at = Enumerable.Range(0, bytes.Length - pattern.Length).First(i => bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern));
        text.RemoveRange(at, pattern.Length);
        text.InsertRange(at, with);
        return text.ToArray();
    }

    public static IEnumerable<object[]> DamagedBundles()
    {
        const string manifest = "manifest.json", catalogue = "Assets/BundleInfo.prefab", level = "Assets/Levels/Main/level_002.json";
        // Six plain characters, a backslash and "ud800". The bytes are valid UTF-8, but as a JSON
        // escape they name half of a surrogate pair, so the failure comes when the string is
        // decoded.
        var lone = System.Text.Encoding.UTF8.GetBytes("\\ud800");
        // 0xC3 announces a two-byte character and 0x28 cannot be its second byte, so the file
        // itself is not valid UTF-8.
        var notUtf8 = new byte[] { 0xC3, 0x28 };
        const string noBundle = "LevelManager: the level catalogue", unreadable = "; no levels";
        // Each row gives the entry, a label, the text after which the bytes go, the bytes, and the
        // expected log line, where {0} stands for the bundle's path. The level row has no {0}, so
        // formatting leaves it as it is.
        yield return new object[] { manifest, "lone surrogate", "\"Assets/Bundle", lone, noBundle + " {0} could not be loaded" + unreadable };
        yield return new object[] { manifest, "not UTF-8", "\"Assets/Bundle", notUtf8, noBundle + " {0} could not be loaded" + unreadable };
        yield return new object[] { catalogue, "lone surrogate", "\"guid\": \"", lone, noBundle + " {0} has no readable Assets/BundleInfo.prefab" + unreadable };
        yield return new object[] { catalogue, "not UTF-8", "\"guid\": \"", notUtf8, noBundle + " {0} has no readable Assets/BundleInfo.prefab" + unreadable };
        yield return new object[] { level, "lone surrogate", "\"bubbles\"", lone, "LevelManager: level Assets/Levels/Main/level_002.json of group Main is unreadable" };
    }

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void ABundleWithBrokenText_EndsTheStartUpWithALogLine_RatherThanHangingOnLoading(string entry, string damage, string near, byte[] inserted, string line)
    {
        // The label only tells the cases apart in the test output.
        _ = damage;
        using var folder = new TempFolder();
        // Puts the search text back in front of the inserted bytes, so the damage is a pure
        // insertion and the rest of the entry is unchanged.
        string streaming = DamagedBundleFolder(folder, entry, bytes => Replace(bytes, near, System.Text.Encoding.UTF8.GetBytes(near).Concat(inserted).ToArray()));
        // Redirects the streaming-assets path before the app boots, so the catalogue is read from
        // the damaged copy from the start.
        using var run = new AppRun(folder.Of("data"), () => Runtime.Current.Application.StreamingAssetsPath = streaming);
        run.RunUntilInitCompleted();

        // The loaded flag is set even when there are no levels. Start-up waits for loading to end,
        // not for it to succeed.
        Assert.True(LevelManager.Instance.m_isLevelLoaded);
        string bundle = System.IO.Path.Combine(streaming, LevelManager.kBundleFolder, LevelManager.kBundleFileName);
        Assert.True(run.Log.Contains(string.Format(line, bundle), LogLevel.Error), "missing: " + string.Format(line, bundle));
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
        // One unreadable level does not shorten the catalogue, so the count still matches the
        // shipped one. A broken manifest or catalogue leaves no groups at all.
        if (entry.StartsWith("Assets/Levels/", StringComparison.Ordinal))
            Assert.Equal(ShippedMainLevelCount(), LevelManager.Instance.GetLevelCount(0));
        else
            Assert.Equal(0, LevelManager.Instance.GetGroupCount());
    }
}
