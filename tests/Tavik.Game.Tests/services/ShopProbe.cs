using Tavik.Engine;

namespace Tavik.Tests.Services;

/// <summary>Finds the shop a flow opened and closes it as the player does.</summary>
internal static class ShopProbe
{
    /// <summary>Steps until a shop is open and its list has slid in.</summary>
    public static ShopPanel WaitOpen(HeadlessHost host, int maxFrames = 300)
    {
        ShopPanel? shop = null;
        host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && !shop.IsBusy()
            && shop.m_coinShopView != null && shop.m_coinShopView.m_isLayouted, maxFrames, "shop open");
        return shop!;
    }

    /// <summary>Taps the shop's close button and steps until it is gone.</summary>
    public static void Close(HeadlessHost host)
    {
        var shop = WaitOpen(host);
        host.Tap(shop.m_closeButton!.GameObject);
        host.RunUntil(() => !EngineObject.IsAlive(shop), 60, "shop closed");
    }
}
