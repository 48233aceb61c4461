using Tavik.Engine;

namespace Tavik;

/// <summary>A small typed key-value store kept as a JSON file in the data folder: ints, floats, strings and
/// longs (a bool goes into the int slot). The player's own store is "DataSave.dat"
/// (<see cref="GameResourceHelper.GetPlayerDataSave"/>). Every change marks the store dirty; <see cref="Save"/>
/// writes it when dirty, and it stays dirty until a write succeeds.</summary>
public sealed class DataSave2 : DataAsset, ISerializationHooks
{
    [Serializable]
    public class DataToStore
    {
        public string key;
        public int i;
        public float f;
        public string s;
        public long l;
    }

    /// <summary>The entries as written to and read from JSON.</summary>
    public List<DataToStore> m_data = new();

    private readonly Dictionary<string, DataToStore> m_dictionary = new(StringComparer.Ordinal);
    // Keys in the order they were first added: the file keeps that order.
    private readonly List<string> m_keyOrder = new();

    public int m_version;

    public bool m_isDirty { get; set; }

    public string m_saveFilePath { get; set; } = "";

    public int Count => m_dictionary.Count;

    public bool HasKey(string key) => key != null && m_dictionary.ContainsKey(key);

    /// <summary>The full path of <paramref name="fileName"/> in the data folder; a rooted name is itself.</summary>
    public static string GetSavedPath(string fileName) => Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), fileName);

    /// <summary>A fresh, empty, dirty store for <paramref name="fileName"/>.</summary>
    public static DataSave2 Create(string fileName)
    {
        var store = DataAsset.Create<DataSave2>();
        store.Name = Path.GetFileName(fileName);
        store.m_data = new List<DataToStore>();
        store.m_saveFilePath = GetSavedPath(fileName);
        store.m_isDirty = true;
        return store;
    }

    /// <summary>The store read from the file, or from its ".old" copy when the file is missing or damaged.
    /// No readable copy: a fresh store when one exists or <paramref name="createIfNotFound"/> is set, else null.</summary>
    public static DataSave2? Load(string fileName, bool createIfNotFound) => Load(fileName, createIfNotFound, out _);

    /// <param name="damaged">True when a copy of the file exists but none could be read.</param>
    /// <remarks>An entry the game could not have written (a key that is not a text, a value of another kind
    /// or out of its range) is damage: the key takes its entry from the ".old" copy when it is good there, and
    /// so does every key only the copy has (keys are never removed, so a file without them lost them). The
    /// damaged file is then kept as ".corrupt", out of reach of the next save's rotation. Each key that falls
    /// back, to the copy or to its default, is logged once.</remarks>
    public static DataSave2? Load(string fileName, bool createIfNotFound, out bool damaged)
    {
        damaged = false;
        string path = GetSavedPath(fileName);
        DataSave2? store = null;
        Dictionary<int, string>? entryDamage = null;
        bool existed = SaveFileRecovery.AnyCopyExists(path);
        bool read = false;
        try
        {
            read = SaveFileRecovery.Read(path, text =>
            {
                var candidate = Parse(fileName, text, out entryDamage);
                store = candidate;
                return true;
            });
        }
        catch (Exception e)
        {
            Log.Error("DataSave2.Load {0} fail: {1}", path, e.Message);
        }
        if (read && store != null && entryDamage != null)
        {
            // The file itself was used when it is still there; a copy that replaced it has set it aside.
            if (File.Exists(path)) store.RepairFromCopy(path, fileName, entryDamage);
            else store.DropDamaged(path + FileIoUtility.kOldSuffix, entryDamage);
        }
        if (!read && existed)
        {
            damaged = true;
            Log.Error("DataSave2.Load: {0} is unreadable, starting from an empty store", path);
            store = Create(fileName);
        }
        if (store == null && createIfNotFound) store = Create(fileName);
        return store;
    }

    private static DataSave2 Parse(string fileName, string text, out Dictionary<int, string> entryDamage)
    {
        SaveFileRecovery.RequireList(text, "m_data", System.Text.Json.JsonValueKind.Object, nullAllowed: true);
        var candidate = Create(fileName);
        Json.FromJsonOverwrite(text, candidate);
        entryDamage = new Dictionary<int, string>();
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        int index = 0;
        foreach (var entry in doc.RootElement.GetProperty("m_data").EnumerateArray())
        {
            string? reason = EntryDamage(entry);
            if (reason != null) entryDamage[index] = reason;
            index++;
        }
        return candidate;
    }

    /// <summary>Why an entry is not one the game could have written; null when it is.</summary>
    private static string? EntryDamage(System.Text.Json.JsonElement e)
    {
        if (e.ValueKind != System.Text.Json.JsonValueKind.Object) return "the entry is " + e.ValueKind;
        if (!e.TryGetProperty("key", out var key) || key.ValueKind != System.Text.Json.JsonValueKind.String || string.IsNullOrEmpty(key.GetString()))
            return "its key is damaged";
        if (!e.TryGetProperty("i", out var i) || !SaveFileRecovery.IsNumberIn(i, int.MinValue, int.MaxValue, whole: true))
            return "\"i\" is " + Raw(e, "i");
        if (!e.TryGetProperty("f", out var f) || !(f.ValueKind == System.Text.Json.JsonValueKind.Number
            ? SaveFileRecovery.IsNumberIn(f, float.MinValue, float.MaxValue, whole: false)
            : f.ValueKind == System.Text.Json.JsonValueKind.String && f.GetString() is "NaN" or "Infinity" or "-Infinity"))
            return "\"f\" is " + Raw(e, "f");
        if (!e.TryGetProperty("s", out var str) || str.ValueKind is not (System.Text.Json.JsonValueKind.String or System.Text.Json.JsonValueKind.Null))
            return "\"s\" is " + Raw(e, "s");
        // A long beyond 2^53 is not exact as a double: its range is checked on the text.
        if (!e.TryGetProperty("l", out var l) || l.ValueKind != System.Text.Json.JsonValueKind.Number || !l.TryGetInt64(out _))
            return "\"l\" is " + Raw(e, "l");
        return null;
    }

    private static string Raw(System.Text.Json.JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) ? v.GetRawText() : "missing";

    /// <summary>The key of the entry at <paramref name="index"/> of <see cref="m_data"/> as read, if it is one.</summary>
    private string? KeyAt(int index) => m_data != null && index < m_data.Count ? m_data[index]?.key : null;

    /// <summary>The file was read: damaged keys and keys only the copy has take the copy's entries.</summary>
    private void RepairFromCopy(string path, string fileName, Dictionary<int, string> entryDamage)
    {
        string oldPath = path + FileIoUtility.kOldSuffix;
        DataSave2? copy = null;
        Dictionary<int, string>? copyDamage = null;
        if (File.Exists(oldPath))
        {
            string? text = FileIoUtility.ReadFileAsString(oldPath, false);
            try { copy = text == null ? null : Parse(fileName, text, out copyDamage); }
            catch (Exception e) { Log.Warning("DataSave2: the copy {0} does not parse either, {1}", oldPath, e.Message); }
        }
        var goodInCopy = new Dictionary<string, DataToStore>(StringComparer.Ordinal);
        if (copy != null)
        {
            for (int i = 0; i < copy.m_data.Count; i++)
            {
                var e = copy.m_data[i];
                if (e?.key != null && !copyDamage!.ContainsKey(i)) goodInCopy[e.key] = e;
            }
        }

        bool changed = false;
        var damagedKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (index, reason) in entryDamage)
        {
            string? key = KeyAt(index);
            // An entry whose own key is damaged is no key at all; whatever it was comes back from the copy below.
            if (key == null || reason == "its key is damaged")
            {
                Log.Error("DataSave2: {0}, entry {1}: {2}; dropped", path, index, reason);
                if (key != null) RemoveKey(key);
                changed = true;
                continue;
            }
            damagedKeys.Add(key);
            if (goodInCopy.TryGetValue(key, out var good))
            {
                Put(good);
                Log.Error("DataSave2: {0}, key \"{1}\": {2}; taken from {3}", path, key, reason, oldPath);
            }
            else
            {
                RemoveKey(key);
                Log.Error("DataSave2: {0}, key \"{1}\": {2}; read as its default", path, key, reason);
            }
            changed = true;
        }
        if (copy != null)
        {
            foreach (var key in copy.m_keyOrder)
            {
                if (m_dictionary.ContainsKey(key) || damagedKeys.Contains(key) || !goodInCopy.TryGetValue(key, out var good)) continue;
                Put(good);
                Log.Error("DataSave2: {0} has no key \"{1}\", which {2} has; taken from it", path, key, oldPath);
                changed = true;
            }
        }
        if (!changed) return;
        // The next save writes the repaired store anew, and the copy stays as it is.
        try { File.Move(path, path + FileIoUtility.kCorruptSuffix, overwrite: true); }
        catch (Exception e) { Log.Error("DataSave2: could not set aside {0}, {1}", path, e.Message); }
        m_isDirty = true;
    }

    /// <summary>The copy was read (the file is gone): its damaged keys read as their defaults.</summary>
    private void DropDamaged(string readPath, Dictionary<int, string> entryDamage)
    {
        foreach (var (index, reason) in entryDamage)
        {
            string? key = KeyAt(index);
            if (key != null) RemoveKey(key);
            Log.Error("DataSave2: {0}, {1}: {2}; read as its default", readPath, key != null ? "key \"" + key + "\"" : "entry " + index, reason);
        }
        m_isDirty = true;
    }

    private void Put(DataToStore e)
    {
        if (!m_dictionary.ContainsKey(e.key)) m_keyOrder.Add(e.key);
        m_dictionary[e.key] = e;
    }

    private void RemoveKey(string key)
    {
        if (m_dictionary.Remove(key)) m_keyOrder.Remove(key);
    }

    /// <summary>Writes the store when it is dirty. It stays dirty when the write fails, so the next save tries
    /// again. False only on a failed write.</summary>
    public bool Save()
    {
        if (!m_isDirty || string.IsNullOrEmpty(m_saveFilePath)) return true;
        string json;
        try
        {
            json = Json.ToJson(this);
        }
        catch (Exception e)
        {
            Log.Error("DataSave2.Save {0}: cannot serialize, {1}", m_saveFilePath, e.Message);
            return false;
        }
        if (!FileIoUtility.SaveFile(m_saveFilePath, json, true))
        {
            Log.Error("DataSave2.Save {0} failed; it is tried again at the next save", m_saveFilePath);
            return false;
        }
        m_isDirty = false;
        return true;
    }

    public T GetValue<T>(string key, T defaultValue)
    {
        if (key == null || !m_dictionary.TryGetValue(key, out var e)) return defaultValue;
        var t = typeof(T);
        if (t == typeof(int)) return (T)(object)e.i;
        if (t == typeof(bool)) return (T)(object)(e.i > 0);
        if (t == typeof(float)) return (T)(object)e.f;
        if (t == typeof(string)) return (T)(object)e.s;
        if (t == typeof(long)) return (T)(object)e.l;
        return defaultValue;
    }

    public void SetValue<T>(string key, T value)
    {
        if (key == null)
        {
            Log.Error("DataSave2.SetValue: no key");
            return;
        }
        if (!m_dictionary.TryGetValue(key, out var e))
        {
            e = new DataToStore { key = key };
            m_dictionary[key] = e;
            m_keyOrder.Add(key);
        }
        switch (value)
        {
            case int i: e.i = i; break;
            case bool b: e.i = b ? 1 : 0; break;
            case float f: e.f = f; break;
            case string s: e.s = s; break;
            case long l: e.l = l; break;
            case null when typeof(T) == typeof(string): e.s = null!; break;
        }
        m_isDirty = true;
    }

    public void OnBeforeSerialize()
    {
        m_data ??= new List<DataToStore>();
        m_data.Clear();
        foreach (var key in m_keyOrder) m_data.Add(m_dictionary[key]);
    }

    public void OnAfterDeserialize()
    {
        m_dictionary.Clear();
        m_keyOrder.Clear();
        if (m_data == null) return;
        foreach (var e in m_data)
        {
            if (e == null || e.key == null) continue;
            // A key that occurs twice keeps its last entry, in the place of its first.
            if (!m_dictionary.ContainsKey(e.key)) m_keyOrder.Add(e.key);
            m_dictionary[e.key] = e;
        }
    }
}

/// <summary>A plain key-value pair record.</summary>
[Serializable]
public class KeyValue<T>
{
    public string key;
    public T value;
}

[Serializable] public class KeyValueInt : KeyValue<int> { }
[Serializable] public class KeyValueString : KeyValue<string> { }
[Serializable] public class KeyValueFloat : KeyValue<float> { }
