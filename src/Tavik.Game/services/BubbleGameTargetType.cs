/*
 * Fixes the number behind each level goal, None being default.
 */
namespace Tavik;

/// <summary>A level's goal.</summary>
public enum BubbleGameTargetType
{
    None = 0,
    ClearAllColorBubble = 1,
    Collect = 2,
    ClearBubble = 3,
}
