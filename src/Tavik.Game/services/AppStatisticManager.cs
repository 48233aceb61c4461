/*
 * Counts launches, play time and player actions, and reports milestones through AdjustTracker.
 * Awake runs Setup, which takes the statistics and promotion objects out of the saved record, so
 * later changes go straight into that record. Update then adds online time in steps, while the
 * On... methods count an action and report it. Two windows run side by side: daily counters
 * restart in Setup, and first-day ones depend on the hours since the install date. Setup must
 * therefore run before the rest is used.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>How the spin wheel was paid for.</summary>
public enum ConsumeSourceType
{
    /// <summary>
    /// Coin and Video lead to tracking in OnSpin; the other values send nothing there.
    /// </summary>
    None = 0,
    Coin = 1,
    Iap = 2,
    Free = 3,
    Video = 4,
}

/// <summary>The player's usage statistics, kept in the main saved record ("appStatisticData"): launches,
/// install date, days since install, online time, and counters of the first 24 hours and of the current day.
/// They become attribution milestones. Today's counters restart at a launch on a new calendar day.</summary>
public sealed class AppStatisticManager : Singleton<AppStatisticManager>
{
    /// <summary>Online time is added in steps of at least this many unscaled seconds.</summary>
    public const float kTickInterval = 5f;

    public DateTime m_installationDate;
    /// <summary>Whole days between the install date and today.</summary>
    public int m_playDays;
    public AppStatisticData m_statisticData = new();
    public float m_lastTickTime;
    /// <summary>
    /// Lives in this object and not in the saved record, so it starts at 0 with a new instance.
    /// </summary>
    public int shopCloseCountInLevelMap;
    public PromotionData m_promotionData = new();

    private Action<string>? m_onClickRewardVideo;

    protected override void Awake()
    {
        base.Awake();
        // A second instance stops here; running Setup again would count the same launch twice.
        if (!ReferenceEquals(Instance, this)) return;
        AnalyticsRecorder.Install();
        Setup();
    }

    protected override void OnEnable()
    {
        // The delegate is created once and kept, so OnDisable removes the same one that was added
        // here.
        m_onClickRewardVideo ??= OnClickWatchRewardVideo;
        RewardVideoHelper.s_onClickRewardVideoEvent += m_onClickRewardVideo;
    }

    protected override void OnDisable()
    {
        if (m_onClickRewardVideo != null) RewardVideoHelper.s_onClickRewardVideoEvent -= m_onClickRewardVideo;
    }

    protected override void Update() => Tick();

    private void Setup()
    {
        var storage = GameStorage.GetData();
        var now = Clock.Now;
        bool newDay = true;
        // The previous launch date must be read before it is overwritten below. Zero or an
        // unreadable date leaves newDay true. Any different date counts, including an earlier one
        // after the clock went back: last launch 23:59, this one 00:01, gives a new day after two
        // minutes.
        if (storage.playDate != 0 && TryReadDate(storage.playDate, "playDate", out var last))
            newDay = last.Year != now.Year || last.Month != now.Month || last.Day != now.Day;
        storage.playDate = now.ToBinary();

        storage.appStatisticData ??= new AppStatisticData();
        storage.promotionData ??= new PromotionData();
        m_statisticData = storage.appStatisticData;
        m_promotionData = storage.promotionData;
        // Runs before anything is added, because adding to a NaN or infinite time would never give
        // a usable number again.
        Validate(m_statisticData);

        if (m_promotionData.today != now.DayOfYear) m_promotionData.todayData = new TodayData();

        if (newDay)
        {
            m_statisticData.onlineTimeToday = 0f;
            m_statisticData.watchVideoToday = 0;
            m_statisticData.passLevelToday = 0;
            m_statisticData.useInGameBoosterToday = 0;
        }

        // The order matters: the install date comes first because the play days are computed from
        // it.
        UpdateInstallationDate();
        UpdateLaunchCount();
        UpdatePlayDays();
        // Online time counts from this moment; left at 0, the first step would include the engine
        // time that passed before Setup.
        m_lastTickTime = Time.UnscaledTime;
    }

    /// <summary>A saved date that cannot be a date (a damaged record) is logged and not used.</summary>
    private static bool TryReadDate(long binary, string what, out DateTime date)
    {
        try
        {
            // FromBinary throws ArgumentException when the stored ticks are outside the DateTime
            // range, which is the case caught below.
            date = DateTime.FromBinary(binary).ToLocalTime();
            return true;
        }
        catch (ArgumentException)
        {
            Log.Error("AppStatisticManager: saved {0} {1} is not a date; it is replaced", what, binary);
            date = default;
            return false;
        }
    }

    /// <summary>Counters of a damaged record go back to 0 rather than count from nonsense.</summary>
    private static void Validate(AppStatisticData d)
    {
        static int Count(int v) => v < 0 ? 0 : v;
        static float Seconds(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
        d.appLaunchCount = Count(d.appLaunchCount);
        d.onlineTime = Seconds(d.onlineTime);
        d.onlineTimeToday = Seconds(d.onlineTimeToday);
        d.onlineTimeWithin24h = Seconds(d.onlineTimeWithin24h);
        d.onlineTimeWithin48h = Seconds(d.onlineTimeWithin48h);
        d.passLevelWithin24h = Count(d.passLevelWithin24h);
        d.watchVideoWithin24 = Count(d.watchVideoWithin24);
        d.useInGameBoosterWithin24 = Count(d.useInGameBoosterWithin24);
        d.watchVideoToday = Count(d.watchVideoToday);
        d.passLevelToday = Count(d.passLevelToday);
        d.useInGameBoosterToday = Count(d.useInGameBoosterToday);
    }

    /// <summary>The first launch sets the install date. A stored date after now means the clock was set
    /// back past it: the install date becomes now.</summary>
    public void UpdateInstallationDate()
    {
        var now = Clock.Now;
        long stored = m_statisticData.appInstallDate;
        DateTime date = now;
        if (stored != 0 && TryReadDate(stored, "appInstallDate", out var read))
        {
            date = read;
            if (date > now)
            {
                Log.Warning("AppStatisticManager: install date {0:O} lies after now; the clock went back, it becomes now", date);
                date = now;
            }
        }
        m_installationDate = date;
        // Written back every time, so a missing, unreadable or future date is replaced in the
        // record and the next launch reads a usable one.
        m_statisticData.appInstallDate = date.ToBinary();
    }

    public void UpdateLaunchCount()
    {
        // Stops at int.MaxValue; a wrapped negative count would be reset to 0 by Validate at the
        // next launch and make the player look new.
        if (m_statisticData.appLaunchCount < int.MaxValue) m_statisticData.appLaunchCount++;
    }

    /// <summary>
    /// Compares calendar dates, not elapsed hours: installed at 23:50 and launched at 00:10 gives
    /// 1. The result is stored, so GetPlayDays returns it unchanged until this runs again.
    /// </summary>
    public void UpdatePlayDays() => m_playDays = Math.Max(0, (Clock.Now.Date - m_installationDate.Date).Days);

    public int GetLaunchCount() => m_statisticData.appLaunchCount;

    /// <summary>
    /// True for the whole first run, since Setup has already raised the count from 0 to 1.
    /// </summary>
    public bool IsNewPlayer() => m_statisticData.appLaunchCount == 1;

    public DateTime GetInstallationDate() => m_installationDate;

    public int GetPlayDays() => m_playDays;

    private double HoursSinceInstall => (Clock.Now - m_installationDate).TotalHours;

    /// <summary>At most 24 hours after the install date. A moment before it (the clock went back during the
    /// run) is not in the first 24 hours.</summary>
    public bool IsWithin24() => IsWithinHours(24.0);

    private bool IsWithinHours(double hours)
    {
        double h = HoursSinceInstall;
        return h >= 0.0 && h <= hours;
    }

    // ---- online time ----

    public void Tick()
    {
        float now = Time.UnscaledTime;
        float elapsed = now - m_lastTickTime;
        // Returning without moving m_lastTickTime lets short frames add up. From 0, a call at 4.9
        // adds nothing and one at 5.02 adds the full 5.02 seconds.
        if (elapsed < kTickInterval) return;
        m_lastTickTime = now;
        UpdateOnlineTime(elapsed);
    }

    public void UpdateOnlineTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        m_statisticData.onlineTime += seconds;
        m_statisticData.onlineTimeToday += seconds;
        // The window is tested when the step ends, and the step is credited whole or not at all.
        // Thirty hours after install, a 5.02 second step goes to the total, today and the 48 hour
        // sum, but not to the 24 hour sum.
        if (IsWithinHours(24.0)) m_statisticData.onlineTimeWithin24h += seconds;
        if (IsWithinHours(48.0)) m_statisticData.onlineTimeWithin48h += seconds;
    }

    /// <summary>
    /// Sends the running sums without changing them; time not yet added by Tick is left out.
    /// </summary>
    public void TrackOnLoseFocus()
    {
        var tracker = AdjustTracker.Instance;
        tracker.TrackOnlineTimeToday(m_statisticData.onlineTimeToday);
        tracker.TrackOnlineTimeWith24Hours(m_statisticData.onlineTimeWithin24h);
        tracker.TrackOnlineTimeWith48Hours(m_statisticData.onlineTimeWithin48h);
    }

    /// <summary>No caller: today's counters restart at a launch on a new day.</summary>
    public void OnDayChanged() => m_statisticData.onlineTimeToday = 0f;

    // ---- moments ----

    /// <summary>A level ended, won or lost.</summary>
    public void OnPassLevel(LevelName levelName, bool win)
    {
        // Counters are raised before they are sent, so the day's first level reports 1. After the
        // first 24 hours just the daily count is sent.
        var tracker = AdjustTracker.Instance;
        m_statisticData.passLevelToday++;
        tracker.TrackPassLevel(m_statisticData.passLevelToday);
        if (!IsWithin24()) return;
        m_statisticData.passLevelWithin24h++;
        tracker.TrackPassLevelWithin24(m_statisticData.passLevelWithin24h);
    }

    public void OnClickWatchRewardVideo(string pageName)
    {
        var tracker = AdjustTracker.Instance;
        if (IsWithin24())
        {
            // This saved flag is shared with coin spins in OnSpin: whichever happens first sends
            // the milestone, and the other then skips it.
            if (!m_statisticData.watchVideoOrUseCoinSpinWithin24)
            {
                m_statisticData.watchVideoOrUseCoinSpinWithin24 = true;
                tracker.TrackWatchVideoOrUseCoinSpinWithin24();
            }
            m_statisticData.watchVideoWithin24++;
            tracker.TrackWatchVideoWithin24(m_statisticData.watchVideoWithin24);
        }
        m_statisticData.watchVideoToday++;
        tracker.TrackWatchVideoToday(m_statisticData.watchVideoToday);
    }

    public void OnSpin(ConsumeSourceType source)
    {
        var tracker = AdjustTracker.Instance;
        switch (source)
        {
            // A video spin sends just the spin event; the shared first-day milestone for videos
            // comes from OnClickWatchRewardVideo.
            case ConsumeSourceType.Video:
                tracker.TrackSpinWithCoinOrVideo();
                break;
            case ConsumeSourceType.Coin:
                if (IsWithin24() && !m_statisticData.watchVideoOrUseCoinSpinWithin24)
                {
                    m_statisticData.watchVideoOrUseCoinSpinWithin24 = true;
                    tracker.TrackWatchVideoOrUseCoinSpinWithin24();
                }
                tracker.TrackSpinWithCoinOrVideo();
                break;
        }
    }

    /// <summary>
    /// Both counts are sent on every use in the first 24 hours. After three uses and a launch on
    /// the next day, still inside that window, the fourth use reports 4 and 1.
    /// </summary>
    public void OnUseBooster()
    {
        var tracker = AdjustTracker.Instance;
        if (IsWithin24())
        {
            m_statisticData.useInGameBoosterWithin24++;
            tracker.TrackUseInGameBoosterWithin24(m_statisticData.useInGameBoosterWithin24);
        }
        m_statisticData.useInGameBoosterToday++;
        tracker.TrackUseInGameBoosterToday(m_statisticData.useInGameBoosterToday);
    }

    /// <summary>A booster bought with coins.</summary>
    public void OnBuyBooster()
    {
        var tracker = AdjustTracker.Instance;
        // The saved flag limits the first-day milestone to one report, while the event below goes
        // out for every purchase.
        if (IsWithin24() && !m_statisticData.buyInGameBoosterWithCoinWithin24)
        {
            m_statisticData.buyInGameBoosterWithCoinWithin24 = true;
            tracker.TrackBuyInGameBoosterWithCoinWithin24();
        }
        tracker.TrackBuyInGameBoosterWithCoinToday();
    }

    /// <summary>
    /// Follows the same pattern as OnBuyBooster, with its own saved flag.
    /// </summary>
    public void OnReviveWithCoin()
    {
        var tracker = AdjustTracker.Instance;
        if (IsWithin24() && !m_statisticData.reviveWithCoinWithin24)
        {
            m_statisticData.reviveWithCoinWithin24 = true;
            tracker.TrackReviveWithCoinWithin24();
        }
        tracker.TrackReviveWithCoin();
    }

    public void OnCheckIn()
    {
        var tracker = AdjustTracker.Instance;
        // The flag is set inside the window alone, so a first check-in after 24 hours sends just
        // the general event.
        if (IsWithin24() && !m_statisticData.checkInWithin24)
        {
            m_statisticData.checkInWithin24 = true;
            tracker.TrackCheckInWithin24();
        }
        tracker.TrackCheckIn();
    }

    // ---- small flags ----

    public void AddShopCloseCountInLevelMap() => shopCloseCountInLevelMap++;

    public int GetShopCloseCountInLevelMap() => shopCloseCountInLevelMap;

    /// <summary>
    /// Stored beside todayData rather than in it, so the choice survives when Setup replaces the
    /// daily data.
    /// </summary>
    public void SetDontRemindAgainForPromotion(bool isChecked) => m_promotionData.dontRemindAgainForPromotionIsCheck = isChecked;

    public bool IsDontRemindAgainForPromotionChecked() => m_promotionData.dontRemindAgainForPromotionIsCheck;
}
