/*
 * Checks that ObjectPool and the static ListPool hand released objects out again, keep their
 * counts right and reject an object that is released twice. Tests borrow with Get, give back with
 * Release and compare references, because reuse of the same instance is the point. A rejected
 * release shows up only as an error in the log, so those tests capture the log before they touch
 * the pool.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class PoolTests
{
    /// <summary>
    /// Must match the pool's message to the letter, since one test compares whole log entries with
    /// it.
    /// </summary>
    private const string kDoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";

    private sealed class Thing
    {
        public int Gets;
        public int Releases;
    }

    // Element types of their own, so the static list pools start empty in each test.
    private readonly struct A { }
    private readonly struct B { }
    private readonly struct C { }

    [Fact]
    public void Get_OnAnEmptyPool_CreatesAndCounts()
    {
        var pool = new ObjectPool<Thing>();
        var t = pool.Get();
        Assert.NotNull(t);
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(t);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        // The released object comes back, so countAll stays at 1 and only the active and inactive
        // counts swap.
        Assert.Same(t, pool.Get());
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void Actions_RunOnEveryGetAndRelease()
    {
        var pool = new ObjectPool<Thing>(t => t.Gets++, t => t.Releases++);
        var t = pool.Get();
        pool.Release(t);
        pool.Get();
        // The first Get created the object and the second reused it; the get action ran both
        // times.
        Assert.Equal((2, 1), (t.Gets, t.Releases));
    }

    [Fact]
    public void ListPool_ReturnsTheSameListEmpty()
    {
        var list = ListPool<A>.Get();
        list.Add(new A());
        list.Add(new A());
        int capacity = list.Capacity;
        ListPool<A>.Release(list);
        var again = ListPool<A>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        // The list was emptied but kept its storage, so a reused list can fill up again without
        // allocating.
        Assert.Equal(capacity, again.Capacity);
        ListPool<A>.Release(again);
    }

    [Fact]
    public void DoubleRelease_IsLoggedAndNotPushedTwice()
    {
        using var log = new CaptureLogSink();
        var list = ListPool<B>.Get();
        ListPool<B>.Release(list);
        ListPool<B>.Release(list);
        Assert.True(log.Contains(kDoubleRelease, LogLevel.Error));
        Assert.Equal(1, ListPool<B>.CountInactive);

        var first = ListPool<B>.Get();
        var second = ListPool<B>.Get();
        Assert.NotSame(first, second); // two borrowers never share one list
        ListPool<B>.Release(first);
        ListPool<B>.Release(second);
    }

    [Fact]
    public void DoubleRelease_IsCaughtEvenWhenAnotherObjectCameBetween()
    {
        using var log = new CaptureLogSink();
        var pool = new ObjectPool<Thing>(null, t => t.Releases++);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // By now b is the object released last, so a check against only the latest one would miss
        // that a is already in the pool.
        pool.Release(a);
        Assert.Equal(1, log.Entries.Count(e => e.Text == kDoubleRelease));
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(1, a.Releases); // the rejected release did not run the action again
        var x = pool.Get();
        var y = pool.Get();
        var z = pool.Get();
        // The pool holds a and b, so the third Get has to create an object and countAll grows from
        // 2 to 3. Had a been stored twice, two borrowers would hold the same one.
        Assert.Equal(3, new HashSet<Thing>(new[] { x, y, z }).Count);
        Assert.Equal(3, pool.countAll);
    }

    [Fact]
    public void EqualButDistinctLists_AreBothKept()
    {
        using var log = new CaptureLogSink();
        var one = ListPool<C>.Get();
        var two = ListPool<C>.Get();
        ListPool<C>.Release(one);
        ListPool<C>.Release(two);
        // Both lists are empty and look alike, yet they are separate instances. The check for a
        // double release must go by reference, not by content.
        Assert.Equal(2, ListPool<C>.CountInactive);
        Assert.False(log.Contains(kDoubleRelease));
        ListPool<C>.Get();
        ListPool<C>.Get();
    }
}
