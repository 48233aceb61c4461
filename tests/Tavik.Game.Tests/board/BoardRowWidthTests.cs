/*
 * Checks the static width settings in BoardRowWidth: how a requested cell count is corrected, how
 * half width and scale follow from it, and which columns a row holds. Each test calls
 * SetCellNumberInRow first and then reads the static fields or asks the row helpers about that
 * width; the last one compares the width with HexGrid positions. The width is shared static state,
 * so Dispose puts the default back after each test case.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BoardRowWidthTests : IDisposable
{
    public void Dispose() => BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);

    /// <summary>
    /// An even request goes up to the next odd number (12 becomes 13) and the result is held to 11
    /// through 101 (102 becomes 101). An odd width has a middle column 0 with equal sides: 13 / 2
    /// gives 6 on each.
    /// </summary>
    [Theory]
    [InlineData(11, 11)]
    [InlineData(12, 13)]
    [InlineData(10, 11)]
    [InlineData(0, 11)]
    [InlineData(-4, 11)]
    [InlineData(13, 13)]
    [InlineData(99, 99)]
    [InlineData(100, 101)]
    [InlineData(101, 101)]
    [InlineData(102, 101)]
    [InlineData(200, 101)]
    [InlineData(int.MaxValue, 101)]
    [InlineData(int.MinValue, 11)]
    public void SetCellNumberInRow_IsOddAndHeldTo11Through101(int requested, int expected)
    {
        BoardRowWidth.SetCellNumberInRow(requested);
        Assert.Equal(expected, BoardRowWidth.sNumberCellInRow);
        Assert.Equal(expected / 2, BoardRowWidth.sMaxBubbleInRowHalf);
        Assert.Equal(expected / 11f, BoardRowWidth.sBoardScale, 6);
        Assert.Equal(expected, BoardRowWidth.NormalizeCellNumberInRow(requested));
    }

    [Fact]
    public void Default_Is11WideAtScale1()
    {
        // Going through 31 first proves that the second call itself restores all three values.
        BoardRowWidth.SetCellNumberInRow(31);
        BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);
        Assert.Equal(11, BoardRowWidth.sNumberCellInRow);
        Assert.Equal(5, BoardRowWidth.sMaxBubbleInRowHalf);
        Assert.Equal(1f, BoardRowWidth.sBoardScale);
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(11, 1)]
    [InlineData(11, -1)]
    [InlineData(11, -2)]
    [InlineData(21, 0)]
    [InlineData(21, 3)]
    [InlineData(101, 7)]
    public void Rows_HoldNCellsLongAndNMinus1Short(int width, int row)
    {
        BoardRowWidth.SetCellNumberInRow(width);
        // The scan runs from -width to width, wider than a row, so a stray cell past either end
        // would change the count.
        var inside = Enumerable.Range(-width, 2 * width + 1).Where(x => BoardRowWidth.IsInsideRow(new Vector2Int(x, row))).ToList();
        int expectedCount = row.IsLongRow() ? width : width - 1;
        Assert.Equal(expectedCount, inside.Count);
        Assert.Equal(expectedCount, BoardRowWidth.GetCellCountInRow(row));
        // Long and short rows start at the same column; the short row lacks the last cell on the
        // right.
        Assert.Equal(-(width >> 1), inside.First());
        Assert.Equal(BoardRowWidth.GetRowMinX(row), inside.First());
        Assert.Equal(BoardRowWidth.GetRowMaxX(row), inside.Last());
        // Contiguous columns.
        Assert.Equal(inside.Count - 1, inside.Last() - inside.First());
    }

    [Fact]
    public void ElevenWide_Row0IsMinus5To5_Row1IsMinus5To4()
    {
        BoardRowWidth.SetCellNumberInRow(11);
        Assert.True(BoardRowWidth.IsInsideRow(new Vector2Int(5, 0)));
        Assert.True(BoardRowWidth.IsInsideRow(new Vector2Int(-5, 0)));
        Assert.False(BoardRowWidth.IsInsideRow(new Vector2Int(6, 0)));
        Assert.False(BoardRowWidth.IsInsideRow(new Vector2Int(-6, 0)));
        Assert.True(BoardRowWidth.IsInsideRow(new Vector2Int(4, 1)));
        Assert.False(BoardRowWidth.IsInsideRow(new Vector2Int(5, 1)));
        // Row -1 is short like row 1, so the parity rule has to hold for negative rows too.
        Assert.True(BoardRowWidth.IsInsideRow(new Vector2Int(-5, -1)));
        Assert.False(BoardRowWidth.IsInsideRow(new Vector2Int(5, -1)));
    }

    [Fact]
    public void BoardCells_SpanTheBoardWidthAtScale()
    {
        // A cell is one world unit wide at scale 1, so a long row spans n units end to end.
        BoardRowWidth.SetCellNumberInRow(21);
        var grid = new HexGrid(HexGrid.CellWidthToCellHeight(1f) / 2f);
        int half = BoardRowWidth.sMaxBubbleInRowHalf;
        float left = grid.OffsetPointToPixel(new Vector2Int(-half, 0)).x;
        float right = grid.OffsetPointToPixel(new Vector2Int(half, 0)).x;
        // These are cell centres, so with 21 cells the outer two lie 20 units apart.
        Assert.Equal(BoardRowWidth.sNumberCellInRow - 1, right - left, 4);
        Assert.Equal(BoardRowWidth.sNumberCellInRow / 11f, BoardRowWidth.sBoardScale, 6);
    }
}
