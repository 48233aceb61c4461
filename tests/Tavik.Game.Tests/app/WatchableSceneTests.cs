/*
 * Covers the path from a scene's written name to a running scene: Find collects the marked methods
 * of the given assemblies, Lookup picks one by name, Problem checks the choice, and Open loads the
 * scene and builds it with that choice. The first tests look at the listing and at refusals, using
 * small marked methods of this class as samples. The later ones open the program's own scenes
 * through the Open helper, run frames until a condition holds, and require that no error was
 * logged on the way.
 */
using Tavik.Engine;

namespace Tavik.Tests.App;

/// <summary>The scenes the program opens alone with its scene option, opened here the way it opens them (found by
/// their mark, checked with their choice, then loaded as the only scene) in a headless host at the window's shape.</summary>
public class WatchableSceneTests
{
    /// <summary>
    /// The test assembly is not among these, so the sample scenes marked below stay out of the
    /// program's listing.
    /// </summary>
    private static readonly System.Reflection.Assembly[] s_programAssemblies = { typeof(Tavik.App).Assembly, typeof(BoardDemoScene).Assembly };

    [Fact]
    public void TheProgram_FindsTheArtSheetTheBoardDemosAndTheTestWorlds_ByName_InAnyCase()
    {
        using var log = new CaptureLogSink();
        var scenes = WatchableScenes.Find(s_programAssemblies);
        // The list comes back sorted by name, and the indexes used below rely on that order.
        Assert.Equal(new[] { "BoardDemo", "BubbleArtSheet", "Level", "Panel", "Reward", "SolveDemo" }, scenes.Select(s => s.Name));
        Assert.All(scenes, s => Assert.False(string.IsNullOrWhiteSpace(s.About)));
        Assert.Same(scenes[1], WatchableScenes.Lookup(scenes, "bubbleartsheet"));
        // Letter case is ignored but the whole name must match; the start of a name finds nothing.
        Assert.Null(WatchableScenes.Lookup(scenes, "Bubble"));
        var listing = WatchableScenes.Describe(scenes).Split('\n');
        Assert.Equal(6, listing.Length);
        Assert.StartsWith("  BoardDemo ", listing[0]);
        // A scene with a choice says so where it is listed.
        Assert.StartsWith("  Level[:N] ", listing[2]);
        Assert.StartsWith("  Panel[:PANEL] ", listing[3]);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [WatchableScene("Probe", "a scene of the right shape")]
    private static void ProbeScene(Scene scene) => new GameObject("Probe");

    /// <summary>
    /// Clashes with Probe because names are compared without regard to case; the scene named Probe
    /// is the one that stays in the list.
    /// </summary>
    [WatchableScene("probe", "the same name again, in other letters")]
    private static void ProbeAgain(Scene scene) { }

    [WatchableScene("Crooked", "no scene parameter")]
    private static void Crooked() { }

    [WatchableScene("Picker", "a scene with a choice", Choice = "WORD", Check = nameof(CheckWord))]
    private static void Picker(Scene scene, string? choice) => new GameObject("Picked " + (choice ?? "nothing"));

    /// <summary>
    /// Returns null when the choice is accepted and otherwise the text of the refusal. Leaving the
    /// choice out counts as accepted, so the scene's builder has to cope with null.
    /// </summary>
    private static string? CheckWord(string? choice) => choice is null or "red" or "blue" ? null : "red or blue";

    [WatchableScene("Unchecked", "names a check that is not there", Choice = "WORD", Check = "NoSuchCheck")]
    private static void Unchecked(Scene scene, string? choice) { }

    /// <summary>
    /// Has the parameter for a choice but no Choice in its mark, so its shape does not fit and it
    /// is left out.
    /// </summary>
    [WatchableScene("Choiceless", "takes a choice it does not declare")]
    private static void Choiceless(Scene scene, string? choice) { }

    [Fact]
    public void AMisshapenMark_OrANameTakenTwice_IsLoggedAndLeftOut()
    {
        using var log = new CaptureLogSink();
        var scenes = WatchableScenes.Find(new[] { typeof(WatchableSceneTests).Assembly });
        // Of the six marked methods two remain: three are dropped for their shape or their missing
        // check, and one for its name.
        Assert.Equal(new[] { "Picker", "Probe" }, scenes.Select(s => s.Name));
        var probe = scenes[1];
        Assert.True(log.Contains("Crooked is marked but is not a static void Build(Scene)", LogLevel.Error));
        Assert.True(log.Contains("Choiceless is marked but is not a static void Build(Scene)", LogLevel.Error));
        Assert.True(log.Contains("Unchecked names the check NoSuchCheck", LogLevel.Error));
        Assert.True(log.Contains("the name probe is taken twice", LogLevel.Error));

        using var host = new HeadlessHost();
        WatchableScenes.Open(probe);
        host.Step(3);
        Assert.Equal("Probe", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Probe"));
    }

    [Theory]
    // as written on the command line -> the scene found, its choice, refused
    [InlineData("Picker:blue", "Picker", "blue", false)]
    [InlineData("picker : red ", "Picker", "red", false)]
    [InlineData("Picker", "Picker", null, false)]
    [InlineData("Picker:", "Picker", null, false)]
    [InlineData("Picker:green", "Picker", "green", true)]
    [InlineData("Probe:blue", "Probe", "blue", true)]
    [InlineData("Probe", "Probe", null, false)]
    public void AChoice_FollowsTheNameAfterAColon_AndIsCheckedBeforeTheSceneOpens(string written, string name, string? choice, bool refused)
    {
        using var log = new CaptureLogSink();
        var scenes = WatchableScenes.Find(new[] { typeof(WatchableSceneTests).Assembly });
        var scene = WatchableScenes.Lookup(scenes, written);
        Assert.NotNull(scene);
        Assert.Equal(name, scene!.Name);
        Assert.Equal(choice, WatchableScenes.Split(written).choice);
        var problem = WatchableScenes.Problem(scene, choice);
        Assert.Equal(refused, problem != null);
        // The wording depends on who refuses: a scene without a choice gets the general message,
        // one with a check gets the text its check returned.
        if (refused) Assert.Contains(scene.Choice == null ? "takes no choice" : "red or blue", problem!);
    }

    [Fact]
    public void EachOpening_BuildsTheSceneWithItsOwnChoice()
    {
        using var log = new CaptureLogSink();
        var picker = WatchableScenes.Lookup(WatchableScenes.Find(new[] { typeof(WatchableSceneTests).Assembly }), "Picker")!;
        using var host = new HeadlessHost();
        WatchableScenes.Open(picker, "red");
        host.Step(3);
        Assert.NotNull(GameObject.Find("Picked red"));
        // Opening again replaces the active scene, so the object built for red must be gone and
        // not merely joined by the one for blue.
        WatchableScenes.Open(picker, "blue");
        host.Step(3);
        Assert.NotNull(GameObject.Find("Picked blue"));
        Assert.Null(GameObject.Find("Picked red"));
        Assert.True(log.Contains("WatchableScenes: opening Picker with blue"));
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("-3", true)]
    [InlineData("twelve", true)]
    [InlineData("12", false)]
    [InlineData(null, false)]
    public void TheLevelScene_TakesALevelNumber(string? choice, bool refused)
    {
        var level = WatchableScenes.Lookup(WatchableScenes.Find(s_programAssemblies), "level")!;
        Assert.Equal(refused, WatchableScenes.Problem(level, choice) != null);
    }

    [Fact]
    public void ThePanelScene_RefusesAPanelItDoesNotShow_NamingThoseItDoes()
    {
        var panel = WatchableScenes.Lookup(WatchableScenes.Find(s_programAssemblies), "Panel")!;
        // Panel names are matched without regard to case too.
        Assert.Null(WatchableScenes.Problem(panel, "winpanel"));
        var problem = WatchableScenes.Problem(panel, "ShopPanel");
        Assert.NotNull(problem);
        foreach (var (name, _) in PanelWorldScene.Panels) Assert.Contains(name, problem!);
    }

    /// <summary>
    /// Taken from the scene's own table, so a panel added there gets a test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> ShownPanels()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in PanelWorldScene.Panels) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShownPanels))]
    public void ThePanelScene_OpensEachOfItsPanels_AndDrawsIt(string name)
    {
        using var log = new CaptureLogSink();
        using var host = Open("Panel", name);
        // Matches the exact type name and a finished opening, so neither another panel nor one
        // still moving is taken for the result.
        UIPanel? Shown() => EngineObject.FindObjectsOfType<UIPanel>().FirstOrDefault(p => p.GetType().Name == name && p.IsShowCompleted());
        host.RunUntil(() => Shown() != null, 300, name + " open");
        host.Step(30);
        var panel = Shown()!;
        // Counts draw commands whose source sits under the panel, leaving out whatever else the
        // scene draws. More than five are required, so a bare background does not pass.
        int drawn = host.Renderer.LastCommands.Count(d => d.Source is Component c && c.Transform.IsChildOf(panel.Transform));
        Assert.True(drawn > 5, $"{name} draws only {drawn} parts");
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
    }

    [Theory]
    [InlineData(null, typeof(GameItemCollectEffect), 50, 1)]
    [InlineData("light", typeof(GameItemCollectEffect2), 30, 0)]
    public void TheRewardScene_PlaysItsPresentationAgainOnceItIsOver_GrantingEachTime(string? choice, Type presentation, int coinsEach, int callerIcons)
    {
        // Any logged error or exception fails the test at the end, even when the presentation
        // itself looks right.
        using var log = new CaptureLogSink();
        using var host = Open("Reward", choice);
        var watch = EngineObject.FindObjectOfType<RewardWatch>()!;
        var coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!;
        bool Showing() => EngineObject.FindObjectsOfType<Component>().Any(c => c.GetType() == presentation);
        host.RunUntil(() => watch.m_played == 1 && Showing(), 60, "first presentation");
        // Read once the first presentation is running, so its grant is already included and the
        // difference below is the second grant alone: 50 coins, or 30 for light.
        int before = coins.value;
        host.RunUntil(() => watch.m_played == 2, 1800, "second presentation");
        Assert.True(Showing());
        // The first one's copies have landed and it has gone; the second one is granted as it starts.
        Assert.Equal(before + coinsEach, coins.value);
        // Each play takes its copy from the same caller's icon.
        Assert.Equal(callerIcons, EngineObject.FindObjectsOfType<Image>().Count(i => i.GameObject.Name == "ChestIcon"));
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
    }

    /// <summary>
    /// The choice counts from 1 and the index from 0: choice 3 is index 2, LevelName(0, 2) and
    /// player level 3. Without a choice the first level starts.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("3", 2, false)]
    [InlineData("3", 2, true)]
    public void TheLevelScene_BootsTheGame_AndStartsTheLevelAskedFor_AsThePlayersLevel(string? choice, int index, bool autoplay)
    {
        using var log = new CaptureLogSink();
        // This scene hands over to the game's own scene, so that name is expected as the active
        // one.
        using var host = Open("Level", choice, loads: Tavik.App.kSceneName, autoplay: autoplay);
        // Waits for the started flags of both scene and game as well as the level's name, since
        // the game object can exist before its level is running.
        host.RunUntil(() => BubbleSceneManager.s_bubbleGame is { } g && BubbleSceneManager.s_sceneIsStarted
            && g.m_gameContext.gameIsStarted && g.m_gameContext.levelName.Equals(new LevelName(0, index)), 3600, "level " + (index + 1) + " started");
        var game = BubbleSceneManager.s_bubbleGame!;
        // The board on screen is the level's, not the one a new player lands in; a win goes on from it.
        Assert.Equal(LevelManager.Instance.GetMainLevel(index)!.levelDef, game.m_gameContext.levelDef);
        Assert.Equal(index + 1, Player.Instance.GetPlayerLevel());
        if (autoplay)
        {
            // Held until the level asked for is on, the automated player plays that one.
            host.RunUntil(() => game.m_levelStatistic.m_shootColorBubbleCount > 0, 1800, "the automated player's first shot");
            Assert.Equal(new LevelName(0, index), game.m_gameContext.levelName);
        }
        else
        {
            // The lesson of the first levels does not hold the watcher up.
            host.RunUntil(() => !game.IsBusy() && AutoPlayer.TopPanel(game.m_scenePanelManager) == null, 900, "level " + (index + 1) + " ready");
        }
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
    }

    [Fact]
    public void TheArtSheet_DrawsEveryEntry_InsideTheWindow_WithoutAnError()
    {
        using var log = new CaptureLogSink();
        using var host = Open("BubbleArtSheet");
        var root = GameObject.Find("BubbleArtSheet");
        Assert.NotNull(root);
        var camera = EngineObject.FindObjectOfType<Camera>()!;
        var cells = Enumerable.Range(0, root!.Transform.ChildCount).Select(i => root.Transform.GetChild(i)).ToList();
        // One child per item, so a missing or doubled cell shows up before the drawing is looked
        // at.
        Assert.Equal(BubbleArtSheet.Items().Count, cells.Count);
        var draws = host.Renderer.LastCommands;
        foreach (var cell in cells)
        {
            // The picture, not only the caption under it.
            Assert.True(draws.Any(d => d.Source is Component c && c is not TextRenderer && c.Transform.IsChildOf(cell)), cell.GameObject.Name + " draws no picture");
            var at = cell.Position;
            // Tests a point 0.6 units below the cell's position against the camera's vertical
            // extent, which reaches OrthographicSize above and below 0.
            Assert.InRange(at.y - 0.6f, -camera.OrthographicSize, camera.OrthographicSize);
        }
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
    }

    [Theory]
    [InlineData("BoardDemo")]
    [InlineData("SolveDemo")]
    public void ABoardDemo_LoadsItsBoard_AndDrawsItsBubbles(string name)
    {
        using var log = new CaptureLogSink();
        using var host = Open(name);
        // The board can be found before it is filled, so the wait is for more than 100 bubbles and
        // not just for the object.
        host.RunUntil(() => EngineObject.FindObjectOfType<Tavik.Board>() is { } b && b.m_bubbles.Count > 100, 900, "the demo's board");
        host.StepSeconds(3);
        var board = EngineObject.FindObjectOfType<Tavik.Board>()!;
        // Counts bubbles, not commands: one with several sprites counts once, and one without a
        // view does not count.
        int drawn = board.m_bubbles.Count(b => b.bubbleView != null &&
            host.Renderer.LastCommands.Any(d => d.Source is SpriteRenderer r && r.Transform.IsChildOf(b.bubbleView!.transform)));
        Assert.True(drawn > 40, $"only {drawn} bubbles are drawn");
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
    }

    /// <summary>Opens the scene as the program does, in a new headless host at the window's shape; after a few
    /// frames the active scene is the one asked for (or the one it hands over to).</summary>
    private static HeadlessHost Open(string name, string? choice = null, string? loads = null, bool autoplay = false)
    {
        // Set before the scene is built, so that its board starts from 11 cells in a row whatever
        // an earlier test left in this static setting.
        BoardRowWidth.SetCellNumberInRow(11);
        var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        // As the program sets it from its option before it opens the scene.
        Tavik.App.s_autoplay = autoplay;
        var scene = WatchableScenes.Lookup(WatchableScenes.Find(s_programAssemblies), name);
        Assert.NotNull(scene);
        // Open is called only after the check has accepted the choice, the same order in which a
        // written scene name is handled.
        Assert.Null(WatchableScenes.Problem(scene!, choice));
        WatchableScenes.Open(scene!, choice);
        host.Step(5);
        Assert.Equal(loads ?? name, SceneManager.GetActiveScene().Name);
        // The caller owns the host and disposes it; the scene runs only as long as the host does.
        return host;
    }
}
