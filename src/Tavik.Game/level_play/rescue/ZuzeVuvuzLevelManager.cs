using Tavik.Engine;

namespace Tavik;

/// <summary>The tables of the timed rescue mode: one time limit per level of its group, and the main levels
/// after whose win each rescue level opens. A data asset read once the level catalogue has loaded.</summary>
public sealed class ZuzeVuvuzLevelDef : DataAsset
{
    public const string kResourcePath = "BubbleGame/ZuzeVuvuzLevelDef";

    [Serializable]
    public class LevelDef
    {
        public int timeInSeconds;
        public bool infinityAmmo;
    }

    [Serializable]
    public class TriggerDef
    {
        /// <summary>A main-group level index.</summary>
        public int afterLevel;
        /// <summary>A level index of the rescue group.</summary>
        public int levelIndex;
    }

    public List<LevelDef> levelDefs = new();
    public List<TriggerDef> triggerDefs = new();
    public string m_levelName = "";
}

/// <summary>Answers questions about rescue levels, kept in step with the main campaign. The tables are taken
/// only when they match the catalogue's rescue group; otherwise the mode is off and every question answers
/// as if there were no rescue levels.</summary>
public static class ZuzeVuvuzLevelManager
{
    private sealed class Tables
    {
        public bool loaded;
        public List<ZuzeVuvuzLevelDef.LevelDef> levelDefs = new();
        public List<ZuzeVuvuzLevelDef.TriggerDef> triggerDefs = new();
        public LevelManager.LevelInfo? levelInfo;
    }

    private static Tables State => Runtime.Current.GetService(() => new Tables());

    /// <summary>The last passed main level the rescue mode was synchronised with; -1 before start-up.</summary>
    public static int s_syncedLevel { get => s_syncedLevelSlot.Value; set => s_syncedLevelSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_syncedLevelSlot = new(() => -1);

    private static LevelManager? Levels => LevelManager.instanceExists ? LevelManager.Instance : null;

    /// <summary>Takes the tables once the catalogue has loaded; a mismatch switches the mode off with a log line.</summary>
    private static Tables Loaded()
    {
        var state = State;
        if (state.loaded) return state;
        var levels = Levels;
        if (levels == null || !levels.m_isLevelLoaded) return state;
        state.loaded = true;
        var def = Resources.Load<ZuzeVuvuzLevelDef>(ZuzeVuvuzLevelDef.kResourcePath);
        Accept(state, def, levels);
        return state;
    }

    private static void Accept(Tables state, ZuzeVuvuzLevelDef? def, LevelManager levels)
    {
        state.levelInfo = null;
        state.levelDefs = new();
        state.triggerDefs = new();
        if (def == null) return;
        var group = string.IsNullOrEmpty(def.m_levelName) ? null : levels.GetLevelInfo(def.m_levelName);
        string? fault = null;
        if (def.levelDefs == null || group == null) fault = "its level group \"" + def.m_levelName + "\" is not in the catalogue";
        else if (def.levelDefs.Count != group.levels.Count) fault = $"it times {def.levelDefs.Count} levels but the group has {group.levels.Count}";
        else
        {
            foreach (var trigger in def.triggerDefs ?? new())
            {
                if (trigger == null || trigger.levelIndex < 0 || trigger.levelIndex >= group.levels.Count) { fault = "a trigger names a level outside the group"; break; }
            }
            foreach (var level in def.levelDefs)
            {
                // A limit of no time would end every rescue level before its first shot.
                if (level == null || level.timeInSeconds <= 0) { fault = "a level has no time limit above 0"; break; }
            }
        }
        if (fault != null)
        {
            Log.Error("Rescue levels switched off: {0}", fault);
            return;
        }
        state.levelDefs = def.levelDefs!;
        state.triggerDefs = def.triggerDefs ?? new();
        state.levelInfo = group;
        Log.Info("Save Roruv level is loaded");
    }

    /// <summary>Takes tables given directly (tests, tools); the same checks as the shipped ones.</summary>
    public static void LoadTables(ZuzeVuvuzLevelDef? def)
    {
        var levels = Levels;
        var state = State;
        state.loaded = true;
        if (levels == null) { state.levelInfo = null; return; }
        Accept(state, def, levels);
    }

    public static bool IsEnabled => Loaded().levelInfo != null;

    private static LevelItemData? Item(Tables state, int index) =>
        state.levelInfo != null && index >= 0 && index < state.levelInfo.levels.Count ? state.levelInfo.levels[index] : null;

    private static LevelName NameOf(Tables state, int index) => new(state.levelInfo!.levelGroup, index);

    /// <summary>The first trigger at or below the passed main level whose rescue level is still locked.</summary>
    public static LevelName GetTriggerLevelName(int passedLevel)
    {
        var state = Loaded();
        if (state.levelInfo == null) return LevelName.InvalidLevelName;
        foreach (var trigger in state.triggerDefs)
        {
            if (trigger.afterLevel > passedLevel) continue;
            var item = Item(state, trigger.levelIndex);
            if (item != null && !item.status.isUnlock) return NameOf(state, trigger.levelIndex);
        }
        return LevelName.InvalidLevelName;
    }

    /// <summary>Opens every rescue level whose trigger lies below the given main level.</summary>
    public static void SyncLevel(int targetLevel)
    {
        s_syncedLevel = targetLevel;
        var state = Loaded();
        var levels = Levels;
        if (state.levelInfo == null || levels == null) return;
        foreach (var trigger in state.triggerDefs)
        {
            if (trigger.afterLevel >= targetLevel) continue;
            var item = Item(state, trigger.levelIndex);
            if (item != null && !item.status.isUnlock) levels.UnlockLevel(NameOf(state, trigger.levelIndex), false);
        }
    }

    public static ZuzeVuvuzLevelDef.LevelDef? GetLevelDef(int levelIndex)
    {
        var state = Loaded();
        return state.levelInfo != null && levelIndex >= 0 && levelIndex < state.levelDefs.Count ? state.levelDefs[levelIndex] : null;
    }

    public static bool IsZuzeVuvuzLevel(LevelName levelName)
    {
        var state = Loaded();
        return state.levelInfo != null && levelName.IsValid && levelName.group == state.levelInfo.levelGroup;
    }

    /// <summary>Some rescue level is open and not yet won.</summary>
    public static bool HasAnyLevelCanPlay() => GetFirstPlayableLevelName().IsValid;

    public static LevelName GetFirstPlayableLevelName()
    {
        var state = Loaded();
        if (state.levelInfo == null) return LevelName.InvalidLevelName;
        for (int i = 0; i < state.levelInfo.levels.Count; i++)
        {
            var item = state.levelInfo.levels[i];
            if (item != null && item.status.isUnlock && item.status.winCount == 0) return NameOf(state, i);
        }
        return LevelName.InvalidLevelName;
    }

    public static int GetLevel_Pass()
    {
        var state = Loaded();
        var levels = Levels;
        if (state.levelInfo == null || levels == null) return -1;
        int last = levels.GetLastUnlockedLevelIndex(state.levelInfo.levelGroup);
        if (last < 0) return -1;
        var item = Item(state, last);
        return item != null && item.status.winCount > 0 ? last + 1 : last;
    }

    /// <summary>Clears the group's progress (not its best scores), without saving.</summary>
    public static void ResetLevel()
    {
        var state = Loaded();
        if (state.levelInfo == null) return;
        foreach (var item in state.levelInfo.levels)
        {
            if (item == null) continue;
            item.loseCount = 0;
            item.winCount = 0;
            var s = item.status;
            s.unlock = 0;
            s.rate = 0;
            s.winCount = 0;
            s.loseCount = 0;
            s.playCount = 0;
        }
        state.levelInfo.lastUnlockedLevelIndex = -1;
    }
}
