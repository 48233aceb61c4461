using System.Diagnostics;
using System.Runtime;

namespace Tavik.Engine;

/// <summary>Gives memory back at a quiet moment the game names: a new screen is up and what its loading
/// made is garbage. In steady play nothing allocates, so nothing would ever collect what a load left
/// behind, and the collector would keep the pages it had grown to. A release lets go of pictures painted
/// ahead and still not drawn a minute later, runs one full compacting collection that hands the freed
/// pages back to the system, then the host's own step (the desktop host trims the native heap). It runs at
/// the end of the frame after the request, once that frame's destroyed objects are gone. Off unless the
/// host turns it on: tests share one process and would only slow each other down.</summary>
public sealed class MemoryRelease
{
    private readonly Runtime m_rt;
    private int m_dueFrame = -1;
    private double m_totalMilliseconds;

    private MemoryRelease(Runtime rt)
    {
        m_rt = rt;
        rt.AddPhaseHandler(FramePhase.EndOfFrame, RunIfDue);
    }

    public static MemoryRelease For(Runtime rt) => rt.GetService(static r => new MemoryRelease(r));

    /// <summary>Whether requests are carried out (the desktop host turns this on).</summary>
    public bool Enabled { get; set; }

    /// <summary>The host's part, run after the managed collection.</summary>
    public Action? NativeRelease { get; set; }

    /// <summary>Releases carried out so far, and the longest and average time one took.</summary>
    public int Releases { get; private set; }
    public double LongestMilliseconds { get; private set; }
    public double AverageMilliseconds => Releases == 0 ? 0 : m_totalMilliseconds / Releases;
    /// <summary>Bytes of pictures painted ahead and never drawn that were let go so far.</summary>
    public long PaintedBytesLetGo { get; private set; }

    /// <summary>Asks for a release at the end of the next frame; requests before it runs make one release.</summary>
    public static void Request()
    {
        if (Runtime.TryCurrent is { } rt) For(rt).RequestRelease();
    }

    public void RequestRelease()
    {
        if (m_dueFrame < 0) m_dueFrame = m_rt.FramesStarted + 1;
    }

    private void RunIfDue()
    {
        if (m_dueFrame < 0 || m_rt.FramesStarted < m_dueFrame) return;
        m_dueFrame = -1;
        if (!Enabled) return;
        long start = Stopwatch.GetTimestamp();
        PaintedBytesLetGo += PaintedPictures.For(m_rt).LetGoOfOldOnes();
        // Pictures painted for a screen are large arrays: their holes close only when that heap is compacted too.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try { NativeRelease?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "Native memory release"); }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Releases++;
        m_totalMilliseconds += ms;
        LongestMilliseconds = System.Math.Max(LongestMilliseconds, ms);
    }
}
