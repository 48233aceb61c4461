using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Counts the seconds the player spends in the game each day, in one small file per day of the year
/// under "Tavik_Online", and reports them to attribution at every change of screen. It makes itself on first
/// use; the game does not ask for it yet.</summary>
public sealed class GameOnlineSystem
{
    public const string kFolderName = "Tavik_Online";
    public const string kOnlineTimeKey = "onlineTime_SD";
    public const string kLevelModeKey = "level_onlineTime_SD";
    public const string kClassicModeKey = "classic_onlineTime_SD";
    public const string kGravityModeKey = "gravity_onlineTime_SD";

    public float m_onlineTimeSingleDay { get; set; }
    private float m_lastUpdateOnlineTime;
    public DataSave2? fileToSave;
    private static string s_folderName { get => s_folderNameSlot.Value; set => s_folderNameSlot.Value = value; }
    private static readonly RuntimeStatic<string> s_folderNameSlot = new(() => kFolderName);
    private static GameOnlineSystem? sInstance { get => sInstanceSlot.Value; set => sInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<GameOnlineSystem?> sInstanceSlot = new();
    public float m_levelModeOnlineTimeSingleDay { get; set; }
    public float m_classicModeOnlineTimeSingleDay { get; set; }
    public float m_gravityModeOnlineTimeSingleDay { get; set; }

    private Action<Scene?, Scene?>? m_onActiveSceneChanged;

    private GameOnlineSystem() { }

    /// <summary>The counter of this run, made and loaded on first use.</summary>
    public static GameOnlineSystem Instance
    {
        get
        {
            if (sInstance == null)
            {
                sInstance = new GameOnlineSystem();
                sInstance.Init();
            }
            return sInstance;
        }
    }

    /// <summary>Today's file, relative to the data folder: the folder and the day of the year.</summary>
    public static string TodayFileName() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", s_folderName, Clock.Now.DayOfYear);

    private void Init()
    {
        fileToSave = DataSave2.Load(TodayFileName(), true)!;
        m_onlineTimeSingleDay = fileToSave.GetValue(kOnlineTimeKey, 0f);
        m_levelModeOnlineTimeSingleDay = fileToSave.GetValue(kLevelModeKey, 0f);
        m_classicModeOnlineTimeSingleDay = fileToSave.GetValue(kClassicModeKey, 0f);
        m_gravityModeOnlineTimeSingleDay = fileToSave.GetValue(kGravityModeKey, 0f);
        m_lastUpdateOnlineTime = Time.realtimeSinceStartup;
        RemoveOldFiles();
        var runtime = Runtime.TryCurrent;
        if (runtime == null) return;
        m_onActiveSceneChanged = (_, _) => OnActiveSceneChanged();
        runtime.Scenes.ActiveSceneChanged += m_onActiveSceneChanged;
    }

    /// <summary>Only today's file (and its previous copy) stays; a file that cannot go is left for the next start.</summary>
    private static void RemoveOldFiles()
    {
        try
        {
            string folder = DataSave2.GetSavedPath(s_folderName);
            if (!Directory.Exists(folder)) return;
            string today = Path.GetFileName(TodayFileName());
            var files = Directory.GetFiles(folder);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var path in files)
            {
                string name = Path.GetFileName(path);
                if (name == today || name == today + ".old") continue;
                Log.Info("delete old file " + path);
                try { File.Delete(path); }
                catch (Exception e) { Log.Warning("GameOnlineSystem: cannot delete {0}: {1}", path, e.Message); }
            }
        }
        catch (Exception e)
        {
            Log.Warning("GameOnlineSystem: old files not removed: {0}", e.Message);
        }
    }

    private void OnActiveSceneChanged()
    {
        UpdateOnlineTime();
        SendEvent();
    }

    /// <summary>Adds the real time since the last refresh to today's seconds and writes the day's file.</summary>
    public void UpdateOnlineTime()
    {
        float now = Time.realtimeSinceStartup;
        m_onlineTimeSingleDay += now - m_lastUpdateOnlineTime;
        m_lastUpdateOnlineTime = now;
        if (fileToSave == null) return;
        fileToSave.SetValue(kOnlineTimeKey, m_onlineTimeSingleDay);
        fileToSave.SetValue(kLevelModeKey, m_levelModeOnlineTimeSingleDay);
        fileToSave.SetValue(kClassicModeKey, m_classicModeOnlineTimeSingleDay);
        fileToSave.SetValue(kGravityModeKey, m_gravityModeOnlineTimeSingleDay);
        fileToSave.Save();
    }

    public void SendEvent()
    {
        var tracker = AdjustTracker.Instance;
        tracker.TrackOnlineTimeToday(m_onlineTimeSingleDay);
        tracker.TrackLevelModeSingleDayOnlineTime(m_levelModeOnlineTimeSingleDay);
        if (AppStatisticManager.instanceExists && AppStatisticManager.Instance.IsNewPlayer())
            tracker.TrackSingleDayOnlineTimeForNewPlayer(m_onlineTimeSingleDay);
    }

    /// <summary>Losing the focus refreshes and reports; as a plain object the counter hears of no focus change
    /// unless someone passes it on.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        UpdateOnlineTime();
        SendEvent();
    }
}
