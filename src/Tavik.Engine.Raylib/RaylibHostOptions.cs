namespace Tavik.Engine.RaylibBackend;

/// <summary>How the desktop host opens its window and runs the engine.</summary>
public sealed class RaylibHostOptions
{
    public string Title = "Tavik";
    /// <summary>The window's first size in screen pixels; the player may resize it.</summary>
    public int WindowWidth = 546;
    public int WindowHeight = 972;
    /// <summary>The engine's logical screen (Screen.Width/Height): drawn off-screen, then fitted into the window.</summary>
    public int ScreenWidth = 546;
    public int ScreenHeight = 972;
    /// <summary>0 = unlimited (benchmarks only: it spins).</summary>
    public int TargetFps = 60;
    /// <summary>Multisampling of the window itself. Off: the frame is drawn into an off-screen picture (its edges
    /// anti-aliased by the painter) and the window only receives that picture, so multisampled window buffers
    /// would cost their memory (some 16 MB at 546x972) and a resolve every frame for nothing to see.</summary>
    public bool Msaa;
    public bool Resizable = true;
    /// <summary>The player's data folder (absolute, already created).</summary>
    public string? DataPath;
    public string? ContentRoot;
    public string Version = "1.0.12";
    /// <summary>Null: seeded from the clock.</summary>
    public int? Seed;
    /// <summary>Quit cleanly after this many frames (smoke runs).</summary>
    public int? MaxFrames;
    /// <summary>PNG written from the last frame before quitting.</summary>
    public string? ScreenshotPath;
    /// <summary>Opens the audio device (benchmarks skip it).</summary>
    public bool Audio = true;
}
