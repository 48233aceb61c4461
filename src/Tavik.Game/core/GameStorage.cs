using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>The main saved record: one object whose fields are the saved states of most features, kept in
/// memory for the whole run and stored whole as Base64 of its JSON under the settings key "GameStorage".
/// Features read and change their own fields through <see cref="GetData"/>.
/// <para>Each feature declares its section of <see cref="Data"/> in its own folder (a partial of the record).
/// A field's name is its key in the stored JSON, which older and newer games both read by name: add fields,
/// never rename or remove one.</para></summary>
public sealed partial class GameStorage
{
    public const string kSettingsKey = "GameStorage";
    /// <summary>Where a stored text that cannot be decoded is kept, so a later save cannot erase it.</summary>
    public const string kCorruptSettingsKey = "GameStorage.corrupt";

    /// <summary>The record; the core's own fields here, the features' in their folders.</summary>
    [Serializable]
    public partial class Data
    {
        public int levelBundleSelection;
        [MadeOnLoad]
        public PlayerProfileData playerProfileData;
    }

    /// <summary>The record fields that <see cref="Load"/> makes when the stored record has none, so their
    /// features can read them at once.</summary>
    private static readonly FieldInfo[] s_madeOnLoad = typeof(Data).GetFields()
        .Where(f => f.IsDefined(typeof(MadeOnLoadAttribute), false)).ToArray();

    private static GameStorage? sInstance { get => sInstanceSlot.Value; set => sInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<GameStorage?> sInstanceSlot = new();
    // The record belongs to the settings store of one engine run; a new run (a restart) reads it again.
    private Runtime? m_runtime;

    public Data m_data = new();

    public static GameStorage Instance
    {
        get
        {
            if (sInstance == null || !ReferenceEquals(sInstance.m_runtime, Runtime.TryCurrent))
            {
                sInstance = new GameStorage { m_runtime = Runtime.TryCurrent };
                sInstance.Load();
            }
            return sInstance;
        }
    }

    public static Data GetData() => Instance.m_data;

    public void Init() => Load();

    /// <summary>Reads the record from the settings store. A text that cannot be decoded is logged and kept
    /// under <see cref="kCorruptSettingsKey"/>; the record of the store's copy "settings.json.old" is read in
    /// its place, and only when that one is unreadable too does a fresh record start.</summary>
    public void Load()
    {
        string text = Settings.GetString(kSettingsKey, "");
        Data? record = null;
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("GameStorage: no saved record in the settings store, starting a new one");
        }
        else if (!TryDecode(text, out record, out string reason))
        {
            Log.Error("GameStorage: the saved record cannot be read ({0}); the text of \"{1}\" in {2} is kept under \"{3}\"",
                reason, kSettingsKey, Settings.FilePath, kCorruptSettingsKey);
            Settings.SetString(kCorruptSettingsKey, text);
            string? copy = Settings.GetStringOfCopy(kSettingsKey);
            string copyReason = "none there";
            if (!string.IsNullOrEmpty(copy) && TryDecode(copy, out record, out copyReason))
            {
                Log.Error("GameStorage: loaded the record \"{0}\" of {1}.old", kSettingsKey, Settings.FilePath);
                // The main file on disk still holds the damaged text: the next write must not copy it over
                // the good one.
                Settings.SetString(kSettingsKey, copy);
                Settings.KeepCopyAtNextSave();
            }
            else
            {
                record = null;
                Log.Error("GameStorage: {0}.old holds no readable record \"{1}\" either ({2}); starting a new one",
                    Settings.FilePath, kSettingsKey, copyReason);
            }
            Settings.Save();
        }
        record ??= new Data();
        foreach (var field in s_madeOnLoad)
            if (field.GetValue(record) == null) field.SetValue(record, Activator.CreateInstance(field.FieldType));
        m_data = record;
    }

    private static bool TryDecode(string text, out Data? record, out string reason)
    {
        try
        {
            string json = FileIoUtility.DecodeString(text);
            // "null" or a bare value would read as no record at all: a new player over the saved one.
            SaveFileRecovery.RequireMembers(json);
            record = Json.FromJson<Data>(json);
            reason = "";
            if (record != null) return true;
            reason = "no record";
        }
        catch (Exception e)
        {
            record = null;
            reason = e.GetType().Name + ": " + e.Message;
        }
        record = null;
        return false;
    }

    public static void Save() => Instance._Save();

    public void _Save()
    {
        Settings.SetString(kSettingsKey, FileIoUtility.EncodeString(Json.ToJson(m_data)));
        Settings.Save();
    }

    public override string ToString() => Json.ToJson(m_data);
}

/// <summary>Marks a field of the main saved record that is made when the stored record has none.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class MadeOnLoadAttribute : Attribute
{
}

[Serializable]
public class PlayerProfileData
{
    public int avatarIconId;
}
