namespace Tavik.Engine;

/// <summary>Something with a minimum, preferred and flexible size for the layout of its parent. Sizes are
/// asked after <c>CalculateLayoutInput*</c> ran for the axis; −1 means "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>When several elements on one object answer, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: its own (a self controller) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Insets of a layout group's content.</summary>
[Serializable]
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group sees for one child, or takes the child out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
    public int LayoutPriority = 1;

    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
    float ILayoutElement.MinWidth => MinWidth;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.FlexibleWidth => FlexibleWidth;
    float ILayoutElement.MinHeight => MinHeight;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleHeight => FlexibleHeight;
    int ILayoutElement.LayoutPriority => LayoutPriority;
}

/// <summary>Asks the layout elements of an object for its sizes.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>Never below the minimum: a preferred size smaller than the minimum means the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));

    /// <summary>The value of the highest-priority element with an opinion (≥ 0); the largest among equals.</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        foreach (var c in rect.GameObject.m_components)
        {
            if (c is not ILayoutElement e || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            float v = property(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>Whether a child takes part in its parent's layout: active, with a rect, not ignored.</summary>
    public static bool TakesPart(Transform child)
    {
        if (child is not RectTransform || !child.GameObject.m_activeInHierarchy || child.m_destroyed) return false;
        foreach (var c in child.GameObject.m_components)
            if (c is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return false;
        return true;
    }
}

/// <summary>Base of the groups: padding, child alignment and the list of children that take part. Sizes
/// come out of <c>CalculateLayoutInput*</c>; placing happens in <c>SetLayout*</c>. A disabled or removed
/// group leaves its children where they are.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    private Vector2 m_min, m_preferred, m_flexible;
    protected readonly List<RectTransform> m_rectChildren = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_rectChildren.Clear();
        foreach (var t in Transform.m_children)
            if (LayoutUtility.TakesPart(t)) m_rectChildren.Add((RectTransform)t);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => m_min.x;
    public float PreferredWidth => m_preferred.x;
    public float FlexibleWidth => m_flexible.x;
    public float MinHeight => m_min.y;
    public float PreferredHeight => m_preferred.y;
    public float FlexibleHeight => m_flexible.y;
    public int LayoutPriority => 0;

    public float GetTotalMinSize(int axis) => axis == 0 ? m_min.x : m_min.y;
    public float GetTotalPreferredSize(int axis) => axis == 0 ? m_preferred.x : m_preferred.y;
    public float GetTotalFlexibleSize(int axis) => axis == 0 ? m_flexible.x : m_flexible.y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { m_min.x = min; m_preferred.x = preferred; m_flexible.x = flexible; }
        else { m_min.y = min; m_preferred.y = preferred; m_flexible.y = flexible; }
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Where content of the given size (without padding) starts, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.x : RectTransform.Size.y;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left (x) or top (y) edge; with a size, sets it too.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var top = new Vector2(0, 1);
        if (child.AnchorMin != top || child.AnchorMax != top)
        {
            // Anchor to the top-left corner, keeping the rectangle's size.
            var s = child.Size;
            child.AnchorMin = top;
            child.AnchorMax = top;
            child.SizeDelta = s;
        }
        var sd = child.SizeDelta;
        float sz = size ?? (axis == 0 ? sd.x : sd.y);
        if (size.HasValue && MathF.Abs((axis == 0 ? sd.x : sd.y) - sz) > 1e-3f)
            child.SizeDelta = axis == 0 ? new Vector2(sz, sd.y) : new Vector2(sd.x, sz);
        var ap = child.AnchoredPosition;
        var want = axis == 0
            ? new Vector2(pos + sz * child.Pivot.x, ap.y)
            : new Vector2(ap.x, -pos - sz * (1 - child.Pivot.y));
        if ((want - ap).sqrMagnitude > 1e-6f) child.AnchoredPosition = want;
    }

    internal override void EngineEnable() => LayoutRebuilder.Register(this);
    internal override void EngineDisable() => LayoutRebuilder.Unregister(this);
}

/// <summary>Rows (horizontal) and columns (vertical): children one after another with spacing, sized from
/// their layout elements when the group controls their size, stretched into spare room when forced to
/// expand.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth;
    public bool ChildControlHeight;
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool ControlSize(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool ForceExpand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (ControlSize(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Not ours to size: the child counts with the size it has.
            var sd = child.SizeDelta;
            min = preferred = axis == 0 ? sd.x : sd.y;
            flexible = 0;
        }
        if (ForceExpand(axis)) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool across = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        foreach (var child in m_rectChildren)
        {
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && m_rectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = axis == 0 ? RectTransform.Size.x : RectTransform.Size.y;
        bool controlSize = ControlSize(axis);
        float alignment = GetAlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in m_rectChildren)
            {
                GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.x : child.SizeDelta.y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = 0;
        if (totalMin != totalPreferred) minToPreferred = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        foreach (var child in m_rectChildren)
        {
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, minToPreferred) + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.x : child.SizeDelta.y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            pos += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner; the
/// column or row count is fixed or follows from the width.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public Corner StartCorner = Corner.UpperLeft;
    public Axis StartAxis = Axis.Horizontal;
    public ConstraintKind Constraint = ConstraintKind.Flexible;
    [Serialized] private int m_constraintCount = 2;

    public int ConstraintCount { get => m_constraintCount; set => m_constraintCount = Math.Max(1, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = m_rectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount: minColumns = preferredColumns = ConstraintCount; break;
            case ConstraintKind.FixedRowCount: minColumns = preferredColumns = (n + ConstraintCount - 1) / ConstraintCount; break;
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + Extent(minColumns, CellSize.x, Spacing.x),
            Padding.Horizontal + Extent(preferredColumns, CellSize.x, Spacing.x),
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = m_rectChildren.Count;
        int rows = Constraint switch
        {
            ConstraintKind.FixedColumnCount => (n + ConstraintCount - 1) / ConstraintCount,
            ConstraintKind.FixedRowCount => ConstraintCount,
            _ => (n + ColumnsThatFit() - 1) / ColumnsThatFit(),
        };
        float h = Padding.Vertical + Extent(rows, CellSize.y, Spacing.y);
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    private static float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;

    private int ColumnsThatFit()
    {
        float width = RectTransform.Size.x;
        return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.x + 0.001f) / (CellSize.x + Spacing.x)));
    }

    private int RowsThatFit()
    {
        float height = RectTransform.Size.y;
        return Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.y + 0.001f) / (CellSize.y + Spacing.y)));
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        int n = m_rectChildren.Count;
        if (n == 0) return;
        int columns, rows;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                columns = ConstraintCount;
                rows = (n + columns - 1) / columns;
                break;
            case ConstraintKind.FixedRowCount:
                rows = ConstraintCount;
                columns = (n + rows - 1) / rows;
                break;
            default:
                columns = ColumnsThatFit();
                rows = RowsThatFit();
                break;
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = columns;
            actualX = Math.Clamp(columns, 1, n);
            actualY = Math.Clamp(rows, 1, (n + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        else
        {
            cellsPerMainAxis = rows;
            actualY = Math.Clamp(rows, 1, n);
            actualX = Math.Clamp(columns, 1, (n + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        float start = axis == 0
            ? GetStartOffset(0, Extent(actualX, CellSize.x, Spacing.x))
            : GetStartOffset(1, Extent(actualY, CellSize.y, Spacing.y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            if (axis == 0) SetChildAlongAxis(m_rectChildren[i], 0, start + (CellSize.x + Spacing.x) * x, CellSize.x);
            else SetChildAlongAxis(m_rectChildren[i], 1, start + (CellSize.y + Spacing.y) * y, CellSize.y);
        }
    }
}

/// <summary>Sizes its own rectangle to its minimum or preferred size (from the groups and labels on it).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float now = axis == 0 ? rt.Size.x : rt.Size.y;
        if (MathF.Abs(now - size) > 1e-3f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    internal override void EngineEnable() => LayoutRebuilder.Register(this);
    internal override void EngineDisable() => LayoutRebuilder.Unregister(this);
}

/// <summary>Runs the layout controllers of each layout root (the topmost of a chain of controllers) in the UI's
/// layout phase: horizontal sizes children first, horizontal placing parents first, then the same vertically.
/// The pass is idempotent (values are written only when they change), so it runs every frame and a change
/// anywhere below a root shows up in the same frame's layout.</summary>
public static class LayoutRebuilder
{
    internal sealed class Registry
    {
        public readonly List<Behaviour> controllers = new();
        public readonly HashSet<Transform> roots = new(ReferenceEqualityComparer.Instance);
        public readonly List<RectTransform> order = new();
        // The controllers copied for one pass (layout may switch some on or off).
        public readonly List<Behaviour> pass = new();
    }

    private static Registry For(Runtime rt) => rt.GetService(() => new Registry());

    internal static void Register(Behaviour controller)
    {
        var rt = Runtime.Current;
        UISystem.For(rt);
        var r = For(rt);
        if (!r.controllers.Contains(controller)) r.controllers.Add(controller);
    }

    internal static void Unregister(Behaviour controller)
    {
        if (Runtime.TryCurrent is { } rt) For(rt).controllers.Remove(controller);
    }

    /// <summary>Lays out every active layout root now (the UI's layout phase calls this each frame).</summary>
    internal static void RebuildAll(Runtime rt)
    {
        var r = For(rt);
        if (r.controllers.Count == 0) return;
        r.roots.Clear();
        r.pass.Clear();
        r.pass.AddRange(r.controllers);
        foreach (var c in r.pass)
        {
            if (!c.IsActiveAndEnabled || c.Transform is not RectTransform) continue;
            var root = FindRoot((RectTransform)c.Transform);
            if (r.roots.Add(root)) Rebuild(root, r.order);
        }
    }

    /// <summary>Lays out the tree of the layout root above <paramref name="rect"/> at once (for code that
    /// measures right after building).</summary>
    public static void ForceRebuildImmediate(RectTransform rect) => Rebuild(FindRoot(rect), new List<RectTransform>());

    private static bool HasController(Transform t)
    {
        foreach (var c in t.GameObject.m_components)
            if (c is ILayoutController && c is Behaviour b && b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>A controller is driven by a group directly above it; walk up while the parent has one.</summary>
    private static RectTransform FindRoot(RectTransform rect)
    {
        var root = rect;
        for (var p = rect.Parent; p is RectTransform prt && p.GameObject.m_activeInHierarchy; p = p.Parent)
        {
            bool group = false;
            foreach (var c in p.GameObject.m_components)
                if (c is LayoutGroup g && g.IsActiveAndEnabled) { group = true; break; }
            if (!group) break;
            root = prt;
        }
        return root;
    }

    private static void Collect(RectTransform t, List<RectTransform> order)
    {
        if (!t.GameObject.m_activeInHierarchy) return;
        order.Add(t);
        foreach (var ch in t.m_children)
            if (ch is RectTransform rc && !ch.m_destroyed) Collect(rc, order);
    }

    private static void Rebuild(RectTransform root, List<RectTransform> order)
    {
        order.Clear();
        Collect(root, order);
        for (int i = order.Count - 1; i >= 0; i--) Calculate(order[i], horizontal: true);
        foreach (var t in order) SetLayout(t, horizontal: true);
        for (int i = order.Count - 1; i >= 0; i--) Calculate(order[i], horizontal: false);
        foreach (var t in order) SetLayout(t, horizontal: false);
    }

    private static void Calculate(RectTransform t, bool horizontal)
    {
        foreach (var c in t.GameObject.m_components)
        {
            if (c is not ILayoutElement e || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, "Layout of " + t.GameObject.Name); }
        }
    }

    private static void SetLayout(RectTransform t, bool horizontal)
    {
        if (!HasController(t)) return;
        // Self controllers first: a group places its children inside the size it was given.
        // A rented copy: controllers may add components, and this runs for every group every frame.
        var comps = t.GameObject.m_components;
        int n = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        comps.CopyTo(copy);
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < n; i++)
                {
                    var c = copy[i];
                    if (c is not ILayoutController lc || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                    if ((lc is ILayoutSelfController) != (pass == 0)) continue;
                    try
                    {
                        if (horizontal) lc.SetLayoutHorizontal();
                        else lc.SetLayoutVertical();
                    }
                    catch (Exception ex) { Log.Exception(ex, "Layout of " + t.GameObject.Name); }
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
