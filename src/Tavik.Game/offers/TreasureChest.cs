/*
 * Runs one chest showing as a chain of coroutines over shared fields. Create clones the template
 * that Build makes, and Show stores the rewards and starts ShowCo, which runs OpenCo, PopAllCardCo
 * and ClaimCo in turn. The button handlers only raise flags that the coroutines poll once a frame,
 * so a click counts just where a step is waiting for it. ClaimCo is the step that grants, through
 * GameItemCollectEffect or, when there is none, through RewardGrant. m_isShow stays true until
 * that step has ended, and the object is destroyed a frame later.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The full-screen presentation of every chest: it drops in, waits for the open button, opens, deals
/// one card per reward, then offers a plain claim or a claim doubled by a rewarded video and grants through the
/// reward presentation. The opener shows it, polls <see cref="m_isShow"/> and the chest removes itself.</summary>
public sealed class TreasureChest : Behaviour
{
    public const string TemplatePath = "Offers/TreasureChest";
    public const string kVideoPage = "openbox";
    public const float kCardWidth = 260f;

    public CanvasGroup? m_backgroundCanvasGroup;
    public Canvas? m_canvas;
    public RectTransform? m_contentTransform;
    public Button? m_openButton, m_claimButton, m_doubleButton;
    public Image? m_chestImage;
    public Label? m_titleLabel;
    public RectTransform? m_cardPlacementBoundsTransform;
    public RectTransform? m_cardFlipPointTr;
    /// <summary>
    /// Raised after the open click and before the cards are counted, so a handler can still change
    /// m_rewardContext.
    /// </summary>
    public event Action? m_onOpenEvent;
    [NonSerialized] public bool m_isDoubleClaimClick, m_claimButtonIsClick, m_openButtonIsClick;
    [NonSerialized] public int m_maxCard;
    [NonSerialized] public RewardContext m_rewardContext = new();
    [NonSerialized] public bool m_isStarChest;
    [NonSerialized] public readonly List<TreasureChestCard> m_cards = new();

    public bool m_isShow { get; private set; }

    /// <summary>
    /// Returns null when the template or its component is missing, so the caller must check. The
    /// new chest stays idle until Show is called.
    /// </summary>
    public static TreasureChest? Create(Transform parent)
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var template = Templates.Load(TemplatePath);
        var chest = template != null ? template.GetComponent<TreasureChest>() : null;
        return chest != null ? Instantiate(chest, parent, false) : null;
    }

    protected override void Awake()
    {
        if (m_openButton != null) m_openButton.OnClick.AddListener(OnOpenClick);
        if (m_claimButton != null) m_claimButton.OnClick.AddListener(OnClaimClick);
        if (m_doubleButton != null) m_doubleButton.OnClick.AddListener(OnDoubleClaimClick);
        // Hidden here so that the chest is not seen at its resting place before OpenCo lifts it
        // for the drop.
        if (m_chestImage != null) m_chestImage.GameObject.SetActive(false);
    }

    public void OnOpenClick() => m_openButtonIsClick = true;
    public void OnClaimClick() => m_claimButtonIsClick = true;

    /// <summary>
    /// Raises both flags because ClaimCo waits on m_claimButtonIsClick alone and only then reads
    /// m_isDoubleClaimClick to tell the two buttons apart.
    /// </summary>
    public void OnDoubleClaimClick()
    {
        m_isDoubleClaimClick = true;
        m_claimButtonIsClick = true;
    }

    /// <summary>
    /// Meant for one showing per instance, since the routine destroys the object at its end. A null
    /// camera switches the canvas to overlay mode, and a null context becomes an empty one, which
    /// deals no cards but still goes through open and claim.
    /// </summary>
    public void Show(Camera? camera, int sortingOrder, RewardContext context, bool isStarChest, InventoryTrace.ChangedReason reason)
    {
        if (m_canvas != null)
        {
            m_canvas.WorldCamera = camera;
            m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            m_canvas.SortingLayerName = "UI";
            m_canvas.SortingOrder = sortingOrder;
            m_canvas.OverrideSorting = true;
        }
        Transform.SetAsLastSibling();
        m_rewardContext = context ?? new RewardContext();
        m_isStarChest = isStarChest;
        // Set before the routine starts, so an opener that polls straight after this call does not
        // take the chest for finished.
        m_isShow = true;
        StartRoutine(ShowCo(reason));
    }

    private IEnumerator ShowCo(InventoryTrace.ChangedReason reason)
    {
        m_isShow = true;
        yield return OpenCo();
        // Counted only after opening and then held fixed, because GetCardPosition needs the same
        // total for each card to keep the cells equal.
        m_maxCard = m_rewardContext.items.Count;
        yield return PopAllCardCo();
        yield return ClaimCo(reason);
        m_isShow = false;
        // The frame between clearing m_isShow and destroying the object lets a polling opener see
        // the end while the chest still exists.
        yield return null;
        Destroy(GameObject);
    }

    private IEnumerator OpenCo()
    {
        SetShown(m_openButton, false);
        SetShown(m_claimButton, false);
        SetShown(m_doubleButton, false);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.Alpha = 0f;
        yield return null;
        if (m_chestImage != null)
        {
            m_chestImage.Sprite = PanelArt.Chest(false);
            m_chestImage.Color = m_isStarChest ? new Color(1f, 0.92f, 0.55f, 1f) : Color.white;
            m_chestImage.GameObject.SetActive(true);
            var rt = m_chestImage.RectTransform;
            // The resting place is read before the image is moved 900 units up, because the tween
            // has to bring it back there.
            var target = rt.AnchoredPosition;
            rt.AnchoredPosition = target + new Vector2(0, 900);
            rt.DOAnchorPos(target, 0.4f).SetEase(Ease.OutBack);
        }
        if (m_titleLabel != null) m_titleLabel.Text = m_isStarChest ? UiKit.Tr("StarChest", "Star chest") : UiKit.Tr("Chest", "Treasure chest");
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(1f, 0.25f);
        // Slightly longer than the 0.4 second drop, so the open button appears once the chest has
        // landed.
        yield return new WaitSeconds(0.45f);
        if (m_openButton != null)
        {
            m_openButton.GameObject.SetActive(true);
            m_openButton.Transform.LocalScale = Vector3.one * 0.5f;
            m_openButton.Transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        // Drops a click recorded earlier. There is no yield between showing the button and this
        // line, so a real click on it cannot be lost.
        m_openButtonIsClick = false;
        while (!m_openButtonIsClick) yield return null;
        m_onOpenEvent?.Invoke();
        if (m_openButton != null)
        {
            m_openButton.Interactable = false;
            var button = m_openButton;
            // The shrink finishes after this step has moved on, so the callback checks that the
            // button still exists before hiding it.
            button.Transform.DOScale(0.7f, 0.1f).OnComplete(() => { if (IsAlive(button)) button.GameObject.SetActive(false); });
        }
        if (m_chestImage != null)
        {
            m_chestImage.Transform.DOPunchScale(new Vector3(0.2f, -0.15f, 0f), 0.35f, 6, 0.6f);
            AudioManager.Instance.PlayOpenSound();
        }
        // The open sprite comes in at 0.3 seconds, near the end of the 0.35 second punch, so the
        // squash covers the swap.
        yield return new WaitSeconds(0.3f);
        if (m_chestImage != null) m_chestImage.Sprite = PanelArt.Chest(true);
    }

    private IEnumerator PopAllCardCo()
    {
        for (int i = 0; i < m_maxCard; i++)
        {
            yield return PopSingleCardCo(i);
            if (i < m_maxCard - 1 && m_chestImage != null) m_chestImage.Transform.DOPunchScale(new Vector3(0.1f, -0.08f, 0f), 0.25f, 5, 0.6f);
        }
    }

    /// <summary>
    /// Grows a card at the flip point, slides it to its cell and only then writes its amount. It
    /// needs m_contentTransform, which Build sets, and an index below m_rewardContext.items.Count.
    /// </summary>
    private IEnumerator PopSingleCardCo(int index)
    {
        var card = TreasureChestCard.Create(m_contentTransform!, m_rewardContext.items[index]);
        m_cards.Add(card);
        var rt = (RectTransform)card.Transform;
        var start = m_cardFlipPointTr != null ? m_cardFlipPointTr.AnchoredPosition : Vector2.zero;
        rt.AnchoredPosition = start;
        rt.LocalScale = Vector3.zero;
        yield return null;
        rt.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        yield return new WaitSeconds(0.2f);
        // The loop below ends when the tween completes and also when it is no longer active, so a
        // stopped tween cannot hold up the deal.
        var move = rt.DOAnchorPos(GetCardPosition(index, m_maxCard), 0.2f);
        while (move.IsActive && !move.IsComplete) yield return null;
        rt.DOPunchScale(new Vector3(0.15f, 0.15f, 0f), 0.3f, 6, 0.6f);
        // The label is created empty, so the amount first appears here, as the card lands.
        card.SetAmount(m_rewardContext.items[index].amount, m_rewardContext.items[index].time);
        yield return new WaitSeconds(0.15f);
    }

    /// <summary>Where card <paramref name="index"/> of <paramref name="count"/> lands, in the content's space:
    /// one card in the middle; more cards at the centres of equal cells across the placement width.</summary>
    public Vector2 GetCardPosition(int index, int count)
    {
        var bounds = m_cardPlacementBoundsTransform;
        var centre = bounds != null ? bounds.AnchoredPosition : Vector2.zero;
        float width = bounds != null ? bounds.SizeDelta.x : 700f;
        if (count <= 1) return centre;
        // With a centre x of 0, a width of 720 and three cards, each cell is 240 wide and the
        // cards land at x -240, 0 and 240. The half added to the index picks the middle of the
        // cell.
        float cell = width / count;
        return new Vector2(centre.x - width / 2f + cell * (index + 0.5f), centre.y);
    }

    /// <summary>
    /// Waits for a valid answer, then grants once. The plain claim leaves the loop at once, while
    /// the double claim leaves it only after a rewarded video.
    /// </summary>
    private IEnumerator ClaimCo(InventoryTrace.ChangedReason reason)
    {
        yield return null;
        ShowButton(m_claimButton);
        if (RewardVideoHelper.HasRewardVideo(kVideoPage))
        {
            ShowButton(m_doubleButton);
            TavikAnalytics.Instance.DisplayOpenChestWithDoubleVideo();
        }
        // Clicks made before this point do not count. The buttons were shown without a yield in
        // between, so none made on them afterwards is dropped.
        m_isDoubleClaimClick = false;
        m_claimButtonIsClick = false;
        m_openButtonIsClick = false;
        bool doubled = false;
        while (true)
        {
            while (!m_claimButtonIsClick) yield return null;
            if (!m_isDoubleClaimClick) break;
            TavikAnalytics.Instance.ClickOpenChestWithDoubleVideo();
            var videos = RewardVideoController.Instance;
            videos.PlayVideo(kVideoPage, WatchVideoSource.ChestTreasure);
            while (videos.m_isWatchingVideo) yield return null;
            if (videos.m_shouldReward)
            {
                doubled = true;
                break;
            }
            // The video gave no reward, so both flags are lowered and the wait starts again. The
            // player can still claim the single reward or try another video.
            m_isDoubleClaimClick = false;
            m_claimButtonIsClick = false;
        }
        SetShown(m_claimButton, false);
        SetShown(m_doubleButton, false);
        // The effect hangs beside the chest rather than under it, so hiding the chest's content
        // below does not hide the flying rewards.
        var parent = Transform.Parent ?? Transform;
        var effect = GameItemCollectEffect.Create(parent);
        // These are the single amounts on both paths. Doubling is left to the effect's flag or to
        // the factor 2 in the fallback, so doubling them here would count twice.
        var items = m_rewardContext.ToItemValue();
        if (effect != null)
        {
            // Sorting 100 above the chest's own order keeps the effect in front of it.
            effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 100, kVideoPage);
            if (doubled) effect.SetDefaultIsDoubleReward(true);
            effect.Collect(items, null, 0f, false, true, reason);
        }
        else
        {
            // Without the effect the rewards are granted directly. A doubled item with value 1 and
            // time 15 passes 1, 2 and 1 * 15 * 60 * 2 = 1800; an undoubled one with value 5 and
            // time 0 passes 5, 5 and 0.
            foreach (var v in items) RewardGrant.Apply(v.item, v.value, v.value * (doubled ? 2 : 1), v.value * v.time * 60 * (doubled ? 2 : 1), reason);
            GrantSave.SaveNow();
        }
        yield return new WaitSeconds(0.25f);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(0f, 0.2f);
        // Hides chest, cards and buttons together. The loop below then keeps the routine, and with
        // it m_isShow, going until the effect is gone or has stopped showing.
        if (m_contentTransform != null) m_contentTransform.GameObject.SetActive(false);
        while (effect != null && IsAlive(effect) && effect.m_isShow) yield return null;
    }

    private static void ShowButton(Button? b)
    {
        if (b == null) return;
        b.GameObject.SetActive(true);
        b.Interactable = true;
        b.Transform.LocalScale = Vector3.one * 0.5f;
        b.Transform.DOScale(1f, 0.1f);
    }

    private static void SetShown(Button? b, bool shown)
    {
        if (b != null) b.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Makes the template and fills the fields the coroutines read. Title text and reward cards are
    /// left out, as they depend on the showing.
    /// </summary>
    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("TreasureChest", out var canvas);
        var chest = go.AddComponent<TreasureChest>();
        chest.m_canvas = canvas;
        chest.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.75f);
        var content = UIObjects.Create("Content", go.Transform);
        var crt = (RectTransform)content.Transform;
        crt.Stretch();
        chest.m_contentTransform = crt;
        var ui = new UiKit(content.Transform);
        var glow = ui.ImageAt("Glow", PanelArt.Glow(256), 900, 900, new Vector2(0, 260));
        glow.Color = new Color(1f, 0.9f, 0.5f, 0.45f);
        chest.m_titleLabel = ui.OutlinedAt("Title", "", 80, new Vector2(900, 120), new Vector2(0, 720));
        chest.m_chestImage = ui.ImageAt("Chest", PanelArt.Chest(false), 460, 460, new Vector2(0, 260));
        var flip = ui.NewRect("CardFlipPoint");
        flip.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(0, 300));
        chest.m_cardFlipPointTr = flip;
        // Not drawn: GetCardPosition takes the centre and width of the row from this rect, so
        // resizing it spreads or narrows the cards.
        var bounds = ui.NewRect("CardPlacement");
        bounds.Place(new Vector2(0.5f, 0.5f), new Vector2(720, 320), new Vector2(0, -160));
        chest.m_cardPlacementBoundsTransform = bounds;
        chest.m_openButton = ui.ButtonAt("Open", UiKit.Tr("Open", "Open"), new Vector2(460, 160), new Vector2(0, -220), UiKit.Green, 0.44f);
        chest.m_claimButton = ui.ButtonAt("Claim", UiKit.Tr("Collect", "Collect"), new Vector2(420, 150), new Vector2(-230, -560), UiKit.Green, 0.42f);
        chest.m_doubleButton = ui.ButtonAt("Double", UiKit.Tr("DoubleReward", "Double"), new Vector2(420, 150), new Vector2(230, -560), UiKit.Orange, 0.42f);
        ui.Under(chest.m_doubleButton.Transform, () => ui.ImageAt("Video", PanelArt.PlayVideo(), 80, 80, new Vector2(-150, 0)));
        return go;
    }
}

/// <summary>One card of a chest: the reward's icon, its amount, and the infinity sign for a timed reward.</summary>
public sealed class TreasureChestCard : Behaviour
{
    public Image? m_iconRenderer;
    public Label? m_amountLabel;
    public GameObject? m_infinitySignGameObject;

    public static TreasureChestCard Create(Transform parent, RewardContext.RewardItem reward)
    {
        var ui = new UiKit(parent);
        TreasureChestCard card = null!;
        var face = ui.ImageAt("Card", PanelArt.RoundedPanel(Color.Hex("#FFF8EA"), Color.Hex("#F6E7CC"), 36), TreasureChest.kCardWidth, 300, Vector2.zero);
        card = face.GameObject.AddComponent<TreasureChestCard>();
        ui.Under(face.Transform, () =>
        {
            card.m_iconRenderer = ui.ImageAt("Icon", PanelArt.ItemIcon(reward.itemName), 170, 170, new Vector2(0, 40));
            var sign = ui.ImageAt("Infinity", PanelArt.Infinity(), 90, 90, new Vector2(80, 110));
            sign.Color = Color.Hex("#FFC83D");
            card.m_infinitySignGameObject = sign.GameObject;
            card.m_amountLabel = ui.OutlinedAt("Amount", "", 60, new Vector2(240, 80), new Vector2(0, -95));
        });
        // Reads a field that the callback above fills, so Under must have run it by now.
        card.m_infinitySignGameObject!.SetActive(reward.time > 0);
        return card;
    }

    /// <summary>"{0} Min" for a timed reward, "+{0}" for a counted one.</summary>
    public void SetAmount(int amount, int time)
    {
        if (m_amountLabel != null)
        {
            // A time other than zero wins over the amount: amount 1 with time 15 reads "15 Min",
            // and amount 5 with time 0 reads "+5".
            m_amountLabel.Text = time != 0
                ? string.Format(CultureInfo.InvariantCulture, "{0} Min", time)
                : string.Format(CultureInfo.InvariantCulture, "+{0}", amount);
            m_amountLabel.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.5f, 10, 1f);
        }
        if (m_infinitySignGameObject != null) m_infinitySignGameObject.SetActive(time > 0);
    }
}
