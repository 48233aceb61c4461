/*
 * Checks three containers on their own, without a game host. ShuffleBag deals its items out in
 * random order, cycle by cycle; BoundGrid stores cells by column and wrapped row while tracking
 * the span of occupied rows; CircularBuffer reuses a fixed set of slots under an index that keeps
 * rising. ShuffleBag draws from the shared Rand, so its cycle test seeds that first.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class ContainerTests
{
    private sealed class Item
    {
        public readonly string Id;
        public Item(string id) => Id = id;
    }

    /// <summary>
    /// The test never creates a Slot itself; the buffer supplies them. Equality is by reference,
    /// which lets a set count the distinct instances.
    /// </summary>
    public sealed class Slot
    {
        public int Value;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(9000)]
    public void ShuffleBag_EachCycleReturnsEveryItemAsOftenAsAdded(int seed)
    {
        Rand.InitState(seed);
        var bag = new ShuffleBag<string>();
        bag.Add("a", 1);
        bag.Add("b", 2);
        Assert.Equal(3, bag.Count);
        // Three draws make one cycle, as the bag holds one a and two b. No Reset comes between
        // cycles, so the bag must refill itself.
        for (int cycle = 0; cycle < 5; cycle++)
        {
            var drawn = new[] { bag.NextItem(), bag.NextItem(), bag.NextItem() };
            Assert.Equal(1, drawn.Count(x => x == "a"));
            Assert.Equal(2, drawn.Count(x => x == "b"));
        }
        var enumerated = bag.ToList();
        Assert.Equal(new[] { "a", "b", "b" }, enumerated.OrderBy(x => x));
    }

    [Fact]
    public void ShuffleBag_ClearAndReset()
    {
        var bag = new ShuffleBag<int>(4);
        bag.Add(3, 3);
        bag.NextItem();
        // Reset comes after one of three draws and keeps the contents; Clear empties the bag but
        // leaves it usable. With a single item, each draw is a full cycle and returns it again.
        bag.Reset();
        var cycle = new[] { bag.NextItem(), bag.NextItem(), bag.NextItem() };
        Assert.All(cycle, x => Assert.Equal(3, x));
        bag.Clear();
        Assert.Equal(0, bag.Count);
        bag.Add(8, 1);
        Assert.Equal(8, bag.NextItem());
        Assert.Equal(8, bag.NextItem());
    }

    [Fact]
    public void BoundGrid_TracksTheOccupiedRows()
    {
        var grid = new BoundGrid<Item>();
        grid.SetDimension(4, 16);
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        Assert.Null(grid.SetCell(1, 3, a));
        Assert.Null(grid.SetCell(2, 7, b));
        // The row count spans top to bottom, 7 - 3 + 1 = 5, empty rows included. So Contain(5) is
        // true for an empty row, while the overloads taking a cell ask whether that cell is
        // filled.
        Assert.Equal((7, 3, 5, 2), (grid.m_topY, grid.m_bottomY, grid.m_rowCount, grid.m_count));
        Assert.True(grid.Contain(5));
        Assert.False(grid.Contain(8));
        Assert.True(grid.Contain(new Vector2Int(2, 7)));
        Assert.False(grid.Contain(1, 7));

        Assert.Same(b, grid.SetCell(new Vector2Int(2, 7), c)); // a replacement changes neither count nor bounds
        Assert.Equal((7, 2), (grid.m_topY, grid.m_count));

        // The top must drop past the empty rows 6 to 4 to the next occupied one, 3.
        Assert.Same(c, grid.RemoveCell(2, 7));
        Assert.Equal((3, 3, 1, 1), (grid.m_topY, grid.m_bottomY, grid.m_rowCount, grid.m_count));

        grid.RemoveCell(new Vector2Int(1, 3));
        Assert.Equal((BoundGrid<Item>.INVALID_Y, BoundGrid<Item>.INVALID_Y, 0, 0), (grid.m_topY, grid.m_bottomY, grid.m_rowCount, grid.m_count));
    }

    [Fact]
    public void BoundGrid_RaisingTheBottom_AndWrappingRows()
    {
        var grid = new BoundGrid<Item>();
        grid.SetDimension(3, 10);
        var low = new Item("low");
        grid.SetCell(0, -2, low);
        grid.SetCell(1, 4, new Item("high"));
        Assert.Equal((4, -2), (grid.m_topY, grid.m_bottomY));
        grid.RemoveCell(0, -2);
        Assert.Equal((4, 4), (grid.m_topY, grid.m_bottomY));

        // Rows a height apart share a slot.
        Assert.Equal(8, grid.WrapY(-2));
        grid.SetCell(2, -2, low);
        Assert.Same(low, grid.GetCell(2, 8));

        Assert.Throws<IndexOutOfRangeException>(() => grid.GetCell(3, 0));
        Assert.Throws<IndexOutOfRangeException>(() => grid.SetCell(-1, 0, low));

        // Setting the dimension again, even to the same size, empties the grid.
        grid.SetDimension(3, 10);
        Assert.Equal(0, grid.m_count);
        Assert.Null(grid.GetCell(2, 8));
    }

    [Fact]
    public void CircularBuffer_KeepsTheNewestCapacitySlots()
    {
        var ring = new CircularBuffer<Slot>(3);
        Assert.Equal(0, ring.Count());
        Assert.Null(ring.HeadData());
        Assert.Null(ring.GetData(0));
        var seen = new HashSet<Slot>();
        for (int i = 0; i < 5; i++)
        {
            // HeadData is null until the first MoveToNext, so the move has to come before the
            // write.
            ring.MoveToNext();
            ring.HeadData().Value = i;
            seen.Add(ring.HeadData());
        }
        // Five moves put the head at 4 and the tail at 4 - 3 + 1 = 2. Indices outside 2 to 4 give
        // null, whether overwritten or not yet reached.
        Assert.Equal((4, 2, 3), (ring.HeadIndex, ring.TailIndex, ring.Count()));
        Assert.Null(ring.GetData(1));
        Assert.Null(ring.GetData(5));
        Assert.Equal(new[] { 2, 3, 4 }, new[] { ring.GetData(2).Value, ring.GetData(3).Value, ring.GetData(4).Value });
        Assert.Equal(2, ring.TailData().Value);
        Assert.Equal(3, seen.Count); // the slots are reused, never re-made

        // Reset starts the index at 0 again but keeps the slots, so the new head is one of those
        // already seen.
        ring.Reset();
        Assert.Equal(0, ring.Count());
        ring.MoveToNext();
        Assert.Equal((0, 0, 1), (ring.HeadIndex, ring.TailIndex, ring.Count()));
        Assert.Contains(ring.HeadData(), seen);
    }
}
