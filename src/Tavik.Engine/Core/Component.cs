/*
 * Gives everything attached to a GameObject its shared base and gives behaviours their frame
 * callbacks and routines. Component queries are forwarded to the owner that Attach sets, so they
 * need an attached component. Constructing a behaviour looks up which callbacks its concrete type
 * overrides, and the frame loop and the destroyer read those flags to decide what to register or
 * call. Changes to Enabled reach Lifecycle only once the behaviour is awake on an active object.
 * Routines and delayed calls go to the runtime's routine runner, with methods given by name found
 * through reflection.
 */
using System.Collections;

namespace Tavik.Engine;

public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach runs, so a component's constructor can't use the forwarding members below:
    /// they would throw a NullReferenceException.
    /// </summary>
    private GameObject? m_gameObject;
    internal bool m_awoken;

    public GameObject GameObject => m_gameObject!;
    public GameObject gameObject => m_gameObject!;
    public Transform Transform => m_gameObject!.Transform;
    public Transform transform => m_gameObject!.Transform;

    /// <summary>
    /// Once attached, a component shares its owner's name, so renaming one component renames the
    /// game object and all its siblings with it.
    /// </summary>
    public override string Name { get => m_gameObject?.Name ?? base.Name; set { if (m_gameObject != null) m_gameObject.Name = value; else base.Name = value; } }

    /// <summary>
    /// Called before the component joins the owner's list and before it wakes, so wake-up code can
    /// already use GameObject.
    /// </summary>
    internal virtual void Attach(GameObject go) => m_gameObject = go;

    public T? GetComponent<T>() where T : class => m_gameObject!.GetComponent<T>();
    public Component? GetComponent(Type t) => m_gameObject!.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => m_gameObject!.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => m_gameObject!.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject!.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_gameObject!.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => m_gameObject!.AddComponent<T>();
    public bool CompareTag(string tag) => m_gameObject!.CompareTag(tag);

    // Engine-side hooks for built-in components (renderers, colliders) that must not depend on
    // the game overriding anything.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    /// <summary>
    /// The destroyer calls this only for a component that was woken and, on a behaviour, after the
    /// game's own OnDestroy.
    /// </summary>
    internal virtual void EngineDestroy() { }
    /// <summary>The object moved to another scene (reparenting, KeepAlive): colliders change physics world.</summary>
    internal virtual void EngineSceneChanged() { }
}

/// <summary>A component with <see cref="Enabled"/> and the per-frame callbacks. Only overridden
/// callbacks are registered with the frame loop, so idle components cost nothing.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Instantiate copies this field directly, not through the property, so the clone of a disabled
    /// behaviour is already disabled when it is placed and activated.
    /// </summary>
    [Serialized] private bool m_enabled = true;
    /// <summary>
    /// Set by the start pass just before Start. It keeps a behaviour that is disabled and enabled
    /// again from entering the update lists twice.
    /// </summary>
    internal bool m_started;
    /// <summary>
    /// Cleared when the start pass takes the behaviour off the queue, whether or not it can start
    /// then.
    /// </summary>
    internal bool m_startQueued;
    internal bool m_enabledCalled;   // OnEnable ran and OnDisable has not yet
    internal BehaviourCallbacks m_callbacks;

    protected Behaviour()
    {
        // GetType returns the concrete type even in this base constructor, so the flags reflect
        // the most derived overrides.
        m_callbacks = BehaviourCallbacks.For(GetType());
    }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            // Until the object is active and the behaviour awake, only the flag changes;
            // IsActiveAndEnabled picks it up later. The null test also catches a destroyed owner,
            // because the operator treats it as null.
            if (m_destroyed || GameObject == null || !GameObject.m_activeInHierarchy || !m_awoken) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    public bool enabled { get => Enabled; set => Enabled = value; }

    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && GameObject.m_activeInHierarchy && m_awoken;
    public bool isActiveAndEnabled => IsActiveAndEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine and runs it synchronously up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the IEnumerator method of that name (0 or 1 parameter).</summary>
    public Routine StartRoutine(string methodName, object? arg = null)
    {
        // A null arg asks for a method without parameters or with one optional parameter; any
        // other value asks for exactly one parameter.
        var m = RoutineMethodCache.Find(GetType(), methodName, arg != null);
        if (m == null)
        {
            Log.Error("StartRoutine: no routine method {0} on {1}", methodName, GetType().Name);
            return Routine.Finished;
        }
        // Type.Missing makes reflection fill in the declared default: Fade(float t = 1f) started
        // without an argument runs with t at 1.
        var e = (IEnumerator)m.Invoke(this, m.GetParameters().Length == 1 ? new[] { arg ?? Type.Missing } : null)!;
        // The name goes along so that StopRoutine(string) has something to match; routines started
        // from an IEnumerator pass null.
        return Runtime.Current.Routines.Start(this, e, methodName);
    }

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Current.Routines.Stop(routine); }
    public void StopRoutine(string methodName) => Runtime.Current.Routines.StopByName(this, methodName);
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    // Unity-flavoured aliases keep ported game code readable.
    public Routine StartCoroutine(IEnumerator routine) => StartRoutine(routine);
    public Routine StartCoroutine(string methodName, object? arg = null) => StartRoutine(methodName, arg);
    public void StopCoroutine(Routine? routine) => StopRoutine(routine);
    public void StopCoroutine(string methodName) => StopRoutine(methodName);
    public void StopAllCoroutines() => StopAllRoutines();

    public void Invoke(string methodName, float delay)
    {
        // Resolved now rather than after the delay, so a wrong name is logged at the call.
        // EmptyTypes limits the search to the overload without parameters.
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { Log.Error("Invoke: no method {0} on {1}", methodName, GetType().Name); return; }
        // The prefix keeps a delayed call apart from a routine started by the same method name.
        // Since this behaviour owns the routine, StopAllRoutines cancels the call too.
        Runtime.Current.Routines.Start(this, InvokeCo(m, delay), "Invoke:" + methodName);
    }

    private IEnumerator InvokeCo(System.Reflection.MethodInfo m, float delay)
    {
        yield return new WaitSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly Dictionary<Type, BehaviourCallbacks> s_cache = new();
    private static readonly object s_lock = new();

    public bool Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, Focus, Pause, Quit;

    public static BehaviourCallbacks For(Type t)
    {
        // Held during the reflection scan as well, so two threads creating the first instance of a
        // type don't both scan it or write to the dictionary together.
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var c)) return c;
            c = new BehaviourCallbacks
            {
                Awake = Overrides(t, "Awake"),
                OnEnable = Overrides(t, "OnEnable"),
                Start = Overrides(t, "Start"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                OnDisable = Overrides(t, "OnDisable"),
                OnDestroy = Overrides(t, "OnDestroy"),
                Focus = Overrides(t, "OnApplicationFocus"),
                Pause = Overrides(t, "OnApplicationPause"),
                Quit = Overrides(t, "OnApplicationQuit"),
            };
            s_cache[t] = c;
            return c;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(flags))
        {
            // GetBaseDefinition traces an override back to where its virtual slot was declared. An
            // Update(int) overload, or an Update declared with new, is its own base definition and
            // is skipped; an override inherited from a class between Behaviour and t counts.
            if (m.Name != name || m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
            if (m.DeclaringType != typeof(Behaviour)) return true;
        }
        return false;
    }
}

internal static class RoutineMethodCache
{
    public static System.Reflection.MethodInfo? Find(Type t, string name, bool withArg)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Reflection on a derived type leaves out private methods of its base classes, so each
        // level is searched by itself, most derived first, and the nearest match wins.
        for (var type = t; type != null; type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                int n = m.GetParameters().Length;
                if (n == (withArg ? 1 : 0) || (!withArg && n == 1 && m.GetParameters()[0].HasDefaultValue)) return m;
                if (withArg && n == 1) return m;
            }
        }
        return null;
    }
}
