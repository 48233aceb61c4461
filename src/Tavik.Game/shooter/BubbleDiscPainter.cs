using Tavik.Engine;

namespace Tavik;

/// <summary>Paints the bubble art into pixels: a disc lit from the upper left with a darker rim, a thin rim
/// line and a soft highlight at ten o'clock, sampled 4 × 4 per pixel so the edge stays smooth. The pixels of
/// each colour are painted once per process and shared.</summary>
public static class BubbleDiscPainter
{
    private const int kSubSamples = 4;
    private static readonly Dictionary<(uint, int), Color32[]> s_discs = new();
    private static readonly object s_lock = new();

    public static Color32[] PaintDisc(Color32 color, int size)
    {
        uint key = (uint)(color.r << 24 | color.g << 16 | color.b << 8 | color.a);
        if (!PanelArt.SharesPaintedPixels) return Paint(size, (u, v) => ShadeDisc(color, u, v));
        lock (s_lock)
        {
            if (!s_discs.TryGetValue((key, size), out var pixels))
            {
                pixels = Paint(size, (u, v) => ShadeDisc(color, u, v));
                s_discs[(key, size)] = pixels;
            }
            return (Color32[])pixels.Clone();
        }
    }

    /// <summary>The blocker lid: closed, a dark shell over the whole bubble; open, a thin dark ring.</summary>
    public static Color32[] PaintLid(bool closed, int size) => Paint(size, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (closed)
        {
            float light = 0.35f + 0.25f * Math.Clamp(-u * 0.5f + v * 0.6f, -1f, 1f);
            float rim = SmoothStep(0.8f, 1f, r);
            float g = light * (1f - 0.4f * rim);
            return new Color(g * 0.8f, g * 0.85f, g, 0.92f);
        }
        float ring = 1f - SmoothStep(0.04f, 0.09f, MathF.Abs(r - 0.9f));
        return new Color(0.2f, 0.22f, 0.28f, 0.85f * ring);
    });

    private static Color ShadeDisc(Color32 c32, float u, float v)
    {
        Color c = c32;
        float r2 = u * u + v * v;
        float r = MathF.Sqrt(r2);
        // A sphere lit from the upper left and a little from the front.
        float z = MathF.Sqrt(MathF.Max(0f, 1f - r2));
        const float lx = -0.45f, ly = 0.55f, lz = 0.70f;
        float lambert = Math.Clamp(u * lx + v * ly + z * lz, 0f, 1f);
        float shade = 0.62f + 0.5f * lambert;
        var col = new Color(c.r * shade, c.g * shade, c.b * shade, 1f);
        // Lighter towards white where the light is strongest.
        float lift = 0.25f * MathF.Pow(lambert, 3f);
        col = Color.Lerp(col, Color.white, lift);
        // Darker rim, and a thin darker line at the very edge.
        float rim = SmoothStep(0.78f, 1f, r);
        col = Color.Lerp(col, new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, 1f), rim * 0.8f);
        float line = SmoothStep(0.9f, 0.97f, r);
        col = Color.Lerp(col, new Color(c.r * 0.4f, c.g * 0.4f, c.b * 0.4f, 1f), line * 0.6f);
        // A soft white highlight ellipse at about ten o'clock.
        float hx = u + 0.36f, hy = v - 0.40f;
        const float cos = 0.819f, sin = 0.574f; // turned 35 degrees
        float ex = (hx * cos - hy * sin) / 0.30f;
        float ey = (hx * sin + hy * cos) / 0.17f;
        float spot = 1f - SmoothStep(0.2f, 1f, MathF.Sqrt(ex * ex + ey * ey));
        col = Color.Lerp(col, Color.white, 0.8f * spot);
        col.a = 1f;
        return col;
    }

    /// <summary>Runs the shader over the unit disc; outside the disc is transparent.</summary>
    private static Color32[] Paint(int size, Func<float, float, Color> shader)
    {
        var pixels = new Color32[size * size];
        float inv = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < kSubSamples; sy++)
                {
                    for (int sx = 0; sx < kSubSamples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / kSubSamples) * inv - 1f;
                        float v = (y + (sy + 0.5f) / kSubSamples) * inv - 1f;
                        if (u * u + v * v > 1f) continue;
                        var c = shader(u, v);
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                }
                const float n = kSubSamples * kSubSamples;
                // Row 0 is the bottom row; colours are kept straight (not premultiplied).
                pixels[y * size + x] = a > 0f ? new Color(r / a, g / a, b / a, a / n) : new Color(0, 0, 0, 0);
            }
        }
        return pixels;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
