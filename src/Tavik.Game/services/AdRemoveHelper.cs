using Tavik.Engine;

namespace Tavik;

/// <summary>Whether the player bought the removal of ads; the platform keeps the flag, this copy answers.</summary>
public static class AdRemoveHelper
{
    public static bool s_isAdRemoved { get => s_isAdRemovedSlot.Value; set => s_isAdRemovedSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isAdRemovedSlot = new();

    /// <summary>Copies the platform's answer; the app calls it when it is created.</summary>
    public static void UpdateAdIsRemoved() => s_isAdRemoved = PlatformSupport.Instance.IsAdRemoved();

    /// <summary>Tells the platform and keeps the flag.</summary>
    public static void RemoveAd(bool remove)
    {
        PlatformSupport.Instance.RemoveAd(remove);
        s_isAdRemoved = remove;
    }

    public static bool IsAdRemoved() => s_isAdRemoved;
}
