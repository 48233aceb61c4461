using System.Globalization;
using System.Text;
using Tavik.Engine;

namespace Tavik;

public static partial class GameUtility
{
    /// <summary>The JSON object text of an analytics parameter map: ints as numbers, strings as strings,
    /// floats and doubles as quoted numbers. Other values are logged and left out.</summary>
    public static string RawDictionaryToJson<T>(IDictionary<string, T> param)
    {
        var sb = new StringBuilder("{");
        if (param != null)
        {
            bool first = true;
            foreach (var kv in param)
            {
                string? value;
                object? v = kv.Value;
                switch (v)
                {
                    case int i: value = i.ToString(CultureInfo.InvariantCulture); break;
                    case string s: value = JsonText.Quote(s); break;
                    case float f: value = "\"" + f.ToString(CultureInfo.InvariantCulture) + "\""; break;
                    case double d: value = "\"" + d.ToString(CultureInfo.InvariantCulture) + "\""; break;
                    default:
                        Log.Error("DictionaryToJson: unsupported type: {0}", v);
                        value = null;
                        break;
                }
                if (value == null) continue;
                if (!first) sb.Append(',');
                first = false;
                sb.Append(JsonText.Quote(kv.Key)).Append(':').Append(value);
            }
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Countdown text: "00:00:00" for none or nothing left, whole days rounded up as "{0}Days"
    /// from one day on, otherwise hours, minutes and seconds.</summary>
    public static string GetFormattedDate(TimeSpan? span = null)
    {
        if (span == null || span.Value <= TimeSpan.Zero) return "00:00:00";
        TimeSpan s = span.Value;
        if (s.TotalDays >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}Days", (int)Math.Ceiling(s.TotalDays));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s.Hours, s.Minutes, s.Seconds);
    }

    /// <summary>Midnight (local) of the first Saturday of <paramref name="month"/> in the current year;
    /// a month past 12 is January of the next year, one before 1 December of the previous year.</summary>
    public static DateTime GetFirstHolidayInMonth(int month)
    {
        int year = Clock.Now.Year;
        if (month > 12)
        {
            month = 1;
            year++;
        }
        else if (month < 1)
        {
            Log.Warning("GetFirstHolidayInMonth: month {0} out of range, using December of the previous year", month);
            month = 12;
            year--;
        }
        var first = new DateTime(year, month, 1, 0, 0, 0, DateTimeKind.Local);
        return first.AddDays(6 - (int)first.DayOfWeek);
    }

    /// <summary>Dates of the timed offers pass through here; they are used as they are.</summary>
    public static DateTime AlignDate(DateTime date) => date;

    public static bool IsPC() => GameBuild.IsPC;

    /// <summary>The box an orthographic camera sees, centred on it, with no depth.</summary>
    public static Bounds GetCameraBounds(Camera camera)
    {
        Vector2 half = camera.HalfExtents;
        return new Bounds(camera.Transform.Position, new Vector3(2f * half.x, 2f * half.y, 0f));
    }

    /// <summary>The union of the bounds of the active renderers on the object and below it; none when
    /// there is no renderer.</summary>
    public static Bounds? GetBounds(GameObject obj)
    {
        if (obj == null) return null;
        var renderers = ListPool<Renderer>.Get();
        try
        {
            obj.GetComponentsInChildren(false, renderers);
            if (renderers.Count == 0) return null;
            Bounds b = renderers[0].Bounds;
            for (int i = 1; i < renderers.Count; i++) b.Encapsulate(renderers[i].Bounds);
            return b;
        }
        finally
        {
            ListPool<Renderer>.Release(renderers);
        }
    }

    /// <summary>Whether two rectangles overlap, touching edges included.</summary>
    public static bool Intersects(Rect a, Rect b) =>
        a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    /// <summary>Limits a drag <paramref name="offset"/> so that the moved <paramref name="content"/> box keeps
    /// at least <paramref name="gap"/> of itself inside <paramref name="view"/> on each axis.</summary>
    public static Vector2 ClampPointPosition(Vector2 offset, Rect content, Rect view, float gap)
    {
        return new Vector2(
            ClampAxis(offset.x, content.xMin, content.xMax, view.xMin, view.xMax, gap),
            ClampAxis(offset.y, content.yMin, content.yMax, view.yMin, view.yMax, gap));
    }

    private static float ClampAxis(float offset, float contentMin, float contentMax, float viewMin, float viewMax, float gap)
    {
        float lowest = viewMin + gap - contentMax;   // content's far edge still gap inside the view's near edge
        float highest = viewMax - gap - contentMin;
        if (lowest > highest) return (lowest + highest) * 0.5f;
        return offset < lowest ? lowest : offset > highest ? highest : offset;
    }

    /// <summary>For a positive duration: rounded up to whole seconds, with its seconds within the minute
    /// replaced by the clock's current second and millisecond. Other inputs come back unchanged.</summary>
    public static double AlignTime(double seconds)
    {
        if (!(seconds > 0)) return seconds;
        double whole = Math.Ceiling(seconds);
        DateTime now = Clock.Now;
        return whole - whole % 60.0 + now.Second + now.Millisecond / 1000.0;
    }

    /// <summary>The leading currency sign of a price text ("$0.99" gives "$"), or "" when it starts with
    /// a digit or point or no digit or point follows.</summary>
    public static string GetCurrencySymbolFromPrice(string price)
    {
        if (string.IsNullOrEmpty(price) || price.Length < 2) return "";
        char c = price[0], next = price[1];
        if (char.IsDigit(c) || c == '.') return "";
        if (!char.IsDigit(next) && next != '.') return "";
        return c.ToString();
    }
}
