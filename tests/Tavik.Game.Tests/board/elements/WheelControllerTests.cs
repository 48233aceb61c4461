/*
 * Runs the wheel bubble's turn through a simulated engine: a SolveTestWorld is loaded with a small
 * level, a shot is fired into a cell outside the wheel's ring, and the host runs until the round
 * is over or the moment under test is reached. WheelBoard builds a level with one wheel, and
 * AssertOnBoardAt checks that a landed bubble's cell, view and collider agree. Tests that look
 * inside the turn pass kFineFrame and sample the engine in the RunUntil callback; the others use
 * ShootAndSettle and compare cells before and after.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class WheelControllerTests
{
    // A wheel at (0, -2) under the full roof. Its ring, clockwise from the east: (1, -2), (0, -3), (-1, -3),
    // (-1, -2), (-1, -1), (0, -1).
    private static List<BubbleDef> WheelBoard(params BubbleDef[] around)
    {
        var level = Roof(2).ToList();
        level.Add(Kind(Type.Wheel, 0, -2));
        level.AddRange(around);
        return level;
    }

    /// <summary>
    /// A bubble's place is held by the board's cell, its own pos and boardPosition, the view's
    /// transform and the collider's transform. They are compared together, so a turn that moved the
    /// cell but left the view or collider behind fails here. The view is compared to three
    /// decimals, the rest exactly.
    /// </summary>
    private static void AssertOnBoardAt(SolveTestWorld w, OnBoardBubble bubble, int x, int y)
    {
        Assert.True(bubble.isOnBoard, $"{bubble} is not on the board");
        Assert.Same(bubble, w.At(x, y));
        Assert.Equal(new Vector2Int(x, y), bubble.pos);
        Assert.Equal(w.Board.OffsetPointToBoardPosition(bubble.pos), bubble.boardPosition);
        var view = bubble.bubbleView!;
        Assert.Equal(bubble.boardPosition.x, view.transform.LocalPosition.x, 3);
        Assert.Equal(bubble.boardPosition.y, view.transform.LocalPosition.y, 3);
        Assert.Equal(bubble.boardPosition, bubble.bubbleColliderHolder!.bubbleCollider.transform.LocalPosition);
        Assert.NotNull(bubble.bubbleSpring);
    }

    [Fact]
    public void A_wheel_turns_its_three_neighbours_one_cell_clockwise_in_half_a_second()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(WheelBoard(Color(-1, -1, 3), Color(0, -1, 4), Color(1, -2, 1)));
        var northWest = w.Bubble(-1, -1);
        var northEast = w.Bubble(0, -1);
        var east = w.Bubble(1, -2);
        var wheel = w.Bubble(0, -2);
        var body = ((WheelBubbleView)wheel.bubbleView!).m_bodyTransform;
        var wheels = w.Engine.m_wheelController;
        int count = w.Board.m_bubbles.Count;

        w.Shoot(Shot(1), -5, -1);
        float? started = null, ended = null;
        // The flags start true and are and-ed with each sample, so one bad sample fails the test.
        // They can't pass unsampled: the callback that sets started finds the wheel running and
        // goes on into the else branch, and started!.Value throws if the wheel never ran.
        bool hangBlocked = true, busy = true, offBoardWhileTurning = true;
        float maxAngle = 0f;
        w.Host.RunUntil(() =>
        {
            if (started == null && wheels.IsRunning()) started = w.Now;
            if (started != null && ended == null)
            {
                if (!wheels.IsRunning()) ended = w.Now;
                else
                {
                    hangBlocked &= w.Engine.m_blockTickHang == 1;
                    busy &= w.Engine.IsBusy();
                    offBoardWhileTurning &= !east.isOnBoard && w.At(1, -2) == null;
                    float z = body.LocalEulerAngles.z;
                    // Folds an angle read as 0 to 360 into the size of the turn: 305 becomes 360 -
                    // 305 = 55. One cell is a sixth of the ring, 60 degrees, and the last sample
                    // before the end may fall a little short of it.
                    maxAngle = Math.Max(maxAngle, z > 180f ? 360f - z : z);
                }
            }
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");

        // Start and end are each noticed at a callback, not at the exact instant, hence the margin
        // of 0.003 s.
        Assert.InRange(ended!.Value - started!.Value, 0.5f, 0.503f);
        Assert.True(hangBlocked);
        Assert.True(busy);
        Assert.True(offBoardWhileTurning);
        Assert.InRange(maxAngle, 50f, 60f);
        Assert.Equal(0, w.Engine.m_blockTickHang);
        AssertOnBoardAt(w, northWest, 0, -1);
        AssertOnBoardAt(w, northEast, 1, -2);
        AssertOnBoardAt(w, east, 0, -3);
        // The cell left behind stays empty; the wheel stands where it was and looks as before.
        Assert.Null(w.At(-1, -1));
        Assert.Same(wheel, w.At(0, -2));
        Assert.Equal(Quaternion.identity, body.LocalRotation);
        // Every bubble is still on the board, and the shot beside them.
        Assert.Equal(count + 1, w.Board.m_bubbles.Count);
        Assert.Equal(0, w.Errors);
    }

    /// <summary>
    /// The text names the blocker in the failure message; the bubble takes the wheel's east cell
    /// (1, -2). Two of the slate's cells, (1, -2) and (0, -3), lie in the ring, while (1, -1) lies
    /// outside it.
    /// </summary>
    public static IEnumerable<object[]> Blockers() => new[]
    {
        new object[] { "a wheel", Kind(Type.Wheel, 1, -2) },
        new object[] { "a timbo shell", WithTags(Color(1, -2, 1), Tag.Timbo) },
        // Covers (1, -2), (0, -3) and (1, -1).
        new object[] { "a three-cell slate", Kind(Type.Slate, 1, -2, 1) },
    };

    /// <summary>
    /// Adds to the tags def already has and returns it, so that it can be used inside the Blockers
    /// table.
    /// </summary>
    private static BubbleDef WithTags(BubbleDef def, Tag tags)
    {
        def.tags |= tags;
        return def;
    }

    /// <summary>
    /// The bubbles at (-1, -1) and (0, -1) are ordinary ones that do turn in the first test, so
    /// their staying put shows that a single blocked neighbour stops the whole wheel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_neighbour_that_cannot_turn_blocks_the_whole_wheel(string what, BubbleDef neighbour)
    {
        using var w = new SolveTestWorld();
        w.Load(WheelBoard(Color(-1, -1, 3), Color(0, -1, 4), neighbour));
        // Taken before the shot, so the shot bubble is not among those compared.
        var before = w.Board.m_bubbles.ToDictionary(b => b, b => b.pos);
        w.ShootAndSettle(Shot(1), -5, -1);
        foreach (var (bubble, cell) in before)
            Assert.True(bubble.isOnBoard && bubble.pos == cell, $"{bubble} moved beside {what}");
        Assert.Equal(0, w.Engine.m_blockTickHang);
        Assert.False(w.Engine.m_wheelController.IsRunning());
    }

    /// <summary>
    /// By the ring order given at WheelBoard, the wheel at (-5, -2) would turn (-5, -3) to (-6,
    /// -3), and the wheel at (0, 0) would turn (-1, 0) to (-1, 1).
    /// </summary>
    [Theory]
    // At the left end of a long row the bubble south-east of the wheel would turn to a cell outside the row.
    [InlineData(-5, -2, -5, -3)]
    // In the roof row the bubble west of the wheel would turn above the roof.
    [InlineData(0, 0, -1, 0)]
    public void A_turn_into_a_cell_off_the_board_is_blocked(int wheelX, int wheelY, int neighbourX, int neighbourY)
    {
        using var w = new SolveTestWorld();
        // A wheel in row 0 stands in the roof itself, so its column is handed to Roof to keep that
        // cell free.
        var level = Roof(2, wheelY == 0 ? new[] { wheelX } : Array.Empty<int>()).ToList();
        if (wheelY < 0)
        {
            // (-5, -1) touches the wheel and ties it to the roof; (-4, -1) lies outside its ring.
            level.Add(Color(wheelX, -1, 3));
            level.Add(Color(wheelX + 1, -1, 3));
        }
        level.Add(Kind(Type.Wheel, wheelX, wheelY));
        // In the roof case the neighbour is already there as a roof bubble, and adding it would
        // put two in one cell.
        if (wheelY < 0) level.Add(Color(neighbourX, neighbourY, 4));
        w.Load(level);
        var before = w.Board.m_bubbles.ToDictionary(b => b, b => b.pos);
        w.ShootAndSettle(Shot(1), 4, -1);
        foreach (var (bubble, cell) in before)
            Assert.True(bubble.isOnBoard && bubble.pos == cell, $"{bubble} moved");
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void Two_wheels_never_send_two_bubbles_into_one_cell()
    {
        using var w = new SolveTestWorld();
        // Wheels at (0, -2) and (2, -2) share the cell (1, -2). The first turns its bubble (0, -1) into it; the
        // second would turn (1, -3) into it as well, so the second waits for the next shot.
        var level = Roof(2).ToList();
        level.Add(Kind(Type.Wheel, 0, -2));
        level.Add(Kind(Type.Wheel, 2, -2));
        level.Add(Color(0, -1, 3));
        level.Add(Color(1, -1, 4));
        level.Add(Color(1, -3, 1));
        w.Load(level);
        var a = w.Bubble(0, -1);
        // On the second wheel's ring, with (2, -1) free as its next cell clockwise. Its staying
        // shows that the second wheel turns nothing when one of its bubbles is blocked.
        var b = w.Bubble(1, -1);
        var c = w.Bubble(1, -3);
        int count = w.Board.m_bubbles.Count;
        w.ShootAndSettle(Shot(1), -5, -1);
        AssertOnBoardAt(w, a, 1, -2);
        AssertOnBoardAt(w, b, 1, -1);
        AssertOnBoardAt(w, c, 1, -3);
        // Every bubble is still on the board, and the shot beside them.
        Assert.Equal(count + 1, w.Board.m_bubbles.Count);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void No_hang_drop_while_the_wheel_turns_and_what_no_longer_hangs_falls_after()
    {
        using var w = new SolveTestWorld(kFineFrame);
        // The roof is the one bubble (-1, 0); everything hangs from it through (-1, -1), which the wheel turns
        // away. The rest falls, but only once the turn is over.
        w.Load(new[] { Color(-1, 0, 2), Kind(Type.Wheel, 0, -2), Color(-1, -1, 3), Color(0, -1, 4), Color(1, -1, 1) });
        var hanging = w.Bubble(1, -1);
        var wheels = w.Engine.m_wheelController;
        // (-2, -1) touches the roof bubble (-1, 0) but not (0, -1), so the shot does not tie the
        // wheel's group to the roof once (-1, -1) is empty.
        w.Shoot(Shot(4), -2, -1);
        float? turnEnded = null, fell = null;
        bool started = false;
        w.Host.RunUntil(() =>
        {
            if (wheels.IsRunning()) started = true;
            if (started && turnEnded == null && !wheels.IsRunning()) turnEnded = w.Now;
            // Checked after turnEnded in the same callback, so a fall seen together with the end
            // of the turn gets an equal time. That is why the comparison below is >=.
            if (fell == null && !hanging.isOnBoard) fell = w.Now;
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");
        Assert.NotNull(turnEnded);
        Assert.NotNull(fell);
        Assert.True(fell >= turnEnded, $"fell at {fell}, the turn ended at {turnEnded}");
        Assert.Null(w.At(0, -2));
        Assert.NotNull(w.At(-1, 0));
    }

    [Fact]
    public void A_reset_in_the_middle_of_a_turn_leaves_no_bubble_drawn_beside_the_board()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(WheelBoard(Color(-1, -1, 3), Color(0, -1, 4)));
        var carried = new[] { w.Bubble(-1, -1), w.Bubble(0, -1) };
        var wheels = w.Engine.m_wheelController;
        w.Shoot(Shot(1), 4, -1);
        w.Host.RunUntil(() => wheels.IsRunning(), 20000, "turning");
        w.Host.Step(200);
        Assert.All(carried, b => Assert.False(b.isOnBoard));
        // Bubbles in mid-turn are in no board cell, so a reset that just cleared the cells would
        // miss them. They must end up marked for removal, with view and collider let go.
        w.Engine.ResetState();
        Assert.False(wheels.IsRunning());
        Assert.Equal(0, w.Engine.m_blockTickHang);
        Assert.False(w.Engine.IsBusy());
        Assert.All(carried, b =>
        {
            Assert.True(b.isMarkedTobeRemoved);
            Assert.Null(b.bubbleView);
            Assert.Null(b.bubbleColliderHolder);
        });
    }
}
