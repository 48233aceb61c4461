using System.Text.Json;
using Tavik.Engine;

namespace Tavik.Tests.Board;

/// <summary>Every level the game ships, loaded into a real board.</summary>
public class ShippedLevelTests
{
    private static string LevelsFolder => Path.Combine(HostOptions.FindContentRoot(), "levels");

    public static List<string> CatalogueLevels()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelsFolder, "catalogue.json")));
        var main = doc.RootElement.GetProperty("groups").EnumerateArray().First(g => g.GetProperty("name").GetString() == "Main");
        return main.GetProperty("levels").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    public static IEnumerable<object[]> Levels() => CatalogueLevels().Select(l => new object[] { l });

    private static BubbleLevelDef Read(string file) =>
        Json.FromJson<BubbleLevelDef>(File.ReadAllText(Path.Combine(LevelsFolder, file)));

    [Fact]
    public void TheMainCampaign_ShipsAtLeastFortyLevels_AllInTheCatalogue()
    {
        var listed = CatalogueLevels();
        Assert.InRange(listed.Count, 40, 10000);
        Assert.Equal(listed.Count, listed.Distinct().Count());
        var files = Directory.GetFiles(Path.Combine(LevelsFolder, "Main"), "*.json").Select(f => "Main/" + Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal);
        Assert.Equal(files, listed.OrderBy(f => f, StringComparer.Ordinal));
        // Named so they sort in play order.
        Assert.Equal(listed.OrderBy(f => f, StringComparer.Ordinal), listed);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryShippedLevel_LoadsWhole_IntoABoard(string file)
    {
        var level = Read(file);
        Assert.NotNull(level.bubbles);
        Assert.NotEmpty(level.bubbles);
        Assert.True(level.ballCount > 0);
        Assert.Equal(3, level.scores.Length);
        Assert.True(0 < level.scores[0] && level.scores[0] < level.scores[1] && level.scores[1] < level.scores[2]);
        Assert.NotEmpty(level.bubbleColors);
        Assert.All(level.bubbleColors, c => Assert.InRange(c, 1, 8));
        Assert.Equal(level.bubbleColors.Length, level.bubbleColors.Distinct().Count());
        Assert.All(level.shootQueue, c => Assert.Contains(c, level.bubbleColors));
        // A level asks to pop all the bubbles, or to collect the gems it says it holds.
        Assert.Equal(level.gemCount, level.bubbles.Count(b => b.prefabType == BubblePrefab.Type.GemCollect));
        foreach (var raw in level.bubbles)
        {
            // Every kind has a rule, and the rule keeps what the level says: no tag or colour is dropped.
            Assert.NotNull(BubbleDefBuilder.GetBuilder(raw.prefabType));
            var built = raw.Clone();
            BubbleDefBuilder.Build(built);
            Assert.True((raw.tags & ~built.tags) == 0, $"{file} {raw.pos}: {raw.prefabType} drops the tags {raw.tags & ~built.tags}");
            if (raw.color != BubbleDef.kNoColorIndex) Assert.Equal(raw.color, built.color);
        }

        using var world = new BoardTestWorld();
        world.Load(level);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning);
        var board = world.Board;
        Assert.Equal(level.bubbles.Length, board.m_bubbles.Count);
        foreach (var bubble in board.m_bubbles)
        {
            var def = bubble.def;
            // Whatever carries a colour carries one of the level's: its own, its second pigment, a face.
            if (def.color != BubbleDef.kNoColorIndex) Assert.Contains(def.color, level.bubbleColors);
            if (def.extraPigment != 0)
            {
                Assert.Contains(def.extraPigment, level.bubbleColors);
                Assert.NotEqual(def.color, def.extraPigment);
            }
            if (def.fragileColor != 0) Assert.Contains(def.fragileColor, level.bubbleColors);
            Assert.NotNull(bubble.bubbleView);
            Assert.Equal(def.prefabType, bubble.bubbleView!.m_prefabType);
            Assert.NotNull(bubble.bubbleColliderHolder);
        }
        // Every colour the shots can take is on a colour bubble, and nothing floats: all hangs from the roof.
        Assert.All(level.bubbleColors, c => Assert.Contains(board.GetKind(BubblePrefab.Type.Color), b => b.def.color == c));
        Assert.All(board.GetKind(BubblePrefab.Type.Wheel), wheel => AssertCanTurn(board, wheel));
        Assert.Equal(board.m_bubbles.Count, HangingFromRoof(board));
        Assert.Equal(board.m_bubbles.Count(b => b.pos.y == board.m_topRowY), board.m_nailedBubbles.Count);
    }

    /// <summary>A wheel's ring lies inside the board and below the roof, and holds nothing that stops it.</summary>
    private static void AssertCanTurn(Tavik.Board board, OnBoardBubble wheel)
    {
        Assert.True(wheel.pos.y < board.m_topRowY, $"the wheel at {wheel.pos} sits in the roof row");
        foreach (var d in HexGrid.s_oneCell_offsetNeighbors[wheel.pos.y & 1])
        {
            var cell = wheel.pos + d;
            Assert.True(BoardRowWidth.IsInsideRow(cell), $"the wheel at {wheel.pos} would turn a bubble out of the board at {cell}");
            var n = board.GetBubble(cell);
            if (n == null) continue;
            Assert.True(n.def.patternType == BubblePattern.Type.One && !n.def.HasAnyTag(BubbleTagDef.Tag.Timbo | BubbleTagDef.Tag.MoveAround),
                $"the wheel at {wheel.pos} is blocked by the {n.def.prefabType} at {cell}");
        }
    }

    private static int HangingFromRoof(Tavik.Board board)
    {
        var seen = new HashSet<OnBoardBubble>(board.m_nailedBubbles);
        var stack = new Stack<OnBoardBubble>(board.m_nailedBubbles);
        while (stack.Count > 0)
        {
            var b = stack.Pop();
            foreach (var d in HexGrid.GetNeighbourOffsetPoints(b.pos, b.def.patternType, b.def.rotation))
            {
                var n = board.GetBubble(b.pos + d);
                if (n != null && seen.Add(n)) stack.Push(n);
            }
        }
        return seen.Count;
    }

    [Fact]
    public void TheBoards_AreFiguresWithAir_AndManyFallToOneWellAimedShot()
    {
        var shapes = CatalogueLevels().Select(f => Tavik.LevelCurve.BoardShape.Of(Read(f))).ToList();
        Assert.True(shapes.Select(s => s.outline).Distinct().Count() >= 280, "too many levels share an outline");
        for (int i = 1; i < shapes.Count; i++) Assert.NotEqual(shapes[i - 1].outline, shapes[i].outline);
        var fills = shapes.Select(s => s.fill).OrderBy(f => f).ToList();
        Assert.True(fills[fills.Count / 2] <= 0.65, $"the median board fills {fills[fills.Count / 2]:P0} of its box");
        Assert.True(shapes.Count(s => s.bestCut >= 0.2) * 3 >= shapes.Count, "one cut drops a fifth of the board on fewer than a third of the levels");
        Assert.True(shapes.Average(s => s.bestCut) >= 0.12, $"the best cut drops {shapes.Average(s => s.bestCut):P0} on average");
    }

    [Fact]
    public void TheCampaign_Rises_InColoursAndRows_WhileShotsPerBubbleFall()
    {
        var levels = CatalogueLevels().Select(Read).ToList();
        int Rows(BubbleLevelDef l) => l.bubbles.Max(b => b.pos.y) - l.bubbles.Min(b => b.pos.y) + 1;
        double Shots(BubbleLevelDef l) => l.ballCount / (double)l.bubbles.Length;
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].bubbleColors.Length >= levels[i - 1].bubbleColors.Length, $"level {i + 1} has fewer colours than level {i}");
        // A figure is as tall as its idea wants, and a hard level stands taller than the one after it; over
        // every stretch of 25 levels the boards grow.
        var bands = Enumerable.Range(0, levels.Count / 25).Select(b => levels.Skip(b * 25).Take(25).Average(Rows)).ToList();
        for (int b = 1; b < bands.Count; b++)
            Assert.True(bands[b] > bands[b - 1], $"levels {b * 25 + 1}-{b * 25 + 25} are no taller than the 25 before ({bands[b]:F1} rows against {bands[b - 1]:F1})");
        var first = levels.Take(10).ToList();
        var last = levels.Skip(levels.Count - 10).ToList();
        // The first boards fall in a few cuts too, so they give fewer shots per bubble than a solid block did.
        Assert.True(last.Average(Shots) < first.Average(Shots) * 0.7, $"shots per bubble: {first.Average(Shots):F2} on the first ten, {last.Average(Shots):F2} on the last");
        Assert.True(last.Min(l => l.bubbleColors.Length) > first.Max(l => l.bubbleColors.Length));
        Assert.True(last.Average(Rows) > 1.8 * first.Average(Rows));
    }
}
