/*
 * Checks the toggle, the dropdown, clicks by mouse button and the clipboard on a headless host.
 * The widget tests build their parts by hand, wire them through the widgets' fields, and then tap
 * or press at screen positions so that events travel through hit testing. Change events are
 * collected in lists, which lets a test check their order and that no extra one was raised. The
 * clipboard test needs no UI and swaps the service's host delegates.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>The toggle, the dropdown and the right and middle clicks, through the real pointer road.</summary>
public class WidgetTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Makes a box with an Image, anchored to the parent's centre, so position is an offset from
    /// that centre and not a screen point.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, position);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Keeps the button of every click it receives, in order, so a missing, extra or mislabelled
    /// click shows up in the list.
    /// </summary>
    private sealed class ClickProbe : Behaviour, IPointerClickHandler
    {
        public readonly List<PointerButton> Clicks = new();
        public void OnPointerClick(PointerEventData e) => Clicks.Add(e.Button);
    }

    /// <summary>
    /// Makes a click out of raw device state in two frames, one pressed and one released. The index
    /// is that of the mouse button: 1 arrives as Right and 2 as Middle. The pointer is left at the
    /// clicked point.
    /// </summary>
    private void ClickWith(int button, Vector2 at)
    {
        var raw = m_host.Runtime.Input.Raw;
        raw.MousePosition = at;
        raw.MouseButtons[button] = true;
        m_host.Step();
        raw.MouseButtons[button] = false;
        m_host.Step();
    }

    [Fact]
    public void TheToggle_FlipsOnAClick_ShowsItsCheck_AndSetWithoutNotifyRaisesNothing()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var go = Box(canvas.Transform, "t", new Vector2(200, 100), Vector2.zero);
        var check = UIObjects.Create("check", go.Transform);
        var toggle = go.AddComponent<Toggle>();
        toggle.m_checkmark = check;
        var changes = new List<bool>();
        toggle.m_onValueChanged.AddListener(changes.Add);
        // The toggle starts off, so after the first frame its check object must be inactive.
        m_host.Step();
        Assert.False(check.ActiveSelf);
        m_host.Tap(go);
        Assert.True(toggle.isOn);
        Assert.True(check.ActiveSelf);
        m_host.Tap(go);
        // The second tap turned it off. This call turns it on again and shows the check, but adds
        // no third entry to the list of changes.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(check.ActiveSelf);
        // The right button does not flip it.
        ClickWith(1, m_host.ScreenCentreOf(go));
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void TheDropdown_OpensItsList_AndAnOptionChoosesAndClosesIt()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var go = Box(canvas.Transform, "d", new Vector2(300, 100), new Vector2(0, -300));
        var caption = UIObjects.Create("caption", go.Transform).AddComponent<Label>();
        var list = UIObjects.Create("list", go.Transform);
        var lrt = (RectTransform)list.Transform;
        // The list's bottom edge sits on the box's top edge, so it opens upwards. The box spans
        // 610 to 710 px and the 400 px list 710 to 1110, which leaves room for three rows of 100.
        lrt.Place(new Vector2(0.5f, 1f), new Vector2(300, 400), Vector2.zero, new Vector2(0.5f, 0f));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = TextAnchor.LowerCenter;
        var option = Box(list.Transform, "option", new Vector2(300, 100), Vector2.zero);
        UIObjects.Create("label", option.Transform).AddComponent<Label>();
        var template = option.AddComponent<Button>();
        // The template and the list both start inactive, so the list is closed before the first
        // tap and the template does not count as a visible row.
        option.SetActive(false);
        list.SetActive(false);
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.m_captionText = caption;
        dropdown.m_list = lrt;
        dropdown.m_optionTemplate = template;
        var chosen = new List<int>();
        dropdown.m_onValueChanged.AddListener(chosen.Add);
        // Sets the rows without raising a change: the caption takes the first option, while the
        // chosen list holds nothing until a row is tapped.
        dropdown.SetOptions(new[] { "Main", "King", "Ice" });
        m_host.Step();
        Assert.Equal("Main", caption.Text);

        m_host.Tap(go);
        Assert.True(dropdown.IsExpanded);
        m_host.Step();
        // Keeps the active children, which leaves out the inactive template, so index 2 is "Ice",
        // the same index the dropdown must report.
        var rows = list.Transform.Cast<Transform>().Where(t => t.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "Main", "King", "Ice" }, rows.Select(r => r.GetComponentInChildren<Label>()!.Text));
        m_host.Tap(rows[2].GameObject);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Ice", caption.Text);
        Assert.Equal(new[] { 2 }, chosen);

        // Opened and closed on the caption: nothing chosen.
        m_host.Tap(go);
        Assert.True(dropdown.IsExpanded);
        // While the list is open, a tap on the box closes it without choosing, so the value 2 from
        // before brings no second event.
        m_host.Tap(go);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void RightAndMiddleClicks_ReachClickHandlers_WithTheirButton_ButNeverPressAButton()
    {
        var canvas = UIObjects.CreateCanvas("c");
        var probeGo = Box(canvas.Transform, "probe", new Vector2(200, 200), new Vector2(-300, 0));
        var probe = probeGo.AddComponent<ClickProbe>();
        var buttonGo = Box(canvas.Transform, "button", new Vector2(200, 200), new Vector2(300, 0));
        var button = buttonGo.AddComponent<Button>();
        int pressed = 0;
        button.OnClick.AddListener(() => pressed++);
        m_host.Step();

        // The boxes are 200 wide and centred 600 px apart, so a click on one cannot touch the
        // other.
        ClickWith(1, m_host.ScreenCentreOf(probeGo));
        ClickWith(2, m_host.ScreenCentreOf(probeGo));
        m_host.Tap(probeGo);
        Assert.Equal(new[] { PointerButton.Right, PointerButton.Middle, PointerButton.Left }, probe.Clicks);

        ClickWith(1, m_host.ScreenCentreOf(buttonGo));
        ClickWith(2, m_host.ScreenCentreOf(buttonGo));
        Assert.Equal(0, pressed);
        m_host.Tap(buttonGo);
        Assert.Equal(1, pressed);

        // Pressed over one and released over the other: no click.
        var raw = m_host.Runtime.Input.Raw;
        raw.MousePosition = m_host.ScreenCentreOf(probeGo);
        raw.MouseButtons[1] = true;
        m_host.Step();
        raw.MousePosition = m_host.ScreenCentreOf(buttonGo);
        raw.MouseButtons[1] = false;
        m_host.Step();
        Assert.Equal(3, probe.Clicks.Count);
    }

    [Fact]
    public void TheClipboard_KeepsItsTextWithoutAHost_AndReadsTheHostsWhenGiven()
    {
        Clipboard.Text = "abc";
        Assert.Equal("abc", Clipboard.Text);
        // Both delegates capture this one variable, so it plays the host's clipboard: a write
        // through Clipboard.Text can be read here directly.
        string host = "from host";
        Clipboard.Service.HostGet = () => host;
        Clipboard.Service.HostSet = t => host = t;
        Assert.Equal("from host", Clipboard.Text);
        Clipboard.Text = "written";
        Assert.Equal("written", host);
        // A host clipboard that fails reads as empty, never throws.
        Clipboard.Service.HostGet = () => throw new InvalidOperationException("no clipboard");
        Assert.Equal("", Clipboard.Text);
    }
}
