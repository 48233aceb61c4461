using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The lighter reward presentation, for rewards already on screen (the win screen, rankings, the
/// map): its own top bar slides in, coins fly as a swarm into its coin counter and other rewards fly as copies
/// of their icon from where they stood into their counter; then the bar slides away and the effect removes
/// itself. The rewards are granted and saved when <see cref="Collect"/> is called; the counters show the old
/// amounts until each flight lands. Callers wait while <see cref="m_isShow"/> is true.</summary>
public sealed class GameItemCollectEffect2 : Behaviour
{
    public const string TemplatePath = "Effects/GameItemCollectEffect2";
    public const int kCoinFlyers = 5;
    /// <summary>Canvas units of one unit of the reference layout's world space (1920 / 10.24).</summary>
    public const float kUnit = 187.5f;
    public const float kCopySize = 120f;

    [Serializable]
    public class GameItemDef
    {
        public GameItemName.Name gameItem;
        public Sprite? icon;
    }

    public GameItemDef[] m_gameItemDefs = Array.Empty<GameItemDef>();
    public GameItemFly2? m_gameItemFlyPrefab;
    public Canvas? m_canvas;
    public RectTransform? m_topBarTransform;
    public RectTransform? m_objectTransform;
    public UIBoosterStockView? m_boosterStockView;
    public UICoinView? m_coinView;
    public UILivesCountView? m_livesCountView;
    public UILivesTimeView? m_livesTimeView;
    [NonSerialized] public Bounds? m_boosterDropBounds, m_coinDropBounds, m_livesDropBounds, m_unlimitedLivesDropBounds;
    [NonSerialized] public int m_runningEffectCount;
    public GameItemCollectAmountHint? m_coinItemCollectAmountHint;
    [NonSerialized] public float m_topBarHeight;
    public RectTransform? m_flyObjectContainer;
    public CoinFlyerController? m_coinFlyerController;
    [NonSerialized] public bool m_shouldShowBackground;
    public CanvasGroup? m_backgroundCanvasGroup;

    public bool m_isShow { get; private set; }

    /// <summary>A fresh effect under <paramref name="parent"/> (the caller's panel parent).</summary>
    public static GameItemCollectEffect2? Create(Transform parent)
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var template = Templates.Load(TemplatePath);
        var effect = template != null ? template.GetComponent<GameItemCollectEffect2>() : null;
        if (effect == null)
        {
            Log.Error("GameItemCollectEffect2: template {0} did not build", TemplatePath);
            return null;
        }
        return Instantiate(effect, parent, false);
    }

    public void Setup(Camera? camera, int sortingOrder, bool showBackground)
    {
        m_shouldShowBackground = showBackground;
        if (m_canvas == null) return;
        m_canvas.WorldCamera = camera;
        m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        m_canvas.SortingLayerName = "UI";
        m_canvas.SortingOrder = sortingOrder;
        m_canvas.OverrideSorting = true;
        Transform.SetAsLastSibling();
    }

    public void Collect(GameItemCollectParam param, InventoryTrace.ChangedReason reason) => StartRoutine(CollectCo(param, reason));

    protected override void Start()
    {
        if (m_coinItemCollectAmountHint != null) m_coinItemCollectAmountHint.GameObject.SetActive(false);
        if (m_topBarTransform == null) return;
        float canvasHeight = ((RectTransform)Transform).Rect.height;
        float grown = m_topBarTransform.Rect.height + SafeArea.GetTopPaddingRadio() * canvasHeight;
        m_topBarTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, grown);
        m_topBarHeight = grown;
        m_topBarTransform.AnchoredPosition = new Vector2(0, m_topBarHeight);
    }

    protected override void Update()
    {
        if (m_livesTimeView != null && m_livesCountView != null && !m_livesCountView.m_hold) m_livesTimeView.UpdateTime();
    }

    private IEnumerator CollectCo(GameItemCollectParam param, InventoryTrace.ChangedReason reason)
    {
        m_isShow = true;
        GrantAll(param, reason);
        AudioManager.Instance.PlayOpenSound();
        yield return null;

        if (m_shouldShowBackground && m_backgroundCanvasGroup != null)
        {
            m_backgroundCanvasGroup.GameObject.SetActive(true);
            m_backgroundCanvasGroup.Alpha = 0f;
            m_backgroundCanvasGroup.DOFade(1f, 0.25f);
        }
        if (m_topBarTransform != null)
        {
            var slide = m_topBarTransform.DOAnchorPos(Vector2.zero, 0.35f);
            while (slide.IsActive && !slide.IsComplete) yield return null;
        }

        foreach (var data in param.itemDataList)
        {
            var kind = data.item != null ? data.item.itemName : GameItemName.Name.None;
            if (kind == GameItemName.Name.Coin && m_coinFlyerController != null && data.value >= 1)
                m_coinFlyerController.AddCoinFlyers(m_coinView, data.worldPos, data.value, reason, new CoinFlyerSetupParam(CoinFlyerPreset.None, kCoinFlyers), grantOnLanding: false);
            else
                StartRoutine(CollectGameItemCo(data));
            yield return new WaitSeconds(0.25f);
        }
        while (m_runningEffectCount > 0 || (m_coinFlyerController != null && m_coinFlyerController.IsFlying)) yield return null;

        ReleaseCounters();
        RewardGrant.SaveAfterPresentation();
        yield return new WaitSeconds(0.2f);

        if (m_topBarTransform != null) m_topBarTransform.DOAnchorPos(new Vector2(0, m_topBarHeight + 50f), 0.35f);
        yield return new WaitSeconds(0.3f);
        m_isShow = false;
        yield return null;
        Destroy(GameObject, 0.5f);
    }

    /// <summary>Every reward into the inventory and onto disk now; the counters keep the old amounts until the
    /// flights land.</summary>
    private void GrantAll(GameItemCollectParam param, InventoryTrace.ChangedReason reason)
    {
        HoldCounters();
        foreach (var data in param.itemDataList)
        {
            int seconds = data.value * data.time * 60;
            RewardGrant.Apply(data.item, data.value, data.value, seconds, reason);
        }
        GrantSave.SaveNow();
    }

    private void HoldCounters()
    {
        CollectCounters.Hold(m_coinView);
        if (m_livesCountView != null)
        {
            m_livesCountView.UpdateView();
            m_livesCountView.m_hold = true;
        }
        if (m_livesTimeView != null) m_livesTimeView.UpdateTime();
        CollectCounters.Hold(m_boosterStockView);
    }

    private void ShowLanded()
    {
        if (m_livesCountView != null) m_livesCountView.UpdateView();
        if (m_livesTimeView != null) m_livesTimeView.UpdateTime();
        if (m_boosterStockView != null) m_boosterStockView.UpdateView();
    }

    private void ReleaseCounters()
    {
        CollectCounters.Release(m_coinView);
        if (m_livesCountView != null) m_livesCountView.m_hold = false;
        CollectCounters.Release(m_boosterStockView);
        ShowLanded();
    }

    private IEnumerator CollectGameItemCo(GameItemCollectParam.ItemData data)
    {
        var kind = data.item != null ? data.item.itemName : GameItemName.Name.None;
        int copies = RewardGrant.CopyCount(kind, data.value);
        m_runningEffectCount++;
        var flying = new List<GameItemFly2>();
        var container = m_flyObjectContainer;
        if (container != null && m_gameItemFlyPrefab != null)
        {
            var start = container.InverseTransformPoint(data.worldPos);
            start.z = 0;
            for (int i = 0; i < copies; i++)
            {
                var fly = CreateFly(data);
                fly.m_index = i;
                fly.m_itemData = data;
                fly.Transform.LocalScale = Vector3.one * (fly.m_scale * 0.5f);
                fly.Transform.LocalPosition = start;
                fly.m_isDrop = false;
                flying.Add(fly);
                StartRoutine(FlyCo(fly, kind));
                yield return new WaitSeconds(0.1f);
            }
        }
        while (flying.Count > 0)
        {
            for (int i = flying.Count - 1; i >= 0; i--)
                if (flying[i] == null || flying[i].m_isDrop) flying.RemoveBySwap(i);
            if (flying.Count > 0) yield return null;
        }
        ShowLanded();
        m_runningEffectCount--;
    }

    private GameItemFly2 CreateFly(GameItemCollectParam.ItemData data)
    {
        var fly = Instantiate(m_gameItemFlyPrefab!, m_flyObjectContainer, false);
        fly.GameObject.SetActive(true);
        var kind = data.item != null ? data.item.itemName : GameItemName.Name.None;
        Sprite? icon = null;
        foreach (var def in m_gameItemDefs)
        {
            if (def.gameItem != kind) continue;
            icon = def.icon;
            break;
        }
        if (fly.m_renderer != null) fly.m_renderer.Sprite = icon ?? PanelArt.ItemIcon(kind);
        fly.Transform.LocalScale = Vector3.one;
        if (fly.m_infitySignGameObject != null) fly.m_infitySignGameObject.SetActive(data.time > 0);
        if (data.time > 0 && fly.m_timeLabel != null) fly.m_timeLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}Min", data.time);
        var drop = GetLocalDropTargetBounds(kind);
        fly.m_scale = drop.HasValue ? MathF.Min(2f * drop.Value.extents.y, 2f * drop.Value.extents.x) / kCopySize : 1f;
        return fly;
    }

    private IEnumerator FlyCo(GameItemFly2 fly, GameItemName.Name kind)
    {
        var t = fly.Transform;
        var rise = t.DOLocalMove(t.LocalPosition + new Vector3(0, 0.5f * kUnit, 0), 0.5f);
        var grow = t.DOScale(fly.m_scale, 0.5f);
        while ((rise.IsActive && !rise.IsComplete) || (grow.IsActive && !grow.IsComplete)) yield return null;
        var drop = GetLocalDropTargetBounds(kind);
        var start = t.LocalPosition;
        var end = drop.HasValue ? drop.Value.center : start;
        var mid = start + (end - start) * 0.6f;
        mid.x += (Rand.Value > 0.5f ? -0.5f : 0.5f) * kUnit;
        mid.y += Rand.Range(-0.2f, 0.2f) * kUnit;
        var path = t.DOLocalPath(new[] { mid, end }, 1f, PathType.CatmullRom, PathMode.Full3D, 10);
        while (path.IsActive && !path.IsComplete) yield return null;
        AudioManager.Instance.PlayCollectItem();
        fly.m_isDrop = true;
        if (fly.m_renderer != null) fly.m_renderer.Enabled = false;
        if (fly.m_burstParticleSystem != null)
        {
            fly.m_burstParticleSystem.Play();
            while (fly.m_burstParticleSystem.IsAlive()) yield return null;
        }
        Destroy(fly.GameObject);
    }

    /// <summary>Where a kind lands, in the fly container's space: lives time, lives, coins, and the booster
    /// stock for everything else (gems included).</summary>
    public Bounds? GetLocalDropTargetBounds(GameItemName.Name kind)
    {
        RectTransform? target;
        switch (kind)
        {
            case GameItemName.Name.UnlimitedLivesTime:
                if (m_unlimitedLivesDropBounds.HasValue) return m_unlimitedLivesDropBounds;
                target = m_livesTimeView != null ? m_livesTimeView.m_dropTargetTransform : null;
                break;
            case GameItemName.Name.Lives:
                if (m_livesDropBounds.HasValue) return m_livesDropBounds;
                target = m_livesCountView != null ? m_livesCountView.m_dropTargetTransform : null;
                break;
            case GameItemName.Name.Coin:
                if (m_coinDropBounds.HasValue) return m_coinDropBounds;
                target = m_coinView != null ? m_coinView.m_dropTargetTransform : null;
                break;
            default:
                if (kind >= GameItemName.Name.Bomb && kind <= GameItemName.Name.Lightning && m_boosterDropBounds.HasValue) return m_boosterDropBounds;
                target = m_boosterStockView != null ? m_boosterStockView.m_dropTargetTransform : null;
                break;
        }
        if (target == null || m_flyObjectContainer == null) return null;
        var bounds = CollectEffectSpace.ToLocal(m_flyObjectContainer, target);
        // The top bar is still sliding before the first flights: only a settled bar is worth keeping.
        if (m_topBarTransform != null && m_topBarTransform.AnchoredPosition != Vector2.zero) return bounds;
        switch (kind)
        {
            case GameItemName.Name.UnlimitedLivesTime: m_unlimitedLivesDropBounds = bounds; break;
            case GameItemName.Name.Lives: m_livesDropBounds = bounds; break;
            case GameItemName.Name.Coin: m_coinDropBounds = bounds; break;
            default:
                if (kind >= GameItemName.Name.Bomb && kind <= GameItemName.Name.Lightning) m_boosterDropBounds = bounds;
                break;
        }
        return bounds;
    }

    // ---- the template, built in code ----

    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("GameItemCollectEffect2", out var canvas);
        var effect = go.AddComponent<GameItemCollectEffect2>();
        effect.m_canvas = canvas;

        effect.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.55f);
        effect.m_backgroundCanvasGroup.GameObject.SetActive(false);

        var bar = CurrencyBar.TopBar(go.Transform, band: CurrencyBar.kPresentationBand);
        effect.m_topBarTransform = bar;
        effect.m_coinView = CurrencyBar.CoinView(bar, new Vector2(0, 0.5f), new Vector2(CurrencyBar.kSideInset, -6));
        (effect.m_livesCountView, effect.m_livesTimeView) = CurrencyBar.LivesViews(bar, new Vector2(0.5f, 0.5f), new Vector2(0, -6));
        effect.m_boosterStockView = CurrencyBar.BoosterStockView(bar, new Vector2(1, 0.5f), new Vector2(-CurrencyBar.kSideInset, -6));
        effect.m_coinItemCollectAmountHint = CurrencyBar.Hint(bar);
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
        var centre = space.InverseTransformPoint(world.center);
        centre.z = 0;
        var size = space.InverseTransformVector(world.size);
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
        coin.RaycastTarget = false;
        var flyer = coin.GameObject.AddComponent<CoinFlyer>();
        flyer.m_renderer = coin;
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
        ((RectTransform)flyGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(GameItemCollectEffect2.kCopySize, GameItemCollectEffect2.kCopySize), Vector2.zero);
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
        badgeGo.SetActive(false);
        var fly = flyGo.AddComponent<T>();
        bind(fly, image, badgeGo, label);
        flyGo.SetActive(false);
        return (container, fly);
    }

    /// <summary>One icon entry per item kind that is granted.</summary>
    public static TDef[] Icons<TDef>(Func<GameItemName.Name, TDef> make)
    {
        var list = new List<TDef>();
        foreach (GameItemName.Name kind in Enum.GetValues<GameItemName.Name>())
            if (kind != GameItemName.Name.None) list.Add(make(kind));
        return list.ToArray();
    }
}
