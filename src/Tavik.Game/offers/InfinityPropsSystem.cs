namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards: the infinity props offer) lands: never unlocked.
/// <summary>The infinity props offer.</summary>
public static class InfinityPropsSystem
{
    public static bool IsUnlocked() => false;

    /// <summary>Its collection never runs while it is locked.</summary>
    public static bool CanDoCollection() => false;
}
