using System.Globalization;

namespace Tavik.Desktop.Tests;

/// <summary>The real program asked to stop by the system: it quits the way closing its window does, saving
/// on the way, and exits with 0. A signal this process was started ignoring (nohup, a background job) is
/// ignored by the game it starts too, as it should be.</summary>
public class SignalQuitTests
{
    /// <summary>Whether this process ignores the signal (the game inherits that).</summary>
    private static bool Ignored(int number)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) >> (number - 1) & 1) != 0;
        return false;
    }

    [XvfbTheory]
    [InlineData("TERM", "SIGTERM", 15)]
    [InlineData("INT", "SIGINT", 2)]
    [InlineData("HUP", "SIGHUP", 1)]
    public void ASignal_RunsTheNormalQuit(string signal, string name, int number)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-signal-" + Guid.NewGuid().ToString("N"));
        using var screen = new PrivateXvfb();
        try
        {
            using var game = new GameProcess(screen.Display, "--data-dir", folder);
            game.WaitForLog(folder, "Show entry scene");
            game.Signal(signal);
            if (Ignored(number))
            {
                Thread.Sleep(2000);
                Assert.False(game.HasExited, $"the game quit on {name}, which it was started ignoring");
                game.Signal("TERM");
                name = "SIGTERM";
            }
            Assert.Equal(ExitCode.Ok, game.WaitForExit());
            var log = File.ReadAllText(Path.Combine(folder, "log.txt"));
            int asked = log.IndexOf($"Tavik: {name} received, quitting", StringComparison.Ordinal);
            int quit = log.IndexOf("OnApplicationQuit", StringComparison.Ordinal);
            Assert.True(asked >= 0, log);
            Assert.True(quit > asked, "the quit sequence did not run after the signal");
            Assert.Contains("Tavik: exit 0 after", log[quit..]);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
