using Tavik.Engine;

namespace Tavik;

/// <summary>The board model of the bubble game: which bubble stands in each cell (a ring buffer of rows),
/// every bubble in attach order, the roof anchors, the bubbles by kind, the highest and lowest occupied
/// rows, and the conversions between cells, board-local and world positions. The board manager and the
/// solve engine's re-attachments are its only writers.</summary>
public class Board : Behaviour
{
    public const int kInvalidRowY = int.MaxValue;
    /// <summary>Rows the ring buffer keeps on the desktop player and elsewhere; a board's rows in use must
    /// span fewer than that.</summary>
    public const int kDesktopBufferHeight = 2000;
    public const int kDefaultBufferHeight = 600;

    /// <summary>Parent of the bubble views.</summary>
    public Transform m_bubbleContainerTransform;
    /// <summary>Parent of board effects.</summary>
    public Transform m_effectContainerTransform;
    /// <summary>The board's own transform: board-local coordinates are relative to it; the scroller moves it.</summary>
    public Transform m_boardTransform;
    /// <summary>Marker of the board's top (the ceiling).</summary>
    public Transform m_boardTopTransform;

    public Rigidbody2D? m_rootRigidbody { get; private set; }

    public static float sBoardScale => BoardRowWidth.sBoardScale;
    public static int sNumberCellInRow => BoardRowWidth.sNumberCellInRow;
    public static int sMaxBubbleInRowHalf => BoardRowWidth.sMaxBubbleInRowHalf;

    public readonly LinkedList<OnBoardBubble> m_bubbles;
    public readonly LinkedList<OnBoardBubble> m_nailedBubbles;

    public float m_cellRadius { get; private set; }
    public float m_cellSize { get; private set; }
    public float m_rowHeight { get; private set; }
    /// <summary>Highest row that has held a cell since the board was last empty.</summary>
    public int m_topRowY { get; private set; } = kInvalidRowY;
    /// <summary>Lowest occupied row.</summary>
    public int m_bottomRowY { get; private set; } = kInvalidRowY;
    public HexGrid m_hexGrid { get; private set; }
    public BoardRingBuffer<BoardGrid_Cell> m_ringBuffer { get; } = new();
    public LinkedList<OnBoardBubble>[] m_bubbleKindList { get; private set; }
    /// <summary>Counted up by every removal, so the solve engine can tell whether bubbles left the board.</summary>
    public int m_bubbleRemoveVersion;
    public BubbleSystem? m_bubbleSystem;
    /// <summary>Colour counts of the board, kept up to date as bubbles come, go and change.</summary>
    public readonly BoardColorStats m_colorStats = new();

    public Board()
    {
        m_bubbles = new LinkedList<OnBoardBubble>();
        m_nailedBubbles = new LinkedList<OnBoardBubble>();
        // The kind lists are there from the start, so a level can load before the first frame has run.
        m_bubbleKindList = NewKindLists();
        m_hexGrid = new HexGrid(0.57735026f);
    }

    public static void SetCellNumberInRow(int n) => BoardRowWidth.SetCellNumberInRow(n);

    protected override void Start()
    {
        var system = BoardLevel.Current?.BubbleSystem;
        if (system != null) m_bubbleSystem = system;
        if (m_boardTransform != null) m_rootRigidbody = m_boardTransform.GetComponent<Rigidbody2D>();
        if (m_bubbles.Count == 0) CreateKindList();
    }

    public void CreateKindList() => m_bubbleKindList = NewKindLists();

    private static LinkedList<OnBoardBubble>[] NewKindLists()
    {
        var lists = new LinkedList<OnBoardBubble>[BubblePrefab.LastIndex + 1];
        for (int i = 0; i < lists.Length; i++) lists[i] = new LinkedList<OnBoardBubble>();
        return lists;
    }

    /// <summary>Lays the board out for cells <paramref name="cellWidth"/> wide and empties the cell store
    /// (its arrays are reused).</summary>
    public void InitBoard(float cellWidth)
    {
        m_cellRadius = cellWidth / 2f;
        float cellHeight = HexGrid.CellWidthToCellHeight(cellWidth);
        m_cellSize = cellHeight / 2f;
        m_hexGrid = new HexGrid(m_cellSize);
        m_rowHeight = HexGrid.GetRowHeight(cellHeight);
        m_topRowY = kInvalidRowY;
        m_bottomRowY = kInvalidRowY;
        GetBufferColumns(sNumberCellInRow, out int minX, out int maxX);
        m_ringBuffer.InitWith(minX, maxX, GameBuild.IsPC ? kDesktopBufferHeight : kDefaultBufferHeight);
    }

    /// <summary>The buffer reaches at least one column beyond both ends of the widest row, so a neighbour
    /// lookup from any board cell lands on an existing, empty slot.</summary>
    public static void GetBufferColumns(int cellsInRow, out int minX, out int maxX)
    {
        if (cellsInRow == 11)
        {
            minX = -10;
            maxX = 10;
            return;
        }
        minX = -(cellsInRow / 2) - 1;
        maxX = cellsInRow / 2 + 1;
    }

    // ---- conversions ----

    public Vector3 OffsetPointToBoardPosition(Vector2Int offset) => m_hexGrid.CubeToPixel(offset.OffsetPointToCubePoint());

    public Vector3 CubePointToBoardPosition(Vector2Int cube) => m_hexGrid.CubeToPixel(cube);

    public Vector3 OffsetPointToWorldPosition(Vector2Int offset) => m_boardTransform.TransformPoint(OffsetPointToBoardPosition(offset));

    public Vector3 CubePointToWorldPosition(Vector2Int cube) => m_boardTransform.TransformPoint(CubePointToBoardPosition(cube));

    public Vector2Int WorldPositionToCubePoint(Vector2 world)
    {
        var local = m_boardTransform.InverseTransformPoint(new Vector3(world.x, world.y, 0f));
        return m_hexGrid.PixelToCube(new Vector2(local.x, local.y));
    }

    public Vector2Int WorldPositionToOffsetPoint(Vector2 world) => WorldPositionToCubePoint(world).CubePointToOffsetPoint();

    public Vector2Int BoardPositionToCubePoint(Vector2 boardPosition) => m_hexGrid.PixelToCube(boardPosition);

    public Vector2Int BoardPositionToOffsetPoint(Vector2 boardPosition) => m_hexGrid.PixelToOffsetPoint(boardPosition);

    /// <summary>Inside its row's columns; with <paramref name="includeTop"/>, also not above the top row.</summary>
    public bool IsValidOffsetPoint(Vector2Int point, bool includeTop)
    {
        if (includeTop && point.y > m_topRowY) return false;
        return BoardRowWidth.IsInsideRow(point);
    }

    // ---- cells ----

    /// <summary>The slot holds no cell. A cell outside the store's columns never counts as empty: nothing
    /// may be placed there.</summary>
    public bool IsCellEmpty(Vector2Int offset)
    {
        if (!m_ringBuffer.IsValidOffsetPoint(offset) || m_ringBuffer.m_cells.Length == 0) return false;
        return m_ringBuffer.GetCell(m_ringBuffer.GridPositionToBufferIndex(offset)) == null;
    }

    public bool IsCellEmpty(Vector2Int anchor, BubblePattern.Type pattern, int rotation)
    {
        if (pattern == BubblePattern.Type.One) return IsCellEmpty(anchor);
        var deltas = BubblePattern.GetOffsetPoints(anchor, pattern, rotation);
        if (deltas.Count == 0) return false;
        for (int i = 0; i < deltas.Count; i++)
            if (!IsCellEmpty(anchor + deltas[i])) return false;
        return true;
    }

    public bool IsCellEmptyWithCubePosition(Vector2Int cube) => IsCellEmpty(cube.CubePointToOffsetPoint());

    /// <summary>The bubble covering the cell, or null (also for a cell outside the store's columns).</summary>
    public OnBoardBubble? GetBubble(Vector2Int offset)
    {
        if (!m_ringBuffer.IsValidOffsetPoint(offset) || m_ringBuffer.m_cells.Length == 0) return null;
        return m_ringBuffer.GetCell(m_ringBuffer.GridPositionToBufferIndex(offset))?.bubble;
    }

    /// <summary>The board object for a definition, attached to its cells; null (and a log line) when a cell
    /// is taken or the bubble does not fit the store.</summary>
    public OnBoardBubble? CreateBubble(BubbleDef def)
    {
        if (!CanPlace(def)) return null;
        var bubble = OnBoardBubble.CreateBubble(def.prefabType);
        bubble.def = def;
        bubble.Init(m_bubbleSystem);
        AttachBubbleOnBoard(bubble);
        return bubble;
    }

    /// <summary>Puts a bubble that left its cells back; refused (false, logged) when a cell is taken or it
    /// no longer fits the store.</summary>
    public bool ReAttachBubbleOnBoard(OnBoardBubble bubble)
    {
        if (bubble.isOnBoard)
        {
            Log.Error("ReAttachBubbleOnBoard {0} is already on the board", bubble.pos);
            return false;
        }
        if (!CanPlace(bubble.def)) return false;
        AttachBubbleOnBoard(bubble);
        return true;
    }

    private bool CanPlace(BubbleDef def)
    {
        if (!BubblePrefab.IsDefined(def.prefabType))
        {
            Log.Error("CreateBlock {0} has no bubble kind {1}", def.pos, (int)def.prefabType);
            return false;
        }
        if (m_ringBuffer.m_cells.Length == 0)
        {
            Log.Error("CreateBlock {0}: the board is not laid out", def.pos);
            return false;
        }
        var deltas = BubblePattern.GetOffsetPoints(def.pos, def.patternType, def.rotation);
        if (deltas.Count == 0)
        {
            Log.Error("CreateBlock {0} has no cells (pattern {1})", def.pos, def.patternType);
            return false;
        }
        int low = m_bottomRowY, high = m_topRowY;
        for (int i = 0; i < deltas.Count; i++)
        {
            var p = def.pos + deltas[i];
            if (!m_ringBuffer.IsValidOffsetPoint(p))
            {
                Log.Error("CreateBlock {0} lies outside the board's columns", def.pos);
                return false;
            }
            if (low == kInvalidRowY) { low = p.y; high = p.y; }
            else { low = Math.Min(low, p.y); high = Math.Max(high, p.y); }
        }
        // Rows that differ by the buffer's height share storage: never let the rows in use reach that span.
        if ((long)high - low >= m_ringBuffer.m_height)
        {
            Log.Error("CreateBlock {0} would make the board {1} rows high; it holds {2}", def.pos, (long)high - low + 1, m_ringBuffer.m_height);
            return false;
        }
        for (int i = 0; i < deltas.Count; i++)
        {
            if (!IsCellEmpty(def.pos + deltas[i]))
            {
                Log.Error("CreateBlock {0} is Not empty", def.pos);
                return false;
            }
        }
        return true;
    }

    /// <summary>Enters a bubble into the lists and its cells without testing them.</summary>
    public void AttachBubbleOnBoard(OnBoardBubble bubble)
    {
        m_bubbles.AddLast(bubble.onBoardNode);
        bubble.m_colorStats = m_colorStats;
        m_colorStats.Touch(bubble);
        m_bubbleKindList[(int)bubble.def.prefabType].AddLast(bubble.kindNode);
        var anchor = bubble.def.pos;
        if (bubble.def.patternType == BubblePattern.Type.One)
        {
            bubble.cell = AddBubbleCell(bubble, anchor);
            return;
        }
        var deltas = BubblePattern.GetOffsetPoints(anchor, bubble.def.patternType, bubble.def.rotation);
        var cells = bubble.cells ??= new List<BoardGrid_Cell>(deltas.Count);
        cells.Clear();
        for (int i = 0; i < deltas.Count; i++) cells.Add(AddBubbleCell(bubble, anchor + deltas[i]));
    }

    public BoardGrid_Cell AddBubbleCell(OnBoardBubble bubble, Vector2Int cell)
    {
        var record = new BoardGrid_Cell(bubble, cell - bubble.def.pos);
        m_ringBuffer.SetCell(m_ringBuffer.GridPositionToBufferIndex(cell), record);
        m_ringBuffer.GetRow(cell.y).AddLast(record.rowNode);
        if (m_topRowY == kInvalidRowY)
        {
            m_topRowY = cell.y;
            m_bottomRowY = cell.y;
        }
        else
        {
            if (cell.y > m_topRowY) m_topRowY = cell.y;
            if (cell.y < m_bottomRowY) m_bottomRowY = cell.y;
        }
        return record;
    }

    /// <summary>Takes a bubble off its cells and out of the lists (the roof list is the manager's).</summary>
    public void RemoveBubble(OnBoardBubble bubble)
    {
        if (!bubble.isOnBoard) return;
        m_bubbleRemoveVersion++;
        var anchor = bubble.def.pos;
        if (bubble.cell != null)
        {
            RemoveBubblCell(anchor + bubble.cell.offsetPos, bubble.cell);
            bubble.cell = null;
        }
        if (bubble.cells != null)
        {
            foreach (var c in bubble.cells) RemoveBubblCell(anchor + c.offsetPos, c);
            bubble.cells.Clear();
        }
        m_bubbles.Remove(bubble.onBoardNode);
        bubble.kindNode.List?.Remove(bubble.kindNode);
        m_colorStats.Touch(bubble);
        ShrinkTopBottomRow();
    }

    private void RemoveBubblCell(Vector2Int point, BoardGrid_Cell cell)
    {
        int index = m_ringBuffer.GridPositionToBufferIndex(point);
        if (ReferenceEquals(m_ringBuffer.GetCell(index), cell)) m_ringBuffer.SetCell(index, null);
        cell.rowNode.List?.Remove(cell.rowNode);
    }

    public void RemoveBlock(Vector2Int point)
    {
        var bubble = GetBubble(point);
        if (bubble != null) RemoveBubble(bubble);
    }

    /// <summary>After a removal: the bottom row moves up to the lowest occupied row; the top row keeps its
    /// value unless nothing at all is left, when both become <see cref="kInvalidRowY"/>.</summary>
    public void ShrinkTopBottomRow()
    {
        if (m_topRowY == kInvalidRowY || m_bubbles.Count == 0)
        {
            m_topRowY = kInvalidRowY;
            m_bottomRowY = kInvalidRowY;
            return;
        }
        for (long y = m_bottomRowY; y <= m_topRowY; y++)
        {
            if (m_ringBuffer.GetRow((int)y).Count > 0)
            {
                m_bottomRowY = (int)y;
                return;
            }
        }
        m_topRowY = kInvalidRowY;
        m_bottomRowY = kInvalidRowY;
    }

    /// <summary>The live list of the bubbles of a kind.</summary>
    public LinkedList<OnBoardBubble> GetKind(BubblePrefab.Type kind) => m_bubbleKindList[(int)kind];

    public void ResetState() => m_bubbleRemoveVersion = 0;

    public Vector3 GetBoardTopWorldPosition() => m_boardTopTransform.Position;

    public Vector3 GetBoardTopBoardPosition() => m_boardTransform.InverseTransformPoint(m_boardTopTransform.Position);
}
