using System.Collections;
using Tavik.Engine;

namespace Tavik;

public partial class BubbleSystem
{
    public const float kBeamStepInterval = 0.02f;
    /// <summary>The beam effect's length: a laser or lightning modifier lasts at least this long.</summary>
    public const float kBeamMinDuration = 0.7f;

    /// <summary>The laser's beam: one bubble every 0.02 s outward along the arrow, at least 0.7 s in all.</summary>
    public class DirectionalLaserBoardModifier : BoardModifier
    {
        /// <summary>The laser first, then the bubbles on its line, nearest first.</summary>
        public List<OnBoardBubble> matchedBubble = new();

        public IEnumerator Start()
        {
            var system = m_bubbleSystem;
            var source = sourceBubble!;
            if (system.m_effectManager != null)
                system.m_effectManager.PlayDirectionalLaser(source.boardPosition, DirectionalLaserController.RotationToDegree(source.def.rotation));
            float start = Time.time;
            foreach (var bubble in matchedBubble)
            {
                bubble.inModify--;
                if (ReferenceEquals(bubble, source))
                {
                    PlayBurst(source, EffectCauseReason.DirectionalLaser);
                    system.OnBubbleWillBeDestroy(source, this);
                    continue;
                }
                if (bubble.isMarkedTobeRemoved) continue;
                yield return HoldWhile(bubble, kBeamStepInterval);
                if (bubble.isMarkedTobeRemoved) continue;
                system.AddBubbleToSolve(bubble, this);
            }
            float left = kBeamMinDuration - (Time.time - start);
            if (left > 0f) yield return new WaitSeconds(left);
            yield return null;
            Complete();
        }
    }

    /// <summary>Turns every laser on the board to a new direction at the first between-shot stage. The
    /// picker never draws the two directions that point down at the turret.</summary>
    [BoardElement(60)]
    public class DirectionalLaserController : BubbleController, IChangeState
    {
        public const float kTurnDuration = 0.25f;

        private static PseudoRandomData<byte> s_prn { get => s_prnSlot.Value; set => s_prnSlot.Value = value; }
        private static readonly RuntimeStatic<PseudoRandomData<byte>> s_prnSlot = new(() => CreatePicker());

        private static PseudoRandomData<byte> CreatePicker()
        {
            var picker = new PseudoRandomData<byte>();
            picker.AddNumber(0, 1f);
            picker.AddNumber(3, 1f);
            picker.AddNumber(4, 1f);
            picker.AddNumber(5, 1f);
            return picker;
        }

        /// <summary>Seeds the picker, for runs that must repeat.</summary>
        internal static void SeedPicker(uint seed) => s_prn.SetRandom(seed);

        /// <summary>Starts the picker afresh from the level's seed, as the shot colours start from it: a level
        /// turns its lasers the same way on every play with the same seed, whatever was played before it.</summary>
        internal static void StartLevel(int levelSeed)
        {
            s_prn.SetRandom(unchecked((uint)levelSeed));
            s_prn.ResetReward();
        }

        /// <summary>Degrees about z of the arrow for a direction: rotation 0 gives 360, 1 gives 300 and so on.</summary>
        public static int RotationToDegree(int rotation) => 360 - ((rotation * 60) % 360);

        /// <summary>A direction for a laser made during play: 0, 3, 4 or 5.</summary>
        public static byte NextRotation() => s_prn.PickWithIgnore(Array.Empty<byte>());

        protected override void OnLevelLoadComplete()
        {
            var board = m_bubbleSystem.m_board;
            if (board == null) return;
            foreach (var laser in board.GetKind(BubblePrefab.Type.DirectionalLaser))
                if (laser.view is IBubbleIdleAnimation idle) idle.PlayIdleAnimation();
        }

        public bool ChangeBubbleState(int stage, int topRow)
        {
            if (stage != 0) return false;
            var board = m_bubbleSystem.m_board;
            if (board == null) return false;
            var lasers = board.GetKind(BubblePrefab.Type.DirectionalLaser);
            if (lasers.Count == 0) return false;
            var ignore = new byte[1];
            foreach (var laser in lasers)
            {
                if (laser.isMarkedTobeRemoved) continue;
                ignore[0] = laser.def.rotation;
                byte rotation = s_prn.PickWithIgnore(ignore);
                laser.def.rotation = rotation;
                if (laser.view is IBubbleTurnAnimation view)
                    view.PlayTurn(RotationToDegree(rotation), kTurnDuration);
            }
            return true;
        }
    }
}
