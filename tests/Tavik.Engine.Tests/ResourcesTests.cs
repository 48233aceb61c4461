/*
 * Tests loading by path through Resources against real files in a temporary content folder. The
 * constructor writes the files under a Resources subfolder and then starts a headless host on that
 * folder; tests load assets, compare instances to see caching, and count warnings in the shared
 * log sink. GameConfigAsset and PlainAsset record their hook calls, so a repeated load would show
 * up. AsyncLoader starts one asynchronous load from inside a frame and notes the frame in which a
 * callback, a routine and an await see it finish.
 */
using System.Collections;
using System.Text;

namespace Tavik.Engine.Tests;

public class GameConfigAsset : DataAsset, ISerializationHooks
{
    public int lives = 3;
    public string title = "default";
    public List<int> levels = new();
    public Vector2 offset;
    public string iconPath = "";
    // Resolved from iconPath: the serializer never writes engine objects.
    public TextAsset? icon;

    /// <summary>
    /// Keeps the order in which the hooks ran. It is excluded from serialization so that file
    /// content cannot fill it.
    /// </summary>
    [NonSerialized] public readonly List<string> Calls = new();

    protected internal override void OnEnable()
    {
        Calls.Add("OnEnable");
        // Needs iconPath to be filled already, so this works only if the fields are read before
        // OnEnable. With the default empty path nothing is loaded.
        if (iconPath != "") icon = Resources.Load<TextAsset>(iconPath);
    }

    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => Calls.Add("OnAfterDeserialize");
}

public class PlainAsset : DataAsset
{
    public int value = 1;
    /// <summary>
    /// Counts OnEnable calls; 1 after a load means the asset was enabled once.
    /// </summary>
    public int enables;
    protected internal override void OnEnable() => enables++;
}

/// <summary>Starts a load in its first Update and records when each way of waiting sees it done.</summary>
public class AsyncLoader : Behaviour
{
    public string PathToLoad = "";
    public ResourceRequest<GameConfigAsset>? Request;
    /// <summary>
    /// -1 means not seen yet, which no real frame number can be confused with.
    /// </summary>
    public int RequestFrame = -1, CompletedFrame = -1, RoutineFrame = -1, AwaitFrame = -1;
    /// <summary>
    /// Starts as true so that a false afterwards proves Update ran and saw an unfinished request.
    /// </summary>
    public bool DoneInsideCall = true;
    public GameConfigAsset? Awaited;

    protected internal override void Update()
    {
        // Update runs every frame; this guard keeps it to a single load, so the recorded frames
        // belong to one request.
        if (Request != null) return;
        RequestFrame = Time.FrameCount;
        Request = Resources.LoadAsync<GameConfigAsset>(PathToLoad);
        // Read straight after the call, because by the time the test looks the request may already
        // be done.
        DoneInsideCall = Request.IsDone;
        Request.Completed += _ => CompletedFrame = Time.FrameCount;
        StartRoutine(WaitFor(Request));
        // Update cannot await, so the task is started and left to run; its result reaches the test
        // through Awaited and AwaitFrame.
        AwaitIt(Request).Forget();
    }

    private IEnumerator WaitFor(ResourceRequest<GameConfigAsset> r)
    {
        yield return r;
        RoutineFrame = Time.FrameCount;
    }

    private async Task AwaitIt(ResourceRequest<GameConfigAsset> r)
    {
        Awaited = await r;
        AwaitFrame = Time.FrameCount;
    }
}

public class ResourcesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so files and broken configs from one
    /// test cannot reach another.
    /// </summary>
    private readonly string m_content = Path.Combine(Path.GetTempPath(), "tavik-content-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink m_log = new();
    private readonly HeadlessHost m_host;

    public ResourcesTests()
    {
        Put("Config/Game Settings.json", "{\"lives\":5,\"levels\":[1,2,3],\"offset\":{\"x\":1.5,\"y\":-2},\"unknown\":{\"a\":[1]},\"iconPath\":\"Icons/star\"}");
        Put("Icons/star.txt", "★ icon");
        // The text carries its own byte order mark, so the test can check that Text drops it while
        // Bytes keeps it.
        Put("Notes/readme.txt", "\uFEFFhéllo\nworld", Encoding.UTF8);
        Put("Notes/data.json", "{\"a\":1}");
        File.WriteAllBytes(Full("Blobs/raw.bytes"), new byte[] { 0, 1, 2, 255 });
        Put("Mixed/CaseName.json", "{\"value\":7}");
        // Sits in the content root, one level above Resources, so "../outside" names a file that
        // really exists and must still not load. The earlier Put calls have already created the
        // folder.
        File.WriteAllText(Path.Combine(m_content, "outside.txt"), "secret");
        m_host = new HeadlessHost(new HostOptions { ContentRoot = m_content });
    }

    public void Dispose()
    {
        // The host and log go first, then the folder they worked with; a failed delete must not
        // fail the test.
        m_host.Dispose();
        m_log.Dispose();
        try { Directory.Delete(m_content, true); } catch { /* best effort */ }
    }

    private string Full(string relative)
    {
        // Creates the parent folders as well, so callers can write to the returned path at once.
        var path = Path.Combine(m_content, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private void Put(string relative, string text, Encoding? encoding = null)
    {
        var bytes = (encoding ?? new UTF8Encoding(false)).GetBytes(text);
        // GetBytes does not write a preamble, so one is added when an encoding is given. Text that
        // already starts with the mark is left alone, or the file would begin with two.
        if (encoding != null && !text.StartsWith('\uFEFF')) bytes = encoding.GetPreamble().Concat(bytes).ToArray();
        File.WriteAllBytes(Full(relative), bytes);
    }

    /// <summary>
    /// Compares the whole message, so the path must be reported exactly as the caller wrote it.
    /// </summary>
    private int NotFoundLines(string path) => m_log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == "Resources.Load: not found: " + path);

    [Fact]
    public void DataAsset_IsReadFromItsFile_ThenHooks_ThenOnEnable_OnceForTheRun()
    {
        var a = Resources.Load<GameConfigAsset>("Config/Game Settings");
        Assert.NotNull(a);
        Assert.Equal(5, a!.lives);
        Assert.Equal("default", a.title); // not in the file: keeps its default
        Assert.Equal(new[] { 1, 2, 3 }, a.levels);
        Assert.Equal(new Vector2(1.5f, -2f), a.offset);
        Assert.Equal("Game Settings", a.Name);
        Assert.Equal(new[] { "OnAfterDeserialize", "OnEnable" }, a.Calls);
        // The path field was resolved in OnEnable.
        Assert.NotNull(a.icon);
        Assert.Equal("★ icon", a.icon!.Text);

        // Other casing, a leading slash and a backslash must all lead to the same cached object.
        // The unchanged Calls list below shows that no hook ran again.
        Assert.Same(a, Resources.Load<GameConfigAsset>("Config/Game Settings"));
        Assert.Same(a, Resources.Load<GameConfigAsset>("config/game settings"));
        Assert.Same(a, Resources.Load<GameConfigAsset>("/Config\\Game Settings"));
        Assert.Equal(new[] { "OnAfterDeserialize", "OnEnable" }, a.Calls);
        Assert.Equal(0, m_log.Count(LogLevel.Warning));
    }

    [Fact]
    public void DataAsset_FileNamesMatchRegardlessOfCase()
    {
        var a = Resources.Load<PlainAsset>("mixed/casename");
        Assert.NotNull(a);
        Assert.Equal(7, a!.value);
        Assert.Equal(1, a.enables);
    }

    [Fact]
    public void EachRun_LoadsItsOwnInstance()
    {
        var first = Resources.Load<PlainAsset>("Mixed/CaseName");
        // The new host becomes the current one, so the same static call now loads into its run and
        // gives another instance.
        using var second = new HeadlessHost(new HostOptions { ContentRoot = m_content });
        var again = Resources.Load<PlainAsset>("Mixed/CaseName");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        // Hands the current run back to m_host before the second host is disposed at the end of
        // the method.
        m_host.Runtime.MakeCurrent();
    }

    [Theory]
    [InlineData("{\"lives\":7,\"title\":")]
    [InlineData("{\"lives\":7,\"levels\":[1,2")]
    [InlineData("lives = 7")]
    [InlineData("[7]")]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("\u0000\u0001\u00ff")]
    public void CorruptDataAsset_GivesAWarningNamingTheFile_AndDefaults(string content)
    {
        Put("Broken/Config.json", content);
        var a = Resources.Load<GameConfigAsset>("Broken/Config");

        Assert.NotNull(a);
        Assert.Equal(3, a!.lives); // nothing from the broken text leaks in
        Assert.Equal("default", a.title);
        Assert.Empty(a.levels);
        Assert.Equal(new[] { "OnAfterDeserialize", "OnEnable" }, a.Calls);
        var warning = Assert.Single(m_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(Path.Combine("Broken", "Config.json"), warning.Text);

        // The default-filled asset is cached like a good one: a second load returns it without
        // another warning.
        Assert.Same(a, Resources.Load<GameConfigAsset>("Broken/Config"));
        Assert.Equal(1, m_log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Nope/Missing")]
    [InlineData("Icons/star")] // a text file, but no .json for a data asset
    [InlineData("../outside")]
    [InlineData("Icons/../../outside")]
    [InlineData("")]
    public void MissingDataAsset_GivesNull_AndOneWarning(string path)
    {
        // Loading twice shows that a miss is reported once per path, not once per call.
        Assert.Null(Resources.Load<GameConfigAsset>(path));
        Assert.Null(Resources.Load<GameConfigAsset>(path));
        Assert.Equal(1, NotFoundLines(path));
    }

    [Theory]
    [InlineData("Nope/Missing")]
    [InlineData("../outside")]
    [InlineData("Config/Game Settings.json")] // the extension is not part of the path
    public void MissingText_GivesNull_AndOneWarning(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Equal(1, NotFoundLines(path));
    }

    [Fact]
    public void TextAssets_FromTxtJsonAndBytes()
    {
        var txt = Resources.Load<TextAsset>("Notes/readme");
        Assert.Equal("héllo\nworld", txt!.Text);
        // Bytes is the raw file content, with the three-byte UTF-8 preamble still in front.
        Assert.Equal(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("héllo\nworld")), txt.Bytes);
        Assert.Equal("readme", txt.Name);

        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Notes/data")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Resources.Load<TextAsset>("Blobs/raw")!.Bytes);
        Assert.Same(txt, Resources.Load<TextAsset>("Notes/readme"));
        // A .json file is a text asset and a data asset, each its own object.
        Assert.NotNull(Resources.Load<TextAsset>("Config/Game Settings"));
        Assert.NotNull(Resources.Load<GameConfigAsset>("Config/Game Settings"));
        Assert.Equal(0, m_log.Count(LogLevel.Warning));
    }

    [Fact]
    public void CodeRegistrations_ComeBeforeFiles_AndBuildOncePerRun()
    {
        int builds = 0;
        const string path = "Config/Game Settings";
        // The factory counts its runs; two loads with builds still at 1 mean its result is cached.
        Resources.Register(path, () => { builds++; return new TextAsset("from code"); });
        try
        {
            var t = Resources.Load<TextAsset>(path);
            Assert.Equal("from code", t!.Text);
            Assert.Same(t, Resources.Load<TextAsset>(path));
            Assert.Equal(1, builds);
            // Another type at the same path still comes from the file.
            Assert.Equal(5, Resources.Load<GameConfigAsset>(path)!.lives);
        }
        finally { Resources.Unregister(path); }
    }

    [Fact]
    public void RegisteredInstance_IsReturnedAsIs()
    {
        var asset = DataAsset.Create<PlainAsset>();
        Resources.Register("Code/Plain", asset);
        try
        {
            Assert.Same(asset, Resources.Load<PlainAsset>("Code/Plain"));
            // Asking by the base type also matches, since the registered object is a DataAsset.
            Assert.Same(asset, Resources.Load<DataAsset>("Code/Plain"));
            Assert.Null(Resources.Load<TextAsset>("Code/Plain")); // the wrong type is not found
        }
        finally { Resources.Unregister("Code/Plain"); }
    }

    [Fact]
    public void DataAssetCreate_RunsOnEnable()
    {
        var a = DataAsset.Create<GameConfigAsset>();
        // Nothing was read from a file, so OnAfterDeserialize is absent. The last line shows that
        // the base type itself is refused.
        Assert.Equal(new[] { "OnEnable" }, a.Calls);
        Assert.Equal(3, a.lives);
        Assert.Throws<ArgumentException>(() => DataAsset.Create(typeof(DataAsset)));
    }

    [Fact]
    public void Templates_LoadAsGameObjects_AndTheirComponents()
    {
        const string path = "Test/ResourceTemplate";
        Templates.Register(path, () => new GameObject("ResourceTemplate"));
        var go = Resources.Load<GameObject>(path);
        Assert.True(go != null);
        Assert.Same(Templates.Load(path), go);
        Assert.Same(go, Resources.Load<GameObject>(path));
        // Asking for a component type at a template's path gives that component of the same
        // template object, not of a copy.
        Assert.Same(go!.Transform, Resources.Load<Transform>(path));
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void LoadAsync_CompletesInTheNextFrame_NeverInsideTheCall()
    {
        var loader = new GameObject("loader").AddComponent<AsyncLoader>();
        loader.PathToLoad = "Config/Game Settings";
        // Two frames are enough for Update to start the load; the three after it leave room for
        // completion. A request made in frame 0 must be seen done in frame 1 by the callback, the
        // routine and the await alike.
        m_host.Step(2);
        Assert.True(loader.RequestFrame >= 0);
        Assert.False(loader.DoneInsideCall);
        m_host.Step(3);

        int next = loader.RequestFrame + 1;
        Assert.True(loader.Request!.IsDone);
        Assert.Equal(1f, loader.Request.Progress);
        Assert.Equal(next, loader.CompletedFrame);
        Assert.Equal(next, loader.RoutineFrame);
        Assert.Equal(next, loader.AwaitFrame);
        var loaded = Resources.Load<GameConfigAsset>("Config/Game Settings");
        Assert.Same(loaded, loader.Request.Asset);
        Assert.Same(loaded, loader.Awaited);
    }

    [Fact]
    public void LoadAsync_FromOutsideAFrame_IsDoneAfterOneStep()
    {
        var request = Resources.LoadAsync<TextAsset>("Notes/data");
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        int completions = 0;
        request.Completed += _ => completions++;
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("{\"a\":1}", request.Asset!.Text);
        Assert.Equal(1, completions);
        // Takes the count from 1 to 2: the new handler runs during the subscription, and the first
        // one is not called again.
        request.Completed += _ => completions++; // a late handler runs at once
        Assert.Equal(2, completions);
    }

    [Fact]
    public void LoadAsync_OfAMissingPath_CompletesWithNull()
    {
        // A miss is not an exception: the request still finishes, with a null asset and the usual
        // single warning.
        var request = Resources.LoadAsync<GameConfigAsset>("Nope/Async");
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Equal(1, NotFoundLines("Nope/Async"));
    }
}
