using Tavik.Engine;

namespace Tavik;

// Stand-in until the ads issue (services and store: ads) lands: the ad-removal flag as the platform keeps it.
/// <summary>Whether the player bought the removal of ads.</summary>
public static class AdRemoveHelper
{
    public static bool s_isAdRemoved { get => s_isAdRemovedSlot.Value; set => s_isAdRemovedSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isAdRemovedSlot = new();

    /// <summary>Copies the platform's "ads removed" state.</summary>
    public static void UpdateAdIsRemoved() => s_isAdRemoved = PlatformSupport.Instance.IsAdRemoved();
}
