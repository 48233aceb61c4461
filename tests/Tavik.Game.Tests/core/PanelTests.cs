/*
 * Drives panels through open and close one frame at a time and checks their state, the order of
 * their hooks, their sorting order and how long they live. The constructor gives the manager two
 * inactive templates; a test takes a panel from the manager, calls OpenPanel or ClosePanel, then
 * steps m_host so that the pending work can advance. The flag passed to those two calls decides
 * whether the change is instant (true) or runs over frames (false). The static list and close time
 * on UIPanel are read as well, so the tests look at state shared by all panels.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class TracePanel : UIPanel
{
    /// <summary>
    /// Filled in call order. Tests compare the whole sequence, so a hook that is missing, repeated
    /// or out of place fails them.
    /// </summary>
    public readonly List<string> Hooks = new();
    protected override void OnPreOpenPanel() => Hooks.Add("PreOpen");
    protected override void OnOpenPanelStart() => Hooks.Add("OpenStart");
    protected override void OnOpenPanelCompleted() => Hooks.Add("OpenCompleted");
    protected override void OnClosePanel() => Hooks.Add("Close");
    protected override void OnClosePanelCompleted() => Hooks.Add("CloseCompleted");
}

public class OtherPanel : UIPanel { }

public class PanelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// engine object is created.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly ScenePanelManager m_manager;

    public PanelTests()
    {
        var root = UIObjects.Create("PanelRoot");
        m_manager = root.AddComponent<ScenePanelManager>();
        m_manager.m_panelRootTransform = root.Transform;
        m_manager.m_panelPrefabList.Add(MakeTemplate<TracePanel>("TracePanel", animated: true));
        m_manager.m_panelPrefabList.Add(MakeTemplate<OtherPanel>("OtherPanel", animated: true));
    }

    public void Dispose()
    {
        m_host.Dispose();
    }

    /// <summary>
    /// Builds a panel with a dimmer and a window, then switches it off so that copies start
    /// inactive. The animated flag decides whether show and hide animations are attached; without
    /// them opening and closing each take one frame.
    /// </summary>
    private static T MakeTemplate<T>(string name, bool animated) where T : UIPanel, new()
    {
        var panel = UiKit.Panel<T>(name);
        UiKit.Dimmer(panel.Transform);
        var ui = new UiKit(panel.Transform);
        ui.Window(800, name, UiKit.SkyTop, UiKit.SkyBottom, () => ui.Space(700, 400));
        if (animated) UiKit.AddShowHide(panel.GameObject);
        panel.GameObject.SetActive(false);
        return panel;
    }

    [Fact]
    public void AnimatedPanel_OpensAndClosesFrameByFrame_AndAutoDestroys()
    {
        var p = m_manager.GetOrCreatePanel<TracePanel>(-1)!;
        Assert.Equal(UIPanel.State.None, p.m_state);
        Assert.False(p.GameObject.ActiveSelf);

        p.OpenPanel(false);
        Assert.Equal(UIPanel.State.Opening, p.m_state);
        Assert.Same(p, UIPanel.s_activePanelList.Last!.Value);
        // Only PreOpen runs inside the OpenPanel call; OpenStart has to wait for the next frame.
        Assert.Equal(new[] { "PreOpen" }, p.Hooks);

        m_host.Step();
        Assert.Contains("OpenStart", p.Hooks);
        // Show lasts 0.25 s: 15 frames at 60 fps, then one more frame for the wait to see it.
        int frames = 1;
        // The count starts at 1 for the step already taken above. The limit of 100 ends the loop
        // if the panel gets stuck, and the state check below then fails.
        while (p.m_state == UIPanel.State.Opening && frames < 100) { m_host.Step(); frames++; }
        Assert.Equal(UIPanel.State.Opened, p.m_state);
        // 0.25 s × 60 is 15 frames, plus one for the wait gives 16; the range leaves a little room
        // for rounding.
        Assert.InRange(frames, 15, 18);

        float before = UIPanel.s_lastTimeClose;
        p.ClosePanel(false);
        Assert.Equal(UIPanel.State.Closing, p.m_state);
        // The close time is stamped when closing starts, since the panel is still in Closing here.
        Assert.True(UIPanel.s_lastTimeClose > before);
        m_host.RunUntil(() => p.m_state == UIPanel.State.Closed, 60, "panel closed");
        Assert.Equal(new[] { "PreOpen", "OpenStart", "OpenCompleted", "Close", "CloseCompleted" }, p.Hooks);
        m_host.Step();
        // The local variable still holds its reference, so this passes only through the engine
        // object's own == operator. Assert.Null would look at the bare reference and fail.
        Assert.True(p == null, "an auto-destroy panel is gone after its close");
        Assert.Empty(UIPanel.s_activePanelList);
    }

    [Fact]
    public void StackedPanels_Get50OrdersAboveTheTopOpenPanel_ClosedOnesDoNotCount()
    {
        var a = m_manager.GetOrCreatePanel<TracePanel>(-1)!;
        Assert.Equal(50, a.m_canvas!.SortingOrder);
        a.OpenPanel(true);
        var b = m_manager.GetOrCreatePanel<OtherPanel>(-1)!;
        // Panel a is open at 50, so the next one gets 50 + 50 = 100.
        Assert.Equal(100, b.m_canvas!.SortingOrder);
        Assert.Equal("UI", b.m_canvas.SortingLayerName);
        m_host.Step(2);
        // b was never opened: it hid itself on its first frame? No — it is still inactive and None.
        Assert.Equal(UIPanel.State.None, b.m_state);
        a.ClosePanel(true);
        m_host.Step();
        b.OpenPanel(true);
        // With nothing else open, a third panel stacks above b.
        var c = m_manager.CreatePanel<TracePanel>()!;
        // Panel b kept the 100 it got at creation, although a has closed since, so c gets 100 + 50
        // = 150.
        Assert.Equal(150, c.m_canvas!.SortingOrder);
    }

    [Fact]
    public void InstantCloseDuringOpening_RunsEveryHookInTheSameCall()
    {
        var p = m_manager.GetOrCreatePanel<TracePanel>(-1)!;
        p.OpenPanel(false);
        // Three frames is well short of the 15 the show animation needs, so the panel is still
        // opening when it is closed.
        m_host.Step(3);
        p.Hooks.Clear();
        p.ClosePanel(true);
        // The interrupted opening is completed first, so OpenCompleted comes before Close. PreOpen
        // and OpenStart ran earlier and were cleared from the list.
        Assert.Equal(new[] { "OpenCompleted", "Close", "CloseCompleted" }, p.Hooks);
        Assert.Equal(UIPanel.State.Closed, p.m_state);
    }

    [Fact]
    public void ReopeningAnAutoDestroyPanelWhileItCloses_KeepsItAndReachesOpened()
    {
        var p = m_manager.GetOrCreatePanel<TracePanel>(-1)!;
        p.OpenPanel(true);
        m_host.Step(2);
        p.ClosePanel(false);
        m_host.Step(2);
        Assert.Equal(UIPanel.State.Closing, p.m_state);
        p.OpenPanel(false);
        // No frame has passed since OpenPanel, so the reopening itself finished the running close
        // before it started over.
        Assert.Contains("CloseCompleted", p.Hooks);
        m_host.RunUntil(() => p.m_state == UIPanel.State.Opened, 60, "reopened panel opened");
        // Extra frames give a leftover auto-destroy the chance to strike; in the plain close test
        // one frame after Closed is enough for it.
        m_host.Step(5);
        Assert.True(p != null);
        Assert.Same(p, UIPanel.s_activePanelList.Last!.Value);
    }

    [Fact]
    public void PanelWithoutAnimation_OpenedOneFrameAfterOpen_ClosedOneFrameAfterClose()
    {
        var plain = MakeTemplate<OtherPanel>("Plain", animated: false);
        var p = m_manager.CreatePanel(plain, autoDestroy: false)!;
        p.OpenPanel(false);
        Assert.Equal(UIPanel.State.Opening, p.m_state);
        m_host.Step();
        Assert.Equal(UIPanel.State.Opened, p.m_state);
        p.ClosePanel(false);
        Assert.Equal(UIPanel.State.Closing, p.m_state);
        m_host.Step();
        Assert.Equal(UIPanel.State.Closed, p.m_state);
        m_host.Step();
        Assert.True(p != null, "without auto-destroy the panel is only deactivated");
        Assert.False(p.GameObject.ActiveSelf);
        // The manager still finds the closed panel although its object is inactive.
        Assert.Same(p, m_manager.GetActivePanel<OtherPanel>());
    }

    [Fact]
    public void PanelPlacedInScene_HidesItselfOnItsFirstFrame()
    {
        var p = MakeTemplate<OtherPanel>("Placed", animated: false);
        p.Transform.SetParent(null);
        // Activated so that the copy starts active. That is the difference from a panel made by
        // the manager, which stays inactive and in state None until it is opened.
        p.GameObject.SetActive(true);
        var placed = Object(p);
        m_host.Step();
        Assert.Equal(UIPanel.State.Closed, placed.m_state);
        Assert.False(placed.GameObject.ActiveSelf);
    }

    private static OtherPanel Object(OtherPanel template)
    {
        // Templates live in the hidden template scene; a copy in the running scene stands for a placed panel.
        var copy = EngineObject.Instantiate(template);
        return copy;
    }

    [Fact]
    public void LegacyShowClip_CompletesWhileTimeScaleIsZero()
    {
        var panel = UiKit.Panel<TracePanel>("Legacy");
        // The clip is built by hand here instead of through AddShowHide, so the panel has to find
        // and wait for a ClipPlayer clip.
        var player = panel.GameObject.AddComponent<ClipPlayer>();
        var show = new AnimationClip { Length = 0.3f };
        show.Track("", AnimProperty.Alpha).Key(0, 0).Key(0.3f, 1);
        player.AddClip(show, "Show");
        panel.GameObject.SetActive(false);
        var p = m_manager.CreatePanel(panel, autoDestroy: true)!;
        // Scaled time stands still from here on, so Opened can be reached only if the clip and the
        // wait for it do not depend on it.
        Time.TimeScale = 0f;
        p.OpenPanel(false);
        m_host.RunUntil(() => p.m_state == UIPanel.State.Opened, 60, "opened at time scale 0");
        Assert.Equal(1f, p.GetComponent<CanvasGroup>()!.Alpha, 3);
        // The time scale is static, so it is put back to 1 for whatever runs next.
        Time.TimeScale = 1f;
    }
}
