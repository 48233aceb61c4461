/*
 * Holds a node's components, its own active flag and its scene, and answers component and name
 * searches over the tree. Each object gets one transform at construction and begins as a root of a
 * scene. Whether it is live depends on its own flag and on its parent, or on the scene for a root;
 * changes to either go through Lifecycle.RefreshActive. Searches walk the transform's children
 * depth first and leave out destroyed components.
 */
namespace Tavik.Engine;

public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform goes in first, during construction; the others follow in the order they were
    /// added.
    /// </summary>
    internal readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    /// <summary>
    /// Cached result for the object and its ancestors, so the frame loop can test it without
    /// walking up the tree. The destroy pass clears it directly.
    /// </summary>
    internal bool m_activeInHierarchy;
    private int m_layer;
    internal Scene? m_scene;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    public GameObject(string name = "GameObject") : this(name, (Scene?)null, true, null) { }

    public GameObject(string name, params Type[] components) : this(name, (Scene?)null, true, null)
    {
        // In a running scene the object is already active here, so each component is woken before
        // the next one is added: with types A and B, A can't find B while it wakes.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// A null scene means the current creation scene. RefreshActive comes last because it may wake
    /// the object, which by then needs its transform, scene and root entry.
    /// </summary>
    internal GameObject(string name, Scene? scene, bool startActive = true, Transform? transform = null)
    {
        Name = name;
        m_activeSelf = startActive;
        // Instantiation passes its own transform so that the copy has the same transform type as
        // the source.
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        m_components.Add(Transform);
        var rt = Runtime.Current;
        m_scene = scene ?? rt.Scenes.CreationScene;
        m_scene.m_roots.Add(this);
        Lifecycle.RefreshActive(this, m_scene.IsRuntimeScene);
    }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Left out of drawing, with everything under it, while its components go on running: for a
    /// holder of objects that have nothing to draw, so the frame's collection does not walk them.</summary>
    public bool ExcludeFromRender { get; set; }
    public bool ActiveInHierarchy => m_activeInHierarchy && !m_destroyed;

    public int Layer
    {
        get => m_layer;
        // Out-of-range layers are pulled to the nearest end: 40 becomes 31 and -1 becomes 0.
        set => m_layer = System.Math.Clamp(value, 0, 31);
    }

    public Scene Scene => m_scene!;

    public GameObject gameObject => this;

    public void SetActive(bool value)
    {
        if (m_destroyed || m_activeSelf == value) return;
        m_activeSelf = value;
        // Passing the parent's state means that switching on an object under an inactive parent
        // changes only its own flag for now.
        Lifecycle.RefreshActive(this, ParentActive);
    }

    internal bool ParentActive
    {
        get
        {
            var p = Transform.Parent;
            if (p != null) return p.GameObject.m_activeInHierarchy;
            return m_scene != null && m_scene.IsRuntimeScene;
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a component type: " + type);
        if (type == typeof(Transform) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A game object has exactly one transform");
        // Needs a public constructor without parameters. If creation throws, the object is left
        // unchanged.
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.Attach(this);
        m_components.Add(c);
        // On an inactive object the component stays asleep until RefreshActive makes the object
        // active.
        if (m_activeInHierarchy) Lifecycle.Wake(c);
    }

    internal void RemoveComponentInstance(Component c) => m_components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The flag has to be tested here because T may be an interface, and comparing that with
        // null is a plain reference test that doesn't notice destroyed components.
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Earlier contents are discarded, so a caller can reuse one list and avoid a new array per
        // query.
        results.Clear();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree; otherwise its own components win over those
        // of its children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.m_children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) list.Add(t);
        foreach (var child in Transform.m_children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips this level but keeps climbing, so a search begun on an inactive child can
            // still find a component on an active parent.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Finds an active object by name over all loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // For "Hud/Bar/Icon", roots named "Hud" are tried in turn, each searched for the
            // remaining path "Bar/Icon".
            string first = name.Split('/')[0];
            foreach (var root in Runtime.Current.Scenes.AllRootObjects())
            {
                if (root.Name != first || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(name[(first.Length + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in Runtime.Current.Scenes.AllRootObjects())
        {
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        // Tested before the children, so of several matches in one tree the first in depth-first
        // order is returned.
        if (go.Name == name) return go;
        foreach (var c in go.Transform.m_children)
        {
            var f = FindActive(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        bool changed = !ReferenceEquals(m_scene, scene);
        // Assigned before the hooks run, so EngineSceneChanged already sees the new scene.
        m_scene = scene;
        if (changed)
            for (int i = 0; i < m_components.Count; i++) m_components[i].EngineSceneChanged();
        foreach (var c in Transform.m_children) c.GameObject.SetSceneRecursive(scene);
    }
}
