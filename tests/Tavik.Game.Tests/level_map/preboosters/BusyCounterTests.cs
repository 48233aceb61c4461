using Tavik.PreWarBoosterNS;

namespace Tavik.Tests.LevelMapTests.PreBoosters;

public class BusyCounterTests
{
    // A script of holds (+) and releases (-), and whether the panel is held after each step.
    [Theory]
    [InlineData("+", "1")]
    [InlineData("+-", "10")]
    // Nested flows: the outer one still holds after the inner one ends.
    [InlineData("++-", "111")]
    [InlineData("++--", "1110")]
    // A stray release is ignored: it neither goes below zero nor eats the next hold.
    [InlineData("-", "0")]
    [InlineData("-+", "01")]
    [InlineData("+--+", "1001")]
    [InlineData("+---++-", "1000111")]
    public void TheCounter_HoldsWhileAnyFlowHolds_AndNeverGoesBelowZero(string script, string busyAfterEach)
    {
        var busy = new BusyCounter();
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] == '+') busy.Hold();
            else busy.Release();
            Assert.True(busy.Count >= 0);
            Assert.Equal(busyAfterEach[i] == '1', busy.IsBusy);
        }
    }
}
