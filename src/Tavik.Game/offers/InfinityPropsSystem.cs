/*
 * Keeps the count and claimed level of a daily booster event and restarts both when the event day
 * is over. Awake binds m_data to the saved record, and OnLongTick runs down booster times and
 * checks for a restart. The static methods work on that record through Data: AddCollection raises
 * the count, CanLevelUp tells whether a chest is due, and CollectNextReward raises the level by
 * one. GetReward only builds a reward, so a caller claims first and then passes the new level to
 * it.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The infinity props: a daily collection event (boosters shot in main levels unlock three chests at
/// 3, 10 and 25, each granting one pre-game booster for 5, 10 or 15 minutes of unlimited use), on event days
/// that run from 02:00 to 02:00 local time. It also counts down the timed amounts of those three boosters,
/// whoever granted them. The record is "infinityPropData" of the main saved record.</summary>
[AppSystem(570)]
public sealed class InfinityPropsSystem : GameSystem<InfinityPropsSystem>
{
    public const int kUnlockLevel = 19;
    public const int kMaxLevel = 3;
    public const int kMaxCollection = 25;
    /// <summary>
    /// Serves both the reward draw in GetReward and the countdown in OnLongTick, so a change here
    /// affects both.
    /// </summary>
    public static readonly GameItemName.Name[] s_itemNameList = { GameItemName.Name.SuperShooter, GameItemName.Name.AddBubble, GameItemName.Name.FireElf };

    public InfinityPropData m_data = new();
    private DateTime m_startDate;
    /// <summary>
    /// Counts per bubble type held in memory, apart from the saved record. A restart of the event
    /// does not clear them.
    /// </summary>
    private readonly Dictionary<BubblePrefab.Type, int> m_tempCollectionDict = new();
    [NonSerialized] public int m_restartVersion;
    public event Action? m_onRestartEvent;

    private static InfinityPropsSystem? Live => instanceExists ? Instance : null;

    protected override void Awake()
    {
        base.Awake();
        var storage = GameStorage.GetData();
        storage.infinityPropData ??= new InfinityPropData();
        // The same object as in storage, so changes to m_data are changes to the record that gets
        // saved.
        m_data = storage.infinityPropData;
        m_startDate = OfferDates.FromStoredOrMin(m_data.startDate);
        CheckRestart();
    }

    private void CheckRestart()
    {
        var now = Clock.Now;
        double hours = m_startDate == DateTime.MinValue ? double.MaxValue : (now - m_startDate).TotalHours;
        // Between 00:00 and 02:00 a new start lies up to two hours ahead, giving negative hours;
        // the lower bound keeps that from restarting the event at each check. A start more than 24
        // hours ahead, as after the clock is set back, does restart it.
        if (hours < 24 && hours >= -24) return;
        m_startDate = now.Date.AddHours(2);
        m_data.startDate = OfferDates.ToStored(m_startDate);
        m_data.collectedCount = 0;
        m_data.collectionLevel = 0;
        m_restartVersion++;
        m_onRestartEvent?.Invoke();
    }

    public override void OnLongTick(float deltaTime)
    {
        // Taken and cleared together, so time spent offline is charged in one tick only.
        float offline = m_offlineTime;
        m_offlineTime = 0f;
        if (Player.instanceExists)
        {
            foreach (var name in s_itemNameList)
            {
                var item = Player.Instance.m_inventory.GetItem(name);
                // Capped at the time left, so it cannot go below zero: 30 left with 3600 elapsed
                // subtracts 30.
                if (item != null && item.time > 0) item.ChangeGameItemTime(-Math.Min(item.time, offline + deltaTime));
            }
        }
        CheckRestart();
    }

    /// <summary>
    /// Prefers the running system's record, then the stored one. The last fallback is a fresh
    /// record that belongs to no storage.
    /// </summary>
    private static InfinityPropData Data => Live?.m_data ?? GameStorage.GetData().infinityPropData ?? new InfinityPropData();

    public static bool IsUnlocked() => Data.isUnlocked;
    public static void Unlock() => Data.isUnlocked = true;
    public static bool IsInProgress() => IsUnlocked() && Data.collectionLevel < kMaxLevel;
    public static bool IsCompleted() => Data.collectionLevel >= kMaxLevel;
    public static bool IsReachMaxLevel() => IsCompleted();
    public static bool CollectionIsFull() => Data.collectedCount >= kMaxCollection;
    public static bool CanDoCollection() => Live != null && IsUnlocked() && Data.collectionLevel < kMaxLevel && !CollectionIsFull();

    public static void AddCollection(int n)
    {
        var d = Data;
        if (d.collectionLevel >= kMaxLevel) return;
        // The count stops at the maximum: 20 plus 10 gives 25.
        d.collectedCount = Math.Clamp(d.collectedCount + n, 0, kMaxCollection);
    }

    /// <summary>
    /// The highest level the count has reached, claimed or not: 12 gives 2. The thresholds repeat
    /// those of GetTargetCollectionCount and must change with them.
    /// </summary>
    public static int CollectionToLevel()
    {
        int c = Data.collectedCount;
        return c >= 25 ? 3 : c >= 10 ? 2 : c >= 3 ? 1 : 0;
    }

    public static bool CanLevelUp() => IsUnlocked() && Data.collectionLevel < kMaxLevel && Data.collectionLevel < CollectionToLevel();

    /// <summary>
    /// Moves one level per call, so 25 collected with nothing claimed takes three calls. It returns
    /// false and changes nothing when no further chest is due.
    /// </summary>
    public static bool CollectNextReward()
    {
        var d = Data;
        if (d.collectionLevel >= kMaxLevel || d.collectedCount < GetTargetCollectionCount(d.collectionLevel + 1)) return false;
        d.collectionLevel++;
        return true;
    }

    /// <summary>
    /// Draws a booster anew on each call, so two calls for the same level can differ.
    /// </summary>
    public static RewardContext GetReward(int level)
    {
        var reward = new RewardContext();
        int minutes = level <= 1 ? 5 : level == 2 ? 10 : 15;
        reward.Add(s_itemNameList[Rand.Range(0, s_itemNameList.Length)], 1, minutes);
        return reward;
    }

    public static int GetLevel() => Data.collectionLevel;
    public static int GetCollectionCount() => Data.collectedCount;
    public static int GetMaxLevel() => kMaxLevel;

    public static int GetTargetCollectionCount(int level) => level <= 1 ? 3 : level == 2 ? 10 : 25;

    public static DateTime GetNextOpenTime() => (Live?.m_startDate ?? Clock.Now.Date.AddHours(2)).AddDays(1);

    public static void AddCollectionForTemp(BubblePrefab.Type kind, int n)
    {
        var live = Live;
        if (live == null) return;
        // A missing type leaves c at 0, so the first addition stores n itself.
        live.m_tempCollectionDict.TryGetValue(kind, out int c);
        live.m_tempCollectionDict[kind] = c + n;
    }

    public static bool HasAnyTempCollection() => Live != null && Live.m_tempCollectionDict.Count > 0;

    public static int GetTempCollectionCount() => Live?.m_tempCollectionDict.Values.Sum() ?? 0;

    public static void ClearTempCollectionCount() => Live?.m_tempCollectionDict.Clear();

    [DeveloperAction("Infinity props", "Unlock and add 10 boosters")]
    private static void DebugUnlockAndCollect()
    {
        Unlock();
        AddCollection(10);
    }
}
