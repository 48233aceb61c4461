/*
 * Defines the colour clone: its burst, its view with a spider web, its art-sheet row and its
 * editor button. CloneBubbleBuilder is its rule and turns a definition into an unrotated,
 * colourless bubble with the ColorClone tag.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The colour clone.</summary>
public sealed class ColorCloneKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.ColorClone;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kClone, 60, "clone", go => BurstEffects.Plain(go, ParticleLook.Kind.SoapRing, ("Sparkle", ParticleLook.Kind.CloneSparkle))),
    ];

    public override BubbleDefBuilder.Builder Rule => CloneBubbleBuilder.Instance;

    /// <summary>
    /// The callback stores the web renderer made by the template in this view's own field.
    /// </summary>
    public override BubbleView BuildView(GameObject root) => WebOnly<CloneBubbleView>(root, ArtNames.Clone, (v, w) => v.m_spiderWebRenderer = w);

    /// <summary>
    /// Needed because the default is the kind's name, "ColorClone", while the picture is listed
    /// under ArtNames.Clone.
    /// </summary>
    public override string ExplainArt => ArtNames.Clone;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("clone", Kind),
    ];

    public override int PaletteOrder => 800;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Clone),
    ];
}

public sealed class CloneBubbleBuilder : BubbleDefBuilder.Builder<CloneBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.ColorClone | Tag.Timbo | Tag.Blocker;

    /// <summary>
    /// Colour and rotation are reset, but the tag is added with OR, so tags set earlier remain.
    /// </summary>
    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.rotation = 0;
        def.tags |= Tag.ColorClone;
    }
}
