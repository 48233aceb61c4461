using System.Collections;
using Tavik.Engine;

namespace Tavik;

// Stand-ins for the parts of a level that later issues build (the characters, the offers, the
// rescue mode, the rate request and the costumes). Each keeps the names the level controller calls and
// answers so that the level's own flow goes on: no tutorial runs, no offer is due. Each one says which
// issue replaces it.

/// <summary>Stand-in until the characters issue lands: the panda beside the turret, as far as the level
/// tells it what to play. It only remembers the state.</summary>
public class MainCharacter : Behaviour
{
    public enum State
    {
        None = 0,
        Idle = 1,
        Win = 2,
        Nervours = 3,
        Fail = 4,
    }

    public bool m_isCharacterEnabled;
    public State m_state { get; private set; }

    public void PlayAnimation(State state, bool force) => m_state = state;
}

/// <summary>Stand-in until the characters issue lands: the pandas freed from the board.</summary>
public class PandasManager
{
    public void RemoveAllPandas() { }
}

/// <summary>Stand-in until the offers issue lands: the special offer of hard levels. Levels are marked in
/// memory only, and with no panel of the offer in the scene nothing is shown.</summary>
public static class SpecialLevelOffer
{
    private static readonly HashSet<int> s_marked = new();

    public static bool IsLevelMarked(int levelIndex) => s_marked.Contains(levelIndex);

    public static void MarkLevel(int levelIndex) => s_marked.Add(levelIndex);

    internal static void ResetStatics() => s_marked.Clear();
}

/// <summary>Stand-in until the don't-give-up offer lands: never due.</summary>
public static class DontGiveUpOffer
{
    public static int s_closeReviveCount;

    public static void AddCloseReviveCount() => s_closeReviveCount++;

    public static bool ShouldShow() => false;

    internal static void ResetStatics() => s_closeReviveCount = 0;
}

/// <summary>Stand-in until the offers issue's rate request lands: no prompt is due.</summary>
public static class RateController
{
    public static bool ShouldShowRateForLevel(int levelIndex) => false;
}

/// <summary>Stand-in until the offers issue's collection activity lands: a run's collection goes nowhere.</summary>
public static class CollectionActivityManager
{
    public static void OnCollectFromGameResult(int collectItemCount, InGameCollectionStatistic statistic) { }
}

/// <summary>Stand-in until the events issue's regular season lands: switched off.</summary>
public static class RegularSeasonSystem
{
    public static RegularSeasonActivityState.StateType SolveState() => RegularSeasonActivityState.StateType.None;

    public static bool CanCollectItem() => false;
}

/// <summary>Stand-in until the events issue's regular season lands.</summary>
public class RegularSeasonActivityState
{
    public enum StateType
    {
        None = 0,
        WillStart = 1,
        CanStart = 2,
        Started = 3,
        End = 4,
    }

    public StateType stateType;
}

/// <summary>Stand-in until the costumes issue lands: costumes are locked, so no gems are won.</summary>
public static class RedudSkinSystem
{
    public static bool s_isUnlock;

    public static bool IsUnlock() => s_isUnlock;

    internal static void ResetStatics() => s_isUnlock = false;
}

/// <summary>Stand-in until the pause and quit panels land: the warning that leaving a started run counts as
/// a loss. The scene has no template for it, so the controller takes the player's choice as confirmed.</summary>
public class QuitGamePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Ok = 2,
    }

    [NonSerialized] public CompletionCode m_completionCode;
}
