/*
 * Builds and runs a dialog that sells one product. Show hands it a product, an expiry date and the
 * pop-up flag before opening; without Show, Start takes the product and date from
 * IAPPromotionSystem. Start wires the buttons and launches OpenCo, which fills the labels a frame
 * later, while Update keeps the countdown text current. A purchase or a dismissal ends in
 * m_completionCode, which Update acts on only when no opener owns the panel. m_isBusy blocks other
 * input while a purchase runs.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Sells the pack of the promotion rotation: its title, items, price, extra value and the time until
/// the offer expires; on the map's own pop-up, a switch to stop such reminders.</summary>
public sealed class PromotionPackPanel : UIPanel
{
    public const string TemplatePath = "Panels/PromotionPackPanel";

    /// <summary>
    /// Close is set by a dismissal and by a successful purchase alike, so this value alone does not
    /// tell the two apart.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    [Serializable]
    public class PromotionGameItemView
    {
        /// <summary>
        /// The key that ties a view to a product item: OpenCo looks up the item whose itemName
        /// equals this one.
        /// </summary>
        public GameItemName.Name itemName;
        public Label? label;
    }

    public Button? m_buyButton;
    public Image? m_iconImage;
    public Label? m_currentPriceLabel, m_titleLabel, m_discountRateLabel, m_timeLabel;
    public Button? m_dontRemindAgainToggle;
    public GameObject? m_dontRemindAgainCheck;
    public GameObject? m_timerGameObject;
    public List<PromotionGameItemView> m_packInfo = new();
    [NonSerialized] public TavikIAPProduct? m_showingProduct;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// True from the start of BuyCo until the purchase routine returns; meanwhile buying again,
    /// closing and the countdown text are all held back.
    /// </summary>
    [NonSerialized] public bool m_isBusy;
    [NonSerialized] public bool m_isPositivePopup;
    [NonSerialized] public bool m_dontRemind;
    /// <summary>
    /// Update subtracts Clock.Now from this, so it has to be given on the same clock.
    /// </summary>
    [NonSerialized] public DateTime m_curProductExpiredDate;
    /// <summary>Opened through <see cref="Show"/>: its opener closes it. Opened plainly, it shows the rotation's
    /// current pack and closes itself when answered.</summary>
    [NonSerialized] public bool m_isShownByOpener;

    /// <summary>
    /// Start reads the fields set here, so they are filled before OpenPanel. When the product is
    /// null, Start does not fall back to the rotation, because m_isShownByOpener is already true.
    /// </summary>
    public void Show(string productId, DateTime expiredDate, bool isPositivePopup)
    {
        m_isShownByOpener = true;
        m_showingProduct = TavikIAP.instanceExists ? TavikIAP.Instance.GetTavikProduct(productId) : null;
        m_curProductExpiredDate = expiredDate;
        m_isPositivePopup = isPositivePopup;
        OpenPanel(false);
    }

    protected override void Start()
    {
        base.Start();
        if (!m_isShownByOpener && m_showingProduct == null && IAPPromotionSystem.instanceExists)
        {
            var promotion = IAPPromotionSystem.Instance;
            m_showingProduct = TavikIAP.instanceExists ? TavikIAP.Instance.GetTavikProduct(promotion.GetCurrentProductId()) : null;
            m_curProductExpiredDate = promotion.GetCurProductExpiredDate();
        }
        if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        StartRoutine(OpenCo());
        // The switch is offered only on a pop-up flagged as positive, and only while the stored
        // choice is still off; once the player has checked it, later panels hide it.
        bool offerSwitch = m_isPositivePopup && AppStatisticManager.instanceExists && !AppStatisticManager.Instance.IsDontRemindAgainForPromotionChecked();
        if (m_dontRemindAgainToggle != null)
        {
            m_dontRemindAgainToggle.GameObject.SetActive(offerSwitch);
            // The handler passes the opposite of the current state, so the first press checks the
            // box and the next one unchecks it.
            m_dontRemindAgainToggle.OnClick.AddListener(() => OnDontRemindAgainCheck(!m_dontRemind));
        }
        if (m_dontRemindAgainCheck != null) m_dontRemindAgainCheck.SetActive(false);
        if (m_timeLabel != null) m_timeLabel.Text = "";
    }

    /// <summary>
    /// Stores the choice at once on each press, not when the panel closes, so unchecking the box
    /// also takes the stored choice back.
    /// </summary>
    public void OnDontRemindAgainCheck(bool isChecked)
    {
        m_dontRemind = isChecked;
        if (m_dontRemindAgainCheck != null) m_dontRemindAgainCheck.SetActive(isChecked);
        if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.SetDontRemindAgainForPromotion(isChecked);
    }

    private IEnumerator OpenCo()
    {
        yield return null;
        var product = m_showingProduct;
        // Until the store is initialized, the price comes from the product's own dollar amount:
        // 4.99 shows as "$4.99", with a point in every locale. With no product, the loading text
        // set in Build stays.
        if (m_currentPriceLabel != null && product != null)
            m_currentPriceLabel.Text = TavikIAP.instanceExists && TavikIAP.Instance.IsIAPInitialized()
                ? TavikIapUtility.GetFormatPrice(product)
                : string.Format(CultureInfo.InvariantCulture, "${0}", product.priceInDollar);
        // bundleNameTr is the translation key and bundleName its fallback text; an empty key skips
        // the lookup.
        if (m_titleLabel != null && product != null)
            m_titleLabel.Text = string.IsNullOrEmpty(product.bundleNameTr) ? product.bundleName : UiKit.Translate(product.bundleNameTr, product.bundleName);
        foreach (var view in m_packInfo)
        {
            // The first item of the matching kind wins. A kind the product lacks, or a null
            // product, gives null, and the whole box around the label is then hidden.
            var value = product?.gameItems.FirstOrDefault(v => v?.item?.itemName == view.itemName);
            if (view.label == null) continue;
            view.label.Transform.Parent?.GameObject.SetActive(value != null);
            if (value == null) continue;
            // Coins show the bare number, unlimited lives a formatted duration, and other kinds a
            // count: a value of 3 becomes "x3".
            view.label.Text = view.itemName switch
            {
                GameItemName.Name.Coin => value.value.ToString(CultureInfo.InvariantCulture),
                GameItemName.Name.UnlimitedLivesTime => LivesSystem.GetUnlimitedLivesFormatString(value.value),
                _ => "x" + value.value.ToString(CultureInfo.InvariantCulture),
            };
        }
        if (m_discountRateLabel != null) m_discountRateLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}%\nMore", product?.moreRate ?? 0);
        yield return null;
        if (m_isPositivePopup)
        {
            TavikAnalytics.Instance.DisplayPromotionPackPositive();
            TavikAnalytics.Instance.DisplayPromotionPackPositiveOnce();
        }
    }

    protected override void Update()
    {
        base.Update();
        // Waits for IsShowCompleted, so an answer given while the panel is still opening takes
        // effect only after that.
        if (!m_isShownByOpener && m_completionCode != CompletionCode.None && IsShowCompleted()) ClosePanel(false);
        // The text also stops updating while the timer row is hidden.
        if (m_isBusy || m_timeLabel == null || m_timerGameObject == null || !m_timerGameObject.ActiveInHierarchy) return;
        var r = m_curProductExpiredDate - Clock.Now;
        // A passed expiry date gives a negative span, which is shown as zero rather than as a
        // negative time.
        m_timeLabel.Text = r <= TimeSpan.Zero ? "00:00:00" : OfferFlow.HoursText(r);
    }

    public void OnBuyClick()
    {
        if (m_isBusy) return;
        StartRoutine(BuyCo());
    }

    /// <summary>
    /// Hands the purchase to OfferFlow.BuyPackCo and reads its result from the buy object once that
    /// routine has ended. A failed purchase leaves m_completionCode at None, so the panel stays
    /// open and the player can try again.
    /// </summary>
    private IEnumerator BuyCo()
    {
        m_isBusy = true;
        var product = m_showingProduct;
        var buy = new IapBuyProduct();
        // The callback makes its icon only when asked, and gives null if the panel has no icon
        // image.
        yield return OfferFlow.BuyPackCo(this, buy, product, OrderSource.Type.Promotion, InventoryTrace.ChangedReason.PromotionShop,
            () => m_iconImage != null ? GameItemCollectEffect.CreateIconObject(m_iconImage) : null);
        m_isBusy = false;
        if (!buy.m_isSuccess || product == null) yield break;
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnCloseClick()
    {
        // Ignored during a purchase, so the panel cannot be answered before the result is known;
        // the first answer is kept.
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    /// <summary>
    /// Creates the layout and stores the parts that the instance methods use; click handlers are
    /// added later, in Start.
    /// </summary>
    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<PromotionPackPanel>("PromotionPackPanel", UiKit.Tr("SpecialOffer", "Special offer"), Color.Hex("#8C4FE0"), Color.Hex("#5A2FB0"), 920, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Box("Top", 820, 240, () =>
            {
                p.m_iconImage = ui.ImageAt("Chest", PanelArt.Chest(true), 210, 210, new Vector2(-250, -15));
                p.m_titleLabel = ui.TextAt("Title", "", 44, UiKit.DarkText, new Vector2(480, 80), new Vector2(150, 60));
                var badge = ui.ImageAt("More", PanelArt.Disc(), 150, 150, new Vector2(170, -50));
                badge.Color = UiKit.Red;
                ui.Under(badge.Transform, () => p.m_discountRateLabel = UiKit.Fill(ui.Outlined("Text", "", 36, 150, 150)));
            });
            ui.Row("Items", 16, () =>
            {
                // Only these kinds get a box. An item of another kind in a product would not be
                // displayed, so a new kind has to be added here.
                foreach (var kind in new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball, GameItemName.Name.Lightning, GameItemName.Name.UnlimitedLivesTime })
                {
                    var box = ui.Box(kind.ToString(), 140, 190);
                    Label label = null!;
                    ui.Under(box, () =>
                    {
                        ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 110, 110, new Vector2(0, 30));
                        label = ui.OutlinedAt("Count", "", 40, new Vector2(150, 56), new Vector2(0, -60));
                    });
                    // Starts hidden until OpenCo finds a matching item. OpenCo toggles the label's
                    // parent, so the label must remain a direct child of this box.
                    box.GameObject.SetActive(false);
                    p.m_packInfo.Add(new PromotionGameItemView { itemName = kind, label = label });
                }
            });
            p.m_timerGameObject = ui.Row("Timer", 12, () =>
            {
                ui.BodyText("Ends", UiKit.Tr("EndsIn", "Ends in"), 42);
                p.m_timeLabel = ui.BodyText("Time", "", 46, 240, 60);
            }).GameObject;
            p.m_buyButton = ui.Button("Buy", "", 460, 150, UiKit.Green);
            ui.Under(p.m_buyButton.Transform, () => p.m_currentPriceLabel = UiKit.Fill(ui.Outlined("Price", TavikIapUtility.kLoading, 54, 460, 150)));
            p.m_dontRemindAgainToggle = ui.Button("DontRemind", "", 560, 90, UiKit.Grey, 0.34f, () =>
            {
                var box = ui.Image("Box", PanelArt.RoundedPanel(Color.white, Color.Hex("#E8E0F0"), 12), 56, 56);
                ui.Under(box.Transform, () => p.m_dontRemindAgainCheck = ui.ImageAt("Check", PanelArt.Check(), 56, 56, Vector2.zero).GameObject);
                ui.Outlined("Text", UiKit.Tr("DontRemind", "Don't remind me again"), 38);
            });
        });
}
