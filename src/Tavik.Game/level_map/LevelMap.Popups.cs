using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The shape every feature dialog of the map shares: hold the map, open the dialog, wait for its
/// answer, close it, give the map back, then act on the answer.</summary>
public sealed partial class LevelMap
{
    public EntryIconManager? m_entryIconManager;
    public LevelMap_LaunchPopupManager? m_launchPopupManager;
    public Tavik.LevelNS.DropCollectionToEntryIconManager? m_dropCollectionManager;
    public LevelMapCloudSystem? m_cloudSystem;
    /// <summary>The king-level area at the map's top, when the king levels have one.</summary>
    public MapKingLevelArea? m_kingLevelArea;

    /// <summary>Starts a feature's routine when the map is idle; a busy map ignores the request.</summary>
    public bool StartFeatureRoutine(IEnumerator routine)
    {
        if (IsBusy) return false;
        StartRoutine(routine);
        return true;
    }

    /// <summary>Holds the map from the first step until the dialog has closed. <paramref name="open"/> makes
    /// and opens the dialog (null: nothing to show, the map is given back); the routine waits a frame at a time
    /// until <paramref name="isDone"/> holds (or the dialog is gone), closes it with <paramref name="close"/>
    /// (default: <see cref="UIPanel.ClosePanel"/>), gives the map back and then calls <paramref name="onDone"/>
    /// with the dialog, whose answer can still be read.</summary>
    public IEnumerator PanelRoutineCo<T>(Func<T?> open, Func<T, bool> isDone, Action<T>? onDone = null, bool waitFrame = true, Action<T>? close = null)
        where T : Component
    {
        var ctx = m_levelMapContext;
        T? panel = null;
        ctx.AddLock();
        try
        {
            if (waitFrame) yield return null;
            try { panel = open(); }
            catch (Exception e) { Log.Exception(e, "LevelMap: a dialog of " + typeof(T).Name + " failed to open"); }
            if (panel == null) yield break;
            while (panel != null && !isDone(panel)) yield return null;
            if (panel != null)
            {
                if (close != null) close(panel);
                else if (panel is UIPanel ui) ui.ClosePanel(false);
            }
        }
        finally { ctx.ReleaseLock(); }
        if (panel is not null && onDone != null) onDone(panel);
    }

    /// <summary>A dialog made from its registered template (registered here when it is not yet), destroyed when
    /// closed, and opened.</summary>
    public T? OpenPanel<T>(string templatePath, Func<GameObject>? build = null) where T : UIPanel
    {
        if (m_scenePanelManager == null) return null;
        if (build != null && !Templates.IsRegistered(templatePath)) Templates.Register(templatePath, build);
        if (!Templates.IsRegistered(templatePath))
        {
            Log.Error("LevelMap: no template {0}", templatePath);
            return null;
        }
        var panel = m_scenePanelManager.CreatePanel<T>(Templates.Load(templatePath), autoDestroy: true);
        if (panel == null) return null;
        panel.OpenPanel(false);
        return panel;
    }

    /// <summary>The open dialog of that kind, or a new one from its template; opened.</summary>
    public T? GetOrOpenPanel<T>(string templatePath, Func<GameObject>? build = null) where T : UIPanel
    {
        var open = m_scenePanelManager != null ? m_scenePanelManager.GetActivePanel<T>() : null;
        if (open != null)
        {
            if (!open.IsOpenOrOpening()) open.OpenPanel(false);
            return open;
        }
        return OpenPanel<T>(templatePath, build);
    }

    /// <summary>Queues a pop-up for the end of this arrival (see <see cref="LevelMap_LaunchPopupManager"/>).</summary>
    public LevelMap_LaunchPopupManager.LaunchContext? AddLaunch(int priority, Func<LevelMap_LaunchPopupManager.LaunchContext, IEnumerator> popup) =>
        m_launchPopupManager != null ? m_launchPopupManager.AddLaunch(priority, popup) : null;
}
