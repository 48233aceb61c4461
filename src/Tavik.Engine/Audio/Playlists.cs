namespace Tavik.Engine;

/// <summary>A named list of music clips played in turn.</summary>
public sealed class Playlist
{
    public string Name = "";
    public List<AudioClip> Clips = new();
}

/// <summary>The music player: named playlists, one playing at a time through the music mixer group. The
/// next clip follows when one ends; a playlist of one clip loops it seamlessly. While the music group is
/// silenced the voice is stopped rather than left running at zero volume, and it starts again when the
/// group is heard again.</summary>
public sealed class PlaylistController : Behaviour
{
    public const string kObjectName = "PlaylistController";

    public readonly List<Playlist> m_playlists = new();
    [NonSerialized] private AudioSource? m_source;
    [NonSerialized] private Playlist? m_current;
    [NonSerialized] private int m_clipIndex;
    [NonSerialized] private bool m_wantPlaying;
    [NonSerialized] private float m_volume = 1f;
    [NonSerialized] private float m_fadeFrom, m_fadeTo, m_fadeSeconds, m_fadeElapsed;
    [NonSerialized] private bool m_fading;

    /// <summary>The playlist last changed to; null before any.</summary>
    public string? CurrentPlaylistName => m_current?.Name;
    public AudioClip? CurrentClip => m_current == null || m_current.Clips.Count == 0 ? null : m_current.Clips[m_clipIndex];
    /// <summary>The playlist's own volume (0..1), below the mixer's music gain.</summary>
    public float PlaylistVolume => m_volume;
    /// <summary>True while a clip is actually sounding.</summary>
    public bool IsPlaying => m_source != null && m_source.IsPlaying;
    public AudioSource? Source => Src();

    public void AddPlaylist(string name, params AudioClip[] clips)
    {
        m_playlists.RemoveAll(p => p.Name == name);
        m_playlists.Add(new Playlist { Name = name, Clips = clips.Where(c => c != null).ToList() });
    }

    public Playlist? Find(string name) => m_playlists.Find(p => p.Name == name);

    private AudioSource Src()
    {
        if (m_source == null)
        {
            m_source = GetComponent<AudioSource>();
            if (m_source == null) m_source = GameObject.AddComponent<AudioSource>();
            m_source.MixerGroup = AudioSystem.kMusicGroup;
            m_source.PlayOnAwake = false;
        }
        return m_source;
    }

    /// <summary>Switches to a named playlist. Asking for the one already playing keeps it going; an
    /// unknown name warns and leaves the music as it is.</summary>
    public bool ChangePlaylist(string name, bool playFirstClip = true)
    {
        var list = Find(name);
        if (list == null)
        {
            Log.Warning("Playlist not found: {0}", name);
            return false;
        }
        if (ReferenceEquals(list, m_current) && m_wantPlaying) return true;
        m_current = list;
        m_clipIndex = 0;
        m_wantPlaying = playFirstClip && list.Clips.Count > 0;
        Src().Stop();
        if (m_wantPlaying) StartClip();
        return true;
    }

    public void StopPlaylist()
    {
        m_wantPlaying = false;
        Src().Stop();
    }

    /// <summary>Fades the playlist volume to the target over unscaled seconds (0: at once).</summary>
    public void FadeVolume(float target, float seconds)
    {
        target = System.Math.Clamp(target, 0f, 1f);
        if (seconds <= 0f)
        {
            m_fading = false;
            SetVolume(target);
            return;
        }
        m_fadeFrom = m_volume;
        m_fadeTo = target;
        m_fadeSeconds = seconds;
        m_fadeElapsed = 0f;
        m_fading = true;
    }

    private void SetVolume(float v)
    {
        m_volume = v;
        Src().volume = v;
    }

    private bool MusicHeard => AudioSystem.Current.GroupGain(AudioSystem.kMusicGroup) > 0f;

    private void StartClip()
    {
        var clip = CurrentClip;
        if (clip == null || !MusicHeard) return;
        var src = Src();
        src.Clip = clip;
        src.Loop = m_current!.Clips.Count == 1;
        src.Volume = m_volume;
        src.Play();
    }

    protected internal override void Update()
    {
        if (m_fading)
        {
            m_fadeElapsed += Time.UnscaledDeltaTime;
            float t = m_fadeSeconds <= 0f ? 1f : System.Math.Clamp(m_fadeElapsed / m_fadeSeconds, 0f, 1f);
            SetVolume(m_fadeFrom + (m_fadeTo - m_fadeFrom) * t);
            if (t >= 1f) m_fading = false;
        }
        if (!m_wantPlaying || m_current == null || m_current.Clips.Count == 0) return;
        var src = Src();
        if (!MusicHeard)
        {
            // Music switched off: nothing runs until it is switched on again.
            if (src.VoiceHandle != 0) src.Stop();
            return;
        }
        if (src.VoiceHandle == 0) { StartClip(); return; }
        if (!src.IsPlaying)
        {
            m_clipIndex = (m_clipIndex + 1) % m_current.Clips.Count;
            StartClip();
        }
    }

    protected internal override void OnDisable()
    {
        if (m_source != null) m_source.Stop();
    }
}
