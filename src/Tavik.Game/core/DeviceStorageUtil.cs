using Tavik.Engine;

namespace Tavik;

/// <summary>Where the game's files live: the data folder (every save file) and the read-only desktop
/// configuration folder "Config" beside the application.</summary>
public static class DeviceStorageUtil
{
    public const string kConfigFolderName = "Config";

    /// <summary>Tests point the configuration folder elsewhere.</summary>
    internal static string? s_publicDataDirectoryOverride { get => s_publicDataDirectoryOverrideSlot.Value; set => s_publicDataDirectoryOverrideSlot.Value = value; }
    private static readonly RuntimeStatic<string?> s_publicDataDirectoryOverrideSlot = new();

    /// <summary>The data folder: on the desktop the one the program resolved (<c>--data-dir</c> or the
    /// per-user folder), the same string the desktop bridge answers.</summary>
    public static string GetPersistentDataPath() =>
        GameBuild.kIsAndroidPlayer ? AndroidOrvelSupport.getPersistentDataPath() : Application.PersistentDataPath;

    /// <summary>The full path of the desktop configuration folder (config.json, custom images).</summary>
    public static string GetPublicDataDirectory() =>
        Path.GetFullPath(s_publicDataDirectoryOverride ?? Path.Combine(AppContext.BaseDirectory, kConfigFolderName));
}
