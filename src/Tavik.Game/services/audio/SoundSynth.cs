namespace Tavik;

/// <summary>A tiny additive synthesiser for the game's sounds: oscillators with pitch glides, percussive
/// envelopes, seeded noise through a one-pole filter, plucked strings and bells. Everything is mixed into
/// a float buffer that is finally scaled to a gentle peak, so no sound can clip.</summary>
public sealed class SoundSynth
{
    public const int kSampleRate = 22050;

    public enum Wave { Sine, Triangle, Square, Saw }

    private readonly float[] m_buffer;
    private uint m_noise;

    public SoundSynth(float seconds, uint seed = 1)
    {
        m_buffer = new float[System.Math.Max(1, (int)(seconds * kSampleRate))];
        m_noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float[] Samples => m_buffer;
    public int Length => m_buffer.Length;
    public static int Frames(float seconds) => (int)(seconds * kSampleRate);

    /// <summary>Uniform noise in [-1, 1] from a 32-bit xorshift, so a sound is the same on every run.</summary>
    public float NextNoise()
    {
        m_noise ^= m_noise << 13;
        m_noise ^= m_noise >> 17;
        m_noise ^= m_noise << 5;
        return m_noise / (float)uint.MaxValue * 2f - 1f;
    }

    public static float Osc(Wave wave, double phase)
    {
        double p = phase - System.Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Sine(p),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            // Softened edges: a hard square is harsh at these volumes' intent.
            Wave.Square => (float)System.Math.Tanh(System.Math.Sin(p * 2 * System.Math.PI) * 4) * 0.8f,
            _ => (float)(2 * p - 1) * 0.7f,
        };
    }

    private const int kSineSize = 4096;
    private static readonly float[] s_sine = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[kSineSize + 1];
        for (int i = 0; i <= kSineSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / kSineSize);
        return t;
    }

    /// <summary>sin(2π·p) for p in [0, 1), read from a table: the music's many notes cost a lookup each.</summary>
    public static float Sine(double p)
    {
        double x = p * kSineSize;
        int i = (int)x;
        if ((uint)i >= kSineSize) i = ((i % kSineSize) + kSineSize) % kSineSize;
        float f = (float)(x - System.Math.Floor(x));
        return s_sine[i] + (s_sine[i + 1] - s_sine[i]) * f;
    }

    /// <summary>Attack-then-exponential-decay envelope at t seconds into a note.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return attack <= 0f ? 1f : t / attack;
        return MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay));
    }

    /// <summary>A tone whose pitch glides exponentially from f0 to f1 over its length, with a percussive
    /// envelope. Written at <paramref name="start"/> seconds; with wrap, the tail wraps to the buffer's
    /// start (for seamless loops).</summary>
    public void Tone(float start, float seconds, float f0, float f1, float amp, float attack, float decay,
        Wave wave = Wave.Sine, float vibratoHz = 0f, float vibratoDepth = 0f, bool wrap = false)
    {
        int s0 = (int)(start * kSampleRate);
        int n = Frames(seconds);
        int attackFrames = Frames(attack);
        // The decay runs as a running product: one multiply a sample instead of an exponential.
        float fall = MathF.Exp(-1f / (MathF.Max(1e-4f, decay) * kSampleRate));
        float env = 1f;
        double phase = 0;
        float ratio = f0 > 0f && f1 > 0f ? f1 / f0 : 1f;
        for (int i = 0; i < n; i++)
        {
            float f = ratio == 1f ? f0 : f0 * MathF.Pow(ratio, n <= 1 ? 0f : i / (float)(n - 1));
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * Sine(vibratoHz * i / (double)kSampleRate % 1.0);
            phase += f / kSampleRate;
            if (phase >= 1.0) phase -= 1.0;
            float e;
            if (i < attackFrames) e = i / (float)attackFrames;
            else
            {
                e = env;
                env *= fall;
                // Past 80 dB down the rest of the note is silence.
                if (e < 1e-4f) break;
            }
            Add(s0 + i, Osc(wave, phase) * amp * e * Release(i, n), wrap);
        }
    }

    /// <summary>A bell: a few inharmonic partials, the higher ones dying sooner.</summary>
    public void Bell(float start, float seconds, float freq, float amp, float decay = 0.5f, bool wrap = false)
    {
        // The three partials in one pass: the music strikes hundreds of bells.
        int s0 = (int)(start * kSampleRate);
        int n = Frames(seconds);
        int attack = System.Math.Max(1, Frames(0.002f));
        Span<double> step = stackalloc double[] { freq / (double)kSampleRate, freq * 2.01 / kSampleRate, freq * 3.03 / kSampleRate };
        Span<double> phase = stackalloc double[3];
        Span<float> env = stackalloc float[] { amp, amp * 0.35f, amp * 0.12f };
        Span<float> fall = stackalloc float[]
        {
            MathF.Exp(-1f / (MathF.Max(1e-4f, decay) * kSampleRate)),
            MathF.Exp(-1f / (MathF.Max(1e-4f, decay * 0.45f) * kSampleRate)),
            MathF.Exp(-1f / (MathF.Max(1e-4f, decay * 0.25f) * kSampleRate)),
        };
        float quiet = amp * 1e-4f;
        for (int i = 0; i < n; i++)
        {
            float y = 0f;
            for (int p = 0; p < 3; p++)
            {
                phase[p] += step[p];
                if (phase[p] >= 1.0) phase[p] -= 1.0;
                y += Sine(phase[p]) * env[p];
            }
            if (i < attack) y *= i / (float)attack;
            else
            {
                for (int p = 0; p < 3; p++) env[p] *= fall[p];
                if (env[0] < quiet) break;
            }
            Add(s0 + i, y * Release(i, n), wrap);
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff glides from c0 to c1 Hz; highPass subtracts
    /// the low band instead, for hiss.</summary>
    public void Noise(float start, float seconds, float c0, float c1, float amp, float attack, float decay, bool highPass = false,
        bool wrap = false)
    {
        int s0 = (int)(start * kSampleRate);
        int n = Frames(seconds);
        float low = 0f;
        float ratio = c0 > 0f && c1 > 0f ? c1 / c0 : 1f;
        float a = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)kSampleRate;
            // The filter follows its glide in steps of a few samples, far finer than an ear hears.
            if ((i & 15) == 0)
            {
                float k = n <= 1 ? 0f : i / (float)(n - 1);
                float cutoff = c0 * MathF.Pow(ratio, k);
                a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / kSampleRate);
            }
            float x = NextNoise();
            low += a * (x - low);
            float y = highPass ? x - low : low;
            float e = Perc(t, attack, decay);
            if (t > attack && e < 1e-4f) break;
            Add(s0 + i, y * amp * e * Release(i, n), wrap);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst circulating through a damped delay line.</summary>
    public void Pluck(float start, float seconds, float freq, float amp, float damping = 0.996f, bool wrap = false)
    {
        int period = System.Math.Max(2, (int)(kSampleRate / freq));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = NextNoise();
        int s0 = (int)(start * kSampleRate);
        int n = Frames(seconds);
        for (int i = 0; i < n; i++)
        {
            int j = i % period;
            float next = line[(j + 1) % period];
            float y = line[j];
            line[j] = (y + next) * 0.5f * damping;
            Add(s0 + i, y * amp * Release(i, n), wrap);
        }
    }

    /// <summary>A soft kick: a sine thump falling from 150 to 45 Hz.</summary>
    public void Kick(float start, float amp, bool wrap = false)
    {
        Tone(start, 0.22f, 150f, 45f, amp, 0.002f, 0.08f, Wave.Sine, wrap: wrap);
        Noise(start, 0.012f, 3000f, 1500f, amp * 0.15f, 0.0005f, 0.003f, wrap: wrap);
    }

    /// <summary>A light snare or clap: a short burst of bright noise over a small drum body.</summary>
    public void Snare(float start, float amp, bool wrap = false)
    {
        Noise(start, 0.16f, 1800f, 1200f, amp, 0.001f, 0.045f, highPass: true, wrap: wrap);
        Tone(start, 0.09f, 200f, 165f, amp * 0.45f, 0.001f, 0.03f, Wave.Triangle, wrap: wrap);
    }

    /// <summary>A hi-hat: very high noise, closed (short) or open (ringing).</summary>
    public void Hat(float start, float amp, bool open = false, bool wrap = false) =>
        Noise(start, open ? 0.22f : 0.05f, 7000f, 8500f, amp, 0.0005f, open ? 0.08f : 0.014f, highPass: true, wrap: wrap);

    /// <summary>One sung syllable of a small cartoon voice: a bright harmonic source shaped by vowel formants
    /// that glide from one vowel to the next while the pitch glides from f0 to f1. An onset of 'h' breathes
    /// in first, 'm' hums through closed lips before the vowel opens.</summary>
    public void Sing(float start, float seconds, float f0, float f1, char vowelFrom, char vowelTo, float amp,
        char onset = ' ', float vibratoHz = 6f, float vibratoDepth = 0.02f)
    {
        int s0 = (int)(start * kSampleRate);
        int n = Frames(seconds);
        if (n <= 1) return;
        if (onset == 'h') Noise(start - 0.03f, 0.06f, 2500f, 3500f, amp * 0.12f, 0.02f, 0.02f);
        var a = Formants(vowelFrom);
        var b = Formants(vowelTo);
        var m = Formants('m');
        float ratio = f1 / f0;
        double phase = 0;
        var gains = new float[kMaxHarmonics];
        int attack = System.Math.Min(n / 3, Frames(0.025f));
        int release = System.Math.Min(n / 2, Frames(0.06f));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)(n - 1);
            // The glide eases out, as a voice settles on its note.
            float eased = 1f - (1f - k) * (1f - k);
            float f = f0 * MathF.Pow(ratio, eased);
            float t = i / (float)kSampleRate;
            f *= 1f + vibratoDepth * MathF.Min(1f, t * 5f) * Sine(vibratoHz * t % 1.0);
            if ((i & 31) == 0)
            {
                // The hum closes the mouth for the first fifth, then opens into the vowels.
                float hum = onset == 'm' ? System.Math.Clamp(1f - k * 5f, 0f, 1f) : 0f;
                for (int h = 0; h < gains.Length; h++)
                {
                    float fh = f * (h + 1);
                    gains[h] = fh >= kSampleRate * 0.45f ? 0f
                        : Mix(Envelope(a, fh), Envelope(b, fh), eased) * (1f - hum) + Envelope(m, fh) * hum;
                    gains[h] /= h + 1;
                }
            }
            phase += f / kSampleRate;
            if (phase >= 1.0) phase -= 1.0;
            float y = 0f;
            for (int h = 0; h < gains.Length; h++)
            {
                if (gains[h] == 0f) continue;
                y += gains[h] * Sine(phase * (h + 1) % 1.0);
            }
            float e = i < attack ? i / (float)attack : i >= n - release ? (n - 1 - i) / (float)release : 1f;
            Add(s0 + i, y * amp * e, false);
        }
    }

    private const int kMaxHarmonics = 16;

    private readonly record struct Formant(float F1, float F2, float F3, float Gain2, float Gain3);

    // Vowel formants of a small voice (a child's, raised a little further).
    private static Formant Formants(char vowel) => vowel switch
    {
        'a' => new(950f, 1500f, 3100f, 0.6f, 0.25f),
        'e' => new(560f, 2300f, 3200f, 0.5f, 0.3f),
        'i' => new(380f, 2900f, 3600f, 0.45f, 0.3f),
        'o' => new(600f, 1050f, 2900f, 0.55f, 0.15f),
        'u' => new(420f, 950f, 2700f, 0.4f, 0.1f),
        // Closed lips: one low resonance, the rest muffled.
        'm' => new(300f, 1400f, 2600f, 0.08f, 0.03f),
        _ => new(700f, 1400f, 2900f, 0.5f, 0.2f),
    };

    private static float Envelope(in Formant v, float f) =>
        Peak(f, v.F1, 160f) + v.Gain2 * Peak(f, v.F2, 220f) + v.Gain3 * Peak(f, v.F3, 300f) + 0.02f;

    private static float Peak(float f, float centre, float width)
    {
        float d = (f - centre) / (width * 0.5f);
        return 1f / (1f + d * d);
    }

    private static float Mix(float a, float b, float k) => a + (b - a) * k;

    // A short fade at a note's end, so no note stops with a click.
    private static float Release(int i, int n)
    {
        int fade = System.Math.Min(n / 4, kSampleRate / 200);
        int left = n - 1 - i;
        return fade <= 0 || left >= fade ? 1f : left / (float)fade;
    }

    private void Add(int index, float value, bool wrap)
    {
        if (wrap && index >= m_buffer.Length) index %= m_buffer.Length;
        if ((uint)index < (uint)m_buffer.Length) m_buffer[index] += value;
    }

    /// <summary>Scales the whole buffer so its loudest sample is <paramref name="peak"/> (at most 1), and
    /// fades the first and last milliseconds (skipped for loops, whose ends meet).</summary>
    public float[] Finish(float peak, bool loop = false)
    {
        float max = 0f;
        foreach (var s in m_buffer) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 0f ? System.Math.Clamp(peak, 0f, 1f) / max : 0f;
        for (int i = 0; i < m_buffer.Length; i++) m_buffer[i] *= scale;
        if (!loop)
        {
            int edge = System.Math.Min(m_buffer.Length / 4, kSampleRate / 500);
            for (int i = 0; i < edge; i++)
            {
                float g = i / (float)edge;
                m_buffer[i] *= g;
                m_buffer[m_buffer.Length - 1 - i] *= g;
            }
        }
        return m_buffer;
    }

    /// <summary>Scales a short sound so its loudest 400 ms reach <paramref name="lufs"/>, unless its peak would then
    /// pass <paramref name="maxPeak"/>: voices of very different shapes then sound equally loud.</summary>
    public float[] FinishMomentary(float lufs, float maxPeak)
    {
        double now = SoundMeasure.MaxMomentaryLufs(m_buffer, kSampleRate);
        float max = 0f;
        foreach (var x in m_buffer) max = MathF.Max(max, MathF.Abs(x));
        if (double.IsNegativeInfinity(now) || max <= 0f) return Finish(0f);
        float peak = MathF.Min(max * (float)System.Math.Pow(10, (lufs - now) / 20), maxPeak);
        return Finish(peak);
    }

    /// <summary>Scales a music loop to the given integrated loudness (LUFS); the few peaks that would then pass
    /// <paramref name="ceiling"/> are bent under it by a soft knee, sample by sample, so the loop stays seamless.</summary>
    public float[] FinishLoudness(float lufs, float ceiling)
    {
        ceiling = System.Math.Clamp(ceiling, 0.1f, 1f);
        float knee = ceiling * 0.7f;
        // Two rounds: the knee takes a little loudness off, the second scaling gives it back.
        for (int round = 0; round < 2; round++)
        {
            double now = SoundMeasure.IntegratedLufs(m_buffer, kSampleRate);
            if (double.IsNegativeInfinity(now)) return m_buffer;
            float scale = (float)System.Math.Pow(10, (lufs - now) / 20);
            for (int i = 0; i < m_buffer.Length; i++) m_buffer[i] = SoftClip(m_buffer[i] * scale, knee, ceiling);
        }
        return m_buffer;
    }

    private static float SoftClip(float x, float knee, float ceiling)
    {
        float m = MathF.Abs(x);
        if (m <= knee) return x;
        float room = ceiling - knee;
        float y = knee + room * MathF.Tanh((m - knee) / room);
        return x < 0f ? -y : y;
    }

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
