using Tavik.Engine;

namespace Tavik;

/// <summary>The piggy bank: coins for stars earned on main levels (10, 15 and 20 for the first, second and third
/// star); buyable from 500 coins, full at 800 + 200 per earlier purchase. A purchase grants every coin in it,
/// empties it and raises its level. Its numbers are direct fields of the main saved record.</summary>
[AppSystem(540)]
public sealed class PiggyBankSystem : GameSystem<PiggyBankSystem>
{
    public const int kBuyableCoins = 500;
    public const string kProductPath = "IAP/Products/PiggyBank";

    [NonSerialized] public int[] m_stars = Array.Empty<int>();

    private static GameStorage.Data D => GameStorage.GetData();

    public override void OnLevelLoaded()
    {
        base.OnLevelLoaded();
        int count = LevelManager.instanceExists ? LevelManager.Instance.GetLevelCount(0) : 0;
        var d = D;
        if (d.piggyBankStar == null) d.piggyBankStar = new int[count];
        else if (d.piggyBankStar.Length < count)
        {
            var stars = d.piggyBankStar;
            Array.Resize(ref stars, count);
            d.piggyBankStar = stars;
        }
        m_stars = d.piggyBankStar;
    }

    public static int GetStarValue(int star) => star >= 1 && star <= 3 ? 5 * star + 5 : 0;

    public static int GetLevel() => D.piggyBankLevel;

    public static (int buyable, int full) GetCoinTarget() => (kBuyableCoins, 800 + 200 * D.piggyBankLevel);

    public static bool CanBuyPiggyBank() => D.piggyBankCoin >= kBuyableCoins;

    public static int GetCoin() => D.piggyBankCoin;

    public static bool IsPiggyBankFull() => D.piggyBankCoin >= GetCoinTarget().full;

    public static int GetStars(LevelName level)
    {
        var stars = D.piggyBankStar;
        if (!level.IsValid || !level.IsMainGroup || stars == null || level.index < 0 || level.index >= stars.Length) return 0;
        return stars[level.index];
    }

    /// <summary>Credits the new stars of a main level; returns the coins added (not cut at the full amount).</summary>
    public static int AddStar(LevelName level, int stars)
    {
        var d = D;
        if (!level.IsValid || !level.IsMainGroup || IsPiggyBankFull()) return 0;
        if (d.piggyBankStar == null || level.index < 0 || level.index >= d.piggyBankStar.Length) return 0;
        int already = d.piggyBankStar[level.index];
        if (already >= stars) return 0;
        int sum = 0;
        for (int s = already + 1; s <= stars; s++) sum += GetStarValue(s);
        d.piggyBankStar[level.index] = stars;
        d.piggyBankCoin += sum;
        return sum;
    }

    public static void Buy()
    {
        var d = D;
        d.piggyBankCoin = 0;
        d.piggyBankLevel++;
        d.piggyBankDisableAutoPopupOnFull = false;
        d.doNotSendPiggyBankFullEvent = false;
    }

    public static void AddCoinForDebug(int starCount)
    {
        int sum = 0;
        for (int s = 1; s <= starCount; s++) sum += GetStarValue(s);
        D.piggyBankCoin += sum;
    }

    public static bool IsUnlock() => D.piggyBankIsUnlock;

    public static void SetUnlock() => D.piggyBankIsUnlock = true;

    public static TavikIAPProduct? LoadProduct() => Resources.Load<TavikIAPProduct>(kProductPath);

    public static bool IsPiggyProduct(TavikIAPProduct? product)
    {
        var piggy = LoadProduct();
        return product != null && piggy != null && product.productId == piggy.productId;
    }

    /// <summary>The purchase as this bank sells it now: a copy of the product whose coin item holds the bank's
    /// coins. The shared product asset is never written.</summary>
    public static TavikIAPProduct? ProductForCoins(TavikIAPProduct? product)
    {
        if (product == null) return null;
        var copy = DataAsset.Create<TavikIAPProduct>();
        copy.Name = product.Name;
        copy.productId = product.productId;
        copy.isNoneConsumable = product.isNoneConsumable;
        copy.removeAd = product.removeAd;
        copy.priceInDollar = product.priceInDollar;
        copy.bundleName = product.bundleName;
        copy.bundleNameTr = product.bundleNameTr;
        copy.discountRate = product.discountRate;
        copy.moreRate = product.moreRate;
        copy.orvelProduct = product.orvelProduct;
        copy.gameItems = new List<GameItemValue>();
        for (int i = 0; i < product.gameItems.Count; i++)
        {
            var v = product.gameItems[i];
            if (v == null) continue;
            copy.gameItems.Add(new GameItemValue { itemPath = v.itemPath, value = i == 0 ? GetCoin() : v.value, time = v.time });
        }
        return copy;
    }

    /// <summary>A restored piggy purchase pays what the bank holds now and empties it, as a bought one does;
    /// any other product is restored as it is.</summary>
    public static TavikIAPProduct? PrepareRestore(TavikIAPProduct? product)
    {
        if (!IsPiggyProduct(product)) return product;
        var copy = ProductForCoins(product);
        Buy();
        Log.Info("PiggyBank: a restored purchase pays {0} coins and empties the bank", copy?.gameItems.Count > 0 ? copy.gameItems[0].value : 0);
        return copy;
    }

    [DeveloperAction("Piggy bank", "Add 3 stars' coins")]
    private static void DebugAddCoins() => AddCoinForDebug(3);

    [DeveloperAction("Piggy bank", "Fill the bank")]
    private static void DebugFill() => D.piggyBankCoin = GetCoinTarget().full;
}
