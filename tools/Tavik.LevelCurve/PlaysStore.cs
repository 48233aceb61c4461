using System.Text.Json;

namespace Tavik.LevelCurve;

/// <summary>The plays of the last runs by level ("artifacts/level-plays.json", not committed), so that a run
/// over some levels writes the table of the whole map. A level played again replaces its plays; a level
/// whose file is gone from the catalogue is dropped by the caller's table.</summary>
public static class PlaysStore
{
    private static string PathOf(string root) => Path.Combine(root, "artifacts", "level-plays.json");

    public static SortedDictionary<int, List<PlayResult>> Merge(string root, SortedDictionary<int, List<PlayResult>> results)
    {
        var all = new SortedDictionary<int, List<PlayResult>>();
        try
        {
            if (File.Exists(PathOf(root)))
                foreach (var (level, runs) in JsonSerializer.Deserialize<Dictionary<int, List<PlayResult>>>(File.ReadAllText(PathOf(root))) ?? new())
                    all[level] = runs;
        }
        catch (JsonException)
        {
            all.Clear();
        }
        foreach (var (level, runs) in results) all[level] = runs;
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(root))!);
        File.WriteAllText(PathOf(root), JsonSerializer.Serialize(all));
        return all;
    }
}
