using Tavik.Engine;

namespace Tavik;

/// <summary>A label's text: a term looked up in the current language (with the English text for when no
/// table has it), or a plain text. The kit's label makers take either, and a term keeps its label in
/// step with the language.</summary>
public readonly struct Term
{
    public readonly string? Key;
    public readonly string English;

    public Term(string? key, string english)
    {
        Key = key;
        English = english ?? "";
    }

    /// <summary>The text in the current language now.</summary>
    public string Text => Key == null ? English : UiKit.Translate(Key, English);

    public static implicit operator Term(string? text) => new(null, text ?? "");
    public static implicit operator string(Term term) => term.Text;
    public override string ToString() => Text;
}

/// <summary>Re-reads its label's term whenever the language changes and whenever it is enabled (a panel
/// made from a template built in another language). Once code has written something else on the label,
/// the label is that code's and this leaves it alone.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public Label? m_label;
    public string m_term = "";
    public string m_english = "";
    /// <summary>The text this put on the label last.</summary>
    public string m_shown = "";
    private Action? m_onChanged;

    public static LocalizedLabel Attach(Label label, string term, string english)
    {
        var l = label.GameObject.GetComponent<LocalizedLabel>() ?? label.GameObject.AddComponent<LocalizedLabel>();
        l.m_label = label;
        l.m_term = term;
        l.m_english = english;
        l.m_shown = label.Text;
        return l;
    }

    protected override void OnEnable()
    {
        m_onChanged ??= Refresh;
        LanguageManager.s_onCurrentLanguageChangedEvent += m_onChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_onChanged != null) LanguageManager.s_onCurrentLanguageChangedEvent -= m_onChanged;
    }

    public void Refresh()
    {
        if (m_label == null || m_term.Length == 0 || m_label.Text != m_shown) return;
        string text = UiKit.Translate(m_term, m_english);
        m_label.Text = text;
        m_shown = text;
    }
}
