/*
 * Tests the springs that let bubble views wobble around their cells, first alone and then on a
 * loaded board. A spring sleeps until a force wakes it, is pulled back to its target step by step,
 * and sleeps again after half a second of near stillness. On the board, a push is queued, handed
 * to the springs in the next step as a force that depends on distance and direction, and used up
 * as they tick. Only the views move; cells and colliders stay in place.
 */
using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BubbleSpringTests
{
    private static BubbleSpring At(Vector2 target)
    {
        // Target and position start out equal, and Reset leaves the spring asleep, so a test has
        // to push it before ticks have an effect.
        var s = new BubbleSpring { m_targetPosition = target, m_position = target };
        s.Reset();
        return s;
    }

    [Fact]
    public void AResetSpring_StaysPut_UntilItIsPushed()
    {
        var s = At(new Vector2(1f, 2f));
        // Moved by hand without a force, so the spring stays asleep and is not pulled back despite
        // being 0.3 from its target.
        s.m_position = new Vector2(1.3f, 2f);
        for (int i = 0; i < 100; i++) s.Tick(0.02f);
        Assert.True(s.m_isSleep);
        Assert.Equal(new Vector2(1.3f, 2f), s.m_position);

        s.AddForce(new Vector2(0f, 50f));
        Assert.False(s.m_isSleep);
        s.Tick(0.02f);
        Assert.NotEqual(2f, s.m_position.y);
        // A tick uses up the force, so one push acts for one step and does not build up.
        Assert.Equal(Vector2.zero, s.m_force);
    }

    [Fact]
    public void ASpring_FallsAsleep_OnlyAfterHalfASecondOfNearlyStillSteps()
    {
        var s = At(Vector2.zero);
        // Even a zero force wakes the spring, which lets the sleep count be tested without any
        // motion.
        s.AddForce(Vector2.zero);
        for (int i = 0; i < 3; i++)
        {
            // 0.125 is exact in binary, so three steps add up to exactly 0.375 and can be compared
            // without a tolerance. The fourth step would reach 0.5 and put the spring to sleep, as
            // the second spring below shows.
            s.Tick(0.125f);
            Assert.False(s.m_isSleep);
        }
        Assert.Equal(0.375f, s.m_sleepTime);
        // A faster step sets the count back to zero.
        s.AddForce(new Vector2(40f, 0f));
        s.Tick(0.125f);
        Assert.Equal(0f, s.m_sleepTime);
        Assert.False(s.m_isSleep);

        var still = At(Vector2.zero);
        still.AddForce(Vector2.zero);
        for (int i = 0; i < 4; i++) still.Tick(0.125f);
        Assert.True(still.m_isSleep);
        Assert.Equal(Vector2.zero, still.m_position);
    }

    [Theory]
    [InlineData(200f, 0f)]
    [InlineData(0f, -250f)]
    [InlineData(-120f, 90f)]
    [InlineData(5000f, 5000f)]
    public void APushedSpring_SettlesBackOnItsCell_AndSleeps(float fx, float fy)
    {
        var target = new Vector2(-2f, 3.5f);
        var s = At(target);
        s.AddForce(new Vector2(fx, fy));
        float maxAway = 0f, time = 0f;
        // The limit of five simulated seconds makes a spring that never settles fail the check
        // below instead of hanging the test.
        while (!s.m_isSleep && time < 5f)
        {
            s.Tick(0.02f);
            time += 0.02f;
            maxAway = MathF.Max(maxAway, (s.m_position - target).magnitude);
        }
        Assert.True(s.m_isSleep, "the spring never fell asleep");
        Assert.True(maxAway > 0.01f, "the push did not move the spring");
        Assert.InRange((s.m_position - target).magnitude, 0f, 0.005f);
        // Sleep needs half a second of stillness, so a pushed spring cannot get there sooner than
        // 0.5.
        Assert.InRange(time, 0.5f, 3f);
    }

    [Fact]
    public void AWithoutTheRestoringForce_ASpringCoastsToAStop()
    {
        var s = At(Vector2.zero);
        s.EnableSpring(false);
        s.AddForce(new Vector2(100f, 0f));
        // With the pull switched off nothing brings the spring back towards 0, so it ends up
        // beyond 1. The loop covers at most 400 steps, or 8 seconds.
        for (int i = 0; i < 400 && !s.m_isSleep; i++) s.Tick(0.02f);
        Assert.True(s.m_position.x > 1f);
    }
}

public class BubbleShockWaveTests : IDisposable
{
    private readonly BoardTestWorld m_world = new();
    private BubbleSpringPointForce F => m_world.O.springForce;

    public void Dispose() => m_world.Dispose();

    // Around cell (0, 0) at the board's origin: neighbours, a far bubble and one straight above.
    private void LoadStar()
    {
        m_world.Load(BoardTestWorld.Level(
            BoardTestWorld.Color(0, 2, 1), BoardTestWorld.Color(-1, 1, 1), BoardTestWorld.Color(0, 1, 1),
            BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 2), BoardTestWorld.Color(-1, 0, 3),
            BoardTestWorld.Color(0, -1, 2), BoardTestWorld.Color(4, 0, 4), BoardTestWorld.Color(5, 0, 4),
            BoardTestWorld.Color(2, 0, 1), BoardTestWorld.Color(3, 0, 1)));
        // The pushes below start at the world origin, so this bubble has to lie exactly there for
        // the expected distances to hold.
        Assert.Equal(Vector3.zero, m_world.At(0, 0).bubbleView!.transform.Position);
    }

    private Vector2 ForceOn(int x, int y) => m_world.At(x, y).bubbleSpring!.m_force;

    // Springs do not step while the game has not started, so the pushes stay readable.
    [Theory]
    [InlineData(0, 0, 0f, 0f)]        // at the point: skipped
    [InlineData(1, 0, 200f, 0f)]      // distance 1, straight ahead
    [InlineData(-1, 0, 0f, 0f)]       // behind the point
    [InlineData(0, 2, 0f, 0f)]        // at 90 degrees
    [InlineData(0, -1, 50f, -86.60254f)] // distance 1 at 60 degrees: half of 200
    [InlineData(4, 0, 50f, 0f)]       // distance 4
    [InlineData(5, 0, 0f, 0f)]        // distance 5: the edge of the wave
    public void ADirectionalPush_MovesOnlyTheBubblesAheadOfIt(int x, int y, float fx, float fy)
    {
        LoadStar();
        // The push is 200 divided by the distance, times the cosine of the angle to its direction.
        // For (0, −1), at distance 1 and 60 degrees, that is 100 along (0.5, −0.866), or (50,
        // −86.6).
        F.AddDirectionalForce(Vector3.zero, new Vector2(3f, 0f));
        // The push is only queued by the call; springs receive it in the next step.
        Assert.Equal(Vector2.zero, ForceOn(1, 0));
        m_world.Step();
        var f = ForceOn(x, y);
        Assert.Equal(fx, f.x, 3);
        Assert.Equal(fy, f.y, 3);
        // A bubble that gets no push must not be woken either.
        Assert.Equal(fx == 0f && fy == 0f, m_world.At(x, y).bubbleSpring!.m_isSleep);
    }

    [Fact]
    public void ACirclePush_MovesEveryBubbleOutwards_AndABlackHolePullsThemIn()
    {
        LoadStar();
        F.AddCircleForce(Vector3.zero, 200f);
        m_world.Step();
        // This force falls in a straight line with distance: 200 becomes about 166.7 at distance 1
        // and 133.3 at distance 2.
        Assert.Equal(200f * (1f - 2f / 6f), ForceOn(2, 0).x, 3);
        Assert.Equal(200f * (1f - 1f / 6f), ForceOn(-1, 0).magnitude, 3);
        Assert.True(ForceOn(-1, 0).x < 0f);
        Assert.Equal(Vector2.zero, ForceOn(0, 0));

        // The springs are not stepping, so the first forces are still on them; without the reset
        // they would be added to the pull measured next.
        foreach (var b in m_world.Bubbles) b.bubbleSpring!.Reset();
        // The centre is moved slightly to the right, so the two neighbours differ: (1, 0) is 0.95
        // away and is treated as if at 1, while (−1, 0) is 1.05 away and gets about 190.5.
        F.AddAbsortForce(new Vector3(0.05f, 0f, 0f));
        m_world.Step();
        Assert.Equal(Vector2.zero, ForceOn(0, 0));                 // within 0.1 of the centre
        Assert.Equal(-200f / 3.95f, ForceOn(4, 0).x, 3);          // distance 3.95, pulled in
        Assert.Equal(-200f / 4.95f, ForceOn(5, 0).x, 3);
        Assert.Equal(-200f, ForceOn(1, 0).x, 3);                   // closer than 1: as at distance 1
        Assert.Equal(200f / 1.05f, ForceOn(-1, 0).x, 3);
    }

    [Fact]
    public void AShockWave_ShakesTheViews_AndTheySpringBackOntoTheirCells()
    {
        m_world.Load(BoardTestWorld.Rows(10));
        // Springs only step once the game has started, and this test needs them to move.
        m_world.Game.IsGameStarted = true;
        var centre = m_world.At(0, -4);
        F.AddCircleForce(centre.bubbleView!.transform.Position, 250f);
        m_world.Host.StepSeconds(0.1);
        var moved = m_world.Bubbles.Where(b => (b.bubbleView!.transform.LocalPosition - b.boardPosition).magnitude > 0.02f).ToList();
        Assert.True(moved.Count >= 6, $"only {moved.Count} views moved");
        // The wave starts at this bubble's own position, where there is no direction to push it
        // in, so it stays still.
        Assert.DoesNotContain(centre, moved);
        Assert.All(moved, b => Assert.False(b.bubbleSpring!.m_isSleep));
        // The model never moves: cells and colliders stay where they were.
        Assert.All(m_world.Bubbles, b => Assert.Equal(b.boardPosition, b.bubbleColliderHolder!.bubbleCollider.transform.LocalPosition));

        // Long enough for the springs to swing back, stay still for half a second and fall asleep
        // on their cells.
        m_world.Host.StepSeconds(2.5);
        Assert.All(m_world.Bubbles, b =>
        {
            Assert.True(b.bubbleSpring!.m_isSleep);
            Assert.InRange((b.bubbleView!.transform.LocalPosition - b.boardPosition).magnitude, 0f, 0.005f);
        });
    }
}
