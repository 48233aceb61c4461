using Tavik.Engine;

namespace Tavik;

/// <summary>The picture of one wing, made and kept by the wings' view half.</summary>
public interface IWingPicture
{
    /// <summary>Shows a flap frame, counted round the frames (frame 0 rests).</summary>
    void ShowFrame(int index);
}

/// <summary>What the wings' view half shows.</summary>
public interface IWingLook
{
    /// <summary>Reads what the wings are drawn with, when the solve engine starts.</summary>
    void Init();

    /// <summary>Puts the wing picture on the bubble's view, behind it, resting (<see cref="BubbleWing.m_picture"/>);
    /// nothing when the wing has one or the bubble shows no view.</summary>
    void AttachPicture(BubbleWing wing);

    void DetachPicture(BubbleWing wing);

    /// <summary>Flap frames there are.</summary>
    int FrameCount { get; }

    /// <summary>Where the bubble is drawn, which its flight moves; null without a view.</summary>
    Transform? BodyOf(OnBoardBubble bubble);

    /// <summary>Takeoff: the bubble's view drawn above the board in a sorting group of its own (kept as
    /// <see cref="BubbleWing.m_sortingGroup"/>), under <paramref name="root"/> when there is one.</summary>
    void TakeOff(BubbleWing wing, Transform? root);

    /// <summary>Landing: the bubble's view back among the board's bubbles, at its cell when it is on the board.</summary>
    void Land(OnBoardBubble bubble, Board? board);
}

/// <summary>The wings of one winged bubble: flaps while it flies, may wander, and flies back to a cell. The
/// wing controller owns it, ticks it every frame while it flies and stops it when <see cref="Tick"/> says so.</summary>
public class BubbleWing : IBubbleWingState
{
    public const float kFrameInterval = 0.016f;
    public const float kFlySpeed = 9f;
    public const float kWanderAmplitude = 1.7f;

    public readonly LinkedListNode<BubbleWing> m_node;
    /// <summary>Made by the view half.</summary>
    public IWingPicture? m_picture;
    public OnBoardBubble? bubble;
    public BubbleWingController? m_wingController;
    public SortingGroup? m_sortingGroup;
    public int m_wingIndex;
    public float m_lastTime;
    public bool m_isFlying, m_isStopRequest, m_isWander;
    public NoiseWander m_wander;
    public bool m_hasTarget;
    bool IBubbleWingState.IsFlying => m_isFlying;
    bool IBubbleWingState.HasTarget => m_hasTarget;
    public float m_idleTimeBeforeFindGotoTarget;
    public int m_completeRound;

    public BubbleWing() => m_node = new LinkedListNode<BubbleWing>(this);

    /// <summary>The board code's names for the bubble and the controller.</summary>
    public OnBoardBubble? m_bubble { get => bubble; set => bubble = value; }
    public BubbleWingController? m_controller { get => m_wingController; set => m_wingController = value; }

    private IWingLook? Look => m_wingController?.m_look;

    public void SetIdleFrame() => ShowFrame(0);

    private void ShowFrame(int index) => m_picture?.ShowFrame(index);

    public void StartFly()
    {
        m_isFlying = true;
        m_isStopRequest = false;
        m_wingIndex = 0;
    }

    public void RequestStopFly()
    {
        m_isStopRequest = true;
        m_completeRound = 1;
    }

    public void SetWander()
    {
        m_isWander = true;
        m_wander.Reset();
    }

    public void ClearWander() => m_isWander = false;

    public void SetHasTarget()
    {
        m_hasTarget = true;
        m_idleTimeBeforeFindGotoTarget = Rand.Range(0.3f, 0.5f);
    }

    public void ClearTarget() => m_hasTarget = false;

    /// <summary>Flies the view to the world position of its own cell; on arrival the target is cleared and a
    /// stop is asked for with one flap round to finish.</summary>
    public void TickGotoTarget(float dt)
    {
        var body = bubble != null ? Look?.BodyOf(bubble) : null;
        var board = BoardLevel.Current?.Board;
        if (body == null || board == null || bubble == null) return;
        var target = board.OffsetPointToWorldPosition(bubble.pos);
        bool arrived = NoiseWander.MoveTowards(body, target, kFlySpeed, dt, out float remaining);
        if (remaining < 1f) ClearWander();
        if (!arrived) return;
        ClearTarget();
        RequestStopFly();
    }

    /// <summary>One frame of flight; true when the wing has finished and the controller should stop it.</summary>
    public bool Tick(float now, float dt)
    {
        if (now - m_lastTime > kFrameInterval)
        {
            m_lastTime = now;
            ShowFrame(m_wingIndex);
            int count = Math.Max(1, Look?.FrameCount ?? 0);
            m_wingIndex = (m_wingIndex + 1) % count;
        }
        if (m_hasTarget)
        {
            m_idleTimeBeforeFindGotoTarget -= dt;
            if (m_idleTimeBeforeFindGotoTarget <= 0f) TickGotoTarget(dt);
        }
        if (m_isWander && bubble != null)
        {
            var body = Look?.BodyOf(bubble);
            if (body != null)
            {
                var d = m_wander.Step(kWanderAmplitude, dt);
                body.LocalPosition += new Vector3(d.x, d.y, 0f);
            }
        }
        if (m_isStopRequest && m_wingIndex == 1)
        {
            m_completeRound--;
            if (m_completeRound <= 0)
            {
                m_isFlying = false;
                m_isStopRequest = false;
                return true;
            }
        }
        return false;
    }
}

/// <summary>The parts of a board bubble that are the board's own types: its wings and its smoke cloud.</summary>
public static class OnBoardBubbleParts
{
    extension(OnBoardBubble bubble)
    {
        public BubbleWing? wing
        {
            get => (BubbleWing?)bubble.wingPart;
            set => bubble.wingPart = value;
        }

        public BubbleSmokeHolder? smoke
        {
            get => (BubbleSmokeHolder?)bubble.smokePart;
            set => bubble.smokePart = value;
        }
    }
}
