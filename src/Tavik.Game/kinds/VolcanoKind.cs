/*
 * Defines the volcano bubble in two parts: VolcanoKind supplies its view, art-sheet item and
 * palette entry, and VolcanoBubbleBuilder writes the kind's values into a bubble definition. Rule
 * links the two by handing out the builder's shared instance. BuildView adds the child objects
 * under the given root and keeps in the view the renderers it stores there.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The volcano.</summary>
public sealed class VolcanoKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Volcano;

    public override BubbleDefBuilder.Builder Rule => VolcanoBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root)
    {
        var view = Simple<VolcanoBubbleView>(root, ArtNames.Volcano);
        view.m_effectRenderer = Sprite(root, "Glow", ArtNames.PartDot, BubbleView.kOrderGlyph);
        view.m_effectRenderer.Color = ArtColors.Hex(0xFFB347, 0.55f);
        view.m_effectRenderer.transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        view.m_effectRenderer.transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        // The embers sit just above the glow (0.13 against 0.12), and no reference to them is
        // stored in the view here.
        Particles(root, "Embers", ParticleLook.Kind.VolcanoEmbers).transform.LocalPosition = new Vector3(0f, 0.13f, 0f);
        view.m_spiderWebRenderer = Web(root);
        return view;
    }

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("volcano", Kind),
    ];

    public override int PaletteOrder => 1700;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Volcano),
    ];
}

public sealed class VolcanoBubbleBuilder : BubbleDefBuilder.Builder<VolcanoBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Volcano;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        // OR-ing adds the volcano tag and keeps tags the definition already carries; a plain
        // assignment would drop them.
        def.tags |= Tag.Volcano;
    }
}
