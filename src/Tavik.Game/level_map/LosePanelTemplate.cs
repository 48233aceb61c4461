/*
 * Assembles the lose panel's widgets in the order they appear and stores the ones used at run time
 * in the fields of LosePanel and Lose_DorEdaTreasure. Widgets made inside a callback belong to the
 * box, slot or layer that callback fills. Click handlers for the play, video and treasure buttons
 * are attached later, in the Start methods of those two classes. The nesting matters, because the
 * run-time code hides a parent to hide everything in it.
 */
using System.Globalization;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the lose panel's template in code.</summary>
internal static class LosePanelTemplate
{
    public static GameObject Build() =>
        UiKit.Dialog<LosePanel>("LosePanel", "", Color.Hex("#FF7F6E"), Color.Hex("#E24A3B"), 920, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            // The dialog is created with an empty title. Its label is kept here so that StartCo
            // can write the level number into it.
            p.m_titleLabel = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            p.m_hardLevelGameObject = LevelPanelParts.HardLevelBadge(ui);

            ui.Image("Heart", PanelArt.Heart(), 170, 170);
            // Starts with the same term and text that ReasonTerm gives by default; Show overwrites
            // it with the reason that applies.
            p.m_reasonLabel = ui.BodyText("Failed", UiKit.Tr("LevelFailed", "Out of bubbles!"), 58, 800, 80);
            var tip = ui.BodyText("Tip", "", 36, 800, 100);
            tip.GameObject.AddComponent<GameTipsView>().m_label = tip;

            // "Pick your boosters" on a pill that fits the text, the booster page button beside it, and the slots.
            p.m_preWarBoosters.Build(ui);

            // The price of another try, over the play button, when it has one.
            ui.Slot("CostPlace", 400, 70, () =>
            {
                var cost = UiKit.Pin(ui.BodyText("Cost", "", 46, 300, 70, TextAnchor.MiddleRight), new Vector2(0.5f, 0.5f), new Vector2(-20, 0));
                // The coin is made under the price label, so hiding or showing the label does the
                // same to the coin.
                ui.Under(cost.Transform, () => ui.ImageAt("Coin", PanelArt.Coin(), 70, 70, new Vector2(190, 0)));
                p.m_coinPlayLabel = cost;
            });
            p.m_playButton = ui.Button("Play", UiKit.Tr("PlayAgain", "Play again"), 600, 160, UiKit.Green, 0.4f);

            // The video retry and the ice-age treasure take turns below, each sliding in; none, no room.
            ui.Slot("Offers", 860, 170, () =>
            {
                p.m_retryWithVideoButton = ui.Button("PlayWithVideo", "", 600, 130, UiKit.Purple, content: () =>
                {
                    ui.Image("Icon", PanelArt.PlayVideo(), 96, 96);
                    ui.Outlined("Label", UiKit.Tr("LoseVideo", "Play free"), 54, 0, 110);
                });
                // StartCo reads this centred position as the place where the button's slide ends.
                UiKit.Pin(p.m_retryWithVideoButton, new Vector2(0.5f, 0.5f), Vector2.zero);
                p.m_dorEdaTreasureBar = BuildTreasure(ui);
            });
            p.m_preWarBoosters.BuildIntro(p.Transform);
        });

    /// <summary>
    /// Returns the block still active; LosePanel.OnInstantiateFromPrefab switches it off.
    /// </summary>
    private static Lose_DorEdaTreasure BuildTreasure(UiKit ui)
    {
        var rt = UiKit.Pin(ui.Box("DorEdaTreasure", 860, 170), new Vector2(0.5f, 0.5f), Vector2.zero);
        var widget = rt.GameObject.AddComponent<Lose_DorEdaTreasure>();
        // The block has its own canvas so that Show can stop it from drawing while its object is
        // active and being laid out.
        widget.m_canvas = rt.GameObject.AddComponent<Canvas>();
        ui.Under(rt, () =>
        {
            // This layer is what ShowCo slides; the 860 by 170 box around it stays in place.
            widget.m_rootTransform = ui.Layer("Root", () =>
            {
                var plate = UiKit.Fill(ui.Image("Plate", PanelArt.Capsule(), 860, 160));
                // Once stretched over its parent, the plate is pulled in by 5 units at the bottom
                // and 5 at the top: 170 - 10 = 160 high.
                plate.RectTransform.OffsetMin = new Vector2(0, 5);
                plate.RectTransform.OffsetMax = new Vector2(0, -5);
                plate.Color = Color.Hex("#8FD8FF");
                ui.Row("Content", 20, () =>
                {
                    ui.Text("Title", UiKit.Tr("DorEdaTreasure", "Ice-age treasure"), 42, UiKit.DarkText, 400, 70);
                    ui.Box("State", 400, 120, () =>
                    {
                        // This box exists to be the bar's parent, which UpdateState switches on
                        // and off. With the bar placed directly in State, hiding it would hide the
                        // completed mark and the start buttons too.
                        var progress = UiKit.Pin(ui.Box("Progress", 380, 60), new Vector2(0.5f, 0.5f), Vector2.zero);
                        ui.Under(progress, () => widget.m_progressBar = UiKit.Pin(DorEdaTreasureWidgets.BuildProgressBar(ui, 380, 110), new Vector2(0.5f, 0.5f), Vector2.zero));
                        widget.m_completedStateGameObject = UiKit.Pin(ui.Text("Completed", UiKit.Tr("Completed", "Completed"), 44, Color.Hex("#1E7F33"), 380, 70),
                            new Vector2(0.5f, 0.5f), Vector2.zero).GameObject;
                        var open = ui.Layer("ToOpen");
                        // The component sits on the layer that holds the buttons, so switching its
                        // object off hides all three.
                        var state = open.GameObject.AddComponent<Lose_DorEdaTreasure_ToOpenState>();
                        // UpdateState shows at most two of the three buttons together, so the row
                        // needs 190 + 10 + 190 = 390 of the 400 units. All three at once would
                        // need 590.
                        ui.Under(open, () => UiKit.Pin(ui.Row("Buttons", 10, () =>
                        {
                            state.m_freeButton = ui.Button("Free", UiKit.Tr("Free", "Free"), 190, 110, UiKit.Green, 0.38f);
                            state.m_videoButton = ui.Button("Video", "", 190, 110, UiKit.Purple, content: () => ui.Image("Icon", PanelArt.PlayVideo(), 80, 80));
                            state.m_coinButton = ui.Button("Coin", "", 190, 110, UiKit.Orange,
                                content: () => ui.CoinPrice(Lose_DorEdaTreasure.kStartCoinPrice.ToString(CultureInfo.InvariantCulture), 40));
                        }), new Vector2(0.5f, 0.5f), Vector2.zero));
                        widget.m_openState = state;
                    });
                });
            });
        });
        return widget;
    }
}
