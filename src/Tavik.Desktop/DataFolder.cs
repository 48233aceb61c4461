using System.Runtime.InteropServices;

namespace Tavik.Desktop;

/// <summary>The player's data folder: resolved once at start-up, before anything is saved.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Tavik";

    /// <summary>The per-user data folder for this OS plus "Tavik/"; null with the reason when it cannot
    /// be worked out (no home folder).</summary>
    public static string? DefaultPath(Func<string, string?> env, out string error)
    {
        error = "";
        string? root;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            root = env("LOCALAPPDATA");
            if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(root)) { error = "%LOCALAPPDATA% is not set"; return null; }
        }
        else if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
        {
            var home = Home(env);
            if (home == null) { error = "$HOME is not set"; return null; }
            root = System.IO.Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            // XDG: a relative $XDG_DATA_HOME is invalid and ignored.
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) root = xdg;
            else
            {
                var home = Home(env);
                if (home == null) { error = "neither $XDG_DATA_HOME nor $HOME is set"; return null; }
                root = System.IO.Path.Combine(home, ".local", "share");
            }
        }
        return System.IO.Path.Combine(root, AppFolderName);
    }

    private static string? Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : home;
    }

    /// <summary>Makes the folder absolute, creates it and proves it writable with a probe file.
    /// Returns the absolute path, or null with the reason.</summary>
    public static string? Prepare(string path, out string error)
    {
        error = "";
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{path}' is not a usable path: {e.Message}";
            return null;
        }
        try
        {
            Directory.CreateDirectory(full);
            var probe = System.IO.Path.Combine(full, ".write-probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the data folder '{full}' cannot be created or written: {e.Message}";
            return null;
        }
    }
}
