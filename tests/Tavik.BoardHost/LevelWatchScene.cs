using System.Globalization;
using Tavik.Engine;
using Tavik.LevelMapNS;

namespace Tavik;

/// <summary>The first levels open with a lesson (how to aim, the shot off the wall, the swap) that waits for a
/// touch every time they start; the level tests and the scene "Level" touch it away as a player who knows it would.</summary>
public static class AimLessons
{
    /// <summary>Ends the lesson of the level on screen when it waits for its touch.</summary>
    public static void TouchAway(BubbleGame? game)
    {
        var panels = game != null ? game.m_scenePanelManager : null;
        if (panels == null) return;
        TutorialPanel? panel = panels.GetActivePanel<Tutorial_Swipe>();
        panel ??= panels.GetActivePanel<Tutorial_Reflection>();
        panel ??= panels.GetActivePanel<Tutorial_SwapBubble>();
        if (panel != null && panel.m_isWaitingForTouch && !panel.m_isCompleted) panel.InjectTouch();
    }
}

/// <summary>The scene "Level": the real game, booted as the level tests boot it (their world, <c>LevelRun</c>), taken
/// to a main level once it is up. A new player lands in level 1 and a returning one on the map; from either the
/// level asked for is unlocked and started. The aim lessons are touched away; with the automated player on
/// (<c>--autoplay</c>) it plays the level. The game keeps its saves in the data folder, so watch it over a folder of
/// its own.</summary>
public static class LevelWatchScene
{
    public const string kSceneName = "Level";

    /// <summary>The level's index from the scene's choice: its number, 1 for the first; null when it is not one.</summary>
    public static int? IndexOf(string? choice)
    {
        if (choice == null) return 0;
        return int.TryParse(choice, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number >= 1 ? number - 1 : null;
    }

    public static string? CheckChoice(string? choice) => IndexOf(choice) == null ? "the level is its number, 1 for the first" : null;

    [WatchableScene(kSceneName, "the real game on a main level, its aim lessons touched away (level 1 when none is named; --autoplay plays it)",
        Choice = "N", Check = nameof(CheckChoice))]
    public static void Build(Scene scene, string? choice)
    {
        int index = IndexOf(choice) ?? 0;
        var driver = new GameObject("LevelWatch");
        driver.AddComponent<LevelWatch>().m_levelIndex = index;
        EngineObject.KeepAlive(driver);
        // The game's own start, as the program starts it: "App" takes the place of this scene.
        AppScenes.Boot(pictureFirst: true);
    }
}

/// <summary>Lives across the game's scenes: touches the aim lessons away, and once the game is up and idle starts
/// the level asked for (once), holding the automated players until then.</summary>
public sealed class LevelWatch : Behaviour
{
    public int m_levelIndex;
    private bool m_done;
    private int m_settledFrames;

    /// <summary>Frames the map must stay settled before a level is started over it (its pop-ups come in first).</summary>
    private const int kMapSettleFrames = 30;

    private static BubbleGame? Game => BubbleSceneManager.s_bubbleGame;

    protected override void Update()
    {
        AimLessons.TouchAway(Game);
        if (m_done) return;
        // The automated player (--autoplay) waits for the level asked for: a shot of the level the game opened on
        // would be cut off by the start of the other.
        HoldAutomatedPlayers(true);
        if (!App.instanceExists || !App.Instance.m_isInitCompleted) return;
        var scenes = GameSceneManager.Instance;
        if (scenes.m_isInTransition || scenes.m_currentScene == null) return;
        bool inGame = Game != null && ReferenceEquals(scenes.m_currentScene, scenes.GetScene(SceneName.BubbleGame));
        if (inGame ? !GameIdle(Game!) : !MapSettled()) return;
        m_done = true;
        HoldAutomatedPlayers(false);

        var target = new LevelName(0, m_levelIndex);
        if (inGame && Game!.m_gameContext.levelName.Equals(target)) return;
        var item = LevelManager.Instance.GetMainLevel(m_levelIndex);
        if (item == null)
        {
            Log.Error("LevelWatch: there is no main level {0} (the catalogue has {1}); staying where the game is", m_levelIndex + 1, LevelManager.Instance.GetLevelCount(0));
            return;
        }
        // Opened as the player's own level (not as a cheat), so the game goes on from it after a win.
        LevelManager.Instance.UnlockLevel(item.levelName, false);
        Log.Info("LevelWatch: starting level {0}", m_levelIndex + 1);
        var param = new BubbleGameStartParam { levelName = item.levelName };
        if (inGame) Game!.StartGame(param);
        else scenes.StartScene(SceneName.BubbleGame, param);
    }

    private static void HoldAutomatedPlayers(bool hold)
    {
        foreach (var player in FindObjectsOfType<AutoPlayer>(true)) player.Enabled = !hold;
        foreach (var player in FindObjectsOfType<MapAutoPlayer>(true)) player.Enabled = !hold;
    }

    private static bool GameIdle(BubbleGame game) =>
        BubbleSceneManager.s_sceneIsStarted && game.m_gameContext.gameIsStarted && !game.m_gameContext.gameIsCompleted && !game.IsBusy()
        && AutoPlayer.TopPanel(game.m_scenePanelManager) == null && game.m_turret != null && !game.m_turret.IsBusy;

    private bool MapSettled()
    {
        bool shown = LevelSceneManager.s_levelMap != null && LevelSceneManager.s_sceneIsStarted;
        m_settledFrames = shown ? m_settledFrames + 1 : 0;
        return m_settledFrames >= kMapSettleFrames;
    }
}
