using Tavik.Engine;

namespace Tavik;

// Stand-ins for the offers a level asks about: the hard-level special offer, the don't-give-up offer, the
// rate request's due test and the collection activity. They keep the names the level calls and answer that
// no offer is due.

/// <summary>Stand-in until the offers issue lands: the special offer of hard levels. Levels are marked in
/// memory only, and with no panel of the offer in the scene nothing is shown.</summary>
public static class SpecialLevelOffer
{
    private static HashSet<int> s_marked => s_markedSlot.Value;
    private static readonly RuntimeStatic<HashSet<int>> s_markedSlot = new(() => new HashSet<int>());

    public static bool IsLevelMarked(int levelIndex) => s_marked.Contains(levelIndex);

    public static void MarkLevel(int levelIndex) => s_marked.Add(levelIndex);
}

/// <summary>Stand-in until the don't-give-up offer lands: never due.</summary>
public static class DontGiveUpOffer
{
    public static int s_closeReviveCount { get => s_closeReviveCountSlot.Value; set => s_closeReviveCountSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_closeReviveCountSlot = new();

    public static void AddCloseReviveCount() => s_closeReviveCount++;

    public static bool ShouldShow() => false;
}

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
