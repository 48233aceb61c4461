/*
 * Two static developer actions work on the rescue group through LevelManager. One picks a level,
 * unlocks it and starts it, through the running game if a level scene is up and through the map
 * otherwise. The other unlocks the whole group and then saves once.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Developer jumps of the rescue mode.</summary>
public static class RescueDeveloperActions
{
    [DeveloperAction("Rescue", "Play a rescue level now")]
    private static void PlayNow()
    {
        if (!ZuzeVuvuzLevelManager.IsEnabled)
        {
            Log.Warning("Rescue: the mode is off; no rescue level to play");
            return;
        }
        var level = ZuzeVuvuzLevelManager.GetFirstPlayableLevelName();
        // With no open, unwon level left, the jump falls back to index 0 of the group, so a fully
        // won group still gives a level to play.
        if (!level.IsValid) level = new LevelName(LevelManager.Instance.LevelNameToLevelGroup("Rescue"), 0);
        LevelManager.Instance.UnlockLevel(level, false);
        var game = BubbleSceneManager.s_bubbleGame;
        if (game != null && BubbleSceneManager.s_sceneIsStarted)
        {
            game.StartGame(new BubbleGameStartParam { levelName = level });
            return;
        }
        var map = LevelSceneManager.s_levelMap;
        if (map == null)
        {
            Log.Warning("Rescue: neither the map nor a level is up");
            return;
        }
        map.StartRoutine(map.PlayLevelCo(level, false, null, null));
    }

    [DeveloperAction("Rescue", "Open every rescue level")]
    private static void OpenAll()
    {
        var levels = LevelManager.Instance;
        int group = levels.LevelNameToLevelGroup("Rescue");
        for (int i = 0; i < levels.GetLevelCount(group); i++) levels.UnlockLevel(new LevelName(group, i), false);
        levels.Save();
    }
}
