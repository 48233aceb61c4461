using Tavik.Engine;

namespace Tavik;

/// <summary>A one-line text field: a click (or <see cref="ActivateInputField"/>) gives it the keyboard, typed
/// characters are added, Backspace removes the last one, Enter submits the text. A secret field shows one
/// dot per character.</summary>
public sealed class TextInputField : Behaviour, IPointerClickHandler
{
    public enum ContentType
    {
        Standard = 0,
        /// <summary>Digits and a leading minus sign.</summary>
        IntegerNumber = 1,
        Secret = 2,
    }

    public const int kDefaultCharacterLimit = 32;
    public const char kSecretChar = '*';

    public Label? m_textLabel;
    public Label? m_placeholder;
    public Image? m_frame;
    public ContentType m_contentType;
    public int m_characterLimit = kDefaultCharacterLimit;
    public readonly UiEvent<string> m_onSubmit = new();

    private string m_text = "";
    private bool m_isFocused;

    public string text
    {
        get => m_text;
        set
        {
            m_text = value ?? "";
            Draw();
        }
    }

    public bool isFocused => m_isFocused;

    public void ActivateInputField()
    {
        m_isFocused = true;
        Draw();
    }

    public void DeactivateInputField()
    {
        m_isFocused = false;
        Draw();
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    protected override void OnEnable() => Draw();

    protected override void OnDisable() => m_isFocused = false;

    protected override void Update()
    {
        if (!m_isFocused) return;
        bool changed = false;
        foreach (char c in Input.InputString)
        {
            if (!Accepts(c)) continue;
            m_text += c;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && m_text.Length > 0)
        {
            m_text = m_text[..^1];
            changed = true;
        }
        if (changed) Draw();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            m_isFocused = false;
            Draw();
            m_onSubmit.Invoke(m_text);
        }
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c) || m_text.Length >= m_characterLimit) return false;
        if (m_contentType != ContentType.IntegerNumber) return true;
        return char.IsAsciiDigit(c) || (c == '-' && m_text.Length == 0);
    }

    private void Draw()
    {
        string shown = m_contentType == ContentType.Secret ? new string(kSecretChar, m_text.Length) : m_text;
        if (m_textLabel != null) m_textLabel.Text = m_isFocused ? shown + "|" : shown;
        if (m_placeholder != null) m_placeholder.GameObject.SetActive(m_text.Length == 0 && !m_isFocused);
        if (m_frame != null) m_frame.Color = m_isFocused ? new Color(1f, 1f, 1f, 1f) : new Color(0.9f, 0.92f, 0.97f, 1f);
    }

    /// <summary>A field of the given size under the kit's current parent: a light frame with the text and a
    /// grey placeholder over it.</summary>
    public static TextInputField Build(UiKit ui, string name, string placeholder, float width, float height, ContentType type)
    {
        var frame = ui.Block(name, new Color(0.9f, 0.92f, 0.97f, 1f), width, height, height * 0.3f);
        frame.RaycastTarget = true;
        var field = frame.GameObject.AddComponent<TextInputField>();
        field.m_frame = frame;
        field.m_contentType = type;
        ui.Under(frame.Transform, () =>
        {
            field.m_placeholder = UiKit.Fill(ui.Text("Placeholder", placeholder, height * 0.45f, UiKit.Grey, width, height));
            field.m_textLabel = UiKit.Fill(ui.Text("Text", "", height * 0.5f, UiKit.DarkText, width, height));
        });
        return field;
    }
}
