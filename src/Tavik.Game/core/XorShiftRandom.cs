using Tavik.Engine;

namespace Tavik;

/// <summary>Marsaglia's 32-bit xorshift (13, 17, 5). A value type on purpose: passing it by value hands
/// over a copy, so the caller's generator does not advance. Every mapping here is fixed bit for bit,
/// because seeded colour queues and the weekly king-level order must match on every device.</summary>
[Serializable]
public struct XorShiftRandom
{
    [Serialized] private uint m_state;

    /// <summary>The state the next draw returns.</summary>
    public readonly uint State => m_state;

    /// <summary>A generator seeded with <paramref name="seed"/>: the seed is stored, then stepped once.</summary>
    public static XorShiftRandom FromSeed(uint seed)
    {
        var r = new XorShiftRandom();
        r.SetSeed(seed);
        return r;
    }

    /// <summary>A generator whose next draw is exactly <paramref name="state"/> (no step).</summary>
    public static XorShiftRandom FromState(uint state) => new() { m_state = state };

    /// <summary>Stores the seed and steps once, so the first draw is never the seed itself.
    /// A seed of 0 stays 0 for ever.</summary>
    public void SetSeed(uint seed)
    {
        m_state = seed;
        Step();
    }

    public static uint Step(uint s)
    {
        uint t = s ^ (s << 13);
        t ^= t >> 17;
        t ^= t << 5;
        return t;
    }

    public void Step() => m_state = Step(m_state);

    /// <summary>Returns the current state, then steps.</summary>
    public uint NextUInt()
    {
        uint r = m_state;
        Step();
        return r;
    }

    /// <summary>A draw in [0, 1).</summary>
    public float NextFloat() => ToUnitFloat(NextUInt());

    /// <summary>A draw in [0, n), n ≥ 0.</summary>
    public int NextIndex(int n) => ToIndex(NextUInt(), n);

    /// <summary>A draw in [min, max).</summary>
    public int NextRange(int min, int max) => ToRange(NextUInt(), min, max);

    /// <summary>The float in [1, 2) whose mantissa is the top 23 bits of r, less one.</summary>
    public static float ToUnitFloat(uint r) => BitConverter.UInt32BitsToSingle(0x3F800000u | (r >> 9)) - 1.0f;

    /// <summary>(r × n) >> 32 on unsigned 64 bits.</summary>
    public static int ToIndex(uint r, int n) => (int)(((ulong)r * (uint)n) >> 32);

    /// <summary>min + ((r × (max − min)) >> 32), the difference taken as unsigned 32 bits.</summary>
    public static int ToRange(uint r, int min, int max) =>
        unchecked(min + (int)(((ulong)r * (uint)(max - min)) >> 32));
}
