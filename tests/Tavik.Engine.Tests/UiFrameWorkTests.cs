using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>What the UI keeps from frame to frame instead of working it out again: a label's measured lines, and
/// the layout of rectangles nothing has moved. Each case checks that what is kept still follows every change.</summary>
public class UiFrameWorkTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    public void Dispose() => m_host.Dispose();

    private static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    /// <summary>Measures as the recording backend does, a font named "Wide" twice as wide; counts the calls.</summary>
    private sealed class MeasuringBackend(IRenderBackend inner) : IRenderBackend
    {
        public int Calls;
        public void Render(RenderFrame frame) => inner.Render(frame);

        public Vector2 MeasureText(Font? font, string text, float fontSize)
        {
            Calls++;
            var size = inner.MeasureText(font, text, fontSize);
            float k = font != null && font.Name == "Wide" ? 2f : 1f;
            k *= font != null ? 1f + font.Fallbacks.Count : 1f;
            return new Vector2(size.x * k, size.y);
        }
    }

    private DrawCommand TextCommand(string text) =>
        m_host.Renderer.LastCommands.Single(c => c.Kind == DrawKind.Text && c.Text == text);

    [Fact]
    public void Label_IsMeasuredOnceWhileNothingChanges_AndAgainWhenItsTextSizeOrFontDoes()
    {
        var backend = new MeasuringBackend(m_host.Runtime.RenderBackend);
        m_host.Runtime.RenderBackend = backend;
        var canvas = UIObjects.CreateCanvas("c");
        var go = UIObjects.Create("label", canvas.Transform);
        Rt(go).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 100), Vector2.zero);
        var label = go.AddComponent<Label>();
        label.Text = "Play";
        label.FontSize = 40;
        // One line however wide it is measured.
        label.Wrap = false;
        m_host.Step();
        float narrow = TextCommand("Play").Size.x;
        float left = TextCommand("Play").Center.x;
        // Centred on the screen's middle: the text starts half its width left of it.
        Assert.Equal(540f - narrow / 2f, left, 3);

        Assert.Equal(narrow, label.PreferredWidth, 3);
        int calls = backend.Calls;
        m_host.Step(10);
        // Layout groups ask for the preferred width every frame.
        Assert.Equal(narrow, label.PreferredWidth, 3);
        Assert.Equal(calls, backend.Calls);

        var cases = new (string what, Action change, string text, Func<float, float> width)[]
        {
            ("a longer text", () => label.Text = "Play again", "Play again", w => w * 10f / 4f),
            ("a larger size", () => label.FontSize = 80, "Play again", w => w * 10f / 4f * 2f),
            ("a font of its own", () => label.Font = new Font("Wide.ttf", "Wide"), "Play again", w => w * 10f / 4f * 2f * 2f),
            // A language change gives the same font other fallbacks.
            ("a fallback added to its font", () => label.Font!.Fallbacks.Add(new Font("Cjk.ttf", "Cjk")), "Play again", w => w * 10f / 4f * 2f * 2f * 2f),
        };
        foreach (var (what, change, text, width) in cases)
        {
            change();
            m_host.Step();
            var cmd = TextCommand(text);
            Assert.True(Math.Abs(width(narrow) - cmd.Size.x) < 1e-2f, $"{what}: width {cmd.Size.x}, expected {width(narrow)}");
            Assert.True(Math.Abs(540f - cmd.Size.x / 2f - cmd.Center.x) < 1e-2f, $"{what}: not centred ({cmd.Center.x})");
            Assert.True(Math.Abs(label.PreferredWidth - cmd.Size.x) < 1e-2f, $"{what}: preferred width {label.PreferredWidth}, drawn {cmd.Size.x}");
        }
    }

    [Fact]
    public void Label_TheDefaultFontChangingMovesATextThatNamesNone()
    {
        var backend = new MeasuringBackend(m_host.Runtime.RenderBackend);
        m_host.Runtime.RenderBackend = backend;
        var canvas = UIObjects.CreateCanvas("c");
        var go = UIObjects.Create("label", canvas.Transform);
        Rt(go).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 100), Vector2.zero);
        go.AddComponent<Label>().Text = "Shop";
        m_host.Step();
        float before = TextCommand("Shop").Size.x;
        Fonts.Current.Default = new Font("Wide.ttf", "Wide");
        m_host.Step();
        Assert.Equal(before * 2f, TextCommand("Shop").Size.x, 3);
    }

    [Fact]
    public void Layout_EveryChangeStillReachesThePicture()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var canvas = UIObjects.CreateCanvas("c", cam);
        var panel = UIObjects.Create("panel", canvas.Transform);
        Rt(panel).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.zero);
        var child = UIObjects.Create("child", panel.Transform);
        Rt(child).Place(new Vector2(1, 1), new Vector2(100, 100), Vector2.zero, new Vector2(1, 1));
        child.AddComponent<Image>();
        m_host.Step();
        var corners = new Vector3[4];

        Vector3 TopRight()
        {
            Rt(child).GetWorldCorners(corners);
            return corners[2];
        }
        var start = TopRight();

        var cases = new (string what, Action change, Func<Vector3> expected)[]
        {
            // The canvas follows its camera.
            ("the camera moved", () => cam.Transform.Position = new Vector3(2, 1, -10), () => start + new Vector3(2, 1, 0)),
            // A child anchored to the top-right corner follows its parent's size.
            ("the parent grew", () => Rt(panel).SizeDelta = new Vector2(600, 400), () => start + new Vector3(2 + 100 * 10f / 1920f, 1, 0)),
            // A pose set straight on the transform goes back to the anchors at the frame's layout.
            ("the child's pose set around its anchors", () => child.Transform.SetLocalPositionAndRotation(new Vector3(-50, -50, 0), Quaternion.identity),
                () => start + new Vector3(2 + 100 * 10f / 1920f, 1, 0)),
            ("the screen grew taller", () => m_host.Runtime.Screen.Height = 2400, () => Vector3.zero),
        };
        foreach (var (what, change, expected) in cases)
        {
            change();
            m_host.Step();
            var image = m_host.Renderer.LastCommands.Single(c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Source, child.GetComponent<Image>()));
            var top = TopRight();
            // What is drawn is where the rectangle is.
            Assert.True(Math.Abs(image.P2.x - top.x) < 1e-4f && Math.Abs(image.P2.y - top.y) < 1e-4f, $"{what}: drawn at {image.P2}, the rectangle at {top}");
            if (what == "the screen grew taller")
            {
                // One canvas unit is now a smaller share of the view: the 100-unit child is shorter in world units.
                Assert.True(Math.Abs(corners[2].y - corners[0].y - 100f * 10f / 2400f) < 1e-4f, $"{what}: height {corners[2].y - corners[0].y}");
                continue;
            }
            var e = expected();
            Assert.True(Math.Abs(top.x - e.x) < 1e-4f && Math.Abs(top.y - e.y) < 1e-4f, $"{what}: at {top}, expected {e}");
        }
    }
}
