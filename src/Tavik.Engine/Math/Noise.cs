namespace Tavik.Engine;

/// <summary>Classic 2D gradient (Perlin) noise over the reference permutation. Values lie in about
/// [0, 1] and are exactly 0.5 on integer lattice points. Only exactly rounded operations are used, so the
/// same input gives the same bits on every machine.</summary>
public static class Noise
{
    // Ken Perlin's reference permutation of 0..255, repeated so lookups never wrap.
    private static readonly byte[] s_base =
    {
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
        190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20,
        125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220,
        105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200,
        196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126,
        255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70,
        221, 153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97,
        228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199,
        106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128,
        195, 78, 66, 215, 61, 156, 180,
    };

    private static readonly int[] s_perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        for (int i = 0; i < 512; i++) p[i] = s_base[i & 255];
        return p;
    }

    /// <summary>Noise at (x, y), in about [0, 1]; 0.5 on integer points.</summary>
    public static float Perlin(float x, float y) => (float)((Raw(x, y) + 1.0) * 0.5);

    /// <summary>Signed noise in about [−1, 1]; 0 on integer points.</summary>
    public static float PerlinSigned(float x, float y) => (float)Raw(x, y);

    private static double Raw(double x, double y)
    {
        if (double.IsNaN(x) || double.IsNaN(y) || double.IsInfinity(x) || double.IsInfinity(y)) return 0.0;
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int xi = (int)(long)fx & 255, yi = (int)(long)fy & 255;
        x -= fx;
        y -= fy;
        double u = Fade(x), v = Fade(y);
        var p = s_perm;
        int a = p[xi] + yi, b = p[xi + 1] + yi;
        double n00 = Grad(p[a], x, y);
        double n10 = Grad(p[b], x - 1, y);
        double n01 = Grad(p[a + 1], x, y - 1);
        double n11 = Grad(p[b + 1], x - 1, y - 1);
        return Lerp(v, Lerp(u, n00, n10), Lerp(u, n01, n11));
    }

    // 6t^5 - 15t^4 + 10t^3: zero first and second derivatives at the lattice.
    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static double Lerp(double t, double a, double b) => a + t * (b - a);

    /// <summary>The reference gradient set taken at z = 0: the twelve cube-edge directions, of which the
    /// ones with a z part reduce to the axis directions.</summary>
    private static double Grad(int hash, double x, double y)
    {
        int h = hash & 15;
        double u = h < 8 ? x : y;
        double v = h < 4 ? y : h == 12 || h == 14 ? x : 0.0;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
