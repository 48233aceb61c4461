/*
 * Defines the chameleon, whose visible colour lives in fragileColor while its ordinary colour
 * stays 0. ChameleonKind supplies the burst, the board class, the view and the editor entries, and
 * its colour setter writes the same field that ChameleonBubbleBuilder keeps when it builds a
 * definition.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The chameleon; its fragile colour is the colour its face shows.</summary>
public sealed class ChameleonKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Chameleon;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kChameleon, 130, "chameleon", go => BurstEffects.Plain(go, ParticleLook.Kind.ChameleonFace, ("Shards", ParticleLook.Kind.BurstShards)),
            stopsOnNewPlay: false),
    ];

    public override BubbleDefBuilder.Builder Rule => ChameleonBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardChameleonBubble();

    /// <summary>
    /// The face starts with the picture of colour 1. The web and cloud renderers serve the
    /// SpiderWeb and Clouded tags that the builder allows.
    /// </summary>
    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<ChameleonBubbleView>();
        view.m_baseViewRenderer = Sprite(root, "Base", ArtNames.Chameleon(1), BubbleView.kOrderBase);
        view.m_spiderWebRenderer = Web(root);
        view.m_cloudRenderer = Cloud(root);
        return view;
    }

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("chameleon", Kind, d => d.fragileColor = 7),
    ];

    public override int PaletteOrder => 2300;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Chameleon(1), d => d.fragileColor = 1),
    ];

    /// <summary>
    /// Writes fragileColor and not color, because OnBuild sets color to 0 and a choice stored there
    /// would be lost.
    /// </summary>
    public override void SetPrimaryColor(BubbleDef def, byte color) => def.fragileColor = color;
}

/// <summary>The chameleon keeps a fragile colour: the colour its face shows.</summary>
public sealed class ChameleonBubbleBuilder : BubbleDefBuilder.Builder<ChameleonBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

    /// <summary>
    /// Fixes fragile, color and rotation whatever the definition held. Only fragileColor is derived
    /// from its earlier value, which passes through AtLeastFirstColor.
    /// </summary>
    protected override void OnBuild(BubbleDef def)
    {
        def.fragile = 1;
        def.color = 0;
        def.rotation = 0;
        def.fragileColor = AtLeastFirstColor(def.fragileColor);
    }
}
