using Tavik.Engine;

namespace Tavik;

/// <summary>The one place game code plays sound effects and switches music through: fixed entry points for
/// the named sound groups and the three playlists, the button click, and a pool of sources for plain clips.
/// It lives in the persistent scene; the first use creates it, with its pool and the music player, and
/// registers the game's sounds with the engine.</summary>
public sealed partial class AudioManager : Singleton<AudioManager>
{
    public const string kObjectName = "AudioManager";
    public const string kLevelPlaylist = GameSoundBank.kLevelPlaylist;
    public const string kBubbleGamePlaylist = GameSoundBank.kBubbleGamePlaylist;
    public const string kMiniGamePlaylist = GameSoundBank.kMiniGamePlaylist;
    public const float kPlaylistFadeSeconds = 0.2f;

    public AudioSource? m_buttonAudioSource;
    public AudioSourcePlayer? m_audioSourcePlayer;
    [NonSerialized] public PlaylistController? m_playlistController;

    private static Runtime? s_runtime { get => s_runtimeSlot.Value; set => s_runtimeSlot.Value = value; }
    private static readonly RuntimeStatic<Runtime?> s_runtimeSlot = new();

    /// <summary>The manager of the running engine, created on first use.</summary>
    public static new AudioManager Instance
    {
        get
        {
            if (instanceExists && ReferenceEquals(s_runtime, Runtime.Current)) return Singleton<AudioManager>.Instance;
            return Create();
        }
    }

    /// <summary>The playlist last asked for; empty before any.</summary>
    public string m_currentPlaylist { get; private set; } = "";

    private static AudioManager Create()
    {
        // An instance left by an earlier engine run (tests start several) is not this run's.
        Singleton<AudioManager>.Instance = null!;
        s_runtime = Runtime.Current;
        var go = new GameObject(kObjectName);
        EngineObject.KeepAlive(go);
        var button = go.AddComponent<AudioSource>();
        button.Clip = GameSoundBank.Sounds[GameSounds.kUIClick][0];
        var poolGo = new GameObject(nameof(AudioSourcePlayer));
        poolGo.Transform.SetParent(go.Transform, false);
        var pool = poolGo.AddComponent<AudioSourcePlayer>();
        var manager = go.AddComponent<AudioManager>();
        manager.m_buttonAudioSource = button;
        manager.m_audioSourcePlayer = pool;
        if (GameObject.Find(PlaylistController.kObjectName) == null)
        {
            var music = new GameObject(PlaylistController.kObjectName);
            EngineObject.KeepAlive(music);
            music.AddComponent<PlaylistController>();
        }
        return manager;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Singleton<AudioManager>.Instance, this)) return;
        GameSoundBank.RegisterSounds(AudioSystem.Current);
    }

    protected override void Start() => FindPlaylistController();

    private PlaylistController? FindPlaylistController()
    {
        if (m_playlistController == null)
        {
            var go = GameObject.Find(PlaylistController.kObjectName);
            m_playlistController = go != null ? go.GetComponent<PlaylistController>() : null;
        }
        return m_playlistController;
    }

    // ---- sound effects ----

    public void PlayShoot() => Sounds.Play(GameSounds.kShoot);
    public void PlayBubbleCollide() => Sounds.Play(GameSounds.kCollide);
    public void PlayWin() => Sounds.Play(GameSounds.kWin);
    public void PlayLose() => Sounds.Play(GameSounds.kLose);
    public void PlayOpenSound() => Sounds.Play(GameSounds.kUIOpen);
    public void PlayCloseSound() => Sounds.Play(GameSounds.kUIClose);
    public void PlayClickSound() => Sounds.Play(GameSounds.kUIClick);
    public void PlayCollectItem() => Sounds.Play(GameSounds.kCollectItem);
    public void PlayBuyItem() => Sounds.Play(GameSounds.kBuyItem);

    /// <summary>The generic button click, through its own source.</summary>
    public void PlayButton()
    {
        if (m_buttonAudioSource != null) m_buttonAudioSource.Play();
    }

    // ---- music ----

    public void PlayMusicMiniGame() => ChangePlaylist(kMiniGamePlaylist);
    public void PlayMusicBubbleGame() => ChangePlaylist(kBubbleGamePlaylist);
    /// <summary>Switches the music to the map's playlist.</summary>
    public void PlayMusicLevel() => ChangePlaylist(kLevelPlaylist);

    private void ChangePlaylist(string name)
    {
        m_currentPlaylist = name;
        var controller = FindPlaylistController();
        if (controller == null) return;
        GameSoundBank.EnsurePlaylist(controller, name);
        controller.ChangePlaylist(name, true);
        // A win or a loss fades the music down; whatever plays next starts at full volume again.
        controller.FadeVolume(1f, kPlaylistFadeSeconds);
    }

    /// <summary>Fades the music to the target volume (0..1) over 0.2 s of unscaled time.</summary>
    public void FadePlayListVolumeTo(float targetVolume)
    {
        var controller = FindPlaylistController();
        if (controller != null) controller.FadeVolume(targetVolume, kPlaylistFadeSeconds);
    }
}
