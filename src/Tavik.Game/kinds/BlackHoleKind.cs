/*
 * Defines the black hole in its plain form and its self-switching form. BlackHoleKind builds the
 * view and offers both forms to the art sheet and the editor, while BlackHoleBubbleBuilder adds
 * the absorbing tag and decides whether a closed start may stand.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The black hole; with the self-switching tag it opens and closes.</summary>
public sealed class BlackHoleKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.BlackHole;

    public override BubbleDefBuilder.Builder Rule => BlackHoleBubbleBuilder.Instance;

    /// <summary>
    /// The swirl is handed over as a GameObject rather than as a particle component, so the view
    /// can switch the whole object.
    /// </summary>
    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<BlackHoleBubbleView>();
        view.m_renderer = Sprite(root, "Base", ArtNames.BlackHole, BubbleView.kOrderBase);
        view.m_onParticle = Particles(root, "Swirl", ParticleLook.Kind.BlackHoleSwirl).gameObject;
        return view;
    }

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("black hole", Kind),
        BubbleArtSheet.Kind("hole open", Kind, d => d.tags = BubbleTagDef.Tag.AutoSwitchAbsorbState),
        BubbleArtSheet.Kind("hole shut", Kind, d => { d.tags = BubbleTagDef.Tag.AutoSwitchAbsorbState; d.blackHoleCloseState = true; }),
    ];

    public override int PaletteOrder => 1000;

    /// <summary>
    /// The closed button sets the tag together with the closed state, because the builder resets
    /// that state on a definition without the tag.
    /// </summary>
    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.BlackHole),
        new(ArtNames.BlackHoleOn, d => d.tags = BubbleTagDef.Tag.AutoSwitchAbsorbState),
        new(ArtNames.BlackHoleOff, d => { d.tags = BubbleTagDef.Tag.AutoSwitchAbsorbState; d.blackHoleCloseState = true; }),
    ];
}

public sealed class BlackHoleBubbleBuilder : BubbleDefBuilder.Builder<BlackHoleBubbleBuilder>
{
    public override Tag allowTag => Tag.Absorb | Tag.Wing | Tag.AutoSwitchAbsorbState | Tag.Timbo | Tag.Blocker;

    /// <summary>
    /// Absorb is added whatever the definition held. A definition with blackHoleCloseState true
    /// keeps it only if AutoSwitchAbsorbState is among its tags.
    /// </summary>
    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.tags |= Tag.Absorb;
        // Only a black hole that opens and closes by itself can start closed.
        if ((def.tags & Tag.AutoSwitchAbsorbState) == 0)
            def.blackHoleCloseState = false;
    }
}
