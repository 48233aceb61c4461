/*
 * Runs the board searches on a real loaded board: neighbours, groups of one colour, bubbles that
 * have lost their hold, and free cells for winged bubbles. Each test loads a small level into its
 * own world, changes bubble state by hand where needed, calls the finder and compares the cells
 * found. Searches mark bubbles with a version number and write distances onto them, so results
 * depend on a fresh version and, when starting from a bubble, on its distance being set first.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.Tests.Board;

public class BubbleFinderTests
{
    /// <summary>
    /// Sets make the comparison independent of search order, but they also hide duplicates, so
    /// tests that care about those check the count separately.
    /// </summary>
    private static HashSet<Vector2Int> Cells(IEnumerable<OnBoardBubble> bubbles) => bubbles.Select(b => b.pos).ToHashSet();

    private static Vector2Int P(int x, int y) => new(x, y);

    [Fact]
    public void Two_searches_in_a_row_never_see_each_other_s_marks()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        var first = new List<OnBoardBubble>();
        var second = new List<OnBoardBubble>();
        w.O.finder.GetNeighbourBubbles(P(0, 0), BubblePattern.Type.One, 0, first, OnBoardBubble.NextVersion(), null);
        // A new version makes the marks of the first search out of date, so bubbles it visited
        // count as unvisited again. Without that, the second list would miss them.
        w.O.finder.GetNeighbourBubbles(P(0, 0), BubblePattern.Type.One, 0, second, OnBoardBubble.NextVersion(), null);
        Assert.Equal(new[] { P(1, 0), P(-1, 0) }.ToHashSet(), Cells(first));
        Assert.Equal(Cells(first), Cells(second));
    }

    [Theory]
    [InlineData("blocker")]
    [InlineData("switchOff")]
    [InlineData("inked")]
    public void A_colour_group_passes_second_pigments_and_stops_at_blocked_colours(string block)
    {
        using var w = new SolveTestWorld();
        // Colour 1 at −5, a second pigment 1 on −4, then −3 of colour 1 but blocked, then −2 of colour 1.
        w.Load(Roof(2, -5, -4, -3, -2).Concat(new[] { Color(-5, 0, 1), Color(-4, 0, 3, 1), Color(-3, 0, 1), Color(-2, 0, 1) }));
        var blocked = w.Bubble(-3, 0);
        // Any one of the three states has to stop the search by itself, although the bubble's
        // colour matches.
        switch (block)
        {
            case "blocker": blocked.def.blockerCloseState = true; break;
            case "switchOff": blocked.def.tags |= Tag.SwitchOff; break;
            case "inked": blocked.cuttleFishState = new CuttleFishViewState(); break;
        }
        var group = new List<OnBoardBubble>();
        var start = w.Bubble(-5, 0);
        // The search counts on from the start bubble's own distance, so it is set to 0 first; the
        // neighbour at −4 then gets 1.
        start.distanceFromSource = 0;
        w.O.finder.FindMatchColor(start, group, OnBoardBubble.NextVersion());
        // The bubble at −2 has the right colour but can only be reached through the blocked one at
        // −3, so it stays out as well.
        Assert.Equal(new[] { P(-5, 0), P(-4, 0) }.ToHashSet(), Cells(group));
        Assert.Equal(1, w.Bubble(-4, 0).distanceFromSource);
    }

    [Fact]
    public void A_group_around_a_cell_leaves_the_cell_itself_out()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1, 0).Append(SolveTestWorld.Kind(BubblePrefab.Type.Rainbow, 0, 0)));
        var group = new List<OnBoardBubble>();
        w.O.finder.FindMatchColor(P(0, 0), 1, group, null);
        Assert.DoesNotContain(P(0, 0), Cells(group));
        // The row has 11 cells and the one at the centre is left out, which leaves five on each
        // side. Distances count steps from that cell, so x = 5 gets 5.
        Assert.Equal(10, group.Count);
        Assert.Equal(1, w.Bubble(1, 0).distanceFromSource);
        Assert.Equal(5, w.Bubble(5, 0).distanceFromSource);
    }

    [Fact]
    public void A_cell_outside_its_row_is_never_looked_up()
    {
        using var w = new SolveTestWorld();
        // Row −1 is one cell shorter than row 0 and runs from x = −5 to 4, so (4, −1) is its last
        // cell.
        w.Load(new[] { Color(3, -1, 1), Color(4, -1, 1), Color(4, 0, 1), Color(5, 0, 1) });
        // The cell store reaches past the row's last cell; a bubble put there by hand is outside the board.
        var stray = w.Board.CreateBubble(Color(5, -1, 1));
        Assert.NotNull(stray);
        var group = new List<OnBoardBubble>();
        var start = w.Bubble(4, -1);
        start.distanceFromSource = 0;
        // The stray has the start's colour and lies right beside it, so only the row limit keeps
        // it out of the group.
        w.O.finder.FindMatchColor(start, group, OnBoardBubble.NextVersion());
        Assert.DoesNotContain(stray, group);
        var around = new List<OnBoardBubble>();
        w.O.finder.GetNeighbourBubbles(P(4, -1), BubblePattern.Type.One, 0, around, OnBoardBubble.NextVersion(), null);
        Assert.DoesNotContain(stray, around);
        Assert.Null(BubbleFinder.GetBubbleInside(w.Board, P(5, -1)));
    }

    [Fact]
    public void After_a_flush_a_bubble_held_only_by_a_hit_anchor_does_not_hang()
    {
        using var w = new SolveTestWorld();
        // (0, −1) touches the anchors (0, 0) and (1, 0); (3, −1) touches (3, 0) and (4, 0).
        w.Load(new[] { Color(0, 0, 1), Color(1, 0, 1), Color(3, 0, 1), Color(4, 0, 1), Color(0, -1, 2), Color(3, -1, 2) });
        w.Bubble(0, 0).wasHit = true;
        w.Bubble(1, 0).wasHit = true;
        w.Bubble(3, 0).wasHit = true;
        var loose = new List<OnBoardBubble>();
        // The flush has to run first: it marks what still hangs, and the next call collects the
        // bubbles left unmarked.
        w.O.finder.FlushBubbles();
        w.O.finder.GetNotFlushBubbles(loose);
        // A hit anchor gives no hold itself but can still be held by others. (3, 0) was hit, yet
        // it hangs from the unhit (4, 0), as does (3, −1); (0, −1) touches only hit anchors and
        // comes loose with them.
        Assert.Equal(new[] { P(0, 0), P(1, 0), P(0, -1) }.ToHashSet(), Cells(loose));
    }

    [Theory]
    [InlineData(0, 11)]
    [InlineData(-1, 10)]
    public void On_an_empty_board_winged_bubbles_are_offered_the_roof_row(int roofRow, int cells)
    {
        using var w = new SolveTestWorld();
        w.Load(new[] { Color(0, roofRow, 1) });
        // The single bubble is loaded only to give the board its roof row; removing it leaves the
        // board empty with that row still known.
        w.Manager.RemoveBubbleFromBoard(w.Bubble(0, roofRow), false);
        var points = new List<Vector2Int>();
        w.O.finder.FindWingPoint(points, 0);
        Assert.Equal(cells, points.Count);
        Assert.All(points, p => Assert.Equal(roofRow, p.y));
        Assert.Equal(-5, points[0].x);
    }

    [Fact]
    public void Free_cells_for_winged_bubbles_lie_beside_the_bubbles_and_not_above_the_given_row()
    {
        using var w = new SolveTestWorld();
        w.Load(new[] { Color(0, 0, 1), Color(0, -1, 1) });
        var points = new List<Vector2Int>();
        w.O.finder.FindWingPoint(points, -1);
        // (1, 0) and (−1, 0) are free and next to (0, 0) too, but they lie above row −1 and are
        // left out.
        var expected = new[] { P(1, -1), P(1, -2), P(0, -2), P(-1, -1) }.ToHashSet();
        Assert.Equal(expected, points.ToHashSet());
        // (−1, −1) touches both bubbles and must still be offered only once.
        Assert.Equal(points.Count, points.Distinct().Count());
    }
}
