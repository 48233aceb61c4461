/*
 * Assembles the season screen's object tree in code and hands the parts to the components that run
 * it. Build makes the root with its canvas and screen component, then the list and the head, and
 * after them the layers for the collect effect, the reward hint and the help; later parts lie over
 * earlier ones, so the order counts. Elements made inside a ui.Under callback become children of
 * the rect passed to it. The rows come from the season definition, while click handlers, progress
 * and reward states are set later by the running screen.
 */
using Tavik.Engine;

namespace Tavik.RegularSeason.UI;

/// <summary>Builds the season screen's template: the backdrop, the head with the time, help and close, the
/// progress bar, the track titles with the VIP button, and one ladder row per season level.</summary>
internal static class RegularSeasonActivityUIBuilder
{
    /// <summary>
    /// Sets the rows' size and spacing, the content's height and the list's m_itemHeight, which
    /// must agree or the scrolling and the rows drift apart.
    /// </summary>
    public const float kRowHeight = 250f;
    /// <summary>
    /// Used twice: as the head's own height and to push the top of the list down below it.
    /// </summary>
    private const float kHeadHeight = 560f;
    private const float kContainerWidth = 400f;
    private const float kContainerHeight = 210f;
    private static readonly Color kTrack = Color.Hex("#3F2C8C");

    public static GameObject Build()
    {
        // Prefers the running season's definition and loads the asset when no system exists. If
        // neither gives one, the ladder is built with no rows.
        var def = RegularSeasonSystem.instanceExists ? RegularSeasonSystem.Instance.m_def : Resources.Load<RegularSeasonDef>(RegularSeasonSystem.kDefPath);
        int levels = def != null ? def.items.Count : 0;

        var root = UIObjects.Create("RegularSeasonActivityUI");
        ((RectTransform)root.Transform).Stretch();
        var canvas = root.AddComponent<Canvas>();
        // Show sets the sorting again for the live screen and adds the order.
        canvas.SortingLayerName = "UI";
        canvas.OverrideSorting = true;
        var scaler = root.AddComponent<CanvasScaler>();
        // The starting size; the screen's UpdateScaler changes the width for wider screens and
        // keeps the 1920.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var screen = root.AddComponent<RegularSeasonActivityUI>();
        screen.m_canvas = canvas;
        screen.m_canvasScaler = scaler;

        var ui = new UiKit(root.Transform);
        var back = UiKit.Fill(ui.Image("Backdrop", SeasonArt.Screen(), 100, 100));
        // Lets the backdrop catch taps, so they do not reach the map behind the screen.
        back.RaycastTarget = true;

        var content = ui.Layer("Content");
        screen.m_contentGroup = content.GameObject.AddComponent<CanvasGroup>();
        // The list comes before the head, so the head and the button hanging from it are drawn
        // over the ladder.
        ui.Under(content, () =>
        {
            BuildList(ui, screen, content, levels, def);
            BuildHead(ui, screen);
        });

        // Made after the content, so flying items and hints are not covered by the head or the
        // rows.
        var effects = ui.Layer("CollectEffect");
        screen.m_collectEffect = effects.GameObject.AddComponent<RegularSeasonUI_CollectEffect>();
        var hints = ui.Layer("RewardHint");
        screen.m_rewardHint = hints.GameObject.AddComponent<RegularSeasonUI_RewardHint>();
        BuildHelp(ui, screen);
        return root;
    }

    private static void BuildHead(UiKit ui, RegularSeasonActivityUI screen)
    {
        var head = ui.NewRect("Head");
        // Anchored to both top corners, so it spans the parent's width; a width of 0 in SizeDelta
        // means exactly that width, and the top pivot makes the height grow downwards.
        head.AnchorMin = new Vector2(0, 1);
        head.AnchorMax = new Vector2(1, 1);
        head.Pivot = new Vector2(0.5f, 1);
        head.SizeDelta = new Vector2(0, kHeadHeight);
        head.AnchoredPosition = Vector2.zero;
        ui.Under(head, () =>
        {
            var band = UiKit.Fill(ui.Image("Band", PanelArt.RoundedPanel(Color.Hex("#7A55E0"), Color.Hex("#4B2DA8"), 40), 100, 100));
            band.RaycastTarget = true;
            // Overhangs the head by 10 on both sides and by 40 at the top, so those edges of the
            // panel fall outside the screen.
            band.RectTransform.OffsetMin = new Vector2(-10, 0);
            band.RectTransform.OffsetMax = new Vector2(10, 40);
            ui.OutlinedAt("Title", UiKit.Tr("SeasonTitle", "Season Pass"), 80, new Vector2(700, 110), new Vector2(0, 205));
            var timeBox = ui.Block("TimeBox", new Color(0, 0, 0, 0.3f), 300, 70, 35);
            UiKit.Pin(timeBox, new Vector2(0.5f, 0.5f), new Vector2(0, 120));
            var time = ui.NewRect("TimeView");
            UiKit.Pin(time, new Vector2(0.5f, 0.5f), new Vector2(0, 120));
            // The view sits on a rect of its own over the box, and its label is written by
            // UpdateTime while the screen runs.
            var timeView = time.GameObject.AddComponent<RegularSeasonUI_TimeView>();
            ui.Under(time, () => timeView.m_timerLabel = ui.OutlinedAt("Timer", "", 44, new Vector2(300, 70), Vector2.zero));
            screen.m_timeView = timeView;

            screen.m_closeButton = ui.CloseButton(110, new Vector2(-70, -70));
            var help = ui.ButtonAt("HelpButton", "?", new Vector2(110, 110), Vector2.zero, UiKit.Blue, 0.6f);
            UiKit.Pin(help, new Vector2(0, 1), new Vector2(80, -70));
            screen.m_helpButton = help;

            // The bar towards the next level: the level to reach in a badge, the count over the bar.
            var progress = ui.NewRect("LevelProgress");
            UiKit.Pin(progress, new Vector2(0.5f, 0.5f), new Vector2(0, 0));
            progress.SizeDelta = new Vector2(900, 140);
            var view = progress.GameObject.AddComponent<RegularSeasonUI_LevelProgressView>();
            ui.Under(progress, () =>
            {
                // The bar is 700 wide around x 60, so it runs from -290 to 410. The badge, 140
                // wide around -360, ends at -290, exactly where the bar begins. The fill is 10
                // smaller both ways, which leaves a rim of 5.
                ui.ImageAt("BarBack", PanelArt.Capsule(), new Vector2(700, 70), new Vector2(60, 0)).Color = new Color(0, 0, 0, 0.35f);
                var fill = ui.ImageAt("BarFill", PanelArt.BarFill(), new Vector2(690, 60), new Vector2(60, 0));
                // A filled image shows progress by its fill amount, so its rect keeps one size at
                // any progress.
                fill.Type = ImageType.Filled;
                fill.FillMethod = FillMethod.Horizontal;
                fill.Color = Color.Hex("#7BE36A");
                view.m_progressFillImage = fill;
                view.m_progressLabel = ui.OutlinedAt("Count", "0/0", 46, new Vector2(400, 70), new Vector2(60, 0));
                ui.ImageAt("Badge", PanelArt.Disc(), new Vector2(140, 140), new Vector2(-360, 0)).Color = PanelArt.kGold;
                view.m_nextLevelLabel = ui.OutlinedAt("NextLevel", "1", 64, new Vector2(130, 100), new Vector2(-360, 0));
            });
            screen.m_levelProgressView = view;

            // Track titles: free on the left, VIP with its button on the right.
            var free = ui.Block("FreeTitle", SeasonArt.kFree, kContainerWidth, 90, 40);
            // The titles mirror each other at -260 and 260. At 400 wide they cover -460 to -60 and
            // 60 to 460, which leaves 120 free over the level track.
            UiKit.Pin(free, new Vector2(0.5f, 0), new Vector2(-260, 90));
            ui.Under(free.Transform, () => UiKit.Fill(ui.Outlined("Label", UiKit.Tr("SeasonFree", "FREE"), 50, kContainerWidth, 90)));
            var vipTitle = ui.Block("VipTitle", SeasonArt.kVip, kContainerWidth, 90, 40);
            UiKit.Pin(vipTitle, new Vector2(0.5f, 0), new Vector2(260, 90));
            ui.Under(vipTitle.Transform, () =>
            {
                ui.ImageAt("Crown", SeasonArt.Crown(), new Vector2(70, 70), new Vector2(-140, 0));
                UiKit.Fill(ui.Outlined("Label", UiKit.Tr("SeasonVip", "VIP"), 50, kContainerWidth, 90));
                // Built visible like the purchase button; RefreshVipButton then leaves just one of
                // the two showing.
                var owned = ui.ImageAt("Owned", PanelArt.Check(), new Vector2(64, 64), new Vector2(150, 0));
                screen.m_vipOwnedMark = owned.GameObject;
            });
            var buy = ui.ButtonAt("ActivateVipButton", UiKit.Tr("SeasonUnlockVip", "Unlock VIP"), new Vector2(380, 100), Vector2.zero, UiKit.Orange, 0.4f);
            // Reaches below the head's lower edge, into the 70 units that BuildList keeps free
            // above the ladder.
            UiKit.Pin(buy, new Vector2(0.5f, 0), new Vector2(260, -10));
            screen.m_activateVipButton = buy;
        });
    }

    private static void BuildList(UiKit ui, RegularSeasonActivityUI screen, RectTransform parent, int levels, RegularSeasonDef? def)
    {
        var viewRt = ui.NewRect("ListView");
        viewRt.Stretch();
        // The list's top lies 630 below the screen's: 560 for the head and 70 for the button that
        // hangs out of it.
        viewRt.OffsetMax = new Vector2(0, -kHeadHeight - 70);
        var list = viewRt.GameObject.AddComponent<RegularSeasonUI_ListView>();
        list.m_itemHeight = kRowHeight;
        screen.m_listView = list;
        // Clips the rows to the view, so a row scrolled upwards disappears at the list's edge and
        // does not show in the gap under the head.
        var mask = viewRt.GameObject.AddComponent<RectMask2D>();
        _ = mask;
        var catcher = viewRt.GameObject.AddComponent<Image>();
        // An invisible image over the whole view, which gives a drag something to hit between the
        // boxes as well.
        catcher.Color = Color.clear;

        var contentGo = UIObjects.Create("Rows", viewRt);
        var content = (RectTransform)contentGo.Transform;
        // Hung from the top edge with its pivot there, so the rows run downwards and position zero
        // shows the first level.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Ten levels give 10 * 250 + 60 = 2560. The 60 is a margin of 30 above the first row and
        // 30 below the last, the same 30 that BuildRow subtracts. With no levels the height of one
        // row is kept.
        content.SizeDelta = new Vector2(0, Math.Max(1, levels) * kRowHeight + 60);
        content.AnchoredPosition = Vector2.zero;
        list.m_rootContent = content;
        var scroll = viewRt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewRt;
        scroll.Content = content;
        // The ladder moves vertically, which is also what the screen's visibility test for locks
        // relies on.
        scroll.Horizontal = false;
        list.m_scrollRect = scroll;

        ui.Under(content, () =>
        {
            // The track down the middle that the level badges sit on.
            var track = ui.NewRect("Track");
            track.AnchorMin = new Vector2(0.5f, 0);
            track.AnchorMax = new Vector2(0.5f, 1);
            // Stretched between top and bottom but one row height shorter, so it ends 125 from
            // either edge. The first badge is centred 155 from the top and is 120 high, so it
            // covers the track's end.
            track.SizeDelta = new Vector2(30, -kRowHeight);
            track.AnchoredPosition = Vector2.zero;
            ui.Under(track, () => UiKit.Fill(ui.Block("Line", kTrack, 30, 100, 15)));

            // A missing definition gives zero levels, so the loop body does not run and def is not
            // null inside it. The list's index equals the row's level.
            for (int i = 0; i < levels; i++) list.m_items.Add(BuildRow(ui, i, def!.items[i]));

            // Made after the rows, so it frames the current one from above. It is 10 lower than a
            // row, which leaves a gap to its neighbours.
            var indicator = ui.NewRect("Indicator");
            indicator.AnchorMin = indicator.AnchorMax = new Vector2(0.5f, 1);
            indicator.SizeDelta = new Vector2(1040, kRowHeight - 10);
            var ind = indicator.GameObject.AddComponent<RegularSeasonUI_Indicator>();
            ind.m_rectTransform = indicator;
            ui.Under(indicator, () =>
            {
                ind.m_topBarImageTr = Bar(ui, "TopBar", 1f);
                ind.m_bottomBarImageTr = Bar(ui, "BottomBar", 0f);
            });
            list.m_indicator = ind;
        });
    }

    /// <summary>
    /// Makes a gold bar across the parent's full width on one of its edges: y 1 is the top, 0 the
    /// bottom. The centred pivot puts half of its 12 units on either side of that edge.
    /// </summary>
    private static RectTransform Bar(UiKit ui, string name, float y)
    {
        var img = ui.Block(name, PanelArt.kGold, 100, 12, 6);
        var rt = img.RectTransform;
        UiKit.Free(rt);
        rt.AnchorMin = new Vector2(0, y);
        rt.AnchorMax = new Vector2(1, y);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(0, 12);
        rt.AnchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>
    /// The level counts from zero and sets the row's name, place and m_level; the player sees it
    /// one higher, so level 0 reads as 1.
    /// </summary>
    private static RegularSeasonUI_ListItem BuildRow(UiKit ui, int level, RegularSeasonDef.ItemDef item)
    {
        var rt = ui.NewRect("Row" + level);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(1080, kRowHeight);
        // Gives the row's centre, measured down from the content's top: level 0 lies at -155,
        // level 1 at -405, level 2 at -655.
        rt.AnchoredPosition = new Vector2(0, -kRowHeight * (level + 0.5f) - 30);
        var row = rt.GameObject.AddComponent<RegularSeasonUI_ListItem>();
        row.m_rectTransform = rt;
        row.m_level = level;
        ui.Under(rt, () =>
        {
            // As wide as the track and as high as the row, so the fills of neighbouring rows join
            // into one line. It starts empty.
            var fill = ui.ImageAt("LevelFill", null, new Vector2(30, kRowHeight), Vector2.zero);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Vertical;
            fill.FillOrigin = 1;
            fill.Color = PanelArt.kGold;
            fill.FillAmount = 0;
            row.m_levelFillImage = fill;
            // Made after the fill, so the line passes behind the badge.
            var badge = ui.ImageAt("LevelBackground", PanelArt.Disc(), new Vector2(120, 120), Vector2.zero);
            badge.Color = RegularSeasonUIResource.kLevelSlotLocked;
            row.m_levelBackgroundImage = badge;
            row.m_levelLabel = ui.OutlinedAt("Level", (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 54, new Vector2(120, 80), Vector2.zero);
            // At 400 wide the boxes cover -480 to -80 and 80 to 480, which leaves 160 in the
            // middle for the badge of 120.
            row.m_freeContainer = BuildContainer(ui, RegularSeasonRewardType.Free, item.freeRewardItems, new Vector2(-280, 0));
            row.m_vipContainer = BuildContainer(ui, RegularSeasonRewardType.Vip, item.vipRewardItems, new Vector2(280, 0));
        });
        return row;
    }

    /// <summary>
    /// Builds one reward box with the parts for its different states on top of each other: the
    /// items, the claim button, the collected mark and the lock. The last three start hidden, and
    /// the container's SetState is given the real state later.
    /// </summary>
    private static RegularSeasonUI_GameItemContainer BuildContainer(UiKit ui, RegularSeasonRewardType type, List<GameItemValue> items, Vector2 position)
    {
        var rt = ui.NewRect(type + "Container");
        UiKit.Pin(rt, new Vector2(0.5f, 0.5f), position);
        rt.SizeDelta = new Vector2(kContainerWidth, kContainerHeight);
        var c = rt.GameObject.AddComponent<RegularSeasonUI_GameItemContainer>();
        c.rewardType = type;
        ui.Under(rt, () =>
        {
            var top = type == RegularSeasonRewardType.Vip ? Color.Hex("#FFF1C9") : Color.Hex("#E6F6FF");
            var bottom = type == RegularSeasonRewardType.Vip ? Color.Hex("#F4D37E") : Color.Hex("#B5DDF5");
            var frame = UiKit.Fill(ui.Image("Frame", PanelArt.RoundedPanel(top, bottom, 30), kContainerWidth, kContainerHeight));
            // The frame both receives the tap and carries the button, so the whole box reacts and
            // not just its icons.
            frame.RaycastTarget = true;
            c.m_frameRect = frame.RectTransform;
            c.m_containerButton = frame.GameObject.AddComponent<Button>();
            c.m_containerButton.TargetGraphic = frame;

            var itemsRow = ui.Row("Items", 10, () =>
            {
                // Shows the first three items at most. A reward of four still grants four, because
                // ClaimCo reads the items from the season and not from these icons.
                foreach (var v in items.Take(3))
                {
                    // An entry without an item is looked up as None, so the row can still be
                    // built.
                    var kind = v.item != null ? v.item.itemName : GameItemName.Name.None;
                    ui.Column("Item", -6, () =>
                    {
                        ui.Image("Icon", RegularSeasonUIResource.GetGameItemIcon(kind), 84, 84);
                        // Coins show the bare amount; other items get an X in front of it.
                        ui.Text("Count", kind == GameItemName.Name.Coin ? RegularSeasonUIResource.Amount(v) : "X" + RegularSeasonUIResource.Amount(v), 34, UiKit.DarkText, 120, 44);
                    });
                }
            });
            UiKit.Pin(itemsRow, new Vector2(0.5f, 0.5f), new Vector2(0, 30));
            c.m_container = itemsRow;

            var noItem = ui.TextAt("NoItem", "-", 60, UiKit.Grey, new Vector2(200, 100), new Vector2(0, 10));
            c.m_noItemGameObject = noItem.GameObject;
            // The dash stands for a level that has no reward on this track.
            noItem.GameObject.SetActive(items.Count == 0);

            // The button has a parent of its own for scaling, so ClaimCo can shrink it without
            // touching the rest of the box.
            var claimRoot = ui.NewRect("ClaimScaleRoot");
            UiKit.Pin(claimRoot, new Vector2(0.5f, 0), new Vector2(0, 10));
            claimRoot.SizeDelta = new Vector2(220, 76);
            c.m_claimScaleRoot = claimRoot;
            ui.Under(claimRoot, () => c.m_claimButton = UiKit.Fill(ui.Button("ClaimButton", UiKit.Tr("SeasonClaim", "Claim"), 220, 76, UiKit.Green, 0.5f)));
            // Under runs its callback at once, so the button has been assigned by this line.
            c.m_claimButton!.GameObject.SetActive(false);

            // Made after the items and the claim button, so the shade and the check lie over both.
            var collected = ui.NewRect("Collected");
            collected.Stretch();
            UiKit.Free(collected);
            ui.Under(collected, () =>
            {
                UiKit.Fill(ui.Block("Shade", new Color(0.2f, 0.15f, 0.35f, 0.45f), 10, 10, 30));
                ui.ImageAt("Check", PanelArt.Check(), new Vector2(110, 110), Vector2.zero);
            });
            c.m_collectedGameObject = collected.GameObject;
            collected.GameObject.SetActive(false);

            var locked = ui.NewRect("Locked");
            locked.Stretch();
            UiKit.Free(locked);
            ui.Under(locked, () =>
            {
                UiKit.Fill(ui.Block("Shade", new Color(0.2f, 0.15f, 0.35f, 0.25f), 10, 10, 30));
                // Kept apart from the shade, so HideVipLocksCo can shrink the icon alone; the
                // shade goes with the redraw that follows.
                c.m_lockIconImage = ui.ImageAt("LockIcon", SeasonArt.Lock(), new Vector2(70, 70), new Vector2(-20, -20), new Vector2(1, 1));
            });
            c.m_lockedGameObject = locked.GameObject;
            locked.GameObject.SetActive(false);
        });
        return c;
    }

    /// <summary>
    /// Called last by Build, so the help lies over the rest of the screen, the effects and hints
    /// included.
    /// </summary>
    private static void BuildHelp(UiKit ui, RegularSeasonActivityUI screen)
    {
        var layer = ui.Layer("Help");
        var help = layer.GameObject.AddComponent<RegularSeasonUI_HelpView>();
        layer.GameObject.AddComponent<CanvasGroup>();
        ui.Under(layer, () =>
        {
            var dim = UiKit.Fill(ui.Block("Dim", new Color(0.05f, 0.05f, 0.12f, 0.5f), 10, 10, 0));
            // The dimmed area fills the layer and takes the taps, so nothing beneath it can be
            // pressed while the help is open; the same area is the button the help view listens
            // to.
            dim.RaycastTarget = true;
            help.m_anyClickButton = dim.GameObject.AddComponent<Button>();
            var info = ui.Block("Info", Color.Hex("#FFF8EA"), 760, 520, 40);
            UiKit.Pin(info, new Vector2(0.5f, 0.5f), Vector2.zero);
            help.m_infoRect = info.RectTransform;
            ui.Under(info.Transform, () =>
            {
                ui.TextAt("HelpTitle", UiKit.Tr("SeasonHelpTitle", "How it works"), 54, UiKit.DarkText, new Vector2(700, 80), new Vector2(0, 190));
                ui.TextAt("HelpText", UiKit.Tr("SeasonHelpText",
                    "Win levels to collect bubbles.\nCollected bubbles raise your season level.\nEach level gives a free reward,\nand a VIP reward once VIP is unlocked.\nRewards left unclaimed arrive when the season ends."),
                    36, UiKit.DarkText, new Vector2(700, 360), new Vector2(0, -40));
            });
        });
        screen.m_goldHelp = help;
        // Must start inactive, because OnHelpClick takes an active help view for one that is
        // already open and would not show it.
        layer.GameObject.SetActive(false);
    }
}
