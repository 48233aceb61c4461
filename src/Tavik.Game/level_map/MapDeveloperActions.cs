using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapGeneration2NS;

namespace Tavik.LevelMapNS;

/// <summary>The map's developer options: its authoring tool, a list of every level, and the map's own
/// dialogs that features open, so they can be looked at before those features are reached.</summary>
public static class MapDeveloperActions
{
    /// <summary>Closes the settings panel the action was chosen from and runs the routine once the map is free.</summary>
    private static void WhenMapFree(string what, Func<LevelMap, IEnumerator> routine)
    {
        var map = LevelSceneManager.s_levelMap;
        if (map == null || !LevelSceneManager.s_sceneIsStarted)
        {
            Log.Warning("MapDeveloperActions: {0} needs the map on screen", what);
            return;
        }
        var settings = UIPanel.GetActivePanel<LevelSettingPanel>();
        if (settings != null) settings.OnCloseClick();
        map.StartRoutine(RunCo(map, routine));
    }

    private static IEnumerator RunCo(LevelMap map, Func<LevelMap, IEnumerator> routine)
    {
        while (map.IsBusy || !map.m_levelMapContext.showCompleted) yield return null;
        yield return routine(map);
    }

    [DeveloperAction("Map", "Point tool")]
    public static void OpenPointTool() => WhenMapFree("the point tool", map =>
    {
        if (map.m_mapData != null) LevelMapGeneration2.Open(map.m_camera, map.m_mapData);
        return Nothing();
    });

    [DeveloperAction("Map", "Level list")]
    public static void OpenLevelList() => WhenMapFree("the level list", map => LevelListCo(map));

    /// <summary>Every level of the campaign as a button; the chosen one starts like a tap on its button.</summary>
    public static IEnumerator LevelListCo(LevelMap map)
    {
        var chosen = LevelName.InvalidLevelName;
        yield return map.PanelRoutineCo(() => map.OpenPanel<LevelListPanel>(LevelListPanel.TemplatePath, LevelListPanel.Build),
            p => p.m_completionCode != LevelListPanel.CompletionCode.None, p => chosen = p.m_chosen);
        if (chosen.IsValid) map.StartLevel(chosen, false);
    }

    [DeveloperAction("Map", "Level chest intro")]
    public static void ShowLevelChestIntro() => WhenMapFree("the level chest intro", map => map.ShowLevelTreasureIntroCo());

    [DeveloperAction("Map", "Star chest intro")]
    public static void ShowStarChestIntro() => WhenMapFree("the star chest intro", map => map.ShowStarChestIntroCo());

    [DeveloperAction("Map", "Mini-game panel")]
    public static void ShowMiniGamePanel() => WhenMapFree("the mini-game panel", map => map.PlayMiniGameCo());

    [DeveloperAction("Map", "Replay the arrival")]
    public static void ReplayArrival() => WhenMapFree("the arrival", map =>
    {
        map.ShowScene(map.m_startContext);
        return Nothing();
    });

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
