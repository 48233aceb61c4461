using System.Buffers.Binary;

namespace Tavik.Engine;

/// <summary>What a WAV buffer holds: its PCM format and where the samples are.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Channels <= 0 || BitsPerSample <= 0 ? 0 : DataLength / (Channels * (BitsPerSample / 8));
    public float Length => SampleRate <= 0 ? 0f : FrameCount / (float)SampleRate;
}

/// <summary>Reads and writes RIFF/WAVE buffers of 16-bit integer PCM, the only kind the game makes and
/// every audio backend can load from memory.</summary>
public static class Wav
{
    private const int kHeaderSize = 44;

    /// <summary>Encodes samples in [-1, 1] (clamped) as mono or interleaved 16-bit PCM.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataLength = samples.Length * 2;
        var bytes = new byte[kHeaderSize + dataLength];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            s = System.Math.Clamp(s, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(kHeaderSize + i * 2)..], (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }

    /// <summary>Finds the format and data chunks. False for anything that is not 16-bit PCM WAV, or whose
    /// chunks run past the end of the buffer.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out WavInfo info)
    {
        info = default;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)) return false;
        int channels = 0, rate = 0, bits = 0;
        bool fmt = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || size > bytes.Length - body) return false;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return false;
                int format = BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
                if (format != 1 || bits != 16 || channels <= 0 || rate <= 0) return false;
                fmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmt) return false;
                info = new WavInfo(channels, rate, bits, body, size);
                return true;
            }
            // Chunks are padded to an even size.
            pos = body + size + (size & 1);
        }
        return false;
    }

    /// <summary>The samples of a 16-bit PCM buffer as floats in [-1, 1], interleaved.</summary>
    public static float[] ReadSamples(ReadOnlySpan<byte> bytes, in WavInfo info)
    {
        int count = info.DataLength / 2;
        var result = new float[count];
        var data = bytes.Slice(info.DataOffset, count * 2);
        for (int i = 0; i < count; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32767f;
        return result;
    }
}
