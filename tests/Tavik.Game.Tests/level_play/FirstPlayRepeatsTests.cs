using Tavik.LevelCurve;
using Xunit.Abstractions;

namespace Tavik.Tests.LevelPlay;

/// <summary>A level's first play is the same play every time: the same aims, the same board after every shot
/// (with the lasers' directions), the same score, whether two games play it side by side in one process or
/// one game plays it again after other levels. The curve and the winnability test count on it.</summary>
public sealed class FirstPlayRepeatsTests
{
    private readonly ITestOutputHelper m_out;

    public FirstPlayRepeatsTests(ITestOutputHelper output) => m_out = output;

    /// <summary>A main level whose directional lasers stay on the board for several shots (they turn after
    /// every shot); the first laser level's lamp falls with its lasers in a shot or two.</summary>
    private const int kLaserLevel = 58;

    private static (PlayResult result, List<string> trace) PlayInFreshGame(int level, int before = 0)
    {
        using var runner = new LevelPlayRunner { TraceBoards = true };
        if (before > 0) runner.Play(before - 1, 1);
        var result = runner.Play(level - 1, 1);
        return (result, runner.Trace.ToList());
    }

    private void AssertSamePlay((PlayResult result, List<string> trace) a, (PlayResult result, List<string> trace) b)
    {
        Assert.True(a.result.won, a.result.ToString());
        Assert.Equal(a.result, b.result);
        Assert.True(a.trace.Count > 10, "too short a trace: " + a.trace.Count);
        int first = Enumerable.Range(0, Math.Min(a.trace.Count, b.trace.Count)).FirstOrDefault(i => a.trace[i] != b.trace[i], -1);
        if (first >= 0)
        {
            m_out.WriteLine("first: " + a.trace[first]);
            m_out.WriteLine("again: " + b.trace[first]);
        }
        Assert.Equal(-1, first);
        Assert.Equal(a.trace.Count, b.trace.Count);
    }

    [Fact]
    public void Two_games_side_by_side_play_a_laser_level_alike()
    {
        (PlayResult, List<string>)[] plays = new (PlayResult, List<string>)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => plays[i] = PlayInFreshGame(kLaserLevel), 64 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        AssertSamePlay(plays[0], plays[1]);
    }

    /// <summary>The lasers' directions on each line of a trace, in board order.</summary>
    private static string Lasers(string line) =>
        string.Join(" ", System.Text.RegularExpressions.Regex.Matches(line, @"-?\d+,-?\d+:DirectionalLaser\d+r\d").Select(m => m.Value));

    /// <summary>What the player saw and did on a line: its aim and the board's bubbles and score, without the
    /// frame (a game that has run longer may end a wait a frame apart) and without the lasers' directions.</summary>
    private static string Play(string line) =>
        System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Replace(line, @"frame -?\d+", ""), @"r\d( |$)", " ");

    [Fact]
    public void A_laser_level_played_again_with_its_seed_turns_its_lasers_as_before()
    {
        using var runner = new LevelPlayRunner { TraceBoards = true };
        var first = runner.Play(kLaserLevel - 1, 1);
        var firstTrace = runner.Trace.ToList();
        // The same play count again: the same seed.
        var again = runner.Play(kLaserLevel - 1, 1);
        Assert.Equal(first.seed, again.seed);
        var againTrace = runner.Trace;
        // Up to where the two plays part (if they do), every line shows the lasers turned the same way.
        int shots = 0;
        for (int i = 0; i < Math.Min(firstTrace.Count, againTrace.Count) && Play(firstTrace[i]) == Play(againTrace[i]); i++)
        {
            Assert.True(Lasers(firstTrace[i]) == Lasers(againTrace[i]), $"line {i}:\n{firstTrace[i]}\n{againTrace[i]}");
            Assert.NotEqual("", Lasers(firstTrace[i]));
            if (firstTrace[i].StartsWith("shot ", StringComparison.Ordinal)) shots++;
        }
        // Each shot turns the level's three lasers: enough draws that another picker would show.
        Assert.True(shots >= 3, $"the plays parted after {shots} shots");
    }
}
