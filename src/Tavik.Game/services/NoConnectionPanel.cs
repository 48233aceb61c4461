using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Tells the player there is no connection. Its continue button, its close button and the back key
/// all answer <see cref="CompletionCode.Close"/>; the screen that opened it polls the code and closes it.</summary>
public class NoConnectionPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public const string TemplatePath = "Panels/NoConnectionPanel";
    public const string kDesktopOfflineNote = "The desktop's offline switch is on.";

    [NonSerialized] public CompletionCode m_completionCode;
    public Button? m_continueButton;
    public Label? m_desktopNote;

    protected override void Start()
    {
        base.Start();
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnCloseClick);
    }

    protected override void OnPreOpenPanel()
    {
        // On the desktop the offline state is simulated: say so, so the player knows where it comes from.
        if (m_desktopNote != null) m_desktopNote.GameObject.SetActive(DesktopPlatformOptions.Current.Offline);
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    /// <summary>Opens the panel from its template through a screen's panel manager, waits for the player's
    /// answer and closes it. A missing template or manager ends at once.</summary>
    public static IEnumerator ShowCo(ScenePanelManager? manager)
    {
        yield return null;
        var template = Templates.IsRegistered(TemplatePath) ? Templates.Load(TemplatePath) : null;
        if (template == null || manager == null)
        {
            Log.Warning("NoConnectionPanel: no template or panel manager, not shown");
            yield break;
        }
        var panel = manager.CreatePanel<NoConnectionPanel>(template, true);
        if (panel == null) yield break;
        panel.m_completionCode = CompletionCode.None;
        panel.OpenPanel(false);
        while (panel != null && panel.m_completionCode == CompletionCode.None) yield return null;
        if (panel != null) panel.ClosePanel(false);
    }

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [AppPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<NoConnectionPanel>("NoConnectionPanel", UiKit.Tr("NoConnection", "No connection"), UiKit.Orange, UiKit.Red, 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Text", UiKit.Tr("NoConnectionText", "Please check your network connection and try again."), 46, 700, 180);
            p.m_desktopNote = ui.BodyText("DesktopNote", kDesktopOfflineNote, 36, 700, 60);
            p.m_continueButton = ui.Button("ContinueButton", UiKit.Tr("Continue", "Continue"), 460, 140, UiKit.Green);
        });
}
