/*
 * Adds the play statistics to the main saved record: one field for a serializable object of plain
 * counters, times and flags, with a play date beside it.
 */
namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the play statistics in the main saved record.</summary>
    public partial class Data
    {
        /// <summary>
        /// Has no initializer, so code that reads it must allow for null until something assigns
        /// it.
        /// </summary>
        public AppStatisticData appStatisticData;
        public long playDate;
    }
}

[Serializable]
public class AppStatisticData
{
    public long appInstallDate;
    public int appLaunchCount;
    public float onlineTime;
    public float onlineTimeToday;
    public float onlineTimeWithin24h;
    public float onlineTimeWithin48h;
    public int passLevelWithin24h;
    public int watchVideoWithin24;
    public bool watchVideoOrUseCoinSpinWithin24;
    public int useInGameBoosterWithin24;
    public bool buyInGameBoosterWithCoinWithin24;
    public bool reviveWithCoinWithin24;
    public bool checkInWithin24;
    public int watchVideoToday;
    public int passLevelToday;
    public int useInGameBoosterToday;
}
