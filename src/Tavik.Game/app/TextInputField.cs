using Tavik.Engine;

namespace Tavik;

/// <summary>A one-line text field: a click (or <see cref="ActivateInputField"/>) gives it the keyboard (and
/// takes it from any other field). Typed characters go in at the caret, replacing the selection; Left, Right,
/// Home and End move the caret (with Shift they select), Ctrl+A selects all, Backspace and Delete remove,
/// Ctrl+C / Ctrl+X copy and cut, Ctrl+V pastes (its first line, held to the field's rules). Enter submits;
/// Escape gives the text back as it was when the field got the keyboard and lets go of it. A secret field
/// shows one dot per character and never copies.</summary>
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
    public const char kCaretChar = '|';

    public Label? m_textLabel;
    public Label? m_placeholder;
    public Image? m_frame;
    public ContentType m_contentType;
    public int m_characterLimit = kDefaultCharacterLimit;
    public readonly UiEvent<string> m_onSubmit = new();
    /// <summary>Raised after every change of the text by the player.</summary>
    public readonly UiEvent<string> m_onValueChanged = new();
    /// <summary>Raised when the field lets go of the keyboard (Enter, Escape, another field).</summary>
    public readonly UiEvent<string> m_onEndEdit = new();

    /// <summary>The field that has the keyboard in this runtime.</summary>
    private static TextInputField? s_focused { get => s_focusedSlot.Value; set => s_focusedSlot.Value = value; }
    private static readonly RuntimeStatic<TextInputField?> s_focusedSlot = new();

    private string m_text = "";
    private bool m_isFocused;
    private int m_caret;
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    private int m_anchor;
    private string m_textOnFocus = "";

    public string text
    {
        get => m_text;
        set
        {
            m_text = value ?? "";
            m_caret = m_anchor = m_text.Length;
            Draw();
        }
    }

    public bool isFocused => m_isFocused;
    public int caretPosition => m_caret;
    public int selectionStart => Math.Min(m_caret, m_anchor);
    public int selectionEnd => Math.Max(m_caret, m_anchor);
    public string selectedText => m_text[selectionStart..selectionEnd];

    public void ActivateInputField()
    {
        if (m_isFocused) return;
        var other = s_focused;
        if (other != null && !ReferenceEquals(other, this)) other.DeactivateInputField();
        s_focused = this;
        m_isFocused = true;
        m_textOnFocus = m_text;
        m_caret = m_text.Length;
        m_anchor = 0;
        BackKeyBehaviour.s_onBackKeyClickEvent1 += OnBackKey;
        Draw();
    }

    public void DeactivateInputField()
    {
        if (!m_isFocused) return;
        m_isFocused = false;
        m_anchor = m_caret;
        if (ReferenceEquals(s_focused, this)) s_focused = null;
        BackKeyBehaviour.s_onBackKeyClickEvent1 -= OnBackKey;
        Draw();
        m_onEndEdit.Invoke(m_text);
    }

    public void SelectAll()
    {
        m_anchor = 0;
        m_caret = m_text.Length;
        Draw();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) ActivateInputField();
    }

    protected override void OnEnable() => Draw();

    protected override void OnDisable() => DeactivateInputField();

    /// <summary>While a field has the keyboard, Escape is its own: it cancels the edit instead of going to
    /// the panel below.</summary>
    private void OnBackKey() => CancelEdit();

    private void CancelEdit()
    {
        m_text = m_textOnFocus;
        m_caret = m_anchor = m_text.Length;
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!m_isFocused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool changed = false, moved = false;
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { SelectAll(); moved = true; }
            if (Input.GetKeyDown(KeyCode.C) && m_contentType != ContentType.Secret && selectionEnd > selectionStart) Clipboard.Text = selectedText;
            if (Input.GetKeyDown(KeyCode.X) && m_contentType != ContentType.Secret && selectionEnd > selectionStart)
            {
                Clipboard.Text = selectedText;
                changed |= DeleteSelection();
            }
            if (Input.GetKeyDown(KeyCode.V)) changed |= Insert(FirstLine(Clipboard.Text));
        }
        else
        {
            // The typed text of a frame with Control held is a shortcut, not text.
            changed |= Insert(Input.InputString);
        }
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            if (!DeleteSelection() && m_caret > 0)
            {
                m_text = m_text.Remove(m_caret - 1, 1);
                m_caret = m_anchor = m_caret - 1;
            }
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            if (!DeleteSelection() && m_caret < m_text.Length) m_text = m_text.Remove(m_caret, 1);
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) { MoveCaret(selectionEnd > selectionStart && !shift ? selectionStart : m_caret - 1, shift); moved = true; }
        if (Input.GetKeyDown(KeyCode.RightArrow)) { MoveCaret(selectionEnd > selectionStart && !shift ? selectionEnd : m_caret + 1, shift); moved = true; }
        if (Input.GetKeyDown(KeyCode.Home)) { MoveCaret(0, shift); moved = true; }
        if (Input.GetKeyDown(KeyCode.End)) { MoveCaret(m_text.Length, shift); moved = true; }
        if (changed || moved) Draw();
        if (changed) m_onValueChanged.Invoke(m_text);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
            m_onSubmit.Invoke(m_text);
            return;
        }
        // Without the app's back-key router the field reads Escape itself.
        if (!BackKeyBehaviour.instanceExists && Input.GetKeyUp(KeyCode.Escape)) CancelEdit();
    }

    private static string FirstLine(string s)
    {
        int cut = s.IndexOfAny(new[] { '\r', '\n' });
        return cut >= 0 ? s[..cut] : s;
    }

    private void MoveCaret(int to, bool extend)
    {
        m_caret = Math.Clamp(to, 0, m_text.Length);
        if (!extend) m_anchor = m_caret;
    }

    private bool DeleteSelection()
    {
        int a = selectionStart, b = selectionEnd;
        if (a == b) return false;
        m_text = m_text.Remove(a, b - a);
        m_caret = m_anchor = a;
        return true;
    }

    /// <summary>Inserts what the field accepts of <paramref name="s"/> at the caret, over the selection.</summary>
    private bool Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        bool changed = DeleteSelection();
        foreach (char c in s)
        {
            if (!Accepts(c)) continue;
            m_text = m_text.Insert(m_caret, c.ToString());
            m_caret++;
            changed = true;
        }
        m_anchor = m_caret;
        return changed;
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c) || m_text.Length >= m_characterLimit) return false;
        if (m_contentType != ContentType.IntegerNumber) return true;
        return char.IsAsciiDigit(c) || (c == '-' && m_caret == 0 && !m_text.StartsWith('-'));
    }

    private void Draw()
    {
        string shown = m_contentType == ContentType.Secret ? new string(kSecretChar, m_text.Length) : m_text;
        if (m_textLabel != null)
        {
            if (!m_isFocused) m_textLabel.Text = shown;
            else if (selectionEnd > selectionStart)
                m_textLabel.Text = shown[..selectionStart] + "[" + shown[selectionStart..selectionEnd] + "]" + shown[selectionEnd..];
            else m_textLabel.Text = shown.Insert(m_caret, kCaretChar.ToString());
        }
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
