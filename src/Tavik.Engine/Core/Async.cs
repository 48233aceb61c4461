using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tavik.Engine;

/// <summary>The game thread's synchronization context: continuations posted here (from any thread)
/// run in the async phase of the frame, in post order.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Runtime m_rt;
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> m_queue = new();
    private readonly List<FrameWaiter> m_waiters = new();
    private readonly List<FrameWaiter> m_ready = new();

    internal MainThreadContext(Runtime rt) => m_rt = rt;

    public override void Post(SendOrPostCallback d, object? state) => m_queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    internal int PendingCount => m_queue.Count + m_waiters.Count;

    internal sealed class FrameWaiter
    {
        public int Frame;
        public double UntilTime;
        public bool RealTime;
        public Func<bool>? Condition;
        public TaskCompletionSource Tcs = null!;
        public CancellationToken Token;
        public CancellationTokenRegistration Registration;
    }

    internal Task AddWaiter(int frames, double seconds, bool realTime, Func<bool>? condition, CancellationToken token)
    {
        var tcs = new TaskCompletionSource();
        if (token.IsCancellationRequested) { tcs.SetCanceled(token); return tcs.Task; }
        var t = m_rt.Time;
        var w = new FrameWaiter
        {
            Frame = m_rt.FramesStarted + System.Math.Max(1, frames),
            UntilTime = (realTime ? t.UnscaledTime : t.Time) + seconds,
            RealTime = realTime,
            Condition = condition,
            Tcs = tcs,
            Token = token,
        };
        if (token.CanBeCanceled)
            w.Registration = token.Register(() => Post(_ => { m_waiters.Remove(w); tcs.TrySetCanceled(token); }, null));
        m_waiters.Add(w);
        return tcs.Task;
    }

    internal void RunPhase()
    {
        var t = m_rt.Time;
        if (m_waiters.Count > 0)
        {
            m_ready.Clear();
            foreach (var w in m_waiters)
            {
                if (m_rt.FramesStarted < w.Frame) continue;
                if (w.Condition != null)
                {
                    bool ok;
                    try { ok = w.Condition(); }
                    catch (Exception e) { Log.Exception(e, "Frame wait condition"); ok = true; }
                    if (!ok) continue;
                }
                else if ((w.RealTime ? t.UnscaledTime : t.Time) < w.UntilTime - RoutineScheduler.TimeEpsilon) continue;
                m_ready.Add(w);
            }
            foreach (var w in m_ready)
            {
                m_waiters.Remove(w);
                w.Registration.Dispose();
                w.Tcs.TrySetResult();
            }
        }
        // Continuations posted while draining run in this same phase, so an await chain of already-complete
        // tasks does not cost frames. Bounded so a task that re-posts itself cannot hang the frame.
        int budget = 100000;
        while (budget-- > 0 && m_queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e, "Async continuation"); }
        }
    }
}

/// <summary>Awaitable frame waits for async game code. Never use Task.Delay: wall-clock timers break the
/// fixed clock of the headless host.</summary>
public static class Frame
{
    /// <summary>Completes in the next frame's async phase.</summary>
    public static Task Next(CancellationToken token = default) =>
        Runtime.Current.SyncContext.AddWaiter(1, 0, false, null, token);

    /// <summary>Completes in the first async phase where that much scaled (or unscaled) time has passed;
    /// at least one frame.</summary>
    public static Task Delay(float seconds, bool realTime = false, CancellationToken token = default) =>
        Runtime.Current.SyncContext.AddWaiter(1, seconds, realTime, null, token);

    public static Task WaitUntilAsync(Func<bool> condition, CancellationToken token = default)
    {
        bool done;
        try { done = condition(); } catch { done = true; }
        if (done) return Task.CompletedTask;
        return Runtime.Current.SyncContext.AddWaiter(1, 0, false, condition, token);
    }
}

public static class TaskExtensions
{
    /// <summary>Fire and forget: failures go to the exception log and never stop the frame; cancellation
    /// is quiet.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        if (task.IsCompleted) { Observe(task, context); return; }
        task.ContinueWith(t => Observe(t, context), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task t, string? context)
    {
        if (t.IsFaulted && t.Exception != null)
        {
            var inner = t.Exception.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (inner is OperationCanceledException) return;
            Log.Exception(inner, context ?? "Forgotten task");
        }
    }
}
