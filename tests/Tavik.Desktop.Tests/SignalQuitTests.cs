namespace Tavik.Desktop.Tests;

/// <summary>The real program asked to stop by the system: it quits the way closing its window does, saving
/// on the way, and exits with 0.</summary>
public class SignalQuitTests
{
    [XvfbTheory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void ASignal_RunsTheNormalQuit(string signal, string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavik-signal-" + Guid.NewGuid().ToString("N"));
        using var screen = new PrivateXvfb();
        try
        {
            using var game = new GameProcess(screen.Display, "--data-dir", folder);
            game.WaitForLog(folder, "Show entry scene");
            game.Signal(signal);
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
