using System.Globalization;

namespace Tavik.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Text, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Game-wide log. The captured text is exactly what the caller passes; sinks may add prefixes.
/// Logging never throws.</summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = new();
    private static readonly object s_lock = new();

    static Log()
    {
        s_sinks.Add(ConsoleLogSink.Instance);
    }

    // Sinks that hear only the flow that added them (and the async work it starts), so a test's capture
    // does not pick up the lines of a test running beside it.
    private static readonly AsyncLocal<ILogSink[]?> s_flowSinks = new();

    public static void AddSink(ILogSink sink) { lock (s_lock) if (!s_sinks.Contains(sink)) s_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (s_lock) s_sinks.Remove(sink); }

    /// <summary>Adds a sink for the lines written from the current execution flow only.</summary>
    public static void AddFlowSink(ILogSink sink)
    {
        var sinks = s_flowSinks.Value ?? Array.Empty<ILogSink>();
        if (Array.IndexOf(sinks, sink) < 0) s_flowSinks.Value = [.. sinks, sink];
    }

    public static void RemoveFlowSink(ILogSink sink)
    {
        var sinks = s_flowSinks.Value;
        if (sinks == null || Array.IndexOf(sinks, sink) < 0) return;
        s_flowSinks.Value = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Console output can be muted (tests, benchmarks) without muting the other sinks.</summary>
    public static bool ConsoleEnabled { get => ConsoleLogSink.Instance.Enabled; set => ConsoleLogSink.Instance.Enabled = value; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context == null ? ex.ToString() : context + ": " + ex);

    private static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    private static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text ?? "", Time.FrameCountSafe);
        ILogSink[] sinks;
        lock (s_lock) sinks = s_sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never break the game */ }
        }
        var flowSinks = s_flowSinks.Value;
        if (flowSinks == null) return;
        foreach (var sink in flowSinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never break the game */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();
    public bool Enabled = true;

    public void Write(in LogEntry entry)
    {
        if (!Enabled) return;
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Prefix(entry.Level) + entry.Text);
    }

    internal static string Prefix(LogLevel l) => l switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[exception] ",
    };
}

/// <summary>Keeps every line written from the flow that made it (the test and the hosts it runs), in memory.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> m_entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (m_entries) return m_entries.ToArray(); } }

    public CaptureLogSink() => Log.AddFlowSink(this);

    public void Write(in LogEntry entry) { lock (m_entries) m_entries.Add(entry); }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear() { lock (m_entries) m_entries.Clear(); }

    public void Dispose() => Log.RemoveFlowSink(this);
}

/// <summary>Appends lines to a file in the data folder; disables itself after the first write error.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? m_writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            m_writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Log file unavailable: " + e.Message);
        }
    }

    public void Write(in LogEntry entry)
    {
        if (m_writer == null) return;
        try { lock (m_writer) m_writer.WriteLine(ConsoleLogSink.Prefix(entry.Level) + entry.Text); }
        catch { m_writer = null; }
    }

    public void Dispose() { m_writer?.Dispose(); m_writer = null; }
}
