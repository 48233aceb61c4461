using System.Security.Cryptography;
using System.Text;
using Tavik.Engine;

namespace Tavik;

/// <summary>The account kind of a cloud sign-in.</summary>
public enum SignInPlatformType
{
    Facebook = 0,
    Apple = 1,
}

/// <summary>One cloud copy in memory: its first payload layer, its decoded content and the costume save text
/// it carries unchanged.</summary>
public sealed class CloudSaveData
{
    public CloudSaveJsonData jsonData = new();
    public CloudSaveContentData? contentData;
    public string? redudSkinContent;
}

/// <summary>The second payload layer: the copy's identity and its content as JSON text.</summary>
[Serializable]
public sealed class CloudSaveJsonData
{
    public int version;
    /// <summary>Serialized local date-time of creation.</summary>
    public long dateTime;
    /// <summary>The copy's sync id.</summary>
    public string id = "";
    public string content = "";
}

/// <summary>The third payload layer: each part as JSON text of its own.</summary>
[Serializable]
public sealed class CloudSaveJsonData_Content
{
    public string level = "";
    public string inventory = "";
    public string extra = "";
}

/// <summary>The decoded content of a copy.</summary>
public sealed class CloudSaveContentData
{
    public CloudSaveLevel? level;
    public CloudSaveInventory? inventory;
    public CloudSaveContent_Extra? extra;

    /// <summary>Every part is there and the level part holds at least one status.</summary>
    public bool IsValid() =>
        extra != null && inventory != null && level?.m_mainLevelData?.levelSaves != null && level.m_mainLevelData.levelSaves.Count > 0;

    /// <summary>Levels the content holds (the unlocked ones).</summary>
    public int LevelCount => level?.m_mainLevelData?.levelSaves?.Count ?? 0;

    /// <summary>The count of a kind; 0 when the content lacks it.</summary>
    public int CountOf(GameItemName.Name kind)
    {
        if (inventory == null) return 0;
        foreach (var item in inventory.m_items)
            if (item.name == kind) return item.value;
        return 0;
    }
}

/// <summary>The main campaign's level statuses in a copy.</summary>
public sealed class CloudSaveLevel
{
    [Serializable]
    public sealed class LevelData
    {
        public List<LevelStatus> levelSaves = new();
        public string levelName = "";
    }

    public LevelData m_mainLevelData = new();
}

/// <summary>The count of every item kind in a copy.</summary>
public sealed class CloudSaveInventory
{
    [Serializable]
    public sealed class SaveData
    {
        public List<Entry> items = new();
    }

    [Serializable]
    public sealed class Entry
    {
        public int value;
        public float time;
    }

    public List<GameItemValue2> m_items = new();

    /// <summary>One entry per kind from 0 to the last, by the kind's number; kinds the copy lacks stay {0, 0}.</summary>
    public string ToJson()
    {
        var data = new SaveData();
        for (int i = 0; i <= GameItemName.LastIndex; i++) data.items.Add(new Entry());
        foreach (var item in m_items)
        {
            int i = (int)item.name;
            if (i < GameItemName.firstIndex || i > GameItemName.LastIndex) continue;
            data.items[i].value = item.value;
            data.items[i].time = item.time;
        }
        return Json.ToJson(data);
    }

    /// <summary>Reads the kinds the array and the game both know; a negative count reads as 0, entry 0 and the
    /// stored time are not read. None when the text does not parse.</summary>
    public static CloudSaveInventory? FromJson(string text)
    {
        SaveData? data;
        try { data = Json.FromJson<SaveData>(text); }
        catch (Exception e)
        {
            Log.Warning("CloudSaveInventory.FromJson: {0}", e.Message);
            return null;
        }
        if (data?.items == null) return null;
        var result = new CloudSaveInventory();
        int last = Math.Min(GameItemName.LastIndex, data.items.Count - 1);
        for (int i = GameItemName.firstIndex; i <= last; i++)
        {
            var entry = data.items[i];
            result.m_items.Add(new GameItemValue2 { name = (GameItemName.Name)i, value = Math.Max(0, entry?.value ?? 0) });
        }
        return result;
    }
}

/// <summary>What else a copy carries.</summary>
[Serializable]
public sealed class CloudSaveContent_Extra
{
    public bool isAdRemoved;
}

/// <summary>Ids and digests of cloud copies.</summary>
public static class HelperUtility
{
    /// <summary>"ID-{random}-{serialized local now}"; the serialized local date-time is negative, so a double
    /// hyphen follows the random number.</summary>
    public static string CreateSyncID() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "ID-{0}-{1}", Rand.Range(0, int.MaxValue), Clock.Now.ToBinary());

    public static bool IsValidID(string? id) => id != null && id.StartsWith("ID", StringComparison.Ordinal);

    /// <summary>The MD5 digest of the UTF-8 bytes as 32 upper-case hex digits.</summary>
    public static string GenerateHash(string content) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(content ?? "")));
}
