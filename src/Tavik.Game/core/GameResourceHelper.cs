using Tavik.Engine;

namespace Tavik;

/// <summary>The player's key-value record "DataSave.dat" and its shipped defaults "DefaultDataSave".</summary>
public static class GameResourceHelper
{
    public const string kPlayerDataSaveFileName = "DataSave.dat";
    public const string kDefaultDataSaveResource = "DefaultDataSave";

    private static DataSave2? s_playerDataSave { get => s_playerDataSaveSlot.Value; set => s_playerDataSaveSlot.Value = value; }
    private static readonly RuntimeStatic<DataSave2?> s_playerDataSaveSlot = new();

    /// <summary>The shipped defaults; null when the asset is missing.</summary>
    public static DataSave2? GetDefaultSave() => Resources.Load<DataSave2>(kDefaultDataSaveResource);

    /// <summary>The player's record, loaded on first use. On a first start the defaults are written to
    /// "DataSave.dat" and loaded from there. A damaged file is replaced by its ".old" copy, or, when neither
    /// can be read, by the defaults.</summary>
    public static DataSave2 GetPlayerDataSave()
    {
        string path = DataSave2.GetSavedPath(kPlayerDataSaveFileName);
        if (s_playerDataSave != null && s_playerDataSave.m_saveFilePath == path) return s_playerDataSave;

        // Only a first start writes the defaults: a file missing beside its ".old" copy (a write cut off
        // between its two renames) is restored from that copy instead.
        bool defaultsMissing = false;
        if (!SaveFileRecovery.AnyCopyExists(path) && !FileIoUtility.SaveFile(path, DefaultsJson(), true))
        {
            Log.Error("GetPlayerDataSave: could not write the defaults to {0}", path);
            defaultsMissing = true;
        }

        var store = DataSave2.Load(path, true, out bool damaged)!;
        if (damaged || defaultsMissing)
        {
            try { Json.FromJsonOverwrite(DefaultsJson(), store); }
            catch (Exception e) { Log.Error("GetPlayerDataSave: defaults unreadable, {0}", e.Message); }
            store.m_isDirty = true;
        }
        s_playerDataSave = store;
        return store;
    }

    private static string DefaultsJson()
    {
        var defaults = GetDefaultSave();
        if (defaults != null) return Json.ToJson(defaults);
        return "{\"m_data\":[],\"m_version\":0}";
    }
}
