/*
 * Runs two season dialogs as coroutines: one sells the VIP track, the other grants what an ended
 * season still owed. Each keeps its canvas disabled until its content is filled, and attaches its
 * button listener only in that same routine. A press starts a routine only while the completion
 * code is None and the busy count is zero, so the first result stands and work does not overlap.
 * The VIP panel only sets its code when it is done, while the claim panel also closes itself.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.RegularSeason.UI;

/// <summary>Sells the season's VIP track. Reports <see cref="CompletionCode.NoCollection"/> when the purchase
/// cannot start (no store or no network), <see cref="CompletionCode.Close"/> when bought or closed; a failed
/// or cancelled purchase leaves it open.</summary>
public sealed class BuyRegularSeasonVipPanel : UIPanel
{
    public const string TemplatePath = "Panels/BuyRegularSeasonVipPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        NoCollection = 2,
    }

    public Label? m_priceLabel;
    public Button? m_buyButton;
    [NonSerialized] public TavikIAPProduct? m_vipProduct;
    [NonSerialized] public int m_busyCount;
    /// <summary>
    /// None means the panel is still undecided. Both click handlers refuse to act on any other
    /// value, so a result once set is not replaced by a later press.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;

    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        yield return null;
        // A product assigned before this point is kept; the default season product is loaded only
        // when none was set.
        m_vipProduct ??= Resources.Load<TavikIAPProduct>(RegularSeasonSystem.kVipProductPath);
        if (m_priceLabel != null) m_priceLabel.Text = TavikIapUtility.GetFormatPrice(m_vipProduct);
        if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>
    /// The press is ignored during a purchase, so the panel cannot report Close while the store's
    /// answer is still pending.
    /// </summary>
    public override void OnCloseClick()
    {
        if (m_completionCode != CompletionCode.None || m_busyCount > 0) return;
        m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public void OnBuyClick()
    {
        if (m_completionCode != CompletionCode.None || m_busyCount > 0) return;
        StartRoutine(BuyCo());
    }

    private IEnumerator BuyCo()
    {
        // These checks come before the busy count is raised, so this early exit has nothing to
        // lower again.
        if (!TavikIAP.instanceExists || !TavikIAP.Instance.m_isIapInitialized || !NetworkHelper.HasInternet())
        {
            m_completionCode = CompletionCode.NoCollection;
            yield break;
        }
        // The finally below pairs with this increment. A count left above zero would make both the
        // buy and the close button ignore presses for good.
        m_busyCount++;
        var buy = new IapBuyProduct();
        try { yield return buy.BuyProductCo(m_vipProduct, OrderSource.Type.RegularSeason, InventoryTrace.ChangedReason.GoldPass); }
        finally { m_busyCount--; }
        Log.Info("RegularSeason, BuyVip " + (buy.m_isSuccess ? "True" : "False"));
        // On failure the code is still None and the count is back to zero, so the player can try
        // again or close the panel.
        if (!buy.m_isSuccess) yield break;
        // The purchase's own save already holds the VIP; this covers a purchase recorded before the season ran.
        if (RegularSeasonSystem.instanceExists) RegularSeasonSystem.Instance.ActivateVip();
        m_completionCode = CompletionCode.Close;
    }

    [AppPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<BuyRegularSeasonVipPanel>("BuyRegularSeasonVipPanel", UiKit.Tr("SeasonVipTitle", "Season VIP"), Color.Hex("#FFD45C"), Color.Hex("#E79A1A"), 840, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Crown", SeasonArt.Crown(192), 220, 220);
            ui.BodyText("Text", UiKit.Tr("SeasonVipText", "Unlock the VIP reward of every season level,\nalso of the levels you have already reached."), 40, 740, 150);
            // The content callback creates the price label inside the button. It stays empty until
            // StartCo writes the formatted price.
            p.m_buyButton = ui.Button("BuyButton", "", 420, 140, UiKit.Green, content: () => p.m_priceLabel = ui.Outlined("Price", "", 56));
        });
}

/// <summary>Hands out, on the map, what a season that has ended still owed: the merged items, granted with
/// the claim button.</summary>
public sealed class ClaimRegularSeasonRewardPanel : UIPanel
{
    public const string TemplatePath = "Panels/ClaimRegularSeasonRewardPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public Button? m_claimButton;
    public RectTransform? m_gridLayout;
    public CanvasGroup? m_contentCanvasGroup;
    [NonSerialized] public int m_busyCount;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public List<GameItemValue> m_itemValues = new();
    [NonSerialized] public List<(GameItemName.Name kind, GameObject view, Label label)> m_itemViews = new();

    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_gridLayout != null) m_gridLayout.GameObject.SetActive(false);
    }

    /// <summary>
    /// The list is copied, so entries the caller later adds or removes do not change what LogicCo
    /// draws. The list shown here is granted only when no season system exists.
    /// </summary>
    public void Show(List<GameItemValue> items)
    {
        OpenPanel();
        m_itemValues = new List<GameItemValue>(items);
        StartRoutine(LogicCo());
    }

    private IEnumerator LogicCo()
    {
        yield return null;
        if (m_gridLayout != null)
        {
            var ui = new UiKit(m_gridLayout);
            foreach (var v in m_itemValues)
            {
                var kind = v.item != null ? v.item.itemName : GameItemName.Name.None;
                Label label = null!;
                var view = ui.Column("Item" + kind, 0, () =>
                {
                    ui.Image("Icon", RegularSeasonUIResource.GetGameItemIcon(kind), 120, 120);
                    label = ui.BodyText("Count", "X" + RegularSeasonUIResource.Amount(v), 44, 150, 60);
                });
                m_itemViews.Add((kind, view.GameObject, label));
            }
            m_gridLayout.GameObject.SetActive(true);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        // Attached last, so a claim cannot begin before the grid has been filled and shown.
        if (m_claimButton != null) m_claimButton.OnClick.AddListener(OnClaimClick);
    }

    public void OnClaimClick()
    {
        if (m_completionCode != CompletionCode.None || m_busyCount > 0) return;
        StartRoutine(ClaimCo());
    }

    private IEnumerator ClaimCo()
    {
        // The count is 1 here, 2 while CollectCo runs and 0 again just before ClosePanel, so
        // presses stay refused for the whole claim.
        m_busyCount++;
        yield return null;
        // The fade is not awaited; it plays while the items are being collected.
        if (m_contentCanvasGroup != null) m_contentCanvasGroup.DOFade(0f, 0.25f);
        yield return CollectCo();
        m_completionCode = CompletionCode.Close;
        // Leaves one frame in which the Close code can be read before the panel goes away.
        yield return null;
        m_busyCount--;
        ClosePanel();
    }

    /// <summary>
    /// Settling marks the rewards claimed and returns their merged items, so what is granted comes
    /// from the season data and not from the drawn list. A second settlement would not return the
    /// same rewards again.
    /// </summary>
    private IEnumerator CollectCo()
    {
        m_busyCount++;
        // The season is settled in the save that grants its items.
        var items = RegularSeasonSystem.instanceExists ? RegularSeasonSystem.Instance.SettleCompletedSeason() : m_itemValues;
        var effect = GameItemCollectEffect2.Create(Transform.Parent ?? Transform);
        var at = m_gridLayout != null ? m_gridLayout.Position : Transform.Position;
        // Without the effect the items are applied directly and saved at once, so the claim marks
        // and the granted items reach the same save.
        if (effect == null)
        {
            foreach (var v in items) RewardGrant.Apply(v.item, v.value, v.value, v.time, InventoryTrace.ChangedReason.Win_BannerGift);
            GrantSave.SaveNow();
            m_busyCount--;
            yield break;
        }
        // The effect sorts 50 above the panel's canvas so that it draws over it: a canvas at order
        // 100 gives 150.
        effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50, false);
        var param = new GameItemCollectParam();
        // A timed reward goes in as one piece with its time divided by 60: a time of 1800 becomes
        // value 1 and time 30. An untimed reward of 200 keeps value 200 and time 0.
        foreach (var v in items)
        {
            // The effect counts timed rewards in minutes.
            param.itemDataList.Add(new GameItemCollectParam.ItemData { item = v.item, value = v.time > 0 ? 1 : v.value, time = v.time / 60, worldPos = at });
        }
        effect.Collect(param, InventoryTrace.ChangedReason.Win_BannerGift);
        // Waits a frame after starting the effect, then until it is destroyed or no longer shown,
        // so the panel does not close under a running animation.
        yield return null;
        while (EngineObject.IsAlive(effect) && effect.m_isShow) yield return null;
        m_busyCount--;
    }

    [AppPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<ClaimRegularSeasonRewardPanel>("ClaimRegularSeasonRewardPanel", UiKit.Tr("SeasonClaimTitle", "Season rewards"), Color.Hex("#8E6BF0"), Color.Hex("#5B3BB5"), 860, (ui, p) =>
        {
            var content = ui.Column("Content", 30, () =>
            {
                ui.BodyText("Text", UiKit.Tr("SeasonClaimText", "The season has ended.\nHere is what you reached and had not claimed."), 40, 760, 130);
                p.m_gridLayout = ui.Row("Grid", 30, () => { });
            });
            // The group sits on the text and grid column only, so the fade in ClaimCo leaves the
            // claim button, built outside it, visible.
            p.m_contentCanvasGroup = content.GameObject.AddComponent<CanvasGroup>();
            p.m_claimButton = ui.Button("ClaimButton", UiKit.Tr("SeasonClaimAll", "Claim"), 420, 140, UiKit.Green);
        });
}
