/*
 * Checks the silent backend's timing and records, the decibel-to-gain rule, and string tables read
 * from disk. The constructor writes a small content folder with a full English table, a partial
 * Russian one and a malformed Japanese one, then starts the host on it; Dispose stops the host
 * before deleting the folder.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class AudioLocalizationTests : IDisposable
{
    private readonly string m_content = Path.Combine(Path.GetTempPath(), "tavik-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host;

    public AudioLocalizationTests()
    {
        // The files are written before the host is created, so they are there whenever it reads
        // its content root.
        Directory.CreateDirectory(Path.Combine(m_content, "Localization"));
        File.WriteAllText(Path.Combine(m_content, "Localization", "en.json"), "{\"Play\":\"Play\",\"Only.En\":\"english\",\"RedudProduct\":{\"hat\":\"Hat\"}}");
        File.WriteAllText(Path.Combine(m_content, "Localization", "ru.json"), "{\"Play\":\"Играть\"}");
        File.WriteAllText(Path.Combine(m_content, "Localization", "ja.json"), "{\"Play\": broken");
        m_host = new HeadlessHost(new HostOptions { ContentRoot = m_content });
    }

    public void Dispose()
    {
        m_host.Dispose();
        // Clean-up is best effort: a folder that cannot be deleted must not fail the test.
        try { Directory.Delete(m_content, true); } catch { }
    }

    [Fact]
    public void SilentBackend_KeepsTiming_RecordsSounds_UnknownNameWarnsOnce()
    {
        using var log = new CaptureLogSink();
        var audio = AudioSystem.Current;
        audio.RegisterGroup("win", new AudioClip("win", 0.5f));
        Sounds.Play("win", 0.8f);
        Sounds.Play("nope");
        Sounds.Play("nope");
        // Unknown names are not recorded, and two requests for the same one give a single warning.
        Assert.Single(audio.Played);
        Assert.Equal(("win", 0.8f), (audio.Played[0].Name, audio.Played[0].Volume));
        Assert.Equal(1, log.Entries.Count(e => e.Text.Contains("nope")));

        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = new AudioClip("c", 0.25f);
        src.Play();
        Assert.True(src.IsPlaying);
        // Longer than the 0.25-second clip, so the source must have stopped by itself without a
        // device.
        m_host.StepSeconds(0.3);
        Assert.False(src.IsPlaying);
        Assert.True(log.Contains("Audio: no device, sound is silent", LogLevel.Info));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.0001012f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    public void MixerGain_FromDecibels(float db, float gain)
    {
        var g = new MixerGroup { VolumeDb = db };
        // Gain is 10^(dB/20), so -20 dB gives 0.1; from -80 dB down it is cut to zero.
        Assert.Equal(gain, g.Gain, 3);
    }

    [Fact]
    public void StringTables_SelectFallBackAndSurviveABrokenFile()
    {
        using var log = new CaptureLogSink();
        var loc = Localization.Current;
        int changes = 0;
        loc.LanguageChanged += () => changes++;
        Assert.Equal("Play", loc.Get("Play"));
        loc.Select("ru");
        Assert.Equal("Играть", loc.Get("Play"));
        Assert.False(loc.TryGet("Only.En", out _));
        // Get falls back from the selected table to English, then to the key itself, while TryGet
        // reports only what the selected language has.
        Assert.Equal("english", loc.Get("Only.En"));
        Assert.Equal("Missing.Key", loc.Get("Missing.Key"));
        loc.Select("ja");
        Assert.Equal("Play", loc.Get("Play"));
        Assert.True(log.Contains("ja.json", LogLevel.Warning));
        loc.Select("en");
        Assert.Equal("Hat", loc.Get("RedudProduct", "hat"));
        // One for each Select call; the language whose file is broken counts too.
        Assert.Equal(3, changes);
    }
}
