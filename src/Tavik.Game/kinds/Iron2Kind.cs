/*
 * Defines the second iron look. Iron2Kind supplies its own view type and art, but the definition
 * rule is shared: Iron2BubbleBuilder passes the work to IronBubbleBuilder.BuildIron.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The iron bubble (second look).</summary>
public sealed class Iron2Kind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Iron2;

    public override BubbleDefBuilder.Builder Rule => Iron2BubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => Simple<Iron2BubbleView>(root, ArtNames.Iron2);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("iron 2", Kind),
    ];

    /// <summary>
    /// 410 lies between the 400 of IronKind and the 420 of Iron3Kind.
    /// </summary>
    public override int PaletteOrder => 410;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Iron2),
    ];
}

public sealed class Iron2BubbleBuilder : BubbleDefBuilder.Builder<Iron2BubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Timbo;

    /// <summary>
    /// A change inside BuildIron reaches this kind too, so anything meant for this look alone
    /// belongs here.
    /// </summary>
    protected override void OnBuild(BubbleDef def) => IronBubbleBuilder.BuildIron(def);
}
