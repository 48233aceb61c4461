namespace Tavik.Engine;

public enum DrawKind : byte { Quad, Disc, Ring, RoundedRect, Polygon, LineStrip, Text, ClipBegin, ClipEnd }

public enum TextAlign : byte { Left, Center, Right }

/// <summary>One primitive in world (or, in a screen pass, pixel) coordinates, y up.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Color Color;
    public Texture2D? Texture;
    public Material? Material;
    /// <summary>Quad corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates u0, v0, u1, v1 (v up).</summary>
    public Vector4 Uv;
    public Vector2 Center;
    public float Radius, InnerRadius;
    /// <summary>Rounded rectangles: full size and corner radius; rotation in degrees about z.</summary>
    public Vector2 Size;
    public float CornerRadius, Rotation;
    /// <summary>Polygons and line strips: the first <see cref="PointCount"/> entries.</summary>
    public Vector2[]? Points;
    public int PointCount;
    public float Width;
    public Color EndColor;
    /// <summary>Quads only: when set, C0..C3 colour the corners (BL, TL, TR, BR) instead of <see cref="Color"/>.</summary>
    public bool VertexColors;
    public Color C0, C1, C2, C3;
    /// <summary>Text: the top-left of the first line, in the pass's units.</summary>
    public string? Text;
    public Font? Font;
    public float FontSize;
    /// <summary>Text: a band of <see cref="OutlineWidth"/> (pass units) around the glyphs, drawn under them.</summary>
    public Color OutlineColor;
    public float OutlineWidth;
    /// <summary>Text: a soft copy of the outlined glyphs under everything, moved by <see cref="ShadowOffset"/>
    /// (pass units, y up).</summary>
    public Color ShadowColor;
    public Vector2 ShadowOffset;
    public int SortingLayer, SortingOrder;
    /// <summary>Who emitted it (tests look draws up by object).</summary>
    public EngineObject? Source;
}

public sealed class RenderPass
{
    public bool ScreenSpace;
    public Vector2 CameraPosition;
    public float OrthographicSize = 5f;
    public bool Clear;
    public Color ClearColor;
    public float Depth;
    public Camera? Camera;
    public readonly List<DrawCommand> Commands = new();
}

public sealed class RenderFrame
{
    public int FrameCount;
    public int ScreenWidth, ScreenHeight;
    public readonly List<RenderPass> Passes = new();
    internal int m_used;

    internal RenderPass NextPass()
    {
        if (m_used == Passes.Count) Passes.Add(new RenderPass());
        var p = Passes[m_used++];
        p.Commands.Clear();
        p.Camera = null;
        p.Clear = false;
        p.ScreenSpace = false;
        return p;
    }

    internal void Trim() { if (Passes.Count > m_used) Passes.RemoveRange(m_used, Passes.Count - m_used); }

    public int CommandCount { get { int n = 0; foreach (var p in Passes) n += p.Commands.Count; return n; } }

    public IEnumerable<DrawCommand> AllCommands() { foreach (var p in Passes) foreach (var c in p.Commands) yield return c; }
}

/// <summary>What the engine hands its frame to. The headless backend records; the Raylib backend draws.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);
    /// <summary>Size of a single-line text run at the given font size, in the same units as the size.</summary>
    Vector2 MeasureText(Font? font, string text, float fontSize);

    /// <summary>Draws one camera's pass into the texture's pixels (row 0 at the bottom) at the texture's size and
    /// applies it. False when the backend cannot draw off screen.</summary>
    bool Capture(RenderPass pass, int logicalWidth, int logicalHeight, Texture2D target) => false;
}

/// <summary>Headless: keeps the last frame for tests; text uses fixed advances (0.55 em Latin, 1 em CJK,
/// line height 1.2 em) so layout tests are stable.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public RenderFrame? LastFrame { get; private set; }
    public int FramesRendered { get; private set; }
    public List<DrawCommand> LastCommands { get; } = new();

    public void Render(RenderFrame frame)
    {
        LastFrame = frame;
        FramesRendered++;
        LastCommands.Clear();
        foreach (var p in frame.Passes) LastCommands.AddRange(p.Commands);
    }

    public Vector2 MeasureText(Font? font, string text, float fontSize) => FixedMetrics.Measure(text, fontSize);

    /// <summary>The commands of the last captured pass, for tests.</summary>
    public List<DrawCommand> LastCapture { get; } = new();
    public int Captures { get; private set; }

    /// <summary>Nothing is rasterised headless: the texture is filled with the pass's clear colour (clear when
    /// the camera does not clear) and the commands are kept.</summary>
    public bool Capture(RenderPass pass, int logicalWidth, int logicalHeight, Texture2D target)
    {
        Captures++;
        LastCapture.Clear();
        LastCapture.AddRange(pass.Commands);
        var fill = pass.Clear ? (Color32)pass.ClearColor : default;
        Array.Fill(target.Pixels, fill);
        target.Apply();
        return true;
    }
}

public static class FixedMetrics
{
    public static Vector2 Measure(string text, float fontSize)
    {
        float w = 0, best = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { best = MathF.Max(best, w); w = 0; lines++; continue; }
            w += IsWide(ch) ? fontSize : 0.55f * fontSize;
        }
        best = MathF.Max(best, w);
        return new Vector2(best, lines * 1.2f * fontSize);
    }

    public static bool IsWide(char c) => c >= 0x2E80;
}

public static class SortingLayers
{
    public static readonly string[] Names = { "Default", "Default+1", "Foreground", "UI" };
    private static readonly HashSet<string> s_warned = new();

    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = Array.IndexOf(Names, name);
        if (i >= 0) return i;
        lock (s_warned) if (s_warned.Add(name)) Log.Warning("Unknown sorting layer '{0}', using Default", name);
        return 0;
    }
}
