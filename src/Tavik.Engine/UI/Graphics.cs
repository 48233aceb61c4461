/*
 * Turns images and labels into draw commands and measures text for layout. The canvas walk calls
 * EmitGraphic, which appends to the pass's command list. Image fills the shared corner array
 * first, because its helpers place their points from it, and afterwards runs the mesh modifiers
 * over the quads it added. These are copied into a UiMesh, edited there and written back by index.
 * Label breaks its text into lines and keeps them, with their widths, for the frames that follow;
 * its preferred width is kept separately because it ignores the rectangle.
 */
namespace Tavik.Engine;

/// <summary>A UI element drawn by its canvas inside its rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.white;
    public bool RaycastTarget = true;
    public Material? Material;
    /// <summary>
    /// World corners in the order BL, TL, TR, BR. Lerp4 reads whatever was stored last, so
    /// GetWorldCorners has to run before any point is worked out.
    /// </summary>
    protected readonly Vector3[] m_corners = new Vector3[4];

    public Color color { get => Color; set => Color = value; }
    public bool raycastTarget { get => RaycastTarget; set => RaycastTarget = value; }

    public RectTransform RectTransform => (RectTransform)Transform;
    public RectTransform rectTransform => RectTransform;

    /// <summary>
    /// Searches the parents on each access and is null when the graphic is under no canvas.
    /// </summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The graphic's own alpha times its colour's (for tweens that fade graphics).</summary>
    public float Alpha { get => Color.a; set => Color = Color.WithAlpha(value); }

    /// <summary>
    /// Appends this graphic's commands to the pass. The canvas walk passes a groupAlpha above zero,
    /// which implementations multiply into their colours; commands come from canvas.MakeCommand so
    /// that they carry its sorting.
    /// </summary>
    protected internal abstract void EmitGraphic(RenderPass pass, float groupAlpha, Canvas canvas);

    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static List<IMeshModifier>? s_threadModifiers;
    private static List<IMeshModifier> s_modifiers => s_threadModifiers ??= new List<IMeshModifier>();
    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static UiMesh? s_threadMesh;
    private static UiMesh s_mesh => s_threadMesh ??= new UiMesh();

    /// <summary>Runs the object's mesh modifiers over the quads this graphic just appended (from index
    /// <paramref name="first"/>), writing positions, colours and UVs back. The modifiers see the graphic's
    /// own colours; the canvas groups' alpha is applied after them, so a modifier that sets its colours
    /// outright still fades with its panel.</summary>
    protected void ApplyMeshModifiers(RenderPass pass, int first, float groupAlpha = 1f)
    {
        s_modifiers.Clear();
        // Modifiers are taken in component order, and each sees the result of the one before.
        foreach (var c in GameObject.m_components)
            if (c is IMeshModifier m && c is Behaviour b && b.IsActiveAndEnabled) s_modifiers.Add(m);
        // Without modifiers the quads keep their single colour and no mesh is built.
        if (s_modifiers.Count == 0 || pass.Commands.Count <= first) return;
        var mesh = s_mesh;
        mesh.Clear();
        for (int i = first; i < pass.Commands.Count; i++)
        {
            var cmd = pass.Commands[i];
            // Rounded rectangles, polygons and text are passed over. The loop that writes back has
            // the same test, which is what keeps quad number q in line with its four vertices.
            if (cmd.Kind != DrawKind.Quad) continue;
            var uv = cmd.Uv;
            var own = cmd.Color;
            // The command's alpha already includes the groups', so it is divided out here. An own
            // alpha of 0.8 under a group of 0.5 was stored as 0.4, becomes 0.8 for the modifiers
            // and is 0.4 again after WithGroupAlpha. Zero is excluded as a divisor.
            if (groupAlpha > 0f && groupAlpha < 1f) own.a = Mathf.Clamp01(own.a / groupAlpha);
            mesh.AddQuad(cmd.P0, cmd.P1, cmd.P2, cmd.P3, own, uv);
        }
        if (mesh.Count == 0) return;
        foreach (var m in s_modifiers)
        {
            // When a modifier throws, the edits it had already made stay and the remaining
            // modifiers still run.
            try { m.ModifyMesh(mesh); }
            catch (Exception e) { Log.Exception(e, "ModifyMesh of " + Name); }
        }
        int q = 0;
        for (int i = first; i < pass.Commands.Count; i++)
        {
            var cmd = pass.Commands[i];
            if (cmd.Kind != DrawKind.Quad) continue;
            var v = mesh.Vertices;
            int k = q * 4;
            // If a modifier has removed vertices, the quads left without a full four keep their
            // emitted form. Extra vertices are ignored.
            if (k + 3 >= v.Count) break;
            cmd.P0 = v[k].position; cmd.P1 = v[k + 1].position; cmd.P2 = v[k + 2].position; cmd.P3 = v[k + 3].position;
            cmd.VertexColors = true;
            cmd.C0 = WithGroupAlpha(v[k].color, groupAlpha); cmd.C1 = WithGroupAlpha(v[k + 1].color, groupAlpha);
            cmd.C2 = WithGroupAlpha(v[k + 2].color, groupAlpha); cmd.C3 = WithGroupAlpha(v[k + 3].color, groupAlpha);
            // Only the BL and TR vertices supply the UVs, so a quad's texture area stays an
            // upright rectangle whatever is set on the other two.
            cmd.Uv = new Vector4(v[k].uv.x, v[k].uv.y, v[k + 2].uv.x, v[k + 2].uv.y);
            pass.Commands[i] = cmd;
            q++;
        }
    }

    private static Color WithGroupAlpha(Color32 c, float groupAlpha)
    {
        Color col = c;
        if (groupAlpha < 1f) col.a *= groupAlpha;
        return col;
    }

    /// <summary>
    /// Takes u from left to right and v from bottom to top: (0, 0) is BL, (1, 1) TR and (0.5, 0.5)
    /// the middle. Nothing is clamped, so fractions outside 0..1 land outside the rectangle.
    /// </summary>
    protected static Vector2 Lerp4(Vector3[] c, float u, float v)
    {
        // Bilinear over the corners BL, TL, TR, BR.
        var bottom = Vector3.LerpUnclamped(c[0], c[3], u);
        var top = Vector3.LerpUnclamped(c[1], c[2], u);
        return Vector3.LerpUnclamped(bottom, top, v);
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 = from the left; vertical: 0 = from the bottom; radial: 0 = from the top.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    [Serialized] private float m_fillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Without a sprite: draw a rounded rectangle of this corner radius (canvas units) instead of a square.</summary>
    public float CornerRadius;
    /// <summary>
    /// Buffer for the radial fan that only grows, so it may be longer than the fan in use;
    /// PointCount says how many points are valid.
    /// </summary>
    private Vector2[] m_fan = Array.Empty<Vector2>();

    public Sprite? sprite { get => Sprite; set => Sprite = value; }
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = Mathf.Clamp01(value); }
    public float fillAmount { get => FillAmount; set => FillAmount = value; }

    /// <summary>Pixels × 100 ÷ pixels per unit.</summary>
    public void SetNativeSize()
    {
        // A 200-pixel sprite at 200 pixels per unit becomes 100 canvas units wide. Without a
        // sprite the size stays as it is.
        if (Sprite == null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Rect.width * 100f / Sprite.PixelsPerUnit, Sprite.Rect.height * 100f / Sprite.PixelsPerUnit);
    }

    protected internal override void EmitGraphic(RenderPass pass, float groupAlpha, Canvas canvas)
    {
        // Taken before anything is added, so that the modifiers reach this image's quads and not
        // those of earlier graphics.
        int first = pass.Commands.Count;
        EmitImage(pass, groupAlpha, canvas);
        ApplyMeshModifiers(pass, first, groupAlpha);
    }

    private void EmitImage(RenderPass pass, float groupAlpha, Canvas canvas)
    {
        var col = Color;
        col.a *= groupAlpha;
        if (col.a <= 0f) return;
        RectTransform.GetWorldCorners(m_corners);
        var sp = Sprite;
        // A filled image skips this branch and is drawn as a plain untextured fill instead.
        if (sp == null && CornerRadius > 0f && Type != ImageType.Filled)
        {
            var cmd = canvas.MakeCommand(DrawKind.RoundedRect, col);
            cmd.Source = this;
            cmd.Center = Lerp4(m_corners, 0.5f, 0.5f);
            // Edge lengths in world space, so the scale is already in them and rotation does not
            // change them.
            float w = ((Vector2)(m_corners[3] - m_corners[0])).magnitude, h = ((Vector2)(m_corners[1] - m_corners[0])).magnitude;
            cmd.Size = new Vector2(w, h);
            // World units per canvas unit: a rectangle 200 wide that spans 2 world units gives
            // 0.01, so a radius of 20 becomes 0.2. A zero width falls back to 1 to avoid the
            // division.
            float scale = RectTransform.Size.x > 0 ? w / RectTransform.Size.x : 1f;
            cmd.CornerRadius = CornerRadius * scale;
            cmd.Rotation = Transform.EulerAngles.z;
            pass.Commands.Add(cmd);
            return;
        }
        var uv = sp?.Uv ?? new Vector4(0, 0, 1, 1);
        // A sliced image whose sprite has no border goes on below and is drawn as one quad.
        if (Type == ImageType.Sliced && sp != null && (sp.Border.x > 0 || sp.Border.y > 0 || sp.Border.z > 0 || sp.Border.w > 0))
        {
            EmitSliced(pass, col, canvas, sp, uv);
            return;
        }
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (Type == ImageType.Filled)
        {
            if (m_fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360) { EmitRadial(pass, col, canvas); return; }
            // An amount of 0.25 covers 0..0.25 from origin 0 and 0.75..1 from any other origin.
            // The final AddQuad uses the same fractions for place and texture, so the sprite is
            // uncovered, not squeezed.
            if (FillMethod == FillMethod.Horizontal) { if (FillOrigin == 0) u1 = m_fillAmount; else u0 = 1 - m_fillAmount; }
            else { if (FillOrigin == 0) v1 = m_fillAmount; else v0 = 1 - m_fillAmount; }
        }
        else if (PreserveAspect && sp != null)
        {
            var size = RectTransform.Size;
            float aspect = sp.Rect.width / sp.Rect.height;
            // Shrinks the longer side around the middle and keeps the whole texture. A square
            // sprite in a 200 × 100 rectangle has k = 1 × 100 ÷ 200 = 0.5 and covers 0.25..0.75 of
            // the width; in 100 × 200 the same happens to the height.
            if (size.x / size.y > aspect) { float k = aspect * size.y / size.x; u0 = (1 - k) / 2; u1 = 1 - u0; }
            else { float k = size.x / aspect / size.y; v0 = (1 - k) / 2; v1 = 1 - v0; }
            AddQuad(pass, col, canvas, sp, u0, v0, u1, v1, uv, 0, 0, 1, 1);
            return;
        }
        AddQuad(pass, col, canvas, sp, u0, v0, u1, v1, uv, u0, v0, u1, v1);
    }

    /// <summary>A quad over the rect fraction (a0..a1, b0..b1) with texture fraction (s0..s1, t0..t1) of the sprite.</summary>
    private void AddQuad(RenderPass pass, Color col, Canvas canvas, Sprite? sp, float a0, float b0, float a1, float b1, Vector4 uv, float s0, float t0, float s1, float t1)
    {
        var cmd = canvas.MakeCommand(DrawKind.Quad, col);
        cmd.Source = this;
        cmd.Material = Material;
        cmd.Texture = sp?.Texture;
        cmd.P0 = Lerp4(m_corners, a0, b0);
        cmd.P1 = Lerp4(m_corners, a0, b1);
        cmd.P2 = Lerp4(m_corners, a1, b1);
        cmd.P3 = Lerp4(m_corners, a1, b0);
        // Maps fractions of the sprite into its own part of the texture: with uv.x 0.5 and uv.z 1,
        // s0 = 0.5 becomes 0.75.
        cmd.Uv = new Vector4(uv.x + (uv.z - uv.x) * s0, uv.y + (uv.w - uv.y) * t0, uv.x + (uv.z - uv.x) * s1, uv.y + (uv.w - uv.y) * t1);
        pass.Commands.Add(cmd);
    }

    private void EmitSliced(RenderPass pass, Color col, Canvas canvas, Sprite sp, Vector4 uv)
    {
        var size = RectTransform.Size;
        // Canvas units per sprite pixel, the same conversion as in SetNativeSize, so borders match
        // a sprite at native size.
        float k = 100f / sp.PixelsPerUnit;
        var b = sp.Border; // left, bottom, right, top (pixels)
        float l = b.x * k, bo = b.y * k, r = b.z * k, t = b.w * k;
        // Shrinks borders that do not fit. Two of 30 in a width of 40 are scaled by about 0.667 to
        // 20 each, which leaves the middle column no width. The tiny addend prevents a division by
        // zero when both borders are zero.
        float sx = size.x > 0 ? MathF.Min(1f, size.x / (l + r + 1e-6f)) : 1f;
        float sy = size.y > 0 ? MathF.Min(1f, size.y / (bo + t + 1e-6f)) : 1f;
        Span<float> xs = stackalloc float[] { 0, size.x > 0 ? l * sx / size.x : 0, size.x > 0 ? 1 - r * sx / size.x : 1, 1 };
        Span<float> ys = stackalloc float[] { 0, size.y > 0 ? bo * sy / size.y : 0, size.y > 0 ? 1 - t * sy / size.y : 1, 1 };
        // The texture cuts use the unshrunk border, so a shrunk corner still shows its whole
        // image, only smaller.
        Span<float> us = stackalloc float[] { 0, b.x / sp.Rect.width, 1 - b.z / sp.Rect.width, 1 };
        Span<float> vs = stackalloc float[] { 0, b.y / sp.Rect.height, 1 - b.w / sp.Rect.height, 1 };
        // Nine quads go out, bottom row first and left to right, including those of zero size, so
        // a modifier gets 36 vertices for this image.
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddQuad(pass, col, canvas, sp, xs[i], ys[j], xs[i + 1], ys[j + 1], uv, us[i], vs[j], us[i + 1], vs[j + 1]);
    }

    private void EmitRadial(RenderPass pass, Color col, Canvas canvas)
    {
        // A full circle has 48 segments and half has 24. Small amounts are raised to 3, so 0.01
        // still gets a usable wedge.
        int segs = System.Math.Max(3, (int)(48 * m_fillAmount));
        // One centre point and segs + 1 rim points, since both ends of the arc are included.
        if (m_fan.Length < segs + 2) m_fan = new Vector2[segs + 2];
        m_fan[0] = Lerp4(m_corners, 0.5f, 0.5f);
        for (int i = 0; i <= segs; i++)
        {
            // Angle 0 is the middle of the top edge, and the sine's sign picks the direction. A
            // clockwise fill of 0.5 runs down the right side to the middle of the bottom edge. In
            // a rectangle that is not square the rim is an ellipse.
            float a = m_fillAmount * MathF.PI * 2f * i / segs;
            float x = 0.5f + 0.5f * MathF.Sin(a) * (FillClockwise ? 1f : -1f);
            float y = 0.5f + 0.5f * MathF.Cos(a);
            m_fan[i + 1] = Lerp4(m_corners, x, y);
        }
        var cmd = canvas.MakeCommand(DrawKind.Polygon, col);
        cmd.Source = this;
        cmd.Points = m_fan;
        cmd.PointCount = segs + 2;
        cmd.Center = m_fan[0];
        pass.Commands.Add(cmd);
    }
}

/// <summary>
/// The order matters: EmitGraphic gets the row from value ÷ 3 and the column from the remainder.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label inside its rectangle: size in canvas units, 9-way alignment, optional wrapping, an
/// outline and a drop shadow.</summary>
public sealed class Label : Graphic, ILayoutElement
{
    [Serialized] private string m_text = "";
    public Font? Font;
    public float FontSize = 36f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public float LineSpacing = 1f;
    public Color OutlineColor = Color.clear;
    /// <summary>Thickness of the outline around the glyphs, in canvas units.</summary>
    public float OutlineWidth = 2f;
    /// <summary>A soft shadow of the (outlined) text, moved by <see cref="ShadowOffset"/> canvas units (y up).</summary>
    public Color ShadowColor = Color.clear;
    public Vector2 ShadowOffset = new(0f, -4f);
    private readonly List<string> m_lines = new();
    /// <summary>Each line's measured width, taken when the lines are laid out: a text drawn frame after frame
    /// is measured once.</summary>
    private readonly List<float> m_lineWidths = new();
    private string? m_layoutText;
    /// <summary>
    /// These start at impossible values, and the layout text at null, so the first Layout call
    /// cannot match and does the work.
    /// </summary>
    private float m_layoutWidth = -1, m_layoutSize = -1;
    private Font? m_layoutFont;
    private int m_layoutFallbacks = -1;
    private IRenderBackend? m_layoutBackend;

    public Label() => RaycastTarget = false;

    /// <summary>
    /// Null becomes an empty string, so the code below can use the text without a null check.
    /// </summary>
    public string Text { get => m_text; set => m_text = value ?? ""; }
    public string text { get => Text; set => Text = value; }

    /// <summary>
    /// Measures in canvas units at the unscaled font size; the transform's scale comes in only when
    /// a line is drawn.
    /// </summary>
    private Vector2 MeasureLine(string s) => Runtime.Current.RenderBackend.MeasureText(Fonts.Resolve(Font), s, FontSize);

    /// <summary>
    /// The widest line when the text is broken only at its newlines. Wrapping and the rectangle's
    /// width play no part, so a layout group can ask for it before it sets a width.
    /// </summary>
    public float PreferredWidth
    {
        get
        {
            // Layout groups ask every frame: the measure is kept while the text, its size, its font (and that
            // font's fallbacks) and the measuring backend stay the same.
            var font = Fonts.Resolve(Font);
            int fallbacks = font != null ? font.Fallbacks.Count : 0;
            var backend = Runtime.Current.RenderBackend;
            if (m_preferredText == m_text && m_preferredSize == FontSize && ReferenceEquals(m_preferredFont, font)
                && m_preferredFallbacks == fallbacks && ReferenceEquals(m_preferredBackend, backend)) return m_preferredWidth;
            float w = 0;
            // Text without a newline skips Split and the array it allocates.
            if (m_text.IndexOf('\n') < 0) w = MeasureLine(m_text).x;
            else foreach (var line in m_text.Split('\n')) w = MathF.Max(w, MeasureLine(line).x);
            m_preferredText = m_text; m_preferredSize = FontSize; m_preferredFont = font;
            m_preferredFallbacks = fallbacks; m_preferredBackend = backend; m_preferredWidth = w;
            return w;
        }
    }

    private string? m_preferredText;
    private float m_preferredSize = -1, m_preferredWidth;
    private Font? m_preferredFont;
    private int m_preferredFallbacks = -1;
    private IRenderBackend? m_preferredBackend;

    /// <summary>
    /// Lays the text out at the rectangle's present width, so the width has to be set before the
    /// height is asked for. Three lines at size 36 give 3 × 36 × 1.2 = 129.6; empty text still
    /// counts as one line.
    /// </summary>
    public float PreferredHeight
    {
        get
        {
            Layout();
            return m_lines.Count * FontSize * 1.2f * LineSpacing;
        }
    }

    // A label asks for its text's size and stretches no further.
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    private void Layout()
    {
        float width = RectTransform.Size.x;
        // The measures depend on the font (and the fallbacks a language change gives it) and on who measures.
        var font = Fonts.Resolve(Font);
        int fallbacks = font != null ? font.Fallbacks.Count : 0;
        var backend = Runtime.Current.RenderBackend;
        if (m_layoutText == m_text && m_layoutWidth == width && m_layoutSize == FontSize
            && ReferenceEquals(m_layoutFont, font) && m_layoutFallbacks == fallbacks && ReferenceEquals(m_layoutBackend, backend)) return;
        m_layoutText = m_text; m_layoutWidth = width; m_layoutSize = FontSize;
        m_layoutFont = font; m_layoutFallbacks = fallbacks; m_layoutBackend = backend;
        m_lines.Clear();
        if (m_text.IndexOf('\n') < 0) LayoutParagraph(m_text, width);
        else foreach (var para in m_text.Split('\n')) LayoutParagraph(para, width);
        m_lineWidths.Clear();
        // One width per line, in the same order, because EmitGraphic reads both lists with one
        // index. An empty line is entered as 0 without measuring.
        foreach (var line in m_lines) m_lineWidths.Add(line.Length == 0 ? 0f : MeasureLine(line).x);
    }

    private void LayoutParagraph(string para, float width)
    {
        // A rectangle with no width yet keeps the paragraph on one line instead of breaking after
        // each word.
        if (!Wrap || width <= 0 || MeasureLine(para).x <= width) { m_lines.Add(para); return; }
        // Greedy wrap at spaces; a word wider than the line (or CJK text) breaks by character.
        var current = "";
        foreach (var word in SplitKeepingCjk(para))
        {
            // Pieces after the first word bring their leading space with them: it separates words
            // within a line and is trimmed where a piece begins one.
            var candidate = current.Length == 0 ? word.TrimStart() : current + word;
            // With room for five equal characters, "aa bb cc" fills "aa bb", stores it when " cc"
            // does not fit and goes on with "cc". An empty line takes its first piece whatever its
            // width, so no blank line is stored ahead of it.
            if (MeasureLine(candidate).x <= width || current.Length == 0) current = candidate;
            else { m_lines.Add(current.TrimEnd()); current = word.TrimStart(); }
        }
        m_lines.Add(current.TrimEnd());
    }

    private static IEnumerable<string> SplitKeepingCjk(string s)
    {
        int start = 0;
        // Cuts "ab cd" into "ab" and " cd" and makes each wide character a piece of its own, so a
        // line can break on either side of it. Joined together, the pieces give back the input,
        // spaces included.
        for (int i = 0; i < s.Length; i++)
        {
            if (FixedMetrics.IsWide(s[i]))
            {
                if (i > start) yield return s[start..i];
                yield return s[i].ToString();
                start = i + 1;
            }
            else if (s[i] == ' ' && i > start)
            {
                yield return s[start..i];
                start = i;
            }
        }
        if (start < s.Length) yield return s[start..];
    }

    protected internal override void EmitGraphic(RenderPass pass, float groupAlpha, Canvas canvas)
    {
        if (m_text.Length == 0) return;
        var col = Color;
        col.a *= groupAlpha;
        if (col.a <= 0f) return;
        Layout();
        var rt = RectTransform;
        var r = rt.Rect;
        float lineH = FontSize * 1.2f * LineSpacing;
        float total = m_lines.Count * lineH;
        // MiddleRight is 5, which gives row 1 and column 2.
        int v = (int)Alignment / 3, h = (int)Alignment % 3;
        // Y points up, so this is the upper edge of the whole block: 100 units of text centred on
        // 0 start at 50, and lower alignment starts one block height above the bottom.
        float top = v switch { 0 => r.yMax, 1 => r.center.y + total / 2, _ => r.yMin + total };
        // The absolute value keeps the font size positive when the transform is mirrored.
        float scale = MathF.Abs(rt.LossyScale.y);
        for (int i = 0; i < m_lines.Count; i++)
        {
            var line = m_lines[i];
            // Nothing to draw, but the line keeps its height because positions are worked out from
            // i.
            if (line.Length == 0) continue;
            float w = m_lineWidths[i];
            float left = h switch { 0 => r.xMin, 1 => r.center.x - w / 2, _ => r.xMax - w };
            float cy = top - lineH * i - lineH / 2;
            var p = (Vector2)rt.TransformPoint(new Vector3(left, cy, 0));
            AddText(pass, canvas, line, p, col, scale, w, groupAlpha);
        }
    }

    private void AddText(RenderPass pass, Canvas canvas, string line, Vector2 p, Color col, float scale, float width, float groupAlpha)
    {
        var cmd = canvas.MakeCommand(DrawKind.Text, col);
        cmd.Source = this;
        cmd.Text = line;
        cmd.Font = Fonts.Resolve(Font);
        cmd.FontSize = FontSize * scale;
        // For text this holds the left end of the line at half its height, not its middle.
        cmd.Center = p;
        // LineSpacing is left out: it moves lines apart but does not make the box of a single line
        // taller.
        cmd.Size = new Vector2(width * scale, FontSize * 1.2f * scale);
        if (OutlineColor.a > 0f && OutlineWidth > 0f)
        {
            cmd.OutlineColor = OutlineColor.WithAlpha(OutlineColor.a * groupAlpha);
            cmd.OutlineWidth = OutlineWidth * scale;
        }
        if (ShadowColor.a > 0f)
        {
            cmd.ShadowColor = ShadowColor.WithAlpha(ShadowColor.a * groupAlpha);
            cmd.ShadowOffset = ShadowOffset * scale;
        }
        pass.Commands.Add(cmd);
    }
}

public struct UIVertex
{
    public Vector2 position;
    public Color32 color;
    public Vector2 uv;
}

/// <summary>The vertices of a graphic, four per quad (BL, TL, TR, BR), for mesh modifiers to edit.</summary>
public sealed class UiMesh
{
    /// <summary>
    /// The write-back takes vertices in groups of four by position, so a modifier should keep both
    /// their number and their order.
    /// </summary>
    public readonly List<UIVertex> Vertices = new();
    public int Count => Vertices.Count;
    public int currentVertCount => Vertices.Count;
    public void Clear() => Vertices.Clear();

    /// <summary>
    /// uv holds the low corner in x and y and the high corner in z and w, so BL gets (x, y) and TR
    /// gets (z, w).
    /// </summary>
    internal void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color c, Vector4 uv)
    {
        Color32 c32 = c;
        Vertices.Add(new UIVertex { position = p0, color = c32, uv = new Vector2(uv.x, uv.y) });
        Vertices.Add(new UIVertex { position = p1, color = c32, uv = new Vector2(uv.x, uv.w) });
        Vertices.Add(new UIVertex { position = p2, color = c32, uv = new Vector2(uv.z, uv.w) });
        Vertices.Add(new UIVertex { position = p3, color = c32, uv = new Vector2(uv.z, uv.y) });
    }

    /// <summary>
    /// UIVertex is a struct, so this returns a copy; a change counts only once SetVertex stores it.
    /// </summary>
    public UIVertex GetVertex(int i) => Vertices[i];
    public void SetVertex(int i, UIVertex v) => Vertices[i] = v;
}

/// <summary>A component that edits the mesh of the graphic on its object (gradients and the like).</summary>
public interface IMeshModifier
{
    /// <summary>
    /// Edits the mesh in place. The same mesh is cleared and refilled for later graphics on the
    /// thread, so an implementation must not hold on to it after returning.
    /// </summary>
    void ModifyMesh(UiMesh mesh);
}
