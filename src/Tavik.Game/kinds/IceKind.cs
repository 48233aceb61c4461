/*
 * Defines the ice bubble, whose strength is held in the definition's fragile value.
 * IceBubbleBuilder sets that value to 2, and BuildView gives the view both a full and a cracked
 * sprite to choose from. The burst effect and editor entries come from IceKind as well.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The ice bubble, two hits to break.</summary>
public sealed class IceKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Ice;

    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kIce, 80, "burst_ice", go => BurstEffects.Plain(go, ParticleLook.Kind.SoapRing, ("Shards", ParticleLook.Kind.IceShards))),
    ];

    public override BubbleDefBuilder.Builder Rule => IceBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardIceBubble();

    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<IceBubbleView>();
        view.m_baseRenderer = Sprite(root, "Base", ArtNames.IceFull, BubbleView.kOrderBase);
        // Both sprites are fetched up front, so the view can change its look without another
        // lookup; the art must exist under both names.
        view.m_iceFullSprite = BubbleArt.Get(ArtNames.IceFull)!;
        view.m_iceBreakSprite = BubbleArt.Get(ArtNames.IceBreak)!;
        view.m_spiderWebRenderer = Web(root);
        return view;
    }

    public override string ExplainArt => ArtNames.IceFull;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("ice", Kind),
        BubbleArtSheet.Kind("ice cracked", Kind, after: v => { v.m_def.fragile = 1; v.Construct(v.m_def); }),
    ];

    public override int PaletteOrder => 1100;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.IceFull),
    ];
}

public sealed class IceBubbleBuilder : BubbleDefBuilder.Builder<IceBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.fragileColor = 0;
        // Assigned rather than defaulted: a definition that arrives with fragile 1 leaves at full
        // strength, 2.
        def.fragile = 2;
    }
}
