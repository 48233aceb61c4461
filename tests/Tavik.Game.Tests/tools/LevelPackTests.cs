/*
 * Runs the level packer on a temporary folder holding one level and a catalogue, and checks that a
 * good level ends up in the bundle and a bad one is refused with its file and reason. GoodLevel
 * builds a level that passes, a case from Broken spoils one thing in it, and Write puts the result
 * on disk for Program.Pack. The board width test skips the disk and asks LevelCheck directly.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Tavik.LevelPack;

namespace Tavik.Tests.Tools;

/// <summary>The level packer ships only levels the game would play as written, and names the file and the
/// reason of any other.</summary>
public sealed class LevelPackTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side cannot meet in
    /// the same files.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "tavik-pack-" + Guid.NewGuid().ToString("N"));

    public LevelPackTests() => Directory.CreateDirectory(Path.Combine(m_root, "Main"));

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch { /* best effort */ }
    }

    /// <summary>Two rows of two colours hanging from the roof, with its bugs and gems in order.</summary>
    private static JsonObject GoodLevel()
    {
        // Row 0 runs from x = -5 to 5 and row -1 from -5 to 4, so 11 + 10 = 21 bubbles. Cells left
        // of 0 have colour 1, the others colour 2, which matches the palette below.
        var bubbles = new JsonArray();
        for (int y = 0; y >= -1; y--)
            for (int x = -5; x <= (y == 0 ? 5 : 4); x++)
                bubbles.Add(new JsonObject { ["pos"] = new JsonObject { ["x"] = x, ["y"] = y }, ["prefabType"] = 1, ["color"] = x < 0 ? 1 : 2 });
        // Built anew on each call, because the broken cases change the object in place. The parts
        // agree with one another: the bug sits on the bubble at (0, -1), the first shots are in
        // the palette, and the scores rise.
        return new JsonObject
        {
            ["isHard"] = false,
            ["bubbles"] = bubbles,
            ["bugs"] = new JsonArray(new JsonObject { ["x"] = 0, ["y"] = -1, ["z"] = 0 }),
            ["ballCount"] = 12,
            ["scores"] = new JsonArray(100, 200, 300),
            ["shootQueue"] = new JsonArray(1, 2),
            ["bubbleColors"] = new JsonArray(1, 2),
            ["gemCount"] = 0,
        };
    }

    /// <summary>
    /// Takes the kind as a plain number, so a case can write one the game does not have, such as
    /// 99.
    /// </summary>
    private static JsonObject Bubble(int x, int y, int kind, int color = 0) =>
        new() { ["pos"] = new JsonObject { ["x"] = x, ["y"] = y }, ["prefabType"] = kind, ["color"] = color };

    /// <summary>
    /// The catalogue names the level relative to the root. The "out" folder is not created here, so
    /// packing has to make it, and the returned path has no file yet.
    /// </summary>
    private string Write(string text)
    {
        File.WriteAllText(Path.Combine(m_root, "Main", "level_001.json"), text);
        File.WriteAllText(Path.Combine(m_root, "catalogue.json"), "{\"groups\":[{\"name\":\"Main\",\"levels\":[\"Main/level_001.json\"]}]}");
        return Path.Combine(m_root, "out", "levels.bundle");
    }

    [Fact]
    public void A_whole_level_is_packed()
    {
        string bundle = Write(GoodLevel().ToJsonString());
        Assert.Equal(1, Program.Pack(m_root, bundle));
        using var zip = ZipFile.OpenRead(bundle);
        // The entry name is the catalogue's path with "Assets/Levels/" in front.
        Assert.NotNull(zip.GetEntry("Assets/Levels/Main/level_001.json"));
    }

    /// <summary>
    /// Each case is a name for the failure text, one change to a good level, and a piece of the
    /// expected message. Even rows reach x = 5 and odd rows only x = 4, which is why 6 is used in
    /// row -2 but 5 is already too far in row -3. Colour 5 is refused for missing from this level's
    /// palette, 12 for being no colour at all.
    /// </summary>
    public static IEnumerable<object[]> Broken() => new (string name, Action<JsonObject> breakIt, string reason)[]
    {
        ("bubble left of its row", l => l["bubbles"]!.AsArray().Add(Bubble(-6, -2, 1, 1)), "outside its row"),
        ("bubble right of a long row", l => l["bubbles"]!.AsArray().Add(Bubble(6, -2, 1, 1)), "outside its row"),
        ("bubble right of a short row", l => l["bubbles"]!.AsArray().Add(Bubble(5, -3, 1, 1)), "outside its row"),
        ("too many rows", l => l["bubbles"]!.AsArray().Add(Bubble(0, -LevelCheck.kMaxRows - 5, 1, 1)), "rows high"),
        ("unknown kind", l => l["bubbles"]!.AsArray().Add(Bubble(0, -2, 99, 1)), "cannot build"),
        ("no kind", l => l["bubbles"]!.AsArray().Add(Bubble(0, -2, 0, 1)), "without a kind"),
        ("two bubbles in one cell", l => l["bubbles"]!.AsArray().Add(Bubble(0, 0, 1, 1)), "share the cell"),
        ("colour beyond the random marker", l => l["bubbles"]!.AsArray().Add(Bubble(0, -2, 1, 12)), "which is no colour"),
        ("colour outside the palette", l => l["bubbles"]!.AsArray().Add(Bubble(0, -2, 1, 5)), "not one of the level's colours"),
        ("no palette", l => l["bubbleColors"] = new JsonArray(), "no bubble colours"),
        ("palette holds no colour", l => l["bubbleColors"] = new JsonArray(0, 1, 2), "is not a colour"),
        ("palette holds the random marker", l => l["bubbleColors"] = new JsonArray(1, 2, 9), "is not a colour"),
        ("palette lists a colour twice", l => l["bubbleColors"] = new JsonArray(1, 2, 2), "listed twice"),
        ("first shot of another colour", l => l["shootQueue"] = new JsonArray(1, 7), "first shots"),
        ("no thresholds", l => l["scores"] = new JsonArray(), "no score thresholds"),
        ("threshold of zero", l => l["scores"] = new JsonArray(0, 200, 300), "not above 0"),
        ("falling thresholds", l => l["scores"] = new JsonArray(300, 200, 400), "not above star 1"),
        ("two thresholds", l => l["scores"] = new JsonArray(100, 200), "not 3"),
        ("no shots", l => l["ballCount"] = 0, "no shots"),
        ("no bubbles", l => l["bubbles"] = new JsonArray(), "no bubbles"),
        ("gem count that is not the gems", l => l["gemCount"] = 2, "gem count"),
        ("bug on no bubble", l => l["bugs"]!.AsArray().Add(new JsonObject { ["x"] = 0, ["y"] = -4, ["z"] = 1 }), "sits on no bubble"),
    }.Select(c => new object[] { c.name, c.breakIt, c.reason });

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_refused_naming_the_file_and_the_reason(string name, Action<JsonObject> breakIt, string reason)
    {
        var level = GoodLevel();
        breakIt(level);
        string bundle = Write(level.ToJsonString());
        // Write has already put the broken level on disk, so the exception must come from Pack.
        // The message is matched by case, and the case name is added to a failure because the
        // reason alone may not tell which change was made.
        var e = Assert.Throws<Program.PackException>(() => Program.Pack(m_root, bundle));
        Assert.Contains(Path.Combine(m_root, "Main", "level_001.json"), e.Message);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{name}: \"{e.Message}\" does not say \"{reason}\"");
        // A refusal must come before any output, so that no bundle is left for a later step to
        // pick up.
        Assert.False(File.Exists(bundle), name + ": a bundle was written");
    }

    /// <summary>
    /// Three stages of failing: text that does not parse, JSON whose root is an array, and an
    /// object that lacks its bubbles.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "a level is a JSON object")]
    [InlineData("{\"ballCount\": 3}", "needs a \"bubbles\" list")]
    public void A_file_that_is_no_level_is_refused(string text, string reason)
    {
        var e = Assert.Throws<Program.PackException>(() => Program.Pack(m_root, Write(text)));
        Assert.Contains("level_001.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(9)]
    [InlineData(103)]
    public void A_board_width_the_game_cannot_lay_out_is_named(int width)
    {
        var def = Tavik.Engine.Json.FromJson<BubbleLevelDef>(GoodLevel().ToJsonString());
        // The level passes at the default width, so a complaint in the next check is due to the
        // width alone.
        Assert.Empty(LevelCheck.Check(def));
        Assert.Contains(LevelCheck.Check(def, width), p => p.Contains("cannot be laid out", StringComparison.Ordinal));
    }
}
