using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>The build flavour. This is the desktop build: <see cref="IsPC"/> is true on every desktop OS and
/// selects the desktop configuration file, the window routine and the other desktop branches. Tests flip it
/// to run the phone branches; the flag belongs to the run, so the next host starts on the desktop again.</summary>
public static class GameBuild
{
    public const bool kIsPCBuild = true;

    /// <summary>The Android bridge is never selected in this build.</summary>
    public const bool kIsAndroidPlayer = false;

    public static bool IsPC { get => IsPCSlot.Value; internal set => IsPCSlot.Value = value; }
    private static readonly RuntimeStatic<bool> IsPCSlot = new(() => kIsPCBuild);

    private static string? s_productVersion { get => s_productVersionSlot.Value; set => s_productVersionSlot.Value = value; }
    private static readonly RuntimeStatic<string?> s_productVersionSlot = new();

    /// <summary>The game's own version, "major.minor.patch", taken from the product version the build
    /// stamps into the assembly (never the four-part assembly version).</summary>
    public static string ProductVersion => s_productVersion ??= ReadProductVersion(typeof(GameBuild).Assembly);

    internal static string ReadProductVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return ToProductVersion(informational) ?? ToProductVersion(assembly.GetName().Version?.ToString()) ?? "0.0.0";
    }

    /// <summary>The first three numeric parts of a version text ("1.0.12+abc" and "1.0.12.0" give
    /// "1.0.12"); null when the text does not start with at least one number.</summary>
    internal static string? ToProductVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        int end = text.IndexOfAny(new[] { '+', '-', ' ' });
        var core = end >= 0 ? text[..end] : text;
        var parts = core.Split('.');
        var numbers = new int[3];
        int count = 0;
        foreach (var part in parts)
        {
            if (count == 3) break;
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) break;
            numbers[count++] = n;
        }
        if (count == 0) return null;
        return string.Join('.', numbers);
    }
}
