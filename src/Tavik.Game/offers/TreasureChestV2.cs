/*
 * Shows a list of rewards beside an opening chest and waits for one answer. Show starts ShowCo,
 * which fades the panel in, opens the chest and lets SetupItems lay out the matching views. Either
 * button starts AnswerCo, which plays the video if doubling was chosen, then clears m_isShowing
 * and destroys the panel. The opener waits on m_isShowing, reads m_isDoubled after it and does the
 * granting itself, since nothing here changes the inventory.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.TreasureChestV2NS;

/// <summary>The simpler chest: the rewards stand beside a chest that springs open. It only shows; whoever opens
/// it grants. Claim closes it; Double (shown when asked for and a video is ready) plays the video first and
/// tells <see cref="m_isDoubled"/>.</summary>
public sealed class TreasureChestV2 : Behaviour
{
    public const string TemplatePath = "Offers/TreasureChestV2";
    public const string kVideoPage = "openbox";

    /// <summary>
    /// Build makes one view for each kind here, so a reward of another kind is not displayed. The
    /// order is also the left to right order on screen.
    /// </summary>
    private static readonly GameItemName.Name[] kKinds =
    {
        GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball, GameItemName.Name.Lightning,
    };

    public Button? m_claimButton;
    public Button? m_doubleButton;
    public List<GameItemView> m_itemViews = new();
    public CanvasGroup? m_backgroundCanvasGroup;
    public Canvas? m_canvas;
    [NonSerialized] public bool m_isShowing;
    /// <summary>The chest that opens (drawn, where the skeletal chest stood).</summary>
    public Image? m_chestSkeleton;
    public string m_openAnimationName = "open";
    [NonSerialized] public List<GameItemView> m_itemsToShow = new();
    public List<FlyTargetV2> m_targets = new();
    /// <summary>
    /// Settled before m_isShowing drops, so an opener that waits for the end reads the final
    /// answer.
    /// </summary>
    [NonSerialized] public bool m_isDoubled;
    /// <summary>
    /// Lets only the first click through, so a second click during the video or the fade cannot
    /// start another answer.
    /// </summary>
    private bool m_answered;

    public static TreasureChestV2? Create(Transform parent)
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var template = Templates.Load(TemplatePath);
        var chest = template != null ? template.GetComponent<TreasureChestV2>() : null;
        return chest != null ? Instantiate(chest, parent, false) : null;
    }

    protected override void Start()
    {
        // Its buttons end the showing, so an opener waiting on m_isShowing is let go.
        if (m_claimButton != null) m_claimButton.OnClick.AddListener(() => StartRoutine(AnswerCo(false)));
        if (m_doubleButton != null) m_doubleButton.OnClick.AddListener(() => StartRoutine(AnswerCo(true)));
    }

    public void Show(List<GameItemValue> items, bool showDouble)
    {
        // The canvas stays off until ShowCo has set the double button and the backdrop a frame
        // later, so the unprepared panel is not seen.
        if (m_canvas != null) m_canvas.Enabled = false;
        m_isShowing = true;
        m_answered = false;
        GameObject.SetActive(true);
        StartRoutine(ShowCo(items, showDouble));
    }

    private IEnumerator ShowCo(List<GameItemValue> items, bool showDouble)
    {
        if (m_doubleButton != null) m_doubleButton.GameObject.SetActive(false);
        yield return null;
        // Asking for the double is not enough: without a ready video the button stays hidden and
        // only the plain claim is left.
        if (m_doubleButton != null) m_doubleButton.GameObject.SetActive(showDouble && RewardVideoHelper.HasRewardVideo(kVideoPage));
        if (m_backgroundCanvasGroup != null)
        {
            m_backgroundCanvasGroup.Alpha = 0f;
            m_backgroundCanvasGroup.DOFade(1f, 0.2f);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return new WaitSeconds(0.2f);
        PlayOpen();
        // Shorter than the 0.35 second punch, so the rewards start to rise while the chest is
        // still springing.
        yield return new WaitSeconds(0.25f);
        SetupItems(items);
    }

    /// <summary>The chest springs open once.</summary>
    private void PlayOpen()
    {
        if (m_chestSkeleton == null) return;
        m_chestSkeleton.Sprite = PanelArt.Chest(true);
        m_chestSkeleton.Transform.DOPunchScale(new Vector3(0.18f, 0.18f, 0), 0.35f, 6, 0.6f);
    }

    /// <summary>Each view with a value of its kind shows its amount and rises from the chest to its place.</summary>
    private void SetupItems(List<GameItemValue> items)
    {
        m_itemsToShow.Clear();
        foreach (var view in m_itemViews)
        {
            // The first entry of the view's kind is taken and null entries are passed over. Given
            // Coin 5 and then Coin 10, the coin view shows only the 5.
            var value = items.FirstOrDefault(v => v?.item != null && v.item.itemName == view.m_itemName);
            view.GameObject.SetActive(value != null);
            if (value == null) continue;
            if (view.m_countLabel != null) view.m_countLabel.Text = OfferFlow.AmountText(value);
            m_itemsToShow.Add(view);
        }
        // Shown views stand side by side beside the chest, each rising from the chest's place.
        float step = 240f;
        // Centres the row on x 0. One view stands at 0, two at -120 and 120, three at -240, 0 and
        // 240.
        float x = -(m_itemsToShow.Count - 1) * step * 0.5f;
        var from = m_chestSkeleton != null ? m_chestSkeleton.RectTransform.AnchoredPosition : Vector2.zero;
        foreach (var view in m_itemsToShow)
        {
            var rt = (RectTransform)view.Transform;
            var place = new Vector2(x, -120f);
            // All views start small at the chest's place, and the tweens carry them to their own
            // spots, replacing the position given in Build.
            rt.AnchoredPosition = from;
            rt.LocalScale = Vector3.one * 0.3f;
            rt.DOAnchorPos(place, 0.35f).SetEase(Ease.OutBack);
            rt.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
            x += step;
        }
    }

    /// <summary>
    /// Ends the showing for either button. A video that brings no reward leaves the doubling
    /// unconfirmed but still closes the panel, whereas TreasureChest goes back to its buttons.
    /// </summary>
    private IEnumerator AnswerCo(bool doubled)
    {
        if (!m_isShowing || m_answered) yield break;
        m_answered = true;
        if (doubled)
        {
            var videos = RewardVideoController.Instance;
            videos.PlayVideo(kVideoPage, WatchVideoSource.ChestTreasure);
            while (videos.m_isWatchingVideo) yield return null;
            // Taken from the result of the video, not from the click, so a doubled claim counts
            // only when the reward was earned.
            m_isDoubled = videos.m_shouldReward;
        }
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(0f, 0.15f);
        // Matches the fade, so the opener is let go only once the backdrop has cleared.
        yield return new WaitSeconds(0.15f);
        m_isShowing = false;
        Destroy(GameObject);
    }

    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("TreasureChestV2", out var canvas);
        var chest = go.AddComponent<TreasureChestV2>();
        chest.m_canvas = canvas;
        chest.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.75f);
        var ui = new UiKit(go.Transform);
        var glow = ui.ImageAt("Glow", PanelArt.Glow(256), 760, 760, new Vector2(0, 300));
        glow.Color = new Color(1f, 0.9f, 0.5f, 0.4f);
        chest.m_chestSkeleton = ui.ImageAt("Chest", PanelArt.Chest(false), 420, 420, new Vector2(0, 300));
        foreach (var kind in kKinds)
        {
            var box = ui.NewRect(kind.ToString());
            box.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 240), new Vector2(0, -120));
            var view = box.GameObject.AddComponent<GameItemView>();
            // SetupItems finds the reward for this view by this name, so it must be the same kind
            // as the icon.
            view.m_itemName = kind;
            box.GameObject.AddComponent<GameItemViewV2>();
            ui.Under(box, () =>
            {
                view.m_icon = ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 160, 160, new Vector2(0, 30));
                view.m_countLabel = ui.OutlinedAt("Count", "", 54, new Vector2(220, 70), new Vector2(0, -85));
            });
            chest.m_itemViews.Add(view);
        }
        chest.m_claimButton = ui.ButtonAt("Claim", UiKit.Tr("Collect", "Collect"), new Vector2(420, 150), new Vector2(-230, -460), UiKit.Green, 0.42f);
        chest.m_doubleButton = ui.ButtonAt("Double", UiKit.Tr("DoubleReward", "Double"), new Vector2(420, 150), new Vector2(230, -460), UiKit.Orange, 0.42f);
        ui.Under(chest.m_doubleButton.Transform, () => ui.ImageAt("Video", PanelArt.PlayVideo(), 80, 80, new Vector2(-150, 0)));
        return go;
    }

    /// <summary>
    /// Needs the level map on screen, as its panel manager becomes the parent. It displays Coin 120
    /// and Bomb 1 as a sample and grants nothing, whatever the answer.
    /// </summary>
    [DeveloperAction("Offers", "Show the second chest panel")]
    private static void DebugShow()
    {
        var map = LevelSceneManager.s_levelMap;
        if (map == null || map.m_scenePanelManager == null)
        {
            Log.Warning("Offers: the map is not shown");
            return;
        }
        var chest = Create(map.m_scenePanelManager.Transform);
        if (chest == null) return;
        // Show takes no sorting order, unlike TreasureChest.Show, so the opener sets it on the
        // canvas.
        if (chest.m_canvas != null) chest.m_canvas.SortingOrder = 100;
        chest.Show(new List<GameItemValue> { OfferFlow.Value(GameItemName.Name.Coin, 120), OfferFlow.Value(GameItemName.Name.Bomb, 1) }, true);
    }
}

/// <summary>A reward view of the second chest panel.</summary>
public sealed class GameItemViewV2 : Behaviour { }

/// <summary>Where the second chest panel's rewards fly to.</summary>
[Serializable]
public sealed class FlyTargetV2
{
    public List<RectTransform> m_points = new();
}
