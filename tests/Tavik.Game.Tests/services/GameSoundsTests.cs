using Tavik.Engine;

namespace Tavik.Tests.Services;

public class GameSoundsTests
{
    public static IEnumerable<object[]> Variations() =>
        GameSounds.Names.SelectMany(n => Enumerable.Range(0, GameSounds.VariationCount(n)).Select(v => new object[] { n, v }));

    private static (WavInfo info, float[] samples) Read(AudioClip clip)
    {
        Assert.NotNull(clip.Data);
        var bytes = clip.Data!;
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
        Assert.True(Wav.TryParse(bytes, out var info));
        Assert.Equal(bytes.Length, info.DataOffset + info.DataLength);
        return (info, Wav.ReadSamples(bytes, info));
    }

    [Theory]
    [MemberData(nameof(Variations))]
    public void EverySound_IsAValidWav_PeakingUnderFullScale(string name, int variation)
    {
        var raw = GameSounds.Synthesize(name, variation)!;
        float rawPeak = raw.Max(MathF.Abs);
        // Heard (over −26 dBFS), and at least 3 dB under full scale, so a few at once still have room.
        Assert.InRange(rawPeak, 0.05f, GameSounds.kPeak + 1e-4f);

        var clip = GameSoundBank.Sounds[name][variation];
        var (info, samples) = Read(clip);
        Assert.Equal((1, SoundSynth.kSampleRate), (info.Channels, info.SampleRate));
        Assert.Equal(raw.Length, info.FrameCount);
        Assert.Equal(raw.Length / (float)SoundSynth.kSampleRate, clip.Length, 4);
        // The win fanfare is the longest.
        Assert.InRange(clip.Length, 0.03f, 3f);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // No click at either end.
        Assert.InRange(MathF.Abs(samples[0]), 0f, 0.02f);
        Assert.InRange(MathF.Abs(samples[^1]), 0f, 0.02f);
    }

    [Fact]
    public void Variations_DifferFromEachOther_AndAreTheSameOnEveryRun()
    {
        foreach (var name in GameSounds.Names.Where(n => GameSounds.VariationCount(n) > 1))
        {
            var a = GameSounds.Synthesize(name, 0)!;
            var b = GameSounds.Synthesize(name, 1)!;
            Assert.False(a.AsSpan().SequenceEqual(b), name);
            Assert.True(a.AsSpan().SequenceEqual(GameSounds.Synthesize(name, 0)!), name);
        }
    }

    public static IEnumerable<object[]> Tracks()
    {
        yield return new object[] { GameSoundBank.kMapMusicName };
        yield return new object[] { GameSoundBank.kLevelMusicName };
        yield return new object[] { GameSoundBank.kMiniGameMusicName };
    }

    private static AudioClip Music(string name) => name switch
    {
        GameSoundBank.kMapMusicName => GameSoundBank.MapMusic,
        GameSoundBank.kLevelMusicName => GameSoundBank.LevelMusic,
        _ => GameSoundBank.MiniGameMusic,
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void MusicLoops_PlayHalfAMinuteBeforeRepeating_AtTheGamesLoudness_AndSeamless(string track)
    {
        var clip = Music(track);
        Assert.Equal(track, clip.Name);
        var (info, samples) = Read(clip);
        Assert.Equal((1, SoundSynth.kSampleRate), (info.Channels, info.SampleRate));
        // What comes round again is measured from the sound, not from the buffer's length.
        double period = SoundMeasure.RepeatPeriod(samples, info.SampleRate);
        Assert.InRange(period, 30.0, 45.0);
        Assert.InRange(SoundMeasure.BestSelfMatch(samples, info.SampleRate), 0.0, 0.8);
        Assert.InRange(SoundMeasure.IntegratedLufs(samples, info.SampleRate), GameMusic.kLoudness - 1.0, GameMusic.kLoudness + 1.0);
        Assert.InRange(SoundMeasure.PeakDb(samples), -6.0, 20 * Math.Log10(GameMusic.kPeak) + 0.01);
        // Not a dull loop: the drums' hats and the bells reach well over 1.5 kHz.
        Assert.InRange(SoundMeasure.BandShare(samples, info.SampleRate, 1500f), 0.005, 1.0);
        // The end runs into the start: the step across the seam is no bigger than the music's own steps.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        float typical = 0f;
        for (int i = 1; i < samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(samples[i] - samples[i - 1]));
        Assert.InRange(seam, 0f, typical);
    }

    [Fact]
    public void TheLoopMeasure_FindsARepeat_WhereTheMusicComesRoundEarly()
    {
        // Ten seconds of the level's music played three times over: the content repeats every ten seconds.
        var level = GameMusic.Level();
        int ten = 10 * SoundSynth.kSampleRate;
        var thrice = new float[3 * ten];
        for (int i = 0; i < thrice.Length; i++) thrice[i] = level[i % ten];
        Assert.InRange(SoundMeasure.RepeatPeriod(thrice, SoundSynth.kSampleRate), 9.9, 10.1);
        // And a loop whose second half repeats its first at a seam that falls between two of the measure's frames.
        int half = 203_536;
        var twice = new float[2 * half];
        for (int i = 0; i < twice.Length; i++) twice[i] = level[i % half];
        Assert.InRange(SoundMeasure.RepeatPeriod(twice, SoundSynth.kSampleRate), 9.1, 9.3);
    }

    public static IEnumerable<object[]> Tones() => new[]
    {
        // amplitude, sample rate, LUFS: a full-scale 997 Hz sine reads −3.01 LUFS on one channel.
        new object[] { 1.0, 48000, -3.01 },
        new object[] { 0.1, 48000, -23.01 },
        new object[] { 0.1, 22050, -23.01 },
        new object[] { 0.5, 44100, -9.03 },
    };

    [Theory]
    [MemberData(nameof(Tones))]
    public void Loudness_OfASine_IsWhatAMeterReads(double amplitude, int rate, double lufs)
    {
        var x = new float[rate * 5];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 997 * i / rate));
        Assert.InRange(SoundMeasure.IntegratedLufs(x, rate), lufs - 0.1, lufs + 0.1);
        Assert.InRange(SoundMeasure.MaxMomentaryLufs(x, rate), lufs - 0.1, lufs + 0.1);
        Assert.InRange(SoundMeasure.PeakDb(x), 20 * Math.Log10(amplitude) - 0.01, 20 * Math.Log10(amplitude) + 0.01);
    }

    [Fact]
    public void Loudness_GatesOutSilence_AndWeighsBassLess()
    {
        const int kRate = 22050;
        var tone = new float[kRate * 4];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.2f * MathF.Sin(2 * MathF.PI * 997 * i / kRate);
        var withSilence = new float[kRate * 10];
        tone.CopyTo(withSilence, kRate * 3);
        // Only the blocks that straddle the tone's ends count a little silence.
        Assert.InRange(SoundMeasure.IntegratedLufs(withSilence, kRate) - SoundMeasure.IntegratedLufs(tone, kRate), -0.5, 0.1);
        Assert.Equal(double.NegativeInfinity, SoundMeasure.IntegratedLufs(new float[kRate * 2], kRate));
        // The K filter takes low bass down: 30 Hz at the same amplitude reads several LU quieter.
        var bass = new float[kRate * 4];
        for (int i = 0; i < bass.Length; i++) bass[i] = 0.2f * MathF.Sin(2 * MathF.PI * 30 * i / kRate);
        Assert.InRange(SoundMeasure.IntegratedLufs(tone, kRate) - SoundMeasure.IntegratedLufs(bass, kRate), 3.0, 20.0);
    }

    private static float[] Played(string name, int variation = 0) => Read(GameSoundBank.Sounds[name][variation]).samples;

    // The spare-shot sound before the ticks: a whoosh peaking at −8.9 dBFS, its loudest 400 ms at −22.5 LUFS.
    private const double kOldShotPeakDb = -8.9;
    private const double kOldShotMomentaryLufs = -22.5;

    [Fact]
    public void TheSpareShotTick_IsShort_Rising_AndFarUnderTheShot()
    {
        for (int v = 0; v < GameSounds.VariationCount(GameSounds.kWinShotTick); v++)
        {
            var tick = Played(GameSounds.kWinShotTick, v);
            Assert.InRange(tick.Length / (float)SoundSynth.kSampleRate, 0.02f, 0.1f);
            Assert.InRange(SoundMeasure.PeakDb(tick), -40.0, kOldShotPeakDb - 10.0);
            double momentary = SoundMeasure.MaxMomentaryLufs(tick, SoundSynth.kSampleRate);
            Assert.InRange(momentary, -60.0, kOldShotMomentaryLufs - 10.0);
            // Under today's shot, too.
            Assert.InRange(momentary, -60.0, SoundMeasure.MaxMomentaryLufs(Played(GameSounds.kShoot, v), SoundSynth.kSampleRate) - 10.0);
            // Rising: more zero crossings in a later stretch of it than at its start.
            int ms = SoundSynth.kSampleRate / 1000;
            Assert.True(Crossings(tick.AsSpan(28 * ms, 12 * ms)) > Crossings(tick.AsSpan(2 * ms, 12 * ms)), "the tick does not rise");
        }
    }

    private static int Crossings(ReadOnlySpan<float> x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++) if ((x[i - 1] < 0f) != (x[i] < 0f)) n++;
        return n;
    }

    [Fact]
    public void TheWinFanfare_RingsTwoToThreeSeconds()
    {
        var win = Played(GameSounds.kWin);
        int rate = SoundSynth.kSampleRate;
        Assert.InRange(win.Length / (float)rate, 2f, 3f);
        // Still sounding in its third second, not a short arpeggio padded out.
        Assert.InRange(SoundMeasure.MaxMomentaryLufs(win.AsSpan(rate * 3 / 2, rate / 2), rate), -40.0, 0.0);
        // It stands over the music, which the win lowers to a fifth.
        var music = Read(GameSoundBank.LevelMusic).samples;
        double lowered = SoundMeasure.IntegratedLufs(music, rate) + 20 * Math.Log10(0.2);
        Assert.InRange(SoundMeasure.MaxMomentaryLufs(win, rate), lowered + 6.0, -6.0);
    }

    public static IEnumerable<object[]> Voices() => new[]
    {
        GameSounds.kRedudWin, GameSounds.kRedudNervous, GameSounds.kRedudFail, GameSounds.kRedudSurprise,
        GameSounds.kRedudLaugh, GameSounds.kRedudDoubt, GameSounds.kClosetClick, GameSounds.kClosetCheer,
    }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Voices))]
    public void ThePandasVoices_AreSung_AndAsLoudAsEachOther(string name)
    {
        int rate = SoundSynth.kSampleRate;
        for (int v = 0; v < GameSounds.VariationCount(name); v++)
        {
            var voice = Played(name, v);
            Assert.InRange(voice.Length / (float)rate, 0.2f, 1.2f);
            Assert.InRange(SoundMeasure.MaxMomentaryLufs(voice, rate), -21.0, -13.0);
            // A voice, not a pure beep: some of its power lies in the formants over its fundamental.
            Assert.InRange(SoundMeasure.BandShare(voice, rate, 1200f), 0.003, 0.9);
        }
        // No two voices are the same sound.
        foreach (var (other, _) in Voices().Select(o => ((string)o[0], 0)))
        {
            if (other != name) Assert.False(Played(name).AsSpan().SequenceEqual(Played(other)), name + " = " + other);
        }
    }

    [Fact]
    public void TheWheelTick_IsATinyClick()
    {
        int rate = SoundSynth.kSampleRate;
        for (int v = 0; v < GameSounds.VariationCount(GameSounds.kWheelTick); v++)
        {
            var tick = Played(GameSounds.kWheelTick, v);
            Assert.InRange(tick.Length / (float)rate, 0.01f, 0.06f);
            Assert.InRange(SoundMeasure.PeakDb(tick), -20.0, -6.0);
        }
    }

    // Mixes clips into a buffer at the given times (seconds) and volumes.
    private static void MixIn(float[] mix, float[] clip, double at, float volume)
    {
        int start = (int)(at * SoundSynth.kSampleRate);
        for (int i = 0; i < clip.Length && start + i < mix.Length; i++) mix[start + i] += clip[i] * volume;
    }

    // The win as it sounds: the music lowered to a fifth from its loudest moment on, the fanfare, the panda's
    // cheer, then the spare shots' ticks, ten a second, capped at forty, each bursting a bubble.
    private static float[] WinMix(int seconds)
    {
        int rate = SoundSynth.kSampleRate;
        var music = Read(GameSoundBank.LevelMusic).samples;
        int loudest = Array.IndexOf(music, music.MaxBy(MathF.Abs));
        var mix = new float[rate * seconds];
        for (int i = 0; i < mix.Length; i++) mix[i] = 0.2f * music[(loudest + i) % music.Length];
        MixIn(mix, Played(GameSounds.kWin), 0.0, 1f);
        MixIn(mix, Played(GameSounds.kRedudWin), 0.1, 1f);
        for (int i = 0; i < 40; i++) MixIn(mix, Played(GameSounds.kWinShotTick, i % 3), 0.4 + 0.1 * i, 1f);
        for (int i = 0; i < 40; i++) MixIn(mix, Played("burst_color", i % 4), 0.55 + 0.1 * i, 1f);
        return mix;
    }

    [Fact]
    public void TheWin_WithItsTicksAndBursts_NeverClips()
    {
        var mix = WinMix(5);
        // No clipped sample even before the mix's limiter, with half a decibel to spare.
        Assert.InRange(SoundMeasure.PeakDb(mix), -12.0, -0.5);
        // The fanfare is what is heard, over the patter of ticks.
        int rate = SoundSynth.kSampleRate;
        var ticks = new float[mix.Length];
        for (int i = 0; i < 40; i++) MixIn(ticks, Played(GameSounds.kWinShotTick, i % 3), 0.4 + 0.1 * i, 1f);
        Assert.InRange(SoundMeasure.IntegratedLufs(Played(GameSounds.kWin), rate) - SoundMeasure.IntegratedLufs(ticks, rate), 12.0, 60.0);
    }

    [Fact]
    public void TheBusiestSecondOfAWin_ThroughTheMix_NeverClips()
    {
        // The same win with the last bubbles bursting every few frames and dropping, and a reward landing: more
        // at once than the sounds' own headroom covers, so the mix's limiter holds it.
        var mix = WinMix(5);
        for (int i = 0; i < 20; i++) MixIn(mix, Played("burst_color", i % 4), 0.05 * i, 1f);
        for (int i = 0; i < 3; i++) MixIn(mix, Played(GameSounds.kDrop, i), 0.3 * i, 1f);
        MixIn(mix, Played(GameSounds.kCollectItem), 0.5, 1f);
        var limiter = new PeakLimiter(SoundSynth.kSampleRate, 1);
        float deepest = 1f;
        for (int i = 0; i < mix.Length; i += 64)
        {
            limiter.Process(mix.AsSpan(i, Math.Min(64, mix.Length - i)));
            deepest = MathF.Min(deepest, limiter.Gain);
        }
        Assert.All(mix, s => Assert.InRange(MathF.Abs(s), 0f, PeakLimiter.kCeiling + 1e-5f));
        // Held, not crushed: at its deepest the gain is down by less than 6 dB.
        Assert.InRange(deepest, 0.5f, 1f);
    }

    [Fact]
    public void WhatIsComposedAheadOnWorkers_IsWhatTheGameThreadWouldCompose()
    {
        GameSoundBank.ComposeAhead();
        Assert.Equal(Wav.Encode(GameMusic.Map(), SoundSynth.kSampleRate), GameSoundBank.MapMusic.Data);
        Assert.Equal(Wav.Encode(GameMusic.Level(), SoundSynth.kSampleRate), GameSoundBank.LevelMusic.Data);
        Assert.Equal(Wav.Encode(GameMusic.MiniGame(), SoundSynth.kSampleRate), GameSoundBank.MiniGameMusic.Data);
        foreach (var name in GameSounds.Names)
        {
            var clips = GameSoundBank.Sounds[name];
            Assert.Equal(GameSounds.VariationCount(name), clips.Length);
            for (int v = 0; v < clips.Length; v++)
            {
                Assert.Equal(clips.Length == 1 ? name : name + "_" + (v + 1), clips[v].Name);
                Assert.Equal(Wav.Encode(GameSounds.Synthesize(name, v)!, SoundSynth.kSampleRate), clips[v].Data);
            }
        }
    }

    [Fact]
    public void Synthesize_UnknownName_IsNull()
    {
        Assert.Null(GameSounds.Synthesize("not_a_sound", 0));
        Assert.Equal(0, GameSounds.VariationCount("not_a_sound"));
    }
}
