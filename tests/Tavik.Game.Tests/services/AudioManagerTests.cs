/*
 * Tests the audio manager with its source pool and playlists, the sound switches and the vibration
 * limit against a silent backend that lists each voice it starts. Time moves only when a test
 * steps the host, so gaps, fades and clip lengths can be checked to the frame. Muting is judged by
 * the mixer volume, by the number of started voices and by whether the playlist plays. The second
 * class runs the whole app twice over one folder, because the switches must also survive a
 * restart.
 */
using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

public class AudioManagerTests : IDisposable
{
    private readonly AudioTestHost m_audio = new();

    public void Dispose() => m_audio.Dispose();

    private HeadlessHost Host => m_audio.Host;
    private static SilentAudioBackend Silent => AudioTestHost.Silent;

    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds: 0.2 s gives 200
    /// samples. They are all zero, as only the length matters here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromWav(name, Wav.Encode(new float[(int)(seconds * 1000)], 1000))!;

    [Fact]
    public void Pool_WarmsUpOnePerFrame_GrowsPastItsSize_AndTakesEverySourceBack()
    {
        var pool = AudioManager.Instance.m_audioSourcePlayer!;
        Host.Step(10);
        // One source per frame makes about ten after ten frames; the range leaves room for the
        // frame in which the warm-up begins.
        Assert.InRange(pool.SourceCount, 8, 11);
        Host.Step(40);
        // After 50 frames in all the count stands at the default size, so the warm-up stops there
        // by itself.
        Assert.Equal(AudioSourcePlayer.kDefaultInitListSize, pool.SourceCount);

        var clip = Clip("blip", 0.2f);
        var sources = Enumerable.Range(0, 31).Select(_ => pool.PlayClip(clip)).ToList();
        // The warmed sources are used first and only the shortfall is created, so 31 clips at once
        // end with exactly 31 sources.
        Assert.Equal(31, pool.SourceCount);
        Assert.Equal(31, pool.m_playingList.Count);
        Assert.Equal(31, sources.Distinct().Count());
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Host.Step();
        Assert.Equal(31, pool.m_playingList.Count);

        // 0.25 s outlasts the 0.2 s clips, so all the sources have finished and must be back in
        // the idle list, those added on demand included.
        Host.StepSeconds(0.25);
        Assert.Empty(pool.m_playingList);
        Assert.Equal(31, pool.m_idleList.Count);
        Assert.All(sources, s => Assert.False(s.gameObject.ActiveSelf));
    }

    [Fact]
    public void ClipPlayer_PlaysAtMostEverySevenTenthsOfItsClip()
    {
        _ = AudioManager.Instance;
        var player = new GameObject("clipPlayer").AddComponent<AudioClipPlayer>();
        // Switched off while the clip is set, so that the component is enabled with its clip
        // already in place.
        player.Enabled = false;
        player.m_clip = Clip("one-second", 1f);
        player.Enabled = true;
        var accepted = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            if (player.Play()) accepted.Add(Time.UnscaledTime);
            Host.Step();
        }
        Assert.Equal(4, accepted.Count);
        // The lower bound is 0.7 of the one-second clip. Play is asked once a frame, so a call can
        // be taken up to one frame of 1/60 s late; the last term allows for float rounding.
        for (int i = 1; i < accepted.Count; i++) Assert.InRange(accepted[i] - accepted[i - 1], 0.7f, 0.7f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void MusicEntryPoints_SwitchPlaylists_AndTheFadeTakesAFifthOfASecond()
    {
        var manager = AudioManager.Instance;
        manager.PlayMusicLevel();
        Host.Step();
        var music = manager.m_playlistController!;
        Assert.Same(GameSoundBank.MapMusic, music.CurrentClip);
        Assert.True(music.IsPlaying);
        Assert.Equal(AudioManager.kLevelPlaylist, manager.m_currentPlaylist);

        manager.PlayMusicBubbleGame();
        Host.Step();
        Assert.Same(GameSoundBank.LevelMusic, music.CurrentClip);
        manager.PlayMusicMiniGame();
        Assert.Equal(GameSoundBank.kMiniGamePlaylist, music.CurrentPlaylistName);
        // No frame is stepped since the call, so this switch of clip has to take effect at once.
        Assert.Same(GameSoundBank.MiniGameMusic, music.CurrentClip);

        manager.FadePlayListVolumeTo(0.3f);
        Host.StepSeconds(0.1);
        // Halfway through a straight fade from 1 to 0.3 the volume is 0.65, the middle of this
        // range.
        Assert.InRange(music.PlaylistVolume, 0.5f, 0.8f);
        // 0.1 + 0.12 = 0.22 s is just past the fade's 0.2 s, so the volume must now rest on its
        // target.
        Host.StepSeconds(0.12);
        Assert.Equal(0.3f, music.PlaylistVolume, 4);
    }

    [Fact]
    public void Manager_IsOnePersistentObject_WithTheMusicPlayerBesideIt()
    {
        var a = AudioManager.Instance;
        Assert.Same(a, AudioManager.Instance);
        Assert.NotNull(GameObject.Find(AudioManager.kObjectName));
        Assert.NotNull(GameObject.Find(PlaylistController.kObjectName));
        a.PlayButton();
        // Assert.Single also fails on a second voice, so this proves that creating the manager
        // starts no sound of its own.
        Assert.Equal(GameSoundBank.Sounds[GameSounds.kUIClick][0].Name, Assert.Single(Silent.Started).Clip);
        Assert.Equal(0, m_audio.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// A switch that was never stored reads as on. The value 2 reads as on for sound effects but as
    /// off for vibration, so the switches do not share one test for "not zero".
    /// </summary>
    [Theory]
    [InlineData(GameSettings.kSfxOn, null, true)]
    [InlineData(GameSettings.kMusicOn, null, true)]
    [InlineData(GameSettings.kVibrationOn, null, true)]
    [InlineData(GameSettings.kSfxOn, 2, true)]
    [InlineData(GameSettings.kMusicOn, 0, false)]
    [InlineData(GameSettings.kVibrationOn, 2, false)]
    [InlineData(GameSettings.kVibrationOn, 0, false)]
    public void StoredSwitches_ReadAsOn(string key, int? stored, bool on)
    {
        // Written straight into the save, because the setters of GameSettings would not give a
        // value such as 2.
        if (stored != null) GameResourceHelper.GetPlayerDataSave().SetValue(key, stored.Value);
        var s = GameSettings.Instance;
        bool read = key == GameSettings.kSfxOn ? s.IsSfxCfgOn() : key == GameSettings.kMusicOn ? s.IsMusicCfgOn() : s.IsVibrationCfgOn();
        Assert.Equal(on, read);
    }

    [Theory]
    [InlineData(true, 0.2, 1)]
    [InlineData(true, 0.3, 2)]
    [InlineData(false, 0.3, 0)]
    public void Haptic_NeedsVibrationOn_AndAQuarterSecondBetween(bool on, double gap, int accepted)
    {
        GameSettings.Instance.SetVibrationState(on);
        // Puts the first vibration well clear of the limit, so that only the gap below decides the
        // second.
        Host.StepSeconds(1);
        int count = VibrationDevice.Haptic() ? 1 : 0;
        // 0.2 s falls short of the quarter second and 0.3 s passes it. The short and the long
        // vibration share one limit, since the first call blocks the other kind.
        Host.StepSeconds(gap);
        if (VibrationDevice.Haptic_Long()) count++;
        Assert.Equal(accepted, count);
        // The default of -1 would show up if the switch had not been stored at all.
        Assert.Equal(on ? 1 : 0, GameResourceHelper.GetPlayerDataSave().GetValue(GameSettings.kVibrationOn, -1));
    }

    [Fact]
    public void MuteSfx_SilencesOneShots_AndMuteMusic_StopsTheMusic_UntilSwitchedBack()
    {
        var manager = AudioManager.Instance;
        manager.PlayMusicLevel();
        Host.Step();
        var settings = GameSettings.Instance;

        settings.MuteSfx(true);
        Assert.True(AudioSystem.Current.TryGetMixerVolume(GameSettings.s_volumeOfSfxName, out var sfxDb));
        Assert.Equal(-80f, sfxDb);
        // Counted before the shot, to show that a muted effect starts no voice at all and is not
        // merely played at -80 dB.
        int voices = Silent.Started.Count;
        manager.PlayShoot();
        Assert.Equal(voices, Silent.Started.Count);

        settings.MuteMusic(true);
        Host.Step();
        Assert.False(manager.m_playlistController!.IsPlaying);
        Assert.Equal(0, Silent.ActiveVoiceCount);

        settings.MuteSfx(false);
        settings.MuteMusic(false);
        Host.Step();
        Assert.True(manager.m_playlistController.IsPlaying);
        manager.PlayShoot();
        // Two more than before: one voice for the music that started again and one for the shot.
        Assert.Equal(voices + 2, Silent.Started.Count);
    }
}

public class SoundSettingsRestartTests
{
    [Fact]
    public void SwitchedOffSoundAndMusic_StayOff_AfterARestart()
    {
        using var folder = new TempFolder();
        // The inner block ends the first run before the second opens the same folder.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilInitCompleted();
            first.Host.RunUntil(() => AudioManager.instanceExists && AudioManager.Instance.m_playlistController != null
                && AudioManager.Instance.m_playlistController.IsPlaying, 600, "map music playing");
            GameSettings.Instance.MuteSfx(true);
            GameSettings.Instance.MuteMusic(true);
            first.Host.Step();
            Assert.False(AudioManager.Instance.m_playlistController!.IsPlaying);
        }

        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        // Thirty frames give the music of the start-up time to begin, so the silence checked below
        // is not just a matter of looking too early.
        run.Host.Step(30);
        var audio = AudioSystem.Current;
        Assert.True(audio.TryGetMixerVolume(GameSettings.s_volumeOfSfxName, out var sfxDb));
        Assert.True(audio.TryGetMixerVolume(GameSettings.s_volumeOfMusicName, out var musicDb));
        Assert.Equal((-80f, -80f), (sfxDb, musicDb));
        var manager = AudioManager.Instance;
        // The playlist is chosen even though it is silent; that is why switching the music on
        // further down is enough to make it play, with no new call to the manager.
        Assert.Equal(AudioManager.kLevelPlaylist, manager.m_currentPlaylist);
        Assert.False(manager.m_playlistController!.IsPlaying);
        var silent = (SilentAudioBackend)audio.Backend;
        int voices = silent.Started.Count;
        manager.PlayShoot();
        Assert.Equal(voices, silent.Started.Count);

        GameSettings.Instance.MuteMusic(false);
        run.Host.Step();
        Assert.True(manager.m_playlistController.IsPlaying);
        Assert.Equal(1, run.CountLog(AudioSystem.kNoDeviceLine));
    }
}
