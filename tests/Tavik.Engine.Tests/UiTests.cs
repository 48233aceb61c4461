/*
 * Drives the engine's UI on a headless host and checks rectangle layout, click routing, queued
 * pointer presses, canvas groups, dragging, text wrapping and nested canvases. Each test builds
 * its own canvas, advances the host frame by frame, then reads the recorded clicks, the input
 * state or the renderer's last draw commands. Pointer tests feed the host's helpers, the scripted
 * tap, or the raw device state, and a change becomes visible to game code in a stepped frame.
 * xUnit makes a new class instance for each test case, so a host is not shared between cases and
 * is disposed after each one.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class UiTests : IDisposable
{
    /// <summary>
    /// The expected pixel values are worked out from this 1080 × 1920 screen: its centre is (540,
    /// 960), and changing the size means recomputing them.
    /// </summary>
    private readonly HeadlessHost m_host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The cast throws for an object whose transform is not a RectTransform, so it is meant for
    /// objects made through UIObjects.
    /// </summary>
    private static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    [Fact]
    public void RectTransform_AnchorsPivotAndOffsets_PlaceTheRectangle()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var a = UIObjects.Create("a", canvas.Transform);
        var rt = Rt(a);
        // Both anchors sit on the parent's top edge and span its full width, so SizeDelta.x is
        // added to 1080 while SizeDelta.y is the whole height: 1080 − 40 = 1040 wide and 0 + 200 =
        // 200 high.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-40, 200);
        // The pivot is the middle of the top edge, so the top lies at 1920 − 10 = 1910, the bottom
        // at 1710, and the left edge at 540 − 520 = 20.
        rt.AnchoredPosition = new Vector2(0, -10);
        Assert.Equal(new Vector2(1040, 200), rt.Size);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Overlay canvas: world units are pixels, origin bottom-left.
        Assert.Equal(20f, corners[0].x, 3);
        Assert.Equal(1910f, corners[1].y, 3);
        Assert.Equal(1710f, corners[0].y, 3);
        // Writes back the old y so that the left edge alone moves. The right edge stays at 1060,
        // which makes the width 1060 − 10 = 1050.
        rt.OffsetMin = new Vector2(10, rt.OffsetMin.y);
        Assert.Equal(1050f, rt.Size.x, 3); // the left edge moved out from 20 to 10
        rt.Stretch();
        Assert.Equal(new Vector2(1080, 1920), rt.Size);
    }

    [Fact]
    public void CameraCanvas_MapsCanvasUnitsToTheCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The orthographic size is half the view's height, so the 1920 px of screen height cover
        // 10 world units and the half width is 5 × 1080 / 1920 = 2.8125.
        cam.OrthographicSize = 5;
        var canvas = UIObjects.CreateCanvas("c", cam);
        var a = UIObjects.Create("a", canvas.Transform);
        // Anchor and pivot are both the top-right corner, so the square hangs inwards from it: 980
        // to 1080 px across and 1820 to 1920 px up. That is why x = 1075 hits and x = 900 misses
        // below.
        Rt(a).Place(new Vector2(1, 1), new Vector2(100, 100), Vector2.zero, new Vector2(1, 1));
        var corners = new Vector3[4];
        Rt(a).GetWorldCorners(corners);
        // The top-right corner of the screen is at (ortho × aspect, ortho) in world units.
        Assert.Equal(5f * 1080f / 1920f, corners[2].x, 3);
        Assert.Equal(5f, corners[2].y, 3);
        Assert.True(UISystem.RectangleContainsScreenPoint(Rt(a), new Vector2(1075, 1915), cam));
        Assert.False(UISystem.RectangleContainsScreenPoint(Rt(a), new Vector2(900, 1915), cam));
    }

    /// <summary>
    /// Builds a 300 × 120 button around the parent's centre, moved by pos. The listener captures
    /// the name, so a list shared by several buttons shows both which were clicked and in what
    /// order.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos, List<string> clicks)
    {
        var go = UIObjects.Create(name, parent);
        Rt(go).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 120), pos);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void Click_GoesToTheTopmostTarget_ByCanvasOrderThenHierarchy()
    {
        var clicks = new List<string>();
        var low = UIObjects.CreateCanvas("low", sortingOrder: 0);
        var high = UIObjects.CreateCanvas("high", sortingOrder: 10);
        MakeButton(low.Transform, "under", Vector2.zero, clicks);
        var over = MakeButton(high.Transform, "over", Vector2.zero, clicks);
        // At 400 above the centre this button spans 340 to 460, clear of the pair at the centre,
        // which spans −60 to 60.
        MakeButton(low.Transform, "aside", new Vector2(0, 400), clicks);
        m_host.Step();
        // "under" and "over" cover the same rectangle, so the canvas sorting order decides: 10
        // beats 0, and "under" gets no click at all.
        m_host.Tap(over.GameObject);
        m_host.Tap(GameObject.Find("aside")!);
        Assert.Equal(new[] { "over", "aside" }, clicks);

        // Later in the hierarchy of the same canvas wins.
        var later = MakeButton(low.Transform, "later", new Vector2(0, 400), clicks);
        m_host.Tap(later.GameObject);
        Assert.Equal("later", clicks[^1]);
    }

    [Fact]
    public void AScriptedTap_ClicksWhatIsOnTopAtItsPoint_OverWhateverTheDeviceReports()
    {
        var clicks = new List<string>();
        var low = UIObjects.CreateCanvas("low", sortingOrder: 0);
        var high = UIObjects.CreateCanvas("high", sortingOrder: 10);
        var under = MakeButton(low.Transform, "under", Vector2.zero, clicks);
        MakeButton(low.Transform, "aside", new Vector2(0, 400), clicks);
        m_host.Step();
        var input = m_host.Runtime.Input;
        // A window host rewrites the device's pointer before every frame: here it rests far away, released.
        void Frame()
        {
            input.Raw.MousePosition = new Vector2(5, 5);
            input.Raw.MouseButtons[0] = false;
            m_host.Step();
        }

        // The call queues the tap without raising anything yet: one frame shows the press and the
        // next the release, and IsTapping stays true until both have been shown.
        input.Tap(UISystem.ScreenCentreOf(under.GameObject));
        Assert.True(input.IsTapping);
        Frame();
        Assert.Empty(clicks); // down this frame, up the next
        Frame();
        Assert.Equal(new[] { "under" }, clicks);
        Assert.False(input.IsTapping);
        // A third frame shows that the finished tap is not replayed.
        Frame();
        Assert.Single(clicks);

        // Covered, the same point clicks the cover, as a finger's tap would.
        MakeButton(high.Transform, "cover", Vector2.zero, clicks);
        input.Tap(UISystem.ScreenCentreOf(under.GameObject));
        Frame();
        Frame();
        Assert.Equal(new[] { "under", "cover" }, clicks);
    }

    [Fact]
    public void AClickShorterThanAFrame_IsShownHeldForOneFrame_AtWhereItWentDown_AndClicks()
    {
        var clicks = new List<string>();
        var canvas = UIObjects.CreateCanvas("c");
        var button = MakeButton(canvas.Transform, "quick", Vector2.zero, clicks);
        m_host.Step();
        var input = m_host.Runtime.Input;
        var at = UISystem.ScreenCentreOf(button.GameObject);

        // Between two frames the button went down over the button and up again; the pointer has moved off.
        m_host.QuickClick(at, pointerAfter: new Vector2(3, 3));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(at, input.MousePosition);
        Assert.Empty(clicks);
        // The release gets a frame of its own, still at the press position. The click is raised
        // here, so it lands on the button although the device pointer has left it.
        m_host.Step();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(at, input.MousePosition);
        Assert.Equal(new[] { "quick" }, clicks);
        // With the queued changes used up, input falls back to what the device reports: nothing
        // held, pointer at (3, 3).
        m_host.Step();
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(new Vector2(3, 3), input.MousePosition);
        Assert.Single(clicks);

        // While the button is held, a press heard again is nothing new.
        input.Raw.MousePosition = at;
        input.Raw.MouseButtons[0] = true;
        m_host.Step();
        // The button already counts as held, so this press makes no new edge: held stays true and
        // down stays false.
        input.Raw.Press(0, at);
        m_host.Step();
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonDown(0));
    }

    /// <summary>Presses and releases that all came between two frames, shown one change per frame:
    /// (events, then per frame: held, down, up).</summary>
    public static TheoryData<string, string> QueuedPresses => new()
    {
        // press+release: a whole click
        { "DU", "+d- --u" },
        // press-release-press: the second press is not lost, and the button stays held
        { "DUD", "+d- --u +d- +--" },
        // two whole clicks in one frame: two clicks, one frame apart each change
        { "DUDU", "+d- --u +d- --u ---" },
        // a release with nothing held, then a click: the stray release is no change
        { "UDU", "+d- --u ---" },
    };

    [Theory]
    [MemberData(nameof(QueuedPresses))]
    public void PressesAndReleasesBetweenFrames_AreEachShown_OneChangePerFrame(string events, string frames)
    {
        var input = m_host.Runtime.Input;
        var at = new Vector2(40, 50);
        input.Raw.MousePosition = at;
        foreach (char e in events)
        {
            if (e == 'D') input.Raw.Press(0, at);
            else input.Raw.Release(0, at);
        }
        // The device's state is what the last event left.
        input.Raw.MouseButtons[0] = events[^1] == 'D';
        // One Step per expected group, so a change shown too early, too late or merged with
        // another gives a mismatch in that very frame.
        foreach (var expect in frames.Split(' '))
        {
            m_host.Step();
            string seen = (input.GetMouseButton(0) ? "+" : "-") + (input.GetMouseButtonDown(0) ? "d" : "-") + (input.GetMouseButtonUp(0) ? "u" : "-");
            Assert.Equal(expect, seen);
        }
        Assert.Equal(0, input.PendingPointerEvents);
    }

    [Fact]
    public void TwoQuickClicksInOneFrame_OnTwoButtons_ClickEachWhereItWent()
    {
        var clicks = new List<string>();
        var canvas = UIObjects.CreateCanvas("c");
        // The buttons are centred at x = 240 and x = 840 and are 300 wide, so they span 90 to 390
        // and 690 to 990 and cannot take each other's click.
        var left = MakeButton(canvas.Transform, "left", new Vector2(-300, 0), clicks);
        var right = MakeButton(canvas.Transform, "right", new Vector2(300, 0), clicks);
        m_host.Step();
        var raw = m_host.Runtime.Input.Raw;
        var a = UISystem.ScreenCentreOf(left.GameObject);
        var b = UISystem.ScreenCentreOf(right.GameObject);
        raw.Press(0, a);
        raw.Release(0, a);
        raw.Press(0, b);
        raw.Release(0, b);
        // The device pointer rests on the right button from the start of the first frame, so
        // "left" can be clicked only if each queued press keeps its own position.
        raw.MousePosition = b;
        // Two presses and two releases take four frames at one change each; the fifth would reveal
        // an extra click.
        m_host.Step(5);
        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    [Fact]
    public void CanvasGroup_NotInteractableStopsClicks_BlocksRaycastsFalseLetsThrough()
    {
        var clicks = new List<string>();
        var canvas = UIObjects.CreateCanvas("c");
        var back = MakeButton(canvas.Transform, "back", Vector2.zero, clicks);
        // Has the same rectangle as "back" and comes later in the hierarchy, so it takes the
        // pointer as long as it blocks raycasts.
        var front = MakeButton(canvas.Transform, "front", Vector2.zero, clicks);
        var group = front.GameObject.AddComponent<CanvasGroup>();
        m_host.Step();
        group.Interactable = false;
        m_host.Tap(front.GameObject);
        Assert.Empty(clicks); // still blocks, but does not click
        // Interactable is still false here. What changes is that the pointer no longer stops at
        // the front button, so the same point now reaches the one behind.
        group.BlocksRaycasts = false;
        m_host.Tap(front.GameObject);
        Assert.Equal(new[] { "back" }, clicks);
    }

    [Fact]
    public void Drag_BeyondThreshold_BeginsDragAndCancelsClick()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var go = UIObjects.Create("pad", canvas.Transform);
        // The pad fills the screen, so every point used below lies on it and the events depend on
        // movement alone.
        Rt(go).Stretch();
        go.AddComponent<Image>();
        var trigger = go.AddComponent<EventTrigger>();
        var events = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => events.Add("down"));
        trigger.Add(EventTriggerType.BeginDrag, _ => events.Add("begin"));
        trigger.Add(EventTriggerType.Drag, _ => events.Add("drag"));
        trigger.Add(EventTriggerType.EndDrag, _ => events.Add("end"));
        trigger.Add(EventTriggerType.PointerUp, _ => events.Add("up"));
        trigger.Add(EventTriggerType.PointerClick, _ => events.Add("click"));
        m_host.Step();
        // 200 px over four frames is 50 px a frame. The first move already passes the threshold,
        // so it yields both "begin" and "drag"; the other three moves yield one "drag" each. The
        // release gives "up" before "end", and no "click".
        m_host.Drag(new Vector2(500, 500), new Vector2(500, 700), frames: 4);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, events);
        events.Clear();
        m_host.Click(new Vector2(300, 300));
        Assert.Equal(new[] { "down", "up", "click" }, events);
    }

    [Fact]
    public void Label_WrapsAndAlignsWithFixedHeadlessMetrics()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var go = UIObjects.Create("l", canvas.Transform);
        Rt(go).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.zero);
        var label = go.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "aaaa bbbb cccc dddd";
        // 0.55 em per Latin glyph: "aaaa bbbb" is 9 × 11 = 99 px, three words 154, four 209 > 200.
        Assert.Equal(2 * 20 * 1.2f, label.PreferredHeight, 3);
        m_host.Step();
        // Each wrapped line is its own text command. Three words need 14 × 11 = 154 px and fit
        // into 200, the fourth moves down, and the space at the break is dropped.
        var texts = m_host.Renderer.LastCommands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToArray();
        Assert.Equal(new[] { "aaaa bbbb cccc", "dddd" }, texts);
    }

    [Fact]
    public void CanvasGroupAlpha_MultipliesDownTheTree()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var parent = UIObjects.Create("p", canvas.Transform);
        parent.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = UIObjects.Create("child", parent.Transform);
        child.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
        m_host.Step();
        // Single also checks that the parent, which has a group but no Image, draws no quad. The
        // child's own alpha times the group's is 0.5 × 0.5 = 0.25.
        var cmd = m_host.Renderer.LastCommands.Single(c => c.Kind == DrawKind.Quad);
        Assert.Equal(0.25f, cmd.Color.a, 4);
    }
}

public class NestedCanvasTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    [Fact]
    public void DisabledNestedCanvas_DrawsNothing_AndTakesNoClicks()
    {
        var root = UIObjects.CreateCanvas("root");
        var nested = UIObjects.Create("nested", root.Transform);
        ((RectTransform)nested.Transform).Stretch();
        var canvas = nested.AddComponent<Canvas>();
        var img = UIObjects.Create("img", nested.Transform);
        ((RectTransform)img.Transform).Stretch();
        img.AddComponent<Image>();
        int clicks = 0;
        img.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Switches off the Canvas component while its GameObject stays active, so the image must
        // vanish because of its canvas and not because it is inactive.
        canvas.Enabled = false;
        m_host.Step();
        Assert.DoesNotContain(m_host.Renderer.LastCommands, c => c.Kind == DrawKind.Quad);
        m_host.Click(new Vector2(500, 500));
        Assert.Equal(0, clicks);
        // The same point is clicked again with the canvas on. The hit proves that the earlier zero
        // came from the disabled canvas and not from a click that missed.
        canvas.Enabled = true;
        m_host.Step();
        Assert.Contains(m_host.Renderer.LastCommands, c => c.Kind == DrawKind.Quad);
        m_host.Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);
    }
}
