namespace Tavik.Engine;

public sealed class HostOptions
{
    public int ScreenWidth = 1080;
    public int ScreenHeight = 1920;
    /// <summary>The player's data folder; headless defaults to a fresh temporary folder.</summary>
    public string? DataPath;
    /// <summary>The content root (data assets, fonts, level bundle).</summary>
    public string? ContentRoot;
    public int Seed = 12345;
    /// <summary>Wall-clock start of a headless run (UTC).</summary>
    public DateTime ClockStartUtc = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public double FrameDelta = 1.0 / 60.0;
    public string Version = "1.0.12";

    /// <summary>Finds the repository's content folder by walking up from the program's folder.</summary>
    public static string FindContentRoot()
    {
        var candidates = new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() };
        foreach (var start in candidates)
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                var c = System.IO.Path.Combine(dir.FullName, "content");
                if (Directory.Exists(c)) return c;
                dir = dir.Parent;
            }
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }
}
