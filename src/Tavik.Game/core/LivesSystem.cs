/*
 * Counts lives in an inventory item and refills them over time, with unlimited play overriding the
 * count. OnTick drives it: the forever flag is checked first, then timed unlimited seconds, then
 * the refill countdown, so a higher state keeps the lower ones from running. Start sets the
 * forever flag and ResetLivesForDebug clears it, which lets the timed paths run. Changes to the
 * count go through the item, while the two timers live here and only the unlimited time is written
 * when save data is collected.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The player's lives: at most 5, one more every 300 seconds, and an unlimited-lives time that
/// suspends the count. Every run switches to unlimited lives on its first frame.</summary>
[AppSystem(140)]
public sealed class LivesSystem : GameSystem<LivesSystem>
{
    public const string kUnlimitedLivesTime = "unlimitedLivesTime";
    public const string kUnlimitedLives = "unlimitedLives";
    public const int kUmlimitedLivesNumber = 999999999;
    public const int kLivesFullCount = 5;
    public const int kLivesRecoveryTimeInSeconds = 300;

    private GameItem? m_livesItem;
    private GameItem? m_unlimitedLivesItem;
    private bool m_unlimitedLivesForever;
    private Action? m_onCollectSaveData;

    /// <summary>Seconds until the next life; 0 when no refill runs.</summary>
    public float m_nextLivesRecoveryTime { get; private set; }

    /// <summary>Unlimited-lives seconds left.</summary>
    public float m_unlimitedTime { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The delegate is kept in a field so OnDisable removes the same handler that was added
        // here.
        m_onCollectSaveData ??= OnCollectSaveData;
        GameSystemManager.s_onCollectSaveDataEvent += m_onCollectSaveData;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_onCollectSaveData != null) GameSystemManager.s_onCollectSaveDataEvent -= m_onCollectSaveData;
    }

    protected override void Start()
    {
        // The restored time lasts only until the first tick, which zeroes it while the forever
        // flag is set.
        m_unlimitedTime = GameResourceHelper.GetPlayerDataSave().GetValue(kUnlimitedLivesTime, 0f);
        // Lives are unlimited in every run, whatever was saved.
        m_unlimitedLivesForever = true;
    }

    /// <summary>The "Lives" item.</summary>
    public GameItem? LivesItem
    {
        get
        {
            // Looked up on first use and then kept; a failed lookup is tried again, and logged
            // again, on the next call.
            if (m_livesItem == null) m_livesItem = FindItem(GameItemName.Name.Lives);
            return m_livesItem;
        }
    }

    /// <summary>The "UnlimitedLivesTime" item: seconds of unlimited lives waiting to be used.</summary>
    public GameItem? UnlimitedLivesItem
    {
        get
        {
            if (m_unlimitedLivesItem == null) m_unlimitedLivesItem = FindItem(GameItemName.Name.UnlimitedLivesTime);
            return m_unlimitedLivesItem;
        }
    }

    /// <summary>
    /// The player's inventory comes first; the shared game resources serve when there is no player
    /// or the inventory lacks the item.
    /// </summary>
    private static GameItem? FindItem(GameItemName.Name name)
    {
        GameItem? item = null;
        if (Player.instanceExists) item = Player.Instance.m_inventory.GetItem(name);
        if (item == null)
        {
            var resources = GameResources.Instance;
            if (resources != null) item = resources.GetGameItem(name);
        }
        if (item == null) Log.Error("LivesSystem: no {0} item", name);
        return item;
    }

    public int GetLivesCount()
    {
        var item = LivesItem;
        return item != null ? item.value : 0;
    }

    public bool IsLivesFull() => GetLivesCount() > kLivesFullCount - 1;

    public bool IsUnlimitedLives() => m_unlimitedLivesForever || m_unlimitedTime > 0f;

    public bool IsUnlimitedLivesForever() => m_unlimitedLivesForever;

    /// <summary>
    /// Adds only the shortfall, so 2 lives gain 3, while a count already above 5 is left alone.
    /// </summary>
    public void SetLivesFull()
    {
        m_nextLivesRecoveryTime = 0f;
        int lives = GetLivesCount();
        if (lives <= kLivesFullCount - 1) ChangeLives(kLivesFullCount - lives);
    }

    /// <summary>
    /// Starts a 300-second refill if the count is still below 5, but never restarts one already
    /// running. Reaching 5 stops it.
    /// </summary>
    public void AddLives(int count)
    {
        ChangeLives(count);
        int lives = GetLivesCount();
        if (lives <= kLivesFullCount - 1 && !(m_nextLivesRecoveryTime > 0f)) m_nextLivesRecoveryTime = kLivesRecoveryTimeInSeconds;
        if (lives > kLivesFullCount - 1) m_nextLivesRecoveryTime = 0f;
    }

    /// <summary>
    /// Costs nothing while lives are unlimited. Going from 5 to 4 starts the countdown; a further
    /// loss leaves the running countdown as it is, and at 0 nothing more is taken.
    /// </summary>
    public void DecreaseLives()
    {
        if (IsUnlimitedLives()) return;
        if (GetLivesCount() > 0) ChangeLives(-1);
        if (GetLivesCount() > kLivesFullCount - 1) m_nextLivesRecoveryTime = 0f;
        else if (!(m_nextLivesRecoveryTime > 0f)) m_nextLivesRecoveryTime = kLivesRecoveryTimeInSeconds;
    }

    public void SetUnlimitedLivesForever()
    {
        m_unlimitedLivesForever = true;
        GameResourceHelper.GetPlayerDataSave().SetValue(kUnlimitedLives, true);
        m_unlimitedTime = 0f;
    }

    public void AddUnlimitedTime(int seconds) => m_unlimitedTime += seconds;

    public void ResetLivesForDebug()
    {
        m_unlimitedTime = 0f;
        m_unlimitedLivesForever = false;
        GameResourceHelper.GetPlayerDataSave().SetValue(kUnlimitedLives, false);
        var item = LivesItem;
        // The value is set through the item's owner, so an item without one keeps its count.
        if (item != null && item.Owner != null) item.Owner.SetGameItemValue(item, 0, InventoryTrace.ChangedReason.None);
        m_nextLivesRecoveryTime = kLivesRecoveryTimeInSeconds;
    }

    private void ChangeLives(int count)
    {
        var item = LivesItem;
        if (item != null) item.ChangeGameItemValue(count, InventoryTrace.ChangedReason.None);
    }

    /// <summary>"Unlimited", whole days as "{0}D", or whole hours as "{0}H".</summary>
    public static string GetUnlimitedLivesFormatString(int time)
    {
        // This exact number of seconds is a marker, tested before it could be formatted as a
        // number of days. Otherwise fractions are dropped: 90000 seconds gives "1D", 7200 gives
        // "2H" and 1800 gives "0H".
        if (time == kUmlimitedLivesNumber) return "Unlimited";
        var span = TimeSpan.FromSeconds(time);
        int days = (int)span.TotalDays;
        return days <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}H", (int)span.TotalHours)
            : string.Format(CultureInfo.InvariantCulture, "{0}D", days);
    }

    /// <summary>One life at most per tick, however long the tick.</summary>
    public override void OnTick(float deltaTime)
    {
        float dt = deltaTime;
        // Offline time is added to one tick only, then cleared so it cannot count twice.
        if (m_offlineTime > 0f)
        {
            dt += m_offlineTime;
            m_offlineTime = 0f;
        }

        int lives = GetLivesCount();
        if (m_unlimitedLivesForever)
        {
            m_unlimitedTime = 0f;
            if (lives <= kLivesFullCount - 1) SetLivesFull();
            return;
        }

        var unlimitedItem = UnlimitedLivesItem;
        int waiting = unlimitedItem != null ? unlimitedItem.value : 0;
        // Moves the waiting seconds into the timer and takes the same amount off the item, so they
        // are used once. The countdown below already runs on them in this tick.
        if (waiting > 0)
        {
            m_unlimitedTime += waiting;
            unlimitedItem!.ChangeGameItemValue(-waiting, InventoryTrace.ChangedReason.None);
        }

        if (m_unlimitedTime > 0f)
        {
            if (lives <= kLivesFullCount - 1) SetLivesFull();
            // May end below zero, which the "> 0" tests read as used up.
            m_unlimitedTime -= dt;
        }
        else if (lives < kLivesFullCount)
        {
            if (!(m_nextLivesRecoveryTime > 0f))
            {
                m_nextLivesRecoveryTime = kLivesRecoveryTimeInSeconds;
                // The tick that starts a countdown takes no time off it.
                return;
            }
            m_nextLivesRecoveryTime -= dt;
            if (m_nextLivesRecoveryTime <= 0f)
            {
                m_nextLivesRecoveryTime = 0f;
                // AddLives sees the zeroed timer and starts the next countdown if needed. With 3
                // lives, 10 seconds left and a 4000-second tick, the count becomes 4 and a full
                // 300 seconds begin; the excess is dropped.
                AddLives(1);
            }
        }
        else
        {
            m_nextLivesRecoveryTime = 0f;
        }
    }

    public void OnCollectSaveData() => GameResourceHelper.GetPlayerDataSave().SetValue(kUnlimitedLivesTime, m_unlimitedTime);
}

/// <summary>Developer actions on the lives, for trying what the game does with none.</summary>
internal static class LivesDeveloperActions
{
    [DeveloperAction("Lives", "No lives")]
    private static void NoLives()
    {
        if (LivesSystem.instanceExists) LivesSystem.Instance.ResetLivesForDebug();
    }

    [DeveloperAction("Lives", "Full lives")]
    private static void FullLives()
    {
        // Leaves the forever flag alone, so after "No lives" the timed rules stay in force.
        if (LivesSystem.instanceExists) LivesSystem.Instance.SetLivesFull();
    }
}
