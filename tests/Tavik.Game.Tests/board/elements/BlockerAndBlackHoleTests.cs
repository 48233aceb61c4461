/*
 * Plays shots on a test board and checks two elements that can change state after a shot: bubbles
 * tagged Blocker and black holes tagged AutoSwitchAbsorbState. A test loads a level into a
 * SolveTestWorld, fires a shot and compares the state flag in the bubble's def with what its view
 * shows. The timing tests sample state inside the RunUntil predicate, so a moment is known only to
 * the nearest frame; the others settle the shot and look at the end result. The controllers'
 * m_changeCount tells an untouched state from one that flipped and came back.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class BlockerAndBlackHoleTests
{
    private static BubbleDef Blocker(BubbleDef def, bool closed)
    {
        // Or-ing keeps tags that are already set; the penetrable case adds Penetrable before it
        // calls this.
        def.tags |= Tag.Blocker;
        def.blockerCloseState = closed;
        return def;
    }

    private static BubbleDef SwitchingBlackHole(int x, int y, bool closed)
    {
        var def = Kind(Type.BlackHole, x, y);
        def.tags |= Tag.AutoSwitchAbsorbState;
        def.blackHoleCloseState = closed;
        return def;
    }

    // ---- blockers ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blocker_in_view_alternates_open_and_closed_with_its_lid_and_collider_layer(bool penetrable)
    {
        using var w = new SolveTestWorld();
        var def = penetrable ? Kind(Type.Empty, -5, -1) : Color(-5, -1, 3);
        if (penetrable) def.tags |= Tag.Penetrable;
        // The blocker starts closed, so the three shots below should leave it open, closed and
        // open again.
        w.Load(Roof(2).Append(Blocker(def, true)));
        var blocker = w.Bubble(-5, -1);
        var frames = BubbleResource.Instance.m_blockerSprites;
        // With a single frame, frames[0] and frames[^1] would be the same sprite and the loop
        // could not tell open from closed.
        Assert.True(frames.Length >= 2);
        int openLayer = penetrable ? GameObjectLayer.s_onboardPenetrableBubbleLayer : GameObjectLayer.s_onboardBubbleLayer;

        bool closed = true;
        for (int shot = 0; shot < 3; shot++)
        {
            // Colours 1, 4, 1 go to x = 2, 1, 0: neighbouring shots differ from each other and
            // from the roof's 2, so nothing bursts and the board stays up.
            w.ShootAndSettle(Shot((byte)(shot % 2 == 0 ? 1 : 4)), 2 - shot, -1);
            closed = !closed;
            Assert.Equal(closed, blocker.def.blockerCloseState);
            Assert.Same(closed ? frames[0] : frames[^1], blocker.blockerViewHolder!.spriteRenderer.Sprite);
            Assert.Equal(closed ? GameObjectLayer.s_onboardBubbleLayer : openLayer, blocker.bubbleColliderHolder!.bubbleCollider.gameObject.Layer);
        }
        // The flag alone would also look right after three flips in one shot; the count rules that
        // out.
        Assert.Equal(3, w.Engine.GetBubbleController<BubbleBlockerController>()!.m_changeCount);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void The_lid_plays_its_frames_over_a_sixth_of_a_second_and_the_engine_stays_busy_until_then()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2).Append(Blocker(Color(-5, -1, 3), true)));
        var blocker = w.Bubble(-5, -1);
        var lid = blocker.blockerViewHolder!.spriteRenderer;
        var shown = new List<Sprite?>();
        // Idle is taken only once the flip is seen, because an idle moment before it would end the
        // run too early.
        float? flipped = null, idle = null;
        w.Shoot(Shot(1), 0, -1);
        w.Host.RunUntil(() =>
        {
            if (flipped == null && !blocker.def.blockerCloseState) flipped = w.Now;
            // A sprite is added only when it differs from the last one, so a picture held over
            // many frames gives one entry. Sampling begins in the frame of the flip, which is why
            // the closed picture comes first.
            if (flipped != null && (shown.Count == 0 || !ReferenceEquals(shown[^1], lid.Sprite))) shown.Add(lid.Sprite);
            if (flipped != null && !w.Engine.IsBusy()) idle = w.Now;
            return idle != null;
        }, 20000, "idle after the shot");
        // Opening: every frame from the closed picture to the open one, in order.
        Assert.Equal(BubbleResource.Instance.m_blockerSprites, shown);
        Assert.True(idle!.Value - flipped!.Value >= BubbleBlockerController.kLidDuration - 0.002f,
            $"busy for {idle.Value - flipped.Value} s after the flip");
    }

    [Fact]
    public void A_blocker_above_the_visible_rows_keeps_its_state()
    {
        using var w = new SolveTestWorld();
        var level = new List<BubbleDef>();
        // Rows 0 to -29; even rows have eleven cells (-5 to 5), odd rows ten (-5 to 4). Colours 1
        // and 2 alternate along a row: (-5, 0) gets 2 and (-4, 0) gets 1.
        for (int y = 0; y > -30; y--)
            for (int x = -5; x <= ((y & 1) == 0 ? 5 : 4); x++)
                level.Add(Color(x, y, (byte)(((x + y) & 1) + 1)));
        // The first def added is (-5, 0), in the top row.
        level[0] = Blocker(level[0], true);
        w.Load(level);
        // Row numbers fall downwards, so a visible top below 0 proves that the blocker's row is
        // out of view.
        Assert.True(w.Manager.GetVisibleTopRow(true, 1) < 0);
        w.ShootAndSettle(Shot(3), 0, -30);
        Assert.True(w.Bubble(-5, 0).def.blockerCloseState);
        Assert.Equal(0, w.Engine.GetBubbleController<BubbleBlockerController>()!.m_changeCount);
    }

    // ---- black holes ----

    [Fact]
    public void A_switching_black_hole_closes_then_opens_shrinking_and_growing_its_picture()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2).Append(SwitchingBlackHole(-5, -1, false)));
        var hole = w.Bubble(-5, -1);
        var view = (BlackHoleBubbleView)hole.bubbleView!;
        var picture = view.m_renderer.transform;
        var resource = BubbleResource.Instance;
        float? flipped = null, idle = null;
        float smallest = 1f;
        w.Shoot(Shot(1), 0, -1);
        w.Host.RunUntil(() =>
        {
            if (flipped == null && hole.def.blackHoleCloseState) flipped = w.Now;
            // Keeps the lowest scale seen from the flip on, as the picture is back at full size
            // when the engine is idle.
            if (flipped != null) smallest = Math.Min(smallest, picture.LocalScale.x);
            if (flipped != null && !w.Engine.IsBusy()) idle = w.Now;
            return idle != null;
        }, 20000, "idle after the shot");
        // The shrink stops at half size; the extra 0.02 allows for a frame that misses the exact
        // turning point.
        Assert.InRange(smallest, 0.5f, 0.52f);
        Assert.True(idle!.Value - flipped!.Value >= BlackHoleController.kPause + BlackHoleController.kGrowDuration - 0.002f);
        Assert.Equal(Vector3.one, picture.LocalScale);
        Assert.Same(resource.m_blackHoleOffSprite, view.m_renderer.Sprite);
        Assert.False(view.m_onParticle.ActiveSelf);

        w.ShootAndSettle(Shot(4), 1, -1);
        Assert.False(hole.def.blackHoleCloseState);
        Assert.Same(resource.m_blackHoleOnSprite, view.m_renderer.Sprite);
        Assert.True(view.m_onParticle.ActiveSelf);
        Assert.Equal(2, w.Engine.GetBubbleController<BlackHoleController>()!.m_changeCount);
    }

    [Fact]
    public void A_black_hole_burst_in_its_pause_snaps_back_to_full_size_and_is_not_rebuilt()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2).Append(SwitchingBlackHole(-5, -1, false)));
        var hole = w.Bubble(-5, -1);
        var view = (BlackHoleBubbleView)hole.bubbleView!;
        var picture = view.m_renderer.transform;
        w.Shoot(Shot(1), 0, -1);
        w.Host.RunUntil(() => hole.def.blackHoleCloseState, 20000, "switch started");
        w.Host.Step(60);
        // Makes sure the burst comes while the picture is shrunk; otherwise the full size checked
        // below would prove nothing.
        Assert.True(picture.LocalScale.x < 0.9f);
        w.Engine.DestroyBubbleByPlayerBubble(hole, EffectCauseReason.None);
        w.Host.RunUntil(() => !w.Engine.IsBusy(), 20000, "idle");
        // Steps on after the engine is idle, so that anything left of the interrupted change would
        // still show.
        w.Host.Step(200);
        // The view went back to its pool: at full size, still the open picture it had.
        Assert.Equal(Vector3.one, picture.LocalScale);
        Assert.Same(BubbleResource.Instance.m_blackHoleOnSprite, view.m_renderer.Sprite);
        Assert.Null(w.At(-5, -1));
    }

    [Fact]
    public void A_black_hole_that_does_not_switch_by_itself_is_left_alone()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2).Append(Kind(Type.BlackHole, -5, -1)));
        w.ShootAndSettle(Shot(1), 0, -1);
        Assert.False(w.Bubble(-5, -1).def.blackHoleCloseState);
        // The flag also reads false after two flips; a count of 0 shows that the hole was not
        // touched.
        Assert.Equal(0, w.Engine.GetBubbleController<BlackHoleController>()!.m_changeCount);
    }
}
