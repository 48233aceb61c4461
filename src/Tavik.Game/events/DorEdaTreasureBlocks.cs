/*
 * Lays out the event's strip on the win screen, and the row of start buttons which that strip and
 * the map's bar have in common. BuildWinBlock adds the Win_DorEdaTreasure component first and
 * fills its fields while the nested builders run, without adding click listeners or choosing a
 * look. BuildStartButtons hands its buttons out instead of storing them, because its callers keep
 * them in different components.
 */
using System.Globalization;
using Tavik.BubbleGameNS.WinUI;
using Tavik.Engine;

namespace Tavik.DorEdaTreasureNS.UINS;

/// <summary>Builds the ice-age treasure's block of the win screen with the kit.</summary>
public static class DorEdaTreasureBlocks
{
    public const float kWidth = 860f;
    public const float kHeight = 170f;

    public static Win_DorEdaTreasure BuildWinBlock(UiKit ui)
    {
        var rt = UiKit.Pin(ui.Box("DorEdaTreasure", kWidth, kHeight), new Vector2(0.5f, 0.5f), Vector2.zero);
        var block = rt.GameObject.AddComponent<Win_DorEdaTreasure>();
        block.m_canvas = rt.GameObject.AddComponent<Canvas>();
        ui.Under(rt, () =>
        {
            block.m_rootTransform = ui.Layer("Root", () =>
            {
                var plate = UiKit.Fill(ui.Image("Plate", PanelArt.Capsule(), kWidth, kHeight));
                plate.Color = DorEdaTreasureWidgets.kIce;
                // The chest opens the pot's list.
                var icon = ui.ImageAt("Treasure", PanelArt.Chest(false), 150, 150, new Vector2(-340, 0));
                icon.RaycastTarget = true;
                block.m_treasureIconButton = icon.GameObject.AddComponent<Button>();
                block.m_treasureIconButton.TargetGraphic = icon;

                // The box reaches from -220 to 400 around the centre, which leaves the chest,
                // ending at -265, free on the left and stays inside the half width of 430.
                var state = UiKit.Pin(ui.Box("State", 620, kHeight), new Vector2(0.5f, 0.5f), new Vector2(90, 0));
                ui.Under(state, () =>
                {
                    block.m_progressBar = UiKit.Pin(DorEdaTreasureWidgets.BuildProgressBar(ui, 540, 140), new Vector2(0.5f, 0.5f), Vector2.zero);

                    var collect = ui.Layer("Collect", () => UiKit.Pin(ui.Row("Row", 24, () =>
                    {
                        ui.Text("Ready", UiKit.Tr("DorEdaTreasure_Ready", "Your treasure is ready!"), 36, UiKit.DarkText, 320, 100);
                        block.m_collectButton = ui.Button("Collect", UiKit.Tr("Collect", "Collect"), 240, 110, UiKit.Green, 0.38f);
                    }), new Vector2(0.5f, 0.5f), Vector2.zero));
                    block.m_collectStateGameObject = collect.GameObject;

                    var open = ui.Layer("ToOpen");
                    var choices = open.GameObject.AddComponent<Win_DorEdaTreasure_ToOpenState>();
                    ui.Under(open, () => UiKit.Pin(ui.Row("Row", 14, () =>
                    {
                        ui.Text("Again", UiKit.Tr("DorEdaTreasure_StartAgain", "Start a new run"), 32, UiKit.DarkText, 200, 100);
                        BuildStartButtons(ui, out choices.m_freeButton, out choices.m_videoButton, out choices.m_coinButton);
                    }), new Vector2(0.5f, 0.5f), Vector2.zero));
                    block.m_openState = choices;

                    // This look shares its place with the progress, collect and start looks.
                    // Unlike the map bar's Build, nothing is switched off here, so choosing the
                    // visible one is left to the component.
                    block.m_levelRequiredStateGameObject = UiKit.Pin(
                        DorEdaTreasureWidgets.BuildLevelRequired(ui, 38, UiKit.DarkText, 600, 120), new Vector2(0.5f, 0.5f), Vector2.zero).GameObject;
                });
            });
            // The preview and the rising layer are siblings of Root and come after it, so they
            // draw over it and are not hidden along with it. The preview hangs from the middle of
            // the top edge, 190 above it.
            block.m_preview = UiKit.Pin(DorEdaTreasureWidgets.BuildPreview(ui, 620), new Vector2(0.5f, 1f), new Vector2(-120, 190));
            var rise = ui.Layer("Rising");
            block.m_collectAnimation = rise.GameObject.AddComponent<Win_DorEdaTreasure_ItemCollectedAnimation>();
        });
        return block;
    }

    /// <summary>The three ways to start a run: free, after a video, for coins.</summary>
    public static void BuildStartButtons(UiKit ui, out Button free, out Button video, out Button coin, float width = 190f, float height = 110f)
    {
        // The buttons go under whichever parent the kit is building in, so call this inside a row.
        // Their contents scale with the height: at 110 the video icon is 79.2 and the price text
        // 39.6, at the map bar's 100 they are 72 and 36.
        free = ui.Button("Free", UiKit.Tr("Free", "Free"), width, height, UiKit.Green, 0.38f);
        video = ui.Button("Video", "", width, height, UiKit.Purple, content: () => ui.Image("Icon", PanelArt.PlayVideo(), height * 0.72f, height * 0.72f));
        // The label prints the same constant that the map's bar charges, so the shown price and
        // the cost change together.
        coin = ui.Button("Coin", "", width, height, UiKit.Orange,
            content: () => ui.CoinPrice(Win_DorEdaTreasure.kStartCoinPrice.ToString(CultureInfo.InvariantCulture), height * 0.36f));
    }
}
