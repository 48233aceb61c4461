namespace Tavik.Engine;

/// <summary>The save files of a run that could not be written for lack of space or rights.
/// Every writer of a save file reports its outcome here; a file leaves the list when a later write of it
/// succeeds. The game tells the player while the list is not empty: what is won meanwhile lives only in
/// memory until a write gets through.</summary>
public sealed class SaveHealth
{
    private readonly object m_lock = new();
    private readonly Dictionary<string, string> m_failing = new(StringComparer.Ordinal);

    /// <summary>The record of a runtime.</summary>
    public static SaveHealth For(Runtime rt) => rt.Service<SaveHealth>();

    /// <summary>The record of the running engine; null outside a run (a tool, a worker thread).</summary>
    public static SaveHealth? Current => Runtime.TryCurrent is { } rt ? For(rt) : null;

    /// <summary>True while at least one save file could not be written for lack of space or rights.</summary>
    public bool IsFailing
    {
        get { lock (m_lock) return m_failing.Count > 0; }
    }

    /// <summary>The files that could not be written, sorted.</summary>
    public string[] FailingPaths
    {
        get
        {
            lock (m_lock)
            {
                var paths = m_failing.Keys.ToArray();
                Array.Sort(paths, StringComparer.Ordinal);
                return paths;
            }
        }
    }

    /// <summary>Tests make writes fail as a full disk or a locked folder would: given the path about to be
    /// written, an exception to throw in place of the write, or null to write.</summary>
    public Func<string, Exception?>? WriteFault { get; set; }

    /// <summary>Throws the fault <see cref="WriteFault"/> sets for <paramref name="path"/>, if any; the writers
    /// call it where the disk would fail them.</summary>
    public void ThrowIfFaulted(string path)
    {
        var fault = WriteFault?.Invoke(path);
        if (fault != null) throw fault;
    }

    /// <summary>A write of <paramref name="path"/> failed with <paramref name="error"/>. Only a lack of space or
    /// rights is kept: other failures are the file's own damage, logged by the writer.</summary>
    public void ReportFailure(string path, Exception error)
    {
        if (!IsLackOfSpaceOrRights(error)) return;
        lock (m_lock)
        {
            m_failing[path] = error.Message;
        }
    }

    /// <summary>A write of <paramref name="path"/> succeeded.</summary>
    public void ReportWritten(string path)
    {
        lock (m_lock)
        {
            m_failing.Remove(path);
        }
    }

    /// <summary>Empties the list before every store writes again: what still fails is listed anew, and a file
    /// nothing writes again (written once, such as a stand-in service's copy) does not hold the list for ever.</summary>
    public void ForgetFailures()
    {
        lock (m_lock)
        {
            m_failing.Clear();
        }
    }

    // errno values on Linux and macOS, and Windows error codes, that mean "no room" or "not allowed".
    private const int kEnospc = 28, kErofs = 30, kEdquotLinux = 122, kEdquotMac = 69;
    private const int kWinDiskFull = 112, kWinHandleDiskFull = 39, kWinWriteProtect = 19;

    /// <summary>True when <paramref name="error"/> says the disk is full, a quota is spent, the file system
    /// is read-only or access is denied.</summary>
    public static bool IsLackOfSpaceOrRights(Exception error)
    {
        if (error is UnauthorizedAccessException) return true;
        if (error is not IOException io) return false;
        int code = io.HResult;
        if (OperatingSystem.IsWindows())
        {
            if ((code & 0xFFFF0000) != 0x80070000) return false;
            code &= 0xFFFF;
            return code is kWinDiskFull or kWinHandleDiskFull or kWinWriteProtect;
        }
        return code is kEnospc or kErofs or kEdquotLinux || (OperatingSystem.IsMacOS() && code == kEdquotMac);
    }
}
