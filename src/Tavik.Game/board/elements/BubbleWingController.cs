/*
 * Moves winged bubbles between sitting on the board, wandering without a cell, and flying to a
 * cell they already hold in the model. AddWanderBubble takes a bubble off the board and starts its
 * flight, GiveBubbleWingTargetCo attaches it to a free cell, and Tick ends the flight once the
 * wing reports arrival. A wing stays in m_flyingWings through both kinds of flight, while
 * m_wanderBubbles lists its bubble only until a cell is given. RemoveWing takes entries out of
 * both lists, so the drop and reset methods walk pooled copies.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The wings of winged bubbles. A winged bubble that loses its support leaves the board and wanders;
/// between shots it is given a free cell near the bottom of the board, takes it at once in the model and
/// flies there; it lands when it arrives.</summary>
[BoardElement(120)]
public class BubbleWingController : BubbleController, BubbleSystem.ITickable, BubbleSystem.IResetState
{
    public const string kFlyingSortingLayer = "Default+1";
    public const int kFlyingSortingOrder = 18;
    /// <summary>Cells are looked for up to this many rows above the bottom row.</summary>
    public const int kWingRowsAboveBottom = 7;

    /// <summary>Set by the view half.</summary>
    public IWingLook? m_look;
    /// <summary>
    /// Holds wanderers and wings bound for a cell alike. A wing brings its own node, so removal
    /// needs no search and m_node.List tells whether the wing is in.
    /// </summary>
    public readonly LinkedList<BubbleWing> m_flyingWings = new();
    /// <summary>Winged bubbles flying without a cell.</summary>
    public readonly List<OnBoardBubble> m_wanderBubbles = new();

    protected override void OnInit() => m_look?.Init();

    /// <summary>
    /// Wanderers count too, so this can be true while HasMovingWings is false.
    /// </summary>
    public override bool GetIsRunning() => m_flyingWings.Count > 0;

    public BubbleSystem GetBubbleSystem() => m_bubbleSystem;

    // ---- wings on the board ----

    public void CreateWing(OnBoardBubble bubble)
    {
        if (bubble.wing != null) return;
        var wing = new BubbleWing { bubble = bubble, m_wingController = this };
        bubble.wing = wing;
        m_look?.AttachPicture(wing);
    }

    /// <summary>
    /// Ends a flight while bubble and wing still refer to each other, and only then cuts both
    /// links. Without a wing it does nothing, so it can be called again.
    /// </summary>
    public void RemoveWing(OnBoardBubble bubble)
    {
        var wing = bubble.wing;
        if (wing == null) return;
        if (IsFlying(wing)) EndFlight(bubble, wing);
        DestroySortingGroup(wing);
        m_look?.DetachPicture(wing);
        m_wanderBubbles.Remove(bubble);
        wing.bubble = null;
        wing.m_wingController = null;
        bubble.wing = null;
    }

    // ---- flight ----

    private static bool IsFlying(BubbleWing wing) => wing.m_isFlying || wing.m_node.List != null;

    public bool HasWanderBubble() => m_wanderBubbles.Count > 0;

    public bool HasMovingWings()
    {
        for (var node = m_flyingWings.First; node != null; node = node.Next)
            if (!node.Value.m_isWander) return true;
        return false;
    }

    /// <summary>A winged bubble lost its support (or was hit on its way to a cell): it leaves the board and
    /// wanders.</summary>
    public void AddWanderBubble(OnBoardBubble wingBubble)
    {
        if (wingBubble.isMarkedTobeRemoved) return;
        var wing = wingBubble.wing;
        if (wing == null)
        {
            Log.Warning("AddWanderBubble: {0} has no wing", wingBubble.def);
            return;
        }
        // A bubble on its way to a cell already belongs to the board in the model, so it is
        // detached here too; one that is off the board goes straight to the list.
        if (wingBubble.isOnBoard)
        {
            m_bubbleSystem.NoteRemoval(wingBubble);
            var manager = m_bubbleSystem.m_boardManager;
            if (manager != null) manager.DetachBubbleOnBoard(wingBubble, false);
        }
        // Listed only once: GiveBubbleWingTargetCo gives a cell per entry, so a duplicate would be
        // placed twice.
        if (!m_wanderBubbles.Contains(wingBubble)) m_wanderBubbles.Add(wingBubble);
        wing.ClearTarget();
        wing.SetWander();
        // A wing already in the air only swaps its target for wandering; it does not take off
        // again.
        if (!IsFlying(wing)) StartFly(wing);
    }

    public void StartFly(BubbleWing bubbleWing)
    {
        // AddLast throws for a node that is already in a list.
        if (bubbleWing.m_node.List == null) m_flyingWings.AddLast(bubbleWing.m_node);
        m_look?.TakeOff(bubbleWing, m_bubbleSystem.m_rootTransform);
        bubbleWing.StartFly();
    }

    /// <summary>Lands a flying bubble: its view goes back among the board's bubbles.</summary>
    public void StopFly(OnBoardBubble bubble)
    {
        var wing = bubble.wing;
        if (wing == null || !IsFlying(wing))
        {
            Log.Error("Not Fly....");
            return;
        }
        EndFlight(bubble, wing);
    }

    /// <summary>
    /// The common end of a flight, whether by arrival, removal or StopFly. It turns the spring back
    /// on, which was switched off when the cell was given, but leaves m_wanderBubbles to the
    /// callers.
    /// </summary>
    private void EndFlight(OnBoardBubble bubble, BubbleWing wing)
    {
        DestroySortingGroup(wing);
        m_look?.Land(bubble, m_bubbleSystem.m_board);
        if (bubble.bubbleSpring != null) bubble.bubbleSpring.EnableSpring(true);
        OnFlyFinish(wing);
    }

    /// <summary>
    /// Clears both things IsFlying tests, the flag and the list membership, so the wing can take
    /// off again later.
    /// </summary>
    public void OnFlyFinish(BubbleWing bubbleWing)
    {
        bubbleWing.m_isFlying = false;
        bubbleWing.m_isStopRequest = false;
        bubbleWing.ClearWander();
        bubbleWing.ClearTarget();
        bubbleWing.SetIdleFrame();
        if (bubbleWing.m_node.List != null) m_flyingWings.Remove(bubbleWing.m_node);
    }

    private static void DestroySortingGroup(BubbleWing wing)
    {
        if (wing.m_sortingGroup == null) return;
        EngineObject.DestroyImmediate(wing.m_sortingGroup);
        wing.m_sortingGroup = null;
    }

    public void Tick()
    {
        float now = Time.time, dt = Time.DeltaTime;
        var node = m_flyingWings.First;
        while (node != null)
        {
            // Read before the wing is handled: ending a flight unlinks the node, whose Next is
            // then null, and the loop would stop early.
            var next = node.Next;
            var wing = node.Value;
            var bubble = wing.bubble;
            // A wing without a bubble has nothing to land, so only its node goes.
            if (bubble == null) m_flyingWings.Remove(node);
            else if (bubble.isMarkedTobeRemoved) EndFlight(bubble, wing);
            else if (wing.Tick(now, dt)) EndFlight(bubble, wing);
            node = next;
        }
    }

    // ---- cells for the wandering ----

    /// <summary>Between shots: hands free cells near the bottom of the board to wandering bubbles. A bubble
    /// the board refuses keeps wandering; more bubbles than cells wait for a later pass.</summary>
    public IEnumerator GiveBubbleWingTargetCo()
    {
        var board = m_bubbleSystem.m_board;
        var finder = m_bubbleSystem.m_bubbleFinder;
        var manager = m_bubbleSystem.m_boardManager;
        if (board == null || finder == null || manager == null) yield break;
        var cells = ListPool<Vector2Int>.Get();
        var refused = ListPool<OnBoardBubble>.Get();
        try
        {
            // With the bottom row at 3 the bound is 10; with no valid bottom row it is
            // int.MaxValue, which also keeps the addition away from the invalid value.
            int rowBelow = board.m_bottomRowY == Board.kInvalidRowY ? int.MaxValue : board.m_bottomRowY + kWingRowsAboveBottom;
            finder.FindWingPoint(cells, rowBelow);
            // The wander list is read only after this frame, so a bubble that starts wandering
            // meanwhile can still get one of the cells.
            yield return null;
            cells.Shuffle();
            // Each round uses up one cell and one bubble, even on a refusal, so the loop ends.
            // With 3 cells and 5 wanderers, 2 stay listed, plus any refused.
            while (cells.Count > 0 && m_wanderBubbles.Count > 0)
            {
                var cell = cells[^1];
                cells.RemoveAt(cells.Count - 1);
                var bubble = m_wanderBubbles[^1];
                m_wanderBubbles.RemoveAt(m_wanderBubbles.Count - 1);
                var wing = bubble.wing;
                // Such a bubble drops off the wander list for good; its cell stays empty in this
                // pass.
                if (wing == null || bubble.isMarkedTobeRemoved) continue;
                var home = bubble.def.pos;
                // The manager is handed only the bubble, so the new cell has to be in def.pos
                // before the call; a refusal puts the old position back.
                bubble.def.pos = cell;
                if (!manager.ReAttachBubbleOnBoard(bubble))
                {
                    Log.Warning("GiveBubbleWingTargetCo: the board refused {0} at {1}; it keeps wandering", bubble.def, cell);
                    bubble.def.pos = home;
                    refused.Add(bubble);
                    continue;
                }
                m_bubbleSystem.NoteSupportSeed(bubble);
                // Off for the flight; EndFlight turns it on again when the bubble lands.
                if (bubble.bubbleSpring != null) bubble.bubbleSpring.EnableSpring(false);
                wing.SetHasTarget();
            }
            // Put back only after the loop, so a refused bubble is not drawn again in the same
            // pass.
            m_wanderBubbles.AddRange(refused);
        }
        finally
        {
            ListPool<Vector2Int>.Release(cells);
            ListPool<OnBoardBubble>.Release(refused);
        }
    }

    // ---- drops ----

    public void DropFlyingBubble()
    {
        var drops = m_bubbleSystem.m_bubbleDropManager;
        var flying = ListPool<OnBoardBubble>.Get();
        try
        {
            // Copied first, because StopFly and RemoveWing unlink nodes from the list being
            // walked.
            for (var node = m_flyingWings.First; node != null; node = node.Next)
                if (node.Value.bubble != null) flying.Add(node.Value.bubble);
            foreach (var bubble in flying)
            {
                // StopFly logs an error for a wing at rest, hence the check.
                if (bubble.wing != null && IsFlying(bubble.wing!)) StopFly(bubble);
                RemoveWing(bubble);
                Drop(drops, bubble);
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(flying);
        }
    }

    public void DropAllActiveWingBubble()
    {
        var drops = m_bubbleSystem.m_bubbleDropManager;
        var wandering = ListPool<OnBoardBubble>.Get();
        try
        {
            wandering.AddRange(m_wanderBubbles);
            m_wanderBubbles.Clear();
            foreach (var bubble in wandering)
            {
                RemoveWing(bubble);
                Drop(drops, bubble);
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(wandering);
        }
        // The wanderers' flights ended in RemoveWing, so this finds only the remaining wings and
        // drops no bubble twice.
        DropFlyingBubble();
    }

    private void Drop(BubbleDropManager? drops, OnBoardBubble bubble)
    {
        if (drops != null)
        {
            drops.DropSingleBubble(bubble);
            return;
        }
        // Nothing to fall into: the bubble goes, rather than hang in the air outside the board.
        var manager = m_bubbleSystem.m_boardManager;
        if (manager != null) manager.RemoveBubbleFromBoard(bubble, false);
        m_bubbleSystem.DestroyView(bubble);
    }

    /// <summary>A new play: bubbles still in the air are taken away with their views.</summary>
    public void ResetState()
    {
        var loose = ListPool<OnBoardBubble>.Get();
        try
        {
            loose.AddRange(m_wanderBubbles);
            // A flying wanderer is in both lists; the check keeps it from being handled twice.
            for (var node = m_flyingWings.First; node != null; node = node.Next)
                if (node.Value.bubble != null && !loose.Contains(node.Value.bubble)) loose.Add(node.Value.bubble);
            m_wanderBubbles.Clear();
            foreach (var bubble in loose)
            {
                RemoveWing(bubble);
                // A bubble bound for a cell already belongs to the board and only loses its wing;
                // the others are marked and lose their views.
                if (bubble.isOnBoard) continue;
                bubble.isMarkedTobeRemoved = true;
                m_bubbleSystem.DestroyView(bubble);
            }
            // Also clears nodes whose wing has no bubble, which the copy passed over.
            m_flyingWings.Clear();
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(loose);
        }
    }
}
