/*
 * Runs the board demo scene in a headless host and compares what it draws with the board model,
 * then checks the painted bubble discs pixel by pixel. Each scene test goes through Start, which
 * registers and loads the scene and pumps the host until the level is ready; from there the test
 * advances time itself and reads the board, the scroller or the last frame's draw commands. The
 * row width is static state shared with other tests, so it is set before the host is built and
 * again on disposal. The art tests need no scene.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BoardDemoSceneTests : IDisposable
{
    private readonly HeadlessHost m_host;
    private readonly CaptureLogSink m_log = new();

    public BoardDemoSceneTests()
    {
        Reset();
        m_host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
    }

    /// <summary>
    /// The cell count belongs to no instance, so a value left by one test would reach the next.
    /// Running this both before and after a test makes it start from 11 cells and leave 11 behind.
    /// </summary>
    private static void Reset()
    {
        BoardRowWidth.SetCellNumberInRow(11);
    }

    /// <summary>
    /// The host goes first, so the log sink still exists while the host shuts down.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        m_log.Dispose();
        Reset();
    }

    /// <summary>
    /// Waits twice because loading is asynchronous: first for the demo object to exist, then for
    /// its level to be loaded. Reading the board between the two could find it missing or half
    /// filled.
    /// </summary>
    private BoardDemo Start()
    {
        SceneManager.Register(BoardDemoScene.kSceneName, BoardDemoScene.Build);
        SceneManager.LoadSceneAsync(BoardDemoScene.kSceneName, LoadSceneMode.Single);
        m_host.RunUntil(() => EngineObject.FindObjectOfType<BoardDemo>() != null, 5, "demo scene built");
        var demo = EngineObject.FindObjectOfType<BoardDemo>()!;
        m_host.RunUntil(() => demo.m_isLoaded, 30, "demo level loaded");
        return demo;
    }

    /// <summary>
    /// Keeps the sprite draws whose renderer sits under the view's transform. The commands are
    /// those of the last frame, so step the host after any change before calling this.
    /// </summary>
    private static List<DrawCommand> BubbleDraws(HeadlessHost host, BubbleView view) =>
        host.Renderer.LastCommands.Where(c => c.Source is SpriteRenderer r && r.Transform.IsChildOf(view.transform)).ToList();

    [Fact]
    public void TheDemo_DrawsTheShippedLevel_OnTheHexGrid_ScrolledToItsLowestRow()
    {
        var demo = Start();
        var game = demo.GetComponent<BoardHostGame>()!;
        var board = game.m_board!;
        var scroller = game.m_boardManager.m_boardScroller;
        // The level file is read a second time here, apart from the running scene, to give an
        // expected bubble count that does not come from the board itself.
        var level = BoardDemoScene.LoadLevelFile(BoardDemoScene.kDefaultLevelPath);
        Assert.Equal(level.bubbles.Length, board.m_bubbles.Count);
        Assert.True(board.m_topRowY - board.m_bottomRowY > 15, "the demo level should be taller than the window");

        // First the roof row under the top bar, then the scroll down to the lowest row.
        Assert.InRange(MathF.Abs(board.OffsetPointToWorldPosition(new Vector2Int(0, board.m_topRowY)).y - scroller.m_topRowTargetPositionY), 0f, board.m_rowHeight / 2f);
        m_host.RunUntil(() => game.IsGameStarted && !scroller.m_focusingTarget && m_host.Runtime.Time.Time > demo.m_scrollDelay + 0.1f, 200, "scroll finished");
        Assert.InRange(MathF.Abs(scroller.GetBoardBottomPosition() - scroller.m_bottomRowTargetPositionY), 0f, 0.001f);
        // The wait may end on the frame in which the scroll settles; one more step gives draw
        // commands made with the final position.
        m_host.Step();

        var sprites = BubbleResource.Instance;
        foreach (var bubble in board.m_bubbles)
        {
            var view = (ColorBubbleView)bubble.bubbleView!;
            var draws = BubbleDraws(m_host, view);
            var disc = Assert.Single(draws, d => d.Source == view.m_baseRenderer);
            Assert.Equal(DrawKind.Quad, disc.Kind);
            Assert.Same(sprites.GetColorSprite(bubble.def.color)!.Texture, disc.Texture);
            // P0 and P2 are opposite corners, so their midpoint is the centre: (2, 3) and (3, 4)
            // give (2.5, 3.5). The signed differences checked below must both be +1, which also
            // rules out a flipped quad.
            var centre = (disc.P0 + disc.P2) * 0.5f;
            var cell = board.OffsetPointToWorldPosition(bubble.pos);
            Assert.InRange((centre - new Vector2(cell.x, cell.y)).magnitude, 0f, 0.01f);
            Assert.Equal(1f, (disc.P2 - disc.P0).x, 3);
            Assert.Equal(1f, (disc.P2 - disc.P0).y, 3);
            // A bubble with extra pigment has one more sprite under its view, so two draws are
            // expected instead of one.
            Assert.Equal(bubble.def.extraPigment != 0 ? 2 : 1, draws.Count);
        }
        // Neighbours of a row touch: one unit apart; rows are 0.866 apart, odd rows half a cell over.
        var a = board.OffsetPointToWorldPosition(new Vector2Int(0, board.m_bottomRowY));
        var b = board.OffsetPointToWorldPosition(new Vector2Int(1, board.m_bottomRowY));
        var up = board.OffsetPointToWorldPosition(new Vector2Int(0, board.m_bottomRowY + 1));
        Assert.Equal(1f, b.x - a.x, 4);
        // Three touching discs of diameter 1 have their centres on an equilateral triangle, so the
        // row step is sqrt(3)/2: 0.5² + 0.866² = 1. The sideways step is compared by size alone,
        // since its sign depends on whether the lowest row is odd or even.
        Assert.Equal(0.8660254f, up.y - a.y, 4);
        Assert.Equal(0.5f, MathF.Abs(up.x - a.x), 4);
        Assert.DoesNotContain(m_log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void TheDemo_SendsShockWaves_AndTheBoardSpringsBack()
    {
        var demo = Start();
        // Three seconds must outlast the time stepped after the first wave, 0.15 + 2.5 = 2.65 s.
        // With a shorter interval a second wave would push the bubbles again before they are
        // checked at rest.
        demo.m_shockInterval = 3f;
        var board = demo.GetComponent<BoardHostGame>()!.m_board!;
        m_host.RunUntil(() => demo.m_shockCount == 1, 400, "first shock wave");
        m_host.StepSeconds(0.15);
        // Distance between where the bubble is shown and its resting place in the model; the shock
        // moves the view and leaves boardPosition as the reference.
        float Away(OnBoardBubble x) => (x.bubbleView!.transform.LocalPosition - x.boardPosition).magnitude;
        Assert.Contains(board.m_bubbles, x => Away(x) > 0.02f);
        m_host.StepSeconds(2.5);
        Assert.Equal(1, demo.m_shockCount);
        Assert.All(board.m_bubbles, x => Assert.InRange(Away(x), 0f, 0.005f));
        Assert.All(board.m_bubbles, x => Assert.True(x.bubbleSpring!.m_isSleep));
    }
}

public class BubbleArtTests
{
    [Fact]
    public void APanelsBubblePicture_PaintedOffTheGameThread_IsTheBoardsDisc()
    {
        using var host = new HeadlessHost();
        var colour = BubbleResource.kSkinColors[2];
        var sprite = PanelArt.Bubble(colour, 64);
        var texture = sprite.Texture!;
        Assert.Equal((64, 64), (texture.Width, texture.Height));
        // Asking again with the same colour and size must return the very same sprite, not an
        // equal copy.
        Assert.Same(sprite, PanelArt.Bubble(colour, 64));
        // Waited for, if the worker is still painting, where the pixels are first asked for.
        Assert.Equal(BubbleDiscPainter.PaintDisc(colour, 64), texture.Pixels);
        Assert.True(texture.IsPainted);
    }

    [Fact]
    public void EachColour_IsAShadedDisc_LitFromTheUpperLeft_WithADarkerRim()
    {
        const int n = BubbleResource.kBubbleTextureSize;
        // Holds one sampled pixel per colour, taken below the centre, away from the highlight at
        // the upper left.
        var means = new List<(float r, float g, float b)>();
        foreach (var colour in BubbleResource.kSkinColors)
        {
            var px = BubbleDiscPainter.PaintDisc(colour, n);
            // Pixels lie row by row with row 0 at the bottom, so a larger y is higher in the
            // picture. Returning Color turns the byte channels into 0..1, which is why alpha is
            // compared with 1 here but with 10 and 245 on the raw pixels.
            Color At(int x, int y) => px[y * n + x];
            float Light(Color c) => c.r + c.g + c.b;
            Assert.Equal(0f, At(0, 0).a);                       // outside the disc
            Assert.Equal(0f, At(n - 1, n - 1).a);
            Assert.Equal(1f, At(n / 2, n / 2).a, 3);            // inside, opaque
            Assert.True(px.Count(p => p.a > 10 && p.a < 245) > n, "the edge is not smooth"); // a soft edge
            // Lighter at the upper left (rows go up), darker towards the rim at the lower right.
            Assert.True(Light(At(n * 3 / 10, n * 7 / 10)) > Light(At(n / 2, n / 2)));
            Assert.True(Light(At(n / 2, n / 2)) > Light(At(n * 8 / 10, n * 2 / 10)));
            Assert.True(Light(At(n / 2, n / 2)) > Light(At(n / 2, 3)) + 0.3f);
            var c = At(n / 2, n / 3);
            means.Add((c.r, c.g, c.b));
        }
        // Nine colours, all far apart.
        for (int i = 0; i < means.Count; i++)
            for (int j = i + 1; j < means.Count; j++)
            {
                var (a, b) = (means[i], means[j]);
                // Sum of the channel differences, from 0 to 3. Samples (0.9, 0.2, 0.2) and (0.8,
                // 0.2, 0.3) differ by 0.2 and would fail.
                float d = MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
                Assert.True(d > 0.25f, $"colours {i + 1} and {j + 1} are too close");
            }
    }
}
