namespace Tavik.Engine;

/// <summary>A scroll view: dragging (or the mouse wheel) moves <see cref="Content"/> inside
/// <see cref="Viewport"/>, always held within the content's edges; released, the content glides on and
/// slows down. The content must be a direct child of the viewport (the viewport is this object's own
/// rectangle when none is set). Velocity and positions are in the viewport's local units.</summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Share of the velocity kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Viewport units moved by one notch of the wheel.</summary>
    public float ScrollSensitivity = 120f;
    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public readonly UiEvent<Vector2> OnValueChanged = new();

    public Vector2 Velocity;

    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_lastPointer;
    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static Vector3[]? s_threadCorners;
    private static Vector3[] s_corners => s_threadCorners ??= new Vector3[4];

    public bool IsDragging { get; private set; }

    public RectTransform ViewRect => Viewport != null ? Viewport : (RectTransform)Transform;

    /// <summary>0 shows the content's bottom, 1 its top; 0 when the content is no taller than the view.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(GetNormalized(0), GetNormalized(1));

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public Rect ContentBounds()
    {
        if (Content == null) return default;
        Content.GetWorldCorners(s_corners);
        var view = ViewRect;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(s_corners[i]);
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        var content = ContentBounds();
        var view = ViewRect.Rect;
        float hidden = Size(content, axis) - Size(view, axis);
        if (hidden <= 0f) return 0f;
        return Math.Clamp((Min(view, axis) - Min(content, axis)) / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var content = ContentBounds();
        var view = ViewRect.Rect;
        float hidden = MathF.Max(0f, Size(content, axis) - Size(view, axis));
        float targetMin = Min(view, axis) - Math.Clamp(value, 0f, 1f) * hidden;
        var shift = axis == 0 ? new Vector2(targetMin - content.xMin, 0) : new Vector2(0, targetMin - content.yMin);
        Move(shift);
    }

    private static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;
    private static float Min(Rect r, int axis) => axis == 0 ? r.xMin : r.yMin;

    /// <summary>Moves the content by a viewport-space offset, then holds it within its edges.</summary>
    public void Move(Vector2 offset)
    {
        if (Content == null) return;
        if (offset.sqrMagnitude > 0f) Content.AnchoredPosition += offset;
        var before = Content.AnchoredPosition;
        Clamp();
        if (offset.sqrMagnitude > 0f || Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Puts the content back within the view's edges; returns the correction applied.</summary>
    private Vector2 Clamp()
    {
        if (Content == null) return Vector2.zero;
        var content = ContentBounds();
        var view = ViewRect.Rect;
        // Only the axes that scroll are held; the other keeps its layout.
        var fix = new Vector2(Horizontal ? ClampAxis(content.xMin, content.xMax, view.xMin, view.xMax) : 0f,
            Vertical ? ClampAxis(content.yMin, content.yMax, view.yMin, view.yMax) : 0f);
        if (fix.sqrMagnitude > 0f) Content.AnchoredPosition += fix;
        return fix;
    }

    private static float ClampAxis(float cMin, float cMax, float vMin, float vMax)
    {
        // Content smaller than the view rests against the view's low edge.
        if (cMax - cMin <= vMax - vMin) return vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.x : 0f, Vertical ? v.y : 0f);

    private bool PointerToView(PointerEventData e, out Vector2 local) =>
        UISystem.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out local);

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || e.Button != PointerButton.Left) return;
        // From the press, so the drag threshold's few pixels are not lost.
        UISystem.ScreenPointToLocalPointInRectangle(ViewRect, e.PressPosition, e.PressEventCamera, out m_pointerStart);
        m_lastPointer = m_pointerStart;
        m_contentStart = Content.AnchoredPosition;
        Velocity = Vector2.zero;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content == null) return;
        PointerToView(e, out var local);
        var target = m_contentStart + Mask(local - m_pointerStart);
        var before = Content.AnchoredPosition;
        Move(target - before);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var frameVelocity = Mask(local - m_lastPointer) / dt;
            Velocity = Vector2.Lerp(Velocity, frameVelocity, MathF.Min(1f, dt * 10f));
        }
        m_lastPointer = local;
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        // The wheel turned away from the user shows what lies above (or to the right).
        var step = new Vector2(Horizontal && !Vertical ? -e.Delta.y : 0f, Vertical ? -e.Delta.y : 0f) * ScrollSensitivity;
        Velocity = Vector2.zero;
        Move(step);
    }

    /// <summary>Stops any glide at once.</summary>
    public void StopMovement() => Velocity = Vector2.zero;

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || IsDragging) return;
        float dt = Time.UnscaledDeltaTime;
        if (!Inertia || dt <= 0f || Velocity.sqrMagnitude <= 0f)
        {
            Velocity = Vector2.zero;
            return;
        }
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.magnitude < 1f)
        {
            Velocity = Vector2.zero;
            return;
        }
        var offset = Mask(Velocity * dt);
        Content.AnchoredPosition += offset;
        var fix = Clamp();
        // Gliding into an edge stops that direction.
        if (fix.x != 0f) Velocity.x = 0f;
        if (fix.y != 0f) Velocity.y = 0f;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
