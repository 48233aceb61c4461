using Tavik.Engine;

namespace Tavik;

/// <summary>Sits on a bubble collider in the board physics scene, so a query that meets the collider finds
/// its board bubble.</summary>
public class BubbleCollider : Behaviour
{
    public Transform m_transform;
    [NonSerialized] public OnBoardBubble? bubble;
}
