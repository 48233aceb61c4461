using System.Collections;
using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

/// <summary>What the wheels' view half shows of a turn.</summary>
public interface IWheelLook
{
    /// <summary>The wheel's body turned clockwise by <paramref name="degrees"/>.</summary>
    void TurnBody(OnBoardBubble wheel, float degrees);

    /// <summary>The bubble drawn at a point of the board.</summary>
    void Place(OnBoardBubble bubble, Vector3 boardPosition);
}

/// <summary>The wheels: after the bugs have walked, each wheel in view turns one step clockwise in 0.5 s and
/// carries the bubbles around it one cell along its ring. The bubbles leave the board for the turn and are
/// put back into their new cells at its end; no hang drop runs meanwhile.</summary>
[BoardElement(130)]
public class WheelController : BubbleController, BubbleSystem.IResetState
{
    public const float kTurnDuration = 0.5f;
    public const float kStepDegrees = 60f;

    public bool m_isRunning;
    /// <summary>Times the stage handed the controller its wheels.</summary>
    public int m_changeCount;
    /// <summary>Set by the view half.</summary>
    public IWheelLook? m_look;

    // The turn in progress; the cells its bubbles will take, so that two wheels never send two bubbles into
    // one cell.
    private readonly List<WheelAnimation> m_animations = new();
    private readonly HashSet<Vector2Int> m_claimedCells = new();

    public override bool GetIsRunning() => m_isRunning;

    /// <summary>Takes over the pooled list.</summary>
    public void ChangeBubbleState(List<OnBoardBubble> wheels)
    {
        m_changeCount++;
        m_bubbleSystem.RunRoutine(RotationCo(wheels));
    }

    public void ResetState()
    {
        TakeOffCarriedBubbles();
        m_animations.Clear();
        m_claimedCells.Clear();
        m_isRunning = false;
    }

    private IEnumerator RotationCo(List<OnBoardBubble> wheels)
    {
        var system = m_bubbleSystem;
        m_isRunning = true;
        system.m_blockTickHang++;
        try
        {
            m_claimedCells.Clear();
            bool any = false;
            foreach (var wheel in wheels)
            {
                if (wheel == null || wheel.isMarkedTobeRemoved || !wheel.isOnBoard) continue;
                var animation = new WheelAnimation { wheelBubble = wheel, look = m_look };
                animation.Init(system, m_claimedCells);
                m_animations.Add(animation);
                any |= animation.shouldMove;
            }
            if (!any) yield break;
            float duration = 0f;
            while (true)
            {
                float u = Mathf.Clamp01(duration / kTurnDuration);
                float rotation = Math.Clamp(kStepDegrees * (3f * u * u - 2f * u * u * u), 0f, kStepDegrees);
                foreach (var animation in m_animations)
                    if (animation.shouldMove) animation.Tick(rotation);
                if (duration >= kTurnDuration) break;
                duration = Math.Min(duration + Math.Max(0f, Time.DeltaTime), kTurnDuration);
                yield return null;
            }
        }
        finally
        {
            // A turn cut short (a reset) must not leave carried bubbles drawn beside the board.
            TakeOffCarriedBubbles();
            m_animations.Clear();
            m_claimedCells.Clear();
            ListPool<OnBoardBubble>.Release(wheels);
            m_isRunning = false;
            if (system.m_blockTickHang > 0) system.m_blockTickHang--;
        }
    }

    private void TakeOffCarriedBubbles()
    {
        foreach (var animation in m_animations)
            if (animation.shouldMove) animation.TakeOffCarriedBubbles();
    }

    /// <summary>One wheel's turn.</summary>
    public class WheelAnimation
    {
        public struct TargetInfo
        {
            public Vector2Int targetGridPoint;
            public Vector3 targetBoardPosition;
        }

        public BubbleSystem bubbleSystem = null!;
        public bool shouldMove;
        public OnBoardBubble wheelBubble = null!;
        public IWheelLook? look;
        public readonly List<OnBoardBubble> aroundBubbles = new();
        public readonly List<TargetInfo> targetInfos = new();
        // Where each carried bubble stood, in board units.
        private readonly List<Vector3> m_startPositions = new();
        private Func<OnBoardBubble, bool>? m_choose;

        /// <summary>A bubble that can turn with the wheel: one cell, no timbo shell, not a wheel. Any other
        /// neighbour blocks the whole wheel.</summary>
        public bool Choose(OnBoardBubble bubble)
        {
            var def = bubble.def;
            if (def.patternType == BubblePattern.Type.One && !def.HasAnyTag(Tag.Timbo | Tag.MoveAround)) return true;
            shouldMove = false;
            return false;
        }

        /// <summary>Finds the wheel's neighbours and their cells after the turn. The wheel is blocked when a
        /// neighbour may not turn, or when a cell a neighbour would move into lies outside its row, above the
        /// roof row, is held by a bubble that does not turn with this wheel, or is already taken by another
        /// wheel's turn. Only a wheel that turns takes its neighbours off the board.</summary>
        public void Init(BubbleSystem system, HashSet<Vector2Int> claimedCells)
        {
            bubbleSystem = system;
            shouldMove = true;
            aroundBubbles.Clear();
            targetInfos.Clear();
            m_startPositions.Clear();
            var board = system.m_board;
            var manager = system.m_boardManager;
            var finder = system.m_bubbleFinder;
            if (board == null || manager == null || finder == null || wheelBubble == null)
            {
                shouldMove = false;
                return;
            }
            m_choose ??= Choose;
            var center = wheelBubble.pos;
            finder.GetNeighbourBubbles(center, BubblePattern.Type.One, 0, aroundBubbles, OnBoardBubble.NextVersion(), m_choose);
            if (!shouldMove) return;

            int roofRow = manager.m_levelStartTopRow != Board.kInvalidRowY ? manager.m_levelStartTopRow : board.m_topRowY;
            var centerCube = center.OffsetPointToCubePoint();
            foreach (var bubble in aroundBubbles)
            {
                var delta = bubble.pos.OffsetPointToCubePoint() - centerCube;
                var target = (centerCube + delta.HexPointRotate300()).CubePointToOffsetPoint();
                if (!IsFreeTarget(board, target, roofRow, claimedCells))
                {
                    shouldMove = false;
                    return;
                }
                targetInfos.Add(new TargetInfo { targetGridPoint = target, targetBoardPosition = board.OffsetPointToBoardPosition(target) });
            }
            foreach (var info in targetInfos) claimedCells.Add(info.targetGridPoint);
            foreach (var bubble in aroundBubbles)
            {
                m_startPositions.Add(bubble.boardPosition);
                system.NoteRemoval(bubble);
                manager.DetachBubbleOnBoard(bubble, true);
            }
        }

        private bool IsFreeTarget(Board board, Vector2Int target, int roofRow, HashSet<Vector2Int> claimedCells)
        {
            if (!BoardRowWidth.IsInsideRow(target) || target.y > roofRow || claimedCells.Contains(target)) return false;
            var holder = board.GetBubble(target);
            if (holder != null) return aroundBubbles.Contains(holder);
            return board.IsCellEmpty(target);
        }

        /// <summary>Turns the wheel's body and slides its neighbours along straight lines; at the full step
        /// (60 degrees) the neighbours enter their new cells.</summary>
        public void Tick(float rotation)
        {
            if (!shouldMove) return;
            look?.TurnBody(wheelBubble, rotation % kStepDegrees);
            float t = Mathf.Clamp01(rotation / kStepDegrees);
            if (look != null)
                for (int i = 0; i < aroundBubbles.Count; i++)
                    look.Place(aroundBubbles[i], Vector3.Lerp(m_startPositions[i], targetInfos[i].targetBoardPosition, t));
            if (rotation / kStepDegrees < 1f) return;
            for (int i = 0; i < aroundBubbles.Count; i++) ReAttach(aroundBubbles[i], targetInfos[i].targetGridPoint);
        }

        /// <summary>Into the new cell; should the board refuse it, back into the cell it came from; failing
        /// both, off the board, never left drawn outside it.</summary>
        private void ReAttach(OnBoardBubble bubble, Vector2Int target)
        {
            if (bubble.isOnBoard || bubble.isMarkedTobeRemoved) return;
            var manager = bubbleSystem.m_boardManager!;
            var from = bubble.def.pos;
            bubble.def.pos = target;
            if (TryEnter(manager, bubble)) return;
            bubble.def.pos = from;
            if (TryEnter(manager, bubble)) return;
            Log.Error("Wheel: no cell for {0}; it is taken off the board", bubble);
            TakeOff(bubble);
        }

        private bool TryEnter(BoardManager manager, OnBoardBubble bubble)
        {
            if (!manager.ReAttachBubbleOnBoard(bubble)) return false;
            look?.Place(bubble, bubble.boardPosition);
            bubbleSystem.NoteSupportSeed(bubble);
            return true;
        }

        /// <summary>Carried bubbles not back on the board leave it for good.</summary>
        internal void TakeOffCarriedBubbles()
        {
            foreach (var bubble in aroundBubbles)
            {
                if (bubble.isOnBoard || bubble.isMarkedTobeRemoved) continue;
                TakeOff(bubble);
            }
        }

        private void TakeOff(OnBoardBubble bubble)
        {
            bubble.isMarkedTobeRemoved = true;
            bubbleSystem.DestroyView(bubble);
        }
    }
}
