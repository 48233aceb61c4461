using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the seasonal pack sales (Christmas, Easter) do alike: a buy runs through the offer flow while the
/// panel is busy, a bought pack ends the panel as purchased, and close or back ends it only while nothing runs.</summary>
public abstract class PackSalePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Purchased = 2,
    }

    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public int m_busyCount;

    /// <summary>Nothing runs and the panel has no answer yet.</summary>
    protected bool IsIdle => m_busyCount == 0 && m_completionCode == CompletionCode.None;

    /// <summary>Buys the pack, unless the panel is busy or done.</summary>
    protected void Buy(TavikIAPProduct? product, InventoryTrace.ChangedReason reason)
    {
        if (!IsIdle) return;
        StartRoutine(BuyCo(product, reason));
    }

    private IEnumerator BuyCo(TavikIAPProduct? product, InventoryTrace.ChangedReason reason)
    {
        m_busyCount++;
        var buy = new IapBuyProduct();
        yield return OfferFlow.BuyPackCo(this, buy, product, OrderSource.Type.Activity, reason);
        m_busyCount--;
        if (buy.m_isSuccess && product != null) m_completionCode = CompletionCode.Purchased;
    }

    public override void OnCloseClick()
    {
        if (IsIdle) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();
}
