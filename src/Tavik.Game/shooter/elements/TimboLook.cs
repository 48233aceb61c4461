/*
 * Keeps the parts of the timbo covers in step with the cells around them. The views sit in one
 * static list on TimboView, so a refresh or tick here reaches the covers of all controllers.
 * Refresh sets parts at once, while RefreshAnimated starts opening and closing animations that
 * Tick must then advance until it returns false. Part i of a view stands for neighbour offset i
 * given by the controller.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The timbo covers on screen: every cover that exists, its parts shown or hidden as the controller reads
/// the cells around, opening and closing animated after a shot.</summary>
public sealed class TimboLook : ControllerView<TimboController>, ITimboLook
{
    private TimboController m_controller = null!;

    /// <summary>Every timbo view that exists; shared by all controllers.</summary>
    public static List<TimboView> s_activeTimboViews => TimboView.s_activeTimboViews;

    protected override void Attach(TimboController controller)
    {
        m_controller = controller;
        controller.m_look = this;
    }

    public static void AddTimboView(TimboView timboView)
    {
        // Keeps each view in the list once; a duplicate would be ticked twice a frame and survive
        // a single RemoveTimboView.
        if (!s_activeTimboViews.Contains(timboView)) s_activeTimboViews.Add(timboView);
    }

    public static void RemoveTimboView(TimboView timboView) => s_activeTimboViews.Remove(timboView);

    /// <summary>Hides (or shows again) every timbo view.</summary>
    public static void SetTimboRendererVisibility(bool disableAllView)
    {
        TimboView.s_disableAllRenderers = disableAllView;
        foreach (var view in s_activeTimboViews)
            if (view != null) view.UpdateRendererState();
    }

    /// <summary>
    /// The refreshes over the whole list skip views that fail this test, but Tick does not use it,
    /// so a cover whose bubble is marked for removal still plays its animation out.
    /// </summary>
    private static bool IsLive(TimboView view) =>
        view != null && view.m_onboardBubble != null && !view.m_onboardBubble.isMarkedTobeRemoved;

    public void RefreshAll()
    {
        // Loops over a copy, so the list may change during a refresh without breaking the loop.
        foreach (var view in s_activeTimboViews.ToArray())
            if (IsLive(view)) Refresh(view);
    }

    public void Refresh(OnBoardBubble bubble)
    {
        var holder = BoardViews.TimboOf(bubble);
        if (holder != null && holder.m_timboView != null) Refresh(holder.m_timboView);
    }

    private void Refresh(TimboView timboView)
    {
        var bubble = timboView.m_onboardBubble;
        var offsets = m_controller.NeighbourOffsets(bubble);
        if (offsets == null) return;
        // Stops at the shorter of the two lists, so extra parts or offsets are left alone.
        for (int i = 0; i < timboView.m_parts.Count && i < offsets.Count; i++)
            timboView.SetPart(i, m_controller.HoldsNeighbour(bubble!, offsets[i]));
    }

    public bool RefreshAnimated(int topRow)
    {
        if (s_activeTimboViews.Count == 0) return false;
        bool animating = false;
        foreach (var view in s_activeTimboViews.ToArray())
        {
            if (!IsLive(view)) continue;
            // Only rows below topRow animate: with topRow -5, a cover in row -6 animates and one
            // in row -5 is set at once.
            if (view.m_onboardBubble!.pos.y < topRow)
            {
                RefreshAnimated(view);
                // Also true for an animation that was already running before this call.
                animating |= view.m_hasAnimation;
            }
            else Refresh(view);
        }
        return animating;
    }

    private void RefreshAnimated(TimboView timboView)
    {
        var bubble = timboView.m_onboardBubble;
        var offsets = m_controller.NeighbourOffsets(bubble);
        if (offsets == null) return;
        for (int i = 0; i < timboView.m_parts.Count && i < offsets.Count; i++)
        {
            // Animates only on a mismatch: a shown part whose neighbour is gone closes, a hidden
            // part whose neighbour is there opens, and the rest stay as they are.
            bool occupied = m_controller.HoldsNeighbour(bubble!, offsets[i]);
            bool shown = timboView.m_parts[i].gameObject.ActiveSelf;
            if (!occupied && shown) timboView.StartCloseAnimation(i);
            else if (occupied && !shown) timboView.StartOpenAnimation(i);
        }
    }

    public bool HasCovers => s_activeTimboViews.Count > 0;

    public bool IsAnimating
    {
        get
        {
            foreach (var view in s_activeTimboViews)
                if (view != null && view.m_hasAnimation) return true;
            return false;
        }
    }

    public bool Tick(float dt)
    {
        if (s_activeTimboViews.Count == 0) return false;
        // Walks backwards so that removing entry i does not shift the entries still to come.
        for (int i = s_activeTimboViews.Count - 1; i >= 0; i--)
        {
            // Guards against a tick that shortens the list by several entries: if 5 shrink to 2 at
            // i = 4, then 3 and 2 are skipped.
            if (i >= s_activeTimboViews.Count) continue;
            var view = s_activeTimboViews[i];
            if (view == null)
            {
                s_activeTimboViews.RemoveAt(i);
                continue;
            }
            if (view.m_hasAnimation) view.TickAnimation(dt);
        }
        // Read after the ticks, so an animation that ended in this frame no longer counts.
        return IsAnimating;
    }
}
