using System.Runtime.CompilerServices;
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class MemoryReleaseTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private sealed class Holder : Behaviour
    {
        public byte[]? Data;
    }

    /// <summary>Destroys its target on its first update and asks for memory back twice in that frame, as a
    /// screen change does from a routine.</summary>
    private sealed class Dropper : Behaviour
    {
        public GameObject? Target;
        public int RequestFrame = -1;

        protected internal override void Update()
        {
            if (Target == null) return;
            EngineObject.Destroy(Target);
            Target = null;
            RequestFrame = Time.FrameCount;
            MemoryRelease.Request();
            MemoryRelease.Request();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference data, Dropper dropper) MakeDroppedObject()
    {
        var held = new GameObject("held");
        var holder = held.AddComponent<Holder>();
        holder.Data = new byte[4 << 20];
        var dropper = new GameObject("dropper").AddComponent<Dropper>();
        dropper.Target = held;
        return (new WeakReference(holder.Data), dropper);
    }

    [Fact]
    public void Release_RunsOnceAtTheEndOfTheNextFrame_AndFreesWhatADestroyedObjectHeld()
    {
        var release = MemoryRelease.For(m_host.Runtime);
        release.Enabled = true;
        var nativeFrames = new List<int>();
        release.NativeRelease = () => nativeFrames.Add(Time.FrameCount);
        var (data, dropper) = MakeDroppedObject();
        long backgroundBefore = GC.GetGCMemoryInfo(GCKind.Background).Index;

        m_host.Step();
        Assert.True(dropper.RequestFrame >= 0);
        // Not in the frame of the request: the destroyed object is still being taken apart then.
        Assert.Empty(nativeFrames);
        Assert.Equal(0, release.Releases);

        m_host.Step();
        Assert.Equal(new[] { dropper.RequestFrame + 1 }, nativeFrames);
        Assert.Equal(1, release.Releases);
        // The collection runs beside the game rather than stopping it for the whole heap: wait for it to end.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (release.CollectionRunning && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        Assert.False(release.CollectionRunning, "the release's collection never ended");
        Assert.True(GC.GetGCMemoryInfo(GCKind.Background).Index > backgroundBefore, "the release stopped the game for a blocking collection");
        Assert.False(data.IsAlive, "the destroyed object's array survived the release");

        // Nothing more is asked for: nothing more runs.
        m_host.Step(10);
        Assert.Equal(1, release.Releases);
        Assert.Single(nativeFrames);
    }

    [Fact]
    public void AHostThatShowsThePictureAfterTheFrame_RunsTheReleaseOnlyOnceItIsShown()
    {
        var release = MemoryRelease.For(m_host.Runtime);
        release.Enabled = true;
        release.RunsAfterPresent = true;
        var nativeFrames = new List<int>();
        release.NativeRelease = () => nativeFrames.Add(Time.FrameCount);
        var (data, dropper) = MakeDroppedObject();

        // The frame of the request and the frame after it: nothing yet, however often the picture is shown early.
        m_host.Step();
        release.RunAfterPresent();
        m_host.Step();
        Assert.Equal(0, release.Releases);
        Assert.Empty(nativeFrames);

        // That frame's picture is shown: the release runs, once.
        release.RunAfterPresent();
        release.RunAfterPresent();
        Assert.Equal(1, release.Releases);
        Assert.Equal(new[] { dropper.RequestFrame + 1 }, nativeFrames);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (release.CollectionRunning && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        Assert.False(data.IsAlive, "the destroyed object's array survived the release");
        m_host.Step(5);
        release.RunAfterPresent();
        Assert.Equal(1, release.Releases);
    }

    [Theory]
    // The frame's own work and the compaction's expected time: it runs after that picture only within the budget.
    [InlineData(5.0, 1.0, true)]
    [InlineData(20.0, 1.0, true)]
    [InlineData(20.0, 6.0, false)]
    [InlineData(1.0, 30.0, false)]
    public void TheCompactionAfterARelease_RunsAfterAPictureOnlyWhenItFitsTheFramesBudget(double frameWork, double estimate, bool runs)
    {
        var release = MemoryRelease.For(m_host.Runtime);
        release.Enabled = true;
        release.RunsAfterPresent = true;
        release.RequestRelease();
        m_host.Step(2);
        release.RunAfterPresent(frameWork);
        Assert.Equal(1, release.Releases);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (release.CollectionRunning && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        release.CompactionEstimateMilliseconds = estimate;
        // Whatever holes the shared test process has: the budget alone decides here.
        release.CompactionWorthBytes = 0;
        long blockingBefore = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        release.RunAfterPresent(frameWork);
        Assert.Equal(runs ? 1 : 0, release.Compactions);
        if (runs) Assert.True(GC.GetGCMemoryInfo(GCKind.FullBlocking).Index > blockingBefore);

        // Owed once: nothing more runs however many pictures follow, and one that never finds room is left out.
        for (int i = 0; i < MemoryRelease.kCompactionWaitFrames; i++) release.RunAfterPresent(frameWork);
        Assert.Equal(runs ? 1 : 0, release.Compactions);
        Assert.Equal(runs ? 0 : 1, release.CompactionsLeftOut);
        if (!runs) Assert.True(release.CompactionEstimateMilliseconds < estimate, "a compaction left out never gets another chance");
    }

    // Large arrays every other one of which stays: once the rest go, the heap is full of holes.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<byte[]> HoledHeap(int arrays, int bytes)
    {
        var all = new List<byte[]>();
        for (int i = 0; i < arrays; i++) all.Add(new byte[bytes]);
        var kept = new List<byte[]>();
        for (int i = 0; i < arrays; i += 2) kept.Add(all[i]);
        return kept;
    }

    [Theory]
    // What the heap must hold beyond its live objects for a compaction to run, against one with some 6 MB of holes.
    [InlineData(1L << 20, true)]
    [InlineData(1L << 40, false)]
    public void TheCompaction_RunsOnlyWhenTheCollectionLeftEnoughHolesToClose(long worthBytes, bool runs)
    {
        var release = MemoryRelease.For(m_host.Runtime);
        release.Enabled = true;
        release.RunsAfterPresent = true;
        release.CompactionWorthBytes = worthBytes;
        release.CompactionEstimateMilliseconds = 0;
        var kept = HoledHeap(48, 256 << 10);
        // The large arrays may have started a collection of the runtime's own, which took them all for live: it
        // ends here, so the release's collection is its own and sees the holes.
        GC.Collect();
        release.RequestRelease();
        m_host.Step(2);
        release.RunAfterPresent();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (release.CollectionRunning && wait.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        Assert.True(GC.GetGCMemoryInfo(GCKind.Background).FragmentedBytes >= 1L << 20, "the dropped arrays left no holes");

        for (int i = 0; i < 10; i++) release.RunAfterPresent();
        Assert.Equal(runs ? 1 : 0, release.Compactions);
        Assert.Equal(runs ? 0 : 1, release.CompactionsNotNeeded);
        Assert.Equal(0, release.CompactionsLeftOut);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Release_IsOffUnlessTheHostTurnsItOn()
    {
        var release = MemoryRelease.For(m_host.Runtime);
        int native = 0;
        release.NativeRelease = () => native++;
        var (_, dropper) = MakeDroppedObject();
        m_host.Step(3);
        Assert.True(dropper.RequestFrame >= 0);
        Assert.Equal(0, release.Releases);
        Assert.Equal(0, native);

        // Turned on later, an old request is not carried out: it was dropped when it came due.
        release.Enabled = true;
        m_host.Step(3);
        Assert.Equal(0, release.Releases);
    }

    private static Texture2D PaintedAndFinished(string name, Func<int> count)
    {
        var tex = Texture2D.Painted(2, 2, name, () =>
        {
            count();
            return new[] { new Color32(1, 2, 3, 255), new Color32(4, 5, 6, 255), new Color32(7, 8, 9, 255), new Color32(10, 11, 12, 255) };
        });
        // The worker paints it; wait for that rather than take the pixels (which would count as drawn).
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!tex.PaintedAndWaiting && wait.Elapsed.TotalSeconds < 10) Thread.Yield();
        Assert.True(tex.PaintedAndWaiting, "the worker never painted " + name);
        return tex;
    }

    [Fact]
    public void APicturePaintedAheadAndNotDrawnForAMinute_LetsItsPixelsGoAtARelease_AndIsPaintedAgainWhenDrawn()
    {
        var release = MemoryRelease.For(m_host.Runtime);
        release.Enabled = true;
        int oldPaints = 0, drawnPaints = 0, youngPaints = 0;
        var old = PaintedAndFinished("old", () => ++oldPaints);
        var drawn = PaintedAndFinished("drawn", () => ++drawnPaints);
        _ = drawn.Pixels;
        m_host.StepSeconds(PaintedPictures.kWaitSeconds + 1);
        var young = PaintedAndFinished("young", () => ++youngPaints);

        release.RequestRelease();
        m_host.Step(2);
        Assert.Equal(1, release.Releases);
        Assert.Equal(4 * 4, release.PaintedBytesLetGo);
        Assert.False(old.PixelsInMemory);
        Assert.False(old.PaintedAndWaiting);
        Assert.True(young.PaintedAndWaiting, "a picture painted a moment ago was let go");

        // Drawn after all: painted again, the same picture.
        Assert.Equal(new Color32(7, 8, 9, 255), old.Pixels[2]);
        Assert.Equal((2, 1, 1), (oldPaints, drawnPaints, youngPaints));
        Assert.Equal(new Color32(10, 11, 12, 255), drawn.Pixels[3]);
        Assert.Equal(new Color32(1, 2, 3, 255), young.Pixels[0]);
        Assert.Equal((2, 1, 1), (oldPaints, drawnPaints, youngPaints));
    }
}
