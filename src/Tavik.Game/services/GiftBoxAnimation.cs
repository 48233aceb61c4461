using Tavik.Engine;

namespace Tavik.EffectsNS;

/// <summary>The gift box of a panel's reward bar.</summary>
public sealed class GiftBoxAnimation : Behaviour
{
    public SortingGroup? m_sortingGroup;
    public StateAnimator? m_animator;

    /// <summary>Draws the box just above the panel that shows it: the canvas's sorting layer, its order + 1.</summary>
    public void UpdateLayerFromCanvas(Canvas canvas)
    {
        if (canvas == null || m_sortingGroup == null) return;
        m_sortingGroup.SortingLayerName = canvas.SortingLayerName;
        m_sortingGroup.SortingOrder = canvas.SortingOrder + 1;
    }
}
