namespace Tavik.Desktop;

/// <summary>One game per data folder: the lock file in the folder, opened with no sharing and held open
/// until the process ends. The operating system lets go of it when the process dies, however it dies, so a
/// crash never leaves the folder locked. The file itself stays (it is empty); only the open handle counts.
/// On Linux and macOS the no-sharing open is an advisory flock, honoured by every other copy of the game.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Tavik.lock";

    private FileStream? m_stream;

    /// <summary>The absolute data folder.</summary>
    public string FolderPath { get; }

    private DataFolderLock(string folderPath, FileStream stream)
    {
        FolderPath = folderPath;
        m_stream = stream;
    }

    /// <summary>Takes the lock of an existing folder (an absolute path); null when another process holds
    /// it. Other failures (no right to create the file, a full disk) throw as file errors do.</summary>
    public static DataFolderLock? TryTake(string folderPath)
    {
        var path = System.IO.Path.Combine(folderPath, FileName);
        try
        {
            // OpenOrCreate never truncates: an open refused here leaves the holder's file as it was.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(folderPath, stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    /// <summary>The sharing violation of Windows, or the "would block" of a refused flock elsewhere (the
    /// runtime reports the errno as the result code there).</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows())
        {
            int code = e.HResult & 0xFFFF;
            return code is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        }
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35); // EWOULDBLOCK
    }

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
    }
}
