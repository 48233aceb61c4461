using Tavik.Engine;
using static Tavik.BubbleTemplates;

namespace Tavik.BubbleKindsNS;

/// <summary>A panda bubble (Animal_7); shown, but never built onto a board.</summary>
public sealed class Animal7Kind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Animal_7;

    public override BubbleView BuildView(GameObject root) => Simple<Animal7_BubbleView>(root, ArtNames.Animal);
}
