using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tavik.Engine.RaylibBackend;

/// <summary>The desktop host: a Raylib window, its clock, input and platform events driving one engine
/// runtime, frame after frame. The engine sees a fixed logical screen; the window may be any size.</summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibInput m_input = new();
    private double m_lastTime = -1;
    private bool m_focused;
    private bool m_minimised;
    private bool m_audio;
    private RaylibAudioBackend? m_audioBackend;
    private bool m_closed;
    // Set from another thread (a signal handler): the reason to quit, taken up at the next frame.
    private string? m_closeAsked;
    private bool m_screenshotDone;
    private double m_nextFrameTime = -1;

    /// <summary>Logged once, when the first frame's picture is on screen (start-up is measured by it).</summary>
    public const string kFirstFrameLogLine = "tvProfile: First frame shown";

    public Runtime Runtime { get; }
    public RaylibRenderBackend Renderer { get; }
    public RaylibHostOptions Options { get; }
    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }
    public bool AudioAvailable => m_audio;
    /// <summary>The last frame's own work in milliseconds (the engine's frame and its picture shown, without
    /// the wait for the next frame), and the part of it that showed the picture.</summary>
    public double LastWorkMilliseconds { get; private set; }
    public double LastPresentMilliseconds { get; private set; }
    /// <summary>False when a requested screenshot could not be written.</summary>
    public bool ScreenshotOk { get; private set; } = true;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when no window can be
    /// opened (no display).</summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        Options = options ?? new RaylibHostOptions();
        NativeHeap.Configure();
        using (var display = DisplayCheck.Connect(out var problem))
        {
            if (display == null) throw new InvalidOperationException("could not open a window: " + problem);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
            RL.SetConfigFlags(flags);
            RL.InitWindow(System.Math.Max(1, Options.WindowWidth), System.Math.Max(1, Options.WindowHeight), Options.Title);
            // The check's connection is let go only now that GLFW holds its own.
            if (!RL.IsWindowReady())
                throw new InvalidOperationException("could not open a window (no display? run under xvfb-run)");
        }
        RL.SetWindowMinSize(160, 240);
        // raylib's own frame limiter busy-waits (a whole core at 100 %), so frames are paced here
        // by sleeping instead; see Pace.
        RL.SetTargetFPS(0);
        // Escape is the game's back key, never "close the window".
        RL.SetExitKey(KeyboardKey.Null);
        m_input.Attach();

        string dataPath = Options.DataPath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavik-data");
        string contentRoot = Options.ContentRoot ?? HostOptions.FindContentRoot();
        Renderer = new RaylibRenderBackend(CurrentContentRoot);
        Runtime = new Runtime(Renderer);
        Runtime.Screen.Width = Options.ScreenWidth;
        Runtime.Screen.Height = Options.ScreenHeight;
        int monitor = RL.GetCurrentMonitor();
        Runtime.Screen.DisplayWidth = System.Math.Max(1, RL.GetMonitorWidth(monitor));
        Runtime.Screen.DisplayHeight = System.Math.Max(1, RL.GetMonitorHeight(monitor));
        var dpi = RL.GetWindowScaleDPI();
        Runtime.Screen.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
        Runtime.Application.PersistentDataPath = dataPath;
        Runtime.Application.ContentRoot = contentRoot;
        Runtime.Application.StreamingAssetsPath = contentRoot;
        Runtime.Application.Version = Options.Version;
        var clipboard = Runtime.Service<ClipboardService>();
        clipboard.HostGet = RL.GetClipboardText_;
        clipboard.HostSet = RL.SetClipboardText;
        Runtime.Application.TargetFrameRate = Options.TargetFps;
        // The GPU holds the painted pictures; a process-wide copy of their pixels would only double them.
        Runtime.Application.SharePaintedPixels = false;
        // Pictures painted in code are bled for filtering where they are painted, off the game thread.
        Runtime.Application.PreparePaintedPixels = AlphaBleed.ApplyShared;
        // And their mipmaps made there too, so an upload only copies.
        Runtime.Application.PaintMipLevels = true;
        Rand.InitState(Options.Seed ?? Environment.TickCount);
        Screen.ResolutionRequested += OnResolutionRequested;
        EngineHostSetup.Run(Runtime);
        // A window runs for hours on one process: what a screen change leaves behind goes back to the system.
        var release = MemoryRelease.For(Runtime);
        release.Enabled = true;
        release.RunsAfterPresent = true;
        release.NativeRelease = () =>
        {
            // The textures of the screen left behind first: software GL keeps them in the C heap.
            Renderer.ReleaseUnusedTextures();
            // The trim walks every arena's free pages (a millisecond or two): a worker does it, and holds the game
            // thread up only where both want the same arena at once.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeHeap.Trim(), null);
        };

        // The engine's audio exists from the start, so a silent run reports itself on the first frame.
        AudioSystem.For(Runtime);
        if (Options.Audio) InitAudio();
        m_focused = RL.IsWindowFocused();
        m_minimised = RL.IsWindowMinimized();
        FitTarget();
    }

    /// <summary>Read at each font load, so a content root changed by the game is followed.</summary>
    private string CurrentContentRoot() => Runtime.Application.ContentRoot;

    private void InitAudio()
    {
        // Without a device the engine's silent backend stays; it logs the one line about it.
        m_audioBackend = RaylibAudio.Install(Runtime, new RaylibAudioDevice());
        m_audio = m_audioBackend != null;
    }

    private void OnResolutionRequested(int w, int h, bool windowed)
    {
        if (m_closed || w <= 0 || h <= 0) return;
        RL.SetWindowSize(w, h);
    }

    private Letterbox Box => Letterbox.Fit(Runtime.Screen.Width, Runtime.Screen.Height,
        System.Math.Max(1, RL.GetScreenWidth()), System.Math.Max(1, RL.GetScreenHeight()));

    /// <summary>Draws at the size the picture will have in the window, so it is shown 1:1, but never
    /// below the logical size (screenshots always have at least that).</summary>
    private void FitTarget()
    {
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        if (rw <= 0 || rh <= 0 || m_minimised) return;
        var fit = Letterbox.Fit(Runtime.Screen.Width, Runtime.Screen.Height, rw, rh);
        Renderer.SetTarget(Runtime.Screen.Width, Runtime.Screen.Height, MathF.Max(1f, fit.Scale));
    }

    /// <summary>Asks for the normal quit sequence, as closing the window does, from any thread; the next frame
    /// takes it up and logs <paramref name="reason"/>.</summary>
    public void AskToClose(string reason) => Interlocked.Exchange(ref m_closeAsked, reason);

    /// <summary>Runs frames until the engine has quit (window closed, the game quit, or the frame
    /// limit reached). Returns the process exit code.</summary>
    public int Run()
    {
        while (Step()) { }
        Shutdown();
        return ScreenshotOk ? 0 : 1;
    }

    /// <summary>One frame: platform events, input, the engine's frame, then the picture shown.
    /// False once the engine has quit.</summary>
    public bool Step()
    {
        if (m_closed || Runtime.HasQuit) return false;
        long workStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (RL.WindowShouldClose()) Runtime.PostQuitRequest();
        if (Interlocked.Exchange(ref m_closeAsked, null) is { } reason)
        {
            Log.Info("Tavik: {0}, quitting", reason);
            Runtime.PostQuitRequest();
        }
        bool focused = RL.IsWindowFocused();
        if (focused != m_focused) { m_focused = focused; Runtime.PostFocus(focused); }
        bool minimised = RL.IsWindowMinimized();
        if (minimised != m_minimised) { m_minimised = minimised; Runtime.PostPause(minimised); }
        FitTarget();
        m_input.Poll(Runtime.Input.Raw, Box, Runtime.Screen.Height);

        double now = RL.GetTime();
        double delta = m_lastTime < 0 ? 0 : now - m_lastTime;
        m_lastTime = now;
        Runtime.RunFrame(delta);
        if (Runtime.HasQuit)
        {
            SaveScreenshotOnce();
            return false;
        }

        // A look at the devices between the frame and its picture, so a quick click during a long frame is seen.
        PollDevices();
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        Renderer.Present(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndDrawing();
        // EndDrawing polled the window's events: take what it saw before the next poll drops it.
        m_input.Sample();
        LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        // Memory goes back once the picture is up, in the time that would be slept until the next frame.
        MemoryRelease.For(Runtime).RunAfterPresent(System.Diagnostics.Stopwatch.GetElapsedTime(workStart).TotalMilliseconds);
        LastWorkMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(workStart).TotalMilliseconds;
        FramesRun++;
        if (FramesRun == 1) Log.Info(kFirstFrameLogLine);
        Pace();

        if (Options.MaxFrames is int max && FramesRun >= max)
        {
            SaveScreenshotOnce();
            Runtime.Quit();
            return false;
        }
        return true;
    }

    /// <summary>Holds the frame rate at the target by sleeping until the next frame is due; only the
    /// last half millisecond is waited out by yielding (a sleep is at least a millisecond, so a frame may
    /// start up to half a millisecond late rather than spin for longer).</summary>
    private void Pace()
    {
        // The game may change the target (Application.TargetFrameRate); 0 or less runs unpaced.
        int fps = Runtime.Application.TargetFrameRate;
        if (fps <= 0) return;
        double period = 1.0 / fps;
        double now = RL.GetTime();
        m_nextFrameTime = m_nextFrameTime < 0 ? now + period : m_nextFrameTime + period;
        // Far behind (a stall, a slow machine): start the schedule afresh rather than racing to catch up.
        if (now - m_nextFrameTime > period) m_nextFrameTime = now;
        // The wait is slept in short slices with the devices polled after each, so that a press and release
        // inside one frame are both seen.
        while (true)
        {
            double wait = m_nextFrameTime - RL.GetTime();
            if (wait <= 0.0005) break;
            Thread.Sleep(TimeSpan.FromSeconds(System.Math.Clamp(wait - 0.0005, 0.001, kPollSliceSeconds)));
            PollDevices();
        }
        while (RL.GetTime() < m_nextFrameTime) Thread.Yield();
    }

    private const double kPollSliceSeconds = 0.004;

    private void PollDevices()
    {
        RL.PollInputEvents();
        m_input.Sample();
    }

    private void SaveScreenshotOnce()
    {
        if (m_screenshotDone || string.IsNullOrEmpty(Options.ScreenshotPath)) return;
        m_screenshotDone = true;
        ScreenshotOk = Renderer.SaveScreenshot(Options.ScreenshotPath);
    }

    /// <summary>Saves the last drawn frame as a PNG now.</summary>
    public bool SaveScreenshot(string path) => Renderer.SaveScreenshot(path);

    /// <summary>Runs the engine's quit sequence if it has not run, then closes audio and the window.</summary>
    public void Shutdown()
    {
        if (m_closed) return;
        if (!Runtime.HasQuit) Runtime.Quit();
        m_closed = true;
        m_input.Dispose();
        Screen.ResolutionRequested -= OnResolutionRequested;
        Renderer.Dispose();
        if (m_audioBackend != null)
        {
            AudioSystem.For(Runtime).Backend = new SilentAudioBackend(() => Runtime.Time.RealtimeSinceStartup);
            m_audioBackend.Dispose();
            m_audioBackend = null;
        }
        m_audio = false;
        RL.CloseWindow();
    }

    public void Dispose() => Shutdown();
}
