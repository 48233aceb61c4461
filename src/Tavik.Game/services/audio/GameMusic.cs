using W = Tavik.SoundSynth.Wave;

namespace Tavik;

/// <summary>The game's music, composed in code: a calm loop for the map and the entry screen, a livelier one
/// for levels and a quicker, tenser one for the rescue mini-game. Each is a small pop song of four-bar sections
/// (a theme, its answer, a second section, a turn back) over a light drum kit, bass, pad and a bell lead, so
/// the loop runs over half a minute before anything comes round again. Notes ring on past the loop's end into
/// its start, so the loop has no seam.</summary>
public static class GameMusic
{
    /// <summary>The loudness every loop is levelled to (LUFS, integrated).</summary>
    public const float kLoudness = -16f;
    /// <summary>No sample of a loop goes past this.</summary>
    public const float kPeak = 0.89f;

    // A drum part: one bar of sixteenths per line, 'x' a hit, 'o' an open hat, '.' nothing; with a fill the
    // section's last bar ends in a snare roll.
    private sealed record Groove(string Kick, string Snare, string Hats, bool Fill = false);

    // Four bars: a chord per bar (two, split by a space, share it), a melody line per bar of eight eighth notes
    // as degrees of the key's major scale (' an octave up, , down, # a semitone up, - holds, . rests), the bass
    // rhythm over the chord's root (R root, O its octave, 5 its fifth), the drums, and the extra layers.
    private sealed record Section(IReadOnlyList<string> Chords, IReadOnlyList<string> Melody, string Bass, Groove Drums,
        float Pad = 1f, bool Arpeggio = false, bool Echo = false);

    private sealed record Track(float Bpm, int Key, float LeadLevel, IReadOnlyList<Section> Sections, uint Seed);

    private static readonly Groove s_quiet = new("................", "............x...", "..x...x...x...x.");
    private static readonly Groove s_soft = new("x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x.");
    private static readonly Groove s_pop = new("x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.");
    private static readonly Groove s_popFill = s_pop with { Fill = true };
    private static readonly Groove s_lift = new("x.....x.x.x.....", "....x.......x...", "x.x.x.x.x.x.x.o.", true);
    private static readonly Groove s_drive = new("x...x...x...x...", "....x.......x...", "xxxxxxxxxxxxxxox");
    private static readonly Groove s_driveFill = s_drive with { Fill = true };

    // G major, unhurried: the path across the map.
    private static readonly Track s_map = new(84f, 55, 0.9f, new Section[]
    {
        new(new[] { "G", "Em", "C", "D" },
            new[] { "5 - 3 - 2 3 5 -", "6 - 5 - 3 - 2 -", "4 - 6 - 1' - 6 5", "5 - - 7, 2 - - -" },
            "R - - - 5 - - -", s_quiet, 0.9f, Arpeggio: true),
        new(new[] { "C", "D", "Bm", "Em" },
            new[] { "3' - 2' - 1' - 6 -", "7 - 1' - 2' - 5 -", "7 - 2' - 3' - 2' 7", "6 - 5 - 3 - - -" },
            "R - - R 5 - R -", s_soft, 1.1f, Echo: true),
        new(new[] { "G", "Em", "C", "D" },
            new[] { "1' - 7 5 3 - 5 -", "6 - 1' - 3' - 2' 1'", "1' - 6 - 4 - 3 4", "5 - 7 - 2' - - -" },
            "R - . R 5 - R .", s_soft with { Fill = true }, 1f, Arpeggio: true, Echo: true),
    }, 3);

    // C major, a bouncing pop beat: the levels.
    private static readonly Track s_level = new(110f, 60, 1f, new Section[]
    {
        new(new[] { "C", "G", "Am", "F" },
            new[] { "3 - 5 - 6 5 3 -", "2 - 5, - 2 3 2 -", "1 2 3 5 6 - 5 3", "4 3 2 1 2 - - ." },
            "R - . R . R 5 .", s_pop, 0.9f),
        new(new[] { "C", "G", "Am", "F" },
            new[] { "3 5 6 5 1' - 7 6", "5 - 3 5 2' - 1' 7", "6 - 1' 6 5 3 5 6", "4 - 6 5 4 3 2 -" },
            "R - . R . R 5 .", s_popFill, 0.9f, Arpeggio: true),
        new(new[] { "Am", "F", "C", "G" },
            new[] { "1' - - 7 6 - 5 -", "6 - - 5 4 - 3 -", "5 - 1' - 3' - 2' 1'", "2' - - - 7 - 5 -" },
            "R - R - R - O -", s_lift, 1.2f, Arpeggio: true, Echo: true),
        new(new[] { "Dm", "G", "Em Am", "F G" },
            new[] { "6 5 4 . 6 5 4 2", "5 - 7 - 2' - 1' 7", "5 - 3 - 6 - 5 3", "4 - 6 - 7 - 5 -" },
            "R - . R O - R .", s_popFill, 1f, Echo: true),
    }, 5);

    // A minor against the clock: the rescue mini-game.
    private static readonly Track s_miniGame = new(120f, 60, 0.9f, new Section[]
    {
        new(new[] { "Am", "F", "G", "Em" },
            new[] { "6 - 6 7 1' - 7 6", "1' - 6 - 4 - 6 -", "7 - 5 - 2' - 7 5", "3 - 5 - 7 - 5 3" },
            "R R . R R . R R", s_pop, 0.8f),
        new(new[] { "Am", "F", "G", "E" },
            new[] { "6 7 1' 3' 2' 1' 7 6", "4 6 1' 4' 3' - 1' -", "2' - 7 5 2' - 7 -", "7 - 5# - 3 - 5# 7" },
            "R R . R R . R R", s_popFill, 0.9f, Arpeggio: true),
        new(new[] { "F", "G", "Am", "Am" },
            new[] { "1' - - 6 4 - 1' -", "2' - - 7 5 - 2' -", "3' - 2' 1' 7 1' 2' 3'", "3' - - - 1' - 7 6" },
            "R - R - R - O -", s_drive, 1.1f, Arpeggio: true, Echo: true),
        new(new[] { "Dm", "E", "Am", "F E" },
            new[] { "2' - 1' 6 4 6 1' 2'", "3' - 2' 7 5# - 7 -", "1' - 7 6 3 - 6 -", "4 - 6 - 5# - 7 -" },
            "R O R O R O R O", s_driveFill, 1f, Echo: true),
    }, 7);

    /// <summary>The map's loop.</summary>
    public static float[] Map() => Compose(s_map);

    /// <summary>The levels' loop.</summary>
    public static float[] Level() => Compose(s_level);

    /// <summary>The rescue mini-game's loop.</summary>
    public static float[] MiniGame() => Compose(s_miniGame);

    private static readonly int[] s_major = { 0, 2, 4, 5, 7, 9, 11 };

    private static float[] Compose(Track t)
    {
        float beat = 60f / t.Bpm;
        int barFrames = SoundSynth.Frames(beat * 4f);
        // Whole samples per bar, so the loop length is exact and every bar starts on a sample.
        float bar = barFrames / (float)SoundSynth.kSampleRate;
        int bars = t.Sections.Count * 4;
        var s = new SoundSynth(bars * bar, t.Seed);
        float eighth = bar / 8f;
        float sixteenth = bar / 16f;
        int index = 0;
        foreach (var section in t.Sections)
        {
            for (int b = 0; b < 4; b++, index++)
            {
                float at = index * bar;
                var chords = section.Chords[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float span = bar / chords.Length;
                for (int c = 0; c < chords.Length; c++)
                {
                    var tones = Chord(chords[c]);
                    float from = at + c * span;
                    Pad(s, tones, from, span, 0.1f * section.Pad);
                    Bass(s, tones[0], section.Bass, from, span, eighth);
                    if (section.Arpeggio) Arpeggio(s, tones, from, span, eighth, index);
                }
                Lead(s, t, section, section.Melody[b], at, eighth);
                Drums(s, section.Drums, at, sixteenth, last: b == 3, index);
            }
        }
        return s.FinishLoudness(kLoudness, kPeak);
    }

    private static void Pad(SoundSynth s, int[] tones, float at, float span, float amp)
    {
        foreach (var n in tones)
        {
            float f = SoundSynth.Note(n);
            s.Tone(at, span + 0.35f, f, f, amp, 0.25f, span * 0.9f, W.Triangle, 4.5f, 0.003f, wrap: true);
        }
    }

    private static void Bass(SoundSynth s, int chordRoot, string rhythm, float at, float span, float eighth)
    {
        var steps = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int root = 40 + ((chordRoot % 12) - 40 % 12 + 12) % 12;
        int count = System.Math.Max(1, (int)MathF.Round(span / eighth));
        for (int e = 0; e < count && e < steps.Length; e++)
        {
            int note = steps[e] switch { "R" => root, "O" => root + 12, "5" => root + 7, _ => -1 };
            if (note < 0) continue;
            int hold = 1;
            while (e + hold < count && e + hold < steps.Length && steps[e + hold] == "-") hold++;
            float f = SoundSynth.Note(note);
            float length = hold * eighth * 0.95f;
            s.Tone(at + e * eighth, length, f, f, 0.42f, 0.006f, length * 0.8f, W.Sine, wrap: true);
            // A little of the octave above, so the bass is heard on small speakers too.
            s.Tone(at + e * eighth, length, f * 2f, f * 2f, 0.1f, 0.006f, length * 0.5f, W.Triangle, wrap: true);
        }
    }

    private static void Arpeggio(SoundSynth s, int[] tones, float at, float span, float eighth, int bar)
    {
        int[] order = { 0, 1, 2, 3, 2, 1, 3, 1 };
        int count = System.Math.Max(1, (int)MathF.Round(span / eighth));
        for (int e = 0; e < count; e++)
        {
            int i = order[(e + bar) % order.Length];
            int note = (i == 3 ? tones[0] + 12 : tones[i]) + 12;
            // Off-beats a shade softer, so the pattern sways.
            float amp = e % 2 == 0 ? 0.16f : 0.11f;
            s.Pluck(at + e * eighth, eighth * 3f, SoundSynth.Note(note), amp, 0.994f, wrap: true);
        }
    }

    private static void Lead(SoundSynth s, Track t, Section section, string line, float at, float eighth)
    {
        var steps = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int e = 0; e < steps.Length; e++)
        {
            if (steps[e] is "-" or ".") continue;
            int hold = 1;
            while (e + hold < steps.Length && steps[e + hold] == "-") hold++;
            int note = t.Key + 12 + Degree(steps[e]);
            float length = hold * eighth;
            float f = SoundSynth.Note(note);
            float amp = 0.3f * t.LeadLevel;
            s.Bell(at + e * eighth, length + 0.6f, f, amp, MathF.Min(0.25f + length * 0.5f, 0.9f), wrap: true);
            // A soft sine under the bell keeps long notes singing after the strike has faded.
            if (hold > 1) s.Tone(at + e * eighth, length + 0.1f, f, f, amp * 0.3f, 0.05f, length, W.Sine, 5f, 0.004f, wrap: true);
            // The echo answers an octave up, three eighths later.
            if (section.Echo) s.Bell(at + (e + 3) * eighth, length + 0.4f, f * 2f, amp * 0.22f, 0.25f, wrap: true);
        }
    }

    private static void Drums(SoundSynth s, Groove g, float at, float sixteenth, bool last, int bar)
    {
        for (int i = 0; i < 16; i++)
        {
            float when = at + i * sixteenth;
            bool roll = g.Fill && last && i >= 12;
            if (g.Kick[i] == 'x') s.Kick(when, 0.55f, wrap: true);
            if (roll) s.Snare(when, 0.12f + 0.04f * (i - 12), wrap: true);
            else if (g.Snare[i] == 'x') s.Snare(when, 0.18f, wrap: true);
            // Hats lean on the off-beats, with a small bar-to-bar variation in strength.
            float accent = i % 4 == 2 ? 1f : 0.6f;
            float lift = 1f + 0.15f * (((bar * 7 + i * 3) % 5) - 2) / 2f;
            if (g.Hats[i] == 'x') s.Hat(when, 0.2f * accent * lift, wrap: true);
            else if (g.Hats[i] == 'o') s.Hat(when, 0.16f, open: true, wrap: true);
        }
    }

    private static int Degree(string token)
    {
        int degree = token[0] - '1';
        int semis = s_major[System.Math.Clamp(degree, 0, 6)];
        foreach (var c in token.AsSpan(1))
        {
            if (c == '\'') semis += 12;
            else if (c == ',') semis -= 12;
            else if (c == '#') semis += 1;
        }
        return semis;
    }

    // A chord name ("C", "Am", "F#m", "Bb", "G7") as MIDI notes in close position, root first, between G3 and
    // F#4 so the pad moves little from chord to chord.
    private static int[] Chord(string name)
    {
        int root = "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal);
        int i = 1;
        if (i < name.Length && name[i] == '#') { root++; i++; }
        else if (i < name.Length && name[i] == 'b') { root--; i++; }
        bool minor = i < name.Length && name[i] == 'm';
        if (minor) i++;
        bool seventh = i < name.Length && name[i] == '7';
        var intervals = seventh ? new[] { 0, minor ? 3 : 4, 7, 10 } : new[] { 0, minor ? 3 : 4, 7 };
        var tones = new int[intervals.Length];
        for (int k = 0; k < tones.Length; k++)
        {
            int pc = ((root + intervals[k]) % 12 + 12) % 12;
            tones[k] = 55 + (pc - 55 % 12 + 12) % 12;
        }
        return tones;
    }
}
