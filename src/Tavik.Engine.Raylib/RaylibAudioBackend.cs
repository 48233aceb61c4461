using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavik.Engine.RaylibBackend;

/// <summary>The sound device as the host opens it; the real one is Raylib's, tests pass one without a device.</summary>
public interface IAudioDevice
{
    void Init();
    bool IsReady { get; }
    void Close();
}

/// <summary>Raylib's audio device.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public void Init() => RL.InitAudioDevice();
    public bool IsReady => RL.IsAudioDeviceReady();
    public void Close() => RL.CloseAudioDevice();
}

/// <summary>Opens the device and puts a real backend under the engine's audio; without a device the engine
/// keeps its silent backend, which logs the one "no device" line and keeps the timing.</summary>
public static class RaylibAudio
{
    /// <summary>The backend now in use, or null when the game runs silent. Never throws.</summary>
    public static RaylibAudioBackend? Install(Runtime runtime, IAudioDevice device)
    {
        var audio = AudioSystem.For(runtime);
        bool ready;
        try
        {
            device.Init();
            ready = device.IsReady;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException
                                      or BadImageFormatException or SEHException)
        {
            // A machine without a sound device (servers, CI) or without the native library is normal.
            ready = false;
        }
        if (!ready) return null;
        var backend = new RaylibAudioBackend(device, () => runtime.Application.ContentRoot);
        audio.Backend = backend;
        if (device is RaylibAudioDevice) backend.AttachLimiter();
        return backend;
    }
}

/// <summary>Voices on Raylib's mixer. A clip is loaded once; each one-shot plays on a sound alias of it, so
/// the same pop can overlap itself; a looping voice is a music stream, fed every frame. Mixer maths stays
/// in the engine: a voice gets its final volume.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Overlapping voices of one clip; past this the oldest is cut.</summary>
    public const int kMaxAliasesPerClip = 12;

    private sealed class ClipEntry
    {
        public bool Failed;
        public bool SoundLoaded;
        public Sound Base;
        public readonly List<Sound> FreeAliases = new();
        public int AliasCount;
        public bool MusicLoaded;
        public Music Music;
        public IntPtr MusicMemory;
        public int MusicVoice;
    }

    private sealed class Voice
    {
        public required ClipEntry Entry;
        public bool IsMusic;
        public bool Loop;
        public Sound Alias;
        public long Order;
    }

    private readonly IAudioDevice m_device;
    private readonly Func<string> m_contentRoot;
    private readonly Dictionary<AudioClip, ClipEntry> m_clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> m_voices = new();
    private readonly List<int> m_ended = new();
    private int m_next;
    private long m_order;
    private bool m_closed;

    internal RaylibAudioBackend(IAudioDevice device, Func<string> contentRoot)
    {
        m_device = device;
        m_contentRoot = contentRoot;
    }

    public bool IsReady => !m_closed;
    public int VoiceCount => m_voices.Count;

    // Raylib's device mixes in 32-bit float stereo; the limiter runs on its audio thread, over the whole mix.
    private const int kDeviceChannels = 2;
    private const int kDeviceRate = 48000;
    private static readonly PeakLimiter s_limiter = new(kDeviceRate, kDeviceChannels);
    private bool m_limiterAttached;

    /// <summary>Puts the peak limiter after Raylib's mixer, so many sounds at once never clip.</summary>
    internal void AttachLimiter()
    {
        try
        {
            RL.AttachAudioMixedProcessor(&LimitMix);
            m_limiterAttached = true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning("Audio: the mix limiter is not available, loud moments may clip");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void LimitMix(void* buffer, uint frames)
    {
        // Only the audio thread comes here; nothing may throw out of it.
        if (buffer == null || frames == 0 || frames > int.MaxValue / kDeviceChannels) return;
        s_limiter.Process(new Span<float>(buffer, (int)frames * kDeviceChannels));
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (m_closed || clip == null) return 0;
        var entry = EntryOf(clip);
        if (entry.Failed) return 0;
        return loop ? PlayMusic(entry, clip, volume, pitch) : PlayOneShot(entry, clip, volume, pitch);
    }

    private int PlayOneShot(ClipEntry entry, AudioClip clip, float volume, float pitch)
    {
        if (!entry.SoundLoaded && !LoadSound(entry, clip)) return 0;
        Sound alias;
        if (entry.FreeAliases.Count > 0)
        {
            alias = entry.FreeAliases[^1];
            entry.FreeAliases.RemoveAt(entry.FreeAliases.Count - 1);
        }
        else if (entry.AliasCount < kMaxAliasesPerClip)
        {
            alias = RL.LoadSoundAlias(entry.Base);
            entry.AliasCount++;
        }
        else
        {
            int oldest = OldestVoiceOf(entry);
            if (oldest == 0) return 0;
            alias = m_voices[oldest].Alias;
            RL.StopSound(alias);
            m_voices.Remove(oldest);
        }
        RL.SetSoundVolume(alias, Level(volume));
        RL.SetSoundPitch(alias, Pitch(pitch));
        RL.PlaySound(alias);
        return Add(new Voice { Entry = entry, Alias = alias, Order = ++m_order });
    }

    private int PlayMusic(ClipEntry entry, AudioClip clip, float volume, float pitch)
    {
        if (!entry.MusicLoaded && !LoadMusic(entry, clip)) return 0;
        // One stream per clip: a second loop of the same clip takes it over.
        if (entry.MusicVoice != 0) Stop(entry.MusicVoice);
        var music = entry.Music;
        music.Looping = true;
        entry.Music = music;
        RL.SetMusicVolume(music, Level(volume));
        RL.SetMusicPitch(music, Pitch(pitch));
        RL.PlayMusicStream(music);
        int h = Add(new Voice { Entry = entry, IsMusic = true, Loop = true, Order = ++m_order });
        entry.MusicVoice = h;
        return h;
    }

    private int Add(Voice v)
    {
        int h = ++m_next;
        if (h == 0) h = ++m_next;
        m_voices[h] = v;
        return h;
    }

    private int OldestVoiceOf(ClipEntry entry)
    {
        int best = 0;
        long order = long.MaxValue;
        foreach (var kv in m_voices)
        {
            if (ReferenceEquals(kv.Value.Entry, entry) && !kv.Value.IsMusic && kv.Value.Order < order) { order = kv.Value.Order; best = kv.Key; }
        }
        return best;
    }

    private static float Level(float v) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, 0f, 4f);
    private static float Pitch(float p) => float.IsNaN(p) || p <= 0.01f ? 1f : System.Math.Min(p, 4f);

    private ClipEntry EntryOf(AudioClip clip)
    {
        if (!m_clips.TryGetValue(clip, out var e)) m_clips[clip] = e = new ClipEntry();
        return e;
    }

    private string? FullPath(AudioClip clip)
    {
        if (string.IsNullOrEmpty(clip.Path)) return null;
        return System.IO.Path.IsPathRooted(clip.Path) ? clip.Path : System.IO.Path.Combine(m_contentRoot(), clip.Path);
    }

    private bool LoadSound(ClipEntry entry, AudioClip clip)
    {
        Sound sound = default;
        if (clip.Data != null)
        {
            fixed (byte* data = clip.Data)
            fixed (byte* type = ".wav\0"u8)
            {
                var wave = RL.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
                if (RL.IsWaveValid(wave))
                {
                    sound = RL.LoadSoundFromWave(wave);
                    RL.UnloadWave(wave);
                }
            }
        }
        else if (FullPath(clip) is string path && File.Exists(path)) sound = RL.LoadSound(path);
        if (!RL.IsSoundValid(sound)) return Fail(entry, clip);
        entry.Base = sound;
        entry.SoundLoaded = true;
        return true;
    }

    private bool LoadMusic(ClipEntry entry, AudioClip clip)
    {
        Music music = default;
        if (clip.Data != null)
        {
            // A stream decodes as it plays, so its bytes must stay put for as long as it lives.
            var mem = (IntPtr)NativeMemory.Alloc((nuint)clip.Data.Length);
            clip.Data.AsSpan().CopyTo(new Span<byte>((void*)mem, clip.Data.Length));
            fixed (byte* type = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)mem, clip.Data.Length);
            if (RL.IsMusicValid(music)) entry.MusicMemory = mem;
            else NativeMemory.Free((void*)mem);
        }
        else if (FullPath(clip) is string path && File.Exists(path)) music = RL.LoadMusicStream(path);
        if (!RL.IsMusicValid(music)) return Fail(entry, clip);
        entry.Music = music;
        entry.MusicLoaded = true;
        return true;
    }

    private static bool Fail(ClipEntry entry, AudioClip clip)
    {
        entry.Failed = true;
        Log.Warning("Audio: could not load the clip {0}", clip.Name);
        return false;
    }

    public void Stop(int handle)
    {
        if (!m_voices.Remove(handle, out var v)) return;
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Entry.Music);
            if (v.Entry.MusicVoice == handle) v.Entry.MusicVoice = 0;
        }
        else
        {
            RL.StopSound(v.Alias);
            v.Entry.FreeAliases.Add(v.Alias);
        }
    }

    public void SetVolume(int handle, float volume)
    {
        if (!m_voices.TryGetValue(handle, out var v)) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Entry.Music, Level(volume));
        else RL.SetSoundVolume(v.Alias, Level(volume));
    }

    public bool IsPlaying(int handle) =>
        m_voices.TryGetValue(handle, out var v) && (v.IsMusic ? RL.IsMusicStreamPlaying(v.Entry.Music) : RL.IsSoundPlaying(v.Alias));

    public void Update()
    {
        if (m_closed || m_voices.Count == 0) return;
        m_ended.Clear();
        foreach (var kv in m_voices)
        {
            var v = kv.Value;
            if (v.IsMusic)
            {
                RL.UpdateMusicStream(v.Entry.Music);
                if (!RL.IsMusicStreamPlaying(v.Entry.Music)) m_ended.Add(kv.Key);
            }
            else if (!RL.IsSoundPlaying(v.Alias)) m_ended.Add(kv.Key);
        }
        foreach (var h in m_ended) Stop(h);
    }

    /// <summary>Unloads every clip and closes the device.</summary>
    public void Dispose()
    {
        if (m_closed) return;
        foreach (var h in m_voices.Keys.ToArray()) Stop(h);
        foreach (var e in m_clips.Values)
        {
            foreach (var a in e.FreeAliases) RL.UnloadSoundAlias(a);
            e.FreeAliases.Clear();
            if (e.SoundLoaded) RL.UnloadSound(e.Base);
            if (e.MusicLoaded) RL.UnloadMusicStream(e.Music);
            if (e.MusicMemory != IntPtr.Zero) NativeMemory.Free((void*)e.MusicMemory);
            e.SoundLoaded = e.MusicLoaded = false;
            e.MusicMemory = IntPtr.Zero;
        }
        m_clips.Clear();
        m_closed = true;
        if (m_limiterAttached)
        {
            RL.DetachAudioMixedProcessor(&LimitMix);
            m_limiterAttached = false;
        }
        try { m_device.Close(); }
        catch (Exception e) { Log.Exception(e, "Audio close"); }
    }
}
