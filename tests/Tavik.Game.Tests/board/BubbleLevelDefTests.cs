/*
 * Covers the level data: its JSON form, and the step that turns the stored bubbles into ones that
 * can be placed on a board. The JSON tests write a sample level, read it back and also read a
 * hand-written text. The loading tests call GetLoadableBubbles, which adds copies to the caller's
 * list, skips cells outside their row and clears bad extra pigments, while the level keeps what
 * was written. Which cells are valid depends on a static row width, so that is set before each
 * test and put back afterwards.
 */
using System.Text.Json;
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BubbleLevelDefTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. The width is
    /// static, and a value left behind would change which cells are valid in other tests.
    /// </summary>
    public BubbleLevelDefTests() => BoardRowWidth.SetCellNumberInRow(11);

    public void Dispose() => BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);

    /// <summary>
    /// The order counts as well as the names, because the JSON test compares these lists as
    /// sequences.
    /// </summary>
    private static readonly string[] LevelFields =
        { "isHard", "bubbles", "bugs", "ballCount", "scores", "shootQueue", "bubbleColors", "gemCount" };

    private static readonly string[] BubbleFields =
    {
        "pos", "tags", "prefabType", "patternType", "modifiedAddState", "blockerCloseState", "blackHoleCloseState",
        "smokeCloseState", "color", "extraPigment", "rotation", "fragileColor", "fragile", "gemType",
    };

    /// <summary>
    /// Across the three bubbles each field in BubbleFields has a value other than its default at
    /// least once, so a field lost in the round trip shows up. The cells are all inside their rows
    /// and the pigments in range, so the loading test gets all three back. Give a new field such a
    /// value here too.
    /// </summary>
    private static BubbleLevelDef SampleLevel() => new()
    {
        isHard = true,
        bubbles = new[]
        {
            new BubbleDef { pos = new Vector2Int(-3, -1), prefabType = BubblePrefab.Type.Color, color = 9, extraPigment = 2, tags = BubbleTagDef.Tag.Wing | BubbleTagDef.Tag.Blocker, blockerCloseState = true },
            new BubbleDef { pos = new Vector2Int(2, 4), prefabType = BubblePrefab.Type.Slate, patternType = BubblePattern.Type.Flat3, rotation = 2, smokeCloseState = true },
            new BubbleDef { pos = new Vector2Int(0, 0), prefabType = BubblePrefab.Type.Power, fragile = 1, fragileColor = 3, gemType = BubbleGemType.Power, modifiedAddState = true, blackHoleCloseState = true },
        },
        bugs = new[] { new Vector3Int(1, 2, 0), new Vector3Int(-1, 3, 1) },
        ballCount = 27,
        scores = new[] { 1000, 2500, 4000 },
        shootQueue = new byte[] { 1, 4, 4 },
        bubbleColors = new byte[] { 1, 2, 4, 6 },
        gemCount = 2,
    };

    [Fact]
    public void NewLevel_IsEmpty()
    {
        var level = new BubbleLevelDef();
        Assert.False(level.isHard);
        // The arrays start as null and not as empty arrays, so code that reads a new level has to
        // allow for that.
        Assert.Null(level.bubbles);
        Assert.Null(level.bugs);
        Assert.Null(level.scores);
        Assert.Null(level.shootQueue);
        Assert.Null(level.bubbleColors);
        Assert.Equal(0, level.ballCount);
        Assert.Equal(0, level.gemCount);
    }

    [Fact]
    public void Json_UsesTheFileFieldNamesInOrder()
    {
        var text = Json.ToJson(SampleLevel());
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(LevelFields, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var bubble = doc.RootElement.GetProperty("bubbles")[0];
        Assert.Equal(BubbleFields, bubble.EnumerateObject().Select(p => p.Name));
        Assert.Equal(-3, bubble.GetProperty("pos").GetProperty("x").GetInt32());
        Assert.Equal(-1, bubble.GetProperty("pos").GetProperty("y").GetInt32());
        // Tags are written as one number and not as names: Wing 32 plus Blocker 131072 gives
        // 131104.
        Assert.Equal((int)(BubbleTagDef.Tag.Wing | BubbleTagDef.Tag.Blocker), bubble.GetProperty("tags").GetInt32());
        Assert.Equal(1, bubble.GetProperty("prefabType").GetInt32());
        Assert.Equal(9, bubble.GetProperty("color").GetInt32());
        // The queue is a byte array, which System.Text.Json writes as a base64 string by default.
        // The level format wants a list of numbers, so that default must not come through.
        Assert.Equal(new[] { 1, 4, 4 }, doc.RootElement.GetProperty("shootQueue").EnumerateArray().Select(e => e.GetInt32()));
        var bug = doc.RootElement.GetProperty("bugs")[1];
        Assert.Equal((-1, 3, 1), (bug.GetProperty("x").GetInt32(), bug.GetProperty("y").GetInt32(), bug.GetProperty("z").GetInt32()));
    }

    [Fact]
    public void Json_RoundTripKeepsEveryField()
    {
        var level = SampleLevel();
        var text = Json.ToJson(level);
        var back = Json.FromJson<BubbleLevelDef>(text);

        Assert.True(back.isHard);
        Assert.Equal(level.ballCount, back.ballCount);
        Assert.Equal(level.gemCount, back.gemCount);
        Assert.Equal(level.scores, back.scores);
        Assert.Equal(level.shootQueue, back.shootQueue);
        Assert.Equal(level.bubbleColors, back.bubbleColors);
        Assert.Equal(level.bugs, back.bugs);
        Assert.Equal(level.bubbles.Length, back.bubbles.Length);
        for (int i = 0; i < level.bubbles.Length; i++)
        {
            var a = level.bubbles[i];
            var b = back.bubbles[i];
            // Compared field by field, since the bubbles read back are new objects. A field added
            // to BubbleDef has to be added to these tuples too.
            Assert.Equal(
                (a.pos, a.tags, a.prefabType, a.patternType, a.modifiedAddState, a.blockerCloseState, a.blackHoleCloseState, a.smokeCloseState),
                (b.pos, b.tags, b.prefabType, b.patternType, b.modifiedAddState, b.blockerCloseState, b.blackHoleCloseState, b.smokeCloseState));
            Assert.Equal((a.color, a.extraPigment, a.rotation, a.fragileColor, a.fragile, a.gemType),
                (b.color, b.extraPigment, b.rotation, b.fragileColor, b.fragile, b.gemType));
        }
        // Writing the result again catches a field that is written but not read: it would return
        // to its default and change the second text.
        Assert.Equal(text, Json.ToJson(back));
    }

    [Fact]
    public void Json_ReadsAHandWrittenLevelFile()
    {
        // Differs on purpose from what the writer produces: fields are in another order, several
        // are missing, and one name is unknown. Reading has to ignore the unknown one and leave
        // missing fields at their defaults.
        const string text = """
            {"isHard":false,"ballCount":12,"gemCount":1,
             "bubbles":[{"pos":{"x":4,"y":-2},"prefabType":25,"color":3,"tags":32,"gemType":1},
                        {"prefabType":31,"fragileColor":9,"fragile":1,"pos":{"x":-5,"y":0}}],
             "bugs":[{"x":4,"y":-2,"z":0}],"scores":[10,20,30],"shootQueue":[2],"bubbleColors":[2,3],
             "somethingNew":{"a":1}}
            """;
        var level = Json.FromJson<BubbleLevelDef>(text);
        Assert.Equal(12, level.ballCount);
        Assert.Equal(1, level.gemCount);
        Assert.Equal(2, level.bubbles.Length);
        Assert.Equal(new Vector2Int(4, -2), level.bubbles[0].pos);
        Assert.Equal(BubblePrefab.Type.GemCollect, level.bubbles[0].prefabType);
        Assert.Equal(BubbleTagDef.Tag.Wing, level.bubbles[0].tags);
        Assert.Equal(BubbleGemType.Default, level.bubbles[0].gemType);
        Assert.Equal(BubblePrefab.Type.Chameleon, level.bubbles[1].prefabType);
        Assert.Equal(9, level.bubbles[1].fragileColor);
        Assert.Equal(new[] { new Vector3Int(4, -2, 0) }, level.bugs);
        Assert.Equal(new byte[] { 2, 3 }, level.bubbleColors);
        // Only the first bubble is a gem: its kind 25 is GemCollect and it has a gemType, while
        // the second leaves gemType out and so reads as None.
        Assert.Equal(1, level.CountGemBubbles());
    }

    /// <summary>
    /// Even rows hold x from −5 to 5, odd rows end at 4. Row −3 checks that negative rows count as
    /// odd too: in C# −3 % 2 is −1, so a test for 1 would miss it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5, 0, true)]
    [InlineData(-5, 0, true)]
    [InlineData(4, 1, true)]
    [InlineData(5, 1, false)]
    [InlineData(6, 0, false)]
    [InlineData(-6, 2, false)]
    [InlineData(5, -3, false)]
    public void GetLoadableBubbles_SkipsCellsOutsideTheirRow(int x, int y, bool loaded)
    {
        var level = new BubbleLevelDef
        {
            bubbles = new[] { new BubbleDef { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = 2 } },
        };
        // The sink has to exist before the call, or the error would be logged with nothing to
        // catch it.
        using var log = new CaptureLogSink();
        var result = new List<BubbleDef>();
        level.GetLoadableBubbles(result);
        Assert.Equal(loaded ? 1 : 0, result.Count);
        Assert.Equal(!loaded, log.Contains($"Found invalid point in level ({x}, {y})", LogLevel.Error));
        // The public check has to agree with what loading does, so that asking about a cell and
        // loading it never give different answers.
        Assert.Equal(loaded, BubbleLevelDef.IsValidBubblePoint(new Vector2Int(x, y)));
    }

    [Fact]
    public void GetLoadableBubbles_GivesCopiesInLevelOrder()
    {
        var level = SampleLevel();
        var result = new List<BubbleDef>();
        level.GetLoadableBubbles(result);
        Assert.Equal(level.bubbles.Select(b => b.pos), result.Select(b => b.pos));
        for (int i = 0; i < result.Count; i++) Assert.NotSame(level.bubbles[i], result[i]);
        // Recolouring a loaded bubble must not reach the level, so that the same level can be
        // loaded again unchanged.
        result[0].color = 1;
        Assert.Equal(9, level.bubbles[0].color);
    }

    [Fact]
    public void GetLoadableBubbles_WithoutBubbles_AddsNothing()
    {
        var result = new List<BubbleDef>();
        // The bubbles array is null here, and that counts as a level without bubbles and does not
        // throw.
        new BubbleLevelDef().GetLoadableBubbles(result);
        Assert.Empty(result);
    }

    /// <summary>
    /// 0 to 9 pass through unchanged and without a warning. From 10 up to the byte limit of 255 the
    /// pigment becomes 0, which means none, and the bubble is still loaded with its main colour.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(5, 5, false)]
    [InlineData(9, 9, false)]     // the random marker stays for the colour randomisation
    [InlineData(10, 0, true)]
    [InlineData(77, 0, true)]
    [InlineData(255, 0, true)]
    public void ExtraPigmentOutsideTheColours_IsLoggedAndCleared(int pigment, int expected, bool logged)
    {
        var level = new BubbleLevelDef
        {
            bubbles = new[] { new BubbleDef { pos = new Vector2Int(1, 0), prefabType = BubblePrefab.Type.Color, color = 3, extraPigment = (byte)pigment } },
        };
        var text = Json.ToJson(level);
        // Going through JSON shows that reading accepts the bad value as it is; it is only
        // corrected in the copies made for loading.
        var fromFile = Json.FromJson<BubbleLevelDef>(text);
        using var log = new CaptureLogSink();
        var result = new List<BubbleDef>();
        fromFile.GetLoadableBubbles(result);

        Assert.Single(result);
        Assert.Equal(expected, result[0].extraPigment);
        Assert.Equal(3, result[0].color);
        Assert.Equal(logged, log.Contains("Invalid extraPigment " + pigment + " at (1, 0) in level", LogLevel.Warning));
        Assert.Equal(pigment, fromFile.bubbles[0].extraPigment);   // the level itself is left as written
    }
}
