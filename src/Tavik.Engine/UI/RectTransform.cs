namespace Tavik.Engine;

/// <summary>A transform with a rectangle: anchors and pivot relative to the parent rectangle. The local
/// position follows from them, as in the usual UI layout.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100, 100);
    private Vector2 m_lastSize;
    internal bool m_sizeChangedPending;
    /// <summary>Set by a root canvas: its size in canvas units, independent of any parent.</summary>
    internal Vector2? m_rootSize;

    public Vector2 AnchorMin { get => m_anchorMin; set { m_anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => m_anchorMax; set { m_anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => m_pivot; set { m_pivot = value; Relayout(); } }
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set { m_anchoredPosition = value; Relayout(); } }
    public Vector2 SizeDelta { get => m_sizeDelta; set { m_sizeDelta = value; Relayout(); } }

    public Vector2 anchorMin { get => AnchorMin; set => AnchorMin = value; }
    public Vector2 anchorMax { get => AnchorMax; set => AnchorMax = value; }
    public Vector2 pivot { get => Pivot; set => Pivot = value; }
    public Vector2 anchoredPosition { get => AnchoredPosition; set => AnchoredPosition = value; }
    public Vector2 sizeDelta { get => SizeDelta; set => SizeDelta = value; }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - Vector2.Scale(m_sizeDelta, m_pivot);
        set
        {
            var offset = value - (m_anchoredPosition - Vector2.Scale(m_sizeDelta, m_pivot));
            m_sizeDelta -= offset;
            m_anchoredPosition += Vector2.Scale(offset, Vector2.one - m_pivot);
            Relayout();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + Vector2.Scale(m_sizeDelta, Vector2.one - m_pivot);
        set
        {
            var offset = value - (m_anchoredPosition + Vector2.Scale(m_sizeDelta, Vector2.one - m_pivot));
            m_sizeDelta += offset;
            m_anchoredPosition += Vector2.Scale(offset, m_pivot);
            Relayout();
        }
    }

    public Vector2 offsetMin { get => OffsetMin; set => OffsetMin = value; }
    public Vector2 offsetMax { get => OffsetMax; set => OffsetMax = value; }

    private Vector2 ParentSize
    {
        get
        {
            if (Parent is RectTransform prt) return prt.Size;
            return Vector2.zero;
        }
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (m_rootSize.HasValue) return m_rootSize.Value;
            var ps = ParentSize;
            return new Vector2(ps.x * (m_anchorMax.x - m_anchorMin.x) + m_sizeDelta.x, ps.y * (m_anchorMax.y - m_anchorMin.y) + m_sizeDelta.y);
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-m_pivot.x * s.x, -m_pivot.y * s.y, s.x, s.y);
        }
    }

    public Rect rect => Rect;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        int i = (int)axis;
        var sd = m_sizeDelta;
        if (i == 0) sd.x = size - ps.x * (m_anchorMax.x - m_anchorMin.x);
        else sd.y = size - ps.y * (m_anchorMax.y - m_anchorMin.y);
        SizeDelta = sd;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Recomputes the local position from the anchors, then does the same for child rectangles
    /// (their parent's size may have changed).</summary>
    internal void Relayout() => Relayout(Parent is RectTransform prt ? prt.Size : Vector2.zero);

    /// <summary>The same, given the parent's size: the tree is walked every frame, so each rectangle's size
    /// is worked out once and handed down, and a place that has not changed is not written again (which
    /// would mark every pose below it stale).</summary>
    private void Relayout(Vector2 ps)
    {
        Vector2 size;
        if (m_rootSize.HasValue) size = m_rootSize.Value;
        else
        {
            size = new Vector2(ps.x * (m_anchorMax.x - m_anchorMin.x) + m_sizeDelta.x, ps.y * (m_anchorMax.y - m_anchorMin.y) + m_sizeDelta.y);
            if (Parent is RectTransform prt)
            {
                var pp = prt.m_pivot;
                float refX = -pp.x * ps.x + ps.x * (m_anchorMin.x + (m_anchorMax.x - m_anchorMin.x) * m_pivot.x);
                float refY = -pp.y * ps.y + ps.y * (m_anchorMin.y + (m_anchorMax.y - m_anchorMin.y) * m_pivot.y);
                var lp = LocalPosition;
                float x = refX + m_anchoredPosition.x, y = refY + m_anchoredPosition.y;
                if (!Same(lp.x, x) || !Same(lp.y, y)) SetLocalXY(x, y, lp.z);
            }
        }
        if (size != m_lastSize)
        {
            m_lastSize = size;
            m_sizeChangedPending = true;
        }
        for (int i = 0; i < m_children.Count; i++)
            if (m_children[i] is RectTransform c) c.Relayout(size);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private bool m_inRelayout;

    private void SetLocalXY(float x, float y, float z)
    {
        m_inRelayout = true;
        try { LocalPosition = new Vector3(x, y, z); }
        finally { m_inRelayout = false; }
    }

    private protected override void OnLocalPositionSet()
    {
        if (!m_inRelayout) SyncAnchoredFromLocal();
    }

    /// <summary>Derives the anchored position from the current local position (after a move or a
    /// world-position-keeping reparent).</summary>
    internal void SyncAnchoredFromLocal()
    {
        if (m_rootSize.HasValue || Parent is not RectTransform prt) return;
        var ps = prt.Size;
        var pp = prt.m_pivot;
        float refX = -pp.x * ps.x + ps.x * (m_anchorMin.x + (m_anchorMax.x - m_anchorMin.x) * m_pivot.x);
        float refY = -pp.y * ps.y + ps.y * (m_anchorMin.y + (m_anchorMax.y - m_anchorMin.y) * m_pivot.y);
        var lp = LocalPosition;
        m_anchoredPosition = new Vector2(lp.x - refX, lp.y - refY);
    }

    internal override void CopyPoseFrom(Transform src)
    {
        base.CopyPoseFrom(src);
        if (src is RectTransform r)
        {
            m_anchorMin = r.m_anchorMin; m_anchorMax = r.m_anchorMax; m_pivot = r.m_pivot;
            m_anchoredPosition = r.m_anchoredPosition; m_sizeDelta = r.m_sizeDelta;
            m_rootSize = r.m_rootSize;
        }
    }

    internal void OnParentChanged() => Relayout();

    /// <summary>Sets anchors to stretch over the whole parent with zero offsets.</summary>
    public void Stretch()
    {
        m_anchorMin = Vector2.zero; m_anchorMax = Vector2.one;
        m_sizeDelta = Vector2.zero; m_anchoredPosition = Vector2.zero;
        Relayout();
    }

    /// <summary>Point-anchored rectangle of a given size at a position.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        m_anchorMin = anchor; m_anchorMax = anchor;
        m_pivot = pivot ?? new Vector2(0.5f, 0.5f);
        m_sizeDelta = size; m_anchoredPosition = position;
        Relayout();
    }
}
