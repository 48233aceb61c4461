/*
 * Defines a bubble with a plus and a minus form, told apart by modifiedAddState. ModifiedKind
 * gives the view both sprites and lists both forms in the editor, and ModifiedBubbleBuilder
 * normalises the rest of the definition without touching that flag.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The modified bubble, +1 or -1 by its add state.</summary>
public sealed class ModifiedKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Modified;

    public override BubbleDefBuilder.Builder Rule => ModifiedBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root)
    {
        var view = root.AddComponent<ModifiedBubbleView>();
        // The renderer starts on the plus sprite; the two sprites stored next let the view show
        // either form.
        view.m_spriteRenderer = Sprite(root, "Base", ArtNames.ModifiedAdd, BubbleView.kOrderBase);
        view.m_addSprite = BubbleArt.Get(ArtNames.ModifiedAdd)!;
        view.m_subtractSprite = BubbleArt.Get(ArtNames.ModifiedSub)!;
        return view;
    }

    public override string ExplainArt => ArtNames.ModifiedAdd;

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("+1", Kind, d => d.modifiedAddState = true),
        BubbleArtSheet.Kind("-1", Kind),
    ];

    public override int PaletteOrder => 900;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.ModifiedAdd, d => d.modifiedAddState = true),
        new(ArtNames.ModifiedSub),
    ];
}

public sealed class ModifiedBubbleBuilder : BubbleDefBuilder.Builder<ModifiedBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Timbo | Tag.Blocker | Tag.Modified;

    protected override void OnBuild(BubbleDef def)
    {
        // The add state is deliberately absent from these writes: resetting it here would turn a
        // +1 definition into a -1.
        def.color = 0;
        def.tags |= Tag.Modified;
    }
}
