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
    public static DataSave2? Load(string fileName, bool createIfNotFound, out bool damaged)
    {
        damaged = false;
        string path = GetSavedPath(fileName);
        DataSave2? store = null;
        bool existed = SaveFileRecovery.AnyCopyExists(path);
        bool read = false;
        try
        {
            read = SaveFileRecovery.Read(path, text =>
            {
                SaveFileRecovery.RequireList(text, "m_data", System.Text.Json.JsonValueKind.Object, nullAllowed: true);
                var candidate = Create(fileName);
                Json.FromJsonOverwrite(text, candidate);
                store = candidate;
                return true;
            });
        }
        catch (Exception e)
        {
            Log.Error("DataSave2.Load {0} fail: {1}", path, e.Message);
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
