using Tavik.Tests.App;

namespace Tavik.Tests.Events;

/// <summary>The shipped campaign is long enough for the king levels: the game, loading it, builds the king
/// group from main levels 101 to 200 (of the shipped 300), every one of them a level the game plays.</summary>
public class KingLevelCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_gives_the_king_group_from_level_101_to_level_200()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        var levels = LevelManager.Instance;
        var main = levels.GetMainLevelInfo()!;
        Assert.True(main.levels.Count >= KingLevelSystem.kMinMainLevelCount, $"{main.levels.Count} main levels are too few for the king levels");

        var king = KingLevelSystem.GetLevelInfo();
        Assert.NotNull(king);
        Assert.True(KingLevelSystem.IsKingLevelEnabled());
        Assert.Equal(KingLevelSystem.kGroupName, king!.name);

        // The group shares the main levels' definitions: find which main level each king level is.
        var indexOf = new Dictionary<LevelDef, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < main.levels.Count; i++) indexOf[main.levels[i].levelDef] = i;
        var taken = king.levels.Select(k =>
        {
            Assert.True(indexOf.TryGetValue(k.levelDef, out int i), "a king level that is no main level");
            return i;
        }).ToHashSet();
        // The track is cut from main levels 101 to 200: the last ending in 99 with fifty main levels after it.
        Assert.Equal(199, KingLevelSystem.LastIndex(main.levels.Count));
        Assert.All(taken, i => Assert.InRange(i, 100, 199));
        // Every level ending in 4 or 9 comes in (the last, 200, among them), and the rest fill two of every
        // three places: 34 rounds of three for the 100 levels.
        Assert.Contains(199, taken);
        Assert.Equal(Enumerable.Range(100, 100).Where(i => i % 10 is 4 or 9), taken.Where(i => i % 10 is 4 or 9).Order());
        Assert.Equal(102, king.levels.Count);
        Assert.Equal(68, taken.Count(i => i % 10 is not (4 or 9)));

        foreach (int i in taken)
        {
            var def = Assert.IsType<BubbleLevelDef>(main.levels[i].levelDef);
            Assert.True(LevelCheck.IsPlayable(def, out var reason), $"main level {i + 1}: {reason}");
        }
    }
}
