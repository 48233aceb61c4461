/*
 * Holds the season's saved progress, which RegularSeasonSystem creates when null, resets when the
 * version differs, and changes in place.
 */
namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the season in the main saved record.</summary>
    public partial class Data
    {
        public RegularSeasonData regularSeasonData;
    }
}

[Serializable]
public class RegularSeasonData
{
    public int version;
    public bool isStarted;
    public bool hasVip;
    /// <summary>
    /// Claim marks indexed by season level, resized to the ladder on load.
    /// </summary>
    public bool[] freeCollection;
    public bool[] vipCollection;
    public int season;
    public bool claim;
    public int accumulatedCount;
    public int collectionInLevel;
    public int collectionInCache;
    /// <summary>
    /// Last season level reached, or -1 before the first.
    /// </summary>
    public int level;
    public int lastCollectedCount;
    public int panelOpenCount;
    public long startDate;
    public long endDate;
    public bool isCompleted;
    public int collectionTimes;
}
