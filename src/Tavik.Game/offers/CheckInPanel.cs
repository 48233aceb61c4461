/*
 * Runs the daily check-in dialog over CheckInReward, which holds the saved cycle. StartCo copies
 * the due flag and the day index from it, paints the cards and opens the panel for input; a click
 * then runs CollectCo, whose RewardCo hands out the day's items and records the check-in during
 * the grant. m_isBusy blocks clicks while either routine works, and m_completionCode blocks them
 * once it is set. A click on close only sets that code, while Hide does the closing. The day index
 * is used directly as an index into m_items, so Build must add the cards in day order.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The daily check-in: seven days, today's reward to collect (doubled by a video if the player
/// wants), and the time to the next day.</summary>
public sealed class CheckInPanel : UIPanel
{
    public const string TemplatePath = "Panels/CheckInPanel";
    public const string kVideoPage = "logindouble";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public List<CheckInItem> m_items = new();
    public Button? m_checkInButton;
    public Label? m_countDownLabel;
    public Label? m_checkInButtonLabel;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public bool m_isBusy;
    [NonSerialized] public bool m_hasCheckIn;
    /// <summary>
    /// Copied from the saved cycle in StartCo. It runs from 0 to m_items.Count, and Count itself
    /// means that no card is left to collect. It does not move when SetCheckIn advances the saved
    /// index, so it keeps pointing at the day being collected.
    /// </summary>
    [NonSerialized] public int m_targetRewardIndex;

    public void Show() => OpenPanel(false);

    public void Hide() => ClosePanel(false);

    protected override void Start()
    {
        base.Start();
        StartRoutine(StartCo());
        if (m_checkInButton != null) m_checkInButton.OnClick.AddListener(OnCollectClick);
    }

    private IEnumerator StartCo()
    {
        m_isBusy = true;
        var c = CheckInReward.Instance;
        m_hasCheckIn = c.HasCheckIn;
        m_targetRewardIndex = c.GetRewardIndex();
        // A cycle just completed: all seven days show as collected.
        if (m_targetRewardIndex == 0 && !m_hasCheckIn) m_targetRewardIndex = m_items.Count;
        SetButtonShown(m_hasCheckIn);
        // With target 3, days 1 to 3 show as collected and days 4 to 7 as future. Today's card
        // starts as Future too and turns Current only after the panel has opened, so its punch
        // animation is not spent during the opening.
        for (int i = 0; i < m_items.Count; i++) m_items[i].SetState(i < m_targetRewardIndex ? CheckInItem.State.Collected : CheckInItem.State.Future);
        while (!IsShowCompleted()) yield return null;
        yield return new WaitSeconds(0.2f);
        if (m_hasCheckIn && m_targetRewardIndex < m_items.Count)
        {
            m_items[m_targetRewardIndex].SetState(CheckInItem.State.Current);
        }
        TavikAnalytics.Instance.DisplayCheckIn();
        m_isBusy = false;
        yield return null;
    }

    private void SetButtonShown(bool due)
    {
        // The collect label and the countdown share the face of one button, so one is hidden
        // whenever the other shows. The button itself stays visible and only stops taking clicks.
        if (m_checkInButton != null) m_checkInButton.Interactable = due;
        if (m_checkInButtonLabel != null) m_checkInButtonLabel.GameObject.SetActive(due);
        if (m_countDownLabel != null) m_countDownLabel.GameObject.SetActive(!due);
    }

    protected override void Update()
    {
        base.Update();
        if (m_countDownLabel == null) return;
        var left = CheckInReward.Instance.TimeToNextCheckIn();
        // The D2 format needs an integer, hence the cast of TotalHours. At 13:30:15, with the next
        // check-in at midnight, this gives "10:29:45"; TimeToNextCheckIn stops at zero, so the
        // text never turns negative.
        m_countDownLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public void OnCollectClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        StartRoutine(CollectCo());
    }

    private IEnumerator CollectCo()
    {
        m_isBusy = true;
        yield return null;
        // Only a card that StartCo has made Current can be collected. Otherwise busy is released
        // without a completion code, which leaves the close button working.
        if (!m_hasCheckIn || m_targetRewardIndex >= m_items.Count || m_items[m_targetRewardIndex].m_state != CheckInItem.State.Current)
        {
            m_isBusy = false;
            yield break;
        }
        var item = m_items[m_targetRewardIndex];
        yield return null;
        yield return RewardCo(item);
        m_isBusy = false;
        SetButtonShown(false);
        if (m_checkInButton != null) m_checkInButton.Interactable = false;
        m_completionCode = CompletionCode.Close;
    }

    private IEnumerator RewardCo(CheckInItem item)
    {
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(0f, 0.1f);
        var views = item.m_views.Where(v => v.view != null && v.view.GameObject.ActiveSelf).ToList();
        var rewards = views.Where(v => v.reward?.item != null).Select(v => new GameItemValue(v.reward!.item!, v.reward.value, v.reward.time)).ToList();
        var icons = views.Select(v => OfferFlow.RewardIconObject(v.view, v.reward)).Where(t => t != null).Select(t => t!).ToArray();
        // CollectCo takes a single icon object, so a day with several rewards merges its icons
        // first. One icon is used as it is, and an empty array gives null.
        var icon = icons.Length > 1 ? GameItemCollectEffect.CombineIcon(icons) : icons.FirstOrDefault();
        var c = CheckInReward.Instance;
        // Must be read before the grant, because SetCheckIn raises the count. It is false only
        // when no check-in has been recorded yet.
        bool delayThanks = c.GetCheckInCount() > 0;
        // The day is checked in by the save of its reward, so a kill never loses or repeats it.
        yield return OfferFlow.CollectCo(this, rewards, icon, 2f, true, kVideoPage, InventoryTrace.ChangedReason.CheckIn,
            setup: effect =>
            {
                effect.m_onShowDoubleVideoEvent += () => TavikAnalytics.Instance.DisplayCheckInDoubleVideo();
                effect.m_onClickDoubleVideoEvent += () => TavikAnalytics.Instance.ClickCheckInDoubleVideo();
            },
            delayThanks: delayThanks,
            onGrant: () =>
            {
                // Advances the saved index, wrapping from 6 to 0, and moves the next check-in to
                // the coming midnight.
                c.SetCheckIn(save: false);
                if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.OnCheckIn();
            });
        item.SetState(CheckInItem.State.Collected);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(1f, 0.1f);
    }

    public override void OnCloseClick()
    {
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    /// <summary>
    /// Indexed by day from 0 to 6. The number of rows must match CheckInReward.kCheckInDayCount and
    /// the loops in Build; a day may hold several rewards, which then share one card.
    /// </summary>
    public static readonly (GameItemName.Name kind, int value)[][] s_dayRewards =
    {
        new[] { (GameItemName.Name.Coin, 50) },
        new[] { (GameItemName.Name.Bomb, 1) },
        new[] { (GameItemName.Name.Coin, 100) },
        new[] { (GameItemName.Name.Rainbow, 1) },
        new[] { (GameItemName.Name.Coin, 150) },
        new[] { (GameItemName.Name.Lightning, 1), (GameItemName.Name.Fireball, 1) },
        new[] { (GameItemName.Name.Coin, 300), (GameItemName.Name.Bomb, 2) },
    };

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<CheckInPanel>("CheckInPanel", UiKit.Tr("DailyCheckIn", "Daily reward"), Color.Hex("#43C24F"), Color.Hex("#2C9A3A"), 960, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Column("Days", 22, () =>
            {
                ui.Row("Week1", 22, () => { for (int d = 0; d < 4; d++) p.m_items.Add(CheckInItem.Build(ui, d, s_dayRewards[d], 200)); });
                ui.Row("Week2", 22, () =>
                {
                    for (int d = 4; d < 6; d++) p.m_items.Add(CheckInItem.Build(ui, d, s_dayRewards[d], 200));
                    // The last card is as wide as two normal ones and the gap between them (200 +
                    // 22 + 200), so both rows come to 866: 4 * 200 + 3 * 22 above, 2 * 200 + 422 +
                    // 2 * 22 below.
                    p.m_items.Add(CheckInItem.Build(ui, 6, s_dayRewards[6], 422));
                });
            });
            ui.Box("Foot", 600, 150, () =>
            {
                p.m_checkInButton = ui.ButtonAt("Collect", "", new Vector2(460, 150), Vector2.zero, UiKit.Green);
                ui.Under(p.m_checkInButton.Transform, () =>
                {
                    p.m_checkInButtonLabel = UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Collect", "Collect"), 60, 460, 150));
                    p.m_countDownLabel = UiKit.Fill(ui.Outlined("CountDown", "00:00:00", 56, 460, 150));
                });
            });
        });
}

/// <summary>One day of the check-in.</summary>
public sealed class CheckInItem : Behaviour
{
    public enum State
    {
        None = 0,
        Future = 1,
        Collected = 2,
        Current = 3,
    }

    [Serializable]
    public class ItemView
    {
        public Image? view;
        public Label? label;
        public GameItemValue? reward;
    }

    public RectTransform? m_lightTransform;
    public GameObject? m_collectStateGameObject;
    public Image? m_hlImage;
    public List<ItemView> m_views = new();
    [NonSerialized] public State m_state;

    /// <summary>
    /// Rewrites the counts and switches the overlay, highlight and light to match the state. Coins
    /// show the bare number, such as "50", and other items a count such as "X1". CollectCo reads
    /// m_state back to decide whether the card may be collected.
    /// </summary>
    public void SetState(State state)
    {
        m_state = state;
        foreach (var v in m_views)
        {
            if (v.view == null || !v.view.GameObject.ActiveSelf || v.label == null || v.reward?.item == null) continue;
            v.label.Text = v.reward.item.itemName == GameItemName.Name.Coin
                ? v.reward.value.ToString(CultureInfo.InvariantCulture)
                : "X" + v.reward.value.ToString(CultureInfo.InvariantCulture);
        }
        if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(state == State.Collected);
        if (m_hlImage != null) m_hlImage.GameObject.SetActive(state == State.Current);
        if (m_lightTransform != null)
        {
            // Stops the endless rotation of an earlier Current state, so that repeated calls don't
            // stack tweens on the light.
            Tween.Kill(m_lightTransform);
            m_lightTransform.GameObject.SetActive(state == State.Current);
            if (state == State.Current)
            {
                // A full linear turn ends where it began, so the endless loop shows no jump.
                m_lightTransform.DOLocalRotate(new Vector3(0, 0, -360), 5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
                Transform.DOPunchScale(new Vector3(0.12f, 0.12f, 0f), 0.4f, 6, 0.6f);
            }
        }
    }

    /// <summary>
    /// Creates the card with its light, highlight and overlay all hidden; SetState must run before
    /// the card shows a state or any counts.
    /// </summary>
    public static CheckInItem Build(UiKit ui, int day, (GameItemName.Name kind, int value)[] rewards, float width)
    {
        CheckInItem item = null!;
        var box = ui.Box("Day" + (day + 1), width, 250, () => { });
        item = box.GameObject.AddComponent<CheckInItem>();
        ui.Under(box, () =>
        {
            var light = ui.ImageAt("Light", PanelArt.Glow(256), 320, 320, new Vector2(0, 10));
            light.Color = new Color(1f, 0.9f, 0.45f, 0.8f);
            item.m_lightTransform = light.RectTransform;
            light.GameObject.SetActive(false);
            // Placed before the card and 12 units larger each way, so a rim of 6 units shows round
            // it.
            var hl = ui.ImageAt("Highlight", PanelArt.RoundedPanel(Color.Hex("#FFE58A"), Color.Hex("#FFC83D"), 30), width + 12, 262, Vector2.zero);
            item.m_hlImage = hl;
            hl.GameObject.SetActive(false);
            ui.ImageAt("Card", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F3E6CF"), 30), width, 250, Vector2.zero);
            ui.TextAt("Title", string.Format(CultureInfo.InvariantCulture, "{0}", day + 1), 40, Color.Hex("#8A7B9C"), new Vector2(width, 50), new Vector2(0, 95));
            for (int i = 0; i < rewards.Length; i++)
            {
                var (kind, value) = rewards[i];
                // Centres the icons as a group. Two rewards on a card 200 wide land at -50 and 50,
                // and on the 422 wide card at -105.5 and 105.5.
                float x = rewards.Length == 1 ? 0 : (i - (rewards.Length - 1) / 2f) * (width / rewards.Length);
                var icon = ui.ImageAt("Icon" + i, PanelArt.ItemIcon(kind), 110, 110, new Vector2(x, 10));
                var label = ui.OutlinedAt("Count" + i, "", 42, new Vector2(170, 56), new Vector2(x, -78));
                item.m_views.Add(new ItemView { view = icon, label = label, reward = OfferFlow.Value(kind, value) });
            }
            var done = ui.ImageAt("Collected", PanelArt.RoundedPanel(new Color(0.2f, 0.15f, 0.3f, 0.55f), new Color(0.2f, 0.15f, 0.3f, 0.55f), 30), width, 250, Vector2.zero);
            ui.Under(done.Transform, () => ui.ImageAt("Check", PanelArt.Check(), 120, 120, Vector2.zero));
            item.m_collectStateGameObject = done.GameObject;
            done.GameObject.SetActive(false);
        });
        return item;
    }
}
