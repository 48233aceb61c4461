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
        Assert.Equal(0, level.gemCount);

        using var world = new BoardTestWorld();
        world.Load(level);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning);
        var board = world.Board;
        Assert.Equal(level.bubbles.Length, board.m_bubbles.Count);
        foreach (var bubble in board.m_bubbles)
        {
            Assert.Equal(BubblePrefab.Type.Color, bubble.def.prefabType);
            Assert.Contains(bubble.def.color, level.bubbleColors);
            if (bubble.def.extraPigment != 0)
            {
                Assert.Contains(bubble.def.extraPigment, level.bubbleColors);
                Assert.NotEqual(bubble.def.color, bubble.def.extraPigment);
            }
            Assert.NotNull(bubble.bubbleView);
            Assert.NotNull(bubble.bubbleColliderHolder);
        }
        // Every colour the shots can take is on the board, and nothing floats: all hangs from the roof.
        Assert.All(level.bubbleColors, c => Assert.Contains(board.m_bubbles, b => b.def.color == c));
        Assert.Equal(board.m_bubbles.Count, HangingFromRoof(board));
        Assert.Equal(board.m_bubbles.Count(b => b.pos.y == board.m_topRowY), board.m_nailedBubbles.Count);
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
    public void TheCampaign_Rises_InColoursAndRows_WhileShotsPerBubbleFall()
    {
        var levels = CatalogueLevels().Select(Read).ToList();
        int Rows(BubbleLevelDef l) => l.bubbles.Max(b => b.pos.y) - l.bubbles.Min(b => b.pos.y) + 1;
        double Shots(BubbleLevelDef l) => l.ballCount / (double)l.bubbles.Length;
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].bubbleColors.Length >= levels[i - 1].bubbleColors.Length, $"level {i + 1} has fewer colours than level {i}");
            Assert.True(Rows(levels[i]) >= Rows(levels[i - 1]), $"level {i + 1} has fewer rows than level {i}");
        }
        var first = levels.Take(10).ToList();
        var last = levels.Skip(levels.Count - 10).ToList();
        Assert.True(last.Average(Shots) < first.Average(Shots) * 0.6);
        Assert.True(last.Min(l => l.bubbleColors.Length) > first.Max(l => l.bubbleColors.Length));
        Assert.True(last.Min(Rows) > 2 * first.Max(Rows));
    }
}
