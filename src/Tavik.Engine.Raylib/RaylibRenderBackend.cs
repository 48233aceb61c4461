using BlendMode = Raylib_cs.BlendMode;
using NVec2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture = Raylib_cs.RenderTexture2D;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Draws the engine's sorted frame with Raylib. The logical screen is drawn into a render
/// texture at the size it will occupy in the window (so it stays sharp when the window grows), and the
/// host then fits that picture into the window with its aspect kept.</summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    /// <summary>Discs up to this radius (px) are one quad of a pre-drawn disc texture.</summary>
    private const float DiscTextureMaxRadius = 256f;
    private const int DiscTextureSize = 512;

    private readonly Painter m_painter = new();
    private readonly TextureCache m_textures = new();
    private readonly FontSystem m_fonts;
    private RenderTexture m_target;
    private RTexture m_disc;
    private bool m_discTried;
    private bool m_capturing;
    private int m_frame;
    private bool m_additive;
    private NVec2[] m_points = new NVec2[64];

    public RaylibRenderBackend(Func<string> contentRoot)
    {
        m_fonts = new FontSystem(contentRoot);
    }

    /// <summary>The logical screen size and the pixels of the render texture per logical pixel.</summary>
    public int LogicalWidth { get; private set; } = 546;
    public int LogicalHeight { get; private set; } = 972;
    public float Scale { get; private set; } = 1f;
    public bool HasPicture => m_target.Id != 0 && FramesDrawn > 0;
    public int FramesDrawn { get; private set; }
    public RTexture Picture => m_target.Texture;

    /// <summary>Sets the logical size and the scale at which it is drawn; recreates the target on change.</summary>
    public void SetTarget(int logicalWidth, int logicalHeight, float scale)
    {
        LogicalWidth = System.Math.Max(1, logicalWidth);
        LogicalHeight = System.Math.Max(1, logicalHeight);
        Scale = System.Math.Clamp(scale, 0.1f, 8f);
        int w = System.Math.Max(1, (int)MathF.Round(LogicalWidth * Scale));
        int h = System.Math.Max(1, (int)MathF.Round(LogicalHeight * Scale));
        if (m_target.Id != 0 && m_target.Texture.Width == w && m_target.Texture.Height == h) return;
        if (m_target.Id != 0) RL.UnloadRenderTexture(m_target);
        m_target = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        FramesDrawn = 0;
    }

    public Vector2 MeasureText(Font? font, string text, float fontSize) => m_fonts.Measure(font, text, fontSize);

    /// <summary>Where the drawing's memory is: textures on the GPU and their managed pixels, glyph atlases,
    /// and the picture the frame is drawn into.</summary>
    public (int textures, long gpuBytes, long managedBytes, int atlases, long atlasBytes, long pictureBytes) MemoryReport()
    {
        var (gpu, managed) = m_textures.Bytes();
        var (atlases, atlasBytes) = m_fonts.AtlasBytes();
        long picture = m_target.Id == 0 ? 0 : (long)m_target.Texture.Width * m_target.Texture.Height * 4;
        long disc = m_disc.Id == 0 ? 0 : (long)m_disc.Width * m_disc.Height * 4 * 4 / 3;
        return (m_textures.Count, gpu + disc, managed, atlases, atlasBytes, picture);
    }

    /// <summary>Frames a texture may go undrawn before a memory release lets its GPU copy go: a second.</summary>
    public const int kUnusedFramesAtRelease = 60;

    /// <summary>Part of a memory release: the GPU copies of textures not drawn for a second go (the screen left
    /// behind); the number let go.</summary>
    public int ReleaseUnusedTextures() => m_textures.Sweep(kUnusedFramesAtRelease);

    /// <summary>The textures on the GPU now (name, size, mipmaps), largest first: what a memory report lists.</summary>
    public List<(string name, int width, int height, bool mipmaps)> DescribeTextures() => m_textures.Describe();

    /// <summary>The last frame's texture uploads: how many, their pixels, and the milliseconds they took on this
    /// thread (what a bench reads to tell a frame slowed by new pictures from one slowed by drawing).</summary>
    public (int count, long pixels, double ms) LastFrameUploads { get; private set; }

    /// <summary>Whether the last frame's uploads are named (<see cref="LastFrameUploadNames"/>): for a bench.</summary>
    public bool NameUploads { get => m_textures.NameUploads; set => m_textures.NameUploads = value; }
    public IReadOnlyList<string> LastFrameUploadNames => m_textures.FrameUploadNames;

    public void Render(RenderFrame frame)
    {
        if (m_target.Id == 0) SetTarget(frame.ScreenWidth, frame.ScreenHeight, Scale);
        else if (frame.ScreenWidth != LogicalWidth || frame.ScreenHeight != LogicalHeight) SetTarget(frame.ScreenWidth, frame.ScreenHeight, Scale);
        m_frame++;
        m_textures.BeginFrame(m_frame);
        m_painter.WhiteTexture = Rlgl.GetTextureIdDefault();
        int rtW = m_target.Texture.Width, rtH = m_target.Texture.Height;
        int first = FirstSeenPass(frame);
        UploadAhead(frame, first);
        NoteHidden(frame, first);
        UploadSomeHidden();

        RL.BeginTextureMode(m_target);
        Rlgl.DisableBackfaceCulling();
        SetBlend(false, force: true);
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        var passes = frame.Passes;
        for (int p = first; p < passes.Count; p++) DrawPass(passes[p], rtW, rtH, LogicalHeight);
        SetBlend(false);
        RL.EndTextureMode();
        FramesDrawn++;
        LastFrameUploads = (m_textures.FrameUploads, m_textures.FrameUploadPixels, m_textures.FrameUploadTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Uploads the pictures the frame is about to draw for the first time (or changed since) before any of
    /// its drawing. Software GL makes a picture's mipmaps by drawing them, which first waits for everything queued
    /// before: made in the middle of the frame, each new picture would hold the frame up for all drawn so far (a
    /// panel opening with a dozen new pictures stalled a dozen times).</summary>
    private void UploadAhead(RenderFrame frame, int first)
    {
        Texture2D? last = null;
        var passes = frame.Passes;
        for (int p = first; p < passes.Count; p++)
        {
            var cmds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(passes[p].Commands);
            for (int i = 0; i < cmds.Length; i++)
            {
                ref readonly var cmd = ref cmds[i];
                var tex = cmd.Texture;
                if (cmd.Kind != DrawKind.Quad || tex == null || ReferenceEquals(tex, last)) continue;
                // Only what the drawing would upload: a clear quad of one colour draws nothing.
                if (!cmd.VertexColors && ((Color32)(cmd.Material != null ? cmd.Color * cmd.Material.Color : cmd.Color)).a == 0) continue;
                last = tex;
                if (m_textures.NeedsUpload(tex) && tex.ReadyToDraw()) m_textures.Get(tex);
            }
        }
        // Then, within a share of the frame, pictures of a screen about to come back whose paintings have ended; not
        // in a frame that brought new pictures of its own (a panel opening, a screen's first frames).
        if (m_textures.FrameUploads == 0 && Runtime.TryCurrent?.TryGetService<PicturesToUpload>() is { Count: > 0 } ahead)
            ahead.Take(m_uploadAhead ??= UploadOneAhead);
    }

    /// <summary>Pixels a frame uploads ahead for a screen about to come back: some 2 ms of work on this machine.</summary>
    private const long kAheadPixelsPerFrame = 256 * 1024;
    private Func<Texture2D, bool>? m_uploadAhead;

    private bool UploadOneAhead(Texture2D tex)
    {
        if (m_textures.FrameUploadPixels >= kAheadPixelsPerFrame) return false;
        if (m_textures.NeedsUpload(tex)) m_textures.UploadAhead(tex, kUnusedFramesAtRelease + 1);
        return true;
    }

    /// <summary>Pictures of wiped passes not yet on the GPU: the scene below will be shown soon (a preloaded level
    /// behind the entry screen), so they go up a few a frame while nothing asks for them, not all in the frame
    /// that shows them.</summary>
    private readonly List<Texture2D> m_hiddenUploads = new();
    private readonly HashSet<int> m_hiddenQueued = new();
    private readonly System.Diagnostics.Stopwatch m_hiddenWatch = new();

    /// <summary>The time a frame spends on the wiped passes' pictures after the first: software GL makes mipmaps
    /// by drawing, a few ms a picture.</summary>
    public const double kHiddenUploadMsPerFrame = 3.0;
    /// <summary>How many wiped passes' pictures wait to go up at most; more are left to the frame that shows them.</summary>
    public const int kHiddenUploadsQueued = 64;

    /// <summary>Pictures uploaded since the window opened, and the ms they took.</summary>
    public (int count, double ms) Uploads => (m_textures.UploadsDone, m_textures.UploadMs);

    /// <summary>The longest upload since the last call, which sets it back.</summary>
    public (string name, int width, int height, double ms) TakeLongestUpload()
    {
        var longest = m_textures.LongestUpload;
        m_textures.LongestUpload = default;
        return longest;
    }

    /// <summary>Pictures queued from wiped passes and not yet gone up.</summary>
    public int HiddenUploadsPending => m_hiddenUploads.Count;

    private void NoteHidden(RenderFrame frame, int first)
    {
        var passes = frame.Passes;
        Texture2D? last = null;
        for (int p = 0; p < first; p++)
        {
            foreach (ref readonly var cmd in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(passes[p].Commands))
            {
                var tex = cmd.Texture;
                if (cmd.Kind != DrawKind.Quad || tex == null || ReferenceEquals(tex, last)) continue;
                last = tex;
                if (!m_textures.NeedsUpload(tex)) continue;
                // Painted from now on, as it would be were it drawn.
                tex.PaintSoon();
                if (m_hiddenUploads.Count < kHiddenUploadsQueued && m_hiddenQueued.Add(tex.InstanceId)) m_hiddenUploads.Add(tex);
            }
        }
    }

    private void UploadSomeHidden()
    {
        if (m_hiddenUploads.Count == 0) return;
        m_hiddenWatch.Restart();
        int i = 0;
        while (i < m_hiddenUploads.Count && m_hiddenWatch.Elapsed.TotalMilliseconds < kHiddenUploadMsPerFrame)
        {
            var tex = m_hiddenUploads[i];
            // Gone, or shown (and so uploaded) since: nothing to do. A picture still being painted waits its turn.
            if (!EngineObject.IsAlive(tex) || !m_textures.NeedsUpload(tex)) { Forget(i); continue; }
            if (!tex.ReadyToDraw()) { i++; continue; }
            m_textures.Get(tex);
            Forget(i);
        }
    }

    private void Forget(int i)
    {
        m_hiddenQueued.Remove(m_hiddenUploads[i].InstanceId);
        m_hiddenUploads.RemoveAt(i);
    }

    /// <summary>The first pass whose drawing can be seen: a pass that clears wipes the whole picture (opaque, with
    /// no clip open), so whatever a camera below it drew is lost. A scene kept or preloaded under another, with its
    /// camera still on (the game scene in the frames it is built behind the entry screen), is neither uploaded nor
    /// drawn.</summary>
    internal static int FirstSeenPass(RenderFrame frame)
    {
        var passes = frame.Passes;
        for (int p = passes.Count - 1; p > 0; p--)
            if (passes[p].Clear) return p;
        return 0;
    }

    private void DrawPass(RenderPass pass, int rtW, int rtH, int logicalHeight)
    {
        m_clips.Clear();
        if (pass.ScreenSpace)
        {
            float s = rtH / (float)logicalHeight;
            m_painter.SetPass(s, 0, rtH);
        }
        else
        {
            float k = rtH / (2f * MathF.Max(pass.OrthographicSize, 1e-4f));
            m_painter.SetPass(k, rtW / 2f - pass.CameraPosition.x * k, rtH / 2f + pass.CameraPosition.y * k);
        }
        if (pass.Clear)
        {
            // Vertices still batched from an earlier pass must land before the clear.
            Rlgl.DrawRenderBatchActive();
            var c = (Color32)pass.ClearColor;
            RL.ClearBackground(new RColor(c.r, c.g, c.b, (byte)255));
        }
        var cmds = pass.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            try { Draw(cmds[i]); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "Drawing " + cmds[i].Kind);
            }
        }
        m_fonts.EndText();
        // A clip left open by a broken emitter ends with its pass.
        if (m_clips.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            RL.EndScissorMode();
            m_clips.Clear();
        }
    }

    /// <summary>Draws a camera's pass into a render target of the texture's size and reads it back into the
    /// texture's pixels; row 0 of both is the bottom row, so no flip is needed.</summary>
    public unsafe bool Capture(RenderPass pass, int logicalWidth, int logicalHeight, Texture2D target)
    {
        var rt = RL.LoadRenderTexture(target.Width, target.Height);
        if (rt.Id == 0) { Log.Error("Capture: could not make a {0}x{1} render target", target.Width, target.Height); return false; }
        try
        {
            EnsureDiscTexture();
            m_painter.WhiteTexture = Rlgl.GetTextureIdDefault();
            Rlgl.DrawRenderBatchActive();
            RL.BeginTextureMode(rt);
            Rlgl.DisableBackfaceCulling();
            SetBlend(false, force: true);
            RL.ClearBackground(new RColor(0, 0, 0, 0));
            m_capturing = true;
            try { DrawPass(pass, target.Width, target.Height, System.Math.Max(1, logicalHeight)); }
            finally { m_capturing = false; }
            SetBlend(false);
            RL.EndTextureMode();
            var img = RL.LoadImageFromTexture(rt.Texture);
            if (img.Data == null) { Log.Error("Capture: could not read the picture back"); return false; }
            try
            {
                RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var bytes = (Color32*)img.Data;
                int n = System.Math.Min(img.Width * img.Height, target.Pixels.Length);
                new ReadOnlySpan<Color32>(bytes, n).CopyTo(target.Pixels);
                target.Apply();
                return true;
            }
            finally { RL.UnloadImage(img); }
        }
        finally
        {
            // Back into the frame's target if a frame is being drawn.
            RL.UnloadRenderTexture(rt);
        }
    }

    private readonly List<(int X, int Y, int W, int H)> m_clips = new();

    /// <summary>Clips nest: each one is cut by the one around it; its rectangle is the bounding box of the four
    /// corners in target pixels.</summary>
    private void BeginClip(in DrawCommand cmd)
    {
        var r = ClipBox(m_painter.Map(cmd.P0), m_painter.Map(cmd.P1), m_painter.Map(cmd.P2), m_painter.Map(cmd.P3),
            m_clips.Count > 0 ? m_clips[^1] : null);
        m_clips.Add(r);
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    /// <summary>The scissor box (whole pixels) around a clip's corners, within the clip it is nested in.</summary>
    internal static (int X, int Y, int W, int H) ClipBox(NVec2 a, NVec2 b, NVec2 c, NVec2 d, (int X, int Y, int W, int H)? outer)
    {
        int x0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        int y0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        int x1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        int y1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        if (outer is { } o)
        {
            x0 = System.Math.Max(x0, o.X); y0 = System.Math.Max(y0, o.Y);
            x1 = System.Math.Min(x1, o.X + o.W); y1 = System.Math.Min(y1, o.Y + o.H);
        }
        return (x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    private void EndClip()
    {
        if (m_clips.Count == 0) return;
        m_clips.RemoveAt(m_clips.Count - 1);
        Rlgl.DrawRenderBatchActive();
        if (m_clips.Count == 0) RL.EndScissorMode();
        else
        {
            var o = m_clips[^1];
            RL.BeginScissorMode(o.X, o.Y, o.W, o.H);
        }
    }

    private void SetBlend(bool additive, bool force = false)
    {
        if (!force && additive == m_additive) return;
        m_additive = additive;
        // The target keeps an opaque alpha: colour blends as usual, alpha accumulates towards 1, so
        // the picture can be shown or saved as it is.
        if (additive) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    // ---- grey-out: a material's "Saturation" below 1 draws its pictures towards grey ----

    public const string kSaturationProperty = "Saturation";

    private const string GreyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(vec3(grey), c.rgb, saturation), c.a);
        }
        """;

    private Raylib_cs.Shader m_greyShader;
    private int m_greySaturationLoc = -1;
    private bool m_greyTried, m_greyOk;

    /// <summary>The material's saturation below 1, or null when it draws in full colour.</summary>
    private static float? Desaturation(Material? mat)
    {
        if (mat == null || !mat.HasProperty(kSaturationProperty)) return null;
        float s = System.Math.Clamp(mat.GetFloat(kSaturationProperty), 0f, 1f);
        return s < 0.999f ? s : null;
    }

    private static Color32 Grey(Color32 c, float saturation)
    {
        float g = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        byte Mix(byte v) => (byte)System.Math.Clamp(g + (v - g) * saturation, 0f, 255f);
        return new Color32(Mix(c.r), Mix(c.g), Mix(c.b), c.a);
    }

    private bool BeginGrey(float saturation)
    {
        if (!m_greyTried)
        {
            m_greyTried = true;
            m_greyShader = RL.LoadShaderFromMemory(null!, GreyFragmentShader);
            m_greyOk = m_greyShader.Id != 0 && m_greyShader.Id != Rlgl.GetShaderIdDefault();
            if (m_greyOk) m_greySaturationLoc = RL.GetShaderLocation(m_greyShader, "saturation");
            else Log.Error("Render: the grey-out shader did not compile; greyed pictures draw in colour");
        }
        if (!m_greyOk) return false;
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(m_greyShader);
        RL.SetShaderValue(m_greyShader, m_greySaturationLoc, saturation, Raylib_cs.ShaderUniformDataType.Float);
        return true;
    }

    private static void EndGrey()
    {
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
    }

    private void Draw(in DrawCommand cmd)
    {
        if (cmd.Kind != DrawKind.Text) m_fonts.EndText();
        var mat = cmd.Material;
        var col = (Color32)(mat != null ? cmd.Color * mat.Color : cmd.Color);
        SetBlend(mat != null && mat.Additive);
        if (Desaturation(mat) is float saturation)
        {
            // Plain colours are greyed here; pictures through the shader.
            col = Grey(col, saturation);
            if (cmd.Kind == DrawKind.Quad && cmd.Texture != null && BeginGrey(saturation))
            {
                try { DrawShape(cmd, mat, col); }
                finally { EndGrey(); }
                return;
            }
        }
        DrawShape(cmd, mat, col);
    }

    private void DrawShape(in DrawCommand cmd, Material? mat, Color32 col)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Quad:
                // A picture still being painted off the game thread shows once it is ready: the frame does not
                // wait for it (the scenes loaded behind the entry screen paint while it plays; a picture let go
                // is painted again from its first draw on). A capture waits.
                if (cmd.Texture != null && !m_capturing && !cmd.Texture.ReadyToDraw()) return;
                if (cmd.VertexColors)
                {
                    uint vid = cmd.Texture != null ? m_textures.Get(cmd.Texture) : Rlgl.GetTextureIdDefault();
                    var vuv = cmd.Texture != null ? cmd.Uv : new Vector4(0, 0, 1, 1);
                    var tint = mat != null ? mat.Color : Color.white;
                    m_painter.TexturedQuad(vid, m_painter.Map(cmd.P0), m_painter.Map(cmd.P1), m_painter.Map(cmd.P2), m_painter.Map(cmd.P3),
                        vuv.x, vuv.y, vuv.z, vuv.w, (Color32)(cmd.C0 * tint), (Color32)(cmd.C1 * tint), (Color32)(cmd.C2 * tint), (Color32)(cmd.C3 * tint));
                    break;
                }
                if (col.a == 0) return;
                if (cmd.Texture != null)
                {
                    uint id = m_textures.Get(cmd.Texture);
                    var uv = cmd.Uv;
                    if (mat != null && mat.MainTextureOffset != Vector2.zero)
                        uv = new Vector4(uv.x + mat.MainTextureOffset.x, uv.y + mat.MainTextureOffset.y, uv.z + mat.MainTextureOffset.x, uv.w + mat.MainTextureOffset.y);
                    m_painter.TexturedQuad(id, m_painter.Map(cmd.P0), m_painter.Map(cmd.P1), m_painter.Map(cmd.P2), m_painter.Map(cmd.P3), uv.x, uv.y, uv.z, uv.w, col);
                }
                else
                {
                    Span<NVec2> q = stackalloc NVec2[4];
                    q[0] = m_painter.Map(cmd.P0); q[1] = m_painter.Map(cmd.P1); q[2] = m_painter.Map(cmd.P2); q[3] = m_painter.Map(cmd.P3);
                    m_painter.FillConvex(q, col);
                }
                break;
            case DrawKind.Disc:
            {
                if (col.a == 0) return;
                float r = cmd.Radius * m_painter.K;
                var c = m_painter.Map(cmd.Center);
                // Made at the first disc drawn, not on the first frame: start-up shows its picture sooner.
                if (r <= DiscTextureMaxRadius) EnsureDiscTexture();
                if (r <= DiscTextureMaxRadius && m_disc.Id != 0)
                {
                    // One quad of a finely drawn disc; its mipmaps give a soft one-pixel edge at any size.
                    float e = r * DiscTextureSize / (DiscTextureSize - 4f);
                    m_painter.TexturedQuad(m_disc.Id, c + new NVec2(-e, e), c + new NVec2(-e, -e), c + new NVec2(e, -e), c + new NVec2(e, e), 0, 0, 1, 1, col);
                }
                else m_painter.Disc(c, r, col);
                break;
            }
            case DrawKind.Ring:
                m_painter.Ring(m_painter.Map(cmd.Center), cmd.Radius * m_painter.K, cmd.InnerRadius * m_painter.K, col);
                break;
            case DrawKind.RoundedRect:
                m_painter.RoundedRect(cmd.Center, cmd.Size, cmd.CornerRadius, cmd.Rotation, col);
                break;
            case DrawKind.Polygon:
            {
                int n = System.Math.Min(cmd.PointCount, cmd.Points?.Length ?? 0);
                if (n < 3) return;
                if (m_points.Length < n) m_points = new NVec2[n * 2];
                for (int i = 0; i < n; i++) m_points[i] = m_painter.Map(cmd.Points![i]);
                m_painter.FillConvex(m_points.AsSpan(0, n), col);
                break;
            }
            case DrawKind.LineStrip:
            {
                int n = System.Math.Min(cmd.PointCount, cmd.Points?.Length ?? 0);
                if (n < 2) return;
                if (m_points.Length < n) m_points = new NVec2[n * 2];
                for (int i = 0; i < n; i++) m_points[i] = m_painter.Map(cmd.Points![i]);
                m_painter.Stroke(m_points.AsSpan(0, n), cmd.Width * m_painter.K, col, (Color32)cmd.EndColor);
                break;
            }
            case DrawKind.Text:
            {
                if (string.IsNullOrEmpty(cmd.Text)) return;
                var left = m_painter.Map(cmd.Center);
                float k = m_painter.K;
                m_fonts.Draw(m_painter, cmd.Font, cmd.Text, cmd.FontSize * k, left.X, left.Y, col,
                    (Color32)cmd.OutlineColor, cmd.OutlineWidth * k, (Color32)cmd.ShadowColor, new NVec2(cmd.ShadowOffset.x * k, -cmd.ShadowOffset.y * k));
                break;
            }
            case DrawKind.ClipBegin:
                BeginClip(cmd);
                break;
            case DrawKind.ClipEnd:
                EndClip();
                break;
        }
    }

    /// <summary>An anti-aliased white disc filling the texture (2 px of clear margin), with mipmaps.</summary>
    private unsafe void EnsureDiscTexture()
    {
        if (m_disc.Id != 0 || m_discTried) return;
        // Tried once: a texture the GL refused leaves discs drawn as polygons, without a retry every disc.
        m_discTried = true;
        const int n = DiscTextureSize;
        var px = new Color32[n * n];
        float c = n / 2f, r = n / 2f - 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float a = System.Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255f + 0.5f));
            }
        fixed (Color32* p = px)
        {
            uint id = Rlgl.LoadTexture(p, n, n, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            m_disc = new RTexture { Id = id, Width = n, Height = n, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
        RL.GenTextureMipmaps(ref m_disc);
        RL.SetTextureFilter(m_disc, TextureFilter.Trilinear);
        RL.SetTextureWrap(m_disc, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Draws the last picture into the window, fitted with its aspect kept (bars around it).</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        if (!HasPicture || windowWidth <= 0 || windowHeight <= 0) return;
        var fit = Letterbox.Fit(LogicalWidth, LogicalHeight, windowWidth, windowHeight);
        var tex = m_target.Texture;
        // Render textures come out bottom-up: a negative source height flips them upright.
        // The picture is opaque: copying it without blending saves a read per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), NVec2.Zero, 0f, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Writes the last picture as a PNG (upright, opaque). False, with a log line, on failure.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        if (!HasPicture) { Log.Error("Screenshot: no frame has been drawn yet"); return false; }
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Screenshot: cannot create the folder for {0}: {1}", path, e.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromTexture(m_target.Texture);
        if (img.Data == null) { Log.Error("Screenshot: could not read the picture back"); return false; }
        try
        {
            RL.ImageFlipVertical(ref img);
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = (byte*)img.Data;
            int count = img.Width * img.Height;
            for (int i = 0; i < count; i++) bytes[i * 4 + 3] = 255;
            if (!RL.ExportImage(img, path))
            {
                Log.Error("Screenshot: could not write {0}", path);
                return false;
            }
            Log.Info("Screenshot saved: {0} ({1}x{2})", path, img.Width, img.Height);
            return true;
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        m_textures.Dispose();
        m_fonts.Dispose();
        if (m_greyOk) RL.UnloadShader(m_greyShader);
        m_greyTried = m_greyOk = false;
        if (m_disc.Id != 0) { RL.UnloadTexture(m_disc); m_disc = default; }
        if (m_target.Id != 0) { RL.UnloadRenderTexture(m_target); m_target = default; }
    }
}

/// <summary>Where a logical picture sits in a window when scaled to fit with its aspect kept.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int logicalW, int logicalH, int windowW, int windowH)
    {
        float s = MathF.Min(windowW / (float)logicalW, windowH / (float)logicalH);
        if (!(s > 0)) s = 1;
        float w = logicalW * s, h = logicalH * s;
        return new Letterbox((windowW - w) / 2f, (windowH - h) / 2f, w, h, s);
    }

    /// <summary>A window point (top-left origin) in logical pixels with the origin bottom-left, y up.</summary>
    public Vector2 ToLogical(float windowX, float windowY, int logicalH) =>
        new((windowX - X) / Scale, logicalH - (windowY - Y) / Scale);
}
