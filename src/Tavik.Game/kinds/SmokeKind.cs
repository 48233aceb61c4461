/*
 * Defines the smoke bubble. SmokeKind supplies a view with a web renderer and the editor entries,
 * and SmokeBubbleBuilder turns a definition into a colourless, single-strength one that carries
 * the Smoke tag.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The smoke bubble.</summary>
public sealed class SmokeKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Smoke;

    public override BubbleDefBuilder.Builder Rule => SmokeBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => WebOnly<SmokeBubbleView>(root, ArtNames.SmokeBubble, (v, w) => v.m_spiderWebRenderer = w);

    public override string ExplainArt => ArtNames.SmokeBubble;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("smoke", Kind),
    ];

    public override int PaletteOrder => 1800;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.SmokeBubble),
    ];
}

public sealed class SmokeBubbleBuilder : BubbleDefBuilder.Builder<SmokeBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Smoke;

    protected override void OnBuild(BubbleDef def)
    {
        // Colour, fragileColor and fragile are replaced outright, while the tag is added to those
        // present, so running the rule twice gives the same result.
        def.color = 0;
        def.fragileColor = 0;
        def.fragile = 1;
        def.tags |= Tag.Smoke;
    }
}
