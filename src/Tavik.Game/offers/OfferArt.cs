/*
 * Paints the offers' pictures pixel by pixel and wraps them as sprites. Each public method gives
 * Paint a key, a size and a function that maps one point to one colour; Paint scales the pixels to
 * a square running from -1 to 1 both ways, with y pointing up, and fetches the sprite through
 * PanelArt.Get. The shapes are plain inequalities on that point, so a picture keeps its
 * proportions at any size. Pictures made of several parts start from clear and lay each part on
 * the last with Over, so the order of the statements is the order of the layers.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The offers' own pictures, painted in code once per run in the panels' style: the spin wheel and its
/// pointer, the piggy bank, the gift of the free reward, the check-in calendar, the Christmas tree and the
/// Easter egg.</summary>
public static class OfferArt
{
    /// <summary>
    /// Wheel picks from these by slice number and wraps round, so a ninth slice takes the first
    /// colour again.
    /// </summary>
    public static readonly Color[] s_wheelColours =
    {
        Color.Hex("#FF6F61"), Color.Hex("#FFC83D"), Color.Hex("#43C24F"), Color.Hex("#3A8FEA"),
        Color.Hex("#8C4FE0"), Color.Hex("#F49A22"), Color.Hex("#F25AA7"), Color.Hex("#2EC6D8"),
    };

    // Painted off the game thread, waited for when first drawn: the map's icons are made long before they show.
    private static Sprite Paint(string key, int size, Func<Vector2, Color> shader) => PanelArt.Get("offer" + key + size, () =>
    {
        // The size is both in the key given to PanelArt.Get and in this scaling: at size 512, x =
        // 384 becomes 0.5 and x = 256 becomes 0, the middle.
        var tex = Texture2D.Painted(size, size, key, () => PanelArt.Render(size, size, 3, (x, y) => shader(new Vector2(x / size * 2f - 1f, y / size * 2f - 1f))));
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    });

    /// <summary>
    /// Lays one colour on another with straight, not premultiplied, alpha. The parameter a scales
    /// the upper colour's own alpha, and the sum is divided by the resulting alpha so that soft
    /// edges over clear keep their full colour.
    /// </summary>
    private static Color Over(Color under, Color over, float a)
    {
        a = Math.Clamp(a * over.a, 0f, 1f);
        float outA = a + under.a * (1f - a);
        // Both layers are fully transparent here, and the division below would be by zero.
        if (outA <= 0f) return Color.clear;
        return new Color((over.r * a + under.r * under.a * (1 - a)) / outA, (over.g * a + under.g * under.a * (1 - a)) / outA,
            (over.b * a + under.b * under.a * (1 - a)) / outA, outA);
    }

    /// <summary>
    /// Scales brightness and keeps alpha. A factor above 1 lightens until a channel reaches 1 and
    /// stays there.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    /// <summary>The wheel of <paramref name="slices"/> slices, whose edges lie at whole slice angles from the
    /// top, counter-clockwise, as the wheel's angle turns them.</summary>
    public static Sprite Wheel(int slices = 8, int size = 512) => Paint("Wheel" + slices, size, p =>
    {
        float r = p.magnitude;
        if (r > 1f) return Color.clear;
        if (r > 0.93f) return Color.Hex("#7A3E12");
        if (r > 0.88f) return Color.Hex("#FFD45E");
        float angle = MathF.Atan2(p.x, p.y) * 180f / MathF.PI; // 0 at the top, clockwise
        // Atan2 gives -180 to 180, clockwise from the top; this turns it into 0 to 360
        // counter-clockwise. A point at the far left has angle -90, so 450 % 360 = 90, which with
        // 8 slices of 45 degrees is the start of slice 2.
        float ccw = (360f - angle) % 360f;
        float b = 360f / slices;
        // The count must be at least 1, since it is a divisor here. The remainder keeps an angle
        // that rounds up to a whole turn inside the range.
        int slice = (int)(ccw / b) % slices;
        float local = ccw % b;
        var c = s_wheelColours[slice % s_wheelColours.Length];
        c = Shade(c, 0.85f + 0.25f * (1f - r));
        if (local < 1.2f || local > b - 1.2f) c = Color.white;
        if (r < 0.16f) c = r > 0.13f ? Color.Hex("#7A3E12") : Color.Hex("#FFC83D");
        return c;
    });

    /// <summary>The pointer above the wheel: a red drop pointing down.</summary>
    public static Sprite Pointer(int size = 128) => Paint("Pointer", size, p =>
    {
        var q = new Vector2(p.x, p.y - 0.25f);
        float circle = q.magnitude - 0.45f;
        // The triangle's half width falls from 0.45 at y = 0.25, where it meets the circle's
        // widest point, to 0 at y = -0.95.
        bool tip = p.y < 0.25f && p.y > -0.95f && MathF.Abs(p.x) < 0.45f * (p.y + 0.95f) / 1.2f;
        if (circle > 0f && !tip) return Color.clear;
        // The circle's outline is left out where the triangle overlaps it, and the triangle's
        // where it lies in the circle, so the two read as one drop with no line across it.
        bool rim = circle > -0.08f && !tip || (tip && MathF.Abs(p.x) > 0.45f * (p.y + 0.95f) / 1.2f - 0.08f && circle > 0f);
        if (q.magnitude < 0.15f) return Color.white;
        return rim ? Color.Hex("#7A1E17") : Color.Hex("#EC4B3E");
    });

    public static Sprite Piggy(int size = 192) => Paint("Piggy", size, p =>
    {
        var c = Color.clear;
        var pink = Color.Hex("#F7A1C4");
        var dark = Color.Hex("#9C3D66");
        // Legs, body, ear, snout, eye, coin slot.
        foreach (var x in new[] { -0.45f, 0.35f })
            if (MathF.Abs(p.x - x) < 0.13f && p.y < -0.3f && p.y > -0.75f) c = Over(c, MathF.Abs(p.x - x) > 0.08f ? dark : Shade(pink, 0.9f), 1);
        // An ellipse is tested as a circle by dividing each axis by its radius: below 1 is inside,
        // and 0.93 to 1 is the outline. The body comes after the legs so that it hides their tops.
        float body = new Vector2(p.x / 0.85f, (p.y + 0.05f) / 0.62f).magnitude;
        // The two minus signs cancel, so the body gets lighter upwards: a factor of 1.05 at y =
        // -0.6 and about 1.19 at y = 0.5.
        if (body < 1f) c = Over(c, body > 0.93f ? dark : Shade(pink, 1.05f - 0.25f * (p.y + 0.6f) * -0.5f), 1);
        var ear = new Vector2(p.x + 0.35f, p.y - 0.5f);
        if (MathF.Abs(ear.x) + MathF.Abs(ear.y) < 0.2f) c = Over(c, dark, 1);
        var snout = new Vector2((p.x - 0.78f) / 0.2f, (p.y + 0.05f) / 0.26f).magnitude;
        if (snout < 1f) c = Over(c, snout > 0.8f ? dark : Shade(pink, 0.85f), 1);
        if (new Vector2(p.x - 0.82f, p.y - 0.02f).magnitude < 0.04f || new Vector2(p.x - 0.74f, p.y + 0.12f).magnitude < 0.04f) c = Over(c, dark, 1);
        if (new Vector2(p.x - 0.42f, p.y - 0.2f).magnitude < 0.07f) c = Over(c, Color.Hex("#3B3552"), 1);
        if (MathF.Abs(p.y - 0.5f) < 0.04f && MathF.Abs(p.x) < 0.22f) c = Over(c, dark, 1);
        var coin = new Vector2(p.x + 0.02f, p.y - 0.72f).magnitude;
        if (coin < 0.2f && p.y > 0.52f) c = Over(c, coin > 0.15f ? Color.Hex("#B07A10") : Color.Hex("#FFC83D"), 1);
        return c;
    });

    public static Sprite Gift(int size = 192) => Paint("Gift", size, p =>
    {
        var c = Color.clear;
        bool box = MathF.Abs(p.x) < 0.7f && p.y < 0.25f && p.y > -0.8f;
        bool lid = MathF.Abs(p.x) < 0.82f && p.y >= 0.25f && p.y < 0.5f;
        if (box || lid)
        {
            var fill = lid ? Color.Hex("#E2456B") : Color.Hex("#FF7F9E");
            if (MathF.Abs(p.x) < 0.12f) fill = Color.Hex("#FFC83D");
            // The outline is decided apart from the fill and wins over it, so the yellow ribbon
            // stops short of the box's and the lid's borders.
            bool edge = lid ? (MathF.Abs(p.x) > 0.76f || p.y > 0.45f || p.y < 0.3f) : (MathF.Abs(p.x) > 0.64f || p.y < -0.74f);
            c = Over(c, edge ? Color.Hex("#8C1F3D") : fill, 1);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            var q = new Vector2((p.x - s * 0.25f) / 0.28f, (p.y - 0.68f) / 0.17f);
            float d = q.magnitude;
            if (d < 1f) c = Over(c, d > 0.7f ? Color.Hex("#B07A10") : Color.Hex("#FFC83D"), 1);
        }
        return c;
    });

    public static Sprite Calendar(int size = 192) => Paint("Calendar", size, p =>
    {
        var c = Color.clear;
        if (MathF.Abs(p.x) < 0.78f && MathF.Abs(p.y + 0.05f) < 0.78f)
        {
            bool edge = MathF.Abs(p.x) > 0.72f || MathF.Abs(p.y + 0.05f) > 0.72f;
            var fill = p.y > 0.38f ? Color.Hex("#EC4B3E") : Color.Hex("#FFF8EA");
            c = Over(c, edge ? Color.Hex("#5B2F25") : fill, 1);
            if (p.y < 0.3f && p.y > -0.7f && MathF.Abs(p.x) < 0.62f)
            {
                // Splits the area into 4 columns and 3 rows and keeps the position within a cell,
                // from 0 to 1. Only the middle 60 % of a cell is painted: x = 0.155 gives gx = 0.5
                // and is inside, while x = 0 gives 0 and falls in a gap.
                float gx = (p.x + 0.62f) / 1.24f * 4f % 1f, gy = (0.3f - p.y) / 1.0f * 3f % 1f;
                if (gx > 0.2f && gx < 0.8f && gy > 0.2f && gy < 0.8f) c = Over(c, Color.Hex("#F6E7CC"), 1);
            }
        }
        foreach (var x in new[] { -0.4f, 0.4f })
            if (MathF.Abs(p.x - x) < 0.07f && p.y > 0.55f && p.y < 0.92f) c = Over(c, Color.Hex("#5B2F25"), 1);
        // A check mark over the grid.
        float d1 = DistSeg(p, new Vector2(-0.35f, -0.2f), new Vector2(-0.08f, -0.5f));
        // Both strokes share the point (-0.08, -0.5), and taking the nearer of the two distances
        // joins them into one mark with a round corner.
        float d2 = DistSeg(p, new Vector2(-0.08f, -0.5f), new Vector2(0.45f, 0.15f));
        if (MathF.Min(d1, d2) < 0.09f) c = Over(c, Color.Hex("#43C24F"), 1);
        return c;
    });

    public static Sprite Tree(int size = 192) => Paint("Tree", size, p =>
    {
        var c = Color.clear;
        if (MathF.Abs(p.x) < 0.12f && p.y < -0.6f && p.y > -0.9f) c = Over(c, Color.Hex("#7A4519"), 1);
        for (int i = 0; i < 3; i++)
        {
            // The tiers run from y = 0.75 to 0.15, 0.33 to -0.27 and -0.09 to -0.69, each wider
            // than the last. They overlap, and a lower tier is painted over the foot of the one
            // above it.
            float top = 0.75f - i * 0.42f, bottom = top - 0.6f;
            float half = 0.35f + i * 0.18f;
            if (p.y < top && p.y > bottom && MathF.Abs(p.x) < half * (top - p.y) / (top - bottom))
                c = Over(c, Shade(Color.Hex("#2E9E46"), 0.85f + 0.3f * ((top - p.y) / (top - bottom))), 1);
        }
        foreach (var b in new[] { new Vector2(-0.2f, 0.1f), new Vector2(0.25f, -0.25f), new Vector2(-0.3f, -0.45f), new Vector2(0.1f, 0.35f) })
            if ((p - b).magnitude < 0.07f) c = Over(c, Color.Hex("#EC4B3E"), 1);
        float star = MathF.Abs(p.x) + MathF.Abs(p.y - 0.82f);
        if (star < 0.15f) c = Over(c, Color.Hex("#FFC83D"), 1);
        return c;
    });

    public static Sprite Egg(int size = 192) => Paint("Egg", size, p =>
    {
        float y = p.y + 0.05f;
        // The upper half uses a smaller horizontal radius than the lower one, which makes the egg
        // narrower at the top.
        float d = new Vector2(p.x / (y > 0 ? 0.58f : 0.68f), y / 0.85f).magnitude;
        if (d > 1f) return Color.clear;
        if (d > 0.94f) return Color.Hex("#6B3FA0");
        var c = MathF.Abs(y - 0.1f) < 0.09f ? Color.Hex("#FFC83D") : MathF.Abs(y + 0.3f) < 0.07f ? Color.Hex("#43C24F") : Color.Hex("#B48CF0");
        // Cuts the yellow band into blocks 1/8 wide and paints the even ones pink: x = 0 gives 8
        // and is pink, x = 0.125 gives 9 and stays yellow.
        if (MathF.Abs(y - 0.1f) < 0.09f && ((int)((p.x + 1f) * 8f)) % 2 == 0) c = Color.Hex("#F25AA7");
        return Shade(c, 1.1f - 0.25f * d);
    });

    /// <summary>
    /// Distance from a point to a line segment. The projection is clamped to 0 to 1, so beyond an
    /// end the distance is to that end, which gives strokes round caps. The two ends must differ,
    /// as the squared length is the divisor.
    /// </summary>
    private static float DistSeg(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).magnitude;
    }
}
