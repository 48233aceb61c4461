/*
 * Builds the widget tree of the endless treasure dialog and stores references to its parts in the
 * fields of the components it adds. Build passes a callback to UiKit.Dialog, which fills in the
 * panel and its manager, and BuildCard runs once per card from there. Nothing here reads the state
 * of a run: the timer, counts and price start as empty text, and parts that belong to particular
 * card states start inactive. A part that is created but not assigned to its field stays unknown
 * to the component that drives it.
 */
using Tavik.Engine;

namespace Tavik.UINS.EndlessTreasureNS;

/// <summary>Builds the endless treasure panel's template: a tall window with the time left, four card slots
/// and a spare card, and the layers of its effects.</summary>
internal static class EndlessTreasurePanelBuilder
{
    /// <summary>
    /// Four visible slots plus the spare; the position formula in Build relies on the spare being
    /// the last index.
    /// </summary>
    public const int kCardCount = 5;
    public const int kCellsPerCard = 3;
    private const float kCardWidth = 900f;
    private const float kCardHeight = 250f;
    /// <summary>
    /// Card height plus a gap of 25. Four slots take 3 * 275 + 250 = 1075 of the area's 1120, so a
    /// larger step or height soon overflows it.
    /// </summary>
    private const float kCardStep = 275f;
    private const float kAreaHeight = 1120f;

    private static readonly Color[] s_skins =
    {
        Color.Hex("#FFE49A"), Color.Hex("#D8ECFF"), Color.Hex("#E3DAFF"), Color.Hex("#DDF5D6"),
    };

    public static GameObject Build() =>
        UiKit.Dialog<EndlessTreasurePanel>("EndlessTreasurePanel", UiKit.Tr("EndlessTreasureTitle", "Endless Treasure"), Color.Hex("#FF9E4A"), Color.Hex("#E0561F"), 1000, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Row("Time", 14, () =>
            {
                ui.BodyText("TimeLeft", UiKit.Tr("EndlessTreasureTimeLeft", "Ends in"), 40);
                p.m_timerLabel = ui.BodyText("Timer", "", 44, 260, 60);
            });
            var area = ui.Box("Cards", kCardWidth, kAreaHeight);
            var manager = area.GameObject.AddComponent<EndlessTreasureUI_Manager>();
            p.m_manager = manager;
            // The colours are copied into the manager's own list, so the shared static array stays
            // as it is. The list must already exist once the component is added.
            manager.m_skins.AddRange(s_skins);
            ui.Under(area, () =>
            {
                // Positions are centres measured from the middle of the area: 560 - 125 = 435 for
                // the first card, then 160, -115 and -390. Math.Min holds index 4 at slot 3, so
                // the spare lies exactly on the fourth card. Cards join the list from top to
                // bottom, the spare last.
                for (int i = 0; i < kCardCount; i++)
                    manager.m_originalCards.Add(BuildCard(ui, i, new Vector2(0, kAreaHeight / 2 - kCardHeight / 2 - kCardStep * Math.Min(i, kCardCount - 2))));
                // The effect layers and the preview are made after the cards, so they follow them
                // in the area's child order.
                var lockFx = ui.Layer("DropLockEffect");
                manager.m_dropLockEffect = lockFx.GameObject.AddComponent<EndlessTreasureUI_DropLockEffect>();
                var collect = ui.Layer("CollectEffect");
                manager.m_collectEffect = collect.GameObject.AddComponent<EndlessTreasureUI_CollectEffect>();
                var claim = ui.Layer("ClaimEffect");
                manager.m_claimEffect = claim.GameObject.AddComponent<EndlessTreasureUI_ClaimEffectManager>();
                var preview = ui.Layer("Preview");
                manager.m_preview = preview.GameObject.AddComponent<EndlessTreasureUI_PreviewManager>();
            });
        });

    /// <summary>
    /// The outer rect holds the card's place in the column, while everything visible sits under an
    /// inner root that can be moved or scaled without losing that place.
    /// </summary>
    private static EndlessTreasureUI_Card BuildCard(UiKit ui, int index, Vector2 position)
    {
        var rt = ui.NewRect("Card" + index);
        UiKit.Pin(rt, new Vector2(0.5f, 0.5f), position);
        rt.SizeDelta = new Vector2(kCardWidth, kCardHeight);
        var card = rt.GameObject.AddComponent<EndlessTreasureUI_Card>();
        card.m_rectTransform = rt;
        ui.Under(rt, () =>
        {
            var root = ui.NewRect("Root");
            root.Stretch();
            UiKit.Free(root);
            card.m_rootTransform = root;
            ui.Under(root, () =>
            {
                card.m_backImage = UiKit.Fill(ui.Block("Back", Color.white, kCardWidth, kCardHeight, 36));
                card.m_frontImage = UiKit.Fill(ui.Block("Front", Color.white, kCardWidth, kCardHeight, 36));
                card.m_frontImage.GameObject.SetActive(false);

                var cells = ui.Row("Items", 30, () =>
                {
                    // Each pass adds one icon and one count, so the same index in both lists means
                    // the same cell.
                    for (int c = 0; c < kCellsPerCard; c++)
                    {
                        ui.Box("Cell" + c, 160, 200, () =>
                        {
                            card.m_itemIcons.Add(ui.ImageAt("Icon", null, new Vector2(120, 120), new Vector2(0, 26)));
                            card.m_itemCounts.Add(ui.TextAt("Count", "", 44, UiKit.DarkText, new Vector2(170, 60), new Vector2(0, -70)));
                        });
                    }
                });
                UiKit.Pin(cells, new Vector2(0, 0.5f), new Vector2(290, 0));
                card.m_itemContainerGameObject = cells.GameObject;

                var box = ui.NewRect("TreasureBox");
                UiKit.Pin(box, new Vector2(0, 0.5f), new Vector2(200, 0));
                box.SizeDelta = new Vector2(220, 220);
                var treasure = box.GameObject.AddComponent<EndlessTreasureUI_TreasureBox>();
                ui.Under(box, () =>
                {
                    var chest = UiKit.Fill(ui.Image("Chest", PanelArt.Chest(false), 200, 200));
                    // The chest image is the button's click surface, so it has to receive
                    // raycasts.
                    chest.RaycastTarget = true;
                    treasure.m_button = chest.GameObject.AddComponent<Button>();
                    treasure.m_button.TargetGraphic = chest;
                    treasure.m_signTransform = (RectTransform)ui.OutlinedAt("Sign", "?", 60, new Vector2(70, 70), new Vector2(0, 90)).Transform;
                });
                // Hidden only after its children and references are set; the card starts with the
                // reward cells showing instead.
                box.GameObject.SetActive(false);
                card.m_treasureBox = treasure;

                var button = ui.ButtonAt("CollectButton", "", new Vector2(260, 120), new Vector2(290, 0), UiKit.Green);
                card.m_collectButton = button;
                ui.Under(button.Transform, () =>
                {
                    // The free label and the price share the button's full 260 by 120 area and
                    // both start active. They don't overlap at first only because the price is
                    // empty, so filling it calls for hiding the free label.
                    var free = UiKit.Fill(ui.Outlined("Free", UiKit.Tr("EndlessTreasureFree", "Free"), 52, 260, 120));
                    card.m_freeLabelGameObject = free.GameObject;
                    card.m_priceLabel = UiKit.Fill(ui.Outlined("Price", "", 44, 260, 120));
                });
                // Takes the same offset as the collect button, so the two are meant to be shown in
                // turn; the mark starts hidden.
                card.m_checkImageTransform = ui.ImageAt("Check", PanelArt.Check(), new Vector2(120, 120), new Vector2(290, 0)).RectTransform;
                card.m_checkImageTransform.GameObject.SetActive(false);

                // Created last under the root and stretched over it, so the shade and lock come
                // after the card's other content.
                var locked = ui.NewRect("Locked");
                locked.Stretch();
                UiKit.Free(locked);
                ui.Under(locked, () =>
                {
                    UiKit.Fill(ui.Block("Shade", new Color(0.15f, 0.1f, 0.3f, 0.35f), kCardWidth, kCardHeight, 36));
                    ui.ImageAt("Lock", SeasonArt.Lock(), new Vector2(90, 90), new Vector2(120, 0));
                });
                card.m_lockedRootTransform = locked;
                locked.GameObject.SetActive(false);
            });
        });
        return card;
    }
}
