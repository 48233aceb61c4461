/*
 * One walk over the scene roots fills m_all and stamps each collected renderer with its hierarchy
 * index and innermost sorting group; camera passes and the overlay pass are then filtered and
 * sorted out of that one list. RenderFrame does this for the whole frame and RenderCameraInto for
 * a single camera, both through FillCameraPass. They share m_all, m_items and m_sortCamera as
 * scratch state, so collection comes first, passes are filled one at a time, and m_sortCamera is
 * set before each sort.
 */
namespace Tavik.Engine;

/// <summary>Collects the frame: per camera by depth, the enabled renderers on active objects whose layer
/// is in the culling mask, sorted by sorting layer, order, sort-axis distance and hierarchy order; then
/// screen-overlay items. The sorted frame goes to the backend.</summary>
public sealed class RenderSystem
{
    private readonly Runtime m_rt;
    private readonly List<Camera> m_cameras = new();
    private readonly List<Renderer> m_all = new();
    private readonly List<Renderer> m_items = new();
    private readonly List<Camera> m_sortedCameras = new();
    private readonly RenderFrame m_frame = new();
    private Camera? m_sortCamera;
    /// <summary>
    /// Kept as one delegate, because passing the method itself to Sort would create a new one for
    /// each pass.
    /// </summary>
    private readonly Comparison<Renderer> m_compare;

    internal RenderSystem(Runtime rt)
    {
        m_rt = rt;
        m_compare = Compare;
    }

    public IReadOnlyList<Camera> Cameras => m_cameras;
    public RenderFrame LastFrame => m_frame;

    internal void AddCamera(Camera c) { if (!m_cameras.Contains(c)) m_cameras.Add(c); }
    internal void RemoveCamera(Camera c) => m_cameras.Remove(c);
    internal void MarkHierarchyDirty() { }

    internal void RenderFrame()
    {
        var probe = m_rt.AllocationProbe;
        long t0 = probe?.Begin() ?? 0;
        CollectRenderers();
        probe?.End("render", "collect", t0);
        m_frame.m_used = 0;
        m_frame.FrameCount = m_rt.Time.FrameCount;
        m_frame.ScreenWidth = m_rt.Screen.Width;
        m_frame.ScreenHeight = m_rt.Screen.Height;

        m_sortedCameras.Clear();
        foreach (var c in m_cameras) if (c.IsActiveAndEnabled) m_sortedCameras.Add(c);
        // List.Sort is not stable, so m_order has to settle equal depths: depths 0, 0, 1 with
        // orders 5, 2, 1 come out as orders 2, 5, 1.
        m_sortedCameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.m_order.CompareTo(b.m_order));

        foreach (var cam in m_sortedCameras) FillCameraPass(cam, m_frame.NextPass());

        // Screen-overlay items: by sorting order, then hierarchy.
        m_items.Clear();
        foreach (var r in m_all) if (r.IsScreenOverlay) m_items.Add(r);
        if (m_items.Count > 0)
        {
            var pass = m_frame.NextPass();
            pass.ScreenSpace = true;
            // Clears the camera left over from the last camera pass; with null, CompareKeys skips
            // the sort-axis step and goes from sorting order straight to hierarchy.
            m_sortCamera = null;
            m_items.Sort(m_compare);
            foreach (var r in m_items) EmitGuarded(r, pass);
        }
        m_frame.Trim();
        long t1 = probe?.Begin() ?? 0;
        try { m_rt.RenderBackend.Render(m_frame); }
        catch (Exception e) { Log.Exception(e, "Render backend"); }
        probe?.End("render", "backend", t1);
    }

    private void FillCameraPass(Camera cam, RenderPass pass)
    {
        pass.Camera = cam;
        pass.Depth = cam.Depth;
        pass.CameraPosition = cam.Transform.Position;
        pass.OrthographicSize = cam.OrthographicSize;
        pass.Clear = cam.ClearFlags == CameraClearFlags.SolidColor;
        pass.ClearColor = cam.BackgroundColor;
        m_items.Clear();
        foreach (var r in m_all)
        {
            if (r.IsScreenOverlay) continue;
            // A tied renderer ignores the culling mask. For the others the layer picks one bit:
            // layer 3 tests bit value 8, so a mask of 5 leaves it out.
            var only = r.OnlyCamera;
            if (only != null) { if (!ReferenceEquals(only, cam)) continue; }
            else if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            m_items.Add(r);
        }
        m_sortCamera = cam;
        m_items.Sort(m_compare);
        foreach (var r in m_items) EmitGuarded(r, pass);
    }

    private readonly RenderPass m_capturePass = new();

    /// <summary>Draws one camera now, as it would be drawn in the frame, into the texture's pixels (the
    /// texture's size is the picture's size). False, with a log line, when the backend cannot draw off screen.</summary>
    public bool RenderCameraInto(Camera cam, Texture2D target)
    {
        // The hierarchy may have changed since the last frame, so it is walked again. This refills
        // m_all and m_items, so a capture must not be started from a renderer's Emit, while
        // FillCameraPass is looping over m_items.
        CollectRenderers();
        var pass = m_capturePass;
        pass.Commands.Clear();
        pass.ScreenSpace = false;
        FillCameraPass(cam, pass);
        bool ok;
        try { ok = m_rt.RenderBackend.Capture(pass, m_rt.Screen.Width, m_rt.Screen.Height, target); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "Capture of camera " + cam.Name);
            ok = false;
        }
        pass.Commands.Clear();
        if (!ok) Log.Warning("Capture of camera {0}: the backend cannot draw off screen", cam.Name);
        return ok;
    }

    private void EmitGuarded(Renderer r, RenderPass pass)
    {
        var probe = m_rt.AllocationProbe;
        long t0 = probe?.Begin() ?? 0;
        // A throwing renderer loses only the rest of its own commands; those it already added stay
        // in the pass, and the next renderer still runs.
        try { r.Emit(pass); }
        catch (Exception e) { Log.Exception(e, "Render of " + r.Name); }
        probe?.End("emit", r.GetType(), t0);
    }

    private int Compare(Renderer a, Renderer b)
    {
        // A sorting group is one item at its own keys; its members are ordered among themselves.
        if (a.m_sortingGroup != null || b.m_sortingGroup != null) return SortingGroup.Compare(a, b, m_sortCamera);
        return CompareKeys(a.m_sortingLayerIndex, a.SortingOrder, a.Transform, a.m_hierarchyIndex,
            b.m_sortingLayerIndex, b.SortingOrder, b.Transform, b.m_hierarchyIndex, m_sortCamera);
    }

    internal static int CompareKeys(int layerA, int orderA, Transform ta, int indexA, int layerB, int orderB, Transform tb, int indexB, Camera? sortCamera)
    {
        int c = layerA.CompareTo(layerB);
        if (c != 0) return c;
        c = orderA.CompareTo(orderB);
        if (c != 0) return c;
        if (sortCamera != null)
        {
            var axis = sortCamera.TransparencySortAxis;
            // With axis (0, 1, 0), an item at y = 3 against one at y = 1 returns 1.CompareTo(3),
            // which is negative, so the higher one draws first.
            float da = Vector3.Dot(ta.Position, axis), db = Vector3.Dot(tb.Position, axis);
            if (da != db) return db.CompareTo(da); // farther along the axis draws first
        }
        // Groups and renderers draw their indices from one counter per walk, so two different
        // items never tie here and the unstable sort still gives a repeatable order.
        return indexA.CompareTo(indexB);
    }

    private void CollectRenderers()
    {
        m_all.Clear();
        int index = 0;
        foreach (var root in m_rt.Scenes.AllRootObjects())
            Visit(root, ref index, null);
    }

    /// <summary>
    /// Numbers the tree parent first: a group on an object takes 0, the object's own renderer 1, a
    /// child's renderer 2. With all other keys equal, parents therefore draw before their children.
    /// </summary>
    private void Visit(GameObject go, ref int index, SortingGroup? group)
    {
        // Returning here drops the whole subtree, not just this object.
        if (!go.m_activeInHierarchy || go.ExcludeFromRender) return;
        var own = SortingGroup.On(go);
        if (own != null)
        {
            // SortingGroup.Compare climbs m_parentGroup by counting m_depth, so the two must
            // agree: an outermost group has depth 0 and no parent, a group directly inside it
            // depth 1.
            own.m_parentGroup = group;
            own.m_depth = group == null ? 0 : group.m_depth + 1;
            own.m_hierarchyIndex = index++;
            group = own;
        }
        var comps = go.m_components;
        // Filters the children only; the object's own renderers are collected either way. Children
        // are visited after the loop, so the cull component's place among the components does not
        // matter.
        ChildRenderCull? cull = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Renderer r && r.m_enabledCalled && !r.m_destroyed && !r.SkipCollection)
            {
                r.m_hierarchyIndex = index++;
                r.m_sortingGroup = group;
                m_all.Add(r);
            }
            else if (comps[i] is ChildRenderCull c && c.Culls) cull = c;
        }
        var children = go.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (cull != null && !cull.Keeps(children[i])) continue;
            Visit(children[i].GameObject, ref index, group);
        }
    }
}
