/*
 * Exercises smoke, fire spirits and timbo covers on small hand-built boards in a SolveTestWorld.
 * Most tests fire a shot at a chosen cell, let the round run, and then compare controller lists,
 * view states and board cells. States that exist only during a round are sampled inside the
 * RunUntil condition. Smoke and spirits must be finished when the round completes, while a timbo
 * cover may still be moving then and is waited for through the engine's busy state.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class SmokeSpiritAndTimboTests
{
    /// <summary>
    /// Adds the tags to those the def already has, and returns the same instance so that it can be
    /// used inline.
    /// </summary>
    private static BubbleDef With(BubbleDef def, Tag tags)
    {
        def.tags |= tags;
        return def;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_open_smoke_closes_at_the_next_shot_and_opens_at_the_one_after(bool closedAtStart)
    {
        using var w = new SolveTestWorld();
        var smokeDef = Kind(Type.Smoke, 3, -1);
        smokeDef.smokeCloseState = closedAtStart;
        w.Load(Roof(2).Append(smokeDef));
        var smokes = w.Engine.GetBubbleController<BubbleSmokeController>()!;
        var holder = Assert.Single(smokes.m_smokes);
        Assert.Equal(new Vector2Int(3, -1), holder.gridPoint);
        var view = holder.smokeView!;
        // Loading starts an animation, so the first state is compared only after it has ended.
        w.Host.RunUntil(() => !view.m_isAnimating, 200, "first state");
        var expected = closedAtStart ? SmokeView.State.Close : SmokeView.State.Open;
        Assert.Equal(expected, view.m_state);

        // Two shots take the smoke through both changes: started open it goes Close then Open,
        // started closed it goes Open then Close. The shots land well away from (3, −1), because a
        // shot touching the smoke bubble would burst it.
        foreach (int shotX in new[] { -4, -2 })
        {
            w.Shoot(Shot(3), shotX, -1);
            w.RunRound();
            // The round waits for the smoke's animation.
            Assert.False(view.m_isAnimating);
            Assert.False(smokes.IsRunning());
            // Open closes at stage 0; closed before the shot opens at stage 1.
            expected = expected == SmokeView.State.Open ? SmokeView.State.Close : SmokeView.State.Open;
            Assert.Equal(expected, view.m_state);
            Assert.Equal(expected == SmokeView.State.Open, view.gameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_removed_smoke_hides_and_its_view_goes_back_to_the_pool()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2).Concat(new[] { Kind(Type.Smoke, 0, -1) }));
        var smokes = w.Engine.GetBubbleController<BubbleSmokeController>()!;
        var view = smokes.m_smokes[0].smokeView!;
        w.Host.RunUntil(() => !view.m_isAnimating, 200, "shown");
        Assert.Equal(SmokeView.State.Open, view.m_state);
        // The shot bursts the smoke bubble it touches.
        w.Shoot(Shot(3), 0, -2);
        // The hiding count is back at zero when the round ends, so it has to be caught while the
        // round runs.
        bool sawHiding = false;
        w.Host.RunUntil(() =>
        {
            sawHiding |= smokes.m_hidingCount > 0;
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");
        Assert.True(sawHiding);
        Assert.Null(w.At(0, -1));
        Assert.Empty(smokes.m_smokes);
        Assert.Equal(0, smokes.m_hidingCount);
        // The view is kept for reuse, not destroyed: the pool holds this same instance, inactive
        // and with its state reset to None.
        Assert.Equal(new[] { view }, smokes.m_pool);
        Assert.False(view.gameObject.ActiveSelf);
        Assert.Equal(SmokeView.State.None, view.m_state);
    }

    [Fact]
    public void Without_smoke_the_stage_does_nothing()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        var smokes = w.Engine.GetBubbleController<BubbleSmokeController>()!;
        Assert.False(smokes.ChangeBubbleState(0, 100));
        Assert.False(smokes.IsRunning());
    }

    /// <summary>An iron roof (no target) with colour bubbles at (−3, 0) and (3, 0), an iron at (−1, −1) and a
    /// fire spirit bubble at (0, −1); a colour shot at (0, −2) touches the spirit bubble and hangs from the iron.</summary>
    private static IEnumerable<BubbleDef> SpiritBoard()
    {
        for (int x = -5; x <= 5; x++) yield return x == -3 || x == 3 ? Color(x, 0, 2) : Kind(Type.Iron, x, 0);
        yield return Kind(Type.Iron, -1, -1);
        yield return Kind(Type.Spirit, 0, -1);
    }

    [Fact]
    public void Released_elves_each_take_a_different_target_hit_it_and_the_shot_ends_when_they_are_gone()
    {
        using var w = new SolveTestWorld();
        w.Load(SpiritBoard());
        var spirits = w.Engine.m_spiritController!;
        w.Shoot(Shot(1), 0, -2);
        // Holds the largest number of spirits alive at any one sample, since the list is empty
        // again by the end.
        int most = 0;
        bool sharedTarget = false;
        w.Host.RunUntil(() =>
        {
            most = Math.Max(most, spirits.m_spirits.Count);
            // Spirits without a target are left out. The rest are compared by cell, so two spirits
            // heading for one bubble make the distinct count smaller than the full count.
            var targets = spirits.m_spirits.Where(s => s.m_targetBubble != null).Select(s => s.m_targetBubble!.pos).ToList();
            sharedTarget |= targets.Count != targets.Distinct().Count();
            return w.Game.m_roundCompletedCount > 0;
        }, 30000, "round");

        Assert.Equal(3, most);
        Assert.False(sharedTarget);
        Assert.False(spirits.IsRunning());
        Assert.Empty(spirits.m_spirits);
        Assert.Empty(spirits.m_wanderSpirits);
        // The three colour bubbles (two in the roof and the shot) were hit; every iron stands.
        Assert.Null(w.At(-3, 0));
        Assert.Null(w.At(3, 0));
        Assert.Null(w.At(0, -2));
        Assert.Null(w.At(0, -1));
        // The roof has eleven cells, from −5 to 5. Less the two colour bubbles that leaves nine
        // irons, and the one at (−1, −1) makes ten.
        Assert.Equal(10, w.Board.m_bubbles.Count);
        Assert.All(w.Board.m_bubbles, b => Assert.Equal(Type.Iron, b.def.prefabType));
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_spirit_whose_target_leaves_wanders_again_and_leaves_when_nothing_is_left_to_hit()
    {
        using var w = new SolveTestWorld();
        w.Load(SpiritBoard());
        var spirits = w.Engine.m_spiritController!;
        var spirit = spirits.CreateSpirit(w.Board.OffsetPointToWorldPosition(new Vector2Int(0, -3)), BubbleSpiritType.FireElf)!;
        // A new spirit starts at half size and grows from there, which matters for the timing
        // further down.
        Assert.Equal(0.5f, spirit.m_transform.LocalScale.x, 3);
        var target = w.Bubble(3, 0);
        // SetTarget is called directly here, so the test takes the spirit off the wander list
        // itself. Left on the list, it would satisfy the later check without ever having returned.
        spirits.m_wanderSpirits.Remove(spirit);
        spirit.SetTarget(target);
        // The target goes before the spirit gets there.
        w.Engine.RemoveFromBoard(target, false);
        w.Engine.DestroyView(target);
        w.Host.Step(2);
        Assert.Null(spirit.m_targetBubble);
        Assert.Contains(spirit, spirits.m_wanderSpirits);

        // Hand-outs only every half second; with nothing left to hit it leaves once it has wandered a second.
        w.Engine.RemoveFromBoard(w.Bubble(-3, 0), false);
        w.Engine.RemoveFromBoard(w.Bubble(0, -1), false);
        // This call comes too early to release the spirit, which has not yet wandered for a full
        // second.
        spirits.ReleaseWanderSpirit();
        Assert.Contains(spirit, spirits.m_wanderSpirits);
        // It does not move (nor count its wander) while it still grows.
        w.Host.StepSeconds(1.8);
        spirits.ReleaseWanderSpirit();
        Assert.Empty(spirits.m_wanderSpirits);
        Assert.False(spirits.HasSpirit());
        w.Host.Step();
        // The variable still holds a reference, so this relies on the overloaded equality that
        // treats a destroyed object as null. Assert.Null would compare the bare reference and
        // fail.
        Assert.True(spirit == null);
    }

    [Theory]
    [InlineData(Type.Color, false, true)]
    [InlineData(Type.Iron, false, false)]
    [InlineData(Type.Modified, true, true)]
    [InlineData(Type.Modified, false, false)]
    [InlineData(Type.Bomb, false, true)]
    public void Spirits_go_for_colour_effect_and_adding_bubbles(Type kind, bool addState, bool valid)
    {
        var def = kind == Type.Color ? Color(0, 0, 1) : Kind(kind, 0, 0);
        BubbleDefBuilder.Build(def);
        // Set after Build, so the value under test is the last one written.
        def.modifiedAddState = addState;
        Assert.Equal(valid, BubbleSpiritController.IsValidSpiritTarget(new OnBoardBubble { def = def }));
        // A closed blocker rules the bubble out whatever its kind, including the kinds accepted
        // just above.
        def.blockerCloseState = true;
        Assert.False(BubbleSpiritController.IsValidSpiritTarget(new OnBoardBubble { def = def }));
    }

    /// <summary>Timbo part indexes follow the one-cell neighbour offsets of the timbo's row.</summary>
    private static int PartToward(Vector2Int timbo, Vector2Int neighbour)
    {
        // The offsets are asked for with the timbo's own cell because they differ between hex
        // rows. An index worked out for one row may point at another side on the next.
        var offsets = HexGrid.GetNeighbourOffsetPoints(timbo, BubblePattern.Type.One, 0);
        for (int i = 0; i < offsets.Count; i++)
            if (timbo + offsets[i] == neighbour) return i;
        throw new InvalidOperationException("not a neighbour");
    }

    [Fact]
    public void A_timbo_cover_closes_toward_a_cell_that_empties_and_the_engine_waits_for_it()
    {
        // The fine frame is needed for the narrow time window checked at the end.
        using var w = new SolveTestWorld(kFineFrame);
        // The timbo (0, −1) hangs from the roof; (−1, −1) beside it is a colour-1 pair with (−1, −2).
        w.Load(Roof(2).Concat(new[] { With(Color(0, -1, 3), Tag.Timbo), Color(-1, -1, 1), Color(-1, -2, 1) }));
        var timbo = w.Bubble(0, -1);
        var view = timbo.timbo!.m_timboView!;
        var timbos = w.Engine.m_timboController;
        timbos.RefreshTimboView();
        var cell = new Vector2Int(0, -1);
        int toward = PartToward(cell, new Vector2Int(-1, -1));
        // Part i belongs to neighbour offset i, and is shown exactly when that neighbouring cell
        // holds a bubble.
        for (int i = 0; i < 6; i++)
        {
            var n = cell + HexGrid.GetNeighbourOffsetPoints(cell, BubblePattern.Type.One, 0)[i];
            Assert.Equal(w.At(n.x, n.y) != null, view.m_parts[i].gameObject.ActiveSelf);
        }
        Assert.True(view.m_parts[toward].gameObject.ActiveSelf);

        // A colour-1 shot under the pair bursts it; the cover closes on that side, animated.
        w.Shoot(Shot(1), -2, -3);
        w.RunRound();
        Assert.Null(w.At(-1, -1));
        // The round is already over while the cover is still moving. Code that needs a settled
        // board has to wait for IsBusy to clear, not just for the round to complete.
        Assert.True(view.m_hasAnimation);
        Assert.True(w.Engine.IsBusy());
        float start = w.Now;
        w.Host.RunUntil(() => !w.Engine.IsBusy(), 5000, "cover settled");
        // Timing starts after RunRound returns, when the animation may already be slightly under
        // way, hence the small allowance below the full duration.
        Assert.InRange(w.Now - start, TimboView.kPartAnimationDuration - 0.01f, TimboView.kPartAnimationDuration + 0.05f);
        Assert.False(view.m_hasAnimation);
        Assert.False(view.m_parts[toward].gameObject.ActiveSelf);
        // The roof bubble at (0, 0) is still there, so the part facing it must stay.
        Assert.True(view.m_parts[PartToward(cell, new Vector2Int(0, 0))].gameObject.ActiveSelf);
    }

    /// <summary>
    /// A cover has its view and parts even with nothing beside it; the refresh just leaves them all
    /// inactive.
    /// </summary>
    [Fact]
    public void A_timbo_with_no_neighbour_shows_no_part()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0, 1, -1).Append(With(Color(0, 0, 3), Tag.Timbo)));
        var view = w.Bubble(0, 0).timbo!.m_timboView!;
        w.Engine.m_timboController.RefreshTimboView();
        Assert.All(view.m_parts, p => Assert.False(p.gameObject.ActiveSelf));
    }
}
