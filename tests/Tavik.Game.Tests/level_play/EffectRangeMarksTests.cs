/*
 * Checks range marks by reading the quads drawn in the last frame instead of the indicator's own
 * lists. HoldAim drags without releasing, DrawnMarks collects the marks, and BubbleAt ties each
 * one back to a bubble. The colour test first searches for a useful aim and ends with LetGo, which
 * must leave no marks; the lightning test compares the marks with a whole row.
 */
using Tavik.Engine;
using Tavik.Tests.LevelPlay.Boosters;

namespace Tavik.Tests.LevelPlay;

/// <summary>The marks on the cells a held shot would reach, as the real game scene draws them.</summary>
public class EffectRangeMarksTests
{
    /// <summary>The marks the camera was given in the last frame: their centres and widths.</summary>
    private static List<(Vector2 centre, float width)> DrawnMarks(HeadlessHost host)
    {
        // Marks are recognised by their sprite, so other quads in the frame are ignored. The
        // centre is the midpoint of opposite corners P0 and P2, and the width is the distance from
        // P0 to P3.
        var mark = BubbleArt.Get(ArtNames.RangeMark);
        return host.Renderer.LastCommands
            .Where(c => c.Kind == DrawKind.Quad && c.Source is SpriteRenderer r && r.Sprite == mark)
            .Select(c => ((c.P0 + c.P2) * 0.5f, Vector2.Distance(c.P0, c.P3)))
            .ToList();
    }

    /// <summary>
    /// Drags along one ray from the turret and keeps the pointer down, then steps a few frames so
    /// that the marks are up to date in the last drawn frame.
    /// </summary>
    private static void HoldAim(LevelRun level, Vector2 dir)
    {
        var cam = level.Game.m_stage.m_camera;
        var origin = level.Turret.GetSlotPosition(0);
        var from = cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 1.5f);
        var to = cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 6f);
        level.Host.Drag(from, to, frames: 12, release: false);
        level.Host.Step(6);
    }

    /// <summary>The first direction of a sweep across the board whose traced path lands beside two or more
    /// bubbles of the colour.</summary>
    private static Vector2? AimAtOwnColour(LevelRun level, byte color)
    {
        var game = level.Game;
        var origin = level.Turret.GetSlotPosition(0);
        var trace = new BubblePathResult();
        var group = new List<OnBoardBubble>();
        // Tries 71 directions from 20 to 160 degrees in steps of 2, where 90 is straight up,
        // leaving out the flattest shots on both sides.
        for (float degrees = 20f; degrees <= 160f; degrees += 2f)
        {
            float rad = degrees * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            BubblePathUtil.GetMovePath(game, origin, new Vector3(dir.x, dir.y, 0f), 2, trace);
            if (!trace.HasTargetCell) continue;
            // The list is reused for each direction, so it is emptied first, or bubbles found for
            // an earlier direction would count towards the two.
            group.Clear();
            BubbleEffectRangeIndicatorController.FindMatchColor(game.m_board!, trace.hitOffsetPosition, color, null, group);
            if (group.Count >= 2) return dir;
        }
        return null;
    }

    /// <summary>
    /// Releases at the point where HoldAim ended for the same direction, so the aim does not shift
    /// on release.
    /// </summary>
    private static void LetGo(LevelRun level, Vector2 dir)
    {
        var cam = level.Game.m_stage.m_camera;
        var origin = level.Turret.GetSlotPosition(0);
        level.Host.PointerUp(cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 6f));
        level.Host.Step(2);
    }

    /// <summary>
    /// Finds the bubble whose view lies within 0.05 units of a point. Bubbles without a view are
    /// skipped, and null means that the point is on none.
    /// </summary>
    private static OnBoardBubble? BubbleAt(Tavik.Board board, Vector2 world)
    {
        foreach (var b in board.m_bubbles)
        {
            if (b.bubbleView == null) continue;
            var p = b.bubbleView!.transform.Position;
            if (Vector2.Distance(new Vector2(p.x, p.y), world) < 0.05f) return b;
        }
        return null;
    }

    [Fact]
    public void AColourShotAimedAtItsGroup_MarksEveryBubbleOfTheGroup_OnTheBubbles_AndLettingGoClearsThem()
    {
        using var level = new LevelRun().StartFirstLevel();
        // The shots are played as the automated player plays them until the shot in the turret can reach a
        // group of its own colour (level 1 shields its groups behind others at first).
        Vector2? aim = null;
        BubbleDef shot = null!;
        // Each turn waits for the turret, looks for an aim for the loaded colour and fires only if
        // there is none. When the loop stops with an aim, that shot is still in the turret.
        for (int i = 0; i < 12 && aim == null; i++)
        {
            level.Host.RunUntil(() => level.IsReadyToShoot, 600, "turret ready");
            shot = level.Turret.GetReadyShootBubbleDef()!;
            aim = AimAtOwnColour(level, shot.color);
            if (aim == null) level.FireBestShot();
        }
        Assert.True(aim != null, "no shot of the first twelve could reach a group of its colour");
        var game = level.Game;
        var dir = aim!.Value;
        HoldAim(level, dir);
        var marks = DrawnMarks(level.Host);
        Assert.True(marks.Count >= 2, $"{marks.Count} marks drawn for a shot of colour {shot.color}");
        // A cell's diameter; each mark must be between 0.8 and 1.25 times as wide.
        float bubbleWidth = 2f * game.m_gameContext.cellRadius;
        foreach (var (centre, width) in marks)
        {
            var b = BubbleAt(game.m_board!, centre);
            Assert.True(b != null, $"a mark at {centre} sits on no bubble");
            Assert.Equal(shot.color, b!.def.color);
            Assert.InRange(width, bubbleWidth * 0.8f, bubbleWidth * 1.25f);
        }
        // The marks are the group the shot joins: connected through the cell it settles in.
        var target = game.m_physicsIndicatorController!.m_context.targetCellPoint;
        var cells = marks.Select(m => BubbleAt(game.m_board!, m.centre)!.pos).ToHashSet();
        // Flood fill from the landing cell through marked cells only. The neighbour table depends
        // on whether the row is even or odd, hence p.y & 1. A marked cell cut off from the landing
        // cell is never reached, which makes the counts differ.
        var reached = new HashSet<Vector2Int>();
        var open = new Queue<Vector2Int>(new[] { target });
        while (open.Count > 0)
        {
            var p = open.Dequeue();
            foreach (var d in HexGrid.s_oneCell_offsetNeighbors[p.y & 1])
                if (cells.Contains(p + d) && reached.Add(p + d)) open.Enqueue(p + d);
        }
        Assert.Equal(cells.Count, reached.Count);

        LetGo(level, dir);
        Assert.Empty(DrawnMarks(level.Host));
    }

    [Fact]
    public void ALightningBoosterHeldUp_MarksTheWholeRowItWouldStrike()
    {
        using var r = new BoosterRun();
        var booster = r.Unlocked(GameItemName.Name.Lightning);
        r.Tap(booster);
        r.WaitLoaded();
        HoldAim(r.Level, Vector2.up);

        var context = r.Game.m_physicsIndicatorController!.m_context;
        Assert.True(context.hasTargetCell);
        // The row is that of the bubble hit, or of the landing cell when the path hits none.
        int row = context.hasHitCell ? context.hitCellPoint.y : context.targetCellPoint.y;
        var board = r.Game.m_board!;
        var marks = DrawnMarks(r.Host);
        Assert.Equal(BoardRowWidth.GetCellCountInRow(row), marks.Count);
        var rowY = board.OffsetPointToWorldPosition(new Vector2Int(0, row)).y;
        Assert.All(marks, m => Assert.Equal(rowY, m.centre.y, 2));
        // With as many marks as the row has cells, distinct x positions show that no two marks
        // share a cell.
        Assert.Equal(marks.Count, marks.Select(m => MathF.Round(m.centre.x, 2)).Distinct().Count());
    }
}
