/*
 * Defines the ordinary bomb: its blast effect, its view with a burning fuse, its art-sheet row and
 * its editor button. BombBubbleBuilder is the rule that makes a definition a colourless bubble
 * tagged as a bomb.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The bomb.</summary>
public sealed class BombKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Bomb;

    /// <summary>The blast, also the big bomb's (played larger).</summary>
    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kBomb, 110, "bomb", go => BurstEffects.Plain(go, ParticleLook.Kind.BombRing,
            ("Fire", ParticleLook.Kind.BombFire), ("Smoke", ParticleLook.Kind.BombSmoke), ("Sparks", ParticleLook.Kind.BombSparks))),
    ];

    public override BubbleDefBuilder.Builder Rule => BombBubbleBuilder.Instance;

    /// <summary>
    /// Starts from the simple one-picture view and then fills the two fields that template doesn't
    /// set here: the fuse particles and the spider web renderer, which serves the SpiderWeb tag the
    /// builder allows.
    /// </summary>
    public override BubbleView BuildView(GameObject root)
    {
        var view = Simple<BombBubbleView>(root, ArtNames.Bomb);
        var fuse = Particles(root, "Fuse", ParticleLook.Kind.BombFuse);
        // A local offset from the bubble's centre, so the fuse keeps its place on the picture when
        // the bubble moves.
        fuse.transform.LocalPosition = new Vector3(0.3f, 0.31f, 0f);
        view.m_fuseParticle = fuse.gameObject;
        view.m_spiderWebRenderer = Web(root);
        return view;
    }

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("bomb", Kind),
    ];

    public override int PaletteOrder => 700;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Bomb),
    ];
}

public sealed class BombBubbleBuilder : BubbleDefBuilder.Builder<BombBubbleBuilder>
{
    public override Tag allowTag => Tag.Bomb | Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

    /// <summary>
    /// The colour is overwritten, while Bomb is added with OR so that a web, wing or other tag
    /// already set survives.
    /// </summary>
    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.tags |= Tag.Bomb;
    }
}
