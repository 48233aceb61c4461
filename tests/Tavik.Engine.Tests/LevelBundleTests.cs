/*
 * Checks how bundles, which are zip archives with a JSON manifest and text entries, are loaded and
 * how assets are read from them, with frames advanced by hand. WriteBundle builds an archive under
 * the host's data path, Open loads it at the cost of one Step, and a test then makes a request and
 * steps again before looking at the result. A failed load or read ends as a finished request with
 * a null result plus a captured log line, so the failure tests look at both. xUnit creates a new
 * instance per test, so the host and log are not shared between tests.
 */
using System.IO.Compression;
using System.Text;

namespace Tavik.Engine.Tests;

public class LevelBundleTests : IDisposable
{
    /// <summary>
    /// Plain record whose field names match the JSON keys. Because it is not an engine object,
    /// LoadRecordAsync accepts it and it outlives Unload(true).
    /// </summary>
    [Serializable]
    public class Info
    {
        public string guid = "";
        public List<string> names = new();
    }

    public sealed class InfoAsset : DataAsset
    {
        public string guid = "";
        /// <summary>
        /// Kept out of serialization and absent from the JSON, so it can only be true on a loaded
        /// asset if OnEnable ran.
        /// </summary>
        [NonSerialized] public bool enabled;
        protected internal override void OnEnable() => enabled = true;
    }

    private readonly HeadlessHost m_host = new();
    private readonly CaptureLogSink m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_host.Dispose();
    }

    private string PathOf(string name) => Path.Combine(m_host.DataPath, name);

    /// <summary>
    /// Assets/Broken.json stops after the colon, so its JSON cannot be parsed. Bundles holding it
    /// still open; the failure appears only when that asset is read.
    /// </summary>
    private static readonly (string name, string text)[] s_assets =
    {
        ("Assets/BundleInfo.prefab", "{\"guid\":\"g-1\",\"names\":[\"a\",\"b\"]}"),
        ("Assets/Levels/Main/level_001.json", "{\"guid\":\"level one\"}"),
        ("Assets/Broken.json", "{\"guid\":"),
    };

    /// <summary>
    /// The archive is completed when zip is disposed on return, so callers receive the path of a
    /// finished file. ZipArchiveMode.Create refuses an existing file, so a name can be written once
    /// per test. Passing a manifest replaces only the generated one and the assets are still
    /// written, which lets a test make the two disagree.
    /// </summary>
    private string WriteBundle(string name, (string name, string text)[]? assets = null, string? manifest = null)
    {
        assets ??= s_assets;
        string path = PathOf(name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Names are pasted in without JSON escaping, so they must not contain quotes or
        // backslashes. The entry order of the array becomes the order GetAllAssetNames is checked
        // against.
        manifest ??= "{\"format\":1,\"assets\":[" + string.Join(",", assets.Select(a => "\"" + a.name + "\"")) + "]}";
        Write(zip, LevelBundle.kManifestEntry, manifest);
        foreach (var (n, t) in assets) Write(zip, n, t);
        return path;
    }

    /// <summary>
    /// An archive in Create mode allows one open entry at a time, so the stream has to be closed
    /// here before the next entry is created.
    /// </summary>
    private static void Write(ZipArchive zip, string name, string text)
    {
        using var s = zip.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void ABundle_IsLoadedInTheNextFrame_NeverInsideTheCall()
    {
        string path = WriteBundle("a.bundle");
        // The frame counter is 0 both before and during the first Step and grows by one with each
        // later Step. Without this call the frame + 1 check below would expect 1 and find 0.
        m_host.Step();
        var request = LevelBundle.LoadFromFileAsync(path);
        Assert.False(request.IsDone);
        Assert.Null(request.Bundle);
        int frame = m_host.FrameCount;
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(frame + 1, m_host.FrameCount);
        var bundle = request.Bundle!;
        Assert.Equal(s_assets.Select(a => a.name), bundle.GetAllAssetNames());
        Assert.True(bundle.IsLoaded);
        Assert.Equal(Path.GetFullPath(path), bundle.Path);
    }

    /// <summary>
    /// StartRoutine runs the body up to its first yield at once, which gives start@0. Frame 1
    /// completes the bundle and resumes the routine, which asks for the asset in that same frame
    /// and receives it in frame 2.
    /// </summary>
    [Fact]
    public void ARoutine_YieldingTheLoads_ResumesInTheFrameTheyComplete()
    {
        string path = WriteBundle("a.bundle");
        var trace = new List<string>();
        var owner = new GameObject("loader").AddComponent<RoutineHost>();
        System.Collections.IEnumerator Load()
        {
            trace.Add("start@" + Time.FrameCount);
            var r = LevelBundle.LoadFromFileAsync(path);
            yield return r;
            trace.Add("bundle@" + Time.FrameCount);
            var a = r.Bundle!.LoadAssetAsync<Info>("Assets/BundleInfo.prefab");
            yield return a;
            trace.Add("asset@" + Time.FrameCount + " " + a.Asset!.guid + " " + string.Join("", a.Asset.names));
            r.Bundle.Unload(true);
        }
        m_host.Step();
        owner.StartRoutine(Load());
        m_host.Step(4);
        Assert.Equal(new[] { "start@0", "bundle@1", "asset@2 g-1 ab" }, trace);
    }

    /// <summary>
    /// Adds nothing to Behaviour; the routine test only needs a component on which to call
    /// StartRoutine.
    /// </summary>
    public sealed class RoutineHost : Behaviour { }

    [Fact]
    public void Assets_AreReadAsRecords_TextOrDataAssets()
    {
        var bundle = Open(WriteBundle("a.bundle"));
        // One entry is read in two ways here: parsed into a record, and kept as raw text whose
        // Name is the file name without folder or extension.
        var record = bundle.LoadAssetAsync<Info>("Assets/Levels/Main/level_001.json");
        var text = bundle.LoadAssetAsync<TextAsset>("Assets/Levels/Main/level_001.json");
        var asset = bundle.LoadAssetAsync<InfoAsset>("Assets/BundleInfo.prefab");
        Assert.False(record.IsDone);
        m_host.Step();
        Assert.Equal("level one", record.Asset!.guid);
        Assert.Equal("{\"guid\":\"level one\"}", text.Asset!.Text);
        Assert.Equal("level_001", text.Asset.Name);
        Assert.Equal("g-1", asset.Asset!.guid);
        Assert.True(asset.Asset.enabled);

        bundle.Unload(true);
        Assert.False(bundle.IsLoaded);
        Assert.True(asset.Asset == null);       // engine objects read from it are released with it
        Assert.Equal("level one", record.Asset.guid); // plain records stay with their holder
    }

    /// <summary>
    /// The first name is in neither the manifest nor the archive, while the second is found but
    /// does not parse. Either way the request must finish, or a routine yielding it would wait
    /// forever.
    /// </summary>
    [Theory]
    [InlineData("Assets/Missing.json", "no asset Assets/Missing.json")]
    [InlineData("Assets/Broken.json", "is unreadable as Info")]
    public void AnAssetThatCannotBeRead_CompletesWithNothing_AndAnErrorLine(string name, string line)
    {
        var bundle = Open(WriteBundle("a.bundle"));
        var request = bundle.LoadAssetAsync<Info>(name);
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.True(m_log.Contains(line, LogLevel.Error));
    }

    /// <summary>
    /// The constructor throws, so even valid JSON cannot become an instance. This separates an
    /// exception raised during the read, logged at Exception level, from unparsable text, logged at
    /// Error level.
    /// </summary>
    [Serializable]
    public sealed class ThrowingRecord
    {
        public string guid = "";
        public ThrowingRecord() => throw new NullReferenceException("broken record");
    }

    /// <summary>
    /// The C# strings hold JSON escapes, so the files themselves are plain ASCII and the unpaired
    /// surrogate appears only when the escape is decoded. One case puts it in a value, the other in
    /// a property name.
    /// </summary>
    [Theory]
    [InlineData("{\"guid\":\"\\ud800\"}", "is unreadable as Info")]
    [InlineData("{\"gu\\udc00id\":\"x\"}", "is unreadable as Info")]
    public void AnAssetWithALoneSurrogate_CompletesWithNothing_AndAnErrorLine(string text, string line)
    {
        var bundle = Open(WriteBundle("s.bundle", new[] { ("Assets/S.json", text) }));
        var request = bundle.LoadAssetAsync<Info>("Assets/S.json");
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.True(m_log.Contains(line, LogLevel.Error));
    }

    [Fact]
    public void ARequestWhoseReadThrowsAnything_StillCompletes_WithNothing()
    {
        var bundle = Open(WriteBundle("t.bundle", new[] { ("Assets/T.json", "{\"guid\":\"t\"}") }));
        var request = bundle.LoadAssetAsync<ThrowingRecord>("Assets/T.json");
        bool completed = false;
        // Subscribed before the Step, since that is the frame in which the request finishes and
        // raises the event.
        request.Completed += _ => completed = true;
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.True(completed);
        Assert.Null(request.Asset);
        Assert.True(m_log.Contains("broken record", LogLevel.Exception));
    }

    [Fact]
    public void AssetsAskedOfAnUnloadedBundle_CompleteWithNothing()
    {
        var bundle = Open(WriteBundle("a.bundle"));
        var request = bundle.LoadAssetAsync<Info>("Assets/BundleInfo.prefab");
        // The request is already pending when the bundle is unloaded, so this covers the bundle's
        // state at completion and not at the time of the call.
        bundle.Unload(false);
        m_host.Step();
        Assert.Null(request.Asset);
        Assert.True(m_log.Contains("is unloaded", LogLevel.Error));
    }

    /// <summary>
    /// Each of the 64 files has its own guid and name, so results swapped between workers would
    /// show up. Reading the same files with LoadAssetAsync supplies the expected guids and checks
    /// that both paths finish in the same frame.
    /// </summary>
    [Fact]
    public void RecordsReadOnWorkers_CompleteInTheNextFrame_AsTheGameThreadWouldReadThem()
    {
        var assets = Enumerable.Range(0, 64).Select(i => ($"Assets/L{i}.json", $"{{\"guid\":\"level {i}\",\"names\":[\"n{i}\"]}}")).ToArray();
        var bundle = Open(WriteBundle("w.bundle", assets));
        var onWorkers = assets.Select(a => bundle.LoadRecordAsync<Info>(a.Item1)).ToList();
        var here = assets.Select(a => bundle.LoadAssetAsync<Info>(a.Item1)).ToList();
        Assert.All(onWorkers, r => Assert.False(r.IsDone));
        m_host.Step();
        for (int i = 0; i < assets.Length; i++)
        {
            Assert.True(onWorkers[i].IsDone);
            Assert.Equal(here[i].Asset!.guid, onWorkers[i].Asset!.guid);
            Assert.Equal(new[] { "n" + i }, onWorkers[i].Asset!.names);
        }
    }

    [Theory]
    [InlineData("Assets/Missing.json", "no asset Assets/Missing.json", LogLevel.Error)]
    [InlineData("Assets/Broken.json", "is unreadable as Info", LogLevel.Error)]
    [InlineData("Assets/S.json", "is unreadable as Info", LogLevel.Error)]
    [InlineData("Assets/T.json", "broken record", LogLevel.Exception)]
    public void ARecordThatCannotBeReadOnAWorker_CompletesWithNothing_AndItsLineOnTheGameThread(string name, string line, LogLevel level)
    {
        var bundle = Open(WriteBundle("d.bundle", s_assets.Append(("Assets/S.json", "{\"guid\":\"\\ud800\"}")).Append(("Assets/T.json", "{\"guid\":\"t\"}")).ToArray()));
        // The two request types differ by their type argument, so the common interface holds
        // either one; the cast back further down recovers Asset.
        var request = name == "Assets/T.json" ? (IAsyncOperation)bundle.LoadRecordAsync<ThrowingRecord>(name) : bundle.LoadRecordAsync<Info>(name);
        // Whatever the workers do meanwhile, nothing is said before the request completes.
        Thread.Sleep(50);
        // The pause gives workers time to hit the failure. A line logged straight from a worker
        // would therefore be caught here, before the Step that completes the request.
        Assert.False(m_log.Contains(line, level));
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request is LevelBundleAssetRequest<Info> info ? info.Asset : ((LevelBundleAssetRequest<ThrowingRecord>)request).Asset);
        Assert.True(m_log.Contains(line, level));
    }

    [Fact]
    public void ARecordAskedOfABundleUnloadedBeforeItCompletes_CompletesWithNothing()
    {
        var bundle = Open(WriteBundle("a.bundle"));
        var request = bundle.LoadRecordAsync<Info>("Assets/BundleInfo.prefab");
        bundle.Unload(false);
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.True(m_log.Contains("is unloaded", LogLevel.Error));
    }

    /// <summary>
    /// The refusal is thrown by the call itself, unlike read failures, so no Step is needed to see
    /// it.
    /// </summary>
    [Fact]
    public void EngineObjects_AreNotReadOnWorkers()
    {
        var bundle = Open(WriteBundle("a.bundle"));
        Assert.Throws<ArgumentException>(() => bundle.LoadRecordAsync<InfoAsset>("Assets/BundleInfo.prefab"));
        Assert.Throws<ArgumentException>(() => bundle.LoadRecordAsync<TextAsset>("Assets/BundleInfo.prefab"));
    }

    /// <summary>
    /// Pairs a damage name, which selects a case in the test's switch, with text expected in the
    /// error log. A new row needs a matching case there, because an unmatched name writes no file
    /// and acts like "missing".
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles => new[]
    {
        new object[] { "missing", "does not exist" },
        new object[] { "garbage", "" },
        new object[] { "truncated", "" },
        new object[] { "empty", "" },
        new object[] { "no manifest", "has no manifest.json" },
        new object[] { "bad manifest", "not a bundle manifest" },
        new object[] { "listed but absent", "which the archive lacks" },
        new object[] { "other format", "expected 1" },
        new object[] { "lone surrogate", "" },
        new object[] { "not UTF-8", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void AMissingOrDamagedFile_CompletesWithNoBundle_AndAnErrorLine(string damage, string reason)
    {
        string path = PathOf("d.bundle");
        switch (damage)
        {
            case "missing": break;
            case "garbage": File.WriteAllBytes(path, Encoding.UTF8.GetBytes("this is not a zip archive at all")); break;
            // A zip keeps its central directory at the end, so the first half of the file has lost
            // it.
            case "truncated":
                var whole = File.ReadAllBytes(WriteBundle("whole.bundle"));
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "no manifest":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create)) Write(zip, "Assets/x.json", "{}");
                break;
            case "bad manifest": WriteBundle("d.bundle", manifest: "[1,2]"); break;
            // The default assets are still written, but the manifest names one that is not among
            // them.
            case "listed but absent": WriteBundle("d.bundle", manifest: "{\"format\":1,\"assets\":[\"Assets/nothing.json\"]}"); break;
            case "other format": WriteBundle("d.bundle", manifest: "{\"format\":7,\"assets\":[]}"); break;
            case "lone surrogate": WriteBundle("d.bundle", manifest: "{\"format\":1,\"assets\":[\"Assets/\\ud800.json\"]}"); break;
            // Raw bytes are written directly because Write encodes a string, and that encoding
            // would always produce valid UTF-8.
            case "not UTF-8":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                using (var entry = zip.CreateEntry(LevelBundle.kManifestEntry).Open())
                    entry.Write(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' });
                break;
        }
        var request = LevelBundle.LoadFromFileAsync(path);
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.True(m_log.Contains("LevelBundle: cannot load " + Path.GetFullPath(path), LogLevel.Error));
        Assert.True(m_log.Contains(reason, LogLevel.Error));
    }

    [Fact]
    public void ABundleAlreadyLoaded_GivesNothing_UntilItIsUnloaded()
    {
        string path = WriteBundle("a.bundle");
        var first = Open(path);
        // The first bundle is still open, so this request finishes with null instead of sharing
        // it. Unloading the first frees the path, even with false passed, and the third load
        // succeeds.
        var second = LevelBundle.LoadFromFileAsync(path);
        m_host.Step();
        Assert.Null(second.Bundle);
        Assert.True(m_log.Contains("is already loaded", LogLevel.Error));

        first.Unload(false);
        var third = LevelBundle.LoadFromFileAsync(path);
        m_host.Step();
        Assert.NotNull(third.Bundle);
    }

    [Fact]
    public void ATaskCanAwaitTheLoad()
    {
        string path = WriteBundle("a.bundle");
        LevelBundle? got = null;
        async Task LoadAsync() => got = await LevelBundle.LoadFromFileAsync(path);
        // LoadAsync runs up to its await before returning, so the load is already requested when
        // the frames are stepped. Blocking on the task instead would stall, as the load completes
        // only in a Step.
        var task = LoadAsync();
        m_host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotNull(got);
    }

    /// <summary>
    /// Uses up one frame, which tests that count frames must allow for. Throwing on a null bundle
    /// makes a failed setup show here and not as a null reference later in the test.
    /// </summary>
    private LevelBundle Open(string path)
    {
        var request = LevelBundle.LoadFromFileAsync(path);
        m_host.Step();
        return request.Bundle ?? throw new InvalidOperationException("bundle did not open");
    }
}
