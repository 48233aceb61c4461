/*
 * Lists the named pictures of the bubble atlas and paints them from signed-distance shapes, which
 * are negative inside and positive outside. Entries pairs a name from ArtNames with a size in
 * cells and a painter delegate; the painters run later, when they are handed a canvas. A painter
 * works in art units, with the bubble's centre at (0, 0), its radius 1 and y pointing up, and lays
 * fills from back to front, so the order of its calls decides what covers what. Shared helpers
 * such as GlossyDisc, Gloss, BombBody, PaintGem and PaintFlame are reused between pictures. The
 * order of the list matters too, since it is the atlas order.
 */
using Tavik.Engine;
using static Tavik.ArtColors;

namespace Tavik;

/// <summary>The names of the pictures of <see cref="BubbleArt"/>.</summary>
public static class ArtNames
{
    /// <summary>
    /// Colour numbers start at 1 and frame numbers at 0, so Color(1) gives "Color_1" and Wing(0)
    /// gives "Wing_0". A number out of range still makes a name, but the shared list in Entries
    /// holds no picture for it.
    /// </summary>
    public static string Color(int c) => "Color_" + c;
    public static string Pigment(int c) => "Pigment_" + c;
    public static string Gem(int c) => "Gem_" + c;
    public static string Chameleon(int c) => "Chameleon_" + c;
    public static string Wing(int frame) => "Wing_" + frame;
    public static string Blocker(int frame) => "Blocker_" + frame;
    public static string Spider(int frame) => "Spider_" + frame;
    public static string Beetle(int frame) => "Beetle_" + frame;

    /// <summary>
    /// Entries paints this many frames of each animation, with kBugFrames serving both the spider
    /// and the beetle. kBlockerFrames also sets how far the shutters move per frame in
    /// PaintBlocker, and PaintWings has a table of four lifts that is meant to match kWingFrames.
    /// </summary>
    public const int kWingFrames = 4, kBlockerFrames = 4, kBugFrames = 4;

    /// <summary>
    /// These values are the keys the pictures are listed under, so a changed value changes the key
    /// for whoever looks the picture up by its text.
    /// </summary>
    public const string Neutral = "Neutral", Bomb = "Bomb", BigBomb = "BigBomb", TintBomb = "TintBomb",
        Lightning = "Lightning", LaserBody = "LaserBody", LaserArrow = "LaserArrow", Rainbow = "Rainbow",
        Clone = "Clone", BlackHole = "BlackHole", BlackHoleOn = "BlackHoleOn", BlackHoleOff = "BlackHoleOff",
        Volcano = "Volcano", IceFull = "IceFull", IceBreak = "IceBreak", Wood = "Wood",
        Iron1 = "Iron1", Iron2 = "Iron2", Iron3 = "Iron3", Slate = "Slate", Empty = "Empty",
        ModifiedAdd = "ModifiedAdd", ModifiedSub = "ModifiedSub", SwitchOn = "SwitchOn", SwitchOff = "SwitchOff",
        Spirit = "Spirit", LittleSpirit = "LittleSpirit", WheelBase = "WheelBase", WheelBody = "WheelBody",
        RandomBooster = "RandomBooster", Power = "Power", FireBall = "FireBall", SmokeBubble = "SmokeBubble",
        Animal = "Animal", FireElfMark = "FireElfMark",
        Web = "Web", Cloud = "Cloud", Ink = "Ink", TimboPart = "TimboPart", CuttleFish = "CuttleFish",
        VolcanoDrop = "VolcanoDrop", SmokePuff = "SmokePuff", Star = "Star", Christmas = "Christmas",
        ChristmasCover = "ChristmasCover", Rocket = "Rocket", FireElf = "FireElf",
        PartShard = "PartShard", PartRing = "PartRing", PartSpark = "PartSpark", PartDot = "PartDot",
        PartFlame = "PartFlame", PartChip = "PartChip", PartIce = "PartIce", PartPuff = "PartPuff",
        PartThread = "PartThread", PartBlot = "PartBlot", White = "White", Vignette = "Vignette",
        Badge = "Badge", TurretRing = "TurretRing", TurretBase = "TurretBase",
        LauncherBase = "LauncherBase", LauncherSocket = "LauncherSocket", LauncherBarrel = "LauncherBarrel",
        RangeMark = "RangeMark";
}

public static partial class BubbleArt
{
    /// <summary>The nine colours, bright and far apart in hue and lightness.</summary>
    public static readonly Color32[] kSkinColors =
    {
        new(0xE8, 0x41, 0x3C, 0xFF), // red
        new(0x2F, 0x7F, 0xE0, 0xFF), // blue
        new(0x3D, 0xBA, 0x4E, 0xFF), // green
        new(0xF6, 0xC6, 0x23, 0xFF), // yellow
        new(0x9B, 0x4F, 0xD6, 0xFF), // purple
        new(0xF2, 0x7A, 0x1A, 0xFF), // orange
        new(0xF2, 0x5A, 0xA7, 0xFF), // pink
        new(0x2E, 0xC6, 0xD8, 0xFF), // cyan
        new(0x8B, 0x5A, 0x3C, 0xFF), // brown
    };

    /// <summary>
    /// Taken off a signed distance, this moves a shape's edge outwards. A point 0.05 outside a
    /// shape gets -0.025 and falls within the outline, while a point 0.1 outside gets 0.025 and
    /// stays clear of it.
    /// </summary>
    private const float O = 0.075f; // glyph outline width, in art units (1 = a bubble's radius)

    /// <summary>
    /// The list with the looks of the known kinds; the overload takes the looks as an argument, so
    /// a list can be built from another set of them.
    /// </summary>
    private static List<Entry> Entries() => Entries(BubbleKindLooks.All);

    /// <summary>Every picture in atlas order: the shared ones, then those the kinds paint for themselves.</summary>
    internal static List<Entry> Entries(IEnumerable<IBubbleKindLook> looks)
    {
        var list = new List<Entry>();
        // A picture takes one cell unless told otherwise. The painter is stored here and not run,
        // which is why the loops below copy their counters before capturing them.
        void Add(string name, Action<ArtCanvas> paint, int w = 1, int h = 1) => list.Add(new Entry(name, w, h, paint));
        for (int i = 1; i <= 9; i++)
        {
            // A for loop has one counter shared by all its lambdas. Captured directly, i would
            // read 10 by the time the painters run, and kSkinColors[c - 1] would then be index 9,
            // past the end of the nine colours.
            int c = i;
            Add(ArtNames.Color(c), k => PaintColorBubble(k, c));
            Add(ArtNames.Pigment(c), k => PaintPigment(k, c));
            Add(ArtNames.Gem(c), k => PaintGem(k, kSkinColors[c - 1], 0.95f));
            Add(ArtNames.Chameleon(c), k => PaintChameleon(k, c));
        }
        Add(ArtNames.Neutral, k => GlossyDisc(k, Hex(0xC9CFDA)));
        Add(ArtNames.Bomb, PaintBomb);
        Add(ArtNames.BigBomb, PaintBigBomb);
        Add(ArtNames.TintBomb, PaintTintBomb);
        Add(ArtNames.Lightning, PaintLightning);
        Add(ArtNames.LaserBody, PaintLaserBody);
        Add(ArtNames.LaserArrow, PaintLaserArrow);
        Add(ArtNames.Rainbow, PaintRainbow);
        Add(ArtNames.Clone, PaintClone);
        // The open black hole is one painter with the rim colour as its argument; this entry and
        // the next differ in nothing else.
        Add(ArtNames.BlackHole, k => PaintBlackHole(k, Hex(0xB35CFF)));
        Add(ArtNames.BlackHoleOn, k => PaintBlackHole(k, Hex(0x45E39A)));
        Add(ArtNames.BlackHoleOff, PaintBlackHoleClosed);
        Add(ArtNames.Volcano, PaintVolcano);
        Add(ArtNames.IceFull, k => PaintIce(k, false));
        Add(ArtNames.IceBreak, k => PaintIce(k, true));
        Add(ArtNames.Wood, PaintWood);
        Add(ArtNames.Iron1, k => PaintIron(k, 1));
        Add(ArtNames.Iron2, k => PaintIron(k, 2));
        Add(ArtNames.Iron3, k => PaintIron(k, 3));
        // Three cells wide, which gives the painter x from -3 to 3 instead of -1 to 1.
        Add(ArtNames.Slate, PaintSlate, 3);
        Add(ArtNames.Empty, PaintEmpty);
        Add(ArtNames.ModifiedAdd, k => PaintModified(k, true));
        Add(ArtNames.ModifiedSub, k => PaintModified(k, false));
        Add(ArtNames.SwitchOn, k => PaintSwitch(k, true));
        Add(ArtNames.SwitchOff, k => PaintSwitch(k, false));
        Add(ArtNames.Spirit, PaintSpiritBubble);
        Add(ArtNames.LittleSpirit, PaintRocketBubble);
        Add(ArtNames.WheelBase, k => GlossyDisc(k, Hex(0x3E5375)));
        Add(ArtNames.WheelBody, PaintCog);
        Add(ArtNames.RandomBooster, PaintGift);
        Add(ArtNames.Power, PaintPower);
        Add(ArtNames.FireBall, PaintFireBall);
        Add(ArtNames.SmokeBubble, PaintSmokeBubble);
        Add(ArtNames.Animal, PaintPanda);
        // The same flame as the FireElf picture at half size, moved to the upper right so that
        // most of the cell stays empty.
        Add(ArtNames.FireElfMark, k => PaintFlame(k, 0.48f, 0.42f, 0.5f, true));
        Add(ArtNames.Web, PaintWeb);
        Add(ArtNames.Cloud, PaintCloud);
        Add(ArtNames.Ink, PaintInk);
        Add(ArtNames.TimboPart, PaintTimboPart);
        Add(ArtNames.CuttleFish, PaintCuttleFish);
        Add(ArtNames.VolcanoDrop, PaintLavaDrop);
        Add(ArtNames.SmokePuff, PaintSmokePuff);
        Add(ArtNames.Star, PaintStar);
        Add(ArtNames.Christmas, PaintBauble);
        Add(ArtNames.ChristmasCover, PaintBow);
        Add(ArtNames.Rocket, k => PaintRocket(k, 0f, 0f, 1f, 0f));
        Add(ArtNames.FireElf, k => PaintFlame(k, 0f, 0f, 1f, true));
        // Two cells wide, because the wings reach out past the bubble on both sides. The frame is
        // copied to ff for the same reason as the colour number above.
        for (int f = 0; f < ArtNames.kWingFrames; f++) { int ff = f; Add(ArtNames.Wing(f), k => PaintWings(k, ff), 2); }
        for (int f = 0; f < ArtNames.kBlockerFrames; f++) { int ff = f; Add(ArtNames.Blocker(f), k => PaintBlocker(k, ff)); }
        for (int f = 0; f < ArtNames.kBugFrames; f++) { int ff = f; Add(ArtNames.Spider(f), k => PaintSpider(k, ff)); }
        for (int f = 0; f < ArtNames.kBugFrames; f++) { int ff = f; Add(ArtNames.Beetle(f), k => PaintBeetle(k, ff)); }
        Add(ArtNames.PartShard, k => k.Fill(Sd.Polygon(0f, 0.9f, 0.55f, -0.6f, -0.6f, -0.45f), Lit(Color.white, 0, 0, 1, 0.25f)));
        // The turret: a bright metal ring round the front slot and a soft shadow under a loaded shot.
        Add(ArtNames.TurretRing, k =>
        {
            k.Fill(Sd.Ring(0, 0, 0.9f, 0.075f), Sphere(Hex(0xEAF4FF), 0, 0, 1f, 0.35f), 2f);
            k.Fill(Sd.Ring(0, 0, 0.78f, 0.02f), WithAlpha(Color.white, 0.5f), 1.5f);
        });
        Add(ArtNames.TurretBase, k => k.Fill(Sd.Circle(0, 0, 0.95f), Radial(Hex(0x0E2A52, 0.55f), Hex(0x0E2A52, 0f), 0, 0, 0.95f), 2f));
        Add(ArtNames.PartRing, k => k.Fill(Sd.Ring(0, 0, 0.82f, 0.16f), (x, y) => WithAlpha(Color.white, 0.9f), 2f));
        Add(ArtNames.RangeMark, PaintRangeMark);
        Add(ArtNames.PartSpark, k =>
        {
            k.Fill(Sd.Circle(0, 0, 0.5f), Radial(WithAlpha(Color.white, 0.6f), WithAlpha(Color.white, 0f), 0, 0, 0.5f), 3f);
            k.Fill(Sd.Star(0, 0, 4, 0.98f, 0.16f), Color.white, 1.5f);
        });
        Add(ArtNames.PartDot, k => k.Fill(Sd.Circle(0, 0, 0.95f), Radial(Color.white, WithAlpha(Color.white, 0f), 0, 0, 0.95f), 2f));
        Add(ArtNames.PartFlame, k => k.Fill(Sd.Blob(0.3f, Sd.Circle(0, -0.3f, 0.55f), Sd.Polygon(-0.45f, -0.2f, 0f, 0.95f, 0.45f, -0.2f)),
            Radial(Color.white, WithAlpha(Color.white, 0.15f), 0, -0.3f, 1.1f), 4f));
        Add(ArtNames.PartChip, k => k.Outlined(Sd.Polygon(-0.7f, -0.3f, 0.6f, -0.55f, 0.8f, 0.2f, -0.4f, 0.55f), Lit(Hex(0xC98A4B), 0, 0, 1), 0.1f, Hex(0x5A3418, 0.9f)));
        Add(ArtNames.PartIce, k => k.Outlined(Sd.Polygon(0f, 0.95f, 0.45f, 0f, 0f, -0.95f, -0.45f, 0f), Lit(Hex(0xDDF6FF, 0.95f), 0, 0, 1, 0.4f), 0.07f, Hex(0x5AA9D6, 0.9f)));
        Add(ArtNames.PartPuff, k => k.Fill(Sd.Blob(0.35f, Sd.Circle(-0.35f, -0.1f, 0.45f), Sd.Circle(0.1f, 0.2f, 0.5f), Sd.Circle(0.4f, -0.2f, 0.4f)),
            Radial(Color.white, WithAlpha(Color.white, 0.3f), 0, 0, 1f), 6f));
        Add(ArtNames.PartThread, k => k.Fill(Sd.Path(0.08f, -0.9f, -0.3f, -0.2f, 0.1f, 0.4f, -0.1f, 0.9f, 0.4f), Color.white));
        Add(ArtNames.PartBlot, k => k.Fill(Sd.Blob(0.25f, Sd.Circle(0, 0, 0.6f), Sd.Circle(0.55f, 0.3f, 0.25f), Sd.Circle(-0.5f, -0.45f, 0.22f)), Color.white, 1.5f));
        // A constant distance of -1 puts every point inside the shape, so the whole cell is filled
        // up to its corners.
        Add(ArtNames.White, k => k.Fill((_, _) => -1f, Color.white));
        Add(ArtNames.Vignette, k => k.Fill((_, _) => -1f, (x, y) =>
        {
            // The larger of the two offsets makes the fade follow the square cell and not a
            // circle. Nothing shows up to 0.45, then the red rises to an alpha of 0.85 at the
            // edge; halfway, at 0.725, it is 0.425.
            float d = MathF.Max(MathF.Abs(x), MathF.Abs(y));
            return WithAlpha(Hex(0xFF2A2A), SmoothStep(0.45f, 1f, d) * 0.85f);
        }));
        Add(ArtNames.Badge, k => k.Fill(Sd.Box(0, 0, 0.95f, 0.95f, 0.45f), Vertical(Hex(0x2A3150, 0.86f), Hex(0x434D78, 0.86f), -1, 1), 1.5f));
        // The launcher's three pictures are appended here, ahead of those of the kinds, so they
        // count among the shared pictures with fixed places.
        AddLauncher(list);
        // Last, so the shared pictures keep their places in the atlas whatever kinds come and go.
        foreach (var look in looks)
            foreach (var picture in look.Pictures) Add(picture.Name, picture.Paint, picture.CellsWide, picture.CellsHigh);
        return list;
    }

    // ---- shared pieces ----

    /// <summary>A colour disc lit from the upper left with its rim and the highlight at ten o'clock.</summary>
    private static void GlossyDisc(ArtCanvas k, Color c, float r = 1f, float cx = 0f, float cy = 0f, bool gloss = true)
    {
        // Painters that put a motif on the disc pass gloss as false and call Gloss themselves at
        // the end. Otherwise the motif would cover the highlight and look as if it lay on top of
        // the glass.
        k.Fill(Sd.Circle(cx, cy, r), Sphere(c, cx, cy, r));
        if (gloss) Gloss(k, r, cx, cy);
    }

    private static void Gloss(ArtCanvas k, float r = 1f, float cx = 0f, float cy = 0f, float strength = 0.8f)
    {
        // Offsets and sizes are multiples of r, so the highlight keeps its place on a disc of
        // another size or centre. For the unit bubble it sits at (-0.36, 0.40) with half axes of
        // 0.30 and 0.17.
        float hx = cx - 0.36f * r, hy = cy + 0.40f * r;
        // The cosine and sine of 35 degrees, the angle given to the ellipse below; the three
        // numbers have to change together.
        const float cos = 0.819f, sin = 0.574f;
        float ax = 0.30f * r, ay = 0.17f * r;
        k.Fill(Sd.Ellipse(hx, hy, ax, ay, 35f), (x, y) =>
        {
            float dx = x - hx, dy = y - hy;
            // The offset is turned by the angle and divided by the half axes, so that a length of
            // 1 marks the end of the fade. The white has full strength up to a length of 0.2 and
            // is gone at 1, which leaves no hard border.
            float ex = (dx * cos - dy * sin) / ax, ey = (dx * sin + dy * cos) / ay;
            float spot = 1f - SmoothStep(0.2f, 1f, MathF.Sqrt(ex * ex + ey * ey));
            return WithAlpha(Color.white, strength * spot);
        }, 2f);
        // A small second glint below it.
        k.Fill(Sd.Circle(cx - 0.62f * r, cy + 0.08f * r, 0.055f * r), WithAlpha(Color.white, 0.5f * strength), 1.5f);
    }

    private static ArtShape Disc => Sd.Circle(0, 0, 1f);

    /// <summary>The faint emblem of a colour, so colours stay apart for players who see colour poorly.</summary>
    private static ArtShape Emblem(int c)
    {
        // The emblems are sized as multiples of s, so this one number makes the whole set larger
        // or smaller while their proportions hold.
        const float s = 0.27f;
        // Colours 1 to 8 have an arm of their own. Colour 9 takes the default arm, a hexagon, and
        // so would a number outside the range, so nothing here reports a wrong colour.
        return c switch
        {
            1 => Sd.Circle(0, 0, s * 0.7f),
            2 => Sd.Ring(0, 0, s * 0.75f, s * 0.32f),
            3 => Sd.Regular(0, -0.03f, 3, s * 1.05f),
            4 => Sd.Box(0, 0, s * 0.7f, s * 0.7f, 0.03f),
            5 => Sd.Regular(0, 0, 4, s * 1.0f),
            6 => Sd.Star(0, 0, 5, s * 1.05f, s * 0.45f),
            7 => Sd.Blob(0.04f, Sd.Circle(-s * 0.42f, s * 0.18f, s * 0.48f), Sd.Circle(s * 0.42f, s * 0.18f, s * 0.48f),
                Sd.Polygon(-s * 0.86f, s * 0.05f, s * 0.86f, s * 0.05f, 0f, -s * 0.95f)),
            8 => Sd.Union(Sd.Box(0, 0, s * 0.85f, s * 0.26f, 0.03f), Sd.Box(0, 0, s * 0.26f, s * 0.85f, 0.03f)),
            _ => Sd.Regular(0, 0, 6, s * 0.85f, 30f),
        };
    }

    private static void PaintColorBubble(ArtCanvas k, int c)
    {
        // Colours count from 1 and the table from 0: colour 1 reads index 0, the red. A number
        // outside 1 to 9 throws an index error when the picture is painted, not when it is listed.
        var col = (Color)kSkinColors[c - 1];
        k.Fill(Disc, Sphere(col));
        var emblem = Emblem(c);
        // The emblem is painted twice, first as a dark copy moved slightly down and to the right,
        // then as a pale one on top. The dark sliver left showing gives it an edge, so it reads on
        // light colours as well as dark ones.
        k.Fill(Sd.Offset(emblem, 0.015f, -0.03f), WithAlpha(Mul(col, 0.45f), 0.35f), 1.5f);
        k.Fill(emblem, WithAlpha(Color.Lerp(col, Color.white, 0.75f), 0.5f), 1.2f);
        Gloss(k);
    }

    /// <summary>The second pigment: the lower right half of the bubble in the other colour, with a seam.</summary>
    private static void PaintPigment(ArtCanvas k, int c)
    {
        var col = (Color)kSkinColors[c - 1];
        const float inv = 0.70710678f;
        // The larger of two distances is the overlap of two shapes, here the unit disc and the
        // side where y is less than x. At (0.5, -0.5) it is max(-0.29, -0.71), inside; at (-0.5,
        // 0.5) it is max(-0.29, 0.71), outside. The upper left stays unpainted, so a bubble
        // beneath shows there.
        ArtShape half = (x, y) => MathF.Max(MathF.Sqrt(x * x + y * y) - 1f, (y - x) * inv);
        k.Fill(half, Sphere(col));
        // A stripe reaching 0.035 to either side of the diagonal y = x, cut at radius 0.97 so that
        // it ends just before the bubble's rim.
        ArtShape seam = (x, y) => MathF.Max(MathF.Abs((y - x) * inv) - 0.035f, MathF.Sqrt(x * x + y * y) - 0.97f);
        k.Fill(seam, WithAlpha(Color.white, 0.85f));
        var emblem = Sd.Scale(Emblem(c), 0.8f);
        // The emblem is shrunk and moved to about 0.59 from the centre along the lower right
        // diagonal, so that it lies within the painted half and clear of the seam.
        k.Fill(Sd.Offset(emblem, 0.42f, -0.42f), WithAlpha(Color.Lerp(col, Color.white, 0.75f), 0.55f), 1.2f);
    }

    /// <summary>A faceted gem: table on top, crown, and a pavilion down to a point.</summary>
    private static void PaintGem(ArtCanvas k, Color c, float scale, float cx = 0f, float cy = 0f)
    {
        float s = scale;
        // Corner points as x, y pairs round a gem of scale 1: the flat top at 0.5, the widest line
        // at 0.12 and the lower tip at -0.78.
        float[] outline = { -0.36f, 0.5f, 0.36f, 0.5f, 0.78f, 0.12f, 0f, -0.78f, -0.78f, 0.12f };
        var pts = new float[outline.Length];
        // Scales the corners first and then moves them to (cx, cy), stepping by two because x and
        // y alternate. At scale 0.95 and centre 0 the first corner becomes (-0.342, 0.475).
        for (int i = 0; i < outline.Length; i += 2) { pts[i] = cx + outline[i] * s; pts[i + 1] = cy + outline[i + 1] * s; }
        var gem = Sd.Polygon(pts);
        k.Fill(Sd.Offset(gem, 0.03f, -0.05f), WithAlpha(Color.black, 0.25f), 3f);
        // The gem grown by O goes under the facets, so what is left of it is a dark rim. O is not
        // scaled here, so a smaller gem has a relatively thicker rim.
        k.Fill((x, y) => gem(x, y) - O, Outline);
        var light = Color.Lerp(c, Color.white, 0.45f);
        var dark = Mul(c, 0.62f);
        float P(float v) => v * s;
        // Facets, each its own tone.
        k.Fill(gem, c);
        // The facets repeat the corner numbers of the outline above and share the inner corners at
        // (-0.2, 0.12) and (0.2, 0.12). A corner moved in one place must move in the others, or
        // gaps showing the base colour open up.
        k.Fill(Sd.Polygon(cx + P(-0.36f), cy + P(0.5f), cx + P(0.36f), cy + P(0.5f), cx + P(0.2f), cy + P(0.12f), cx + P(-0.2f), cy + P(0.12f)), light);
        k.Fill(Sd.Polygon(cx + P(-0.36f), cy + P(0.5f), cx + P(-0.2f), cy + P(0.12f), cx + P(-0.78f), cy + P(0.12f)), Color.Lerp(c, Color.white, 0.25f));
        k.Fill(Sd.Polygon(cx + P(0.36f), cy + P(0.5f), cx + P(0.78f), cy + P(0.12f), cx + P(0.2f), cy + P(0.12f)), Mul(c, 0.85f));
        k.Fill(Sd.Polygon(cx + P(-0.78f), cy + P(0.12f), cx + P(-0.2f), cy + P(0.12f), cx, cy + P(-0.78f)), Color.Lerp(c, Color.white, 0.12f));
        k.Fill(Sd.Polygon(cx + P(0.2f), cy + P(0.12f), cx + P(0.78f), cy + P(0.12f), cx, cy + P(-0.78f)), dark);
        // A capsule of radius 0 is a bare line, so the stroke draws the widest edge of the gem,
        // where crown and pavilion meet.
        k.Stroke(Sd.Capsule(cx + P(-0.78f), cy + P(0.12f), cx + P(0.78f), cy + P(0.12f), 0f), 0.025f * s, WithAlpha(Color.white, 0.5f));
        k.Fill(Sd.Star(cx + P(-0.3f), cy + P(0.32f), 4, 0.2f * s, 0.04f * s), WithAlpha(Color.white, 0.95f), 1.2f);
    }

    private static void PaintChameleon(ArtCanvas k, int c)
    {
        var col = (Color)kSkinColors[c - 1];
        var dark = Mul(col, 0.6f);
        k.Fill(Disc, Sphere(col));
        // Scales: soft darker spots.
        for (int i = 0; i < 7; i++)
        {
            // Seven spots 51 degrees apart go almost once round, since 7 × 51 is 357. Their path
            // is a little flatter than a circle and lowered by 0.1, to leave room for the crest.
            float a = i * 51f * Mathf.Deg2Rad;
            k.Fill(Sd.Circle(MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.55f - 0.1f, 0.09f), WithAlpha(dark, 0.45f), 1.5f);
        }
        // A crest along the top.
        k.Outlined(Sd.Union(Sd.Regular(-0.3f, 0.78f, 3, 0.16f), Sd.Regular(0f, 0.86f, 3, 0.18f), Sd.Regular(0.3f, 0.78f, 3, 0.16f)), dark, 0.05f);
        // Big bulging eyes looking aside.
        foreach (float ex in new[] { -0.4f, 0.4f })
        {
            k.Outlined(Sd.Circle(ex, 0.22f, 0.27f), Sphere(Color.Lerp(col, Color.white, 0.35f), ex, 0.22f, 0.27f), 0.055f);
            k.Fill(Sd.Circle(ex, 0.22f, 0.17f), Color.white);
            // Both pupils move by the same amount to the same side, not mirrored, so the two eyes
            // look in one direction.
            k.Fill(Sd.Circle(ex + 0.07f, 0.2f, 0.09f), Hex(0x151826));
            k.Fill(Sd.Circle(ex + 0.04f, 0.25f, 0.03f), Color.white);
        }
        // A wide smile.
        k.Fill(Sd.Arc(0, -0.1f, 0.42f, 0.075f, 200f, 340f), Outline);
        Gloss(k, 1f, 0f, 0f, 0.55f);
    }

    // ---- special kinds ----

    private static void BombBody(ArtCanvas k, float cx, float cy, float r, bool band = false)
    {
        // The body of the bomb pictures; callers choose its centre, its radius and whether it
        // wears a band. The body, its highlight and the cap scale with r, but the fuse and the
        // spark have fixed sizes, so they look larger on a small bomb.
        var body = Sd.Circle(cx, cy, r);
        k.Fill((x, y) => body(x, y) - O, Outline);
        k.Fill(body, Sphere(Hex(0x30334A), cx, cy, r, 0.5f));
        if (band)
        {
            // The tilted box is cut to the body, so the band ends at the round edge instead of
            // sticking out past it.
            var b = Sd.Intersect(body, Sd.Box(cx, cy, r, r * 0.2f, 0f, -15f));
            k.Fill(b, Lit(Hex(0xE23A2E), cx, cy, r));
            k.Stroke(Sd.Box(cx, cy, r * 2f, r * 0.2f, 0f, -15f), 0.03f, WithAlpha(Hex(0x7A1410), 0.8f));
        }
        k.Fill(Sd.Ellipse(cx - r * 0.38f, cy + r * 0.42f, r * 0.26f, r * 0.14f, 35f), WithAlpha(Color.white, 0.75f), 2.5f);
        // Fuse cap, fuse and its spark.
        float capX = cx + r * 0.62f, capY = cy + r * 0.62f;
        k.Outlined(Sd.Box(capX, capY, r * 0.2f, r * 0.15f, 0.03f, -45f), Lit(Hex(0x9AA2B4), capX, capY, r * 0.3f), 0.05f);
        // The fuse starts just beyond the cap and the spark sits at its free end. For the big
        // bomb, centre (-0.05, -0.08) and radius 0.72, the spark lands near (0.72, 0.58) and its
        // glow reaches x 0.96, so a larger radius would push it out of the cell.
        float fx = capX + r * 0.12f, fy = capY + r * 0.12f;
        var fuse = Sd.Path(0.04f, fx, fy, fx + 0.1f, fy + 0.14f, fx + 0.22f, fy + 0.12f);
        k.Outlined(fuse, Hex(0xD9B07A), 0.035f);
        float sx = fx + 0.24f, sy = fy + 0.13f;
        k.Fill(Sd.Circle(sx, sy, 0.24f), Radial(WithAlpha(Hex(0xFFE36B), 0.9f), WithAlpha(Hex(0xFF8A1E), 0f), sx, sy, 0.24f), 2f);
        k.Fill(Sd.Star(sx, sy, 8, 0.19f, 0.07f, 10f), Hex(0xFFF2A8), 1.2f);
    }

    private static void PaintBomb(ArtCanvas k)
    {
        // The usual order for a kind with a motif: the disc without gloss, the motif, then a
        // weaker gloss across both, so the motif seems to be inside the bubble.
        GlossyDisc(k, Hex(0xFFD9A0), gloss: false);
        BombBody(k, -0.06f, -0.1f, 0.56f);
        Gloss(k, 1f, 0f, 0f, 0.45f);
    }

    private static void PaintBigBomb(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xFFE56B), gloss: false);
        // Told apart from the plain bomb by a larger body, 0.72 against 0.56, and by the red band.
        BombBody(k, -0.05f, -0.08f, 0.72f, band: true);
    }

    private static void PaintTintBomb(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xF4F1FF), gloss: false);
        // A paint splash of three colours behind the bomb.
        var splashes = new (float x, float y, float r, uint c)[]
        {
            (-0.45f, 0.35f, 0.3f, 0xF25AA7), (0.42f, -0.35f, 0.32f, 0x2EC6D8), (-0.4f, -0.45f, 0.27f, 0xF6C623),
            (0.5f, 0.2f, 0.16f, 0x9B4FD6), (-0.7f, -0.05f, 0.14f, 0x3DBA4E), (0.1f, -0.7f, 0.14f, 0xE8413C),
        };
        foreach (var s in splashes)
        {
            // The second circle sits 1.3 times as far from the centre and has 0.4 of the radius.
            // On the small splashes it shows as a tail pointing outwards: the one at (0.5, 0.2)
            // with radius 0.16 gets a circle of 0.064 at (0.65, 0.26). On the largest ones it
            // disappears inside the splash.
            var blob = Sd.Blob(0.1f, Sd.Circle(s.x, s.y, s.r), Sd.Circle(s.x * 1.3f, s.y * 1.3f, s.r * 0.4f));
            k.Fill(blob, Lit(Hex(s.c), s.x, s.y, s.r));
        }
        // The smallest of the bombs, so that the splashes painted before it still show around its
        // body.
        BombBody(k, -0.03f, -0.03f, 0.42f);
        Gloss(k, 1f, 0f, 0f, 0.45f);
    }

    private static void PaintLightning(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0x2E64D6), gloss: false);
        var bolt = Sd.Polygon(0.2f, 0.84f, -0.42f, -0.02f, -0.04f, -0.02f, -0.24f, -0.84f, 0.44f, 0.12f, 0.05f, 0.12f, 0.3f, 0.84f);
        // The shadow must come before the bolt, because it is the same shape moved slightly and
        // would otherwise darken the bolt itself.
        k.Fill(Sd.Offset(bolt, 0.04f, -0.05f), WithAlpha(Color.black, 0.3f), 3f);
        k.Outlined(bolt, Vertical(Hex(0xFF9F1A), Hex(0xFFF36B), -0.8f, 0.8f), O);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintLaserBody(ArtCanvas k)
    {
        // The arrow is left out, since it is a picture of its own that gets turned; the body and
        // its highlight can then stay still whatever the direction.
        GlossyDisc(k, Hex(0x24475E), gloss: false);
        k.Fill(Sd.Ring(0, 0, 0.62f, 0.1f), Hex(0x1A2F3D));
        k.Fill(Sd.Circle(0, 0, 0.36f), Radial(Hex(0xFFFFFF), WithAlpha(Hex(0xFF5A36), 0.9f), 0, 0, 0.36f), 2f);
        Gloss(k, 1f, 0f, 0f, 0.55f);
    }

    /// <summary>An arrow pointing east; the laser view turns it to its direction.</summary>
    private static void PaintLaserArrow(ArtCanvas k)
    {
        // The arrow is laid out from the cell's centre, with its tail at x -0.18 and its tip at
        // 0.9. Turning it about the centre therefore swings the tip round near the rim while the
        // tail stays close to the middle.
        var arrow = Sd.Polygon(-0.18f, -0.13f, 0.34f, -0.13f, 0.34f, -0.34f, 0.9f, 0f, 0.34f, 0.34f, 0.34f, 0.13f, -0.18f, 0.13f);
        k.Fill(Sd.Offset(arrow, 0.03f, -0.05f), WithAlpha(Color.black, 0.3f), 3f);
        k.Outlined(arrow, (x, y) => Color.Lerp(Hex(0xFF4A2A), Hex(0xFFE066), Math.Clamp((x + 0.2f) / 1.1f, 0f, 1f)), 0.07f);
    }

    private static void PaintRainbow(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xFBFBFF), gloss: false);
        // Listed from the outermost band to the innermost. The radius falls by 0.1 per band, from
        // 0.8 to 0.2 for the seventh, so an eighth colour would leave an arc of radius 0.1.
        uint[] bands = { 0xE8413C, 0xF2801A, 0xF6C623, 0x3DBA4E, 0x2EC6D8, 0x2F7FE0, 0x9B4FD6 };
        float r = 0.8f;
        foreach (var b in bands)
        {
            // The thickness value of 0.11 is a little more than the 0.1 step between radii, so
            // neighbouring bands overlap and the disc does not show through between them.
            k.Fill(Sd.Arc(0, -0.28f, r, 0.11f, 0f, 180f), Lit(Hex(b), 0, 0, 1, 0.2f));
            r -= 0.1f;
        }
        // The clouds are painted after the bands, so they hide the cut ends of the arcs at y
        // -0.28.
        foreach (float x in new[] { -0.5f, 0.5f })
            k.Outlined(Sd.Blob(0.08f, Sd.Circle(x - 0.12f, -0.32f, 0.14f), Sd.Circle(x + 0.1f, -0.3f, 0.16f), Sd.Circle(x, -0.2f, 0.14f)), Hex(0xFFFFFF), 0.045f, Hex(0x8EA4C8, 0.9f));
        k.Fill(Sd.Star(0.05f, 0.6f, 4, 0.14f, 0.03f), Hex(0xFFE36B), 1.2f);
        Gloss(k, 1f, 0f, 0f, 0.6f);
    }

    private static void PaintClone(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xD8C6F7), gloss: false);
        var a = Sd.Circle(-0.18f, 0.13f, 0.4f);
        var b = Sd.Circle(0.2f, -0.13f, 0.4f);
        k.Outlined(a, Sphere(Hex(0xFFFFFF), -0.18f, 0.13f, 0.4f), O);
        k.Outlined(b, Sphere(Hex(0x8FD2FF), 0.2f, -0.13f, 0.4f), O);
        // The second circle has just covered part of the first. Drawing the first one's edge again
        // on top makes it show through the overlap, so neither circle seems to lie wholly in
        // front.
        k.Stroke(a, 0.06f, Outline);
        // Little arrows between them: the clone takes a colour.
        k.Fill(Sd.Star(0.5f, 0.5f, 4, 0.14f, 0.035f), Hex(0xFFFFFF), 1.2f);
        Gloss(k, 1f, 0f, 0f, 0.55f);
    }

    private static void PaintBlackHole(ArtCanvas k, Color rim)
    {
        k.Fill(Disc, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = MathF.Atan2(y, x);
            // Three spiral arms: the angle times three gives their number and the logarithm of the
            // radius winds them up. The radius is held at 0.02 or more because the logarithm of 0
            // is minus infinity. Since three is a whole number, the jump of Atan2 between -180 and
            // 180 degrees leaves no seam.
            float arm = 0.5f + 0.5f * MathF.Sin(3f * a + 7.5f * MathF.Log(MathF.Max(r, 0.02f)));
            // The arms are faded out towards the middle, with nothing left of them below radius
            // 0.12, where the winding would be too tight to read.
            float glow = SmoothStep(0.12f, 0.95f, r);
            var c = Color.Lerp(Hex(0x05030C), Color.Lerp(Hex(0x2A1250), rim, 0.45f), arm * glow);
            // Close to the edge the swirl gives way to a darker tone of the rim colour, which
            // leads over to the bright ring stroked next.
            return Color.Lerp(c, Mul(rim, 0.75f), SmoothStep(0.86f, 0.97f, r));
        });
        k.Stroke(Sd.Circle(0, 0, 0.93f), 0.08f, rim);
        k.Fill(Sd.Circle(0, 0, 0.16f), Hex(0x000000), 2f);
        Gloss(k, 1f, 0f, 0f, 0.45f);
    }

    private static void PaintBlackHoleClosed(ArtCanvas k)
    {
        // The closed state starts as a complete open black hole with the same green rim as
        // BlackHoleOn, so the swirl is there wherever the blades leave it uncovered.
        PaintBlackHole(k, Hex(0x45E39A));
        // An iris lid of six blades over the swirl.
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f;
            // One blade is cut from a disc of radius 0.86 and turned in steps of 60 degrees. The
            // disc keeps the corners of the polygon from reaching over the rim.
            var blade = Sd.Rotate(Sd.Intersect(Sd.Circle(0, 0, 0.86f), Sd.Polygon(0f, 0f, 0.95f, -0.1f, 0.95f, 0.62f, 0.1f, 0.12f)), a);
            // Two tones take turns, which works out round the circle because six is even; with an
            // odd number two blades of one tone would lie side by side.
            k.Fill(blade, Lit(i % 2 == 0 ? Hex(0x8A94A8) : Hex(0x737D92), 0, 0, 1, 0.3f));
            k.Stroke(blade, 0.03f, WithAlpha(Hex(0x2B3142), 0.9f));
        }
        // The hub goes on after the blades to cover the place where their inner ends meet.
        k.Outlined(Sd.Circle(0, 0, 0.13f), Lit(Hex(0xB9C1D0), 0, 0, 0.13f), 0.04f);
        k.Stroke(Sd.Circle(0, 0, 0.9f), 0.09f, Hex(0x45E39A));
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintVolcano(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0x9ED6EE), gloss: false);
        // The smoke and the cone are cut with this disc, slightly smaller than the bubble, so that
        // neither breaks the round edge.
        var inside = Sd.Circle(0, 0, 0.96f);
        // Smoke, behind the cone.
        k.Fill(Sd.Intersect(inside, Sd.Blob(0.1f, Sd.Circle(0.02f, 0.45f, 0.15f), Sd.Circle(0.16f, 0.62f, 0.18f), Sd.Circle(0.02f, 0.78f, 0.14f))),
            Lit(Hex(0xE9ECF2), 0.1f, 0.6f, 0.3f), 1.5f);
        var cone = Sd.Intersect(inside, Sd.Polygon(-0.78f, -0.72f, 0.78f, -0.72f, 0.24f, 0.26f, -0.24f, 0.26f));
        k.Fill((x, y) => cone(x, y) - O * 0.8f, Outline);
        // Shaded from left to right to suggest light from the left: the lighter brown holds up to
        // x -0.625 and the darker one is reached at 0.625.
        k.Fill(cone, (x, y) => Color.Lerp(Hex(0x9B6238), Hex(0x5E3720), Math.Clamp(x * 0.8f + 0.5f, 0f, 1f)));
        // Lava in the crater and down one side.
        k.Fill(Sd.Ellipse(0, 0.25f, 0.22f, 0.07f), Hex(0xFF4A1C));
        k.Fill(Sd.Blob(0.05f, Sd.Capsule(-0.1f, 0.22f, -0.22f, -0.05f, 0.06f), Sd.Capsule(0.08f, 0.22f, 0.16f, 0.02f, 0.05f)), Vertical(Hex(0xFF3B12), Hex(0xFFA23A), -0.1f, 0.25f));
        k.Fill(Sd.Circle(0, 0.25f, 0.3f), Radial(WithAlpha(Hex(0xFFB347), 0.45f), WithAlpha(Hex(0xFFB347), 0f), 0, 0.25f, 0.3f), 3f);
        Gloss(k, 1f, 0f, 0f, 0.55f);
    }

    private static void PaintIce(ArtCanvas k, bool broken)
    {
        k.Fill(Disc, (x, y) =>
        {
            var c = Sphere(Hex(0xBDEBFF, 0.88f))(x, y);
            // The product of sine and cosine lies between -1 and 1, so facet lies between 0 and 1
            // and the ice is whitened by at most 0.22.
            float facet = 0.5f + 0.5f * MathF.Sin(x * 6f + y * 3f) * MathF.Cos(y * 5f - x * 2f);
            // The white takes on the alpha of the ice colour, so that blending changes the tone
            // but leaves the ice as see-through as it was.
            return Color.Lerp(c, WithAlpha(Color.white, c.a), facet * 0.22f);
        });
        k.Fill(Sd.Polygon(-0.55f, 0.2f, -0.2f, 0.62f, 0.1f, 0.3f, -0.25f, -0.05f), WithAlpha(Color.white, 0.35f), 1.5f);
        k.Fill(Sd.Polygon(0.2f, -0.1f, 0.6f, 0.05f, 0.45f, -0.45f), WithAlpha(Color.white, 0.25f), 1.5f);
        k.Stroke(Sd.Circle(0, 0, 0.92f), 0.07f, WithAlpha(Color.white, 0.75f));
        // Cracked ice is the whole ice with cracks on top, so both pictures match except for the
        // cracks. Four cracks start at (0.05, 0.05); the two short ones start at bends of longer
        // ones, (-0.25, 0.35) and (0.15, -0.35), and have to move with them.
        if (broken)
        {
            var crack = Sd.Union(
                Sd.Path(0.03f, 0.05f, 0.05f, -0.25f, 0.35f, -0.3f, 0.62f, -0.55f, 0.78f),
                Sd.Path(0.03f, 0.05f, 0.05f, 0.4f, 0.12f, 0.62f, 0.45f),
                Sd.Path(0.03f, 0.05f, 0.05f, 0.15f, -0.35f, 0.45f, -0.55f, 0.5f, -0.8f),
                Sd.Path(0.03f, 0.05f, 0.05f, -0.35f, -0.2f, -0.7f, -0.3f),
                Sd.Path(0.025f, -0.25f, 0.35f, 0.0f, 0.55f),
                Sd.Path(0.025f, 0.15f, -0.35f, -0.15f, -0.6f));
            // A light copy, slightly displaced, is laid under the dark cracks and looks like the
            // lit edge of a groove.
            k.Fill(Sd.Offset(crack, 0.015f, -0.02f), WithAlpha(Color.white, 0.7f));
            k.Fill(crack, Hex(0x3D86B8, 0.95f));
        }
        Gloss(k, 1f, 0f, 0f, 0.95f);
    }

    private static void PaintWood(ArtCanvas k)
    {
        // The shader is made once out here and called for each point, instead of being built anew
        // inside the lambda.
        var baseShade = Sphere(Hex(0xC48043));
        k.Fill(Disc, (x, y) =>
        {
            var c = baseShade(x, y);
            // Two sine waves of different length bend the height, so the grain lines, which follow
            // this value, run uneven and not straight. The lines are about 0.27 apart, which is a
            // full turn divided by 23.
            float wave = y + 0.06f * MathF.Sin(x * 4.5f) + 0.03f * MathF.Sin(x * 11f + 1.3f);
            float grain = 0.5f + 0.5f * MathF.Sin(wave * 23f);
            // A stretched distance from the knot's centre at (0.35, -0.3); y weighs more than x,
            // so the knot is wider than it is high.
            float knot = MathF.Sqrt((x - 0.35f) * (x - 0.35f) * 1.8f + (y + 0.3f) * (y + 0.3f) * 4f);
            // Close to the knot the straight grain is faded out, and a ring where the knot
            // distance is about 0.18 takes its place. The larger of the two values is kept, so the
            // ring is not weakened by the fade.
            grain = MathF.Max(grain * SmoothStep(0.05f, 0.35f, knot), SmoothStep(0.12f, 0.0f, MathF.Abs(knot - 0.18f)));
            return Color.Lerp(c, Mul(c, 0.7f), grain * 0.55f);
        });
        // Two plank seams and the rim of a barrel band.
        k.Fill(Sd.Intersect(Disc, Sd.Box(0, 0.33f, 1f, 0.022f)), WithAlpha(Hex(0x4A2A12), 0.8f));
        k.Fill(Sd.Intersect(Disc, Sd.Box(0, -0.33f, 1f, 0.022f)), WithAlpha(Hex(0x4A2A12), 0.8f));
        k.Stroke(Sd.Circle(0, 0, 0.9f), 0.1f, Hex(0x7A4A22));
        // The four nails stand on the diagonals at about 0.89 from the centre, which places them
        // on the band stroked at radius 0.9.
        foreach (var (x, y) in new[] { (-0.62f, 0.62f), (0.62f, 0.62f), (-0.62f, -0.62f), (0.62f, -0.62f) })
            k.Fill(Sd.Circle(x * 1.02f, y * 1.02f, 0.055f), Lit(Hex(0xB8BEC8), x, y, 0.06f));
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintIron(ArtCanvas k, int bands)
    {
        var metal = Sphere(Hex(0x9BA5B2), 0f, 0f, 1f, 0.6f);
        k.Fill(Disc, (x, y) =>
        {
            var c = metal(x, y);
            // The noise changes slowly along x and quickly along y, which draws it out into fine
            // level streaks like brushed metal. The same amount is added to red, green and blue,
            // so the lightness varies and the tint hardly does.
            float brush = Noise.PerlinSigned(x * 3f, y * 40f) * 0.06f;
            return new Color(c.r + brush, c.g + brush, c.b + brush, 1f);
        });
        // How far the outer bands lie from the middle: 0 for one band, 0.26 for two and 0.42 for
        // three or more.
        float span = bands == 1 ? 0f : bands == 2 ? 0.26f : 0.42f;
        for (int i = 0; i < bands; i++)
        {
            // Spreads the bands evenly from -span to span: two lie at -0.26 and 0.26, three at
            // -0.42, 0 and 0.42. One band is handled apart, because bands - 1 would be 0 and the
            // division would fail.
            float by = bands == 1 ? 0f : -span + i * (2f * span / (bands - 1));
            var band = Sd.Intersect(Sd.Circle(0, 0, 0.985f), Sd.Box(0, by, 1f, 0.1f));
            k.Fill(band, Lit(Hex(0x5E6776), 0, by, 0.2f, 0.5f));
            k.Stroke(Sd.Box(0, by, 1.2f, 0.1f), 0.025f, WithAlpha(Hex(0x2C323D), 0.8f));
            // The outer rivets move inwards on bands away from the middle, where the disc is
            // narrower. At height 0 they stand at ±0.71, at 0.42 they stand at ±0.62. The lower
            // limit of 0 keeps the root defined for a band very far out.
            float half = MathF.Sqrt(MathF.Max(0f, 0.7f - by * by));
            foreach (float rx in new[] { -half * 0.85f, 0f, half * 0.85f })
            {
                k.Fill(Sd.Circle(rx + 0.01f, by - 0.015f, 0.06f), WithAlpha(Color.black, 0.35f), 1.5f);
                k.Fill(Sd.Circle(rx, by, 0.055f), Sphere(Hex(0xD5DAE2), rx, by, 0.055f, 0.3f));
            }
        }
        k.Stroke(Sd.Circle(0, 0, 0.95f), 0.07f, Hex(0x4A515E));
        Gloss(k, 1f, 0f, 0f, 0.7f);
    }

    private static void PaintSlate(ArtCanvas k)
    {
        // Half the width is 2.92, and the outline adds 0.06, which makes 2.98. That just fits the
        // half width of 3 that the three cells give, so a wider slab or outline would be cut off.
        var slab = Sd.Box(0, 0, 2.92f, 0.78f, 0.42f);
        k.Fill(Sd.Offset(slab, 0.04f, -0.08f), WithAlpha(Color.black, 0.35f), 4f);
        k.Fill((x, y) => slab(x, y) - 0.06f, Outline);
        k.Fill(slab, (x, y) =>
        {
            // Coarse noise makes up 0.6 of the value and finer noise 0.4, which gives broad
            // patches with some roughness. The shift of 7 makes the fine layer read another region
            // of the noise than the coarse one.
            float n = Noise.Perlin(x * 3.1f, y * 3.1f) * 0.6f + Noise.Perlin(x * 9f + 7f, y * 9f) * 0.4f;
            var c = Color.Lerp(Hex(0x3F4756), Hex(0x6B7486), n);
            // Lightens the upper part, from nothing at y -0.2 to the full share at 0.75, so the
            // slab looks lit from above.
            float top = SmoothStep(-0.2f, 0.75f, y);
            return Color.Lerp(c, Hex(0x8B95A8), top * 0.35f);
        });
        k.Fill(Sd.Union(Sd.Path(0.025f, -1.4f, 0.5f, -1.2f, 0.1f, -1.35f, -0.3f), Sd.Path(0.025f, 1.0f, -0.55f, 1.3f, -0.1f, 1.6f, -0.2f)),
            WithAlpha(Hex(0x1E232D), 0.8f));
        k.Fill(Sd.Box(-0.6f, 0.55f, 1.9f, 0.07f, 0.07f), WithAlpha(Color.white, 0.28f), 2f);
    }

    /// <summary>The mark on a cell a held shot would reach: a soft light over the cell and a ring of six dashes
    /// with a dark edge, so it reads on pale and dark bubbles alike and its turning shows.</summary>
    private static void PaintRangeMark(ArtCanvas k)
    {
        k.Fill(Sd.Circle(0, 0, 0.96f), (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // The light is confined to the outer part: clear up to radius 0.55, then rising to an
            // alpha of 0.32 at 0.95, so the bubble in the cell stays visible.
            return WithAlpha(Color.white, 0.32f * SmoothStep(0.55f, 0.95f, r));
        }, 2f);
        var dashes = new ArtShape[6];
        // A dash spans 34 degrees, from 10 to 44 within its sixth of the circle, and leaves a gap
        // of 26 before the next. The gaps are what makes the turning visible.
        for (int i = 0; i < dashes.Length; i++) dashes[i] = Sd.Arc(0, 0, 0.83f, 0.19f, i * 60f + 10f, i * 60f + 44f);
        k.Outlined(Sd.Union(dashes), (x, y) => Color.Lerp(Hex(0xFFFFFF), Hex(0xFFE67A), SmoothStep(-0.9f, 0.9f, -y)), 0.055f, Hex(0x1C1F33, 0.9f));
    }

    private static void PaintEmpty(ArtCanvas k)
    {
        k.Fill(Disc, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // An empty bubble is mostly clear, with an alpha of 0.18 in the middle and 0.40 at the
            // rim, so it reads as a thin shell.
            return WithAlpha(Color.Lerp(Hex(0xE8F4FF), Hex(0xB9D3F0), r), 0.18f + 0.22f * SmoothStep(0.6f, 1f, r));
        });
        k.Fill(Sd.Ring(0, 0, 0.86f, 0.085f), (x, y) =>
        {
            float a = MathF.Atan2(y, x);
            // The sine of seven times the angle cuts the ring into seven dashes with soft ends.
            // The factor must be a whole number, or the pattern would break where Atan2 jumps at
            // the left side.
            return WithAlpha(Hex(0xFFFFFF), 0.9f * SmoothStep(-0.25f, 0.25f, MathF.Sin(a * 7f)));
        });
        Gloss(k, 1f, 0f, 0f, 0.7f);
    }

    /// <summary>A digit one as a short stem with a flag, for the +1 / −1 badges.</summary>
    private static ArtShape One(float cx, float cy, float h) =>
        Sd.Union(Sd.Box(cx, cy, h * 0.14f, h * 0.5f, 0.02f), Sd.Capsule(cx - h * 0.3f, cy + h * 0.28f, cx - h * 0.02f, cy + h * 0.46f, h * 0.11f),
            Sd.Box(cx, cy - h * 0.46f, h * 0.3f, h * 0.08f, 0.02f));

    private static void PaintModified(ArtCanvas k, bool add)
    {
        GlossyDisc(k, add ? Hex(0xD9F7DC) : Hex(0xFFDAD6), gloss: false);
        var badge = Sd.Box(0, 0, 0.7f, 0.5f, 0.2f);
        // One tone drives the badge and, darkened to 0.45, the edge of the glyph, so adding and
        // subtracting differ clearly in green and red as well as in the sign.
        var tone = add ? Hex(0x2FA84A) : Hex(0xE23B33);
        k.Outlined(badge, Lit(tone, 0, 0, 0.7f, 0.3f), O);
        // The plus is two crossed bars and the minus is a single one, both centred at x -0.26, so
        // the digit can stay in the same place for either.
        var sign = add ? Sd.Union(Sd.Box(-0.26f, 0, 0.22f, 0.065f, 0.03f), Sd.Box(-0.26f, 0, 0.065f, 0.22f, 0.03f)) : Sd.Box(-0.26f, 0, 0.22f, 0.07f, 0.03f);
        var glyph = Sd.Union(sign, One(0.28f, 0f, 0.62f));
        // Sign and digit were joined into one shape first, so they share a single outline pass and
        // neither one's edge is drawn over the other.
        k.Outlined(glyph, Color.white, 0.04f, Mul(tone, 0.45f));
        Gloss(k, 1f, 0f, 0f, 0.55f);
    }

    /// <summary>The shell of a switch. On: a ring frame (the shot's colour shows through) with its toggle lit;
    /// off: a grey face over the colour with its toggle dark.</summary>
    private static void PaintSwitch(ArtCanvas k, bool on)
    {
        // When on, no disc is laid, so the middle of the picture stays empty inside the ring. When
        // off, the disc comes first and closes it.
        if (!on) GlossyDisc(k, Hex(0x9AA1AD), gloss: false);
        var ring = Sd.Ring(0, 0, 0.9f, 0.2f);
        k.Fill(ring, Sphere(Hex(0xC8CED8), 0, 0, 1f, 0.4f));
        k.Stroke(Sd.Circle(0, 0, 0.8f), 0.035f, WithAlpha(Hex(0x3A4150), 0.8f));
        // The toggle sits low at y -0.52 when on, out of the way of what shows through, and in the
        // middle when off. The shading centre and the knob height below repeat this number and
        // must follow it.
        var pill = Sd.Box(0, on ? -0.52f : 0f, 0.36f, 0.17f, 0.17f);
        k.Outlined(pill, on ? Lit(Hex(0x42D66B), 0, -0.52f, 0.3f) : Lit(Hex(0x4B5262), 0, 0, 0.3f), 0.05f);
        // The knob is on the right when on and on the left when off, so the state can be told
        // without relying on the colour.
        float kx = on ? 0.19f : -0.19f, ky = on ? -0.52f : 0f;
        k.Outlined(Sd.Circle(kx, ky, 0.14f), Sphere(Hex(0xFFFFFF), kx, ky, 0.14f, 0.3f), 0.035f);
        if (!on)
        {
            k.Fill(Sd.Ring(0, 0.45f, 0.13f, 0.045f), WithAlpha(Hex(0x3A4150), 0.8f));
            k.Fill(Sd.Box(0, 0.58f, 0.025f, 0.09f), WithAlpha(Hex(0x3A4150), 0.8f));
        }
        Gloss(k, 1f, 0f, 0f, on ? 0.75f : 0.5f);
    }

    /// <summary>A little flame with eyes; (cx, cy, scale) place it.</summary>
    private static void PaintFlame(ArtCanvas k, float cx, float cy, float s, bool eyes)
    {
        // A round base, a tip and a side lick melted into one shape. Offsets, radii and the blend
        // width are all multiplied by s, so the flame keeps its form at 0.5 for the mark, 0.95 for
        // the spirit and 1 for the elf.
        var flame = Sd.Blob(0.18f * s, Sd.Circle(cx, cy - 0.22f * s, 0.46f * s),
            Sd.Polygon(cx - 0.4f * s, cy - 0.1f * s, cx + 0.05f * s, cy + 0.86f * s, cx + 0.4f * s, cy - 0.08f * s),
            Sd.Circle(cx - 0.3f * s, cy + 0.25f * s, 0.14f * s));
        // The outline is scaled as well, to 0.0375 at half size; at full width it would look heavy
        // on the small mark.
        k.Fill((x, y) => flame(x, y) - O * s, Outline);
        // Runs from red at the foot, 0.6 × s below cy, to orange at 0.7 × s above it, and is held
        // at the end colours beyond.
        k.Fill(flame, (x, y) => Color.Lerp(Hex(0xE8321E), Hex(0xFFB02E), Math.Clamp((y - cy + 0.6f * s) / (1.3f * s), 0f, 1f)));
        var inner = Sd.Blob(0.12f * s, Sd.Circle(cx, cy - 0.3f * s, 0.27f * s), Sd.Polygon(cx - 0.22f * s, cy - 0.25f * s, cx + 0.02f * s, cy + 0.38f * s, cx + 0.22f * s, cy - 0.25f * s));
        k.Fill(inner, Hex(0xFFE873));
        if (!eyes) return;
        foreach (float ex in new[] { -0.15f, 0.15f })
        {
            k.Fill(Sd.Ellipse(cx + ex * s, cy - 0.2f * s, 0.085f * s, 0.12f * s), Hex(0x2A1A10));
            // The glints are shifted to the same side in both eyes, as a single light would place
            // them.
            k.Fill(Sd.Circle(cx + (ex + 0.025f) * s, cy - 0.16f * s, 0.03f * s), Color.white);
        }
        k.Fill(Sd.Arc(cx, cy - 0.3f * s, 0.1f * s, 0.035f * s, 210f, 330f), Hex(0x2A1A10));
    }

    private static void PaintSpiritBubble(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xFFE3C2), gloss: false);
        // The glow fades to nothing at its own edge and is laid before the flame, so it lights the
        // disc around it without washing the flame out.
        k.Fill(Sd.Circle(0, -0.05f, 0.8f), Radial(WithAlpha(Hex(0xFFB14A), 0.55f), WithAlpha(Hex(0xFFB14A), 0f), 0, -0.05f, 0.8f), 2f);
        PaintFlame(k, 0f, -0.04f, 0.95f, true);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    /// <summary>A rocket pointing along (dx, dy) at (cx, cy), of the given scale.</summary>
    private static void PaintRocket(ArtCanvas k, float cx, float cy, float s, float angleDeg)
    {
        // Turns a shape about the rocket's own centre. At angle 0 the nose points up. The shaders
        // are not turned with it, so the light keeps its direction while the rocket leans.
        ArtShape R(ArtShape shape) => Sd.Rotate(shape, angleDeg, cx, cy);
        var body = R(Sd.Blob(0.05f, Sd.Ellipse(cx, cy + 0.05f * s, 0.26f * s, 0.6f * s), Sd.Box(cx, cy - 0.3f * s, 0.22f * s, 0.22f * s, 0.05f * s)));
        var fins = R(Sd.Union(Sd.Polygon(cx - 0.2f * s, cy - 0.1f * s, cx - 0.5f * s, cy - 0.55f * s, cx - 0.2f * s, cy - 0.48f * s),
            Sd.Polygon(cx + 0.2f * s, cy - 0.1f * s, cx + 0.5f * s, cy - 0.55f * s, cx + 0.2f * s, cy - 0.48f * s)));
        var flame = R(Sd.Blob(0.08f * s, Sd.Circle(cx, cy - 0.6f * s, 0.14f * s), Sd.Polygon(cx - 0.13f * s, cy - 0.6f * s, cx, cy - 0.95f * s, cx + 0.13f * s, cy - 0.6f * s)));
        // The exhaust is painted before the hull, so the outline and body cover its upper end and
        // it seems to come out from behind.
        k.Fill(flame, Hex(0xFFB02E), 1.5f);
        k.Fill(R(Sd.Circle(cx, cy - 0.62f * s, 0.07f * s)), Hex(0xFFF3A0));
        // The smaller of two distances joins the shapes, which puts one outline round body and
        // fins together with no dark line where they meet.
        k.Fill((x, y) => MathF.Min(body(x, y), fins(x, y)) - O * s, Outline);
        k.Fill(fins, Lit(Hex(0xE23B33), cx, cy, s));
        k.Fill(body, (x, y) =>
        {
            var c = Lit(Hex(0xF4F6FA), cx, cy, 0.5f * s, 0.3f)(x, y);
            return c;
        });
        // The nose is the same ellipse as the body, cut to the part above 0.39 × s, so its sides
        // follow the hull exactly. If the body's ellipse changes, this one has to change too.
        var nose = R(Sd.Intersect(Sd.Ellipse(cx, cy + 0.05f * s, 0.26f * s, 0.6f * s), Sd.Box(cx, cy + 0.55f * s, 0.4f * s, 0.16f * s)));
        k.Fill(nose, Lit(Hex(0xE23B33), cx, cy, s));
        k.Outlined(R(Sd.Circle(cx, cy + 0.12f * s, 0.12f * s)), Sphere(Hex(0x56B6FF), cx, cy + 0.12f * s, 0.12f * s), 0.04f * s);
    }

    private static void PaintRocketBubble(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xBFE2FF), gloss: false);
        PaintRocket(k, 0.02f, -0.02f, 0.95f, -40f);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintCog(ArtCanvas k)
    {
        // The list starts with the wheel's disc and the eight teeth are added to it, 45 degrees
        // apart. The teeth reach in to 0.51 while the disc reaches 0.62, so they overlap and the
        // union has no gaps.
        var teeth = new List<ArtShape> { Sd.Circle(0, 0, 0.62f) };
        for (int i = 0; i < 8; i++) teeth.Add(Sd.Rotate(Sd.Box(0, 0.68f, 0.13f, 0.17f, 0.04f), i * 45f));
        // The hole is taken away after the join, so that the middle stays empty and shows whatever
        // lies beneath. The disc behind the cog is the separate WheelBase picture.
        var cog = Sd.Subtract(Sd.Union(teeth.ToArray()), Sd.Circle(0, 0, 0.22f));
        k.Fill(Sd.Offset(cog, 0.03f, -0.05f), WithAlpha(Color.black, 0.35f), 3f);
        k.Fill((x, y) => cog(x, y) - O, Outline);
        k.Fill(cog, Lit(Hex(0xF0B93A), 0, 0, 0.85f, 0.35f));
        k.Stroke(Sd.Circle(0, 0, 0.45f), 0.05f, WithAlpha(Hex(0x9A6A10), 0.8f));
        foreach (int i in new[] { 0, 1, 2 })
        {
            float a = (i * 120f + 30f) * Mathf.Deg2Rad;
            k.Fill(Sd.Circle(MathF.Cos(a) * 0.34f, MathF.Sin(a) * 0.34f, 0.05f), Hex(0x9A6A10));
        }
    }

    private static void PaintGift(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xF6D5F7), gloss: false);
        var box = Sd.Box(0, -0.2f, 0.52f, 0.42f, 0.06f);
        var lid = Sd.Box(0, 0.26f, 0.6f, 0.13f, 0.05f);
        k.Fill((x, y) => MathF.Min(box(x, y), lid(x, y)) - O, Outline);
        k.Fill(box, Lit(Hex(0x7B5CE0), 0, -0.2f, 0.6f));
        k.Fill(lid, Lit(Hex(0x9A80F0), 0, 0.26f, 0.6f));
        // The ribbon is a tall strip cut to the joined box and lid, which lets it run down both in
        // one piece without passing their edges.
        k.Fill(Sd.Intersect(Sd.Union(box, lid), Sd.Box(0, 0, 0.1f, 1f)), Hex(0xFFD23F));
        k.Outlined(Sd.Union(Sd.Ellipse(-0.18f, 0.48f, 0.17f, 0.11f, 25f), Sd.Ellipse(0.18f, 0.48f, 0.17f, 0.11f, -25f)), Hex(0xFFD23F), 0.045f);
        // A question mark put together from an arc, a short slanted stroke and a dot, joined so
        // that one call outlines it.
        var q = Sd.Union(Sd.Arc(0, -0.05f, 0.17f, 0.09f, -60f, 200f), Sd.Capsule(0.085f, -0.2f, 0.0f, -0.3f, 0.045f), Sd.Circle(0, -0.47f, 0.06f));
        k.Outlined(q, Color.white, 0.045f);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintPower(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0x3A2466), gloss: false);
        k.Fill(Sd.Circle(0, 0, 0.85f), Radial(WithAlpha(Hex(0xFFD75E), 0.5f), WithAlpha(Hex(0xFFD75E), 0f), 0, 0, 0.85f), 2f);
        // Reuses the gem of the colour pictures in gold, a little smaller, over a glow that fades
        // out at radius 0.85.
        PaintGem(k, Hex(0xFFC23A), 0.82f, 0f, 0.02f);
        k.Fill(Sd.Star(0.55f, -0.4f, 4, 0.16f, 0.035f), Hex(0xFFF3B0), 1.2f);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintFireBall(ArtCanvas k)
    {
        k.Fill(Disc, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // The noise is added to the radius, so the borders between yellow, orange and red
            // become ragged. The outer border takes less of it, 0.2 against 0.5, and so stays
            // closer to a circle.
            float n = Noise.Perlin(x * 4f + 3f, y * 4f) * 0.35f;
            var c = Color.Lerp(Hex(0xFFF08A), Hex(0xFF7A1A), SmoothStep(0f, 0.7f, r + n * 0.5f));
            return Color.Lerp(c, Hex(0xC8220E), SmoothStep(0.65f, 1f, r + n * 0.2f));
        });
        for (int i = 0; i < 5; i++)
            k.Fill(Sd.Rotate(Sd.Ellipse(0.55f, 0, 0.22f, 0.08f), i * 72f + 20f), WithAlpha(Hex(0xFFE36B), 0.65f), 2f);
        Gloss(k, 1f, 0f, 0f, 0.6f);
    }

    private static void PaintSmokeBubble(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0x596170), gloss: false);
        var puffs = Sd.Blob(0.09f, Sd.Circle(-0.32f, -0.15f, 0.26f), Sd.Circle(0.0f, 0.05f, 0.32f), Sd.Circle(0.32f, -0.12f, 0.26f), Sd.Circle(0.02f, -0.28f, 0.24f));
        // The puffs were blended into one shape beforehand, so the outline follows the whole cloud
        // and not the single circles.
        k.Outlined(puffs, Lit(Hex(0xE4E8EE), 0, 0, 0.5f, 0.3f), O);
        k.Fill(Sd.Arc(0.0f, 0.05f, 0.15f, 0.05f, 30f, 300f), WithAlpha(Hex(0x8C95A4), 0.9f));
        k.Outlined(Sd.Blob(0.05f, Sd.Circle(0.4f, 0.45f, 0.11f), Sd.Circle(0.52f, 0.56f, 0.08f)), Hex(0xD3D8E0), 0.04f);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    private static void PaintPanda(ArtCanvas k)
    {
        GlossyDisc(k, Hex(0xBDE8A8), gloss: false);
        var black = Hex(0x22232B);
        // The ears come before the face, which covers their lower parts and makes them seem to
        // stand behind it.
        k.Fill(Sd.Circle(-0.45f, 0.48f, 0.2f), black);
        k.Fill(Sd.Circle(0.45f, 0.48f, 0.2f), black);
        k.Outlined(Sd.Ellipse(0, -0.05f, 0.62f, 0.55f), Sphere(Hex(0xFFFFFF), 0, -0.05f, 0.62f, 0.3f), 0.05f);
        // The eye patches lean by opposite angles of 30 degrees, which keeps the face symmetrical;
        // the white dots go on after them.
        k.Fill(Sd.Ellipse(-0.24f, 0.0f, 0.14f, 0.19f, -30f), black);
        k.Fill(Sd.Ellipse(0.24f, 0.0f, 0.14f, 0.19f, 30f), black);
        k.Fill(Sd.Circle(-0.22f, 0.03f, 0.05f), Color.white);
        k.Fill(Sd.Circle(0.22f, 0.03f, 0.05f), Color.white);
        k.Fill(Sd.Ellipse(0, -0.22f, 0.08f, 0.05f), black);
        k.Fill(Sd.Arc(0, -0.3f, 0.1f, 0.03f, 210f, 330f), black);
        Gloss(k, 1f, 0f, 0f, 0.5f);
    }

    // ---- board elements ----

    private static void PaintWeb(ArtCanvas k)
    {
        var threads = new List<ArtShape>();
        for (int i = 0; i < 8; i++)
        {
            float a = (i * 45f + 10f) * Mathf.Deg2Rad;
            // Eight spokes at steps of 45 degrees, begun at 10 so that none lies exactly level or
            // upright. With their thickness they end at 1.002, and the cut further down trims
            // them.
            threads.Add(Sd.Capsule(0, 0, MathF.Cos(a) * 0.98f, MathF.Sin(a) * 0.98f, 0.022f));
        }
        foreach (float r in new[] { 0.28f, 0.55f, 0.82f })
        {
            for (int i = 0; i < 8; i++)
            {
                float a0 = (i * 45f + 10f) * Mathf.Deg2Rad, a1 = ((i + 1) * 45f + 10f) * Mathf.Deg2Rad;
                // The middle of a cross thread is pulled in to 0.82 of the ring's radius. A
                // straight thread would pass at about 0.92, so the pull makes it sag towards the
                // centre; for the ring at 0.55 the low point is at 0.45.
                float mid = (a0 + a1) * 0.5f, sag = r * 0.82f;
                threads.Add(Sd.Path(0.02f, MathF.Cos(a0) * r, MathF.Sin(a0) * r, MathF.Cos(mid) * sag, MathF.Sin(mid) * sag, MathF.Cos(a1) * r, MathF.Sin(a1) * r));
            }
        }
        // Cutting at 0.99 keeps the web inside the bubble's edge. Spokes and threads are joined
        // first, so crossings do not become denser in the half-clear shadow.
        var web = Sd.Intersect(Sd.Union(threads.ToArray()), Sd.Circle(0, 0, 0.99f));
        k.Fill(Sd.Offset(web, 0.012f, -0.02f), WithAlpha(Hex(0x1A1E2A), 0.45f), 1.5f);
        k.Fill(web, WithAlpha(Color.white, 0.95f));
    }

    private static void PaintCloud(ArtCanvas k)
    {
        var cloud = Sd.Blob(0.16f, Sd.Circle(-0.48f, -0.12f, 0.42f), Sd.Circle(-0.05f, 0.22f, 0.52f), Sd.Circle(0.45f, 0.02f, 0.45f),
            Sd.Circle(0.1f, -0.35f, 0.45f), Sd.Circle(-0.3f, -0.45f, 0.32f));
        k.Fill(Sd.Offset(cloud, 0.02f, -0.06f), WithAlpha(Hex(0x31405C), 0.35f), 4f);
        // A pale blue edge takes the place of the dark outline used for glyphs, which keeps the
        // cloud light.
        k.Fill((x, y) => cloud(x, y) - 0.05f, Hex(0x9FB2D0, 0.95f));
        // Subtracting part of x tilts the gradient, so the white side faces the upper left, as the
        // highlights on the bubbles do.
        k.Fill(cloud, (x, y) => Color.Lerp(Hex(0xDCE6F5), Hex(0xFFFFFF), SmoothStep(-0.6f, 0.5f, y - x * 0.3f)));
        k.Fill(Sd.Ellipse(-0.2f, 0.45f, 0.22f, 0.1f, 20f), WithAlpha(Color.white, 0.9f), 2f);
    }

    private static void PaintInk(ArtCanvas k)
    {
        var blot = Sd.Blob(0.12f, Sd.Circle(0.1f, 0.0f, 0.48f), Sd.Circle(-0.42f, 0.25f, 0.26f), Sd.Circle(0.5f, 0.38f, 0.2f),
            Sd.Circle(0.35f, -0.45f, 0.22f), Sd.Circle(-0.3f, -0.38f, 0.18f), Sd.Capsule(0.1f, -0.2f, 0.05f, -0.8f, 0.08f));
        // The alpha of 0.93 lets a trace of the bubble beneath come through. The loose drops below
        // use the darker of the two tones with the same alpha, so they look like the same ink.
        k.Fill(blot, (x, y) => Color.Lerp(Hex(0x3A1A55, 0.93f), Hex(0x5C2E80, 0.93f), SmoothStep(-0.5f, 0.6f, y)));
        k.Fill(Sd.Circle(-0.68f, -0.1f, 0.08f), Hex(0x3A1A55, 0.93f));
        k.Fill(Sd.Circle(0.72f, -0.15f, 0.07f), Hex(0x3A1A55, 0.93f));
        k.Fill(Sd.Ellipse(-0.05f, 0.22f, 0.16f, 0.07f, 25f), WithAlpha(Color.white, 0.45f), 2f);
    }

    /// <summary>One part of the timbo shell, the part that closes towards the east; the view turns the others.</summary>
    private static void PaintTimboPart(ArtCanvas k)
    {
        ArtShape wedge = (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = MathF.Abs(MathF.Atan2(y, x)) * Mathf.Rad2Deg;
            // Positive outside the ring between radius 0.5 and 1, and negative between the two.
            float band = MathF.Max(r - 1.0f, 0.5f - r);
            // The angle beyond 31 degrees on either side of east, turned into a length by
            // multiplying with the radius, so that it can be compared with the band. At (0.75, 0)
            // the two are -0.25 and -0.41, inside; at (0, 0.75) the side is 0.77, outside. The
            // part spans 62 degrees, slightly more than a sixth of the circle.
            float side = (a - 31f) * Mathf.Deg2Rad * MathF.Max(r, 0.3f);
            return MathF.Max(band, side);
        };
        k.Fill((x, y) => wedge(x, y) - 0.05f, Outline);
        k.Fill(wedge, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // The cosine peaks every 20 degrees, which gives ridges running outwards from the
            // centre like those on a shell.
            float ridge = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(y, x) * 18f);
            var c = Color.Lerp(Hex(0xF7B08E), Hex(0xD9694A), SmoothStep(0.5f, 1f, r));
            return Color.Lerp(c, Mul(c, 0.8f), ridge * 0.5f);
        });
        k.Stroke(Sd.Circle(0, 0, 0.96f), 0.04f, WithAlpha(Hex(0xFFE2D2), 0.8f));
    }

    private static void PaintCuttleFish(ArtCanvas k)
    {
        // The animal is placed in the lower right of the cell and everything is measured from this
        // point, so most of the bubble it sits on remains visible.
        float cx = 0.38f, cy = -0.36f;
        var body = Sd.Blob(0.08f, Sd.Ellipse(cx, cy + 0.12f, 0.3f, 0.36f), Sd.Polygon(cx - 0.2f, cy + 0.35f, cx, cy + 0.62f, cx + 0.2f, cy + 0.35f));
        var arms = new List<ArtShape>();
        for (int i = 0; i < 5; i++)
        {
            float x0 = cx - 0.2f + i * 0.1f;
            // The factor i - 2 runs from -2 to 2 and spreads the arms from the middle one. The
            // extra 0.04 bends all the tips to the right: the first ends 0.14 left of its root and
            // the last 0.22 right of it.
            arms.Add(Sd.Path(0.045f, x0, cy - 0.1f, x0 + (i - 2) * 0.05f, cy - 0.3f, x0 + (i - 2) * 0.09f + 0.04f, cy - 0.4f));
        }
        // Body and arms become one shape, so the outline goes round the animal as a whole and no
        // dark lines cut the arms off.
        var shape = Sd.Union(body, Sd.Union(arms.ToArray()));
        k.Fill((x, y) => shape(x, y) - 0.05f, Outline);
        k.Fill(shape, Lit(Hex(0xB57BE8), cx, cy, 0.5f, 0.35f));
        k.Fill(Sd.Circle(cx - 0.11f, cy + 0.1f, 0.075f), Color.white);
        k.Fill(Sd.Circle(cx + 0.11f, cy + 0.1f, 0.075f), Color.white);
        k.Fill(Sd.Circle(cx - 0.1f, cy + 0.09f, 0.04f), Hex(0x1B1030));
        k.Fill(Sd.Circle(cx + 0.12f, cy + 0.09f, 0.04f), Hex(0x1B1030));
        k.Fill(Sd.Circle(cx - 0.05f, cy + 0.32f, 0.04f), WithAlpha(Color.white, 0.6f));
    }

    private static void PaintLavaDrop(ArtCanvas k)
    {
        var drop = Sd.Blob(0.15f, Sd.Circle(0, -0.2f, 0.45f), Sd.Polygon(-0.3f, -0.05f, 0f, 0.8f, 0.3f, -0.05f));
        // The glow comes first and is wider than the drop, so it shows as a halo around it.
        k.Fill(Sd.Circle(0, -0.1f, 0.85f), Radial(WithAlpha(Hex(0xFF8A1E), 0.5f), WithAlpha(Hex(0xFF8A1E), 0f), 0, -0.1f, 0.85f), 3f);
        k.Fill((x, y) => drop(x, y) - 0.07f, Hex(0x6A1408));
        // The colour follows the distance from the centre of the round part, (0, -0.2), with a
        // little of the height added. The drop is therefore brightest below and turns red towards
        // the tip.
        k.Fill(drop, (x, y) => Color.Lerp(Hex(0xFFE36B), Hex(0xE8321E), SmoothStep(-0.6f, 0.6f, MathF.Sqrt(x * x + (y + 0.2f) * (y + 0.2f)) + y * 0.3f)));
        k.Fill(Sd.Ellipse(-0.15f, -0.05f, 0.1f, 0.16f, -20f), WithAlpha(Color.white, 0.7f), 2f);
    }

    private static void PaintSmokePuff(ArtCanvas k)
    {
        var puff = Sd.Blob(0.25f, Sd.Circle(-0.4f, -0.15f, 0.45f), Sd.Circle(0.05f, 0.2f, 0.55f), Sd.Circle(0.45f, -0.1f, 0.45f), Sd.Circle(0f, -0.4f, 0.4f));
        k.Fill(puff, (x, y) => Color.Lerp(Hex(0x8D95A3, 0.92f), Hex(0xE3E7ED, 0.95f), SmoothStep(-0.7f, 0.6f, y)), 5f);
        k.Fill(Sd.Ellipse(-0.1f, 0.35f, 0.25f, 0.1f, 15f), WithAlpha(Color.white, 0.6f), 4f);
    }

    private static void PaintStar(ArtCanvas k)
    {
        var star = Sd.Blob(0.04f, Sd.Star(0, -0.04f, 5, 0.95f, 0.42f));
        k.Fill(Sd.Offset(star, 0.03f, -0.06f), WithAlpha(Color.black, 0.3f), 3f);
        // A brown edge is used here in place of the dark outline, in keeping with the gold of the
        // star.
        k.Fill((x, y) => star(x, y) - O, Hex(0x8A4B00));
        k.Fill(star, (x, y) => Color.Lerp(Hex(0xFFB000), Hex(0xFFF07A), SmoothStep(-0.6f, 0.7f, y - x * 0.3f)));
        k.Fill(Sd.Ellipse(-0.18f, 0.3f, 0.16f, 0.08f, 30f), WithAlpha(Color.white, 0.8f), 2f);
    }

    private static void PaintBauble(ArtCanvas k)
    {
        // The ornament hangs in the upper right and the rest of the cell is left clear, so it can
        // lie over another picture. Its cap, thread and band are placed from cx, cy and r.
        float cx = 0.42f, cy = 0.4f, r = 0.3f;
        k.Fill(Sd.Path(0.02f, cx, cy + r + 0.12f, cx - 0.05f, 0.98f), Hex(0xC9A24A));
        k.Outlined(Sd.Box(cx, cy + r + 0.02f, 0.1f, 0.07f, 0.02f), Lit(Hex(0xF2C94C), cx, cy + r, 0.1f), 0.03f);
        k.Outlined(Sd.Circle(cx, cy, r), Sphere(Hex(0xE23B33), cx, cy, r, 0.5f), 0.05f);
        // Cut to the ball, so the band follows its round sides instead of ending in square
        // corners.
        k.Fill(Sd.Intersect(Sd.Circle(cx, cy, r), Sd.Box(cx, cy, r, 0.045f)), Hex(0xF2C94C));
        k.Fill(Sd.Ellipse(cx - 0.1f, cy + 0.12f, 0.08f, 0.04f, 30f), WithAlpha(Color.white, 0.8f), 1.5f);
    }

    private static void PaintBow(ArtCanvas k)
    {
        var bow = Sd.Union(Sd.Ellipse(0.25f, 0.72f, 0.2f, 0.12f, 25f), Sd.Ellipse(0.6f, 0.72f, 0.2f, 0.12f, -25f), Sd.Circle(0.42f, 0.7f, 0.08f));
        k.Outlined(bow, Lit(Hex(0x2FA84A), 0.42f, 0.7f, 0.3f), 0.045f);
        k.Fill(Sd.Intersect(Sd.Circle(0, 0, 0.99f), Sd.Union(Sd.Box(0.42f, 0, 0.07f, 1f), Sd.Box(0, 0.35f, 1f, 0.07f, 0f, -20f))), WithAlpha(Hex(0x2FA84A), 0.85f));
    }

    /// <summary>Two feathered wings either side of a bubble; frame 0 rests, the others flap up.</summary>
    private static void PaintWings(ArtCanvas k, int frame)
    {
        // Degrees of lift per frame. The fourth frame repeats the second, so the wings go up
        // through 18 to 40 and come back through 18 to rest without a jump when the frames loop.
        float[] lift = { -10f, 18f, 40f, 18f };
        foreach (int side in new[] { -1, 1 })
        {
            // The point where the wing joins the bubble. Offsets and angles are multiplied by
            // side, so the left wing is the mirror of the right one.
            float ax = side * 0.8f, ay = 0.05f;
            var feathers = new List<ArtShape>();
            for (int i = 0; i < 4; i++)
            {
                // Lower feathers are shorter and turned further: lengths 0.62, 0.52, 0.42 and 0.32
                // at angles 8, -12, -32 and -52. A feather's centre lies half its length away from
                // the joint, so its inner end stays on the joint as it turns.
                float len = 0.62f - i * 0.1f;
                float ang = 8f - i * 20f;
                feathers.Add(Sd.Rotate(Sd.Ellipse(ax + side * len * 0.55f, ay, len * 0.55f, 0.13f), side * ang, ax, ay));
            }
            // The feathers are blended first and the whole wing is then turned about the joint, so
            // a flap does not change the wing's form.
            var wing = Sd.Rotate(Sd.Blob(0.05f, feathers.ToArray()), side * lift[frame % lift.Length], ax, ay);
            k.Fill((x, y) => wing(x, y) - 0.06f, Hex(0x5B7AA8, 0.95f));
            k.Fill(wing, (x, y) => Color.Lerp(Hex(0xD5E4F7), Hex(0xFFFFFF), SmoothStep(-0.3f, 0.4f, y)));
            // Builds feathers 1 to 3 again with the same lengths, angles and lift to draw lines
            // between them. These formulas must match the ones above, or the lines drift off the
            // wing. Feather 0 is left out.
            for (int i = 1; i < 4; i++)
                k.Stroke(Sd.Rotate(Sd.Rotate(Sd.Ellipse(ax + side * (0.62f - i * 0.1f) * 0.55f, ay, (0.62f - i * 0.1f) * 0.55f, 0.13f), side * (8f - i * 20f), ax, ay),
                    side * lift[frame % lift.Length], ax, ay), 0.018f, WithAlpha(Hex(0x8FA8CC), 0.7f));
        }
    }

    /// <summary>The blocker lid: two metal shutters, closed in frame 0, sliding apart to a bare ring.</summary>
    private static void PaintBlocker(ArtCanvas k, int frame)
    {
        // From 0 for closed to 1 for open in equal steps: with four frames 0, 0.33, 0.67 and 1.
        // The cast is needed because dividing two integers would give 0 for all but the last
        // frame.
        float open = frame / (float)(ArtNames.kBlockerFrames - 1);
        var inside = Sd.Circle(0, 0, 0.97f);
        if (open < 1f)
        {
            float gap = open * 0.95f;
            foreach (int side in new[] { -1, 1 })
            {
                // A shutter is 1 wide, so at a gap of 0 the two are centred at ±0.5 and meet in
                // the middle. In frame 1 the gap is 0.32, the centres are at ±0.66 and the inner
                // edges at ±0.16. The part that slides past the disc is cut off.
                float cx = side * (0.5f + gap * 0.5f);
                var shutter = Sd.Intersect(inside, Sd.Box(cx, 0, 0.5f, 1f));
                k.Fill(shutter, (x, y) =>
                {
                    var c = Sphere(Hex(0x7A8499), 0, 0, 1f, 0.5f)(x, y);
                    // Where the sine is near 0 the metal is darkened to 0.75, which gives thin
                    // level slots about 0.35 apart.
                    float slot = MathF.Abs(MathF.Sin(y * 9f)) < 0.25f ? 0.75f : 1f;
                    return Mul(c, slot);
                });
                k.Stroke(Sd.Box(cx, 0, 0.5f, 1.2f), 0.04f, WithAlpha(Hex(0x262B38), 0.9f));
            }
            // The padlock belongs to the closed lid alone; in later frames it would float in the
            // opening.
            if (frame == 0)
            {
                k.Outlined(Sd.Box(0, -0.05f, 0.17f, 0.14f, 0.04f), Lit(Hex(0xF2C94C), 0, 0, 0.2f), 0.04f);
                k.Fill(Sd.Arc(0, 0.1f, 0.1f, 0.05f, 0f, 180f), Hex(0xD8DDE6));
                k.Fill(Sd.Circle(0, -0.05f, 0.035f), Hex(0x5A4310));
            }
        }
        // The ring is painted in every frame and after the shutters, so it hides their outer ends
        // and remains by itself when the lid is fully open.
        k.Fill(Sd.Ring(0, 0, 0.92f, 0.13f), Sphere(Hex(0x596379), 0, 0, 1f, 0.4f));
        k.Stroke(Sd.Circle(0, 0, 0.99f), 0.03f, Outline);
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60f + 30f) * Mathf.Deg2Rad;
            k.Fill(Sd.Circle(MathF.Cos(a) * 0.92f, MathF.Sin(a) * 0.92f, 0.045f), Sphere(Hex(0xC8CED8), MathF.Cos(a) * 0.92f, MathF.Sin(a) * 0.92f, 0.045f, 0.3f));
        }
    }

    private static void PaintSpider(ArtCanvas k, int frame)
    {
        // Degrees the legs swing: 0 in frame 0, then -12, 12 and -12. Frames 1 and 3 are therefore
        // the same picture.
        float swing = (frame % 2 == 0 ? 1f : -1f) * (frame == 0 ? 0f : 12f);
        var legs = new List<ArtShape>();
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
            {
                // Right legs fan out at -45, -15, 15 and 45 degrees; left ones start from 180 and
                // run the other way, giving 225, 195, 165 and 135, their mirror image.
                // Neighbouring legs swing in opposite directions, which makes the walk.
                float a = (side > 0 ? 0f : 180f) + side * (-45f + i * 30f) + (i % 2 == 0 ? swing : -swing);
                float r = a * Mathf.Deg2Rad;
                // The knee is raised by 0.12 and the foot below is lowered by 0.05, so the leg
                // bends instead of running straight out from the body.
                float kx = MathF.Cos(r) * 0.5f, ky = MathF.Sin(r) * 0.45f + 0.12f;
                float fx = MathF.Cos(r) * 0.82f, fy = MathF.Sin(r) * 0.75f - 0.05f;
                legs.Add(Sd.Path(0.045f, 0f, 0f, kx, ky, fx, fy));
            }
        var legShape = Sd.Union(legs.ToArray());
        var body = Sd.Union(Sd.Circle(0, -0.12f, 0.34f), Sd.Circle(0, 0.3f, 0.2f));
        // A pale edge round legs and body together, because the dark spider would be hard to see
        // on a dark bubble.
        k.Fill((x, y) => MathF.Min(legShape(x, y), body(x, y)) - 0.04f, WithAlpha(Color.white, 0.7f));
        k.Fill(legShape, Hex(0x24212E));
        k.Fill(body, Sphere(Hex(0x3A3448), 0, 0, 0.5f, 0.3f));
        k.Fill(Sd.Regular(0, -0.12f, 4, 0.13f), Hex(0xE23B33));
        k.Fill(Sd.Circle(-0.08f, 0.36f, 0.05f), Color.white);
        k.Fill(Sd.Circle(0.08f, 0.36f, 0.05f), Color.white);
        k.Fill(Sd.Circle(-0.08f, 0.37f, 0.025f), Hex(0x111111));
        k.Fill(Sd.Circle(0.08f, 0.37f, 0.025f), Hex(0x111111));
    }

    private static void PaintBeetle(ArtCanvas k, int frame)
    {
        // Works like the spider's swing with a larger angle: 0, -14, 14 and -14 degrees for the
        // four frames.
        float swing = frame == 0 ? 0f : (frame % 2 == 0 ? 14f : -14f);
        var legs = new List<ArtShape>();
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 3; i++)
            {
                // Three legs a side at -35, 0 and 35 degrees, mirrored on the left as 215, 180 and
                // 145. Alternate legs swing against each other.
                float a = (side > 0 ? 0f : 180f) + side * (-35f + i * 35f) + (i % 2 == 0 ? swing : -swing);
                float r = a * Mathf.Deg2Rad;
                legs.Add(Sd.Path(0.045f, 0f, 0f, MathF.Cos(r) * 0.5f, MathF.Sin(r) * 0.45f, MathF.Cos(r) * 0.75f, MathF.Sin(r) * 0.62f - 0.08f));
            }
        var legShape = Sd.Union(legs.ToArray());
        var shell = Sd.Ellipse(0, -0.08f, 0.4f, 0.5f);
        var head = Sd.Ellipse(0, 0.45f, 0.22f, 0.15f);
        // The nested minimum joins legs, shell and head, so the pale edge surrounds the whole
        // beetle. The parts are then painted over it, with the shell after the legs to cover their
        // inner ends.
        k.Fill((x, y) => MathF.Min(MathF.Min(legShape(x, y), shell(x, y)), head(x, y)) - 0.04f, WithAlpha(Color.white, 0.7f));
        k.Fill(legShape, Hex(0x24212E));
        k.Fill(head, Hex(0x24212E));
        k.Fill(Sd.Path(0.025f, -0.1f, 0.55f, -0.2f, 0.72f), Hex(0x24212E));
        k.Fill(Sd.Path(0.025f, 0.1f, 0.55f, 0.2f, 0.72f), Hex(0x24212E));
        k.Fill(shell, Sphere(Hex(0x2FA84A), 0, -0.08f, 0.5f, 0.4f));
        k.Fill(Sd.Box(0, -0.08f, 0.015f, 0.5f), Hex(0x14401F));
        foreach (var (x, y) in new[] { (-0.2f, 0.08f), (0.2f, 0.08f), (-0.17f, -0.3f), (0.17f, -0.3f) })
            k.Fill(Sd.Circle(x, y, 0.07f), Hex(0x14401F));
        k.Fill(Sd.Ellipse(-0.14f, 0.14f, 0.09f, 0.05f, 30f), WithAlpha(Color.white, 0.6f), 1.5f);
    }
}
