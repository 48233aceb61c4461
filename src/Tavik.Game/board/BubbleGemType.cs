namespace Tavik;

/// <summary>The gem a bubble carries.</summary>
public enum BubbleGemType : int
{
    None = 0,
    Default = 1,
    Power = 2,
}
