/*
 * Shows the offered languages as buttons and applies the one the player picks. Build lays out the
 * template from LocalizationPackage.Languages and fills m_langSetButtons; each LanguageSetButton
 * passes its click up to OnItemClick, which runs SetLanguageCo. That routine and StartCo both call
 * MarkButtons, so the mark comes from LanguageManager2 and not from the click. m_isBusy bars
 * further picks and closing while a change is pending, and m_completionCode tells the opener when
 * to close.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.SettingsNS;

namespace Tavik;

/// <summary>The language dialog: one button per offered language, the current one marked. A click sets
/// the language at once (every open label follows); the opener polls the code and closes the panel.</summary>
public sealed class LanguagePanel : UIPanel
{
    public const string TemplatePath = "Panels/LanguagePanel";
    public const float kWidth = 900f;
    public static readonly Vector2 kButtonSize = new(370, 130);
    private const float kClickDelay = 0.1f;

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    /// <summary>
    /// Goes from None to Close once; nothing in this class sets it back.
    /// </summary>
    public CompletionCode m_completionCode { get; private set; }
    public List<LanguageSetButton> m_langSetButtons = new();
    [NonSerialized] public bool m_isBusy;

    /// <summary>Hidden until its first frame has marked the current language.</summary>
    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Build leaves every button unselected, so the canvas is turned on only after MarkButtons;
    /// shown earlier, the panel could appear without a mark.
    /// </summary>
    private IEnumerator StartCo()
    {
        yield return null;
        MarkButtons();
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    private void MarkButtons()
    {
        // Codes are compared exactly, so a current code that no button carries leaves them all
        // unmarked.
        string current = LanguageManager2.Instance.GetCurrentLanguageCode();
        foreach (var b in m_langSetButtons)
            if (b != null) b.SetSelected(b.m_languageCode == current);
    }

    public void OnItemClick(LanguageSetButton button)
    {
        if (m_isBusy || button == null) return;
        StartRoutine(SetLanguageCo(button.m_languageCode));
    }

    /// <summary>
    /// The flag is cleared in finally, so an exception from SetCurrentLanguageCode cannot leave the
    /// panel refusing clicks and closing. MarkButtons comes after the language is set because it
    /// asks the manager for the current code.
    /// </summary>
    private IEnumerator SetLanguageCo(string code)
    {
        m_isBusy = true;
        try
        {
            yield return new WaitSeconds(kClickDelay);
            LanguageManager2.Instance.SetCurrentLanguageCode(code);
            MarkButtons();
        }
        finally { m_isBusy = false; }
    }

    public override void OnCloseClick()
    {
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    /// <summary>Two buttons a row, each language named in its own words and script.</summary>
    private static GameObject Build() =>
        UiKit.Dialog<LanguagePanel>("LanguagePanel", UiKit.Tr("Language", "Language"), UiKit.SkyTop, UiKit.SkyBottom, kWidth, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            UIButtonSound.Add(p.m_closeButton, UIButtonSound.ButtonType.Close);
            var languages = LocalizationPackage.Languages;
            ui.Column("Languages", 30, () =>
            {
                // Steps by two: five languages give Row0 with entries 0 and 1, Row1 with 2 and 3,
                // and Row2 with 4 alone, where Math.Min stops the inner loop at the end of the
                // list.
                for (int i = 0; i < languages.Count; i += 2)
                {
                    // A copy for the lambda: a for variable is shared by all passes, so a callback
                    // run later would read i after it had moved on.
                    int first = i;
                    ui.Row("Row" + (i / 2), 40, () =>
                    {
                        for (int j = first; j < Math.Min(first + 2, languages.Count); j++)
                            p.m_langSetButtons.Add(LanguageButton(ui, languages[j]));
                    });
                }
            }, padding: new RectOffset(0, 0, 20, 0));
        });

    private static LanguageSetButton LanguageButton(UiKit ui, LanguageInfo language)
    {
        var button = ui.Button(language.code, "", kButtonSize.x, kButtonSize.y, UiKit.Blue);
        var view = button.GameObject.AddComponent<LanguageSetButton>();
        view.m_languageCode = language.code;
        view.m_button = button;
        var normalFace = button.TargetGraphic as Image;
        // There is no stateObject because the normal face is the button's own graphic and stays
        // active; SetSelected only switches the green face on and off over it.
        view.m_normalButtonState = new LanguageSetButton.ButtonState { stateObject = null, backgroundImage = normalFace };
        ui.Under(button.Transform, () =>
        {
            var selected = UiKit.Fill(ui.Image("SelectedFace", PanelArt.ButtonFace(), kButtonSize.x, kButtonSize.y));
            selected.Color = UiKit.Green;
            selected.RaycastTarget = true;
            ui.Under(selected.Transform, () =>
                UiKit.Pin(ui.Image("Check", PanelArt.Check(), 52, 52), new Vector2(1, 0.5f), new Vector2(-38, 2)));
            view.m_selectedButtonState = new LanguageSetButton.ButtonState { stateObject = selected.GameObject, backgroundImage = selected };
            var label = UiKit.Fill(ui.Outlined("Label", language.name, 50, kButtonSize.x, kButtonSize.y));
            label.RectTransform.OffsetMin = new Vector2(0, 2);
            label.RectTransform.OffsetMax = new Vector2(0, 2);
            // The font goes by the button's language and not by the current one, since each name
            // is in its own script. Without a LanguageManager the label keeps the font the kit
            // gave it.
            if (LanguageManager.instanceExists) label.Font = LanguageManager.Instance.FontForName(language.code);
            // Both states share one label. It is set after m_selectedButtonState is assigned,
            // because that assignment replaces the state object.
            view.m_normalButtonState.label = label;
            view.m_selectedButtonState.label = label;
        });
        view.SetSelected(false);
        return view;
    }
}
