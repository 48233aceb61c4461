using Tavik.Engine;

namespace Tavik;

/// <summary>Gives a button its sound: the open, close or plain click sound on every click.</summary>
public sealed class UIButtonSound : Behaviour
{
    public enum ButtonType
    {
        Open = 0,
        Close = 1,
        Click = 2,
    }

    public ButtonType m_buttonType = ButtonType.Click;

    /// <summary>Puts the sound on a button made in code, replacing the kind it had.</summary>
    public static UIButtonSound Add(Button button, ButtonType type)
    {
        var sound = button.GameObject.GetComponent<UIButtonSound>();
        if (sound == null) sound = button.GameObject.AddComponent<UIButtonSound>();
        sound.m_buttonType = type;
        return sound;
    }

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warning("UIButtonSound on {0} has no button", GameObject.Name);
            return;
        }
        button.OnClick.AddListener(Play);
    }

    private void Play()
    {
        // The app makes the audio manager at start-up; a bare scene without one stays silent.
        if (!AudioManager.instanceExists) return;
        var audio = AudioManager.Instance;
        switch (m_buttonType)
        {
            case ButtonType.Open: audio.PlayOpenSound(); break;
            case ButtonType.Close: audio.PlayCloseSound(); break;
            default: audio.PlayClickSound(); break;
        }
    }
}
