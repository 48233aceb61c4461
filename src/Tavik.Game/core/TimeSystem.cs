using Tavik.Engine;

namespace Tavik;

/// <summary>Measures how long the app took from start-up to leaving the entry scene, on the engine's real
/// time (so headless runs measure their stepped frames, not the machine).</summary>
[AppSystem(150)]
public sealed class TimeSystem : GameSystem<TimeSystem>
{
    private float m_startupStopwatchStart;
    private float m_startupStopwatchElapsed = -1f;

    protected override void Awake()
    {
        base.Awake();
        m_startupStopwatchStart = Time.RealtimeSinceStartup;
    }

    /// <summary>Seconds since this system was created; frozen once the entry scene completed.</summary>
    public float StartupStopwatchSeconds =>
        m_startupStopwatchElapsed >= 0f ? m_startupStopwatchElapsed : Time.RealtimeSinceStartup - m_startupStopwatchStart;

    public float GetTimeSinceStartup() => Time.RealtimeSinceStartup;

    public void OnEntrySceneCompleted()
    {
        m_startupStopwatchElapsed = Time.RealtimeSinceStartup - m_startupStopwatchStart;
        float sinceStartup = GetTimeSinceStartup();
        Log.Info("StartFirstLevel:{0}, {1}", sinceStartup, m_startupStopwatchElapsed);
        TavikAnalytics.Instance.EnterFirstLevelTime(sinceStartup);
    }
}
