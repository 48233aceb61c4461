/*
 * Defines the switch bubble, whose state lives in the SwitchOff tag and the colour of its
 * definition. SwitchKind builds a view with a coloured base and a shell, and SwitchBubbleBuilder
 * puts a definition into the off state.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The switch, which starts switched off.</summary>
public sealed class SwitchKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Switch;

    public override BubbleDefBuilder.Builder Rule => SwitchBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardSwitchBubble();

    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<SwitchBubbleView>();
        // Colour and shell are separate renderers, so the view can change either one alone; the
        // shell begins with the off art, matching the builder's state.
        view.m_colorRenderer = Sprite(root, "Color", ArtNames.Color(1), BubbleView.kOrderBase);
        view.m_shellRenderer = Sprite(root, "Shell", ArtNames.SwitchOff, BubbleView.kOrderGlyph);
        view.m_spiderWebRenderer = Web(root);
        return view;
    }

    public override string ExplainArt => ArtNames.SwitchOn;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("switch off", Kind),
        BubbleArtSheet.Kind("switch on", Kind, after: v =>
            {
                // The builder sets SwitchOff and colour 0, so the on sample changes the view's own
                // definition afterwards. Clearing the single bit keeps the Switch tag, and
                // Construct must come last to pick up both changes.
                v.m_def.tags &= ~BubbleTagDef.Tag.SwitchOff;
                v.m_def.color = 5;
                v.Construct(v.m_def);
            }),
    ];

    public override int PaletteOrder => 1600;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.SwitchOff, d => d.tags = BubbleTagDef.Tag.SwitchOff),
        new(ArtNames.SwitchOn, d => d.color = 2),
    ];
}

/// <summary>A switch always starts switched off.</summary>
public sealed class SwitchBubbleBuilder : BubbleDefBuilder.Builder<SwitchBubbleBuilder>
{
    public override Tag allowTag =>
        Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.Switch | Tag.SwitchOff;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        // Switch marks the kind and SwitchOff its state, so code that turns it on should clear
        // only the second.
        def.tags |= Tag.Switch | Tag.SwitchOff;
    }
}
