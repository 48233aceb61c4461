/*
 * Turns mouse state into pointer events on game objects and keeps canvases laid out, one service
 * per runtime. On each pointer phase ProcessPointer raycasts the UI tree, finds the nearest
 * ancestor of the topmost hit that can handle the event, and calls its handlers through Execute.
 * The left button keeps its press, handlers and drag state in fields from button down to button
 * up, so the steps of ProcessPointer must run in their present order. Raycasts test corners
 * projected to screen pixels, and RectMask2D uses the same test to cut off its subtree. UIObjects
 * builds the objects and canvases this code works on.
 */
namespace Tavik.Engine;

/// <summary>Per-runtime UI service: lays out root canvases and routes pointer events to the topmost
/// raycast target, as the event system of a UI toolkit does.</summary>
public sealed class UISystem
{
    private readonly Runtime m_rt;
    /// <summary>
    /// Scratch list refilled by each raycast. Each entry carries the sort keys along with the
    /// graphic, so the comparison needs no lookups in the tree.
    /// </summary>
    private readonly List<(Graphic g, Canvas root, bool overlay, int layer, int order, int index)> m_hits = new();
    /// <summary>
    /// One data object serves the whole left press and is updated in place, so a handler that keeps
    /// it sees later positions. It is null between presses.
    /// </summary>
    private PointerEventData? m_press;
    /// <summary>
    /// The click and down handlers are picked at press time and held until release, so pointer-up
    /// reaches the object that got pointer-down even when the pointer has since left it.
    /// </summary>
    private GameObject? m_clickHandler;
    private GameObject? m_downHandler;
    private bool m_pressed;

    /// <summary>When false the pointer is not routed at all (a stand-in overlay swallowing input).</summary>
    public bool Enabled = true;
    /// <summary>
    /// In screen pixels, measured from the press position and not from the last frame.
    /// </summary>
    public float DragThreshold = 10f;

    /// <summary>
    /// The private constructor is reached only from here, so a runtime gets no pointer routing or
    /// canvas layout from this class until something asks for its service.
    /// </summary>
    public static UISystem For(Runtime rt) => rt.GetService(static rt => new UISystem(rt));
    public static UISystem Current => For(Runtime.Current);

    private UISystem(Runtime rt)
    {
        m_rt = rt;
        rt.AddPhaseHandler(FramePhase.PointerEvents, ProcessPointer);
        rt.AddPhaseHandler(FramePhase.Layout, LayoutCanvases);
        // A resize lays the canvases out at once instead of leaving them at the old size until the
        // next Layout phase.
        rt.Screen.SizeChanged += LayoutCanvases;
    }

    public bool IsPointerDown => m_pressed;
    public PointerEventData? CurrentPress => m_press;

    private void LayoutCanvases()
    {
        foreach (var root in m_rt.Scenes.AllRootObjects())
            LayoutTree(root);
        // Runs after the tree walk, once the root canvases have been given their sizes.
        LayoutRebuilder.RebuildAll(m_rt);
    }

    private static void LayoutTree(GameObject go)
    {
        if (!go.m_activeInHierarchy) return;
        var c = go.GetComponent<Canvas>();
        // The walk ends at an enabled root canvas, which lays out what is below it. A disabled or
        // nested canvas does not end it, so a root canvas further down is still found.
        if (c != null && c.m_enabledCalled && c.IsRootCanvas)
        {
            c.UpdateRootLayout();
            return;
        }
        foreach (var ch in go.Transform.m_children) LayoutTree(ch.GameObject);
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        m_hits.Clear();
        int index = 0;
        foreach (var root in m_rt.Scenes.AllRootObjects())
            Collect(root, screenPoint, null, true, ref index);
        // Overlay canvases come first, then the higher sorting layer, then the higher sorting
        // order, then the later place in the tree. An object with order 2 therefore beats one with
        // order 1 in the same layer even if it comes earlier in the tree.
        m_hits.Sort(static (a, b) =>
        {
            if (a.overlay != b.overlay) return a.overlay ? -1 : 1;
            int c = b.layer.CompareTo(a.layer);
            if (c != 0) return c;
            c = b.order.CompareTo(a.order);
            if (c != 0) return c;
            return b.index.CompareTo(a.index);
        });
        // The result is a fresh list, so a handler that triggers another raycast does not disturb
        // the hits its caller is still reading.
        var result = new List<Graphic>(m_hits.Count);
        foreach (var h in m_hits) result.Add(h.g);
        return result;
    }

    /// <summary>
    /// Walks depth first, parent before children. The canvas and the blocks flag are passed by
    /// value, so what one object sets reaches its own subtree but not its siblings, while index is
    /// shared by reference and keeps counting across all roots.
    /// </summary>
    private void Collect(GameObject go, Vector2 point, Canvas? sortCanvas, bool blocks, ref int index)
    {
        if (!go.m_activeInHierarchy) return;
        var comps = go.m_components;
        // All canvases, groups and masks on the object are read before its graphics are tested, so
        // a graphic obeys them even when it stands earlier in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c.m_enabledCalled && c.IsSortItem:
                    sortCanvas = c;
                    break;
                case Canvas c when !c.m_enabledCalled:
                    return; // a disabled canvas takes no events, nested or not
                case CanvasGroup g when g.m_enabledCalled:
                    // A group that blocks does not undo a parent that doesn't: with the parent off
                    // and the child on, blocks stays false unless the child also ignores parent
                    // groups.
                    if (!g.BlocksRaycasts) blocks = false;
                    else if (g.IgnoreParentGroups) blocks = true;
                    break;
                // Returning here drops the object's own graphics and the whole subtree, since
                // nothing outside the mask can be hit.
                case RectMask2D m when m.m_enabledCalled && !m.ContainsScreenPoint(point, sortCanvas):
                    return;
            }
        }
        if (sortCanvas != null && blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                // The layer comes from the root canvas but the order from the nearest sorting
                // canvas, so a nested canvas can reorder itself only within its root's layer.
                // Graphics on one object share an index.
                if (comps[i] is Graphic gr && gr.m_enabledCalled && gr.RaycastTarget && Contains(gr, point, sortCanvas))
                    m_hits.Add((gr, sortCanvas, sortCanvas.EffectiveOverlay, sortCanvas.RootCanvas.SortingLayerIndex, sortCanvas.SortingOrder, index));
            }
        }
        index++;
        var children = go.Transform.m_children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, point, sortCanvas, blocks, ref index);
    }

    private static readonly Vector3[] s_corners = new Vector3[4];

    internal static bool Contains(Graphic g, Vector2 screenPoint, Canvas canvas)
    {
        if (g.Transform is not RectTransform rt) return false;
        return RectangleContainsScreenPoint(rt, screenPoint, canvas.EffectiveOverlay ? null : canvas.RootCanvas.WorldCamera);
    }

    /// <summary>Whether a screen point (pixels, bottom-left origin) is inside the rectangle as seen by the camera
    /// (null: an overlay canvas, whose world space is pixels).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, Camera? camera)
    {
        // The corner buffer is static and so shared by the services of all runtimes. The lock
        // keeps two threads from overwriting each other's corners.
        lock (s_corners)
        {
            rt.GetWorldCorners(s_corners);
            Span<Vector2> q = stackalloc Vector2[4];
            for (int i = 0; i < 4; i++) q[i] = camera != null ? (Vector2)camera.WorldToScreenPoint(s_corners[i]) : (Vector2)s_corners[i];
            // Inside a convex quad: the point is on the same side of every edge.
            int sign = 0;
            for (int i = 0; i < 4; i++)
            {
                var a = q[i];
                var b = q[(i + 1) % 4];
                // For corners (0,0), (0,10), (10,10), (10,0) and the point (5,5), all four
                // products are -50, so it is inside. For (15,5) the first edge gives -150 and the
                // third +50, so it is outside. Only agreement of signs matters, so a mirrored
                // rectangle with the opposite winding works too.
                float cross = (b.x - a.x) * (screenPoint.y - a.y) - (b.y - a.y) * (screenPoint.x - a.x);
                int s = cross > 1e-6f ? 1 : cross < -1e-6f ? -1 : 0;
                // A point on an edge's line favours neither side, so the border counts as inside.
                if (s == 0) continue;
                if (sign == 0) sign = s;
                else if (s != sign) return false;
            }
            return true;
        }
    }

    /// <summary>The centre of a UI object's rectangle in screen pixels (bottom-left origin), where a tap on
    /// it lands.</summary>
    public static Vector2 ScreenCentreOf(GameObject uiObject)
    {
        if (uiObject.Transform is not RectTransform rt) throw new ArgumentException("Tap needs a UI object with a rect transform");
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // The midpoint of a diagonal is the centre whatever the pivot, and stays so under rotation
        // and scale.
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = uiObject.GetComponentInParent<Canvas>(includeInactive: true);
        var cam = canvas != null && !canvas.EffectiveOverlay ? canvas.RootCanvas.WorldCamera : null;
        return cam != null ? (Vector2)cam.WorldToScreenPoint(centre) : (Vector2)centre;
    }

    /// <summary>Screen point to the rectangle's local space (z ignored).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        // Without a camera the screen point is already a world point, because an overlay canvas
        // uses pixels as world units.
        Vector3 world = camera != null ? camera.ScreenToWorldPoint(screenPoint) : (Vector3)screenPoint;
        local = rt.InverseTransformPoint(world);
        return true;
    }

    /// <summary>
    /// Climbs from the start object to the first ancestor with an active, enabled component of the
    /// wanted kind. This is how a press on a label inside a button reaches the button. A null start
    /// gives null.
    /// </summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.m_components)
                if (c is T && c is Behaviour b && b.IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every active handler of the target. The calls are static lambdas given the event's data,
    /// and the components are copied into a rented array (a handler may add or remove components), so a drag
    /// held frame after frame allocates nothing.</summary>
    private static void Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target == null) return;
        var comps = target.m_components;
        int n = comps.Count;
        // The rented array may be longer than asked for, so the loop and the clearing go by n and
        // not by its length.
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            comps.CopyTo(copy);
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                // Checked again before each call, since an earlier handler in this loop may have
                // disabled this one.
                if (c is T h && c is Behaviour b && b.IsActiveAndEnabled)
                {
                    // An exception is logged and the remaining handlers still run, so the caller
                    // also gets to finish its press bookkeeping.
                    try { call(h, data); }
                    catch (Exception e) { Log.Exception(e, "Pointer event on " + target.Name); }
                }
            }
        }
        finally
        {
            // Clearing before the return keeps the shared pool from holding on to components.
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private void ProcessPointer()
    {
        if (!Enabled) { m_pressed = false; m_press = null; return; }
        var input = m_rt.Input;
        var pos = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            var hits = RaycastAll(pos);
            var hit = hits.Count > 0 ? hits[0] : null;
            var canvas = hit != null ? hit.GetComponentInParent<Canvas>() : null;
            var data = new PointerEventData
            {
                PointerId = 0, Button = PointerButton.Left, Position = pos, PressPosition = pos,
                RawPointerPress = hit != null ? hit.GameObject : null,
                PointerCurrentRaycast = hit != null ? hit.GameObject : null,
                PressEventCamera = canvas != null && !canvas.EffectiveOverlay ? canvas.RootCanvas.WorldCamera : null,
            };
            // Stored before any handler runs, so handlers that read CurrentPress already see this
            // press.
            m_press = data;
            m_pressed = true;
            var start = hit != null ? hit.GameObject : null;
            m_downHandler = FindHandler<IPointerDownHandler>(start);
            Execute<IPointerDownHandler>(m_downHandler, data, static (h, d) => h.OnPointerDown(d));
            m_clickHandler = FindHandler<IPointerClickHandler>(start);
            data.PointerPress = m_downHandler ?? m_clickHandler;
            // An object that takes drag events is preferred, even if one that only takes the begin
            // event is nearer.
            data.PointerDrag = FindHandler<IDragHandler>(start) ?? FindHandler<IBeginDragHandler>(start);
            // Sent at the press, before any movement. ScrollRect uses it to stop a glide as soon
            // as the view is touched.
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        }
        else if (m_pressed && m_press != null && input.GetMouseButton(0))
        {
            var data = m_press;
            // Position still holds the last frame's value here, so this is the movement of one
            // frame; it must be read before Position is overwritten.
            var delta = pos - data.Position;
            data.Delta = delta;
            data.Position = pos;
            if (data.PointerDrag != null)
            {
                // With the threshold at 10, a press at (100,100) starts dragging at (106,108),
                // exactly 10 pixels away. Slow movement adds up, because the distance is taken
                // from the press.
                if (!data.Dragging && delta.sqrMagnitude > 0f &&
                    (!data.UseDragThreshold || (pos - data.PressPosition).magnitude >= DragThreshold))
                {
                    data.Dragging = true;
                    Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
                }
                // Not an else: the frame that begins the drag also sends its first drag event, so
                // the movement made up to then is applied at once.
                if (data.Dragging && delta.sqrMagnitude > 0f)
                    Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
            }
        }
        // A separate test and not part of the chain above, so a button that goes down and up
        // within one frame still gets its click.
        if (m_pressed && m_press != null && input.GetMouseButtonUp(0))
        {
            var data = m_press;
            data.Delta = pos - data.Position;
            data.Position = pos;
            Execute<IPointerUpHandler>(m_downHandler, data, static (h, d) => h.OnPointerUp(d));
            // Raycast only after the pointer-up handlers, so the click is judged against the UI as
            // they left it.
            var hits = RaycastAll(pos);
            var under = hits.Count > 0 ? FindHandler<IPointerClickHandler>(hits[0].GameObject) : null;
            // Handler objects are compared, not graphics: pressing a button's icon and releasing
            // on its label is still a click. A press that turned into a drag never clicks.
            if (!data.Dragging && m_clickHandler != null && ReferenceEquals(under, m_clickHandler))
                Execute<IPointerClickHandler>(m_clickHandler, data, static (h, d) => h.OnPointerClick(d));
            if (data.Dragging) Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            m_pressed = false;
            m_press = null;
            m_clickHandler = null;
            m_downHandler = null;
        }
        ProcessOtherButton(input, pos, 1, PointerButton.Right);
        ProcessOtherButton(input, pos, 2, PointerButton.Middle);
        if (input.MouseWheel != 0f)
        {
            var hits = RaycastAll(pos);
            var target = hits.Count > 0 ? FindHandler<IScrollHandler>(hits[0].GameObject) : null;
            var data = new PointerEventData { Position = pos, Delta = new Vector2(0, input.MouseWheel) };
            Execute<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
        }
    }

    /// <summary>
    /// Indexed by mouse button number. Slot 0 stays empty because the left button is tracked by the
    /// press fields.
    /// </summary>
    private readonly GameObject?[] m_otherClick = new GameObject?[3];

    /// <summary>The right and middle buttons click only (no press states, no drags): the click goes to the
    /// handler under the pointer when the button went down and up over it.</summary>
    private void ProcessOtherButton(InputState input, Vector2 pos, int index, PointerButton button)
    {
        if (input.GetMouseButtonDown(index))
        {
            var hits = RaycastAll(pos);
            m_otherClick[index] = hits.Count > 0 ? FindHandler<IPointerClickHandler>(hits[0].GameObject) : null;
        }
        if (!input.GetMouseButtonUp(index)) return;
        var target = m_otherClick[index];
        // Emptied before the outcome is known, so a release elsewhere cannot leave a target behind
        // for a later one.
        m_otherClick[index] = null;
        if (target == null) return;
        var upHits = RaycastAll(pos);
        var hit = upHits.Count > 0 ? upHits[0] : null;
        var under = hit != null ? FindHandler<IPointerClickHandler>(hit.GameObject) : null;
        if (!ReferenceEquals(under, target)) return;
        // The hit cannot be null here: the target is not null and equals the handler found from
        // that hit.
        var canvas = hit!.GetComponentInParent<Canvas>();
        var data = new PointerEventData
        {
            PointerId = index, Button = button, Position = pos, PressPosition = pos,
            RawPointerPress = hit.GameObject, PointerCurrentRaycast = hit.GameObject, PointerPress = target,
            PressEventCamera = canvas != null && !canvas.EffectiveOverlay ? canvas.RootCanvas.WorldCamera : null,
        };
        Execute<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d));
    }
}

/// <summary>Clips raycasts (and, in the backend, drawing) to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    internal bool ContainsScreenPoint(Vector2 p, Canvas? canvas)
    {
        // Without a rectangle there is nothing to clip to, so every point passes.
        if (Transform is not RectTransform rt) return true;
        Camera? cam = canvas != null && !canvas.EffectiveOverlay ? canvas.RootCanvas.WorldCamera : null;
        return UISystem.RectangleContainsScreenPoint(rt, p, cam);
    }
}

/// <summary>Builders for UI objects in code.</summary>
public static class UIObjects
{
    /// <summary>A game object with a rect transform, under a parent (if any).</summary>
    public static GameObject Create(string name, Transform? parent = null)
    {
        // The rect transform is handed to the constructor because layout and hit tests skip
        // objects whose transform is of another kind.
        var go = new GameObject(name, (Scene?)null, true, new RectTransform());
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Layer = 5;
        return go;
    }

    /// <summary>A root canvas drawn over the screen, or in camera mode when a camera is given.</summary>
    public static Canvas CreateCanvas(string name, Camera? camera = null, int sortingOrder = 0, string sortingLayer = "UI")
    {
        var go = Create(name);
        var c = go.AddComponent<Canvas>();
        c.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        c.WorldCamera = camera;
        c.SortingLayerName = sortingLayer;
        c.SortingOrder = sortingOrder;
        // Comes last, after the mode and camera are set, so the canvas has its layout on return
        // and need not wait for the next Layout phase.
        c.UpdateRootLayout();
        return c;
    }
}
