using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>A headless run over a data folder with clean service statics; a second one over the same folder
/// is a restart. The recorder of the run is <see cref="Recorder"/>.</summary>
public sealed class ServiceHost : IDisposable
{
    private readonly CoreHost m_core;

    public ServiceHost(string? dataPath = null, DateTime? localStart = null, double frameDelta = 1.0 / 60.0)
    {
        m_core = new CoreHost(dataPath, frameDelta);
        if (localStart != null) SetLocal(localStart.Value);
    }

    public HeadlessHost Host => m_core.Host;
    public CaptureLogSink Log => m_core.Log;
    public string DataPath => m_core.DataPath;
    public string PathOf(string name) => m_core.PathOf(name);

    public AnalyticsRecorder Recorder => AnalyticsRecorder.Current;

    /// <summary>Sets the wall clock to a local moment, whatever the machine's time zone.</summary>
    public static void SetLocal(DateTime local) =>
        Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    public IEnumerable<AnalyticsRecord> Sink(string sink) => Recorder.Records.Where(r => r.sink == sink);

    /// <summary>The attribution tokens handed to the platform, in order.</summary>
    public List<string> Tokens() => Sink("attribution").Select(r => r.name).ToList();

    /// <summary>Starts the analytics service and steps until it is up.</summary>
    public void StartService()
    {
        TavikFirebase.Initialize();
        Host.RunUntil(TavikFirebase.IsInitilized, 5, "analytics service up");
    }

    /// <summary>The main saved record and the attribution flags are written, as the central save does.</summary>
    public void Save()
    {
        GameStorage.Save();
        AdjustTracker.Instance.Save();
    }

    public void Dispose()
    {
        m_core.Dispose();
    }
}
