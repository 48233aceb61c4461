/*
 * Shows the Easter season's announcement, rules, finish and sale pack as four dialogs. Each static
 * Build lays out a panel and stores the controls it makes in the panel's fields; Start then hooks
 * up the clicks where a panel has buttons of its own. The first three panels answer through
 * m_completionCode: it begins at None, the first click settles it, and the handlers do not close
 * the panel themselves. The sale panel has no such code: SetProductType picks the pack, StartCo
 * fills in contents and price once, Update redraws the countdown, and OnBuyClick passes the pack
 * to the inherited Buy.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.UINS;

/// <summary>The Easter world's announcement.</summary>
public sealed class EasterForeshowPanel : UIPanel
{
    public const string TemplatePath = "Panels/EasterForeshowPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public Button? m_continueButton;
    public Label? m_descLabel;
    [NonSerialized] public CompletionCode m_completionCode;

    protected override void Start()
    {
        base.Start();
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnCloseClick);
        if (m_descLabel != null)
            m_descLabel.Text = UiKit.Translate("EasterOpenDateDesc", "The Easter eggs arrive on 29 March!") + "\n"
                + string.Format(CultureInfo.InvariantCulture, UiKit.Translate("EasterEggRequiredLevel", "Open from level {0}"),
                    EasterSystem.instanceExists ? EasterSystem.Instance.GetRequiredLevel() : 0);
    }

    public override void OnCloseClick()
    {
        // Only a change from None is accepted, so repeated presses of the continue button or back
        // key leave the first answer standing.
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<EasterForeshowPanel>("EasterForeshowPanel", UiKit.Tr("Easter", "Easter"), Color.Hex("#B48CF0"), Color.Hex("#7B4FC8"), 860, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Egg", OfferArt.Egg(), 240, 240);
            p.m_descLabel = ui.BodyText("Desc", "", 46, 760, 200);
            p.m_continueButton = ui.Button("Continue", UiKit.Tr("Continue", "Continue"), 440, 150, UiKit.Green, 0.42f);
        });
}

/// <summary>The Easter world's rules.</summary>
public sealed class EasterHelpPanel : UIPanel
{
    public const string TemplatePath = "Panels/EasterHelpPanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    [NonSerialized] public CompletionCode m_completionCode;

    public override void OnCloseClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<EasterHelpPanel>("EasterHelpPanel", UiKit.Tr("Easter", "Easter"), Color.Hex("#B48CF0"), Color.Hex("#7B4FC8"), 860, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Egg", OfferArt.Egg(), 200, 200);
            ui.BodyText("Help", UiKit.Tr("EasterHelp", "Play the Easter levels before the season ends to win the eggs' rewards."), 44, 760, 200);
        });
}

/// <summary>The Easter world finished: a pack for paying players, or a plain finish.</summary>
public sealed class EasterCompletePanel : UIPanel
{
    public const string TemplatePath = "Panels/EasterCompletePanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        EasterPack = 2,
    }

    public Button? m_button;
    public Label? m_buttonLabel;
    [NonSerialized] public bool m_isPayUser;
    [NonSerialized] public CompletionCode m_completionCode;

    /// <summary>
    /// Sets the caption and the click's outcome together so that they agree. Without this call the
    /// flag stays false, which matches the "Finish" caption given in Build.
    /// </summary>
    public void SetForPayUser(bool payUser)
    {
        m_isPayUser = payUser;
        if (m_buttonLabel != null) m_buttonLabel.Text = payUser ? UiKit.Translate("EasterPack", "Easter pack") : UiKit.Translate("Finish", "Finish");
    }

    protected override void Start()
    {
        base.Start();
        if (m_button != null) m_button.OnClick.AddListener(() =>
        {
            // The flag is read at the moment of the click, so SetForPayUser may run before or
            // after Start.
            if (m_completionCode == CompletionCode.None) m_completionCode = m_isPayUser ? CompletionCode.EasterPack : CompletionCode.Close;
        });
    }

    public override void OnCloseClick()
    {
        // Closing gives Close for paying players too; EasterPack comes only from the main button.
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<EasterCompletePanel>("EasterCompletePanel", UiKit.Tr("Easter", "Easter"), Color.Hex("#B48CF0"), Color.Hex("#7B4FC8"), 860, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Egg", OfferArt.Egg(), 220, 220);
            ui.BodyText("Done", UiKit.Tr("EasterDone", "You found every Easter egg!"), 48, 760, 120);
            p.m_button = ui.Button("Button", "", 440, 150, UiKit.Green);
            // Under makes the caption while the button is the parent, and the field is kept so
            // SetForPayUser can change the text later.
            ui.Under(p.m_button.Transform, () => p.m_buttonLabel = UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Finish", "Finish"), 56, 440, 150)));
        });
}

/// <summary>The Easter sale pack.</summary>
public sealed class EasterSalePanel : PackSalePanel
{
    public const string TemplatePath = "Panels/EasterSalePanel";
    /// <summary>
    /// Order matters: SetProductType takes index 0 for the ordinary pack and index 1 for paying
    /// players.
    /// </summary>
    public static readonly string[] s_productPaths = { "IAP/Products/EasterPack", "IAP/Products/EasterPackPay" };

    public Button? m_buyButton;
    public Label? m_buyButtonLabel, m_moreText, m_timer;
    public List<GameItemView> m_itemViews = new();
    [NonSerialized] public TavikIAPProduct? m_product;
    [NonSerialized] public bool m_payUserOnly;

    /// <summary>
    /// Compares product ids, not object references. A path that fails to load yields null, which
    /// does not match a product that has an id.
    /// </summary>
    public static bool IsEasterProduct(TavikIAPProduct product) =>
        s_productPaths.Any(path => Resources.Load<TavikIAPProduct>(path)?.productId == product.productId);

    /// <summary>
    /// Call this before StartCo fills the panel. A later call changes what OnBuyClick buys while
    /// the contents and price on show stay those of the earlier pack.
    /// </summary>
    public void SetProductType(bool payUserOnly)
    {
        m_payUserOnly = payUserOnly;
        m_product = Resources.Load<TavikIAPProduct>(s_productPaths[payUserOnly ? 1 : 0]);
    }

    protected override void Start()
    {
        base.Start();
        // Covers an opener that chose no pack, and also a paying-player pack that failed to load:
        // the panel falls back to the ordinary pack and m_payUserOnly returns to false with it.
        if (m_product == null) SetProductType(false);
        if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        // Waits a frame, which leaves the opener time to call SetProductType after the panel has
        // started.
        yield return null;
        foreach (var view in m_itemViews)
        {
            // Pairs each slot with the first pack item of the same name. A kind the pack lacks, or
            // a missing product, gives null and hides the slot.
            var value = m_product?.gameItems.FirstOrDefault(v => v?.item?.itemName == view.m_itemName);
            view.GameObject.SetActive(value != null);
            if (value != null && view.m_countLabel != null) view.m_countLabel.Text = OfferFlow.CountText(view.m_itemName, value.value);
        }
        if (m_moreText != null) m_moreText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%\nMORE", m_product?.moreRate ?? 0);
        if (m_buyButtonLabel != null) m_buyButtonLabel.Text = OfferFlow.PriceText(m_product);
        yield return null;
        // Reported after the labels are filled, by the flag that chose the pack, so the two offers
        // are counted apart.
        if (m_payUserOnly) TavikAnalytics.Instance.DisplayEasterPack();
        else TavikAnalytics.Instance.DisplayEasterSale();
    }

    protected override void Update()
    {
        base.Update();
        if (m_timer == null) return;
        // Without an Easter system the end is DateTime.MinValue, so the remainder is negative and
        // the timer shows "00:00".
        var end = EasterSystem.instanceExists ? EasterSystem.Instance.GetEndDate() : DateTime.MinValue;
        var r = end - Clock.Now;
        // From one day up, whole days are shown, rounded down: 2 days 5 hours gives "2days". Below
        // a day, r.Hours holds all the hours left, so 3 h 4 min 5 s gives "03:04:05".
        m_timer.Text = r <= TimeSpan.Zero ? "00:00"
            : r.TotalDays >= 1 ? string.Format(CultureInfo.InvariantCulture, "{0}days", (int)r.TotalDays)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", r.Hours, r.Minutes, r.Seconds);
    }

    public void OnBuyClick() => Buy(m_product, InventoryTrace.ChangedReason.EasterSale);

    [FeaturePanel(TemplatePath)]
    public static GameObject Build() =>
        UiKit.Dialog<EasterSalePanel>("EasterSalePanel", UiKit.Tr("EasterPack", "Easter pack"), Color.Hex("#B48CF0"), Color.Hex("#7B4FC8"), 900, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Box("Top", 800, 220, () =>
            {
                ui.ImageAt("Egg", OfferArt.Egg(), 220, 220, new Vector2(-120, 0));
                var badge = ui.ImageAt("More", PanelArt.Disc(), 170, 170, new Vector2(170, 20));
                badge.Color = UiKit.Red;
                ui.Under(badge.Transform, () => p.m_moreText = UiKit.Fill(ui.Outlined("Text", "", 38, 170, 170)));
            });
            ui.Row("Items", 16, () =>
            {
                // One slot is built for each kind in this list. A pack item of another kind has no
                // slot and is not shown, so extend the list when a pack gains a new kind.
                foreach (var kind in new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball })
                {
                    var box = ui.Box(kind.ToString(), 180, 200);
                    var view = box.GameObject.AddComponent<GameItemView>();
                    // StartCo finds the slot's pack item by this name, so it must be set for the
                    // slot to be shown with the right count.
                    view.m_itemName = kind;
                    ui.Under(box, () =>
                    {
                        view.m_icon = ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 120, 120, new Vector2(0, 30));
                        view.m_countLabel = ui.OutlinedAt("Count", "", 44, new Vector2(180, 56), new Vector2(0, -65));
                    });
                    p.m_itemViews.Add(view);
                }
            });
            p.m_timer = ui.BodyText("Timer", "", 42, 500, 60);
            p.m_buyButton = ui.Button("Buy", "", 460, 150, UiKit.Green);
            // Shows the loading text until StartCo replaces it with the product's price.
            ui.Under(p.m_buyButton.Transform, () => p.m_buyButtonLabel = UiKit.Fill(ui.Outlined("Price", TavikIapUtility.kLoading, 54, 460, 150)));
        });
}
