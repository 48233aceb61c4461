namespace Tavik;

// Stand-in until the services work lands: it sends the "resource_change" event from here.
/// <summary>Resource tracking of the ZUB back end.</summary>
public static class ZUBTrack
{
    /// <summary>A change of an item amount, with its reason.</summary>
    public static void ResourceChangedTrack(GameItemName.Name itemName, int oldValue, int newValue, InventoryTrace.ChangedReason reason) { }
}
