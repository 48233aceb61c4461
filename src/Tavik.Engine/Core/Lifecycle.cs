namespace Tavik.Engine;

/// <summary>Awake / OnEnable / OnDisable propagation. Parents before children, components in add order.
/// Each callback is guarded: an exception is logged and the rest of the pass goes on.</summary>
internal static class Lifecycle
{
    /// <summary>Recomputes active-in-hierarchy for a subtree after SetActive or a reparent.</summary>
    public static void RefreshActive(GameObject go, bool parentActive)
    {
        bool now = go.ActiveSelf && parentActive && !go.m_destroyed;
        if (now == go.m_activeInHierarchy)
        {
            return;
        }
        go.m_activeInHierarchy = now;
        // Copy: callbacks may add or remove components and children.
        var comps = go.m_components.ToArray();
        if (now)
        {
            foreach (var c in comps)
            {
                if (c.m_destroyed || !go.m_activeInHierarchy) continue;
                Wake(c);
            }
        }
        else
        {
            foreach (var c in comps)
            {
                if (c.m_destroyed) continue;
                if (c is Behaviour b && b.m_enabledCalled) Disable(b);
                else if (c is not Behaviour && c.m_awoken) c.EngineDisable();
            }
            Runtime.Current.Routines.StopOwnedBy(go);
        }
        foreach (var child in go.Transform.m_children.ToArray())
            RefreshActive(child.GameObject, go.m_activeInHierarchy);
    }

    /// <summary>Awake on first activation, then OnEnable when enabled.</summary>
    public static void Wake(Component c)
    {
        if (!c.m_awoken)
        {
            c.m_awoken = true;
            var probe = Runtime.TryCurrent?.AllocationProbe;
            long t0 = probe?.Begin() ?? 0;
            Guard(c, "Awake", c.EngineAwake);
            if (c is Behaviour ba && ba.m_callbacks.Awake) Guard(c, "Awake", ba.Awake);
            probe?.End("Awake", c.GetType(), t0);
            if (c.m_destroyed || !c.GameObject.m_activeInHierarchy) return;
        }
        if (c is Behaviour b)
        {
            if (b.Enabled) Enable(b);
        }
        else
        {
            c.EngineEnable();
        }
    }

    public static void Enable(Behaviour b)
    {
        if (b.m_enabledCalled) return;
        b.m_enabledCalled = true;
        Guard(b, "OnEnable", b.EngineEnable);
        if (b.m_callbacks.OnEnable) Guard(b, "OnEnable", b.OnEnable);
        if (!b.m_started && !b.m_startQueued)
        {
            b.m_startQueued = true;
            Runtime.Current.Frame.QueueStart(b);
        }
    }

    public static void Disable(Behaviour b)
    {
        if (!b.m_enabledCalled) return;
        b.m_enabledCalled = false;
        if (b.m_callbacks.OnDisable) Guard(b, "OnDisable", b.OnDisable);
        Guard(b, "OnDisable", b.EngineDisable);
    }

    public static void Guard(EngineObject owner, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{what} of {owner.Name}"); }
    }
}
