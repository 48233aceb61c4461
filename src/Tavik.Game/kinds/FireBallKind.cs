/*
 * Defines the fireball shot and links it to the Fireball booster type. FireBallKind builds the
 * view and the editor entries, while FireBallBubbleBuilder, reached through Rule, stamps the
 * colour and tags on a definition.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The fireball booster's shot.</summary>
public sealed class FireBallKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.FireBall;

    public override BubbleDefBuilder.Builder Rule => FireBallBubbleBuilder.Instance;

    public override BubbleGameBoosters.Type Booster => BubbleGameBoosters.Type.Fireball;

    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<FireBallBubbleView>();
        // Trail and sprite both hang under this inner object rather than the root, so moving or
        // turning m_viewTransform carries the two together and leaves the root alone.
        var body = Child(root, "View");
        view.m_viewTransform = body.Transform;
        view.m_trailParticleSystem = Particles(body, "Trail", ParticleLook.Kind.FireballTrail);
        Sprite(body, "Base", ArtNames.FireBall, BubbleView.kOrderBase);
        return view;
    }

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("fireball", Kind),
    ];

    public override int PaletteOrder => 1400;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.FireBall),
    ];
}

public sealed class FireBallBubbleBuilder : BubbleDefBuilder.Builder<FireBallBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Booster | Tag.FireBall;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        // Both tags are added here, so a definition need not arrive with them; others already set
        // stay.
        def.tags |= Tag.Booster | Tag.FireBall;
    }
}
