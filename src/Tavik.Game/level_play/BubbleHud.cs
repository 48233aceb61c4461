using Tavik.Engine;

namespace Tavik;

/// <summary>The level HUD, as far as the board needs it: the world bounds of the top bar, under which the
/// scroller rests the board's top row. Stand-in: the level play issue completes the HUD.</summary>
public class BubbleHud : Behaviour
{
    public Bounds m_topBarBounds;
    /// <summary>The top bar: level label, goal counter and score bar.</summary>
    public TopBarUI? m_topUI;

    /// <summary>The top bar's bounds once it has a layout; before that, the band the stage set.</summary>
    public Bounds GetTopbarBounds() => m_topUI != null && m_topUI.HasLayout ? m_topUI.GetBounds() : m_topBarBounds;

    public Bounds GetTopBarBounds() => GetTopbarBounds();

    // The top bar's part of the HUD: each call forwards to the top bar.
    public void SetupTopBar(GameModeContext context, Bounds worldBounds, float topBarHeight, float topPadding)
    {
        if (m_topUI != null) m_topUI.SetupTopBar(context, worldBounds, topBarHeight, topPadding);
    }

    public void SetupGameTarget()
    {
        if (m_topUI != null) m_topUI.SetupTarget();
    }

    public void SetTopBarAlphaWithAnimation(float alpha)
    {
        if (m_topUI != null) m_topUI.SetAlphaWithAnimation(alpha);
    }

    public Vector3 GetGemDropPoint() => m_topUI != null ? m_topUI.GetGemDropPoint() : Transform.Position;

    public void UpdateTargetWithAnimation()
    {
        if (m_topUI != null) m_topUI.UpdateTargetWithAnimation();
    }

    public UIScoreProgressBar? GetStarProgressBar() => m_topUI != null ? m_topUI.GetStarProgressBar() : null;

    public bool IsTopBarInTightMode() => m_topUI != null && m_topUI.IsTight();

    /// <summary>The top bar's part of the HUD's reset.</summary>
    public void ResetTopBar()
    {
        if (m_topUI != null) m_topUI.ResetState();
    }
}
