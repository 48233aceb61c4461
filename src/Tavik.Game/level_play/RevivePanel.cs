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
    [NonSerialized] public bool m_isInfoChecked;

    public RectTransform? m_loseTransform => _loseTransform;

    /// <summary>A streak is running and has won something.</summary>
    public bool ShouldShowInfo() => DorEdaTreasureSystem.IsActivityStarted() && DorEdaTreasureSystem.GetLevel() > 0;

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

    public void ShowLoseInfo() { }
    public void HideLoseInfo() { }
}

/// <summary>The offer to go on when the shots have run out: extra bubbles for coins, for a rewarded video (at
/// the first revive) or as a purchase. Declining first shows what would be lost, then closes. The level's
/// loss routine polls <see cref="m_completionCode"/>, reads the result fields and closes the panel.</summary>
public class RevivePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Continue = 1,
        Close = 2,
        Shop = 3,
    }

    [Serializable]
    public class RewardLevelInfo
    {
        /// <summary>The booster bubbles a coin revive grants at this level.</summary>
        public List<BubbleDef> boosterDefList = new();
        public GameObject? gameObject;
    }

    public const string TemplatePath = "Panels/RevivePanel";
    public const string kVideoPage = "revive";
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

    private int m_shownBalance = int.MinValue;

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

    public void Show(BubbleGame bubbleGame, int rewardLevel)
    {
        m_rewardLevel = Math.Max(1, Math.Min(rewardLevel, 3));
        m_bubbleGame = bubbleGame;
        if (m_coinItem == null && Player.instanceExists) m_coinItem = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
        OpenPanel(false);

        var context = bubbleGame.m_gameContext;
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

        ChooseVideoOrIap(m_rewardLevel);
        if (m_videoAdTransform != null) m_videoAdTransform.GameObject.SetActive(false);
        if (m_iapReviveTransform != null) m_iapReviveTransform.GameObject.SetActive(false);
        UpdateSkin();
    }

    /// <summary>The video is offered only at the first revive. Where revive purchases are allowed, the
    /// first revives alternate: the purchase five times, then the video three times, and again.</summary>
    private void ChooseVideoOrIap(int rewardLevel)
    {
        m_canShowVideoAd = rewardLevel == 1;
        if (rewardLevel != 1 || !OnlineParamManager.Instance.m_canReviveWithIap) return;
        var data = GameStorage.GetData();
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

    private void ShowIapPrice()
    {
        var product = m_fiveBubbleIapProduct;
        var priceTransform = m_playOnWithIapButton != null ? m_playOnWithIapButton.Transform.Find("Price") : null;
        var label = priceTransform != null ? priceTransform.GameObject.GetComponent<Label>() : null;
        if (product == null || label == null) return;
        if (Application.IsEditor)
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, "${0}", product.priceInDollar);
            return;
        }
        var storeProduct = TavikIAP.Instance.GetOrvelProduct(product.productId);
        if (storeProduct == null)
        {
            Log.Error("Cannot find product for " + product.productId);
            return;
        }
        label.Text = storeProduct.localizedPriceString;
    }

    /// <summary>The goal block: gems for a collect goal, bubbles otherwise, with what is still to do.</summary>
    private void SetupTarget()
    {
        var target = m_bubbleGame != null ? m_bubbleGame.m_gameTarget : null;
        bool collect = target != null && target.m_targetType == BubbleGameTargetType.Collect;
        if (m_targetCollectGemGo != null) m_targetCollectGemGo.SetActive(collect);
        if (m_targetCollectBubbleGo != null) m_targetCollectBubbleGo.SetActive(!collect);
        if (m_targetCountLabel != null) m_targetCountLabel.Text = (target != null ? target.GetTargetRemainCount() : 0).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        base.Update();
        int balance = m_coinItem != null ? m_coinItem.value : 0;
        if (balance != m_shownBalance && m_coinBalanceLabel != null)
        {
            m_shownBalance = balance;
            m_coinBalanceLabel.Text = IntToStringStatic.GetString(balance);
        }
    }

    private bool CanChoose => !m_isBusy && m_completionCode == CompletionCode.None;

    public void OnPlayOnWithCoinClick()
    {
        if (!CanChoose) return;
        var coins = m_coinItem;
        if (coins == null || coins.value < m_coinCount)
        {
            m_completionCode = CompletionCode.Shop;
            return;
        }
        coins.ChangeGameItemValue(-m_coinCount, InventoryTrace.ChangedReason.Revive);
        GrantSave.SaveNow();
        m_reviveSourceType = ReviveSourceType.Coin;
        m_rewardedColorBubbleCount = kCoinReviveBubbles;
        int entry = m_rewardLevel - 1;
        if (entry >= 0 && entry < m_rewardLevels.Count && m_rewardLevels[entry] != null)
        {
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

    private bool HasCollectedAnything()
    {
        var collector = AttachedCollector;
        if (collector != null && collector.m_collectItemCount > 0) return true;
        return m_bubbleGame != null && m_bubbleGame.m_inGameCollectionStatistic.HasAnyCollected();
    }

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
        FillLoseItems();
        while (outgoing.IsActive || incoming.IsActive) yield return null;
        goal.GameObject.SetActive(false);
        m_isBusy = false;
    }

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

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<RevivePanel>("RevivePanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        panel.m_panelSkin = panel.GameObject.AddComponent<PanelSkinManager>();
        var size = new Vector2(920, 1180);
        var frame = PanelKit.AddFrame(panel.Transform, size, PanelKit.Tr("ReviveTitle", "Out of bubbles!"), Color.Hex("#FF9A3D"), Color.Hex("#F26B1D"));
        var body = frame.body;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));

        // The hard-level ribbon on the header's left end.
        var hard = PanelKit.AddImage(body, "Hard", PanelArt.Capsule(), new Vector2(230, 64), new Vector2(120, 8), new Vector2(0, 1));
        hard.Type = ImageType.Sliced;
        hard.Color = Color.Hex("#D6246E");
        hard.Transform.LocalRotation = Quaternion.Euler(0, 0, 10);
        var hardLabel = PanelKit.AddOutlinedText(hard.Transform, "Label", PanelKit.Tr("HardLevel", "HARD"), 40, Vector2.zero, Vector2.zero);
        ((RectTransform)hardLabel.Transform).Stretch();
        hard.GameObject.SetActive(false);
        panel.m_hardLevelGameObject = hard.GameObject;

        // The player's coins and the add-coins button.
        var purse = PanelKit.AddImage(body, "Purse", PanelArt.Capsule(), new Vector2(300, 76), new Vector2(-200, -212), new Vector2(1, 1));
        purse.Type = ImageType.Sliced;
        purse.Color = new Color(0.2f, 0.13f, 0.35f, 0.16f);
        PanelKit.AddImage(purse.Transform, "Coin", PanelArt.Coin(), new Vector2(84, 84), new Vector2(-112, 0));
        panel.m_coinBalanceLabel = PanelKit.AddText(purse.Transform, "Balance", "0", 44, PanelArt.kDarkText, new Vector2(160, 70), new Vector2(-4, 0));
        PanelKit.AddTextSkin(panel.m_coinBalanceLabel);
        panel.m_addCoinButton = PanelKit.AddButton(purse.Transform, "AddCoin", "+", new Vector2(72, 72), new Vector2(118, 2), PanelKit.Green, 0.8f);

        // Pages: the goal, what would be lost, the ice-age streak.
        var pages = UIObjects.Create("Pages", body);
        ((RectTransform)pages.Transform).Place(new Vector2(0.5f, 1), new Vector2(820, 440), new Vector2(0, -500));
        pages.AddComponent<RectMask2D>();
        panel.m_goalTransform = BuildGoalPage(panel, pages.Transform);
        panel.m_loseTransform = BuildLosePage(panel, pages.Transform);
        panel.m_dorEdaTreasure = BuildTreasurePage(pages.Transform);

        // Play on for coins.
        var coinButton = PanelKit.AddButton(body, "PlayOnCoin", "", new Vector2(660, 150), new Vector2(0, 380), PanelKit.Green);
        ((RectTransform)coinButton.Transform).Place(new Vector2(0.5f, 0), new Vector2(660, 150), new Vector2(0, 330));
        PanelKit.AddOutlinedText(coinButton.Transform, "Label", PanelKit.Tr("PlayOn", "Play on"), 62, new Vector2(330, 120), new Vector2(-130, 4));
        panel.m_coinLabel = PanelKit.AddCoinPrice(coinButton.Transform, "0", 56, new Vector2(150, 4));
        panel.m_playOnWithCoinButton = coinButton;

        // Play on after a video.
        var video = PanelKit.AddButton(body, "PlayOnVideo", "", new Vector2(660, 130), Vector2.zero, PanelKit.Purple);
        ((RectTransform)video.Transform).Place(new Vector2(0.5f, 0), new Vector2(660, 130), new Vector2(0, 150));
        PanelKit.AddImage(video.Transform, "Icon", PanelArt.PlayVideo(), new Vector2(96, 96), new Vector2(-220, 4));
        PanelKit.AddOutlinedText(video.Transform, "Label", PanelKit.Tr("ReviveWatchVideo", "Free: +3 bubbles"), 48, new Vector2(460, 110), new Vector2(50, 4));
        panel.m_playOnWithVideoAdButton = video;
        panel.m_videoAdTransform = (RectTransform)video.Transform;

        // Play on with a purchase.
        var iap = PanelKit.AddButton(body, "PlayOnIap", "", new Vector2(660, 130), Vector2.zero, PanelKit.Orange);
        ((RectTransform)iap.Transform).Place(new Vector2(0.5f, 0), new Vector2(660, 130), new Vector2(0, 150));
        PanelKit.AddOutlinedText(iap.Transform, "Label", PanelKit.Tr("ReviveBuy", "+5 bubbles"), 50, new Vector2(360, 110), new Vector2(-120, 4));
        PanelKit.AddOutlinedText(iap.Transform, "Price", "$0.99", 50, new Vector2(240, 110), new Vector2(180, 4));
        panel.m_playOnWithIapButton = iap;
        panel.m_iapReviveTransform = (RectTransform)iap.Transform;
        panel.m_fiveBubbleIapProduct = new TavikIAPProduct { productId = "com.tavik.orvel.revive5", priceInDollar = 0.99f };

        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }

    private static RectTransform AddPage(Transform parent, string name)
    {
        var go = UIObjects.Create(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.Stretch();
        go.AddComponent<CanvasGroup>();
        return rt;
    }

    private static RectTransform BuildGoalPage(RevivePanel panel, Transform parent)
    {
        var page = AddPage(parent, "GoalPage");
        var caption = PanelKit.AddText(page, "Caption", PanelKit.Tr("ReviveGoal", "So close! Still to go:"), 48, PanelArt.kDarkText, new Vector2(800, 70), new Vector2(0, 170));
        PanelKit.AddTextSkin(caption);

        var well = PanelKit.AddImage(page, "Goal", PanelArt.Capsule(), new Vector2(400, 150), new Vector2(0, 50));
        well.Type = ImageType.Sliced;
        well.Color = new Color(0.2f, 0.13f, 0.35f, 0.12f);
        var bubble = PanelKit.AddImage(well.Transform, "Bubbles", PanelArt.Bubble(new Color32(47, 127, 224, 255)), new Vector2(130, 130), new Vector2(-110, 0));
        panel.m_targetCollectBubbleGo = bubble.GameObject;
        var gem = PanelKit.AddImage(well.Transform, "Gems", PanelArt.Gem(), new Vector2(130, 130), new Vector2(-110, 0));
        panel.m_targetCollectGemGo = gem.GameObject;
        panel.m_targetCountLabel = PanelKit.AddText(well.Transform, "Count", "0", 90, PanelArt.kDarkText, new Vector2(220, 130), new Vector2(70, 0));
        PanelKit.AddTextSkin(panel.m_targetCountLabel);

        // What each revive level gives for coins.
        var boosterSets = new[]
        {
            Array.Empty<BubblePrefab.Type>(),
            new[] { BubblePrefab.Type.BigBomb },
            new[] { BubblePrefab.Type.BigBomb, BubblePrefab.Type.FireBall },
        };
        for (int level = 0; level < 3; level++)
        {
            var row = UIObjects.Create("Reward" + (level + 1), page);
            ((RectTransform)row.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 140), new Vector2(0, -130));
            var back = PanelKit.AddImage(row.Transform, "Back", PanelArt.Capsule(), new Vector2(200 + 150 * boosterSets[level].Length + 200, 124), Vector2.zero);
            back.Type = ImageType.Sliced;
            back.Color = new Color(1f, 0.78f, 0.3f, 0.35f);
            var info = new RewardLevelInfo { gameObject = row };
            int items = 1 + boosterSets[level].Length;
            float x = -(items - 1) * 75f - 70f;
            var you = PanelKit.AddText(row.Transform, "You", PanelKit.Tr("ReviveYouGet", "Get"), 42, PanelArt.kDarkText, new Vector2(140, 60), new Vector2(x, 0));
            PanelKit.AddTextSkin(you);
            x += 140f;
            PanelKit.AddImage(row.Transform, "Bubble", PanelArt.Bubble(new Color32(61, 186, 78, 255)), new Vector2(100, 100), new Vector2(x - 10, 0));
            PanelKit.AddOutlinedText(row.Transform, "Plus5", "+" + kCoinReviveBubbles, 54, new Vector2(120, 70), new Vector2(x + 40, -26));
            foreach (var kind in boosterSets[level])
            {
                x += 150f;
                var sprite = kind == BubblePrefab.Type.BigBomb ? PanelArt.Bomb() : PanelArt.Fireball();
                PanelKit.AddImage(row.Transform, kind.ToString(), sprite, new Vector2(110, 110), new Vector2(x, 0));
                info.boosterDefList.Add(MakeBooster(kind));
            }
            row.SetActive(level == 0);
            panel.m_rewardLevels.Add(info);
        }
        return page;
    }

    private static BubbleDef MakeBooster(BubblePrefab.Type kind)
    {
        var def = new BubbleDef { prefabType = kind };
        try { BubbleDefBuilder.Build(def); }
        catch (Exception e) { Log.Exception(e, "RevivePanel: booster " + kind); }
        return def;
    }

    private static RectTransform BuildLosePage(RevivePanel panel, Transform parent)
    {
        var page = AddPage(parent, "LosePage");
        var caption = PanelKit.AddText(page, "Caption", PanelKit.Tr("ReviveLose", "If you give up, you lose:"), 50, PanelArt.kDarkText, new Vector2(800, 80), new Vector2(0, 150));
        PanelKit.AddTextSkin(caption);
        var row = UIObjects.Create("Items", page);
        ((RectTransform)row.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 220), new Vector2(0, -20));
        panel.m_attachedLoseTargeItem = AddLoseItem(row.Transform, "Attached", PanelArt.Gem(), -250);
        panel.m_anyColorLoseTargetItem = AddLoseItem(row.Transform, "Colors", PanelArt.Bubble(new Color32(232, 65, 60, 255)), 0);
        panel.m_anyBoosterLoseTargetItem = AddLoseItem(row.Transform, "Boosters", PanelArt.Bomb(), 250);
        panel.m_loseTargets.Add(panel.m_attachedLoseTargeItem);
        panel.m_loseTargets.Add(panel.m_anyColorLoseTargetItem);
        panel.m_loseTargets.Add(panel.m_anyBoosterLoseTargetItem);
        return page;
    }

    private static TargetItemUI AddLoseItem(Transform parent, string name, Sprite icon, float x)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(x, 0));
        var well = PanelKit.AddImage(go.Transform, "Back", PanelArt.Capsule(), new Vector2(200, 200), Vector2.zero);
        well.Type = ImageType.Sliced;
        well.Color = new Color(0.2f, 0.13f, 0.35f, 0.12f);
        var item = go.AddComponent<TargetItemUI>();
        item.m_icon = PanelKit.AddImage(go.Transform, "Icon", icon, new Vector2(130, 130), new Vector2(0, 16));
        item.m_label = PanelKit.AddText(go.Transform, "Count", "0", 52, PanelArt.kDarkText, new Vector2(200, 70), new Vector2(0, -66));
        PanelKit.AddTextSkin(item.m_label);
        return item;
    }

    private static Revive_DorEdaTreasure BuildTreasurePage(Transform parent)
    {
        var page = AddPage(parent, "TreasurePage");
        var treasure = page.GameObject.AddComponent<Revive_DorEdaTreasure>();
        treasure._loseTransform = page;
        var caption = PanelKit.AddText(page, "Caption", PanelKit.Tr("ReviveTreasure", "Your ice-age treasure streak ends, with:"), 44, PanelArt.kDarkText,
            new Vector2(800, 110), new Vector2(0, 150));
        PanelKit.AddTextSkin(caption);
        var kinds = new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Lightning, GameItemName.Name.Fireball };
        for (int i = 0; i < kinds.Length; i++)
        {
            var go = UIObjects.Create(kinds[i].ToString(), page);
            ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(150, 190), new Vector2(-320 + 160 * i, -30));
            PanelKit.AddImage(go.Transform, "Icon", PanelArt.ItemIcon(kinds[i]), new Vector2(120, 120), new Vector2(0, 20));
            var ui = go.AddComponent<DorEdaTreasure_CollectedItemUI>();
            ui.m_itemName = kinds[i];
            ui.m_amountLabel = PanelKit.AddOutlinedText(go.Transform, "Amount", "x0", 46, new Vector2(150, 60), new Vector2(0, -62));
            treasure.m_collectedItemUIs.Add(ui);
        }
        return treasure;
    }
}
