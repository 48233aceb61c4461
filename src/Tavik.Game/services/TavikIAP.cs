using Tavik.Engine;

namespace Tavik;

// Stand-in until the store issue (services and store: purchases, the desktop stand-in store and its restore
// queue) lands: the members the app's start-up and its replay of restored purchases use, and no store. The
// restore queue stays empty until that store fills it.
/// <summary>The purchase facade: the products, the purchase record and the queue of purchases the store
/// reported for restoring.</summary>
public sealed class TavikIAP
{
    private static TavikIAP? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<TavikIAP?> s_instanceSlot = new();

    public static TavikIAP Instance => s_instance ??= new TavikIAP();

    /// <summary>Purchases are ready.</summary>
    public bool m_isIapInitialized;
    /// <summary>A purchase is under way.</summary>
    public bool m_isPurchasing;
    /// <summary>Product ids whose purchases the store reported for restoring, the newest last.</summary>
    public readonly List<string> m_productsWillBeRestored = new();
    /// <summary>The products the game sells.</summary>
    public readonly List<TavikIAPProduct> m_products = new();
    public readonly TavikProductRecord m_productRecord = new();

    /// <summary>A purchase awaits the store's confirmation.</summary>
    public bool m_hasPendingPurchase;

    public bool HasPendingPurchase() => m_hasPendingPurchase;

    /// <summary>The product of that id, or none.</summary>
    public TavikIAPProduct? GetTavikProduct(string productId)
    {
        foreach (var p in m_products)
            if (p != null && p.productId == productId) return p;
        return null;
    }

    /// <summary>The store's object for the product (with its localised price), or none.</summary>
    public TavikStoreProduct? GetOrvelProduct(string productId)
    {
        var product = GetTavikProduct(productId);
        return product != null ? product.m_storeProduct : null;
    }

    /// <summary>Called once the product's items were granted: records the purchase.</summary>
    public void ConfirmPurchaseProduct(TavikIAPProduct product)
    {
        if (product == null) return;
        var transaction = product.m_storeProduct != null ? product.m_storeProduct.transactionID : null;
        m_productRecord.AddTransaction(product.productId, transaction);
        Log.Info("IAP, ConfirmPurchaseProduct: " + product.productId);
    }
}

/// <summary>A product the game sells and what it grants.</summary>
public sealed class TavikIAPProduct
{
    public string productId = "";
    public float priceInDollar;
    public List<GameItemValue> gameItems = new();
    /// <summary>The percentage of extra content the product advertises.</summary>
    public int moreRate;
    /// <summary>The store's object for the product; none until the store knows it.</summary>
    public TavikStoreProduct? m_storeProduct;
}

/// <summary>The store's side of a product.</summary>
public sealed class TavikStoreProduct
{
    /// <summary>The transaction of the last purchase; may be empty.</summary>
    public string? transactionID;
    /// <summary>The price as the store shows it, in the player's currency.</summary>
    public string localizedPriceString = "";
}

/// <summary>The products bought and the transactions already granted.</summary>
public sealed class TavikProductRecord
{
    private readonly List<string> m_productIds = new();
    private readonly HashSet<string> m_transactions = new(StringComparer.Ordinal);

    public IReadOnlyList<string> ProductIds => m_productIds;

    public bool HasTransaction(string? transactionId) =>
        !string.IsNullOrEmpty(transactionId) && m_transactions.Contains(transactionId);

    public void AddTransaction(string productId, string? transactionId)
    {
        m_productIds.Add(productId ?? "");
        if (!string.IsNullOrEmpty(transactionId)) m_transactions.Add(transactionId);
    }
}
