/*
 * Paints each landmark as a function from a point to a colour. LandmarkPicture asks Get for the
 * sprite under a key and, when it has to be made, hands Paint a shader that lays down the shadow
 * and passes the colour on to one painter. The painters work back to front: each shape is a
 * distance-like measure, negative inside, which Cover turns into coverage and Over blends onto
 * what is already there. Painting may run off the game thread and its pixels are shared by name,
 * so a shader must depend on nothing but its kind and the point.
 */
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The chapters' landmarks, each painted once: a windmill, a mushroom house, a snowy peak and a
/// lighthouse, every one standing on a soft shadow so it sits on the ground of its chapter.</summary>
public static partial class MapArt
{
    /// <summary>
    /// Member names go into the sprite key and the pixel cache name, so they must stay distinct. A
    /// new member also needs its own arm in LandmarkPicture, or it is painted as the lighthouse.
    /// </summary>
    public enum Landmark { Windmill, MushroomHouse, Peak, Lighthouse }

    /// <summary>A plain white square, for veils coloured by their vertices.</summary>
    public static Sprite Plain() => Get("plain", () => Paint("Plain", 4, 4, 1, 100f, (_, _) => Color.white));

    public static Sprite LandmarkPicture(Landmark kind) => Get("landmark" + kind, () =>
    {
        const int size = 208;
        return Paint("Landmark" + kind, size, size, 2, 80f, (px, py) =>
        {
            // p runs over [-1, 1] on both axes, y up; the ground line is at y = -0.8.
            var p = new Vector2(px / size * 2f - 1f, py / size * 2f - 1f);
            // Stretching y by 4 flattens the disc into an ellipse centred at y = -0.82, about 0.69
            // wide (0.62 / 0.9) and 0.155 high (0.62 / 4) each way from its centre.
            var c = Over(Color.clear, new Color(0.08f, 0.2f, 0.06f, 0.3f), Cover(new Vector2(p.x * 0.9f, (p.y + 0.82f) * 4f).magnitude, 0.62f, 0.08f));
            return kind switch
            {
                Landmark.Windmill => Windmill(c, p),
                Landmark.MushroomHouse => MushroomHouse(c, p),
                Landmark.Peak => Peak(c, p),
                _ => Lighthouse(c, p),
            };
        });
    });

    /// <summary>
    /// Negative inside, zero on the edge. Taking the larger axis keeps corners square when Cover
    /// grows the box by a radius for an outline.
    /// </summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = new Vector2(MathF.Abs(p.x - centre.x) - half.x, MathF.Abs(p.y - centre.y) - half.y);
        return MathF.Max(d.x, d.y);
    }

    /// <summary>Distance-like measure to a tower that narrows from <paramref name="bottomHalf"/> to <paramref name="topHalf"/>.</summary>
    private static float Tower(Vector2 p, float y0, float y1, float bottomHalf, float topHalf)
    {
        // The clamp holds the width at its end values beyond the tower, and y0 must differ from
        // y1. For the windmill at y = -0.285, t is 0.5 and the half width 0.235.
        float t = Math.Clamp((p.y - y0) / (y1 - y0), 0f, 1f);
        float half = bottomHalf + (topHalf - bottomHalf) * t;
        return MathF.Max(MathF.Abs(p.x) - half, MathF.Max(y0 - p.y, p.y - y1));
    }

    private static Color Windmill(Color c, Vector2 p)
    {
        const float soft = 0.012f;
        float tower = Tower(p, -0.82f, 0.25f, 0.3f, 0.17f);
        // The outline is the same shape grown by 0.025. It must come before the fill, which covers
        // all but that rim.
        c = Over(c, Color.Hex("#8A5A33"), Cover(tower, 0.025f, soft));
        var wall = Color.Lerp(Color.Hex("#E9D6B0"), Color.Hex("#FFF3DA"), Math.Clamp(0.5f - p.x * 1.5f, 0f, 1f));
        c = Over(c, wall, Cover(tower, 0f, soft));
        c = Over(c, Color.Hex("#7A4A26"), Cover(Box(p, new Vector2(0, -0.68f), new Vector2(0.07f, 0.14f)), 0f, soft));
        c = Over(c, Color.Hex("#5FA8E0"), Cover(Box(p, new Vector2(0, -0.2f), new Vector2(0.06f, 0.06f)), 0f, soft));
        // The cap: a red cone over the tower.
        float cap = MathF.Max(MathF.Abs(p.x) - (0.5f - p.y) * 0.55f, MathF.Max(0.2f - p.y, p.y - 0.5f));
        c = Over(c, Color.Hex("#A82A22"), Cover(cap, 0.02f, soft));
        c = Over(c, Color.Lerp(Color.Hex("#D8413A"), Color.Hex("#F27A5C"), Math.Clamp(0.5f - p.x, 0f, 1f)), Cover(cap, 0f, soft));
        // Four sails around the hub.
        var hub = new Vector2(0f, 0.3f);
        var q = p - hub;
        for (int i = 0; i < 4; i++)
        {
            // The sails stand at 45, 135, 225 and 315 degrees.
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Turns the point into the sail's own axes: along runs outward from the hub, across is
            // the signed offset, positive counter-clockwise.
            float along = Vector2.Dot(q, dir), across = dir.x * q.y - dir.y * q.x;
            // The 0.06 shift hangs the sail to one side of its spar: across runs from -0.01 to
            // 0.13, along from 0.08 to 0.62.
            float sail = MathF.Max(MathF.Abs(across - 0.06f) - 0.07f, MathF.Max(0.08f - along, along - 0.62f));
            float spar = MathF.Max(MathF.Abs(across) - 0.015f, MathF.Max(-along, along - 0.64f));
            c = Over(c, Color.Hex("#6B4226"), Cover(spar, 0f, soft));
            c = Over(c, Color.Hex("#6B4226"), Cover(sail, 0.015f, soft));
            c = Over(c, Color.Hex("#FFFDF5"), Cover(sail, 0f, soft));
        }
        // Painted last, so the hub hides the point where the four spars meet.
        return Over(c, Color.Hex("#4A2E18"), Cover(q.magnitude, 0.06f, soft));
    }

    private static Color MushroomHouse(Color c, Vector2 p)
    {
        const float soft = 0.012f;
        float stem = Tower(p, -0.82f, 0.05f, 0.34f, 0.3f);
        c = Over(c, Color.Hex("#B8925E"), Cover(stem, 0.025f, soft));
        c = Over(c, Color.Lerp(Color.Hex("#EBD9B4"), Color.Hex("#FFF6E0"), Math.Clamp(0.5f - p.x * 1.4f, 0f, 1f)), Cover(stem, 0f, soft));
        // A round door and a window.
        c = Over(c, Color.Hex("#7A4A26"), Cover(MathF.Max(new Vector2(p.x + 0.06f, p.y + 0.56f).magnitude - 0.13f, -0.82f - p.y), 0f, soft));
        c = Over(c, Color.Hex("#7A4A26"), Cover(new Vector2(p.x - 0.18f, p.y + 0.28f).magnitude, 0.08f, soft));
        c = Over(c, Color.Hex("#FFD84A"), Cover(new Vector2(p.x - 0.18f, p.y + 0.28f).magnitude, 0.055f, soft));
        // The cap: a wide dome, red with white spots.
        var d = new Vector2(p.x / 0.86f, (p.y - 0.02f) / 0.7f);
        float cap = MathF.Max(d.magnitude - 1f, 0.02f - p.y);
        c = Over(c, Color.Hex("#9C1F1A"), Cover(cap, 0.03f, soft));
        var red = Color.Lerp(Color.Hex("#D93A2B"), Color.Hex("#FF6A4A"), Math.Clamp(0.4f + p.y - p.x * 0.5f, 0f, 1f));
        c = Over(c, red, Cover(cap, 0f, soft));
        // Skips the spots for samples outside the cap, and would clip a spot moved across its rim.
        if (cap < 0f)
        {
            Vector2[] spots = { new(-0.42f, 0.3f), new(0.05f, 0.55f), new(0.45f, 0.28f), new(-0.12f, 0.2f), new(0.62f, 0.1f) };
            // Paired with spots by index, so both arrays must change together.
            float[] radius = { 0.12f, 0.1f, 0.11f, 0.07f, 0.06f };
            for (int i = 0; i < spots.Length; i++) c = Over(c, Color.Hex("#FFF8EE"), Cover((p - spots[i]).magnitude, radius[i], soft));
        }
        return c;
    }

    private static Color Peak(Color c, Vector2 p)
    {
        const float soft = 0.012f;
        // Two peaks, the far one paler; snow caps above a wavy line.
        float far = MathF.Max(MathF.Abs(p.x - 0.42f) * 1.25f + p.y - 0.35f, -0.8f - p.y);
        c = Over(c, Color.Hex("#A9B8D8"), Cover(far, 0f, soft));
        // The summit is at (-0.12, 0.72), the same point the flag below uses as its top; move them
        // together.
        float near = MathF.Max(MathF.Abs(p.x + 0.12f) * 1.05f + p.y - 0.72f, -0.82f - p.y);
        var rock = Color.Lerp(Color.Hex("#6E7FA6"), Color.Hex("#98A8CC"), Math.Clamp(0.5f - (p.x + 0.12f) * 1.6f, 0f, 1f));
        c = Over(c, Color.Hex("#4E5C80"), Cover(near, 0.02f, soft));
        c = Over(c, rock, Cover(near, 0f, soft));
        // The sine moves the snow's lower edge between y = 0.16 and 0.28.
        float snowLine = 0.22f + 0.06f * MathF.Sin(p.x * 22f);
        if (near < 0f && p.y > snowLine) c = Over(c, Color.Lerp(Color.Hex("#E4EEFF"), Color.white, Math.Clamp(0.5f - p.x, 0f, 1f)), Cover(near, -0.005f, soft));
        float farSnow = 0.02f + 0.05f * MathF.Sin(p.x * 25f + 1f);
        // This runs after the near peak is painted, so near > 0 is what keeps the far snow from
        // showing in front of it.
        if (far < 0f && near > 0f && p.y > farSnow) c = Over(c, Color.Hex("#F2F6FF"), Cover(far, -0.005f, soft));
        // A little flag on the top.
        var top = new Vector2(-0.12f, 0.72f);
        c = Over(c, Color.Hex("#5A3418"), Cover(Box(p, top + new Vector2(0, 0.12f), new Vector2(0.012f, 0.13f)), 0f, soft));
        // The flag's half height shrinks linearly from the pole to a point: 0.03 at 0.1 to the
        // right of the top, zero at 0.2.
        float flag = MathF.Max(MathF.Max(-(p.x - top.x - 0.012f), p.x - top.x - 0.2f), MathF.Abs(p.y - top.y - 0.2f) - 0.06f * (1f - (p.x - top.x) / 0.2f));
        return Over(c, Color.Hex("#E8413C"), Cover(flag, 0f, soft));
    }

    private static Color Lighthouse(Color c, Vector2 p)
    {
        const float soft = 0.012f;
        // Rocks at the foot.
        float rocks = MathF.Min(new Vector2((p.x + 0.22f) / 1.3f, p.y + 0.78f).magnitude - 0.2f, new Vector2((p.x - 0.25f) / 1.4f, p.y + 0.8f).magnitude - 0.17f);
        // MathF.Min joins the two mounds into one shape, where MathF.Max elsewhere intersects
        // edges.
        c = Over(c, Color.Lerp(Color.Hex("#6F6A80"), Color.Hex("#A7A2B8"), Math.Clamp(0.5f + p.y * 2f, 0f, 1f)), Cover(rocks, 0f, soft));
        float tower = Tower(p, -0.7f, 0.3f, 0.24f, 0.15f);
        c = Over(c, Color.Hex("#5A3142"), Cover(tower, 0.025f, soft));
        // Bands are 0.2 high, counted from the tower's foot at -0.7, even ones red. At y = -0.4
        // the quotient is 1.5, so band 1 is cream.
        bool red = ((int)MathF.Floor((p.y + 0.7f) / 0.2f)) % 2 == 0;
        var band = red ? Color.Hex("#E0463C") : Color.Hex("#FFF6EA");
        // Shades towards the right; WithAlpha keeps the wall opaque whatever the scaling does to
        // alpha.
        c = Over(c, Color.Lerp(band, band * 0.8f, Math.Clamp(p.x * 2f + 0.3f, 0f, 1f)).WithAlpha(1f), Cover(tower, 0f, soft));
        // The lamp room, its glow and the roof.
        c = Over(c, new Color(1f, 0.9f, 0.4f, 0.35f), Cover(new Vector2(p.x, p.y - 0.42f).magnitude, 0.42f, 0.2f));
        // The room spans y = 0.30 to 0.54, from the tower's top to the roof's base, so these
        // heights must move together.
        c = Over(c, Color.Hex("#3E3550"), Cover(Box(p, new Vector2(0, 0.42f), new Vector2(0.15f, 0.12f)), 0.02f, soft));
        c = Over(c, Color.Hex("#FFE27A"), Cover(Box(p, new Vector2(0, 0.42f), new Vector2(0.15f, 0.12f)), 0f, soft));
        // Half width falls from 0.165 at the base, just past the lamp room's 0.15, to zero at y =
        // 0.76.
        float roof = MathF.Max(MathF.Abs(p.x) - (0.76f - p.y) * 0.75f, MathF.Max(0.54f - p.y, p.y - 0.76f));
        c = Over(c, Color.Hex("#3E3550"), Cover(roof, 0.02f, soft));
        return Over(c, Color.Hex("#C8343A"), Cover(roof, 0f, soft));
    }
}
