using Tavik.Engine;

namespace Tavik;

/// <summary>The running level's controller, as far as the board needs it: the references the board reads
/// and the per-frame tick of the solve engine. Stand-in: the level play issue completes it (set-up, shots,
/// goals, win and loss).</summary>
public partial class BubbleGame : Behaviour
{
    public BoardManager m_boardManager;
    public BubbleSystem m_bubbleSystem;
    public BubbleGameContext m_gameContext = new();
    public Stage m_stage;
    public BubbleHud m_hud;

    public Board? m_board => m_boardManager != null ? m_boardManager.m_board : null;

    /// <summary>The scene is set up for play; the bubble scene manager waits for it while loading.</summary>
    public bool m_isSetup => m_gameContext.gameIsSetup;

    /// <summary>Starts a level run. Stand-in: it records the level, starts the scene once and tells the scene's
    /// listeners that a level started; the level play issue runs the level here.</summary>
    public void StartGame(BubbleGameStartParam? startParam)
    {
        m_gameContext.levelName = startParam != null ? startParam.levelName : LevelName.InvalidLevelName;
        m_gameContext.levelDef = startParam != null ? startParam.levelDef : null;
        if (!BubbleSceneManager.s_sceneIsStarted)
        {
            BubbleSceneManager.s_sceneIsStarted = true;
            BubbleSceneManager.OnSceneStart();
        }
        BubbleSceneManager.OnGamePreStart();
        BubbleSceneManager.OnGameStarted();
    }

    /// <summary>Called when the entry screen preloads the game scene. Stand-in: the scene stays hidden until a
    /// level starts.</summary>
    public void OnSceneLoadedForCache() { }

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
