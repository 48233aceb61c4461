using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>The map's settings: the sound, music and vibration switches, the links and feedback rows and the
/// app's version. What needs the map (language, rating, the editor, cloud save, debug codes) is reported as a
/// completion code for the map's settings routine; the rest the panel does itself.</summary>
public sealed class LevelSettingPanel : UIPanel
{
    public const string TemplatePath = "Panels/LevelSettingPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Language = 2,
        UnlockAllLevel = 3,
        StartDebugLevel = 4,
        JumpToLevel = 5,
        Rate = 6,
        SetLevel = 7,
        OpenEditor = 8,
        OpenChest = 9,
        CloudSave = 10,
    }

    public CompletionCode m_completionCode { get; private set; }
    public Button? m_cloudSaveButton;
    public Button? m_restoreIapButton;
    public Button? m_shareButton;
    public Button? m_rateButton;
    public Button? m_languageButton;
    public Button? m_privacyButton;
    public Button? m_contactUsButton;
    public Label? m_versionLabel;
    [NonSerialized] public bool m_isBusy;
    public Button? m_levelEditorButton;
    public int m_jumpToLevelName { get; private set; }
    public int m_setLevelName { get; private set; }
    public RectTransform? m_buttonListRoot;
    public RectTransform? m_windowRoot;
    public UISettingButton? m_sfxButton;
    public UISettingButton? m_musicButton;
    public UISettingButton? m_vibrationButton;

    /// <summary>The first frame's set-up is done and the panel is visible.</summary>
    public bool m_isReady { get; private set; }

    public static bool IsMobile => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Hidden until its first frame has laid it out; purchases are restored only on iOS and cloud
    /// save is offered only on the phones.</summary>
    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_restoreIapButton != null)
            m_restoreIapButton.GameObject.SetActive(Application.Platform is RuntimePlatform.IPhonePlayer || Application.IsEditor);
        if (m_cloudSaveButton != null)
            m_cloudSaveButton.GameObject.SetActive(IsMobile || Application.IsEditor);
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        yield return null;
        LayoutPanel();
        Bind(m_languageButton, OnLanguageClick);
        Bind(m_rateButton, OnRateClick);
        Bind(m_privacyButton, OnPrivacyClick);
        Bind(m_contactUsButton, OnContactUsClick);
        if (m_levelEditorButton != null) m_levelEditorButton.GameObject.SetActive(false);
        Bind(m_restoreIapButton, OnRestoreIapClick);
        Bind(m_shareButton, OnShareClick);
        if (m_versionLabel != null) m_versionLabel.Text = "v" + Application.Version;
        Bind(m_cloudSaveButton, OnCloudSaveClick);
        if (m_levelEditorButton != null)
        {
            m_levelEditorButton.GameObject.SetActive(App.IsDebugVersion() || IsWindowsPlayer());
            m_levelEditorButton.OnClick.AddListener(OnOpenEditorClick);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        m_isReady = true;
    }

    private static bool IsWindowsPlayer() =>
        Application.Platform == RuntimePlatform.DesktopPlayer && OperatingSystem.IsWindows();

    private static void Bind(Button? button, Action handler)
    {
        if (button != null) button.OnClick.AddListener(handler);
    }

    /// <summary>The window fits the rows shown (its layout leaves hidden rows out); laid out now, so the
    /// first frame the panel shows is already in shape.</summary>
    public void LayoutPanel()
    {
        if (m_windowRoot != null) LayoutRebuilder.ForceRebuildImmediate(m_windowRoot);
    }

    private void SetOnce(CompletionCode code)
    {
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = code;
    }

    public override void OnBackKeyClick()
    {
        if (!m_isBusy) OnCloseClick();
    }

    public override void OnCloseClick() => SetOnce(CompletionCode.Close);

    public void OnLanguageClick() => SetOnce(CompletionCode.Language);

    public void OnRateClick() => SetOnce(CompletionCode.Rate);

    public void OnOpenEditorClick() => m_completionCode = CompletionCode.OpenEditor;

    public void OnCloudSaveClick()
    {
        if (!CloudSaveManager.Instance.IsBusy()) SetOnce(CompletionCode.CloudSave);
    }

    public void OnPrivacyClick()
    {
        var config = GameDataConfig.DefaultInstance.GetConfig();
        var link = config != null ? config.privacyLink : null;
        if (string.IsNullOrEmpty(link))
        {
            Log.Warning("LevelSettingPanel: no privacy link configured");
            return;
        }
        Application.OpenUrl(link);
    }

    public void OnContactUsClick() => PlatformSupport.Instance.SendFeedback(FeedbackSubject());

    public static string FeedbackSubject() => Application.ProductName + "(" + Application.Version + ")";

    public void OnShareClick()
    {
        TavikAnalytics.Instance.Share(TavikAnalytics.EventSource.LevelSetting);
        PlatformSupport.Instance.Share();
    }

    /// <summary>Only the iOS store restores purchases; the button is hidden everywhere else.</summary>
    public void OnRestoreIapClick() => Log.Info("LevelSettingPanel: restoring purchases is not offered on this platform");
}
