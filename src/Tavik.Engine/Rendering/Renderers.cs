/*
 * Components here turn their state into draw commands when the render system calls Emit, once for
 * each pass that keeps them. NewCommand stamps the sort keys, source and material; the subclass
 * then adds its geometry, mostly taken to world space through SpriteRenderer.Xf, and appends the
 * command to the pass. What has no corners to transform, such as radii, line widths and font
 * sizes, is scaled by the larger of the absolute x and y scales. Bounds are worked out from the
 * current transform on each read. Polygons and lines reuse a scratch array between calls, so its
 * contents last only until the same renderer's next Emit.
 */
namespace Tavik.Engine;

/// <summary>Base of everything that draws: sorting layer and order, enabled, a world bounds, and
/// <see cref="Emit"/>, which appends draw commands to a pass.</summary>
public abstract class Renderer : Behaviour
{
    [Serialized] private string m_sortingLayerName = "Default";
    [Serialized] private int m_sortingOrder;
    [Serialized] private Material? m_sharedMaterial;
    private Material? m_ownMaterial;
    /// <summary>
    /// Cached from the layer name, since sorting compares this number and not the name. The name's
    /// setter refreshes it, and EngineAwake does so for a name that was put in the field without
    /// the setter.
    /// </summary>
    internal int m_sortingLayerIndex;
    internal int m_hierarchyIndex;
    /// <summary>Innermost enclosing sorting group, set by the render system as it collects a frame.</summary>
    internal SortingGroup? m_sortingGroup;

    protected Renderer() { }

    public string SortingLayerName
    {
        get => m_sortingLayerName;
        set { m_sortingLayerName = value ?? "Default"; m_sortingLayerIndex = SortingLayers.IndexOf(m_sortingLayerName); }
    }
    public int SortingOrder { get => m_sortingOrder; set => m_sortingOrder = value; }
    public int SortingLayerIndex => m_sortingLayerIndex;

    /// <summary>
    /// Dropping the own copy matters: otherwise the Material getter would go on returning the old
    /// copy instead of copying the new shared material.
    /// </summary>
    public Material? SharedMaterial { get => m_sharedMaterial; set { m_sharedMaterial = value; m_ownMaterial = null; } }

    /// <summary>The renderer's own copy, made on first access.</summary>
    public Material Material
    {
        get
        {
            // The copy also replaces m_sharedMaterial, because NewCommand reads only that field;
            // without this, changes made to the copy would not show in the drawing. Merely reading
            // this property therefore detaches the renderer from the material it shared.
            if (m_ownMaterial == null)
            {
                m_ownMaterial = new Material(m_sharedMaterial ?? Material.Default);
                m_sharedMaterial = m_ownMaterial;
            }
            return m_ownMaterial;
        }
        // Takes the given instance as the renderer's own without copying it, so later reads return
        // that same object.
        set { m_ownMaterial = value; m_sharedMaterial = value; }
    }

    public abstract Bounds Bounds { get; }

    /// <summary>Screen-overlay items (overlay canvases) draw after every camera in pixel space.</summary>
    protected internal virtual bool IsScreenOverlay => false;
    /// <summary>Renderers drawn by an enclosing item (nested canvases without override sorting).</summary>
    protected internal virtual bool SkipCollection => false;
    /// <summary>A renderer tied to one camera (camera-mode canvases) draws only there.</summary>
    protected internal virtual Camera? OnlyCamera => null;

    protected internal abstract void Emit(RenderPass pass);

    internal override void EngineAwake() => m_sortingLayerIndex = SortingLayers.IndexOf(m_sortingLayerName);

    protected DrawCommand NewCommand(DrawKind kind, Color color) => new()
    {
        Kind = kind,
        Color = color,
        SortingLayer = m_sortingLayerIndex,
        SortingOrder = m_sortingOrder,
        Source = this,
        Material = m_sharedMaterial,
    };
}

public enum SpriteDrawMode { Simple, Sliced, Tiled }

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.white;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;
    /// <summary>Size in world units for sliced and tiled modes.</summary>
    public Vector2 Size = Vector2.one;
    public bool FlipX, FlipY;

    public Sprite? sprite { get => Sprite; set => Sprite = value; }
    public Color color { get => Color; set => Color = value; }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, Vector3.zero);
            var lb = Sprite.Bounds;
            var t = Transform;
            var a = t.TransformPoint(lb.min);
            var b = t.TransformPoint(lb.max);
            var bounds = new Bounds(a, Vector3.zero);
            bounds.Encapsulate(b);
            // Two opposite corners are not enough under rotation. A centred unit square turned by
            // 45 degrees has them at (0, -0.71) and (0, 0.71), a box of no width; the other two
            // supply x from -0.71 to 0.71.
            bounds.Encapsulate(t.TransformPoint(new Vector3(lb.min.x, lb.max.y, 0)));
            bounds.Encapsulate(t.TransformPoint(new Vector3(lb.max.x, lb.min.y, 0)));
            return bounds;
        }
    }

    protected internal override void Emit(RenderPass pass)
    {
        var sp = Sprite;
        if (sp == null || Color.a <= 0f) return;
        Vector2 size = DrawMode == SpriteDrawMode.Simple ? sp.WorldSize : Size;
        // The pivot is a fraction of the size and lands on the object's origin: pivot (0.5, 0)
        // with size (2, 1) gives x from -1 to 1 and y from 0 to 1.
        float x0 = -sp.Pivot.x * size.x, y0 = -sp.Pivot.y * size.y;
        float x1 = x0 + size.x, y1 = y0 + size.y;
        var m = Transform.WorldMatrix;
        var cmd = NewCommand(DrawKind.Quad, Color);
        cmd.Texture = sp.Texture;
        cmd.P0 = Xf(m, x0, y0);
        cmd.P1 = Xf(m, x0, y1);
        cmd.P2 = Xf(m, x1, y1);
        cmd.P3 = Xf(m, x1, y0);
        var uv = sp.Uv;
        // Flipping swaps texture coordinates and leaves the corners alone, so the quad stays in
        // place even when its pivot is off centre.
        if (FlipX) (uv.x, uv.z) = (uv.z, uv.x);
        if (FlipY) (uv.y, uv.w) = (uv.w, uv.y);
        cmd.Uv = uv;
        pass.Commands.Add(cmd);
    }

    /// <summary>
    /// Row-vector convention, with the translation in M41 and M42; the input z counts as 0 and the
    /// resulting z is dropped. With scale 2 and translation (10, 5), the point (1, 1) becomes (12,
    /// 7).
    /// </summary>
    internal static Vector2 Xf(in System.Numerics.Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
}

public enum ShapeKind { Disc, Ring, Rectangle, RoundedRectangle, Polygon }

/// <summary>Filled primitives drawn directly by the backend (discs, rings, rounded rectangles, polygons).</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape = ShapeKind.Disc;
    public Color Color = Color.white;
    /// <summary>Disc and ring radius (local units).</summary>
    public float Radius = 0.5f;
    /// <summary>Ring thickness (local units).</summary>
    public float Thickness = 0.1f;
    /// <summary>Rectangle size (local units).</summary>
    public Vector2 Size = Vector2.one;
    public float CornerRadius = 0.1f;
    /// <summary>Polygon points (local units), counter-clockwise.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();
    private Vector2[] m_scratch = Array.Empty<Vector2>();

    public override Bounds Bounds
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            // The larger axis wins, so a disc stays round under uneven scale: radius 0.5 at scale
            // (2, 3) gives a box of 3 by 3.
            float k = MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
            return Shape switch
            {
                ShapeKind.Disc or ShapeKind.Ring => new Bounds(p, new Vector3(2 * Radius * k, 2 * Radius * k, 0)),
                _ => new Bounds(p, new Vector3(Size.x * MathF.Abs(s.x), Size.y * MathF.Abs(s.y), 0)),
            };
        }
    }

    protected internal override void Emit(RenderPass pass)
    {
        if (Color.a <= 0f) return;
        var t = Transform;
        var m = t.WorldMatrix;
        var s = t.LossyScale;
        float k = MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        switch (Shape)
        {
            case ShapeKind.Disc:
            case ShapeKind.Ring:
            {
                var cmd = NewCommand(Shape == ShapeKind.Disc ? DrawKind.Disc : DrawKind.Ring, Color);
                cmd.Center = SpriteRenderer.Xf(m, 0, 0);
                cmd.Radius = Radius * k;
                // Clamped before scaling, so a thickness above the radius gives a hole of radius
                // 0, not a negative one. Radius 0.5, thickness 0.1 and scale 2 give 1 outside and
                // 0.8 inside.
                cmd.InnerRadius = MathF.Max(0, Radius - Thickness) * k;
                pass.Commands.Add(cmd);
                break;
            }
            case ShapeKind.Rectangle:
            {
                var cmd = NewCommand(DrawKind.Quad, Color);
                float hx = Size.x / 2, hy = Size.y / 2;
                cmd.P0 = SpriteRenderer.Xf(m, -hx, -hy);
                cmd.P1 = SpriteRenderer.Xf(m, -hx, hy);
                cmd.P2 = SpriteRenderer.Xf(m, hx, hy);
                cmd.P3 = SpriteRenderer.Xf(m, hx, -hy);
                pass.Commands.Add(cmd);
                break;
            }
            case ShapeKind.RoundedRectangle:
            {
                var cmd = NewCommand(DrawKind.RoundedRect, Color);
                cmd.Center = SpriteRenderer.Xf(m, 0, 0);
                // Only scale goes into the size here; the turn about z is passed separately as
                // Rotation, unlike the plain rectangle, whose transformed corners already contain
                // it.
                cmd.Size = new Vector2(Size.x * MathF.Abs(s.x), Size.y * MathF.Abs(s.y));
                cmd.CornerRadius = CornerRadius * k;
                cmd.Rotation = t.EulerAngles.z;
                pass.Commands.Add(cmd);
                break;
            }
            case ShapeKind.Polygon:
            {
                if (Points.Length < 3) return;
                // The buffer grows but never shrinks, so it can hold stale points past the current
                // ones; PointCount, not the array's length, says how many are valid.
                if (m_scratch.Length < Points.Length) m_scratch = new Vector2[Points.Length];
                for (int i = 0; i < Points.Length; i++) m_scratch[i] = SpriteRenderer.Xf(m, Points[i].x, Points[i].y);
                var cmd = NewCommand(DrawKind.Polygon, Color);
                cmd.Points = m_scratch;
                cmd.PointCount = Points.Length;
                cmd.Center = SpriteRenderer.Xf(m, 0, 0);
                pass.Commands.Add(cmd);
                break;
            }
        }
    }
}

/// <summary>A polyline with start/end width and colour, in world or local space.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] m_positions = new Vector3[2];
    private int m_count = 2;
    private Vector2[] m_scratch = new Vector2[2];
    public bool UseWorldSpace = true;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.white, EndColor = Color.white;

    public int PositionCount
    {
        get => m_count;
        set
        {
            // Negative counts become 0. Shrinking keeps the array, so going from 4 to 2 and back
            // to 4 brings the old points 2 and 3 back; slots added by Resize start at zero.
            m_count = System.Math.Max(0, value);
            if (m_positions.Length < m_count) Array.Resize(ref m_positions, m_count);
        }
    }

    /// <summary>
    /// The cast turns a negative index into a huge one, so a single comparison covers both ends.
    /// Writes out of range are ignored, and GetPosition answers them with zero.
    /// </summary>
    public void SetPosition(int i, Vector3 p) { if ((uint)i < (uint)m_count) m_positions[i] = p; }
    public Vector3 GetPosition(int i) => (uint)i < (uint)m_count ? m_positions[i] : Vector3.zero;

    public void SetPositions(IReadOnlyList<Vector3> ps)
    {
        // Has to come first, as it makes the array long enough for the copy.
        PositionCount = ps.Count;
        for (int i = 0; i < ps.Count; i++) m_positions[i] = ps[i];
    }

    public override Bounds Bounds
    {
        get
        {
            // The array still has slots when the count is 0, so without this test World(0) would
            // bring a stale point into the bounds.
            if (m_count == 0) return new Bounds(Transform.Position, Vector3.zero);
            var b = new Bounds(World(0), Vector3.zero);
            for (int i = 1; i < m_count; i++) b.Encapsulate(World(i));
            return b;
        }
    }

    private Vector3 World(int i) => UseWorldSpace ? m_positions[i] : Transform.TransformPoint(m_positions[i]);

    protected internal override void Emit(RenderPass pass)
    {
        if (m_count < 2) return;
        if (m_scratch.Length < m_count) m_scratch = new Vector2[m_count];
        for (int i = 0; i < m_count; i++) m_scratch[i] = World(i);
        var cmd = NewCommand(DrawKind.LineStrip, StartColor);
        cmd.EndColor = EndColor;
        cmd.Points = m_scratch;
        cmd.PointCount = m_count;
        // World-space points skip the transform, so their width does too. The strip gets one
        // width, the mean of both ends: 0.1 and 0.3 at scale 2 give 0.4.
        float k = UseWorldSpace ? 1f : MathF.Max(MathF.Abs(Transform.LossyScale.x), MathF.Abs(Transform.LossyScale.y));
        cmd.Width = (StartWidth + EndWidth) * 0.5f * k;
        pass.Commands.Add(cmd);
    }
}

/// <summary>A world-space label. Font size is in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text = "";
    public Font? Font;
    public float FontSize = 0.5f;
    public Color Color = Color.white;
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>Outline thickness and shadow offset are in world units, like the font size; both fade with
    /// the text's own alpha.</summary>
    public Color OutlineColor = Color.clear;
    public float OutlineWidth;
    public Color ShadowColor = Color.clear;
    public Vector2 ShadowOffset;

    /// <summary>
    /// Already includes the object's scale, so Bounds and Emit use the result as it is. It asks the
    /// current runtime's backend and so needs a runtime in place.
    /// </summary>
    public Vector2 Measure() => Runtime.Current.RenderBackend.MeasureText(Fonts.Resolve(Font), Text, FontSize * Scale);

    private float Scale => MathF.Max(MathF.Abs(Transform.LossyScale.x), MathF.Abs(Transform.LossyScale.y));

    public override Bounds Bounds
    {
        get
        {
            var size = Measure();
            return new Bounds(Transform.Position, new Vector3(size.x, size.y, 0));
        }
    }

    protected internal override void Emit(RenderPass pass)
    {
        if (string.IsNullOrEmpty(Text) || Color.a <= 0f) return;
        var size = Measure();
        var p = (Vector2)Transform.Position;
        // At x = 10 with a measured width of 4, the left edge is 10 for Left, 6 for Right and 8
        // for Center.
        float left = Alignment switch { TextAlign.Left => p.x, TextAlign.Right => p.x - size.x, _ => p.x - size.x / 2 };
        var cmd = NewCommand(DrawKind.Text, Color);
        cmd.Text = Text;
        cmd.Font = Fonts.Resolve(Font);
        cmd.FontSize = FontSize * Scale;
        // For text, Center carries the left edge worked out above, not the middle; y is the
        // object's own, unshifted.
        cmd.Center = new Vector2(left, p.y);
        cmd.Size = size;
        if (OutlineColor.a > 0f && OutlineWidth > 0f)
        {
            // Alphas multiply, so an outline at 0.8 on text at 0.5 is drawn at 0.4 and fades out
            // along with the text.
            cmd.OutlineColor = OutlineColor.WithAlpha(OutlineColor.a * Color.a);
            cmd.OutlineWidth = OutlineWidth * Scale;
        }
        if (ShadowColor.a > 0f)
        {
            cmd.ShadowColor = ShadowColor.WithAlpha(ShadowColor.a * Color.a);
            cmd.ShadowOffset = ShadowOffset * Scale;
        }
        pass.Commands.Add(cmd);
    }
}
