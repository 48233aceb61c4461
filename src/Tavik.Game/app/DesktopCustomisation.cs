using Tavik.Engine;

namespace Tavik;

// Stand-ins until the desktop customisation issue lands: that issue loads the player's own background and
// bubble pictures from the "Config" folder. Until then nothing is loaded and the start-up does not wait.

/// <summary>Counts the bubble-picture loads the start-up waits for.</summary>
public sealed class WindowsOpenScreenLock
{
    public int lockCount;
}

/// <summary>The custom level and closet backgrounds.</summary>
public static class WindowsCustomBackground
{
    /// <summary>Background loads under way.</summary>
    public static int busyCount { get => busyCountSlot.Value; set => busyCountSlot.Value = value; }
    private static readonly RuntimeStatic<int> busyCountSlot = new();

    public static void Load() { }
}

/// <summary>The custom bubble pictures.</summary>
public static class WindowsLoadCustomBubbleTexture
{
    public static void Load(WindowsOpenScreenLock screenLock) { }
}
