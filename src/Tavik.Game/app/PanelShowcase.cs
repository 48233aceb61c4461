/*
 * Builds a dialog in code and lets each open copy spawn another. RegisterTemplate ties Build to
 * TemplatePath, the key OpenAnother loads by when its button is clicked. OnPreOpenPanel refreshes
 * the label and the click handler before the new copy shows.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A dialog for the start-up screen: it opens a copy of itself on top (stacked 50 sorting orders
/// higher), closes on its button or the back key, and animates both ways.</summary>
public class ShowcasePanel : UIPanel
{
    public Label? m_orderLabel;
    public Button? m_stackButton;

    public const string TemplatePath = "Panels/ShowcasePanel";

    public static void RegisterTemplate()
    {
        Templates.Register(TemplatePath, Build);
    }

    [MapPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<ShowcasePanel>("ShowcasePanel", "Panel", UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            p.m_orderLabel = ui.BodyText("Order", "", 46, 700, 200);
            p.m_stackButton = ui.Button("Stack", "Open another", 520, 130, UiKit.Green);
            p.m_closeButton = ui.Button("Close", "Close", 520, 130, UiKit.Red);
        });

    protected override void OnPreOpenPanel()
    {
        // Read at opening, so a later change of the canvas order does not reach the label.
        if (m_orderLabel != null && m_canvas != null)
            m_orderLabel.Text = $"Sorting order {m_canvas.SortingOrder}\nEsc closes the top panel";
        if (m_stackButton != null)
        {
            // Cleared first so that a repeated opening leaves one handler; otherwise one click
            // would open several panels.
            m_stackButton.OnClick.RemoveAllListeners();
            m_stackButton.OnClick.AddListener(OpenAnother);
        }
    }

    private void OpenAnother()
    {
        if (m_scenePanelManager == null) return;
        var template = Templates.Load(TemplatePath);
        var next = m_scenePanelManager.CreatePanel<ShowcasePanel>(template, autoDestroy: true);
        if (next == null) return;
        var rt = next.Transform.Find("Window") as RectTransform;
        // Shifts the window right and down by the active panel count, wrapping at five: 3 gives
        // (120, -120), 5 gives (0, 0).
        if (rt != null) rt.AnchoredPosition = new Vector2(40 * (s_activePanelList.Count % 5), -40 * (s_activePanelList.Count % 5));
        next.OpenPanel(false);
    }

    public override void OnCloseClick() => ClosePanel(false);

    public override void OnBackKeyClick() => ClosePanel(false);
}
