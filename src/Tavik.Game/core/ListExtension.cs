using Tavik.Engine;

namespace Tavik;

public static class ListExtension
{
    /// <summary>Constant-time removal: the last element takes the removed one's place. Order is not kept.</summary>
    public static void RemoveBySwap<T>(this List<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Fisher–Yates with the engine's random source.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Rand.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Fisher–Yates with the caller's generator.</summary>
    public static void Shuffle<T>(this IList<T> list, System.Random rand)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rand.Next(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Fisher–Yates on a copy of <paramref name="rand"/>; the caller's generator does not advance.</summary>
    public static void Shuffle<T>(this IList<T> list, XorShiftRandom rand)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rand.NextIndex(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Shuffles list[startIndex .. startIndex + count − 1] (cut at the list's end) on a copy of
    /// <paramref name="rand"/>. Every element is swapped with an earlier one, never left in place. The
    /// weekly king-level order depends on this exact arithmetic: every player must get the same order.</summary>
    public static void Shuffle<T>(this List<T> list, int startIndex, int count, XorShiftRandom rand)
    {
        int i = (int)Math.Min(list.Count - 1L, (long)startIndex + count - 1);
        while (i > startIndex)
        {
            int j = startIndex + XorShiftRandom.ToIndex(rand.NextUInt(), i - startIndex);
            (list[i], list[j]) = (list[j], list[i]);
            i--;
        }
    }

    public static HashSet<T> ToHashSet<T>(this IEnumerable<T> sourceList) => new(sourceList);
}
