using Tavik.LevelMapNS;

namespace Tavik.BubbleEditorNS;

/// <summary>In developer mode the settings panel shows the developer panel instead of its editor row; this
/// action takes its place.</summary>
public static class EditorDeveloperActions
{
    [DeveloperAction("Editor", "Open the level editor")]
    public static void OpenLevelEditor()
    {
        // From the settings panel: its code closes it, and the map opens the editor once it is free.
        var settings = UIPanel.GetActivePanel<LevelSettingPanel>();
        if (settings != null)
        {
            settings.OnOpenEditorClick();
            return;
        }
        LevelSceneManager.s_levelMap?.StartBubbleEditorScene();
    }
}
