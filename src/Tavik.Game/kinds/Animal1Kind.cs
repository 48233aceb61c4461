using Tavik.Engine;
using static Tavik.BubbleTemplates;

namespace Tavik.BubbleKindsNS;

/// <summary>A panda bubble (Animal_1); shown, but never built onto a board.</summary>
public sealed class Animal1Kind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Animal_1;

    public override BubbleView BuildView(GameObject root) => Simple<Animal1_BubbleView>(root, ArtNames.Animal);

    public override IEnumerable<BubbleArtSheet.Item> SheetItems =>
    [
        BubbleArtSheet.Kind("animal", Kind),
    ];
}
