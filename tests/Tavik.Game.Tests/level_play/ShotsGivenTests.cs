using Tavik.LevelCurve;

namespace Tavik.Tests.LevelPlay;

/// <summary>The shots a play was given add up: the level's, plus what the board's plus bubbles gave back, less
/// what its minus bubbles took, are the shots the player fired and the shots left when the win began.</summary>
public sealed class ShotsGivenTests
{
    [Theory]
    [InlineData(120)] // the first level with plus and minus bubbles
    [InlineData(125)] // minus bubbles only when it starts; they turn to plus in play
    [InlineData(268)] // four of them among bugs and rainbows
    public void Shots_given_count_the_shots_the_board_gives_and_takes(int level)
    {
        var r = Program.PlayOne(level, 1);
        Assert.True(r.won && !r.Broken, r.ToString());
        Assert.NotEqual(0, r.shotsFromBoard);
        Assert.Equal(r.shotsGiven, r.shotsUsed + r.shotsLeft);
    }
}
