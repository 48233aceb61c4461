using System.Globalization;
using System.Text;
using Tavik.Engine;

namespace Tavik;

/// <summary>One recorded event: when, which sink, its name and its typed parameters in the order given.</summary>
public sealed class AnalyticsRecord
{
    public readonly DateTime timeUtc;
    public readonly string sink;
    public readonly string name;
    public readonly IReadOnlyDictionary<string, object?> parameters;

    public AnalyticsRecord(DateTime timeUtc, string sink, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        this.timeUtc = timeUtc;
        this.sink = sink;
        this.name = name;
        this.parameters = parameters;
    }

    /// <summary>The parameter of that name, or null when it is missing.</summary>
    public object? this[string key] => parameters.TryGetValue(key, out var v) ? v : null;

    public override string ToString() => AnalyticsRecorder.ToJsonLine(this);
}

/// <summary>Where every analytics, attribution, tracking and platform record goes on the desktop: kept in
/// memory (tests read it) and appended to the events log of the data folder.</summary>
public interface IAnalyticsRecorder : IPlatformEventRecorder
{
    IReadOnlyList<AnalyticsRecord> Records { get; }
    void Flush();
    void Clear();
}

/// <summary>The desktop's local recorder: one JSON line per event in "events.jsonl" of the data folder,
/// written at the end of each frame and on quit. Past 4 MiB the file becomes "events.1.jsonl" and older
/// copies shift up to ".3". Nothing goes over a network. A write error is logged once; recording goes on in
/// memory. One recorder per engine run, installed as the desktop bridge's recorder on first use.</summary>
public sealed class AnalyticsRecorder : IAnalyticsRecorder
{
    public const string kFileName = "events.jsonl";
    public const long kMaxFileBytes = 4L * 1024 * 1024;
    public const int kRotatedCopies = 3;
    /// <summary>Records kept in memory; the oldest go first, the file keeps them all.</summary>
    public const int kMemoryCapacity = 20000;

    // Used when no engine runs (plain unit tests): memory only.
    private static AnalyticsRecorder? s_detached { get => s_detachedSlot.Value; set => s_detachedSlot.Value = value; }
    private static readonly RuntimeStatic<AnalyticsRecorder?> s_detachedSlot = new();

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Runtime? m_runtime;
    private readonly List<AnalyticsRecord> m_records = new();
    private readonly StringBuilder m_pending = new();
    private bool m_writeErrorLogged;

    /// <summary>The size past which the file is rotated; tests lower it.</summary>
    internal long m_maxFileBytes = kMaxFileBytes;

    private AnalyticsRecorder(Runtime? runtime)
    {
        m_runtime = runtime;
        if (runtime == null) return;
        runtime.AddPhaseHandler(FramePhase.EndOfFrame, Flush);
        runtime.Quitting += Flush;
    }

    /// <summary>The recorder of the running engine. It becomes the desktop bridge's recorder unless someone
    /// else's recorder is plugged in there.</summary>
    public static AnalyticsRecorder Current
    {
        get
        {
            var rt = Runtime.TryCurrent;
            if (rt == null) return s_detached ??= new AnalyticsRecorder(null);
            var recorder = rt.GetService(static rt => new AnalyticsRecorder(rt));
            var plugged = DesktopPlatformSupport.Recorder;
            if (plugged == null || (plugged is AnalyticsRecorder other && !ReferenceEquals(other, recorder)))
                DesktopPlatformSupport.Recorder = recorder;
            return recorder;
        }
    }

    /// <summary>Plugs the recorder in for this run; start-up calls it before anything records.</summary>
    public static AnalyticsRecorder Install() => Current;

    /// <summary>Records through the current recorder.</summary>
    public static void Add(string sink, string name, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Current.Record(sink, name, parameters ?? s_noParameters);

    private static readonly IReadOnlyDictionary<string, object?> s_noParameters = new Dictionary<string, object?>();

    public IReadOnlyList<AnalyticsRecord> Records => m_records;

    /// <summary>The events log of this run; none without an engine.</summary>
    public string? FilePath =>
        m_runtime == null ? null : Path.Combine(m_runtime.Application.PersistentDataPath, kFileName);

    public void Record(string sink, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (parameters != null)
            foreach (var kv in parameters)
                if (kv.Key != null) copy[kv.Key] = kv.Value;
        var record = new AnalyticsRecord(Clock.UtcNow, sink ?? "", name ?? "", copy);
        if (m_records.Count >= kMemoryCapacity) m_records.RemoveRange(0, m_records.Count - kMemoryCapacity + 1);
        m_records.Add(record);
        if (m_runtime != null) m_pending.Append(ToJsonLine(record)).Append('\n');
    }

    public void Clear()
    {
        m_records.Clear();
        m_pending.Clear();
    }

    /// <summary>Appends the lines recorded since the last flush. A failed write drops them from the file
    /// (they stay in memory) and is logged the first time only; later flushes try again.</summary>
    public void Flush()
    {
        if (m_pending.Length == 0) return;
        string? path = FilePath;
        string text = m_pending.ToString();
        m_pending.Clear();
        if (path == null) return;
        try
        {
            File.AppendAllText(path, text, s_utf8);
            if (new FileInfo(path).Length > m_maxFileBytes) Rotate(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (m_writeErrorLogged) return;
            m_writeErrorLogged = true;
            Log.Error("AnalyticsRecorder: cannot write {0} ({1}); events are kept in memory only", path, e.Message);
        }
    }

    /// <summary>"events.jsonl" becomes "events.1.jsonl"; ".1" and ".2" move up one; the oldest is dropped.</summary>
    private static void Rotate(string path)
    {
        string Copy(int n) => RotatedPath(path, n);
        if (File.Exists(Copy(kRotatedCopies))) File.Delete(Copy(kRotatedCopies));
        for (int n = kRotatedCopies - 1; n >= 1; n--)
            if (File.Exists(Copy(n))) File.Move(Copy(n), Copy(n + 1));
        File.Move(path, Copy(1));
    }

    /// <summary>"events.jsonl" → "events.{n}.jsonl" in the same folder.</summary>
    public static string RotatedPath(string path, int n)
    {
        string folder = Path.GetDirectoryName(path) ?? "";
        string stem = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        return Path.Combine(folder, stem + "." + n.ToString(CultureInfo.InvariantCulture) + ext);
    }

    // ---- the line format ----

    /// <summary>{"time":"…Z","sink":…,"name":…,"params":{…}}: every text escaped, parameters typed.</summary>
    public static string ToJsonLine(AnalyticsRecord record)
    {
        var sb = new StringBuilder(96);
        sb.Append("{\"time\":\"")
            .Append(record.timeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append("\",\"sink\":").Append(JsonText.Quote(record.sink))
            .Append(",\"name\":").Append(JsonText.Quote(record.name))
            .Append(",\"params\":{");
        bool first = true;
        foreach (var kv in record.parameters)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(JsonText.Quote(kv.Key)).Append(':');
            AppendValue(sb, kv.Value);
        }
        sb.Append("}}");
        return sb.ToString();
    }

    /// <summary>Numbers in the invariant culture (NaN and infinities as strings), bools, strings, enums by
    /// name, null; anything else as its text.</summary>
    public static void AppendValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case string s: sb.Append(JsonText.Quote(s)); return;
            case char c: sb.Append(JsonText.Quote(c.ToString())); return;
            case Enum e: sb.Append(JsonText.Quote(e.ToString())); return;
            case float f:
                if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append(JsonText.Quote(f.ToString(CultureInfo.InvariantCulture)));
                return;
            case double d:
                if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append(JsonText.Quote(d.ToString(CultureInfo.InvariantCulture)));
                return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
            default:
                sb.Append(JsonText.Quote(Convert.ToString(value, CultureInfo.InvariantCulture)));
                return;
        }
    }
}
