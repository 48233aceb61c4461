/*
 * Defines the empty bubble, which still has a view and an on-board object of its own. EmptyKind
 * supplies these along with the editor entries, and its Rule names the builder that normalises a
 * definition in place.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The empty bubble.</summary>
public sealed class EmptyKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Empty;

    public override BubbleDefBuilder.Builder Rule => EmptyBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardEmptyBubble();

    public override BubbleView BuildView(GameObject root) => Simple<EmptyBubbleView>(root, ArtNames.Empty);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("empty", Kind),
    ];

    public override int PaletteOrder => 200;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Empty),
    ];
}

public sealed class EmptyBubbleBuilder : BubbleDefBuilder.Builder<EmptyBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Penetrable | Tag.Timbo | Tag.Blocker;

    protected override void OnBuild(BubbleDef def)
    {
        // Colour, fragile, rotation and fragileColor are overwritten whatever they held, so none
        // of them can carry data for this kind; existing tags are kept.
        def.color = 0;
        def.fragile = 1;
        def.tags |= Tag.Penetrable;
        def.rotation = 0;
        def.fragileColor = 0;
    }
}
