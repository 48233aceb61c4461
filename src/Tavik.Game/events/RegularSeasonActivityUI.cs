/*
 * Drives the season screen from opening to closing. Show stores the season, links the rows and
 * starts LogicCo, which draws the ladder as it last stood, plays the entrance and pours the
 * waiting collection in through UpgradeCo. After that, button and reward taps start coroutines for
 * the help, claims and the VIP purchase. They share m_busyCount, which the button handlers test
 * before acting, and m_completionCode, which the owner polls through IsCompleted before it calls
 * ClosePanel. Show must come first, because the coroutines use m_activity without a null check.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.RegularSeason.UI;

/// <summary>The season screen: the ladder of season levels with a free and a VIP reward each, the bar towards
/// the next level, the time left, the help and the VIP purchase. On opening it pours the collections won since
/// the last opening into the ladder with an animation; reached rewards are then claimed one by one. The map
/// creates it, polls <see cref="IsCompleted"/> and calls <see cref="ClosePanel"/>.</summary>
public sealed class RegularSeasonActivityUI : Behaviour
{
    public const string TemplatePath = "Panels/RegularSeasonActivityUI";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public Canvas? m_canvas;
    public RegularSeasonUI_ListView? m_listView;
    [NonSerialized] public RegularSeasonSystem? m_activity;
    /// <summary>
    /// Starts as None and moves to Close in OnCloseClick; nothing here sets it back, so one
    /// instance serves one showing.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// A count and not a flag, because work can overlap: two reward taps in a row raise it to 2,
    /// and the screen is idle again after both claims have ended. Code that raises it must lower it
    /// on each way out.
    /// </summary>
    [NonSerialized] public int m_busyCount;
    public Button? m_closeButton;
    public Button? m_helpButton;
    public RegularSeasonUI_HelpView? m_goldHelp;
    public RegularSeasonUI_TimeView? m_timeView;
    public RegularSeasonUI_LevelProgressView? m_levelProgressView;
    public CanvasScaler? m_canvasScaler;
    public CanvasGroup? m_contentGroup;
    public RegularSeasonUI_CollectEffect? m_collectEffect;
    public Button? m_activateVipButton;
    public GameObject? m_vipOwnedMark;
    public RegularSeasonUI_RewardHint? m_rewardHint;
    /// <summary>
    /// Set while the VIP purchase panel is open and null otherwise.
    /// </summary>
    [NonSerialized] public BuyRegularSeasonVipPanel? m_vipPanel;

    [AppPanel(TemplatePath)]
    private static GameObject Build() => RegularSeasonActivityUIBuilder.Build();

    /// <summary>
    /// Keeps the canvas dark while the copy is being set up; OnPostInstantiateFromPrefab turns it
    /// on again.
    /// </summary>
    public void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    public void OnPostInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>Shows the screen over <paramref name="camera"/> at <paramref name="sortingOrder"/> and starts its logic.</summary>
    public void Show(RegularSeasonSystem season, Camera? camera = null, int sortingOrder = 500)
    {
        m_activity = season;
        if (m_canvas != null)
        {
            m_canvas.WorldCamera = camera;
            // Without a camera the screen falls back to an overlay, which needs none.
            m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            m_canvas.OverrideSorting = true;
            m_canvas.SortingLayerName = "UI";
            m_canvas.SortingOrder = sortingOrder;
        }
        if (m_rewardHint != null) m_rewardHint.m_season = season;
        // The builder leaves m_screen unset, so the rows are linked to this instance here, before
        // the logic starts.
        if (m_listView != null) foreach (var row in m_listView.m_items) row.m_screen = this;
        StartRoutine(LogicCo());
    }

    public bool IsCompleted() => m_completionCode == CompletionCode.Close;

    public void ClosePanel() => Destroy(GameObject);

    public bool IsBusy() => m_busyCount > 0;

    /// <summary>
    /// The builder stores references but attaches no handlers, so the live screen connects them
    /// here.
    /// </summary>
    protected override void Start()
    {
        if (m_helpButton != null) m_helpButton.OnClick.AddListener(OnHelpClick);
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(OnCloseClick);
        if (m_activateVipButton != null) m_activateVipButton.OnClick.AddListener(OnBuyVipClick);
        if (m_listView != null) m_listView.m_onContainerClickEvent += OnRewardContainerClick;
    }

    protected override void Update()
    {
        // The clock stands still during busy work and before Show has supplied a season.
        if (m_busyCount == 0 && m_activity != null && m_timeView != null) m_timeView.UpdateTime(m_activity);
    }

    public void OnCloseClick()
    {
        // A close during the pour, a claim or a purchase is dropped, not remembered. The code test
        // makes a second tap do nothing. The back key follows the same rule.
        if (m_busyCount > 0 || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
    }

    public void OnBackKeyClick() => OnCloseClick();

    public void OnHelpClick()
    {
        // The active test stops a second ShowCo from running on a help view that is already open.
        if (m_busyCount > 0 || m_completionCode != CompletionCode.None || m_goldHelp == null || m_goldHelp.GameObject.ActiveSelf) return;
        StartRoutine(m_goldHelp.ShowCo(m_helpButton != null ? (RectTransform)m_helpButton.Transform : null));
    }

    public void OnBuyVipClick()
    {
        if (m_busyCount > 0 || m_completionCode != CompletionCode.None || m_activity == null) return;
        // RefreshVipButton hides the button from owners; this catches a tap that still gets
        // through and keeps the purchase from opening twice.
        if (m_activity.HasVip())
        {
            Log.Info("OnBuyVipClick, ignore");
            return;
        }
        StartRoutine(BuyVipProductCo());
    }

    public void OnClaimClick(RegularSeasonUI_ListItem row, RegularSeasonRewardType type)
    {
        if (m_busyCount > 0 || m_activity == null) return;
        StartRoutine(ClaimCo(row, type));
    }

    public void OnRewardContainerClick(RegularSeasonUI_ListItem row, RegularSeasonUI_GameItemContainer container)
    {
        if (m_activity == null) return;
        // One tap on the box claims a collectable reward of exactly one item. A collectable reward
        // of two items shows the hint with its contents instead, and is claimed through
        // OnClaimClick; locked or claimed rewards show the hint too.
        var state = m_activity.GetItemState(row.m_level, container.rewardType);
        if (state.stateType == RegularSeasonItemState.StateType.Collectable && m_activity.GetRewardItems(row.m_level, container.rewardType).Count == 1)
        {
            // A reward tap is not held back by the busy count; a claim in progress already marks the reward.
            StartRoutine(ClaimCo(row, container.rewardType));
            return;
        }
        if (AudioManager.instanceExists) AudioManager.Instance.PlayButton();
        if (m_rewardHint != null) m_rewardHint.ShowHint(row.m_level, container);
    }

    public void SetListViewStartupState(int level) => m_listView?.SetFocusRowItem(level, 0f);

    private void RefreshVipButton()
    {
        // The button and the owned mark exclude each other. A missing season counts as no VIP.
        bool vip = m_activity != null && m_activity.HasVip();
        if (m_activateVipButton != null) m_activateVipButton.GameObject.SetActive(!vip);
        if (m_vipOwnedMark != null) m_vipOwnedMark.SetActive(vip);
    }

    private IEnumerator LogicCo()
    {
        var season = m_activity!;
        m_listView?.DisableScroll();
        // Held until the pour has ended, so the button handlers ignore taps while levels and rows
        // are still moving.
        m_busyCount++;
        if (m_canvasScaler != null) UpdateScaler();
        // Taken before the cache is cleared, because entry must still carry the waiting amount
        // when UpgradeCo pours it after the entrance.
        var entry = season.GetState();
        season.ClearCollectionInCache();
        m_timeView?.UpdateTime(season);
        // Drawn from entry, so the player first sees the old standing and the pour then moves on
        // from it.
        m_levelProgressView?.UpdateProgress(entry, season);
        m_listView?.UpdateListItemView(entry, season);
        RefreshVipButton();
        // The level can be below zero before the first one is reached; -1 becomes 0 and the list
        // starts at its first row.
        SetListViewStartupState(Math.Max(entry.level, 0));
        season.OnOpenActivityUI();
        Log.Info("RegularSeason: screen opened at level {0} with {1} to pour", entry.level, entry.collectionInCache);
        yield return null;

        // Also shows the screen for an owner that did not call OnPostInstantiateFromPrefab.
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return PlayEnterAnimationCo();

        // Runs with nothing to pour as well, when the season reports that the next level can be
        // reached without adding anything.
        if (entry.collectionInCache > 0 || season.CanUpgradeToNextLevel(0)) yield return UpgradeCo(entry);
        m_busyCount--;
        m_listView?.EnableScroll();
    }

    /// <summary>
    /// Widens the reference width with the screen's aspect and leaves the height alone. Up to
    /// 0.5625 (9:16) it is 1080, from 0.75 (3:4) on it is 1440; a 1200x1920 screen has 0.625, a
    /// third of the way, which gives 1200. A height of zero is treated as 9:16.
    /// </summary>
    private void UpdateScaler()
    {
        float r = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 0.5625f;
        m_canvasScaler!.ReferenceResolution = new Vector2(1080f + 360f * Mathf.Clamp01((r - 0.5625f) / 0.1875f), m_canvasScaler.ReferenceResolution.y);
        m_canvasScaler.Apply();
    }

    /// <summary>
    /// Fades the content in while it grows from 0.95 to full size. Both tweens last a quarter of a
    /// second, so waiting for the fade covers the scale too. With no content group the logic goes
    /// straight on.
    /// </summary>
    private IEnumerator PlayEnterAnimationCo()
    {
        if (m_contentGroup == null) yield break;
        m_contentGroup.Alpha = 0;
        var rt = (RectTransform)m_contentGroup.Transform;
        rt.LocalScale = new Vector3(0.95f, 0.95f, 1f);
        var fade = m_contentGroup.DOFade(1f, 0.25f);
        rt.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        yield return null;
        while (fade.IsPlaying) yield return null;
    }

    private IEnumerator UpgradeCo(RegularSeasonActivityState entry)
    {
        var season = m_activity!;
        if (entry.level >= season.GetLastLevel()) yield break;
        yield return null;
        // The season takes the collection first; the animations then just replay the way from
        // entry to current.
        season.AddCollection(entry.collectionInCache);
        var current = season.GetState();
        // Neither the level nor the count moved, so there is nothing to animate.
        if (current.level == entry.level && current.collectionInLevel == entry.collectionInLevel) yield break;
        bool upgrade = current.level > entry.level;
        var indicator = m_listView?.m_indicator;
        if (upgrade && indicator != null && indicator.GameObject.ActiveSelf) StartRoutine(indicator.PlayCloseAnimationCo());
        if (m_levelProgressView != null) yield return m_levelProgressView.AnimateLevelProgressBarCo(entry, current, season);
        // A gain within the same level ends with the bar; rows and indicator change on a new
        // level.
        if (!upgrade || m_listView == null) yield break;
        StartRoutine(m_listView.AnimateLevelUpCo(entry.level, current.level));
        while (m_listView.IsAnimatingLevelUp()) yield return null;
        m_listView.UpdateListItemView(current, season);
        // The closing animation was started without waiting for it, so it must have ended before
        // the opening one starts on the same indicator.
        if (indicator != null)
        {
            while (indicator.m_isPlayingAnimation) yield return null;
            StartRoutine(indicator.PlayOpenAnimationCo());
        }
    }

    private IEnumerator ClaimCo(RegularSeasonUI_ListItem row, RegularSeasonRewardType type)
    {
        var season = m_activity!;
        var container = row.GetContainer(type);
        // A second tap on the same reward before this one marks it finds it claimed.
        if (season.GetItemState(row.m_level, type).stateType != RegularSeasonItemState.StateType.Collectable) yield break;
        m_busyCount++;
        // The finally also runs for the yield break of a reward without items, so the busy count
        // is given back on that path too.
        try
        {
            // No yield lies between the state check and this mark, so two claim coroutines for one
            // reward cannot both pass the check.
            season.SetItemCollected(type, row.m_level);
            var items = season.GetRewardItems(row.m_level, type);
            // Granted and saved with the mark, before anything flies: a kill during the show keeps both.
            foreach (var v in items)
                RewardGrant.Apply(v.item, v.value, v.value, v.time, InventoryTrace.ChangedReason.GoldPass);
            GrantSave.SaveNow();
            yield return null;
            if (AudioManager.instanceExists) AudioManager.Instance.PlayCollectItem();
            container.SetState(season.GetItemState(row.m_level, type));
            if (items.Count == 0) yield break;
            // Not waited for: the items are already granted, so the flight is for show and may
            // outlast the busy count.
            if (m_collectEffect != null) StartRoutine(m_collectEffect.PlayCollectEffectCo(items, container));
            yield return null;
            if (container.m_claimButton != null && container.m_claimScaleRoot != null)
            {
                // Shown again, as the new state may have hidden it, but not clickable, so the
                // player sees it shrink before it goes.
                container.m_claimButton.GameObject.SetActive(true);
                container.m_claimButton.Interactable = false;
                var shrink = container.m_claimScaleRoot.DOScale(0.2f, 0.25f);
                while (shrink.IsPlaying) yield return null;
                container.m_claimButton.GameObject.SetActive(false);
            }
            yield return null;
        }
        finally { m_busyCount--; }
    }

    private IEnumerator BuyVipProductCo()
    {
        var season = m_activity!;
        // Loops for the sake of a lost connection: that result shows the no-connection panel and
        // then offers the purchase again. Other results leave after one pass.
        while (true)
        {
            m_busyCount++;
            yield return null;
            var template = Templates.Load(BuyRegularSeasonVipPanel.TemplatePath);
            var panel = template != null ? Instantiate(template, Transform, false).GetComponent<BuyRegularSeasonVipPanel>() : null;
            if (panel == null)
            {
                Log.Error("RegularSeason: no VIP panel template");
                m_busyCount--;
                yield break;
            }
            m_vipPanel = panel;
            panel.OnInstantiateFromPrefab();
            // Placed 100 above the screen's own order, so at the default of 500 the panel lies at
            // 600.
            panel.SetupPanel(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 100);
            panel.SetAutoDestroy(true);
            panel.OpenPanel();
            while (EngineObject.IsAlive(panel) && panel.m_completionCode == BuyRegularSeasonVipPanel.CompletionCode.None) yield return null;
            // A panel destroyed from elsewhere counts as closed. The code is read before
            // ClosePanel, which may destroy the panel.
            var code = EngineObject.IsAlive(panel) ? panel.m_completionCode : BuyRegularSeasonVipPanel.CompletionCode.Close;
            if (EngineObject.IsAlive(panel)) panel.ClosePanel();
            m_vipPanel = null;
            m_busyCount--;
            yield return new WaitSeconds(0.25f);
            if (code == BuyRegularSeasonVipPanel.CompletionCode.NoCollection)
            {
                yield return NoConnectionCo();
                yield return new WaitSeconds(0.25f);
                continue;
            }
            // Asks the season and not the panel's code, so the locks open exactly when VIP is
            // really owned.
            if (season.HasVip())
            {
                // The locks shrink before the rows are redrawn, since the redraw puts the rows in
                // their VIP state.
                yield return HideVipLocksCo();
                m_listView?.UpdateListItemView(season.GetState(), season);
                RefreshVipButton();
            }
            yield break;
        }
    }

    private IEnumerator NoConnectionCo()
    {
        m_busyCount++;
        yield return null;
        var template = Templates.Load(NoConnectionPanel.TemplatePath);
        var panel = template != null ? Instantiate(template, Transform, false).GetComponent<NoConnectionPanel>() : null;
        if (panel == null)
        {
            // Without a template the message is skipped and the purchase loop simply goes on.
            m_busyCount--;
            yield break;
        }
        panel.OnInstantiateFromPrefab();
        panel.SetupPanel(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 100);
        panel.SetAutoDestroy(true);
        panel.OpenPanel();
        while (EngineObject.IsAlive(panel) && panel.m_completionCode == NoConnectionPanel.CompletionCode.None) yield return null;
        if (EngineObject.IsAlive(panel)) panel.ClosePanel();
        m_busyCount--;
    }

    private IEnumerator HideVipLocksCo()
    {
        if (m_listView == null) yield break;
        var viewport = m_listView.m_scrollRect != null ? m_listView.m_scrollRect.ViewRect : null;
        foreach (var row in m_listView.m_items)
        {
            var icon = row.m_vipContainer?.m_lockIconImage;
            if (icon == null) continue;
            // A lock outside the view is not animated; its row gets the new look from the redraw
            // that follows. With no viewport known, none is skipped.
            if (viewport != null && !Overlaps(viewport, icon.RectTransform))
            {
                Log.Info("Lock image is cull");
                continue;
            }
            icon.RectTransform.DOScale(0f, 0.25f);
            // One frame between starts makes the locks vanish one after another down the ladder.
            yield return null;
        }
    }

    /// <summary>
    /// Compares heights alone, which is enough for a list that scrolls vertically. Touching edges
    /// count: a view from 0 to 10 overlaps an icon from 10 to 12, but not one from 11 to 13.
    /// </summary>
    private static bool Overlaps(RectTransform a, RectTransform b)
    {
        var ba = GameUtility.GetBoundsInWorld(a);
        var bb = GameUtility.GetBoundsInWorld(b);
        return ba.min.y <= bb.max.y && bb.min.y <= ba.max.y;
    }
}
