using System.Text;

namespace Tavik.Engine;

/// <summary>Helpers for code that builds JSON by hand.</summary>
public static class JsonText
{
    /// <summary>The body of a JSON string literal for <paramref name="value"/> (no surrounding quotes):
    /// quotes and backslashes escaped, control characters as \uXXXX. Null gives "".</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        int i = 0;
        while (i < value.Length && !NeedsEscape(value[i])) i++;
        if (i == value.Length) return value;

        var sb = new StringBuilder(value.Length + 16);
        sb.Append(value, 0, i);
        for (; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u00");
                        sb.Append(Hex[c >> 4]);
                        sb.Append(Hex[c & 0xF]);
                    }
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A whole JSON string literal, quotes included.</summary>
    public static string Quote(string? value) => "\"" + Escape(value) + "\"";

    private const string Hex = "0123456789ABCDEF";

    private static bool NeedsEscape(char c) => c < 0x20 || c == '"' || c == '\\';
}
