using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The colour bubble: one of the nine colours, with an optional second colour (pigment).</summary>
public sealed class ColorKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Color;

    /// <summary>The colour burst, played by every bubble that bursts in a colour: a ring, shards in the colour's
    /// gradient and sparks in its colour (the effect manager tints them per burst). They come by the dozen in a
    /// combo: the pool keeps enough that steady play makes none.</summary>
    public override IEnumerable<BurstEffect> Bursts =>
    [
        new(BurstEffects.kColorMatch, 10, "burst_color", go =>
        {
            var p = Effect<ColorMatchParticle2>(go, ParticleLook.Kind.BurstRing);
            p.m_particleSystem1 = Particles(go, "Shards", ParticleLook.Kind.BurstShards);
            p.m_particleSystem2 = Particles(go, "Sparks", ParticleLook.Kind.BurstSparks);
            return p;
        }, poolSize: EffectManager.kColorMatchPoolSize),
    ];

    public override BubbleDefBuilder.Builder Rule => ColorBubbleBuilder.Instance;

    public override OnBoardBubble CreateBubble() => new OnBoardColorBubble();

    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<ColorBubbleView>();
        var baseGo = Child(root, "Base");
        view.m_baseTransform = baseGo.Transform;
        view.m_baseRenderer = baseGo.AddComponent<SpriteRenderer>();
        view.m_baseRenderer.Sprite = BubbleArt.Get(ArtNames.Color(1));
        view.m_baseRenderer.SortingOrder = BubbleView.kOrderBase;
        view.m_pigmentRenderer = Sprite(baseGo, "Pigment", ArtNames.Pigment(2), BubbleView.kOrderPigment, false);
        view.m_chameleonRenderer = Sprite(baseGo, "Chameleon", ArtNames.Chameleon(1), BubbleView.kOrderGlyph, false);
        view.m_attachedSpiritGameObject = Sprite(root, "AttachedFireElf", ArtNames.FireElfMark, BubbleView.kOrderMark, false).gameObject;
        view.m_spiderWebRenderer = Web(root);
        view.m_cloudedRenderer = Cloud(root);
        return view;
    }

    public override BubbleDef TemplateDef() => new() { prefabType = Kind, color = 1 };

    public override int PaletteOrder => 100;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Color(1), d => d.color = 1),
        new(ArtNames.Color(BubbleDef.kRandomColorIndex), d => d.color = BubbleDef.kRandomColorIndex),
    ];

    private static readonly string[] kColorNames = { "red", "blue", "green", "yellow", "purple", "orange", "pink", "cyan", "brown" };

    public override IEnumerable<BubbleArtSheet.Item> SheetItems
    {
        get
        {
            for (byte c = 1; c <= 9; c++) yield return BubbleArtSheet.Color(c + " " + kColorNames[c - 1], c);
            yield return BubbleArtSheet.Color("pigment", 1, pigment: 2);
            yield return BubbleArtSheet.Color("pigment", 4, pigment: 5);
            yield return BubbleArtSheet.Color("pigment", 8, pigment: 6);
        }
    }

    public override void SetPrimaryColor(BubbleDef def, byte color) => def.color = color;

    /// <summary>The same colour again takes the pigment off.</summary>
    public override void SetSecondColor(BubbleDef def, byte color) => def.extraPigment = def.extraPigment == color ? (byte)0 : color;
}

public sealed class ColorBubbleBuilder : BubbleDefBuilder.Builder<ColorBubbleBuilder>
{
    public override Tag allowTag =>
        Tag.Wing | Tag.Clouded | Tag.AttachedFireElf | Tag.Chameleon | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.Cuttlefish;

    protected override void OnBuild(BubbleDef def) => def.color = AtLeastFirstColor(def.color);
}
