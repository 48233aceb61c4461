namespace Tavik.Engine;

/// <summary>Marks a private field as saved: written by the serializer and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Base of game objects, components and assets. A destroyed object counts as absent:
/// <c>==</c> null, <c>!=</c> null and the bool conversion treat it as null. Never use <c>is null</c>,
/// <c>?.</c> or <c>??</c> on engine objects: they bypass the operator.</summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string m_name = "";

    internal bool m_destroyed;          // the destroy pass ran
    internal bool m_pendingDestroy;     // Destroy was called; acts at the end of the frame

    public int InstanceId { get; } = System.Threading.Interlocked.Increment(ref s_nextId);

    public virtual string Name { get => m_name; set => m_name = value ?? ""; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.m_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive && !bAlive) return true;
        if (!aAlive || !bAlive) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Marks the object for destruction at the end of this frame (or of the first frame
    /// <paramref name="delaySeconds"/> scaled seconds later). Destroying twice is harmless.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj)) return;
        Runtime.Current.Destroyer.Schedule(obj!, delaySeconds);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame (tear-down only).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Runtime.Current.Destroyer.DestroyNow(obj!);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiation.Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Instantiation.Instantiate(original, parent, worldPositionStays);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Instantiation.Instantiate(original, position, rotation, parent);

    /// <summary>Moves a root object into the persistent scene, which no scene load or unload touches.</summary>
    public static void KeepAlive(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        Runtime.Current.Scenes.KeepAlive(go);
    }

    internal virtual void OnDestroyPass() { }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in Runtime.Current.Scenes.AllRootObjects())
        {
            var c = go.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var go in Runtime.Current.Scenes.AllRootObjects())
            list.AddRange(go.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
