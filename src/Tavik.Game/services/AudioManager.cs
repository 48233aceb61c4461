namespace Tavik;

// Stand-in until the services work lands: the sound service, its named sound groups and playlists.
/// <summary>The sound service.</summary>
public sealed class AudioManager
{
    private static AudioManager? s_instance;

    public static AudioManager Instance => s_instance ??= new AudioManager();

    internal static void ResetStatics() => s_instance = null;
}
