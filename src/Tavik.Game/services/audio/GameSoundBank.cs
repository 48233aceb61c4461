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
    public const string kMiniGameMusicName = "music_minigame";

    // Synthesised once per process: the clips are in-memory WAV data that nothing changes, so every run shares them.
    // The WAV data is composed on workers from the game's boot on (composing touches nothing of the scene); the
    // clips are made on the game thread when first asked for, which waits for a composition still under way, or
    // composes there and then what no worker has taken yet.
    private static readonly Lazy<Dictionary<string, (string name, byte[] wav)[]>> s_soundWavs = new(ComposeSounds);
    private static readonly Lazy<byte[]> s_mapWav = new(() => Encode(GameMusic.Map()));
    private static readonly Lazy<byte[]> s_levelWav = new(() => Encode(GameMusic.Level()));
    private static readonly Lazy<byte[]> s_miniGameWav = new(() => Encode(GameMusic.MiniGame()));
    private static readonly Lazy<Dictionary<string, AudioClip[]>> s_sounds = new(MakeSounds);
    private static readonly Lazy<AudioClip> s_mapMusic = new(() => Clip(kMapMusicName, s_mapWav.Value));
    private static readonly Lazy<AudioClip> s_levelMusic = new(() => Clip(kLevelMusicName, s_levelWav.Value));
    private static readonly Lazy<AudioClip> s_miniGameMusic = new(() => Clip(kMiniGameMusicName, s_miniGameWav.Value));

    /// <summary>Starts composing the sounds and the music loops on workers, unless done or under way: the map's
    /// loop first (the entry screen plays it), the rescue mini-game's last (it is played least).</summary>
    public static void ComposeAhead()
    {
        Ahead(s_mapWav);
        Ahead(s_soundWavs);
        Ahead(s_levelWav);
        Ahead(s_miniGameWav);
    }

    private static void Ahead<T>(Lazy<T> composition)
    {
        if (composition.IsValueCreated) return;
        ThreadPool.QueueUserWorkItem(static c =>
        {
            // A failure is met again, and reported, where the clip is first asked for.
            try { _ = c.Value; }
            catch (Exception) { }
        }, composition, preferLocal: false);
    }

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

    public static AudioClip MiniGameMusic
    {
        get => s_miniGameMusic.Value;
    }

    /// <summary>Every sound variation and music loop as samples at <see cref="SoundSynth.kSampleRate"/>, under the
    /// names their clips have: what the sound render writes to files and the sound tests measure.</summary>
    public static IEnumerable<(string name, float[] samples, bool isMusic)> Render()
    {
        yield return (kMapMusicName, GameMusic.Map(), true);
        yield return (kLevelMusicName, GameMusic.Level(), true);
        yield return (kMiniGameMusicName, GameMusic.MiniGame(), true);
        foreach (var name in GameSounds.Names)
        {
            int n = GameSounds.VariationCount(name);
            for (int v = 0; v < n; v++) yield return (n == 1 ? name : name + "_" + (v + 1), GameSounds.Synthesize(name, v)!, false);
        }
    }

    private static Dictionary<string, (string name, byte[] wav)[]> ComposeSounds()
    {
        var result = new Dictionary<string, (string, byte[])[]>();
        foreach (var name in GameSounds.Names)
        {
            int n = GameSounds.VariationCount(name);
            var wavs = new (string, byte[])[n];
            for (int v = 0; v < n; v++) wavs[v] = (n == 1 ? name : name + "_" + (v + 1), Encode(GameSounds.Synthesize(name, v)!));
            result[name] = wavs;
        }
        return result;
    }

    private static Dictionary<string, AudioClip[]> MakeSounds()
    {
        var result = new Dictionary<string, AudioClip[]>();
        var wavs = s_soundWavs.Value;
        foreach (var name in GameSounds.Names)
            result[name] = Array.ConvertAll(wavs[name], w => Clip(w.name, w.wav));
        return result;
    }

    private static byte[] Encode(float[] samples) => Wav.Encode(samples, SoundSynth.kSampleRate);

    private static AudioClip Clip(string name, byte[] wav) => AudioClip.FromWav(name, wav)!;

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
    /// entry screen share the calm loop, levels have the livelier one and the rescue mini-game its own.</summary>
    public static bool EnsurePlaylist(PlaylistController controller, string name)
    {
        if (controller.Find(name) != null) return true;
        switch (name)
        {
            case kLevelPlaylist: controller.AddPlaylist(name, MapMusic); return true;
            case kBubbleGamePlaylist: controller.AddPlaylist(name, LevelMusic); return true;
            case kMiniGamePlaylist: controller.AddPlaylist(name, MiniGameMusic); return true;
            default: return false;
        }
    }
}
