namespace Tavik;

// Stand-in until the services work lands: the sound service, its named sound groups and playlists. The
// playlist switch only remembers the name until then.
/// <summary>The sound service.</summary>
public sealed partial class AudioManager
{
    public const string kLevelPlaylist = "Level";

    private static AudioManager? s_instance;

    public static AudioManager Instance => s_instance ??= new AudioManager();

    /// <summary>The playlist last asked for; empty before any.</summary>
    public string m_currentPlaylist { get; private set; } = "";

    /// <summary>Switches the music to the map's playlist.</summary>
    public void PlayMusicLevel() => m_currentPlaylist = kLevelPlaylist;

    internal static void ResetStatics() => s_instance = null;
}
