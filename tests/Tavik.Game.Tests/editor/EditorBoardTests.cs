/*
 * Drives the editor's board through a fresh EditorWorld and checks which cells, widths and kinds
 * of bubble it accepts. Tests build bubble definitions with a small helper, hand them to the board
 * singly or as a whole level, then read back the storage, its row bounds and the log. The load
 * tests share one rule: an entry that cannot be placed is skipped while the entries after it still
 * load.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;

namespace Tavik.Tests.Editor;

public sealed class EditorBoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, each InlineData
    /// row included, starts with its own empty board and disposes it afterwards.
    /// </summary>
    private readonly EditorWorld m_world = new();
    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The position is stored in the definition itself; CreateBubble also takes the cell as a
    /// separate argument, so callers give the same coordinates twice.
    /// </summary>
    private static BubbleDef Color(int x, int y, byte c) => new() { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = c };

    [Fact]
    public void ANewEditor_ShowsAnEmptyLevelOfWidth11_NamedAfterTheMinute()
    {
        var level = m_world.Level;
        Assert.Equal(11, level.cellNumberInRow);
        Assert.Equal(11, m_world.Board.m_cellNumInRow);
        Assert.Equal(0, m_world.Board.m_storage.Count);
        // Only the shape of the name is checked, not the time, so a minute that turns during the
        // test cannot fail it.
        Assert.Matches(@"^\d{8}_\d{2}_\d{2}$", level.name);
        Assert.Equal(level.name, m_world.Tools.m_curLevelNameLabel!.Text);
        Assert.Equal(new[] { 1, 200, 300 }, level.scores);
        Assert.Equal(20, level.shootCount);
        // After set-up the Paint brush is current with the first bubble item, and the first colour is chosen.
        Assert.Equal(BrushName.Paint, m_world.Editor.m_brushManager.GetCurrentBrushName());
        Assert.Equal(BubblePrefab.Type.Color, m_world.Editor.m_brushManager.m_context.def!.prefabType);
        Assert.Equal(1, m_world.Editor.m_brushManager.m_context.colorIndex);
    }

    /// <summary>
    /// Even rows hold 11 cells and odd rows 10, so x = 5 fits row 0 but not row 1. Rows below zero
    /// are valid too.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(5, 1, false)]
    [InlineData(-5, 1, true)]
    [InlineData(-6, 0, false)]
    [InlineData(4, 1, true)]
    [InlineData(0, -7, true)]
    public void Width11_HasColumnsMinus5To5OnLongRows_AndMinus5To4OnShortRows(int x, int y, bool valid) =>
        Assert.Equal(valid, m_world.Board.IsValidOffsetPoint(new Vector2Int(x, y)));

    /// <summary>
    /// The limits apply as well as the rounding, which goes upwards: 12 becomes 13 and 100 becomes
    /// 101, while 0 and -5 rise to the minimum of 11.
    /// </summary>
    [Theory]
    [InlineData(12, 13)]
    [InlineData(0, 11)]
    [InlineData(-5, 11)]
    [InlineData(1000, 101)]
    [InlineData(100, 101)]
    [InlineData(11, 11)]
    [InlineData(31, 31)]
    public void BoardWidths_AreHeldTo11To101_AndMadeOdd(int asked, int width) =>
        Assert.Equal(width, EditorBoard.ClampToValidBoardWidth(asked));

    [Fact]
    public void RowBounds_FollowTheBubbles_AndAnEmptyBoardHasNone()
    {
        var board = m_world.Board;
        var low = board.CreateBubble(new Vector2Int(0, 0), Color(0, 0, 1))!;
        var high = board.CreateBubble(new Vector2Int(1, 3), Color(1, 3, 2))!;
        Assert.Equal((3, 0), (board.m_storage.m_topRowY, board.m_storage.m_bottomRowY));
        // A cell that is taken refuses a second bubble.
        Assert.Null(board.CreateBubble(new Vector2Int(0, 0), Color(0, 0, 3)));
        Assert.Contains(m_world.Log.Entries, e => e.Text.StartsWith("Cell is not empty (0, 0)", StringComparison.Ordinal));
        board.RemoveBubble(high);
        // Removing the bubble in row 3 must pull the top bound back to row 0, so the bounds have
        // to shrink as well as grow.
        Assert.Equal((0, 0), (board.m_storage.m_topRowY, board.m_storage.m_bottomRowY));
        board.RemoveBubble(low);
        Assert.Equal((BubbleStorage.kInvalidRowY, BubbleStorage.kInvalidRowY), (board.m_storage.m_topRowY, board.m_storage.m_bottomRowY));
        // The container's children are counted only after a frame has run, so the views need not
        // vanish within RemoveBubble itself.
        m_world.Host.Step();
        Assert.Equal(0, board.m_bubbleContainerTr!.ChildCount);
    }

    /// <summary>
    /// The shift must be even, because odd rows are one cell shorter and a bubble in column 5 would
    /// not fit one. From bottom -3 the shift is +4: (2, -3) goes to (2, 1) and (-1, 0) to (-1, 4),
    /// with columns unchanged.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(-4, 0)]
    [InlineData(1, 1)]
    public void TheLowestRow_IsMovedTo0Or1_KeepingItsParity(int bottom, int expected)
    {
        var board = m_world.Board;
        board.CreateBubble(new Vector2Int(2, bottom), Color(2, bottom, 1));
        board.CreateBubble(new Vector2Int(-1, bottom + 3), Color(-1, bottom + 3, 2));
        board.ResetBottomRowToZero();
        Assert.Equal(expected, board.m_storage.m_bottomRowY);
        Assert.Equal(expected + 3, board.m_storage.m_topRowY);
        Assert.NotNull(board.GetBubble(new Vector2Int(2, expected)));
        Assert.Equal((byte)2, board.GetBubble(new Vector2Int(-1, expected + 3))!.def.color);
    }

    [Fact]
    public void ALevelWithABubbleTooWideForTheBoard_LoadsEveryOtherBubble_SoTheNextSaveKeepsThem()
    {
        var defs = new[]
        {
            Color(0, 0, 1), Color(1, 0, 2),
            // Column 7 lies outside a board of width 11.
            Color(7, 0, 3),
            Color(-2, 1, 4), Color(3, 2, 5),
        };
        m_world.Board.CreateBubbles(defs);
        Assert.Equal(4, m_world.Board.m_storage.Count);
        Assert.Null(m_world.At(7, 0));
        Assert.Equal((byte)5, m_world.At(3, 2)!.color);
        Assert.Contains(m_world.Log.Entries, e => e.Text.Contains("does not fit the width", StringComparison.Ordinal));
    }

    [Fact]
    public void ABugOnAnEmptyCell_IsDropped_AndBugsExportAsTypeMinusOne()
    {
        var board = m_world.Board;
        board.CreateBubbles(new[] { Color(0, 0, 1), Color(1, 0, 2) });
        // x and y name the cell and z the bug, counted from 0, whereas the view's GetBugType
        // counts the same bugs from 1. Cell (3, 3) holds no bubble, so its entry disappears.
        board.CreateBugs(new[] { new Vector3Int(0, 0, 1), new Vector3Int(3, 3, 0), new Vector3Int(1, 0, 0) });
        var bugs = new List<Vector3Int>();
        board.GetAllBugs(bugs);
        Assert.Equal(new[] { new Vector3Int(0, 0, 1), new Vector3Int(1, 0, 0) }, bugs);
    }

    [Fact]
    public void KindsTheEditorCannotBuild_AreSkipped_WithoutStoppingTheLoad()
    {
        var defs = new[]
        {
            new BubbleDef { pos = new Vector2Int(0, 0), prefabType = BubblePrefab.Type.Animal_1 },
            new BubbleDef { pos = new Vector2Int(1, 0), prefabType = (BubblePrefab.Type)200 },
            Color(2, 0, 3),
        };
        // The valid bubble comes last, so a load that stopped at either unsupported kind would
        // leave the board empty.
        m_world.Board.CreateBubbles(defs);
        Assert.Equal(1, m_world.Board.m_storage.Count);
        Assert.NotNull(m_world.At(2, 0));
    }
}
