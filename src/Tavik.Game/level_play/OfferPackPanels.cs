/*
 * Sells an item pack through a shared base panel, while two small subclasses supply the product,
 * texts, colours and bookkeeping reasons. Start hides the item row, and StartCo fills in the price
 * and then the items before it lets the player act. A buy click runs BuyCo, which waits for the
 * purchase, plays the reward presentation and only then sets m_completionCode for whoever opened
 * the panel. m_isBusy spans these waits and makes the buy and close handlers ignore clicks.
 * BuildPack creates the views and labels that the base class later fills.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>A dialog that sells one in-app pack in a level: its price, the items it holds, buy and close.
/// The purchase grants and saves the items; the panel then shows them arriving and reports Buy. A failed or
/// cancelled purchase leaves it open. The back key does nothing here.</summary>
public abstract class OfferPackPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Buy = 1,
        Close = 2,
    }

    public Button? m_buyButton;
    public TavikIAPProduct? m_product;
    public Image? m_iconImage;
    public Label? m_priceLabel;
    public List<GameItemView> m_items = new();
    public CanvasGroup? m_itemInfoCanvasGroup;
    /// <summary>
    /// Leaves None once, for Buy or Close, and nothing in this class sets it back; both click
    /// handlers refuse to act after that.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public bool m_isBusy;

    protected abstract OrderSource.Type OrderSourceType { get; }
    /// <summary>
    /// Goes to the purchase and also to the collect effect, so both report the items under the same
    /// reason.
    /// </summary>
    protected abstract InventoryTrace.ChangedReason ChangedReason { get; }

    protected override void Start()
    {
        base.Start();
        if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        // Hidden until FillItems has run, so the template's "x0" counts do not show.
        if (m_itemInfoCanvasGroup != null) m_itemInfoCanvasGroup.GameObject.SetActive(false);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        // Buy and close are both ignored until the price and items are in place.
        m_isBusy = true;
        yield return null;
        if (m_priceLabel != null) m_priceLabel.Text = TavikIapUtility.GetFormatPrice(m_product);
        yield return null;
        FillItems();
        m_isBusy = false;
    }

    /// <summary>Each view shows the pack's first entry of its item kind, or hides.</summary>
    private void FillItems()
    {
        foreach (var view in m_items)
        {
            if (view == null) continue;
            GameItemValue? found = null;
            if (m_product != null)
            {
                foreach (var value in m_product.gameItems)
                {
                    // Entries without an item are skipped. The search stops at the first match and
                    // does not add up duplicates: coin entries of 500 and 200 show as x500.
                    if (value?.item != null && value.item.itemName == view.m_itemName) { found = value; break; }
                }
            }
            // With no product nothing is found, so all the views hide.
            view.GameObject.SetActive(found != null);
            if (found != null && view.m_countLabel != null) view.m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", found.value);
        }
        if (m_itemInfoCanvasGroup == null) return;
        m_itemInfoCanvasGroup.GameObject.SetActive(true);
        // Made transparent in the same call that activates it, so the row fades in over a quarter
        // of a second without first flashing at full strength.
        m_itemInfoCanvasGroup.Alpha = 0f;
        m_itemInfoCanvasGroup.DOFade(1f, 0.25f);
    }

    public override void OnCloseClick()
    {
        // A close during a purchase is ignored, so it cannot set an answer while the purchase is
        // still open.
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() { }

    public void OnBuyClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        StartRoutine(BuyCo());
    }

    private IEnumerator BuyCo()
    {
        m_isBusy = true;
        var buy = new IapBuyProduct();
        yield return buy.BuyProductCo(m_product, OrderSourceType, ChangedReason);
        m_isBusy = false;
        // Leaves the code at None with busy cleared, so the player can buy again or close.
        if (!buy.m_isSuccess) yield break;
        yield return ShowRewardCo();
        // Set after the presentation, so a reader that closes the panel on Buy does not cut the
        // animation short.
        m_completionCode = CompletionCode.Buy;
    }

    /// <summary>The pack's icon flies up and the counters take the items, which the purchase has already
    /// granted and saved; the presentation itself grants nothing more.</summary>
    private IEnumerator ShowRewardCo()
    {
        m_isBusy = true;
        // The effect is placed beside the panel, under the same parent, when there is one;
        // otherwise it goes inside the panel.
        var parent = Transform.Parent != null ? Transform.Parent : Transform;
        var effect = GameItemCollectEffect.Create(parent);
        if (effect != null)
        {
            // Draws the effect above the dialog: a panel canvas at order 200 gives 250, and
            // without a canvas 150 is used.
            int order = m_canvas != null ? m_canvas.SortingOrder + 50 : 150;
            effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, order, null);
            var icon = GameItemCollectEffect.CreateIconObject(m_iconImage);
            // The list is empty because the purchase has already granted the items; only the icon
            // is handed over to fly.
            effect.Collect(new List<GameItemValue>(), icon, 1f, false, true, ChangedReason);
            // The effect is tested for null on each check because it may be gone before the wait
            // ends.
            yield return BubbleHud.MakeWayForRewardStripCo(BubbleSceneManager.s_bubbleGame, () => effect != null && effect.m_isShow);
            while (effect != null && effect.m_isShow) yield return null;
        }
        // Also reached when no effect could be created; BuyCo then reports Buy without a
        // presentation.
        m_isBusy = false;
    }

    /// <summary>The dialog of a pack: icon, item row, price button.</summary>
    protected static GameObject BuildPack<T>(string name, Term title, Term caption, string productPath, Color top, Color bottom) where T : OfferPackPanel, new() =>
        UiKit.Dialog<T>(name, title, top, bottom, 860, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Caption", caption, 46, 760, 110);
            p.m_iconImage = ui.Image("Icon", PanelArt.Chest(false), 260, 260);
            var items = ui.Row("Items", 16, () =>
            {
                // These five kinds are the ones the dialog can show. An item of another kind in
                // the product gets no view, so a new kind must be added here to be seen.
                foreach (var kind in new[] { GameItemName.Name.Coin, GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball, GameItemName.Name.Lightning })
                {
                    var box = ui.Box(kind.ToString(), 140, 170, () =>
                    {
                        ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 110, 110, new Vector2(0, 26));
                    });
                    var view = box.GameObject.AddComponent<GameItemView>();
                    // FillItems matches product entries to views by this name.
                    view.m_itemName = kind;
                    ui.Under(box, () => view.m_countLabel = ui.TextAt("Count", "x0", 40, PanelArt.kDarkText, new Vector2(140, 50), new Vector2(0, -56)));
                    p.m_items.Add(view);
                }
            });
            // Sits on the whole row, so FillItems can show and fade all the items as one.
            p.m_itemInfoCanvasGroup = items.GameObject.AddComponent<CanvasGroup>();
            // The price label is created inside the button's content callback; its "$0.00" stands
            // until StartCo writes the real price.
            p.m_buyButton = ui.Button("BuyButton", "", 460, 140, UiKit.Green, content: () => p.m_priceLabel = ui.Outlined("Price", "$0.00", 56, 400, 110));
            p.m_product = Resources.Load<TavikIAPProduct>(productPath);
        });
}

/// <summary>The "don't give up" pack, offered after refused revives.</summary>
public sealed class DontGiveUpOfferPanel : OfferPackPanel
{
    /// <summary>
    /// The panel neither asks DontGiveUpOffer whether it is due nor counts the showing; that is up
    /// to the code that opens it.
    /// </summary>
    public const string TemplatePath = "Panels/DontGiveUpOfferPanel";
    public const string kProductPath = "IAP/Products/DontGiveUp";

    protected override OrderSource.Type OrderSourceType => OrderSource.Type.DontGiveUp;
    protected override InventoryTrace.ChangedReason ChangedReason => InventoryTrace.ChangedReason.DontGiveUp;

    [LevelPanel(TemplatePath, 7)]
    private static GameObject Build() =>
        BuildPack<DontGiveUpOfferPanel>("DontGiveUpOfferPanel", UiKit.Tr("DontGiveUpTitle", "Don't give up!"),
            UiKit.Tr("DontGiveUpCaption", "Take this pack and beat the level!"), kProductPath, Color.Hex("#FF8A5B"), Color.Hex("#E2456B"));
}

/// <summary>The pack offered once, the first time a hard level is started.</summary>
public sealed class SpecialLevelOfferPanel : OfferPackPanel
{
    /// <summary>
    /// Opening this panel does not mark the level in SpecialLevelOffer, so the code that opens it
    /// must do that to keep the offer to one showing.
    /// </summary>
    public const string TemplatePath = "Panels/SpecialLevelOfferPanel";
    public const string kProductPath = "IAP/Products/SpecialLevel";

    /// <summary>
    /// The order source is SpecialOffer while the change reason below is SpecialLevel; they belong
    /// to separate enums and their names are not meant to match.
    /// </summary>
    protected override OrderSource.Type OrderSourceType => OrderSource.Type.SpecialOffer;
    protected override InventoryTrace.ChangedReason ChangedReason => InventoryTrace.ChangedReason.SpecialLevel;

    [LevelPanel(TemplatePath, 8)]
    private static GameObject Build() =>
        BuildPack<SpecialLevelOfferPanel>("SpecialLevelOfferPanel", UiKit.Tr("SpecialOfferTitle", "Hard level!"),
            UiKit.Tr("SpecialOfferCaption", "A hard level is ahead. Get ready with this pack!"), kProductPath, Color.Hex("#C56BFF"), Color.Hex("#7B2FD0"));
}
