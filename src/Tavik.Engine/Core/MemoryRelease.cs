using System.Diagnostics;

namespace Tavik.Engine;

/// <summary>Gives memory back at a quiet moment the game names: a new screen is up and what its loading
/// made is garbage. In steady play nothing allocates, so nothing would ever collect what a load left
/// behind, and the collector would keep the pages it had grown to. A release lets go of pictures painted
/// ahead and still not drawn a minute later, starts a full collection that runs beside the game (a
/// background collection: the game thread stops only for its short marking pauses, never for the whole
/// heap, so the frame it lands in stays within its budget; the collector hands emptied regions back to the
/// system itself), then the host's own step (the desktop host lets go of unused GPU copies and trims the
/// native heap). It runs at the end of the frame after the request, once that frame's destroyed objects are
/// gone. Off unless the host turns it on: tests share one process and would only slow each other down.</summary>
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

    /// <summary>Releases carried out so far, and the longest and average time one held the game thread.</summary>
    public int Releases { get; private set; }
    public double LongestMilliseconds { get; private set; }
    public double AverageMilliseconds => Releases == 0 ? 0 : m_totalMilliseconds / Releases;
    /// <summary>Bytes of pictures painted ahead and never drawn that were let go so far.</summary>
    public long PaintedBytesLetGo { get; private set; }

    /// <summary>Whether the full collection the last release started is still running beside the game.</summary>
    public bool CollectionRunning =>
        m_backgroundBefore >= 0
        && GC.GetGCMemoryInfo(GCKind.Background).Index <= m_backgroundBefore
        && GC.GetGCMemoryInfo(GCKind.FullBlocking).Index <= m_fullBlockingBefore;

    // The indices of the last background and full blocking collections when the last release started one:
    // either moving on means it has finished (the runtime does a blocking one where it cannot run beside).
    private long m_backgroundBefore = -1;
    private long m_fullBlockingBefore = -1;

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
        // A compacting collection would stop the game for the whole heap (some 25 ms, up to 60, in a frame the
        // player sees); one beside the game frees the same garbage and stops it only briefly.
        if (!CollectionRunning)
        {
            m_backgroundBefore = GC.GetGCMemoryInfo(GCKind.Background).Index;
            m_fullBlockingBefore = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        }
        try { NativeRelease?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "Native memory release"); }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Releases++;
        m_totalMilliseconds += ms;
        LongestMilliseconds = System.Math.Max(LongestMilliseconds, ms);
    }
}
