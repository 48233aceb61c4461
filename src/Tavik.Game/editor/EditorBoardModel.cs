/*
 * Holds the level being edited as cells, bubbles and views. EditorBoard is the entry point: it
 * clones a definition, has BubbleStorage register the bubble's cells, then creates the view and
 * links the two; removal undoes this in reverse. The storage finds bubbles through a ring buffer
 * of cells and keeps lists by creation and by kind, while BoardGrid converts between cells, board
 * positions and world positions. A cell's place is derived from its bubble's definition, so a
 * definition may be moved only while its bubble is detached. OnSetup must run before bubbles are
 * created.
 */
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>One cell covered by an editor bubble.</summary>
public sealed class GridCell
{
    /// <summary>
    /// The cell's node in its row list of the ring buffer, kept so that it can be removed without a
    /// search; null once removed.
    /// </summary>
    public LinkedListNode<GridCell>? rowNode;
    public Bubble bubble = null!;
    /// <summary>This cell minus the bubble's anchor cell.</summary>
    public Vector2Int offsetPos;

    /// <summary>
    /// Computed from the definition on each read: anchor (3, 4) with offset (-1, 1) gives (2, 5).
    /// Changing the definition's position changes this at once, but not the slot the cell is stored
    /// in.
    /// </summary>
    public Vector2Int Cell => new(bubble.pos.x + offsetPos.x, bubble.pos.y + offsetPos.y);
}

/// <summary>A bubble on the editor's board: its definition, its view and the cells it covers.</summary>
public sealed class Bubble
{
    /// <summary>
    /// Set while the bubble is in the storage's list, and so the source of isOnBoard.
    /// </summary>
    public LinkedListNode<Bubble>? onBoardNode;
    /// <summary>
    /// Stays null when the kind lies outside the storage's kind lists.
    /// </summary>
    public LinkedListNode<Bubble>? kindNode;
    public BubbleDef def;
    /// <summary>
    /// Set and cleared by EditorBoard; the storage never touches it, so a bubble can leave and
    /// rejoin the storage with its view intact.
    /// </summary>
    public EditorBubbleView? view;
    /// <summary>The cells of a multi-cell bubble, in pattern order; null for a one-cell bubble.</summary>
    public List<GridCell>? cells;
    /// <summary>The cell of a one-cell bubble.</summary>
    public GridCell? cell;

    public Bubble(BubbleDef def) => this.def = def;

    public Vector2Int pos => def.pos;

    public bool isOnBoard => onBoardNode != null;

    /// <summary>
    /// Covers both layouts, as only one of cell and cells is set while the bubble is attached.
    /// Yields nothing once it is detached.
    /// </summary>
    public IEnumerable<GridCell> AllCells()
    {
        if (cell != null) yield return cell;
        if (cells != null) foreach (var c in cells) yield return c;
    }
}

/// <summary>The editor's cell store: which bubble covers which cell, the bubbles in creation order and by
/// kind, and the range of rows in use.</summary>
public sealed class BubbleStorage
{
    /// <summary>
    /// Marks an empty board; top and bottom take it together. Being int.MaxValue it would win any
    /// Math.Max, so test for it before computing with the rows.
    /// </summary>
    public const int kInvalidRowY = int.MaxValue;
    /// <summary>
    /// Both column limits are inclusive. The widest level, 101, uses only -50 to 50, which leaves
    /// room at both sides.
    /// </summary>
    public const int kMinColumn = -60;
    public const int kMaxColumn = 60;
    /// <summary>
    /// The number of rows the buffer holds. Rows this far apart share slots, so content spanning
    /// more rows can be refused even where the cell looks empty.
    /// </summary>
    public const int kDesktopRows = 2000;
    public const int kDefaultRows = 600;

    public BoardRingBuffer<GridCell> m_ringBuffer = new();
    public readonly LinkedList<Bubble> m_bubbles = new();
    public readonly LinkedList<Bubble> m_nailedBubbles = new();
    /// <summary>
    /// Indexed by the kind's integer value, and empty until Init; a bubble attached before that
    /// gets no kind node.
    /// </summary>
    public LinkedList<Bubble>[] m_bubbleKindList = Array.Empty<LinkedList<Bubble>>();
    public int m_topRowY = kInvalidRowY;
    public int m_bottomRowY = kInvalidRowY;
    /// <summary>
    /// Goes up on every RemoveBubble, including the temporary detaching in ResetBottomRowToZero.
    /// </summary>
    public int m_bubbleRemoveVersion;
    public int sMaxBubbleInRow;
    public int sMaxBubbleInRowHalf;

    /// <summary>
    /// Scratch list shared by IsCellEmpty and AttachBubbleOnBoard; its content lasts only until the
    /// next call of either.
    /// </summary>
    private readonly List<Vector2Int> m_tmp = new();

    /// <summary>
    /// Sizes the buffer and starts with empty lists. It knows nothing of views, so those of earlier
    /// bubbles have to be removed beforehand.
    /// </summary>
    public void Init()
    {
        m_ringBuffer = new BoardRingBuffer<GridCell>();
        m_ringBuffer.InitWith(kMinColumn, kMaxColumn, GameUtility.IsPC() ? kDesktopRows : kDefaultRows);
        // One list for each value from 0 to LastIndex, so a kind can be used as the index
        // directly.
        m_bubbleKindList = new LinkedList<Bubble>[BubblePrefab.LastIndex + 1];
        for (int i = 0; i < m_bubbleKindList.Length; i++) m_bubbleKindList[i] = new LinkedList<Bubble>();
        m_bubbles.Clear();
        m_topRowY = m_bottomRowY = kInvalidRowY;
        sMaxBubbleInRow = 110;
        sMaxBubbleInRowHalf = 55;
    }

    public int Count => m_bubbles.Count;

    private bool InColumns(Vector2Int cell) => cell.x >= kMinColumn && cell.x <= kMaxColumn;

    /// <summary>The bubble covering the cell, or null. A slot shared with a row that lies a buffer height
    /// away holds that other row's cell, which is not this one.</summary>
    public Bubble? GetBubble(Vector2Int cell)
    {
        var g = GetGridCell(cell);
        return g?.bubble;
    }

    private GridCell? GetGridCell(Vector2Int cell)
    {
        if (!InColumns(cell)) return null;
        var g = m_ringBuffer.GetCell(m_ringBuffer.GridPositionToBufferIndex(cell));
        // With 600 rows, asking for (3, 600) reaches the slot of (3, 0); the stored cell reports
        // (3, 0), so the answer is null.
        return g != null && g.Cell == cell ? g : null;
    }

    /// <summary>Whether the slot of the cell is free: neither this cell nor a row sharing its slot is
    /// covered, and the cell lies inside the store's columns.</summary>
    private bool IsSlotFree(Vector2Int cell) =>
        InColumns(cell) && m_ringBuffer.GetCell(m_ringBuffer.GridPositionToBufferIndex(cell)) == null;

    /// <summary>
    /// Appends to the result without clearing it, so callers that reuse a list clear it first.
    /// </summary>
    public void GetOffsetPointWithPattern(Vector2Int anchor, BubblePattern.Type patternType, int rotation, List<Vector2Int> result)
    {
        foreach (var o in BubblePattern.GetOffsetPoints(anchor, patternType, rotation))
            result.Add(new Vector2Int(anchor.x + o.x, anchor.y + o.y));
    }

    /// <summary>
    /// Stricter than GetBubble returning null: a slot held by a row one buffer height away, or a
    /// column outside the store, also counts as not empty. One blocked cell refuses the whole
    /// pattern.
    /// </summary>
    public bool IsCellEmpty(Vector2Int anchor, BubblePattern.Type patternType, int rotation)
    {
        m_tmp.Clear();
        GetOffsetPointWithPattern(anchor, patternType, rotation, m_tmp);
        foreach (var c in m_tmp)
            if (!IsSlotFree(c)) return false;
        return true;
    }

    /// <summary>
    /// The bubble keeps the given definition itself, not a copy, so the caller must not go on using
    /// it for another bubble. The check comes before anything is registered, so a refusal leaves
    /// nothing to undo.
    /// </summary>
    public Bubble? CreateBubble(BubbleDef def)
    {
        if (!IsCellEmpty(def.pos, def.patternType, def.rotation))
        {
            Log.Error("CreateBlock {0} is Not empty", def.pos);
            return null;
        }
        var bubble = new Bubble(def);
        AttachBubbleOnBoard(bubble);
        return bubble;
    }

    /// <summary>
    /// Does not check for free cells: a taken slot would be overwritten while its old bubble stayed
    /// listed. CreateBubble and ReAttachBubbleOnBoard check first.
    /// </summary>
    public void AttachBubbleOnBoard(Bubble bubble)
    {
        bubble.onBoardNode = m_bubbles.AddLast(bubble);
        int kind = (int)bubble.def.prefabType;
        if (kind >= 0 && kind < m_bubbleKindList.Length) bubble.kindNode = m_bubbleKindList[kind].AddLast(bubble);
        m_tmp.Clear();
        GetOffsetPointWithPattern(bubble.pos, bubble.def.patternType, bubble.def.rotation, m_tmp);
        // A one-cell pattern is stored in cell and spares the list; any other count goes into
        // cells.
        bool single = m_tmp.Count == 1;
        if (!single) bubble.cells = new List<GridCell>(m_tmp.Count);
        foreach (var c in m_tmp.ToArray())
        {
            var g = AddBubbleCell(bubble, c);
            if (single) bubble.cell = g;
            else bubble.cells!.Add(g);
        }
    }

    /// <summary>
    /// On refusal the bubble stays detached, in no list and with no cells, and only the log tells.
    /// </summary>
    public void ReAttachBubbleOnBoard(Bubble bubble)
    {
        if (!IsCellEmpty(bubble.pos, bubble.def.patternType, bubble.def.rotation))
        {
            Log.Error("CreateBlock {0} is Not empty", bubble.pos);
            return;
        }
        AttachBubbleOnBoard(bubble);
    }

    public GridCell AddBubbleCell(Bubble bubble, Vector2Int cell)
    {
        var g = new GridCell { bubble = bubble, offsetPos = new Vector2Int(cell.x - bubble.pos.x, cell.y - bubble.pos.y) };
        m_ringBuffer.SetCell(m_ringBuffer.GridPositionToBufferIndex(cell), g);
        g.rowNode = m_ringBuffer.GetRow(cell.y).AddLast(g);
        // The first cell sets both ends, and later ones only widen the range: rows 3 to 5 and a
        // cell in row 7 give 3 to 7. Top is the larger y.
        if (m_topRowY == kInvalidRowY)
        {
            m_topRowY = m_bottomRowY = cell.y;
        }
        else
        {
            m_topRowY = Math.Max(m_topRowY, cell.y);
            m_bottomRowY = Math.Min(m_bottomRowY, cell.y);
        }
        return g;
    }

    /// <summary>
    /// The slots are found through each cell's position, so the definition must still hold the
    /// place the bubble was attached at. The bubble keeps its definition and view and can be
    /// attached again.
    /// </summary>
    public void RemoveBubble(Bubble bubble)
    {
        m_bubbleRemoveVersion++;
        foreach (var g in bubble.AllCells().ToArray())
            RemoveBubblCell(m_ringBuffer.GridPositionToBufferIndex(g.Cell));
        bubble.cells = null;
        bubble.cell = null;
        // LinkedList throws for a node of another list, so the bubble must belong to this store.
        if (bubble.onBoardNode != null) m_bubbles.Remove(bubble.onBoardNode);
        bubble.onBoardNode = null;
        if (bubble.kindNode != null) bubble.kindNode.List?.Remove(bubble.kindNode);
        bubble.kindNode = null;
        // Comes last, because the shrinking looks at the bubble count and the row lists as they
        // are after the removal.
        ShrinkTopBottomRow();
    }

    /// <summary>
    /// Empties one slot and its row entry but leaves the bubble's own cell fields alone;
    /// RemoveBubble clears those. An empty slot is ignored.
    /// </summary>
    public void RemoveBubblCell(int index)
    {
        var g = m_ringBuffer.GetCell(index);
        if (g == null) return;
        m_ringBuffer.SetCell(index, null);
        if (g.rowNode != null) g.rowNode.List?.Remove(g.rowNode);
        g.rowNode = null;
    }

    /// <summary>
    /// Rescans only the old range, since AddBubbleCell has widened it to include every cell. If the
    /// top bubble in row 9 goes and the next is in row 6, the top becomes 6. The scan runs on every
    /// removal, so its cost grows with the height of the level.
    /// </summary>
    public void ShrinkTopBottomRow()
    {
        if (m_topRowY == kInvalidRowY || m_bubbles.Count == 0)
        {
            m_topRowY = m_bottomRowY = kInvalidRowY;
            return;
        }
        int top = int.MinValue, bottom = int.MaxValue;
        for (long y = m_bottomRowY; y <= m_topRowY; y++)
        {
            foreach (var g in m_ringBuffer.GetRow((int)y))
            {
                int row = g.Cell.y;
                // A row list can also hold cells of a row one buffer height away, which must not
                // count for this one.
                if (row != y) continue;
                top = Math.Max(top, row);
                bottom = Math.Min(bottom, row);
            }
        }
        if (top == int.MinValue) m_topRowY = m_bottomRowY = kInvalidRowY;
        else { m_topRowY = top; m_bottomRowY = bottom; }
    }

    /// <summary>
    /// Uses the storage's fixed half width of 55, not the level's width; EditorBoard has its own
    /// check for that. Both fields are 0 until Init.
    /// </summary>
    public bool IsValidOffsetPoint(Vector2Int cell) =>
        cell.x >= -sMaxBubbleInRowHalf && (cell.y.IsLongRow() ? cell.x <= sMaxBubbleInRowHalf : cell.x < sMaxBubbleInRowHalf);
}

/// <summary>Cells and positions of the editor's board plane: cells one unit wide, rows 0.866 apart, odd rows
/// half a cell to the right.</summary>
public sealed class BoardGrid : Behaviour
{
    public const float kRowHeight = 0.8660254f;
    /// <summary>
    /// Centre-to-corner radius of a hexagon one unit wide: 0.5 / 0.866 = 0.577. One and a half
    /// radii give the row distance of 0.866, so this and kRowHeight must change together.
    /// </summary>
    public static readonly float kCellSize = 1f / 0.8660254f * 0.5f;

    public HexGrid m_hexGrid = new(kCellSize);
    public Transform? m_transform;

    protected override void Awake() => InitGrid();

    public void InitGrid()
    {
        m_hexGrid = new HexGrid(kCellSize);
        m_transform = Transform;
    }

    /// <summary>
    /// Board positions are local to this transform, so they ignore scroll and zoom; use them for
    /// children of it. The world versions apply the transform on top.
    /// </summary>
    public Vector3 OffsetPointToBoardPosition(Vector2Int cell) => m_hexGrid.OffsetPointToPixel(cell);

    public Vector3 CubePointToBoardPosition(Vector2Int cube) => m_hexGrid.CubeToPixel(cube);

    public Vector3 OffsetPointToWorldPosition(Vector2Int cell) => Transform.TransformPoint(OffsetPointToBoardPosition(cell));

    public Vector3 CubePointToWorldPosition(Vector2Int cube) => Transform.TransformPoint(CubePointToBoardPosition(cube));

    /// <summary>
    /// Undoes scroll and zoom before looking up the cell: with the board at (0, -3) and scale 2,
    /// world (4, -3) becomes board (2, 0). The cell is not checked against the level's width.
    /// </summary>
    public Vector2Int WorldPositionToOffsetPoint(float x, float y) => BoardPositionToOffsetPoint(Transform.InverseTransformPoint(new Vector3(x, y, 0f)));

    public Vector2Int WorldPositionToCubePoint(float x, float y) => BoardPositionToCubePoint(Transform.InverseTransformPoint(new Vector3(x, y, 0f)));

    public Vector2Int BoardPositionToOffsetPoint(Vector3 p) => m_hexGrid.PixelToOffsetPoint(new Vector2(p.x, p.y));

    public Vector2Int BoardPositionToCubePoint(Vector3 p) => m_hexGrid.PixelToCube(new Vector2(p.x, p.y));
}

/// <summary>The level being edited as a board: which cells lie inside the level's width, bubbles created and
/// removed with their views, the lowest row moved to 0 or 1, and the export for saving and test play.</summary>
public sealed class EditorBoard : Behaviour
{
    public const int kMinWidth = 11;
    public const int kMaxWidth = 101;

    /// <summary>Moved and scaled to scroll and zoom the board.</summary>
    public Transform? m_ctrlTransform;
    public BoardGrid? m_boardGrid;
    public BubbleStorage m_storage = new();
    public Transform? m_bubbleContainerTr;
    public BubbleEditorScene? m_editor;
    private readonly List<Vector2Int> m_tmpBuffer = new();
    /// <summary>
    /// Expected to be odd, so that half of it lies on each side of column 0. The width guide and
    /// the slot rings poll it every frame.
    /// </summary>
    public int m_cellNumInRow = kMinWidth;

    /// <summary>
    /// Swaps in a fresh store, initialised before use. Bubbles of the old one are not removed, and
    /// their views stay; ResetState is what clears those.
    /// </summary>
    public void OnSetup()
    {
        m_storage = new BubbleStorage();
        m_storage.Init();
    }

    /// <summary>
    /// Stores the number as given. Callers clamp it first, and after narrowing call
    /// RemoveInvalidPositionBubble to drop what no longer fits.
    /// </summary>
    public void SetCellNumberInRow(int n) => m_cellNumInRow = n;

    /// <summary>Held to 11..101 and made odd (an even width gets the next odd one).</summary>
    public static int ClampToValidBoardWidth(int n)
    {
        // 11 stays 11, 12 becomes 13 and 102 becomes 101. As the maximum is odd, rounding 100 up
        // still ends within it.
        if (n > kMaxWidth) return kMaxWidth;
        if (n < kMinWidth + 1) return kMinWidth;
        return (n & 1) == 0 ? n + 1 : n;
    }

    public bool IsValidOffsetPoint(Vector2Int cell)
    {
        // Width 11 gives 5, so a long row has the 11 columns -5 to 5 and a short row the 10
        // columns -5 to 4.
        int h = m_cellNumInRow / 2;
        if (cell.x < -h) return false;
        return cell.y.IsLongRow() ? cell.x <= h : cell.x < h;
    }

    /// <summary>
    /// Every cell of the pattern must fit the width. Whether the cells are free is a separate
    /// question, asked in CreateBubble.
    /// </summary>
    public bool IsValidOffsetPoint(Vector2Int anchor, BubblePattern.Type patternType, int rotation)
    {
        m_tmpBuffer.Clear();
        m_storage.GetOffsetPointWithPattern(anchor, patternType, rotation, m_tmpBuffer);
        foreach (var c in m_tmpBuffer)
            if (!IsValidOffsetPoint(c)) return false;
        return true;
    }

    public void GetPointFromPattern(Vector2Int anchor, BubblePattern.Type patternType, int rotation, List<Vector2Int> result) =>
        m_storage.GetOffsetPointWithPattern(anchor, patternType, rotation, result);

    public Bubble? GetBubble(Vector2Int cell) => m_storage.GetBubble(cell);

    /// <summary>
    /// Places a copy of the definition at the anchor, whatever position the definition held, so a
    /// caller can place the same one repeatedly. Returns null when a cell is taken. The level's
    /// width is not checked here; callers do that beforehand.
    /// </summary>
    public Bubble? CreateBubble(Vector2Int anchor, BubbleDef def)
    {
        if (!m_storage.IsCellEmpty(anchor, def.patternType, def.rotation))
        {
            Log.Error("Cell is not empty " + anchor);
            return null;
        }
        var clone = def.Clone();
        clone.pos = anchor;
        var bubble = m_storage.CreateBubble(clone);
        if (bubble == null) return null;
        var parent = m_bubbleContainerTr ?? Transform;
        var view = EditorBubbleFactory.CreateBubble(clone, parent, true);
        // Bubble and view point at each other from here on; RemoveBubble breaks both links.
        view.m_onBoardBubble = bubble;
        bubble.view = view;
        var grid = m_boardGrid;
        view.Transform.LocalPosition = grid != null ? grid.OffsetPointToBoardPosition(anchor) : Vector3.zero;
        return bubble;
    }

    /// <summary>
    /// Cuts the view's link to the bubble before destroying it, then frees the cells. To keep the
    /// view, as when moving a bubble, call the storage's method of the same name instead.
    /// </summary>
    public void RemoveBubble(Bubble bubble)
    {
        if (bubble.view != null)
        {
            bubble.view.m_onBoardBubble = null;
            Destroy(bubble.view.GameObject);
            bubble.view = null;
        }
        m_storage.RemoveBubble(bubble);
    }

    public void ResetState()
    {
        // Works on a copy, because removing changes the list and would break its enumeration.
        foreach (var b in m_storage.m_bubbles.ToArray()) RemoveBubble(b);
        if (m_ctrlTransform != null)
        {
            m_ctrlTransform.LocalPosition = Vector3.zero;
            m_ctrlTransform.LocalScale = Vector3.one;
        }
    }

    /// <summary>
    /// A bubble goes as a whole as soon as one of its cells lies outside the current width.
    /// </summary>
    public void RemoveInvalidPositionBubble()
    {
        foreach (var b in m_storage.m_bubbles.ToArray())
        {
            bool valid = true;
            foreach (var g in b.AllCells())
                if (!IsValidOffsetPoint(g.Cell)) { valid = false; break; }
            if (!valid) RemoveBubble(b);
        }
    }

    /// <summary>Moves the content so that its lowest row is 0 or 1, keeping every row's parity.</summary>
    public void ResetBottomRowToZero()
    {
        int b = m_storage.m_bottomRowY;
        if (b == 0 || b == 1 || b == BubbleStorage.kInvalidRowY) return;
        // Clearing the lowest bit gives an even shift, also below zero: bottom row 7 shifts by 6
        // to row 1, and -3 shifts by -4 to row 1. An odd shift would swap long and short rows.
        int d = b & ~1;
        var all = m_storage.m_bubbles.ToArray();
        // All bubbles are detached before any is attached again; moved one by one, a bubble could
        // land on cells another still holds. Attaching in the copied order keeps the creation
        // order.
        foreach (var bubble in all)
        {
            m_storage.RemoveBubble(bubble);
            bubble.def.pos = new Vector2Int(bubble.def.pos.x, bubble.def.pos.y - d);
        }
        foreach (var bubble in all)
        {
            m_storage.ReAttachBubbleOnBoard(bubble);
            if (bubble.view != null && m_boardGrid != null) bubble.view.Transform.LocalPosition = m_boardGrid.OffsetPointToBoardPosition(bubble.pos);
        }
    }

    /// <summary>
    /// Appends the live definitions in creation order, not copies, so changing one changes the
    /// board.
    /// </summary>
    public void GetAllBubbleDef(List<BubbleDef> result)
    {
        foreach (var b in m_storage.m_bubbles) result.Add(b.def);
    }

    public void GetAllBugs(List<Vector3Int> result)
    {
        foreach (var b in m_storage.m_bubbles)
        {
            // The view counts bug types from 1, with 0 for none, while the level stores them from
            // 0. Type 1 on a bubble anchored at (2, 5) becomes (2, 5, 0), and CreateBugs adds the
            // 1 back.
            int bug = b.view != null ? b.view.GetBugType() : 0;
            if (bug > 0) result.Add(new Vector3Int(b.pos.x, b.pos.y, bug - 1));
        }
    }

    /// <summary>Places the definitions in order. One that does not fit the width, or of a kind the editor
    /// cannot build, is logged and skipped, and loading goes on, so a later save does not lose the rest.</summary>
    public void CreateBubbles(IEnumerable<BubbleDef>? defs)
    {
        if (defs == null) return;
        foreach (var src in defs)
        {
            if (src == null) continue;
            if (!BubbleDefBuilder.IsBuildable(src.prefabType))
            {
                Log.Warning("Editor: bubble of kind {0} at {1} cannot be edited, skipped", (int)src.prefabType, src.pos);
                continue;
            }
            // Build gets a copy, so the caller's definition stays as it was, and runs before the
            // fit check, which then judges the definition as it will be placed.
            var def = src.Clone();
            BubbleDefBuilder.Build(def);
            if (!IsValidOffsetPoint(def.pos, def.patternType, def.rotation))
            {
                Log.Warning("Editor: bubble {0} at {1} does not fit the width {2}, skipped", def.prefabType, def.pos, m_cellNumInRow);
                continue;
            }
            // The result is ignored: if a cell is taken, CreateBubble logs it and the earlier
            // definition keeps the place.
            CreateBubble(def.pos, def);
        }
    }

    public void CreateBugs(IEnumerable<Vector3Int>? bugs)
    {
        if (bugs == null) return;
        foreach (var bug in bugs)
        {
            // Any cell of a bubble will do, not just its anchor. A bug with no bubble there is
            // dropped silently.
            var b = m_storage.GetBubble(new Vector2Int(bug.x, bug.y));
            if (b?.view != null) b.view.SetBugType(bug.z + 1);
        }
    }

    /// <summary>
    /// Bubbles come first, since a bug needs the view of the bubble under it. This adds to what is
    /// on the board and checks against the current width, so clear the board and set the width
    /// beforehand.
    /// </summary>
    public void LoadLevelFromLevel(BubbleLevelDef levelDef)
    {
        CreateBubbles(levelDef.bubbles);
        CreateBugs(levelDef.bugs);
    }

    public float GetBoardScale() => m_ctrlTransform != null ? m_ctrlTransform.LocalScale.x : 1f;

    public Vector2 GetBoardSize() => Vector2.one;

    public Vector3 GetBoardOriginPosition() => m_ctrlTransform != null ? m_ctrlTransform.Position : Vector3.zero;

    /// <summary>Centre and half-extents of the board in world space, for the scroll view.</summary>
    public (Vector3 center, Vector3 extents) GetBoundsInWorld()
    {
        float cx = GetBoardOriginPosition().x;
        // Cells are one unit wide, so width 11 at scale 2 gives 11. Vertically the span runs
        // between row centres: rows 0 to 10 at scale 1 give a half height of 4.33. An empty board
        // reports 0 for centre y and half height.
        float halfWidth = GetBoardScale() * m_cellNumInRow / 2f;
        float cy = 0f, halfHeight = 0f;
        if (m_storage.m_topRowY != BubbleStorage.kInvalidRowY && m_boardGrid != null)
        {
            float yt = m_boardGrid.OffsetPointToWorldPosition(new Vector2Int(0, m_storage.m_topRowY)).y;
            float yb = m_boardGrid.OffsetPointToWorldPosition(new Vector2Int(0, m_storage.m_bottomRowY)).y;
            halfHeight = (yt - yb) / 2f;
            cy = yb + halfHeight;
        }
        return (new Vector3(cx, cy, 0f), new Vector3(halfWidth, halfHeight, 0f));
    }
}
