using M4 = System.Numerics.Matrix4x4;

namespace Tavik.Engine;

internal enum ColliderShape { None, Circle, Polygon }

/// <summary>Base of the 2D colliders. The collider lives in the physics world of its object's scene while
/// it is enabled on an active object; its shape follows the transform's position, z rotation and lossy
/// scale, and its layer is read from the object at query time.</summary>
public abstract class Collider2D : Behaviour
{
    [Serialized] private Vector2 m_offset;
    [Serialized] private bool m_isTrigger;

    // Registration in a world.
    internal PhysicsWorld2D? m_world;
    internal int m_slot = -1;
    internal bool m_queuedForSync;
    internal int m_syncedVersion;

    // The shape in world coordinates, as of the last sync.
    internal ColliderShape m_kind;
    internal double m_cx, m_cy, m_cr;
    internal Vector2[] m_verts = Array.Empty<Vector2>();
    internal int m_vertCount;

    // Simulation side (fixtures), only for worlds that are stepped.
    internal ColliderSimulation? m_sim;

    public Vector2 Offset { get => m_offset; set { m_offset = value; ShapeChanged(); } }
    public bool IsTrigger { get => m_isTrigger; set => m_isTrigger = value; }

    public Vector2 offset { get => Offset; set => Offset = value; }
    public bool isTrigger { get => IsTrigger; set => IsTrigger = value; }

    /// <summary>The world this collider is registered in (null while disabled or inactive).</summary>
    public PhysicsWorld2D? World => m_world;

    /// <summary>The nearest body on this object or an ancestor: its fixtures move with it.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var comps = t.GameObject.m_components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody2D rb && !rb.m_destroyed) return rb;
            }
            return null;
        }
    }

    public Rigidbody2D? attachedRigidbody => AttachedRigidbody;

    /// <summary>World bounds of the shape as the queries see it.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            var b = ComputeAabb();
            var min = new Vector3(b.MinX, b.MinY, 0);
            var max = new Vector3(b.MaxX, b.MaxY, 0);
            var r = new Bounds();
            r.SetMinMax(min, max);
            return r;
        }
    }

    public Bounds bounds => Bounds;

    /// <summary>True when the point lies in the shape or on its outline.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        EnsureShape();
        return ContainsPoint(point.x, point.y);
    }

    /// <summary>The nearest point of the shape to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        EnsureShape();
        if (m_kind == ColliderShape.Circle)
        {
            double dx = point.x - m_cx, dy = point.y - m_cy;
            double d = System.Math.Sqrt(dx * dx + dy * dy);
            if (d <= m_cr) return point;
            return new Vector2((float)(m_cx + dx / d * m_cr), (float)(m_cy + dy / d * m_cr));
        }
        if (m_kind == ColliderShape.Polygon)
        {
            Geometry2D.SolidDistance(m_verts, m_vertCount, point.x, point.y, out double qx, out double qy, out _);
            return new Vector2((float)qx, (float)qy);
        }
        return point;
    }

    internal bool ContainsPoint(double x, double y)
    {
        if (m_kind == ColliderShape.Circle)
        {
            double dx = x - m_cx, dy = y - m_cy;
            return System.Math.Sqrt(dx * dx + dy * dy) - m_cr <= Geometry2D.TouchSlop;
        }
        if (m_kind == ColliderShape.Polygon)
            return Geometry2D.SolidDistance(m_verts, m_vertCount, x, y, out _, out _, out _) <= Geometry2D.TouchSlop;
        return false;
    }

    /// <summary>Registered colliders are brought up to date through their world (which honours its sync
    /// mode); others are computed from the transform now.</summary>
    private void EnsureShape()
    {
        if (m_world != null) m_world.SyncForQuery();
        else if (GameObject != null) RebuildWorldShape();
    }

    /// <summary>Property edits apply at the next query or step, whatever the sync mode.</summary>
    protected void ShapeChanged()
    {
        if (m_world != null) m_world.QueueSync(this);
    }

    internal override void EngineEnable() => Register();
    internal override void EngineDisable() => Unregister();
    internal override void EngineDestroy() => Unregister();

    internal override void EngineSceneChanged()
    {
        if (m_world == null) return;
        var target = PhysicsSystem.For(Runtime.Current).WorldFor(GameObject.Scene);
        if (ReferenceEquals(target, m_world)) return;
        m_world.Remove(this);
        target.Add(this);
    }

    private void Register()
    {
        if (m_world != null) return;
        PhysicsSystem.For(Runtime.Current).WorldFor(GameObject.Scene).Add(this);
    }

    private void Unregister()
    {
        if (m_world == null) return;
        m_world.Remove(this);
    }

    /// <summary>Recomputes the world shape from the transform and notes the pose version it reflects.</summary>
    internal void RebuildWorldShape()
    {
        var t = Transform;
        var m = t.WorldMatrix;
        var s = t.LossyScale;
        BuildWorldShape(m, s);
        m_syncedVersion = t.m_version;
    }

    internal abstract void BuildWorldShape(in M4 m, Vector3 lossyScale);

    internal static Vector2 Apply(in M4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    internal void SetCircle(double cx, double cy, double r)
    {
        m_kind = ColliderShape.Circle;
        m_cx = cx; m_cy = cy; m_cr = r;
        m_vertCount = 0;
    }

    internal void EnsureVertexCapacity(int n)
    {
        if (m_verts.Length < n) m_verts = new Vector2[n];
        m_vertCount = n;
        m_kind = n > 0 ? ColliderShape.Polygon : ColliderShape.None;
    }

    /// <summary>Makes the outline counter-clockwise (a mirroring scale or clockwise points flip it).</summary>
    internal void FixWinding()
    {
        if (m_vertCount < 3 || Geometry2D.SignedArea(m_verts, m_vertCount) >= 0) return;
        System.Array.Reverse(m_verts, 0, m_vertCount);
    }

    internal Aabb ComputeAabb()
    {
        if (m_kind == ColliderShape.Circle)
            return new Aabb((float)(m_cx - m_cr), (float)(m_cy - m_cr), (float)(m_cx + m_cr), (float)(m_cy + m_cr));
        if (m_kind == ColliderShape.Polygon && m_vertCount > 0)
        {
            float minX = m_verts[0].x, maxX = minX, minY = m_verts[0].y, maxY = minY;
            for (int i = 1; i < m_vertCount; i++)
            {
                var p = m_verts[i];
                if (p.x < minX) minX = p.x; else if (p.x > maxX) maxX = p.x;
                if (p.y < minY) minY = p.y; else if (p.y > maxY) maxY = p.y;
            }
            return new Aabb(minX, minY, maxX, maxY);
        }
        return Aabb.Empty;
    }
}

/// <summary>A circle: <see cref="Radius"/> times the larger of the x and y lossy scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Serialized] private float m_radius = 0.5f;

    public float Radius { get => m_radius; set { m_radius = value < 0 ? 0 : value; ShapeChanged(); } }
    public float radius { get => Radius; set => Radius = value; }

    internal override void BuildWorldShape(in M4 m, Vector3 s)
    {
        var c = Apply(m, Offset.x, Offset.y);
        float scale = System.Math.Max(System.Math.Abs(s.x), System.Math.Abs(s.y));
        SetCircle(c.x, c.y, m_radius * scale);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Offset"/>; rotation and scale may turn it into a
/// parallelogram, which the queries handle exactly.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Serialized] private Vector2 m_size = Vector2.one;

    public Vector2 Size { get => m_size; set { m_size = new Vector2(System.Math.Max(0, value.x), System.Math.Max(0, value.y)); ShapeChanged(); } }
    public Vector2 size { get => Size; set => Size = value; }

    internal override void BuildWorldShape(in M4 m, Vector3 s)
    {
        float hx = m_size.x * 0.5f, hy = m_size.y * 0.5f;
        float ox = Offset.x, oy = Offset.y;
        EnsureVertexCapacity(4);
        m_verts[0] = Apply(m, ox - hx, oy - hy);
        m_verts[1] = Apply(m, ox + hx, oy - hy);
        m_verts[2] = Apply(m, ox + hx, oy + hy);
        m_verts[3] = Apply(m, ox - hx, oy + hy);
        FixWinding();
    }
}

/// <summary>A simple polygon (convex or not) through <see cref="Points"/>, in local coordinates.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Serialized]
    private Vector2[] m_points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>A copy of the outline; setting it copies too, so later edits of the array do not leak in.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])m_points.Clone();
        set { m_points = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); ShapeChanged(); }
    }

    public Vector2[] points { get => Points; set => Points = value; }
    public int PointCount => m_points.Length;

    internal override void BuildWorldShape(in M4 m, Vector3 s)
    {
        int n = m_points.Length;
        if (n == 0) { EnsureVertexCapacity(0); return; }
        EnsureVertexCapacity(n);
        float ox = Offset.x, oy = Offset.y;
        for (int i = 0; i < n; i++) m_verts[i] = Apply(m, m_points[i].x + ox, m_points[i].y + oy);
        FixWinding();
    }
}

internal readonly struct Aabb
{
    public readonly float MinX, MinY, MaxX, MaxY;
    public Aabb(float minX, float minY, float maxX, float maxY) { MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY; }
    public static Aabb Empty => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
}
