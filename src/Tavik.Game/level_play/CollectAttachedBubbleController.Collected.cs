using Tavik.Engine;

namespace Tavik;

// What the level's panels read of the collectables: the count collected in this run and the item's picture.
public partial class CollectAttachedBubbleController
{
    /// <summary>Items collected from bubbles' attachments in this run.</summary>
    [NonSerialized] public int m_collectItemCount;
    /// <summary>The picture of the level's attachable item; none when the level has none.</summary>
    [NonSerialized] public Sprite? m_attachedItemIcon;

    public Sprite? GetIcon() => m_attachedItemIcon;
}
