using Tavik.Engine;

namespace Tavik.SettingsNS;

/// <summary>One language of the language panel: a click asks the panel above it to set the language; the
/// selected and normal looks show as the panel marks it.</summary>
public sealed class LanguageSetButton : Behaviour
{
    [Serializable]
    public sealed class ButtonState
    {
        public GameObject? stateObject;
        public Image? backgroundImage;
        public Label? label;
    }

    public string m_languageCode = "";
    public Button? m_button;
    public ButtonState m_normalButtonState = new();
    public ButtonState m_selectedButtonState = new();

    protected override void Start()
    {
        if (m_button != null) m_button.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        var panel = GetComponentInParent<LanguagePanel>();
        if (panel != null) panel.OnItemClick(this);
    }

    public ButtonState GetState(bool selected) => selected ? m_selectedButtonState : m_normalButtonState;

    public void SetSelected(bool selected)
    {
        if (m_selectedButtonState.stateObject != null) m_selectedButtonState.stateObject.SetActive(selected);
        if (m_normalButtonState.stateObject != null) m_normalButtonState.stateObject.SetActive(!selected);
        var shown = GetState(selected).backgroundImage;
        if (m_button != null && shown != null) m_button.TargetGraphic = shown;
    }
}
