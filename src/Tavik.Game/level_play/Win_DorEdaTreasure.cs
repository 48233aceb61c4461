using System.Collections;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;

namespace Tavik.BubbleGameNS.WinUI;

/// <summary>The start choices of the ice-age treasure on the win screen.</summary>
public class Win_DorEdaTreasure_ToOpenState : Behaviour
{
    public Button? m_freeButton;
    public Button? m_coinButton;
    public Button? m_videoButton;

    /// <summary>A first run is free, the second offers a video or coins, later ones coins only.</summary>
    public void UpdateState()
    {
        int joins = DorEdaTreasureSystem.GetJoinCount();
        if (m_freeButton != null) m_freeButton.GameObject.SetActive(joins == 0);
        if (m_videoButton != null) m_videoButton.GameObject.SetActive(joins == 1);
        if (m_coinButton != null) m_coinButton.GameObject.SetActive(joins > 0);
    }
}

/// <summary>The reward icon that rises and fades from a step just won.</summary>
public class Win_DorEdaTreasure_ItemCollectedAnimation : Behaviour
{
    public void PlayAnimation(DorEdaTreasureUI_LevelProgressBar_Item item, float delay)
    {
        if (item == null) return;
        var copy = EngineObject.Instantiate(item.GameObject, Transform, true);
        var view = copy.GetComponent<DorEdaTreasureUI_LevelProgressBar_Item>();
        if (view != null)
        {
            if (view.m_focusedLevelBackgrondImage != null) view.m_focusedLevelBackgrondImage.Enabled = false;
            if (view.m_normalLevelBackgrondImage != null) view.m_normalLevelBackgrondImage.Enabled = false;
            if (view.m_levelLabel != null) view.m_levelLabel.Enabled = false;
            if (view.m_checkedImage != null) view.m_checkedImage.GameObject.SetActive(false);
            if (view.m_countLabel != null) view.m_countLabel.GameObject.SetActive(true);
        }
        copy.SetActive(false);
        StartRoutine(RiseCo(copy, delay));
    }

    private static IEnumerator RiseCo(GameObject copy, float delay)
    {
        yield return new WaitSeconds(delay);
        if (copy == null) yield break;
        copy.SetActive(true);
        var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        var rt = (RectTransform)copy.Transform;
        var rise = rt.DOAnchorPos(rt.AnchoredPosition + new Vector2(0, 200), 1.5f);
        var fade = group.DOFade(0f, 1.4f).SetDelay(0.1f);
        while (!rise.IsDone || !fade.IsDone) yield return null;
        EngineObject.Destroy(copy);
    }
}

/// <summary>The ice-age treasure block of the win screen: the streak bar with the step just won, the pot's
/// preview, the collect button when a reward waits, the start choices when a run can start, and the level
/// the event asks for.</summary>
public class Win_DorEdaTreasure : Behaviour
{
    public const int kStartCoinPrice = 200;

    public class StartNewActivityResult
    {
        public bool goodToGo;
    }

    public Canvas? m_canvas;
    public RectTransform? m_rootTransform;
    [NonSerialized] public bool m_isOpening;
    public DorEdaTreasureUI_LevelProgressBar? m_progressBar;
    public GameObject? m_collectStateGameObject;
    public Win_DorEdaTreasure_ToOpenState? m_openState;
    public GameObject? m_levelRequiredStateGameObject;
    public Button? m_collectButton;
    [NonSerialized] public bool m_isLevelUp;
    [NonSerialized] public bool m_isLevelUpAnimating;
    [NonSerialized] public DorEdaTreasureActivityStateType m_curAcitivityState;
    public Button? m_treasureIconButton;
    public DorEdaTreasureUI_CollectedItem_Preview? m_preview;
    public Win_DorEdaTreasure_ItemCollectedAnimation? m_collectAnimation;
    [NonSerialized] public WinPanel? m_winPanel;

    public event Action? m_onCollectEvent;

    public bool IsBusy => m_isOpening || m_isLevelUpAnimating;

    public bool ShouldShowUI(DorEdaTreasureActivityStateType state) => state switch
    {
        DorEdaTreasureActivityStateType.Progress or DorEdaTreasureActivityStateType.Collect or DorEdaTreasureActivityStateType.ToOpen => true,
        DorEdaTreasureActivityStateType.Requirement => DorEdaTreasureSystem.IsBPlayer(),
        _ => false,
    };

    public void OnInstantiateFromPrefab()
    {
        if (m_preview != null) m_preview.GameObject.SetActive(false);
        if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(false);
        if (m_openState != null) m_openState.GameObject.SetActive(false);
        if (m_levelRequiredStateGameObject != null) m_levelRequiredStateGameObject.SetActive(false);
    }

    protected override void Awake() => m_winPanel = GetComponentInParent<WinPanel>(includeInactive: true);

    protected override void Start()
    {
        if (m_collectButton != null) m_collectButton.OnClick.AddListener(OnCollectClick);
        if (m_treasureIconButton != null) m_treasureIconButton.OnClick.AddListener(OnTreasureIconClick);
        if (m_openState == null) return;
        if (m_openState.m_coinButton != null) m_openState.m_coinButton.OnClick.AddListener(OnStartWithCoinClick);
        if (m_openState.m_videoButton != null) m_openState.m_videoButton.OnClick.AddListener(OnStartWithVideoClick);
        if (m_openState.m_freeButton != null) m_openState.m_freeButton.OnClick.AddListener(OnStartWithFreeClick);
    }

    public void Show(DorEdaTreasureActivityStateType state, bool isLevelUp)
    {
        m_curAcitivityState = state;
        m_isLevelUp = isLevelUp;
        m_isOpening = true;
        if (m_canvas != null) m_canvas.Enabled = false;
        GameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    public void UpdateState(bool isLevelUp)
    {
        var state = m_curAcitivityState;
        var barParent = m_progressBar != null ? m_progressBar.GameObject : null;
        if (state == DorEdaTreasureActivityStateType.Progress)
        {
            if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(false);
            if (m_openState != null) m_openState.GameObject.SetActive(false);
            if (m_levelRequiredStateGameObject != null) m_levelRequiredStateGameObject.SetActive(false);
            if (barParent != null) barParent.SetActive(true);
            int level = DorEdaTreasureSystem.GetLevel();
            if (m_progressBar != null) m_progressBar.SetState(isLevelUp ? level - 1 : level, DorEdaTreasureSystem.GetTargetReward());
        }
        else
        {
            if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(state == DorEdaTreasureActivityStateType.Collect);
            if (m_openState != null) m_openState.GameObject.SetActive(state == DorEdaTreasureActivityStateType.ToOpen);
            if (m_levelRequiredStateGameObject != null) m_levelRequiredStateGameObject.SetActive(state == DorEdaTreasureActivityStateType.Requirement);
            if (barParent != null) barParent.SetActive(false);
        }
        if (state != DorEdaTreasureActivityStateType.ToOpen)
        {
            if (m_preview != null) m_preview.SetupItems(DorEdaTreasureSystem.GetCollectedItems());
        }
        else if (m_openState != null) m_openState.UpdateState();
    }

    private IEnumerator ShowCo()
    {
        yield return null;
        UpdateState(m_isLevelUp);
        if (m_rootTransform != null) m_rootTransform.AnchoredPosition = new Vector2(0, -500);
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_rootTransform != null)
        {
            var slide = m_rootTransform.DOAnchorPos(Vector2.zero, 0.25f);
            yield return null;
            while (!slide.IsDone) yield return null;
        }
        m_isOpening = false;
        bool collectShown = m_collectStateGameObject != null && m_collectStateGameObject.ActiveSelf;
        if (collectShown || !m_isLevelUp) yield break;
        yield return LevelUpCo();
        yield return new WaitSeconds(0.25f);
        if (m_preview != null && m_preview.m_openCount == 0) m_preview.Open();
    }

    private IEnumerator LevelUpCo()
    {
        m_isLevelUpAnimating = true;
        yield return new WaitSeconds(0.25f);
        int level = DorEdaTreasureSystem.GetLevel();
        if (m_progressBar != null)
        {
            var target = m_progressBar.GetItemOfLevel(level);
            if (target != null && m_collectAnimation != null) m_collectAnimation.PlayAnimation(target, 0.15f);
            yield return m_progressBar.LevelUpAnimationCo(m_progressBar.GetFocusItem(), target);
        }
        m_isLevelUpAnimating = false;
    }

    public void OnTreasureIconClick()
    {
        if (m_curAcitivityState != DorEdaTreasureActivityStateType.Progress && m_curAcitivityState != DorEdaTreasureActivityStateType.Collect) return;
        if (m_preview != null) m_preview.Toggle();
    }

    public void OnCollectClick()
    {
        if (m_collectStateGameObject == null || !m_collectStateGameObject.ActiveInHierarchy) return;
        var handlers = m_onCollectEvent;
        if (handlers == null) return;
        try { handlers(); }
        catch (Exception e) { Log.Exception(e, "Win_DorEdaTreasure.m_onCollectEvent"); }
    }

    private bool CanStart => !m_isOpening && !m_isLevelUpAnimating && (m_winPanel == null || !m_winPanel.IsBusy);

    public void OnStartWithFreeClick() { if (CanStart) StartRoutine(StartNewActivityCo(useCoin: true, free: true)); }
    public void OnStartWithVideoClick() { if (CanStart) StartRoutine(StartNewActivityCo(useCoin: false, free: false)); }
    public void OnStartWithCoinClick() { if (CanStart) StartRoutine(StartNewActivityCo(useCoin: true, free: false)); }

    private IEnumerator StartNewActivityCo(bool useCoin, bool free)
    {
        if (m_winPanel != null) m_winPanel.AddLock();
        yield return null;
        var result = new StartNewActivityResult();
        yield return SolveStartNewActivityCo(useCoin, free, result);
        if (result.goodToGo)
        {
            var source = free ? DorEdaTreasureStartSource.Free : useCoin ? DorEdaTreasureStartSource.Coin : DorEdaTreasureStartSource.Video;
            DorEdaTreasureSystem.StartActivity(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0, source);
            m_curAcitivityState = DorEdaTreasureSystem.SolveState();
            UpdateState(false);
        }
        if (m_winPanel != null) m_winPanel.ReleaseLock();
    }

    private IEnumerator SolveStartNewActivityCo(bool useCoin, bool free, StartNewActivityResult result)
    {
        if (free)
        {
            result.goodToGo = true;
            yield break;
        }
        if (!useCoin)
        {
            if (m_winPanel == null) yield break;
            m_winPanel.AddLock();
            var video = new RewardVideoResult();
            yield return m_winPanel.WatchVideoCo(video);
            result.goodToGo = video.shouldReward;
            m_winPanel.ReleaseLock();
            if (result.goodToGo) TavikAnalytics.Instance.DorEdaTreasureStartActivityWithVideo();
            yield break;
        }
        var coins = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        if (coins == null || coins.value < kStartCoinPrice)
        {
            if (m_winPanel != null) yield return m_winPanel.ShopCo(OrderSource.Type.Activity);
            yield break;
        }
        coins.ChangeGameItemValue(-kStartCoinPrice, InventoryTrace.ChangedReason.DorEdaTreasure);
        GrantSave.SaveNow();
        TavikAnalytics.Instance.DorEdaTreasureStartActivityWithCoin();
        result.goodToGo = true;
    }
}
