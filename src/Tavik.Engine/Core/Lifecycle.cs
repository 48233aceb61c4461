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
        // Copy: callbacks may add or remove components and children. The copies are rented, so pools that
        // switch objects on and off every frame allocate nothing.
        int n = go.m_components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        go.m_components.CopyTo(comps);
        try
        {
            if (now)
            {
                for (int i = 0; i < n; i++)
                {
                    var c = comps[i];
                    if (c.m_destroyed || !go.m_activeInHierarchy) continue;
                    Wake(c);
                }
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    var c = comps[i];
                    if (c.m_destroyed) continue;
                    if (c is Behaviour b && b.m_enabledCalled) Disable(b);
                    else if (c is not Behaviour && c.m_awoken) c.EngineDisable();
                }
                Runtime.Current.Routines.StopOwnedBy(go);
            }
        }
        finally
        {
            Array.Clear(comps, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(comps);
        }
        var kids = go.Transform.m_children;
        int k = kids.Count;
        if (k == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(k);
        kids.CopyTo(children);
        try
        {
            for (int i = 0; i < k; i++) RefreshActive(children[i].GameObject, go.m_activeInHierarchy);
        }
        finally
        {
            Array.Clear(children, 0, k);
            System.Buffers.ArrayPool<Transform>.Shared.Return(children);
        }
    }

    /// <summary>Awake on first activation, then OnEnable when enabled.</summary>
    public static void Wake(Component c)
    {
        if (!c.m_awoken)
        {
            c.m_awoken = true;
            var probe = Runtime.TryCurrent?.AllocationProbe;
            long t0 = probe?.Begin() ?? 0;
            try { c.EngineAwake(); } catch (Exception e) { Log.Exception(e, $"Awake of {c.Name}"); }
            if (c is Behaviour ba && ba.m_callbacks.Awake)
            {
                try { ba.Awake(); } catch (Exception e) { Log.Exception(e, $"Awake of {c.Name}"); }
            }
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

    // The callbacks are called directly rather than through Guard: a delegate made per call would allocate
    // every time an object is switched on or off.
    public static void Enable(Behaviour b)
    {
        if (b.m_enabledCalled) return;
        b.m_enabledCalled = true;
        try { b.EngineEnable(); } catch (Exception e) { Log.Exception(e, $"OnEnable of {b.Name}"); }
        if (b.m_callbacks.OnEnable)
        {
            try { b.OnEnable(); } catch (Exception e) { Log.Exception(e, $"OnEnable of {b.Name}"); }
        }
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
        if (b.m_callbacks.OnDisable)
        {
            try { b.OnDisable(); } catch (Exception e) { Log.Exception(e, $"OnDisable of {b.Name}"); }
        }
        try { b.EngineDisable(); } catch (Exception e) { Log.Exception(e, $"OnDisable of {b.Name}"); }
    }

    public static void Guard(EngineObject owner, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{what} of {owner.Name}"); }
    }
}
