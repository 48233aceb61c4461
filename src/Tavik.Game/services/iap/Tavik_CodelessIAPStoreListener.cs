using Tavik.Engine;

namespace Tavik;

/// <summary>The one place that talks to the store: it starts it from the product collection, forwards
/// purchases and closes, and hands the store's four answers to <see cref="TavikIAP"/>.</summary>
public sealed class Tavik_CodelessIAPStoreListener
{
    public enum ProcessingResult { Complete, Pending }

    public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

    public enum PurchaseFailureReason
    {
        PurchasingUnavailable,
        ExistingPurchasePending,
        ProductUnavailable,
        SignatureInvalid,
        UserCancelled,
        PaymentDeclined,
        DuplicateTransaction,
        Unknown,
    }

    /// <summary>The store has been asked to initialise.</summary>
    public bool orvelPurchasingInitialized;
    /// <summary>The store reported success.</summary>
    public bool initializationComplete;
    /// <summary>The last initialisation attempt failed.</summary>
    public bool s_isInitializationFail;

    private readonly TavikIAP m_owner;
    private DesktopStore? m_controller;
    private readonly List<TavikStoreProduct> m_products = new();

    public Tavik_CodelessIAPStoreListener(TavikIAP owner)
    {
        m_owner = owner;
        Log.Info("Initializing purchasing");
        InitializePurchasing();
    }

    /// <summary>The store, after it has initialised; none before.</summary>
    public DesktopStore? StoreController => initializationComplete ? m_controller : null;

    /// <summary>The desktop store (also before it has initialised), for its test commands.</summary>
    public DesktopStore? DesktopStore => m_controller;

    public IReadOnlyList<TavikStoreProduct> Products => m_products;

    /// <summary>Starts the store again after a failed attempt; a running or finished start is left alone.</summary>
    public void InitializeIAP()
    {
        if (!initializationComplete && s_isInitializationFail)
        {
            orvelPurchasingInitialized = false;
            InitializePurchasing();
        }
    }

    public void InitializePurchasing()
    {
        if (orvelPurchasingInitialized) return;
        s_isInitializationFail = false;
        var catalog = m_owner.Collection != null ? m_owner.Collection.m_products : new List<TavikIAPProduct>();
        m_controller ??= new DesktopStore(m_owner);
        m_controller.Initialize(catalog, this);
        orvelPurchasingInitialized = true;
    }

    public bool HasProductInCatalog(string productID) => m_owner.GetTavikProduct(productID) != null;

    public TavikStoreProduct? GetProduct(string productID)
    {
        if (string.IsNullOrEmpty(productID) || StoreController == null)
        {
            Log.Error("CodelessIAPStoreListener attempted to get unknown product " + productID);
            return null;
        }
        foreach (var p in m_products)
            if (p.id == productID) return p;
        return null;
    }

    public void InitiatePurchase(string productID)
    {
        var store = StoreController;
        if (store == null)
        {
            Log.Error("Purchase failed because Purchasing was not initialized correctly");
            // Nothing will answer: the purchase in progress fails now rather than at its time-out.
            m_owner.OnPurchaseFail(productID);
            return;
        }
        store.InitiatePurchase(productID);
    }

    public void ConfirmPendingPurchase(string productID, string? transactionID)
    {
        var store = StoreController;
        if (store == null)
        {
            Log.Error("ConfirmPendingPurchase: the store is not initialized, {0} stays pending", productID);
            return;
        }
        store.ConfirmPendingPurchase(productID, transactionID);
    }

    /// <summary>The platform's restore call; only the iPhone's store has one.</summary>
    public void RestoreTransactions(Action<bool> onRestored)
    {
        var store = StoreController;
        if (store == null) { onRestored(false); return; }
        store.RestoreTransactions(onRestored);
    }

    // ---- the store's answers ----

    public void OnInitialized(IReadOnlyList<TavikStoreProduct> products)
    {
        m_products.Clear();
        m_products.AddRange(products);
        initializationComplete = true;
        m_owner.OnOrvelIAPInitialized();
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, "");

    public void OnInitializeFailed(InitializationFailureReason reason, string message)
    {
        Log.Error("Purchasing failed to initialize. Reason: " + reason + (string.IsNullOrEmpty(message) ? "" : ", " + message));
        s_isInitializationFail = true;
    }

    public ProcessingResult ProcessPurchase(TavikStoreProduct product) => m_owner.ProcessPurchase(product.id, product.transactionID);

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        Log.Info("OnPurchaseFailed: {0}, reason: {1}", productId, reason);
        m_owner.OnPurchaseFail(productId);
    }
}
