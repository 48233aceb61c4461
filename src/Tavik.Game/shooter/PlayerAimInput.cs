/*
 * Converts pointer events into aim data around a fixed shot origin and broadcasts it through
 * static events. The EventTrigger callbacks keep one tracked pointer in m_pointerData;
 * CalculateInput derives the direction and the firing state from it and raises the aim event with
 * the one shared InputData. InjectInput feeds the same calculation with scripted positions, and
 * real pointer events are ignored until EndInjectInput. SetStartPosition supplies the origin that
 * directions are measured from, so it has to run before a drag means anything.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>One aim update, shared and reused for every update of an aim input.</summary>
public class InputData
{
    public bool isDown;
    /// <summary>Unit aim direction, or zero when there is none.</summary>
    public Vector2 dir;
    public float angle;
    public Vector2 shootStartPos;
    public Vector2 currentPointerPos;
    public Vector2 lastPointerPos;
    public bool inSwapRegion;
    /// <summary>Releasing now would fire.</summary>
    public bool goodShoot;
    public float distanceFromStartPos;

    /// <summary>
    /// Handlers get the sender's own instance, so values needed after the call must be copied out.
    /// </summary>
    public static event Action<InputData>? s_onAimEvent { add => s_onAimEventSlot.Value += value; remove => s_onAimEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<InputData>?> s_onAimEventSlot = new();
    public static event Action<InputData>? s_onSwapEvent { add => s_onSwapEventSlot.Value += value; remove => s_onSwapEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<InputData>?> s_onSwapEventSlot = new();

    public static void OnAimEvent(InputData data) => s_onAimEventSlot.Value?.Invoke(data);
    public static void OnSwapEvent(InputData data) => s_onSwapEventSlot.Value?.Invoke(data);
}

/// <summary>Turns drags on the play area into aim updates: a unit direction from the shot origin, whether the
/// pointer is still held and whether letting go now would fire. Also plays scripted pointer positions.</summary>
public class PlayerAimInput : Behaviour
{
    public enum DragMode { None = 0, Up = 1, Down = 2 }

    public class PointerData
    {
        public Vector2 worldPos;
        public bool isInject;
        public bool pointerDown;
        public DragMode dragMode;
        /// <summary>
        /// Set by a press and cleared by the first calculation that goes through, so it outlives
        /// the press only while input is disabled.
        /// </summary>
        public bool goodForClick;
        public int pointerId;
        public bool isDown => isInject || pointerDown;
    }

    /// <summary>Smallest angle between a shot and the horizontal, degrees.</summary>
    public float m_minAngle = 10f;
    public bool m_clampAngle = true;
    [NonSerialized] private InputData m_inputDataValue = new();
    [NonSerialized] public PointerData m_pointerData = new();
    public bool m_inputEnable { get; private set; }
    public Transform m_transform;
    public RectTransform? m_swapBoundsRectTransform;
    public Bounds m_swapBounds;
    /// <summary>The camera for pointers whose press has none (screen-space canvases).</summary>
    public Camera? m_camera;
    private bool m_registered;

    public InputData m_inputData => m_inputDataValue;

    protected override void Awake()
    {
        var canvas = GetComponentInChildren<Canvas>(true);
        if (canvas != null) canvas.gameObject.SetActive(true);
        m_pointerData = new PointerData();
        m_inputDataValue = new InputData();
        m_inputEnable = false;
        m_transform = transform;
    }

    protected override void Start() => RegisterInput();

    protected override void Update() => TickUpdateInput();

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus || !m_inputEnable) return;
        // Losing focus ends a held aim with goodShoot false, so switching away cannot fire. The
        // drag mode is cleared afterwards because the calculation still reads it.
        CalculateInput(true);
        m_pointerData.dragMode = DragMode.None;
    }

    public void RegisterInput()
    {
        // The flag is set only once a trigger is found, so a call that finds none can be repeated,
        // while a successful one never adds the handlers twice.
        if (m_registered) return;
        var trigger = GetComponentInChildren<EventTrigger>(true);
        if (trigger == null) return;
        m_registered = true;
        trigger.Add(EventTriggerType.PointerDown, OnPointerDown);
        trigger.Add(EventTriggerType.PointerUp, OnPointerUp);
        trigger.Add(EventTriggerType.Drag, OnDrag);
        trigger.Add(EventTriggerType.EndDrag, OnEndDrag);
        trigger.Add(EventTriggerType.BeginDrag, OnBeginDrag);
    }

    public void SetStartPosition(Vector2 worldPosition)
    {
        m_inputDataValue.shootStartPos = worldPosition;
        if (m_swapBoundsRectTransform != null) m_swapBounds = GameUtility.GetBoundsInWorld(m_swapBoundsRectTransform);
    }

    public void EnableInput()
    {
        if (m_inputEnable) return;
        m_inputEnable = true;
        // Presses are tracked even while input is off, so a finger already down starts aiming
        // here; with nothing held the call returns early.
        CalculateInput(false);
    }

    public void DisableInput()
    {
        if (!m_inputEnable) return;
        m_inputEnable = false;
        CalculateInput(true);
    }

    public void InjectInput(Vector3 worldPosition)
    {
        // Not gated by m_inputEnable: scripted aiming also works while the player's input is
        // disabled.
        m_pointerData.isInject = true;
        m_pointerData.worldPos = new Vector2(worldPosition.x, worldPosition.y);
        CalculateInput(false);
    }

    public void EndInjectInput()
    {
        if (!m_pointerData.isInject) return;
        m_pointerData.isInject = false;
        CalculateInput(true);
    }

    public bool IsInInject() => m_pointerData.isInject;

    public void ResetDir() => m_inputDataValue.dir = Vector2.up;

    public void OnPointerDown(PointerEventData e)
    {
        if (m_pointerData.pointerDown || m_pointerData.isInject || e.Button != PointerButton.Left) return;
        e.UseDragThreshold = false;
        m_pointerData.pointerDown = true;
        m_pointerData.goodForClick = true;
        m_pointerData.pointerId = e.PointerId;
        UpdateWorldPosition(e);
        if (m_inputEnable) CalculateInput(false);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (m_pointerData.isInject) return;
        // Does nothing if the press is already tracked; otherwise the drag itself counts as the
        // press.
        OnPointerDown(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_pointerData.pointerDown || e.PointerId != m_pointerData.pointerId || m_pointerData.isInject) return;
        UpdateWorldPosition(e);
        if (m_inputEnable) CalculateInput(false);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (m_pointerData.isInject) return;
        OnPointerUp(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Another finger letting go must not release (or fire) this aim.
        if (m_pointerData.isInject || !m_pointerData.pointerDown || e.PointerId != m_pointerData.pointerId) return;
        // Cleared first so that CalculateInput sees held turn into released and sends the final
        // update, using the last dragged position and the drag's own mode. The EndDrag or
        // PointerUp that follows finds pointerDown false and is ignored.
        m_pointerData.pointerDown = false;
        if (m_inputEnable) CalculateInput(false);
        m_pointerData.dragMode = DragMode.None;
    }

    public void UpdateWorldPosition(PointerEventData e)
    {
        var camera = e.PressEventCamera != null ? e.PressEventCamera : (m_camera != null ? m_camera : Camera.Main);
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(e.Position.x, e.Position.y, 0f));
        m_pointerData.worldPos = new Vector2(world.x, world.y);
    }

    public void CalculateInput(bool cancel)
    {
        var data = m_inputDataValue;
        bool held = m_pointerData.isDown && !cancel;
        bool wasDown = data.isDown;
        // A release or cancel passes here once, because wasDown is still true; after that an idle
        // pointer sends nothing.
        if (!held && !wasDown) return;

        var p = m_pointerData.worldPos;
        data.isDown = held;
        data.lastPointerPos = wasDown ? data.currentPointerPos : p;
        data.currentPointerPos = p;
        data.inSwapRegion = false;
        data.distanceFromStartPos = Vector2.Distance(data.shootStartPos, p);
        data.goodShoot = !cancel;
        m_pointerData.goodForClick = false;

        var s = data.shootStartPos;
        Vector2 d = Vector2.zero;
        if (m_pointerData.dragMode == DragMode.None)
        {
            // The mode is picked once and kept for the drag. With the origin at y = 2, a pointer
            // at 2 or higher gives Up and one at 1 or lower gives Down; in between it stays None
            // and d stays zero.
            if (p.y >= s.y) m_pointerData.dragMode = DragMode.Up;
            else if (p.y <= s.y - 1f) m_pointerData.dragMode = DragMode.Down;
        }
        if (m_pointerData.dragMode == DragMode.Up)
        {
            if (p.y < s.y) { p.y = s.y; data.goodShoot = false; }
            d = p - s;
        }
        else if (m_pointerData.dragMode == DragMode.Down)
        {
            if (p.y > s.y) { p.y = s.y; data.goodShoot = false; }
            // Down aims like a slingshot: pulling below the origin points the shot the opposite
            // way, upwards.
            d = s - p;
        }

        if (m_clampAngle)
        {
            // Both modes keep d.y at zero or above, so the angle lies in 0 to 180. With a minimum
            // of 10, a drag at 4 degrees is shown at 10 and one at 175 at 170, and neither may
            // fire. A zero d reads as 0 degrees and also becomes 10.
            float a = (MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg + 360f) % 360f;
            if (a < m_minAngle) { d = UnitAt(m_minAngle); data.goodShoot = false; }
            else if (a > 180f - m_minAngle) { d = UnitAt(180f - m_minAngle); data.goodShoot = false; }
        }

        float len = d.magnitude;
        data.dir = len > 0.00001f ? d / len : Vector2.zero;
        if (m_pointerData.dragMode == DragMode.Down) data.goodShoot = false;
        // A zero direction can be neither traced nor flown: it never fires.
        if (data.dir == Vector2.zero) data.goodShoot = false;
        InputData.OnAimEvent(data);
    }

    private static Vector2 UnitAt(float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    public void TickUpdateInput()
    {
        // Repeats the held aim on frames 2, 5, 8 and so on, so listeners keep getting updates
        // while the pointer rests.
        if (m_inputEnable && m_inputDataValue.isDown && Time.FrameCount % 3 == 2) InputData.OnAimEvent(m_inputDataValue);
    }
}
