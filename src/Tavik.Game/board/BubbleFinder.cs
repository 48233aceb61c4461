using Tavik.Engine;

namespace Tavik;

/// <summary>The board searches shared by the solve engine, its processors and the element controllers:
/// neighbours, colour groups, the support flush, straight lines and free cells beside the bubbles. No search
/// keeps a visited set: each draws a fresh version and stamps the bubbles it takes, so starting a search
/// costs one counter step instead of clearing marks.</summary>
public class BubbleFinder : Behaviour
{
    /// <summary>Id of the latest support flush: a bubble carrying it was reached by that flush.</summary>
    public int m_flushVisitedId;
    /// <summary>Support flushes over the whole board so far.</summary>
    public int m_fullFlushCount;
    /// <summary>Work queue of every flood and flush; empty between searches.</summary>
    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static Queue<OnBoardBubble>? s_threadQueue;
    private static Queue<OnBoardBubble> s_queue => s_threadQueue ??= new Queue<OnBoardBubble>(128);
    public IBoardLevel? m_level;
    private readonly HashSet<Vector2Int> m_vector2IntSet = new();
    // The set's cells in the order they were first added.
    private readonly List<Vector2Int> m_vector2IntOrder = new();

    protected override void Start() => m_level = BoardLevel.Current;

    private IBoardLevel? Level => BoardLevel.Live(m_level);

    private Board? Board
    {
        get
        {
            if (Level == null) m_level = BoardLevel.Current;
            var level = Level;
            if (level == null) return null;
            var board = level.Board;
            return board != null ? board : null;
        }
    }

    /// <summary>Inside the board: not above its top row, not below its bottom row (nothing lies there, and
    /// rows far below share storage with rows in use) and within its row's columns.</summary>
    public static bool IsInsideBoard(Board board, Vector2Int cell) =>
        cell.y <= board.m_topRowY && cell.y >= board.m_bottomRowY && BoardRowWidth.IsInsideRow(cell);

    /// <summary>The bubble in the cell; a cell outside the board is refused before any lookup.</summary>
    public static OnBoardBubble? GetBubbleInside(Board board, Vector2Int cell) =>
        IsInsideBoard(board, cell) ? board.GetBubble(cell) : null;

    public bool IsColorMatch(OnBoardBubble bubble, int color) => bubble.def.color == color || bubble.def.extraPigment == color;

    /// <summary>Appends the bubbles around a bubble of the pattern anchored at <paramref name="start"/>, each
    /// once, skipping those marked for removal, those already stamped with <paramref name="version"/> and
    /// those the filter rejects.</summary>
    public void GetNeighbourBubbles(Vector2Int start, BubblePattern.Type pattern, int rotation, List<OnBoardBubble> list,
        int version, Func<OnBoardBubble, bool>? filter)
    {
        var board = Board;
        if (board == null) return;
        var offsets = HexGrid.GetNeighbourOffsetPoints(start, pattern, rotation);
        for (int i = 0; i < offsets.Count; i++)
        {
            var bubble = GetBubbleInside(board, start + offsets[i]);
            if (bubble == null || bubble.isMarkedTobeRemoved || bubble.searchVersion == version) continue;
            if (filter != null && !filter(bubble)) continue;
            bubble.searchVersion = version;
            list.Add(bubble);
        }
    }

    /// <summary>The colour group of <paramref name="startBubble"/>, breadth first from it: bubbles whose colour
    /// or second pigment is its colour, through open, unswitched, uninked bubbles. The caller sets the start
    /// bubble's distance.</summary>
    public void FindMatchColor(OnBoardBubble startBubble, List<OnBoardBubble> list, int version)
    {
        var board = Board;
        if (board == null) return;
        int color = startBubble.def.color;
        s_queue.Clear();
        startBubble.searchVersion = version;
        list.Add(startBubble);
        s_queue.Enqueue(startBubble);
        Flood(board, color, list, version, null);
    }

    /// <summary>The group of <paramref name="targetColor"/> around a cell: the matching neighbours of the cell
    /// are the seeds (distance 1), then the flood goes on from them. The cell itself is not a seed.</summary>
    public void FindMatchColor(Vector2Int startCell, int targetColor, List<OnBoardBubble> list, Func<OnBoardBubble, bool>? filter)
    {
        var board = Board;
        if (board == null) return;
        int version = OnBoardBubble.NextVersion();
        var seeds = ListPool<OnBoardBubble>.Get();
        try
        {
            GetNeighbourBubbles(startCell, BubblePattern.Type.One, 0, seeds, version,
                b => !b.IsColorBlocked && (filter == null || filter(b)) && IsColorMatch(b, targetColor));
            s_queue.Clear();
            foreach (var seed in seeds)
            {
                seed.distanceFromSource = 1;
                s_queue.Enqueue(seed);
                list.Add(seed);
            }
            Flood(board, targetColor, list, version, filter);
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(seeds);
        }
    }

    private void Flood(Board board, int color, List<OnBoardBubble> list, int version, Func<OnBoardBubble, bool>? filter)
    {
        while (s_queue.Count > 0)
        {
            var from = s_queue.Dequeue();
            var offsets = HexGrid.s_oneCell_offsetNeighbors[from.pos.y & 1];
            for (int i = 0; i < offsets.Length; i++)
            {
                var bubble = GetBubbleInside(board, from.pos + offsets[i]);
                if (bubble == null || bubble.searchVersion == version) continue;
                bubble.searchVersion = version;
                if (bubble.def.color == BubbleDef.kNoColorIndex || bubble.IsColorBlocked) continue;
                if (!IsColorMatch(bubble, color)) continue;
                if (filter != null && !filter(bubble)) continue;
                s_queue.Enqueue(bubble);
                list.Add(bubble);
                bubble.distanceFromSource = from.distanceFromSource + 1;
            }
        }
    }

    /// <summary>The support flush: stamps every bubble that hangs from an unhit roof anchor. It walks the
    /// whole board, so its inner loop reads the cell store directly, one row base per bubble.</summary>
    public void FlushBubbles()
    {
        var board = Board;
        if (board == null) return;
        int id = ++m_flushVisitedId;
        m_fullFlushCount++;
        s_queue.Clear();
        for (var node = board.m_nailedBubbles.First; node != null; node = node.Next)
        {
            var anchor = node.Value;
            if (anchor.wasHit || anchor.isMarkedTobeRemoved || anchor.flushVisitedId == id) continue;
            // Stamped when queued, so no bubble is queued twice.
            anchor.flushVisitedId = id;
            s_queue.Enqueue(anchor);
        }
        if (board.m_bottomRowY == Board.kInvalidRowY) { s_queue.Clear(); return; }
        var store = board.m_ringBuffer;
        var cells = store.m_cells;
        int width = store.m_width, height = store.m_height, minX = store.m_minX;
        int top = board.m_topRowY, bottom = board.m_bottomRowY;
        int half = BoardRowWidth.sMaxBubbleInRowHalf;
        var evenOffsets = HexGrid.s_oneCell_offsetNeighbors[0];
        var oddOffsets = HexGrid.s_oneCell_offsetNeighbors[1];
        while (s_queue.Count > 0)
        {
            var bubble = s_queue.Dequeue();
            var def = bubble.def;
            var pos = def.pos;
            if (def.patternType != BubblePattern.Type.One)
            {
                var around = HexGrid.GetNeighbourOffsetPoints(pos, def.patternType, def.rotation);
                for (int i = 0; i < around.Count; i++)
                {
                    var next = GetBubbleInside(board, pos + around[i]);
                    if (next == null || next.isMarkedTobeRemoved || next.flushVisitedId == id) continue;
                    next.flushVisitedId = id;
                    s_queue.Enqueue(next);
                }
                continue;
            }
            var offsets = (pos.y & 1) == 0 ? evenOffsets : oddOffsets;
            int wrapped = pos.y % height;
            if (wrapped < 0) wrapped += height;
            for (int i = 0; i < offsets.Length; i++)
            {
                var offset = offsets[i];
                int y = pos.y + offset.y;
                if (y > top || y < bottom) continue;
                int x = pos.x + offset.x;
                if (x < -half || x > ((y & 1) == 0 ? half : half - 1)) continue;
                int row = wrapped + offset.y;
                if (row < 0) row += height;
                else if (row >= height) row -= height;
                var slot = cells[x - minX + row * width];
                if (slot == null) continue;
                var next = slot.bubble;
                if (next.isMarkedTobeRemoved || next.flushVisitedId == id) continue;
                next.flushVisitedId = id;
                s_queue.Enqueue(next);
            }
        }
    }

    // Scratch space, one per thread: runs on parallel threads never share it.
    [ThreadStatic] private static Stack<OnBoardBubble>? s_threadStack;
    private static Stack<OnBoardBubble> s_stack => s_threadStack ??= new Stack<OnBoardBubble>(128);

    /// <summary>The support search from given bubbles only, for a board on which everything hung before a
    /// few places changed: from each start it goes towards the roof (upwards first) until it meets an unhit
    /// roof anchor or a bubble already found hanging; whatever it reached without that is appended as
    /// unsupported. The cost is the way up to the roof plus what no longer hangs, not the board.</summary>
    public void FindUnsupported(List<OnBoardBubble> starts, List<OnBoardBubble> unsupported)
    {
        var board = Board;
        if (board == null || starts.Count == 0) return;
        int hanging = ++m_flushVisitedId;
        int loose = ++m_flushVisitedId;
        var reached = ListPool<OnBoardBubble>.Get();
        try
        {
            foreach (var start in starts)
            {
                if (!start.isOnBoard || start.isMarkedTobeRemoved) continue;
                if (start.flushVisitedId == hanging || start.flushVisitedId == loose) continue;
                int version = OnBoardBubble.NextVersion();
                s_stack.Clear();
                reached.Clear();
                start.searchVersion = version;
                s_stack.Push(start);
                reached.Add(start);
                bool holds = false;
                while (s_stack.Count > 0 && !holds)
                {
                    var bubble = s_stack.Pop();
                    if (bubble.IsNailed && !bubble.wasHit)
                    {
                        holds = true;
                        break;
                    }
                    var pos = bubble.pos;
                    // The last offsets point up (NW, NE): pushed last, they are followed first.
                    var offsets = HexGrid.GetNeighbourOffsetPoints(pos, bubble.def.patternType, bubble.def.rotation);
                    for (int i = 0; i < offsets.Count; i++)
                    {
                        var next = GetBubbleInside(board, pos + offsets[i]);
                        if (next == null || next.isMarkedTobeRemoved) continue;
                        if (next.flushVisitedId == hanging)
                        {
                            holds = true;
                            break;
                        }
                        if (next.searchVersion == version) continue;
                        next.searchVersion = version;
                        s_stack.Push(next);
                        reached.Add(next);
                    }
                }
                int stamp = holds ? hanging : loose;
                foreach (var bubble in reached) bubble.flushVisitedId = stamp;
                if (!holds) unsupported.AddRange(reached);
            }
        }
        finally
        {
            s_stack.Clear();
            ListPool<OnBoardBubble>.Release(reached);
        }
    }

    /// <summary>Right after <see cref="FlushBubbles"/>: appends every bubble the flush did not reach.</summary>
    public void GetNotFlushBubbles(List<OnBoardBubble> list)
    {
        var board = Board;
        if (board == null) return;
        int id = m_flushVisitedId;
        for (var node = board.m_bubbles.First; node != null; node = node.Next)
        {
            var bubble = node.Value;
            if (!bubble.isMarkedTobeRemoved && bubble.flushVisitedId != id) list.Add(bubble);
        }
    }

    /// <summary>The coloured bubbles met by a straight line from <paramref name="start"/> in direction
    /// <paramref name="rotation"/>, while the row stays within the two rows given.</summary>
    public void FindLineCollidedBubble(Vector2Int start, int rotation, int rowTop, int rowBottom, List<OnBoardBubble> list)
    {
        var board = Board;
        if (board == null) return;
        var dir = HexGrid.MainDirections[((rotation % 6) + 6) % 6];
        var cube = start.OffsetPointToCubePoint();
        while (true)
        {
            cube += dir;
            if (cube.y > rowTop || cube.y < rowBottom) return;
            var cell = cube.CubePointToOffsetPoint();
            if (cell.y > board.m_topRowY || !BoardRowWidth.IsInsideRow(cell)) return;
            var bubble = GetBubbleInside(board, cell);
            if (bubble == null || bubble.def.color == BubbleDef.kNoColorIndex || bubble.isMarkedTobeRemoved || list.Contains(bubble)) continue;
            list.Add(bubble);
        }
    }

    /// <summary>Free cells beside the bubbles of the rows up to <paramref name="rowBelow"/>, for winged bubbles
    /// to fly back to; on an empty board, the roof row of the level.</summary>
    public void FindWingPoint(List<Vector2Int> pointList, int rowBelow)
    {
        var board = Board;
        if (board == null) return;
        if (board.m_bottomRowY == Board.kInvalidRowY)
        {
            var manager = Level?.BoardManager;
            if (manager == null || manager.m_levelStartTopRow == Board.kInvalidRowY) return;
            int row = manager.m_levelStartTopRow;
            int maxX = row.IsLongRow() ? 5 : 4;
            for (int x = -5; x <= maxX; x++) pointList.Add(new Vector2Int(x, row));
            return;
        }
        int version = OnBoardBubble.NextVersion();
        if (rowBelow > board.m_topRowY) rowBelow = board.m_topRowY;
        m_vector2IntSet.Clear();
        m_vector2IntOrder.Clear();
        for (long y = board.m_bottomRowY; y <= rowBelow; y++)
        {
            foreach (var cell in board.m_ringBuffer.GetRow((int)y))
            {
                var bubble = cell.bubble;
                if (bubble.searchVersion == version) continue;
                bubble.searchVersion = version;
                var offsets = HexGrid.GetNeighbourOffsetPoints(bubble.pos, bubble.def.patternType, bubble.def.rotation);
                for (int i = 0; i < offsets.Count; i++)
                {
                    var p = bubble.pos + offsets[i];
                    if (p.y > rowBelow || !BoardRowWidth.IsInsideRow(p) || p.y > board.m_topRowY) continue;
                    if (p.y >= board.m_bottomRowY && board.GetBubble(p) != null) continue;
                    if (m_vector2IntSet.Add(p)) m_vector2IntOrder.Add(p);
                }
            }
        }
        pointList.AddRange(m_vector2IntOrder);
        m_vector2IntSet.Clear();
        m_vector2IntOrder.Clear();
    }
}
