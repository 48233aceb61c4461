/*
 * Defines the tint bomb. TintBombKind supplies the view, a burst that joins a ring with paint
 * blots, and the editor entries; TintBombBubbleBuilder clears the colour and adds the tag on a
 * definition.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The tint bomb.</summary>
public sealed class TintBombKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.TintBomb;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kTint, 150, "tint", go => BurstEffects.Plain(go, ParticleLook.Kind.BombRing, ("Paint", ParticleLook.Kind.PaintBlots)), stopsOnNewPlay: false),
    ];

    public override BubbleDefBuilder.Builder Rule => TintBombBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => WebOnly<TintBombView>(root, ArtNames.TintBomb, (v, w) => v.m_spiderWebRenderer = w);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("tint bomb", Kind),
    ];

    public override int PaletteOrder => 720;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.TintBomb),
    ];
}

public sealed class TintBombBubbleBuilder : BubbleDefBuilder.Builder<TintBombBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.TintBomb;

    protected override void OnBuild(BubbleDef def)
    {
        // The definition holds no paint colour: whatever colour it came with is reset to 0.
        def.color = 0;
        def.tags |= Tag.TintBomb;
    }
}
