/*
 * Stores cells in a flat array whose rows are reused as a ring, so row numbers may grow or go
 * negative without the buffer growing. SetDimension must come first, as a grid of width zero
 * rejects every column. Each write goes through SetCell, which updates the cell count and, when a
 * slot turns from empty to filled or back, lets UpdateBounds adjust the top and bottom occupied
 * rows.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A grid of rows that wraps vertically (rows a height apart share a slot) and keeps the range
/// of rows that hold a cell.</summary>
public class BoundGrid<Cell> where Cell : class
{
    public const int INVALID_Y = int.MinValue;

    private Cell?[] m_buffer = Array.Empty<Cell?>();

    public int m_bufferWidth { get; private set; }
    public int m_bufferHeight { get; private set; }
    public int m_topY { get; private set; } = INVALID_Y;
    public int m_bottomY { get; private set; } = INVALID_Y;
    public int m_count { get; private set; }
    /// <summary>
    /// Both bounds are inclusive: top 7 and bottom 3 give 5 rows, counting empty ones between them.
    /// </summary>
    public int m_rowCount => m_topY == INVALID_Y ? 0 : m_topY - m_bottomY + 1;

    /// <summary>
    /// C#'s remainder keeps the sign of y, so negatives are shifted up: with height 10, row -3
    /// gives -3, then slot row 7. Height 0 returns early to avoid a division by zero.
    /// </summary>
    public int WrapY(int y)
    {
        if (m_bufferHeight == 0) return y;
        int r = y % m_bufferHeight;
        return r < 0 ? r + m_bufferHeight : r;
    }

    public void SetDimension(int w, int h)
    {
        if (w != m_bufferWidth || h != m_bufferHeight)
        {
            m_bufferWidth = w;
            m_bufferHeight = h;
            m_buffer = new Cell?[w * h];
        }
        Clear();
    }

    public void Clear()
    {
        m_topY = INVALID_Y;
        m_bottomY = INVALID_Y;
        m_count = 0;
        Array.Clear(m_buffer);
    }

    /// <summary>Returns the previous occupant.</summary>
    public Cell? SetCell(int x, int y, Cell? cell)
    {
        int slot = SlotIndex(x, y);
        Cell? previous = m_buffer[slot];
        m_buffer[slot] = cell;
        bool wasSet = previous != null, isSet = cell != null;
        // Replacing one cell with another changes neither the count nor the bounds.
        if (wasSet != isSet)
        {
            m_count += isSet ? 1 : -1;
            UpdateBounds(y);
        }
        return previous;
    }

    public Cell? SetCell(Vector2Int pos, Cell? cell) => SetCell(pos.x, pos.y, cell);

    public Cell? GetCell(int x, int y) => m_buffer[SlotIndex(x, y)];

    public Cell? GetCell(Vector2Int pos) => GetCell(pos.x, pos.y);

    public Cell? RemoveCell(int x, int y) => SetCell(x, y, null);

    public Cell? RemoveCell(Vector2Int pos) => SetCell(pos.x, pos.y, null);

    /// <summary>The row lies within the occupied bounds.</summary>
    public bool Contain(int y) => m_topY != INVALID_Y && y >= m_bottomY && y <= m_topY;

    /// <summary>A cell is set there.</summary>
    public bool Contain(int x, int y) => GetCell(x, y) != null;

    public bool Contain(Vector2Int pos) => Contain(pos.x, pos.y);

    private int SlotIndex(int x, int y)
    {
        // The unsigned cast turns a negative x into a huge number, so one comparison covers both
        // ends. Without it, a bad column could land in a neighbouring row.
        if ((uint)x >= (uint)m_bufferWidth) throw new IndexOutOfRangeException($"column {x} outside width {m_bufferWidth}");
        return WrapY(y) * m_bufferWidth + x;
    }

    private bool IsRowClear(int y)
    {
        int start = WrapY(y) * m_bufferWidth;
        for (int x = 0; x < m_bufferWidth; x++)
            if (m_buffer[start + x] != null) return false;
        return true;
    }

    /// <summary>
    /// Runs after the slot is written, because the scans below read the new content.
    /// </summary>
    private void UpdateBounds(int y)
    {
        if (m_topY == INVALID_Y || m_bottomY == INVALID_Y)
        {
            m_topY = m_bottomY = y;
            return;
        }
        // Gaps are allowed: a row strictly between the bounds may empty without moving them.
        if (y > m_bottomY && y < m_topY) return;
        if (y == m_topY)
        {
            // After an addition the row isn't clear and the loop ends at once. After a removal the
            // bound steps down to the next occupied row: with rows 3, 4 and 7 held, emptying 7
            // moves the top to 4. Passing the bottom means that the grid is empty.
            while (IsRowClear(m_topY))
            {
                m_topY--;
                if (m_topY < m_bottomY) { m_topY = m_bottomY = INVALID_Y; return; }
            }
            return;
        }
        if (y == m_bottomY)
        {
            while (IsRowClear(m_bottomY))
            {
                m_bottomY++;
                if (m_bottomY > m_topY) { m_topY = m_bottomY = INVALID_Y; return; }
            }
            return;
        }
        m_topY = Math.Max(m_topY, y);
        m_bottomY = Math.Min(m_bottomY, y);
    }
}
