using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The scene manager of the bubble game: loads "BubbleGame" once (with the row width of the first
/// start parameter), hands each start parameter to the level controller, unloads the game and board physics
/// scenes when asked, and holds the statics through which the game scene's parts find each other.</summary>
public sealed class BubbleSceneManager : BaseGameScene<BubbleSceneManager>, IGetPlayingLevel
{
    public const string kSceneName = "BubbleGame";

    /// <summary>The running level controller; set when it is created, cleared when it is destroyed.</summary>
    public static BubbleGame? s_bubbleGame { get => s_bubbleGameSlot.Value; set => s_bubbleGameSlot.Value = value; }
    private static readonly RuntimeStatic<BubbleGame?> s_bubbleGameSlot = new();

    /// <summary>The board's physics scene controller; set and cleared by that component.</summary>
    public static BoardPhysicsScene? boardPhysicsScene { get => BoardPhysicsScene.Registered; set => BoardPhysicsScene.Registered = value; }

    public static event Action? s_onSceneStartEvent { add => s_onSceneStartEventSlot.Value += value; remove => s_onSceneStartEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onSceneStartEventSlot = new();
    public static event Action? s_onSceneStopEvent { add => s_onSceneStopEventSlot.Value += value; remove => s_onSceneStopEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onSceneStopEventSlot = new();
    /// <summary>Raised every frame of the app, whichever screen is shown.</summary>
    public static event Action? s_updateEvent { add => s_updateEventSlot.Value += value; remove => s_updateEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_updateEventSlot = new();

    /// <summary>Set by the level controller when its scene starts, cleared when it stops.</summary>
    public static bool s_sceneIsStarted { get => s_sceneIsStartedSlot.Value; set => s_sceneIsStartedSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_sceneIsStartedSlot = new();

    public static event Action? s_onGamePreStart { add => s_onGamePreStartSlot.Value += value; remove => s_onGamePreStartSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onGamePreStartSlot = new();
    public static event Action? s_onGameStarted { add => s_onGameStartedSlot.Value += value; remove => s_onGameStartedSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onGameStartedSlot = new();

    public override SceneName m_sceneName => SceneName.BubbleGame;

    /// <summary>The row width a start parameter asks for: its cells per row when above 0, else 11.</summary>
    public static int RowWidthFor(GameStartParam? context) =>
        context is BubbleGameStartParam p && p.numberCellInRow > 0 ? p.numberCellInRow : BoardRowWidth.kDefaultCellNumberInRow;

    public override IEnumerator LoadSceneCo(GameStartParam? context)
    {
        // A loaded scene is kept, with the row width it was loaded with.
        if (s_bubbleGame != null) yield break;
        int cells = RowWidthFor(context);
        if (cells != Board.sNumberCellInRow) Board.SetCellNumberInRow(cells);
        var load = SceneManager.LoadSceneAsync(kSceneName, LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;
        while (s_bubbleGame == null || !s_bubbleGame.m_isSetup) yield return null;
    }

    public override void ShowScene(GameStartParam? context)
    {
        base.ShowScene(context);
        if (s_bubbleGame == null)
        {
            Log.Error("BubbleSceneManager.ShowScene: the bubble game is not loaded");
            return;
        }
        s_bubbleGame.StartGame(context as BubbleGameStartParam);
    }

    public override void DestroyScene()
    {
        if (boardPhysicsScene != null) SceneManager.UnloadSceneAsync(BoardPhysicsScene.kSceneName);
        if (s_bubbleGame != null) SceneManager.UnloadSceneAsync(kSceneName);
    }

    public override bool IsSceneIsLoaded() => s_bubbleGame != null;

    public override bool IsSceneUnloaded() => s_bubbleGame == null && boardPhysicsScene == null;

    public override void OnRewardVideoComplete() { }

    public LevelName GetPlayingLevel()
    {
        var game = s_bubbleGame;
        if (game == null || game.m_gameContext == null) return LevelName.InvalidLevelName;
        return game.m_gameContext.levelName;
    }

    protected override void Update() => Raise(s_updateEventSlot.Value, nameof(s_updateEvent));

    public static void OnSceneStart() => Raise(s_onSceneStartEventSlot.Value, nameof(s_onSceneStartEvent));

    public static void OnSceneStop() => Raise(s_onSceneStopEventSlot.Value, nameof(s_onSceneStopEvent));

    public static void OnGamePreStart() => Raise(s_onGamePreStartSlot.Value, nameof(s_onGamePreStart));

    public static void OnGameStarted() => Raise(s_onGameStartedSlot.Value, nameof(s_onGameStarted));

    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "BubbleSceneManager." + name); }
        }
    }
}

/// <summary>The outcome of one level.</summary>
public sealed class BubbleGameLevelResult
{
    public enum Action
    {
        None = 0,
        PlayNextLevel = 1,
    }

    public LevelName levelName = LevelName.InvalidLevelName;
    public bool isWin;
    public bool isLose;
    public int collectedStars;
    public int score;
    public int timeToPlay;
    public Action action;

    public void Reset()
    {
        levelName = LevelName.InvalidLevelName;
        isWin = false;
        isLose = false;
        collectedStars = 0;
        score = 0;
        timeToPlay = 0;
        action = Action.None;
    }
}
