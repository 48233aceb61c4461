using Tavik.Engine;

namespace Tavik;

/// <summary>The width of a board row, shared by everything that lays out or walks the board. Long (even)
/// rows hold x = −half … half, short (odd) rows x = −half … half − 1.</summary>
public static class BoardRowWidth
{
    public const int kDefaultCellNumberInRow = 11;
    public const int kMinCellNumberInRow = 11;
    public const int kMaxCellNumberInRow = 101;

    public static int sNumberCellInRow { get => sNumberCellInRowSlot.Value; private set => sNumberCellInRowSlot.Value = value; }
    private static readonly RuntimeStatic<int> sNumberCellInRowSlot = new(() => kDefaultCellNumberInRow);

    public static int sMaxBubbleInRowHalf { get => sMaxBubbleInRowHalfSlot.Value; private set => sMaxBubbleInRowHalfSlot.Value = value; }
    private static readonly RuntimeStatic<int> sMaxBubbleInRowHalfSlot = new(() => kDefaultCellNumberInRow >> 1);

    /// <summary>Cells per row / 11: the art is drawn for an 11-wide board.</summary>
    public static float sBoardScale { get => sBoardScaleSlot.Value; private set => sBoardScaleSlot.Value = value; }
    private static readonly RuntimeStatic<float> sBoardScaleSlot = new(() => 1f);

    /// <summary>An even width gets one more cell (rows must have a centre cell), then it is held to 11..101.</summary>
    public static int NormalizeCellNumberInRow(int n)
    {
        if ((n & 1) == 0) n += 1;
        if (n > kMaxCellNumberInRow) n = kMaxCellNumberInRow;
        if (n < kMinCellNumberInRow) n = kMinCellNumberInRow;
        return n;
    }

    public static void SetCellNumberInRow(int n)
    {
        n = NormalizeCellNumberInRow(n);
        sNumberCellInRow = n;
        sMaxBubbleInRowHalf = n >> 1;
        sBoardScale = n / (float)kDefaultCellNumberInRow;
    }

    public static int GetRowMinX(int row) => -sMaxBubbleInRowHalf;

    public static int GetRowMaxX(int row) => row.IsLongRow() ? sMaxBubbleInRowHalf : sMaxBubbleInRowHalf - 1;

    public static int GetCellCountInRow(int row) => row.IsLongRow() ? sNumberCellInRow : sNumberCellInRow - 1;

    /// <summary>The cell lies within its row's columns (rows themselves are unbounded).</summary>
    public static bool IsInsideRow(Vector2Int offset) =>
        offset.x >= -sMaxBubbleInRowHalf && offset.x <= GetRowMaxX(offset.y);
}
