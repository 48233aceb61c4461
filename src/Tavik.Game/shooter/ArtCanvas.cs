using Tavik.Engine;

namespace Tavik;

/// <summary>A signed distance from a point to a shape's edge: negative inside.</summary>
public delegate float ArtShape(float x, float y);

/// <summary>The colour of a shape at a point.</summary>
public delegate Color ArtShader(float x, float y);

/// <summary>A small raster painter for the art drawn in code. Shapes are signed distance functions, so
/// every edge is anti-aliased by its distance alone (no supersampling) and layers stack with "over".
/// Coordinates: one bubble cell spans −1..1 on both axes (the disc of a bubble has radius 1), y up; a
/// canvas several cells wide spans −cells..cells across.</summary>
public sealed class ArtCanvas
{
    public readonly int Width, Height;
    /// <summary>Half extents of the canvas in art units.</summary>
    public readonly float HalfW, HalfH;
    /// <summary>One pixel in art units.</summary>
    public readonly float Px;
    // Premultiplied colour.
    private readonly float[] m_r, m_g, m_b, m_a;

    public ArtCanvas(int cellPixels, int cellsWide = 1, int cellsHigh = 1)
    {
        Width = cellPixels * cellsWide;
        Height = cellPixels * cellsHigh;
        HalfW = cellsWide;
        HalfH = cellsHigh;
        Px = 2f / cellPixels;
        int n = Width * Height;
        m_r = new float[n]; m_g = new float[n]; m_b = new float[n]; m_a = new float[n];
    }

    /// <summary>Fills a shape with a shader; <paramref name="soft"/> widens the anti-aliased edge (pixels).</summary>
    public void Fill(ArtShape shape, ArtShader shader, float soft = 1f, float opacity = 1f)
    {
        float edge = Px * MathF.Max(soft, 0.01f);
        for (int y = 0; y < Height; y++)
        {
            float v = HalfH - (y + 0.5f) * Px;
            int row = (Height - 1 - y) * Width;
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) * Px - HalfW;
                float d = shape(u, v);
                float cover = 0.5f - d / edge;
                if (cover <= 0f) continue;
                if (cover > 1f) cover = 1f;
                var c = shader(u, v);
                Blend(row + x, c, c.a * cover * opacity);
            }
        }
    }

    public void Fill(ArtShape shape, Color color, float soft = 1f) => Fill(shape, (_, _) => color, soft);

    /// <summary>A band of the given width along the shape's edge.</summary>
    public void Stroke(ArtShape shape, float width, Color color, float soft = 1f) =>
        Fill((x, y) => MathF.Abs(shape(x, y)) - width * 0.5f, color, soft);

    /// <summary>The shape with a dark outline of the given width around it: how glyphs read on any base.</summary>
    public void Outlined(ArtShape shape, ArtShader fill, float outline, Color? outlineColor = null)
    {
        var oc = outlineColor ?? ArtColors.Outline;
        Fill((x, y) => shape(x, y) - outline, oc);
        Fill(shape, fill);
    }

    public void Outlined(ArtShape shape, Color fill, float outline, Color? outlineColor = null) =>
        Outlined(shape, (_, _) => fill, outline, outlineColor);

    /// <summary>Applies a shader over everything already drawn, keeping its alpha (a tint or a gloss).</summary>
    public void Over(ArtShape shape, ArtShader shader, float soft = 1f) => Fill(shape, shader, soft);

    /// <summary>Multiplies the existing alpha by a mask (for translucent bodies).</summary>
    public void ScaleAlpha(Func<float, float, float> factor)
    {
        for (int y = 0; y < Height; y++)
        {
            float v = HalfH - (y + 0.5f) * Px;
            int row = (Height - 1 - y) * Width;
            for (int x = 0; x < Width; x++)
            {
                int i = row + x;
                if (m_a[i] <= 0f) continue;
                float u = (x + 0.5f) * Px - HalfW;
                float k = Math.Clamp(factor(u, v), 0f, 1f);
                m_r[i] *= k; m_g[i] *= k; m_b[i] *= k; m_a[i] *= k;
            }
        }
    }

    private void Blend(int i, Color c, float a)
    {
        if (a <= 0f) return;
        if (a > 1f) a = 1f;
        float k = 1f - a;
        m_r[i] = c.r * a + m_r[i] * k;
        m_g[i] = c.g * a + m_g[i] * k;
        m_b[i] = c.b * a + m_b[i] * k;
        m_a[i] = a + m_a[i] * k;
    }

    /// <summary>Straight-alpha pixels, row 0 at the bottom, as textures keep them.</summary>
    public Color32[] ToPixels()
    {
        var px = new Color32[Width * Height];
        for (int i = 0; i < px.Length; i++)
        {
            float a = m_a[i];
            if (a <= 0.0005f) continue;
            float inv = 1f / a;
            px[i] = new Color32(To8(m_r[i] * inv), To8(m_g[i] * inv), To8(m_b[i] * inv), To8(a));
        }
        return px;
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Signed distance shapes and their combinations.</summary>
public static class Sd
{
    public static ArtShape Circle(float cx, float cy, float r) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>An ellipse (a close approximation of its distance, exact on the axes).</summary>
    public static ArtShape Ellipse(float cx, float cy, float rx, float ry, float angleDeg = 0f)
    {
        float a = angleDeg * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float k = MathF.Min(rx, ry);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float lx = (dx * cos + dy * sin) / rx, ly = (-dx * sin + dy * cos) / ry;
            return (MathF.Sqrt(lx * lx + ly * ly) - 1f) * k;
        };
    }

    public static ArtShape Ring(float cx, float cy, float r, float width)
    {
        var c = Circle(cx, cy, r);
        return (x, y) => MathF.Abs(c(x, y)) - width * 0.5f;
    }

    /// <summary>A rectangle with rounded corners, turned by an angle about its centre.</summary>
    public static ArtShape Box(float cx, float cy, float hw, float hh, float round = 0f, float angleDeg = 0f)
    {
        float a = angleDeg * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float lx = MathF.Abs(dx * cos + dy * sin) - hw + round, ly = MathF.Abs(-dx * sin + dy * cos) - hh + round;
            float ox = MathF.Max(lx, 0f), oy = MathF.Max(ly, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(lx, ly), 0f) - round;
        };
    }

    /// <summary>A line from a to b with round ends of radius r.</summary>
    public static ArtShape Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float len2 = vx * vx + vy * vy;
        float h = len2 > 0f ? Math.Clamp((px * vx + py * vy) / len2, 0f, 1f) : 0f;
        float dx = px - vx * h, dy = py - vy * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>A polyline of capsules (round joins).</summary>
    public static ArtShape Path(float r, params float[] xy)
    {
        var parts = new List<ArtShape>();
        for (int i = 0; i + 3 < xy.Length; i += 2) parts.Add(Capsule(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], r));
        return Union(parts.ToArray());
    }

    /// <summary>A closed polygon of (x, y) pairs, either winding.</summary>
    public static ArtShape Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        var px = new float[n];
        var py = new float[n];
        for (int i = 0; i < n; i++) { px[i] = xy[2 * i]; py[i] = xy[2 * i + 1]; }
        return (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float ex = px[j] - px[i], ey = py[j] - py[i];
                float wx = x - px[i], wy = y - py[i];
                float len2 = ex * ex + ey * ey;
                float h = len2 > 0f ? Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f) : 0f;
                float bx = wx - ex * h, by = wy - ey * h;
                d = MathF.Min(d, bx * bx + by * by);
                if ((py[i] > y) != (py[j] > y) && x < (px[j] - px[i]) * (y - py[i]) / (py[j] - py[i]) + px[i]) inside = !inside;
            }
            float dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        };
    }

    /// <summary>A star of n points between an outer and an inner radius, the first point straight up.</summary>
    public static ArtShape Star(float cx, float cy, int n, float outer, float inner, float angleDeg = 0f)
    {
        var pts = new float[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            float a = (90f + angleDeg + i * 180f / n) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[2 * i] = cx + MathF.Cos(a) * r;
            pts[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(pts);
    }

    /// <summary>A regular polygon of n sides, one corner straight up (turned by the angle).</summary>
    public static ArtShape Regular(float cx, float cy, int n, float r, float angleDeg = 0f)
    {
        var pts = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float a = (90f + angleDeg + i * 360f / n) * Mathf.Deg2Rad;
            pts[2 * i] = cx + MathF.Cos(a) * r;
            pts[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(pts);
    }

    public static ArtShape Union(params ArtShape[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static ArtShape Intersect(ArtShape a, ArtShape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static ArtShape Subtract(ArtShape a, ArtShape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>A smooth union, for soft blobby shapes (clouds, smoke).</summary>
    public static ArtShape Blob(float k, params ArtShape[] shapes) => (x, y) =>
    {
        float d = shapes[0](x, y);
        for (int i = 1; i < shapes.Length; i++)
        {
            float e = shapes[i](x, y);
            float h = Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
            d = e * (1f - h) + d * h - k * h * (1f - h);
        }
        return d;
    };

    /// <summary>The shape turned by an angle about a centre.</summary>
    public static ArtShape Rotate(ArtShape s, float angleDeg, float cx = 0f, float cy = 0f)
    {
        float a = -angleDeg * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return s(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        };
    }

    public static ArtShape Offset(ArtShape s, float dx, float dy) => (x, y) => s(x - dx, y - dy);

    public static ArtShape Scale(ArtShape s, float k, float cx = 0f, float cy = 0f) => (x, y) => s(cx + (x - cx) / k, cy + (y - cy) / k) * k;

    /// <summary>A thick arc of a circle from one angle to another (degrees, counter-clockwise).</summary>
    public static ArtShape Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * Mathf.Deg2Rad, a1 = toDeg * Mathf.Deg2Rad;
        float mid = (a0 + a1) * 0.5f, half = MathF.Abs(a1 - a0) * 0.5f;
        float ex0 = cx + MathF.Cos(a0) * r, ey0 = cy + MathF.Sin(a0) * r;
        float ex1 = cx + MathF.Cos(a1) * r, ey1 = cy + MathF.Sin(a1) * r;
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float ang = MathF.Atan2(dy, dx);
            float rel = Mathf.DeltaAngle(mid * Mathf.Rad2Deg, ang * Mathf.Rad2Deg) * Mathf.Deg2Rad;
            if (MathF.Abs(rel) <= half) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width * 0.5f;
            float d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0));
            float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
            return MathF.Min(d0, d1) - width * 0.5f;
        };
    }
}

/// <summary>Shaders and colours shared by the painters.</summary>
public static class ArtColors
{
    public static readonly Color Outline = new(0.11f, 0.12f, 0.2f, 0.92f);
    public static readonly Color White = Color.white;

    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Color Mul(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A sphere of the colour lit from the upper left: lighter there, darker towards the rim, with
    /// a thin darker edge line. (cx, cy, r) place it; the colour's alpha is kept.</summary>
    public static ArtShader Sphere(Color c, float cx = 0f, float cy = 0f, float r = 1f, float rimDark = 0.8f) => (x, y) =>
    {
        float u = (x - cx) / r, v = (y - cy) / r;
        float r2 = u * u + v * v;
        float rr = MathF.Sqrt(r2);
        float z = MathF.Sqrt(MathF.Max(0f, 1f - r2));
        const float lx = -0.45f, ly = 0.55f, lz = 0.70f;
        float lambert = Math.Clamp(u * lx + v * ly + z * lz, 0f, 1f);
        float shade = 0.62f + 0.5f * lambert;
        var col = new Color(c.r * shade, c.g * shade, c.b * shade, c.a);
        col = Color.Lerp(col, Color.white, 0.25f * lambert * lambert * lambert);
        float rim = SmoothStep(0.78f, 1f, rr);
        col = Color.Lerp(col, new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, c.a), rim * rimDark);
        float line = SmoothStep(0.9f, 0.97f, rr);
        col = Color.Lerp(col, new Color(c.r * 0.4f, c.g * 0.4f, c.b * 0.4f, c.a), line * 0.6f);
        col.a = c.a;
        return col;
    };

    /// <summary>A flat colour lit softly from the upper left (for glyph bodies).</summary>
    public static ArtShader Lit(Color c, float cx, float cy, float r, float strength = 0.35f) => (x, y) =>
    {
        float k = Math.Clamp(((cx - x) * 0.6f + (y - cy) * 0.8f) / MathF.Max(r, 1e-3f), -1f, 1f);
        var col = k > 0 ? Color.Lerp(c, Color.white, k * strength) : Color.Lerp(c, Color.black, -k * strength * 0.8f);
        col.a = c.a;
        return col;
    };

    public static ArtShader Vertical(Color bottom, Color top, float y0, float y1) => (_, y) =>
        Color.Lerp(bottom, top, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f));

    public static ArtShader Radial(Color inner, Color outer, float cx, float cy, float r) => (x, y) =>
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
        return Color.Lerp(inner, outer, Math.Clamp(d, 0f, 1f));
    };
}
