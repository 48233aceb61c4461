/*
 * Plays rounds on a small board and checks what the special bubbles do to it, and when. A test
 * loads a level into a SolveTestWorld, shoots at a cell, steps the host until
 * m_roundCompletedCount rises or the board settles, then compares cells, score and removal times.
 * Bubbles are looked up before they burst, since afterwards their cell no longer leads to them.
 * Tests that measure time pass kFineFrame and allow a few frames of slack; those that look only at
 * the outcome use the world's default frame.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board;

/// <summary>The board modifiers, stepped at 1 ms a frame so their timings can be read.</summary>
public class ModifierTests
{
    /// <summary>
    /// The unit of the time tolerances below: an event is seen only once the frame it happens in
    /// has been stepped, so a measured time can be off by a frame or more.
    /// </summary>
    private const float kFrame = (float)kFineFrame;

    /// <summary>Rows 0 to −4 full, colours in a pattern that makes no group of three with a colour-9 shot,
    /// except the cells left out.</summary>
    private static List<BubbleDef> FullRows(int rows, params (int x, int y)[] gaps)
    {
        // Rows count downwards from 0, so 5 gives y = 0 … −4. The colour runs through 1 to 4 along
        // a row and shifts by two from one row to the next; (−5, 0) is 1 and (0, −2) would be 1 +
        // 9 % 4 = 2. As y is never positive here, the remainder cannot turn negative.
        var list = new List<BubbleDef>();
        for (int y = 0; y > -rows; y--)
            for (int x = -5; x <= BoardRowWidth.GetRowMaxX(y); x++)
                if (!gaps.Contains((x, y))) list.Add(Color(x, y, (byte)(1 + ((x + 5) + 2 * -y) % 4)));
        return list;
    }

    /// <summary>
    /// Measured in axial space, because the same offset difference can mean another distance on a
    /// row of the other parity.
    /// </summary>
    private static int Ring(Vector2Int a, Vector2Int b) => a.OffsetPointToCubePoint().CubePointDistance(b.OffsetPointToCubePoint());

    [Theory]
    [InlineData(Type.Bomb, 1, EffectManager.kBombScale)]
    [InlineData(Type.BigBomb, 2, EffectManager.kBigBombScale)]
    public void A_bomb_bursts_first_and_its_rings_follow_0_08_s_apart(Type kind, int rings, float burstScale)
    {
        using var w = new SolveTestWorld(kFineFrame);
        var centre = new Vector2Int(0, -2);
        // The target cell is left out of the level so that the shot has a free place to attach.
        w.Load(FullRows(5, (0, -2)));
        // A copy, since the board's own list changes while bubbles burst.
        var watched = w.Board.m_bubbles.ToList();
        w.Shoot(Shot(kind), centre.x, centre.y);
        // The shot itself is watched too, once it is on the board.
        w.Host.RunUntil(() => w.At(0, -2) != null, 100, "attached");
        var bomb = w.Bubble(0, -2);
        watched.Add(bomb);
        var times = w.RecordRemovals(watched, () => w.Game.m_roundCompletedCount > 0);

        // The big bomb's burst is the larger one.
        var bursts = w.Effects.Pool(BurstEffects.kBomb)!.m_runningObjects.Concat(w.Effects.Pool(BurstEffects.kBomb)!.m_pool).ToList();
        // Both running and pooled effects are gathered, as the burst may have finished before the
        // round does. The check for an empty list matters because Assert.All passes when there is
        // nothing to look at.
        Assert.NotEmpty(bursts);
        Assert.All(bursts, p => Assert.Equal(burstScale * BubbleView.kScale, p.m_transform.LocalScale.x, 3));
        float t0 = times[bomb];
        for (int ring = 1; ring <= rings; ring++)
        {
            // Rings are told apart by the cell a bubble still remembers after it has left the
            // board.
            var members = watched.Where(b => !ReferenceEquals(b, bomb) && Ring(b.pos, centre) == ring).ToList();
            Assert.NotEmpty(members);
            // The whole ring goes in one frame, 0.08 s after the ring before it (plus the frame in which the
            // engine drains the requests).
            var ringTimes = members.Select(b => times[b]).Distinct().ToList();
            Assert.Single(ringTimes);
            // For ring 2 of the big bomb the window is 0.16 s to 0.163 s after the bomb itself.
            Assert.InRange(ringTimes[0] - t0, 0.08f * ring, 0.08f * ring + 3 * kFrame);
        }
        // Nothing beyond the reach was burst (what fell away went later, with the drop).
        var beyond = watched.Where(b => Ring(b.pos, centre) > rings && times.ContainsKey(b)).ToList();
        // Bubbles that stayed have no recorded time and are filtered out above. Any other must
        // have left well after the last ring: later than 0.18 s for the bomb and 0.26 s for the
        // big one.
        Assert.All(beyond, b => Assert.True(times[b] - t0 > 0.08f * rings + 0.1f));
    }

    [Fact]
    public void Two_bombs_whose_reaches_overlap_burst_each_bubble_once()
    {
        using var w = new SolveTestWorld(kFineFrame);
        // (0, −1) is a second bomb in the first one's ring; three of its ring are in the first one's ring too.
        var level = FullRows(3, (0, -2), (0, -1));
        level.Add(Kind(Type.Bomb, 0, -1));
        w.Load(level);
        // Taken before the shot, so the shot's own cell is not part of the comparison: seven cells
        // go missing although eight bubbles burst.
        var before = w.Cells();
        w.ShootAndSettle(Shot(Type.Bomb), 0, -2);
        var expectedGone = new[]
        {
            (-1, -2), (1, -2), (-1, -1), (0, -1), (1, -1), (0, 0), (1, 0),
        }.Select(c => new Vector2Int(c.Item1, c.Item2)).ToHashSet();
        var gone = before.Where(c => !w.Cells().Contains(c)).ToHashSet();
        // The sets must match exactly. (−1, −1) and (1, −2) lie in both rings, and the score below
        // would exceed 80 if either were burst twice.
        Assert.Equal(expectedGone, gone);
        // The shot and the seven: ten points each, once; nothing lost its support.
        Assert.Equal(80, w.Score);
        Assert.True(w.Played(BurstEffects.kBomb));
        Assert.False(w.Engine.IsBusy());
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_colour_match_waits_0_05_s_then_bursts_the_whole_group_in_one_frame()
    {
        using var w = new SolveTestWorld(kFineFrame);
        // The shot's cell (−4, −1) touches only (−4, 0) and (−3, 0) of the group; the outer two
        // are reached through their neighbours.
        w.Load(Roof(2, -5, -4, -3, -2).Concat(new[] { Color(-5, 0, 1), Color(-4, 0, 1), Color(-3, 0, 1), Color(-2, 0, 1) }));
        var group = new[] { w.Bubble(-5, 0), w.Bubble(-4, 0), w.Bubble(-3, 0), w.Bubble(-2, 0) };
        w.Shoot(Shot(1), -4, -1);
        w.Host.RunUntil(() => w.At(-4, -1) != null, 100, "attached");
        // The clock starts once the shot is on the board, which leaves its flight time out of the
        // measured delay.
        float attached = w.Now;
        var shot = w.Bubble(-4, -1);
        var times = w.RecordRemovals(group.Append(shot), () => w.Game.m_roundCompletedCount > 0);
        // The lower bound gives one frame away because the attachment may be noticed a frame after
        // it happened.
        Assert.InRange(times[shot] - attached, 0.05f - kFrame, 0.05f + 2 * kFrame);
        Assert.Single(group.Select(b => times[b]).Distinct());
        Assert.InRange(times[group[0]] - times[shot], 0f, 2 * kFrame);
        Assert.Equal(50, w.Score);
    }

    [Theory]
    [InlineData(2, 1, 2)]
    [InlineData(1, 2, 2)]
    public void A_two_pigment_bubble_in_a_matched_group_loses_only_the_matched_colour(byte color, byte extra, byte colorAfter)
    {
        using var w = new SolveTestWorld();
        var twoPigments = Color(-4, 0, color, extra);
        twoPigments.tags |= Tag.Clouded;
        // The two-pigment bubble completes the group of three with (−5, 0) and the shot. The roof
        // is colour 3, so neither pigment can join up with it.
        w.Load(Roof(3, -5, -4).Concat(new[] { Color(-5, 0, 1), twoPigments }));
        w.ShootAndSettle(Shot(1), -5, -1);
        var kept = w.Bubble(-4, 0);
        // Whichever slot held the matched colour 1, the remaining colour 2 ends up as the main one
        // and the extra slot is emptied.
        Assert.Equal(colorAfter, kept.def.color);
        Assert.Equal(0, kept.def.extraPigment);
        Assert.False(kept.def.HasAnyTag(Tag.Clouded));
        Assert.Null(w.At(-5, 0));
        Assert.Null(w.At(-5, -1));
        // Two bursts at ten points each; losing a pigment scores nothing.
        Assert.Equal(20, w.Score);
    }

    [Fact]
    public void A_sideways_laser_hits_one_bubble_every_0_02_s_to_the_row_s_edge_and_lasts_0_7_s()
    {
        using var w = new SolveTestWorld(kFineFrame);
        var level = Roof(2).ToList();
        for (int x = -4; x <= 4; x++) level.Add(Color(x, -1, 3));
        w.Load(level);
        // The second argument of Range is a count: nine bubbles, from x = −4 to 4, in the order
        // the beam reaches them.
        var row = Enumerable.Range(-4, 9).Select(x => w.Bubble(x, -1)).ToList();
        // East from the row's first cell.
        w.Shoot(Shot(Type.DirectionalLaser, 0), -5, -1);
        bool busyThroughout = true;
        var times = new Dictionary<OnBoardBubble, float>();
        float? fired = null, done = null;
        w.Host.RunUntil(() =>
        {
            // The laser bursts in the frame it attaches, with the beam effect.
            if (w.Played(BurstEffects.kDirectionalLaser)) fired ??= w.Now;
            // The first frame in which a bubble is off the board is kept, and later frames must
            // not overwrite it.
            foreach (var b in row)
                if (!times.ContainsKey(b) && !b.isOnBoard) times[b] = w.Now;
            // The engine has to report busy in every frame up to the end of the round, including
            // the stretch in which the beam has no more bubbles to hit.
            if (w.Game.m_roundCompletedCount > 0) done ??= w.Now;
            else busyThroughout &= w.Engine.IsBusy();
            return done != null;
        }, 20000, "round");

        Assert.True(busyThroughout);
        Assert.Null(w.At(-5, -1));
        float t0 = fired!.Value;
        for (int i = 0; i < row.Count; i++)
            Assert.InRange(times[row[i]] - t0, 0.02f * (i + 1), 0.02f * (i + 1) + 3 * kFrame);
        // The ninth and last hit comes about 0.18 s after firing, so it is the beam's minimum
        // duration that holds the round open.
        Assert.True(done!.Value - t0 >= BubbleSystem.kBeamMinDuration, $"the beam ended after {done.Value - t0} s");

        // The laser and the nine bubbles of its row, ten points each; the roof above stays whole
        // with its 11 cells.
        Assert.Equal(10 * 10, w.Score);
        Assert.Equal(11, w.Cells().Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void After_every_shot_each_laser_turns_to_another_direction_never_down(byte start)
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, 4, 5).Concat(new[] { Kind(Type.DirectionalLaser, 4, 0, start), Kind(Type.DirectionalLaser, 5, 0, start) }));
        var lasers = new[] { w.Bubble(4, 0), w.Bubble(5, 0) };
        byte[] before = lasers.Select(l => l.def.rotation).ToArray();
        for (int shot = 0; shot < 4; shot++)
        {
            // The shots land at x = −5, −3, −1 and 1. With a free cell between them they never
            // form a group of their colour, and none touches a laser, so both lasers are still
            // there after every shot.
            w.ShootAndSettle(Shot(9), -5 + 2 * shot, -1);
            for (int i = 0; i < lasers.Length; i++)
            {
                byte now = lasers[i].def.rotation;
                // Directions 1 and 2 point down to the right and left. A laser may start with
                // them, as two of the cases do, but must not be turned to them.
                Assert.Contains(now, new byte[] { 0, 3, 4, 5 });
                Assert.NotEqual(before[i], now);
                // The next shot is compared with this direction and not with the starting one.
                before[i] = now;
            }
        }
    }

    /// <summary>
    /// Directions count clockwise while the angle counts the other way: 360 − 60 × rotation. East
    /// therefore gives 360 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 360)]
    [InlineData(1, 300)]
    [InlineData(2, 240)]
    [InlineData(3, 180)]
    [InlineData(4, 120)]
    [InlineData(5, 60)]
    public void The_laser_arrow_angle_follows_its_direction(int rotation, int degrees) =>
        Assert.Equal(degrees, BubbleSystem.DirectionalLaserController.RotationToDegree(rotation));

    [Fact]
    public void A_lightning_clears_its_row_outwards_one_bubble_every_0_02_s_and_lasts_0_7_s()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2, 0).Append(Kind(Type.Lightning, 0, 0)));
        // Only row 0 holds bubbles at this point, so leaving out column 0 yields the ten others
        // without the lightning.
        var row = w.Board.m_bubbles.Where(b => b.pos.x != 0).ToList();
        var lightning = w.Bubble(0, 0);
        // A shot of a colour that matches nothing touches the lightning.
        w.Shoot(Shot(9), 0, -1);
        float? done = null;
        var times = new Dictionary<OnBoardBubble, float>();
        w.Host.RunUntil(() =>
        {
            foreach (var b in row.Append(lightning))
                if (!times.ContainsKey(b) && !b.isOnBoard) times[b] = w.Now;
            if (w.Game.m_roundCompletedCount > 0) done ??= w.Now;
            return done != null;
        }, 20000, "round");

        float t0 = times[lightning];
        var order = row.OrderBy(b => times[b]).ToList();
        // Nearest columns first, one every 0.02 s: ten bubbles in 0.2 s.
        for (int i = 0; i < order.Count; i++)
        {
            Assert.InRange(times[order[i]] - t0, 0.02f * (i + 1), 0.02f * (i + 1) + 3 * kFrame);
            // Two bubbles equally far out on either side may go in either order, so equal
            // distances are accepted.
            if (i > 0) Assert.True(Math.Abs(order[i].pos.x) >= Math.Abs(order[i - 1].pos.x));
        }
        Assert.True(done!.Value - t0 >= BubbleSystem.kBeamMinDuration);
        Assert.True(w.Played(BurstEffects.kLightning));
    }

    [Fact]
    public void A_lightning_shot_clears_the_row_it_reaches_and_leaves_only_as_a_view()
    {
        using var w = new SolveTestWorld();
        var level = Roof(2).ToList();
        // Neither bubble touches the shot's cell or the other, so the clearing has to cross empty
        // cells to reach them.
        level.AddRange(new[] { Color(-3, -1, 1), Color(2, -1, 3) });
        w.Load(level);
        w.ShootAndSettle(Shot(Type.Lightning), 0, -1);
        Assert.Null(w.At(-3, -1));
        Assert.Null(w.At(2, -1));
        Assert.Null(w.At(0, -1));
        Assert.Equal(11, w.Cells().Count);
        // Two bursts; the lightning shot itself was never on the board and scores nothing.
        Assert.Equal(20, w.Score);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_rainbow_bursts_both_groups_ring_by_ring_and_peels_far_pigments()
    {
        using var w = new SolveTestWorld(kFineFrame);
        // Row 0: colour 1 from −5 to 0, colour 2 from 1 to 5. (0, 0) carries a second pigment but touches the
        // rainbow: it bursts whole. (−3, 0) carries one four cells away: it only loses colour 1.
        var level = new List<BubbleDef>();
        for (int x = -5; x <= 0; x++) level.Add(Color(x, 0, 1));
        for (int x = 1; x <= 5; x++) level.Add(Color(x, 0, 2));
        // The index is x + 5, since the list was filled from x = −5 upwards.
        level[5] = Color(0, 0, 1, 3);
        level[2] = Color(-3, 0, 1, 4);
        w.Load(level);
        var watched = w.Board.m_bubbles.ToList();
        w.Shoot(Shot(Type.Rainbow), 0, -1);
        w.Host.RunUntil(() => w.At(0, -1) != null, 100, "attached");
        var rainbow = w.Bubble(0, -1);
        var times = w.RecordRemovals(watched.Append(rainbow), () => w.Game.m_roundCompletedCount > 0);

        var peeled = w.Bubble(-3, 0);
        Assert.Equal(4, peeled.def.color);
        Assert.Equal(0, peeled.def.extraPigment);
        Assert.Null(w.At(0, 0));
        float t0 = times[rainbow];
        foreach (var b in watched.Where(b => !ReferenceEquals(b, peeled)))
        {
            // Steps from the rainbow at (0, −1) to (x, 0). Its two upper neighbours are x = 0 and
            // x = 1, both at distance 1, so the left side counts 1 − x and the right side x: 6 for
            // x = −5 and 5 for x = 5.
            int distance = b.pos.x <= 0 ? 1 - b.pos.x : b.pos.x;
            Assert.InRange(times[b] - t0, 0.08f * distance, 0.08f * distance + 3 * kFrame);
        }
        // Ten bubbles and the rainbow burst, each once; the peeled one stays.
        Assert.Equal(11 * 10, w.Score);
    }

    [Fact]
    public void A_tint_bomb_paints_its_reach_in_one_colour_and_leaves_what_it_may_not_paint()
    {
        using var w = new SolveTestWorld();
        var closed = Color(2, 0, 3);
        closed.tags |= Tag.Blocker;
        closed.blockerCloseState = true;
        var clouded = Color(-1, 0, 4, 2);
        clouded.tags |= Tag.Clouded;
        // Within two steps of the bomb lie (±1, 0), (±2, 0), (1, −1), (0, −2) and the shot's cell.
        // The ice at −3 and the bubbles at 3 and 5 are further away.
        w.Load(new[]
        {
            Kind(Type.TintBomb, 0, 0), Color(1, 0, 1), closed, clouded, Color(-2, 0, 2), Kind(Type.Ice, -3, 0),
            Color(5, 0, 2), Color(1, -1, 3), Color(0, -2, 4), Color(3, 0, 4),
        });
        var painted = new[] { w.Bubble(1, 0), w.Bubble(-1, 0), w.Bubble(-2, 0), w.Bubble(1, -1), w.Bubble(0, -2) };
        // Copied before the shot, because painting changes which colours the board shows.
        var onBoard = w.Manager.m_visualColors.ToList();
        w.ShootAndSettle(Shot(9), 0, -1);

        Assert.Null(w.At(0, 0));
        var shot = w.Bubble(0, -1);
        var colours = painted.Append(shot).Select(b => b.def.color).Distinct().ToList();
        // One colour is chosen for the whole reach, and the shot that set the bomb off is painted
        // with the rest.
        Assert.Single(colours);
        Assert.Contains(colours[0], onBoard);
        Assert.All(painted, b => Assert.Equal(0, b.def.extraPigment));
        Assert.False(w.Bubble(-1, 0).def.HasAnyTag(Tag.Clouded));
        // Out of reach, closed or colourless: untouched.
        Assert.Equal(3, w.Bubble(2, 0).def.color);
        Assert.Equal(2, w.Bubble(5, 0).def.color);
        Assert.Equal(4, w.Bubble(3, 0).def.color);
        Assert.Equal(0, w.Bubble(-3, 0).def.color);
        Assert.True(w.Played(BurstEffects.kTint));
        // Only the tint bomb bursts.
        Assert.Equal(10, w.Score);
    }

    /// <summary>
    /// The expected time is distance over speed: one row of 0.866 down to the target takes about
    /// 0.27 s, and without a target the drop travels 1 unit, about 0.31 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.866f / 3.2f)]
    [InlineData(false, 1f / 3.2f)]
    public void A_volcano_drops_lava_at_3_2_units_a_second_onto_the_first_bubble_below(bool target, float fall)
    {
        using var w = new SolveTestWorld(kFineFrame);
        var level = Roof(2, 0).Append(Kind(Type.Volcano, 0, 0)).ToList();
        if (target) level.Add(Color(0, -1, 1));
        w.Load(level);
        var volcanoes = w.Engine.m_volcanoController!;
        // A shot far away that matches nothing.
        w.Shoot(Shot(9), -5, -1);
        float? eruption = null, done = null;
        w.Host.RunUntil(() =>
        {
            if (volcanoes.m_drops.Count > 0) eruption ??= w.Now;
            if (w.Game.m_roundCompletedCount > 0) done ??= w.Now;
            return done != null;
        }, 20000, "round");
        Assert.NotNull(eruption);
        // A drop counts as arrived within √0.001 of its target.
        float early = MathF.Sqrt(BubbleSystem.VolcanoController.kArriveDistanceSqr) / BubbleSystem.VolcanoController.kDropSpeed;
        // Arriving within √0.001 ≈ 0.032 of the target saves about 0.01 s at this speed, which the
        // lower bound allows for. The upper bound leaves 0.1 s for the round to finish.
        Assert.True(done!.Value - eruption!.Value >= fall - early - 2 * kFrame, $"the drop took {done.Value - eruption.Value} s");
        Assert.True(done.Value - eruption.Value <= fall + 0.1f);
        // Only the bubble hit by the lava scores. The volcano itself stays on the board and can be
        // asked for afterwards.
        Assert.Equal(target ? 10 : 0, w.Score);
        if (target) Assert.Null(w.At(0, -1));
        Assert.NotNull(w.At(0, 0));
    }

    [Fact]
    public void A_webbed_volcano_does_not_erupt()
    {
        using var w = new SolveTestWorld();
        var volcano = Kind(Type.Volcano, 0, 0);
        // The level and the shot match the erupting case with a target, so the web is the only
        // thing that can hold the lava back.
        volcano.tags |= Tag.SpiderWeb;
        w.Load(Roof(2, 0).Append(volcano).Append(Color(0, -1, 1)));
        w.ShootAndSettle(Shot(9), -5, -1);
        Assert.NotNull(w.At(0, -1));
        Assert.Equal(0, w.Score);
    }
}
