namespace Tavik.Engine;

/// <summary>Leaves out of drawing the children of its object whose local position lies outside the keep
/// area (in the object's own space), with everything under them; they go on running. For a holder of many
/// objects of which only a band is ever on screen, so a frame walks that band only as far as drawing is
/// concerned. Disabled, every child is drawn.</summary>
public sealed class ChildRenderCull : Behaviour
{
    // Bounds rather than a rectangle: an open side is float.MaxValue, and a rectangle's size would lose the
    // other side's precision.
    public float MinX { get; set; } = -float.MaxValue;
    public float MaxX { get; set; } = float.MaxValue;
    public float MinY { get; set; } = -float.MaxValue;
    public float MaxY { get; set; } = float.MaxValue;

    internal bool Culls => m_enabledCalled && !m_destroyed;

    internal bool Keeps(Transform child)
    {
        var p = child.LocalPosition;
        return p.x >= MinX && p.x <= MaxX && p.y >= MinY && p.y <= MaxY;
    }
}
