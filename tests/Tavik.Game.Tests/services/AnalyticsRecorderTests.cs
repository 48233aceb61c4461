/*
 * Checks the recorder that keeps analytics events in memory and writes them as JSON lines to a
 * file in the host's data folder. Record adds to memory at once, while the file changes when
 * Host.Step ends the frame or the run quits, so the tests step the host before they read it. Each
 * test gets its own ServiceHost, but DesktopPlatformSupport.Recorder is a static slot that hosts
 * share in turn. The rest covers escaping, rotation by size and a failing write.
 */
using System.Text.Json;
using Tavik.Engine;

namespace Tavik.Tests.Services;

public class AnalyticsRecorderTests : IDisposable
{
    private readonly ServiceHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private string EventsFile => m_host.PathOf(AnalyticsRecorder.kFileName);

    /// <summary>
    /// A file that does not exist reads as no lines, so a test can assert that nothing was written
    /// yet without a separate check.
    /// </summary>
    private static string[] Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToArray() : Array.Empty<string>();

    /// <summary>
    /// A fixed UTC time makes the whole line predictable. Its 5 milliseconds check the zero
    /// padding, as they must be written as .005Z.
    /// </summary>
    private static AnalyticsRecord One(string key, object? value) =>
        new(new DateTime(2025, 1, 1, 12, 0, 0, 5, DateTimeKind.Utc), "zub", "LevelStart",
            new Dictionary<string, object?> { [key] = value });

    public static IEnumerable<object?[]> TypedValues => new[]
    {
        new object?[] { 12, "12" },
        new object?[] { -3L, "-3" },
        new object?[] { (byte)7, "7" },
        new object?[] { 1.5f, "1.5" },
        new object?[] { 0.1, "0.1" },
        new object?[] { float.NaN, "\"NaN\"" },
        new object?[] { double.PositiveInfinity, "\"Infinity\"" },
        new object?[] { float.NegativeInfinity, "\"-Infinity\"" },
        new object?[] { true, "true" },
        new object?[] { false, "false" },
        new object?[] { "Main", "\"Main\"" },
        new object?[] { "a\"b\\c\nd", "\"a\\\"b\\\\c\\u000Ad\"" },
        new object?[] { "主关卡", "\"主关卡\"" },
        new object?[] { GameCompleteType.ReviveLose, "\"ReviveLose\"" },
        new object?[] { null, "null" },
        new object?[] { new LevelName(0, 4), "\"LevelName_0:4\"" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void ALine_KeepsTheParameterTypes(object? value, string expectedJson)
    {
        string line = AnalyticsRecorder.ToJsonLine(One("v", value));
        Assert.Equal("{\"time\":\"2025-01-01T12:00:00.005Z\",\"sink\":\"zub\",\"name\":\"LevelStart\",\"params\":{\"v\":" + expectedJson + "}}", line);
        using var doc = JsonDocument.Parse(line); // every line is valid JSON
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("params").ValueKind);
    }

    [Fact]
    public void HandBuiltNames_AreEscaped_AndReadBack()
    {
        const string nasty = "pack \"gold\"\\\r\n\t\u0001end";
        m_host.Recorder.Record("service", nasty, new Dictionary<string, object?> { [nasty] = nasty });
        m_host.Host.Step();
        // Single also proves that the CR and LF in the name were escaped, since raw ones would
        // split the record over several lines.
        using var doc = JsonDocument.Parse(Lines(EventsFile).Single());
        Assert.Equal(nasty, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(nasty, doc.RootElement.GetProperty("params").GetProperty(nasty).GetString());
    }

    [Fact]
    public void Records_ReachTheFile_AtTheEndOfTheFrame_InOrder()
    {
        var recorder = m_host.Recorder;
        recorder.Record("platform", "Share", new Dictionary<string, object?>());
        recorder.Record("funnel", "GA_StartLevel", new Dictionary<string, object?> { ["level"] = "level-3" });
        // Both records are in memory by now, but nothing may reach the file before the frame ends.
        Assert.Empty(Lines(EventsFile));
        Assert.Equal(2, recorder.Records.Count);

        m_host.Host.Step();
        var lines = Lines(EventsFile);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"name\":\"Share\"", lines[0]);
        Assert.Contains("\"params\":{\"level\":\"level-3\"}", lines[1]);

        recorder.Record("platform", "Rate", new Dictionary<string, object?>());
        m_host.Host.Step();
        Assert.Equal(3, Lines(EventsFile).Length); // appended, not rewritten
    }

    [Fact]
    public void Records_LeftAtQuit_AreWritten()
    {
        // A folder owned by the test outlives the inner host, so the file can still be read after
        // that host is disposed.
        using var folder = new Tavik.Tests.Core.TempFolder();
        using (var run = new ServiceHost(folder.Path))
        {
            run.Host.Step();
            run.Recorder.Record("platform", "RequestExitGame", new Dictionary<string, object?>());
            run.Host.RequestClose();
            // The record and the close request fall in the same frame, so this step has to quit
            // and still write what is pending.
            run.Host.Step();
            Assert.True(run.Host.Runtime.HasQuit);
        }
        // Single fails if the record is lost and also if quitting writes it twice.
        Assert.Contains("RequestExitGame", Lines(folder.Of(AnalyticsRecorder.kFileName)).Single());
    }

    [Fact]
    public void TheDesktopBridge_RecordsThroughTheSameRecorder()
    {
        var recorder = m_host.Recorder;
        // The bridge calls below name no recorder, so they reach this one only through the static
        // slot.
        Assert.Same(recorder, DesktopPlatformSupport.Recorder);
        PlatformSupport.Instance.SetLevel(7);
        PlatformSupport.Instance.Share();
        Assert.Equal(new[] { ("platform", "SetLevel"), ("platform", "Share") },
            recorder.Records.Select(r => (r.sink, r.name)));
        Assert.Equal(7, recorder.Records[0]["level"]);
    }

    [Fact]
    public void ARecorderPluggedInByOthers_IsLeftInPlace()
    {
        var other = new ListRecorder();
        DesktopPlatformSupport.Recorder = other;
        // Reading Current is the step under test: the getter must not replace a recorder that is
        // already plugged in.
        _ = AnalyticsRecorder.Current;
        Assert.Same(other, DesktopPlatformSupport.Recorder);
    }

    private sealed class ListRecorder : IPlatformEventRecorder
    {
        /// <summary>
        /// Does nothing, because the test compares only the identity of the object.
        /// </summary>
        public void Record(string sink, string name, IReadOnlyDictionary<string, object?> parameters) { }
    }

    [Fact]
    public void PastTheLimit_TheFileRotates_KeepingThreeCopies()
    {
        var recorder = m_host.Recorder;
        // A line here takes 81 bytes before its line end, so the three of a round come to at least
        // 243 and pass 200, while two would not.
        recorder.m_maxFileBytes = 200;
        for (int round = 1; round <= 5; round++)
        {
            // Each round writes past the limit in one flush.
            for (int i = 0; i < 3; i++)
                recorder.Record("zub", "round" + round, new Dictionary<string, object?> { ["i"] = i });
            m_host.Host.Step();
        }
        Assert.False(File.Exists(EventsFile)); // the last flush went past the limit and rotated
        for (int n = 1; n <= AnalyticsRecorder.kRotatedCopies; n++)
        {
            var copy = AnalyticsRecorder.RotatedPath(EventsFile, n);
            // Copy 1 is the newest: n = 1 expects round5, 2 round4 and 3 round3, so rounds 1 and 2
            // must be gone.
            string expected = "round" + (6 - n);
            Assert.All(Lines(copy), l => Assert.Contains("\"name\":\"" + expected + "\"", l));
            // Needed beside Assert.All, which also passes on an empty or absent file.
            Assert.Equal(3, Lines(copy).Length);
        }
        Assert.False(File.Exists(AnalyticsRecorder.RotatedPath(EventsFile, 4)));
        Assert.Equal(m_host.PathOf("events.2.jsonl"), AnalyticsRecorder.RotatedPath(EventsFile, 2));
    }

    [Fact]
    public void AWriteError_IsLoggedOnce_AndRecordingGoesOnInMemory()
    {
        // Opening a file for writing fails where a directory has the same path, which gives a
        // repeatable write error.
        Directory.CreateDirectory(EventsFile); // the log's name is taken by a folder
        var recorder = m_host.Recorder;
        for (int frame = 0; frame < 3; frame++)
        {
            recorder.Record("platform", "Share" + frame, new Dictionary<string, object?>());
            m_host.Host.Step();
        }
        // Three frames had something to write, yet one error is allowed; the prefix keeps
        // unrelated errors out of the count.
        Assert.Equal(1, m_host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("AnalyticsRecorder: cannot write", StringComparison.Ordinal)));
        Assert.Equal(new[] { "Share0", "Share1", "Share2" }, recorder.Records.Select(r => r.name));
    }

    [Fact]
    public void EachRun_HasItsOwnRecorder_InItsOwnDataFolder()
    {
        var first = m_host.Recorder;
        // Gives the first recorder content, so that the empty list of the second one shows that
        // the two share nothing.
        first.Record("platform", "Share", new Dictionary<string, object?>());
        using var second = new ServiceHost();
        Assert.NotSame(first, second.Recorder);
        Assert.Empty(second.Recorder.Records);
        // The static slot must follow the newer host, although the first one is still running.
        Assert.Same(second.Recorder, DesktopPlatformSupport.Recorder);
    }
}
