/*
 * Fires shots at small boards, or calls the engine directly, and checks what the solve chain does
 * to the bubble kinds they meet. A typical test builds its own SolveTestWorld, loads a roof row
 * with a special bubble set into a gap, places a shot in a chosen cell, runs the round to its end
 * and reads cells, score, combo and effects. Two tests fire along a direction instead, so the
 * flight decides what is met. Worlds are disposed with their test, so the tests pass no state to
 * one another.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board;

/// <summary>
/// Row 0 is the roof, eleven cells from column -5 to 5, and lower rows have negative y. A shot
/// placed at (0, -1) touches (0, 0) and (1, 0), which is why special bubbles sit in those two
/// cells. Scores are counted in tens per burst bubble and twenties per fallen one.
/// </summary>
public class ProcessorTests
{
    /// <summary>
    /// Adds the tags to those the def already has and hands back the same instance, so it can be
    /// used inside a level's array initialiser.
    /// </summary>
    private static BubbleDef With(BubbleDef def, Tag tags)
    {
        def.tags |= tags;
        return def;
    }

    /// <summary>
    /// Processors are compared by the method name behind each delegate, so renaming, adding or
    /// moving one fails here even when no board behaves differently. Change the list together with
    /// the chain.
    /// </summary>
    [Fact]
    public void The_chain_has_its_fifteen_processors_in_order()
    {
        using var w = new SolveTestWorld();
        var names = w.Engine.Processors.Select(p => p.Method.Name).ToArray();
        Assert.Equal(new[]
        {
            "Processor_Start", "Processor_Fragile", "Processor_ColorBubbleMatch", "Processor_DirectionalLaser",
            "Processor_Lightning", "Processor_Bomb", "Processor_TintBomb", "Processor_Modified", "Processor_Absorb",
            "Processor_FireSpirit", "Processor_RocketSpirit", "Processor_MatchAllColor", "Processor_BigBomb",
            "Processor_CloneBubble", "Processor_Last",
        }, names);
    }

    [Fact]
    public void A_web_takes_the_shot_s_touch_and_a_bomb_only_tears_it()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0, 1).Concat(new[] { With(Color(0, 0, 1), Tag.SpiderWeb), Color(1, 0, 1) }));
        w.Shoot(Shot(3), 0, -1);
        w.RunRound();
        Assert.True(w.Bubble(0, 0).def.HasAnyTag(Tag.SpiderWeb));
        // Nine roof bubbles, the two loaded into the gap and the shot: nothing burst.
        Assert.Equal(12, w.Cells().Count);

        // The bomb's ring: the first shot (0, −1), (−1, 0) and the webbed (0, 0).
        w.ShootAndSettle(Shot(Type.Bomb), -1, -1);
        // The bubble is still in its cell: the bomb used up its hit on the web. Only the bomb, (0,
        // -1) and (-1, 0) burst, hence 3 * 10 = 30 points.
        var webbed = w.Bubble(0, 0);
        Assert.False(webbed.def.HasAnyTag(Tag.SpiderWeb));
        Assert.True(w.Played(EffectManager.EffectKind.SpiderWeb));
        Assert.Null(w.At(-1, 0));
        Assert.Null(w.At(0, -1));
        Assert.NotNull(w.At(1, 0));
        Assert.Equal(30, w.Score);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_attacked_closed_roof_anchor_stops_holding_the_board_until_the_shot_ends(bool heldBySideAnchor)
    {
        using var w = new SolveTestWorld(kFineFrame);
        // The iron bubble (0, 0) never breaks; the tail (0, −1), (0, −2) hangs from it alone, unless (1, 0)
        // is there as a second anchor (which the tail also touches).
        var level = new List<BubbleDef> { Kind(Type.Iron, 0, 0), Color(4, 0, 2), Color(0, -1, 1), Color(0, -2, 3) };
        if (heldBySideAnchor) level.Add(Color(1, 0, 2));
        w.Load(level);
        var iron = w.Bubble(0, 0);
        bool sawHit = false;
        // The bomb's ring holds only the iron.
        w.Shoot(Shot(Type.Bomb), -1, 0);
        // The hit mark is gone again once the shot has ended, so the predicate also samples it
        // while the round runs and latches what it saw. A single read after the round would find
        // false in both cases.
        w.Host.RunUntil(() =>
        {
            sawHit |= iron.wasHit;
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");
        // The round can complete while bubbles are still falling, so the score is read only when
        // none are left in the air.
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping(), 20000, "landed");
        Assert.True(sawHit);
        Assert.False(iron.wasHit);
        Assert.Equal(heldBySideAnchor, iron.isOnBoard);
        Assert.Equal(heldBySideAnchor, w.At(0, -1) != null);
        Assert.Equal(heldBySideAnchor, w.At(0, -2) != null);
        // The bomb bursts (10); without the second anchor the iron falls with its tail (20 each).
        Assert.Equal(heldBySideAnchor ? 10 : 10 + 3 * 20, w.Score);
    }

    [Fact]
    public void A_fragile_bubble_counts_down_and_the_shot_breaks_on_it()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0).Append(Kind(Type.Ice, 0, 0)));
        // Keeping the object, not the cell, lets the test read its state even after it has left
        // the board.
        var ice = w.Bubble(0, 0);
        Assert.Equal(2, ice.def.fragile);
        w.ShootAndSettle(Shot(1), 0, -1);
        // The first hit lowers the counter from 2 to 1 and uses up the shot, which neither stays
        // in (0, -1) nor scores nor counts for the combo.
        Assert.Equal(1, ice.def.fragile);
        Assert.True(ice.isOnBoard);
        Assert.Null(w.At(0, -1));
        Assert.Equal(0, w.Score);
        Assert.Equal(0, w.Engine.GetCombo());

        // The second hit takes the counter from 1 to its end. The 10 points are for the ice alone,
        // since the shot that breaks on it again earns nothing.
        w.ShootAndSettle(Shot(1), 0, -1);
        Assert.False(ice.isOnBoard);
        Assert.Null(w.At(0, -1));
        Assert.Equal(10, w.Score);
        // Breaking it to the end is a positive event of the shot.
        Assert.Equal(1, w.Engine.GetCombo());
    }

    /// <summary>
    /// The chameleon answers to colour 4. Shot 3 leaves it whole and stays attached at (0, -1);
    /// shot 4 removes both, so one flag describes the two cells.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_fragile_colour_ignores_shots_of_other_colours(byte shotColor, bool breaks)
    {
        using var w = new SolveTestWorld();
        var chameleon = Kind(Type.Chameleon, 0, 0);
        chameleon.fragileColor = 4;
        w.Load(Roof(2, 0).Append(chameleon));
        w.ShootAndSettle(Shot(shotColor), 0, -1);
        Assert.Equal(!breaks, w.At(0, 0) != null);
        Assert.Equal(!breaks, w.At(0, -1) != null);
    }

    /// <summary>
    /// Both shots burst the same neighbours: colour 2 completes a group of three with (0, 0) and
    /// (1, 0), and the bomb's ring from (0, -1) holds that same pair. Only the cause of the burst
    /// differs, and the clone at (2, 0) reacts to the colour one alone.
    /// </summary>
    [Theory]
    [InlineData(Type.Color, Type.Color)]
    [InlineData(Type.Bomb, Type.ColorClone)]
    public void A_clone_beside_a_burst_takes_its_colour_only_after_a_colour_burst(Type shotKind, Type cloneAfter)
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(3, 0, 1, 2).Concat(new[] { Color(0, 0, 2), Color(1, 0, 2), Kind(Type.ColorClone, 2, 0) }));
        var shot = shotKind == Type.Color ? Shot(2) : Shot(shotKind);
        w.ShootAndSettle(shot, 0, -1);
        var clone = w.Bubble(2, 0);
        Assert.Equal(cloneAfter, clone.def.prefabType);
        if (cloneAfter == Type.Color)
        {
            Assert.Equal(2, clone.def.color);
            // The converted bubble still sits in the roof row, so it has to count as an anchor.
            Assert.True(clone.IsNailed);
            Assert.True(w.Played(EffectManager.EffectKind.Clone));
        }
    }

    [Fact]
    public void A_random_booster_turns_into_a_booster_bubble_when_it_breaks()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0).Append(Kind(Type.RandomBooster, 0, 0)));
        w.ShootAndSettle(Shot(1), 0, -1);
        var made = w.Bubble(0, 0);
        // The kind is picked at random, so any of the listed booster types is accepted. The new
        // bubble must also have taken over the cell fully, as a roof anchor with a view of its
        // own.
        Assert.Contains(made.def.prefabType, BubbleSystem.kRandomBoosterTypes);
        Assert.True(made.IsNailed);
        Assert.NotNull(made.bubbleView);
        // Rotation matters only when the pick is a laser, so this check does not apply on every
        // run.
        if (made.def.prefabType == Type.DirectionalLaser) Assert.Contains(made.def.rotation, new byte[] { 0, 3, 4, 5 });
        Assert.True(w.Played(EffectManager.EffectKind.Clone));
    }

    /// <summary>
    /// The two results lie one shot either side of 30. Breaking the bubble raises the combo in both
    /// cases, even when it costs a shot.
    /// </summary>
    [Theory]
    [InlineData(true, 31)]
    [InlineData(false, 29)]
    public void A_modified_bubble_gives_or_takes_a_shot(bool add, int shotsAfter)
    {
        using var w = new SolveTestWorld();
        var modified = Kind(Type.Modified, 0, 0);
        modified.modifiedAddState = add;
        w.Load(Roof(2, 0).Append(modified));
        w.Shoot(Shot(1), 0, -1);
        w.RunRound();
        Assert.Equal(shotsAfter, w.Game.m_turret!.GetBubbleCount());
        Assert.Null(w.At(0, 0));
        Assert.Single(w.Effects.m_modifiedBubbleEffectManager.m_effects);
        Assert.Equal(1, w.Engine.GetCombo());
    }

    [Theory]
    [InlineData(Type.Spirit, BubbleSpiritType.FireElf)]
    [InlineData(Type.LittleSpirit, BubbleSpiritType.Rocket)]
    public void A_spirit_bubble_releases_three_spirits(Type kind, BubbleSpiritType spirit)
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0).Append(Kind(kind, 0, 0)));
        w.ShootAndSettle(Shot(1), 0, -1);
        var spirits = w.Engine.GetBubbleController<BubbleSpiritController>()!;
        Assert.Equal(3, spirits.m_createdCount[(int)spirit]);
        // With three of the expected kind counted, a zero remainder proves that no spirit of
        // another kind was created.
        Assert.Equal(0, spirits.m_createdCount.Sum() - 3);
        Assert.Null(w.At(0, 0));
        // The spirits fly on to the roof: beyond the spirit bubble's own 10, their hits score too.
        int roofLeft = Enumerable.Range(-5, 11).Count(x => x != 0 && w.At(x, 0) != null);
        // Ten roof bubbles surround the gap at column 0, which is left out of the count, so fewer
        // than ten means a spirit removed at least one.
        Assert.True(roofLeft < 10, "no spirit hit the roof");
        Assert.True(w.Score > 10, $"score {w.Score}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_open_black_hole_swallows_the_shot_that_touches_it(bool closed, bool shotStays)
    {
        using var w = new SolveTestWorld(kFineFrame);
        var hole = Kind(Type.BlackHole, 0, 0);
        // A closed hole needs the tag and the state set before loading. The shot then attaches
        // beside it as it would beside an ordinary bubble.
        if (closed)
        {
            hole.tags |= Tag.AutoSwitchAbsorbState;
            hole.blackHoleCloseState = true;
        }
        w.Load(Roof(2, 0).Append(hole));
        w.Shoot(Shot(1), 0, -1);
        float start = w.Now;
        // Both conditions are needed: the count shows that the round has completed, and the busy
        // check that no absorption is still playing.
        w.Host.RunUntil(() => !w.Engine.IsBusy() && w.Game.m_roundCompletedCount > 0, 20000, "settled");
        Assert.Equal(shotStays, w.At(0, -1) != null);
        Assert.True(w.Bubble(0, 0).isOnBoard);
        // Time runs from the moment of the shot, so the duration is a lower bound and not an exact
        // figure.
        if (!shotStays)
        {
            // The spiral lasts 0.6 s and the engine is busy until it ends.
            Assert.True(w.Now - start >= BubbleSystem.kAbsorbDuration, $"busy for {w.Now - start} s");
            Assert.Contains(BubbleSoundController.kAbsorbSound, w.Sounds);
        }
        Assert.Equal(0, w.Score);
    }

    [Fact]
    public void Any_other_request_on_a_black_hole_only_marks_it_hit()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0).Append(Kind(Type.BlackHole, 0, 0)));
        var hole = w.Bubble(0, 0);
        // The request goes straight to the engine with no shot and no frame stepped, so the mark
        // has to be set within the call itself.
        w.Engine.SolveBubble(new SolveBubbleInfo { reason = SolveBubbleInfo.Reason.Volcano, sourceBubble = hole });
        Assert.True(hole.wasHit);
        Assert.True(hole.isOnBoard);
    }

    /// <summary>
    /// The shot at (0, -1) touches both loaded bubbles at once. The volcano goes and the Empty one
    /// stays, and the 10 points show that only one bubble scored.
    /// </summary>
    [Fact]
    public void The_shot_s_touch_destroys_a_volcano_or_smoke_bubble_but_passes_a_penetrable_one()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 0, 1).Concat(new[] { Kind(Type.Volcano, 0, 0), Kind(Type.Empty, 1, 0) }));
        w.ShootAndSettle(Shot(1), 0, -1);
        Assert.Null(w.At(0, 0));
        Assert.NotNull(w.At(1, 0));
        Assert.Equal(10, w.Score);
    }

    [Fact]
    public void A_fireball_never_attaches_and_solves_each_bubble_it_crosses_once()
    {
        using var w = new SolveTestWorld();
        // Straight up the middle: the fireball crosses (0, −2), (0, −1) and the roof's (0, 0).
        w.Load(Roof(2).Concat(new[] { Color(0, -1, 1), Color(0, -2, 3) }));
        w.Fire(Shot(Type.FireBall), new Vector2(0f, 1f));
        w.RunRound();
        // The round may complete before everything is at rest, so falling bubbles, the engine and
        // the shot's own movement must all have stopped before the board is read.
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping() && !w.Engine.IsBusy() && !w.O.movement.IsRunning(), 20000, "settled");
        var gone = new[] { new Vector2Int(0, -2), new Vector2Int(0, -1), new Vector2Int(0, 0) };
        Assert.All(gone, c => Assert.Null(w.At(c.x, c.y)));
        // Eleven roof bubbles less the one crossed leave ten; a fireball that had attached would
        // make it eleven. Likewise 30 points means each crossed bubble scored once.
        Assert.Equal(10, w.Cells().Count);
        Assert.Equal(3 * 10, w.Score);
        // A booster shot is a positive event.
        Assert.Equal(1, w.Engine.GetCombo());
    }

    [Fact]
    public void A_shot_through_the_real_flight_attaches_where_it_lands_and_bursts_its_group()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        // Only a direction is given, slightly right of straight up, so the landing cell is left
        // open. The shot shares the roof's colour, so the eleven roof bubbles and the shot make
        // twelve bursts wherever it joins.
        w.Fire(Shot(2), new Vector2(0.15f, 1f));
        w.RunRound();
        // It met the roof, joined it through a cell of row −1 and burst the whole roof with itself.
        Assert.Empty(w.Cells());
        Assert.Equal(12 * 10, w.Score);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_bubble_the_fireball_overlaps_again_is_not_queued_twice()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        var bubble = w.Bubble(0, 0);
        var view = bubble.bubbleView!;
        // The overlap callback is called by hand, twice, with no frame in between, so nothing can
        // take the first entry off the queue before the second call arrives.
        w.Engine.OnBubbleOverlapByPlayerBubbleWhileMove(view, bubble);
        w.Engine.OnBubbleOverlapByPlayerBubbleWhileMove(view, bubble);
        var queued = w.Engine.m_context.solveBubbleList;
        Assert.Single(queued);
        Assert.Equal(SolveBubbleInfo.Reason.MovingBooster, queued[0].reason);
    }
}
