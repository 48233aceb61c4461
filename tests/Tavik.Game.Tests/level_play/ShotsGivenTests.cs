using Tavik.LevelCurve;

namespace Tavik.Tests.LevelPlay;

/// <summary>The shots a play was given add up: the level's, plus what the board's plus bubbles gave back, less
/// what its minus bubbles took, are the shots the player fired and the shots left when the win began.</summary>
public sealed class ShotsGivenTests
{
    [Theory]
    [InlineData(124)] // a plus bubble burst on the first play
    [InlineData(188)] // a minus bubble burst
    [InlineData(263)] // four of them among the later kinds: two minus burst
    public void Shots_given_count_the_shots_the_board_gives_and_takes(int level)
    {
        var r = Program.PlayOne(level, 1);
        Assert.True(r.won && !r.Broken, r.ToString());
        Assert.NotEqual(0, r.shotsFromBoard);
        Assert.Equal(r.shotsGiven, r.shotsUsed + r.shotsLeft);
    }
}
