/*
 * Checks the playlist's name and volume, and the sounds played, around a win and around running
 * out of shots. Each test notes how many sounds have been played before it acts, then looks only
 * at later ones.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>What the level sounds like: its music, and the win and loss over it.</summary>
public class LevelMusicTests
{
    private static PlaylistController Music => AudioManager.Instance.m_playlistController!;

    /// <summary>
    /// Skips the sounds up to the given index, so an earlier one of the same name cannot satisfy
    /// the check.
    /// </summary>
    private static bool Played(string name, int fromIndex) =>
        AudioSystem.Current.Played.Skip(fromIndex).Any(r => r.Name == name);

    [Fact]
    public void ALevelPlaysItsMusic_TheWinFadesItDownWithTheWinSound_AndTheNextLevelBringsItBack()
    {
        using var run = new LevelRun().StartFirstLevel();
        Assert.Equal(GameSoundBank.kBubbleGamePlaylist, Music.CurrentPlaylistName);
        // Volumes are floats, so they are compared to three decimals.
        Assert.Equal(1f, Music.PlaylistVolume, 3);

        int mark = AudioSystem.Current.Played.Count;
        var win = run.PlayToWin();
        Assert.True(Played(GameSounds.kWin, mark), "no win sound");
        // The win lowers the music to a fifth without stopping it.
        Assert.Equal(0.2f, Music.PlaylistVolume, 3);

        run.Host.Tap(win.m_nextButton!.GameObject);
        run.WaitLevelStarted(new LevelName(0, 1));
        // Gives the volume time to come back up after the level change.
        run.Host.StepSeconds(0.3);
        Assert.Equal(GameSoundBank.kBubbleGamePlaylist, Music.CurrentPlaylistName);
        Assert.Equal(1f, Music.PlaylistVolume, 3);
    }

    [Fact]
    public void RunningOutOfShots_FadesTheMusicWithTheLoseSound_AndARevivedRunGetsItBack()
    {
        using var run = new LevelRun().StartFirstLevel();
        int mark = AudioSystem.Current.Played.Count;
        run.LeaveShots(1);
        run.FireBestShot();
        var revive = run.WaitPanel<RevivePanel>();
        Assert.True(Played(GameSounds.kLose, mark), "no lose sound");
        // Already lowered at the revive offer, before the level counts as lost.
        Assert.Equal(0.1f, Music.PlaylistVolume, 3);

        run.Host.Tap(revive.m_playOnWithCoinButton!.GameObject);
        run.Host.RunUntil(() => !run.Context.gameIsPaused && run.IsReadyToShoot, 1200, "play goes on after the revive");
        Assert.Equal(1f, Music.PlaylistVolume, 3);
    }
}
