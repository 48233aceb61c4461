using Tavik.Engine;

namespace Tavik;

/// <summary>One solve request of the engine.</summary>
public class SolveBubbleInfo
{
    public enum Reason
    {
        /// <summary>A board bubble touched by the attached shot.</summary>
        PlayerBubbleCollided = 0,
        /// <summary>The shot itself.</summary>
        PlayerBubble = 1,
        /// <summary>A neighbour of a bubble that a modifier destroyed.</summary>
        NeighbourRemoved = 2,
        BoardModifier = 3,
        /// <summary>Passed by a fireball shot in flight.</summary>
        MovingBooster = 4,
        Volcano = 5,
        Spirit = 6,
    }

    public Reason reason;
    public OnBoardBubble sourceBubble = null!;
    /// <summary>What caused the request: the shot for PlayerBubbleCollided, the destroyed neighbour for
    /// NeighbourRemoved.</summary>
    public OnBoardBubble? arg;
    public BubbleSpiritType spiritType;
    public BubbleSystem.BoardModifier? boardModifier;
    /// <summary>Set by colour-match modifiers: true when it dealt with the bubble instead of a burst.</summary>
    public Func<bool>? solveAction;

    /// <summary>Requests of reasons 3 to 6 are attacks.</summary>
    public static bool IsAttackReason(Reason reason) => reason >= Reason.BoardModifier && reason <= Reason.Spirit;
}

/// <summary>One link of the processor chain: true when it has handled the request.</summary>
public delegate bool SolveBubbleProcessor(OnBoardBubble bubble, SolveBubbleInfo info);

public partial class BubbleSystem
{
    /// <summary>Ticked every frame while the game has started.</summary>
    public interface ITickable
    {
        void Tick();
    }

    /// <summary>Called at both between-shot stages; the result is not used.</summary>
    public interface IChangeState
    {
        bool ChangeBubbleState(int stage, int topRow);
    }

    /// <summary>Called when a new play of the level begins.</summary>
    public interface IResetState
    {
        void ResetState();
    }

    /// <summary>The state of the shot being processed.</summary>
    public class ProcessingContext
    {
        public bool isRunning;
        public PlayerBubbleInfo? playerBubble;
        /// <summary>Pending requests, first in, first out.</summary>
        public List<SolveBubbleInfo> solveBubbleList = new(16);
        public List<BoardModifier> runningBoardModifiers = new();
        /// <summary>Cells a fireball shot has already passed in this shot.</summary>
        public List<Vector2Int> ignoreBubbleList = new();
        public bool isPlayerBubbleMoving;
        public bool changeState_stage0_fired;
        public bool changeState_stage1_fired;
        /// <summary>Positive events of this shot; they decide the combo.</summary>
        public int positiveBoardModifierCount;
        public int bubbleRemoveVersionForHang;
        public int bubbleRemoveVersionStart;
        public float hangElapsedTime;
        public float boardScrollElapsedTime;
        public float wingStartElapsedTime;
        public bool isPlayerBubbleCauseColorMatch;

        public void OnStart(int boardRemoveVersion)
        {
            changeState_stage0_fired = false;
            changeState_stage1_fired = false;
            positiveBoardModifierCount = 0;
            hangElapsedTime = 0f;
            boardScrollElapsedTime = 0f;
            wingStartElapsedTime = 0f;
            isPlayerBubbleCauseColorMatch = false;
            ignoreBubbleList.Clear();
            bubbleRemoveVersionForHang = boardRemoveVersion;
            bubbleRemoveVersionStart = boardRemoveVersion;
        }
    }
}
