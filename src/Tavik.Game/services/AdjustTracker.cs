namespace Tavik;

// Stand-in until the services work lands: it keeps the send-once and send-today flag stores.
/// <summary>The attribution tracker.</summary>
public sealed class AdjustTracker
{
    private static AdjustTracker? s_instance;

    public static AdjustTracker Instance => s_instance ??= new AdjustTracker();

    /// <summary>Writes the tracker's flag stores that are loaded and dirty.</summary>
    public void Save() { }

    internal static void ResetStatics() => s_instance = null;
}
