using System.Runtime.InteropServices;
using Tavik.Engine;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Desktop;

/// <summary>The process exit codes (the README lists them).</summary>
public static class ExitCode
{
    /// <summary>A normal quit.</summary>
    public const int Ok = 0;
    /// <summary>The data folder cannot be found, created or written, no window can be opened, or the
    /// screenshot could not be saved.</summary>
    public const int Failed = 1;
    /// <summary>An option is not understood.</summary>
    public const int BadOption = 2;
    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 3;
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Command-line problems are reported on stderr before the engine (and its log) exists.
        var cl = CommandLine.Parse(args, out var argError);
        if (cl == null)
        {
            Console.Error.WriteLine("Tavik: " + argError);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCode.BadOption;
        }
        var scenes = WatchableScenes.Find(SceneAssemblies);
        if (cl.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            Console.Out.WriteLine("Scenes:\n" + WatchableScenes.Describe(scenes));
            return ExitCode.Ok;
        }
        WatchableScenes.Entry? scene = null;
        string? choice = null;
        if (cl.Scene != null)
        {
            scene = WatchableScenes.Lookup(scenes, cl.Scene);
            if (scene == null)
            {
                Console.Error.WriteLine($"Tavik: unknown scene '{WatchableScenes.Split(cl.Scene).name}'; the scenes are:\n" + WatchableScenes.Describe(scenes));
                return ExitCode.BadOption;
            }
            choice = WatchableScenes.Split(cl.Scene).choice;
            if (WatchableScenes.Problem(scene, choice) is { } refusal)
            {
                Console.Error.WriteLine("Tavik: " + refusal + "; the scenes are:\n" + WatchableScenes.Describe(scenes));
                return ExitCode.BadOption;
            }
        }

        string? dataDir = cl.DataDir;
        string error;
        if (dataDir == null)
        {
            dataDir = DataFolder.DefaultPath(Environment.GetEnvironmentVariable, out error);
            if (dataDir == null)
            {
                Console.Error.WriteLine("Tavik: cannot find the per-user data folder: " + error);
                return ExitCode.Failed;
            }
        }
        // The folder's lock comes before anything in it is read or written, the log file included.
        var folder = DataFolder.Open(dataDir, out var problem, out error);
        if (folder == null)
        {
            if (problem == DataFolder.Problem.InUse)
            {
                Console.Error.WriteLine(error);
                return ExitCode.AlreadyRunning;
            }
            Console.Error.WriteLine("Tavik: " + error);
            return ExitCode.Failed;
        }

        try
        {
            using var fileLog = new FileLogSink(System.IO.Path.Combine(folder.FolderPath, "log.txt"));
            Log.AddSink(fileLog);
            try
            {
                return Run(cl, scene, choice, folder.FolderPath);
            }
            finally
            {
                Log.RemoveSink(fileLog);
            }
        }
        finally
        {
            // Held, never closed, until the process ends: nothing that still runs on the way out can
            // meet a second game that took the folder in between.
            GC.KeepAlive(folder);
        }
    }

    /// <summary>Where the watchable scenes are looked for: the game, and the board demos and test worlds.</summary>
    private static readonly System.Reflection.Assembly[] SceneAssemblies = { typeof(App).Assembly, typeof(BoardDemoScene).Assembly };

    private static int Run(CommandLine cl, WatchableScenes.Entry? scene, string? choice, string dataPath)
    {
        var bundled = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        var contentRoot = Directory.Exists(bundled) ? bundled : HostOptions.FindContentRoot();
        var options = new RaylibHostOptions
        {
            DataPath = dataPath,
            ContentRoot = contentRoot,
            MaxFrames = cl.Frames,
            ScreenshotPath = cl.ScreenshotPath == null ? null : System.IO.Path.GetFullPath(cl.ScreenshotPath),
            // The three-part product version, never the four-part assembly version.
            Version = GameBuild.ProductVersion,
        };
        Log.Info("Tavik {0}: data folder {1}, content {2}", options.Version, dataPath, contentRoot);

        RaylibHost host;
        try { host = new RaylibHost(options); }
        catch (InvalidOperationException e)
        {
            Log.Error("Tavik: " + e.Message);
            return ExitCode.Failed;
        }
        using (host)
        {
            App.s_autoplay = cl.Autoplay;
            host.Runtime.Application.UrlOpener = UrlLauncher.Open;
            if (scene != null) WatchableScenes.Open(scene, choice);
            else AppScenes.Boot(pictureFirst: true);
            // Asked to stop by the system (a log-out, kill, Ctrl+C), the game quits as if its window were
            // closed, saving on the way; a second signal while it quits ends it at once.
            int signals = 0;
            void OnSignal(PosixSignalContext ctx)
            {
                if (Interlocked.Increment(ref signals) > 1) return;
                ctx.Cancel = true;
                host.AskToClose(ctx.Signal + " received");
            }
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
            int code = host.Run();
            Log.Info("Tavik: exit {0} after {1} frames", code, host.FramesRun);
            return code;
        }
    }
}
