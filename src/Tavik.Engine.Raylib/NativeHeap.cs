using System.Runtime.InteropServices;

namespace Tavik.Engine.RaylibBackend;

/// <summary>The C heap under the GL driver and raylib. Software GL keeps every texture there; when a screen's
/// pictures are let go, glibc keeps the freed pages unless asked to return them.</summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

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
