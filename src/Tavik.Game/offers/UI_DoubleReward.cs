/*
 * Builds the reward-doubling widget in code and runs it as one routine. LoadTemplate registers
 * Build under TemplatePath when needed and loads an instance; the opener then has to call Show,
 * which keeps the items and starts ShowCo. ShowCo fills the row, fades the background in, connects
 * the buttons and waits until a click handler has written m_selection. It then translates the
 * selection into m_completionCode, which the opener must read before the object is destroyed a
 * frame later.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The choice between doubling an opened chest's rewards by a video and declining, over the win
/// screen's level-chest bar. The first button pressed wins; the widget removes itself a frame later.</summary>
public class UI_DoubleReward : Behaviour
{
    public const string TemplatePath = "Offers/UI_DoubleReward";

    /// <summary>
    /// Build makes one box for each kind in this order, so the order here is the order in the row.
    /// An item of a kind that is not listed has no view to show it.
    /// </summary>
    private static readonly GameItemName.Name[] kRowKinds =
    {
        GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball,
        GameItemName.Name.Lightning, GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf,
    };

    public enum Selection
    {
        None = 0,
        Double = 1,
        NoThanks = 2,
    }

    /// <summary>
    /// The outcome for the opener. It stays None until a button has been pressed; declining gives
    /// Claim, so the two enums do not share their numbers.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Claim = 1,
        Double = 2,
    }

    public List<GameItemView> m_itemViews = new();
    public CanvasGroup? m_backgroundCanvasGroup;
    public Canvas? m_canvas;
    public Button? m_doubleButton;
    public Button? m_noThanksButton;
    public RectTransform? m_rowLayoutTransform;
    [NonSerialized] public Selection m_selection;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public List<GameItemValue>? m_items;

    /// <summary>The template the win screen's chest bar opens.</summary>
    public static UI_DoubleReward? LoadTemplate()
    {
        // Registering is skipped once the path is known, so later calls only load from the
        // registered Build.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var go = Templates.Load(TemplatePath);
        return go != null ? go.GetComponent<UI_DoubleReward>() : null;
    }

    public void Show(List<GameItemValue> items)
    {
        // The list is kept by reference and read a frame later in ShowCo, so changes the caller
        // makes in between are shown.
        m_items = items;
        // The canvas stays off until SetupItems has run, otherwise the first frame would show the
        // row with empty counts and kinds that were not won.
        if (m_canvas != null) m_canvas.Enabled = false;
        GameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    public void OnDoubleClick()
    {
        // Only the change from None is accepted, so a press on the other button in the frames
        // before the object goes cannot alter the choice.
        if (m_selection == Selection.None) m_selection = Selection.Double;
    }

    public void OnNoThanksClick()
    {
        if (m_selection == Selection.None) m_selection = Selection.NoThanks;
    }

    private IEnumerator ShowCo()
    {
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.Alpha = 0f;
        yield return null;
        SetupItems(m_items ?? new List<GameItemValue>());
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(1f, 0.25f);
        yield return null;
        // The handlers are connected two frames after the start, when the row is filled and
        // visible; a press before that does not reach them.
        if (m_doubleButton != null) m_doubleButton.OnClick.AddListener(OnDoubleClick);
        if (m_noThanksButton != null) m_noThanksButton.OnClick.AddListener(OnNoThanksClick);
        while (m_selection == Selection.None) yield return null;
        m_completionCode = m_selection == Selection.Double ? CompletionCode.Double : CompletionCode.Claim;
        // The finished code stays readable for one frame before the object is destroyed.
        yield return null;
        Destroy(GameObject);
    }

    /// <summary>Each view shows "x{0}" with the first value of its kind, or hides; the row is 300 per value.</summary>
    public void SetupItems(List<GameItemValue> values)
    {
        foreach (var view in m_itemViews)
        {
            // Values without an item are passed over. With no match the result is null, which
            // hides the view and leaves its label alone.
            var value = values.FirstOrDefault(v => v.item != null && v.item.itemName == view.m_itemName);
            view.GameObject.SetActive(value != null);
            if (value != null && view.m_countLabel != null) view.m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", value.value);
        }
        // Three values give a width of 900, enough for three boxes of 260 with two gaps of 20,
        // which need 820. The height is kept.
        if (m_rowLayoutTransform != null) m_rowLayoutTransform.SizeDelta = new Vector2(300f * values.Count, m_rowLayoutTransform.SizeDelta.y);
    }

    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("UI_DoubleReward", out var canvas);
        var w = go.AddComponent<UI_DoubleReward>();
        w.m_canvas = canvas;
        w.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.7f);
        var ui = new UiKit(go.Transform);
        ui.OutlinedAt("Title", UiKit.Tr("DoubleReward", "Double"), 90, new Vector2(900, 130), new Vector2(0, 360));
        var row = ui.NewRect("Row");
        // The width of 600 lasts only until SetupItems sets it from the number of values; the
        // height of 240 stays.
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 240), new Vector2(0, 80));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 20;
        w.m_rowLayoutTransform = row;
        ui.Under(row, () =>
        {
            // Every kind a level chest can hold: coins and each booster of the chest's draw.
            foreach (var kind in kRowKinds)
            {
                var box = ui.Box(kind.ToString(), 260, 240);
                var view = box.GameObject.AddComponent<GameItemView>();
                view.m_itemName = kind;
                ui.Under(box, () =>
                {
                    view.m_icon = ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 170, 170, new Vector2(0, 30));
                    view.m_countLabel = ui.OutlinedAt("Count", "", 56, new Vector2(240, 70), new Vector2(0, -90));
                });
            }
        });
        // SetupItems works on this list alone, so the boxes must exist before the views are
        // collected.
        w.m_itemViews.AddRange(row.GameObject.GetComponentsInChildren<GameItemView>(true));
        w.m_doubleButton = ui.ButtonAt("Double", UiKit.Tr("DoubleReward", "Double"), new Vector2(460, 150), new Vector2(0, -200), UiKit.Orange, 0.42f);
        ui.Under(w.m_doubleButton.Transform, () => ui.ImageAt("Video", PanelArt.PlayVideo(), 80, 80, new Vector2(-170, 0)));
        w.m_noThanksButton = ui.ButtonAt("NoThanks", UiKit.Tr("NoThanks", "No, thanks"), new Vector2(400, 120), new Vector2(0, -380), UiKit.Grey, 0.36f);
        return go;
    }
}

/// <summary>Plays the shared button sound when the button it sits on is pressed.</summary>
public sealed class ButtonClickSound : Behaviour
{
    public Button? m_button;

    protected override void Start()
    {
        // A button assigned beforehand is kept; otherwise the one on the same object is used, and
        // without either no sound is connected.
        m_button ??= GetComponent<Button>();
        if (m_button != null) m_button.OnClick.AddListener(OnClick);
    }

    public void OnClick() => AudioManager.Instance.PlayButton();
}
