using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelMapTests;

/// <summary>An idle map makes no garbage: its frames allocate nothing, so the collector never runs behind it.</summary>
public class IdleMapAllocationTests
{
    [Fact]
    public void TheIdleMap_AllocatesNothing_OverHundredsOfFrames_WhileItsRedDotsTakeTurns()
    {
        using var folder = new TempFolder();
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        // The clock stands still: a countdown on the map writes a new text each second it changes, and only then.
        var now = DateTime.UtcNow;
        using var run = new AppRun(folder.Path, beforeBoot: () => Clock.Set(now));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        var marks = RedDotView.Marks;
        Assert.NotEmpty(marks.dots);

        // Every mark has had its first turn (its clip is made then), and the clouds have rows enough.
        int turns = 0;
        RedDotView? last = null;
        void Step()
        {
            run.Host.Step();
            var playing = marks.currentAnimatingDot;
            if (playing != null && !ReferenceEquals(playing, last)) turns++;
            last = playing;
        }
        for (int i = 0; i < 6000 && turns <= marks.dots.Count; i++) Step();
        Assert.True(turns > marks.dots.Count, "the red dots never took their turns");
        for (int i = 0; i < 300; i++) Step();

        int turnsBefore = turns;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(turns - turnsBefore >= 3, $"only {turns - turnsBefore} turns in the measured frames");
        Assert.Equal(0, bytes);
    }
}
