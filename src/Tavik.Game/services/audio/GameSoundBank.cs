using Tavik.Engine;

namespace Tavik;

/// <summary>Turns the synthesised sounds and music into clips, once per process, and hands them to the
/// engine as named sound groups and to the music player as playlists.</summary>
public static class GameSoundBank
{
    public const string kLevelPlaylist = "Level";
    public const string kBubbleGamePlaylist = "BubbleGame";
    public const string kMiniGamePlaylist = "MiniGame";
    public const string kMapMusicName = "music_map";
    public const string kLevelMusicName = "music_level";

    // Synthesised once per process: the clips are in-memory WAV data that nothing changes, so every run shares them.
    private static readonly Lazy<Dictionary<string, AudioClip[]>> s_sounds = new(MakeSounds);
    private static readonly Lazy<AudioClip> s_mapMusic = new(() => Clip(kMapMusicName, GameMusic.Map()));
    private static readonly Lazy<AudioClip> s_levelMusic = new(() => Clip(kLevelMusicName, GameMusic.Level()));

    /// <summary>Every sound group's variations.</summary>
    public static IReadOnlyDictionary<string, AudioClip[]> Sounds
    {
        get => s_sounds.Value;
    }

    public static AudioClip MapMusic
    {
        get => s_mapMusic.Value;
    }

    public static AudioClip LevelMusic
    {
        get => s_levelMusic.Value;
    }

    private static Dictionary<string, AudioClip[]> MakeSounds()
    {
        var result = new Dictionary<string, AudioClip[]>();
        foreach (var name in GameSounds.Names)
        {
            int n = GameSounds.VariationCount(name);
            var clips = new AudioClip[n];
            for (int v = 0; v < n; v++) clips[v] = Clip(n == 1 ? name : name + "_" + (v + 1), GameSounds.Synthesize(name, v)!);
            result[name] = clips;
        }
        return result;
    }

    private static AudioClip Clip(string name, float[] samples) =>
        AudioClip.FromWav(name, Wav.Encode(samples, SoundSynth.kSampleRate))!;

    /// <summary>Registers every sound group the game plays that the engine does not have yet (a test may
    /// have put its own in first).</summary>
    public static void RegisterSounds(AudioSystem audio)
    {
        foreach (var kv in Sounds)
        {
            if (!audio.HasGroup(kv.Key)) audio.RegisterGroup(kv.Key, kv.Value);
        }
    }

    /// <summary>Adds the named playlist when the player does not have it yet; false for a name the game has no
    /// music for. A loop is made on first use, so start-up pays only for the music it plays. The map and
    /// entry screen share the calm loop; levels and mini-games the livelier one.</summary>
    public static bool EnsurePlaylist(PlaylistController controller, string name)
    {
        if (controller.Find(name) != null) return true;
        switch (name)
        {
            case kLevelPlaylist: controller.AddPlaylist(name, MapMusic); return true;
            case kBubbleGamePlaylist:
            case kMiniGamePlaylist: controller.AddPlaylist(name, LevelMusic); return true;
            default: return false;
        }
    }
}
