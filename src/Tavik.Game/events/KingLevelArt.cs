using Tavik.Engine;

namespace Tavik;

/// <summary>The king levels' pictures, painted in code.</summary>
public static class KingLevelArt
{
    private static readonly Color kGold = Color.Hex("#FFC83D");
    private static readonly Color kGoldDark = Color.Hex("#D98A0E");
    private static readonly Color kRuby = Color.Hex("#E2364B");
    private static readonly Color kSapphire = Color.Hex("#3A7BEA");

    /// <summary>A golden crown with three points and jewels.</summary>
    public static Sprite Crown(int width = 320, int height = 256) => PanelArt.Get("kingCrown" + width + "x" + height, () =>
    {
        // Painted off the game thread, waited for when first drawn.
        var tex = Texture2D.Painted(width, height, "KingCrown",
            () => PanelArt.Render(width, height, 3, (x, y) => CrownShader(new Vector2(x / width * 2f - 1f, y / height * 2f - 1f))));
        return Sprite.Create(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f);
    });

    private static readonly Color kSkyTop = Color.Hex("#2A1760");
    private static readonly Color kSkyMid = Color.Hex("#6A3FD0");
    private static readonly Color kSkyLow = Color.Hex("#E79AD8");

    /// <summary>The king levels' backdrop, a tall royal sky hung from its top edge: rays behind where the crown
    /// stands and sparkles, warming towards the horizon where the map's last tile meets it.</summary>
    public static Sprite Backdrop(int width, int height) => PanelArt.Get("kingBackdrop" + width + "x" + height, () =>
    {
        var tex = Texture2D.Painted(width, height, "KingBackdrop",
            () => PanelArt.Render(width, height, 1, (x, y) => BackdropShader(x / width, y / height, width / (float)height)));
        return Sprite.Create(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f);
    });

    private static Color BackdropShader(float u, float v, float aspect)
    {
        // v is up from the picture's bottom; t down from its top.
        float t = 1f - v;
        var sky = t < 0.45f ? Color.Lerp(kSkyTop, kSkyMid, t / 0.45f) : Color.Lerp(kSkyMid, kSkyLow, Math.Min(1f, (t - 0.45f) / 0.4f));
        // Rays from behind the crown, which stands in the middle of the map's view (about six units down).
        float dx = (u - 0.5f), dy = (t - 0.26f) / aspect;
        float angle = MathF.Atan2(dy, dx);
        float ray = MathF.Max(0f, MathF.Cos(angle * 9f));
        float fall = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 1.6f, 0f, 1f);
        sky = Color.Lerp(sky, Color.Hex("#FFE9A8"), ray * ray * fall * 0.35f);
        // Sparkles on a fixed grid, a few lit.
        int gx = (int)(u * 18f), gy = (int)(t * 40f);
        uint h = (uint)(gx * 374761393 + gy * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        if ((h & 7) == 0 && t < 0.75f)
        {
            float cx = (gx + 0.5f) / 18f, cy = (gy + 0.5f) / 40f;
            float d = MathF.Sqrt(MathF.Pow((u - cx) * 18f, 2f) + MathF.Pow((t - cy) * 40f, 2f));
            float star = Math.Clamp(1f - d * 4f, 0f, 1f);
            sky = Color.Lerp(sky, Color.white, star * 0.9f);
        }
        return sky;
    }

    private static Color CrownShader(Vector2 p)
    {
        float ax = MathF.Abs(p.x);
        // Jewelled tips of the three points.
        foreach (var tip in new[] { new Vector2(-0.78f, 0.62f), new Vector2(0f, 0.78f), new Vector2(0.78f, 0.62f) })
        {
            float d = (p - tip).magnitude;
            if (d < 0.12f) return Color.Lerp(kRuby, Color.white, MathF.Max(0f, 0.06f - d) * 6f);
        }
        bool band = p.y > -0.75f && p.y < -0.35f && ax < 0.86f;
        // The body between the band and the points: a zig-zag top edge.
        float edge;
        if (ax > 0.39f) edge = 0.55f - (0.78f - ax) * 1.6f;
        else edge = 0.72f - ax * 1.9f;
        edge = MathF.Max(edge, -0.05f + MathF.Abs(ax - 0.39f) * 0.4f);
        bool body = p.y >= -0.35f && p.y < edge && ax < 0.86f;
        if (!band && !body) return Color.clear;
        if (band)
        {
            foreach (float gx in new[] { -0.5f, 0f, 0.5f })
            {
                float d = (p - new Vector2(gx, -0.55f)).magnitude;
                if (d < 0.11f) return gx == 0f ? kRuby : kSapphire;
            }
            return Color.Lerp(kGoldDark, kGold, (p.y + 0.75f) / 0.4f * 0.6f + 0.2f);
        }
        float shade = 0.55f + 0.45f * (1f - ax);
        return Color.Lerp(kGoldDark, kGold, shade);
    }
}
