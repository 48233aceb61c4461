/*
 * Positions the entries of one shop list, animates them and handles taps on them. Setup must run
 * first, as it links the entries to the view and finds the expand button; after that ShowView or
 * ShowEnterAnimation does the first layout. The layout code walks m_items from the top with a
 * running y that starts at minus the top margin and falls with each gap and height, and its final
 * value gives the scroll height. Taps arrive in OnListItemClick, which either expands the list or
 * passes the product to the panel. GemShopView reuses all this and hands its setup and per-frame
 * work to ShopCostumePages.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>One scrolling list of the shop. Laid out by hand from the top: each listed entry sits its gap
/// below the previous one, top-centred. With an expand button showing its expand face only the entries
/// marked for the collapsed list are listed, until the button is tapped.</summary>
public class ShopView : Behaviour
{
    public const float kEnterSlideSeconds = 0.5f;
    /// <summary>
    /// Added to the delay of each sliding entry in turn: the third one starts after 0.12 seconds
    /// and comes to rest at 0.62.
    /// </summary>
    public const float kEnterStagger = 0.06f;
    public const float kMoveSeconds = 0.25f;

    public RectTransform? m_transform;
    /// <summary>
    /// Holds the entries in order from top to bottom, hidden ones included. Removing one from here
    /// is what closes its gap in the next layout pass.
    /// </summary>
    public List<ShopListItem> m_items = new();
    /// <summary>Margins above and below the list.</summary>
    public Vector2 m_padding = new(30, 40);
    /// <summary>
    /// A count and not a flag, so that overlapping routines can each hold it. Each increment needs
    /// its decrement, or taps stay ignored.
    /// </summary>
    public int m_busyCount;
    public ScrollRect? m_scrollRect;
    /// <summary>
    /// Set by Setup and cleared by ExpandCo. While it is null the list counts as expanded and the
    /// collapsed marks are ignored.
    /// </summary>
    public ShopListItemExpandButton? m_expandListButton;
    public RectMask2D? m_scrollViewMask;
    public Canvas? m_canvas;
    public ShopPanel? m_panelManager;
    public OrderSource.Type m_orderSourceType;
    /// <summary>
    /// Set by the plain layout and by the enter animation alike, so a later ShowView only turns the
    /// canvas on and keeps the positions.
    /// </summary>
    public bool m_isLayouted;

    private RectTransform? Content => m_scrollRect != null ? m_scrollRect.Content : null;

    private float ViewportWidth => m_scrollRect != null ? m_scrollRect.ViewRect.Size.x : 1080f;

    private float ViewportHeight => m_scrollRect != null ? m_scrollRect.ViewRect.Size.y : 1500f;

    public virtual void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_scrollViewMask != null) m_scrollViewMask.Enabled = true;
    }

    protected virtual void OnSetup() { }

    public void Setup(OrderSource.Type orderSource)
    {
        m_orderSourceType = orderSource;
        m_transform ??= Transform as RectTransform;
        foreach (var item in m_items) item.m_view = this;
        // Only the last entry is tested, and the count check keeps an empty list from being
        // indexed.
        if (m_items.Count > 0 && m_items[^1] is ShopListItemExpandButton expand)
        {
            m_expandListButton = expand;
            expand.SetExpandFace();
        }
        // Called after the entries are linked and the button is found, so an override can use
        // both. Entries it adds come too late for the loop above and do not get m_view from it.
        OnSetup();
    }

    public bool IsBusy() => m_busyCount > 0;

    private bool IsCollapsed => m_expandListButton != null && m_expandListButton.m_isExpand;

    private List<ShopListItem> ListedEntries()
    {
        var listed = new List<ShopListItem>();
        foreach (var item in m_items)
            if (item != null && (!IsCollapsed || item.m_viewInCollapsed)) listed.Add(item);
        // The expand button closes the collapsed list.
        if (IsCollapsed && listed.Remove(m_expandListButton!)) listed.Add(m_expandListButton!);
        return listed;
    }

    private static void PlaceTop(ShopListItem item, float x, float y)
    {
        var rt = item.m_rectTransform;
        if (rt == null) return;
        // With anchors and pivot at the top centre, y is the entry's top edge below the content's
        // top and x its shift from the middle. The layout sums rely on this; another pivot would
        // offset entries by part of their height.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    private void SetContentHeight(float y)
    {
        var content = Content;
        // The running y is negative, so its absolute value is the height: a final y of -430 gives
        // 430. The width is left as it was.
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.x, MathF.Abs(y));
    }

    /// <summary>Shows the view, laid out once if it never was.</summary>
    public void ShowView()
    {
        if (!m_isLayouted) LayoutView();
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    /// <summary>The plain layout: no bottom margin in the scroll height.</summary>
    public void LayoutView()
    {
        // Hides everything first, because entries left out of the collapsed list are not visited
        // below and would otherwise stay visible.
        foreach (var item in m_items) if (item != null) item.GameObject.SetActive(false);
        // The x of m_padding is the top margin and its y the bottom one. With no extra gaps, two
        // entries 200 high land at -30 and -230.
        float y = -m_padding.x;
        foreach (var item in ListedEntries())
        {
            y -= item.m_topPadding;
            PlaceTop(item, 0, y);
            item.GameObject.SetActive(true);
            item.UpdateView(this);
            // Read after UpdateView, so a height that changes with the entry's content is already
            // counted for the next one.
            y -= item.Height;
        }
        SetContentHeight(y);
        m_isLayouted = true;
    }

    public void ShowEnterAnimation() => StartRoutine(ShowEnterAnimationCo());

    /// <summary>The entries on screen slide in from the right one after another; the rest are placed at once.</summary>
    private IEnumerator ShowEnterAnimationCo()
    {
        m_busyCount++;
        var listed = ListedEntries();
        // The entries are hidden and left so for a frame before the canvas goes on, so they are
        // not seen at rest before sliding in.
        foreach (var item in m_items) if (item != null) item.GameObject.SetActive(false);
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        float width = ViewportWidth, height = ViewportHeight;
        float y = -m_padding.x;
        float delay = 0f;
        foreach (var item in listed)
        {
            y -= item.m_topPadding;
            item.GameObject.SetActive(true);
            item.UpdateView(this);
            // The list is taken as unscrolled: an entry whose top edge lies within the viewport's
            // height slides in. One starting lower is placed directly and uses up no delay.
            if (height >= MathF.Abs(y) && item.m_rectTransform != null)
            {
                PlaceTop(item, width, y);
                // SetUpdate(true) runs the tween on unscaled time, so the slide plays even while
                // the game's time scale is zero.
                item.m_rectTransform.DOAnchorPosX(0, kEnterSlideSeconds).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
                delay += kEnterStagger;
            }
            else PlaceTop(item, 0, y);
            y -= item.Height;
        }
        y -= m_padding.y;
        SetContentHeight(y);
        m_isLayouted = true;
        m_busyCount--;
    }

    public void OnListItemClick(ShopListItem item)
    {
        if (IsBusy()) return;
        if (item is ShopListItemExpandButton expand)
        {
            // A tap on the expand button ends here in either state, so it is never treated as a
            // purchase.
            if (expand.m_isExpand) StartRoutine(ExpandCo());
            return;
        }
        // An entry without a product is ignored, as is a tap when no panel is set.
        if (item.Product != null && m_panelManager != null) m_panelManager.StartPurchaseProduct(item);
    }

    /// <summary>The button goes, the listed entries move to their places and the rest slide in.</summary>
    private IEnumerator ExpandCo()
    {
        m_busyCount++;
        float width = ViewportWidth, height = ViewportHeight;
        float scrolled = Content != null ? Content.AnchoredPosition.y : 0f;
        var button = m_expandListButton;
        m_expandListButton = null;
        if (button != null)
        {
            // Taken out before the positions are summed, so the button leaves no gap behind.
            m_items.Remove(button);
            Destroy(button.GameObject);
        }
        // Two passes are needed because active entries move and inactive ones slide in. Moving
        // comes first: the second pass activates entries, and after it the two groups could not be
        // told apart.
        float y = -m_padding.x;
        foreach (var item in m_items)
        {
            y -= item.m_topPadding;
            if (item.GameObject.ActiveSelf && item.m_rectTransform != null)
            {
                var target = new Vector2(0, y);
                // Entries already in place, to within 0.00001 units, get no tween.
                if ((item.m_rectTransform.AnchoredPosition - target).sqrMagnitude >= 1e-10f)
                    item.m_rectTransform.DOAnchorPos(target, kMoveSeconds).SetUpdate(true);
            }
            y -= item.Height;
        }
        y = -m_padding.x;
        float delay = 0f;
        foreach (var item in m_items)
        {
            y -= item.m_topPadding;
            if (!item.GameObject.ActiveSelf)
            {
                // Sets the resting place, which stands for entries below the visible part.
                // Scrolled by 200 in a viewport 1500 high, an entry at -1600 is moved out to the
                // right again to slide in, while one at -1700 stays put.
                PlaceTop(item, 0, y);
                item.GameObject.SetActive(true);
                item.UpdateView(this);
                // Above the viewport's bottom edge: slides in.
                if (-y < scrolled + height && item.m_rectTransform != null)
                {
                    PlaceTop(item, width, y);
                    item.m_rectTransform.DOAnchorPosX(0, kEnterSlideSeconds).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
                    delay += kEnterStagger;
                }
            }
            y -= item.Height;
        }
        y -= m_padding.y;
        SetContentHeight(y);
        // Holds off taps until the moves are over. The wait is in real seconds because the tweens
        // ignore the time scale as well.
        yield return new WaitRealSeconds(kMoveSeconds);
        m_busyCount--;
    }

    /// <summary>An entry slides out to the right and the rest close up.</summary>
    public IEnumerator RemoveItemCo(ShopListItem entry)
    {
        // Scrolling is off while positions change, and comes back once the last remaining entry
        // has been sent on its way.
        if (m_scrollRect != null) m_scrollRect.Enabled = false;
        Tweener? move = null;
        if (entry.m_rectTransform != null)
        {
            move = entry.m_rectTransform.DOAnchorPosX(entry.m_rectTransform.AnchoredPosition.x + ViewportWidth, 0.35f).SetUpdate(true);
            // As first sibling it is drawn beneath the others, so entries closing up pass over it.
            entry.Transform.SetAsFirstSibling();
        }
        m_items.Remove(entry);
        float y = -m_padding.x;
        foreach (var item in m_items)
        {
            // Entries hidden by the collapsed list take no space, so they must not push the
            // visible ones down.
            if (!item.GameObject.ActiveSelf) continue;
            y -= item.m_topPadding;
            if (item.m_rectTransform != null) item.m_rectTransform.DOAnchorPos(new Vector2(0, y), kEnterSlideSeconds).SetEase(Ease.OutBack).SetUpdate(true);
            yield return new WaitRealSeconds(kEnterStagger);
            y -= item.Height;
        }
        y -= m_padding.y;
        SetContentHeight(y);
        if (m_scrollRect != null) m_scrollRect.Enabled = true;
        while (move != null && !move.IsDone) yield return null;
        // Destroyed only when its slide has finished, so the tween keeps a live target. Without a
        // rect there is no slide and the wait is skipped.
        Destroy(entry.GameObject);
    }
}

/// <summary>The gem view: packs of gems. Its tab answers only once costumes are unlocked.</summary>
public sealed class GemShopView : ShopView
{
    public bool m_needToTickTime;
    public float m_lastTickTime;

    /// <summary>The costume bundles listed now, at the head of the list.</summary>
    [NonSerialized] public List<ShopListItemSkinBundle> m_activeSkinBundles = new();

    protected override void OnSetup()
    {
        // The timing fields are reset before SetupGemView runs, so whatever it sets in them is
        // kept.
        m_lastTickTime = Time.time;
        m_needToTickTime = false;
        ShopCostumePages.SetupGemView(this);
    }

    protected override void Update() => ShopCostumePages.Tick(this);
}
