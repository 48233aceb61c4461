namespace Tavik;

/// <summary>Measures of a mono buffer as a listener hears it: peak level, loudness in LUFS (K-weighted and
/// gated, as broadcast meters measure it) and the time after which a loop's content starts over. The music is
/// levelled with it, and the sound render and the tests report it.</summary>
public static class SoundMeasure
{
    private const double kAbsoluteGate = -70.0;
    private const double kRelativeGate = -10.0;

    /// <summary>The loudest sample in dB under full scale (negative infinity for silence).</summary>
    public static double PeakDb(ReadOnlySpan<float> x)
    {
        float max = 0f;
        foreach (var s in x) max = MathF.Max(max, MathF.Abs(s));
        return max > 0f ? 20.0 * System.Math.Log10(max) : double.NegativeInfinity;
    }

    /// <summary>Integrated loudness: mean square of the K-weighted signal over 400 ms blocks (75 % overlap),
    /// leaving out blocks under −70 LUFS and then those 10 LU under the mean of the rest.</summary>
    public static double IntegratedLufs(ReadOnlySpan<float> x, int rate)
    {
        var blocks = BlockPowers(KWeighted(x, rate), rate);
        double sum = 0;
        int count = 0;
        foreach (var p in blocks)
        {
            if (Lufs(p) <= kAbsoluteGate) continue;
            sum += p;
            count++;
        }
        if (count == 0) return double.NegativeInfinity;
        double relative = Lufs(sum / count) + kRelativeGate;
        sum = 0;
        count = 0;
        foreach (var p in blocks)
        {
            double l = Lufs(p);
            if (l <= kAbsoluteGate || l <= relative) continue;
            sum += p;
            count++;
        }
        return count == 0 ? double.NegativeInfinity : Lufs(sum / count);
    }

    /// <summary>The loudest 400 ms of a sound (momentary loudness), the sound padded with silence when it is
    /// shorter: how loud a short effect stands out against the music.</summary>
    public static double MaxMomentaryLufs(ReadOnlySpan<float> x, int rate)
    {
        int block = rate * 4 / 10;
        var padded = new float[System.Math.Max(x.Length, block)];
        x.CopyTo(padded);
        double best = double.NegativeInfinity;
        foreach (var p in BlockPowers(KWeighted(padded, rate), rate)) best = System.Math.Max(best, Lufs(p));
        return best;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10.0 * System.Math.Log10(meanSquare);

    private static List<double> BlockPowers(double[] z, int rate)
    {
        int block = rate * 4 / 10;
        int step = block / 4;
        var result = new List<double>();
        for (int start = 0; start + block <= z.Length; start += step)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += z[i] * z[i];
            result.Add(sum / block);
        }
        return result;
    }

    /// <summary>The two-stage K filter (a high shelf for the head, a high-pass under 40 Hz), its coefficients
    /// worked out for the sample rate from the filters' analogue prototypes.</summary>
    private static double[] KWeighted(ReadOnlySpan<float> x, int rate)
    {
        double k = System.Math.Tan(System.Math.PI * 1681.974450955533 / rate);
        double q = 0.7071752369554196;
        double vh = System.Math.Pow(10, 3.999843853973347 / 20);
        double vb = System.Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = System.Math.Tan(System.Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var high = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var z = new double[x.Length];
        for (int i = 0; i < x.Length; i++) z[i] = high.Step(shelf.Step(x[i]));
        return z;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double m_x1, m_x2, m_y1, m_y2;

        public double Step(double x)
        {
            double y = b0 * x + b1 * m_x1 + b2 * m_x2 - a1 * m_y1 - a2 * m_y2;
            m_x2 = m_x1;
            m_x1 = x;
            m_y2 = m_y1;
            m_y1 = y;
            return y;
        }
    }

    private const int kFrame = 2048;
    private const int kHop = 256;

    /// <summary>How many seconds a loop plays before its content comes round again: the shortest lag (of at
    /// least <paramref name="minSeconds"/>) at which the loop's spectrum over time, compared with itself shifted
    /// round, matches to <paramref name="similarity"/>; the loop's whole length when no shorter lag does.</summary>
    public static double RepeatPeriod(ReadOnlySpan<float> x, int rate, double similarity = 0.85, double minSeconds = 1.0)
    {
        var match = SelfMatch(x, rate, minSeconds, out int minLag);
        for (int lag = minLag; lag < match.Length; lag++)
        {
            if (match[lag] >= similarity) return lag * kHop / (double)rate;
        }
        return x.Length / (double)rate;
    }

    /// <summary>The strongest match at any lag short of the whole loop (1 for a loop that repeats itself
    /// exactly): how close the loop comes to repeating.</summary>
    public static double BestSelfMatch(ReadOnlySpan<float> x, int rate, double minSeconds = 1.0)
    {
        var match = SelfMatch(x, rate, minSeconds, out int minLag);
        double best = 0;
        for (int lag = minLag; lag <= match.Length - minLag; lag++) best = System.Math.Max(best, match[lag]);
        return best;
    }

    // The loop's spectrogram against itself shifted round by each lag in hops, 1 being a perfect match.
    private static double[] SelfMatch(ReadOnlySpan<float> x, int rate, double minSeconds, out int minLag)
    {
        var features = Spectrogram(x, kFrame, kHop, rate, out int bands);
        int frames = features.Length / bands;
        minLag = System.Math.Max(1, (int)(minSeconds * rate / kHop));
        var match = new double[frames];
        // Each band about its own mean, so a steady level does not count as a match.
        for (int b = 0; b < bands; b++)
        {
            double mean = 0;
            for (int t = 0; t < frames; t++) mean += features[t * bands + b];
            mean /= System.Math.Max(1, frames);
            for (int t = 0; t < frames; t++) features[t * bands + b] -= mean;
        }
        double energy = 0;
        foreach (var v in features) energy += v * v;
        if (energy <= 0) return match;
        for (int lag = minLag; lag < frames; lag++)
        {
            double sum = 0;
            for (int t = 0; t < frames; t++)
            {
                int u = (t + lag) % frames;
                for (int b = 0; b < bands; b++) sum += features[t * bands + b] * features[u * bands + b];
            }
            match[lag] = sum / energy;
        }
        return match;
    }

    /// <summary>The share of a sound's power at or above a frequency (0 to 1), from its spectrum frame by frame.</summary>
    public static double BandShare(ReadOnlySpan<float> x, int rate, double fromHz)
    {
        const int kSize = 1024;
        var re = new double[kSize];
        var im = new double[kSize];
        double total = 0, high = 0;
        int first = (int)System.Math.Ceiling(fromHz * kSize / rate);
        for (int start = 0; start < x.Length; start += kSize / 2)
        {
            for (int i = 0; i < kSize; i++)
            {
                double w = 0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / kSize);
                re[i] = start + i < x.Length ? x[start + i] * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int i = 1; i < kSize / 2; i++)
            {
                double p = re[i] * re[i] + im[i] * im[i];
                total += p;
                if (i >= first) high += p;
            }
        }
        return total <= 0 ? 0 : high / total;
    }

    // Frames of the loop read round its end, each as the square root of its energy in log-spaced bands from
    // 60 Hz up.
    private static double[] Spectrogram(ReadOnlySpan<float> x, int frame, int hop, int rate, out int bands)
    {
        const double kLow = 60.0;
        double high = System.Math.Min(10000.0, rate * 0.45);
        bands = 30;
        int frames = x.Length / hop;
        var result = new double[frames * bands];
        var re = new double[frame];
        var im = new double[frame];
        var window = new double[frame];
        for (int i = 0; i < frame; i++) window[i] = 0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / frame);
        var bandOf = new int[frame / 2];
        for (int i = 0; i < bandOf.Length; i++)
        {
            double f = i * rate / (double)frame;
            bandOf[i] = f < kLow || f >= high ? -1 : (int)(bands * System.Math.Log(f / kLow) / System.Math.Log(high / kLow));
        }
        for (int t = 0; t < frames; t++)
        {
            int start = t * hop;
            for (int i = 0; i < frame; i++)
            {
                re[i] = x[(start + i) % x.Length] * window[i];
                im[i] = 0;
            }
            Fft(re, im);
            for (int i = 1; i < bandOf.Length; i++)
            {
                if (bandOf[i] < 0) continue;
                result[t * bands + bandOf[i]] += re[i] * re[i] + im[i] * im[i];
            }
            for (int b = 0; b < bands; b++) result[t * bands + b] = System.Math.Sqrt(System.Math.Sqrt(result[t * bands + b]));
        }
        return result;
    }

    // In-place radix-2 transform; the length is a power of two.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * System.Math.PI / len;
            double wr = System.Math.Cos(angle), wi = System.Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = i + j + len / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
