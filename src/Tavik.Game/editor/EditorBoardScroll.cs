using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>The board's view above the tool panel: it places the camera so that row 0 sits at the foot of
/// the view, hands clicks and drags to the brushes, zooms with the mouse wheel and scrolls the board with a
/// drag while Left Control is held (or with the arrow and page keys), kept within the board's extent plus a
/// margin.</summary>
public sealed class EditorBoardScroll : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IScrollHandler
{
    /// <summary>Margin around the board, in rows of the current zoom, above and below.</summary>
    public const float kMargin = 5f;
    public const float kKeyScrollPerSecond = 12f;

    public RectTransform? m_transform;
    public EditorBoard? m_board;
    public BubbleEditorScene? m_editor;
    public Image? m_viewImage;
    /// <summary>The canvas height the tool panel takes from the bottom.</summary>
    public float m_toolHeight;
    /// <summary>Drags paint; off while Left Control is held, when drags scroll.</summary>
    public bool m_paintEnabled = true;
    public Vector2 m_minOffset, m_maxOffset;
    private bool m_dragScrolls;

    public void OnSetup(BubbleEditorScene editor)
    {
        m_editor = editor;
        m_board = editor.m_board;
        m_transform = (RectTransform)Transform;
        PlaceCamera();
    }

    public void SetViewHeight(float toolHeight)
    {
        m_toolHeight = toolHeight;
        if (m_transform != null) m_transform.OffsetMin = new Vector2(0, toolHeight);
        PlaceCamera();
    }

    public void EnableScroll(bool enable) => m_paintEnabled = enable;

    public void ResetState()
    {
        if (m_board?.m_ctrlTransform != null) m_board.m_ctrlTransform.LocalPosition = Vector3.zero;
    }

    private float CanvasHeight()
    {
        var canvas = GetComponentInParent<Canvas>();
        return canvas != null && canvas.Transform is RectTransform rt && rt.Rect.height > 0 ? rt.Rect.height : 1920f;
    }

    /// <summary>Half-size of the view in world units and the world y of its foot.</summary>
    private (float halfWidth, float bottom, float top) ViewInWorld()
    {
        var cam = m_editor != null ? m_editor.m_camera : null;
        if (cam == null) return (5.5f, 0f, 10f);
        var half = cam.HalfExtents;
        float camY = cam.Transform.Position.y;
        float footFraction = m_toolHeight / CanvasHeight();
        return (half.x, camY - half.y + footFraction * 2f * half.y, camY + half.y);
    }

    /// <summary>Row 0 one unit above the tool panel.</summary>
    public void PlaceCamera()
    {
        var cam = m_editor != null ? m_editor.m_camera : null;
        if (cam == null) return;
        float half = cam.OrthographicSize;
        float footFraction = m_toolHeight / CanvasHeight();
        float camY = -1f + half - footFraction * 2f * half;
        cam.Transform.Position = new Vector3(0f, camY, -10f);
    }

    /// <summary>How far the board may be moved: until its top row (with the margin) reaches the top of the
    /// view, and sideways until its edges do when it is wider than the view.</summary>
    public void UpdateContentBoundsFromBoard()
    {
        if (m_board == null) return;
        float k = m_board.GetBoardScale();
        var (halfWidth, bottom, top) = ViewInWorld();
        var storage = m_board.m_storage;
        float contentTop = storage.m_topRowY == BubbleStorage.kInvalidRowY ? 0f : storage.m_topRowY * BoardGrid.kRowHeight * k;
        float view = top - bottom;
        float over = contentTop + (kMargin * 0.5f + 1f) * k - view;
        m_minOffset.y = over > 0 ? -over : 0f;
        float contentBottom = storage.m_bottomRowY == BubbleStorage.kInvalidRowY ? 0f : storage.m_bottomRowY * BoardGrid.kRowHeight * k;
        m_maxOffset.y = Math.Max(0f, -contentBottom) + kMargin * 0.5f * k;
        float wide = m_board.m_cellNumInRow * 0.5f * k - halfWidth;
        m_minOffset.x = wide > 0 ? -wide : 0f;
        m_maxOffset.x = wide > 0 ? wide : 0f;
        Move(Vector2.zero);
    }

    /// <summary>Moves the board by a world offset, kept within its bounds.</summary>
    public void Move(Vector2 delta)
    {
        var tr = m_board?.m_ctrlTransform;
        if (tr == null) return;
        var p = tr.LocalPosition;
        float x = Math.Clamp(p.x + delta.x, m_minOffset.x, m_maxOffset.x);
        float y = Math.Clamp(p.y + delta.y, m_minOffset.y, m_maxOffset.y);
        tr.LocalPosition = new Vector3(x, y, p.z);
    }

    protected override void Update()
    {
        // A panel over the board holds the editor busy; its text fields own the keys meanwhile.
        if (m_editor == null || !m_editor.m_isSetup || m_editor.IsBusy()) return;
        float dy = 0f;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.PageUp)) dy -= 1f;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.PageDown)) dy += 1f;
        if (dy != 0f) Move(new Vector2(0f, dy * kKeyScrollPerSecond * Time.UnscaledDeltaTime));
    }

    private Vector3 World(PointerEventData e)
    {
        var cam = e.PressEventCamera ?? m_editor?.m_camera;
        return cam != null ? cam.ScreenToWorldPoint(e.Position) : (Vector3)e.Position;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_editor == null || !m_paintEnabled) return;
        Log.Info("Click");
        m_editor.OnBoardClick(e.Button, World(e));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (m_editor == null || e.Button != PointerButton.Left) return;
        m_dragScrolls = !m_paintEnabled;
        if (!m_dragScrolls) m_editor.OnBoardDragBegin(World(e));
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_editor == null || e.Button != PointerButton.Left) return;
        if (m_dragScrolls)
        {
            var cam = m_editor.m_camera;
            var a = cam.ScreenToWorldPoint(e.Position - e.Delta);
            var b = cam.ScreenToWorldPoint(e.Position);
            Move(new Vector2(b.x - a.x, b.y - a.y));
            return;
        }
        m_editor.OnBoardDrag(World(e));
    }

    public void OnScroll(PointerEventData e)
    {
        if (m_editor == null) return;
        if (e.Delta.y > 0) m_editor.SetBoardScaleUp();
        else if (e.Delta.y < 0) m_editor.SetBoardScaleDown();
    }
}
