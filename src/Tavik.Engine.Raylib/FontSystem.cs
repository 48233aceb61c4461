using NVec2 = System.Numerics.Vector2;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Text for the Raylib backend: TTF faces with a per-glyph fallback chain (each glyph from the
/// first face that has it), measured from the font files' own metrics and drawn from one signed-distance
/// atlas per face. The distance field serves every size from one set of glyphs, and moving its edge
/// outwards gives outlines and soft shadows without extra atlases. A codepoint no face has draws as a
/// box, with one warning.</summary>
internal sealed class FontSystem : IDisposable
{
    /// <summary>Line height in em, the same as the headless metrics and the UI labels use.</summary>
    public const float LineHeightEm = 1.2f;
    private const float BoxAdvanceEm = 0.6f;
    /// <summary>A drop shadow's soft edge, in em.</summary>
    private const float ShadowSoftEm = 0.05f;

    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";
    public const string DefaultCjkPath = "fonts/DroidSansFallback-subset.ttf";

    private readonly Func<string> m_contentRoot;
    private readonly Dictionary<string, FontFace?> m_faces = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Chain> m_chains = new();
    private Chain? m_default;
    private readonly HashSet<int> m_warnedGlyphs = new();
    private readonly List<int> m_codepoints = new();

    public FontSystem(Func<string> contentRoot) => m_contentRoot = contentRoot;

    private sealed class Chain
    {
        public readonly List<FontFace> Faces = new();
        public readonly Dictionary<int, FontFace?> ByCodepoint = new();
        public int Signature;
        public FontFace? Primary => Faces.Count > 0 ? Faces[0] : null;

        public FontFace? Find(int cp)
        {
            if (ByCodepoint.TryGetValue(cp, out var f)) return f;
            f = null;
            foreach (var face in Faces) if (face.Info.Has(cp)) { f = face; break; }
            ByCodepoint[cp] = f;
            return f;
        }
    }

    // ---- faces and chains ----

    private FontFace? Face(string path)
    {
        string full = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(m_contentRoot(), path);
        if (m_faces.TryGetValue(full, out var face)) return face;
        face = FontFace.TryLoad(full);
        m_faces[full] = face;
        return face;
    }

    private Chain DefaultChain()
    {
        if (m_default != null) return m_default;
        m_default = new Chain();
        AddDefaults(m_default);
        return m_default;
    }

    private void AddDefaults(Chain chain)
    {
        foreach (var p in new[] { DefaultFontPath, DefaultCjkPath })
        {
            var f = Face(p);
            if (f != null && !chain.Faces.Contains(f)) chain.Faces.Add(f);
        }
    }

    private Chain ChainFor(Font? font)
    {
        if (font == null) return DefaultChain();
        int sig = Signature(font, 0);
        if (m_chains.TryGetValue(font.InstanceId, out var c) && c.Signature == sig) return c;
        c = new Chain { Signature = sig };
        Collect(font, c, 0);
        // The shipped faces stay the last resort, so a game font without CJK still shows CJK.
        AddDefaults(c);
        m_chains[font.InstanceId] = c;
        return c;
    }

    private static int Signature(Font f, int depth)
    {
        int h = HashCode.Combine(f.InstanceId, f.Path, f.Fallbacks.Count);
        if (depth < 8) foreach (var fb in f.Fallbacks) h = HashCode.Combine(h, Signature(fb, depth + 1));
        return h;
    }

    private void Collect(Font f, Chain c, int depth)
    {
        if (depth > 8) return;
        if (!string.IsNullOrEmpty(f.Path))
        {
            var face = Face(f.Path);
            if (face != null && !c.Faces.Contains(face)) c.Faces.Add(face);
        }
        foreach (var fb in f.Fallbacks) Collect(fb, c, depth + 1);
    }

    // ---- measuring ----

    public Vector2 Measure(Font? font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, string.IsNullOrEmpty(text) ? 0 : LineHeightEm * size);
        var chain = ChainFor(font);
        if (chain.Faces.Count == 0) return FixedMetrics.Measure(text, size);
        float best = 0, w = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { best = MathF.Max(best, w); w = 0; lines++; continue; }
            w += AdvanceEm(chain, cp) * size;
        }
        best = MathF.Max(best, w);
        return new Vector2(best, lines * LineHeightEm * size);
    }

    private static float AdvanceEm(Chain chain, int cp)
    {
        if (cp == '\r') return 0;
        if (cp == '\t') return 4 * AdvanceEm(chain, ' ');
        var face = chain.Find(cp);
        return face != null ? face.Info.Advance(cp) : MissingAdvanceEm(cp);
    }

    /// <summary>What a character no face has takes up: a space stays a space, anything else a box.</summary>
    private static float MissingAdvanceEm(int cp) => cp == ' ' ? 0.3f : BoxAdvanceEm;

    // ---- laying out ----

    /// <summary>A glyph placed for drawing: its face, its cell in the face's atlas and the cell's top-left (px).</summary>
    internal struct PlacedGlyph
    {
        public FontFace Face;
        public SdfGlyph Glyph;
        public float X, Y;
    }

    private readonly List<PlacedGlyph> m_placed = new();
    private readonly List<(int Cp, float Pen, float Baseline)> m_missing = new();

    /// <summary>The glyphs of the last laid-out text, and the characters of it that no face has.</summary>
    internal IReadOnlyList<PlacedGlyph> Placed => m_placed;
    internal int MissingCount => m_missing.Count;

    /// <summary>Places the glyphs of <paramref name="text"/> (em size <paramref name="sizePx"/> px, starting at
    /// <paramref name="left"/>, the block's vertical centre at <paramref name="centerY"/>, y down), putting any
    /// glyph not yet in its face's atlas there first. Needs no window.</summary>
    internal void Layout(Font? font, string text, float sizePx, float left, float centerY)
    {
        m_placed.Clear();
        m_missing.Clear();
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return;
        var chain = ChainFor(font);
        if (chain.Faces.Count == 0) return;

        // Every glyph this text needs goes into its face's atlas before anything is drawn.
        m_codepoints.Clear();
        foreach (var rune in text.EnumerateRunes()) m_codepoints.Add(rune.Value);
        foreach (var cp in m_codepoints)
        {
            if (cp is '\n' or '\r' or '\t' or ' ') continue;
            var f = chain.Find(cp);
            if (f != null) f.Want(cp);
            else if (!IsBuiltinAscii(cp)) WarnMissing(cp);
        }
        foreach (var f in chain.Faces) f.RasterizeWanted();

        var primary = chain.Primary!;
        float lineH = LineHeightEm * sizePx;
        int lines = 1;
        foreach (var cp in m_codepoints) if (cp == '\n') lines++;
        float firstCentre = centerY - (lines - 1) * lineH / 2;
        // The line's visual centre is the middle of the primary face's ascent and descent.
        float baselineOffset = (primary.Info.AscentEm + primary.Info.DescentEm) / 2 * sizePx;
        int line = 0;
        float pen = left;
        float baseline = MathF.Round(firstCentre + baselineOffset);
        foreach (var cp in m_codepoints)
        {
            if (cp == '\n')
            {
                line++;
                pen = left;
                baseline = MathF.Round(firstCentre + line * lineH + baselineOffset);
                continue;
            }
            if (cp == '\r') continue;
            if (cp == '\t') { pen += AdvanceEm(chain, cp) * sizePx; continue; }
            var face = chain.Find(cp);
            if (face == null)
            {
                if (cp != ' ') m_missing.Add((cp, pen, baseline));
                pen += MissingAdvanceEm(cp) * sizePx;
                continue;
            }
            if (cp != ' ' && face.TryGlyph(cp, out var g) && g.W > 0)
            {
                float top = baseline - face.Info.AscentEm * sizePx;
                m_placed.Add(new PlacedGlyph { Face = face, Glyph = g, X = pen + g.X0Em * sizePx, Y = top + g.Y0Em * sizePx });
            }
            pen += face.Info.Advance(cp) * sizePx;
        }
    }

    // ---- drawing ----

    private Raylib_cs.Shader m_shader;
    private bool m_shaderTried, m_shaderOk, m_shaderOn;

    /// <summary>Reads the distance field: the integer parts of the texture coordinates say how far out the
    /// edge moves (outlines, shadows) and how soft it is (shadows); the fraction is the atlas position.</summary>
    private const string SdfFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 level = floor(fragTexCoord);
            float d = texture(texture0, fragTexCoord - level).r;
            float edge = 0.5 - level.x / 256.0;
            float aa = 0.7 * length(vec2(dFdx(d), dFdy(d)));
            float w = max(max(aa, level.y / 256.0), 0.0001);
            float a = smoothstep(edge - w, edge + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private bool EnsureShader()
    {
        if (m_shaderTried) return m_shaderOk;
        m_shaderTried = true;
        m_shader = RL.LoadShaderFromMemory(null!, SdfFragmentShader);
        m_shaderOk = m_shader.Id != 0 && m_shader.Id != Rlgl.GetShaderIdDefault();
        if (!m_shaderOk) Log.Error("Text: the distance-field shader did not compile; text falls back to the built-in pixel font");
        return m_shaderOk;
    }

    /// <summary>Draws text whose em size is <paramref name="sizePx"/> render-target pixels, starting at
    /// <paramref name="left"/> with the block's vertical centre at <paramref name="centerY"/> (y down): first
    /// its shadow (the outlined glyphs, soft, moved by <paramref name="shadowPx"/>), then the outline
    /// <paramref name="outlinePx"/> wide, then the glyphs.</summary>
    public void Draw(Painter painter, Font? font, string text, float sizePx, float left, float centerY, Color32 color,
        Color32 outline = default, float outlinePx = 0, Color32 shadow = default, NVec2 shadowPx = default)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0.5f) return;
        if (color.a == 0 && outline.a == 0 && shadow.a == 0) return;
        var chain = ChainFor(font);
        if (chain.Faces.Count == 0 || !EnsureShader())
        {
            EndText();
            DrawBuiltin(text, sizePx, left, centerY, color);
            return;
        }
        Layout(font, text, sizePx, left, centerY);

        if (m_placed.Count > 0)
        {
            foreach (var f in chain.Faces) f.Upload();
            // Atlas pixels per render pixel: how the widths below turn into distance-field units.
            float toBase = FontFace.BaseEm / sizePx;
            int outlineLevel = outline.a > 0 ? FontFace.EdgeLevel(outlinePx * toBase) : 0;
            int softLevel = FontFace.EdgeLevel(ShadowSoftEm * FontFace.BaseEm);
            // Texts that follow each other share the shader; the next other primitive ends it (EndText).
            if (!m_shaderOn)
            {
                RL.BeginShaderMode(m_shader);
                m_shaderOn = true;
            }
            if (shadow.a > 0) Quads(painter, sizePx, shadowPx, shadow, outlineLevel, softLevel);
            if (outlineLevel > 0) Quads(painter, sizePx, default, outline, outlineLevel, 0);
            if (color.a > 0) Quads(painter, sizePx, default, color, 0, 0);
        }
        if (m_missing.Count > 0) EndText();
        foreach (var (cp, pen, baseline) in m_missing)
        {
            // Without a font for it, plain ASCII still reads in raylib's built-in pixel font.
            if (IsBuiltinAscii(cp)) DrawBuiltinGlyph(cp, pen, baseline, sizePx, color);
            else DrawBox(painter, pen, baseline, sizePx, color);
        }
    }

    /// <summary>Back to raylib's own shader after a run of texts; call before drawing anything else.</summary>
    public void EndText()
    {
        if (!m_shaderOn) return;
        m_shaderOn = false;
        RL.EndShaderMode();
    }

    private void Quads(Painter painter, float sizePx, NVec2 offset, Color32 color, int edgeLevel, int softLevel)
    {
        float sc = sizePx / FontFace.BaseEm;
        foreach (var p in m_placed)
        {
            var g = p.Glyph;
            var tex = p.Face.Texture;
            if (tex.Id == 0) continue;
            float x0 = p.X + offset.X, y0 = p.Y + offset.Y;
            float x1 = x0 + g.W * sc, y1 = y0 + g.H * sc;
            float tw = tex.Width, th = tex.Height;
            float u0 = g.AX / tw + edgeLevel, u1 = (g.AX + g.W) / tw + edgeLevel;
            float t0 = g.AY / th + softLevel, t1 = (g.AY + g.H) / th + softLevel;
            // Atlas rows run top-down, so t grows downwards with y here.
            painter.TexturedQuad(tex.Id,
                new NVec2(x0, y1), new NVec2(x0, y0), new NVec2(x1, y0), new NVec2(x1, y1),
                u0, t1, u1, t0, color);
        }
    }

    private static bool IsBuiltinAscii(int cp) => cp > 0x20 && cp < 0x7F;

    private void WarnMissing(int cp)
    {
        const int MaxReported = 32;
        if (m_warnedGlyphs.Count > MaxReported || !m_warnedGlyphs.Add(cp)) return;
        if (m_warnedGlyphs.Count <= MaxReported) Log.Warning("Text: no font has a glyph for U+{0:X4}; drawn as a box", cp);
        else Log.Warning("Text: more glyphs are missing from every font; no further ones are reported");
    }

    private static void DrawBuiltinGlyph(int cp, float pen, float baseline, float em, Color32 c)
    {
        var f = RL.GetFontDefault();
        float size = em * 0.9f;
        RL.DrawTextCodepoint(f, cp, new NVec2(pen + 0.05f * em, baseline - 0.72f * em), size, new Raylib_cs.Color(c.r, c.g, c.b, c.a));
    }

    private static void DrawBox(Painter painter, float x, float baseline, float em, Color32 c)
    {
        float w = 0.45f * em, h = 0.7f * em, t = MathF.Max(1f, 0.06f * em);
        float x0 = x + 0.07f * em, y1 = baseline, y0 = baseline - h;
        Span<NVec2> pts = stackalloc NVec2[5];
        pts[0] = new NVec2(x0, y0); pts[1] = new NVec2(x0 + w, y0); pts[2] = new NVec2(x0 + w, y1);
        pts[3] = new NVec2(x0, y1); pts[4] = new NVec2(x0, y0);
        painter.Stroke(pts, t, c, c);
    }

    /// <summary>Last resort when no font file could be read: raylib's built-in pixel font.</summary>
    private static void DrawBuiltin(string text, float sizePx, float left, float centerY, Color32 c)
    {
        var f = RL.GetFontDefault();
        var size = RL.MeasureTextEx(f, text, sizePx, sizePx / 10f);
        RL.DrawTextEx(f, text, new NVec2(left, centerY - size.Y / 2), sizePx, sizePx / 10f, new Raylib_cs.Color(c.r, c.g, c.b, c.a));
    }

    /// <summary>Glyph atlases of every face and their bytes: the CPU copy each keeps to add glyphs to, and
    /// its texture (one byte a pixel each).</summary>
    public (int count, long bytes) AtlasBytes()
    {
        int n = 0;
        long bytes = 0;
        foreach (var f in m_faces.Values)
        {
            if (f == null) continue;
            var (c, b) = f.AtlasBytes();
            n += c;
            bytes += b;
        }
        return (n, bytes);
    }

    public void Dispose()
    {
        foreach (var f in m_faces.Values) f?.Dispose();
        m_faces.Clear();
        m_chains.Clear();
        m_default = null;
        if (m_shaderOk) RL.UnloadShader(m_shader);
        m_shaderTried = m_shaderOk = m_shaderOn = false;
    }

    /// <summary>One font file: its metrics, and a distance-field atlas of the glyphs drawn so far.</summary>
    internal sealed class FontFace : IDisposable
    {
        /// <summary>The em size of the atlas's glyphs, in atlas pixels.</summary>
        public const float BaseEm = 40f;
        /// <summary>How far the field reaches on each side of a glyph's edge, in atlas pixels: the widest
        /// outline or shadow.</summary>
        public const float Spread = 6f;
        /// <summary>Glyphs are rasterised this many times finer than the atlas and their distances measured
        /// there.</summary>
        public const int Oversample = 3;

        private readonly byte[] m_data;
        private readonly Dictionary<int, SdfGlyph> m_glyphs = new();
        private readonly List<int> m_wanted = new();
        private readonly SdfAtlas m_atlas = new();
        private RTexture m_texture;
        public string Path { get; }
        public TrueTypeInfo Info { get; }
        /// <summary>raylib sizes fonts by ascent − descent, not by em.</summary>
        private readonly float m_pixelHeightPerEm;

        private FontFace(string path, byte[] data, TrueTypeInfo info)
        {
            Path = path; m_data = data; Info = info;
            m_pixelHeightPerEm = (info.Ascender - info.Descender) / (float)info.UnitsPerEm;
            if (m_pixelHeightPerEm <= 0) m_pixelHeightPerEm = 1;
        }

        public static FontFace? TryLoad(string path)
        {
            try
            {
                if (!File.Exists(path)) { Log.Warning("Font file not found: {0}", path); return null; }
                var data = File.ReadAllBytes(path);
                var info = TrueTypeInfo.TryParse(data, out var why);
                if (info == null) { Log.Warning("Font file {0} unreadable: {1}", path, why); return null; }
                return new FontFace(path, data, info);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Font file {0} unreadable: {1}", path, e.Message);
                return null;
            }
        }

        /// <summary>The distance-field level of an edge moved <paramref name="atlasPixels"/> outwards.</summary>
        public static int EdgeLevel(float atlasPixels) =>
            System.Math.Clamp((int)MathF.Round(atlasPixels / (2 * Spread) * 256f), 0, 127);

        public int GlyphCount => m_glyphs.Count;
        public RTexture Texture => m_texture;

        public void Want(int cp)
        {
            if (!m_glyphs.ContainsKey(cp) && Info.Has(cp) && !m_wanted.Contains(cp)) m_wanted.Add(cp);
        }

        public bool TryGlyph(int cp, out SdfGlyph g) => m_glyphs.TryGetValue(cp, out g);

        /// <summary>Atlases held (CPU copy and texture count as one) and their bytes.</summary>
        public (int count, long bytes) AtlasBytes()
        {
            long cpu = m_atlas.Bytes;
            long gpu = m_texture.Id != 0 ? (long)m_texture.Width * m_texture.Height : 0;
            return (cpu > 0 || gpu > 0 ? 1 : 0, cpu + gpu);
        }

        /// <summary>Rasterises the wanted glyphs finely with raylib, turns each into a distance field and packs
        /// it into the atlas.</summary>
        public unsafe void RasterizeWanted()
        {
            if (m_wanted.Count == 0) return;
            var cps = m_wanted.ToArray();
            m_wanted.Clear();
            int fine = System.Math.Max(8, (int)MathF.Round(BaseEm * Oversample * m_pixelHeightPerEm));
            // The em the fine glyphs really have, after rounding their pixel height.
            float fineEm = fine / m_pixelHeightPerEm;
            float perBase = fineEm / BaseEm;
            Raylib_cs.GlyphInfo* glyphs;
            fixed (byte* data = m_data)
            fixed (int* cp = cps)
                glyphs = RL.LoadFontData(data, m_data.Length, fine, cp, cps.Length, Raylib_cs.FontType.Default);
            if (glyphs == null)
            {
                Log.Warning("Font {0}: glyphs could not be rasterised", Path);
                foreach (var c in cps) m_glyphs[c] = default;
                return;
            }
            try
            {
                int pad = (int)(Spread * Oversample);
                for (int i = 0; i < cps.Length; i++)
                {
                    var img = glyphs[i].Image;
                    if (img.Data == null || img.Width <= 0 || img.Height <= 0) { m_glyphs[cps[i]] = default; continue; }
                    var cell = SdfRaster.Build((byte*)img.Data, img.Width, img.Height, Oversample, pad, Spread, out int w, out int h);
                    if (!m_atlas.TryAdd(cell, w, h, out int ax, out int ay))
                    {
                        Log.Warning("Font {0}: the glyph atlas is full; U+{1:X4} is not drawn", Path, cps[i]);
                        m_glyphs[cps[i]] = default;
                        continue;
                    }
                    m_glyphs[cps[i]] = new SdfGlyph
                    {
                        AX = ax, AY = ay, W = w, H = h,
                        X0Em = (glyphs[i].OffsetX - pad) / perBase / BaseEm,
                        Y0Em = (glyphs[i].OffsetY - pad) / perBase / BaseEm,
                    };
                }
            }
            finally { RL.UnloadFontData(glyphs, cps.Length); }
        }

        /// <summary>Brings the texture up to date with the atlas: a new texture when the atlas grew, else the
        /// rows that changed.</summary>
        public unsafe void Upload()
        {
            if (m_atlas.Height == 0) return;
            if (m_texture.Id == 0 || m_texture.Height != m_atlas.Height)
            {
                if (m_texture.Id != 0)
                {
                    // Quads already batched may still sample the old texture.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.UnloadTexture(m_texture.Id);
                    m_texture = default;
                }
                uint id;
                fixed (byte* px = m_atlas.Pixels)
                    id = Rlgl.LoadTexture(px, SdfAtlas.Width, m_atlas.Height, Raylib_cs.PixelFormat.UncompressedGrayscale, 1);
                if (id == 0) { Log.Warning("Font {0}: the atlas texture could not be made", Path); return; }
                m_texture = new RTexture { Id = id, Width = SdfAtlas.Width, Height = m_atlas.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayscale };
                RL.SetTextureFilter(m_texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(m_texture, Raylib_cs.TextureWrap.Clamp);
                m_atlas.ClearDirty();
                return;
            }
            if (!m_atlas.TakeDirty(out int y0, out int y1)) return;
            Rlgl.DrawRenderBatchActive();
            fixed (byte* px = m_atlas.Pixels)
                RL.UpdateTextureRec(m_texture, new Raylib_cs.Rectangle(0, y0, SdfAtlas.Width, y1 - y0), px + y0 * SdfAtlas.Width);
        }

        public void Dispose()
        {
            if (m_texture.Id != 0) Rlgl.UnloadTexture(m_texture.Id);
            m_texture = default;
        }
    }
}

/// <summary>A glyph's cell in its face's atlas (texels; an empty glyph has none) and where the cell's top-left
/// sits from the pen and the line's top, in em.</summary>
internal struct SdfGlyph
{
    public int AX, AY, W, H;
    public float X0Em, Y0Em;
}

/// <summary>A single-channel atlas of distance-field cells, one texel apart, on shelves; it grows downwards
/// (the cells keep their places) and keeps the band of rows changed since the last upload.</summary>
internal sealed class SdfAtlas
{
    public const int Width = 512;
    public const int MaxHeight = 4096;
    private const int Gap = 1;
    private readonly List<(int Y, int H, int X)> m_shelves = new();
    private int m_bottom = Gap;
    private int m_dirtyFrom = int.MaxValue, m_dirtyTo;

    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    public int Height { get; private set; }
    public long Bytes => Pixels.LongLength;

    public bool TryAdd(byte[] cell, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Gap > Width) return false;
        int best = -1;
        for (int i = 0; i < m_shelves.Count; i++)
        {
            var s = m_shelves[i];
            // A shelf takes cells as tall as it or a little shorter, so little space goes to waste.
            if (s.H >= h && s.H <= h + System.Math.Max(4, h / 4) && s.X + w + Gap <= Width) { best = i; break; }
        }
        if (best < 0)
        {
            if (m_bottom + h + Gap > MaxHeight) return false;
            m_shelves.Add((m_bottom, h, Gap));
            m_bottom += h + Gap;
            best = m_shelves.Count - 1;
        }
        var shelf = m_shelves[best];
        x = shelf.X;
        y = shelf.Y;
        m_shelves[best] = (shelf.Y, shelf.H, shelf.X + w + Gap);
        Grow(y + h + Gap);
        for (int row = 0; row < h; row++)
            Array.Copy(cell, row * w, Pixels, (y + row) * Width + x, w);
        m_dirtyFrom = System.Math.Min(m_dirtyFrom, y);
        m_dirtyTo = System.Math.Max(m_dirtyTo, y + h);
        return true;
    }

    private void Grow(int rows)
    {
        if (rows <= Height) return;
        int h = System.Math.Max(Height + System.Math.Max(64, Height / 2), rows);
        h = System.Math.Min(MaxHeight, (h + 63) / 64 * 64);
        var px = new byte[Width * h];
        Array.Copy(Pixels, px, Pixels.Length);
        Pixels = px;
        Height = h;
    }

    public void ClearDirty() { m_dirtyFrom = int.MaxValue; m_dirtyTo = 0; }

    public bool TakeDirty(out int from, out int to)
    {
        from = m_dirtyFrom;
        to = m_dirtyTo;
        ClearDirty();
        return to > from;
    }
}

/// <summary>Turns a finely rasterised glyph into a coarse signed-distance cell: the exact Euclidean distance
/// of every fine pixel to the nearest pixel across the edge (Felzenszwalb and Huttenlocher's transform),
/// read at the centre of each coarse pixel. 0.5 is the edge, more is inside.</summary>
internal static class SdfRaster
{
    private const float Far = 1e20f;
    [ThreadStatic] private static float[]? s_outside, s_inside, s_f, s_d, s_z;
    [ThreadStatic] private static int[]? s_v;

    public static unsafe byte[] Build(byte[] coverage, int w, int h, int fine, int pad, float spread, out int cw, out int ch)
    {
        fixed (byte* p = coverage) return Build(p, w, h, fine, pad, spread, out cw, out ch);
    }

    public static unsafe byte[] Build(byte* coverage, int w, int h, int fine, int pad, float spread, out int cw, out int ch)
    {
        cw = (w + 2 * pad + fine - 1) / fine;
        ch = (h + 2 * pad + fine - 1) / fine;
        int gw = cw * fine, gh = ch * fine;
        int n = gw * gh;
        var outside = Scratch(ref s_outside, n);
        var inside = Scratch(ref s_inside, n);
        for (int i = 0; i < n; i++) { outside[i] = Far; inside[i] = 0; }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (coverage[y * w + x] < 128) continue;
                int k = (y + pad) * gw + x + pad;
                outside[k] = 0;
                inside[k] = Far;
            }
        int m = System.Math.Max(gw, gh);
        var f = Scratch(ref s_f, m);
        var d = Scratch(ref s_d, m);
        var z = Scratch(ref s_z, m + 1);
        var v = s_v == null || s_v.Length < m ? s_v = new int[m] : s_v;
        // Columns first, then only the rows that hold coarse pixel centres.
        foreach (var grid in new[] { outside, inside })
            for (int x = 0; x < gw; x++)
            {
                for (int y = 0; y < gh; y++) f[y] = grid[y * gw + x];
                Transform(f, gh, d, v, z);
                for (int y = 0; y < gh; y++) grid[y * gw + x] = d[y];
            }
        var cell = new byte[cw * ch];
        int mid = fine / 2;
        var dOut = new float[cw];
        var dIn = new float[cw];
        for (int cy = 0; cy < ch; cy++)
        {
            int row = (cy * fine + mid) * gw;
            RowAt(outside, row, gw, fine, mid, cw, f, d, v, z, dOut);
            RowAt(inside, row, gw, fine, mid, cw, f, d, v, z, dIn);
            for (int cx = 0; cx < cw; cx++)
            {
                // Fine pixels from the edge, positive outside; half a pixel puts the edge between centres.
                float s = dOut[cx] > 0 ? MathF.Sqrt(dOut[cx]) - 0.5f : -(MathF.Sqrt(dIn[cx]) - 0.5f);
                float value = 0.5f - s / fine / (2 * spread);
                cell[cy * cw + cx] = (byte)System.Math.Clamp((int)(value * 255f + 0.5f), 0, 255);
            }
        }
        return cell;
    }

    private static void RowAt(float[] grid, int row, int gw, int fine, int mid, int cw, float[] f, float[] d, int[] v, float[] z, float[] result)
    {
        Array.Copy(grid, row, f, 0, gw);
        Transform(f, gw, d, v, z);
        for (int cx = 0; cx < cw; cx++) result[cx] = d[cx * fine + mid];
    }

    private static float[] Scratch(ref float[]? a, int n) => a == null || a.Length < n ? a = new float[n] : a;

    /// <summary>Squared distance transform of a sampled function in one dimension: d[q] = min over p of
    /// (q − p)² + f[p].</summary>
    private static void Transform(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            // A point with no feature under it never lowers the envelope.
            if (f[q] >= Far) continue;
            float s = Meet(f, q, v[k]);
            while (s <= z[k] && k > 0)
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    /// <summary>Where the parabolas rooted at q and p meet.</summary>
    private static float Meet(float[] f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));
}
