/*
 * Builds a five-page PageScrollRect in a small UI world and drives it with simulated pointer
 * drags, then checks which page becomes current and whether the content springs to it. The
 * constructor runs anew for each test, so page, content position and recorded changes start fresh.
 * Tests pick a start page at once with SetCurrentPage, let two frames pass, then call Drag, whose
 * speed and rest at the end decide between a swipe and a plain nearest-page release.
 */
using Tavik.Engine;
using TvkGame;

namespace Tavik.Tests.App;

public class PageScrollRectTests : IDisposable
{
    private const float kPage = 800f;
    private readonly RewardWorld m_world = new();
    private readonly PageScrollRect m_view;
    private readonly List<PageViewItem> m_pages = new();
    /// <summary>
    /// Page indices in the order the view reported them; -1 stands for no page.
    /// </summary>
    private readonly List<int> m_changes = new();

    public PageScrollRectTests()
    {
        var viewGo = UIObjects.Create("PageView", m_world.Root);
        var viewport = (RectTransform)viewGo.Transform;
        viewport.Place(new Vector2(0.5f, 0.5f), new Vector2(kPage, 600), Vector2.zero);
        viewGo.AddComponent<Image>().Color = new Color(0, 0, 0, 0.2f);
        var contentGo = UIObjects.Create("Content", viewport);
        var content = (RectTransform)contentGo.Transform;
        // Anchored and pivoted at the left edge, the content shows page 0 at x = 0 and moves to
        // negative x for later pages.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(kPage, 600);
        content.AnchoredPosition = Vector2.zero;
        contentGo.AddComponent<HorizontalPageLayoutGroup>();
        for (int i = 0; i < 5; i++)
        {
            // Made 100 units wide on purpose: the first test expects the layout to stretch it to
            // the 800 of the view.
            var page = UIObjects.Create("Page" + i, content);
            ((RectTransform)page.Transform).SizeDelta = new Vector2(100, 100);
            page.AddComponent<Image>().Color = new Color(i / 5f, 0.5f, 1, 1);
            m_pages.Add(page.AddComponent<PageViewItem>());
        }
        // Not a page: the layout puts it away.
        UIObjects.Create("Stray", content).AddComponent<Image>();
        m_view = viewGo.AddComponent<PageScrollRect>();
        m_view.m_content = content;
        m_view.m_viewport = viewport;
        m_view.m_onCurrentPageViewItemChangedEvent += p => m_changes.Add(p != null ? p.m_pageIndex : -1);
        // Layout and page list are ready only after some frames; the tests rely on both from their
        // first line.
        m_world.Host.Step(3);
    }

    public void Dispose() => m_world.Dispose();

    private int Current => m_view.m_currentPageViewItem!.m_pageIndex;

    /// <summary>Screen pixels per viewport unit.</summary>
    private float ScreenPerUnit()
    {
        // Measured over 100 units and divided back, so drags given in viewport units stay right
        // whatever the camera's scale.
        var cam = m_world.Camera;
        var a = cam.WorldToScreenPoint(m_view.Transform.TransformPoint(Vector3.zero));
        var b = cam.WorldToScreenPoint(m_view.Transform.TransformPoint(new Vector3(100, 0, 0)));
        return (b.x - a.x) / 100f;
    }

    /// <summary>Presses in the middle of the view, moves by the given viewport units in equal steps, one per
    /// frame, then (optionally) rests and releases.</summary>
    private void Drag(Vector2 units, int frames, int restFrames = 0)
    {
        var host = m_world.Host;
        var from = host.ScreenCentreOf(m_view.GameObject);
        var to = from + units * ScreenPerUnit();
        host.PointerDown(from);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            // With 4 frames the pointer stands at 1/4, 2/4, 3/4 and 4/4 of the way, so fewer
            // frames mean a faster drag.
            host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        for (int i = 0; i < restFrames; i++)
        {
            // The pointer shifts by a hundredth of a pixel every other frame, so moves go on
            // arriving while the speed is next to nothing.
            host.PointerMove(to + new Vector2(0.01f * (i % 2), 0));
            host.Step();
        }
        host.PointerUp(to);
        host.Step();
    }

    private float CentreOffset() => m_view.CalculateCurrentPageOffset().magnitude;

    [Fact]
    public void PagesAreAsLargeAsTheView_AndOnlyPagesTakePart()
    {
        Assert.Equal(5, m_view.m_pageViewItemList.Count);
        Assert.All(m_pages, p => Assert.Equal(kPage, ((RectTransform)p.Transform).Rect.width, 1));
        Assert.Equal(5 * kPage, m_view.m_content!.Rect.width, 1);
        Assert.False(m_view.m_content.Find("Stray")!.GameObject.ActiveSelf);
        Assert.Equal(0, Current);
    }

    [Theory]
    // start page -> page after a quick swipe to the left
    [InlineData(1, 2)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    public void AQuickSwipeLeftTurnsOnePageFromWhereTheDragBegan(int start, int expected)
    {
        // Page 4 is the last of the five, so the swipe from it has nowhere to go and the page
        // stays.
        m_view.SetCurrentPage(start, true);
        m_world.Host.Step(2);
        // A fifth of a page in 4 frames: the nearest page is still the start page.
        Drag(new Vector2(-kPage * 0.2f, 0), 4);
        Assert.Equal(expected, Current);
        m_world.Host.StepSeconds(1.5);
        Assert.True(CentreOffset() < 1f, "the content springs to the page: " + CentreOffset());
    }

    [Fact]
    public void ASlowDragEndsOnTheNearestPage()
    {
        m_view.SetCurrentPage(1, true);
        m_world.Host.Step(2);
        // Drops the change reported for the jump to page 1, leaving those of the drag.
        m_changes.Clear();
        // 2.2 pages to the left, then held still: no swipe, page 3 is nearest.
        Drag(new Vector2(-kPage * 2.2f, 0), 40, restFrames: 10);
        // 1 + 2.2 = 3.2, nearest to 3. The move runs at 44 units a frame, about as fast as the
        // quick swipe's 40; the rest before the release is what makes it no swipe.
        Assert.Equal(3, Current);
        Assert.Equal(new[] { 2, 3 }, m_changes);
        m_world.Host.StepSeconds(1.5);
        Assert.True(CentreOffset() < 1f);
    }

    [Fact]
    public void AVerticalSwipeNeverTurnsAPage()
    {
        m_view.SetCurrentPage(2, true);
        m_world.Host.Step(2);
        // 120 units to the left against 400 vertically: the sideways part alone must not count as
        // a swipe.
        Drag(new Vector2(-kPage * 0.15f, 400f), 4);
        Assert.Equal(2, Current);
    }

    [Fact]
    public void ASingleDragEventGivesNoSwipe()
    {
        m_view.SetCurrentPage(2, true);
        m_world.Host.Step(2);
        // 240 units in one move is fast, but a single move gives no swipe, and 0.3 of a page
        // leaves page 2 the nearest.
        Drag(new Vector2(-kPage * 0.3f, 0), 1);
        Assert.Equal(2, Current);
    }

    [Fact]
    public void TheClampedViewDoesNotSpringToThePage()
    {
        m_view.m_movementType = CustomScrollRect.MovementType.Clamped;
        // 320 of 800 units is under half a page, so page 0 stays current while the content rests
        // visibly off it.
        Drag(new Vector2(-kPage * 0.4f, 0), 30, restFrames: 10);
        Assert.Equal(0, Current);
        var rest = m_view.m_content!.AnchoredPosition;
        m_world.Host.StepSeconds(1);
        Assert.Equal(rest, m_view.m_content.AnchoredPosition);
        Assert.True(CentreOffset() > 100f);
    }
}
