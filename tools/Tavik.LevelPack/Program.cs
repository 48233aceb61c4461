/*
 * Turns a folder of levels into one zip bundle and refuses input that breaks its checks. Main
 * hands both paths to Pack, which has ReadCatalogue parse the group list, then validates and loads
 * each level into memory through CheckLevel. The output file is opened only after the whole
 * catalogue has passed, so a rejected level leaves an existing bundle untouched. ContentGuid
 * derives the bundle's identity from the same groups and bytes that Add then writes to the
 * archive. Failed checks travel as PackException up to Main, which turns them into an exit code.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavik.LevelPack;

/// <summary>Packs the authored levels (content/levels: "catalogue.json" listing the level groups, one JSON
/// file per level) into the level bundle the game reads at start-up: a zip archive with "manifest.json",
/// the catalogue "Assets/BundleInfo.prefab" and one "Assets/Levels/..." entry per level.
/// Usage: Tavik.LevelPack &lt;levels folder&gt; &lt;bundle file&gt;. Exit code 1 with a message on bad input.</summary>
public static class Program
{
    public const string CatalogueFile = "catalogue.json";
    public const string ManifestEntry = "manifest.json";
    public const string BundleInfoEntry = "Assets/BundleInfo.prefab";
    public const string LevelEntryPrefix = "Assets/Levels/";
    public const int FormatVersion = 1;

    // Fixed entry times, so the same levels always give the same archive bytes.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Tavik.LevelPack <levels folder> <bundle file>");
            // Wrong usage has its own exit code, so a build script can tell it from bad level
            // data, which gives 1.
            return 2;
        }
        try
        {
            int levels = Pack(args[0], args[1]);
            Console.WriteLine($"Tavik.LevelPack: {levels} levels -> {Path.GetFullPath(args[1])}");
            return 0;
        }
        catch (PackException e)
        {
            // PackException is the one type turned into a message and exit code 1, so a new input
            // check should throw it too.
            Console.Error.WriteLine("Tavik.LevelPack: error: " + e.Message);
            return 1;
        }
    }

    public sealed class PackException : Exception
    {
        public PackException(string message) : base(message) { }
    }

    /// <summary>Writes the bundle; returns the number of levels packed.</summary>
    public static int Pack(string levelsFolder, string bundlePath)
    {
        string root = Path.GetFullPath(levelsFolder);
        string cataloguePath = Path.Combine(root, CatalogueFile);
        if (!File.Exists(cataloguePath)) throw new PackException($"{cataloguePath} does not exist");

        var groups = ReadCatalogue(cataloguePath);
        var seenGroups = new HashSet<string>(StringComparer.Ordinal);
        // The order of this list, catalogue order, carries through to the manifest, the hash and
        // the archive entries.
        var assets = new List<(string name, byte[] bytes)>();
        var containers = new List<object>();
        // Starts at the catalogue's own time and rises to the latest level file's time. It becomes
        // packDate, so packing unchanged files again does not bring in the current clock.
        DateTime newest = File.GetLastWriteTimeUtc(cataloguePath);
        int levelCount = 0;

        foreach (var (groupName, files) in groups)
        {
            if (!IsValidGroupName(groupName))
                throw new PackException($"{cataloguePath}: group name \"{groupName}\" cannot be a file name (no separators, \":\" or \"..\")");
            if (!seenGroups.Add(groupName)) throw new PackException($"{cataloguePath}: group \"{groupName}\" is listed twice");
            var names = new List<string>();
            foreach (var file in files)
            {
                string full = Path.GetFullPath(Path.Combine(root, file));
                // GetFullPath has already resolved any "..", so the prefix test sees the real
                // target. The added separator matters: with root /a/levels, "../levels2/x.json"
                // becomes /a/levels2/x.json, which starts with /a/levels but not with /a/levels/.
                if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new PackException($"{cataloguePath}: level \"{file}\" lies outside {root}");
                if (!File.Exists(full)) throw new PackException($"{cataloguePath}: level file {full} does not exist");
                var bytes = File.ReadAllBytes(full);
                CheckLevel(full, bytes);
                // Entry names use forward slashes whichever way the catalogue writes them:
                // "one\a.json" becomes "Assets/Levels/one/a.json".
                string entry = LevelEntryPrefix + file.Replace('\\', '/');
                // names covers this group and assets covers the groups before it as well, so one
                // level cannot be shared by two groups.
                if (names.Contains(entry) || assets.Exists(a => a.name == entry))
                    throw new PackException($"{cataloguePath}: level \"{file}\" is listed twice");
                names.Add(entry);
                assets.Add((entry, bytes));
                var written = File.GetLastWriteTimeUtc(full);
                if (written > newest) newest = written;
                levelCount++;
            }
            // m_levelAssets holds the exact archive entry names, so a level can be looked up in
            // the zip without rebuilding its path.
            containers.Add(new Dictionary<string, object> { ["m_levelName"] = groupName, ["m_levelAssets"] = names });
        }

        string guid = ContentGuid(groups, assets);
        var info = new Dictionary<string, object>
        {
            ["guid"] = guid,
            ["levels"] = containers,
            ["packDate"] = newest.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
        };
        var jsonOptions = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The manifest lists the catalogue entry first, then the levels, and leaves itself out.
        var allNames = new List<string> { BundleInfoEntry };
        allNames.AddRange(assets.ConvertAll(a => a.name));
        var manifest = new Dictionary<string, object> { ["format"] = FormatVersion, ["assets"] = allNames };

        string output = Path.GetFullPath(bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // Several projects may pack at once in a parallel build: each writes its own file and moves it in.
        string temp = output + "." + Environment.ProcessId + ".tmp";
        // The zip's directory of entries is written when the archive is disposed, so both usings
        // must close before the move below.
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            Add(zip, ManifestEntry, JsonSerializer.SerializeToUtf8Bytes(manifest, jsonOptions));
            Add(zip, BundleInfoEntry, JsonSerializer.SerializeToUtf8Bytes(info, jsonOptions));
            foreach (var (name, bytes) in assets) Add(zip, name, bytes);
        }
        // The temp file sits in the output's own folder, so this is a rename on one volume and
        // readers do not meet a half-written bundle.
        File.Move(temp, output, overwrite: true);
        return levelCount;
    }

    private static List<(string name, List<string> files)> ReadCatalogue(string path)
    {
        JsonDocument doc;
        // Comments are allowed in the catalogue, but trailing commas still fail as invalid JSON.
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new PackException($"{path} is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var result = new List<(string, List<string>)>();
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object. The same order is used for each group below.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("groups", out var groups)
                || groups.ValueKind != JsonValueKind.Array)
                throw new PackException($"{path}: expected {{\"groups\": [...]}}");
            foreach (var g in groups.EnumerateArray())
            {
                if (g.ValueKind != JsonValueKind.Object || !g.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !g.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                    throw new PackException($"{path}: every group needs a \"name\" and a \"levels\" list");
                var files = new List<string>();
                foreach (var l in levels.EnumerateArray())
                {
                    if (l.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.GetString()))
                        throw new PackException($"{path}: group \"{name.GetString()}\" lists a level that is not a file name");
                    // GetString returns an ordinary string, so the result stays usable after the
                    // document is disposed.
                    files.Add(l.GetString()!);
                }
                result.Add((name.GetString()!, files));
            }
            // An empty "groups" array is an error, while a group with an empty "levels" list is
            // accepted.
            if (result.Count == 0) throw new PackException($"{path}: no level groups");
            return result;
        }
    }

    /// <summary>A level must be one JSON object that the game reads into a level it would play as written:
    /// the game's own level check, on the campaign's board width.</summary>
    public static void CheckLevel(string path, byte[] bytes)
    {
        try
        {
            // Parsed with default options, so unlike the catalogue a level may not contain
            // comments. The PackExceptions thrown in this block pass the catch below, which takes
            // only JsonException.
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: a level is a JSON object");
            if (!doc.RootElement.TryGetProperty("bubbles", out var bubbles) || bubbles.ValueKind != JsonValueKind.Array)
                throw new PackException($"{path}: a level needs a \"bubbles\" list");
        }
        catch (JsonException e)
        {
            throw new PackException($"{path} is not valid JSON: {e.Message}");
        }
        BubbleLevelDef? def;
        try
        {
            // The second stage uses the engine's own reader, so a file that is valid JSON but does
            // not fit BubbleLevelDef fails here. Any exception type is reported with the file's
            // path.
            def = Tavik.Engine.Json.FromJson<BubbleLevelDef>(Encoding.UTF8.GetString(bytes));
        }
        catch (Exception e)
        {
            throw new PackException($"{path}: the game cannot read it as a level: {e.Message}");
        }
        var problems = LevelCheck.Check(def);
        // All problems go into one message, so an author can mend a level in one pass.
        if (problems.Count > 0) throw new PackException($"{path}: the game would refuse it: {string.Join("; ", problems)}");
    }

    /// <summary>The same rule as the game's: a group name is used in a progress file name.</summary>
    public static bool IsValidGroupName(string name)
    {
        // Two dots are refused anywhere in the name, so "World..2" fails as well as "..".
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        // The platform's list differs: on Unix it holds only "/" and the null character. The loop
        // above therefore refuses "a:b" and "a\b" on every system.
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>
    /// Hashes the group layout first, then each entry's name and content. Reordering groups or
    /// editing one byte changes the id, while a new file time changes only packDate.
    /// </summary>
    private static string ContentGuid(List<(string name, List<string> files)> groups, List<(string name, byte[] bytes)> assets)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, files) in groups)
        {
            // The line breaks keep neighbouring names apart: "ab" then "c" hashes differently from
            // "a" then "bc".
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n" + string.Join("\n", files) + "\n"));
        }
        foreach (var (name, bytes) in assets)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            sha.AppendData(bytes);
        }
        var hash = sha.GetHashAndReset();
        // SHA-256 gives 32 bytes and a Guid takes 16, so the first half is used. "N" prints 32 hex
        // digits without dashes.
        return new Guid(hash.AsSpan(0, 16)).ToString("N");
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Must be set before Open: in create mode the entry's header can no longer change once
        // writing has begun.
        entry.LastWriteTime = s_entryTime;
        // Closed when the method returns, which the next call needs, since an archive in create
        // mode allows one open entry at a time.
        using var s = entry.Open();
        s.Write(bytes);
    }
}
