namespace Tavik.Engine;

/// <summary>Frame time of the running engine.</summary>
public sealed class TimeState
{
    public const float MaxUnscaledDelta = 1f / 3f;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float Time;
    public float UnscaledTime;
    public double RealtimeSinceStartup;
    public int FrameCount;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float FixedAccumulator;
    public bool InFixedStep;
    public float FixedTime;
    internal bool m_firstFrameDone;

    internal void Advance(double realDelta)
    {
        if (!m_firstFrameDone)
        {
            // The first frame sees zero deltas and zero times.
            m_firstFrameDone = true;
            UnscaledDeltaTime = 0f;
            DeltaTime = 0f;
            return;
        }
        FrameCount++;
        RealtimeSinceStartup += System.Math.Max(0, realDelta);
        float ud = (float)System.Math.Clamp(realDelta, 0, MaxUnscaledDelta);
        UnscaledDeltaTime = ud;
        DeltaTime = ud * TimeScale;
        UnscaledTime += ud;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}

public static class Time
{
    private static TimeState T => Runtime.Current.Time;

    /// <summary>Scaled frame time; inside FixedUpdate, the fixed step.</summary>
    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float time => T.InFixedStep ? T.FixedTime : T.Time;
    public static float TimeSinceStart => time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float RealtimeSinceStartup => (float)T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value > 0 ? value : 0.02f; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value < 0 ? 0 : value; }

    // Lower-case aliases keep ported code close to its description.
    public static float deltaTime => DeltaTime;
    public static float unscaledDeltaTime => UnscaledDeltaTime;
    public static float unscaledTime => UnscaledTime;
    public static float realtimeSinceStartup => RealtimeSinceStartup;
    public static int frameCount => FrameCount;
    public static float timeScale { get => TimeScale; set => TimeScale = value; }

    /// <summary>Frame count for log lines, safe before any runtime exists.</summary>
    internal static int FrameCountSafe => Runtime.TryCurrent?.Time.FrameCount ?? -1;
}

/// <summary>Wall clock from an injectable source; game code never reads DateTime.Now. Each runtime has its own
/// (a test that fixes or advances the clock moves only its own run's time).</summary>
public static class Clock
{
    // The one place that reads the system clock; everything else goes through here.
#pragma warning disable RS0030
    private static DateTime SystemUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030

    private static readonly RuntimeStatic<Func<DateTime>> s_utcNowSlot = new(() => SystemUtcNow);
    private static readonly RuntimeStatic<TimeSpan> s_offsetSlot = new();

    private static Func<DateTime> s_utcNow { get => s_utcNowSlot.Value; set => s_utcNowSlot.Value = value; }
    private static TimeSpan s_offset { get => s_offsetSlot.Value; set => s_offsetSlot.Value = value; }
    private static readonly RuntimeStatic<TimeSpan> s_dateOffsetSlot = new();
    private static TimeSpan s_dateOffset { get => s_dateOffsetSlot.Value; set => s_dateOffsetSlot.Value = value; }

    public static DateTime UtcNow => s_utcNow() + s_offset + s_dateOffset;
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Fixes the clock to a moment (tests, headless runs).</summary>
    public static void Set(DateTime utc)
    {
        var fixedUtc = DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc);
        s_offset = TimeSpan.Zero;
        s_dateOffset = TimeSpan.Zero;
        s_utcNow = () => fixedUtc;
    }

    /// <summary>A shift of the game's date on top of the clock's source (the developer's date setting); a
    /// fresh clock (<see cref="Set"/>, <see cref="UseSystemClock"/>) has none.</summary>
    public static TimeSpan DateOffset { get => s_dateOffset; set => s_dateOffset = value; }

    public static void Advance(TimeSpan span) => s_offset += span;

    public static void UseSystemClock() { s_utcNow = SystemUtcNow; s_offset = TimeSpan.Zero; s_dateOffset = TimeSpan.Zero; }
}
