/*
 * Animates a black hole's switch in two halves: Shrink scales the picture down and returns its
 * view, which the caller hands to Regrow to be rebuilt from the bubble's def and scaled up.
 * Restore takes the same view but only puts the full scale back at once. The renderer's transform
 * is scaled, not the view's own.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The black holes' switch on screen: the picture shrinks, is rebuilt in its new state and grows back.</summary>
public sealed class BlackHoleLook : ControllerView<BlackHoleController>, IBlackHoleLook
{
    protected override void Attach(BlackHoleController controller) => controller.m_look = this;

    public object? Shrink(OnBoardBubble bubble)
    {
        var view = BoardViews.Of<BlackHoleBubbleView>(bubble);
        if (view == null || view.m_renderer == null) return null;
        view.m_renderer.transform.DOScale(BlackHoleController.kShrinkScale, BlackHoleController.kShrinkDuration);
        return view;
    }

    public void Regrow(OnBoardBubble bubble, object shrunk)
    {
        var view = (BlackHoleBubbleView)shrunk;
        if (view == null || view.m_renderer == null) return;
        var node = view.m_renderer.transform;
        // A shrink still running would go on changing the scale set below.
        Tween.Kill(node);
        // The bubble may have been removed or given another view since Shrink; the old view then
        // just regains full size and is not rebuilt.
        if (bubble.isMarkedTobeRemoved || !ReferenceEquals(BoardViews.Of(bubble), view))
        {
            node.LocalScale = Vector3.one;
            return;
        }
        view.Construct(bubble.def);
        node.DOScale(1f, BlackHoleController.kGrowDuration);
    }

    public void Restore(object shrunk)
    {
        var view = (BlackHoleBubbleView)shrunk;
        if (view == null || view.m_renderer == null) return;
        Tween.Kill(view.m_renderer.transform);
        view.m_renderer.transform.LocalScale = Vector3.one;
    }
}
