namespace Tavik.Engine;

/// <summary>The last stage of the mix: when many sounds meet, the gain dips just enough that no sample passes
/// the ceiling, and recovers over a fraction of a second. Under the ceiling the signal passes untouched. The
/// channels of a frame share one gain, so the stereo picture does not lean.</summary>
public sealed class PeakLimiter
{
    /// <summary>The highest level the mix reaches, 1 dB under full scale.</summary>
    public const float kCeiling = 0.89f;

    private readonly int m_channels;
    private readonly float m_ceiling;
    private readonly float m_release;
    private float m_envelope;

    public PeakLimiter(int sampleRate, int channels, float ceiling = kCeiling, float releaseSeconds = 0.15f)
    {
        m_channels = System.Math.Max(1, channels);
        m_ceiling = System.Math.Clamp(ceiling, 0.01f, 1f);
        m_release = MathF.Exp(-1f / (MathF.Max(1e-3f, releaseSeconds) * System.Math.Max(1, sampleRate)));
        m_envelope = m_ceiling;
    }

    /// <summary>How far the gain is down now (1 when the mix is under the ceiling).</summary>
    public float Gain => m_ceiling / MathF.Max(m_ceiling, m_envelope);

    /// <summary>Limits interleaved frames in place; anything that is not a number becomes silence.</summary>
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / m_channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * m_channels, m_channels);
            float peak = 0f;
            for (int c = 0; c < frame.Length; c++)
            {
                if (!float.IsFinite(frame[c])) frame[c] = 0f;
                peak = MathF.Max(peak, MathF.Abs(frame[c]));
            }
            // Rises at once to a peak, falls back slowly towards the ceiling.
            float fallen = m_envelope <= m_ceiling ? m_ceiling : m_ceiling + (m_envelope - m_ceiling) * m_release;
            m_envelope = MathF.Max(peak, fallen);
            if (m_envelope <= m_ceiling) continue;
            float gain = m_ceiling / m_envelope;
            for (int c = 0; c < frame.Length; c++) frame[c] *= gain;
        }
    }
}
