/*
 * Checks how ScrollRect limits, drags, glides and passes on clicks, using pointer input that
 * HeadlessHost feeds in frame by frame. MakeView builds the same scene for each test on a 1080 by
 * 1920 screen: content 7680 px tall in a 1920 px view, which leaves 5760 px to scroll unless a
 * test asks for another height. The normalized position is 0 with the content's bottom at the
 * view's bottom and 1 with the tops aligned. Moving the pointer down therefore gives negative
 * offsets and a rising position.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class ScrollRectTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    public void Dispose() => m_host.Dispose();

    /// <summary>An overlay canvas (world units are pixels) with a full-screen viewport and content 4 screens tall.</summary>
    private static ScrollRect MakeView(float contentHeight = 1920f * 4, float contentScale = 1f)
    {
        var canvas = UIObjects.CreateCanvas("c");
        var viewport = UIObjects.Create("Viewport", canvas.Transform);
        ((RectTransform)viewport.Transform).Stretch();
        viewport.AddComponent<Image>().Color = Color.clear;
        var content = UIObjects.Create("Content", viewport.Transform);
        var crt = (RectTransform)content.Transform;
        // The size is divided by the scale that LocalScale multiplies back in. At scale 100 the
        // rect is 10.8 by 76.8 units yet still covers 1080 by 7680 px, so tests can expect the
        // same pixels at either scale.
        crt.Place(new Vector2(0.5f, 0f), new Vector2(1080f / contentScale, contentHeight / contentScale), Vector2.zero, new Vector2(0.5f, 0f));
        crt.LocalScale = new Vector3(contentScale, contentScale, 1);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = crt;
        return scroll;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(100f)]
    public void TheNormalizedPosition_RunsFromTheContentsBottomToItsTop_AtAnyContentScale(float scale)
    {
        var scroll = MakeView(contentScale: scale);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1f;
        var bounds = scroll.ContentBounds();
        Assert.Equal(scroll.ViewRect.Rect.yMax, bounds.yMax, 1);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        // Half of the 5760 px range is 2880, or 1920 times 1.5. It is negative because the content
        // has moved down past the view's bottom edge.
        Assert.Equal(-1920f * 1.5f, scroll.ContentBounds().yMin - scroll.ViewRect.Rect.yMin, 1);
        // Out-of-range values are held to the ends.
        scroll.VerticalNormalizedPosition = 3f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentNoTallerThanTheView_StaysAtZero()
    {
        var scroll = MakeView(contentHeight: 1920f);
        scroll.VerticalNormalizedPosition = 1f;
        // With equal heights the range is zero, so a plain offset divided by range would not give
        // a usable number; the result has to be exactly 0.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        scroll.Move(new Vector2(0, -500));
        Assert.Equal(scroll.ViewRect.Rect.yMin, scroll.ContentBounds().yMin, 2);
    }

    [Fact]
    public void Dragging_MovesTheContentWithThePointer_AndNeverPastItsEdges()
    {
        var scroll = MakeView();
        // Drag down by 600 px: the content follows and shows more of what lies above (it started at the bottom).
        m_host.Drag(new Vector2(540, 1000), new Vector2(540, 400), frames: 10, release: false);
        Assert.True(scroll.IsDragging);
        Assert.Equal(-600f, scroll.ContentBounds().yMin - scroll.ViewRect.Rect.yMin, 1);
        m_host.PointerUp(new Vector2(540, 400));
        m_host.Step();
        Assert.False(scroll.IsDragging);

        // Dragging up far beyond the bottom edge stops at the edge.
        m_host.Drag(new Vector2(540, 10), new Vector2(540, 1800), frames: 5);
        // Leaves time for any glide to end; the velocity must then be exactly zero, not just
        // small.
        m_host.Step(60);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(Vector2.zero, scroll.Velocity);
        // And down beyond the top edge, many times over, stops at the top.
        for (int i = 0; i < 6; i++) m_host.Drag(new Vector2(540, 1900), new Vector2(540, 10), frames: 3);
        m_host.Step(120);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AFlick_GlidesOnAfterTheRelease_AndSlowsDownToAStop()
    {
        var scroll = MakeView();
        // Released while moving, at 150 px a frame, which leaves a downward velocity; downward
        // motion raises the normalized position.
        m_host.Drag(new Vector2(540, 900), new Vector2(540, 300), frames: 4);
        float atRelease = scroll.VerticalNormalizedPosition;
        Assert.True(scroll.Velocity.y < 0f);
        m_host.Step(5);
        float gliding = scroll.VerticalNormalizedPosition;
        Assert.True(gliding > atRelease);
        // Long enough for the glide to die out completely. The comparison without tolerance
        // further down fails if any motion is left.
        m_host.Step(600);
        Assert.Equal(Vector2.zero, scroll.Velocity);
        float stopped = scroll.VerticalNormalizedPosition;
        m_host.Step(10);
        Assert.Equal(stopped, scroll.VerticalNormalizedPosition);
        Assert.InRange(stopped, gliding, 1f);
    }

    [Fact]
    public void AClickWithoutMovement_DoesNotScroll_AndReachesTheButtonInside()
    {
        var scroll = MakeView();
        int clicks = 0;
        var go = UIObjects.Create("Button", scroll.Content!);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(0, 500));
        go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        m_host.Tap(go);
        Assert.Equal(1, clicks);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        // A drag that starts on the button scrolls and does not click it.
        var at = m_host.ScreenCentreOf(go);
        // The content follows the pointer, so the button is still under it at the release. The
        // click must be held back because of the drag, not because the pointer missed the button.
        m_host.Drag(at, at - new Vector2(0, 400), frames: 5);
        Assert.Equal(1, clicks);
        Assert.True(scroll.VerticalNormalizedPosition > 0f);
    }
}
