/*
 * Runs an offer in which the player watches a video, sees a gift box open and ends with a result
 * code for the caller. RandomBoosterPanel.StartCo reveals the panel in stages, and a tap on the
 * box or on the watch button leads to WatchCo, which plays the video and then drives GiftBox2
 * through Open and RequestClose. The two classes talk through flags that are polled once a frame:
 * m_shouldReward when the box has opened, m_isOpening until it has faded. In the panel, m_isBusy
 * and m_completionCode together decide whether a click counts.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The gift box of a video offer: it idles while it can be tapped, opens with a pop, and fades
/// away when asked.</summary>
public class GiftBox2 : Behaviour
{
    public Button? m_openButton;
    public Image? m_image;
    public Sprite? m_closedSprite;
    public Sprite? m_openSprite;
    public CanvasGroup? m_canvasGroup;
    /// <summary>The opening animation has completed: the reward may be given.</summary>
    [NonSerialized] public bool m_shouldReward;
    /// <summary>Opening or closing.</summary>
    [NonSerialized] public bool m_isOpening;
    /// <summary>
    /// Held because the pulse loops without end and must be killed by hand: before a new one
    /// starts, when the box opens and when the object is destroyed.
    /// </summary>
    private Tween? m_idle;

    /// <summary>
    /// Shows the closed box, fades it in and starts the idle pulse. The fade uses the canvas group
    /// if there is one, otherwise the image's own alpha, which is the path for the box made in
    /// RandomBoosterPanel.Build, as that sets no group.
    /// </summary>
    public void SetState(bool clickable)
    {
        if (m_image != null && m_closedSprite != null) m_image.Sprite = m_closedSprite;
        if (m_openButton != null) m_openButton.Interactable = clickable;
        if (m_canvasGroup != null)
        {
            m_canvasGroup.Alpha = 0f;
            m_canvasGroup.DOFade(1f, 0.15f);
        }
        else if (m_image != null)
        {
            m_image.Color = m_image.Color.WithAlpha(0f);
            m_image.DOFade(1f, 0.15f);
        }
        m_idle?.Kill();
        m_idle = Transform.DOScale(1.06f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    public void Open()
    {
        if (m_isOpening) return;
        m_isOpening = true;
        // Cleared before the routine starts, so a caller that waits on it right after Open cannot
        // read a result left from an earlier opening.
        m_shouldReward = false;
        StartRoutine(OpenCo());
    }

    private IEnumerator OpenCo()
    {
        m_idle?.Kill();
        if (m_openButton != null) m_openButton.Interactable = false;
        // Each wait below also ends when the tween is no longer active; waiting for completion
        // alone could hang on a tween that was killed.
        var shake = Transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0f), 0.4f, 8, 0.6f);
        while (shake.IsActive && !shake.IsComplete) yield return null;
        if (m_image != null && m_openSprite != null) m_image.Sprite = m_openSprite;
        var pop = Transform.DOScale(1.2f, 0.2f).SetEase(Ease.OutBack);
        while (pop.IsActive && !pop.IsComplete) yield return null;
        m_shouldReward = true;
    }

    public void RequestClose() => StartRoutine(CloseCo());

    private IEnumerator CloseCo()
    {
        // Already true after Open, which leaves it set; only the end of this fade clears it. With
        // neither group nor image, fade is null and the box counts as closed at once.
        m_isOpening = true;
        Tween? fade = m_canvasGroup != null ? m_canvasGroup.DOFade(0f, 0.25f) : m_image != null ? m_image.DOFade(0f, 0.25f) : null;
        while (fade != null && fade.IsActive && !fade.IsComplete) yield return null;
        m_isOpening = false;
    }

    protected override void OnDestroy() => m_idle?.Kill();
}

/// <summary>A free random booster for a video, offered at the start of a level the player has lost and never
/// won. The caller adds the booster on Video.</summary>
public class RandomBoosterPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Video = 1,
        Close = 2,
    }

    public const string TemplatePath = "Panels/RandomBoosterPanel";
    public const string kVideoPage = "tryagain";

    public Button? m_watchButton;
    public Button? m_skipWatchButton;
    public CanvasGroup? m_buttonContainer;
    public GiftBox2? m_giftBox2;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public bool m_isBusy;
    private CanvasGroup? m_skipGroup;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // Kept undrawn until StartCo turns the canvas on a frame later.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_watchButton != null) m_watchButton.OnClick.AddListener(OnWatchClick);
        if (m_skipWatchButton != null)
        {
            m_skipWatchButton.OnClick.AddListener(OnSkipClick);
            m_skipGroup = m_skipWatchButton.GetComponent<CanvasGroup>() ?? m_skipWatchButton.GameObject.AddComponent<CanvasGroup>();
        }
        if (m_buttonContainer != null) m_buttonContainer.GameObject.SetActive(false);
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Clicks are refused until the panel is open and a further 0.1 s has passed; then the buttons
    /// fade in over 0.25 s. The skip button stays invisible for that fade plus one more second, and
    /// becomes clickable as its own fade begins.
    /// </summary>
    private IEnumerator StartCo()
    {
        m_isBusy = true;
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_giftBox2 != null)
        {
            m_giftBox2.SetState(true);
            if (m_giftBox2.m_openButton != null) m_giftBox2.m_openButton.OnClick.AddListener(OnWatchClick);
        }
        while (m_state != State.Opened) yield return null;
        yield return new WaitSeconds(0.1f);
        m_isBusy = false;
        Tween? fade = null;
        if (m_buttonContainer != null)
        {
            m_buttonContainer.GameObject.SetActive(true);
            m_buttonContainer.Alpha = 0f;
            fade = m_buttonContainer.DOFade(1f, 0.25f);
        }
        // The skip is there but cannot be used for the first second.
        if (m_skipGroup != null)
        {
            m_skipGroup.Alpha = 0f;
            m_skipGroup.BlocksRaycasts = false;
            m_skipGroup.Interactable = false;
        }
        yield return null;
        TavikAnalytics.Instance.DisplayRandomBoosterWithVideo();
        while (fade != null && fade.IsActive && !fade.IsComplete) yield return null;
        yield return new WaitSeconds(1f);
        if (m_skipGroup != null)
        {
            m_skipGroup.DOFade(1f, 0.35f);
            m_skipGroup.BlocksRaycasts = true;
            m_skipGroup.Interactable = true;
        }
    }

    public void OnSkipClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        // Repeats the check on the group itself, so a skip cannot count before StartCo enables it.
        if (m_skipGroup != null && !m_skipGroup.Interactable) return;
        m_completionCode = CompletionCode.Close;
    }

    public override void OnCloseClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() { }

    public void OnWatchClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        StartRoutine(WatchCo());
    }

    private IEnumerator WatchCo()
    {
        m_isBusy = true;
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(kVideoPage, WatchVideoSource.RandomBooster);
        yield return null;
        TavikAnalytics.Instance.ClickRandomBoosterWithVideo();
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        // A video closed early leaves the offer open.
        if (!videos.m_shouldReward) yield break;
        // There is no yield since the flag was dropped, so no click can slip in before the box
        // starts to open.
        m_isBusy = true;
        if (m_giftBox2 != null)
        {
            m_giftBox2.Open();
            while (!m_giftBox2.m_shouldReward) yield return null;
            // m_isOpening is still true from Open, so the wait below holds until CloseCo has
            // finished the fade. The completion code is set only after that, so a caller closing
            // the panel on it does not cut the animation short.
            m_giftBox2.RequestClose();
            yield return null;
            while (m_giftBox2.m_isOpening) yield return null;
        }
        m_isBusy = false;
        m_completionCode = CompletionCode.Video;
    }

    [LevelPanel(TemplatePath, 9)]
    private static GameObject Build() =>
        UiKit.Dialog<RandomBoosterPanel>("RandomBoosterPanel", UiKit.Tr("RandomBoosterTitle", "A gift for you"), UiKit.Purple, Color.Hex("#5B2BB0"), 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Caption", UiKit.Tr("RandomBoosterCaption", "Watch a video and open the box: a booster for this level!"), 46, 740, 130);
            var boxImage = ui.Image("GiftBox", PanelArt.Chest(false), 300, 300);
            // The image must take raycasts for the box to work as a button; its tap is wired to
            // OnWatchClick in StartCo.
            boxImage.RaycastTarget = true;
            var boxButton = boxImage.GameObject.AddComponent<Button>();
            boxButton.TargetGraphic = boxImage;
            var gift = boxImage.GameObject.AddComponent<GiftBox2>();
            gift.m_openButton = boxButton;
            gift.m_image = boxImage;
            gift.m_closedSprite = PanelArt.Chest(false);
            gift.m_openSprite = PanelArt.Chest(true);
            p.m_giftBox2 = gift;
            var buttons = ui.Column("Buttons", 20, () =>
            {
                p.m_watchButton = ui.Button("WatchButton", "", 560, 140, UiKit.Green, content: () =>
                {
                    ui.Image("Video", PanelArt.PlayVideo(), 96, 96);
                    ui.Outlined("Label", UiKit.Tr("RandomBoosterWatch", "Open"), 56, 0, 110);
                });
                p.m_skipWatchButton = ui.Button("SkipButton", UiKit.Tr("NoThanks", "No, thanks"), 400, 100, UiKit.Grey, 0.36f);
            });
            p.m_buttonContainer = buttons.GameObject.AddComponent<CanvasGroup>();
        });
}
