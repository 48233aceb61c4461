/*
 * Runs sample buffers through PeakLimiter in place and checks three promises: quiet sound is
 * unchanged, loud sound stays under the ceiling with the gain recovering later, and samples that
 * are not finite become zero.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class PeakLimiterTests
{
    [Fact]
    public void UnderTheCeiling_TheMixPassesUntouched()
    {
        var x = new float[4800];
        for (int i = 0; i < x.Length; i++) x[i] = 0.8f * MathF.Sin(i * 0.05f);
        // Process overwrites its buffer, so the input is kept apart for an exact comparison.
        var y = (float[])x.Clone();
        new PeakLimiter(48000, 2).Process(y);
        Assert.Equal(x, y);
    }

    /// <summary>
    /// Even amplitude 1.0 must lower the gain, which holds only while the ceiling lies below 1.
    /// </summary>
    public static IEnumerable<object[]> Overloads() => new[]
    {
        // channels, amplitude of the loud burst
        new object[] { 1, 1.5f },
        new object[] { 2, 3f },
        new object[] { 2, 1.0f },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void ALoudBurst_NeverPassesTheCeiling_AndTheGainComesBack(int channels, float amplitude)
    {
        const int kRate = 48000;
        var limiter = new PeakLimiter(kRate, channels);
        var burst = new float[kRate / 4 * channels];
        // Samples are interleaved; the integer division gives both channels of a frame the same
        // value.
        for (int i = 0; i < burst.Length; i++) burst[i] = amplitude * MathF.Sin(i / channels * 0.07f);
        limiter.Process(burst);
        Assert.All(burst, s => Assert.InRange(MathF.Abs(s), 0f, PeakLimiter.kCeiling + 1e-6f));
        Assert.True(limiter.Gain < 1f);
        // A second of quiet afterwards: the gain has come back, so a quiet sound is not left turned down.
        var quiet = new float[kRate * channels];
        for (int i = 0; i < quiet.Length; i++) quiet[i] = 0.1f * MathF.Sin(i / channels * 0.07f);
        // The same limiter is used, so it starts from the lowered gain.
        limiter.Process(quiet);
        Assert.InRange(limiter.Gain, 0.99f, 1f);
    }

    [Fact]
    public void NotANumber_BecomesSilence()
    {
        var x = new[] { float.NaN, 0.5f, float.PositiveInfinity, -0.2f };
        new PeakLimiter(48000, 2).Process(x);
        Assert.Equal(new[] { 0f, 0.5f, 0f, -0.2f }, x);
    }
}
