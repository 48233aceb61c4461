/*
 * Defines the wooden bubble: WoodKind supplies its burst effect, board object, view and editor
 * entries, while WoodBubbleBuilder, reached through Rule, sets the definition's starting values.
 * Unlike a plain look, the view also carries a web and a cloud renderer.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The wooden bubble.</summary>
public sealed class WoodKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Wood;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kWoodBreak, 20, "burst_wood", go => BurstEffects.Plain(go, ParticleLook.Kind.WoodChips, ("Dust", ParticleLook.Kind.Dust))),
    ];

    public override BubbleDefBuilder.Builder Rule => WoodBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardWoodBubble();

    /// <summary>
    /// WebCloud hands the view and its two extra renderers to the callback, which must store each
    /// in the matching field; swapping them would make the view drive the wrong overlay.
    /// </summary>
    public override BubbleView BuildView(GameObject root) => WebCloud<WoodBubbleView>(root, ArtNames.Wood, (v, w, c) => { v.m_spiderWebRenderer = w; v.m_cloudRenderer = c; });

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("wood", Kind),
    ];

    public override int PaletteOrder => 300;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Wood),
    ];
}

public sealed class WoodBubbleBuilder : BubbleDefBuilder.Builder<WoodBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

    /// <summary>
    /// These assignments overwrite whatever the definition held in the four fields, while its tags
    /// are left untouched.
    /// </summary>
    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.fragile = 1;
        def.rotation = 0;
        def.fragileColor = 0;
    }
}
