/*
 * Turns trees of UI objects into draw commands and fits them to the screen. Canvas is the
 * renderer: Emit gathers the alpha of the groups above it, then EmitTree walks the objects depth
 * first, adding clip commands for masks and letting graphics append their own commands.
 * CanvasScaler works out a scale from the screen size, stores it in the canvas and then calls
 * UpdateRootLayout, which sizes and places the root rectangle. CanvasGroup only holds values: the
 * canvas multiplies its alpha while drawing, and buttons read its interactable flag.
 */
namespace Tavik.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>Root of a UI tree. A root canvas (or a nested one with override sorting) is one sort item; it
/// draws its graphics in hierarchy order. In camera mode one canvas unit is
/// 2 × ortho size ÷ screen height × scale factor world units, centred on the camera.</summary>
public sealed class Canvas : Renderer
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;
    public bool OverrideSorting;
    [Serialized] private float m_scaleFactor = 1f;
    /// <summary>
    /// Scratch space that Bounds and the mask code in EmitTree refill, so its contents hold only
    /// until the next GetWorldCorners call.
    /// </summary>
    private readonly Vector3[] m_corners = new Vector3[4];

    /// <summary>
    /// Zero, negative and NaN values all fail the comparison and become 1e-4, which keeps the
    /// divisions in UpdateRootLayout finite. Setting the scale moves nothing by itself;
    /// UpdateRootLayout has to run afterwards.
    /// </summary>
    public float ScaleFactor { get => m_scaleFactor; set => m_scaleFactor = value > 1e-4f ? value : 1e-4f; }
    public Camera? worldCamera { get => WorldCamera; set => WorldCamera = value; }
    public string sortingLayerName { get => SortingLayerName; set => SortingLayerName = value; }
    public int sortingOrder { get => SortingOrder; set => SortingOrder = value; }

    /// <summary>
    /// Canvases above that are disabled or inactive do not count, so a nested canvas acts as a root
    /// while those above it are off.
    /// </summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>
    /// The walk does not stop at the first match: the last active canvas found is the outermost
    /// one. With none above, the canvas is its own root.
    /// </summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) root = c;
            return root;
        }
    }

    public Canvas rootCanvas => RootCanvas;

    /// <summary>Whether this canvas is drawn as its own sort item.</summary>
    internal bool IsSortItem => OverrideSorting || IsRootCanvas;

    /// <summary>
    /// The mode comes from the root, so a nested canvas's own RenderMode has no say. Camera mode
    /// without a camera counts as overlay, in step with the default case of UpdateRootLayout.
    /// </summary>
    internal bool EffectiveOverlay
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera == null);
        }
    }

    protected internal override bool IsScreenOverlay => EffectiveOverlay;
    /// <summary>
    /// Graphics of a nested canvas without override sorting are emitted by the walk of the canvas
    /// above it; collecting it as well would draw them twice.
    /// </summary>
    protected internal override bool SkipCollection => !IsSortItem;
    protected internal override Camera? OnlyCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>
    /// The box is axis-aligned and grown over the four corners, so a rotated rectangle gets a
    /// larger box. Without a RectTransform it is a zero-size box at the position.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            if (Transform is not RectTransform rt) return new Bounds(Transform.Position, Vector3.zero);
            rt.GetWorldCorners(m_corners);
            var b = new Bounds(m_corners[0], Vector3.zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(m_corners[i]);
            return b;
        }
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        UISystem.For(Runtime.Current);
        UpdateRootLayout();
    }

    /// <summary>Places a root canvas over the screen (overlay: pixel space) or its camera.</summary>
    internal void UpdateRootLayout()
    {
        if (Transform is not RectTransform rt || !IsRootCanvas) return;
        var screen = Runtime.Current.Screen;
        // The screen in canvas units: 1080 × 1920 pixels at scale 0.5 give 2160 × 3840. The pose
        // set below scales by the same factor, so the rectangle covers the screen again.
        var size = new Vector2(screen.Width / m_scaleFactor, screen.Height / m_scaleFactor);
        switch (RenderMode)
        {
            case RenderMode.WorldSpace:
                // World-space canvases keep their own size and pose, so the forced size is dropped
                // and the method returns before the relayout.
                rt.m_rootSize = null;
                return;
            case RenderMode.ScreenSpaceCamera when WorldCamera != null:
            {
                // The camera sees 2 × ortho size units over the screen height: size 5 on 1000
                // pixels gives 0.01 units per pixel, and a scale factor of 2 then makes k 0.02.
                float unitsPerPixel = 2f * WorldCamera.OrthographicSize / screen.Height;
                var cp = WorldCamera.Transform.Position;
                rt.m_rootSize = size;
                // The pose places the pivot, so any pivot but the middle would shift the rectangle
                // off the camera's centre.
                if (rt.Pivot.x != 0.5f || rt.Pivot.y != 0.5f) rt.Pivot = new Vector2(0.5f, 0.5f);
                float k = unitsPerPixel * m_scaleFactor;
                rt.SetPoseIfChanged(new Vector3(cp.x, cp.y, cp.z + PlaneDistance), Quaternion.identity, new Vector3(k, k, k));
                break;
            }
            // Also reached in camera mode when no camera is set. Pixel space has its origin at a
            // screen corner, hence the position at half the width and height.
            default:
                rt.m_rootSize = size;
                if (rt.Pivot.x != 0.5f || rt.Pivot.y != 0.5f) rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.SetPoseIfChanged(new Vector3(screen.Width / 2f, screen.Height / 2f, 0), Quaternion.identity, new Vector3(m_scaleFactor, m_scaleFactor, 1));
                break;
        }
        rt.Relayout();
    }

    protected internal override void Emit(RenderPass pass)
    {
        // The loop starts at the parent because EmitTree applies the group on the canvas's own
        // object. Two groups of 0.5 above give 0.25; one that ignores its parents still counts
        // itself before the walk stops.
        float alpha = 1f;
        // Groups above a nested sort item still fade it.
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && g.Enabled) { alpha *= g.Alpha; if (g.IgnoreParentGroups) break; }
        EmitTree(GameObject, pass, alpha, true, Runtime.Current.AllocationProbe);
    }

    /// <summary>
    /// Emits an object's own graphics, then its children in list order. isRoot is true only for the
    /// object Emit starts from, so that a canvas with override sorting does not skip itself.
    /// </summary>
    private void EmitTree(GameObject go, RenderPass pass, float alpha, bool isRoot, AllocationProbe? probe)
    {
        if (!go.m_activeInHierarchy) return;
        var comps = go.m_components;
        // A pass of its own, ahead of the graphics, so that the alpha is final whatever order the
        // components are in.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // A nested canvas with override sorting is drawn as its own item; a disabled one draws nothing.
                case Canvas c when !isRoot && (!c.m_enabledCalled || c.OverrideSorting):
                    return;
                case CanvasGroup g when g.m_enabledCalled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
            }
        }
        // Checked before the mask, so a fully faded object leaves no clip commands behind.
        if (alpha <= 0f) return;
        // A rect mask clips its object and everything under it to its rectangle.
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D m && m.m_enabledCalled && go.Transform is RectTransform mrt)
            {
                mrt.GetWorldCorners(m_corners);
                var clip = MakeCommand(DrawKind.ClipBegin, Color.white);
                // Copied into the command at once, because masks further down refill the same
                // array.
                clip.P0 = m_corners[0]; clip.P1 = m_corners[1]; clip.P2 = m_corners[2]; clip.P3 = m_corners[3];
                pass.Commands.Add(clip);
                clipped = true;
                break;
            }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.m_enabledCalled && !gr.m_destroyed)
            {
                long t0 = probe?.Begin() ?? 0;
                // A graphic that throws is logged and the walk goes on, so the ClipEnd below still
                // follows its ClipBegin.
                try { gr.EmitGraphic(pass, alpha, this); }
                catch (Exception e) { Log.Exception(e, "Draw of " + gr.Name); }
                probe?.End("graphic", gr.GetType(), t0);
            }
        }
        var children = go.Transform.m_children;
        for (int i = 0; i < children.Count; i++) EmitTree(children[i].GameObject, pass, alpha, false, probe);
        if (clipped) pass.Commands.Add(MakeCommand(DrawKind.ClipEnd, Color.white));
    }

    /// <summary>
    /// Stamps the command with this canvas's layer and order, so that what one canvas emits sorts
    /// together. Source starts as the canvas; graphics replace it with themselves.
    /// </summary>
    internal DrawCommand MakeCommand(DrawKind kind, Color color)
    {
        var c = RootSortSource;
        return new DrawCommand { Kind = kind, Color = color, SortingLayer = c.SortingLayerIndex, SortingOrder = c.SortingOrder, Source = this };
    }

    private Canvas RootSortSource => this;
}

/// <summary>Scales a root canvas from a reference resolution: Expand takes min(w ÷ refW, h ÷ refH).</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080, 1920);
    public ScreenMatchMode MatchMode = ScreenMatchMode.Expand;
    public float MatchWidthOrHeight;
    public float ScaleFactor = 1f;

    protected internal override void OnEnable() => Apply();
    /// <summary>
    /// Repeated each update to follow changes of screen size; Apply does no layout while the scale
    /// stays the same.
    /// </summary>
    protected internal override void Update() => Apply();

    public void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        var s = Runtime.Current.Screen;
        float scale = ScaleFactor;
        // A reference size with a zero or negative side cannot be divided by, so the plain
        // ScaleFactor is used.
        if (UiScaleMode == ScaleMode.ScaleWithScreenSize && ReferenceResolution.x > 0 && ReferenceResolution.y > 0)
        {
            float sx = s.Width / ReferenceResolution.x, sy = s.Height / ReferenceResolution.y;
            // A 1080 × 2400 screen against 1080 × 1920 has sx 1 and sy 1.25: Expand gives 1,
            // Shrink 1.25. Matching blends the logarithms, so 0.5 gives the geometric mean, about
            // 1.118; 0 follows the width and 1 the height.
            scale = MatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(sx, sy),
                ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), MatchWidthOrHeight)),
            };
        }
        if (MathF.Abs(canvas.ScaleFactor - scale) > 1e-6f)
        {
            canvas.ScaleFactor = scale;
            canvas.UpdateRootLayout();
        }
    }
}

/// <summary>Alpha multiplied down the tree; interactable and raycast blocking for everything below.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>
    /// Clamps to 0..1; writing the Alpha field directly does not.
    /// </summary>
    public float alpha { get => Alpha; set => Alpha = Mathf.Clamp01(value); }
    public bool interactable { get => Interactable; set => Interactable = value; }
    public bool blocksRaycasts { get => BlocksRaycasts; set => BlocksRaycasts = value; }
}
