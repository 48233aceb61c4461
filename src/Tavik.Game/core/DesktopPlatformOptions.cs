using Tavik.Engine;

namespace Tavik;

public enum DesktopVideoScript
{
    /// <summary>The player decides: the stand-in runs to its end unless closed early.</summary>
    Player,
    WatchToEnd,
    CloseEarly,
    FailToStart,
}

public enum DesktopStoreInit { Ready, Fail, Off }

public enum DesktopStoreAnswer { Ask, Confirm, Cancel, Fail, Never }

public enum DesktopCloudSignIn { Succeed, Fail, Hang }

/// <summary>The test switches of every desktop stand-in, in one object; the defaults are the shipped
/// behaviour. Tests and the developer panel set them; they are never saved.</summary>
public sealed class DesktopPlatformOptions
{
    /// <summary>No connection: no videos, no purchases.</summary>
    public bool Offline;
    public bool VideoAvailable = true;
    /// <summary>Pages without a video while <see cref="VideoAvailable"/> is on; null for none.</summary>
    public HashSet<string>? VideoUnavailablePages;
    public float VideoSeconds = 2f;
    public DesktopVideoScript VideoScript = DesktopVideoScript.Player;
    public bool InterstitialAvailable = true;
    public float InterstitialSeconds = 1f;
    public DesktopStoreInit StoreInit = DesktopStoreInit.Ready;
    public DesktopStoreAnswer StoreAnswer = DesktopStoreAnswer.Ask;
    public DesktopCloudSignIn CloudSignIn = DesktopCloudSignIn.Succeed;
    public float CloudLoadSeconds = 1.2f;

    public static DesktopPlatformOptions Current { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }
    private static readonly RuntimeStatic<DesktopPlatformOptions> CurrentSlot = new(() => new());
}

/// <summary>Takes the desktop stand-ins' records (sink "platform", "zub", "attribution", "funnel"...) for the
/// events log. The analytics recorder plugs itself in here.</summary>
public interface IPlatformEventRecorder
{
    void Record(string sink, string name, IReadOnlyDictionary<string, object?> parameters);
}
