namespace Tavik.Engine;

/// <summary>The phases that engine areas plug into, in frame order.</summary>
public enum FramePhase
{
    PlatformEvents,
    FixedStep,        // after FixedUpdate: step physics worlds
    AfterFixedStep,   // contact callbacks
    PointerEvents,
    Async,
    Tweens,
    Animation,
    Layout,
    EndOfFrame,
}

/// <summary>One running engine: objects, scenes, routines, time, input, screen and rendering.
/// Hosts create it and drive <see cref="RunFrame"/>. The current runtime follows the execution flow (async-local),
/// so two hosts on two threads (parallel tests) each see their own, and so does every continuation of their code.</summary>
public sealed class Runtime
{
    private static readonly AsyncLocal<Runtime?> s_current = new();

    public static Runtime Current => s_current.Value ?? throw new InvalidOperationException("No engine runtime: create a host first");
    public static Runtime? TryCurrent => s_current.Value;

    /// <summary>The per-run values behind the game's and engine's statics (see <see cref="RuntimeStatic{T}"/>).
    /// A new runtime starts from clean state, plus whatever its flow set before it was made.</summary>
    internal RuntimeState State { get; }

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public ApplicationState Application { get; } = new();
    internal FrameLoop Frame { get; }
    internal RoutineScheduler Routines { get; }
    internal Destroyer Destroyer { get; }
    public SceneSystem Scenes { get; }
    public RenderSystem Render { get; }
    public MainThreadContext SyncContext { get; }
    internal readonly Dictionary<FramePhase, List<Action>> m_phaseHandlers = new();
    private readonly Dictionary<Type, object> m_services = new();

    public IRenderBackend RenderBackend { get; set; }
    /// <summary>When set, the frame's managed allocations are counted per call site (benches only).</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    public bool QuitRequested { get; internal set; }
    /// <summary>Frames begun so far (1 during the first frame): work requested "now" is stamped with it.</summary>
    internal int FramesStarted { get; private set; }
    public bool HasQuit { get; private set; }
    public event Action? Quitting;

    private readonly Queue<Action> m_platformEvents = new();

    public Runtime(IRenderBackend backend)
    {
        RenderBackend = backend;
        State = RuntimeState.TakeDetached();
        s_current.Value = this;
        Frame = new FrameLoop(this);
        Routines = new RoutineScheduler(this);
        Destroyer = new Destroyer(this);
        Scenes = new SceneSystem(this);
        Render = new RenderSystem(this);
        SyncContext = new MainThreadContext(this);
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
    }

    /// <summary>Makes this runtime the current one again (tests that run two hosts in turn).</summary>
    public void MakeCurrent()
    {
        s_current.Value = this;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
    }

    /// <summary>Leaves the current runtime in this flow (it keeps running when stepped). Statics set from here on
    /// belong to the next runtime made in this flow: a test that sets up a second host while another is alive.</summary>
    public static void Detach() => s_current.Value = null;

    /// <summary>Engine areas register per-phase work here (physics, tweens, UI events, layout).</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!m_phaseHandlers.TryGetValue(phase, out var list)) m_phaseHandlers[phase] = list = new List<Action>();
        list.Add(handler);
    }

    internal void RunPhase(FramePhase phase)
    {
        if (!m_phaseHandlers.TryGetValue(phase, out var list)) return;
        var probe = AllocationProbe;
        for (int i = 0; i < list.Count; i++)
        {
            long t0 = probe?.Begin() ?? 0;
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "Frame phase " + phase); }
            probe?.End("phase", list[i].Method, t0);
        }
    }

    /// <summary>Per-runtime singletons of engine areas (tween manager, physics, UI event system, ...).</summary>
    public T GetService<T>(Func<T> create) where T : class
    {
        if (m_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        m_services[typeof(T)] = made;
        return made;
    }

    /// <summary>As above, the runtime handed to <paramref name="create"/>: a static lambda, so that the
    /// lookups made every frame allocate no closure.</summary>
    public T GetService<T>(Func<Runtime, T> create) where T : class
    {
        if (m_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        m_services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class => m_services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The runtime's one <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>() where T : class, new() => GetService(static () => new T());

    // ---- platform notifications, delivered in the platform-events phase ----

    public void PostFocus(bool focused) => m_platformEvents.Enqueue(() => Frame.BroadcastFocus(focused));
    public void PostPause(bool paused) => m_platformEvents.Enqueue(() => Frame.BroadcastPause(paused));
    public void PostQuitRequest() => m_platformEvents.Enqueue(() => QuitRequested = true);

    public void RequestQuit() => QuitRequested = true;

    internal void OnHierarchyChanged(Transform t) => Render.MarkHierarchyDirty();

    /// <summary>Runs one whole frame. <paramref name="realDelta"/> is the real time since the last frame.</summary>
    public void RunFrame(double realDelta)
    {
        if (HasQuit) return;
        var probe = AllocationProbe;
        long frameStart = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        long t = probe?.Begin() ?? 0;
        MakeCurrent();
        FramesStarted++;
        Time.Advance(realDelta);
        while (m_platformEvents.Count > 0)
        {
            try { m_platformEvents.Dequeue()(); }
            catch (Exception e) { Log.Exception(e, "Platform event"); }
        }
        probe?.End("frame", "time and platform events", t);
        RunPhase(FramePhase.PlatformEvents);
        if (QuitRequested) { Quit(); return; }

        t = probe?.Begin() ?? 0;
        Scenes.ProcessPending();
        Input.BeginFrame(Screen);
        Frame.StartPass();
        probe?.End("frame", "scenes, input and starts", t);
        Frame.FixedSteps();
        RunPhase(FramePhase.PointerEvents);
        t = probe?.Begin() ?? 0;
        Frame.StartPass();
        probe?.End("frame", "starts", t);
        Frame.UpdatePass();
        Routines.RunPhase();
        t = probe?.Begin() ?? 0;
        SyncContext.RunPhase();
        probe?.End("frame", "continuations", t);
        RunPhase(FramePhase.Async);
        RunPhase(FramePhase.Tweens);
        RunPhase(FramePhase.Animation);
        Frame.LateUpdatePass();
        RunPhase(FramePhase.Layout);
        Render.RenderFrame();
        t = probe?.Begin() ?? 0;
        Routines.RunEndOfFrame();
        probe?.End("frame", "end-of-frame routines", t);
        RunPhase(FramePhase.EndOfFrame);
        t = probe?.Begin() ?? 0;
        Destroyer.RunPass();
        Scenes.AfterDestroyPass();
        probe?.End("frame", "destroy pass", t);
        probe?.AddFrame(GC.GetAllocatedBytesForCurrentThread() - frameStart);
        if (QuitRequested) Quit();
    }

    /// <summary>The quit sequence: OnApplicationQuit, listeners (settings flush), then every object is
    /// destroyed with its callbacks.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Frame.BroadcastQuit();
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Quit handler"); }
        foreach (var go in Scenes.AllRootObjects(includePersistent: true).ToArray())
            Destroyer.DestroyNow(go);
    }
}
