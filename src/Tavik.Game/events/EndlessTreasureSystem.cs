using Tavik.Engine;

namespace Tavik.EndlessTreasureNS;

public enum EndlessTreasureActivityState
{
    None = 0,
    Requirement = 1,
    Playing = 2,
    Completed = 3,
    ReadyToStart = 4,
}

/// <summary>The packs of the endless treasure, "Resources/Events/EndlessTreasureData.json", in claim order: a
/// pack's index is its level.</summary>
public sealed class EndlessTreasureData : DataAsset
{
    [Serializable]
    public sealed class PackData
    {
        /// <summary>Resource path of the product that sells the pack; empty for a free pack.</summary>
        public string iapProductPath = "";
        /// <summary>The rewards of a free pack. A paid pack's rewards are its product's items, so the purchase
        /// grants them in its own save.</summary>
        public List<GameItemValue> items = new();

        [NonSerialized] private TavikIAPProduct? m_product;
        [NonSerialized] private bool m_productLoaded;

        public TavikIAPProduct? iapProduct
        {
            get
            {
                if (!m_productLoaded)
                {
                    m_productLoaded = true;
                    if (!string.IsNullOrEmpty(iapProductPath))
                    {
                        m_product = Resources.Load<TavikIAPProduct>(iapProductPath);
                        if (m_product == null) Log.Error("EndlessTreasure: product \"{0}\" is missing; the pack is free", iapProductPath);
                    }
                }
                return m_product;
            }
            set { m_product = value; m_productLoaded = true; }
        }

        public List<GameItemValue> Rewards => iapProduct != null ? iapProduct.gameItems : items;
    }

    public List<PackData> packs = new();

    public int packCount => packs.Count;
    public int lastLevelIndex => packCount - 1;

    /// <summary>The last pack before the first paid one (-1 when the first is paid; the last pack when none is).</summary>
    public int GetDefaultFreeLevel()
    {
        for (int i = 0; i < packs.Count; i++)
            if (packs[i].iapProduct != null) return i - 1;
        return packCount - 1;
    }

    protected override void OnEnable()
    {
        packs ??= new List<PackData>();
        packs.RemoveAll(p => p == null);
        foreach (var p in packs) p.items ??= new List<GameItemValue>();
    }
}

/// <summary>The endless treasure: each month is cut into windows of six days, and each window gives a fresh
/// run through the packs, claimed one after the other. A paid pack is bought; buying it also opens the free
/// packs after it up to the next paid one. The run lives in "endlessTreasureData" of the main saved record.</summary>
[AppSystem(310)]
public sealed class EndlessTreasureSystem : GameSystem<EndlessTreasureSystem>
{
    public const string kDataPath = "Events/EndlessTreasureData";
    public const int kWindowDays = 6;

    public EndlessTreasureData m_data = null!;
    public global::Tavik.EndlessTreasureData m_saveData = null!;
    private DateTime m_rangeDateStart;
    private DateTime m_rangeDateEnd;

    protected override void Awake()
    {
        base.Awake();
        if (m_data == null)
        {
            m_data = Resources.Load<EndlessTreasureData>(kDataPath)!;
            if (m_data == null)
            {
                Log.Error("EndlessTreasure: pack list \"{0}\" is missing; the event has no packs", kDataPath);
                m_data = DataAsset.Create<EndlessTreasureData>();
            }
        }
        var storage = GameStorage.GetData();
        storage.endlessTreasureData ??= new global::Tavik.EndlessTreasureData();
        m_saveData = storage.endlessTreasureData;
        Validate();
    }

    private void Validate()
    {
        var s = m_saveData;
        if (!s.isRequirementMeet) s.isActivityStarted = false;
        if (s.startDate == 0) s.isActivityStarted = false;
        else if (ReadDate(s.startDate) is not { } start || GetDateRange(start) == null)
        {
            s.startDate = 0;
            s.isActivityStarted = false;
        }
        if (!s.isActivityStarted) return;
        s.level = Math.Clamp(s.level, 0, m_data.lastLevelIndex + 1);
        int low = m_data.GetDefaultFreeLevel();
        if (s.unlockedLevel < low) s.unlockedLevel = low;
        else if (s.unlockedLevel > m_data.lastLevelIndex) s.unlockedLevel = m_data.lastLevelIndex;
        var range = GetDateRange(ReadDate(s.startDate)!.Value)!.Value;
        m_rangeDateStart = range.start;
        m_rangeDateEnd = range.end;
    }

    private static DateTime? ReadDate(long value)
    {
        try { return DateTime.FromBinary(value).ToLocalTime(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The six-day window of the month that holds the date's day: windows start on the 1st, 7th,
    /// 13th, 19th and 25th, the last ends at 00:00 of the month's last day, which lies in none.</summary>
    public static (DateTime start, DateTime end)? GetDateRange(DateTime date)
    {
        var d = date.Date;
        var monthStart = new DateTime(d.Year, d.Month, 1, 0, 0, 0, date.Kind);
        var monthEnd = monthStart.AddMonths(1).AddDays(-1);
        var s = monthStart;
        while (true)
        {
            var w = s.AddDays(kWindowDays);
            if (w > monthEnd) w = monthEnd;
            if (s <= d && d < w) return (s, w);
            if (w >= monthEnd) return null;
            s = w;
        }
    }

    public EndlessTreasureActivityState SolveActivityState()
    {
        if (!m_saveData.isRequirementMeet) return EndlessTreasureActivityState.Requirement;
        if (m_saveData.isActivityStarted)
            return m_saveData.level > m_data.lastLevelIndex ? EndlessTreasureActivityState.Completed : EndlessTreasureActivityState.Playing;
        return GetDateRange(Clock.Now) != null ? EndlessTreasureActivityState.ReadyToStart : EndlessTreasureActivityState.None;
    }

    /// <summary>Ends a run whose window has passed and starts one when one can start.</summary>
    public void UpdateActivityState()
    {
        var state = SolveActivityState();
        if (state is EndlessTreasureActivityState.Playing or EndlessTreasureActivityState.Completed && IsTimeout())
        {
            Log.Info("EndlessTreasure: the run of {0:yyyy-MM-dd} is over", m_rangeDateStart);
            ClearRun();
            state = SolveActivityState();
        }
        if (state == EndlessTreasureActivityState.ReadyToStart) StartActivity();
    }

    private void ClearRun()
    {
        m_saveData.startDate = 0;
        m_saveData.isActivityStarted = false;
        m_saveData.level = 0;
        m_saveData.unlockedLevel = 0;
    }

    public void StartActivity()
    {
        var now = Clock.Now;
        if (GetDateRange(now) is not { } range) return;
        m_rangeDateStart = range.start;
        m_rangeDateEnd = range.end;
        m_saveData.startDate = now.ToBinary();
        m_saveData.isActivityStarted = true;
        m_saveData.level = 0;
        m_saveData.unlockedLevel = m_data.GetDefaultFreeLevel();
        Log.Info("EndlessTreasure: a run starts, until {0:yyyy-MM-dd HH:mm}", m_rangeDateEnd);
    }

    public void StopActivity() => ClearRun();

    public void SetRequirementIsMeet() => m_saveData.isRequirementMeet = true;

    public bool IsTimeout()
    {
        if (!m_saveData.isActivityStarted) return false;
        var now = Clock.Now;
        return now < m_rangeDateStart || now > m_rangeDateEnd;
    }

    public DateTime? GetCurActivityExpiredDate() => m_saveData.isActivityStarted ? m_rangeDateEnd : null;

    public bool IsActivityStarted() => SolveActivityState() is EndlessTreasureActivityState.Playing or EndlessTreasureActivityState.Completed;

    public bool IsActivityCompleted() => SolveActivityState() == EndlessTreasureActivityState.Completed;

    public (int level, int unlockedLevel) GetLevelInfo() => (m_saveData.level, m_saveData.unlockedLevel);

    public void LevelUp() => m_saveData.level = Math.Clamp(m_saveData.level + 1, 0, m_data.lastLevelIndex + 1);

    /// <summary>A bought pack opens itself and the free packs after it, up to the next paid one.</summary>
    public void UnlockLevel(int levelToUnlock)
    {
        int n = levelToUnlock;
        while (n + 1 < m_data.packCount && m_data.packs[n + 1].iapProduct == null) n++;
        m_saveData.unlockedLevel = n;
    }

    /// <summary>A paid pack's purchase, bought in the panel or delivered again by the store: when it sells the
    /// pack the run waits on, the run moves past it (the pack and the free ones after it open, the pack is
    /// claimed) in the purchase's own save. False when the product is not that pack's.</summary>
    public bool OnPackBought(TavikIAPProduct product)
    {
        if (product == null || !m_saveData.isActivityStarted) return false;
        int level = m_saveData.level;
        if (level < 0 || level > m_data.lastLevelIndex) return false;
        var pack = m_data.packs[level].iapProduct;
        if (pack == null || pack.productId != product.productId) return false;
        UnlockLevel(level);
        LevelUp();
        Log.Info("EndlessTreasure: pack {0} bought, the run goes on", level);
        return true;
    }

    /// <summary>Whether a pack is claimed without paying.</summary>
    public static bool IsFreePack(int packLevel, int unlockedLevel, TavikIAPProduct? product) => packLevel <= unlockedLevel || product == null;

    // ---- developer ----

    [DeveloperAction("Endless treasure", "Start a run now")]
    private static void DeveloperStart()
    {
        if (!instanceExists) return;
        var s = Instance;
        s.SetRequirementIsMeet();
        s.ClearRun();
        s.StartActivity();
        if (!s.m_saveData.isActivityStarted) Log.Info("EndlessTreasure: today lies in no window, no run started");
    }

    [DeveloperAction("Endless treasure", "Stop the run")]
    private static void DeveloperStop()
    {
        if (instanceExists) Instance.StopActivity();
    }
}
