using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>One flying copy of a reward icon, in either presentation; its presentation drives it.</summary>
public abstract class RewardCopy : Behaviour
{
    public Image? m_renderer;
    public RectTransform? m_transform;
    public ParticleSystem? m_burstParticleSystem;
    public GameObject? m_infitySignGameObject;
    public Label? m_timeLabel;
    [NonSerialized] public int m_index;
    /// <summary>Arrived: the copy no longer counts as flying.</summary>
    [NonSerialized] public bool m_isDrop;
    /// <summary>The counter's icon size over the copy's size.</summary>
    [NonSerialized] public float m_scale = 1f;
}

/// <summary>What the two reward presentations do alike: their canvas over the caller's panel, their own top bar
/// that grows under the safe area and slides in and away, and copies of a reward's icon that rise, fly a curve
/// into their counter and burst there.</summary>
public abstract class RewardPresentation : Behaviour
{
    /// <summary>Canvas units of one unit of the reference layout's world space (1920 / 10.24).</summary>
    public const float kUnit = 187.5f;
    public const float kCopySize = 120f;

    public Canvas? m_canvas;
    public RectTransform? m_topBarTransform;
    public RectTransform? m_objectTransform;
    public UIBoosterStockView? m_boosterStockView;
    public UICoinView? m_coinView;
    public RectTransform? m_flyObjectContainer;
    [NonSerialized] public int m_runningEffectCount;
    [NonSerialized] public float m_topBarHeight;

    public bool m_isShow { get; protected set; }

    /// <summary>A fresh presentation of the template at <paramref name="path"/> under <paramref name="parent"/>.</summary>
    protected static T? CreateFrom<T>(string path, Func<GameObject> build, Transform parent) where T : RewardPresentation
    {
        if (!Templates.IsRegistered(path)) Templates.Register(path, build);
        var template = Templates.Load(path);
        var effect = template != null ? template.GetComponent<T>() : null;
        if (effect == null)
        {
            Log.Error("{0}: template {1} did not build", typeof(T).Name, path);
            return null;
        }
        return Instantiate(effect, parent, false);
    }

    /// <summary>Draws over the caller's panels, in the caller's camera (or as an overlay without one).</summary>
    protected void PlaceCanvas(Camera? camera, int sortingOrder)
    {
        if (m_canvas == null) return;
        m_canvas.WorldCamera = camera;
        m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        m_canvas.SortingLayerName = "UI";
        m_canvas.SortingOrder = sortingOrder;
        m_canvas.OverrideSorting = true;
        Transform.SetAsLastSibling();
    }

    /// <summary>The top bar grows by the safe area's top padding and waits above the screen.</summary>
    protected void HideTopBarAbove()
    {
        if (m_topBarTransform == null) return;
        float canvasHeight = ((RectTransform)Transform).Rect.height;
        float grown = m_topBarTransform.Rect.height + SafeArea.GetTopPaddingRadio() * canvasHeight;
        m_topBarTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, grown);
        m_topBarHeight = grown;
        m_topBarTransform.AnchoredPosition = new Vector2(0, m_topBarHeight);
    }

    /// <summary>The bar slides away; the presentation stops counting as shown.</summary>
    protected IEnumerator SlideTopBarAwayCo()
    {
        if (m_topBarTransform != null) m_topBarTransform.DOAnchorPos(new Vector2(0, m_topBarHeight + 50f), 0.35f);
        yield return new WaitSeconds(0.3f);
        m_isShow = false;
        yield return null;
    }

    /// <summary>A shown copy of <paramref name="template"/> with the kind's picture (the presentation's own, else
    /// the item's), the infinity badge and minutes of a timed reward, scaled to land at its counter's size.</summary>
    protected T NewCopy<T>(T template, GameItemName.Name kind, Sprite? icon, int minutes) where T : RewardCopy
    {
        var fly = Instantiate(template, m_flyObjectContainer, false);
        fly.GameObject.SetActive(true);
        if (fly.m_renderer != null) fly.m_renderer.Sprite = icon ?? PanelArt.ItemIcon(kind);
        fly.Transform.LocalScale = Vector3.one;
        if (fly.m_infitySignGameObject != null) fly.m_infitySignGameObject.SetActive(minutes > 0);
        if (minutes > 0 && fly.m_timeLabel != null) fly.m_timeLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}Min", minutes);
        var drop = GetLocalDropTargetBounds(kind);
        fly.m_scale = drop.HasValue ? MathF.Min(2f * drop.Value.extents.y, 2f * drop.Value.extents.x) / kCopySize : 1f;
        return fly;
    }

    /// <summary>Sends <paramref name="copies"/> copies from <paramref name="start"/>, a tenth of a second apart, and
    /// returns when every one has landed.</summary>
    protected IEnumerator FlyCopiesCo(GameItemName.Name kind, int copies, int amount, Vector3 start, Func<RewardCopy> make)
    {
        var flying = new List<RewardCopy>();
        for (int i = 0; i < copies; i++)
        {
            var fly = make();
            fly.m_index = i;
            fly.Transform.LocalScale = Vector3.one * (fly.m_scale * 0.5f);
            fly.Transform.LocalPosition = start;
            fly.m_isDrop = false;
            flying.Add(fly);
            StartRoutine(FlyCo(fly, kind, amount));
            yield return new WaitSeconds(0.1f);
        }
        while (flying.Count > 0)
        {
            for (int i = flying.Count - 1; i >= 0; i--)
                if (flying[i] == null || flying[i].m_isDrop) flying.RemoveBySwap(i);
            if (flying.Count > 0) yield return null;
        }
    }

    /// <summary>One copy: it rises and grows to its counter's size, flies a curve that swings to one side into the
    /// counter, and bursts there.</summary>
    private IEnumerator FlyCo(RewardCopy fly, GameItemName.Name kind, int amount)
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
        OnCopyLanded(fly, kind, amount);
        fly.m_isDrop = true;
        if (fly.m_renderer != null) fly.m_renderer.Enabled = false;
        if (fly.m_burstParticleSystem != null)
        {
            fly.m_burstParticleSystem.Play();
            while (fly.m_burstParticleSystem.IsAlive()) yield return null;
        }
        Destroy(fly.GameObject);
    }

    /// <summary>A copy has reached its counter, before it bursts.</summary>
    protected virtual void OnCopyLanded(RewardCopy fly, GameItemName.Name kind, int amount) { }

    /// <summary>The counters' boxes a copy lands in, kept once found on a settled bar.</summary>
    protected enum DropBox { Coin, Gem, Booster, Lives, UnlimitedLives, None }

    private readonly Bounds?[] m_dropBoxes = new Bounds?[(int)DropBox.None];

    /// <summary>The counter a kind lands in, and the box it is kept as (<see cref="DropBox.None"/>: looked up every
    /// time).</summary>
    protected abstract RectTransform? DropTarget(GameItemName.Name kind, out DropBox box);

    /// <summary>Where a kind lands, in the fly container's space.</summary>
    public Bounds? GetLocalDropTargetBounds(GameItemName.Name kind)
    {
        var target = DropTarget(kind, out var box);
        if (box != DropBox.None && m_dropBoxes[(int)box].HasValue) return m_dropBoxes[(int)box];
        if (target == null || m_flyObjectContainer == null) return null;
        var bounds = CollectEffectSpace.ToLocal(m_flyObjectContainer, target);
        // The top bar is still sliding before the first flights: only a settled bar is worth keeping.
        if (m_topBarTransform != null && m_topBarTransform.AnchoredPosition != Vector2.zero) return bounds;
        if (box != DropBox.None) m_dropBoxes[(int)box] = bounds;
        return bounds;
    }

    /// <summary>Boosters land in the booster stock's own box; other kinds there are looked up each time.</summary>
    protected static DropBox BoosterBox(GameItemName.Name kind) =>
        kind >= GameItemName.Name.Bomb && kind <= GameItemName.Name.Lightning ? DropBox.Booster : DropBox.None;
}
