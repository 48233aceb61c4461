using Tavik.Engine;
using Tavik.RegularSeason;

namespace Tavik;

public enum RegularSeasonRewardType
{
    Free = 0,
    Vip = 1,
}

/// <summary>What the map and the season screen show of a season.</summary>
public struct RegularSeasonActivityState
{
    public enum StateType
    {
        None = 0,
        WillStart = 1,
        CanStart = 2,
        Started = 3,
        End = 4,
    }

    public StateType stateType;
    public int level;
    public int collectionInLevel;
    public int collectionInCache;
    public int levelRequired;
    public bool levelRequirementIsMeet;
    public bool timeRequirementIsMeet;
    public DateTime timeToStart;
    public DateTime timeToEnd;
}

/// <summary>The state of one reward of the ladder.</summary>
public struct RegularSeasonItemState
{
    public enum StateType
    {
        None = 0,
        Collectable = 1,
        Collected = 2,
        Lock = 3,
    }

    public StateType stateType;
    public bool levelLocked;
    public bool vipLocked;
}

/// <summary>The monthly season pass. Won levels fill a cache of collections; the season screen pours the cache
/// into a ladder of season levels, each unlocking a free and a VIP reward that are claimed one by one. A
/// season runs from the 1st of a month to its second-last day; what was reached and not claimed is handed out
/// on the map once it ends. The state lives in "regularSeasonData" of the main saved record.</summary>
[AppSystem(300)]
public sealed class RegularSeasonSystem : GameSystem<RegularSeasonSystem>
{
    public const string kDefPath = "Events/RegularSeasonDef";
    public const string kVipProductPath = "IAP/Products/RegularSeasonVip";
    public const int Version = 22;
    /// <summary>Passed main levels a player needs before a season starts for them.</summary>
    public const int s_requiredLevel = 35;

    public RegularSeasonDef m_def = null!;
    private RegularSeasonData m_data = null!;
    private DateTime m_currentActivityStartDate;
    private DateTime m_currentActivityEndDate;
    private TavikIAP? m_iap;

    protected override void Awake()
    {
        base.Awake();
        m_def = LoadDef();
        var storage = GameStorage.GetData();
        if (storage.regularSeasonData == null)
        {
            storage.regularSeasonData = new RegularSeasonData { version = Version, level = -1 };
        }
        m_data = storage.regularSeasonData;
        if (m_data.version != Version)
        {
            Log.Warning("RegularSeason: saved record of version {0} is reset", m_data.version);
            ResetData();
        }
        m_data.freeCollection = Resize(m_data.freeCollection, m_def.items.Count);
        m_data.vipCollection = Resize(m_data.vipCollection, m_def.items.Count);
        m_data.level = Math.Clamp(m_data.level, -1, GetLastLevel());
        if (m_data.isStarted) RefreshDates();
    }

    protected override void Start()
    {
        // The VIP is recorded in the purchase's own save: a kill right after paying keeps it.
        if (TavikIAP.instanceExists)
        {
            m_iap = TavikIAP.Instance;
            m_iap.m_onPurchaseRecordedEvent += OnPurchaseRecorded;
        }
    }

    protected override void OnDestroy()
    {
        if (m_iap != null) m_iap.m_onPurchaseRecordedEvent -= OnPurchaseRecorded;
        base.OnDestroy();
    }

    private void OnPurchaseRecorded(TavikIAPProduct product)
    {
        var vip = Resources.Load<TavikIAPProduct>(kVipProductPath);
        if (vip != null && product.productId == vip.productId && m_data.isStarted) ActivateVip();
    }

    private static RegularSeasonDef LoadDef()
    {
        var def = Resources.Load<RegularSeasonDef>(kDefPath);
        if (def == null || def.items.Count == 0)
        {
            Log.Error("RegularSeason: ladder \"{0}\" is missing or empty; a ladder of one empty level is used", kDefPath);
            def = DataAsset.Create<RegularSeasonDef>();
            def.items = new List<RegularSeasonDef.ItemDef> { new() };
        }
        return def;
    }

    private static bool[] Resize(bool[]? array, int length)
    {
        if (array == null) return new bool[length];
        if (array.Length == length) return array;
        var resized = new bool[length];
        Array.Copy(array, resized, Math.Min(array.Length, length));
        return resized;
    }

    private void RefreshDates()
    {
        m_currentActivityStartDate = FromStored(m_data.startDate);
        m_currentActivityEndDate = FromStored(m_data.endDate);
    }

    private static DateTime FromStored(long value)
    {
        try { return value == 0 ? DateTime.MinValue : DateTime.FromBinary(value).ToLocalTime(); }
        catch (ArgumentException) { return DateTime.MinValue; }
    }

    public void ResetData()
    {
        m_data.version = Version;
        m_data.isStarted = m_data.hasVip = m_data.claim = m_data.isCompleted = false;
        if (m_data.freeCollection != null) Array.Clear(m_data.freeCollection);
        if (m_data.vipCollection != null) Array.Clear(m_data.vipCollection);
        m_data.collectionTimes = 0;
        m_data.startDate = m_data.endDate = 0;
        m_data.lastCollectedCount = m_data.panelOpenCount = m_data.accumulatedCount = 0;
        m_data.collectionInLevel = m_data.collectionInCache = 0;
        m_data.level = -1;
    }

    // ---- state ----

    public bool IsActivityStarted() => m_data.isStarted;
    public bool IsCompleted() => m_data.isCompleted;
    public bool HasVip() => m_data.hasVip;
    public RegularSeasonData GetData() => m_data;

    /// <summary>Whether won levels count for the running season of this app; false when there is none.</summary>
    public static bool CanCollectItem() => instanceExists && Instance.m_data.isStarted && !Instance.m_data.isCompleted;

    /// <summary>The season window of a date's month: the 1st at 00:00 to the month's second-last day at 00:00
    /// (December 2022 ran on to the end of January 2023).</summary>
    public static (DateTime start, DateTime end) CalculateTime(DateTime date)
    {
        var start = new DateTime(date.Year, date.Month, 1, 0, 0, 0, DateTimeKind.Local);
        var endMonth = start;
        if (date.Year == 2022 && date.Month == 12) endMonth = start.AddMonths(1);
        int days = DateTime.DaysInMonth(endMonth.Year, endMonth.Month);
        return (start, new DateTime(endMonth.Year, endMonth.Month, days - 1, 0, 0, 0, DateTimeKind.Local));
    }

    /// <summary>The state of this month's window for a player without a running season.</summary>
    public static RegularSeasonActivityState.StateType SolveState() => SolveFullState().stateType;

    public static RegularSeasonActivityState SolveFullState()
    {
        var now = Clock.Now;
        var (start, end) = CalculateTime(now);
        if (now < start || now >= end) return default;
        var state = new RegularSeasonActivityState { timeToStart = start, timeToEnd = end };
        int passed = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
        if (passed < s_requiredLevel)
        {
            state.stateType = RegularSeasonActivityState.StateType.WillStart;
            state.levelRequired = s_requiredLevel;
            state.timeRequirementIsMeet = true;
        }
        else state.stateType = RegularSeasonActivityState.StateType.CanStart;
        return state;
    }

    public RegularSeasonActivityState GetState()
    {
        if (!m_data.isStarted) return default;
        return new RegularSeasonActivityState
        {
            stateType = RegularSeasonActivityState.StateType.Started,
            level = m_data.level,
            collectionInLevel = m_data.collectionInLevel,
            collectionInCache = m_data.collectionInCache,
            timeToStart = m_currentActivityStartDate,
            timeToEnd = m_currentActivityEndDate,
        };
    }

    public void StartActivity()
    {
        if (m_data.isStarted) return;
        ResetData();
        var (start, end) = CalculateTime(Clock.Now);
        m_data.isStarted = true;
        m_data.startDate = start.ToBinary();
        m_data.endDate = end.ToBinary();
        RefreshDates();
        Log.Info("RegularSeason: started, {0:yyyy-MM-dd} to {1:yyyy-MM-dd HH:mm}", start, end);
    }

    public void RestartActivity()
    {
        ResetData();
        StartActivity();
    }

    /// <summary>True when the running season is over, or the clock was set back more than a day before its start.</summary>
    public bool ShouldCurrentActivityCompleted()
    {
        if (!m_data.isStarted) return false;
        try
        {
            var now = Clock.Now;
            var start = DateTime.FromBinary(m_data.startDate).ToLocalTime();
            var end = DateTime.FromBinary(m_data.endDate).ToLocalTime();
            return now < start.AddDays(-1) || now >= end;
        }
        catch (Exception e)
        {
            Log.Error("RegularSeason: the season's dates cannot be read ({0}); the season ends", e.Message);
            return true;
        }
    }

    public void CompleteCurrentActivity()
    {
        if (!m_data.isStarted) return;
        // Collections won but not yet shown in the screen still count: the levels they reach are settled too.
        if (m_data.collectionInCache > 0)
        {
            AddCollection(m_data.collectionInCache);
            m_data.collectionInCache = 0;
        }
        m_data.isCompleted = true;
        m_data.isStarted = false;
        Log.Info("RegularSeason: ended at level {0}", m_data.level);
    }

    // ---- the ladder ----

    public int GetLastLevel() => m_def.GetLastLevel();

    public int GetNextLevel(int level) => Math.Clamp(level + 1, 0, GetLastLevel());

    public int GetLevelCollectionDef(int level) => m_def.items[Math.Clamp(level, 0, GetLastLevel())].collection;

    /// <summary>Won collections wait in the cache until the season screen pours them into the ladder. The
    /// season of this app gets them; none, nothing happens.</summary>
    public static void AddCollectionInCache(int count)
    {
        if (!instanceExists || count <= 0) return;
        var data = Instance.m_data;
        data.collectionInCache += count;
        data.collectionTimes++;
        data.lastCollectedCount += count;
    }

    public void ClearCollectionInCache() => m_data.collectionInCache = 0;

    public bool CanUpgradeToNextLevel(int count)
    {
        if (m_data.level >= GetLastLevel()) return false;
        return count + m_data.collectionInLevel >= GetLevelCollectionDef(GetNextLevel(m_data.level));
    }

    public void AddCollection(int count)
    {
        if (count < 0) return;
        while (m_data.level < GetLastLevel())
        {
            int need = GetLevelCollectionDef(GetNextLevel(m_data.level));
            int take = Math.Min(Math.Max(need - m_data.collectionInLevel, 0), count);
            m_data.accumulatedCount += take;
            m_data.collectionInLevel += take;
            if (m_data.collectionInLevel < need) return;
            m_data.level++;
            m_data.collectionInLevel = 0;
            count -= take;
        }
    }

    public int GetLastCollectedCount() => m_data.lastCollectedCount;
    public void ClearLastCollectedCount() => m_data.lastCollectedCount = 0;

    // ---- rewards ----

    private bool[] Claims(RegularSeasonRewardType type) => type == RegularSeasonRewardType.Free ? m_data.freeCollection : m_data.vipCollection;

    public RegularSeasonItemState GetItemState(int level, RegularSeasonRewardType type)
    {
        if (level < 0 || level > GetLastLevel()) return default;
        var state = new RegularSeasonItemState
        {
            levelLocked = m_data.level < level,
            vipLocked = type == RegularSeasonRewardType.Vip && !m_data.hasVip,
        };
        if (state.levelLocked || state.vipLocked) state.stateType = RegularSeasonItemState.StateType.Lock;
        else state.stateType = Claims(type)[level] ? RegularSeasonItemState.StateType.Collected : RegularSeasonItemState.StateType.Collectable;
        return state;
    }

    public void SetItemCollected(RegularSeasonRewardType type, int level)
    {
        var claims = Claims(type);
        if (level >= 0 && level < claims.Length) claims[level] = true;
    }

    public List<GameItemValue> GetRewardItems(int level, RegularSeasonRewardType type)
    {
        if (level < 0 || level > GetLastLevel()) return new List<GameItemValue>();
        return m_def.items[level].GetRewardItems(type);
    }

    private int ReachedRange() => Math.Clamp(Math.Max(m_data.level, 0), 0, GetLastLevel());

    public bool HasAnyToCollect()
    {
        for (int l = 0; l <= ReachedRange(); l++)
        {
            var item = m_def.items[l];
            if (!m_data.freeCollection[l] && item.freeRewardItems.Count > 0) return true;
            if (m_data.hasVip && !m_data.vipCollection[l] && item.vipRewardItems.Count > 0) return true;
        }
        return false;
    }

    /// <summary>Marks every reached unclaimed reward claimed and returns their items merged by kind.</summary>
    public List<GameItemValue> ClaimCollectable() => Collectable(mark: true);

    /// <summary>What <see cref="ClaimCollectable"/> would hand out, marking nothing.</summary>
    public List<GameItemValue> PeekCollectable() => Collectable(mark: false);

    /// <summary>The end-of-season settlement: marks the season settled and every reached reward claimed, and
    /// returns what that hands out.</summary>
    public List<GameItemValue> SettleCompletedSeason()
    {
        m_data.claim = true;
        return ClaimCollectable();
    }

    private List<GameItemValue> Collectable(bool mark)
    {
        var slots = new GameItemValue?[GameItemName.LastIndex + 1];
        void Add(List<GameItemValue> items)
        {
            foreach (var v in items)
            {
                var item = v.item;
                if (item == null) continue;
                int k = (int)item.itemName;
                if (k < 0 || k >= slots.Length) continue;
                slots[k] ??= new GameItemValue(item, 0);
                slots[k]!.value += v.value;
                slots[k]!.time += v.time;
            }
        }
        for (int l = 0; l <= ReachedRange(); l++)
        {
            if (!m_data.freeCollection[l])
            {
                if (mark) m_data.freeCollection[l] = true;
                Add(m_def.items[l].freeRewardItems);
            }
            if (m_data.hasVip && !m_data.vipCollection[l])
            {
                if (mark) m_data.vipCollection[l] = true;
                Add(m_def.items[l].vipRewardItems);
            }
        }
        var result = new List<GameItemValue>();
        foreach (var s in slots)
            if (s != null && (s.value > 0 || s.time > 0)) result.Add(s);
        return result;
    }

    public void ActivateVip() => m_data.hasVip = true;

    // ---- the map's steps ----

    /// <summary>The map's season step on each arrival: ends a season whose time is up; an ended season that
    /// still owes rewards returns them for the claim panel (it is settled when the player takes them, so a
    /// kill before that shows them again); otherwise this month's season starts when it can.</summary>
    public List<GameItemValue>? UpdateOnMapArrival()
    {
        if (ShouldCurrentActivityCompleted()) CompleteCurrentActivity();
        if (IsCompleted() && !m_data.claim)
        {
            var owed = PeekCollectable();
            if (owed.Count > 0) return owed;
            SettleCompletedSeason();
        }
        if (!IsActivityStarted() && SolveState() == RegularSeasonActivityState.StateType.CanStart) StartActivity();
        return null;
    }

    /// <summary>The season icon's red dot: something to pour into the ladder or to claim.</summary>
    public bool GetRedDotState() => CanCollectItem() && (CanUpgradeToNextLevel(0) || HasAnyToCollect());

    public void OnOpenActivityUI()
    {
        m_data.panelOpenCount++;
        TavikAnalytics.Instance.ShowGoldPassActivityScreen();
    }

    // ---- developer ----

    [DeveloperAction("Season", "Start a season now")]
    private static void DeveloperStartSeason()
    {
        if (!instanceExists) return;
        Instance.RestartActivity();
        Log.Info("RegularSeason: started by the developer panel");
    }

    [DeveloperAction("Season", "Add 100 collections")]
    private static void DeveloperAddCollections() => AddCollectionInCache(100);
}
