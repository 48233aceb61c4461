/*
 * Checks that a level survives the way from the editor's board to a JSON file and back, both into
 * the editor and into the game. Levels are mostly drawn through taps, clicks and drags, saved, and
 * then read from disk by a second EditorWorld or parsed as the game's BubbleLevelDef. Worlds
 * opened on the same temporary folder share its level files, and the default-level key in Settings
 * tells the next editor which one to show. Other tests cover a save that fails, the filtering of
 * the level folder and the colour list derived from a level.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Editor;

public sealed class EditorFileTests
{
    private static Vector2Int C(int x, int y) => new(x, y);

    /// <summary>A level drawn with every brush: kinds, three-cell, colours, second colour, rotation, copy,
    /// delete, properties and both bugs.</summary>
    private static void DrawWithEveryBrush(EditorWorld w)
    {
        // The order of these steps matters, since each tap sets the brush or colour that the
        // following clicks use. Choosing a colour while Paint is current switches to the
        // first-colour brush, so this drag fills row 0 from column -5 to 5.
        w.Tap(w.ColorItem(3));
        w.Host.Drag(w.ScreenOf(C(-5, 0)), w.ScreenOf(C(5, 0)), frames: 50);
        w.Tap(w.ColorItem(5));
        w.Click(C(-1, 1));
        w.Click(C(0, 1));
        // The second-colour brush must be chosen before colour 7; it then stays current, and the
        // click gives the bubble at (0, 1) an extra pigment of 7 over its colour 5.
        w.Tap(w.BrushItem(BrushName.SecondColor));
        w.Tap(w.ColorItem(7));
        w.Click(C(0, 1));
        w.Tap(w.BubbleItem(BubblePrefab.Type.DirectionalLaser));
        w.Click(C(3, 2));
        w.Tap(w.BrushItem(BrushName.Rotation));
        w.Click(C(3, 2));
        w.Click(C(3, 2));
        w.Tap(w.BubbleItem(BubblePrefab.Type.Slate));
        w.Click(C(-2, 4));
        w.Tap(w.BubbleItem(BubblePrefab.Type.GemCollect));
        w.Click(C(1, 3));
        w.Tap(w.BubbleItem(BubblePrefab.Type.BlackHole, 2));
        w.Click(C(-4, 3));
        w.Tap(w.BrushItem(BrushName.Copy));
        w.Click(C(3, 2));
        w.Click(C(4, 4));
        w.Tap(w.BrushItem(BrushName.Delete));
        w.Click(C(5, 0));
        // The properties and bugs go on cells -5 to -1 of row 0, which the first drag filled,
        // because they need a bubble to act on.
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Blocker));
        w.Click(C(-5, 0));
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.SpiderWeb));
        w.Click(C(-4, 0));
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Clouded));
        w.Click(C(-3, 0));
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Bug1));
        w.Click(C(-2, 0));
        w.Tap(w.PropertyItem(BubblePropertyModify.PropertyType.Bug2));
        w.Click(C(-1, 0));
    }

    /// <summary>
    /// Only the fields written here take part in the round-trip comparison, so a newly saved field
    /// is not covered until it is added. Tags are printed as a number, which shows combined flags
    /// in one value.
    /// </summary>
    private static string Describe(BubbleDef d) =>
        $"{d.pos} {d.prefabType} c{d.color} p{d.extraPigment} r{d.rotation} f{d.fragileColor} t{(int)d.tags} b{d.blockerCloseState} h{d.blackHoleCloseState} m{d.modifiedAddState}";

    private static List<string> Snapshot(EditorWorld w)
    {
        var defs = new List<BubbleDef>();
        w.Board.GetAllBubbleDef(defs);
        var bugs = new List<Vector3Int>();
        w.Board.GetAllBugs(bugs);
        // Bubbles are sorted as text, so a reload may store them in another order. Bugs are
        // appended as the board returns them, so their order must match.
        return defs.Select(Describe).Order().Concat(bugs.Select(b => "bug " + b)).ToList();
    }

    [Fact]
    public void ALevelDrawnWithEveryBrush_SavedAndOpenedAgain_IsTheSameLevel()
    {
        using var folder = new TempFolder();
        List<string> drawn;
        string fileName;
        // The first world is disposed at the end of this block, so the second one can only get the
        // level from the folder and Settings.
        using (var w = new EditorWorld(folder.Path))
        {
            DrawWithEveryBrush(w);
            // The first drag covers just 11 cells, so reaching 14 shows that later brushes placed
            // bubbles too.
            Assert.True(w.Board.m_storage.Count >= 14);
            w.Tap(w.Tools.m_saveButton!);
            // Saving normalised the rows, so the snapshot is taken after it.
            drawn = Snapshot(w);
            fileName = w.Level.fileName;
            Assert.Matches("^Level_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", fileName);
            Assert.Equal(fileName, Settings.GetString(EditorLevelFileManager.kDefaultLevelKey));
            Assert.Equal("", w.Tools.m_statusLabel!.Text);
        }
        // Bug1 is exported with z = 0, hence the last number of the triple.
        Assert.Contains(drawn, s => s.StartsWith("bug (-2, 0, 0)", StringComparison.Ordinal));
        // Two clicks with the rotation brush turned the laser from 0 to 2.
        Assert.Contains(drawn, s => s.Contains("DirectionalLaser c0 p0 r2", StringComparison.Ordinal));

        // The editor opened again shows the default level: the same bubbles, states, tags and bugs.
        using var again = new EditorWorld(folder.Path);
        Assert.Equal(fileName, again.Level.fileName);
        Assert.Equal(drawn, Snapshot(again));
    }

    [Fact]
    public void TheLevelFile_HoldsTheEditorsKeys_AndTheGamesLevelKeys_AndPassesTheGamesLevelCheck()
    {
        using var w = new EditorWorld();
        DrawWithEveryBrush(w);
        // These lists are set straight on the level before saving. They hold repeats and the
        // random colour 9 on purpose, to test the derived colour list further down.
        w.Level.extraColorBubbles = new List<byte> { 7, 3, 9, 8 };
        w.Level.shootColorQueue = new List<byte> { 2, 9 };
        Assert.True(w.Editor.SaveCurrentLevel());
        string text = File.ReadAllText(Path.Combine(w.LevelFolder, w.Level.fileName));
        Assert.DoesNotContain("\n", text);
        Assert.StartsWith("{\"name\":", text);
        // The same value appears under two names where the editor and the game use different keys:
        // shootCount and ballCount are both 20, and shootColorQueue and shootQueue are both [2,9].
        foreach (var key in new[] { "\"lastSaveDate\"", "\"createdDate\"", "\"cellNumberInRow\":11", "\"scores\":[1,200,300]", "\"shootCount\":20",
                     "\"shootColorQueue\":[2,9]", "\"extraColorBubbles\":[7,3,9,8]", "\"isHard\":false", "\"bugs\":[", "\"isBlackTheme\":false",
                     "\"ballCount\":20", "\"shootQueue\":[2,9]", "\"gemCount\":1" })
            Assert.Contains(key, text);
        // What the builder derives is not written.
        Assert.DoesNotContain("patternType", text);
        Assert.DoesNotContain("gemType", text);

        // Read as the game reads a shipped level: the colours are those on the board (the gem's 1 among
        // them), then the extra and the queue colours, never the random 9.
        var def = Json.FromJson<BubbleLevelDef>(text);
        // The board gives 1, 3, 5 and the extra pigment 7. Of the extras 7, 3, 9, 8 only 8 is new,
        // and of the queue 2, 9 only 2 is added.
        Assert.Equal(new byte[] { 1, 3, 5, 7, 8, 2 }, def.bubbleColors);
        Assert.True(LevelCheck.IsPlayable(def, out var reason), reason);
        Assert.Equal(w.Board.m_storage.Count, def.bubbles.Length);
        Assert.Equal(2, def.bugs.Length);
    }

    [Fact]
    public void ALevelMadeInTheEditor_LoadsWholeIntoTheGamesBoard_AsAShippedLevelFile()
    {
        string text;
        int count;
        using (var w = new EditorWorld())
        {
            w.Tap(w.ColorItem(2));
            w.Host.Drag(w.ScreenOf(C(-5, 0)), w.ScreenOf(C(5, 0)), frames: 50);
            w.Tap(w.ColorItem(4));
            w.Host.Drag(w.ScreenOf(C(-5, 1)), w.ScreenOf(C(4, 1)), frames: 50);
            w.Tap(w.BubbleItem(BubblePrefab.Type.Bomb));
            w.Click(C(0, 2));
            w.Level.shootColorQueue = new List<byte> { 4, 2 };
            count = w.Board.m_storage.Count;
            // Row 0 gives 11 bubbles, the shorter row 1 gives 10 and the bomb one more.
            Assert.Equal(22, count);
            Assert.True(w.Editor.SaveCurrentLevel());
            text = File.ReadAllText(Path.Combine(w.LevelFolder, w.Level.fileName));
        }
        // Read the way the game reads a level of its catalogue.
        var level = Json.FromJson<BubbleLevelDef>(text);
        Assert.True(LevelCheck.IsPlayable(level, out var reason), reason);
        // The bomb adds no colour of its own, and the queue below keeps its order 4, 2 although
        // the colour list reads 2, 4.
        Assert.Equal(new byte[] { 2, 4 }, level.bubbleColors);
        Assert.Equal(new byte[] { 4, 2 }, level.shootQueue);
        using var game = new Tavik.Tests.Board.BoardTestWorld();
        game.Load(level);
        // A level that loads but raises a warning fails here as well.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(count, game.Board.m_bubbles.Count);
        // The top row is the roof: every bubble of it is nailed there.
        Assert.Equal(game.Board.m_bubbles.Count(b => b.pos.y == game.Board.m_topRowY), game.Board.m_nailedBubbles.Count);
        Assert.Equal(2, game.Board.m_topRowY);
    }

    [Fact]
    public void ASaveIntoAFolderThatCannotBeWritten_ReportsFailure_KeepsTheLevel_AndDoesNotMakeItTheDefault()
    {
        using var folder = new TempFolder();
        // A file where the folder should be: nothing can be written under it.
        string blocked = folder.Of("blocked");
        File.WriteAllText(blocked, "not a folder");
        // The override points below a plain file, so the directory cannot be created and the save
        // has to fail.
        using var w = new EditorWorld(folder.Path, e => e.m_fileManager.m_directoryOverride = Path.Combine(blocked, "BubbleEditor"));
        // Set after the editor has opened, so it serves purely as a marker: a failed save must
        // leave it as it is.
        Settings.SetString(EditorLevelFileManager.kDefaultLevelKey, "Level_before");
        w.Tap(w.ColorItem(2));
        w.Click(C(0, 0));
        w.Click(C(1, 0));

        w.Tap(w.Tools.m_saveButton!);
        Assert.Equal("Level_before", Settings.GetString(EditorLevelFileManager.kDefaultLevelKey));
        // The label text means "save failed", so the designer sees the failure as well as the log.
        Assert.Contains("保存失败", w.Tools.m_statusLabel!.Text);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(2, w.Board.m_storage.Count);

        // Test play saves first; a level that cannot be saved is not played.
        w.Tap(w.Tools.m_playButton!);
        // Ten frames give a wrongly started test play time to show itself. The unchanged camera
        // depth, the live editor scene and the two bubbles then prove that the editor never left
        // the screen.
        w.Host.Step(10);
        Assert.False(w.Editor.IsBusy());
        Assert.Equal(kEditorCamera, w.Editor.m_camera.Depth);
        Assert.NotNull(BubbleEditorSceneManager.s_scene);
        Assert.Equal(2, w.Board.m_storage.Count);
    }

    private const float kEditorCamera = BubbleEditorScene.kCameraDepth;

    [Fact]
    public void TheFolderLoad_ListsLevelFilesOnly_AndClampsWidths()
    {
        using var folder = new TempFolder();
        string dir = folder.Of(EditorLevelFileManager.kFolderName);
        Directory.CreateDirectory(dir);
        // The files are written before the world is created, because the folder is read while the
        // editor opens and nothing here asks for a reload.
        File.WriteAllText(Path.Combine(dir, "Level_a"), "{\"name\":\"a\",\"cellNumberInRow\":12,\"bubbles\":[{\"pos\":{\"x\":0,\"y\":0},\"prefabType\":1,\"color\":2}]}");
        // This name has the right prefix but an added ending, and the next file lacks the prefix;
        // neither may be listed.
        File.WriteAllText(Path.Combine(dir, "Level_a.old"), "{\"name\":\"old\"}");
        File.WriteAllText(Path.Combine(dir, "notes"), "{\"name\":\"notes\"}");
        // Neither width is legal as written: 0 is raised to 11 here, and the 12 of Level_a becomes
        // 13. The missing bubbles key must not stop the load.
        File.WriteAllText(Path.Combine(dir, "Level_b"), "{\"name\":\"b\",\"cellNumberInRow\":0}");
        // The JSON is cut off, so this file is reported in the log and left out while the others
        // still load.
        File.WriteAllText(Path.Combine(dir, "Level_broken"), "{\"name\":");
        using var w = new EditorWorld(folder.Path);
        // Records with an empty file name have no file behind them and are left out of the
        // comparison.
        var names = w.Editor.m_fileManager.m_allLevelData.Where(l => l.fileName != "").Select(l => (l.name, l.cellNumberInRow)).OrderBy(n => n.name).ToList();
        Assert.Equal(new[] { ("a", 13), ("b", 11) }, names);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("Level_broken cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void ANameIsTheLocalMinute_AndColoursFollowTheBoardThenExtraThenQueue()
    {
        // The 59 seconds are dropped, not rounded up to the next minute.
        Assert.Equal("20240131_09_05", EditorLevelFileManager.FormatDefaultName(new DateTime(2024, 1, 31, 9, 5, 59)));
        var record = new EditorLevelData
        {
            bubbles = new List<BubbleDef>
            {
                new() { prefabType = BubblePrefab.Type.Color, color = 3 },
                new() { prefabType = BubblePrefab.Type.Color, color = 9, extraPigment = 5 },
            },
            extraColorBubbles = new List<byte> { 7, 3, 9 },
            shootColorQueue = new List<byte> { 2 },
        };
        // The board gives 3 and the extra pigment 5, the extras add only 7, since 3 is already
        // there and 9 is random, and the queue adds 2.
        Assert.Equal(new byte[] { 3, 5, 7, 2 }, EditorLevelHelper.GetBubbleColors(record, true));
        // The board-only calculation keeps the random 9, which GetBubbleColors leaves out.
        Assert.Equal(new byte[] { 3, 5, 9 }, EditorLevelHelper.CalculateBubbleColor(record.bubbles, true));
        var random = new EditorLevelData { bubbles = new List<BubbleDef> { new() { prefabType = BubblePrefab.Type.Color, color = 9 } } };
        // With nothing but a random bubble no fixed colour remains, and the list falls back to
        // colour 1 instead of being empty.
        Assert.Equal(new byte[] { 1 }, EditorLevelHelper.ToLevelDef(random).bubbleColors);
    }
}
