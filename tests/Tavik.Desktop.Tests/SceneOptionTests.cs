/*
 * Runs the real program as a child process with the --scene option and judges it by its exit code,
 * its output and what it leaves in the data folder. The refusal and help tests run without a
 * display, since the program answers them before it needs a window. The last test opens scenes on
 * a private X server and reads the log and screenshot afterwards.
 */
namespace Tavik.Desktop.Tests;

/// <summary>The real program opening one scene alone in place of the game.</summary>
public class SceneOptionTests
{
    /// <summary>
    /// Only makes up a path and creates nothing, so a folder found there later is the program's
    /// doing.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "tavik-scene-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AnUnknownScene_IsRefusedWithTheListOfScenes_BeforeTheDataFolderIsTouched()
    {
        string folder = NewFolder();
        // Without a display a normal start ends with Failed, so BadOption also shows that the
        // scene name is checked before the window.
        var (code, game) = GameProcess.Run(null, "--scene", "NoSuchScene", "--data-dir", folder);
        using (game)
        {
            Assert.Equal(ExitCode.BadOption, code);
            var lines = game.StandardError.Split('\n', StringSplitOptions.TrimEntries);
            Assert.Contains("Tavik: unknown scene 'NoSuchScene'; the scenes are:", lines);
            // The space after the name keeps a longer name with the same beginning from matching.
            foreach (var name in new[] { "BoardDemo", "BubbleArtSheet", "SolveDemo" })
                Assert.Contains(lines, l => l.StartsWith(name + " ", StringComparison.Ordinal));
        }
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// "panel" is accepted in lower case, while the message spells it "Panel". Each reason is
    /// matched as a fragment, so the list of panels may grow after WinPanel.
    /// </summary>
    [Theory]
    [InlineData("Level:zero", "Tavik: the scene Level cannot open with 'zero'")]
    [InlineData("panel:NoSuchPanel", "Tavik: the scene Panel cannot open with 'NoSuchPanel': no such panel; the panels are WinPanel,")]
    [InlineData("BoardDemo:3", "Tavik: the scene BoardDemo takes no choice (':3')")]
    public void ABadChoice_IsRefusedWithTheReason_BeforeTheDataFolderIsTouched(string scene, string reason)
    {
        string folder = NewFolder();
        var (code, game) = GameProcess.Run(null, "--scene", scene, "--data-dir", folder);
        using (game)
        {
            Assert.Equal(ExitCode.BadOption, code);
            Assert.Contains(reason, game.StandardError);
            Assert.Contains("Level[:N]", game.StandardError);
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void TheHelp_ListsTheScenes()
    {
        var (code, game) = GameProcess.Run(null, "--help");
        using (game)
        {
            Assert.Equal(ExitCode.Ok, code);
            Assert.Contains("--scene NAME", game.StandardOutput);
            // The line break and two spaces pin the name to the start of a row in the list.
            Assert.Contains("\n  BubbleArtSheet ", game.StandardOutput.Replace("\r", ""));
            Assert.Contains("\n  Panel[:PANEL] ", game.StandardOutput.Replace("\r", ""));
        }
    }

    [XvfbTheory]
    [InlineData("BubbleArtSheet")]
    [InlineData("boarddemo")]
    [InlineData("Panel:RevivePanel")]
    public void AScene_OpensInTheWindow_AndQuitsCleanlyWithItsScreenshot(string name)
    {
        string folder = NewFolder();
        // The screenshot goes into the data folder, so one delete clears up everything.
        string shot = Path.Combine(folder, "scene.png");
        using var screen = new PrivateXvfb();
        try
        {
            // The frame limit makes the game quit by itself; Run would kill it and fail the test
            // after 60 seconds.
            var (code, game) = GameProcess.Run(screen.Display, "--scene", name, "--frames", "90", "--screenshot", shot, "--data-dir", folder);
            using (game) Assert.True(code == ExitCode.Ok, "exit " + code + "; stderr: " + game.StandardError);
            // A missing file fails here too, because Length throws when there is none.
            Assert.True(new FileInfo(shot).Length > 1000, "no screenshot");
            var log = File.ReadAllText(Path.Combine(folder, "log.txt"));
            Assert.Contains("WatchableScenes: opening", log);
            // The game itself never started: no entry screen.
            Assert.DoesNotContain("Show entry scene", log);
            Assert.DoesNotContain("[error]", log);
            Assert.DoesNotContain("[exception]", log);
        }
        finally
        {
            // Also covers a run that never created the folder, as DirectoryNotFoundException is an
            // IOException.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
