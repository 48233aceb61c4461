/*
 * Pins down the results of the static GameUtility helpers, mostly with tables of inputs and
 * expected values. The helpers cover JSON text, countdown and calendar dates, camera and renderer
 * bounds, rectangles, clock alignment and price texts. Tests that depend on a clock, a screen size
 * or game objects create a HeadlessHost first and dispose it at the end, so the outcome does not
 * depend on the machine's date or display.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class GameUtilityTests
{
    [Fact]
    public void RawDictionaryToJson_WritesEachSupportedKind()
    {
        var map = new Dictionary<string, object> { { "a", 1 }, { "b", "x" }, { "c", 2.5f }, { "d", 0.125 }, { "e", -7 } };
        // Whole numbers are written bare, but float and double come out as quoted text with a
        // decimal point. A reader of this JSON has to parse 2.5 from a string.
        Assert.Equal("{\"a\":1,\"b\":\"x\",\"c\":\"2.5\",\"d\":\"0.125\",\"e\":-7}", GameUtility.RawDictionaryToJson(map));
    }

    [Fact]
    public void RawDictionaryToJson_SkipsUnsupportedValues()
    {
        using var log = new CaptureLogSink();
        var map = new Dictionary<string, object?> { { "a", new List<int>() }, { "b", 1 }, { "c", null }, { "d", true } };
        Assert.Equal("{\"b\":1}", GameUtility.RawDictionaryToJson(map));
        // The list, the null and the bool each give one error and are left out. The skipped first
        // entry must not leave a comma in front of "b".
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("DictionaryToJson: unsupported type: ")));

        // Dictionaries with a typed value are accepted too, and an empty one gives an empty object
        // without an error.
        Assert.Equal("{}", GameUtility.RawDictionaryToJson(new Dictionary<string, int>()));
        Assert.Equal("{\"x\":3}", GameUtility.RawDictionaryToJson(new Dictionary<string, int> { { "x", 3 } }));
    }

    public static TheoryData<string, string, string> EscapeCases => new()
    {
        { "plain", "text", "{\"plain\":\"text\"}" },
        { "say \"hi\"", "a\\b", "{\"say \\\"hi\\\"\":\"a\\\\b\"}" },
        { "line", "one\ntwo\ttab", "{\"line\":\"one\\u000Atwo\\u0009tab\"}" },
        { "ü", "€ ok", "{\"ü\":\"€ ok\"}" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void RawDictionaryToJson_EscapesKeysAndStrings(string key, string value, string expected)
    {
        string json = GameUtility.RawDictionaryToJson(new Dictionary<string, string> { { key, value } });
        Assert.Equal(expected, json);
        // Reading the text back with an independent parser shows that it is valid JSON and that
        // the escaping loses nothing.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(value, doc.RootElement.GetProperty(key).GetString());
    }

    /// <summary>
    /// Below 24 hours the text is hours, minutes and seconds, with null and negative spans shown as
    /// zero. From 24 hours on it is days, rounded up: 24 hours are exactly 1 day, 25 hours are
    /// about 1.04 and give 2.
    /// </summary>
    public static TheoryData<TimeSpan?, string> CountdownCases => new()
    {
        { null, "00:00:00" },
        { TimeSpan.Zero, "00:00:00" },
        { TimeSpan.FromSeconds(-30), "00:00:00" },
        { new TimeSpan(0, 59, 5), "00:59:05" },
        { new TimeSpan(23, 59, 59), "23:59:59" },
        { TimeSpan.FromHours(24), "1Days" },
        { TimeSpan.FromHours(25), "2Days" },
        { TimeSpan.FromDays(1.2), "2Days" },
        { TimeSpan.FromDays(6.999), "7Days" },
    };

    [Theory]
    [MemberData(nameof(CountdownCases))]
    public void GetFormattedDate_CountdownTexts(TimeSpan? span, string expected)
    {
        Assert.Equal(expected, GameUtility.GetFormattedDate(span));
    }

    [Theory]
    [InlineData(2, 2025, 2, 1)]   // the 1st is a Saturday
    [InlineData(3, 2025, 3, 1)]
    [InlineData(6, 2025, 6, 7)]   // the 1st is a Sunday
    [InlineData(12, 2025, 12, 6)]
    [InlineData(13, 2026, 1, 3)]  // past December: January of the next year
    public void GetFirstHolidayInMonth_IsTheFirstSaturday(int month, int year, int m, int day)
    {
        // The clock stands in June 2025. February still gives 2025, so the year is taken from the
        // clock and a month that has passed does not move to the next year.
        using var host = new HeadlessHost(new HostOptions { ClockStartUtc = new DateTime(2025, 6, 15, 12, 0, 0, DateTimeKind.Utc) });
        var date = GameUtility.GetFirstHolidayInMonth(month);
        Assert.Equal(new DateTime(year, m, day), date.Date);
        Assert.Equal(TimeSpan.Zero, date.TimeOfDay);
        Assert.Equal(DayOfWeek.Saturday, date.DayOfWeek);
    }

    [Fact]
    public void AlignDate_AndIsPC()
    {
        var d = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local);
        Assert.Equal(d, GameUtility.AlignDate(d));
        using var host = new HeadlessHost();
        Assert.True(GameUtility.IsPC());
    }

    [Fact]
    public void GetCameraBounds_IsTheOrthographicView()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(1, 2, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 8f;
        var b = GameUtility.GetCameraBounds(cam);
        Assert.Equal(new Vector3(1, 2, -10), b.center);
        // The orthographic size is half the height: 2 * 8 = 16 high and 16 * 1080 / 1920 = 9 wide.
        // The centre keeps the camera's z of -10 while the depth is 0.
        Assert.Equal(16f * 1080f / 1920f, b.size.x, 4);
        Assert.Equal(16f, b.size.y, 4);
        Assert.Equal(0f, b.size.z);
    }

    [Fact]
    public void GetBounds_UnitesTheActiveRenderersBelow()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        // Without a renderer the result is null, not an empty box at the origin, so callers have
        // to check for it.
        Assert.Null(GameUtility.GetBounds(root));

        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalPosition = new Vector3(-2, 0, 0);
        a.AddComponent<ShapeRenderer>().Radius = 0.5f;
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform, false);
        // Relative to a, so the world position is (-2 + 5, 3) = (3, 3). With radius 1 it reaches
        // up to (4, 4), and a with radius 0.5 reaches down to (-2.5, -0.5). Those are the corners
        // expected below.
        b.Transform.LocalPosition = new Vector3(5, 3, 0);
        b.AddComponent<ShapeRenderer>().Radius = 1f;
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.Transform.LocalPosition = new Vector3(100, 100, 0);
        hidden.AddComponent<ShapeRenderer>();
        // At (100, 100) this one would stretch the box far out if inactive objects were counted.
        hidden.SetActive(false);

        var bounds = GameUtility.GetBounds(root);
        Assert.NotNull(bounds);
        Assert.Equal(new Vector3(-2.5f, -0.5f, 0), bounds!.Value.min);
        Assert.Equal(new Vector3(4f, 4f, 0), bounds.Value.max);
    }

    /// <summary>
    /// The first pair shares just the point (2, 2). In the second the gap runs from x = 2 to 2.5,
    /// and in the third one rectangle lies wholly inside the other.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 2, 2, 1, 1, true)]   // touching corners count
    [InlineData(0, 0, 2, 2, 2.5f, 0, 1, 1, false)]
    [InlineData(0, 0, 4, 4, 1, 1, 1, 1, true)]
    public void Intersects_IncludesEdges(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool expected)
    {
        Assert.Equal(expected, GameUtility.Intersects(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
    }

    [Fact]
    public void ClampPointPosition_KeepsTheGapInsideTheView()
    {
        var view = new Rect(0, 0, 10, 10);
        var content = new Rect(0, 0, 20, 20);
        Assert.Equal(new Vector2(-3, 4), GameUtility.ClampPointPosition(new Vector2(-3, 4), content, view, 1f));
        // The content is 20 wide and the gap 1. On x its right edge must stay at 1 or more, so the
        // position stops at 1 - 20 = -19. On y its lower edge must stay at 10 - 1 = 9 or less.
        Assert.Equal(new Vector2(-19, 9), GameUtility.ClampPointPosition(new Vector2(-50, 50), content, view, 1f));
    }

    [Fact]
    public void AlignTime_TakesTheClocksSecond()
    {
        using var host = new HeadlessHost(new HostOptions { ClockStartUtc = new DateTime(2025, 1, 1, 12, 0, 42, 250, DateTimeKind.Utc) });
        // The whole minutes of the input are kept, 120 of 130.2, and the seconds within the minute
        // are replaced by the clock's 42.25.
        Assert.Equal(120 + 42.25, GameUtility.AlignTime(130.2), 6);
        // A negative time is handed back unchanged.
        Assert.Equal(-5, GameUtility.AlignTime(-5));
    }

    /// <summary>
    /// One sign directly before the number is returned. A price that starts with a digit, a longer
    /// prefix such as "US$ " and an empty text give an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("$0.99", "$")]
    [InlineData("€.5", "€")]
    [InlineData("0.99", "")]
    [InlineData("US$ 1", "")]
    [InlineData("", "")]
    public void GetCurrencySymbolFromPrice(string price, string expected)
    {
        Assert.Equal(expected, GameUtility.GetCurrencySymbolFromPrice(price));
    }
}
