using Tavik.Engine;

namespace Tavik;

// Stand-in until the events issue (events and competitions: the endless treasure event) lands: the test
// group of a player who joined none.
/// <summary>The endless treasure event.</summary>
public static class DorEdaTreasureSystem
{
    public static int GetABTestValue() => 0;

    // What the level's revive, lose and win panels read: no run is active and the event is closed. The
    // fields let the panels' tests put the event in other states.
    public static bool s_isActivityStarted { get => s_isActivityStartedSlot.Value; set => s_isActivityStartedSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isActivityStartedSlot = new();
    public static int s_level { get => s_levelSlot.Value; set => s_levelSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_levelSlot = new();
    public static int s_joinCount { get => s_joinCountSlot.Value; set => s_joinCountSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_joinCountSlot = new();
    public static DorEdaTreasureActivityStateType s_state { get => s_stateSlot.Value; set => s_stateSlot.Value = value; }
    private static readonly RuntimeStatic<DorEdaTreasureActivityStateType> s_stateSlot = new(() => DorEdaTreasureActivityStateType.None);
    /// <summary>Indexed by <see cref="GameItemName.Name"/>.</summary>
    public static GameItemValue?[] s_collectedItems { get => s_collectedItemsSlot.Value; set => s_collectedItemsSlot.Value = value; }
    private static readonly RuntimeStatic<GameItemValue?[]> s_collectedItemsSlot = new(() => new GameItemValue?[(int)GameItemName.Name.FireElf + 1]);

    public static bool IsActivityStarted() => s_isActivityStarted;
    public static int GetLevel() => s_isActivityStarted ? s_level : 0;
    public static DorEdaTreasureActivityStateType SolveState() => s_state;
    public static int GetJoinCount() => s_joinCount;
    public static bool IsBPlayer() => false;
    public static GameItemValue?[] GetCollectedItems() => s_collectedItems;
    public static GameItemValue[]? GetTargetReward() => null;
    /// <summary>The level number that unlocks the event.</summary>
    public static int GetLevelRequired() => IsBPlayer() ? 10 : 20;

    /// <summary>A won level advances an active run by one.</summary>
    public static bool OnWinNewLevel()
    {
        if (!s_isActivityStarted) return false;
        s_level++;
        return true;
    }

    /// <summary>A lost level ends the run's streak.</summary>
    public static void OnLoseLevel(LevelName levelName)
    {
        if (s_isActivityStarted) s_level = 0;
    }

    public static void StartActivity(int startLevelIndex, DorEdaTreasureStartSource source)
    {
        s_isActivityStarted = true;
        s_level = 0;
        s_joinCount++;
        s_state = DorEdaTreasureActivityStateType.Progress;
        Tavik.Engine.Log.Info("DorEdaTreasure: start at level index {0} ({1})", startLevelIndex, source);
    }
}
