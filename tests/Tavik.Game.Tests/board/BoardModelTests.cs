/*
 * Exercises the board's cell store directly: creating and removing bubbles, the occupied row
 * range, the wrapping row buffer, and the conversions between cells and positions. Definitions go
 * through BubbleDefBuilder.Build before Board.CreateBubble, which returns the bubble or null when
 * it refuses. Most tests share the fixture's desktop world, with its 2000 rows; the wrapping test
 * opens a phone world of 600 rows so that the limit is quick to reach.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BoardModelTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, each InlineData row included, so bubbles
    /// left on the board do not reach the next case.
    /// </summary>
    private readonly BoardTestWorld m_world = new();
    private Tavik.Board B => m_world.Board;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Null means the board refused the definition; callers that expect success put "!" after the
    /// call.
    /// </summary>
    private OnBoardBubble? Create(BubbleDef def)
    {
        BubbleDefBuilder.Build(def);
        return B.CreateBubble(def);
    }

    [Fact]
    public void Rows_FollowAdditionsAndRemovals()
    {
        // int.MaxValue in both fields marks a board without rows, so it must not be used as a
        // height.
        Assert.Equal(int.MaxValue, B.m_topRowY);
        Assert.Equal(int.MaxValue, B.m_bottomRowY);
        var high = Create(BoardTestWorld.Color(0, 7, 1))!;
        Assert.Equal((7, 7), (B.m_topRowY, B.m_bottomRowY));
        var low = Create(BoardTestWorld.Color(1, 3, 2))!;
        Assert.Equal((7, 3), (B.m_topRowY, B.m_bottomRowY));
        var middle = Create(BoardTestWorld.Color(-1, 5, 2))!;

        // The top row keeps its value when its row empties; the bottom moves up to the lowest occupied row.
        B.RemoveBubble(high);
        Assert.Equal((7, 3), (B.m_topRowY, B.m_bottomRowY));
        B.RemoveBubble(low);
        // Row 4 is empty, so the bottom goes from 3 straight to 5.
        Assert.Equal((7, 5), (B.m_topRowY, B.m_bottomRowY));
        B.RemoveBubble(middle);
        // Removing the last bubble does reset the top row, unlike the removal of the bubble in row
        // 7 above.
        Assert.Equal((int.MaxValue, int.MaxValue), (B.m_topRowY, B.m_bottomRowY));
        Assert.Equal(3, B.m_bubbleRemoveVersion);
        Assert.Empty(B.m_bubbles);
        Assert.Equal(0, B.m_ringBuffer.GetCount());
    }

    [Fact]
    public void RingBuffer_WrapsRows_AndNeverLetsTwoRowsShareStorage()
    {
        var buffer = new BoardRingBuffer<BoardGrid_Cell>();
        buffer.InitWith(-10, 10, 600);
        // Rows 599 and −1 are 600 apart and land in the same slot, while 598 and −1 are 599 apart
        // and do not. A board is therefore free of clashes as long as it spans at most 600 rows.
        Assert.Equal(buffer.WrapY(599), buffer.WrapY(-1));
        Assert.Equal(buffer.GridPositionToBubbleIndex(3, 599), buffer.GridPositionToBubbleIndex(3, -1));
        Assert.NotEqual(buffer.WrapY(598), buffer.WrapY(-1));

        // The phone build keeps 600 rows: a board over rows 0 … −599 fits, one more row down does not.
        using var phone = new BoardTestWorld(desktop: false);
        var board = phone.Board;
        Assert.Equal(600, board.m_ringBuffer.m_height);
        for (int y = 0; y > -600; y--)
            Assert.NotNull(board.CreateBubble(Built(BoardTestWorld.Color(y % 2 == 0 ? 0 : -1, y, 1))));
        // Reading back after all the writes matters: if two rows shared a slot, the earlier bubble
        // would be gone by now.
        for (int y = 0; y > -600; y--)
            Assert.Equal(y, board.GetBubble(new Vector2Int(y % 2 == 0 ? 0 : -1, y))!.pos.y);
        // The limit is on the span, so it holds at both ends: −600 … 0 and −599 … 1 are both 601
        // rows.
        Assert.Null(board.CreateBubble(Built(BoardTestWorld.Color(0, -600, 1))));
        Assert.Null(board.CreateBubble(Built(BoardTestWorld.Color(0, 1, 1))));
        Assert.True(phone.Log.Contains("would make the board 601 rows high", LogLevel.Error));
        Assert.Equal(600, board.m_bubbles.Count);
        // Row −600 would wrap onto row 0, so this shows that the refused bubble did not overwrite
        // the one there.
        Assert.Equal(0, board.GetBubble(new Vector2Int(0, 0))!.pos.y);
    }

    private static BubbleDef Built(BubbleDef def)
    {
        BubbleDefBuilder.Build(def);
        return def;
    }

    [Fact]
    public void Slate_CoversThreeCells_AndLeavesThemAllOnRemoval()
    {
        var slate = Create(new BubbleDef { pos = new Vector2Int(0, -2), prefabType = BubblePrefab.Type.Slate, rotation = 1 })!;
        Assert.Equal(BubblePattern.Type.Flat3, slate.def.patternType);
        // The centres lie at x = 0, −0.5 and 0.5 on rows −2, −3 and −1: a straight diagonal with
        // the definition's own cell in the middle.
        var cells = new[] { new Vector2Int(0, -2), new Vector2Int(-1, -3), new Vector2Int(0, -1) };
        foreach (var c in cells) Assert.Same(slate, B.GetBubble(c));
        // A bubble over several cells keeps them in cells and leaves cell null, so code that reads
        // cell alone misses it.
        Assert.Equal(3, slate.cells!.Count);
        Assert.Null(slate.cell);
        // The row range follows the covered cells, not just pos, which is in row −2.
        Assert.Equal((-1, -3), (B.m_topRowY, B.m_bottomRowY));

        B.RemoveBubble(slate);
        foreach (var c in cells) Assert.True(B.IsCellEmpty(c));
        Assert.Empty(slate.cells);
        Assert.False(slate.isOnBoard);
    }

    [Fact]
    public void CreateBubble_OverAnOccupiedCell_IsRefusedAndChangesNothing()
    {
        var first = Create(BoardTestWorld.Color(1, 0, 1))!;
        // The slate's own cell is free; it is refused because it also reaches (1, 0). The log line
        // still names its pos, (0, 0).
        var slate = new BubbleDef { pos = new Vector2Int(0, 0), prefabType = BubblePrefab.Type.Slate };
        Assert.Null(Create(slate));
        Assert.True(m_world.Log.Contains("CreateBlock (0, 0) is Not empty", LogLevel.Error));
        Assert.Single(B.m_bubbles);
        // Every cell has to be checked before one is written, or a refused slate would leave part
        // of itself behind.
        Assert.True(B.IsCellEmpty(new Vector2Int(0, 0)));
        Assert.True(B.IsCellEmpty(new Vector2Int(-1, 0)));
        Assert.Same(first, B.GetBubble(new Vector2Int(1, 0)));
        // A refusal does not count as a removal, so whatever compares this version sees no change.
        Assert.Equal(0, B.m_bubbleRemoveVersion);
    }

    [Fact]
    public void CellsOutsideTheStoresColumns_AreNeverEmpty_AndHoldNothing()
    {
        // 11 wide: the store keeps columns −10 … 10.
        Assert.True(B.IsCellEmpty(new Vector2Int(10, 0)));
        // Nothing is stored in column 11, yet it is reported as not empty, which keeps a search
        // for a free cell inside the store. "Not empty" therefore does not promise that GetBubble
        // finds something.
        Assert.False(B.IsCellEmpty(new Vector2Int(11, 0)));
        Assert.Null(B.GetBubble(new Vector2Int(-11, 3)));
        Assert.Null(Create(BoardTestWorld.Color(11, 0, 1)));
        Assert.True(m_world.Log.Contains("outside the board's columns", LogLevel.Error));
        Assert.Empty(B.m_bubbles);
    }

    [Theory]
    [InlineData(BubblePrefab.Type.Color, typeof(OnBoardColorBubble))]
    [InlineData(BubblePrefab.Type.Switch, typeof(OnBoardSwitchBubble))]
    [InlineData(BubblePrefab.Type.GemCollect, typeof(OnBoardGemBubble))]
    [InlineData(BubblePrefab.Type.Rainbow, typeof(OnBoardRainbowBubble))]
    [InlineData(BubblePrefab.Type.Chameleon, typeof(OnBoardChameleonBubble))]
    [InlineData(BubblePrefab.Type.Empty, typeof(OnBoardEmptyBubble))]
    [InlineData(BubblePrefab.Type.Ice, typeof(OnBoardIceBubble))]
    [InlineData(BubblePrefab.Type.Wood, typeof(OnBoardWoodBubble))]
    [InlineData(BubblePrefab.Type.Bomb, typeof(OnBoardBubble))]
    [InlineData(BubblePrefab.Type.Iron, typeof(OnBoardBubble))]
    public void CreateBubble_MakesTheKindsClass_AndListsItByKind(BubblePrefab.Type kind, Type expected)
    {
        var def = new BubbleDef { pos = new Vector2Int(2, -1), prefabType = kind, color = 3 };
        var bubble = Create(def)!;
        // IsType wants the exact class, so Bomb and Iron must be plain OnBoardBubble objects and
        // not a subclass.
        Assert.IsType(expected, bubble);
        Assert.Same(def, bubble.def);
        // This bites for Bomb and Iron, where the expected value is false whatever OnBoardBubble
        // implements: the base class must not take on the burst animation interface.
        Assert.Equal(typeof(IBubbleBurstAnimation).IsAssignableFrom(expected) && expected != typeof(OnBoardBubble), bubble is IBubbleBurstAnimation);
        Assert.Same(bubble, Assert.Single(B.GetKind(kind)));
        Assert.Same(m_world.O.bubbleSystem, bubble.bubbleSystem);
        B.RemoveBubble(bubble);
        Assert.Empty(B.GetKind(kind));
    }

    [Fact]
    public void NextVersion_CountsOnFromOne_AndNewBubblesMatchNoVersion()
    {
        Assert.Equal(1, OnBoardBubble.NextVersion());
        Assert.Equal(2, OnBoardBubble.NextVersion());
        // Versions start at 1, so the 0 of a new bubble cannot be mistaken for a search that has
        // already visited it.
        Assert.Equal(0, new OnBoardBubble().searchVersion);
    }

    [Fact]
    public void IsColorBlocked_ForASwitchThatIsOff_AndForAClosedBlocker()
    {
        var sw = Create(new BubbleDef { pos = new Vector2Int(0, 0), prefabType = BubblePrefab.Type.Switch })!;
        // The definition above sets no tags; a switch gets SwitchOff while it is built and
        // created.
        Assert.True(sw.def.HasAnyTag(BubbleTagDef.Tag.SwitchOff));
        Assert.True(sw.IsColorBlocked);
        sw.def.RemoveTag(BubbleTagDef.Tag.SwitchOff);
        Assert.False(sw.IsColorBlocked);

        var blocked = Create(new BubbleDef { pos = new Vector2Int(2, 0), prefabType = BubblePrefab.Type.Color, color = 2, tags = BubbleTagDef.Tag.Blocker, blockerCloseState = true })!;
        Assert.True(blocked.IsColorBlocked);
        var plain = Create(BoardTestWorld.Color(4, 0, 2))!;
        Assert.False(plain.IsColorBlocked);
        // A cuttlefish state blocks the colour just by being set, with the definition unchanged.
        plain.cuttleFishState = new CuttleFishViewState();
        Assert.True(plain.IsColorBlocked);
    }

    [Theory]
    [InlineData(0, 4, true, true)]
    [InlineData(0, 5, true, false)]   // one row above the top row
    [InlineData(0, 5, false, true)]
    [InlineData(5, 4, false, true)]   // long row: x = half is inside
    [InlineData(5, 3, false, false)]  // short row: x = half is outside
    [InlineData(-5, 3, false, true)]
    [InlineData(-6, 4, false, false)]
    public void IsValidOffsetPoint_ChecksTheRow_AndTheTopWhenAsked(int x, int y, bool includeTop, bool valid)
    {
        // These two make row 4 the top, which is what refuses row 5 when includeTop is true. Even
        // rows run −5 … 5 and odd rows −5 … 4, so the short row loses its right end.
        Create(BoardTestWorld.Color(0, 4, 1));
        Create(BoardTestWorld.Color(0, 2, 1));
        Assert.Equal(valid, B.IsValidOffsetPoint(new Vector2Int(x, y), includeTop));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, -1)]
    [InlineData(4, -3)]
    [InlineData(-3, 7)]
    [InlineData(5, -12)]
    public void Conversions_GoThroughTheBoardTransform_BothWays(int x, int y)
    {
        // Moving the board off its origin makes a conversion that skips the transform fail.
        B.m_boardTransform.LocalPosition = new Vector3(0f, 3.25f, 0f);
        var cell = new Vector2Int(x, y);
        var local = B.OffsetPointToBoardPosition(cell);
        var world = B.OffsetPointToWorldPosition(cell);
        // The shift rounds down for negative rows too: (−5, −1) gives −5 + 1 − 0.5 = −4.5, where y
        // / 2 would round to 0 and give −5.5.
        var expectedX = (x - (y >> 1)) * 1f + y * 0.5f;
        Assert.Equal(expectedX, local.x, 4);
        Assert.Equal(y * 0.8660254f, local.y, 4);
        Assert.Equal(local.y + 3.25f + B.transform.Position.y, world.y, 4);
        Assert.Equal(cell, B.WorldPositionToOffsetPoint(world));
        Assert.Equal(cell, B.BoardPositionToOffsetPoint(local));
        // The nudge is about 0.42 long, less than the 0.5 from a cell's centre to its nearest
        // edge, so the point stays in the cell.
        Assert.Equal(cell.OffsetPointToCubePoint(), B.WorldPositionToCubePoint(world + new Vector3(0.3f, -0.3f, 0f)));
    }

    [Fact]
    public void InitBoard_LaysOutTheCellGeometry()
    {
        Assert.Equal(0.5f, B.m_cellRadius, 6);
        // The distance from centre to corner, 0.5 × 2 / √3; the row height below is one and a half
        // times this.
        Assert.Equal(0.57735026f, B.m_cellSize, 5);
        Assert.Equal(0.8660254f, B.m_rowHeight, 5);
        Assert.Equal((-10, 10, 2000), (B.m_ringBuffer.m_minX, B.m_ringBuffer.m_maxX, B.m_ringBuffer.m_height));
        Assert.Equal(BubblePrefab.LastIndex + 1, B.m_bubbleKindList.Length);
    }

    /// <summary>
    /// Widths 13 and 101 get half the width plus one: 13 / 2 = 6, so 7, and 101 / 2 = 50, so 51.
    /// Width 11 gets 10 and not 6, and other tests here rely on those columns.
    /// </summary>
    [Theory]
    [InlineData(11, -10, 10)]
    [InlineData(13, -7, 7)]
    [InlineData(101, -51, 51)]
    public void BufferColumns_ReachPastBothEndsOfTheWidestRow(int cells, int minX, int maxX)
    {
        Tavik.Board.GetBufferColumns(cells, out int a, out int b);
        Assert.Equal((minX, maxX), (a, b));
        Assert.True(a < -(cells / 2) && b > cells / 2);
    }
}
