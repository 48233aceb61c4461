namespace Tavik.Engine;

/// <summary>A sound clip: a file under the content root (WAV or OGG) and its length in seconds.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length, string? path = null)
    {
        Name = name;
        Length = length;
        Path = path;
    }

    public float Length { get; }
    public float length => Length;
    public string? Path { get; }
}

/// <summary>What a platform offers for sound. The silent backend keeps timing and throws nothing.</summary>
public interface IAudioBackend
{
    bool IsReady { get; }
    /// <summary>Starts a one-shot or looping voice; returns a handle (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    bool IsPlaying(int handle);
    /// <summary>Called once per frame (music streams need feeding).</summary>
    void Update();
}

/// <summary>No device (and always headless): a voice "plays" for its clip's length of real time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double until, bool loop)> m_voices = new();
    private int m_next;
    private readonly Func<double> m_clock;

    public SilentAudioBackend(Func<double> clock) => m_clock = clock;

    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int h = ++m_next;
        m_voices[h] = (m_clock() + clip.Length / MathF.Max(0.01f, pitch), loop);
        return h;
    }

    public void Stop(int handle) => m_voices.Remove(handle);
    public void SetVolume(int handle, float volume) { }
    public bool IsPlaying(int handle) => m_voices.TryGetValue(handle, out var v) && (v.loop || m_clock() < v.until);
    public void Update()
    {
        if (m_voices.Count == 0) return;
        double now = m_clock();
        List<int>? done = null;
        foreach (var kv in m_voices) if (!kv.Value.loop && now >= kv.Value.until) (done ??= new()).Add(kv.Key);
        if (done != null) foreach (var h in done) m_voices.Remove(h);
    }
}

/// <summary>A mixer group with a gain in decibels ("SfxVolume", "MusicVolume"); −80 dB or less is silence.</summary>
public sealed class MixerGroup
{
    public string Name = "";
    public float VolumeDb;
    public float Gain => VolumeDb <= -80f ? 0f : MathF.Pow(10f, VolumeDb / 20f);
}

/// <summary>One record of a started sound (headless tests read these).</summary>
public readonly record struct SoundRecord(int Frame, string Name, float Volume);

/// <summary>Per-runtime audio: the backend, the mixer, named sound groups and the record of what played.</summary>
public sealed class AudioSystem
{
    private readonly Runtime m_rt;
    private readonly Dictionary<string, List<AudioClip>> m_groups = new();
    private readonly HashSet<string> m_warned = new();
    private readonly List<AudioSource> m_sources = new();
    private bool m_loggedSilent;

    public IAudioBackend Backend { get; set; }
    public readonly Dictionary<string, MixerGroup> Mixer = new()
    {
        ["SfxVolume"] = new MixerGroup { Name = "SfxVolume" },
        ["MusicVolume"] = new MixerGroup { Name = "MusicVolume" },
    };
    public readonly List<SoundRecord> Played = new();

    public static AudioSystem For(Runtime rt) => rt.GetService(() => new AudioSystem(rt));
    public static AudioSystem Current => For(Runtime.Current);

    private AudioSystem(Runtime rt)
    {
        m_rt = rt;
        Backend = new SilentAudioBackend(() => rt.Time.RealtimeSinceStartup);
        rt.AddPhaseHandler(FramePhase.EndOfFrame, Update);
    }

    private void Update()
    {
        try { Backend.Update(); }
        catch (Exception e) { Log.Exception(e, "Audio update"); }
        if (!m_loggedSilent && !Backend.IsReady)
        {
            m_loggedSilent = true;
            Log.Info("Audio: no device, sound is silent");
        }
    }

    /// <summary>Registers a named group of variations (one is picked per play).</summary>
    public void RegisterGroup(string name, params AudioClip[] variations) => m_groups[name] = variations.ToList();

    public bool HasGroup(string name) => m_groups.ContainsKey(name);

    public float GroupGain(string mixerGroup) => Mixer.TryGetValue(mixerGroup, out var g) ? g.Gain : 1f;

    /// <summary>Plays one variation of a named group once; an unknown name plays nothing and warns once.</summary>
    public void PlaySound(string name, float volume = 1f, float delay = 0f)
    {
        if (!m_groups.TryGetValue(name, out var clips) || clips.Count == 0)
        {
            if (m_warned.Add(name)) Log.Warning("Sound group not found: {0}", name);
            return;
        }
        Played.Add(new SoundRecord(m_rt.Time.FrameCount, name, volume));
        var clip = clips[clips.Count == 1 ? 0 : Rand.Range(0, clips.Count)];
        float v = volume * GroupGain("SfxVolume");
        if (v <= 0f) return;
        try { Backend.Play(clip, v, 1f, false); }
        catch (Exception e) { Log.Exception(e, "PlaySound " + name); }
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
    public string MixerGroup = "SfxVolume";
    private int m_handle;

    public float volume { get => Volume; set { Volume = value; ApplyVolume(); } }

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

    public bool IsPlaying => m_handle != 0 && AudioSystem.Current.Backend.IsPlaying(m_handle);

    private void ApplyVolume()
    {
        if (m_handle == 0) return;
        var a = AudioSystem.Current;
        try { a.Backend.SetVolume(m_handle, Volume * a.GroupGain(MixerGroup)); } catch (Exception e) { Log.Exception(e, "AudioSource volume"); }
    }
}
