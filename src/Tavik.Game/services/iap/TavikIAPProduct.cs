using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>One product of the store, a data asset under "IAP/Products/": what it costs and what the buyer
/// receives. Its store side (<see cref="orvelProduct"/>) is linked at run time once the store is up.</summary>
public sealed class TavikIAPProduct : DataAsset
{
    /// <summary>The store's id; the product is found, recorded and counted under it.</summary>
    public string productId = "";
    /// <summary>Bought once only.</summary>
    public bool isNoneConsumable;
    /// <summary>Buying it removes ads.</summary>
    public bool removeAd;
    /// <summary>Price in US dollars, as reported to analytics.</summary>
    public float priceInDollar;
    public string bundleName = "";
    /// <summary>Translation key of the bundle's title.</summary>
    public string bundleNameTr = "";
    public float discountRate;
    /// <summary>The "percent more" figure that offers show.</summary>
    public int moreRate;
    /// <summary>What the buyer receives.</summary>
    public List<GameItemValue> gameItems = new();

    /// <summary>The store's product with its localized price; none until the store is up. Not saved.</summary>
    [NonSerialized] public TavikStoreProduct? orvelProduct;
}

/// <summary>The store's side of a product: its localized price and the transaction of its last delivery.</summary>
public sealed class TavikStoreProduct
{
    public string id = "";
    public bool isConsumable = true;
    public string isoCurrencyCode = "";
    public decimal localizedPrice;
    /// <summary>The price as the store shows it, in the player's currency.</summary>
    public string localizedPriceString = "";
    /// <summary>The transaction of the last delivery of this product; none before one.</summary>
    public string? transactionID;
    public bool hasReceipt;
}

/// <summary>Every product the game sells, by resource path; a map by id is made on the first lookup.</summary>
public sealed class IapProductCollectionPrefab : DataAsset
{
    public const string kDefaultPath = "IAP/IapProductCollection";

    /// <summary>Resource paths of the product assets.</summary>
    public List<string> m_productPaths = new();
    /// <summary>The id of the starter bundle.</summary>
    public string m_starterBundleProductID = "";

    [NonSerialized] public List<TavikIAPProduct> m_products = new();
    private Dictionary<string, TavikIAPProduct>? m_productMap;

    protected override void OnEnable()
    {
        m_products = new List<TavikIAPProduct>();
        foreach (var path in m_productPaths ?? new List<string>())
        {
            var product = string.IsNullOrEmpty(path) ? null : Resources.Load<TavikIAPProduct>(path);
            if (product == null) Log.Error("IapProductCollection: product asset \"{0}\" is missing", path);
            else m_products.Add(product);
        }
    }

    /// <summary>The product of that id, or none.</summary>
    public TavikIAPProduct? GetProduct(string? productId)
    {
        if (m_productMap == null)
        {
            m_productMap = new Dictionary<string, TavikIAPProduct>(StringComparer.Ordinal);
            foreach (var p in m_products)
            {
                if (p == null || string.IsNullOrEmpty(p.productId)) continue;
                if (!m_productMap.TryAdd(p.productId, p)) Log.Error("IapProductCollection: product id {0} is listed twice; the first is kept", p.productId);
            }
        }
        return productId != null && m_productMap.TryGetValue(productId, out var found) ? found : null;
    }

    /// <summary>The shipped collection (named by the game resources), or none when it is missing.</summary>
    public static IapProductCollectionPrefab? Load()
    {
        var resources = GameResources.Instance;
        string path = resources != null && !string.IsNullOrEmpty(resources.m_iapProductCollectionPrefab) ? resources.m_iapProductCollectionPrefab : kDefaultPath;
        var collection = Resources.Load<IapProductCollectionPrefab>(path);
        if (collection == null) Log.Error("IapProductCollection: resource \"{0}\" is missing; nothing can be bought", path);
        return collection;
    }
}

/// <summary>A list of products with a lookup by id, kept for authoring.</summary>
[Serializable]
public sealed class IAPProducts
{
    public List<TavikIAPProduct> items = new();

    public TavikIAPProduct? GetProductById(string productId)
    {
        foreach (var p in items)
            if (p != null && p.productId == productId) return p;
        return null;
    }
}

/// <summary>Marks a field of an authored asset that holds a product id.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IAPProductIDAttribute : Attribute { }

public static class TavikIapUtility
{
    public const string kLoading = "Loading";

    /// <summary>The store's own price text for a product ("$" and the reference price in the editor); null, with a
    /// log line, when the store does not know the product, so the label keeps what it shows.</summary>
    public static string? StorePriceText(TavikIAPProduct product)
    {
        if (Application.IsEditor) return string.Format(CultureInfo.InvariantCulture, "${0}", product.priceInDollar);
        var store = TavikIAP.Instance.GetOrvelProduct(product.productId);
        if (store == null)
        {
            Log.Error("Cannot find product for " + product.productId);
            return null;
        }
        return store.localizedPriceString;
    }

    /// <summary>The price label: the store's currency and localized price ("USD 4.99"); "Loading" until the
    /// store is up and knows the product.</summary>
    public static string GetFormatPrice(TavikIAPProduct? product)
    {
        if (product == null || !TavikIAP.instanceExists || !TavikIAP.Instance.IsIAPInitialized()) return kLoading;
        if (Application.IsEditor) return string.Format(CultureInfo.InvariantCulture, "${0}", product.priceInDollar);
        var store = product.orvelProduct;
        if (store != null) return string.Format(CultureInfo.InvariantCulture, "{0} {1:N2}", store.isoCurrencyCode, store.localizedPrice);
        return kLoading;
    }
}
