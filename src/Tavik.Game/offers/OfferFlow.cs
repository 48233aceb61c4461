using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the offer panels share: granting through the reward presentation above the panel, the
/// purchase with its no-connection dialog, and price texts.</summary>
public static class OfferFlow
{
    /// <summary>The full reward presentation under the panel's parent, on its camera, above it.</summary>
    public static GameItemCollectEffect? CreateEffect(UIPanel panel, string? videoPage, int orderAbove = 50)
    {
        var parent = panel.Transform.Parent ?? panel.Transform;
        var effect = GameItemCollectEffect.Create(parent);
        if (effect == null) return null;
        var canvas = panel.m_canvas;
        effect.Setup(canvas != null ? canvas.WorldCamera : null, (canvas != null ? canvas.SortingOrder : 0) + orderAbove, videoPage);
        return effect;
    }

    /// <summary>Grants (or only presents, for items already granted) and waits while the presentation shows.</summary>
    public static IEnumerator CollectCo(UIPanel panel, List<GameItemValue> items, Transform? icon, float iconScale, bool showDouble,
        string? videoPage, InventoryTrace.ChangedReason reason, bool presentOnly = false, Action<GameItemCollectEffect>? setup = null,
        bool delayThanks = true, Action? onGrant = null)
    {
        if (items.Count == 0)
        {
            onGrant?.Invoke();
            yield break;
        }
        var effect = CreateEffect(panel, videoPage);
        if (effect == null)
        {
            // No presentation: the rewards still arrive, and are kept.
            if (!presentOnly) foreach (var v in items) RewardGrant.Apply(v.item, v.value, v.value, v.value * v.time * 60, reason);
            onGrant?.Invoke();
            GrantSave.SaveNow();
            yield break;
        }
        effect.m_presentOnly = presentOnly;
        if (onGrant != null)
        {
            if (presentOnly) onGrant();
            else effect.m_onGrantEvent += onGrant;
        }
        setup?.Invoke(effect);
        yield return null;
        effect.Collect(items, icon, iconScale, showDouble, delayThanks, reason);
        while (EngineObject.IsAlive(effect) && effect.m_isShow) yield return null;
    }

    /// <summary>An amount of an item kind, bound to the shared item asset on first use (templates are built
    /// before the inventory exists).</summary>
    public static GameItemValue Value(GameItemName.Name kind, int value, int time = 0) =>
        new() { itemPath = "Items/" + kind, value = value, time = time };

    /// <summary>Copies of a product's items, so that no caller changes the product's own.</summary>
    public static List<GameItemValue> ItemsOf(TavikIAPProduct? product)
    {
        var list = new List<GameItemValue>();
        if (product == null) return list;
        foreach (var v in product.gameItems)
            if (v?.item != null) list.Add(new GameItemValue(v.item, v.value, v.time));
        return list;
    }

    public static bool CanBuy() => TavikIAP.instanceExists && TavikIAP.Instance.IsIAPInitialized() && NetworkHelper.HasInternet();

    /// <summary>A panel's purchase: the no-connection dialog when the store cannot be reached, else the store's
    /// own flow; <paramref name="buy"/> says whether it went through.</summary>
    public static IEnumerator BuyCo(UIPanel owner, IapBuyProduct buy, TavikIAPProduct? product, OrderSource.Type source,
        InventoryTrace.ChangedReason reason)
    {
        if (!CanBuy())
        {
            yield return NoConnectionCo(owner);
            yield break;
        }
        yield return buy.BuyProductCo(product, source, reason);
        Log.Info("Shop, BuyProductCo " + (buy.m_isSuccess ? "True" : "False"));
    }

    /// <summary>A pack bought from a panel and shown arriving: the purchase records what it grants in its own
    /// save, so the presentation only shows it. <paramref name="buy"/> says whether it went through.</summary>
    public static IEnumerator BuyPackCo(UIPanel owner, IapBuyProduct buy, TavikIAPProduct? product, OrderSource.Type source,
        InventoryTrace.ChangedReason reason, Func<Transform?>? icon = null)
    {
        yield return BuyCo(owner, buy, product, source, reason);
        if (!buy.m_isSuccess || product == null) yield break;
        yield return CollectCo(owner, ItemsOf(product), icon?.Invoke(), 1f, false, null, reason, presentOnly: true);
    }

    /// <summary>The no-connection dialog over a panel; returns once it is closed.</summary>
    public static IEnumerator NoConnectionCo(UIPanel owner)
    {
        yield return null;
        if (!Templates.IsRegistered(NoConnectionPanel.TemplatePath)) NoConnectionPanel.RegisterTemplate();
        var template = Templates.Load(NoConnectionPanel.TemplatePath);
        var prefab = template != null ? template.GetComponent<NoConnectionPanel>() : null;
        if (prefab == null)
        {
            Log.Warning("Offers: no purchases now (store not ready or offline), and no \"{0}\" to say so", NoConnectionPanel.TemplatePath);
            yield break;
        }
        prefab.GameObject.SetActive(false);
        var parent = owner.Transform.Parent ?? owner.Transform;
        var panel = EngineObject.Instantiate(prefab, parent, false);
        panel.OnInstantiateFromPrefab();
        var canvas = owner.m_canvas;
        panel.SetupPanel(canvas != null ? canvas.WorldCamera : null, (canvas != null ? canvas.SortingOrder : 0) + 100);
        panel.SetAutoDestroy(true);
        panel.m_completionCode = NoConnectionPanel.CompletionCode.None;
        panel.OpenPanel(false);
        while (EngineObject.IsAlive(panel) && panel.m_completionCode == NoConnectionPanel.CompletionCode.None) yield return null;
        if (EngineObject.IsAlive(panel)) panel.ClosePanel(false);
    }

    /// <summary>A price label's text: "Loading" before the store is up, else the store's price.</summary>
    public static string PriceText(TavikIAPProduct? product)
    {
        if (product == null) return "";
        if (!TavikIAP.instanceExists || !TavikIAP.Instance.IsIAPInitialized()) return TavikIapUtility.kLoading;
        var known = TavikIAP.Instance.GetTavikProduct(product.productId) ?? product;
        if (known.orvelProduct != null) return TavikIapUtility.GetFormatPrice(known);
        var store = TavikIAP.Instance.GetOrvelProduct(product.productId);
        if (store == null)
        {
            Log.Error("Cannot find product for " + product.productId);
            return string.Format(CultureInfo.InvariantCulture, "${0}", product.priceInDollar);
        }
        return string.IsNullOrEmpty(store.localizedPriceString)
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1:N2}", store.isoCurrencyCode, store.localizedPrice)
            : store.localizedPriceString;
    }

    /// <summary>A copy of a reward's icon with its amount written under it, for the presentation to take over:
    /// a reward shown to the player says how much of it there is.</summary>
    public static Transform? RewardIconObject(Image? image, GameItemValue? reward)
    {
        var icon = GameItemCollectEffect.CreateIconObject(image);
        if (icon is not RectTransform rt || reward?.item == null) return icon;
        var size = rt.Rect.size;
        float h = Math.Max(40f, size.y);
        var label = new UiKit(rt).OutlinedAt("Amount", AmountText(reward), h * 0.36f, new Vector2(Math.Max(size.x, h) * 1.6f, h * 0.46f), new Vector2(0, -h * 0.5f));
        label.RaycastTarget = false;
        return icon;
    }

    /// <summary>What an amount of an item reads as on its icon: minutes for timed items ("{0}Min"), else the count.</summary>
    public static string AmountText(GameItemValue reward)
    {
        var kind = reward.item != null ? reward.item.itemName : GameItemName.Name.None;
        if (reward.time > 0) return string.Format(CultureInfo.InvariantCulture, "{0}Min", reward.time * Math.Max(1, reward.value));
        return CountText(kind, reward.value);
    }

    /// <summary>Ends further off than this are "no end" to a player: no countdown is shown for them.</summary>
    public const int kFarOffDays = 365;

    /// <summary>A promotion's countdown: nothing for an end beyond <see cref="kFarOffDays"/> (an offer that
    /// never really ends), else as the game's countdowns read.</summary>
    public static string TimeLeftText(TimeSpan? left) =>
        left is { } span && span.TotalDays > kFarOffDays ? "" : GameUtility.GetFormattedDate(left);

    /// <summary>"{0}" for coins, "X{0}" for any other item.</summary>
    public static string CountText(GameItemName.Name kind, int value) =>
        kind == GameItemName.Name.Coin ? value.ToString(CultureInfo.InvariantCulture) : "X" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The map's countdown: "00:00:00" when nothing is left, whole days rounded up ("{0}Days", in the
    /// player's language) from one day on, else hours, minutes and seconds.</summary>
    public static string DaysOrTime(TimeSpan span)
    {
        if (span <= TimeSpan.Zero) return "00:00:00";
        if (span.TotalDays >= 1) return string.Format(CultureInfo.InvariantCulture, UiKit.Translate("DaysLeft", "{0}Days"), (int)Math.Ceiling(span.TotalDays));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>"{0:D2}:{1:D2}:{2:D2}" with whole hours (beyond a day too), minutes and seconds.</summary>
    public static string HoursText(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);
    }
}
