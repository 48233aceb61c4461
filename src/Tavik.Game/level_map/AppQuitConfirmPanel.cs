using Tavik.Engine;

namespace Tavik.UINS;

/// <summary>Asks whether the player really wants to leave the game; the opener polls the answer and closes
/// the panel.</summary>
public sealed class AppQuitConfirmPanel : UIPanel
{
    public const string TemplatePath = "Panels/AppQuitConfirmPanel";

    public enum CompletionCode
    {
        None = 0,
        No = 1,
        Yes = 2,
    }

    public Button? m_yesButton;
    public Button? m_noButton;
    public CompletionCode m_completionCode { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (m_yesButton != null) m_yesButton.OnClick.AddListener(() => Answer(CompletionCode.Yes));
        if (m_noButton != null) m_noButton.OnClick.AddListener(() => Answer(CompletionCode.No));
    }

    private void Answer(CompletionCode code)
    {
        if (m_completionCode == CompletionCode.None && IsShowCompleted()) m_completionCode = code;
    }

    public override void OnCloseClick() => Answer(CompletionCode.No);

    public override void OnBackKeyClick() => Answer(CompletionCode.No);

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<AppQuitConfirmPanel>("AppQuitConfirmPanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(820, 640), PanelKit.Tr("Quit", "Leave the game?"), Color.Hex("#6CC6FF"), Color.Hex("#2F7FE0"));
        var body = frame.body;
        var text = PanelKit.AddText(body, "Text", PanelKit.Tr("QuitConfirm", "Your progress is saved.\nSee you soon!"), 50, PanelArt.kDarkText, new Vector2(720, 200), new Vector2(0, 60));
        PanelKit.AddTextSkin(text);
        panel.m_noButton = PanelKit.AddButton(body, "No", "", new Vector2(330, 150), new Vector2(-180, -200), PanelKit.Green);
        PanelKit.AddOutlinedText(panel.m_noButton.Transform, "Label", PanelKit.Tr("Stay", "Stay"), 60, new Vector2(310, 120), new Vector2(0, 4));
        panel.m_yesButton = PanelKit.AddButton(body, "Yes", "", new Vector2(330, 150), new Vector2(180, -200), PanelKit.Red);
        PanelKit.AddOutlinedText(panel.m_yesButton.Transform, "Label", PanelKit.Tr("Leave", "Leave"), 60, new Vector2(310, 120), new Vector2(0, 4));
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }
}
