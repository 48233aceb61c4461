using Tavik.Engine;

namespace Tavik;

/// <summary>Whether the device is online: any reachability the engine reports, off while the desktop's
/// offline switch is on. Every offer asks it before it sells anything.</summary>
public static class NetworkHelper
{
    public static bool HasInternet() =>
        !DesktopPlatformOptions.Current.Offline && Application.InternetReachability != NetworkReachability.NotReachable;
}
