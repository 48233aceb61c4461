/*
 * Runs a two-step rating dialog and the star row inside it. RateStarBar turns a press on a
 * RateStarItem into m_starCount, which OnRateClick reads to choose between the platform's rating
 * page and the feedback section. Each final answer sets m_completionCode, and this class does not
 * close the panel itself. Once that code is set, further presses are ignored.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Asks the player to rate the game: four or five stars lead to the store's rating page, fewer turn
/// the panel into a feedback request.</summary>
public class RateRequestPanel : UIPanel
{
    public const string TemplatePath = "Panels/RateRequestPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public GameObject? m_rateSection;
    public GameObject? m_feedbackSection;
    public Button? m_feedBackButton;
    public RateStarBar? m_starBar;
    public Button? m_rateButton;
    [NonSerialized] public TavikAnalytics.EventSource m_eventSource;
    public Label? m_title;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>The player rated with four stars or more.</summary>
    [NonSerialized] public bool m_isRateClick;
    private Routine? m_feedbackRoutine;

    protected override void Start()
    {
        base.Start();
        if (m_feedBackButton != null) m_feedBackButton.OnClick.AddListener(OnFeedbackClick);
        if (m_rateButton != null) m_rateButton.OnClick.AddListener(OnRateClick);
        StartRoutine(StartCo());
    }

    /// <summary>
    /// The rate button is made interactable here, a frame after Start has added its listener.
    /// </summary>
    private IEnumerator StartCo()
    {
        yield return null;
        if (m_title != null) m_title.Text = UiKit.Translate("Rate", "Rate");
        if (m_rateButton != null) m_rateButton.Interactable = true;
    }

    /// <summary>
    /// Puts the panel back on its rating step at each opening, since ShowFeedbackCoroutine may have
    /// swapped the sections.
    /// </summary>
    protected override void OnOpenPanelStart()
    {
        base.OnOpenPanelStart();
        if (m_rateSection != null) m_rateSection.SetActive(true);
        if (m_feedbackSection != null) m_feedbackSection.SetActive(false);
    }

    public void OnRateClick()
    {
        if (m_completionCode != CompletionCode.None) return;
        // Without a star bar the rating counts as 5. With one, 3 leads to the feedback section and
        // 4 to the rating page.
        int stars = m_starBar != null ? m_starBar.m_starCount : 5;
        if (stars < 4)
        {
            // Too few stars is not a final answer: m_completionCode stays None so that the
            // feedback button still works. A pending swap is stopped first, so only one runs.
            if (m_feedbackRoutine != null) StopRoutine(m_feedbackRoutine);
            m_feedbackRoutine = StartRoutine(ShowFeedbackCoroutine());
            return;
        }
        m_isRateClick = true;
        m_completionCode = CompletionCode.Close;
        RateController.GotoPlatformRate(m_eventSource);
    }

    private IEnumerator ShowFeedbackCoroutine()
    {
        yield return null;
        if (m_rateSection != null) m_rateSection.SetActive(false);
        if (m_feedbackSection != null) m_feedbackSection.SetActive(true);
        if (m_title != null) m_title.Text = UiKit.Translate("FeedBack", "Feedback");
    }

    /// <summary>
    /// Joins name and version without a space: a product "Game" at version 1.0 gives "Game(1.0)".
    /// </summary>
    public static string GetFeedbackSubject() => Application.ProductName + "(" + Application.Version + ")";

    public void OnFeedbackClick()
    {
        if (m_completionCode != CompletionCode.None) return;
        PlatformSupport.Instance.SendFeedback(GetFeedbackSubject());
        m_completionCode = CompletionCode.Close;
        TavikAnalytics.Instance.Feedback(m_eventSource);
    }

    /// <summary>
    /// Closing leaves m_isRateClick false, which separates a dismissal from a high rating that
    /// shares the same completion code.
    /// </summary>
    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<RateRequestPanel>("RateRequestPanel", UiKit.Tr("Rate", "Rate"), Color.Hex("#FFB23F"), Color.Hex("#F0861C"), 880, (ui, p) =>
        {
            // Keeps the window's own title label, because its text changes when the feedback
            // section replaces the rating one.
            p.m_title = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            p.m_rateSection = ui.Column("RateSection", 30, () =>
            {
                ui.BodyText("Ask", UiKit.Tr("RateAsk", "Enjoying the game? Tell us with a few stars!"), 48, 760, 140);
                // The row is created empty so that its RateStarBar exists before the stars are
                // made; the loop below adds each star to that component's list.
                var bar = ui.Row("Stars", 14, () => { });
                p.m_starBar = bar.GameObject.AddComponent<RateStarBar>();
                ui.Under(bar, () =>
                {
                    for (int i = 0; i < 5; i++)
                    {
                        var img = ui.Image("Star" + i, PanelArt.Star(PanelArt.StarLook.Lit), 130, 130);
                        // The star image itself is the press area of its button, so it must
                        // receive raycasts.
                        img.RaycastTarget = true;
                        var star = img.GameObject.AddComponent<RateStarItem>();
                        // Zero-based, so the rating of a star is its index plus one. RateStarBar
                        // relies on this when it compares and lights stars.
                        star.m_index = i;
                        star.m_starImage = img;
                        star.m_button = img.GameObject.AddComponent<Button>();
                        star.m_button.TargetGraphic = img;
                        p.m_starBar.m_starItems.Add(star);
                    }
                });
                p.m_rateButton = ui.Button("RateButton", UiKit.Tr("Rate", "Rate"), 440, 150, UiKit.Green, 0.42f);
            }).GameObject;
            p.m_feedbackSection = ui.Column("FeedbackSection", 30, () =>
            {
                ui.BodyText("Ask", UiKit.Tr("FeedbackAsk", "Sorry to hear that. Tell us what to make better?"), 48, 760, 140);
                p.m_feedBackButton = ui.Button("Feedback", UiKit.Tr("ContactUs", "Contact us"), 440, 150, UiKit.Blue, 0.4f);
            }).GameObject;
            p.m_feedbackSection.SetActive(false);
        });
}

/// <summary>The row of rating stars: all lit at first; a press sets the rating to that star.</summary>
public sealed class RateStarBar : Behaviour
{
    public List<RateStarItem> m_starItems = new();
    /// <summary>
    /// Raised with the new rating on a press that changes it, before the stars are redrawn; the
    /// initial rating set in Start does not raise it.
    /// </summary>
    public event Action<int>? m_onStarClickEvent;
    [NonSerialized] public int m_starCount;
    private Routine? m_clickRoutine;

    protected override void OnEnable() => m_starCount = 0;

    /// <summary>
    /// Lights the whole row and takes the list's length as the rating, so a player who presses no
    /// star rates with the maximum, 5 in the built panel.
    /// </summary>
    protected override void Start()
    {
        foreach (var star in m_starItems)
        {
            var s = star;
            if (s.m_button != null) s.m_button.OnClick.AddListener(() => OnStarClick(s));
            s.SetOn(true);
        }
        m_starCount = m_starItems.Count;
    }

    public void OnStarClick(RateStarItem star)
    {
        // Pressing the star that already marks the rating does nothing: with 5 set, index 4 gives
        // 4 + 1 = 5.
        if (star.m_index + 1 == m_starCount) return;
        // Stops a running sweep so that two do not set the same sprites; the new one goes over all
        // stars and so corrects a half-finished row.
        if (m_clickRoutine != null) StopRoutine(m_clickRoutine);
        m_clickRoutine = StartRoutine(OnClickCoroutine(star));
    }

    private IEnumerator OnClickCoroutine(RateStarItem pressed)
    {
        int previous = m_starCount;
        // Set before the first yield, so the rating does not wait for the animation to end.
        m_starCount = pressed.m_index + 1;
        m_onStarClickEvent?.Invoke(m_starCount);
        yield return null;
        foreach (var star in m_starItems)
        {
            bool on = star.m_index <= pressed.m_index;
            star.SetOn(on);
            // Only a higher rating is animated. Going from 2 to 4 punches indices 0 to 3 one after
            // another, 0.05 seconds apart, then turns index 4 off; going from 5 to 3 redraws the
            // row without waits.
            if (on && m_starCount > previous)
            {
                star.PlayClickAnimation();
                yield return new WaitRealSeconds(0.05f);
            }
        }
    }
}

/// <summary>One rating star.</summary>
public sealed class RateStarItem : Behaviour
{
    public int m_index;
    public Image? m_starImage;
    public Button? m_button;
    [NonSerialized] public int m_clickCount;

    public void SetOn(bool on)
    {
        if (m_starImage != null) m_starImage.Sprite = PanelArt.Star(on ? PanelArt.StarLook.Lit : PanelArt.StarLook.Off);
    }

    /// <summary>
    /// The counter follows animations, not presses: raising the rating from 2 to 4 with one press
    /// adds one on each of the first four stars.
    /// </summary>
    public void PlayClickAnimation()
    {
        m_clickCount++;
        Transform.DOPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.3f, 6, 0.6f);
    }
}
