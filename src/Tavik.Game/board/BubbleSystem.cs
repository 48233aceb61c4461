using Tavik.Engine;

namespace Tavik;

/// <summary>The solve engine of the board, as far as the board needs it so far: its element controllers,
/// the per-frame scroll, the springs after each physics step and the bug hook. Stand-in: the solve engine's
/// issue completes it (shots, processors, modifiers, drops, score).</summary>
public class BubbleSystem : Behaviour
{
    public Board? m_board;
    public BubbleGame? m_bubbleGame;
    public BoardManager? m_boardManager;
    public BoardScroller? m_boardScroller;
    /// <summary>Set in the scene.</summary>
    public BubbleSpringPointForce m_bubbleSpringPointForce;
    /// <summary>Set in the scene.</summary>
    public EffectManager m_effectManager;
    /// <summary>Set in the scene.</summary>
    public CollectAttachedBubbleController m_collectAttachedBubbleController;

    public readonly List<BubbleController> m_bubbleControllerList = new();
    public readonly BubbleWingController m_wingController = new();

    protected override void Awake()
    {
        m_bubbleControllerList.Clear();
        m_bubbleControllerList.Add(new BubbleSmokeController());
        m_bubbleControllerList.Add(m_wingController);
    }

    protected override void Start()
    {
        m_bubbleGame = BubbleSceneManager.s_bubbleGame;
        if (m_bubbleGame == null) return;
        m_board = m_bubbleGame.m_board;
        m_boardManager = m_bubbleGame.m_boardManager;
        if (m_boardManager != null) m_boardScroller = m_boardManager.m_boardScroller;
    }

    /// <summary>Every frame, from the level controller.</summary>
    public void Tick(bool gameIsStarted, bool gameIsSteup)
    {
        if (!gameIsStarted) return;
        if (m_boardScroller != null) m_boardScroller.TickFocusTargetView();
    }

    protected override void FixedUpdate()
    {
        if (m_bubbleGame == null || !m_bubbleGame.m_gameContext.gameIsStarted) return;
        if (m_boardManager != null) m_boardManager.UpdateVisibleBubbleSpring(Time.FixedDeltaTime);
    }

    /// <summary>The first element controller of the type, or null.</summary>
    public T? GetBubbleController<T>() where T : BubbleController
    {
        foreach (var c in m_bubbleControllerList)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The bubble loses its bug, if it has one.</summary>
    public void RemoveBug(OnBoardBubble bubble)
    {
        var bug = bubble.bubbleBug;
        if (bug == null) return;
        bug.attachedBubble = null;
        bubble.bubbleBug = null;
    }
}
