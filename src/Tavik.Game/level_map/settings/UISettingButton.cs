using Tavik.Engine;

namespace Tavik.UINS;

/// <summary>One switch of the sound, music or vibration setting: a click flips the stored setting (applied at
/// once); the on mark shows while the setting is on and the off overlay while it is off.</summary>
public sealed class UISettingButton : Behaviour
{
    public enum SettingType
    {
        Sfx = 0,
        Vibration = 1,
        Music = 2,
    }

    public Button? m_button;
    public Image? m_image;
    /// <summary>Shown over the button while the setting is off.</summary>
    public GameObject? m_offImage;
    /// <summary>Shown on the button while the setting is on.</summary>
    public GameObject? m_onImage;
    public SettingType m_type;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        if (m_button != null) m_button.OnClick.AddListener(ToggleState);
    }

    protected override void OnEnable() => Draw();

    public void ToggleState()
    {
        var settings = GameSettings.Instance;
        switch (m_type)
        {
            case SettingType.Music:
                // Muting with the current state turns on music off and off music on.
                settings.MuteMusic(settings.IsMusicCfgOn());
                break;
            case SettingType.Vibration:
                bool on = !settings.IsVibrationCfgOn();
                settings.SetVibrationState(on);
                if (on) VibrationDevice.Haptic();
                break;
            default:
                settings.MuteSfx(settings.IsSfxCfgOn());
                break;
        }
        Draw();
    }

    public bool IsOn()
    {
        var settings = GameSettings.Instance;
        return m_type switch
        {
            SettingType.Music => settings.IsMusicCfgOn(),
            SettingType.Vibration => settings.IsVibrationCfgOn(),
            _ => settings.IsSfxCfgOn(),
        };
    }

    public void Draw()
    {
        bool off = !IsOn();
        if (m_offImage != null && m_offImage.ActiveSelf != off) m_offImage.SetActive(off);
        if (m_onImage != null && m_onImage.ActiveSelf == off) m_onImage.SetActive(!off);
    }
}
