/*
 * Builds and runs one visit to the closet. ShowCo makes and activates the panel and waits for
 * m_completionCode; LogicStartCo fills the bars and plays the first-visit steps, after which
 * accepted clicks start the routines for browsing, trying on, buying and closing. Routines raise
 * m_busyCount around their waits and must lower it again on each way out, or the closet stops
 * taking clicks. The view's m_skinState keeps tried-on outfits apart from owned ones: buying adds
 * to the owned ones, and ClosePanelCo hands those to the player before it sets the code that ends
 * the visit.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.RedudSkin.UI.Closet;

namespace Tavik.RedudSkin.UI;

/// <summary>The closet: a full screen over the map where the player dresses the panda. It lists costumes by
/// category, previews them on a panda, sells them for gems or in the store, and hands out the free costumes
/// and the regular player's gems on the first visit. The map creates it, polls its completion code and
/// destroys it; every flow is a routine serialised by the busy counter.</summary>
public class RedudClosetPanel : Behaviour
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        PlayNextLevel = 2,
    }

    /// <summary>
    /// An iterator cannot have ref or out parameters, so a routine writes its answer into one of
    /// these and the caller reads it after the yield. The answer starts as false, so an early exit
    /// counts as a no.
    /// </summary>
    public sealed class BuyUnpaidPartResult { public bool success; }
    public sealed class LockedHintResult { public bool play; }
    public sealed class BuyResult { public bool ok; }

    /// <summary>
    /// None means the visit is still on. Any other value ends the wait in ShowCo and also makes
    /// Accepts false.
    /// </summary>
    public CompletionCode m_completionCode;
    public Button? m_gemButton, m_helpButton, m_closeButton;
    public Canvas? m_contentCanvas, m_backgroundCanvas;
    public RedudView? m_redudView;
    public RectTransform? m_redudStandPointTr;
    public RedudSkinLoadingView? m_loading;
    public RedudCloset_CategoryBar? m_categoryBar;
    public Camera? m_worldCamera, m_uiCamera;
    public RedudCloset_StoreState? m_storeState;
    /// <summary>
    /// A count and not a flag, because routines nest: a gem purchase holds 1, the shop it opens
    /// makes that 2 and then 1 again, and the closet stays busy until the purchase lets go too.
    /// </summary>
    public int m_busyCount;
    public RedudCloset_SkinBarManager? m_skinBarManager;
    public RedudCloset_ClosetTypeButton? m_closetTypeButton;
    public RedudCloset_ClosetType.ClosetType m_closetType = RedudCloset_ClosetType.ClosetType.Shop;
    public Transform? m_popupRoot;
    public Label? m_gemLabel;
    public RedudClosetBackground? m_backgroundObject;
    /// <summary>The shop while it is open over the closet.</summary>
    [NonSerialized] public ShopPanel? m_shop;

    public bool IsBusy => m_busyCount > 0;

    /// <summary>Opens a closet under <paramref name="parent"/> on <paramref name="camera"/> (none: over the
    /// whole screen), waits for its completion code, closes it and hands the code on. Each visit builds a
    /// fresh closet: its parts are wired to one another as they are made.</summary>
    public static IEnumerator ShowCo(Transform parent, Camera? camera, Action<CompletionCode> done)
    {
        // Order matters: the canvases are switched off and given their camera and layer before
        // SetActive(true), so the panel is set up by the time it is activated.
        var go = RedudClosetBuilder.Build();
        var closet = go.GetComponent<RedudClosetPanel>()!;
        closet.OnInstantiateFromPrefab();
        go.Transform.SetParent(parent, false);
        closet.OnPoseInstantiateFromPrefab();
        closet.ShowPanel(camera);
        go.SetActive(true);
        while (EngineObject.IsAlive(closet) && closet.m_completionCode == CompletionCode.None) yield return null;
        // A closet destroyed from outside while it is polled counts as Close, so the caller still
        // gets an answer and no level starts.
        var code = EngineObject.IsAlive(closet) ? closet.m_completionCode : CompletionCode.Close;
        if (EngineObject.IsAlive(closet)) closet.ClosePanel();
        done(code);
    }

    public void OnInstantiateFromPrefab()
    {
        // LogicStartCo switches the canvases on again: the content after one frame, the background
        // only when the loading view starts to fade.
        if (m_contentCanvas != null) m_contentCanvas.Enabled = false;
        if (m_backgroundCanvas != null) m_backgroundCanvas.Enabled = false;
    }

    public void OnPoseInstantiateFromPrefab() { }

    public void ShowPanel(Camera? camera)
    {
        Log.Info("RedudClosetPanel: opened");
        m_uiCamera = camera;
        // Only the camera, mode and layer are set here. The order numbers follow in LogicStartCo,
        // normally 100 for the content and 90 for the background.
        foreach (var c in new[] { m_contentCanvas, m_backgroundCanvas })
        {
            if (c == null) continue;
            c.WorldCamera = camera;
            c.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            c.OverrideSorting = true;
            c.SortingLayerName = "UI";
        }
    }

    public void ClosePanel() => Destroy(GameObject);

    protected override void OnEnable()
    {
        // The loading view goes up first to cover the set-up that LogicStartCo does over the next
        // frames; that routine also fades it out.
        if (m_loading != null) m_loading.Show();
        StartRoutine(LogicStartCo());
    }

    protected override void Start()
    {
        // Only the fixed buttons are wired here. The category bar and the skin bars get their
        // callbacks in LogicStartCo, once there is data behind them.
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(OnCloseClick);
        if (m_helpButton != null) m_helpButton.OnClick.AddListener(OnHelpClick);
        if (m_gemButton != null) m_gemButton.OnClick.AddListener(OnGemClick);
        if (m_closetTypeButton?.m_button != null) m_closetTypeButton.m_button.OnClick.AddListener(OnClosetTypeClick);
    }

    protected override void Update()
    {
        if (m_gemLabel != null)
        {
            // Read each frame, so gems gained or spent anywhere show up without a notification. A
            // missing player or gem item reads as 0, and the label is written only when the text
            // changes.
            var gem = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Gem) : null;
            var text = (gem?.value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_gemLabel.Text != text) m_gemLabel.Text = text;
        }
    }

    private static RedudSkinSystem? Costumes => RedudSkinSystem.instanceExists ? RedudSkinSystem.Instance : null;
    private static int PassedLevel => Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
    /// <summary>
    /// The base for everything stacked around the content: with 100, the background sits at 90 and
    /// pop-ups at 200.
    /// </summary>
    private int ContentOrder => m_contentCanvas?.SortingOrder ?? 100;

    private IEnumerator LogicStartCo()
    {
        // Taken before the set-up so that the wait further down only tops it up: if set-up used
        // 0.3 seconds, 0.4 more pass before the loading view fades.
        float start = Time.time;
        m_busyCount++;
        // Has to come before the background's order, which is worked out from ContentOrder.
        if (m_contentCanvas != null) m_contentCanvas.SortingOrder = 100;
        yield return null;
        if (m_contentCanvas != null) m_contentCanvas.Enabled = true;
        if (m_backgroundCanvas != null) m_backgroundCanvas.SortingOrder = ContentOrder - 10;
        SetupBackground();
        var system = Costumes;
        if (system != null && m_redudView != null)
        {
            m_redudView.Setup(system);
            m_storeState = RedudCloset_StoreState.Create(system.m_skinShop, PassedLevel, null);
        }
        // Without a costume system or a view the bars still get a state object, just an empty one.
        m_storeState ??= new RedudCloset_StoreState();
        if (m_skinBarManager != null)
        {
            // The data goes in before the callbacks and before ShowBar below, which needs
            // something to show.
            m_skinBarManager.SetData(m_storeState, m_closetType);
            m_skinBarManager.m_onItemClick = OnBarItemClick;
            m_skinBarManager.m_onConfirmClick = OnBarItemConfirmClick;
        }
        if (m_categoryBar != null) m_categoryBar.m_onClick = OnBarClick;
        yield return null;
        // The category bar and the skin bar are set separately, so both must be given the same
        // part type.
        m_categoryBar?.Select(SkinPart.PartType.Head);
        m_skinBarManager?.ShowBar(SkinPart.PartType.Head);
        while (Time.time - start < 0.7f) yield return null;
        m_loading?.FadeOut();
        if (m_backgroundCanvas != null) m_backgroundCanvas.Enabled = true;
        m_busyCount--;
        if (system == null) yield break;
        // Both marks are needed to skip the first-visit steps. The tutorial mark is set only at
        // the end of ShowFirstEnterCo, so a visit cut short before that leaves it unset.
        if (system.IsRegularUserRewarded() && system.IsTutorialShow()) m_redudView?.PlayCheer();
        else yield return ShowFirstEnterCo();
    }

    /// <summary>The desktop's own closet picture, when one was loaded, fills the backdrop at its own shape.</summary>
    public void SetupBackground()
    {
        var sprite = CustomResources.redudClosetBackgroundSprite;
        // Without a loaded picture the backdrop stays as it was built.
        if (sprite == null || m_backgroundObject == null) return;
        m_backgroundObject.Show(sprite);
        Log.Info("RedudClosetPanel: custom background {0}x{1}", (int)sprite.Rect.width, (int)sprite.Rect.height);
    }

    private IEnumerator ShowFirstEnterCo()
    {
        // Cannot be null here: LogicStartCo leaves before this call when there is no costume
        // system.
        var system = Costumes!;
        m_busyCount++;
        yield return Wait(0.25f);
        yield return ShowSkinExplainCo();
        yield return Wait(0.5f);
        bool cheered = false;
        // Includes free products that are already owned, so they are shown and put on again if
        // these steps repeat; only the recording skips them.
        var free = GetFreeRewardProduct();
        if (free.Count > 0)
        {
            yield return ShowMultipleSkinAcquiredCo(free);
            yield return Wait(0.25f);
            yield return DressUpWithFreeRewardProducts(free);
            yield return null;
            m_redudView?.PlayCheer();
            cheered = true;
            // The pause is there for the gem reward that may follow; with that already settled
            // there is nothing to space out.
            if (!system.IsRegularUserRewarded()) yield return Wait(1f);
        }
        if (!system.IsRegularUserRewarded())
        {
            int amount = RedudSkinSystem.CalculateRegularUserReward();
            // Recorded before the pop-up and also when the amount is 0, so a player with nothing
            // to collect is still marked as dealt with.
            system.SetRegularUserRewarded(amount);
            if (amount > 0) yield return ShowRegularUserRewardCo(amount);
        }
        // The panda cheers once per first visit: after dressing up when there were free products,
        // otherwise here.
        if (!cheered) m_redudView?.PlayCheer();
        system.SetTutorialIsShow();
        m_busyCount--;
    }

    /// <summary>Products that cost nothing and have neither a promotion nor a store product, in load order.</summary>
    public List<RedudSkinShop.ProductInfo> GetFreeRewardProduct()
    {
        var list = new List<RedudSkinShop.ProductInfo>();
        var shop = Costumes?.m_skinShop;
        if (shop == null) return list;
        // Suits come before parts, and DressUpWithFreeRewardProducts puts them on in that order.
        // Disabled products are left out even when they are free.
        foreach (var p in shop.m_suitList.Concat(shop.m_partList))
            if (p.promotionInfo == null && p.iapProduct == null && p.gem == 0 && !p.isDisabled) list.Add(p);
        return list;
    }

    private IEnumerator DressUpWithFreeRewardProducts(List<RedudSkinShop.ProductInfo> products)
    {
        yield return null;
        // Two passes: everything not yet owned is recorded first, and only then is the whole list
        // worn, with toggle false as after a shop purchase. A tap on a bar item passes true.
        foreach (var p in products) if (!p.IsOwn) OnBuyProductComplete(new[] { p });
        yield return null;
        foreach (var p in products) ChangeRedudSkin(p, false);
    }

    private static IEnumerator Wait(float seconds)
    {
        // Ends on the first frame at or after the given time, so it can run up to a frame long;
        // zero seconds passes without waiting.
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    // ---- input ----

    private bool Accepts => !IsBusy && m_completionCode == CompletionCode.None;

    /// <summary>
    /// In these handlers a click that comes while the counter is above zero is dropped, not queued.
    /// </summary>
    public void OnCloseClick() { if (Accepts) StartRoutine(ClosePanelCo(false)); }
    public void OnHelpClick() { if (Accepts) StartRoutine(ShowSkinExplainCo()); }
    public void OnGemClick() { if (!IsBusy) StartRoutine(ShowShopCo()); }
    public void OnClosetTypeClick() { if (Accepts) StartRoutine(ChangeClosetTypeCo()); }
    public void OnBarClick(SkinPart.PartType type) { if (Accepts) StartRoutine(ChangeBarCo(type)); }
    public void OnBarItemClick(RedudCloset_SkinBar bar, RedudCloset_SkinData item) { if (Accepts) StartRoutine(ChangePandasSkinCo(bar, item)); }
    /// <summary>
    /// Confirming buys the item, while the plain click above only tries it on.
    /// </summary>
    public void OnBarItemConfirmClick(RedudCloset_SkinBar bar, RedudCloset_SkinData item) { if (Accepts) StartRoutine(BuyPandasSkinConfirmCo(item)); }

    public void RefreshBars() => m_skinBarManager?.RefreshBars();
    public void ClearBarSelection() => m_skinBarManager?.ClearBarSelection();

    private IEnumerator ChangeBarCo(SkinPart.PartType type)
    {
        // Held until the bar has finished changing, so a second category cannot be picked halfway.
        m_busyCount++;
        m_categoryBar?.Select(type);
        if (m_skinBarManager != null) yield return m_skinBarManager.ChangeBarCo(type);
        m_busyCount--;
    }

    private IEnumerator ChangeClosetTypeCo()
    {
        m_busyCount++;
        // Flips between two views: Shop leads to Owner, anything else back to Shop. The button
        // shows the new type at once, but m_closetType changes only after the bars have, so it
        // names the old type during the change.
        var next = m_closetType == RedudCloset_ClosetType.ClosetType.Shop ? RedudCloset_ClosetType.ClosetType.Owner : RedudCloset_ClosetType.ClosetType.Shop;
        m_closetTypeButton?.Show(next);
        if (m_skinBarManager != null && m_storeState != null) yield return m_skinBarManager.ChangeClosetTypeCo(m_storeState, next);
        m_closetType = next;
        m_busyCount--;
    }

    private IEnumerator ChangePandasSkinCo(RedudCloset_SkinBar bar, RedudCloset_SkinData item)
    {
        // The item is marked as selected even if it turns out to be locked.
        bar.SetItemSelected(item);
        // Ownership beats the level lock: a locked item the player already owns is tried on like
        // any other.
        if (item.isLocked && !item.skinData.IsOwn())
        {
            var result = new LockedHintResult();
            yield return ShowLockedHintCo(item.skinData.unlockLevel, result);
            // Choosing to play closes the closet with PlayNextLevel, which RedudClosetEntry turns
            // into a level start. A locked item is not previewed either way.
            if (result.play) yield return ClosePanelCo(true);
            yield break;
        }
        // Raised only past the locked branch, whose routines keep their own count; that is why the
        // exit above has nothing to lower.
        m_busyCount++;
        yield return null;
        ChangeRedudSkin(item.productInfo, true);
        yield return null;
        m_busyCount--;
    }

    /// <summary>
    /// Changes the outfits in the view's skin state and redraws the panda; nothing is bought or
    /// saved here. A product with both suit and part data is treated as a suit.
    /// </summary>
    public void ChangeRedudSkin(RedudSkinShop.ProductInfo product, bool toggle)
    {
        var system = Costumes;
        var state = m_redudView?.m_skinState;
        if (system == null || state == null) return;
        if (product.suitData != null) RedudSkinDressUpUtility.ChangeSuit(system.GetPlayerRedudState(), state, product.suitData, toggle);
        else if (product.partData != null) RedudSkinDressUpUtility.ChangePart(system.GetPlayerRedudState(), state, product.partData, toggle);
        m_redudView?.UpdateSkin();
    }

    private IEnumerator BuyPandasSkinConfirmCo(RedudCloset_SkinData item)
    {
        if (item.skinData.IsOwn()) yield break;
        var p = item.productInfo;
        // The gem price is looked at first: a product with gem 30 and a store product is sold for
        // gems. One with neither does nothing here.
        if (p.gem > 0) yield return ConfirmBuySkinWithGemCo(new[] { p });
        else if (p.iapProduct != null) yield return ConfirmBuySkinWithIapCo(p);
    }

    private IEnumerator ConfirmBuySkinWithGemCo(IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        // The price of the whole list is charged at once: parts at 20 and 30 need 50.
        int need = products.Sum(p => p.gem);
        var inventory = Player.instanceExists ? Player.Instance.m_inventory : null;
        // A function and not a stored number, because the shop opened below can change the count.
        // With need 50 and 20 gems the shop opens; if the player comes back with 120 the purchase
        // goes on and leaves 70, and if still with 20 it ends with nothing charged.
        int Have() => inventory?.GetItem(GameItemName.Name.Gem)?.value ?? 0;
        Log.Info("ConfirmBuySkinWithGemCo, need:{0}, have:{1}", need, Have());
        if (Have() < need)
        {
            m_busyCount++;
            yield return Wait(0.5f);
            yield return ShowShopCo();
            m_busyCount--;
            if (Have() < need) yield break;
        }
        if (inventory == null) yield break;
        // There is no yield between taking the gems and OnBuyProductComplete, so no frame passes
        // in which the gems are gone and the costume is not recorded.
        inventory.ChangeGameItemValue(GameItemName.Name.Gem, -need, InventoryTrace.ChangedReason.BuySkin);
        m_busyCount++;
        OnBuyProductComplete(products);
        yield return null;
        RefreshBars();
        m_busyCount--;
        m_redudView?.PlayCheer();
    }

    private IEnumerator ConfirmBuySkinWithIapCo(RedudSkinShop.ProductInfo product)
    {
        m_busyCount++;
        yield return Wait(0.5f);
        var result = new BuyResult();
        yield return BuySkinProductCo(product, result);
        // Covers a closed pop-up as well as a failed purchase. The counter has to be lowered on
        // this exit too.
        if (!result.ok) { m_busyCount--; yield break; }
        OnBuyProductComplete(new[] { product });
        yield return null;
        RefreshBars();
        m_busyCount--;
        m_redudView?.PlayCheer();
    }

    /// <summary>
    /// Goes through the offer pop-up, the store purchase, the save, the flying items and the
    /// acquired pop-up in turn. Only reaching the end sets result.ok; until then the caller records
    /// nothing.
    /// </summary>
    private IEnumerator BuySkinProductCo(RedudSkinShop.ProductInfo product, BuyResult result)
    {
        if (product.promotionInfo == null) yield break;
        var popup = RedudClosetPopups.BuyIapProduct(PopupParent, m_uiCamera, ContentOrder + 100, product);
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == BuyIapProductPanel.CompletionCode.None) yield return null;
        // A pop-up that was destroyed while it was polled counts as closed, so it can never read
        // as a yes.
        var code = EngineObject.IsAlive(popup) ? popup.m_completionCode : BuyIapProductPanel.CompletionCode.Close;
        if (EngineObject.IsAlive(popup)) popup.ClosePanel();
        if (code != BuyIapProductPanel.CompletionCode.Buy) yield break;
        var buy = new IapBuyProduct();
        yield return buy.BuyProductCo(product.iapProduct, OrderSource.Type.RedudSkin, InventoryTrace.ChangedReason.Shop);
        if (!buy.m_isSuccess) yield break;
        // Saved before the effects, which take many frames, so the grant does not wait on them.
        GrantSave.SaveNow();
        yield return CollectCo(product);
        yield return ShowSkinAcquiredCo(product);
        result.ok = true;
    }

    /// <summary>The store product's items fly into their counters; the purchase has granted and saved them.</summary>
    private IEnumerator CollectCo(RedudSkinShop.ProductInfo product)
    {
        // Entries without an item are dropped. If none remain there is nothing to fly and the
        // routine ends without touching the counter.
        var items = product.iapProduct?.gameItems.Where(v => v?.item != null).ToList();
        if (items == null || items.Count == 0) yield break;
        m_busyCount++;
        var effect = GameItemCollectEffect.Create(PopupParent);
        if (effect != null)
        {
            effect.m_presentOnly = true;
            if (m_contentCanvas != null) effect.SetCustomLayerName(m_contentCanvas.GameObject.Layer);
            // The effect takes its camera and order from the root canvas, 100 above it, and falls
            // back to the closet's own values when there is no content canvas.
            var root = m_contentCanvas?.RootCanvas ?? m_contentCanvas;
            effect.Setup(root?.WorldCamera ?? m_uiCamera, (root?.SortingOrder ?? ContentOrder) + 100, null);
            effect.Collect(items!, null, 1f, false, true, InventoryTrace.ChangedReason.Shop);
            while (EngineObject.IsAlive(effect) && effect.m_isShow) yield return null;
        }
        m_busyCount--;
    }

    /// <summary>Records what was bought, puts it in the owned outfits and writes the costume save.</summary>
    public void OnBuyProductComplete(IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        var system = Costumes;
        var state = m_redudView?.m_skinState;
        // Without a view state the purchase is still recorded and saved; only the owned outfits
        // are left alone.
        if (system == null) return;
        foreach (var p in products)
        {
            if (p.suitData != null)
            {
                system.OnBoughtSuit(p.suitData);
                // m_lastOwnerSuit points at one of the two owned outfits, and closing compares
                // that reference to decide which one is worn. In a list the last product decides:
                // a suit followed by a part leaves the mixed outfit.
                if (state != null) { state.m_ownCompleteSuitData.CopyPart(p.suitData); state.m_lastOwnerSuit = state.m_ownCompleteSuitData; }
            }
            else if (p.partData != null)
            {
                system.OnBoughtPart(p.partData);
                if (state != null) { state.m_ownMixedSuitData.AddPart(p.partData); state.m_lastOwnerSuit = state.m_ownMixedSuitData; }
            }
            TavikAnalytics.Instance.BuyRedudSkin(p.productName);
        }
        // Runs once after the loop, so the bars' data and the save cover the whole list.
        m_storeState?.UpdateOwn();
        system.SavePlayerSkinData(true);
    }

    /// <summary>The shop on its gem page, drawn above the closet; the closet closes it itself so that it can
    /// read what was bought there first.</summary>
    private IEnumerator ShowShopCo()
    {
        m_busyCount++;
        var shop = ShopPanel.CreateFromTemplate(PopupParent, "RedudClosetPanel");
        if (shop == null) { m_busyCount--; yield break; }
        shop.Show(m_uiCamera, false, OrderSource.Type.RedudSkin, false, ContentOrder + 100);
        m_shop = shop;
        while (EngineObject.IsAlive(shop) && shop.m_completionCode == ShopPanel.CompletionCode.None) yield return null;
        var bought = EngineObject.IsAlive(shop) ? shop.m_lastTimeBoughtProductInfo : null;
        if (EngineObject.IsAlive(shop)) shop.ClosePanel();
        m_shop = null;
        // Null also when only gems were bought, since this field is about costumes. Nothing on the
        // bars has to change then, and the gem label updates itself.
        if (bought == null) { m_busyCount--; yield break; }
        OnProductBoughtFromShop(bought);
        RefreshBars();
        ClearBarSelection();
        yield return null;
        // Bought means worn: toggle is false here, unlike for a tap on a bar item.
        ChangeRedudSkin(bought, false);
        m_busyCount--;
    }

    /// <summary>A costume bought in the shop opened from here: the shop has recorded it as owned; the closet
    /// puts it in its owned outfits so that closing the closet keeps it on.</summary>
    public void OnProductBoughtFromShop(RedudSkinShop.ProductInfo product)
    {
        // Leaves out the OnBoughtSuit, OnBoughtPart and analytics calls that OnBuyProductComplete
        // makes; the rest of the two methods must stay in step.
        var system = Costumes;
        var state = m_redudView?.m_skinState;
        if (system == null) return;
        if (state != null)
        {
            if (product.suitData != null) { state.m_ownCompleteSuitData.CopyPart(product.suitData); state.m_lastOwnerSuit = state.m_ownCompleteSuitData; }
            else if (product.partData != null) { state.m_ownMixedSuitData.AddPart(product.partData); state.m_lastOwnerSuit = state.m_ownMixedSuitData; }
        }
        m_storeState?.UpdateOwn();
        system.SavePlayerSkinData(true);
    }

    // ---- closing ----

    /// <summary>The worn preview items the player does not own yet.</summary>
    public List<RedudSkinShop.ProductInfo> GetPlayerUnpaidSkinPart()
    {
        var list = new List<RedudSkinShop.ProductInfo>();
        var state = m_redudView?.m_skinState;
        var shop = Costumes?.m_skinShop;
        if (state == null || shop == null) return list;
        var shown = state.m_currentSuitData;
        // Compared by reference: only the complete-suit preview can count as one whole suit. Any
        // other outfit is checked part by part.
        var complete = ReferenceEquals(shown, state.m_previewCompleteSuitData) ? shown.GetCompleteSuit() : null;
        if (complete != null)
        {
            // A whole suit is offered as one product and not as its parts; an owned suit gives an
            // empty list.
            if (!complete.IsOwn()) { var p = shop.GetProduct(complete.name); if (p != null) list.Add(p); }
            return list;
        }
        foreach (var part in shown.parts)
        {
            // Empty slots are null. An unowned part that the shop has no product for is also left
            // out, since it cannot be offered: one owned part, one empty slot and one unowned part
            // on sale give a single entry.
            if (part == null || part.IsOwn()) continue;
            var p = shop.GetProduct(part.name);
            if (p != null) list.Add(p);
        }
        return list;
    }

    private IEnumerator ClosePanelCo(bool play)
    {
        var unpaid = GetPlayerUnpaidSkinPart();
        if (unpaid.Count > 0)
        {
            m_busyCount++;
            // Play comes from the locked hint, which closes with a delay of 0.1 seconds; the pause
            // lets it go before the next pop-up opens.
            if (play) yield return Wait(0.5f);
            var result = new BuyUnpaidPartResult();
            yield return ShowBuyUnpaidPartPanelCo(unpaid, result);
            m_busyCount--;
            // Success means the player chose to buy, not that the purchase went through. The
            // closet stays open either way and has to be closed again.
            if (result.success) yield break;
        }
        m_busyCount++;
        // The fade gets at least 0.35 seconds in all, and the 0.1 second wait and the outfit
        // update below count towards it.
        float start = Time.unscaledTime;
        m_loading?.FadeIn();
        yield return Wait(0.1f);
        // Has to be done before the completion code is set, because ShowCo destroys the closet as
        // soon as it sees one.
        UpdatePlayerSkinWithPreviewSkin();
        yield return null;
        while (Time.unscaledTime - start < 0.35f) yield return null;
        m_completionCode = play ? CompletionCode.PlayNextLevel : CompletionCode.Close;
        m_busyCount--;
    }

    /// <summary>Only owned items reach the player; unpaid preview items are dropped.</summary>
    public void UpdatePlayerSkinWithPreviewSkin()
    {
        var system = Costumes;
        var state = m_redudView?.m_skinState;
        if (system == null || state == null) return;
        // Only the two owned outfits are handed over; the last argument is true when the mixed one
        // was the latest to gain a purchase.
        system.SyncPreviewSuit(state.m_ownMixedSuitData, state.m_ownCompleteSuitData, ReferenceEquals(state.m_lastOwnerSuit, state.m_ownMixedSuitData));
        // The preview drew onto the shared skin; every part covers all its slots, so laying the worn parts
        // over it again takes the unpaid ones off.
        system.RefreshPlayerSkin();
        system.SavePlayerSkinData(true);
    }

    private IEnumerator ShowBuyUnpaidPartPanelCo(List<RedudSkinShop.ProductInfo> unpaid, BuyUnpaidPartResult result)
    {
        var popup = RedudClosetPopups.BuyUnpaidPart(PopupParent, m_uiCamera, ContentOrder + 100, unpaid, Costumes?.GetCurrentSkin());
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == BuyUnpaidPartPanel.CompletionCode.None) yield return null;
        var code = EngineObject.IsAlive(popup) ? popup.m_completionCode : BuyUnpaidPartPanel.CompletionCode.Close;
        if (EngineObject.IsAlive(popup)) popup.ClosePanelLater();
        if (code != BuyUnpaidPartPanel.CompletionCode.Buy) yield break;
        // Set before any payment, so ClosePanelCo keeps the closet open even if the purchase then
        // fails or is given up.
        result.success = true;
        // Parts of one promotion share its object, so Distinct turns three of them into one store
        // purchase. Without a promotion the whole list is paid in gems, and two or more promotions
        // are logged and nothing is bought.
        var promotions = unpaid.Where(p => p.promotionInfo != null).Select(p => p.promotionInfo!).Distinct().ToList();
        if (promotions.Count >= 2) { Log.Error("ConfirmBuyUnpaidPartCo with multiple promotion"); yield break; }
        if (promotions.Count == 1 && promotions[0].productInfo != null) yield return ConfirmBuySkinWithIapCo(promotions[0].productInfo!);
        else yield return ConfirmBuySkinWithGemCo(unpaid);
    }

    // ---- pop-ups ----

    private Transform PopupParent => m_popupRoot ?? Transform;

    private IEnumerator ShowSkinExplainCo()
    {
        // Counts for itself because it runs both on its own from the help button and inside the
        // first-visit routine.
        m_busyCount++;
        var popup = RedudClosetPopups.Explain(PopupParent, m_uiCamera, ContentOrder + 100, false);
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == RedudSkinExplainUI.CompletionCode.None) yield return null;
        if (EngineObject.IsAlive(popup)) popup.ClosePanel();
        m_busyCount--;
    }

    private IEnumerator ShowLockedHintCo(int level, LockedHintResult result)
    {
        m_busyCount++;
        var popup = RedudClosetPopups.LockedHint(PopupParent, m_uiCamera, ContentOrder + 100, level);
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == LockedHintPanel.CompletionCode.None) yield return null;
        // Read before the pop-up is closed. Play delays its removal by 0.1 seconds, any other
        // answer removes it at once.
        result.play = EngineObject.IsAlive(popup) && popup.m_completionCode == LockedHintPanel.CompletionCode.Play;
        if (EngineObject.IsAlive(popup)) popup.ClosePanel(result.play ? 0.1f : 0f);
        m_busyCount--;
    }

    private IEnumerator ShowSkinAcquiredCo(RedudSkinShop.ProductInfo product)
    {
        m_busyCount++;
        var popup = RedudClosetPopups.Acquired(PopupParent, m_uiCamera, ContentOrder + 100, product, Costumes?.GetCurrentSkin());
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == SkinAcquiredUI.CompletionCode.None) yield return null;
        if (EngineObject.IsAlive(popup)) popup.ClosePanel();
        m_busyCount--;
    }

    private IEnumerator ShowMultipleSkinAcquiredCo(IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        m_busyCount++;
        var popup = RedudClosetPopups.MultipleAcquired(PopupParent, m_uiCamera, ContentOrder + 100, products);
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == MultipleSkinAcquiredUI.CompletionCode.None) yield return null;
        if (EngineObject.IsAlive(popup)) popup.ClosePanel();
        m_busyCount--;
    }

    /// <summary>
    /// Only shows the amount; ShowFirstEnterCo has already recorded it.
    /// </summary>
    private IEnumerator ShowRegularUserRewardCo(int gems)
    {
        m_busyCount++;
        var popup = RedudClosetPopups.RegularReward(PopupParent, m_uiCamera, ContentOrder + 100, gems);
        while (EngineObject.IsAlive(popup) && popup.m_completionCode == RegularUserReward.CompletionCode.None) yield return null;
        if (EngineObject.IsAlive(popup)) popup.ClosePanel();
        m_busyCount--;
    }

    /// <summary>Back to the first day, then out of the closet.</summary>
    public void ResetRedudSkin()
    {
        var system = Costumes;
        if (system == null) return;
        system.ResetData();
        var state = m_redudView?.m_skinState;
        if (state != null && system.GetPlayerRedudState().m_baseSuit != null)
        {
            // Puts the base suit on the mixed preview and makes that the shown outfit, so the
            // unpaid check in ClosePanelCo looks at the base suit and not at whatever was being
            // tried on.
            state.m_previewMixedSuitData.CopyPart(system.GetPlayerRedudState().m_baseSuit!);
            state.m_currentSuitData = state.m_previewMixedSuitData;
        }
        StartRoutine(ClosePanelCo(false));
    }
}
