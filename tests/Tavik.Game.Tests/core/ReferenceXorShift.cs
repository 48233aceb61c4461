namespace Tavik.Tests.Core;

/// <summary>A separate, plain rendering of the 32-bit xorshift (13, 17, 5) and its mappings, so tests
/// predict draws without calling the code they check.</summary>
internal sealed class ReferenceXorShift
{
    public uint S;

    public static ReferenceXorShift Seeded(uint seed)
    {
        var r = new ReferenceXorShift { S = seed };
        r.Advance();
        return r;
    }

    public void Advance()
    {
        uint s = S;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        S = s;
    }

    public uint Draw()
    {
        uint r = S;
        Advance();
        return r;
    }

    /// <summary>The top 23 bits as a fraction of 2^23: exactly what the [1, 2) float trick yields.</summary>
    public static float Unit(uint r) => (float)((r >> 9) / 8388608.0);

    /// <summary>floor(r · n / 2^32), computed with big integers.</summary>
    public static int Index(uint r, long n) => (int)((System.Numerics.BigInteger)r * n / (System.Numerics.BigInteger.One << 32));
}
