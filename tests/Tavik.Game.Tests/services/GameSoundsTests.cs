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
    public void EverySound_IsAValidQuietWav_ThatNeverClips(string name, int variation)
    {
        var raw = GameSounds.Synthesize(name, variation)!;
        float rawPeak = raw.Max(MathF.Abs);
        Assert.InRange(rawPeak, 0.05f, 0.5f);

        var clip = GameSoundBank.Sounds[name][variation];
        var (info, samples) = Read(clip);
        Assert.Equal((1, SoundSynth.kSampleRate), (info.Channels, info.SampleRate));
        Assert.Equal(raw.Length, info.FrameCount);
        Assert.Equal(raw.Length / (float)SoundSynth.kSampleRate, clip.Length, 4);
        Assert.InRange(clip.Length, 0.03f, 1.5f);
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
        yield return new object[] { "map", 84f };
        yield return new object[] { "level", 104f };
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void MusicLoops_AreWholeBars_Quiet_AndSeamless(string track, float bpm)
    {
        var clip = track == "map" ? GameSoundBank.MapMusic : GameSoundBank.LevelMusic;
        var (info, samples) = Read(clip);
        int bar = SoundSynth.Frames(60f / bpm * 4f);
        Assert.Equal(0, info.FrameCount % bar);
        Assert.Equal(8, info.FrameCount / bar);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, GameMusic.kPeak + 0.001f);
        // The end runs into the start: the step across the seam is no bigger than the music's own steps.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        float typical = 0f;
        for (int i = 1; i < samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(samples[i] - samples[i - 1]));
        Assert.InRange(seam, 0f, typical);
    }

    [Fact]
    public void WhatIsComposedAheadOnWorkers_IsWhatTheGameThreadWouldCompose()
    {
        GameSoundBank.ComposeAhead();
        Assert.Equal(Wav.Encode(GameMusic.Map(), SoundSynth.kSampleRate), GameSoundBank.MapMusic.Data);
        Assert.Equal(Wav.Encode(GameMusic.Level(), SoundSynth.kSampleRate), GameSoundBank.LevelMusic.Data);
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
