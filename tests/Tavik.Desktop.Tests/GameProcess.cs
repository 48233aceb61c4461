using System.Diagnostics;
using System.Text;

namespace Tavik.Desktop.Tests;

/// <summary>The real game (Tavik.dll next to the tests) started as a child process, with its standard
/// error collected.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process m_process;
    private readonly StringBuilder m_stderr = new();
    private readonly StringBuilder m_stdout = new();

    /// <summary>Starts the game with the options; <paramref name="display"/> null runs it with no DISPLAY.</summary>
    public GameProcess(string? display, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavik.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        m_process = new Process { StartInfo = info };
        m_process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_stdout) m_stdout.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_stderr) m_stderr.AppendLine(e.Data); };
        m_process.Start();
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public int Id => m_process.Id;
    public bool HasExited => m_process.HasExited;
    public string StandardError { get { lock (m_stderr) return m_stderr.ToString(); } }
    public string StandardOutput { get { lock (m_stdout) return m_stdout.ToString(); } }

    /// <summary>Waits for the exit (and the end of its output) and returns the exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        if (!m_process.WaitForExit(seconds * 1000))
        {
            Kill();
            Assert.Fail($"the game did not exit within {seconds} s; stderr: {StandardError}");
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    /// <summary>SIGKILL on Linux: the process gets no chance to tidy up.</summary>
    public void Kill()
    {
        try { m_process.Kill(); } catch (InvalidOperationException) { /* already gone */ }
        m_process.WaitForExit();
    }

    public void Dispose()
    {
        if (!m_process.HasExited) Kill();
        m_process.Dispose();
    }

    /// <summary>Runs the game to its end and returns the exit code.</summary>
    public static (int code, GameProcess process) Run(string? display, params string[] args)
    {
        var p = new GameProcess(display, args);
        return (p.WaitForExit(), p);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Waits until the game's log in <paramref name="folder"/> holds <paramref name="text"/>; fails if
    /// the game ends first or a minute passes.</summary>
    public void WaitForLog(string folder, string text)
    {
        var log = Path.Combine(folder, "log.txt");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(HasExited, "the game ended: " + StandardError);
            if (File.Exists(log))
            {
                using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"the game's log never showed \"{text}\": " + StandardError);
    }

    /// <summary>Sends a signal by name (TERM, INT, HUP).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, m_process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Freezes the process (SIGSTOP) or lets it go on (SIGCONT), so it cannot write meanwhile.</summary>
    public void Freeze(bool frozen)
    {
        using var kill = Process.Start("kill", new[] { frozen ? "-STOP" : "-CONT", m_process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
        if (!frozen) return;
        // The signal is only queued: wait until every thread of the game has stopped ("T" in /proc).
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!AllThreadsStopped())
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not stop");
            Thread.Sleep(5);
        }
    }

    private bool AllThreadsStopped()
    {
        foreach (var task in Directory.GetDirectories($"/proc/{m_process.Id}/task"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
            catch (IOException) { continue; } // a thread that has just ended
            // The state follows the command name, which is in parentheses.
            var state = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
            if (state != "T" && state != "t") return false;
        }
        return true;
    }
}

/// <summary>A virtual X screen of its own for the tests that need a real window, started with -noreset (the
/// display number is the one the server picks and reports).</summary>
internal sealed class PrivateXvfb : IDisposable
{
    private readonly Process m_process;
    public string Display { get; }

    public static string? FindServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public PrivateXvfb()
    {
        var server = FindServer() ?? throw new InvalidOperationException("Xvfb is not installed");
        var info = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x1000x24", "-noreset", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        m_process = Process.Start(info)!;
        m_process.ErrorDataReceived += (_, _) => { };
        m_process.BeginErrorReadLine();
        var read = m_process.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(read.Result, out int number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        Display = ":" + number;
    }

    public void Dispose()
    {
        try { if (!m_process.HasExited) m_process.Kill(); } catch (InvalidOperationException) { }
        m_process.WaitForExit();
        m_process.Dispose();
    }
}

/// <summary>A test that opens real windows: skipped, saying so, on a machine without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux and Xvfb";
        else if (PrivateXvfb.FindServer() == null) Skip = "needs Xvfb (apt-get install xvfb)";
    }
}

/// <summary>The same, for a table of cases.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux and Xvfb";
        else if (PrivateXvfb.FindServer() == null) Skip = "needs Xvfb (apt-get install xvfb)";
    }
}

/// <summary>Every file and folder under a folder, with its bytes and modification time, as lines to compare.</summary>
internal static class FolderSnapshot
{
    public static List<string> Take(string folder)
    {
        var lines = new List<string> { "./ " + Directory.GetLastWriteTimeUtc(folder).Ticks };
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories))
            lines.Add(Path.GetRelativePath(folder, dir) + "/ " + Directory.GetLastWriteTimeUtc(dir).Ticks);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string content;
            // A file its game holds with no sharing (the lock file) cannot be read; its size and time still count.
            try { content = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file))); }
            catch (IOException) { content = "held, " + new FileInfo(file).Length + " bytes"; }
            lines.Add($"{Path.GetRelativePath(folder, file)} {File.GetLastWriteTimeUtc(file).Ticks} {content}");
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }
}
