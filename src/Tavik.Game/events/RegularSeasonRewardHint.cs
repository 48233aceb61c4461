/*
 * Shows a bubble beside a tapped reward. ShowHint asks the running hints to dismiss and starts
 * HintCo, which lays out the view, plays its growth, waits for a press or a dismiss request, and
 * destroys it. The context list is what the routines share: an entry lives from before the bubble
 * appears until shortly after it is gone. The season must be assigned first, since without it no
 * bubble appears.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.RegularSeason.UI;

/// <summary>The bubble next to a tapped reward of the ladder: its items, or why it cannot be claimed. One
/// bubble at a time; any press closes it.</summary>
public sealed class RegularSeasonUI_RewardHint : Behaviour
{
    /// <summary>
    /// One entry per running HintCo. ShowHint finds a hint by its container's reference and sets
    /// the flag, which that routine checks every frame.
    /// </summary>
    public sealed class Context
    {
        public RegularSeasonUI_GameItemContainer itemContainer = null!;
        public bool requestDismiss;
    }

    public enum Message
    {
        None = 0,
        CollectMoreKey = 1,
        CollectMoreKeyWithVip = 2,
        RewardIsCollected = 3,
        ActivateVip = 4,
    }

    public const float kExtraHorizontalPadding = 20f;

    [NonSerialized] public List<Context> m_contextList = new();
    [NonSerialized] public RegularSeasonSystem? m_season;
    /// <summary>The bubble on screen, if any.</summary>
    [NonSerialized] public RectTransform? m_currentView;
    [NonSerialized] public Message m_currentMessage;

    public void ShowHint(int level, RegularSeasonUI_GameItemContainer container)
    {
        if (m_contextList.Any(c => ReferenceEquals(c.itemContainer, container)))
        {
            Log.Info("ShowHint, ignored");
            return;
        }
        // Older hints are only asked to go; each removes its own view when its routine next runs.
        foreach (var c in m_contextList) c.requestDismiss = true;
        StartRoutine(HintCo(level, container));
    }

    /// <summary>Which message a reward shows instead of its items.</summary>
    public static Message GetLabelPrefab(RegularSeasonItemState state, int itemCount)
    {
        // Collected is tested first. A locked reward with several items returns None, so the
        // bubble lists them. For example, a VIP reward of level 5 at level 3 without VIP gives
        // CollectMoreKeyWithVip if it holds one item, and None if it holds two.
        if (state.stateType == RegularSeasonItemState.StateType.Collected) return Message.RewardIsCollected;
        if (state.stateType != RegularSeasonItemState.StateType.Lock || itemCount > 1) return Message.None;
        if (state.levelLocked && state.vipLocked) return Message.CollectMoreKeyWithVip;
        if (state.vipLocked) return Message.ActivateVip;
        return state.levelLocked ? Message.CollectMoreKey : Message.None;
    }

    public static Term MessageText(Message message) => message switch
    {
        Message.CollectMoreKey => UiKit.Tr("SeasonHintCollectMore", "Collect more to reach this level"),
        Message.CollectMoreKeyWithVip => UiKit.Tr("SeasonHintCollectMoreVip", "Reach this level and unlock VIP"),
        Message.RewardIsCollected => UiKit.Tr("SeasonHintCollected", "Already claimed"),
        Message.ActivateVip => UiKit.Tr("SeasonHintActivateVip", "Unlock VIP to claim"),
        _ => "",
    };

    private IEnumerator HintCo(int level, RegularSeasonUI_GameItemContainer container)
    {
        if (m_season == null) yield break;
        var items = m_season.GetRewardItems(level, container.rewardType);
        if (items.Count == 0) yield break;
        var context = new Context { itemContainer = container };
        // Registered before the first wait, so a second tap on the same reward is already ignored
        // and another reward's tap can already dismiss this one.
        m_contextList.Add(context);
        yield return null;
        var view = LayoutHintView(level, container, items);
        view.GameObject.SetActive(true);
        view.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        // Presses are not read while the bubble grows; only a dismiss request cuts the growth
        // short.
        var grow = view.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        m_currentView = view;
        while (grow.IsPlaying && !context.requestDismiss) yield return null;
        while (!context.requestDismiss && !Input.GetMouseButtonDown(0)) yield return null;
        Destroy(view.GameObject);
        // A newer hint may already have put its own view here, so the shared fields are cleared
        // only if they still belong to this one.
        if (ReferenceEquals(m_currentView, view)) { m_currentView = null; m_currentMessage = Message.None; }
        // The entry outlives the bubble by a quarter second, so the press that closes it does not
        // open it again when it lands on the same reward.
        yield return new WaitSeconds(0.25f);
        m_contextList.Remove(context);
    }

    private RectTransform LayoutHintView(int level, RegularSeasonUI_GameItemContainer container, List<GameItemValue> items)
    {
        var state = m_season!.GetItemState(level, container.rewardType);
        var root = (RectTransform)Transform;
        float w = root.Rect.width;
        Vector2 c = Vector2.zero, e = new(100, 100);
        if (container.m_frameRect != null)
        {
            // The world bounds are turned into the root's local space, because the placement below
            // works from signs and distances around the root's origin.
            var b = GameUtility.GetBoundsInWorld(container.m_frameRect);
            var min = root.InverseTransformPoint(b.min);
            var max = root.InverseTransformPoint(b.max);
            c = new Vector2((min.x + max.x) / 2f, (min.y + max.y) / 2f);
            e = new Vector2(MathF.Abs(max.x - min.x) / 2f, MathF.Abs(max.y - min.y) / 2f);
        }
        float m = Math.Max(MathF.Abs(c.x - e.x), MathF.Abs(c.x + e.x));
        var message = GetLabelPrefab(state, items.Count);
        m_currentMessage = message;
        var ui = new UiKit(Transform);
        RectTransform view = null!;
        // A message has a fixed width. Items get the reward's outer distance from the centre,
        // capped at 600 but never less than they need: three items need 3 * 130 + 40 = 430.
        float width = message != Message.None ? 520f : Math.Max(Math.Min(m, 600f), items.Count * 130 + 40);
        const float height = 170f;
        view = ui.Box("HintView", width, height, () =>
        {
            UiKit.Fill(ui.Block("Bubble", Color.Hex("#FFF8EA"), width, height, 36));
            if (message != Message.None)
                UiKit.Fill(ui.Text("Message", MessageText(message), 40, UiKit.DarkText, width - 40, height - 20), 16);
            else
            {
                var row = ui.Row("Items", 16, () =>
                {
                    foreach (var v in items)
                    {
                        var kind = v.item != null ? v.item.itemName : GameItemName.Name.None;
                        ui.Column("Item", 0, () =>
                        {
                            ui.Image("Icon", RegularSeasonUIResource.GetGameItemIcon(kind), 90, 90);
                            ui.Text("Count", kind == GameItemName.Name.Coin ? RegularSeasonUIResource.Amount(v) : "X" + RegularSeasonUIResource.Amount(v), 38, UiKit.DarkText, 120, 50);
                        });
                    }
                });
                UiKit.Pin(row, new Vector2(0.5f, 0.5f), Vector2.zero);
            }
        });
        UiKit.Free(view);
        // True for a reward in the lower half, whose bubble then stands on its top edge; otherwise
        // the bubble hangs from its bottom edge. With c.y -400 and e.y 60 the bubble starts at
        // -340.
        bool below = c.y < 0;
        // The pivot is the corner nearest the reward's outer edge, so the scaling in HintCo grows
        // the bubble out of that corner.
        view.Pivot = new Vector2(c.x < 0 ? 0 : 1, below ? 0 : 1);
        view.AnchorMin = view.AnchorMax = new Vector2(c.x < 0 ? 0 : 1, 0.5f);
        // Lines the bubble's outer side up with the reward's. With w 1080 and m 360, bx is (1080 -
        // 760) / 2 = 160, and the 20 added below gives 180, which is 540 - 360.
        float bx = Math.Max(0f, (w - 2 * (m + kExtraHorizontalPadding)) / 2f);
        bx = Math.Min(bx, Math.Max(0f, w - width));
        view.AnchoredPosition = new Vector2(c.x < 0 ? bx + 20f : -(bx + 20f), below ? c.y + e.y : c.y - e.y);
        view.GameObject.SetActive(false);
        return view;
    }
}
