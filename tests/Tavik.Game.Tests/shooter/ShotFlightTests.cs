/*
 * Flies shots through BubbleMovement and checks where they land, how long they take and what they
 * report on the way. Flight creates the mover on a ShotTestWorld with a Recorder as its listener;
 * Fire starts a shot and Run steps the world until the mover stops. Most expectations come from
 * tracing the same start and direction with s.Trace, so the flight is held to the path code's
 * result. PlayerBubbleInfo is shared with the mover, which writes the cell, the hit bubble and the
 * final direction into it, so it is read after Run.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

public class ShotFlightTests
{
    /// <summary>
    /// Keeps the callbacks in the order they arrive, and changes nothing on the board, so bubbles
    /// reported as destroyed can still be looked up afterwards.
    /// </summary>
    private sealed class Recorder : IShotFlightListener
    {
        public readonly List<OnBoardBubble> destroyed = new();
        public readonly List<OnBoardBubble> overlapped = new();
        public readonly List<PlayerBubbleInfo> completed = new();
        public void DestroyBubbleByPlayerBubble(OnBoardBubble bubble, EffectCauseReason cause)
        {
            Assert.Equal(EffectCauseReason.PlayerBubbleCollide, cause);
            destroyed.Add(bubble);
        }
        public void OnBubbleOverlapByPlayerBubbleWhileMove(BubbleView view, OnBoardBubble bubble) => overlapped.Add(bubble);
        public void OnPlayerBubbleMoveCompleted(PlayerBubbleInfo info) => completed.Add(info);
    }

    private sealed class Flight
    {
        public readonly ShotTestWorld S;
        public readonly BubbleMovement Mover;
        public readonly Recorder Listener = new();
        public Flight(ShotTestWorld s)
        {
            S = s;
            var go = new GameObject("Movement");
            Mover = go.AddComponent<BubbleMovement>();
            Mover.m_level = s.Game;
            Mover.m_listener = Listener;
            s.W.Step();
        }

        public PlayerBubbleInfo Fire(Vector2 localStart, Vector2 dir, BubbleTagDef.Tag tags = 0)
        {
            var viewGo = new GameObject("Shot");
            var view = viewGo.AddComponent<BubbleView>();
            viewGo.Transform.Position = S.ToWorld(localStart);
            var info = new PlayerBubbleInfo
            {
                bubbleView = view,
                bubbleDef = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 1, tags = tags },
                cellRadius = S.R,
                cellInnerRadius = S.Game.CellInnerRadius,
            };
            // The direction is passed with length 3 on purpose to the checks: the reported
            // direction is still a unit vector and the speed still kSpeed, so the length must not
            // matter.
            Mover.StartMove(info, dir * 3f);
            return info;
        }

        /// <summary>
        /// Returns the frames the flight took; a shot that is still moving after 600 frames fails
        /// the test.
        /// </summary>
        public int Run()
        {
            int start = S.W.Host.FrameCount;
            S.W.Host.RunUntil(() => !Mover.IsRunning(), 600, "flight over");
            return S.W.Host.FrameCount - start;
        }
    }

    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row fires flat to the right, so the ball never climbs and the trace has to give up;
    /// the flight must still end in the cell the trace names.
    /// </summary>
    public static IEnumerable<object[]> Paths() => new[]
    {
        // side x, top y, start, direction: a hit, a short zig-zag, a long zig-zag (more than 12 points), a loop
        new object[] { 6f, 1f, 0.3f, -8f, 0f, 1f },
        new object[] { 6f, 30f, 0f, -10f, 1f, 1f },
        new object[] { 1.5f, 30f, 0f, -10f, 1f, 1f },
        new object[] { 6f, 30f, 0f, -10f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void FliesTheWholeTracedPathAndLandsInItsCell(float sideX, float topY, float x, float y, float dx, float dy)
    {
        using var s = new ShotTestWorld(sideX: sideX, topY: topY).Load(BoardTestWorld.Color(0, 0, 1));
        var f = new Flight(s);
        var start = new Vector2(x, y);
        var dir = new Vector2(dx, dy).normalized;
        // A limit of 1000 stands for a real shot, which keeps bouncing where a preview with limit
        // 2 would be cut.
        var traced = s.Trace(start, dir, 1000);

        var info = f.Fire(start, dir);
        Assert.True(f.Mover.IsRunning());
        f.Run();

        Assert.Single(f.Listener.completed);
        Assert.Same(info, f.Listener.completed[0]);
        Assert.Equal(traced.hitOffsetPosition, info.gridPoint);
        Assert.Same(traced.bubble, info.hitOnBoardBubble);
        Near(traced.dir, info.dir);
        // The view ends at the centre of its cell and not at the point of contact.
        Near(s.Board.OffsetPointToWorldPosition(traced.hitOffsetPosition), info.bubbleView!.transform.Position);
        Assert.False(info.cannotAttachToBoard);
        Assert.False(f.Mover.IsRunning());
    }

    [Fact]
    public void ALongPathIsFlownCornerByCorner()
    {
        using var s = new ShotTestWorld(sideX: 1.5f, topY: 20f).Load(BoardTestWorld.Color(5, 0, 1));
        var f = new Flight(s);
        var start = new Vector2(0f, -10f);
        var dir = new Vector2(1f, 1f).normalized;
        var traced = s.Trace(start, dir, 1000);
        // Guards the set-up: with walls this close the path must have more than 12 points, or the
        // test would not cover a long one.
        Assert.True(traced.path.Count > 12);

        f.Fire(start, dir);
        int frames = f.Run();
        // The whole zig-zag is flown at the shot's speed: the frame count follows the path's length (each
        // corner starts its segment with a fresh frame's budget, so up to one frame per corner is saved).
        float length = 0f;
        // Stops before the last path point, which lies on the ball's edge at the contact. The
        // final leg is added separately, from the last corner to the cell's centre. With 14 points
        // the loop adds 12 legs, up to index 12, and the next line starts from there.
        for (int i = 1; i < traced.path.Count - 1; i++) length += Vector2.Distance(traced.path[i - 1], traced.path[i]);
        length += Vector2.Distance(traced.path[^2], s.Board.OffsetPointToWorldPosition(traced.hitOffsetPosition));
        float perFrame = BubbleMovement.kSpeed / 60f;
        // The start and the end are not corners.
        int corners = traced.path.Count - 2;
        Assert.InRange(frames, (int)(length / perFrame) - corners, (int)(length / perFrame) + 2);
        Assert.Equal(traced.hitOffsetPosition, f.Listener.completed[0].gridPoint);
        Near(s.Board.OffsetPointToWorldPosition(traced.hitOffsetPosition), f.Listener.completed[0].bubbleView!.transform.Position);
        Assert.Single(f.Listener.completed);
    }

    [Fact]
    public void ALightningShotFliesIntoTheHitBubblesCellAndDoesNotAttach()
    {
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(0, 0, 1));
        var f = new Flight(s);
        // The same shot without the tag would settle in the empty cell below; with Lightning the
        // grid point is the hit bubble's own cell, which is occupied, hence no attaching.
        var info = f.Fire(new Vector2(0.3f, -8f), Vector2.up, BubbleTagDef.Tag.Lightning);
        f.Run();
        var target = s.W.At(0, 0);
        Assert.Same(target, info.hitOnBoardBubble);
        Assert.Equal(target.pos, info.gridPoint);
        Assert.True(info.cannotAttachToBoard);
        Near(s.Board.OffsetPointToWorldPosition(target.pos), info.bubbleView!.transform.Position);
    }

    [Fact]
    public void PassThroughBubblesOnTheWayAreDestroyedUnlessAlreadyLeaving()
    {
        var penetrable = BoardTestWorld.Color(0, -2, 2);
        var leaving = BoardTestWorld.Color(0, -4, 2);
        using var s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(0, 0, 1), penetrable, leaving);
        // Set before firing. This bubble is the first on the way up, so the shot crosses it and
        // must leave it out of its reports.
        s.W.At(0, -4).isMarkedTobeRemoved = true;
        // Pass-through bubbles sit on their own layer, which the narrow path test does not see.
        foreach (var y in new[] { -2, -4 })
            s.W.At(0, y).bubbleColliderHolder!.bubbleCollider.gameObject.Layer = GameObjectLayer.s_onboardPenetrableBubbleLayer;
        var f = new Flight(s);
        var info = f.Fire(new Vector2(0f, -10f), Vector2.up);
        f.Run();
        // Distinct lets the same bubble be reported more than once; what counts is that no other
        // one is.
        Assert.Equal(new[] { s.W.At(0, -2) }, f.Listener.destroyed.Distinct());
        Assert.Same(s.W.At(0, 0), info.hitOnBoardBubble);
    }

    [Fact]
    public void AFireballReportsEachCrossedBubbleOnceAndGivesItsViewBack()
    {
        // Two bubbles stand in the shot's column and one at column 3, out of its way.
        using var s = new ShotTestWorld(topY: 1f).Load(
            BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(0, -2, 2), BoardTestWorld.Color(3, -2, 2));
        var f = new Flight(s);
        var info = f.Fire(new Vector2(0f, -10f), Vector2.up, BubbleTagDef.Tag.FireBall);
        var view = info.bubbleView!;
        f.Run();
        Assert.Single(f.Listener.completed);
        Assert.True(info.cannotAttachToBoard);
        // Compared without Distinct, so order and single reporting both count. The bubble at (0,
        // 0) is included: a fireball reports it as crossed.
        Assert.Equal(new[] { s.W.At(0, -2), s.W.At(0, 0) }, f.Listener.overlapped);
        s.W.Step();
        // Passes if the view was destroyed, switched off or moved away from the mover; it fails
        // only for a live, visible view still under it.
        Assert.False(EngineObject.IsAlive(view) && view.gameObject.ActiveInHierarchy && view.transform.Parent == f.Mover.transform);
    }

    [Fact]
    public void AShotWithoutBoardStillReportsItsEnd()
    {
        using var s = new ShotTestWorld().Load(BoardTestWorld.Color(0, 0, 1));
        var f = new Flight(s);
        // The mover's own level and the current one are both cleared, so there is no board to
        // trace against. The end must still be reported once, or whoever waits for it would wait
        // for ever.
        f.Mover.m_level = null;
        BoardLevel.Current = null;
        f.Fire(new Vector2(0f, -8f), Vector2.up);
        f.Run();
        Assert.Single(f.Listener.completed);
        Assert.True(s.W.Log.Contains("BubbleMovement: nothing to fly", LogLevel.Error));
    }
}
