/*
 * Keeps the counts and refill times of the free reward slots in the saved record. Load checks and
 * repairs the record, then refills slot 1 if the day has changed. CollectReward takes one from a
 * slot and may start a timer, and OnLongTick turns a timer that has run out into a new count. Each
 * fill time exists twice, as a stored number where 0 means no timer and as a date in
 * m_nextFillDates, so both must change together.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The four slots of the free reward: slot 0 free coins that refill 8 hours after they were taken,
/// slots 1 to 3 rewarded videos. Slot 1 allows five videos a day; taking slot 1 or 2 starts the short timer
/// that fills the next slot. The record is "freeRewardData" of the main saved record.</summary>
[AppSystem(500)]
public sealed class FreeRewardSystem : GameSystem<FreeRewardSystem>
{
    public const int kSlotCount = 4;
    public const int kDailyVideos = 5;
    /// <summary>
    /// Indexed by slot. Slot 1 has zero because it refills by day and not by timer.
    /// </summary>
    public static readonly TimeSpan[] s_fillPeriods = { TimeSpan.FromHours(8), TimeSpan.Zero, TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(30) };

    public FreeRewardData m_data = new();
    private readonly DateTime?[] m_nextFillDates = new DateTime?[kSlotCount];

    protected override void Awake()
    {
        base.Awake();
        Load();
    }

    public void Load()
    {
        var storage = GameStorage.GetData();
        storage.freeRewardData ??= new FreeRewardData();
        m_data = storage.freeRewardData;
        Array.Clear(m_nextFillDates);
        // Must run before OnNewDate, which writes into arrays that may still be null or of the
        // wrong length.
        ValidData();
        int today = Clock.Now.DayOfYear;
        if (today != m_data.day)
        {
            m_data.day = today;
            OnNewDate();
        }
    }

    private void ValidData()
    {
        if (m_data.nextFillDates == null || m_data.nextFillDates.Length != kSlotCount) m_data.nextFillDates = new long[kSlotCount];
        if (m_data.freeCount == null) m_data.freeCount = new int[kSlotCount];
        else if (m_data.freeCount.Length != kSlotCount)
        {
            var counts = m_data.freeCount;
            Array.Resize(ref counts, kSlotCount);
            m_data.freeCount = counts;
        }
        var now = Clock.Now;
        for (int i = 0; i < kSlotCount; i++)
        {
            // Slot 1 is held between 0 and 5; any other slot becomes 0 or 1.
            m_data.freeCount[i] = i == 1 ? Math.Clamp(m_data.freeCount[i], 0, kDailyVideos) : (m_data.freeCount[i] > 0 ? 1 : 0);
            if (m_data.nextFillDates[i] != 0)
            {
                if (i == 1)
                {
                    m_data.nextFillDates[i] = 0;
                    continue;
                }
                var stored = OfferDates.FromStored(m_data.nextFillDates[i]);
                // A stored value that gives no date counts as due now.
                var d = stored ?? now;
                // No wait may exceed the slot's full period: a time 45 minutes ahead in slot 2 is
                // cut to 10 minutes.
                if (d >= now + s_fillPeriods[i]) d = now + s_fillPeriods[i];
                // Whole minutes from now: an edited or moved record never waits a part of a minute more.
                d = now + TimeSpan.FromMinutes(Math.Truncate((d - now).TotalMinutes));
                m_data.nextFillDates[i] = OfferDates.ToStored(d);
                m_nextFillDates[i] = d;
            }
            else if (i == 0)
            {
                // Without a timer the free coins are always ready, which also gives a new record
                // its first reward.
                m_data.freeCount[0] = 1;
            }
        }
    }

    private void OnNewDate()
    {
        m_data.nextFillDates[1] = 0;
        m_data.freeCount[1] = kDailyVideos;
    }

    public bool IsUnlock() => m_data.freeRewardIsUnlock;

    public void SetUnlock() => m_data.freeRewardIsUnlock = true;

    public int GetCount(int index) => index >= 0 && index < kSlotCount ? m_data.freeCount[index] : 0;

    public bool HasFreeReward()
    {
        foreach (var c in m_data.freeCount)
            if (c > 0) return true;
        return false;
    }

    public DateTime? GetNextFillDate(int index) => index >= 0 && index < kSlotCount ? m_nextFillDates[index] : null;

    /// <summary>
    /// Compares the stored numbers and skips 0, then returns the date of the smallest, or null when
    /// no timer runs.
    /// </summary>
    public DateTime? GetMinNextFillDate()
    {
        int best = -1;
        for (int i = 0; i < kSlotCount; i++)
        {
            if (m_data.nextFillDates[i] == 0) continue;
            if (best < 0 || m_data.nextFillDates[i] < m_data.nextFillDates[best]) best = i;
        }
        return best < 0 ? null : m_nextFillDates[best] ?? OfferDates.FromStored(m_data.nextFillDates[best]);
    }

    public void CollectReward(int index)
    {
        if (index < 0 || index >= kSlotCount) return;
        int c = m_data.freeCount[index];
        // An empty slot is treated as holding one, so the count ends at 0 and does not go
        // negative.
        if (c <= 0) c = 1;
        m_data.freeCount[index] = c - 1;
        var now = Clock.Now;
        switch (index)
        {
            case 0:
                if (c == 1) SetFillDate(0, now + s_fillPeriods[0]);
                break;
            case 1:
                // Starts the next slot's timer only if that slot is empty and not already waiting,
                // so a second slot 1 video does not restart the 10 minutes.
                if (m_data.freeCount[2] == 0 && m_data.nextFillDates[2] == 0) SetFillDate(2, now + s_fillPeriods[2]);
                break;
            case 2:
                if (m_data.freeCount[3] == 0 && m_data.nextFillDates[3] == 0) SetFillDate(3, now + s_fillPeriods[3]);
                break;
        }
    }

    private void SetFillDate(int index, DateTime date)
    {
        m_data.nextFillDates[index] = OfferDates.ToStored(date);
        m_nextFillDates[index] = date;
    }

    public void Clear()
    {
        Array.Clear(m_data.nextFillDates);
        Array.Clear(m_data.freeCount);
        Array.Clear(m_nextFillDates);
        m_data.freeCount[0] = 1;
        m_data.freeCount[1] = kDailyVideos;
    }

    public override void OnLongTick(float deltaTime)
    {
        var now = Clock.Now;
        for (int i = 0; i < kSlotCount; i++)
        {
            if (i == 1 || m_data.nextFillDates[i] == 0) continue;
            // A stored time without a cached date is treated as due. Both copies are cleared
            // before the count rises, so one timer fills the slot once.
            if (m_nextFillDates[i] is { } date && date > now) continue;
            m_nextFillDates[i] = null;
            m_data.nextFillDates[i] = 0;
            m_data.freeCount[i]++;
        }
    }
}
