/*
 * Runs the event's dialogs and builds their templates: the main panel with pot and reward track,
 * the question before taking the pot, the offer of a waiting pot, and the explanation. A panel
 * answers by moving its completion code away from None once, for its opener to poll, as ConfirmCo
 * does with the confirm panel. In the main and pot panels a busy mark makes clicks count for
 * nothing while a routine fills or opens the panel. Pots and steps are read from
 * DorEdaTreasureSystem after the panel has started, and the main panel ends the run only after the
 * confirm panel answers Collect.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.DorEdaTreasureNS.UINS;

/// <summary>One row of the reward track: a step's number, its reward, and whether it is won.</summary>
public class DorEdaTreasurePanel_RewardItemUI : Behaviour
{
    [NonSerialized] public int m_index;
    public Label? m_countLabel;
    public Image? m_iconImage;
    public Image? m_lockedTopFrameImage;
    public Image? m_normalTopFrameImage;
    public GameObject? m_checkedGameObject;
    public GameObject? m_highlightGameObject;

    /// <summary>
    /// A locked step shows its amount, a won one shows the check mark in its place. Everything
    /// UnlockCo changes on a locked row is set back here, so the same row can be filled again.
    /// </summary>
    public void SetState(int index, RewardItem reward, bool locked)
    {
        m_index = index;
        if (m_iconImage != null) m_iconImage.Sprite = PanelArt.ItemIcon(reward.itemName);
        if (m_countLabel != null)
        {
            m_countLabel.GameObject.SetActive(locked);
            m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", reward.value);
        }
        if (m_checkedGameObject != null) m_checkedGameObject.SetActive(!locked);
        if (m_lockedTopFrameImage != null)
        {
            m_lockedTopFrameImage.GameObject.SetActive(locked);
            // UnlockCo fades this frame to alpha 0, so without the reset a row used again as
            // locked would have no visible frame.
            m_lockedTopFrameImage.Color = m_lockedTopFrameImage.Color.WithAlpha(1f);
        }
        if (m_normalTopFrameImage != null) m_normalTopFrameImage.GameObject.SetActive(!locked);
        if (m_highlightGameObject != null) m_highlightGameObject.SetActive(false);
    }

    /// <summary>The step being played for lights up.</summary>
    public IEnumerator UnlockCo()
    {
        if (m_lockedTopFrameImage != null) m_lockedTopFrameImage.DOFade(0f, 0.35f);
        if (m_normalTopFrameImage != null)
        {
            // SetState left this frame inactive on a locked row, so it is switched on at alpha 0
            // and then faded in instead of popping up.
            m_normalTopFrameImage.GameObject.SetActive(true);
            m_normalTopFrameImage.Color = m_normalTopFrameImage.Color.WithAlpha(0f);
            m_normalTopFrameImage.DOFade(1f, 0.25f);
        }
        // The fades run on by themselves. After 0.3 seconds the normal frame, which takes 0.25,
        // has arrived, and the locked one, which takes 0.35, is almost gone, so the highlight
        // lands on the finished look.
        yield return new WaitSeconds(0.3f);
        if (m_highlightGameObject != null) m_highlightGameObject.SetActive(true);
    }
}

/// <summary>The scrolling column of the run's steps, focused on the step being played for.</summary>
public class DorEdaTreasurePanel_RewardIPreview : Behaviour
{
    public List<DorEdaTreasurePanel_RewardItemUI> m_rewardItemUIs = new();
    public Canvas? m_canvas;
    public CanvasGroup? m_canvasGroup;
    public ScrollRect? m_scrollRect;
    /// <summary>
    /// A marker whose height below the top is where the focused row should come to rest. Without it
    /// the top itself is used.
    /// </summary>
    public RectTransform? m_focusTransform;
    /// <summary>
    /// True from Show until the slide and the unlock have ended. It keeps Start from hiding the
    /// track when Show was called first.
    /// </summary>
    [NonSerialized] public bool m_isShowing;

    protected override void Start()
    {
        if (m_canvasGroup != null && !m_isShowing) m_canvasGroup.Alpha = 0f;
    }

    public void Show(int streak, List<RewardItem> steps)
    {
        m_isShowing = true;
        StartRoutine(ShowCo(streak, steps));
    }

    private IEnumerator ShowCo(int streak, List<RewardItem> steps)
    {
        UpdateItems(streak, steps);
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return FocusCo(streak);
        m_isShowing = false;
    }

    public void UpdateItems(int streak, List<RewardItem> steps)
    {
        // Walks the rows, not the steps: rows without a step are hidden, and steps beyond the last
        // row are not shown. With a streak of 2, rows 0 and 1 are won, and row 2 is the first
        // locked one, the step being played for.
        for (int i = 0; i < m_rewardItemUIs.Count; i++)
        {
            var row = m_rewardItemUIs[i];
            bool has = i < steps.Count;
            row.GameObject.SetActive(has);
            if (has) row.SetState(i, steps[i], i >= streak);
        }
    }

    /// <summary>The content position that brings the row of the last won step to the focus point.</summary>
    public float GetContentFocusPostion(int streak)
    {
        if (m_scrollRect == null || m_scrollRect.Content == null || m_rewardItemUIs.Count == 0) return 0f;
        // Streaks 0 and 1 both give row 0, and a streak beyond the rows gives the last one.
        var row = (RectTransform)m_rewardItemUIs[Math.Clamp(streak - 1, 0, m_rewardItemUIs.Count - 1)].Transform;
        float focusY = m_focusTransform != null ? -m_focusTransform.AnchoredPosition.y : 0f;
        // In the built template row centres lie at 80, 200, 320 and so on below the top, and the
        // focus at 200. A streak of 3 takes row 2, so the content moves up by 320 - 200 = 120. A
        // streak of 1 gives -120, which means the row is already above the focus and nothing
        // scrolls.
        float d = -row.AnchoredPosition.y - focusY;
        if (d <= 0f) return 0f;
        float hidden = m_scrollRect.Content.Rect.height - m_scrollRect.ViewRect.Rect.height;
        // Never scrolls past the end: 10 steps make a content height of 1240, so a 480 high view
        // hides 760, and the 960 wanted for the last row is cut to 760. Content shorter than the
        // view makes hidden negative, and the outer Max turns that into 0.
        return Math.Max(0f, Math.Min(d, hidden));
    }

    private IEnumerator FocusCo(int streak)
    {
        var content = m_scrollRect != null ? m_scrollRect.Content : null;
        // Dragging is off while the tween moves the content, as the two would pull against each
        // other. The last line turns it on again, so an early exit in between would leave the
        // track stuck.
        if (m_scrollRect != null) m_scrollRect.Enabled = false;
        float target = GetContentFocusPostion(streak);
        // Starts 500 past the target so that there is a slide to see even when the target is 0.
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.x, target + 500f);
        if (m_canvasGroup != null) m_canvasGroup.DOFade(1f, 0.25f);
        yield return null;
        if (content != null)
        {
            var move = content.DOAnchorPosY(target, 0.5f).SetEase(Ease.OutQuad);
            while (!move.IsDone) yield return null;
        }
        // The row at index streak is the first one not yet won. Nothing lights up when all rows
        // are won, or when that row is hidden because the run has no such step.
        if (streak >= 0 && streak < m_rewardItemUIs.Count && m_rewardItemUIs[streak].GameObject.ActiveSelf)
            yield return m_rewardItemUIs[streak].UnlockCo();
        if (m_scrollRect != null) m_scrollRect.Enabled = true;
    }
}

/// <summary>The event's main panel: the pot so far, the day's time left, the reward track and the choice to
/// take the pot now.</summary>
public class DorEdaTreasurePanel : UIPanel
{
    public const string TemplatePath = "Panels/DorEdaTreasurePanel";

    public enum CompletionCode { None = 0, Close = 1, Collect = 2 }

    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// A count and not a flag, since LogicCo and ConfirmCo each raise and lower it on their own.
    /// Every increment needs its decrement on all paths, or the panel could no longer be closed or
    /// collected from.
    /// </summary>
    [NonSerialized] public int m_busyCount;
    public Button? m_collectButton;
    public List<DorEdaTreasureUI_CollectedItemUI> m_collectedItemsUI = new();
    public DorEdaTreasurePanel_RewardIPreview? m_rewardPreview;
    public GameObject? m_countTimeGameObject;
    public GridLayoutGroup? m_collectedItemGrid;
    /// <summary>
    /// The grid's spacing as the template set it, taken on the first UpdateCollectedUI. Later calls
    /// scale from this value, because scaling the live one would widen the gaps further each time.
    /// </summary>
    private Vector2 m_gridSpacing;
    private bool m_gridSpacingKnown;

    public bool IsBusy => m_busyCount != 0;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // Kept invisible until LogicCo has filled the pot, so the template's placeholder contents
        // are not seen.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(LogicCo());
        if (m_collectButton != null) m_collectButton.OnClick.AddListener(OnCollectClick);
    }

    private IEnumerator LogicCo()
    {
        // Busy until the panel is fully open, so a click on collect or close during the opening is
        // ignored.
        m_busyCount++;
        if (m_countTimeGameObject != null) m_countTimeGameObject.SetActive(DorEdaTreasureSystem.IsActivityStarted());
        yield return null;
        int streak = DorEdaTreasureSystem.GetLevel();
        UpdateCollectedUI(streak);
        // With no step won there is no pot to take.
        if (m_collectButton != null) m_collectButton.GameObject.SetActive(streak > 0);
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return null;
        while (m_state != State.Opened) yield return null;
        m_busyCount--;
        // When no run holds a target, the track shows the steps a run started at the player's
        // present level would give, taking level 0 if there is no player.
        var steps = DorEdaTreasureSystem.GetTargetReward()
            ?? DorEdaTreasureSystem.GetTargetReward(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0);
        // Comes after the wait for Opened, so the track's fade and slide are not lost under the
        // opening.
        if (m_rewardPreview != null) m_rewardPreview.Show(streak, steps);
    }

    public void UpdateCollectedUI(int streak)
    {
        var pot = DorEdaTreasureSystem.GetCollectedItems();
        int shown = 0;
        foreach (var ui in m_collectedItemsUI)
        {
            int amount = ui.AmountIn(pot);
            // Before the first win all kinds are shown with their count, as a view of what can be
            // won. After that only kinds with an amount remain.
            bool show = streak == 0 || amount != 0;
            ui.GameObject.SetActive(show);
            // An earlier call may have enlarged the item, so each starts from its normal size.
            ui.Transform.LocalScale = Vector3.one;
            if (!show) continue;
            shown++;
            ui.SetCount(amount);
        }
        var grid = m_collectedItemGrid;
        if (grid == null) return;
        if (!m_gridSpacingKnown)
        {
            m_gridSpacing = grid.Spacing;
            m_gridSpacingKnown = true;
        }
        // Fewer than four items are enlarged to a cell width of 150: a cell 120 wide gives a scale
        // of 1.25, so a gap of 20 becomes 25. Cells already 150 or wider give a scale of 1 or less
        // and are left alone. The gaps have to grow too, because the local scale does not change
        // the grid's cell size.
        float scale = shown < 4 ? 150f / grid.CellSize.x : 1f;
        grid.Spacing = scale > 1f ? m_gridSpacing * scale : m_gridSpacing;
        if (scale <= 1f) return;
        foreach (var ui in m_collectedItemsUI) if (ui.GameObject.ActiveSelf) ui.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    public void OnCollectClick()
    {
        if (m_completionCode != CompletionCode.None || IsBusy) return;
        StartRoutine(ConfirmCo());
    }

    private IEnumerator ConfirmCo()
    {
        m_busyCount++;
        yield return null;
        var confirm = m_scenePanelManager != null
            ? m_scenePanelManager.CreatePanel<DorEdaTreasureCollectConfirmPanel>(Templates.Load(DorEdaTreasureCollectConfirmPanel.TemplatePath), autoDestroy: true)
            : null;
        // Stands as the answer when there is no panel manager, so a question that could not be
        // asked never ends the run.
        var code = DorEdaTreasureCollectConfirmPanel.CompletionCode.Close;
        if (confirm != null)
        {
            confirm.Show();
            while (confirm.m_completionCode == DorEdaTreasureCollectConfirmPanel.CompletionCode.None) yield return null;
            // Copied before the panel is closed, as it was created to destroy itself.
            code = confirm.m_completionCode;
            confirm.ClosePanel(false);
        }
        // The panel stays busy for this quarter second, so clicks made while the question goes
        // away do not count.
        yield return new WaitSeconds(0.25f);
        m_busyCount--;
        if (code != DorEdaTreasureCollectConfirmPanel.CompletionCode.Collect) yield break;
        // The run is ended before the code is set, so whoever sees Collect finds the run already
        // stopped.
        DorEdaTreasureSystem.StopActivity(true);
        m_completionCode = CompletionCode.Collect;
    }

    public override void OnCloseClick()
    {
        // The first answer stands, and closing is refused while the confirm panel is up because
        // the busy count is raised then.
        if (m_completionCode == CompletionCode.None && !IsBusy) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    [MapPanel(TemplatePath)]
    private static GameObject Build() => DorEdaTreasurePanelTemplates.BuildMain();
}

/// <summary>A panel over the pot's items: they fade in while the pot's routine runs, and its claim button answers.</summary>
public abstract class DorEdaTreasurePotPanel : UIPanel
{
    public Button? m_claimButton;
    public List<DorEdaTreasureUI_CollectedItemUI> m_collectedItemsUI = new();
    public CanvasGroup? m_itemsCanvasGroup;
    [NonSerialized] public bool m_isBusy;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // Hides only the items. The shared LogicCo fades them in once their counts are set.
        if (m_itemsCanvasGroup != null) m_itemsCanvasGroup.Alpha = 0f;
    }

    protected override void Start()
    {
        base.Start();
        if (m_claimButton != null) m_claimButton.OnClick.AddListener(OnPlayClick);
        // The busy flag goes in as a setter because an iterator cannot take a ref parameter.
        StartRoutine(DorEdaTreasurePotPanels.LogicCo(this, m_collectedItemsUI, m_itemsCanvasGroup, b => m_isBusy = b));
    }

    public void Show() => OpenPanel(false);

    /// <summary>
    /// Left to the subclasses, since each has its own set of completion codes.
    /// </summary>
    public abstract void OnPlayClick();
}

/// <summary>Asks before the run is ended to take the pot now.</summary>
public class DorEdaTreasureCollectConfirmPanel : DorEdaTreasurePotPanel
{
    public const string TemplatePath = "Panels/DorEdaTreasureCollectConfirmPanel";

    public enum CompletionCode { None = 0, Close = 1, Collect = 2 }

    [NonSerialized] public CompletionCode m_completionCode;

    public override void OnPlayClick()
    {
        // Only the first answer counts, so a quick second tap or the back key cannot change it
        // while the opener has yet to read it.
        if (m_completionCode == CompletionCode.None && !m_isBusy) m_completionCode = CompletionCode.Collect;
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None && !m_isBusy) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    [MapPanel(TemplatePath)]
    private static GameObject Build() => DorEdaTreasurePanelTemplates.BuildConfirm();
}

/// <summary>Offers a pot that is waiting to be claimed.</summary>
public class DorEdaTreasureUnclaimedRewardsPanel : DorEdaTreasurePotPanel
{
    public const string TemplatePath = "Panels/DorEdaTreasureUnclaimedRewardsPanel";

    public enum CompletionCode { None = 0, Play = 1 }

    /// <summary>
    /// Has no Close value: this panel's template builds no close button and the class does not
    /// override OnCloseClick, so only the claim button sets it.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;

    public override void OnPlayClick()
    {
        if (m_completionCode == CompletionCode.None && !m_isBusy) m_completionCode = CompletionCode.Play;
    }

    [MapPanel(TemplatePath)]
    private static GameObject Build() => DorEdaTreasurePanelTemplates.BuildUnclaimed();
}

/// <summary>What the event is, and a button to play (or, once the day's runs are used, a word of praise).</summary>
public class DorEdaTreasureInfoPanel : UIPanel
{
    public const string TemplatePath = "Panels/DorEdaTreasureInfoPanel";

    public enum CompletionCode { None = 0, Play = 1, Close = 2 }

    public Button? m_playButton;
    public Label? m_playLabel;
    public GameObject? m_completionLabel;
    public GameObject? m_descLabel;
    public GameObject? m_timeOutGameObject;
    /// <summary>"Pass level n to join!": only while the player has not reached the event.</summary>
    public GameObject? m_levelRequiredGameObject;
    [NonSerialized] public CompletionCode m_completionCode;

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(OnPlayClick);
    }

    /// <summary>
    /// Completed swaps the description for the praise and the button's word for "Great".
    /// Requirement hides the countdown and shows the level note, and the other states show
    /// description and countdown.
    /// </summary>
    public void Show(DorEdaTreasureActivityStateType state)
    {
        bool completed = state == DorEdaTreasureActivityStateType.Completed;
        if (m_completionLabel != null) m_completionLabel.SetActive(completed);
        if (m_descLabel != null) m_descLabel.SetActive(!completed);
        if (m_playLabel != null) m_playLabel.Text = completed ? UiKit.Translate("Great", "Great") : UiKit.Translate("Start", "Start");
        if (m_timeOutGameObject != null) m_timeOutGameObject.SetActive(state != DorEdaTreasureActivityStateType.Requirement);
        if (m_levelRequiredGameObject != null) m_levelRequiredGameObject.SetActive(state == DorEdaTreasureActivityStateType.Requirement);
        OpenPanel(false);
    }

    public void OnPlayClick()
    {
        // Play is reported under either label, so an opener that wants to tell "Start" from
        // "Great" has to go by the state it passed to Show. There is no busy test, as no routine
        // runs in this panel.
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Play;
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    [MapPanel(TemplatePath)]
    private static GameObject Build() => DorEdaTreasurePanelTemplates.BuildInfo();
}

/// <summary>The logic the confirm and unclaimed panels share: the pot's kinds with an amount fade in.</summary>
internal static class DorEdaTreasurePotPanels
{
    /// <summary>
    /// Fills the pot first and fades it in a frame later. The busy mark is lifted when the panel
    /// reports Opened, not when the fade ends, so a panel that is started but never opened goes on
    /// ignoring its buttons.
    /// </summary>
    public static IEnumerator LogicCo(UIPanel panel, List<DorEdaTreasureUI_CollectedItemUI> items, CanvasGroup? group, Action<bool> busy)
    {
        busy(true);
        yield return null;
        var pot = DorEdaTreasureSystem.GetCollectedItems();
        foreach (var item in items)
        {
            int amount = item.AmountIn(pot);
            // Kinds without an amount are always hidden here, while the main panel shows them as
            // long as no step is won.
            item.GameObject.SetActive(amount > 0);
            if (amount > 0) item.SetCount(amount);
        }
        yield return null;
        if (group != null) group.DOFade(1f, 0.15f);
        while (panel.m_state != UIPanel.State.Opened) yield return null;
        busy(false);
    }
}

/// <summary>The four panels' templates, built with the kit.</summary>
internal static class DorEdaTreasurePanelTemplates
{
    private static readonly Color kTop = Color.Hex("#7FD3FF");
    private static readonly Color kBottom = Color.Hex("#2C8FD6");
    private static Term Title => UiKit.Tr("DorEdaTreasure", "Ice-age treasure");

    public static GameObject BuildMain() =>
        UiKit.Dialog<DorEdaTreasurePanel>("DorEdaTreasurePanel", Title, kTop, kBottom, 940, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            p.m_countTimeGameObject = ui.Row("Time", 12, () =>
            {
                ui.BodyText("Ends", UiKit.Tr("DorEdaTreasure_EndsIn", "Ends in"), 40);
                DorEdaTreasureWidgets.BuildCountdown(ui, 44, DorEdaTreasureWidgets.kIceDeep);
            }).GameObject;
            ui.BodyText("Pot", UiKit.Tr("DorEdaTreasure_Pot", "Your treasure"), 44, 800, 60);
            var grid = DorEdaTreasureWidgets.BuildPotGrid(ui, p.m_collectedItemsUI, 820, 140);
            foreach (var i in p.m_collectedItemsUI) if (i.m_count != null) i.m_count.Color = UiKit.DarkText;
            p.m_collectedItemGrid = grid;
            ui.BodyText("Track", UiKit.Tr("DorEdaTreasure_Track", "Win levels in a row, each win adds a reward!"), 36, 820, 60);

            var track = ui.Box("RewardTrack", 820, 480);
            var preview = track.GameObject.AddComponent<DorEdaTreasurePanel_RewardIPreview>();
            preview.m_canvasGroup = track.GameObject.AddComponent<CanvasGroup>();
            ui.Under(track, () =>
            {
                var (scroll, content) = EventUi.ScrollList(ui, "Scroll", 820, 480, DorEdaTreasureWidgets.kFrost);
                UiKit.Pin(scroll, new Vector2(0.5f, 0.5f), Vector2.zero);
                preview.m_scrollRect = scroll;
                // The marker sits 200 below the track's top edge. It is a child of the track and
                // not of the scrolled content, so it stays put while the rows move.
                var focus = ui.NewRect("Focus");
                UiKit.Free(focus);
                focus.AnchorMin = focus.AnchorMax = new Vector2(0.5f, 1f);
                focus.AnchoredPosition = new Vector2(0, -200);
                preview.m_focusTransform = focus;
                // One row is built per step of the data, as UpdateItems can only fill rows that
                // exist.
                var steps = DorEdaTreasureData.LoadOrDefault().rewards.Count;
                const float rowHeight = 120f, pad = 20f;
                content.SizeDelta = new Vector2(0, pad * 2 + steps * rowHeight);
                // A second kit rooted in the scroll content, so that the rows become its children
                // and scroll with it.
                var rows = new UiKit(content);
                // Row centres go down in steps of 120: row 0 at -80, row 1 at -200. With rows 104
                // high this leaves 16 between them.
                for (int i = 0; i < steps; i++) preview.m_rewardItemUIs.Add(BuildRow(rows, i, new Vector2(0, -(pad + rowHeight * (i + 0.5f)))));
            });
            p.m_rewardPreview = preview;
            p.m_collectButton = ui.Button("Collect", UiKit.Tr("DorEdaTreasure_CollectNow", "Take it now"), 520, 150, UiKit.Green, 0.4f);
        });

    private static DorEdaTreasurePanel_RewardItemUI BuildRow(UiKit ui, int index, Vector2 position)
    {
        var row = ui.NewRect("Step" + index);
        // Anchored to the top centre, so the row's y counts downward from the content's top.
        // GetContentFocusPostion relies on that.
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(760, 104);
        row.AnchoredPosition = position;
        var item = row.GameObject.AddComponent<DorEdaTreasurePanel_RewardItemUI>();
        ui.Under(row, () =>
        {
            var plate = UiKit.Fill(ui.Image("Plate", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#EEF6FC"), 30, rim: Color.Hex("#B4D8EE")), 760, 104));
            plate.RaycastTarget = false;
            // Made after the plate and before the rest, so when lit it covers the plate but not
            // the number, icon or count.
            var highlight = UiKit.Fill(ui.Image("Highlight", PanelArt.RoundedPanel(Color.Hex("#FFF3B0"), Color.Hex("#FFE27A"), 30, rim: Color.Hex("#F5B82E")), 760, 104));
            item.m_highlightGameObject = highlight.GameObject;
            var locked = ui.ImageAt("Locked", PanelArt.Disc(), 80, 80, new Vector2(-320, 0));
            locked.Color = Color.Hex("#9FB4C4");
            item.m_lockedTopFrameImage = locked;
            // Lies exactly over the locked disc, which lets UnlockCo fade one into the other. The
            // number comes after both and stays readable.
            var normal = ui.ImageAt("Normal", PanelArt.Disc(), 80, 80, new Vector2(-320, 0));
            normal.Color = DorEdaTreasureWidgets.kIceDeep;
            item.m_normalTopFrameImage = normal;
            ui.OutlinedAt("Number", (index + 1).ToString(CultureInfo.InvariantCulture), 40, new Vector2(80, 80), new Vector2(-320, 0));
            ui.TextAt("Win", UiKit.Tr("DorEdaTreasure_WinN", "Win"), 36, UiKit.DarkText, new Vector2(160, 60), new Vector2(-180, 0));
            item.m_iconImage = ui.ImageAt("Icon", PanelArt.Coin(), 84, 84, new Vector2(80, 0));
            item.m_countLabel = ui.TextAt("Count", "x0", 40, UiKit.DarkText, new Vector2(200, 60), new Vector2(230, 0), TextAnchor.MiddleLeft);
            // Takes nearly the same place as the count. They do not collide because SetState shows
            // one or the other.
            item.m_checkedGameObject = ui.ImageAt("Check", PanelArt.Check(), 70, 70, new Vector2(220, 0)).GameObject;
        });
        return item;
    }

    public static GameObject BuildConfirm() =>
        UiKit.Dialog<DorEdaTreasureCollectConfirmPanel>("DorEdaTreasureCollectConfirmPanel", UiKit.Tr("DorEdaTreasure_Confirm", "Take the treasure?"), kTop, kBottom, 860, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Text", UiKit.Tr("DorEdaTreasure_ConfirmText", "Taking it now ends this run."), 42, 760, 120);
            var items = ui.Column("Items", 0, () => DorEdaTreasureWidgets.BuildPotGrid(ui, p.m_collectedItemsUI, 760, 140));
            foreach (var i in p.m_collectedItemsUI) if (i.m_count != null) i.m_count.Color = UiKit.DarkText;
            // The group sits on the items' column alone, so the text and the button are visible
            // while the pot is still hidden.
            p.m_itemsCanvasGroup = items.GameObject.AddComponent<CanvasGroup>();
            p.m_claimButton = ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 480, 150, UiKit.Green, 0.4f);
        });

    public static GameObject BuildUnclaimed() =>
        UiKit.Dialog<DorEdaTreasureUnclaimedRewardsPanel>("DorEdaTreasureUnclaimedRewardsPanel", Title, kTop, kBottom, 860, (ui, p) =>
        {
            ui.BodyText("Text", UiKit.Tr("DorEdaTreasure_Unclaimed", "Your treasure is waiting for you!"), 44, 760, 120);
            var items = ui.Column("Items", 0, () => DorEdaTreasureWidgets.BuildPotGrid(ui, p.m_collectedItemsUI, 760, 140));
            foreach (var i in p.m_collectedItemsUI) if (i.m_count != null) i.m_count.Color = UiKit.DarkText;
            p.m_itemsCanvasGroup = items.GameObject.AddComponent<CanvasGroup>();
            p.m_claimButton = ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 480, 150, UiKit.Green, 0.4f);
        });

    public static GameObject BuildInfo() =>
        UiKit.Dialog<DorEdaTreasureInfoPanel>("DorEdaTreasureInfoPanel", Title, kTop, kBottom, 880, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Chest", PanelArt.Chest(false), 240, 240);
            p.m_descLabel = ui.Column("Desc", 16, () =>
            {
                ui.BodyText("Rule1", UiKit.Tr("DorEdaTreasure_Rule1", "Win new levels in a row: every win adds a reward to your treasure."), 38, 780, 110);
                ui.BodyText("Rule2", UiKit.Tr("DorEdaTreasure_Rule2", "Lose once and the treasure melts away. Take it whenever you like!"), 38, 780, 110);
                // Nested in the description column, so it can only be seen while the description
                // is. Show keeps to that, as Requirement and Completed never hold together.
                p.m_levelRequiredGameObject = DorEdaTreasureWidgets.BuildLevelRequired(ui, 38, DorEdaTreasureWidgets.kIceDeep, 780, 60).GameObject;
            }).GameObject;
            p.m_completionLabel = ui.BodyText("Completed", UiKit.Tr("DorEdaTreasure_Completed", "You have played every run of today. Come back tomorrow!"), 40, 780, 140).GameObject;
            p.m_timeOutGameObject = ui.Row("Time", 12, () =>
            {
                ui.BodyText("Ends", UiKit.Tr("DorEdaTreasure_NewDayIn", "New runs in"), 38);
                DorEdaTreasureWidgets.BuildCountdown(ui, 42, DorEdaTreasureWidgets.kIceDeep);
            }).GameObject;
            p.m_playButton = ui.Button("Play", UiKit.Tr("Start", "Start"), 480, 150, UiKit.Green, 0.4f);
            // The button makes its own label, so it is looked up here for Show to change its word.
            p.m_playLabel = p.m_playButton.GameObject.GetComponentInChildren<Label>();
        });
}
