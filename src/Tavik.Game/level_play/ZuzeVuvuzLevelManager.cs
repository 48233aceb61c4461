namespace Tavik;

// Stand-in until the level play issue's rescue mode lands: it only remembers the passed level it was told.
/// <summary>The levels of the timed rescue mode, kept in step with the main campaign.</summary>
public static class ZuzeVuvuzLevelManager
{
    /// <summary>The last passed main level the rescue mode was synchronised with; -1 before start-up.</summary>
    public static int s_syncedLevel = -1;

    public static void SyncLevel(int passedLevel) => s_syncedLevel = passedLevel;

    internal static void ResetStatics() => s_syncedLevel = -1;
}
