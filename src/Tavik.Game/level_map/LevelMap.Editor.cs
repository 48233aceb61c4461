using System.Collections;
using Tavik.BubbleEditorNS;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The map's road into the level editor (the settings panel's editor row).</summary>
public sealed partial class LevelMap
{
    public void StartBubbleEditorScene()
    {
        if (IsBusy) return;
        StartRoutine(StartBubbleEditorSceneCo());
    }

    /// <summary>Fades to black and leaves the map for the editor, holding the map until the editor's camera
    /// is up.</summary>
    public IEnumerator StartBubbleEditorSceneCo()
    {
        var ctx = m_levelMapContext;
        ctx.AddLock();
        if (m_blackLoading != null) m_blackLoading.StartFadeIn();
        if (m_camera != null) m_camera.Depth = 0f;
        var editor = BubbleEditorSceneManager.Current;
        if (editor == null || !GameSceneManager.instanceExists)
        {
            Log.Error("LevelMap: the level editor is not registered");
            if (m_blackLoading != null) m_blackLoading.StartFadeOut();
            ctx.ReleaseLock();
            yield break;
        }
        GameSceneManager.Instance.StartScene(editor, null);
        yield return null;
        var root = m_scenePanelManager != null ? m_scenePanelManager.m_panelRootTransform : null;
        while (root != null && root.ChildCount > 0) yield return null;
        while (Camera.EnabledCount == 1) yield return null;
        while (m_blackLoading != null && m_blackLoading.IsFading()) yield return null;
        ctx.ReleaseLock();
        OnSceneStop();
    }
}
