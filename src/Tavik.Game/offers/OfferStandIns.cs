using Tavik.Engine;

namespace Tavik;

// Stand-ins for the offers a level asks about: the rate request's due test and the collection activity. They
// keep the names the level calls and answer that no offer is due.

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
