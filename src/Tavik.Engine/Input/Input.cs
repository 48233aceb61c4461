namespace Tavik.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    KeypadEnter, Home, End, PageUp, PageDown,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>A mouse button going down or up, where the pointer was at that moment (pixels, origin
/// bottom-left, y up).</summary>
public readonly record struct PointerEvent(int Button, bool Down, Vector2 Position);

/// <summary>What a host reports of its devices before a frame: the held state, and the presses and releases
/// in the order they came since the last frame (<see cref="PointerEvents"/>). A host that sees its devices
/// only as a state (the headless host) sets the state alone; the engine then derives "down" and "up" this
/// frame by comparing with the previous report.</summary>
public sealed class RawInput
{
    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Presses and releases since the last frame, oldest first. The engine takes them one change
    /// per button per frame, so a press and release that both came between two frames are still a whole
    /// click (down one frame, up the next) at the point where they happened.</summary>
    public readonly List<PointerEvent> PointerEvents = new();
    public float Wheel;
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly List<char> Typed = new();

    public void Press(int button, Vector2 at) => PointerEvents.Add(new PointerEvent(button, true, at));
    public void Release(int button, Vector2 at) => PointerEvents.Add(new PointerEvent(button, false, at));
}

/// <summary>The input snapshot, read once per frame; "this frame" flags hold for the whole frame.
/// Multi-touch is off: the mouse's left button is touch 0.</summary>
public sealed class InputState
{
    public RawInput Raw { get; } = new();

    private readonly bool[] m_held = new bool[3];
    private readonly bool[] m_down = new bool[3];
    private readonly bool[] m_up = new bool[3];
    private readonly HashSet<KeyCode> m_keysHeld = new();
    private readonly HashSet<KeyCode> m_keysDown = new();
    private readonly HashSet<KeyCode> m_keysUp = new();
    private readonly List<char> m_typed = new();
    private Vector2 m_pos, m_prevPos;
    private float m_wheel;
    private Touch m_touch;
    private bool m_hasTouch;

    public bool MultiTouchEnabled { get; set; }

    // A scripted tap: the pointer is put down at the point in one frame and lifted there in the next.
    private Vector2 m_tapPoint;
    private int m_tapFramesLeft;
    // Presses and releases not yet shown: one change per button per frame, in the order they came.
    private readonly List<PointerEvent> m_pending = new();
    private readonly bool[] m_changed = new bool[3];
    private readonly bool[] m_next = new bool[3];
    /// <summary>More than this many waiting presses and releases are a stuck host or a flood; the oldest go.</summary>
    private const int kMaxPendingEvents = 64;

    /// <summary>Taps a screen point (pixels, origin bottom-left) as a finger would: the left button goes
    /// down there next frame and up the frame after, in place of the device's pointer, so the tap takes
    /// the same road as the player's (the UI's raycast decides who gets it). For the automated player;
    /// it works under any host, the window's included.</summary>
    public void Tap(Vector2 screenPoint)
    {
        m_tapPoint = screenPoint;
        m_tapFramesLeft = 2;
    }

    /// <summary>A scripted tap is under way.</summary>
    public bool IsTapping => m_tapFramesLeft > 0;

    internal void BeginFrame(ScreenState screen)
    {
        m_prevPos = m_pos;
        bool tapping = m_tapFramesLeft > 0;
        // A scripted tap stands in for the device: what the device did meanwhile is dropped.
        if (tapping) m_pending.Clear();
        else m_pending.AddRange(Raw.PointerEvents);
        Raw.PointerEvents.Clear();
        if (m_pending.Count > kMaxPendingEvents) m_pending.RemoveRange(0, m_pending.Count - kMaxPendingEvents);

        for (int i = 0; i < 3; i++) { m_changed[i] = false; m_next[i] = m_held[i]; }
        bool pointerFromEvent = false;
        int taken = 0;
        for (; taken < m_pending.Count; taken++)
        {
            var e = m_pending[taken];
            if ((uint)e.Button >= 3) continue;
            // A second change of a button waits for the next frame, and so does everything after it.
            if (m_changed[e.Button]) break;
            if (e.Down == m_next[e.Button]) continue; // a press while held: nothing new
            m_next[e.Button] = e.Down;
            m_changed[e.Button] = true;
            if (e.Button == 0) { m_pos = e.Position; pointerFromEvent = true; }
        }
        m_pending.RemoveRange(0, taken);
        bool leftWaiting = false;
        foreach (var e in m_pending) if (e.Button == 0) { leftWaiting = true; break; }
        // While presses and releases wait, the pointer stays where the last one shown happened.
        if (tapping) m_pos = m_tapPoint;
        else if (!pointerFromEvent && !leftWaiting) m_pos = Raw.MousePosition;

        for (int i = 0; i < 3; i++)
        {
            bool now;
            if (tapping) now = i == 0 && m_tapFramesLeft == 2;
            else if (m_changed[i] || HasPending(i)) now = m_next[i];
            else now = Raw.MouseButtons[i]; // no events for it: the reported state is the truth
            m_down[i] = now && !m_held[i];
            m_up[i] = !now && m_held[i];
            m_held[i] = now;
        }
        m_keysDown.Clear();
        m_keysUp.Clear();
        foreach (var k in Raw.KeysHeld) if (!m_keysHeld.Contains(k)) m_keysDown.Add(k);
        foreach (var k in m_keysHeld) if (!Raw.KeysHeld.Contains(k)) m_keysUp.Add(k);
        m_keysHeld.Clear();
        foreach (var k in Raw.KeysHeld) m_keysHeld.Add(k);
        m_typed.Clear();
        m_typed.AddRange(Raw.Typed);
        Raw.Typed.Clear();
        m_wheel = Raw.Wheel;
        Raw.Wheel = 0;

        if (tapping) m_tapFramesLeft--;
        m_hasTouch = m_held[0] || m_down[0] || m_up[0];
        if (m_hasTouch)
        {
            m_touch = new Touch
            {
                fingerId = 0,
                position = m_pos,
                deltaPosition = m_down[0] ? Vector2.zero : m_pos - m_prevPos,
                phase = m_down[0] ? TouchPhase.Began : m_up[0] ? TouchPhase.Ended : (m_pos - m_prevPos).sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
    }

    private bool HasPending(int button)
    {
        foreach (var e in m_pending) if (e.Button == button) return true;
        return false;
    }

    /// <summary>Presses and releases that came but are not shown yet (one change per button per frame).</summary>
    public int PendingPointerEvents => m_pending.Count;

    public Vector2 MousePosition => m_pos;
    public Vector2 MouseDelta => m_pos - m_prevPos;
    public float MouseWheel => m_wheel;
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && m_held[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && m_down[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && m_up[b];
    public bool GetKey(KeyCode k) => m_keysHeld.Contains(k);
    public bool GetKeyDown(KeyCode k) => m_keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => m_keysUp.Contains(k);
    public bool AnyKey => m_keysHeld.Count > 0 || m_held[0] || m_held[1] || m_held[2];
    public bool AnyKeyDown => m_keysDown.Count > 0 || m_down[0] || m_down[1] || m_down[2];
    public IReadOnlyList<char> Typed => m_typed;
    public int TouchCount => m_hasTouch ? 1 : 0;
    public Touch GetTouch(int i) => i == 0 && m_hasTouch ? m_touch : throw new ArgumentOutOfRangeException(nameof(i));
}

public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector3 mousePosition => S.MousePosition;
    public static float MouseWheel => S.MouseWheel;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static string InputString => new(S.Typed.ToArray());
    public static int TouchCount => S.TouchCount;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = false; }
    /// <summary>Escape is the back key, read on release.</summary>
    public static bool BackKeyReleased => S.GetKeyUp(KeyCode.Escape);
}
