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
    /// or of no version. No readable copy: empty progress. Null for a group name that cannot be a file name.</summary>
    public static LevelStatusSave? Load(string levelName)
    {
        var path = GetPath(levelName);
        if (path == null)
        {
            Log.Error("LevelStatusSave: group name \"{0}\" cannot be used in a file name; its progress is not saved", levelName);
            return null;
        }
        LevelStatusSave? loaded = null;
        SaveFileRecovery.Read(path, text =>
        {
            // Without its list the file would load as a new player's progress and be saved over the good copy.
            SaveFileRecovery.RequireList(text, "m_levelStatus", System.Text.Json.JsonValueKind.Object, nullAllowed: true);
            var candidate = DataAsset.Create<LevelStatusSave>();
            Json.FromJsonOverwrite(text, candidate);
            // Progress of an unversioned file is not trusted: the copy is tried, then empty progress.
            if (candidate.m_levelStatus == null || candidate.m_version <= 0)
            {
                Log.Error("LevelStatusSave: {0} has no version", path);
                return false;
            }
            loaded = candidate;
            return true;
        });
        var save = loaded != null ? loaded : DataAsset.Create<LevelStatusSave>();
        save.m_levelStatus ??= new List<LevelStatus>();
        save.m_version = kVersion;
        save.levelName = levelName;
        save.Name = kFilePrefix + levelName;
        return save;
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
