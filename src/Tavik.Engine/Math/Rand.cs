namespace Tavik.Engine;

/// <summary>The engine's random source (xorshift128), seeded by hosts and tests through <see cref="InitState"/>.
/// Each runtime has its own sequence, so a seeded run draws the same numbers whatever else runs beside it.</summary>
public static class Rand
{
    private sealed class State
    {
        public uint x = 123456789, y = 362436069, z = 521288629, w = 88675123;
    }

    private static readonly RuntimeStatic<State> s_state = new(() => new State());

    public static void InitState(int seed)
    {
        var s = s_state.Value;
        lock (s)
        {
            // Spread the seed over the four words (the usual Mersenne-style initialiser).
            s.x = (uint)seed;
            s.y = s.x * 1812433253u + 1;
            s.z = s.y * 1812433253u + 1;
            s.w = s.z * 1812433253u + 1;
            if ((s.x | s.y | s.z | s.w) == 0) s.w = 1;
        }
    }

    private static uint Next()
    {
        var s = s_state.Value;
        lock (s)
        {
            uint t = s.x ^ (s.x << 11);
            s.x = s.y; s.y = s.z; s.z = s.w;
            s.w = s.w ^ (s.w >> 19) ^ t ^ (t >> 8);
            return s.w;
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
