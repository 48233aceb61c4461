/*
 * Checks the arithmetic of the hexagonal board: conversion between offset cells (column, row),
 * axial points (q, r) and pixels, the tables of neighbouring and covered cells, rotation and
 * rounding. Odd rows sit half a cell to the right, so a step in offset space depends on the parity
 * of its row, while the same step in axial space does not. The table tests build on this: they add
 * offset deltas to an anchor, convert to axial and compare directions or distances there. Pixel
 * tests need a HexGrid instance, because it holds the cell size.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class HexGridTests
{
    // The board's hex size for a cell width of 1: height / 2.
    private static readonly float BoardHexSize = HexGrid.CellWidthToCellHeight(1f) / 2f;

    /// <summary>
    /// The cases follow q = x − (y &gt;&gt; 1), r = y. For (5, 7) the shift gives 3, so q = 2; for
    /// (2, −3) it gives −2, so q = 4. The shift rounds down, where a division by 2 would round
    /// towards zero and move the odd negative rows by one column.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 1, 3, 1)]
    [InlineData(3, 2, 2, 2)]
    [InlineData(5, 7, 2, 7)]
    [InlineData(-3, -1, -2, -1)]   // -1 >> 1 is -1, not 0
    [InlineData(-1, -2, 0, -2)]
    [InlineData(2, -3, 4, -3)]
    [InlineData(-5, 10, -10, 10)]
    public void OffsetAndAxial_ConvertBothWays(int x, int y, int q, int r)
    {
        var offset = new Vector2Int(x, y);
        var cube = new Vector2Int(q, r);
        Assert.Equal(cube, offset.OffsetPointToCubePoint());
        Assert.Equal(offset, cube.CubePointToOffsetPoint());
        Assert.Equal(cube, HexGrid.OffsetPointToCubePoint(offset));
        Assert.Equal(offset, HexGrid.CubePointToOffsetPoint(cube));
        // The out-parameter overloads must agree with the Vector2Int forms, so a change to the
        // formula has to reach all of them.
        HexGrid.OffsetPointToCubePoint(x, y, out int q2, out int r2);
        HexGrid.CubePointToOffsetPoint(q, r, out int x2, out int y2);
        Assert.Equal((q, r, x, y), (q2, r2, x2, y2));
    }

    [Fact]
    public void OffsetAxialRoundTrip_HoldsOverABlockOfCells()
    {
        for (int y = -7; y <= 7; y++)
            for (int x = -6; x <= 6; x++)
            {
                // The block spans both parities and both signs, so a conversion pair that
                // disagrees only on odd negative rows is caught too.
                var p = new Vector2Int(x, y);
                Assert.Equal(p, p.OffsetPointToCubePoint().CubePointToOffsetPoint());
            }
    }

    // parity, direction index (E, SE, SW, W, NW, NE), offset delta
    [Theory]
    [InlineData(0, 0, 1, 0), InlineData(0, 1, 0, -1), InlineData(0, 2, -1, -1)]
    [InlineData(0, 3, -1, 0), InlineData(0, 4, -1, 1), InlineData(0, 5, 0, 1)]
    [InlineData(1, 0, 1, 0), InlineData(1, 1, 1, -1), InlineData(1, 2, 0, -1)]
    [InlineData(1, 3, -1, 0), InlineData(1, 4, 0, 1), InlineData(1, 5, 1, 1)]
    public void OneCellNeighbours_PerRowParity(int parity, int index, int dx, int dy)
    {
        // The table is indexed by row parity first and by direction second. Only the two diagonal
        // steps up and the two down differ between the parities; east and west are the same.
        Assert.Equal(new Vector2Int(dx, dy), HexGrid.s_oneCell_offsetNeighbors[parity][index]);
        // Both row parities, including negative rows, take the table of their parity.
        foreach (int row in new[] { parity, parity + 2, parity - 2, parity - 4 })
            Assert.Equal(new Vector2Int(dx, dy), HexGrid.GetNeighbourOffsetPoints(new Vector2Int(1, row), BubblePattern.Type.One, 0)[index]);
    }

    [Fact]
    public void OneCellNeighbours_MatchTheAxialDirectionsAndLieOneCellAway()
    {
        var grid = new HexGrid(BoardHexSize);
        foreach (int row in new[] { -3, -2, -1, 0, 1, 2, 5 })
        {
            var anchor = new Vector2Int(2, row);
            var neighbours = HexGrid.GetNeighbourOffsetPoints(anchor, BubblePattern.Type.One, 0);
            Assert.Equal(6, neighbours.Count);
            for (int i = 0; i < 6; i++)
            {
                // The entries are deltas, not cells, and hold only for an anchor whose row has the
                // parity they were asked for.
                var cell = anchor + neighbours[i];
                // Both ends are converted before subtracting, since an offset delta cannot be
                // converted by itself. From (2, −3), axial (4, −3), the delta (1, 1) leads to (3,
                // −2), axial (4, −2): the difference is (0, 1), north-east.
                Assert.Equal(HexGrid.MainDirections[i], cell.OffsetPointToCubePoint() - anchor.OffsetPointToCubePoint());
                float distance = Vector3.Distance(grid.OffsetPointToPixel(anchor), grid.OffsetPointToPixel(cell));
                Assert.True(MathF.Abs(distance - 1f) < 1e-5f, $"row {row} dir {i}: {distance}");
            }
        }
    }

    [Fact]
    public void MainDirections_AreClockwiseFromEast()
    {
        // The order is part of the contract: index i here and index i in the one-cell neighbour
        // tables mean the same direction.
        Assert.Equal(new[] { HexGrid.East, HexGrid.SouthEast, HexGrid.SouthWest, HexGrid.West, HexGrid.NorthWest, HexGrid.NorthEast }, HexGrid.MainDirections);
        Assert.Equal(new Vector2Int(1, 0), HexGrid.East);
        Assert.Equal(new Vector2Int(0, 1), HexGrid.NorthEast);
        Assert.Equal(new Vector2Int(1, -1), HexGrid.SouthEast);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 7)]
    [InlineData(2, 19)]
    [InlineData(3, 37)]
    public void GetRange_Counts3RRPlus1DistinctPointsWithinRange(int range, int count)
    {
        var start = new Vector2Int(3, -2);
        var points = new List<Vector2Int>();
        // The method fills the caller's list, so a new list keeps the count to this one call.
        HexGrid.GetRange(start, range, points);
        Assert.Equal(count, points.Count);
        // Exactly 3r(r + 1) + 1 cells lie within r steps, 37 for r = 3. The right count, no
        // duplicates and no point out of range therefore prove together that none is missing.
        Assert.Equal(count, points.Distinct().Count());
        Assert.All(points, p => Assert.True(p.CubePointDistance(start) <= range));
        if (range == 0) Assert.Equal(start, points[0]);
    }

    /// <summary>
    /// The distance is the largest of |dq|, |dr| and |dq + dr|. From (−2, 3) to (1, −1) these are
    /// 3, 4 and 1, so 4; from (0, 0) to (2, 1) the sum decides, with 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, -1, 1)]
    [InlineData(0, 0, 2, 1, 3)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(-2, 3, 1, -1, 4)]
    public void CubePointDistance(int aq, int ar, int bq, int br, int expected)
    {
        Assert.Equal(expected, new Vector2Int(aq, ar).CubePointDistance(new Vector2Int(bq, br)));
        Assert.Equal(expected, new Vector2Int(bq, br).CubePointDistance(new Vector2Int(aq, ar)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Radius2Table_HoldsThe19CellsWithinTwoOfTheAnchor(int parity)
    {
        foreach (int row in new[] { parity, parity - 2, parity + 4 })
        {
            var anchor = new Vector2Int(0, row);
            // The table is chosen by the row alone, and its deltas include (0, 0), hence 19 cells
            // and not 18.
            var cells = HexGrid.GetRange2_OffsetPoints(row).Select(d => anchor + d).ToList();
            Assert.Equal(19, cells.Count);
            Assert.Equal(19, cells.Distinct().Count());
            Assert.Contains(anchor, cells);
            Assert.All(cells, c => Assert.True(c.OffsetPointToCubePoint().CubePointDistance(anchor.OffsetPointToCubePoint()) <= 2));
        }
    }

    [Fact]
    public void Flat3Neighbours_EvenRotation0_InTheirOrder()
    {
        var expected = new[]
        {
            new Vector2Int(0, -1), new Vector2Int(-1, -1), new Vector2Int(-1, 1), new Vector2Int(0, 1), new Vector2Int(-2, -1),
            new Vector2Int(-2, 0), new Vector2Int(-2, 1), new Vector2Int(2, 0), new Vector2Int(1, -1), new Vector2Int(1, 1),
        };
        // The lists are compared position by position, so reordering the table fails here even
        // when it still holds the same cells.
        Assert.Equal(expected, HexGrid.GetNeighbourOffsetPoints(new Vector2Int(0, 4), BubblePattern.Type.Flat3, 0));
    }

    [Theory]
    [InlineData(0, 0), InlineData(0, 1), InlineData(0, 2)]
    [InlineData(1, 0), InlineData(1, 1), InlineData(1, 2)]
    public void Flat3Neighbours_AreExactlyTheCellsTouchingThePattern(int parity, int rotation)
    {
        // Rows −2 and −1 keep the parity under test while also checking that a negative row finds
        // the right table.
        var anchor = new Vector2Int(1, parity - 2);
        var pattern = BubblePattern.GetOffsetPoints(anchor, BubblePattern.Type.Flat3, rotation).Select(d => (anchor + d).OffsetPointToCubePoint()).ToList();
        var around = HexGrid.GetNeighbourOffsetPoints(anchor, BubblePattern.Type.Flat3, rotation).Select(d => (anchor + d).OffsetPointToCubePoint()).ToList();

        // The expected cells are worked out from the pattern itself. Three cells in a line give 18
        // steps; 4 of them stay inside the pattern and 4 reach a cell already found, which the set
        // drops, leaving 10.
        var touching = new HashSet<Vector2Int>();
        foreach (var c in pattern)
            foreach (var dir in HexGrid.MainDirections)
                if (!pattern.Contains(c + dir)) touching.Add(c + dir);

        Assert.Equal(10, around.Count);
        // SetEquals ignores duplicates, so they have to be ruled out separately.
        Assert.Equal(10, around.Distinct().Count());
        Assert.True(touching.SetEquals(around));
    }

    [Theory]
    [InlineData(0, 1), InlineData(0, 2), InlineData(1, 1), InlineData(1, 2)]
    public void Flat3Rotations_AreTheLineTurnedInAxialSpace(int parity, int rotation)
    {
        // Outer cells of the horizontal line are axial (−1, 0) and (1, 0) from the anchor.
        Func<Vector2Int, Vector2Int> turn = rotation == 1 ? p => p.HexPointRotate60() : p => p.HexPointRotate120();
        var expected = new List<Vector2Int> { new(0, 0) };
        foreach (var d in new[] { new Vector2Int(-1, 0), new Vector2Int(1, 0) })
        {
            var a = turn(d);
            // Turns an axial delta into an offset delta for an anchor in row 0 or 1. With parity 1
            // and one turn, (1, 0) becomes (0, 1) and then (0 + (2 >> 1), 1) = (1, 1); with parity
            // 0 the same step is (0, 1).
            expected.Add(new Vector2Int(a.x + ((parity + a.y) >> 1), a.y));
        }
        // Order counts here as well: the anchor, then the turned west cell, then the turned east
        // cell.
        Assert.Equal(expected, BubblePattern.GetOffsetPoints(new Vector2Int(0, parity), BubblePattern.Type.Flat3, rotation));
    }

    [Theory]
    [InlineData(BubblePattern.Type.Triangle)]
    [InlineData(BubblePattern.Type.Seven)]
    public void NeighbourTables_AreEmptyForTriangleAndSeven(BubblePattern.Type pattern)
    {
        // The result is an empty list and not null, so a loop over the neighbours of these
        // patterns simply finds nothing.
        Assert.Empty(HexGrid.GetNeighbourOffsetPoints(new Vector2Int(0, 0), pattern, 0));
        Assert.Empty(HexGrid.GetNeighbourOffsetPoints(new Vector2Int(0, 1), pattern, 0));
    }

    [Theory]
    [InlineData(BubblePattern.Type.One, 1)]
    [InlineData(BubblePattern.Type.Triangle, 3)]
    [InlineData(BubblePattern.Type.Seven, 7)]
    [InlineData(BubblePattern.Type.Flat3, 3)]
    public void Patterns_StartAtTheAnchorAndCoverConnectedCells(BubblePattern.Type pattern, int count)
    {
        foreach (int row in new[] { -1, 0, 1, 2 })
        {
            var anchor = new Vector2Int(0, row);
            var cells = BubblePattern.GetOffsetPoints(anchor, pattern, 0).Select(d => anchor + d).ToList();
            Assert.Equal(count, cells.Count);
            // The first delta has to be (0, 0): the anchor is itself a covered cell and leads the
            // list.
            Assert.Equal(anchor, cells[0]);
            // Every covered cell touches an earlier one.
            for (int i = 1; i < cells.Count; i++)
                Assert.Contains(cells.Take(i), c => c.OffsetPointToCubePoint().CubePointDistance(cells[i].OffsetPointToCubePoint()) == 1);
        }
    }

    [Fact]
    public void Rotations_TurnCounterClockwiseBy60Steps()
    {
        Assert.Equal(HexGrid.NorthEast, HexGrid.East.HexPointRotate60());
        var p = new Vector2Int(2, -1);
        // Each larger turn is checked against the one before plus 60°, so the whole chain rests on
        // the East to NorthEast check above. The sixth turn must bring the point back to its
        // start.
        Assert.Equal(p.HexPointRotate60().HexPointRotate60(), p.HexPointRotate120());
        Assert.Equal(p.HexPointRotate120().HexPointRotate60(), p.HexPointRotate180());
        Assert.Equal(p.HexPointRotate180().HexPointRotate60(), p.HexPointRotate240());
        Assert.Equal(p.HexPointRotate240().HexPointRotate60(), p.HexPointRotate300());
        Assert.Equal(p, p.HexPointRotate300().HexPointRotate60());
        Assert.Equal(p.CubePointDistance(Vector2Int.zero), p.HexPointRotate60().CubePointDistance(Vector2Int.zero));
    }

    /// <summary>
    /// Row −1 is worth its own case: in C# −1 % 2 is −1, so an oddness test that compares with 1
    /// would take it for even.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(-2, true)]
    public void IsLongRow_IsEvenRow(int row, bool expected) => Assert.Equal(expected, row.IsLongRow());

    [Fact]
    public void CellGeometry_ForCellWidthOne()
    {
        float height = HexGrid.CellWidthToCellHeight(1f);
        // A hexagon standing on its point is √3/2 as wide as it is high, so width 1 gives a height
        // of 2/√3. Rows overlap by a quarter of that height, which leaves 0.866 from row to row.
        Assert.Equal(1.1547005f, height, 6);
        Assert.Equal(0.57735026f, BoardHexSize, 6);
        Assert.Equal(0.8660254f, HexGrid.GetRowHeight(height), 6);

        var grid = new HexGrid(BoardHexSize);
        // The constructor takes the distance from centre to corner, half the cell height, and not
        // the cell width.
        Assert.Equal(BoardHexSize, grid.m_cellSize);
        var origin = grid.OffsetPointToPixel(new Vector2Int(0, 0));
        var east = grid.OffsetPointToPixel(new Vector2Int(1, 0));
        var shortRow = grid.OffsetPointToPixel(new Vector2Int(0, 1));
        var below = grid.OffsetPointToPixel(new Vector2Int(0, -1));
        Assert.Equal(0f, origin.x, 6);
        Assert.Equal(1f, east.x - origin.x, 5);
        Assert.Equal(0.5f, shortRow.x, 5);           // odd rows sit half a cell right
        Assert.Equal(0.8660254f, shortRow.y, 5);     // one row up
        Assert.Equal(0.5f, below.x, 5);              // row -1 is odd too
        Assert.Equal(-0.8660254f, below.y, 5);
        Assert.Equal(0f, east.z);
    }

    [Fact]
    public void PixelToCube_InvertsCubeToPixel()
    {
        // The sizes besides the board's own expose a factor that is applied in one direction only.
        foreach (float size in new[] { BoardHexSize, 1f, 0.3f })
        {
            var grid = new HexGrid(size);
            for (int q = -8; q <= 8; q++)
                for (int r = -8; r <= 8; r++)
                {
                    var p = new Vector2Int(q, r);
                    Assert.Equal(p, grid.PixelToCube(grid.CubeToPixel(p)));
                }
        }
    }

    [Theory]
    [InlineData(0.5f, 0f, 0, 0)]    // halfway between columns 0 and 1: ties go to the even q
    [InlineData(1.5f, 0f, 2, 0)]
    [InlineData(0.2f, 0.1f, 0, 0)]
    [InlineData(0.45f, 0.8f, 0, 1)]
    [InlineData(-0.45f, -0.85f, -1, -1)]
    public void PixelToOffsetPoint_PicksTheContainingCell(float px, float py, int x, int y)
    {
        var grid = new HexGrid(BoardHexSize);
        // Worked example for (−0.45, −0.85): r is −0.85 / 0.866 ≈ −0.98 and q is −0.45 + 0.49 ≈
        // 0.04, which round to (0, −1). Back in offset form the column is 0 + (−1 >> 1) = −1.
        Assert.Equal(new Vector2Int(x, y), grid.PixelToOffsetPoint(new Vector2(px, py)));
    }

    [Theory]
    [InlineData(0.5f, -0.5f, 0, 0)]      // exact ties on q and r round to even
    [InlineData(1.5f, 0f, 2, 0)]          // dq = ds: neither is recomputed
    [InlineData(0.5f, 0.5f, 0, 1)]        // dq = dr: r is recomputed, never q
    [InlineData(-1f, 0.5f, -1, 0)]        // dr = ds: neither is recomputed
    [InlineData(0.9f, 0.05f, 1, 0)]
    [InlineData(0.48f, -0.9f, 1, -1)]     // q moved most: recomputed from r and s
    public void CubeRound(float q, float r, int eq, int er)
    {
        // With s = −q − r the three parts sum to zero, but rounding each alone can break that, so
        // the part that moved most is rebuilt from the others. For (0.48, −0.9), s is 0.42 and the
        // rounded parts 0, −1, 0 sum to −1; q moved by 0.48, the most, and becomes 1. The
        // comparisons are strict, which is what decides the tied cases.
        var result = HexGrid.CubeRound(q, r);
        Assert.Equal(new Vector2Int(eq, er), result);
    }
}
