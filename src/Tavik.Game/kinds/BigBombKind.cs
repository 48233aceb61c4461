/*
 * Defines the big bomb for the board, the views and the editor, and ties it to the bomb booster.
 * BigBombKind supplies the view, art-sheet row and palette button, and hands out
 * BigBombBubbleBuilder as its rule, which puts a definition into the state this kind requires.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The big bomb, the bomb booster's shot.</summary>
public sealed class BigBombKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.BigBomb;

    public override BubbleDefBuilder.Builder Rule => BigBombBubbleBuilder.Instance;

    public override BubbleGameBoosters.Type Booster => BubbleGameBoosters.Type.Bomb;

    public override BubbleView BuildView(GameObject root) => Simple<BigBombBubbleView>(root, ArtNames.BigBomb);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("big bomb", Kind),
    ];

    public override int PaletteOrder => 710;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.BigBomb),
    ];
}

public sealed class BigBombBubbleBuilder : BubbleDefBuilder.Builder<BigBombBubbleBuilder>
{
    public override Tag allowTag => Tag.Wing | Tag.Booster | Tag.BigBomb;

    /// <summary>
    /// Clears whatever colour the definition carried, but adds the two tags with OR, so tags
    /// already set stay.
    /// </summary>
    protected override void OnBuild(BubbleDef def)
    {
        def.color = 0;
        def.tags |= Tag.Booster | Tag.BigBomb;
    }
}
