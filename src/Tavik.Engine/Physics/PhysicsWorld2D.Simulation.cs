using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tavik.Engine;

/// <summary>The Aether side of a collider: the fixtures it was given and the shape they were built from.</summary>
internal sealed class ColliderSimulation
{
    public Body? Body;               // the body holding the fixtures
    public Body? OwnStatic;          // this collider's own static body when it has no rigidbody
    public Rigidbody2D? Rigidbody;
    public readonly List<Fixture> Fixtures = new();
    public float[] Local = new float[8];
    public int LocalCount = -1;
    public int Version = int.MinValue;
    public int BodiesStamp = -1;
    public int Layer = -1;
    public int MatrixVersion = -1;
    public bool Trigger;
}

public sealed partial class PhysicsWorld2D
{
    private const float DefaultFriction = 0.4f;

    private AWorld? m_aether;
    private Body? m_ground;
    private readonly List<Rigidbody2D> m_bodies = new();
    private readonly List<HingeJoint2D> m_joints = new();
    private int m_bodiesStamp;
    private readonly List<PendingContact> m_contacts = new();
    private readonly Dictionary<long, int> m_touching = new();
    private float[] m_localScratch = new float[16];
    private readonly List<int> m_triangles = new();
    private bool m_stepping;

    /// <summary>Bodies currently simulated in this world.</summary>
    public int BodyCount => m_bodies.Count;
    /// <summary>Steps taken so far (fixed steps or <see cref="Simulate"/> calls).</summary>
    public int StepCount { get; private set; }

    internal AWorld Aether => m_aether ??= CreateAether();

    internal Body Ground => m_ground ??= Aether.CreateBody(AVec.Zero, 0f, BodyType.Static);

    private AWorld CreateAether()
    {
        var w = new AWorld(new AVec(Gravity.x, Gravity.y));
        w.ContactManager.BeginContact += OnBeginContact;
        w.ContactManager.EndContact += OnEndContact;
        return w;
    }

    /// <summary>Steps a world in <see cref="SimulationMode2D.Script"/> mode by <paramref name="deltaTime"/>
    /// seconds, then delivers its contact callbacks. False (and nothing happens) for a world that steps
    /// itself, an unloaded one, or a time that is not positive.</summary>
    public bool Simulate(float deltaTime)
    {
        if (!IsValid) return false;
        if (SimulationMode != SimulationMode2D.Script)
        {
            Log.Warning("Simulate: {0} is stepped in FixedUpdate; switch it to Script mode first", this);
            return false;
        }
        if (!(deltaTime > 0f)) return false;
        if (m_stepping) return false;
        Step(deltaTime);
        DeliverContacts();
        return true;
    }

    internal void Step(float dt)
    {
        if (m_stepping || !IsValid) return;
        Sync(scan: true);
        StepCount++;
        // Without a body nothing can move or touch: skip Aether entirely (query-only worlds stay light).
        if (m_bodies.Count == 0) return;
        m_stepping = true;
        try
        {
            var w = Aether;
            w.Gravity = new AVec(Gravity.x, Gravity.y);
            PrepareShapes();
            for (int i = 0; i < m_joints.Count; i++) m_joints[i].SyncJoint(this);
            for (int i = 0; i < m_bodies.Count; i++) m_bodies[i].BeforeStep(dt, Gravity);
            w.Step(dt);
            for (int i = 0; i < m_bodies.Count; i++) m_bodies[i].AfterStep();
        }
        finally { m_stepping = false; }
    }

    /// <summary>Body poses from moved transforms, collider fixtures, then masses: the state Aether steps from.</summary>
    private void PrepareShapes()
    {
        for (int i = 0; i < m_bodies.Count; i++) m_bodies[i].PullPose();
        for (int i = 0; i < m_count; i++)
        {
            var c = m_colliders[i];
            try { SyncFixtures(c); }
            catch (Exception e) { Log.Exception(e, "Physics shape of " + c.Name); }
        }
        for (int i = 0; i < m_bodies.Count; i++) m_bodies[i].ApplyMassIfDirty();
    }

    /// <summary>Brings fixtures and masses up to date outside a step (torque impulses need the inertia).</summary>
    internal void PrepareMassProperties()
    {
        if (m_stepping || !IsValid) return;
        Sync(scan: true);
        PrepareShapes();
    }

    // ---- bodies and joints ----

    internal void AddBody(Rigidbody2D rb)
    {
        m_bodies.Add(rb);
        m_bodiesStamp++;
    }

    internal void RemoveBody(Rigidbody2D rb, Body body)
    {
        m_bodies.Remove(rb);
        m_bodiesStamp++;
        if (m_aether != null && body.World == m_aether) m_aether.Remove(body);
    }

    internal void AddJoint(HingeJoint2D j) { if (!m_joints.Contains(j)) m_joints.Add(j); }
    internal void RemoveJoint(HingeJoint2D j) => m_joints.Remove(j);

    // ---- fixtures ----

    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.m_destroyed) return rb;
        }
        return null;
    }

    private void SyncFixtures(Collider2D c)
    {
        var sim = c.m_sim ??= new ColliderSimulation();
        int version = c.Transform.m_version;
        bool fixturesAlive = sim.Body != null && sim.Body.World == m_aether;
        if (sim.Version != version || sim.BodiesStamp != m_bodiesStamp || !fixturesAlive || c.m_kind == ColliderShape.None)
        {
            sim.Version = version;
            sim.BodiesStamp = m_bodiesStamp;
            var rb = FindRigidbody(c);
            var oldRb = sim.Rigidbody;
            Body? target;
            float fx, fy, fa;   // the frame the fixtures are built in
            if (rb != null)
            {
                // A body that is not simulated takes its colliders out of the simulation with it.
                target = rb.m_body != null && ReferenceEquals(rb.m_world, this) ? rb.m_body : null;
                DropOwnStatic(sim);
                // The body's transform, not Aether's unwrapped angle: both come from the same pose, so a body
                // that has spun many turns does not see its shapes drift and rebuild.
                Rigidbody2D.PoseOf(rb.Transform, out fx, out fy, out fa);
            }
            else
            {
                Rigidbody2D.PoseOf(c.Transform, out fx, out fy, out fa);
                if (sim.OwnStatic == null || sim.OwnStatic.World != m_aether)
                {
                    sim.OwnStatic = Aether.CreateBody(new AVec(fx, fy), fa, BodyType.Static);
                    sim.OwnStatic.Tag = c;
                }
                else if (sim.OwnStatic.Position.X != fx || sim.OwnStatic.Position.Y != fy || sim.OwnStatic.Rotation != fa)
                {
                    WakeTouching(sim.OwnStatic);
                    sim.OwnStatic.SetTransform(new AVec(fx, fy), fa);
                }
                target = sim.OwnStatic;
            }
            if (target == null)
            {
                if (sim.Fixtures.Count > 0 && oldRb != null) oldRb.m_massDirty = true;
                ClearFixtures(sim);
                sim.Rigidbody = rb;
                return;
            }
            int n = LocalShape(c, fx, fy, fa);
            if (!ReferenceEquals(sim.Body, target) || !fixturesAlive || !SameLocal(sim, n))
            {
                if (oldRb != null) oldRb.m_massDirty = true;
                ClearFixtures(sim);
                BuildFixtures(c, sim, target, n);
                if (rb != null) rb.m_massDirty = true;
            }
            sim.Rigidbody = rb;
        }
        int layer = c.GameObject.Layer;
        if (layer != sim.Layer || m_system.MatrixVersion != sim.MatrixVersion)
        {
            sim.Layer = layer;
            sim.MatrixVersion = m_system.MatrixVersion;
            var cat = (Category)(1 << layer);
            var with = (Category)m_system.GetLayerCollisionMask(layer);
            foreach (var f in sim.Fixtures) { f.CollisionCategories = cat; f.CollidesWith = with; }
        }
        if (c.IsTrigger != sim.Trigger)
        {
            sim.Trigger = c.IsTrigger;
            foreach (var f in sim.Fixtures) f.IsSensor = sim.Trigger;
        }
    }

    /// <summary>The collider's world shape in the frame at (px, py) turned by a, into the scratch buffer.</summary>
    private int LocalShape(Collider2D c, float px, float py, float a)
    {
        var p = new AVec(px, py);
        float cs = MathF.Cos(-a), sn = MathF.Sin(-a);
        if (c.m_kind == ColliderShape.Circle)
        {
            EnsureScratch(3);
            float x = (float)c.m_cx - p.X, y = (float)c.m_cy - p.Y;
            m_localScratch[0] = x * cs - y * sn;
            m_localScratch[1] = x * sn + y * cs;
            m_localScratch[2] = (float)c.m_cr;
            return 3;
        }
        int n = c.m_vertCount;
        EnsureScratch(n * 2);
        for (int i = 0; i < n; i++)
        {
            float x = c.m_verts[i].x - p.X, y = c.m_verts[i].y - p.Y;
            m_localScratch[2 * i] = x * cs - y * sn;
            m_localScratch[2 * i + 1] = x * sn + y * cs;
        }
        return n * 2;
    }

    private void EnsureScratch(int n)
    {
        if (m_localScratch.Length < n) m_localScratch = new float[n * 2];
    }

    private bool SameLocal(ColliderSimulation sim, int n)
    {
        if (sim.LocalCount != n) return false;
        for (int i = 0; i < n; i++)
        {
            float a = sim.Local[i], b = m_localScratch[i];
            if (MathF.Abs(a - b) > 1e-5f * (1f + MathF.Abs(a))) return false;
        }
        return true;
    }

    private void BuildFixtures(Collider2D c, ColliderSimulation sim, Body body, int n)
    {
        if (sim.Local.Length < n) sim.Local = new float[n];
        System.Array.Copy(m_localScratch, sim.Local, n);
        sim.LocalCount = n;
        sim.Body = body;
        sim.Layer = -1;          // filters and sensor flag are set below by the caller's refresh
        sim.Trigger = !c.IsTrigger;
        if (c.m_kind == ColliderShape.Circle)
        {
            float r = sim.Local[2];
            if (r <= 0f) return;
            AddFixture(c, sim, body, new CircleShape(r, 1f) { Position = new AVec(sim.Local[0], sim.Local[1]) });
            return;
        }
        int count = n / 2;
        if (count < 3) return;
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++) pts[i] = new Vector2(sim.Local[2 * i], sim.Local[2 * i + 1]);
        if (System.Math.Abs(Geometry2D.SignedArea(pts, count)) < 1e-8) return;
        if (count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && Geometry2D.IsConvex(pts, count))
        {
            var poly = new AVertices(count);
            for (int i = 0; i < count; i++) poly.Add(new AVec(pts[i].x, pts[i].y));
            AddFixture(c, sim, body, new PolygonShape(poly, 1f));
            return;
        }
        int tris = Geometry2D.Triangulate(pts, count, m_triangles);
        for (int t = 0; t < tris; t++)
        {
            var a = pts[m_triangles[3 * t]]; var b = pts[m_triangles[3 * t + 1]]; var d = pts[m_triangles[3 * t + 2]];
            double area = ((double)b.x - a.x) * ((double)d.y - a.y) - ((double)d.x - a.x) * ((double)b.y - a.y);
            if (area < 1e-9) continue;
            var v = new AVertices(3) { new AVec(a.x, a.y), new AVec(b.x, b.y), new AVec(d.x, d.y) };
            AddFixture(c, sim, body, new PolygonShape(v, 1f));
        }
    }

    private static void AddFixture(Collider2D c, ColliderSimulation sim, Body body, Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.Tag = c;
        f.Friction = DefaultFriction;
        f.Restitution = 0f;
        sim.Fixtures.Add(f);
    }

    private static void ClearFixtures(ColliderSimulation sim)
    {
        if (sim.Body != null && sim.Fixtures.Count > 0) WakeTouching(sim.Body);
        foreach (var f in sim.Fixtures)
        {
            var b = f.Body;
            if (b != null && b.World != null) b.Remove(f);
        }
        sim.Fixtures.Clear();
        sim.Body = null;
        sim.LocalCount = -1;
    }

    /// <summary>Bodies resting on a shape that moves or goes away must not sleep on in the air.</summary>
    private static void WakeTouching(Body body)
    {
        if (body.World == null) return;
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var other = e.Other;
            if (other != null && other.BodyType == BodyType.Dynamic) other.Awake = true;
        }
    }

    private void DropOwnStatic(ColliderSimulation sim)
    {
        if (sim.OwnStatic == null) return;
        if (ReferenceEquals(sim.Body, sim.OwnStatic)) { sim.Fixtures.Clear(); sim.Body = null; sim.LocalCount = -1; }
        if (sim.OwnStatic.World != null) sim.OwnStatic.World.Remove(sim.OwnStatic);
        sim.OwnStatic = null;
    }

    /// <summary>Takes a collider out of the simulation (it left the world or was disabled).</summary>
    private void DestroyFixtures(Collider2D c)
    {
        var sim = c.m_sim;
        if (sim == null) return;
        c.m_sim = null;
        if (sim.Rigidbody != null) sim.Rigidbody.m_massDirty = true;
        ClearFixtures(sim);
        DropOwnStatic(sim);
    }

    // ---- contacts ----

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA.Tag as Collider2D;
        var b = contact.FixtureB.Tag as Collider2D;
        if (a == null || b == null || ReferenceEquals(a, b)) return true;
        long key = PairKey(a, b);
        m_touching.TryGetValue(key, out int n);
        m_touching[key] = n + 1;
        if (n > 0) return true; // the pair already touches through another fixture
        var ev = new PendingContact { A = a, B = b };
        int points = contact.Manifold.PointCount;
        if (points > 0 && !contact.FixtureA.IsSensor && !contact.FixtureB.IsSensor)
        {
            contact.GetWorldManifold(out AVec normal, out var wp);
            ev.NormalX = normal.X; ev.NormalY = normal.Y;
            ev.PointCount = System.Math.Min(points, 2);
            ev.P0 = new Vector2(wp[0].X, wp[0].Y);
            if (ev.PointCount > 1) ev.P1 = new Vector2(wp[1].X, wp[1].Y);
        }
        m_contacts.Add(ev);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var a = contact.FixtureA?.Tag as Collider2D;
        var b = contact.FixtureB?.Tag as Collider2D;
        if (a == null || b == null) return;
        long key = PairKey(a, b);
        if (!m_touching.TryGetValue(key, out int n)) return;
        if (n <= 1) m_touching.Remove(key); else m_touching[key] = n - 1;
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        long x = a.InstanceId, y = b.InstanceId;
        return x < y ? (x << 32) | (uint)y : (y << 32) | (uint)x;
    }

    /// <summary>Calls the contact handlers for the pairs that began touching in the steps since the last
    /// delivery (after each fixed step, or at the end of <see cref="Simulate"/>).</summary>
    internal void DeliverContacts()
    {
        if (m_contacts.Count == 0) return;
        // Handlers may step a script world again: take the batch first.
        var batch = m_contacts.ToArray();
        m_contacts.Clear();
        foreach (var ev in batch) ContactDelivery.Deliver(ev);
    }

    private void DisposeSimulation()
    {
        foreach (var rb in m_bodies.ToArray()) rb.DetachFromWorld();
        m_bodies.Clear();
        foreach (var j in m_joints.ToArray()) j.DetachFromWorld();
        m_joints.Clear();
        m_contacts.Clear();
        m_touching.Clear();
        m_aether?.Clear();
        m_aether = null;
        m_ground = null;
    }
}
