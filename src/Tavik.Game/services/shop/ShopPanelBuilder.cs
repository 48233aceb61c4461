/*
 * Assembles the shop's object tree in code and stores references to the pieces in the fields of
 * the components that use them later. Build makes the root and its two canvases, then calls
 * BuildView once per currency, handing it a callback that creates the cards and adds them to the
 * view's m_items. Cards come from Card, with Pack, Bundle and PriceButton filling them in. Nothing
 * is positioned in the lists here: the order of m_items and the collapsed flags are what ShopView
 * later turns into a layout.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the shop's template: the backdrop and content canvases, the top bar with the coin and gem
/// tabs and the close button, and the two lists with their entries.</summary>
internal static class ShopPanelBuilder
{
    /// <summary>
    /// Joined with a product name to give the path stored in m_productPath, for example
    /// IAP/Products/Coins600. The names in the two lists must therefore match the product assets,
    /// and they also become the names of the card objects.
    /// </summary>
    private const string kProducts = "IAP/Products/";
    /// <summary>
    /// Child offsets inside a card are measured from its centre, so they must stay within 490 to
    /// either side. Changing this width means checking the hard-coded offsets in Pack and Bundle
    /// too.
    /// </summary>
    private const float kEntryWidth = 980f;
    private static readonly Color kBarColor = Color.Hex("#3A6FD0");
    private static readonly Color kEntryTop = Color.Hex("#FFF6E2");
    private static readonly Color kEntryBottom = Color.Hex("#F6DFB4");

    /// <summary>
    /// Returns the root with its references wired but no ShopView.Setup called. Until that has run
    /// the entries have no m_view and the coin list does not know its expand button.
    /// </summary>
    public static GameObject Build()
    {
        var root = UIObjects.Create("ShopPanel");
        ((RectTransform)root.Transform).Stretch();
        var shop = root.AddComponent<ShopPanel>();

        var background = UiKit.LayerCanvas("BackgroundCanvas", root.Transform);
        var dim = UIObjects.Create("Backdrop", background.Transform);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = Color.Hex("#1E3470");
        shop.m_backgroundCanvas = background;

        var content = UiKit.LayerCanvas("ContentCanvas", root.Transform);
        shop.m_contentCanvas = content;
        // The backdrop stays a step below the content, whatever order the content is given.
        var follow = background.GameObject.AddComponent<CanvasSortingOrder>();
        follow.m_targetCanvas = content;
        follow.m_orderOffset = ShopPanel.kBackgroundOrderOffset;
        var area = UIObjects.Create("Content", content.Transform);
        var areaRt = (RectTransform)area.Transform;
        areaRt.Stretch();
        // Only the two views hang under this rect. The bar, the toasters and the collect root are
        // its siblings on the content canvas, so moving this transform moves the lists alone.
        shop.m_contentTransform = areaRt;

        // The shop is passed down so that the view can send a tapped product back to it through
        // m_panelManager.
        shop.m_coinShopView = BuildView<ShopView>("CoinShopView", areaRt, shop, CoinEntries);
        shop.m_gemShopView = BuildView<GemShopView>("GemShopView", areaRt, shop, GemEntries);
        BuildTopBar(shop, content.Transform);

        // The toasters and the collect root are created last, which makes them later siblings than
        // the lists and the bar. Sibling order decides what is drawn on top within a canvas.
        var toasters = UIObjects.Create("Toasters", content.Transform);
        ((RectTransform)toasters.Transform).Stretch();
        var toasterManager = toasters.AddComponent<ToasterManager>();
        toasterManager.m_containerTr = toasters.Transform;
        shop.m_toasterManager = toasterManager;
        var collect = UIObjects.Create("CollectRoot", content.Transform);
        ((RectTransform)collect.Transform).Stretch();
        shop.m_collectRootTransform = collect.Transform;
        return root;
    }

    private static void BuildTopBar(ShopPanel shop, Transform parent)
    {
        var ui = new UiKit(parent);
        var bar = ui.TopBand("TopBar", ShopPanel.kTopBarHeight);
        shop.m_topTransform = bar;
        ui.Under(bar, () =>
        {
            // The background takes pointer hits, so a tap between the bar's buttons stops here and
            // does not reach a list entry scrolled beneath it.
            var back = UiKit.Fill(ui.Block("Back", kBarColor, 100, 100, 0));
            back.RaycastTarget = true;
            ui.OutlinedAt("Title", UiKit.Tr("Shop", "Shop"), 64, new Vector2(300, 90), new Vector2(0, 55));
            shop.m_coinItemView = Counter(ui, "CoinCounter", GameItemName.Name.Coin, PanelArt.Coin(), new Vector2(-250, -45));
            shop.m_gemItemView = Counter(ui, "GemCounter", GameItemName.Name.Gem, PanelArt.Gem(), new Vector2(150, -45));
            shop.m_closeButton = ui.CloseButton(110, new Vector2(-70, -110));
        });
    }

    /// <summary>
    /// Makes the whole tab one button and puts the counter component on that same object, so the
    /// tap target and the count travel together. The caller stores the result in the field for its
    /// currency.
    /// </summary>
    private static ShopCurrencyCounter Counter(UiKit ui, string name, GameItemName.Name item, Sprite icon, Vector2 position)
    {
        var button = ui.ButtonAt(name, "", new Vector2(340, 100), position, Color.Hex("#244A99"));
        var counter = button.GameObject.AddComponent<ShopCurrencyCounter>();
        counter.m_itemName = item;
        counter.m_button = button;
        ui.Under(button.Transform, () =>
        {
            // The button is 340 wide, so its left edge is at -170. An icon 96 wide centred at -150
            // reaches -198 and overhangs that edge by 28, while the count starts clear of it at
            // -85.
            ui.ImageAt("Icon", icon, 96, 96, new Vector2(-150, 4));
            counter.m_countLabel = ui.OutlinedAt("Count", "0", 52, new Vector2(230, 90), new Vector2(30, 2));
        });
        return counter;
    }

    /// <summary>
    /// The type parameter lets each tab have its own view class while the wiring stays shared. The
    /// callback receives the view as a plain ShopView, so it can rely only on the common fields.
    /// </summary>
    private static T BuildView<T>(string name, RectTransform area, ShopPanel shop, Action<UiKit, ShopView> entries) where T : ShopView, new()
    {
        var go = UIObjects.Create(name, area);
        var rt = (RectTransform)go.Transform;
        rt.Stretch();
        // Each view has a canvas of its own because ShopView hides and shows a list by switching
        // this canvas off and on, leaving the objects active.
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        var view = go.AddComponent<T>();
        view.m_transform = rt;
        view.m_canvas = canvas;
        view.m_panelManager = shop;

        var list = ScrollArea.Create(rt, "List", vertical: true, 1000);
        view.m_scrollViewMask = list.mask;
        view.m_scrollRect = list.scroll;
        // Runs last because the cards need the scroll content as their parent: ShopView places
        // them relative to its top edge and sizes it to fit them.
        entries(new UiKit(list.content), view);
        return view;
    }

    // ---- the lists ----

    private static void CoinEntries(UiKit ui, ShopView view)
    {
        // The order of these calls is the order down the screen, and the last argument says
        // whether the entry stays listed while collapsed. Collapsed, the list shows StarterBundle,
        // Coins600, Coins1800, NoAds and the button; expanding adds Coins4000, Coins9000 and
        // BigBundle in their places.
        view.m_items.Add(Bundle(ui, "StarterBundle", true));
        view.m_items.Add(Pack<ShopListItemCoin>(ui, "Coins600", PanelArt.Coin(), true));
        view.m_items.Add(Pack<ShopListItemCoin>(ui, "Coins1800", PanelArt.Coin(), true));
        view.m_items.Add(Bundle(ui, "NoAds", true));
        view.m_items.Add(Pack<ShopListItemCoin>(ui, "Coins4000", PanelArt.Coin(), false));
        view.m_items.Add(Pack<ShopListItemCoin>(ui, "Coins9000", PanelArt.Coin(), false));
        view.m_items.Add(Bundle(ui, "BigBundle", false));
        // Has to be added last, since ShopView.Setup looks for the expand button only at the end
        // of m_items. With another entry after it the list would never collapse.
        view.m_items.Add(Expand(ui));
    }

    private static void GemEntries(UiKit ui, ShopView view)
    {
        // This list ends without an expand button, so Setup leaves m_expandListButton unset and
        // the collapsed flag hides nothing here.
        view.m_items.Add(Pack<ShopListItemGem>(ui, "Gems30", PanelArt.Gem(), true));
        view.m_items.Add(Pack<ShopListItemGem>(ui, "Gems100", PanelArt.Gem(), true));
    }

    private static RectTransform Card(UiKit ui, string name, float height)
    {
        var rt = ui.NewRect(name);
        rt.SizeDelta = new Vector2(kEntryWidth, height);
        ui.Under(rt, () =>
        {
            var back = UiKit.Fill(ui.Image("Back", PanelArt.RoundedPanel(kEntryTop, kEntryBottom, 36), kEntryWidth, height));
            // Makes the whole face of the card a pointer target, not just the price button on it.
            back.RaycastTarget = true;
        });
        return rt;
    }

    private static Button PriceButton(UiKit ui, ShopListItem entry, Vector2 position)
    {
        var button = ui.ButtonAt("PriceButton", "", new Vector2(320, 130), position, UiKit.Green);
        // The label shows the loading text until other code writes a price through m_priceLabel.
        ui.Under(button.Transform, () => entry.m_priceLabel = UiKit.Fill(ui.Outlined("Price", TavikIapUtility.kLoading, 50, 320, 130)));
        entry.m_mainButton = button;
        return button;
    }

    private static T Pack<T>(UiKit ui, string product, Sprite icon, bool collapsed) where T : ShopListItem, new()
    {
        var rt = Card(ui, product, 200);
        var entry = rt.GameObject.AddComponent<T>();
        entry.m_rectTransform = rt;
        entry.m_productPath = kProducts + product;
        entry.m_viewInCollapsed = collapsed;
        ui.Under(rt, () =>
        {
            // Across the card, measured from its centre, the icon covers -450 to -310, the text
            // column -300 to 80 and the price button 140 to 460. Widening one of them needs a
            // shift of its neighbours.
            var image = ui.ImageAt("Icon", icon, 140, 140, new Vector2(-380, 0));
            // The count, and the bonus under it when there is one, centred down the card as one block.
            Label? count = null;
            // Loaded only to decide on the bonus line. A missing asset or a rate of zero still
            // gives a complete card, but m_moreLabel is then not assigned, so its users must allow
            // for that.
            var asset = Resources.Load<TavikIAPProduct>(entry.m_productPath);
            var text = ui.Column("Text", 0, () =>
            {
                // Kept in a local because the field for it belongs to the concrete entry class.
                // With the bonus line the column is 96 + 50 = 146 high, which fits the card's 200.
                count = ui.Text("Count", "0", 72, UiKit.DarkText, 380, 96, TextAnchor.MiddleLeft);
                if (asset != null && asset.moreRate > 0)
                    entry.m_moreLabel = ui.Text("More", ShopListItem.MoreRateText(asset.moreRate), 36, UiKit.Red, 380, 50, TextAnchor.MiddleLeft);
            }, TextAnchor.MiddleLeft);
            UiKit.Pin(text, new Vector2(0.5f, 0.5f), new Vector2(-110, 0));
            // The fields are declared on the subclasses, so the generic method has to test the
            // type. A new kind of pack needs its own line here or its count label is never
            // connected.
            if (entry is ShopListItemCoin coin) { coin.m_coinCountLabel = count; coin.m_iconImage = image; }
            if (entry is ShopListItemGem gem) gem.m_gemCountLabel = count;
            PriceButton(ui, entry, new Vector2(300, 0));
        });
        return entry;
    }

    /// <summary>
    /// The order here is the order of the slots from left to right. A kind left out gets no slot,
    /// and its place in m_shopBundleItems stays null.
    /// </summary>
    private static readonly GameItemName.Name[] kBundleKinds =
    {
        GameItemName.Name.Coin, GameItemName.Name.Gem, GameItemName.Name.UnlimitedLivesTime, GameItemName.Name.Bomb, GameItemName.Name.Rainbow,
        GameItemName.Name.Fireball, GameItemName.Name.Lightning, GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf,
    };

    // A bundle card: the title over one row of up to five item slots with the price at its right end.
    private const float kBundleHeight = 290f;
    /// <summary>
    /// Measured from the card's centre, the title spans 57 to 133 and a row 150 high spans -113 to
    /// 37. That leaves 20 between them and 32 above the card's bottom edge at -145.
    /// </summary>
    private const float kBundleRowY = -38f;
    /// <summary>
    /// Five slots and four gaps of 10 take 600. Starting 26 from the left edge the row ends at 626,
    /// just short of the price button, which begins at 490 + 300 - 160 = 630. A wider slot or a
    /// sixth visible one would run under the button.
    /// </summary>
    private const float kBundleSlotWidth = 112f;

    private static ShopListItemBundle Bundle(UiKit ui, string product, bool collapsed)
    {
        var rt = Card(ui, product, kBundleHeight);
        var entry = rt.GameObject.AddComponent<ShopListItemBundle>();
        entry.m_rectTransform = rt;
        entry.m_productPath = kProducts + product;
        entry.m_viewInCollapsed = collapsed;
        // Indexed by the numeric value of the item name, so the size must exceed the highest value
        // in kBundleKinds. Adding a kind numbered above FireElf without raising this would throw
        // while the card is being built.
        entry.m_shopBundleItems = new ShopBundleGameItem?[(int)GameItemName.Name.FireElf + 1];
        ui.Under(rt, () =>
        {
            entry.m_titleLabel = ui.TextAt("Title", "", 54, UiKit.DarkText, new Vector2(900, 76), new Vector2(0, kBundleHeight / 2f - 50f));
            var row = ui.Row("Items", 10, () =>
            {
                foreach (var kind in kBundleKinds)
                {
                    var slotRt = ui.Box(kind.ToString(), kBundleSlotWidth, 150);
                    var slot = slotRt.GameObject.AddComponent<ShopBundleGameItem>();
                    slot.m_gameItemName = kind;
                    slot.m_rectTransform = slotRt;
                    ui.Under(slotRt, () =>
                    {
                        slot.m_image = ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 100, 100, new Vector2(0, 20));
                        slot.m_label = ui.TextAt("Amount", "", 38, UiKit.DarkText, new Vector2(160, 50), new Vector2(0, -55));
                    });
                    // Every slot starts hidden, and a hidden child takes no room in the row. Those
                    // switched on later close up from the left, which is how ten kinds share the
                    // space of five.
                    slotRt.GameObject.SetActive(false);
                    entry.m_shopBundleItems[(int)kind] = slot;
                }
                // What a bundle that removes the ads gives besides its items: a crossed-out "AD".
                entry.m_noAdsMark = ui.Box("NoAds", kBundleSlotWidth, 150, () =>
                {
                    // A red disc of 100 under a white one of 80 leaves a red ring 10 wide. The
                    // creation order matters: the face must cover the ring, and the slash must
                    // come after the letters to cross them.
                    ui.ImageAt("Ring", PanelArt.Disc(), 100, 100, new Vector2(0, 20)).Color = UiKit.Red;
                    ui.ImageAt("Face", PanelArt.Disc(), 80, 80, new Vector2(0, 20)).Color = Color.white;
                    ui.TextAt("Ad", "AD", 40, UiKit.DarkText, new Vector2(80, 60), new Vector2(0, 20));
                    var slash = ui.Block("Slash", UiKit.Red, 96, 12, 6);
                    UiKit.Pin(slash, new Vector2(0.5f, 0.5f), new Vector2(0, 20)).Transform.LocalRotation = Quaternion.Euler(0, 0, -45);
                    ui.TextAt("Label", UiKit.Tr("ShopNoAds", "No ads"), 32, UiKit.DarkText, new Vector2(160, 50), new Vector2(0, -55));
                }).GameObject;
                // Starts hidden like the item slots, since most of what the row can hold does not
                // apply to a given bundle.
                entry.m_noAdsMark.SetActive(false);
                // Only while removing the ads is on sale at all.
                entry.m_noAdsMark.AddComponent<EnableIfNoAdsAvailable>();
            });
            entry.m_layoutGroup = row.GameObject.GetComponent<HorizontalLayoutGroup>();
            // The items and the price side by side under the title: no empty corner beside either.
            UiKit.Pin(row, new Vector2(0, 0.5f), new Vector2(26, kBundleRowY)).Pivot = new Vector2(0, 0.5f);
            // Uses the same height as the row, so the price stays level with the items when
            // kBundleRowY changes.
            PriceButton(ui, entry, new Vector2(300, kBundleRowY));
        });
        return entry;
    }

    private static ShopListItemExpandButton Expand(UiKit ui)
    {
        var button = ui.Button("ExpandButton", "", 600, 120, UiKit.Blue);
        var rt = (RectTransform)button.Transform;
        var entry = rt.GameObject.AddComponent<ShopListItemExpandButton>();
        entry.m_rectTransform = rt;
        // Must be true: ListedEntries drops unmarked entries while collapsed, and without its
        // button the list could not be expanded.
        entry.m_viewInCollapsed = true;
        entry.m_mainButton = button;
        ui.Under(rt, () =>
        {
            entry.m_more = UiKit.Fill(ui.Outlined("More", UiKit.Tr("ShopMoreOffers", "More offers"), 50, 600, 120)).GameObject;
            entry.m_less = UiKit.Fill(ui.Outlined("Less", UiKit.Tr("ShopLessOffers", "Fewer offers"), 50, 600, 120)).GameObject;
            // Both captions fill the same button, so one has to be hidden at any time. The
            // starting state matches a collapsed list.
            entry.m_less.SetActive(false);
        });
        return entry;
    }
}
