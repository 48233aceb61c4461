/*
 * Builds the object tree of the win panel and fills the fields that WinPanel and its helper
 * components read at run time. Build opens a dialog whose callback stacks the stars, score,
 * rewards, chest bar, treasure place and buttons in the window, then puts the video strip and the
 * collect overlay directly under the panel. The helpers share one UiKit, and ui.Under sets the
 * parent for whatever its callback creates. Creation order matters, since later siblings draw over
 * earlier ones, and so do some object names, because the chest's animation tracks find their
 * targets by them.
 */
using Tavik.BubbleGameNS.WinUI;
using Tavik.Engine;

namespace Tavik.BubbleGameNS;

/// <summary>Builds the win screen's template in code.</summary>
internal static class WinPanelTemplate
{
    /// <summary>
    /// The kinds whose pictures are put into WinResources. A new kind of reward needs an entry here
    /// to have its icon in that list.
    /// </summary>
    private static readonly GameItemName.Name[] s_iconKinds =
    {
        GameItemName.Name.Coin, GameItemName.Name.Gem, GameItemName.Name.Lives, GameItemName.Name.Bomb, GameItemName.Name.Rainbow,
        GameItemName.Name.Fireball, GameItemName.Name.Lightning, GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf,
    };

    public static GameObject Build()
    {
        var go = UiKit.Dialog<WinPanel>("WinPanel", "Level 1", Color.Hex("#FFD84A"), Color.Hex("#F59A18"), 940, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            var resources = p.GameObject.AddComponent<WinResources>();
            foreach (var kind in s_iconKinds) resources.m_itemIcons.Add(new WinResources.ItemIcon { itemName = kind, icon = PanelArt.ItemIcon(kind) });
            // The dialog's own title serves as the level name, so "Level 1" above is only a filler
            // that SetupUI replaces. The window already exists inside this callback, which is why
            // LastWindow may be read.
            p.m_levelNameValueLabel = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            p.m_hardLevelGameObject = LevelPanelParts.HardLevelBadge(ui);

            p.m_starBar = BuildStars(ui);
            BuildScore(ui, p);
            ui.Row("Rewards", 40, () => BuildRewards(ui, p));
            p.m_levelChestUI = BuildChestBar(ui);
            // The treasure keeps its place while it is away; the chest's items show over it.
            p.m_dorEdaTreasurePlace = ui.Box("DorEdaTreasurePlace", 860, 170, () => p.m_dorEdaTreasureBar = BuildTreasureBlock(ui)).GameObject;

            // Buttons: retry (or rate, in the same place), next, share.
            ui.Row("Buttons", 16, () =>
            {
                // One fixed place holds both buttons, each pinned to its centre, so swapping them
                // in RateCo does not shift the rest of the row. Retry is the one showing at first.
                ui.Box("RetryPlace", 230, 136, () =>
                {
                    p.m_retryButton = UiKit.Pin(ui.Button("Retry", UiKit.Tr("Retry", "Retry"), 230, 136, UiKit.Blue, 0.36f), new Vector2(0.5f, 0.5f), Vector2.zero);
                    p.m_rateButton = UiKit.Pin(ui.Button("Rate", UiKit.Tr("Rate", "Rate"), 230, 136, UiKit.Orange, 0.36f), new Vector2(0.5f, 0.5f), Vector2.zero);
                    p.m_rateButton.GameObject.SetActive(false);
                });
                p.m_nextButton = ui.Button("Next", UiKit.Tr("Next", "Next"), 390, 156, UiKit.Green, 0.42f);
                p.m_shareButton = ui.Button("Share", UiKit.Tr("Share", "Share"), 200, 136, UiKit.Purple, 0.34f);
                p.m_shareButton.GameObject.AddComponent<ShareButton>();
            });

            // The video strip below the window.
            var screen = new UiKit(p.Transform);
            var bar = UIPanelRewardBottomBar.Build(screen, UiKit.Tr("WinVideo", "+20 coins"));
            // Hidden until LogicCo finds a video to offer and slides the strip in.
            bar.GameObject.SetActive(false);
            p.m_rewardBottomBar = bar;
            // Created last under the panel, so its dimmer and items draw over the window and the
            // strip.
            p.m_winCollect = BuildCollect(screen);
        }, spacing: 24);
        // Raised a little, above the video strip.
        ((RectTransform)go.Transform.Find("Window")!).AnchoredPosition = new Vector2(0, 70);
        return go;
    }

    private static WinStarBar BuildStars(UiKit ui)
    {
        var area = ui.Box("StarBar", 860, 300);
        var bar = area.GameObject.AddComponent<WinStarBar>();
        // Both looks are handed over because the level is not known yet; LogicCo passes the hard
        // flag when it starts the stars.
        bar.m_starOnSprite_normal = PanelArt.Star(PanelArt.StarLook.Lit);
        bar.m_starOnSprite_hard = PanelArt.Star(PanelArt.StarLook.Hard);
        (float x, float y, float size)[] slots = { (-255, -30, 220), (0, 20, 270), (255, -30, 220) };
        var stars = new WinStarBar.StarInfo?[3];
        ui.Under(area, () =>
        {
            for (int i = 0; i < 3; i++)
            {
                var at = new Vector2(slots[i].x, slots[i].y);
                var slot = ui.ImageAt("Slot" + (i + 1), PanelArt.Star(PanelArt.StarLook.Slot), slots[i].size, slots[i].size, at);
                // Made between the slot and the star, so the flash lies over the empty slot but
                // behind the star. It is 1.6 times the slot: 432 for the middle one of 270, 352
                // for the outer ones of 220.
                var burst = UIBurstEffect.Create(area, "Burst" + (i + 1), slots[i].size * 1.6f, new Color(1f, 0.9f, 0.45f, 1f));
                ((RectTransform)burst.Transform).AnchoredPosition = at;
                var star = ui.ImageAt("Star" + (i + 1), bar.m_starOnSprite_normal, slots[i].size, slots[i].size, at);
                // Only the empty slot shows until the star animation brings the star in; stars
                // that were not earned can stay hidden.
                star.GameObject.SetActive(false);
                // The slot is the star's landing target and both have the same size and position,
                // so a landed star covers its slot exactly.
                stars[i] = new WinStarBar.StarInfo { targetTransform = slot.Transform, transform = star.Transform, particle = burst };
            }
        });
        bar.m_stars = stars;
        return bar;
    }

    private static void BuildScore(UiKit ui, WinPanel panel)
    {
        ui.Box("ScoreArea", 860, 180, () =>
        {
            // Offsets are from the area's centre, which reaches 90 up and down: the caption spans
            // 25 to 85 and the number -80 to 40.
            UiKit.Pin(ui.Text("ScoreCaption", UiKit.Tr("Score", "Score"), 42, UiKit.CaptionText, 400, 60), new Vector2(0.5f, 0.5f), new Vector2(0, 55));
            var number = UiKit.Pin(UiKit.Display(ui.BodyText("Score", "0", 96, 600, 120)), new Vector2(0.5f, 0.5f), new Vector2(0, -20));
            var anim = number.GameObject.AddComponent<UINumberAnimation>();
            anim.m_label = number;
            // The stamp waits for the count to finish, so a longer time here also delays the
            // new-best stamp.
            anim.m_changeDuration = 1f;
            panel.m_scoreAnimation = anim;

            // The stamp's colours live in its picture: it fades in from a white tint with no alpha.
            var stamp = ui.ImageAt("BestScore", PanelArt.RoundedPanel(Color.Hex("#FF6B5B"), Color.Hex("#D9342B"), 40, rim: Color.white), 250, 84, new Vector2(320, 0));
            stamp.Transform.LocalRotation = Quaternion.Euler(0, 0, -12);
            // PlayScoreAnimationCo fades this group; without it the label would stand at full
            // strength while the picture is still fading in.
            stamp.GameObject.AddComponent<CanvasGroup>();
            ui.Under(stamp.Transform, () => UiKit.Fill(ui.Outlined("Label", UiKit.Tr("NewBest", "New best!"), 42, 250, 84)));
            // The stamp is left active here and WinPanel.Start hides it. Its label is a child, so
            // it turns and scales with the picture.
            panel.m_bestScoreStampTr = stamp.RectTransform;
        });
    }

    private static void BuildRewards(UiKit ui, WinPanel panel)
    {
        var coins = ui.Image("Coins", PanelArt.Capsule(), 330, 110);
        coins.Color = new Color(0.35f, 0.22f, 0.05f, 0.14f);
        ui.Under(coins.Transform, () =>
        {
            // The capsule reaches 165 to each side. The icon spans -175 to -65 and so hangs 10
            // over the left edge, while the value box runs from -60 to 150, clear of the icon.
            ui.ImageAt("Icon", PanelArt.Coin(), 110, 110, new Vector2(-120, 0));
            var coinLabel = UiKit.Pin(UiKit.Display(ui.BodyText("Value", "0", 60, 210, 90)), new Vector2(0.5f, 0.5f), new Vector2(45, 0));
            var coinAnim = coinLabel.GameObject.AddComponent<UINumberAnimation>();
            coinAnim.m_label = coinLabel;
            // Shorter than the score's second, but the coins start half a second later and so
            // finish last, about 1.3 s after the score began.
            coinAnim.m_changeDuration = 0.8f;
            panel.m_coinAnimation = coinAnim;
        });
        // Both blocks are built into the row, but only one is shown for a level, so the row holds
        // the coins and a single gem count.
        panel.m_mainLevelInfo = BuildGemBlock(ui, "MainGems", new Color(0.1f, 0.3f, 0.6f, 0.14f));
        panel.m_kingLevelInfo = BuildGemBlock(ui, "KingGems", new Color(0.45f, 0.15f, 0.6f, 0.2f));
    }

    private static WinUIInfo BuildGemBlock(UiKit ui, string name, Color tint)
    {
        var block = ui.Image(name, PanelArt.Capsule(), 330, 110);
        block.Color = tint;
        var info = block.GameObject.AddComponent<WinUIInfo>();
        ui.Under(block.Transform, () =>
        {
            // Kept as a field because the leaving overlay lets the gems start from this icon; the
            // label below is what LogicCo punches.
            info.m_gemIconTransform = ui.ImageAt("Icon", PanelArt.Gem(), 104, 104, new Vector2(-120, 0)).RectTransform;
            info.m_gemLabel = UiKit.Pin(UiKit.Display(ui.BodyText("Value", "0", 60, 210, 90)), new Vector2(0.5f, 0.5f), new Vector2(45, 0));
        });
        return info;
    }

    private static LevelChestBar BuildChestBar(UiKit ui)
    {
        var root = ui.Box("LevelChestBar", 860, 170);
        var bar = root.GameObject.AddComponent<LevelChestBar>();
        ui.Under(root, () =>
        {
            // The chest spans -415 to -245 and the progress column, 560 wide around 70, spans -210
            // to 350, which leaves 35 between them.
            var chest = UiKit.Pin(ui.Box("Chest", 170, 170), new Vector2(0.5f, 0.5f), new Vector2(-330, 0));
            bar.m_chestSkeleton = chest;
            ui.Under(chest, () =>
            {
                // Two pictures in one place, each handed over as a state object, so the chest can
                // change its look without being rebuilt. The open one is larger and sits 8 higher.
                bar.m_normalStateGameObject = ui.ImageAt("Closed", PanelArt.Chest(false), 170, 170, Vector2.zero).GameObject;
                bar.m_collectStateGameObject = ui.ImageAt("Open", PanelArt.Chest(true), 190, 190, new Vector2(0, 8)).GameObject;
            });
            // The sparkle hangs under the chest and scales with it in the clips below; the opening
            // burst hangs under the root and keeps its size.
            bar.m_collectPS = UIBurstEffect.Create(chest, "Sparkle", 200, new Color(1f, 0.95f, 0.6f, 1f));
            bar.m_openPS = UIBurstEffect.Create(root, "OpenBurst", 360, new Color(1f, 0.85f, 0.35f, 1f));

            bar.m_progressGameObject = UiKit.Pin(ui.Column("Progress", 8, () =>
            {
                ui.Text("Caption", UiKit.Tr("LevelChest", "Levels to the next chest"), 36, UiKit.CaptionText, 560, 50);
                var track = ui.Image("Track", PanelArt.Capsule(), 560, 60);
                track.Color = new Color(0.2f, 0.13f, 0.35f, 0.22f);
                ui.Under(track.Transform, () =>
                {
                    var fill = UiKit.Fill(ui.Image("Fill", PanelArt.BarFill(), 560, 60), 6);
                    // A filled image is cut off at its fill amount and not squeezed, so the bar
                    // keeps its shape at low progress. Aspect is not preserved, or the picture
                    // would not cover the whole track.
                    fill.Type = ImageType.Filled;
                    fill.FillMethod = FillMethod.Horizontal;
                    fill.PreserveAspect = false;
                    fill.Color = new Color(0.55f, 1f, 0.6f, 1f);
                    bar.m_levelChestProgressBarFillImage = fill;
                    bar.m_levelChestLabel = UiKit.Fill(ui.Outlined("Label", "0/0", 40, 560, 60));
                });
            }), new Vector2(0.5f, 0.5f), new Vector2(70, 18)).GameObject;

            // The chest's content appears in a row in the bar's place, clear of the buttons under the bar.
            var items = UiKit.Pin(ui.Row("Items", 10, () =>
            {
                for (int i = 0; i < 3; i++)
                {
                    // The box stays active while the item inside is hidden, so the row keeps three
                    // equal places and an item does not move when another appears.
                    ui.Box("Slot" + i, 200, 120, () =>
                    {
                        var item = ui.Layer("Item");
                        var view = item.GameObject.AddComponent<GameItemView>();
                        ui.Under(item, () =>
                        {
                            var back = ui.ImageAt("Back", PanelArt.Capsule(), 200, 110, Vector2.zero);
                            back.Color = new Color(1f, 0.85f, 0.35f, 0.5f);
                            view.m_icon = ui.ImageAt("Icon", null, 90, 90, new Vector2(-52, 0));
                            view.m_countLabel = UiKit.Pin(ui.Outlined("Count", "x1", 42, 120, 80, TextAnchor.MiddleLeft), new Vector2(0.5f, 0.5f), new Vector2(58, 0));
                        });
                        item.GameObject.SetActive(false);
                        // The bar shows the chest's content through these views, and GetRewardInfo
                        // searches them for the place each reward flies from.
                        bar.m_itemViews.Add(view);
                    });
                }
            }), new Vector2(0.5f, 0.5f), new Vector2(85, 0));
            // No field keeps the row, because the ShowItems clip reaches it by the name "Items".
            _ = items;
        });
        // The player sits on the root because its tracks address the children "Chest" and "Items"
        // by name; renaming either would leave its track without a target.
        var player = root.GameObject.AddComponent<ClipPlayer>();
        var focus = new AnimationClip { Name = "FocusChest", Length = 0.5f };
        // Swells from 1 to 1.3 and settles at 1.18, where the chest remains until ShowItems
        // begins.
        focus.Track("Chest", AnimProperty.LocalScale).Key(0, 1).Key(0.3f, 1.3f).Key(0.5f, 1.18f);
        player.AddClip(focus, "FocusChest");
        var show = new AnimationClip { Name = "ShowItems", Length = 0.4f };
        show.Track("Items", AnimProperty.LocalScale).Key(0, 0).Key(0.28f, 1.1f).Key(0.4f, 1f);
        // Starts at 1.18, the value FocusChest ends on, so the chest does not jump between the
        // clips. A change to one must be made in the other.
        show.Track("Chest", AnimProperty.LocalScale).Key(0, 1.18f).Key(0.4f, 1f);
        player.AddClip(show, "ShowItems");
        bar.m_animation = player;
        bar.m_doubleRewardPrefab = UI_DoubleReward.LoadTemplate();
        return bar;
    }

    private static Win_DorEdaTreasure BuildTreasureBlock(UiKit ui) => DorEdaTreasureNS.UINS.DorEdaTreasureBlocks.BuildWinBlock(ui);

    private static WinCollect BuildCollect(UiKit ui)
    {
        var layer = ui.Layer("WinCollect");
        var collect = layer.GameObject.AddComponent<WinCollect>();
        ui.Under(layer, () =>
        {
            var dim = ui.Layer("Dimmer");
            dim.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.04f, 0.12f, 0.8f);
            // The group sits on the dimmer alone, and the item is its sibling, so the background
            // can fade without fading the items.
            collect.m_backgroundCanvasGroup = dim.GameObject.AddComponent<CanvasGroup>();

            var item = UiKit.Pin(ui.Box("Item", 260, 130), new Vector2(0.5f, 0.5f), Vector2.zero);
            item.GameObject.AddComponent<CanvasGroup>();
            var view = item.GameObject.AddComponent<GameItemView>();
            ui.Under(item, () =>
            {
                view.m_icon = ui.ImageAt("Icon", null, 110, 110, new Vector2(-60, 0));
                view.m_countLabel = UiKit.Pin(ui.Outlined("Count", "+0", 64, 170, 100), new Vector2(0.5f, 0.5f), new Vector2(60, 0));
            });
            // The single item is handed over as a pattern and kept inactive, so the pattern itself
            // with its "+0" is not seen.
            item.GameObject.SetActive(false);
            collect.m_itemPrefab = view;
        });
        return collect;
    }
}
