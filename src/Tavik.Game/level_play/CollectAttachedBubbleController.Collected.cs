using Tavik.Engine;

namespace Tavik;

// Stand-in until the board engine's attachment controller lands: the count of items collected from bubbles'
// attachments in this run and the picture of the level's attachable item, as the revive panel reads them.
public partial class CollectAttachedBubbleController
{
    /// <summary>Items collected from bubbles' attachments in this run.</summary>
    [NonSerialized] public int m_collectItemCount;
    /// <summary>The picture of the level's attachable item; none when the level has none.</summary>
    [NonSerialized] public Sprite? m_attachedItemIcon;

    public Sprite? GetIcon() => m_attachedItemIcon;
}
