using Tavik.Engine;

namespace Tavik;

// Stand-in until the store issue (services and store: the shop) lands: a shop that closes itself on its first
// frame, so a flow that opens it goes on as if the player closed it.
/// <summary>The coin and pack shop.</summary>
public class ShopPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    [NonSerialized] public CompletionCode m_completionCode;

    public override void OnInstantiateFromPrefab() { }

    public void Show(Camera? baseCamera, bool defaultIsCoinShop, OrderSource.Type source, bool autoClose, int sortingOrder)
    {
        if (m_canvas != null) m_canvas.SortingOrder = sortingOrder;
        Log.Info("ShopPanel: opened from {0}", source);
        OpenPanel(false);
    }

    protected override void OnOpenPanelCompleted()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }
}
