/*
 * Works out the current month's exchange weekend and keeps the slot flags that belong to it.
 * OnStart comes first: it loads the saved status and calls UpdateStatus, which sets the window
 * times from Clock.Now and clears flags stamped with a different opening. IsOpen and SetSlotStatus
 * rely on those times, so code that runs across a month boundary has to call UpdateStatus again
 * before using them.
 */
using Tavik.Engine;

namespace Tavik.RedudSkin;

/// <summary>The monthly exchange of coins for gems: open over the first weekend of each month, three slots,
/// each usable once per month. The used flags live under the settings key "RedudSkinExchange".</summary>
public sealed class RedudSkinExchange
{
    public const string kSettingsKey = "RedudSkinExchange";
    public const int MaxSlot = 3;

    private DateTime m_nextOpenTime, m_openTime, m_closeTime;
    public SlotStatus m_status = new();

    public DateTime NextOpenTime => m_nextOpenTime;
    public DateTime OpenTime => m_openTime;
    public DateTime CloseTime => m_closeTime;

    [Serializable]
    public sealed class SlotStatus
    {
        public bool[] used = new bool[MaxSlot];
        /// <summary>
        /// Opening time of the month the flags belong to, in DateTime.ToBinary form; 0 means no
        /// month and makes UpdateStatus clear the flags.
        /// </summary>
        public long startDate;

        public void FromJson(string? text)
        {
            try { Json.FromJsonOverwrite(text, this); }
            catch (Exception e) { Log.Error("RedudSkinExchange status does not parse: {0}", e.Message); }
            // JSON can replace the array with null or another length, while SetSlotStatus indexes
            // it up to MaxSlot. The zero date makes the next UpdateStatus stamp and save a fresh
            // status.
            if (used == null || used.Length != MaxSlot)
            {
                used = new bool[MaxSlot];
                startDate = 0;
            }
        }

        public string ToJson() => Json.ToJson(this);
    }

    public void OnStart()
    {
        var text = Settings.GetString(kSettingsKey);
        if (!string.IsNullOrEmpty(text)) m_status.FromJson(text);
        UpdateStatus();
    }

    /// <summary>This month's window and next month's opening; a status of another month is cleared and saved.</summary>
    public void UpdateStatus()
    {
        var now = Clock.Now;
        m_openTime = FirstSaturday(now.Year, now.Month);
        m_closeTime = m_openTime.AddDays(2);
        m_nextOpenTime = now.Month == 12 ? FirstSaturday(now.Year + 1, 1) : FirstSaturday(now.Year, now.Month + 1);
        DateTime start;
        try { start = DateTime.FromBinary(m_status.startDate); }
        catch (Exception e) { Log.Error("RedudSkinExchange start date: {0}", e.Message); start = now; }
        if (m_status.startDate == 0 || start != m_openTime)
        {
            m_status.used = new bool[MaxSlot];
            m_status.startDate = m_openTime.ToBinary();
            SaveStatus();
        }
    }

    public static DateTime FirstSaturday(int year, int month)
    {
        var first = new DateTime(year, month, 1, 0, 0, 0, DateTimeKind.Local);
        // DayOfWeek runs from Sunday 0 to Saturday 6: a month starting on Wednesday (3) adds 3
        // days and gives the 4th, one starting on Sunday gives the 7th.
        return first.AddDays(6 - (int)first.DayOfWeek);
    }

    /// <summary>
    /// Both ends count as open; the closing time is Monday 00:00, two days after Saturday 00:00.
    /// </summary>
    public bool IsOpen(DateTime now) => m_openTime <= now && now <= m_closeTime;

    public bool[] GetSlotStatus() => (bool[])m_status.used.Clone();

    public void SetSlotStatus(bool[] flags)
    {
        // A shorter array leaves the remaining flags as they were, and extra entries are ignored.
        for (int i = 0; i < MaxSlot && i < flags.Length; i++) m_status.used[i] = flags[i];
        m_status.startDate = m_openTime.ToBinary();
        SaveStatus();
    }

    public void SaveStatus()
    {
        Settings.SetString(kSettingsKey, m_status.ToJson());
        Settings.Save();
    }

    public DateTime GetFirstHolidayInMonth() => GameUtility.GetFirstHolidayInMonth(Clock.Now.Month);
}
