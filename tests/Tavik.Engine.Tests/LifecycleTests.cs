using System.Collections;
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>Appends every callback it gets to a shared trace.</summary>
public class Tracer : Behaviour
{
    /// <summary>
    /// Static, so tracers on different objects record their relative order in one place. Tests that
    /// create tracers concurrently would mix their entries.
    /// </summary>
    public static List<string> Trace = new();
    public string Id = "";
    public int Updates;

    private void Add(string what) => Trace.Add($"{Id}.{what}@{Time.FrameCount}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() { Updates++; Add("Update"); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public LifecycleTests() => Tracer.Trace = new List<string>();
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// On an active object Awake and OnEnable run inside AddComponent, before Id is assigned, so
    /// their entries start with a bare dot. Tests that compare the trace after using this clear it
    /// first.
    /// </summary>
    private static Tracer Make(string id, GameObject go)
    {
        var t = go.AddComponent<Tracer>();
        t.Id = id;
        return t;
    }

    [Fact]
    public void ActiveObject_WakesInsideAddComponent_StartsNextStartPass_UpdatesInOrder()
    {
        var go = new GameObject("a");
        // Awake and OnEnable run inside AddComponent, before Id is set.
        go.AddComponent<Tracer>().Id = "a";
        Assert.Equal(new[] { ".Awake@0", ".OnEnable@0" }, Tracer.Trace);
        Tracer.Trace.Clear();
        m_host.Step();
        Assert.Equal(new[] { "a.Start@0", "a.Update@0", "a.LateUpdate@0" }, Tracer.Trace);
    }

    [Fact]
    public void FrameCount_IsZeroDuringFirstFrame_ThenCounts()
    {
        var seen = new List<int>();
        var go = new GameObject("f");
        // Replacing the list after AddComponent loses nothing, because the probe appends only in
        // Update, which waits for a Step.
        go.AddComponent<FrameProbe>().Seen = seen;
        m_host.Step(3);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void InactiveObject_GetsNoCallbacksUntilActivated_ThenParentsBeforeChildren()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child's own active flag is untouched; being under an inactive parent is enough to
        // hold back its callbacks. Both ids are therefore set before Awake runs and show up in the
        // trace.
        child.Transform.SetParent(parent.Transform, false);
        var tp = parent.AddComponent<Tracer>(); tp.Id = "p";
        var tc = child.AddComponent<Tracer>(); tc.Id = "c";
        m_host.Step();
        Assert.Empty(Tracer.Trace);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@0", "c.Awake@0", "c.OnEnable@0" }, Tracer.Trace);
    }

    [Fact]
    public void EnableDisable_FireOnEveryChange_StartRunsOnce()
    {
        var go = new GameObject("x");
        var t = Make("x", go);
        m_host.Step();
        Tracer.Trace.Clear();
        // Each of the four changes fires its callback at once, in the frame already run. The next
        // Step adds only Update and LateUpdate, since Start ran in the first one.
        t.Enabled = false;
        t.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        m_host.Step();
        Assert.Equal(new[] { "x.OnDisable@0", "x.OnEnable@0", "x.OnDisable@0", "x.OnEnable@0", "x.Update@1", "x.LateUpdate@1" }, Tracer.Trace);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdate_ButKeepsItsRoutines()
    {
        var go = new GameObject("r");
        var t = Make("r", go);
        int ticks = 0;
        // Starting the routine runs it to its first yield, so ticks is 1 here. The first Step
        // makes it 2 and the three steps with the component disabled make it 5. Deactivating the
        // object, unlike disabling the component, stops the count there.
        t.StartRoutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        m_host.Step();
        t.Enabled = false;
        int updates = t.Updates;
        m_host.Step(3);
        Assert.Equal(updates, t.Updates);
        Assert.Equal(5, ticks);
        go.SetActive(false);
        m_host.Step(2);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ThenObjectIsAbsent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Make("p", parent);
        Make("c", child);
        m_host.Step();
        Tracer.Trace.Clear();

        // Only marks the object: it and its child still get Update and LateUpdate in the coming
        // frame. The destroy pass then finishes the parent's OnDisable and OnDestroy before
        // starting on the child's.
        EngineObject.Destroy(parent);
        // Still fully present until the destroy pass.
        Assert.True(parent != null);
        Assert.True(EngineObject.IsAlive(child));
        Assert.Equal(1, parent.Transform.ChildCount);

        m_host.Step();
        // The variable still holds a reference; comparing a destroyed engine object with null
        // gives true.
        Assert.True(parent == null);
        Assert.False(child);
        Assert.False(EngineObject.IsAlive(child.GetComponent<Transform>()));
        Assert.Equal(new[] { "p.Update@1", "c.Update@1", "p.LateUpdate@1", "c.LateUpdate@1",
                             "p.OnDisable@1", "p.OnDestroy@1", "c.OnDisable@1", "c.OnDestroy@1" }, Tracer.Trace);
        // Destroying twice is harmless.
        EngineObject.Destroy(parent);
        m_host.Step();
    }

    [Fact]
    public void DestroyWithDelay_ActsAtEndOfFirstFrameAfterTheDelay()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.1f);
        m_host.Step(6); // 5 × 1/60 s of scaled time elapsed after the first (zero) frame
        Assert.True(go != null);
        // After six steps 5/60 s, about 0.083, has passed, which is short of 0.1. The seventh
        // lands on about 0.1, where float rounding could go either way, and the eighth reaches
        // about 0.117, so two steps are taken before checking.
        m_host.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void ExceptionInOneCallback_IsLogged_AndOthersStillRun()
    {
        using var log = new CaptureLogSink();
        // The throwing object is made first, so the good one would miss updates if the exception
        // ended the pass. Two updates in two steps show that it does not.
        var a = new GameObject("bad").AddComponent<Thrower>();
        var b = Make("good", new GameObject("good"));
        m_host.Step(2);
        Assert.True(log.Contains("boom", LogLevel.Exception));
        Assert.Equal(2, b.Updates);
    }

    [Fact]
    public void ComponentLookups_FollowHierarchyAndSkipInactive()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(a.Transform);
        var tb = Make("b", b);
        Assert.Same(tb, root.GetComponentInChildren<Tracer>());
        Assert.Same(root.Transform, b.Transform.Root);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // The search starts at the object itself and accepts a base type, so b's own Tracer is
        // found as a Behaviour.
        Assert.Same(tb, b.GetComponentInParent<Behaviour>());
        // Only a is switched off, yet b below it counts as inactive too and drops out of the
        // default lookups.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Tracer>());
        Assert.Same(tb, root.GetComponentInChildren<Tracer>(includeInactive: true));
        Assert.Null(GameObject.Find("b"));
        a.SetActive(true);
        Assert.Same(b, GameObject.Find("b"));
    }

    [Fact]
    public void Transform_WorldAndLocalPosesCompose()
    {
        var p = new GameObject("p").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalRotation = Quaternion.Euler(0, 0, 90);
        p.LocalScale = new Vector3(2, 2, 1);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(1, 0, 0);
        // The local point (1,0,0) is scaled by 2 to (2,0,0), turned 90 degrees about z to (0,2,0),
        // then moved by (10,0,0) to (10,2,0).
        Assert.True((c.Position - new Vector3(10, 2, 0)).magnitude < 1e-4f, c.Position.ToString());
        Assert.Equal(90f, c.EulerAngles.z, 3);
        c.SetParent(null, worldPositionStays: true);
        Assert.True((c.Position - new Vector3(10, 2, 0)).magnitude < 1e-4f);
        // With no parent left, keeping the world pose means the parent's scale of 2 moves into the
        // local scale.
        Assert.Equal(2f, c.LocalScale.x, 4);
        Assert.True((p.InverseTransformPoint(new Vector3(10, 2, 0)) - new Vector3(1, 0, 0)).magnitude < 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 0, 270)]
    [InlineData(20, 40, 60)]
    [InlineData(300, 10, 200)]
    public void Quaternion_EulerRoundTrips(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        var back = Quaternion.Euler(e);
        // Compares rotations by the angle between them, not by their Euler numbers, because
        // different triples can describe the same rotation.
        Assert.True(Quaternion.Angle(back, Quaternion.Euler(x, y, z)) < 0.05f, $"{e}");
        Assert.InRange(e.z, 0f, 360f);
    }
}

public class FrameProbe : Behaviour
{
    public List<int> Seen = new();
    protected internal override void Update() => Seen.Add(Time.FrameCount);
}

/// <summary>
/// Throws on every Update, so the fault repeats each frame and is not limited to the first.
/// </summary>
public class Thrower : Behaviour
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}
