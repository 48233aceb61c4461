/*
 * Checks the coin economy: booster and revive prices, the cost and reward of a level, and the
 * timed harvest. xunit makes a new instance of the class for each test, so each gets its own
 * CoreHost and CoinSystem, and Dispose takes the host down again. Prices are asked for directly,
 * while the harvest tests drive the system through OnLevelLoaded, Clock and GameSystemManager's
 * OnTick. What must outlast a run is read from or written to GameStorage's coinSystemData, which
 * the tests also use to set up and check saved state.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class CoinSystemTests : IDisposable
{
    private readonly CoreHost m_core = new();
    private readonly CoinSystem m_coins;

    public CoinSystemTests()
    {
        // AddSystem is static and takes no host; the field initialiser has already made one by the
        // time this body runs.
        m_coins = CoreHost.AddSystem<CoinSystem>("CoinSystem");
    }

    public void Dispose() => m_core.Dispose();

    /// <summary>
    /// Group 0 with a zero-based index, so MainLevel(49) is level 50.
    /// </summary>
    private static LevelName MainLevel(int index) => new(0, index);

    [Fact]
    public void TheShippedConfiguration_TurnsCoinsOn()
    {
        Assert.True(GameDataConfig.DefaultInstance.GetConfig()!.enableCoinSystem);
        Assert.True(m_coins.IsCoinSystemEnabled());
        Assert.Same(m_coins, CoinSystem.Instance);
    }

    /// <summary>
    /// The level index picks a base price, with steps for the bomb between 49 and 50 and between
    /// 199 and 200. Uses of 0 and 1 both give the base; each use after the first adds a fixed share
    /// of it, a third for the bomb and a fifth for lightning. Coin and Lives are priced at 0.
    /// </summary>
    [Theory]
    // item, level index, uses -> price
    [InlineData(GameItemName.Name.Bomb, 0, 1, 150)]
    [InlineData(GameItemName.Name.Bomb, 49, 1, 150)]
    [InlineData(GameItemName.Name.Bomb, 50, 1, 300)]
    [InlineData(GameItemName.Name.Bomb, 59, 3, 500)]        // 300 + 300 / 3 x 2
    [InlineData(GameItemName.Name.Bomb, 199, 0, 600)]
    [InlineData(GameItemName.Name.Bomb, 200, 1, 750)]
    [InlineData(GameItemName.Name.Bomb, -7, 1, 150)]        // a negative index counts as the first level
    [InlineData(GameItemName.Name.Rainbow, 120, 2, 600)]    // 450 + 150
    [InlineData(GameItemName.Name.Fireball, 10, 5, 400)]    // 200 + 50 x 4
    [InlineData(GameItemName.Name.Lightning, 129, 2, 840)]  // 700 + 140
    [InlineData(GameItemName.Name.Lightning, 0, 2, 300)]    // 250 + 50
    [InlineData(GameItemName.Name.AddBubble, 0, 4, 120)]    // no per-use increase
    [InlineData(GameItemName.Name.AddBubble, 60, 1, 500)]
    [InlineData(GameItemName.Name.SuperShooter, 0, 1, 80)]
    [InlineData(GameItemName.Name.SuperShooter, 300, 1, 750)]
    [InlineData(GameItemName.Name.FireElf, 140, 1, 600)]
    [InlineData(GameItemName.Name.FireElf, 160, 1, 800)]
    [InlineData(GameItemName.Name.Coin, 10, 1, 0)]
    [InlineData(GameItemName.Name.Lives, 10, 1, 0)]
    public void BoosterPrices_FollowTheTiers(GameItemName.Name item, int levelIndex, int used, int expected)
    {
        Assert.Equal(expected, m_coins.GetBoosterPrize(item, MainLevel(levelIndex), used));
    }

    /// <summary>
    /// Bundle prices come out rounded to the nearest ten: for a price of 120, three cost 120 x 3 x
    /// 0.8 = 288, given as 290, and nine cost 120 x 9 x 0.6 = 648, given as 650.
    /// </summary>
    [Theory]
    [InlineData(GameItemName.Name.Bomb, 10, 150, 360, 810)]
    [InlineData(GameItemName.Name.AddBubble, 10, 120, 290, 650)]
    [InlineData(GameItemName.Name.SuperShooter, 10, 80, 190, 430)]
    [InlineData(GameItemName.Name.Lightning, 120, 700, 1680, 3780)]
    public void BundlesOfThreeAndNine_Cost80And60PercentEach(GameItemName.Name item, int levelIndex, int one, int three, int nine)
    {
        Assert.Equal(new[] { one, three, nine }, m_coins.GetBoosterBundlePrize(item, MainLevel(levelIndex)));
    }

    /// <summary>
    /// The level no longer counts: a bomb at index 300 costs 150, the same as at index 10 with
    /// coins on. The use count of 3 adds nothing either.
    /// </summary>
    [Theory]
    [InlineData(GameItemName.Name.Bomb, 300, 150)]
    [InlineData(GameItemName.Name.Lightning, 150, 250)]
    [InlineData(GameItemName.Name.FireElf, 0, 100)]
    public void CoinsOff_PriceEveryBoosterAtTheSecondTier_WithoutUseIncrease(GameItemName.Name item, int levelIndex, int expected)
    {
        m_coins.SetCoinSystemEnabled(false);
        Assert.Equal(expected, m_coins.GetBoosterPrize(item, MainLevel(levelIndex), 3));
    }

    /// <summary>
    /// At index 9 the base is 200 and each further revive adds 100, up to 400, so levels 3 and 4
    /// cost the same. A revive level of 0 is priced like 1. At index 250 the second revive costs
    /// 1000 + 500.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 200)]
    [InlineData(9, 2, 300)]
    [InlineData(9, 3, 400)]
    [InlineData(9, 4, 400)]
    [InlineData(9, 0, 200)]
    [InlineData(250, 2, 1500)]
    public void Revive_CostsTheBase_ThenHalfMorePerRevive_UpToTwice(int levelIndex, int reviveLevel, int expected)
    {
        Assert.Equal(expected, m_coins.GetCoinForRevive(levelIndex, reviveLevel));
    }

    /// <summary>
    /// The cap at twice the base does not apply here: level 4 costs 4 x 100. Playing and winning a
    /// level move no coins, even when the second argument of GetCoinForLevel is true.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(4, 400)]
    public void CoinsOff_ARevivesCosts100PerLevel(int reviveLevel, int expected)
    {
        m_coins.SetCoinSystemEnabled(false);
        Assert.Equal(expected, m_coins.GetCoinForRevive(120, reviveLevel));
        Assert.Equal(0, m_coins.GetCoinForLevel(MainLevel(120), true));
        Assert.Equal(0, m_coins.GetWinCoinForLevel(MainLevel(120), 3));
    }

    [Fact]
    public void PlayingALevel_CostsCoinsFromTheUnlockLevelOn_OrAlwaysForTheData()
    {
        Assert.Equal(100, m_coins.GetCoinForLevel(MainLevel(9), false)); // unlock level 0: every level
        // The value 2 moves the unlock level from 0 to 30. Index 9 is level 10 and becomes free,
        // unless the second argument asks for the cost regardless of the unlock level.
        m_coins.SetupEnableCoinToPlayLater(2);
        Assert.Equal(30, m_coins.m_coinToPlayUnlockLevel);
        Assert.Equal(0, m_coins.GetCoinForLevel(MainLevel(9), false));
        Assert.Equal(100, m_coins.GetCoinForLevel(MainLevel(9), true));
        // Index 29 is level 30, so the unlock level itself already costs coins.
        Assert.Equal(100, m_coins.GetCoinForLevel(MainLevel(29), false));
        Assert.Equal(0, m_coins.GetCoinForLevel(new LevelName(1, 40), false)); // other groups are free
        Assert.Equal(300, m_coins.GetCoinForHarvest(MainLevel(9)));
    }

    /// <summary>
    /// In both rows with stars, one star is worth a tenth of the base: 30 of 300 and 50 of 500. No
    /// stars leave the plain base.
    /// </summary>
    [Theory]
    [InlineData(119, 3, 390)]  // 300 + 3 x 3 x 10
    [InlineData(0, 0, 100)]
    [InlineData(210, 2, 600)]  // 500 + 2 x 5 x 10
    public void WinCoins_GrowWithTheStars(int levelIndex, int stars, int expected)
    {
        Assert.Equal(expected, m_coins.GetWinCoinForLevel(MainLevel(levelIndex), stars));
    }

    /// <summary>
    /// The first call wins. Value 1 is stored and leaves the unlock level at 0; the later call with
    /// 2 changes neither the stored value nor the unlock level.
    /// </summary>
    [Fact]
    public void TheCoinToPlayLaterTest_IsFixedOncePerInstallation()
    {
        Assert.False(m_coins.IsEnableCoinToPlayLaterInited());
        m_coins.SetupEnableCoinToPlayLater(1);
        Assert.True(m_coins.IsEnableCoinToPlayLaterInited());
        Assert.Equal(0, m_coins.m_coinToPlayUnlockLevel);
        m_coins.SetupEnableCoinToPlayLater(2);
        Assert.Equal(1, GameStorage.GetData().coinSystemData.enableCoinToPlayLaterValue);
        Assert.Equal(0, m_coins.m_coinToPlayUnlockLevel);
    }

    [Fact]
    public void AFixedTestValueOfTwo_SetsTheUnlockLevelAtTheNextStart()
    {
        using var folder = new TempFolder();
        // The first host saves and is disposed before the second opens the same folder. The second
        // never calls SetupEnableCoinToPlayLater, so its unlock level of 30 can come just from the
        // saved value.
        using (var core = new CoreHost(folder.Path))
        {
            var coins = CoreHost.AddSystem<CoinSystem>("CoinSystem");
            coins.SetupEnableCoinToPlayLater(2);
            core.Host.Step(2);
            GameSystemManager.Instance.CollectAndSaveData(false);
        }
        using (new CoreHost(folder.Path))
        {
            var coins = CoreHost.AddSystem<CoinSystem>("CoinSystem");
            Assert.Equal(30, coins.m_coinToPlayUnlockLevel);
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(49)]
    public void PlayingForFreeWithoutCoins_UpToLevel49(int index)
    {
        // Level numbers are index + 1, so index 49, level 50, is already refused, while -1 counts
        // as level 0 and passes.
        Assert.Equal(index + 1 < 50, CoinSystem.CanPlayLevelForFreeWhenNoCoin(MainLevel(index)));
    }

    [Fact]
    public void Harvest_BecomesAvailableAfterThirtyMinutesOfLongTicks()
    {
        // Loading the levels starts the first wait. The due time is saved as a binary DateTime,
        // and 0 means that no wait is running. The exact comparisons need Clock to stand still
        // between Advance calls.
        m_coins.OnLevelLoaded();
        Assert.False(m_coins.CanHarvest());
        var saved = GameStorage.GetData().coinSystemData.nextHarvestDate;
        Assert.NotEqual(0L, saved);
        Assert.Equal(Clock.Now + CoinSystem.kHarvestInterval, DateTime.FromBinary(saved));
        Assert.Equal(TimeSpan.FromMinutes(30), m_coins.GetNextHarvestTimeSpan());

        Clock.Advance(TimeSpan.FromMinutes(29));
        GameSystemManager.Instance.OnTick(0.2f);
        Assert.False(m_coins.CanHarvest());
        // Brings the total to exactly 30 minutes, so a harvest is open at the due time itself and
        // not just after it.
        Clock.Advance(TimeSpan.FromMinutes(1));
        GameSystemManager.Instance.OnTick(0.2f);
        Assert.True(m_coins.CanHarvest());
        Assert.Equal(0L, GameStorage.GetData().coinSystemData.nextHarvestDate);
        Assert.Equal(TimeSpan.Zero, m_coins.GetNextHarvestTimeSpan());

        // Taking the harvest starts the next wait at once and counts it in the saved data.
        m_coins.Harvest();
        Assert.False(m_coins.CanHarvest());
        Assert.Equal(1, GameStorage.GetData().coinSystemData.harvestCount);
        Assert.Equal(TimeSpan.FromMinutes(30), m_coins.GetNextHarvestTimeSpan());
    }

    /// <summary>
    /// Without OnLevelLoaded no wait has been started, so even three days and a long tick open
    /// nothing.
    /// </summary>
    [Fact]
    public void LongTicks_BeforeTheLevelsAreLoaded_DoNotOpenTheHarvest()
    {
        Clock.Advance(TimeSpan.FromDays(3));
        GameSystemManager.Instance.OnTick(0.5f);
        Assert.False(m_coins.CanHarvest());
    }

    [Theory]
    [InlineData(5 * 60, 60)]     // five hours ahead: pulled back to one hour
    [InlineData(45, 45)]         // within the hour: kept
    [InlineData(-10, 0)]         // already past: available at once
    public void ASavedHarvestDate_IsCheckedWhenTheLevelsLoad(int minutesAhead, int expectedMinutes)
    {
        // The date must be in storage before OnLevelLoaded, which checks it. The cap guards
        // against a wait far longer than the game sets, such as 300 minutes, and the corrected
        // date is written back to the same data object.
        var data = GameStorage.GetData().coinSystemData;
        data.nextHarvestDate = (Clock.Now + TimeSpan.FromMinutes(minutesAhead)).ToBinary();
        m_coins.OnLevelLoaded();
        Assert.Equal(TimeSpan.FromMinutes(expectedMinutes), m_coins.GetNextHarvestTimeSpan());
        Assert.Equal(minutesAhead <= 0, m_coins.CanHarvest());
        if (minutesAhead > 60) Assert.Equal(Clock.Now + TimeSpan.FromHours(1), DateTime.FromBinary(data.nextHarvestDate));
    }
}
