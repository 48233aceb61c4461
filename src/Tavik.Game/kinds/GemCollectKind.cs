/*
 * Defines a coloured bubble with a gem on it. GemCollectKind builds the layered view and gives
 * templates and palette entries a starting colour, and GemBubbleBuilder then normalises the
 * definition. Unlike kinds whose builder zeroes the colour, this one carries it through, so the
 * colour chosen by SetPrimaryColor matters.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The gem bubble: a colour bubble carrying a gem.</summary>
public sealed class GemCollectKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.GemCollect;

    public override BubbleDefBuilder.Builder Rule => GemBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardGemBubble();

    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<GemBubbleView>();
        // Base and gem both start with the art for colour 1, the same colour TemplateDef uses.
        view.m_baseRenderer = Sprite(root, "Base", ArtNames.Color(1), BubbleView.kOrderBase);
        view.m_skeletonAnimation = Sprite(root, "Gem", ArtNames.Gem(1), BubbleView.kOrderGlyph);
        // Only x and y shrink, to 0.66, so the coloured base can show around the gem.
        view.m_skeletonAnimation.transform.LocalScale = new Vector3(0.66f, 0.66f, 1f);
        view.m_cloudedRenderer = Cloud(root);
        view.m_spiderWebRenderer = Web(root);
        return view;
    }

    /// <summary>
    /// Colour starts at 1 because a new definition would otherwise hold 0.
    /// </summary>
    public override BubbleDef TemplateDef() => new() { prefabType = Kind, color = 1 };

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("gem", Kind, d => d.color = 2),
        BubbleArtSheet.Kind("gem", Kind, d => d.color = 4),
    ];

    public override int PaletteOrder => 1900;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Gem(1), d => d.color = 1),
    ];

    public override void SetPrimaryColor(BubbleDef def, byte color) => def.color = color;
}

public sealed class GemBubbleBuilder : BubbleDefBuilder.Builder<GemBubbleBuilder>
{
    public override Tag allowTag =>
        Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.AttachedGem;

    protected override void OnBuild(BubbleDef def)
    {
        def.tags |= Tag.AttachedGem;
        def.extraPigment = 0;
        def.rotation = 0;
        // The incoming colour is passed through AtLeastFirstColor instead of being reset, whereas
        // gemType, rotation and extraPigment are overwritten regardless of input.
        def.color = AtLeastFirstColor(def.color);
        def.gemType = BubbleGemType.Default;
    }
}
