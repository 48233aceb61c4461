using Tavik.Engine;
using static Tavik.ArtColors;

namespace Tavik;

/// <summary>The level backdrops, one per group of levels: a sky gradient and a few wide layers of large soft
/// shapes (clouds, hills, mountains, reefs, light rays) painted in code once per process. Each layer is one
/// strip that tiles sideways, so a drifting layer wraps without a seam.</summary>
public static class BackdropArt
{
    /// <summary>Pixels across one strip; its height follows the layer's aspect.</summary>
    public const int kStripPixels = 512;

    /// <summary>How a layer sits and moves: its bottom at <see cref="y"/> (0 bottom, 1 top of the region),
    /// its height as a share of the region's width, drifting <see cref="speed"/> world units a second.</summary>
    public sealed record Layer(string name, float aspect, float y, float speed, Action<ArtCanvas> paint)
    {
        /// <summary>The painted strip, made once per process on first use.</summary>
        public Lazy<(Color32[] pixels, int width, int height)> Pixels { get; } = new(() => Paint(name, aspect, paint));
    }

    /// <summary>Small things that move on their own over a theme: bubbles rising or stars twinkling.</summary>
    public enum Ambient { None, RisingBubbles, Twinkles }

    public sealed record Theme(string name, Color top, Color bottom, Color camera, Ambient ambient, Layer[] layers)
    {
        /// <summary>Loose props of the theme (a puff of cloud, a frond of kelp), one of them shown per level.</summary>
        public Layer[] props { get; init; } = Array.Empty<Layer>();
        /// <summary>Where the prop stands, as fractions of the backdrop's width and height from its lower left.</summary>
        public Vector2 propAt { get; init; } = new(0.25f, 0.72f);
        /// <summary>The prop's width in backdrop widths.</summary>
        public float propWidth { get; init; } = 0.3f;
    }

    public const int kThemeCount = 4;

    /// <summary>The theme of a map theme index (any int; it wraps).</summary>
    public static Theme Get(int themeIndex) => s_themes[((themeIndex % kThemeCount) + kThemeCount) % kThemeCount];

    private static readonly Theme[] s_themes =
    {
        new("Sky", Color.Hex("#9EDCFF"), Color.Hex("#4A9BE0"), Color.Hex("#6FB6E8"), Ambient.RisingBubbles, new[]
        {
            new Layer("SkyFarClouds", 0.25f, 0.62f, -0.12f, k => Clouds(k, WithAlpha(Color.white, 0.45f), 5, 0.75f, 11)),
            new Layer("SkyHills", 0.22f, 0f, 0f, k => Hills(k, Hex(0xB8E6C8), Hex(0x86CFA0), 0.2f, 2, 3)),
            new Layer("SkyNearClouds", 0.3f, 0.3f, -0.3f, k => Clouds(k, WithAlpha(Color.white, 0.7f), 4, 1f, 5)),
        })
        { props = Puffs("Sky", WithAlpha(Color.white, 0.8f)) },
        new("Dusk", Color.Hex("#F3B8D8"), Color.Hex("#6A5BD0"), Color.Hex("#7F72D8"), Ambient.Twinkles, new[]
        {
            new Layer("DuskGlow", 0.5f, 0.35f, 0f, k => k.Fill(Sd.Ellipse(0, 0, 6f, 2.4f), Radial(Hex(0xFFE2B8, 0.55f), Hex(0xFFE2B8, 0f), 0, 0, 5f), 30f)),
            new Layer("DuskFarPeaks", 0.3f, 0f, 0f, k => Peaks(k, Hex(0x8C7BDB), 0.5f, 7, 17)),
            new Layer("DuskClouds", 0.22f, 0.55f, -0.18f, k => Clouds(k, Hex(0xFFD6EC, 0.55f), 4, 0.8f, 23)),
            new Layer("DuskNearPeaks", 0.22f, 0f, 0f, k => Peaks(k, Hex(0x5E4DB8), 0.1f, 5, 29)),
        })
        { props = Puffs("Dusk", Hex(0xFFD6EC, 0.7f)) },
        new("Meadow", Color.Hex("#C6F0FF"), Color.Hex("#8ED8A0"), Color.Hex("#7ACB8E"), Ambient.None, new[]
        {
            new Layer("MeadowClouds", 0.25f, 0.6f, -0.2f, k => Clouds(k, WithAlpha(Color.white, 0.75f), 4, 0.85f, 31)),
            new Layer("MeadowFarHills", 0.3f, 0.02f, 0f, k => Hills(k, Hex(0xA5E3A0), Hex(0x86D08A), 0.3f, 3, 37)),
            new Layer("MeadowNearHills", 0.26f, 0f, 0f, k => { Hills(k, Hex(0x6CC46F), Hex(0x4DAA58), -0.2f, 2, 41); Flowers(k, 43); }),
        })
        { props = Puffs("Meadow", WithAlpha(Color.white, 0.85f)) },
        new("Reef", Color.Hex("#6FE0E6"), Color.Hex("#1F5FA6"), Color.Hex("#2F7FC0"), Ambient.RisingBubbles, new[]
        {
            new Layer("ReefRays", 0.9f, 0.3f, 0f, Rays),
            new Layer("ReefFar", 0.26f, 0f, 0f, k => Reef(k, Hex(0x3A86C2), 0.3f, 47)),
            new Layer("ReefNear", 0.2f, 0f, 0f, k => Reef(k, Hex(0x2A5F9E), -0.3f, 53)),
        })
        { props = Kelps(), propAt = new Vector2(0.84f, 0.12f), propWidth = 0.26f },
    };

    /// <summary>Three single clouds of different build, for a theme with a sky.</summary>
    private static Layer[] Puffs(string theme, Color color) => new[]
    {
        new Layer(theme + "PuffA", 0.5f, 0f, 0f, k => Puff(k, color, 61)),
        new Layer(theme + "PuffB", 0.5f, 0f, 0f, k => Puff(k, color, 67)),
        new Layer(theme + "PuffC", 0.5f, 0f, 0f, k => Puff(k, color, 71)),
    };

    /// <summary>Three fronds of kelp, of two to four blades, for the reef.</summary>
    private static Layer[] Kelps() => new[]
    {
        new Layer("ReefKelpA", 1f, 0f, 0f, k => Kelp(k, Hex(0x4FC08A, 0.9f), 2, 73)),
        new Layer("ReefKelpB", 1f, 0f, 0f, k => Kelp(k, Hex(0x5CCB7E, 0.9f), 3, 79)),
        new Layer("ReefKelpC", 1f, 0f, 0f, k => Kelp(k, Hex(0x46B59A, 0.9f), 4, 83)),
    };

    // ---- the painted pixels, once per process ----

    // 64 pixels per art unit: the strip spans −8..8 across, soft shapes need no more.
    private const int kUnitPixels = kStripPixels / 8;

    private static int CellsHigh(float aspect) => Math.Max(1, (int)MathF.Round(8f * aspect));

    private static (int width, int height) StripSize(float aspect) => (kUnitPixels * 8, kUnitPixels * CellsHigh(aspect));

    private static (Color32[] pixels, int width, int height) Paint(string name, float aspect, Action<ArtCanvas> paint)
    {
        var canvas = new ArtCanvas(kUnitPixels, 8, CellsHigh(aspect));
        try { paint(canvas); }
        catch (Exception ex) { Log.Exception(ex, "BackdropArt: painting " + name); }
        return (canvas.ToPixels(), canvas.Width, canvas.Height);
    }

    /// <summary>The painted pixels of a layer, straight alpha, row 0 at the bottom (for tests).</summary>
    public static Color32[] PixelsOf(Layer layer, out int width, out int height)
    {
        var p = layer.Pixels.Value;
        width = p.width;
        height = p.height;
        return p.pixels;
    }

    // ---- the sprites of one run ----

    private static readonly RuntimeStatic<Dictionary<string, Sprite>> s_sprites = new(() => new Dictionary<string, Sprite>(StringComparer.Ordinal));

    /// <summary>A layer's sprite in this run, made on first use; one unit is the strip's width.</summary>
    public static Sprite LayerSprite(Layer layer)
    {
        var sprites = s_sprites.Value;
        if (sprites.TryGetValue(layer.name, out var sprite) && EngineObject.IsAlive(sprite) && EngineObject.IsAlive(sprite.Texture)) return sprite;
        Texture2D texture;
        int width, height;
        if (PanelArt.SharesPaintedPixels)
        {
            Color32[] pixels;
            (pixels, width, height) = layer.Pixels.Value;
            texture = new Texture2D(width, height, "Backdrop_" + layer.name);
            texture.SetPixels32(pixels);
            texture.Apply();
        }
        else
        {
            // In a window the GPU holds the strip: no copy is kept for the process.
            (width, height) = StripSize(layer.aspect);
            var (name, aspect, paint) = (layer.name, layer.aspect, layer.paint);
            texture = Texture2D.Painted(width, height, "Backdrop_" + name, () => Paint(name, aspect, paint).pixels);
        }
        sprite = Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0f), width);
        sprite.Name = layer.name;
        sprites[layer.name] = sprite;
        return sprite;
    }

    private static readonly RuntimeStatic<Dictionary<string, Sprite>> s_gradients = new(() => new Dictionary<string, Sprite>(StringComparer.Ordinal));

    /// <summary>The theme's sky gradient in this run.</summary>
    public static Sprite Gradient(Theme theme)
    {
        var gradients = s_gradients.Value;
        if (gradients.TryGetValue(theme.name, out var sprite) && EngineObject.IsAlive(sprite) && EngineObject.IsAlive(sprite.Texture)) return sprite;
        sprite = Background.Gradient(theme.top, theme.bottom, "LevelBackground_" + theme.name);
        gradients[theme.name] = sprite;
        return sprite;
    }

    // ---- painters; the strip spans x −8..8, and every shape is drawn again 16 to each side so it wraps ----

    private static float Hash(int seed, int i)
    {
        uint h = (uint)(seed * 73856093) ^ (uint)(i * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static ArtShape Wrapped(Func<float, ArtShape> at)
    {
        ArtShape a = at(0f), b = at(-16f), c = at(16f);
        return (x, y) => MathF.Min(a(x, y), MathF.Min(b(x, y), c(x, y)));
    }

    private static ArtShape Cloud(float cx, float cy, float s) => Sd.Union(
        Sd.Circle(cx - 0.9f * s, cy + 0.05f * s, 0.55f * s),
        Sd.Circle(cx - 0.15f * s, cy + 0.35f * s, 0.8f * s),
        Sd.Circle(cx + 0.75f * s, cy + 0.15f * s, 0.6f * s),
        Sd.Box(cx, cy - 0.15f * s, 1.45f * s, 0.38f * s, 0.38f * s));

    private static void Clouds(ArtCanvas k, Color color, int count, float size, int seed)
    {
        float step = 16f / count;
        for (int i = 0; i < count; i++)
        {
            float cx = -8f + step * (i + 0.2f + 0.6f * Hash(seed, i));
            float cy = -k.HalfH * 0.25f + k.HalfH * 0.5f * Hash(seed, i + 50);
            float s = size * (0.75f + 0.5f * Hash(seed, i + 100));
            float c = cx, yy = cy, ss = s;
            var shape = Wrapped(dx => Cloud(c + dx, yy, ss));
            // A lighter top and a faint shadow underneath keep the puffs soft but round.
            k.Fill(shape, (x, y) => Color.Lerp(Mul(color, 0.93f), color, Math.Clamp((y - yy + 0.4f * ss) / (ss * 1.2f), 0f, 1f)), 3f);
        }
    }

    /// <summary>One cloud filling the middle of its picture: a main puff and one to three smaller ones.</summary>
    private static void Puff(ArtCanvas k, Color color, int seed)
    {
        float s = 2.2f + 0.5f * Hash(seed, 0);
        var shape = Cloud(0f, -0.6f, s);
        int extra = 1 + (int)(3 * Hash(seed, 1));
        for (int i = 0; i < extra; i++)
        {
            float x = (Hash(seed, 10 + i) - 0.5f) * 7f, r = 0.6f + 0.5f * Hash(seed, 20 + i);
            shape = Sd.Union(shape, Sd.Circle(x, -0.6f + 0.3f * s, r * s * 0.5f));
        }
        k.Fill(shape, (x, y) => Color.Lerp(Mul(color, 0.92f), color, Math.Clamp((y + 1.2f) / 2.4f, 0f, 1f)), 3f);
    }

    /// <summary>Kelp: a few swaying blades rising from the floor of the picture.</summary>
    private static void Kelp(ArtCanvas k, Color color, int blades, int seed)
    {
        float h = k.HalfH;
        var parts = new List<ArtShape>();
        for (int b = 0; b < blades; b++)
        {
            float x0 = (b - (blades - 1) / 2f) * 2.2f + (Hash(seed, b) - 0.5f);
            float top = h * (0.2f + 0.7f * Hash(seed, b + 10));
            const int segments = 6;
            float px = x0, py = -h;
            for (int i = 1; i <= segments; i++)
            {
                float y = -h + (top + h) * i / segments;
                float x = x0 + 0.7f * MathF.Sin(i * 1.1f + 6.28f * Hash(seed, b + 20));
                parts.Add(Sd.Capsule(px, py, x, y, 0.42f - 0.04f * i));
                px = x;
                py = y;
            }
        }
        k.Fill(Sd.Blob(0.2f, parts.ToArray()), Lit(color, 0f, 0f, h, 0.2f), 2f);
    }

    /// <summary>Rolling hills: a wavy top edge whose waves fit the strip a whole number of times.</summary>
    private static void Hills(ArtCanvas k, Color top, Color bottom, float level, int waves, int seed)
    {
        float p1 = Hash(seed, 1) * 6.28f, p2 = Hash(seed, 2) * 6.28f;
        float h = k.HalfH;
        float Edge(float x) => h * (level + 0.35f * MathF.Sin(x * MathF.PI * waves / 8f + p1) + 0.15f * MathF.Sin(x * MathF.PI * (waves + 2) / 8f + p2));
        k.Fill((x, y) => (y - Edge(x)) * 0.8f, Vertical(bottom, top, -h, h * (level + 0.5f)), 2f);
    }

    /// <summary>Mountains: straight-sided peaks at steady spacing, with snow-light tops.</summary>
    private static void Peaks(ArtCanvas k, Color color, float level, int count, int seed)
    {
        float h = k.HalfH;
        float step = 16f / count;
        var light = Color.Lerp(color, Color.white, 0.25f);
        k.Fill((x, y) => y - h * (level - 0.6f), color, 2f);
        for (int i = 0; i < count; i++)
        {
            float cx = -8f + step * (i + 0.5f) + step * 0.3f * (Hash(seed, i) - 0.5f);
            float peak = h * (level + 0.2f + 0.55f * Hash(seed, i + 20));
            float half = step * (0.75f + 0.35f * Hash(seed, i + 40));
            float c = cx, p = peak, w = half;
            var shape = Wrapped(dx => Sd.Polygon(c + dx - w, -h - 0.1f, c + dx, p, c + dx + w, -h - 0.1f));
            k.Fill(shape, (x, y) => Color.Lerp(color, light, Math.Clamp((y - p + 0.5f) / 0.5f, 0f, 1f) * 0.6f), 2f);
        }
    }

    private static void Flowers(ArtCanvas k, int seed)
    {
        float h = k.HalfH;
        var colors = new[] { Hex(0xFFF3A0), Hex(0xFFFFFF), Hex(0xFFB3D1) };
        for (int i = 0; i < 28; i++)
        {
            float cx = -8f + 16f * Hash(seed, i);
            float cy = -h + h * 0.9f * Hash(seed, i + 60);
            float r = 0.06f + 0.05f * Hash(seed, i + 120);
            var c = colors[i % colors.Length];
            float x0 = cx, y0 = cy, rr = r;
            k.Fill(Wrapped(dx => Sd.Circle(x0 + dx, y0, rr)), WithAlpha(c, 0.85f), 1.5f);
        }
    }

    /// <summary>A reef: rounded coral mounds with upright fingers, in one colour (depth does the rest).</summary>
    private static void Reef(ArtCanvas k, Color color, float level, int seed)
    {
        float h = k.HalfH;
        var shapes = new List<ArtShape> { (x, y) => y - h * (level - 0.5f) };
        for (int i = 0; i < 9; i++)
        {
            float cx = -8f + 16f / 9f * (i + 0.5f) + 0.6f * (Hash(seed, i) - 0.5f);
            float r = 0.6f + 0.5f * Hash(seed, i + 10);
            float c = cx, rr = r;
            shapes.Add(Wrapped(dx => Sd.Circle(c + dx, h * (level - 0.5f), rr)));
            int fingers = 2 + (int)(3 * Hash(seed, i + 20));
            for (int f = 0; f < fingers; f++)
            {
                float fx = cx + (f - (fingers - 1) / 2f) * 0.35f;
                float top = h * (level - 0.2f) + h * 0.6f * Hash(seed, i * 7 + f + 30);
                float ffx = fx, t = top;
                shapes.Add(Wrapped(dx => Sd.Capsule(ffx + dx, h * (level - 0.5f), ffx + dx + 0.15f * (Hash(seed, f) - 0.5f), t, 0.12f)));
            }
        }
        var union = Sd.Blob(0.15f, shapes.ToArray());
        k.Fill(union, Lit(color, 0f, h * level, h, 0.18f), 2f);
    }

    /// <summary>Soft slanted beams of light from the surface.</summary>
    private static void Rays(ArtCanvas k)
    {
        float h = k.HalfH;
        for (int i = 0; i < 5; i++)
        {
            float x = -8f + 16f / 5f * (i + 0.5f);
            float w = 0.35f + 0.3f * Hash(61, i);
            float xx = x, ww = w;
            var beam = Wrapped(dx => Sd.Polygon(xx + dx - ww, h, xx + dx + ww, h, xx + dx + ww * 2.5f - 1.2f, -h, xx + dx - ww * 2.5f - 1.2f, -h));
            k.Fill(beam, (_, y) => Hex(0xFFFFFF, 0.16f * MathF.Sin(MathF.PI * Math.Clamp((y + h) / (2f * h), 0f, 1f))), 12f);
        }
    }
}
