using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavik.LevelCurve;

/// <summary>The shots each play of a board needed with shots to spare, by level file and board
/// ("artifacts/level-needs.json", not committed); int.MaxValue for a play that did not clear it.</summary>
public sealed class NeedsCache
{
    private sealed class Entry
    {
        public string board { get; set; } = "";
        public List<int> needs { get; set; } = new();
    }

    private Dictionary<string, Entry> m_entries = new();

    private static string PathOf(string root) => System.IO.Path.Combine(root, "artifacts", "level-needs.json");

    public static NeedsCache Load(string root)
    {
        var cache = new NeedsCache();
        try
        {
            if (File.Exists(PathOf(root)))
                cache.m_entries = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(PathOf(root))) ?? new();
        }
        catch (JsonException)
        {
            cache.m_entries = new();
        }
        return cache;
    }

    public void Save(string root)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathOf(root))!);
        File.WriteAllText(PathOf(root), JsonSerializer.Serialize(m_entries));
    }

    /// <summary>What the plays depend on: the bubbles, the bugs and the colours (not the shots or thresholds).</summary>
    public static string BoardKey(string root, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(root, "content", "levels", file)));
        var r = doc.RootElement;
        string text = r.GetProperty("bubbles").GetRawText() + r.GetProperty("bugs").GetRawText()
            + r.GetProperty("bubbleColors").GetRawText() + r.GetProperty("shootQueue").GetRawText();
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public bool Has(string file, string board, int plays) =>
        m_entries.TryGetValue(file, out var e) && e.board == board && e.needs.Count >= plays;

    public List<int>? Get(string file) => m_entries.TryGetValue(file, out var e) ? e.needs : null;

    public void Set(string file, string board, List<int> needs) => m_entries[file] = new Entry { board = board, needs = needs };
}
