using Tavik.LevelCurve;
using Xunit.Abstractions;

namespace Tavik.Tests.LevelPlay;

/// <summary>The star thresholds shipped with the main levels match what the automated player scores in the
/// game as it is now, on a sample of levels across the map (a hard one among them), each over the six seeds
/// the curve is measured with: every win earns a star, the median win two, some play three, and not every
/// play three. When a change to the game or to a board moves the scores away from them, the levels are
/// calibrated again.</summary>
public sealed class ShippedStarsTests
{
    private readonly ITestOutputHelper m_out;

    public ShippedStarsTests(ITestOutputHelper output) => m_out = output;

    [Theory]
    [InlineData(2)]
    [InlineData(37)]
    [InlineData(94)]
    [InlineData(159)]
    [InlineData(212)]
    [InlineData(281)]
    public void The_shipped_thresholds_match_the_plays_of_the_current_game(int level)
    {
        var plays = Enumerable.Range(1, 6).Select(p => Program.PlayOne(level, p)).ToList();
        foreach (var r in plays) m_out.WriteLine(r.ToString());
        Assert.All(plays, r => Assert.True(r.failure == null, $"level {level}: {r.failure}"));
        var wins = plays.Where(r => r.won).OrderBy(r => r.score).ToList();
        Assert.True(wins.Count > 0, $"level {level}: no play won");
        Assert.All(wins, r => Assert.True(r.stars >= 1, $"level {level}: a win of {r.score} earns no star"));
        var median = wins[(wins.Count - 1) / 2];
        Assert.True(median.stars >= 2, $"level {level}: the median win ({median.score}) earns {median.stars} stars");
        Assert.True(plays.Any(r => r.stars == 3), $"level {level}: no play reaches three stars (best {wins[^1].score})");
        // Thresholds left far under the scores would give three stars to any play.
        Assert.True(wins.Any(r => r.stars < 3) || wins[^1].score <= wins[0].score * 1.03,
            $"level {level}: every win, {wins[0].score} to {wins[^1].score}, earns three stars");
    }
}
