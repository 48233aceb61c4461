/*
 * Turns each eligible volcano into a falling lava drop and applies the hit on landing. The
 * modifier picks the targets when it runs and hands them to the controller, which keeps the drops
 * in a linked list. From then on BubbleSystem.Tick drives the controller every frame once the game
 * has started, and each landing goes back to the system through OnVolcanoDropReach. The modifier
 * completes without waiting for the drops.
 */
using System.Collections;
using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

public partial class BubbleSystem
{
    /// <summary>The eruption after a shot: one lava drop per volcano in view onto the first bubbles below it.
    /// Not a positive event of the shot.</summary>
    public class VolcanoBoardModifier : BoardModifier
    {
        public IEnumerator Start()
        {
            var system = m_bubbleSystem;
            var board = system.m_board;
            var controller = system.m_volcanoController;
            if (board != null && controller != null)
            {
                int top = system.m_boardManager != null ? system.m_boardManager.GetVisibleTopRow(true, 0) : board.m_topRowY;
                var targets = ListPool<OnBoardBubble>.Get();
                try
                {
                    foreach (var volcano in board.GetKind(BubblePrefab.Type.Volcano))
                    {
                        // Row numbers grow upwards, so with top at 6 a volcano in row 7 is above
                        // the view and stays quiet.
                        if (volcano.isMarkedTobeRemoved || volcano.pos.y > top || volcano.def.HasAnyTag(Tag.SpiderWeb)) continue;
                        system.FindVolcanoHitTarget(volcano, targets);
                        // The array is a snapshot: the pooled list is cleared for the next
                        // volcano, which would otherwise inherit these targets.
                        controller.AddDrop(volcano.boardPosition, targets.ToArray());
                        targets.Clear();
                    }
                }
                finally
                {
                    ListPool<OnBoardBubble>.Release(targets);
                }
            }
            yield return null;
            Complete();
        }
    }

    /// <summary>Moves the lava drops down at 3.2 board units per second and hits their targets when they
    /// arrive; running while any drop falls. A reset takes the drops of the old play away, so they never land
    /// on the new board.</summary>
    [BoardElement(20)]
    public class VolcanoController : BubbleController, ITickable, IResetState
    {
        public const float kDropSpeed = 3.2f;
        /// <summary>
        /// Squared distance, so a drop counts as landed within about 0.032 units of its target.
        /// </summary>
        public const float kArriveDistanceSqr = 0.001f;

        public class DropContext
        {
            /// <summary>
            /// Each drop carries its own list node, so Tick can unlink it without searching the
            /// list.
            /// </summary>
            public readonly LinkedListNode<DropContext> node;
            public readonly List<OnBoardBubble> targetBubbles = new();
            public Behaviour? view;
            public Vector2 targetPosition;

            public DropContext() => node = new LinkedListNode<DropContext>(this);
        }

        public readonly LinkedList<DropContext> m_drops = new();

        public override bool GetIsRunning() => m_drops.Count > 0;

        public void AddDrop(Vector3 from, OnBoardBubble[] bubbles)
        {
            // The drop falls straight down: it keeps the volcano's x and takes only the height of
            // the first target. Without targets it falls one unit, from (2, 5) to (2, 4) in about
            // 0.31 s, and lands with an empty list.
            var target = bubbles.Length > 0
                ? new Vector2(from.x, bubbles[0].boardPosition.y)
                : new Vector2(from.x, from.y - 1f);
            var board = m_bubbleSystem.m_board;
            var parent = board != null ? board.m_bubbleContainerTransform : null;
            var view = BoardBubbleViews.Current.CreateVolcanoDrop(parent);
            view.transform.LocalPosition = from;
            var drop = new DropContext { view = view, targetPosition = target };
            drop.targetBubbles.AddRange(bubbles);
            m_drops.AddLast(drop.node);
        }

        public void ResetState()
        {
            foreach (var drop in m_drops)
                if (drop.view != null) EngineObject.Destroy(drop.view.gameObject);
            m_drops.Clear();
        }

        public void Tick()
        {
            float step = kDropSpeed * Time.DeltaTime;
            for (var node = m_drops.First; node != null;)
            {
                // Read before the landing code, because Remove clears the node's links and the
                // walk could not go on from it.
                var next = node.Next;
                var drop = node.Value;
                var view = drop.view;
                Vector2 position;
                if (view != null)
                {
                    var local = view.transform.LocalPosition;
                    // MoveTowards stops at the target, so a long frame cannot carry the drop past
                    // it.
                    position = Vector2.MoveTowards(new Vector2(local.x, local.y), drop.targetPosition, step);
                    view.transform.LocalPosition = new Vector3(position.x, position.y, 0f);
                }
                else
                {
                    // The view is gone: the drop lands at once rather than never.
                    position = drop.targetPosition;
                }
                if ((drop.targetPosition - position).sqrMagnitude <= kArriveDistanceSqr)
                {
                    // Runs while the drop is still listed, so the controller counts as running
                    // until the hit has been handed over.
                    m_bubbleSystem.OnVolcanoDropReach(drop.targetBubbles);
                    m_drops.Remove(node);
                    drop.view = null;
                    if (view != null)
                    {
                        var gone = view.gameObject;
                        // The work has no await, so Destroy is called right here; going through
                        // RunForget means an exception is logged and the remaining drops still
                        // move.
                        m_bubbleSystem.RunForget(_ =>
                        {
                            EngineObject.Destroy(gone);
                            return Task.CompletedTask;
                        }, "VolcanoController drop view");
                    }
                }
                node = next;
            }
        }
    }
}
