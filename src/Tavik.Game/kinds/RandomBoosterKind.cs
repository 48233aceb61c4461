/*
 * Defines the gift bubble. RandomBoosterKind supplies the view and editor entries, and
 * RandomBoosterBuilder, reached through Rule, fixes the colour and fragile values of a definition
 * and adds the tag.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The random booster (the gift).</summary>
public sealed class RandomBoosterKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.RandomBooster;

    public override BubbleDefBuilder.Builder Rule => RandomBoosterBuilder.Instance;

    /// <summary>
    /// WebOnly makes the web renderer, and the callback stores it in this view type's field.
    /// </summary>
    public override BubbleView BuildView(GameObject root) => WebOnly<RandomBoosterView>(root, ArtNames.RandomBooster, (v, w) => v.m_spiderWebRenderer = w);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("random", Kind),
    ];

    public override int PaletteOrder => 2200;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.RandomBooster),
    ];
}

public sealed class RandomBoosterBuilder : BubbleDefBuilder.Builder<RandomBoosterBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.fragileColor = 0;
        // Set to 1 whatever came in, so a higher fragile value in a definition has no effect for
        // this kind.
        def.fragile = 1;
        def.tags |= Tag.RandomBooster;
    }
}
