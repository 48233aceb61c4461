/*
 * Defines the spirit bubble, whose tag is FireElf rather than a name matching the kind. SpiritKind
 * supplies the view and editor entries, and SpiritBubbleBuilder normalises the definition in
 * place.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The spirit (the fire elf).</summary>
public sealed class SpiritKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Spirit;

    public override BubbleDefBuilder.Builder Rule => SpiritBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => WebOnly<SpiritBubbleView>(root, ArtNames.Spirit, (v, w) => v.m_spiderWebRenderer = w);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("fire elf", Kind),
    ];

    public override int PaletteOrder => 1300;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Spirit),
    ];
}

public sealed class SpiritBubbleBuilder : BubbleDefBuilder.Builder<SpiritBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.FireElf;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        // Search for FireElf, not Spirit, when tracing this bubble by tag; LittleSpirit is a
        // separate tag set by another builder.
        def.tags |= Tag.FireElf;
    }
}
