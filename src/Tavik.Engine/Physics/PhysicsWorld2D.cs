namespace Tavik.Engine;

public enum SimulationMode2D
{
    /// <summary>Stepped after FixedUpdate in every fixed step.</summary>
    FixedUpdate,
    /// <summary>Stepped only by <see cref="PhysicsWorld2D.Simulate"/>.</summary>
    Script,
}

/// <summary>One 2D physics world: the default one of the runtime, or the own world of a scene loaded with
/// <see cref="ScenePhysics.OwnWorld2D"/>. Coordinates are the world positions of that scene's objects.
/// Queries are computed exactly here over the registered colliders; bodies, joints and contacts run in
/// Aether and exist only once the world is stepped.</summary>
public sealed partial class PhysicsWorld2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal readonly PhysicsSystem m_system;

    private Collider2D[] m_colliders = new Collider2D[64];
    private Aabb[] m_bounds = new Aabb[64];
    private int m_count;
    private readonly List<Collider2D> m_syncQueue = new();
    private int m_scannedStamp;
    private bool m_scannedOnce;

    // Reused query buffers: no allocation per query once they have grown.
    private int[] m_candKeys = new int[64];
    private Collider2D[] m_candItems = new Collider2D[64];
    private readonly Vector2[] m_queryPolygon = new Vector2[4];

    internal PhysicsWorld2D(PhysicsSystem system, Scene? scene, SimulationMode2D mode)
    {
        m_system = system;
        Scene = scene;
        SimulationMode = mode;
    }

    /// <summary>The scene owning this world; null for the default world.</summary>
    public Scene? Scene { get; }
    public bool IsDefault => Scene == null;
    /// <summary>False once the owning scene has been unloaded.</summary>
    public bool IsValid { get; private set; } = true;
    public SimulationMode2D SimulationMode { get; set; }
    /// <summary>True: every query first catches up with moved transforms. False: colliders keep the pose of
    /// the last step or <see cref="SyncTransforms"/>.</summary>
    public bool AutoSyncTransforms { get; set; } = true;
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    /// <summary>Colliders currently registered (enabled, on active objects of this world's scene).</summary>
    public int ColliderCount => m_count;

    /// <summary>The default world of the current runtime.</summary>
    public static PhysicsWorld2D Default => PhysicsSystem.For(Runtime.Current).Default;

    // lower-case aliases for ported code
    public bool autoSyncTransforms { get => AutoSyncTransforms; set => AutoSyncTransforms = value; }
    public Vector2 gravity { get => Gravity; set => Gravity = value; }

    // ---- registration ----

    internal void Add(Collider2D c)
    {
        if (!IsValid) return;
        if (m_count == m_colliders.Length)
        {
            System.Array.Resize(ref m_colliders, m_count * 2);
            System.Array.Resize(ref m_bounds, m_count * 2);
        }
        c.m_world = this;
        c.m_slot = m_count;
        m_colliders[m_count] = c;
        m_bounds[m_count] = Aabb.Empty;
        m_count++;
        QueueSync(c);
    }

    internal void Remove(Collider2D c)
    {
        if (!ReferenceEquals(c.m_world, this)) return;
        DestroyFixtures(c);
        int slot = c.m_slot;
        int last = m_count - 1;
        if (slot >= 0 && slot <= last && ReferenceEquals(m_colliders[slot], c))
        {
            if (slot != last)
            {
                var moved = m_colliders[last];
                m_colliders[slot] = moved;
                m_bounds[slot] = m_bounds[last];
                moved.m_slot = slot;
            }
            m_colliders[last] = null!;
            m_count--;
        }
        c.m_world = null;
        c.m_slot = -1;
    }

    internal void QueueSync(Collider2D c)
    {
        if (c.m_queuedForSync) return;
        c.m_queuedForSync = true;
        m_syncQueue.Add(c);
    }

    // ---- sync ----

    /// <summary>Brings every moved collider's shape up to date now, whatever <see cref="AutoSyncTransforms"/> says.</summary>
    public void SyncTransforms() => Sync(scan: true);

    internal void SyncForQuery() => Sync(scan: AutoSyncTransforms);

    private void Sync(bool scan)
    {
        if (m_syncQueue.Count > 0)
        {
            for (int i = 0; i < m_syncQueue.Count; i++)
            {
                var c = m_syncQueue[i];
                c.m_queuedForSync = false;
                if (ReferenceEquals(c.m_world, this)) Refresh(c);
            }
            m_syncQueue.Clear();
        }
        if (!scan) return;
        int stamp = Volatile.Read(ref Transform.s_poseStamp);
        if (m_scannedOnce && stamp == m_scannedStamp) return;
        for (int i = 0; i < m_count; i++)
        {
            var c = m_colliders[i];
            if (c.Transform.m_version != c.m_syncedVersion) Refresh(c);
        }
        m_scannedStamp = stamp;
        m_scannedOnce = true;
    }

    private void Refresh(Collider2D c)
    {
        c.RebuildWorldShape();
        m_bounds[c.m_slot] = c.ComputeAabb();
    }

    // ---- casts ----

    /// <summary>Sweeps a circle from <paramref name="origin"/> along <paramref name="direction"/> (normalised;
    /// zero gives no hits) up to <paramref name="distance"/>. One hit per collider, nearest first; a full
    /// buffer keeps the nearest. A start that touches or overlaps a collider gives a hit at distance 0.</summary>
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
        => Cast(origin, radius < 0 ? 0 : radius, direction, distance, layerMask, results);

    public int CircleCast(Vector2 origin, float radius, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, radius < 0 ? 0 : radius, direction, distance, layerMask, results);

    /// <summary>The nearest hit of a circle cast (no collider when nothing is met).</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var one = m_system.m_singleHit;
        one[0] = default;
        return Cast(origin, radius < 0 ? 0 : radius, direction, distance, layerMask, one) > 0 ? one[0] : default;
    }

    /// <summary>A ray: the same rules as <see cref="CircleCast(Vector2, float, Vector2, float, int, RaycastHit2D[])"/>
    /// with radius 0 (starting inside gives distance 0).</summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
        => Cast(origin, 0, direction, distance, layerMask, results);

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var one = m_system.m_singleHit;
        one[0] = default;
        return Cast(origin, 0, direction, distance, layerMask, one) > 0 ? one[0] : default;
    }

    private int Cast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
    {
        if (results == null || results.Length == 0 || !IsValid) return 0;
        double dx = direction.x, dy = direction.y;
        double dl = System.Math.Sqrt(dx * dx + dy * dy);
        if (!(dl > 1e-5)) return 0;
        dx /= dl; dy /= dl;
        double maxT = distance >= 0 ? distance : 0; // NaN and negatives mean no sweep, only starts
        double r = radius;
        SyncForQuery();

        double ox = origin.x, oy = origin.y;
        double grow = r + Geometry2D.TouchSlop;
        double invDx = Geometry2D.Inverse(dx), invDy = Geometry2D.Inverse(dy);
        int cap = results.Length;
        int count = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var b = ref m_bounds[i];
            if (!Geometry2D.RayMeetsBox(ox, oy, invDx, invDy, maxT, b.MinX - grow, b.MinY - grow, b.MaxX + grow, b.MaxY + grow)) continue;
            var c = m_colliders[i];
            int layer = c.GameObject.Layer;
            if ((layerMask & (1 << layer)) == 0) continue;
            SweepHit h;
            bool met = c.m_kind switch
            {
                ColliderShape.Circle => Geometry2D.SweepCircle(ox, oy, dx, dy, r, maxT, c.m_cx, c.m_cy, c.m_cr, out h),
                ColliderShape.Polygon => Geometry2D.SweepPolygon(ox, oy, dx, dy, r, maxT, c.m_verts, c.m_vertCount, out h),
                _ => Miss(out h),
            };
            if (!met) continue;
            count = InsertHit(results, count, cap, c, layer, h, ox, oy, dx, dy, maxT);
        }
        return count;
    }

    private static bool Miss(out SweepHit h) { h = default; return false; }

    private static int InsertHit(RaycastHit2D[] results, int count, int cap, Collider2D c, int layer, in SweepHit h,
                                 double ox, double oy, double dx, double dy, double maxT)
    {
        float dist = (float)h.T;
        int id = c.InstanceId;
        // Position among the hits so far: by distance, then by creation for equal distances.
        int pos = count;
        while (pos > 0)
        {
            ref readonly var prev = ref results[pos - 1];
            if (prev.Distance < dist || (prev.Distance == dist && prev.Collider!.InstanceId < id)) break;
            pos--;
        }
        if (pos >= cap) return count;
        int last = count < cap ? count : cap - 1;
        for (int k = last; k > pos; k--) results[k] = results[k - 1];
        results[pos] = new RaycastHit2D
        {
            Collider = c,
            Layer = layer,
            Distance = dist,
            Fraction = maxT > 0 && !double.IsInfinity(maxT) ? (float)(h.T / maxT) : 0f,
            Centroid = new Vector2((float)(ox + dx * h.T), (float)(oy + dy * h.T)),
            Point = new Vector2((float)h.PointX, (float)h.PointY),
            Normal = new Vector2((float)h.NormalX, (float)h.NormalY),
        };
        return count < cap ? count + 1 : count;
    }

    // ---- overlaps ----

    /// <summary>Every collider meeting the circle (touching counts), in collider creation order; a full
    /// array keeps the earliest created.</summary>
    public int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, Collider2D[] results)
        => CopyOut(GatherCircle(point, radius, filter), results);

    public int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, List<Collider2D> results)
        => CopyOut(GatherCircle(point, radius, filter), results);

    /// <summary>The earliest created collider meeting the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
        => First(GatherCircle(point, radius, ContactFilter2D.ForMask(layerMask)));

    /// <summary>Every collider meeting the box of <paramref name="size"/> around <paramref name="point"/>
    /// turned by <paramref name="angle"/> degrees (touching counts), in collider creation order.</summary>
    public int OverlapBox(Vector2 point, Vector2 size, float angle, ContactFilter2D filter, Collider2D[] results)
        => CopyOut(GatherBox(point, size, angle, filter), results);

    public int OverlapBox(Vector2 point, Vector2 size, float angle, ContactFilter2D filter, List<Collider2D> results)
        => CopyOut(GatherBox(point, size, angle, filter), results);

    public Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
        => First(GatherBox(point, size, angle, ContactFilter2D.ForMask(layerMask)));

    /// <summary>Every collider containing the point (its outline counts), in collider creation order.</summary>
    public int OverlapPoint(Vector2 point, ContactFilter2D filter, Collider2D[] results)
        => CopyOut(GatherPoint(point, filter), results);

    public int OverlapPoint(Vector2 point, ContactFilter2D filter, List<Collider2D> results)
        => CopyOut(GatherPoint(point, filter), results);

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => First(GatherPoint(point, ContactFilter2D.ForMask(layerMask)));

    private int GatherCircle(Vector2 point, float radius, ContactFilter2D filter)
    {
        if (!IsValid) return 0;
        if (!(radius >= 0)) radius = 0;
        SyncForQuery();
        double px = point.x, py = point.y, r = radius;
        double grow = r + Geometry2D.TouchSlop;
        int n = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var b = ref m_bounds[i];
            if (px + grow < b.MinX || px - grow > b.MaxX || py + grow < b.MinY || py - grow > b.MaxY) continue;
            var c = m_colliders[i];
            if (!filter.Accepts(c, c.GameObject.Layer)) continue;
            bool hit = c.m_kind switch
            {
                ColliderShape.Circle => Geometry2D.CircleOverlapsCircle(px, py, r, c.m_cx, c.m_cy, c.m_cr),
                ColliderShape.Polygon => Geometry2D.CircleOverlapsPolygon(px, py, r, c.m_verts, c.m_vertCount),
                _ => false,
            };
            if (hit) n = AddCandidate(n, c);
        }
        return n;
    }

    private int GatherBox(Vector2 point, Vector2 size, float angle, ContactFilter2D filter)
    {
        if (!IsValid) return 0;
        SyncForQuery();
        double hx = System.Math.Abs(size.x) * 0.5, hy = System.Math.Abs(size.y) * 0.5;
        double a = angle * (System.Math.PI / 180.0);
        double cs = System.Math.Cos(a), sn = System.Math.Sin(a);
        var q = m_queryPolygon;
        q[0] = Corner(point, -hx, -hy, cs, sn);
        q[1] = Corner(point, hx, -hy, cs, sn);
        q[2] = Corner(point, hx, hy, cs, sn);
        q[3] = Corner(point, -hx, hy, cs, sn);
        float minX = q[0].x, maxX = minX, minY = q[0].y, maxY = minY;
        for (int k = 1; k < 4; k++)
        {
            minX = System.Math.Min(minX, q[k].x); maxX = System.Math.Max(maxX, q[k].x);
            minY = System.Math.Min(minY, q[k].y); maxY = System.Math.Max(maxY, q[k].y);
        }
        double e = Geometry2D.TouchSlop;
        int n = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var b = ref m_bounds[i];
            if (maxX + e < b.MinX || minX - e > b.MaxX || maxY + e < b.MinY || minY - e > b.MaxY) continue;
            var c = m_colliders[i];
            if (!filter.Accepts(c, c.GameObject.Layer)) continue;
            bool hit = c.m_kind switch
            {
                ColliderShape.Circle => Geometry2D.CircleOverlapsPolygon(c.m_cx, c.m_cy, c.m_cr, q, 4),
                ColliderShape.Polygon => Geometry2D.PolygonOverlapsPolygon(q, 4, c.m_verts, c.m_vertCount),
                _ => false,
            };
            if (hit) n = AddCandidate(n, c);
        }
        return n;
    }

    private static Vector2 Corner(Vector2 c, double x, double y, double cs, double sn) =>
        new((float)(c.x + x * cs - y * sn), (float)(c.y + x * sn + y * cs));

    private int GatherPoint(Vector2 point, ContactFilter2D filter)
    {
        if (!IsValid) return 0;
        SyncForQuery();
        double px = point.x, py = point.y, e = Geometry2D.TouchSlop;
        int n = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var b = ref m_bounds[i];
            if (px + e < b.MinX || px - e > b.MaxX || py + e < b.MinY || py - e > b.MaxY) continue;
            var c = m_colliders[i];
            if (!filter.Accepts(c, c.GameObject.Layer)) continue;
            if (c.ContainsPoint(px, py)) n = AddCandidate(n, c);
        }
        return n;
    }

    private int AddCandidate(int n, Collider2D c)
    {
        if (n == m_candKeys.Length)
        {
            System.Array.Resize(ref m_candKeys, n * 2);
            System.Array.Resize(ref m_candItems, n * 2);
        }
        m_candKeys[n] = c.InstanceId;
        m_candItems[n] = c;
        return n + 1;
    }

    private void SortCandidates(int n)
    {
        if (n > 1) System.Array.Sort(m_candKeys, m_candItems, 0, n);
    }

    private int CopyOut(int n, Collider2D[] results)
    {
        if (results == null) { ClearCandidates(n); return 0; }
        SortCandidates(n);
        int k = System.Math.Min(n, results.Length);
        System.Array.Copy(m_candItems, results, k);
        ClearCandidates(n);
        return k;
    }

    private int CopyOut(int n, List<Collider2D> results)
    {
        if (results == null) { ClearCandidates(n); return 0; }
        SortCandidates(n);
        results.Clear();
        for (int i = 0; i < n; i++) results.Add(m_candItems[i]);
        ClearCandidates(n);
        return n;
    }

    private Collider2D? First(int n)
    {
        if (n == 0) return null;
        SortCandidates(n);
        var c = m_candItems[0];
        ClearCandidates(n);
        return c;
    }

    // Drop references so the buffer does not keep destroyed colliders alive.
    private void ClearCandidates(int n) => System.Array.Clear(m_candItems, 0, n);

    internal void Dispose()
    {
        if (!IsValid) return;
        for (int i = m_count - 1; i >= 0; i--) Remove(m_colliders[i]);
        DisposeSimulation();
        IsValid = false;
    }

    public override string ToString() => IsDefault ? "PhysicsWorld2D(default)" : "PhysicsWorld2D(" + Scene!.Name + ")";
}
