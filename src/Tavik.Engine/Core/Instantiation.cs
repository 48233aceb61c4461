/*
 * Builds templates on first use and makes deep copies of object trees. Templates and fresh copies
 * are made under the runtime's template scene, so nothing in them wakes while it is incomplete.
 * Instantiate first copies the objects and records each source with its copy in a map, then copies
 * component fields, using the map to redirect references within the tree. Place finally moves the
 * copy to its parent or the creation scene and activates it.
 */
using System.Collections;
using System.Reflection;

namespace Tavik.Engine;

/// <summary>Code-built templates registered by path. The first load builds the tree once under the hidden
/// template scene, where it never wakes, updates or draws.</summary>
public static class Templates
{
    /// <summary>
    /// Also serves as its own lock. Builders are shared by the whole process, while built templates
    /// are cached in the current runtime.
    /// </summary>
    private static readonly Dictionary<string, Func<GameObject>> s_builders = new();

    /// <summary>
    /// Registering a path again replaces its builder, but a template already built from the old one
    /// stays in use.
    /// </summary>
    public static void Register(string path, Func<GameObject> build) { lock (s_builders) s_builders[path] = build; }
    public static bool IsRegistered(string path) { lock (s_builders) return s_builders.ContainsKey(path); }

    /// <summary>The template object for a path, built on first use; null when none is registered.</summary>
    public static GameObject? Load(string path)
    {
        var rt = Runtime.Current;
        var cache = rt.GetService(() => new Dictionary<string, GameObject>());
        // The comparison treats a destroyed template as null, so it is built again.
        if (cache.TryGetValue(path, out var go) && go != null) return go;
        Func<GameObject>? build;
        // Only the lookup is locked; the builder runs outside, so a slow one doesn't hold up other
        // threads.
        lock (s_builders) s_builders.TryGetValue(path, out build);
        if (build == null) return null;
        GameObject? made = null;
        rt.Scenes.BuildInto(rt.Scenes.Templates, () =>
        {
            // A failed build is logged and leaves made null. Nothing is cached then, so the next
            // Load tries again.
            try { made = build(); }
            catch (Exception e) { Log.Exception(e, "Building template " + path); }
        });
        if (made == null) return null;
        cache[path] = made;
        return made;
    }
}

/// <summary>Deep copy of the current state of a tree: names, active flags, layers, engine component
/// configuration and the serialized fields of game components. References inside the tree are remapped to
/// the copies; outside ones are kept; runtime state is not copied.</summary>
internal static class Instantiation
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var srcGo = SourceObject(original);
        // Keys are compared by identity because EngineObject's own equality makes any two
        // destroyed objects equal.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(srcGo, map);
        root.Name = srcGo.Name + "(Clone)";
        var rootT = root.Transform;
        if (parent != null && !worldPositionStays)
        {
            Place(rootT, parent, false);
        }
        else if (parent != null)
        {
            // The world pose comes from the source and is written once the copy has its parent, so
            // a source at world x 7 gives a copy at world x 7 wherever the parent is.
            var wp = srcGo.Transform.Position;
            var wr = srcGo.Transform.Rotation;
            Place(rootT, parent, false);
            rootT.Position = wp;
            rootT.Rotation = wr;
        }
        else
        {
            Place(rootT, null, false);
        }
        return Result(original, root, map);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        var srcGo = SourceObject(original);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(srcGo, map);
        root.Name = srcGo.Name + "(Clone)";
        // Pose first, then activation, so start-up code sees the final pose.
        Place(root.Transform, parent, false, () => { root.Transform.Position = position; root.Transform.Rotation = rotation; });
        return Result(original, root, map);
    }

    private static GameObject SourceObject(EngineObject original) => original switch
    {
        GameObject g => g,
        Component c => c.GameObject,
        _ => throw new ArgumentException("Only game objects and components can be instantiated"),
    };

    /// <summary>
    /// Returns the counterpart of what was passed in: a game object gives the new root, a component
    /// gives its copy from the map.
    /// </summary>
    private static T Result<T>(T original, GameObject root, Dictionary<EngineObject, EngineObject> map) where T : EngineObject
    {
        if (original is GameObject) return (T)(EngineObject)root;
        return (T)map[original];
    }

    /// <summary>Moves the finished copy out of limbo under its parent (or into the active scene); waking,
    /// parents first, happens inside.</summary>
    private static void Place(Transform t, Transform? parent, bool worldStays, Action? poseBeforeWake = null)
    {
        var rt = Runtime.Current;
        var go = t.GameObject;
        // Still a root of the template scene: move it without waking, then refresh.
        Transform.RemoveByReference(rt.Scenes.Templates.m_roots, go);
        if (parent != null)
        {
            go.m_scene = null;
            t.SetParentSilently(parent);
            go.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            var scene = rt.Scenes.CreationScene;
            scene.m_roots.Add(go);
            go.SetSceneRecursive(scene);
        }
        // Must come before RefreshActive, which may wake the copy.
        poseBeforeWake?.Invoke();
        // ParentActive reads the parent or, for a root, the scene, so both have to be set by now.
        Lifecycle.RefreshActive(go, go.ParentActive);
        rt.OnHierarchyChanged(t);
    }

    /// <summary>
    /// Needs two passes because a field may point further down the tree: when a root component
    /// refers to a child, the child's copy isn't in the map until the first pass is done.
    /// Transforms are left out of the second pass because CopyObject has already copied their pose.
    /// </summary>
    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var rt = Runtime.Current;
        GameObject made = null!;
        rt.Scenes.BuildInto(rt.Scenes.Templates, () => made = CopyObject(src, null, map));
        // Second pass: component fields, now that every copy exists for remapping.
        foreach (var (from, to) in map.ToArray())
            if (from is Component fc && to is Component tc && from is not Transform) CopyFields(fc, tc, map);
        return made;
    }

    private static GameObject CopyObject(GameObject src, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var go = new GameObject(src.Name, Runtime.Current.Scenes.Templates, src.ActiveSelf, t) { Layer = src.Layer, Tag = src.Tag };
        map[src] = go;
        map[src.Transform] = t;
        t.CopyPoseFrom(src.Transform);
        if (parentCopy != null)
        {
            // The GameObject constructor lists each new object as a scene root, so a child has to
            // leave that list before it gets its parent.
            Transform.RemoveByReference(Runtime.Current.Scenes.Templates.m_roots, go);
            t.SetParentSilently(parentCopy);
        }
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.m_destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // Attached and listed directly instead of through AddComponentInstance, so there is no
            // wake-up before the fields are copied.
            copy.Attach(go);
            go.m_components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.m_children)
            if (!child.m_destroyed) CopyObject(child.GameObject, t, map);
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(from.GetType()))
        {
            // Caught per field, so one that can't be copied is logged and the rest still are.
            try { f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map)); }
            catch (Exception e) { Log.Exception(e, "Instantiate field " + f.Name); }
        }
        // Runs after the serialized fields are set, so the hook can build on them, and before
        // Place activates the copy.
        if (from is ICopyHook hook) hook.AfterCopy((ICopyHook)to);
    }

    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference to something inside the copied tree goes to its copy; one to an outside
            // object or a shared asset stays as it is.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // A new array, so changing elements of the copy doesn't affect the source.
                // Elements go through CopyValue and are remapped too.
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return copy;
            }
            // Matches List<> itself, not classes derived from it.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, et, map));
                return copy;
            }
        }
        var type = value.GetType();
        // These hold no references, so the value can be used as it stands: a struct of floats
        // stops here, while one with a string field goes on.
        if (type.IsPrimitive || type.IsEnum || type.IsValueType && !HasReferences(type)) return value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = type.IsValueType ? value : CreateRecord(type);
            if (copy == null) return value;
            // Nested records are copied the same way. The map tracks only engine objects, so a
            // record referred to from two fields becomes two separate copies.
            foreach (var f in SerializedFields.Of(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        // Any other reference type isn't copied: source and clone share the same instance.
        return value;
    }

    private static object CreateRecord(Type t)
    {
        // Accepts a private constructor too. If there is none without parameters, or it throws,
        // the fallback creates the object without running a constructor or field initialisers,
        // leaving fields at zero or null until they are copied.
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch { return System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
    }

    /// <summary>
    /// True when a string, array or class instance is found at any depth in the struct's fields.
    /// The f.FieldType != t test ends the recursion at primitives such as int, whose own instance
    /// field is again an int.
    /// </summary>
    private static bool HasReferences(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || f.FieldType != t && HasReferences(f.FieldType));
}

/// <summary>Engine components with state that the field copy does not cover copy it here.</summary>
internal interface ICopyHook
{
    /// <summary>
    /// Called on the source with the clone as argument; both have the same concrete type.
    /// </summary>
    void AfterCopy(ICopyHook copy);
}
