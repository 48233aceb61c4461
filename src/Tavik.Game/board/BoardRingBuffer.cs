using Tavik.Engine;

namespace Tavik;

/// <summary>The board's cell store: a fixed block of rows that wraps, so a board may grow downwards (and
/// into negative rows) for as long as the rows in use span fewer than <see cref="m_height"/> rows. Each
/// stored row also keeps the list of its occupied cells, so row scans touch only what is there.</summary>
public sealed class BoardRingBuffer<T> where T : class
{
    public int m_minX;
    public int m_maxX;
    public int m_height;
    public int m_width;
    /// <summary><see cref="m_width"/> × <see cref="m_height"/> slots; an empty slot is null.</summary>
    public T?[] m_cells = Array.Empty<T?>();
    /// <summary>Per stored row, its occupied cells in the order they were added.</summary>
    public LinkedList<T>[] m_rowCells = Array.Empty<LinkedList<T>>();

    /// <summary>Sizes the store for columns <paramref name="minX"/> … <paramref name="maxX"/> and
    /// <paramref name="height"/> rows, reusing (and emptying) the arrays when they are big enough.</summary>
    public void InitWith(int minX, int maxX, int height)
    {
        m_minX = minX;
        m_maxX = maxX;
        m_height = Math.Max(1, height);
        m_width = maxX - minX + 1;
        int slots = m_width * m_height;
        if (m_cells.Length >= slots) Array.Clear(m_cells);
        else m_cells = new T?[slots];
        if (m_rowCells.Length >= m_height)
        {
            foreach (var row in m_rowCells) row.Clear();
        }
        else
        {
            m_rowCells = new LinkedList<T>[m_height];
            for (int i = 0; i < m_height; i++) m_rowCells[i] = new LinkedList<T>();
        }
    }

    public T? GetCell(int index) => m_cells[index];

    public void SetCell(int index, T? cell) => m_cells[index] = cell;

    /// <summary>The occupied cells of row <paramref name="y"/> (of every row that shares its storage).</summary>
    public LinkedList<T> GetRow(int y) => m_rowCells[WrapY(y)];

    /// <summary>The stored row of board row <paramref name="y"/>; negative rows wrap too.</summary>
    public int WrapY(int y) => ((y % m_height) + m_height) % m_height;

    public int GridPositionToBufferIndex(Vector2Int point) => GridPositionToBubbleIndex(point.x, point.y);

    /// <summary>Slot of (x, y). The column is not range-tested: keep it within [m_minX, m_maxX].</summary>
    public int GridPositionToBubbleIndex(int x, int y) => x + WrapY(y) * m_width - m_minX;

    public bool IsValidOffsetPoint(Vector2Int point) => point.x >= m_minX && point.x <= m_maxX;

    /// <summary>Occupied cells in the whole store.</summary>
    public int GetCount()
    {
        int count = 0;
        for (int i = 0; i < m_height && i < m_rowCells.Length; i++) count += m_rowCells[i].Count;
        return count;
    }
}

/// <summary>One occupied slot of the board: the bubble covering it and where the slot lies relative to the
/// bubble's anchor cell.</summary>
public sealed class BoardGrid_Cell
{
    /// <summary>This cell's node in its row's list of occupied cells.</summary>
    public readonly LinkedListNode<BoardGrid_Cell> rowNode;
    public OnBoardBubble bubble;
    /// <summary>This cell minus the bubble's anchor cell.</summary>
    public Vector2Int offsetPos;

    public BoardGrid_Cell(OnBoardBubble bubble, Vector2Int offsetPos)
    {
        rowNode = new LinkedListNode<BoardGrid_Cell>(this);
        this.bubble = bubble;
        this.offsetPos = offsetPos;
    }

    /// <summary>The board cell this slot stands for.</summary>
    public Vector2Int GridPoint => bubble.def.pos + offsetPos;
}
