namespace Tavik.Engine;

/// <summary>A picture's mipmaps made on the CPU, as GL makes them: each level half the one before (rounded down,
/// at least one pixel) down to 1×1, each pixel the bilinear sample of the level before at its centre (for an even
/// size the average of its 2×2 block). Handed to the GPU with the picture, they spare software GL making them by
/// drawing, which first waits for everything queued before it and held a screen's first frame up for as many
/// pictures as it brought.</summary>
internal static class MipChain
{
    /// <summary>The number of levels, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = System.Math.Max(1, width / 2);
            height = System.Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>The pixels of every level together, the picture itself included.</summary>
    public static int Length(int width, int height)
    {
        int total = width * height;
        while (width > 1 || height > 1)
        {
            width = System.Math.Max(1, width / 2);
            height = System.Math.Max(1, height / 2);
            total += width * height;
        }
        return total;
    }

    /// <summary>Fills the levels after the first in <paramref name="chain"/>, whose first
    /// <paramref name="width"/> × <paramref name="height"/> pixels hold the picture; levels follow one another
    /// with no gap, rows bottom first as in the picture. Returns the number of levels.</summary>
    public static int Build(Color32[] chain, int width, int height)
    {
        if (chain.Length < Length(width, height)) throw new ArgumentException("the chain is too short for the picture", nameof(chain));
        return Fill(chain, 0, chain, width * height, width, height);
    }

    /// <summary>The levels after the picture itself, one after another with no gap (empty for a 1×1 picture):
    /// made where the picture is painted, they join it at its upload.</summary>
    public static Color32[] BuildAbove(Color32[] picture, int width, int height)
    {
        if (picture.Length < width * height) throw new ArgumentException("fewer pixels than the picture has", nameof(picture));
        var above = new Color32[Length(width, height) - width * height];
        if (above.Length > 0) Fill(picture, 0, above, 0, width, height);
        return above;
    }

    /// <summary>Makes each level from the one before: the first from <paramref name="src"/> at
    /// <paramref name="from"/>, the rest within <paramref name="dst"/> from <paramref name="to"/> on.</summary>
    private static int Fill(Color32[] src, int from, Color32[] dst, int to, int width, int height)
    {
        int levels = 1;
        int w = width, h = height;
        int[] x0 = new int[System.Math.Max(1, width / 2)], x1 = new int[x0.Length], wx = new int[x0.Length];
        while (w > 1 || h > 1)
        {
            int dw = System.Math.Max(1, w / 2), dh = System.Math.Max(1, h / 2);
            Taps(w, dw, x0, x1, wx);
            for (int y = 0; y < dh; y++)
            {
                Tap(h, dh, y, out int y0, out int y1, out int wy);
                int row0 = from + y0 * w, row1 = from + y1 * w, at = to + y * dw;
                for (int x = 0; x < dw; x++)
                {
                    ref readonly var a = ref src[row0 + x0[x]];
                    ref readonly var b = ref src[row0 + x1[x]];
                    ref readonly var c = ref src[row1 + x0[x]];
                    ref readonly var d = ref src[row1 + x1[x]];
                    int fx = wx[x];
                    dst[at + x] = new Color32(
                        Mix(a.r, b.r, c.r, d.r, fx, wy),
                        Mix(a.g, b.g, c.g, d.g, fx, wy),
                        Mix(a.b, b.b, c.b, d.b, fx, wy),
                        Mix(a.a, b.a, c.a, d.a, fx, wy));
                }
            }
            // From the second level on, each is made from the one just made.
            src = dst;
            from = to;
            to += dw * dh;
            w = dw;
            h = dh;
            levels++;
        }
        return levels;
    }

    /// <summary>Weights are in 256ths: the two taps' mix, then the two rows', rounded once.</summary>
    private static byte Mix(byte a, byte b, byte c, byte d, int fx, int fy)
    {
        int top = a * (256 - fx) + b * fx;
        int bottom = c * (256 - fx) + d * fx;
        return (byte)((top * (256 - fy) + bottom * fy + 32768) >> 16);
    }

    private static void Taps(int size, int dsize, int[] i0, int[] i1, int[] weight)
    {
        for (int i = 0; i < dsize; i++) Tap(size, dsize, i, out i0[i], out i1[i], out weight[i]);
    }

    /// <summary>The two texels either side of a smaller level's pixel centre, clamped to the edge, and the
    /// second one's weight in 256ths.</summary>
    private static void Tap(int size, int dsize, int i, out int i0, out int i1, out int weight)
    {
        // In 256ths of a texel: the centre (i + 0.5) scaled to the larger level, less half a texel.
        long s = ((2L * i + 1) * size * 256) / (2L * dsize) - 128;
        if (s < 0) s = 0;
        int whole = (int)(s >> 8);
        weight = (int)(s & 255);
        i0 = System.Math.Min(whole, size - 1);
        i1 = System.Math.Min(whole + 1, size - 1);
    }
}
