using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Every level of the game by group (the main campaign "Main" is group 0) with each level's progress.
/// At start-up it reads the catalogue from the level bundle, loads each group's progress file "LD_" + name,
/// repairs inconsistent progress and marks the hard levels of the main campaign. It writes the progress of
/// changed groups when the active scene changes, when the app is paused or quits, after a win and an unlock.</summary>
[AppSystem(110)]
public sealed class LevelManager : Singleton<LevelManager>
{
    public const string kMainGroupName = "Main";
    public const string kBundleFolder = "Platform";
    public const string kBundleFileName = "levels_assets_all.bundle";
    /// <summary>Two old releases shipped with at most this many levels per group.</summary>
    public const string kOldReleaseVersion1 = "0.9.1";
    public const string kOldReleaseVersion2 = "0.9.2";
    public const int kOldReleaseLevelCap = 1750;
    /// <summary>The level-bundle selection that uses the second catalogue layout: no hard levels.</summary>
    public const int kNoDifficultySelection = 2;

    /// <summary>One level group.</summary>
    public sealed class LevelInfo
    {
        public int levelGroup;
        public string name = "";
        /// <summary>The group's saved progress; null for a group that is not saved.</summary>
        public LevelStatusSave? save;
        public List<LevelItemData> levels = new();
        /// <summary>Sum of the stars of the group.</summary>
        public int calculatedRateCount;
        /// <summary>The level the player is at in this group; -1 when none.</summary>
        public int lastUnlockedLevelIndex = -1;
    }

    /// <summary>Raised once per load, before the bundle is released: other systems add their own groups.</summary>
    public static event Action<LevelBundle, LevelBundleInfo>? s_onLevelLoadedFromBundleEvent { add => s_onLevelLoadedFromBundleEventSlot.Value += value; remove => s_onLevelLoadedFromBundleEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<LevelBundle, LevelBundleInfo>?> s_onLevelLoadedFromBundleEventSlot = new();

    private LevelInfo?[] m_levelInfos = new LevelInfo?[5];
    private bool m_isLoading;
    private Action<Scene?, Scene?>? m_onActiveSceneChanged;

    public bool m_isLevelLoaded { get; private set; }

    /// <summary>The catalogue's guid.</summary>
    public string m_guid { get; private set; } = "";

    public static string BundlePath => Path.Combine(Application.StreamingAssetsPath, kBundleFolder, kBundleFileName);

    protected override void Start()
    {
        m_onActiveSceneChanged = (_, _) => Save();
        Runtime.Current.Scenes.ActiveSceneChanged += m_onActiveSceneChanged;
    }

    protected override void OnDestroy()
    {
        if (m_onActiveSceneChanged != null) Runtime.Current.Scenes.ActiveSceneChanged -= m_onActiveSceneChanged;
        m_onActiveSceneChanged = null;
        base.OnDestroy();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (m_isLevelLoaded) Save();
    }

    // ---- loading ----

    /// <summary>Starts loading the catalogue, unless it is loaded or a load runs.</summary>
    public void LoadLevel(int levelBundleSelection)
    {
        if (m_isLevelLoaded || m_isLoading) return;
        StartRoutine(EndsAlways(LoadLevelCo(levelBundleSelection)));
    }

    /// <summary>Runs the load; when a step of it throws, the load still ends (with what it got so far), so
    /// start-up, which waits for it, goes on.</summary>
    private IEnumerator EndsAlways(IEnumerator load)
    {
        while (true)
        {
            object? step;
            try
            {
                if (!load.MoveNext()) break;
                step = load.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, "LevelManager: loading the level catalogue " + BundlePath + " failed; only the groups read so far are played");
                break;
            }
            yield return step;
        }
        m_isLoading = false;
        m_isLevelLoaded = true;
    }

    private IEnumerator LoadLevelCo(int levelBundleSelection)
    {
        m_isLoading = true;
        var bundleRequest = LevelBundle.LoadFromFileAsync(BundlePath);
        yield return bundleRequest;
        var bundle = bundleRequest.Bundle;
        LevelBundleInfo? info = null;
        if (bundle == null)
        {
            Log.Error("LevelManager: the level catalogue {0} could not be loaded; no levels", BundlePath);
        }
        else
        {
            var infoRequest = bundle.LoadAssetAsync<LevelBundleInfo>(LevelBundleInfo.kAssetName);
            yield return infoRequest;
            info = infoRequest.Asset;
            if (info == null)
                Log.Error("LevelManager: the level catalogue {0} has no readable {1}; no levels", BundlePath, LevelBundleInfo.kAssetName);
        }

        if (bundle != null && info != null)
        {
            m_guid = info.guid ?? "";
            // Every level is asked for at once, so the whole catalogue arrives in one frame; the levels are read
            // side by side on workers meanwhile.
            var pending = new List<(GameLevelContainer container, List<LevelBundleAssetRequest<BubbleLevelDef>> requests)>();
            foreach (var container in info.levels ?? new List<GameLevelContainer>())
            {
                if (container == null) continue;
                var requests = new List<LevelBundleAssetRequest<BubbleLevelDef>>();
                foreach (var asset in container.m_levelAssets ?? new List<string>())
                    requests.Add(bundle.LoadRecordAsync<BubbleLevelDef>(asset));
                pending.Add((container, requests));
            }
            yield return new WaitUntil(() => pending.TrueForAll(p => p.requests.TrueForAll(r => r.IsDone)));

            foreach (var (container, requests) in pending)
            {
                container.m_levels = new List<LevelDefBaseScriptableObject>(requests.Count);
                var defs = new List<LevelDef>(requests.Count);
                foreach (var r in requests)
                {
                    var def = r.Asset;
                    if (def == null)
                    {
                        // A placeholder keeps the following levels at their indices, so their progress stays theirs.
                        Log.Error("LevelManager: level {0} of group {1} is unreadable; an empty level stands in", r.AssetName, container.m_levelName);
                        def = new BubbleLevelDef();
                    }
                    container.m_levels.Add(BubbleLevelDefScriptableObject.Wrap(def, r.AssetName));
                    defs.Add(def);
                }
                AddLevel(defs, container.m_levelName, GetFreeGroupIndex(), true);
            }
            if (GetMainLevelInfo() == null)
                Log.Warning("LevelManager: the catalogue has no \"{0}\" group", kMainGroupName);
        }

        if (levelBundleSelection != kNoDifficultySelection)
        {
            var main = GetLevelInfo(0);
            if (main != null) CreateLevelDifficulty(main);
        }

        if (bundle != null && info != null)
        {
            var handlers = s_onLevelLoadedFromBundleEventSlot.Value;
            if (handlers != null)
            {
                foreach (var d in handlers.GetInvocationList())
                {
                    try { ((Action<LevelBundle, LevelBundleInfo>)d)(bundle, info); }
                    catch (Exception e) { Log.Exception(e, "LevelManager: level-bundle listener"); }
                }
            }
        }
        bundle?.Unload(true);
        m_isLoading = false;
        m_isLevelLoaded = true;
    }

    /// <summary>Registers a group in a slot (-1: the first free one), with its progress when
    /// <paramref name="canSave"/>. Progress is repaired on the way: stars clamped, debug unlocks of unwon
    /// levels taken back, and the first level always open.</summary>
    public LevelInfo AddLevel(List<LevelDef> levels, string levelName, int levelGroup, bool canSave)
    {
        levels ??= new List<LevelDef>();
        if (levelGroup == -1) levelGroup = GetFreeGroupIndex();
        if (levelGroup < 0)
        {
            Log.Error("LevelManager.AddLevel: bad group slot {0} for {1}, using the first free one", levelGroup, levelName);
            levelGroup = GetFreeGroupIndex();
        }
        if (levelGroup >= m_levelInfos.Length) Array.Resize(ref m_levelInfos, levelGroup + 1);

        var info = new LevelInfo { name = levelName ?? "", levelGroup = levelGroup };
        m_levelInfos[levelGroup] = info;

        int count = levels.Count;
        if (IsOldReleaseVersion(Application.Version)) count = Math.Min(count, kOldReleaseLevelCap);

        var save = canSave ? LevelStatusSave.Load(info.name) : null;
        if (save == null)
        {
            for (int i = 0; i < count; i++)
                info.levels.Add(new LevelItemData(new LevelName(levelGroup, i), levels[i], new LevelStatus()));
            info.lastUnlockedLevelIndex = -1;
        }
        else
        {
            save.Init(count);
            bool gap = false;
            int last = -1;
            for (int i = 0; i < count; i++)
            {
                var status = save.Get(i);
                status.rate = Math.Clamp(status.rate, 0, 3);
                info.levels.Add(new LevelItemData(new LevelName(levelGroup, i), levels[i], status));
                RepairUnlock(status, gap);
                // The campaign always starts open; other groups (the rescue levels) open when they are earned.
                if (i == 0 && info.name == kMainGroupName) status.unlock = 1;
                if (!gap)
                {
                    if (status.winCount > 0 || status.unlock == 1) last = i;
                    else gap = true;
                }
            }
            info.lastUnlockedLevelIndex = last;
            info.save = save;
        }

        foreach (var item in info.levels) info.calculatedRateCount += item.status.rate;
        return info;
    }

    private static void RepairUnlock(LevelStatus status, bool gap)
    {
        if (status.unlock < 0) status.unlock = 0;
        if (status.unlock >= 3) status.unlock = 2;
        switch (status.unlock)
        {
            case 0:
                if (status.winCount > 0 || status.loseCount > 0) status.unlock = 1;
                break;
            case 2:
                // Opened by the debug command: kept only when the level was really won in sequence.
                if (gap || status.winCount == 0) status.Reset();
                else status.unlock = 1;
                break;
        }
    }

    public static bool IsOldReleaseVersion(string? version) =>
        version == kOldReleaseVersion1 || version == kOldReleaseVersion2;

    /// <summary>Levels 39, 49, 59... (counted from 1) are hard.</summary>
    public void CreateLevelDifficulty(LevelInfo group)
    {
        for (int i = 0; i < group.levels.Count; i++)
            group.levels[i].isHardLevel = i >= 38 && (i + 1) % 10 == 9;
    }

    // ---- saving ----

    /// <summary>Writes every changed group. A group whose write fails stays marked and is written next time.</summary>
    public void Save()
    {
        if (!m_isLevelLoaded) return;
        foreach (var info in m_levelInfos)
        {
            var save = info?.save;
            if (save == null || !save.m_dirty) continue;
            if (save.Save()) save.m_dirty = false;
            else Log.Error("LevelManager: progress of {0} not written; it is tried again at the next save", save.levelName);
        }
    }

    public LevelStatusSave? GetSave(int group) => GetLevelInfo(group)?.save;

    public void SetSaveDirty(LevelName levelName)
    {
        var save = GetLevelInfo(levelName.group)?.save;
        if (save != null) save.m_dirty = true;
    }

    // ---- lookups ----

    public int GetFreeGroupIndex()
    {
        for (int i = 0; i < m_levelInfos.Length; i++)
            if (m_levelInfos[i] == null) return i;
        return m_levelInfos.Length;
    }

    public LevelInfo? GetLevelInfo(int groupIndex) =>
        groupIndex >= 0 && groupIndex < m_levelInfos.Length ? m_levelInfos[groupIndex] : null;

    public LevelInfo? GetLevelInfo(string levelName)
    {
        int slot = LevelNameToLevelGroup(levelName);
        return slot < 0 ? null : m_levelInfos[slot];
    }

    public int LevelNameToLevelGroup(string levelName)
    {
        for (int i = 0; i < m_levelInfos.Length; i++)
            if (m_levelInfos[i] != null && m_levelInfos[i]!.name == levelName) return i;
        return -1;
    }

    public LevelInfo? GetMainLevelInfo() => GetLevelInfo(kMainGroupName);

    public LevelItemData? GetLevel(LevelName levelName) => GetLevel(GetLevelInfo(levelName.group), levelName.index);

    public LevelItemData? GetLevel(LevelInfo? info, int levelIndex)
    {
        if (info == null || levelIndex < 0 || levelIndex >= info.levels.Count) return null;
        return info.levels[levelIndex];
    }

    public LevelItemData? GetMainLevel(int levelIndex) => GetLevel(new LevelName(0, levelIndex));

    public int GetLevelCount(int group) => GetLevelInfo(group)?.levels.Count ?? 0;

    public int GetGroupCount()
    {
        int n = 0;
        foreach (var info in m_levelInfos) if (info != null) n++;
        return n;
    }

    public int GetLevelGroupCount() => GetGroupCount();

    public int GetMainLevelRateCount() => GetLevelInfo(0)?.calculatedRateCount ?? 0;

    public int GetLastUnlockedLevelIndex(int group) => GetLevelInfo(group)?.lastUnlockedLevelIndex ?? 0;

    public LevelName GetLastUnlockedLevel(int group)
    {
        var info = GetLevelInfo(group);
        return info == null ? LevelName.InvalidLevelName : new LevelName(group, info.lastUnlockedLevelIndex);
    }

    public bool IsCurrentLevel(LevelName levelName)
    {
        var info = GetLevelInfo(levelName.group);
        return info != null && levelName.index == info.lastUnlockedLevelIndex;
    }

    public bool IsAllLevelCompleted(int groupIndex)
    {
        var info = GetLevelInfo(groupIndex);
        if (info == null || info.levels.Count == 0) return false;
        int lastIndex = info.levels.Count - 1;
        return info.lastUnlockedLevelIndex >= lastIndex && info.levels[lastIndex].status.winCount > 0;
    }

    public LevelName GetLevelToUnlock(int groupIndex)
    {
        var info = GetLevelInfo(groupIndex);
        var current = GetLevel(info, info?.lastUnlockedLevelIndex ?? -1);
        if (info == null || current == null || current.status.winCount == 0) return LevelName.InvalidLevelName;
        int next = info.lastUnlockedLevelIndex + 1;
        return next < info.levels.Count ? new LevelName(groupIndex, next) : LevelName.InvalidLevelName;
    }

    // ---- changes ----

    public void UnlockLevel(LevelName levelName, bool cheat)
    {
        var info = GetLevelInfo(levelName.group);
        var level = GetLevel(info, levelName.index);
        if (info == null || level == null) return;
        if (!level.status.isUnlock)
        {
            if (info.save != null) info.save.m_dirty = true;
            if (!cheat) info.lastUnlockedLevelIndex = Math.Max(info.lastUnlockedLevelIndex, levelName.index);
            level.status.unlock = cheat ? 2 : 1;
        }
        else if (!cheat)
        {
            // A level the win already opened (see OpenLevelAfterWin) becomes the player's level now; one
            // opened by the debug command becomes a normal unlocked level, and the player stays where he is.
            if (level.status.unlock == 1) info.lastUnlockedLevelIndex = Math.Max(info.lastUnlockedLevelIndex, levelName.index);
            level.status.unlock = 1;
        }
    }

    /// <summary>Opens the level after a won one of the main campaign in its record, to be written with the
    /// win. The player's level moves on only when the map or Next unlocks it, so the map still walks there.</summary>
    public void OpenLevelAfterWin(LevelName won)
    {
        if (!won.IsValid || !won.IsMainGroup) return;
        var info = GetLevelInfo(won.group);
        var wonLevel = GetLevel(info, won.index);
        var next = GetLevel(info, won.index + 1);
        if (info == null || wonLevel == null || next == null || wonLevel.status.winCount == 0 || next.status.isUnlock) return;
        next.status.unlock = 1;
        if (info.save != null) info.save.m_dirty = true;
    }

    public void UnLockAllLevel()
    {
        foreach (var info in m_levelInfos)
        {
            if (info == null) continue;
            for (int i = 0; i < info.levels.Count; i++) UnlockLevel(new LevelName(info.levelGroup, i), true);
        }
    }

    /// <summary>Sets the level's stars; returns the change of the group's star count.</summary>
    public int SetRate(LevelName levelName, int newRate)
    {
        var info = GetLevelInfo(levelName.group);
        var level = GetLevel(info, levelName.index);
        if (info == null || level == null) return 0;
        int diff = newRate - level.status.rate;
        level.status.rate = newRate;
        info.calculatedRateCount += diff;
        return diff;
    }

    public void SetMainLevelForDebug(int levelIndex)
    {
        var info = GetLevelInfo(0);
        if (info == null) return;
        for (int i = 0; i < info.levels.Count; i++)
        {
            var s = info.levels[i].status;
            if (i < levelIndex)
            {
                if (s.isUnlock) continue;
                s.unlock = 1;
                s.rate = 1;
                s.score = 100000;
                s.winCount = 1;
            }
            else
            {
                s.rate = 0;
                s.score = 0;
                s.winCount = 0;
                s.loseCount = 0;
                s.playCount = 0;
                s.unlock = i == levelIndex ? 1 : 0;
            }
        }
        if (info.save != null)
        {
            info.save.m_dirty = true;
            Save();
        }
    }

    /// <summary>Replaces a group's progress by a cloud copy and writes it at once. The level after the restored
    /// ones opens.</summary>
    public void ReloadLevelStatus(LevelInfo info, List<LevelStatus> cloud)
    {
        if (info?.save == null)
        {
            Log.Error("LevelManager.ReloadLevelStatus: group {0} has no saved progress", info?.name);
            return;
        }
        cloud ??= new List<LevelStatus>();
        var records = info.save.m_levelStatus;
        for (int i = 0; i < records.Count; i++)
        {
            records[i] ??= new LevelStatus();
            var entry = i < cloud.Count ? cloud[i] : null;
            if (entry != null)
            {
                entry.unlock = 1;
                records[i].CopyWith(entry);
                records[i].rate = Math.Clamp(records[i].rate, 0, 3);
            }
            else records[i].Reset();
        }
        int levelCount = info.levels.Count;
        int last = Math.Min(levelCount - 1, cloud.Count - 1);
        if (last == -1)
        {
            last = 0;
            if (records.Count > 0) records[0].unlock = 1;
        }
        else if (last < levelCount - 1)
        {
            last++;
            if (last < records.Count) records[last].unlock = 1;
        }
        info.lastUnlockedLevelIndex = last;
        info.calculatedRateCount = 0;
        foreach (var item in info.levels) info.calculatedRateCount += item.status.rate;
        if (info.save.Save()) info.save.m_dirty = false;
        else
        {
            info.save.m_dirty = true;
            Log.Error("LevelManager: restored progress of {0} not written; it is tried again at the next save", info.name);
        }
    }
}
