namespace Tavik.Engine;

/// <summary>Managed bytes allocated, and time spent, per call site of the frame (behaviour type and callback,
/// phase handler, routine, scene build, render), for finding what allocates in steady play and what a slow
/// frame does. Off unless a bench sets <see cref="Runtime.AllocationProbe"/>; its own bookkeeping is left out
/// of the byte counts.</summary>
public sealed class AllocationProbe
{
    public readonly record struct Site(string Kind, object Key);

    private readonly Dictionary<Site, (long bytes, long ticks, long calls, bool nested)> m_sites = new();
    private readonly Stack<long> m_started = new();
    private int m_depth;

    public long Frames { get; private set; }
    public long FrameBytes { get; private set; }

    /// <summary>Starts a site; pass what it returns to <see cref="End"/>. Sites may nest.</summary>
    internal long Begin()
    {
        m_depth++;
        m_started.Push(System.Diagnostics.Stopwatch.GetTimestamp());
        return GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(string kind, object key, long start)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        long ticks = m_started.Count > 0 ? System.Diagnostics.Stopwatch.GetTimestamp() - m_started.Pop() : 0;
        m_depth--;
        var site = new Site(kind, key);
        m_sites.TryGetValue(site, out var v);
        m_sites[site] = (v.bytes + bytes, v.ticks + ticks, v.calls + 1, v.nested || m_depth > 0);
        // The bookkeeping above is not the caller's: an enclosing site starts counting again after it.
        m_skew += GC.GetAllocatedBytesForCurrentThread() - start - bytes;
    }

    private long m_skew;

    internal void AddFrame(long bytes) { Frames++; FrameBytes += bytes; }

    public void Clear() { m_sites.Clear(); m_started.Clear(); m_depth = 0; Frames = 0; FrameBytes = 0; m_skew = 0; }

    /// <summary>Bytes per frame the probe's own bookkeeping allocated (new sites).</summary>
    public double OwnBytesPerFrame => m_skew / (double)System.Math.Max(1, Frames);

    /// <summary>Sites by bytes, largest first; nested ones (inside another site) are counted in it too.</summary>
    public IEnumerable<(string site, double bytesPerFrame, long calls, bool nested)> Report()
    {
        long frames = System.Math.Max(1, Frames);
        foreach (var (site, v) in m_sites.OrderByDescending(kv => kv.Value.bytes))
        {
            if (v.bytes == 0) continue;
            yield return (Name(site), v.bytes / (double)frames, v.calls, v.nested);
        }
    }

    /// <summary>Sites by time spent in them, longest first, in milliseconds in all.</summary>
    public IEnumerable<(string site, double ms, long calls, bool nested)> TimeReport()
    {
        foreach (var (site, v) in m_sites.OrderByDescending(kv => kv.Value.ticks))
            yield return (Name(site), v.ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency, v.calls, v.nested);
    }

    private static string Name(Site site)
    {
        string key = site.Key switch
        {
            Type t => t.FullName ?? t.Name,
            System.Reflection.MethodInfo m => (m.DeclaringType?.FullName ?? "?") + "." + m.Name,
            _ => site.Key.ToString() ?? "?",
        };
        return site.Kind + " " + key;
    }
}
