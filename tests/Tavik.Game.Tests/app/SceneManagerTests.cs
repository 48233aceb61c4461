/*
 * Checks how scenes are loaded and switched, who receives the back key, how the loading covers
 * behave, and a few fixed rules such as layer names and window size. The constructor makes a
 * headless host and then registers the app's scenes; each test adds just the managers it needs and
 * steps frames by hand. Checks made without a step in between prove that an effect is immediate,
 * while those after stepping cover fades and transitions. Row width, time scale and several events
 * are static, so tests set a known value first or put the old one back where it matters to them.
 */
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.Tests.App;

public class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public SceneManagerTests()
    {
        m_host = new HeadlessHost();
        AppScenes.Register();
    }

    public void Dispose()
    {
        m_host.Dispose();
    }

    /// <summary>
    /// Zero and negative widths fall back to 11, an even width goes up to the next odd one (12
    /// becomes 13), an odd one stays (15), and 200 is cut to 101.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(-3, 11)]
    [InlineData(11, 11)]
    [InlineData(12, 13)]
    [InlineData(15, 15)]
    [InlineData(200, 101)]
    public void LoadingTheGameScene_SetsTheRowWidthFromTheStartParameter_BeforeTheSceneLoads(int cells, int expected)
    {
        // 17 is none of the expected results, so a load that left the width alone would fail in
        // each row.
        BoardRowWidth.SetCellNumberInRow(17);
        var manager = new GameObject("Managers").AddComponent<BubbleSceneManager>();
        // No frame is stepped after this, so the width must be set in the part of the routine that
        // runs as soon as it is started.
        manager.StartRoutine(manager.LoadSceneCo(new BubbleGameStartParam { numberCellInRow = cells }));
        Assert.Equal(expected, BoardRowWidth.sNumberCellInRow);
    }

    /// <summary>
    /// Two separate rules. A parameter of another type resets the width to 11; with the level
    /// already loaded, the 13 asked for is ignored and the earlier 17 stays.
    /// </summary>
    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 17)]
    public void AnotherParameter_OrAnAlreadyLoadedScene(bool loaded, int expected)
    {
        BoardRowWidth.SetCellNumberInRow(17);
        var manager = new GameObject("Managers").AddComponent<BubbleSceneManager>();
        // A level controller held still stands for the loaded scene.
        if (loaded) new GameObject("Game").AddComponent<BubbleGame>().Enabled = false;
        var load = manager.StartRoutine(manager.LoadSceneCo(loaded ? new BubbleGameStartParam { numberCellInRow = 13 } : new LevelMapStartContext()));
        Assert.Equal(expected, BoardRowWidth.sNumberCellInRow);
        // A loaded scene is kept: loading ends at once.
        Assert.Equal(loaded, load.IsDone);
    }

    /// <summary>
    /// Each of the three raisers is called with nobody subscribed by this test and must return
    /// quietly. The loaded and unloaded queries must also give opposite answers when no level was
    /// ever loaded.
    /// </summary>
    [Fact]
    public void NoRunningLevel_PlaysTheInvalidLevel_AndEventsWithoutSubscribersDoNothing()
    {
        var manager = new GameObject("Managers").AddComponent<BubbleSceneManager>();
        Assert.Equal(LevelName.InvalidLevelName, manager.GetPlayingLevel());
        BubbleSceneManager.OnSceneStart();
        BubbleSceneManager.OnGameStarted();
        LevelSceneManager.OnSceneStop();
        Assert.True(manager.IsSceneUnloaded());
        Assert.False(manager.IsSceneIsLoaded());

        int started = 0;
        void OnStarted() => started++;
        // A named local function lets the same handler be removed again. The raise after its
        // removal must not reach it, so the count stays at 1.
        BubbleSceneManager.s_onGameStarted += OnStarted;
        BubbleSceneManager.OnGameStarted();
        BubbleSceneManager.s_onGameStarted -= OnStarted;
        BubbleSceneManager.OnGameStarted();
        Assert.Equal(1, started);
    }

    /// <summary>
    /// The manager must be alive for stepping to raise the event. Five steps give exactly five
    /// raises, so its first frame is not skipped and no frame raises it twice.
    /// </summary>
    [Fact]
    public void TheGameManagerRaisesItsUpdateEvent_EveryFrame()
    {
        new GameObject("Managers").AddComponent<BubbleSceneManager>();
        int frames = 0;
        BubbleSceneManager.s_updateEvent += () => frames++;
        m_host.Step(5);
        Assert.Equal(5, frames);
    }

    [Fact]
    public void SwitchingToTheMapTwice_LoadsItOnce_AndShowsItBothTimes()
    {
        var switcher = new GameObject("Switcher").AddComponent<GameSceneManager>();
        var manager = new GameObject("Managers").AddComponent<LevelSceneManager>();
        int loads = 0;
        // Filtered by name, so that the loading of any other scene is not counted.
        Runtime.Current.Scenes.SceneLoaded += (s, _) => { if (s.Name == LevelSceneManager.kSceneName) loads++; };

        switcher.StartScene(SceneName.Level, null);
        // The first switch runs to its end before the second starts, so the second meets a
        // finished map and not one still loading.
        m_host.RunUntil(() => !switcher.m_isInTransition, 60, "first switch");
        Assert.True(LevelSceneManager.s_sceneIsStarted);
        // Kept to show that the second switch reuses this very map instead of building an equal
        // one.
        var map = LevelSceneManager.s_levelMap!;
        var focus = new LevelMapStartContext { focusLevel = new LevelName(0, 20) };
        switcher.StartScene(SceneName.Level, focus);
        m_host.RunUntil(() => !switcher.m_isInTransition, 60, "second switch");
        Assert.Equal(1, loads);
        Assert.Same(map, LevelSceneManager.s_levelMap);
        // Although nothing is loaded again, the new start context must replace the old one in both
        // the manager and the map.
        Assert.Same(focus, manager.m_gameStartContext);
        Assert.Same(focus, map.m_startContext);
    }

    // ---- the back key ----

    [Fact]
    public void TheBackKey_GoesToTheFirstSubscribers_ElseTheScreens_AndNotWhileLoading()
    {
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        var loading = UILoading.Create();
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Second() => calls.Add("second");
        // Subscribers of the second event are the fallback: they get the key only while the first
        // event has no subscriber.
        BackKeyBehaviour.s_onBackKeyClickEvent2 += Second;

        m_host.PressKey(KeyCode.Escape);
        BackKeyBehaviour.s_onBackKeyClickEvent1 += First;
        m_host.PressKey(KeyCode.Escape);
        loading.Show();
        Assert.True(loading.IsShow());
        m_host.PressKey(KeyCode.Escape);
        BackKeyBehaviour.s_onBackKeyClickEvent1 -= First;
        loading.Hide(false);
        m_host.PressKey(KeyCode.Escape);
        // Nor while a rewarded video plays.
        PlatformSupport.Instance.PlayRewardVideo("main", "test");
        Assert.True(RewardVideoHelper.IsPlayingVideo());
        m_host.PressKey(KeyCode.Escape);

        // Five presses leave three calls: Second alone, then First in its place, nothing while
        // loading is shown, Second again once First is removed and loading hidden, and nothing
        // during the video.
        Assert.Equal(new[] { "second", "first", "second" }, calls);
    }

    /// <summary>
    /// Ties each layer's name, its number and the engine's own name table together, so a change to
    /// one of them alone is caught.
    /// </summary>
    [Fact]
    public void TheNineteenPhysicsLayers_HaveTheirNames_AndDistinctValidNumbers()
    {
        // The expected names are spelled out because they do not always follow the field names:
        // s_ballInTopBucketLayer is "BallPool" and s_topBucketLayer is "Bucket".
        var layers = new (string name, int index, string expected)[]
        {
            (GameObjectLayer.s_blockLayerName, GameObjectLayer.s_blockLayer, "Block"),
            (GameObjectLayer.s_ballLayerName, GameObjectLayer.s_ballLayer, "Ball"),
            (GameObjectLayer.s_onBoardBubbleLayerName, GameObjectLayer.s_onboardBubbleLayer, "OnBoardBubble"),
            (GameObjectLayer.s_onBoardPenetrableBubbleLayerName, GameObjectLayer.s_onboardPenetrableBubbleLayer, "OnBoardPenetrableBubble"),
            (GameObjectLayer.s_ballInTopBucketLayerName, GameObjectLayer.s_ballInTopBucketLayer, "BallPool"),
            (GameObjectLayer.s_wallLayerName, GameObjectLayer.s_wallLayer, "Wall"),
            (GameObjectLayer.s_topWallLayerName, GameObjectLayer.s_topWallLayer, "TopWall"),
            (GameObjectLayer.s_topBucketLayerName, GameObjectLayer.s_topBucketLayer, "Bucket"),
            (GameObjectLayer.s_floorLayerName, GameObjectLayer.s_floorLayer, "Floor"),
            (GameObjectLayer.s_rewardObjectLayerName, GameObjectLayer.s_rewardObjectLayer, "RewardObject"),
            (GameObjectLayer.s_rewardBlockLayerName, GameObjectLayer.s_rewardBlockLayer, "RewardBlock"),
            (GameObjectLayer.s_miniWorldBallLayerName, GameObjectLayer.s_miniWorldBallLayer, "MiniWorldBall"),
            (GameObjectLayer.s_miniWorldColliderLayerName, GameObjectLayer.s_miniWorldColliderLayer, "MiniWorldCollider"),
            (GameObjectLayer.s_tutorialBallLayerName, GameObjectLayer.s_tutorialBallLayer, "TutorialBall"),
            (GameObjectLayer.s_tutorialColliderLayerName, GameObjectLayer.s_tutorialColliderLayer, "TutorialCollider"),
            (GameObjectLayer.s_dropLayerName, GameObjectLayer.s_dropLayer, "Drop"),
            (GameObjectLayer.s_blockEffectorLayerName, GameObjectLayer.s_blockEffectorLayer, "Block_Effector"),
            (GameObjectLayer.s_inputColliderLayerName, GameObjectLayer.s_inputColliderLayer, "InputCollider"),
            (GameObjectLayer.s_collisionTestLayerName, GameObjectLayer.s_collisionTestLayer, "CollisionTest"),
        };
        foreach (var (name, index, expected) in layers)
        {
            Assert.Equal(expected, name);
            // A layer is one bit of a 32-bit mask, hence 0 to 31.
            Assert.InRange(index, 0, 31);
            Assert.Equal(index, LayerMask.NameToLayer(name));
        }
        // Two layers sharing a number would make the distinct count smaller than the table.
        Assert.Equal(layers.Length, layers.Select(l => l.index).Distinct().Count());
    }

    // ---- the loading screens ----

    [Fact]
    public void TheLoadingScreen_ShowsOneOfTheBoosters_AnotherFromShowToShow()
    {
        var loading = UILoading.Create();
        // The screen starts closed, so the search has to include inactive objects.
        var random = loading.m_canvas!.GetComponentInChildren<UIRandomImage>(includeInactive: true)!;
        var image = random.GetComponent<Image>()!;
        var shown = new HashSet<Sprite?>();
        // Sixteen rounds need to give only two different pictures, so a repeat from one show to
        // the next is allowed. Each round steps a frame after Show and after Hide, so the screen
        // is really open and really closed in turn.
        for (int i = 0; i < 16; i++)
        {
            loading.Show();
            m_host.Step();
            Assert.True(image.IsActiveAndEnabled);
            Assert.Contains(image.Sprite, random.m_sprites!);
            shown.Add(image.Sprite);
            loading.Hide(true);
            m_host.Step();
        }
        Assert.True(shown.Count > 1, "the picture changes from show to show");
    }

    /// <summary>
    /// The checks straight after Show and Hide have no frame between: state, camera and starting
    /// alpha change at once, and only the rise of the alpha to 1 takes time.
    /// </summary>
    [Fact]
    public void TheLoadingScreen_StartsClosed_FadesInWhenShown_AndHidesAtOnce()
    {
        var loading = UILoading.Create();
        Assert.Equal(UILoading.State.Close, loading.m_state);
        Assert.False(loading.IsShow());
        Assert.False(loading.m_camera!.GameObject.ActiveSelf);

        loading.Show();
        Assert.True(loading.IsShow());
        Assert.True(loading.m_camera.GameObject.ActiveSelf);
        Assert.Equal(UILoading.kShowAlpha, loading.m_canvasGroup!.Alpha);
        // The fade runs on unscaled time.
        Time.TimeScale = 0f;
        m_host.StepSeconds(0.2);
        Assert.Equal(1f, loading.m_canvasGroup.Alpha);
        Time.TimeScale = 1f;

        loading.Hide(false);
        Assert.False(loading.IsShow());
        Assert.Equal(UILoading.State.Close, loading.m_state);
        Assert.False(loading.m_camera.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBlackCover_FadesInAndOut_AndAFadeOutWhileHiddenDoesNothing()
    {
        var cover = BlackLoading.Create(null, 100);
        // The cover is created inactive. Fading out from there must not activate it or start a
        // fade, or a cover nobody asked for would flash up.
        cover.StartFadeOut();
        Assert.False(cover.IsFading());
        Assert.False(cover.GameObject.ActiveSelf);

        cover.StartFadeIn();
        Assert.True(cover.GameObject.ActiveSelf);
        Assert.True(cover.IsFading());
        // Read before any frame, so the cover begins fully transparent even though its object is
        // already active.
        Assert.Equal(0f, cover.m_blackImage!.Color.a);
        // The extra 0.05 seconds lets the last frame of the fade land past the duration; without
        // it, rounding to whole frames could leave the fade unfinished.
        m_host.StepSeconds(cover.m_fadeInDuration + 0.05);
        Assert.False(cover.IsFading());
        Assert.Equal(1f, cover.m_blackImage.Color.a);

        cover.StartFadeOut();
        Assert.True(cover.IsFading());
        m_host.StepSeconds(cover.m_fadeOutDuration + 0.05);
        Assert.False(cover.IsFading());
        Assert.Equal(0f, cover.m_blackImage.Color.a);
        // The cover switches its object off when the fade-out ends, leaving it as it was before
        // the first fade-in.
        Assert.False(cover.GameObject.ActiveSelf);
    }

    // ---- small rules ----

    [Theory]
    [InlineData(RuntimePlatform.Android, 1024, false)]
    [InlineData(RuntimePlatform.Android, 1025, true)]
    [InlineData(RuntimePlatform.Android, 512, false)]
    [InlineData(RuntimePlatform.DesktopPlayer, 512, true)]
    public void HighEndDevices_AreThoseWithMoreThanOneGigabyteOnAndroid(RuntimePlatform platform, int memoryMb, bool expected) =>
        Assert.Equal(expected, Tavik.App.IsHighEndDevice(platform, memoryMb));

    [Theory]
    [InlineData("1.0.12", false)]
    [InlineData("1.0.12.3", true)]
    [InlineData("2", false)]
    [InlineData("", false)]
    public void DebugVersions_HaveFourParts(string version, bool expected) =>
        Assert.Equal(expected, Tavik.App.IsDebugVersion(version));

    /// <summary>
    /// A configured size counts only with auto off and both sides positive; otherwise height is 90%
    /// of the display and width 9/16 of that, fractions dropped. For 1080 that is 972 by 546 (from
    /// 546.75), and for 1024 it is 921 (from 921.6) by 518.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 1080, 546, 972)]
    [InlineData(true, 800, 600, 1024, 518, 921)]
    [InlineData(false, 800, 600, 1080, 800, 600)]
    [InlineData(false, 0, 600, 1080, 546, 972)]
    [InlineData(false, 800, -5, 1440, 729, 1296)]
    public void TheDesktopWindow_TakesTheConfiguredSize_OrNinetyPercentOfTheDisplayAtNineBySixteen(
        bool auto, int width, int height, int display, int expectedWidth, int expectedHeight)
    {
        var config = new GameFileConfig { autoResolution = auto, windowWidth = width, windowHeight = height };
        Assert.Equal((expectedWidth, expectedHeight), Tavik.App.WindowSize(config, display));
    }
    /// <summary>The README tells players the window's size in examples; each must be what the game opens.</summary>
    [Fact]
    public void TheReadmesWindowSizes_AreTheOnesTheGameOpens()
    {
        // Tests run from a build output folder, so this climbs until it finds the folder with the
        // solution file. Running past the root leaves null, which the next check reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavik.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // Matches text such as "546×972 on a 1080-high screen", or "one" in place of "screen". The
        // sign is ×, not the letter x, and the loose spacing lets an example wrap over two lines.
        var examples = System.Text.RegularExpressions.Regex.Matches(readme, @"(\d+)×(\d+)\s+on\s+a\s+(\d+)-high\s+(?:screen|one)");
        // Without this, rewording the README so that nothing matches would leave the loop empty
        // and the test passing.
        Assert.True(examples.Count >= 2, "the README gives the window's size for two screens");
        var config = new GameFileConfig { autoResolution = true };
        foreach (System.Text.RegularExpressions.Match m in examples)
        {
            int width = int.Parse(m.Groups[1].Value), height = int.Parse(m.Groups[2].Value), display = int.Parse(m.Groups[3].Value);
            Assert.Equal((width, height), Tavik.App.WindowSize(config, display));
        }
    }
}
