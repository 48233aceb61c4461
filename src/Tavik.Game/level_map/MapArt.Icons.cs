using Tavik.Engine;

namespace Tavik.LevelMapNS;

// The pictures of the map's icons, its clouds and the icon tutorial.
public static partial class MapArt
{
    private static Vector2 Unit(float px, float py, int size) => new(px / size * 2f - 1f, py / size * 2f - 1f);

    /// <summary>The icon tutorial's dimming around its spotlight.</summary>
    public static readonly Color kSpotlightDim = new(0.05f, 0.03f, 0.12f, 0.72f);

    /// <summary>How many spotlights wide the spotlight's picture is: enough to dim the whole screen around the
    /// smallest icon at the screen's far side.</summary>
    public const float kSpotlightReach = 24f;

    /// <summary>The spotlight: the dimming, with a soft round hole in its middle one spotlight wide and a warm
    /// glowing rim at the hole's edge.</summary>
    public static Sprite Spotlight() => Get("spotlight3", () =>
    {
        const int size = 1024;
        return Paint("Spotlight", size, size, 1, 100f, (px, py) =>
        {
            // In spotlight radii: the hole's edge is at 1.
            float d = Unit(px, py, size).magnitude * kSpotlightReach;
            var dim = kSpotlightDim;
            var c = new Color(dim.r, dim.g, dim.b, dim.a * Smooth(0.78f, 1f, d));
            float rim = Smooth(0.6f, 0.82f, d) * (1f - Smooth(0.86f, 1.05f, d));
            return Over(c, new Color(1f, 0.9f, 0.55f, 0.5f), rim);
        });
    });

    /// <summary>A white arrow pointing left, towards the icon.</summary>
    public static Sprite PointerArrow() => Get("pointerarrow", () =>
    {
        const int size = 96;
        return Paint("PointerArrow", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            float head = MathF.Max(MathF.Abs(p.y) - (p.x + 0.85f) * 0.75f, p.x - 0.05f);
            float shaft = MathF.Max(MathF.Abs(p.y) - 0.2f, MathF.Max(p.x - 0.85f, -0.05f - p.x));
            float d = MathF.Min(head, shaft);
            var c = Over(Color.clear, Color.Hex("#7A3E00"), Cover(d, 0.07f, 0.03f));
            return Over(c, Color.Hex("#FFD35A"), Cover(d, 0f, 0.03f));
        });
    });

    /// <summary>A gloved cartoon hand pointing left: the index finger out, three fingers curled against the
    /// palm, the thumb over them and a cuff at the wrist, outlined and softly shaded from the upper left.</summary>
    public static Sprite PointerFinger() => Get("pointerhand", () =>
    {
        const int size = 128;
        return Paint("PointerFinger", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            float finger = Capsule(p, new Vector2(-0.84f, 0.2f), new Vector2(-0.05f, 0.2f), 0.13f);
            float palm = RoundBox(p - new Vector2(0.28f, -0.06f), new Vector2(0.26f, 0.3f), 0.2f);
            float curled = MathF.Min(Capsule(p, new Vector2(-0.18f, -0.02f), new Vector2(0.1f, -0.02f), 0.11f),
                MathF.Min(Capsule(p, new Vector2(-0.14f, -0.22f), new Vector2(0.1f, -0.22f), 0.105f),
                    Capsule(p, new Vector2(-0.08f, -0.41f), new Vector2(0.12f, -0.41f), 0.095f)));
            float thumb = Capsule(p, new Vector2(0.22f, 0.28f), new Vector2(-0.02f, 0.44f), 0.11f);
            float hand = SmoothMin(SmoothMin(finger, palm, 0.08f), SmoothMin(curled, thumb, 0.04f), 0.05f);
            float cuff = RoundBox(p - new Vector2(0.66f, -0.06f), new Vector2(0.13f, 0.36f), 0.08f);
            var outline = Color.Hex("#5A3B22");
            var c = Over(Color.clear, outline, Cover(MathF.Min(hand, cuff), 0.06f, 0.025f));
            // The skin lighter toward the upper left, a shade under the curled fingers' creases.
            float light = Math.Clamp(0.55f + 0.35f * (p.y - p.x) * 0.5f, 0f, 1f);
            var skin = Color.Lerp(Color.Hex("#F2B98C"), Color.Hex("#FFE6CC"), light);
            c = Over(c, skin, Cover(hand, 0f, 0.025f));
            float crease = MathF.Min(MathF.Abs(curled), MathF.Abs(thumb));
            c = Over(c, new Color(0.6f, 0.38f, 0.22f, 0.55f), Cover(crease, 0.018f, 0.015f) * Cover(hand, -0.02f, 0.02f));
            var cuffColour = Color.Lerp(Color.Hex("#3E8EE8"), Color.Hex("#7DBBFF"), light);
            c = Over(c, cuffColour, Cover(cuff, 0f, 0.025f));
            // A small gloss on the fingertip.
            float gloss = (p - new Vector2(-0.7f, 0.27f)).magnitude;
            return Over(c, new Color(1f, 1f, 1f, 0.5f), Cover(gloss, 0.045f, 0.03f));
        });
    });

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).magnitude - r;
    }

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = new Vector2(MathF.Abs(p.x) - half.x + r, MathF.Abs(p.y) - half.y + r);
        var outside = new Vector2(MathF.Max(q.x, 0f), MathF.Max(q.y, 0f));
        return outside.magnitude + MathF.Min(MathF.Max(q.x, q.y), 0f) - r;
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    /// <summary>A soft white cloud drifting over the map.</summary>
    public static Sprite Cloud() => Get("cloud", () =>
    {
        const int w = 192, h = 112;
        return Paint("Cloud", w, h, 2, 100f, (px, py) =>
        {
            var p = new Vector2(px / w * 2f - 1f, (py / h * 2f - 1f) * h / w);
            float d = MathF.Min(MathF.Min((p - new Vector2(-0.45f, -0.12f)).magnitude - 0.28f, (p - new Vector2(0.05f, 0.05f)).magnitude - 0.36f),
                MathF.Min((p - new Vector2(0.5f, -0.1f)).magnitude - 0.26f, MathF.Max(MathF.Abs(p.y + 0.2f) - 0.14f, MathF.Abs(p.x) - 0.72f)));
            var c = Over(Color.clear, new Color(1f, 1f, 1f, 0.85f), Cover(d, 0f, 0.05f));
            return Over(c, new Color(0.8f, 0.86f, 0.95f, 0.6f), Cover(d, 0f, 0.05f) * Smooth(-0.05f, -0.3f, p.y));
        });
    });

    /// <summary>A cloud with an upward arrow: the cloud-save icon.</summary>
    public static Sprite CloudSaveGlyph() => Get("cloudsave", () =>
    {
        const int size = 96;
        return Paint("CloudSaveGlyph", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            float d = MathF.Min(MathF.Min((p - new Vector2(-0.38f, -0.1f)).magnitude - 0.32f, (p - new Vector2(0.1f, 0.12f)).magnitude - 0.42f),
                MathF.Min((p - new Vector2(0.52f, -0.12f)).magnitude - 0.3f, MathF.Max(MathF.Abs(p.y + 0.22f) - 0.2f, MathF.Abs(p.x) - 0.6f)));
            var c = Over(Color.clear, Color.white, Cover(d, 0f, 0.04f));
            float shaft = MathF.Max(MathF.Abs(p.x) - 0.08f, MathF.Abs(p.y + 0.12f) - 0.22f);
            float head = MathF.Max(MathF.Abs(p.x) - (0.28f - (p.y - 0.05f)), MathF.Max(0.05f - p.y, p.y - 0.33f));
            return Over(c, Color.Hex("#2F6FD0"), Cover(MathF.Min(shaft, head), 0f, 0.04f));
        });
    });

    /// <summary>A heart with a star: the rate button.</summary>
    public static Sprite RateGlyph() => PanelArt.Star(PanelArt.StarLook.Lit, 96);

    /// <summary>A coat hanger: the closet button.</summary>
    public static Sprite HangerGlyph() => Get("hanger", () =>
    {
        const int size = 96;
        return Paint("Hanger", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            // The triangle's outline and a hook on top.
            float edge = MathF.Abs(MathF.Abs(p.x) * 0.55f + p.y - 0.18f);
            float tri = MathF.Max(edge - 0.06f, MathF.Max(MathF.Abs(p.x) - 0.8f, -0.45f - p.y));
            float bottom = MathF.Max(MathF.Abs(p.y + 0.36f) - 0.06f, MathF.Abs(p.x) - 0.8f);
            float hook = MathF.Abs((p - new Vector2(0.0f, 0.42f)).magnitude - 0.16f) - 0.05f;
            hook = MathF.Max(hook, -(p.y - 0.36f));
            float d = MathF.Min(MathF.Min(tri, bottom), hook);
            return Over(Color.clear, Color.Hex("#FFF3D6"), Cover(d, 0f, 0.04f));
        });
    });

    /// <summary>A padlock: the closet's badge while it is locked.</summary>
    public static Sprite LockGlyph() => Get("lock", () =>
    {
        const int size = 64;
        return Paint("Lock", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            float body = MathF.Max(MathF.Abs(p.x) - 0.55f, MathF.Abs(p.y + 0.25f) - 0.42f);
            float shackle = MathF.Max(MathF.Abs((p - new Vector2(0f, 0.2f)).magnitude - 0.34f) - 0.1f, -(p.y - 0.2f));
            float d = MathF.Min(body, shackle);
            return Over(Color.clear, Color.Hex("#FFF3D6"), Cover(d, 0f, 0.05f));
        });
    });

    /// <summary>A small rescue boat: the mini-game icon.</summary>
    public static Sprite MiniGameGlyph() => Get("minigame", () =>
    {
        const int size = 96;
        return Paint("MiniGame", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            float hull = MathF.Max(MathF.Abs(p.x) - (0.75f + (p.y + 0.35f) * 0.6f), MathF.Abs(p.y + 0.35f) - 0.18f);
            float sail = MathF.Max(MathF.Max(-p.x - 0.05f, p.x - 0.05f - (0.75f - p.y) * 0.6f), MathF.Max(-0.1f - p.y, p.y - 0.75f));
            var c = Over(Color.clear, Color.Hex("#B24A2E"), Cover(hull, 0f, 0.04f));
            return Over(c, Color.white, Cover(sail, 0f, 0.04f));
        });
    });
}
