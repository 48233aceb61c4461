using System.Runtime.InteropServices;

namespace Tavik.Engine.RaylibBackend;

/// <summary>The C heap under the GL driver and raylib. Software GL keeps every texture there; when a screen's
/// pictures are let go, glibc keeps the freed pages unless asked to return them.</summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int kMmapThresholdParam = -3, kArenaMaxParam = -8;
    /// <summary>Heaps the threads share. glibc gives each new thread that meets a busy heap one of its own, up
    /// to eight a core, and software GL starts a drawing thread a core: each heap keeps its own free holes.</summary>
    public const int kArenaMax = 2;
    /// <summary>Blocks from this size up get a mapping of their own (texture storage, mip chains).</summary>
    public const int kMmapThreshold = 256 * 1024;

    /// <summary>Sets the heap up before the GL driver starts: a fixed threshold above which blocks are mapped on
    /// their own and unmapped when freed (glibc's own threshold climbs to the largest block ever freed, after
    /// which every picture lands in the main heap and leaves holes there when it goes), and few heaps for the
    /// threads started from here on.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(kMmapThresholdParam, kMmapThreshold);
            MallOpt(kArenaMaxParam, kArenaMax);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap is left as it is.
        }
    }

    /// <summary>Hands free pages of every arena back to the system; nothing where there is no glibc.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries have no trim: their heaps are left as they are.
        }
    }
}
