/*
 * Steps a headless host frame by frame and checks what the engine calls, and when. Probe
 * components and phase handlers append to one shared list, so the order of its entries is the
 * order of execution. A first step lets new objects start; the test then clears the record or
 * changes something, steps again and asserts on what was recorded. xUnit builds a new instance per
 * test, so each test has its own host, disposed afterwards.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class PhaseProbe : Behaviour
{
    /// <summary>
    /// Null until the test assigns it, so it must be set before the first frame, or the callbacks
    /// would dereference null.
    /// </summary>
    public List<string> Trace = null!;
    protected internal override void FixedUpdate() => Trace.Add("FixedUpdate");
    protected internal override void Update() => Trace.Add("Update");
    protected internal override void LateUpdate() => Trace.Add("LateUpdate");
}

public class ProbeRenderer : Renderer
{
    public List<string> Trace = null!;
    public override Bounds Bounds => default;
    protected internal override void Emit(RenderPass pass) => Trace.Add("Render");
}

public class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    [Fact]
    public void OneFrame_RunsThePhasesInOrder()
    {
        var trace = new List<string>();
        var rt = m_host.Runtime;
        var go = new GameObject("probe");
        var probe = go.AddComponent<PhaseProbe>();
        probe.Trace = trace;
        var cam = new GameObject("cam").AddComponent<Camera>();
        go.AddComponent<ProbeRenderer>().Trace = trace;
        rt.AddPhaseHandler(FramePhase.FixedStep, () => trace.Add("PhysicsStep"));
        rt.AddPhaseHandler(FramePhase.PointerEvents, () => trace.Add("Pointer"));
        rt.AddPhaseHandler(FramePhase.Tweens, () => trace.Add("Tweens"));
        rt.AddPhaseHandler(FramePhase.Animation, () => trace.Add("Animation"));
        rt.AddPhaseHandler(FramePhase.Layout, () => trace.Add("Layout"));
        m_host.Step(); // frame 0: starts, no fixed step (zero time)

        // Logs nothing before its first yield, so an early start leaves no entry; "Routine" needs
        // a resume within the stepped frame.
        IEnumerator Co()
        {
            while (true)
            {
                yield return null;
                trace.Add("Routine");
                yield return WaitEndOfFrame.Instance;
                trace.Add("EndOfFrame");
            }
        }
        probe.StartRoutine(Co());
        async Task Async()
        {
            await Frame.Next();
            trace.Add("Async");
        }
        // Runs at once up to the await; only the continuation belongs to the next frame.
        _ = Async();
        // Requested before the frame, yet every probe entry is still expected: destruction must
        // wait until the frame's callbacks have run.
        EngineObject.Destroy(go, 0f);
        rt.Time.FixedDeltaTime = 1f / 60f; // exactly one fixed step in a 1/60 s frame
        trace.Clear();
        m_host.Step();
        Assert.Equal(new[]
        {
            "FixedUpdate", "PhysicsStep", "Pointer", "Update", "Routine", "Async",
            "Tweens", "Animation", "LateUpdate", "Layout", "Render", "EndOfFrame",
        }, trace);
        // The local still holds a reference, so this passes only through the engine's own
        // equality, under which a destroyed object equals null.
        Assert.True(go == null);
    }

    [Fact]
    public void FixedSteps_AtMostFivePerFrame_NoneAtTimeScaleZero()
    {
        var go = new GameObject("f");
        var probe = go.AddComponent<PhaseProbe>();
        probe.Trace = new List<string>();
        m_host.Step();
        m_host.Runtime.RunFrame(1.0); // clamped to 1/3 s: 16 steps are due, 5 run
        Assert.Equal(5, probe.Trace.Count(t => t == "FixedUpdate"));
        // Without this the five entries of the clamped frame would fail the absence check below.
        probe.Trace.Clear();
        Time.TimeScale = 0;
        m_host.Step(10);
        Assert.DoesNotContain("FixedUpdate", probe.Trace);
        Time.TimeScale = 1;
    }

    [Fact]
    public void QuitRequest_RunsQuitCallbacksAndDestroysEverything()
    {
        var go = new GameObject("q");
        var q = go.AddComponent<QuitProbe>();
        bool listener = false;
        m_host.Runtime.Quitting += () => listener = true;
        m_host.Step();
        m_host.RequestClose();
        m_host.Step();
        Assert.True(q.Quit);
        Assert.True(q.Destroyed);
        Assert.True(listener);
        Assert.True(m_host.Runtime.HasQuit);
    }

    [Fact]
    public void FocusAndPause_ReachEnabledBehaviours()
    {
        var q = new GameObject("q").AddComponent<QuitProbe>();
        m_host.Step();
        m_host.SetFocus(false);
        m_host.Minimise(true);
        m_host.Step();
        // Bool's text form is capitalised, hence False and True.
        Assert.Equal(new[] { "focus:False", "pause:True" }, q.Events);
    }
}

public class QuitProbe : Behaviour
{
    public bool Quit, Destroyed;
    public List<string> Events = new();
    protected internal override void OnApplicationQuit() => Quit = true;
    protected internal override void OnApplicationFocus(bool f) => Events.Add("focus:" + f);
    protected internal override void OnApplicationPause(bool p) => Events.Add("pause:" + p);
    protected internal override void OnDestroy() => Destroyed = true;
}
