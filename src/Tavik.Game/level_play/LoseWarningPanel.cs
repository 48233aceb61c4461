/*
 * Runs the play-on dialog from opening to answer. Show takes the price and reward level, clears
 * the last result and opens the panel; Start wires the buttons, and StartCo waits for the opening
 * to finish before it reveals at most one extra button, video or purchase. The click handlers only
 * record an answer in m_rewardWithBubble and m_completionCode, which whoever opened the panel
 * reads; adding the shots is left to that reader. CanChoose guards the choices, so the first
 * answer stands and clicks during a video or purchase are ignored. Build makes the template that
 * carries these parts.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>A simpler play-on offer for a player out of shots: coins, a video or a purchase, with the picture
/// of the reward level, and none of the revive panel's extra pages. Results: <see cref="m_completionCode"/>
/// and <see cref="m_rewardWithBubble"/>.</summary>
public class LoseWarningPanel : UIPanel
{
    public enum CompletionCode
    {
        /// <summary>
        /// No answer yet. CanChoose depends on this value, so any other code locks the panel's
        /// choices until Show resets it.
        /// </summary>
        None = 0,
        Continue = 1,
        Close = 2,
        Shop = 3,
    }

    public const string TemplatePath = "Panels/LoseWarningPanel";
    public const string kVideoPage = "main";
    public const int kCoinBubbles = 5;
    public const int kVideoBubbles = 3;
    public const int kIapBubbles = 5;

    public Button? m_addCoinButton;
    public Button? m_playOnWithCoinButton;
    public Button? m_playOnWithVideoAdButton;
    public Button? m_playOnWithIapButton;
    /// <summary>
    /// Taken from the player's inventory in Start when nothing has set it. If it stays null, a coin
    /// click leads to the shop as if the player had no coins.
    /// </summary>
    public GameItem? m_coinItem;
    public Label? m_coinLabel;
    public RectTransform? m_videoAdTransform;
    public RectTransform? m_iapReviveTransform;
    public PanelSkinManager? m_panelSkin;
    public TavikIAPProduct? m_fiveBubbleIapProduct;
    /// <summary>
    /// Ordered by reward level, starting with level 1 at index 0; Show relies on that order.
    /// </summary>
    public List<RevivePanel.RewardLevelInfo> m_rewardLevels = new();
    public Label? m_iapPriceLabel;
    [NonSerialized] public int m_coinCount;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    [NonSerialized] public bool m_canShowVideoAd;
    /// <summary>
    /// Shots earned by the answer: 5 for coins or a purchase, 3 for a video, and 0 for Close and
    /// Shop.
    /// </summary>
    [NonSerialized] public int m_rewardWithBubble;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// True while VideoCo or IapCo is waiting, which stops a second choice from starting beside the
    /// first.
    /// </summary>
    [NonSerialized] public bool m_isBusy;

    private bool CanChoose => !m_isBusy && m_completionCode == CompletionCode.None;

    private bool IsHardLevel => m_bubbleGame != null && m_bubbleGame.m_gameContext.levelItem != null && m_bubbleGame.m_gameContext.levelItem.isHardLevel;

    public void Show(BubbleGame bubbleGame, int coinCount, bool showVideoButton, int rewardLevel)
    {
        // The old result is cleared before the panel opens, so a reader that waits on the code
        // cannot pick up an earlier answer.
        m_bubbleGame = bubbleGame;
        m_completionCode = CompletionCode.None;
        m_rewardWithBubble = 0;
        OpenPanel(false);
        m_coinCount = coinCount;
        if (m_coinLabel != null) m_coinLabel.Text = coinCount.ToString(CultureInfo.InvariantCulture);
        // rewardLevel counts from 1: level 2 turns on index 1, the row with the bomb, and turns
        // the others off. A level of 0 or one above the list's count hides them all.
        for (int i = 0; i < m_rewardLevels.Count; i++)
        {
            var go = m_rewardLevels[i]?.gameObject;
            if (go != null) go.SetActive(i == rewardLevel - 1);
        }
        // The purchase switch wins over the video: with it on, the video button stays hidden even
        // when the caller asked for it.
        m_canShowVideoAd = showVideoButton && !OnlineParamManager.Instance.m_canReviveWithIap;
        // Both blocks start hidden because they share one place; StartCo grows the chosen one once
        // the panel is open.
        if (m_videoAdTransform != null) m_videoAdTransform.GameObject.SetActive(false);
        if (m_iapReviveTransform != null) m_iapReviveTransform.GameObject.SetActive(false);
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(IsHardLevel);
    }

    protected override void Start()
    {
        base.Start();
        if (m_coinItem == null && Player.instanceExists) m_coinItem = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
        if (m_playOnWithCoinButton != null) m_playOnWithCoinButton.OnClick.AddListener(OnCoinClick);
        if (m_playOnWithVideoAdButton != null) m_playOnWithVideoAdButton.OnClick.AddListener(OnVideoClick);
        if (m_playOnWithIapButton != null) m_playOnWithIapButton.OnClick.AddListener(OnIapClick);
        if (m_addCoinButton != null) m_addCoinButton.OnClick.AddListener(OnAddCoinClick);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        yield return null;
        TavikAnalytics.Instance.DisplayRevive();
        while (m_state != State.Opened) yield return null;
        // Availability is checked once, at this point. If no video is ready, or the shop is not
        // initialized by now, neither block appears and coins remain the way to play on.
        if (m_canShowVideoAd && RewardVideoHelper.HasRewardVideo(kVideoPage))
        {
            TavikAnalytics.Instance.DisplayReviveWithVideo();
            Grow(m_videoAdTransform);
        }
        else if (OnlineParamManager.Instance.m_canReviveWithIap && TavikIAP.instanceExists && TavikIAP.Instance.m_isIapInitialized)
        {
            Grow(m_iapReviveTransform);
            ShowIapPrice();
        }
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(IsHardLevel);
    }

    private static void Grow(RectTransform? block)
    {
        if (block == null) return;
        block.GameObject.SetActive(true);
        // Starts at a fifth of full size and grows to 1 in 0.35 seconds; the OutBack ease
        // overshoots slightly before it settles.
        block.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        block.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    private void ShowIapPrice()
    {
        var product = m_fiveBubbleIapProduct;
        if (product == null || m_iapPriceLabel == null) return;
        var text = TavikIapUtility.StorePriceText(product);
        // Without a store price the label keeps the text the template gave it.
        if (text != null) m_iapPriceLabel.Text = text;
    }

    /// <summary>Coins short: the shop. Otherwise the price is paid, saved at once, and play goes on with
    /// five shots (a coin continue that granted nothing would take the coins for nothing).</summary>
    public void OnCoinClick()
    {
        if (!CanChoose) return;
        var coins = m_coinItem;
        // A balance equal to the price is enough: with a price of 100, 100 coins pay and 99 lead
        // to the shop.
        if (coins == null || coins.value < m_coinCount)
        {
            m_completionCode = CompletionCode.Shop;
            return;
        }
        coins.ChangeGameItemValue(-m_coinCount, InventoryTrace.ChangedReason.Revive);
        // Saving comes before the answer is set, so play does not go on before the payment has
        // been sent to the save.
        GrantSave.SaveNow();
        // The shot count is written before the code, so it is already in place when a reader sees
        // Continue.
        m_rewardWithBubble = kCoinBubbles;
        m_completionCode = CompletionCode.Continue;
    }

    public void OnAddCoinClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Shop;
    }

    public override void OnCloseClick()
    {
        // Records the answer without calling the base method, so closing the panel is left to the
        // code that reads the result.
        if (CanChoose) m_completionCode = CompletionCode.Close;
    }

    /// <summary>
    /// Left empty so that the back key gives no answer; the player has to use a button.
    /// </summary>
    public override void OnBackKeyClick() { }

    public void OnVideoClick()
    {
        if (CanChoose) StartRoutine(VideoCo());
    }

    private IEnumerator VideoCo()
    {
        // Raised before the first wait, so further clicks are refused while the video is being
        // started.
        m_isBusy = true;
        yield return null;
        TavikAnalytics.Instance.ClickReviveVideo();
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(null, WatchVideoSource.None);
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        // A video that earned no reward leaves the code at None. As busy is already cleared, the
        // player can try again or choose another way.
        if (!videos.m_shouldReward) yield break;
        m_rewardWithBubble = kVideoBubbles;
        m_completionCode = CompletionCode.Continue;
    }

    public void OnIapClick()
    {
        if (CanChoose) StartRoutine(IapCo());
    }

    private IEnumerator IapCo()
    {
        m_isBusy = true;
        var buy = new IapBuyProduct();
        yield return buy.BuyProductCo(m_fiveBubbleIapProduct, OrderSource.Type.Revive);
        // Cleared whatever the outcome, so a failed purchase hands the choice back to the player.
        m_isBusy = false;
        if (!buy.m_isSuccess) yield break;
        m_rewardWithBubble = kIapBubbles;
        m_completionCode = CompletionCode.Continue;
        TavikAnalytics.Instance.BuyFiveBubbleOnReviveOnce();
    }

    /// <summary>
    /// LevelPanels finds this method by its mark and sorts by the mark's order, so 10 places it
    /// after the packs marked 7 and 8.
    /// </summary>
    [LevelPanel(TemplatePath, 10)]
    private static GameObject Build() =>
        UiKit.Dialog<LoseWarningPanel>("LoseWarningPanel", UiKit.Tr("OutOfBubbles", "Out of bubbles!"), Color.Hex("#FF8A5B"), Color.Hex("#E2456B"), 820, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_closeButton = ui.CloseButton();
            ui.Box("Rewards", 700, 160, () =>
            {
                // The length of a set decides which icons its row gets: one entry shows the
                // bubble, two add the bomb, three add the fireball. The strings themselves are not
                // read.
                var sets = new[] { new[] { "+5" }, new[] { "+5", "Bomb" }, new[] { "+5", "Bomb", "Fireball" } };
                for (int level = 0; level < sets.Length; level++)
                {
                    var info = new RevivePanel.RewardLevelInfo();
                    var set = sets[level];
                    info.gameObject = UiKit.Fill(ui.Row("Reward" + (level + 1), 20, () =>
                    {
                        ui.Image("Bubble", PanelArt.Bubble(new Color32(47, 127, 224, 255)), 120, 120);
                        ui.Text("Count", "+5", 60, PanelArt.kDarkText, 120, 120);
                        if (set.Length > 1) ui.Image("Bomb", PanelArt.Bomb(), 120, 120);
                        if (set.Length > 2) ui.Image("Fireball", PanelArt.Fireball(), 120, 120);
                    })).GameObject;
                    // Added in loop order, which makes the index equal to the reward level minus
                    // one, as Show expects.
                    p.m_rewardLevels.Add(info);
                }
            });
            ui.Row("Coin", 20, () =>
            {
                p.m_playOnWithCoinButton = ui.Button("PlayOnCoin", "", 520, 140, UiKit.Green, content: () =>
                {
                    ui.Outlined("Label", UiKit.Tr("PlayOn", "Play on"), 56, 0, 110);
                    p.m_coinLabel = ui.CoinPrice("0", 50);
                });
                p.m_addCoinButton = ui.Button("AddCoin", "+", 120, 120, UiKit.Orange, 0.6f);
            });
            // The two buttons are pinned to the centre of the same slot and would overlap if both
            // were active.
            ui.Slot("PlayOnPlace", 620, 130, () =>
            {
                var video = UiKit.Pin(ui.Button("PlayOnVideo", "", 620, 130, UiKit.Purple, content: () =>
                {
                    ui.Image("Icon", PanelArt.PlayVideo(), 90, 90);
                    // The number in this text is not tied to kVideoBubbles, so the two must be
                    // changed together, along with any translation.
                    ui.Outlined("Label", UiKit.Tr("ReviveWatchVideo", "Free: +3 bubbles"), 46, 0, 110);
                }), new Vector2(0.5f, 0.5f), Vector2.zero);
                p.m_playOnWithVideoAdButton = video;
                p.m_videoAdTransform = (RectTransform)video.Transform;
                var iap = UiKit.Pin(ui.Button("PlayOnIap", "", 620, 130, UiKit.Orange, content: () =>
                {
                    ui.Outlined("Label", UiKit.Tr("ReviveBuy", "+5 bubbles"), 48, 0, 110);
                    p.m_iapPriceLabel = ui.Outlined("Price", "$0.99", 48, 0, 110);
                }), new Vector2(0.5f, 0.5f), Vector2.zero);
                p.m_playOnWithIapButton = iap;
                p.m_iapReviveTransform = (RectTransform)iap.Transform;
            });
            p.m_fiveBubbleIapProduct = Resources.Load<TavikIAPProduct>("IAP/Products/Revive5");
        });
}
