/*
 * Plays the short visuals of the endless treasure panel: the hint for a locked card, the rewards
 * rising after a claim, the falling lock and the preview bubble. Each component builds its objects
 * in code under its own transform and animates them from a coroutine. The hint, the rewards and
 * the lock destroy what they built once the motion ends, while the bubble stays until a press or
 * another tap closes it. Nothing here grants rewards or moves the run on. The preview's cells
 * share the collect effect's count format.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.UINS.EndlessTreasureNS;

/// <summary>The hint that floats up when a locked card is tapped; one at a time.</summary>
public sealed class EndlessTreasureUI_ClaimEffectManager : Behaviour
{
    public void ShowClaimEffect() => StartRoutine(ShowClaimEffectCo());

    public IEnumerator ShowClaimEffectCo()
    {
        yield return null;
        // Clearing the children first keeps a single hint however fast the taps come. Counting
        // down keeps the remaining indexes valid whether Destroy detaches a child at once or
        // later.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
        var ui = new UiKit(Transform);
        var label = ui.OutlinedAt("ClaimEffect", UiKit.Tr("EndlessTreasureClaimHint", "Claim the pack above first!"), 56, new Vector2(900, 100), new Vector2(0, -200));
        var effect = label.GameObject.AddComponent<EndlessTreasureUI_ClaimEffect>();
        effect.m_label = label;
        effect.PlayEffect();
    }
}

public sealed class EndlessTreasureUI_ClaimEffect : Behaviour
{
    public Label? m_label;

    public void PlayEffect() => StartRoutine(ShowClaimEffectCo());

    /// <summary>
    /// Rises 200 units in 1.2 s. The fade starts at 0.7 s and lasts 0.5 s, so both end at about the
    /// same time, and the object goes only when both are done. Without a label only the rise is
    /// waited for.
    /// </summary>
    public IEnumerator ShowClaimEffectCo()
    {
        yield return null;
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition = new Vector2(0, -200);
        var move = rt.DOAnchorPosY(0f, 1.2f);
        yield return new WaitSeconds(0.7f);
        var fade = m_label != null ? m_label.DOFade(0f, 0.5f) : null;
        while (move.IsPlaying || (fade != null && fade.IsPlaying)) yield return null;
        Destroy(GameObject);
    }
}

/// <summary>The rewards of a claimed pack popping up and rising.</summary>
public sealed class EndlessTreasureUI_CollectEffect : Behaviour
{
    /// <summary>
    /// Collects under way: raised when a routine starts and lowered after its row is destroyed, so
    /// overlapping collects add up.
    /// </summary>
    [NonSerialized] public int m_runningCount;

    public void Collect(List<GameItemValue> rewards) => StartRoutine(CollectCo(rewards));

    /// <summary>"150" for coins, "x3" for the rest.</summary>
    public static string CountText(GameItemValue v)
    {
        // A time above zero wins over the value and is shown in minutes: a non-coin item with time
        // 1800 gives "x30m". A reward without an item counts as None and so gets the "x".
        var kind = v.item != null ? v.item.itemName : GameItemName.Name.None;
        string amount = v.time > 0 ? (v.time / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + "m" : v.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Format("{0}{1}", kind == GameItemName.Name.Coin ? "" : "x", amount);
    }

    /// <summary>
    /// Builds a row of hidden cells, lets the layout place them, then starts their pops 0.1 s apart
    /// and removes the row after the last one. With no rewards the empty row goes after a frame.
    /// </summary>
    public IEnumerator CollectCo(List<GameItemValue> rewards)
    {
        m_runningCount++;
        yield return null;
        var ui = new UiKit(Transform);
        var cells = new List<RectTransform>();
        var items = ui.Row("Items", 40, () =>
        {
            foreach (var v in rewards)
            {
                var kind = v.item != null ? v.item.itemName : GameItemName.Name.None;
                var cell = ui.Box("Item", 170, 200, () =>
                {
                    // The layout places the outer box while the tweens move this inner root, so it
                    // is the child that goes into the list.
                    var root = ui.NewRect("Root");
                    root.SizeDelta = new Vector2(170, 200);
                    ui.Under(root, () =>
                    {
                        ui.ImageAt("Icon", PanelArt.ItemIcon(kind), new Vector2(140, 140), new Vector2(0, 30));
                        ui.OutlinedAt("Count", CountText(v), 50, new Vector2(200, 70), new Vector2(0, -70));
                    });
                    root.GameObject.AddComponent<CanvasGroup>();
                    root.GameObject.SetActive(false);
                });
                cells.Add((RectTransform)cell.GetChild(0));
            }
        });
        UiKit.Pin(items, new Vector2(0.5f, 0.5f), Vector2.zero);
        yield return null;
        // The row placed its cells; from here they move freely.
        var group = items.GameObject.GetComponent<HorizontalLayoutGroup>();
        if (group != null) group.Enabled = false;
        // A second list, because each pop removes its root from it while the loop below may still
        // be running over cells; changing the list being looped over would throw.
        var flying = new List<RectTransform>(cells);
        foreach (var cell in cells)
        {
            StartRoutine(AnimateItemPopCo(cell, flying));
            yield return new WaitSeconds(0.1f);
        }
        while (flying.Count > 0) yield return null;
        Destroy(items.GameObject);
        m_runningCount--;
    }

    /// <summary>
    /// Pops to full size, then rises 150 units in 1.2 s. The fade starts 0.5 s into the rise and
    /// lasts 0.7 s, so the two end together. CollectCo waits for the root to leave flying, so that
    /// removal must come last.
    /// </summary>
    public IEnumerator AnimateItemPopCo(RectTransform root, List<RectTransform> flying)
    {
        yield return null;
        root.GameObject.SetActive(true);
        root.LocalScale = Vector3.zero;
        root.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        yield return new WaitSeconds(0.2f);
        var move = root.DOAnchorPosY(root.AnchoredPosition.y + 150f, 1.2f);
        yield return new WaitSeconds(0.5f);
        var group = root.GameObject.GetComponent<CanvasGroup>();
        if (group != null) group.DOFade(0f, 0.7f);
        while (move.IsPlaying) yield return null;
        flying.Remove(root);
    }
}

/// <summary>The lock that falls off the card that has just come free.</summary>
public sealed class EndlessTreasureUI_DropLockEffect : Behaviour
{
    public void PlayDropEffect(Vector3 worldPosition) => StartRoutine(EffectCo(worldPosition));

    /// <summary>
    /// Fall, turn and fade all last 0.6 s, so waiting for the fall is enough. The fall is measured
    /// from where the world position put the image, so that has to be set first.
    /// </summary>
    public IEnumerator EffectCo(Vector3 worldPosition)
    {
        yield return null;
        var ui = new UiKit(Transform);
        var img = ui.Image("DropLock", SeasonArt.Lock(), 110, 110);
        UiKit.Free(img);
        img.Transform.Position = worldPosition;
        var rt = img.RectTransform;
        var fall = rt.DOAnchorPosY(rt.AnchoredPosition.y - 260f, 0.6f).SetEase(Ease.InQuad);
        rt.DOLocalRotate(new Vector3(0, 0, 40), 0.6f);
        img.DOFade(0f, 0.6f);
        while (fall.IsPlaying) yield return null;
        Destroy(img.GameObject);
    }
}

/// <summary>The bubble that lists a pack's rewards when its treasure box is tapped.</summary>
public sealed class EndlessTreasureUI_PreviewManager : Behaviour
{
    [NonSerialized] public EndlessTreasureUI_Preview? m_curPreview;
    /// <summary>
    /// Levels whose bubble a press has just closed; ShowPreview refuses them for about 0.2 s.
    /// </summary>
    [NonSerialized] public List<int> m_destroyingLevels = new();

    /// <summary>
    /// Works as a toggle: with level 7 showing, a tap for 7 only closes it, while a tap for 8
    /// replaces it.
    /// </summary>
    public void ShowPreview(Vector3 worldPosition, List<GameItemValue> rewards, int level)
    {
        if (m_curPreview != null)
        {
            int shown = m_curPreview.m_level;
            Destroy(m_curPreview.GameObject);
            m_curPreview = null;
            if (shown == level) return;
        }
        // The press that closes the bubble in Update can be the start of a tap on the same box.
        // Without this check the click that follows would open it again.
        if (m_destroyingLevels.Contains(level)) return;
        var go = UIObjects.Create("Preview", Transform);
        var preview = go.AddComponent<EndlessTreasureUI_Preview>();
        preview.m_level = level;
        m_curPreview = preview;
        preview.ShowPreview(worldPosition, rewards);
    }

    protected override void Update()
    {
        if (m_curPreview == null || !Input.GetMouseButton(0)) return;
        StartRoutine(AfterDestroyLevelCo(m_curPreview.m_level));
        Destroy(m_curPreview.GameObject);
        m_curPreview = null;
    }

    /// <summary>
    /// Remove takes out one entry, so overlapping waits for the same level each end their own.
    /// </summary>
    public IEnumerator AfterDestroyLevelCo(int level)
    {
        m_destroyingLevels.Add(level);
        yield return new WaitSeconds(0.2f);
        m_destroyingLevels.Remove(level);
    }
}

/// <summary>One preview bubble: one row of rewards, or two from six on (the first half above).</summary>
public sealed class EndlessTreasureUI_Preview : Behaviour
{
    public const float kOneRowHeight = 220f;
    public const float kTwoRowHeight = 400f;
    public const float kCellWidth = 130f;

    [NonSerialized] public int m_level;
    [NonSerialized] public RectTransform? m_scaleTransform;
    [NonSerialized] public RectTransform? m_arrowTransform;
    /// <summary>The cells of each row as laid out: reward index, or -1 for a placeholder.</summary>
    [NonSerialized] public List<int> m_row1 = new(), m_row2 = new();

    /// <summary>
    /// Cells of 130, 40 for each gap and 60 of margin: three cells give 390 + 80 + 60 = 530.
    /// </summary>
    public static float WidthFor(int cells) => cells * kCellWidth + (cells - 1) * 40f + 60f;

    public void ShowPreview(Vector3 worldPosition, List<GameItemValue> rewards) => StartRoutine(ShowPreviewCo(worldPosition, rewards));

    /// <summary>
    /// Layout comes first because it creates m_scaleTransform. The scale is zeroed before the first
    /// yield, so the bubble is not seen at full size before it grows.
    /// </summary>
    public IEnumerator ShowPreviewCo(Vector3 worldPosition, List<GameItemValue> rewards)
    {
        Layout(worldPosition, rewards);
        m_scaleTransform!.LocalScale = Vector3.zero;
        yield return null;
        m_scaleTransform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public void Layout(Vector3 worldPosition, List<GameItemValue> rewards)
    {
        var rt = (RectTransform)Transform;
        int n = rewards.Count;
        bool two = n >= 6;
        // Half rounded up: seven rewards give r = 4, with 0 to 3 in m_row2, drawn on top, and 4,
        // 5, 6, -1 in m_row1. The -1 gives both rows the same number of cells.
        int r = two ? (n + 1) / 2 : n;
        m_row1.Clear();
        m_row2.Clear();
        if (two)
        {
            for (int i = 0; i < r; i++) m_row2.Add(i);
            for (int i = r; i < r * 2; i++) m_row1.Add(i < n ? i : -1);
        }
        else for (int i = 0; i < n; i++) m_row1.Add(i);

        // An empty list still counts as one cell, which gives a width of 190.
        float width = WidthFor(Math.Max(r, 1));
        float height = two ? kTwoRowHeight : kOneRowHeight;
        var parent = (RectTransform)rt.Parent!;
        var q = parent.InverseTransformPoint(worldPosition);
        rt.SizeDelta = new Vector2(width, height);
        rt.Pivot = new Vector2(0.5f, 0f);
        // With the pivot at the bottom centre, x is the bubble's middle; at a width of 870 it
        // stays between -105 and 105.
        rt.AnchoredPosition = new Vector2(Math.Clamp(q.x, -540 + width / 2, 540 - width / 2), q.y + 30f);
        var ui = new UiKit(rt);
        m_scaleTransform = ui.NewRect("Scale");
        m_scaleTransform.Stretch();
        // How far the tapped point lies from the bubble's middle after clamping. With q.x = 400
        // and a width of 530 the middle stops at 275, so arrowX is 125 and the pivot's x about
        // 0.74, which makes the bubble grow out of its arrow.
        float arrowX = q.x - rt.AnchoredPosition.x;
        m_scaleTransform.Pivot = new Vector2(Mathf.Clamp01(arrowX / width + 0.5f), 0f);
        ui.Under(m_scaleTransform, () =>
        {
            UiKit.Fill(ui.Block("Bubble", Color.Hex("#FFF8EA"), width, height, 40));
            m_arrowTransform = ui.ImageAt("Arrow", PanelArt.Disc(), new Vector2(40, 40), new Vector2(arrowX, 0), new Vector2(0.5f, 0f)).RectTransform;
            ((Image)m_arrowTransform.GameObject.GetComponent<Image>()!).Color = Color.Hex("#FFF8EA");
            var column = ui.Column("Rows", 20, () =>
            {
                if (two) LayoutRow(ui, m_row2, rewards);
                LayoutRow(ui, m_row1, rewards);
            });
            UiKit.Pin(column, new Vector2(0.5f, 0.5f), Vector2.zero);
        });
    }

    private static void LayoutRow(UiKit ui, List<int> cells, List<GameItemValue> rewards)
    {
        ui.Row("Row", 10, () =>
        {
            for (int k = 0; k < cells.Count; k++)
            {
                int index = cells[k];
                if (k > 0)
                {
                    var plus = ui.Text("Plus", "+", 50, UiKit.DarkText, 30, 60);
                    // A placeholder keeps the row's width without its sign.
                    if (index < 0) plus.Enabled = false;
                }
                ui.Column("Cell", 0, () =>
                {
                    var kind = index >= 0 && rewards[index].item != null ? rewards[index].item!.itemName : GameItemName.Name.None;
                    var icon = ui.Image("Icon", index >= 0 ? PanelArt.ItemIcon(kind) : null, 100, 100);
                    var count = ui.Text("Count", index >= 0 ? EndlessTreasureUI_CollectEffect.CountText(rewards[index]) : "", 38, UiKit.DarkText, kCellWidth, 50);
                    // The components are disabled and not the objects, so the cell keeps its place
                    // in the row.
                    if (index < 0) { icon.Enabled = false; count.Enabled = false; }
                });
            }
        });
    }
}
