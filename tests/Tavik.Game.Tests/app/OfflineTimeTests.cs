using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.App;

public class OfflineTimeTests
{
    private static List<string> Handed(AppRun run) =>
        run.Log.Entries.Where(e => e.Text.StartsWith("RestoreOfflineTime ", StringComparison.Ordinal)).Select(e => e.Text).ToList();

    [Fact]
    public void TimeAway_IsHandedOverOnResume_AcrossARestart_AndAtTheNextLaunch()
    {
        using var folder = new TempFolder();
        DateTime leftAt;
        using (var level = new LevelRun(folder.Path))
        {
            var run = level.Run;
            level.StartFirstLevel();
            // First launch ever: nothing away, a stamp of now is stored.
            Assert.Empty(Handed(run));
            Assert.Equal(Clock.Now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture),
                Settings.GetString(LastOnlineTimeStampSystem.kOnlineTimeStamp));

            // Away for five minutes, paused twice in a row: the second pause stores no new stamp.
            level.Host.Minimise(true);
            level.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(60));
            level.Host.Minimise(true);
            level.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(240));
            level.Host.Minimise(false);
            level.Host.Step(2);
            Assert.Equal(new[] { "RestoreOfflineTime 300" }, Handed(run));
            var lives = LivesSystem.Instance;

            // The clock moves on while the app restarts in place: the new copy hands over that time once.
            AppRestartManager.Instance.RestartApp();
            level.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(90));
            level.Host.RunUntil(() => !ReferenceEquals(LivesSystem.Instance, lives) && LivesSystem.instanceExists, 300, "systems made again");
            run.RunUntilInitCompleted();
            level.Host.Step(3);
            Assert.Equal(new[] { "RestoreOfflineTime 300", "RestoreOfflineTime 90" }, Handed(run));
            leftAt = Clock.UtcNow;
        }

        // The next launch, an hour later by the game's clock.
        using var next = new AppRun(folder.Path, beforeBoot: () => Clock.Set(leftAt.AddHours(1)));
        next.RunUntilInitCompleted();
        next.Host.Step(3);
        Assert.Equal(new[] { "RestoreOfflineTime 3600" }, Handed(next));
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("future")]
    public void AStampThatCannotBeUsed_CountsAsNow(string stored)
    {
        using var run = new AppRun(beforeBoot: () => Settings.SetString(LastOnlineTimeStampSystem.kOnlineTimeStamp,
            stored == "future" ? Clock.Now.AddDays(2).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture) : stored));
        run.RunUntilInitCompleted();
        run.Host.Step(3);
        Assert.Empty(Handed(run));
        Assert.Equal(LastOnlineTimeStampSystem.GetLastOnlineTimeStamp(), Clock.Now);
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }
}
