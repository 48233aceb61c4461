using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using NVec2 = System.Numerics.Vector2;
using RL = Raylib_cs.Raylib;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Copies Raylib's devices into the engine's raw input before each frame. Raylib keeps only the
/// state of each poll of the window's events, and its key and character queues and wheel last until the next
/// poll; so the host polls several times a frame (while it waits for the next frame) and <see cref="Sample"/>
/// gathers what each poll saw. A key pressed and released between two frames still shows as held for one
/// frame. Mouse presses and releases are heard one by one as the window gets them (<see cref="GlfwMouseHook"/>)
/// and passed on in order (<see cref="RawInput.PointerEvents"/>), so even a press and release inside one poll
/// are a whole click; where the hook cannot be installed they are read from the state of each poll.</summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey key, KeyCode code)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> s_codeOf = BuildCodeOf();
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    /// <summary>Keys shown as held for one frame after a press that came and went between frames.</summary>
    private readonly HashSet<KeyCode> m_tapped = new();
    private readonly HashSet<KeyCode> m_now = new();
    // Gathered from every poll since the last frame.
    private readonly List<int> m_keysPressed = new();
    private readonly List<int> m_chars = new();
    private float m_wheel;
    private readonly bool[] m_sampledDown = new bool[3];
    /// <summary>Presses and releases since the last frame, in window pixels.</summary>
    private readonly List<(int button, bool down, NVec2 at)> m_events = new();
    private GlfwMouseHook? m_hook;

    /// <summary>Starts hearing the window's mouse buttons as events; call once the window is open.</summary>
    public void Attach()
    {
        if (m_hook != null) return;
        m_hook = GlfwMouseHook.TryInstall(OnButton, out string problem);
        if (m_hook == null)
            Log.Warning("Input: mouse presses are read once per poll ({0}); a click inside one poll may be lost", problem);
        for (int i = 0; i < 3; i++) m_sampledDown[i] = RL.IsMouseButtonDown(s_buttons[i]);
    }

    /// <summary>Whether presses and releases are heard as they come.</summary>
    public bool HearsEvents => m_hook != null;

    private void OnButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        m_events.Add((button, down, RL.GetMousePosition()));
    }

    public void Dispose()
    {
        m_hook?.Dispose();
        m_hook = null;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    private static Dictionary<int, KeyCode> BuildCodeOf()
    {
        var d = new Dictionary<int, KeyCode>();
        foreach (var (key, code) in s_keys) d[(int)key] = code;
        return d;
    }

    /// <summary>Takes what the last poll of the window's events saw, before the next poll drops it.</summary>
    public void Sample()
    {
        m_wheel += RL.GetMouseWheelMove();
        int k;
        while ((k = RL.GetKeyPressed()) != 0) m_keysPressed.Add(k);
        int cp;
        while ((cp = RL.GetCharPressed()) != 0) m_chars.Add(cp);
        for (int i = 0; i < 3; i++)
        {
            bool down = RL.IsMouseButtonDown(s_buttons[i]);
            // Without the hook, a change between two polls is the event.
            if (m_hook == null && down != m_sampledDown[i]) m_events.Add((i, down, RL.GetMousePosition()));
            m_sampledDown[i] = down;
        }
    }

    public void Poll(RawInput raw, Letterbox box, int logicalHeight)
    {
        Sample();
        var m = RL.GetMousePosition();
        raw.MousePosition = box.ToLogical(m.X, m.Y, logicalHeight);
        raw.Wheel += m_wheel;
        m_wheel = 0f;

        foreach (var (button, down, at) in m_events) raw.PointerEvents.Add(new PointerEvent(button, down, box.ToLogical(at.X, at.Y, logicalHeight)));
        m_events.Clear();
        for (int i = 0; i < 3; i++) raw.MouseButtons[i] = m_sampledDown[i];

        var now = m_now;
        now.Clear();
        foreach (var (key, code) in s_keys) if (RL.IsKeyDown(key)) now.Add(code);
        // A tap shown last frame is released now, unless the key is really down.
        m_tapped.Clear();
        foreach (int key in m_keysPressed)
        {
            if (s_codeOf.TryGetValue(key, out var code) && !now.Contains(code) && !raw.KeysHeld.Contains(code))
                m_tapped.Add(code);
        }
        m_keysPressed.Clear();
        raw.KeysHeld.Clear();
        foreach (var c in now) raw.KeysHeld.Add(c);
        foreach (var c in m_tapped) raw.KeysHeld.Add(c);

        foreach (int c in m_chars)
        {
            if (c < 0x20 || c == 0x7F || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            raw.Typed.AddRange(char.ConvertFromUtf32(c));
        }
        m_chars.Clear();
    }
}
