/*
 * Plays the game by itself in a real window for a set number of minutes and prints how much memory
 * the process holds, how that changes and what it is made of. Run drives everything: one loop
 * steps the host and collects readings, and a closing section takes final figures before a forced
 * collection and prints the breakdown. Figures come from /proc, the GC, the C library's allocator
 * and the renderer, and Resident, Smaps and NativeHeap have a fallback for systems that lack their
 * source. ReportGrowth turns the collected readings into a verdict. Targets are printed as met or
 * not met and do not change the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tavik.Engine;

namespace Tavik.Bench;

/// <summary>Resident memory over a long autoplay in the window, against its targets (at most 170 MB at the
/// end, at most 180 MB at any reading, no growth from minute two on), with where it goes: the managed heap, the native heap, the pictures
/// (software GL keeps them in process memory), JIT code, the GL driver and the runtime's own images. Resident
/// size is read every few seconds and right after each memory release; growth is judged on the trend of the
/// latter (<see cref="LeakCheck"/>), since single readings swing with loads and collections.</summary>
public static partial class MemoryBench
{
    /// <summary>
    /// Binary megabytes, matching Mb: 170 × 1024 × 1024 = 178,257,920 bytes. Judged against the one
    /// reading taken at the end.
    /// </summary>
    private const long kTargetBytes = 170L * 1024 * 1024;
    /// <summary>
    /// Judged against the highest of the periodic readings, so it allows for swings that the end
    /// target does not.
    /// </summary>
    private const long kPeakTargetBytes = 180L * 1024 * 1024;
    private const double kSampleSeconds = 5;
    /// <summary>Fewer settled readings than this after minute 2 say nothing about a trend.</summary>
    private const int kLeastSettled = 8;

    /// <summary>
    /// Divides by 1,048,576, so 1,572,864 bytes print as 1.5. Differences go through here too and
    /// keep their minus sign. The invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);
    private static string F0(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
    private static string Met(bool ok) => ok ? "met" : "not met";

    /// <summary>
    /// Returns 1 when the window cannot be opened or closes early, otherwise 0, even if a target is
    /// missed. A caller that wants the verdict has to read the printed text.
    /// </summary>
    public static int Run(double minutes)
    {
        // The GUID gives each run its own folder, so no run meets files left by another. Nothing
        // here deletes it, so the closing screenshot can still be opened afterwards.
        string folder = Path.Combine(Path.GetTempPath(), "tavik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = GameBench.OpenWindow(folder, 60);
        if (host == null) return 1;
        using (host)
        {
            // Set before Boot, so whatever runs during the boot already finds autoplay on.
            App.s_autoplay = true;
            AppScenes.Boot();
            var wall = Stopwatch.StartNew();
            var release = MemoryRelease.For(host.Runtime);
            // Every few seconds, and right after each memory release (the size settled for the screen then up).
            var samples = new List<(double minutes, long bytes)>();
            // Each entry is added straight after the step in which the release count changed.
            // Several releases within one step give one entry.
            var settled = new List<(double minutes, long bytes)>();
            int releasesSeen = 0;
            // Due times in seconds, moved on by a fixed step and not from the current time, so
            // slow frames do not shift the schedule. If a frame ends at 17 s with the 5 s sample
            // still due, the samples for 5, 10 and 15 s are taken on three successive frames, and
            // the next falls at 20 s.
            double nextReport = 30, nextSample = kSampleSeconds;
            Console.WriteLine($"memory: autoplay in the window for {minutes.ToString("F2", CultureInfo.InvariantCulture)} minutes (target: resident <= {Mb(kTargetBytes)} MB at the end, <= {Mb(kPeakTargetBytes)} MB at every reading, no growth from minute 2)");
            Console.WriteLine("   time  resident   managed committed / heap   native heap in use / held   collections 0/1/2   level   settled    JIT   anonymous   textures on the GPU / pixels in managed memory");
            var frame = new Stopwatch();
            double longest = 0, longestAt = 0;
            // The baseline for the closing comparison. The value -1 means not taken yet: jitAt2
            // guards the capture, and rssAt2 guards the printing.
            long jitAt2 = -1, anonAt2 = -1, rssAt2 = -1, nativeAt2 = 0;
            var texturesAt2 = new List<string>();
            var mapsAt2 = new List<(string name, long bytes)>();
            while (wall.Elapsed.TotalMinutes < minutes)
            {
                // Restarted just before the step, so the readings and console output of the
                // previous pass do not count as frame time.
                frame.Restart();
                // A closed window ends the run without a summary, since the figures would cover
                // less than the time asked for. The using block still disposes the host.
                if (!host.Step()) { Console.Error.WriteLine("memory: the window closed"); return 1; }
                // Paced frames: beyond the 16.7 ms budget is a hitch (a load, a collection).
                if (wall.Elapsed.TotalSeconds > 5 && frame.Elapsed.TotalMilliseconds > longest) { longest = frame.Elapsed.TotalMilliseconds; longestAt = wall.Elapsed.TotalSeconds; }
                if (release.Releases != releasesSeen)
                {
                    releasesSeen = release.Releases;
                    settled.Add((wall.Elapsed.TotalMinutes, Resident()));
                }
                if (wall.Elapsed.TotalSeconds >= nextSample)
                {
                    nextSample += kSampleSeconds;
                    samples.Add((wall.Elapsed.TotalMinutes, Resident()));
                }
                // Everything below belongs to the 30-second report; other frames go straight back
                // to stepping.
                if (wall.Elapsed.TotalSeconds < nextReport) continue;
                nextReport += 30;
                long rss = Resident();
                var gc = GC.GetGCMemoryInfo();
                var native = NativeHeap();
                string last = settled.Count > 0 ? Mb(settled[^1].bytes) + " MB" : "";
                // Which mappings grow: JIT code (new code paths as new level elements show) or anonymous memory
                // (the heaps, driver buffers).
                var maps = Smaps();
                var onGpu = host.Renderer.MemoryReport();
                long jitNow = Sum(maps, IsJit), anonNow = Sum(maps, n => n is "[anonymous]" or "[heap]");
                // Holds once, at the first report from minute 2 on, normally the one due at 120 s.
                // A run that ends before it leaves the baseline at -1, and the comparison at the
                // end is skipped.
                if (wall.Elapsed.TotalMinutes >= 2 && jitAt2 < 0)
                {
                    // All the baseline figures come from the same report, so the later differences
                    // cover the same stretch of time.
                    jitAt2 = jitNow; anonAt2 = anonNow; rssAt2 = rss; nativeAt2 = native.inUse; mapsAt2 = maps;
                    texturesAt2 = host.Renderer.DescribeTextures().Select(t => $"{t.name} {t.width}x{t.height}").ToList();
                }
                Console.WriteLine($"  {F0(wall.Elapsed.TotalSeconds),4} s  {Mb(rss),6} MB   {Mb(gc.TotalCommittedBytes),6} / {Mb(gc.HeapSizeBytes),5} MB       {Mb(native.inUse),6} / {Mb(native.held),5} MB        " +
                    $"{GC.CollectionCount(0),4}/{GC.CollectionCount(1),3}/{GC.CollectionCount(2),3}     {LevelManager.Instance.GetLastUnlockedLevelIndex(0) + 1,3}   {last,9}  {Mb(jitNow),5}  {Mb(anonNow),6}   {onGpu.textures,3} {Mb(onGpu.gpuBytes),5} / {Mb(onGpu.managedBytes),4} MB");
            }

            string shot = Path.Combine(folder, "memory-end.png");
            if (host.SaveScreenshot(shot)) Console.WriteLine("  the last picture: " + shot);
            // Read after the screenshot was saved, so anything that saving left resident is
            // included. This and the next four figures must stay ahead of the forced collection,
            // which would change them.
            long end = Resident();
            var smaps = Smaps();
            var gcEnd = GC.GetGCMemoryInfo();
            var nativeEnd = NativeHeap();
            var r = host.Renderer.MemoryReport();
            // What is still alive, after the figures above were taken.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // Describes the heap as the last collection left it, here the blocking one just
            // forced, so it comes close to what is still reachable.
            long live = GC.GetGCMemoryInfo().HeapSizeBytes;

            Console.WriteLine($"  the longest frame after the first 5 s: {F0(longest)} ms, at {F0(longestAt)} s");
            Console.WriteLine($"  memory given back after screen changes and level starts: {release.Releases} times, {F0(release.AverageMilliseconds)} ms on average, {F0(release.LongestMilliseconds)} ms at most; pictures painted ahead and never drawn let go: {Mb(release.PaintedBytesLetGo)} MB");
            Console.WriteLine($"  compactions after a picture shown: {release.Compactions} (at most {F0(release.LongestCompactionMilliseconds)} ms), left out for want of room: {release.CompactionsLeftOut}, not needed: {release.CompactionsNotNeeded}");
            // Looks at the periodic samples alone, not at the settled or the end reading. A run
            // too short to have a sample falls back to the end reading, with time 0.
            long highest = samples.Count > 0 ? samples.Max(s => s.bytes) : end;
            double highestAt = samples.Count > 0 ? samples.MaxBy(s => s.bytes).minutes * 60 : 0;
            Console.WriteLine($"  resident at the end {Mb(end)} MB (target <= {Mb(kTargetBytes)} MB: {Met(end <= kTargetBytes)}); highest of the readings every {F0(kSampleSeconds)} s {Mb(highest)} MB at {F0(highestAt)} s (target <= {Mb(kPeakTargetBytes)} MB: {Met(highest <= kPeakTargetBytes)})");
            ReportGrowth(samples, settled, minutes);
            if (rssAt2 >= 0)
                Console.WriteLine($"  from the first report after minute 2 to the end: resident {Mb(end - rssAt2)} MB, of which JIT code {Mb(Sum(smaps, IsJit) - jitAt2)} MB, anonymous memory {Mb(Sum(smaps, n => n is "[anonymous]" or "[heap]") - anonAt2)} MB, native heap in use {Mb(nativeEnd.inUse - nativeAt2)} MB");
            if (rssAt2 >= 0)
            {
                var texturesEnd = host.Renderer.DescribeTextures().Select(t => $"{t.name} {t.width}x{t.height}").ToList();
                // Names are unique here because Smaps adds up mappings that share one; a repeated
                // key would make ToDictionary throw.
                var before = mapsAt2.ToDictionary(m => m.name, m => m.bytes);
                // A mapping that is new since the baseline counts from 0, and one that has gone
                // counts as minus its old size. With one mapping going from 3 to 5 MB and another
                // of 4 MB vanishing, the list reads -4, then +2, because it is ordered by absolute
                // change.
                var grown = smaps.Select(m => (m.name, delta: m.bytes - before.GetValueOrDefault(m.name)))
                    .Concat(mapsAt2.Where(m => !smaps.Any(e => e.name == m.name)).Select(m => (m.name, delta: -m.bytes)))
                    .Where(m => m.delta != 0).OrderByDescending(m => System.Math.Abs(m.delta)).Take(8);
                Console.WriteLine("    by mapping: " + string.Join(", ", grown.Select(m => $"{m.name} {(m.delta > 0 ? "+" : "")}{Mb(m.delta)}")));
                // Textures are compared by their text of name and size. One that changed size
                // therefore appears as both new and gone, while a further copy with the same name
                // and size shows in the counts alone.
                Console.WriteLine($"    textures on the GPU then {texturesAt2.Count}, now {texturesEnd.Count}; new since: "
                    + string.Join(", ", texturesEnd.Except(texturesAt2).Take(20)) + "; gone since: " + string.Join(", ", texturesAt2.Except(texturesEnd).Take(20)));
            }
            long jit = Sum(smaps, IsJit);
            long gl = Sum(smaps, n => n.StartsWith("libLLVM", StringComparison.Ordinal) || n.Contains("_dri.so", StringComparison.Ordinal) || n.StartsWith("libgallium", StringComparison.Ordinal));
            long runtime = Sum(smaps, n => n.EndsWith(".dll", StringComparison.Ordinal) || n is "libcoreclr.so" or "libclrjit.so" or "libSystem.Native.so" or "libhostfxr.so" or "libhostpolicy.so" or "System.Private.CoreLib.dll");
            // Starts from each name containing .so, which takes in versioned names such as
            // libc.so.6, then subtracts the driver and runtime libraries already counted above. A
            // library added to the runtime list must be added here as well, or it is counted
            // twice.
            long libs = Sum(smaps, n => n.Contains(".so", StringComparison.Ordinal)) - gl - Sum(smaps, n => n is "libcoreclr.so" or "libclrjit.so" or "libSystem.Native.so" or "libhostfxr.so" or "libhostpolicy.so");
            long heap = Sum(smaps, n => n == "[heap]");
            long anonymous = Sum(smaps, n => n == "[anonymous]");
            long stacks = Sum(smaps, n => n == "[stack]");
            // Printed as a part of the native heap line, not as a further sum beside it.
            long textures = r.gpuBytes + r.atlasBytes + r.pictureBytes;
            Console.WriteLine("  where it goes (resident at the end, MB):");
            Console.WriteLine($"    managed heap committed       {Mb(gcEnd.TotalCommittedBytes),7}   (live after a full collection {Mb(live)}, heap at the last collection {Mb(gcEnd.HeapSizeBytes)})");
            Console.WriteLine($"    native heap (malloc)         {Mb(nativeEnd.held),7}   (in use {Mb(nativeEnd.inUse)}; the main arena's mapping {Mb(heap)})");
            Console.WriteLine($"      of which pictures in GL    {Mb(textures),7}   ({r.textures} textures {Mb(r.gpuBytes)} without mipmaps, {r.atlases} glyph atlases {Mb(r.atlasBytes)}, the picture {Mb(r.pictureBytes)})");
            Console.WriteLine($"    JIT code and stubs           {Mb(jit),7}");
            Console.WriteLine($"    GL driver (llvmpipe, LLVM)   {Mb(gl),7}");
            Console.WriteLine($"    runtime and assemblies       {Mb(runtime),7}");
            Console.WriteLine($"    other native libraries       {Mb(libs),7}");
            // What remains of anonymous, heap and stack memory once the managed and native heaps
            // are taken out. Those two are committed or held sizes, which need not be wholly
            // resident, so the difference can fall below zero and is cut off there: 90 + 20 + 0 -
            // 70 - 45 = -5 prints as 0.0.
            Console.WriteLine($"    other anonymous memory       {Mb(System.Math.Max(0, anonymous + heap + stacks - gcEnd.TotalCommittedBytes - nativeEnd.held)),7}   (thread stacks, driver buffers)");
            Console.WriteLine("  GC: " + string.Join(", ", GC.GetConfigurationVariables()
                .Where(kv => kv.Key is "ServerGC" or "ConcurrentGC" or "GCConserveMem" or "GCGen0MaxBudget" or "GCRegionSize" or "RetainVM")
                .Select(kv => kv.Key + " " + kv.Value)));
            Console.WriteLine("  the textures by kind, largest first:");
            // Four bytes a pixel, plus a third for a mipmap chain. A 256x256 texture is 262,144
            // bytes plain and 349,525 with mipmaps. The cast to long comes first so the product
            // cannot overflow an int.
            static long Bytes((string name, int width, int height, bool mipmaps) t) => (long)t.width * t.height * 4 * (t.mipmaps ? 4 : 3) / 3;
            // Trailing digits are dropped so numbered textures fall into one group: tile7 and
            // tile12 both count under tile. The size printed for a group is that of its first
            // member, while the bytes are summed over all of them.
            foreach (var g in host.Renderer.DescribeTextures().GroupBy(t => t.name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'))
                .OrderByDescending(g => g.Sum(Bytes)).Take(16))
            {
                var first = g.First();
                Console.WriteLine($"    {Mb(g.Sum(Bytes)),7} MB  {g.Count(),3} x {g.Key} ({first.width}x{first.height}{(first.mipmaps ? " with mipmaps" : "")})");
            }
            Console.WriteLine("  resident by mapping (/proc/self/smaps):");
            foreach (var (name, bytes) in smaps.Take(12)) Console.WriteLine($"    {Mb(bytes),7} MB  {name}");
        }
        return 0;
    }

    /// <summary>Growth from minute 2 on: the trend of the settled sizes (see <see cref="LeakCheck"/>), against 2 % of
    /// the level; the plain readings' medians and trends beside it.</summary>
    private static void ReportGrowth(List<(double minutes, long bytes)> samples, List<(double minutes, long bytes)> settled, double minutes)
    {
        var late = samples.Where(s => s.minutes >= 2).ToList();
        var lateSettled = settled.Where(s => s.minutes >= 2).ToList();
        // The cast cuts off the fraction, so a reading at 2.9 minutes belongs to minute 2.
        Console.WriteLine("  medians of the readings by minute (MB): " + string.Join("  ", samples.GroupBy(s => (int)s.minutes)
            .Select(g => $"{g.Key}: {Mb((long)LeakCheck.Median(g.Select(s => (double)s.bytes)))}")));
        Console.WriteLine("  settled after each release (minute: MB): " + string.Join("  ", settled.Select(s =>
            $"{s.minutes.ToString("F1", CultureInfo.InvariantCulture)}: {Mb(s.bytes)}")));
        // Also guarantees that the first and last settled readings used below exist.
        if (minutes < 4 || lateSettled.Count < kLeastSettled)
        {
            Console.WriteLine($"  growth: too short a run to tell ({lateSettled.Count} settled readings after minute 2; run 10 minutes)");
            return;
        }
        // Runs to the last settled reading, not to the end of the run, so the trend is not
        // stretched past its data.
        double span = lateSettled[^1].minutes - 2;
        // The starting level is the median of the settled readings within minute 2. If there are
        // none, the first later one stands in.
        double level = LeakCheck.Median(lateSettled.Where(s => s.minutes < 3).Select(s => (double)s.bytes).DefaultIfEmpty(lateSettled[0].bytes));
        // Slope times span. At 0.3 MB a minute with the last reading at 9.8 minutes, growth is 0.3
        // × 7.8 = 2.34 MB; with a level of 150 MB, 3 MB are allowed and the target is met. A
        // falling trend is negative and passes too.
        double growth = LeakCheck.RobustSlope(lateSettled) * span;
        double allowed = level * 0.02;
        Console.WriteLine($"  growth from minute 2 to {F0(lateSettled[^1].minutes)}: settled size {Mb((long)level)} MB at minute 2, trend {Mb((long)growth)} MB over {span.ToString("F1", CultureInfo.InvariantCulture)} min " +
            $"(robust slope of {lateSettled.Count} settled readings; target none, within 2 % = {Mb((long)allowed)} MB: {Met(growth <= allowed)})");
        // For comparison only, with no part in the verdict. The same span is used for each, so the
        // megabytes can be set side by side.
        Console.WriteLine($"    beside it: least-squares trend of the settled readings {Mb((long)(LeakCheck.LeastSquaresSlope(lateSettled) * span))} MB, " +
            $"robust trend of the readings every {F0(kSampleSeconds)} s {Mb((long)(LeakCheck.RobustSlope(late) * span))} MB, least-squares {Mb((long)(LeakCheck.LeastSquaresSlope(late) * span))} MB");
    }

    /// <summary>
    /// Matches the names Smaps builds for the runtime's double-mapped code memory, so the bracketed
    /// prefix here and there must change together.
    /// </summary>
    private static bool IsJit(string mapping) =>
        mapping.StartsWith("[memfd", StringComparison.Ordinal) && mapping.Contains("doublemapper", StringComparison.Ordinal);

    private static long Sum(List<(string name, long bytes)> smaps, Func<string, bool> which) =>
        smaps.Where(s => which(s.name)).Sum(s => s.bytes);

    /// <summary>Resident bytes by what is mapped: each library by file name, the native heap, anonymous
    /// memory, largest first.</summary>
    internal static List<(string name, long bytes)> Smaps()
    {
        // Keyed by display name, so the several mappings of one library add up to a single entry.
        var sums = new Dictionary<string, long>();
        try
        {
            string current = "?";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping's header starts with an address range such as 7f10-7f20. The hex digit
                // alone is not enough, since a field line like Anonymous: starts with A; the dash
                // tells them apart.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    // At most six fields: range, permissions, offset, device, inode, path. The
                    // limit keeps a path with spaces in one piece.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    // No sixth field means nothing is named behind the mapping, so it counts as
                    // anonymous.
                    current = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) : "[anonymous]";
                    if (current.Length == 0) current = parts[5].Trim();
                    // The path /memfd:doublemapper (deleted) becomes [memfd memfd:doublemapper
                    // (deleted)], the form IsJit looks for.
                    if (current.StartsWith("memfd:", StringComparison.Ordinal) || current.StartsWith("/memfd:", StringComparison.Ordinal)) current = "[memfd " + current + "]";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    // The line gives kB: Rss: 1234 kB is parsed as 1234 and stored as 1,263,616
                    // bytes, under the header read last.
                    long kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    sums[current] = sums.GetValueOrDefault(current) + kb * 1024;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Without a readable smaps file the list is empty, and each Sum over it gives 0.
        return sums.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    internal static long Resident()
    {
        // VmRSS from /proc, where there is one; otherwise the working set.
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when the status file is missing or unreadable, or has no VmRSS line.
        return Environment.WorkingSet;
    }

    /// <summary>
    /// Filled by position from the C struct of ten size_t fields, so the order, number and width of
    /// these fields must stay as they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    /// <summary>
    /// The variant with size_t fields; plain mallinfo uses int, which wraps on large heaps.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>glibc's heap: bytes handed out, and bytes it holds from the system (arenas and mapped blocks).
    /// Zero where there is no glibc.</summary>
    private static (long inUse, long held) NativeHeap()
    {
        try
        {
            var m = MallInfo();
            // Separately mapped blocks lie outside the arenas and count on both sides. With arenas
            // of 40 MB, 30 of them used, and 10 MB mapped, 40 MB are in use and 50 held.
            return ((long)m.Uordblks + (long)m.Hblkhd, (long)m.Arena + (long)m.Hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }
}
