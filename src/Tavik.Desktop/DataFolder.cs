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

    /// <summary>Why <see cref="Open"/> gave no folder.</summary>
    public enum Problem
    {
        None,
        /// <summary>The path is unusable, or the folder cannot be created or written.</summary>
        Unusable,
        /// <summary>Another running game holds the folder.</summary>
        InUse,
    }

    /// <summary>The line printed when another game holds the folder.</summary>
    public static string AlreadyRunningMessage(string fullPath) => "Tavik is already running with the data folder " + fullPath;

    /// <summary>Makes the folder absolute, creates it, takes its lock and only then proves it writable
    /// with a probe file, so a second game on the folder is turned away before it has written anything
    /// there. Returns the held lock, or null with the problem and the reason.</summary>
    public static DataFolderLock? Open(string path, out Problem problem, out string error)
    {
        problem = Problem.Unusable;
        error = "";
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{path}' is not a usable path: {e.Message}";
            return null;
        }
        DataFolderLock? held = null;
        try
        {
            Directory.CreateDirectory(full);
            held = DataFolderLock.TryTake(full);
            if (held == null)
            {
                problem = Problem.InUse;
                error = AlreadyRunningMessage(full);
                return null;
            }
            var probe = System.IO.Path.Combine(full, ".write-probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            problem = Problem.None;
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            held?.Dispose();
            error = $"the data folder '{full}' cannot be created or written: {e.Message}";
            return null;
        }
    }
}
