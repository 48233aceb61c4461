namespace Tavik.Engine;

/// <summary>A texture whose pixels live in managed memory; backends upload it when <see cref="Version"/>
/// changes. Art drawn by code at start-up lands here. A backend that keeps its own copy may let the managed
/// pixels go (<see cref="ReleasePixels"/>); reading or writing them afterwards brings them back first.</summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>One painting of a picture painted in code: run once, on a worker or by whoever asks first.</summary>
    private sealed class Painting
    {
        public readonly Lazy<Color32[]> Pixels;
        public volatile bool Done;
        private int m_queued;

        public Painting(Func<Color32[]> paint) => Pixels = new Lazy<Color32[]>(paint, LazyThreadSafetyMode.ExecutionAndPublication);

        /// <summary>Starts the painting on a worker, once: true when this call started it.</summary>
        public bool Queue()
        {
            if (Interlocked.Exchange(ref m_queued, 1) != 0) return false;
            ThreadPool.QueueUserWorkItem(static p =>
            {
                // A failure is reported where the pixels are asked for.
                try { _ = p.Pixels.Value; }
                catch (Exception) { }
                p.Done = true;
            }, this, preferLocal: false);
            return true;
        }
    }

    private Color32[]? m_pixels;
    private Func<Texture2D, Color32[]?>? m_restore;
    private Painting? m_painting;

    public Texture2D(int width, int height, string name = "Texture")
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        m_pixels = new Color32[Width * Height];
        Name = name;
    }

    // The painter of a picture painted in code, kept while the picture is as it was painted: when the backend's
    // copy goes, the picture is painted again if it is ever drawn, rather than read back and held.
    private Func<Color32[]>? m_paint;
    private int m_paintedVersion;
    private bool m_paintAgain = true;

    private Texture2D(int width, int height, string name, Func<Color32[]> paint)
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        Name = name;
        // The window's own work on the pixels before their upload is done on the painting worker too, rather
        // than in the frame that first draws the picture.
        if (Runtime.TryCurrent?.Application is { PreparePaintedPixels: { } prepare } app)
        {
            var raw = paint;
            int w = Width, h = Height;
            bool mips = app.PaintMipLevels;
            paint = () =>
            {
                var px = raw();
                if (px != null && px.Length == w * h && Smooth)
                {
                    prepare(px, w, h);
                    m_mipLevels = mips && m_mipsWhenPainted ? MipChain.BuildAbove(px, w, h) : null;
                    m_paintingPrepared = true;
                }
                return px!;
            };
        }
        m_paint = paint;
        m_paintedVersion = Version;
        m_painting = new Painting(paint);
    }

    // Set on the painting worker once the window's preparation ran on the painted pixels.
    private volatile bool m_paintingPrepared;
    // The mipmaps made with the painting, for its upload: only for a picture about to be drawn (a third more to
    // hold for one painted ahead that may wait a minute).
    private volatile Color32[]? m_mipLevels;
    private volatile bool m_mipsWhenPainted;

    /// <summary>The mipmaps made where the picture was painted (<see cref="ApplicationState.PaintMipLevels"/>), for
    /// the upload to take, once: null when none were made or the pixels changed since.</summary>
    internal Color32[]? TakeMipLevels()
    {
        var levels = m_mipLevels;
        m_mipLevels = null;
        return PixelsPreparedWhenPainted ? levels : null;
    }

    /// <summary>Whether the pixels are as painted and went through the window's preparation for filtering
    /// (<see cref="ApplicationState.PreparePaintedPixels"/>) as they were painted: the upload need not do it again.</summary>
    public bool PixelsPreparedWhenPainted => m_paintingPrepared && m_pixels != null && m_paint != null && Version == m_paintedVersion && Smooth;

    /// <summary>A picture painted in code off the game thread: the painting starts now on a worker and is waited
    /// for only when the pixels are first needed (its upload, the first time it is drawn); asked for before a
    /// worker took it, it is painted there and then. <paramref name="paint"/> returns width × height pixels, row
    /// 0 at the bottom, must not touch the scene and must give the same picture each time: a picture unchanged
    /// since it was painted may be painted again rather than kept. With <paramref name="ahead"/> false nothing is
    /// painted until the picture is first drawn (or its pixels asked for): art most runs never show. With
    /// <paramref name="paintAgain"/> false a picture too slow to paint while it is waited for on screen is kept
    /// (read back from the backend) rather than painted again.</summary>
    public static Texture2D Painted(int width, int height, string name, Func<Color32[]> paint, bool ahead = true, bool paintAgain = true)
    {
        var tex = new Texture2D(width, height, name, paint) { m_paintAgain = paintAgain };
        if (!ahead) return tex;
        if (Runtime.TryCurrent is { } rt) PaintedPictures.For(rt).Add(tex);
        tex.m_painting!.Queue();
        return tex;
    }

    /// <summary>False while a picture painted off the game thread is still being painted (or not yet started):
    /// asking for its pixels now would wait for the painting. A window draws such a picture only once it is
    /// ready, rather than stall the frame (<see cref="ReadyToDraw"/>).</summary>
    public bool IsPainted => m_painting is not { } p || p.Done;

    /// <summary>True when the pixels can be had without waiting for a painting; otherwise starts the painting on
    /// a worker (once) and is false until it has ended.</summary>
    public bool ReadyToDraw()
    {
        var p = m_painting;
        if (p == null || p.Done) return true;
        m_mipsWhenPainted = true;
        p.Queue();
        return false;
    }

    /// <summary>Starts painting a picture painted on first need now, on a worker, as it is about to be shown.</summary>
    public void PaintSoon()
    {
        if (m_painting is not { } p) return;
        m_mipsWhenPainted = true;
        p.Queue();
    }

    /// <summary>Asks a window to upload a picture not drawn yet once its painting has ended, within a share of a
    /// frame, so that the screen about to show it does not upload it in its first frame; nothing for a picture
    /// drawn already.</summary>
    public void UploadSoon()
    {
        if (m_painting is not { } p) return;
        m_mipsWhenPainted = true;
        p.Queue();
        if (Runtime.TryCurrent is { } rt) PicturesToUpload.For(rt).Add(this);
    }

    // Set when a window let its copy go and the picture waits to be painted again.
    private bool m_letGoByBackend;

    /// <summary>Starts painting again, on a worker, a picture a window had drawn and then let go, as the screen it
    /// belongs to is about to come back; nothing for a picture still held or never drawn. Not drawn by the next
    /// memory release, it lets its pixels go again.</summary>
    public void PaintAgainSoon()
    {
        if (!m_letGoByBackend || m_painting is not { } p) return;
        m_mipsWhenPainted = true;
        if (!p.Queue()) return;
        // Should another screen come up first (the next level, straight from the last), its pixels go again when
        // memory is next given back. A window uploads it once painted, a few a frame, so that the screen's first
        // frame does not upload them all.
        if (Runtime.TryCurrent is { } rt)
        {
            PaintedPictures.For(rt).Add(this, untilNextRelease: true);
            PicturesToUpload.For(rt).Add(this);
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int width => Width;
    public int height => Height;
    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload on change.</summary>
    public int Version { get; private set; } = 1;
    public bool Smooth { get; set; } = true;

    /// <summary>Row 0 is the bottom row, as texture coordinates go.</summary>
    public Color32[] Pixels => m_pixels ?? (m_painting != null ? FinishPainting() : RestorePixels());

    /// <summary>Whether the pixels are in managed memory now (false once released and not read since).</summary>
    public bool PixelsInMemory => m_pixels != null;

    /// <summary>Lets the managed pixels go: the backend holds the picture, and <paramref name="restore"/> gives
    /// it back (or null: a clear picture) when the pixels are asked for again.</summary>
    public void ReleasePixels(Func<Texture2D, Color32[]?> restore)
    {
        m_restore = restore;
        m_pixels = null;
    }

    /// <summary>Whether the picture is painted in code and unchanged since: it can be painted again.</summary>
    public bool CanBePaintedAgain => m_paintAgain && m_paint != null && Version == m_paintedVersion;

    /// <summary>Whether the backend's copy is the only one: the pixels were let go after the upload and cannot be
    /// painted again. Dropping that copy would only bring the pixels back into managed memory, so a backend keeps
    /// it while the picture lives, drawn or not.</summary>
    public bool OnlyBackendHolds => m_pixels == null && m_painting == null && !CanBePaintedAgain;

    /// <summary>The backend's copy is going. A picture that can be painted again lets its pixels go as well and is
    /// painted again (on a worker) should it be drawn later: true. Any other picture brings its pixels back from
    /// the backend first, while that copy still exists: false.</summary>
    public bool BackendCopyGoing()
    {
        // Still to be painted: nothing the backend holds is needed.
        if (m_painting != null) return true;
        if (CanBePaintedAgain)
        {
            m_pixels = null;
            m_restore = null;
            m_mipLevels = null;
            m_painting = new Painting(m_paint!);
            m_letGoByBackend = true;
            return true;
        }
        if (m_pixels == null) _ = Pixels;
        return false;
    }

    /// <summary>Whether a painting is waiting to be used (painted or not yet): the pixels were not asked for since.</summary>
    internal bool PaintingPending => m_painting != null;

    /// <summary>Whether the picture was painted ahead and is still waiting to be drawn for the first time.</summary>
    internal bool PaintedAndWaiting => m_painting is { Pixels.IsValueCreated: true } && m_paint != null;

    /// <summary>Lets the pixels of a picture painted ahead and never drawn go; they are painted again, on a
    /// worker, if it is ever drawn. False when there is nothing to let go (not painted ahead, drawn, or still
    /// being painted).</summary>
    internal bool LetGoOfPainting()
    {
        if (!PaintedAndWaiting) return false;
        m_painting = new Painting(m_paint!);
        m_mipLevels = null;
        return true;
    }

    private Color32[] FinishPainting()
    {
        var painting = m_painting!;
        m_painting = null;
        m_letGoByBackend = false;
        Color32[]? px = null;
        try { px = painting.Pixels.Value; }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "Painting " + Name); }
        if (px == null || px.Length != Width * Height)
        {
            if (px != null) Log.Error("Painting {0}: {1} pixels for a {2}x{3} picture", Name, px.Length, Width, Height);
            px = new Color32[Width * Height];
            // A painter that failed is not tried again: the clear picture stays.
            m_paint = null;
        }
        m_pixels = px;
        return px;
    }

    private Color32[] RestorePixels()
    {
        var restore = m_restore;
        m_restore = null;
        Color32[]? px = null;
        try { px = restore?.Invoke(this); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "Restoring the pixels of " + Name); }
        if (px == null || px.Length != Width * Height) px = new Color32[Width * Height];
        m_pixels = px;
        return px;
    }

    public Color32 GetPixel(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[y * Width + x] : default;
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = c;
        // Changed: no longer what its painter paints.
        m_paint = null;
    }
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();
    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count mismatch");
        // Every pixel is written: what was released need not come back first.
        if (m_pixels == null) { m_pixels = new Color32[Width * Height]; m_restore = null; m_painting = null; }
        m_paint = null;
        Array.Copy(pixels, m_pixels, pixels.Length);
    }

    public void Resize(int width, int height)
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        m_pixels = new Color32[Width * Height];
        m_restore = null;
        m_painting = null;
        m_paint = null;
    }

    public void Apply() => Version++;
}

/// <summary>A region of a texture with a pivot; world size = rect ÷ pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    /// <summary>Normalised pivot (0..1 of the rect).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    private Sprite(Texture2D tex, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        Texture = tex; Rect = rect; Pivot = pivot; PixelsPerUnit = ppu <= 0 ? 100 : ppu; Border = border;
        Name = tex.Name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default);

    public Vector2 WorldSize => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);
    public Texture2D texture => Texture;
    public Rect rect => Rect;

    public Bounds Bounds
    {
        get
        {
            var size = WorldSize;
            var center = new Vector2((0.5f - Pivot.x) * size.x, (0.5f - Pivot.y) * size.y);
            return new Bounds(center, new Vector3(size.x, size.y, 0));
        }
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1), v up.</summary>
    public Vector4 Uv => new(Rect.x / Texture.Width, Rect.y / Texture.Height, (Rect.x + Rect.width) / Texture.Width, (Rect.y + Rect.height) / Texture.Height);
}

/// <summary>A TTF font by content path, with fallbacks tried glyph by glyph.</summary>
public sealed class Font : EngineObject
{
    public Font(string path, string name) { Path = path; Name = name; }
    public string Path { get; }
    public List<Font> Fallbacks { get; } = new();
}

/// <summary>The font of every text that names none, per runtime; null leaves the backend's own defaults.
/// The game points it at a font whose fallbacks follow the chosen language.</summary>
public sealed class Fonts
{
    public static Fonts For(Runtime rt) => rt.GetService(() => new Fonts());
    public static Fonts Current => For(Runtime.Current);

    public Font? Default { get; set; }

    /// <summary>The font a text draws with: its own, else the default.</summary>
    public static Font? Resolve(Font? own) => own ?? (Runtime.TryCurrent is { } rt ? For(rt).Default : null);
}

/// <summary>A shader name and named properties. <c>Renderer.Material</c> makes a per-renderer copy.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> m_floats = new();
    private readonly Dictionary<string, Color> m_colors = new();

    public Material(string shader) { Shader = shader; Name = shader; }
    public Material(Material other)
    {
        Shader = other.Shader; Name = other.Name;
        foreach (var kv in other.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_colors) m_colors[kv.Key] = kv.Value;
        MainTextureOffset = other.MainTextureOffset;
        Color = other.Color;
    }

    public string Shader { get; set; }
    public Color Color { get; set; } = Color.white;
    public Vector2 MainTextureOffset { get; set; }
    public bool Additive { get; set; }

    public void SetFloat(string name, float v) => m_floats[name] = v;
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasProperty(string name) => m_floats.ContainsKey(name) || m_colors.ContainsKey(name);
    public void SetColor(string name, Color c) { if (name == "_Color" || name == "Color") Color = c; else m_colors[name] = c; }
    public Color GetColor(string name) => name is "_Color" or "Color" ? Color : m_colors.TryGetValue(name, out var c) ? c : Color.white;

    public static readonly Material Default = new("Sprites/Default");
}
