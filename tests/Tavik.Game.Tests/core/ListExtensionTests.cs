/*
 * Runs the list helpers beside independent replays of their algorithms. Most shuffle tests fill a
 * list with 0..n − 1, shuffle it, then repeat the same draws and swaps on a second list from an
 * equal generator state and compare the two. The draws come in sequence, so a changed loop
 * direction, bound or number of draws shows up as a different permutation. The remaining tests
 * check swap removal and set conversion against fixed results.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class ListExtensionTests
{
    /// <summary>The ranged shuffle from its rules: from the last index down to start + 1, swap with
    /// start + ((state × (i − start)) >> 32), taking the state before advancing it.</summary>
    private static List<int> ReferenceRangedShuffle(List<int> source, int start, int count, uint state)
    {
        var list = new List<int>(source);
        var rng = new ReferenceXorShift { S = state };
        // Long arithmetic keeps start + count from overflowing, and the minimum cuts a chunk at
        // the list's end: 120 elements, start 100, count 50 gives min(119, 149) = 119.
        long lastIndex = Math.Min(list.Count - 1L, (long)start + count - 1);
        for (int i = (int)lastIndex; i > start; i--)
        {
            // The bound leaves out i itself, so j lies in start..i − 1 and the element at i has to
            // move. For start 3 and count 4, i runs 6, 5, 4 with bounds 3, 2, 1.
            int j = start + ReferenceXorShift.Index(rng.Draw(), i - start);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    private static List<int> Range(int n) => Enumerable.Range(0, n).ToList();

    [Theory]
    [InlineData(50, 0, 50, 536662045u)]
    [InlineData(120, 50, 50, 536662045u)]
    [InlineData(120, 100, 50, 536662045u)] // the last chunk is shorter
    [InlineData(700, 0, 500, 536662045u)]
    [InlineData(10, 3, 4, 1u)]
    [InlineData(10, 0, 10, 0xDEADBEEFu)]
    public void RangedShuffle_MatchesTheReference(int length, int start, int count, uint state)
    {
        var list = Range(length);
        list.Shuffle(start, count, XorShiftRandom.FromState(state));
        Assert.Equal(ReferenceRangedShuffle(Range(length), start, count, state), list);
    }

    [Fact]
    public void RangedShuffle_FirstStepsByHand()
    {
        // Three elements, state 1: i = 2 takes j = (1 × 2) >> 32 = 0; the state steps to 270369;
        // i = 1 takes j = (270369 × 1) >> 32 = 0. [a, b, c] → [c, b, a] → [b, c, a].
        var list = new List<char> { 'a', 'b', 'c' };
        list.Shuffle(0, 3, XorShiftRandom.FromState(1));
        Assert.Equal(new[] { 'b', 'c', 'a' }, list);
    }

    /// <summary>
    /// Only i = 1 is visited, with bound 1. Any 32-bit state times 1, shifted right by 32, is 0, so
    /// the swap doesn't depend on the state.
    /// </summary>
    [Theory]
    [InlineData(1u)]
    [InlineData(536662045u)]
    [InlineData(0xFFFFFFFFu)]
    public void RangedShuffle_TwoElementsAlwaysSwap(uint state)
    {
        var list = new List<string> { "a", "b" };
        list.Shuffle(0, 2, XorShiftRandom.FromState(state));
        Assert.Equal(new[] { "b", "a" }, list);
    }

    /// <summary>
    /// The last index never exceeds start in these cases: start 9 gives min(9, 13) = 9, start 12
    /// gives min(9, 14) = 9, and count 0 gives 3 for start 4. The loop therefore makes no swap.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]   // a single element
    [InlineData(9, 5)]   // starts at the last index
    [InlineData(12, 3)]  // starts beyond the list
    [InlineData(4, 0)]   // nothing to shuffle
    public void RangedShuffle_NothingToShuffle_LeavesTheList(int start, int count)
    {
        var list = Range(10);
        list.Shuffle(start, count, XorShiftRandom.FromState(536662045));
        Assert.Equal(Range(10), list);
    }

    [Fact]
    public void RangedShuffle_NoElementKeepsItsPlace_AndEqualChunksPermuteAlike()
    {
        var rand = XorShiftRandom.FromState(536662045);
        var list = Range(100);
        list.Shuffle(0, 50, rand);
        list.Shuffle(50, 50, rand); // the caller's generator has not moved
        Assert.Equal(536662045u, rand.State);
        for (int i = 0; i < 50; i++)
        {
            Assert.NotEqual(i, list[i]); // every element of the chunk moved
            // The second chunk began as 50..99 and got the same swaps, so each value stays 50
            // above its counterpart.
            Assert.Equal(list[i] + 50, list[i + 50]);
        }
    }

    [Theory]
    [InlineData(1u, 10)]
    [InlineData(424242u, 33)]
    public void Shuffle_WithXorShift_IsFisherYatesOnACopy(uint seed, int length)
    {
        var rand = XorShiftRandom.FromSeed(seed);
        var list = Range(length);
        list.Shuffle(rand);

        var expected = Range(length);
        var rng = ReferenceXorShift.Seeded(seed);
        // Here the bound is n, counted before the decrement, so k may be the last open place and
        // an element can stay where it is, unlike in the ranged shuffle. Length 10 takes nine
        // draws, with bounds 10 down to 2.
        for (int n = length; n > 1;)
        {
            int k = ReferenceXorShift.Index(rng.Draw(), n);
            n--;
            (expected[k], expected[n]) = (expected[n], expected[k]);
        }
        Assert.Equal(expected, list);
        // The caller's state is still the seeded one, so a second shuffle with the same generator
        // would repeat the permutation.
        Assert.Equal(ReferenceXorShift.Seeded(seed).S, rand.State);
    }

    [Fact]
    public void Shuffle_WithSystemRandom_DrawsFromTheCallersGenerator()
    {
        var list = Range(20);
        list.Shuffle(new System.Random(7));

        var expected = Range(20);
        var r = new System.Random(7);
        for (int n = 20; n > 1;)
        {
            // Next excludes its upper bound, so k falls in 0..n − 1. The bounds must match the
            // shuffle's at each step, as they shape the result.
            int k = r.Next(0, n);
            n--;
            (expected[k], expected[n]) = (expected[n], expected[k]);
        }
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Shuffle_WithTheEngineSource_DrawsRangeBelowN()
    {
        Rand.InitState(2024);
        var list = Range(15);
        list.Shuffle();

        // Seeding again rewinds the shared source. Without it the replay would continue after the
        // shuffle's own draws.
        Rand.InitState(2024);
        var expected = Range(15);
        for (int n = 15; n > 1;)
        {
            int k = Rand.Range(0, n);
            n--;
            (expected[k], expected[n]) = (expected[n], expected[k]);
        }
        Assert.Equal(expected, list);
        // Draws of n − 1 at every step would leave both lists in order and still equal; this rules
        // that out.
        Assert.NotEqual(Range(15), list);
    }

    /// <summary>
    /// Order is not kept: removing index 0 of 1, 2, 3, 4 puts 4 in front, while removing the last
    /// index just shortens the list.
    /// </summary>
    public static TheoryData<int[], int, int[]> RemoveBySwapCases => new()
    {
        { new[] { 1, 2, 3, 4 }, 0, new[] { 4, 2, 3 } },
        { new[] { 1, 2, 3, 4 }, 1, new[] { 1, 4, 3 } },
        { new[] { 1, 2, 3, 4 }, 3, new[] { 1, 2, 3 } },
        { new[] { 5 }, 0, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(RemoveBySwapCases))]
    public void RemoveBySwap_MovesTheLastIntoTheGap(int[] start, int index, int[] expected)
    {
        var list = start.ToList();
        list.RemoveBySwap(index);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void RemoveBySwap_OutsideTheList_Throws()
    {
        Assert.ThrowsAny<ArgumentException>(() => new List<int>().RemoveBySwap(0));
        Assert.ThrowsAny<ArgumentException>(() => new List<int> { 1 }.RemoveBySwap(2));
    }

    [Fact]
    public void ToHashSet_KeepsEachElementOnce()
    {
        // Called through its class, so that it can't bind to LINQ's method of the same name.
        HashSet<string> set = ListExtension.ToHashSet(new[] { "a", "b", "a" });
        Assert.Equal(2, set.Count);
        Assert.Contains("b", set);
    }
}
