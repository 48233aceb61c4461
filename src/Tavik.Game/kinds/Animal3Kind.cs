using Tavik.Engine;
using static Tavik.BubbleTemplates;

namespace Tavik.BubbleKindsNS;

/// <summary>A panda bubble (Animal_3); shown, but never built onto a board.</summary>
public sealed class Animal3Kind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.Animal_3;

    public override BubbleView BuildView(GameObject root) => Simple<Animal3_BubbleView>(root, ArtNames.Animal);
}
