namespace Tavik.BubbleKindsNS;

/// <summary>No bubble: the value of an empty definition. Never built, never shown.</summary>
public sealed class NoneKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.None;

    public override bool HasView => false;
}
