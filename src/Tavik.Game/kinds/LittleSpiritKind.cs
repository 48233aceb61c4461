/*
 * Defines the rocket-like bubble, named LittleSpirit in tags and art and shown by
 * LittleRocketBubbleView. LittleSpiritKind supplies the view and editor entries, and its Rule
 * names the builder that clears the colour and adds the tag.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The little spirit (the rocket).</summary>
public sealed class LittleSpiritKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.LittleSpirit;

    public override BubbleDefBuilder.Builder Rule => LittleSpiritBubbleBuilder.Instance;

    /// <summary>
    /// The callback hands the web renderer to this view's own field; without it the view would have
    /// no reference to the web.
    /// </summary>
    public override BubbleView BuildView(GameObject root) => WebOnly<LittleRocketBubbleView>(root, ArtNames.LittleSpirit, (v, w) => v.m_spiderWebRenderer = w);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("rocket", Kind),
    ];

    public override int PaletteOrder => 1200;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.LittleSpirit),
    ];
}

public sealed class LittleSpiritBubbleBuilder : BubbleDefBuilder.Builder<LittleSpiritBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.LittleSpirit | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        // ORed in, so a web or wing tag already on the definition is kept.
        def.tags |= Tag.LittleSpirit;
    }
}
