using Tavik.Engine;

namespace Tavik;

// Stand-in until the events issue (events and competitions: king levels and the weekly ranking) lands: a
// level is a king level when its group is the king-level group, which no catalogue holds yet.
/// <summary>King levels.</summary>
public static class KingLevelSystem
{
    /// <summary>The level group of the king levels; -1 while the catalogue has none.</summary>
    public static int s_kingLevelGroup { get => s_kingLevelGroupSlot.Value; set => s_kingLevelGroupSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_kingLevelGroupSlot = new(() => -1);

    public static bool IsKingLevel(LevelName levelName) => s_kingLevelGroup >= 0 && levelName.group == s_kingLevelGroup;
}
