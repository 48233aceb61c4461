/*
 * Shows a two-button dialog and holds the player's answer in m_completionCode, which stays None
 * until one is accepted. Build creates the dialog and fills in the button fields, Start attaches
 * the listeners, and both buttons, the close click and the back key go through Answer. The panel
 * only records the choice; acting on it is left to the reader of the code.
 */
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
        // The first accepted answer is final: after Yes, a back key press does not turn it into
        // No. Input that comes before the panel is fully shown is dropped, not remembered.
        if (m_completionCode == CompletionCode.None && IsShowCompleted()) m_completionCode = code;
    }

    public override void OnCloseClick() => Answer(CompletionCode.No);

    public override void OnBackKeyClick() => Answer(CompletionCode.No);

    [MapPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<AppQuitConfirmPanel>("AppQuitConfirmPanel", UiKit.Tr("Quit", "Leave the game?"), UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            ui.BodyText("Text", UiKit.Tr("QuitConfirm", "Your progress is saved.\nSee you soon!"), 50, 720, 200);
            ui.Row("Buttons", 30, () =>
            {
                p.m_noButton = ui.Button("No", UiKit.Tr("Stay", "Stay"), 330, 150, UiKit.Green, 0.4f);
                p.m_yesButton = ui.Button("Yes", UiKit.Tr("Leave", "Leave"), 330, 150, UiKit.Red, 0.4f);
            });
        });
}
