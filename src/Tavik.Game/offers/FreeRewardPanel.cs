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
    [NonSerialized] public bool m_isBusy;
    [NonSerialized] public string m_freeTr = "Free";
    [NonSerialized] public bool m_hasFreeVideo;
    [NonSerialized] public float m_lastTimeCheckVideo;
    [NonSerialized] public CompletionCode m_completionCode;
    public RectTransform? m_noVideoHint;

    private static FreeRewardSystem? System => FreeRewardSystem.instanceExists ? FreeRewardSystem.Instance : null;

    protected override void Start()
    {
        base.Start();
        foreach (var item in m_items)
        {
            var it = item;
            if (it.m_button != null) it.m_button.OnClick.AddListener(() => OnItemClick(it));
        }
        if (m_noVideoHint != null) m_noVideoHint.GameObject.SetActive(false);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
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
        if (m_items.Length > 0 && m_items[0].m_state == FreeRewardItem.State.Free) analytics.DisplayFreeRewardWithFreeCoin();
        m_isBusy = false;
    }

    protected override void Update()
    {
        base.Update();
        if (m_isBusy) return;
        if (!m_hasFreeVideo && Time.UnscaledTime - m_lastTimeCheckVideo > kVideoRecheckSeconds)
        {
            m_hasFreeVideo = RewardVideoHelper.HasRewardVideo(kVideoPage);
            m_lastTimeCheckVideo = Time.UnscaledTime;
        }
        foreach (var item in m_items) UpdateItemState(item);
    }

    public void UpdateItemState(FreeRewardItem item)
    {
        var s = System;
        if (s == null) return;
        int i = item.m_rewardIndex;
        int count = s.GetCount(i);
        if (count >= 1)
        {
            item.SetState(FreeRewardItem.State.Free, m_hasFreeVideo);
            item.SetFreeLabel(i == 1
                ? string.Format(CultureInfo.InvariantCulture, "{0}({1}/5)", m_freeTr, FreeRewardSystem.kDailyVideos - count)
                : m_freeTr);
        }
        else if (i == 1)
        {
            item.SetState(FreeRewardItem.State.Collected, m_hasFreeVideo);
        }
        else if (s.GetNextFillDate(i) is not { } fill)
        {
            item.SetFreeLabel(m_freeTr);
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
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return left.Hours == 0 && left.Days == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public void OnItemClick(FreeRewardItem item)
    {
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
            m_hasFreeVideo = false;
            StartRoutine(ShowNoVideoHint());
        }
    }

    private IEnumerator WatchVideoCo(FreeRewardItem item)
    {
        m_isBusy = true;
        yield return null;
        var analytics = TavikAnalytics.Instance;
        if (item.m_rewardIndex == 1) analytics.ClickFreeRewardRank1Video();
        else if (item.m_rewardIndex == 2) analytics.ClickFreeRewardRank2Video();
        else analytics.ClickFreeRewardRank3Video();
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(kVideoPage, WatchVideoSource.FreeRewardVideo);
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        m_hasFreeVideo = RewardVideoHelper.HasRewardVideo(kVideoPage);
        m_lastTimeCheckVideo = Time.UnscaledTime;
        if (videos.m_shouldReward) yield return CollectCo(item);
    }

    private IEnumerator CollectCo(FreeRewardItem item)
    {
        m_isBusy = true;
        var icons = item.m_iconImages.Select((image, i) => OfferFlow.RewardIconObject(image, i < item.m_gameItems.Length ? item.m_gameItems[i] : null))
            .Where(t => t != null).Select(t => t!).ToArray();
        var icon = icons.Length > 1 ? GameItemCollectEffect.CombineIcon(icons) : icons.FirstOrDefault();
        var items = item.m_gameItems.Where(v => v?.item != null).Select(v => new GameItemValue(v.item!, v.value, v.time)).ToList();
        // The slot is spent in the grant's own save, so a kill can neither lose nor repeat the reward.
        int slot = item.m_rewardIndex;
        yield return OfferFlow.CollectCo(this, items, icon, 1f, false, null, InventoryTrace.ChangedReason.FreeVideo,
            onGrant: () => System?.CollectReward(slot));
        foreach (var it in m_items) UpdateItemState(it);
        m_isBusy = false;
    }

    private IEnumerator ShowNoVideoHint()
    {
        yield return null;
        var hint = m_noVideoHint;
        if (hint == null || hint.GameObject.ActiveSelf) yield break;
        hint.GameObject.SetActive(true);
        var group = hint.GameObject.GetComponent<CanvasGroup>() ?? hint.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        var start = hint.AnchoredPosition;
        hint.DOAnchorPos(start + new Vector2(0, 300), 2f).SetEase(Ease.InQuad);
        group.DOFade(0f, 1f).SetDelay(0.65f).SetEase(Ease.InQuad);
        yield return new WaitSeconds(2f);
        if (!IsAlive(hint)) yield break;
        hint.AnchoredPosition = start;
        hint.GameObject.SetActive(false);
    }

    public override void OnCloseClick()
    {
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    private static readonly (GameItemName.Name kind, int value)[][] s_slotRewards =
    {
        new[] { (GameItemName.Name.Coin, 30) },
        new[] { (GameItemName.Name.Coin, 60) },
        new[] { (GameItemName.Name.Coin, 40), (GameItemName.Name.Bomb, 1) },
        new[] { (GameItemName.Name.Rainbow, 1), (GameItemName.Name.Lightning, 1) },
    };

    public static GameObject Build() =>
        UiKit.Dialog<FreeRewardPanel>("FreeRewardPanel", UiKit.Tr("FreeRewards", "Free rewards"), Color.Hex("#FF9F43"), Color.Hex("#F26B1D"), 900, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            var items = new List<FreeRewardItem>();
            for (int slot = 0; slot < FreeRewardSystem.kSlotCount; slot++)
                items.Add(FreeRewardItem.Build(ui, slot, s_slotRewards[slot]));
            p.m_items = items.ToArray();
            p.m_noVideoHint = ui.Layer("NoVideoLayer", () =>
            {
                var toast = ui.ImageAt("NoVideo", PanelArt.Capsule(), 640, 110, new Vector2(0, -80));
                toast.Color = new Color(0.12f, 0.08f, 0.2f, 0.9f);
                ui.Under(toast.Transform, () => UiKit.Fill(ui.Outlined("Text", UiKit.Tr("NoVideo", "No video right now"), 44, 640, 110)));
            });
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
    public Button? m_button;
    public Image? m_buttonFace;
    public GameObject? m_checkedGameObject;
    public Label? m_buttonLabel;
    public bool m_requireVideo;
    [NonSerialized] public State m_state;

    public CanvasGroup CanvasGroup => m_canvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public void SetFreeLabel(string text)
    {
        if (m_buttonLabel != null && m_buttonLabel.Text != text) m_buttonLabel.Text = text;
    }

    public void SetCDLabel(string text) => SetFreeLabel(text);

    public void SetState(State state, bool hasVideo)
    {
        m_state = state;
        if (m_checkedGameObject != null) m_checkedGameObject.SetActive(state == State.Collected);
        if (m_buttonLabel != null) m_buttonLabel.GameObject.SetActive(state != State.Collected);
        bool clickable = state == State.Free && (!m_requireVideo || hasVideo);
        bool grey = state switch
        {
            State.Disable => true,
            State.Collected => false,
            State.Free => !clickable,
            State.Cd => m_requireVideo && !hasVideo,
            _ => false,
        };
        if (m_button != null) m_button.Interactable = clickable;
        if (m_buttonFace != null) m_buttonFace.Color = grey ? UiKit.Grey : state == State.Cd ? UiKit.Blue : state == State.Collected ? UiKit.Purple : UiKit.Green;
    }

    public static FreeRewardItem Build(UiKit ui, int slot, (GameItemName.Name kind, int value)[] rewards)
    {
        FreeRewardItem item = null!;
        var row = ui.Image("Slot" + slot, PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F3E6CF"), 30), 800, 170);
        item = row.GameObject.AddComponent<FreeRewardItem>();
        item.m_rewardIndex = slot;
        item.m_requireVideo = slot != 0;
        var values = new List<GameItemValue>();
        var icons = new List<Image>();
        ui.Under(row.Transform, () =>
        {
            for (int i = 0; i < rewards.Length; i++)
            {
                var (kind, value) = rewards[i];
                var x = -300f + i * 190f;
                icons.Add(ui.ImageAt("Icon" + i, PanelArt.ItemIcon(kind), 110, 110, new Vector2(x, 8)));
                ui.TextAt("Amount" + i, OfferFlow.CountText(kind, value), 40, UiKit.DarkText, new Vector2(150, 50), new Vector2(x, -58));
                values.Add(OfferFlow.Value(kind, value));
            }
            var button = ui.ButtonAt("Button", "", new Vector2(330, 120), new Vector2(215, 0), UiKit.Green);
            item.m_button = button;
            item.m_buttonFace = button.TargetGraphic as Image;
            ui.Under(button.Transform, () =>
            {
                item.m_buttonLabel = UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Free", "Free"), 44, 330, 120));
                if (item.m_requireVideo)
                {
                    item.m_buttonLabel.RectTransform.OffsetMin = new Vector2(60, 0);
                    ui.ImageAt("Video", PanelArt.PlayVideo(), 64, 64, new Vector2(-118, 2));
                }
                var check = ui.ImageAt("Check", PanelArt.Check(), 90, 90, Vector2.zero);
                item.m_checkedGameObject = check.GameObject;
                check.GameObject.SetActive(false);
            });
        });
        item.m_gameItems = values.ToArray();
        item.m_iconImages = icons.ToArray();
        return item;
    }
}
