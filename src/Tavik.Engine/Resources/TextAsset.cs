using System.Text;

namespace Tavik.Engine;

/// <summary>A text or binary file under "Resources/" (".txt", ".json" or ".bytes").</summary>
public sealed class TextAsset : EngineObject
{
    private string? m_text;

    public TextAsset(string text)
    {
        m_text = text ?? "";
        Bytes = Encoding.UTF8.GetBytes(m_text);
    }

    public TextAsset(byte[] bytes) => Bytes = bytes ?? Array.Empty<byte>();

    /// <summary>The raw file contents (shared: do not change them).</summary>
    public byte[] Bytes { get; }

    /// <summary>The contents as UTF-8 text, without a byte-order mark.</summary>
    public string Text => m_text ??= Decode(Bytes);

    public override string ToString() => Text;

    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
