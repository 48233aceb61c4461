using Tavik.DorEdaTreasureNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>The ice-age treasure: a daily win-streak event of the map. A player with enough passed levels joins
/// a run (at most three a day); every main level won for the first time, and every king level won, is a step
/// whose reward goes into a pot. A loss ends the run and the pot is gone; the last step, a new day or the
/// player's own choice ends it with the pot waiting to be claimed on the map.</summary>
/// <remarks>The operations are static so panels can ask without an instance; with no system the event is
/// absent (state None, no run).</remarks>
[AppSystem(340)]
public sealed class DorEdaTreasureSystem : GameSystem<DorEdaTreasureSystem>
{
    public const int MaxJoinCount = 3;
    public static readonly DateTime DateToOpen = new(2021, 11, 20, 0, 0, 0, DateTimeKind.Local);

    [NonSerialized] private DorEdaTreasureData m_data = new();
    [NonSerialized] private DorEdaTreasureNS.DorEdaTreasureData? m_rewardData;
    [NonSerialized] private readonly TargetReward m_targetRewards = new();
    [NonSerialized] private readonly CurrentReward m_curReward = new();

    private bool RunIsOn => m_data.joinDate != 0 && m_data.activityStarted && m_data.startLevelIndex >= 0;
    private bool RewardIsPending => m_data.rewardStartLevel >= 0 && m_data.rewardWinStreakCount > 0;

    protected override void Awake()
    {
        base.Awake();
        var storage = GameStorage.GetData();
        storage.dorEdaTreasureDataV1 ??= new DorEdaTreasureData();
        m_data = storage.dorEdaTreasureDataV1;
        ValidateData();
        UpdateAbTestValue();
    }

    protected override void Start() => UpdateCurrentReward();

    private static DorEdaTreasureSystem? Live => instanceExists ? sInstance : null;

    private DorEdaTreasureData D => m_data;

    private DorEdaTreasureNS.DorEdaTreasureData Rewards => m_rewardData ??= DorEdaTreasureNS.DorEdaTreasureData.LoadOrDefault();

    private void ValidateData()
    {
        var d = D;
        if (d.joinDate == 0)
        {
            d.activityStarted = false;
            d.startLevelIndex = -1;
            d.joinCount = 0;
        }
        else if (d.activityStarted && d.startLevelIndex >= 0)
        {
            if (d.winStreakCount < 0) d.winStreakCount = 0;
            d.rewardStartLevel = -1;
            d.rewardWinStreakCount = 0;
        }
        else
        {
            d.activityStarted = false;
            d.startLevelIndex = -1;
        }
        if (d.rewardWinStreakCount <= 0 || d.rewardStartLevel < 0)
        {
            d.rewardStartLevel = -1;
            d.rewardWinStreakCount = 0;
        }
    }

    private void UpdateAbTestValue()
    {
        var d = D;
        if (d.abTestValue != 0) return;
        if (d.joinCount > 0 || RunIsOn) d.abTestValue = 1;
        else d.abTestValue = Rand.Value > 0.5f ? 1 : 2;
        Log.Info("DorEda, ab test:{0}", d.abTestValue);
    }

    private static int PassedLevels => Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;

    // ---- reads ----

    public static bool IsActivityStarted() => Live?.RunIsOn ?? false;

    public static bool HasReward() => Live?.RewardIsPending ?? false;

    public static int GetLevel() => Live is { } s && s.RunIsOn ? s.D.winStreakCount : 0;

    public static int GetMaxLevel() => Live?.Rewards.rewards.Count ?? 0;

    public static int GetJoinCount() => Live?.D.joinCount ?? 0;

    public static int GetJoinCountAcc() => Live?.D.joinCountAcc ?? 0;

    public static int GetABTestValue()
    {
        if (Live is not { } s) return 0;
        s.UpdateAbTestValue();
        return s.D.abTestValue;
    }

    public static bool IsBPlayer() => GetABTestValue() == 2;

    /// <summary>Passed main levels needed to join: 10 in group B, 20 otherwise.</summary>
    public static int GetLevelRequired() => IsBPlayer() ? 10 : 20;

    public static bool IsIntroPopup() => Live?.D.introIsPop ?? false;

    public static void SetIntroPopup()
    {
        if (Live is { } s) s.D.introIsPop = true;
    }

    public static float GetPrize(GameItemName.Name itemName) => DorEdaTreasureNS.DorEdaTreasureData.GetPrize(itemName);

    public static DorEdaTreasureActivityStateType SolveState() => Live?.Solve() ?? DorEdaTreasureActivityStateType.None;

    private DorEdaTreasureActivityStateType Solve()
    {
        if (RewardIsPending) return DorEdaTreasureActivityStateType.Collect;
        if (RunIsOn) return DorEdaTreasureActivityStateType.Progress;
        if (UpdateDateIsSatisfied() && PassedLevels >= GetLevelRequired())
            return D.joinCount > MaxJoinCount - 1 ? DorEdaTreasureActivityStateType.Completed : DorEdaTreasureActivityStateType.ToOpen;
        return DorEdaTreasureActivityStateType.Requirement;
    }

    private bool UpdateDateIsSatisfied()
    {
        if (D.dateIsSatisfied) return true;
        D.dateIsSatisfied = Clock.Now >= DateToOpen;
        return D.dateIsSatisfied;
    }

    // ---- changes ----

    /// <summary>Joins a run at <paramref name="startLevelIndex"/> passed levels; any pending reward is dropped.</summary>
    public static void StartActivity(int startLevelIndex, DorEdaTreasureStartSource startSource)
    {
        if (Live is not { } s) return;
        var d = s.D;
        d.joinDate = Clock.Now.ToBinary();
        d.joinCount++;
        d.joinCountAcc++;
        d.rewardStartLevel = -1;
        d.rewardWinStreakCount = 0;
        d.startLevelIndex = startLevelIndex;
        d.winStreakCount = 0;
        d.activityStarted = true;
        TavikAnalytics.Instance.DorEdaTreasure_Start(d.joinCount, d.joinCountAcc, startSource.ToString());
        s.UpdateCurrentReward();
    }

    /// <summary>Ends a running run; with <paramref name="doReward"/> and a streak, its pot waits to be claimed.</summary>
    public static void StopActivity(bool doReward)
    {
        if (Live is not { } s || !s.RunIsOn) return;
        var d = s.D;
        if (doReward && d.winStreakCount > 0)
        {
            d.rewardStartLevel = d.startLevelIndex;
            d.rewardWinStreakCount = d.winStreakCount;
        }
        d.activityStarted = false;
        d.startLevelIndex = -1;
        d.winStreakCount = 0;
        s.UpdateCurrentReward();
    }

    /// <summary>A newly won level is a step of the running run; the last step ends it with the pot pending.</summary>
    public static bool OnWinNewLevel()
    {
        if (Live is not { } s || s.RewardIsPending || !s.RunIsOn) return false;
        var d = s.D;
        d.winStreakCount++;
        s.UpdateCurrentReward();
        TavikAnalytics.Instance.DorEdaTreasure_LevelUp(d.winStreakCount, d.joinCount, d.joinCountAcc);
        if (d.winStreakCount >= GetMaxLevel()) StopActivity(true);
        return true;
    }

    /// <summary>A lost level ends the running run and its pot.</summary>
    public static bool OnLoseLevel(LevelName levelName)
    {
        if (Live is not { } s || !s.RunIsOn) return false;
        var d = s.D;
        TavikAnalytics.Instance.DorEdaTreasure_Lose(d.winStreakCount, d.joinCount, d.joinCountAcc);
        StopActivity(false);
        return true;
    }

    public static bool IsTimeout()
    {
        if (Live is not { } s || !s.RunIsOn) return false;
        return DateTime.FromBinary(s.D.joinDate).Date != Clock.Now.Date;
    }

    public static bool IsNewDay()
    {
        if (Live is not { } s || s.D.joinDate == 0) return false;
        var joined = DateTime.FromBinary(s.D.joinDate);
        var now = Clock.Now;
        return joined.DayOfYear != now.DayOfYear || joined.Year != now.Year;
    }

    /// <summary>A new day: the day's joins and any run are cleared; a pending reward stays.</summary>
    public static void OnNewDay()
    {
        if (Live is not { } s) return;
        var d = s.D;
        d.joinCount = 0;
        d.joinDate = 0;
        d.startLevelIndex = -1;
        d.winStreakCount = 0;
        d.activityStarted = false;
        s.UpdateCurrentReward();
    }

    /// <summary>The day's bookkeeping the map runs before showing the event: a run from an earlier day ends
    /// (its pot pending when it won a step), and a new day clears the day's joins.</summary>
    public static void UpdateDay()
    {
        if (IsActivityStarted() && IsTimeout()) StopActivity(true);
        if (IsNewDay()) OnNewDay();
    }

    /// <summary>The pot by item kind, brought up to date.</summary>
    public static GameItemValue?[]? GetCollectedItems()
    {
        if (Live is not { } s) return null;
        s.UpdateCurrentReward();
        return s.m_curReward.items;
    }

    /// <summary>The step rewards of the running run; null when no run is on.</summary>
    public static List<RewardItem>? GetTargetReward()
    {
        if (Live is not { } s || !s.RunIsOn) return null;
        s.UpdateTargetRewards(s.D.startLevelIndex);
        return s.m_targetRewards.rewardItems;
    }

    /// <summary>The step rewards a run starting at <paramref name="level"/> passed levels would preview.</summary>
    public static List<RewardItem> GetTargetReward(int level)
    {
        var list = new List<RewardItem>();
        if (Live is not { } s) return list;
        foreach (var step in s.Rewards.rewards) list.Add(step.Get(level));
        return list;
    }

    /// <summary>The pot has been granted by the caller: the pending reward is cleared.</summary>
    public static void SetRewardCollected()
    {
        if (Live is not { } s) return;
        var d = s.D;
        TavikAnalytics.Instance.DorEdaTreasure_Collect(d.rewardWinStreakCount, d.joinCountAcc);
        d.rewardStartLevel = -1;
        d.rewardWinStreakCount = 0;
        s.UpdateCurrentReward();
    }

    /// <summary>Developer reset: no run, no reward, no joins today.</summary>
    public static void ResetForDebug()
    {
        if (Live is not { } s) return;
        StopActivity(false);
        s.D.rewardStartLevel = -1;
        s.D.rewardWinStreakCount = 0;
        s.D.joinCount = 0;
        s.ValidateData();
        s.UpdateCurrentReward();
    }

    // ---- rewards ----

    private void UpdateTargetRewards(int startLevel)
    {
        if (startLevel == m_targetRewards.levelStart) return;
        m_targetRewards.rewardItems.Clear();
        m_targetRewards.levelStart = startLevel;
        var steps = Rewards.rewards;
        for (int i = 0; i < steps.Count; i++) m_targetRewards.rewardItems.Add(steps[i].Get(startLevel + i));
    }

    private void UpdateCurrentReward()
    {
        var pot = m_curReward;
        if (pot.items == null)
        {
            pot.items = new GameItemValue?[GameItemName.LastIndex + 1];
            var resources = GameResources.Instance;
            for (int i = 0; i < pot.items.Length; i++)
            {
                var item = resources?.GetGameItem((GameItemName.Name)i);
                pot.items[i] = item != null ? new GameItemValue(item, 0) : new GameItemValue();
            }
        }
        var d = D;
        int start, streak;
        if (RewardIsPending) (start, streak) = (d.rewardStartLevel, d.rewardWinStreakCount);
        else (start, streak) = (d.startLevelIndex, RunIsOn ? d.winStreakCount : 0);
        if (start < 0)
        {
            ResetPot();
            return;
        }
        if (start != pot.levelStart || streak < pot.level) ResetPot();
        UpdateTargetRewards(start);
        if (start == pot.levelStart && streak == pot.level) return;
        if (pot.levelStart < 0)
        {
            pot.levelStart = start;
            pot.level = 0;
        }
        var steps = m_targetRewards.rewardItems;
        for (int i = pot.level; i < streak && i < steps.Count; i++)
        {
            int kind = (int)steps[i].itemName;
            if (kind >= 0 && kind < pot.items.Length && pot.items[kind] is { } slot) slot.value += steps[i].value;
        }
        pot.level = streak;
    }

    private void ResetPot()
    {
        var pot = m_curReward;
        pot.levelStart = -1;
        pot.level = 0;
        if (pot.items == null) return;
        foreach (var slot in pot.items)
        {
            if (slot == null) continue;
            slot.value = 0;
            slot.time = 0;
        }
    }
}
