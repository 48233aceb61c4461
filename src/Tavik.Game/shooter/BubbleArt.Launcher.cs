using Tavik.Engine;
using static Tavik.ArtColors;

namespace Tavik;

/// <summary>The launcher's pictures: the base the front shot sits in (a cup on a pedestal, with the plate the
/// count of shots is written on), the socket of a waiting shot on its arm, and the barrel that follows the aim.</summary>
public static partial class BubbleArt
{
    /// <summary>The base is 4 × 2 cells; its centre sits this far below the front slot (world units).</summary>
    public const float kLauncherBaseDrop = 0.55f;

    private static readonly Color kBodyTop = Hex(0x5C6CE6), kBodyBottom = Hex(0x2C3593), kTrim = Hex(0xF6C623), kPlate = Hex(0x161C52, 0.92f);

    private static void AddLauncher(List<Entry> list)
    {
        // Art units are half a world unit here: the front shot (radius 1) sits at (0, 1.1).
        list.Add(new Entry(ArtNames.LauncherBase, 4, 2, k =>
        {
            const float cy = 2f * kLauncherBaseDrop;
            var cup = Sd.Intersect(Sd.Ring(0, cy, 1.16f, 0.22f), (x, y) => y - (cy + 0.15f));
            var pedestal = Sd.Union(
                Sd.Box(0, -0.85f, 1.55f, 0.6f, 0.5f),
                Sd.Polygon(-0.95f, cy - 0.6f, 0.95f, cy - 0.6f, 1.45f, -0.4f, -1.45f, -0.4f));
            // A soft shadow under it all, then the body, the cup and their light edges.
            k.Fill(Sd.Ellipse(0, -1.52f, 2.1f, 0.14f), Radial(Hex(0x0A0F33, 0.4f), Hex(0x0A0F33, 0f), 0, -1.52f, 2.1f), 6f);
            k.Outlined(pedestal, Vertical(kBodyBottom, kBodyTop, -1.45f, cy), 0.07f);
            k.Fill(Sd.Box(0, cy - 0.62f, 1.0f, 0.06f, 0.05f), WithAlpha(kTrim, 0.95f), 1.5f);
            k.Outlined(cup, Sphere(kBodyTop, 0, cy, 1.4f, 0.4f), 0.06f);
            k.Fill(Sd.Intersect(Sd.Ring(0, cy, 1.27f, 0.04f), (x, y) => y - (cy + 0.1f)), WithAlpha(kTrim, 0.9f), 1.5f);
            // The plate the count is written on.
            var plate = Sd.Box(0, -0.84f, 1.1f, 0.5f, 0.36f);
            k.Fill(plate, kPlate, 1.5f);
            k.Stroke(plate, 0.06f, WithAlpha(kTrim, 0.85f), 1.5f);
        }));
        // A waiting shot's socket (radius 0.72 art units), its arm reaching right to the base.
        list.Add(new Entry(ArtNames.LauncherSocket, 2, 1, k =>
        {
            var arm = Sd.Capsule(0.2f, -0.55f, 1.7f, -0.75f, 0.2f);
            k.Outlined(arm, Vertical(kBodyBottom, kBodyTop, -0.95f, -0.35f), 0.06f);
            var cup = Sd.Intersect(Sd.Ring(0, 0, 0.84f, 0.16f), (x, y) => y - 0.1f);
            k.Outlined(cup, Sphere(kBodyTop, 0, 0, 1f, 0.4f), 0.05f);
        }));
        // The barrel, pointing up from the front slot's centre: a tube that flares at the mouth.
        list.Add(new Entry(ArtNames.LauncherBarrel, 1, 2, k =>
        {
            var tube = Sd.Union(Sd.Box(0, 0.2f, 0.5f, 1.6f, 0.2f), Sd.Box(0, 1.62f, 0.66f, 0.24f, 0.12f));
            ArtShader shade = (x, y) =>
            {
                float t = Math.Clamp((x + 0.66f) / 1.32f, 0f, 1f);
                var c = Color.Lerp(kBodyTop, kBodyBottom, t);
                return Color.Lerp(c, Color.white, 0.35f * MathF.Max(0f, 1f - MathF.Abs(t - 0.3f) * 5f));
            };
            k.Outlined(tube, shade, 0.07f);
            k.Fill(Sd.Box(0, 1.62f, 0.66f, 0.07f, 0.04f), WithAlpha(kTrim, 0.95f), 1.5f);
        }));
    }
}
