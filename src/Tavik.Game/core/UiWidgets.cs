/*
 * Collects small UI helpers that work independently of each other. UIGradientImage recolours a
 * mesh in two passes, first finding its height range, then colouring each vertex by its place in
 * it. NativeUIFrame converts world corners to screen points through the game camera and returns
 * whole-number rectangles. MatchTransformScale checks its rectangle in LateUpdate and writes to
 * the target only after a change or on enabling.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Colours a UI image's mesh from bottom to top along a curve (the previous vertex colour is replaced).</summary>
public class UIGradientImage : Behaviour, IMeshModifier
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    public AnimationCurve m_curve = AnimationCurve.Linear(0, 0, 1, 1);

    public void ModifyMesh(UiMesh vh)
    {
        if (!IsActiveAndEnabled || vh.Count == 0) return;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < vh.Count; i++)
        {
            float y = vh.Vertices[i].position.y;
            if (y < low) low = y;
            if (y > high) high = y;
        }
        // All vertices at one height: colour everything as the bottom.
        float span = high - low;
        for (int i = 0; i < vh.Count; i++)
        {
            var v = vh.Vertices[i];
            // For heights from 10 to 30, a vertex at 15 gives 0.25; with the default curve and
            // colours its red is 63.75, cut to 63.
            float n = span > 0 ? (v.position.y - low) / span : 0f;
            float t = Mathf.Clamp01(m_curve.Evaluate(n));
            v.color = new Color32(
                Lerp8(bottomColor.r, topColor.r, t), Lerp8(bottomColor.g, topColor.g, t),
                Lerp8(bottomColor.b, topColor.b, t), Lerp8(bottomColor.a, topColor.a, t));
            vh.Vertices[i] = v;
        }
    }

    /// <summary>
    /// Bytes are widened to int before subtracting, so a falling channel works too. The caller
    /// clamps t to 0..1, which keeps the result within a byte.
    /// </summary>
    private static byte Lerp8(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}

/// <summary>The screen rectangle reserved for native content between two UI rectangles.</summary>
public class NativeUIFrame : Behaviour
{
    public RectTransform? m_topRect;
    public RectTransform? m_bottomRect;
    public int m_topPadding;
    public int m_bottomPadding;
    /// <summary>
    /// Buffer reused by both rectangle methods. The indexes run bottom left, top left, top right,
    /// bottom right.
    /// </summary>
    private readonly Vector3[] m_corners = new Vector3[4];

    private static Camera? GameCam => GameCamera.s_currentInstance != null ? GameCamera.s_currentInstance.m_camera : null;

    private static Vector2 ToScreen(Vector3 world)
    {
        var cam = GameCam;
        // Without a game camera the world position is taken as the screen position.
        return cam != null ? (Vector2)cam.WorldToScreenPoint(world) : (Vector2)world;
    }

    public RectInt GetScreenRect() =>
        m_topRect != null || m_bottomRect != null ? GetScreenRect(m_topRect, m_bottomRect) : GetScreenRectFromRectTransform();

    public RectInt GetScreenRectFromRectTransform()
    {
        var rt = (RectTransform)Transform;
        rt.GetWorldCorners(m_corners);
        var bl = ToScreen(m_corners[0]);
        var tr = ToScreen(m_corners[2]);
        var r = new RectInt((int)bl.x, (int)bl.y, (int)(tr.x - bl.x), (int)(tr.y - bl.y));
        Log.Info("GetScreenRectFromRectTransform in x:{0}, y:{1}, width:{2}, height:{3}", r.x, r.y, r.width, r.height);
        return r;
    }

    /// <summary>
    /// Left edge and width come from this object's own rectangle; a missing neighbour leaves its
    /// own top or bottom edge in place. With edges at 1800 and 200 the result has y 200 and height
    /// 1600.
    /// </summary>
    public RectInt GetScreenRect(RectTransform? topRt, RectTransform? bottomRt)
    {
        var rt = (RectTransform)Transform;
        rt.GetWorldCorners(m_corners);
        var bl = ToScreen(m_corners[0]);
        var br = ToScreen(m_corners[3]);
        float top = ToScreen(m_corners[1]).y;
        float bottom = bl.y;
        if (topRt != null)
        {
            var r = topRt.Rect;
            // Takes the lower edge of the top neighbour. The padding is subtracted before the
            // transform, so it is in that rectangle's local units and scales with it.
            top = ToScreen(topRt.TransformPoint(new Vector3(r.xMin, r.yMin - m_topPadding, 0))).y;
        }
        if (bottomRt != null)
        {
            var r = bottomRt.Rect;
            // Mirrors the top case: the upper edge of the bottom neighbour, with the padding added
            // above it.
            bottom = ToScreen(bottomRt.TransformPoint(new Vector3(r.xMin, r.yMax + m_bottomPadding, 0))).y;
        }
        var result = new RectInt((int)bl.x, (int)bottom, (int)(br.x - bl.x), (int)(top - bottom));
        Log.Info("GetScreenRect in x:{0}, y:{1}, width:{2}, height:{3}", result.x, result.y, result.width, result.height);
        return result;
    }
}

/// <summary>Scales a target to its own rectangle's size whenever that size changes.</summary>
public class MatchTransformScale : Behaviour
{
    public Transform? m_targetTransform;
    private RectTransform? m_rectTransform;
    /// <summary>
    /// NaN equals no size, so the first comparison counts as a change.
    /// </summary>
    private Vector2 m_lastSize = new(float.NaN, float.NaN);

    protected override void Awake() => m_rectTransform = Transform as RectTransform;

    /// <summary>
    /// Forced, so a target whose scale was altered while this was disabled is set again even at the
    /// same size.
    /// </summary>
    protected override void OnEnable() => Apply(force: true);

    protected override void LateUpdate() => Apply(force: false);

    private void Apply(bool force)
    {
        if (m_rectTransform == null) m_rectTransform = Transform as RectTransform;
        if (m_rectTransform == null || m_targetTransform == null) return;
        var size = m_rectTransform.Size;
        if (!force && size == m_lastSize) return;
        m_lastSize = size;
        // The size itself becomes the scale: a 200 by 100 rectangle gives (200, 100, 1), which
        // fits a target one unit wide and high.
        m_targetTransform.LocalScale = new Vector3(size.x, size.y, 1);
    }
}

/// <summary>An integer rectangle (x, y, width, height).</summary>
public readonly record struct RectInt(int x, int y, int width, int height);
