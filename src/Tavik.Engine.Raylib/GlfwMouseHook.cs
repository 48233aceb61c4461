using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Hears every mouse press and release the window gets, as it comes, so a press and release that
/// arrive in one poll of the window's events (a 0 ms click, a fast trackpad tap) are both seen: raylib keeps
/// only the buttons' state after each poll. raylib's native library carries GLFW inside it without exporting
/// it, so the GLFW functions are found by the library file's own symbol table (Linux builds keep it). Our
/// callback goes in front of raylib's and calls it first, so raylib's own state and gestures stay as they
/// were. The window's user pointer (raylib does not use it) leads the callback back to this hook.</summary>
internal sealed unsafe class GlfwMouseHook : IDisposable
{
    private readonly Action<int, bool> m_onButton;
    private readonly IntPtr m_window;
    private GCHandle m_self;
    private readonly IntPtr m_previous;
    private bool m_installed;

    private GlfwMouseHook(Action<int, bool> onButton, IntPtr window)
    {
        m_onButton = onButton;
        m_window = window;
        if (Glfw.GetUserPointer(window) != IntPtr.Zero) throw new InvalidOperationException("the window's user pointer is taken");
        m_self = GCHandle.Alloc(this);
        Glfw.SetUserPointer(window, GCHandle.ToIntPtr(m_self));
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        m_previous = Glfw.SetMouseButtonCallback(window, (IntPtr)ours);
        m_installed = true;
    }

    /// <summary>Installs the hook on raylib's window; null (with why) where it cannot be, and the caller
    /// stays with the polled state.</summary>
    public static GlfwMouseHook? TryInstall(Action<int, bool> onButton, out string problem)
    {
        try
        {
            problem = Glfw.Problem;
            if (problem.Length > 0) return null;
            IntPtr window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) { problem = "no window handle"; return null; }
            return new GlfwMouseHook(onButton, window);
        }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            IntPtr self = Glfw.GetUserPointer(window);
            if (self == IntPtr.Zero || GCHandle.FromIntPtr(self).Target is not GlfwMouseHook hook) return;
            if (hook.m_previous != IntPtr.Zero)
                ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)hook.m_previous)(window, button, action, mods);
            // 1 is GLFW_PRESS, 0 GLFW_RELEASE.
            if (action is 0 or 1) hook.m_onButton(button, action == 1);
        }
        catch (Exception e)
        {
            // Nothing may unwind into GLFW.
            Log.Warning("Input: the mouse button callback failed: {0}", e.Message);
        }
    }

    public void Dispose()
    {
        if (!m_installed) return;
        m_installed = false;
        Glfw.SetMouseButtonCallback(m_window, m_previous);
        Glfw.SetUserPointer(m_window, IntPtr.Zero);
        m_self.Free();
    }

    /// <summary>The GLFW functions inside raylib's library, found once per process (they are where the
    /// library was loaded, the same for every window).</summary>
    private static class Glfw
    {
        private static readonly IntPtr s_setMouseButtonCallback;
        private static readonly IntPtr s_setUserPointer;
        private static readonly IntPtr s_getUserPointer;
        public static readonly string Problem = "";

        static Glfw()
        {
            try
            {
                if (!OperatingSystem.IsLinux()) { Problem = "GLFW is not reachable in this platform's raylib"; return; }
                if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) { Problem = "raylib's library not found"; return; }
                if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) { Problem = "raylib's InitWindow not found"; return; }
                var fns = ElfSymbols.Find(anchor, "InitWindow",
                    new[] { "glfwSetMouseButtonCallback", "glfwSetWindowUserPointer", "glfwGetWindowUserPointer" }, out string problem);
                if (fns == null) { Problem = problem; return; }
                s_setMouseButtonCallback = fns[0];
                s_setUserPointer = fns[1];
                s_getUserPointer = fns[2];
            }
            catch (Exception e)
            {
                Problem = e.Message;
            }
        }

        public static IntPtr SetMouseButtonCallback(IntPtr window, IntPtr callback) =>
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)s_setMouseButtonCallback)(window, callback);

        public static void SetUserPointer(IntPtr window, IntPtr value) =>
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)s_setUserPointer)(window, value);

        public static IntPtr GetUserPointer(IntPtr window) =>
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)s_getUserPointer)(window);
    }
}
