/*
 * Builds a two-button question dialog in code and keeps the player's answer in one field. Build
 * creates the label and buttons and hands them to the panel, Start connects the buttons to Answer,
 * and Answer only records the choice, so acting on it is left to the opener.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A yes/no question; the first answer wins and the back key does nothing. The opener sets the
/// question with <see cref="SetContent"/>, polls the code and closes it.</summary>
public class ConfirmPanel : UIPanel
{
    public enum CompletionCode
    {
        /// <summary>
        /// Must stay the zero value: a new panel then starts out unanswered without an assignment,
        /// which Answer tests for.
        /// </summary>
        None = 0,
        Yes = 1,
        No = 2,
    }

    public const string TemplatePath = "Panels/ConfirmPanel";

    [NonSerialized] public CompletionCode m_completionCode;
    public Button? m_buttonYes;
    public Button? m_buttonNo;
    public Label? m_contentText;

    protected override void Start()
    {
        base.Start();
        if (m_buttonYes != null) m_buttonYes.OnClick.AddListener(() => Answer(CompletionCode.Yes));
        if (m_buttonNo != null) m_buttonNo.OnClick.AddListener(() => Answer(CompletionCode.No));
    }

    public void SetContent(string text)
    {
        if (m_contentText != null) m_contentText.Text = text ?? "";
    }

    private void Answer(CompletionCode code)
    {
        // If Yes and then No are pressed before the panel closes, the second call finds Yes and
        // changes nothing.
        if (m_completionCode == CompletionCode.None) m_completionCode = code;
    }

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [AppPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<ConfirmPanel>("ConfirmPanel", UiKit.Tr("AreYouSure", "Are you sure?"), UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            // Starts empty; SetContent fills it, while the title stays fixed.
            p.m_contentText = ui.BodyText("Content", "", 46, 700, 200);
            ui.Row("Buttons", 30, () =>
            {
                p.m_buttonNo = ui.Button("NoButton", UiKit.Tr("No", "No"), 330, 140, UiKit.Grey);
                p.m_buttonYes = ui.Button("YesButton", UiKit.Tr("Yes", "Yes"), 330, 140, UiKit.Green);
            });
        });
}
