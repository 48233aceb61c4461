using Tavik.Engine;

namespace Tavik;

// Stand-in until the settings issue (sound, music, vibration and language settings) lands with the
// language manager and its fonts: starting the localisation selects the language the player chose last
// time (kept under the engine's preference key), else English.
/// <summary>The localisation's start-up.</summary>
public static class LocalizationPackage
{
    public const string kDefaultLanguage = "en";

    private static Runtime? s_startedIn { get => s_startedInSlot.Value; set => s_startedInSlot.Value = value; }
    private static readonly RuntimeStatic<Runtime?> s_startedInSlot = new();

    /// <summary>Started in this engine run.</summary>
    public static bool IsStarted => s_startedIn != null && ReferenceEquals(s_startedIn, Runtime.TryCurrent);

    public static void Start()
    {
        if (IsStarted) return;
        s_startedIn = Runtime.Current;
        string code = Settings.GetString(Localization.PreferenceKey, "");
        if (string.IsNullOrWhiteSpace(code)) code = kDefaultLanguage;
        Localization.Current.Select(code.Trim());
        Log.Info("Localization started: {0}", Localization.Current.CurrentCode);
    }
}
