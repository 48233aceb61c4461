/*
 * Draws anti-aliased shapes and textured quads by sending coloured vertices to rlgl in runs of
 * quads. SetPass fixes the map from pass units to pixels, which Map applies; of the shapes,
 * RoundedRect alone takes pass units and hands its mapped outline to FillConvex, while the others
 * expect pixels. Each solid shape is an opaque core shrunk by half a pixel plus a ramp to zero
 * alpha reaching half a pixel outside, and shapes thinner than a pixel lose alpha instead of
 * width. The scratch arrays are fields reused by each call, so an instance serves one drawing call
 * at a time.
 */
using DrawMode = Raylib_cs.DrawMode;
using NVec2 = System.Numerics.Vector2;
using Rlgl = Raylib_cs.Rlgl;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Turns primitives into rlgl vertices in render-target pixels (origin top-left, y down).
/// Edges get a one-pixel alpha ramp, which anti-aliases them without a multisampled target.</summary>
internal sealed class Painter
{
    /// <summary>
    /// Long shapes are cut into runs of this many quads, 4096 vertices, so the room asked of the
    /// batch at once stays bounded.
    /// </summary>
    private const int ChunkQuads = 1024;
    private readonly Dictionary<int, (float[] cos, float[] sin)> m_circles = new();
    private NVec2[] m_a = new NVec2[64];
    private NVec2[] m_b = new NVec2[64];
    private NVec2[] m_off = new NVec2[64];
    private float[] m_t = new float[64];
    /// <summary>
    /// Kept apart from the other scratch arrays because RoundedRect passes a span of it to
    /// FillConvex, which overwrites m_a, m_b and m_off while still reading that span.
    /// </summary>
    private NVec2[] m_rr = new NVec2[64];

    /// <summary>Pass transform: px = Ox + x·K, py = Oy − y·K.</summary>
    public float K = 1, Ox, Oy;
    /// <summary>
    /// Must be set before a solid shape is drawn. Those shapes issue no texture coordinates, so the
    /// texture has to look the same at whichever coordinate was set last.
    /// </summary>
    public uint WhiteTexture;

    /// <summary>
    /// Call before Map or RoundedRect. With k = 2, ox = 100, oy = 50 the point (3, 4) lands on
    /// pixel (106, 42).
    /// </summary>
    public void SetPass(float k, float ox, float oy) { K = k; Ox = ox; Oy = oy; }

    public NVec2 Map(Vector2 p) => new(Ox + p.x * K, Oy - p.y * K);
    public NVec2 Map(float x, float y) => new(Ox + x * K, Oy - y * K);

    /// <summary>
    /// Grows by at least doubling and does not copy the old contents, so it must run before an
    /// array is filled, and before a local takes a reference to it.
    /// </summary>
    private static void Ensure<T>(ref T[] a, int n) { if (a.Length < n) a = new T[System.Math.Max(n, a.Length * 2)]; }

    /// <summary>Segments for a circle of radius r px: the flats stay within a fifth of a pixel.</summary>
    public static int Segments(float r)
    {
        // The gap between a chord and its arc is r·(1 − cos(π/n)); setting it to 0.2 and solving
        // gives n. A radius of 10 gives 15.7, so 16 segments. Tiny radii skip the formula, whose
        // Acos argument would fall below −1 for r under 0.1. The cap of 720 holds the 0.2 px bound
        // up to a radius of about 21,000 px.
        if (r <= 1f) return 8;
        double n = System.Math.PI / System.Math.Acos(1.0 - 0.2 / r);
        return System.Math.Clamp((int)System.Math.Ceiling(n), 12, 720);
    }

    /// <summary>
    /// Unit circle tables, cached by segment count. Counts come from Segments, so the cache cannot
    /// outgrow its range of results. Callers share the arrays and must not write to them.
    /// </summary>
    private (float[] cos, float[] sin) Circle(int n)
    {
        if (m_circles.TryGetValue(n, out var t)) return t;
        var c = new float[n + 1];
        var s = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            double a = 2 * System.Math.PI * i / n;
            c[i] = (float)System.Math.Cos(a);
            s[i] = (float)System.Math.Sin(a);
        }
        // The extra last entry lets callers read i + 1 without wrapping. It is copied from the
        // first because Sin(2π) does not come out as exactly 0, and the seam must close on the
        // same point.
        c[n] = c[0]; s[n] = s[0];
        m_circles[n] = (c, s);
        return (c, s);
    }

    private static void Col(Color32 c) => Rlgl.Color4ub(c.r, c.g, c.b, c.a);
    private static void V(NVec2 p) => Rlgl.Vertex2f(p.X, p.Y);
    /// <summary>
    /// Keeps the colour channels, so a ramp to this changes alpha alone and does not darken on its
    /// way out.
    /// </summary>
    private static Color32 Clear(Color32 c) => new(c.r, c.g, c.b, 0);
    private static Color32 Fade(Color32 c, float f) => new(c.r, c.g, c.b, (byte)System.Math.Clamp((int)(c.a * f + 0.5f), 0, 255));

    private void BeginQuads(uint texture, int quads)
    {
        // The check may flush a full batch, so it comes before Begin and not in the middle of a
        // run. The caller then issues four vertices for each quad it asked for.
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private static void EndQuads() => Rlgl.End();

    /// <summary>A textured quad with arbitrary corners (px), UVs given per corner in GL's t direction.</summary>
    public void TexturedQuad(uint texture, NVec2 p0, NVec2 p1, NVec2 p2, NVec2 p3, float u0, float t0, float u1, float t1, Color32 c)
    {
        BeginQuads(texture, 1);
        // rlgl stamps the current colour and texture coordinate on a vertex when it is issued, so
        // both are set before V.
        Col(c);
        Rlgl.TexCoord2f(u0, t0); V(p0);
        Rlgl.TexCoord2f(u0, t1); V(p1);
        Rlgl.TexCoord2f(u1, t1); V(p2);
        Rlgl.TexCoord2f(u1, t0); V(p3);
        EndQuads();
    }

    /// <summary>A textured quad with a colour per corner (BL, TL, TR, BR).</summary>
    public void TexturedQuad(uint texture, NVec2 p0, NVec2 p1, NVec2 p2, NVec2 p3, float u0, float t0, float u1, float t1, Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        BeginQuads(texture, 1);
        Col(c0); Rlgl.TexCoord2f(u0, t0); V(p0);
        Col(c1); Rlgl.TexCoord2f(u0, t1); V(p1);
        Col(c2); Rlgl.TexCoord2f(u1, t1); V(p2);
        Col(c3); Rlgl.TexCoord2f(u1, t0); V(p3);
        EndQuads();
    }

    /// <summary>A filled convex outline (any winding) with feathered edges; points in px.</summary>
    public void FillConvex(ReadOnlySpan<NVec2> pts, Color32 c)
    {
        // Drop repeated points: they have no edge normal.
        Ensure(ref m_a, pts.Length + 1);
        int n = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            if (n > 0 && NVec2.DistanceSquared(m_a[n - 1], pts[i]) < 1e-6f) continue;
            m_a[n++] = pts[i];
        }
        // An outline that repeats its first point at the end would leave a zero-length closing
        // edge.
        if (n > 1 && NVec2.DistanceSquared(m_a[n - 1], m_a[0]) < 1e-6f) n--;
        if (n < 3) return;
        var p = m_a;
        // Twice the signed area: its sign tells the winding, and near zero the points lie on a
        // line and nothing is drawn.
        float area2 = 0;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n];
            area2 += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area2) < 1e-6f) return;
        float sign = area2 > 0 ? 1f : -1f;
        Ensure(ref m_off, n);
        Ensure(ref m_b, n);
        // Edge normals pointing out, then mitred vertex offsets (capped so sharp corners stay short).
        for (int i = 0; i < n; i++)
        {
            var d = p[(i + 1) % n] - p[i];
            float len = d.Length();
            // The sign turns the normal outwards for either winding. For (0,0), (10,0), (10,10),
            // (0,10) area2 is 200, and the first edge gets (0, −1), away from the interior.
            m_b[i] = len > 0 ? new NVec2(d.Y, -d.X) * (sign / len) : NVec2.Zero;
        }
        for (int i = 0; i < n; i++)
        {
            var e0 = m_b[(i + n - 1) % n];
            var e1 = m_b[i];
            var m = e0 + e1;
            float ml = m.Length();
            // The two edges double back and their normals cancel, so there is no mitre direction
            // to normalise.
            if (ml < 1e-4f) { m_off[i] = e1; continue; }
            m /= ml;
            float dot = NVec2.Dot(m, e1);
            // Dividing by the cosine moves both edges out by a full pixel: at a square corner dot
            // is 0.707, the scale 1.414 and the offset (±1, ±1). Sharper corners stop at 3.
            float scale = dot > 0.34f ? 1f / dot : 3f;
            m_off[i] = m * scale;
        }
        var clear = Clear(c);
        // Interior fan from the first shrunk point, two triangles per quad.
        int tris = n - 2;
        int quads = (tris + 1) / 2;
        NVec2 q0 = p[0] - m_off[0] * 0.5f;
        int done = 0;
        while (done < quads)
        {
            int chunk = System.Math.Min(ChunkQuads, quads - done);
            BeginQuads(WhiteTexture, chunk);
            Col(c);
            for (int k = 0; k < chunk; k++)
            {
                int i = 1 + 2 * (done + k);
                // With an odd number of triangles the last quad repeats its final point and
                // collapses to one triangle. For n = 5 the quads are 0-1-2-3 and 0-3-4-4.
                int j = System.Math.Min(i + 2, n - 1);
                V(q0);
                V(p[i] - m_off[i] * 0.5f);
                V(p[i + 1] - m_off[i + 1] * 0.5f);
                V(p[j] - m_off[j] * 0.5f);
            }
            EndQuads();
            done += chunk;
        }
        // The feather: a one-pixel ramp straddling the outline.
        done = 0;
        while (done < n)
        {
            int chunk = System.Math.Min(ChunkQuads, n - done);
            BeginQuads(WhiteTexture, chunk);
            for (int k = 0; k < chunk; k++)
            {
                int i = done + k, j = (i + 1) % n;
                Col(c); V(p[i] - m_off[i] * 0.5f);
                Col(clear); V(p[i] + m_off[i] * 0.5f); V(p[j] + m_off[j] * 0.5f);
                Col(c); V(p[j] - m_off[j] * 0.5f);
            }
            EndQuads();
            done += chunk;
        }
    }

    /// <summary>A disc by geometry (px).</summary>
    public void Disc(NVec2 c, float r, Color32 col)
    {
        if (r <= 0f || col.a == 0) return;
        // Below half a pixel the size stays put and alpha falls instead: r = 0.2 draws at radius
        // 0.5 with 40% of the alpha.
        if (r < 0.5f) { col = Fade(col, r * 2f); r = 0.5f; }
        int n = Segments(r);
        var (cs, sn) = Circle(n);
        var clear = Clear(col);
        float ri = MathF.Max(0, r - 0.5f), ro = r + 0.5f;
        int quads = (n + 1) / 2;
        int done = 0;
        while (done < quads)
        {
            int chunk = System.Math.Min(ChunkQuads, quads - done);
            BeginQuads(WhiteTexture, chunk);
            Col(col);
            for (int k = 0; k < chunk; k++)
            {
                int i = 2 * (done + k);
                // Each quad covers two segments from the centre. An odd n clamps the last one to
                // the closing entry, leaving one triangle.
                int j = System.Math.Min(i + 2, n);
                V(c);
                V(c + new NVec2(cs[i], sn[i]) * ri);
                V(c + new NVec2(cs[i + 1], sn[i + 1]) * ri);
                V(c + new NVec2(cs[j], sn[j]) * ri);
            }
            EndQuads();
            done += chunk;
        }
        Band(c, ri, ro, n, col, clear);
    }

    /// <summary>An annulus between two radii (px); a ring thinner than a pixel fades instead.</summary>
    public void Ring(NVec2 c, float ro, float ri, Color32 col)
    {
        if (ro <= 0f || col.a == 0) return;
        ri = MathF.Max(0, MathF.Min(ri, ro));
        // A hole this small has no room for an inner ramp, which would need a radius of zero or
        // less.
        if (ri <= 0.5f) { Disc(c, ro, col); return; }
        int n = Segments(ro);
        var clear = Clear(col);
        float w = ro - ri;
        if (w < 1f)
        {
            // Two ramps meet at the middle radius, with the peak alpha scaled by the width: radii
            // 20 and 19.6 peak at 40% on radius 19.8.
            var faded = Fade(col, w);
            float mid = (ro + ri) / 2;
            Band(c, mid, mid + 0.5f, n, faded, clear);
            Band(c, mid, mid - 0.5f, n, faded, clear);
            return;
        }
        // For radii 20 and 15 the solid part runs from 15.5 to 19.5, and the ramps end at 20.5 and
        // 14.5. At a width of exactly 1 the solid part is empty.
        Band(c, ri + 0.5f, ro - 0.5f, n, col, col);
        Band(c, ro - 0.5f, ro + 0.5f, n, col, clear);
        Band(c, ri + 0.5f, ri - 0.5f, n, col, clear);
    }

    /// <summary>A circular band from radius a (colour ca) to radius b (colour cb).</summary>
    private void Band(NVec2 c, float a, float b, int n, Color32 ca, Color32 cb)
    {
        // Radius a may exceed b: Ring passes its inner ramp from the larger radius to the smaller.
        // n must match the neighbouring bands, or their shared edges would not line up.
        var (cs, sn) = Circle(n);
        int done = 0;
        while (done < n)
        {
            int chunk = System.Math.Min(ChunkQuads, n - done);
            BeginQuads(WhiteTexture, chunk);
            for (int k = 0; k < chunk; k++)
            {
                int i = done + k;
                var d0 = new NVec2(cs[i], sn[i]);
                var d1 = new NVec2(cs[i + 1], sn[i + 1]);
                Col(ca); V(c + d0 * a);
                Col(cb); V(c + d0 * b); V(c + d1 * b);
                Col(ca); V(c + d1 * a);
            }
            EndQuads();
            done += chunk;
        }
    }

    /// <summary>A rounded rectangle in pass units (centre, full size, corner radius, degrees about z).</summary>
    public void RoundedRect(Vector2 center, Vector2 size, float radius, float rotationDeg, Color32 col)
    {
        float hw = MathF.Abs(size.x) / 2, hh = MathF.Abs(size.y) / 2;
        if (hw <= 0 || hh <= 0 || col.a == 0) return;
        float r = System.Math.Clamp(radius, 0, MathF.Min(hw, hh));
        float rpx = r * K;
        // Judged in pixels, so the same corner gets more steps at a larger K. A 10 px radius has
        // 16 segments a circle, hence 4 steps a corner and 20 points in all; under half a pixel
        // the corner is a single point.
        int arc = rpx < 0.5f ? 0 : System.Math.Clamp((int)MathF.Ceiling(Segments(rpx) / 4f), 2, 180);
        int count = arc == 0 ? 4 : 4 * (arc + 1);
        Ensure(ref m_rr, count);
        var pts = m_rr.AsSpan(0, count);
        float rad = rotationDeg * (MathF.PI / 180f);
        float cr = MathF.Cos(rad), sr = MathF.Sin(rad);
        int w = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners counter-clockwise from the top right.
            float sx = corner is 0 or 3 ? 1 : -1, sy = corner is 0 or 1 ? 1 : -1;
            float cx = sx * (hw - r), cy = sy * (hh - r);
            if (arc == 0)
            {
                pts[w++] = Xf(center, cx + sx * r, cy + sy * r, cr, sr);
                continue;
            }
            float a0 = corner * (MathF.PI / 2);
            for (int i = 0; i <= arc; i++)
            {
                float a = a0 + (MathF.PI / 2) * i / arc;
                // Where the radius equals half a side, one arc ends where the next begins;
                // FillConvex drops the repeated point.
                pts[w++] = Xf(center, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, cr, sr);
            }
        }
        FillConvex(pts[..w], col);
    }

    /// <summary>
    /// Rotates in pass units, where y is up, and only then maps. The flip of y reverses the
    /// winding, which FillConvex accepts.
    /// </summary>
    private NVec2 Xf(Vector2 center, float x, float y, float cr, float sr) =>
        Map(center.x + x * cr - y * sr, center.y + x * sr + y * cr);

    /// <summary>A polyline of the given width (px) whose colour runs from c0 to c1 along its length.</summary>
    public void Stroke(ReadOnlySpan<NVec2> pts, float width, Color32 c0, Color32 c1)
    {
        int n = pts.Length;
        if (n < 2 || width <= 0) return;
        float f = MathF.Min(width, 1f);
        if (f < 1f) { c0 = Fade(c0, f); c1 = Fade(c1, f); }
        // h is the half-width of the solid core and H the outer end of the ramp. Width 4 gives 1.5
        // and 2.5; at width 1 or less the core vanishes, and the ramps reach 1 px to each side.
        float h = MathF.Max(width / 2 - 0.5f, 0), H = MathF.Max(width / 2, 0.5f) + 0.5f;
        Ensure(ref m_off, n);
        Ensure(ref m_t, n);
        Ensure(ref m_b, n);
        float total = 0;
        m_t[0] = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            var d = pts[i + 1] - pts[i];
            float len = d.Length();
            // A repeated point has no direction of its own, so it takes the normal of the segment
            // before it.
            m_b[i] = len > 1e-6f ? new NVec2(-d.Y, d.X) / len : (i > 0 ? m_b[i - 1] : NVec2.Zero);
            total += len;
            m_t[i + 1] = total;
        }
        // Also guards the divisions by total below.
        if (total <= 0) return;
        for (int i = 0; i < n; i++)
        {
            if (i == 0) { m_off[i] = m_b[0]; continue; }
            if (i == n - 1) { m_off[i] = m_b[n - 2]; continue; }
            var m = m_b[i - 1] + m_b[i];
            float ml = m.Length();
            if (ml < 1e-4f) { m_off[i] = m_b[i]; continue; }
            m /= ml;
            float dot = NVec2.Dot(m, m_b[i]);
            // Mitre as in FillConvex, but capped at 4 half-widths.
            m_off[i] = m * (dot > 0.25f ? 1f / dot : 4f);
        }
        int segs = n - 1;
        int done = 0;
        while (done < segs)
        {
            // Each segment takes three quads, a core and two ramps, so a run holds 341 segments.
            int chunk = System.Math.Min(ChunkQuads / 3, segs - done);
            BeginQuads(WhiteTexture, chunk * 3);
            for (int k = 0; k < chunk; k++)
            {
                int i = done + k, j = i + 1;
                // Colour follows distance, not point index: points at 0, 10 and 40 px along the
                // line get 0, 0.25 and 1.
                var ca = Lerp(c0, c1, m_t[i] / total);
                var cb = Lerp(c0, c1, m_t[j] / total);
                var oa = m_off[i]; var ob = m_off[j];
                var pa = pts[i]; var pb = pts[j];
                // core
                Col(ca); V(pa + oa * h);
                Col(cb); V(pb + ob * h); V(pb - ob * h);
                Col(ca); V(pa - oa * h);
                // feathers on both sides
                Col(ca); V(pa + oa * h);
                Col(Clear(ca)); V(pa + oa * H);
                Col(Clear(cb)); V(pb + ob * H);
                Col(cb); V(pb + ob * h);
                // Goes along the line first, unlike the other ramp, so that all three quads turn
                // the same way.
                Col(ca); V(pa - oa * h);
                Col(cb); V(pb - ob * h);
                Col(Clear(cb)); V(pb - ob * H);
                Col(Clear(ca)); V(pa - oa * H);
            }
            EndQuads();
            done += chunk;
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Skips the arithmetic for a line of one colour. Otherwise the casts cut fractions off, so
        // 0 to 255 at 0.5 gives 127; t must stay within 0 to 1 to keep the channels in byte range.
        if (a == b) return a;
        return new Color32(
            (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t),
            (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    }
}
