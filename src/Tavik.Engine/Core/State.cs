namespace Tavik.Engine;

public sealed class ScreenState
{
    public int Width = 1080;
    public int Height = 1920;
    public float Dpi = 96f;
    public int DisplayHeight = 1920;
    public int DisplayWidth = 1080;
    /// <summary>Raised when the size changes (canvas scalers and layouts mark themselves dirty).</summary>
    public event Action? SizeChanged;

    public void SetSize(int w, int h)
    {
        if (w == Width && h == Height) return;
        Width = System.Math.Max(1, w);
        Height = System.Math.Max(1, h);
        SizeChanged?.Invoke();
    }
}

public static class Screen
{
    private static ScreenState S => Runtime.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static int width => S.Width;
    public static int height => S.Height;
    public static float Dpi => S.Dpi;
    public static float dpi => S.Dpi;
    /// <summary>The whole window: the desktop has no notch.</summary>
    public static Rect SafeArea => new(0, 0, S.Width, S.Height);
    public static Rect safeArea => SafeArea;
    public static int DisplayHeight => S.DisplayHeight;
    public static int DisplayWidth => S.DisplayWidth;
    /// <summary>Asks the host for a new window size (the Raylib host applies it; headless just takes it).</summary>
    public static void SetResolution(int w, int h, bool windowed)
    {
        ResolutionRequestedSlot.Value?.Invoke(w, h, windowed);
        S.SetSize(w, h);
    }
    public static event Action<int, int, bool>? ResolutionRequested { add => ResolutionRequestedSlot.Value += value; remove => ResolutionRequestedSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<int, int, bool>?> ResolutionRequestedSlot = new();
}

public enum RuntimePlatform { DesktopPlayer, Android, IPhonePlayer, Editor }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public sealed class ApplicationState
{
    public string Version = "1.0.12";
    public string ProductName = "Tavik";
    public string PersistentDataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavik-data");
    public string StreamingAssetsPath = "content";
    public string ContentRoot = "content";
    public int SystemMemoryMb = 8192;
    public NetworkReachability InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int TargetFrameRate = 60;
    public bool RunInBackground = true;
    public Action<string>? UrlOpener;
    /// <summary>Pictures painted in code are kept for the whole process, so that the next run (the next test)
    /// reuses them. A window's host turns this off: its backend keeps the pictures itself.</summary>
    public bool SharePaintedPixels = true;
    /// <summary>A window's work on a smooth picture's pixels before their first upload (width, height; in place,
    /// the same result however often it runs), done by the worker that paints a picture painted in code, so the
    /// frame that first draws it does not. Null: nothing.</summary>
    public Action<Color32[], int, int>? PreparePaintedPixels;
    /// <summary>A window wants the mipmaps of a smooth picture painted in code: they are made by the worker that
    /// paints it, after <see cref="PreparePaintedPixels"/>, and handed over with the pixels at the upload.</summary>
    public bool PaintMipLevels;
}

public static class Application
{
    private static ApplicationState S => Runtime.Current.Application;
    public static bool IsPlaying => true;
    public static bool IsEditor => false;
    public static RuntimePlatform Platform => RuntimePlatform.DesktopPlayer;
    public static string Version => S.Version;
    public static string ProductName => S.ProductName;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static string StreamingAssetsPath => S.StreamingAssetsPath;
    public static string ContentRoot => S.ContentRoot;
    public static int SystemMemoryMb => S.SystemMemoryMb;
    public static NetworkReachability InternetReachability { get => S.InternetReachability; set => S.InternetReachability = value; }
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>Opens http and https addresses only, never through a shell.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenUrl refused: {0}", url);
            return;
        }
        var opener = S.UrlOpener;
        if (opener == null) { Log.Info("OpenUrl: {0}", uri.AbsoluteUri); return; }
        try { opener(uri.AbsoluteUri); }
        catch (Exception e) { Log.Exception(e, "OpenUrl"); }
    }
}
