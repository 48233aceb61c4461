/*
 * Checks which board cells are marked while the player aims. Each test builds a small board, aims
 * through the preview controller, and reads the marks from the current collision indicator, whose
 * kind depends on the shot's tags. The controller first works out the target cell; the marks
 * follow from that cell or, for the fireball, from the line of flight. Letting go of the aim
 * removes the marks and starts their rotation over.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

public class HighlightTests
{
    private static BubbleDef Shot(byte color, BubbleTagDef.Tag tags = 0) =>
        new() { prefabType = BubblePrefab.Type.Color, color = color, tags = tags };

    /// <summary>
    /// Turns the marks' world positions back into board cells and sorts them by row, then by
    /// column, so tests can compare them with ordered lists. No current indicator gives an empty
    /// list, the same as an indicator without marks.
    /// </summary>
    private static List<Vector2Int> MarkedCells(ShotTestWorld s, PreviewRig rig)
    {
        var kind = rig.Highlights.m_currentCollisionIndicator;
        if (kind == null) return new List<Vector2Int>();
        return kind.m_indicatorList.Select(t => s.Board.WorldPositionToOffsetPoint(t.Position)).OrderBy(p => p.y).ThenBy(p => p.x).ToList();
    }

    /// <summary>
    /// Aims straight up from column x, below the board. The start position has to be set before the
    /// input, since the path is traced from it.
    /// </summary>
    private static void AimUp(ShotTestWorld s, PreviewRig rig, float x, BubbleDef shot)
    {
        rig.Controller.SetStartPosition(s.ToWorld(new Vector2(x, -8f)));
        rig.Controller.OnInput(Vector2.up, true, shot);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    public void AColourShotMarksItsGroupOnlyWhenItHasTwo(byte secondColor, int marked)
    {
        // Two bubbles side by side in row 0. With the colours 2 and 2 the shot completes a group
        // and both are marked; with 2 and 3 only one matches and nothing is.
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(0, 0, 2), BoardTestWorld.Color(1, 0, secondColor));
        var rig = new PreviewRig(s);
        AimUp(s, rig, 0.3f, Shot(2));
        Assert.Equal(new Vector2Int(0, -1), rig.Controller.m_context.targetCellPoint);
        // The colour indicator is chosen even when it has no cell to mark.
        Assert.IsType<ColorBubbleEffectRangeIndicator>(rig.Highlights.m_currentCollisionIndicator);
        var cells = MarkedCells(s, rig);
        Assert.Equal(marked, cells.Count);
        if (marked > 0) Assert.Equal(new[] { new Vector2Int(0, 0), new Vector2Int(1, 0) }, cells);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(15)]
    public void ALightningBallMarksTheWholeRowOfItsTarget(int cellsInRow)
    {
        // The side walls stand half a cell beyond the row: 11 / 2 + 0.5 = 6. The only bubble sits
        // at the row's left end, so the marks must cover empty cells too.
        using var s = new ShotTestWorld(sideX: cellsInRow / 2f + 0.5f, topY: 0.5f, cellsInRow: cellsInRow)
            .Load(BoardTestWorld.Color(-(cellsInRow / 2), 0, 1));
        var rig = new PreviewRig(s);
        AimUp(s, rig, 1f, Shot(0, BubbleTagDef.Tag.Lightning));
        Assert.True(rig.Controller.m_context.hasTargetCell);
        Assert.Equal(0, rig.Controller.m_context.targetCellPoint.y);
        var cells = MarkedCells(s, rig);
        Assert.Equal(cellsInRow, cells.Count);
        Assert.All(cells, c => Assert.Equal(0, c.y));
        // Integer division makes the row symmetrical: 11 cells run from -5 to 5, 13 from -6 to 6.
        Assert.Equal(Enumerable.Range(-(cellsInRow / 2), cellsInRow), cells.Select(c => c.x));
    }

    [Fact]
    public void ABigBombNearTheEdgeMarksOnlyCellsInsideTheRows()
    {
        using var s = new ShotTestWorld(topY: 0.5f).Load(BoardTestWorld.Color(3, 0, 1));
        var rig = new PreviewRig(s);
        AimUp(s, rig, -5f, Shot(0, BubbleTagDef.Tag.BigBomb));
        var target = rig.Controller.m_context.targetCellPoint;
        Assert.Equal(new Vector2Int(-5, 0), target);

        // Every cell within two steps of the target, inside its row and not above the top row.
        static int Q(Vector2Int p) => p.x - (p.y >> 1);
        // Even rows hold x from -5 to 5, odd rows only up to 4. Rows above 0 are left out, since
        // the target lies in the top row.
        var expected = new List<Vector2Int>();
        for (int y = -2; y <= 0; y++)
            for (int x = -5; x <= (y % 2 == 0 ? 5 : 4); x++)
            {
                var p = new Vector2Int(x, y);
                // Q undoes the half-cell shift of the rows, so the step count works for all six
                // directions. From the target (-5, 0) to (-5, -1): Q is -4 against -5, so dq = 1,
                // dr = -1, and (1 + 1 + 0) / 2 = 1 step.
                int dq = Q(p) - Q(target), dr = y - target.y;
                if ((Math.Abs(dq) + Math.Abs(dr) + Math.Abs(dq + dr)) / 2 <= 2) expected.Add(p);
            }
        Assert.Equal(expected.OrderBy(p => p.y).ThenBy(p => p.x), MarkedCells(s, rig));
    }

    [Fact]
    public void APathEndingAtASideWallMarksNothing()
    {
        using var s = new ShotTestWorld(sideX: 6f, topY: 40f).Load(BoardTestWorld.Color(5, 0, 1), BoardTestWorld.Color(4, 0, 1));
        var rig = new PreviewRig(s);
        rig.Controller.SetStartPosition(s.ToWorld(new Vector2(0f, -10f)));
        rig.Controller.OnInput(new Vector2(1f, 1f).normalized, true, Shot(0, BubbleTagDef.Tag.BigBomb));
        // Without a target cell there is no centre for the bomb's area, so the marks must stay
        // empty although the shot is a big bomb.
        Assert.False(rig.Controller.m_context.hasTargetCell);
        Assert.Empty(MarkedCells(s, rig));
    }

    [Fact]
    public void MarksTurnAtHalfATurnPerSecondFromZero()
    {
        using var s = new ShotTestWorld(topY: 0.5f).Load(BoardTestWorld.Color(3, 0, 1));
        var rig = new PreviewRig(s);
        AimUp(s, rig, 0f, Shot(0, BubbleTagDef.Tag.Lightning));
        var kind = rig.Highlights.m_currentCollisionIndicator!;
        Assert.Equal(0f, kind.m_rotation);
        s.W.Step(30);
        // 30 frames are half a second: -180 * 0.5 = -90 degrees.
        Assert.Equal(-180f * 30f / 60f, kind.m_rotation, 2);
        // Euler angles are read back between 0 and 360, so -90 has to be compared as 270.
        Assert.Equal(Mathf.Repeat(kind.m_rotation, 360f), kind.m_indicatorList[0].LocalEulerAngles.z, 1);

        rig.Controller.OnInput(Vector2.up, false, null);
        Assert.False(rig.Highlights.m_isShow);
        Assert.Empty(kind.m_indicatorList);
        AimUp(s, rig, 0f, Shot(0, BubbleTagDef.Tag.Lightning));
        // Aiming again must begin at 0, not at the -90 reached before.
        Assert.Equal(0f, rig.Highlights.m_currentCollisionIndicator!.m_rotation);
    }

    [Fact]
    public void AFireballMarksTheCellsOfTheBubblesOnItsLine()
    {
        using var s = new ShotTestWorld(topY: 1f).Load(
            BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(0, -2, 2), BoardTestWorld.Color(4, -2, 3), BoardTestWorld.Color(-1, 0, 2));
        var rig = new PreviewRig(s);
        AimUp(s, rig, 0f, Shot(0, BubbleTagDef.Tag.FireBall));
        Assert.IsType<FireBallBubbleEffectIndicator>(rig.Highlights.m_currentCollisionIndicator);
        // The ball is 0.9 cells wide: it meets the bubbles of column 0 and misses their neighbours.
        var cells = MarkedCells(s, rig);
        // The ball comes from below and meets the bubble in row -2 first. The one behind it in row
        // 0 is marked as well, so the marks don't end at the first hit.
        Assert.Contains(new Vector2Int(0, 0), cells);
        Assert.Contains(new Vector2Int(0, -2), cells);
        Assert.DoesNotContain(new Vector2Int(4, -2), cells);
    }
}
