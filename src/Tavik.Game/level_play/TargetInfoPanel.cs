/*
 * Runs the goal card from template to tap. Build assembles the dialog in code and stores its parts
 * in the panel's fields; Show opens the panel and picks text and skin; Start launches two
 * coroutines, one deciding on the video offer, the other playing the goal clip and then waiting
 * for the entrance to end. The entrance animator doubles as shared state: while it is enabled,
 * OnVideoClick and OnPointerClick both refuse input. An accepted video click hands over to
 * VideoCo, which keeps m_isPlayingVideo set until the video is over and then records whether a
 * reward is due.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The goal card shown while the board slides in: it names the goal, plays a small animation of the
/// goal's bubbles or gems, and from player level 10 may offer a rewarded video for 5 extra shots. A tap on the
/// card, once its entrance has played, asks to skip it. It sets no completion code: the board intro reads
/// <see cref="m_isPlayingVideo"/>, <see cref="m_isVideoWatch"/> and <see cref="m_skipClick"/>.</summary>
public class TargetInfoPanel : UIPanel, IPointerClickHandler
{
    public const string TemplatePath = "Panels/TargetInfoPanel";
    public const int kVideoMinPlayerLevel = 10;

    public Label? m_descLabel;
    public PanelSkinManager? m_panelSkin;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    public Button? m_videoButton;
    public string m_videoPage = "main";
    [NonSerialized] public bool m_isPlayingVideo;
    /// <summary>
    /// Written only when a video ends, from the controller's m_shouldReward, so a video that ends
    /// without a reward leaves it false and the card can still be tapped away.
    /// </summary>
    [NonSerialized] public bool m_isVideoWatch;
    /// <summary>
    /// Set by a valid tap and not cleared in this class.
    /// </summary>
    [NonSerialized] public bool m_skipClick;
    public StateAnimator? m_inAnimator;
    public ClipPlayer? m_gemAnimation;
    public ClipPlayer? m_bubbleAnimation;
    public Image?[] m_gemImages = Array.Empty<Image?>();
    /// <summary>The hopping bubbles of the clear goal, one per colour the board holds; unused ones hidden.</summary>
    public Image?[] m_bubbleImages = Array.Empty<Image?>();

    /// <summary>
    /// False until VideoOfferCo has made its decision, a frame or more after Start, and false again
    /// once the video button is clicked.
    /// </summary>
    public bool m_hasVideoPresent => m_videoButton != null && m_videoButton.GameObject.ActiveSelf;

    /// <summary>
    /// GoalAnimationCo disables the animator when the entrance has played out, so a disabled
    /// animator means "done". A card without an animator counts as done from the start.
    /// </summary>
    public bool m_inAnimationIsCompleted => m_inAnimator == null || !m_inAnimator.Enabled;

    public void Show(BubbleGame bubbleGame)
    {
        m_bubbleGame = bubbleGame;
        // Opened first, so the skin elements have registered when the look is chosen.
        OpenPanel(false);
        SetupView();
    }

    private BubbleGame.BubbleGameTarget? Target => m_bubbleGame != null ? m_bubbleGame.m_gameTarget : null;

    /// <summary>
    /// False when the game, its target or the target's bubble definition is missing; callers then
    /// fall through to the plain gem goal.
    /// </summary>
    private bool IsPowerGemGoal
    {
        get
        {
            var target = Target;
            return target != null && target.m_targetBubbleDef != null && target.m_targetBubbleDef.gemType == BubbleGemType.Power;
        }
    }

    /// <summary>
    /// The clear goal is tested first, then power gems; anything else, including no target at all,
    /// gets the gem text. GoalAnimationCo splits clear from the rest by the same test, so text and
    /// clip agree; keep the two in step.
    /// </summary>
    private void SetupView()
    {
        var target = Target;
        string term, english;
        if (target != null && target.m_targetType == BubbleGameTargetType.ClearAllColorBubble) { term = "Pop All Bubbles"; english = "Pop all the bubbles!"; }
        else if (IsPowerGemGoal) { term = "ZuzeVuvuz_Target"; english = "Free the trapped pandas!"; }
        else { term = "Collect Gems"; english = "Collect all the gems!"; }
        if (m_descLabel != null) m_descLabel.Text = UiKit.Tr(term, english);
        var item = m_bubbleGame != null ? m_bubbleGame.m_gameContext.levelItem : null;
        if (item != null && item.isHardLevel && m_panelSkin != null) m_panelSkin.ChangeSkin(1);
    }

    /// <summary>
    /// Both goal clips start hidden because only one of them suits the goal; GoalAnimationCo
    /// activates that one after its short delay.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (m_gemAnimation != null) m_gemAnimation.GameObject.SetActive(false);
        if (m_bubbleAnimation != null) m_bubbleAnimation.GameObject.SetActive(false);
        StartRoutine(VideoOfferCo());
        StartRoutine(GoalAnimationCo());
    }

    private IEnumerator VideoOfferCo()
    {
        if (m_videoButton != null) m_videoButton.GameObject.SetActive(false);
        yield return null;
        bool infinityAmmo = m_bubbleGame != null && m_bubbleGame.m_gameModeContext.infinityAmmo;
        // Without a Player the level counts as 1, which is below kVideoMinPlayerLevel, so no offer
        // is made.
        int playerLevel = Player.instanceExists ? Player.Instance.GetPlayerLevel() : 1;
        if (m_videoButton == null || !RewardVideoHelper.HasRewardVideo(m_videoPage) || infinityAmmo || playerLevel < kVideoMinPlayerLevel) yield break;
        m_videoButton.GameObject.SetActive(true);
        // Clearing first keeps a single OnVideoClick per press, whatever listeners the button
        // already had.
        m_videoButton.OnClick.RemoveAllListeners();
        m_videoButton.OnClick.AddListener(OnVideoClick);
        yield return null;
        TavikAnalytics.Instance.DisplayAdd5BubbleVideoOnStart();
    }

    private IEnumerator GoalAnimationCo()
    {
        yield return new WaitSeconds(0.2f);
        var target = Target;
        if (target != null && target.m_targetType == BubbleGameTargetType.ClearAllColorBubble)
        {
            if (m_bubbleAnimation != null)
            {
                ShowBoardColors(target.ColorMaskOnBoard());
                m_bubbleAnimation.GameObject.SetActive(true);
                m_bubbleAnimation.Play();
            }
        }
        else if (m_gemAnimation != null)
        {
            m_gemAnimation.GameObject.SetActive(true);
            var icon = target != null ? GameTargetView.ItemIcon(target) : null;
            // With no icon for the target, the images keep the gem sprite given to them in Build.
            if (icon != null)
                foreach (var image in m_gemImages)
                    if (image != null) image.Sprite = icon;
            m_gemAnimation.Play();
        }
        if (m_inAnimator == null) yield break;
        yield return null;
        // Polls the entrance state: a normalized time of 1 means the clip has run its full length
        // once, and a running transition also holds the loop. Until it breaks, taps and video
        // clicks stay blocked.
        while (true)
        {
            var info = m_inAnimator.GetCurrentStateInfo(0);
            if (info.NormalizedTime >= 1f && !m_inAnimator.IsInTransition(0)) break;
            yield return null;
        }
        m_inAnimator.Enabled = false;
    }

    /// <summary>The row of hopping bubbles shows the board's own colours, centred, smaller when there are many.</summary>
    public void ShowBoardColors(int colorMask)
    {
        // The count is capped by the number of images, so surplus colours are not shown. An empty
        // mask gives 0: the fill loop does nothing and the last loop hides every image.
        int n = Math.Min(System.Numerics.BitOperations.PopCount((uint)colorMask), m_bubbleImages.Length);
        // Up to five bubbles keep the full step; more share the fixed row width. Six give 690 / 6
        // = 115 per step and a size of 105.8; five give 130 and 119.6. The branch also keeps n = 0
        // away from the division.
        float step = n <= 5 ? kBubbleStep : kBubbleRowWidth / n;
        float size = Math.Min(kBubbleSize, step * 0.92f);
        int k = 0;
        for (int c = 1; c < 31 && k < n; c++)
        {
            if ((colorMask & (1 << c)) == 0) continue;
            var image = m_bubbleImages[k];
            if (image != null)
            {
                // Bit c of the mask stands for colour c; colours above 9 borrow the art of colour
                // 9.
                image.Sprite = BubbleArt.Get(ArtNames.Color(Math.Min(c, 9)));
                var rt = image.RectTransform;
                rt.SizeDelta = new Vector2(size, size);
                // Centres the row on x = 0: three bubbles land at -130, 0 and 130. Only x is set,
                // because the hop clip animates y.
                rt.AnchoredPosition = new Vector2((k - (n - 1) / 2f) * step, rt.AnchoredPosition.y);
                image.GameObject.SetActive(true);
            }
            k++;
        }
        for (; k < m_bubbleImages.Length; k++)
            if (m_bubbleImages[k] != null) m_bubbleImages[k]!.GameObject.SetActive(false);
    }

    public const float kBubbleStep = 130f, kBubbleSize = 120f, kBubbleRowWidth = 690f;

    public void OnVideoClick()
    {
        // m_isPlayingVideo is set before VideoCo starts, so a second click is refused even during
        // the coroutine's first idle frame.
        if (m_state != State.Opened || !m_inAnimationIsCompleted || m_isPlayingVideo || m_isVideoWatch) return;
        if (m_videoButton != null) m_videoButton.GameObject.SetActive(false);
        m_isPlayingVideo = true;
        StartRoutine(VideoCo());
    }

    private IEnumerator VideoCo()
    {
        yield return null;
        AdjustTracker.Instance.ClickAdd5BubbleVideoOnStart();
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(m_videoPage, WatchVideoSource.InGame_GameStart);
        while (videos.m_isWatchingVideo) yield return null;
        // Both flags change without a yield between them, so no other coroutine sees the video as
        // over while the reward is still unrecorded.
        m_isPlayingVideo = false;
        m_isVideoWatch = videos.m_shouldReward;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_state != State.Opened || m_isPlayingVideo || m_isVideoWatch || !m_inAnimationIsCompleted) return;
        m_skipClick = true;
    }

    // ---- the template, built in code ----

    [LevelPanel(TemplatePath, 2)]
    private static GameObject Build()
    {
        // The callback fills the panel's fields while the dialog is being built; the entrance and
        // exit come afterwards because they need the finished window.
        var go = UiKit.Dialog<TargetInfoPanel>("TargetInfoPanel", UiKit.Tr("Goal", "Goal"), Color.Hex("#4FB3FF"), UiKit.SkyBottom, 840, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_descLabel = ui.BodyText("Desc", "", 56, 760, 90);

            ui.Box("Animations", 700, 220, () =>
            {
                // Bubbles hopping in a row, for the clear goal.
                var bubbles = UiKit.Pin(ui.Box("BubbleAnimation", 700, 220), new Vector2(0.5f, 0.5f), Vector2.zero);
                var bubbleClip = new AnimationClip { Name = "Bubbles", Length = 1.4f, Wrap = WrapMode.Loop };
                var bubbleImages = new Image?[9];
                ui.Under(bubbles, () =>
                {
                    for (int i = 0; i < bubbleImages.Length; i++)
                    {
                        string name = "Bubble" + i;
                        // The clip tracks below find their image by this name, so both must use
                        // the same string. Size and x are provisional: ShowBoardColors sets them
                        // again for the bubbles it shows.
                        bubbleImages[i] = ui.ImageAt(name, BubbleArt.Get(ArtNames.Color(i + 1)), kBubbleSize, kBubbleSize, new Vector2((i - 4) * kBubbleStep, 0));
                        // Each bubble starts 0.09 s after the one before. The last starts at 0.72
                        // and its squash settles at 1.22, inside the 1.4 s loop; a longer stagger
                        // or more bubbles must still fit before the closing key.
                        float t0 = i * 0.09f;
                        bubbleClip.Track(name, AnimProperty.AnchoredY).Key(0, 0).Key(t0, 0).Key(t0 + 0.18f, 46).Key(t0 + 0.36f, 0).Key(1.4f, 0);
                        bubbleClip.Track(name, AnimProperty.LocalScaleY).Key(0, 1).Key(t0, 1).Key(t0 + 0.04f, 0.86f).Key(t0 + 0.12f, 1.06f).Key(t0 + 0.36f, 1).Key(t0 + 0.42f, 0.9f).Key(t0 + 0.5f, 1).Key(1.4f, 1);
                    }
                });
                var bubblePlayer = bubbles.GameObject.AddComponent<ClipPlayer>();
                bubblePlayer.AddClip(bubbleClip, "Bubbles");
                bubblePlayer.DefaultClip = "Bubbles";
                p.m_bubbleAnimation = bubblePlayer;
                p.m_bubbleImages = bubbleImages;

                // Gems turning and glinting, for the collect goal.
                var gems = UiKit.Pin(ui.Box("GemAnimation", 700, 220), new Vector2(0.5f, 0.5f), Vector2.zero);
                var gemClip = new AnimationClip { Name = "Gems", Length = 1.6f, Wrap = WrapMode.Loop };
                var gemImages = new Image?[3];
                ui.Under(gems, () =>
                {
                    for (int i = 0; i < 3; i++)
                    {
                        string name = "Gem" + i;
                        var at = new Vector2(-200 + 200 * i, 0);
                        ui.ImageAt("Glow" + i, PanelArt.Glow(), 230, 230, at).Color = new Color(0.25f, 0.8f, 1f, 0.9f);
                        gemImages[i] = ui.ImageAt(name, PanelArt.Gem(), 140, 140, at);
                        // The third gem starts at 0.4 and is back at rest by 1.2, ahead of the
                        // closing key at 1.6 where the loop restarts.
                        float t0 = i * 0.2f;
                        gemClip.Track(name, AnimProperty.AnchoredY).Key(0, 0).Key(t0 + 0.4f, 18).Key(t0 + 0.8f, 0).Key(1.6f, 0);
                        gemClip.Track(name, AnimProperty.LocalScale).Key(0, 1).Key(t0 + 0.4f, 1.12f).Key(t0 + 0.8f, 1).Key(1.6f, 1);
                        gemClip.Track("Glow" + i, AnimProperty.Alpha).Key(0, 0.2f).Key(t0 + 0.4f, 0.8f).Key(t0 + 0.8f, 0.2f).Key(1.6f, 0.2f);
                    }
                });
                var gemPlayer = gems.GameObject.AddComponent<ClipPlayer>();
                gemPlayer.AddClip(gemClip, "Gems");
                gemPlayer.DefaultClip = "Gems";
                p.m_gemAnimation = gemPlayer;
                p.m_gemImages = gemImages;
            });

            p.m_videoButton = ui.Button("VideoButton", "", 600, 130, UiKit.Purple, content: () =>
            {
                ui.Image("Icon", PanelArt.PlayVideo(), 96, 96);
                ui.Outlined("Label", UiKit.Tr("GoalVideo", "+5 shots"), 54, 0, 110);
            });
            var hint = ui.Text("Hint", UiKit.Tr("TapToPlay", "Tap to play"), 38, new Color(0.23f, 0.21f, 0.32f, 0.6f), 600, 60);
            UiKit.TextSkin(hint);
        }, dim: 0.35f, showHide: false);

        var panel = go.GetComponent<TargetInfoPanel>()!;
        var window = (RectTransform)go.Transform.Find("Window")!;
        window.AnchoredPosition = new Vector2(0, 120);
        // The entrance: the card pops in.
        window.GameObject.AddComponent<CanvasGroup>();
        var inClip = new AnimationClip { Name = "In", Length = 0.4f };
        // Overshoots to 1.08 before settling at 1. GoalAnimationCo waits for this clip, so
        // lengthening it also delays the moment the card accepts a tap.
        inClip.Track("", AnimProperty.LocalScale).Key(0, 0.4f).Key(0.26f, 1.08f).Key(0.4f, 1f);
        inClip.Track("", AnimProperty.Alpha).Key(0, 0).Key(0.16f, 1);
        var inAnimator = window.GameObject.AddComponent<StateAnimator>();
        inAnimator.AddState("In", inClip);
        inAnimator.DefaultState = "In";
        panel.m_inAnimator = inAnimator;

        // The exit: the card fades.
        var hide = new AnimationClip { Name = "Hide", Length = 0.2f };
        hide.Track("", AnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(hide, "Hide");
        return go;
    }
}
