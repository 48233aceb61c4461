/*
 * Runs the dialog as coroutines behind two gates: a busy counter, held during the reveal, a video,
 * the shop or a treasure start, and a completion code that takes a choice only while it is None.
 * Show stores the level's data, Start wires the buttons, and StartCo reveals the price, title,
 * boosters and at most one of two offers, the video retry or the treasure block. Clicks close
 * nothing; they write the code for whoever polls it. The treasure block finds the panel among its
 * parents, borrows its lock, video and shop, and redraws itself after a successful start.
 */
using System.Collections;
using System.Globalization;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;
using Tavik.PreWarBoosterNS;

namespace Tavik;

/// <summary>The dialog after a lost level: play it again (for its coin price when it has one), play again
/// after a video when the player could not pay, pick pre-game boosters for the next try, or go back to the
/// map. When the ice-age treasure is waiting to open on the player's current, never-won main level, it can be
/// started from here. The level's loss routine polls <see cref="m_completionCode"/>, snapshots the boosters
/// with <see cref="CreateSave"/> and closes the panel.</summary>
public class LosePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Play = 1,
        Close = 2,
        BuyPreWarBooster = 3,
        Video = 4,
    }

    /// <summary>The player's booster choices, kept across a detour to the shop or the buy panel.</summary>
    public class SaveContext : PreWarBoosterChoice
    {
    }

    public const string TemplatePath = "Panels/LosePanel";
    public const string kVideoPage = "main";

    public Button? m_playButton;
    public Button? m_retryWithVideoButton;
    public Label? m_titleLabel;
    /// <summary>Says why the level ended (out of shots, given up, left, out of time).</summary>
    public Label? m_reasonLabel;
    /// <summary>
    /// Set it before Show, which turns it into the reason text once.
    /// </summary>
    [NonSerialized] public GameCompleteType m_endReason = GameCompleteType.Lose;
    public GameObject? m_hardLevelGameObject;
    [NonSerialized] public LevelName m_levelName = LevelName.InvalidLevelName;
    [NonSerialized] public LevelItemData? m_levelItem;
    /// <summary>
    /// Only displayed here, when above zero; this class neither compares it with the player's coins
    /// nor takes them.
    /// </summary>
    [NonSerialized] public int m_coinToPlay;
    [NonSerialized] public bool m_canPlayWithVideo;
    public Label? m_coinPlayLabel;
    [NonSerialized] public GameItem? m_preWarBoosterWantToBuy;
    /// <summary>
    /// Doubles as a click gate: once a choice has moved it off None, CanChoose refuses later ones.
    /// Nothing in this class sets it back.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    public PanelSkinManager? m_panelSkin;
    public PreWarBoosterPicker m_preWarBoosters = new();
    [NonSerialized] public SaveContext? m_saveCtxToRestore;
    [NonSerialized] public bool m_isHardMode;
    public Lose_DorEdaTreasure? m_dorEdaTreasureBar;

    /// <summary>A video, page or the ice-age treasure's start holds the panel.</summary>
    public bool IsBusy => m_preWarBoosters.IsBusy;
    /// <summary>
    /// Pair each call with one ReleaseLock. Holds nest: a treasure start holds the panel and its
    /// video step holds it again inside.
    /// </summary>
    public void AddLock() => Busy.Hold();
    public void ReleaseLock() => Busy.Release();
    /// <summary>
    /// The panel has no counter of its own; it uses the picker's, so one IsBusy covers both.
    /// </summary>
    private BusyCounter Busy => m_preWarBoosters.m_busy;

    private bool CanChoose => !IsBusy && m_completionCode == CompletionCode.None;

    /// <summary>
    /// Call it before Start runs, which picks the skin from these values. A null levelItem is
    /// allowed: the level then counts as not hard, the skin is left alone and the treasure isn't
    /// offered.
    /// </summary>
    public void Show(LevelName levelName, LevelItemData? levelItem, int coinToPlay, bool canPlayWithVideo)
    {
        m_levelName = levelName;
        m_levelItem = levelItem;
        m_coinToPlay = coinToPlay;
        m_canPlayWithVideo = canPlayWithVideo;
        m_isHardMode = levelItem != null && levelItem.isHardLevel;
        if (m_reasonLabel != null) m_reasonLabel.Text = ReasonText(m_endReason);
        OpenPanel(false);
    }

    /// <summary>The term and English text that say why a level ended this way.</summary>
    public static (string term, string english) ReasonTerm(GameCompleteType reason) => reason switch
    {
        GameCompleteType.RestartFromMenu => ("LoseReason_Restart", "You gave up the level"),
        GameCompleteType.Quit => ("LoseReason_Quit", "You left the level"),
        GameCompleteType.Timeout => ("LoseReason_Timeout", "Time's up!"),
        _ => ("LevelFailed", "Out of bubbles!"),
    };

    public static string ReasonText(GameCompleteType reason)
    {
        var (term, english) = ReasonTerm(reason);
        return UiKit.Tr(term, english);
    }

    /// <summary>
    /// Only stores the save. StartCo reads it once, when it shows the boosters, so a later call
    /// changes nothing on screen. Null means there are no earlier ticks to restore.
    /// </summary>
    public void RestoreSave(SaveContext? save) => m_saveCtxToRestore = save;

    public override void OnInstantiateFromPrefab()
    {
        // The canvas stays off until StartCo turns it on, after a frame's wait and with the price
        // already in place.
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_dorEdaTreasureBar != null)
        {
            // The block stays inactive until its Show method, and the start choices until
            // UpdateState finds the state ToOpen.
            m_dorEdaTreasureBar.GameObject.SetActive(false);
            if (m_dorEdaTreasureBar.m_openState != null) m_dorEdaTreasureBar.m_openState.GameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(OnPlayClick);
        m_preWarBoosters.Wire(OnBoosterItemClick, OnBoosterIntroClick);
        if (m_retryWithVideoButton != null)
        {
            m_retryWithVideoButton.OnClick.AddListener(OnPlayWithVideoClick);
            m_retryWithVideoButton.GameObject.SetActive(false);
        }
        if (m_coinPlayLabel != null) m_coinPlayLabel.GameObject.SetActive(false);
        if (m_titleLabel != null) m_titleLabel.Text = "";
        if (m_panelSkin != null && m_levelItem != null) m_panelSkin.ChangeSkin(m_isHardMode);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        // Held until the video button has begun to slide in, so play, close and booster clicks are
        // refused during the whole reveal.
        Busy.Hold();
        yield return null;
        // A price of 0 leaves the label hidden, as Start left it. A price of 900 reads "Cost 900"
        // in English.
        if (m_coinToPlay > 0 && m_coinPlayLabel != null)
        {
            m_coinPlayLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", UiKit.Tr("Cost", "Cost"), m_coinToPlay);
            m_coinPlayLabel.GameObject.SetActive(true);
        }
        TavikAnalytics.Instance.DisplayLevelStart();
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return null;

        if (m_titleLabel != null)
        {
            string word = LanguageManager2.Instance.GetTr(KingLevelSystem.IsKingLevel(m_levelName) ? "Stage" : "Level");
            // The index counts from zero: index 41 is shown as level 42.
            m_titleLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", word, m_levelName.index + 1);
        }
        yield return m_preWarBoosters.ShowCo(GameStorage.GetData().preWarBoosterBarIsUnlock, m_saveCtxToRestore?.preWarChecked, null);

        while (m_state != State.Opened) yield return null;
        bool videoShown = false;
        // The caller must allow it, a video must be available and the button must exist. If any of
        // these fails, videoShown stays false and the treasure may take the place instead.
        if (m_canPlayWithVideo && RewardVideoHelper.HasRewardVideo(kVideoPage) && m_retryWithVideoButton != null)
        {
            var rt = (RectTransform)m_retryWithVideoButton.Transform;
            var home = rt.AnchoredPosition;
            // The resting place is read first, then the button is moved 300 units along y and
            // slides back in 0.35 seconds. The slide isn't awaited, so the panel accepts clicks
            // while the button may still be moving.
            rt.AnchoredPosition = home + new Vector2(0, 300);
            m_retryWithVideoButton.GameObject.SetActive(true);
            rt.DOAnchorPos(home, 0.35f);
            videoShown = true;
        }
        yield return null;

        // Released before the treasure appears. The treasure guards its own slide with
        // m_isOpening, so the panel's other buttons already work while it moves.
        Busy.Release();
        var state = DorEdaTreasureSystem.SolveState();
        if (!videoShown && m_dorEdaTreasureBar != null && CanOfferDorEdaTreasure(state)) m_dorEdaTreasureBar.Show(state);
        if (m_hardLevelGameObject != null && m_isHardMode) m_hardLevelGameObject.SetActive(true);
    }

    /// <summary>The ice-age treasure is offered on the player's current main level, before its first win.</summary>
    private bool CanOfferDorEdaTreasure(DorEdaTreasureActivityStateType state)
    {
        // A run in progress isn't offered here; the block reaches its streak bar when a start made
        // from it leads to that state.
        if (state != DorEdaTreasureActivityStateType.ToOpen && state != DorEdaTreasureActivityStateType.Completed) return false;
        if (!m_levelName.IsValid || !m_levelName.IsMainGroup) return false;
        if (m_levelItem == null || m_levelItem.status.winCount != 0) return false;
        // Instance is read only after instanceExists has confirmed that there is a manager;
        // without one the treasure isn't offered.
        return LevelManager.instanceExists && LevelManager.Instance.IsCurrentLevel(m_levelName);
    }

    /// <summary>
    /// Records the choice and reports the click; the coin price isn't charged here.
    /// </summary>
    public void OnPlayClick()
    {
        if (!CanChoose) return;
        m_completionCode = CompletionCode.Play;
        TavikAnalytics.Instance.ClickRetryInLose();
    }

    /// <summary>
    /// Doesn't call the base method, so the panel stays up until the polling routine sees Close and
    /// closes it.
    /// </summary>
    public override void OnCloseClick()
    {
        if (!CanChoose) return;
        m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public void OnPlayWithVideoClick()
    {
        if (!CanChoose) return;
        StartRoutine(PlayWithVideoCo());
    }

    private IEnumerator PlayWithVideoCo()
    {
        var result = new RewardVideoResult();
        yield return WatchVideoCo(result);
        // A video that earned nothing leaves the code at None, so the player can choose again. The
        // code is tested anew because time has passed since the click was accepted.
        if (result.shouldReward && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Video;
    }

    /// <summary>A checked slot is unticked; an unchecked one is ticked when the player has one, otherwise the
    /// panel asks to buy it.</summary>
    public void OnBoosterItemClick(PreWarBoosterItemView item)
    {
        if (!CanChoose || item == null) return;
        // Toggle returns true when it has handled the tap by ticking or unticking. On false, the
        // wanted booster is stored before the code changes, so whoever sees BuyPreWarBooster can
        // already read which one.
        if (PreWarBoosterPicker.Toggle(item)) return;
        m_preWarBoosterWantToBuy = item.gameItem;
        m_completionCode = CompletionCode.BuyPreWarBooster;
    }

    public void OnBoosterIntroClick()
    {
        if (!CanChoose || m_preWarBoosters.m_intro == null) return;
        StartRoutine(m_preWarBoosters.IntroCo(m_backgroundCanvasGroup, m_isHardMode));
    }

    /// <summary>Plays a rewarded video on the "main" page and fills the box when it earned its reward.</summary>
    public IEnumerator WatchVideoCo(RewardVideoResult result) => m_preWarBoosters.WatchVideoCo(WatchVideoSource.Lose, result);

    /// <summary>Opens the coin shop over the lose panel until the player closes it.</summary>
    public IEnumerator ShopCo(OrderSource.Type source)
    {
        Busy.Hold();
        // The finally block gives the hold back when the routine ends or is disposed, and if
        // creating the shop routine throws. Without it the panel would go on refusing clicks.
        try { yield return ShopPanel.ShowOverCo(Transform, m_canvas != null ? m_canvas.WorldCamera : null, source, "LosePanel"); }
        finally { Busy.Release(); }
    }

    /// <summary>
    /// Builds a new context from the picker's slots on each call. The wanted booster goes in too;
    /// it stays null until OnBoosterItemClick sets it. RestoreSave accepts the result on the next
    /// panel.
    /// </summary>
    public SaveContext CreateSave()
    {
        // Nothing on this panel wins a booster, so no slot is marked as won.
        return m_preWarBoosters.Save(new SaveContext(), m_preWarBoosterWantToBuy, permanentFromSlots: false);
    }

    // ---- the template, built in code ----

    [LevelPanel(TemplatePath, 4)]
    private static GameObject Build() => LosePanelTemplate.Build();
}

/// <summary>The start choices of the ice-age treasure on the lose panel.</summary>
public class Lose_DorEdaTreasure_ToOpenState : Behaviour
{
    public Button? m_freeButton;
    public Button? m_coinButton;
    public Button? m_videoButton;
}

/// <summary>The ice-age treasure block of the lose panel: the streak bar while a run is on, the completed
/// mark, or the choices to start a new run for free, for 200 coins or after a video.</summary>
public class Lose_DorEdaTreasure : Behaviour
{
    /// <summary>
    /// Used both for the charge and for the price drawn on the button, so the two agree.
    /// </summary>
    public const int kStartCoinPrice = 200;

    public class StartNewAcitivtyResult
    {
        /// <summary>
        /// A coroutine can't return a value, so the payment step reports through this box. It stays
        /// false unless the start is free or has been paid for.
        /// </summary>
        public bool goodToGo;
    }

    public Canvas? m_canvas;
    public RectTransform? m_rootTransform;
    /// <summary>
    /// True from Show until the slide has ended; start clicks are refused meanwhile.
    /// </summary>
    [NonSerialized] public bool m_isOpening;
    public DorEdaTreasureUI_LevelProgressBar? m_progressBar;
    public GameObject? m_completedStateGameObject;
    public Lose_DorEdaTreasure_ToOpenState? m_openState;
    [NonSerialized] public DorEdaTreasureActivityStateType m_curAcitivityState;
    [NonSerialized] public LosePanel? m_panel;

    public bool IsBusy => m_isOpening;

    public static bool ShouldShowUI(DorEdaTreasureActivityStateType state) =>
        state == DorEdaTreasureActivityStateType.ToOpen || state == DorEdaTreasureActivityStateType.Completed;

    /// <summary>
    /// includeInactive lets the search find the panel even while it is inactive. With no panel the
    /// lock calls are skipped, a video start gives up, and too few coins open no shop.
    /// </summary>
    protected override void Awake() => m_panel = GetComponentInParent<LosePanel>(includeInactive: true);

    protected override void Start()
    {
        if (m_openState == null) return;
        if (m_openState.m_coinButton != null) m_openState.m_coinButton.OnClick.AddListener(OnStartWithCoinClick);
        if (m_openState.m_videoButton != null) m_openState.m_videoButton.OnClick.AddListener(OnStartWithVideoClick);
        if (m_openState.m_freeButton != null) m_openState.m_freeButton.OnClick.AddListener(OnStartWithFreeClick);
    }

    public void Show(DorEdaTreasureActivityStateType state)
    {
        m_curAcitivityState = state;
        m_isOpening = true;
        // Hidden before the object is activated; ShowCo enables the canvas again only after the
        // content is set and moved away. In another order the block could flash at its resting
        // place before sliding in.
        if (m_canvas != null) m_canvas.Enabled = false;
        GameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    private IEnumerator ShowCo()
    {
        yield return null;
        UpdateState();
        // Starts 500 units below zero on y and slides to zero in 0.25 seconds. m_isOpening is
        // cleared only once the slide is no longer active.
        if (m_rootTransform != null) m_rootTransform.AnchoredPosition = new Vector2(0, -500);
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_rootTransform != null)
        {
            var slide = m_rootTransform.DOAnchorPos(Vector2.zero, 0.25f);
            while (slide.IsActive) yield return null;
        }
        m_isOpening = false;
    }

    public void UpdateState()
    {
        // The bar is shown and hidden through its parent box, so that parent must hold nothing
        // else that should stay visible.
        var barParent = m_progressBar != null ? m_progressBar.Transform.Parent : null;
        if (m_curAcitivityState == DorEdaTreasureActivityStateType.Progress)
        {
            if (m_completedStateGameObject != null) m_completedStateGameObject.SetActive(false);
            if (m_openState != null) m_openState.GameObject.SetActive(false);
            if (barParent != null) barParent.GameObject.SetActive(true);
            if (m_progressBar != null) m_progressBar.SetState(DorEdaTreasureSystem.GetLevel(), DorEdaTreasureSystem.GetTargetReward());
            return;
        }
        // At most one of the completed mark and the start choices is on. A state that is neither
        // turns both off, along with the bar.
        if (m_completedStateGameObject != null) m_completedStateGameObject.SetActive(m_curAcitivityState == DorEdaTreasureActivityStateType.Completed);
        if (m_openState != null) m_openState.GameObject.SetActive(m_curAcitivityState == DorEdaTreasureActivityStateType.ToOpen);
        if (barParent != null) barParent.GameObject.SetActive(false);
        if (m_curAcitivityState != DorEdaTreasureActivityStateType.ToOpen || m_openState == null) return;
        // With 0 joins only the free button shows, with 1 the video and coin buttons, and from 2
        // on the coin button alone.
        int joins = DorEdaTreasureSystem.GetJoinCount();
        if (m_openState.m_freeButton != null) m_openState.m_freeButton.GameObject.SetActive(joins == 0);
        if (m_openState.m_videoButton != null) m_openState.m_videoButton.GameObject.SetActive(joins == 1);
        if (m_openState.m_coinButton != null) m_openState.m_coinButton.GameObject.SetActive(joins > 0);
    }

    private bool CanStart => !m_isOpening && (m_panel == null || !m_panel.IsBusy);

    /// <summary>
    /// useCoin has no effect when free is true, because both places that read them test free first.
    /// </summary>
    public void OnStartWithFreeClick() { if (CanStart) StartRoutine(StartCo(useCoin: true, free: true)); }
    public void OnStartWithCoinClick() { if (CanStart) StartRoutine(StartCo(useCoin: true, free: false)); }
    public void OnStartWithVideoClick() { if (CanStart) StartRoutine(StartCo(useCoin: false, free: false)); }

    private IEnumerator StartCo(bool useCoin, bool free)
    {
        // Held until the block is redrawn, so CanStart refuses a second start and the panel
        // refuses play or close while payment is being settled.
        if (m_panel != null) m_panel.AddLock();
        yield return null;
        var result = new StartNewAcitivtyResult();
        yield return SolveStartNewActivityCo(useCoin, free, result);
        if (result.goodToGo)
        {
            var source = free ? DorEdaTreasureStartSource.Free : useCoin ? DorEdaTreasureStartSource.Coin : DorEdaTreasureStartSource.Video;
            DorEdaTreasureSystem.StartActivity(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0, source);
            // The state is solved again because StartActivity has just changed the activity, and
            // UpdateState draws only from this field.
            m_curAcitivityState = DorEdaTreasureSystem.SolveState();
            UpdateState();
        }
        if (m_panel != null) m_panel.ReleaseLock();
    }

    /// <summary>
    /// Sets goodToGo for a free start, a rewarded video or 200 coins taken; the other ways out
    /// leave it false and nothing starts.
    /// </summary>
    private IEnumerator SolveStartNewActivityCo(bool useCoin, bool free, StartNewAcitivtyResult result)
    {
        if (free)
        {
            result.goodToGo = true;
            yield break;
        }
        if (!useCoin)
        {
            if (m_panel == null) yield break;
            m_panel.AddLock();
            var video = new RewardVideoResult();
            yield return m_panel.WatchVideoCo(video);
            result.goodToGo = video.shouldReward;
            m_panel.ReleaseLock();
            yield break;
        }
        var coins = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        // A missing coin item counts as too few. With 199 coins the shop opens; with 200 the price
        // is paid and 0 remain.
        if (coins == null || coins.value < kStartCoinPrice)
        {
            // Coins bought in the shop don't start the run by themselves: goodToGo stays false and
            // the player taps the button again.
            if (m_panel != null) yield return m_panel.ShopCo(OrderSource.Type.Activity);
            yield break;
        }
        // The charge is made and saved before goodToGo is set, so StartCo begins the run only
        // after the payment is stored.
        coins.ChangeGameItemValue(-kStartCoinPrice, InventoryTrace.ChangedReason.DorEdaTreasure);
        GrantSave.SaveNow();
        result.goodToGo = true;
    }
}
