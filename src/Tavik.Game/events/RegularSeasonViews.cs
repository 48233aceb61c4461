/*
 * Presents a season ladder: rows of free and VIP rewards, a next-level frame, a progress bar,
 * claim effects, a countdown and a help pop-up. State comes down from RegularSeasonSystem:
 * UpdateListItemView and UpdateProgress write the resting look at once, while the level-up
 * coroutines move the same widgets from an entry state to the current one. Clicks go up, claims
 * through the row's m_screen and taps on a container through the list's event. Several methods use
 * a season level as an index into m_items, so that list has to stay in level order, starting at
 * level 0.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.RegularSeason.UI;

/// <summary>One reward of a ladder row (free or VIP): its items, and the claim button, collected mark, lock
/// or no-item mark by its state.</summary>
public sealed class RegularSeasonUI_GameItemContainer : Behaviour
{
    public RectTransform? m_frameRect;
    public RectTransform? m_container;
    public RectTransform? m_claimScaleRoot;
    public Button? m_claimButton;
    public GameObject? m_collectedGameObject;
    public GameObject? m_lockedGameObject;
    public Image? m_lockIconImage;
    public GameObject? m_noItemGameObject;
    public RegularSeasonRewardType rewardType;
    public Button? m_containerButton;

    /// <summary>
    /// Called from UpdateListItemView with the state the season system gives for this level and
    /// reward type. The no-item mark is read here, not set: while it is active the slot has nothing
    /// to claim, so the given state is ignored.
    /// </summary>
    public void SetState(RegularSeasonItemState state)
    {
        if (m_noItemGameObject != null && m_noItemGameObject.ActiveSelf)
        {
            if (m_claimButton != null) m_claimButton.GameObject.SetActive(false);
            if (m_collectedGameObject != null) m_collectedGameObject.SetActive(false);
            return;
        }
        if (m_collectedGameObject != null) m_collectedGameObject.SetActive(state.stateType == RegularSeasonItemState.StateType.Collected);
        if (m_lockedGameObject != null) m_lockedGameObject.SetActive(state.stateType == RegularSeasonItemState.StateType.Lock);
        bool claim = state.stateType == RegularSeasonItemState.StateType.Collectable;
        if (m_claimButton != null)
        {
            m_claimButton.GameObject.SetActive(claim);
            // Turned back on with every refresh, so a button that was made non-interactable
            // becomes usable again once the state is applied.
            m_claimButton.Interactable = true;
        }
        // Puts the scale back to one, since an interrupted punch animation could leave the root at
        // an in-between size.
        if (claim && m_claimScaleRoot != null) m_claimScaleRoot.LocalScale = Vector3.one;
    }

    public void PlayClainAnimation()
    {
        if (m_claimScaleRoot != null) m_claimScaleRoot.DOPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.25f, 10, 1f);
    }
}

/// <summary>A row of the ladder: season level <see cref="m_level"/> with its free and VIP rewards.</summary>
public sealed class RegularSeasonUI_ListItem : Behaviour
{
    public RectTransform? m_rectTransform;
    public int m_level;
    public Label? m_levelLabel;
    public RegularSeasonUI_GameItemContainer? m_freeContainer;
    public RegularSeasonUI_GameItemContainer? m_vipContainer;
    public Image? m_levelBackgroundImage;
    public Image? m_levelFillImage;
    /// <summary>
    /// Receiver of this row's claim clicks. It is not serialized, so it has to be assigned at run
    /// time; while it is null, clicks do nothing.
    /// </summary>
    [NonSerialized] public RegularSeasonActivityUI? m_screen;

    protected override void Start()
    {
        if (m_freeContainer?.m_claimButton != null) m_freeContainer.m_claimButton.OnClick.AddListener(OnFreeClaimClick);
        if (m_vipContainer?.m_claimButton != null) m_vipContainer.m_claimButton.OnClick.AddListener(OnGoldClaimClick);
    }

    public void OnFreeClaimClick() { if (m_screen != null) m_screen.OnClaimClick(this, RegularSeasonRewardType.Free); }
    public void OnGoldClaimClick() { if (m_screen != null) m_screen.OnClaimClick(this, RegularSeasonRewardType.Vip); }

    /// <summary>
    /// Any type other than Free gives the VIP container. The null-forgiving mark only silences the
    /// compiler: an unassigned container still comes back as null.
    /// </summary>
    public RegularSeasonUI_GameItemContainer GetContainer(RegularSeasonRewardType type) =>
        (type == RegularSeasonRewardType.Free ? m_freeContainer : m_vipContainer)!;
}

/// <summary>The frame that marks the next level to reach: a bar above and one below its row.</summary>
public sealed class RegularSeasonUI_Indicator : Behaviour
{
    public RectTransform? m_topBarImageTr;
    public RectTransform? m_bottomBarImageTr;
    public RectTransform? m_rectTransform;
    /// <summary>
    /// True from the start of an open or close animation until both bars have stopped; it stays
    /// false when a bar is missing, because the coroutine ends first.
    /// </summary>
    [NonSerialized] public bool m_isPlayingAnimation;

    /// <summary>
    /// The bars grow from opposite corners: the top one from the left edge to the right, the bottom
    /// one from the right edge to the left, both in half a second.
    /// </summary>
    public IEnumerator PlayOpenAnimationCo()
    {
        if (m_topBarImageTr == null || m_bottomBarImageTr == null) yield break;
        m_isPlayingAnimation = true;
        // Equal min and max anchors collapse the stretch to nothing: the top bar waits at the left
        // edge (0, 0), the bottom one at the right (1, 1).
        SetX(m_topBarImageTr, 0f, 0f);
        SetX(m_bottomBarImageTr, 1f, 1f);
        var a = m_topBarImageTr.DOAnchorMaxX(1f, 0.5f);
        var b = m_bottomBarImageTr.DOAnchorMinX(0f, 0.5f);
        while (a.IsPlaying || b.IsPlaying) yield return null;
        m_isPlayingAnimation = false;
    }

    /// <summary>
    /// Reverses the opening: from full width (0 to 1) the top bar shrinks back to the left edge and
    /// the bottom bar to the right.
    /// </summary>
    public IEnumerator PlayCloseAnimationCo()
    {
        if (m_topBarImageTr == null || m_bottomBarImageTr == null) yield break;
        m_isPlayingAnimation = true;
        SetX(m_topBarImageTr, 0f, 1f);
        SetX(m_bottomBarImageTr, 0f, 1f);
        var a = m_topBarImageTr.DOAnchorMaxX(0f, 0.5f);
        var b = m_bottomBarImageTr.DOAnchorMinX(1f, 0.5f);
        while (a.IsPlaying || b.IsPlaying) yield return null;
        m_isPlayingAnimation = false;
    }

    /// <summary>The bar's horizontal anchors; it keeps its own height in the frame.</summary>
    private static void SetX(RectTransform bar, float min, float max)
    {
        bar.AnchorMin = new Vector2(min, bar.AnchorMin.y);
        bar.AnchorMax = new Vector2(max, bar.AnchorMax.y);
    }
}

/// <summary>The scrolling ladder: one row per season level and the indicator on the next level.</summary>
public sealed class RegularSeasonUI_ListView : Behaviour
{
    public ScrollRect? m_scrollRect;
    public RectTransform? m_rootContent;
    /// <summary>
    /// Distance from one row to the next in content units. The scroll position is computed from it
    /// rather than from the rows, so it must match their real spacing.
    /// </summary>
    public float m_itemHeight;
    public List<RegularSeasonUI_ListItem> m_items = new();
    [NonSerialized] public bool m_isAnimatingLevelUp;
    public RegularSeasonUI_Indicator? m_indicator;
    public event Action<RegularSeasonUI_ListItem, RegularSeasonUI_GameItemContainer>? m_onContainerClickEvent;

    protected override void Start() => StartRoutine(WireCo());

    private IEnumerator WireCo()
    {
        // The rows are read after this one-second wait, so rows added to m_items meanwhile are
        // wired too, while rows added later are not. Until then a tap on a container raises no
        // event.
        yield return new WaitSeconds(1f);
        foreach (var row in m_items)
        {
            var r = row;
            foreach (var c in new[] { row.m_freeContainer, row.m_vipContainer })
            {
                if (c?.m_containerButton == null) continue;
                var container = c;
                c.m_containerButton.OnClick.AddListener(() => OnContainerClick(r, container));
            }
        }
    }

    public void OnContainerClick(RegularSeasonUI_ListItem row, RegularSeasonUI_GameItemContainer container) =>
        m_onContainerClickEvent?.Invoke(row, container);

    public void UpdateListItemView(RegularSeasonActivityState state, RegularSeasonSystem season)
    {
        foreach (var row in m_items)
        {
            int l = row.m_level;
            row.m_freeContainer?.SetState(season.GetItemState(l, RegularSeasonRewardType.Free));
            row.m_vipContainer?.SetState(season.GetItemState(l, RegularSeasonRewardType.Vip));
            // The player's own level counts as reached: at level 3, rows 0 to 3 are gold and full,
            // and rows from 4 on are locked and empty.
            bool locked = state.level < l;
            if (row.m_levelBackgroundImage != null) row.m_levelBackgroundImage.Color = locked ? RegularSeasonUIResource.kLevelSlotLocked : RegularSeasonUIResource.kLevelSlotUnlocked;
            if (row.m_levelFillImage != null) row.m_levelFillImage.FillAmount = locked ? 0f : 1f;
        }
        PlaceIndicator(season.GetNextLevel(state.level));
    }

    public void PlaceIndicator(int level)
    {
        if (m_indicator == null || m_items.Count == 0) return;
        m_indicator.GameObject.SetActive(true);
        // The level is used as a list index and held within the list: with 30 rows, level 30 lands
        // on row 29, and -1 on row 0.
        var row = m_items[Math.Clamp(level, 0, m_items.Count - 1)];
        if (m_indicator.m_rectTransform != null && row.m_rectTransform != null)
            m_indicator.m_rectTransform.AnchoredPosition = row.m_rectTransform.AnchoredPosition;
    }

    /// <summary>
    /// Gives the content's y for a level, kept between 0 and the furthest scroll. With rows of 100,
    /// level 5 and offset -100 it is 400, one row above the target; if the content is 1000 high and
    /// the viewport 700, it is cut to 300. Content shorter than the viewport gives 0.
    /// </summary>
    public float GetContentFocusPosition(int level, float offset)
    {
        float y = Math.Max(m_itemHeight * Math.Max(level, 0) + offset, 0f);
        if (m_rootContent != null && m_scrollRect != null)
            y = Math.Min(y, Math.Max(0f, m_rootContent.Rect.height - m_scrollRect.ViewRect.Rect.height));
        return y;
    }

    /// <summary>
    /// Jumps to the level without a tween, keeping the content's x; AnimateLevelUpCo scrolls to the
    /// same kind of position over time.
    /// </summary>
    public void SetFocusRowItem(int level, float offset)
    {
        if (m_rootContent != null) m_rootContent.AnchoredPosition = new Vector2(m_rootContent.AnchoredPosition.x, GetContentFocusPosition(level, offset));
    }

    public void DisableScroll() { if (m_scrollRect != null) m_scrollRect.Enabled = false; }
    public void EnableScroll() { if (m_scrollRect != null) m_scrollRect.Enabled = true; }

    public bool IsAnimatingLevelUp() => m_isAnimatingLevelUp;

    public IEnumerator AnimateLevelUpCo(int entryLevel, int currentLevel)
    {
        m_isAnimatingLevelUp = true;
        // 0.8 seconds a level, held between 1 and 5 seconds: one level takes 1 s, three take 2.4
        // s, and ten take 5 s.
        float duration = Math.Clamp((currentLevel - entryLevel) * 0.8f, 1f, 5f);
        // Runs beside the scroll with the same duration, so the rows fill while the content moves.
        // The flag follows the scroll alone; FillCo is not awaited.
        StartRoutine(FillCo(entryLevel, currentLevel, duration));
        if (m_rootContent != null)
        {
            // The offset of minus one row leaves the row before the reached level in view. Linear
            // easing keeps the scroll in step with the evenly timed fills.
            var move = m_rootContent.DOAnchorPosY(GetContentFocusPosition(currentLevel, -m_itemHeight), duration).SetEase(Ease.Linear);
            while (move.IsPlaying) yield return null;
        }
        m_isAnimatingLevelUp = false;
    }

    private IEnumerator FillCo(int entryLevel, int currentLevel, float duration)
    {
        // Without a gain there is nothing to fill, and the division below would be by zero or give
        // a negative time.
        if (currentLevel <= entryLevel) yield break;
        // Each gained level gets an equal share: 2.4 s over three levels is 0.8 s a row.
        float t = duration / (currentLevel - entryLevel);
        // Starts after the entry level, whose row is already full, and fills one row at a time up
        // to and including the current level.
        for (int l = entryLevel + 1; l <= currentLevel; l++)
        {
            // A level without a row is skipped at once, without spending its share of the time.
            if (l < 0 || l >= m_items.Count) continue;
            var row = m_items[l];
            if (row.m_levelFillImage != null)
            {
                // Rows passed on the way fill at constant speed so that they join smoothly; the
                // last one slows down to a stop.
                var fill = row.m_levelFillImage.DOFillAmount(1f, t).SetEase(l == currentLevel ? Ease.OutQuad : Ease.Linear);
                while (fill.IsPlaying) yield return null;
            }
            // Recoloured after its fill ends, so the slot turns gold when the bar arrives.
            if (row.m_levelBackgroundImage != null) row.m_levelBackgroundImage.Color = RegularSeasonUIResource.kLevelSlotUnlocked;
        }
    }
}

/// <summary>The bar towards the next season level.</summary>
public sealed class RegularSeasonUI_LevelProgressView : Behaviour
{
    public const float kMinCountSeconds = 0.5f;

    public Label? m_progressLabel;
    public Image? m_progressFillImage;
    public Label? m_nextLevelLabel;
    [NonSerialized] public int m_levelUpSoundCount;

    /// <summary>
    /// Sets the bar without animation. Negative levels are treated as level 0.
    /// </summary>
    public void UpdateProgress(RegularSeasonActivityState state, RegularSeasonSystem season)
    {
        int c = Math.Max(state.level, 0);
        int n = season.GetNextLevel(c);
        int need = season.GetLevelCollectionDef(n);
        // At the last level there is no next amount to collect, so the bar is shown full.
        int have = c < season.GetLastLevel() ? state.collectionInLevel : need;
        // Keeps the text within the bar: 25 collected of 20 reads 20/20.
        int shown = Math.Clamp(have, 0, need);
        Show(shown, need);
        SetNextLevel(n);
    }

    private void Show(int value, int full)
    {
        if (m_progressLabel != null) m_progressLabel.Text = string.Format("{0}/{1}", value, full);
        // Equality is tested first so that 0 of 0 gives a full bar; the next test then avoids
        // dividing by zero. The cast keeps 5 of 20 at 0.25 where integer division would give 0.
        if (m_progressFillImage != null) m_progressFillImage.FillAmount = value == full ? 1f : full <= 0 ? 0f : Mathf.Clamp01(value / (float)full);
    }

    private void SetNextLevel(int level)
    {
        // Levels count from 0 in code and from 1 on screen: level 4 reads "5".
        if (m_nextLevelLabel != null) m_nextLevelLabel.Text = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>How long the bar counts from <paramref name="from"/> to <paramref name="to"/>: the part of the
    /// bar it crosses, at least 0.5 s; a bar that counts to 0 takes the 0.5 s.</summary>
    public static float CountSeconds(int from, int to) => to <= 0 ? kMinCountSeconds : Math.Max((to - from) / (float)to, kMinCountSeconds);

    /// <summary>
    /// Counts label and fill together from one amount to another against a fixed full value, and
    /// returns when the count has ended.
    /// </summary>
    private IEnumerator CountCo(int from, int to, int full, Ease ease)
    {
        int v = from;
        // Counting 0 to 20 takes 1 s; 15 to 20 is a quarter of the bar, raised to the 0.5 s
        // minimum. Auto-kill is off so that IsComplete can still be read after the end, which is
        // why the tween is killed by hand below.
        var tween = Tween.To(() => v, x => { v = x; Show(x, full); }, to, CountSeconds(from, to)).SetEase(ease).SetAutoKill(false);
        Show(from, full);
        while (!tween.IsComplete && tween.IsActive) yield return null;
        tween.Kill();
        // Lands on the exact target, also when the tween was stopped before completing.
        Show(to, full);
    }

    private void PlayLevelUp()
    {
        // Counts every call, even when there is no AudioManager to play the sound.
        m_levelUpSoundCount++;
        if (AudioManager.instanceExists) AudioManager.Instance.PlayCollectItem();
    }

    /// <summary>
    /// Replays the progress between two states, one bar per level. From level 2 with 15 of 20 to
    /// level 4 with 5, it counts 15 to 20, then 0 to the full need of level 4, then 0 to 5 towards
    /// level 5.
    /// </summary>
    public IEnumerator AnimateLevelProgressBarCo(RegularSeasonActivityState entry, RegularSeasonActivityState current, RegularSeasonSystem season)
    {
        int last = season.GetLastLevel();
        // k is the level the bar currently starts from, so its goal is the need of k + 1. The loop
        // below steps past levels that need nothing, as they have no bar to count.
        int k = Math.Max(entry.level, 0);
        while (k < last && season.GetLevelCollectionDef(k + 1) == 0) k++;
        int full = season.GetLevelCollectionDef(k + 1);
        int st = entry.collectionInLevel;
        if (k == current.level)
        {
            // Same level and same amount: nothing to animate, so the bar is left as it stands.
            if (st == current.collectionInLevel) yield break;
            yield return CountCo(st, current.collectionInLevel, full, Ease.OutQuad);
            yield break;
        }
        // Completes the bar of the entry level first, from the amount it already held; later bars
        // start from 0.
        yield return CountCo(st, full, full, Ease.Linear);
        k++;
        SetNextLevel(season.GetNextLevel(k));
        PlayLevelUp();
        // With the last level reached there is no further bar, so the display stays full.
        if (k >= last) yield break;
        while (k < current.level)
        {
            int need = season.GetLevelCollectionDef(k + 1);
            yield return CountCo(0, need, need, Ease.Linear);
            k++;
            SetNextLevel(season.GetNextLevel(k));
            PlayLevelUp();
        }
        if (k >= last) yield break;
        yield return CountCo(0, current.collectionInLevel, season.GetLevelCollectionDef(current.level + 1), Ease.OutQuad);
        PlayLevelUp();
    }
}

/// <summary>The floating "+N" amounts shown over a reward when it is claimed.</summary>
public sealed class RegularSeasonUI_CollectEffect : Behaviour
{
    /// <summary>
    /// Shows one floating view per item, started 0.15 s apart. The coroutine ends once the last
    /// view is launched, while that view is still moving.
    /// </summary>
    public IEnumerator PlayCollectEffectCo(List<GameItemValue> items, RegularSeasonUI_GameItemContainer container)
    {
        // A copy, so changes to the caller's list during the waits do not disturb the loop.
        var list = new List<GameItemValue>(items);
        var rt = (RectTransform)Transform;
        var start = Vector2.zero;
        if (container.m_frameRect != null)
        {
            var b = GameUtility.GetBoundsInWorld(container.m_frameRect);
            // The frame may sit under another parent, so its top centre is converted from world
            // space into this effect's own space; the start point is 50 units below it.
            var top = rt.InverseTransformPoint(new Vector3(b.center.x, b.max.y, 0));
            start = new Vector2(top.x, top.y - 50f);
        }
        var ui = new UiKit(Transform);
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            var kind = v.item != null ? v.item.itemName : GameItemName.Name.None;
            var pos = start;
            // Several items alternate 50 units left and right so that they overlap less; a single
            // item stays centred.
            if (list.Count > 1) pos.x += i % 2 == 0 ? -50f : 50f;
            RectTransform view = null!;
            ui.Under(Transform, () =>
            {
                view = ui.Box("CollectItem", 220, 110, () =>
                {
                    ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 90, 90, new Vector2(-50, 0));
                    ui.OutlinedAt("Amount", "+" + RegularSeasonUIResource.Amount(v), 48, new Vector2(160, 80), new Vector2(50, 0));
                });
            });
            UiKit.Free(view);
            var group = view.GameObject.AddComponent<CanvasGroup>();
            view.AnchoredPosition = pos;
            view.LocalScale = Vector3.zero;
            // Over its one-second life the view pops up in 0.25 s, rises 100 units throughout, and
            // fades between 0.5 and 0.85 s, so it is invisible before it is destroyed.
            view.DOScale(1f, 0.25f);
            view.DOAnchorPosY(pos.y + 100f, 1f);
            group.DOFade(0f, 0.35f).SetDelay(0.5f);
            Destroy(view.GameObject, 1f);
            if (i < list.Count - 1) yield return new WaitSeconds(0.15f);
        }
    }
}

/// <summary>The item pictures and amounts the season's views share.</summary>
public static class RegularSeasonUIResource
{
    /// <summary>
    /// Used both by the instant refresh and by the level-up animation, so a row looks the same
    /// whichever of them unlocked it.
    /// </summary>
    public static readonly Color kLevelSlotUnlocked = Color.Hex("#FFC83D");
    public static readonly Color kLevelSlotLocked = Color.Hex("#7A6FA0");

    public static Sprite? GetGameItemIcon(GameItemName.Name kind) => PanelArt.ItemIcon(kind);

    /// <summary>The amount of a reward as a player reads it: minutes for timed rewards.</summary>
    public static string Amount(GameItemValue v) =>
        v.time > 0 ? (v.time / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + "m"
                   : v.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The time left in the season.</summary>
public sealed class RegularSeasonUI_TimeView : Behaviour
{
    /// <summary>
    /// Seconds until the label is next rewritten. UpdateTime subtracts the frame time itself, so it
    /// has to be called once per frame to keep pace.
    /// </summary>
    public float m_nextTimeToRefreshTimer;
    public DateTime m_endDate;
    public bool m_timerUpdateIsInited;
    public Label? m_timerLabel;

    public void UpdateTime(RegularSeasonSystem season)
    {
        if (m_nextTimeToRefreshTimer > 0)
        {
            m_nextTimeToRefreshTimer -= Time.DeltaTime;
            return;
        }
        // The end date is read once, on the first refresh. A later change in the season data shows
        // up only if this flag is cleared.
        if (!m_timerUpdateIsInited)
        {
            m_timerUpdateIsInited = true;
            long end = season.GetData().endDate;
            // The stored value is in DateTime binary form. Zero means no date and becomes
            // MinValue, which lies in the past and therefore reads as finished.
            m_endDate = end == 0 ? DateTime.MinValue : DateTime.FromBinary(end).ToLocalTime();
            if (m_timerLabel != null)
            {
                var c = m_timerLabel.Color;
                // Starts transparent and fades in, so the label does not flash before its first
                // text is set.
                c.a = 0;
                m_timerLabel.Color = c;
                m_timerLabel.DOFade(1f, 0.15f);
            }
        }
        var left = m_endDate - Clock.Now;
        string text;
        if (left < TimeSpan.Zero)
        {
            text = UiKit.Translate("Finished", "Finished");
            // Practically stops further refreshes, since the finished text no longer changes.
            m_nextTimeToRefreshTimer = float.MaxValue;
        }
        else
        {
            // With the "{0}Days" pattern, 2.1 days reads "3Days"; 23 hours and 5 minutes reads
            // "23H 05M".
            text = FormatLeft(left);
            // A day count changes slowly, so it is refreshed hourly; below one day the text is
            // renewed every second.
            m_nextTimeToRefreshTimer = left.TotalDays >= 1 ? 3600f : 1f;
        }
        if (m_timerLabel != null) m_timerLabel.Text = text;
    }

    /// <summary>"{0}Days" rounded up from one whole day on, else "{0:D2}H {1:D2}M".</summary>
    public static string FormatLeft(TimeSpan left) =>
        left.TotalDays >= 1
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, UiKit.Translate("TimeLeftDays", "{0}Days"), (int)Math.Ceiling(left.TotalDays))
            : string.Format("{0:D2}H {1:D2}M", left.Hours, left.Minutes);
}

/// <summary>The help pop-up: how the season works, until a tap anywhere.</summary>
public sealed class RegularSeasonUI_HelpView : Behaviour
{
    public Button? m_anyClickButton;
    /// <summary>
    /// Set by the button listener and consumed by ShowCo, which polls it.
    /// </summary>
    [NonSerialized] public bool m_anyClick;
    public RectTransform? m_infoRect;

    protected override void Start()
    {
        if (m_anyClickButton != null) m_anyClickButton.OnClick.AddListener(() => m_anyClick = true);
    }

    /// <summary>
    /// Runs the pop-up's whole visit: fade in, wait for a tap, hide. A caller that waits on it
    /// resumes after the pop-up has closed.
    /// </summary>
    public IEnumerator ShowCo(RectTransform? at)
    {
        GameObject.SetActive(true);
        // Reuses the group from an earlier showing and adds one the first time.
        var group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var fade = group.DOFade(1f, 0.25f);
        if (m_infoRect != null && at != null)
        {
            var local = ((RectTransform)Transform).InverseTransformPoint(at.Position);
            // Places the box 340 units below the anchor and 100 to its right, with x held within
            // 120 of the centre: a local x of 50 gives 120, and -300 gives -120. Without an anchor
            // the box keeps its position.
            m_infoRect.AnchoredPosition = new Vector2(Math.Clamp(local.x + 100f, -120f, 120f), local.y - 340f);
        }
        while (fade.IsPlaying) yield return null;
        // Cleared after the fade, so neither a tap from the previous showing nor one made during
        // the fade closes the pop-up at once.
        m_anyClick = false;
        while (!m_anyClick) yield return null;
        GameObject.SetActive(false);
    }
}
