/*
 * Checks where BoardScroller lets the board rest and how it eases the board there. Most tests load
 * a level into a headless BoardTestWorld, move the board off its resting place, call
 * RequestFocusTargetView and then step frames, because the scroll advances only as the host runs.
 * A tall board is placed by its lowest row and a board that fits by its roof row. Others check the
 * layout lines, the desktop configuration file, the duration formula and direct placement with
 * SetBoardRowToWorldRow.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BoardScrollerTests : IDisposable
{
    private readonly BoardTestWorld m_world = new();
    private BoardScroller S => m_world.Scroller;
    private Tavik.Board B => m_world.Board;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own world with the game
    /// marked as started. The worlds made inside two of the tests are only read for their layout.
    /// </summary>
    public BoardScrollerTests() => m_world.Game.IsGameStarted = true;

    /// <summary>
    /// Disposing the world also asserts that the kept colour counts never drifted, so a test here
    /// can fail during teardown.
    /// </summary>
    public void Dispose() => m_world.Dispose();

    private float RowY(int row) => B.OffsetPointToWorldPosition(new Vector2Int(0, row)).y;

    // A scroll ends once the eased position is within 0.001 of its target.
    private static void Arrived(float target, float actual) => Assert.InRange(MathF.Abs(target - actual), 0f, 0.001f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBottomLine_IsFiveRowsAboveTheZeroRowLine(bool desktop)
    {
        using var world = new BoardTestWorld(desktop);
        var s = world.Scroller;
        Assert.Equal(world.Game.m_stage.m_zeroRowWorldPositionY, s.m_zeroRowWorldPositionY);
        Assert.Equal(s.m_zeroRowWorldPositionY + 4.330127f, s.m_bottomRowTargetPositionY, 4);
        var topBar = world.Game.m_hud.GetTopbarBounds();
        // Centre minus extents is the lower edge of the top bar; the roof row's line lies 0.9
        // units below it.
        Assert.Equal(topBar.center.y - topBar.extents.y - 0.5f - 0.4f, s.m_topRowTargetPositionY, 4);
    }

    [Theory]
    [InlineData(true, 11, 7, 7)]
    [InlineData(false, 11, 7, 5)]    // only the desktop reads the file
    [InlineData(true, 13, 7, 5)]     // no entry for this board's width
    [InlineData(true, 11, 0, 5)]     // not a row count: the default, with a warning
    public void TheDesktopConfiguration_SetsTheRowsUnderTheBoard(bool desktop, int row, int height, int expectedRows)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavik-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // An entry for another width comes first: only the entry of this board's width counts.
        File.WriteAllText(Path.Combine(folder, "config.json"),
            $"{{\"rowToHeightList\": [{{\"row\": 15, \"height\": 9}}, {{\"row\": {row}, \"height\": {height}}}]}}");
        Runtime.Detach(); // the folder is for the world made below, not the class's own
        DeviceStorageUtil.s_publicDataDirectoryOverride = folder;
        try
        {
            using var world = new BoardTestWorld(desktop);
            var s = world.Scroller;
            Assert.Equal(s.m_zeroRowWorldPositionY + expectedRows * world.Board.m_rowHeight, s.m_bottomRowTargetPositionY, 4);
            // The warning must appear for the bad count on desktop and stay away in the other
            // cases, including mobile, where the file is not read.
            Assert.Equal(height <= 0 && desktop, world.Log.Contains("is not a positive count", LogLevel.Warning));
        }
        finally
        {
            // The inner world's scope ends with the try block, so it is disposed before its folder
            // is deleted, also when an assertion fails.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The cases fit a straight line between distances 1 and 6, held to 0.3 s and 1 s outside it:
    /// 3.5 units gives 0.3 + 2.5 * 0.14 = 0.65 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f)]
    [InlineData(1f, 0.3f)]
    [InlineData(3.5f, 0.65f)]
    [InlineData(6f, 1f)]
    [InlineData(10f, 1f)]
    public void ScrollDuration_GrowsWithTheDistance(float distance, float seconds)
    {
        Assert.Equal(seconds, BoardScroller.GetScrollDuration(distance), 5);
    }

    [Fact]
    public void ATallBoard_RestsItsLowestRowOnTheBottomLine_EasingThereInThePlannedTime()
    {
        m_world.Load(BoardTestWorld.Rows(30));
        Assert.Equal(S.m_bottomRowTargetPositionY, S.GetBoardBottomRowTargetPosition());
        S.SetBoardRowToWorldRow(B.m_bottomRowY, BoardScroller.kBottomWorldRow);
        Assert.Equal(S.m_bottomRowTargetPositionY, RowY(B.m_bottomRowY), 4);
        // 3.5 units away: a 0.65 s tween.
        B.m_boardTransform.LocalPosition += new Vector3(0f, -3.5f, 0f);
        S.RequestFocusTargetView();
        Assert.True(S.m_focusingTarget);
        // One frame has to run before the planned duration, start and target are read below.
        m_world.Step();
        Assert.Equal(0.65f, S.m_timeDuration, 4);
        Assert.Equal(S.m_bottomRowTargetPositionY, S.m_targetPosition);
        float start = S.m_startPosition;
        float planned = S.m_scrollTimeStart;

        m_world.Host.StepSeconds(0.3);
        // The fraction uses the real frame time, since stepping whole frames need not land on
        // exactly 0.3 s. The curve t * (2 - t) starts fast and slows down: halfway through the
        // time, three quarters of the distance is done.
        float t = (Time.time - planned) / 0.65f;
        float expected = start + (S.m_bottomRowTargetPositionY - start) * t * (2f - t);
        Assert.Equal(expected, S.GetBoardBottomPosition(), 3);
        Assert.True(S.m_focusingTarget);

        // Together with the first 0.3 s this passes the planned 0.65 s, so the scroll must have
        // ended and cleared its target.
        m_world.Host.StepSeconds(0.4);
        Assert.False(S.m_focusingTarget);
        Arrived(S.m_bottomRowTargetPositionY, S.GetBoardBottomPosition());
        Assert.Equal(BoardScroller.kNoTarget, S.m_targetPosition);
        Assert.Equal(0f, B.m_boardTransform.LocalPosition.x);
    }

    [Fact]
    public void ABoardThatFits_RestsItsRoofRowOnTheTopLine_WhateverItsBottomRow()
    {
        m_world.Load(BoardTestWorld.Rows(4, top: 7));
        float target = S.GetBoardBottomRowTargetPosition();
        // Rows 7 down to 4 are filled, so the bottom row hangs three row heights under the roof
        // row.
        Assert.Equal(S.m_topRowTargetPositionY - 3 * B.m_rowHeight, target, 4);
        S.RequestFocusTargetView();
        // Longer than the 1 s maximum duration, so the scroll is over whatever the distance was.
        m_world.Host.StepSeconds(1.2);
        Assert.False(S.m_focusingTarget);
        Arrived(S.m_topRowTargetPositionY, RowY(B.m_topRowY));

        // The bottom row empties: the board still hangs from the same place.
        foreach (var bubble in m_world.Bubbles.Where(b => b.pos.y == 4).ToList()) m_world.Manager.RemoveBubbleFromBoard(bubble, false);
        // The bottom row moves up from 4 to 5, yet the roof row must stay on its line.
        Assert.Equal(5, B.m_bottomRowY);
        S.RequestFocusTargetView();
        m_world.Host.StepSeconds(1.2);
        Arrived(S.m_topRowTargetPositionY, RowY(B.m_topRowY));
    }

    [Fact]
    public void ARequest_WithinAThousandthOfTheTarget_DoesNothing()
    {
        m_world.Load(BoardTestWorld.Rows(30));
        S.SetBoardRowToWorldRow(B.m_bottomRowY, BoardScroller.kBottomWorldRow);
        B.m_boardTransform.LocalPosition += new Vector3(0f, 0.0005f, 0f);
        var before = B.m_boardTransform.LocalPosition;
        S.RequestFocusTargetView();
        Assert.False(S.m_focusingTarget);
        m_world.Step(3);
        // The comparison is exact: the board is not even snapped over the remaining 0.0005.
        Assert.Equal(before.y, B.m_boardTransform.LocalPosition.y);
    }

    [Fact]
    public void BubblesLeavingTheBottom_DuringAScroll_RestartItFromWhereTheBoardStands()
    {
        m_world.Load(BoardTestWorld.Rows(30));
        // Four rows too low is about 3.46 units, a scroll long enough to be still running after
        // six frames.
        S.SetBoardRowToWorldRow(B.m_bottomRowY, BoardScroller.kBottomWorldRow - 4);
        S.RequestFocusTargetView();
        m_world.Step(6);
        Assert.True(S.m_focusingTarget);
        int oldBottom = B.m_bottomRowY;
        Assert.Equal(oldBottom, S.m_targetRow);
        foreach (var bubble in m_world.Bubbles.Where(b => b.pos.y == oldBottom).ToList())
            m_world.Manager.RemoveBubbleFromBoard(bubble, false);
        // Read after the removal, so it is already the height of the new bottom row, one row above
        // the old one.
        float standing = S.GetBoardBottomPosition();

        m_world.Step();
        Assert.Equal(oldBottom + 1, S.m_targetRow);
        Assert.Equal(standing, S.m_startPosition, 4);
        // The clock restarts together with the start position; keeping the old time would make the
        // board jump ahead on the new curve.
        Assert.Equal(Time.time, S.m_scrollTimeStart, 4);
        m_world.Host.StepSeconds(1.1);
        Assert.False(S.m_focusingTarget);
        Arrived(S.m_bottomRowTargetPositionY, RowY(oldBottom + 1));
    }

    /// <summary>
    /// With no bubbles m_bottomRowY is kInvalidRowY, which has no usable position, so the row the
    /// level started from, here 2, stands in for it.
    /// </summary>
    [Fact]
    public void OnAnEmptyBoard_TheBottomPositionIsThatOfTheRoofRow()
    {
        m_world.Load(BoardTestWorld.Rows(3, top: 2));
        m_world.Manager.ClearBoardContent();
        Assert.Equal(Tavik.Board.kInvalidRowY, B.m_bottomRowY);
        Assert.Equal(2, m_world.Manager.m_levelStartTopRow);
        Assert.Equal(RowY(2), S.GetBoardBottomPosition(), 5);
    }

    /// <summary>
    /// The result depends only on the two rows, not on the starting height, and the sideways offset
    /// of 1 is reset to 0. Board row -9 on world row 5 ends five row heights above the zero row
    /// line.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 5)]
    [InlineData(2.75f, -9, 5)]
    [InlineData(-6f, 4, 12)]
    public void SetBoardRowToWorldRow_PutsTheRowOnTheWorldRow_WhereverTheBoardWas(float startY, int boardRow, int worldRow)
    {
        B.m_boardTransform.LocalPosition = new Vector3(1f, startY, 0f);
        S.SetBoardRowToWorldRow(boardRow, worldRow);
        Assert.Equal(S.m_zeroRowWorldPositionY + worldRow * B.m_rowHeight, RowY(boardRow), 4);
        Assert.Equal(0f, B.m_boardTransform.LocalPosition.x);
    }
}
