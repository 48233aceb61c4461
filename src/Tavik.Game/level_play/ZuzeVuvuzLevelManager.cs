using Tavik.Engine;

namespace Tavik;

// Stand-in until the level play issue's rescue mode lands: it remembers the passed level it was told and
// knows no rescue level.
/// <summary>The levels of the timed rescue mode, kept in step with the main campaign.</summary>
public static class ZuzeVuvuzLevelManager
{
    /// <summary>The last passed main level the rescue mode was synchronised with; -1 before start-up.</summary>
    public static int s_syncedLevel { get => s_syncedLevelSlot.Value; set => s_syncedLevelSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_syncedLevelSlot = new(() => -1);

    public static void SyncLevel(int passedLevel) => s_syncedLevel = passedLevel;

    /// <summary>Whether a level of another group is a rescue level; none is.</summary>
    public static bool IsZuzeVuvuzLevel(LevelName levelName) => false;

    /// <summary>The first locked rescue level whose trigger lies at or below a main level; none.</summary>
    public static LevelName GetTriggerLevelName(int levelIndex) => LevelName.InvalidLevelName;
}
