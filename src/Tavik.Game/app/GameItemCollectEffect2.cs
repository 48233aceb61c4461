/*
 * Grants a batch of rewards first and then plays them as flights into their counters. Setup sets
 * the background flag that CollectCo reads, so it belongs before Collect. CollectCo freezes the
 * counters, grants and saves, slides the bar in and starts one flight per reward. It then waits
 * until m_runningEffectCount is back at zero and the coin swarm is idle, releases the counters and
 * slides the bar out. Build makes the object tree that Create asks for, using the helpers in
 * CollectEffectSpace for the parts that fly.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The lighter reward presentation, for rewards already on screen (the win screen, rankings, the
/// map): its own top bar slides in, coins fly as a swarm into its coin counter and other rewards fly as copies
/// of their icon from where they stood into their counter; then the bar slides away and the effect removes
/// itself. The rewards are granted and saved when <see cref="Collect"/> is called; the counters show the old
/// amounts until each flight lands. Callers wait while <see cref="m_isShow"/> is true.</summary>
public sealed class GameItemCollectEffect2 : RewardPresentation
{
    public const string TemplatePath = "Effects/GameItemCollectEffect2";
    /// <summary>
    /// Handed to the swarm whatever the amount, so a reward of 5 coins and one of 500 both ask for
    /// 5 flyers.
    /// </summary>
    public const int kCoinFlyers = 5;

    [Serializable]
    public class GameItemDef
    {
        public GameItemName.Name gameItem;
        public Sprite? icon;
    }

    /// <summary>
    /// CreateFly searches this by kind. Build fills it with an entry for each kind but None, so a
    /// reward without an item finds no icon.
    /// </summary>
    public GameItemDef[] m_gameItemDefs = Array.Empty<GameItemDef>();
    public GameItemFly2? m_gameItemFlyPrefab;
    public UILivesCountView? m_livesCountView;
    public UILivesTimeView? m_livesTimeView;
    public GameItemCollectAmountHint? m_coinItemCollectAmountHint;
    /// <summary>
    /// When this is null, coins fly as icon copies through CollectGameItemCo instead of as a swarm.
    /// </summary>
    public CoinFlyerController? m_coinFlyerController;
    [NonSerialized] public bool m_shouldShowBackground;
    public CanvasGroup? m_backgroundCanvasGroup;

    /// <summary>A fresh effect under <paramref name="parent"/> (the caller's panel parent).</summary>
    public static GameItemCollectEffect2? Create(Transform parent) => CreateFrom<GameItemCollectEffect2>(TemplatePath, Build, parent);

    public void Setup(Camera? camera, int sortingOrder, bool showBackground)
    {
        m_shouldShowBackground = showBackground;
        PlaceCanvas(camera, sortingOrder);
    }

    public void Collect(GameItemCollectParam param, InventoryTrace.ChangedReason reason) => StartRoutine(CollectCo(param, reason));

    protected override void Start()
    {
        if (m_coinItemCollectAmountHint != null) m_coinItemCollectAmountHint.GameObject.SetActive(false);
        HideTopBarAbove();
    }

    protected override void Update()
    {
        // The time stands still while the lives count is held: the grant is already made by then,
        // and a refresh on each frame would show it before its icon lands.
        if (m_livesTimeView != null && m_livesCountView != null && !m_livesCountView.m_hold) m_livesTimeView.UpdateTime();
    }

    private IEnumerator CollectCo(GameItemCollectParam param, InventoryTrace.ChangedReason reason)
    {
        m_isShow = true;
        // Granting comes before the first yield and any animation, so a presentation that is cut
        // short has already passed its rewards to the inventory and asked for the save.
        GrantAll(param, reason);
        AudioManager.Instance.PlayOpenSound();
        yield return null;

        if (m_shouldShowBackground && m_backgroundCanvasGroup != null)
        {
            m_backgroundCanvasGroup.GameObject.SetActive(true);
            m_backgroundCanvasGroup.Alpha = 0f;
            // Nothing waits for this fade; it runs alongside the slide of the bar.
            m_backgroundCanvasGroup.DOFade(1f, 0.25f);
        }
        if (m_topBarTransform != null)
        {
            // Flights start only once the bar has arrived, since their targets sit on it. The loop
            // also ends when the tween is no longer active, so a stopped slide does not hold up
            // the rewards.
            var slide = m_topBarTransform.DOAnchorPos(Vector2.zero, 0.35f);
            while (slide.IsActive && !slide.IsComplete) yield return null;
        }

        foreach (var data in param.itemDataList)
        {
            // A reward without an item counts as None and takes the icon path below, so it still
            // goes through the same bookkeeping.
            var kind = data.item != null ? data.item.itemName : GameItemName.Name.None;
            // The swarm needs a controller and at least one coin. Its grantOnLanding is false
            // because GrantAll has already added the coins; granting again on landing would count
            // them twice.
            if (kind == GameItemName.Name.Coin && m_coinFlyerController != null && data.value >= 1)
                m_coinFlyerController.AddCoinFlyers(m_coinView, data.worldPos, data.value, reason, new CoinFlyerSetupParam(CoinFlyerPreset.None, kCoinFlyers), grantOnLanding: false);
            else
                StartRoutine(CollectGameItemCo(data));
            // Staggers the starts without waiting for landings: three rewards start at about 0,
            // 0.25 and 0.5 s, and the wait for all flights begins at about 0.75 s.
            yield return new WaitSeconds(0.25f);
        }
        while (m_runningEffectCount > 0 || (m_coinFlyerController != null && m_coinFlyerController.IsFlying)) yield return null;

        // Runs only after the last flight, because it lifts the hold from all the counters
        // together.
        ReleaseCounters();
        RewardGrant.SaveAfterPresentation();
        yield return new WaitSeconds(0.2f);

        yield return SlideTopBarAwayCo();
        // The half second is counted from the end of the bar's slide.
        Destroy(GameObject, 0.5f);
    }

    /// <summary>Every reward into the inventory and onto disk now; the counters keep the old amounts until the
    /// flights land.</summary>
    private void GrantAll(GameItemCollectParam param, InventoryTrace.ChangedReason reason)
    {
        // Must precede the grants: the counters have to take up the old amounts before the
        // inventory changes.
        HoldCounters();
        foreach (var data in param.itemDataList)
        {
            // The item's time is in minutes per unit: a value of 2 with a time of 15 gives 2 * 15
            // * 60 = 1800 seconds. Rewards with a time of 0 give 0.
            int seconds = data.value * data.time * 60;
            RewardGrant.Apply(data.item, data.value, data.value, seconds, reason);
        }
        // One save after the loop covers the whole batch.
        GrantSave.SaveNow();
    }

    private void HoldCounters()
    {
        CollectCounters.Hold(m_coinView);
        if (m_livesCountView != null)
        {
            // Refreshed before the hold is set, so the view freezes on the amount from just before
            // the grant and not on an older one.
            m_livesCountView.UpdateView();
            m_livesCountView.m_hold = true;
        }
        if (m_livesTimeView != null) m_livesTimeView.UpdateTime();
        CollectCounters.Hold(m_boosterStockView);
    }

    /// <summary>
    /// Called after each icon flight and once more on release. The coin view is left out here;
    /// ReleaseCounters handles it through CollectCounters.
    /// </summary>
    private void ShowLanded()
    {
        if (m_livesCountView != null) m_livesCountView.UpdateView();
        if (m_livesTimeView != null) m_livesTimeView.UpdateTime();
        if (m_boosterStockView != null) m_boosterStockView.UpdateView();
    }

    private void ReleaseCounters()
    {
        // The holds come off before the closing refresh, so that refresh runs on counters that are
        // free again.
        CollectCounters.Release(m_coinView);
        if (m_livesCountView != null) m_livesCountView.m_hold = false;
        CollectCounters.Release(m_boosterStockView);
        ShowLanded();
    }

    private IEnumerator CollectGameItemCo(GameItemCollectParam.ItemData data)
    {
        var kind = data.item != null ? data.item.itemName : GameItemName.Name.None;
        int copies = RewardGrant.CopyCount(kind, data.value);
        // Pairs with the decrement at the end. CollectCo waits for zero, so an exit added between
        // the two must also lower the count or the effect would never finish.
        m_runningEffectCount++;
        var container = m_flyObjectContainer;
        if (container != null && m_gameItemFlyPrefab != null)
        {
            // The reward's world position becomes a point in the container's own space, where the
            // copies live; z is then flattened so that they start in its plane.
            var start = container.InverseTransformPoint(data.worldPos);
            start.z = 0;
            yield return FlyCopiesCo(kind, copies, data.value, start, () => CreateFly(data));
        }
        // Reached even when the container or the prefab is missing: the flight is skipped, but the
        // counters are refreshed and the count still drops.
        ShowLanded();
        m_runningEffectCount--;
    }

    private GameItemFly2 CreateFly(GameItemCollectParam.ItemData data)
    {
        var kind = data.item != null ? data.item.itemName : GameItemName.Name.None;
        // The prefab is known to be set, as CollectGameItemCo checks it before passing this method
        // on as the maker of copies. A kind with no entry gives a null icon.
        var fly = NewCopy(m_gameItemFlyPrefab!, kind, Array.Find(m_gameItemDefs, d => d.gameItem == kind)?.icon, data.time);
        fly.m_itemData = data;
        return fly;
    }

    /// <summary>Where a kind lands: lives time, lives, coins, and the booster stock for everything else (gems
    /// included).</summary>
    protected override RectTransform? DropTarget(GameItemName.Name kind, out DropBox box)
    {
        // The box is set even when the view is missing and the returned target is null, so callers
        // must check the target itself.
        switch (kind)
        {
            case GameItemName.Name.UnlimitedLivesTime:
                box = DropBox.UnlimitedLives;
                return m_livesTimeView != null ? m_livesTimeView.m_dropTargetTransform : null;
            case GameItemName.Name.Lives:
                box = DropBox.Lives;
                return m_livesCountView != null ? m_livesCountView.m_dropTargetTransform : null;
            case GameItemName.Name.Coin:
                box = DropBox.Coin;
                return m_coinView != null ? m_coinView.m_dropTargetTransform : null;
            default:
                box = BoosterBox(kind);
                return m_boosterStockView != null ? m_boosterStockView.m_dropTargetTransform : null;
        }
    }

    // ---- the template, built in code ----

    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("GameItemCollectEffect2", out var canvas);
        var effect = go.AddComponent<GameItemCollectEffect2>();
        effect.m_canvas = canvas;

        effect.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.55f);
        // Stays off unless Setup asked for a background; CollectCo then switches it on at alpha 0
        // and fades it in.
        effect.m_backgroundCanvasGroup.GameObject.SetActive(false);

        var bar = CurrencyBar.TopBar(go.Transform, band: CurrencyBar.kPresentationBand);
        effect.m_topBarTransform = bar;
        effect.m_coinView = CurrencyBar.CoinView(bar, new Vector2(0, 0.5f), new Vector2(CurrencyBar.kSideInset, -6));
        (effect.m_livesCountView, effect.m_livesTimeView) = CurrencyBar.LivesViews(bar, new Vector2(0.5f, 0.5f), new Vector2(0, -6));
        effect.m_boosterStockView = CurrencyBar.BoosterStockView(bar, new Vector2(1, 0.5f), new Vector2(-CurrencyBar.kSideInset, -6));
        effect.m_coinItemCollectAmountHint = CurrencyBar.Hint(bar);
        // Parented to the bar, so the swarm's node moves with it.
        effect.m_coinFlyerController = CollectEffectSpace.CoinFlyers(bar, effect.m_coinView);

        (effect.m_flyObjectContainer, effect.m_gameItemFlyPrefab) = CollectEffectSpace.FlyContainer<GameItemFly2>(go.Transform,
            (fly, image, badge, label) => { fly.m_renderer = image; fly.m_transform = (RectTransform)fly.Transform; fly.m_infitySignGameObject = badge; fly.m_timeLabel = label; });
        effect.m_objectTransform = effect.m_flyObjectContainer;
        effect.m_gameItemDefs = CollectEffectSpace.Icons(kind => new GameItemDef { gameItem = kind, icon = PanelArt.ItemIcon(kind) });
        return go;
    }
}

/// <summary>Parts the two reward presentations build alike.</summary>
internal static class CollectEffectSpace
{
    /// <summary>A rectangle's world box in <paramref name="space"/>'s local space: the centre as a point (z 0),
    /// the size as a direction.</summary>
    public static Bounds ToLocal(Transform space, RectTransform target)
    {
        var world = GameUtility.GetBoundsInWorld(target);
        // The centre is converted as a point and the size as a vector, so the space's own position
        // shifts only the centre. With an unrotated space at (100, 50) and scale 2, a centre of
        // (300, 150) becomes (100, 50) and a size of 80 by 40 becomes 40 by 20.
        var centre = space.InverseTransformPoint(world.center);
        centre.z = 0;
        var size = space.InverseTransformVector(world.size);
        // A mirrored space turns a size negative; the absolute values keep the bounds valid.
        return new Bounds(centre, new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), 0));
    }

    /// <summary>The coin swarm's node, with its hidden coin template, landing in <paramref name="coinView"/>.</summary>
    public static CoinFlyerController CoinFlyers(Transform bar, UICoinView coinView)
    {
        var go = UIObjects.Create("CoinFlyers", bar);
        ((RectTransform)go.Transform).Stretch();
        var controller = go.AddComponent<CoinFlyerController>();
        controller.m_defaultCoinReceiver = coinView;
        var coin = new UiKit(go.Transform).ImageAt("Coin", PanelArt.Coin(), new Vector2(90, 90), Vector2.zero);
        // Flying coins must not catch taps meant for what lies under them.
        coin.RaycastTarget = false;
        var flyer = coin.GameObject.AddComponent<CoinFlyer>();
        flyer.m_renderer = coin;
        // The template stays inactive and serves only as the controller's prefab.
        coin.GameObject.SetActive(false);
        controller.m_prefab = flyer;
        return controller;
    }

    /// <summary>The full-screen node the copies fly in, and the hidden copy template in it.</summary>
    public static (RectTransform container, T template) FlyContainer<T>(Transform parent, Action<T, Image, GameObject, Label> bind) where T : Behaviour, new()
    {
        var containerGo = UIObjects.Create("FlyObjects", parent);
        var container = (RectTransform)containerGo.Transform;
        container.Stretch();
        var flyGo = UIObjects.Create("Fly", container);
        ((RectTransform)flyGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(RewardPresentation.kCopySize, RewardPresentation.kCopySize), Vector2.zero);
        var image = flyGo.AddComponent<Image>();
        image.RaycastTarget = false;
        var badgeGo = UIObjects.Create("Infinity", flyGo.Transform);
        ((RectTransform)badgeGo.Transform).Place(new Vector2(0.5f, 0f), new Vector2(110, 56), new Vector2(0, -10));
        var badge = badgeGo.AddComponent<Image>();
        badge.Sprite = PanelArt.Capsule();
        badge.Type = ImageType.Sliced;
        badge.Color = Color.Hex("#8C4FE0");
        badge.RaycastTarget = false;
        var label = UiKit.Fill(new UiKit(badgeGo.Transform).Outlined("Time", "", 30, 110, 56));
        // The badge starts hidden, so a copy shows it only if something switches it on.
        badgeGo.SetActive(false);
        var fly = flyGo.AddComponent<T>();
        // T is known here only as a Behaviour, so the caller's delegate stores the finished parts
        // in the fields of its own type.
        bind(fly, image, badgeGo, label);
        flyGo.SetActive(false);
        return (container, fly);
    }

    /// <summary>One icon entry per item kind that is granted.</summary>
    public static TDef[] Icons<TDef>(Func<GameItemName.Name, TDef> make)
    {
        var list = new List<TDef>();
        // The list follows the enum, so a newly added kind gets an entry without a change here,
        // and make is called for it too.
        foreach (GameItemName.Name kind in Enum.GetValues<GameItemName.Name>())
            if (kind != GameItemName.Name.None) list.Add(make(kind));
        return list.ToArray();
    }
}
