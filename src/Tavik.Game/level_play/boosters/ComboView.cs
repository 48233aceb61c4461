/*
 * Plays a short show, hold and hide sequence as one named routine on an object that is inactive
 * between uses. Create builds the label, the texts and both animation clips, then leaves the
 * object off. ShowCombo turns it on and restarts ComboCo, which picks the text, waits on the
 * animator's progress and switches the object off again.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The pop-up that counts consecutive board-changing shots: it grows in, stays half a second and
/// fades out. Entry i of <see cref="m_comboCountTexts"/> is the text of combo i + 2.</summary>
public class ComboView : Behaviour
{
    public const string kShow = "Show";
    public const string kHide = "Hide";
    public const float kHoldSeconds = 0.5f;

    public string[] m_comboCountTexts = Array.Empty<string>();
    public Label? m_comboValueRenderer;
    public StateAnimator? m_animator;
    /// <summary>The combo last shown; 0 before any.</summary>
    [NonSerialized] public int m_shownCombo;

    public void ShowCombo(int combo)
    {
        // A single shot is no combo, and the texts start at 2.
        if (combo < 2) return;
        gameObject.SetActive(true);
        // A new combo during an old pop-up stops that run first, so its pending hide cannot switch
        // off the new one.
        StopRoutine(nameof(ComboCo));
        StartRoutine(nameof(ComboCo), combo);
    }

    private IEnumerator ComboCo(int combo)
    {
        // Combo 2 reads entry 0 and combo 5 reads entry 3; a combo past the last text ends here
        // and leaves m_shownCombo unchanged.
        int index = combo - 2;
        if (index < 0 || index >= m_comboCountTexts.Length) yield break;
        m_shownCombo = combo;
        if (m_comboValueRenderer != null) m_comboValueRenderer.Text = m_comboCountTexts[index];
        if (m_animator != null) m_animator.Play(kShow, 0, 0f);
        // One frame passes after Play before the progress is read, so the loop below does not
        // judge by the earlier state.
        yield return null;
        while (m_animator != null && m_animator.GetCurrentStateInfo(0).NormalizedTime <= 1f) yield return null;
        yield return new WaitSeconds(kHoldSeconds);
        if (m_animator != null) m_animator.Play(kHide, 0, 0f);
        yield return null;
        while (m_animator != null && m_animator.GetCurrentStateInfo(0).NormalizedTime <= 1f) yield return null;
        gameObject.SetActive(false);
    }

    /// <summary>The pop-up as the HUD shows it: outlined golden text over the bar, texts for combos 2 to
    /// <paramref name="maxCombo"/>.</summary>
    public static ComboView Create(Transform parent, Vector2 position, int maxCombo)
    {
        var go = UIObjects.Create("ComboView", parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0f), new Vector2(600, 140), position);
        go.AddComponent<CanvasGroup>();
        var view = go.AddComponent<ComboView>();
        var label = new UiKit(go.Transform).OutlinedAt("Value", "", 84, new Vector2(600, 140), Vector2.zero);
        label.Color = PanelArt.kGold;
        view.m_comboValueRenderer = label;
        string word = UiKit.Tr("Combo", "Combo");
        // A maxCombo of 5 gives four texts, "x2" to "x5" after the word. The floor of 0 keeps a
        // maxCombo of 0 from asking for a negative array size.
        var texts = new string[Math.Max(0, maxCombo - 1)];
        for (int i = 0; i < texts.Length; i++) texts[i] = word + " x" + IntToStringStatic.GetString(i + 2);
        view.m_comboCountTexts = texts;

        var animator = go.AddComponent<StateAnimator>();
        var show = new AnimationClip { Name = kShow, Length = 0.25f };
        // An empty path addresses this object itself and "Value" its child, so the label's name
        // above and the track paths must stay equal.
        show.Track("", AnimProperty.Alpha).Key(0, 0).Key(0.12f, 1);
        show.Track("Value", AnimProperty.LocalScale).Key(0, 0.5f).Key(0.18f, 1.15f).Key(0.25f, 1f);
        var hide = new AnimationClip { Name = kHide, Length = 0.2f };
        hide.Track("", AnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        hide.Track("Value", AnimProperty.LocalScale).Key(0, 1f).Key(0.2f, 1.2f);
        animator.AddState(kShow, show);
        animator.AddState(kHide, hide);
        view.m_animator = animator;
        go.SetActive(false);
        return view;
    }
}
