/*
 * Runs the win screen from the moment a finished game is handed to Show until a completion code
 * stands for the caller to read. Show fills the texts, opens the panel and starts LogicCo, which
 * makes the canvas visible, waits for the opened state and then starts the star, score, coin,
 * chest and treasure steps. Most of these run as separate coroutines and meet only through
 * m_busyCount, a nesting count that keeps the buttons dead above zero. Show must come first,
 * because the coroutines read the game's context through m_bubbleGame. Rewards are partly granted
 * here (chest leftovers, video coins) and otherwise only displayed.
 */
using System.Collections;
using System.Globalization;
using Tavik.BubbleGameNS.WinUI;
using Tavik.Engine;

namespace Tavik.BubbleGameNS;

/// <summary>The win screen: the result stars, the score counting up with a new-best stamp, the coins and gems
/// won, the level-chest bar (which may open a chest), a rewarded video for 20 coins and the ice-age treasure
/// block. It never closes itself: the level's win flow polls <see cref="m_completionCode"/>, closes it and
/// acts on it. Every flow that sets the code holds the busy count until it does, so the first choice wins.</summary>
public class WinPanel : UIPanel
{
    /// <summary>
    /// None doubles as "no choice yet", which CanChoose tests for. The setter is private and
    /// nothing here writes None back, so one panel instance gives one result.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Next = 1,
        Retry = 2,
        Close = 3,
        CollectDorEdaTreasure = 4,
    }

    public const string TemplatePath = "Panels/WinPanel";
    public const string kStartVideoPage = "main";
    /// <summary>
    /// The strip's default caption "+20 coins" in WinPanelTemplate is a separate text, so a new
    /// amount has to be changed in both places.
    /// </summary>
    public const int kVideoCoins = 20;

    public Button? m_shareButton;
    public Button? m_nextButton;
    public Button? m_rateButton;
    public Button? m_retryButton;
    public UIPanelRewardBottomBar? m_rewardBottomBar;
    public Label? m_levelNameValueLabel;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    public PanelSkinManager? m_panelSkin;
    public RectTransform? m_bestScoreStampTr;
    public UINumberAnimation? m_scoreAnimation;
    public UINumberAnimation? m_coinAnimation;
    /// <summary>
    /// A count and not a flag because flows overlap: a chest may hold it while outside code holds
    /// it through AddLock, and the buttons come back only when the last holder lets go.
    /// </summary>
    [NonSerialized] public int m_busyCount;
    [NonSerialized] public bool m_isHardMode;
    public GameObject? m_hardLevelGameObject;
    /// <summary>
    /// Sampled once by LogicCo just after the canvas appears; a video that becomes available later
    /// does not bring up the strip.
    /// </summary>
    [NonSerialized] public bool m_hasRewardVideoOnStartCheck;
    public LevelChestBar? m_levelChestUI;
    public Win_DorEdaTreasure? m_dorEdaTreasureBar;
    /// <summary>The treasure block's place: it takes room in the window only on wins that show the block.</summary>
    public GameObject? m_dorEdaTreasurePlace;
    [NonSerialized] public bool m_isKingLevel;
    public WinUIInfo? m_mainLevelInfo;
    public WinUIInfo? m_kingLevelInfo;
    /// <summary>
    /// Either the main or the king block, picked by SetupUI. LogicCo punches its gem label and
    /// GetRewardInfo takes the gems' starting point from its icon.
    /// </summary>
    [NonSerialized] public WinUIInfo? m_activeLevelInfo;
    public WinStarBar? m_starBar;
    public WinCollect? m_winCollect;

    public CompletionCode m_completionCode { get; private set; }

    private Action<bool>? m_onVideoClick;
    private Action? m_onCollectDorEda;

    public bool IsBusy => m_busyCount > 0;
    /// <summary>
    /// Each AddLock needs exactly one ReleaseLock. A missing release keeps the buttons dead, and
    /// the count has no floor: a surplus release takes it to -1, from where the next lock reaches
    /// only 0 and holds nothing.
    /// </summary>
    public void AddLock() => m_busyCount++;
    public void ReleaseLock() => m_busyCount--;

    /// <summary>
    /// Both halves are needed: the count blocks while a flow runs, and the code goes on blocking
    /// after that flow has released its lock.
    /// </summary>
    private bool CanChoose => m_busyCount <= 0 && m_completionCode == CompletionCode.None;

    /// <summary>
    /// Null until Show has set the game, so callers either test it or run only after Show.
    /// </summary>
    private BubbleGameContext? Context => m_bubbleGame != null ? m_bubbleGame.m_gameContext : null;

    /// <summary>
    /// The canvas stays off until LogicCo has filled the chest bar and the skin, so the
    /// half-prepared panel is not seen. Both gem blocks are hidden here and SetupUI turns on just
    /// the one that fits the level.
    /// </summary>
    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_dorEdaTreasureBar != null)
        {
            m_dorEdaTreasureBar.GameObject.SetActive(false);
            m_dorEdaTreasureBar.OnInstantiateFromPrefab();
        }
        if (m_mainLevelInfo != null) m_mainLevelInfo.GameObject.SetActive(false);
        if (m_kingLevelInfo != null) m_kingLevelInfo.GameObject.SetActive(false);
        if (m_winCollect != null) m_winCollect.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (m_shareButton != null) m_shareButton.OnClick.AddListener(OnShareClick);
        if (m_nextButton != null) m_nextButton.OnClick.AddListener(OnNextClick);
        if (m_retryButton != null) m_retryButton.OnClick.AddListener(OnRetryClick);
        if (m_rateButton != null) m_rateButton.OnClick.AddListener(OnRateClick);
        if (m_rewardBottomBar != null)
        {
            m_onVideoClick ??= OnVideoClick;
            m_rewardBottomBar.m_onVideoButtonClickEvent += m_onVideoClick;
        }
        if (m_bestScoreStampTr != null) m_bestScoreStampTr.GameObject.SetActive(false);
    }

    /// <summary>
    /// The two level flags must be set before SetupUI, which chooses the word, the gem block and
    /// the title from them. LogicCo is started after OpenPanel and waits for the Opened state
    /// itself.
    /// </summary>
    public void Show(BubbleGame bubbleGame)
    {
        m_bubbleGame = bubbleGame;
        var context = bubbleGame.m_gameContext;
        m_isHardMode = context.levelItem != null && context.levelItem.isHardLevel;
        m_isKingLevel = KingLevelSystem.IsKingLevel(context.levelName);
        SetupUI();
        OpenPanel(false);
        StartRoutine(LogicCo());
        if (m_hardLevelGameObject != null && m_isHardMode) m_hardLevelGameObject.SetActive(true);
    }

    /// <summary>The next level is a mini game: the next button says so.</summary>
    public void SetNextLevelIsMiniGame()
    {
        if (m_nextButton == null) return;
        // Searches inactive objects too, so the label is found even while the button or its text
        // is switched off.
        var label = m_nextButton.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = "Mini Game";
    }

    private void SetupUI()
    {
        var context = Context;
        if (context == null) return;
        // The treasure's room is settled before the panel opens, so the window does not change its
        // height for it halfway through the intro.
        if (m_dorEdaTreasurePlace != null && m_dorEdaTreasureBar != null)
            m_dorEdaTreasurePlace.SetActive(m_dorEdaTreasureBar.ShouldShowUI(DorEdaTreasureSystem.SolveState()));
        string word = LanguageManager2.Instance.GetTr(m_isKingLevel ? "Stage" : "Level");
        // The index counts from zero: index 0 reads "Level 1" and, on a king level, index 4 reads
        // "Stage 5". A name that is not valid belongs to no numbered level and gets the editor
        // text.
        if (m_levelNameValueLabel != null)
            m_levelNameValueLabel.Text = context.levelName.IsValid
                ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", word, context.levelName.index + 1)
                : UiKit.Translate("LevelEditor", "Level editor");
        m_activeLevelInfo = m_isKingLevel ? m_kingLevelInfo : m_mainLevelInfo;
        if (m_activeLevelInfo != null)
        {
            m_activeLevelInfo.GameObject.SetActive(true);
            m_activeLevelInfo.SetGem(context.rewardGem);
        }
    }

    private void UpdateSkin()
    {
        // The king level wins over the hard one here: a level that is both keeps the ordinary
        // panel skin, though its hard badge still shows and the video strip still takes the hard
        // skin.
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(!m_isKingLevel && m_isHardMode);
    }

    private IEnumerator LogicCo()
    {
        var context = Context!;
        // Held through the whole opening, so no button can choose before the stars and the video
        // strip have been started.
        m_busyCount++;
        yield return null;
        int chestPassStart = 0, chestFullStart = 0;
        // The progress is read before this level is counted and kept in locals, as
        // LevelTreasureLogicCo later animates the bar from these old values.
        if (m_levelChestUI != null) (chestPassStart, chestFullStart) = m_levelChestUI.ShowCurrentChestLevelProgress();
        UpdateSkin();
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return null;
        m_hasRewardVideoOnStartCheck = RewardVideoHelper.HasRewardVideo(kStartVideoPage);
        yield return null;
        while (m_state != State.Opened) yield return null;

        if (context.rewardGem > 0 && m_activeLevelInfo != null && m_activeLevelInfo.m_gemLabel != null)
            m_activeLevelInfo.m_gemLabel.Transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f, 10, 1f);

        var levelDef = context.levelDef;
        if (m_starBar != null) m_starBar.ShowStarAnimation(levelDef != null && levelDef.isHard, context.stars);
        StartRoutine(PlayInfoAnimationCo());

        // The video strip and the chest are for main-group levels only; king levels outside that
        // group and editor levels skip both.
        bool isMainLevel = context.levelName.IsValid && context.levelName.IsMainGroup;
        var dorEdaState = DorEdaTreasureSystem.SolveState();
        bool showDorEda = m_dorEdaTreasureBar != null && m_dorEdaTreasureBar.ShouldShowUI(dorEdaState);

        // The video offer and the ice-age block never show together.
        if (isMainLevel && m_hasRewardVideoOnStartCheck && !showDorEda && m_rewardBottomBar != null)
        {
            TavikAnalytics.Instance.DisplayWinWithVideo();
            yield return null;
            m_rewardBottomBar.GameObject.SetActive(true);
            var rt = m_rewardBottomBar.m_transform != null ? m_rewardBottomBar.m_transform : (RectTransform)m_rewardBottomBar.Transform;
            // Put 400 units below its place at once, then moved up: after the 0.5 s delay and 0.35
            // s of travel it rests about 0.85 s from here.
            rt.AnchoredPosition = new Vector2(0, -400);
            rt.DOAnchorPos(Vector2.zero, 0.35f).SetDelay(0.5f);
            var barSkin = m_rewardBottomBar.GameObject.GetComponent<PanelSkinManager>();
            if (barSkin != null) barSkin.ChangeSkin(m_isHardMode);
        }

        // The first-win gems were granted by the win itself, with its coins; the panel only shows them.
        m_busyCount--;

        // A full value of 0, which is also what stands when there is no chest bar, skips the chest
        // step, and the level is then not counted for the chest.
        if (isMainLevel && chestFullStart >= 1) StartRoutine(LevelTreasureLogicCo(chestPassStart, chestFullStart));

        if (!showDorEda || m_dorEdaTreasureBar == null) yield break;
        // By the end of this wait LevelTreasureLogicCo has raised the count if a chest is due, so
        // the loop below holds the treasure back until the chest has been opened and saved.
        yield return new WaitSeconds(0.1f);
        while (m_busyCount > 0) yield return null;
        if (m_dorEdaTreasurePlace != null) m_dorEdaTreasurePlace.SetActive(true);
        m_dorEdaTreasureBar.Show(dorEdaState, context.isDorEdaTreasureLevelUp);
        while (m_dorEdaTreasureBar.IsBusy) yield return null;
        // Subscribed only after the block has finished its entrance, so a collect event raised
        // during it does not reach the panel.
        m_onCollectDorEda ??= OnCollectDorEdaTreasureClick;
        m_dorEdaTreasureBar.m_onCollectEvent += m_onCollectDorEda;
    }

    /// <summary>
    /// Staggers the two counters: the score starts at once and the coins half a second later. With
    /// no coins won, the coin label keeps the template's "0".
    /// </summary>
    private IEnumerator PlayInfoAnimationCo()
    {
        StartRoutine(PlayScoreAnimationCo());
        var context = Context;
        if (context == null || context.coinWin <= 0 || m_coinAnimation == null) yield break;
        yield return new WaitSeconds(0.5f);
        StartRoutine(PlayCoinWinAnimationCo());
    }

    private IEnumerator PlayScoreAnimationCo()
    {
        yield return null;
        var context = Context;
        if (context == null || m_scoreAnimation == null || !m_scoreAnimation.GameObject.ActiveInHierarchy) yield break;
        m_scoreAnimation.SetValue(context.newScore, false);
        yield return null;
        // Only a strictly higher score earns the stamp: 5000 after a best of 5000 ends here, 5001
        // goes on. The loop below then holds the stamp until the number has finished counting.
        if (context.lastScore >= context.newScore || m_bestScoreStampTr == null) yield break;
        while (!m_scoreAnimation.IsTargetValueReach()) yield return null;
        var stamp = m_bestScoreStampTr;
        stamp.GameObject.SetActive(true);
        // The resting scale is kept before doubling because the last tween returns to it: a stamp
        // at scale 1 jumps to 2 and lands at 1 in 0.25 s, fully visible after the first 0.1 s.
        var scale = stamp.LocalScale;
        stamp.LocalScale = scale * 2f;
        var image = stamp.GameObject.GetComponent<Image>();
        if (image != null)
        {
            image.Color = new Color(1f, 1f, 1f, 0f);
            image.DOFade(1f, 0.1f);
        }
        // The image fade covers only the stamp's own picture; the group carries the label lying
        // under it along.
        var group = stamp.GameObject.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 0f;
            group.DOFade(1f, 0.1f);
        }
        stamp.DOScale(scale, 0.25f);
    }

    private IEnumerator PlayCoinWinAnimationCo()
    {
        yield return null;
        var context = Context;
        if (context != null && m_coinAnimation != null) m_coinAnimation.SetValue(context.coinWin, false);
    }

    /// <summary>Counts this level for the level chest and, when a chest is due, opens it once the stars have
    /// landed and grants what it held. No button works until then.</summary>
    private IEnumerator LevelTreasureLogicCo(int chestPassStart, int chestFullStart)
    {
        var context = Context!;
        int levelIndex = context.levelName.index;
        // A level at or below the one already counted ends here, so a replay moves nothing: with
        // 12 stored, winning index 9 again gives no progress and no chest.
        if (LevelChestSystem.GetLevel() >= levelIndex) yield break;
        // Asked before LevelUp moves the stored level on, and the answer is kept for all the steps
        // below.
        bool shouldOpenChest = LevelChestSystem.HasChest(levelIndex);
        LevelChestSystem.LevelUp(levelIndex);
        // Taken only when a chest is due. Each exit below that can follow a due chest gives it
        // back, and a new exit must do the same or the buttons stay dead.
        if (shouldOpenChest) m_busyCount++;
        while (m_starBar != null && !m_starBar.m_isStarAnimationCompleted) yield return null;
        if (m_levelChestUI == null)
        {
            if (shouldOpenChest) m_busyCount--;
            yield break;
        }
        yield return m_levelChestUI.AnimateProgressBarCo(shouldOpenChest, levelIndex, chestPassStart, chestFullStart);
        if (!shouldOpenChest) yield break;
        // Collect only starts the opening; m_isCollecting tells when it has run its course, and
        // the grant check below is valid only after that.
        m_levelChestUI.Collect();
        while (m_levelChestUI.m_isCollecting) yield return null;
        // The bar grants the content as it shows it; this covers a bar that did not.
        if (m_levelChestUI.m_itemValues != null && !m_levelChestUI.m_isRewardToPlayer)
        {
            foreach (var value in m_levelChestUI.m_itemValues)
            {
                var item = value.item;
                if (item != null) item.ChangeGameItemValue(value.value, InventoryTrace.ChangedReason.Win_LevelTreasure);
            }
            // Opened and granted in one save.
            LevelChestSystem.CollectReward();
        }
        // Saved while the lock is still held, so the player cannot leave between the grant and the
        // save.
        GrantSave.SaveNow();
        m_busyCount--;
    }

    public void OnNextClick() => Leave(CompletionCode.Next);
    public void OnRetryClick() => Leave(CompletionCode.Retry);
    public override void OnCloseClick() => Leave(CompletionCode.Close);

    private void Leave(CompletionCode code)
    {
        if (!CanChoose) return;
        StartRoutine(CollectAndExitCo(code));
    }

    /// <summary>
    /// Plays the overlay of won items and then publishes the choice. With nothing to show, or no
    /// overlay, the code is set after a single frame.
    /// </summary>
    private IEnumerator CollectAndExitCo(CompletionCode code)
    {
        m_busyCount++;
        yield return null;
        var items = GetRewardInfo();
        if (items.Count > 0 && m_winCollect != null)
        {
            m_winCollect.Show(items);
            while (m_winCollect.m_isPlaying) yield return null;
        }
        // The code is set before the lock is released, so CanChoose stays false throughout.
        m_completionCode = code;
        m_busyCount--;
    }

    /// <summary>What was granted, where it was shown: only for the leaving overlay.</summary>
    private List<WinCollect.ItemInfo> GetRewardInfo()
    {
        var list = new List<WinCollect.ItemInfo>();
        var context = Context;
        if (context != null && context.rewardGem > 0)
        {
            // Gems start from their icon in the active block, or from the panel's own position
            // when there is none.
            var icon = m_activeLevelInfo != null && m_activeLevelInfo.m_gemIconTransform != null ? m_activeLevelInfo.m_gemIconTransform.Position : Transform.Position;
            list.Add(new WinCollect.ItemInfo { itemName = GameItemName.Name.Gem, location = icon, value = context.rewardGem });
        }
        var chest = m_levelChestUI;
        if (chest != null && chest.m_itemValues != null)
        {
            foreach (var value in chest.m_itemValues)
            {
                var kind = value.item != null ? value.item.itemName : GameItemName.Name.None;
                // Starts at the chest and moves to the first item slot showing the same kind. Two
                // values of one kind therefore share that slot's position.
                var location = chest.Transform.Position;
                foreach (var view in chest.m_itemViews)
                {
                    if (view != null && view.m_itemName == kind)
                    {
                        location = view.Transform.Position;
                        break;
                    }
                }
                list.Add(new WinCollect.ItemInfo { itemName = kind, location = location, value = value.value });
            }
        }
        return list;
    }

    public void OnShareClick()
    {
        // Tests only the count, not the code, because sharing makes no choice and leaves the panel
        // open.
        if (IsBusy) return;
        // The button's own ShareButton opens the share sheet; this only tells where it was shared from.
        TavikAnalytics.Instance.Share(TavikAnalytics.EventSource.Win);
    }

    public void OnRateClick()
    {
        if (IsBusy) return;
        StartRoutine(RateCo());
    }

    private IEnumerator RateCo()
    {
        m_busyCount++;
        yield return null;
        // Without a panel manager the lookup is skipped and gives null, and the lock is given back
        // before leaving.
        var rate = m_scenePanelManager != null ? m_scenePanelManager.GetOrCreatePanel<RateRequestPanel>(-1) : null;
        if (rate == null)
        {
            Log.Warning("WinPanel: no rate request panel in this scene");
            m_busyCount--;
            yield break;
        }
        rate.m_eventSource = TavikAnalytics.EventSource.InGame;
        rate.OpenPanel(false);
        while (rate != null && rate.m_completionCode == RateRequestPanel.CompletionCode.None) yield return null;
        // The panel can vanish while it is polled, hence the repeated null tests. After a real
        // rating the retry button takes over the rate button's place; a dismissed request leaves
        // both as they were.
        if (rate != null && rate.m_isRateClick)
        {
            if (m_retryButton != null) m_retryButton.GameObject.SetActive(true);
            if (m_rateButton != null) m_rateButton.GameObject.SetActive(false);
        }
        if (rate != null) rate.ClosePanel(false);
        m_busyCount--;
    }

    public void OnVideoClick(bool fromButton)
    {
        if (!CanChoose) return;
        // Passing no result box selects the coin reward and then the exit.
        StartRoutine(WatchVideoCo(null));
    }

    /// <summary>Plays the win video. Without a result box a rewarded video grants 20 coins and leaves the panel
    /// as Next does; with one (the ice-age block's start) it only fills the box.</summary>
    public IEnumerator WatchVideoCo(RewardVideoResult? result)
    {
        m_busyCount++;
        yield return null;
        var videos = RewardVideoController.Instance;
        string page = m_rewardBottomBar != null ? m_rewardBottomBar.m_videoPage : UIPanelRewardBottomBar.kDefaultVideoPage;
        videos.PlayVideo(page, WatchVideoSource.Win);
        yield return null;
        TavikAnalytics.Instance.ClickWinVideo();
        while (videos.m_isWatchingVideo) yield return null;
        // Released before the reward is looked at, so a video ended without reward leaves the
        // panel open with working buttons. CollectCo takes its own lock for the rest.
        m_busyCount--;
        if (!videos.m_shouldReward) yield break;
        // The game is told about a rewarded video in both cases, before the box is filled or the
        // coins are granted.
        if (m_bubbleGame != null) m_bubbleGame.OnWatchRewardVideo(WatchVideoSource.Win);
        if (result != null)
        {
            result.shouldReward = true;
            yield break;
        }
        yield return CollectCo();
    }

    /// <summary>The video's coins: granted and saved by the reward presentation, which flies them from the
    /// middle of the screen into its coin counter; the panel then leaves as Next does.</summary>
    private IEnumerator CollectCo()
    {
        m_busyCount++;
        // Without a player there is no coin item, so no effect is created either and the fallback
        // below grants nothing.
        var coin = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        var effect = coin != null ? GameItemCollectEffect2.Create(Transform.Parent ?? Transform) : null;
        if (effect != null && coin != null)
        {
            // Sorted 50 above the panel's canvas, so the coins fly over it: order 100 gives 150.
            effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50, false);
            var param = new GameItemCollectParam();
            param.AddItemData(new GameItemValue(coin, kVideoCoins), Vector3.zero);
            effect.Collect(param, InventoryTrace.ChangedReason.Win_BannerGift);
            yield return BubbleHud.MakeWayForRewardStripCo(m_bubbleGame, () => effect != null && effect.m_isShow);
            while (effect != null && effect.m_isShow) yield return null;
        }
        else
        {
            Log.Warning("WinPanel: no reward presentation, the video coins are granted at once");
            if (coin != null) coin.ChangeGameItemValue(kVideoCoins, InventoryTrace.ChangedReason.Win_BannerGift);
            GrantSave.SaveNow();
            yield return null;
        }
        // No yield lies between the release and the code, so no button press can slip in.
        m_busyCount--;
        m_completionCode = CompletionCode.Next;
    }

    /// <summary>Opens the shop over the win screen until the player closes it.</summary>
    public IEnumerator ShopCo(OrderSource.Type source)
    {
        m_busyCount++;
        // The finally block gives the lock back even when the call throws or the routine is
        // disposed while the shop is open.
        try { yield return ShopPanel.ShowOverCo(Transform, m_canvas != null ? m_canvas.WorldCamera : null, source, "WinPanel"); }
        finally { m_busyCount--; }
    }

    public void OnCollectDorEdaTreasureClick()
    {
        if (!CanChoose) return;
        // Set at once, without the overlay of won items that Leave plays first.
        m_completionCode = CompletionCode.CollectDorEdaTreasure;
    }

    protected override void OnClosePanel()
    {
        base.OnClosePanel();
        // Stops stars that are still flying when the panel is closed early.
        if (m_starBar != null) m_starBar.StopAnimation();
    }

    // ---- the template, built in code ----

    [LevelPanel(TemplatePath, 3)]
    private static GameObject Build() => WinPanelTemplate.Build();
}
