using Tavik.Engine;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Engine.Tests;

/// <summary>The window draws a frame from the last camera that clears: everything below it is wiped, so a scene
/// built or kept under another costs neither uploads nor drawing. Screen overlays always come after.</summary>
public class HiddenPassTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Sprite m_sprite = Tavik.Engine.Sprite.Create(new Texture2D(4, 4));

    public void Dispose() => m_host.Dispose();

    private void CameraWithSprite(string name, float depth, CameraClearFlags clear)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = clear;
        var go = new GameObject(name + ".sprite");
        go.AddComponent<SpriteRenderer>().Sprite = m_sprite;
    }

    public static TheoryData<string, string> Cases => new()
    {
        // Cameras as name:depth:clears (c) or keeps (k) what is below; the names of the passes the window draws.
        { "a:0:c", "a" },
        { "a:0:c b:20:c", "b" },
        { "a:0:c b:20:k", "a b" },
        { "b:20:c a:0:c", "b" },
        { "a:0:c b:10:c c:20:k", "b c" },
        { "a:0:k b:10:k", "a b" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyThePassesFromTheLastClearOn_AreDrawn(string cameras, string drawn)
    {
        foreach (var camera in cameras.Split(' '))
        {
            var parts = camera.Split(':');
            CameraWithSprite(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                parts[2] == "c" ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing);
        }
        m_host.Step();
        var frame = m_host.Renderer.LastFrame!;
        int first = RaylibRenderBackend.FirstSeenPass(frame);
        Assert.Equal(drawn, string.Join(" ", frame.Passes.Skip(first).Select(p => p.Camera!.GameObject.Name)));
        // Every camera still records its pass: only the window leaves the wiped ones out.
        Assert.Equal(cameras.Split(' ').Length, frame.Passes.Count);
    }

    [Fact]
    public void AScreenOverlay_IsDrawn_OverTheLastClearingCamera()
    {
        CameraWithSprite("under", 0f, CameraClearFlags.SolidColor);
        CameraWithSprite("over", 20f, CameraClearFlags.SolidColor);
        var canvas = UIObjects.CreateCanvas("overlay");
        var image = UIObjects.Create("image", canvas.Transform);
        ((RectTransform)image.Transform).SizeDelta = new Vector2(100, 100);
        image.AddComponent<Image>().Sprite = m_sprite;
        m_host.Step();
        var frame = m_host.Renderer.LastFrame!;
        var seen = frame.Passes.Skip(RaylibRenderBackend.FirstSeenPass(frame)).ToList();
        Assert.Equal("over", seen[0].Camera!.GameObject.Name);
        Assert.True(seen[^1].ScreenSpace && seen[^1].Commands.Count > 0, "the overlay pass is drawn last");
    }
}
