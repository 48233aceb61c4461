using Tavik.Engine;

namespace Tavik;

/// <summary>One language the game offers: its code and its name written in that language.</summary>
[Serializable]
public sealed class LanguageInfo
{
    public string code = "";
    public string name = "";
}

/// <summary>The languages the game offers, in the language panel's order ("Languages.json" under the
/// content's resources).</summary>
[Serializable]
public sealed class LanguageList
{
    public List<LanguageInfo> languages = new();
}

/// <summary>The localisation's start-up and its list of languages. Starting it selects the language the
/// player chose last time (kept under the engine's preference key), else English. A stored code the game
/// does not offer falls back to English with a warning; a language without its own string table reads
/// English texts, said once per language.</summary>
public static class LocalizationPackage
{
    public const string kDefaultLanguage = "en";
    public const string kLanguagesFile = "Languages.json";

    /// <summary>Per engine run: whether it started, the list, and the languages already reported as
    /// falling back to English.</summary>
    private sealed class State
    {
        public bool started;
        public List<LanguageInfo>? languages;
        public readonly HashSet<string> fallbackReported = new(StringComparer.Ordinal);
    }

    private static State Current => Runtime.Current.GetService(() => new State());

    /// <summary>Started in this engine run.</summary>
    public static bool IsStarted => Runtime.TryCurrent != null && Current.started;

    /// <summary>The offered languages; English alone when the list is missing or unreadable.</summary>
    public static IReadOnlyList<LanguageInfo> Languages
    {
        get
        {
            var state = Current;
            return state.languages ??= LoadLanguages();
        }
    }

    public static bool IsKnown(string? code) => code != null && Languages.Any(l => l.code == code);

    /// <summary>The name of a language in its own words, or the code when it is not offered.</summary>
    public static string NameOf(string code) => Languages.FirstOrDefault(l => l.code == code)?.name ?? code;

    public static void Start()
    {
        var state = Current;
        if (state.started) return;
        state.started = true;
        string stored = Settings.GetString(Localization.PreferenceKey, "").Trim();
        string code = stored;
        if (code.Length == 0) code = kDefaultLanguage;
        else if (!IsKnown(code))
        {
            Log.Warning("Localization: stored language {0} is not offered, using {1}", stored, kDefaultLanguage);
            code = kDefaultLanguage;
        }
        Select(code);
        Log.Info("Localization started: {0}", Localization.Current.CurrentCode);
    }

    /// <summary>Makes a language current in the string tables (no checks: callers pass offered codes).</summary>
    public static void Select(string code)
    {
        ReportFallback(code);
        Localization.Current.Select(code);
    }

    /// <summary>The string table's file of a language.</summary>
    public static string TablePath(string code) =>
        System.IO.Path.Combine(Application.ContentRoot, "Localization", code + ".json");

    private static void ReportFallback(string code)
    {
        if (code == kDefaultLanguage || File.Exists(TablePath(code))) return;
        if (Current.fallbackReported.Add(code))
            Log.Info("Localization: no string table for {0}, its texts are English", code);
    }

    private static List<LanguageInfo> LoadLanguages()
    {
        var english = new List<LanguageInfo> { new() { code = kDefaultLanguage, name = "English" } };
        string path = System.IO.Path.Combine(Application.ContentRoot, "Resources", kLanguagesFile);
        try
        {
            var list = Json.FromJson<LanguageList>(File.ReadAllText(path));
            var result = new List<LanguageInfo>();
            foreach (var l in list.languages)
            {
                if (l == null || string.IsNullOrWhiteSpace(l.code) || result.Any(r => r.code == l.code)) continue;
                result.Add(new LanguageInfo { code = l.code.Trim(), name = string.IsNullOrWhiteSpace(l.name) ? l.code.Trim() : l.name });
            }
            if (!result.Any(r => r.code == kDefaultLanguage)) result.Insert(0, english[0]);
            return result;
        }
        catch (Exception e)
        {
            Log.Warning("Localization: language list {0} unreadable ({1}), English only", path, e.Message);
            return english;
        }
    }
}
