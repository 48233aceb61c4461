using System.Collections;
using System.Runtime.CompilerServices;

namespace Tavik.Engine;

/// <summary>A running animation of values over time: a <see cref="Tweener"/> (one value) or a
/// <see cref="Sequence"/> (a timeline of tweens and callbacks).
/// <para>Timing: a tween without delay reads its start value when it is created; a delayed tween and a
/// sequence member read it when they begin. A tween first advances in the next frame's tween phase and
/// completes in the first tween phase where its elapsed time reaches its duration: the exact end value is
/// set, <c>OnComplete</c> runs and the tween is killed (unless auto-kill is off). Tweens advance in creation
/// order, on scaled time unless set to unscaled. A callback that throws is logged and kills its own tween
/// only; a tween whose target object is destroyed is killed silently at its next update.</para>
/// Yield a tween from a routine, or await it, to wait until it completes or is killed.</summary>
public abstract class Tween : IAsyncOperation
{
    /// <summary>The ease of every tween that sets none. Change it here and only here.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Float time accumulates rounding error: an end due within this much counts as reached.</summary>
    internal const double TimeEpsilon = RoutineScheduler.TimeEpsilon;

    internal readonly TweenManager m_manager;
    internal int m_createdFrame;
    internal object? m_target;
    internal Sequence? m_sequence;
    internal float m_delay;
    internal float m_duration;
    /// <summary>−1: endless.</summary>
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease = DefaultEase;
    internal bool m_unscaled;
    internal bool m_autoKill = true;
    internal bool m_paused;
    internal bool m_killed;
    internal bool m_complete;
    internal bool m_begun;
    /// <summary>Time since the first advance, delay included.</summary>
    internal double m_time;
    internal Action? m_onStart, m_onUpdate, m_onComplete, m_onKill;
    private TaskCompletionSource? m_done;

    private protected Tween()
    {
        m_manager = TweenManager.For(Runtime.Current);
        m_manager.Add(this);
    }

    // ---- state ----

    public object? Target => m_target;
    public float Delay => m_delay;
    /// <summary>One loop, in seconds (for a speed-based tween, distance ÷ speed, known at creation).</summary>
    public float Duration => m_duration;
    /// <summary>Loops: −1 for endless.</summary>
    public int Loops => m_loops;
    public LoopType LoopType => m_loopType;
    public Ease Ease => m_ease;
    /// <summary>Seconds played, all loops, delay excluded.</summary>
    public float Elapsed
    {
        get
        {
            double p = m_time - m_delay;
            if (p < 0) p = 0;
            if (m_loops >= 0)
            {
                double full = (double)m_duration * m_loops;
                if (p > full) p = full;
            }
            return (float)p;
        }
    }
    /// <summary>Not killed yet (a completed tween with auto-kill off stays active until killed).</summary>
    public bool IsActive => !m_killed;
    public bool IsComplete => m_complete;
    /// <summary>Active, not paused and not complete (a delay counts as playing).</summary>
    public bool IsPlaying => !m_killed && !m_complete && !m_paused && (m_sequence == null || m_sequence.IsPlaying);
    /// <summary>Complete or killed: what routines and awaits wait for.</summary>
    public bool IsDone => m_killed || m_complete;
    public bool IsUnscaled => m_unscaled;

    internal Tween Root
    {
        get
        {
            Tween t = this;
            while (t.m_sequence != null) t = t.m_sequence;
            return t;
        }
    }

    internal bool TargetGone => m_target is EngineObject eo && !EngineObject.IsAlive(eo);

    /// <summary>Everything a parent sequence reserves for this tween: delay plus all loops.</summary>
    internal double Span => m_delay + (double)m_duration * (m_loops < 0 ? 1 : m_loops);

    // ---- control ----

    public void Pause() { if (!m_killed) m_paused = true; }
    public void Play() { if (!m_killed) m_paused = false; }
    public void TogglePause() { if (!m_killed) m_paused = !m_paused; }

    /// <summary>Jumps to the end, fires <c>OnComplete</c>, and is killed unless auto-kill is off.</summary>
    public void Complete()
    {
        if (m_killed || m_complete) return;
        GotoEnd();
        if (!m_killed && m_autoKill && m_sequence == null) KillInternal(true);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end and
    /// fires <c>OnComplete</c>. Killing a sequence kills its members.</summary>
    public void Kill(bool complete = false)
    {
        if (m_killed) return;
        if (complete && !m_complete)
        {
            GotoEnd();
            if (m_killed) return;
        }
        KillInternal(true);
    }

    /// <summary>Plays again from the start (values captured before are kept).</summary>
    public void Restart()
    {
        if (m_killed) return;
        Rewind();
        m_paused = false;
    }

    /// <summary>Plays again from the start as a tween made now would: its first advance is in the next frame's
    /// tween phase (a <see cref="Restart"/> before this frame's tween phase advances in it). Turn auto-kill off
    /// to keep a tween for replays.</summary>
    public void Replay()
    {
        if (m_killed) return;
        Restart();
        m_createdFrame = m_manager.FramesStarted;
    }

    // ---- waiting ----

    /// <summary>A task that completes (on the main thread's frame) when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        if (IsDone) return Task.CompletedTask;
        m_done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return m_done.Task;
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> (yielding the tween works too).</summary>
    public IEnumerator WaitForCompletion()
    {
        while (!IsDone) yield return this;
    }

    // ---- timeline, implemented by tweeners and sequences ----

    /// <summary>Moves to time t (delay included), firing callbacks when asked.</summary>
    internal abstract void GotoTime(double t, bool callbacks);
    /// <summary>Poses the value at time t without any callback (backward play of a yoyo sequence).</summary>
    internal abstract void PoseAt(double t);
    /// <summary>Jumps to the end of the last loop (endless: of the current one) and completes.</summary>
    internal abstract void GotoEnd();
    /// <summary>Back to the start pose, time 0, not complete.</summary>
    internal abstract void Rewind();
    internal virtual void OnKilled(bool callbacks) { }
    internal virtual void SetDelayInternal(float delay) => m_delay = delay > 0f ? delay : 0f;

    internal void MarkComplete(bool callbacks)
    {
        m_complete = true;
        if (callbacks)
        {
            if (!BeforeComplete()) return;
            if (!Invoke(m_onComplete)) return;
        }
        m_done?.TrySetResult();
    }

    /// <summary>Work a tween does right before its OnComplete (a delayed call runs its action).</summary>
    internal virtual bool BeforeComplete() => true;

    internal void KillInternal(bool callbacks)
    {
        if (m_killed) return;
        m_killed = true;
        m_manager.MarkDirty();
        OnKilled(callbacks);
        if (callbacks && m_onKill != null)
        {
            try { m_onKill(); }
            catch (Exception e) { Log.Exception(e, "Tween callback"); }
        }
        m_done?.TrySetResult();
    }

    /// <summary>Runs a callback; one that throws is logged and kills this tween. False when the tween is
    /// no longer alive afterwards.</summary>
    internal bool Invoke(Action? a)
    {
        if (a == null) return !m_killed;
        try { a(); }
        catch (Exception e)
        {
            Log.Exception(e, "Tween callback");
            KillInternal(false);
            return false;
        }
        return !m_killed;
    }

    // ---- creation ----

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new ValueTweener<float, FloatMath>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new ValueTweener<Vector2, Vector2Math>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new ValueTweener<Vector3, Vector3Math>(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ValueTweener<Color, ColorMath>(getter, setter, endValue, duration);

    /// <summary>Integer values round half to even.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new ValueTweener<int, IntMath>(getter, setter, endValue, duration);

    /// <summary>A value that lives only in the callback.</summary>
    public static Tweener Virtual(float from, float to, float duration, Action<float> onValue) =>
        new ValueTweener<float, FloatMath>(from, onValue, to, duration);

    /// <summary>Runs the action once the time has passed (scaled time unless <paramref name="unscaled"/>).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var t = new IntervalTweener(delay, callback);
        t.m_unscaled = unscaled;
        return t;
    }

    public static Sequence Sequence() => new();

    public static float EasedValue(float from, float to, float t, Ease ease) => Easing.EasedValue(from, to, t, ease);
    public static Vector3 EasedValue(Vector3 from, Vector3 to, float t, Ease ease) => Easing.EasedValue(from, to, t, ease);

    // ---- by target ----

    /// <summary>Kills every tween on the target and every sequence holding one. Returns how many roots were killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var m = TweenManager.TryFor(Runtime.TryCurrent);
        if (m == null || target == null) return 0;
        int killed = 0;
        var list = m.m_tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.m_killed || !ReferenceEquals(t.m_target, target)) continue;
            var root = t.Root;
            if (root.m_killed) continue;
            root.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while any live tween is on the target: in its delay, playing or paused, in a sequence or not.</summary>
    public static bool IsTweening(object target)
    {
        var m = TweenManager.TryFor(Runtime.TryCurrent);
        if (m == null || target == null) return false;
        var list = m.m_tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.m_killed || !ReferenceEquals(t.m_target, target)) continue;
            var root = t.Root;
            if (!root.m_killed && !root.m_complete) return true;
        }
        return false;
    }

    /// <summary>Kills every tween (scene switches, tear-down).</summary>
    public static int KillAll(bool complete = false)
    {
        var m = TweenManager.TryFor(Runtime.TryCurrent);
        if (m == null) return 0;
        int killed = 0;
        var list = m.m_tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.m_killed || t.m_sequence != null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}

/// <summary>Advances every tween of one runtime in its tween phase, in creation order.</summary>
internal sealed class TweenManager
{
    private static TweenManager? s_last;
    private readonly Runtime m_rt;
    internal readonly List<Tween> m_tweens = new(64);
    private bool m_dirty;

    private TweenManager(Runtime rt) => m_rt = rt;

    public static TweenManager For(Runtime rt)
    {
        var last = s_last;
        if (last != null && ReferenceEquals(last.m_rt, rt)) return last;
        var m = rt.GetService(static rt =>
        {
            var made = new TweenManager(rt);
            rt.AddPhaseHandler(FramePhase.Tweens, made.Update);
            return made;
        });
        s_last = m;
        return m;
    }

    public static TweenManager? TryFor(Runtime? rt) => rt == null ? null : rt.TryGetService<TweenManager>();

    internal void Add(Tween t)
    {
        t.m_createdFrame = m_rt.FramesStarted;
        m_tweens.Add(t);
    }

    internal void MarkDirty() => m_dirty = true;

    internal int FramesStarted => m_rt.FramesStarted;

    private void Update()
    {
        var time = m_rt.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        int frame = m_rt.FramesStarted;
        // Tweens made during this phase wait for the next frame: the count is taken once.
        int count = m_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (t.m_killed || t.m_sequence != null || t.m_paused || t.m_complete || t.m_createdFrame >= frame) continue;
            if (t.TargetGone) { t.KillInternal(false); continue; }
            try
            {
                t.GotoTime(t.m_time + (t.m_unscaled ? unscaled : scaled), true);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tween update");
                t.KillInternal(false);
                continue;
            }
            if (t.m_complete && t.m_autoKill && !t.m_killed) t.KillInternal(true);
        }
        if (m_dirty) Compact();
    }

    private void Compact()
    {
        m_dirty = false;
        int w = 0;
        for (int r = 0; r < m_tweens.Count; r++)
        {
            var t = m_tweens[r];
            if (t.m_killed) continue;
            m_tweens[w++] = t;
        }
        if (w < m_tweens.Count) m_tweens.RemoveRange(w, m_tweens.Count - w);
    }
}
