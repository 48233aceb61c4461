using Tavik.Engine;

namespace Tavik;

/// <summary>Temporary lists for hot paths. Take one with <see cref="Get"/>, give it back once with
/// <see cref="Release"/> and stop using it then.</summary>
public static class ListPool<T>
{
    private static ObjectPool<List<T>> s_ListPool => s_ListPoolSlot.Value;
    private static readonly RuntimeStatic<ObjectPool<List<T>>> s_ListPoolSlot = new(() => new ObjectPool<List<T>>(null, l => l.Clear()));

    /// <summary>An empty list, reused or new.</summary>
    public static List<T> Get() => s_ListPool.Get();

    /// <summary>Empties the list (keeping its capacity) and returns it to the pool.</summary>
    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    internal static int CountAll => s_ListPool.countAll;
    internal static int CountInactive => s_ListPool.countInactive;
}
