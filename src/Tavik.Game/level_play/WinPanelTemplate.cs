using Tavik.BubbleGameNS.WinUI;
using Tavik.Engine;

namespace Tavik.BubbleGameNS;

/// <summary>Builds the win screen's template in code.</summary>
internal static class WinPanelTemplate
{
    private static readonly GameItemName.Name[] s_iconKinds =
    {
        GameItemName.Name.Coin, GameItemName.Name.Gem, GameItemName.Name.Lives, GameItemName.Name.Bomb, GameItemName.Name.Rainbow,
        GameItemName.Name.Fireball, GameItemName.Name.Lightning, GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf,
    };

    public static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<WinPanel>("WinPanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        panel.m_panelSkin = panel.GameObject.AddComponent<PanelSkinManager>();
        var resources = panel.GameObject.AddComponent<WinResources>();
        foreach (var kind in s_iconKinds) resources.m_itemIcons.Add(new WinResources.ItemIcon { itemName = kind, icon = PanelArt.ItemIcon(kind) });

        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(940, 1420), "Level 1", Color.Hex("#FFD84A"), Color.Hex("#F59A18"));
        frame.window.AnchoredPosition = new Vector2(0, 70);
        var body = frame.body;
        panel.m_levelNameValueLabel = frame.title;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));
        panel.m_hardLevelGameObject = AddHardRibbon(body);

        panel.m_starBar = BuildStars(body);
        BuildScore(panel, body);
        BuildRewards(panel, body);
        panel.m_levelChestUI = BuildChestBar(body);
        panel.m_dorEdaTreasureBar = BuildTreasureBlock(body);

        // Buttons: retry (or rate, in the same place), next, share.
        var retry = PanelKit.AddButton(body, "Retry", PanelKit.Tr("Retry", "Retry"), new Vector2(230, 136), Vector2.zero, PanelKit.Blue, 0.36f);
        ((RectTransform)retry.Transform).Place(new Vector2(0.5f, 0), new Vector2(230, 136), new Vector2(-300, 130));
        panel.m_retryButton = retry;
        var rate = PanelKit.AddButton(body, "Rate", PanelKit.Tr("Rate", "Rate"), new Vector2(230, 136), Vector2.zero, PanelKit.Orange, 0.36f);
        ((RectTransform)rate.Transform).Place(new Vector2(0.5f, 0), new Vector2(230, 136), new Vector2(-300, 130));
        rate.GameObject.SetActive(false);
        panel.m_rateButton = rate;
        var next = PanelKit.AddButton(body, "Next", PanelKit.Tr("Next", "Next"), new Vector2(390, 156), Vector2.zero, PanelKit.Green, 0.42f);
        ((RectTransform)next.Transform).Place(new Vector2(0.5f, 0), new Vector2(390, 156), new Vector2(20, 130));
        panel.m_nextButton = next;
        var share = PanelKit.AddButton(body, "Share", PanelKit.Tr("Share", "Share"), new Vector2(200, 136), Vector2.zero, PanelKit.Purple, 0.34f);
        ((RectTransform)share.Transform).Place(new Vector2(0.5f, 0), new Vector2(200, 136), new Vector2(320, 130));
        panel.m_shareButton = share;

        // The video strip below the window.
        var bar = UIPanelRewardBottomBar.Build(new UiKit(panel.Transform), UiKit.Tr("WinVideo", "+20 coins"));
        bar.GameObject.SetActive(false);
        panel.m_rewardBottomBar = bar;

        panel.m_winCollect = BuildCollect(panel.Transform);
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }

    private static GameObject AddHardRibbon(RectTransform body)
    {
        var hard = PanelKit.AddImage(body, "Hard", PanelArt.Capsule(), new Vector2(230, 64), new Vector2(120, 8), new Vector2(0, 1));
        hard.Type = ImageType.Sliced;
        hard.Color = Color.Hex("#D6246E");
        hard.Transform.LocalRotation = Quaternion.Euler(0, 0, 10);
        var label = PanelKit.AddOutlinedText(hard.Transform, "Label", PanelKit.Tr("HardLevel", "HARD"), 40, Vector2.zero, Vector2.zero);
        ((RectTransform)label.Transform).Stretch();
        hard.GameObject.SetActive(false);
        return hard.GameObject;
    }

    private static WinStarBar BuildStars(RectTransform body)
    {
        var area = UIObjects.Create("StarBar", body);
        ((RectTransform)area.Transform).Place(new Vector2(0.5f, 1), new Vector2(860, 320), new Vector2(0, -330));
        var bar = area.AddComponent<WinStarBar>();
        bar.m_starOnSprite_normal = PanelArt.Star(PanelArt.StarLook.Lit);
        bar.m_starOnSprite_hard = PanelArt.Star(PanelArt.StarLook.Hard);
        (float x, float y, float size)[] slots = { (-255, -30, 220), (0, 20, 270), (255, -30, 220) };
        var stars = new WinStarBar.StarInfo?[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = PanelKit.AddImage(area.Transform, "Slot" + (i + 1), PanelArt.Star(PanelArt.StarLook.Slot), new Vector2(slots[i].size, slots[i].size), new Vector2(slots[i].x, slots[i].y));
            var burst = UIBurstEffect.Create(area.Transform, "Burst" + (i + 1), slots[i].size * 1.6f, new Color(1f, 0.9f, 0.45f, 1f));
            ((RectTransform)burst.Transform).AnchoredPosition = new Vector2(slots[i].x, slots[i].y);
            var star = PanelKit.AddImage(area.Transform, "Star" + (i + 1), bar.m_starOnSprite_normal, new Vector2(slots[i].size, slots[i].size), new Vector2(slots[i].x, slots[i].y));
            star.GameObject.SetActive(false);
            stars[i] = new WinStarBar.StarInfo { targetTransform = slot.Transform, transform = star.Transform, particle = burst };
        }
        bar.m_stars = stars;
        return bar;
    }

    private static void BuildScore(WinPanel panel, RectTransform body)
    {
        var caption = PanelKit.AddText(body, "ScoreCaption", PanelKit.Tr("Score", "Score"), 42, Color.Hex("#8A7B9C"), new Vector2(400, 60), Vector2.zero);
        ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 1), new Vector2(400, 60), new Vector2(0, -530));
        var number = PanelKit.AddText(body, "Score", "0", 96, PanelArt.kDarkText, new Vector2(600, 120), Vector2.zero);
        ((RectTransform)number.Transform).Place(new Vector2(0.5f, 1), new Vector2(600, 120), new Vector2(0, -605));
        PanelKit.AddTextSkin(number);
        var anim = number.GameObject.AddComponent<UINumberAnimation>();
        anim.m_label = number;
        anim.m_changeDuration = 1f;
        panel.m_scoreAnimation = anim;

        // The stamp's colours live in its picture: it fades in from a white tint with no alpha.
        var stamp = PanelKit.AddImage(body, "BestScore", PanelArt.RoundedPanel(Color.Hex("#FF6B5B"), Color.Hex("#D9342B"), 40, rim: Color.white), new Vector2(250, 84), Vector2.zero, new Vector2(0.5f, 1));
        ((RectTransform)stamp.Transform).Place(new Vector2(0.5f, 1), new Vector2(250, 84), new Vector2(320, -585));
        stamp.Type = ImageType.Sliced;
        stamp.Transform.LocalRotation = Quaternion.Euler(0, 0, -12);
        stamp.GameObject.AddComponent<CanvasGroup>();
        var label = PanelKit.AddOutlinedText(stamp.Transform, "Label", PanelKit.Tr("NewBest", "New best!"), 42, Vector2.zero, Vector2.zero);
        ((RectTransform)label.Transform).Stretch();
        panel.m_bestScoreStampTr = stamp.RectTransform;
    }

    private static void BuildRewards(WinPanel panel, RectTransform body)
    {
        var coins = PanelKit.AddImage(body, "Coins", PanelArt.Capsule(), new Vector2(330, 110), Vector2.zero);
        ((RectTransform)coins.Transform).Place(new Vector2(0.5f, 1), new Vector2(330, 110), new Vector2(-185, -745));
        coins.Type = ImageType.Sliced;
        coins.Color = new Color(0.35f, 0.22f, 0.05f, 0.14f);
        PanelKit.AddImage(coins.Transform, "Icon", PanelArt.Coin(), new Vector2(110, 110), new Vector2(-120, 0));
        var coinLabel = PanelKit.AddText(coins.Transform, "Value", "0", 60, PanelArt.kDarkText, new Vector2(210, 90), new Vector2(45, 0));
        PanelKit.AddTextSkin(coinLabel);
        var coinAnim = coinLabel.GameObject.AddComponent<UINumberAnimation>();
        coinAnim.m_label = coinLabel;
        coinAnim.m_changeDuration = 0.8f;
        panel.m_coinAnimation = coinAnim;

        panel.m_mainLevelInfo = BuildGemBlock(body, "MainGems", new Color(0.1f, 0.3f, 0.6f, 0.14f));
        panel.m_kingLevelInfo = BuildGemBlock(body, "KingGems", new Color(0.45f, 0.15f, 0.6f, 0.2f));
    }

    private static WinUIInfo BuildGemBlock(RectTransform body, string name, Color tint)
    {
        var block = PanelKit.AddImage(body, name, PanelArt.Capsule(), new Vector2(330, 110), Vector2.zero);
        ((RectTransform)block.Transform).Place(new Vector2(0.5f, 1), new Vector2(330, 110), new Vector2(185, -745));
        block.Type = ImageType.Sliced;
        block.Color = tint;
        var info = block.GameObject.AddComponent<WinUIInfo>();
        var icon = PanelKit.AddImage(block.Transform, "Icon", PanelArt.Gem(), new Vector2(104, 104), new Vector2(-120, 0));
        info.m_gemIconTransform = icon.RectTransform;
        info.m_gemLabel = PanelKit.AddText(block.Transform, "Value", "0", 60, PanelArt.kDarkText, new Vector2(210, 90), new Vector2(45, 0));
        PanelKit.AddTextSkin(info.m_gemLabel);
        return info;
    }

    private static LevelChestBar BuildChestBar(RectTransform body)
    {
        var root = UIObjects.Create("LevelChestBar", body);
        ((RectTransform)root.Transform).Place(new Vector2(0.5f, 1), new Vector2(860, 170), new Vector2(0, -915));
        var bar = root.AddComponent<LevelChestBar>();

        var chest = UIObjects.Create("Chest", root.Transform);
        ((RectTransform)chest.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(-330, 0));
        bar.m_chestSkeleton = chest.Transform;
        bar.m_normalStateGameObject = PanelKit.AddImage(chest.Transform, "Closed", PanelArt.Chest(false), new Vector2(170, 170), Vector2.zero).GameObject;
        var open = PanelKit.AddImage(chest.Transform, "Open", PanelArt.Chest(true), new Vector2(190, 190), new Vector2(0, 8));
        bar.m_collectStateGameObject = open.GameObject;
        bar.m_collectPS = UIBurstEffect.Create(chest.Transform, "Sparkle", 200, new Color(1f, 0.95f, 0.6f, 1f));
        bar.m_openPS = UIBurstEffect.Create(root.Transform, "OpenBurst", 360, new Color(1f, 0.85f, 0.35f, 1f));

        var caption = PanelKit.AddText(root.Transform, "Caption", PanelKit.Tr("LevelChest", "Levels to the next chest"), 36, Color.Hex("#8A7B9C"), new Vector2(560, 50), new Vector2(70, 48));
        var track = PanelKit.AddImage(root.Transform, "Track", PanelArt.Capsule(), new Vector2(560, 60), new Vector2(70, -12));
        track.Type = ImageType.Sliced;
        track.Color = new Color(0.2f, 0.13f, 0.35f, 0.22f);
        var fillGo = UIObjects.Create("Fill", track.Transform);
        var frt = (RectTransform)fillGo.Transform;
        frt.Stretch();
        frt.OffsetMin = new Vector2(6, 6);
        frt.OffsetMax = new Vector2(-6, -6);
        var fill = fillGo.AddComponent<Image>();
        fill.Sprite = PanelArt.BarFill();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = new Color(0.55f, 1f, 0.6f, 1f);
        fill.RaycastTarget = false;
        bar.m_levelChestProgressBarFillImage = fill;
        bar.m_levelChestLabel = PanelKit.AddOutlinedText(track.Transform, "Label", "0/0", 40, new Vector2(560, 60), Vector2.zero);
        _ = caption;

        // The chest's content appears in a row under the bar.
        var slots = UIObjects.Create("Items", root.Transform);
        ((RectTransform)slots.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(700, 130), new Vector2(70, -125));
        for (int i = 0; i < 3; i++)
        {
            var holder = UIObjects.Create("Slot" + i, slots.Transform);
            ((RectTransform)holder.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 120), new Vector2(-210 + 210 * i, 0));
            var viewGo = UIObjects.Create("Item", holder.Transform);
            ((RectTransform)viewGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 120), Vector2.zero);
            var back = PanelKit.AddImage(viewGo.Transform, "Back", PanelArt.Capsule(), new Vector2(200, 110), Vector2.zero);
            back.Type = ImageType.Sliced;
            back.Color = new Color(1f, 0.85f, 0.35f, 0.5f);
            var view = viewGo.AddComponent<GameItemView>();
            view.m_icon = PanelKit.AddImage(viewGo.Transform, "Icon", null, new Vector2(90, 90), new Vector2(-52, 0));
            view.m_countLabel = PanelKit.AddOutlinedText(viewGo.Transform, "Count", "x1", 42, new Vector2(120, 80), new Vector2(48, 0), TextAnchor.MiddleLeft);
            ((RectTransform)view.m_countLabel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(120, 80), new Vector2(58, 0));
            viewGo.SetActive(false);
            bar.m_itemViews.Add(view);
        }
        var player = root.AddComponent<ClipPlayer>();
        var focus = new AnimationClip { Name = "FocusChest", Length = 0.5f };
        focus.Track("Chest", AnimProperty.LocalScale).Key(0, 1).Key(0.3f, 1.3f).Key(0.5f, 1.18f);
        player.AddClip(focus, "FocusChest");
        var show = new AnimationClip { Name = "ShowItems", Length = 0.4f };
        show.Track("Items", AnimProperty.LocalScale).Key(0, 0).Key(0.28f, 1.1f).Key(0.4f, 1f);
        show.Track("Chest", AnimProperty.LocalScale).Key(0, 1.18f).Key(0.4f, 1f);
        player.AddClip(show, "ShowItems");
        bar.m_animation = player;
        return bar;
    }

    private static Win_DorEdaTreasure BuildTreasureBlock(RectTransform body)
    {
        var go = UIObjects.Create("DorEdaTreasure", body);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 1), new Vector2(860, 170), new Vector2(0, -1060));
        var block = go.AddComponent<Win_DorEdaTreasure>();
        block.m_canvas = go.AddComponent<Canvas>();
        var root = UIObjects.Create("Root", go.Transform);
        ((RectTransform)root.Transform).Stretch();
        block.m_rootTransform = (RectTransform)root.Transform;
        var plate = PanelKit.AddImage(root.Transform, "Plate", PanelArt.Capsule(), new Vector2(860, 150), Vector2.zero);
        plate.Type = ImageType.Sliced;
        plate.Color = Color.Hex("#8FD8FF");
        PanelKit.AddText(root.Transform, "Title", PanelKit.Tr("DorEdaTreasure", "Ice-age treasure"), 46, PanelArt.kDarkText, new Vector2(500, 70), new Vector2(-120, 0));
        var collect = PanelKit.AddButton(root.Transform, "Collect", PanelKit.Tr("Collect", "Collect"), new Vector2(260, 110), new Vector2(270, 0), PanelKit.Green, 0.38f);
        block.m_collectButton = collect;
        block.m_collectStateGameObject = collect.GameObject;
        return block;
    }

    private static WinCollect BuildCollect(Transform panel)
    {
        var go = UIObjects.Create("WinCollect", panel);
        ((RectTransform)go.Transform).Stretch();
        var collect = go.AddComponent<WinCollect>();
        var dim = UIObjects.Create("Dimmer", go.Transform);
        ((RectTransform)dim.Transform).Stretch();
        var image = dim.AddComponent<Image>();
        image.Color = new Color(0.05f, 0.04f, 0.12f, 0.8f);
        collect.m_backgroundCanvasGroup = dim.AddComponent<CanvasGroup>();

        var item = UIObjects.Create("Item", go.Transform);
        ((RectTransform)item.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(260, 130), Vector2.zero);
        item.AddComponent<CanvasGroup>();
        var view = item.AddComponent<GameItemView>();
        view.m_icon = PanelKit.AddImage(item.Transform, "Icon", null, new Vector2(110, 110), new Vector2(-60, 0));
        view.m_countLabel = PanelKit.AddOutlinedText(item.Transform, "Count", "+0", 64, new Vector2(170, 100), new Vector2(60, 0));
        item.SetActive(false);
        collect.m_itemPrefab = view;
        return collect;
    }
}
