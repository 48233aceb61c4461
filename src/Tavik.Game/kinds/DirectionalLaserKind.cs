/*
 * Defines the laser bubble: its view, burst effect, editor entries and the rule that normalises
 * its definition. DirectionalLaserKind hands out the pieces, and its Rule points at the builder,
 * whose OnBuild edits a BubbleDef in place. BuildView assembles the objects under the given root
 * and stores references in the view, so child names, animation paths and view fields have to stay
 * in step.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The directional laser; the definition's rotation is its direction.</summary>
public sealed class DirectionalLaserKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.DirectionalLaser;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kDirectionalLaser, 30, "laser", go =>
        {
            // Plain's result is what the effect returns; the beam is only attached to go, turned
            // -90 degrees about z so that local +y points along +x.
            var p = BurstEffects.Plain(go, ParticleLook.Kind.Flash);
            // The beam leaves along the effect's +x; its emitter fires along its own +y.
            Particles(go, "Beam", ParticleLook.Kind.LaserBeam).transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
            return p;
        }),
    ];

    public override BubbleDefBuilder.Builder Rule => DirectionalLaserBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root)
    {
        var view = Simple<DirectionalLaserBubbleView>(root, ArtNames.LaserBody);
        // The arrow hangs under its own Ctrl object, so the view can move m_ctrlTransform while
        // the idle clip animates the arrow's local scale and position.
        var ctrl = Child(root, "Ctrl");
        view.m_ctrlTransform = ctrl.Transform;
        view.m_arrowTransform = Sprite(ctrl, "Arrow", ArtNames.LaserArrow, BubbleView.kOrderGlyph).transform;
        var clips = root.AddComponent<ClipPlayer>();
        var idle = new AnimationClip { Length = 1.2f, Wrap = WrapMode.Loop };
        // The path is made of the child names used above, so renaming Ctrl or Arrow means changing
        // both tracks. The first and last keys match (scale 1, x 0), so the 1.2 second loop
        // restarts without a jump.
        idle.Track("Ctrl/Arrow", AnimProperty.LocalScale).Key(0f, 1f).Key(0.6f, 1.1f).Key(1.2f, 1f);
        idle.Track("Ctrl/Arrow", AnimProperty.LocalPositionX).Key(0f, 0f).Key(0.6f, 0.05f).Key(1.2f, 0f);
        clips.AddClip(idle, "Idle");
        clips.DefaultClip = "Idle";
        view.m_idleAnimation = clips;
        view.m_spiderWebRenderer = Web(root);
        view.m_cloudRenderer = Cloud(root);
        return view;
    }

    public override string ExplainArt => ArtNames.LaserBody;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("laser E", Kind, d => d.rotation = 0),
        BubbleArtSheet.Kind("laser NW", Kind, d => d.rotation = 4),
    ];

    public override int PaletteOrder => 500;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.LaserBody),
    ];
}

public sealed class DirectionalLaserBubbleBuilder : BubbleDefBuilder.Builder<DirectionalLaserBubbleBuilder>
{
    public override Tag allowTag =>
        Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.DirectionalLaser | Tag.Timbo | Tag.Blocker;

    // rotation is the laser's direction and is kept.
    protected override void OnBuild(BubbleDef def)
    {
        // Colour is cleared, while the tag is ORed in so that tags already on the definition
        // survive.
        def.color = 0;
        def.tags |= Tag.DirectionalLaser;
    }
}
