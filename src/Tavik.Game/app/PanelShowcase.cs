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

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<ShowcasePanel>("ShowcasePanel");
        PanelBuilder.AddDimmer(panel.Transform);
        var body = PanelBuilder.AddBody(panel.Transform, new Vector2(820, 760), "Panel", PanelBuilder.Blue);
        var info = PanelBuilder.AddLabel(body, "Order", "", 46, new Color(0.2f, 0.22f, 0.3f, 1));
        ((RectTransform)info.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(700, 200), new Vector2(0, 90));
        panel.m_orderLabel = info;
        panel.m_stackButton = PanelBuilder.AddButton(body, "Stack", "Open another", new Vector2(520, 130), new Vector2(0, -110), PanelBuilder.Green);
        panel.m_closeButton = PanelBuilder.AddButton(body, "Close", "Close", new Vector2(520, 130), new Vector2(0, -270), PanelBuilder.Red);
        PanelBuilder.AddShowHide(panel.GameObject);
        return panel.GameObject;
    }

    protected override void OnPreOpenPanel()
    {
        if (m_orderLabel != null && m_canvas != null)
            m_orderLabel.Text = $"Sorting order {m_canvas.SortingOrder}\nEsc closes the top panel";
        if (m_stackButton != null)
        {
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
        var rt = next.Transform.Find("Body") as RectTransform;
        if (rt != null) rt.AnchoredPosition = new Vector2(40 * (s_activePanelList.Count % 5), -40 * (s_activePanelList.Count % 5));
        next.OpenPanel(false);
    }

    public override void OnCloseClick() => ClosePanel(false);

    public override void OnBackKeyClick() => ClosePanel(false);
}
