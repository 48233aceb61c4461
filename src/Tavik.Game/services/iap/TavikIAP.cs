using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The one owner of in-app purchasing: starts the store, runs one purchase at a time, turns the
/// store's answers into a result that the purchase routine polls, keeps the queue of deliveries nobody asked
/// for (interrupted or restored purchases, which the app replays every frame) and the record of bought
/// products under "tavikIAPRecords".
/// <para>A paid purchase is never lost: its items and its transaction are written in one forced save before
/// its pending purchase is closed with the store, so a kill in between ends with the store delivering it again
/// at the next start, where the recorded transaction is only closed.</para></summary>
public sealed class TavikIAP : Singleton<TavikIAP>
{
    public enum PurchasingResult
    {
        None = 0,
        Purchased = 1,
        Fail = 2,
    }

    /// <summary>How long a purchase waits for the store's answer, in real seconds.</summary>
    public const float kPurchaseTimeoutSeconds = 60f;
    public const float kInitRetrySeconds = 30f;
    public const string kPurchaseCountKeyPrefix = "iap_";

    /// <summary>Raised once the store has initialised.</summary>
    public event Action? m_onOrvelIapInitializedEvent;
    /// <summary>Raised while a purchase is recorded, before its forced save: what a product unlocks beyond its
    /// items (a season's VIP track) is set here, so it is kept in the same save as the payment.</summary>
    public event Action<TavikIAPProduct>? m_onPurchaseRecordedEvent;
    /// <summary>The product whose purchase was started; cleared when the store delivers it or the wait ends.</summary>
    public string m_productIdInPurchasing = "";
    /// <summary>The restore queue: products the store delivered that no purchase in progress asked for.</summary>
    public readonly List<string> m_productsWillBeRestored = new();
    /// <summary>The transaction of each entry of the restore queue, at the same index.</summary>
    public readonly List<string> m_restoreTransactionIds = new();
    public TavikProductRecord m_productRecord = new();
    public bool m_isIapInitialized;
    /// <summary>Delivered purchases still being handled.</summary>
    public int m_handlingCount;
    public PurchasingResult m_purchaseResult;
    /// <summary>A purchase or restore routine is running.</summary>
    public bool m_isPurchasing;
    /// <summary>The transaction of the purchase that ended <see cref="PurchasingResult.Purchased"/>.</summary>
    public string m_purchasedTransactionId = "";
    /// <summary>Restore entries that cannot be granted (no product definition); kept out of the queue so it
    /// drains, and left open at the store.</summary>
    public readonly List<string> m_parkedRestores = new();

    private IapProductCollectionPrefab? m_collection;
    private Tavik_CodelessIAPStoreListener? m_listener;

    public Tavik_CodelessIAPStoreListener Listener => m_listener ??= new Tavik_CodelessIAPStoreListener(this);

    public IapProductCollectionPrefab? Collection => m_collection;

    // ---- start-up ----

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        m_collection = IapProductCollectionPrefab.Load();
        m_productRecord = new TavikProductRecord();
        m_productRecord.m_starterBundleProductID = m_collection != null ? m_collection.m_starterBundleProductID ?? "" : "";
        m_productRecord.LoadRecord();
    }

    protected override void Start()
    {
        Log.Info("IAP, Init");
        StartRoutine(InitIAPCo());
    }

    private IEnumerator InitIAPCo()
    {
        Log.Info("InitIAPCo Start");
        var android = PlatformSupport.CastToPlatform<AndroidPlatformSupport>();
        if (android != null && !android.IsGooglePlayServicesAvailable())
        {
            Log.Info("Device do not have Google Play Services installed");
            yield break;
        }
        var listener = Listener;
        while (!listener.initializationComplete)
        {
            listener.InitializeIAP();
            yield return null;
            while (true)
            {
                yield return new WaitRealSeconds(1f);
                if (listener.initializationComplete) break;
                if (NetworkHelper.HasInternet() && listener.s_isInitializationFail)
                {
                    Log.Info("InitIAPCo Fail, wait 30s");
                    yield return new WaitRealSeconds(kInitRetrySeconds);
                    break;
                }
            }
        }
        Log.Info("InitIAPCo end");
    }

    /// <summary>The store is up: links every store product to its definition, settles the starter bundle's
    /// stray pending purchase and raises the initialised event.</summary>
    public void OnOrvelIAPInitialized()
    {
        foreach (var storeProduct in Listener.Products)
        {
            var product = GetTavikProduct(storeProduct.id);
            if (product != null) product.orvelProduct = storeProduct;
            if (storeProduct.hasReceipt)
                Log.Info("IAP, id:{0}, type:{1}, transactionID:{2}, hasReceipt:{3}", storeProduct.id,
                    storeProduct.isConsumable ? "Consumable" : "NonConsumable", storeProduct.transactionID ?? "", storeProduct.hasReceipt);
            if (Application.Platform == RuntimePlatform.Android && !string.IsNullOrEmpty(storeProduct.transactionID)
                && storeProduct.id == m_productRecord.m_starterBundleProductID && m_productRecord.HasRecord(storeProduct.id))
            {
                if (!m_productRecord.HasTransaction(storeProduct.transactionID)) m_productRecord.AddTransactionRecord(storeProduct.transactionID!);
                Listener.ConfirmPendingPurchase(storeProduct.id, storeProduct.transactionID);
                Log.Info("Consume Beginner Pack for bug");
            }
        }
        m_isIapInitialized = true;
        var handlers = m_onOrvelIapInitializedEvent;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e, "TavikIAP: initialised listener"); }
            }
        }
    }

    // ---- buying ----

    /// <summary>Nothing may start while another purchase or restore runs, a delivery is being handled, the
    /// restore queue holds entries, or the store is not up.</summary>
    private bool IsRefused() => m_handlingCount > 0 || m_isPurchasing || m_productsWillBeRestored.Count > 0 || !m_isIapInitialized;

    /// <summary>Starts a purchase; false when refused, and then nothing changes.</summary>
    public bool PurchaseProduct(string productId)
    {
        if (IsRefused() || string.IsNullOrEmpty(productId)) return false;
        m_productRecord.IncreaseTryBuyCount();
        m_productRecord.SaveRecord(flush: true);
        m_productIdInPurchasing = productId;
        m_isPurchasing = true;
        m_purchaseResult = PurchasingResult.None;
        m_purchasedTransactionId = "";
        StartRoutine(PurchaseCoroutine(productId));
        return true;
    }

    private IEnumerator PurchaseCoroutine(string productId)
    {
        Listener.InitiatePurchase(productId);
        float start = Time.RealtimeSinceStartup;
        while (m_purchaseResult == PurchasingResult.None)
        {
            if (Time.RealtimeSinceStartup - start >= kPurchaseTimeoutSeconds)
            {
                // A later delivery finds no purchase in progress and joins the restore queue.
                Log.Warning("IAP, no answer from the store for {0} after {1}s; the purchase ends as failed", productId, kPurchaseTimeoutSeconds);
                m_purchaseResult = PurchasingResult.Fail;
                m_productIdInPurchasing = "";
                break;
            }
            yield return null;
        }
        m_isPurchasing = false;
    }

    /// <summary>Starts a restore of earlier purchases; false when refused. Only the iPhone's store restores on
    /// request: elsewhere it ends at once with no result.</summary>
    public bool RestorePurchase()
    {
        if (IsRefused()) return false;
        m_purchaseResult = PurchasingResult.None;
        m_purchasedTransactionId = "";
        if (Application.Platform != RuntimePlatform.IPhonePlayer) return true;
        m_isPurchasing = true;
        StartRoutine(RestorePurchaseCoroutine());
        return true;
    }

    private IEnumerator RestorePurchaseCoroutine()
    {
        Listener.RestoreTransactions(OnTransactionsRestored);
        float start = Time.RealtimeSinceStartup;
        while (m_purchaseResult == PurchasingResult.None)
        {
            if (Time.RealtimeSinceStartup - start >= kPurchaseTimeoutSeconds)
            {
                Log.Warning("IAP, no answer from the store's restore after {0}s", kPurchaseTimeoutSeconds);
                m_purchaseResult = PurchasingResult.Fail;
                break;
            }
            yield return null;
        }
        m_isPurchasing = false;
    }

    public void OnTransactionsRestored(bool success)
    {
        Log.Info("Transactions restored: " + (success ? "True" : "False"));
        if (m_isPurchasing) m_purchaseResult = success ? PurchasingResult.Purchased : PurchasingResult.Fail;
    }

    /// <summary>A purchase the store delivered: kept open at the store ("pending") until it is granted and
    /// closed. The one asked for ends the purchase in progress; any other joins the restore queue.</summary>
    public Tavik_CodelessIAPStoreListener.ProcessingResult ProcessPurchase(string productId, string? transactionId)
    {
        StartRoutine(HandlePurchaseCo(productId, transactionId ?? ""));
        return Tavik_CodelessIAPStoreListener.ProcessingResult.Pending;
    }

    private IEnumerator HandlePurchaseCo(string productId, string transactionId)
    {
        m_handlingCount++;
        try
        {
            yield return null;
            if (m_isPurchasing && productId == m_productIdInPurchasing)
            {
                TavikAnalytics.Instance.BuyProduct(productId);
                m_purchasedTransactionId = transactionId;
                m_purchaseResult = PurchasingResult.Purchased;
                m_productIdInPurchasing = "";
            }
            else
            {
                Log.Info("Add product:" + productId + " to restore queue");
                m_productsWillBeRestored.Add(productId);
                m_restoreTransactionIds.Add(transactionId);
            }
        }
        finally { m_handlingCount--; }
    }

    public void OnPurchaseFail(string productId)
    {
        Log.Warning("OnPurchaseFail, " + productId);
        if (m_isPurchasing && productId == m_productIdInPurchasing && m_purchaseResult == PurchasingResult.None)
        {
            m_purchaseResult = PurchasingResult.Fail;
            m_productIdInPurchasing = "";
        }
    }

    // ---- granting ----

    /// <summary>Grants a paid purchase and closes it: its items (unless the transaction was already granted),
    /// the record, the promotion and the purchase count all go into one forced save, and only then is the
    /// pending purchase closed with the store.</summary>
    public void GrantAndConfirm(TavikIAPProduct product, string? transactionId, InventoryTrace.ChangedReason reason)
    {
        if (product == null) return;
        if (!m_productRecord.HasTransaction(transactionId))
        {
            if (!ItemsAlreadyGranted(transactionId))
            {
                GrantProductItems(product, reason);
                KeepGrantedTransaction(transactionId);
            }
            // What an offer's purchase changes besides the items goes into the same save.
            OfferPurchases.OnProductGranted(product);
            RecordPurchase(product, transactionId);
            GrantSave.SaveNow();
        }
        else Log.Info("IAP, transaction {0} of {1} was granted before; only closed", transactionId, product.productId);
        ClosePendingPurchase(product, transactionId);
    }

    /// <summary>Closes a granted purchase: records it and closes it with the store, after a forced save.</summary>
    public void ConfirmPurchaseProduct(TavikIAPProduct product)
    {
        if (product == null) return;
        string? transactionId = product.orvelProduct != null ? product.orvelProduct.transactionID : null;
        RecordPurchase(product, transactionId);
        GrantSave.SaveNow();
        ClosePendingPurchase(product, transactionId);
    }

    private static Inventory? PlayerInventory => Player.instanceExists ? Player.Instance.m_inventory : null;

    /// <summary>The inventory file holds this transaction's items: a kill came after the inventory was written
    /// and before the purchase record was, so only the record is made again.</summary>
    private static bool ItemsAlreadyGranted(string? transactionId)
    {
        if (PlayerInventory?.HasGrantedTransaction(transactionId) != true) return false;
        Log.Info("IAP, the items of transaction {0} are already in the inventory; the purchase is recorded again", transactionId ?? "");
        return true;
    }

    private static void KeepGrantedTransaction(string? transactionId) => PlayerInventory?.AddGrantedTransaction(transactionId);

    /// <summary>Everything a purchase changes in the saved records, in memory; the caller saves.</summary>
    public void RecordPurchase(TavikIAPProduct product, string? transactionId)
    {
        if (product.removeAd && OnlineParamManager.s_isAnyIapRemoveAd && !AdRemoveHelper.s_isAdRemoved)
        {
            PlatformSupport.Instance.RemoveAd(true);
            AdRemoveHelper.UpdateAdIsRemoved();
        }
        m_productRecord.AddRecord(product.productId, transactionId);
        if (IAPPromotionSystem.instanceExists) IAPPromotionSystem.Instance.OnProductIsBought(product.productId);
        var data = GameStorage.GetData();
        data.iapCount++;
        data.unpayOnReviveCount = 0;
        data.notWatchVideoOnReviveCount = 0;
        var handlers = m_onPurchaseRecordedEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<TavikIAPProduct>)d)(product); }
            catch (Exception e) { Log.Exception(e, "TavikIAP: purchase recorded listener"); }
        }
    }

    public void ClosePendingPurchase(TavikIAPProduct product, string? transactionId)
    {
        Log.Info("ConfirmPurchaseProduct, before, " + product.productId);
        Listener.ConfirmPendingPurchase(product.productId, transactionId);
        Log.Info("ConfirmPurchaseProduct, after, " + product.productId);
    }

    /// <summary>Adds a product's items to the inventory with the reason; an unlimited-lives amount of
    /// <see cref="App.kUnlimitedLivesForeverValue"/> makes lives unlimited for ever.</summary>
    public static void GrantProductItems(TavikIAPProduct product, InventoryTrace.ChangedReason reason)
    {
        foreach (var value in product.gameItems)
        {
            var item = value != null ? value.item : null;
            if (value == null || item == null)
            {
                Log.Error("IAP, product {0} names an item that does not exist", product.productId);
                continue;
            }
            if (item.itemName == GameItemName.Name.UnlimitedLivesTime && value.value == App.kUnlimitedLivesForeverValue)
            {
                if (LivesSystem.instanceExists) LivesSystem.Instance.SetUnlimitedLivesForever();
                continue;
            }
            item.ChangeGameItemValue(value.value, reason);
        }
    }

    /// <summary>Replays the restore queue, newest first: each entry is granted with the reason Restore unless
    /// its transaction was granted before, everything goes into one forced save, and then the purchases are
    /// closed with the store. An entry without a product definition is logged once and parked, so the queue
    /// drains. Waits while a purchase runs or a delivery is being handled.</summary>
    public void RestoreQueuedProducts()
    {
        var pending = m_productsWillBeRestored;
        if (pending.Count == 0 || m_isPurchasing || m_handlingCount > 0) return;
        while (m_restoreTransactionIds.Count < pending.Count) m_restoreTransactionIds.Add("");

        var granted = new List<(TavikIAPProduct product, string transactionId)>();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            string productId = pending[i];
            string transactionId = m_restoreTransactionIds[i];
            Log.Info("IAP, Start Restore Product: " + productId);
            pending.RemoveAt(i);
            m_restoreTransactionIds.RemoveAt(i);
            var product = GetTavikProduct(productId);
            if (product == null || product.orvelProduct == null)
            {
                Log.Error("RestoreIAPProduct Found invalid product, " + productId);
                m_parkedRestores.Add(productId);
                continue;
            }
            if (string.IsNullOrEmpty(transactionId)) transactionId = product.orvelProduct.transactionID ?? "";
            if (string.IsNullOrEmpty(transactionId))
                TavikAnalytics.Instance.ReportException(new ArgumentException("Restore IAP with null transactionID"));
            Log.Info("IAP, RestoreIAPProduct: " + productId + ", transactionID: " + transactionId);
            if (!m_productRecord.HasTransaction(transactionId))
            {
                // The piggy bank's product pays what the bank holds, and empties it.
                var paid = PiggyBankSystem.PrepareRestore(product) ?? product;
                if (!ItemsAlreadyGranted(transactionId))
                {
                    Log.Info("IAP, Recover game item");
                    GrantProductItems(paid, InventoryTrace.ChangedReason.Restore);
                    KeepGrantedTransaction(transactionId);
                }
                OfferPurchases.OnProductGranted(product, restored: true);
                RecordPurchase(product, transactionId);
            }
            granted.Add((product, transactionId));
        }
        if (granted.Count == 0) return;
        GrantSave.SaveNow();
        foreach (var (product, transactionId) in granted) ClosePendingPurchase(product, transactionId);
    }

    /// <summary>For a store product with a transaction: queues it for restore unless that transaction is
    /// recorded; a consumable without one is closed with the store.</summary>
    public void TryAutoRestoreProduct(TavikStoreProduct storeProduct, TavikIAPProduct product)
    {
        if (storeProduct == null) return;
        if (!string.IsNullOrEmpty(storeProduct.transactionID))
        {
            if (product != null && !m_productRecord.HasTransaction(storeProduct.transactionID))
            {
                m_productsWillBeRestored.Add(storeProduct.id);
                m_restoreTransactionIds.Add(storeProduct.transactionID!);
            }
        }
        else if (storeProduct.isConsumable) Listener.ConfirmPendingPurchase(storeProduct.id, null);
    }

    // ---- queries ----

    public bool IsIAPInitialized() => m_isIapInitialized;

    public bool IsPayUser() => GameStorage.GetData().isIapUser;

    public bool CanBuyProduct(string productId) => true;

    public TavikIAPProduct? GetTavikProduct(string? productId) => m_collection != null ? m_collection.GetProduct(productId) : null;

    public TavikStoreProduct? GetOrvelProduct(string productId) => Listener.GetProduct(productId);

    public void IncreasePurchaseCount(string productId)
    {
        var data = GameResourceHelper.GetPlayerDataSave();
        data.SetValue(kPurchaseCountKeyPrefix + productId, data.GetValue(kPurchaseCountKeyPrefix + productId, 0) + 1);
    }

    public int GetPurchaseCount(string productId) => GameResourceHelper.GetPlayerDataSave().GetValue(kPurchaseCountKeyPrefix + productId, 0);

    /// <summary>A purchase or restore, or a delivery being handled: the app's restore replay waits.</summary>
    public bool HasPendingPurchase() => m_isPurchasing || m_handlingCount > 0;
}

/// <summary>The record of bought products, saved as Base64 of its JSON under "tavikIAPRecords".</summary>
public sealed class TavikProductRecord
{
    public const string kStoreKey = "tavikIAPRecords";
    public const string kCorruptStoreKey = "tavikIAPRecords.corrupt";

    [Serializable]
    public sealed class Record
    {
        public List<string> productsId = new();
        public List<string> transactionID = new();
        public int tryBuyCount;
    }

    public Record m_record = new();
    public string m_starterBundleProductID = "";
    public bool m_isStarterBundleBought;

    public IReadOnlyList<string> ProductIds => m_record.productsId;

    public void Init() => LoadRecord();

    /// <summary>Reads the record; a missing one starts empty. A damaged one starts empty too, and its text is
    /// kept under <see cref="kCorruptStoreKey"/>.</summary>
    public void LoadRecord()
    {
        string text = Settings.GetString(kStoreKey, "");
        Record? record = null;
        if (!string.IsNullOrEmpty(text))
        {
            try { record = Json.FromJson<Record>(FileIoUtility.DecodeString(text)); }
            catch (Exception e)
            {
                Log.Error("IAP, the purchase record cannot be read ({0}); starting an empty one, the old text is kept under \"{1}\"", e.Message, kCorruptStoreKey);
                Settings.SetString(kCorruptStoreKey, text);
                record = null;
            }
        }
        record ??= new Record();
        record.productsId ??= new List<string>();
        record.transactionID ??= new List<string>();
        m_record = record;
        m_isStarterBundleBought = !string.IsNullOrEmpty(m_starterBundleProductID) && m_record.productsId.Contains(m_starterBundleProductID);
    }

    /// <summary>Writes the record into the settings store; with <paramref name="flush"/> to disk at once,
    /// otherwise with the next save.</summary>
    public void SaveRecord(bool flush = false)
    {
        Settings.SetString(kStoreKey, FileIoUtility.EncodeString(Json.ToJson(m_record)));
        if (flush) Settings.Save();
    }

    /// <summary>Appends a purchase. An empty transaction id is kept as empty and never counts as granted.</summary>
    public void AddRecord(string productId, string? transactionID)
    {
        m_record.productsId.Add(productId ?? "");
        m_record.transactionID.Add(transactionID ?? "");
        if (!string.IsNullOrEmpty(m_starterBundleProductID) && productId == m_starterBundleProductID) m_isStarterBundleBought = true;
        SaveRecord();
    }

    public void AddTransactionRecord(string transactionID)
    {
        if (string.IsNullOrEmpty(transactionID)) return;
        m_record.transactionID.Add(transactionID);
        SaveRecord();
    }

    public bool HasRecord(string productId) => m_record.productsId.Contains(productId);

    public bool HasTransaction(string? transactionID) => !string.IsNullOrEmpty(transactionID) && m_record.transactionID.Contains(transactionID);

    public void IncreaseTryBuyCount() => m_record.tryBuyCount++;

    public int GetTryBuyCount() => m_record.tryBuyCount;
}
