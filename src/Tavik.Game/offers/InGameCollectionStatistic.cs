/*
 * Counts, for one game, the bubbles removed from the board and the bubbles shot, and keeps the
 * lists of kinds that are wanted. The counters take every defined kind, wanted or not; the target
 * lists matter only when HasAnyCollected or GetCollectedBoosterCount is asked. RestartStatistic
 * empties counters and targets alike, so targets have to be added after it.
 */
namespace Tavik;

/// <summary>For one game: the on-board bubbles removed and the bubbles shot, by kind, and the kinds the
/// running events want. The level restarts it at each game's start and feeds it from the shots and the
/// solver; the win hands it to <see cref="CollectionActivityManager"/>, the revive panel shows it.</summary>
public class InGameCollectionStatistic
{
    public static readonly BubblePrefab.Type[] s_boosterNames =
    {
        BubblePrefab.Type.FireBall, BubblePrefab.Type.BigBomb, BubblePrefab.Type.Lightning, BubblePrefab.Type.Rainbow,
    };

    /// <summary>
    /// Indexed by the kind's numeric value; the extra element makes LastIndex itself a valid index.
    /// </summary>
    private readonly int[] m_collectedOnboardBubbles = new int[BubblePrefab.LastIndex + 1];
    private readonly List<BubblePrefab.Type> m_onboardBubbleShouldCollectList = new();
    private readonly int[] m_collectedShootBubbles = new int[BubblePrefab.LastIndex + 1];
    private readonly List<BubblePrefab.Type> m_shootBubbleShouldCollectList = new();

    public bool m_collectAnyBooster;
    public bool m_collectAnyOnBoardColorBubble;

    public void RestartStatistic()
    {
        Array.Clear(m_collectedOnboardBubbles);
        Array.Clear(m_collectedShootBubbles);
        m_onboardBubbleShouldCollectList.Clear();
        m_shootBubbleShouldCollectList.Clear();
        m_collectAnyBooster = false;
        m_collectAnyOnBoardColorBubble = false;
    }

    public void CollectOnBoardBubble(BubbleDef def) => CollectOnboardBubble(def.prefabType);

    /// <summary>Removed (dropped or destroyed) on-board bubbles of a kind.</summary>
    public void CollectOnboardBubble(BubblePrefab.Type kind, int count = 1)
    {
        // An undefined kind is ignored, since its number could lie outside the array. The getters
        // answer 0 for it.
        if (BubblePrefab.IsDefined(kind)) m_collectedOnboardBubbles[(int)kind] += count;
    }

    public void CollectShootBubble(BubbleDef def)
    {
        if (BubblePrefab.IsDefined(def.prefabType)) m_collectedShootBubbles[(int)def.prefabType]++;
    }

    public int GetCollectedOnboardBubbleCount(BubblePrefab.Type kind) => BubblePrefab.IsDefined(kind) ? m_collectedOnboardBubbles[(int)kind] : 0;

    public int GetCollectedShootBubbleCount(BubblePrefab.Type kind) => BubblePrefab.IsDefined(kind) ? m_collectedShootBubbles[(int)kind] : 0;

    public void AddOnboardBubbleCollectTarget(BubblePrefab.Type kind)
    {
        // The check keeps each kind in the list once, even when two callers want the same one.
        if (!m_onboardBubbleShouldCollectList.Contains(kind)) m_onboardBubbleShouldCollectList.Add(kind);
    }

    public void AddShootBubbleCollectTarget(BubblePrefab.Type kind)
    {
        if (!m_shootBubbleShouldCollectList.Contains(kind)) m_shootBubbleShouldCollectList.Add(kind);
    }

    public void AddAnyOnboardColorBubbleCollectTarget()
    {
        // The wish for any colour is stored as the single kind Color, with a flag that records it
        // was asked for in general.
        AddOnboardBubbleCollectTarget(BubblePrefab.Type.Color);
        m_collectAnyOnBoardColorBubble = true;
    }

    public void AddAnyBoosterCollectTarget()
    {
        // Adds the four booster kinds as separate shot targets, so the counting methods need no
        // special case for the flag.
        foreach (var kind in s_boosterNames) AddShootBubbleCollectTarget(kind);
        m_collectAnyBooster = true;
    }

    /// <summary>
    /// Exposes the list itself and not a copy, so a holder sees later additions and finds it empty
    /// after a restart.
    /// </summary>
    public IReadOnlyList<BubblePrefab.Type> OnboardTargets => m_onboardBubbleShouldCollectList;

    public IReadOnlyList<BubblePrefab.Type> ShootTargets => m_shootBubbleShouldCollectList;

    /// <summary>
    /// True once a wanted kind has a count above zero; with no targets it is false, whatever was
    /// collected.
    /// </summary>
    public bool HasAnyCollected()
    {
        foreach (var kind in m_onboardBubbleShouldCollectList)
            if (GetCollectedOnboardBubbleCount(kind) > 0) return true;
        foreach (var kind in m_shootBubbleShouldCollectList)
            if (GetCollectedShootBubbleCount(kind) > 0) return true;
        return false;
    }

    /// <summary>Shots of the wanted booster kinds.</summary>
    public int GetCollectedBoosterCount()
    {
        int sum = 0;
        foreach (var kind in s_boosterNames)
            if (m_shootBubbleShouldCollectList.Contains(kind)) sum += GetCollectedShootBubbleCount(kind);
        return sum;
    }
}
