namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards: the collection activity) lands: the run's
// counters of removed bubbles by kind and of boosters collected, as the level's goal and the revive panel's
// "what you will lose" page read them. The board engine reports removals through CollectOnboardBubble.
/// <summary>What the current run has collected.</summary>
public class InGameCollectionStatistic
{
    private readonly Dictionary<BubblePrefab.Type, int> m_onboard = new();
    private int m_boosters;

    public bool m_collectAnyOnBoardColorBubble;
    public bool m_collectAnyBooster;

    public void RestartStatistic()
    {
        m_onboard.Clear();
        m_boosters = 0;
        m_collectAnyOnBoardColorBubble = false;
        m_collectAnyBooster = false;
    }

    /// <summary>Starts counting removed bubbles of a kind.</summary>
    public void AddOnboardBubbleCollectTarget(BubblePrefab.Type kind) => m_onboard.TryAdd(kind, 0);

    public void AddAnyOnboardColorBubbleCollectTarget()
    {
        m_collectAnyOnBoardColorBubble = true;
        AddOnboardBubbleCollectTarget(BubblePrefab.Type.Color);
    }

    public void AddAnyBoosterCollectTarget() => m_collectAnyBooster = true;

    /// <summary>A bubble of a tracked kind left the board.</summary>
    public void CollectOnboardBubble(BubblePrefab.Type kind, int count = 1)
    {
        if (m_onboard.TryGetValue(kind, out var n)) m_onboard[kind] = n + count;
    }

    /// <summary>A fired bubble: a booster counts toward the booster target.</summary>
    public void CollectShootBubble(BubbleDef def)
    {
        if (def.HasAnyTag(BubbleTagDef.Tag.Booster)) CollectBooster();
    }

    public void CollectBooster(int count = 1)
    {
        if (m_collectAnyBooster) m_boosters += count;
    }

    /// <summary>Removed bubbles of the kind in this run; -1 when the kind is not tracked.</summary>
    public int GetCollectedOnboardBubbleCount(BubblePrefab.Type kind) => m_onboard.TryGetValue(kind, out var n) ? n : -1;

    public int GetCollectedBoosterCount() => m_boosters;

    public bool HasAnyCollected()
    {
        foreach (var n in m_onboard.Values)
            if (n > 0) return true;
        return m_boosters > 0;
    }
}
