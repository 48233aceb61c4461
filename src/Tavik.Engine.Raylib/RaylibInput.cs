using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RL = Raylib_cs.Raylib;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Copies Raylib's devices into the engine's raw input before each frame. A key pressed and
/// released between two frames (raylib queues presses) still shows as held for one frame. Raylib keeps
/// no such queue for mouse buttons: a click shorter than a frame, which only automation produces, is
/// not seen.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey key, KeyCode code)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> s_codeOf = BuildCodeOf();
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    /// <summary>Keys shown as held for one frame after a press that came and went between frames.</summary>
    private readonly HashSet<KeyCode> m_tapped = new();
    private readonly HashSet<KeyCode> m_now = new();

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

    public void Poll(RawInput raw, Letterbox box, int logicalHeight)
    {
        var m = RL.GetMousePosition();
        raw.MousePosition = box.ToLogical(m.X, m.Y, logicalHeight);
        raw.Wheel += RL.GetMouseWheelMove();

        for (int i = 0; i < 3; i++) raw.MouseButtons[i] = RL.IsMouseButtonDown(s_buttons[i]);

        var now = m_now;
        now.Clear();
        foreach (var (key, code) in s_keys) if (RL.IsKeyDown(key)) now.Add(code);
        // A tap shown last frame is released now, unless the key is really down.
        m_tapped.Clear();
        int k;
        while ((k = RL.GetKeyPressed()) != 0)
        {
            if (s_codeOf.TryGetValue(k, out var code) && !now.Contains(code) && !raw.KeysHeld.Contains(code))
                m_tapped.Add(code);
        }
        raw.KeysHeld.Clear();
        foreach (var c in now) raw.KeysHeld.Add(c);
        foreach (var c in m_tapped) raw.KeysHeld.Add(c);

        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            raw.Typed.AddRange(char.ConvertFromUtf32(cp));
        }
    }
}
