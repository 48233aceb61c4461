using Tavik.Engine;

namespace Tavik;

// Stand-in until the store issue (services and store: the shop) lands: a shop that closes itself on its first
// frame, so a flow that opens it goes on as if the player closed it.
/// <summary>The coin and pack shop.</summary>
public class ShopPanel : UIPanel
{
    /// <summary>Opens the shop from its template (the shared resources name it) under <paramref name="parent"/>
    /// and waits until the player closes it; logs and ends at once when there is no template.</summary>
    public static System.Collections.IEnumerator ShowOverCo(Transform parent, Camera? camera, OrderSource.Type source, string owner)
    {
        var resources = GameResources.Instance;
        string path = resources != null ? resources.m_shopPanelPrefab : "";
        var template = string.IsNullOrEmpty(path) ? null : Templates.Load(path);
        var shopTemplate = template != null ? template.GetComponent<ShopPanel>() : null;
        if (shopTemplate == null)
        {
            Log.Warning("{0}: no shop template \"{1}\"", owner, path);
            yield break;
        }
        shopTemplate.OnInstantiateFromPrefab();
        var shop = Instantiate(shopTemplate, parent, false);
        shop.Show(camera, true, source, true, 100);
        while (shop != null && shop.m_completionCode == CompletionCode.None) yield return null;
    }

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
