/*
 * Compares XorShiftRandom with numbers worked by hand and with ReferenceXorShift, a second
 * generator started from the same seed. Both are moved on draw by draw, so the first difference
 * fails the test. The remaining tests cover the seed zero, the independence of copies, and the
 * largest draw, which must stay below one as a float and below the size as an index.
 */
namespace Tavik.Tests.Core;

public class XorShiftRandomTests
{
    [Fact]
    public void SeedOne_FirstDrawsAndUnitFloat_AreTheKnownValues()
    {
        // 1 ^ (1 << 13) = 8193; 8193 >> 17 = 0; 8193 ^ (8193 << 5) = 270369.
        var r = XorShiftRandom.FromSeed(1);
        Assert.Equal(270369u, r.NextUInt());
        Assert.Equal(67634689u, r.NextUInt());
        Assert.Equal(2647435461u, r.NextUInt());

        // 270369 >> 9 = 528, so the unit float is 528 / 2^23.
        Assert.Equal(528f / 8388608f, XorShiftRandom.FromSeed(1).NextFloat());
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(12345u)]
    [InlineData(536662045u)]
    [InlineData(0xFFFFFFFFu)]
    public void Draws_FollowTheReferenceSequence(uint seed)
    {
        var sut = XorShiftRandom.FromSeed(seed);
        var reference = ReferenceXorShift.Seeded(seed);
        for (int i = 0; i < 200; i++)
        {
            uint expected = reference.Draw();
            // State already holds the value the next draw returns, so it is read before NextUInt
            // moves on.
            Assert.Equal(expected, sut.State);
            Assert.Equal(expected, sut.NextUInt());
        }
    }

    [Theory]
    [InlineData(7u)]
    [InlineData(99991u)]
    public void UnitFloatsAndIndices_MatchTheReferenceMapping(uint seed)
    {
        // Each mapping uses up one draw, so each gets its own generator to stay level with the
        // reference.
        var floats = XorShiftRandom.FromSeed(seed);
        var indices = XorShiftRandom.FromSeed(seed);
        var ranges = XorShiftRandom.FromSeed(seed);
        var reference = ReferenceXorShift.Seeded(seed);
        // Size 1 allows only index 0, and with int.MaxValue the upper bound -5 + n still fits in
        // an int.
        int[] sizes = { 1, 2, 3, 10, 50, 1000, int.MaxValue };
        for (int i = 0; i < 100; i++)
        {
            uint r = reference.Draw();
            float f = floats.NextFloat();
            Assert.Equal(ReferenceXorShift.Unit(r), f);
            Assert.InRange(f, 0f, 0.99999994f);
            int n = sizes[i % sizes.Length];
            Assert.Equal(ReferenceXorShift.Index(r, n), indices.NextIndex(n));
            Assert.Equal(-5 + ReferenceXorShift.Index(r, n), ranges.NextRange(-5, -5 + n));
        }
    }

    [Fact]
    public void SeedZero_StaysZero()
    {
        var r = XorShiftRandom.FromSeed(0);
        // Shifting and xoring zero gives zero again, so this seed can never leave it.
        for (int i = 0; i < 5; i++) Assert.Equal(0u, r.NextUInt());
        Assert.Equal(0f, r.NextFloat());
        Assert.Equal(0, r.NextIndex(7));
    }

    [Fact]
    public void FromState_DrawsTheStateFirst_AndCopiesAreIndependent()
    {
        // FromState returns the given number as the first draw, whereas FromSeed mixes it once
        // before: seed 1 first draws 270369.
        var a = XorShiftRandom.FromState(536662045);
        var copy = a;
        Assert.Equal(536662045u, copy.NextUInt());
        Assert.Equal(536662045u, a.State); // the original did not move
        Assert.Equal(ReferenceXorShift.Seeded(536662045).S, copy.State);
    }

    [Fact]
    public void UnitFloat_OfTheLargestDraw_StaysBelowOne()
    {
        // 0xFFFFFFFF >> 9 = 0x7FFFFF, and divided by 2^23 that is about 0.99999988.
        Assert.Equal((float)(0x7FFFFF / 8388608.0), XorShiftRandom.ToUnitFloat(0xFFFFFFFF));
        Assert.True(XorShiftRandom.ToUnitFloat(0xFFFFFFFF) < 1f);
        Assert.Equal(9, XorShiftRandom.ToIndex(0xFFFFFFFF, 10));
    }
}
