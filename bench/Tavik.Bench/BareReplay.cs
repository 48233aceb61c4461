using Tavik.Engine;
using Tavik.Engine.RaylibBackend;
using NVec2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;

namespace Tavik.Bench;

/// <summary>Passes the frame on to the window's backend and keeps a copy of the last one.</summary>
internal sealed class TeeBackend : IRenderBackend
{
    private readonly RaylibRenderBackend m_inner;
    private RenderFrame? m_last;

    public TeeBackend(RaylibRenderBackend inner) => m_inner = inner;

    public void Render(RenderFrame frame)
    {
        m_last = frame;
        if (CountNotReady)
        {
            // Pictures drawn in this frame but still being painted: the window leaves them out.
            m_notReady.Clear();
            foreach (var p in frame.Passes)
                foreach (var c in p.Commands)
                    if (c.Texture is { IsPainted: false } t) m_notReady.Add(t.Name);
        }
        m_inner.Render(frame);
    }

    public bool CountNotReady { get; set; }
    private readonly HashSet<string> m_notReady = new();

    /// <summary>With <see cref="CountNotReady"/>: the pictures the last frame drew that were still being painted.</summary>
    public IReadOnlyCollection<string> NotReady => m_notReady;

    public Vector2 MeasureText(Font? font, string text, float fontSize) => m_inner.MeasureText(font, text, fontSize);

    public bool Capture(RenderPass pass, int logicalWidth, int logicalHeight, Texture2D target) => m_inner.Capture(pass, logicalWidth, logicalHeight, target);

    /// <summary>The last frame's passes, copied: what is drawn, where, in what order.</summary>
    public List<BareReplay.Pass> Snapshot()
    {
        var list = new List<BareReplay.Pass>();
        if (m_last == null) return list;
        foreach (var p in m_last.Passes)
            list.Add(new BareReplay.Pass(p.ScreenSpace, p.CameraPosition, p.OrthographicSize, p.Clear, p.ClearColor, p.Commands.ToArray()));
        return list;
    }
}

/// <summary>The same picture drawn by a bare Raylib loop with no engine in between: every primitive of a
/// recorded frame, its textures uploaded once, into a picture of the host's size shown the same way. Text is
/// drawn as a raylib program draws it: the font file loaded once with raylib at a large size with every
/// character the picture shows, each text one DrawTextEx, its shadow another, its outline four more copies
/// moved by its width; additive parts blend as they do in the window.</summary>
internal sealed class BareReplay : IDisposable
{
    public sealed record Pass(bool ScreenSpace, Vector2 CameraPosition, float OrthographicSize, bool Clear, Color ClearColor, DrawCommand[] Commands);

    private readonly RaylibHost m_host;
    private readonly List<Pass> m_passes;
    private readonly Dictionary<Texture2D, RTexture> m_textures = new();
    private readonly Raylib_cs.RenderTexture2D m_target;
    private readonly Dictionary<string, Raylib_cs.Font> m_fonts = new(StringComparer.Ordinal);
    /// <summary>The size raylib rasterises the fonts at; texts of other sizes are scaled from it, filtered.</summary>
    private const int kFontLoadSize = 64;
    private bool m_additive;
    private readonly List<(int X, int Y, int W, int H)> m_clips = new();

    public BareReplay(RaylibHost host, List<Pass> passes)
    {
        m_host = host;
        m_passes = passes;
        var pic = host.Renderer.Picture;
        m_target = RL.LoadRenderTexture(pic.Width, pic.Height);
        var codepoints = new SortedSet<int>();
        for (int cp = 32; cp < 127; cp++) codepoints.Add(cp);
        foreach (var p in passes)
            foreach (var c in p.Commands)
            {
                if (c.Texture != null && !m_textures.ContainsKey(c.Texture)) m_textures[c.Texture] = Upload(c.Texture);
                if (c.Kind == DrawKind.Text && c.Text != null)
                    foreach (var r in c.Text.EnumerateRunes()) codepoints.Add(r.Value);
            }
        var cps = codepoints.ToArray();
        foreach (var p in passes)
            foreach (var c in p.Commands)
            {
                if (c.Kind != DrawKind.Text) continue;
                string path = FontPath(c.Font);
                if (m_fonts.ContainsKey(path)) continue;
                var font = RL.LoadFontEx(path, kFontLoadSize, cps, cps.Length);
                RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
                m_fonts[path] = font;
            }
    }

    /// <summary>The file of a text's font: its own, else the game's default face.</summary>
    private string FontPath(Font? font)
    {
        string path = font != null && !string.IsNullOrEmpty(font.Path) ? font.Path : FontSystem.DefaultFontPath;
        return Path.IsPathRooted(path) ? path : Path.Combine(m_host.Runtime.Application.ContentRoot, path);
    }

    public int Count => m_passes.Sum(p => p.Commands.Length);

    /// <summary>The textures the picture draws from, by name.</summary>
    public string TextureNames => string.Join(", ", m_textures.Keys.Select(t => t.Name).Distinct().Order(StringComparer.Ordinal));

    /// <summary>The primitives by kind, most first ("Quad 180, Text 30, ...").</summary>
    public string Kinds => string.Join(", ", m_passes.SelectMany(p => p.Commands).GroupBy(c => c.Kind)
        .OrderByDescending(g => g.Count()).Select(g => g.Key + " " + g.Count()));

    private static unsafe RTexture Upload(Texture2D t)
    {
        fixed (Color32* px = t.Pixels)
        {
            // Rows go bottom-up in the engine's textures; the quads below flip them back.
            uint id = Rlgl.LoadTexture(px, t.Width, t.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new RTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            // Sampled as the window samples it: smooth art filtered from its mipmaps, the rest point-sampled
            // (raylib's own default is point sampling for all, a cheaper and different picture).
            if (t.Smooth)
            {
                RL.GenTextureMipmaps(ref tex);
                RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            }
            else RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Point);
            RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>Frames drawn and shown at a steady rate, sleeping between them as the host does.</summary>
    public void RunPaced(int frames, int fps)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double period = 1.0 / fps, next = 0;
        for (int f = 0; f < frames; f++)
        {
            Run(1);
            next += period;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -period) next = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Frame times in milliseconds, each frame drawn and shown.</summary>
    public double[] Run(int frames)
    {
        var times = new double[frames];
        var watch = new System.Diagnostics.Stopwatch();
        int w = m_target.Texture.Width, h = m_target.Texture.Height;
        int logicalH = m_host.Runtime.Screen.Height;
        for (int f = 0; f < frames; f++)
        {
            watch.Restart();
            RL.BeginTextureMode(m_target);
            SetBlend(false, force: true);
            RL.ClearBackground(new RColor(0, 0, 0, 255));
            foreach (var p in m_passes)
            {
                float k, ox, oy;
                if (p.ScreenSpace) { k = h / (float)logicalH; ox = 0; oy = h; }
                else { k = h / (2f * MathF.Max(p.OrthographicSize, 1e-4f)); ox = w / 2f - p.CameraPosition.x * k; oy = h / 2f + p.CameraPosition.y * k; }
                if (p.Clear)
                {
                    var cc = (Color32)p.ClearColor;
                    RL.ClearBackground(new RColor(cc.r, cc.g, cc.b, (byte)255));
                }
                NVec2 Map(Vector2 v) => new(ox + v.x * k, oy - v.y * k);
                foreach (var c in p.Commands) DrawOne(c, Map, k);
                if (m_clips.Count > 0) { m_clips.Clear(); Rlgl.DrawRenderBatchActive(); RL.EndScissorMode(); }
            }
            SetBlend(false);
            RL.EndTextureMode();
            RL.BeginDrawing();
            RL.ClearBackground(new RColor(0, 0, 0, 255));
            var fit = Letterbox.Fit(m_host.Runtime.Screen.Width, logicalH, RL.GetScreenWidth(), RL.GetScreenHeight());
            RL.DrawTexturePro(m_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), NVec2.Zero, 0f, new RColor(255, 255, 255, 255));
            RL.EndDrawing();
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    // The picture's own blending: additive parts (glows, sparks) switch it as the window does, with the
    // target's alpha kept opaque the same way.
    private void SetBlend(bool additive, bool force = false)
    {
        if (!force && additive == m_additive) return;
        m_additive = additive;
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, zero = 0, add = 0x8006;
        if (additive) Rlgl.SetBlendFactorsSeparate(srcAlpha, one, zero, one, add, add);
        else Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    private void DrawOne(in DrawCommand c, Func<Vector2, NVec2> map, float k)
    {
        var col = (Color32)(c.Material != null ? c.Color * c.Material.Color : c.Color);
        var rc = new RColor(col.r, col.g, col.b, col.a);
        SetBlend(c.Material is { Additive: true });
        switch (c.Kind)
        {
            case DrawKind.Quad:
            {
                var a = map(c.P0); var b = map(c.P2);
                var dest = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                if (c.Texture != null && m_textures.TryGetValue(c.Texture, out var tex))
                {
                    var uv = c.Uv;
                    var src = new Rectangle(uv.x * tex.Width, (1f - uv.w) * tex.Height, (uv.z - uv.x) * tex.Width, (uv.w - uv.y) * tex.Height);
                    RL.DrawTexturePro(tex, src, dest, NVec2.Zero, 0f, rc);
                }
                else RL.DrawRectangleRec(dest, rc);
                break;
            }
            case DrawKind.Disc:
                RL.DrawCircleV(map(c.Center), c.Radius * k, rc);
                break;
            case DrawKind.Ring:
                RL.DrawRing(map(c.Center), c.InnerRadius * k, c.Radius * k, 0, 360, 36, rc);
                break;
            case DrawKind.RoundedRect:
            {
                var m = map(c.Center);
                float sw = c.Size.x * k, sh = c.Size.y * k;
                float r = MathF.Min(sw, sh) <= 0 ? 0 : System.Math.Clamp(2f * c.CornerRadius * k / MathF.Min(sw, sh), 0f, 1f);
                RL.DrawRectangleRounded(new Rectangle(m.X - sw / 2f, m.Y - sh / 2f, sw, sh), r, 8, rc);
                break;
            }
            case DrawKind.Polygon:
            case DrawKind.LineStrip:
            {
                int n = System.Math.Min(c.PointCount, c.Points?.Length ?? 0);
                for (int i = 1; i < n; i++) RL.DrawLineEx(map(c.Points![i - 1]), map(c.Points[i]), MathF.Max(1f, c.Width * k), rc);
                break;
            }
            case DrawKind.ClipBegin:
            {
                // Clipped parts as the window clips them: a scissor box around the corners, within the outer one.
                var r = RaylibRenderBackend.ClipBox(map(c.P0), map(c.P1), map(c.P2), map(c.P3), m_clips.Count > 0 ? m_clips[^1] : null);
                m_clips.Add(r);
                Rlgl.DrawRenderBatchActive();
                RL.BeginScissorMode(r.X, r.Y, r.W, r.H);
                break;
            }
            case DrawKind.ClipEnd:
                if (m_clips.Count == 0) break;
                m_clips.RemoveAt(m_clips.Count - 1);
                Rlgl.DrawRenderBatchActive();
                if (m_clips.Count == 0) RL.EndScissorMode();
                else RL.BeginScissorMode(m_clips[^1].X, m_clips[^1].Y, m_clips[^1].W, m_clips[^1].H);
                break;
            case DrawKind.Text:
                if (!string.IsNullOrEmpty(c.Text) && m_fonts.TryGetValue(FontPath(c.Font), out var font))
                {
                    // The text's block is centred on its line: raylib places it by its top-left corner.
                    var at = map(c.Center);
                    float size = c.FontSize * k;
                    var pos = new NVec2(at.X, at.Y - size / 2f);
                    var shadow = (Color32)c.ShadowColor;
                    if (shadow.a > 0)
                        RL.DrawTextEx(font, c.Text, pos + new NVec2(c.ShadowOffset.x * k, -c.ShadowOffset.y * k), size, 0f, new RColor(shadow.r, shadow.g, shadow.b, shadow.a));
                    var outline = (Color32)c.OutlineColor;
                    float ow = c.OutlineWidth * k;
                    if (outline.a > 0 && ow > 0)
                    {
                        var oc = new RColor(outline.r, outline.g, outline.b, outline.a);
                        RL.DrawTextEx(font, c.Text, pos + new NVec2(-ow, -ow), size, 0f, oc);
                        RL.DrawTextEx(font, c.Text, pos + new NVec2(ow, -ow), size, 0f, oc);
                        RL.DrawTextEx(font, c.Text, pos + new NVec2(-ow, ow), size, 0f, oc);
                        RL.DrawTextEx(font, c.Text, pos + new NVec2(ow, ow), size, 0f, oc);
                    }
                    RL.DrawTextEx(font, c.Text, pos, size, 0f, rc);
                }
                break;
        }
    }

    public void Dispose()
    {
        foreach (var t in m_textures.Values) RL.UnloadTexture(t);
        foreach (var f in m_fonts.Values) RL.UnloadFont(f);
        RL.UnloadRenderTexture(m_target);
    }
}
