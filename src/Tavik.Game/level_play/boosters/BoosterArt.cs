using Tavik.Engine;
using static Tavik.ArtColors;

namespace Tavik;

/// <summary>The pictures of the booster bar, painted once per run: the round socket a booster sits in, the
/// energy ring around it, the padlock of a booster not yet introduced, the stock badge, the "+" of an empty
/// stock, the unlimited mark and the light rays of the buy panel. The boosters themselves use the item icons.</summary>
public static class BoosterArt
{
    public const int kSize = 128;

    /// <summary>This run's sprites by name; the pixels behind them are painted once per process.</summary>
    private sealed class SpriteCache : Dictionary<string, Sprite> { }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color32[]> s_painted = new();

    private static Sprite Get(string key, Action<ArtCanvas> paint)
    {
        var sprites = Runtime.Current.GetService(() => new SpriteCache());
        if (sprites.TryGetValue(key, out var cached) && cached != null) return cached;
        Color32[] Paint()
        {
            var canvas = new ArtCanvas(kSize);
            paint(canvas);
            return canvas.ToPixels();
        }
        // Painted off the game thread, waited for when first drawn.
        bool share = PanelArt.SharesPaintedPixels;
        var texture = Texture2D.Painted(kSize, kSize, "Booster" + key, () => share ? (Color32[])s_painted.GetOrAdd(key, _ => Paint()).Clone() : Paint());
        var sprite = Sprite.Create(texture, new Rect(0, 0, kSize, kSize), new Vector2(0.5f, 0.5f), 100f);
        sprites[key] = sprite;
        return sprite;
    }

    /// <summary>A glossy light-blue disc with a darker rim, the socket under every booster icon.</summary>
    public static Sprite Socket() => Get("Socket", k =>
    {
        k.Fill(Sd.Circle(0, -0.04f, 0.96f), Hex(0x1B2A55, 0.45f), 3f);
        k.Fill(Sd.Circle(0, 0, 0.92f), Sphere(Hex(0x4F8FE8), -0.25f, 0.3f, 1.1f, 0.55f), 1.5f);
        k.Fill(Sd.Circle(0, 0, 0.74f), Radial(Hex(0xDDEBFF), Hex(0xA9C8F5), -0.2f, 0.25f, 0.9f), 1.5f);
        k.Fill(Sd.Ellipse(-0.28f, 0.5f, 0.32f, 0.13f, 20f), WithAlpha(Color.white, 0.55f), 3f);
    });

    /// <summary>The ring of the energy meter; the bar fills it radially in the booster's colour.</summary>
    public static Sprite EnergyRing() => Get("EnergyRing", k =>
        k.Fill(Sd.Ring(0, 0, 0.83f, 0.09f), Color.white, 1.5f));

    /// <summary>The same ring drawn dark, the empty track under the meter.</summary>
    public static Sprite EnergyTrack() => Get("EnergyTrack", k =>
        k.Fill(Sd.Ring(0, 0, 0.83f, 0.09f), Hex(0x1B2A55, 0.55f), 1.5f));

    /// <summary>A golden padlock over a grey socket.</summary>
    public static Sprite Lock() => Get("Lock", k =>
    {
        k.Fill(Sd.Circle(0, 0, 0.92f), Sphere(Hex(0x8C93A8), -0.25f, 0.3f, 1.1f, 0.6f), 1.5f);
        k.Fill(Sd.Circle(0, 0, 0.74f), Radial(Hex(0xC9CEDA), Hex(0x9EA5B6), -0.2f, 0.25f, 0.9f), 1.5f);
        k.Stroke(Sd.Arc(0, 0.12f, 0.26f, 0.1f, 0f, 180f), 0.02f, ArtColors.Outline, 1.5f);
        k.Fill(Sd.Arc(0, 0.12f, 0.26f, 0.09f, 0f, 180f), Hex(0xB8BECC), 1.5f);
        k.Fill(Sd.Capsule(-0.26f, 0.12f, -0.26f, -0.02f, 0.045f), Hex(0xB8BECC), 1.5f);
        k.Fill(Sd.Capsule(0.26f, 0.12f, 0.26f, -0.02f, 0.045f), Hex(0xB8BECC), 1.5f);
        k.Outlined(Sd.Box(0, -0.2f, 0.38f, 0.28f, 0.08f), Vertical(Hex(0xD9A21E), Hex(0xFFD65A), -0.48f, 0.08f), 0.05f);
        k.Fill(Sd.Circle(0, -0.14f, 0.07f), Hex(0x5A3A06), 1.5f);
        k.Fill(Sd.Box(0, -0.26f, 0.03f, 0.09f), Hex(0x5A3A06), 1.5f);
    });

    /// <summary>The small red pill that carries the stock count.</summary>
    public static Sprite CountBadge() => Get("CountBadge", k =>
        k.Outlined(Sd.Circle(0, 0, 0.86f), Sphere(Hex(0xF0483E), -0.2f, 0.3f, 1f, 0.7f), 0.1f, Color.white));

    /// <summary>The green "+" badge of an empty stock: a tap offers a bundle.</summary>
    public static Sprite PlusBadge() => Get("PlusBadge", k =>
    {
        k.Outlined(Sd.Circle(0, 0, 0.86f), Sphere(Hex(0x43C24F), -0.2f, 0.3f, 1f, 0.7f), 0.1f, Color.white);
        k.Fill(Sd.Union(Sd.Box(0, 0, 0.46f, 0.12f, 0.05f), Sd.Box(0, 0, 0.12f, 0.46f, 0.05f)), Color.white, 1.5f);
    });

    /// <summary>A purple badge with the infinity sign: the booster is free for this run.</summary>
    public static Sprite UnlimitedBadge() => Get("Unlimited", k =>
    {
        k.Outlined(Sd.Circle(0, 0, 0.86f), Sphere(Hex(0x8C4FE0), -0.2f, 0.3f, 1f, 0.7f), 0.1f, Color.white);
        k.Fill(Sd.Union(Sd.Ring(-0.24f, 0, 0.2f, 0.07f), Sd.Ring(0.24f, 0, 0.2f, 0.07f)), Color.white, 1.5f);
    });

    /// <summary>A soft golden halo that pulses behind a full booster.</summary>
    public static Sprite FullGlow() => Get("FullGlow", k =>
        k.Fill(Sd.Circle(0, 0, 1f), Radial(Hex(0xFFE27A, 0.95f), Hex(0xFFB020, 0f), 0, 0, 1f), 1f));

    /// <summary>Twelve soft light rays, turned slowly behind the icon of the buy panel.</summary>
    public static Sprite LightRays() => Get("LightRays", k =>
    {
        var shapes = new ArtShape[12];
        for (int i = 0; i < shapes.Length; i++)
            shapes[i] = Sd.Rotate(Sd.Polygon(0f, 0f, -0.09f, 0.98f, 0.09f, 0.98f), i * 30f);
        k.Fill(Sd.Union(shapes), Radial(Hex(0xFFF3B0, 0.9f), Hex(0xFFD24A, 0f), 0, 0, 1f), 2f);
    });
}
