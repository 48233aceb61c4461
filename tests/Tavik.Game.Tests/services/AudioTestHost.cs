using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>A headless run with the audio manager and the sound settings back to a first run.</summary>
public sealed class AudioTestHost : IDisposable
{
    private readonly CoreHost m_core;

    public AudioTestHost()
    {
        m_core = new CoreHost();
    }

    public HeadlessHost Host => m_core.Host;
    public CaptureLogSink Log => m_core.Log;
    public static SilentAudioBackend Silent => (SilentAudioBackend)AudioSystem.Current.Backend;

    public void Dispose()
    {
        m_core.Dispose();
    }
}
