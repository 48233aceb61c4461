/*
 * Loads and unloads scenes built by registered delegates, and keeps the lists of root objects that
 * the frame passes walk. A request returns a SceneOperation at once and waits in a queue. RunFrame
 * calls ProcessPending near the start of a frame to finish waiting operations and build the loads
 * that are due, and AfterDestroyPass after the destroy pass to drop the scenes being unloaded.
 * Each Runtime has its own SceneSystem, and the static SceneManager forwards to that of the
 * current runtime. The persistent and template scenes stay outside the loaded list, so loads,
 * unloads and name lookups pass them by.
 */
namespace Tavik.Engine;

public enum LoadSceneMode { Single, Additive }
public enum ScenePhysics { Shared, OwnWorld2D }

public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    /// <summary>
    /// Shared by the runtimes of the process, which may run on different threads, hence the
    /// interlocked increment; the first scene made gets handle 1.
    /// </summary>
    private static int s_nextHandle;

    internal Scene(string name, bool runtime, bool persistent = false)
    {
        Name = name;
        IsRuntimeScene = runtime;
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>False for the hidden template scene: its objects never wake, update or draw.</summary>
    internal bool IsRuntimeScene { get; }
    internal bool IsPersistent { get; }
    public ScenePhysics Physics { get; internal set; }
    /// <summary>The scene's own 2D physics world when loaded with <see cref="ScenePhysics.OwnWorld2D"/>
    /// (set by the physics area).</summary>
    public object? PhysicsWorld2D { get; set; }
    public bool IsValid => IsLoaded;
    internal bool IsActiveScene => ReferenceEquals(Runtime.Current.Scenes.ActiveScene, this);

    public GameObject[] GetRootGameObjects() => m_roots.Where(g => !g.m_destroyed).ToArray();
    /// <summary>
    /// Counts the list as it stands, without the m_destroyed test, so it can exceed the length of
    /// GetRootGameObjects.
    /// </summary>
    public int RootCount => m_roots.Count;
    public override string ToString() => Name;
}

public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>
    /// For a load, null until the builder has run, and still null after completion when the name
    /// was not registered. For an unload of a known scene it is set from the start.
    /// </summary>
    public Scene? Scene { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    internal Action<SceneOperation>? m_completed;
    public event Action<SceneOperation> Completed
    {
        // A late subscriber is called at once, inside the subscription, because Complete has
        // already run and dropped its list.
        add { if (IsDone) value(this); else m_completed += value; }
        remove => m_completed -= value;
    }
    internal void Complete()
    {
        // Set before the handlers run, so that one which subscribes again from inside its callback
        // is called straight away instead of being stored and forgotten.
        IsDone = true;
        var c = m_completed;
        m_completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Scene operation completion"); }
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => Frame.WaitUntilAsync(() => IsDone).GetAwaiter();
}

/// <summary>Scenes are named builders registered in code, loaded in the scene phase of a later frame.</summary>
public sealed class SceneSystem
{
    private readonly Runtime m_rt;
    private readonly Dictionary<string, Action<Scene>> m_builders = new();
    private readonly List<Scene> m_loaded = new();
    /// <summary>
    /// The frame is the value of FramesStarted at the request; LoadPending holds an entry back
    /// until a later frame has begun.
    /// </summary>
    private readonly List<(SceneOperation op, LoadSceneMode mode, ScenePhysics physics, int frame)> m_pendingLoads = new();
    private readonly List<(SceneOperation op, Scene scene)> m_pendingUnloads = new();
    /// <summary>
    /// Operations with nothing left to do but report: failed requests and finished unloads.
    /// ProcessPending completes them, so callers have time to subscribe first.
    /// </summary>
    private readonly List<SceneOperation> m_completeNextFrame = new();
    private Scene? m_creationOverride;
    private Scene? m_active;

    public Scene Persistent { get; }
    internal Scene Templates { get; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene?>? ActiveSceneChanged;
    /// <summary>Raised when a scene with its own physics world is loaded (the physics area attaches a world).</summary>
    public event Action<Scene>? OwnWorldSceneCreated;

    internal SceneSystem(Runtime rt)
    {
        m_rt = rt;
        // Neither this scene nor Templates joins m_loaded: a Single load leaves their objects
        // alone, and SetActiveScene and UnloadSceneAsync turn them down.
        Persistent = new Scene("DontDestroyOnLoad", runtime: true, persistent: true) { IsLoaded = true };
        Templates = new Scene("Templates", runtime: false) { IsLoaded = true };
        // A host starts with one empty scene, as an engine does before its first load.
        var untitled = new Scene("Untitled", runtime: true) { IsLoaded = true };
        m_loaded.Add(untitled);
        m_active = untitled;
    }

    /// <summary>
    /// A second registration replaces the first. The builder is looked up when the load runs, so a
    /// queued load uses the one registered last.
    /// </summary>
    public void Register(string name, Action<Scene> builder) => m_builders[name] = builder;
    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    public Scene ActiveScene => m_active ?? Persistent;
    public int SceneCount => m_loaded.Count;
    public Scene GetSceneAt(int i) => m_loaded[i];

    /// <summary>
    /// Returns true without raising the event when the scene is already active.
    /// </summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !m_loaded.Contains(scene)) return false;
        ChangeActive(scene);
        return true;
    }

    /// <summary>
    /// Names need not be unique: with the same name loaded twice, the scene loaded earlier is
    /// returned.
    /// </summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in m_loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Where <c>new GameObject</c> puts its object: the scene being built, else the active one.</summary>
    internal Scene CreationScene => m_creationOverride ?? ActiveScene;

    /// <summary>Runs <paramref name="build"/> with new objects going to <paramref name="scene"/>.</summary>
    public void BuildInto(Scene scene, Action build)
    {
        // Restoring the previous value rather than null lets builds nest, and the finally keeps a
        // throwing build from diverting later objects into this scene.
        var prev = m_creationOverride;
        m_creationOverride = scene;
        try { build(); }
        finally { m_creationOverride = prev; }
    }

    /// <summary>
    /// An unregistered name still yields an operation that completes, with a null Scene, so callers
    /// awaiting it do not hang.
    /// </summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive, ScenePhysics physics = ScenePhysics.Shared)
    {
        var op = new SceneOperation(name);
        if (!m_builders.ContainsKey(name))
        {
            Log.Error("Scene '{0}' couldn't be loaded because it has not been registered", name);
            m_completeNextFrame.Add(op);
            return op;
        }
        m_pendingLoads.Add((op, mode, physics, m_rt.FramesStarted));
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            var op = new SceneOperation(name);
            Log.Warning("Unload scene: scene '{0}' is not loaded", name);
            m_completeNextFrame.Add(op);
            return op;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>
    /// The roots are marked for destruction now, but the scene stays loaded until the destroy pass.
    /// Asked for during Update of frame 5, it leaves the list at the end of frame 5 and the
    /// operation completes early in frame 6.
    /// </summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { Scene = scene };
        if (!scene.IsLoaded || !m_loaded.Contains(scene))
        {
            Log.Warning("Unload scene: scene '{0}' is not loaded", scene.Name);
            m_completeNextFrame.Add(op);
            return op;
        }
        MarkUnload(scene);
        m_pendingUnloads.Add((op, scene));
        return op;
    }

    private void MarkUnload(Scene scene)
    {
        foreach (var go in scene.m_roots.ToArray()) EngineObject.Destroy(go);
    }

    internal void KeepAlive(GameObject go)
    {
        // A child belongs to its parent's scene, and m_roots holds objects without a parent, so
        // moving a child there would break that rule.
        if (go.Transform.Parent != null) { Log.Warning("KeepAlive only works for root objects: {0}", go.Name); return; }
        if (go.m_scene == Persistent) return;
        if (go.m_scene != null) Transform.RemoveByReference(go.m_scene.m_roots, go);
        Persistent.m_roots.Add(go);
        go.SetSceneRecursive(Persistent);
    }

    internal void ProcessPending()
    {
        foreach (var op in m_completeNextFrame) op.Complete();
        m_completeNextFrame.Clear();
        if (m_pendingLoads.Count == 0) return;
        // Apart, so that the closures of the loads are made only when there are loads (not every frame).
        LoadPending();
    }

    private void LoadPending()
    {
        int frame = m_rt.FramesStarted;
        // A load asked for in frame 5 carries 5 and is built in frame 6; one asked for before the
        // first frame carries 0 and is built in frame 1.
        var ready = m_pendingLoads.Where(p => p.frame < frame).ToList();
        if (ready.Count == 0) return;
        // Taken out before any builder runs, since builders and handlers may queue further loads;
        // those carry the current frame and wait for the next.
        m_pendingLoads.RemoveAll(p => p.frame < frame);
        foreach (var (op, mode, physics, _) in ready)
        {
            if (mode == LoadSceneMode.Single)
            {
                // Copies are walked because destroying and removing change the lists. DestroyNow
                // does not wait for the destroy pass, so the old objects go before the new scene
                // is built.
                foreach (var s in m_loaded.ToArray())
                {
                    foreach (var go in s.m_roots.ToArray()) m_rt.Destroyer.DestroyNow(go);
                    RemoveScene(s);
                }
            }
            var scene = new Scene(op.SceneName, runtime: true) { Physics = physics, IsLoaded = true };
            m_loaded.Add(scene);
            // Raised before the build, so the physics world can be attached by the time the
            // builder creates objects.
            if (physics == ScenePhysics.OwnWorld2D) OwnWorldSceneCreated?.Invoke(scene);
            // An additive load keeps the current active scene. After a Single load has emptied the
            // list m_active is null, and the new scene takes over.
            if (m_active == null || !m_loaded.Contains(m_active)) ChangeActive(scene);
            var probe = m_rt.AllocationProbe;
            long t0 = probe?.Begin() ?? 0;
            BuildInto(scene, () =>
            {
                // Caught here, a failing builder leaves the scene loaded with whatever it had
                // made; SceneLoaded and the completion still follow.
                try { m_builders[op.SceneName](scene); }
                catch (Exception e) { Log.Exception(e, "Building scene " + op.SceneName); }
            });
            probe?.End("scene build", op.SceneName, t0);
            op.Scene = scene;
            try { SceneLoaded?.Invoke(scene, mode); }
            catch (Exception e) { Log.Exception(e, "SceneLoaded handler"); }
            op.Complete();
        }
    }

    internal void AfterDestroyPass()
    {
        if (m_pendingUnloads.Count == 0) return;
        foreach (var (op, scene) in m_pendingUnloads)
        {
            RemoveScene(scene);
            m_completeNextFrame.Add(op);
        }
        m_pendingUnloads.Clear();
    }

    private void RemoveScene(Scene s)
    {
        // Two unloads of one scene in the same frame both reach this point; the second finds
        // nothing to remove and raises no event, yet its operation still completes.
        if (!m_loaded.Remove(s)) return;
        s.IsLoaded = false;
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception e) { Log.Exception(e, "SceneUnloaded handler"); }
        // Runs after SceneUnloaded, whose handlers therefore still see the old active scene. With
        // A, B and C loaded and B active, removing B activates A; removing the last scene leaves
        // null, which ActiveScene reads as Persistent.
        if (ReferenceEquals(m_active, s)) ChangeActive(m_loaded.Count > 0 ? m_loaded[0] : null);
    }

    private void ChangeActive(Scene? s)
    {
        if (ReferenceEquals(m_active, s)) return;
        var old = m_active;
        m_active = s;
        try { ActiveSceneChanged?.Invoke(old, s); }
        catch (Exception e) { Log.Exception(e, "ActiveSceneChanged handler"); }
    }

    /// <summary>Root objects of every loaded scene (and of the persistent scene), in load order. A struct, so
    /// the passes that walk the scene every frame allocate nothing.</summary>
    public RootObjects AllRootObjects(bool includePersistent = true) => new(m_loaded, includePersistent ? Persistent : null);

    public readonly struct RootObjects : IEnumerable<GameObject>
    {
        private readonly List<Scene> m_scenes;
        private readonly Scene? m_persistent;

        internal RootObjects(List<Scene> scenes, Scene? persistent) { m_scenes = scenes; m_persistent = persistent; }

        /// <summary>
        /// foreach binds to this struct-returning overload and avoids boxing; the interface
        /// versions below, which LINQ uses, box the enumerator.
        /// </summary>
        public Enumerator GetEnumerator() => new(m_scenes, m_persistent);
        IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<GameObject>
        {
            private readonly List<Scene> m_scenes;
            private readonly Scene? m_persistent;
            private int m_scene, m_root;

            internal Enumerator(List<Scene> scenes, Scene? persistent)
            {
                m_scenes = scenes; m_persistent = persistent; m_scene = 0; m_root = -1; Current = null!;
            }

            public GameObject Current { get; private set; }
            readonly object System.Collections.IEnumerator.Current => Current;

            /// <summary>
            /// Walks the live lists by index with no change check: a root appended to the current
            /// scene is still visited, while removing an earlier one shifts the rest and skips one.
            /// Callers that destroy as they go copy first, as Runtime.Quit does.
            /// </summary>
            public bool MoveNext()
            {
                // The loaded scenes in order, then the persistent one (index m_scenes.Count).
                while (true)
                {
                    Scene? s = m_scene < m_scenes.Count ? m_scenes[m_scene] : m_scene == m_scenes.Count ? m_persistent : null;
                    // With two loaded scenes, indexes 0 and 1 are those, 2 is the persistent scene
                    // and 3 ends the walk; without a persistent scene it ends at 2.
                    if (s == null) { if (m_scene >= m_scenes.Count) return false; m_scene++; m_root = -1; continue; }
                    m_root++;
                    if (m_root >= s.m_roots.Count) { m_scene++; m_root = -1; continue; }
                    var go = s.m_roots[m_root];
                    if (go.m_destroyed) continue;
                    Current = go;
                    return true;
                }
            }

            public void Reset() { m_scene = 0; m_root = -1; Current = null!; }
            public readonly void Dispose() { }
        }
    }

    internal IReadOnlyList<Scene> LoadedScenes => m_loaded;
}

/// <summary>Static access in the engine's usual shape.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so it follows the flow's current runtime, and throws
    /// InvalidOperationException when there is none.
    /// </summary>
    private static SceneSystem S => Runtime.Current.Scenes;
    public static void Register(string name, Action<Scene> builder) => S.Register(name, builder);
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive, ScenePhysics physics = ScenePhysics.Shared) => S.LoadSceneAsync(name, mode, physics);
    public static SceneOperation UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static SceneOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene s) => S.SetActiveScene(s);
    public static int SceneCount => S.SceneCount;
    public static Scene GetSceneAt(int i) => S.GetSceneAt(i);
    /// <summary>The roots kept alive across scene loads (what a restart of the app has to clear away).</summary>
    public static GameObject[] GetKeptAliveRoots() => S.Persistent.GetRootGameObjects();
}
