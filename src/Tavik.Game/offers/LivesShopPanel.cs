using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

/// <summary>Offered when the player wants to play without lives: a life for a video, a refill for coins,
/// or unlimited lives for a time bought with real money. The map and a level's retry open it with
/// <see cref="Show"/>, wait for <see cref="m_completionCode"/> and close it with <see cref="Hide"/>. Each
/// offer can be taken again while it is open.</summary>
public sealed class LivesShopPanel : UIPanel
{
    public const string TemplatePath = "Panels/LivesShopPanel";
    public const int kDefaultCoinToRefill = 900;
    public const string kLivesItemPath = "Items/Lives";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    /// <summary>One offer.</summary>
    [Serializable]
    public class ItemInfo
    {
        public Image? iconImage;
        public Button? button;
        /// <summary>The item and amount granted; empty for the paid offer, which grants its product's items.</summary>
        public GameItemValue? itemValue;
        public TavikIAPProduct? product;
        public Label? priceLabel;
    }

    public GameItem? m_coinItem;
    public int m_coinToRefill = kDefaultCoinToRefill;
    public UIVideoLoadingButton? m_videoLoadingButton;
    public ItemInfo m_videoRewardItem = new();
    public ItemInfo m_refillItem = new();
    public ItemInfo m_buyUnlimitedTimeItem = new();
    /// <summary>Drains the refill button's colour while a refill would add no lives.</summary>
    public UIGrayButton? m_refillGray;
    public Label? m_timeLabel;
    /// <summary>The title: "Out of lives" only while none is left.</summary>
    public Label? m_titleLabel;
    [NonSerialized] public bool m_isBusy;
    [NonSerialized] public CompletionCode m_completionCode;

    protected override void Start()
    {
        base.Start();
        if (m_videoRewardItem.button != null) m_videoRewardItem.button.OnClick.AddListener(OnVideoClick);
        if (m_refillItem.button != null) m_refillItem.button.OnClick.AddListener(OnRefillClick);
        if (m_buyUnlimitedTimeItem.button != null) m_buyUnlimitedTimeItem.button.OnClick.AddListener(OnBuyUnlimitedClick);
        if (m_coinItem == null && Player.instanceExists) m_coinItem = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        yield return null;
        SetPriceLabel(m_buyUnlimitedTimeItem);
        if (m_videoLoadingButton != null)
        {
            m_videoLoadingButton.UpdateVideoState();
            if (m_videoLoadingButton.m_hasVideo) TavikAnalytics.Instance.DisplayLivesShopWithVideo();
        }
    }

    protected override void Update()
    {
        base.Update();
        var lives = LivesSystem.instanceExists ? LivesSystem.Instance : null;
        if (lives == null) return;
        var refill = m_refillItem.button;
        bool canRefill = CanRefill(lives);
        if (refill != null && refill.Interactable != canRefill) refill.Interactable = canRefill;
        if (m_refillGray != null) m_refillGray.SetSaturation(canRefill ? 1f : 0f);
        if (m_timeLabel == null) return;
        if (m_titleLabel != null)
        {
            bool none = lives.GetLivesCount() <= 0 && !lives.IsUnlimitedLives();
            string title = none ? UiKit.Translate("NoLives", "Out of lives") : UiKit.Translate("Lives", "Lives");
            if (m_titleLabel.Text != title) m_titleLabel.Text = title;
        }
        if (lives.IsLivesFull() || lives.IsUnlimitedLives())
        {
            m_timeLabel.Text = UiKit.Translate("LivesFull", "Your lives are full!");
            return;
        }
        int seconds = (int)MathF.Ceiling(lives.m_nextLivesRecoveryTime);
        m_timeLabel.Text = string.Format(UiKit.Translate("NextLifeIn", "Next life in {0}"), $"{seconds / 60:D2}:{seconds % 60:D2}");
    }

    /// <summary>The store's price; "Loading" until the store is up; unchanged (with an error) when the store
    /// does not know the product.</summary>
    private static void SetPriceLabel(ItemInfo info)
    {
        var product = info.product;
        var label = info.priceLabel;
        if (product == null || label == null) return;
        if (!TavikIAP.instanceExists || !TavikIAP.Instance.IsIAPInitialized())
        {
            label.Text = UiKit.Translate("Loading", "Loading");
            return;
        }
        var text = TavikIapUtility.StorePriceText(product);
        if (text != null) label.Text = text;
    }

    /// <summary>Opens the dialog; without the background animation the dimmer appears at once.</summary>
    public void Show(bool enableBackgroundAnimation)
    {
        m_completionCode = CompletionCode.None;
        if (m_backgroundCanvasGroup != null && !enableBackgroundAnimation) m_backgroundCanvasGroup.Alpha = 1f;
        OpenPanel(false);
    }

    public void Hide(bool enableBackgroundAnimation)
    {
        if (m_backgroundCanvasGroup != null && !enableBackgroundAnimation) m_backgroundCanvasGroup.GameObject.SetActive(false);
        ClosePanel(false);
    }

    public void OnVideoClick()
    {
        if (m_isBusy) return;
        if (m_videoLoadingButton != null && !m_videoLoadingButton.m_hasVideo)
        {
            m_videoLoadingButton.UpdateVideoState();
            return;
        }
        StartRoutine(VideoCo());
    }

    private IEnumerator VideoCo()
    {
        m_isBusy = true;
        TavikAnalytics.Instance.ClickLivesShopVideo();
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(m_videoLoadingButton != null ? m_videoLoadingButton.m_videoPage : UIVideoLoadingButton.kDefaultPage, WatchVideoSource.LivesShop);
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        if (videos.m_shouldReward) yield return GrantCo(m_videoRewardItem);
    }

    /// <summary>A refill is sold only when it would add lives: not while they are full or unlimited.</summary>
    public static bool CanRefill(LivesSystem lives) => !lives.IsLivesFull() && !lives.IsUnlimitedLives();

    public void OnRefillClick()
    {
        if (m_isBusy) return;
        if (LivesSystem.instanceExists && !CanRefill(LivesSystem.Instance)) return;
        var coins = m_coinItem;
        if (coins == null || coins.value < m_coinToRefill) return;
        var reward = m_refillItem.itemValue;
        TavikAnalytics.Instance.ItemSpend(coins, m_coinToRefill, TavikAnalytics.GameItemTransactionContext.livesShop);
        if (reward?.item != null) TavikAnalytics.Instance.ItemAcquired(reward.item, reward.value, TavikAnalytics.GameItemTransactionContext.livesShop);
        coins.ChangeGameItemValue(-m_coinToRefill, InventoryTrace.ChangedReason.None);
        StartRoutine(GrantCo(m_refillItem, topUpTo: LivesSystem.kLivesFullCount));
    }

    public void OnBuyUnlimitedClick()
    {
        if (m_isBusy || m_buyUnlimitedTimeItem.product == null) return;
        StartRoutine(BuyCo());
    }

    private IEnumerator BuyCo()
    {
        m_isBusy = true;
        var buy = new IapBuyProduct();
        yield return buy.BuyProductCo(m_buyUnlimitedTimeItem.product, OrderSource.Type.Activity, InventoryTrace.ChangedReason.None);
        m_isBusy = false;
        if (buy.m_isSuccess) yield return GrantCo(m_buyUnlimitedTimeItem, alreadyGranted: true);
    }

    /// <summary>The offer's items fly from its icon into the counters. A purchase has granted and saved its
    /// items already, so then the presentation only shows them.</summary>
    /// <summary>With <paramref name="topUpTo"/> the offer's item is granted only up to that amount held: a
    /// refill fills the lives, it does not stack them past full.</summary>
    private IEnumerator GrantCo(ItemInfo info, bool alreadyGranted = false, int topUpTo = 0)
    {
        m_isBusy = true;
        var items = new List<GameItemValue>();
        if (!alreadyGranted)
        {
            if (info.itemValue?.item != null)
            {
                var owned = OwnedValue(info.itemValue);
                if (topUpTo > 0 && owned.item != null)
                    owned = new GameItemValue(owned.item, Math.Clamp(topUpTo - owned.item.value, 0, owned.value), owned.time);
                items.Add(owned);
            }
            else if (info.product != null) foreach (var value in info.product.gameItems) items.Add(OwnedValue(value));
        }
        var parent = Transform.Parent != null ? Transform.Parent : Transform;
        var effect = GameItemCollectEffect.Create(parent);
        if (effect == null)
        {
            // Without the presentation the items are still the player's.
            foreach (var value in items)
                if (value.item != null) value.item.ChangeGameItemValue(value.value, InventoryTrace.ChangedReason.None);
            GrantSave.SaveNow();
        }
        else
        {
            effect.Setup(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 100) + 50, null);
            var icon = GameItemCollectEffect.CreateIconObject(info.iconImage);
            effect.Collect(items, icon, 1f, false, true, InventoryTrace.ChangedReason.None);
            while (effect != null && effect.m_isShow) yield return null;
        }
        m_isBusy = false;
    }

    /// <summary>The amount on the player's own item of that kind (the template may hold the asset's copy).</summary>
    private static GameItemValue OwnedValue(GameItemValue value)
    {
        var kind = value.item != null ? value.item.itemName : GameItemName.Name.None;
        var owned = Player.instanceExists && kind != GameItemName.Name.None ? Player.Instance.m_inventory.GetItem(kind) : null;
        return owned != null ? new GameItemValue(owned, value.value, value.time) : value;
    }

    public override void OnCloseClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [LevelPanel(TemplatePath, 11)]
    [MapPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<LivesShopPanel>("LivesShopPanel", UiKit.Tr("NoLives", "Out of lives"), Color.Hex("#FF7F9E"), Color.Hex("#E2456B"), 880, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            p.m_titleLabel = ui.LastWindow!.title;
            ui.Image("Heart", PanelArt.Heart(), 170, 170);
            p.m_timeLabel = ui.BodyText("Time", "", 50, 760, 80);
            UIVideoLoadingButton loading = null!;
            p.m_videoRewardItem = Offer(ui, "Video", PanelArt.Heart(), UiKit.Tr("LivesShopVideo", "+1 life"), UiKit.Purple, () =>
            {
                ui.Image("Video", PanelArt.PlayVideo(), 80, 80);
                ui.Outlined("Label", UiKit.Tr("Free", "Free"), 44, 0, 100);
            });
            p.m_videoRewardItem.itemValue = new GameItemValue { itemPath = kLivesItemPath, value = 1 };
            var videoButton = p.m_videoRewardItem.button!;
            loading = videoButton.GameObject.AddComponent<UIVideoLoadingButton>();
            ui.Under(videoButton.Transform, () =>
            {
                loading.m_grayButton = UiKit.Fill(ui.Block("Loading", new Color(0.15f, 0.12f, 0.25f, 0.75f), 300, 120, 40)).GameObject;
                ui.Under(loading.m_grayButton.Transform, () =>
                {
                    UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Loading", "Loading"), 38, 300, 120));
                    // The video's spinner turns while the video loads.
                    ui.ImageAt("Spinner", PanelArt.SpinnerArc(), 52, 52, new Vector2(-112, 0)).GameObject.AddComponent<UIVideoLoadingRotation>();
                });
            });
            loading.m_loadingObject = loading.m_grayButton;
            p.m_videoLoadingButton = loading;

            p.m_refillItem = Offer(ui, "Refill", PanelArt.Heart(), UiKit.Tr("LivesShopRefill", "Refill lives"), UiKit.Green,
                () => ui.CoinPrice(p.m_coinToRefill.ToString(System.Globalization.CultureInfo.InvariantCulture), 48));
            p.m_refillItem.itemValue = new GameItemValue { itemPath = kLivesItemPath, value = LivesSystem.kLivesFullCount };
            p.m_refillGray = p.m_refillItem.button!.GameObject.AddComponent<UIGrayButton>();

            // The row is made before its offer is stored: the price label is kept aside and bound after.
            Label? price = null;
            p.m_buyUnlimitedTimeItem = Offer(ui, "Unlimited", PanelArt.Infinity(), UiKit.Tr("LivesShopUnlimited", "Unlimited lives for 2 hours"), UiKit.Orange,
                () => price = ui.Outlined("Price", TavikIapUtility.kLoading, 44, 0, 100));
            p.m_buyUnlimitedTimeItem.priceLabel = price;
            p.m_buyUnlimitedTimeItem.product = Resources.Load<TavikIAPProduct>("IAP/Products/UnlimitedLives");
            if (p.m_buyUnlimitedTimeItem.iconImage != null) p.m_buyUnlimitedTimeItem.iconImage.Color = Color.Hex("#FF6F8E");
        });

    /// <summary>One offer row: its icon, what it gives, and its button on the right.</summary>
    private static ItemInfo Offer(UiKit ui, string name, Sprite icon, Term text, Color color, Action buttonContent)
    {
        var info = new ItemInfo();
        ui.Row(name, 20, () =>
        {
            info.iconImage = ui.Image("Icon", icon, 110, 110);
            ui.BodyText("Text", text, 42, 330, 110, TextAnchor.MiddleLeft);
            info.button = ui.Button("Button", "", 300, 120, color, content: buttonContent);
        });
        return info;
    }
}
