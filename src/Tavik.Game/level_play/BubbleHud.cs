using Tavik.Engine;

namespace Tavik;

/// <summary>The level HUD, as far as the board needs it: the world bounds of the top bar, under which the
/// scroller rests the board's top row. Stand-in: the level play issue completes the HUD.</summary>
public class BubbleHud : Behaviour
{
    public Bounds m_topBarBounds;

    public Bounds GetTopbarBounds() => m_topBarBounds;
}
