using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;

namespace Tavik.Tests.Board;

public class DropTests
{
    /// <summary>Roof cells −2 … 1 of colour 2 hold a hanging tail of colour 3: (0, −1), then (0, −2) and
    /// (1, −2), then (0, −3). The rest of the roof is colour 1. A colour-2 shot at the roof's gap bursts the
    /// four, and the tail no longer hangs.</summary>
    private static IEnumerable<BubbleDef> HangingTail() =>
        Roof(1, -2, -1, 0, 1).Concat(new[]
        {
            Color(-1, 0, 2), Color(0, 0, 2), Color(1, 0, 2),
            Color(0, -1, 3), Color(0, -2, 3), Color(1, -2, 3), Color(0, -3, 3),
        });

    [Fact]
    public void What_no_longer_hangs_falls_lowest_row_first_and_scores_twice()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(HangingTail());
        var tail = new[] { w.Bubble(0, -1), w.Bubble(0, -2), w.Bubble(1, -2), w.Bubble(0, -3) };
        var fallStart = new Dictionary<OnBoardBubble, float>();
        w.Shoot(Shot(2), -2, 0);
        bool sawDropStart = false;
        w.Host.RunUntil(() =>
        {
            foreach (var b in tail)
                if (!fallStart.ContainsKey(b) && b.bubbleView != null && b.bubbleView!.GetComponent<Rigidbody2D>() != null) fallStart[b] = w.Now;
            sawDropStart |= w.Drops.IsInDropStart();
            return fallStart.Count == tail.Length && !w.Drops.IsInDropStart();
        }, 20000, "tail released");

        Assert.True(sawDropStart);
        // Rows −3, −2, −2, −1: the lowest row falls with the first bubble of the next; the rest 0.02 s later.
        float t0 = fallStart[tail[3]];
        var secondRow = new[] { fallStart[tail[1]], fallStart[tail[2]] }.OrderBy(t => t).ToArray();
        Assert.Equal(t0, secondRow[0], 4);
        Assert.InRange(secondRow[1] - t0, 0.0195f, 0.0225f);
        Assert.Equal(secondRow[1], fallStart[tail[0]], 4);
        Assert.True(tail.All(b => !b.isOnBoard && b.isMarkedTobeRemoved));

        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping() && !w.Engine.IsBusy(), 20000, "landed");
        // Four bursts at combo 0 (10 each), four drops (20 each).
        Assert.Equal(4 * 10 + 4 * 20, w.Score);
        Assert.All(tail, b => Assert.Null(b.bubbleView));
        Assert.Equal(1, w.Sounds.Count(s => s == BubbleDropManager.kDropSound));
        Assert.Equal(7, w.Cells().Count);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void Drops_land_on_the_floor_by_contact()
    {
        using var w = new SolveTestWorld();
        w.Load(HangingTail());
        w.ShootAndSettle(Shot(2), -2, 0);
        // Every landing was a real contact: none waited for the time limit of 5 s.
        Assert.True(w.Now < 5f, $"settled at {w.Now} s");
        Assert.False(w.Drops.HasBubbleDroping());
        Assert.True(w.Played(BurstEffects.kBubbleDropBurst));
    }

    [Fact]
    public void A_bubble_that_falls_past_the_floor_or_too_long_still_lands()
    {
        using var w = new SolveTestWorld();
        w.Load(HangingTail());
        // Take the floor away: nothing can touch it.
        w.Drops.m_floorCollider.Enabled = false;
        w.Shoot(Shot(2), -2, 0);
        w.RunRound();
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping(), 20000, "landed without a floor");
        Assert.Equal(4 * 10 + 4 * 20, w.Score);
        Assert.False(w.Engine.IsBusy());
    }

    [Fact]
    public void A_falling_bubble_without_a_collider_is_given_one()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        var bubble = w.Bubble(0, 0);
        // It gave its collider up, as a wandering winged bubble does.
        w.Manager.RemoveBubbleFromBoard(bubble, false);
        Assert.Null(bubble.bubbleColliderHolder);
        w.Drops.DropBubble(bubble);
        Assert.NotNull(bubble.bubbleColliderHolder);
        Assert.Same(bubble.bubbleView!.transform, bubble.bubbleColliderHolder!.bubbleCollider.transform.Parent);
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping(), 600, "landed");
        Assert.Equal(20, w.Score);
    }

    [Fact]
    public void A_bubble_whose_view_was_destroyed_from_outside_falls_as_one_without_a_view()
    {
        using var w = new SolveTestWorld();
        w.Load(HangingTail());
        var tail = new[] { w.Bubble(0, -1), w.Bubble(0, -2), w.Bubble(1, -2), w.Bubble(0, -3) };
        var dead = tail.Select(b => b.bubbleView!).ToList();
        // The views go with their scene; the board bubbles still hold them.
        foreach (var view in dead) EngineObject.Destroy(view.gameObject);
        w.Host.Step();
        Assert.All(tail, b => Assert.NotNull(b.view));

        w.ShootAndSettle(Shot(2), -2, 0);

        // Each landed at once where its cell was (not after the fall's time limit), and scored.
        Assert.True(w.Now < 5f, $"settled at {w.Now} s");
        Assert.Equal(4 * 10 + 4 * 20, w.Score);
        Assert.All(tail, b => Assert.Null(b.view));
        Assert.All(dead, v => Assert.Null(v.GetComponent<Rigidbody2D>()));
        // No dead view went back into a pool, where a later bubble would be given it.
        var pooled = BubbleFactory.Instance.m_pools.Where(p => p != null).SelectMany(p => p!.pool);
        Assert.DoesNotContain(pooled, v => dead.Contains(v) || !EngineObject.IsAlive(v));
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void An_empty_or_fully_claimed_list_starts_nothing()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        w.Drops.StartDropBubble(new List<OnBoardBubble>(), 0, true, null);
        var marked = w.Bubble(1, 0);
        marked.isMarkedTobeRemoved = true;
        w.Drops.StartDropBubble(new List<OnBoardBubble> { marked }, 0, true, null);
        Assert.False(w.Drops.IsInDropStart());
        Assert.DoesNotContain(BubbleDropManager.kDropSound, w.Sounds);
    }

    [Fact]
    public void Without_collecting_dropped_bubbles_vanish_at_their_turn_and_score_nothing()
    {
        using var w = new SolveTestWorld();
        w.Load(HangingTail());
        w.Game.DontCollectDropBubble = true;
        w.Shoot(Shot(2), -2, 0);
        bool everDropping = false;
        w.Host.RunUntil(() =>
        {
            everDropping |= w.Drops.HasBubbleDroping();
            return w.Game.m_roundCompletedCount > 0;
        }, 2000, "round");
        Assert.False(everDropping);
        Assert.Equal(4 * 10, w.Score);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void The_collect_booster_takes_landed_bubbles_only_while_the_goal_is_open(bool goalDone, bool collectable, int taken)
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        w.Game.m_boosters.m_acceptCollect = true;
        w.Game.m_goal.m_isCompleted = goalDone;
        var bubble = w.Bubble(0, 0);
        w.Drops.StartDropBubble(new List<OnBoardBubble> { bubble }, 2, collectable, null);
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping() && !w.Drops.IsInDropStart(), 600, "landed");
        Assert.Equal(taken, w.Game.m_boosters.m_collectedCount);
        // The landing scores with the combo stored at the drop: (2 × 10 + 10) × 2.
        Assert.Equal(60, w.Score);
        Assert.Null(bubble.bubbleView);
    }

    [Fact]
    public void Reset_takes_every_falling_bubble_away()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        w.Drops.StartDropBubble(new List<OnBoardBubble> { w.Bubble(0, 0), w.Bubble(1, 0) }, 0, false, null);
        w.Host.RunUntil(() => w.Drops.HasBubbleDroping() && !w.Drops.IsInDropStart(), 60, "falling");
        w.Drops.ResetState();
        Assert.False(w.Drops.HasBubbleDroping());
        w.Host.Step(300);
        Assert.Equal(0, w.Score);
    }
}
