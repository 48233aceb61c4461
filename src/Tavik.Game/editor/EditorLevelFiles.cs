/*
 * Keeps the editor's levels in memory and as JSON files, and derives the game's level definition
 * from them. A save turns EditorLevelData into an EditorLevelFile, with one EditorBubbleRecord per
 * bubble plus the values that EditorLevelHelper.ToLevelDef computes; a load goes back through
 * ToData, which ignores those computed values. A record's fileName ties it to its file and stays
 * empty until SaveToFile first runs on it. SaveToFile leaves the manager's list alone, so a new
 * level also needs AddLevel. GetDefaultLevelData searches only that list, so LoadAllLevelData has
 * to run before it.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>One level made in the editor, as kept in memory.</summary>
public sealed class EditorLevelData
{
    /// <summary>
    /// Not part of EditorLevelFile, so a level read from disk comes back with InvalidLevelName.
    /// </summary>
    public LevelName refLevelName = LevelName.InvalidLevelName;
    /// <summary>The file's name in the folder; empty for a level never saved.</summary>
    public string fileName = "";
    public string name = "";
    /// <summary>
    /// A DateTime in its ToBinary form; 0 means not stamped yet, which AddLevel tests for.
    /// </summary>
    public long lastSaveDate;
    public long createdDate;
    /// <summary>
    /// Lives in memory only: the file does not hold it, and it is null after a load.
    /// </summary>
    public BubbleLevelDef? generatedLevelDef;
    public int cellNumberInRow = EditorBoard.kMinWidth;
    public int[] scores = { 1, 200, 300 };
    public int shootCount = 20;
    public List<byte> shootColorQueue = new();
    /// <summary>
    /// Colours that count as colours of the level even when no bubble on the board has them; see
    /// GetBubbleColors.
    /// </summary>
    public List<byte> extraColorBubbles = new();
    public bool isHard;
    public List<BubbleDef> bubbles = new();
    public List<Vector3Int> bugs = new();
    public bool isBlackTheme;
    public bool useCustomBackground;
    public bool dontCollectDropBubble;
}

/// <summary>A bubble as the level file holds it: what the builder cannot derive.</summary>
[Serializable]
public sealed class EditorBubbleRecord
{
    public Vector2Int pos;
    public BubbleTagDef.Tag tags;
    public BubblePrefab.Type prefabType;
    public bool modifiedAddState;
    public bool blockerCloseState;
    public bool blackHoleCloseState;
    public bool smokeCloseState;
    public byte color;
    public byte extraPigment;
    public byte rotation;
    public byte fragileColor;

    /// <summary>
    /// Copies field by field. A new field has to be added here, in ToDef and in the field list
    /// above; if one is forgotten, the value is lost on a save and load without any error.
    /// </summary>
    public static EditorBubbleRecord From(BubbleDef d) => new()
    {
        pos = d.pos, tags = d.tags, prefabType = d.prefabType, modifiedAddState = d.modifiedAddState,
        blockerCloseState = d.blockerCloseState, blackHoleCloseState = d.blackHoleCloseState, smokeCloseState = d.smokeCloseState,
        color = d.color, extraPigment = d.extraPigment, rotation = d.rotation, fragileColor = d.fragileColor,
    };

    /// <summary>
    /// Builds a new BubbleDef on each call; whatever the record does not hold keeps the default
    /// that BubbleDef gives it.
    /// </summary>
    public BubbleDef ToDef() => new()
    {
        pos = pos, tags = tags, prefabType = prefabType, modifiedAddState = modifiedAddState,
        blockerCloseState = blockerCloseState, blackHoleCloseState = blackHoleCloseState, smokeCloseState = smokeCloseState,
        color = color, extraPigment = extraPigment, rotation = rotation, fragileColor = fragileColor,
    };
}

/// <summary>The level file: the editor's own keys, then the keys of the game's level definition (shots,
/// shot queue, colours, gems), so the file can be listed in the level catalogue as it is.</summary>
[Serializable]
public sealed class EditorLevelFile
{
    public string name = "";
    public long lastSaveDate;
    public long createdDate;
    public int cellNumberInRow = EditorBoard.kMinWidth;
    public int[] scores = Array.Empty<int>();
    public int shootCount;
    public List<byte> shootColorQueue = new();
    public List<byte> extraColorBubbles = new();
    public bool isHard;
    public List<EditorBubbleRecord> bubbles = new();
    public List<Vector3Int> bugs = new();
    public bool isBlackTheme;
    public bool useCustomBackground;
    public bool dontCollectDropBubble;
    /// <summary>
    /// This and the next three fields are output only. From computes them anew at each save and
    /// ToData does not read them, so editing them in a file by hand does not change the level in
    /// the editor.
    /// </summary>
    public int ballCount;
    public byte[] shootQueue = Array.Empty<byte>();
    public byte[] bubbleColors = Array.Empty<byte>();
    public int gemCount;

    /// <summary>
    /// Copies the lists, so later edits to the record do not reach the file object; the scores
    /// array is shared unless it is null, when an empty one takes its place.
    /// </summary>
    public static EditorLevelFile From(EditorLevelData d)
    {
        var f = new EditorLevelFile
        {
            name = d.name, lastSaveDate = d.lastSaveDate, createdDate = d.createdDate, cellNumberInRow = d.cellNumberInRow,
            scores = d.scores ?? Array.Empty<int>(), shootCount = d.shootCount, shootColorQueue = new List<byte>(d.shootColorQueue),
            extraColorBubbles = new List<byte>(d.extraColorBubbles), isHard = d.isHard, bugs = new List<Vector3Int>(d.bugs),
            isBlackTheme = d.isBlackTheme, useCustomBackground = d.useCustomBackground, dontCollectDropBubble = d.dontCollectDropBubble,
        };
        foreach (var b in d.bubbles) f.bubbles.Add(EditorBubbleRecord.From(b));
        // The derived keys come from the same conversion the game's definition uses, so the
        // catalogue values agree with the bubbles and shots saved beside them.
        var gen = EditorLevelHelper.ToLevelDef(d);
        f.ballCount = gen.ballCount;
        f.shootQueue = gen.shootQueue;
        f.bubbleColors = gen.bubbleColors;
        f.gemCount = gen.gemCount;
        return f;
    }

    /// <summary>
    /// Hands its own lists to the record instead of copying them, so the file object should be
    /// dropped afterwards. The null checks cover keys that a file gives as null. fileName is not
    /// set here, because the file's content does not know it.
    /// </summary>
    public EditorLevelData ToData()
    {
        var d = new EditorLevelData
        {
            name = name ?? "", lastSaveDate = lastSaveDate, createdDate = createdDate, cellNumberInRow = cellNumberInRow,
            scores = scores, shootCount = shootCount, shootColorQueue = shootColorQueue ?? new(), extraColorBubbles = extraColorBubbles ?? new(),
            isHard = isHard, bugs = bugs ?? new(), isBlackTheme = isBlackTheme, useCustomBackground = useCustomBackground,
            dontCollectDropBubble = dontCollectDropBubble,
        };
        if (bubbles != null)
            foreach (var b in bubbles)
                if (b != null) d.bubbles.Add(b.ToDef());
        return d;
    }
}

/// <summary>The editor's level files, one JSON file per level in the folder "BubbleEditor" of the data
/// folder, and the level shown when the editor opens.</summary>
public sealed class EditorLevelFileManager : Behaviour
{
    public const string kFolderName = "BubbleEditor";
    public const string kFilePrefix = "Level_";
    public const string kOldSuffix = "old";
    public const string kDefaultLevelKey = "BubbleEditor_DefaultLevel";

    public readonly List<EditorLevelData> m_allLevelData = new();

    /// <summary>Set by tests to write somewhere else.</summary>
    public string? m_directoryOverride;

    /// <summary>
    /// Worked out at each call, so a change to m_directoryOverride takes effect at the next read or
    /// write.
    /// </summary>
    public string GetSaveDirectory() => m_directoryOverride ?? Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), kFolderName);

    /// <summary>
    /// Replaces the whole list: levels never saved are dropped, and references to earlier records
    /// no longer belong to it. If the folder cannot be read the list stays empty, while a single
    /// unreadable file is only left out. The order is the one Directory.GetFiles gives, which is
    /// not guaranteed to be sorted.
    /// </summary>
    public void LoadAllLevelData()
    {
        m_allLevelData.Clear();
        string dir = GetSaveDirectory();
        string[] files;
        try
        {
            // Does nothing when the folder exists; on the first run it keeps GetFiles from
            // throwing on a missing folder.
            Directory.CreateDirectory(dir);
            files = Directory.GetFiles(dir);
        }
        catch (Exception e)
        {
            Log.Error("Editor: the level folder {0} cannot be read: {1}", dir, e.Message);
            return;
        }
        foreach (var path in files)
        {
            string fileName = Path.GetFileName(path);
            if (!fileName.StartsWith(kFilePrefix, StringComparison.Ordinal) || fileName.EndsWith(kOldSuffix, StringComparison.Ordinal)) continue;
            // Temporary files can carry the level prefix too, so the prefix test alone would let
            // them in.
            if (fileName.EndsWith(FileIoUtility.kTempSuffix, StringComparison.Ordinal)) continue;
            var record = ReadFromFile(fileName);
            if (record == null) continue;
            // Without this the record would count as never saved: the next save would write a
            // second file under a new Guid, and RemoveAllNotSaveFile would drop it.
            record.fileName = fileName;
            m_allLevelData.Add(record);
        }
    }

    /// <summary>
    /// Returns null for a missing, blank or unparsable file; only a failure that throws is logged.
    /// The caller has to set fileName on the result.
    /// </summary>
    public EditorLevelData? ReadFromFile(string fileName)
    {
        string path = Path.Combine(GetSaveDirectory(), fileName);
        if (!File.Exists(path)) return null;
        try
        {
            var text = FileIoUtility.ReadFileAsString(path, false);
            if (string.IsNullOrWhiteSpace(text)) return null;
            var file = Json.FromJson<EditorLevelFile>(text);
            var record = file.ToData();
            // The width comes from a file that may have been edited by hand, so it is brought into
            // the board's valid range before anything uses it.
            record.cellNumberInRow = EditorBoard.ClampToValidBoardWidth(record.cellNumberInRow);
            return record;
        }
        catch (Exception e)
        {
            Log.Error("Editor: level file {0} cannot be read: {1}", fileName, e.Message);
            return null;
        }
    }

    /// <summary>Writes the record; false when the file could not be written (logged). Only a written level
    /// becomes the default level, so a failed save never points the next opening at a missing file.</summary>
    public bool SaveToFile(EditorLevelData record, bool isDefault)
    {
        // The name is given once and kept in the record, so later saves overwrite the same file,
        // and renaming the level does not move it.
        if (string.IsNullOrEmpty(record.fileName)) record.fileName = kFilePrefix + Guid.NewGuid().ToString("D");
        if (string.IsNullOrEmpty(record.name)) record.name = CreateDefaultName();
        record.lastSaveDate = Tavik.Engine.Clock.Now.ToBinary();
        bool written;
        try
        {
            // The conversion sits inside the try as well, so a record that cannot be converted
            // makes the save return false instead of throwing.
            string text = Json.ToJson(EditorLevelFile.From(record));
            written = FileIoUtility.SaveFile(Path.Combine(GetSaveDirectory(), record.fileName), text, false);
        }
        catch (Exception e)
        {
            Log.Error("Editor: level {0} cannot be saved: {1}", record.fileName, e.Message);
            written = false;
        }
        if (!written)
        {
            Log.Error("Editor: saving level \"{0}\" failed", record.name);
            return false;
        }
        if (isDefault)
        {
            Settings.SetString(kDefaultLevelKey, record.fileName);
            Settings.Save();
        }
        return true;
    }

    public static string CreateDefaultName() => FormatDefaultName(Tavik.Engine.Clock.Now);

    /// <summary>
    /// MM is the month and mm the minute. The name is only as fine as a minute, so two levels named
    /// within one minute share it; their files still differ by Guid. The invariant culture keeps
    /// the digits and calendar the same on every device.
    /// </summary>
    public static string FormatDefaultName(DateTime t) => t.ToString("yyyyMMdd_HH_mm", CultureInfo.InvariantCulture);

    public void AddLevel(EditorLevelData record)
    {
        if (record.lastSaveDate == 0) record.lastSaveDate = Tavik.Engine.Clock.Now.ToBinary();
        m_allLevelData.Add(record);
    }

    /// <summary>
    /// Runs from the end, because RemoveAt shifts the later items down and a forward loop would
    /// step over the one after each removal.
    /// </summary>
    public void RemoveAllNotSaveFile()
    {
        for (int i = m_allLevelData.Count - 1; i >= 0; i--)
            if (string.IsNullOrEmpty(m_allLevelData[i].fileName)) m_allLevelData.RemoveAt(i);
    }

    /// <summary>Drops the level and renames its file to "&lt;name&gt;.old", which the folder load skips, so
    /// a deleted level does not come back on the next opening.</summary>
    public bool DeleteLevel(EditorLevelData record)
    {
        // The level leaves the list before its file is touched, so a false result means it is gone
        // from memory while its file may still be in place and be listed by the next load.
        m_allLevelData.Remove(record);
        if (string.IsNullOrEmpty(record.fileName)) return true;
        string path = Path.Combine(GetSaveDirectory(), record.fileName);
        try
        {
            // A file already missing counts as deleted. Overwriting lets the move succeed when an
            // earlier set-aside copy has the same name.
            if (File.Exists(path)) File.Move(path, path + FileIoUtility.kOldSuffix, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Editor: level file {0} cannot be set aside: {1}", record.fileName, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Null when no default is stored, or when the stored file name matches no level in the list,
    /// for instance after that level was deleted.
    /// </summary>
    public EditorLevelData? GetDefaultLevelData()
    {
        string key = Settings.GetString(kDefaultLevelKey, "");
        if (string.IsNullOrEmpty(key)) return null;
        foreach (var r in m_allLevelData)
            if (r.fileName == key) return r;
        return null;
    }

    /// <summary>
    /// Returns the live list, not a copy, so adding or removing levels while looping over it
    /// throws.
    /// </summary>
    public List<EditorLevelData> GetAllFiles() => m_allLevelData;
}

/// <summary>Colours of a level and its conversion into the game's level definition.</summary>
public static class EditorLevelHelper
{
    /// <summary>The colours 1..9 used as first or second colour, ascending; 9 (random) only when asked.</summary>
    public static List<byte> CalculateBubbleColor(IEnumerable<BubbleDef>? defs, bool includeRandom)
    {
        // Indexed by the colour itself, hence one slot more than the last colour; slot 0 stays
        // unused. Marking slots removes duplicates and gives the ascending order: bubbles coloured
        // 5, 2, 5 yield 2, 5.
        var seen = new bool[BubbleDef.kColorIndexLast + 1];
        if (defs != null)
            foreach (var d in defs)
            {
                if (d == null) continue;
                if (EditorResource.IsValidColor(d.color)) seen[d.color] = true;
                if (EditorResource.IsValidColor(d.extraPigment)) seen[d.extraPigment] = true;
            }
        var list = new List<byte>();
        for (byte c = BubbleDef.kColorIndexStart; c <= BubbleDef.kColorIndexLast; c++)
        {
            if (!seen[c]) continue;
            if (c == BubbleDef.kRandomColorIndex && !includeRandom) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Board colours come first in ascending order, then new ones in the order they are met. With
    /// board colours 2 and 5, extras 7 and 2, and a queue holding 1, the result is 2, 5, 7, 1. The
    /// random colour is left out throughout.
    /// </summary>
    public static List<byte> GetBubbleColors(EditorLevelData record, bool includeShootQueue)
    {
        var list = CalculateBubbleColor(record.bubbles, false);
        void Add(IEnumerable<byte>? colors)
        {
            if (colors == null) return;
            foreach (var c in colors)
                if (c != BubbleDef.kRandomColorIndex && EditorResource.IsValidColor(c) && !list.Contains(c)) list.Add(c);
        }
        Add(record.extraColorBubbles);
        if (includeShootQueue) Add(record.shootColorQueue);
        return list;
    }

    /// <summary>The game's level definition of the record as it stands.</summary>
    public static BubbleLevelDef ToLevelDef(EditorLevelData record)
    {
        var colors = GetBubbleColors(record, true);
        // An empty board with no extra colours and no queue would give no colours at all; the
        // first colour stands in so the definition has at least one.
        if (colors.Count == 0) colors.Add(BubbleDef.kColorIndexStart);
        int gems = 0;
        foreach (var b in record.bubbles)
            if (b.prefabType == BubblePrefab.Type.GemCollect) gems++;
        // The arrays made with ToArray are separate from the record's lists, but scores is the
        // record's own array, so a change to its elements shows in both.
        return new BubbleLevelDef
        {
            isHard = record.isHard,
            bubbles = record.bubbles.ToArray(),
            bugs = record.bugs.ToArray(),
            shootQueue = record.shootColorQueue.ToArray(),
            scores = record.scores,
            gemCount = gems,
            ballCount = record.shootCount,
            bubbleColors = colors.ToArray(),
        };
    }
}
