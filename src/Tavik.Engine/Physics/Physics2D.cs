namespace Tavik.Engine;

/// <summary>One collider met by a cast.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider { readonly get; internal set; }
    /// <summary>The collider's layer when the cast met it.</summary>
    public int Layer { readonly get; internal set; }
    /// <summary>Along the cast direction, ≥ 0; 0 when the cast started touching or overlapping.</summary>
    public float Distance { readonly get; internal set; }
    /// <summary>Distance over the cast's length (0 for an unbounded cast).</summary>
    public float Fraction { readonly get; internal set; }
    /// <summary>The centre of the moving circle at contact: origin + direction × distance.</summary>
    public Vector2 Centroid { readonly get; internal set; }
    /// <summary>The contact point on the collider's surface.</summary>
    public Vector2 Point { readonly get; internal set; }
    /// <summary>Unit normal from the surface toward the centroid.</summary>
    public Vector2 Normal { readonly get; internal set; }

    public readonly Transform? Transform => Collider != null ? Collider.Transform : null;
    public readonly Rigidbody2D? Rigidbody => Collider != null ? Collider.AttachedRigidbody : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;

    // lower-case aliases for ported code
    public readonly Collider2D? collider => Collider;
    public readonly Transform? transform => Transform;
    public readonly Rigidbody2D? rigidbody => Rigidbody;
    public readonly float distance => Distance;
    public readonly float fraction => Fraction;
    public readonly Vector2 centroid => Centroid;
    public readonly Vector2 point => Point;
    public readonly Vector2 normal => Normal;

    public override readonly string ToString() =>
        Collider == null ? "RaycastHit2D(none)" : $"RaycastHit2D({Collider.Name}, d={Distance:0.#####}, n={Normal})";
}

/// <summary>Which colliders an overlap query reports. The default filter reports everything: triggers are
/// included unless <see cref="UseTriggers"/> is switched off, and layers are filtered only when
/// <see cref="UseLayerMask"/> is on.</summary>
public struct ContactFilter2D
{
    public bool UseLayerMask;
    public int LayerMask;
    private bool m_skipTriggers;

    public bool UseTriggers { readonly get => !m_skipTriggers; set => m_skipTriggers = !value; }

    public static ContactFilter2D NoFilter => default;

    internal static ContactFilter2D ForMask(int mask) => new() { UseLayerMask = true, LayerMask = mask };

    public void SetLayerMask(int mask) { LayerMask = mask; UseLayerMask = true; }
    public void ClearLayerMask() => UseLayerMask = false;

    internal readonly bool Accepts(Collider2D c, int layer) =>
        (!UseLayerMask || (LayerMask & (1 << layer)) != 0) && (!m_skipTriggers || !c.IsTrigger);

    // lower-case aliases for ported code
    public bool useLayerMask { readonly get => UseLayerMask; set => UseLayerMask = value; }
    public int layerMask { readonly get => LayerMask; set => LayerMask = value; }
    public bool useTriggers { readonly get => UseTriggers; set => UseTriggers = value; }
}

/// <summary>The queries and settings of the default world. Use a <see cref="PhysicsWorld2D"/> (for example
/// <c>scene.GetPhysicsWorld2D()</c>) to query a scene's own world.</summary>
public static class Physics2D
{
    public const int AllLayers = PhysicsWorld2D.AllLayers;
    public const int DefaultRaycastLayers = PhysicsWorld2D.DefaultRaycastLayers;

    private static PhysicsSystem System => PhysicsSystem.For(Runtime.Current);

    public static PhysicsWorld2D DefaultWorld => System.Default;

    /// <summary>The world of a scene: its own one, or the default world.</summary>
    public static PhysicsWorld2D GetWorld(Scene scene) => System.WorldFor(scene);

    public static Vector2 Gravity { get => DefaultWorld.Gravity; set => DefaultWorld.Gravity = value; }
    public static SimulationMode2D SimulationMode { get => DefaultWorld.SimulationMode; set => DefaultWorld.SimulationMode = value; }
    public static bool AutoSyncTransforms { get => DefaultWorld.AutoSyncTransforms; set => DefaultWorld.AutoSyncTransforms = value; }

    public static void SyncTransforms() => DefaultWorld.SyncTransforms();
    public static bool Simulate(float deltaTime) => DefaultWorld.Simulate(deltaTime);

    // ---- layer collision matrix: bodies only, never queries ----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);
    /// <summary>The layers that bodies on <paramref name="layer"/> collide with.</summary>
    public static int GetLayerCollisionMask(int layer) => System.GetLayerCollisionMask(layer);

    // ---- queries on the default world ----

    public static int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
        => DefaultWorld.CircleCast(origin, radius, direction, distance, layerMask, results);

    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => DefaultWorld.CircleCast(origin, radius, direction, distance, layerMask);

    public static int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
        => DefaultWorld.Raycast(origin, direction, distance, layerMask, results);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => DefaultWorld.Raycast(origin, direction, distance, layerMask);

    public static int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, Collider2D[] results)
        => DefaultWorld.OverlapCircle(point, radius, filter, results);

    public static int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, List<Collider2D> results)
        => DefaultWorld.OverlapCircle(point, radius, filter, results);

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
        => DefaultWorld.OverlapCircle(point, radius, layerMask);

    public static int OverlapBox(Vector2 point, Vector2 size, float angle, ContactFilter2D filter, Collider2D[] results)
        => DefaultWorld.OverlapBox(point, size, angle, filter, results);

    public static int OverlapBox(Vector2 point, Vector2 size, float angle, ContactFilter2D filter, List<Collider2D> results)
        => DefaultWorld.OverlapBox(point, size, angle, filter, results);

    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
        => DefaultWorld.OverlapBox(point, size, angle, layerMask);

    public static int OverlapPoint(Vector2 point, ContactFilter2D filter, Collider2D[] results)
        => DefaultWorld.OverlapPoint(point, filter, results);

    public static int OverlapPoint(Vector2 point, ContactFilter2D filter, List<Collider2D> results)
        => DefaultWorld.OverlapPoint(point, filter, results);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => DefaultWorld.OverlapPoint(point, layerMask);
}

public static class ScenePhysicsExtensions
{
    /// <summary>The scene's own 2D world when it was loaded with <see cref="ScenePhysics.OwnWorld2D"/>,
    /// otherwise the default world.</summary>
    public static PhysicsWorld2D GetPhysicsWorld2D(this Scene scene) => PhysicsSystem.For(Runtime.Current).WorldFor(scene);
}
