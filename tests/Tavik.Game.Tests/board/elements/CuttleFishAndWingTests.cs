/*
 * Covers cuttlefish, which ink another bubble when hit, and winged bubbles, which leave the board
 * when they lose their hold and fly back to a free cell. Both controllers hold the round open
 * until their work has ended, so the shot tests watch them in the RunUntil predicate and check the
 * board afterwards. Other tests call the controllers directly to stop at a stage that a shot would
 * run through: a bubble still wandering, a fish still waiting. The board, the bubble and the view
 * must agree again at the end.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class CuttleFishAndWingTests
{
    private static BubbleDef With(BubbleDef def, Tag tags)
    {
        def.tags |= tags;
        return def;
    }

    private static IEnumerable<BubbleDef> IronRoof(params int[] gaps)
    {
        // Eleven cells from x = -5 to 5; gaps lists the columns to leave empty, and no argument
        // gives a full roof.
        for (int x = -5; x <= 5; x++)
            if (Array.IndexOf(gaps, x) < 0) yield return Kind(Type.Iron, x, 0);
    }

    /// <summary>
    /// A fish that has not been hit also has a cuttleFishState, so the count means inked bubbles
    /// only once the fish have lost theirs. The callers assert that first.
    /// </summary>
    private static List<OnBoardBubble> Inked(SolveTestWorld w) =>
        w.Board.m_bubbles.Where(b => b.cuttleFishState != null).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_cuttlefish_inks_one_bubble_above_it_and_holds_the_shot_until_the_ink_lands(bool targetAbove)
    {
        using var w = new SolveTestWorld();
        // The fish at (0, −1) hangs from the roof; the roof is coloured (ink targets) or iron (none).
        var roof = targetAbove ? Roof(2) : IronRoof();
        w.Load(roof.Append(With(Color(0, -1, 1), Tag.Cuttlefish)));
        var fish = w.Bubble(0, -1);
        Assert.NotNull(fish.cuttleFishState!.cuttleFishView);
        var controller = w.Engine.m_cuttleFishController;

        // Colour 3 matches neither the fish nor the roof, so touching the fish is enough and
        // nothing has to burst.
        w.Shoot(Shot(3), 0, -2);
        bool sawRunning = false;
        w.Host.RunUntil(() =>
        {
            // The controller runs only for part of the shot and has stopped by the round's end, so
            // it is sampled each frame and the result kept.
            sawRunning |= controller.IsRunning();
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");

        Assert.True(sawRunning);
        Assert.False(controller.IsRunning());
        Assert.Empty(((CuttleFishLook)controller.m_look!).m_effects);
        Assert.Null(fish.cuttleFishState);
        var inked = Inked(w);
        if (!targetAbove)
        {
            // With no colour above it the fish is still used up, and the round ends without any
            // ink.
            Assert.Empty(inked);
            return;
        }
        var target = Assert.Single(inked);
        Assert.Equal(0, target.pos.y);
        Assert.NotNull(target.cuttleFishState!.inkViewHolder);
        // Fish and ink share one state class; an inked bubble has the ink view and no fish view.
        Assert.Null(target.cuttleFishState!.cuttleFishView);
        Assert.False(target.cuttleFishState!.isInController);
        Assert.Equal(0, w.Errors);
    }

    [Theory]
    [InlineData(11, 2)]
    [InlineData(1, 1)]
    public void Two_fish_hit_together_share_one_pass_and_never_share_a_target(int colouredRoofCells, int expectInked)
    {
        using var w = new SolveTestWorld();
        // Only the first roof cells carry colour; the rest are iron and take no ink.
        var roof = Enumerable.Range(-5, 11).Select(x => x < -5 + colouredRoofCells ? Color(x, 0, 2) : Kind(Type.Iron, x, 0));
        w.Load(roof.Concat(new[] { With(Color(-1, -1, 1), Tag.Cuttlefish), With(Color(0, -1, 1), Tag.Cuttlefish) }));
        // (0, −2) touches both fish.
        w.ShootAndSettle(Shot(3), 0, -2);

        // Both fish are used up, even where only one of them found a target.
        Assert.Null(w.Bubble(-1, -1).cuttleFishState);
        Assert.Null(w.Bubble(0, -1).cuttleFishState);
        var inked = Inked(w);
        Assert.Equal(expectInked, inked.Count);
        Assert.All(inked, b => Assert.Equal(0, b.pos.y));
        Assert.All(inked, b => Assert.NotNull(b.cuttleFishState!.inkViewHolder));
        // The search data must be empty after the pass, or a later pass would start with leftovers
        // from this one.
        Assert.Empty(w.Engine.m_cuttleFishController.m_findTargetContext);
    }

    [Fact]
    public void Ink_never_goes_to_a_clouded_webbed_blocked_colourless_or_already_inked_bubble()
    {
        // The rule needs no board, so bare bubbles will do. Each case spoils one thing about a
        // colour bubble that the last line accepts: a tag, the missing colour, an existing state
        // or a running modification.
        Assert.False(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = With(Color(0, 0, 1), Tag.Clouded) }));
        Assert.False(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = With(Color(0, 0, 1), Tag.SpiderWeb) }));
        Assert.False(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = With(Color(0, 0, 1), Tag.Blocker) }));
        Assert.False(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = Kind(Type.Iron, 0, 0) }));
        Assert.False(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = Color(0, 0, 1), cuttleFishState = new CuttleFishViewState() }));
        Assert.False(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = Color(0, 0, 1), inModify = 1 }));
        Assert.True(BubbleCuttleFishController.IsValidInkTarget(new OnBoardBubble { def = Color(0, 0, 1) }));
    }

    /// <summary>Roof of colour 2 with a colour-1 pair at (0, 0) and (1, 0), and a winged colour-3 bubble at
    /// (0, −1) hanging from that pair alone. A colour-1 shot at (1, −1) bursts the pair.</summary>
    private static IEnumerable<BubbleDef> WingBoard() =>
        Roof(2, 0, 1).Concat(new[] { Color(0, 0, 1), Color(1, 0, 1), With(Color(0, -1, 3), Tag.Wing) });

    [Fact]
    public void A_winged_bubble_that_loses_its_hold_flies_back_to_a_free_cell_and_lands_before_the_shot_ends()
    {
        using var w = new SolveTestWorld();
        w.Load(WingBoard());
        var winged = w.Bubble(0, -1);
        // Kept to show below that the bubble lands with the same wing object and not a new one.
        var wing = winged.wing!;
        var picture = Assert.IsType<WingPicture>(wing.m_picture);
        Assert.Same(winged.bubbleView!.transform, picture.m_holder.transform.Parent);
        var wings = w.Engine.m_wingController;

        w.Shoot(Shot(1), 1, -1);
        bool sawWander = false, sawFlying = false;
        // Wandering and flying are both over when the round ends, so the predicate records whether
        // each was ever seen.
        w.Host.RunUntil(() =>
        {
            sawWander |= wings.HasWanderBubble();
            sawFlying |= wings.IsRunning();
            return w.Game.m_roundCompletedCount > 0;
        }, 30000, "round");

        Assert.True(sawWander);
        Assert.True(sawFlying);
        Assert.False(wings.IsRunning());
        Assert.False(w.Engine.IsBusy());
        Assert.Null(w.At(0, 0));
        Assert.Null(w.At(1, 0));
        // Back on the board, in a cell of its own beside other bubbles, drawn in its cell.
        Assert.True(winged.isOnBoard);
        Assert.NotEqual(new Vector2Int(0, -1), winged.pos);
        // Looked up from the board's side: the cell given by the bubble's pos must hold this very
        // bubble.
        Assert.Same(winged, w.At(winged.pos.x, winged.pos.y));
        Assert.Same(wing, winged.wing);
        Assert.False(wing.m_isFlying);
        Assert.Empty(wings.m_flyingWings);
        var view = winged.bubbleView!;
        // In the air the view hangs under the engine's root transform; landing must return it to
        // the bubble container, at the place of its new cell.
        Assert.Same(w.Board.m_bubbleContainerTransform, view.transform.Parent);
        Assert.Equal(winged.boardPosition, view.transform.LocalPosition);
        Assert.Null(view.GetComponent<SortingGroup>());
        // The spring and the collider are back, so the bubble takes part in the board like its
        // neighbours.
        Assert.True(winged.bubbleSpring!.m_enableSpring);
        Assert.NotNull(winged.bubbleColliderHolder);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_wandering_bubble_the_board_refuses_keeps_wandering_off_the_board()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2).Append(With(Color(0, -1, 3), Tag.Wing)));
        var winged = w.Bubble(0, -1);
        var wings = w.Engine.m_wingController;
        // Called directly, so the bubble leaves the board although the roof still holds it. It
        // moves under the root transform at once, without a step.
        wings.AddWanderBubble(winged);
        Assert.False(winged.isOnBoard);
        Assert.Same(w.Engine.m_rootTransform, winged.bubbleView!.transform.Parent);

        var routine = w.Engine.StartRoutine(wings.GiveBubbleWingTargetCo());
        // Between the search and the hand-out every free cell it found fills up.
        var cells = new List<Vector2Int>();
        // Repeats the search with the controller's own row limit, so that the cells filled below
        // are those the routine could hand out.
        w.Engine.m_bubbleFinder.FindWingPoint(cells, w.Board.m_bottomRowY + BubbleWingController.kWingRowsAboveBottom);
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            var made = w.Manager.CreateOnBoardBubble(Color(cell.x, cell.y, 4));
            // A null here would mean that the cell was not filled, and the board might then accept
            // the winged bubble after all.
            Assert.NotNull(made);
        }
        w.Host.RunUntil(() => routine.IsDone, 10, "hand-out");

        // The refused bubble goes on waiting: it is still listed, wandering and flying, with no
        // target.
        Assert.Equal(new[] { winged }, wings.m_wanderBubbles);
        Assert.False(winged.isOnBoard);
        Assert.True(winged.wing!.m_isWander);
        Assert.True(winged.wing!.m_isFlying);
        Assert.False(winged.wing!.m_hasTarget);
        Assert.Same(w.Engine.m_rootTransform, winged.bubbleView!.transform.Parent);
        // pos keeps the old cell while the bubble is off the board, so it says where the bubble is
        // only when isOnBoard is true.
        Assert.Equal(new Vector2Int(0, -1), winged.pos);
        Assert.True(w.Log.Count(LogLevel.Warning) > 0);
    }

    [Fact]
    public void Once_the_goal_is_met_the_wandering_winged_bubble_falls_instead()
    {
        using var w = new SolveTestWorld();
        w.Load(WingBoard());
        var winged = w.Bubble(0, -1);
        var wings = w.Engine.m_wingController;
        wings.AddWanderBubble(winged);
        wings.DropAllActiveWingBubble();
        // Without its wing the bubble goes to the drops like any other falling bubble, and its
        // view lasts until it has landed.
        Assert.Null(winged.wing);
        Assert.Empty(wings.m_wanderBubbles);
        Assert.Empty(wings.m_flyingWings);
        Assert.Contains(winged, w.Drops.m_droppingBubbles);
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping(), 20000, "landed");
        Assert.Null(winged.bubbleView);
    }

    [Fact]
    public void A_reset_takes_wandering_bubbles_and_waiting_fish_away()
    {
        using var w = new SolveTestWorld();
        w.Load(WingBoard().Append(With(Color(3, -1, 1), Tag.Cuttlefish)));
        var winged = w.Bubble(0, -1);
        // Kept because the reset clears bubbleView, and the view itself is checked afterwards.
        var view = winged.bubbleView!;
        w.Engine.m_wingController.AddWanderBubble(winged);
        // Starts the fish's pass without a shot; the next line makes sure that the reset
        // interrupts a running controller.
        w.Engine.m_cuttleFishController.InjectInkToRandomTarget(w.Bubble(3, -1));
        Assert.True(w.Engine.m_cuttleFishController.IsRunning());

        w.Engine.ResetState();
        w.Host.Step(3);

        Assert.False(w.Engine.m_wingController.IsRunning());
        Assert.Empty(w.Engine.m_wingController.m_wanderBubbles);
        Assert.Null(winged.bubbleView);
        // The view may live on for reuse, so it need not be destroyed. It must only not be both
        // active and under the root, which is how a wandering bubble is shown.
        Assert.False(view.gameObject.ActiveSelf && view.transform.Parent == w.Engine.m_rootTransform);
        Assert.False(w.Engine.m_cuttleFishController.IsRunning());
        Assert.Empty(((CuttleFishLook)w.Engine.m_cuttleFishController.m_look!).m_effects);
        Assert.Equal(0, w.Errors);
    }
}
