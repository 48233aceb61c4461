/*
 * Defines the first iron look and holds the rule that the iron kinds share. IronKind provides view
 * and editor entries; IronBubbleBuilder.OnBuild forwards to BuildIron, which the Iron2 and Iron3
 * builders call as well.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The iron bubble (first look).</summary>
public sealed class IronKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Iron;

    public override BubbleDefBuilder.Builder Rule => IronBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => Simple<IronBubbleView>(root, ArtNames.Iron1);

    public override string ExplainArt => ArtNames.Iron1;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("iron", Kind),
    ];

    public override int PaletteOrder => 400;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Iron1),
    ];
}

/// <summary>Iron is permanently blocked; the three iron kinds differ only in their look.</summary>
public sealed class IronBubbleBuilder : BubbleDefBuilder.Builder<IronBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Timbo;

    protected override void OnBuild(BubbleDef def) => BuildIron(def);

    /// <summary>
    /// Static and internal so that the sibling builders can call it without an instance of this
    /// one. It changes the definition in place, forces the closed blocker state and leaves tags
    /// untouched.
    /// </summary>
    internal static void BuildIron(BubbleDef def)
    {
        def.color = 0;
        def.blockerCloseState = true;
        def.rotation = 0;
    }
}
