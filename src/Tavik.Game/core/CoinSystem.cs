/*
 * Computes coin prices and rewards from a level number and runs the harvest timer. Prices come
 * from six-entry tables indexed by Tier, then grow with use, bundle size or revive count. The
 * timer, the ready flag and the test value live in the saved record that Awake fetches, so Awake
 * must precede the rest. OnLevelLoaded restores or starts the timer, OnLongTick marks the harvest
 * ready when it runs out, and Harvest starts the next wait.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Prices in coins by the player's level (boosters, bundles, revives, winning and playing a level),
/// the coin harvest every 30 minutes, and the once-per-installation "coin to play later" test value.</summary>
[AppSystem(130)]
public sealed class CoinSystem : GameSystem<CoinSystem>
{
    public const int kCoinToPlayUnlockLevelForTest2 = 30;
    public static readonly TimeSpan kHarvestInterval = TimeSpan.FromMinutes(30);
    /// <summary>
    /// Longest wait accepted from a saved date; OnLevelLoaded cuts anything longer down to this.
    /// </summary>
    public static readonly TimeSpan kMaxHarvestWait = TimeSpan.FromHours(1);

    // Tiers by level number n: n <= 0, n <= 50, n <= 100, n <= 150, n <= 200, n > 200.
    private static readonly int[] s_bombPrices = { 750, 150, 300, 450, 600, 750 };
    private static readonly int[] s_rainbowPrices = { 750, 150, 300, 450, 600, 750 };
    private static readonly int[] s_fireballPrices = { 1000, 200, 400, 600, 800, 1000 };
    private static readonly int[] s_lightningPrices = { 1250, 250, 500, 700, 1000, 1250 };
    private static readonly int[] s_addBubblePrices = { 1250, 120, 500, 750, 1000, 1250 };
    private static readonly int[] s_superShooterPrices = { 750, 80, 300, 450, 600, 750 };
    private static readonly int[] s_fireElfPrices = { 1000, 100, 400, 600, 800, 1000 };
    private static readonly int[] s_coinToPlayPrices = { 500, 100, 200, 300, 400, 500 };
    private static readonly int[] s_revivePrices = { 1000, 200, 400, 600, 800, 1000 };

    /// <summary>
    /// Working copy of the saved date. MinValue stands for no running timer, as 0 does in the saved
    /// record.
    /// </summary>
    private DateTime m_nextHarvestDate = DateTime.MinValue;
    /// <summary>
    /// After Awake this is the very object held by the storage, so changes to its fields land in
    /// the saved record.
    /// </summary>
    private CoinSystemData m_data = new();
    private bool m_isCoinSystemEnabled;

    /// <summary>Level number from which playing a main level costs coins.</summary>
    public int m_coinToPlayUnlockLevel { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        var storage = GameStorage.GetData();
        storage.coinSystemData ??= new CoinSystemData();
        m_data = storage.coinSystemData;
        m_isCoinSystemEnabled = GameDataConfig.DefaultInstance.GetConfig()?.enableCoinSystem ?? false;
        // Only a fixed test value of 2 delays the cost to level 30; otherwise 0 makes main levels
        // cost coins from the first one.
        m_coinToPlayUnlockLevel = m_data.isEnableCoinToPlayLaterInited_v1 && m_data.enableCoinToPlayLaterValue == 2
            ? kCoinToPlayUnlockLevelForTest2 : 0;
    }

    public bool IsCoinSystemEnabled() => m_isCoinSystemEnabled;

    internal void SetCoinSystemEnabled(bool enabled) => m_isCoinSystemEnabled = enabled;

    public static int LevelNameToLevel(LevelName levelName) => levelName.index + 1;

    /// <summary>
    /// Takes a level number, not an index: index 49 is level 50 and tier 1, index 50 is level 51
    /// and tier 2.
    /// </summary>
    private static int Tier(int n) => n <= 0 ? 0 : n <= 50 ? 1 : n <= 100 ? 2 : n <= 150 ? 3 : n <= 200 ? 4 : 5;

    /// <summary>
    /// Null marks an item without a coin price; GetBoosterPrize turns it into 0.
    /// </summary>
    private static int[]? PricesOf(GameItemName.Name item) => item switch
    {
        GameItemName.Name.Bomb => s_bombPrices,
        GameItemName.Name.Rainbow => s_rainbowPrices,
        GameItemName.Name.Fireball => s_fireballPrices,
        GameItemName.Name.Lightning => s_lightningPrices,
        GameItemName.Name.AddBubble => s_addBubblePrices,
        GameItemName.Name.SuperShooter => s_superShooterPrices,
        GameItemName.Name.FireElf => s_fireElfPrices,
        _ => null,
    };

    /// <summary>The per-use divisor: each use after the first adds price / k.</summary>
    private static int UseDivisor(GameItemName.Name item) => item switch
    {
        GameItemName.Name.Bomb => 3,
        GameItemName.Name.Rainbow => 3,
        GameItemName.Name.Fireball => 4,
        GameItemName.Name.Lightning => 5,
        _ => 0,
    };

    /// <summary>The coin price of one booster at a level, growing with each use for the four in-level boosters,
    /// rounded to tens.</summary>
    public int GetBoosterPrize(GameItemName.Name item, LevelName levelName, int usedTime)
    {
        var prices = PricesOf(item);
        if (prices == null) return 0;
        // A negative index counts as level 1, so tier 0 is not reached from here.
        int n = Math.Max(levelName.index, 0) + 1;
        // With coins off, every level is priced as level 2, which is tier 1, and the growth per
        // use below is skipped.
        if (!m_isCoinSystemEnabled) n = 2;
        float price = prices[Tier(n)];
        int k = UseDivisor(item);
        if (k > 0 && m_isCoinSystemEnabled)
        {
            // A usedTime of 0 or 1 means the base price. A Bomb at level 60 costs 300; with
            // usedTime 3 it is 300 + 300 / 3 * 2 = 500.
            int uses = usedTime < 2 ? 1 : usedTime;
            price += price / k * (uses - 1);
        }
        return RoundToTens(price);
    }

    /// <summary>One, three (80 % each) and nine (60 % each) boosters.</summary>
    public int[] GetBoosterBundlePrize(GameItemName.Name item, LevelName levelName)
    {
        // Priced with no earlier uses, so bundles don't grow during a level. A Bomb in tier 1
        // gives 150, 360 and 810.
        int p = GetBoosterPrize(item, levelName, 0);
        float single = p;
        return new[]
        {
            p,
            RoundToTens(single * 3f * 0.8f),
            RoundToTens(single * 9f * 0.6f),
        };
    }

    /// <summary>
    /// Halves go to the even ten: 125 becomes 120, while 135 becomes 140.
    /// </summary>
    private static int RoundToTens(float price) => (int)MathF.Round(price / 10f, MidpointRounding.ToEven) * 10;

    /// <summary>
    /// These base prices are read straight from the tables, whether coins are on or off and without
    /// growth per use. An index below 0 is not clamped and reads tier 0.
    /// </summary>
    public static float GetBasePrizeForBomb(int levelIndex) => s_bombPrices[Tier(levelIndex + 1)];
    public static float GetBasePrizeForRainbow(int levelIndex) => s_rainbowPrices[Tier(levelIndex + 1)];
    public static float GetBasePrizeForLighing(int levelIndex) => s_lightningPrices[Tier(levelIndex + 1)];
    public static float GetBasePrizeForFireBall(int levelIndex) => s_fireballPrices[Tier(levelIndex + 1)];
    public static float GetBasePrizeForAddFiveBubble(int levelIndex) => s_addBubblePrices[Tier(levelIndex + 1)];
    public static float GetBasePrizeForFireElf(int levelIndex) => s_fireElfPrices[Tier(levelIndex + 1)];
    public static float GetBasePrizeForSuperShooter(int levelIndex) => s_superShooterPrices[Tier(levelIndex + 1)];

    /// <summary>The coins it takes to play a main level; 0 when coins are off, for other groups, and below
    /// the unlock level unless <paramref name="dataOnly"/>.</summary>
    public int GetCoinForLevel(LevelName levelName, bool dataOnly)
    {
        if (!m_isCoinSystemEnabled || levelName.group != 0) return 0;
        int n = LevelNameToLevel(levelName);
        if (n < m_coinToPlayUnlockLevel && !dataOnly) return 0;
        // With dataOnly set, a level below the unlock level still reports its table price; the win
        // and harvest rewards rely on that.
        return s_coinToPlayPrices[Tier(n)];
    }

    public int GetWinCoinForLevel(LevelName levelName, int stars)
    {
        if (!m_isCoinSystemEnabled) return 0;
        int c = GetCoinForLevel(levelName, true);
        // Each star adds a tenth of the level's price: at level 60, 3 stars give 200 + 3 * 2 * 10
        // = 260. Groups other than 0 have price 0 and so win nothing.
        return c + stars * (c / 100) * 10;
    }

    public int GetCoinForHarvest(LevelName levelName) => 3 * GetCoinForLevel(levelName, true);

    /// <summary>The first revive costs the base, the second 1.5 times, the third and later twice the base.</summary>
    public int GetCoinForRevive(int levelIndex, int reviveLevel)
    {
        // With coins off the price ignores the level: 100 for the first revive, 200 for the
        // second, with no cap.
        if (!m_isCoinSystemEnabled) return reviveLevel * 100;
        float baseCost = GetBaseCoinForRevive(levelIndex);
        int r = Math.Min(reviveLevel, 3);
        // With a base of 400, the revives cost 400, 600 and then 800; the cap on r keeps later
        // ones at 800.
        float cost = r >= 2 ? baseCost + baseCost * 0.5f * (r - 1) : baseCost;
        return (int)cost;
    }

    public static int GetBaseCoinForRevive(int levelIndex) => s_revivePrices[Tier(levelIndex + 1)];

    /// <summary>
    /// True up to level 49; level 50 is excluded although it shares tier 1 prices.
    /// </summary>
    public static bool CanPlayLevelForFreeWhenNoCoin(LevelName levelName) => LevelNameToLevel(levelName) < 50;

    // ---- the "coin to play later" test ----

    public bool IsEnableCoinToPlayLaterInited() => m_data.isEnableCoinToPlayLaterInited_v1;

    /// <summary>Fixes the test value once per installation (start-up passes the remote value, or 0).</summary>
    public void SetupEnableCoinToPlayLater(int unlockCoinToPlayLater)
    {
        // The first call wins, even with 0; later values are ignored.
        if (m_data.isEnableCoinToPlayLaterInited_v1) return;
        m_data.isEnableCoinToPlayLaterInited_v1 = true;
        m_data.enableCoinToPlayLaterValue = unlockCoinToPlayLater;
        if (unlockCoinToPlayLater != 0)
        {
            // Awake has already worked out the unlock level from the saved value, so it must be
            // updated here to apply in this session.
            if (unlockCoinToPlayLater == 2) m_coinToPlayUnlockLevel = kCoinToPlayUnlockLevelForTest2;
            TavikAnalytics.Instance.SendUnlockCoinToPlayLaterTest(unlockCoinToPlayLater);
        }
        TavikAnalytics.Instance.SetCoinToPlayLaterUserProperty(unlockCoinToPlayLater);
    }

    // ---- harvest ----

    public bool CanHarvest() => m_data.canHarvest;

    public DateTime NextHarvestDate => m_nextHarvestDate;

    public TimeSpan GetNextHarvestTimeSpan()
    {
        var now = Clock.Now;
        // Zero also covers a timer that has run out but hasn't yet been marked ready by
        // OnLongTick.
        if (!m_data.canHarvest && m_nextHarvestDate > now) return m_nextHarvestDate - now;
        return TimeSpan.Zero;
    }

    /// <summary>
    /// Uses up the ready flag and starts the next wait; the coins themselves are not added here.
    /// Without the flag it does nothing, so a repeated call can't push the date back.
    /// </summary>
    public void Harvest()
    {
        if (!m_data.canHarvest) return;
        m_data.canHarvest = false;
        m_nextHarvestDate = GameUtility.AlignDate(Clock.Now + kHarvestInterval);
        m_data.nextHarvestDate = m_nextHarvestDate.ToBinary();
        m_data.harvestCount++;
    }

    public override void OnLevelLoaded()
    {
        m_isLevelLoaded = true;
        // A harvest that was ready but not taken stays ready across sessions, and no timer is
        // needed.
        if (m_data.canHarvest) return;
        var now = Clock.Now;
        if (m_data.nextHarvestDate != 0)
        {
            m_nextHarvestDate = GameUtility.AlignDate(FromSaved(m_data.nextHarvestDate));
            // The wait ran out while the game was closed, so the harvest is ready at once.
            if (m_nextHarvestDate <= now) m_data.canHarvest = true;
            else if (m_nextHarvestDate > now + kMaxHarvestWait)
            {
                // A date too far ahead, for instance after the device clock was set back, would
                // block the harvest for long. One five hours away is cut to about an hour and
                // saved again.
                m_nextHarvestDate = GameUtility.AlignDate(now + kMaxHarvestWait);
                m_data.nextHarvestDate = m_nextHarvestDate.ToBinary();
            }
        }
        else
        {
            // No date saved and nothing ready: the first timer starts now.
            m_nextHarvestDate = GameUtility.AlignDate(now + kHarvestInterval);
            m_data.nextHarvestDate = m_nextHarvestDate.ToBinary();
        }
    }

    public override void OnLongTick(float deltaTime)
    {
        // Before OnLevelLoaded the date may still be MinValue, which lies in the past; without
        // this check the harvest would become ready at once.
        if (!m_isLevelLoaded || m_data.canHarvest) return;
        if (m_nextHarvestDate <= Clock.Now)
        {
            m_data.canHarvest = true;
            m_data.nextHarvestDate = 0;
            m_nextHarvestDate = DateTime.MinValue;
        }
    }

    /// <summary>A saved date; a value that is no date reads as "now", so the timer starts over.</summary>
    private static DateTime FromSaved(long binary)
    {
        // FromBinary throws when the number holds ticks outside the DateTime range; uncaught, that
        // would break off OnLevelLoaded.
        try { return DateTime.FromBinary(binary); }
        catch (ArgumentException)
        {
            Log.Warning("CoinSystem: saved harvest date {0} is not a date", binary);
            return Clock.Now;
        }
    }
}
