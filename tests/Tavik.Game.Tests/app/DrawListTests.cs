using System.Globalization;
using System.Text;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.Tests.LevelPlay;
using Tavik.Tests.Services;

namespace Tavik.Tests.App;

/// <summary>The key screens kept as recorded draw lists: what is drawn, where and in what order, one draw per line,
/// compared with the copies stored in <c>app/drawlists/</c>. A layout that moves, a part that goes missing or a
/// new one that appears fails here with the lines that differ.</summary>
/// <remarks>
/// The runs are fixed: the headless host's 1080×1920 screen, its seed, the game's clock at 12:00 on 1 January 2025
/// in the machine's own time zone (so the days and times the screens show are the same in every zone), a fixed
/// number of frames per screen. Positions are screen pixels rounded to whole pixels (y down), colours are
/// bytes. When a look changes on purpose, write the copies again and review the diff like code:
/// <code>TAVIK_UPDATE_DRAWLISTS=1 dotnet test tests/Tavik.Game.Tests -c Release --filter FullyQualifiedName~DrawListTests</code>
/// Each run that differs also leaves what it saw in the system's temp folder under "tavik-drawlists/".
/// </remarks>
public class DrawListTests
{
    private const string kUpdateSwitch = "TAVIK_UPDATE_DRAWLISTS";

    private static readonly DateTime kLocalNoon = new(2025, 1, 1, 12, 0, 0);

    /// <summary>The game's days (events' time left, daily offers) follow the local date: fixed in local time.</summary>
    private static void AtLocalNoon() => ServiceHost.SetLocal(kLocalNoon);

    [Fact]
    public void TheEntryScreen()
    {
        using var level = new LevelRun(beforeBoot: AtLocalNoon);
        level.Run.RunUntilInitCompleted();
        level.Host.Step(10);
        Compare("entry", level.Host);
    }

    [Fact]
    public void ALevel()
    {
        using var level = new LevelRun(beforeBoot: AtLocalNoon).StartFirstLevel();
        level.Host.Step(60);
        Compare("level", level.Host);
    }

    [Fact]
    public void TheWinPanel()
    {
        using var level = new LevelRun(beforeBoot: AtLocalNoon).StartFirstLevel();
        level.PlayToWin();
        // Past the stars' and the reward's arrival.
        level.Host.StepSeconds(3);
        Compare("win", level.Host);
    }

    [Fact]
    public void TheMap_AndItsSettingsPanel()
    {
        using var folder = new TempFolder();
        using var run = MapLayoutTests.ReturningPlayer(folder, 3, AtLocalNoon);
        run.Host.Step(30);
        Compare("map", run.Host);

        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        run.Host.RunUntil(() => UIPanel.GetActivePanel<LevelSettingPanel>() is { } p && p.IsShowCompleted(), 300, "settings open");
        run.Host.Step(10);
        Compare("settings", run.Host);
    }

    // ---- recording and comparing ----

    private static void Compare(string name, HeadlessHost host)
    {
        Assert.Equal(1080, host.Options.ScreenWidth);
        Assert.Equal(1920, host.Options.ScreenHeight);
        string actual = Record(host);
        string path = Path.Combine(StoreFolder(), name + ".txt");
        if (Environment.GetEnvironmentVariable(kUpdateSwitch) == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), $"no stored draw list {path}: run the tests once with {kUpdateSwitch}=1 and commit it");
        string expected = File.ReadAllText(path).Replace("\r\n", "\n");
        if (expected == actual) return;
        string seen = Path.Combine(Path.GetTempPath(), "tavik-drawlists", name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(seen)!);
        File.WriteAllText(seen, actual);
        Assert.Fail($"the draw list of the {name} screen differs from {path} (this run's list: {seen}; {kUpdateSwitch}=1 stores it):\n" + Diff(expected, actual));
    }

    /// <summary>The first lines that differ, each with its line number.</summary>
    private static string Diff(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        var sb = new StringBuilder();
        int shown = 0;
        for (int i = 0; i < Math.Max(a.Length, b.Length) && shown < 12; i++)
        {
            string x = i < a.Length ? a[i] : "(none)", y = i < b.Length ? b[i] : "(none)";
            if (x == y) continue;
            sb.Append(CultureInfo.InvariantCulture, $"line {i + 1}\n  stored: {x}\n  now:    {y}\n");
            shown++;
        }
        sb.Append(CultureInfo.InvariantCulture, $"({a.Length} lines stored, {b.Length} now)");
        return sb.ToString();
    }

    private static string StoreFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavik.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var folder = Path.Combine(dir!.FullName, "tests", "Tavik.Game.Tests", "app", "drawlists");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The last frame, one line per pass and one per draw in drawing order.</summary>
    internal static string Record(HeadlessHost host)
    {
        var frame = host.Renderer.LastFrame;
        Assert.NotNull(frame);
        int w = host.Options.ScreenWidth, h = host.Options.ScreenHeight;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"screen {w}x{h}\n");
        for (int p = 0; p < frame!.Passes.Count; p++)
        {
            var pass = frame.Passes[p];
            sb.Append(CultureInfo.InvariantCulture, $"pass {p} {(pass.ScreenSpace ? "screen" : "world")} camera={pass.Camera?.GameObject.Name ?? "-"}{(pass.Clear ? " clear " + Hex(pass.ClearColor) : "")}\n");
            foreach (var cmd in pass.Commands) sb.Append(Line(pass, cmd, w, h)).Append('\n');
        }
        return sb.ToString();
    }

    private static string Line(RenderPass pass, in DrawCommand c, int w, int h)
    {
        // World units to screen pixels (y down), as the window maps them.
        float k = pass.ScreenSpace ? 1f : h / (2f * pass.OrthographicSize);
        Vector2 Px(Vector2 v) => pass.ScreenSpace
            ? new Vector2(v.x, h - v.y)
            : new Vector2(w / 2f + (v.x - pass.CameraPosition.x) * k, h / 2f - (v.y - pass.CameraPosition.y) * k);
        string box;
        switch (c.Kind)
        {
            case DrawKind.Quad:
            case DrawKind.ClipBegin:
                box = Box(Px(c.P0), Px(c.P1), Px(c.P2), Px(c.P3));
                break;
            case DrawKind.ClipEnd:
                box = "-";
                break;
            case DrawKind.Disc:
            case DrawKind.Ring:
            {
                var centre = Px(c.Center);
                float r = c.Radius * k;
                box = Box(centre - new Vector2(r, r), centre + new Vector2(r, r));
                break;
            }
            case DrawKind.Polygon:
            case DrawKind.LineStrip:
            {
                var pts = new List<Vector2>();
                for (int i = 0; i < Math.Min(c.PointCount, c.Points?.Length ?? 0); i++) pts.Add(Px(c.Points![i]));
                box = pts.Count > 0 ? Box(pts.ToArray()) : "-";
                break;
            }
            case DrawKind.Text:
            {
                var at = Px(c.Center);
                box = $"at {R(at.x)},{R(at.y)} size {R(c.FontSize * k)}";
                break;
            }
            default:
            {
                var centre = Px(c.Center);
                var half = c.Size * k / 2f;
                box = Box(centre - half, centre + half);
                break;
            }
        }
        var sb = new StringBuilder();
        sb.Append(c.Kind).Append(' ').Append(box).Append(' ').Append(c.VertexColors ? Hex(c.C0) + ">" + Hex(c.C1) : Hex(c.Color));
        if (c.Texture != null) sb.Append(" tex=").Append(c.Texture.Name);
        if (c.Text != null) sb.Append(" \"").Append(c.Text.Replace("\n", "\\n")).Append('"');
        sb.Append(" <- ").Append(PathOf(c.Source));
        return sb.ToString();
    }

    private static string Box(params Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        return $"{R(x0)},{R(y0)} {R(x1 - x0)}x{R(y1 - y0)}";
    }

    private static string R(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);

    private static string Hex(Color c)
    {
        var b = (Color32)c;
        return $"#{b.r:X2}{b.g:X2}{b.b:X2}{b.a:X2}";
    }

    /// <summary>The drawing object's place in its scene, its last few names.</summary>
    private static string PathOf(EngineObject? source)
    {
        var t = source switch
        {
            Component c => c.Transform,
            GameObject g => g.Transform,
            _ => null,
        };
        if (t == null) return source?.Name ?? "-";
        var names = new List<string>();
        for (int i = 0; i < 4 && t != null; i++, t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
