using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavik.Engine;

/// <summary>The key-value settings store: strings, ints and floats in one file, "settings.json", in the
/// data folder. Changes stay in memory until <see cref="Save"/> (or quit). A save never leaves a half-written
/// file behind: it writes "settings.json.tmp", flushes it to disk and renames it over "settings.json",
/// keeping the previous file as "settings.json.old". A file that cannot be read is moved to
/// "settings.json.corrupt" and logged; the store then falls back to the last complete copy, or starts empty.</summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private enum Kind : byte { String, Int, Float }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly string? Text;
        public readonly int Int;
        public readonly float Float;

        private Entry(Kind kind, string? text, int i, float f) { Kind = kind; Text = text; Int = i; Float = f; }
        public static Entry Of(string s) => new(Kind.String, s, 0, 0f);
        public static Entry Of(int i) => new(Kind.Int, null, i, 0f);
        public static Entry Of(float f) => new(Kind.Float, null, 0, f);
    }

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object m_lock = new();
    private readonly Dictionary<string, Entry> m_entries = new(StringComparer.Ordinal);
    private bool m_loaded;
    private bool m_dirty;
    private bool m_keepCopy;

    public SettingsStore(string folder)
    {
        Folder = System.IO.Path.GetFullPath(folder);
        Path = System.IO.Path.Combine(Folder, FileName);
    }

    /// <summary>The data folder the store lives in.</summary>
    public string Folder { get; }

    /// <summary>The full path of "settings.json".</summary>
    public string Path { get; }

    /// <summary>Where the outcome of every write is reported; none for a store made outside a run.</summary>
    public SaveHealth? Health { get; init; }

    private string TempPath => Path + ".tmp";
    private string OldPath => Path + ".old";
    private string CorruptPath => Path + ".corrupt";

    /// <summary>The store of a runtime, over its data folder; loaded on first use and saved on quit.</summary>
    public static SettingsStore For(Runtime rt) => rt.GetService(static rt =>
    {
        var store = new SettingsStore(rt.Application.PersistentDataPath) { Health = SaveHealth.For(rt) };
        rt.Quitting += () => store.Save();
        return store;
    });

    // ---- reading ----

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_lock)
        {
            EnsureLoaded();
            return m_entries.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            return m_entries.TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            return m_entries.TryGetValue(Key(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            return m_entries.ContainsKey(Key(key));
        }
    }

    /// <summary>The string under <paramref name="key"/> in the copy "settings.json.old" kept by the last
    /// save; null when there is no readable copy or no such string in it. For a caller that found its own
    /// record in the main file damaged.</summary>
    public string? GetStringOfCopy(string key)
    {
        lock (m_lock)
        {
            if (!File.Exists(OldPath) || !TryParseFile(OldPath, out var entries, out _, out _)) return null;
            return entries.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.Text : null;
        }
    }

    /// <summary>The next save leaves "settings.json.old" as it is instead of copying the main file over it:
    /// the main file holds a damaged record whose good version is in the copy.</summary>
    public void KeepCopyAtNextSave()
    {
        lock (m_lock) m_keepCopy = true;
    }

    // ---- changing ----

    public void SetString(string key, string? value) => Set(key, Entry.Of(value ?? ""));
    public void SetInt(string key, int value) => Set(key, Entry.Of(value));
    public void SetFloat(string key, float value) => Set(key, Entry.Of(value));

    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            if (m_entries.Remove(Key(key))) m_dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            EnsureLoaded();
            if (m_entries.Count > 0) m_dirty = true;
            m_entries.Clear();
        }
    }

    private void Set(string key, Entry entry)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            m_entries[Key(key)] = entry;
            m_dirty = true;
        }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // ---- saving ----

    /// <summary>Writes the changes to disk. False (with an error line naming the file) when the file could
    /// not be written; the changes stay in memory for the next try. Never throws.</summary>
    public bool Save()
    {
        lock (m_lock)
        {
            if (!m_dirty) return true;
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Folder);
                using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    Health?.ThrowIfFaulted(Path);
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                // The file being replaced is a complete save: keep it, in case the new one is damaged later.
                // Not when a record of it was found damaged: the copy then holds the good one.
                if (File.Exists(Path) && !m_keepCopy) File.Copy(Path, OldPath, overwrite: true);
                File.Move(TempPath, Path, overwrite: true);
                m_dirty = false;
                m_keepCopy = false;
                Health?.ReportWritten(Path);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("Settings: could not save {0}: {1}", Path, e.Message);
                try { File.Delete(TempPath); } catch { /* best effort */ }
                Health?.ReportFailure(Path, e);
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            // Sorted, so the same settings always give the same file.
            var keys = m_entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            w.WriteStartObject();
            WriteSection(w, "strings", keys, Kind.String);
            WriteSection(w, "ints", keys, Kind.Int);
            WriteSection(w, "floats", keys, Kind.Float);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, string[] keys, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var key in keys)
        {
            var e = m_entries[key];
            if (e.Kind != kind) continue;
            w.WritePropertyName(key);
            switch (kind)
            {
                case Kind.String: w.WriteStringValue(e.Text); break;
                case Kind.Int: w.WriteNumberValue(e.Int); break;
                default:
                    if (float.IsFinite(e.Float)) w.WriteNumberValue(e.Float);
                    else w.WriteStringValue(float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
            }
        }
        w.WriteEndObject();
    }

    // ---- loading ----

    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        if (TryLoadMain()) return;
        // No usable main file: a first save cut off before its rename leaves a complete .tmp; otherwise the
        // copy kept by the last save. Either is written back as the main file by the next save.
        foreach (var fallback in new[] { TempPath, OldPath })
        {
            if (!File.Exists(fallback)) continue;
            if (TryParseFile(fallback, out var entries, out _, out _))
            {
                Replace(entries);
                m_dirty = true;
                Log.Warning("Settings: restored from {0}", fallback);
                return;
            }
        }
    }

    /// <summary>True when "settings.json" was read; a damaged one is moved aside. A file that parses but
    /// lacks a section its intact ".old" copy has is damaged too: every save writes all sections, so "{}"
    /// beside a full copy is a cut or wiped file, not a new player (who has no copy at all).</summary>
    private bool TryLoadMain()
    {
        if (!File.Exists(Path)) return false;
        if (TryParseFile(Path, out var entries, out var reason, out var sections))
        {
            string? missing = File.Exists(OldPath) && TryParseFile(OldPath, out _, out _, out var oldSections)
                ? oldSections.FirstOrDefault(name => !sections.Contains(name))
                : null;
            if (missing == null)
            {
                Replace(entries);
                return true;
            }
            reason = $"no \"{missing}\" section, which {OldPath} has";
        }
        try
        {
            File.Move(Path, CorruptPath, overwrite: true);
            Log.Warning("Settings: {0} is unreadable ({1}); moved to {2}", Path, reason, CorruptPath);
        }
        catch (Exception e)
        {
            Log.Error("Settings: {0} is unreadable ({1}) and could not be moved to {2}: {3}", Path, reason, CorruptPath, e.Message);
        }
        return false;
    }

    private void Replace(Dictionary<string, Entry> entries)
    {
        m_entries.Clear();
        foreach (var kv in entries) m_entries[kv.Key] = kv.Value;
    }

    private static bool TryParseFile(string path, out Dictionary<string, Entry> entries, out string reason, out HashSet<string> sections)
    {
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        sections = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            Parse(bytes, entries, sections);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            reason = e.Message;
            entries.Clear();
            sections.Clear();
            return false;
        }
    }

    private static void Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into, HashSet<string> sections)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var r = new Utf8JsonReader(bytes);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("not a JSON object");
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var section = r.GetString();
            r.Read();
            Kind kind;
            switch (section)
            {
                case "strings": kind = Kind.String; break;
                case "ints": kind = Kind.Int; break;
                case "floats": kind = Kind.Float; break;
                default: r.Skip(); continue; // written by a later version: not ours to judge
            }
            if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException($"\"{section}\" is not an object");
            sections.Add(section);
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var key = r.GetString()!;
                r.Read();
                into[key] = ReadEntry(ref r, kind, key);
            }
        }
        // Trailing bytes after the object throw here.
        while (r.Read()) { }
    }

    private static Entry ReadEntry(ref Utf8JsonReader r, Kind kind, string key)
    {
        switch (kind)
        {
            case Kind.String when r.TokenType == JsonTokenType.String:
                return Entry.Of(r.GetString()!);
            case Kind.Int when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i):
                return Entry.Of(i);
            case Kind.Float when r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float f) && float.IsFinite(f):
                return Entry.Of(f);
            case Kind.Float when r.TokenType == JsonTokenType.String:
                if (r.ValueTextEquals("NaN")) return Entry.Of(float.NaN);
                if (r.ValueTextEquals("Infinity")) return Entry.Of(float.PositiveInfinity);
                if (r.ValueTextEquals("-Infinity")) return Entry.Of(float.NegativeInfinity);
                break;
        }
        throw new InvalidDataException($"bad value for \"{key}\"");
    }
}

/// <summary>The settings store of the running engine (see <see cref="SettingsStore"/>).</summary>
public static class Settings
{
    private static SettingsStore Store => SettingsStore.For(Runtime.Current);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
    public static string? GetStringOfCopy(string key) => Store.GetStringOfCopy(key);
    public static void KeepCopyAtNextSave() => Store.KeepCopyAtNextSave();
    /// <summary>The full path of the running engine's "settings.json".</summary>
    public static string FilePath => Store.Path;
}
