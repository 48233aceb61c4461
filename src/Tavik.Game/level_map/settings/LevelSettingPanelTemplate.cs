using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>Builds the settings panel for the desktop: the three switches under the header, then the rows
/// the desktop can serve (privacy policy, feedback, share) and the version at the foot.</summary>
public static class LevelSettingPanelTemplate
{
    public const float kWidth = 900f;
    public static readonly Vector2 kSwitchSize = new(240, 170);
    public static readonly Vector2 kRowSize = new(720, 136);
    public static readonly Color kSwitchOff = new(0.12f, 0.1f, 0.2f, 0.6f);

    public static void Register()
    {
        if (!Templates.IsRegistered(LevelSettingPanel.TemplatePath)) Templates.Register(LevelSettingPanel.TemplatePath, Build);
    }

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<LevelSettingPanel>("LevelSettingPanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(kWidth, LevelSettingPanel.WindowHeight(3)), PanelKit.Tr("Settings", "Settings"),
            Color.Hex("#6CC6FF"), Color.Hex("#2F7FE0"));
        // Body and shadow follow the window, whose height the panel sets from the rows shown.
        frame.body.Stretch();
        if (frame.window.Find("Shadow") is RectTransform shadow)
        {
            shadow.Stretch();
            shadow.OffsetMin = new Vector2(-28, -46);
            shadow.OffsetMax = new Vector2(28, 10);
        }
        panel.m_windowRoot = frame.window;
        var body = frame.body;

        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));
        UIButtonSound.Add(panel.m_closeButton, UIButtonSound.ButtonType.Close);

        panel.m_sfxButton = AddSwitch(body, UISettingButton.SettingType.Sfx, PanelKit.Tr("Sound", "Sound"), -280f, PanelKit.Blue);
        panel.m_musicButton = AddSwitch(body, UISettingButton.SettingType.Music, PanelKit.Tr("Music", "Music"), 0f, PanelKit.Purple);
        panel.m_vibrationButton = AddSwitch(body, UISettingButton.SettingType.Vibration, PanelKit.Tr("Vibration", "Vibration"), 280f, PanelKit.Orange);

        var list = UIObjects.Create("ButtonList", body);
        var lrt = (RectTransform)list.Transform;
        lrt.Place(new Vector2(0.5f, 1f), new Vector2(kRowSize.x, 0), new Vector2(0, -LevelSettingPanel.kListTop), new Vector2(0.5f, 1f));
        panel.m_buttonListRoot = lrt;
        panel.m_privacyButton = AddRow(lrt, "Privacy", PanelKit.Tr("PrivacyPolicy", "Privacy policy"), PanelKit.Blue);
        panel.m_contactUsButton = AddRow(lrt, "ContactUs", PanelKit.Tr("ContactUs", "Contact us"), PanelKit.Green);
        panel.m_shareButton = AddRow(lrt, "Share", PanelKit.Tr("Share", "Share"), PanelKit.Orange);

        var version = PanelKit.AddText(body, "Version", "", 36, PanelArt.kDarkText, new Vector2(600, 50), new Vector2(0, 34));
        ((RectTransform)version.Transform).Place(new Vector2(0.5f, 0f), new Vector2(600, 50), new Vector2(0, 34));
        PanelKit.AddTextSkin(version);
        panel.m_versionLabel = version;

        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }

    private static UISettingButton AddSwitch(RectTransform body, UISettingButton.SettingType type, string text, float x, Color color)
    {
        var button = PanelKit.AddButton(body, type.ToString(), text, kSwitchSize, Vector2.zero, color, 0.24f);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1f), kSwitchSize, new Vector2(x, -270f));
        var off = PanelKit.AddBlock(button.Transform, "Off", kSwitchOff, kSwitchSize, Vector2.zero, kSwitchSize.y * 0.35f);
        PanelKit.AddOutlinedText(off.Transform, "Label", PanelKit.Tr("Off", "OFF"), 40, new Vector2(200, 50), new Vector2(0, -50));
        var view = button.GameObject.AddComponent<UISettingButton>();
        view.m_type = type;
        view.m_image = button.TargetGraphic as Image;
        view.m_offImage = off.GameObject;
        return view;
    }

    private static Button AddRow(RectTransform list, string name, string text, Color color)
    {
        var button = PanelKit.AddButton(list, name, text, kRowSize, Vector2.zero, color, 0.4f);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1f), kRowSize, Vector2.zero);
        return button;
    }
}
