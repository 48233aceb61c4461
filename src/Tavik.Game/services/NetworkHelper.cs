using Tavik.Engine;

namespace Tavik;

// Stand-in until the services issue's network helper lands: reachability as the engine reports it, off
// while the desktop's offline switch is on.
/// <summary>Whether the device is online.</summary>
public static class NetworkHelper
{
    public static bool HasInternet() =>
        !DesktopPlatformOptions.Current.Offline && Application.InternetReachability != NetworkReachability.NotReachable;
}
