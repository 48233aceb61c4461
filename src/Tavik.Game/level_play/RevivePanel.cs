/*
 * Offers the player a way to go on with a level and reports the outcome through m_completionCode
 * and the result fields. Show stores the game, the price and the kind of extra offer; StartCo then
 * fills the goal page, makes the panel visible and, once it is open, brings in the video or
 * purchase button. Each way of paying fills the result fields before it sets Continue, so a poller
 * does not see the code without its data. Declining walks through up to two loss pages before it
 * sets Close. m_isBusy holds off the buttons while a video, purchase or slide runs.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>How a revive was paid for.</summary>
public enum ReviveSourceType
{
    None = 0,
    Coin = 1,
    IAP = 2,
    Video = 3,
}

/// <summary>One line of the "what you will lose" page: an icon and a count.</summary>
public class TargetItemUI : Behaviour
{
    public Image? m_icon;
    public Label? m_label;
}

/// <summary>One item of the ice-age treasure page: the amount of an item kind won in the current streak.</summary>
public class DorEdaTreasure_CollectedItemUI : Behaviour
{
    public GameItemName.Name m_itemName;
    public Label? m_amountLabel;
}

/// <summary>A page that slides in over the revive panel's goal page.</summary>
public interface ILoseInfo
{
    RectTransform? m_loseTransform { get; }
    void SetupLoseInfo();
    void ShowLoseInfo();
    void HideLoseInfo();
}

/// <summary>The revive panel's page on the ice-age treasure: what the current win streak would lose.</summary>
public class Revive_DorEdaTreasure : Behaviour, ILoseInfo
{
    public RectTransform? _loseTransform;
    public List<DorEdaTreasure_CollectedItemUI> m_collectedItemUIs = new();
    /// <summary>
    /// Set by RevivePanel.OnCloseClick at the first try, even if there is nothing to show, so the
    /// page is offered once per panel.
    /// </summary>
    [NonSerialized] public bool m_isInfoChecked;

    public RectTransform? m_loseTransform => _loseTransform;

    /// <summary>A streak is running and has won something.</summary>
    public bool ShouldShowInfo() => DorEdaTreasureSystem.IsActivityStarted() && DorEdaTreasureSystem.GetLevel() > 0;

    /// <summary>
    /// Fills each line from the collected items, using the item name's number as the array index. A
    /// null array, an index outside it, a null entry or an amount of zero or less hides the line;
    /// an amount of 3 shows it as "x3".
    /// </summary>
    public void SetupLoseInfo()
    {
        var items = DorEdaTreasureSystem.GetCollectedItems();
        foreach (var ui in m_collectedItemUIs)
        {
            if (ui == null) continue;
            int i = (int)ui.m_itemName;
            var item = items != null && i >= 0 && i < items.Length ? items[i] : null;
            int amount = item != null ? item.value : 0;
            ui.GameObject.SetActive(amount > 0);
            if (amount > 0 && ui.m_amountLabel != null) ui.m_amountLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", amount);
        }
    }

    /// <summary>
    /// The sliding is done by RevivePanel, which reads m_loseTransform, so these two have nothing
    /// to do.
    /// </summary>
    public void ShowLoseInfo() { }
    public void HideLoseInfo() { }
}

/// <summary>The offer to go on when the shots have run out: extra bubbles for coins, for a rewarded video (at
/// the first revive) or as a purchase. Declining first shows what would be lost, then closes. The level's
/// loss routine polls <see cref="m_completionCode"/>, reads the result fields and closes the panel.</summary>
public class RevivePanel : UIPanel
{
    /// <summary>
    /// Continue means the revive has been paid for and the result fields are filled. Shop means the
    /// player pressed add-coins or had too few coins; nothing has been charged then. No method of
    /// this class returns the code to None, so the panel takes no further choice after the first.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Continue = 1,
        Close = 2,
        Shop = 3,
    }

    /// <summary>
    /// One row of the goal page per revive level: entry 0 is level 1. The row's object and its
    /// boosters are built together, so what is shown is what a coin revive grants.
    /// </summary>
    [Serializable]
    public class RewardLevelInfo
    {
        /// <summary>The booster bubbles a coin revive grants at this level.</summary>
        public List<BubbleDef> boosterDefList = new();
        public GameObject? gameObject;
    }

    public const string TemplatePath = "Panels/RevivePanel";
    public const string kVideoPage = "revive";
    /// <summary>
    /// The badge on the goal page is built from this constant, while the texts of the video and
    /// purchase buttons spell out 3 and 5, so a change to either of the two constants below needs
    /// its text changed too.
    /// </summary>
    public const int kCoinReviveBubbles = 5;
    public const int kVideoReviveBubbles = 3;
    public const int kIapReviveBubbles = 5;

    public Button? m_addCoinButton;
    public Button? m_playOnWithCoinButton;
    public Button? m_playOnWithVideoAdButton;
    public Button? m_playOnWithIapButton;
    public GameObject? m_hardLevelGameObject;
    [NonSerialized] public GameItem? m_coinItem;
    public Label? m_coinLabel;
    public RectTransform? m_videoAdTransform;
    public RectTransform? m_iapReviveTransform;
    public PanelSkinManager? m_panelSkin;
    public TavikIAPProduct? m_fiveBubbleIapProduct;
    public GameObject? m_targetCollectGemGo;
    public GameObject? m_targetCollectBubbleGo;
    public Label? m_targetCountLabel;
    /// <summary>The gem block's picture: the goal's own (a gem, a power gem).</summary>
    public Image? m_targetCollectGemImage;
    /// <summary>One small bubble per colour still on the board, as the top bar's goal shows them.</summary>
    public Image?[] m_targetColorImages = Array.Empty<Image?>();
    public List<TargetItemUI> m_loseTargets = new();
    public TargetItemUI? m_attachedLoseTargeItem;
    public TargetItemUI? m_anyColorLoseTargetItem;
    public TargetItemUI? m_anyBoosterLoseTargetItem;
    [NonSerialized] public bool m_collectInfoIsShow;
    public List<RewardLevelInfo> m_rewardLevels = new();
    [NonSerialized] public int m_coinCount;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    [NonSerialized] public bool m_canShowVideoAd;
    [NonSerialized] public int m_rewardedColorBubbleCount;
    /// <summary>
    /// Only a coin revive adds to this list; after a video or purchase it stays empty and
    /// m_rewardedColorBubbleCount alone holds the reward.
    /// </summary>
    public readonly List<BubbleDef> m_rewardedBubbleDefList = new();
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public bool m_isBusy;
    [NonSerialized] public int m_rewardLevel = 1;
    [NonSerialized] public ReviveSourceType m_reviveSourceType;
    public RectTransform? m_goalTransform;
    public RectTransform? m_loseTransform;
    public Revive_DorEdaTreasure? m_dorEdaTreasure;
    /// <summary>The player's coins, beside the add-coins button.</summary>
    public Label? m_coinBalanceLabel;

    /// <summary>
    /// Starts at a value no balance is expected to have, so the first Update writes the label even
    /// when the balance is 0.
    /// </summary>
    private int m_shownBalance = int.MinValue;

    /// <summary>
    /// Puts the panel in its first state: nothing drawn, the goal page active and both loss pages
    /// off. The canvas stays off until StartCo has filled the goal, so the built-in picture and
    /// count are not seen.
    /// </summary>
    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_targetCollectGemGo != null) m_targetCollectGemGo.SetActive(false);
        if (m_targetCollectBubbleGo != null) m_targetCollectBubbleGo.SetActive(false);
        if (m_goalTransform != null) m_goalTransform.GameObject.SetActive(true);
        if (m_loseTransform != null) m_loseTransform.GameObject.SetActive(false);
        if (m_dorEdaTreasure != null) m_dorEdaTreasure.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (m_playOnWithCoinButton != null) m_playOnWithCoinButton.OnClick.AddListener(OnPlayOnWithCoinClick);
        if (m_playOnWithVideoAdButton != null) m_playOnWithVideoAdButton.OnClick.AddListener(OnPlayOnWithVideoClick);
        if (m_playOnWithIapButton != null) m_playOnWithIapButton.OnClick.AddListener(OnPlayOnWithIapClick);
        if (m_addCoinButton != null) m_addCoinButton.OnClick.AddListener(OnAddCoinClick);
        foreach (var item in m_loseTargets)
            if (item != null) item.GameObject.SetActive(false);
        StartRoutine(StartCo());
    }

    /// <summary>
    /// Must have run before StartCo gets past its first frame, because that reads m_bubbleGame and
    /// m_canShowVideoAd set here; without the game the goal would show as bubbles with a count of
    /// 0.
    /// </summary>
    public void Show(BubbleGame bubbleGame, int rewardLevel)
    {
        // Clamped to 1..3 since three reward rows are built: a fourth revive uses level 3 and its
        // price, and 0 becomes 1.
        m_rewardLevel = Math.Max(1, Math.Min(rewardLevel, 3));
        m_bubbleGame = bubbleGame;
        if (m_coinItem == null && Player.instanceExists) m_coinItem = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
        OpenPanel(false);

        var context = bubbleGame.m_gameContext;
        // A valid main-group level is priced by its own index. For other levels the player's level
        // less one stands in: player level 12 gives 11, and without a player the result is 1 - 1 =
        // 0.
        int levelIndex = context.levelName.IsValid && context.levelName.IsMainGroup
            ? context.levelName.index
            : (Player.instanceExists ? Player.Instance.GetPlayerLevel() : 1) - 1;
        // Without the coin system the price follows its coins-off rule.
        m_coinCount = CoinSystem.instanceExists ? CoinSystem.Instance.GetCoinForRevive(levelIndex, m_rewardLevel) : m_rewardLevel * 100;
        if (m_coinLabel != null) m_coinLabel.Text = IntToStringStatic.GetString(m_coinCount);

        for (int i = 0; i < m_rewardLevels.Count; i++)
        {
            var view = m_rewardLevels[i] != null ? m_rewardLevels[i].gameObject : null;
            if (view != null) view.SetActive(i == m_rewardLevel - 1);
        }

        // Called once per Show, since ChooseVideoOrIap advances stored counters. Both buttons stay
        // hidden here; StartCo brings in the chosen one after the panel has opened.
        ChooseVideoOrIap(m_rewardLevel);
        if (m_videoAdTransform != null) m_videoAdTransform.GameObject.SetActive(false);
        if (m_iapReviveTransform != null) m_iapReviveTransform.GameObject.SetActive(false);
        UpdateSkin();
    }

    /// <summary>The video is offered only at the first revive. Where revive purchases are allowed, the
    /// first revives alternate: the purchase five times, then the video three times, and again.</summary>
    private void ChooseVideoOrIap(int rewardLevel)
    {
        // From level 2 on the video is out and the counters are left alone; StartCo may then still
        // offer the purchase. At level 1 without revive purchases the video is the choice and
        // nothing is counted.
        m_canShowVideoAd = rewardLevel == 1;
        if (rewardLevel != 1 || !OnlineParamManager.Instance.m_canReviveWithIap) return;
        var data = GameStorage.GetData();
        // Starting from two zero counters: calls 1 to 5 raise unpayOnReviveCount to 5 and pick the
        // purchase; calls 6 to 8 raise notWatchVideoOnReviveCount to 3 and keep the video; call 9
        // finds both limits reached, resets both and counts itself as the first purchase offer of
        // the next round.
        if (data.unpayOnReviveCount > 4 && data.notWatchVideoOnReviveCount < 3)
        {
            data.notWatchVideoOnReviveCount++;
            return;
        }
        if (data.unpayOnReviveCount > 4)
        {
            data.unpayOnReviveCount = 0;
            data.notWatchVideoOnReviveCount = 0;
        }
        data.unpayOnReviveCount++;
        m_canShowVideoAd = false;
    }

    private bool IsHardLevel
    {
        get
        {
            var item = m_bubbleGame != null ? m_bubbleGame.m_gameContext.levelItem : null;
            return item != null && item.isHardLevel;
        }
    }

    private void UpdateSkin()
    {
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(IsHardLevel);
    }

    /// <summary>
    /// Brings the panel up in order: goal filled, canvas on, and only after Opened the extra offer,
    /// so its entrance is not lost in the opening movement. The two offers exclude each other: when
    /// the video was chosen but none is available, the purchase does not take its place.
    /// </summary>
    private IEnumerator StartCo()
    {
        yield return null;
        TavikAnalytics.Instance.DisplayRevive();
        SetupTarget();
        if (m_canvas != null) m_canvas.Enabled = true;
        while (m_state != State.Opened) yield return null;

        if (m_canShowVideoAd)
        {
            if (RewardVideoHelper.HasRewardVideo(kVideoPage) && m_videoAdTransform != null)
            {
                TavikAnalytics.Instance.DisplayReviveWithVideo();
                m_videoAdTransform.GameObject.SetActive(true);
                var home = m_videoAdTransform.AnchoredPosition;
                m_videoAdTransform.AnchoredPosition = home + new Vector2(0, -300);
                m_videoAdTransform.DOAnchorPos(home, 0.45f).SetEase(Ease.OutBack);
            }
        }
        else if (OnlineParamManager.Instance.m_canReviveWithIap && TavikIAP.Instance.m_isIapInitialized && m_iapReviveTransform != null)
        {
            m_iapReviveTransform.GameObject.SetActive(true);
            m_iapReviveTransform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            m_iapReviveTransform.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
            ShowIapPrice();
        }
        UpdateSkin();
        yield return null;
        if (m_hardLevelGameObject != null && IsHardLevel) m_hardLevelGameObject.SetActive(true);
    }

    /// <summary>
    /// Finds the label by the child name "Price" that Build gives it, so both must keep the same
    /// name. If the label or product is missing, or StorePriceText gives null, the built-in price
    /// stays.
    /// </summary>
    private void ShowIapPrice()
    {
        var product = m_fiveBubbleIapProduct;
        var priceTransform = m_playOnWithIapButton != null ? m_playOnWithIapButton.Transform.Find("Price") : null;
        var label = priceTransform != null ? priceTransform.GameObject.GetComponent<Label>() : null;
        if (product == null || label == null) return;
        var text = TavikIapUtility.StorePriceText(product);
        if (text != null) label.Text = text;
    }

    /// <summary>The goal block: gems for a collect goal, bubbles otherwise, with what is still to do.</summary>
    private void SetupTarget()
    {
        var target = m_bubbleGame != null ? m_bubbleGame.m_gameTarget : null;
        bool collect = target != null && target.m_targetType == BubbleGameTargetType.Collect;
        if (m_targetCollectGemGo != null) m_targetCollectGemGo.SetActive(collect);
        if (m_targetCollectBubbleGo != null) m_targetCollectBubbleGo.SetActive(!collect);
        if (m_targetCountLabel != null) m_targetCountLabel.Text = (target != null ? target.GetTargetRemainCount() : 0).ToString(CultureInfo.InvariantCulture);
        if (target == null) return;
        var icon = GameTargetView.ItemIcon(target);
        if (collect && m_targetCollectGemImage != null && icon != null) m_targetCollectGemImage.Sprite = icon;
        if (!collect) GameTargetView.LayoutColorCluster(m_targetColorImages, target.ColorMaskOnBoard(), kGoalIconSize, kGoalIconAt);
    }

    /// <summary>
    /// Shared by the gem picture and the colour cluster, so both kinds of goal sit in the same
    /// place, left of the count.
    /// </summary>
    private const float kGoalIconSize = 130f;
    private static readonly Vector2 kGoalIconAt = new(-110, 0);

    protected override void Update()
    {
        base.Update();
        // Polled rather than pushed, so coins added while the panel is open show up by themselves.
        // The text is rebuilt only when the number has changed; with no coin item it reads 0.
        int balance = m_coinItem != null ? m_coinItem.value : 0;
        if (balance != m_shownBalance && m_coinBalanceLabel != null)
        {
            m_shownBalance = balance;
            m_coinBalanceLabel.Text = IntToStringStatic.GetString(balance);
        }
    }

    /// <summary>
    /// Every click handler here checks this first. A set code blocks as much as a running action
    /// does, so a choice cannot be made twice, nor coins be charged twice.
    /// </summary>
    private bool CanChoose => !m_isBusy && m_completionCode == CompletionCode.None;

    public void OnPlayOnWithCoinClick()
    {
        if (!CanChoose) return;
        var coins = m_coinItem;
        // Exactly the price is enough: 200 coins pay for a price of 200, while 199 lead to the
        // shop with nothing taken.
        if (coins == null || coins.value < m_coinCount)
        {
            m_completionCode = CompletionCode.Shop;
            return;
        }
        coins.ChangeGameItemValue(-m_coinCount, InventoryTrace.ChangedReason.Revive);
        // The charge is saved at once, before the outcome is published.
        GrantSave.SaveNow();
        m_reviveSourceType = ReviveSourceType.Coin;
        m_rewardedColorBubbleCount = kCoinReviveBubbles;
        int entry = m_rewardLevel - 1;
        if (entry >= 0 && entry < m_rewardLevels.Count && m_rewardLevels[entry] != null)
        {
            // Adds clones, so the result list does not hold the row's own objects. At level 3 this
            // grants a big bomb and a fireball on top of the 5 bubbles; at level 1 the list is
            // empty and nothing is added.
            foreach (var def in m_rewardLevels[entry].boosterDefList)
                if (def != null) m_rewardedBubbleDefList.Add(def.Clone());
        }
        m_completionCode = CompletionCode.Continue;
    }

    public void OnAddCoinClick()
    {
        if (!CanChoose) return;
        m_completionCode = CompletionCode.Shop;
    }

    public void OnPlayOnWithVideoClick()
    {
        if (!CanChoose) return;
        StartRoutine(WatchVideoCo());
    }

    public void OnPlayOnWithIapClick()
    {
        if (!CanChoose) return;
        StartRoutine(BuyFiveBubbleWithIapCo());
    }

    /// <summary>
    /// Busy from before the video until it is closed. A video that earns nothing ends the routine
    /// with the code still None and the buttons usable again. On success the flag drops and the
    /// code is set without a yield between, so no second choice fits in.
    /// </summary>
    private IEnumerator WatchVideoCo()
    {
        m_isBusy = true;
        yield return null;
        TavikAnalytics.Instance.ClickReviveVideo();
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(kVideoPage, WatchVideoSource.Revive);
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        if (!videos.m_shouldReward) yield break;
        m_reviveSourceType = ReviveSourceType.Video;
        m_rewardedColorBubbleCount = kVideoReviveBubbles;
        m_completionCode = CompletionCode.Continue;
        if (m_bubbleGame != null) m_bubbleGame.OnWatchRewardVideo(WatchVideoSource.Revive);
    }

    /// <summary>
    /// The yield runs BuyProductCo to its end, and only then does m_isSuccess decide. An
    /// unsuccessful purchase leaves the code at None, so the panel stays open for another choice.
    /// </summary>
    private IEnumerator BuyFiveBubbleWithIapCo()
    {
        m_isBusy = true;
        var buy = new IapBuyProduct();
        yield return buy.BuyProductCo(m_fiveBubbleIapProduct, OrderSource.Type.Revive);
        m_isBusy = false;
        if (!buy.m_isSuccess) yield break;
        m_rewardedColorBubbleCount = kIapReviveBubbles;
        m_reviveSourceType = ReviveSourceType.IAP;
        m_completionCode = CompletionCode.Continue;
        TavikAnalytics.Instance.BuyFiveBubbleOnReviveOnce();
    }

    /// <summary>Closing goes through what would be lost first: the collected items, then the ice-age streak.</summary>
    public override void OnCloseClick()
    {
        // With collected items and a running streak it takes three clicks: the first shows the
        // items, the second the treasure page, the third sets Close. Each step marks itself as
        // done before it checks whether there is anything to show, so an empty step falls through
        // to the next within the same click; with nothing to lose the first click closes.
        if (!CanChoose) return;
        if (!m_collectInfoIsShow)
        {
            m_collectInfoIsShow = true;
            if (HasCollectedAnything())
            {
                StartRoutine(ShowCollectInfoCo());
                return;
            }
        }
        if (m_dorEdaTreasure != null && !m_dorEdaTreasure.m_isInfoChecked)
        {
            m_dorEdaTreasure.m_isInfoChecked = true;
            if (m_dorEdaTreasure.ShouldShowInfo())
            {
                StartRoutine(ShowDorEdaTreasureCollectInfoCo());
                return;
            }
        }
        m_completionCode = CompletionCode.Close;
    }

    private CollectAttachedBubbleController? AttachedCollector
    {
        get
        {
            var system = m_bubbleGame != null ? m_bubbleGame.m_bubbleSystem : null;
            return system != null ? system.m_collectAttachedBubbleController : null;
        }
    }

    /// <summary>
    /// True if the attached-bubble collector holds at least one item or the game's statistic
    /// reports a collection. A missing game counts as nothing collected.
    /// </summary>
    private bool HasCollectedAnything()
    {
        var collector = AttachedCollector;
        if (collector != null && collector.m_collectItemCount > 0) return true;
        return m_bubbleGame != null && m_bubbleGame.m_inGameCollectionStatistic.HasAnyCollected();
    }

    /// <summary>
    /// Slides the goal page out and the loss page in, both over 0.25 s. If either page is missing
    /// it only lifts the busy flag, and since OnCloseClick has already marked this step, the next
    /// click moves on.
    /// </summary>
    private IEnumerator ShowCollectInfoCo()
    {
        m_isBusy = true;
        yield return null;
        var goal = m_goalTransform;
        var lose = m_loseTransform;
        if (goal == null || lose == null)
        {
            m_isBusy = false;
            yield break;
        }
        float w = goal.Rect.width;
        var outgoing = SlideOut(goal, w);
        lose.GameObject.SetActive(true);
        var incoming = SlideIn(lose, w);
        // Filled in the same step as the slide starts, so the page is not seen with its built-in
        // zeros.
        FillLoseItems();
        while (outgoing.IsActive || incoming.IsActive) yield return null;
        // Turned off only once both moves have ended; ShowDorEdaTreasureCollectInfoCo reads this
        // active state to learn which page is in front.
        goal.GameObject.SetActive(false);
        m_isBusy = false;
    }

    /// <summary>
    /// The attached item appears when the collector has an icon. The other two need their kind to
    /// be collected in this game and a count above 0; otherwise they stay hidden as Start left
    /// them.
    /// </summary>
    private void FillLoseItems()
    {
        var collector = AttachedCollector;
        if (collector != null && m_attachedLoseTargeItem != null)
        {
            var icon = collector.GetIcon();
            if (icon != null)
            {
                if (m_attachedLoseTargeItem.m_icon != null) m_attachedLoseTargeItem.m_icon.Sprite = icon;
                SetCount(m_attachedLoseTargeItem, collector.m_collectItemCount);
            }
        }
        var statistic = m_bubbleGame != null ? m_bubbleGame.m_inGameCollectionStatistic : null;
        if (statistic == null) return;
        if (statistic.m_collectAnyOnBoardColorBubble && m_anyColorLoseTargetItem != null)
        {
            int n = statistic.GetCollectedOnboardBubbleCount(BubblePrefab.Type.Color);
            if (n > 0) SetCount(m_anyColorLoseTargetItem, n);
        }
        if (statistic.m_collectAnyBooster && m_anyBoosterLoseTargetItem != null)
        {
            int n = statistic.GetCollectedBoosterCount();
            if (n > 0) SetCount(m_anyBoosterLoseTargetItem, n);
        }
    }

    private static void SetCount(TargetItemUI item, int count)
    {
        if (item.m_label != null) item.m_label.Text = IntToStringStatic.GetString(count);
        item.GameObject.SetActive(true);
    }

    private IEnumerator ShowDorEdaTreasureCollectInfoCo()
    {
        m_isBusy = true;
        yield return null;
        // The page to push out is the goal if it is still active, which is so when nothing had
        // been collected; otherwise the items page has taken its place.
        var front = m_goalTransform != null && m_goalTransform.GameObject.ActiveSelf ? m_goalTransform : m_loseTransform;
        var page = m_dorEdaTreasure != null ? m_dorEdaTreasure.m_loseTransform : null;
        if (front == null || page == null || m_dorEdaTreasure == null)
        {
            m_isBusy = false;
            yield break;
        }
        float w = front.Rect.width;
        var outgoing = SlideOut(front, w);
        m_dorEdaTreasure.GameObject.SetActive(true);
        var incoming = SlideIn(page, w);
        m_dorEdaTreasure.SetupLoseInfo();
        while (outgoing.IsActive || incoming.IsActive) yield return null;
        front.GameObject.SetActive(false);
        m_isBusy = false;
    }

    // The pages slide sideways and fade, so nothing shows outside the panel's body while they move.
    private static Tween SlideOut(RectTransform page, float w)
    {
        // Moves relative to the current position: with a width of 820, a page at x 0 ends at -820
        // while SlideIn starts the next at 820 and ends at 0, so the two travel edge to edge.
        var t = page.DOAnchorPosX(page.AnchoredPosition.x - w, 0.25f);
        var group = page.GameObject.GetComponent<CanvasGroup>();
        if (group != null) group.DOFade(0f, 0.25f);
        return t;
    }

    private static Tween SlideIn(RectTransform page, float w)
    {
        page.AnchoredPosition = new Vector2(w, 0);
        var group = page.GameObject.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 0f;
            group.DOFade(1f, 0.25f);
        }
        return page.DOAnchorPos(Vector2.zero, 0.25f);
    }

    // ---- the template, built in code ----

    [LevelPanel(TemplatePath, 1)]
    private static GameObject Build() =>
        UiKit.Dialog<RevivePanel>("RevivePanel", UiKit.Tr("ReviveTitle", "Out of bubbles!"), Color.Hex("#FF9A3D"), Color.Hex("#F26B1D"), 920, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_closeButton = ui.CloseButton();
            // The hard-level ribbon on the header's left end.
            p.m_hardLevelGameObject = LevelPanelParts.HardLevelBadge(ui);

            // The player's coins and the add-coins button, on the right.
            ui.Box("PurseRow", 820, 76, () =>
            {
                var purse = ui.Row("Purse", 10, () =>
                {
                    ui.Image("Coin", PanelArt.Coin(), 84, 84);
                    p.m_coinBalanceLabel = ui.BodyText("Balance", "0", 44, 130, 70);
                    p.m_addCoinButton = ui.Button("AddCoin", "+", 72, 72, UiKit.Green, 0.8f);
                }, padding: new RectOffset(4, 10, 0, 0));
                var plate = purse.GameObject.AddComponent<Image>();
                plate.Sprite = PanelArt.Capsule();
                plate.Type = ImageType.Sliced;
                plate.Color = new Color(0.2f, 0.13f, 0.35f, 0.16f);
                plate.RaycastTarget = false;
                UiKit.Pin(purse, new Vector2(1f, 0.5f), new Vector2(-150, 0));
            });

            // Pages: the goal, what would be lost, the ice-age streak.
            ui.Box("Pages", 820, 440, () =>
            {
                // ui.Parent is the Pages box here; its mask cuts off the pages while a slide
                // carries them past its edges.
                ui.Parent.GameObject.AddComponent<RectMask2D>();
                p.m_goalTransform = BuildGoalPage(ui, p);
                p.m_loseTransform = BuildLosePage(ui, p);
                p.m_dorEdaTreasure = BuildTreasurePage(ui);
            });

            // Play on for coins.
            p.m_playOnWithCoinButton = ui.Button("PlayOnCoin", "", 660, 150, UiKit.Green, content: () =>
            {
                ui.Outlined("Label", UiKit.Tr("PlayOn", "Play on"), 62, 0, 120);
                p.m_coinLabel = ui.CoinPrice("0", 56);
            });

            // Play on after a video, or with a purchase, in one place.
            ui.Slot("PlayOnPlace", 660, 130, () =>
            {
                // Both buttons are pinned to the same centre; this works because Show hides both
                // and StartCo turns on one at most.
                var video = UiKit.Pin(ui.Button("PlayOnVideo", "", 660, 130, UiKit.Purple, content: () =>
                {
                    ui.Image("Icon", PanelArt.PlayVideo(), 96, 96);
                    ui.Outlined("Label", UiKit.Tr("ReviveWatchVideo", "Free: +3 bubbles"), 48, 0, 110);
                }), new Vector2(0.5f, 0.5f), Vector2.zero);
                p.m_playOnWithVideoAdButton = video;
                p.m_videoAdTransform = (RectTransform)video.Transform;
                var iap = UiKit.Pin(ui.Button("PlayOnIap", "", 660, 130, UiKit.Orange, content: () =>
                {
                    ui.Outlined("Label", UiKit.Tr("ReviveBuy", "+5 bubbles"), 50, 0, 110);
                    ui.Outlined("Price", "$0.99", 50, 0, 110);
                }), new Vector2(0.5f, 0.5f), Vector2.zero);
                p.m_playOnWithIapButton = iap;
                p.m_iapReviveTransform = (RectTransform)iap.Transform;
            });
            p.m_fiveBubbleIapProduct = new TavikIAPProduct { productId = "com.tavik.orvel.revive5", priceInDollar = 0.99f };
        });

    /// <summary>A page over the whole page area, with its own fade; its content is a centred column.</summary>
    private static RectTransform Page(UiKit ui, string name, float spacing, Action content)
    {
        var page = ui.Layer(name);
        // SlideOut and SlideIn look for this group; a page without it would still move but not
        // fade.
        page.GameObject.AddComponent<CanvasGroup>();
        ui.Under(page, () => UiKit.Pin(ui.Column("Content", spacing, content), new Vector2(0.5f, 0.5f), Vector2.zero));
        return page;
    }

    private static RectTransform BuildGoalPage(UiKit ui, RevivePanel panel) => Page(ui, "GoalPage", 20, () =>
    {
        ui.BodyText("Caption", UiKit.Tr("ReviveGoal", "So close! Still to go:"), 48, 800, 70);

        var well = ui.Image("Goal", PanelArt.Capsule(), 400, 150);
        well.Color = new Color(0.2f, 0.13f, 0.35f, 0.12f);
        ui.Under(well.Transform, () =>
        {
            panel.m_targetCollectBubbleGo = UiKit.Fill(ui.Layer("Bubbles", () =>
            {
                // Nine images, named Color0 to Color8 and drawn with colours 1 to 9, hence i + 1.
                // They start at one spot; SetupTarget hands them to LayoutColorCluster with the
                // colours left on the board.
                var colors = new Image?[9];
                for (int i = 0; i < colors.Length; i++)
                {
                    colors[i] = ui.ImageAt("Color" + i, BubbleArt.Get(ArtNames.Color(i + 1)), 40, 40, kGoalIconAt);
                    colors[i]!.RaycastTarget = false;
                }
                panel.m_targetColorImages = colors;
            })).GameObject;
            var gems = panel.m_targetCollectGemImage = ui.ImageAt("Gems", PanelArt.Gem(), kGoalIconSize, kGoalIconSize, kGoalIconAt);
            panel.m_targetCollectGemGo = gems.GameObject;
            panel.m_targetCountLabel = UiKit.Pin(ui.BodyText("Count", "0", 90, 220, 130), new Vector2(0.5f, 0.5f), new Vector2(70, 0));
        });

        // What each revive level gives for coins, one shown at a time.
        var boosterSets = new[]
        {
            Array.Empty<BubblePrefab.Type>(),
            new[] { BubblePrefab.Type.BigBomb },
            new[] { BubblePrefab.Type.BigBomb, BubblePrefab.Type.FireBall },
        };
        ui.Box("Rewards", 800, 140, () =>
        {
            for (int level = 0; level < 3; level++)
            {
                var info = new RewardLevelInfo();
                var set = boosterSets[level];
                var row = ui.Row("Reward" + (level + 1), 10, () =>
                {
                    ui.BodyText("You", UiKit.Tr("ReviveYouGet", "Get"), 42, 140, 60);
                    ui.Box("BubbleReward", 140, 124, () =>
                    {
                        ui.ImageAt("Bubble", PanelArt.Bubble(new Color32(61, 186, 78, 255)), 100, 100, new Vector2(-20, 0));
                        UiKit.Pin(ui.Outlined("Plus5", "+" + kCoinReviveBubbles, 54, 120, 70), new Vector2(0.5f, 0.5f), new Vector2(30, -26));
                    });
                    // One pass adds both the icon and the booster definition, which keeps the
                    // row's picture and the coin grant in step. The first set is empty, so level 1
                    // gives only the 5 bubbles.
                    foreach (var kind in set)
                    {
                        ui.Image(kind.ToString(), kind == BubblePrefab.Type.BigBomb ? PanelArt.Bomb() : PanelArt.Fireball(), 110, 110);
                        info.boosterDefList.Add(MakeBooster(kind));
                    }
                }, padding: new RectOffset(50, 60, 8, 8));
                var back = row.GameObject.AddComponent<Image>();
                back.Sprite = PanelArt.Capsule();
                back.Type = ImageType.Sliced;
                back.Color = new Color(1f, 0.78f, 0.3f, 0.35f);
                back.RaycastTarget = false;
                UiKit.Pin(row, new Vector2(0.5f, 0.5f), Vector2.zero);
                info.gameObject = row.GameObject;
                row.GameObject.SetActive(level == 0);
                panel.m_rewardLevels.Add(info);
            }
        });
    });

    /// <summary>
    /// Builds a definition from the bubble type alone. An exception is logged and the definition
    /// returned as far as it got, so one failed booster does not stop the whole panel from being
    /// built.
    /// </summary>
    private static BubbleDef MakeBooster(BubblePrefab.Type kind)
    {
        var def = new BubbleDef { prefabType = kind };
        try { BubbleDefBuilder.Build(def); }
        catch (Exception e) { Log.Exception(e, "RevivePanel: booster " + kind); }
        return def;
    }

    private static RectTransform BuildLosePage(UiKit ui, RevivePanel panel) => Page(ui, "LosePage", 30, () =>
    {
        ui.BodyText("Caption", UiKit.Tr("ReviveLose", "If you give up, you lose:"), 50, 800, 80);
        ui.Row("Items", 30, () =>
        {
            // Each item goes both into m_loseTargets, through which Start hides them together, and
            // into its own field, through which FillLoseItems sets it.
            panel.m_loseTargets.Add(panel.m_attachedLoseTargeItem = AddLoseItem(ui, "Attached", PanelArt.Gem()));
            panel.m_loseTargets.Add(panel.m_anyColorLoseTargetItem = AddLoseItem(ui, "Colors", PanelArt.Bubble(new Color32(232, 65, 60, 255))));
            panel.m_loseTargets.Add(panel.m_anyBoosterLoseTargetItem = AddLoseItem(ui, "Boosters", PanelArt.Bomb()));
        });
    });

    private static TargetItemUI AddLoseItem(UiKit ui, string name, Sprite icon)
    {
        var box = ui.Box(name, 220, 220);
        var item = box.GameObject.AddComponent<TargetItemUI>();
        ui.Under(box, () =>
        {
            ui.ImageAt("Back", PanelArt.Capsule(), 200, 200, Vector2.zero).Color = new Color(0.2f, 0.13f, 0.35f, 0.12f);
            item.m_icon = ui.ImageAt("Icon", icon, 130, 130, new Vector2(0, 16));
            item.m_label = UiKit.Pin(ui.BodyText("Count", "0", 52, 200, 70), new Vector2(0.5f, 0.5f), new Vector2(0, -66));
        });
        return item;
    }

    /// <summary>
    /// The component goes on the page itself, which exists only after Page returns, so the lines
    /// are gathered in a local list and handed over afterwards. Sharing the object means that
    /// switching the component's GameObject shows or hides the page.
    /// </summary>
    private static Revive_DorEdaTreasure BuildTreasurePage(UiKit ui)
    {
        Revive_DorEdaTreasure treasure = null!;
        // Only these five kinds have a line; another kind won in the streak would not be shown.
        var kinds = new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Lightning, GameItemName.Name.Fireball };
        var items = new List<DorEdaTreasure_CollectedItemUI>();
        var page = Page(ui, "TreasurePage", 20, () =>
        {
            ui.BodyText("Caption", UiKit.Tr("ReviveTreasure", "Your ice-age treasure streak ends, with:"), 44, 800, 110);
            ui.Row("Items", 10, () =>
            {
                foreach (var kind in kinds)
                {
                    var box = ui.Box(kind.ToString(), 150, 190);
                    var item = box.GameObject.AddComponent<DorEdaTreasure_CollectedItemUI>();
                    item.m_itemName = kind;
                    ui.Under(box, () =>
                    {
                        ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 120, 120, new Vector2(0, 20));
                        item.m_amountLabel = UiKit.Pin(ui.Outlined("Amount", "x0", 46, 150, 60), new Vector2(0.5f, 0.5f), new Vector2(0, -62));
                    });
                    items.Add(item);
                }
            });
        });
        treasure = page.GameObject.AddComponent<Revive_DorEdaTreasure>();
        treasure._loseTransform = page;
        treasure.m_collectedItemUIs.AddRange(items);
        return treasure;
    }
}
