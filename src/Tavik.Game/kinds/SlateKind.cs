/*
 * Defines the slate, a bubble that covers several cells through its pattern type. SlateKind sets
 * the pattern in its template, and SlateBubbleBuilder enforces it again, closes the blocker and
 * brings the rotation into range.
 */
using Tavik.BubbleEditorNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.BubbleKindsNS;

/// <summary>The slate, three cells wide.</summary>
public sealed class SlateKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Slate;

    public override BubbleDefBuilder.Builder Rule => SlateBubbleBuilder.Instance;

    public override BubbleView BuildView(GameObject root) => Simple<SlateBubbleView>(root, ArtNames.Slate);

    /// <summary>
    /// The pattern is filled in here too, so a template already has its three-cell shape before the
    /// builder runs.
    /// </summary>
    public override BubbleDef TemplateDef() => new() { prefabType = Kind, patternType = BubblePattern.Type.Flat3 };

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("slate", Kind, width: 3f),
    ];

    public override int PaletteOrder => 2000;

    public override IEnumerable<PaletteItem> PaletteItems =>
    [
        new(ArtNames.Slate),
    ];
}

/// <summary>A slate is a blocked line of three cells in one of three orientations.</summary>
public sealed class SlateBubbleBuilder : BubbleDefBuilder.Builder<SlateBubbleBuilder>
{
    public override Tag allowTag => Tag.None;

    protected override void OnBuild(BubbleDef def)
    {
        def.patternType = BubblePattern.Type.Flat3;
        def.blockerCloseState = true;
        def.color = 0;
        // Rotation is wrapped, not rejected: with three orientations, 4 becomes 1 and 0 to 2 stay
        // as they are. The cast is needed because the remainder is an int.
        def.rotation = (byte)(def.rotation % BubblePattern.kFlat3RotationCount);
    }
}
