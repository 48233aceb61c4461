using Tavik.Engine.RaylibBackend;

namespace Tavik.Engine.Tests;

/// <summary>Uploads bleed the colour of visible pixels into the clear ones around them, so filtering pulls no
/// dark fringe in; the clear pixels stay clear and the visible ones untouched.</summary>
public class AlphaBleedTests
{
    [Fact]
    public void ClearPixels_TakeTheirVisibleNeighboursColour_ThenTheAverage_AndTheScratchIsReused()
    {
        // A 7×1 strip: red at 0, blue at 1, clear beyond; five passes reach no further than four pixels.
        var red = new Color32(200, 0, 0, 255);
        var blue = new Color32(0, 0, 100, 128);
        var px = new Color32[7];
        px[0] = red; px[1] = blue;
        byte[] work = Array.Empty<byte>();
        AlphaBleed.Apply(px, 7, 1, ref work);

        Assert.Equal(red, px[0]);
        Assert.Equal(blue, px[1]);
        // Pass 1 fills pixel 2 from blue alone; later passes go on from there.
        Assert.Equal(new Color32(0, 0, 100, 0), px[2]);
        Assert.Equal(new Color32(0, 0, 100, 0), px[5]);
        // Beyond the passes: the average of the visible pixels, still clear.
        Assert.Equal(new Color32(100, 0, 50, 0), px[6]);
        Assert.All(px[2..], p => Assert.Equal(0, p.a));

        var scratch = work;
        Assert.True(scratch.Length >= 7);
        var again = new Color32[6];
        again[5] = red;
        AlphaBleed.Apply(again, 3, 2, ref work);
        Assert.Same(scratch, work);
        Assert.All(again[..5], p => Assert.Equal(new Color32(200, 0, 0, 0), p));
    }

    [Fact]
    public void AllClearOrAllVisible_IsLeftAsItIs()
    {
        byte[] work = Array.Empty<byte>();
        var clear = new[] { new Color32(1, 2, 3, 0), new Color32(4, 5, 6, 0) };
        AlphaBleed.Apply(clear, 2, 1, ref work);
        Assert.Equal(new[] { new Color32(1, 2, 3, 0), new Color32(4, 5, 6, 0) }, clear);
        var solid = new[] { new Color32(1, 2, 3, 9), new Color32(4, 5, 6, 9) };
        AlphaBleed.Apply(solid, 2, 1, ref work);
        Assert.Equal(new[] { new Color32(1, 2, 3, 9), new Color32(4, 5, 6, 9) }, solid);
        Assert.Empty(work);
    }
}

/// <summary>A window bleeds a picture painted in code on the worker that paints it; its upload then leaves the
/// pixels as they are, which gives the same picture since bleeding twice is bleeding once.</summary>
public sealed class PaintedPreparationTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static Color32[] Picture(int w, int h)
    {
        // A few visible blobs on a clear ground, with colour left in some clear pixels as painters leave it.
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                bool visible = (x - 5) * (x - 5) + (y - 4) * (y - 4) < 9 || (x > 14 && y > 9 && x < 18);
                px[i] = visible ? new Color32((byte)(x * 13), (byte)(y * 17), (byte)(x * y), (byte)(40 + x * 5)) : new Color32((byte)(x * 7), 9, 3, 0);
            }
        return px;
    }

    [Fact]
    public void BledTwice_IsBledOnce_AndTheSharedScratchGivesTheSamePicture()
    {
        byte[] work = Array.Empty<byte>();
        var once = Picture(20, 13);
        AlphaBleed.Apply(once, 20, 13, ref work);
        Assert.NotEqual(Picture(20, 13), once);
        var twice = (Color32[])once.Clone();
        AlphaBleed.Apply(twice, 20, 13, ref work);
        Assert.Equal(once, twice);
        var shared = Picture(20, 13);
        AlphaBleed.ApplyShared(shared, 20, 13);
        Assert.Equal(once, shared);
    }

    private static Texture2D PaintedAndReady(string name)
    {
        var tex = Texture2D.Painted(20, 13, name, () => Picture(20, 13));
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!tex.IsPainted && wait.Elapsed.TotalSeconds < 10) Thread.Yield();
        Assert.True(tex.IsPainted, "the worker never painted " + name);
        return tex;
    }

    [Fact]
    public void AWindowsPreparation_RunsWhereThePictureIsPainted_AndHoldsOnlyWhileItIsAsPainted()
    {
        int onGameThread = Environment.CurrentManagedThreadId, prepared = 0, preparedOnGameThread = 0;
        m_host.Runtime.Application.PreparePaintedPixels = (px, w, h) =>
        {
            Interlocked.Increment(ref prepared);
            if (Environment.CurrentManagedThreadId == onGameThread) Interlocked.Increment(ref preparedOnGameThread);
            AlphaBleed.ApplyShared(px, w, h);
        };
        var tex = PaintedAndReady("prepared");
        byte[] work = Array.Empty<byte>();
        var bled = Picture(20, 13);
        AlphaBleed.Apply(bled, 20, 13, ref work);
        Assert.Equal(bled, tex.Pixels);
        Assert.True(tex.PixelsPreparedWhenPainted);
        Assert.Equal((1, 0), (prepared, preparedOnGameThread));

        // Changed since: the upload must bleed it again.
        tex.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        tex.Apply();
        Assert.False(tex.PixelsPreparedWhenPainted);

        // Without a window's preparation nothing is prepared: the upload bleeds as before.
        m_host.Runtime.Application.PreparePaintedPixels = null;
        var plain = PaintedAndReady("plain");
        Assert.Equal(Picture(20, 13), plain.Pixels);
        Assert.False(plain.PixelsPreparedWhenPainted);
        Assert.Equal(1, prepared);
    }
}
