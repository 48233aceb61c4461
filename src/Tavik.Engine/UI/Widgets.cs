namespace Tavik.Engine;

/// <summary>The system clipboard as the host gives it; without a host's clipboard, a text kept in the
/// runtime (so copy and paste still work inside the game and in tests).</summary>
public sealed class ClipboardService
{
    public Func<string?>? HostGet;
    public Action<string>? HostSet;
    private string m_text = "";

    public string GetText()
    {
        if (HostGet == null) return m_text;
        try { return HostGet() ?? ""; }
        catch (Exception e)
        {
            Log.Warning("Clipboard: cannot read ({0})", e.Message);
            return "";
        }
    }

    public void SetText(string text)
    {
        m_text = text ?? "";
        if (HostSet == null) return;
        try { HostSet(m_text); }
        catch (Exception e) { Log.Warning("Clipboard: cannot write ({0})", e.Message); }
    }
}

public static class Clipboard
{
    public static ClipboardService Service => Runtime.Current.Service<ClipboardService>();

    public static string Text
    {
        get => Service.GetText();
        set => Service.SetText(value);
    }
}

/// <summary>An on/off switch: a click flips it; the check mark shows while it is on.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    public GameObject? m_checkmark;
    public Graphic? m_targetGraphic;
    public bool m_interactable = true;
    public readonly UiEvent<bool> m_onValueChanged = new();
    [Serialized] private bool m_isOn;

    public bool isOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value) return;
            m_isOn = value;
            Draw();
            m_onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change event (filling a panel from a record).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        m_isOn = value;
        Draw();
    }

    protected internal override void OnEnable() => Draw();

    protected internal override void Start() => Draw();

    public void OnPointerClick(PointerEventData e)
    {
        if (!m_interactable || e.Button != PointerButton.Left) return;
        isOn = !isOn;
    }

    private void Draw()
    {
        if (m_checkmark != null) m_checkmark.SetActive(m_isOn);
    }
}

/// <summary>A choice of one option from a list: a click opens the list under it, a click on an option
/// chooses it and closes the list, a click on the caption again closes it unchanged.</summary>
public sealed class Dropdown : Behaviour, IPointerClickHandler
{
    public Label? m_captionText;
    /// <summary>Shown while the list is open; its children are made from the option template.</summary>
    public RectTransform? m_list;
    /// <summary>An inactive option row (a button with a label) copied once per option.</summary>
    public Button? m_optionTemplate;
    public readonly List<string> m_options = new();
    public readonly UiEvent<int> m_onValueChanged = new();
    private int m_value;
    private readonly List<Button> m_rows = new();

    public int value
    {
        get => m_value;
        set
        {
            int v = m_options.Count == 0 ? 0 : Math.Clamp(value, 0, m_options.Count - 1);
            if (v == m_value) { Draw(); return; }
            m_value = v;
            Draw();
            m_onValueChanged.Invoke(v);
        }
    }

    public bool IsExpanded => m_list != null && m_list.GameObject.ActiveSelf;

    public void SetOptions(IEnumerable<string> options)
    {
        m_options.Clear();
        m_options.AddRange(options);
        if (m_value >= m_options.Count) m_value = 0;
        Draw();
        if (IsExpanded) Show();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (m_list == null || m_optionTemplate == null) return;
        // Old rows leave the layout at once; destroying them waits for the end of the frame.
        foreach (var r in m_rows)
        {
            r.GameObject.SetActive(false);
            Destroy(r.GameObject);
        }
        m_rows.Clear();
        for (int i = 0; i < m_options.Count; i++)
        {
            int index = i;
            var row = Instantiate(m_optionTemplate, m_list, false);
            row.GameObject.SetActive(true);
            var label = row.GetComponentInChildren<Label>(true);
            if (label != null) label.Text = m_options[i];
            row.OnClick.AddListener(() => Choose(index));
            m_rows.Add(row);
        }
        m_list.GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (m_list != null) m_list.GameObject.SetActive(false);
    }

    public void Choose(int index)
    {
        Hide();
        value = index;
    }

    protected internal override void OnEnable() => Draw();

    private void Draw()
    {
        if (m_captionText != null) m_captionText.Text = m_value < m_options.Count ? m_options[m_value] : "";
    }
}
