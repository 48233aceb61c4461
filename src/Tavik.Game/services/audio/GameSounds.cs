using W = Tavik.SoundSynth.Wave;

namespace Tavik;

/// <summary>Every sound effect of the game, made in code at start-up: soft pops, whooshes, thuds, chimes
/// and clicks, a few variations of those heard over and over so repetition does not grate.</summary>
public static class GameSounds
{
    public const string kShoot = "bubble_shoot";
    public const string kCollide = "bubble_collide";
    public const string kWin = "win";
    public const string kLose = "lose";
    public const string kUIOpen = "UIOpen";
    public const string kUIClose = "UIClose";
    public const string kUIClick = "UIClick";
    public const string kCollectItem = "CollectItem";
    public const string kBuyItem = "BuyItem";
    public const string kDrop = "Drop";
    public const string kAbsorb = "Absort";
    public const string kFireball = "fireball";
    public const string kFireElfFly = "fire_elf_fly";
    public const string kAlarm = "alarm";
    public const string kHint = "hint";
    public const string kLevelUnlock = "LevelUnlock";

    // The panda's voice, one per state or tap reaction.
    public const string kRedudWin = "redud_win";
    public const string kRedudNervous = "redud_nervous";
    public const string kRedudFail = "redud_fail";
    public const string kRedudSurprise = "redud_surprise";
    public const string kRedudLaugh = "redud_laugh";
    public const string kRedudDoubt = "redud_doubt";

    // The spin wheel's pointer flicking against a peg.
    public const string kWheelTick = "wheel_tick";

    // The closet's panda answering a tap, and cheering at a new costume.
    public const string kClosetClick = "closet_click";
    public const string kClosetCheer = "closet_cheer";

    // One spare shot fired off after a win.
    public const string kWinShotTick = "win_shot_tick";

    // The loudest effect peaks here, 3 dB under full scale; the others sit under it by what they are, so that
    // a burst of pops over the music and the win fanfare still leaves room before anything clips.
    public const float kPeak = 0.71f;

    private delegate float[] Maker(int variation);

    private static readonly (string name, int variations, Maker make)[] s_defs =
    {
        (kShoot, 3, Shoot),
        (kCollide, 3, Collide),
        (kWin, 1, _ => Win()),
        (kLose, 1, _ => Lose()),
        (kUIOpen, 1, _ => Blip(660f, 990f)),
        (kUIClose, 1, _ => Blip(880f, 587f)),
        (kUIClick, 1, _ => Click()),
        (kCollectItem, 2, Collect),
        (kBuyItem, 1, _ => Buy()),
        (kDrop, 3, Drop),
        (kAbsorb, 1, _ => Absorb()),
        ("burst_color", 4, Pop),
        ("burst_wood", 2, Wood),
        ("laser", 1, _ => Laser()),
        ("lightning", 2, Lightning),
        ("burst_cloud", 2, Cloud),
        ("clone", 1, _ => Clone()),
        ("burst_web", 2, Web),
        ("burst_ice", 2, Ice),
        ("burst_soap", 2, Soap),
        ("burst_timbo", 1, _ => Boing()),
        ("bomb", 2, Bomb),
        ("ink", 1, _ => Ink()),
        ("chameleon", 1, _ => Shimmer()),
        ("tint", 1, _ => Tint()),
        // Clips for the effects that carry their own audio source (the fireball, the fire elf's flight, the
        // rescue-mode alarm, the full-booster and count hints).
        (kFireball, 1, _ => Fireball()),
        (kFireElfFly, 1, _ => FireElfFly()),
        (kAlarm, 1, _ => Alarm()),
        (kHint, 1, _ => Hint()),
        (kLevelUnlock, 1, _ => LevelUnlock()),
        (kRedudWin, 1, _ => PandaWin()),
        (kRedudNervous, 1, _ => PandaNervous()),
        (kRedudFail, 1, _ => PandaFail()),
        (kRedudSurprise, 1, _ => PandaSurprise()),
        (kRedudLaugh, 1, _ => PandaLaugh()),
        (kRedudDoubt, 1, _ => PandaDoubt()),
        (kWheelTick, 2, WheelTick),
        (kClosetClick, 3, ClosetClick),
        (kClosetCheer, 1, _ => ClosetCheer()),
        (kWinShotTick, 3, WinShotTick),
    };

    /// <summary>The names of every sound group the game registers.</summary>
    public static IEnumerable<string> Names => s_defs.Select(d => d.name);

    public static int VariationCount(string name) => s_defs.FirstOrDefault(d => d.name == name).variations;

    /// <summary>The samples of one variation, in [-1, 1]; null for a name the game does not have.</summary>
    public static float[]? Synthesize(string name, int variation)
    {
        foreach (var d in s_defs)
        {
            if (d.name == name) return d.make(System.Math.Clamp(variation, 0, d.variations - 1));
        }
        return null;
    }

    // A small pitch step per variation, so repeats are not identical.
    private static float Vary(int v, float step = 0.06f) => 1f + (v - 1) * step;

    private static float[] Shoot(int v)
    {
        var s = new SoundSynth(0.22f, (uint)(11 + v));
        float k = Vary(v);
        // A soft whoosh rather than a hiss: the noise stays under 2 kHz.
        s.Noise(0f, 0.2f, 400f * k, 2000f * k, 0.8f, 0.04f, 0.07f);
        s.Tone(0f, 0.1f, 260f * k, 120f * k, 0.6f, 0.004f, 0.035f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Collide(int v)
    {
        var s = new SoundSynth(0.12f, (uint)(21 + v));
        float k = Vary(v, 0.08f);
        s.Tone(0f, 0.11f, 300f * k, 150f * k, 1f, 0.002f, 0.035f);
        s.Noise(0f, 0.03f, 2500f, 1200f, 0.35f, 0.001f, 0.008f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Pop(int v)
    {
        var s = new SoundSynth(0.1f, (uint)(31 + v));
        float k = Vary(v, 0.07f);
        s.Tone(0f, 0.07f, 1100f * k, 320f * k, 1f, 0.001f, 0.022f);
        s.Noise(0f, 0.02f, 4000f, 2000f, 0.25f, 0.0005f, 0.005f);
        return s.Finish(kPeak * 0.68f);
    }

    private static float[] Drop(int v)
    {
        var s = new SoundSynth(0.2f, (uint)(41 + v));
        float k = Vary(v, 0.07f);
        s.Tone(0f, 0.18f, 170f * k, 75f * k, 1f, 0.003f, 0.06f);
        s.Noise(0f, 0.05f, 900f, 300f, 0.3f, 0.001f, 0.02f);
        return s.Finish(kPeak * 0.75f);
    }

    /// <summary>The win fanfare: three quick pick-up notes, a bright chord that lands and rings, a run of bells
    /// sparkling up over it and a soft cymbal.</summary>
    private static float[] Win()
    {
        var s = new SoundSynth(2.6f, 9);
        for (int i = 0; i < 3; i++)
        {
            float f = SoundSynth.Note(i == 2 ? 71 : 67);
            s.Tone(i * 0.13f, 0.11f, f, f, 0.4f, 0.005f, 0.07f, W.Square);
            s.Bell(i * 0.13f, 0.2f, f * 2f, 0.15f, 0.08f);
        }
        const float kLand = 0.42f;
        foreach (var n in new[] { 60, 64, 67, 72 })
        {
            float f = SoundSynth.Note(n);
            s.Tone(kLand, 2.15f, f, f, 0.26f, 0.012f, 0.6f, W.Square, 5.5f, 0.004f);
        }
        s.Tone(kLand, 1.2f, SoundSynth.Note(36), SoundSynth.Note(36), 0.5f, 0.005f, 0.35f);
        s.Kick(kLand, 0.5f);
        int[] run = { 72, 76, 79, 84, 88, 91, 96 };
        for (int i = 0; i < run.Length; i++) s.Bell(kLand + 0.08f + i * 0.075f, 1.5f, SoundSynth.Note(run[i]), 0.3f, 0.45f);
        s.Bell(kLand + 0.9f, 1.2f, SoundSynth.Note(84), 0.25f, 0.4f);
        s.Noise(kLand, 1.9f, 6000f, 9000f, 0.2f, 0.01f, 0.45f, highPass: true);
        return s.Finish(kPeak * 0.62f);
    }

    private static float[] Lose()
    {
        var s = new SoundSynth(1.3f);
        int[] notes = { 55, 52, 48 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = SoundSynth.Note(notes[i]);
            s.Tone(i * 0.3f, 0.7f, f, f * 0.985f, 1f, 0.03f, 0.35f, W.Triangle);
        }
        return s.Finish(kPeak * 0.8f);
    }

    private static float[] Blip(float f0, float f1)
    {
        var s = new SoundSynth(0.1f);
        s.Tone(0f, 0.05f, f0, f0, 1f, 0.002f, 0.02f);
        s.Tone(0.04f, 0.06f, f1, f1, 0.9f, 0.002f, 0.025f);
        return s.Finish(kPeak * 0.55f);
    }

    private static float[] Click()
    {
        var s = new SoundSynth(0.05f, 7);
        s.Tone(0f, 0.04f, 1200f, 900f, 1f, 0.001f, 0.01f);
        s.Noise(0f, 0.01f, 5000f, 3000f, 0.3f, 0.0005f, 0.003f);
        return s.Finish(kPeak * 0.5f);
    }

    private static float[] Collect(int v)
    {
        var s = new SoundSynth(0.5f);
        int up = v * 2;
        s.Bell(0f, 0.45f, SoundSynth.Note(88 + up), 1f, 0.18f);
        s.Bell(0.07f, 0.43f, SoundSynth.Note(95 + up), 0.8f, 0.2f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Buy()
    {
        var s = new SoundSynth(0.45f);
        s.Bell(0f, 0.4f, SoundSynth.Note(83), 1f, 0.15f);
        s.Bell(0.08f, 0.37f, SoundSynth.Note(88), 1f, 0.2f);
        return s.Finish(kPeak * 0.7f);
    }

    /// <summary>Three rising bells: the next level opens on the map.</summary>
    private static float[] LevelUnlock()
    {
        var s = new SoundSynth(0.7f);
        s.Bell(0f, 0.4f, SoundSynth.Note(79), 0.9f, 0.15f);
        s.Bell(0.1f, 0.4f, SoundSynth.Note(83), 0.9f, 0.18f);
        s.Bell(0.2f, 0.5f, SoundSynth.Note(86), 1f, 0.25f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Absorb()
    {
        var s = new SoundSynth(0.4f, 5);
        s.Noise(0f, 0.38f, 3000f, 300f, 0.8f, 0.02f, 0.15f);
        s.Tone(0f, 0.35f, 700f, 140f, 0.7f, 0.02f, 0.12f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Wood(int v)
    {
        var s = new SoundSynth(0.2f, (uint)(51 + v));
        float k = Vary(v, 0.09f);
        s.Tone(0f, 0.15f, 330f * k, 300f * k, 1f, 0.001f, 0.03f);
        s.Tone(0f, 0.1f, 540f * k, 500f * k, 0.5f, 0.001f, 0.02f);
        s.Noise(0f, 0.04f, 1800f, 700f, 0.5f, 0.0005f, 0.01f);
        return s.Finish(kPeak * 0.8f);
    }

    private static float[] Laser()
    {
        var s = new SoundSynth(0.38f);
        s.Tone(0f, 0.36f, 1400f, 280f, 1f, 0.004f, 0.16f, W.Square, 18f, 0.04f);
        return s.Finish(kPeak * 0.5f);
    }

    private static float[] Lightning(int v)
    {
        var s = new SoundSynth(0.55f, (uint)(61 + v));
        s.Noise(0f, 0.5f, 6000f, 1500f, 1f, 0.001f, 0.09f, highPass: true);
        for (int i = 0; i < 4; i++) s.Noise(0.05f + i * 0.07f + v * 0.02f, 0.06f, 5000f, 3000f, 0.6f, 0.001f, 0.015f, highPass: true);
        s.Tone(0f, 0.5f, 70f, 50f, 0.5f, 0.01f, 0.2f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Cloud(int v)
    {
        var s = new SoundSynth(0.32f, (uint)(71 + v));
        s.Noise(0f, 0.3f, 400f * Vary(v), 1400f, 1f, 0.04f, 0.09f);
        return s.Finish(kPeak * 0.6f);
    }

    private static float[] Clone()
    {
        var s = new SoundSynth(0.2f);
        s.Tone(0f, 0.07f, 600f, 900f, 1f, 0.002f, 0.03f);
        s.Tone(0.08f, 0.09f, 900f, 1350f, 1f, 0.002f, 0.035f);
        return s.Finish(kPeak * 0.55f);
    }

    private static float[] Web(int v)
    {
        var s = new SoundSynth(0.35f, (uint)(81 + v));
        s.Pluck(0f, 0.34f, 196f * Vary(v, 0.1f), 1f, 0.993f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Ice(int v)
    {
        var s = new SoundSynth(0.4f, (uint)(91 + v));
        float k = Vary(v, 0.05f);
        s.Bell(0f, 0.38f, 2100f * k, 1f, 0.08f);
        s.Bell(0.03f, 0.35f, 2750f * k, 0.7f, 0.07f);
        s.Noise(0f, 0.06f, 7000f, 4000f, 0.4f, 0.0005f, 0.015f, highPass: true);
        return s.Finish(kPeak * 0.55f);
    }

    private static float[] Soap(int v)
    {
        var s = new SoundSynth(0.25f, (uint)(101 + v));
        float k = Vary(v, 0.1f);
        for (int i = 0; i < 3; i++) s.Tone(i * 0.06f, 0.05f, (700f + i * 250f) * k, (400f + i * 200f) * k, 1f, 0.001f, 0.015f);
        return s.Finish(kPeak * 0.6f);
    }

    private static float[] Boing()
    {
        var s = new SoundSynth(0.4f);
        s.Tone(0f, 0.38f, 220f, 330f, 1f, 0.003f, 0.15f, W.Sine, 11f, 0.12f);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] Bomb(int v)
    {
        var s = new SoundSynth(0.7f, (uint)(111 + v));
        s.Noise(0f, 0.65f, 900f, 120f, 1f, 0.003f, 0.2f);
        s.Tone(0f, 0.6f, 90f * Vary(v), 40f, 0.9f, 0.003f, 0.22f);
        return s.Finish(kPeak * 0.9f);
    }

    private static float[] Ink()
    {
        var s = new SoundSynth(0.32f, 13);
        s.Tone(0f, 0.3f, 240f, 120f, 1f, 0.01f, 0.1f, W.Sine, 14f, 0.15f);
        s.Noise(0f, 0.2f, 600f, 200f, 0.3f, 0.01f, 0.06f);
        return s.Finish(kPeak * 0.6f);
    }

    private static float[] Shimmer()
    {
        var s = new SoundSynth(0.5f);
        int[] notes = { 79, 83, 86, 91 };
        for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.05f, 0.45f - i * 0.05f, SoundSynth.Note(notes[i]), 0.8f, 0.12f);
        return s.Finish(kPeak * 0.55f);
    }

    private static float[] Tint()
    {
        var s = new SoundSynth(0.3f, 17);
        s.Noise(0f, 0.25f, 1500f, 5000f, 0.5f, 0.03f, 0.07f, highPass: true);
        s.Bell(0.02f, 0.27f, SoundSynth.Note(91), 0.6f, 0.1f);
        return s.Finish(kPeak * 0.5f);
    }

    private static float[] Fireball()
    {
        var s = new SoundSynth(0.9f, 19);
        s.Noise(0f, 0.85f, 300f, 2500f, 1f, 0.15f, 0.3f);
        s.Tone(0f, 0.8f, 110f, 70f, 0.5f, 0.1f, 0.3f, W.Saw);
        return s.Finish(kPeak * 0.7f);
    }

    private static float[] FireElfFly()
    {
        var s = new SoundSynth(0.6f, 23);
        s.Noise(0f, 0.55f, 1200f, 2400f, 0.8f, 0.05f, 0.25f);
        s.Tone(0f, 0.55f, 520f, 780f, 0.4f, 0.05f, 0.25f, W.Sine, 16f, 0.05f);
        return s.Finish(kPeak * 0.5f);
    }

    private static float[] Alarm()
    {
        var s = new SoundSynth(0.9f);
        for (int i = 0; i < 2; i++)
        {
            s.Tone(i * 0.4f, 0.18f, 880f, 880f, 1f, 0.01f, 0.1f, W.Triangle);
            s.Tone(i * 0.4f + 0.2f, 0.18f, 660f, 660f, 1f, 0.01f, 0.1f, W.Triangle);
        }
        return s.Finish(kPeak * 0.6f);
    }

    private static float[] Hint()
    {
        var s = new SoundSynth(0.6f);
        s.Bell(0f, 0.3f, SoundSynth.Note(84), 0.8f, 0.15f);
        s.Bell(0.1f, 0.3f, SoundSynth.Note(88), 0.8f, 0.15f);
        s.Bell(0.2f, 0.4f, SoundSynth.Note(91), 1f, 0.2f);
        return s.Finish(kPeak * 0.6f);
    }

    // The panda's voice: small, bright and sung, a syllable or a few, each gliding in pitch and vowel. Every
    // voice is levelled to the same loudness, a little over the music's, whatever its shape.
    private const float kVoiceLoudness = -15f;

    private static float[] FinishVoice(SoundSynth s, float trim = 0f) => s.FinishMomentary(kVoiceLoudness + trim, kPeak * 0.55f);

    /// <summary>"Ya-hoo!": a quick syllable, then a long rising cheer.</summary>
    private static float[] PandaWin()
    {
        var s = new SoundSynth(0.62f, 151);
        s.Sing(0.02f, 0.15f, 520f, 640f, 'i', 'a', 1f);
        s.Sing(0.2f, 0.4f, 620f, 920f, 'u', 'o', 1f, 'h', 7f, 0.03f);
        return FinishVoice(s);
    }

    /// <summary>"Uh-oh...": two falling syllables that tremble.</summary>
    private static float[] PandaNervous()
    {
        var s = new SoundSynth(0.62f, 152);
        s.Sing(0.02f, 0.16f, 470f, 440f, 'e', 'a', 0.9f, ' ', 9f, 0.04f);
        s.Sing(0.22f, 0.36f, 420f, 340f, 'o', 'o', 1f, ' ', 9f, 0.05f);
        return FinishVoice(s);
    }

    /// <summary>"Aww...": a long sad fall, and a sigh.</summary>
    private static float[] PandaFail()
    {
        var s = new SoundSynth(0.95f, 153);
        s.Sing(0.02f, 0.7f, 560f, 300f, 'a', 'o', 1f, ' ', 5f, 0.035f);
        s.Noise(0.7f, 0.22f, 900f, 600f, 0.12f, 0.05f, 0.08f);
        return FinishVoice(s);
    }

    /// <summary>"Oh!?": a sharp rise.</summary>
    private static float[] PandaSurprise()
    {
        var s = new SoundSynth(0.36f, 154);
        s.Sing(0.03f, 0.3f, 440f, 860f, 'o', 'a', 1f, 'h', 6f, 0.02f);
        return FinishVoice(s);
    }

    /// <summary>"Hee-hee-hee-hee": a giggle stepping down.</summary>
    private static float[] PandaLaugh()
    {
        var s = new SoundSynth(0.66f, 155);
        for (int i = 0; i < 4; i++)
        {
            float f = 760f - i * 45f;
            s.Sing(0.03f + i * 0.14f, 0.1f, f, f * 0.93f, 'i', 'e', 1f - i * 0.1f, 'h', 0f, 0f);
        }
        return FinishVoice(s);
    }

    /// <summary>"Hmm-mm?": a hum through closed lips, rising into a question.</summary>
    private static float[] PandaDoubt()
    {
        var s = new SoundSynth(0.62f, 156);
        s.Sing(0.02f, 0.2f, 400f, 370f, 'm', 'm', 0.9f, 'm', 0f, 0f);
        s.Sing(0.26f, 0.32f, 350f, 500f, 'm', 'e', 1f, 'm', 5f, 0.02f);
        return FinishVoice(s);
    }

    /// <summary>The closet's panda answering a tap: "hi!", "hehe" or "ooh?".</summary>
    private static float[] ClosetClick(int v)
    {
        var s = new SoundSynth(0.34f, (uint)(161 + v));
        switch (v)
        {
            case 0:
                s.Sing(0.03f, 0.16f, 640f, 760f, 'i', 'i', 1f, 'h', 0f, 0f);
                break;
            case 1:
                s.Sing(0.03f, 0.09f, 700f, 660f, 'e', 'i', 1f, 'h', 0f, 0f);
                s.Sing(0.16f, 0.11f, 660f, 600f, 'e', 'i', 0.9f, 'h', 0f, 0f);
                break;
            default:
                s.Sing(0.02f, 0.26f, 470f, 680f, 'u', 'o', 1f, ' ', 6f, 0.02f);
                break;
        }
        return FinishVoice(s, -1f);
    }

    /// <summary>"Yay!" at a new costume, with a sparkle of bells.</summary>
    private static float[] ClosetCheer()
    {
        var s = new SoundSynth(0.85f, 171);
        s.Sing(0.02f, 0.12f, 560f, 660f, 'i', 'a', 1f);
        s.Sing(0.14f, 0.45f, 680f, 860f, 'a', 'e', 1f, ' ', 7f, 0.03f);
        int[] sparkle = { 84, 88, 91, 96 };
        for (int i = 0; i < sparkle.Length; i++) s.Bell(0.2f + i * 0.07f, 0.55f - i * 0.05f, SoundSynth.Note(sparkle[i]), 0.12f, 0.2f);
        return FinishVoice(s);
    }

    /// <summary>The wheel's pointer flicking off a peg: a tiny plastic tick.</summary>
    private static float[] WheelTick(int v)
    {
        var s = new SoundSynth(0.04f, (uint)(131 + v));
        float k = Vary(v, 0.06f);
        s.Tone(0f, 0.03f, 2600f * k, 2100f * k, 1f, 0.0003f, 0.006f);
        s.Tone(0f, 0.03f, 700f * k, 600f * k, 0.5f, 0.0005f, 0.008f);
        s.Noise(0f, 0.008f, 6000f, 4000f, 0.4f, 0.0002f, 0.002f, highPass: true);
        return s.Finish(kPeak * 0.45f);
    }

    /// <summary>One spare shot fired off after a win: a short, quiet, rising tick, far under the shot itself, so a
    /// run of them patters under the fanfare; each variation a step higher.</summary>
    private static float[] WinShotTick(int v)
    {
        var s = new SoundSynth(0.06f, (uint)(141 + v));
        float f = 1300f * Vary(v, 0.12f);
        s.Tone(0f, 0.05f, f, f * 1.5f, 1f, 0.002f, 0.014f);
        s.Tone(0f, 0.04f, f * 2f, f * 3f, 0.25f, 0.002f, 0.008f);
        return s.Finish(kPeak * 0.1f);
    }
}
