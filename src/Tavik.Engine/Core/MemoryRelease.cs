using System.Diagnostics;
using System.Runtime;

namespace Tavik.Engine;

/// <summary>Gives memory back at a quiet moment the game names: a new screen is up and what its loading
/// made is garbage. In steady play nothing allocates, so nothing would ever collect what a load left
/// behind, and the collector would keep the pages it had grown to. A release lets go of pictures painted
/// ahead and still not drawn a minute later, starts a full collection that runs beside the game (a
/// background collection: the game thread stops only for its short marking pauses, never for the whole
/// heap), then the host's own step (the desktop host lets go of unused GPU copies and trims the native
/// heap). It runs at the end of the frame after the request, once that frame's destroyed objects are gone;
/// in a window, after that frame's picture is shown. Only a compacting collection hands the pages of a heap
/// full of holes back, and it stops the game for the whole heap: a window runs one once the background
/// collection has ended, after a picture is shown, and only when that frame's work and the compaction's
/// expected time fit well within a frame's budget, and only when the collection left enough holes to be worth it;
/// when no frame offers the room for a while, it is left out.
/// Off unless the host turns it on: tests share one process and would only slow each other down.</summary>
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

    /// <summary>Set by a host that shows each frame's picture after the engine's frame: a release due then waits
    /// for <see cref="RunAfterPresent"/>, so it runs once the picture is up, in the time the host would otherwise
    /// wait for the next frame, rather than delay the picture.</summary>
    public bool RunsAfterPresent { get; set; }

    // A release that came due while the host runs it after the picture is shown.
    private bool m_dueAfterPresent;

    /// <summary>Room for the frame's own work and a compaction after its picture, in milliseconds: well within
    /// the 33 ms a frame may take.</summary>
    public const double kCompactionBudgetMilliseconds = 25;
    /// <summary>Frames a compaction waits for one with room before it is left out.</summary>
    public const int kCompactionWaitFrames = 300;

    /// <summary>How long the next compaction is expected to take: halfway from the last estimate to the last
    /// one's time, lowered a little each time one is left out (a busy moment need not rule them out for good).</summary>
    public double CompactionEstimateMilliseconds { get; set; } = 15;
    /// <summary>Compactions run after a release, and those left out for want of room.</summary>
    public int Compactions { get; private set; }
    public int CompactionsLeftOut { get; private set; }
    /// <summary>Compactions not run because the collection left the heap with few holes to close.</summary>
    public int CompactionsNotNeeded { get; private set; }

    /// <summary>Memory the heap holds beyond what survived the release's collection (its holes and the free space
    /// kept for what is allocated next) below which a compaction is not run: it would hand back too little to be
    /// worth stopping the game for the whole heap.</summary>
    public long CompactionWorthBytes { get; set; } = 4L << 20;
    public double LongestCompactionMilliseconds { get; private set; }

    // Set by a release in a host that shows pictures after the frame: a compaction is owed once the collection ends.
    private bool m_compactionOwed;
    private int m_compactionWaited;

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
    // Whether the last release's collection was started by it rather than already running.
    private bool m_ownCollection;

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
        if (RunsAfterPresent) m_dueAfterPresent = true;
        else Release();
    }

    /// <summary>Called by the host once the frame's picture is shown, with the frame's own work so far: carries out a
    /// release that came due in that frame, or the compaction owed after an earlier one when there is room for it
    /// (nothing otherwise).</summary>
    public void RunAfterPresent(double frameWorkMilliseconds = 0)
    {
        if (m_dueAfterPresent)
        {
            m_dueAfterPresent = false;
            if (!Enabled) return;
            Release();
            m_compactionOwed = true;
            m_compactionWaited = 0;
            return;
        }
        if (!m_compactionOwed || CollectionRunning) return;
        if (m_ownCollection && HeldBeyondLiveAfterLastCollection() < CompactionWorthBytes)
        {
            m_compactionOwed = false;
            CompactionsNotNeeded++;
            return;
        }
        if (frameWorkMilliseconds + CompactionEstimateMilliseconds > kCompactionBudgetMilliseconds)
        {
            if (++m_compactionWaited < kCompactionWaitFrames) return;
            m_compactionOwed = false;
            CompactionsLeftOut++;
            CompactionEstimateMilliseconds *= 0.8;
            return;
        }
        m_compactionOwed = false;
        long start = Stopwatch.GetTimestamp();
        // Pictures painted for a screen are large arrays: their holes close only when that heap is compacted too.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Compactions++;
        // Halfway to the time just taken: one slow compaction (another program had the core) does not rule out
        // the next ones for good, nor does one quick one promise the next.
        CompactionEstimateMilliseconds = (CompactionEstimateMilliseconds + ms) / 2;
        LongestCompactionMilliseconds = System.Math.Max(LongestCompactionMilliseconds, ms);
    }

    /// <summary>What the heap held beyond its live objects after the last full collection (the release's own, unless
    /// the runtime ran one since): the holes between them and the committed space with nothing in it, all of which a
    /// compaction hands back. A young collection's figures would leave the old generations' holes out.</summary>
    private static long HeldBeyondLiveAfterLastCollection()
    {
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var last = background.Index >= blocking.Index ? background : blocking;
        return last.TotalCommittedBytes - (last.HeapSizeBytes - last.FragmentedBytes);
    }

    private void Release()
    {
        long start = Stopwatch.GetTimestamp();
        PaintedBytesLetGo += PaintedPictures.For(m_rt).LetGoOfOldOnes();
        // A compacting collection would stop the game for the whole heap (some 25 ms, up to 60, in a frame the
        // player sees); one beside the game frees the same garbage and stops it only briefly.
        if (!CollectionRunning)
        {
            m_backgroundBefore = GC.GetGCMemoryInfo(GCKind.Background).Index;
            m_fullBlockingBefore = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
            int started = GC.CollectionCount(2);
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            // One the runtime had started already goes on instead: it took what was allocated since it began for
            // live, so its count of the holes says too little.
            m_ownCollection = GC.CollectionCount(2) > started;
        }
        try { NativeRelease?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "Native memory release"); }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Releases++;
        m_totalMilliseconds += ms;
        LongestMilliseconds = System.Math.Max(LongestMilliseconds, ms);
    }
}
