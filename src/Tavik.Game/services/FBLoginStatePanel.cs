/*
 * Shows one of three sign-in states and records the player's answer, without signing in or closing
 * anything itself. RegisterTemplate makes the panel available under its path, Build creates the
 * widgets and fills the fields, and Start connects the buttons. The code that opens the panel
 * picks the look with SetUI and reads the answer from m_completionCode. CloudSaveButton is
 * separate: it shows the cloud login state as one of two labels.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Reports a social sign-in started from the settings: loading, success or failure. Continue and
/// the close button answer Close, the connect button Reconnect. On the desktop the social sign-in is an
/// empty stand-in, so it always ends in Fail.</summary>
public class FBLoginStatePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Reconnect = 2,
    }

    public enum UIName
    {
        Loading = 0,
        Success = 1,
        Fail = 2,
    }

    public const string TemplatePath = "Panels/FBLoginStatePanel";
    /// <summary>On the desktop the social account is simulated; the panel says so.</summary>
    public const string kStandInNote = "Stand-in sign-in: the desktop has no social account; nothing is checked or sent.";

    /// <summary>
    /// None means the player has not answered yet. It is written through SetCode, which keeps the
    /// first answer.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    public GameObject? m_loadingStateGameObject;
    public GameObject? m_failedStateGameObject;
    public GameObject? m_successStateGameObject;
    public Button? m_continueButton;
    public Button? m_connectToFBButton;
    public Label? m_titleLabel;
    public GameObject? m_frameGameObject;

    protected override void Start()
    {
        base.Start();
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnCloseClick);
        if (m_connectToFBButton != null) m_connectToFBButton.OnClick.AddListener(OnConnectToFBClick);
    }

    /// <summary>
    /// Exactly one state object is active after this call. Build does not choose a state, so SetUI
    /// has to run before the panel makes sense to a player. It can be called again as the sign-in
    /// moves on, for example from Loading to Fail.
    /// </summary>
    public void SetUI(UIName state)
    {
        if (m_loadingStateGameObject != null) m_loadingStateGameObject.SetActive(state == UIName.Loading);
        if (m_failedStateGameObject != null) m_failedStateGameObject.SetActive(state == UIName.Fail);
        if (m_successStateGameObject != null) m_successStateGameObject.SetActive(state == UIName.Success);
        // Loading has no frame header, and the title sits in that header, so its text is set for
        // the two outcomes only and left alone otherwise.
        bool framed = state is UIName.Success or UIName.Fail;
        if (m_frameGameObject != null) m_frameGameObject.SetActive(framed);
        if (framed && m_titleLabel != null)
            m_titleLabel.Text = LanguageManager2.Instance.GetTr(state == UIName.Success ? "Success" : "Failed");
    }

    private void SetCode(CompletionCode code)
    {
        // The first answer wins: a tap on Reconnect followed by the back key leaves Reconnect, so
        // a caller that reads the code later sees what was chosen first.
        if (m_completionCode == CompletionCode.None) m_completionCode = code;
    }

    /// <summary>
    /// Also the handler of the continue button, so continuing and closing cannot be told apart by
    /// the code.
    /// </summary>
    public override void OnCloseClick() => SetCode(CompletionCode.Close);
    public override void OnBackKeyClick() => SetCode(CompletionCode.Close);
    public void OnConnectToFBClick() => SetCode(CompletionCode.Reconnect);

    public static void RegisterTemplate()
    {
        // The check makes repeated calls harmless: a path that is already registered keeps its
        // builder.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    private static GameObject Build() =>
        UiKit.Dialog<FBLoginStatePanel>("FBLoginStatePanel", "", UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            // LastWindow is the window Dialog has just made for this panel. Its title was created
            // empty, and SetUI fills it.
            p.m_titleLabel = ui.LastWindow!.title;
            p.m_frameGameObject = ui.LastWindow.header.GameObject;
            p.m_closeButton = ui.CloseButton();
            // The loading look has no header: its text keeps clear of the window's top edge.
            p.m_loadingStateGameObject = ui.Column("Loading", 10, () =>
            {
                ui.BodyText("Text", UiKit.Tr("Connecting", "Connecting..."), 46, 700, 90);
                var dots = ui.Image("Dots", PanelArt.LoadingDots(0), 96, 96);
                dots.Color = UiKit.Blue;
                var run = dots.GameObject.AddComponent<UIImageAnimation>();
                run.m_interval = 0.1f;
                // One sprite for each index from 0 to kLoadingDotCount - 1; index 0 is also the
                // still image above, so the animation starts from the picture already shown.
                run.m_sprites = Enumerable.Range(0, PanelArt.kLoadingDotCount).Select(i => (Sprite?)PanelArt.LoadingDots(i)).ToArray();
            }, padding: new RectOffset(0, 0, 40, 0)).GameObject;
            ui.BodyText("StandIn", kStandInNote, 34, 700, 100);
            p.m_successStateGameObject = ui.BodyText("Success", UiKit.Tr("ConnectedText", "Your account is connected."), 44, 700, 120).GameObject;
            p.m_failedStateGameObject = ui.Column("Failed", 24, () =>
            {
                ui.BodyText("Text", UiKit.Tr("NotConnectedText", "Your account could not be connected."), 44, 700, 120);
                // Inside the Failed column, so Reconnect can be tapped in the Fail state only.
                p.m_connectToFBButton = ui.Button("ConnectButton", UiKit.Tr("Reconnect", "Try again"), 460, 130, UiKit.Blue);
            }).GameObject;
            p.m_continueButton = ui.Button("ContinueButton", UiKit.Tr("Continue", "Continue"), 460, 130, UiKit.Green);
        });
}

/// <summary>The settings panel's cloud row: connected or not, by whether the player signed in.</summary>
public class CloudSaveButton : Behaviour
{
    public Button? m_button;
    public GameObject? m_label_connected;
    public GameObject? m_label_disconnected;

    /// <summary>
    /// Reads the login state at the moment of the call and shows exactly one label. Nothing here
    /// watches for changes, so call it again after a sign-in or sign-out.
    /// </summary>
    public void UpdateState()
    {
        bool connected = CloudSaveManager.Instance.IsLoginByPlayer();
        if (m_label_connected != null) m_label_connected.SetActive(connected);
        if (m_label_disconnected != null) m_label_disconnected.SetActive(!connected);
    }
}
