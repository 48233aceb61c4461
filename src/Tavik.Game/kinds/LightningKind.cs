/*
 * Defines the lightning bubble, which serves on the board and as the Lightning booster's shot.
 * LightningKind supplies the view, a two-sided burst and the editor entries, and
 * LightningBubbleBuilder normalises the definition reached through Rule.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The lightning bubble, also the lightning booster's shot.</summary>
public sealed class LightningKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Lightning;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kLightning, 40, "lightning", go =>
        {
            var p = BurstEffects.Plain(go, ParticleLook.Kind.Flash);
            // The bolts are mirror images: taking the emitter's direction as local +y, -90 degrees
            // about z sends one to +x and +90 sends the other to -x.
            Particles(go, "Right", ParticleLook.Kind.LightningBolt).transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
            Particles(go, "Left", ParticleLook.Kind.LightningBolt).transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            return p;
        }),
    ];

    public override BubbleDefBuilder.Builder Rule => LightningBubbleBuilder.Instance;

    public override BubbleGameBoosters.Type Booster => BubbleGameBoosters.Type.Lightning;

    /// <summary>
    /// WebCloud creates the web and cloud renderers and passes them to the callback, which has to
    /// store them because the field names belong to this view type.
    /// </summary>
    public override BubbleView BuildView(GameObject root) => WebCloud<LightningBubbleView>(root, ArtNames.Lightning, (v, w, c) => { v.m_spiderWebRenderer = w; v.m_cloudRenderer = c; });

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("lightning", Kind),
    ];

    public override int PaletteOrder => 600;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Lightning),
    ];
}

public sealed class LightningBubbleBuilder : BubbleDefBuilder.Builder<LightningBubbleBuilder>
{
    public override Tag allowTag =>
        Tag.Lightning | Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Booster | Tag.Timbo | Tag.Blocker;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        // Booster is allowed but not added, so a definition keeps whichever state it came with;
        // the fireball and rainbow builders do set it.
        def.tags |= Tag.Lightning;
    }
}
