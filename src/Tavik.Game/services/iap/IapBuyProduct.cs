using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>One purchase or restore, run by the screen that sells: the veil goes up, the store is asked,
/// and on success the product's items and the purchase are saved in one forced save before the purchase is
/// closed with the store. The caller then only shows what arrived (and grants whatever else its offer gives).</summary>
public sealed class IapBuyProduct
{
    public bool m_isSuccess;

    private static IapLoadingView? Veil
    {
        get
        {
            var go = AppResource.instanceExists ? AppResource.Instance.m_iapLoadingView : null;
            return go != null ? go.GetComponent<IapLoadingView>() : null;
        }
    }

    /// <summary>Buys the product; the items are granted with <paramref name="grantReason"/>.</summary>
    public IEnumerator BuyProductCo(TavikIAPProduct? product, OrderSource.Type orderSourceType,
        InventoryTrace.ChangedReason grantReason = InventoryTrace.ChangedReason.Shop)
    {
        m_isSuccess = false;
        if (AppResource.instanceExists && AppResource.Instance.IsShowingIapLoadingView()) yield break;
        if (product == null || !TavikIAP.instanceExists)
        {
            Log.Warning("IapBuyProduct: {0}, nothing bought", product == null ? "no product" : "no purchasing");
            yield break;
        }
        var iap = TavikIAP.Instance;
        var veil = Veil;
        if (veil != null)
        {
            veil.Show();
            while (veil.IsShowing()) yield return null;
        }

        bool isFirstPay = !iap.IsPayUser();
        bool started = iap.PurchaseProduct(product.productId);
        if (!started) Log.Info("IapBuyProduct: the purchase of {0} was refused", product.productId);
        while (started && iap.m_isPurchasing) yield return null;

        if (veil != null)
        {
            veil.Hide();
            while (veil.IsHiding()) yield return null;
        }

        // Only this purchase's own answer counts: a refused one never reads the result of an earlier buy.
        if (!started || iap.m_purchaseResult != TavikIAP.PurchasingResult.Purchased) yield break;
        TavikAnalytics.Instance.TrackOrderCompleted(product.productId, product.priceInDollar, isFirstPay, orderSourceType);
        iap.GrantAndConfirm(product, iap.m_purchasedTransactionId, grantReason);
        m_isSuccess = true;
    }

    /// <summary>Restores earlier purchases: the store's deliveries join the restore queue, which the app
    /// replays; success only when the store reported a restore in this run.</summary>
    public IEnumerator RestoreProductCo()
    {
        m_isSuccess = false;
        if (AppResource.instanceExists && AppResource.Instance.IsShowingIapLoadingView()) yield break;
        if (!TavikIAP.instanceExists) yield break;
        var iap = TavikIAP.Instance;
        var veil = Veil;
        if (veil != null)
        {
            veil.Show();
            while (veil.IsShowing()) yield return null;
        }
        bool started = iap.RestorePurchase();
        while (started && iap.m_isPurchasing) yield return null;
        if (veil != null)
        {
            veil.Hide();
            while (veil.IsHiding()) yield return null;
        }
        while (iap.m_productsWillBeRestored.Count > 0) yield return null;
        m_isSuccess = started && iap.m_purchaseResult == TavikIAP.PurchasingResult.Purchased;
    }
}

/// <summary>Shows its target (the restore button) only where the store can restore on request: the iPhone
/// and the editor.</summary>
public sealed class CheckIapRestoreAvailable : Behaviour
{
    public GameObject? m_targetGameObject;

    protected override void Start()
    {
        if (m_targetGameObject == null) return;
        m_targetGameObject.SetActive(Application.Platform == RuntimePlatform.IPhonePlayer || Application.IsEditor);
    }
}
