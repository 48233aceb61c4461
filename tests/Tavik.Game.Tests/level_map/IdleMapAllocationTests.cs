using Tavik.Engine;
using Tavik.LevelMapNS;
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
        // The clock stands still on a day the endless treasure runs: its icon's countdown writes a new text only
        // when the second it shows changes.
        using var run = new AppRun(folder.Path, beforeBoot: () => Tavik.Tests.Services.ServiceHost.SetLocal(new DateTime(2026, 12, 27, 12, 0, 0)));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        var marks = RedDotView.Marks;
        Assert.NotEmpty(marks.dots);
        var countdown = run.Map!.m_entryIconManager!.GetEntryIcon<EndlessTreasureEntryIcon>();
        Assert.True(countdown != null && countdown.GameObject.ActiveSelf, "the endless treasure's icon is not on the map");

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

        // Two rounds, the quieter counts: the runtime can allocate on this thread once, when it swaps in a
        // recompiled hot method late on a loaded machine, while the map's own garbage would show in both.
        long bytes = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            int turnsBefore = turns;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) Step();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(turns - turnsBefore >= 3, $"only {turns - turnsBefore} turns in the measured frames");
        }
        Assert.Equal(0, bytes);
    }
}

public class EventCountdownTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TheLabelIsWrittenWhenWhatItShowsChanges_AndOnlyThen()
    {
        var label = new GameObject("Countdown").AddComponent<Label>();
        var countdown = new EventCountdown();
        string? last = null;
        // Time left in seconds (null: no countdown), and whether the label gets a new text.
        var steps = new (double? seconds, bool written)[]
        {
            (10.9, true), (10.2, false), (10.0, false), (9.99, true), (0.4, true), (0.0, false), (-3, false),
            (null, true), (null, false), (3 * 86400 - 1, true), (2 * 86400 + 5, false), (2 * 86400, true), (86399.5, true),
        };
        foreach (var (seconds, written) in steps)
        {
            TimeSpan? left = seconds == null ? null : TimeSpan.FromSeconds(seconds.Value);
            countdown.Show(label, left);
            string expected = left == null ? "" : EventTimeText.Left(left.Value);
            Assert.Equal(expected, label.Text);
            Assert.True(written == !ReferenceEquals(last, label.Text), $"{seconds}: written {!ReferenceEquals(last, label.Text)}");
            last = label.Text;
        }
        // A new language writes it again.
        countdown.Rewrite();
        countdown.Show(label, TimeSpan.FromSeconds(86399.5));
        Assert.False(ReferenceEquals(last, label.Text));
    }
}
