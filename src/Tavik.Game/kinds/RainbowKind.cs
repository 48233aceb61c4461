/*
 * Defines the rainbow shot and ties it to the Rainbow booster type. RainbowKind creates a
 * dedicated on-board object and a view with an extra particle system, and RainbowBubbleBuilder
 * marks the definition as matching all colours.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The rainbow booster's shot.</summary>
public sealed class RainbowKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Rainbow;

    public override BubbleDefBuilder.Builder Rule => RainbowBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardRainbowBubble();

    public override BubbleGameBoosters.Type Booster => BubbleGameBoosters.Type.Rainbow;

    public override BubbleView BuildView(GameObject root)
    {
        var view = Simple<RainbowBubbleView>(root, ArtNames.Rainbow);
        // Simple builds the common part, so the Ready particles are added afterwards and handed to
        // the view, which needs the reference to control them.
        view.m_boosterReadyParticleSystem = Particles(root, "Ready", ParticleLook.Kind.RainbowReady);
        return view;
    }

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("rainbow", Kind),
    ];

    public override int PaletteOrder => 1500;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Rainbow),
    ];
}

public sealed class RainbowBubbleBuilder : BubbleDefBuilder.Builder<RainbowBubbleBuilder>
{
    public override Tag allowTag => Tag.MatchAllColor | Tag.Wing | Tag.Booster;

    protected override void OnBuild(BubbleDef def)
    {
        // The shot has no colour of its own; MatchAllColor below carries its matching behaviour
        // instead.
        def.color = 0;
        def.tags |= Tag.Booster | Tag.MatchAllColor;
    }
}
