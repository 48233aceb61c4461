/*
 * Holds a drag in the running first level, then compares the line renderer's object and the drawn
 * line strip with the turret's position. Releasing the pointer must fire one shot and hide the
 * line, so the shot count is read while the aim is still held.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>The path preview of the real game scene while the player holds a good aim.</summary>
public class AimPreviewTests
{
    [Fact]
    public void HoldingAGoodAim_DrawsThePathFromTheTurret_AndLettingGoFiresAndHidesIt()
    {
        using var level = new LevelRun();
        level.StartFirstLevel();
        var game = level.Game;
        level.Host.RunUntil(() => level.IsReadyToShoot, 600, "turret ready");
        var cam = game.m_stage.m_camera;
        var origin = level.Turret.GetSlotPosition(0);
        var dir = new Vector2(-0.5f, 1f).normalized;
        // Both drag points lie on one ray from the turret, 1.5 and 6 units out, so the aim keeps
        // its direction. The normalized direction is about (-0.45, 0.89), up and to the left,
        // which is why the segment's end is checked for a smaller x and a larger y.
        var from = cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 1.5f);
        var to = cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 6f);
        level.Host.Drag(from, to, frames: 12, release: false);
        level.Host.Step(10);

        var drawer = Assert.IsType<LineShooterIndicatorDrawerNew>(game.m_physicsIndicatorController!.m_drawer);
        var line = drawer.m_lineRenderer!;
        Assert.True(line.gameObject.ActiveInHierarchy, "the path is hidden while aiming");
        // The drawn line (what the camera is given) starts at the turret and rises toward the board.
        var drawn = level.Host.Renderer.LastCommands.Where(c => c.Kind == DrawKind.LineStrip && c.Source is LineRenderer).ToList();
        Assert.NotEmpty(drawn);
        var first = drawn[0];
        Assert.True(Vector2.Distance(first.Points![0], new Vector2(origin.x, origin.y)) < 0.01f, $"starts at {first.Points[0]}, turret at {origin}");
        var end = first.Points[first.PointCount - 1];
        Assert.True(end.y > origin.y + 1f && end.x < origin.x, $"first segment ends at {end}");

        int shots = game.m_levelStatistic.m_shootColorBubbleCount;
        level.Host.PointerUp(to);
        level.Host.Step(3);
        Assert.Equal(shots + 1, game.m_levelStatistic.m_shootColorBubbleCount);
        Assert.False(line.gameObject.ActiveInHierarchy);
    }
}
