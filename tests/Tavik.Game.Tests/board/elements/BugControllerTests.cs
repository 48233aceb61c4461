/*
 * Checks how bugs walk from bubble to bubble after a shot and what they leave behind. Bugs are
 * placed on a loaded board, a shot sets off the walk, and each bug that can move goes to a free
 * neighbour, which may gain the SpiderWeb or Clouded tag. Two links have to agree afterwards: the
 * bubble's bubbleBug and the bug's attachedBubble. CornerBoard leaves a bug one possible target so
 * the result is certain; fuller boards serve for blocked, hidden and numerous bugs. Tests that
 * look into the walk itself poll the bug controller frame by frame.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using BugType = Tavik.BubbleBugType;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class BugControllerTests
{
    // The roof without its second cell from each end: (-5, 0) and (5, 0) then have one free neighbour each,
    // the bubble under them, (-5, -1) and (4, -1).
    private static IEnumerable<BubbleDef> CornerBoard(BubbleDef left, BubbleDef right) =>
        Roof(2, -4, 4).Concat(new[] { left, right });

    /// <summary>
    /// The board must be loaded first, since a bug sits on a bubble. Throwing here makes a failed
    /// setup show at once and not as a null later in the test.
    /// </summary>
    private static BubbleBugContext Bug(SolveTestWorld w, BugType type, int x, int y) =>
        w.Engine.CreateBubbleBugAtPoint(type, new Vector2Int(x, y)) ?? throw new InvalidOperationException("no bug made");

    [Fact]
    public void After_a_shot_each_bug_walks_one_cell_and_webs_or_clouds_the_bubble_it_reaches()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(CornerBoard(Color(-5, -1, 3), Color(4, -1, 4)));
        var spider = Bug(w, BugType.Spider, -5, 0);
        var beetle = Bug(w, BugType.Beetle, 5, 0);
        var bugs = w.Engine.m_bubbleBugController!;
        Assert.Equal(new[] { spider, beetle }, bugs.m_bugs);
        // The bug's view is a child of its bubble's view, so it moves along with the bubble.
        Assert.Same(w.Bubble(-5, 0).bubbleView!.transform, spider.bugView!.transform.Parent);

        w.Shoot(Shot(1), 0, -1);
        // busyWhileWalking starts true and is and-ed, so one idle frame during the walk turns it
        // false for good. sawWalking guards the case where no walk was seen and the flag was never
        // tested.
        bool sawWalking = false, busyWhileWalking = true;
        w.Host.RunUntil(() =>
        {
            if (bugs.m_movingBugs.Count > 0)
            {
                sawWalking = true;
                busyWhileWalking &= w.Engine.IsBusy();
            }
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");
        Assert.True(sawWalking);
        Assert.True(busyWhileWalking);
        Assert.False(bugs.m_isBugMoving);
        Assert.Empty(bugs.m_movingBugs);

        var web = w.Bubble(-5, -1);
        var cloud = w.Bubble(4, -1);
        // Both ends are checked: the old bubbles have let go, the new ones hold the bugs, and the
        // bugs point to the new ones.
        Assert.Null(w.Bubble(-5, 0).bubbleBug);
        Assert.Null(w.Bubble(5, 0).bubbleBug);
        Assert.Same(spider, web.bubbleBug);
        Assert.Same(web, spider.attachedBubble);
        Assert.Same(beetle, cloud.bubbleBug);
        Assert.True(web.def.HasAnyTag(Tag.SpiderWeb));
        Assert.False(web.def.HasAnyTag(Tag.Clouded));
        Assert.True(cloud.def.HasAnyTag(Tag.Clouded));
        Assert.False(cloud.def.HasAnyTag(Tag.SpiderWeb));
        // The bugs ride on their new bubbles' views, and those views show the web and the cloud.
        Assert.Same(web.bubbleView!.transform, spider.bugView!.transform.Parent);
        // Exactly zero: no remainder of the walk is left between the bug and its bubble.
        Assert.Equal(Vector3.zero, spider.bugView!.transform.LocalPosition);
        Assert.Same(cloud.bubbleView!.transform, beetle.bugView!.transform.Parent);
        var webView = (ColorBubbleView)web.bubbleView!;
        Assert.True(webView.m_spiderWebRenderer.gameObject.ActiveSelf);
        Assert.True(((ColorBubbleView)cloud.bubbleView!).m_cloudedRenderer.gameObject.ActiveSelf);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void The_shot_ends_only_after_the_walk_of_one_cell_at_two_cells_a_second()
    {
        // The same board and shot run in two separate worlds, so the bug is the only difference
        // and subtracting the times leaves its walk.
        float plain, withBug;
        using (var w = new SolveTestWorld(kFineFrame))
        {
            w.Load(CornerBoard(Color(-5, -1, 3), Color(4, -1, 4)));
            w.Shoot(Shot(1), 0, -1);
            plain = w.RunRound();
        }
        using (var w = new SolveTestWorld(kFineFrame))
        {
            w.Load(CornerBoard(Color(-5, -1, 3), Color(4, -1, 4)));
            Bug(w, BugType.Spider, -5, 0);
            w.Shoot(Shot(1), 0, -1);
            withBug = w.RunRound();
            // The round's end and the engine's idle state must lie close together; a bug still at
            // work would run into this short limit.
            w.Host.RunUntil(() => !w.Engine.IsBusy(), 100, "idle");
        }
        // One cell is one board unit: half a second of walking on top of the plain shot (less the last
        // few hundredths of a unit, which count as arrived).
        Assert.InRange(withBug - plain, 0.47f, 0.56f);
    }

    /// <summary>
    /// Walking and marking are separate. The bug reaches its target in each row, iron included, and
    /// the two flags tell only what it leaves there: a spider webs colour, bomb and wood, while a
    /// beetle clouds colour alone.
    /// </summary>
    [Theory]
    [InlineData(BugType.Spider, Type.Color, true, false)]
    [InlineData(BugType.Spider, Type.Bomb, true, false)]
    [InlineData(BugType.Spider, Type.Wood, true, false)]
    [InlineData(BugType.Spider, Type.Iron, false, false)]
    [InlineData(BugType.Beetle, Type.Color, false, true)]
    [InlineData(BugType.Beetle, Type.Bomb, false, false)]
    [InlineData(BugType.Beetle, Type.Wood, false, false)]
    public void What_a_bug_leaves_depends_on_the_bubble_it_reaches(BugType type, Type kind, bool webbed, bool clouded)
    {
        using var w = new SolveTestWorld();
        var target = kind == Type.Color ? Color(-5, -1, 3) : Kind(kind, -5, -1);
        w.Load(CornerBoard(target, Color(4, -1, 4)));
        var bug = Bug(w, type, -5, 0);
        w.ShootAndSettle(Shot(1), 0, -1);
        var reached = w.Bubble(-5, -1);
        Assert.Same(reached, bug.attachedBubble);
        Assert.Equal(webbed, reached.def.HasAnyTag(Tag.SpiderWeb));
        Assert.Equal(clouded, reached.def.HasAnyTag(Tag.Clouded));
    }

    [Fact]
    public void A_bug_hemmed_in_by_bugs_and_empty_cells_stays_and_two_bugs_never_share_a_bubble()
    {
        using var w = new SolveTestWorld();
        // (-5, 0) has two neighbours, (-4, 0) and (-5, -1), both with bugs; those two can only walk to (-3, 0),
        // (-4, -1) and the cell the others leave. No two may end on one bubble.
        w.Load(Roof(2).Concat(new[] { Color(-5, -1, 3), Color(-4, -1, 3) }));
        // Made first, so it stands ahead of its two blockers in m_bugs.
        var stuck = Bug(w, BugType.Spider, -5, 0);
        var a = Bug(w, BugType.Beetle, -4, 0);
        var b = Bug(w, BugType.Beetle, -5, -1);
        // A fixed seed makes the bugs' random choices the same on each run.
        Rand.InitState(11);
        for (int shot = 0; shot < 4; shot++)
        {
            var before = stuck.attachedBubble;
            w.ShootAndSettle(Shot((byte)(shot % 2 == 0 ? 1 : 4)), 4 - shot, -1);
            // Three distinct seats mean that no two bugs ended on one bubble; the next check
            // confirms that each seat points back to its own bug.
            var seats = new[] { stuck, a, b }.Select(bug => bug.attachedBubble!).ToList();
            Assert.Equal(3, seats.Distinct().Count());
            Assert.All(new[] { stuck, a, b }, bug => Assert.Same(bug, bug.attachedBubble!.bubbleBug));
            // Only the first shot is certain to find the spider shut in. Later the beetles may
            // have moved off and freed a neighbour.
            if (shot == 0) Assert.Same(before, stuck.attachedBubble);
        }
        // Counts over the whole board, so a bubble that kept a link to a bug after it left would
        // raise the number above 3.
        Assert.Equal(3, w.Board.m_bubbles.Count(bubble => bubble.bubbleBug != null));
    }

    [Fact]
    public void A_bug_whose_bubble_goes_while_it_walks_dies_and_the_shot_still_ends()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(CornerBoard(Color(-5, -1, 3), Color(4, -1, 4)));
        var doomed = Bug(w, BugType.Spider, -5, 0);
        var survivor = Bug(w, BugType.Beetle, 5, 0);
        var bugs = w.Engine.m_bubbleBugController!;
        // Held in a local because the dying bug sets its bugView to null, and the test still has
        // to see the view destroyed.
        var view = doomed.bugView!;
        w.Shoot(Shot(1), 0, -1);
        // Waits for both walks to begin; a mark set earlier could steer the spider's choice and
        // not interrupt its walk.
        w.Host.RunUntil(() => bugs.m_movingBugs.Count == 2, 20000, "both walking");
        w.Host.Step(50);
        // A modifier marks it: the bug notices on its next step.
        w.Bubble(-5, -1).isMarkedTobeRemoved = true;
        w.Host.Step();
        Assert.DoesNotContain(doomed, bugs.m_bugs);
        Assert.Null(doomed.attachedBubble);
        Assert.Null(doomed.bugView);
        // The dead spider must leave the moving list as well, or the shot would go on waiting for
        // it. The beetle is the one left and finishes its walk in RunRound.
        Assert.Single(bugs.m_movingBugs);
        w.RunRound();
        Assert.False(EngineObject.IsAlive(view));
        Assert.Same(survivor, w.Bubble(4, -1).bubbleBug);
        Assert.True(w.Bubble(4, -1).def.HasAnyTag(Tag.Clouded));
    }

    [Fact]
    public void A_bubble_taken_off_the_board_takes_its_bug_along()
    {
        using var w = new SolveTestWorld();
        w.Load(CornerBoard(Color(-5, -1, 3), Color(4, -1, 4)));
        var bug = Bug(w, BugType.Spider, -5, -1);
        var view = bug.bugView!;
        // No shot is involved: destroying the bubble's view is enough for the bug to leave the
        // controller's list, with its own view gone after one step.
        w.Manager.DestroyBubbleView(w.Bubble(-5, -1));
        w.Host.Step();
        Assert.Empty(w.Engine.m_bubbleBugController!.m_bugs);
        Assert.False(EngineObject.IsAlive(view));
    }

    [Fact]
    public void Bugs_above_the_visible_top_row_stay_where_they_are()
    {
        using var w = new SolveTestWorld();
        // 30 rows: the board rests on its lowest row, its upper rows are off screen.
        var level = new List<BubbleDef>();
        // Rows 0 to -29 with eleven cells on even rows and ten on odd ones. Colours 1 and 2 follow
        // the parity of x + y: (0, 0) gets 1, (1, 0) and (0, -1) get 2.
        for (int y = 0; y > -30; y--)
            for (int x = -5; x <= ((y & 1) == 0 ? 5 : 4); x++)
                level.Add(Color(x, y, (byte)(((x + y) & 1) + 1)));
        w.Load(level);
        int visibleTop = w.Manager.GetVisibleTopRow(true, 0);
        // Demands some rows between row 0 and the visible top, so that the hidden bug is clearly
        // off screen and not on the edge.
        Assert.True(visibleTop < -2, $"visible top row {visibleTop}");
        var hidden = Bug(w, BugType.Spider, 0, 0);
        // The counterpart: a bug in the visible top row has to walk, which shows that the hidden
        // one stays because of its row and not because no bug moved.
        var shown = Bug(w, BugType.Spider, 0, visibleTop);
        var hiddenAt = hidden.attachedBubble;
        var shownAt = shown.attachedBubble;
        // Colour 3 is not on the board, so the shot sticks under the lowest row, -29, without
        // bursting anything.
        w.ShootAndSettle(Shot(3), 0, -30);
        Assert.Same(hiddenAt, hidden.attachedBubble);
        Assert.NotSame(shownAt, shown.attachedBubble);
    }

    [Fact]
    public void With_eleven_bugs_the_eleventh_picks_its_bubble_one_frame_after_the_first_ten()
    {
        using var w = new SolveTestWorld();
        // Eleven bugs in a long row between two rows of free bubbles; the last one always finds a free cell.
        var level = Roof(2).ToList();
        // The beetles' row, -2, gets free bubbles above it in row -1 and below it in row -3.
        for (int x = -5; x <= 4; x++) level.Add(Color(x, -1, 3));
        for (int x = -5; x <= 5; x++) level.Add(Color(x, -2, 2));
        for (int x = -5; x <= 4; x++) level.Add(Color(x, -3, 3));
        w.Load(level);
        for (int x = -5; x <= 5; x++) Bug(w, BugType.Beetle, x, -2);
        var bugs = w.Engine.m_bubbleBugController!;
        // The shot lands under row -3, and its colour 1 is not on the board, so no bug loses its
        // bubble before it walks.
        w.Shoot(Shot(1), 0, -4);
        // Counts calls of the predicate. Where the count starts does not matter, as only the
        // distance between the two marks is used.
        int frame = 0;
        int? ten = null, eleven = null;
        w.Host.RunUntil(() =>
        {
            frame++;
            int walking = bugs.m_bugs.Count(b => b.isMoving);
            // The ??= keeps the first frame that reaches the number. The test is >= and not ==, so
            // if all eleven started together both marks would fall on one frame and the last
            // assert would fail.
            if (walking >= 10) ten ??= frame;
            if (walking >= 11) eleven ??= frame;
            // The round's end stops the loop as well, so an eleventh bug that never walks fails
            // the assert below and not the time limit.
            return eleven != null || w.Game.m_roundCompletedCount > 0;
        }, 20000, "bugs walking");
        Assert.NotNull(ten);
        Assert.Equal(ten + 1, eleven);
    }
}
