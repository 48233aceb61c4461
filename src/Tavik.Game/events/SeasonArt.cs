using Tavik.Engine;

namespace Tavik;

/// <summary>Pictures of the season and treasure screens painted in code: the padlock of locked rewards and
/// the crown of the VIP track.</summary>
internal static class SeasonArt
{
    public static readonly Color kScreenTop = Color.Hex("#5B3BB5");
    public static readonly Color kScreenBottom = Color.Hex("#2B1B66");
    public static readonly Color kVip = Color.Hex("#F5B82E");
    public static readonly Color kFree = Color.Hex("#58C7F3");

    public static Sprite Lock(int size = 96) => PanelArt.Get("seasonLock" + size, () => Paint("seasonLock" + size, size, LockShader));

    public static Sprite Crown(int size = 96) => PanelArt.Get("seasonCrown" + size, () => Paint("seasonCrown" + size, size, CrownShader));

    public static Sprite Screen() => PanelArt.RoundedPanel(kScreenTop, kScreenBottom, 8);

    private static Sprite Paint(string name, int size, Func<Vector2, Color> shader)
    {
        // Painted off the game thread, waited for when first drawn.
        var tex = Texture2D.Painted(size, size, name, () => PanelArt.Render(size, size, 3, (x, y) => shader(new Vector2(x / size * 2f - 1f, y / size * 2f - 1f))));
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    private static Color LockShader(Vector2 p)
    {
        var body = new Color(0.55f, 0.58f, 0.68f, 1f);
        var rim = new Color(0.25f, 0.27f, 0.36f, 1f);
        // The body: a rounded box in the lower part.
        bool inBody = MathF.Abs(p.x) < 0.62f && p.y > -0.85f && p.y < 0.1f;
        // The shackle: a ring above it.
        var q = new Vector2(p.x, p.y - 0.12f);
        float r = q.magnitude;
        bool inShackle = q.y > 0 && r < 0.5f && r > 0.3f;
        bool inPost = MathF.Abs(MathF.Abs(p.x) - 0.4f) < 0.1f && p.y > 0.0f && p.y < 0.15f;
        if (inBody)
        {
            bool edge = MathF.Abs(p.x) > 0.52f || p.y < -0.75f || p.y > 0.0f;
            bool hole = new Vector2(p.x, p.y + 0.35f).magnitude < 0.13f || (MathF.Abs(p.x) < 0.05f && p.y < -0.35f && p.y > -0.6f);
            if (hole) return rim;
            return edge ? rim : body;
        }
        if (inShackle || inPost) return rim;
        return Color.clear;
    }

    private static Color CrownShader(Vector2 p)
    {
        var gold = Color.Hex("#FFF6D0");
        var dark = Color.Hex("#D08A1C");
        // p.y grows upwards: the band at the bottom, three points above it, a jewel on each point.
        foreach (var jx in new[] { -0.62f, 0f, 0.62f })
            if (new Vector2(p.x - jx, p.y - 0.62f).magnitude < 0.13f) return Color.Hex("#FF5A6E");
        if (MathF.Abs(p.x) > 0.75f || p.y < -0.55f) return Color.clear;
        if (p.y < -0.25f) return p.y < -0.42f ? dark : gold;
        float nearest = MathF.Min(MathF.Abs(p.x + 0.62f), MathF.Min(MathF.Abs(p.x), MathF.Abs(p.x - 0.62f)));
        float top = 0.5f - nearest * 1.6f;
        return p.y < top ? gold : Color.clear;
    }
}

/// <summary>The countdowns of the season's and the treasure's icons and screens, in the player's language.</summary>
public static class EventTimeText
{
    /// <summary>Whole days rounded up from one day on, else "00:00:00"-style hours, minutes and seconds.</summary>
    public static string Left(TimeSpan left) =>
        left.TotalDays >= 1
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, UiKit.Translate("TimeLeftDays", "{0}Days"), (int)Math.Ceiling(left.TotalDays))
            : GameUtility.GetFormattedDate(left);

    /// <summary>What <see cref="Left"/> shows, as a number: the whole days from one day on (negative), else
    /// the whole seconds (0 once the time is up).</summary>
    public static long Shown(TimeSpan left) =>
        left.TotalDays >= 1 ? -(long)Math.Ceiling(left.TotalDays) : left <= TimeSpan.Zero ? 0 : (long)Math.Floor(left.TotalSeconds);
}

/// <summary>A countdown label written only when what it shows changes, so a countdown on an idle screen makes
/// a new text once a second rather than at every look.</summary>
public sealed class EventCountdown
{
    private const long kNothing = long.MinValue, kBlank = long.MaxValue;
    private long m_shown = kNothing;

    /// <summary>Writes the label again at the next <see cref="Show"/> (a new language).</summary>
    public void Rewrite() => m_shown = kNothing;

    /// <summary>Shows the time left, or a blank label without one.</summary>
    public void Show(Label label, TimeSpan? left)
    {
        long shown = left == null ? kBlank : EventTimeText.Shown(left.Value);
        if (shown == m_shown) return;
        m_shown = shown;
        label.Text = left == null ? "" : EventTimeText.Left(left.Value);
    }
}
