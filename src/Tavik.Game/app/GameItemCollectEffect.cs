/*
 * Turns a list of won items into a timed sequence in which one coroutine, CollectCo, drives all
 * other steps. A caller builds the effect with Create, sets its options and events, then calls
 * Collect; options set later may be read too late. ShowDoubleCo reports its answer through
 * m_doubleReward, while the item coroutines run side by side and report their end through
 * m_runningEffectCount. The counters are held before GrantAll changes any stock and released only
 * when that count is back at zero, so the numbers on screen move with the landings and not with
 * the grant.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The full-screen presentation of won rewards: the caller's reward icon glows in the middle of the
/// screen, the effect's own top bar with coins, gems and boosters slides in, a rewarded video may double the
/// reward, then copies of each item's icon fly into their counter; the bar slides away and the effect removes
/// itself. The rewards are granted and saved as soon as the amounts are settled (at once, or after the double
/// offer), before anything flies; one more forced save follows the landing. Callers wait while
/// <see cref="m_isShow"/> is true.</summary>
public sealed class GameItemCollectEffect : RewardPresentation
{
    public const string TemplatePath = "Effects/GameItemCollectEffect";

    /// <summary>
    /// Pairs an item kind with its flying icon. CreateFly searches these entries by name, and a
    /// kind without an entry flies with a null icon.
    /// </summary>
    [Serializable]
    public class GameItemInfo
    {
        public GameItemName.Name name;
        public Sprite? icon;
    }

    public GameItemInfo[] m_gameItemInfos = Array.Empty<GameItemInfo>();
    public GameItemFly? m_gameItemFlyPrefab;
    public RectTransform? m_lightTransform;
    public RectTransform? m_effectTransform;
    public ParticleSystem? m_effectParticleSystem;
    public RectTransform? m_iconContainerTransform;
    public CanvasGroup? m_backgroundCanvasGroup;
    public CanvasGroup? m_contentCanvasGroup;
    public UIGemView? m_gemView;
    public RectTransform? m_doubleTransform;
    public Button? m_doubleButton;
    public Button? m_skipDoubleButton;
    /// <summary>
    /// Set by the button handlers and polled by ShowDoubleCo, which clears both once the offer has
    /// faded in.
    /// </summary>
    [NonSerialized] public bool m_isDoubleClicked, m_isSkipDoubleClicked;
    /// <summary>
    /// Decides the amount that the flights show. CollectCo first copies the default into it; a
    /// played video then overwrites it, while skipping the offer leaves the default standing.
    /// </summary>
    [NonSerialized] public bool m_doubleReward;
    [NonSerialized] public string? m_videoPage;
    [NonSerialized] public bool m_defaultIsDoubleReward;
    public event Action? m_onShowDoubleVideoEvent;
    public event Action? m_onClickDoubleVideoEvent;
    /// <summary>
    /// -1 means that no layer was chosen, and CreateFly then leaves the layer of new copies alone.
    /// </summary>
    [NonSerialized] public int m_customLayer = -1;
    /// <summary>Only presents: the rewards were granted and saved before (a purchase grants its items itself).</summary>
    [NonSerialized] public bool m_presentOnly;
    /// <summary>Raised when the rewards are granted, before their save: what the grant changes elsewhere goes into
    /// the same save.</summary>
    public event Action? m_onGrantEvent;

    /// <summary>A fresh effect under <paramref name="parent"/> (the caller's panel parent).</summary>
    public static GameItemCollectEffect? Create(Transform parent) => CreateFrom<GameItemCollectEffect>(TemplatePath, Build, parent);

    public void Setup(Camera? camera, int sortingOrder, string? videoPage)
    {
        m_videoPage = videoPage;
        PlaceCanvas(camera, sortingOrder);
    }

    /// <summary>
    /// Changes the root and the whole burst subtree at once. Flying copies do not exist yet, so the
    /// layer is also remembered for CreateFly to apply.
    /// </summary>
    public void SetCustomLayerName(int layer)
    {
        m_customLayer = layer;
        GameObject.Layer = layer;
        if (m_effectTransform != null) SetLayer(m_effectTransform, layer);
    }

    /// <summary>
    /// Walks the subtree recursively, because setting the layer of one node does not reach its
    /// children.
    /// </summary>
    private static void SetLayer(Transform root, int layer)
    {
        root.GameObject.Layer = layer;
        for (int i = 0; i < root.ChildCount; i++) SetLayer(root.GetChild(i), layer);
    }

    /// <summary>
    /// Call this before Collect. CollectCo reads the value for the grant and again for the flights,
    /// and the shown amount matches the granted one only if it stays the same in between.
    /// </summary>
    public void SetDefaultIsDoubleReward(bool isDouble) => m_defaultIsDoubleReward = isDouble;

    /// <summary>
    /// Returns at once while the coroutine goes on. The list is passed on uncopied and read for the
    /// grant and later for the flights, so it must not change during the presentation.
    /// </summary>
    public void Collect(List<GameItemValue> gameItems, Transform? iconTransform, float iconTargetScale, bool showDoubleChoice, bool delayShowThanks,
        InventoryTrace.ChangedReason changedReason) =>
        StartRoutine(CollectCo(gameItems, iconTransform, iconTargetScale, showDoubleChoice, delayShowThanks, changedReason));

    /// <summary>Several icons taken over as one: a new node at the centre of their positions holds them all.</summary>
    public static Transform? CombineIcon(Transform[] icons)
    {
        if (icons.Length == 0) return null;
        // Starts from a zero-size box at the first icon, so the world origin does not count. The
        // centre is that of the box and not the average: icons at x 0, 10 and 100 give 50.
        var bounds = new Bounds(icons[0].Position, Vector3.zero);
        foreach (var icon in icons) bounds.Encapsulate(icon.Position);
        var parent = icons[0].Parent;
        var go = UIObjects.Create("CombinedIcon", parent);
        // The node has to be placed before the icons join it; moving it afterwards would carry
        // them along.
        go.Transform.Position = bounds.center;
        foreach (var icon in icons) icon.SetParent(go.Transform, true);
        return go.Transform;
    }

    /// <summary>A copy of a panel's icon image, placed where it stands, that the effect can take over.</summary>
    public static Transform? CreateIconObject(Image? image)
    {
        // A null image gives a null icon, which CollectCo accepts by leaving out the icon part.
        if (image == null) return null;
        var rt = (RectTransform)image.Transform;
        var go = UIObjects.Create("IconObject", rt.Parent);
        var copy = (RectTransform)go.Transform;
        copy.Place(new Vector2(0.5f, 0.5f), rt.Rect.size, Vector2.zero);
        // Overrides the position given by Place with the centre of the image's world bounds, so
        // the copy also lines up when the image's pivot is not in its middle.
        go.Transform.Position = GameUtility.GetBoundsInWorld(rt).center;
        var picture = go.AddComponent<Image>();
        picture.Sprite = image.Sprite;
        picture.PreserveAspect = true;
        // The copy is only a picture and must not catch clicks meant for the controls around it.
        picture.RaycastTarget = false;
        return go.Transform;
    }

    protected override void Start()
    {
        if (m_backgroundCanvasGroup != null)
        {
            m_backgroundCanvasGroup.Alpha = 0f;
            m_backgroundCanvasGroup.DOFade(1f, 0.25f);
        }
        // The bar and the double offer sit under this group and stay invisible until CollectCo
        // fades it in.
        if (m_contentCanvasGroup != null) m_contentCanvasGroup.Alpha = 0f;
        if (m_lightTransform != null) m_lightTransform.GameObject.SetActive(false);
        if (m_doubleButton != null) m_doubleButton.OnClick.AddListener(OnDoubleClick);
        if (m_skipDoubleButton != null) m_skipDoubleButton.OnClick.AddListener(OnSkipDoubleClick);
        if (m_doubleTransform != null) m_doubleTransform.GameObject.SetActive(false);
        HideTopBarAbove();
    }

    public void OnDoubleClick() => m_isDoubleClicked = true;

    public void OnSkipDoubleClick() => m_isSkipDoubleClicked = true;

    /// <summary>
    /// Runs the whole presentation in order. GrantAll is called at most once: before the first wait
    /// when there is no offer, or after ShowDoubleCo when there is one, and not at all with
    /// m_presentOnly.
    /// </summary>
    private IEnumerator CollectCo(List<GameItemValue> items, Transform? icon, float iconTargetScale, bool showDoubleChoice, bool delayShowThanks,
        InventoryTrace.ChangedReason reason)
    {
        m_isShow = true;
        AudioManager.Instance.PlayOpenSound();
        // Has to come before GrantAll, since holding a counter first refreshes it and would
        // otherwise freeze the new amount.
        HoldCounters();
        // Both conditions count: with no video ready the offer is dropped and the amounts are
        // settled at once.
        bool offerDouble = showDoubleChoice && RewardVideoHelper.HasRewardVideo(m_videoPage ?? "");
        // Without a double offer the amounts are settled now: keep them before anything else happens.
        if (!offerDouble && !m_presentOnly) GrantAll(items, m_defaultIsDoubleReward, reason);

        if (icon != null && m_iconContainerTransform != null && m_effectTransform != null)
        {
            icon.SetParent(m_iconContainerTransform, true);
            var centre = IconCentre(icon);
            var shift = centre - m_iconContainerTransform.Position;
            // Moves the container onto the icon's centre and the icon back by the same shift, so
            // nothing moves on screen. With the container at x 0 and the centre at 200, the
            // container goes to 200 and the icon is pulled back 200. Later scaling of the
            // container then works around the icon's middle.
            m_iconContainerTransform.Position += shift;
            icon.Position -= shift;
            yield return new WaitSeconds(0.5f);
            // The burst's local position is a valid target because Build puts the container and
            // the burst under the same parent.
            m_iconContainerTransform.DOLocalMove(m_effectTransform.LocalPosition, 0.5f).SetEase(Ease.OutQuad);
            m_iconContainerTransform.DOScale(iconTargetScale, 0.5f).SetEase(Ease.OutQuad);
            // Outlasts the 0.5 second move and scaling by 0.2 seconds, so the light appears behind
            // an icon at rest.
            yield return new WaitSeconds(0.7f);
            if (m_lightTransform != null)
            {
                m_lightTransform.GameObject.SetActive(true);
                m_lightTransform.LocalScale = Vector3.one * 0.3f;
                m_lightTransform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
                // FastBeyond360 is needed for a full turn; the default mode takes the shortest
                // way, which for 360 degrees is no turn at all. The loop is endless and runs until
                // it is killed below.
                m_lightTransform.DOLocalRotate(new Vector3(0, 0, 360), 5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
            }
            if (m_effectParticleSystem != null) m_effectParticleSystem.Play();
            if (m_effectTransform != null) m_effectTransform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.4f, 6, 0.6f);
            yield return new WaitSeconds(1f);
        }
        else
        {
            yield return null;
        }

        if (m_topBarTransform != null) m_topBarTransform.DOAnchorPos(Vector2.zero, 0.35f);
        if (m_contentCanvasGroup != null) m_contentCanvasGroup.DOFade(1f, 0.5f);
        // Sets the value that applies without an offer or after a skip, so it must come before
        // ShowDoubleCo.
        m_doubleReward = m_defaultIsDoubleReward;

        if (offerDouble)
        {
            yield return ShowDoubleCo(delayShowThanks);
            if (!m_presentOnly) GrantAll(items, m_doubleReward, reason);
        }

        if (icon != null && m_iconContainerTransform != null)
        {
            // The wait below also tests IsActive, because a tween killed early would never report
            // completion and would hold up the flights.
            var shrink = m_iconContainerTransform.DOScale(0.5f, 0.25f);
            shrink.OnComplete(() => { if (m_iconContainerTransform != null) m_iconContainerTransform.GameObject.SetActive(false); });
            while (shrink.IsActive && !shrink.IsComplete) yield return null;
        }
        while (m_topBarTransform != null && Tween.IsTweening(m_topBarTransform)) yield return null;

        // Flights overlap, each starting 0.25 seconds after the one before: three items start at
        // 0, 0.25 and 0.5. The pause after the last one also lets its coroutine raise
        // m_runningEffectCount before the wait below reads it.
        foreach (var item in items)
        {
            StartRoutine(CollectGameItemCo(item));
            yield return new WaitSeconds(0.25f);
        }
        if (m_lightTransform != null)
        {
            // Ends the endless rotation and any other tween on the light, so that nothing competes
            // with the shrinking.
            Tween.Kill(m_lightTransform);
            m_lightTransform.DOScale(0f, 0.25f);
        }
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(0.8f, 0.25f);
        while (m_runningEffectCount > 0) yield return null;

        // The landings have shown their amounts by now, so the counters can follow the real stock
        // again.
        ReleaseCounters();
        RewardGrant.SaveAfterPresentation();
        if (m_effectParticleSystem != null) m_effectParticleSystem.Stop();
        yield return new WaitSeconds(0.2f);
        yield return SlideTopBarAwayCo();
        if (m_backgroundCanvasGroup != null)
        {
            m_backgroundCanvasGroup.DOFade(0f, 0.15f);
            // Lets clicks through as soon as the fade begins, without waiting for the object to be
            // destroyed.
            m_backgroundCanvasGroup.BlocksRaycasts = false;
        }
        if (m_contentCanvasGroup != null) m_contentCanvasGroup.DOFade(0f, 0.15f);
        // The delay leaves the 0.15 second fades time to finish.
        Destroy(GameObject, 0.5f);
    }

    /// <summary>
    /// Tries the bounds of the object first, then the icon's own rectangle, and last its plain
    /// position, so even an icon without measurable content gives a usable point.
    /// </summary>
    private static Vector3 IconCentre(Transform icon)
    {
        var bounds = GameUtility.GetBounds(icon.GameObject);
        if (bounds.HasValue) return bounds.Value.center;
        return icon is RectTransform rt ? GameUtility.GetBoundsInWorld(rt).center : icon.Position;
    }

    /// <summary>
    /// Shows the offer, waits without a time limit for one of the two buttons, and leaves the
    /// outcome in m_doubleReward. Both canvas groups are optional; without them the fades are left
    /// out.
    /// </summary>
    private IEnumerator ShowDoubleCo(bool delayShowThanks)
    {
        yield return null;
        var group = m_doubleTransform != null ? m_doubleTransform.GameObject.GetComponent<CanvasGroup>() : null;
        var skipGroup = m_skipDoubleButton != null ? m_skipDoubleButton.GameObject.GetComponent<CanvasGroup>() : null;
        if (m_skipDoubleButton != null) m_skipDoubleButton.GameObject.SetActive(false);
        if (m_doubleTransform != null) m_doubleTransform.GameObject.SetActive(true);
        Tween? fade = null;
        if (group != null)
        {
            group.Alpha = 0f;
            fade = group.DOFade(1f, 0.25f);
        }
        yield return null;
        m_onShowDoubleVideoEvent?.Invoke();
        while (fade != null && fade.IsActive && !fade.IsComplete) yield return null;

        // The double button is already active during the fade, so clicks made before this point
        // are discarded and only a choice made on the fully shown offer counts.
        m_isDoubleClicked = false;
        m_isSkipDoubleClicked = false;
        if (m_skipDoubleButton != null) m_skipDoubleButton.GameObject.SetActive(true);
        if (skipGroup != null)
        {
            if (delayShowThanks)
            {
                // An alpha of zero does not stop clicks, so they are turned off separately. The
                // button becomes usable after 1.25 seconds: 1 second of delay and 0.25 of fading.
                skipGroup.BlocksRaycasts = false;
                skipGroup.Alpha = 0f;
                skipGroup.DOFade(1f, 0.25f).SetDelay(1f).OnComplete(() => skipGroup.BlocksRaycasts = true);
            }
            else
            {
                skipGroup.Alpha = 1f;
                skipGroup.BlocksRaycasts = true;
            }
        }
        while (!m_isDoubleClicked && !m_isSkipDoubleClicked) yield return null;
        // If both buttons were pressed before the poll saw either, the skip wins and no video
        // plays.
        if (!m_isSkipDoubleClicked)
        {
            m_onClickDoubleVideoEvent?.Invoke();
            var videos = RewardVideoController.Instance;
            videos.PlayVideo(m_videoPage ?? "", WatchVideoSource.CollectItem);
            while (videos.m_isWatchingVideo) yield return null;
            // The controller's verdict replaces the default: a video that ends without
            // m_shouldReward gives the single amount.
            m_doubleReward = videos.m_shouldReward;
        }
        if (group != null)
        {
            var hide = group.DOFade(0f, 0.25f);
            while (hide.IsActive && !hide.IsComplete) yield return null;
        }
        if (m_doubleTransform != null) m_doubleTransform.GameObject.SetActive(false);
    }

    /// <summary>
    /// Applies each item, then raises the event and saves, once for the whole list. An empty list
    /// still raises the event and saves.
    /// </summary>
    private void GrantAll(List<GameItemValue> items, bool doubled, InventoryTrace.ChangedReason reason)
    {
        foreach (var reward in items)
        {
            // Doubling happens here, and the duration below is built on the doubled amount. A
            // value of 1 with a time of 30, doubled, gives an amount of 2 and a duration argument
            // of 2 * 30 * 60 = 3600; a time of zero gives zero.
            int amount = reward.value * (doubled ? 2 : 1);
            RewardGrant.Apply(reward.item, reward.value, amount, amount * reward.time * 60, reason);
        }
        m_onGrantEvent?.Invoke();
        GrantSave.SaveNow();
    }

    private void HoldCounters()
    {
        CollectCounters.Hold(m_coinView);
        CollectCounters.Hold(m_gemView);
        CollectCounters.Hold(m_boosterStockView);
    }

    private void ReleaseCounters()
    {
        CollectCounters.Release(m_coinView);
        CollectCounters.Release(m_gemView);
        CollectCounters.Release(m_boosterStockView);
    }

    /// <summary>
    /// Flies one item's copies and counts itself as running meanwhile. A missing item is treated as
    /// kind None, and without a container or prefab the flight is skipped but the rest still runs.
    /// </summary>
    private IEnumerator CollectGameItemCo(GameItemValue reward)
    {
        var kind = reward.item != null ? reward.item.itemName : GameItemName.Name.None;
        // Must follow the same rule as GrantAll, or the counters would show a different amount
        // from the one granted.
        int amount = reward.value * (m_doubleReward ? 2 : 1);
        int copies = RewardGrant.CopyCount(kind, amount);
        m_runningEffectCount++;
        if (m_flyObjectContainer != null && m_gameItemFlyPrefab != null)
        {
            var start = m_effectTransform != null ? m_effectTransform.LocalPosition : Vector3.zero;
            yield return FlyCopiesCo(kind, copies, amount, start, () => CreateFly(reward, kind));
        }
        // The item shows in its counter from here on.
        if (kind != GameItemName.Name.Coin && kind != GameItemName.Name.Gem && m_boosterStockView != null) m_boosterStockView.UpdateView();
        // CollectCo waits for zero, so any new early exit from this coroutine has to lower the
        // count as well, or the effect would never close.
        m_runningEffectCount--;
    }

    private GameItemFly CreateFly(GameItemValue reward, GameItemName.Name kind)
    {
        // The prefab is known to be set, because CollectGameItemCo checks it before starting the
        // flight that calls this.
        var fly = NewCopy(m_gameItemFlyPrefab!, kind, Array.Find(m_gameItemInfos, i => i.name == kind)?.icon, reward.time);
        if (m_customLayer != -1) SetLayer(fly.Transform, m_customLayer);
        fly.m_gameItemValue = reward;
        return fly;
    }

    /// <summary>The first copy of coins or gems shows the landed amount in its counter.</summary>
    protected override void OnCopyLanded(RewardCopy fly, GameItemName.Name kind, int amount)
    {
        // The amount is the item's total and not a share per copy. If five copies carry 50 coins,
        // the first landing shows all 50 and the other four must add nothing.
        if (fly.m_index != 0) return;
        if (kind == GameItemName.Name.Coin && m_coinView != null) ShowLanding(m_coinView, amount);
        else if (kind == GameItemName.Name.Gem && m_gemView != null) ShowLanding(m_gemView, amount);
    }

    /// <summary>The counter takes the landed amount (counting up from the old one) and shows it as a hint.</summary>
    private static void ShowLanding(UICurrencyView view, int amount)
    {
        view.OnDropGem(amount);
        view.ShowHint(amount);
    }

    /// <summary>Where a kind lands: the coin counter, the gem counter, or the booster stock for the rest.</summary>
    protected override RectTransform? DropTarget(GameItemName.Name kind, out DropBox box)
    {
        // The box is assigned in every branch, even where a missing view makes the returned target
        // null.
        switch (kind)
        {
            case GameItemName.Name.Coin:
                box = DropBox.Coin;
                return m_coinView != null ? m_coinView.m_dropTargetTransform : null;
            case GameItemName.Name.Gem:
                box = DropBox.Gem;
                return m_gemView != null ? m_gemView.m_dropTargetTransform : null;
            default:
                box = BoosterBox(kind);
                return m_boosterStockView != null ? m_boosterStockView.m_dropTargetTransform : null;
        }
    }

    // ---- the template, built in code ----

    private static GameObject Build()
    {
        // Wires up by hand the fields that the coroutines read. Most of them are null-checked
        // there, so a forgotten assignment drops a step silently instead of failing.
        var go = UiKit.OverlayRoot("GameItemCollectEffect", out var canvas);
        var effect = go.AddComponent<GameItemCollectEffect>();
        effect.m_canvas = canvas;
        effect.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.7f);

        // Holds only the bar and the double offer. The burst and the icon container are siblings
        // of it, so they can be seen while this group is still transparent.
        var content = UIObjects.Create("Content", go.Transform);
        ((RectTransform)content.Transform).Stretch();
        effect.m_contentCanvasGroup = content.AddComponent<CanvasGroup>();

        // The burst point, a little above the middle, with the light behind the icon.
        var burst = UIObjects.Create("Effect", go.Transform);
        var brt = (RectTransform)burst.Transform;
        brt.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(0, 120));
        effect.m_effectTransform = brt;
        var light = new UiKit(burst.Transform).ImageAt("Light", PanelArt.Glow(256), new Vector2(760, 760), Vector2.zero);
        light.Color = new Color(1f, 0.93f, 0.55f, 0.85f);
        // The light is large enough to reach over the double offer below it and must not take
        // clicks meant for the buttons.
        light.RaycastTarget = false;
        effect.m_lightTransform = (RectTransform)light.Transform;
        var icons = UIObjects.Create("IconContainer", go.Transform);
        ((RectTransform)icons.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.zero);
        effect.m_iconContainerTransform = (RectTransform)icons.Transform;

        var bar = CurrencyBar.TopBar(content.Transform, band: CurrencyBar.kPresentationBand);
        effect.m_topBarTransform = bar;
        effect.m_coinView = CurrencyBar.CoinView(bar, new Vector2(0, 0.5f), new Vector2(CurrencyBar.kSideInset, -6));
        effect.m_gemView = CurrencyBar.GemView(bar, new Vector2(0.5f, 0.5f), new Vector2(0, -6));
        effect.m_boosterStockView = CurrencyBar.BoosterStockView(bar, new Vector2(1, 0.5f), new Vector2(-CurrencyBar.kSideInset, -6));

        // The double offer below the icon: a video button and a plain "no thanks".
        var doubleGo = UIObjects.Create("Double", content.Transform);
        var drt = (RectTransform)doubleGo.Transform;
        drt.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 340), new Vector2(0, -360));
        // ShowDoubleCo looks this group up on the node; without it the offer would appear and
        // vanish with no fade.
        doubleGo.AddComponent<CanvasGroup>();
        effect.m_doubleTransform = drt;
        var ui = new UiKit(doubleGo.Transform);
        effect.m_doubleButton = ui.ButtonAt("DoubleButton", "", new Vector2(560, 150), new Vector2(0, 80), UiKit.Purple);
        var face = new UiKit(effect.m_doubleButton.Transform);
        face.ImageAt("Video", PanelArt.PlayVideo(), new Vector2(84, 84), new Vector2(-180, 4));
        face.OutlinedAt("Label", UiKit.Translate("DoubleReward", "Double"), 60, new Vector2(360, 110), new Vector2(50, 4));
        effect.m_skipDoubleButton = ui.ButtonAt("SkipButton", UiKit.Translate("NoThanks", "No, thanks"), new Vector2(400, 110), new Vector2(0, -90), UiKit.Grey);
        // Needed for the delayed skip button: without a group ShowDoubleCo could not hide it or
        // hold back its clicks.
        effect.m_skipDoubleButton.GameObject.AddComponent<CanvasGroup>();

        (effect.m_flyObjectContainer, effect.m_gameItemFlyPrefab) = CollectEffectSpace.FlyContainer<GameItemFly>(go.Transform,
            (fly, image, badge, label) => { fly.m_renderer = image; fly.m_transform = (RectTransform)fly.Transform; fly.m_infitySignGameObject = badge; fly.m_timeLabel = label; });
        effect.m_objectTransform = effect.m_flyObjectContainer;
        // The entries cover the kinds that Icons passes to this function, each with its icon drawn
        // once for all copies.
        effect.m_gameItemInfos = CollectEffectSpace.Icons(kind => new GameItemInfo { name = kind, icon = PanelArt.ItemIcon(kind) });
        return go;
    }
}

/// <summary>The top bar's counters while rewards fly to them (both collect effects): held at the amount shown
/// before the grant, and given back to their items once the flights have landed.</summary>
internal static class CollectCounters
{
    /// <summary>
    /// Refreshes first, so that the amount frozen by drop mode is the current one. Each Hold needs
    /// a matching Release, and a null view is ignored.
    /// </summary>
    public static void Hold(UICurrencyView? view)
    {
        if (view == null) return;
        view.UpdateView();
        view.BeginDropMode();
    }

    /// <summary>
    /// Drop mode ends before the refresh, so that the view is free to show the item's real amount
    /// again.
    /// </summary>
    public static void Release(UICurrencyView? view)
    {
        if (view == null) return;
        view.EndDropMode(0);
        view.UpdateView();
    }

    /// <summary>
    /// Stops only the automatic refresh. CollectGameItemCo still calls UpdateView itself when a
    /// booster has landed, which is how the stock changes during the flights.
    /// </summary>
    public static void Hold(UIBoosterStockView? view)
    {
        if (view == null) return;
        view.UpdateView();
        view.m_autoUpdate = false;
    }

    public static void Release(UIBoosterStockView? view)
    {
        if (view == null) return;
        view.m_autoUpdate = true;
        view.UpdateView();
    }
}
