using Tavik.LevelCurve;
using Xunit.Abstractions;

namespace Tavik.Tests.LevelPlay;

/// <summary>Every shipped main level is won by the automated player on its first play (the seed a new
/// player gets), in the real game run headless, with no error or exception in the log and no shot that
/// never ends. Each level is played in a fresh game, as the curve tool measured and calibrated it; the levels
/// are taken in tens, spread over several test classes so they run side by side.</summary>
public abstract class ShippedLevelsWinnable
{
    private const int kClasses = 10;
    private readonly ITestOutputHelper m_out;

    protected ShippedLevelsWinnable(ITestOutputHelper output) => m_out = output;

    /// <summary>The tens of levels a class plays: every tenth ten, from its own.</summary>
    protected static IEnumerable<object[]> Tens(int slot)
    {
        int count = Tavik.Tests.Board.ShippedLevelTests.CatalogueLevels().Count;
        for (int first = 1 + slot * Program.kChunk; first <= count; first += kClasses * Program.kChunk)
            yield return new object[] { first };
    }

    protected void PlayTen(int first)
    {
        int count = Tavik.Tests.Board.ShippedLevelTests.CatalogueLevels().Count;
        int last = Math.Min(count, first + Program.kChunk - 1);
        var results = Program.PlayChunk(first, last, plays: 1, shots: null);
        Assert.Equal(last - first + 1, results.Count);
        foreach (var r in results) m_out.WriteLine(r.ToString());
        Assert.All(results, r =>
        {
            Assert.True(r.failure == null, $"level {r.level}: {r.failure}");
            Assert.True(r.won, $"level {r.level} (seed {r.seed}) lost: {r.bubblesLeft} colour bubbles left after {r.shotsUsed} of {r.shotsGiven} shots");
            Assert.InRange(r.shotsUsed, 1, r.shotsGiven);
            Assert.InRange(r.stars, 1, 3);
        });
    }
}

public sealed class ShippedLevelsWinnable0(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(0);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable1(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(1);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable2(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(2);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable3(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(3);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable4(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(4);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable5(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(5);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable6(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(6);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable7(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(7);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable8(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(8);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}

public sealed class ShippedLevelsWinnable9(ITestOutputHelper o) : ShippedLevelsWinnable(o)
{
    public static IEnumerable<object[]> Cases() => Tens(9);
    [Theory, MemberData(nameof(Cases))] public void Every_level_of_the_ten_is_won_at_the_first_try(int first) => PlayTen(first);
}
