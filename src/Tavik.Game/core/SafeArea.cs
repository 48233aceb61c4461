/*
 * Fits UI to the part of the screen that is free of cut-outs. SafeArea polls the safe rectangle
 * every frame and rewrites its anchors only when that rectangle changes. Its static helpers turn
 * the same rectangle into paddings in pixels, as a fraction of the height or in world units.
 * SafeArea_TopPadding uses the world value to align one rectangle's top edge, once at Start and
 * again whenever UpdatePadding is called.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Keeps its rectangle inside the screen's safe area (the whole window on the desktop).</summary>
public class SafeArea : Behaviour
{
    private RectTransform? m_panel;
    private Rect m_lastSafeArea = new(0, 0, 0, 0);

    public static Rect GetSafeArea() => Screen.SafeArea;

    public static bool IsNotchScreen()
    {
        var s = GetSafeArea();
        return Screen.Width != (int)s.width || Screen.Height != (int)s.height;
    }

    public static int GetTopPadding()
    {
        var s = GetSafeArea();
        // The rectangle's y counts up from the bottom, so the top gap is what remains above it:
        // height 2400, y 60 and safe height 2240 leave 100.
        return (int)(Screen.Height - (s.y + s.height));
    }

    public static int GetBottomPadding() => (int)GetSafeArea().y;

    /// <summary>
    /// The cast matters: dividing two integers would give 0 for any padding smaller than the
    /// screen.
    /// </summary>
    public static float GetTopPaddingRadio() => GetTopPadding() / (float)Screen.Height;

    /// <summary>
    /// An orthographic camera sees twice its size vertically, so 100 of 2400 pixels at size 5 is
    /// about 0.417 units.
    /// </summary>
    public static float GetTopPaddingInWorld(Camera camera) => GetTopPadding() / (float)Screen.Height * camera.OrthographicSize * 2f;

    protected override void Awake()
    {
        m_panel = Transform as RectTransform;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var safe = GetSafeArea();
        if (safe.x != m_lastSafeArea.x || safe.y != m_lastSafeArea.y || safe.width != m_lastSafeArea.width || safe.height != m_lastSafeArea.height)
            Apply(safe);
    }

    private void Apply(Rect r)
    {
        // Stored before the null check, so an object without a RectTransform also settles after
        // one pass.
        m_lastSafeArea = r;
        if (m_panel == null) return;
        float w = Screen.Width, h = Screen.Height;
        // Anchors are fractions of the parent, hence the division by the screen size; this assumes
        // the parent spans the whole screen.
        m_panel.AnchorMin = new Vector2(r.x / w, r.y / h);
        m_panel.AnchorMax = new Vector2((r.x + r.width) / w, (r.y + r.height) / h);
    }
}

/// <summary>Moves its rectangle's top edge (or the whole rectangle) below the unsafe top border.</summary>
public class SafeArea_TopPadding : Behaviour
{
    public RectTransform? m_rectTransform { get; private set; }
    private readonly Vector3[] m_corners = new Vector3[4];
    public bool m_keepHeight;

    protected override void Start()
    {
        m_rectTransform = Transform as RectTransform;
        UpdatePadding();
    }

    public void UpdatePadding()
    {
        if (m_rectTransform == null) return;
        var canvas = GetComponentInParent<Canvas>();
        var camera = canvas != null ? canvas.RootCanvas.WorldCamera : null;
        if (camera == null) return;
        float targetTop = camera.Transform.Position.y + camera.OrthographicSize - SafeArea.GetTopPaddingInWorld(camera);
        m_rectTransform.GetWorldCorners(m_corners);
        float currentTop = m_corners[1].y;
        float diff = targetTop - currentTop;
        // Already aligned, so repeated calls don't make the rectangle drift.
        if (Mathf.Approximately(diff, 0f)) return;
        // The gap is in world units while the layout values below are local, so it is converted
        // first.
        float localY = m_rectTransform.InverseTransformVector(new Vector3(0, diff, 0)).y;
        if (m_keepHeight)
        {
            var ap = m_rectTransform.AnchoredPosition;
            ap.y += localY;
            m_rectTransform.AnchoredPosition = ap;
        }
        else
        {
            // Only the top edge moves; the bottom stays and the height changes by localY.
            var om = m_rectTransform.OffsetMax;
            om.y += localY;
            m_rectTransform.OffsetMax = om;
        }
    }
}

/// <summary>An unused panel variant kept for completeness: it flags itself animating and moves nothing.</summary>
public class UIPanelAnimation : Behaviour
{
    public enum AnimationType { None = 0, LeftToRight = 1, RightToLeft = 2 }

    public RectTransform? m_ctrlTransform;
    public AnimationType m_inAnimationType;
    public AnimationType m_outAnimationType;
    public bool m_isAnimating { get; private set; }

    public void StartInAnimation() => StartRoutine(InCo());

    private System.Collections.IEnumerator InCo()
    {
        m_isAnimating = true;
        yield return null;
    }
}
