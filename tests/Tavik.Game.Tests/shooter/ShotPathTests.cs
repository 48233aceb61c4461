/*
 * Checks BubblePathUtil's tracing of a shot: where it bounces, what ends it and which cell it
 * settles in. Tests place bubbles and walls in a ShotTestWorld, trace from a board position, and
 * compare the result with geometry worked out by hand. Path points are in world space, hence the
 * ToWorld calls. Bounce points are the ball's centre at contact, while the final point of a path
 * that ends on a wall or bubble lies one radius further along the direction; the settling cell is
 * taken from the centre.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

public class ShotPathTests
{
    /// <summary>
    /// At 45° the ball rises exactly as far as it moves sideways, which keeps the expected contacts
    /// simple.
    /// </summary>
    private static readonly Vector2 kDiagonal = new Vector2(1f, 1f).normalized;

    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>Ball centres where a 45° shot from <paramref name="start"/> touches the side walls
    /// (contact at |x| = <paramref name="contactX"/>), worked out by hand along the zig-zag.</summary>
    private static List<Vector2> ZigZag(Vector2 start, float contactX, int count)
    {
        var list = new List<Vector2>();
        var p = start;
        float sign = 1f;
        for (int i = 0; i < count; i++)
        {
            // The sideways distance to the next wall is also the rise. From (0, -10) with contactX
            // 5.5 the contacts are (5.5, -4.5), (-5.5, 6.5), (5.5, 17.5). The first one is on the
            // right, so the shot must start heading right.
            float dx = sign * contactX - p.x;
            p = new Vector2(sign * contactX, p.y + Math.Abs(dx));
            list.Add(p);
            sign = -sign;
        }
        return list;
    }

    [Fact]
    public void StraightUpAnEmptyColumnEndsAtTheTopWall()
    {
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(-4, 0, 1));
        var start = new Vector2(2f, -10f);
        var r = s.Trace(start, Vector2.up, 2);

        Assert.True(r.isTopWall);
        Assert.False(r.isSideWall);
        Assert.Null(r.bubble);
        Assert.Same(s.TopWall, r.wallTransform);
        Assert.Equal(2, r.path.Count);
        Near(s.ToWorld(start), r.path[0]);
        // The centre stops one radius below the top wall, and the path's end is then the touching
        // point on the wall itself.
        var contact = new Vector2(2f, s.TopY - s.R);
        Near(s.ToWorld(contact) + Vector2.up * s.R, r.path[1]);
        Assert.Equal(s.Board.BoardPositionToOffsetPoint(contact), r.hitOffsetPosition);
        Near(Vector2.up, r.dir);
    }

    public static IEnumerable<object[]> BounceCases() => new[]
    {
        // limit, reflection points kept, ends at side wall
        new object[] { 0, 0, true },
        new object[] { 1, 1, true },
        new object[] { 2, 2, true },
        new object[] { 1000, 4, false },
    };

    [Theory]
    [MemberData(nameof(BounceCases))]
    public void ReflectsOffTheSideWallsUntilTheLimit(int limit, int reflections, bool endsAtSideWall)
    {
        using var s = new ShotTestWorld(sideX: 6f, topY: 30f).Load(BoardTestWorld.Color(0, 0, 1));
        var start = new Vector2(0f, -10f);
        float contactX = s.SideX - s.R;
        // One contact more than the four reflections the open-ended case makes; the limited cases
        // also need the contact after their last reflection, where the path ends.
        var contacts = ZigZag(start, contactX, 5);

        var r = s.Trace(start, kDiagonal, limit);

        // The start and the end come on top of the reflections.
        Assert.Equal(reflections + 2, r.path.Count);
        for (int i = 0; i < reflections; i++) Near(s.ToWorld(contacts[i]), r.path[i + 1]);
        Assert.Equal(endsAtSideWall, r.isSideWall);
        Assert.Equal(!endsAtSideWall, r.isTopWall);
        Assert.Null(r.bubble);
        // The shot starts to the right and flips at each reflection, so after an even number it
        // heads right again.
        var endDir = reflections % 2 == 0 ? kDiagonal : new Vector2(-kDiagonal.x, kDiagonal.y);
        Near(endDir, r.dir);
        if (endsAtSideWall)
        {
            // The contact that ends the path is counted as a bounce but is not kept as a
            // reflection: limit 0 gives a count of 1 and no reflection point.
            Assert.Equal(limit + 1, r.bounceCount);
            Near(s.ToWorld(contacts[reflections]) + endDir * s.R, r.path[^1]);
            Assert.Equal(s.Board.BoardPositionToOffsetPoint(contacts[reflections]), r.hitOffsetPosition);
        }
        else
        {
            Assert.Equal(4, r.bounceCount);
            // After the fourth contact the ball rises to the top wall.
            var last = contacts[3];
            float rise = s.TopY - s.R - last.y;
            // At 45° the remaining rise is also the sideways travel; after four contacts the ball
            // is on the left and moves right.
            var topContact = new Vector2(last.x + rise, s.TopY - s.R);
            Near(s.ToWorld(topContact) + endDir * s.R, r.path[^1]);
            Assert.Same(s.TopWall, r.wallTransform);
        }
    }

    [Fact]
    public void EndsAtTheBubbleItTouchesAndSettlesInTheCellBeforeIt()
    {
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(0, 0, 2));
        var target = s.W.At(0, 0);
        var centre = (Vector2)target.boardPosition;
        // Off centre by 0.3, so the contact lies on the bubble's flank. The centres are then 2r
        // apart along a slant, and the height between them is the root of 4r² - 0.09; a radius of
        // 0.5 would give about 0.954.
        var start = new Vector2(centre.x + 0.3f, -8f);

        var r = s.Trace(start, Vector2.up, 2);

        Assert.Same(target, r.bubble);
        Assert.False(r.isTopWall);
        Assert.False(r.isSideWall);
        // The ball's centre stops 2r from the bubble's centre.
        float dy = MathF.Sqrt(4f * s.R * s.R - 0.09f);
        var contact = new Vector2(start.x, centre.y - dy);
        Near(s.ToWorld(contact + Vector2.up * s.R), r.path[^1]);
        Assert.Equal(s.Board.BoardPositionToOffsetPoint(contact), r.hitOffsetPosition);
        Assert.Equal(new Vector2Int(0, -1), r.hitOffsetPosition);
        Assert.True(s.Board.IsCellEmpty(r.hitOffsetPosition));
    }

    [Fact]
    public void PassesAGapWiderThanTheNarrowBall()
    {
        // Bubbles two cells apart leave a gap of one cell: too narrow for the full ball, wide for the test ball.
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(-1, 0, 1), BoardTestWorld.Color(1, 0, 1));
        var r = s.Trace(new Vector2(0f, -8f), Vector2.up, 2);
        Assert.True(r.isTopWall);
        Assert.Null(r.bubble);
    }

    [Fact]
    public void AContactAtZeroDistanceAfterAReflectionIsSkipped()
    {
        // Starting against the right wall, heading up-left to a bubble: the wall touching at 0 is not the end.
        using var s = new ShotTestWorld(sideX: 6f, topY: 30f).Load(BoardTestWorld.Color(0, 0, 3));
        var target = s.W.At(0, 0);
        var centre = (Vector2)target.boardPosition;
        // Lowers the start by its sideways distance from the bubble, so that the 45° line up and
        // to the left runs through the bubble's centre.
        var start = new Vector2(s.SideX - s.R, centre.y - (s.SideX - s.R - centre.x));
        var r = s.Trace(start, new Vector2(-kDiagonal.x, kDiagonal.y), 2);
        Assert.Same(target, r.bubble);
        // The wall touched at the start must add neither a bounce nor a path point.
        Assert.Equal(0, r.bounceCount);
        Assert.Equal(2, r.path.Count);
    }

    [Fact]
    public void GivesUpAfterNineteenWallCastsAndSettlesUnderTheLastPoint()
    {
        using var s = new ShotTestWorld(sideX: 6f, topY: 30f).Load(BoardTestWorld.Color(0, 0, 1));
        // A first trace fills the result; the next one must not keep any of it.
        var result = new BubblePathResult();
        BubblePathUtil.GetMovePath(s.Game, s.ToWorld(new Vector2(0.2f, -8f)), Vector2.up, 2, result);
        Assert.NotNull(result.bubble);

        var start = new Vector2(0f, -10f);
        // A flat shot between the side walls never rises, so with a limit of 1000 only the pass
        // limit can end it.
        BubblePathUtil.GetMovePath(s.Game, s.ToWorld(start), Vector2.right, 1000, result);

        Assert.True(s.W.Log.Contains("Infinite Loop", LogLevel.Error));
        Assert.True(result.isInfiniteLoop);
        Assert.Null(result.bubble);
        Assert.Null(result.wallTransform);
        Assert.False(result.isTopWall);
        Assert.False(result.isSideWall);
        // The path holds the start and one point for each bounce, so it is one longer than the
        // bounce count.
        Assert.Equal(BubblePathUtil.kMaxPasses - 1, result.bounceCount);
        Assert.Equal(BubblePathUtil.kMaxPasses, result.path.Count);
        // The path is in world space; the wall position and the cell lookup below need board
        // coordinates.
        var last = (Vector2)s.Board.m_boardTransform.InverseTransformPoint(result.path[^1]);
        // Nineteen contacts, the odd ones on the right wall: the last is on the right, heading left again.
        Near(new Vector2(s.SideX - s.R, start.y), last);
        Assert.Equal(s.Board.BoardPositionToOffsetPoint(last), result.hitOffsetPosition);
        // The direction has already been turned by the last contact, although no further cast
        // follows it.
        Near(Vector2.left, result.dir);
    }

    [Fact]
    public void AZeroDirectionGoesNowhere()
    {
        using var s = new ShotTestWorld().Load(BoardTestWorld.Color(0, 0, 1));
        var r = s.Trace(new Vector2(0f, -8f), Vector2.zero, 2);
        // The start is the only point, and the result must say that there is no cell to settle in.
        Assert.Single(r.path);
        Assert.False(r.HasTargetCell);
        Assert.Equal(Vector2.zero, r.dir);
    }
}
