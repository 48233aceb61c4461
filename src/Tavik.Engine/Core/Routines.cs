using System.Collections;

namespace Tavik.Engine;

/// <summary>Base of the things a routine may yield besides null, an IEnumerator or a Routine.</summary>
public abstract class YieldInstruction { }

public sealed class WaitSeconds : YieldInstruction
{
    public float Seconds { get; private set; }
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>Sets the wait of its next yield, so a routine that waits over and over keeps one (a wait is
    /// read as it is yielded).</summary>
    public WaitSeconds Set(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

public sealed class WaitRealSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
}

public sealed class WaitFrames : YieldInstruction
{
    public readonly int Frames;
    public WaitFrames(int frames) => Frames = frames;
}

public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
}

public sealed class WaitPhysicsStep : YieldInstruction
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Anything a routine can wait on until it reports done (scene loads, resource loads, bundles).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A running routine. Resumed once per frame in start order; stops with its owner.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new() { IsDone = true };

    internal readonly Stack<IEnumerator> m_stack = new();
    internal Behaviour? m_owner;
    internal string? m_name;
    internal readonly int m_order;
    private static int s_nextOrder;

    internal enum WaitKind { None, Frame, Frames, Seconds, RealSeconds, Until, While, EndOfFrame, PhysicsStep, Routine, Operation }
    internal WaitKind m_wait;
    internal int m_waitFrame;
    internal int m_waitCount;
    internal double m_waitUntilTime;
    internal Func<bool>? m_condition;
    internal Routine? m_waitRoutine;
    internal IAsyncOperation? m_operation;
    internal int m_physicsStepSeen;

    internal Routine() => m_order = System.Threading.Interlocked.Increment(ref s_nextOrder);

    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;
    public string? Name => m_name;
}

internal sealed class RoutineScheduler
{
    private readonly Runtime m_rt;
    private readonly List<Routine> m_routines = new();
    private readonly List<Routine> m_snapshot = new();
    private int m_physicsSteps;

    public RoutineScheduler(Runtime rt) => m_rt = rt;

    public int Count => m_routines.Count;

    public Routine Start(Behaviour? owner, IEnumerator routine, string? name)
    {
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error("Routine {0} couldn't be started because the game object '{1}' is inactive", name ?? "", owner.Name);
            return Routine.Finished;
        }
        var r = new Routine { m_owner = owner, m_name = name };
        r.m_stack.Push(routine);
        m_routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var r in m_routines.ToArray())
            if (!r.IsDone && ReferenceEquals(r.m_owner, owner) && r.m_name == name) Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in m_routines.ToArray())
            if (!r.IsDone && ReferenceEquals(r.m_owner, owner)) Finish(r);
    }

    /// <summary>Stops the routines of every behaviour on the object and below (deactivation, destroy).</summary>
    public void StopOwnedBy(GameObject go)
    {
        if (m_routines.Count == 0) return;
        // Most objects switched off run no routine: copy only when one of them does.
        bool any = false;
        foreach (var r in m_routines)
            if (!r.IsDone && r.m_owner is not null && r.m_owner.GameObject.Transform.IsChildOf(go.Transform)) { any = true; break; }
        if (!any) return;
        foreach (var r in m_routines.ToArray())
        {
            if (r.IsDone || r.m_owner is null) continue;
            if (r.m_owner.GameObject.Transform.IsChildOf(go.Transform)) Finish(r);
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        // Dispose innermost first so finally blocks run.
        while (r.m_stack.Count > 0)
        {
            var e = r.m_stack.Pop();
            if (e is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Log.Exception(ex, "Routine dispose"); }
            }
        }
        m_routines.Remove(r);
    }

    /// <summary>The routine phase: resumes every routine whose wait is over, in start order. Routines started
    /// during this phase resume no earlier than the next frame.</summary>
    public void RunPhase()
    {
        if (m_routines.Count == 0) return;
        m_snapshot.Clear();
        m_snapshot.AddRange(m_routines);
        int frame = m_rt.FramesStarted;
        foreach (var r in m_snapshot)
        {
            if (r.IsDone) continue;
            if (m_rt.AllocationProbe is { } probe)
            {
                object key = r.m_stack.Count > 0 ? r.m_stack.Peek().GetType() : typeof(Routine);
                long t0 = probe.Begin();
                if (IsReady(r, frame)) Advance(r);
                probe.End("routine", key, t0);
            }
            else if (IsReady(r, frame)) Advance(r);
        }
    }

    public void RunEndOfFrame()
    {
        if (m_routines.Count == 0) return;
        m_snapshot.Clear();
        foreach (var r in m_routines) if (r.m_wait == Routine.WaitKind.EndOfFrame) m_snapshot.Add(r);
        foreach (var r in m_snapshot)
            if (!r.IsDone && r.m_wait == Routine.WaitKind.EndOfFrame) Advance(r);
    }

    public void AfterPhysicsStep()
    {
        m_physicsSteps++;
        if (m_routines.Count == 0) return;
        m_snapshot.Clear();
        foreach (var r in m_routines) if (r.m_wait == Routine.WaitKind.PhysicsStep && r.m_physicsStepSeen < m_physicsSteps) m_snapshot.Add(r);
        foreach (var r in m_snapshot)
            if (!r.IsDone && r.m_wait == Routine.WaitKind.PhysicsStep) Advance(r);
    }

    /// <summary>Float time accumulates rounding error; a wait due within this much counts as due.</summary>
    internal const double TimeEpsilon = 1e-5;

    private bool IsReady(Routine r, int frame)
    {
        var t = m_rt.Time;
        switch (r.m_wait)
        {
            case Routine.WaitKind.None: return true;
            case Routine.WaitKind.Frame: return frame > r.m_waitFrame;
            case Routine.WaitKind.Frames: return frame >= r.m_waitFrame + r.m_waitCount;
            case Routine.WaitKind.Seconds: return frame > r.m_waitFrame && t.TimeScale > 0f && t.Time >= r.m_waitUntilTime - TimeEpsilon;
            case Routine.WaitKind.RealSeconds: return frame > r.m_waitFrame && t.UnscaledTime >= r.m_waitUntilTime - TimeEpsilon;
            case Routine.WaitKind.Until: return Eval(r, true);
            case Routine.WaitKind.While: return !Eval(r, true);
            case Routine.WaitKind.Routine: return r.m_waitRoutine!.IsDone;
            case Routine.WaitKind.Operation: return r.m_operation!.IsDone;
            default: return false; // end-of-frame and physics waits resume in their own phases
        }
    }

    private bool Eval(Routine r, bool fallback)
    {
        try { return r.m_condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, "Routine wait condition of " + (r.m_owner?.Name ?? "?"));
            return fallback;
        }
    }

    /// <summary>Runs the routine until it yields something that waits, or ends. Nested enumerators run on
    /// an explicit stack, so deep re-entrant routines cost no recursion.</summary>
    private void Advance(Routine r)
    {
        r.m_wait = Routine.WaitKind.None;
        while (!r.IsDone)
        {
            var top = r.m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "Routine of " + (r.m_owner is not null ? r.m_owner.Name : "?"));
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.m_stack.Pop();
                if (top is IDisposable d) { try { d.Dispose(); } catch (Exception ex) { Log.Exception(ex, "Routine dispose"); } }
                if (r.m_stack.Count == 0) { r.IsDone = true; m_routines.Remove(r); return; }
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait from what it yielded; false when it can go on at once.</summary>
    private bool SetWait(Routine r, object? y)
    {
        var t = m_rt.Time;
        int frame = m_rt.FramesStarted;
        switch (y)
        {
            case null:
                r.m_wait = Routine.WaitKind.Frame; r.m_waitFrame = frame; return true;
            case IEnumerator e:
                r.m_stack.Push(e); return false;
            case Routine other:
                if (other.IsDone) return false;
                r.m_wait = Routine.WaitKind.Routine; r.m_waitRoutine = other; return true;
            case WaitSeconds ws:
                r.m_wait = Routine.WaitKind.Seconds; r.m_waitFrame = frame; r.m_waitUntilTime = t.Time + ws.Seconds; return true;
            case WaitRealSeconds wr:
                r.m_wait = Routine.WaitKind.RealSeconds; r.m_waitFrame = frame; r.m_waitUntilTime = t.UnscaledTime + wr.Seconds; return true;
            case WaitFrames wf:
                if (wf.Frames <= 0) return false;
                r.m_wait = Routine.WaitKind.Frames; r.m_waitFrame = frame; r.m_waitCount = wf.Frames; return true;
            case WaitUntil wu:
                r.m_condition = wu.Condition;
                if (Eval(r, true)) return false;
                r.m_wait = Routine.WaitKind.Until; return true;
            case WaitWhile ww:
                r.m_condition = ww.Condition;
                if (!Eval(r, false)) return false;
                r.m_wait = Routine.WaitKind.While; return true;
            case WaitEndOfFrame:
                r.m_wait = Routine.WaitKind.EndOfFrame; return true;
            case WaitPhysicsStep:
                r.m_wait = Routine.WaitKind.PhysicsStep; r.m_physicsStepSeen = m_physicsSteps; return true;
            case IAsyncOperation op:
                if (op.IsDone) { r.m_wait = Routine.WaitKind.Frame; r.m_waitFrame = frame; return true; }
                r.m_wait = Routine.WaitKind.Operation; r.m_operation = op; return true;
            default:
                // Unknown yields wait one frame, as plain values do.
                r.m_wait = Routine.WaitKind.Frame; r.m_waitFrame = frame; return true;
        }
    }
}
