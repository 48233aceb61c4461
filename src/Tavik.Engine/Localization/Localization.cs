/*
 * Looks up display text by language, table and key, on behalf of one runtime. Select, AddTerms,
 * TryGet and Get all go through Ensure, which reads a language's file the first time its code is
 * asked for and answers from memory afterwards. Select changes the current language and then tells
 * listeners; Get searches that language, then English, and at last hands back the key.
 */
using System.Text.Json;

namespace Tavik.Engine;

/// <summary>String tables per language code, read from "&lt;content&gt;/Localization/&lt;code&gt;.json" (a flat object
/// of term → text; a named table sits under its name as a nested object).</summary>
public sealed class Localization
{
    private readonly Runtime m_rt;
    /// <summary>
    /// Language code, then table name, then key, leading to the text. An entry means that loading
    /// was already attempted, even if no file was found.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> m_languages = new();
    private string m_current = "en";

    public const string DefaultTable = "";
    public const string PreferenceKey = "Tavik.Language";
    public event Action? LanguageChanged;

    public static Localization For(Runtime rt) => rt.GetService(static rt => new Localization(rt));
    public static Localization Current => For(Runtime.Current);

    private Localization(Runtime rt) => m_rt = rt;

    public string CurrentCode => m_current;

    public IReadOnlyCollection<string> LoadedCodes => m_languages.Keys;

    /// <summary>Selects a language, loading its table on first use; raises <see cref="LanguageChanged"/>.</summary>
    public void Select(string code)
    {
        if (string.IsNullOrEmpty(code)) code = "en";
        Ensure(code);
        if (m_current == code) return;
        // Set before the event is raised, so handlers that look up text already get the new
        // language. Selecting the code in use returns earlier without an event, which includes
        // "en" on a fresh instance.
        m_current = code;
        try { LanguageChanged?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "LanguageChanged handler"); }
    }

    /// <summary>Adds terms in code (tests, the editor's own labels).</summary>
    public void AddTerms(string code, IReadOnlyDictionary<string, string> terms, string table = DefaultTable)
    {
        // Loading the file first lets the added terms win: they overwrite equal keys, and no later
        // load replaces them.
        var tables = Ensure(code);
        if (!tables.TryGetValue(table, out var t)) tables[table] = t = new Dictionary<string, string>();
        foreach (var kv in terms) t[kv.Key] = kv.Value;
    }

    public bool TryGet(string key, out string text) => TryGet(DefaultTable, key, out text);

    /// <summary>
    /// Searches the current language alone and leaves the text empty on a miss; the step to English
    /// belongs to Get.
    /// </summary>
    public bool TryGet(string table, string key, out string text)
    {
        text = "";
        var tables = Ensure(m_current);
        if (tables.TryGetValue(table, out var t) && t.TryGetValue(key, out var v)) { text = v; return true; }
        return false;
    }

    /// <summary>The text, or the key itself when the current language has none (falling back to English).</summary>
    public string Get(string key) => Get(DefaultTable, key);

    public string Get(string table, string key)
    {
        if (TryGet(table, key, out var s)) return s;
        var en = Ensure("en");
        if (en.TryGetValue(table, out var t) && t.TryGetValue(key, out var v)) return v;
        return key;
    }

    private Dictionary<string, Dictionary<string, string>> Ensure(string code)
    {
        if (m_languages.TryGetValue(code, out var tables)) return tables;
        tables = new Dictionary<string, Dictionary<string, string>> { [DefaultTable] = new() };
        // Stored before the file is read, so a missing or broken file is tried once and later
        // calls receive these same tables.
        m_languages[code] = tables;
        var path = System.IO.Path.Combine(m_rt.Application.ContentRoot, "Localization", code + ".json");
        if (!File.Exists(path)) return tables;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The whole file is parsed before this loop, so malformed JSON adds no terms. A root
            // that is not an object throws here and is logged below; numbers, arrays and other
            // kinds are skipped.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) tables[DefaultTable][p.Name] = p.Value.GetString() ?? "";
                else if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    var t = new Dictionary<string, string>();
                    foreach (var e in p.Value.EnumerateObject())
                        if (e.Value.ValueKind == JsonValueKind.String) t[e.Name] = e.Value.GetString() ?? "";
                    // Assigned whole, not merged: if a table name occurs twice, the later object
                    // replaces the earlier one.
                    tables[p.Name] = t;
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("Localization: unreadable string table {0}: {1}", path, e.Message);
        }
        return tables;
    }
}
