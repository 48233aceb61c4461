/*
 * Runs the purchase of a booster bundle as a coroutine around a modal panel. BuyCo registers the
 * template, creates a panel and hands it the booster through Show, then polls m_completionCode
 * each frame. Start hooks up the buy button and launches FillCo, which fills in the texts and
 * price before turning the canvas on. Clicks only record an outcome in m_completionCode; closing
 * the panel is left to BuyCo. A Shop outcome opens the shop and loops round to a fresh panel,
 * while Buy and Close end the flow.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Offers three of a pre-game booster for coins. Without enough coins it ends with Shop and takes
/// nothing; the opener then shows the shop.</summary>
public class BuyPreWarBoosterPanel : UIPanel
{
    public const string TemplatePath = "Panels/BuyPreWarBoosterPanel";
    /// <summary>
    /// Sets both the amount granted and the "x3" caption, but PriceOf doesn't read it, so changing
    /// it leaves the price as it was.
    /// </summary>
    public const int kBundleCount = 3;

    public enum CompletionCode
    {
        None = 0,
        Buy = 1,
        Shop = 2,
        Close = 3,
    }

    [Serializable]
    public sealed class GameItemDetail
    {
        public GameItemName.Name gameItem;
        public Sprite? icon;
        public string title = "";
        public string content = "";
    }

    public List<GameItemDetail> m_gameItemValues = new();
    public Image? m_iconImage;
    [NonSerialized] public GameItem? m_gameItem;
    public Label? m_title;
    public Label? m_desc;
    /// <summary>
    /// None means the player hasn't decided yet and keeps BuyCo waiting; the first other value ends
    /// the wait.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    public Button? m_buyButton;
    public Label? m_priceLabel;
    [NonSerialized] public int m_price;

    public override void OnInstantiateFromPrefab()
    {
        // Keeps the unfilled panel out of sight until FillCo enables the canvas again.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    public void Show(GameItem? item)
    {
        m_gameItem = item;
        OpenPanel(false);
    }

    protected override void Start()
    {
        base.Start();
        if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        StartRoutine(FillCo());
    }

    private IEnumerator FillCo()
    {
        yield return null;
        var name = m_gameItem != null ? m_gameItem.itemName : GameItemName.Name.None;
        // With no matching entry the icon and texts stay as built, but the price is still set and
        // the panel still appears.
        var detail = m_gameItemValues.Find(d => d.gameItem == name);
        if (detail != null)
        {
            if (m_iconImage != null) m_iconImage.Sprite = detail.icon;
            if (m_title != null) m_title.Text = LanguageManager2.Instance.GetTr(detail.title);
            if (m_desc != null) m_desc.Text = LanguageManager2.Instance.GetTr(detail.content);
        }
        // Stored so that OnBuyClick checks and charges the same amount the label shows.
        m_price = PriceOf(name);
        if (m_priceLabel != null) m_priceLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", m_price);
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>The three-booster bundle price at the player's last unlocked main level.</summary>
    public static int PriceOf(GameItemName.Name name)
    {
        if (!CoinSystem.instanceExists || name == GameItemName.Name.None) return 0;
        int level = Player.instanceExists ? Player.Instance.GetPlayerLevel() : 1;
        // The lookup is zero-based: player level 8 asks for index 7, and Math.Max keeps level 0 at
        // index 0.
        return CoinSystem.Instance.GetBoosterBundlePrize(name, new LevelName(0, Math.Max(0, level - 1)))[1];
    }

    public void OnBuyClick()
    {
        // The first outcome stands, so a second tap before BuyCo notices it can't charge twice.
        if (m_completionCode != CompletionCode.None) return;
        var coins = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        // Holding exactly the price is enough: at a price of 900, 900 coins buy and 899 lead to
        // Shop. A missing booster or coin item also ends as Shop.
        if (m_gameItem == null || coins == null || coins.value < m_price)
        {
            m_completionCode = CompletionCode.Shop;
            return;
        }
        coins.ChangeGameItemValue(-m_price, InventoryTrace.ChangedReason.PreBooster);
        m_gameItem.ChangeGameItemValue(kBundleCount, InventoryTrace.ChangedReason.PreBooster);
        // Comes after both changes, so this save covers the payment and the boosters together.
        GrantSave.SaveNow();
        m_completionCode = CompletionCode.Buy;
    }

    public override void OnCloseClick()
    {
        // Leaves a Buy or Shop already recorded untouched.
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    /// <summary>Runs the buy panel for <paramref name="item"/> until the player buys or closes it; short of
    /// coins, the shop opens and then the panel again.</summary>
    public static IEnumerator BuyCo(ScenePanelManager? manager, Transform shopParent, Camera? camera, GameItem? item, string owner)
    {
        if (manager == null || item == null)
        {
            Log.Warning("{0}: no panel manager or booster to buy", owner);
            yield break;
        }
        RegisterTemplate();
        while (true)
        {
            var panel = manager.CreatePanel<BuyPreWarBoosterPanel>(Templates.Load(TemplatePath), autoDestroy: true);
            if (panel == null)
            {
                Log.Error("{0}: the buy-booster panel did not build", owner);
                yield break;
            }
            panel.Show(item);
            while (panel != null && panel.m_completionCode == CompletionCode.None) yield return null;
            // A panel that vanished without an outcome ends the flow, with no shop and no retry.
            if (panel == null) yield break;
            // Read before closing, because the panel is created with autoDestroy.
            var code = panel.m_completionCode;
            panel.ClosePanel(false);
            yield return null;
            if (code != CompletionCode.Shop) yield break;
            // Waits for the shop to finish; the next pass builds a new panel, whose FillCo works
            // out the price again.
            yield return ShopPanel.ShowOverCo(shopParent, camera, OrderSource.Type.PreBoosters, owner);
            yield return null;
        }
    }

    public static void RegisterTemplate()
    {
        // BuyCo calls this on every run, so the check keeps the template from being registered
        // twice.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    private static GameObject Build() =>
        UiKit.Dialog<BuyPreWarBoosterPanel>("BuyPreWarBoosterPanel", "", Color.Hex("#FFC24F"), UiKit.Orange, 820, (ui, p) =>
        {
            p.m_title = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            (GameItemName.Name item, string title, string content)[] details =
            {
                (GameItemName.Name.AddBubble, "AddBubbleTitle", "AddBubbleDesc"),
                (GameItemName.Name.SuperShooter, "SuperShooterTitle", "SuperShooterDesc"),
                (GameItemName.Name.FireElf, "FireElfTitle", "FireElfDesc"),
            };
            // Title and content are translation keys, which FillCo resolves for the chosen booster
            // only.
            foreach (var (item, title, content) in details)
                p.m_gameItemValues.Add(new GameItemDetail { gameItem = item, icon = PanelArt.ItemIcon(item), title = title, content = content });
            p.m_iconImage = ui.Image("Icon", null, 220, 220);
            ui.Under(p.m_iconImage.Transform, () =>
                UiKit.Pin(ui.Outlined("Count", "x" + kBundleCount, 56, 140, 80), new Vector2(0.5f, 0.5f), new Vector2(100, -90)));
            p.m_desc = ui.BodyText("Desc", "", 44, 720, 160);
            p.m_buyButton = ui.Button("Buy", "", 460, 150, UiKit.Green, content: () => p.m_priceLabel = ui.CoinPrice("", 56));
        });
}
