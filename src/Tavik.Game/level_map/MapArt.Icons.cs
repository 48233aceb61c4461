using Tavik.Engine;

namespace Tavik.LevelMapNS;

// The pictures of the map's icons, its clouds and the icon tutorial.
public static partial class MapArt
{
    private static Vector2 Unit(float px, float py, int size) => new(px / size * 2f - 1f, py / size * 2f - 1f);

    /// <summary>The tutorial's dimming with a soft round hole in the middle; its outside is the dimming colour.</summary>
    public static Sprite Spotlight() => Get("spotlight", () =>
    {
        const int size = 128;
        return Paint("Spotlight", size, size, 2, 100f, (px, py) =>
        {
            float d = Unit(px, py, size).magnitude;
            // Square corners stay dark so the surrounding dimming joins without a seam.
            return new Color(0f, 0f, 0f, Smooth(0.62f, 0.78f, d) * 0.8f);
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

    /// <summary>A pointing hand (a round palm and a finger reaching left).</summary>
    public static Sprite PointerFinger() => Get("pointerfinger", () =>
    {
        const int size = 96;
        return Paint("PointerFinger", size, size, 3, 100f, (px, py) =>
        {
            var p = Unit(px, py, size);
            float palm = (p - new Vector2(0.35f, -0.15f)).magnitude - 0.45f;
            float finger = MathF.Max(MathF.Abs(p.y - 0.12f) - 0.14f, MathF.Max(-0.85f - p.x, p.x - 0.3f));
            float d = MathF.Min(palm, finger);
            var c = Over(Color.clear, Color.Hex("#6B4A2E"), Cover(d, 0.07f, 0.03f));
            return Over(c, Color.Hex("#FFE2C4"), Cover(d, 0f, 0.03f));
        });
    });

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
