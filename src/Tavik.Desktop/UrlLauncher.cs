using System.Diagnostics;
using Tavik.Engine;

namespace Tavik.Desktop;

/// <summary>Opens an http(s) address in the player's browser. The address is checked by
/// <see cref="Application.OpenUrl"/> and passed as one argument, never through a shell.</summary>
public static class UrlLauncher
{
    public static void Open(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
            info = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(url);
        }
        try
        {
            using var p = Process.Start(info);
            Log.Info("OpenUrl: {0}", url);
        }
        catch (Exception e)
        {
            Log.Warning("OpenUrl: could not start the browser for {0}: {1}", url, e.Message);
        }
    }
}
