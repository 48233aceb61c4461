/*
 * Runs a countdown in memory beside the spin counts of the saved record. Awake settles the stored
 * date against the clock, UseSpinWithVideo starts a new wait, OnLongTick ends it with one more
 * video spin, and OnSave writes the date back. The Use methods do not report whether there was
 * anything to spend, so the matching Has or Is test has to come first.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The spin wheel's counters: unlocked or not, the one free spin granted at unlock, and the video spin
/// that comes back 300 seconds after it was used. Kept in direct fields of the main saved record.</summary>
[AppSystem(510)]
public sealed class SpinWheelSystem : GameSystem<SpinWheelSystem>
{
    public const int kVideoCd = 300;
    public const int kPassLevelCount = 10;

    public static event Action? s_onSpinWithCoinEvent
    {
        add => s_onSpinWithCoinSlot.Value += value;
        remove => s_onSpinWithCoinSlot.Value -= value;
    }
    private static readonly RuntimeStatic<Action?> s_onSpinWithCoinSlot = new();

    private DateTime m_nextFreeVideoDate = DateTime.MinValue;
    private bool m_hasFreeVideoCountDown;

    private static GameStorage.Data D => GameStorage.GetData();

    protected override void Awake()
    {
        base.Awake();
        Setup();
    }

    private void Setup()
    {
        var d = D;
        var now = Clock.Now;
        var stored = OfferDates.FromStored(d.spinWheelVideoNextFreeDate);
        // A spin still held, no stored date and a date gone by all end the same way: exactly one
        // video spin and no countdown. A stored count of 3 therefore becomes 1.
        if (d.spinWheelFreeVideoCount > 0 || stored == null || stored.Value < now)
        {
            d.spinWheelFreeVideoCount = 1;
            d.spinWheelVideoNextFreeDate = 0;
            m_nextFreeVideoDate = DateTime.MinValue;
            m_hasFreeVideoCountDown = false;
            return;
        }
        var t = stored.Value;
        // A clock set back cannot lengthen the wait.
        if (t > now.AddSeconds(kVideoCd)) t = now.AddSeconds(kVideoCd);
        // A stored date 120 seconds ahead arrives here unchanged, while one two hours ahead has
        // been cut to 300 seconds.
        m_nextFreeVideoDate = t;
        m_hasFreeVideoCountDown = true;
    }

    public bool IsUnlock() => D.spinWheelIsUnlock;

    public void SetUnlock()
    {
        var d = D;
        if (d.spinWheelIsUnlock) return;
        d.spinWheelIsUnlock = true;
        d.spinWheelFreeCount = 1;
    }

    public bool HasFreeSpin() => D.spinWheelFreeCount > 0;

    public void UseFreeSpin()
    {
        if (D.spinWheelFreeCount > 0) D.spinWheelFreeCount--;
    }

    public bool HasFreeVideo() => D.spinWheelFreeVideoCount > 0;

    public void UseSpinWithVideo()
    {
        var d = D;
        int c = d.spinWheelFreeVideoCount;
        d.spinWheelFreeVideoCount = Math.Max(0, c - 1);
        // With 2 spins held, one is left and nothing is timed. With 1, the count falls to 0 and
        // the 300 seconds begin.
        if (c >= 2) return;
        m_nextFreeVideoDate = Clock.Now.AddSeconds(kVideoCd);
        d.spinWheelVideoNextFreeDate = OfferDates.ToStored(m_nextFreeVideoDate);
        m_hasFreeVideoCountDown = true;
    }

    public TimeSpan NextFreeVideoTimeSpan()
    {
        if (!m_hasFreeVideoCountDown) return TimeSpan.Zero;
        var left = m_nextFreeVideoDate - Clock.Now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void OnSpinWithCoin() => s_onSpinWithCoinSlot.Value?.Invoke();

    public void AddPassLevel() => D.spinWheelPassLevelCount++;
    public bool IsPassLevelReach() => D.spinWheelPassLevelCount > kPassLevelCount - 1;
    public void UsePassLevel() => D.spinWheelPassLevelCount = 0;
    /// <summary>
    /// Four levels give 0.4. The cast avoids integer division, and counts past 10 stay at 1.
    /// </summary>
    public float GetLevelPassProgress() => Math.Clamp(D.spinWheelPassLevelCount / (float)kPassLevelCount, 0f, 1f);

    public override void OnLongTick(float deltaTime)
    {
        // Clearing the flag below makes each countdown pay out one spin, not one per tick.
        if (!m_hasFreeVideoCountDown || m_nextFreeVideoDate > Clock.Now) return;
        D.spinWheelVideoNextFreeDate = 0;
        D.spinWheelFreeVideoCount++;
        m_hasFreeVideoCountDown = false;
        m_nextFreeVideoDate = DateTime.MinValue;
    }

    public override void OnSave()
    {
        D.spinWheelVideoNextFreeDate = m_hasFreeVideoCountDown ? OfferDates.ToStored(m_nextFreeVideoDate) : 0;
    }
}
