namespace Tavik.Engine;

/// <summary>Runs the same frame as the desktop with a fixed clock, scripted input and a recording renderer,
/// so a test can step a whole level frame by frame. No wall-clock reads, timers or network.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool m_ownsDataPath;

    public Runtime Runtime { get; }
    public RecordingRenderBackend Renderer { get; }
    public HostOptions Options { get; }
    public string DataPath { get; }

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Renderer = new RecordingRenderBackend();
        if (Options.DataPath == null)
        {
            DataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavik-test-" + Guid.NewGuid().ToString("N"));
            m_ownsDataPath = true;
        }
        else DataPath = System.IO.Path.GetFullPath(Options.DataPath);
        Directory.CreateDirectory(DataPath);
        Runtime = new Runtime(Renderer);
        // Set in the new runtime: before it exists the clock would be the previous runtime's, and this one
        // would start on the machine's clock.
        Clock.Set(Options.ClockStartUtc);
        Runtime.Screen.Width = Options.ScreenWidth;
        Runtime.Screen.Height = Options.ScreenHeight;
        Runtime.Screen.DisplayWidth = Options.ScreenWidth;
        Runtime.Screen.DisplayHeight = Options.ScreenHeight;
        Runtime.Application.PersistentDataPath = DataPath;
        Runtime.Application.ContentRoot = Options.ContentRoot ?? HostOptions.FindContentRoot();
        Runtime.Application.StreamingAssetsPath = Runtime.Application.ContentRoot;
        Runtime.Application.Version = Options.Version;
        Rand.InitState(Options.Seed);
        EngineHostSetup.Run(Runtime);
    }

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>Runs n frames of the fixed delta.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            Runtime.RunFrame(Options.FrameDelta);
        }
    }

    public void StepSeconds(double seconds)
    {
        int n = (int)System.Math.Ceiling(seconds / Options.FrameDelta - 1e-9);
        Step(System.Math.Max(1, n));
    }

    /// <summary>Steps until the condition holds; fails naming the condition after maxFrames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (condition()) return;
        throw new TimeoutException($"Condition not reached after {maxFrames} frames: {what ?? "(unnamed)"}");
    }

    // ---- scripted input (pixels, origin bottom-left) ----

    public void PointerMove(Vector2 pos) => Runtime.Input.Raw.MousePosition = pos;

    public void PointerDown(Vector2 pos)
    {
        Runtime.Input.Raw.MousePosition = pos;
        Runtime.Input.Raw.MouseButtons[0] = true;
    }

    public void PointerUp(Vector2 pos)
    {
        Runtime.Input.Raw.MousePosition = pos;
        Runtime.Input.Raw.MouseButtons[0] = false;
    }

    /// <summary>Down in one frame, up in the next.</summary>
    public void Click(Vector2 pos)
    {
        PointerDown(pos);
        Step();
        PointerUp(pos);
        Step();
    }

    /// <summary>A press and release that both come between two frames (a 0 ms click), then one frame. The
    /// pointer may have moved on by the frame (<paramref name="pointerAfter"/>).</summary>
    public void QuickClick(Vector2 pos, Vector2? pointerAfter = null)
    {
        var raw = Runtime.Input.Raw;
        raw.Press(0, pos);
        raw.Release(0, pos);
        raw.MousePosition = pointerAfter ?? pos;
        raw.MouseButtons[0] = false;
        Step();
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release) { PointerUp(to); Step(); }
    }

    /// <summary>Clicks the centre of a UI object's screen rectangle, so the real raycast decides who gets it.</summary>
    public void Tap(GameObject uiObject)
    {
        var p = ScreenCentreOf(uiObject);
        Click(p);
    }

    public Vector2 ScreenCentreOf(GameObject uiObject) => UISystem.ScreenCentreOf(uiObject);

    public void KeyDown(KeyCode k) => Runtime.Input.Raw.KeysHeld.Add(k);
    public void KeyUp(KeyCode k) => Runtime.Input.Raw.KeysHeld.Remove(k);

    /// <summary>Held for one frame, released in the next.</summary>
    public void PressKey(KeyCode k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }

    public void Type(string text) => Runtime.Input.Raw.Typed.AddRange(text);

    public void SetFocus(bool focused) => Runtime.PostFocus(focused);
    public void Minimise(bool minimised) => Runtime.PostPause(minimised);
    public void RequestClose() => Runtime.PostQuitRequest();

    public void Dispose()
    {
        if (!Runtime.HasQuit) Runtime.Quit();
        if (m_ownsDataPath)
        {
            try { Directory.Delete(DataPath, true); } catch { /* best effort */ }
        }
        // Only our own clock: another host may be the current one by now.
        if (Runtime.TryCurrent == Runtime) Clock.UseSystemClock();
    }
}

/// <summary>Engine areas that need per-runtime set-up hook in here (settings store, physics, UI events...).</summary>
public static class EngineHostSetup
{
    private static readonly List<Action<Runtime>> s_steps = new();

    public static void Add(Action<Runtime> step) { lock (s_steps) if (!s_steps.Contains(step)) s_steps.Add(step); }

    internal static void Run(Runtime rt)
    {
        Action<Runtime>[] steps;
        lock (s_steps) steps = s_steps.ToArray();
        foreach (var s in steps)
        {
            try { s(rt); }
            catch (Exception e) { Log.Exception(e, "Engine set-up"); }
        }
    }
}
