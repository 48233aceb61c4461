using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>The window gives memory back at each level start (once the board is built), never in the middle
/// of play: the collection it costs must not land between two shots.</summary>
public sealed class LevelMemoryTests
{
    private readonly record struct Seen(int Level, bool Started, bool Completed, int Shots);

    [Fact]
    public void EachLevelStart_GivesMemoryBackBeforeItsFirstShot_AndPlayNever()
    {
        var seen = new List<Seen>();
        using var run = new LevelRun(beforeBoot: () =>
        {
            Tavik.App.s_autoplay = true;
            // As the desktop host does, with the host's own part recording what the game was doing.
            var release = MemoryRelease.For(Runtime.Current);
            release.Enabled = true;
            release.NativeRelease = () =>
            {
                var g = BubbleSceneManager.s_bubbleGame;
                seen.Add(g == null ? new Seen(-1, false, false, 0)
                    : new Seen(g.m_gameContext.levelName.index, g.m_gameContext.gameIsStarted, g.m_gameContext.gameIsCompleted, g.ColorShotCount()));
            };
        });
        run.Run.RunUntilInitCompleted();
        run.WaitLevelStarted(new LevelName(0, 0));
        // The release asked for as play begins runs at the end of the next frame; after it, nothing more.
        run.Host.Step(2);
        int atStart = seen.Count;
        run.Host.Step(120);
        Assert.Equal(atStart, seen.Count);
        // The automated player wins level 1 and goes on to level 2.
        run.WaitLevelStarted(new LevelName(0, 1));
        run.Host.Step(2);

        foreach (int level in new[] { 0, 1 })
            Assert.Contains(seen, s => s.Level == level && s.Started && s.Shots == 0);
        Assert.DoesNotContain(seen, s => s.Started && !s.Completed && s.Shots > 0);
        Assert.True(run.Game.GetComponent<AutoPlayer>()!.m_shotCount > 0);
        Assert.Equal(seen.Count, MemoryRelease.For(run.Host.Runtime).Releases);
    }
}
