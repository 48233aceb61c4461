/*
 * Builds the closet panel as an inactive object tree and fills in the fields through which its
 * components reach each other. Build works from back to front: the background canvas, then the
 * content canvas with top bar, stand, tabs, bars, popup root and loading cover. One list, kinds,
 * drives both tabs and bars, so the two keep the same categories in the same order. MakeBar makes
 * each bar and gives it the one RedudCloset_Shared. Nothing is shown or loaded here; that is left
 * to the components.
 */
using Tavik.Engine;
using Tavik.RedudSkin.UI.Closet;

namespace Tavik.RedudSkin.UI;

/// <summary>Builds the closet's template: a backdrop canvas (a soft wardrobe and a rug), and the content
/// canvas with the top bar, the panda on its stand, the closet-type button, the category tabs, the bars of
/// costumes and the loading cover.</summary>
internal static class RedudClosetBuilder
{
    private static readonly Color kBarColor = Color.Hex("#B24C9E");

    public static GameObject Build()
    {
        var root = UIObjects.Create("RedudClosetPanel");
        // Switched off before components are added, and not switched on again here, so the caller
        // receives an inactive panel with its fields filled in and has to activate it.
        root.SetActive(false);
        ((RectTransform)root.Transform).Stretch();
        var closet = root.AddComponent<RedudClosetPanel>();

        var background = UiKit.LayerCanvas("BackgroundCanvas", root.Transform);
        closet.m_backgroundCanvas = background;
        var bui = new UiKit(background.Transform);
        var back = UiKit.Fill(bui.Image("Wall", PanelArt.RoundedPanel(Color.Hex("#FFE3F3"), Color.Hex("#F3B8DD"), 4), 100, 100));
        back.Type = ImageType.Sliced;
        // The wall takes the taps that miss the content, so they do not reach whatever lies behind
        // the panel.
        back.RaycastTarget = true;
        var rug = bui.Block("Rug", Color.Hex("#E99BCB"), 900, 150, 75);
        UiKit.Pin(rug, new Vector2(0.5f, 0.5f), new Vector2(0, -250));
        for (int i = 0; i < 2; i++)
        {
            var rail = bui.Block("Rail" + i, Color.Hex("#F6CFE8"), 180, 980, 40);
            UiKit.Pin(rail, new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -430 : 430, 240));
        }

        // The player's own picture, when the desktop has one, covers the soft wardrobe.
        var customGo = UIObjects.Create("CustomBackground", background.Transform);
        // Starts switched off and takes no taps, so without a picture the wall shows, and with one
        // the wall still receives the touches.
        var custom = customGo.AddComponent<Image>();
        custom.RaycastTarget = false;
        closet.m_backgroundObject = customGo.AddComponent<RedudClosetBackground>();
        closet.m_backgroundObject.m_image = custom;
        customGo.SetActive(false);

        var content = UiKit.LayerCanvas("ContentCanvas", root.Transform);
        closet.m_contentCanvas = content;
        var ui = new UiKit(content.Transform);

        // Top bar: title, gems with the way to the shop, help and close.
        var bar = ui.TopBand("TopBar", 200);
        ui.Under(bar, () =>
        {
            UiKit.Fill(ui.Block("Back", kBarColor, 100, 100, 0)).RaycastTarget = true;
            ui.OutlinedAt("Title", UiKit.Tr("Closet", "Closet"), 70, new Vector2(400, 100), new Vector2(0, 40));
            // The caption is empty because the icon and the count are added as children below,
            // where the count keeps its own label field.
            closet.m_gemButton = ui.ButtonAt("GemButton", "", new Vector2(340, 100), new Vector2(-300, -45), Color.Hex("#7A2C70"));
            ui.Under(closet.m_gemButton.Transform, () =>
            {
                ui.ImageAt("Icon", PanelArt.Gem(), 90, 90, new Vector2(-140, 4));
                closet.m_gemLabel = ui.OutlinedAt("Count", "0", 52, new Vector2(220, 90), new Vector2(30, 2));
            });
            closet.m_helpButton = ui.ButtonAt("HelpButton", "?", new Vector2(110, 110), new Vector2(250, -45), UiKit.Blue, 0.6f);
            closet.m_closeButton = ui.CloseButton(110, new Vector2(-70, -100));
        });

        // The panda on its stand, feet on the rug.
        var stand = ui.NewRect("RedudStandPoint");
        UiKit.Pin(stand, new Vector2(0.5f, 0.5f), new Vector2(0, -240));
        // With the pivot on the bottom edge, y = -240 is where the feet stand, 10 above the rug's
        // centre at -250. The view inside is anchored to the same edge, so changing either height
        // leaves the feet in place.
        stand.Pivot = new Vector2(0.5f, 0f);
        stand.SizeDelta = new Vector2(620, 820);
        closet.m_redudStandPointTr = stand;
        var viewGo = UIObjects.Create("RedudView", stand);
        var vrt = (RectTransform)viewGo.Transform;
        vrt.AnchorMin = vrt.AnchorMax = new Vector2(0.5f, 0f);
        vrt.Pivot = new Vector2(0.5f, 0f);
        vrt.SizeDelta = new Vector2(620, 780);
        vrt.AnchoredPosition = Vector2.zero;
        var graphic = viewGo.AddComponent<SkeletonGraphic>();
        // The panda answers taps.
        graphic.RaycastTarget = true;
        var view = viewGo.AddComponent<RedudView>();
        view.m_skeleton = graphic;
        closet.m_redudView = view;

        // Shop or own costumes.
        var typeButton = ui.ButtonAt("ClosetTypeButton", "", new Vector2(230, 110), new Vector2(390, 420), UiKit.Purple);
        var typeView = typeButton.GameObject.AddComponent<RedudCloset_ClosetTypeButton>();
        typeView.m_button = typeButton;
        // The label is made apart from the button, whose own caption is empty, so that typeView
        // holds a reference to the text.
        ui.Under(typeButton.Transform, () => typeView.m_label = ui.OutlinedAt("Label", UiKit.Tr("Closet_Mine", "Mine"), 46, new Vector2(220, 100), new Vector2(0, 2)));
        closet.m_closetTypeButton = typeView;

        // Category tabs.
        var tabsGo = UIObjects.Create("CategoryBar", content.Transform);
        var tabs = tabsGo.AddComponent<RedudCloset_CategoryBar>();
        var trt = (RectTransform)tabsGo.Transform;
        trt.SizeDelta = new Vector2(1000, 120);
        UiKit.Pin(trt, new Vector2(0.5f, 0f), new Vector2(0, 560));
        var tui = new UiKit(trt);
        // The order here is the order of the tabs and of m_skinBars. PartType.None stands for
        // whole suits, so it is a real category and must not be skipped as empty.
        var kinds = new (SkinPart.PartType type, Term title)[]
        {
            (SkinPart.PartType.None, UiKit.Tr("Closet_Suits", "Suits")),
            (SkinPart.PartType.Head, UiKit.Tr("Closet_Head", "Hats")),
            (SkinPart.PartType.Coat, UiKit.Tr("Closet_Coat", "Tops")),
            (SkinPart.PartType.Pant, UiKit.Tr("Closet_Pant", "Pants")),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Tabs 230 wide stand 250 apart at x = -375, -125, 125 and 375, filling -490 to 490 of
            // the bar's 1000. A fifth category would need new numbers.
            var b = tui.ButtonAt("Tab" + (int)kinds[i].type, kinds[i].title, new Vector2(230, 110), new Vector2(-375 + i * 250, 0), RedudCloset_CategoryBar.kOff);
            // The tab's image is handed over with its button, and the cast relies on ButtonAt
            // using an Image as the target graphic.
            tabs.Add(kinds[i].type, b, (Image)b.TargetGraphic!);
        }
        closet.m_categoryBar = tabs;

        // The bars: one per category, stacked in one place.
        var barsGo = UIObjects.Create("SkinBars", content.Transform);
        var brt = (RectTransform)barsGo.Transform;
        brt.AnchorMin = new Vector2(0, 0);
        brt.AnchorMax = new Vector2(1, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        // Anchored to both sides with a width of 0, so the strip is as wide as its parent; it
        // stands from y = 110 to 530.
        brt.SizeDelta = new Vector2(0, 420);
        brt.AnchoredPosition = new Vector2(0, 110);
        var manager = barsGo.AddComponent<RedudCloset_SkinBarManager>();
        var shared = barsGo.AddComponent<RedudCloset_Shared>();
        var bbui = new UiKit(brt);
        UiKit.Fill(bbui.Block("Shelf", Color.Hex("#C7629F"), 100, 100, 0));
        // The bars receive shared before its pool root is set below. That works because they hold
        // the component itself and see the field once it is filled.
        foreach (var (type, _) in kinds) manager.m_skinBars.Add(MakeBar(brt, type, shared));
        var poolRoot = UIObjects.Create("ItemPool", brt);
        // An inactive parent hides whatever is put under it, so pooled items need no switching off
        // of their own.
        poolRoot.SetActive(false);
        shared.m_itemPoolRoot = poolRoot.Transform;
        closet.m_skinBarManager = manager;

        var popups = UIObjects.Create("Popups", content.Transform);
        ((RectTransform)popups.Transform).Stretch();
        closet.m_popupRoot = popups.Transform;

        var loadingGo = UIObjects.Create("Loading", content.Transform);
        ((RectTransform)loadingGo.Transform).Stretch();
        var cover = loadingGo.AddComponent<Image>();
        cover.Color = Color.Hex("#F3B8DD");
        // Added after the other content and set to take taps, so the closet beneath cannot be used
        // while the cover is up.
        cover.RaycastTarget = true;
        var loading = loadingGo.AddComponent<RedudSkinLoadingView>();
        loading.m_group = loadingGo.AddComponent<CanvasGroup>();
        closet.m_loading = loading;
        return root;
    }

    /// <summary>
    /// Makes one category's bar, stretched over the whole strip with a sideways scroll area. The
    /// bars lie on top of each other, so each starts switched off and only the chosen one should be
    /// active.
    /// </summary>
    private static RedudCloset_SkinBar MakeBar(RectTransform parent, SkinPart.PartType type, RedudCloset_Shared shared)
    {
        var go = UIObjects.Create("Bar" + type, parent);
        var rt = (RectTransform)go.Transform;
        rt.Stretch();
        var bar = go.AddComponent<RedudCloset_SkinBar>();
        bar.m_partType = type;
        bar.m_shared = shared;
        bar.m_scrollRect = ScrollArea.Create(rt, "Content", vertical: false, 1000).scroll;
        go.SetActive(false);
        return bar;
    }
}
