using Tavik.Engine;

namespace Tavik;

/// <summary>Where the ice-age treasure event stands for the player.</summary>
public enum DorEdaTreasureActivityStateType
{
    None = 0,
    Requirement = 1,
    Progress = 2,
    Collect = 3,
    ToOpen = 4,
    Completed = 5,
}

/// <summary>How a run of the ice-age treasure event was started.</summary>
public enum DorEdaTreasureStartSource
{
    Free = 0,
    Video = 1,
    Coin = 2,
}

// Stand-in until the events issue (events and competitions: the ice-age treasure) lands: the win-streak bar
// of the event's panels only remembers what it was asked to show.
/// <summary>The ice-age treasure's win-streak progress bar.</summary>
public class DorEdaTreasureUI_LevelProgressBar : Behaviour
{
    [NonSerialized] public int m_level;
    [NonSerialized] public GameItemValue[]? m_rewardSteps;

    public void SetState(int level, GameItemValue[]? rewardSteps)
    {
        m_level = level;
        m_rewardSteps = rewardSteps;
    }
}
