/*
 * Paints interface pictures from small functions that map a position to a colour, with no image
 * files involved. A factory method looks its key up through Get; on a miss, MakeSprite or
 * MakeSliced wraps a texture whose pixels come from Render, which calls the colour function on a
 * grid of points inside each pixel. Icon shaders work in coordinates from -1 to 1, while the
 * sliced shapes and the bar work in pixels. Two stores share the work: sprites belong to the
 * current run, and painted pixels can be kept for the whole process under the same keys. A key
 * must therefore name whatever changes the picture.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The pictures of the level's panels and top bar, painted in code once per run: stars, coin, gem,
/// booster glyphs, the chest, the rounded panel and button shapes (nine-sliced) and their soft shadow.
/// Every picture is supersampled 4 × 4 per pixel so its edges stay smooth when scaled down.</summary>
public static class PanelArt
{
    /// <summary>
    /// Samples along each side of a pixel, so the cost grows with its square: 4 means 16 shader
    /// calls per pixel, or 262,144 for a 128 × 128 icon.
    /// </summary>
    private const int kSamples = 4;

    /// <summary>
    /// Held as a service of the current runtime and not in a static field, so one run does not pick
    /// up sprites made by another.
    /// </summary>
    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> sprites = new();
    }

    /// <summary>The run's picture under <paramref name="key"/>, painted on first use; other painters in code
    /// (the map's) keep theirs here too, under keys of their own.</summary>
    internal static Sprite Get(string key, Func<Sprite> make)
    {
        var cache = Runtime.Current.GetService(() => new Cache());
        // An entry that compares equal to null counts as a miss, so the picture is made again and
        // the entry replaced.
        if (cache.sprites.TryGetValue(key, out var s) && s != null) return s;
        s = make();
        // Stored only after make has returned: if it throws, no entry is left behind and the next
        // call tries again.
        cache.sprites[key] = s;
        return s;
    }

    // ---- colours shared by the panels ----

    public static readonly Color kGold = Color.Hex("#FFC83D");
    public static readonly Color kDarkText = Color.Hex("#3B3552");
    public static readonly Color kBodyNormal = Color.Hex("#FFF8EA");
    public static readonly Color kBodyNormalBottom = Color.Hex("#F6E7CC");
    public static readonly Color kBodyHard = Color.Hex("#3E2D63");
    public static readonly Color kBodyHardBottom = Color.Hex("#2A1F47");
    public static readonly Color kHeaderHard = Color.Hex("#7B2FB8");
    public static readonly Color kHeaderHardBottom = Color.Hex("#5A1E8C");

    // ---- icons ----

    public enum StarLook { Lit, Off, Hard, Slot }

    /// <summary>A five-pointed star: faceted gold when lit, slate when off, rose on hard levels, and a dark
    /// hollow for the empty slots of the win screen.</summary>
    public static Sprite Star(StarLook look, int size = 192) => Icon("Star" + look, size, p => StarShader(look, p));

    public static Sprite Coin(int size = 128) => Icon("Coin", size, CoinShader);
    public static Sprite Gem(int size = 128) => Icon("Gem", size, GemShader);
    public static Sprite Heart(int size = 128) => Icon("Heart", size, HeartShader);
    public static Sprite Bomb(int size = 128) => Icon("Bomb", size, BombShader);
    public static Sprite Rainbow(int size = 128) => Icon("Rainbow", size, RainbowShader);
    public static Sprite Lightning(int size = 128) => Icon("Lightning", size, LightningShader);
    public static Sprite Fireball(int size = 128) => Icon("Fireball", size, FireballShader);
    public static Sprite FireElf(int size = 128) => Icon("FireElf", size, FireElfShader);
    public static Sprite AddBubble(int size = 128) => Icon("AddBubble", size, AddBubbleShader);
    public static Sprite SuperShooter(int size = 128) => Icon("SuperShooter", size, SuperShooterShader);
    public static Sprite Check(int size = 96) => Icon("Check", size, CheckShader);
    public static Sprite CloseCross(int size = 128) => Icon("Close", size, CloseShader);
    public static Sprite PlayVideo(int size = 128) => Icon("Video", size, VideoShader);
    /// <summary>
    /// The open flag goes into the name because the cache cannot see what the lambda captures; with
    /// one name for both, whichever chest was asked for first would be shown for both states.
    /// </summary>
    public static Sprite Chest(bool open, int size = 192) => Icon(open ? "ChestOpen" : "Chest", size, p => ChestShader(open, p));
    public static Sprite Glow(int size = 128) => Icon("Glow", size, GlowShader);
    /// <summary>The unlimited mark: two joined white rings with a dark rim (tint it).</summary>
    public static Sprite Infinity(int size = 128) => Icon("Infinity", size, InfinityShader);

    private static Color InfinityShader(Vector2 p)
    {
        // One looped stroke crossing itself in the middle (a lemniscate), not two rings side by side: two
        // rings read as a pair of eyes on the lives heart. Distance to the curve from its implicit form.
        const float a = 0.84f;
        // Stretching y before the test flattens the figure: the painted loops come out 1.1 times
        // lower than the plain curve.
        float x = p.x, y = p.y * 1.1f;
        float r2 = x * x + y * y;
        // The curve is where (x² + y²)² = a²(x² - y²), so f is zero on it, negative inside the
        // loops and positive outside.
        float f = r2 * r2 - a * a * (x * x - y * y);
        float gx = 4f * x * r2 - 2f * a * a * x, gy = 4f * y * r2 + 2f * a * a * y;
        float grad = MathF.Sqrt(gx * gx + gy * gy);
        // Dividing |f| by the length of its gradient gives a first-order estimate of the distance
        // to the curve. At the crossing in the middle both are zero, so 0 is used there and the
        // centre is painted as stroke.
        float d = grad > 1e-4f ? MathF.Abs(f) / grad : 0f;
        if (d <= 0.085f) return Color.white;
        // The white stroke reaches 0.085 to either side of the curve, and the rim adds another
        // 0.06 beyond it.
        if (d <= 0.145f) return Color.Hex("#3B2A55");
        return Color.clear;
    }

    /// <summary>A loading spinner: three quarters of a white ring with rounded ends, to be turned.</summary>
    public static Sprite SpinnerArc(int size = 96) => Icon("SpinnerArc", size, p =>
    {
        const float radius = 0.72f, half = 0.16f;
        float angle = MathF.Atan2(p.y, p.x);
        // Atan2 gives -π to π; moving the negative half up makes the angle run from 0 to 2π, so
        // the arc is one unbroken range.
        if (angle < 0) angle += 2f * MathF.PI;
        float d = MathF.Abs(p.magnitude - radius);
        // The arc runs from the right (0°) over the top and the left to the bottom (270°). Points
        // in the remaining lower right quarter can only belong to the round ends tested below.
        if (angle <= 1.5f * MathF.PI) return d <= half ? Color.white : Color.clear;
        // The two rounded ends of the arc.
        var start = new Vector2(radius, 0);
        var end = new Vector2(0, -radius);
        return (p - start).magnitude <= half || (p - end).magnitude <= half ? Color.white : Color.clear;
    });

    /// <summary>
    /// Sets the spacing of the dots and also the wrap of the frame number, so lit = 9 gives the
    /// same key and the same picture as lit = 1.
    /// </summary>
    public const int kLoadingDotCount = 8;

    /// <summary>One frame of the waiting dots: a ring of eight, the one at <paramref name="lit"/> bright, the two
    /// behind it fading, the rest dim. Shown in turn they run round.</summary>
    public static Sprite LoadingDots(int lit, int size = 96) => Icon("LoadingDots" + (lit % kLoadingDotCount), size, p =>
    {
        for (int i = 0; i < kLoadingDotCount; i++)
        {
            // Dot 0 sits at the top and the minus sign makes the numbers go clockwise: dot 2 is at
            // 0°, on the right.
            float a = -i * 2f * MathF.PI / kLoadingDotCount + MathF.PI / 2f;
            var centre = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.7f;
            // Neighbouring centres are about 0.54 apart and a dot is 0.34 wide, so dots never
            // overlap and the first one that contains the point decides its colour.
            if ((p - centre).magnitude > 0.17f) continue;
            // The remainder of a negative number is negative in C#, hence the second wrap. With
            // lit = 1 and i = 7, -6 becomes 2, so dot 7 is two behind and gets alpha 0.5.
            int behind = ((lit - i) % kLoadingDotCount + kLoadingDotCount) % kLoadingDotCount;
            float alpha = behind switch { 0 => 1f, 1 => 0.7f, 2 => 0.5f, _ => 0.25f };
            return new Color(1f, 1f, 1f, alpha);
        }
        return Color.clear;
    });

    /// <summary>A shaded colour bubble (the board's own bubble art).</summary>
    public static Sprite Bubble(Color32 color, int size = 128) => Get("bubble" + color.r + "_" + color.g + "_" + color.b + "_" + size, () =>
        Sprite.Create(Texture2D.Painted(size, size, "PanelBubble", () => BubbleDiscPainter.PaintDisc(color, size)), 100f));

    /// <summary>The picture of an item kind, drawn in the same style as the boosters; null for kinds without one.</summary>
    public static Sprite? ItemIcon(GameItemName.Name name) => name switch
    {
        GameItemName.Name.Coin => Coin(),
        GameItemName.Name.Gem => Gem(),
        GameItemName.Name.Lives or GameItemName.Name.UnlimitedLivesTime => Heart(),
        GameItemName.Name.Bomb => Bomb(),
        GameItemName.Name.Rainbow => Rainbow(),
        GameItemName.Name.Fireball => Fireball(),
        GameItemName.Name.Lightning => Lightning(),
        GameItemName.Name.AddBubble => AddBubble(),
        GameItemName.Name.SuperShooter => SuperShooter(),
        GameItemName.Name.FireElf => FireElf(),
        _ => null,
    };

    /// <summary>
    /// Turns pixel positions into the -1 to 1 square of the shaders: at size 128, x = 64 becomes 0.
    /// The size is part of the key, so asking for another size paints a new picture and does not
    /// rescale an old one.
    /// </summary>
    internal static Sprite Icon(string name, int size, Func<Vector2, Color> shader) =>
        Get(name + size, () => MakeSprite(name + size, size, size, name, (x, y) => shader(new Vector2(x / size * 2f - 1f, y / size * 2f - 1f))));

    // ---- nine-sliced shapes ----

    /// <summary>A rounded rectangle with a gentle top-to-bottom gradient; the corners keep their radius at any size.</summary>
    public static Sprite RoundedPanel(Color top, Color bottom, int radius = 44, bool topOnly = false, Color? rim = null)
    {
        // This text is the key for the sprite and for the shared pixels alike, so a new parameter
        // that changes the look must be added here too, or two different panels would share one
        // picture.
        string key = $"panel{top}{bottom}{radius}{topOnly}{rim}";
        return Get(key, () =>
        {
            // With radius 44 the picture is 104 pixels wide and the border 48, which holds the
            // whole corner and leaves an 8 pixel strip in the middle to stretch.
            int size = radius * 2 + 16;
            return MakeSliced(key, size, size, radius + 4, "RoundedPanel", (x, y) =>
            {
                var p = new Vector2(x - size / 2f, y - size / 2f);
                // The box fills the whole picture, so distance 0 lies on the picture's edge and d
                // is the negative depth in pixels inside it.
                float d = topOnly ? SdTopRoundBox(p, size / 2f, size / 2f, radius) : SdRoundBox(p, size / 2f, size / 2f, radius);
                if (d > 0) return Color.clear;
                // 0 at the bottom and 1 at the top. In a stretched panel the two fixed borders
                // keep their share of the gradient, and only the narrow middle part is spread out.
                float t = y / size;
                var c = Color.Lerp(bottom, top, t);
                // The rim covers the outermost 5 pixels; mixing in 85% and not all of it lets a
                // little of the gradient show through.
                if (rim.HasValue && d > -5f) c = Color.Lerp(c, rim.Value, 0.85f);
                return c.WithAlpha(c.a);
            });
        });
    }

    /// <summary>The soft drop shadow under a panel: a blurred rounded rectangle.</summary>
    public static Sprite Shadow(int radius = 44, int blur = 26) => Get($"shadow{radius}{blur}", () =>
    {
        // Room for the corner and the fade on both sides: 148 pixels for radius 44 and blur 26.
        // The border of 72 leaves a 4 pixel strip to stretch.
        int size = (radius + blur) * 2 + 8;
        return MakeSliced($"shadow{radius}{blur}", size, size, radius + blur + 2, "Shadow", (x, y) =>
        {
            var p = new Vector2(x - size / 2f, y - size / 2f);
            // The box is drawn in by blur on all sides, so the fade has just enough room to end at
            // the picture's edge instead of being cut off.
            float d = SdRoundBox(p, size / 2f - blur, size / 2f - blur, radius);
            // Full strength from 0.6 × blur inside the box, nothing from blur outside it. With
            // blur 26, a point on the box edge gives a ≈ 0.68 and an alpha of about 0.26. Blur
            // must be above zero, since Edge divides by this span.
            float a = 1f - Edge(-blur * 0.6f, blur, d);
            return new Color(0.08f, 0.05f, 0.2f, 0.55f * a * a);
        });
    });

    /// <summary>A capsule button face: white at the top, light grey below, tinted by the image colour.</summary>
    public static Sprite ButtonFace() => Get("btnface", () =>
    {
        const int size = 128, r = 44;
        return MakeSliced("btnface", size, size, r + 4, "ButtonFace", (x, y) =>
        {
            var p = new Vector2(x - size / 2f, y - size / 2f);
            float d = SdRoundBox(p, size / 2f, size / 2f, r);
            if (d > 0) return Color.clear;
            float t = y / size;
            // Neutral grey from 0.78 at the bottom to 1 at the top, so a tint is only darkened
            // towards the bottom and keeps its hue.
            float g = 0.78f + 0.22f * t;
            var c = new Color(g, g, g, 1f);
            // The outer 4 pixels are 18% darker than the face at the same height, so the outline
            // follows the gradient.
            if (d > -4f) c = new Color(g * 0.82f, g * 0.82f, g * 0.82f, 1f);
            return c;
        });
    });

    /// <summary>The gloss laid over a button face: a soft white band on its upper half.</summary>
    public static Sprite ButtonGloss() => Get("btngloss", () =>
    {
        const int size = 128, r = 40;
        return MakeSliced("btngloss", size, size, r + 4, "ButtonGloss", (x, y) =>
        {
            var p = new Vector2(x - size / 2f, y - size / 2f);
            float d = SdRoundBox(p, size / 2f, size / 2f, r);
            if (d > 0) return Color.clear;
            float t = y / size;
            // The band starts a little below the middle and reaches its strongest alpha, 0.45,
            // near the top; at t = 0.7 it is halfway, at 0.225.
            float a = Edge(0.45f, 0.95f, t) * 0.45f;
            return new Color(1, 1, 1, a);
        });
    });

    /// <summary>A plain white capsule (bars, pills), tinted by the image colour.</summary>
    public static Sprite Capsule() => Get("capsule", () =>
    {
        // The radius is almost half the size, so the ends are nearly semicircles. The border of 47
        // on each side leaves a strip only 2 pixels wide to stretch.
        const int size = 96, r = 46;
        return MakeSliced("capsule", size, size, r + 1, "Capsule", (x, y) =>
        {
            var p = new Vector2(x - size / 2f, y - size / 2f);
            return SdRoundBox(p, size / 2f, size / 2f, r) <= 0 ? Color.white : Color.clear;
        });
    });

    /// <summary>A plain white disc, tinted by the image colour.</summary>
    public static Sprite Disc() => Icon("Disc", 128, p => p.magnitude <= 0.98f ? Color.white : Color.clear);

    /// <summary>The score bar's fill: a warm gold capsule with a light stripe along its top.</summary>
    public static Sprite BarFill() => Get("barfill", () =>
    {
        const int w = 256, h = 64, r = 30;
        Color low = Color.Hex("#F39A12"), high = Color.Hex("#FFE36B");
        // Made without slice borders, unlike the panels and buttons, so drawing it at other
        // proportions also stretches its round ends.
        return MakeSprite("barfill", w, h, "BarFill", (x, y) =>
        {
            var p = new Vector2(x - w / 2f, y - h / 2f);
            float d = SdRoundBox(p, w / 2f, h / 2f, r);
            if (d > 0) return Color.clear;
            float t = y / h;
            var c = Color.Lerp(low, high, t);
            // The stripe is centred at 72% of the height, about y = 46 of 64, and fades out within
            // 6 pixels above and below.
            float stripe = 1f - Edge(0f, 6f, MathF.Abs(y - h * 0.72f));
            return Color.Lerp(c, Color.white, 0.45f * stripe);
        });
    });

    // Colours of the shaders, parsed once.
    private static readonly Color k0B0C12 = Color.Hex("#0B0C12");
    private static readonly Color k0D4D8A = Color.Hex("#0D4D8A");
    private static readonly Color k173E9A = Color.Hex("#173E9A");
    private static readonly Color k1A6DB6 = Color.Hex("#1A6DB6");
    private static readonly Color k1C1F2B = Color.Hex("#1C1F2B");
    private static readonly Color k1E7F33 = Color.Hex("#1E7F33");
    private static readonly Color k2452C8 = Color.Hex("#2452C8");
    private static readonly Color k2A1A10 = Color.Hex("#2A1A10");
    private static readonly Color k2B9BDC = Color.Hex("#2B9BDC");
    private static readonly Color k2F7FE0 = Color.Hex("#2F7FE0");
    private static readonly Color k2FA347 = Color.Hex("#2FA347");
    private static readonly Color k3CB8EA = Color.Hex("#3CB8EA");
    private static readonly Color k3D4356 = Color.Hex("#3D4356");
    private static readonly Color k3DBA4E = Color.Hex("#3DBA4E");
    private static readonly Color k3E4250 = Color.Hex("#3E4250");
    private static readonly Color k47C2EE = Color.Hex("#47C2EE");
    private static readonly Color k4A2A10 = Color.Hex("#4A2A10");
    private static readonly Color k4C8CF5 = Color.Hex("#4C8CF5");
    private static readonly Color k5CD66F = Color.Hex("#5CD66F");
    private static readonly Color k5ED8F5 = Color.Hex("#5ED8F5");
    private static readonly Color k6E7A96 = Color.Hex("#6E7A96");
    private static readonly Color k7A2A06 = Color.Hex("#7A2A06");
    private static readonly Color k7A3FD8 = Color.Hex("#7A3FD8");
    private static readonly Color k7A4217 = Color.Hex("#7A4217");
    private static readonly Color k7A4519 = Color.Hex("#7A4519");
    private static readonly Color k7B8194 = Color.Hex("#7B8194");
    private static readonly Color k8C4F1E = Color.Hex("#8C4F1E");
    private static readonly Color k9A5A24 = Color.Hex("#9A5A24");
    private static readonly Color k9B4FD6 = Color.Hex("#9B4FD6");
    private static readonly Color k9C6A08 = Color.Hex("#9C6A08");
    private static readonly Color k9E1230 = Color.Hex("#9E1230");
    private static readonly Color k9FB3CF = Color.Hex("#9FB3CF");
    private static readonly Color kA3205A = Color.Hex("#A3205A");
    private static readonly Color kA3AEC6 = Color.Hex("#A3AEC6");
    private static readonly Color kA81E0E = Color.Hex("#A81E0E");
    private static readonly Color kA8231B = Color.Hex("#A8231B");
    private static readonly Color kA95F04 = Color.Hex("#A95F04");
    private static readonly Color kB8733A = Color.Hex("#B8733A");
    private static readonly Color kB87800 = Color.Hex("#B87800");
    private static readonly Color kB8F3FF = Color.Hex("#B8F3FF");
    private static readonly Color kC2410C = Color.Hex("#C2410C");
    private static readonly Color kC8700E = Color.Hex("#C8700E");
    private static readonly Color kC8D0E0 = Color.Hex("#C8D0E0");
    private static readonly Color kC97A08 = Color.Hex("#C97A08");
    private static readonly Color kC98545 = Color.Hex("#C98545");
    private static readonly Color kD8B17A = Color.Hex("#D8B17A");
    private static readonly Color kD9342B = Color.Hex("#D9342B");
    private static readonly Color kD98A10 = Color.Hex("#D98A10");
    private static readonly Color kE0203F = Color.Hex("#E0203F");
    private static readonly Color kE29A14 = Color.Hex("#E29A14");
    private static readonly Color kE4ECF7 = Color.Hex("#E4ECF7");
    private static readonly Color kE8391C = Color.Hex("#E8391C");
    private static readonly Color kE8413C = Color.Hex("#E8413C");
    private static readonly Color kF0568F = Color.Hex("#F0568F");
    private static readonly Color kF08A24 = Color.Hex("#F08A24");
    private static readonly Color kF0A61A = Color.Hex("#F0A61A");
    private static readonly Color kF49A22 = Color.Hex("#F49A22");
    private static readonly Color kF4AE1C = Color.Hex("#F4AE1C");
    private static readonly Color kF5B82E = Color.Hex("#F5B82E");
    private static readonly Color kF5C542 = Color.Hex("#F5C542");
    private static readonly Color kF6C623 = Color.Hex("#F6C623");
    private static readonly Color kFAB52C = Color.Hex("#FAB52C");
    private static readonly Color kFF6179 = Color.Hex("#FF6179");
    private static readonly Color kFF6A13 = Color.Hex("#FF6A13");
    private static readonly Color kFF7A1A = Color.Hex("#FF7A1A");
    private static readonly Color kFF7A66 = Color.Hex("#FF7A66");
    private static readonly Color kFF8A1F = Color.Hex("#FF8A1F");
    private static readonly Color kFF9CC4 = Color.Hex("#FF9CC4");
    private static readonly Color kFFC21E = Color.Hex("#FFC21E");
    private static readonly Color kFFC23A = Color.Hex("#FFC23A");
    private static readonly Color kFFD24A = Color.Hex("#FFD24A");
    private static readonly Color kFFD45A = Color.Hex("#FFD45A");
    private static readonly Color kFFE47A = Color.Hex("#FFE47A");
    private static readonly Color kFFE56A = Color.Hex("#FFE56A");
    private static readonly Color kFFE56B = Color.Hex("#FFE56B");
    private static readonly Color kFFE66B = Color.Hex("#FFE66B");
    private static readonly Color kFFF0A0 = Color.Hex("#FFF0A0");
    private static readonly Color kFFF27A = Color.Hex("#FFF27A");
    private static readonly Color kFFF2A8 = Color.Hex("#FFF2A8");

    /// <summary>
    /// A small star around the end of the fuse that BombShader draws.
    /// </summary>
    private static readonly Vector2[] s_bombSpark = StarPoints(new Vector2(0.7f, 0.8f), 0.26f, 0.1f);
    /// <summary>
    /// Triangles whose first and last corners lie inside the fireball's disc (centre -0.15, -0.15,
    /// radius 0.62), so the disc painted afterwards hides their bases and only the tips stick out.
    /// </summary>
    private static readonly Vector2[][] s_tongues =
    {
        new[] { new Vector2(-0.1f, 0.35f), new Vector2(0.92f, 0.88f), new Vector2(0.3f, 0.05f) },
        new[] { new Vector2(0.2f, 0.3f), new Vector2(0.95f, 0.3f), new Vector2(0.35f, -0.12f) },
        new[] { new Vector2(-0.3f, 0.4f), new Vector2(0.35f, 0.95f), new Vector2(0.15f, 0.2f) },
    };
    /// <summary>
    /// Mirror factors: shaders loop over them to draw the same shape on the left and then on the
    /// right.
    /// </summary>
    private static readonly float[] s_sides = { -1f, 1f };
    /// <summary>
    /// The two lower corners lie almost exactly on the elf's head circle (centre 0, -0.3, radius
    /// 0.58), so flame and head join without a step.
    /// </summary>
    private static readonly Vector2[] s_flameTip = { new(-0.55f, -0.12f), new(0.05f, 0.95f), new(0.55f, -0.12f) };
    /// <summary>
    /// Static fields are set in the order they are written, so this array and the ones below that
    /// copy colours must stay under the colour fields; placed above them they would pick up unset
    /// colours. The order follows the quarter number in AddBubbleShader: lower left, lower right,
    /// upper right, upper left.
    /// </summary>
    private static readonly Color[] s_quads = { k2F7FE0, k3DBA4E, kF6C623, kE8413C };
    /// <summary>
    /// The centres are about 0.72 apart, twice the ball radius of 0.36, so the three balls just
    /// touch.
    /// </summary>
    private static readonly (Vector2 pos, Color col)[] s_balls =
    {
        (new Vector2(-0.36f, -0.24f), k2F7FE0), (new Vector2(0.36f, -0.24f), kE8413C), (new Vector2(0f, 0.38f), k3DBA4E),
    };
    private static readonly Vector2[] s_playTriangle = { new(-0.2f, 0.3f), new(0.34f, 0f), new(-0.2f, -0.3f) };
    private static readonly Vector2[] s_chestSparks = { new(-0.45f, 0.35f), new(0.5f, 0.22f), new(0.1f, 0.62f) };

    // ---- shaders (unit coordinates -1..1, y up) ----

    private static readonly Vector2[] s_starPoints = StarPoints(new Vector2(0f, -0.04f), 0.9f, 0.45f);
    private static readonly Vector2[] s_smallStar = StarPoints(new Vector2(0f, -0.02f), 0.36f, 0.17f);

    /// <summary>
    /// Ten corners, 36° apart and counterclockwise from the top, alternating between the outer and
    /// inner radius: corner 0 is the upper tip at 90°, corner 1 the notch at 126°.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + i * 36f) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c.x + MathF.Cos(a) * r, c.y + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static Color StarShader(StarLook look, Vector2 p)
    {
        // Slightly rounded tips: the distance to the polygon, pulled in a little.
        float d = SdPolygon(p, s_starPoints) - 0.05f;
        // Taking 0.05 off the distance makes the filled shape reach that far beyond the polygon,
        // and a shape grown this way has round tips.
        if (d > 0f) return Color.clear;
        Color light, dark, edge;
        switch (look)
        {
            case StarLook.Lit: light = kFFE56A; dark = kFAB52C; edge = kC8700E; break;
            case StarLook.Hard: light = kFF9CC4; dark = kF0568F; edge = kA3205A; break;
            case StarLook.Off: light = kC8D0E0; dark = kA3AEC6; edge = k6E7A96; break;
            // Slot takes this branch. Its colours are partly transparent, so what lies behind the
            // star stays visible through the hollow.
            default: light = new Color(0.18f, 0.12f, 0.33f, 0.32f); dark = new Color(0.14f, 0.09f, 0.28f, 0.42f); edge = new Color(0.4f, 0.32f, 0.6f, 0.55f); break;
        }
        // Comes before the bevel so that the outline has one colour all the way round.
        if (d > -0.085f) return edge;
        // Each arm is split along its middle into a lit and a shaded half, which reads as a bevel.
        float a = MathF.Atan2(p.y + 0.04f, p.x) * Mathf.Rad2Deg;
        // Folds the angle into one 72° arm measured from its tip; the second wrap handles negative
        // angles. At a = 100° rel is 10, the light half; at a = 80° it is 62, the dark half. The
        // 0.04 above moves the pivot to the star's own centre.
        float rel = ((a - 90f) % 72f + 72f) % 72f;
        var c = rel < 36f ? light : dark;
        if (look != StarLook.Slot)
        {
            // A soft highlight up and to the left, at most 35% white, gone 0.55 away from its
            // centre. The empty slot goes without it and stays dark.
            float hi = 1f - Edge(0.0f, 0.55f, (p - new Vector2(-0.15f, 0.25f)).magnitude);
            c = Color.Lerp(c, Color.white, 0.35f * hi);
        }
        return c;
    }

    private static Color CoinShader(Vector2 p)
    {
        float r = p.magnitude;
        if (r > 0.93f) return Color.clear;
        float t = (p.y + 1f) / 2f;
        Color c;
        // From the outside in: a dark outline, a raised rim shaded from bottom to top, then the
        // face. The tests go from large radius to small, so their order matters.
        if (r > 0.86f) c = kA95F04;
        else if (r > 0.74f) c = Color.Lerp(kC97A08, kF0A61A, t);
        else
        {
            // Measures how far the point lies towards the upper left: 0.5 at the centre, and
            // clamped because the formula can leave the 0 to 1 range.
            float diag = Mathf.Clamp01((p.y - p.x + 1.2f) / 2.4f);
            c = Color.Lerp(kF4AE1C, kFFE56B, diag);
            if (MathF.Abs(r - 0.62f) < 0.035f) c = kE29A14;
            float ds = SdPolygon(p, s_smallStar) - 0.02f;
            // The star is laid over the face; the outer 0.05 of it is the darker outline.
            if (ds <= 0f) c = ds > -0.05f ? kD98A10 : kFFF0A0;
        }
        // An elliptical glint: dividing by the two half-widths turns the ellipse into a unit
        // circle, so the length is 1 on its rim. It is full up to 0.3 of the way out and fades to
        // nothing at the rim. Other shaders below use the same pattern.
        float hx = (p.x + 0.35f) / 0.32f, hy = (p.y - 0.42f) / 0.16f;
        float spot = 1f - Edge(0.3f, 1f, MathF.Sqrt(hx * hx + hy * hy));
        return Color.Lerp(c, Color.white, 0.55f * spot);
    }

    /// <summary>
    /// The two side corners lie at y = 0.14, the height at which GemShader switches from crown to
    /// pavilion; move them together.
    /// </summary>
    private static readonly Vector2[] s_gemOutline =
    {
        new(-0.5f, 0.58f), new(0.5f, 0.58f), new(0.92f, 0.14f), new(0f, -0.9f), new(-0.92f, 0.14f),
    };

    private static Color GemShader(Vector2 p)
    {
        float d = SdPolygon(p, s_gemOutline);
        if (d > 0f) return Color.clear;
        if (d > -0.07f) return k0D4D8A;
        Color c;
        if (p.y > 0.14f)
        {
            // Crown: the table in the middle, a facet on each side.
            float tableHalf = 0.28f + (0.58f - p.y) * 0.35f;
            // The table widens downwards, from a half-width of 0.28 at the top edge to about 0.43
            // at y = 0.14, close to the 0.45 at which the facet lines below begin.
            if (MathF.Abs(p.x) < tableHalf) c = kB8F3FF;
            else c = p.x < 0 ? k5ED8F5 : k3CB8EA;
        }
        else
        {
            // Pavilion: three facets meeting at the point.
            float leftLine = -0.45f * (p.y + 0.9f) / 1.04f;
            // Both lines start at the lower point (y = -0.9, x = 0) and open to ±0.45 at y = 0.14,
            // where 1.04 is the height between the two.
            float rightLine = 0.45f * (p.y + 0.9f) / 1.04f;
            if (p.x < leftLine) c = k2B9BDC;
            else if (p.x > rightLine) c = k1A6DB6;
            else c = k47C2EE;
        }
        float sx = MathF.Abs(p.x + 0.22f), sy = MathF.Abs(p.y - 0.36f);
        // A four-pointed sparkle made of two crossed diamonds, each about 0.45 long and 0.11 wide
        // from its centre. Outside them the value is negative, so it is clamped before use.
        float spark = MathF.Max(1f - (sx * 9f + sy * 2.2f), 1f - (sx * 2.2f + sy * 9f));
        return Color.Lerp(c, Color.white, Mathf.Clamp01(spark));
    }

    private static Color HeartShader(Vector2 p)
    {
        // Only the right half is computed, as |x| mirrors it. The shift and scale put the lower
        // point of the heart at (0, 0) and the notch at (0, 1).
        var q = new Vector2(MathF.Abs(p.x) / 0.9f, (p.y + 0.78f) / 0.9f);
        float d;
        // Above the line x + y = 1 the outline is a circle, the lobe. Below it, the nearest
        // boundary is either the notch or the straight side y = x.
        if (q.y + q.x > 1f) d = (q - new Vector2(0.25f, 0.75f)).magnitude - MathF.Sqrt(2f) / 4f;
        else
        {
            float m = 0.5f * MathF.Max(q.x + q.y, 0f);
            // The sign comes from the side of the line y = x: above it q.x - q.y is negative,
            // which means inside.
            d = MathF.Sqrt(MathF.Min((q - new Vector2(0, 1)).sqrMagnitude, (q - new Vector2(m, m)).sqrMagnitude)) * MathF.Sign(q.x - q.y);
        }
        if (d > 0f) return Color.clear;
        // The distance is in the scaled units, so this outline is 0.07 × 0.9 = 0.063 wide in the
        // picture.
        if (d > -0.07f) return k9E1230;
        var c = Color.Lerp(kE0203F, kFF6179, (p.y + 1f) / 2f);
        float hx = (p.x + 0.38f) / 0.2f, hy = (p.y - 0.3f) / 0.13f;
        float spot = 1f - Edge(0.3f, 1f, MathF.Sqrt(hx * hx + hy * hy));
        return Color.Lerp(c, Color.white, 0.6f * spot);
    }

    private static Color BombShader(Vector2 p)
    {
        var c = Color.clear;
        // Fuse and spark behind the cap.
        float fuse = SdSegment(p, new Vector2(0.42f, 0.5f), new Vector2(0.62f, 0.74f)) - 0.055f;
        // The parts are laid down from back to front, and each Over call covers what is already
        // there: fuse, spark, cap, then body.
        c = Over(c, kD8B17A, In(fuse));
        float sp = SdPolygon(p, s_bombSpark);
        c = Over(c, kFF8A1F, In(sp));
        // Adding 0.06 to the distance shrinks the shape by that much, so the yellow star leaves an
        // orange border around it.
        c = Over(c, kFFE66B, In(sp + 0.06f));
        // Cap, turned 45 degrees.
        var cp = p - new Vector2(0.3f, 0.36f);
        // Rotates the point and not the box. 0.7071 is the sine and cosine of 45°, so (1, 1)
        // becomes about (1.41, 0) and the long side of the cap points to the upper right.
        var rp = new Vector2((cp.x + cp.y) * 0.7071f, (cp.y - cp.x) * 0.7071f);
        float cap = SdRoundBox(rp, 0.2f, 0.13f, 0.04f);
        c = Over(c, cap > -0.04f ? k3E4250 : k7B8194, In(cap));
        // Body.
        var bp = p - new Vector2(-0.08f, -0.1f);
        float body = bp.magnitude - 0.72f;
        if (body <= 0f)
        {
            // A dark outline 0.06 wide, and inside it a shade that brightens towards the upper
            // left, the same side as the glint.
            var bc = body > -0.06f ? k0B0C12 : Color.Lerp(k1C1F2B, k3D4356, Mathf.Clamp01((bp.y - bp.x + 0.8f) / 1.8f));
            float hx = (bp.x + 0.28f) / 0.2f, hy = (bp.y - 0.3f) / 0.12f;
            float spot = 1f - Edge(0.3f, 1f, MathF.Sqrt(hx * hx + hy * hy));
            bc = Color.Lerp(bc, Color.white, 0.6f * spot);
            c = Over(c, bc, 1f);
        }
        return c;
    }

    /// <summary>
    /// Listed from the innermost band to the outermost; RainbowShader picks by radius.
    /// </summary>
    private static readonly Color[] s_rainbowBands =
    {
        k9B4FD6, k2F7FE0, k3DBA4E, kF6C623, kF08A24, kE8413C,
    };

    private static Color RainbowShader(Vector2 p)
    {
        var c = Color.clear;
        var o = new Vector2(0f, -0.3f);
        float r = (p - o).magnitude;
        if (p.y >= o.y && r >= 0.34f && r <= 0.92f)
        {
            // Each band is 0.58 / 6, about 0.097, wide: r = 0.5 gives 1.65, so band 1. At r = 0.92
            // the division can reach 6, which the clamp brings back to the last band.
            int band = Math.Clamp((int)((r - 0.34f) / (0.58f / 6f)), 0, 5);
            var bc = s_rainbowBands[band];
            // Distance to the nearer of the arch's two borders, so only the inner and outer edges
            // are darkened and not the joins between bands.
            float edge = MathF.Min(r - 0.34f, 0.92f - r);
            if (edge < 0.03f) bc = Color.Lerp(bc, Color.black, 0.35f);
            c = Over(c, bc, 1f);
        }
        foreach (float sx in s_sides)
        {
            // The smallest of several distances is the distance to their union, so the three
            // circles become one cloud with one outline. The clouds come after the arch to cover
            // its cut ends.
            float cloud = MathF.Min(MathF.Min((p - new Vector2(sx * 0.62f, -0.36f)).magnitude - 0.2f, (p - new Vector2(sx * 0.42f, -0.42f)).magnitude - 0.16f),
                (p - new Vector2(sx * 0.8f, -0.44f)).magnitude - 0.15f);
            if (cloud <= 0f) c = Over(c, cloud > -0.04f ? k9FB3CF : Color.Lerp(kE4ECF7, Color.white, (p.y + 0.6f) / 0.4f), 1f);
        }
        return c;
    }

    private static readonly Vector2[] s_bolt =
    {
        new(0.18f, 0.84f), new(-0.44f, -0.04f), new(-0.04f, -0.04f), new(-0.22f, -0.84f), new(0.46f, 0.12f), new(0.05f, 0.12f),
    };

    private static Color LightningShader(Vector2 p)
    {
        float r = p.magnitude;
        var c = Color.clear;
        if (r <= 0.92f)
            c = r > 0.84f ? k173E9A : Color.Lerp(k2452C8, k4C8CF5, (p.y + 1f) / 2f);
        float b = SdPolygon(p, s_bolt);
        // The bolt is painted over the disc, with its darker outline inside its own shape.
        if (b <= 0f) c = Over(c, b > -0.06f ? kB87800 : Color.Lerp(kFFC21E, kFFF27A, (p.y + 1f) / 2f), 1f);
        return c;
    }

    private static Color FireballShader(Vector2 p)
    {
        var c = Color.clear;
        // Flame tongues trail to the upper right.
        foreach (var t in s_tongues)
        {
            float d = SdPolygon(p, t) - 0.04f;
            c = Over(c, kFF7A1A, In(d));
            // The same tongue shrunk by 0.08, leaving the orange as a border.
            c = Over(c, kFFC23A, In(d + 0.08f));
        }
        var bp = p - new Vector2(-0.15f, -0.15f);
        float body = bp.magnitude - 0.62f;
        if (body <= 0f)
        {
            float k = Mathf.Clamp01(bp.magnitude / 0.62f);
            // Squaring k keeps the middle pale for longer: halfway out the mix is only a quarter
            // towards red.
            var bc = Color.Lerp(kFFE47A, kE8391C, k * k);
            if (body > -0.05f) bc = kA81E0E;
            c = Over(c, bc, 1f);
        }
        return c;
    }

    private static Color FireElfShader(Vector2 p)
    {
        // Joins head and flame into one shape before the outline is tested, so no line is drawn
        // where the two meet.
        float d = MathF.Min((p - new Vector2(0f, -0.3f)).magnitude - 0.58f, SdPolygon(p, s_flameTip) - 0.02f);
        if (d > 0f) return Color.clear;
        if (d > -0.07f) return kC2410C;
        var c = Color.Lerp(kFF6A13, kFFD24A, Mathf.Clamp01((p.y + 0.9f) / 1.6f));
        // The factor 0.8 makes the glow taller than wide, and it is centred low in the body.
        float core = (new Vector2(p.x, (p.y + 0.35f) * 0.8f)).magnitude;
        c = Color.Lerp(c, kFFF2A8, 0.6f * (1f - Edge(0.1f, 0.4f, core)));
        foreach (float sx in s_sides)
        {
            var e = p - new Vector2(sx * 0.2f, -0.22f);
            float eye = new Vector2(e.x / 0.13f, e.y / 0.17f).magnitude;
            if (eye <= 1f) c = Color.white;
            // The pupil's offset is not multiplied by sx, so both eyes look the same way. It is
            // tested after the white because it must replace it.
            if ((e - new Vector2(0.02f, -0.03f)).magnitude <= 0.075f) c = k2A1A10;
        }
        // Distance to a ring of radius 0.16. Keeping only the part below y = -0.4 leaves its lower
        // arc, a smile.
        float mouth = MathF.Abs((p - new Vector2(0f, -0.32f)).magnitude - 0.16f);
        if (mouth < 0.03f && p.y < -0.4f) c = k7A2A06;
        return c;
    }

    private static Color AddBubbleShader(Vector2 p)
    {
        var c = Color.clear;
        var bp = p - new Vector2(-0.08f, 0.06f);
        float r = bp.magnitude;
        if (r <= 0.8f)
        {
            float a = MathF.Atan2(bp.y, bp.x);
            // Numbers the quarters from 0 at the lower left, counterclockwise: an angle of 45°
            // gives 2.5, so quarter 2. At exactly π the result is 4, and the mask turns it into 0,
            // the same quarter as -π.
            int q = (int)MathF.Floor((a + MathF.PI) / (MathF.PI / 2f)) & 3;
            var bc = s_quads[q];
            // Brightness runs from 0.75 at the lower right to 1.1 at the upper left. It is applied
            // to the colour channels only, and alpha is set to 1.
            float shade = 0.75f + 0.35f * Mathf.Clamp01((bp.y - bp.x + 0.8f) / 1.6f);
            bc = new Color(bc.r * shade, bc.g * shade, bc.b * shade, 1f);
            if (r > 0.72f) bc = Color.Lerp(bc, Color.black, 0.35f);
            float hx = (bp.x + 0.3f) / 0.24f, hy = (bp.y - 0.34f) / 0.14f;
            float spot = 1f - Edge(0.3f, 1f, MathF.Sqrt(hx * hx + hy * hy));
            c = Over(c, Color.Lerp(bc, Color.white, 0.7f * spot), 1f);
        }
        var badge = p - new Vector2(0.5f, -0.5f);
        float br = badge.magnitude;
        if (br <= 0.4f)
        {
            var bc = br > 0.34f ? Color.white : kF49A22;
            // Two crossing bars joined by the smaller distance. The plus overrides the orange of
            // the badge, whose border is also white.
            float plus = MathF.Min(SdRoundBox(badge, 0.21f, 0.06f, 0.03f), SdRoundBox(badge, 0.06f, 0.21f, 0.03f));
            if (plus <= 0f) bc = Color.white;
            c = Over(c, bc, 1f);
        }
        return c;
    }

    private static Color SuperShooterShader(Vector2 p)
    {
        var c = Color.clear;
        var ring = p.magnitude;
        // The balls reach at most about 0.79 from the centre, so they stay clear of this ring.
        if (ring <= 0.95f && ring >= 0.82f) c = Over(c, kF5B82E, 1f);
        foreach (var (pos, col) in s_balls)
        {
            var q = p - pos;
            float r = q.magnitude;
            // The running colour is kept, so a point outside this ball still shows the ring or an
            // earlier ball.
            if (r > 0.36f) continue;
            float shade = 0.72f + 0.4f * Mathf.Clamp01((q.y - q.x + 0.36f) / 0.72f);
            var bc = new Color(col.r * shade, col.g * shade, col.b * shade, 1f);
            if (r > 0.31f) bc = Color.Lerp(bc, Color.black, 0.4f);
            float hx = (q.x + 0.12f) / 0.1f, hy = (q.y - 0.14f) / 0.06f;
            float spot = 1f - Edge(0.3f, 1f, MathF.Sqrt(hx * hx + hy * hy));
            c = Over(c, Color.Lerp(bc, Color.white, 0.7f * spot), 1f);
        }
        return c;
    }

    private static Color CheckShader(Vector2 p)
    {
        float r = p.magnitude;
        if (r > 0.92f) return Color.clear;
        var c = r > 0.82f ? k1E7F33 : Color.Lerp(k2FA347, k5CD66F, (p.y + 1f) / 2f);
        // Two strokes that share the corner (-0.12, -0.3). Taking 0.11 off the distance to the
        // lines gives them that half-width and round ends.
        float tick = MathF.Min(SdSegment(p, new Vector2(-0.42f, 0.02f), new Vector2(-0.12f, -0.3f)), SdSegment(p, new Vector2(-0.12f, -0.3f), new Vector2(0.45f, 0.36f))) - 0.11f;
        if (tick <= 0f) c = Color.white;
        return c;
    }

    private static Color CloseShader(Vector2 p)
    {
        float r = p.magnitude;
        if (r > 0.94f) return Color.clear;
        // A white ring from 0.8 to 0.9 with a thin red outline outside it.
        if (r > 0.8f) return r > 0.9f ? kA8231B : Color.white;
        var c = Color.Lerp(kD9342B, kFF7A66, (p.y + 1f) / 2f);
        float x = MathF.Min(SdSegment(p, new Vector2(-0.32f, -0.32f), new Vector2(0.32f, 0.32f)), SdSegment(p, new Vector2(-0.32f, 0.32f), new Vector2(0.32f, -0.32f))) - 0.11f;
        if (x <= 0f) c = Color.white;
        return c;
    }

    private static Color VideoShader(Vector2 p)
    {
        float screen = SdRoundBox(p, 0.82f, 0.6f, 0.2f);
        if (screen > 0f) return Color.clear;
        var c = Color.white;
        if (SdPolygon(p, s_playTriangle) - 0.03f <= 0f) c = k7A3FD8;
        return c;
    }

    private static Color ChestShader(bool open, Vector2 p)
    {
        var c = Color.clear;
        if (open)
        {
            float g = 1f - Edge(0.1f, 0.95f, (p - new Vector2(0f, 0.1f)).magnitude);
            // The glow goes first so that the raised lid and the body cover its middle and it
            // shines out from behind them.
            c = Over(c, new Color(1f, 0.93f, 0.45f, 1f), g * 0.9f);
            float lid = SdRoundBox(p - new Vector2(0f, 0.5f), 0.8f, 0.14f, 0.06f);
            if (lid <= 0f) c = Over(c, lid > -0.05f ? k4A2A10 : k7A4519, 1f);
        }
        var body = p - new Vector2(0f, -0.38f);
        float bd = SdRoundBox(body, 0.82f, 0.42f, 0.08f);
        if (bd <= 0f)
        {
            // body.y runs from -0.42 to 0.42 within the box, so the mix goes from 0 at the bottom
            // to 1 at the top.
            var bc = Color.Lerp(k8C4F1E, kB8733A, (body.y + 0.42f) / 0.84f);
            if (MathF.Abs(body.y - 0.05f) < 0.025f) bc = k7A4217;
            // Taking the absolute value twice gives two straps, centred at -0.52 and 0.52 and each
            // 0.16 wide. The closed lid uses the same numbers so that its straps line up.
            if (MathF.Abs(MathF.Abs(body.x) - 0.52f) < 0.08f) bc = kF5C542;
            // Tested last so that the dark outline also runs across the seam and the straps.
            if (bd > -0.05f) bc = k4A2A10;
            c = Over(c, bc, 1f);
        }
        if (!open)
        {
            var lid = p - new Vector2(0f, 0.22f);
            // The lid covers y from -0.04 to 0.48 and the body ends at 0.04, so they overlap by
            // 0.08 and no gap shows. The lid has to be painted after the body for that.
            float ld = SdTopRoundBox(lid, 0.85f, 0.26f, 0.26f);
            if (ld <= 0f)
            {
                var lc = Color.Lerp(k9A5A24, kC98545, (lid.y + 0.26f) / 0.52f);
                if (MathF.Abs(MathF.Abs(lid.x) - 0.52f) < 0.08f) lc = kFFD45A;
                if (ld > -0.05f) lc = k4A2A10;
                c = Over(c, lc, 1f);
            }
            var lockP = p - new Vector2(0f, -0.02f);
            float lk = SdRoundBox(lockP, 0.15f, 0.18f, 0.05f);
            if (lk <= 0f)
            {
                var kc = lk > -0.04f ? k9C6A08 : kFFD45A;
                // The keyhole is a small circle joined to a narrow slot running down from its
                // centre.
                if ((lockP - new Vector2(0f, 0.03f)).magnitude < 0.05f || (MathF.Abs(lockP.x) < 0.022f && lockP.y < 0.03f && lockP.y > -0.1f)) kc = k4A2A10;
                c = Over(c, kc, 1f);
            }
        }
        else
        {
            foreach (var s in s_chestSparks)
            {
                var q = p - s;
                // The same crossed diamonds as the gem's sparkle, only thinner: about 0.38 long
                // and 0.08 wide from the centre.
                float spark = MathF.Max(1f - (MathF.Abs(q.x) * 12f + MathF.Abs(q.y) * 2.6f), 1f - (MathF.Abs(q.x) * 2.6f + MathF.Abs(q.y) * 12f));
                c = Over(c, Color.white, Mathf.Clamp01(spark));
            }
        }
        return c;
    }

    private static Color GlowShader(Vector2 p)
    {
        float g = 1f - Edge(0f, 1f, p.magnitude);
        // The fade reaches zero at radius 1, the nearest edge of the picture, so no square border
        // shows. Squaring makes it fall faster: alpha is 0.25 at half the radius.
        return new Color(1f, 0.96f, 0.7f, g * g);
    }

    /// <summary>
    /// Guarded by s_pixelsLock, since painting can happen on several threads. The arrays in it are
    /// shared, so nobody may write to one; Painted hands out clones.
    /// </summary>
    private static readonly Dictionary<string, Color32[]> s_pixels = new();

    /// <summary>Whether painted pixels are kept for the process (tests) or only in this run's textures (a window).</summary>
    internal static bool SharesPaintedPixels => Runtime.TryCurrent?.Application.SharePaintedPixels ?? true;
    private static readonly object s_pixelsLock = new();

    /// <summary>The pixels of a picture, painted once per process: every run (and every test) shares them.</summary>
    private static Color32[] Pixels(string key, int w, int h, Func<float, float, Color> shader)
    {
        // With sharing off the picture is rendered anew and nothing is kept.
        if (!SharesPaintedPixels) return Render(w, h, kSamples, shader);
        lock (s_pixelsLock)
        {
            if (s_pixels.TryGetValue(key, out var cached)) return cached;
        }
        // Rendered outside the lock so that a slow picture does not hold up the others. Two
        // threads that miss the same key both paint it, and the later result replaces an equal
        // one, because the colour depends only on the position.
        var pixels = Render(w, h, kSamples, shader);
        lock (s_pixelsLock) s_pixels[key] = pixels;
        return pixels;
    }

    /// <summary>Painted off the game thread, waited for when first drawn.</summary>
    private static Texture2D Painted(string key, int w, int h, string name, Func<float, float, Color> shader)
    {
        // Read here, when the picture is requested, and captured, because the lambda may run later
        // on another thread.
        bool share = SharesPaintedPixels;
        // The clone gives the texture an array of its own, so a change to its pixels cannot reach
        // the shared copy.
        return Texture2D.Painted(w, h, name, () => share ? (Color32[])Pixels(key, w, h, shader).Clone() : Render(w, h, kSamples, shader));
    }

    private static Sprite MakeSprite(string key, int w, int h, string name, Func<float, float, Color> shader)
    {
        var tex = Painted(key, w, h, name, shader);
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);
    }

    private static Sprite MakeSliced(string key, int w, int h, int border, string name, Func<float, float, Color> shader)
    {
        var tex = Painted(key, w, h, name, shader);
        // One border width serves all four sides. It must be at least the corner radius, or the
        // corners would be stretched, and less than half the size, so that a middle strip remains.
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));
    }

    /// <summary>Runs the shader samples × samples times per pixel and averages with premultiplied alpha, so edges against
    /// transparency keep their colour. Rows are painted in parallel; each pixel depends on nothing else.</summary>
    internal static Color32[] Render(int w, int h, int samples, Func<float, float, Color> shader)
    {
        var pixels = new Color32[w * h];
        float step = 1f / samples;
        // A row writes only its own stretch of the array, so no lock is needed. The shader is
        // called from several threads at once and must not change shared state.
        System.Threading.Tasks.Parallel.For(0, h, py =>
        {
            for (int px = 0; px < w; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        // Samples sit in the middle of their cells: with 4 per side, at 0.125,
                        // 0.375, 0.625 and 0.875 of the pixel. Row 0 has the smallest y, which the
                        // shaders treat as the bottom.
                        var c = shader(px + (sx + 0.5f) * step, py + (sy + 0.5f) * step);
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                }
                float n = samples * samples;
                // Colour is divided by the summed alpha, but alpha by the number of samples. If 4
                // of 16 samples are opaque white and the rest clear, the pixel is white with alpha
                // 0.25; a plain average would turn it dark grey. The test avoids dividing zero by
                // zero.
                pixels[py * w + px] = a > 0 ? new Color(r / a, g / a, b / a, a / n) : Color.clear;
            }
        });
        return pixels;
    }

    // ---- signed distances ----

    private static float SdRoundBox(Vector2 p, float hx, float hy, float r)
    {
        // Measures from the box shrunk by r on all sides; taking r off again at the end puts the
        // rounded edge at distance 0. The radius must not exceed either half-size.
        float qx = MathF.Abs(p.x) - hx + r, qy = MathF.Abs(p.y) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // The root counts outside the shrunk box and the Min term inside it; one of them is zero.
        // For half-sizes 52 and r = 44, the point (52, 0) gives 44 + 0 - 44 = 0, and the centre
        // gives 0 - 8 - 44 = -52.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Rounded at the top corners only.</summary>
    private static float SdTopRoundBox(Vector2 p, float hx, float hy, float r) =>
        p.y > 0 ? SdRoundBox(p, hx, hy, r) : MathF.Max(MathF.Abs(p.x) - hx, MathF.Abs(p.y) - hy);

    private static float SdSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // How far along the segment the nearest point lies. Clamping stops it at the ends, which
        // makes thick strokes round there. The two ends must differ, or this divides by zero.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).magnitude;
    }

    /// <summary>Signed distance to a closed polygon (negative inside).</summary>
    private static float SdPolygon(Vector2 p, Vector2[] v)
    {
        // Starts with the squared distance to a corner, a value the true minimum cannot exceed.
        // The root is taken once, at the end.
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1f;
        // j trails i by one and starts at the last corner, so the closing edge is included without
        // repeating the first point in the array.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The vector from the nearest point of this edge to p. Neighbouring corners must
            // differ, or the edge has zero length and the division fails.
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.y >= v[i].y, c2 = p.y < v[j].y, c3 = e.x * w.y > e.y * w.x;
            // Flips the sign for each edge that a horizontal ray from p crosses, so an odd count
            // ends negative, meaning inside. Using >= for one end and < for the other counts a
            // shared corner once, and the corners may run in either direction.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Lays src over dst with alpha not premultiplied. Coverage scales the alpha of src; at zero
    /// the picture below comes back unchanged.
    /// </summary>
    private static Color Over(Color dst, Color src, float coverage)
    {
        float a = src.a * Mathf.Clamp01(coverage);
        if (a <= 0f) return dst;
        float outA = a + dst.a * (1f - a);
        if (outA <= 0f) return Color.clear;
        // The weighted colours are divided by the new alpha to undo the premultiplying. Over a
        // clear background this gives the colour of src itself, with no darkening.
        return new Color(
            (src.r * a + dst.r * dst.a * (1f - a)) / outA,
            (src.g * a + dst.g * dst.a * (1f - a)) / outA,
            (src.b * a + dst.b * dst.a * (1f - a)) / outA,
            outA);
    }

    /// <summary>
    /// A hard cut, with the boundary counted as inside; soft edges come from the averaging in
    /// Render.
    /// </summary>
    private static float In(float d) => d <= 0f ? 1f : 0f;

    /// <summary>0 below edge0, 1 above edge1, a smooth S between.</summary>
    private static float Edge(float edge0, float edge1, float x)
    {
        // The two edges must differ, as their distance is the divisor. Edge(0.3, 1, 0.65) gives t
        // = 0.5 and a result of 0.5.
        float t = Mathf.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }
}
