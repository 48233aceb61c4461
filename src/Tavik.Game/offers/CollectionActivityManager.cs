namespace Tavik;

/// <summary>Hands what a won game collected to the features that collect during play: the boosters shot to
/// the infinity props, the colour bubbles removed to the regular season.</summary>
[AppSystem(580)]
public sealed class CollectionActivityManager : GameSystem<CollectionActivityManager>
{
    /// <summary>Called by the win of every level; the attached-item count is not used.</summary>
    public static void OnCollectFromGameResult(int collectItemCount, InGameCollectionStatistic statistic)
    {
        if (statistic == null) return;
        if (InfinityPropsSystem.CanDoCollection())
        {
            foreach (var kind in InGameCollectionStatistic.s_boosterNames)
            {
                int n = statistic.GetCollectedShootBubbleCount(kind);
                if (n > 0) InfinityPropsSystem.AddCollectionForTemp(kind, n);
            }
        }
        int colours = statistic.GetCollectedOnboardBubbleCount(BubblePrefab.Type.Color);
        if (colours > 0 && RegularSeasonSystem.CanCollectItem()) RegularSeasonSystem.AddCollectionInCache(colours);
    }

    public void InitActivity() { }
}
