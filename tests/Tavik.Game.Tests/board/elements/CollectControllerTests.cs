/*
 * Covers two ways of collecting: gems that fly to a counter after they burst, and items that ride
 * on ordinary bubbles until those burst. GemWorld builds the board, goal and sound for the gem
 * tests, which follow a gem from the burst to the landing or cut the flight short with a reset.
 * The flight path is checked by numbers alone, without a world. The item tests must call
 * SetAttachableViewPrefab before they spawn or attach anything.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class CollectControllerTests
{
    /// <summary>A gem of colour 1 at (0, −1) beside a colour-1 bubble at (1, −1); a colour-1 shot at (0, −2)
    /// bursts both. The level's goal is to collect one gem.</summary>
    private static SolveTestWorld GemWorld()
    {
        var w = new SolveTestWorld();
        var gem = Kind(Type.GemCollect, 0, -1);
        // Kind takes no colour, so it is set here. Gem, neighbour and shot then make three of
        // colour 1, which burst together.
        gem.color = 1;
        w.Load(Roof(2).Concat(new[] { gem, Color(1, -1, 1) }));
        w.Game.m_goal.SetCollectGoal(Type.GemCollect, 1);
        // The tests look for this sound's name in w.Sounds, to tell a landed gem from a cancelled
        // one.
        AudioSystem.Current.RegisterGroup(RedudCollectController.kCollectSound, new AudioClip(RedudCollectController.kCollectSound, 0.1f));
        return w;
    }

    [Fact]
    public void A_burst_gem_flies_to_the_counter_and_the_engine_stays_busy_until_it_lands()
    {
        using var w = GemWorld();
        var gem = w.Bubble(0, -1);
        var gems = w.Engine.m_redudCollectController;
        int started = 0;
        Vector3 startedAt = default;
        w.Game.m_onGemCollectStartEvent += at => { started++; startedAt = at; };
        // Worked out before the shot, while the gem is still in its cell.
        var expectedAt = w.Board.OffsetPointToWorldPosition(gem.pos);

        w.Shoot(Shot(1), 0, -2);
        // The round ends before the gem lands: the bubble is off the board, but its effect is
        // still running and the count is still 0.
        w.RunRound();
        Assert.False(gem.isOnBoard);
        Assert.Null(w.At(1, -1));
        Assert.Equal(1, started);
        // Where the gem was drawn, give or take the shot's wobble.
        Assert.True((startedAt - expectedAt).magnitude < 0.3f, $"started at {startedAt}, cell at {expectedAt}");
        Assert.Single(gems.m_runningEffects);
        Assert.True(w.Engine.IsBusy());
        Assert.Equal(0, w.Game.m_collectedGemCount);

        w.Host.RunUntil(() => !w.Engine.IsBusy(), 20000, "gem landed");
        Assert.Equal(1, w.Game.m_collectedGemCount);
        Assert.Empty(gems.m_runningEffects);
        Assert.Null(gem.bubbleView);
        Assert.Contains(RedudCollectController.kCollectSound, w.Sounds);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_reset_during_the_flight_ends_it_on_the_next_frame_without_counting()
    {
        using var w = GemWorld();
        var gem = w.Bubble(0, -1);
        var gems = w.Engine.m_redudCollectController;
        w.Shoot(Shot(1), 0, -2);
        w.RunRound();
        // Fetched before the reset, which empties the list.
        var effect = (GemCollectEffect)gems.m_runningEffects.Single().effect!;
        w.Engine.ResetState();
        w.Host.Step(2);
        // The local still holds its reference, so this relies on a destroyed object comparing
        // equal to null; Assert.Null would look at the reference itself. The item test further
        // down does the same.
        Assert.True(effect == null);
        Assert.Empty(gems.m_runningEffects);
        Assert.False(w.Engine.IsBusy());
        Assert.Equal(0, w.Game.m_collectedGemCount);
        Assert.DoesNotContain(RedudCollectController.kCollectSound, w.Sounds);
        Assert.Null(gem.bubbleView);
        Assert.Equal(0, w.Errors);
    }

    /// <summary>
    /// The bent rows can be worked out by hand. From (0, -10) to (5, 0), the point 3/7 of the way
    /// is (2.143, -5.714); half a unit at right angles to the path, to the right, adds (0.447,
    /// -0.224) and gives (2.590, -5.938). Straight up, the same half unit becomes x = 0.5 or -0.5.
    /// The dip from (-6, 0) to (0, 2) is at half the way in x, -3, and half a unit below the
    /// start's height.
    /// </summary>
    [Theory]
    // Near: straight.
    [InlineData(0f, 0f, 3f, 0f, 0.3f, 1, 0f, 0f)]
    // Far to the side and level: a dip of half a unit halfway.
    [InlineData(-6f, 0f, 0f, 2f, 0.3f, 3, -3f, -0.5f)]
    // Far below, target well to the right: bent to the right of the way.
    [InlineData(0f, -10f, 5f, 0f, 0.3f, 3, 2.5901f, -5.9381f)]
    // Far below, straight up: the random value picks the side.
    [InlineData(0f, -10f, 0f, 0f, 0.7f, 3, 0.5f, -5.7143f)]
    [InlineData(0f, -10f, 0f, 0f, 0.3f, 3, -0.5f, -5.7143f)]
    public void A_gem_flies_straight_dips_or_bends_by_where_the_counter_is(float fx, float fy, float tx, float ty, float random,
        int points, float midX, float midY)
    {
        // The start has z = 3 and the target z = 0, so the check on mid.z shows that the bend does
        // not take over the start's depth.
        RedudCollectController.GetFlightPath(new Vector3(fx, fy, 3f), new Vector3(tx, ty, 0f), random, out var path);
        Assert.Equal(points, path.Length);
        Assert.Equal(new Vector3(tx, ty, 0f), path[^1]);
        // A straight flight has one point, the target, and no middle. Subtracting the target gives
        // zero, which fits the 0, 0 expected in the first row.
        var mid = path.Length == 1 ? path[0] - new Vector3(tx, ty, 0f) : path[1];
        Assert.Equal(midX, mid.x, 3);
        Assert.Equal(midY, mid.y, 3);
        Assert.Equal(0f, mid.z);
    }

    [Fact]
    public void Items_attach_to_at_most_the_allowed_number_of_colour_bubbles()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        var items = w.Engine.m_collectAttachedBubbleController;
        var template = Templates.Load(BubbleTemplates.kAttachedChristmas)!;
        items.SetAttachableViewPrefab(template, 3);
        Assert.NotNull(items.GetIcon());
        items.SpawnAttachedBubbleOnLevel();
        // Spawning spreads over several frames, and the engine must count as busy from the call
        // on.
        Assert.True(w.Engine.IsBusy());
        w.Host.RunUntil(() => !w.Engine.IsBusy(), 2000, "items spawned");
        var carrying = w.Board.m_bubbles.Where(b => b.def.HasAnyTag(Tag.AttachedCollectable)).ToList();
        // The roof has more colour bubbles than 3, so the limit and not the supply sets this
        // number.
        Assert.Equal(3, carrying.Count);
        Assert.All(carrying, b => Assert.Same(b.bubbleView!.transform, b.attachedBubbleView!.transform.Parent));
        Assert.Equal(3, items.AttachedItemCount);
    }

    [Fact]
    public void A_burst_bubble_gives_its_item_up_and_it_is_counted_once_its_animation_ends()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2).Concat(new[] { Color(0, -1, 1), Color(1, -1, 1) }));
        var items = w.Engine.m_collectAttachedBubbleController;
        items.SetAttachableViewPrefab(Templates.Load(BubbleTemplates.kAttachedChristmas)!, 1);
        var carrier = w.Bubble(0, -1);
        // Attaching by hand fixes the carrier, so the shot is sure to burst it;
        // SpawnAttachedBubbleOnLevel chooses its carriers itself.
        items.AttachToBubble(carrier);
        var item = carrier.attachedBubbleView!;
        Assert.True(carrier.def.HasAnyTag(Tag.AttachedCollectable));

        w.ShootAndSettle(Shot(1), 0, -2);
        Assert.Null(w.At(0, -1));
        Assert.Equal(1, items.m_collectItemCount);
        Assert.Equal(0, items.AttachedItemCount);
        Assert.False(items.IsCollecting());
        Assert.True(item == null);

        // The reset clears the chosen prefab along with the count, so GetIcon has nothing to
        // return.
        w.Engine.ResetState();
        Assert.Equal(0, items.m_collectItemCount);
        Assert.Null(items.GetIcon());
    }
}
