/*
 * Builds and runs the gem view's entries that sell costume bundles and exchange coins for gems.
 * SetupGemView rebuilds the bundles from the active promotions, adds the exchange entry if it is
 * missing, and arms the countdown that Tick refreshes. A slot click travels through m_onExchange
 * to ExchangeCo, while OnBundleBoughtCo finishes a bundle purchase; both run as coroutines on
 * behalf of the shop panel. Entries keep only widgets, amounts and dates: the used-slot flags
 * belong to RedudSkinSystem's exchange object, and UpdateExchangeStatus copies them in.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;
using Tavik.RedudSkin.UI;

namespace Tavik;

/// <summary>A costume bundle of the gem view: a promoted suit sold in the store with its gems, and the time
/// left on its promotion.</summary>
public sealed class ShopListItemSkinBundle : ShopListItem
{
    public string m_productName = "";
    public RedudSkinShop.PromotionInfo? m_promotionInfo;
    /// <summary>
    /// Null until Bundle has built the card; SetPromotionInfo and TickDate skip a missing label
    /// instead of failing.
    /// </summary>
    public Label? m_gemLabel, m_titleLabel, m_timeLabel;

    public void SetPromotionInfo(RedudSkinShop.PromotionInfo promotion)
    {
        m_promotionInfo = promotion;
        // Stays null when the promotion has no product info, and the gem total below is then 0.
        m_product = promotion.productInfo?.iapProduct;
        int gems = 0;
        // Adds up the gem items only, so gem items of 100 and 50 beside another item give 150.
        // Null items are skipped.
        if (m_product != null) foreach (var v in m_product.gameItems) if (v?.item?.itemName == GameItemName.Name.Gem) gems += v.value;
        if (m_gemLabel != null) m_gemLabel.Text = gems.ToString(CultureInfo.InvariantCulture);
        // Fills the countdown at once, so the label is not blank until the first Tick.
        TickDate(Clock.Now);
    }

    public void TickDate(DateTime now)
    {
        if (m_timeLabel == null) return;
        // A missing promotion or end date counts as zero time left. Past the end the difference is
        // negative and goes to TimeLeftText as it is.
        var end = m_promotionInfo?.nextEndDate;
        m_timeLabel.Text = OfferFlow.TimeLeftText(end == null ? TimeSpan.Zero : end.Value - now);
    }
}

/// <summary>The monthly exchange entry: three offers of coins for gems, open over the month's first weekend.</summary>
public sealed class ShopListItem_GemCoinExchange : ShopListItem
{
    /// <summary>
    /// One coins-for-gems offer. Its button, lock and collected mark sit on the same spot of the
    /// card, so SetStatus has to keep exactly one of them visible.
    /// </summary>
    public sealed class Slot
    {
        public GameObject? m_lockObject, m_collectedObject;
        public Button? button;
        public Label? m_gemLabel, m_coinLabel;
        public int coinCount, gemCount;
        public bool isCheck;

        /// <summary>
        /// Closed outranks collected: (true, true) shows only the lock, (false, true) only the mark
        /// and (false, false) only the button. The amounts are written here too, so coinCount and
        /// gemCount must be set beforehand.
        /// </summary>
        public void SetStatus(bool isClosed, bool isCollected)
        {
            m_lockObject?.SetActive(isClosed);
            m_collectedObject?.SetActive(isCollected && !isClosed);
            button?.GameObject.SetActive(!isClosed && !isCollected);
            if (m_gemLabel != null) m_gemLabel.Text = string.Format(CultureInfo.InvariantCulture, "X{0}", gemCount);
            if (m_coinLabel != null) m_coinLabel.Text = coinCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    public readonly List<Slot> m_items = new();
    public Label? m_timeLabel;
    /// <summary>
    /// Kept from the last SetData so that TickDate can count down without asking the exchange
    /// object again.
    /// </summary>
    public DateTime m_openDate, m_closeDate, m_nextOpenDate;
    public Action<ShopListItem_GemCoinExchange, Slot, int>? m_onExchange;

    public void SetData(DateTime open, DateTime close, DateTime nextOpen, bool[] used)
    {
        m_openDate = open; m_closeDate = close; m_nextOpenDate = nextOpen;
        var now = Clock.Now;
        // Both ends belong to the open period: at exactly open or close the slots are unlocked.
        // TickDate uses the same bounds, so label and locks agree.
        bool closed = now < open || now > close;
        // Flags are matched by position. When used is shorter than the slot list, the slots beyond
        // it count as not collected.
        for (int i = 0; i < m_items.Count; i++) m_items[i].SetStatus(closed, i < used.Length && used[i]);
        TickDate(now);
    }

    public void TickDate(DateTime now)
    {
        if (m_timeLabel == null) return;
        string open = UiKit.Translate("Exchange_OpenTime", "Open time");
        // Before opening, the label counts down to m_openDate; while open, to m_closeDate without
        // the caption; afterwards, to m_nextOpenDate.
        if (now < m_openDate) m_timeLabel.Text = open + "\n" + GameUtility.GetFormattedDate(m_openDate - now);
        else if (now <= m_closeDate) m_timeLabel.Text = GameUtility.GetFormattedDate(m_closeDate - now);
        else m_timeLabel.Text = open + "\n" + GameUtility.GetFormattedDate(m_nextOpenDate - now);
    }

    public void SetItemCollected(Slot slot) => slot.SetStatus(false, true);

    /// <summary>
    /// The list position doubles as the index into the exchange's flags. A slot that is not in the
    /// list gives -1, which ExchangeCo rejects.
    /// </summary>
    public void OnItemClick(Slot slot) => m_onExchange?.Invoke(this, slot, m_items.IndexOf(slot));
}

/// <summary>The gem view's costume pages: the bundles of the active promotions at the head of the list, and
/// the monthly exchange entry; their countdowns; buying a bundle and exchanging a slot.</summary>
public static class ShopCostumePages
{
    private const float kEntryWidth = 980f;
    private static readonly Color kTop = Color.Hex("#FFE3F3");
    private static readonly Color kBottom = Color.Hex("#F3B8DD");

    /// <summary>The slots' coins and gems.</summary>
    public static readonly IReadOnlyList<(int coins, int gems)> kExchangeSlots = new[] { (1000, 10), (2500, 30), (5000, 70) };

    /// <summary>At the gem view's set-up: the bundles of the active promotions, lightest first, ahead of the packs.</summary>
    public static void SetupGemView(GemShopView view)
    {
        // Cleared ahead of the guards, so that Tick holds no old bundles even when the set-up
        // stops on the next line.
        view.m_activeSkinBundles.Clear();
        if (!RedudSkinSystem.instanceExists || view.m_scrollRect?.Content == null) return;
        // ToList takes a copy first, because removing from m_items while enumerating it would
        // throw.
        foreach (var old in view.m_items.OfType<ShopListItemSkinBundle>().ToList())
        {
            view.m_items.Remove(old);
            EngineObject.Destroy(old.GameObject);
        }
        var shop = RedudSkinSystem.Instance.m_skinShop;
        shop.UpdateProductStatusFromPromotion();
        int level = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
        // Bundle dereferences productInfo without a check and relies on this filter. The sort is
        // stable: weights 3, 1, 2 come out as 1, 2, 3, and equal weights keep the order
        // GetActivePromotions gave them.
        var promotions = shop.GetActivePromotions(level)
            .Where(p => !p.assetDef.hideInShop && p.productInfo?.iapProduct != null && p.productInfo.suitData != null)
            .OrderBy(p => p.assetDef.weight).ToList();
        // Serves as both list index and sibling index, which keeps the order in m_items and the
        // order on screen the same for the bundles.
        int n = 0;
        foreach (var p in promotions)
        {
            var entry = Bundle(view.m_scrollRect.Content, p);
            entry.m_view = view;
            entry.Transform.SetSiblingIndex(n);
            view.m_items.Insert(n, entry);
            view.m_activeSkinBundles.Add(entry);
            n++;
        }
        // Unlike the bundles, the exchange entry survives a repeated set-up, so its click handlers
        // are attached only once.
        if (!view.m_items.OfType<ShopListItem_GemCoinExchange>().Any())
        {
            var exchange = Exchange(new UiKit(view.m_scrollRect.Content));
            exchange.m_view = view;
            // Keeps an expand button at the end: with five items whose last is the button, the
            // entry goes in at 4; without a button it is appended at 5.
            int at = view.m_items.Count > 0 && view.m_items[^1] is ShopListItemExpandButton ? view.m_items.Count - 1 : view.m_items.Count;
            view.m_items.Insert(at, exchange);
            var panel = view.m_panelManager;
            // Clicks on a busy panel are dropped; ExchangeCo holds the busy count while it works,
            // which keeps a second exchange from starting meanwhile.
            exchange.m_onExchange = (e, slot, i) => { if (panel != null && !panel.IsBusy()) panel.StartRoutine(ExchangeCo(panel, e, slot, i)); };
        }
        // Outside the condition above, since an entry kept from an earlier set-up needs fresh
        // dates and flags as well.
        UpdateExchangeStatus(view);
        view.m_lastTickTime = Time.time;
        view.m_needToTickTime = n > 0;
    }

    public static void UpdateExchangeStatus(GemShopView view)
    {
        var entry = view.m_items.OfType<ShopListItem_GemCoinExchange>().FirstOrDefault();
        if (entry == null || !RedudSkinSystem.instanceExists) return;
        var ex = RedudSkinSystem.Instance.m_exchange;
        // Comes before the reads below, so that SetData receives whatever this call changes.
        ex.UpdateStatus();
        entry.SetData(ex.OpenTime, ex.CloseTime, ex.NextOpenTime, ex.GetSlotStatus());
    }

    /// <summary>Every frame: at most twice a second, the countdowns of the bundles and of the exchange.</summary>
    public static void Tick(GemShopView view)
    {
        if (!view.m_needToTickTime || Time.time - view.m_lastTickTime < 0.5f) return;
        view.m_lastTickTime = Time.time;
        var now = Clock.Now;
        // A bundle's object may be destroyed while the list still holds it, hence the check before
        // its label is touched.
        foreach (var b in view.m_activeSkinBundles) if (EngineObject.IsAlive(b)) b.TickDate(now);
        foreach (var e in view.m_items.OfType<ShopListItem_GemCoinExchange>()) e.TickDate(now);
    }

    /// <summary>After a bundle's purchase: the acquired pop-up, the suit recorded and put on, the entry gone.</summary>
    public static IEnumerator OnBundleBoughtCo(ShopPanel panel, ShopListItemSkinBundle entry)
    {
        var product = entry.m_promotionInfo?.productInfo;
        var suit = product?.suitData;
        // Leaves before anything is shown or recorded, and the entry stays in the list.
        if (product == null || suit == null || !RedudSkinSystem.instanceExists) yield break;
        var system = RedudSkinSystem.Instance;
        // Sorts 100 above the shop's canvas: order 50 gives 150, and a missing canvas counts as
        // 100 and gives 200.
        var popup = RedudClosetPopups.Acquired(panel.m_collectRootTransform ?? panel.Transform, panel.m_baseCamera,
            (panel.m_contentCanvas?.SortingOrder ?? 100) + 100, product, system.GetCurrentSkin());
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == SkinAcquiredUI.CompletionCode.None) yield return null;
        // The wait also ends when the pop-up is destroyed from elsewhere; the suit is still
        // recorded and put on then.
        if (EngineObject.IsAlive(popup)) popup.ClosePanel();
        // IsOwn is true only when every part of the suit is owned, so one missing part is enough
        // to record the purchase.
        if (!suit.IsOwn()) system.OnBoughtSuit(suit);
        system.SetCurrentSuit(suit);
        panel.m_lastTimeBoughtProductInfo = product;
        TavikAnalytics.Instance.BuyRedudSkin(product.productName);
        if (entry.m_view is GemShopView gem)
        {
            // Taken off the countdown list first, so that Tick leaves the entry alone while
            // RemoveItemCo runs.
            gem.m_activeSkinBundles.Remove(entry);
            yield return gem.RemoveItemCo(entry);
        }
    }

    /// <summary>One exchange: a used slot does nothing; too few coins says so; otherwise coins for gems, once this month.</summary>
    public static IEnumerator ExchangeCo(ShopPanel panel, ShopListItem_GemCoinExchange entry, ShopListItem_GemCoinExchange.Slot slot, int index)
    {
        if (!RedudSkinSystem.instanceExists || index < 0) yield break;
        var ex = RedudSkinSystem.Instance.m_exchange;
        var flags = ex.GetSlotStatus();
        if (index >= flags.Length || flags[index]) yield break;
        var inventory = Player.instanceExists ? Player.Instance.m_inventory : null;
        // A missing player, inventory or coin item counts as 0 coins. A balance equal to the price
        // is enough: 1000 coins buy the 1000-coin slot.
        int coins = inventory?.GetItem(GameItemName.Name.Coin)?.value ?? 0;
        if (inventory == null || coins < slot.coinCount)
        {
            panel.m_toasterManager?.ShowCoinNotEnough();
            yield break;
        }
        // Raised only after the last early exit, so each path that raises it also lowers it.
        panel.m_busyCount++;
        yield return null;
        // No yield stands between the flag, the two balance changes and SaveNow, so no other
        // routine can see or save a half-done exchange.
        flags[index] = true;
        ex.SetSlotStatus(flags);
        inventory.ChangeGameItemValue(GameItemName.Name.Gem, slot.gemCount, InventoryTrace.ChangedReason.Exchange);
        inventory.ChangeGameItemValue(GameItemName.Name.Coin, -slot.coinCount, InventoryTrace.ChangedReason.Exchange);
        GrantSave.SaveNow();
        entry.SetItemCollected(slot);
        panel.m_busyCount--;
    }

    private static RectTransform Card(UiKit ui, string name, float height)
    {
        var rt = ui.NewRect(name);
        rt.SizeDelta = new Vector2(kEntryWidth, height);
        // Lets the card's background take pointer hits, not just the button on it.
        ui.Under(rt, () => UiKit.Fill(ui.Image("Back", PanelArt.RoundedPanel(kTop, kBottom, 36), kEntryWidth, height)).RaycastTarget = true);
        return rt;
    }

    private static ShopListItemSkinBundle Bundle(Transform content, RedudSkinShop.PromotionInfo promotion)
    {
        var ui = new UiKit(content);
        var product = promotion.productInfo!;
        var rt = Card(ui, "SkinBundle_" + product.productName, 300);
        var entry = rt.GameObject.AddComponent<ShopListItemSkinBundle>();
        entry.m_rectTransform = rt;
        entry.m_productName = product.productName;
        ui.Under(rt, () =>
        {
            var box = UiKit.Pin(ui.Box("Picture", 220, 270), new Vector2(0.5f, 0.5f), new Vector2(-360, 0));
            RedudCostumeIcons.Create(box, product);
            entry.m_titleLabel = ui.OutlinedAt("Title", RedudCostumeIcons.Title(product), 60, new Vector2(400, 80), new Vector2(-40, 80));
            ui.ImageAt("Gem", PanelArt.Gem(), 80, 80, new Vector2(-160, -10));
            entry.m_gemLabel = ui.TextAt("Gems", "0", 60, UiKit.DarkText, new Vector2(200, 80), new Vector2(-10, -10), TextAnchor.MiddleLeft);
            entry.m_timeLabel = ui.TextAt("Time", "", 40, UiKit.DarkText, new Vector2(360, 60), new Vector2(-40, -90));
            var button = ui.ButtonAt("PriceButton", "", new Vector2(300, 130), new Vector2(310, 0), UiKit.Green);
            ui.Under(button.Transform, () => entry.m_priceLabel = UiKit.Fill(ui.Outlined("Price", TavikIapUtility.kLoading, 50, 300, 130)));
            entry.m_mainButton = button;
        });
        // Has to follow the building of the labels: the gem total is written only in this call and
        // would otherwise stay "0".
        entry.SetPromotionInfo(promotion);
        return entry;
    }

    /// <summary>The exchange entry of the gem view's list.</summary>
    public static ShopListItem_GemCoinExchange Exchange(UiKit ui)
    {
        var rt = Card(ui, "GemCoinExchange", 420);
        var entry = rt.GameObject.AddComponent<ShopListItem_GemCoinExchange>();
        entry.m_rectTransform = rt;
        entry.m_viewInCollapsed = true;
        ui.Under(rt, () =>
        {
            ui.OutlinedAt("Title", UiKit.Tr("Exchange_Title", "Monthly exchange"), 56, new Vector2(600, 80), new Vector2(-150, 160));
            entry.m_timeLabel = ui.TextAt("Time", "", 36, UiKit.DarkText, new Vector2(340, 90), new Vector2(300, 160));
            for (int i = 0; i < kExchangeSlots.Count; i++)
            {
                var (coins, gems) = kExchangeSlots[i];
                var slot = new ShopListItem_GemCoinExchange.Slot { coinCount = coins, gemCount = gems };
                // Centres the three columns at -310, 0 and 310.
                float x = -310 + i * 310;
                ui.ImageAt("Gem" + i, PanelArt.Gem(), 100, 100, new Vector2(x - 50, 50));
                slot.m_gemLabel = ui.OutlinedAt("Gems" + i, "", 48, new Vector2(140, 70), new Vector2(x + 60, 50));
                var button = ui.ButtonAt("Exchange" + i, "", new Vector2(260, 110), new Vector2(x, -90), UiKit.Orange);
                ui.Under(button.Transform, () =>
                {
                    ui.ImageAt("Coin", PanelArt.Coin(), 60, 60, new Vector2(-80, 2));
                    slot.m_coinLabel = ui.OutlinedAt("Coins", "", 44, new Vector2(160, 90), new Vector2(30, 2));
                });
                slot.button = button;
                slot.m_lockObject = ui.ImageAt("Lock" + i, BoosterArt.Lock(), 100, 100, new Vector2(x, -90)).GameObject;
                slot.m_collectedObject = ui.OutlinedAt("Done" + i, UiKit.Tr("Closet_Owned", "Owned"), 44, new Vector2(240, 90), new Vector2(x, -90)).GameObject;
                var s = slot;
                button.OnClick.AddListener(() => entry.OnItemClick(s));
                // Added in the order of kExchangeSlots, which fixes the flag each slot answers to.
                entry.m_items.Add(slot);
            }
        });
        return entry;
    }
}
