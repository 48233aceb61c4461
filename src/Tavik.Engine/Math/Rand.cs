namespace Tavik.Engine;

/// <summary>The engine's random source (xorshift128), seeded by hosts and tests through <see cref="InitState"/>.</summary>
public static class Rand
{
    private static uint s_x = 123456789, s_y = 362436069, s_z = 521288629, s_w = 88675123;
    private static readonly object s_lock = new();

    public static void InitState(int seed)
    {
        lock (s_lock)
        {
            // Spread the seed over the four words (the usual Mersenne-style initialiser).
            s_x = (uint)seed;
            s_y = s_x * 1812433253u + 1;
            s_z = s_y * 1812433253u + 1;
            s_w = s_z * 1812433253u + 1;
            if ((s_x | s_y | s_z | s_w) == 0) s_w = 1;
        }
    }

    private static uint Next()
    {
        lock (s_lock)
        {
            uint t = s_x ^ (s_x << 11);
            s_x = s_y; s_y = s_z; s_z = s_w;
            s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
            return s_w;
        }
    }

    /// <summary>Whole number in [min, maxExclusive); min when max ≤ min.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        return (int)(min + (long)(Next() % (uint)((long)maxExclusive - min)));
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>[0, 1], both ends included.</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float a = Value * MathF.PI * 2f;
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector2 OnUnitCircle
    {
        get
        {
            float a = Value * MathF.PI * 2f;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}
