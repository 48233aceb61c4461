namespace Tavik;

// Stand-in until the events issue (events and competitions: king levels and the weekly ranking) lands: a
// level is a king level when its group is the king-level group, which no catalogue holds yet.
/// <summary>King levels.</summary>
public static class KingLevelSystem
{
    /// <summary>The level group of the king levels; -1 while the catalogue has none.</summary>
    public static int s_kingLevelGroup = -1;

    public static bool IsKingLevel(LevelName levelName) => s_kingLevelGroup >= 0 && levelName.group == s_kingLevelGroup;

    internal static void ResetStatics() => s_kingLevelGroup = -1;
}
