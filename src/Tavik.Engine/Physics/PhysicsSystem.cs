namespace Tavik.Engine;

/// <summary>Per-runtime physics: the default world, the own worlds of OwnWorld2D scenes, the layer
/// collision matrix, and the fixed-step hooks (step, then contact callbacks).</summary>
internal sealed class PhysicsSystem
{
    private readonly Runtime m_rt;
    private readonly List<PhysicsWorld2D> m_worlds = new();
    private readonly int[] m_collisionMasks = new int[32];

    internal readonly RaycastHit2D[] m_singleHit = new RaycastHit2D[1];
    /// <summary>Bumped whenever the collision matrix changes, so fixtures refresh their filters.</summary>
    internal int MatrixVersion { get; private set; }

    public PhysicsWorld2D Default { get; }

    private static PhysicsSystem? s_last;

    /// <summary>The runtime's physics, made on first use. Queries call this all the time: the common path
    /// must not allocate (a capturing lambda would).</summary>
    public static PhysicsSystem For(Runtime rt)
    {
        var last = s_last;
        if (last != null && ReferenceEquals(last.m_rt, rt)) return last;
        var found = rt.TryGetService<PhysicsSystem>() ?? Create(rt);
        s_last = found;
        return found;
    }

    private static PhysicsSystem Create(Runtime rt) => rt.GetService(static rt => new PhysicsSystem(rt));

    private PhysicsSystem(Runtime rt)
    {
        m_rt = rt;
        for (int i = 0; i < 32; i++) m_collisionMasks[i] = -1;
        Default = new PhysicsWorld2D(this, null, SimulationMode2D.FixedUpdate);
        m_worlds.Add(Default);
        rt.Scenes.OwnWorldSceneCreated += scene => WorldFor(scene);
        rt.Scenes.SceneUnloaded += OnSceneUnloaded;
        rt.AddPhaseHandler(FramePhase.FixedStep, FixedStep);
        rt.AddPhaseHandler(FramePhase.AfterFixedStep, AfterFixedStep);
    }

    /// <summary>The world a scene's colliders live in. An OwnWorld2D scene gets its world on first need; its
    /// world starts in script mode (it is stepped only when the game asks).</summary>
    public PhysicsWorld2D WorldFor(Scene? scene)
    {
        if (scene == null || scene.Physics != ScenePhysics.OwnWorld2D) return Default;
        if (scene.PhysicsWorld2D is PhysicsWorld2D w && w.IsValid) return w;
        if (!scene.IsLoaded) return Default;
        var made = new PhysicsWorld2D(this, scene, SimulationMode2D.Script);
        scene.PhysicsWorld2D = made;
        m_worlds.Add(made);
        return made;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.PhysicsWorld2D is not PhysicsWorld2D w || w.IsDefault) return;
        m_worlds.Remove(w);
        w.Dispose();
    }

    private void FixedStep()
    {
        float dt = m_rt.Time.FixedDeltaTime;
        for (int i = 0; i < m_worlds.Count; i++)
        {
            var w = m_worlds[i];
            if (w.SimulationMode != SimulationMode2D.FixedUpdate || !w.IsValid) continue;
            try { w.Step(dt); }
            catch (Exception e) { Log.Exception(e, "Physics step of " + w); }
        }
    }

    private void AfterFixedStep()
    {
        for (int i = 0; i < m_worlds.Count; i++) m_worlds[i].DeliverContacts();
    }

    // ---- layer collision matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31)
        {
            Log.Error("IgnoreLayerCollision: layers must be 0 to 31 (got {0}, {1})", a, b);
            return;
        }
        if (ignore) { m_collisionMasks[a] &= ~(1 << b); m_collisionMasks[b] &= ~(1 << a); }
        else { m_collisionMasks[a] |= 1 << b; m_collisionMasks[b] |= 1 << a; }
        MatrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return false;
        return (m_collisionMasks[a] & (1 << b)) == 0;
    }

    public int GetLayerCollisionMask(int layer) => layer is < 0 or > 31 ? 0 : m_collisionMasks[layer];
}
