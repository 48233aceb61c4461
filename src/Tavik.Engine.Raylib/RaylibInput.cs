using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using NVec2 = System.Numerics.Vector2;
using RL = Raylib_cs.Raylib;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Copies Raylib's devices into the engine's raw input before each frame. Raylib keeps only the
/// state of each poll of the window's events, and its key and character queues and wheel last until the next
/// poll; so the host polls several times a frame (while it waits for the next frame) and <see cref="Sample"/>
/// gathers what each poll saw. A key pressed and released between two frames still shows as held for one
/// frame; a mouse button that went down and up between two frames is passed on as a click
/// (<see cref="RawInput.MouseClicked"/>), so a tap shorter than a frame is not lost.</summary>
internal sealed class RaylibInput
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
    private readonly bool[] m_pressedSince = new bool[3];
    private readonly NVec2[] m_pressedAt = new NVec2[3];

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
            if (down && !m_sampledDown[i])
            {
                m_pressedSince[i] = true;
                m_pressedAt[i] = RL.GetMousePosition();
            }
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

        for (int i = 0; i < 3; i++)
        {
            bool down = m_sampledDown[i];
            // Went down since the last frame and is up again: a click the frame would not see.
            if (m_pressedSince[i] && !down && !raw.MouseButtons[i])
            {
                raw.MouseClicked[i] = true;
                raw.MouseClickPosition[i] = box.ToLogical(m_pressedAt[i].X, m_pressedAt[i].Y, logicalHeight);
            }
            m_pressedSince[i] = false;
            raw.MouseButtons[i] = down;
        }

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
