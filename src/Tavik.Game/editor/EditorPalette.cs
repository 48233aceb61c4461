namespace Tavik.BubbleEditorNS;

/// <summary>One button of the editor's bubble bar: its picture and how it sets up the definition it paints.</summary>
public readonly record struct PaletteItem(string Art, Action<BubbleDef>? Edit = null);

/// <summary>What the editor asks of a bubble kind: its buttons in the bubble bar and what the colour brushes do
/// to it. Declared by the kind's descriptor beside its rules.</summary>
public interface IBubbleKindBrush
{
    BubblePrefab.Type Kind { get; }

    /// <summary>Where the kind's buttons stand in the bar, smaller first.</summary>
    int PaletteOrder { get; }

    /// <summary>The kind's buttons; none leaves the kind out of the bar.</summary>
    IEnumerable<PaletteItem> PaletteItems { get; }

    /// <summary>The first-colour brush on a bubble of the kind.</summary>
    void SetPrimaryColor(BubbleDef def, byte color);

    /// <summary>The second-colour brush on a bubble of the kind.</summary>
    void SetSecondColor(BubbleDef def, byte color);
}

/// <summary>The editor's half of the kinds' table.</summary>
public static class EditorPalette
{
    public static IBubbleKindBrush? Of(BubblePrefab.Type kind) => BubbleKinds.Find(kind) as IBubbleKindBrush;

    /// <summary>The kinds the bar offers, in bar order (kinds of one order keep the order of their values).</summary>
    public static IEnumerable<IBubbleKindBrush> InBarOrder =>
        BubbleKinds.All.OfType<IBubbleKindBrush>().Where(b => b.PaletteItems.Any()).OrderBy(b => b.PaletteOrder);
}
