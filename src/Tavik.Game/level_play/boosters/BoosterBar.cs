/*
 * Creates the booster interface from code and hands the pieces to the objects that drive them
 * later: the buttons, bar object and combo view go to the game's BoosterManager, the cancel button
 * to the HUD, the buy panel to the scene's panel manager. Build runs the whole set-up and calls
 * CreateButton once per table entry, getting back an InventoryBooster already joined to its
 * BoosterButtonView. Build has to run before BoosterManager.Init, which looks up its two reward
 * boosters once and keeps the result, even when it is null.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the booster bar of the game scene: one round button per in-level booster in the bottom
/// bar (which slides away with the HUD's bottom area), the cancel button that replaces the bar while a
/// booster is loaded, the combo pop-up, and the buy-booster panel's template.</summary>
public static class BoosterBar
{
    public const float kButtonSize = 160f;
    /// <summary>
    /// Measured from centre to centre, so buttons 160 wide stand 20 apart.
    /// </summary>
    public const float kButtonSpacing = 180f;
    public const int kMaxCombo = 10;

    /// <summary>The bar's boosters in display order, with the colour of their energy ring.</summary>
    public static readonly (GameItemName.Name item, Color ring)[] kBoosters =
    {
        (GameItemName.Name.Bomb, Color.Hex("#FF5A3C")),
        (GameItemName.Name.Fireball, Color.Hex("#FFB020")),
        (GameItemName.Name.Rainbow, Color.Hex("#B66CFF")),
        (GameItemName.Name.Lightning, Color.Hex("#3FD0FF")),
    };

    public static void Build(BubbleGame game, BubbleHud hud, Transform bottomUI, ScenePanelManager panels)
    {
        var manager = game.m_boosterManager;
        var parent = hud.m_bottomBarCtrlRectTransform != null ? (Transform)hud.m_bottomBarCtrlRectTransform : bottomUI;
        var bar = UIObjects.Create("BoosterBar", parent);
        ((RectTransform)bar.Transform).Stretch();
        // BoosterManager.IsBarShown reads this object's active state, so switching it off also
        // stops dropped bubbles and combos from charging the boosters.
        manager.m_boosterBarGameObject = bar;
        // Centres the row on its parent: four boosters give -3 * 180 / 2 = -270, so the buttons
        // stand at -270, -90, 90 and 270.
        float x0 = -(kBoosters.Length - 1) * kButtonSpacing * 0.5f;
        for (int i = 0; i < kBoosters.Length; i++)
        {
            var (item, ring) = kBoosters[i];
            // Appends without clearing, so Build is meant to run once per manager; the manager's
            // lookups return the first match in this list.
            manager.m_boosters.Add(CreateButton(bar.Transform, item, ring, new Vector2(x0 + i * kButtonSpacing, 0f)));
        }

        var cancel = new UiKit(bottomUI).ButtonAt("CancelBoosterButton", UiKit.Tr("Cancel", "Cancel"), new Vector2(260, 110), Vector2.zero, UiKit.Red);
        ((RectTransform)cancel.Transform).Place(new Vector2(0.5f, 0f), new Vector2(260, 110), new Vector2(0, BubbleHud.kBottomBarY + 90f));
        // Stays hidden until the turret has accepted a booster; BoosterController shows it then,
        // and EndBooster or ResetBoosters hides it again.
        cancel.GameObject.SetActive(false);
        hud.m_cancelBoosterButton = cancel;

        manager.m_comboView = ComboView.Create(bottomUI, new Vector2(0, BubbleHud.kBottomBarY + 260f), kMaxCombo);

        AddBuyPanelTemplate(panels);
    }

    /// <summary>The scene's panel manager learns the buy-booster panel (once).</summary>
    public static void AddBuyPanelTemplate(ScenePanelManager panels)
    {
        BuyBoosterPanel.RegisterTemplate();
        // Keeps the list at one buy panel when this is called again for the same scene.
        if (panels.GetPanelPrefab<BuyBoosterPanel>() != null) return;
        var built = Templates.Load(BuyBoosterPanel.TemplatePath);
        var buyPanel = built != null ? built.GetComponent<BuyBoosterPanel>() : null;
        // A template that fails to build is logged rather than thrown, so the bar built before it
        // stays in place.
        if (buyPanel == null) Log.Error("BoosterBar: template {0} did not build", BuyBoosterPanel.TemplatePath);
        else panels.m_panelPrefabList.Add(buyPanel);
    }

    /// <summary>A socket with the booster's icon, its energy ring, the lock, the full-meter glow and the
    /// stock badge at the lower right.</summary>
    public static InventoryBooster CreateButton(Transform parent, GameItemName.Name item, Color ring, Vector2 position)
    {
        var go = UIObjects.Create("Booster_" + item, parent);
        var size = new Vector2(kButtonSize, kButtonSize);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, position);

        // The images are created from back to front, so their order matters: glow, socket, track,
        // ring, icon, lock, badges. At 1.45 times the button the glow is 232 wide and shows around
        // the socket.
        var glow = new UiKit(go.Transform).ImageAt("FullGlow", BoosterArt.FullGlow(), size * 1.45f, Vector2.zero);
        glow.GameObject.SetActive(false);
        var socket = new UiKit(go.Transform).ImageAt("Socket", BoosterArt.Socket(), size, Vector2.zero);
        socket.RaycastTarget = true;
        var track = new UiKit(go.Transform).ImageAt("Track", BoosterArt.EnergyTrack(), size, Vector2.zero);
        var progress = new UiKit(go.Transform).ImageAt("Progress", BoosterArt.EnergyRing(), size, Vector2.zero);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Radial360;
        progress.FillOrigin = 0;
        progress.FillAmount = 0f;
        // The ring sprite is painted white, so this tint is the colour the player sees.
        progress.Color = ring;
        var icon = new UiKit(go.Transform).ImageAt("Icon", PanelArt.ItemIcon(item), size * 0.66f, Vector2.zero);
        var locked = new UiKit(go.Transform).ImageAt("Lock", BoosterArt.Lock(), size, Vector2.zero);
        locked.GameObject.SetActive(false);

        // Groups both stock badges so that UpdateView can hide them with one call. The right edge
        // lies at 56 + 32 = 88, which is 8 past the button's half width of 80.
        var info = UIObjects.Create("Stock", go.Transform);
        ((RectTransform)info.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(56, -52));
        var normal = new UiKit(info.Transform).ImageAt("Count", BoosterArt.CountBadge(), new Vector2(64, 64), Vector2.zero);
        // A child of the red badge, so the number vanishes with it when the stock is empty.
        var count = new UiKit(normal.Transform).OutlinedAt("Label", "0", 38, new Vector2(64, 64), Vector2.zero);
        var empty = new UiKit(info.Transform).ImageAt("Empty", BoosterArt.PlusBadge(), new Vector2(64, 64), Vector2.zero);
        empty.GameObject.SetActive(false);
        // Shares the stock badge's place but not its parent, so it stays visible when a full meter
        // hides the stock group.
        var unlimited = new UiKit(go.Transform).ImageAt("Unlimited", BoosterArt.UnlimitedBadge(), new Vector2(64, 64), new Vector2(56, -52));
        unlimited.GameObject.SetActive(false);

        var button = go.AddComponent<Button>();
        button.TargetGraphic = socket;
        var view = go.AddComponent<BoosterButtonView>();
        view.m_progressImage = progress;
        view.m_itemImage = icon;
        view.m_lockedImage = locked;
        view.m_invetoryCountLabel = count;
        view.m_button = button;
        view.m_dropTargetTransform = icon.Transform;
        view.m_energyFullEffectGameObject = glow.GameObject;
        view.m_unlimitedGameObject = unlimited.GameObject;
        view.m_inventoryInfoGameObject = info;
        view.m_normalStockGameObject = normal.GameObject;
        view.m_emptyStockGameObject = empty.GameObject;
        view.m_transform = go.Transform;
        track.RaycastTarget = false;

        var booster = go.AddComponent<InventoryBooster>();
        booster.m_itemName = item;
        booster.m_boosterView = view;
        return booster;
    }
}
