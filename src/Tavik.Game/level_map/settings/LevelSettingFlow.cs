using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The map's side of the settings panel: it holds the map while the panel is up, closes the panel
/// once the player has chosen, and carries out the choices that need the map.</summary>
public static class LevelSettingFlow
{
    /// <summary>From the HUD's settings button: ignored while the map is busy.</summary>
    public static void Show(LevelMap map)
    {
        if (map.IsBusy || map.m_scenePanelManager == null) return;
        map.StartRoutine(ShowSettingCo(map));
    }

    public static IEnumerator ShowSettingCo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        var panel = GetOrCreate(map);
        if (panel == null)
        {
            Log.Error("LevelSettingFlow: the settings panel could not be made");
            ctx.ReleaseLock();
            yield break;
        }
        var code = LevelSettingPanel.CompletionCode.None;
        try
        {
            panel.OpenPanel(false);
            while (panel != null && panel.m_completionCode == LevelSettingPanel.CompletionCode.None) yield return null;
            if (panel != null)
            {
                code = panel.m_completionCode;
                Act(map, panel, code);
                panel.ClosePanel(false);
            }
        }
        finally { ctx.ReleaseLock(); }
        if (code == LevelSettingPanel.CompletionCode.Language)
        {
            yield return ShowLanguageCo(map);
            map.StartRoutine(ShowSettingCo(map));
        }
        else if (code == LevelSettingPanel.CompletionCode.OpenEditor)
        {
            map.StartBubbleEditorScene();
        }
        else if (code == LevelSettingPanel.CompletionCode.Rate) yield return map.RateCo(TavikAnalytics.EventSource.LevelSetting);
        else if (code == LevelSettingPanel.CompletionCode.StartDebugLevel) map.StartRoutine(map.StartLevelCo(LevelName.InvalidLevelName, false));
        else if (code == LevelSettingPanel.CompletionCode.OpenChest) map.StartRoutine(map.OpenChestForDebugCo());
        else if (code == LevelSettingPanel.CompletionCode.CloudSave)
        {
            // The settings window closes first, so the cloud dialogs open over the map.
            ctx.AddLock();
            yield return new WaitSeconds(0.25f);
            ctx.ReleaseLock();
            yield return LevelMapCloudSave.CloudSaveClickCo(map);
        }
    }

    /// <summary>The language dialog, held like every map dialog until the player closes it.</summary>
    public static IEnumerator ShowLanguageCo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        try
        {
            var manager = map.m_scenePanelManager!;
            var panel = manager.GetActivePanel<LanguagePanel>();
            if (panel == null)
            {
                LanguagePanel.RegisterTemplate();
                panel = manager.CreatePanel<LanguagePanel>(Templates.Load(LanguagePanel.TemplatePath), autoDestroy: true);
            }
            if (panel == null)
            {
                Log.Error("LevelSettingFlow: the language panel could not be made");
                yield break;
            }
            panel.OpenPanel(false);
            while (panel != null && panel.m_completionCode == LanguagePanel.CompletionCode.None) yield return null;
            if (panel != null) panel.ClosePanel(false);
        }
        finally { ctx.ReleaseLock(); }
    }

    private static LevelSettingPanel? GetOrCreate(LevelMap map)
    {
        var manager = map.m_scenePanelManager!;
        var open = manager.GetActivePanel<LevelSettingPanel>();
        if (open != null) return open;
        LevelSettingPanelTemplate.Register();
        return manager.CreatePanel<LevelSettingPanel>(Templates.Load(LevelSettingPanel.TemplatePath), autoDestroy: true);
    }

    /// <summary>A typed level index held to the map's levels: a negative one is the first level.</summary>
    public static int ClampLevelIndex(LevelMap map, int index) => Math.Clamp(index, 0, Math.Max(0, map.GetLevelCount() - 1));

    /// <summary>What a code does at once; the language dialog, rating, the debug level, the developer chest,
    /// the level editor and the cloud-save flows run once the panel is closed and the map given back.</summary>
    private static void Act(LevelMap map, LevelSettingPanel panel, LevelSettingPanel.CompletionCode code)
    {
        switch (code)
        {
            case LevelSettingPanel.CompletionCode.Close:
            case LevelSettingPanel.CompletionCode.Language:
            case LevelSettingPanel.CompletionCode.CloudSave:
            case LevelSettingPanel.CompletionCode.OpenEditor:
            case LevelSettingPanel.CompletionCode.Rate:
            case LevelSettingPanel.CompletionCode.StartDebugLevel:
            case LevelSettingPanel.CompletionCode.OpenChest:
                break;
            case LevelSettingPanel.CompletionCode.UnlockAllLevel:
                if (LevelManager.instanceExists) LevelManager.Instance.UnLockAllLevel();
                if (map.m_itemUpdate != null) map.m_itemUpdate.RefreshVisibleLevel();
                break;
            case LevelSettingPanel.CompletionCode.JumpToLevel:
                map.MoveToLevelInstant(new LevelName(map.m_levelGroupIndex, ClampLevelIndex(map, panel.m_jumpToLevelName)));
                break;
            case LevelSettingPanel.CompletionCode.SetLevel:
                if (panel.m_setLevelName == 0 || !LevelManager.instanceExists) break;
                // A level number below 1 means the first level.
                LevelManager.Instance.SetMainLevelForDebug(Math.Max(0, panel.m_setLevelName - 1));
                if (App.instanceExists) App.Instance.CollectAndSaveData(false);
                Application.Quit();
                break;
            default:
                Log.Info("LevelSettingFlow: {0} is not offered on this build", code);
                break;
        }
    }
}
