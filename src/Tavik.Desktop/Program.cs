using Tavik.Engine;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Desktop;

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
            return 2;
        }
        if (cl.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        string? dataDir = cl.DataDir;
        string error;
        if (dataDir == null)
        {
            dataDir = DataFolder.DefaultPath(Environment.GetEnvironmentVariable, out error);
            if (dataDir == null)
            {
                Console.Error.WriteLine("Tavik: cannot find the per-user data folder: " + error);
                return 1;
            }
        }
        var dataPath = DataFolder.Prepare(dataDir, out error);
        if (dataPath == null)
        {
            Console.Error.WriteLine("Tavik: " + error);
            return 1;
        }

        using var fileLog = new FileLogSink(System.IO.Path.Combine(dataPath, "log.txt"));
        Log.AddSink(fileLog);
        try
        {
            return Run(cl, dataPath);
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    private static int Run(CommandLine cl, string dataPath)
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
            return 1;
        }
        using (host)
        {
            App.s_autoplay = cl.Autoplay;
            host.Runtime.Application.UrlOpener = UrlLauncher.Open;
            AppScenes.Boot();
            int code = host.Run();
            Log.Info("Tavik: exit {0} after {1} frames", code, host.FramesRun);
            return code;
        }
    }
}
