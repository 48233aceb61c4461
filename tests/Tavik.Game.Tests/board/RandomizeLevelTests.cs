/*
 * Checks the routine that replaces the random marker 9 in a bubble's colour, second pigment or
 * fragile colour with a real colour. Tests build boards with Bubble or MixedBoard and mostly drive
 * the routine through Run; others step it by hand to see its timing, or call its static helpers
 * directly. Results that depend on the seed are predicted by Shuffled, which repeats the routine's
 * first shuffle. The row width is static state, so the constructor sets it and Dispose puts it
 * back.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.Tests.Board;

/// <summary>
/// Has no behaviour of its own; it is there because a routine has to be started on a component
/// attached to a game object.
/// </summary>
public class RandomizeRoutineOwner : Behaviour { }

public class RandomizeLevelTests : IDisposable
{
    /// <summary>
    /// These are also the colours MixedBoard presets, so one check against this list covers both a
    /// shot colour and a colour already on the board.
    /// </summary>
    private static readonly byte[] ShotColors = { 1, 2, 3, 4, 5 };

    /// <summary>
    /// Built by the field initialiser, so the host already exists when the constructor body creates
    /// a game object.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly RandomizeRoutineOwner m_owner;

    public RandomizeLevelTests()
    {
        BoardRowWidth.SetCellNumberInRow(11);
        m_owner = new GameObject("randomize").AddComponent<RandomizeRoutineOwner>();
    }

    /// <summary>
    /// The width outlives this instance, so leaving it at 11 would change the rows for whichever
    /// tests run next.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);
    }

    /// <summary>
    /// A field of 9 asks for a random colour and 0 means none. The def passes through the builder,
    /// so the routine receives it as its kind's rule leaves it.
    /// </summary>
    private static BubbleDef Bubble(int x, int y, byte color, byte extra = 0, BubblePrefab.Type kind = BubblePrefab.Type.Color, byte fragileColor = 0)
    {
        var def = new BubbleDef { pos = new Vector2Int(x, y), prefabType = kind, color = color, extraPigment = extra, fragileColor = fragileColor };
        BubbleDefBuilder.Build(def);
        return def;
    }

    /// <summary>
    /// Changes the defs of the given board in place, so a test that compares boards needs a fresh
    /// one for each run and one that compares before and after must take a snapshot first.
    /// </summary>
    private void Run(IReadOnlyList<BubbleDef> board, IReadOnlyList<byte> colors, int seed)
    {
        var routine = m_owner.StartRoutine(new RandomizeLevel().RandomizeCo(board, colors, seed));
        m_host.RunUntil(() => routine.IsDone, 10, "randomisation finished");
    }

    // A mixed board: coloured bubbles with random ones among them, a random pigment, a chameleon.
    private static List<BubbleDef> MixedBoard()
    {
        var board = new List<BubbleDef>();
        for (int y = 0; y < 5; y++)
            for (int x = -5; x <= (y.IsLongRow() ? 5 : 4); x++)
            {
                // As (x + 7) * 3 always divides by 3, k % 3 depends on the row alone: rows 0 and 3
                // are coloured throughout and rows 1, 2 and 4 are all random. Pigment markers are
                // sparser: in row 0 only x = 0 has one, where k = 21 gives colour 1 + 21 % 5 = 2.
                int k = (x + 7) * 3 + y * 5;
                byte color = k % 3 == 0 ? (byte)(1 + k % 5) : (byte)9;
                byte extra = k % 7 == 0 ? (byte)9 : (byte)0;
                board.Add(Bubble(x, y, color, extra));
            }
        // Must stay last, because a test finds the chameleon as the final element.
        board.Add(Bubble(0, 5, 0, kind: BubblePrefab.Type.Chameleon, fragileColor: 9));
        return board;
    }

    /// <summary>
    /// Copies the three values out of each def, so the result stays as it was when the routine
    /// later changes the defs.
    /// </summary>
    private static List<(byte, byte, byte)> Colours(IEnumerable<BubbleDef> board) =>
        board.Select(b => (b.color, b.extraPigment, b.fragileColor)).ToList();

    // The shot colours as the routine sees them after its first shuffle.
    private static List<byte> Shuffled(IReadOnlyList<byte> colors, int seed)
    {
        var list = colors.ToList();
        var random = new System.Random(seed);
        // The draws must match the routine's in number and range, or every prediction shifts. Five
        // colours take Next(5), Next(4), Next(3) and Next(2), each swapping the pick into the last
        // open place.
        for (int k = list.Count; k > 1;)
        {
            int j = random.Next(k);
            k--;
            (list[j], list[k]) = (list[k], list[j]);
        }
        return list;
    }

    [Fact]
    public void SameSeed_GivesSameColours_DifferentSeedDifferentOnes()
    {
        var first = MixedBoard();
        var second = MixedBoard();
        var other = MixedBoard();
        Run(first, ShotColors, 1985);
        Run(second, ShotColors, 1985);
        Run(other, ShotColors, 1986);

        Assert.Equal(Colours(first), Colours(second));
        Assert.NotEqual(Colours(first), Colours(other));
    }

    [Theory]
    [InlineData(1985)]
    [InlineData(1990)]
    [InlineData(1994)]
    [InlineData(4242)]
    public void EveryRandomMarkerIsReplacedByAShotOrPresentColour(int seed)
    {
        var board = MixedBoard();
        var before = Colours(board);
        Run(board, ShotColors, seed);
        // Entries before and after are paired by index, so this also relies on the routine leaving
        // the order of the caller's list alone.
        for (int i = 0; i < board.Count; i++)
        {
            var def = board[i];
            Assert.False(RandomizeLevel.HasRandomColor(def), $"{def} still random");
            // The chameleon is skipped because its own colour is 0; its marker sits in
            // fragileColor and is checked after the loop.
            if (def.prefabType == BubblePrefab.Type.Color) Assert.Contains(def.color, ShotColors);
            if (before[i].Item2 == 9) Assert.Contains(def.extraPigment, ShotColors);
            // Colours that were already set are never changed.
            if (before[i].Item1 != 9) Assert.Equal(before[i].Item1, def.color);
            if (before[i].Item2 == 0) Assert.Equal(0, def.extraPigment);
        }
        Assert.Contains(board[^1].fragileColor, ShotColors);
    }

    [Fact]
    public void LevelWithoutRandomColours_EndsAtOnceUntouched()
    {
        var board = new List<BubbleDef> { Bubble(0, 0, 2), Bubble(1, 0, 3, 4) };
        var before = Colours(board);
        var routine = m_owner.StartRoutine(new RandomizeLevel().RandomizeCo(board, ShotColors, 7));
        // Done without a single host step: starting a routine runs it up to its first yield, and
        // with no marker on the board it finishes before reaching one.
        Assert.True(routine.IsDone);
        Assert.Equal(before, Colours(board));
    }

    [Fact]
    public void ColoursAreChosenInTheSecondFrameAndTheRoutineEndsInTheThird()
    {
        var board = new List<BubbleDef> { Bubble(0, 0, 9), Bubble(1, 0, 2) };
        var routine = m_owner.StartRoutine(new RandomizeLevel().RandomizeCo(board, ShotColors, 3));
        // The start itself counts as the first frame, which only gets as far as a yield. The first
        // step then picks the colours and the second ends the routine, so a loader must wait for
        // the end and not for the start.
        Assert.False(routine.IsDone);
        Assert.Equal(9, board[0].color);
        m_host.Step();
        Assert.NotEqual(9, board[0].color);
        Assert.False(routine.IsDone);
        m_host.Step();
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1985)]
    [InlineData(777)]
    public void LoneRandomBubbles_TakeTheRotatedShotColoursInTurn(int seed)
    {
        // Served lowest row and innermost column first: (1, 0) before (-4, 0).
        var outer = Bubble(-4, 0, 9);
        var inner = Bubble(1, 0, 9);
        // The outer bubble is passed first, so the list order cannot be what decides who is served
        // first.
        Run(new List<BubbleDef> { outer, inner }, ShotColors, seed);
        var shuffled = Shuffled(ShotColors, seed);
        // The shuffled list is turned by one before each pick, so its first entry is not the first
        // one used. If the shuffle gave 3, 5, 1, 4, 2, the inner bubble would take 5 and the outer
        // one 1.
        Assert.Equal(shuffled[1], inner.color);
        Assert.Equal(shuffled[2], outer.color);
    }

    [Fact]
    public void RandomBubbleAmongThreeReds_PicksFromRedPlusTwoShotColours()
    {
        var seen = new HashSet<byte>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var random = Bubble(0, 0, 9);
            var board = new List<BubbleDef> { Bubble(1, 0, 2), Bubble(-1, 0, 2), Bubble(0, 1, 2), random };
            Run(board, ShotColors, seed);

            // Rebuilds the palette expected for four bubbles with one random: the neighbours'
            // colour 2, then the next two shot colours that are not 2. A shuffle of 2, 4, 1, 5, 3
            // turns into 4, 1, 5, 3, 2 and gives the palette 2, 4, 1.
            var rotated = Shuffled(ShotColors, seed);
            rotated.Add(rotated[0]);
            rotated.RemoveAt(0);
            var palette = new List<byte> { 2 };
            palette.AddRange(rotated.Where(c => c != 2).Take(2));

            Assert.Contains(random.color, palette);
            seen.Add(random.color);
        }
        // Always copying the neighbours' colour would pass the check in the loop, so at least two
        // different picks must turn up over the forty seeds.
        Assert.True(seen.Count >= 2, "the pick never varied");
    }

    [Fact]
    public void RandomColourAndRandomPigment_AreTwoDifferentColours()
    {
        // One seed could give two different colours by luck; forty make a missing rule likely to
        // show.
        for (int seed = 1; seed <= 40; seed++)
        {
            var random = Bubble(0, 0, 9, 9);
            Run(new List<BubbleDef> { Bubble(1, 0, 3), Bubble(-1, 0, 4), random }, ShotColors, seed);
            Assert.NotEqual(random.color, random.extraPigment);
            Assert.Contains(random.color, ShotColors);
            Assert.Contains(random.extraPigment, ShotColors);
        }
    }

    [Fact]
    public void RandomColourBesideARealPigment_DiffersFromThePigment()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            // The fixed pigment 3 is also a neighbour's colour, so it would be a natural pick for
            // this bubble; the rule has to exclude it without altering the pigment.
            var random = Bubble(0, 0, 9, 3);
            Run(new List<BubbleDef> { Bubble(1, 0, 3), Bubble(-1, 0, 4), random }, ShotColors, seed);
            Assert.NotEqual(3, random.color);
            Assert.Equal(3, random.extraPigment);
        }
    }

    [Fact]
    public void RandomBubblesReachedOnlyThroughRandomOnes_AreAllColoured()
    {
        // One coloured bubble at the end of a long line of random ones, plus a random spur above it.
        var board = new List<BubbleDef> { Bubble(5, 2, 4) };
        // Ten markers in a row put the far end ten cells from the only real colour. The spur hangs
        // on that end, (-5, 3) touching (-5, 2) and (-4, 4) touching only (-5, 3), so a search
        // that looked just at direct neighbours would miss most of them.
        for (int x = -5; x <= 4; x++) board.Add(Bubble(x, 2, 9));
        board.Add(Bubble(-5, 3, 9));
        board.Add(Bubble(-4, 4, 9));
        Run(board, ShotColors, 99);
        Assert.All(board, b => Assert.Contains(b.color, ShotColors));
    }

    [Fact]
    public void NoColourToChooseFrom_FallsBackToColourOneWithAWarning()
    {
        var lone = Bubble(0, 0, 9);
        var chameleon = Bubble(3, 2, 0, kind: BubblePrefab.Type.Chameleon, fragileColor: 9);
        // The sink has to be in place before the run. Two bubbles fall back to colour 1, yet the
        // warning is expected once for the whole run and not once per bubble.
        using var log = new CaptureLogSink();
        Run(new List<BubbleDef> { lone, chameleon }, Array.Empty<byte>(), 5);
        Assert.Equal(1, lone.color);
        Assert.Equal(1, chameleon.fragileColor);
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("no colours to choose from")));
    }

    [Fact]
    public void ShotColoursOfOnlyTheLastColour_Terminate()
    {
        // 9 is both the last real colour and the random marker; a queue that offers only 9 must not make
        // the routine re-roll forever.
        var board = new List<BubbleDef>();
        // The middle bubble is the hard one: it wants a colour and a pigment that differ, and a
        // list holding only 9 can never supply them.
        for (int x = -3; x <= 3; x++) board.Add(Bubble(x, 0, 9, x == 0 ? (byte)9 : (byte)0));
        var routine = new RandomizeLevel().RandomizeCo(board, new byte[] { 9 }, 11);
        // Driven on a worker thread so a regression shows as a failure instead of a stuck test run.
        var worker = new Thread(() => { while (routine.MoveNext()) { } }) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "randomisation did not end");
        Assert.All(board, b => Assert.Equal(9, b.color));
    }

    /// <summary>
    /// Columns are bubbles in the group, random ones among them, second colours, and the expected
    /// limit. Each second colour adds one: (4, 1, 0) gives 3 and (4, 1, 1) gives 4. A wholly random
    /// group may get less, as (4, 4, 0) gives 2 and (2, 2, 0) gives 1, while three bubbles give 2
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0, 3)]
    [InlineData(6, 2, 0, 3)]
    [InlineData(4, 4, 0, 2)]
    [InlineData(4, 1, 1, 4)]
    [InlineData(5, 5, 2, 4)]
    [InlineData(3, 1, 0, 2)]
    [InlineData(3, 3, 0, 2)]
    [InlineData(3, 1, 1, 3)]
    [InlineData(2, 1, 0, 2)]
    [InlineData(2, 2, 0, 1)]
    [InlineData(2, 2, 1, 2)]
    [InlineData(1, 1, 0, 1)]
    [InlineData(1, 1, 1, 2)]
    public void CalculateMaxFillColorCount(int bubbles, int random, int secondColors, int expected)
    {
        Assert.Equal(expected, RandomizeLevel.CalculateMaxFillColorCount(bubbles, random, secondColors));
    }

    [Fact]
    public void BubblesToColors_CollectsRealColoursOnceAndNeverTheMarker()
    {
        var colors = new List<byte> { 4 };
        var bubbles = new[]
        {
            new BubbleDef { color = 3, extraPigment = 9, fragileColor = 0 },
            new BubbleDef { color = 9, extraPigment = 4, fragileColor = 8 },
            new BubbleDef { color = 3, extraPigment = 1, fragileColor = 12 },
        };
        // Adds to the list it is given, reading colour, pigment and fragile colour of each bubble
        // in turn. The first adds 3; the second skips 9 and the known 4 and adds 8; the third
        // skips 3, adds 1 and rejects 12, which lies beyond the real colours 1 to 8.
        RandomizeLevel.BubblesToColors(bubbles, colors);
        Assert.Equal(new byte[] { 4, 3, 8, 1 }, colors);
    }

    /// <summary>
    /// The limit is the final size of the list, not the number added: from 2, the source 5, 2, 6, 1
    /// with limit 3 adds 5 and 6 and stops before 1. A list already over the limit is not cut, and
    /// a short source leaves it under the limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2 }, new byte[] { 5, 2, 6, 1 }, 3, new byte[] { 2, 5, 6 })]
    [InlineData(new byte[] { }, new byte[] { 5, 2 }, 4, new byte[] { 5, 2 })]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 4 }, 2, new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { }, new byte[] { 7, 7, 3 }, 2, new byte[] { 7, 3 })]
    public void FillColor_TopsUpInOrderWithoutDuplicates(byte[] start, byte[] all, int max, byte[] expected)
    {
        var colors = start.ToList();
        RandomizeLevel.FillColor(colors, all, max);
        Assert.Equal(expected, colors);
    }

    [Fact]
    public void SortBubbles_HighestRowFirstThenOutermostColumn()
    {
        var list = new List<BubbleDef>
        {
            new() { pos = new(0, 0) }, new() { pos = new(-3, 2) }, new() { pos = new(1, 2) },
            new() { pos = new(4, 0) }, new() { pos = new(-1, -1) }, new() { pos = new(3, 2) },
        };
        // This is the reverse of the order in which lone bubbles are served, lowest and innermost
        // first. Columns -3 and 3 are equally far out, and the expected order puts -3 first.
        RandomizeLevel.SortBubbles(list);
        Assert.Equal(
            new[] { new Vector2Int(-3, 2), new Vector2Int(3, 2), new Vector2Int(1, 2), new Vector2Int(4, 0), new Vector2Int(0, 0), new Vector2Int(-1, -1) },
            list.Select(b => b.pos));
    }

    [Fact]
    public void Predicates()
    {
        Assert.True(RandomizeLevel.HasRandomColor(new BubbleDef { fragileColor = 9 }));
        Assert.True(RandomizeLevel.HasRandomColor(new BubbleDef { extraPigment = 9 }));
        Assert.False(RandomizeLevel.HasRandomColor(new BubbleDef { color = 8, extraPigment = 2 }));
        // A fragile colour or a random main colour makes a bubble look at its surroundings, while
        // a pigment alone does not.
        Assert.True(RandomizeLevel.ChooseAroundBubble(new BubbleDef { fragileColor = 2 }));
        Assert.True(RandomizeLevel.ChooseAroundBubble(new BubbleDef { color = 9 }));
        Assert.False(RandomizeLevel.ChooseAroundBubble(new BubbleDef { extraPigment = 2 }));
    }
}
