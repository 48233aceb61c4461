using Tavik.LevelCurve;

namespace Tavik.Tests.LevelPlay;

/// <summary>The curve tool's list of levels to play ("84-88,93,300"): a calibration of a few changed boards
/// must play those and no others, and a slip in the list must stop the run before it rewrites any level.</summary>
public class LevelListTests
{
    public static IEnumerable<object[]> Lists() => new[]
    {
        new object[] { "84-88,93,300", new[] { 84, 85, 86, 87, 88, 93, 300 } },
        new object[] { "5, 3,3-4", new[] { 3, 4, 5 } },
        new object[] { "1", new[] { 1 } },
        new object[] { "299-300", new[] { 299, 300 } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_names_each_level_once_in_order(string text, int[] levels) =>
        Assert.Equal(levels, Program.ParseLevels(text, 300));

    [Theory]
    [InlineData("0")]
    [InlineData("301")]
    [InlineData("290-301")]
    [InlineData("7-5")]
    [InlineData("3-4-5")]
    [InlineData("-3")]
    [InlineData("a")]
    [InlineData("")]
    [InlineData(",")]
    public void A_list_with_a_level_that_is_not_there_is_refused(string text) =>
        Assert.Throws<FormatException>(() => Program.ParseLevels(text, 300));
}
