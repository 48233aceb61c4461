using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Events;

/// <summary>Puts the real ice-age treasure system of a test world into a state, the way a player's record would
/// hold it.</summary>
public static class IceAge
{
    public static void SetLocal(DateTime local) => Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    public static DorEdaTreasureData Data => GameStorage.GetData().dorEdaTreasureDataV1;

    /// <summary>The system, made when the world has none. Group B (10 passed levels open the event).</summary>
    public static DorEdaTreasureSystem Ensure(int group = 2)
    {
        Data.abTestValue = group;
        return DorEdaTreasureSystem.instanceExists ? DorEdaTreasureSystem.Instance : CoreHost.AddSystem<DorEdaTreasureSystem>("DorEdaTreasureSystem");
    }

    /// <summary>Sets the record so that <see cref="DorEdaTreasureSystem.SolveState"/> gives <paramref name="state"/>
    /// (None: no system at all). <paramref name="joins"/> is today's join count; a run or a pending reward has
    /// <paramref name="streak"/> steps and started at <paramref name="start"/> passed levels.</summary>
    public static void Put(DorEdaTreasureActivityStateType state, int joins = 0, int streak = 0, int start = 30)
    {
        if (state == DorEdaTreasureActivityStateType.None) return;
        Ensure();
        var d = Data;
        d.dateIsSatisfied = state != DorEdaTreasureActivityStateType.Requirement;
        d.joinCount = state == DorEdaTreasureActivityStateType.Completed ? 3 : joins;
        d.joinCountAcc = Math.Max(d.joinCountAcc, d.joinCount);
        d.joinDate = d.joinCount > 0 || state == DorEdaTreasureActivityStateType.Progress ? Clock.Now.ToBinary() : 0;
        d.activityStarted = state == DorEdaTreasureActivityStateType.Progress;
        d.startLevelIndex = d.activityStarted ? start : -1;
        d.winStreakCount = d.activityStarted ? streak : 0;
        d.rewardStartLevel = state == DorEdaTreasureActivityStateType.Collect ? start : -1;
        d.rewardWinStreakCount = state == DorEdaTreasureActivityStateType.Collect ? Math.Max(1, streak) : 0;
        if (state == DorEdaTreasureActivityStateType.Requirement) Clock.Set(new DateTime(2021, 11, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(state, DorEdaTreasureSystem.SolveState());
    }
}

/// <summary>Gives a test world king levels the way the catalogue's load does.</summary>
public static class KingLevels
{
    /// <summary>Replaces the main campaign by <paramref name="mainCount"/> levels (keeping the first ones'
    /// progress as it is not saved) and builds the king group from it; returns its group index, or -1.</summary>
    public static int Build(LevelManager levels, int mainCount = 260)
    {
        var defs = Enumerable.Range(0, mainCount).Select(_ => (LevelDef)new BubbleLevelDef { scores = new[] { 1000, 2000, 3000 } }).ToList();
        int unlocked = levels.GetLastUnlockedLevelIndex(0);
        levels.AddLevel(defs, LevelManager.kMainGroupName, 0, false);
        if (unlocked > 0) levels.UnlockLevel(new LevelName(0, unlocked), false);
        var king = KingLevelSystem.instanceExists ? KingLevelSystem.Instance : CoreHost.AddSystem<KingLevelSystem>("KingLevelSystem");
        king.BuildGroup();
        return KingLevelSystem.GetLevelInfo()?.levelGroup ?? -1;
    }
}
