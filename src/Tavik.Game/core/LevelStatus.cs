using Tavik.Engine;

namespace Tavik;

/// <summary>The progress of one level.</summary>
[Serializable]
public class LevelStatus
{
    /// <summary>0 locked, 1 unlocked, 2 unlocked by the debug command.</summary>
    public int unlock;
    /// <summary>Stars, 0 to 3.</summary>
    public int rate;
    /// <summary>Best score.</summary>
    public int score;
    public int winCount;
    public int loseCount;
    public int playCount;

    public bool isUnlock => unlock > 0;

    public void CopyWith(LevelStatus other)
    {
        unlock = other.unlock;
        rate = other.rate;
        score = other.score;
        winCount = other.winCount;
        loseCount = other.loseCount;
        playCount = other.playCount;
    }

    public void Reset()
    {
        unlock = 0;
        rate = 0;
        score = 0;
        winCount = 0;
        loseCount = 0;
        playCount = 0;
    }

    public LevelStatus Clone() => (LevelStatus)MemberwiseClone();

    public override string ToString() =>
        $"unlock {unlock} rate {rate} score {score} win {winCount} lose {loseCount} play {playCount}";
}

/// <summary>The progress of one level group, kept in the data folder as "LD_" + the group's name.</summary>
public sealed class LevelStatusSave : DataAsset
{
    public const string kFilePrefix = "LD_";
    public const int kVersion = 1;

    public List<LevelStatus> m_levelStatus = new();
    private bool m_isSorted;
    public int m_version;
    public string levelName = "";

    public bool m_dirty { get; set; }

    public int Count => m_levelStatus.Count;

    /// <summary>A group name is used in a file name: it must be a plain name, with no folder separators,
    /// no ":" and no "..".</summary>
    public static bool IsValidGroupName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>The full path of the group's progress file; null for a name that cannot be a file name.</summary>
    public static string? GetPath(string levelName)
    {
        if (!IsValidGroupName(levelName)) return null;
        return Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), kFilePrefix + levelName);
    }

    /// <summary>The group's progress from its file, or from the ".old" copy when the file is missing, damaged
    /// or of no version. A level whose record holds values the game never writes (a negative count, stars
    /// beyond 3, a state other than locked, open or debug-opened) takes its record from the ".old" copy when
    /// it is good there, else starts afresh; each such level is logged, and the damaged file is kept as
    /// ".corrupt" so the next save cannot rotate it over the copy. No readable copy: empty progress. Null for
    /// a group name that cannot be a file name.</summary>
    public static LevelStatusSave? Load(string levelName)
    {
        var path = GetPath(levelName);
        if (path == null)
        {
            Log.Error("LevelStatusSave: group name \"{0}\" cannot be used in a file name; its progress is not saved", levelName);
            return null;
        }
        Parsed? parsed = null;
        bool read = SaveFileRecovery.Read(path, text =>
        {
            parsed = Parse(path, text);
            return parsed != null;
        });
        var save = read && parsed != null ? parsed.save : DataAsset.Create<LevelStatusSave>();
        // The file itself was used when it is still there; a copy that replaced it has set it aside.
        if (read && parsed != null && File.Exists(path)) RepairFromCopy(path, parsed);
        else if (parsed != null) RepairFromNothing(path + FileIoUtility.kOldSuffix, parsed);
        save.m_levelStatus ??= new List<LevelStatus>();
        save.m_version = kVersion;
        save.levelName = levelName;
        save.Name = kFilePrefix + levelName;
        return save;
    }

    private sealed class Parsed
    {
        public LevelStatusSave save = null!;
        /// <summary>Why the record of each level is damaged; null for a good one.</summary>
        public string?[] damage = Array.Empty<string?>();
        public bool HasDamage => Array.Exists(damage, d => d != null);
    }

    private static Parsed? Parse(string path, string text)
    {
        // Without its list the file would load as a new player's progress and be saved over the good copy.
        SaveFileRecovery.RequireList(text, "m_levelStatus", System.Text.Json.JsonValueKind.Object, nullAllowed: true);
        var candidate = DataAsset.Create<LevelStatusSave>();
        Json.FromJsonOverwrite(text, candidate);
        // Progress of an unversioned file is not trusted: the copy is tried, then empty progress.
        if (candidate.m_levelStatus == null || candidate.m_version <= 0)
        {
            Log.Error("LevelStatusSave: {0} has no version", path);
            return null;
        }
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var damage = new string?[candidate.m_levelStatus.Count];
        int i = 0;
        foreach (var entry in doc.RootElement.GetProperty("m_levelStatus").EnumerateArray())
        {
            if (i >= damage.Length) break;
            damage[i++] = RecordDamage(entry);
        }
        return new Parsed { save = candidate, damage = damage };
    }

    private static readonly (string name, double max)[] s_members =
    {
        ("unlock", 2), ("rate", 3), ("score", int.MaxValue), ("winCount", int.MaxValue), ("loseCount", int.MaxValue), ("playCount", int.MaxValue),
    };

    /// <summary>Why a level's record is not one the game could have written; null when it is.</summary>
    private static string? RecordDamage(System.Text.Json.JsonElement entry)
    {
        if (entry.ValueKind != System.Text.Json.JsonValueKind.Object) return "the record is " + entry.ValueKind;
        foreach (var (name, max) in s_members)
        {
            if (!entry.TryGetProperty(name, out var value)) return $"\"{name}\" is missing";
            if (!SaveFileRecovery.IsNumberIn(value, 0, max, whole: true)) return $"\"{name}\" is {value.GetRawText()}";
        }
        return null;
    }

    /// <summary>The file was read: each damaged level, and each level only the copy has (records are never
    /// removed, so a shorter file lost them), takes the copy's record when that is good.</summary>
    private static void RepairFromCopy(string path, Parsed main)
    {
        string oldPath = path + FileIoUtility.kOldSuffix;
        Parsed? copy = null;
        if (File.Exists(oldPath))
        {
            string? text = FileIoUtility.ReadFileAsString(oldPath, false);
            try { copy = text == null ? null : Parse(oldPath, text); }
            catch (Exception e) { Log.Warning("LevelStatusSave: the copy {0} does not parse either, {1}", oldPath, e.Message); }
        }
        var records = main.save.m_levelStatus;
        int missing = copy == null ? 0 : Math.Max(0, copy.save.m_levelStatus.Count - records.Count);
        if (!main.HasDamage && missing == 0) return;

        for (int i = 0; i < main.damage.Length; i++)
        {
            if (main.damage[i] == null) continue;
            bool good = copy != null && i < copy.damage.Length && copy.damage[i] == null && copy.save.m_levelStatus[i] != null;
            records[i] = good ? copy!.save.m_levelStatus[i] : new LevelStatus();
            Log.Error("LevelStatusSave: {0}, level {1}: {2}; {3}", path, i + 1, main.damage[i],
                good ? "its record is taken from " + oldPath : "read as no progress");
        }
        for (int i = records.Count; copy != null && i < copy.save.m_levelStatus.Count; i++)
        {
            bool good = copy.damage[i] == null && copy.save.m_levelStatus[i] != null;
            records.Add(good ? copy.save.m_levelStatus[i] : new LevelStatus());
            Log.Error("LevelStatusSave: {0} has no record of level {1}, which {2} has; {3}", path, i + 1, oldPath,
                good ? "taken from it" : "read as no progress, it is damaged there too");
        }
        // The next save writes the repaired progress anew, and the copy stays as it is.
        SetAside(path);
        main.save.m_dirty = true;
    }

    /// <summary>The copy was read (or the file had no copy): its damaged levels start afresh.</summary>
    private static void RepairFromNothing(string readPath, Parsed parsed)
    {
        if (!parsed.HasDamage) return;
        var records = parsed.save.m_levelStatus;
        for (int i = 0; i < parsed.damage.Length; i++)
        {
            if (parsed.damage[i] == null) continue;
            records[i] = new LevelStatus();
            Log.Error("LevelStatusSave: {0}, level {1}: {2}; read as no progress", readPath, i + 1, parsed.damage[i]);
        }
        parsed.save.m_dirty = true;
    }

    private static void SetAside(string path)
    {
        try { File.Move(path, path + FileIoUtility.kCorruptSuffix, overwrite: true); }
        catch (Exception e) { Log.Error("LevelStatusSave: could not set aside {0}, {1}", path, e.Message); }
    }

    /// <summary>Fresh records up to <paramref name="maxLevel"/>; missing records below it are replaced. Records
    /// beyond it are kept.</summary>
    public void Init(int maxLevel)
    {
        m_levelStatus ??= new List<LevelStatus>();
        while (m_levelStatus.Count < maxLevel) m_levelStatus.Add(new LevelStatus());
        for (int i = 0; i < maxLevel; i++)
            if (m_levelStatus[i] == null) m_levelStatus[i] = new LevelStatus();
    }

    public LevelStatus Get(int levelIndex) => m_levelStatus[levelIndex];

    /// <summary>Writes the file with the ".old" rotation; false when the write failed.</summary>
    public bool Save()
    {
        var path = GetPath(levelName);
        if (path == null)
        {
            Log.Error("LevelStatusSave: group name \"{0}\" cannot be used in a file name; not saved", levelName);
            return false;
        }
        m_version = kVersion;
        return FileIoUtility.SaveFile(path, Json.ToJson(this), true);
    }

    public LevelStatusSave Clone()
    {
        var copy = DataAsset.Create<LevelStatusSave>();
        copy.levelName = levelName;
        copy.m_version = m_version;
        copy.m_isSorted = m_isSorted;
        copy.Name = Name;
        copy.m_levelStatus = new List<LevelStatus>(m_levelStatus.Count);
        foreach (var s in m_levelStatus) copy.m_levelStatus.Add(s == null ? new LevelStatus() : s.Clone());
        return copy;
    }
}

/// <summary>One level at run time: its name, definition and progress record.</summary>
public sealed class LevelItemData
{
    public readonly LevelName levelName;
    public readonly LevelDef levelDef;
    /// <summary>The record held by the group's save: changing it changes the saved progress.</summary>
    public readonly LevelStatus status;
    /// <summary>Counters of the current run, kept by the level controller; not saved.</summary>
    public int loseCount;
    public int winCount;
    public bool isHardLevel;

    public LevelItemData(LevelName levelName, LevelDef levelDef, LevelStatus status)
    {
        this.levelName = levelName;
        this.levelDef = levelDef;
        this.status = status;
    }
}
