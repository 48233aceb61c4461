using Tavik.Engine;

namespace Tavik.Tests.App;

/// <summary>The scenes the program opens alone with its scene option, opened here the way it opens them (found by
/// their mark, then loaded as the only scene) in a headless host at the window's shape.</summary>
public class WatchableSceneTests
{
    private static readonly System.Reflection.Assembly[] s_programAssemblies = { typeof(Tavik.App).Assembly, typeof(BoardDemoScene).Assembly };

    [Fact]
    public void TheProgram_FindsTheArtSheetAndTheBoardDemos_ByName_InAnyCase()
    {
        using var log = new CaptureLogSink();
        var scenes = WatchableScenes.Find(s_programAssemblies);
        Assert.Equal(new[] { "BoardDemo", "BubbleArtSheet", "SolveDemo" }, scenes.Select(s => s.Name));
        Assert.All(scenes, s => Assert.False(string.IsNullOrWhiteSpace(s.About)));
        Assert.Same(scenes[1], WatchableScenes.Lookup(scenes, "bubbleartsheet"));
        Assert.Null(WatchableScenes.Lookup(scenes, "Bubble"));
        var listing = WatchableScenes.Describe(scenes).Split('\n');
        Assert.Equal(3, listing.Length);
        Assert.StartsWith("  BoardDemo ", listing[0]);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [WatchableScene("Probe", "a scene of the right shape")]
    private static void ProbeScene(Scene scene) => new GameObject("Probe");

    [WatchableScene("probe", "the same name again, in other letters")]
    private static void ProbeAgain(Scene scene) { }

    [WatchableScene("Crooked", "no scene parameter")]
    private static void Crooked() { }

    [Fact]
    public void AMisshapenMark_OrANameTakenTwice_IsLoggedAndLeftOut()
    {
        using var log = new CaptureLogSink();
        var scenes = WatchableScenes.Find(new[] { typeof(WatchableSceneTests).Assembly });
        var probe = Assert.Single(scenes);
        Assert.Equal("Probe", probe.Name);
        Assert.True(log.Contains("Crooked is marked but is not a static void Build(Scene)", LogLevel.Error));
        Assert.True(log.Contains("the name probe is taken twice", LogLevel.Error));

        using var host = new HeadlessHost();
        WatchableScenes.Open(probe);
        host.Step(3);
        Assert.Equal("Probe", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Probe"));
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
        Assert.Equal(BubbleArtSheet.Items().Count, cells.Count);
        var draws = host.Renderer.LastCommands;
        foreach (var cell in cells)
        {
            // The picture, not only the caption under it.
            Assert.True(draws.Any(d => d.Source is Component c && c is not TextRenderer && c.Transform.IsChildOf(cell)), cell.GameObject.Name + " draws no picture");
            var at = cell.Position;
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
        host.RunUntil(() => EngineObject.FindObjectOfType<Tavik.Board>() is { } b && b.m_bubbles.Count > 100, 900, "the demo's board");
        host.StepSeconds(3);
        var board = EngineObject.FindObjectOfType<Tavik.Board>()!;
        int drawn = board.m_bubbles.Count(b => b.bubbleView != null &&
            host.Renderer.LastCommands.Any(d => d.Source is SpriteRenderer r && r.Transform.IsChildOf(b.bubbleView!.transform)));
        Assert.True(drawn > 40, $"only {drawn} bubbles are drawn");
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Exception));
    }

    private static HeadlessHost Open(string name)
    {
        BoardRowWidth.SetCellNumberInRow(11);
        var host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        var scene = WatchableScenes.Lookup(WatchableScenes.Find(s_programAssemblies), name);
        Assert.NotNull(scene);
        WatchableScenes.Open(scene!);
        host.Step(5);
        Assert.Equal(name, SceneManager.GetActiveScene().Name);
        return host;
    }
}
