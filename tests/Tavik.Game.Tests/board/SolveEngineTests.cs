/*
 * Drives the solve engine with real shots on small hand-built boards and checks the cells left,
 * the score, the combo and the order of the stages. Each test makes its own SolveTestWorld and
 * usually loads a fixture, fires, and steps frames until the round counter rises (RunRound) or the
 * drops have landed too (ShootAndSettle). Load must come before a shot, because it starts the game
 * and notes the round count that RunRound waits to see exceeded. Disposing the world is a check as
 * well: it fails the test if the kept colour counts drifted from the board.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board;

public class SolveEngineTests
{
    [Fact]
    public void A_group_of_three_bursts_and_scores_ten_each()
    {
        using var w = new SolveTestWorld();
        // Row 0: two 1s at the left, the rest 2s; the shot of colour 1 lands under them.
        w.Load(Roof(2, -5, -4).Concat(new[] { Color(-5, 0, 1), Color(-4, 0, 1) }));
        // A cell of row −1 touches the cells x and x + 1 of row 0, so this shot meets both 1s and
        // makes a group of three.
        w.Shoot(Shot(1), -5, -1);
        Assert.True(w.Engine.IsBusy());
        w.RunRound();

        var cells = w.Cells();
        Assert.DoesNotContain(new Vector2Int(-5, 0), cells);
        Assert.DoesNotContain(new Vector2Int(-4, 0), cells);
        Assert.DoesNotContain(new Vector2Int(-5, -1), cells);
        // Nine 2s, two 1s and the shot make twelve bubbles; three burst and nine stay.
        Assert.Equal(9, cells.Count);
        Assert.Equal(30, w.Score);
        Assert.False(w.Engine.IsBusy());
        Assert.Equal(1, w.Engine.GetCombo());
        Assert.Equal(1, w.Game.m_colorMatchShotCount);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_pair_does_not_burst_and_the_combo_falls_to_zero()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, -5).Append(Color(-5, 0, 1)));
        // The combo is set by hand so that its fall is visible; from the usual zero the check
        // below would prove nothing.
        w.Engine.m_combo = 3;
        w.Shoot(Shot(1), -5, -1);
        w.RunRound();

        // Ten 2s, the single 1 and the shot that stuck: nothing was removed.
        Assert.Equal(12, w.Cells().Count);
        Assert.Equal(0, w.Score);
        Assert.Equal(0, w.Engine.GetCombo());
        Assert.Equal(1, w.Game.m_boosters.m_comboResetCount);
        Assert.Equal(0, w.Game.m_boosters.m_comboIncreaseCount);
    }

    /// <summary>Four pairs on the roof, with fillers between them, so each matching shot bursts three.</summary>
    private static IEnumerable<BubbleDef> Pairs() => new[]
    {
        Color(-5, 0, 1), Color(-4, 0, 1), Color(-3, 0, 5), Color(-2, 0, 2), Color(-1, 0, 2), Color(0, 0, 5),
        Color(1, 0, 3), Color(2, 0, 3), Color(3, 0, 6), Color(4, 0, 4), Color(5, 0, 4),
    };

    [Fact]
    public void The_combo_multiplies_the_next_shots_scores_and_a_miss_resets_it()
    {
        using var w = new SolveTestWorld();
        w.Load(Pairs());
        // (shot colour, cell, score of the shot, combo after it)
        var shots = new (byte color, int x, int score, int combo)[]
        {
            (1, -5, 3 * 10, 1),
            (2, -2, 3 * 20, 2),
            (7, 0, 0, 0),
            (4, 4, 3 * 10, 1),
        };
        int total = 0;
        // The shots share one world, so score and combo carry over. A burst is worth 10 × (combo
        // before the shot + 1): the second shot finds combo 1 and earns 3 × 20, the miss earns
        // nothing, and the last shot is back at 3 × 10.
        foreach (var (color, x, score, combo) in shots)
        {
            w.ShootAndSettle(Shot(color), x, -1);
            total += score;
            Assert.Equal(total, w.Score);
            Assert.Equal(combo, w.Engine.GetCombo());
        }
        Assert.Equal(3, w.Game.m_boosters.m_comboIncreaseCount);
        Assert.Equal(1, w.Game.m_boosters.m_comboResetCount);
    }

    [Fact]
    public void Drops_of_a_shot_score_with_the_combo_reached_before_it()
    {
        using var w = new SolveTestWorld();
        // A tail (0, −1), (0, −2) of colour 3 hangs from the pair (0, 0), (1, 0) of colour 2.
        w.Load(Roof(1, 0, 1).Concat(new[] { Color(0, 0, 2), Color(1, 0, 2), Color(0, -1, 3), Color(0, -2, 3) }));
        // Starting at 2 separates the combo before the shot from the one after it: bursts worth 40
        // instead of 30 would mean the raised combo was used. The expected total is 90 + 120 =
        // 210.
        w.Engine.m_combo = 2;
        w.ShootAndSettle(Shot(2), -1, -1);
        // Three bursts at (2 × 10 + 10) and two drops at twice that.
        Assert.Equal(3 * 30 + 2 * 60, w.Score);
        Assert.Equal(3, w.Engine.GetCombo());
    }

    [Fact]
    public void The_score_is_published_at_most_once_a_frame_with_the_total()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2, -5, -4, -3, -2).Concat(new[] { Color(-5, 0, 1), Color(-4, 0, 1), Color(-3, 0, 1), Color(-2, 0, 1) }));
        var events = new List<(int frame, int score)>();
        // The handler is kept in a variable because the event is static: the same delegate must be
        // removed afterwards, or it would go on receiving scores from later worlds.
        Action<int> onScore = score => events.Add((Time.FrameCount, score));
        BubbleSystem.s_onScoreChangeEvent += onScore;
        try
        {
            w.ShootAndSettle(Shot(1), -4, -1);
        }
        finally
        {
            BubbleSystem.s_onScoreChangeEvent -= onScore;
        }
        // Five bursts: the bubble that made the match first, then the rest of its group in one frame.
        Assert.Equal(new[] { 10, 50 }, events.Select(e => e.score));
        // As many distinct frames as events means that no two events shared a frame.
        Assert.Equal(events.Count, events.Select(e => e.frame).Distinct().Count());
    }

    /// <summary>
    /// The shot at x = 3 has no neighbours in either case. On row 0 the roof itself holds it and
    /// nothing scores; on row −1 it falls and earns the drop score at combo 0, 2 × 10 = 20.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(-1, false, 20)]
    public void A_shot_on_the_roof_row_hangs_from_the_roof_and_one_below_with_nothing_to_hold_falls(int row, bool stays, int score)
    {
        using var w = new SolveTestWorld();
        w.Load(new[] { Color(-5, 0, 1), Color(-4, 0, 2), Color(-3, 0, 3) });
        w.ShootAndSettle(Shot(4), 3, row);
        var shot = w.At(3, row);
        Assert.Equal(stays, shot != null);
        if (stays) Assert.True(shot!.IsNailed);
        Assert.Equal(score, w.Score);
    }

    /// <summary>
    /// Even rows run from −5 to 5 and odd rows end at 4, so each case lies one cell beyond an end
    /// of its row.
    /// </summary>
    [Theory]
    [InlineData(5, -1)]
    [InlineData(-6, 0)]
    [InlineData(6, -2)]
    public void A_shot_into_a_cell_outside_its_row_is_refused_and_the_round_still_ends(int x, int y)
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        var before = w.Cells();
        w.Shoot(Shot(2), x, y);
        // The refusal must still complete the round, otherwise this wait would run out of frames
        // and the test would fail here.
        w.RunRound();
        Assert.Equal(before, w.Cells());
        Assert.True(w.Log.Contains("CalculateTargetCellPosition, error pos", LogLevel.Error));
        Assert.True(w.Log.Contains("invalid position for", LogLevel.Exception));
        Assert.False(w.Engine.IsBusy());
        Assert.Equal(0, w.Score);
        Assert.Equal(0, w.Engine.GetCombo());
        // The shot's view went back to its pool.
        Assert.DoesNotContain(w.O.rootTransform.GetComponentsInChildren<BubbleView>(), v => v.gameObject.ActiveSelf);
    }

    [Fact]
    public void After_the_first_flush_of_a_level_shots_search_only_where_they_changed_the_board()
    {
        using var w = new SolveTestWorld();
        // The pair (0, 0), (1, 0) holds a tail (0, −1), (0, −2).
        w.Load(Roof(1, 0, 1).Concat(new[] { Color(0, 0, 2), Color(1, 0, 2), Color(0, -1, 3), Color(0, -2, 3) }));
        // Counts the searches that walked the whole board. Results alone could not tell a local
        // search from a full one, as both drop the same bubbles.
        int Flushes() => w.O.finder.m_fullFlushCount;

        w.ShootAndSettle(Shot(5), -5, -1);
        Assert.Equal(1, Flushes());
        w.ShootAndSettle(Shot(6), 3, -1);
        // A burst that cuts the tail off: found without walking the board.
        w.ShootAndSettle(Shot(2), -1, -1);
        // The count is still 1 after three shots, though the last one removed the pair that held
        // the tail. The two misses left the combo at 0, so the score below is 30 + 40 = 70.
        Assert.Equal(1, Flushes());
        Assert.Null(w.At(0, -1));
        Assert.Null(w.At(0, -2));
        Assert.Equal(3 * 10 + 2 * 20, w.Score);

        // A new level walks the whole board once again.
        w.Engine.OnLevelLoadComplete();
        w.ShootAndSettle(Shot(7), 4, -1);
        Assert.Equal(2, Flushes());
    }

    [Fact]
    public void A_removal_the_engine_did_not_see_makes_it_walk_the_whole_board()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1, 0, 1).Concat(new[] { Color(0, 0, 2), Color(1, 0, 2), Color(0, -1, 3), Color(0, -2, 3) }));
        w.ShootAndSettle(Shot(5), -5, -1);
        // Someone else takes the tail's anchors away.
        w.Manager.RemoveBubbleFromBoard(w.Bubble(0, 0), false);
        // With both 2s gone the tail has no link to the roof, and the next shot lands far from it.
        // A search around that shot alone would miss the tail, so the count has to rise to 2.
        w.Manager.RemoveBubbleFromBoard(w.Bubble(1, 0), false);
        w.ShootAndSettle(Shot(6), 3, -1);
        Assert.Equal(2, w.O.finder.m_fullFlushCount);
        Assert.Null(w.At(0, -1));
        Assert.Null(w.At(0, -2));
    }

    [Fact]
    public void The_between_shot_stages_come_in_order_around_the_bugs_and_the_volcano()
    {
        // The frame lasts a millisecond, so stages close together in time can still be told apart
        // by frame number.
        using var w = new SolveTestWorld(kFineFrame);
        var chameleon = Color(-3, 0, 3);
        chameleon.tags |= Tag.Chameleon;
        w.Load(Roof(2, -3, 2, 4).Concat(new[] { chameleon, Kind(Type.Volcano, 2, 0), Kind(Type.Wheel, 4, 0) }));
        var colours = w.Engine.m_colorBubbleController!;
        var wheels = w.Engine.m_wheelController;
        var bugs = w.Engine.m_bubbleBugController!;
        var volcanoes = w.Engine.m_volcanoController!;
        int frame = 0;
        // Each mark keeps the first frame at which its condition held, since ??= writes only while
        // the value is null. A stage that never ran stays null, and comparisons with null are
        // false, so the order check fails for it too.
        int? stage0 = null, bugsMoved = null, erupted = null, landed = null, stage1 = null;
        w.Shoot(Shot(9), -5, -1);
        w.Host.RunUntil(() =>
        {
            frame++;
            if (colours.m_changeCount > 0) stage0 ??= frame;
            if (bugs.m_moveRequestCount > 0) bugsMoved ??= frame;
            if (volcanoes.m_drops.Count > 0) erupted ??= frame;
            // Landing is noted only after an eruption, because the list of drops is empty before
            // it as well. It cannot fall on the eruption's own frame, when the list is not empty,
            // hence the strict comparison below.
            if (erupted != null && volcanoes.m_drops.Count == 0) landed ??= frame;
            if (wheels.m_changeCount > 0) stage1 ??= frame;
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");
        Assert.True(stage0 <= bugsMoved && bugsMoved <= erupted && erupted < landed && landed <= stage1,
            $"stage 0 {stage0}, bugs {bugsMoved}, eruption {erupted}, landing {landed}, stage 1 {stage1}");
        Assert.Equal(1, colours.m_changeCount);
        Assert.Equal(1, wheels.m_changeCount);
        Assert.Equal(1, bugs.m_moveRequestCount);
        // No blocker and no self-switching black hole: those controllers are not called at all.
        Assert.Equal(0, w.Engine.GetBubbleController<BubbleBlockerController>()!.m_changeCount);
        Assert.Equal(0, w.Engine.GetBubbleController<BlackHoleController>()!.m_changeCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bubbles_above_the_visible_rows_take_no_part_in_the_stages(bool onScreen)
    {
        using var w = new SolveTestWorld();
        // 30 rows: the board rests on its lowest row and its upper rows are off screen.
        var level = new List<BubbleDef>();
        // The formula gives no two touching cells the same colour: a step along a row changes the
        // sum by 1, a step down by 2, 1 or 3, never a multiple of 4. So (0, 0) is 2, (1, 0) is 3
        // and (0, −1) is 4.
        for (int y = 0; y > -30; y--)
            for (int x = -5; x <= BoardRowWidth.GetRowMaxX(y); x++)
                level.Add(Color(x, y, (byte)(1 + ((x + 5) + 2 * -y) % 4)));
        int chameleonRow = onScreen ? -29 : 0;
        var chameleon = level.First(d => d.pos == new Vector2Int(0, chameleonRow));
        chameleon.tags |= Tag.Chameleon;
        w.Load(level);
        // Guards the fixture: row 0 must really be off screen, or the case with the chameleon
        // there would test nothing.
        Assert.True(w.Manager.GetVisibleTopRow(true, 1) < 0);
        w.ShootAndSettle(Shot(9), 0, -30);
        Assert.Equal(onScreen ? 1 : 0, w.Engine.m_colorBubbleController!.m_changeCount);
    }

    [Fact]
    public void A_reset_cuts_a_running_shot_off_without_ending_its_round()
    {
        using var w = new SolveTestWorld();
        var level = Roof(2).ToList();
        for (int x = -4; x <= 4; x++) level.Add(Color(x, -1, 3));
        w.Load(level);
        w.Shoot(Shot(Type.DirectionalLaser, 0), -5, -1);
        // Ten frames are enough to start the laser's work but not to finish it, which the busy
        // check confirms before the reset.
        w.Host.Step(10);
        Assert.True(w.Engine.IsBusy());
        w.Engine.ResetState();
        Assert.False(w.Engine.IsBusy());
        Assert.Equal(0, w.Score);
        // Two more seconds of frames give any leftover work the chance to complete the round,
        // which must not happen.
        w.Host.Step(120);
        Assert.Equal(0, w.Game.m_roundCompletedCount);
        Assert.Empty(w.Engine.m_context.runningBoardModifiers);
        Assert.False(w.Log.Contains("ProcessBubbleCo ended"));
        // The next play takes shots again.
        w.ShootAndSettle(Shot(2), 4, 1 - 2);
        Assert.Equal(1, w.Game.m_roundCompletedCount);
    }

    [Fact]
    public void Board_work_nobody_awaits_runs_on_the_frames_logs_its_failures_and_stops_on_reset()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        bool cancelledOneFinished = false, laterOneFinished = false;
        w.Engine.RunForget(async token =>
        {
            await Frame.Delay(0.5f, false, token);
            cancelledOneFinished = true;
        }, "board test wait");
        // The reset comes between the first task and the other two, so only the first loses its
        // token; work started after a reset runs normally.
        w.Engine.ResetState();
        w.Engine.RunForget(async token =>
        {
            await Frame.Next(token);
            throw new InvalidOperationException("board task failed");
        }, "board test failure");
        w.Engine.RunForget(async token =>
        {
            await Frame.Delay(0.1f, false, token);
            laterOneFinished = true;
        }, "board test later");
        // Starting the work does not finish it: the delay needs frames, and none has been stepped
        // yet.
        Assert.False(laterOneFinished);
        // Sixty frames are one second, longer than both delays, so the first flag stays false
        // because of the cancellation and not for lack of time.
        w.Host.Step(60);
        Assert.False(cancelledOneFinished);
        Assert.True(laterOneFinished);
        Assert.True(w.Log.Contains("board task failed", LogLevel.Exception));
    }
}
