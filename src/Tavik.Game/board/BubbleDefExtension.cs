/*
 * Tests and changes the tag bits of a definition or a bare tag value; AddTag and RemoveTag alter
 * the definition in place.
 */
namespace Tavik;

public static class BubbleDefExtension
{
    public static bool HasAnyTag(this BubbleDef def, BubbleTagDef.Tag mask) => (def.tags & mask) != 0;

    public static bool HasAnyTag(this BubbleTagDef.Tag tags, BubbleTagDef.Tag mask) => (tags & mask) != 0;

    /// <summary>
    /// Needs each bit of the mask, where HasAnyTag needs one. An empty mask gives true here but
    /// false there.
    /// </summary>
    public static bool HasSameTag(this BubbleDef def, BubbleTagDef.Tag mask) => (def.tags & mask) == mask;

    public static bool HasSameTag(this BubbleTagDef.Tag tags, BubbleTagDef.Tag mask) => (tags & mask) == mask;

    public static void AddTag(this BubbleDef def, BubbleTagDef.Tag mask) => def.tags |= mask;

    public static void RemoveTag(this BubbleDef def, BubbleTagDef.Tag mask) => def.tags &= ~mask;

    /// <summary>A clone bubble counts as coloured before it has taken its neighbour's colour.</summary>
    public static bool IsColorKindBubble(this BubbleDef def) =>
        def.color != BubbleDef.kNoColorIndex || (def.tags & BubbleTagDef.Tag.ColorClone) != 0;

    /// <summary>
    /// Reads the lid state, not Tag.Blocker, so iron and slates count as blocked.
    /// </summary>
    public static bool IsBlocked(this BubbleDef def) => def.blockerCloseState;
}
