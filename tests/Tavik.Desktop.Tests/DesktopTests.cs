/*
 * Exercises three pieces of the desktop program directly, without starting the game: reading the
 * command line, choosing and holding the data folder, and fitting the picture into the window. The
 * command line and letterbox tests only pass values in and compare results. The data folder tests
 * work on the real disk, under temporary names made unique by a GUID, and delete what they made in
 * a finally block. Failure is reported by a null result plus out values, so those tests check
 * both.
 */
using Tavik.Desktop;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Values may follow as the next argument or after an equals sign: "--frames 120" gives 120 and
    /// "--frames=5" gives 5. Options left out stay null, or false for autoplay. "Level:12" arrives
    /// whole, so splitting off the choice is not the parser's work.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, null, false, null)]
    [InlineData(new[] { "--frames", "120" }, 120, null, null, false, null)]
    [InlineData(new[] { "--frames=5", "--screenshot", "a.png" }, 5, "a.png", null, false, null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--autoplay" }, null, null, "/tmp/x", true, null)]
    [InlineData(new[] { "--scene", "BoardDemo", "--frames", "9" }, 9, null, null, false, "BoardDemo")]
    [InlineData(new[] { "--scene=BubbleArtSheet" }, null, null, null, false, "BubbleArtSheet")]
    [InlineData(new[] { "--scene", "Level:12", "--autoplay" }, null, null, null, true, "Level:12")]
    public void ValidOptions_AreRead(string[] args, int? frames, string? shot, string? dir, bool autoplay, string? scene)
    {
        var cl = CommandLine.Parse(args, out var error);
        Assert.NotNull(cl);
        // Success leaves an empty message, not null.
        Assert.Equal("", error);
        Assert.Equal(frames, cl!.Frames);
        Assert.Equal(shot, cl.ScreenshotPath);
        Assert.Equal(dir, cl.DataDir);
        Assert.Equal(autoplay, cl.Autoplay);
        Assert.Equal(scene, cl.Scene);
    }

    /// <summary>
    /// A value that is missing, blank or empty after the equals sign is refused, and so is a frame
    /// count that is not a number or is below 1. The reason is only a fragment of the message, so
    /// its wording may change as long as it still names the option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir")]
    [InlineData(new[] { "--scene" }, "--scene")]
    [InlineData(new[] { "--scene=" }, "--scene")]
    [InlineData(new[] { "--fullscreen" }, "unknown option")]
    public void BadOptions_AreRefusedWithAReason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(reason, error);
    }
}

public class DataFolderTests
{
    /// <summary>
    /// Stands in for the process environment, so the result does not depend on the machine. An
    /// absent key yields the default tuple, whose value is null, just as an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] vars) =>
        k => vars.FirstOrDefault(v => v.key == k).value;

    [Fact]
    public void Linux_UsesAnAbsoluteXdgDataHome_OtherwiseTheHomeShareFolder()
    {
        // On other systems the test passes without checking anything; it is not reported as
        // skipped.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("/data/Tavik", DataFolder.DefaultPath(Env(("XDG_DATA_HOME", "/data"), ("HOME", "/home/p")), out _));
        // A relative XDG_DATA_HOME is invalid and ignored.
        Assert.Equal("/home/p/.local/share/Tavik", DataFolder.DefaultPath(Env(("XDG_DATA_HOME", "rel"), ("HOME", "/home/p")), out _));
        Assert.Equal("/home/p/.local/share/Tavik", DataFolder.DefaultPath(Env(("HOME", "/home/p")), out _));
    }

    [Fact]
    public void Open_MakesTheFolderAbsoluteAndWritable_OrSaysWhy()
    {
        // Neither the GUID folder nor "nested" exists yet, so Open has to create both levels. The
        // cleanup deletes the parent, which takes both away.
        var dir = Path.Combine(Path.GetTempPath(), "tavik-df-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            // The using ends with the try block, so the folder is let go before the finally block
            // deletes it.
            using var held = DataFolder.Open(dir, out var problem, out var error);
            Assert.NotNull(held);
            Assert.Equal(DataFolder.Problem.None, problem);
            Assert.Equal(Path.GetFullPath(dir), held!.FolderPath);
            Assert.True(Directory.Exists(dir));
            // The probe is gone; only the lock file is left.
            Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { try { Directory.Delete(Path.GetDirectoryName(dir)!, true); } catch { } }

        // A path under a regular file cannot be created.
        var file = Path.GetTempFileName();
        // GetTempFileName creates the file, so "sub" would need a regular file as its parent
        // folder.
        try
        {
            Assert.Null(DataFolder.Open(Path.Combine(file, "sub"), out var problem, out var error));
            Assert.Equal(DataFolder.Problem.Unusable, problem);
            Assert.Contains("cannot be created or written", error);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Open_IsRefusedWhileTheFolderIsHeld_AndGrantedOnceItIsLetGo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavik-df-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = DataFolder.Open(dir, out _, out _);
            Assert.NotNull(first);
            // A second open of the same folder, under another spelling of its path, is refused.
            Assert.Null(DataFolder.Open(Path.Combine(dir, "."), out var problem, out var error));
            Assert.Equal(DataFolder.Problem.InUse, problem);
            // The message carries the normalised path: opened as "dir/.", the folder is still
            // reported as dir.
            Assert.Equal("Tavik is already running with the data folder " + Path.GetFullPath(dir), error);
            // Released by hand, because the next Open must find the folder free while the test is
            // still running.
            first!.Dispose();
            using var again = DataFolder.Open(dir, out problem, out _);
            Assert.NotNull(again);
            Assert.Equal(DataFolder.Problem.None, problem);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}

public class LetterboxTests
{
    /// <summary>
    /// The logical size comes first, then the window size, then the expected offsets and scale. The
    /// smaller of the two ratios sets the scale: 1092 / 546 = 2 and 972 / 972 = 1 give 1, leaving
    /// (1092 - 546) / 2 = 273 on each side.
    /// </summary>
    [Theory]
    [InlineData(546, 972, 546, 972, 0, 0, 1)]
    [InlineData(546, 972, 1092, 972, 273, 0, 1)]     // wider window: bars at the sides
    [InlineData(546, 972, 546, 1944, 0, 486, 1)]     // taller window: bars top and bottom
    [InlineData(546, 972, 1092, 1944, 0, 0, 2)]
    public void Fit_KeepsTheAspect(int lw, int lh, int ww, int wh, float x, float y, float scale)
    {
        var box = Letterbox.Fit(lw, lh, ww, wh);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(scale, box.Scale, 3);
    }

    [Fact]
    public void ToLogical_FlipsToABottomLeftOrigin_AndRemovesTheBars()
    {
        var box = Letterbox.Fit(546, 972, 1092, 972);
        // Window y grows downwards, so the picture's top left corner at (273, 0) becomes (0, 972).
        // The last argument is the logical height used for the flip.
        var p = box.ToLogical(273, 0, 972);
        Assert.Equal(0f, p.x, 3);
        Assert.Equal(972f, p.y, 3);
        // The opposite corner: 819 - 273 = 546 across, and the window's bottom edge becomes 0.
        var q = box.ToLogical(273 + 546, 972, 972);
        Assert.Equal(546f, q.x, 3);
        Assert.Equal(0f, q.y, 3);
    }
}
