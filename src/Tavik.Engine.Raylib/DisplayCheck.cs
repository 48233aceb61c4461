using System.Runtime.InteropServices;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Raylib crashes inside InitWindow when there is no display to open, so on Linux the host first
/// connects to the X server itself (GLFW here talks X11). That connection is kept until the window is
/// open: an X server with no client left resets, and one that had only this check as its client could
/// reset under GLFW's own connection, which raylib does not survive either.</summary>
internal sealed partial class DisplayCheck : IDisposable
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private IntPtr m_display;

    private DisplayCheck(IntPtr display) => m_display = display;

    /// <summary>The open connection when a window can be opened (nothing to hold off Linux), else null
    /// with why not.</summary>
    public static DisplayCheck? Connect(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: DISPLAY is not set (run it under xvfb-run for a virtual screen)";
            return null;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                problem = $"cannot connect to the X display '{display}'";
                return null;
            }
            return new DisplayCheck(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
    }

    public void Dispose()
    {
        if (m_display == IntPtr.Zero) return;
        XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
    }
}
