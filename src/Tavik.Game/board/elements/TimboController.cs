using Tavik.Engine;

namespace Tavik;

/// <summary>Keeps the timbo covers in step with the board: a cover part shows only while the neighbour cell
/// in its direction holds a bubble. After a shot the parts of covers in view open and close animated.</summary>
[BoardElement(140)]
public class TimboController : BubbleController, BubbleSystem.ITickable
{
    /// <summary>Every timbo view that exists; shared by all controllers.</summary>
    public static List<TimboView> s_activeTimboViews => TimboView.s_activeTimboViews;

    public static void AddTimboView(TimboView timboView)
    {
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

    private Board? Board => m_bubbleSystem != null ? m_bubbleSystem.m_board : null;

    private static bool IsLive(TimboView view) =>
        view != null && view.m_onboardBubble != null && !view.m_onboardBubble.isMarkedTobeRemoved;

    /// <summary>Every live view at once, without animation.</summary>
    public void RefreshTimboView()
    {
        foreach (var view in s_activeTimboViews.ToArray())
            if (IsLive(view)) RefreshTimboView(view);
    }

    public void RefreshTimboView(OnBoardBubble bubble)
    {
        var holder = bubble.timbo;
        if (holder != null && holder.m_timboView != null) RefreshTimboView(holder.m_timboView);
    }

    public void RefreshTimboView(TimboView timboView)
    {
        var board = Board;
        var bubble = timboView.m_onboardBubble;
        if (board == null || bubble == null) return;
        var offsets = HexGrid.GetNeighbourOffsetPoints(bubble.pos, BubblePattern.Type.One, 0);
        for (int i = 0; i < timboView.m_parts.Count && i < offsets.Count; i++)
            timboView.SetPart(i, board.GetBubble(bubble.pos + offsets[i]) != null);
    }

    /// <summary>After a shot: covers in view animate their changes, those above the view change at once.</summary>
    public void RefreshTimboViewWithAnimation()
    {
        if (s_activeTimboViews.Count == 0) return;
        var manager = m_bubbleSystem.m_boardManager;
        int top = manager != null ? manager.GetVisibleTopRow(true, 0) : int.MaxValue;
        bool animating = false;
        foreach (var view in s_activeTimboViews.ToArray())
        {
            if (!IsLive(view)) continue;
            if (view.m_onboardBubble!.pos.y < top)
            {
                RefreshTimboViewWithAnimation(view);
                animating |= view.m_hasAnimation;
            }
            else RefreshTimboView(view);
        }
        // The engine stays busy until the covers have settled; the tick lets go.
        if (animating) m_bubbleSystem.AddBusyLock(this);
    }

    public override bool GetIsRunning() => AnyAnimating();

    private static bool AnyAnimating()
    {
        foreach (var view in s_activeTimboViews)
            if (view != null && view.m_hasAnimation) return true;
        return false;
    }

    public void RefreshTimboViewWithAnimation(TimboView timboView)
    {
        var board = Board;
        var bubble = timboView.m_onboardBubble;
        if (board == null || bubble == null) return;
        var offsets = HexGrid.GetNeighbourOffsetPoints(bubble.pos, BubblePattern.Type.One, 0);
        for (int i = 0; i < timboView.m_parts.Count && i < offsets.Count; i++)
        {
            bool occupied = board.GetBubble(bubble.pos + offsets[i]) != null;
            bool shown = timboView.m_parts[i].gameObject.ActiveSelf;
            if (!occupied && shown) timboView.StartCloseAnimation(i);
            else if (occupied && !shown) timboView.StartOpenAnimation(i);
        }
    }

    public void Tick()
    {
        if (s_activeTimboViews.Count == 0)
        {
            m_bubbleSystem.RemoveBusyLock(this);
            return;
        }
        float dt = Time.DeltaTime;
        for (int i = s_activeTimboViews.Count - 1; i >= 0; i--)
        {
            if (i >= s_activeTimboViews.Count) continue;
            var view = s_activeTimboViews[i];
            if (view == null)
            {
                s_activeTimboViews.RemoveAt(i);
                continue;
            }
            if (view.m_hasAnimation) view.TickAnimation(dt);
        }
        if (!AnyAnimating()) m_bubbleSystem.RemoveBusyLock(this);
    }
}
