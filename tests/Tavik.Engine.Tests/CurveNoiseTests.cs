/*
 * Checks the maths helpers against values worked out independently: curves against a separate
 * Hermite formula, gradients against hand-computed blends, and Perlin noise against its lattice
 * property, its range and smoothness, and fixed results. Each test builds its own curve or
 * gradient, and the only shared data is a small set of keys that no test changes.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class CurveNoiseTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    // ---- animation curves ----

    /// <summary>The cubic Hermite basis, written out here on its own.</summary>
    private static double Hermite(Keyframe a, Keyframe b, double t)
    {
        double dt = b.time - a.time, s = (t - a.time) / dt;
        // Tangents are slopes per unit of time, so they are scaled by the segment's length.
        // Halfway between the first two keys of s_keys this gives 0.5 × 1 + 0.125 × 2 + 0.5 × 3 +
        // 0.125 × 1 = 2.375.
        return (2 * s * s * s - 3 * s * s + 1) * a.value + (s * s * s - 2 * s * s + s) * dt * a.outTangent
             + (-2 * s * s * s + 3 * s * s) * b.value + (s * s * s - s * s) * dt * b.inTangent;
    }

    /// <summary>
    /// The segments are 1 and 2 long, so a curve that forgot to scale tangents by length would fail
    /// on the second.
    /// </summary>
    private static readonly Keyframe[] s_keys =
    {
        new(0f, 1f, 0f, 2f),
        new(1f, 3f, -1f, 0.5f),
        new(3f, 0f, 4f, 0f),
    };

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(1.0)]
    [InlineData(1.7)]
    [InlineData(2.6)]
    [InlineData(3.0)]
    public void Curve_IsCubicHermiteBetweenKeys(double t)
    {
        // Given out of order: the curve sorts its keys.
        var curve = new AnimationCurve(s_keys[2], s_keys[0], s_keys[1]);
        // t = 1 belongs to both segments, and either gives the middle key's value.
        int seg = t <= 1.0 ? 0 : 1;
        Assert.Equal(Hermite(s_keys[seg], s_keys[seg + 1], t), curve.Evaluate((float)t), 5);
    }

    [Fact]
    public void Curve_HitsKeyValuesExactly_AndClampsOutside()
    {
        var curve = new AnimationCurve(s_keys);
        foreach (var k in s_keys) Assert.Equal(k.value, curve.Evaluate(k.time));
        // Outside the keys the curve holds its first or last value; with no keys it is 0, and with
        // one key it is that value everywhere.
        Assert.Equal(1f, curve.Evaluate(-5f));
        Assert.Equal(0f, curve.Evaluate(10f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-1f));
    }

    [Fact]
    public void Curve_Factories_LinearEaseInOutConstant()
    {
        var linear = AnimationCurve.Linear(1f, 2f, 3f, 6f);
        // The line climbs from 2 to 6 over two units, so half a unit in it has reached 3.
        Assert.Equal(3f, linear.Evaluate(1.5f), 5);
        Assert.Equal(5f, linear.Evaluate(2.5f), 5);

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 10f);
        Assert.Equal(5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(10.0 * (3 * 0.01 - 2 * 0.001), ease.Evaluate(0.1f), 4); // flat ends: smoothstep
        Assert.Equal(10f, ease.Evaluate(2f));

        var constant = AnimationCurve.Constant(0f, 1f, 4f);
        Assert.All(new[] { -1f, 0f, 0.3f, 1f, 9f }, t => Assert.Equal(4f, constant.Evaluate(t)));
    }

    [Fact]
    public void Curve_InfiniteTangent_HoldsUntilTheNextKey()
    {
        // The cubic gives no finite value for an infinite tangent, so the curve has to treat this
        // as a step: 1 right up to the key at time 1, then 5.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, float.PositiveInfinity, 0f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    // ---- gradients ----

    [Fact]
    public void Gradient_BlendsColourAndAlphaKeysSeparately()
    {
        var g = new Gradient(
            new[] { new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        // A quarter of the way along is halfway between the colour keys at 0 and 0.5, but only a
        // quarter of the way between the alpha keys, hence 0.75.
        var mid = g.Evaluate(0.25f);
        Assert.Equal(0.5f, mid.r, 5);
        Assert.Equal(0.5f, mid.b, 5);
        Assert.Equal(0.75f, mid.a, 5);
        Assert.Equal(new Color(0, 0, 1, 0.25f), g.Evaluate(0.75f)); // past the last colour key it holds
        Assert.Equal(new Color(1, 0, 0, 1), g.Evaluate(-1f));
        g.Mode = GradientMode.Fixed;
        // In Fixed mode a time between two keys takes the later key's colour whole, so 0.25 is
        // already pure blue with no red.
        Assert.Equal(Color.blue.r, g.Evaluate(0.25f).r);
        Assert.Equal(Color.white, new Gradient().Evaluate(0.4f));
    }

    // ---- noise ----

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 7)]
    [InlineData(-4, 2)]
    [InlineData(-13, -250)]
    [InlineData(300, 5)]
    public void Perlin_IsOneHalfOnLatticePoints(int x, int y)
    {
        // On a whole-number point each corner's contribution is zero, which maps to the middle of
        // the range. The negative and above-255 cases check that lattice coordinates wrap
        // properly.
        Assert.Equal(0.5f, Noise.Perlin(x, y));
    }

    [Fact]
    public void Perlin_StaysInUnitRange_VariesSmoothly()
    {
        float lo = 1f, hi = 0f, biggestStep = 0f;
        for (int i = 0; i < 300; i++)
        {
            for (int j = 0; j < 300; j++)
            {
                // The samples run from about -5 to 6 and -6 to 6.3, so they cross zero and many
                // cell borders, where a wrong floor or fade would show as a jump.
                float x = i * 0.0371f - 5f, y = j * 0.0413f - 6f;
                float v = Noise.Perlin(x, y);
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
                biggestStep = MathF.Max(biggestStep, MathF.Abs(Noise.Perlin(x + 0.001f, y) - v));
            }
        }
        // The extremes must also be reached: noise stuck near 0.5 would stay in range and be
        // smooth, yet fail here.
        Assert.InRange(lo, 0f, 0.3f);
        Assert.InRange(hi, 0.7f, 1f);
        Assert.True(biggestStep < 0.01f, "continuous");
    }

    [Theory]
    // Worked out once from the reference permutation and gradients (double precision, float in and out).
    [InlineData(0.5f, 0.5f, 0.5625f)]
    [InlineData(1.25f, 3.75f, 0.4495816230773926f)]
    [InlineData(-2.3f, 7.1f, 0.3215266466140747f)]
    [InlineData(10.6f, -4.2f, 0.645559549331665f)]
    [InlineData(123.456f, 78.9f, 0.44855308532714844f)]
    public void Perlin_GivesTheSameBitsEverywhere(float x, float y, float expected)
    {
        // Compared without tolerance, so a change in rounding or in the order of operations that
        // alters the result fails.
        Assert.Equal(expected, Noise.Perlin(x, y));
    }
}
