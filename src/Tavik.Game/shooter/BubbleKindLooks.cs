using Tavik.Engine;

namespace Tavik;

/// <summary>What the views ask of a bubble kind: its view template, the pictures of its own and its rows on the
/// art sheet. Declared by the kind's descriptor beside its rules.</summary>
public interface IBubbleKindLook
{
    BubblePrefab.Type Kind { get; }

    /// <summary>False for a kind that is never shown: no view template is made for it.</summary>
    bool HasView { get; }

    /// <summary>Adds the kind's view and its parts to the (inactive) root of its template.</summary>
    BubbleView BuildView(GameObject root);

    /// <summary>The definition the template's view starts with.</summary>
    BubbleDef TemplateDef();

    /// <summary>Pictures only this kind uses, painted into the bubble atlas after the shared ones.</summary>
    IEnumerable<BubblePicture> Pictures { get; }

    /// <summary>The picture the new-bubble explanations show for the kind.</summary>
    string ExplainArt { get; }

    /// <summary>The kind's entries on the art sheet.</summary>
    IEnumerable<BubbleArtSheet.Item> SheetItems { get; }

    /// <summary>The particle bursts the kind owns, pooled by the effect manager.</summary>
    IEnumerable<BurstEffect> Bursts { get; }
}

/// <summary>The view half of the kinds' table.</summary>
public static class BubbleKindLooks
{
    public static IBubbleKindLook? Of(BubblePrefab.Type kind) => BubbleKinds.Find(kind) as IBubbleKindLook;

    /// <summary>Every kind's look, in the order of the kinds' values.</summary>
    public static IEnumerable<IBubbleKindLook> All => BubbleKinds.All.OfType<IBubbleKindLook>();
}
