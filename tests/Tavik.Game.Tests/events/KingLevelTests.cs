using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Events;

public class KingLevelTests : IDisposable
{
    private readonly CoreHost m_core = new();
    private readonly LevelManager m_levels;

    public KingLevelTests()
    {
        m_levels = CoreHost.AddSystem<LevelManager>("LevelManager");
    }

    public void Dispose() => m_core.Dispose();

    /// <summary>A main campaign of <paramref name="count"/> levels, each its own definition, and the king
    /// system built from it as the catalogue's loaded event builds it.</summary>
    private KingLevelSystem Catalogue(int count, int storedLevel = 0)
    {
        var defs = Enumerable.Range(0, count).Select(_ => (LevelDef)new BubbleLevelDef()).ToList();
        m_levels.AddLevel(defs, LevelManager.kMainGroupName, 0, true);
        GameStorage.GetData().kingLevel.level = storedLevel;
        var king = CoreHost.AddSystem<KingLevelSystem>("KingLevelSystem");
        king.BuildGroup();
        return king;
    }

    [Theory]
    // main levels -> last main index taken (-1: no king group)
    [InlineData(0, -1)]
    [InlineData(249, -1)]
    [InlineData(250, 199)]
    [InlineData(349, 199)]
    [InlineData(350, 299)]
    [InlineData(1234, 1099)]
    public void TheKingGroupTakesLevelsUpToTheLastIndexEndingIn99_WithFiftyAfterIt(int count, int last)
    {
        Assert.Equal(last, KingLevelSystem.LastIndex(count));
        var list = KingLevelSystem.BuildKingList(count);
        if (last < 0) Assert.Null(list);
        else
        {
            Assert.Equal(100, list!.Min());
            Assert.Equal(last, list!.Max());
        }
    }

    [Theory]
    // main levels -> picked levels in A and B, king list length
    [InlineData(250, 20, 80, 102)]
    [InlineData(1000, 160, 640, 801)]
    public void TheKingListTakesOneOfTheFoursAndNinesThenTwoOthers_ARound(int count, int inA, int inB, int length)
    {
        var list = KingLevelSystem.BuildKingList(count)!;
        Assert.Equal(length, list.Count);
        bool IsA(int i) => i % 10 == 4 || i % 10 == 9;
        for (int r = 0; r < list.Count; r += 3)
        {
            Assert.True(IsA(list[r]), "round " + r / 3 + " starts with " + list[r]);
            Assert.False(IsA(list[r + 1]));
            Assert.False(IsA(list[r + 2]));
        }
        var a = list.Where((_, i) => i % 3 == 0).ToList();
        var b = list.Where((_, i) => i % 3 != 0).ToList();
        Assert.Equal(inA, a.Distinct().Count());
        // A wraps: round inA starts with A's first entry again.
        Assert.Equal(a[0], a[inA]);
        Assert.Equal(Math.Min(inB, b.Count), b.Distinct().Count());
    }

    [Fact]
    public void TheOrderIsFixed_AndEveryFullChunkIsPermutedAlike()
    {
        var first = KingLevelSystem.BuildKingList(1000)!;
        Assert.Equal(first, KingLevelSystem.BuildKingList(1000));
        // The four-and-nine list holds 160 levels in chunks of 50: chunk k holds the (k*50..k*50+49)th of them,
        // moved by the same permutation.
        var a = first.Where((_, i) => i % 3 == 0).Take(160).ToList();
        var sorted = Enumerable.Range(100, 800).Where(i => i % 10 == 4 || i % 10 == 9).ToList();
        var perm0 = a.Take(50).Select(v => sorted.IndexOf(v)).ToList();
        var perm1 = a.Skip(50).Take(50).Select(v => sorted.IndexOf(v) - 50).ToList();
        Assert.Equal(perm0, perm1);
        // No level keeps its place within its chunk.
        for (int i = 0; i < 150; i++) Assert.NotEqual(i, sorted.IndexOf(a[i]));
    }

    [Fact]
    public void TheGroupIsRegisteredInTheFirstFreeSlot_SharingTheMainLevelsDefinitions_WithoutSaving()
    {
        Catalogue(260);
        var info = KingLevelSystem.GetLevelInfo()!;
        Assert.Equal(KingLevelSystem.kGroupName, info.name);
        Assert.Equal(1, info.levelGroup);
        Assert.Null(info.save);
        var order = KingLevelSystem.BuildKingList(260)!;
        for (int k = 0; k < info.levels.Count; k++)
            Assert.Same(m_levels.GetMainLevel(order[k])!.levelDef, info.levels[k].levelDef);
        Assert.True(KingLevelSystem.IsKingLevelEnabled());
        Assert.True(KingLevelSystem.IsKingLevel(new LevelName(1, 5)));
        Assert.False(KingLevelSystem.IsKingLevel(new LevelName(0, 5)));
    }

    [Fact]
    public void WinningAKingLevelCountsAPoint_AndMovesTheTrackPastIt_MainWinsCountNothing()
    {
        Catalogue(260);
        var info = KingLevelSystem.GetLevelInfo()!;
        var data = GameStorage.GetData().kingLevel;
        for (int i = 0; i < 3; i++) BubbleGameEvent.TriggerOnGameLevelWinEvent(new LevelName(0, 40));
        Assert.Equal((0, 0), (data.level, data.levelInRound));

        BubbleGameEvent.TriggerOnGameLevelWinEvent(new LevelName(info.levelGroup, 5));
        Assert.Equal((6, 1), (data.level, data.levelInRound));
        Assert.Equal(new LevelName(info.levelGroup, 6), KingLevelSystem.GetCurrentLevel());
        // Won again later: the track goes back to just after it, and the point still counts.
        BubbleGameEvent.TriggerOnGameLevelWinEvent(new LevelName(info.levelGroup, 5));
        Assert.Equal((6, 2), (data.level, data.levelInRound));
        KingLevelSystem.ClearLevelInRound();
        Assert.Equal(0, KingLevelSystem.GetLevelInRound());
    }

    [Fact]
    public void WithoutAKingGroup_NoLevelIsAKingLevel_AndNothingIsOffered()
    {
        Catalogue(249, storedLevel: 7);
        var data = GameStorage.GetData().kingLevel;
        Assert.False(KingLevelSystem.IsKingLevelEnabled());
        Assert.Null(KingLevelSystem.GetLevelInfo());
        Assert.False(KingLevelSystem.GetCurrentLevel().IsValid);
        // The first free slot (1) is not a king group.
        Assert.False(KingLevelSystem.IsKingLevel(new LevelName(1, 0)));
        BubbleGameEvent.TriggerOnGameLevelWinEvent(new LevelName(1, 0));
        Assert.Equal((7, 0), (data.level, data.levelInRound));
        Assert.Equal(1, m_levels.GetGroupCount());
    }

    [Theory]
    // stored level -> level after the group is built, current level index
    [InlineData(0, 0, 0)]
    [InlineData(101, 101, 101)]
    [InlineData(102, 101, 101)]     // the last one was won: played again
    [InlineData(500, 101, 101)]     // a shorter catalogue than the stored track
    [InlineData(-3, 0, 0)]
    public void AStoredLevelPastTheLastKingLevelIsClamped(int stored, int after, int current)
    {
        Catalogue(250, storedLevel: stored);
        Assert.Equal(after, GameStorage.GetData().kingLevel.level);
        Assert.Equal(current, KingLevelSystem.GetCurrentLevel().index);
        Assert.NotNull(m_levels.GetLevel(KingLevelSystem.GetCurrentLevel()));
    }
}
