using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

/// <summary>Routes the back key (Escape, on release): first to the first-priority subscribers, otherwise to
/// an open shop drawn above the top panel, otherwise to the top panel once that panel has finished opening, otherwise, with no panel open, to the screens'
/// subscribers (entry screen, map HUD, game HUD). The key is ignored while the loading screen, a rewarded
/// video or the purchase-loading view is up.</summary>
public class BackKeyBehaviour : Singleton<BackKeyBehaviour>
{
    /// <summary>When it has subscribers it takes the key before anything else.</summary>
    public static event Action? s_onBackKeyClickEvent1 { add => s_onBackKeyClickEvent1Slot.Value += value; remove => s_onBackKeyClickEvent1Slot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onBackKeyClickEvent1Slot = new();
    /// <summary>Raised when no panel is open.</summary>
    public static event Action? s_onBackKeyClickEvent2 { add => s_onBackKeyClickEvent2Slot.Value += value; remove => s_onBackKeyClickEvent2Slot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onBackKeyClickEvent2Slot = new();

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        OnBackKeyClick();
    }

    /// <summary>The loading screen, a rewarded video or the purchase-loading view is up.</summary>
    public static bool IsBlocked()
    {
        if (UILoading.instanceExists && UILoading.Instance.IsShow()) return true;
        try
        {
            if (RewardVideoHelper.IsPlayingVideo()) return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Back key: video state");
        }
        return AppResource.instanceExists && AppResource.Instance.IsShowingIapLoadingView();
    }

    public static void OnBackKeyClick()
    {
        if (IsBlocked()) return;
        var first = s_onBackKeyClickEvent1Slot.Value;
        if (first != null)
        {
            Raise(first);
            return;
        }
        var top = UIPanel.s_activePanelList.Last;
        // The shop is not a dialog of the panel stack: it takes the key when it sits above the top dialog.
        var shop = TopShop();
        if (shop != null && (top?.Value == null || IsAbove(shop, top.Value)))
        {
            try { shop.OnBackKeyClick(); }
            catch (Exception e) { Log.Exception(e, "OnBackKeyClick of the shop"); }
            return;
        }
        if (top != null)
        {
            var panel = top.Value;
            if (panel != null && panel.IsShowCompleted())
            {
                try { panel.OnBackKeyClick(); }
                catch (Exception e) { Log.Exception(e, "OnBackKeyClick of " + panel.Name); }
            }
            return;
        }
        var second = s_onBackKeyClickEvent2Slot.Value;
        if (second != null) Raise(second);
    }

    /// <summary>The open shop drawn highest, if any.</summary>
    private static ShopPanel? TopShop()
    {
        ShopPanel? best = null;
        foreach (var shop in EngineObject.FindObjectsOfType<ShopPanel>())
        {
            if (!shop.GameObject.ActiveInHierarchy || shop.m_completionCode != ShopPanel.CompletionCode.None) continue;
            if (best == null || Order(shop) > Order(best)) best = shop;
        }
        return best;
    }

    private static int Order(ShopPanel shop) => shop.m_contentCanvas != null ? shop.m_contentCanvas.SortingOrder : 0;

    private static bool IsAbove(ShopPanel shop, UIPanel panel) => panel.m_canvas == null || Order(shop) >= panel.m_canvas.SortingOrder;

    private static void Raise(Action handlers)
    {
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "Back key event"); }
        }
    }
}
