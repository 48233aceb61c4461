using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The map's pictures, painted in code once per run: meadow tiles with trees, ponds and flowers
/// along the edges, the round level buttons, the star rows, the stepping stones of the path, the
/// current-level pin, the end-of-map sign and the HUD glyphs.</summary>
public static partial class MapArt
{
    /// <summary>Texture pixels per map unit of the backdrop tiles.</summary>
    public const int kTilePixelsPerUnit = 40;
    public const int kTileVariants = 8;

    public static readonly Color kMeadow = Color.Hex("#8FD46A");
    public static readonly Color kMeadowDark = Color.Hex("#6DBB4E");
    public static readonly Color kMeadowLight = Color.Hex("#B5E57E");

    private static Sprite Get(string key, Func<Sprite> make) => PanelArt.Get("Map/" + key, make);

    /// <summary>Paints w × h pixels, each the average of s × s samples of the shader (premultiplied, so
    /// edges against transparency keep their colour); the shader takes pixel coordinates, y up.</summary>
    private static Sprite Paint(string name, int w, int h, int samples, float pixelsPerUnit, Func<float, float, Color> shader)
    {
        // Painted off the game thread, waited for when first drawn. A window lets the map's pictures go while a
        // level is played (they are the largest part of what it would hold for a screen not shown) and they are
        // painted again, ahead, as the level ends: see LevelMap.PaintPicturesAhead.
        bool share = PanelArt.SharesPaintedPixels;
        var tex = Texture2D.Painted(w, h, name, () => share
            ? (Color32[])s_pixels.GetOrAdd(name, _ => new Lazy<Color32[]>(() => PanelArt.Render(w, h, samples, shader))).Value.Clone()
            : PanelArt.Render(w, h, samples, shader));
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    // The pixels of each picture by name, painted once per process: they depend on nothing but the name, so
    // every run (and every test) shares them; the textures over them belong to each run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Color32[]>> s_pixels = new(StringComparer.Ordinal);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Coverage of a disc of radius r at distance d, softened over one pixel-ish width.</summary>
    private static float Cover(float d, float r, float soft) => 1f - Smooth(r - soft, r + soft, d);

    private static Color Over(Color under, Color over, float coverage)
    {
        float a = over.a * coverage;
        if (a <= 0f) return under;
        var c = Color.Lerp(under, over, a);
        c.a = under.a + a * (1f - under.a);
        return c;
    }

    private static float Hash(int a, int b)
    {
        uint h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    // ---- backdrop tiles ----

    private enum Decor { Tree, Bush, Pond, Rock, Flowers }

    private readonly struct Piece
    {
        public readonly Decor kind;
        public readonly Vector2 at;
        public readonly float size;
        public Piece(Decor kind, Vector2 at, float size) { this.kind = kind; this.at = at; this.size = size; }
    }

    /// <summary>One meadow tile (map width × one tile height). Its edges are plain meadow, so any tile fits
    /// above any other; the decorations keep to the sides, clear of the path in the middle.</summary>
    public static Sprite Tile(int variant) => Get("tile" + variant, () =>
    {
        int w = (int)(LevelMapDataNS.LevelMapData.kMapWidth * kTilePixelsPerUnit);
        int h = (int)(LevelMap.kTileHeight * kTilePixelsPerUnit);
        var pieces = TilePieces(variant);
        return Paint("MapTile" + variant, w, h, 2, 100f, (x, y) =>
        {
            float ux = x / kTilePixelsPerUnit - LevelMapDataNS.LevelMapData.kMapWidth / 2f;
            float uy = y / kTilePixelsPerUnit;
            return TileShader(variant, pieces, ux, uy);
        });
    });

    private static Piece[] TilePieces(int variant)
    {
        var list = new List<Piece>();
        float half = LevelMapDataNS.LevelMapData.kMapWidth / 2f;
        for (int i = 0; i < 7; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (half - 0.55f - Hash(variant, i * 7 + 1) * 0.9f);
            float pick = Hash(variant, i * 7 + 3);
            var kind = pick < 0.42f ? Decor.Tree : pick < 0.62f ? Decor.Bush : pick < 0.74f ? Decor.Pond : pick < 0.86f ? Decor.Rock : Decor.Flowers;
            float size = 0.55f + Hash(variant, i * 7 + 4) * 0.35f;
            // Every piece lies whole inside its tile (a tree's canopy reaches well above its foot), so none is
            // cut flat where two tiles meet.
            var (below, above) = Reach(kind, size);
            float lo = below + 0.1f, hi = LevelMap.kTileHeight - above - 0.1f;
            float y = lo + Hash(variant, i * 7 + 2) * MathF.Max(0f, hi - lo);
            list.Add(new Piece(kind, new Vector2(x, y), size));
        }
        // Draw from the top down, so lower pieces overlap higher ones as they would in depth.
        list.Sort((a, b) => b.at.y.CompareTo(a.at.y));
        return list.ToArray();
    }

    /// <summary>How far a piece reaches below and above its foot, map units.</summary>
    private static (float below, float above) Reach(Decor kind, float s) => kind switch
    {
        Decor.Tree => (0.1f + s * 0.35f, s * 1.72f),
        Decor.Bush => (s * 0.15f, s * 0.75f),
        Decor.Pond => (s * 0.66f, s * 0.66f),
        Decor.Rock => (s * 0.2f, s * 0.55f),
        _ => (s * 0.72f, s * 0.72f),
    };

    private static Color TileShader(int variant, Piece[] pieces, float x, float y)
    {
        // Soft lighter and darker patches of grass that fade out towards the tile's edges.
        float fade = MathF.Sin(MathF.PI * Math.Clamp(y / LevelMap.kTileHeight, 0f, 1f));
        float n = Noise.PerlinSigned(x * 0.45f + variant * 13.1f, y * 0.45f + variant * 7.7f) * fade;
        var c = n > 0 ? Color.Lerp(kMeadow, kMeadowLight, n * 0.9f) : Color.Lerp(kMeadow, kMeadowDark, -n * 0.9f);
        // Tiny grass tufts.
        float tuft = Noise.Perlin(x * 6f + variant, y * 9f);
        if (tuft > 0.78f) c = Color.Lerp(c, kMeadowDark, (tuft - 0.78f) * 2.5f * fade);
        foreach (var p in pieces) c = DrawPiece(c, p, x, y, variant);
        return c;
    }

    private static Color DrawPiece(Color c, Piece p, float x, float y, int variant)
    {
        var d = new Vector2(x - p.at.x, y - p.at.y);
        float s = p.size;
        switch (p.kind)
        {
            case Decor.Tree:
            {
                // Shadow, trunk, then a round canopy of three lobes with a light upper left.
                c = Over(c, new Color(0.1f, 0.25f, 0.08f, 0.28f), Cover(new Vector2(d.x, (d.y + 0.1f) * 2.2f).magnitude, s * 0.8f, 0.06f));
                bool trunk = MathF.Abs(d.x) < s * 0.12f && d.y > 0f && d.y < s * 0.7f;
                if (trunk) c = Over(c, Color.Hex("#8A5A33"), 1f);
                var canopy = new Vector2(d.x, d.y - s * 1.05f);
                float lobes = MathF.Min(canopy.magnitude - s * 0.62f,
                    MathF.Min((canopy - new Vector2(-s * 0.42f, -s * 0.22f)).magnitude - s * 0.45f, (canopy - new Vector2(s * 0.42f, -s * 0.22f)).magnitude - s * 0.45f));
                if (lobes < 0.04f)
                {
                    float light = Math.Clamp(0.5f - (canopy.x + canopy.y) / (s * 2.4f), 0f, 1f);
                    var leaf = Color.Lerp(Color.Hex("#2F8F3A"), Color.Hex("#5CC04E"), light);
                    c = Over(c, lobes > -0.05f ? Color.Hex("#22702C") : leaf, Cover(lobes, 0f, 0.03f));
                }
                return c;
            }
            case Decor.Bush:
            {
                var q = new Vector2(d.x / 1.4f, d.y - s * 0.3f);
                float dist = MathF.Min(q.magnitude - s * 0.4f, (q - new Vector2(s * 0.28f, -s * 0.05f)).magnitude - s * 0.3f);
                if (dist < 0.05f)
                {
                    float light = Math.Clamp(0.6f - q.y / s, 0f, 1f);
                    c = Over(c, Color.Lerp(Color.Hex("#3C9B3F"), Color.Hex("#6FCB55"), light), Cover(dist, 0f, 0.03f));
                    // A few berries.
                    for (int k = 0; k < 3; k++)
                    {
                        var b = new Vector2((Hash(variant, k + 40) - 0.5f) * s * 0.7f, (Hash(variant, k + 50) - 0.2f) * s * 0.4f);
                        c = Over(c, Color.Hex("#E8413C"), Cover((q - b).magnitude, s * 0.06f, 0.02f));
                    }
                }
                return c;
            }
            case Decor.Pond:
            {
                var q = new Vector2(d.x / 1.6f, d.y);
                float dist = q.magnitude - s * 0.55f;
                c = Over(c, Color.Hex("#5FA848"), Cover(dist, 0.08f, 0.03f));
                if (dist < 0f)
                {
                    var water = Color.Lerp(Color.Hex("#3FA9E0"), Color.Hex("#8ED8F8"), Math.Clamp(0.5f + q.y / s, 0f, 1f));
                    c = Over(c, water, Cover(dist, 0f, 0.03f));
                    c = Over(c, new Color(1, 1, 1, 0.55f), Cover((new Vector2(q.x * 0.5f, (q.y - s * 0.2f) * 2f)).magnitude, s * 0.14f, 0.03f));
                }
                return c;
            }
            case Decor.Rock:
            {
                var q = new Vector2(d.x / 1.3f, d.y - s * 0.2f);
                float dist = q.magnitude - s * 0.32f;
                c = Over(c, new Color(0.1f, 0.25f, 0.08f, 0.25f), Cover(new Vector2(d.x, (d.y + 0.02f) * 2.5f).magnitude, s * 0.45f, 0.05f));
                if (dist < 0.03f)
                    c = Over(c, Color.Lerp(Color.Hex("#9AA0AE"), Color.Hex("#D9DDE6"), Math.Clamp(0.5f + (q.y - q.x) / s, 0f, 1f)), Cover(dist, 0f, 0.025f));
                return c;
            }
            default:
            {
                // A patch of small flowers in two colours.
                for (int k = 0; k < 6; k++)
                {
                    var f = new Vector2((Hash(variant + k, 60) - 0.5f) * s * 1.6f, (Hash(variant + k, 61) - 0.5f) * s * 1.2f);
                    var petal = k % 2 == 0 ? Color.Hex("#FFFFFF") : Color.Hex("#FFD84A");
                    float r = (d - f).magnitude;
                    c = Over(c, petal, Cover(r, s * 0.09f, 0.02f));
                    c = Over(c, Color.Hex("#F08A24"), Cover(r, s * 0.035f, 0.015f));
                }
                return c;
            }
        }
    }

    // ---- level buttons ----

    public enum ButtonLook { Open, OpenHard, Locked, LockedHard }

    /// <summary>A glossy round level button: blue when open, rose for hard levels, grey-blue when locked
    /// (rose-grey when a locked level is hard).</summary>
    public static Sprite LevelButton(ButtonLook look) => Get("levelbtn" + look, () =>
    {
        var (top, bottom, rim) = look switch
        {
            ButtonLook.Open => (Color.Hex("#7CC4FF"), Color.Hex("#2F7FE0"), Color.Hex("#1D4F9C")),
            ButtonLook.OpenHard => (Color.Hex("#FF8DBB"), Color.Hex("#D6246E"), Color.Hex("#8C1247")),
            ButtonLook.Locked => (Color.Hex("#D3D8E2"), Color.Hex("#9AA3B5"), Color.Hex("#6B7386")),
            _ => (Color.Hex("#E2C9D3"), Color.Hex("#AE8D9C"), Color.Hex("#7A5C69")),
        };
        const int size = 128;
        return Paint("LevelButton" + look, size, size, 3, 100f, (px, py) =>
        {
            var p = new Vector2(px / size * 2f - 1f, py / size * 2f - 1f);
            // A soft shadow below, the lip, the face and a gloss cap.
            var c = Color.clear;
            c = Over(c, new Color(0.05f, 0.15f, 0.05f, 0.35f), Cover(new Vector2(p.x, (p.y + 0.12f) * 1.05f).magnitude, 0.93f, 0.05f));
            float d = new Vector2(p.x, p.y - 0.04f).magnitude;
            c = Over(c, rim, Cover(d, 0.86f, 0.02f));
            var face = Color.Lerp(bottom, top, Math.Clamp(0.55f + p.y * 0.6f - p.x * 0.15f, 0f, 1f));
            c = Over(c, face, Cover(new Vector2(p.x, p.y - 0.07f).magnitude, 0.76f, 0.02f));
            var gloss = new Vector2(p.x * 1.15f, (p.y - 0.38f) * 2.1f);
            c = Over(c, new Color(1, 1, 1, 0.45f), Cover(gloss.magnitude, 0.5f, 0.06f));
            return c;
        });
    });

    /// <summary>Three stars in a small arc that follows the lower rim of a button, the first
    /// <paramref name="lit"/> of them gold.</summary>
    public static Sprite StarRow(int lit) => Get("starrow" + lit, () =>
    {
        const int w = 192, h = 84;
        return Paint("StarRow" + lit, w, h, 3, 100f, (px, py) =>
        {
            var c = Color.clear;
            for (int i = 0; i < 3; i++)
            {
                float cx = w / 2f + (i - 1) * 58f, cy = i == 1 ? 38f : 48f;
                float r = i == 1 ? 34f : 28f;
                var p = new Vector2((px - cx) / r, (py - cy) / r);
                float star = StarDistance(p);
                bool on = i < lit;
                var fill = on ? Color.Lerp(Color.Hex("#FFB11F"), Color.Hex("#FFE679"), Math.Clamp(0.5f + p.y * 0.6f, 0f, 1f)) : Color.Hex("#5B6478").WithAlpha(0.75f);
                c = Over(c, on ? Color.Hex("#B86B00") : Color.Hex("#2F3544").WithAlpha(0.7f), Cover(star, 0.06f, 0.04f));
                c = Over(c, fill, Cover(star, -0.04f, 0.04f));
            }
            return c;
        });
    });

    /// <summary>Signed distance (in star radii) to a five-pointed star of radius 1.</summary>
    private static float StarDistance(Vector2 p)
    {
        // Fold the plane into one of the ten half-spikes and measure to its edge.
        float angle = MathF.Atan2(p.x, p.y);
        float sector = MathF.PI / 5f;
        float a = MathF.Abs(((angle % (2 * sector)) + 2 * sector) % (2 * sector) - sector);
        float len = p.magnitude;
        var q = new Vector2(len * MathF.Sin(a), len * MathF.Cos(a));
        // The edge runs from the spike tip (0, 1) to the inner corner at radius 0.45.
        var tip = new Vector2(0f, 1f);
        var inner = new Vector2(0.45f * MathF.Sin(sector), 0.45f * MathF.Cos(sector));
        var e = inner - tip;
        var w = q - tip;
        float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
        float dist = (w - e * t).magnitude;
        float side = e.x * w.y - e.y * w.x;
        return side > 0 ? dist : -dist;
    }

    /// <summary>A flat cream stepping stone of the path.</summary>
    public static Sprite PathStone() => Get("stone", () =>
    {
        const int size = 48;
        return Paint("PathStone", size, size, 3, 100f, (px, py) =>
        {
            var p = new Vector2(px / size * 2f - 1f, py / size * 2f - 1f);
            var c = Over(Color.clear, new Color(0.15f, 0.3f, 0.1f, 0.35f), Cover(new Vector2(p.x, p.y + 0.16f).magnitude, 0.82f, 0.08f));
            return Over(c, Color.Lerp(Color.Hex("#E9D9B0"), Color.Hex("#FFF6DC"), Math.Clamp(0.5f + p.y, 0f, 1f)), Cover(p.magnitude, 0.74f, 0.06f));
        });
    });

    /// <summary>The pin that stands on the current level: an orange drop with a white heart-shaped face.</summary>
    public static Sprite Pin() => Get("pin", () =>
    {
        const int w = 96, h = 128;
        return Paint("LevelPin", w, h, 3, 100f, (px, py) =>
        {
            var p = new Vector2((px - w / 2f) / (w / 2f), (py - 78f) / (w / 2f));
            // A disc on top of a point below.
            float disc = p.magnitude - 0.78f;
            float cone = MathF.Abs(p.x) - (p.y + 1.55f) * 0.48f;
            float body = p.y < 0f ? MathF.Min(disc, MathF.Max(cone, -p.y - 1.55f)) : disc;
            var c = Over(Color.clear, Color.Hex("#B4350F"), Cover(body, 0f, 0.04f));
            var fill = Color.Lerp(Color.Hex("#F0522B"), Color.Hex("#FF9A4A"), Math.Clamp(0.5f + p.y * 0.5f - p.x * 0.3f, 0f, 1f));
            c = Over(c, fill, Cover(body, -0.09f, 0.04f));
            c = Over(c, Color.white, Cover(p.magnitude, 0.36f, 0.04f));
            c = Over(c, Color.Hex("#F0522B"), Cover(StarDistance(p / 0.26f) * 0.26f, 0f, 0.03f));
            c = Over(c, new Color(1, 1, 1, 0.4f), Cover(new Vector2((p.x + 0.3f) * 1.6f, (p.y - 0.42f) * 2.6f).magnitude, 0.28f, 0.06f));
            return c;
        });
    });

    /// <summary>A soft golden ring around the current level's button.</summary>
    public static Sprite Halo() => Get("halo", () =>
    {
        const int size = 128;
        return Paint("LevelHalo", size, size, 1, 100f, (px, py) =>
        {
            float d = new Vector2(px / size * 2f - 1f, py / size * 2f - 1f).magnitude;
            float k = (d - 0.84f) / 0.1f;
            return new Color(1f, 0.88f, 0.3f, MathF.Exp(-k * k) * 0.95f);
        });
    });

    /// <summary>The HUD's band at the top or the bottom of the map: deep meadow green, lighter towards the map,
    /// with a bright lip on the edge that meets it.</summary>
    public static Sprite HudBand(bool top) => Get(top ? "bandtop" : "bandbottom", () =>
    {
        const int w = 8, h = 96;
        return Paint(top ? "HudBandTop" : "HudBandBottom", w, h, 1, 100f, (px, py) =>
        {
            // t runs from the screen's edge (0) to the edge that meets the map (1).
            float t = top ? 1f - py / h : py / h;
            var c = Color.Lerp(Color.Hex("#2E7A3A"), Color.Hex("#4E9E45"), t);
            if (t > 0.93f) c = Color.Lerp(c, Color.Hex("#CDEB9C"), Smooth(0.93f, 0.97f, t));
            return c;
        });
    });

    /// <summary>A gear for the settings button.</summary>
    public static Sprite Gear() => Get("gear", () =>
    {
        const int size = 96;
        return Paint("Gear", size, size, 3, 100f, (px, py) =>
        {
            var p = new Vector2(px / size * 2f - 1f, py / size * 2f - 1f);
            float angle = MathF.Atan2(p.y, p.x);
            float teeth = 0.72f + 0.14f * Smooth(-0.2f, 0.2f, MathF.Cos(angle * 8f));
            float r = p.magnitude;
            var c = Over(Color.clear, Color.Hex("#2B4A7A"), Cover(r, teeth + 0.06f, 0.04f));
            c = Over(c, Color.Lerp(Color.Hex("#C9D6EA"), Color.white, Math.Clamp(0.5f + p.y * 0.5f, 0f, 1f)), Cover(r, teeth, 0.04f));
            return Over(c, Color.Hex("#2B4A7A"), Cover(r, 0.28f, 0.04f));
        });
    });

    /// <summary>A chevron pointing up (flipped for down), for the button that brings the current level back.</summary>
    public static Sprite Chevron() => Get("chevron", () =>
    {
        const int size = 96;
        return Paint("Chevron", size, size, 3, 100f, (px, py) =>
        {
            var p = new Vector2(px / size * 2f - 1f, py / size * 2f - 1f);
            float arm = MathF.Abs(MathF.Abs(p.x) * 0.9f + p.y * 0.9f - 0.28f) - 0.16f;
            float d = MathF.Max(arm, MathF.Abs(p.x) - 0.62f);
            return Over(Color.clear, Color.white, Cover(d, 0f, 0.04f));
        });
    });

    /// <summary>A wooden sign for the end of the map.</summary>
    public static Sprite Sign() => Get("sign", () =>
    {
        const int w = 320, h = 200;
        return Paint("Sign", w, h, 2, 100f, (px, py) =>
        {
            var c = Color.clear;
            // Two posts, then the board with its planks.
            foreach (float postX in new[] { 90f, 230f })
                if (MathF.Abs(px - postX) < 12f && py < 110f) c = Over(c, Color.Hex("#7A4A26"), 1f);
            float bx = MathF.Abs(px - w / 2f) - 140f, by = MathF.Abs(py - 130f) - 62f;
            float box = MathF.Max(bx, by);
            if (box < 0f)
            {
                float plank = (py - 68f) % 41f;
                var wood = Color.Lerp(Color.Hex("#B97A45"), Color.Hex("#D99B5E"), Math.Clamp(0.4f + Noise.Perlin(px * 0.05f, py * 0.4f) * 0.6f, 0f, 1f));
                if (plank < 3f) wood = Color.Hex("#8A5530");
                c = Over(c, box > -8f ? Color.Hex("#7A4A26") : wood, 1f);
            }
            return c;
        });
    });
}
