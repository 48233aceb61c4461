using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>Builds the settings panel: the three switches under the header, then the rows (the panel hides
/// those the platform cannot serve) and the version at the foot. The window fits the rows that are shown.</summary>
public static class LevelSettingPanelTemplate
{
    public const float kWidth = 900f;
    public static readonly Vector2 kSwitchSize = new(240, 180);
    public static readonly Vector2 kTrackSize = new(150, 62);
    public static readonly Vector2 kRowSize = new(720, 116);
    public const float kRowSpacing = 26f;

    public static void Register()
    {
        if (!Templates.IsRegistered(LevelSettingPanel.TemplatePath)) Templates.Register(LevelSettingPanel.TemplatePath, Build);
    }

    private static GameObject Build() =>
        UiKit.Dialog<LevelSettingPanel>("LevelSettingPanel", UiKit.Tr("Settings", "Settings"), UiKit.SkyTop, UiKit.SkyBottom, kWidth, (ui, p) =>
        {
            p.m_windowRoot = ui.LastWindow!.window;
            p.m_closeButton = ui.CloseButton();
            UIButtonSound.Add(p.m_closeButton, UIButtonSound.ButtonType.Close);
            ui.Row("Switches", 40, () =>
            {
                p.m_sfxButton = Switch(ui, UISettingButton.SettingType.Sfx, UiKit.Tr("Sound", "Sound"), UiKit.Blue);
                p.m_musicButton = Switch(ui, UISettingButton.SettingType.Music, UiKit.Tr("Music", "Music"), UiKit.Purple);
                p.m_vibrationButton = Switch(ui, UISettingButton.SettingType.Vibration, UiKit.Tr("Vibration", "Vibration"), UiKit.Orange);
            }, padding: new RectOffset(0, 0, 20, 14));
            p.m_buttonListRoot = ui.Column("ButtonList", kRowSpacing, () =>
            {
                p.m_languageButton = Row(ui, "Language", UiKit.Tr("Language", "Language"), UiKit.Purple);
                p.m_rateButton = Row(ui, "Rate", UiKit.Tr("RateUs", "Rate us"), UiKit.Orange);
                p.m_cloudSaveButton = CloudRow(ui, p);
                p.m_restoreIapButton = Row(ui, "RestorePurchases", UiKit.Tr("RestorePurchases", "Restore purchases"), UiKit.Green);
                p.m_privacyButton = Row(ui, "Privacy", UiKit.Tr("PrivacyPolicy", "Privacy policy"), UiKit.Blue);
                p.m_contactUsButton = Row(ui, "ContactUs", UiKit.Tr("ContactUs", "Contact us"), UiKit.Green);
                p.m_shareButton = Row(ui, "Share", UiKit.Tr("Share", "Share"), UiKit.Orange);
                p.m_loginButton = Row(ui, "Login", UiKit.Tr("SocialSignIn", "Social sign-in"), UiKit.Blue);
                p.m_levelEditorButton = Row(ui, "LevelEditor", UiKit.Tr("LevelEditor", "Level editor"), UiKit.Red);
            });
            p.m_debugPanelContainer = ui.Column("DebugPanelContainer", 0, () => { });
            p.m_debugPanelContainer.GameObject.SetActive(false);
            // The version stands apart from the last row, at the foot.
            ui.Space(10, 4);
            p.m_versionLabel = ui.BodyText("Version", "", 34, 600, 50);
            // Five quick taps on the version open the developer access.
            p.m_versionLabel.RaycastTarget = true;
            p.m_developerArea = p.m_versionLabel.GameObject.AddComponent<TavikRW>();
            p.m_developerArea.m_inputField = TextInputField.Build(ui, "DeveloperCode", UiKit.Tr("DeveloperCode", "Code"), 520, 90, TextInputField.ContentType.Secret);
            p.m_developerArea.m_inputField.GameObject.SetActive(false);
        });

    /// <summary>A switch: its name on the coloured face and an on/off track under it (green, knob right, "ON";
    /// or grey, knob left, "OFF", with the face dimmed).</summary>
    private static UISettingButton Switch(UiKit ui, UISettingButton.SettingType type, Term text, Color color)
    {
        GameObject on = null!, off = null!;
        var button = ui.Button(type.ToString(), "", kSwitchSize.x, kSwitchSize.y, color, content: null);
        ui.Under(button.Transform, () =>
        {
            UiKit.Pin(ui.Outlined("Label", text, 40, 220, 60), new Vector2(0.5f, 0.5f), new Vector2(0, 36));
            (on, off) = ui.SwitchStates(kSwitchSize, kSwitchSize.y * 0.35f, kTrackSize, new Vector2(0, -38));
        });
        var view = button.GameObject.AddComponent<UISettingButton>();
        view.m_type = type;
        view.m_image = button.TargetGraphic as Image;
        view.m_onImage = on;
        view.m_offImage = off;
        return view;
    }

    /// <summary>The cloud row: "Connected" while the player is signed in to the cloud save, else "Sign in".</summary>
    private static Button CloudRow(UiKit ui, LevelSettingPanel p)
    {
        var button = ui.Button("CloudSave", "", kRowSize.x, kRowSize.y, UiKit.Blue, 0.4f);
        var view = button.GameObject.AddComponent<CloudSaveButton>();
        view.m_button = button;
        ui.Under(button.Transform, () =>
        {
            view.m_label_connected = UiKit.Fill(ui.Outlined("Connected", UiKit.Tr("CloudConnected", "Cloud save: connected"), 50, kRowSize.x, kRowSize.y)).GameObject;
            view.m_label_disconnected = UiKit.Fill(ui.Outlined("Disconnected", UiKit.Tr("CloudSignIn", "Cloud save: sign in"), 50, kRowSize.x, kRowSize.y)).GameObject;
        });
        p.m_cloudSaveView = view;
        return button;
    }

    private static Button Row(UiKit ui, string name, Term text, Color color) => ui.Button(name, text, kRowSize.x, kRowSize.y, color, 0.4f);
}
