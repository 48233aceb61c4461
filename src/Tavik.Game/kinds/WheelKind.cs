/*
 * Defines the wheel bubble: WheelKind supplies its view and its art-sheet and palette entries, and
 * WheelBubbleBuilder, reached through Rule, fills in the definition. The look is made of two
 * pictures, a base on the root view and a separate body child.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The wheel.</summary>
public sealed class WheelKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Wheel;

    public override BubbleDefBuilder.Builder Rule => WheelBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root)
    {
        var view = Simple<WheelBubbleView>(root, ArtNames.WheelBase);
        // The view keeps the body's transform rather than its renderer, so the body can be moved
        // or turned apart from the base.
        view.m_bodyTransform = Sprite(root, "Body", ArtNames.WheelBody, BubbleView.kOrderGlyph).transform;
        view.m_spiderWebRenderer = Web(root);
        return view;
    }

    public override string ExplainArt => ArtNames.WheelBody;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("wheel", Kind),
    ];

    public override int PaletteOrder => 2100;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.WheelBase),
    ];
}

public sealed class WheelBubbleBuilder : BubbleDefBuilder.Builder<WheelBubbleBuilder>
{
    public override Tag allowTag => Tag.MoveAround | Tag.SpiderWeb | Tag.Blocker;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.fragileColor = 0;
        def.fragile = 1;
        // Added with OR, so tags set earlier on the definition survive.
        def.tags |= Tag.MoveAround;
    }
}
