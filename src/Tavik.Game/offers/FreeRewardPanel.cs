/*
 * Shows the free reward slots, lets the player take them and plays the matching effects. Update
 * copies the counts and fill dates of FreeRewardSystem into the items through UpdateItemState, and
 * each item passes its state on to its button. A click runs CollectCo directly for slot 0, or
 * WatchVideoCo first for a video slot, and the grant callback spends the slot in the system. The
 * routines share m_isBusy as a lock that stops refreshes, clicks and closing. The static Build
 * methods create the panel, its items, their buttons and the no-video toast.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The four slots of the free reward: free coins, and three rewarded-video slots. A slot is spent
/// once its rewards have landed; a video that does not reward spends nothing.</summary>
public sealed class FreeRewardPanel : UIPanel
{
    public const string TemplatePath = "Panels/FreeRewardPanel";
    public const string kVideoPage = "freerewards";
    public const float kVideoRecheckSeconds = 3f;

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public FreeRewardItem[] m_items = Array.Empty<FreeRewardItem>();
    /// <summary>
    /// Set by the opening, watching and collecting routines. A routine that ended without clearing
    /// it would leave the panel frozen and impossible to close.
    /// </summary>
    [NonSerialized] public bool m_isBusy;
    [NonSerialized] public string m_freeTr = "Free";
    /// <summary>
    /// Cached answer on video availability. Update asks again only while it is false, at intervals
    /// of more than kVideoRecheckSeconds, and the click handler asks afresh before playing.
    /// </summary>
    [NonSerialized] public bool m_hasFreeVideo;
    [NonSerialized] public float m_lastTimeCheckVideo;
    /// <summary>
    /// Written once, by OnCloseClick; from then on slot clicks are ignored.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>The no-video toast's template.</summary>
    public UINoVideoHint? m_noVideoHintPrefab;

    private static FreeRewardSystem? System => FreeRewardSystem.instanceExists ? FreeRewardSystem.Instance : null;

    protected override void Start()
    {
        base.Start();
        foreach (var item in m_items)
        {
            var it = item;
            var button = it.m_button != null ? it.m_button.m_button : null;
            if (button != null) button.OnClick.AddListener(() => OnItemClick(it));
        }
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        // Holds off clicks and Update until the slots have been revealed and their first states
        // set.
        m_isBusy = true;
        foreach (var item in m_items)
        {
            item.CanvasGroup.Alpha = 0f;
            item.Transform.LocalScale = Vector3.one * 0.5f;
        }
        yield return null;
        m_freeTr = UiKit.Translate("Free", "Free");
        m_hasFreeVideo = RewardVideoHelper.HasRewardVideo(kVideoPage);
        m_lastTimeCheckVideo = Time.UnscaledTime;
        foreach (var item in m_items)
        {
            item.CanvasGroup.DOFade(1f, 0.25f);
            item.Transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
            // Sets the state as each slot appears. The 0.1 second waits start four slots at about
            // 0, 0.1, 0.2 and 0.3 seconds.
            UpdateItemState(item);
            yield return new WaitSeconds(0.1f);
        }
        var analytics = TavikAnalytics.Instance;
        analytics.DisplayFreeReward();
        var s = System;
        if (m_hasFreeVideo && s != null)
        {
            analytics.DisplayFreeRewardWithVideo();
            if (s.GetCount(1) > 0) analytics.DisplayFreeRewardRank1Video();
            if (s.GetCount(2) > 0) analytics.DisplayFreeRewardRank2Video();
            if (s.GetCount(3) > 0) analytics.DisplayFreeRewardRank3Video();
        }
        yield return null;
        // Reads the state that UpdateItemState stored in the loop above, and relies on slot 0
        // being the first element, the order in which Build fills the array.
        if (m_items.Length > 0 && m_items[0].m_state == FreeRewardItem.State.Free) analytics.DisplayFreeRewardWithFreeCoin();
        m_isBusy = false;
    }

    protected override void Update()
    {
        base.Update();
        if (m_isBusy) return;
        // Unscaled time keeps the recheck running even when the game's time scale is zero.
        if (!m_hasFreeVideo && Time.UnscaledTime - m_lastTimeCheckVideo > kVideoRecheckSeconds)
        {
            m_hasFreeVideo = RewardVideoHelper.HasRewardVideo(kVideoPage);
            m_lastTimeCheckVideo = Time.UnscaledTime;
        }
        foreach (var item in m_items) UpdateItemState(item);
    }

    /// <summary>
    /// Derives the slot's state from the system: a count of 1 or more is Free, an empty slot 1 is
    /// Collected, and any other empty slot is Cd with a fill date or Disable without one. With no
    /// system the item stays as it was.
    /// </summary>
    public void UpdateItemState(FreeRewardItem item)
    {
        var s = System;
        if (s == null) return;
        int i = item.m_rewardIndex;
        int count = s.GetCount(i);
        if (count >= 1)
        {
            item.SetState(FreeRewardItem.State.Free, m_hasFreeVideo);
            // Slot 1 shows the videos already used: a count of 5 gives "Free(0/5)" and a count of
            // 3 gives "Free(2/5)". The 5 in the format is a literal, so a change of kDailyVideos
            // needs a change here too.
            item.SetFreeLabel(i == 1
                ? string.Format(CultureInfo.InvariantCulture, "{0}({1}/5)", m_freeTr, FreeRewardSystem.kDailyVideos - count)
                : m_freeTr);
        }
        else if (i == 1)
        {
            // Slot 1 has no fill timer; its count comes back when the system sees a new day.
            item.SetState(FreeRewardItem.State.Collected, m_hasFreeVideo);
        }
        else if (s.GetNextFillDate(i) is not { } fill)
        {
            item.SetFreeLabel(m_freeTr);
            // No timer is running, as for slot 2 or 3 before the slot ahead of it has been taken.
            item.SetState(FreeRewardItem.State.Disable, m_hasFreeVideo);
        }
        else
        {
            item.SetState(FreeRewardItem.State.Cd, m_hasFreeVideo);
            item.SetCDLabel(TimerText(fill - Clock.Now));
        }
    }

    /// <summary>"{0:D2}:{1:D2}" under an hour, else "{0:D2}:{1:D2}:{2:D2}"; never below zero.</summary>
    public static string TimerText(TimeSpan left)
    {
        // A fill date can pass shortly before the system's long tick refills the slot; the
        // countdown then stays at 00:00.
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // 65 seconds gives "01:05", and 7 hours 59 minutes 30 seconds gives "07:59:30". TotalHours
        // carries days into the hours, so 25 hours reads "25:00:00".
        return left.Hours == 0 && left.Days == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public void OnItemClick(FreeRewardItem item)
    {
        // The state test uses what the last refresh stored, so a slot on countdown or already
        // spent ignores the click.
        if (m_isBusy || m_completionCode != CompletionCode.None || item.m_state != FreeRewardItem.State.Free) return;
        if (item.m_rewardIndex == 0)
        {
            StartRoutine(CollectCo(item));
            TavikAnalytics.Instance.ClickFreeRewardFreeCoin();
        }
        else if (RewardVideoHelper.HasRewardVideo(kVideoPage))
        {
            StartRoutine(WatchVideoCo(item));
        }
        else
        {
            // Dropping the cached flag greys the video buttons on the next refresh and lets Update
            // start polling again.
            m_hasFreeVideo = false;
            StartRoutine(ShowNoVideoHint());
        }
    }

    private IEnumerator WatchVideoCo(FreeRewardItem item)
    {
        // Locks the panel, reports the click by slot and waits frame by frame until the controller
        // stops watching. m_shouldReward is read after that, and a video without a reward leaves
        // the slot's count untouched.
        m_isBusy = true;
        yield return null;
        var analytics = TavikAnalytics.Instance;
        if (item.m_rewardIndex == 1) analytics.ClickFreeRewardRank1Video();
        else if (item.m_rewardIndex == 2) analytics.ClickFreeRewardRank2Video();
        else analytics.ClickFreeRewardRank3Video();
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(kVideoPage, WatchVideoSource.FreeRewardVideo);
        while (videos.m_isWatchingVideo) yield return null;
        // Released here because an unrewarded video ends the flow at this point; CollectCo takes
        // the lock again for itself.
        m_isBusy = false;
        // Playing a video can change what is available, so the flag and its timer are renewed
        // before the slots are refreshed.
        m_hasFreeVideo = RewardVideoHelper.HasRewardVideo(kVideoPage);
        m_lastTimeCheckVideo = Time.UnscaledTime;
        if (videos.m_shouldReward) yield return CollectCo(item);
    }

    private IEnumerator CollectCo(FreeRewardItem item)
    {
        m_isBusy = true;
        // Icons and rewards are paired by index; an icon beyond the end of the rewards is passed
        // with null, and null results are dropped.
        var icons = item.m_iconImages.Select((image, i) => OfferFlow.RewardIconObject(image, i < item.m_gameItems.Length ? item.m_gameItems[i] : null))
            .Where(t => t != null).Select(t => t!).ToArray();
        // Several icons are joined into one object for the effect, a single icon is used as it is,
        // and no icon gives null.
        var icon = icons.Length > 1 ? GameItemCollectEffect.CombineIcon(icons) : icons.FirstOrDefault();
        // Builds new values, so the collect flow does not receive the instances the slot keeps for
        // its next use.
        var items = item.m_gameItems.Where(v => v?.item != null).Select(v => new GameItemValue(v.item!, v.value, v.time)).ToList();
        // The slot is spent in the grant's own save, so a kill can neither lose nor repeat the reward.
        int slot = item.m_rewardIndex;
        yield return OfferFlow.CollectCo(this, items, icon, 1f, false, null, InventoryTrace.ChangedReason.FreeVideo,
            onGrant: () => System?.CollectReward(slot));
        // Update was held off during the effect, so this is where the slots first show the spent
        // count and any timer it started.
        foreach (var it in m_items) UpdateItemState(it);
        m_isBusy = false;
    }

    /// <summary>One toast at a time, over the panel.</summary>
    private IEnumerator ShowNoVideoHint()
    {
        yield return null;
        // Ends quietly while another toast is enabled, so repeated clicks do not stack them.
        if (UINoVideoHint.s_showingCount > 0 || m_noVideoHintPrefab == null) yield break;
        // Placed beside the panel where it has a parent, otherwise inside the panel itself.
        var parent = Transform.Parent != null ? Transform.Parent : Transform;
        var hint = Instantiate(m_noVideoHintPrefab, parent, false);
        // The extra 50 lifts the toast over the panel: a panel at order 100 gives 150, and without
        // a canvas the order is 50.
        hint.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50);
        hint.Show();
    }

    public override void OnCloseClick()
    {
        // Only records the wish to close, and not during a video or a grant, so neither is cut
        // off. The back key takes the same path.
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    /// <summary>
    /// Indexed by slot, so it needs at least FreeRewardSystem.kSlotCount rows or Build would run
    /// past its end. Slot 2, for instance, gives 40 coins and one bomb.
    /// </summary>
    private static readonly (GameItemName.Name kind, int value)[][] s_slotRewards =
    {
        new[] { (GameItemName.Name.Coin, 30) },
        new[] { (GameItemName.Name.Coin, 60) },
        new[] { (GameItemName.Name.Coin, 40), (GameItemName.Name.Bomb, 1) },
        new[] { (GameItemName.Name.Rainbow, 1), (GameItemName.Name.Lightning, 1) },
    };

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<FreeRewardPanel>("FreeRewardPanel", UiKit.Tr("FreeRewards", "Free rewards"), Color.Hex("#FF9F43"), Color.Hex("#F26B1D"), 900, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            var items = new List<FreeRewardItem>();
            for (int slot = 0; slot < FreeRewardSystem.kSlotCount; slot++)
                items.Add(FreeRewardItem.Build(ui, slot, s_slotRewards[slot]));
            // Array position equals slot number here, which StartCo depends on for its check of
            // the free coins.
            p.m_items = items.ToArray();
            p.m_noVideoHintPrefab = UINoVideoHint.Template();
        });
}

/// <summary>One slot of the free reward: its rewards, icons and button.</summary>
public sealed class FreeRewardItem : Behaviour
{
    public enum State
    {
        None = 0,
        Disable = 1,
        Collected = 2,
        Free = 3,
        Cd = 4,
    }

    public GameItemValue[] m_gameItems = Array.Empty<GameItemValue>();
    public Image[] m_iconImages = Array.Empty<Image>();
    public CanvasGroup? m_canvasGroup;
    public int m_rewardIndex;
    public FreeRewardButton? m_button;
    [NonSerialized] public State m_state;

    /// <summary>
    /// Found or added on first use and then kept, so StartCo can fade an item built without a
    /// group.
    /// </summary>
    public CanvasGroup CanvasGroup => m_canvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public void SetFreeLabel(string text) => m_button?.SetLabel(text);

    public void SetCDLabel(string text) => m_button?.SetLabel(text);

    public void SetState(State state, bool hasVideo)
    {
        // Kept on the item because OnItemClick decides by it, while the button receives only the
        // look.
        m_state = state;
        m_button?.SetState(state, hasVideo);
    }

    public static FreeRewardItem Build(UiKit ui, int slot, (GameItemName.Name kind, int value)[] rewards)
    {
        FreeRewardItem item = null!;
        var row = ui.Image("Slot" + slot, PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F3E6CF"), 30), 800, 170);
        item = row.GameObject.AddComponent<FreeRewardItem>();
        item.m_rewardIndex = slot;
        var values = new List<GameItemValue>();
        var icons = new List<Image>();
        ui.Under(row.Transform, () =>
        {
            for (int i = 0; i < rewards.Length; i++)
            {
                var (kind, value) = rewards[i];
                // Rewards run from left to right, 190 apart: the first at -300, the second at
                // -110. The amount below uses the same x.
                var x = -300f + i * 190f;
                icons.Add(ui.ImageAt("Icon" + i, PanelArt.ItemIcon(kind), 110, 110, new Vector2(x, 8)));
                ui.TextAt("Amount" + i, OfferFlow.CountText(kind, value), 40, UiKit.DarkText, new Vector2(150, 50), new Vector2(x, -58));
                values.Add(OfferFlow.Value(kind, value));
            }
            // Slot 0 is the one that can be taken without a video.
            item.m_button = FreeRewardButton.Build(ui, requireVideo: slot != 0);
        });
        // Filled in the same loop as the icons, so index i means the same reward in both arrays,
        // as CollectCo expects.
        item.m_gameItems = values.ToArray();
        item.m_iconImages = icons.ToArray();
        return item;
    }
}

/// <summary>A slot's button: "Free" or the countdown on its label, a tick once the slot is spent, greyed while
/// it cannot be pressed.</summary>
public sealed class FreeRewardButton : Behaviour
{
    public Button? m_button;
    public GameObject? m_checkedGameObject;
    public Label? m_buttonLabel;
    /// <summary>The face that turns grey.</summary>
    public Image? m_buttonGrayImage;
    /// <summary>Takes the colour out of the face's picture (saturation 0) while the button cannot be used.</summary>
    public UIGrayImage? m_grayEffect;
    public bool m_requireVideo;
    [NonSerialized] public bool m_isGray;

    public void SetLabel(string text)
    {
        // The panel refreshes its labels every frame it is not busy, so the text is written only
        // when it differs.
        if (m_buttonLabel != null && m_buttonLabel.Text != text) m_buttonLabel.Text = text;
    }

    /// <summary>
    /// Turns a slot state into tick, label, clickability and colour. State None has no case, so it
    /// leaves clickability and greyness as they were.
    /// </summary>
    public void SetState(FreeRewardItem.State state, bool hasVideo)
    {
        bool collected = state == FreeRewardItem.State.Collected;
        if (m_checkedGameObject != null && m_checkedGameObject.ActiveSelf != collected) m_checkedGameObject.SetActive(collected);
        if (m_buttonLabel != null && m_buttonLabel.GameObject.ActiveSelf == collected) m_buttonLabel.GameObject.SetActive(!collected);
        switch (state)
        {
            case FreeRewardItem.State.Disable:
                SetInteractable(false);
                SetButtonGray(true);
                break;
            case FreeRewardItem.State.Collected:
                SetInteractable(false);
                // A spent slot cannot be pressed but keeps its colour, which sets it apart from a
                // disabled one.
                SetButtonGray(false);
                break;
            case FreeRewardItem.State.Free:
                // A video slot is pressable only while a video is available; the free slot ignores
                // hasVideo.
                bool clickable = !m_requireVideo || hasVideo;
                SetInteractable(clickable);
                SetButtonGray(!clickable);
                break;
            case FreeRewardItem.State.Cd:
                SetInteractable(false);
                // The countdown stays in colour, except on a video slot with no video available.
                SetButtonGray(m_requireVideo && !hasVideo);
                break;
        }
        // Must follow the switch, because SetButtonGray updates m_isGray there; tested earlier, it
        // could paint over the grey with an old value.
        if (m_buttonGrayImage != null && !m_isGray)
            m_buttonGrayImage.Color = state == FreeRewardItem.State.Cd ? UiKit.Blue : collected ? UiKit.Purple : UiKit.Green;
    }

    public void SetInteractable(bool on)
    {
        if (m_button != null && m_button.Interactable != on) m_button.Interactable = on;
    }

    public void SetButtonGray(bool gray)
    {
        m_isGray = gray;
        // Writes the grey only. Going back to colour is left to the end of SetState, which knows
        // the state.
        if (m_buttonGrayImage != null && gray) m_buttonGrayImage.Color = UiKit.Grey;
        if (m_grayEffect != null) m_grayEffect.SetSaturation(gray ? 0f : 1f);
        if (m_buttonLabel != null) m_buttonLabel.Color = gray ? new Color(0.92f, 0.92f, 0.92f, 1f) : Color.white;
    }

    public static FreeRewardButton Build(UiKit ui, bool requireVideo)
    {
        var button = ui.ButtonAt("Button", "", new Vector2(330, 120), new Vector2(215, 0), UiKit.Green);
        var widget = button.GameObject.AddComponent<FreeRewardButton>();
        widget.m_button = button;
        // Null when the target graphic is not an Image; the grey effect is then not added and the
        // colour steps are skipped.
        widget.m_buttonGrayImage = button.TargetGraphic as Image;
        if (widget.m_buttonGrayImage != null)
        {
            widget.m_grayEffect = widget.m_buttonGrayImage.GameObject.AddComponent<UIGrayImage>();
            widget.m_grayEffect.m_saturation = 1f;
        }
        widget.m_requireVideo = requireVideo;
        ui.Under(button.Transform, () =>
        {
            widget.m_buttonLabel = UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Free", "Free"), 44, 330, 120));
            if (requireVideo)
            {
                // Insets the label by 60 on the left to make room for the play picture.
                widget.m_buttonLabel.RectTransform.OffsetMin = new Vector2(60, 0);
                ui.ImageAt("Video", PanelArt.PlayVideo(), 64, 64, new Vector2(-118, 2));
            }
            var check = ui.ImageAt("Check", PanelArt.Check(), 90, 90, Vector2.zero);
            widget.m_checkedGameObject = check.GameObject;
            // Starts hidden; SetState shows it for a collected slot.
            check.GameObject.SetActive(false);
        });
        return widget;
    }
}

/// <summary>The "no video right now" toast: it rises and fades over the panel, then removes itself. Only one
/// shows at a time (<see cref="s_showingCount"/>).</summary>
public sealed class UINoVideoHint : Behaviour
{
    public const string TemplatePath = "Offers/UINoVideoHint";

    public Canvas? m_canvas;
    public RectTransform? m_contentTransform;
    public CanvasGroup? m_contentCanvasGroup;

    /// <summary>Toasts enabled right now.</summary>
    public static int s_showingCount { get => s_showingCountSlot.Value; private set => s_showingCountSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_showingCountSlot = new();

    /// <summary>
    /// Registers the builder on first need, then loads the template. Gives null when loading fails
    /// or the component is absent, and ShowNoVideoHint then shows nothing.
    /// </summary>
    public static UINoVideoHint? Template()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var template = Templates.Load(TemplatePath);
        return template != null ? template.GetComponent<UINoVideoHint>() : null;
    }

    /// <summary>
    /// Paired with OnDisable, so the count falls again when a toast goes away; a count left above
    /// zero would block later toasts.
    /// </summary>
    protected override void OnEnable() => s_showingCount++;

    protected override void OnDisable() => s_showingCount--;

    public void Setup(Camera? camera, int sortingOrder)
    {
        if (m_canvas == null) return;
        m_canvas.WorldCamera = camera;
        // With a camera the toast is drawn in that camera's space; without one it falls back to a
        // screen overlay.
        m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        m_canvas.SortingOrder = sortingOrder;
    }

    public void Show() => StartRoutine(ShowCo());

    private IEnumerator ShowCo()
    {
        // The rise is set for 2 seconds, but the toast is destroyed after 0.65 + 1 = 1.65. With
        // InQuad that is 0.825 squared, about 0.68 of the way, or roughly 204 of the 300 units.
        if (m_contentTransform != null)
            m_contentTransform.DOAnchorPos(m_contentTransform.AnchoredPosition + new Vector2(0, 300), 2f).SetEase(Ease.InQuad);
        yield return new WaitSeconds(0.65f);
        if (m_contentCanvasGroup != null) m_contentCanvasGroup.DOFade(0f, 1f).SetEase(Ease.InQuad);
        yield return new WaitSeconds(1f);
        Destroy(GameObject);
    }

    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("UINoVideoHint", out var canvas);
        var hint = go.AddComponent<UINoVideoHint>();
        hint.m_canvas = canvas;
        var ui = new UiKit(go.Transform);
        var toast = ui.ImageAt("Content", PanelArt.Capsule(), 640, 110, new Vector2(0, -80));
        toast.Color = new Color(0.12f, 0.08f, 0.2f, 0.9f);
        // Together with BlocksRaycasts below, this lets clicks pass through to the panel.
        toast.RaycastTarget = false;
        hint.m_contentTransform = toast.RectTransform;
        hint.m_contentCanvasGroup = toast.GameObject.AddComponent<CanvasGroup>();
        hint.m_contentCanvasGroup.BlocksRaycasts = false;
        ui.Under(toast.Transform, () => UiKit.Fill(ui.Outlined("Text", UiKit.Tr("NoVideo", "No video right now"), 44, 640, 110)));
        return go;
    }
}
