/*
 * Paints the panda and its costume pieces from signed-distance shapes and hands them out as
 * sprites. GetSprite looks in the runtime's cache, asks Find for a size in units and a paint
 * action, and creates a texture whose callback later runs that action on an ArtCanvas through a
 * Painter. Find matches the "redud/" names whole and splits other names into a look and a piece;
 * LookOf then gives the kinds and colours that Hat, Coat, Sleeve, Pant and PantLeg draw from.
 * Sprites belong to one runtime, while finished pixels can be shared across the process through
 * s_painted.
 */
using Tavik.Engine;
using static Tavik.ArtColors;

namespace Tavik.RedudSkin;

/// <summary>The panda's pictures and every costume piece, painted once per process in code. Shapes are
/// given in the skeleton's units around the attachment's centre; each picture is as big as its attachment
/// in the skeleton file, at <see cref="kPixelsPerUnit"/>.</summary>
public static class RedudArt
{
    /// <summary>
    /// Texture size, canvas and sprite all use this one scale. They have to agree, or a picture
    /// would no longer be as large as its attachment.
    /// </summary>
    public const int kPixelsPerUnit = 48;

    private static readonly Color Black = Hex(0x2A2B36);
    private static readonly Color BlackLit = Hex(0x4A4C5C);
    private static readonly Color Fur = Hex(0xFBFBFD);
    private static readonly Color FurShade = Hex(0xD9DDE8);
    private static readonly Color Line = Hex(0x1C1D28, 0.9f);

    /// <summary>
    /// A type of its own, so that the runtime's services hold this cache apart from another
    /// dictionary of sprites. It lives and ends with the runtime, unlike s_painted.
    /// </summary>
    private sealed class SpriteCache : Dictionary<string, Sprite?> { }

    /// <summary>
    /// Finished pixels by picture name, kept for the whole process and filled only when pixels are
    /// shared. It is concurrent because painting runs off the game thread. The stored arrays must
    /// stay unchanged, so readers take a clone.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int w, int h, Color32[] px)> s_painted = new();

    /// <summary>The picture of that name; none for "none" and for names nothing paints.</summary>
    public static Sprite? GetSprite(string name)
    {
        // Null and empty names are treated like "none" and never reach the dictionary, which would
        // throw on a null key.
        if (string.IsNullOrEmpty(name) || name == "none") return null;
        var cache = Runtime.Current.GetService(() => new SpriteCache());
        if (cache.TryGetValue(name, out var hit)) return hit;
        var look = Find(name);
        // The miss is cached as null too, so the next request for the same name ends at
        // TryGetValue without another search.
        if (look == null) { cache[name] = null; return null; }
        (int, int, Color32[]) PaintLook()
        {
            // Runs only when the texture's callback asks for pixels, so the sprite can be created
            // and cached before anything is painted.
            var (uw, uh, paint) = look.Value;
            var canvas = new ArtCanvas(kPixelsPerUnit, uw, uh);
            paint(new Painter(canvas));
            return (canvas.Width, canvas.Height, canvas.ToPixels());
        }
        // Painted off the game thread, waited for when first drawn. The panda itself is painted ahead; a costume's
        // pieces only once they are shown (most runs show a few of them, if any): the worn ones are started as
        // the panda puts them on (RedudSkinSystem).
        bool share = PanelArt.SharesPaintedPixels;
        // The texture's size is fixed here, before the canvas exists, so it has to come from the
        // same cell counts as PaintLook uses. "redud/head" is 6 by 5 units, which gives 288 by 240
        // pixels and, at 48 pixels per unit, a sprite of 6 by 5 units again.
        int w = kPixelsPerUnit * look.Value.Item1, h = kPixelsPerUnit * look.Value.Item2;
        // The sharing choice is read before the callback is made, so it is settled on the calling
        // thread. When shared, GetOrAdd keeps one array per name and each texture gets its own
        // clone; two threads racing on a name may both paint it, but one result is kept and both
        // are equal. When not shared, PaintLook's fresh canvas needs no clone.
        var texture = Texture2D.Painted(w, h, "Redud " + name, () =>
            share ? (Color32[])s_painted.GetOrAdd(name, _ => PaintLook()).px.Clone() : PaintLook().Item3,
            ahead: IsPandaPiece(name));
        var sprite = Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), kPixelsPerUnit);
        sprite.Name = name;
        cache[name] = sprite;
        return sprite;
    }

    /// <summary>Whether the picture is of the panda itself ("redud/…"), not a costume piece.</summary>
    public static bool IsPandaPiece(string name) => name.StartsWith("redud/", StringComparison.Ordinal);

    /// <summary>Paints in skeleton units: the canvas spans ±cells, two cells per unit.</summary>
    private readonly struct Painter
    {
        private readonly ArtCanvas m_k;
        public Painter(ArtCanvas k) => m_k = k;
        /// <summary>
        /// Canvas coordinates are twice the skeleton's units, so the position is halved before
        /// asking the shape, and the distance it returns is doubled to be in canvas cells again.
        /// For a circle of radius 1, canvas x = 3 is unit 1.5, the shape answers 0.5 and the canvas
        /// gets 1. Without the doubling, soft edges would come out twice as wide. A shader returns
        /// a colour, so only its position is scaled; the soft value goes to the canvas as given.
        /// </summary>
        private static ArtShape U(ArtShape s) => (x, y) => s(x * 0.5f, y * 0.5f) * 2f;
        private static ArtShader U(ArtShader s) => (x, y) => s(x * 0.5f, y * 0.5f);
        public void Fill(ArtShape s, Color c, float soft = 1.2f) => m_k.Fill(U(s), c, soft);
        public void Fill(ArtShape s, ArtShader sh, float soft = 1.2f) => m_k.Fill(U(s), U(sh), soft);
        public void Outlined(ArtShape s, Color c, float outline = 0.07f) => Outlined(s, (_, _) => c, outline);
        /// <summary>
        /// Paints the shape twice: first grown by the outline's width in the line colour, then at
        /// its own size on top, so only the rim stays visible. Subtracting from a signed distance
        /// moves the edge outwards, and 0.07 adds 0.07 units on each side, which the picture's box
        /// must have room for.
        /// </summary>
        public void Outlined(ArtShape s, ArtShader sh, float outline = 0.07f)
        {
            var grown = s;
            m_k.Fill(U((x, y) => grown(x, y) - outline), Line, 1.2f);
            m_k.Fill(U(s), U(sh), 1.2f);
        }
        /// <summary>
        /// Turns the shape's edge into a band by taking the distance to the edge on either side,
        /// less half the width: 0.12 covers 0.06 inwards and 0.06 outwards. Arcs and capsules of
        /// thickness 0.001 are passed in as bare lines, and the width here is what makes them
        /// visible.
        /// </summary>
        public void Stroke(ArtShape s, float width, Color c) => m_k.Fill(U((x, y) => MathF.Abs(s(x, y)) - width * 0.5f), c, 1.2f);
    }

    /// <summary>
    /// Sphere with its last argument held at 0.82; the fur, coats and trousers need other values
    /// and call Sphere themselves.
    /// </summary>
    private static ArtShader Soft(Color c, float cx, float cy, float r) => Sphere(c, cx, cy, r, 0.82f);

    /// <summary>
    /// Returns the picture's width and height in whole units and the action that paints it, without
    /// painting anything itself. A box of 6 by 5 spans x from -3 to 3 and y from -2.5 to 2.5 around
    /// the attachment's centre, and whatever lies outside is lost. Changing a size here also
    /// changes the sprite's size, so it must follow the attachment in the skeleton file.
    /// </summary>
    private static (int, int, Action<Painter>)? Find(string name)
    {
        switch (name)
        {
            case "redud/leg":
                return (2, 3, p =>
            {
                p.Outlined(Sd.Box(0, 0.05f, 0.78f, 1.12f, 0.7f), Soft(Black, -0.3f, 0.5f, 1.6f));
                p.Fill(Sd.Ellipse(0.05f, -0.72f, 0.48f, 0.26f), BlackLit);
            }
                );
            case "redud/arm":
                return (2, 3, p =>
                p.Outlined(Sd.Box(0, 0, 0.66f, 1.24f, 0.64f), Soft(Black, -0.3f, 0.6f, 1.6f)));
            case "redud/body":
                return (5, 5, p =>
            {
                // Fits its box closely: half the height is 2.42, the outline adds 0.07, and 2.49
                // is just inside the 2.5 that a box of 5 allows. A larger body or a thicker
                // outline would be cut off.
                p.Outlined(Sd.Ellipse(0, 0, 2.38f, 2.42f), Sphere(Fur, -0.8f, 0.9f, 3.2f, 0.86f));
                p.Fill(Sd.Ellipse(0, -0.45f, 1.5f, 1.45f), WithAlpha(Hex(0xFFFFFF), 0.7f), 6f);
            }
                );
            case "redud/ear":
                return (2, 2, p =>
            {
                p.Outlined(Sd.Circle(0, 0, 0.86f), Soft(Black, -0.3f, 0.3f, 1.2f));
                p.Fill(Sd.Circle(0.12f, -0.14f, 0.42f), BlackLit);
            }
                );
            case "redud/head":
                return (6, 5, p =>
            {
                p.Outlined(Sd.Ellipse(0, 0, 2.82f, 2.38f), Sphere(Fur, -1f, 1f, 3.6f, 0.88f));
                p.Fill(Sd.Ellipse(-1.45f, -0.95f, 0.42f, 0.24f), WithAlpha(Hex(0xFF8FA8), 0.55f), 5f);
                p.Fill(Sd.Ellipse(1.45f, -0.95f, 0.42f, 0.24f), WithAlpha(Hex(0xFF8FA8), 0.55f), 5f);
                p.Outlined(Sd.Ellipse(0, -0.55f, 0.36f, 0.24f), Soft(Black, -0.1f, 0.1f, 0.5f), 0.03f);
            }
                );
            // The four eye pictures share one box of 4 by 2 and the same Patches, so swapping one
            // for another changes the expression without moving the face.
            case "redud/eyes": return (4, 2, p => { Patches(p); Eye(p, -0.85f, 0f); Eye(p, 0.85f, 0f); });
            case "redud/eyes_worried":
                return (4, 2, p =>
            {
                Patches(p); Eye(p, -0.85f, 0.18f); Eye(p, 0.85f, 0.18f);
                // The brows mirror each other: 40 to 110 degrees on one side becomes 180 - 110 =
                // 70 to 180 - 40 = 140 on the other.
                p.Stroke(Sd.Arc(-0.85f, -0.1f, 0.55f, 0.001f, 40f, 110f), 0.1f, Fur);
                p.Stroke(Sd.Arc(0.85f, -0.1f, 0.55f, 0.001f, 70f, 140f), 0.1f, Fur);
            }
                );
            case "redud/eyes_closed":
                return (4, 2, p =>
            {
                Patches(p);
                // The same sweep as the smile, 200 to 340 degrees, so closed lids curve like a
                // smile; the happy eyes use 20 to 160 and curve the other way.
                p.Stroke(Sd.Arc(-0.85f, 0.2f, 0.28f, 0.001f, 200f, 340f), 0.1f, Fur);
                p.Stroke(Sd.Arc(0.85f, 0.2f, 0.28f, 0.001f, 200f, 340f), 0.1f, Fur);
            }
                );
            case "redud/eyes_happy":
                return (4, 2, p =>
            {
                Patches(p);
                p.Stroke(Sd.Arc(-0.85f, -0.12f, 0.28f, 0.001f, 20f, 160f), 0.12f, Fur);
                p.Stroke(Sd.Arc(0.85f, -0.12f, 0.28f, 0.001f, 20f, 160f), 0.12f, Fur);
            }
                );
            case "redud/icon":
                return (6, 6, p =>
            {
                // The icon is a whole face in one picture, so painting order does the work that
                // separate attachments do on the skeleton. The ears come first so that the head
                // hides their inner parts, then patches, eyes, nose and mouth, and the bow's knot
                // goes last over its two wings. The patches sit slightly elsewhere than in
                // Patches, which is why it isn't called.
                p.Outlined(Sd.Circle(-1.9f, 1.7f, 0.95f), Soft(Black, -2.2f, 2f, 1.2f));
                p.Outlined(Sd.Circle(1.9f, 1.7f, 0.95f), Soft(Black, 1.6f, 2f, 1.2f));
                p.Outlined(Sd.Ellipse(0, -0.1f, 2.7f, 2.35f), Sphere(Fur, -1f, 0.9f, 3.6f, 0.88f));
                p.Fill(Sd.Ellipse(-0.95f, 0.05f, 0.62f, 0.82f, -28f), Soft(Black, -1f, 0.3f, 1.2f));
                p.Fill(Sd.Ellipse(0.95f, 0.05f, 0.62f, 0.82f, 28f), Soft(Black, 0.6f, 0.3f, 1.2f));
                Eye(p, -0.9f, 0.05f); Eye(p, 0.9f, 0.05f);
                p.Outlined(Sd.Ellipse(0, -0.75f, 0.34f, 0.22f), Soft(Black, -0.1f, -0.6f, 0.5f), 0.03f);
                p.Stroke(Sd.Arc(0, -1.05f, 0.36f, 0.001f, 200f, 340f), 0.09f, Line);
                p.Outlined(Sd.Polygon(-0.15f, -2.35f, -1.1f, -1.8f, -1.1f, -2.9f), Hex(0xE8413C), 0.05f);
                p.Outlined(Sd.Polygon(0.15f, -2.35f, 1.1f, -1.8f, 1.1f, -2.9f), Hex(0xE8413C), 0.05f);
                p.Outlined(Sd.Circle(0, -2.35f, 0.3f), Hex(0xC72E2A), 0.05f);
            }
                );
            case "redud/mouth_smile": return (2, 1, p => p.Stroke(Sd.Arc(0, 0.2f, 0.36f, 0.001f, 200f, 340f), 0.09f, Line));
            case "redud/mouth_frown": return (2, 1, p => p.Stroke(Sd.Arc(0, -0.3f, 0.32f, 0.001f, 30f, 150f), 0.09f, Line));
            case "redud/mouth_open":
                return (2, 1, p =>
            {
                p.Outlined(Sd.Ellipse(0, -0.02f, 0.34f, 0.3f), Hex(0x8E2A3A), 0.05f);
                p.Fill(Sd.Ellipse(0, -0.18f, 0.2f, 0.11f), Hex(0xF27B8E));
            }
                );
        }
        // A costume name is "look/piece": "pirate/hat" gives "pirate" and "hat". No slash (-1) and
        // a leading slash (0) both end here. An unknown "redud/" name also gets this far and ends
        // below, as LookOf knows no look called "redud".
        int slash = name.IndexOf('/');
        if (slash <= 0) return null;
        string look = name[..slash], piece = name[(slash + 1)..];
        var found = LookOf(look);
        if (found == null) return null;
        var l = found;
        // The box depends on the piece alone, so each look's pieces fit the same attachments. A
        // piece the look does not have, such as "party/coat", still returns a size and an action
        // that draws nothing: its sprite is blank, not null. Only an unknown piece name gives
        // null.
        return piece switch
        {
            "hat" => (6, 5, p => Hat(p, l)),
            "coat" => (6, 5, p => Coat(p, l)),
            "sleeve" => (2, 2, p => Sleeve(p, l)),
            "pant" => (5, 3, p => Pant(p, l)),
            "pantLeg" => (2, 2, p => PantLeg(p, l)),
            _ => null,
        };
    }

    private static void Patches(Painter p)
    {
        // Mirror images about x = 0: the centres and the 28 degree tilts change sign, while the
        // light stays towards the left of each patch.
        p.Fill(Sd.Ellipse(-0.85f, -0.05f, 0.62f, 0.82f, -28f), Soft(Black, -1f, 0.3f, 1.2f));
        p.Fill(Sd.Ellipse(0.85f, -0.05f, 0.62f, 0.82f, 28f), Soft(Black, 0.6f, 0.3f, 1.2f));
    }

    private static void Eye(Painter p, float x, float lookUp)
    {
        // White first, then pupil, then glint, each over the last. lookUp moves the pupil and the
        // glint together and leaves the white in place, so 0.18 for the worried eyes turns the
        // gaze without moving the eye. The glint goes to the same side in both eyes.
        p.Fill(Sd.Circle(x, 0.08f, 0.3f), Fur);
        p.Fill(Sd.Circle(x + 0.04f, 0.04f + lookUp, 0.2f), Hex(0x1A1A22));
        p.Fill(Sd.Circle(x - 0.05f, 0.13f + lookUp, 0.08f), Color.white);
    }

    // ---- costume looks ----

    private enum HatKind { None, Tricorn, Toque, Helmet, Crown, Cone, Cap, Headband, Straw, Mask, Party, Flowers }
    private enum CoatKind { None, Buttons, DoubleBreasted, Robe, Suit, Sailor, Belt, Plaid, Emblem, Hoodie }
    private enum PantKind { None, Plain, Stripes, Checks, KneePads, Denim, Tutu }

    /// <summary>
    /// One costume as three independent parts, each a kind with a main colour and an accent. The
    /// kind decides the cut and which details the accent paints. Where a kind is None its colours
    /// are left at default, since the painters draw nothing for it.
    /// </summary>
    private sealed record Look(HatKind Hat, Color HatColor, Color HatAccent, CoatKind Coat, Color CoatColor, Color CoatAccent,
        PantKind Pant, Color PantColor, Color PantAccent);

    private static readonly Color Gold = Hex(0xF6C623);
    private static readonly Color Red = Hex(0xE8413C);
    private static readonly Color Navy = Hex(0x23407E);
    private static readonly Color White = Hex(0xF7F7FA);

    /// <summary>
    /// Maps a look's name to its parts, or to null when unknown. The first nine are full suits;
    /// "party" and "flower" have only a hat, "hoodie" only a coat, "jeans" and "tutu" only
    /// trousers. LookNames repeats these names by hand, so a look added here must be added there as
    /// well.
    /// </summary>
    private static Look? LookOf(string name) => name switch
    {
        "pirate" => new Look(HatKind.Tricorn, Hex(0x30303A), Gold, CoatKind.Buttons, Red, Gold, PantKind.Stripes, White, Hex(0x30303A)),
        "chef" => new Look(HatKind.Toque, White, Hex(0xDDE2EC), CoatKind.DoubleBreasted, White, Hex(0x30303A), PantKind.Checks, Hex(0x5B6070), White),
        "astronaut" => new Look(HatKind.Helmet, Hex(0xECEFF5), Hex(0x7FC8F8), CoatKind.Suit, Hex(0xECEFF5), Hex(0xF08A24), PantKind.KneePads, Hex(0xECEFF5), Hex(0x8C93A8)),
        "king" => new Look(HatKind.Crown, Gold, Hex(0xE8413C), CoatKind.Robe, Hex(0x8B3FD0), White, PantKind.Plain, Hex(0x6A2FA8), Gold),
        "wizard" => new Look(HatKind.Cone, Hex(0x3A55C8), Gold, CoatKind.Robe, Hex(0x3A55C8), Gold, PantKind.Plain, Hex(0x2A3C92), Gold),
        "sailor" => new Look(HatKind.Cap, White, Navy, CoatKind.Sailor, White, Navy, PantKind.Plain, Navy, White),
        "ninja" => new Look(HatKind.Headband, Hex(0x2E2E3A), Red, CoatKind.Belt, Hex(0x2E2E3A), Red, PantKind.Plain, Hex(0x2E2E3A), Hex(0x4A4A5A)),
        "farmer" => new Look(HatKind.Straw, Hex(0xF2CF6B), Red, CoatKind.Plaid, Red, Hex(0xF7E0B0), PantKind.Denim, Hex(0x3D6FB8), Gold),
        "hero" => new Look(HatKind.Mask, Red, Gold, CoatKind.Emblem, Hex(0x2F7FE0), Gold, PantKind.Plain, Red, Gold),
        "party" => new Look(HatKind.Party, Hex(0xF25AA7), Hex(0x2EC6D8), CoatKind.None, default, default, PantKind.None, default, default),
        "flower" => new Look(HatKind.Flowers, Hex(0xF25AA7), Hex(0xF6C623), CoatKind.None, default, default, PantKind.None, default, default),
        "hoodie" => new Look(HatKind.None, default, default, CoatKind.Hoodie, Hex(0xF08A24), Hex(0xFFD9A8), PantKind.None, default, default),
        "jeans" => new Look(HatKind.None, default, default, CoatKind.None, default, default, PantKind.Denim, Hex(0x3D6FB8), Hex(0xF6C623)),
        "tutu" => new Look(HatKind.None, default, default, CoatKind.None, default, default, PantKind.Tutu, Hex(0xF7A8CF), White),
        _ => null,
    };

    /// <summary>The names of the looks painted for costume pieces (a suit or a loose part's prefix).</summary>
    public static IEnumerable<string> LookNames() => new[] { "pirate", "chef", "astronaut", "king", "wizard", "sailor", "ninja", "farmer", "hero", "party", "flower", "hoodie", "jeans", "tutu" };


    // The hat's box: centre 3 units above the head bone; the head's top is at y ≈ 1.1, its sides at ±2.8,
    // the eyes at y ≈ −1.25.
    private static void Hat(Painter p, Look l)
    {
        var c = l.HatColor; var a = l.HatAccent;
        switch (l.Hat)
        {
            case HatKind.Tricorn:
                p.Outlined(Sd.Polygon(-2.6f, 0.1f, -1.2f, 1.9f, 0f, 1.3f, 1.2f, 1.9f, 2.6f, 0.1f, 0f, 0.55f), Soft(c, -1f, 1.5f, 3f));
                p.Stroke(Sd.Polygon(-2.6f, 0.1f, 0f, 0.55f, 2.6f, 0.1f), 0.12f, a);
                p.Fill(Sd.Circle(0, 1.05f, 0.3f), White);
                p.Fill(Sd.Box(0, 0.78f, 0.2f, 0.06f), White);
                break;
            case HatKind.Toque:
                // Joined into one shape before painting, so the outline runs round the whole hat;
                // painting the circles one by one would draw lines where they overlap.
                p.Outlined(Sd.Union(Sd.Circle(-0.9f, 1.6f, 0.85f), Sd.Circle(0.9f, 1.6f, 0.85f), Sd.Circle(0, 1.95f, 1f), Sd.Box(0, 0.75f, 1.45f, 0.7f, 0.2f)), Soft(c, -0.8f, 2f, 2.5f));
                p.Fill(Sd.Box(0, 0.42f, 1.5f, 0.3f, 0.15f), l.HatAccent);
                break;
            case HatKind.Helmet:
                p.Outlined(Sd.Ring(0, -0.9f, 2.95f, 0.32f), Soft(c, -1f, 1f, 3f));
                // At 0.16 alpha the glass only tints, leaving the face beneath visible. The box it
                // is cut to is exactly the picture's, 3 by 2.5 from the centre.
                p.Fill(Sd.Intersect(Sd.Circle(0, -0.9f, 2.7f), Sd.Box(0, 0, 3f, 2.5f)), WithAlpha(a, 0.16f), 2f);
                p.Fill(Sd.Ellipse(-1.3f, 0.8f, 0.7f, 0.3f, 30f), WithAlpha(Color.white, 0.55f), 3f);
                p.Outlined(Sd.Circle(0, 2.15f, 0.22f), Hex(0xE8413C), 0.05f);
                break;
            case HatKind.Crown:
                p.Outlined(Sd.Polygon(-1.6f, 0.3f, -1.7f, 1.9f, -0.85f, 1.1f, 0f, 2.2f, 0.85f, 1.1f, 1.7f, 1.9f, 1.6f, 0.3f), Soft(c, -0.8f, 1.6f, 2.6f));
                p.Fill(Sd.Box(0, 0.5f, 1.6f, 0.2f), Hex(0xD9A514));
                p.Fill(Sd.Circle(0, 1.1f, 0.25f), a); p.Fill(Sd.Circle(-1f, 0.9f, 0.18f), Hex(0x2F7FE0)); p.Fill(Sd.Circle(1f, 0.9f, 0.18f), Hex(0x3DBA4E));
                break;
            case HatKind.Cone:
                // The brim goes first so that the cone's foot covers its middle.
                p.Outlined(Sd.Ellipse(0, 0.35f, 2.6f, 0.4f), Soft(c, -0.5f, 0.5f, 2.5f));
                p.Outlined(Sd.Polygon(-1.7f, 0.45f, 0.5f, 2.45f, 1.7f, 0.45f), Soft(c, -0.5f, 1.5f, 2.5f));
                p.Fill(Sd.Star(-0.4f, 1.1f, 5, 0.32f, 0.14f), a); p.Fill(Sd.Star(0.6f, 1.5f, 5, 0.22f, 0.1f), a);
                break;
            case HatKind.Cap:
                p.Outlined(Sd.Ellipse(0, 1.2f, 2.3f, 0.55f), Soft(c, -0.6f, 1.5f, 2.5f));
                p.Outlined(Sd.Box(0, 0.7f, 1.6f, 0.42f, 0.2f), a);
                p.Fill(Sd.Circle(0, 0.7f, 0.2f), Gold);
                break;
            case HatKind.Headband:
                p.Outlined(Sd.Box(0, 0.3f, 2.75f, 0.36f, 0.2f, -3f), Soft(c, 0, 0.5f, 3f));
                p.Outlined(Sd.Polygon(2.4f, 0.4f, 3f, 1.1f, 2.9f, 0.2f), a, 0.05f);
                p.Outlined(Sd.Polygon(2.4f, 0.2f, 3f, -0.4f, 2.8f, 0.35f), a, 0.05f);
                p.Fill(Sd.Box(0, 0.3f, 0.35f, 0.25f, 0.05f), a);
                break;
            case HatKind.Straw:
                p.Outlined(Sd.Ellipse(0, 0.45f, 3f, 0.55f), Soft(c, -1f, 0.8f, 3f));
                p.Outlined(Sd.Box(0, 1.05f, 1.5f, 0.7f, 0.6f), Soft(c, -0.6f, 1.5f, 2f));
                p.Fill(Sd.Box(0, 0.62f, 1.52f, 0.18f), a);
                break;
            case HatKind.Mask:
                // The eye holes are cut out of the band, at the 0.85 to each side where Eye is
                // drawn, so the panda's own eyes show through. The outline grows into the holes as
                // well: a half width of 0.34 less 0.07 leaves about 0.27 open. Moving the eyes
                // means moving these holes.
                p.Outlined(Sd.Subtract(Sd.Box(0, -1.25f, 2.7f, 0.62f, 0.5f), Sd.Union(Sd.Ellipse(-0.85f, -1.2f, 0.34f, 0.3f), Sd.Ellipse(0.85f, -1.2f, 0.34f, 0.3f))), Soft(c, -1f, -0.8f, 3f));
                p.Outlined(Sd.Polygon(2.6f, -1f, 3f, -0.2f, 2.9f, -1.3f), c, 0.05f);
                break;
            case HatKind.Party:
                var cone = Sd.Polygon(-1.1f, 0.6f, 0.2f, 2.35f, 1.1f, 0.6f);
                p.Outlined(cone, Soft(c, -0.4f, 1.4f, 2f));
                // The tilted bands are wider than the cone and are cut to it, so they end at its
                // sides.
                p.Fill(Sd.Intersect(Sd.Box(0, 1.05f, 2f, 0.12f, 0f, -12f), cone), a);
                p.Fill(Sd.Intersect(Sd.Box(0, 1.65f, 2f, 0.12f, 0f, -12f), cone), a);
                p.Outlined(Sd.Circle(0.2f, 2.3f, 0.28f), Gold, 0.05f);
                break;
            case HatKind.Flowers:
                for (int i = 0; i < 5; i++)
                {
                    // Five flowers 1.05 apart, from x = -2.1 to 2.1, on a shallow arch: the cosine
                    // peaks at i = 2 with y = 0.83 and falls to about 0.60 at both ends. Even ones
                    // take the hat's colour and odd ones are white, so both ends match the middle.
                    float x = -2.1f + i * 1.05f, y = 0.55f + 0.28f * MathF.Cos((i - 2) * 0.7f);
                    var petal = i % 2 == 0 ? c : Hex(0xFFFFFF);
                    p.Outlined(Sd.Union(Sd.Circle(x - 0.25f, y, 0.26f), Sd.Circle(x + 0.25f, y, 0.26f), Sd.Circle(x, y + 0.25f, 0.26f), Sd.Circle(x, y - 0.25f, 0.26f)), petal, 0.05f);
                    p.Fill(Sd.Circle(x, y, 0.17f), a);
                }
                break;
        }
    }

    // The coat's box: centre 0.1 above the body bone, the body a disc of radius 2.4 around (0, 0.1);
    // the coat stops at y ≈ −1 where the trousers begin.
    private static ArtShape CoatShape() => Sd.Intersect(Sd.Ellipse(0, 0.05f, 2.48f, 2.46f), Sd.Box(0, 0.45f, 3f, 1.95f));

    private static void Coat(Painter p, Look l)
    {
        var c = l.CoatColor; var a = l.CoatAccent;
        if (l.Coat == CoatKind.None) return;
        // The whole front of the coat before the neck is cut out. The ellipse gives the sides, and
        // the box trims the bottom flat at y = 0.45 - 1.95 = -1.5.
        var body = CoatShape();
        var neck = Sd.Ellipse(0, 2.45f, 1.05f, 0.55f);
        // Two outlines are kept for the details below. Those that must not spill over the coat or
        // into the neck are cut to shape; collars and the hood are cut to body, because they have
        // to reach across the neck opening that shape leaves out.
        var shape = Sd.Subtract(body, neck);
        p.Outlined(shape, Sphere(c, -0.9f, 1.2f, 3.4f, 0.84f));
        switch (l.Coat)
        {
            case CoatKind.Buttons:
                p.Fill(Sd.Box(0, 0.6f, 0.5f, 1.8f), Hex(0xF7F0DA));
                // Buttons run down one side at y = 1.4, 0.55 and -0.3, clear of the pale front
                // panel, which ends at x = 0.5.
                for (int i = 0; i < 3; i++) p.Outlined(Sd.Circle(0.7f, 1.4f - i * 0.85f, 0.17f), a, 0.04f);
                p.Fill(Sd.Box(0, -1.05f, 2.4f, 0.22f), Hex(0x30303A)); p.Outlined(Sd.Box(0, -1.05f, 0.3f, 0.26f, 0.05f), a, 0.04f);
                break;
            case CoatKind.DoubleBreasted:
                for (int i = 0; i < 3; i++) { p.Fill(Sd.Circle(-0.6f, 1.2f - i * 0.8f, 0.15f), a); p.Fill(Sd.Circle(0.6f, 1.2f - i * 0.8f, 0.15f), a); }
                p.Fill(Sd.Box(0, 2.0f, 1.2f, 0.15f), Hex(0xDDE2EC));
                break;
            case CoatKind.Robe:
                p.Fill(Sd.Intersect(shape, Sd.Box(0, 0.5f, 0.32f, 2f)), a);
                p.Fill(Sd.Intersect(Sd.Ring(0, 2.45f, 1.25f, 0.35f), body), a);
                for (int i = 0; i < 4; i++) p.Fill(Sd.Circle(0, 1.3f - i * 0.7f, 0.1f), Hex(0x30303A));
                break;
            case CoatKind.Suit:
                p.Outlined(Sd.Box(0, 0.5f, 0.9f, 0.6f, 0.15f), Hex(0xD5DAE4), 0.04f);
                p.Fill(Sd.Circle(-0.45f, 0.5f, 0.16f), Red); p.Fill(Sd.Circle(0.05f, 0.5f, 0.16f), Hex(0x3DBA4E)); p.Fill(Sd.Circle(0.5f, 0.5f, 0.16f), Hex(0x2F7FE0));
                p.Fill(Sd.Box(-1.5f, 1.3f, 0.35f, 0.22f), a);
                break;
            case CoatKind.Sailor:
                p.Outlined(Sd.Intersect(Sd.Polygon(-2.1f, 2.2f, 0f, 0.3f, 2.1f, 2.2f), body), a, 0.04f);
                p.Outlined(Sd.Polygon(-0.45f, 0.9f, 0.45f, 0.9f, 0f, 0.15f), Red, 0.04f);
                // A box only 0.01 high to each side of its middle, stroked 0.12 wide, fills in
                // completely: 0.01 + 0.06 on each side makes a solid stripe 0.14 high.
                p.Stroke(Sd.Box(0, -0.75f, 2.4f, 0.01f), 0.12f, a);
                break;
            case CoatKind.Belt:
                p.Fill(Sd.Intersect(Sd.Polygon(-1.1f, 2.3f, 0.1f, 2.3f, 1.2f, -0.3f, 0.2f, -0.3f), shape), Hex(0x4A4A5A));
                p.Fill(Sd.Intersect(Sd.Box(0, -0.55f, 3f, 0.32f), shape), a);
                p.Outlined(Sd.Polygon(0.6f, -0.6f, 1.1f, -1.4f, 1.4f, -1.2f), a, 0.04f);
                break;
            case CoatKind.Plaid:
                for (int i = -2; i <= 2; i++)
                {
                    // Each turn adds one upright bar at x = -2 to 2 and one level bar at y = -1.1
                    // to 2.1. Both are translucent, so the crossings mix the two colours into a
                    // plaid.
                    p.Fill(Sd.Intersect(Sd.Box(i * 1f, 0.5f, 0.12f, 2.5f), shape), WithAlpha(a, 0.55f));
                    p.Fill(Sd.Intersect(Sd.Box(0, 0.5f + i * 0.8f, 3f, 0.1f), shape), WithAlpha(Hex(0x7A1E1E), 0.5f));
                }
                p.Outlined(Sd.Intersect(Sd.Box(0, 2.1f, 1.1f, 0.32f), body), a, 0.04f);
                break;
            case CoatKind.Emblem:
                p.Outlined(Sd.Polygon(0f, 1.9f, 1.2f, 1.3f, 0f, -0.1f, -1.2f, 1.3f), a, 0.05f);
                p.Fill(Sd.Star(0, 1.05f, 5, 0.55f, 0.24f), Red);
                p.Fill(Sd.Box(0, -0.9f, 2.4f, 0.2f), Red);
                break;
            case CoatKind.Hoodie:
                p.Outlined(Sd.Intersect(Sd.Ring(0, 2.45f, 1.3f, 0.4f), body), Soft(Mul(c, 0.9f), 0, 2.5f, 1.6f));
                p.Outlined(Sd.Box(0, -0.3f, 1.3f, 0.55f, 0.35f), Mul(c, 0.88f), 0.05f);
                p.Stroke(Sd.Capsule(-0.35f, 1.9f, -0.45f, 1.1f, 0.001f), 0.09f, a); p.Stroke(Sd.Capsule(0.35f, 1.9f, 0.45f, 1.1f, 0.001f), 0.09f, a);
                break;
        }
    }

    // A sleeve: the upper arm, the arm's picture being a rounded bar 1.3 wide centred 0.4 lower.
    private static void Sleeve(Painter p, Look l)
    {
        if (l.Coat == CoatKind.None) return;
        var c = l.CoatColor;
        if (l.Coat == CoatKind.Robe) c = l.CoatColor;
        p.Outlined(Sd.Box(0, 0.05f, 0.78f, 0.85f, 0.45f), Sphere(c, -0.3f, 0.5f, 1.3f, 0.8f));
        // These four kinds repeat the coat's accent at the wrist. The others get a cuff in the
        // coat's own colour, darkened to 0.85, so a new coat kind has a cuff without being listed.
        var cuff = l.Coat switch
        {
            CoatKind.Robe or CoatKind.Sailor or CoatKind.Emblem or CoatKind.Buttons => l.CoatAccent,
            _ => Mul(c, 0.85f),
        };
        // Ends level with the sleeve: -0.62 - 0.18 and 0.05 - 0.85 are both -0.8. Change one and
        // the other has to follow.
        p.Fill(Sd.Box(0, -0.62f, 0.78f, 0.18f, 0.08f), cuff);
    }

    // The trousers' box: centre 0.2 below the hip; the body's bottom is at y ≈ −0.5, the legs start at
    // ±1.1, y ≈ −0.4.
    private static void Pant(Painter p, Look l)
    {
        var c = l.PantColor; var a = l.PantAccent;
        if (l.Pant == PantKind.None) return;
        // The skirt replaces the trouser shape and waistband instead of decorating them, so it is
        // painted whole and returns before the shared part.
        if (l.Pant == PantKind.Tutu)
        {
            var skirt = Sd.Polygon(-1.9f, 0.55f, 1.9f, 0.55f, 2.4f, -0.75f, -2.4f, -0.75f);
            p.Outlined(skirt, Soft(c, 0, 0.5f, 2.5f));
            // Five folds, 0.85 apart, each tilted 8 degrees more than the last, from -16 to 16, so
            // they fan out with the skirt and are cut to it.
            for (int i = -2; i <= 2; i++) p.Fill(Sd.Intersect(Sd.Box(i * 0.85f, -0.1f, 0.05f, 0.7f, 0f, i * 8f), skirt), WithAlpha(a, 0.6f));
            p.Fill(Sd.Box(0, 0.5f, 1.95f, 0.14f), a);
            return;
        }
        // The box cuts the waist flat at y = -0.1 + 1.05 = 0.95, while the ellipse rounds the
        // bottom at 0.4 - 1.3 = -0.9, above the box's lower edge.
        var shape = Sd.Intersect(Sd.Ellipse(0, 0.4f, 2.46f, 1.3f), Sd.Box(0, -0.1f, 3f, 1.05f));
        p.Outlined(shape, Sphere(c, -0.8f, 0.6f, 3f, 0.84f));
        switch (l.Pant)
        {
            case PantKind.Stripes:
                for (int i = 0; i < 4; i++) p.Fill(Sd.Intersect(Sd.Box(-1.8f + i * 1.2f, 0, 0.2f, 1.2f), shape), a);
                break;
            case PantKind.Checks:
                // A chessboard of five columns and three rows that paints the cells where i + j is
                // even, 8 of 15. Negative columns work as well, because an odd negative sum leaves
                // -1 in C#, which is not 0 either.
                for (int i = -2; i <= 2; i++) for (int j = 0; j < 3; j++)
                    if ((i + j) % 2 == 0) p.Fill(Sd.Intersect(Sd.Box(i * 0.9f, 0.55f - j * 0.6f, 0.3f, 0.22f), shape), WithAlpha(a, 0.7f));
                break;
            case PantKind.Denim:
                p.Fill(Sd.Intersect(Sd.Box(0, 0.55f, 3f, 0.14f), shape), Mul(c, 0.8f));
                p.Outlined(Sd.Box(-1.2f, 0.62f, 0.16f, 0.16f, 0.04f), a, 0.03f); p.Outlined(Sd.Box(1.2f, 0.62f, 0.16f, 0.16f, 0.04f), a, 0.03f);
                p.Stroke(Sd.Capsule(0, 0.4f, 0, -1f, 0.001f), 0.06f, WithAlpha(a, 0.8f));
                break;
            case PantKind.KneePads:
                // Only the waistband is drawn here; the pads themselves are on the legs, in
                // PantLeg.
                p.Fill(Sd.Intersect(Sd.Box(0, 0.55f, 3f, 0.16f), shape), a);
                break;
            default:
                p.Fill(Sd.Intersect(Sd.Box(0, 0.55f, 3f, 0.14f), shape), a);
                break;
        }
    }

    // A trouser leg over the upper leg (the leg bar 1.6 wide, centred 0.4 lower).
    private static void PantLeg(Painter p, Look l)
    {
        // A tutu leaves the legs bare, so its leg picture stays blank, as it does with no trousers
        // at all.
        if (l.Pant is PantKind.None or PantKind.Tutu) return;
        var c = l.PantColor;
        var shape = Sd.Box(0, 0.1f, 0.9f, 0.8f, 0.3f);
        p.Outlined(shape, Sphere(c, -0.3f, 0.5f, 1.4f, 0.82f));
        switch (l.Pant)
        {
            case PantKind.Stripes: p.Fill(Sd.Intersect(Sd.Box(0, 0.1f, 0.22f, 0.9f), shape), l.PantAccent); break;
            case PantKind.KneePads: p.Outlined(Sd.Box(0, -0.25f, 0.6f, 0.3f, 0.15f), l.PantAccent, 0.04f); break;
            case PantKind.Denim: p.Fill(Sd.Box(0, -0.62f, 0.9f, 0.12f), Mul(c, 0.78f)); break;
            // Plain and checked trousers end up here: the checks are not carried on to the legs,
            // which get only a hem in the accent colour.
            default: p.Fill(Sd.Box(0, -0.62f, 0.9f, 0.12f), l.PantAccent); break;
        }
    }
}
