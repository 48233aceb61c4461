/*
 * Checks small UI components by what they produce: draw commands, transform scales, pixel
 * rectangles and panel states. A widget test builds its objects on a fresh HeadlessHost, lets the
 * component run by stepping frames where it needs them, and then reads the result. The booster
 * theory at the end needs no host, because the mapping from a bubble to its in-game booster works
 * on a BubbleDef alone.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class UiWidgetTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    [Fact]
    public void GradientImage_ReplacesVertexColoursBottomToTop()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var go = UIObjects.Create("g", canvas.Transform);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.zero);
        // Grey differs from both gradient colours, so multiplying instead of replacing would show:
        // a red of 255 times 0.5 would come out near 128.
        go.AddComponent<Image>().Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var grad = go.AddComponent<UIGradientImage>();
        grad.topColor = new Color32(255, 0, 0, 255);
        grad.bottomColor = new Color32(0, 0, 255, 255);
        m_host.Step();
        // Single demands exactly one quad in the frame, so the canvas may hold nothing else that
        // draws one.
        var q = m_host.Renderer.LastCommands.Single(c => c.Kind == DrawKind.Quad);
        Assert.True(q.VertexColors);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)q.C0); // bottom-left
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)q.C1); // top-left
        // The corners run clockwise from the bottom left, so this one is the top right and the
        // next the bottom right.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)q.C2);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)q.C3);
        // With the gradient switched off the image has to return to a quad without vertex colours.
        grad.Enabled = false;
        m_host.Step();
        Assert.False(m_host.Renderer.LastCommands.Single(c => c.Kind == DrawKind.Quad).VertexColors);
    }

    [Fact]
    public void MatchTransformScale_FollowsTheRectangleSize()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var go = UIObjects.Create("m", canvas.Transform);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(30, 40), Vector2.zero);
        var target = new GameObject("t").Transform;
        var m = go.AddComponent<MatchTransformScale>();
        m.m_targetTransform = target;
        // The target was assigned after the component was added. Switching it off and on makes it
        // match the target at once, before any frame is stepped.
        m.Enabled = false;
        m.Enabled = true;
        Assert.Equal(new Vector3(30, 40, 1), target.LocalScale);
        rt.SizeDelta = new Vector2(50, 60);
        // A later size change is picked up by a step. Only x and y follow the rectangle; z stays
        // 1.
        m_host.Step();
        Assert.Equal(new Vector3(50, 60, 1), target.LocalScale);
    }

    [Fact]
    public void NativeUIFrame_IsTheSpaceBetweenTheTwoRectanglesLessPaddings()
    {
        var canvas = UIObjects.CreateCanvas("c"); // overlay: world units are pixels
        var frame = UIObjects.Create("frame", canvas.Transform);
        ((RectTransform)frame.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(600, 1000), Vector2.zero);
        var top = UIObjects.Create("top", canvas.Transform);
        ((RectTransform)top.Transform).Place(new Vector2(0.5f, 1f), new Vector2(1080, 200), Vector2.zero, new Vector2(0.5f, 1f));
        var bottom = UIObjects.Create("bottom", canvas.Transform);
        ((RectTransform)bottom.Transform).Place(new Vector2(0.5f, 0f), new Vector2(1080, 300), Vector2.zero, new Vector2(0.5f, 0f));
        var f = frame.AddComponent<NativeUIFrame>();
        // Without bounding rectangles the frame's own area is returned. Centred on 1080 x 1920 it
        // starts at x = 540 - 300 = 240 and y = 960 - 500 = 460.
        Assert.Equal(new RectInt(240, 460, 600, 1000), f.GetScreenRect());
        // Once both rectangles are set they decide the vertical extent: 1710 - 320 = 1390. The x
        // and the width remain the frame's own.
        f.m_topRect = (RectTransform)top.Transform;
        f.m_bottomRect = (RectTransform)bottom.Transform;
        f.m_topPadding = 10;
        f.m_bottomPadding = 20;
        // Between y = 300 + 20 and y = 1920 − 200 − 10.
        Assert.Equal(new RectInt(240, 320, 600, 1390), f.GetScreenRect());
    }

    [Fact]
    public void PlayablePanel_ShowsThenCompletes_HideDeactivates()
    {
        var go = new GameObject("p");
        var player = go.AddComponent<TimelinePlayer>();
        var panel = go.AddComponent<UIPlayablePanel>();
        panel.m_openPlayableAsset = new TimelineAsset { Duration = 0.1 };
        panel.m_closePlayableAsset = new TimelineAsset { Duration = 0.1 };
        panel.Show();
        // The state is Open as soon as Show returns, while the end of the animation is awaited
        // separately.
        Assert.Equal(UIPlayablePanel.State.Open, panel.m_state);
        m_host.RunUntil(() => panel.m_isAnimationCompleted, 60, "shown");
        panel.Hide();
        m_host.RunUntil(() => !go.ActiveSelf, 60, "hidden");
        Assert.True(panel.m_isAnimationCompleted);
    }
}

public class InGameBoosterKindTests
{
    /// <summary>
    /// The pairs cannot be matched by name: BigBomb gives the booster Bomb, while the bubble called
    /// Bomb gives None, and Lightning and FireBall are spelled differently on the two sides.
    /// </summary>
    [Theory]
    [InlineData(BubblePrefab.Type.Lightning, BubbleGameInGameBooster.Type.Lighting)]
    [InlineData(BubblePrefab.Type.FireBall, BubbleGameInGameBooster.Type.Fireball)]
    [InlineData(BubblePrefab.Type.Rainbow, BubbleGameInGameBooster.Type.Rainbow)]
    [InlineData(BubblePrefab.Type.BigBomb, BubbleGameInGameBooster.Type.Bomb)]
    [InlineData(BubblePrefab.Type.Bomb, BubbleGameInGameBooster.Type.None)]
    [InlineData(BubblePrefab.Type.Color, BubbleGameInGameBooster.Type.None)]
    public void SpecialBubble_MapsToItsInGameBooster(BubblePrefab.Type kind, BubbleGameInGameBooster.Type expected)
    {
        Assert.Equal(expected, BubbleGameInGameBooster.GetTypeFromBubbleDef(new BubbleDef { prefabType = kind }));
    }
}
