/*
 * Turns play time into values for tweens with a start, an end, a delay and loops. GotoTime waits
 * out the delay, calls Begin once, which may read the start again, and then goes through Pose and
 * PoseLoop to the subclass's Apply; past the last loop it goes through Finish instead.
 * ValueTweener supplies the reading and writing, with arithmetic from an ITweenMath struct, and
 * IntervalTweener only lets time pass before an action. Any change to start, end or speed must be
 * followed by RefreshDuration, because m_duration is derived from them.
 */
namespace Tavik.Engine;

/// <summary>A tween of one value from a start to an end over a duration, with ease, delay and loops.</summary>
public abstract class Tweener : Tween
{
    /// <summary>The duration as given; for a speed-based tween, the speed.</summary>
    internal float m_durationArg;
    internal bool m_speedBased;
    internal bool m_relative;
    /// <summary>Start and end were fixed by From(): a later begin must not read the value again.</summary>
    internal bool m_from;
    /// <summary>
    /// Set when playing may start later than creation, so the start read at creation could be out
    /// of date; Begin clears it, so the value is read again once.
    /// </summary>
    internal bool m_captureOnBegin;

    private protected Tweener(float duration)
    {
        // Negative durations become 0, and so does NaN, since its comparison with 0 is false.
        m_durationArg = duration > 0f ? duration : 0f;
        m_duration = m_durationArg;
    }

    public bool IsRelative => m_relative;
    public bool IsSpeedBased => m_speedBased;

    /// <summary>Reads the current value as the start and resolves the end from it.</summary>
    internal abstract void CaptureStart();
    /// <summary>The end from the given value and the relative flag.</summary>
    internal abstract void ResolveEnd();
    /// <summary>Sets the value at eased progress e of a loop; <paramref name="increments"/> loops of
    /// change are added first (incremental loops).</summary>
    internal abstract void Apply(int increments, float e);
    /// <summary>Swaps ends: the given value becomes the start (set at once), the current value the end.</summary>
    internal abstract void MakeFrom(bool relative);
    /// <summary>Distance of one loop, in the tween's units (speed-based durations).</summary>
    internal virtual float Distance => 0f;

    /// <summary>
    /// Distance depends on the resolved ends, so they must be up to date before this runs.
    /// </summary>
    internal void RefreshDuration()
    {
        if (!m_speedBased) { m_duration = m_durationArg; return; }
        float speed = m_durationArg;
        // Avoids dividing by zero, which would give an infinite or NaN duration.
        if (speed <= 0f)
        {
            Log.Warning("Speed-based tween with speed {0}: it completes at once", speed);
            m_duration = 0f;
            return;
        }
        // A distance of 10 at speed 5 gives 2 seconds.
        m_duration = Distance / speed;
    }

    internal void SetRelative(bool relative)
    {
        // From() has fixed the ends, so the flag counts only if set before it.
        if (m_from) return;
        m_relative = relative;
        ResolveEnd();
        RefreshDuration();
    }

    internal void SetSpeedBased(bool speedBased)
    {
        m_speedBased = speedBased;
        RefreshDuration();
    }

    internal void SetFrom(bool relative)
    {
        // A second call would read the value the first one just set and take it as the end,
        // leaving nothing to animate.
        if (m_from) return;
        MakeFrom(relative || m_relative);
        m_from = true;
        m_captureOnBegin = false;
        RefreshDuration();
    }

    internal override void SetDelayInternal(float delay)
    {
        base.SetDelayInternal(delay);
        // With From() the value has already jumped and holds through the delay, so nothing is read
        // again.
        if (m_delay > 0f && !m_from) m_captureOnBegin = true;
    }

    /// <summary>
    /// Earlier tweens of the sequence may change the value before this one's turn.
    /// </summary>
    internal void MarkInSequence()
    {
        if (!m_from) m_captureOnBegin = true;
    }

    private void Begin(bool callbacks)
    {
        // Set before onStart runs, so a callback that seeks this tween does not begin it twice.
        m_begun = true;
        if (m_captureOnBegin)
        {
            m_captureOnBegin = false;
            CaptureStart();
            // A new start changes the distance, and with it a speed-based duration.
            RefreshDuration();
        }
        if (callbacks) Invoke(m_onStart);
    }

    /// <summary>Loop index reached at play time p (delay excluded).</summary>
    private int LoopAt(double play)
    {
        if (m_duration <= 0f) return 0;
        double k = Math.Floor(play / m_duration);
        // With three loops of 0.5 s, play time 1.5 gives index 3, which is capped to 2, the last
        // loop.
        if (m_loops >= 0 && k > m_loops - 1) k = m_loops - 1;
        // Stays one below int.MaxValue because GotoEnd adds 1 to the index.
        return k > int.MaxValue - 1 ? int.MaxValue - 1 : (int)k;
    }

    private void PoseLoop(int loop, double u)
    {
        // Odd loops run backwards. Time is reversed before easing, so the way back retraces the
        // way out.
        bool back = m_loopType == LoopType.Yoyo && (loop & 1) == 1;
        float t = (float)(back ? 1.0 - u : u);
        float e = Easing.Evaluate(m_ease, t);
        Apply(m_loopType == LoopType.Incremental ? loop : 0, e);
    }

    private void Pose(double play)
    {
        // A zero duration cannot be divided by, so the end of the last loop is shown, or of loop 0
        // when endless.
        if (m_duration <= 0f) { PoseLoop(m_loops >= 1 ? m_loops - 1 : 0, 1.0); return; }
        int k = LoopAt(play);
        // With duration 0.5 and play time 1.2, k is 2 and u is 0.4.
        double u = (play - (double)k * m_duration) / m_duration;
        if (u > 1.0) u = 1.0;
        PoseLoop(k, u);
    }

    private void Finish(int lastLoop, bool callbacks)
    {
        // Under Yoyo an even number of loops ends at the start value, because the last loop runs
        // backwards.
        PoseLoop(lastLoop, 1.0);
        m_complete = true;
        if (callbacks && !Invoke(m_onUpdate)) return;
        MarkComplete(callbacks);
    }

    internal override void GotoTime(double t, bool callbacks)
    {
        m_time = t;
        if (!m_begun)
        {
            if (t < m_delay - TimeEpsilon) return;
            Begin(callbacks);
            // The onStart callback may have killed the tween.
            if (m_killed) return;
        }
        double play = t - m_delay;
        // Negative when the tolerance let it begin slightly early, or after seeking back into the
        // delay.
        if (play < 0) play = 0;
        if (m_loops >= 0 && play >= (double)m_duration * m_loops - TimeEpsilon)
        {
            // Time past the end does not finish the tween again, so completion callbacks do not
            // repeat.
            if (!m_complete) Finish(m_loops - 1, callbacks);
            return;
        }
        m_complete = false;
        Pose(play);
        if (callbacks) Invoke(m_onUpdate);
    }

    /// <summary>
    /// Poses without callbacks, without beginning the tween and without marking it complete, so a
    /// later GotoTime can still finish it.
    /// </summary>
    internal override void PoseAt(double t)
    {
        m_time = t;
        if (!m_begun) return;
        double play = t - m_delay;
        if (play < 0) play = 0;
        m_complete = false;
        if (m_loops >= 0 && play >= (double)m_duration * m_loops - TimeEpsilon) PoseLoop(m_loops - 1, 1.0);
        else Pose(play);
    }

    internal override void GotoEnd()
    {
        if (!m_begun)
        {
            Begin(true);
            if (m_killed) return;
        }
        // An endless tween ends at the close of its current loop. This follows Begin, which may
        // change the duration.
        int last = m_loops >= 0 ? m_loops - 1 : LoopAt(System.Math.Max(0, m_time - m_delay));
        m_time = m_delay + (double)m_duration * (last + 1);
        Finish(last, true);
    }

    /// <summary>
    /// A tween that has not begun leaves its object untouched; m_begun is kept, so the captured
    /// start is too.
    /// </summary>
    internal override void Rewind()
    {
        if (m_begun) PoseLoop(0, 0.0);
        m_time = 0;
        m_complete = false;
    }
}

/// <summary>Arithmetic a value tween needs, resolved at compile time so updates neither box nor allocate.</summary>
internal interface ITweenMath<T>
{
    /// <summary>
    /// Progress can leave 0 to 1 with overshooting eases, so implementations must not clamp it.
    /// </summary>
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Times(T a, int k);
    static abstract float Distance(T a, T b);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Times(float a, int k) => a * k;
    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Times(Vector2 a, int k) => a * k;
    public static float Distance(Vector2 a, Vector2 b) => (b - a).magnitude;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Times(Vector3 a, int k) => a * k;
    public static float Distance(Vector3 a, Vector3 b) => (b - a).magnitude;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Sub(Color a, Color b) => a - b;
    public static Color Times(Color a, int k) => a * k;
    public static float Distance(Color a, Color b)
    {
        // Fading only alpha from 1 to 0 is a distance of 1.
        var d = b - a;
        return MathF.Sqrt(d.r * d.r + d.g * d.g + d.b * d.b + d.a * d.a);
    }
}

/// <summary>
/// Lerp works in double, so b - a cannot overflow; halfway from 0 to 5 is 2.5, which rounds to 2.
/// </summary>
internal struct IntMath : ITweenMath<int>
{
    // Half to even, as every rounding in the game.
    public static int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.ToEven);
    public static int Add(int a, int b) => a + b;
    public static int Sub(int a, int b) => a - b;
    public static int Times(int a, int k) => a * k;
    public static float Distance(int a, int b) => MathF.Abs((float)b - a);
}

/// <summary>A value read by a getter (or given) and written by a setter.</summary>
internal sealed class ValueTweener<T, M> : Tweener where T : struct where M : struct, ITweenMath<T>
{
    private readonly Func<T>? m_getter;
    private readonly Action<T> m_setter;
    /// <summary>
    /// Kept as given, so the end can be resolved again whenever the start or the relative flag
    /// changes.
    /// </summary>
    private readonly T m_to;
    private T m_start, m_end;

    public ValueTweener(Func<T> getter, Action<T> setter, T to, float duration) : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_to = to;
        // Must come last, as it uses the getter and m_to.
        CaptureStart();
    }

    /// <summary>A virtual value: no getter, the start is given.</summary>
    public ValueTweener(T from, Action<T> setter, T to, float duration) : base(duration)
    {
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_to = to;
        m_start = from;
        ResolveEnd();
    }

    internal override void CaptureStart()
    {
        if (m_from) return;
        if (m_getter != null) m_start = m_getter();
        ResolveEnd();
    }

    internal override void ResolveEnd()
    {
        if (m_from) return;
        // From 100 with a given value of 200, the end is 300 if relative, otherwise 200.
        m_end = m_relative ? M.Add(m_start, m_to) : m_to;
    }

    internal override float Distance => M.Distance(m_start, m_end);

    internal override void Apply(int increments, float e)
    {
        T a = m_start, b = m_end;
        if (increments != 0)
        {
            // From 0 to 10 with two increments, the step is 20 and the loop runs from 20 to 30.
            var step = M.Times(M.Sub(b, a), increments);
            a = M.Add(a, step);
            b = M.Add(b, step);
        }
        // The exact ends bypass Lerp, so rounding cannot leave the value slightly off.
        m_setter(e == 0f ? a : e == 1f ? b : M.Lerp(a, b, e));
    }

    internal override void MakeFrom(bool relative)
    {
        // The current value must be read before the setter overwrites it. At 5 with a given 2, it
        // plays 2 to 5, or 7 to 5 if relative.
        var current = m_getter != null ? m_getter() : m_start;
        m_end = current;
        m_start = relative ? M.Add(current, m_to) : m_to;
        m_setter(m_start);
    }
}

/// <summary>Nothing to animate: a delayed call, or a pause of its own.</summary>
internal sealed class IntervalTweener : Tweener
{
    private readonly Action? m_action;

    public IntervalTweener(float duration, Action? action) : base(duration)
    {
        m_action = action;
        m_ease = Ease.Linear;
    }

    internal override void CaptureStart() { }
    internal override void ResolveEnd() { }
    internal override void Apply(int increments, float e) { }
    internal override void MakeFrom(bool relative) { }
    /// <summary>
    /// Kept apart from m_onComplete, so setting OnComplete does not replace the action.
    /// </summary>
    internal override bool BeforeComplete() => Invoke(m_action);
}
