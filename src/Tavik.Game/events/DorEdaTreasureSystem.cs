namespace Tavik;

// Stand-in until the events issue (events and competitions: the endless treasure event) lands: the test
// group of a player who joined none.
/// <summary>The endless treasure event.</summary>
public static class DorEdaTreasureSystem
{
    public static int GetABTestValue() => 0;

    // What the level's revive, lose and win panels read: no run is active and the event is closed. The
    // fields let the panels' tests put the event in other states.
    public static bool s_isActivityStarted;
    public static int s_level;
    public static int s_joinCount;
    public static DorEdaTreasureActivityStateType s_state = DorEdaTreasureActivityStateType.None;
    /// <summary>Indexed by <see cref="GameItemName.Name"/>.</summary>
    public static GameItemValue?[] s_collectedItems = new GameItemValue?[(int)GameItemName.Name.FireElf + 1];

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

    internal static void ResetStatics()
    {
        s_isActivityStarted = false;
        s_level = 0;
        s_joinCount = 0;
        s_state = DorEdaTreasureActivityStateType.None;
        s_collectedItems = new GameItemValue?[(int)GameItemName.Name.FireElf + 1];
    }
}
