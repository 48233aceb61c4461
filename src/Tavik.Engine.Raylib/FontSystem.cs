using System.Text;
using NVec2 = System.Numerics.Vector2;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Text for the Raylib backend: TTF faces with a per-glyph fallback chain (each glyph from the
/// first face that has it), measured from the font files' own metrics and drawn from atlases
/// rasterised at a few pixel sizes. A codepoint no face has draws as a box, with one warning.</summary>
internal sealed class FontSystem : IDisposable
{
    /// <summary>Line height in em, the same as the headless metrics and the UI labels use.</summary>
    public const float LineHeightEm = 1.2f;
    private const float BoxAdvanceEm = 0.6f;
    private static readonly int[] s_buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160 };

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

    // ---- drawing ----

    /// <summary>Draws text whose em size is <paramref name="sizePx"/> render-target pixels, starting at
    /// <paramref name="left"/> with the block's vertical centre at <paramref name="centerY"/> (y down).</summary>
    public void Draw(Painter painter, Font? font, string text, float sizePx, float left, float centerY, Color32 color)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0.5f || color.a == 0) return;
        var chain = ChainFor(font);
        if (chain.Faces.Count == 0) { DrawBuiltin(text, sizePx, left, centerY, color); return; }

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
                // Without a font for it, plain ASCII still reads in raylib's built-in pixel font.
                if (IsBuiltinAscii(cp)) DrawBuiltinGlyph(cp, pen, baseline, sizePx, color);
                else if (cp != ' ') DrawBox(painter, pen, baseline, sizePx, color);
                pen += MissingAdvanceEm(cp) * sizePx;
                continue;
            }
            if (cp != ' ') face.DrawGlyph(painter, cp, pen, baseline, sizePx, color);
            pen += face.Info.Advance(cp) * sizePx;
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

    /// <summary>Glyph atlases of every face and their bytes.</summary>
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
    }

    /// <summary>One font file: its metrics, the codepoints wanted so far, and an atlas per pixel size.</summary>
    internal sealed class FontFace : IDisposable
    {
        private readonly byte[] m_data;
        private readonly HashSet<int> m_wanted = new();
        private int m_wantedVersion;
        private readonly Dictionary<int, Atlas> m_atlases = new();
        public string Path { get; }
        public TrueTypeInfo Info { get; }
        /// <summary>raylib sizes fonts by ascent − descent, not by em.</summary>
        private readonly float m_pixelHeightPerEm;

        private FontFace(string path, byte[] data, TrueTypeInfo info)
        {
            Path = path; m_data = data; Info = info;
            m_pixelHeightPerEm = (info.Ascender - info.Descender) / (float)info.UnitsPerEm;
            if (m_pixelHeightPerEm <= 0) m_pixelHeightPerEm = 1;
            // Latin, Cyrillic and common punctuation up front; anything else joins when first drawn.
            foreach (var (a, b) in new[] { (0x20, 0x7E), (0xA0, 0x17F), (0x400, 0x45F), (0x490, 0x491), (0x2010, 0x2027), (0x20AC, 0x20AC), (0x2116, 0x2116), (0x2122, 0x2122) })
                for (int cp = a; cp <= b; cp++)
                    if (info.Has(cp)) m_wanted.Add(cp);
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

        public void Want(int cp)
        {
            if (Info.Has(cp) && m_wanted.Add(cp)) m_wantedVersion++;
        }

        private sealed class Atlas
        {
            public RFont Font;
            public int Version = -1;
            public readonly Dictionary<int, int> Index = new();
        }

        /// <summary>Glyph atlases made so far and their bytes (two a pixel).</summary>
        public (int count, long bytes) AtlasBytes()
        {
            int n = 0;
            long bytes = 0;
            foreach (var a in m_atlases.Values)
            {
                if (a.Font.Texture.Id == 0) continue;
                n++;
                bytes += (long)a.Font.Texture.Width * a.Font.Texture.Height * 2;
            }
            return (n, bytes);
        }

        private unsafe Atlas AtlasFor(float pixelHeight)
        {
            int bucket = s_buckets[^1];
            foreach (var b in s_buckets) if (b >= pixelHeight * 0.95f) { bucket = b; break; }
            if (!m_atlases.TryGetValue(bucket, out var atlas)) m_atlases[bucket] = atlas = new Atlas();
            if (atlas.Version == m_wantedVersion) return atlas;
            if (atlas.Font.Texture.Id != 0)
            {
                Rlgl.DrawRenderBatchActive();
                RL.UnloadFont(atlas.Font);
                atlas.Font = default;
            }
            var cps = m_wanted.ToArray();
            Array.Sort(cps);
            atlas.Font = LoadPacked(cps, bucket);
            atlas.Index.Clear();
            if (atlas.Font.Texture.Id != 0)
            {
                RL.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
                for (int i = 0; i < atlas.Font.GlyphCount; i++) atlas.Index[atlas.Font.Glyphs[i].Value] = i;
            }
            else Log.Warning("Font atlas for {0} at {1}px could not be built", Path, bucket);
            atlas.Version = m_wantedVersion;
            return atlas;
        }

        private const int GlyphPadding = 4;

        /// <summary>Rasterises the glyphs with raylib and packs them ourselves: raylib's own packer sizes
        /// the atlas from an estimate, steps rows by the nominal size although some glyphs are taller,
        /// and leaves the rectangles of glyphs that did not fit unset, so glyphs drew as pieces of others.
        /// Here each shelf is as tall as its tallest glyph and the atlas grows until every glyph fits.</summary>
        private unsafe RFont LoadPacked(int[] cps, int bucket)
        {
            Raylib_cs.GlyphInfo* glyphs;
            fixed (byte* data = m_data)
            fixed (int* cp = cps)
                glyphs = RL.LoadFontData(data, m_data.Length, bucket, cp, cps.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return default;
            int n = cps.Length;
            var sizes = new (int W, int H)[n];
            for (int i = 0; i < n; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
            var (side, places) = GlyphShelves.Pack(sizes, GlyphPadding);
            var recs = (Raylib_cs.Rectangle*)RL.MemAlloc((uint)(n * sizeof(Raylib_cs.Rectangle)));
            var pixels = (byte*)RL.MemAlloc((uint)(side * side * 2));
            new Span<byte>(pixels, side * side * 2).Clear();
            for (int i = 0; i < n; i++)
            {
                var img = glyphs[i].Image;
                var (x, y) = places[i];
                recs[i] = new Raylib_cs.Rectangle(x, y, img.Width, img.Height);
                if (img.Data == null) continue;
                var src = (byte*)img.Data;
                // Glyph images are one byte of coverage per pixel; the atlas is white with that as alpha.
                for (int row = 0; row < img.Height; row++)
                    for (int col = 0; col < img.Width; col++)
                    {
                        int k = ((y + row) * side + x + col) * 2;
                        pixels[k] = 255;
                        pixels[k + 1] = src[row * img.Width + col];
                    }
            }
            var atlasImage = new Raylib_cs.Image { Data = pixels, Width = side, Height = side, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
            var texture = RL.LoadTextureFromImage(atlasImage);
            RL.UnloadImage(atlasImage);
            return new RFont { BaseSize = bucket, GlyphCount = n, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }

        public unsafe void DrawGlyph(Painter painter, int cp, float pen, float baseline, float em, Color32 color)
        {
            float pixelHeight = em * m_pixelHeightPerEm;
            var atlas = AtlasFor(pixelHeight);
            if (!atlas.Index.TryGetValue(cp, out int gi)) return;
            var f = atlas.Font;
            var rec = f.Recs[gi];
            var glyph = f.Glyphs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) return;
            float sc = pixelHeight / f.BaseSize;
            float pad = f.GlyphPadding;
            float top = baseline - Info.AscentEm * em;
            float x0 = pen + (glyph.OffsetX - pad) * sc;
            float y0 = top + (glyph.OffsetY - pad) * sc;
            float x1 = x0 + (rec.Width + 2 * pad) * sc;
            float y1 = y0 + (rec.Height + 2 * pad) * sc;
            float tw = f.Texture.Width, th = f.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float t0 = (rec.Y - pad) / th, t1 = (rec.Y + rec.Height + pad) / th;
            // Atlas rows run top-down, so t grows downwards with y here.
            painter.TexturedQuad(f.Texture.Id,
                new NVec2(x0, y1), new NVec2(x0, y0), new NVec2(x1, y0), new NVec2(x1, y1),
                u0, t1, u1, t0, color);
        }

        public void Dispose()
        {
            foreach (var a in m_atlases.Values) if (a.Font.Texture.Id != 0) RL.UnloadFont(a.Font);
            m_atlases.Clear();
        }
    }
}

/// <summary>Shelf packing for glyph atlases: glyphs sorted by height fill rows left to right, each row as
/// tall as its tallest glyph, in the smallest power-of-two square that holds them all.</summary>
internal static class GlyphShelves
{
    public static (int Side, (int X, int Y)[] Places) Pack((int W, int H)[] sizes, int padding)
    {
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[b].H != sizes[a].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));
        var places = new (int X, int Y)[sizes.Length];
        for (int side = 64; ; side *= 2)
        {
            if (TryPack(sizes, order, padding, side, places)) return (side, places);
        }
    }

    private static bool TryPack((int W, int H)[] sizes, int[] order, int padding, int side, (int X, int Y)[] places)
    {
        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * padding > side || h + 2 * padding > side) return false;
            if (x + w + padding > side)
            {
                x = padding;
                y += shelf + 2 * padding;
                shelf = 0;
            }
            if (y + h + padding > side) return false;
            places[i] = (x, y);
            x += w + 2 * padding;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }
}
