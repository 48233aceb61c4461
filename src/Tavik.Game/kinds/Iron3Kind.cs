/*
 * Defines the third iron look. Iron3Kind differs from the other iron kinds in its view type, art
 * and editor entries, while its builder defers to IronBubbleBuilder.BuildIron for the definition.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The iron bubble (third look).</summary>
public sealed class Iron3Kind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Iron3;

    public override BubbleDefBuilder.Builder Rule => Iron3BubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => Simple<Iron3BubbleView>(root, ArtNames.Iron3);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("iron 3", Kind),
    ];

    public override int PaletteOrder => 420;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Iron3),
    ];
}

public sealed class Iron3BubbleBuilder : BubbleDefBuilder.Builder<Iron3BubbleBuilder>
{
    /// <summary>
    /// BuildIron shares the field values but not this mask, so a change to the tags iron allows has
    /// to be repeated in the three iron builders.
    /// </summary>
    public override Tag allowTag => Tag.Wing | Tag.Timbo;

    protected override void OnBuild(BubbleDef def) => IronBubbleBuilder.BuildIron(def);
}
