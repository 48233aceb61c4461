using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Measures the time the app spent away: the moment of every pause (and of every restore) is stored
/// under "lastOnlineTimeStamp", and on resume and once at every launch the seconds since that moment are held
/// until the app hands them to the game systems. All times come from the game's clock.</summary>
[AppSystem(900)]
public sealed class LastOnlineTimeStampSystem : Behaviour
{
    public const string kOnlineTimeStamp = "lastOnlineTimeStamp";

    public enum State
    {
        None = 0,
        Pause = 1,
        Resume = 2,
    }

    public State m_state { get; private set; } = State.None;

    /// <summary>Seconds away not yet handed over.</summary>
    public float m_offlineTime;

    public float GetOfflineTime() => m_offlineTime;

    public void ClearOfflineTime() => m_offlineTime = 0f;

    // The seconds since the last run's stamp are handed over once start-up completes.
    protected override void Start() => RestoreTime();

    // Every real pause stores the moment, the first one of a run too: otherwise the resume after it would count
    // the whole run since the launch as time away. A repeated pause keeps the first moment.
    protected override void OnApplicationPause(bool pause)
    {
        if (pause && m_state != State.Pause) OnPause();
        else if (!pause && m_state == State.Pause) OnResume();
        else m_state = pause ? State.Pause : State.Resume;
    }

    // The next launch counts from the moment the game closed, not from its last pause or start. Closed while
    // paused, the pause's moment stands: the time since then has not been handed over.
    protected override void OnApplicationQuit() => SaveLeavingTimestamp();

    /// <summary>The game is leaving (a quit, or a restart in place, whose new copy counts from here rather than
    /// from this copy's start): now is stored, unless paused, when the pause's moment stands.</summary>
    public void SaveLeavingTimestamp()
    {
        if (m_state != State.Pause) SaveTimestamp();
    }

    public void OnPause()
    {
        m_state = State.Pause;
        SaveTimestamp();
    }

    public void OnResume()
    {
        m_state = State.Resume;
        RestoreTime();
    }

    /// <summary>Stores now, as the decimal text of the serialized local date-time.</summary>
    public static void SaveTimestamp() => SaveTimestamp(Clock.Now);

    private static void SaveTimestamp(DateTime now) =>
        Settings.SetString(kOnlineTimeStamp, now.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored moment; now when there is none, it cannot be read, or it lies in the future.</summary>
    public static DateTime GetLastOnlineTimeStamp() => GetLastOnlineTimeStamp(Clock.Now);

    private static DateTime GetLastOnlineTimeStamp(DateTime now)
    {
        string text = Settings.GetString(kOnlineTimeStamp, "");
        if (string.IsNullOrEmpty(text) || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary))
            return now;
        DateTime stamp;
        try { stamp = DateTime.FromBinary(binary); }
        catch (ArgumentException)
        {
            Log.Warning("LastOnlineTimeStampSystem: the stored time stamp is out of range; no time away is counted");
            return now;
        }
        // A stamp written as UTC compares with local time only once it is local too.
        if (stamp.Kind == DateTimeKind.Utc) stamp = stamp.ToLocalTime();
        return stamp.Ticks < now.Ticks ? stamp : now;
    }

    /// <summary>Adds the seconds since the stored moment to the held time and stores a new moment.</summary>
    public void RestoreTime()
    {
        // One reading of the clock: a first start, with no stamp, hands over nothing at all.
        var now = Clock.Now;
        var last = GetLastOnlineTimeStamp(now);
        SaveTimestamp(now);
        double seconds = (now.Ticks - last.Ticks) / (double)TimeSpan.TicksPerSecond;
        if (seconds > 0) m_offlineTime += (float)seconds;
    }
}
