using Tavik.Engine;

namespace Tavik;

/// <summary>The running level's controller, as far as the board needs it: the references the board reads
/// and the per-frame tick of the solve engine. Stand-in: the level play issue completes it (set-up, shots,
/// goals, win and loss).</summary>
public class BubbleGame : Behaviour
{
    public BoardManager m_boardManager;
    public BubbleSystem m_bubbleSystem;
    public BubbleGameContext m_gameContext = new();
    public Stage m_stage;
    public BubbleHud m_hud;

    public Board? m_board => m_boardManager != null ? m_boardManager.m_board : null;

    protected override void Awake() => BubbleSceneManager.s_bubbleGame = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(BubbleSceneManager.s_bubbleGame, this)) BubbleSceneManager.s_bubbleGame = null;
    }

    protected override void Update()
    {
        if (m_bubbleSystem != null) m_bubbleSystem.Tick(m_gameContext.gameIsStarted, m_gameContext.gameIsSetup);
    }
}
