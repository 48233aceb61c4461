using W = Tavik.SoundSynth.Wave;

namespace Tavik;

/// <summary>The two music loops, composed in code: a calm one for the map and the entry screen, a livelier
/// one for levels. Each is a few bars of chords, bass and a bell melody whose tails wrap round to the start,
/// so the loop has no seam.</summary>
public static class GameMusic
{
    public const float kPeak = 0.3f;

    private readonly record struct Track(float Bpm, int[][] Chords, int[] Melody, bool Hats, uint Seed);

    // Chords as MIDI notes, one per bar; the melody is eighth notes as steps into the bar's chord (0 rests).
    private static readonly Track s_map = new(84f,
        new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } },
        new[] { 1, 0, 2, 3, 0, 2, 0, 0, 3, 0, 2, 1, 0, 2, 0, 0 }, false, 3);

    private static readonly Track s_level = new(104f,
        new[] { new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 }, new[] { 57, 60, 64 } },
        new[] { 1, 2, 3, 2, 4, 0, 3, 0, 2, 3, 4, 0, 3, 2, 1, 0 }, true, 5);

    /// <summary>The map's loop.</summary>
    public static float[] Map() => Compose(s_map, 8);

    /// <summary>The levels' loop.</summary>
    public static float[] Level() => Compose(s_level, 8);

    private static float[] Compose(Track t, int bars)
    {
        float beat = 60f / t.Bpm;
        float bar = beat * 4f;
        // Whole samples per bar, so the loop length is exact.
        float total = SoundSynth.Frames(bar) * bars / (float)SoundSynth.kSampleRate;
        var s = new SoundSynth(total, t.Seed);
        for (int b = 0; b < bars; b++)
        {
            var chord = t.Chords[b % t.Chords.Length];
            float at = b * bar;
            foreach (var n in chord)
            {
                float f = SoundSynth.Note(n);
                s.Tone(at, bar * 1.1f, f, f, 0.16f, 0.35f, bar * 0.9f, W.Triangle, 4.5f, 0.003f, wrap: true);
            }
            float root = SoundSynth.Note(chord[0] - 12);
            s.Tone(at, beat * 1.8f, root, root, 0.45f, 0.01f, beat * 0.9f, W.Sine, wrap: true);
            s.Tone(at + beat * 2f, beat * 1.8f, root, root, 0.35f, 0.01f, beat * 0.9f, W.Sine, wrap: true);
            // The second half of the melody answers the first, so eight bars do not repeat every bar.
            int phrase = (b % 2) * 8;
            for (int e = 0; e < 8; e++)
            {
                int step = t.Melody[(phrase + e) % t.Melody.Length];
                if (step == 0) continue;
                int note = chord[(step - 1) % chord.Length] + 12 * (1 + (step - 1) / chord.Length);
                s.Bell(at + e * beat * 0.5f, beat * 1.5f, SoundSynth.Note(note), 0.3f, beat * 0.5f, wrap: true);
            }
            if (!t.Hats) continue;
            for (int q = 0; q < 4; q++) s.Noise(at + q * beat + beat * 0.5f, 0.05f, 6000f, 8000f, 0.08f, 0.001f, 0.015f, highPass: true);
        }
        return s.Finish(kPeak, loop: true);
    }
}
