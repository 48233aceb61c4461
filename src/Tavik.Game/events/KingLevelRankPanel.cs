/*
 * Runs the king levels' weekly ranking panel, with its list, countdown and reward, and the panel
 * that announces king levels. ShowPanel starts LogicCo, which reads the match, fills the list and
 * then turns the canvas on; the list builds one row per entrant and replays the player's move from
 * the previous rank. The entrant with id 0 is the player, and entrants must come sorted by rank,
 * since a row's index plus one is taken as its rank. On a completed match, closing leads through
 * Collect, which grants the reward before the match is ended. A panel reports that it is done by
 * setting m_completionCode. KingLevelPanelTemplates builds the objects and wires the fields that
 * the other classes check for null.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;
using Tavik.RobotMatch;

namespace Tavik.KingLevel.UI;

/// <summary>The pictures and rewards of the top ranks.</summary>
public class KingLevelRank_Resource : Behaviour
{
    public class RewardDef
    {
        public GameItemName.Name itemName;
        public int amount;
        public Sprite? icon;
    }

    /// <summary>
    /// Index 0 belongs to rank 1. Ranks beyond the list show their number without a medal.
    /// </summary>
    public List<Sprite?> m_rankSprites = new();
    /// <summary>
    /// Also indexed by rank - 1. With the ten default rewards, rank 10 reads index 9, while rank
    /// 11, and the 0 used when there is no local user, give null.
    /// </summary>
    public List<RewardDef> m_rewards = new();

    /// <summary>The reward of a rank, or null beyond the list.</summary>
    public RewardDef? GetReward(int rank) => rank >= 1 && rank <= m_rewards.Count ? m_rewards[rank - 1] : null;

    /// <summary>The shipped table: medals for the top three; coins for the top ten.</summary>
    public static void FillDefaults(KingLevelRank_Resource r)
    {
        r.m_rankSprites = new List<Sprite?>
        {
            PanelArt.Bubble(new Color32(255, 196, 40, 255)),
            PanelArt.Bubble(new Color32(190, 200, 214, 255)),
            PanelArt.Bubble(new Color32(214, 140, 80, 255)),
        };
        // These are appended, whereas the sprites above replace the list. Call this once on a
        // fresh resource: a second call would give ranks 11 to 20 a reward too.
        foreach (int amount in new[] { 1000, 600, 400, 300, 250, 200, 150, 150, 100, 100 })
            r.m_rewards.Add(new RewardDef { itemName = GameItemName.Name.Coin, amount = amount, icon = PanelArt.Coin() });
    }
}

/// <summary>One entrant's row: rank, avatar, name, king levels won and the rank's reward.</summary>
public class KingLevelRank_ListItem : Behaviour
{
    public Image? m_rankImage;
    public Label? m_rankLabel;
    public Image? m_avatarImage;
    public Label? m_nameLabel;
    public Label? m_levelLabel;
    public Image? m_rewardImage;
    public Label? m_rewardLabel;
    public GameObject? m_rewardGO;
    [NonSerialized] public RectTransform? m_transform;

    protected override void Awake() => m_transform = (RectTransform)Transform;

    /// <summary>
    /// Fills a row from the entrant's data and can be called again on the same row: the medal and
    /// the reward box are switched on or off each time, so nothing remains from an earlier rank.
    /// </summary>
    public void UpdateWithUser(RobotMatchUserData user, KingLevelRank_Resource? resource)
    {
        int rank = user.rank;
        // True for ranks 1 to 3 with the default sprites. It also guards the index, and the
        // resource!, used below.
        bool sprite = resource != null && rank >= 1 && rank <= resource.m_rankSprites.Count;
        if (m_rankImage != null)
        {
            m_rankImage.GameObject.SetActive(sprite);
            if (sprite) m_rankImage.Sprite = resource!.m_rankSprites[rank - 1];
        }
        if (m_rankLabel != null)
        {
            m_rankLabel.GameObject.SetActive(true);
            m_rankLabel.Text = rank.ToString(CultureInfo.InvariantCulture);
        }
        if (m_levelLabel != null) m_levelLabel.Text = user.level.ToString(CultureInfo.InvariantCulture);
        var reward = resource?.GetReward(rank);
        if (m_rewardGO != null) m_rewardGO.SetActive(reward != null);
        if (reward != null)
        {
            // A reward without its own icon falls back to the item's general icon. Coins are
            // written as a bare amount, such as 1000; another item would read "x 3".
            if (m_rewardImage != null) m_rewardImage.Sprite = reward.icon ?? PanelArt.ItemIcon(reward.itemName);
            if (m_rewardLabel != null)
                m_rewardLabel.Text = reward.itemName == GameItemName.Name.Coin
                    ? reward.amount.ToString(CultureInfo.InvariantCulture)
                    : string.Format(CultureInfo.InvariantCulture, "x {0}", reward.amount);
        }
        // Id 0 marks the player, whose name and avatar come from the local profile. For other
        // entrants the id serves as the avatar id as well.
        bool local = user.id == 0;
        if (m_nameLabel != null) m_nameLabel.Text = local ? UiKit.Translate("Player", "Player") : user.userInfo?.name ?? "";
        int avatar = local ? (Player.instanceExists ? Player.Instance.GetAvatarIconId() : 0) : user.id;
        if (m_avatarImage != null) m_avatarImage.Sprite = AvatarIconManager.Instance.GetIconWithId(avatar);
    }
}

/// <summary>A copy of the player's row that stays inside the visible band while the list scrolls.</summary>
public class KingLevelRankListView_ClampedItem : Behaviour
{
    [NonSerialized] public KingLevelRank_ListItem? m_userItem;
    /// <summary>
    /// The real row in the list. ShowCo hides it once the copy stands in for it, but its transform
    /// still moves with the content and tells the copy where to be.
    /// </summary>
    [NonSerialized] public KingLevelRank_ListItem? m_targetItem;
    public RectTransform? m_viewPort;
    public RectTransform? m_content;
    [NonSerialized] public bool m_hasItem;
    [NonSerialized] public Vector2 m_lastSyncedPosition;
    /// <summary>
    /// Widens the clamping range at both ends, in the viewport's local units.
    /// </summary>
    public float m_extraExtendInVertical = 6f;

    public void Setup(KingLevelRank_ListItem row, RobotMatchUserData user, KingLevelRank_Resource? resource)
    {
        // The copy is made once and reused; later calls refresh its data and point it at the new
        // row. Call this before the source row is switched off, while it is laid out in its final
        // place.
        if (m_userItem == null)
        {
            m_userItem = EngineObject.Instantiate(row, Transform, false);
            m_userItem.GameObject.Name = "ClampedUser";
        }
        m_userItem.UpdateWithUser(user, resource);
        m_targetItem = row;
        m_hasItem = true;
        // Placed directly, because ShowCo calls Setup before it activates this object and
        // LateUpdate has not run yet.
        Sync();
    }

    private void Sync()
    {
        // Takes the row's position into the viewport's space, limits its y there and turns it back
        // into a world position, so the copy matches the row until a limit is reached.
        if (m_userItem == null || m_targetItem == null || m_viewPort == null || m_content == null) return;
        m_lastSyncedPosition = m_content.AnchoredPosition;
        var rt = (RectTransform)m_userItem.Transform;
        var target = (RectTransform)m_targetItem.Transform;
        var world = target.Position;
        var local = m_viewPort.InverseTransformPoint(world);
        var rect = m_viewPort.Rect;
        float half = target.Rect.height / 2f;
        // For a viewport reaching from -500 to 500 and a row 130 high, half is 65 and the limits
        // are -441 and 441. Math.Clamp throws if lo exceeds hi, so the viewport must be at least
        // the row's height less twice the extra: 118 here.
        float lo = rect.yMin + half - m_extraExtendInVertical;
        float hi = rect.yMax - half + m_extraExtendInVertical;
        local.y = Math.Clamp(local.y, lo, hi);
        rt.Position = m_viewPort.TransformPoint(local);
    }

    protected override void LateUpdate()
    {
        if (!m_hasItem || m_content == null) return;
        // Placing the copy again is needed just when the content has moved by about 0.00001 units
        // or more. A change of the row itself is not noticed here and needs a new Setup.
        if ((m_content.AnchoredPosition - m_lastSyncedPosition).sqrMagnitude >= 1e-10f) Sync();
    }
}

/// <summary>The scrolling list of the 30 entrants; it shows the player's climb from the previous rank.</summary>
public class KingLevelRankListView : Behaviour
{
    public KingLevelRankListView_ClampedItem? m_clampedItem;
    public KingLevelRank_Resource? m_resource;
    public KingLevelRank_ListItem? m_robotItemPrefab;
    public KingLevelRank_ListItem? m_userItemPrefab;
    public RectTransform? m_content;
    public ScrollRect? m_scrollRect;
    public float m_verticalPadding = 24f;
    public float m_itemPadding = 10f;
    /// <summary>
    /// Must match the height BuildRow gives the rows, since positions and content height are worked
    /// out from this number and not measured.
    /// </summary>
    public float m_itemHeight = 130f;
    /// <summary>
    /// A count, so overlapping ShowCo runs do not clear each other's busy state. EventPanelAutoPlay
    /// waits for it; the panel's own Idle does not look at it, so the player can close while the
    /// climb is still playing.
    /// </summary>
    [NonSerialized] public int m_busyCount;
    /// <summary>
    /// Entry i shows users[i]. Rows are found through this list and not by sibling order, which
    /// ShowCo changes.
    /// </summary>
    [NonSerialized] public readonly List<KingLevelRank_ListItem> m_itemViews = new();
    [NonSerialized] public KingLevelRank_ListItem? m_localUserItem;

    public bool IsBusy() => m_busyCount > 0;

    /// <summary>
    /// Offset from the content's top edge, downwards being negative. With the default sizes, rows
    /// 0, 1 and 2 lie at -12, -152 and -292.
    /// </summary>
    public Vector2 RowPosition(int i) => new(0, -(m_verticalPadding / 2f + i * (m_itemHeight + m_itemPadding)));

    public void ShowWithFocusLocalUser(List<RobotMatchUserData> users, int userLastRank, bool clampFocusItem)
    {
        // -1 means there is no previous rank and therefore no climb. Other values are forced into
        // the list: 45 among 30 entrants becomes 30, and 0 becomes 1.
        if (userLastRank != -1) userLastRank = Math.Clamp(userLastRank, 1, Math.Max(1, users.Count));
        StartRoutine(ShowCo(users, userLastRank, clampFocusItem));
    }

    private IEnumerator ShowCo(List<RobotMatchUserData> users, int userLastRank, bool clamp)
    {
        m_busyCount++;
        int n = users.Count;
        // For 30 entrants this is 130 * 30 + 24 + 10 * 29 = 4214. The Max keeps an empty list from
        // subtracting a gap.
        if (m_content != null) m_content.SizeDelta = new Vector2(m_content.SizeDelta.x, m_itemHeight * n + m_verticalPadding + m_itemPadding * Math.Max(0, n - 1));
        var group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // Hides the list while rows are replaced, filled and put in their old places over several
        // frames; the fade below brings it back.
        group.Alpha = 0f;
        yield return null;
        foreach (var view in m_itemViews) if (view != null) EngineObject.Destroy(view.GameObject);
        m_itemViews.Clear();
        for (int i = 0; i < n; i++)
        {
            var prefab = users[i].id == 0 ? m_userItemPrefab : m_robotItemPrefab;
            // A missing template or content ends the building early, so m_itemViews can be shorter
            // than users. Later loops are therefore bounded by m_itemViews.Count.
            if (prefab == null || m_content == null) break;
            var row = EngineObject.Instantiate(prefab, m_content, false);
            row.GameObject.SetActive(true);
            var rt = (RectTransform)row.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = RowPosition(i);
            m_itemViews.Add(row);
        }
        yield return null;
        for (int i = 0; i < m_itemViews.Count; i++) m_itemViews[i].UpdateWithUser(users[i], m_resource);
        yield return null;
        int u = users.FindIndex(x => x.id == 0);
        // If no entrant has id 0, the first row takes the player's part. With an empty list the
        // next line still yields null.
        if (u < 0) u = 0;
        m_localUserItem = m_itemViews.Count > u ? m_itemViews[u] : null;
        // Later siblings are drawn on top, so the player's row passes over the others while it
        // moves.
        if (m_localUserItem != null) m_localUserItem.Transform.SetAsLastSibling();
        if (userLastRank > 0)
        {
            // Done while the list is still transparent, so the first thing seen is the old
            // ranking, scrolled to the player's old place.
            PlaceAsBefore(u, userLastRank - 1);
            ScrollTo(userLastRank - 1);
        }
        else ScrollTo(u);
        var fade = group.DOFade(1f, 0.1f);
        while (!fade.IsDone) yield return null;
        if (userLastRank > 0) yield return RankChangeCo(u, userLastRank);
        // Comes after the climb, so that the copy is taken from the row in its final place. The
        // real row is then hidden, or the player would appear twice.
        if (clamp && m_clampedItem != null && m_localUserItem != null && u < users.Count)
        {
            m_clampedItem.Setup(m_localUserItem, users[u], m_resource);
            m_localUserItem.GameObject.SetActive(false);
            m_clampedItem.GameObject.SetActive(true);
        }
        m_busyCount--;
    }

    /// <summary>The rows as they stood before the player's change: the player at the old place, the rows
    /// between shifted by one.</summary>
    private void PlaceAsBefore(int u, int o)
    {
        // Both arguments are zero-based. If the player rose from rank 10 to rank 5 (u = 4, o = 9),
        // the player's row goes to place 9 and rows 5 to 9 go to places 4 to 8. After a fall from
        // 5 to 10, rows 4 to 8 go to places 5 to 9 instead.
        if (m_localUserItem == null || u == o) return;
        ((RectTransform)m_localUserItem.Transform).AnchoredPosition = RowPosition(o);
        if (u < o)
            for (int i = u + 1; i <= o && i < m_itemViews.Count; i++) ((RectTransform)m_itemViews[i].Transform).AnchoredPosition = RowPosition(i - 1);
        else
            for (int i = o; i < u && i < m_itemViews.Count; i++) ((RectTransform)m_itemViews[i].Transform).AnchoredPosition = RowPosition(i + 1);
    }

    private IEnumerator RankChangeCo(int u, int previousRank)
    {
        int newRank = u + 1;
        if (newRank == previousRank) yield break;
        yield return new WaitSeconds(0.5f);
        float t = Math.Min(Math.Abs(newRank - previousRank) / 20f, 1f);
        // Longer moves take longer, up to 2 seconds: one place takes 0.725 s, five take 1.625 s,
        // and seven or more reach the limit.
        float duration = Math.Min(0.5f * (1f + 9f * t), 2f);
        if (m_scrollRect != null)
        {
            var scroll = m_scrollRect;
            // Runs alongside the row moves below with the same duration, so the view follows the
            // player's row and both end together.
            Tween.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, NormalizedFor(u), duration);
        }
        int lo = Math.Min(newRank, previousRank) - 1, hi = Math.Max(newRank, previousRank) - 1;
        // Undoes PlaceAsBefore: each row between the two ranks, the player's included, glides to
        // the place of its own index.
        for (int i = lo; i <= hi && i < m_itemViews.Count; i++) ((RectTransform)m_itemViews[i].Transform).DOAnchorPos(RowPosition(i), duration);
        yield return new WaitSeconds(duration);
    }

    private float NormalizedFor(int i)
    {
        if (m_scrollRect == null || m_content == null) return 0f;
        float h = m_content.Rect.height, v = m_scrollRect.ViewRect.Rect.height;
        // Content that fits needs no scrolling, and returning here also keeps h - v from being
        // zero in the division below.
        if (h <= v) return 0f;
        // Aims to have the row's top a third of the way down the view. With h = 4214 and v = 1000,
        // row 10 gives p of about 1079 and a result of about 0.66; row 0 is limited to 1, the top,
        // and row 29 to 0, the bottom.
        float p = m_verticalPadding / 2f + i * (m_itemHeight + m_itemPadding) - v / 3f;
        // Scroll positions count from the bottom.
        return 1f - Math.Clamp(p, 0f, h - v) / (h - v);
    }

    public void ScrollTo(int i)
    {
        if (m_scrollRect != null) m_scrollRect.VerticalNormalizedPosition = NormalizedFor(i);
    }
}

/// <summary>The weekly ranking: the 30 entrants with the player's climb, the time left, and at the end of
/// the week the player's reward.</summary>
public class KingLevelRankPanel : UIPanel
{
    public const string TemplatePath = "Panels/KingLevelRankPanel";
    public const string CompletedTemplatePath = "Panels/KingLevelRankCompletedPanel";

    public enum CompletionCode { None = 0, Close = 1 }

    public KingLevelRank_Resource? m_resource;
    public KingLevelRankListView? m_listView;
    public Button? m_endMatchButton;
    public Button? m_continueButton;
    [NonSerialized] public int m_busyCount;
    /// <summary>
    /// Set as soon as collecting starts, before the reward is granted, so that a second tap cannot
    /// start it again.
    /// </summary>
    [NonSerialized] public bool m_rewardIsCollected;
    /// <summary>
    /// Taken once from the match in LogicCo. While it is true and nothing has been collected,
    /// closing collects instead.
    /// </summary>
    [NonSerialized] public bool m_shouldCollectUserReward;
    public Label? m_userRankLabel;
    [NonSerialized] public CompletionCode m_completionCode;

    public bool IsBusy() => m_busyCount > 0;

    private static RobotMatchSystem? Match => RobotMatchSystem.instanceExists ? RobotMatchSystem.Instance : null;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // The canvas stays off until LogicCo has set the panel up, so half-filled contents are not
        // drawn.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_endMatchButton != null) m_endMatchButton.OnClick.AddListener(EndMatchClick);
    }

    public void ShowPanel(int userLastRank)
    {
        OpenPanel(false);
        StartRoutine(LogicCo(userLastRank));
    }

    private IEnumerator LogicCo(int userLastRank)
    {
        m_busyCount++;
        yield return null;
        var match = Match;
        if (match == null || !match.HasMatch())
        {
            // With no match there is nothing to show, so the panel reports itself closed while its
            // canvas is still off.
            m_completionCode = CompletionCode.Close;
            m_busyCount--;
            yield break;
        }
        bool completed = match.IsMatchCompleted();
        // What happens next follows the match's state, not the template in use. The two templates
        // carry different parts, hence the null checks on labels and buttons.
        m_shouldCollectUserReward = completed;
        if (m_endMatchButton != null) m_endMatchButton.GameObject.SetActive(TavikRW.s_isGiven);
        if (completed)
        {
            if (m_userRankLabel != null)
                m_userRankLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} #{1}", UiKit.Translate("KingLevelRank_Rank", "Your rank"), match.GetLocalUser()?.rank ?? 0);
            if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnContinueClick);
        }
        // While the week runs, the player's row is kept in view by the clamped copy. On a
        // completed match it scrolls away with the others.
        if (m_listView != null) m_listView.ShowWithFocusLocalUser(match.GetMatchUsers()!, userLastRank, !completed);
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        m_busyCount--;
    }

    /// <summary>
    /// Guards the taps: they are ignored while the panel sets up or a reward is being collected,
    /// and once it has reported a completion code.
    /// </summary>
    private bool Idle => m_completionCode == CompletionCode.None && !IsBusy();

    public override void OnCloseClick()
    {
        if (!Idle) return;
        // An uncollected reward is not dropped by closing or by the back key: the first tap
        // collects it, and that path then closes the panel by itself.
        if (m_shouldCollectUserReward && !m_rewardIsCollected) Collect();
        else m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public void OnContinueClick()
    {
        if (Idle && m_shouldCollectUserReward && !m_rewardIsCollected) Collect();
    }

    private void Collect()
    {
        // If the match is gone or no longer completed, nothing is granted and the panel stays
        // open. With this flag set, the next tap on close simply closes it.
        m_rewardIsCollected = true;
        var match = Match;
        if (match == null || !match.IsMatchCompleted()) return;
        var reward = m_resource?.GetReward(match.GetLocalUser()?.rank ?? 0);
        if (reward != null) StartRoutine(CollectCo(reward));
        else
        {
            // A rank without a reward, such as 11 with the default table, skips the effect: the
            // panel closes and the match ends at once.
            m_completionCode = CompletionCode.Close;
            match.EndMatch();
        }
    }

    private IEnumerator CollectCo(KingLevelRank_Resource.RewardDef reward)
    {
        // Keeps the panel from being closed during the effect. The match is ended and the code set
        // at the very end, so whoever waits for the code finds both done.
        m_busyCount++;
        var item = Player.instanceExists ? Player.Instance.m_inventory.GetItem(reward.itemName) : null;
        // Placed beside the panel, under its parent, when there is one.
        var effect = item != null ? GameItemCollectEffect2.Create(Transform.Parent ?? Transform) : null;
        if (effect != null && item != null)
        {
            // Drawn 50 above the panel's sorting order, so a panel at 100 has the effect at 150.
            effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50, false);
            var param = new GameItemCollectParam();
            var from = m_continueButton != null ? m_continueButton.Transform.Position : Vector3.zero;
            param.AddItemData(new GameItemValue(item, reward.amount), from);
            effect.Collect(param, InventoryTrace.ChangedReason.Win_BannerGift);
            while (effect != null && effect.m_isShow) yield return null;
        }
        else if (item != null)
        {
            // Without an effect the amount is added to the inventory here, and it is saved at once
            // before the match is ended.
            item.ChangeGameItemValue(reward.amount, InventoryTrace.ChangedReason.Win_BannerGift);
            GrantSave.SaveNow();
        }
        m_busyCount--;
        Match?.EndMatch();
        m_completionCode = CompletionCode.Close;
    }

    public void EndMatchClick()
    {
        if (!Idle) return;
        // Works just on a running match. No reward is given here; a later ShowPanel finds the
        // match completed and offers it then.
        var match = Match;
        if (match == null || !match.HasMatch() || match.IsMatchCompleted()) return;
        match.ForceMatchCompleted();
        m_completionCode = CompletionCode.Close;
    }

    [MapPanel(TemplatePath)]
    private static GameObject BuildRank() => KingLevelPanelTemplates.BuildRank(false);

    [MapPanel(CompletedTemplatePath)]
    private static GameObject BuildCompleted() => KingLevelPanelTemplates.BuildRank(true);
}

/// <summary>The time left in the week's match.</summary>
public class KingLevelRank_Timer : Behaviour
{
    public Label? m_label;

    protected override void Update()
    {
        if (m_label != null) m_label.Text = GetTimeInString();
    }

    /// <summary>
    /// A missing match, a match without an end time and a completed one give the same "Completed"
    /// text.
    /// </summary>
    public static string GetTimeInString()
    {
        var match = RobotMatchSystem.instanceExists ? RobotMatchSystem.Instance : null;
        var end = match?.GetMatchEndDateTime();
        if (match == null || end == null || match.IsMatchCompleted()) return UiKit.Translate("Completed", "Completed");
        return Format(end.Value - Clock.Now);
    }

    public static string Format(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return UiKit.Translate("Completed", "Completed");
        // From one day up the time is rounded to whole days, halves going to the even number: 6
        // days 20 hours reads "7days", and 2.5 days reads "2days". Below that it is a clock, such
        // as 05:07:09.
        if (left.TotalDays >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}days", (int)MathF.Round((float)left.TotalDays, MidpointRounding.ToEven));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}

/// <summary>Announces that king levels are open.</summary>
public class KingLevelUnlockPanel : UIPanel
{
    public const string TemplatePath = "Panels/KingLevelUnlockPanel";

    [MapPanel(TemplatePath)]
    private static GameObject Build() => KingLevelPanelTemplates.BuildUnlock();

    public enum CompletionCode { None = 0, Close = 1 }

    [NonSerialized] public CompletionCode m_completionCode;
    public Button? m_startButton;

    protected override void Start()
    {
        base.Start();
        // Start does the same as closing: both just set the completion code.
        if (m_startButton != null) m_startButton.OnClick.AddListener(OnCloseClick);
    }

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();
}

internal static class KingLevelPanelTemplates
{
    public static readonly Color kGold = Color.Hex("#FFC83D");
    public static readonly Color kGoldDeep = Color.Hex("#E88A12");
    public static readonly Color kRoyal = Color.Hex("#6A3FD0");

    public static GameObject BuildRank(bool completed) =>
        UiKit.Dialog<KingLevelRankPanel>(completed ? "KingLevelRankCompletedPanel" : "KingLevelRankPanel",
            UiKit.Tr("KingLevelRank", "Weekly ranking"), Color.Hex("#9C7BF0"), kRoyal, 960, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            // One resource serves both the panel, which grants from it, and the list, which shows
            // it, so the amount shown and the amount paid agree.
            var resource = p.GameObject.AddComponent<KingLevelRank_Resource>();
            KingLevelRank_Resource.FillDefaults(resource);
            p.m_resource = resource;
            if (completed)
            {
                ui.BodyText("Over", UiKit.Tr("KingLevelRank_Over", "This week's match is over!"), 44, 860, 60);
                p.m_userRankLabel = ui.Text("Rank", "", 56, kGoldDeep, 860, 70);
            }
            else
            {
                ui.Row("Time", 12, () =>
                {
                    ui.BodyText("Ends", UiKit.Tr("KingLevelRank_EndsIn", "Ends in"), 40);
                    var timer = ui.Text("Timer", "", 44, kRoyal, 260, 56);
                    timer.GameObject.AddComponent<KingLevelRank_Timer>().m_label = timer;
                });
                ui.BodyText("Hint", UiKit.Tr("KingLevelRank_Hint", "Every king level you win is a point. Climb to the top!"), 34, 860, 50);
            }

            var (scroll, content) = EventUi.ScrollList(ui, "List", 880, 1000, Color.Hex("#EFE8FF"));
            var list = scroll.GameObject.AddComponent<KingLevelRankListView>();
            list.m_scrollRect = scroll;
            list.m_content = content;
            list.m_resource = resource;
            // The row templates hang under the scroll view and not under its content, so they
            // neither scroll nor mix with the rows copied from them.
            var templates = new UiKit(scroll.Transform);
            list.m_robotItemPrefab = BuildRow(templates, "RobotRow", false);
            list.m_userItemPrefab = BuildRow(templates, "UserRow", true);
            // Created after the list's content and stretched over the view, so that the player's
            // copy lies above the rows. It stays inactive until ShowCo has set it up.
            var clamp = UIObjects.Create("Clamped", scroll.Transform);
            ((RectTransform)clamp.Transform).Stretch();
            list.m_clampedItem = clamp.AddComponent<KingLevelRankListView_ClampedItem>();
            list.m_clampedItem.m_viewPort = scroll.Viewport;
            list.m_clampedItem.m_content = content;
            clamp.SetActive(false);
            p.m_listView = list;

            if (completed) p.m_continueButton = ui.Button("Continue", UiKit.Tr("Collect", "Collect"), 520, 150, UiKit.Green, 0.4f);
            // Ending the week early is a developer's tool; the panel shows it only in the developer mode.
            else p.m_endMatchButton = ui.Button("EndMatch", UiKit.Tr("KingLevelRank_EndMatch", "End the match"), 420, 110, UiKit.Red, 0.36f);
        });

    private static KingLevelRank_ListItem BuildRow(UiKit ui, string name, bool user)
    {
        var row = ui.NewRect(name);
        // The height must stay equal to m_itemHeight in the list view, or rows would overlap or
        // drift apart.
        row.SizeDelta = new Vector2(840, 130);
        UiKit.Free(row);
        var item = row.GameObject.AddComponent<KingLevelRank_ListItem>();
        ui.Under(row, () =>
        {
            var plate = UiKit.Fill(ui.Image("Plate", user
                ? PanelArt.RoundedPanel(Color.Hex("#FFF3B0"), Color.Hex("#FFD866"), 30, rim: kGoldDeep)
                : PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F4F0FF"), 30, rim: Color.Hex("#D2C6F2")), 840, 130));
            plate.RaycastTarget = false;
            item.m_rankImage = ui.ImageAt("RankImage", null, 90, 90, new Vector2(-360, 0));
            item.m_rankLabel = ui.TextAt("Rank", "", 44, UiKit.DarkText, new Vector2(90, 70), new Vector2(-360, 0));
            item.m_avatarImage = ui.ImageAt("Avatar", null, 96, 96, new Vector2(-250, 0));
            item.m_nameLabel = ui.TextAt("Name", "", 40, UiKit.DarkText, new Vector2(300, 60), new Vector2(-40, 0), TextAnchor.MiddleLeft);
            item.m_levelLabel = ui.TextAt("Level", "", 44, kRoyal, new Vector2(120, 60), new Vector2(170, 0));
            item.m_rewardGO = ui.Box("Reward", 190, 110, () =>
            {
                item.m_rewardImage = ui.ImageAt("Icon", PanelArt.Coin(), 60, 60, new Vector2(-50, 0));
                item.m_rewardLabel = ui.TextAt("Amount", "", 36, UiKit.DarkText, new Vector2(130, 50), new Vector2(40, 0), TextAnchor.MiddleLeft);
            }).GameObject;
            // Offsets are taken from the row's centre. Half of 840 is 420, so this box, 190 wide
            // at 320, ends at 415, just inside the plate.
            UiKit.Pin((RectTransform)item.m_rewardGO.Transform, new Vector2(0.5f, 0.5f), new Vector2(320, 0));
        });
        // A template is not meant to be seen; ShowCo activates each copy it makes.
        row.GameObject.SetActive(false);
        return item;
    }

    public static GameObject BuildUnlock() =>
        UiKit.Dialog<KingLevelUnlockPanel>("KingLevelUnlockPanel", UiKit.Tr("KingLevel_Unlock", "King levels"), kGold, kGoldDeep, 880, (ui, p) =>
        {
            ui.Image("Crown", KingLevelArt.Crown(), 300, 240);
            ui.BodyText("Text", UiKit.Tr("KingLevel_UnlockText", "You finished every level! Now play king levels and race other players in the weekly ranking."), 40, 780, 180);
            p.m_startButton = ui.Button("Start", UiKit.Tr("Start", "Start"), 480, 150, UiKit.Green, 0.4f);
        });
}
