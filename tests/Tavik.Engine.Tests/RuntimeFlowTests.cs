/*
 * Pins down which runtime a per-runtime static, the clock or a log sink resolves to when several
 * headless hosts live in one process. The test framework builds a new instance per test, so m_host
 * is made by its field initializer and is already current when the constructor stores 40. Making
 * another host switches the current runtime to it; tests switch back with MakeCurrent or by
 * stepping a host, and tell runtimes apart by the values they read. The static fields are shared
 * by the tests, but what they hold belongs to a runtime.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>Where the current runtime (and with it every <see cref="RuntimeStatic{T}"/>) comes from: the host
/// made in the test class constructor, async continuations, two hosts in turn, two hosts side by side.</summary>
public class RuntimeFlowTests : IDisposable
{
    /// <summary>
    /// The factory's 7 is neither int's default nor the constructor's 40, so a read shows at once
    /// whether it came from a fresh runtime or from m_host.
    /// </summary>
    private static readonly RuntimeStatic<int> s_counter = new(() => 7);
    private static readonly RuntimeStatic<List<string>> s_list = new(() => new List<string>());

    private readonly HeadlessHost m_host = new();

    public RuntimeFlowTests()
    {
        s_counter.Value = 40;
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TheHostOfTheConstructor_IsCurrentInTheTestMethod_WithWhatTheConstructorSet()
    {
        Assert.Same(m_host.Runtime, Runtime.Current);
        Assert.Equal(40, s_counter.Value);
    }

    [Fact]
    public void ANewHost_StartsFromCleanState_AndTwoHostsInTurnKeepTheirOwn()
    {
        // Construction alone makes the new runtime current; the 7 read below shows that m_host's
        // 40 was not carried over.
        using var second = new HeadlessHost();
        Assert.Same(second.Runtime, Runtime.Current);
        Assert.Equal(7, s_counter.Value);
        s_counter.Value = 2;

        m_host.Runtime.MakeCurrent();
        Assert.Equal(40, s_counter.Value);
        second.Step(); // a frame makes its runtime current
        Assert.Same(second.Runtime, Runtime.Current);
        Assert.Equal(2, s_counter.Value);
        m_host.Step();
        Assert.Equal(40, s_counter.Value);
    }

    [Fact]
    public void ValuesSetBeforeAHostIsMade_GoToThatHost_NotToTheOneAlive()
    {
        // Without this the 11 would overwrite m_host's 40 and the last assertion would fail.
        // Detached, the value waits for the next host made in this flow.
        Runtime.Detach();
        Assert.Null(Runtime.TryCurrent);
        s_counter.Value = 11;
        using var second = new HeadlessHost();
        Assert.Equal(11, s_counter.Value);
        m_host.Runtime.MakeCurrent();
        Assert.Equal(40, s_counter.Value);
    }

    /// <summary>
    /// Read from a new HostOptions, so the expected dates follow the default instead of repeating
    /// it.
    /// </summary>
    private static readonly DateTime s_defaultStart = new HostOptions().ClockStartUtc;

    [Fact]
    public void TwoLiveHosts_StartOnTheSameDefaultDate_AndEachKeepsItsOwnClock()
    {
        Clock.Advance(TimeSpan.FromHours(2));
        using var second = new HeadlessHost();
        Assert.Equal(s_defaultStart, Clock.UtcNow);
        Clock.Advance(TimeSpan.FromDays(1));

        m_host.Runtime.MakeCurrent();
        Assert.Equal(s_defaultStart.AddHours(2), Clock.UtcNow);
        // The exact comparison after this step also requires that a frame by itself does not move
        // Clock.UtcNow.
        second.Step();
        Assert.Equal(s_defaultStart.AddDays(1), Clock.UtcNow);
    }

    [Fact]
    public void ARestart_KeepsTheDay_UnlessItMovesTheClock()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavik-clock-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                first.StepSeconds(1);
                Assert.Equal(s_defaultStart.Date, Clock.UtcNow.Date);
            }
            using (var again = new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                again.Step();
                Assert.Equal(s_defaultStart.Date, Clock.UtcNow.Date);
            }
            // Disposed at the end of the try block, so before the finally clause deletes the
            // folder it uses.
            using var moved = new HeadlessHost(new HostOptions { DataPath = folder });
            Clock.Advance(TimeSpan.FromDays(3));
            moved.Step();
            Assert.Equal(s_defaultStart.Date.AddDays(3), Clock.UtcNow.Date);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { /* best effort */ }
        }
    }

    [Fact]
    public void DisposingAHost_WhileAnotherIsCurrent_LeavesTheOthersClock()
    {
        var second = new HeadlessHost();
        // Has to come before the disposal, since making the second host left that one current.
        m_host.Runtime.MakeCurrent();
        second.Dispose();
        Assert.Equal(s_defaultStart, Clock.UtcNow);
    }

    private sealed class Probe : Behaviour
    {
        public Runtime? SeenAfterAwait;
        public int CounterAfterAwait;

        public async Task WaitAFrame()
        {
            // The lines after this await run as a continuation posted to a frame loop; they record
            // what the runtime lookup gives at that moment.
            await Frame.Next();
            SeenAfterAwait = Runtime.TryCurrent;
            CounterAfterAwait = s_counter.Value;
        }
    }

    [Fact]
    public void AContinuationPostedThroughTheFrameLoop_RunsInItsOwnRuntime_EvenWithAnotherHostCurrent()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Runs synchronously up to its await while m_host is still current, which ties the wait to
        // m_host's frames. Only then is the second host made.
        var task = probe.WaitAFrame();
        using var second = new HeadlessHost();
        // Goes to the second host. A continuation that resolved to the wrong runtime would record
        // 99 instead of 40.
        s_counter.Value = 99;
        Assert.False(task.IsCompleted);

        m_host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(m_host.Runtime, probe.SeenAfterAwait);
        Assert.Equal(40, probe.CounterAfterAwait);
    }

    // The host put the frame loop's context on this thread, so a test awaiting real work would wait for a
    // frame that never comes: these tests wait for their workers by spinning, and await them only when done.
    private static async Task<T> Finished<T>(Task<T> task)
    {
        // Waits at most 30 seconds. A faulted task counts as completed too, so its exception
        // surfaces from the await below.
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, 30000), "worker did not finish");
        return await task;
    }

    [Fact]
    public async Task AWorkerThreadStartedFromAHost_SeesThatHost()
    {
        s_list.Value.Add("host");
        // Task.Run carries the caller's execution context to the pool thread, and the runtime is
        // found there. The tuple elements take their names from the expressions.
        var seen = await Finished(Task.Run(() => (Runtime.TryCurrent, s_list.Value.Count)));
        Assert.Same(m_host.Runtime, seen.TryCurrent);
        Assert.Equal(1, seen.Count);
    }

    [Fact]
    public async Task HostsOnTwoThreadsAtOnce_NeverSeeEachOthersValues()
    {
        using var bothReady = new Barrier(2);
        // Returns a tally of mistakes, 0 when isolation holds. A wrong list length adds 1000, more
        // than the 200 passes can add, so 1003 would mean three bad passes and a bad list.
        int Run(int seed)
        {
            // The worker inherits m_host through the execution context; it lets go of it here
            // before making its own host.
            Runtime.Detach();
            using var host = new HeadlessHost(new HostOptions { Seed = seed });
            s_counter.Value = seed;
            // Holds both threads until each has its host, so that the loops overlap.
            bothReady.SignalAndWait();
            int wrong = 0;
            for (int i = 0; i < 200; i++)
            {
                s_list.Value.Add("x");
                host.Step();
                if (s_counter.Value != seed || !ReferenceEquals(Runtime.Current, host.Runtime)) wrong++;
                s_counter.Value = seed;
            }
            return wrong + (s_list.Value.Count == 200 ? 0 : 1000);
        }
        // The barrier needs both workers running at once; LongRunning asks for threads outside the
        // pool, so neither waits for a free pool thread.
        var a = Task.Factory.StartNew(() => Run(1), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(2), TaskCreationOptions.LongRunning);
        Assert.Equal(new[] { 0, 0 }, await Finished(Task.WhenAll(a, b)));
        // Detaching and making hosts inside the workers must not change the runtime of the flow
        // that started them.
        Assert.Same(m_host.Runtime, Runtime.Current);
    }

    [Fact]
    public async Task ALogCapture_HearsItsOwnFlowAndItsWorkers_NotAnUnrelatedFlow()
    {
        using var log = new CaptureLogSink();
        CaptureLogSink? unrelated = null;
        // With the flow suppressed, the new thread does not inherit this test's execution context,
        // so its sink and its log line belong to a separate flow.
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => { unrelated = new CaptureLogSink(); Log.Info("unrelated line"); });
            t.Start();
            t.Join();
        }
        Log.Info("own line");
        await Finished(Task.Run(() => { Log.Info("worker line"); return true; }));
        Assert.True(log.Contains("own line"));
        Assert.True(log.Contains("worker line"));
        Assert.False(log.Contains("unrelated line"));
        Assert.True(unrelated!.Contains("unrelated line"));
        Assert.False(unrelated.Contains("own line"));
    }
}
