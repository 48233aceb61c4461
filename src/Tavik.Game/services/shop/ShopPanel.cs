/*
 * Runs the shop window from opening to closing: a copy of the template is placed by Show, laid out
 * by ShowCo, and then driven by taps on the tabs, the entries and the close button. Longer steps
 * are coroutines that raise m_busyCount while they work, and the tap handlers do nothing while
 * IsBusy is true. A purchase goes from StartPurchaseProduct through BuyProductCo to a toaster
 * listing the items. Closing sets m_completionCode, which ShowOverCo polls. The currency counters
 * read the inventory by themselves, and ToasterManager runs the short messages.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The shop: packs of coins, bundles of items and the removal of ads in the coin view, packs of
/// gems in the gem view; the counters of the top bar are the tabs. It opens over whatever asked for it with
/// its own two canvases (not a dialog of the panel stack) and reports <see cref="CompletionCode.Close"/> when
/// the player closes it. Every purchase goes through <see cref="IapBuyProduct"/>, which saves the items
/// before the shop shows them arriving.</summary>
public sealed class ShopPanel : Behaviour
{
    public const string TemplatePath = "Panels/ShopPanel";
    public const float kTopBarHeight = 220f;
    public const float kTopBarSlideFrom = 300f;
    public const float kSwitchSeconds = 0.25f;
    /// <summary>Where the backdrop canvas sorts, counted from the content canvas.</summary>
    public const int kBackgroundOrderOffset = -10;

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    /// <summary>
    /// A count, not a flag, since several coroutines raise it. Each one that raises it must lower
    /// it on every way out, early exits included; a missed decrement leaves the close button and
    /// the tabs dead.
    /// </summary>
    public int m_busyCount;
    /// <summary>
    /// Leaves None once, in OnCloseClick, and is not reset here; a second close tap is refused
    /// because of it.
    /// </summary>
    public CompletionCode m_completionCode;
    /// <summary>
    /// When true, the close tap also destroys the shop. When false, the shop stays up with its code
    /// set until ClosePanel is called.
    /// </summary>
    public bool m_autoClose;
    public ShopView? m_coinShopView;
    public GemShopView? m_gemShopView;
    public Canvas? m_backgroundCanvas;
    public Canvas? m_contentCanvas;
    public RectTransform? m_topTransform;
    public Button? m_closeButton;
    public RectTransform? m_contentTransform;
    public ShopCurrencyCounter? m_gemItemView;
    public ShopCurrencyCounter? m_coinItemView;
    public ShopView? m_curShopView;
    /// <summary>
    /// Where a view rests between tab switches. LayoutTopBar takes it from the coin view, and
    /// ShowViewCo uses it for both views.
    /// </summary>
    public Vector2 m_shopViewTargetAnchor;
    public Transform? m_collectRootTransform;
    public OrderSource.Type m_orderSourceType;
    public Camera? m_baseCamera;
    /// <summary>The costume bundle bought last in this shop (the closet dresses the panda in it).</summary>
    [NonSerialized] public RedudSkinShop.ProductInfo? m_lastTimeBoughtProductInfo;
    public ToasterManager? m_toasterManager;

    /// <summary>Opens the shop from its template (the shared resources name it) under <paramref name="parent"/>,
    /// above every open panel, and waits until the player closes it; logs and ends at once when there is no
    /// template.</summary>
    public static IEnumerator ShowOverCo(Transform parent, Camera? camera, OrderSource.Type source, string owner)
    {
        var shop = CreateFromTemplate(parent, owner);
        if (shop == null) yield break;
        // The order is at least 100: with the top panel at 250 the content canvas gets 350 and its
        // backdrop 340.
        shop.Show(camera, true, source, true, Math.Max(100, ScenePanelManager.GetTopOrder() + 100));
        while (EngineObject.IsAlive(shop) && shop.m_completionCode == CompletionCode.None) yield return null;
    }

    /// <summary>A fresh shop from its template under <paramref name="parent"/>, not shown yet (the caller picks
    /// the view, the closing and the drawing order with <see cref="Show"/>); none, logged, without a template.</summary>
    public static ShopPanel? CreateFromTemplate(Transform parent, string owner)
    {
        var resources = GameResources.Instance;
        string path = resources != null ? resources.m_shopPanelPrefab : "";
        var template = string.IsNullOrEmpty(path) ? null : Templates.Load(path);
        var shopTemplate = template != null ? template.GetComponent<ShopPanel>() : null;
        if (shopTemplate == null)
        {
            Log.Warning("{0}: no shop template \"{1}\"", owner, path);
            return null;
        }
        // Done on the template before copying, so the copy starts with its views inactive and its
        // content canvas off, and nothing shows before the layout is done.
        shopTemplate.OnInstantiateFromPrefab();
        return Instantiate(shopTemplate, parent, false);
    }

    /// <summary>
    /// CreateFromTemplate loads the path named by GameResources, not this constant, so the two must
    /// agree for this template to be the one opened.
    /// </summary>
    public static void RegisterTemplate() => Templates.Register(TemplatePath, ShopPanelBuilder.Build);

    /// <summary>Prepares the template: both views hidden and ready, the content canvas off.</summary>
    public void OnInstantiateFromPrefab()
    {
        foreach (var view in Views())
        {
            view.GameObject.SetActive(false);
            view.OnInstantiateFromPrefab();
        }
        if (m_contentCanvas != null) m_contentCanvas.Enabled = false;
    }

    /// <summary>
    /// Leaves out a missing view, so the loops over the views also work for a shop with just one of
    /// them.
    /// </summary>
    private IEnumerable<ShopView> Views()
    {
        if (m_coinShopView != null) yield return m_coinShopView;
        if (m_gemShopView != null) yield return m_gemShopView;
    }

    /// <summary>
    /// Call it once on a fresh copy. The canvases are set up at once, but the view appears some
    /// frames later through ShowCo. Without a camera both canvases are drawn as a screen overlay.
    /// </summary>
    public void Show(Camera? baseCamera, bool defaultIsCoinShop, OrderSource.Type orderSourceType, bool autoClose, int sortingOrder)
    {
        m_baseCamera = baseCamera;
        m_orderSourceType = orderSourceType;
        m_autoClose = autoClose;
        foreach (var canvas in new[] { m_contentCanvas, m_backgroundCanvas })
        {
            if (canvas == null) continue;
            canvas.WorldCamera = baseCamera;
            canvas.RenderMode = baseCamera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = "UI";
        }
        if (m_contentCanvas != null) m_contentCanvas.SortingOrder = sortingOrder;
        if (m_backgroundCanvas != null) m_backgroundCanvas.SortingOrder = sortingOrder + kBackgroundOrderOffset;
        Log.Info("ShopPanel: opened from {0}", orderSourceType);
        StartRoutine(ShowCo(defaultIsCoinShop));
    }

    public void ClosePanel()
    {
        Log.Info("ShopPanel: closed");
        Destroy(GameObject);
    }

    protected override void Start()
    {
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(OnCloseClick);
        if (m_coinItemView != null && m_coinItemView.m_button != null) m_coinItemView.m_button.OnClick.AddListener(OnCoinShopClick);
        if (m_gemItemView != null && m_gemItemView.m_button != null) m_gemItemView.m_button.OnClick.AddListener(OnGemShopClick);
    }

    /// <summary>
    /// Busy means a coroutine of the panel is at work or one of the views reports itself busy;
    /// either is enough to hold back closing, tab switches and new purchases.
    /// </summary>
    public bool IsBusy()
    {
        if (m_busyCount > 0) return true;
        foreach (var view in Views()) if (view.IsBusy()) return true;
        return false;
    }

    public void OnCloseClick()
    {
        // Closing is refused during a purchase, so the coroutine that shows the bought items is
        // not destroyed along with the shop.
        if (IsBusy() || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
        if (m_autoClose) ClosePanel();
    }

    public void OnBackKeyClick() => OnCloseClick();

    public void OnCoinShopClick()
    {
        if (m_coinShopView == null || ReferenceEquals(m_curShopView, m_coinShopView) || IsBusy()) return;
        StartRoutine(ShowViewCo(m_coinShopView));
    }

    public void OnGemShopClick()
    {
        // The gem tab also stays shut until RedudSkinSystem reports its feature unlocked; the tap
        // is then ignored without a message.
        if (m_gemShopView == null || ReferenceEquals(m_curShopView, m_gemShopView) || IsBusy() || !RedudSkinSystem.IsUnlock()) return;
        StartRoutine(ShowViewCo(m_gemShopView));
    }

    public void StartPurchaseProduct(ShopListItem entry)
    {
        if (IsBusy()) return;
        StartRoutine(BuyProductCo(entry));
    }

    public void UpdateTopBarView() { }

    // ---- showing ----

    private IEnumerator ShowCo(bool defaultIsCoinShop)
    {
        yield return null;
        // Both views are set up here, not just the first one shown, because a tab switch calls
        // ShowView without Setup.
        foreach (var view in Views()) view.Setup(m_orderSourceType);
        // Falls back to the coin view when the gem view was asked for but is missing.
        m_curShopView = defaultIsCoinShop || m_gemShopView == null ? m_coinShopView : m_gemShopView;
        if (m_curShopView == null) yield break;
        m_curShopView.GameObject.SetActive(true);
        yield return ShowViewWithEnterAnimationCo();
    }

    private IEnumerator ShowViewWithEnterAnimationCo()
    {
        m_busyCount++;
        yield return null;
        LayoutTopBar();
        if (m_topTransform != null) m_topTransform.DOAnchorPos(Vector2.zero, 0.25f).SetUpdate(true);
        // Switched on only after LayoutTopBar has moved the bar to its starting point, so the bar
        // is not seen at its old place first. The slide is not awaited, so the panel's own busy
        // count drops while the bar is still moving.
        if (m_contentCanvas != null) m_contentCanvas.Enabled = true;
        if (m_curShopView != null) m_curShopView.ShowEnterAnimation();
        m_busyCount--;
    }

    /// <summary>The top bar grows by the safe area's top inset; the views start below it.</summary>
    private void LayoutTopBar()
    {
        if (m_topTransform == null || m_contentTransform == null) return;
        float r = SafeArea.GetTopPaddingRadio();
        float contentHeight = m_contentTransform.Size.y;
        // The inset is a share of the content height, and 20 units of it are absorbed by the bar.
        // A share of 0.05 of 1920 is 96, which gives 96 + 220 - 20 = 296; with no inset the bar
        // stays at 220.
        float barHeight = r * contentHeight > 0 ? r * contentHeight + kTopBarHeight - 20 : kTopBarHeight;
        m_topTransform.SizeDelta = new Vector2(m_topTransform.SizeDelta.x, barHeight);
        m_topTransform.AnchoredPosition = new Vector2(0, kTopBarSlideFrom);
        foreach (var view in Views())
        {
            if (view.Transform is not RectTransform rt) continue;
            rt.OffsetMax = new Vector2(rt.OffsetMax.x, -barHeight);
        }
        // Read after the loop above, because changing OffsetMax also moves the anchored position;
        // read earlier, it would bring the views back to the wrong height after a switch.
        if (m_coinShopView != null && m_coinShopView.Transform is RectTransform coin) m_shopViewTargetAnchor = coin.AnchoredPosition;
    }

    /// <summary>
    /// Slides the target in and the current view out together. The busy count is held until both
    /// tweens end, so a second tab tap cannot start a crossing slide.
    /// </summary>
    private IEnumerator ShowViewCo(ShopView target)
    {
        m_busyCount++;
        yield return null;
        var previous = m_curShopView;
        m_curShopView = target;
        target.GameObject.SetActive(true);
        target.ShowView();
        float width = m_contentCanvas != null ? m_contentCanvas.RectTransform.Size.x : 1080f;
        // The gem view comes in from the right and the coin view from the left, matched by the old
        // view leaving on the other side. At width 1080 the gem view starts at +1080 while the
        // coin view travels to -1080.
        float shift = ReferenceEquals(target, m_gemShopView) ? width : -width;
        Tweener? moveIn = null, moveOut = null;
        if (target.Transform is RectTransform trt)
        {
            trt.AnchoredPosition = m_shopViewTargetAnchor + new Vector2(shift, 0);
            moveIn = trt.DOAnchorPos(m_shopViewTargetAnchor, kSwitchSeconds).SetUpdate(true);
        }
        if (previous != null && previous.Transform is RectTransform prt)
            moveOut = prt.DOAnchorPos(m_shopViewTargetAnchor - new Vector2(shift, 0), kSwitchSeconds).SetUpdate(true);
        while ((moveIn != null && !moveIn.IsDone) || (moveOut != null && !moveOut.IsDone)) yield return null;
        // Hidden only once it has left the screen. It stays at its shifted position, which does no
        // harm, as the next switch back sets its start anew.
        if (previous != null) previous.GameObject.SetActive(false);
        m_busyCount--;
    }

    // ---- buying ----

    private IEnumerator BuyProductCo(ShopListItem entry)
    {
        var product = entry.Product;
        bool ready = TavikIAP.instanceExists && TavikIAP.Instance.IsIAPInitialized();
        // Checked before the purchase begins, so a store that is not ready or a missing connection
        // brings up the no-connection panel and not a failed purchase.
        if (!ready || !NetworkHelper.HasInternet())
        {
            yield return NoConnectionCo();
            yield break;
        }
        m_busyCount++;
        var buy = new IapBuyProduct();
        yield return buy.BuyProductCo(product, m_orderSourceType, InventoryTrace.ChangedReason.Shop);
        // Released here because CollectCo and the bundle step below take counts of their own.
        m_busyCount--;
        Log.Info("Shop, BuyProductCo " + (buy.m_isSuccess ? "True" : "False"));
        // A failed purchase ends here with nothing but the log line. The null test covers an entry
        // without a product, since the collecting step reads the product's items.
        if (!buy.m_isSuccess || product == null) yield break;
        yield return CollectCo(product);
        if (entry is ShopListItemSkinBundle bundle)
        {
            m_busyCount++;
            yield return ShopCostumePages.OnBundleBoughtCo(this, bundle);
            m_busyCount--;
        }
    }

    /// <summary>Shows what arrived; the items were granted and saved with the purchase.</summary>
    private IEnumerator CollectCo(TavikIAPProduct product)
    {
        m_busyCount++;
        var parts = new List<string>();
        // Builds one line from the items, skipping empty entries: 500 coins and 2 of
        // UnlimitedLivesTime read "+500 Coin  +2 UnlimitedLivesTime". It only displays; nothing is
        // added to the inventory here.
        foreach (var value in product.gameItems)
        {
            var item = value?.item;
            if (item == null) continue;
            parts.Add("+" + value!.value.ToString(CultureInfo.InvariantCulture) + " " + item.itemName);
        }
        if (m_toasterManager != null && parts.Count > 0) yield return m_toasterManager.ShowToasterCo(string.Join("  ", parts));
        m_busyCount--;
    }

    private IEnumerator NoConnectionCo()
    {
        m_busyCount++;
        yield return null;
        var template = Templates.IsRegistered(NoConnectionPanel.TemplatePath) ? Templates.Load(NoConnectionPanel.TemplatePath) : null;
        var prefab = template != null ? template.GetComponent<NoConnectionPanel>() : null;
        if (prefab == null)
        {
            Log.Warning("Shop: no purchases now (store not ready or offline), and no \"{0}\" to say so", NoConnectionPanel.TemplatePath);
            m_busyCount--;
            yield break;
        }
        // The template is made inactive before copying, so the copy stays hidden until its canvas,
        // order and completion code are set and OpenPanel is called.
        prefab.GameObject.SetActive(false);
        var panel = Instantiate(prefab, Transform, false);
        panel.OnInstantiateFromPrefab();
        // 100 above the shop's content, on the same sorting layer, so the message covers the shop;
        // 200 is used when there is no content canvas.
        int order = m_contentCanvas != null ? m_contentCanvas.SortingOrder + 100 : 200;
        panel.SetupPanel(m_contentCanvas != null ? m_contentCanvas.WorldCamera : null, order);
        if (panel.m_canvas != null && m_contentCanvas != null) panel.m_canvas.SortingLayerName = m_contentCanvas.SortingLayerName;
        panel.SetAutoDestroy(true);
        panel.m_completionCode = NoConnectionPanel.CompletionCode.None;
        panel.OpenPanel(false);
        while (EngineObject.IsAlive(panel) && panel.m_completionCode == NoConnectionPanel.CompletionCode.None) yield return null;
        // The panel may already have been destroyed when the wait ends, so it is closed only if
        // still alive.
        if (EngineObject.IsAlive(panel)) panel.ClosePanel(false);
        m_busyCount--;
    }
}

/// <summary>A currency counter of the shop's top bar: the amount follows the inventory and its button is a
/// tab.</summary>
public sealed class ShopCurrencyCounter : Behaviour
{
    public GameItemName.Name m_itemName = GameItemName.Name.Coin;
    public Label? m_countLabel;
    public Button? m_button;

    /// <summary>
    /// Starts at a value no normal amount has, so the first Update writes the label even when the
    /// amount is 0.
    /// </summary>
    private int m_shown = int.MinValue;

    protected override void Update()
    {
        var item = Player.instanceExists ? Player.Instance.m_inventory.GetItem(m_itemName) : null;
        int value = item != null ? item.value : 0;
        // The label is rewritten only when the amount changes. Without a label m_shown is left
        // alone, so a label assigned later is still filled.
        if (value == m_shown || m_countLabel == null) return;
        m_shown = value;
        m_countLabel.Text = IntToStringStatic.GetString(value);
    }

    public int Shown => m_shown;
}

/// <summary>Short messages that rise and fade over the shop.</summary>
public sealed class ToasterManager : Behaviour
{
    public Transform? m_containerTr;
    public Toaster? m_coinNotEnoughToasterPrefab;

    public void ShowCoinNotEnough()
    {
        if (m_coinNotEnoughToasterPrefab != null) ShowToaster(InstantiateToaster(m_coinNotEnoughToasterPrefab));
    }

    /// <summary>
    /// Returns the copy inactive; RunToasterCo switches it on, so a toaster that is never run stays
    /// invisible.
    /// </summary>
    public Toaster InstantiateToaster(Toaster template)
    {
        var t = Instantiate(template, m_containerTr != null ? m_containerTr : Transform, false);
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// Returns at once and lets the toaster run by itself; ShowToasterCo is the one to yield on
    /// when the caller must wait for the end.
    /// </summary>
    public void ShowToaster(Toaster toaster) => StartRoutine(RunToasterCo(toaster));

    /// <summary>A text toaster; ends when it has risen and faded.</summary>
    public IEnumerator ShowToasterCo(string text)
    {
        // Built from code, without a template: a 1000 by 140 box in the middle of the container.
        // The transform and canvas group must be assigned, since RunToasterCo animates through
        // those two fields.
        var go = UIObjects.Create("Toaster", m_containerTr != null ? m_containerTr : Transform);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 140), Vector2.zero);
        var toaster = go.AddComponent<Toaster>();
        toaster.m_transform = rt;
        toaster.m_canvasGroup = go.AddComponent<CanvasGroup>();
        var ui = new UiKit(rt);
        UiKit.Fill(ui.Block("Back", new Color(0.1f, 0.08f, 0.2f, 0.8f), 1000, 140, 60));
        UiKit.Fill(ui.Outlined("Text", text, 52, 1000, 140));
        go.SetActive(false);
        yield return RunToasterCo(toaster);
    }

    private static IEnumerator RunToasterCo(Toaster toaster)
    {
        yield return null;
        // The toaster can be destroyed during the frame of waiting, for example when the shop
        // closes, so it is tested before use and again before it is destroyed.
        if (!EngineObject.IsAlive(toaster)) yield break;
        toaster.GameObject.SetActive(true);
        var rt = toaster.m_transform;
        Tweener? move = null, fade = null;
        if (rt != null)
        {
            rt.AnchoredPosition = Vector2.zero;
            move = rt.DOAnchorPosY(200, 1.2f).SetUpdate(true);
        }
        // The fade waits 0.7 s and lasts 0.5 s, so it ends together with the 1.2 s rise; change
        // one and the other must follow.
        if (toaster.m_canvasGroup != null) fade = toaster.m_canvasGroup.DOFade(0f, 0.5f).SetDelay(0.7f).SetUpdate(true);
        while ((move != null && !move.IsDone) || (fade != null && !fade.IsDone)) yield return null;
        if (EngineObject.IsAlive(toaster)) Destroy(toaster.GameObject);
    }
}

/// <summary>
/// Holds the two parts that RunToasterCo animates; either may be empty, and then the rise or the
/// fade is skipped.
/// </summary>
public sealed class Toaster : Behaviour
{
    public RectTransform? m_transform;
    public CanvasGroup? m_canvasGroup;
}
