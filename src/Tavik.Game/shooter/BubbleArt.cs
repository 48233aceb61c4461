using Tavik.Engine;

namespace Tavik;

/// <summary>Every picture of the bubble game, drawn in code once per process into one atlas texture (one
/// texture keeps a full board in a single draw batch) and handed out as sprites by name. A cell picture is
/// one unit across in the world: the disc of a bubble touches its neighbours. Each run (each engine
/// runtime) gets its own texture and sprites over the shared pixels; sprites are also resources under
/// "BubbleArt/&lt;name&gt;", which is how the bubble resource asset names them.</summary>
public static partial class BubbleArt
{
    public const string kResourcePrefix = "BubbleArt/";
    /// <summary>Pixels across one cell picture. The level's view is twelve cells across, so in the 546-pixel
    /// window a cell is drawn some 45 pixels wide: 64 keeps every picture above the size it is shown at (up
    /// to a window 1.4 times as large, or a bubble grown in an effect) at a quarter of the memory of 128.</summary>
    public const int kCellPixels = 64;
    /// <summary>Empty pixels around each picture, so filtering and mipmaps never bleed between them.</summary>
    public const int kGutter = 4;
    public const int kAtlasWidth = 1024;

    internal sealed record Entry(string Name, int CellsWide, int CellsHigh, Action<ArtCanvas> Paint);

    /// <summary>The painted atlas, shared by every run of the process.</summary>
    public sealed class Atlas
    {
        public int Width, Height;
        public Color32[] Pixels = Array.Empty<Color32>();
        public readonly Dictionary<string, (Rect rect, int cellsWide, int cellsHigh)> Rects = new(StringComparer.Ordinal);
    }

    // The layout is worked out once per process, the pixels painted once per process when first asked for
    // (off the game thread, through the texture); the texture and sprites over them are engine objects of one run.
    private static readonly Lazy<Atlas> s_atlas = new(() => Layout(Entries()));
    private static readonly RuntimeStatic<RunArt> s_run = new(() => new RunArt());

    private sealed class RunArt
    {
        public Texture2D? Texture;
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
        public bool Registered;
    }

    /// <summary>Every picture name.</summary>
    public static IReadOnlyCollection<string> Names => Painted.Rects.Keys;

    public static Atlas Painted
    {
        get
        {
            return s_atlas.Value;
        }
    }

    /// <summary>The atlas texture of the current run.</summary>
    public static Texture2D Texture
    {
        get
        {
            return EnsureRun().Texture!;
        }
    }

    /// <summary>Has a window upload the atlas, once painted, while nothing else goes on (the map waiting for a tap),
    /// rather than in the frame the first panel or level showing bubbles opens; nothing when it is not made yet.</summary>
    public static void UploadSoon()
    {
        if (s_run.Value.Texture is { } texture && EngineObject.IsAlive(texture)) texture.UploadSoon();
    }

    /// <summary>The sprite of a picture in the current run; null (and one error line) for an unknown name.</summary>
    public static Sprite? Get(string name)
    {
        var run = EnsureRun();
        if (run.Sprites.TryGetValue(name, out var sprite)) return sprite;
        var atlas = Painted;
        if (!atlas.Rects.TryGetValue(name, out var r))
        {
            Log.Error("BubbleArt: no picture named \"{0}\"", name);
            return null;
        }
        sprite = Sprite.Create(run.Texture!, r.rect, new Vector2(0.5f, 0.5f), kCellPixels);
        sprite.Name = name;
        run.Sprites[name] = sprite;
        return sprite;
    }

    public static string Path(string name) => kResourcePrefix + name;

    /// <summary>Registers every picture as a resource, so assets can name them by path.</summary>
    public static void RegisterResources()
    {
        var run = s_run.Value;
        if (run.Registered) return;
        run.Registered = true;
        foreach (var e in Entries())
        {
            string name = e.Name;
            Resources.Register(Path(name), () => Get(name));
        }
    }

    private static RunArt EnsureRun()
    {
        var run = s_run.Value;
        if (EngineObject.IsAlive(run.Texture)) return run;
        var atlas = Painted;
        run.Sprites.Clear();
        bool share = PanelArt.SharesPaintedPixels;
        // Kept by a window rather than painted again: it takes over half a second, and a level shows its
        // bubbles from its first frame.
        run.Texture = Texture2D.Painted(atlas.Width, atlas.Height, "BubbleArt", () => PixelsForTexture(atlas, share), paintAgain: false);
        return run;
    }

    /// <summary>Headless runs share the atlas's pixels (a copy each); in a window the texture takes them, as
    /// the GPU keeps the picture, and should another run want them they are painted again.</summary>
    private static Color32[] PixelsForTexture(Atlas atlas, bool share)
    {
        lock (atlas)
        {
            if (atlas.Pixels.Length == 0) atlas.Pixels = PaintPixels(atlas, Entries());
            if (share) return (Color32[])atlas.Pixels.Clone();
            var px = atlas.Pixels;
            atlas.Pixels = Array.Empty<Color32>();
            return px;
        }
    }

    /// <summary>Where each picture sits in the atlas: shelf packing in the order of the list, so the layout is
    /// stable. Nothing is painted yet.</summary>
    private static Atlas Layout(List<Entry> entries)
    {
        var atlas = new Atlas();
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            int w = entries[i].CellsWide * kCellPixels + 2 * kGutter;
            int h = entries[i].CellsHigh * kCellPixels + 2 * kGutter;
            if (x + w > kAtlasWidth) { x = 0; y += shelf; shelf = 0; }
            atlas.Rects[entries[i].Name] = (new Rect(x + kGutter, y + kGutter, w - 2 * kGutter, h - 2 * kGutter), entries[i].CellsWide, entries[i].CellsHigh);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        atlas.Width = kAtlasWidth;
        atlas.Height = (y + shelf + 3) / 4 * 4;
        return atlas;
    }

    /// <summary>Paints every picture (in parallel) into the atlas's layout.</summary>
    private static Color32[] PaintPixels(Atlas atlas, List<Entry> entries)
    {
        var pixels = new Color32[entries.Count][];
        System.Threading.Tasks.Parallel.For(0, entries.Count, i =>
        {
            var e = entries[i];
            var canvas = new ArtCanvas(kCellPixels, e.CellsWide, e.CellsHigh);
            try { e.Paint(canvas); }
            catch (Exception ex) { Log.Exception(ex, "BubbleArt: painting " + e.Name); }
            pixels[i] = canvas.ToPixels();
        });
        var all = new Color32[atlas.Width * atlas.Height];
        for (int i = 0; i < entries.Count; i++)
        {
            var r = atlas.Rects[entries[i].Name].rect;
            int w = (int)r.width, h = (int)r.height, ox = (int)r.x, oy = (int)r.y;
            var src = pixels[i];
            for (int row = 0; row < h; row++)
                Array.Copy(src, row * w, all, (oy + row) * atlas.Width + ox, w);
        }
        return all;
    }

    /// <summary>The pixels of one picture, straight alpha, row 0 at the bottom (for tests and tools).</summary>
    public static Color32[] PixelsOf(string name, out int width, out int height)
    {
        var atlas = Painted;
        var r = atlas.Rects[name].rect;
        width = (int)r.width;
        height = (int)r.height;
        var px = new Color32[width * height];
        lock (atlas)
        {
            if (atlas.Pixels.Length == 0) atlas.Pixels = PaintPixels(atlas, Entries());
            for (int row = 0; row < height; row++)
                Array.Copy(atlas.Pixels, ((int)r.y + row) * atlas.Width + (int)r.x, px, row * width, width);
        }
        return px;
    }
}

/// <summary>A picture a bubble kind paints for itself: its name in the atlas, its painter and its size in cells.</summary>
public sealed record BubblePicture(string Name, Action<ArtCanvas> Paint, int CellsWide = 1, int CellsHigh = 1);
