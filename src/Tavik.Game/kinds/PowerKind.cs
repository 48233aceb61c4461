/*
 * Defines the power bubble, which is represented as a bubble with an attached gem of type Power.
 * PowerKind supplies the view and editor entries, and PowerBubbleBuilder rewrites the definition
 * to that form.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The power bubble.</summary>
public sealed class PowerKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Power;

    public override BubbleDefBuilder.Builder Rule => PowerBubbleBuilder.Instance;

    /// <summary>
    /// Web and cloud come from WebCloud and are stored through the callback.
    /// </summary>
    public override BubbleView BuildView(GameObject root) => WebCloud<PowerBubbleView>(root, ArtNames.Power, (v, w, c) => { v.m_spiderWebRenderer = w; v.m_cloudRenderer = c; });

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("power", Kind),
    ];

    public override int PaletteOrder => 2400;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Power),
    ];
}

public sealed class PowerBubbleBuilder : BubbleDefBuilder.Builder<PowerBubbleBuilder>
{
    public override Tag allowTag =>
        Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.AttachedGem;

    protected override void OnBuild(BubbleDef def)
    {
        def.fragile = 1;
        // Together with the AttachedGem tag below, this marks the power form; GemBubbleBuilder
        // sets the same tag but gemType Default, so the type is what separates the two.
        def.gemType = BubbleGemType.Power;
        def.color = 0;
        def.rotation = 0;
        def.fragileColor = 0;
        def.tags |= Tag.AttachedGem;
    }
}
