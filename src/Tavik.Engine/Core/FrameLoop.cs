/*
 * Starts behaviours and runs their callbacks phase by phase. StartPass drains the queue filled by
 * QueueStart and enters each behaviour it starts in the lists for the callbacks its type
 * overrides. The update, late update and fixed passes share Run, which skips inactive entries and
 * logs exceptions, so one failing behaviour doesn't stop the others. Destroyed behaviours stay
 * listed until the destroy pass calls Compact, so indexes don't shift under a running loop.
 */
namespace Tavik.Engine;

/// <summary>The start pass and the per-frame callback lists, in start order.</summary>
internal sealed class FrameLoop
{
    private readonly Runtime m_rt;
    private readonly List<Behaviour> m_startQueue = new();
    private readonly List<Behaviour> m_startBatch = new();
    private readonly List<Behaviour> m_update = new();
    private readonly List<Behaviour> m_lateUpdate = new();
    private readonly List<Behaviour> m_fixedUpdate = new();
    private readonly List<Behaviour> m_appCallbacks = new();
    private bool m_needsCompact;

    public FrameLoop(Runtime rt) => m_rt = rt;

    public int UpdateCount => m_update.Count;

    public void QueueStart(Behaviour b) => m_startQueue.Add(b);

    public void StartPass()
    {
        // A Start may create or enable more behaviours; looping until the queue is empty starts
        // those in the same pass.
        while (m_startQueue.Count > 0)
        {
            m_startBatch.Clear();
            m_startBatch.AddRange(m_startQueue);
            m_startQueue.Clear();
            foreach (var b in m_startBatch)
            {
                b.m_startQueued = false;
                if (b.m_started || b.m_destroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // re-queued when it is enabled again
                // Set before Start is called, so a behaviour whose Start throws still counts as
                // started and isn't tried again.
                b.m_started = true;
                var cb = b.m_callbacks;
                if (cb.Update) m_update.Add(b);
                if (cb.LateUpdate) m_lateUpdate.Add(b);
                if (cb.FixedUpdate) m_fixedUpdate.Add(b);
                if (cb.Focus || cb.Pause || cb.Quit) m_appCallbacks.Add(b);
                if (cb.Start)
                {
                    var probe = m_rt.AllocationProbe;
                    long t0 = probe?.Begin() ?? 0;
                    Lifecycle.Guard(b, "Start", b.Start);
                    probe?.End("Start", b.GetType(), t0);
                }
            }
        }
        // Kept, the last batch would hold its behaviours alive after they are destroyed.
        m_startBatch.Clear();
    }

    public void FixedSteps()
    {
        var t = m_rt.Time;
        // Dropping the accumulated time while paused prevents a burst of catch-up steps when the
        // time scale rises again.
        if (t.TimeScale <= 0f) { t.FixedAccumulator = 0f; return; }
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the accumulator just short.
        // With a step of 0.02 and 0.05 accumulated, two steps run and 0.01 carries over.
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-6f && steps < 5)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            steps++;
            t.InFixedStep = true;
            // Advanced before the callbacks, so they see the time at the end of their own step.
            t.FixedTime += t.FixedDeltaTime;
            try
            {
                Run(m_fixedUpdate, static b => b.FixedUpdate());
                m_rt.RunPhase(FramePhase.FixedStep);
                m_rt.RunPhase(FramePhase.AfterFixedStep);
            }
            finally { t.InFixedStep = false; }
            m_rt.Routines.AfterPhysicsStep();
        }
        // Five steps is the limit per call, and a backlog of more than one further step is
        // discarded. With a step of 0.02, 0.2 accumulated leaves 0.1, which becomes 0; 0.11 leaves
        // 0.01, which is kept.
        if (steps == 5 && t.FixedAccumulator > t.FixedDeltaTime) t.FixedAccumulator = 0f;
    }

    public void UpdatePass() => Run(m_update, static b => b.Update(), "Update");
    public void LateUpdatePass() => Run(m_lateUpdate, static b => b.LateUpdate(), "LateUpdate");

    private void Run(List<Behaviour> list, Action<Behaviour> call, string name = "FixedUpdate")
    {
        if (m_rt.AllocationProbe is { } probe) { RunProbed(list, call, name, probe); return; }
        // Fixed up front, so behaviours added during the pass wait for the next one; the second
        // bound keeps the index valid if the list shrinks.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_destroyed) { m_needsCompact = true; continue; }
            if (!b.m_enabledCalled || !b.GameObject.m_activeInHierarchy) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b.GetType().Name + " of " + b.Name); }
        }
    }

    /// <summary>
    /// Repeats Run's walk with a measurement around each call, so a change to the skip rules there
    /// has to be made here too.
    /// </summary>
    private void RunProbed(List<Behaviour> list, Action<Behaviour> call, string name, AllocationProbe probe)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_destroyed) { m_needsCompact = true; continue; }
            if (!b.m_enabledCalled || !b.GameObject.m_activeInHierarchy) continue;
            long t0 = probe.Begin();
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b.GetType().Name + " of " + b.Name); }
            // Placed after the catch, so a call that throws still closes its measurement.
            probe.End(name, b.GetType(), t0);
        }
    }

    public void BroadcastFocus(bool focus) => Broadcast(b => { if (b.m_callbacks.Focus) b.OnApplicationFocus(focus); });
    public void BroadcastPause(bool pause) => Broadcast(b => { if (b.m_callbacks.Pause) b.OnApplicationPause(pause); });
    public void BroadcastQuit() => Broadcast(b => { if (b.m_callbacks.Quit) b.OnApplicationQuit(); });

    private void Broadcast(Action<Behaviour> a)
    {
        // Iterates over a copy, so a handler that leads to changes in the list doesn't break the
        // loop.
        foreach (var b in m_appCallbacks.ToArray())
        {
            if (b.m_destroyed || !b.IsActiveAndEnabled) continue;
            try { a(b); }
            catch (Exception e) { Log.Exception(e, "App notification of " + b.Name); }
        }
    }

    /// <summary>Drops destroyed behaviours from the lists, keeping start order.</summary>
    public void Compact()
    {
        // Frames in which nothing was destroyed return here without scanning the lists.
        if (!m_needsCompact) return;
        m_needsCompact = false;
        m_update.RemoveAll(static b => b.m_destroyed);
        m_lateUpdate.RemoveAll(static b => b.m_destroyed);
        m_fixedUpdate.RemoveAll(static b => b.m_destroyed);
        m_appCallbacks.RemoveAll(static b => b.m_destroyed);
    }

    public void MarkCompact() => m_needsCompact = true;
}
