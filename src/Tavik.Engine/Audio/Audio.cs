namespace Tavik.Engine;

/// <summary>A sound clip: a file under the content root (WAV or OGG), or WAV bytes made in memory, and its
/// length in seconds.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length, string? path = null)
    {
        Name = name;
        Length = length;
        Path = path;
    }

    private AudioClip(string name, byte[] wav, in WavInfo info)
    {
        Name = name;
        Data = wav;
        Length = info.Length;
        Channels = info.Channels;
        SampleRate = info.SampleRate;
        Frames = info.FrameCount;
    }

    /// <summary>A clip over a 16-bit PCM WAV buffer; null (and a warning) when the bytes are not one.</summary>
    public static AudioClip? FromWav(string name, byte[] wav)
    {
        if (wav == null || !Wav.TryParse(wav, out var info) || info.FrameCount == 0)
        {
            Log.Warning("AudioClip {0}: not a 16-bit PCM WAV buffer", name);
            return null;
        }
        return new AudioClip(name, wav, info);
    }

    public float Length { get; }
    public float length => Length;
    public string? Path { get; }
    /// <summary>The whole WAV file when the clip was made in memory.</summary>
    public byte[]? Data { get; }
    public int Channels { get; } = 1;
    public int SampleRate { get; }
    public int Frames { get; }
}

/// <summary>What a platform offers for sound. The silent backend keeps timing and throws nothing.</summary>
public interface IAudioBackend
{
    bool IsReady { get; }
    /// <summary>Starts a voice; returns a handle (0 when nothing plays). A looping voice is the music
    /// stream on a real device.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    bool IsPlaying(int handle);
    /// <summary>Called once per frame (music streams need feeding).</summary>
    void Update();
}

/// <summary>One voice the silent backend started (tests read these).</summary>
public readonly record struct SilentVoice(string Clip, float Volume, bool Loop);

/// <summary>No device (and always headless): a voice "plays" for its clip's length of real time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private const int kMaxStartedRecords = 4096;
    private readonly Dictionary<int, (double until, bool loop, float volume)> m_voices = new();
    private int m_next;
    private readonly Func<double> m_clock;

    public SilentAudioBackend(Func<double> clock) => m_clock = clock;

    public bool IsReady => false;
    /// <summary>Voices started so far, oldest first (the oldest are dropped past a few thousand).</summary>
    public readonly List<SilentVoice> Started = new();
    public int ActiveVoiceCount => m_voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int h = ++m_next;
        m_voices[h] = (m_clock() + clip.Length / MathF.Max(0.01f, pitch), loop, volume);
        if (Started.Count >= kMaxStartedRecords) Started.RemoveRange(0, kMaxStartedRecords / 2);
        Started.Add(new SilentVoice(clip.Name, volume, loop));
        return h;
    }

    public void Stop(int handle) => m_voices.Remove(handle);

    public void SetVolume(int handle, float volume)
    {
        if (m_voices.TryGetValue(handle, out var v)) m_voices[handle] = (v.until, v.loop, volume);
    }

    /// <summary>The volume a voice plays at, or -1 when it is not playing.</summary>
    public float VolumeOf(int handle) => IsPlaying(handle) ? m_voices[handle].volume : -1f;

    public bool IsPlaying(int handle) => m_voices.TryGetValue(handle, out var v) && (v.loop || m_clock() < v.until);
    public void Update()
    {
        if (m_voices.Count == 0) return;
        double now = m_clock();
        var done = m_done;
        done.Clear();
        foreach (var kv in m_voices) if (!kv.Value.loop && now >= kv.Value.until) done.Add(kv.Key);
        foreach (var h in done) m_voices.Remove(h);
    }

    private readonly List<int> m_done = new();
}

/// <summary>A mixer group with a gain in decibels ("SfxVolume", "MusicVolume"); −80 dB or less is silence.</summary>
public sealed class MixerGroup
{
    public const float kSilenceDb = -80f;

    public string Name = "";
    public float VolumeDb;
    public float Gain => GainOf(VolumeDb);

    public static float GainOf(float db) => float.IsNaN(db) || db <= kSilenceDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>One record of a started sound (headless tests read these).</summary>
public readonly record struct SoundRecord(int Frame, string Name, float Volume);

/// <summary>Per-runtime audio: the backend, the mixer, named sound groups and the record of what played.</summary>
public sealed class AudioSystem
{
    public const string kSfxGroup = "SfxVolume";
    public const string kMusicGroup = "MusicVolume";
    public const string kNoDeviceLine = "Audio: no device, sound is silent";
    private const int kMaxPlayedRecords = 8192;

    private readonly Runtime m_rt;
    private readonly Dictionary<string, List<AudioClip>> m_groups = new();
    private readonly HashSet<string> m_warned = new();
    private readonly List<AudioSource> m_sources = new();
    // One-shots still sounding, so a mixer change reaches them too.
    private readonly List<(int handle, float volume)> m_oneShots = new();
    private readonly List<(double due, string name, float volume)> m_delayed = new();
    private bool m_loggedSilent;

    public IAudioBackend Backend { get; set; }
    public readonly Dictionary<string, MixerGroup> Mixer = new()
    {
        [kSfxGroup] = new MixerGroup { Name = kSfxGroup },
        [kMusicGroup] = new MixerGroup { Name = kMusicGroup },
    };
    /// <summary>Sounds started, oldest first; the oldest are dropped past a few thousand.</summary>
    public readonly List<SoundRecord> Played = new();

    public static AudioSystem For(Runtime rt) => rt.GetService(static rt => new AudioSystem(rt));
    public static AudioSystem Current => For(Runtime.Current);

    private AudioSystem(Runtime rt)
    {
        m_rt = rt;
        Backend = new SilentAudioBackend(() => rt.Time.RealtimeSinceStartup);
        rt.AddPhaseHandler(FramePhase.EndOfFrame, Update);
    }

    private void Update()
    {
        if (!m_loggedSilent && !Backend.IsReady)
        {
            m_loggedSilent = true;
            Log.Info(kNoDeviceLine);
        }
        if (m_delayed.Count > 0) PlayDueSounds();
        try { Backend.Update(); }
        catch (Exception e) { Log.Exception(e, "Audio update"); }
        for (int i = m_oneShots.Count - 1; i >= 0; i--)
        {
            if (!SafeIsPlaying(m_oneShots[i].handle)) m_oneShots.RemoveAt(i);
        }
    }

    private void PlayDueSounds()
    {
        double now = m_rt.Time.RealtimeSinceStartup;
        for (int i = 0; i < m_delayed.Count;)
        {
            var d = m_delayed[i];
            if (d.due > now) { i++; continue; }
            m_delayed.RemoveAt(i);
            PlaySound(d.name, d.volume, 0f);
        }
    }

    /// <summary>Registers a named group of variations (one is picked per play); a second registration
    /// replaces the first.</summary>
    public void RegisterGroup(string name, params AudioClip[] variations) =>
        m_groups[name] = variations.Where(c => c != null).ToList();

    public bool HasGroup(string name) => m_groups.TryGetValue(name, out var clips) && clips.Count > 0;

    public IReadOnlyCollection<string> GroupNames => m_groups.Keys;

    public IReadOnlyList<AudioClip> Variations(string name) =>
        m_groups.TryGetValue(name, out var clips) ? clips : Array.Empty<AudioClip>();

    public float GroupGain(string mixerGroup) => Mixer.TryGetValue(mixerGroup, out var g) ? g.Gain : 1f;

    /// <summary>Sets an exposed mixer parameter in dB and re-levels every voice of that group at once.
    /// False (and nothing changes) for a parameter the mixer does not have.</summary>
    public bool SetMixerVolume(string parameter, float db)
    {
        if (!Mixer.TryGetValue(parameter, out var group))
        {
            if (m_warned.Add("mixer:" + parameter)) Log.Warning("Mixer parameter not found: {0}", parameter);
            return false;
        }
        group.VolumeDb = float.IsNaN(db) ? MixerGroup.kSilenceDb : db;
        foreach (var s in m_sources.ToArray())
        {
            if (s.MixerGroup == parameter) s.ApplyVolume();
        }
        if (parameter == kSfxGroup)
        {
            float gain = group.Gain;
            foreach (var (handle, volume) in m_oneShots)
            {
                try { Backend.SetVolume(handle, volume * gain); }
                catch (Exception e) { Log.Exception(e, "Mixer volume"); }
            }
        }
        return true;
    }

    public bool TryGetMixerVolume(string parameter, out float db)
    {
        db = 0f;
        if (!Mixer.TryGetValue(parameter, out var group)) return false;
        db = group.VolumeDb;
        return true;
    }

    /// <summary>Plays one variation of a named group once, after <paramref name="delay"/> real seconds; an
    /// unknown name plays nothing and warns once. With the effects group silenced nothing reaches the
    /// device, but the request is still recorded.</summary>
    public void PlaySound(string name, float volume = 1f, float delay = 0f)
    {
        if (!m_groups.TryGetValue(name ?? "", out var clips) || clips.Count == 0)
        {
            if (m_warned.Add(name ?? "")) Log.Warning("Sound group not found: {0}", name ?? "");
            return;
        }
        if (delay > 0f)
        {
            m_delayed.Add((m_rt.Time.RealtimeSinceStartup + delay, name!, volume));
            return;
        }
        if (Played.Count >= kMaxPlayedRecords) Played.RemoveRange(0, kMaxPlayedRecords / 2);
        Played.Add(new SoundRecord(m_rt.Time.FrameCount, name!, volume));
        var clip = clips[clips.Count == 1 ? 0 : Rand.Range(0, clips.Count)];
        float v = volume * GroupGain(kSfxGroup);
        if (v <= 0f) return;
        try
        {
            int handle = Backend.Play(clip, v, 1f, false);
            if (handle != 0) m_oneShots.Add((handle, volume));
        }
        catch (Exception e) { Log.Exception(e, "PlaySound " + name); }
    }

    internal bool SafeIsPlaying(int handle)
    {
        try { return Backend.IsPlaying(handle); }
        catch (Exception e) { Log.Exception(e, "Audio IsPlaying"); return false; }
    }

    internal void Add(AudioSource s) { if (!m_sources.Contains(s)) m_sources.Add(s); }
    internal void Remove(AudioSource s) => m_sources.Remove(s);
}

public static class Sounds
{
    public static void Play(string name, float volume = 1f, float delay = 0f) => AudioSystem.Current.PlaySound(name, volume, delay);
}

/// <summary>A voice on an object: clip, volume (tweenable), pitch, loop, mixer group.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public string MixerGroup = AudioSystem.kSfxGroup;
    private int m_handle;

    public float volume { get => Volume; set { Volume = value; ApplyVolume(); } }
    public AudioClip? clip { get => Clip; set => Clip = value; }

    protected internal override void OnEnable()
    {
        AudioSystem.Current.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Current.Remove(this);
    }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        Stop();
        var a = AudioSystem.Current;
        try { m_handle = a.Backend.Play(Clip, Volume * a.GroupGain(MixerGroup), Pitch, Loop); }
        catch (Exception e) { Log.Exception(e, "AudioSource.Play"); m_handle = 0; }
    }

    public void PlayDelayed(float seconds) => StartRoutine(PlayLater(seconds));

    private System.Collections.IEnumerator PlayLater(float s)
    {
        yield return new WaitRealSeconds(s);
        Play();
    }

    public void Stop()
    {
        if (m_handle == 0) return;
        try { AudioSystem.Current.Backend.Stop(m_handle); } catch (Exception e) { Log.Exception(e, "AudioSource.Stop"); }
        m_handle = 0;
    }

    public bool IsPlaying => m_handle != 0 && AudioSystem.Current.SafeIsPlaying(m_handle);

    /// <summary>The backend's handle of the voice (0 when none); tests look the voice up with it.</summary>
    public int VoiceHandle => m_handle;

    internal void ApplyVolume()
    {
        if (m_handle == 0) return;
        var a = AudioSystem.Current;
        try { a.Backend.SetVolume(m_handle, Volume * a.GroupGain(MixerGroup)); } catch (Exception e) { Log.Exception(e, "AudioSource volume"); }
    }
}
