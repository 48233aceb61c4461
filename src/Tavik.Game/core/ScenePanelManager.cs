/*
 * Turns panel templates into ready panels for one screen. The public methods find a template by
 * component type or take one from the caller, and creation ends in Create, which copies it
 * inactive, gives it a camera and sorting order and links it to this manager. The caller still has
 * to call OpenPanel on the result. Automatic sorting orders come from UIPanel's static list of
 * enabled panels, which is shared by all managers.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>Holds a screen's panel templates, creates panels under its root and stacks each new one
/// <see cref="m_defaultUILayer"/> sorting orders above the topmost open panel.</summary>
public class ScenePanelManager : Behaviour
{
    public List<UIPanel?> m_panelPrefabList = new();
    public Transform? m_panelRootTransform;
    public Camera? m_cameraForUI;
    public int m_defaultUILayer = 50;

    public T? GetPanelPrefab<T>() where T : UIPanel
    {
        foreach (var p in m_panelPrefabList)
        {
            if (p == null) continue;
            var t = p.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>
    /// Looks only at direct children of the root and tests neither activity nor state, so a closed
    /// panel still kept there is returned too.
    /// </summary>
    public T? GetActivePanel<T>() where T : UIPanel
    {
        var root = m_panelRootTransform != null ? m_panelRootTransform : Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var t = root.GetChild(i).GameObject.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>
    /// The sorting order counts only when a panel is created; an existing one keeps its own.
    /// Returns null when no template has the type.
    /// </summary>
    public T? GetOrCreatePanel<T>(int sortingOrder = -1) where T : UIPanel
    {
        var existing = GetActivePanel<T>();
        if (existing != null) return existing;
        var prefab = GetPanelPrefab<T>();
        if (prefab == null) return null;
        return Create(prefab, true, sortingOrder);
    }

    public T? CreatePanel<T>() where T : UIPanel
    {
        var prefab = GetPanelPrefab<T>();
        return prefab == null ? null : Create(prefab, true, -1);
    }

    public T? CreatePanel<T>(T? panelPrefab, bool autoDestroy) where T : UIPanel =>
        panelPrefab == null ? null : Create(panelPrefab, autoDestroy, -1);

    public T? CreatePanel<T>(GameObject? panelPrefab, bool autoDestroy) where T : UIPanel
    {
        if (panelPrefab == null) return null;
        var t = panelPrefab.GetComponent<T>();
        return t == null ? null : Create(t, autoDestroy, -1);
    }

    private T Create<T>(T prefab, bool autoDestroy, int sortingOrder) where T : UIPanel
    {
        // The copy starts inactive, so the panel's creation hook runs only when it is first opened.
        prefab.GameObject.SetActive(false);
        var root = m_panelRootTransform != null ? m_panelRootTransform : Transform;
        var panel = Instantiate(prefab, root, false);
        try { panel.OnInstantiateFromPrefab(); }
        catch (Exception e) { Log.Exception(e, "OnInstantiateFromPrefab of " + panel.Name); }
        // -1 asks for an automatic order: with the topmost open panel at 100 and the default layer
        // of 50 the new one gets 150, and with none open 50.
        int order = sortingOrder == -1 ? GetTopOrder() + m_defaultUILayer : sortingOrder;
        panel.SetupPanel(m_cameraForUI, order);
        panel.OnAttachToManager(this);
        panel.SetAutoDestroy(autoDestroy);
        return panel;
    }

    /// <summary>The sorting order of the topmost panel that is active and opened, opening or closing; 0 when none.</summary>
    public static int GetTopOrder()
    {
        // The list is in order of enabling, so the first usable panel from its end decides; orders
        // are not compared.
        for (var node = UIPanel.s_activePanelList.Last; node != null; node = node.Previous)
        {
            var p = node.Value;
            if (p == null || !p.GameObject.ActiveSelf) continue;
            if (p.m_state is UIPanel.State.None or UIPanel.State.Closed) continue;
            var canvas = p.m_canvas != null ? p.m_canvas : p.GetComponent<Canvas>();
            return canvas != null ? canvas.SortingOrder : 0;
        }
        return 0;
    }
}
