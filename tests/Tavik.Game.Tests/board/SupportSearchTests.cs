using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board;

/// <summary>The engine finds what no longer hangs by searching only from the places a shot changed. Played
/// side by side with an engine that walks the whole board for every search, the same shots must leave the
/// same board and the same score, and after every shot nothing may be left hanging from nothing.</summary>
public class SupportSearchTests
{
    private static IEnumerable<BubbleDef> RandomBoard(int seed, int rows)
    {
        var random = new System.Random(seed);
        for (int y = 0; y > -rows; y--)
            for (int x = -5; x <= BoardRowWidth.GetRowMaxX(y); x++)
            {
                // A few holes, so parts of the board hang by threads.
                if (y < 0 && random.Next(7) == 0) continue;
                yield return Color(x, y, (byte)(1 + random.Next(4)));
            }
    }

    private static readonly Type[] s_specials = { Type.Bomb, Type.Lightning, Type.BigBomb, Type.Rainbow, Type.DirectionalLaser };

    private static List<string> Play(int seed, bool alwaysFullFlush, int shots)
    {
        using var w = new SolveTestWorld();
        w.Engine.m_alwaysFullSupportFlush = alwaysFullFlush;
        w.Load(RandomBoard(seed, 10));
        var trace = new List<string>();
        for (int i = 0; i < shots; i++)
        {
            if (!SolveHarness.TryPickMatchShot(w.Board, w.O.finder, out var cell, out var color)) break;
            var shot = i % 4 == 3 ? Shot(s_specials[(i / 4) % s_specials.Length], 3) : Shot(color);
            w.ShootAndSettle(shot, cell.x, cell.y);
            // Nothing on the board hangs from nothing.
            var loose = new List<OnBoardBubble>();
            w.O.finder.FlushBubbles();
            w.O.finder.GetNotFlushBubbles(loose);
            Assert.Empty(loose);
            trace.Add($"{w.Score}: " + string.Join(" ", w.Board.m_bubbles.OrderBy(b => b.pos.y).ThenBy(b => b.pos.x).Select(b => $"{b.pos.x},{b.pos.y}:{b.def.color}")));
        }
        Assert.Equal(0, w.Errors);
        // The shots cut parts of the board off, which fell.
        Assert.True(w.Played(BurstEffects.kBubbleDropBurst));
        // Only the first search of the level walked the whole board (the rest are this test's own checks).
        if (!alwaysFullFlush) Assert.Equal(1, w.O.finder.m_fullFlushCount - trace.Count);
        return trace;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(1985)]
    public void Searching_from_the_changed_places_drops_exactly_what_a_whole_board_flush_drops(int seed)
    {
        var fast = Play(seed, false, 16);
        var full = Play(seed, true, 16);
        Assert.True(fast.Count >= 8, $"only {fast.Count} shots were played");
        Assert.Equal(full, fast);
    }
}
