using Tavik.BubbleEditorNS;
using Tavik.Engine;

namespace Tavik.BubbleKindsNS;

/// <summary>A bubble kind in one place: its rule and board class (what the board asks), its view template,
/// pictures and art-sheet rows (what the views ask) and its editor buttons. Derive one class per kind in this
/// folder; the kinds' table finds it by its <see cref="Kind"/>. The defaults are those of a kind with no rule,
/// a plain board bubble, no booster, no buttons and the neutral disc for a view.</summary>
public abstract class BubbleKind : IBubbleKindRules, IBubbleKindLook, IBubbleKindBrush
{
    public abstract BubblePrefab.Type Kind { get; }

    // ---- the board ----

    public virtual BubbleDefBuilder.Builder? Rule => null;

    public virtual OnBoardBubble CreateBubble() => new();

    public virtual BubbleGameBoosters.Type Booster => BubbleGameBoosters.Type.None;

    // ---- the views ----

    public virtual bool HasView => true;

    public virtual BubbleView BuildView(GameObject root) => BubbleTemplates.Simple<EmptyBubbleView>(root, ArtNames.Neutral);

    public virtual BubbleDef TemplateDef() => new() { prefabType = Kind };

    public virtual IEnumerable<BubblePicture> Pictures => [];

    public virtual IEnumerable<BubbleArtSheet.Item> SheetItems => [];

    public virtual IEnumerable<BurstEffect> Bursts => [];

    /// <summary>The picture named like the kind, unless the kind's picture has a name of its own.</summary>
    public virtual string ExplainArt => Kind.ToString();

    // ---- the editor ----

    public virtual int PaletteOrder => 0;

    public virtual IEnumerable<PaletteItem> PaletteItems => [];

    public virtual void SetPrimaryColor(BubbleDef def, byte color) { }

    public virtual void SetSecondColor(BubbleDef def, byte color) { }
}
