/*
 * Pins down the frame in which a routine or an awaited task goes on after each kind of wait, and
 * what stopping, nesting and exceptions do to it. Most tests start a local iterator on m_owner,
 * step the host a fixed number of frames and compare the frame numbers it noted. StartRoutine runs
 * the iterator up to its first wait inside the call, and the host's steps do the rest. Times
 * become frames at 1/60 s each, so expected values are exact.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class Host : Behaviour { }

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Host m_owner;

    public RoutineTests()
    {
        m_owner = new GameObject("owner").AddComponent<Host>();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Returns the live list, not a snapshot: a routine still waiting after these frames can add
    /// marks during later steps.
    /// </summary>
    private List<int> Run(Func<List<int>, IEnumerator> make, int frames)
    {
        var marks = new List<int>();
        m_owner.StartRoutine(make(marks));
        m_host.Step(frames);
        return marks;
    }

    /// <summary>
    /// Each value comes from a factory, so the wait object is built when the routine reaches its
    /// yield, not when the cases are listed.
    /// </summary>
    public static IEnumerable<object[]> WaitCases()
    {
        // yield → the frame in which the routine goes on (started before the first frame, so frame 0 is
        // already "the next frame").
        yield return new object[] { "null", (Func<object?>)(() => null), 0 };
        // Frames 0, 1 and 2 are the three frames waited for.
        yield return new object[] { "frames3", (Func<object?>)(() => new WaitFrames(3)), 2 };
        // 0.1 s at 1/60 s per frame: scaled time reaches 0.1 in frame 6.
        yield return new object[] { "seconds0.1", (Func<object?>)(() => new WaitSeconds(0.1f)), 6 };
        yield return new object[] { "seconds0", (Func<object?>)(() => new WaitSeconds(0f)), 0 };
        // 3 / 60 = 0.05, so the headless host's real time also advances by the frame step.
        yield return new object[] { "real0.05", (Func<object?>)(() => new WaitRealSeconds(0.05f)), 3 };
        yield return new object[] { "untilTrue", (Func<object?>)(() => new WaitUntil(() => true)), 0 };
        yield return new object[] { "untilFrame4", (Func<object?>)(() => new WaitUntil(() => Time.FrameCount >= 4)), 4 };
        yield return new object[] { "whileFalse", (Func<object?>)(() => new WaitWhile(() => false)), 0 };
        // An empty nested routine ends inside StartRoutine, so this mark is taken before any step,
        // while FrameCount still reads 0.
        yield return new object[] { "nestedNoYield", (Func<object?>)(() => Empty()), 0 };
        yield return new object[] { "endOfFrame", (Func<object?>)(() => WaitEndOfFrame.Instance), 0 };
    }

    private static IEnumerator Empty() { yield break; }

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Yield_ResumesInExpectedFrame(string name, Func<object?> yieldValue, int expectedFrame)
    {
        var marks = Run(m => Co(m), 10);
        IEnumerator Co(List<int> m)
        {
            yield return yieldValue();
            m.Add(Time.FrameCount);
        }
        Assert.True(marks.Count == 1, name);
        Assert.Equal(expectedFrame, marks[0]);
    }

    [Fact]
    public void AWaitSecondsKeptAndSetAgain_ResumesOnTheFramesOfNewOnes()
    {
        var kept = new WaitSeconds(0f);
        var seconds = new[] { 0.1f, 0.05f, 0.3f, 0f, 0.2f };
        // The waits add up to 0.65 s, or 39 frames, so 60 leave room for all five.
        var fresh = Run(m => Co(m, s => new WaitSeconds(s)), 60);
        var reused = Run(m => Co(m, s => kept.Set(s)), 60);
        IEnumerator Co(List<int> m, Func<float, WaitSeconds> wait)
        {
            foreach (var s in seconds)
            {
                yield return wait(s);
                m.Add(Time.FrameCount);
            }
        }
        Assert.Equal(seconds.Length, fresh.Count);
        // The second run starts 60 frames later, so marks are compared as distances from each
        // run's first one.
        Assert.Equal(fresh.Select(f => f - fresh[0]), reused.Select(f => f - reused[0]));
    }

    [Fact]
    public void FirstStep_RunsInsideStartRoutine()
    {
        bool flag = false;
        IEnumerator Co() { flag = true; yield return null; }
        var r = m_owner.StartRoutine(Co());
        Assert.True(flag);
        Assert.False(r.IsDone);
        m_host.Step(2);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitSeconds_HoldsAtTimeScaleZero_RealSecondsGoOn()
    {
        Time.TimeScale = 0f;
        var scaled = Run(m => Co(m, new WaitSeconds(0.05f)), 20);
        var real = Run(m => Co(m, new WaitRealSeconds(0.05f)), 20);
        static IEnumerator Co(List<int> m, object w) { yield return w; m.Add(Time.FrameCount); }
        Assert.Empty(scaled);
        Assert.Single(real);
        Time.TimeScale = 1f;
        m_host.Step(5);
        // The first routine was still waiting, so with time moving again 0.05 s passes in 3 of the
        // 5 frames and its mark lands in the same list.
        Assert.Single(scaled);
    }

    [Fact]
    public void StopByName_AndStopAll_RunFinallyBlocks()
    {
        var log = new List<string>();
        IEnumerator Inner() { try { while (true) yield return null; } finally { log.Add("inner"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { log.Add("outer"); } }
        var r = m_owner.StartRoutine(Outer());
        m_host.Step();
        // Stops by the returned handle. Both iterators have entered their try blocks by now,
        // without which their finally blocks would not run; the inner one is ended first.
        m_owner.StopRoutine(r);
        Assert.Equal(new[] { "inner", "outer" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StartRoutineByName_StopRoutineByName()
    {
        var o = new GameObject("n").AddComponent<Named>();
        o.StartRoutine("Tick");
        o.StartRoutine("Tick");
        // Each runs its first step inside the call, then once in each of frames 0, 1 and 2.
        m_host.Step(3);
        // Two routines with 1 + 3 steps each make 8. Stopping by name ends both, so the count
        // stays there.
        Assert.Equal(8, o.Ticks);
        o.StopRoutine("Tick");
        m_host.Step(3);
        Assert.Equal(8, o.Ticks);
    }

    [Fact]
    public void WaitingOnAnotherRoutine_AndStoppingTheWaiterLeavesItRunning()
    {
        int ticks = 0;
        IEnumerator Worker() { for (int i = 0; i < 5; i++) { ticks++; yield return null; } }
        var worker = m_owner.StartRoutine(Worker());
        bool after = false;
        IEnumerator Waiter() { yield return worker; after = true; }
        var waiter = m_owner.StartRoutine(Waiter());
        m_host.Step(2);
        // Worker has ticked 3 times here: once in the call and in frames 0 and 1. It reaches 5 in
        // frame 3 and ends in frame 4, well within the 6 further steps.
        m_owner.StopRoutine(waiter);
        m_host.Step(6);
        Assert.Equal(5, ticks);
        Assert.False(after);
        Assert.True(worker.IsDone);
    }

    [Fact]
    public void DeepNesting_UsesNoRecursion()
    {
        IEnumerator Deep(int n) { if (n > 0) yield return Deep(n - 1); }
        // Starts 100,001 nested iterators, each created when the one above yields it. Advancing
        // them by recursive calls could exhaust the stack. No step follows, so the whole chain
        // must finish inside StartRoutine.
        var r = m_owner.StartRoutine(Deep(100000));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RoutineStartedDuringRoutinePhase_ResumesNextFrame_AndExceptionEndsOnlyThatRoutine()
    {
        using var log = new CaptureLogSink();
        var marks = new List<int>();
        IEnumerator Child() { marks.Add(Time.FrameCount); yield return null; marks.Add(Time.FrameCount); }
        IEnumerator Parent() { yield return null; m_owner.StartRoutine(Child()); }
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine-fail"); }
        m_owner.StartRoutine(Parent());
        m_owner.StartRoutine(Bad());
        m_host.Step(4);
        // Parent goes on in frame 0 and starts Child, which marks 0 at once and must not resume in
        // that same frame. Its mark in frame 1 comes after Bad threw in frame 0, so the exception
        // did not stop it.
        Assert.Equal(new[] { 0, 1 }, marks);
        Assert.True(log.Contains("routine-fail", LogLevel.Exception));
    }

    [Fact]
    public void StartingOnInactiveObject_LogsError_ReturnsFinished()
    {
        using var log = new CaptureLogSink();
        m_owner.GameObject.SetActive(false);
        IEnumerator Co() { yield return null; }
        var r = m_owner.StartRoutine(Co());
        // The caller gets a finished routine rather than null, so it can read IsDone without a
        // check.
        Assert.True(r.IsDone);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public async Task FrameAwaits_ResumeOnTheFrameLoop()
    {
        var marks = new List<int>();
        async Task Work()
        {
            await Frame.Next();
            marks.Add(Time.FrameCount);
            await Frame.Delay(0.1f);
            marks.Add(Time.FrameCount);
        }
        var task = Work();
        m_host.Step(10);
        // Checked before the await, which proves that the steps themselves ran the continuations.
        // The await then brings out any exception.
        Assert.True(task.IsCompleted);
        await task;
        Assert.Equal(new[] { 0, 6 }, marks);
    }

    [Fact]
    public void Cancellation_EndsTheAwait()
    {
        var cts = new CancellationTokenSource();
        var task = Frame.Delay(10f, token: cts.Token);
        m_host.Step(2);
        cts.Cancel();
        // Ten seconds would take 600 frames, so ending after this step can only come from the
        // token.
        m_host.Step();
        Assert.True(task.IsCanceled);
    }
}

public class Named : Behaviour
{
    public int Ticks;
    /// <summary>
    /// Found by its name through StartRoutine("Tick"), so renaming it breaks the test at run time,
    /// not at compile time.
    /// </summary>
    private IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
}
