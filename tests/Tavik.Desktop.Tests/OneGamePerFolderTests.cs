namespace Tavik.Desktop.Tests;

/// <summary>The real program, started twice on one data folder: the second start is turned away with its
/// exit code and its line before it reads or writes anything there.</summary>
public class OneGamePerFolderTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "tavik-lock-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void AssertTurnedAway(GameProcess second, int code, string folder)
    {
        Assert.Equal(ExitCode.AlreadyRunning, code);
        var lines = second.StandardError.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("Tavik is already running with the data folder " + Path.GetFullPath(folder), lines);
        Assert.Equal("", second.StandardOutput);
    }

    [Theory]
    [InlineData("same")]
    [InlineData("dot")]
    [InlineData("symlink")]
    public void WhileTheFolderIsHeld_AStartWithoutADisplay_ExitsWithItsCode_AndChangesNoFile(string spelling)
    {
        string folder = NewFolder(), link = folder + "-link";
        try
        {
            // A played folder: the program leaves its files (no display: it stops at the window).
            var (code, first) = GameProcess.Run(null, "--data-dir", folder);
            using (first) Assert.Equal(ExitCode.Failed, code);
            File.WriteAllText(Path.Combine(folder, "LD_Main"), "{\"m_levelStatus\":[]}");
            using var held = DataFolder.Open(folder, out _, out _);
            Assert.NotNull(held);
            var before = FolderSnapshot.Take(folder);

            string other = spelling switch
            {
                "dot" => Path.Combine(folder, "."),
                "symlink" => Directory.CreateSymbolicLink(link, folder).FullName,
                _ => folder,
            };
            var (again, second) = GameProcess.Run(null, "--data-dir", other, "--frames", "5");
            using (second)
            {
                Assert.Equal(ExitCode.AlreadyRunning, again);
                Assert.Contains("Tavik is already running with the data folder " + Path.GetFullPath(other), second.StandardError);
            }
            Assert.Equal(before, FolderSnapshot.Take(folder));

            // Let go, the next start takes the folder and goes on to the display check.
            held!.Dispose();
            var (later, third) = GameProcess.Run(null, "--data-dir", other);
            using (third)
            {
                Assert.Equal(ExitCode.Failed, later);
                Assert.Contains("DISPLAY is not set", third.StandardError);
            }
        }
        finally
        {
            if (Directory.Exists(link)) Directory.Delete(link);
            Delete(folder);
        }
    }

    [XvfbFact]
    public void TwoGamesOnOneFolder_TheSecondIsTurnedAway_AnotherFolderRunsBeside_AndAKillFreesTheFolderAtOnce()
    {
        string folder = NewFolder(), beside = NewFolder();
        using var screen = new PrivateXvfb();
        try
        {
            using var first = new GameProcess(screen.Display, "--data-dir", folder);
            first.WaitForLog(folder, "Show entry scene");

            // Frozen, the first game cannot write: whatever changes now is the second start's doing.
            first.Freeze(true);
            var before = FolderSnapshot.Take(folder);
            var (code, second) = GameProcess.Run(screen.Display, "--data-dir", folder, "--frames", "5");
            using (second) AssertTurnedAway(second, code, folder);
            Assert.Equal(before, FolderSnapshot.Take(folder));
            first.Freeze(false);

            // Another data folder runs side by side.
            var (besideCode, besideGame) = GameProcess.Run(screen.Display, "--data-dir", beside, "--frames", "5");
            using (besideGame) Assert.True(besideCode == ExitCode.Ok, besideGame.StandardError);
            Assert.False(first.HasExited);

            // Killed outright, the first game leaves no lock behind: the next start plays at once.
            first.Kill();
            var (next, third) = GameProcess.Run(screen.Display, "--data-dir", folder, "--frames", "5");
            using (third) Assert.True(next == ExitCode.Ok, third.StandardError);
            Assert.Contains("Tavik: exit 0 after 5 frames", File.ReadAllText(Path.Combine(folder, "log.txt")));
        }
        finally
        {
            Delete(folder);
            Delete(beside);
        }
    }
}
