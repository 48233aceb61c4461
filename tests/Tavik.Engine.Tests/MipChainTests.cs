namespace Tavik.Engine.Tests;

/// <summary>Mipmaps made on the CPU are the levels GL would make: its sizes (halved, rounded down, at least one
/// pixel, down to 1×1, one after another with no gap) and each pixel the bilinear sample of the level before at
/// its centre, clamped at the edges.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 5)]
    [InlineData(256, 256, 9, 87381)]
    [InlineData(75, 53, 7, 75 * 53 + 37 * 26 + 18 * 13 + 9 * 6 + 4 * 3 + 2 * 1 + 1 * 1)]
    [InlineData(301, 1, 9, 301 + 150 + 75 + 37 + 18 + 9 + 4 + 2 + 1)]
    [InlineData(1, 6, 3, 6 + 3 + 1)]
    public void Levels_AreHalvedRoundedDown_DownToOnePixel(int w, int h, int levels, int length)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(length, MipChain.Length(w, h));
        var chain = new Color32[length];
        Assert.Equal(levels, MipChain.Build(chain, w, h));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[length - 1], w, h));
    }

    [Fact]
    public void AnEvenLevel_IsTheRoundedAverageOfEach2x2Block_AndTheLastIsTheWholePicture()
    {
        // 4×2, bottom row first: the left block averages to (10, 20, 30, 41) (163 / 4 rounds to 41), the right to 200s.
        var chain = new Color32[MipChain.Length(4, 2)];
        chain[0] = new Color32(0, 0, 0, 40); chain[1] = new Color32(20, 40, 60, 41);
        chain[4] = new Color32(20, 40, 60, 41); chain[5] = new Color32(0, 0, 0, 41);
        chain[2] = chain[3] = chain[6] = chain[7] = new Color32(200, 200, 200, 200);
        MipChain.Build(chain, 4, 2);
        Assert.Equal(new Color32(10, 20, 30, 41), chain[8]);
        Assert.Equal(new Color32(200, 200, 200, 200), chain[9]);
        // 2×1 to 1×1: the average of the two.
        Assert.Equal(new Color32(105, 110, 115, 121), chain[10]);
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(75, 53)]
    [InlineData(301, 97)]
    [InlineData(3, 1)]
    public void EveryLevel_IsTheBilinearSampleOfTheOneBefore_WithinRounding(int w, int h)
    {
        var rnd = new Random(w * 1000 + h);
        var chain = new Color32[MipChain.Length(w, h)];
        for (int i = 0; i < w * h; i++) chain[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        MipChain.Build(chain, w, h);

        int from = 0, sw = w, sh = h, worst = 0;
        while (sw > 1 || sh > 1)
        {
            int dw = System.Math.Max(1, sw / 2), dh = System.Math.Max(1, sh / 2), to = from + sw * sh;
            for (int y = 0; y < dh; y++)
            {
                for (int x = 0; x < dw; x++)
                {
                    var want = Bilinear(chain, from, sw, sh, (x + 0.5) * sw / dw - 0.5, (y + 0.5) * sh / dh - 0.5);
                    var got = chain[to + y * dw + x];
                    worst = System.Math.Max(worst, System.Math.Max(System.Math.Max(Diff(want.r, got.r), Diff(want.g, got.g)), System.Math.Max(Diff(want.b, got.b), Diff(want.a, got.a))));
                }
            }
            from = to; sw = dw; sh = dh;
        }
        // The weights are in 256ths, as software GL's: within two of the exact sample (a wrong tap is off by tens).
        Assert.InRange(worst, 0, 2);
    }

    private static int Diff(double want, byte got) => (int)System.Math.Ceiling(System.Math.Abs(want - got) - 0.5);

    private static (double r, double g, double b, double a) Bilinear(Color32[] px, int from, int w, int h, double sx, double sy)
    {
        sx = System.Math.Max(0, sx); sy = System.Math.Max(0, sy);
        int x0 = System.Math.Min((int)sx, w - 1), y0 = System.Math.Min((int)sy, h - 1);
        int x1 = System.Math.Min(x0 + 1, w - 1), y1 = System.Math.Min(y0 + 1, h - 1);
        double fx = sx - (int)sx, fy = sy - (int)sy;
        double Channel(Func<Color32, byte> c) =>
            (c(px[from + y0 * w + x0]) * (1 - fx) + c(px[from + y0 * w + x1]) * fx) * (1 - fy) +
            (c(px[from + y1 * w + x0]) * (1 - fx) + c(px[from + y1 * w + x1]) * fx) * fy;
        return (Channel(p => p.r), Channel(p => p.g), Channel(p => p.b), Channel(p => p.a));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(75, 53)]
    [InlineData(8, 2)]
    public void TheLevelsMadeApart_AreTheChainsLevels(int w, int h)
    {
        var rnd = new Random(w + h);
        var picture = new Color32[w * h];
        for (int i = 0; i < picture.Length; i++) picture[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        var chain = new Color32[MipChain.Length(w, h)];
        picture.CopyTo(chain, 0);
        MipChain.Build(chain, w, h);
        var above = MipChain.BuildAbove(picture, w, h);
        Assert.Equal(chain[(w * h)..], above);
    }

    [Fact]
    public void A_window_gets_a_painted_pictures_mipmaps_with_its_pixels_once_and_none_once_the_picture_changed()
    {
        using var host = new HeadlessHost();
        host.Runtime.Application.PreparePaintedPixels = (_, _, _) => { };
        host.Runtime.Application.PaintMipLevels = true;
        var picture = new[] { new Color32(0, 0, 0, 255), new Color32(100, 0, 0, 255), new Color32(0, 100, 0, 255), new Color32(0, 0, 100, 255) };
        // Painted ahead, maybe to wait a minute: no mipmaps are held with it.
        var ahead = Texture2D.Painted(2, 2, "ahead", () => (Color32[])picture.Clone());
        _ = ahead.Pixels;
        Assert.Null(ahead.TakeMipLevels());
        // Asked for by a frame about to draw it: painted with its mipmaps, handed over once.
        var tex = Texture2D.Painted(2, 2, "art", () => (Color32[])picture.Clone(), ahead: false);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!tex.ReadyToDraw() && DateTime.UtcNow < until) Thread.Sleep(2);
        _ = tex.Pixels;
        Assert.Equal(new[] { new Color32(25, 25, 25, 255) }, tex.TakeMipLevels());
        Assert.Null(tex.TakeMipLevels());

        var changed = Texture2D.Painted(2, 2, "changed", () => (Color32[])picture.Clone());
        changed.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        Assert.Null(changed.TakeMipLevels());
    }
}
