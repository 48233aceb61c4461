namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards) lands: the daily counters it resets belong to
// that issue, so for now there is nothing to reset.
/// <summary>Resets the daily counters of the offers on a new day of the year.</summary>
public static class DailyRewardHelper
{
    public static void UpdateDailyStatistic() { }
}
