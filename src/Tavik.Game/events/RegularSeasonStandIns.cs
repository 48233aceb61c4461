namespace Tavik;

// Stand-ins for the monthly regular season, as far as a level asks about it: switched off, so a run collects
// nothing for it and the win never leads to its start.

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
