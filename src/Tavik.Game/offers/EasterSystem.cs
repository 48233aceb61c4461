/*
 * Runs a yearly side world as a small state machine over a saved record. OnLevelLoaded builds the
 * schedule through LoadInfo, looks up the level bundle, resets a record that belongs to another
 * year and calls UpdateState, which moves the state by the clock. The base accessors work on that
 * record through m_info, so before the first load they return defaults or do nothing. EasterSystem
 * supplies the dates, the config values and the record, and adds the sale flags.
 */
using Tavik.Engine;

namespace Tavik;

public enum MiniWorldState
{
    None = 0,
    Foreshow = 1,
    Started = 2,
    Ended = 3,
}

/// <summary>What every dated side world answers.</summary>
public interface IMiniWorld
{
    void UpdateState();
    int GetLevel();
    void SetLevel(int level);
    void SetCompleted();
    void SetEnd();
    bool IsCompleted();
    LevelManager.LevelInfo? GetLevelInfo();
    MiniWorldState GetState();
    DateTime GetEndDate();
    DateTime GetForeshowEndDate();
    int GetRequiredLevel();
    int GetPanelOpenCount();
    void IncreasePanelOpenCount();
}

/// <summary>A side world: a small group of extra levels announced from a start date, playable until an end
/// date, then closed until the next year. Its state follows the calendar on every load of the catalogue and
/// is reset every year.</summary>
public abstract class MiniWorldSystem<T> : GameSystem<T>, IMiniWorld where T : MiniWorldSystem<T>
{
    public sealed class Info
    {
        public MiniWorldData m_data = null!;
        public int requiredLevel;
        public string levelBundleName = "";
        public DateTime startDate;
        public DateTime endDate;
        public DateTime forceShowEndDate;
    }

    [NonSerialized] public LevelManager.LevelInfo? m_levelInfo;
    [NonSerialized] public Info? m_info;

    protected abstract Info LoadInfo();

    private int LevelCount => m_levelInfo?.levels.Count ?? 0;

    public override void OnLevelLoaded()
    {
        base.OnLevelLoaded();
        m_info = LoadInfo();
        var data = m_info.m_data;
        m_levelInfo = LevelManager.instanceExists && !string.IsNullOrEmpty(m_info.levelBundleName) ? LevelManager.Instance.GetLevelInfo(m_info.levelBundleName) : null;
        int year = Clock.Now.Year;
        var state = (MiniWorldState)data.state;
        // A world ended by the calendar keeps completeYear at 0, so the next load resets it. One
        // closed by SetEnd carries this year's number and keeps its record until the year changes.
        // Without a level bundle the record is reset whatever its state.
        if ((state == MiniWorldState.Ended && data.completeYear != year) || m_levelInfo == null)
        {
            // The state is None after this, so the UpdateState call below can open the world again
            // if today lies inside its dates.
            data.Reset();
        }
        else if (state == MiniWorldState.None)
        {
            data.level = Math.Clamp(data.level, 0, LevelCount);
            UpdateState();
            return;
        }
        else if (data.activatedYear != year)
        {
            data.Reset();
        }
        // The upper bound is inclusive: with 10 levels a saved 12 becomes 10, and 10 itself is
        // allowed.
        if (m_levelInfo != null) data.level = Math.Clamp(data.level, 0, LevelCount);
        UpdateState();
    }

    public void UpdateState()
    {
        if (m_info == null || m_levelInfo == null) return;
        var data = m_info.m_data;
        var now = Clock.Now;
        // Each continue takes another pass, so one call can cross several states. An unknown
        // stored value on 1 April goes to None, Foreshow and Started and returns on the fourth
        // pass, well within the bound of 8.
        for (int guard = 0; guard < 8; guard++)
        {
            switch ((MiniWorldState)data.state)
            {
                case MiniWorldState.None:
                    if (now < m_info.startDate || now > m_info.endDate) return;
                    // Reset must come before the next two writes, because it also clears state and
                    // activatedYear.
                    data.Reset();
                    data.state = (int)MiniWorldState.Foreshow;
                    data.activatedYear = now.Year;
                    continue;
                case MiniWorldState.Foreshow:
                    // A clock outside this window, even one before startDate, moves on to Started,
                    // where the next pass checks the full range and may end the world in the same
                    // call.
                    if (m_info.startDate <= now && now < m_info.forceShowEndDate) return;
                    data.state = (int)MiniWorldState.Started;
                    continue;
                case MiniWorldState.Started:
                    if (!(m_info.startDate <= now && now <= m_info.endDate)) data.state = (int)MiniWorldState.Ended;
                    return;
                case MiniWorldState.Ended:
                    return;
                default:
                    data.state = (int)MiniWorldState.None;
                    continue;
            }
        }
    }

    public int GetLevel() => m_info?.m_data.level ?? 0;
    public void SetLevel(int level) { if (m_info != null) m_info.m_data.level = Math.Clamp(level, 0, LevelCount); }
    public void SetCompleted() { if (m_info != null) m_info.m_data.completeYear = Clock.Now.Year; }

    public void SetEnd()
    {
        // Stamps the year first, so that OnLevelLoaded finds completeYear equal to this year and
        // keeps the Ended record.
        SetCompleted();
        if (m_info != null) m_info.m_data.state = (int)MiniWorldState.Ended;
    }

    public bool IsCompleted() => m_info != null && m_info.m_data.state > 0 && m_info.m_data.completeYear > 0;
    public LevelManager.LevelInfo? GetLevelInfo() => m_levelInfo;
    public MiniWorldState GetState() => m_info != null ? (MiniWorldState)m_info.m_data.state : MiniWorldState.None;
    public DateTime GetEndDate() => m_info?.endDate ?? DateTime.MinValue;
    public DateTime GetForeshowEndDate() => m_info?.forceShowEndDate ?? DateTime.MinValue;
    public int GetRequiredLevel() => m_info?.requiredLevel ?? 0;
    public void Reset() => m_info?.m_data.Reset();
    public int GetPanelOpenCount() => m_info?.m_data.panelOpenCount ?? 0;
    public void IncreasePanelOpenCount() { if (m_info != null) m_info.m_data.panelOpenCount++; }
}

/// <summary>The Easter side world: announced from 16 March, playable from 29 March to 5 April, with a sale
/// pack. The record is "easterData" of the main saved record.</summary>
[AppSystem(560)]
public sealed class EasterSystem : MiniWorldSystem<EasterSystem>
{
    public EasterData Data
    {
        get
        {
            var storage = GameStorage.GetData();
            // Created on first use. LoadInfo puts this same object into Info.m_data, so a write
            // through Data is seen by the base class as well.
            storage.easterData ??= new EasterData();
            return storage.easterData;
        }
    }

    /// <summary>
    /// The dates are rebuilt for the clock's current year at local midnight. The end is the first
    /// moment of 5 April, so 4 April is the last full day. A missing config gives an empty bundle
    /// name, which leaves m_levelInfo null and the world closed.
    /// </summary>
    protected override Info LoadInfo()
    {
        int year = Clock.Now.Year;
        var config = GameDataConfig.DefaultInstance.GetConfig();
        return new Info
        {
            m_data = Data,
            requiredLevel = config?.easterRequiredLevel ?? 0,
            levelBundleName = config?.easterLevelBundleName ?? "",
            startDate = new DateTime(year, 3, 16, 0, 0, 0, DateTimeKind.Local),
            forceShowEndDate = new DateTime(year, 3, 29, 0, 0, 0, DateTimeKind.Local),
            endDate = new DateTime(year, 4, 5, 0, 0, 0, DateTimeKind.Local),
        };
    }

    /// <summary>For the tests and the developer's date: the schedule read again and the state followed.</summary>
    public void Reload() => OnLevelLoaded();

    public bool HasPromotion() => GetState() == MiniWorldState.Started && !Data.promotionIsPurchased;
    public void SetPromotionIsPurchased() => Data.promotionIsPurchased = true;
    public void SetHasPromotionDailyPopup() => Data.dailyPromotionPopup = true;
    public bool HasPromotionDailyPopup() => Data.dailyPromotionPopup;
    public void ClearPromotionDailyPopup() => Data.dailyPromotionPopup = false;

    public void SkipForeshow()
    {
        // The skip survives later updates, because the Started case compares with startDate and
        // endDate and ignores forceShowEndDate.
        if (GetState() == MiniWorldState.Foreshow) Data.state = (int)MiniWorldState.Started;
    }

    [DeveloperAction("Dates", "Easter: move the date to 20 March (foreshow)")]
    private static void DebugDateForeshow() => DeveloperDates.MoveTo(3, 20);

    [DeveloperAction("Dates", "Easter: move the date to 1 April (started)")]
    private static void DebugDateStarted() => DeveloperDates.MoveTo(4, 1);
}
