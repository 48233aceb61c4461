/*
 * Turns destroy requests into removal at one point of the frame. Schedule files an object as
 * pending, or as timed when there is a delay; RunPass moves due timed entries over, destroys
 * batches until nothing is pending, and then has the frame loop drop dead behaviours. DestroyNow
 * handles one object and also serves immediate destruction. For a game object, the callbacks of
 * the whole tree run before the tree is marked destroyed, so OnDestroy code can still reach its
 * relatives.
 */
namespace Tavik.Engine;

/// <summary>Deferred destruction: Destroy only marks; the pass at the end of the frame acts.</summary>
internal sealed class Destroyer
{
    private readonly Runtime m_rt;
    private readonly List<EngineObject> m_pending = new();
    private readonly List<(EngineObject obj, float at)> m_timed = new();
    private readonly List<EngineObject> m_batch = new();

    public Destroyer(Runtime rt) => m_rt = rt;

    public void Schedule(EngineObject obj, float delay)
    {
        // Not marked pending yet, so a plain Destroy can still act sooner. A delay of 2 requested
        // at time 10 falls due in the first pass at time 12 or later.
        if (delay > 0f) { m_timed.Add((obj, m_rt.Time.Time + delay)); return; }
        if (obj.m_pendingDestroy) return;
        obj.m_pendingDestroy = true;
        m_pending.Add(obj);
    }

    public void RunPass()
    {
        if (m_timed.Count > 0)
        {
            float now = m_rt.Time.Time;
            // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
            for (int i = m_timed.Count - 1; i >= 0; i--)
            {
                if (m_timed[i].at > now) continue;
                var o = m_timed[i].obj;
                m_timed.RemoveAt(i);
                if (!o.m_pendingDestroy && !o.m_destroyed) { o.m_pendingDestroy = true; m_pending.Add(o); }
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        while (m_pending.Count > 0)
        {
            // Callbacks may add to m_pending, which would break a foreach over it, so each round
            // works on a copy.
            m_batch.Clear();
            m_batch.AddRange(m_pending);
            m_pending.Clear();
            foreach (var o in m_batch) DestroyNow(o);
        }
        // The batch would otherwise keep the last destroyed objects (a whole screen after a scene change)
        // alive until something else is destroyed.
        m_batch.Clear();
        m_rt.Frame.Compact();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.m_destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Must stand before the Component case, which would match a transform too and remove
            // it alone from its object.
            case Transform t: DestroyGameObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.m_destroyed = true;
                obj.OnDestroyPass();
                break;
        }
    }

    private void DestroyGameObject(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        m_rt.Routines.StopOwnedBy(root);
        foreach (var go in all)
        {
            // Copied because a callback may add or remove components during the loop.
            foreach (var c in go.m_components.ToArray())
            {
                if (c.m_destroyed) continue;
                RunDestroyCallbacks(c);
            }
        }
        foreach (var go in all)
        {
            go.m_activeInHierarchy = false;
            foreach (var c in go.m_components) c.m_destroyed = true;
            go.m_destroyed = true;
            go.OnDestroyPass();
        }
        root.Transform.DetachForDestroy();
        m_rt.Frame.MarkCompact();
        m_rt.Render.MarkHierarchyDirty();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.m_children) Collect(c.GameObject, into);
    }

    private void RunDestroyCallbacks(Component c)
    {
        if (c is Behaviour b)
        {
            // Tests whether OnEnable is still unanswered, not Enabled, so OnDisable is run only to
            // match an earlier OnEnable.
            if (b.m_enabledCalled) Lifecycle.Disable(b);
            if (b.m_awoken)
            {
                if (b.m_callbacks.OnDestroy) Lifecycle.Guard(b, "OnDestroy", b.OnDestroy);
                Lifecycle.Guard(b, "OnDestroy", b.EngineDestroy);
            }
        }
        else if (c.m_awoken)
        {
            if (c.GameObject.m_activeInHierarchy) Lifecycle.Guard(c, "OnDisable", c.EngineDisable);
            Lifecycle.Guard(c, "OnDestroy", c.EngineDestroy);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b) m_rt.Routines.StopAll(b);
        RunDestroyCallbacks(c);
        // Set after the callbacks, so the component doesn't yet compare equal to null inside its
        // own OnDestroy.
        c.m_destroyed = true;
        c.GameObject.RemoveComponentInstance(c);
        c.OnDestroyPass();
        m_rt.Frame.MarkCompact();
    }
}
