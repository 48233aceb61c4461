/*
 * Builds a level bundle for tests by reading the shipped zip into memory, rewriting the level list
 * in its JSON info entry and zipping the result under a temporary folder.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Events;

/// <summary>A level bundle of its own: the shipped one with its main campaign made <c>count</c> levels long,
/// every level a copy of the shipped first level, in a streaming-assets folder of the test's.</summary>
public static class FixtureBundle
{
    /// <summary>
    /// Returns the streaming-assets root, not the path of the bundle inside it. Call it once per
    /// folder, since creating the zip throws when the file already exists.
    /// </summary>
    public static string Make(TempFolder folder, int count)
    {
        string shipped = Path.Combine(HostOptions.FindContentRoot(), LevelManager.kBundleFolder, LevelManager.kBundleFileName);
        string streaming = folder.Of("streaming");
        string bundle = Path.Combine(streaming, LevelManager.kBundleFolder, LevelManager.kBundleFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        var files = new Dictionary<string, byte[]>();
        using (var source = ZipFile.OpenRead(shipped))
            foreach (var e in source.Entries)
            {
                using var input = e.Open();
                using var buffer = new MemoryStream();
                input.CopyTo(buffer);
                files[e.FullName] = buffer.ToArray();
            }
        const string infoName = "Assets/BundleInfo.prefab";
        var info = JsonNode.Parse(files[infoName])!;
        var main = info["levels"]!.AsArray().First(c => (string?)c!["m_levelName"] == LevelManager.kMainGroupName)!;
        string first = (string)main["m_levelAssets"]!.AsArray()[0]!;
        var assets = new JsonArray();
        // Only the path is repeated, so a count of 3 lists one asset three times. It is held as a
        // string because a JsonNode can have only one parent; each Add wraps it in a new node.
        for (int i = 0; i < count; i++) assets.Add(first);
        main["m_levelAssets"] = assets;
        files[infoName] = System.Text.Encoding.UTF8.GetBytes(info.ToJsonString());
        using (var target = ZipFile.Open(bundle, ZipArchiveMode.Create))
            foreach (var (name, bytes) in files)
            {
                using var output = target.CreateEntry(name).Open();
                output.Write(bytes);
            }
        return streaming;
    }
}
