/*
 * Lets the player drag through pages and settles on one. HorizontalPageLayoutGroup gives each
 * PageViewItem the viewport's size; PageScrollRect lists those pages, follows the nearest one
 * during a drag and picks the final one in OnEndDrag, with VelocityRecorder judging swipes.
 * CustomScrollRect holds the drag state and the bounds arithmetic they build on. Pointer events
 * move the content or choose the page, while the spring towards that page runs in LateUpdate.
 * UpdatePageList has to run again when the content's children change, since the list is filled
 * only there.
 */
using Tavik.Engine;

namespace TvkGame;

/// <summary>A scroll view over one content rectangle: dragging moves the content inside the viewport; the
/// elastic movement lets it go past its edges and springs back, the clamped one holds it inside.</summary>
public class CustomScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public RectTransform? m_content;
    public RectTransform? m_viewport;
    public bool m_horizontal = true;
    public bool m_vertical;
    public MovementType m_movementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes to settle.</summary>
    public float m_elasticity = 0.1f;
    public bool m_inertia = true;
    public readonly UiEvent<Vector2> m_onValueChanged = new();

    /// <summary>
    /// Units per second. TrackDragVelocity builds it up during a drag, and after the release the
    /// spring in PageScrollRect.LateUpdate starts from it and uses it up.
    /// </summary>
    [NonSerialized] public Vector2 m_velocity;
    [NonSerialized] public bool m_dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag measures from this fixed
    /// pair, so rounding and clamping do not add up from one event to the next.
    /// </summary>
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    /// <summary>
    /// The state at the last UpdatePrevData that saw a change. m_prevPosition is also the reference
    /// from which TrackDragVelocity measures movement.
    /// </summary>
    private Rect m_prevViewBounds, m_prevContentBounds;
    private Vector2 m_prevPosition;

    public RectTransform ViewRect => m_viewport != null ? m_viewport : (RectTransform)Transform;

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public Rect ContentBoundsInView()
    {
        // Without content the result is an empty rectangle at the origin.
        if (m_content == null) return default;
        var world = Tavik.GameUtility.GetBoundsInWorld(m_content);
        var view = ViewRect;
        var a = view.InverseTransformPoint(world.min);
        var b = view.InverseTransformPoint(world.max);
        // The corners are sorted again because the conversion can swap them, for example when the
        // view is mirrored by a negative scale.
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    public Rect ViewBounds() => ViewRect.Rect;

    /// <summary>How far the content, moved by <paramref name="delta"/>, would lie outside the view.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is the correction that brings the content back, so callers add it to a
        // position. Unrestricted movement never needs one, and an axis that is switched off stays
        // at zero.
        if (m_movementType == MovementType.Unrestricted || m_content == null) return Vector2.zero;
        var c = ContentBoundsInView();
        var v = ViewBounds();
        var offset = Vector2.zero;
        if (m_horizontal) offset.x = AxisOffset(c.xMin + delta.x, c.xMax + delta.x, v.xMin, v.xMax);
        if (m_vertical) offset.y = AxisOffset(c.yMin + delta.y, c.yMax + delta.y, v.yMin, v.yMax);
        return offset;
    }

    /// <summary>
    /// Example with a view from 0 to 200 and content 400 wide: content at 50 to 450 leaves a gap at
    /// the low edge and gives -50; at -250 to 150 it gives +50; at -100 to 300 it covers the view
    /// and gives 0. The low edge is tested first.
    /// </summary>
    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    /// <summary>
    /// Drops movement on an axis that is switched off; with the default settings only x passes.
    /// </summary>
    protected Vector2 Mask(Vector2 v) => new(m_horizontal ? v.x : 0f, m_vertical ? v.y : 0f);

    /// <summary>
    /// Stops leftover speed before a new drag, so that TrackDragVelocity starts from rest.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => m_velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (m_content == null || e.Button != PointerButton.Left) return;
        // Uses the press position and not the current one: if the pointer moved 10 units before
        // the drag was recognised, the first OnDrag makes up those 10 units and the content stays
        // under the pointer.
        UISystem.ScreenPointToLocalPointInRectangle(ViewRect, e.PressPosition, e.PressEventCamera, out m_pointerStart);
        m_contentStart = m_content.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!m_dragging || m_content == null) return;
        UISystem.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local);
        var position = m_contentStart + Mask(local - m_pointerStart);
        // CalculateOffset expects a move relative to where the content stands now, hence the
        // subtraction; the correction it returns puts the position back at the edge.
        if (m_movementType == MovementType.Clamped) position += CalculateOffset(position - m_content.AnchoredPosition);
        m_content.AnchoredPosition = position;
    }

    public virtual void OnEndDrag(PointerEventData e) => m_dragging = false;

    /// <summary>
    /// The wheel does nothing here; a subclass may override this.
    /// </summary>
    public virtual void OnScroll(PointerEventData e) { }

    /// <summary>
    /// A view disabled in mid-drag may get no OnEndDrag. With m_dragging left set, the spring in
    /// LateUpdate would stay switched off after the view is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        m_dragging = false;
        m_velocity = Vector2.zero;
    }

    /// <summary>While dragging, the view's velocity follows the content's movement.</summary>
    protected void TrackDragVelocity(float dt)
    {
        if (!m_dragging || !m_inertia || dt <= 0f || m_content == null) return;
        var drag = (m_content.AnchoredPosition - m_prevPosition) / dt;
        // 4000000 is 2000 squared, so the speed is capped at 2000 units per second without taking
        // a root for the test.
        if (drag.sqrMagnitude > 4000000f) drag = drag.normalized * 2000f;
        // Smooths the speed by frame time: at dt 0.02 it moves a fifth of the way to the new
        // value, and from 0.1 seconds upwards it takes the new value whole.
        m_velocity = Vector2.Lerp(m_velocity, drag, Math.Clamp(dt * 10f, 0f, 1f));
    }

    /// <summary>Raises the value-changed event when the view, the content or its position moved.</summary>
    protected void UpdatePrevData()
    {
        if (m_content == null) return;
        var view = ViewBounds();
        var content = ContentBoundsInView();
        var position = m_content.AnchoredPosition;
        // Exact comparison, so a view at rest raises nothing. The bounds are compared as well,
        // because a resize can change the view while the content's position stays the same.
        if (view == m_prevViewBounds && content == m_prevContentBounds && position == m_prevPosition) return;
        m_onValueChanged.Invoke(position);
        // Stored from the values read before the event: if a handler moves the content, the next
        // call sees a difference and raises the event again.
        m_prevViewBounds = view;
        m_prevContentBounds = content;
        m_prevPosition = position;
    }
}

/// <summary>Marks one page of a paged scroll view; the page layout group writes its sizes.</summary>
public sealed class PageViewItem : Behaviour, ILayoutElement
{
    [NonSerialized] public int m_pageIndex;
    [NonSerialized] public RectTransform? m_rectTr;

    public float minWidth { get; set; }
    public float preferredWidth { get; set; }
    public float flexibleWidth { get; set; } = -1;
    public float minHeight { get; set; }
    public float preferredHeight { get; set; }
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; }

    /// <summary>
    /// These read through to the writable properties above, so what CollectPages writes is what the
    /// layout sees through ILayoutElement.
    /// </summary>
    public float MinWidth => minWidth;
    public float PreferredWidth => preferredWidth;
    public float FlexibleWidth => flexibleWidth;
    public float MinHeight => minHeight;
    public float PreferredHeight => preferredHeight;
    public float FlexibleHeight => flexibleHeight;
    public int LayoutPriority => layoutPriority;

    protected override void Awake() => m_rectTr = (RectTransform)Transform;

    /// <summary>
    /// Nothing to compute: the sizes have already been written by CollectPages.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Lays pages side by side, each as large as the viewport, and sizes the content to hold them all.</summary>
public sealed class HorizontalPageLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;

    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children first, then only pages stay in the layout.
        CollectPages();
        base.CalculateLayoutInputHorizontal();
    }

    /// <summary>
    /// Has to run before the base calculation, which works from the sizes written here. It also
    /// changes the scene: an active child without a PageViewItem is deactivated. Inactive children
    /// are left as they are.
    /// </summary>
    private void CollectPages()
    {
        var viewport = Transform.Parent as RectTransform;
        // The page size is that of the parent, taken as the viewport; without a RectTransform
        // parent, the group's own size is used.
        var size = viewport != null ? viewport.Rect.size : RectTransform.Rect.size;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var page = child.GameObject.GetComponent<PageViewItem>();
            if (page == null)
            {
                child.GameObject.SetActive(false);
                continue;
            }
            page.minWidth = page.preferredWidth = size.x;
            page.minHeight = page.preferredHeight = size.y;
            page.flexibleWidth = page.flexibleHeight = 1;
        }
        ChildControlWidth = ChildControlHeight = true;
    }

    public override void SetLayoutHorizontal()
    {
        // The content is resized before the base call places the pages in it. With a viewport 800
        // wide, three pages and no spacing or padding, it becomes 2400 wide.
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, GetTotalPreferredSize(0));
        base.SetLayoutHorizontal();
    }

    public override void SetLayoutVertical()
    {
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, GetTotalPreferredSize(1));
        base.SetLayoutVertical();
    }
}

/// <summary>A layout element and group that asks for nothing and places nothing.</summary>
public sealed class DummyLayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public void SetLayoutHorizontal() { }
    public void SetLayoutVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>Measures a swipe from the last two pointer movements of a drag.</summary>
public sealed class VelocityRecorder
{
    public enum SwipeType
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    public struct Data
    {
        public Vector2 delta;
        public float clickTime;
    }

    /// <summary>
    /// Holds at most two entries between calls; the capacity of three covers the moment when
    /// AddData has added the new one but not yet removed the oldest.
    /// </summary>
    private readonly List<Data> m_dataList = new(3);
    public SwipeType m_swipeType { get; private set; }
    /// <summary>Pointer units per second.</summary>
    public float m_velocity { get; private set; }

    /// <summary>
    /// Has to be called at the start of each drag: StopRecord can return early, and would then
    /// leave the last drag's result standing.
    /// </summary>
    public void StartRecord()
    {
        m_dataList.Clear();
        m_swipeType = SwipeType.None;
        m_velocity = 0f;
    }

    public void AddData(Vector2 delta, float time)
    {
        m_dataList.Add(new Data { delta = delta, clickTime = time });
        if (m_dataList.Count > 2) m_dataList.RemoveAt(0);
    }

    public void StopRecord()
    {
        // With fewer than two movements, or no time between them, the result stays at None and
        // zero speed, which OnEndDrag treats as no swipe.
        if (m_dataList.Count < 2) return;
        var older = m_dataList[0];
        var newer = m_dataList[1];
        float time = newer.clickTime - older.clickTime;
        if (time <= 0f) return;
        var direction = older.delta + newer.delta;
        // Both movements are added and divided by the time between their stamps: (-10, 0) and
        // (-14, 0) taken 0.016 seconds apart give 24 / 0.016 = 1500, a swipe to the left.
        m_velocity = direction.magnitude / time;
        direction = direction.magnitude <= 1e-5f ? Vector2.zero : direction.normalized;
        // A dot product of 0.5 allows 60 degrees to either side of the axis. Horizontal is tested
        // first, so a 45 degree diagonal counts as Right or Left. What passes no test, a zero
        // movement included, ends as Down.
        if (Vector2.Dot(direction, new Vector2(1, 0)) >= 0.5f) m_swipeType = SwipeType.Right;
        else if (Vector2.Dot(direction, new Vector2(-1, 0)) >= 0.5f) m_swipeType = SwipeType.Left;
        else if (Vector2.Dot(direction, new Vector2(0, 1)) >= 0.5f) m_swipeType = SwipeType.Up;
        else m_swipeType = SwipeType.Down;
    }
}

/// <summary>A scroll view of pages as large as its viewport: while dragging, the page nearest the middle is
/// current; a quick horizontal swipe turns one page from where the drag began; after every frame the content
/// springs until the current page sits in the middle.</summary>
public sealed class PageScrollRect : CustomScrollRect
{
    /// <summary>
    /// In the recorder's pointer units per second; a swipe has to be faster than this to turn the
    /// page.
    /// </summary>
    public const float kSwipeVelocity = 1000f;

    [NonSerialized] public readonly List<PageViewItem> m_pageViewItemList = new();
    [NonSerialized] public PageViewItem? m_currentPageViewItem;
    /// <summary>
    /// The page that was current when the drag began. OnDrag keeps changing the current page, so a
    /// swipe needs this one to count from.
    /// </summary>
    [NonSerialized] public PageViewItem? m_dragStartPageViewItem;
    [NonSerialized] public VelocityRecorder m_velocityRecorder = new();
    public event Action<PageViewItem?>? m_onCurrentPageViewItemChangedEvent;

    protected override void Start() => UpdatePageList();

    public void UpdatePageList()
    {
        m_pageViewItemList.Clear();
        // The current page is kept if it is still listed; otherwise the nearest one takes over, or
        // null when there are no pages. The event is raised only if that changes the current page.
        var remembered = m_currentPageViewItem;
        m_currentPageViewItem = null;
        if (m_content == null) return;
        for (int i = 0; i < m_content.ChildCount; i++)
        {
            var child = m_content.GetChild(i);
            var page = child.GameObject.GetComponent<PageViewItem>();
            if (page == null || !child.GameObject.ActiveSelf) continue;
            page.m_pageIndex = i;
            m_pageViewItemList.Add(page);
        }
        m_currentPageViewItem = remembered != null && m_pageViewItemList.Contains(remembered) ? remembered : GetClosestPageViewItem();
        if (!ReferenceEquals(m_currentPageViewItem, remembered)) m_onCurrentPageViewItemChangedEvent?.Invoke(m_currentPageViewItem);
    }

    /// <summary>
    /// Forgets the current page without raising the event, so the next UpdatePageList picks the
    /// nearest page afresh.
    /// </summary>
    public void ResetPageList()
    {
        m_pageViewItemList.Clear();
        m_currentPageViewItem = null;
    }

    public Rect GetContentBounds() => ContentBoundsInView();

    public Rect GetViewBounds() => ViewBounds();

    /// <summary>Where a page's centre stands in the viewport's space.</summary>
    public Vector3 GetRelativeToViewPos(PageViewItem page)
    {
        // Takes the centre of the page's bounds and not its position, so the page's pivot does not
        // matter.
        var world = Tavik.GameUtility.GetBoundsInWorld((RectTransform)page.Transform).center;
        var p = ViewRect.InverseTransformPoint(world);
        return new Vector3(p.x, p.y, 0);
    }

    /// <summary>The page nearest the view's centre; the earlier one on a tie.</summary>
    public PageViewItem? GetClosestPageViewItem()
    {
        var centre = ViewBounds().center;
        PageViewItem? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var page in m_pageViewItemList)
        {
            // Squared distances are enough for finding the smallest and save a root per page.
            float d = ((Vector2)GetRelativeToViewPos(page) - centre).sqrMagnitude;
            if (d < bestDistance)
            {
                best = page;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Ignores an index that is already current or outside the list. With instant the content jumps
    /// before SetCurrent raises the event, so handlers find the page in place; without it,
    /// LateUpdate moves the content in the elastic mode.
    /// </summary>
    public void SetCurrentPage(int pageIndex, bool instant)
    {
        if (m_currentPageViewItem != null && m_currentPageViewItem.m_pageIndex == pageIndex) return;
        if (pageIndex < 0 || pageIndex >= m_pageViewItemList.Count) return;
        var page = m_pageViewItemList[pageIndex];
        if (instant && m_content != null)
            m_content.AnchoredPosition += (Vector2)(ViewBounds().center - (Vector2)GetRelativeToViewPos(page));
        SetCurrent(page);
    }

    /// <summary>
    /// Raises the event only on a real change, which lets OnDrag call it on each pointer movement.
    /// </summary>
    private void SetCurrent(PageViewItem? page)
    {
        if (ReferenceEquals(page, m_currentPageViewItem)) return;
        m_currentPageViewItem = page;
        m_onCurrentPageViewItemChangedEvent?.Invoke(page);
    }

    /// <summary>How far the content still has to move to centre the current page.</summary>
    public Vector2 CalculateCurrentPageOffset() =>
        m_currentPageViewItem == null ? Vector2.zero : ViewBounds().center - (Vector2)GetRelativeToViewPos(m_currentPageViewItem);

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        m_velocityRecorder.StartRecord();
        m_dragStartPageViewItem = m_currentPageViewItem;
    }

    public override void OnDrag(PointerEventData e)
    {
        // The base call moves the content first, so the nearest page is judged from the new
        // position.
        base.OnDrag(e);
        m_velocityRecorder.AddData(e.Delta, Time.UnscaledTime);
        SetCurrent(GetClosestPageViewItem());
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        if (m_dragging) return;
        m_velocityRecorder.StopRecord();
        var start = m_dragStartPageViewItem;
        m_dragStartPageViewItem = null;
        var swipe = m_velocityRecorder.m_swipeType;
        PageViewItem? next;
        if ((swipe == VelocityRecorder.SwipeType.Left || swipe == VelocityRecorder.SwipeType.Right)
            && m_velocityRecorder.m_velocity > kSwipeVelocity && start != null && m_pageViewItemList.Count > 0)
        {
            // Swiping left pulls in the page to the right, hence +1. Counting from the start page
            // keeps it to one turn: with three pages and a drag begun on page 0 that already
            // reached page 1, a left swipe gives 1 and not 2. The clamp keeps a swipe past either
            // end on the last page there.
            int index = start.m_pageIndex + (swipe == VelocityRecorder.SwipeType.Left ? 1 : -1);
            next = m_pageViewItemList[Math.Clamp(index, 0, m_pageViewItemList.Count - 1)];
        }
        else
        {
            next = GetClosestPageViewItem();
        }
        SetCurrent(next);
    }

    protected override void LateUpdate()
    {
        if (m_content == null || m_currentPageViewItem == null) return;
        // Unscaled time, so paging does not depend on the game's time scale.
        float dt = Time.UnscaledDeltaTime;
        // A gap at the content's edge is closed first; only when there is none does the current
        // page's distance from the centre become the target.
        var offset = CalculateOffset(Vector2.zero);
        if (offset.sqrMagnitude < 1e-10f) offset = CalculateCurrentPageOffset();
        if (!m_dragging && (offset != Vector2.zero || m_velocity != Vector2.zero) && dt > 0f)
        {
            var position = m_content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.x : offset.y;
                // Only the elastic mode springs. In the other modes, or on an axis already in
                // place, the speed is set to zero and the position stays as it is.
                if (m_movementType == MovementType.Elastic && off != 0f)
                {
                    float v = axis == 0 ? m_velocity.x : m_velocity.y;
                    float cur = axis == 0 ? position.x : position.y;
                    // SmoothDamp moves towards cur + off and updates v, which is written back to
                    // m_velocity so that the next frame carries on at that speed.
                    float next = Mathf.SmoothDamp(cur, cur + off, ref v, m_elasticity, float.PositiveInfinity, dt);
                    // Settled to within a hair: stop there rather than creep forever.
                    if (MathF.Abs(cur + off - next) < 0.01f)
                    {
                        next = cur + off;
                        v = 0f;
                    }
                    if (axis == 0) { position.x = next; m_velocity.x = v; }
                    else { position.y = next; m_velocity.y = v; }
                }
                else if (axis == 0) m_velocity.x = 0f;
                else m_velocity.y = 0f;
            }
            // A view that has settled skips the write.
            if (m_velocity != Vector2.zero || position != m_content.AnchoredPosition)
            {
                if (m_movementType == MovementType.Clamped) position += CalculateOffset(position - m_content.AnchoredPosition);
                m_content.AnchoredPosition = position;
            }
        }
        // The order matters: the speed is measured against the position of the last change, and
        // only then does UpdatePrevData replace it.
        TrackDragVelocity(dt);
        UpdatePrevData();
    }
}
