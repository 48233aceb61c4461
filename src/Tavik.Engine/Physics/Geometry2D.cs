namespace Tavik.Engine;

/// <summary>The result of one exact sweep against one shape.</summary>
internal struct SweepHit
{
    public double T;
    public double PointX, PointY;
    public double NormalX, NormalY;
}

/// <summary>Exact 2D geometry for the queries: no skin, no contact offset. Everything runs in doubles over
/// the float world shapes. Polygons are simple (convex or not) and wound counter-clockwise.</summary>
internal static class Geometry2D
{
    /// <summary>Shapes closer than this count as touching.</summary>
    public const double TouchSlop = 1e-5;

    // ---- points and segments ----

    public static void ClosestOnSegment(double px, double py, double ax, double ay, double bx, double by, out double cx, out double cy)
    {
        double ex = bx - ax, ey = by - ay;
        double len2 = ex * ex + ey * ey;
        double u = len2 > 0 ? ((px - ax) * ex + (py - ay) * ey) / len2 : 0;
        if (u < 0) u = 0; else if (u > 1) u = 1;
        cx = ax + ex * u;
        cy = ay + ey * u;
    }

    /// <summary>Even-odd containment; points on the boundary may fall either way (callers add the boundary distance).</summary>
    public static bool PointInPolygon(Vector2[] v, int n, double px, double py)
    {
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            double yi = v[i].y, yj = v[j].y;
            if ((yi > py) == (yj > py)) continue;
            double xi = v[i].x, xj = v[j].x;
            double x = xj + (py - yj) * (xi - xj) / (yi - yj);
            if (px < x) inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance from a point to the polygon's outline, with the nearest outline point.</summary>
    public static double OutlineDistance(Vector2[] v, int n, double px, double py, out double cx, out double cy)
    {
        double best = double.PositiveInfinity;
        cx = px; cy = py;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            ClosestOnSegment(px, py, v[j].x, v[j].y, v[i].x, v[i].y, out double qx, out double qy);
            double dx = px - qx, dy = py - qy;
            double d2 = dx * dx + dy * dy;
            if (d2 < best) { best = d2; cx = qx; cy = qy; }
        }
        return System.Math.Sqrt(best);
    }

    /// <summary>Distance from a point to the solid polygon: 0 inside.</summary>
    public static double SolidDistance(Vector2[] v, int n, double px, double py, out double cx, out double cy, out bool inside)
    {
        inside = n >= 3 && PointInPolygon(v, n, px, py);
        if (inside) { cx = px; cy = py; return 0; }
        return OutlineDistance(v, n, px, py, out cx, out cy);
    }

    private static double Cross(double ax, double ay, double bx, double by) => ax * by - ay * bx;

    private static bool SegmentsCross(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        double d1 = Cross(bx - ax, by - ay, cx - ax, cy - ay);
        double d2 = Cross(bx - ax, by - ay, dx - ax, dy - ay);
        double d3 = Cross(dx - cx, dy - cy, ax - cx, ay - cy);
        double d4 = Cross(dx - cx, dy - cy, bx - cx, by - cy);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    public static double SegmentDistance(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        if (SegmentsCross(ax, ay, bx, by, cx, cy, dx, dy)) return 0;
        double best = double.PositiveInfinity;
        best = System.Math.Min(best, PointSegment(ax, ay, cx, cy, dx, dy));
        best = System.Math.Min(best, PointSegment(bx, by, cx, cy, dx, dy));
        best = System.Math.Min(best, PointSegment(cx, cy, ax, ay, bx, by));
        best = System.Math.Min(best, PointSegment(dx, dy, ax, ay, bx, by));
        return best;
    }

    private static double PointSegment(double px, double py, double ax, double ay, double bx, double by)
    {
        ClosestOnSegment(px, py, ax, ay, bx, by, out double qx, out double qy);
        double ex = px - qx, ey = py - qy;
        return System.Math.Sqrt(ex * ex + ey * ey);
    }

    // ---- overlaps (touching counts) ----

    public static bool CircleOverlapsCircle(double ax, double ay, double ar, double bx, double by, double br)
    {
        double dx = ax - bx, dy = ay - by;
        return System.Math.Sqrt(dx * dx + dy * dy) - (ar + br) <= TouchSlop;
    }

    public static bool CircleOverlapsPolygon(double cx, double cy, double r, Vector2[] v, int n)
    {
        if (n == 0) return false;
        return SolidDistance(v, n, cx, cy, out _, out _, out _) - r <= TouchSlop;
    }

    public static bool PolygonOverlapsPolygon(Vector2[] a, int na, Vector2[] b, int nb)
    {
        if (na == 0 || nb == 0) return false;
        if (nb >= 3 && PointInPolygon(b, nb, a[0].x, a[0].y)) return true;
        if (na >= 3 && PointInPolygon(a, na, b[0].x, b[0].y)) return true;
        for (int i = 0, j = na - 1; i < na; j = i++)
        {
            for (int k = 0, l = nb - 1; k < nb; l = k++)
            {
                if (SegmentDistance(a[j].x, a[j].y, a[i].x, a[i].y, b[l].x, b[l].y, b[k].x, b[k].y) <= TouchSlop) return true;
            }
        }
        return false;
    }

    // ---- sweeps ----

    /// <summary>A circle of radius <paramref name="r"/> (0 for a ray) moving from o along the unit d, against a
    /// circle (c, R). A start that touches or overlaps gives t = 0 with the normal from c toward o (−d when o = c).</summary>
    public static bool SweepCircle(double ox, double oy, double dx, double dy, double r, double maxT,
                                   double cx, double cy, double cr, out SweepHit hit)
    {
        hit = default;
        double mx = ox - cx, my = oy - cy;
        double dist = System.Math.Sqrt(mx * mx + my * my);
        double sum = cr + r;
        if (dist - sum <= TouchSlop)
        {
            double nx, ny;
            if (dist > 1e-12) { nx = mx / dist; ny = my / dist; } else { nx = -dx; ny = -dy; }
            hit.T = 0;
            hit.NormalX = nx; hit.NormalY = ny;
            hit.PointX = cx + nx * cr; hit.PointY = cy + ny * cr;
            return true;
        }
        double b = mx * dx + my * dy;
        if (b >= 0) return false; // moving away
        double c = mx * mx + my * my - sum * sum;
        double disc = b * b - c;
        if (disc < 0) return false;
        double t = -b - System.Math.Sqrt(disc);
        if (t < 0) t = 0;
        if (t > maxT) return false;
        double px = ox + dx * t - cx, py = oy + dy * t - cy;
        double pl = System.Math.Sqrt(px * px + py * py);
        double ux = pl > 1e-12 ? px / pl : -dx, uy = pl > 1e-12 ? py / pl : -dy;
        hit.T = t;
        hit.NormalX = ux; hit.NormalY = uy;
        hit.PointX = cx + ux * cr; hit.PointY = cy + uy * cr;
        return true;
    }

    /// <summary>A circle of radius r (0 for a ray) moving from o along the unit d, against a polygon: a ray
    /// against the polygon grown by r (every edge a capsule). A start that touches or overlaps gives t = 0
    /// with the normal from the nearest point toward o (−d when o is inside).</summary>
    public static bool SweepPolygon(double ox, double oy, double dx, double dy, double r, double maxT,
                                    Vector2[] v, int n, out SweepHit hit)
    {
        hit = default;
        if (n == 0) return false;
        double gap = SolidDistance(v, n, ox, oy, out double qx, out double qy, out bool inside) - r;
        if (gap <= TouchSlop)
        {
            hit.T = 0;
            double ex = ox - qx, ey = oy - qy;
            double el = System.Math.Sqrt(ex * ex + ey * ey);
            if (!inside && el > 1e-12) { hit.NormalX = ex / el; hit.NormalY = ey / el; }
            else { hit.NormalX = -dx; hit.NormalY = -dy; }
            hit.PointX = qx; hit.PointY = qy;
            return true;
        }

        double bestT = double.PositiveInfinity;
        // Feature of the best entry: an edge side (index, side) or a vertex.
        int bestEdge = -1, bestVertex = -1;
        double bestSide = 0;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            double ax = v[j].x, ay = v[j].y, bx = v[i].x, by = v[i].y;
            double ex = bx - ax, ey = by - ay;
            double len = System.Math.Sqrt(ex * ex + ey * ey);
            if (len > 1e-12)
            {
                // Outward normal of a counter-clockwise outline.
                double nx = ey / len, ny = -ex / len;
                double h = (ox - ax) * nx + (oy - ay) * ny;
                double dn = dx * nx + dy * ny;
                for (int s = -1; s <= 1; s += 2)
                {
                    if (s * dn >= 0) continue;       // not heading toward this side
                    if (s * h < r) continue;         // already within the slab: the end caps decide
                    double t = (s * r - h) / dn;
                    if (t < 0 || t >= bestT) continue;
                    double u = ((ox + dx * t - ax) * ex + (oy + dy * t - ay) * ey) / (len * len);
                    if (u < 0 || u > 1) continue;
                    bestT = t; bestEdge = i; bestSide = s; bestVertex = -1;
                }
            }
            // Rounded corner at the vertex (for a ray: the ray passing through it).
            double mx = ox - ax, my = oy - ay;
            double b = mx * dx + my * dy;
            if (b >= 0) continue;
            if (r > 0)
            {
                double c = mx * mx + my * my - r * r;
                double disc = b * b - c;
                if (disc < 0) continue;
                double t = -b - System.Math.Sqrt(disc);
                if (t < 0) t = 0;
                if (t < bestT) { bestT = t; bestVertex = j; bestEdge = -1; }
            }
            else
            {
                double off = System.Math.Abs(Cross(dx, dy, -mx, -my));
                if (off > 1e-9) continue;
                double t = -b;
                if (t < bestT) { bestT = t; bestVertex = j; bestEdge = -1; }
            }
        }
        if (bestT > maxT || double.IsInfinity(bestT)) return false;

        double cxp = ox + dx * bestT, cyp = oy + dy * bestT;
        hit.T = bestT;
        if (bestEdge >= 0)
        {
            int j = bestEdge == 0 ? n - 1 : bestEdge - 1;
            double ax = v[j].x, ay = v[j].y, ex = v[bestEdge].x - ax, ey = v[bestEdge].y - ay;
            double len = System.Math.Sqrt(ex * ex + ey * ey);
            double nx = ey / len * bestSide, ny = -ex / len * bestSide;
            hit.NormalX = nx; hit.NormalY = ny;
            hit.PointX = cxp - nx * r; hit.PointY = cyp - ny * r;
        }
        else
        {
            double ax = v[bestVertex].x, ay = v[bestVertex].y;
            double ex = cxp - ax, ey = cyp - ay;
            double el = System.Math.Sqrt(ex * ex + ey * ey);
            if (el > 1e-12) { hit.NormalX = ex / el; hit.NormalY = ey / el; }
            else
            {
                // A ray through a corner: take the normal of the edge it meets first.
                int k = (bestVertex + 1) % n;
                double fx = v[k].x - ax, fy = v[k].y - ay;
                double fl = System.Math.Sqrt(fx * fx + fy * fy);
                if (fl > 1e-12) { hit.NormalX = fy / fl; hit.NormalY = -fx / fl; }
                else { hit.NormalX = -dx; hit.NormalY = -dy; }
            }
            hit.PointX = ax; hit.PointY = ay;
        }
        return true;
    }

    /// <summary>Ray (o, up to maxT) against an axis-aligned box, with the direction given by its inverse
    /// (computed once per query; a zero component gives an infinite inverse). True when it can meet it.</summary>
    public static bool RayMeetsBox(double ox, double oy, double invDx, double invDy, double maxT,
                                   double minX, double minY, double maxX, double maxY)
    {
        double t0 = 0, t1 = maxT;
        if (double.IsInfinity(invDx))
        {
            if (ox < minX || ox > maxX) return false;
        }
        else
        {
            double a = (minX - ox) * invDx, b = (maxX - ox) * invDx;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        if (double.IsInfinity(invDy))
        {
            if (oy < minY || oy > maxY) return false;
        }
        else
        {
            double a = (minY - oy) * invDy, b = (maxY - oy) * invDy;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    public static double Inverse(double d) => System.Math.Abs(d) < 1e-15 ? double.PositiveInfinity : 1.0 / d;

    /// <summary>Signed area (positive for counter-clockwise).</summary>
    public static double SignedArea(Vector2[] v, int n)
    {
        double a = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) a += (double)v[j].x * v[i].y - (double)v[i].x * v[j].y;
        return a * 0.5;
    }

    public static bool IsConvex(Vector2[] v, int n)
    {
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            var a = v[i]; var b = v[(i + 1) % n]; var c = v[(i + 2) % n];
            if (Cross(b.x - a.x, b.y - a.y, c.x - b.x, c.y - b.y) < -1e-9) return false;
        }
        return true;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon into triangles (index triples).</summary>
    public static int Triangulate(Vector2[] v, int n, List<int> triangles)
    {
        triangles.Clear();
        if (n < 3) return 0;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < 4 * n * n)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = v[ia]; var b = v[ib]; var c = v[ic];
                if (Cross(b.x - a.x, b.y - a.y, c.x - b.x, c.y - b.y) <= 1e-12) continue; // reflex or flat
                bool contains = false;
                for (int m = 0; m < idx.Count && !contains; m++)
                {
                    int ip = idx[m];
                    if (ip == ia || ip == ib || ip == ic) continue;
                    contains = InTriangle(v[ip], a, b, c);
                }
                if (contains) continue;
                triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { triangles.Add(idx[0]); triangles.Add(idx[1]); triangles.Add(idx[2]); }
        return triangles.Count / 3;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        double d1 = Cross(b.x - a.x, b.y - a.y, p.x - a.x, p.y - a.y);
        double d2 = Cross(c.x - b.x, c.y - b.y, p.x - b.x, p.y - b.y);
        double d3 = Cross(a.x - c.x, a.y - c.y, p.x - c.x, p.y - c.y);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
