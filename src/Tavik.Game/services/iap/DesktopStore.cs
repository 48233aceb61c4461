using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The store on the desktop, where there is no payment provider: a catalogue made from the game's
/// product definitions (prices in USD), ready on the frame after it is started, and a labelled dialog that
/// asks the player to confirm, cancel or fail each purchase. A confirmed purchase stays in
/// "FakeStorePending.json" until the game closes it, and is delivered again at every start until then.
/// Nothing is charged. The test switches of <see cref="DesktopPlatformOptions"/> answer for the player.</summary>
public sealed class DesktopStore
{
    public const string kPendingFileName = "FakeStorePending.json";
    public const string kLogPrefix = "DesktopStore: ";

    [Serializable]
    public sealed class PendingPurchase
    {
        public string productId = "";
        public string transactionId = "";
        public long time;
    }

    [Serializable]
    public sealed class PendingFile
    {
        public List<PendingPurchase> purchases = new();
    }

    private readonly Behaviour m_host;
    private Tavik_CodelessIAPStoreListener? m_listener;
    private readonly List<TavikStoreProduct> m_products = new();
    private bool m_initialized;
    private DesktopStoreDialog? m_dialog;

    public DesktopStore(Behaviour host) => m_host = host;

    private static DesktopPlatformOptions Options => DesktopPlatformOptions.Current;

    public static string PendingFilePath => Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), kPendingFileName);

    /// <summary>The confirm dialog on screen; none when no purchase is asked.</summary>
    public DesktopStoreDialog? Dialog => m_dialog != null && EngineObject.IsAlive(m_dialog) ? m_dialog : null;

    public IReadOnlyList<TavikStoreProduct> Products => m_products;

    // ---- start ----

    public void Initialize(List<TavikIAPProduct> catalog, Tavik_CodelessIAPStoreListener listener)
    {
        m_listener = listener;
        Record("Init", "store/Init", ("mode", Options.StoreInit.ToString()));
        switch (Options.StoreInit)
        {
            case DesktopStoreInit.Off:
                return;
            case DesktopStoreInit.Fail:
                NextFrame(() => listener.OnInitializeFailed(Tavik_CodelessIAPStoreListener.InitializationFailureReason.PurchasingUnavailable,
                    "the desktop store is switched to fail"));
                return;
        }
        BuildCatalogue(catalog);
        NextFrame(() =>
        {
            m_initialized = true;
            listener.OnInitialized(m_products);
            DeliverPendingAgain();
        });
    }

    private void BuildCatalogue(List<TavikIAPProduct> catalog)
    {
        m_products.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in catalog)
        {
            if (p == null || string.IsNullOrEmpty(p.productId)) continue;
            if (!seen.Add(p.productId))
            {
                Log.Error(kLogPrefix + "product id {0} is listed twice; the first is kept", p.productId);
                continue;
            }
            decimal price = Math.Round((decimal)p.priceInDollar, 2);
            m_products.Add(new TavikStoreProduct
            {
                id = p.productId,
                isConsumable = !p.isNoneConsumable,
                isoCurrencyCode = "USD",
                localizedPrice = price,
                // The same form the game's price labels make from the code and the amount, so a price reads
                // alike on a button, in this store's dialog and in the lives shop.
                localizedPriceString = string.Format(CultureInfo.InvariantCulture, "USD {0:N2}", price),
            });
        }
    }

    private TavikStoreProduct? Find(string productId)
    {
        foreach (var p in m_products)
            if (p.id == productId) return p;
        return null;
    }

    /// <summary>Every purchase confirmed in an earlier run and never closed comes back, unasked.</summary>
    private void DeliverPendingAgain()
    {
        foreach (var pending in ReadPending().purchases)
        {
            var product = Find(pending.productId);
            if (product == null)
            {
                // Delivered anyway: the game logs and parks what it cannot grant.
                product = new TavikStoreProduct { id = pending.productId };
            }
            product.transactionID = pending.transactionId;
            product.hasReceipt = true;
            Record("Restored", "store/Restored", ("id", pending.productId), ("transactionId", pending.transactionId));
            m_listener?.ProcessPurchase(new TavikStoreProduct { id = product.id, transactionID = pending.transactionId, hasReceipt = true });
        }
    }

    // ---- purchases ----

    public void InitiatePurchase(string productId)
    {
        var product = Find(productId);
        Record("Purchase", "store/Purchase", ("id", productId), ("price", product != null ? product.localizedPrice : 0m));
        if (product == null)
        {
            NextFrame(() => Fail(productId, Tavik_CodelessIAPStoreListener.PurchaseFailureReason.ProductUnavailable));
            return;
        }
        switch (Options.StoreAnswer)
        {
            case DesktopStoreAnswer.Confirm: Confirm(productId); break;
            case DesktopStoreAnswer.Cancel: NextFrame(() => Fail(productId, Tavik_CodelessIAPStoreListener.PurchaseFailureReason.UserCancelled)); break;
            case DesktopStoreAnswer.Fail: NextFrame(() => Fail(productId, Tavik_CodelessIAPStoreListener.PurchaseFailureReason.PaymentDeclined)); break;
            case DesktopStoreAnswer.Never: Log.Info(kLogPrefix + "no answer for " + productId); break;
            default: m_dialog = DesktopStoreDialog.Open(this, product); break;
        }
    }

    /// <summary>The dialog's answer.</summary>
    public void Answer(string productId, bool confirmed, bool simulateFailure)
    {
        m_dialog = null;
        if (!confirmed) NextFrame(() => Fail(productId, Tavik_CodelessIAPStoreListener.PurchaseFailureReason.UserCancelled));
        else if (simulateFailure) NextFrame(() => Fail(productId, Tavik_CodelessIAPStoreListener.PurchaseFailureReason.PaymentDeclined));
        else Confirm(productId);
    }

    /// <summary>A paid purchase: kept in the pending file first, then delivered on the next frame.</summary>
    private void Confirm(string productId)
    {
        var pending = new PendingPurchase { productId = productId, transactionId = "fake-" + Guid.NewGuid().ToString("N"), time = Clock.Now.ToBinary() };
        var file = ReadPending();
        file.purchases.Add(pending);
        WritePending(file);
        Record("Confirmed", "store/Confirmed", ("id", productId), ("transactionId", pending.transactionId));
        NextFrame(() => Deliver(pending));
    }

    private void Deliver(PendingPurchase pending)
    {
        var product = Find(pending.productId);
        if (product != null)
        {
            product.transactionID = pending.transactionId;
            product.hasReceipt = true;
        }
        m_listener?.ProcessPurchase(new TavikStoreProduct { id = pending.productId, transactionID = pending.transactionId, hasReceipt = true });
    }

    private void Fail(string productId, Tavik_CodelessIAPStoreListener.PurchaseFailureReason reason)
    {
        bool cancelled = reason == Tavik_CodelessIAPStoreListener.PurchaseFailureReason.UserCancelled;
        Record(cancelled ? "Cancelled" : "Failed", cancelled ? "store/Cancelled" : "store/Failed", ("id", productId), ("reason", reason.ToString()));
        m_listener?.OnPurchaseFailed(productId, reason);
    }

    /// <summary>Closes a purchase: its record leaves the pending file.</summary>
    public void ConfirmPendingPurchase(string productId, string? transactionId)
    {
        var file = ReadPending();
        int index = file.purchases.FindIndex(p => !string.IsNullOrEmpty(transactionId) ? p.transactionId == transactionId : p.productId == productId);
        if (index < 0)
        {
            Log.Info(kLogPrefix + "ConfirmPendingPurchase " + productId + ": nothing pending");
            return;
        }
        file.purchases.RemoveAt(index);
        WritePending(file);
        Log.Info(kLogPrefix + "ConfirmPendingPurchase " + productId + " " + transactionId);
    }

    /// <summary>The desktop has no restore call: it answers that nothing was restored.</summary>
    public void RestoreTransactions(Action<bool> onRestored) => NextFrame(() => onRestored(false));

    /// <summary>Test command: a purchase delivered without being asked for (it joins the restore queue).</summary>
    public void DeliverUnasked(string productId)
    {
        if (!m_initialized)
        {
            Log.Warning(kLogPrefix + "DeliverUnasked before the store is up, ignored");
            return;
        }
        var pending = new PendingPurchase { productId = productId, transactionId = "fake-" + Guid.NewGuid().ToString("N"), time = Clock.Now.ToBinary() };
        var file = ReadPending();
        file.purchases.Add(pending);
        WritePending(file);
        Record("DeliverUnasked", "store/Confirmed", ("id", productId), ("transactionId", pending.transactionId));
        NextFrame(() => Deliver(pending));
    }

    // ---- the pending file ----

    /// <summary>The unconfirmed purchases; an unreadable file is logged and read as none (its copy ".old" is
    /// tried first).</summary>
    public static PendingFile ReadPending()
    {
        PendingFile? file = null;
        string path = PendingFilePath;
        if (File.Exists(path) || File.Exists(path + ".old"))
        {
            bool read = FileIoUtility.ReadFileWithFallBack(path, text =>
            {
                try
                {
                    file = Json.FromJson<PendingFile>(text);
                    return file != null;
                }
                catch (Exception e)
                {
                    Log.Error(kLogPrefix + "{0} cannot be read ({1})", kPendingFileName, e.Message);
                    return false;
                }
            });
            if (!read) file = null;
        }
        file ??= new PendingFile();
        file.purchases ??= new List<PendingPurchase>();
        file.purchases.RemoveAll(p => p == null || string.IsNullOrEmpty(p.productId) || string.IsNullOrEmpty(p.transactionId));
        return file;
    }

    private static void WritePending(PendingFile file)
    {
        if (!FileIoUtility.SaveFile(PendingFilePath, Json.ToJson(file, pretty: true), moveOldFile: true))
            Log.Error(kLogPrefix + "{0} could not be written", kPendingFileName);
    }

    // ---- helpers ----

    private void NextFrame(Action action)
    {
        if (!EngineObject.IsAlive(m_host)) return;
        m_host.StartRoutine(NextFrameCo(action));
    }

    private static IEnumerator NextFrameCo(Action action)
    {
        yield return null;
        action();
    }

    private static void Record(string what, string name, params (string key, object? value)[] data)
    {
        var sb = new System.Text.StringBuilder(kLogPrefix).Append(what);
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            record[key] = value;
            sb.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        Log.Info(sb.ToString());
        var recorder = DesktopPlatformSupport.Recorder;
        if (recorder == null) return;
        try { recorder.Record("platform", name, record); }
        catch (Exception e) { Log.Exception(e, "DesktopStore recorder"); }
    }
}
