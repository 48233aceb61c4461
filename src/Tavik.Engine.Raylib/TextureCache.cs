using System.Runtime.InteropServices;
using PixelFormat = Raylib_cs.PixelFormat;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Tavik.Engine.RaylibBackend;

/// <summary>GPU copies of the engine's managed textures, keyed by instance and re-uploaded when the
/// texture's version changes. Destroyed textures are released, and so are those unused for a while that can
/// come back without this copy. A texture uploaded once (art painted at start-up) then keeps its pixels on the
/// GPU only: the managed copy is let go and read back from the GPU should anyone ask for it. Unused, a picture
/// painted in code and unchanged lets both copies go and is painted again when drawn; any other such texture
/// keeps its GPU copy, its only one, while it lives. A texture that changes again keeps its managed pixels
/// from then on.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RTexture Gpu;
        public int Version;
        public bool Smooth;
        public int LastUsedFrame;
        public int Uploads;
        public WeakReference<Texture2D> Owner = null!;
    }

    private const int UnusedFramesBeforeRelease = 600;
    private readonly Dictionary<int, Entry> m_entries = new();
    private readonly List<int> m_release = new();
    private Color32[] m_scratch = Array.Empty<Color32>();
    private byte[] m_bleedWork = Array.Empty<byte>();
    // The mip chain of a new picture is made in this scratch while uploads go on; a larger picture's in one of its own.
    private const int kKeptChainPixels = 1 << 20;
    private Color32[] m_chain = Array.Empty<Color32>();
    private bool m_uploadedSinceSweep;
    private int m_frame;
    private readonly Func<Texture2D, Color32[]?> m_readBack;

    public TextureCache() => m_readBack = ReadBack;

    /// <summary>Whether managed pixels are let go after a texture's first upload (on by default).</summary>
    public bool ReleaseManagedPixels { get; set; } = true;

    public int Count => m_entries.Count;

    /// <summary>Uploads since the cache was made, and the time they took (mipmaps included): what a bench reads
    /// frame by frame.</summary>
    public int UploadsDone { get; private set; }
    public double UploadMs { get; private set; }
    /// <summary>The longest upload since a bench last set this back.</summary>
    public (string name, int width, int height, double ms) LongestUpload { get; set; }
    /// <summary>This frame's uploads so far: how many, their pixels, and the time they took (bleed, copy, mipmaps).</summary>
    public int FrameUploads { get; private set; }
    public long FrameUploadPixels { get; private set; }
    public long FrameUploadTicks { get; private set; }
    /// <summary>With <see cref="NameUploads"/> on, the names and sizes of this frame's uploads.</summary>
    public bool NameUploads { get; set; }
    public readonly List<string> FrameUploadNames = new();

    /// <summary>Bytes of the GPU copies (four a pixel, a third more with mipmaps) and of the managed pixels
    /// behind them that are still alive.</summary>
    public (long gpu, long managed) Bytes()
    {
        long gpu = 0, managed = 0;
        foreach (var e in m_entries.Values)
        {
            long bytes = (long)e.Gpu.Width * e.Gpu.Height * 4;
            gpu += e.Smooth ? bytes * 4 / 3 : bytes;
            if (e.Owner.TryGetTarget(out var t) && t.PixelsInMemory) managed += (long)t.Width * t.Height * 4;
        }
        return (gpu, managed);
    }

    /// <summary>Each GPU copy: its texture's name, size and whether it has mipmaps, largest first.</summary>
    public List<(string name, int width, int height, bool mipmaps)> Describe()
    {
        var list = new List<(string name, int width, int height, bool mipmaps)>();
        foreach (var e in m_entries.Values)
            list.Add((e.Owner.TryGetTarget(out var t) ? t.Name : "(gone)", e.Gpu.Width, e.Gpu.Height, e.Smooth));
        list.Sort((a, b) => (b.width * b.height).CompareTo(a.width * a.height));
        return list;
    }

    public void BeginFrame(int frame)
    {
        m_frame = frame;
        FrameUploads = 0;
        FrameUploadPixels = 0;
        FrameUploadTicks = 0;
        FrameUploadNames.Clear();
        if (frame % 120 != 0) return;
        // The upload scratches are as large as the largest picture: kept only while uploads go on.
        bool uploaded = m_uploadedSinceSweep;
        m_uploadedSinceSweep = false;
        if (!uploaded)
        {
            m_scratch = Array.Empty<Color32>();
            m_bleedWork = Array.Empty<byte>();
            m_chain = Array.Empty<Color32>();
        }
        Sweep(UnusedFramesBeforeRelease);
    }

    /// <summary>Lets go of the GPU copies of textures destroyed or not drawn for more than
    /// <paramref name="unusedFrames"/> frames. Run by the sweep every 120 frames, and with a shorter wait when
    /// memory is given back after a screen change or a level start: the screen left behind is not drawn any more.</summary>
    public int Sweep(int unusedFrames)
    {
        m_release.Clear();
        foreach (var (id, e) in m_entries)
        {
            bool gone = !e.Owner.TryGetTarget(out var t) || !EngineObject.IsAlive(t);
            // A living picture held only here stays: reading it back would cost as much memory, a large
            // allocation in a quiet frame, and an upload when it is drawn again.
            if (gone || (m_frame - e.LastUsedFrame > unusedFrames && !t!.OnlyBackendHolds)) m_release.Add(id);
        }
        if (m_release.Count == 0) return 0;
        // Pending vertices may still point at these textures.
        Rlgl.DrawRenderBatchActive();
        foreach (var id in m_release)
        {
            var e = m_entries[id];
            // Unused but alive: a picture painted in code and unchanged is painted again if it is drawn again;
            // one that keeps its pixels in managed memory is uploaded again from them.
            if (e.Owner.TryGetTarget(out var t) && EngineObject.IsAlive(t)) t.BackendCopyGoing();
            RL.UnloadTexture(e.Gpu);
            m_entries.Remove(id);
        }
        return m_release.Count;
    }

    /// <summary>The pixels of a texture whose managed copy was let go, read back from its GPU copy.</summary>
    private unsafe Color32[]? ReadBack(Texture2D tex)
    {
        if (!m_entries.TryGetValue(tex.InstanceId, out var e) || e.Gpu.Id == 0) return null;
        if (e.Gpu.Width != tex.Width || e.Gpu.Height != tex.Height) return null;
        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(e.Gpu.Id, e.Gpu.Width, e.Gpu.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return null;
        try
        {
            var px = new Color32[tex.Width * tex.Height];
            new ReadOnlySpan<Color32>(data, px.Length).CopyTo(px);
            return px;
        }
        finally { RL.MemFree(data); }
    }

    /// <summary>Whether <see cref="Get"/> would upload the texture (new, changed, or let go since).</summary>
    public bool NeedsUpload(Texture2D tex) =>
        !m_entries.TryGetValue(tex.InstanceId, out var e)
        || e.Version != tex.Version || e.Gpu.Width != tex.Width || e.Gpu.Height != tex.Height || e.Smooth != tex.Smooth;

    /// <summary>The GL texture for an engine texture, uploading it first if it is new or changed.</summary>
    public uint Get(Texture2D tex)
    {
        if (!m_entries.TryGetValue(tex.InstanceId, out var e))
        {
            e = new Entry { Owner = new WeakReference<Texture2D>(tex), Version = -1 };
            m_entries[tex.InstanceId] = e;
        }
        e.LastUsedFrame = m_frame;
        if (e.Version != tex.Version || e.Gpu.Width != tex.Width || e.Gpu.Height != tex.Height || e.Smooth != tex.Smooth)
            Upload(e, tex);
        return e.Gpu.Id;
    }

    /// <summary>Uploads a picture ahead of its first draw, counted as drawn <paramref name="framesAgo"/> frames ago:
    /// should memory be given back before it is drawn, its GPU copy goes as an unused one's would.</summary>
    public void UploadAhead(Texture2D tex, int framesAgo)
    {
        Get(tex);
        if (m_entries.TryGetValue(tex.InstanceId, out var e)) e.LastUsedFrame = m_frame - framesAgo;
    }

    private void Upload(Entry e, Texture2D tex)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        UploadNow(e, tex);
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        UploadsDone++;
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start, start + ticks).TotalMilliseconds;
        UploadMs += ms;
        if (ms > LongestUpload.ms) LongestUpload = (tex.Name, tex.Width, tex.Height, ms);
        FrameUploads++;
        FrameUploadPixels += (long)tex.Width * tex.Height;
        FrameUploadTicks += ticks;
        if (NameUploads) FrameUploadNames.Add($"{tex.Name} {tex.Width}x{tex.Height}");
    }

    private unsafe void UploadNow(Entry e, Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var src = tex.Pixels;
        // Mipmaps made where the picture was painted, when it was and is unchanged since.
        var above = tex.TakeMipLevels();
        m_uploadedSinceSweep = true;
        var upload = src;
        if (tex.Smooth && !tex.PixelsPreparedWhenPainted)
        {
            // Pixels let go right after their first upload are bled where they are (a read-back would give them
            // bled anyway); pixels kept are bled in a copy.
            if (e.Uploads > 0 || !ReleaseManagedPixels)
            {
                if (m_scratch.Length < src.Length) m_scratch = new Color32[src.Length];
                Array.Copy(src, m_scratch, src.Length);
                upload = m_scratch;
            }
            AlphaBleed.Apply(upload, w, h, ref m_bleedWork);
        }
        bool sameSize = e.Gpu.Id != 0 && e.Gpu.Width == w && e.Gpu.Height == h;
        if (e.Gpu.Id != 0 && !sameSize)
        {
            Rlgl.DrawRenderBatchActive();
            RL.UnloadTexture(e.Gpu);
            e.Gpu = default;
        }
        // Mipmaps keep art drawn at 2x and shown smaller free of shimmer. A new picture brings them made on the CPU,
        // with its painting or here: software GL would make them by drawing, after everything queued before.
        int levels = 1;
        if (tex.Smooth && !sameSize)
        {
            int length = MipChain.Length(w, h);
            var chain = length <= kKeptChainPixels ? (m_chain.Length >= length ? m_chain : m_chain = new Color32[length]) : new Color32[length];
            Array.Copy(upload, chain, w * h);
            if (above != null && above.Length == length - w * h)
            {
                Array.Copy(above, 0, chain, w * h, above.Length);
                levels = MipChain.Levels(w, h);
            }
            else levels = MipChain.Build(chain, w, h);
            upload = chain;
        }
        fixed (Color32* p = upload)
        {
            // Row 0 of the engine's texture is the bottom row, which is also where GL starts, so the
            // engine's v coordinate is GL's t coordinate unchanged.
            if (sameSize)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
                e.Gpu = new RTexture { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        if (tex.Smooth)
        {
            // A changed picture's levels are made again from its new pixels. Bilinear with mipmaps samples the
            // nearest level only: half the cost of trilinear on software GL.
            if (sameSize) RL.GenTextureMipmaps(ref e.Gpu);
            RL.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        }
        else RL.SetTextureFilter(e.Gpu, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
        e.Version = tex.Version;
        e.Smooth = tex.Smooth;
        e.Uploads++;
        if (e.Uploads == 1 && ReleaseManagedPixels) tex.ReleasePixels(m_readBack);
    }

    public void Dispose()
    {
        // Textures may outlive the window (a new one may open): their pixels come back first, or they are
        // painted again.
        foreach (var e in m_entries.Values)
            if (e.Owner.TryGetTarget(out var t) && EngineObject.IsAlive(t)) t.BackendCopyGoing();
        foreach (var e in m_entries.Values) if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        m_entries.Clear();
    }
}

/// <summary>Gives fully transparent pixels the colour of their visible neighbours, so filtering and
/// mipmaps do not pull a dark fringe in from the (usually black) transparent area. The result depends on the
/// visible pixels only: bled twice, a picture is as bled once.</summary>
internal static class AlphaBleed
{
    /// <summary>Bleeds in place from any thread (a worker painting a picture), with scratch of its own.</summary>
    public static void ApplyShared(Color32[] px, int w, int h)
    {
        var work = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Math.Max(1, w * h));
        try { Apply(px, w, h, ref work); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(work); }
    }

    private const byte kClear = 0, kFilled = 1, kFilledThisPass = 2;

    /// <summary>Bleeds in place. <paramref name="work"/> is a scratch of a byte a pixel, grown when too small, so
    /// that uploads one after another reuse it.</summary>
    public static void Apply(Color32[] px, int w, int h, ref byte[] work, int passes = 4)
    {
        int n = w * h;
        bool anyClear = false, anyOpaque = false;
        for (int i = 0; i < n; i++) { if (px[i].a == 0) anyClear = true; else anyOpaque = true; }
        if (!anyClear || !anyOpaque) return;
        if (work.Length < n) work = new byte[n];
        var state = work;
        for (int i = 0; i < n; i++) state[i] = px[i].a != 0 ? kFilled : kClear;
        for (int pass = 0; pass < passes; pass++)
        {
            // A pixel filled in this pass feeds its neighbours only from the next pass on.
            int filledNow = 0;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (state[i] != kClear) continue;
                    int r = 0, g = 0, b = 0, k = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if ((uint)yy >= (uint)h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if ((uint)xx >= (uint)w) continue;
                            int j = yy * w + xx;
                            if (state[j] != kFilled) continue;
                            r += px[j].r; g += px[j].g; b += px[j].b; k++;
                        }
                    }
                    if (k == 0) continue;
                    px[i] = new Color32((byte)(r / k), (byte)(g / k), (byte)(b / k), 0);
                    state[i] = kFilledThisPass;
                    filledNow++;
                }
            }
            if (filledNow == 0) break;
            for (int i = 0; i < n; i++) if (state[i] == kFilledThisPass) state[i] = kFilled;
        }
        // Whatever is still unreached takes the average visible colour.
        long sr = 0, sg = 0, sb = 0, cnt = 0;
        for (int i = 0; i < n; i++)
            if (px[i].a != 0) { sr += px[i].r; sg += px[i].g; sb += px[i].b; cnt++; }
        if (cnt == 0) return;
        var avg = new Color32((byte)(sr / cnt), (byte)(sg / cnt), (byte)(sb / cnt), 0);
        for (int i = 0; i < n; i++) if (state[i] == kClear) px[i] = avg;
    }
}
