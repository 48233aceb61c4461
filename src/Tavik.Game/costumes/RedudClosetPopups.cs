/*
 * Builds and runs the modal windows of a costume closet: an explanation, a level hint, gem and
 * costume rewards, and two purchase prompts. A factory method in RedudClosetPopups lets Make build
 * the hierarchy and hide it through OnInstantiateFromPrefab, then calls ShowPanel, which sets the
 * camera, wires the buttons and starts the LogicCo coroutine that reveals the window a frame
 * later. The player's answer is left in m_completionCode; nothing here closes a pop-up or starts a
 * purchase because of it, so the opener has to read the code and call ClosePanel. Routines raise
 * m_busyCount while they must not be interrupted, and claims are ignored until it is back at zero.
 * RedudConfetti needs no calls: it runs from the moment its object is activated.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.RedudSkin.UI;

/// <summary>What every closet pop-up shares: its own canvas over the opener, a dimmed backdrop that fades
/// in, a window, and a close that destroys it (after a delay when asked). Each copy starts hidden
/// (<see cref="OnInstantiateFromPrefab"/>) and is shown by its own ShowPanel.</summary>
public abstract class RedudClosetPopup : Behaviour
{
    public Canvas? m_canvas;
    /// <summary>
    /// Comes from UiKit.Dimmer in Make. The opening fade and the closing fade act on this group,
    /// while the window itself is animated through m_mainTransform.
    /// </summary>
    public CanvasGroup? m_backgroundCanvasGroup;
    public RectTransform? m_mainTransform;
    /// <summary>
    /// A count rather than a flag, so that overlapping routines can each hold the pop-up busy. A
    /// routine that adds one must take it off on each way out, or later claims stay ignored.
    /// </summary>
    public int m_busyCount;

    public bool IsBusy => m_busyCount > 0;

    public virtual void OnInstantiateFromPrefab()
    {
        // The starting point of FadeInBackground, which raises the alpha from this 0.1 to 1.
        // Subclasses call this base version first and then hide their own parts.
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.Alpha = 0.1f;
        // Hides by switching off the canvas instead of deactivating the object, so the object
        // stays active for the LogicCo routine that later turns the canvas on.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected void UseCamera(Camera? camera, int? sortingOrder)
    {
        if (m_canvas == null) return;
        m_canvas.WorldCamera = camera;
        // Without a camera the canvas falls back to being drawn as a screen overlay, so a null
        // camera is a valid argument to each ShowPanel.
        m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        if (sortingOrder != null) m_canvas.SortingOrder = sortingOrder.Value;
    }

    protected int CanvasOrder => m_canvas?.SortingOrder ?? 0;

    /// <summary>Pop-ups that leave by fading half out and shrinking, rather than vanishing.</summary>
    protected virtual bool ShrinksOnClose => false;

    /// <summary>
    /// With no delay, pop-ups whose ShrinksOnClose is true play the short exit, and the others are
    /// destroyed after one frame. ClosePanel(0.2f) skips the exit animation for both kinds, leaves
    /// the pop-up standing for 0.2 seconds and then destroys it.
    /// </summary>
    public void ClosePanel(float delay = 0f) => StartRoutine(ClosePanelCo(delay));

    private IEnumerator ClosePanelCo(float delay)
    {
        // A delayed close is already on its way out (the closet leaves right after): no animation then.
        if (delay <= 0f && ShrinksOnClose)
        {
            yield return null;
            // A close tapped while it still grows in takes over from the opening.
            if (m_backgroundCanvasGroup != null) Tween.Kill(m_backgroundCanvasGroup);
            // Both tweens have to be killed before new ones start, otherwise the opening would
            // keep pulling alpha and scale towards 1 while the exit pulls them down.
            if (m_mainTransform != null) Tween.Kill(m_mainTransform);
            m_backgroundCanvasGroup?.DOFade(0.5f, 0.1f);
            m_mainTransform?.DOScale(new Vector3(0.9f, 0.9f, 1f), 0.1f);
            // Matches the 0.1 seconds of the two exit tweens; a change to their duration has to be
            // made here too, or the object is destroyed mid-animation or lingers after it.
            yield return WaitSeconds(0.1f);
            Destroy(GameObject);
            yield break;
        }
        // The end time is taken before the first yield, so that frame counts towards the delay.
        // With a delay of 0 the loop is skipped and the pop-up goes after a single frame.
        float end = Time.time + delay;
        yield return null;
        while (Time.time < end) yield return null;
        Destroy(GameObject);
    }

    protected Tweener? FadeInBackground() => m_backgroundCanvasGroup?.DOFade(1f, 0.15f);

    /// <summary>The window grows from its prepared scale back to full size.</summary>
    protected Tweener? ScaleInBody() => m_mainTransform?.DOScale(Vector3.one, 0.25f).SetEase(Ease.OutBack);

    /// <summary>
    /// Polls the tween once per frame until it is no longer active. A null tween, which the helpers
    /// return when their target is missing, ends the wait at once, so a pop-up lacking a part still
    /// runs its routine to the end.
    /// </summary>
    protected static IEnumerator WaitTween(Tweener? t)
    {
        while (t != null && t.IsActive) yield return null;
    }

    /// <summary>
    /// Measures against Time.time and checks once per frame, so the wait ends on the first frame at
    /// or after the deadline and can overrun by up to one frame.
    /// </summary>
    protected static IEnumerator WaitSeconds(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    /// <summary>The claim button shows after <paramref name="delay"/>, fading in.</summary>
    protected static IEnumerator EnableClaimCo(Button? claim, float delay)
    {
        // Both branches let at least one frame pass, so the button never appears in the same step
        // as the call.
        if (delay > 0) yield return WaitSeconds(delay);
        else yield return null;
        // The pop-up may have been closed during the wait, taking the button with it, so the
        // button is checked again before it is touched.
        if (claim == null || !IsAlive(claim)) yield break;
        claim.GameObject.SetActive(true);
        // The fade needs a CanvasGroup on the button; one is added if the button was built without
        // it.
        var group = claim.GameObject.GetComponent<CanvasGroup>() ?? claim.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.DOFade(1f, 0.5f);
    }

    /// <summary>The panda of a pop-up fills <paramref name="area"/> and wears <paramref name="skin"/>.</summary>
    protected static void SetupSpine(GameObject? spineObject, RectTransform? area, Skin? skin)
    {
        var graphic = spineObject != null ? spineObject.GetComponent<SkeletonGraphic>() : null;
        var data = RedudSkeletonLibrary.Get();
        // If the component, the skeleton data or the box is missing, the skeleton is left as it
        // was. Callers don't learn of this and go on to PopInSpine regardless.
        if (graphic == null || data == null || area == null) return;
        var rt = graphic.RectTransform;
        rt.SizeDelta = new Vector2(area.SizeDelta.x, area.SizeDelta.y);
        graphic.InitialSkinName = "";
        // Has to come before the lines below, since they use the Skeleton and AnimationState that
        // belong to the loaded data.
        graphic.Initialize(data);
        // Without a given skin the panda wears the library's plain one.
        graphic.Skeleton!.SetSkin(skin ?? RedudSkeletonLibrary.PlainSkin(data));
        // Changing the skin does not by itself put the new skin's attachments into the slots;
        // resetting the slots to the setup pose does.
        graphic.Skeleton.SetSlotsToSetupPose();
        graphic.AnimationState?.SetAnimation(0, "idle", true);
        // Applies the first idle pose right away, so the panda is already posed when its object is
        // shown.
        graphic.AnimationState?.Apply(graphic.Skeleton);
    }

    /// <summary>The panda, set to 0.9 of its scale, is shown and grows back.</summary>
    protected static Tweener? PopInSpine(GameObject? spineObject)
    {
        if (spineObject == null) return null;
        spineObject.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        spineObject.SetActive(true);
        return spineObject.Transform.DOScale(Vector3.one, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>The closet icon the pictures fly into, faded in; its world position.</summary>
    protected static Vector3 PrepareDropTarget(Image? closetIcon)
    {
        // With no icon the world origin serves as the target, so a claim still runs through its
        // flight and completes.
        if (closetIcon == null) return Vector3.zero;
        // Fully transparent before it is activated, so the icon doesn't flash at full strength
        // ahead of its fade.
        closetIcon.Color = new Color(1f, 1f, 1f, 0f);
        closetIcon.GameObject.SetActive(true);
        closetIcon.DOFade(1f, 0.25f);
        return closetIcon.Transform.Position;
    }
}

/// <summary>
/// Introduces the closet, with one button to confirm. The level line is optional and appears last,
/// once the button has been enabled.
/// </summary>
public class RedudSkinExplainUI : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public CompletionCode m_completionCode;
    public Button? m_claimButton;
    public GameObject? m_lockedInfoObject;
    /// <summary>
    /// Read once, at the end of LogicCo, so ShowLevelUnlockInfo has to be called before then;
    /// Explain does it ahead of ShowPanel.
    /// </summary>
    public bool m_showLockedInfoObject;

    public void ShowLevelUnlockInfo() => m_showLockedInfoObject = true;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        m_claimButton?.GameObject.SetActive(false);
        m_lockedInfoObject?.SetActive(false);
    }

    public void ShowPanel(Camera? camera, int sortingOrder)
    {
        UseCamera(camera, sortingOrder);
        m_claimButton?.OnClick.AddListener(OnClaimClick);
        StartRoutine(LogicCo());
    }

    private IEnumerator LogicCo()
    {
        m_busyCount++;
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        // Both tweens start together and are awaited in turn. The fade takes 0.15 seconds and the
        // scale 0.25, so the second wait covers just the remaining 0.1 and the opening lasts about
        // 0.25 seconds, not 0.4.
        var body = ScaleInBody();
        yield return WaitTween(FadeInBackground());
        yield return WaitTween(body);
        // Released before the button is shown, so its first tap is not swallowed by the busy check
        // in OnClaimClick.
        m_busyCount--;
        yield return EnableClaimCo(m_claimButton, 0f);
        if (m_showLockedInfoObject) m_lockedInfoObject?.SetActive(true);
    }

    public void OnClaimClick()
    {
        // Takes one claim: taps during the opening are dropped, and so are taps after a code has
        // been set.
        if (IsBusy || m_completionCode != CompletionCode.None) return;
        m_claimButton?.GameObject.SetActive(false);
        m_completionCode = CompletionCode.Claim;
    }
}

/// <summary>
/// Tells the player at which level a costume opens and offers to play on. It never counts as busy,
/// so a tap is accepted as soon as the buttons can be reached.
/// </summary>
public class LockedHintPanel : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Close = 1, Play = 2 }
    public CompletionCode m_completionCode;
    /// <summary>
    /// Each button is optional, since the listeners are added through null checks. LockedHint sets
    /// Later and Play and leaves m_closeButton null; Later and Close give the same code.
    /// </summary>
    public Button? m_laterButton, m_playButton, m_closeButton;
    public Label? m_infoLabel;

    protected override bool ShrinksOnClose => true;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // ScaleInBody animates to full size from whatever scale it finds, so the small start has
        // to be set here, before the pop-up is shown.
        if (m_mainTransform != null) m_mainTransform.LocalScale = new Vector3(0.92f, 0.92f, 1f);
    }

    public void ShowPanel(Camera? camera, int sortingOrder, int targetLevel)
    {
        UseCamera(camera, sortingOrder);
        SetupInfo(targetLevel);
        m_laterButton?.OnClick.AddListener(() => Set(CompletionCode.Close));
        m_closeButton?.OnClick.AddListener(() => Set(CompletionCode.Close));
        m_playButton?.OnClick.AddListener(() => Set(CompletionCode.Play));
        StartRoutine(LogicCo());
    }

    public void SetupInfo(int targetLevel)
    {
        if (m_infoLabel != null)
            m_infoLabel.Text = string.Format(CultureInfo.InvariantCulture, UiKit.Translate("Closet_LockedHint", "This costume opens at level {0}."), targetLevel);
    }

    private IEnumerator LogicCo()
    {
        yield return null;
        // The tweens are not awaited: this panel has no step that depends on the opening being
        // finished.
        FadeInBackground();
        ScaleInBody();
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>
    /// The first answer wins. Tapping Later and then Play leaves Close in place, so an opener that
    /// has begun to act on a code won't see it change.
    /// </summary>
    private void Set(CompletionCode code) { if (m_completionCode == CompletionCode.None) m_completionCode = code; }
}

/// <summary>Gems for a player who was already far on the map when the closet opened; the claim grants them
/// through the reward presentation, which saves them and shows them flying into the gem counter.</summary>
public class RegularUserReward : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public CompletionCode m_completionCode;
    public Button? m_claimButton;
    public RedudConfetti? m_particleSystem;
    public Transform? m_collectRootTransform;
    public Label? m_gemLabel;
    /// <summary>
    /// Stored before the routine starts, because LogicCo prints it a frame later and OnClaimClick
    /// grants this same number.
    /// </summary>
    public int m_rewardedGem;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        m_particleSystem?.GameObject.SetActive(false);
        m_claimButton?.GameObject.SetActive(false);
    }

    public void ShowPanel(Camera? camera, int sortingOrder, int gemAmount)
    {
        m_rewardedGem = gemAmount;
        UseCamera(camera, sortingOrder);
        m_claimButton?.OnClick.AddListener(OnClaimClick);
        StartRoutine(LogicCo());
    }

    private IEnumerator LogicCo()
    {
        m_busyCount++;
        yield return null;
        if (m_gemLabel != null) m_gemLabel.Text = string.Format(CultureInfo.InvariantCulture, "X{0}", m_rewardedGem);
        if (m_canvas != null) m_canvas.Enabled = true;
        var body = ScaleInBody();
        FadeInBackground();
        yield return null;
        // Only the window is awaited here; the backdrop fade started beside it is shorter, 0.15
        // against 0.25 seconds, and is done by then.
        yield return WaitTween(body);
        m_busyCount--;
        m_particleSystem?.GameObject.SetActive(true);
        yield return EnableClaimCo(m_claimButton, 0.5f);
    }

    public void OnClaimClick()
    {
        // CollectAndCloseCo holds the busy count while the gems are granted, which keeps further
        // taps from starting a second grant; afterwards the code does the same.
        if (IsBusy || m_completionCode != CompletionCode.None) return;
        StartRoutine(CollectAndCloseCo(m_rewardedGem));
    }

    private IEnumerator CollectAndCloseCo(int gems)
    {
        m_busyCount++;
        yield return null;
        // Without a Player there is no inventory to add to. In that case, or with a gem amount of
        // zero or less, nothing is granted, but the claim below still completes so the opener
        // isn't left waiting.
        var gem = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Gem) : null;
        if (gem != null && gems > 0) yield return CollectCo(new List<GameItemValue> { new(gem, gems) });
        // Set after the grant and before the busy count drops, with no yield in between, so no
        // frame exists in which OnClaimClick would let another claim through.
        m_completionCode = CompletionCode.Claim;
        m_busyCount--;
    }

    private IEnumerator CollectCo(List<GameItemValue> rewards)
    {
        // The effect is placed under the given root, or under the pop-up itself if none was set.
        var effect = GameItemCollectEffect.Create(m_collectRootTransform ?? Transform);
        if (effect == null)
        {
            // Without the presentation the gems still arrive, and are kept.
            foreach (var r in rewards) Player.Instance.m_inventory.ChangeGameItemValue(r.item!.itemName, r.value, InventoryTrace.ChangedReason.Shop);
            // The fallback has to save by itself, since it bypasses the presentation that
            // otherwise takes care of the grant.
            GrantSave.SaveNow();
            yield break;
        }
        effect.SetCustomLayerName(GameObject.Layer);
        // The pop-up's canvas is nested in the opener's, so camera and order are taken from the
        // root canvas when there is one. The effect is placed 100 above it: a root order of 50
        // gives 150.
        var root = m_canvas?.RootCanvas ?? m_canvas;
        effect.Setup(root?.WorldCamera, (root?.SortingOrder ?? 0) + 100, null);
        // The rewards are handed over once, here. The loop below only waits for the show to end,
        // and also stops if the effect is destroyed.
        effect.Collect(rewards, null, 1f, false, true, InventoryTrace.ChangedReason.Shop);
        while (IsAlive(effect) && effect.m_isShow) yield return null;
    }
}

/// <summary>One new suit on the panda: its picture flies into the closet icon at the claim.</summary>
public class SkinAcquiredUI : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public const string kRewardSkinName = "Reward";

    public CompletionCode m_completionCode;
    public GameObject? m_spineObject;
    public RectTransform? m_spineRefTr;
    public Button? m_claimButton;
    public Image? m_closetIconImage;
    public RedudSkinShop.ProductInfo? m_productInfo;
    public RectTransform? m_flyerTr;
    public RedudConfetti? m_particleSystem;
    public GameObject? m_infoObject;
    /// <summary>The skin the panda shows: the player's outfit with the suit laid over it.</summary>
    [NonSerialized] public Skin? m_rewardSkin;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        m_spineObject?.SetActive(false);
        m_closetIconImage?.GameObject.SetActive(false);
        m_flyerTr?.GameObject.SetActive(false);
        m_particleSystem?.GameObject.SetActive(false);
        m_infoObject?.SetActive(false);
        m_claimButton?.GameObject.SetActive(false);
    }

    public void ShowPanel(Camera? camera, int sortingOrder, RedudSkinShop.ProductInfo product, Skin? skin)
    {
        m_productInfo = product;
        UseCamera(camera, sortingOrder);
        m_claimButton?.OnClick.AddListener(OnClaimClick);
        StartRoutine(LogicCo(product, skin));
    }

    public void SetInfo(string key) => m_infoObject?.SetActive(true);

    /// <summary>A copy of <paramref name="worn"/> with every part of the suit added over it.</summary>
    public static Skin ComposeRewardSkin(Skin? worn, SkinSuitData? suit)
    {
        var skin = new Skin(kRewardSkinName);
        // Order matters: entries added later replace earlier ones for the same slot and name, so
        // the worn outfit goes in first and the suit's parts cover it. The parts are added to the
        // new skin, not to the worn one.
        skin.AddSkin(worn);
        if (suit != null) foreach (var p in suit.parts) if (p != null) skin.AddSkin(p.skin);
        return skin;
    }

    private IEnumerator LogicCo(RedudSkinShop.ProductInfo product, Skin? skin)
    {
        m_busyCount++;
        yield return null;
        m_rewardSkin = ComposeRewardSkin(skin, product.suitData);
        // Dressing the panda before the canvas is enabled keeps an undressed or empty skeleton
        // from showing for a frame.
        SetupSpine(m_spineObject, m_spineRefTr, m_rewardSkin);
        if (m_canvas != null) m_canvas.Enabled = true;
        yield return PlayStartPanelAnimation();
        // The claim button is still hidden at this point and appears half a second later, so
        // dropping the busy count first loses no tap.
        m_busyCount--;
        m_particleSystem?.GameObject.SetActive(true);
        StartRoutine(EnableClaimCo(m_claimButton, 0.5f));
    }

    private IEnumerator PlayStartPanelAnimation()
    {
        FadeInBackground();
        ScaleInBody();
        yield return null;
        // Only the panda's 0.2 second pop is awaited. The window and backdrop tweens started above
        // run beside it and don't hold up LogicCo.
        yield return WaitTween(PopInSpine(m_spineObject));
    }

    public void OnClaimClick()
    {
        if (IsBusy || m_completionCode != CompletionCode.None) return;
        StartRoutine(CollectAndCloseCo());
    }

    private IEnumerator CollectAndCloseCo()
    {
        m_busyCount++;
        yield return null;
        // Hidden for the whole flight, which takes about three seconds: 0.25 to grow, 1 to hold, 1
        // to fly and 0.8 to rest.
        m_claimButton?.GameObject.SetActive(false);
        var target = PrepareDropTarget(m_closetIconImage);
        if (m_flyerTr != null && m_productInfo != null)
        {
            PrepareFlyer(m_productInfo);
            // Keeps the flyer's own depth, so the flight moves in x and y and stays on the plane
            // of the canvas.
            target.z = m_flyerTr.Position.z;
            yield return WaitTween(m_flyerTr.DOScale(Vector3.one, 0.25f));
            yield return WaitSeconds(1f);
            // Not awaited, because it lasts the same second as the move that is awaited on the
            // next line. The picture thus shrinks back to half size as it reaches the icon.
            m_flyerTr.DOScale(new Vector3(0.5f, 0.5f, 1f), 1f);
            yield return WaitTween(m_flyerTr.DOMove(target, 1f).SetEase(Ease.InQuad));
            m_flyerTr.GameObject.SetActive(false);
        }
        // Reached even without a flyer or a product; the claim then consists of the icon's fade
        // and this pause.
        yield return WaitSeconds(0.8f);
        m_completionCode = CompletionCode.Claim;
        m_busyCount--;
    }

    /// <summary>The suit's picture at the panda's centre, at half size.</summary>
    private void PrepareFlyer(RedudSkinShop.ProductInfo product)
    {
        if (m_flyerTr == null) return;
        // Walks backwards so that the indexes still to be visited stay valid if a child leaves the
        // list when destroyed. It clears any earlier picture before the new one is made.
        for (int i = m_flyerTr.ChildCount - 1; i >= 0; i--) Destroy(m_flyerTr.GetChild(i).GameObject);
        RedudCostumeIcons.Create(m_flyerTr, product);
        if (m_spineRefTr != null)
        {
            // On the pop-up's own plane: the canvas draws what lies on it.
            var c = GameUtility.GetBoundsInWorld(m_spineRefTr).center;
            // Takes x and y from the centre of the panda's box but keeps the flyer's z. Without a
            // box the flyer starts from where it was built.
            m_flyerTr.Position = new Vector3(c.x, c.y, m_flyerTr.Position.z);
        }
        m_flyerTr.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        m_flyerTr.GameObject.SetActive(true);
    }
}

/// <summary>One product of the several-costumes pop-up: its picture.</summary>
public class MultipleSkinAcquired_ProductItem : Behaviour
{
    public RectTransform? m_transform;
    public RedudSkinShop.ProductInfo? m_productInfo;
    /// <summary>Holds the product's picture; this is what flies.</summary>
    public RectTransform? m_iconImage;

    public void SetProductInfo(RedudSkinShop.ProductInfo product)
    {
        m_productInfo = product;
        if (m_iconImage == null) return;
        // Needed for copied items: SetupItems may copy an item that already shows a product, and
        // the copy brings that picture along until it is cleared here.
        for (int i = m_iconImage.ChildCount - 1; i >= 0; i--) Destroy(m_iconImage.GetChild(i).GameObject);
        RedudCostumeIcons.Create(m_iconImage, product);
    }
}

/// <summary>Several free costumes at once, with their pictures; at the claim they all fly into the closet
/// icon. The items placed in the template are reused before new ones are made from the first.</summary>
public class MultipleSkinAcquiredUI : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public CompletionCode m_completionCode;
    public Button? m_claimButton;
    public Image? m_closetIconImage;
    public RedudConfetti? m_particleSystem;
    public GameObject? m_infoObject;
    public RectTransform? m_itemLayoutGroup;
    /// <summary>
    /// Pictures on their way to the icon. CollectAndCloseCo adds each one as its move starts, the
    /// move's completion removes it, and the claim finishes when the list is empty.
    /// </summary>
    [NonSerialized] public readonly List<RectTransform> m_flying = new();

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        // The claim button is not hidden here, unlike in SkinAcquiredUI: it appears together with
        // the window, and the busy check ignores taps that come before LogicCo has placed the
        // items.
        m_closetIconImage?.GameObject.SetActive(false);
        m_particleSystem?.GameObject.SetActive(false);
    }

    public void ShowPanel(Camera? camera, int sortingOrder, IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        UseCamera(camera, sortingOrder);
        m_claimButton?.OnClick.AddListener(OnClaimClick);
        StartRoutine(LogicCo(products));
    }

    public void SetInfo(string key) => m_infoObject?.SetActive(true);

    private IEnumerator LogicCo(IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        m_busyCount++;
        yield return null;
        SetupItems(products);
        if (m_canvas != null) m_canvas.Enabled = true;
        FadeInBackground();
        ScaleInBody();
        yield return null;
        m_busyCount--;
        m_particleSystem?.GameObject.SetActive(true);
    }

    public List<MultipleSkinAcquired_ProductItem> Items()
    {
        var list = new List<MultipleSkinAcquired_ProductItem>();
        // Looks at direct children alone and skips those without the item component. With no
        // layout group the result is empty, not null.
        if (m_itemLayoutGroup == null) return list;
        for (int i = 0; i < m_itemLayoutGroup.ChildCount; i++)
        {
            var item = m_itemLayoutGroup.GetChild(i).GameObject.GetComponent<MultipleSkinAcquired_ProductItem>();
            if (item != null) list.Add(item);
        }
        return list;
    }

    /// <summary>One item per product: the template's items first (last one first), then copies of the
    /// first; items left over are destroyed.</summary>
    public void SetupItems(IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        if (m_itemLayoutGroup == null) return;
        var stock = Items();
        // The model is the first item, and items are taken from the end, so it is the last one to
        // be used up. With one template item and three products, the first product takes the model
        // itself and the other two get copies of it.
        var model = stock.Count > 0 ? stock[0] : null;
        if (model == null)
        {
            Log.Error("MultipleSkinAcquiredUI: the template holds no product item");
            return;
        }
        var used = new List<MultipleSkinAcquired_ProductItem>();
        foreach (var product in products)
        {
            MultipleSkinAcquired_ProductItem item;
            if (stock.Count > 0)
            {
                item = stock[^1];
                stock.RemoveAt(stock.Count - 1);
            }
            else item = Instantiate(model, m_itemLayoutGroup, false);
            item.SetProductInfo(product);
            used.Add(item);
        }
        // Items the products didn't need. An empty product list removes the model as well, after
        // which another call would find no item and log the error above.
        foreach (var left in stock) Destroy(left.GameObject);
        // Keep the products' order on screen.
        for (int i = 0; i < used.Count; i++) used[i].Transform.SetSiblingIndex(i);
    }

    public void OnClaimClick()
    {
        if (IsBusy || m_completionCode != CompletionCode.None) return;
        StartRoutine(CollectAndCloseCo());
    }

    private IEnumerator CollectAndCloseCo()
    {
        m_busyCount++;
        yield return null;
        // Read again from the layout instead of being remembered from SetupItems, so the pictures
        // that fly are those of the items present now.
        var items = Items();
        m_claimButton?.GameObject.SetActive(false);
        var target = PrepareDropTarget(m_closetIconImage);
        foreach (var item in items)
        {
            var picture = item.m_iconImage;
            // An item without a picture is not added to the flying list, as nothing would ever
            // take it off again.
            if (picture == null) continue;
            m_flying.Add(picture);
            // Each picture keeps its own z and takes only x and y from the icon, so it stays on
            // its plane.
            var to = new Vector3(target.x, target.y, picture.Position.z);
            picture.DOScale(new Vector3(0.5f, 0.5f, 1f), 0.8f);
            // The wait below depends on this completion callback. If other code stops the move
            // before its end, it has to take the picture off m_flying too, or the claim would not
            // finish.
            picture.DOMove(to, 0.8f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                // The pop-up can be destroyed during the flight, so the picture is checked before
                // it is touched; it leaves the list either way.
                if (IsAlive(picture)) picture.GameObject.SetActive(false);
                m_flying.Remove(picture);
            });
        }
        while (m_flying.Count > 0) yield return null;
        yield return WaitSeconds(0.8f);
        m_completionCode = CompletionCode.Claim;
        m_busyCount--;
    }
}

/// <summary>A costume sold in the store: its picture, the gems it comes with, its price and the time left
/// on its promotion.</summary>
public class BuyIapProductPanel : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Close = 1, Buy = 2 }
    public CompletionCode m_completionCode;
    public Button? m_playButton, m_closeButton;
    public Label? m_gemLabel, m_priceLabel, m_titleLabel, m_timeLabel;
    public RectTransform? m_iconImage;
    public RedudSkinShop.ProductInfo? m_productInfo;

    protected override bool ShrinksOnClose => true;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_mainTransform != null) m_mainTransform.LocalScale = new Vector3(0.92f, 0.92f, 1f);
    }

    public void ShowPanel(Camera? camera, int sortingOrder, RedudSkinShop.ProductInfo product)
    {
        UseCamera(camera, sortingOrder);
        m_playButton?.OnClick.AddListener(OnBuyClick);
        m_closeButton?.OnClick.AddListener(OnCloseClick);
        StartRoutine(LogicCo(product));
    }

    private IEnumerator LogicCo(RedudSkinShop.ProductInfo product)
    {
        yield return null;
        // UpdateTimer returns early while this is null, so it has to be set before the timer is
        // filled in below.
        m_productInfo = product;
        SetupUI(product);
        FadeInBackground();
        ScaleInBody();
        // Fills in the time before the canvas is enabled, so the first visible frame doesn't show
        // an empty label; from then on Update refreshes it.
        UpdateTimer();
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>The gems of the store product's first gem reward.</summary>
    public static int IncludedGems(TavikIAPProduct? product)
    {
        if (product == null) return 0;
        // Stops at the first gem entry and does not add up later ones: gem entries of 50 and 20
        // give 50. A missing product, or one without gems, gives 0.
        foreach (var v in product.gameItems) if (v?.item?.itemName == GameItemName.Name.Gem) return v.value;
        return 0;
    }

    public void SetupUI(RedudSkinShop.ProductInfo product)
    {
        if (m_titleLabel != null) m_titleLabel.Text = RedudCostumeIcons.Title(product);
        if (m_iconImage != null)
        {
            for (int i = m_iconImage.ChildCount - 1; i >= 0; i--) Destroy(m_iconImage.GetChild(i).GameObject);
            RedudCostumeIcons.Create(m_iconImage, product);
        }
        if (m_priceLabel != null) m_priceLabel.Text = TavikIapUtility.GetFormatPrice(product.iapProduct);
        if (m_gemLabel != null) m_gemLabel.Text = IncludedGems(product.iapProduct).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // The canvas doubles as the sign that the panel is up; until LogicCo enables it, there is
        // no time to refresh.
        if (m_canvas != null && m_canvas.Enabled) UpdateTimer();
    }

    public void UpdateTimer()
    {
        if (m_timeLabel == null || m_productInfo == null) return;
        // Read once and used for both the end and the difference, so a product without a promotion
        // gives exactly zero time left rather than a tiny negative span.
        var now = Clock.Now;
        var end = m_productInfo.promotionInfo?.nextEndDate ?? now;
        // A promotion that ends years away shows no countdown (as the shop does).
        m_timeLabel.Text = OfferFlow.TimeLeftText(end - now);
    }

    public void OnCloseClick() => Set(CompletionCode.Close);
    /// <summary>
    /// Records the wish to buy; the purchase itself is left to whoever reads the code.
    /// </summary>
    public void OnBuyClick() => Set(CompletionCode.Buy);

    /// <summary>
    /// Keeps the first answer. IsBusy isn't consulted, because this panel never raises the busy
    /// count.
    /// </summary>
    private void Set(CompletionCode code) { if (m_completionCode == CompletionCode.None) m_completionCode = code; }
}

/// <summary>Leaving while trying on items not owned: the panda in that outfit with its price; buy them, or
/// take them off.</summary>
public class BuyUnpaidPartPanel : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Close = 1, Buy = 2 }
    public CompletionCode m_completionCode;
    public GameObject? m_spineObject;
    public RectTransform? m_spineRefTr;
    public Button? m_closeButton, m_buyButton;
    public Label? m_gemLabel, m_iapLabel;
    public GameObject? m_gemIconObject;
    public List<RedudSkinShop.ProductInfo> m_parts = new();

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_mainTransform != null) m_mainTransform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        m_spineObject?.SetActive(false);
    }

    public void ShowPanel(Camera? camera, int sortingOrder, IReadOnlyList<RedudSkinShop.ProductInfo> pieces, Skin? skin)
    {
        // A copy made before the routine starts, so changes to the caller's list in the next frame
        // affect neither the price nor m_parts.
        m_parts = pieces.ToList();
        UseCamera(camera, sortingOrder);
        m_closeButton?.OnClick.AddListener(OnCloseClick);
        m_buyButton?.OnClick.AddListener(OnBuyClick);
        StartRoutine(LogicCo(skin));
    }

    private IEnumerator LogicCo(Skin? skin)
    {
        m_busyCount++;
        yield return null;
        // The panda keeps the outfit as it is now, whatever later happens to the shared skin.
        var worn = new Skin("Unpaid");
        // Copies the entries into a new skin one frame after ShowPanel; changes made to the passed
        // skin within that frame are still picked up.
        worn.AddSkin(skin);
        SetupSpine(m_spineObject, m_spineRefTr, worn);
        SetupPrice(m_parts);
        if (m_canvas != null) m_canvas.Enabled = true;
        FadeInBackground();
        var body = ScaleInBody();
        yield return null;
        PopInSpine(m_spineObject);
        // Waits for the window's 0.25 seconds. The panda's 0.2 second pop begins one frame later
        // and isn't awaited.
        yield return WaitTween(body);
        m_busyCount--;
    }

    /// <summary>A suit among the pieces sets the price alone (its store price, else its gems); otherwise the
    /// gems of all pieces add up.</summary>
    public void SetupPrice(IReadOnlyList<RedudSkinShop.ProductInfo> pieces)
    {
        var (gem, label) = Price(pieces);
        SetPrice(gem, label);
    }

    public static (int gem, string? label) Price(IReadOnlyList<RedudSkinShop.ProductInfo> pieces)
    {
        // The first piece with suit data decides; further pieces are ignored even if they have a
        // price of their own.
        var suit = pieces.FirstOrDefault(p => p.suitData != null);
        // A store suit returns 0 gems and a formatted price, and a gem suit returns its gems and a
        // null label. That null is what tells SetPrice to show gems.
        if (suit != null) return suit.iapProduct != null ? (0, TavikIapUtility.GetFormatPrice(suit.iapProduct)) : (suit.gem, null);
        // Loose pieces add up: 100 and 50 gems give 150. An empty list gives 0.
        return (pieces.Sum(p => p.gem), null);
    }

    public void SetPrice(int gem, string? label)
    {
        // The label alone chooses the view: the store price hides the gem count and icon, and the
        // gem price hides the store label. Both texts are still written, whichever is visible.
        bool store = label != null;
        if (m_iapLabel != null)
        {
            m_iapLabel.GameObject.SetActive(store);
            m_iapLabel.Text = label ?? "";
        }
        if (m_gemLabel != null)
        {
            m_gemLabel.GameObject.SetActive(!store);
            m_gemLabel.Text = gem.ToString(CultureInfo.InvariantCulture);
        }
        m_gemIconObject?.SetActive(!store);
    }

    public void OnCloseClick() => Set(CompletionCode.Close);
    public void OnBuyClick() => Set(CompletionCode.Buy);

    /// <summary>
    /// Taps during the opening are dropped too, since LogicCo holds the busy count until the window
    /// has reached full size; after that the first answer stays.
    /// </summary>
    private void Set(CompletionCode code) { if (!IsBusy && m_completionCode == CompletionCode.None) m_completionCode = code; }

    public void ClosePanelLater() => ClosePanel(0.2f);
}

/// <summary>Confetti for the closet's celebrations, drawn in the pop-up's canvas: a burst when shown, then
/// a light fall while it stays.</summary>
public class RedudConfetti : Behaviour
{
    private static readonly Color[] kColors =
    {
        Color.Hex("#FF7AB8"), Color.Hex("#FFD36B"), Color.Hex("#7FD8FF"), Color.Hex("#9BE07A"), Color.Hex("#C69CFF"),
    };

    private sealed class Piece
    {
        public RectTransform rt = null!;
        public Image image = null!;
        public Vector2 velocity;
        public float spin, age, life;
    }

    /// <summary>
    /// A piece is either here, being moved by Update, or waiting in m_idle with its object
    /// deactivated. Reusing idle pieces spares building new objects as the confetti keeps falling.
    /// </summary>
    private readonly List<Piece> m_pieces = new();
    private readonly Queue<Piece> m_idle = new();
    private float m_nextDrop;
    /// <summary>
    /// State of the shift-and-xor generator in Random01. It must not start at zero, because zero
    /// shifted and xored stays zero. The fixed start gives each instance the same sequence.
    /// </summary>
    private int m_seed = 17;
    public int m_burstCount = 36;
    public float m_dropInterval = 0.12f;

    public int LiveCount => m_pieces.Count;

    protected override void OnEnable()
    {
        // A burst from the centre in random directions, at 500 to 1200 units per second. It runs
        // on each activation and adds to the pieces still alive.
        for (int i = 0; i < m_burstCount; i++) Spawn(Vector2.zero, 500f + Random01() * 700f, Random01() * MathF.PI * 2f);
        // Leaves the burst 0.6 seconds to itself before the light fall begins.
        m_nextDrop = Time.time + 0.6f;
    }

    private float Random01()
    {
        m_seed ^= m_seed << 13;
        m_seed ^= m_seed >> 17;
        m_seed ^= m_seed << 5;
        // Uses the low 16 bits, giving 0 to 1 with both ends possible. Callers that turn the
        // result into an index must allow for exactly 1.
        return (m_seed & 0xFFFF) / 65535f;
    }

    private void Spawn(Vector2 at, float speed, float angle)
    {
        // A reused piece still carries its old position, speed, age and faded colour, so these are
        // set again below. Its rotation is kept.
        var p = m_idle.Count > 0 ? m_idle.Dequeue() : Make();
        p.rt.GameObject.SetActive(true);
        p.rt.AnchoredPosition = at;
        p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.spin = (Random01() - 0.5f) * 720f;
        p.age = 0f;
        // Lives between 1.4 and 2.2 seconds, 1.8 on average. With a drop each 0.12 seconds that
        // leaves roughly 15 pieces in the air once the burst is gone.
        p.life = 1.4f + Random01() * 0.8f;
        // The remainder handles a random value of exactly 1: 1 times 5 colours would be index 5,
        // one past the end, and becomes 0.
        var c = kColors[(int)(Random01() * kColors.Length) % kColors.Length];
        p.image.Color = c;
        m_pieces.Add(p);
    }

    private Piece Make()
    {
        var go = UIObjects.Create("Confetti", Transform);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(22, 34);
        var image = go.AddComponent<Image>();
        image.Sprite = PanelArt.Capsule();
        // Keeps the falling pieces from catching taps meant for the buttons.
        image.RaycastTarget = false;
        return new Piece { rt = rt, image = image };
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Makes at most one drop per frame. The next time is counted from now, so a long frame
        // isn't followed by a batch of catch-up drops.
        if (Time.time >= m_nextDrop)
        {
            m_nextDrop = Time.time + m_dropInterval;
            // Starts 900 units above the centre, up to 500 to either side, moving straight down at
            // 120.
            Spawn(new Vector2((Random01() - 0.5f) * 1000f, 900f), 120f, -MathF.PI / 2f);
        }
        // Runs backwards because dead pieces are removed by index inside the loop; going forwards
        // would skip the piece after each removal.
        for (int i = m_pieces.Count - 1; i >= 0; i--)
        {
            var p = m_pieces[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                p.rt.GameObject.SetActive(false);
                m_pieces.RemoveAt(i);
                m_idle.Enqueue(p);
                continue;
            }
            p.velocity += new Vector2(0, -900f) * dt;
            // Drag removes 1.2 times the speed per second, about 2 percent per frame at 60 frames.
            // Against the pull of 900 the fall levels off near 900 / 1.2 = 750 units per second.
            p.velocity *= 1f - 1.2f * dt;
            p.rt.AnchoredPosition += p.velocity * dt;
            p.rt.LocalEulerAngles = new Vector3(0, 0, p.rt.LocalEulerAngles.z + p.spin * dt);
            var c = p.image.Color;
            // Opaque until the last 0.4 seconds, then fading evenly: a piece with a life of 1.8
            // has an alpha of 0.5 at age 1.6.
            c.a = Math.Clamp((p.life - p.age) / 0.4f, 0f, 1f);
            p.image.Color = c;
        }
    }
}

/// <summary>Builds the closet's pop-ups with the kit: a canvas over the opener, a dimmer and a window. Each
/// is prepared hidden, then shown with the opener's camera and drawing order.</summary>
public static class RedudClosetPopups
{
    private static readonly Color kHeaderTop = Color.Hex("#F77DBE");
    private static readonly Color kHeaderBottom = Color.Hex("#D9479A");

    private static T Make<T>(Transform parent, string name, Term title, float width, Action<UiKit, T> content)
        where T : RedudClosetPopup, new()
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Stretch();
        var canvas = go.AddComponent<Canvas>();
        // The canvas is nested under the opener's, and without this it would follow the parent's
        // order and ignore the SortingOrder that UseCamera sets.
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = "UI";
        go.AddComponent<CanvasGroup>();
        var popup = go.AddComponent<T>();
        popup.m_canvas = canvas;
        popup.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.6f);
        var ui = new UiKit(go.Transform);
        // The content callback gets the pop-up so it can store the labels and buttons it makes in
        // the pop-up's fields. It therefore has to have run before OnInstantiateFromPrefab, which
        // hides those parts.
        var frame = ui.Window(width, title, kHeaderTop, kHeaderBottom, () => content(ui, popup));
        popup.m_mainTransform = frame.window;
        // Parts that a factory adds after Make returns are still null here, which is why such
        // factories call this a second time before ShowPanel.
        popup.OnInstantiateFromPrefab();
        return popup;
    }

    /// <summary>The closet icon the pictures fly into, at the top right of the screen.</summary>
    private static Image ClosetIcon(RectTransform root)
    {
        var ui = new UiKit(root);
        var icon = ui.ImageAt("ClosetIcon", RedudArt.GetSprite("redud/icon"), 170, 170, new Vector2(-140, -330), new Vector2(1f, 1f));
        icon.RaycastTarget = false;
        return icon;
    }

    private static RedudConfetti Confetti(RectTransform root)
    {
        var go = UIObjects.Create("Particles", root);
        ((RectTransform)go.Transform).Stretch();
        // Second among the root's children. Make creates the dimmer before the window, and later
        // siblings are drawn on top, so the confetti falls over the backdrop but behind the
        // window.
        go.Transform.SetSiblingIndex(1);
        return go.AddComponent<RedudConfetti>();
    }

    /// <summary>A panda skeleton in a fixed box, for a pop-up to dress.</summary>
    private static (GameObject spine, RectTransform area) Panda(UiKit ui, float width, float height)
    {
        var area = ui.Box("SpineRef", width, height);
        var go = UIObjects.Create("Spine", area);
        var rt = (RectTransform)go.Transform;
        // Anchors and pivot share the middle of the lower edge, so the skeleton's origin stands on
        // the floor of the box.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = Vector2.zero;
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.RaycastTarget = false;
        return (go, area);
    }

    public static RedudSkinExplainUI Explain(Transform parent, Camera? camera, int order, bool showUnlockInfo, int unlockLevel = 20)
    {
        var panel = Make<RedudSkinExplainUI>(parent, "RedudSkinExplainUI", UiKit.Tr("Closet", "Closet"), 900, (ui, p) =>
        {
            ui.Row("Pandas", 20, () =>
            {
                foreach (var suit in new[] { "pirate", "wizard", "astronaut" }) SuitPicture(ui, suit, 200, 280);
            });
            ui.BodyText("Info", UiKit.Tr("Closet_Explain", "Dress Redud up! Try on hats, tops and pants, then keep what you like."), 44, 780, 160);
            var info = ui.BodyText("Unlock", "", 44, 780, 70);
            // Written whether or not the line will be shown; OnInstantiateFromPrefab hides it, and
            // only the flag set below brings it back.
            info.Text = string.Format(CultureInfo.InvariantCulture, UiKit.Translate("Closet_UnlockInfo", "The closet opens at level {0}."), unlockLevel);
            p.m_lockedInfoObject = info.GameObject;
            // The slot has the button's size and stays active while the button is hidden, so its
            // place in the window is held until EnableClaimCo shows the button.
            ui.Box("ClaimSlot", 420, 130, () => p.m_claimButton = UiKit.Fill(ui.Button("Claim", UiKit.Tr("OK", "OK"), 420, 130, UiKit.Green)));
        });
        if (showUnlockInfo) panel.ShowLevelUnlockInfo();
        panel.ShowPanel(camera, order);
        return panel;
    }

    public static LockedHintPanel LockedHint(Transform parent, Camera? camera, int order, int level)
    {
        var panel = Make<LockedHintPanel>(parent, "LockedHintPanel", UiKit.Tr("Closet", "Closet"), 860, (ui, p) =>
        {
            p.m_infoLabel = ui.BodyText("Info", "", 48, 760, 140);
            ui.Row("Buttons", 40, () =>
            {
                p.m_laterButton = ui.Button("Later", UiKit.Tr("Closet_Later", "Later"), 320, 130, UiKit.Grey);
                p.m_playButton = ui.Button("Play", UiKit.Tr("Play", "Play"), 320, 130, UiKit.Green);
            });
        });
        panel.ShowPanel(camera, order, level);
        return panel;
    }

    public static RegularUserReward RegularReward(Transform parent, Camera? camera, int order, int gems)
    {
        var panel = Make<RegularUserReward>(parent, "RegularUserReward", UiKit.Tr("Closet", "Closet"), 860, (ui, p) =>
        {
            ui.BodyText("Info", UiKit.Tr("Closet_RegularReward", "Thanks for playing! A gift of gems for you."), 46, 760, 140);
            ui.Row("Gems", 20, () =>
            {
                ui.Image("Gem", PanelArt.Gem(), 140, 140);
                p.m_gemLabel = ui.Outlined("Count", "", 80, 300, 120);
            });
            ui.Box("ClaimSlot", 420, 130, () => p.m_claimButton = UiKit.Fill(ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 420, 130, UiKit.Green)));
        });
        var root = (RectTransform)panel.Transform;
        panel.m_particleSystem = Confetti(root);
        panel.m_collectRootTransform = panel.Transform;
        // Make's own call ran before the confetti existed. This one switches it off, so that
        // LogicCo can start it when the window is open.
        panel.OnInstantiateFromPrefab();
        panel.ShowPanel(camera, order, gems);
        return panel;
    }

    /// <summary>One new suit: the panda wears it over the player's outfit <paramref name="wearing"/>.</summary>
    public static SkinAcquiredUI Acquired(Transform parent, Camera? camera, int order, RedudSkinShop.ProductInfo product, Skin? wearing)
    {
        var panel = Make<SkinAcquiredUI>(parent, "SkinAcquiredUI", UiKit.Tr("Closet_NewCostume", "New costume!"), 900, (ui, p) =>
        {
            (p.m_spineObject, p.m_spineRefTr) = Panda(ui, 420, 520);
            ui.Outlined("Title", RedudCostumeIcons.Title(product), 56, 700, 80);
            var info = ui.BodyText("Info", UiKit.Tr("Closet_InCloset", "It waits for you in the closet."), 40, 700, 60);
            p.m_infoObject = info.GameObject;
            ui.Box("ClaimSlot", 420, 130, () => p.m_claimButton = UiKit.Fill(ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 420, 130, UiKit.Green)));
        });
        var root = (RectTransform)panel.Transform;
        panel.m_particleSystem = Confetti(root);
        panel.m_closetIconImage = ClosetIcon(root);
        // Made after the window on the same root, so the flying picture passes over the window
        // instead of behind it.
        var flyer = new UiKit(root).Box("Flyer", 300, 350);
        flyer.AnchorMin = flyer.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.m_flyerTr = flyer;
        // Repeated for the confetti, the closet icon and the flyer, which were null when Make
        // called it; without this they would be visible from the first frame.
        panel.OnInstantiateFromPrefab();
        panel.ShowPanel(camera, order, product, wearing);
        return panel;
    }

    /// <summary>Several costumes at once; the template holds one product item, the model of the others.</summary>
    public static MultipleSkinAcquiredUI MultipleAcquired(Transform parent, Camera? camera, int order, IReadOnlyList<RedudSkinShop.ProductInfo> products)
    {
        var panel = Make<MultipleSkinAcquiredUI>(parent, "MultipleSkinAcquiredUI", UiKit.Tr("Closet_NewCostumes", "New costumes!"), 980, (ui, p) =>
        {
            p.m_itemLayoutGroup = ui.Row("Items", 20, () =>
            {
                var box = ui.Box("Item", 220, 280);
                var item = box.GameObject.AddComponent<MultipleSkinAcquired_ProductItem>();
                item.m_transform = box;
                // A sized holder: a suit's panda takes its height from it.
                ui.Under(box, () => item.m_iconImage = UiKit.Pin(ui.Box("Icon", 220, 280), new Vector2(0.5f, 0.5f), Vector2.zero));
            });
            var info = ui.BodyText("Info", UiKit.Tr("Closet_FreeCostumes", "Free costumes for your first visit!"), 42, 800, 70);
            p.m_infoObject = info.GameObject;
            p.m_claimButton = ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 420, 130, UiKit.Green);
        });
        var root = (RectTransform)panel.Transform;
        panel.m_particleSystem = Confetti(root);
        panel.m_closetIconImage = ClosetIcon(root);
        // Hides the icon and the confetti added after Make; the claim and LogicCo show them later.
        panel.OnInstantiateFromPrefab();
        panel.ShowPanel(camera, order, products);
        return panel;
    }

    public static BuyIapProductPanel BuyIapProduct(Transform parent, Camera? camera, int order, RedudSkinShop.ProductInfo product)
    {
        var panel = Make<BuyIapProductPanel>(parent, "BuyIapProductPanel", UiKit.Tr("Closet_BuyCostume", "Buy costume"), 860, (ui, p) =>
        {
            p.m_iconImage = ui.Box("Picture", 300, 360);
            p.m_titleLabel = ui.Outlined("Title", "", 56, 700, 80);
            ui.Row("Gems", 16, () =>
            {
                ui.Image("Gem", PanelArt.Gem(), 90, 90);
                p.m_gemLabel = ui.Outlined("Count", "0", 64, 220, 90, TextAnchor.MiddleLeft);
            });
            p.m_timeLabel = ui.BodyText("Time", "", 44, 600, 60);
            ui.Row("Buttons", 40, () =>
            {
                p.m_closeButton = ui.Button("Close", UiKit.Tr("Closet_Later", "Later"), 300, 130, UiKit.Grey);
                // The button's own caption stays empty, and the price label fills it instead. It
                // holds the loading text until SetupUI writes the price, one frame after
                // ShowPanel.
                p.m_playButton = ui.Button("Buy", "", 300, 130, UiKit.Green, 0.42f,
                    () => p.m_priceLabel = UiKit.Fill(ui.Outlined("Price", TavikIapUtility.kLoading, 50, 300, 130)));
            });
        });
        panel.ShowPanel(camera, order, product);
        return panel;
    }

    /// <summary>Leaving with unpaid pieces on: the panda wearing <paramref name="wearing"/>, the price, and
    /// the choice.</summary>
    public static BuyUnpaidPartPanel BuyUnpaidPart(Transform parent, Camera? camera, int order, IReadOnlyList<RedudSkinShop.ProductInfo> unpaid, Skin? wearing)
    {
        var panel = Make<BuyUnpaidPartPanel>(parent, "BuyUnpaidPartPanel", UiKit.Tr("Closet", "Closet"), 900, (ui, p) =>
        {
            ui.BodyText("Info", UiKit.Tr("Closet_Unpaid", "You are trying on items you don't own yet."), 46, 780, 130);
            (p.m_spineObject, p.m_spineRefTr) = Panda(ui, 400, 500);
            ui.Row("Price", 14, () =>
            {
                p.m_gemIconObject = ui.Image("Gem", PanelArt.Gem(), 90, 90).GameObject;
                p.m_gemLabel = ui.Outlined("Gems", "0", 64, 200, 90, TextAnchor.MiddleLeft);
                p.m_iapLabel = ui.Outlined("Store", "", 64, 320, 90);
            });
            ui.Row("Buttons", 40, () =>
            {
                p.m_closeButton = ui.Button("TakeOff", UiKit.Tr("Closet_TakeOff", "Take off"), 320, 130, UiKit.Grey);
                p.m_buyButton = ui.Button("Buy", UiKit.Tr("Closet_Buy", "Buy"), 320, 130, UiKit.Green);
            });
        });
        panel.ShowPanel(camera, order, unpaid, wearing);
        return panel;
    }

    /// <summary>A panda wearing a whole suit, for pictures.</summary>
    public static void SuitPicture(UiKit ui, string suit, float w, float h)
    {
        var box = ui.Box(suit, w, h);
        // The box is made before this check, so a missing skin system or an unknown suit leaves an
        // empty space of the same size and the row keeps its spacing.
        if (!RedudSkinSystem.instanceExists) return;
        var product = RedudSkinSystem.Instance.m_skinShop.GetProduct(suit);
        if (product != null) RedudCostumeIcons.Create(box, product);
    }
}
