using Tavik.Tests.App;

namespace Tavik.Tests.Events;

/// <summary>The shipped campaign is long enough for the king levels: their track is cut from the main
/// levels 101 on, up to the last level ending in 99 that still has fifty main levels after it.</summary>
public class KingLevelCatalogueTests
{
    /// <summary>The last main index the king levels take for a campaign of <paramref name="count"/> levels,
    /// or -1 when the campaign is too short for them.</summary>
    private static int LastKingIndex(int count)
    {
        int last = (count - 50) - ((count - 50) % 100) - 1;
        return last > 100 ? last : -1;
    }

    [Theory]
    [InlineData(249, -1)]
    [InlineData(250, 199)]
    [InlineData(349, 199)]
    [InlineData(350, 299)]
    [InlineData(1234, 1099)]
    public void The_rule_of_the_range(int count, int last) => Assert.Equal(last, LastKingIndex(count));

    [Fact]
    public void The_shipped_catalogue_as_the_game_loads_it_holds_the_king_range_whole()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        var levels = LevelManager.Instance;
        var main = levels.GetMainLevelInfo()!;
        int count = main.levels.Count;
        int last = LastKingIndex(count);
        Assert.True(last > 100, $"{count} main levels are too few for the king levels");
        // The track runs from level 101 to level 200 of the shipped 300.
        Assert.Equal(199, last);
        for (int i = 100; i <= last; i++)
        {
            var item = levels.GetMainLevel(i);
            Assert.NotNull(item);
            var def = Assert.IsType<BubbleLevelDef>(item!.levelDef);
            Assert.True(LevelCheck.IsPlayable(def, out var reason), $"main level {i + 1}: {reason}");
        }
    }
}
