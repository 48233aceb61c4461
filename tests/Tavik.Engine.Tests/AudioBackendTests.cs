/*
 * Exercises the audio code on a headless host, from WAV bytes through mixer levels, one-shots and
 * playlists to the choice between the silent and the Raylib backend. The test instance owns one
 * HeadlessHost, and AudioSystem.Current is where sources, sounds and playlists meet the backend.
 * Tests make clips from generated tones, act through the public calls, step the host so time
 * passes, then read the voices that SilentAudioBackend has recorded. The last group passes a fake
 * device to RaylibAudio.Install to show when the silent backend stays and when it is replaced.
 */
using System.Buffers.Binary;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Engine.Tests;

public class AudioBackendTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The cast throws when another backend is installed, so this can be read only while the silent
    /// one is in place.
    /// </summary>
    private static SilentAudioBackend Silent => (SilentAudioBackend)AudioSystem.Current.Backend;

    private static AudioClip ToneClip(string name, float seconds)
    {
        // One sample per 1/8000 second, mono: 0.5 seconds gives 4000 samples. The tests count on
        // these lengths to know when a voice ends.
        var samples = new float[(int)(seconds * 8000)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.1f);
        return AudioClip.FromWav(name, Wav.Encode(samples, 8000))!;
    }

    // ---- WAV buffers ----

    [Theory]
    [InlineData(8000, 1, 100)]
    [InlineData(22050, 1, 22050)]
    [InlineData(44100, 2, 882)]
    public void Wav_RoundTrips_HeaderAndSamples(int rate, int channels, int count)
    {
        var samples = new float[count];
        // The 0.9 keeps every sample inside -1..1, so clamping cannot alter the round trip.
        for (int i = 0; i < count; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.9f;
        var bytes = Wav.Encode(samples, rate, channels);

        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
        // The RIFF size leaves out the first eight bytes, which are the tag and the size field
        // itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.True(Wav.TryParse(bytes, out var info));
        Assert.Equal((channels, rate, 16), (info.Channels, info.SampleRate, info.BitsPerSample));
        // The count is of interleaved values, so a stereo frame uses two: 882 values are 441
        // frames, or 0.01 seconds at 44100 Hz.
        Assert.Equal(count / channels, info.FrameCount);
        Assert.Equal(count / (float)channels / rate, info.Length, 5);
        var back = Wav.ReadSamples(bytes, info);
        Assert.Equal(count, back.Length);
        // Sixteen bits cannot hold each float exactly, so a sample may be off by one step of
        // 1/32767, plus a little for float rounding.
        for (int i = 0; i < count; i++) Assert.Equal(samples[i], back[i], 1.0 / 32767 + 1e-6);
    }

    [Fact]
    public void Wav_ClampsOutOfRangeSamples_AndNaNBecomesSilence()
    {
        var bytes = Wav.Encode(new[] { 2f, -3f, float.NaN, 0.25f }, 8000);
        Assert.True(Wav.TryParse(bytes, out var info));
        // Full scale must come back as exactly 1 and -1, with no tolerance.
        Assert.Equal(new[] { 1f, -1f, 0f }, Wav.ReadSamples(bytes, info)[..3]);
    }

    public static IEnumerable<object[]> BrokenWavs()
    {
        // Each case spoils one thing in a copy of this valid buffer, so a rejection points to that
        // one check. Cloning matters: writing into the shared array would carry one fault into the
        // next case.
        var good = Wav.Encode(new float[16], 8000);
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "not riff", "RIFX"u8.ToArray().Concat(good[4..]).ToArray() };
        // Forty bytes end just before the data size field at offset 40.
        yield return new object[] { "cut short", good[..40] };
        var eightBit = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        yield return new object[] { "8-bit", eightBit };
        var floatFormat = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(floatFormat.AsSpan(20), 3);
        yield return new object[] { "float format", floatFormat };
        var overlong = (byte[])good.Clone();
        // The header now claims 1,048,576 data bytes where the 16 samples take 32, so a parser
        // that trusted it would read past the array.
        BinaryPrimitives.WriteInt32LittleEndian(overlong.AsSpan(40), 1 << 20);
        yield return new object[] { "data past the end", overlong };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Wav_RejectsBrokenBuffers_AndTheClipIsNullWithAWarning(string what, byte[] bytes)
    {
        // The sink has to exist before FromWav runs, or the warning would not be captured.
        using var log = new CaptureLogSink();
        Assert.False(Wav.TryParse(bytes, out _), what);
        Assert.Null(AudioClip.FromWav("broken", bytes));
        Assert.True(log.Contains("AudioClip broken", LogLevel.Warning), what);
    }

    [Fact]
    public void ClipFromWav_HasTheBuffersLength()
    {
        var clip = ToneClip("t", 0.5f);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(8000, clip.SampleRate);
        Assert.NotNull(clip.Data);
    }

    // ---- mixer and one-shots ----

    [Fact]
    public void MixerChange_RelevelsPlayingSourcesOfThatGroupOnly()
    {
        var audio = AudioSystem.Current;
        var music = new GameObject("m").AddComponent<AudioSource>();
        music.MixerGroup = AudioSystem.kMusicGroup;
        music.Clip = ToneClip("music", 2f);
        music.Volume = 0.5f;
        var sfx = new GameObject("s").AddComponent<AudioSource>();
        // No mixer group is set on this source, so its level must stay put when the music group
        // moves.
        sfx.Clip = ToneClip("fx", 2f);
        music.Play();
        sfx.Play();

        Assert.True(audio.SetMixerVolume(AudioSystem.kMusicGroup, -6.0206f));
        // -6.0206 dB is a gain of 0.5, and the source's own volume is 0.5, so the voice plays at
        // 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, Silent.VolumeOf(music.VoiceHandle), 3);
        Assert.Equal(1f, Silent.VolumeOf(sfx.VoiceHandle), 3);
        Assert.True(audio.SetMixerVolume(AudioSystem.kMusicGroup, -80f));
        // -80 dB counts as true silence, hence the exact zero instead of the 0.0001 the decibel
        // formula would give.
        Assert.Equal(0f, Silent.VolumeOf(music.VoiceHandle));

        using var log = new CaptureLogSink();
        Assert.False(audio.SetMixerVolume("NoSuchVolume", 0f));
        Assert.True(log.Contains("NoSuchVolume", LogLevel.Warning));
    }

    [Fact]
    public void SilencedEffects_RecordTheRequest_ButStartNoVoice()
    {
        var audio = AudioSystem.Current;
        audio.RegisterGroup("pop", ToneClip("pop", 0.1f));
        Sounds.Play("pop");
        Assert.Single(Silent.Started);
        audio.SetMixerVolume(AudioSystem.kSfxGroup, -80f);
        Sounds.Play("pop");
        // Played lists requests and Started lists voices: the silenced call raises the first to
        // two and leaves the second at one.
        Assert.Equal(2, audio.Played.Count(p => p.Name == "pop"));
        Assert.Single(Silent.Started);
        audio.SetMixerVolume(AudioSystem.kSfxGroup, 0f);
        Sounds.Play("pop", 0.5f);
        Assert.Equal(2, Silent.Started.Count);
        // At 0 dB the group gain is 1, so the newest voice carries the requested 0.5 unchanged.
        Assert.Equal(0.5f, Silent.Started[^1].Volume);
    }

    [Fact]
    public void OneShotStillSounding_FollowsTheEffectsVolume()
    {
        var audio = AudioSystem.Current;
        // The clip lasts a full second so that it is still sounding when the volume changes one
        // step later.
        audio.RegisterGroup("long", ToneClip("long", 1f));
        Sounds.Play("long", 0.8f);
        m_host.Step();
        Assert.Equal(1, Silent.ActiveVoiceCount);
        audio.SetMixerVolume(AudioSystem.kSfxGroup, -80f);
        // Voice 1 is the only one started.
        Assert.Equal(0f, Silent.VolumeOf(1));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    public void DelayedSound_StartsAfterItsRealSeconds(float delay, int frames)
    {
        AudioSystem.Current.RegisterGroup("later", ToneClip("later", 0.1f));
        m_host.Step();
        // Frames are counted from here, after one step, so start-up does not enter the measured
        // delay.
        int start = m_host.FrameCount;
        Sounds.Play("later", 1f, delay);
        m_host.RunUntil(() => AudioSystem.Current.Played.Count > 0, 100, "delayed sound");
        int played = AudioSystem.Current.Played[0].Frame - start;
        // The expected counts are the delay at 60 frames a second: 0.5 seconds is 30 frames. One
        // extra frame is allowed because a delay may run out between two frames.
        Assert.InRange(played, frames, frames + 1);
    }

    // ---- playlists ----

    private PlaylistController NewPlaylists(params (string name, AudioClip[] clips)[] lists)
    {
        var pc = new GameObject(PlaylistController.kObjectName).AddComponent<PlaylistController>();
        foreach (var (name, clips) in lists) pc.AddPlaylist(name, clips);
        return pc;
    }

    [Fact]
    public void Playlist_OneClipLoops_TwoClipsFollowEachOther()
    {
        var a = ToneClip("a", 0.5f);
        var b = ToneClip("b", 0.5f);
        var pc = NewPlaylists(("Level", new[] { a }), ("BubbleGame", new[] { a, b }));
        Assert.True(pc.ChangePlaylist("Level"));
        // More than twice the clip's 0.5 seconds, so the music is still playing only if it
        // repeats.
        m_host.StepSeconds(1.2);
        Assert.True(pc.IsPlaying);
        Assert.Same(a, pc.CurrentClip);
        // The repeat comes from the voice's own loop flag, not from starting the clip again.
        Assert.Single(Silent.Started, v => v.Loop);

        pc.ChangePlaylist("BubbleGame");
        m_host.Step();
        Assert.Same(a, pc.CurrentClip);
        // Clip a ends after 0.5 seconds, so 0.6 lands inside b; another 0.6 passes the end of b
        // and wraps round to a.
        m_host.StepSeconds(0.6);
        Assert.Same(b, pc.CurrentClip);
        Assert.True(pc.IsPlaying);
        m_host.StepSeconds(0.6);
        Assert.Same(a, pc.CurrentClip);
        // Skipping the first voice leaves out the looping "Level" one. Voices of a longer list
        // must not loop, or the first clip would never end and give way to the next.
        Assert.All(Silent.Started.Skip(1), v => Assert.False(v.Loop));
    }

    [Fact]
    public void Playlist_SameNameKeepsPlaying_UnknownNameWarnsAndKeepsTheMusic()
    {
        var pc = NewPlaylists(("Level", new[] { ToneClip("a", 1f) }));
        pc.ChangePlaylist("Level");
        m_host.Step();
        int handle = pc.Source!.VoiceHandle;
        pc.ChangePlaylist("Level");
        // An unchanged handle proves that the same voice went on, where a restart would have made
        // a new one.
        Assert.Equal(handle, pc.Source.VoiceHandle);

        using var log = new CaptureLogSink();
        Assert.False(pc.ChangePlaylist("Nope"));
        Assert.True(log.Contains("Playlist not found: Nope", LogLevel.Warning));
        Assert.Equal("Level", pc.CurrentPlaylistName);
        Assert.True(pc.IsPlaying);
    }

    [Fact]
    public void Playlist_StopsWhileMusicIsSilenced_AndResumesAfter()
    {
        var pc = NewPlaylists(("Level", new[] { ToneClip("a", 1f) }));
        pc.ChangePlaylist("Level");
        m_host.Step();
        AudioSystem.Current.SetMixerVolume(AudioSystem.kMusicGroup, -80f);
        // The playlist reacts to the mixer during a step, so the checks come after one.
        m_host.Step();
        Assert.False(pc.IsPlaying);
        // Silenced music gives up its voice altogether; it does not run on at zero volume.
        Assert.Equal(0, Silent.ActiveVoiceCount);
        // Asking for the playlist during silence must not start it. Once the group is audible
        // again, a single step brings the music back with no further request.
        pc.ChangePlaylist("Level");
        m_host.Step(3);
        Assert.False(pc.IsPlaying);
        AudioSystem.Current.SetMixerVolume(AudioSystem.kMusicGroup, 0f);
        m_host.Step();
        Assert.True(pc.IsPlaying);
    }

    [Fact]
    public void Playlist_FadesOnUnscaledTime_EvenWhenTheGameIsPaused()
    {
        var pc = NewPlaylists(("Level", new[] { ToneClip("a", 3f) }));
        pc.ChangePlaylist("Level");
        m_host.Step();
        Time.TimeScale = 0f;
        pc.FadeVolume(0.2f, 0.5f);
        m_host.StepSeconds(0.25);
        // The fade runs evenly from 1 to 0.2 over 0.5 seconds, so halfway it stands at 1 - 0.8 ×
        // 0.5 = 0.6; the margin covers whole-frame steps.
        Assert.InRange(pc.PlaylistVolume, 0.55f, 0.65f);
        Assert.Equal(pc.PlaylistVolume, Silent.VolumeOf(pc.Source!.VoiceHandle), 4);
        m_host.StepSeconds(0.3);
        // By now 0.55 seconds have passed, more than the fade takes, and the volume rests on its
        // target.
        Assert.Equal(0.2f, pc.PlaylistVolume, 4);
    }

    // ---- the Raylib backend without a device ----

    private sealed class FakeDevice : IAudioDevice
    {
        /// <summary>
        /// False unless set, so a plain FakeDevice initialises without an error and still reports
        /// that it is not ready.
        /// </summary>
        public bool Ready;
        public Exception? Throw;
        /// <summary>
        /// Counts calls so that a second close would show.
        /// </summary>
        public int Closes;
        public void Init() { if (Throw != null) throw Throw; }
        public bool IsReady => Ready;
        public void Close() => Closes++;
    }

    public static IEnumerable<object[]> MissingDevices()
    {
        // Three ways to have no sound: Init returns but the device is not ready, the native
        // library cannot be loaded, or Init itself fails.
        yield return new object[] { new FakeDevice() };
        yield return new object[] { new FakeDevice { Throw = new DllNotFoundException("raylib") } };
        yield return new object[] { new FakeDevice { Throw = new InvalidOperationException("no backend") } };
    }

    [Theory]
    [MemberData(nameof(MissingDevices))]
    public void RaylibAudio_WithoutADevice_LogsOneLine_AndPlaysSilently(object device)
    {
        using var log = new CaptureLogSink();
        // The parameter is typed object because a public method cannot name the private FakeDevice
        // in its signature.
        var backend = RaylibAudio.Install(m_host.Runtime, (IAudioDevice)device);
        Assert.Null(backend);
        Assert.IsType<SilentAudioBackend>(AudioSystem.Current.Backend);
        var audio = AudioSystem.Current;
        audio.RegisterGroup("pop", ToneClip("pop", 0.2f));
        Sounds.Play("pop");
        m_host.Step(5);
        // Exactly one line, even after a sound and five steps, and at Info level, since a machine
        // without sound is an expected case.
        Assert.Equal(1, log.Entries.Count(e => e.Text == AudioSystem.kNoDeviceLine && e.Level == LogLevel.Info));
        Assert.Single(Silent.Started);
        // An exception thrown by Init must be absorbed by Install, not logged as one.
        Assert.Equal(0, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void RaylibAudio_WithADevice_TakesOver_LogsNothing_AndClosesTheDeviceOnce()
    {
        using var log = new CaptureLogSink();
        var device = new FakeDevice { Ready = true };
        var backend = RaylibAudio.Install(m_host.Runtime, device);
        Assert.NotNull(backend);
        Assert.Same(backend, AudioSystem.Current.Backend);
        m_host.Step(3);
        Assert.False(log.Contains(AudioSystem.kNoDeviceLine));
        backend!.Dispose();
        // Disposing again must do nothing: the count below stays at one.
        backend.Dispose();
        Assert.Equal(1, device.Closes);
        Assert.False(backend.IsReady);
        // After disposal Play returns 0 and does not throw, so a late sound is harmless.
        Assert.Equal(0, backend.Play(ToneClip("late", 0.1f), 1f, 1f, false));
    }
}
