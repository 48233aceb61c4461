using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>What <c>App</c> does each frame once started: the frame tick of every game system with the
/// unscaled frame time.</summary>
public sealed class GameSystemDriver : Behaviour
{
    protected override void Update() => GameSystemManager.Instance.OnTick(Time.UnscaledDeltaTime);
}

/// <summary>A fresh headless run over a data folder (a new temporary one unless given), with clean statics and
/// a log capture. Disposing it ends the run; a second one over the same folder is a restart.</summary>
public sealed class CoreHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CaptureLogSink Log = new();
    private readonly string? m_ownedFolder;

    public CoreHost(string? dataPath = null, double frameDelta = 1.0 / 60.0, string version = "1.0.12")
    {
        if (dataPath == null)
        {
            m_ownedFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavik-core-" + Guid.NewGuid().ToString("N"));
            dataPath = m_ownedFolder;
        }
        Host = new HeadlessHost(new HostOptions { DataPath = dataPath, FrameDelta = frameDelta, Version = version });
    }

    public string DataPath => Host.DataPath;

    public string PathOf(string name) => System.IO.Path.Combine(Host.DataPath, name);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        if (m_ownedFolder != null)
        {
            try { Directory.Delete(m_ownedFolder, true); } catch { /* best effort */ }
        }
    }

    public static T AddSystem<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();
}

/// <summary>A temporary data folder that outlives several runs (restarts); deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavik-run-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Of(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch { /* best effort */ }
    }
}
